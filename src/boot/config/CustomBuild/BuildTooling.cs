using System.Text.Json.Serialization;

namespace Sorvane.Boot.Config.CustomBuild;

/// <summary>How much of the stack a kind of log line carries in a player build.</summary>
public enum StackTraceLogType
{
    None = 0,
    ScriptOnly = 1,
    Full = 2,
}

/// <summary>Settings of the player build, read by the build tooling only.</summary>
public sealed class PlayerBuildConfig
{
    public const string Path = "Assets/Build/PlayerBuildConfig.asset";

    [JsonInclude]
    public string[] buildScenes = ["Assets/Scenes/FirstStep.scene", "Assets/Scenes/Clean.scene"];

    [JsonInclude]
    public string applicationIdentifier = string.Empty;

    [JsonInclude]
    public string androidApplicationIdentifier = string.Empty;

    [JsonInclude]
    public string iosApplicationIdentifier = string.Empty;

    [JsonInclude]
    public StackTraceLogType logError = StackTraceLogType.ScriptOnly;

    [JsonInclude]
    public StackTraceLogType logAssert = StackTraceLogType.ScriptOnly;

    [JsonInclude]
    public StackTraceLogType logWarning = StackTraceLogType.ScriptOnly;

    [JsonInclude]
    public StackTraceLogType logLog = StackTraceLogType.None;

    [JsonInclude]
    public StackTraceLogType logException = StackTraceLogType.Full;
}

public sealed class SwitchInfo
{
    [JsonInclude]
    public string key = string.Empty;

    [JsonInclude]
    public bool value;

    [JsonInclude]
    public string description = string.Empty;
}

/// <summary>The feature switches of a build, read by the build tooling only.</summary>
public sealed class SystemSwitch
{
    [JsonInclude]
    public SwitchInfo[] list = [];
}
