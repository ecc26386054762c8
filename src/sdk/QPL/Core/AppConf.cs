using System.Text.Json.Nodes;

namespace QPL.Core;

/// <summary>A time of the maintenance record: seconds since 1970 (0 when unset), with its date and text.</summary>
public sealed class QPLTimeValue(long timestamp)
{
    public long Timestamp { get; } = timestamp;

    public DateTime Date => new QPLEasternStandardTime(Timestamp).Date;

    public string StringValue => new QPLEasternStandardTime(Timestamp).StringValue;
}

public sealed class QPLTimePeriod
{
    public QPLTimeValue? StartAt { get; init; }

    public QPLTimeValue? EndAt { get; init; }
}

/// <summary>The maintenance record of an app configuration.</summary>
public sealed class QPLGameMaintenance
{
    private const string Tag = "QPLGameMaintenance";

    public string State { get; init; } = "0";

    public string Title { get; init; } = string.Empty;

    public string Message { get; init; } = string.Empty;

    public string BundleURL { get; init; } = string.Empty;

    public QPLTimePeriod? TimePeriod { get; init; }

    /// <summary>The time the window is judged at; taken from the SDK's clock at the first check when the record has none.</summary>
    public QPLTimeValue? ServerTime { get; set; }

    /// <summary>Whether the game is under maintenance now: the state is "1" and the time lies in the window (bounds included).</summary>
    public bool UnderMaintenance()
    {
        if (State != "1")
        {
            QPLLog.Debug(Tag, "UnderMaintenance is : false");
            return false;
        }

        if (TimePeriod is null)
        {
            QPLLog.Debug(Tag, "UnderMaintenance TimePeriod == null");
            return true;
        }

        if (ServerTime is null || ServerTime.Timestamp == 0)
        {
            ServerTime = new QPLTimeValue(QPLClock.NowSeconds);
        }

        var now = ServerTime.Timestamp;
        if (TimePeriod.StartAt is { Timestamp: not 0 } start && start.Timestamp > now)
        {
            QPLLog.Debug(Tag, "UnderMaintenance  StartAt > curTime");
            return false;
        }

        if (TimePeriod.EndAt is { Timestamp: not 0 } end && end.Timestamp < now)
        {
            QPLLog.Debug(Tag, "UnderMaintenance  EndAt < curTime");
            return false;
        }

        QPLLog.Debug(Tag, "UnderMaintenance in time");
        return true;
    }
}

/// <summary>A primary app configuration: the game's own section as raw JSON text and the SDK's sections beside it.</summary>
public sealed class QPLPrimaryAppConf
{
    private readonly string _raw;
    private readonly QPLGameMaintenance _maintenance;
    private readonly QPLGameAnnouncements _announcements;

    public QPLPrimaryAppConf(string name, string raw, QPLGameMaintenance maintenance, QPLGameAnnouncements announcements, string blacklistedWordNoCache)
    {
        Name = name;
        _raw = raw;
        _maintenance = maintenance;
        _announcements = announcements;
        BlacklistedWordNoCache = blacklistedWordNoCache;
    }

    public string Name { get; }

    /// <summary>The word list's no-cache value (the list's version; a new one tells the SDK to fetch the list again).</summary>
    public string BlacklistedWordNoCache { get; }

    public string GetRawString() => _raw;

    public QPLGameMaintenance GetMaintenance() => _maintenance;

    public QPLGameAnnouncements GetAnnouncements() => _announcements;

    /// <summary>The announcements as JSON, for the backup copy.</summary>
    internal JsonObject? AnnouncementsJson => _announcements.Content;
}

/// <summary>The configuration kept from the last success, used when the service cannot answer.</summary>
public sealed class QPLPrimaryAppConfBackup(QPLPrimaryAppConf appconf, long savedAt)
{
    public QPLPrimaryAppConf appconf { get; } = appconf;

    /// <summary>When it was kept, seconds since 1970.</summary>
    public long SavedAt { get; } = savedAt;
}
