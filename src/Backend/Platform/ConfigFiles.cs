using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Platform.Contracts;

namespace Backend.Platform;

/// <summary>
/// The platform's configuration that the content publishes (catalogue, agreements, phrase table, word list...), read
/// from "config/" of the served folder. A file is parsed again when it changes on disk, so publishing new content
/// needs no restart; every process reads the same files.
/// </summary>
internal sealed class ConfigFiles(string contentRoot)
{
    public const string Folder = "config";

    private readonly ConcurrentDictionary<string, (DateTime Written, long Length, object Value)> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The parsed file, or null when it is not published; a file that does not parse, or that
    /// <paramref name="validate"/> refuses (with <see cref="InvalidDataException"/>), throws. A file is checked once
    /// per change, as it is parsed, and kept only when it passed.
    /// </summary>
    public T? Read<T>(string fileName, JsonTypeInfo<T> typeInfo, Action<T>? validate = null)
        where T : class
    {
        var path = Path.Combine(contentRoot, Folder, fileName);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            // A folder in the file's place is the publisher's fault, as a bad file is, not an unpublished file.
            return Directory.Exists(path) ? throw new InvalidDataException($"The published configuration '{path}' is a folder, not a file.") : null;
        }

        if (_cache.TryGetValue(path, out var cached) && cached.Written == info.LastWriteTimeUtc && cached.Length == info.Length)
        {
            return (T)cached.Value;
        }

        T value;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            value = JsonSerializer.Deserialize(stream, typeInfo) ?? throw new InvalidDataException($"'{path}' is empty.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The published configuration '{path}' cannot be read: {e.Message}", e);
        }

        validate?.Invoke(value);
        _cache[path] = (info.LastWriteTimeUtc, info.Length, value);
        return value;
    }
}

/// <summary>A primary app configuration: the game's own section, the maintenance window, announcements, the word list's no-cache value.</summary>
internal sealed record AppConfFile(JsonElement Custom, MaintenanceFile? Maintenance, JsonElement? Announcements, string BlacklistedWordNoCache = "");

/// <summary>Maintenance as operators write it: times "yyyy-MM-dd HH:mm:ss" in the platform's zone (UTC-5), or empty.</summary>
internal sealed record MaintenanceFile(string State = "0", string Title = "", string Message = "", string BundleUrl = "", string StartAt = "", string EndAt = "");

internal sealed record RemoteConfigFile(string Version, Dictionary<string, string> Values);

internal sealed record BlockedWordsFile(string Version, List<string> Words);

/// <summary>
/// The agreements and the three signing files. A player's country picks the form: those listed as Korean sign the
/// Korean form, those listed as European the European one, everyone else the normal one. The texts as written are
/// the defaults; <see cref="Languages"/> may give, by language code ("th", "zh-Hans"), texts of that language in
/// their place.
/// </summary>
internal sealed record AgreementsFile(
    List<AgreementRecord> Agreements,
    List<SigningFormFile> Forms,
    List<string> EuropeCountries,
    List<string> KoreaCountries,
    Dictionary<string, AgreementsLanguageFile>? Languages = null);

/// <summary>One language's texts: agreement names by agreement id, form texts by form; whatever is left out stays the default.</summary>
internal sealed record AgreementsLanguageFile(
    Dictionary<int, string>? Agreements = null,
    Dictionary<int, SigningFormTextsFile>? Forms = null);

/// <summary>A form's texts in one language; option labels by the option's item id.</summary>
internal sealed record SigningFormTextsFile(
    string? LocalizedTitle = null,
    string? LocalizedCaption = null,
    string? LocalizedActionSign = null,
    string? LocalizedActionRefuse = null,
    string? LocalizedAgreeAllPolicies = null,
    string? LocalizedActionMoreInfo = null,
    string? LocalizedActionAcceptionAll = null,
    Dictionary<string, string>? Options = null);

internal sealed record SigningFormFile(
    int Form,
    string LocalizedTitle,
    string LocalizedCaption,
    string LocalizedActionSign,
    string LocalizedActionRefuse,
    string LocalizedAgreeAllPolicies,
    string LocalizedActionMoreInfo,
    string LocalizedActionAcceptionAll,
    List<int> AgreementIds,
    List<SigningOptionRecord> Options);

internal sealed record ProductsFile(List<ProductRecord> Products);

/// <summary>The phrase table: each entry holds one phrase in several languages (language code to text).</summary>
internal sealed record TranslationsFile(List<Dictionary<string, string>> Phrases);

internal sealed record GiftCodesFile(List<GiftCodeFile> Codes);

/// <summary>A gift code, its reward and when it stops being accepted (seconds since 1970; 0: never).</summary>
internal sealed record GiftCodeFile(string Code, string Reward, long ExpiresAt = 0);

internal sealed record SurveysFile(List<SurveyFile> Surveys);

internal sealed record SurveyFile(string Key, string Title, List<SurveyQuestionFile> Questions);

internal sealed record SurveyQuestionFile(string Id, string Text, List<string> Choices);

/// <summary>The stand-in social network's test accounts: display names, short names and friends (by account).</summary>
internal sealed record SocialFile(List<SocialAccountFile> Accounts);

internal sealed record SocialAccountFile(string Account, string Name, string ShortName, List<string> Friends);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AppConfFile))]
[JsonSerializable(typeof(RemoteConfigFile))]
[JsonSerializable(typeof(BlockedWordsFile))]
[JsonSerializable(typeof(AgreementsFile))]
[JsonSerializable(typeof(ProductsFile))]
[JsonSerializable(typeof(TranslationsFile))]
[JsonSerializable(typeof(GiftCodesFile))]
[JsonSerializable(typeof(SurveysFile))]
[JsonSerializable(typeof(SocialFile))]
internal sealed partial class ConfigJson : JsonSerializerContext;
