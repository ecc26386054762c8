using System.Globalization;
using Engine.Logging;
using Sorvane.Core.Time;

namespace Sorvane.Sdk.Config;

/// <summary>The launch panel's settings: the login-tips window, the content versions per build, the update versions.</summary>
public sealed class LaunchData
{
    /// <summary>1 turns the login tip on.</summary>
    public int showLoginTips;

    /// <summary>"yyyy-MM-dd HH:mm:ss" (or without seconds) at the platform's offset of -5 hours.</summary>
    public string loginTipsStart = string.Empty;

    public string loginTipsEnd = string.Empty;
    public uint bundleVersion;

    /// <summary>Comma-separated entries major.minor.build.n: the content version n of each app build.</summary>
    public string bundlePatchVersions = string.Empty;

    public string forceUpdateVersion = string.Empty;
    public string updateVersion = string.Empty;
    public string serverVersion = string.Empty;

    private UnixTimestamp _loginTipsStart;
    private UnixTimestamp _loginTipsEnd;

    public UnixTimestamp GetEasternLoginTipsStartTimestamp() => _loginTipsStart;

    public UnixTimestamp GetEsternLoginTipsEndTimestamp() => _loginTipsEnd;

    /// <summary>
    /// Computes the window's bounds. A text that does not read gives a bound above every real time: an unreadable
    /// start keeps the window shut, an unreadable (or empty) end leaves it open from its start on.
    /// </summary>
    public void Initialize()
    {
        Log.Info("AppSDKManager tips start: " + loginTipsStart + ", end: " + loginTipsEnd);
        try
        {
            var start = UnixTimestamp.GetDateTimeFromAppConfString(loginTipsStart);
            _loginTipsStart = UnixTimestamp.EasternStandardDateTimeToUnixTimestamp(start);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AppSDKManager tips start time: {0:yyyy-MM-dd}", start));
            var end = UnixTimestamp.GetDateTimeFromAppConfString(loginTipsEnd);
            _loginTipsEnd = UnixTimestamp.EasternStandardDateTimeToUnixTimestamp(end);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AppSDKManager tips end time: {0:yyyy-MM-dd}", end));
        }
        catch (ArgumentException e)
        {
            // The bound being computed and any after it keep their earlier values.
            Log.Exception(e);
        }
    }

    public void Invalidate()
    {
        showLoginTips = 0;
        bundleVersion = 0;
        bundlePatchVersions = string.Empty;
        forceUpdateVersion = string.Empty;
        updateVersion = string.Empty;
        serverVersion = string.Empty;
    }
}
