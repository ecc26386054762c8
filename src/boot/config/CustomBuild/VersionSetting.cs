/*
 * Holds the environment and server connections of a build, loaded from a built-in JSON resource on
 * the first read of Instance and then shared. Loading picks the concrete class by the "$type"
 * value, and OnEnable then indexes the connection list by name. GetConnectInfo reads that index,
 * so it finds nothing before OnEnable has run. SetConnectionHost changes the shared object in
 * memory only.
 */
using System.Text.Json.Serialization;

namespace Sorvane.Boot.Config.CustomBuild;

/// <summary>
/// The JSON may give the name or the number, "Sandbox" or 1, because the loader registers a string
/// enum converter.
/// </summary>
public enum BuildVersion
{
    Development = 0,
    Sandbox = 1,
    Production = 2,
}

public sealed class LoginInfo
{
    [JsonInclude]
    public string host = string.Empty;

    [JsonInclude]
    public int port;
}

public sealed class ConnectInfo
{
    [JsonInclude]
    public string name = string.Empty;

    [JsonInclude]
    public string host = string.Empty;

    [JsonInclude]
    public int port;
}

/// <summary>
/// The build's environment and its named server connections, a built-in configuration asset of one of the three
/// environment kinds.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(Development), nameof(Development))]
[JsonDerivedType(typeof(Sandbox), nameof(Sandbox))]
[JsonDerivedType(typeof(Production), nameof(Production))]
public abstract class VersionSetting
{
    public const string SettingPath = "Assets/Resources/VersionSetting.asset";
    public const string ResourceName = "VersionSetting";

    private static VersionSetting? instance;

    [JsonInclude]
    public BuildVersion buildVersion = BuildVersion.Development;

    [JsonInclude]
    public LoginInfo[]? loginInfoList;

    [JsonInclude]
    public List<ConnectInfo> connectInfo = [];

    /// <summary>
    /// Kept out of the JSON because the loader's options include public fields; OnEnable derives it
    /// from connectInfo.
    /// </summary>
    [JsonIgnore]
    public Dictionary<string, ConnectInfo>? connectInfoDic;

    [JsonInclude]
    public bool includeAddressable;

    [JsonInclude]
    public bool hotUpdate;

    [JsonInclude]
    public string ovaltEnvID_Android = string.Empty;

    [JsonInclude]
    public string ovaltEnvID_iOS = string.Empty;

    /// <summary>
    /// Resource names without extension, which SystemVariable loads in this order and also uses as
    /// section names. A list in the JSON replaces these defaults rather than adding to them.
    /// </summary>
    [JsonInclude]
    public string[] SystemVariableFilePaths = ["SystemSwitch", "Config"];

    public static VersionSetting? Instance
    {
        get
        {
            if (instance is null)
            {
                // A failed load leaves the field null, so the next read tries, and logs, again.
                instance = BuiltInAssets.Load<VersionSetting>(ResourceName);
                instance?.OnEnable();
            }

            return instance;
        }
    }

    /// <summary>
    /// The mode comes from the buildVersion field, not from the concrete class that "$type"
    /// selected.
    /// </summary>
    public bool IsDevelopmentMode => buildVersion == BuildVersion.Development;

    public bool IsSandboxMode => buildVersion == BuildVersion.Sandbox;

    public bool IsProductionMode => buildVersion == BuildVersion.Production;

    public bool IncludeAddressable => includeAddressable;

    public bool HotUpdate => hotUpdate;

    public LoginInfo[]? LoginInfoList => loginInfoList;

    public string OvaltEnvironmentID => ovaltEnvID_Android;

    public ConnectInfo? GetConnectInfo(string name) =>
        connectInfoDic is not null && connectInfoDic.TryGetValue(name, out var info) ? info : null;

    /// <summary>
    /// Points a connection at another host, adding it when the build has none of that name: the app does this at
    /// launch for the content and platform connections, to the embedded server or the one named on the command line.
    /// </summary>
    public void SetConnectionHost(string name, string host)
    {
        var info = GetConnectInfo(name);
        if (info is null)
        {
            info = new ConnectInfo { name = name };
            // List and index receive the same object, so the host set below shows through both. A
            // new entry keeps port 0, while an existing one keeps its configured port.
            connectInfo.Add(info);
            connectInfoDic ??= new Dictionary<string, ConnectInfo>(StringComparer.Ordinal);
            connectInfoDic[name] = info;
        }

        info.host = host;
    }

    /// <summary>The engine's enable callback of the asset: builds the lookup of connections once.</summary>
    internal void OnEnable()
    {
        if (connectInfoDic is not null)
        {
            return;
        }

        connectInfoDic = new Dictionary<string, ConnectInfo>(StringComparer.Ordinal);
        foreach (var info in connectInfo)
        {
            // Names match by exact case. A later duplicate stays in connectInfo but cannot be
            // reached by name.
            if (!connectInfoDic.TryAdd(info.name, info))
            {
                Engine.Logging.Log.Error($"VersionSetting lists the connection '{info.name}' twice; the first is used.");
            }
        }
    }

    /// <summary>
    /// Hosts set at run time go with the dropped object; the next read starts again from the
    /// resource.
    /// </summary>
    internal static void Unload() => instance = null;

    internal static void SetInstance(VersionSetting? value)
    {
        instance = value;
        // Indexes here because an instance set directly bypasses the load path in Instance.
        instance?.OnEnable();
    }
}

public sealed class Development : VersionSetting;

public sealed class Sandbox : VersionSetting;

public sealed class Production : VersionSetting;
