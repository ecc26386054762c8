using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Sorvane.Boot.Config.CustomBuild;

namespace Sorvane.Sdk.Config;

/// <summary>
/// The game's own section of the app configuration: one JSON object whose members bind to these records by name.
/// A section that is absent stays none here; the facade puts an empty record in its place.
/// </summary>
public sealed class AppConfData
{
    public UpdateData? Update;
    public LaunchData? LaunchPanel;
    public UrlData? Url;
    public MiscData? Misc;
    public IosReviewSetting? IosReviewSetting;
}

public sealed class UpdateData
{
    public MaintainData isMaintain = new();

    public void Invalidate() => isMaintain.Invalidate();
}

public sealed class MaintainData
{
    /// <summary>The user ids let in during maintenance, separated by ";", "；" or "\r\n".</summary>
    public string whiteUid = string.Empty;

    public void Invalidate() => whiteUid = string.Empty;
}

/// <summary>Switches of the game's features: 0 off, any other value on.</summary>
public sealed class MiscData
{
    public int cdkeySwitch;
    public int freeSubscribe;
    public int freeSubscribeFuture;

    public void Invalidate()
    {
        cdkeySwitch = 0;
        freeSubscribe = 0;
        freeSubscribeFuture = 0;
    }
}

/// <summary>The store-review build and the server it plays on.</summary>
public sealed class IosReviewSetting
{
    public string serverId = string.Empty;
    public string clientVersion = string.Empty;
    public string loginServerIp = string.Empty;
    public string loginServerPort = string.Empty;

    public void Invalidate()
    {
        serverId = string.Empty;
        clientVersion = string.Empty;
        loginServerIp = string.Empty;
        loginServerPort = string.Empty;
    }
}

/// <summary>
/// How the configuration's text binds: members by their exact names, fields included, a null where a text or a
/// record belongs refused (a key of another shape is an error of the whole text), numbers also read from texts.
/// </summary>
internal static class AppConfDataJson
{
    /// <summary>The records' binding, plus any other type a keyed read asks for (resolved by reflection).</summary>
    public static readonly JsonSerializerOptions Options = new(AppConfJsonContext.Default.Options)
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(AppConfJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static JsonTypeInfo<AppConfData> AppConfData => AppConfJsonContext.Default.AppConfData;
}

[JsonSourceGenerationOptions(IncludeFields = true, RespectNullableAnnotations = true, NumberHandling = JsonNumberHandling.AllowReadingFromString,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AppConfData))]
[JsonSerializable(typeof(LoginInfo[]))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class AppConfJsonContext : JsonSerializerContext;
