using System.Globalization;
using System.Text.Json.Nodes;

namespace QPL.Core;

public sealed record QPLGameCharacter(string charId);

public sealed record QPLGameServer(int serverId);

public sealed record QPLTranslationSource(string text);

/// <summary>A translated text: the source, the languages, and whether the phrase table knew the text.</summary>
public sealed record QPLTranslation(string SourceText, string SourceLanguage, string TranslatedText, string TargetLanguage, bool Found);

public enum QPLSurveyResult
{
    Complete = 0,
    NextTime = 1,
    Quit = 2,
    Error = 3,
}

public sealed record QPLUserSurveyState(string Key, bool Submitted, long SubmittedAt);

/// <summary>A time of the platform: seconds since 1970, and the same as a date-time in the platform's zone (UTC-5).</summary>
public sealed class QPLEasternStandardTime(long timestamp)
{
    public static readonly TimeSpan Zone = TimeSpan.FromHours(-5);

    public long Timestamp { get; } = timestamp;

    public DateTime Date => DateTimeOffset.FromUnixTimeSeconds(Timestamp).ToOffset(Zone).DateTime;

    public string StringValue => Timestamp == 0 ? string.Empty : Date.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static QPLEasternStandardTime Now => new(QPLClock.NowSeconds);
}

/// <summary>A report of another player (field names as the reporting service takes them).</summary>
public sealed class QPLRuleViolation
{
    public string userId { get; set; } = string.Empty;

    public string nickname { get; set; } = string.Empty;

    public string content { get; set; } = string.Empty;

    public string type { get; set; } = "1";

    public string serverId { get; set; } = string.Empty;

    public string remark { get; set; } = string.Empty;

    public string sceneType { get; set; } = "1";

    public string resourceID { get; set; } = string.Empty;

    public string payload { get; set; } = string.Empty;
}

/// <summary>A file to upload: its name (the last part of the path when empty), its signature and where it is.</summary>
public sealed class QPLStorageFile
{
    public QPLStorageFile(string fileName, string signature, string realFilePath)
    {
        FileName = string.IsNullOrEmpty(fileName) ? Path.GetFileName(realFilePath) : fileName;
        Signature = signature;
        RealFilePath = realFilePath;
    }

    public string FileName { get; }

    public string Signature { get; }

    public string RealFilePath { get; }
}

/// <summary>A JSON object of the app configuration with the texts of the notices.</summary>
public sealed class QPLGameAnnouncements(JsonObject? content)
{
    public JsonObject? Content { get; } = content;

    public string GetUpdate() => Text("content.update");

    public string GetMandatoryUpdate() => Text("content.forceUpdate");

    public string GetOnLogin() => Text("content.login");

    private string Text(string dottedPath)
    {
        JsonNode? node = Content;
        foreach (var part in dottedPath.Split('.'))
        {
            node = node is JsonObject o && o.TryGetPropertyValue(part, out var child) ? child : null;
        }

        return node is JsonValue value && value.TryGetValue<string>(out var text) ? text : string.Empty;
    }
}
