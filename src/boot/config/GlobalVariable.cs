using Sorvane.Core.Time;

namespace Sorvane.Boot.Config;

/// <summary>One community link of the game.</summary>
public readonly record struct SocialData(string name, string url);

/// <summary>
/// The process-wide run-time state: flags of the current run, the content versions and the count of in-process
/// restarts that start-up depends on. Main thread only.
/// </summary>
public static class GlobalVariable
{
    /// <summary>The built-in configuration section of the community links.</summary>
    public const string SocialDataSection = "SocialData";

    private static List<SocialData>? s_socialDataList;

    public static bool LoadedAssmebly { get; set; }

    public static bool IsLogin { get; set; }

    public static bool IsDisconnected { get; set; }

    public static bool IsMaintain { get; set; }

    public static bool ShowRetryConfirm { get; set; }

    public static bool ShowLoading { get; set; }

    public static bool ShowLoadingBeforeRetryRequest { get; set; }

    public static uint ShowRetryConfirmCount { get; set; }

    public static bool IsInGame { get; set; }

    public static bool IsInitedPlayer { get; set; }

    public static bool IsQuickLogin { get; set; }

    public static bool QuickLoging { get; set; }

    public static uint LanguageCode { get; set; }

    public static uint RestartGameTimes { get; set; }

    /// <summary>The community links; the built-in list is made on the first read after none was set.</summary>
    public static List<SocialData>? SocialDataList
    {
        get => s_socialDataList ??= BuiltInSocialData();
        set => s_socialDataList = value;
    }

    public static string UID { get; set; } = string.Empty;

    public static ulong UIDNumber { get; set; }

    public static string Language { get; set; } = string.Empty;

    public static string ArtWordLanguage { get; set; } = "en";

    public static DateTime AppPauseTime { get; set; } = DateTime.UtcNow;

    public static DateTime OnDisconnectTime { get; set; } = default;

    public static float AppPauseTotalSeconds { get; set; }

    public static UnixTimestamp MaintainTime { get; set; }

    public static bool PrepareMaintain { get; set; }

    public static bool MainMenuPanelInitialed { get; set; }

    /// <summary>The run-time content version, set from the app configuration's list for this build.</summary>
    public static long BundleVersion { get; set; }

    /// <summary>The content version of the process's first start, saved by the first in-process restart; -1 before.</summary>
    public static long LastUpdateBundleVersion { get; set; } = -1;

    public static string RemoteVersion { get; set; } = string.Empty;

    public static string MaintainStartTime { get; set; } = string.Empty;

    public static string MaintainEndTime { get; set; } = string.Empty;

#pragma warning disable CA2211 // A plain field by contract: the SDK facade writes it directly.
    public static UnixTimestamp MaintainEndTimeStamp;
#pragma warning restore CA2211

    public static float PauseUntilNowTimeSeconds => (float)(DateTime.UtcNow - AppPauseTime).TotalSeconds;

    public static float DisconnectUntilNowTimeSeconds => (float)(DateTime.UtcNow - OnDisconnectTime).TotalSeconds;

    /// <summary>Prepares the state for an in-process restart; the game's modules call it.</summary>
    public static void Reset()
    {
        ShowRetryConfirm = false;
        ShowLoading = false;
        ShowLoadingBeforeRetryRequest = false;
        IsDisconnected = false;
        IsMaintain = false;
        IsInGame = false;
        IsInitedPlayer = false;
        IsLogin = false;
        QuickLoging = false;
        AppPauseTotalSeconds = 0;
        PrepareMaintain = false;
        MainMenuPanelInitialed = false;

        if (LastUpdateBundleVersion == -1)
        {
            LastUpdateBundleVersion = BundleVersion;
        }

        BundleVersion = 0;
        RemoteVersion = string.Empty;
        MaintainStartTime = string.Empty;
        MaintainEndTime = string.Empty;
        RestartGameTimes++;
    }

    /// <summary>Back to the state of a fresh process; one test process hosts many app runs.</summary>
    internal static void ResetProcessState()
    {
        LoadedAssmebly = false;
        IsLogin = IsDisconnected = IsMaintain = ShowRetryConfirm = ShowLoading = ShowLoadingBeforeRetryRequest = false;
        ShowRetryConfirmCount = 0;
        IsInGame = IsInitedPlayer = IsQuickLogin = QuickLoging = false;
        LanguageCode = 0;
        RestartGameTimes = 0;
        s_socialDataList = null;
        UID = string.Empty;
        UIDNumber = 0;
        Language = string.Empty;
        ArtWordLanguage = "en";
        AppPauseTime = DateTime.UtcNow;
        OnDisconnectTime = default;
        AppPauseTotalSeconds = 0;
        MaintainTime = default;
        PrepareMaintain = MainMenuPanelInitialed = false;
        BundleVersion = 0;
        LastUpdateBundleVersion = -1;
        RemoteVersion = MaintainStartTime = MaintainEndTime = string.Empty;
        MaintainEndTimeStamp = default;
    }

    /// <summary>
    /// The built-in community links: the configuration map's section "SocialData" (name to link, in its order), or
    /// the game's four pages when the build carries no such section.
    /// </summary>
    private static List<SocialData> BuiltInSocialData()
    {
        var list = new List<SocialData>();
        if (CustomBuild.SystemVariable.Instance.GetJsonData(SocialDataSection) is { Count: > 0 } section)
        {
            foreach (var (name, link) in section)
            {
                if (link is System.Text.Json.Nodes.JsonValue value && value.TryGetValue<string>(out var url) && url.Length > 0)
                {
                    list.Add(new SocialData(name, url));
                }
            }
        }

        return list.Count > 0
            ? list
            :
            [
                new("discord", "https://discord.gg/sorvane"),
                new("facebook", "https://www.facebook.com/sorvanegame"),
                new("instagram", "https://www.instagram.com/sorvanegame"),
                new("telegram", "https://t.me/sorvanegame"),
            ];
    }
}
