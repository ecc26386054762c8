using System.Globalization;
using System.Text.Json;
using Backend.Platform.Http;
using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Modules;

/// <summary>
/// The public configuration the SDK reads before any login: primary app configurations by name, the remote
/// configuration and the blocked-word list, each published by the content in "config/".
/// </summary>
internal static class Configuration
{
    public const string RemoteConfigFileName = "remote-config.json";
    public const string WordsFileName = "blocked-words.json";
    private static readonly TimeSpan PlatformZone = TimeSpan.FromHours(-5);
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    /// <summary>The name of the game's own primary app configuration, the one published as "app-config.json".</summary>
    public const string GameConfigName = "server_config";

    public const string GameConfigFileName = "app-config.json";

    public static readonly string[] GetAndHead = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>The file of a named primary app configuration: the game's is "app-config.json", any other "appconf-&lt;name&gt;.json".</summary>
    public static string AppConfFileName(string name) => name == GameConfigName ? GameConfigFileName : "appconf-" + name + ".json";

    public static IResult AppConf(HttpContext context, PlatformContext platform, string name) => AppConf(context, platform.Config, platform.NowSeconds, name);

    /// <summary>A named primary app configuration, with the server's clock; also served when the platform API is off.</summary>
    public static IResult AppConf(HttpContext context, ConfigFiles config, long nowSeconds, string name)
    {
        if (Validation.Tag(name, "name") is { } invalid)
        {
            return Api.BadRequest(invalid);
        }

        return Published(() =>
        {
            var file = config.Read(AppConfFileName(name), ConfigJson.Default.AppConfFile);
            if (file is null)
            {
                return Api.NotFound($"No app configuration '{name}' is published.");
            }

            if (file.Custom.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"The app configuration '{name}' has no 'custom' object.");
            }

            var maintenance = file.Maintenance ?? new MaintenanceFile();
            var period = maintenance.StartAt.Length == 0 && maintenance.EndAt.Length == 0
                ? null
                : new TimePeriodRecord(Seconds(maintenance.StartAt, "startAt"), Seconds(maintenance.EndAt, "endAt"));
            context.Response.Headers.CacheControl = "no-store";
            var answer = new AppConfAnswer(name, file.Custom.GetRawText(),
                new MaintenanceRecord(maintenance.State, maintenance.Title, maintenance.Message, maintenance.BundleUrl, period),
                file.Announcements is { ValueKind: JsonValueKind.Object } announcements ? announcements : EmptyObject,
                file.BlacklistedWordNoCache, nowSeconds);

            // Written whole with its length, so a HEAD request learns the size a GET would carry.
            return Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(answer, PlatformJson.Default.AppConfAnswer), "application/json");
        });
    }

    public static IResult RemoteConfig(HttpContext context, PlatformContext platform) => Published(() =>
    {
        var file = platform.Config.Read(RemoteConfigFileName, ConfigJson.Default.RemoteConfigFile) ?? new RemoteConfigFile("0", []);
        context.Response.Headers.CacheControl = "no-store";
        return Api.Ok(new RemoteConfigAnswer(file.Version, file.Values, platform.NowSeconds), PlatformJson.Default.RemoteConfigAnswer);
    });

    public static IResult Words(HttpContext context, PlatformContext platform) => Published(() =>
    {
        var file = platform.Config.Read(WordsFileName, ConfigJson.Default.BlockedWordsFile) ?? new BlockedWordsFile("0", []);
        return Api.Ok(new WordListAnswer(file.Version, file.Words), PlatformJson.Default.WordListAnswer);
    });

    /// <summary>A published file that cannot be read is the operator's fault, answered as unavailable (the SDK then uses its backup).</summary>
    public static IResult Published(Func<IResult> answer)
    {
        try
        {
            return answer();
        }
        catch (InvalidDataException e)
        {
            return Api.Error(StatusCodes.Status503ServiceUnavailable, ErrorCodes.ServerError, ErrorCodes.BaseServer, e.Message);
        }
    }

    /// <summary>Seconds since 1970 of a "yyyy-MM-dd HH:mm:ss" time in the platform's zone; 0 for an empty text.</summary>
    public static long Seconds(string text, string name)
    {
        if (text.Length == 0)
        {
            return 0;
        }

        if (!DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
        {
            throw new InvalidDataException($"The maintenance '{name}' \"{text}\" is not of the form yyyy-MM-dd HH:mm:ss.");
        }

        return new DateTimeOffset(local, PlatformZone).ToUnixTimeSeconds();
    }
}
