using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Platform.Contracts;
using QPL.Core;
using Sorvane.Sdk.Native;

namespace QPL.Modules.AppConf;

/// <summary>
/// Loads primary app configurations by name from the platform and keeps the last one that arrived whole as a
/// backup in the SDK's folder, used when the platform cannot answer.
/// </summary>
public sealed class QPLAppConfLoader
{
    internal const string Tag = "QPLAppConf";

    /// <summary>The last configuration loaded (or taken from the backup), for the modules that read it.</summary>
    public QPLPrimaryAppConf? Current { get; private set; }

    internal static string BackupPath(string name) => Path.Combine(SdkEnvironment.Current.SdkFolder, "appconf-" + name + ".backup.json");

    /// <summary>How long a configuration fetched ahead stands for a request of it.</summary>
    internal static readonly TimeSpan PrefetchFreshFor = TimeSpan.FromSeconds(5);

    private (string Name, long StartedAt, Task<AppConfAnswer> Answer)? _prefetch;

    /// <summary>
    /// Starts fetching a configuration that is about to be asked for (while start-up checks the agreements), so
    /// the request that follows within a few seconds takes this answer instead of going out again.
    /// </summary>
    internal void Prefetch(string name)
    {
        var client = PlatformClient.Current;
        var answer = Task.Run(() => FetchAndKeep(client, name));

        // A fetch ahead that nobody takes may fail unseen; its failure is no one's to hear.
        answer.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        _prefetch = (name, System.Diagnostics.Stopwatch.GetTimestamp(), answer);
    }

    /// <summary>Asks for the configuration; exactly one of the two actions runs, on the main thread.</summary>
    internal void Load(string name, Action<QPLPrimaryAppConf, QPLEasternStandardTime?> success, Action<QPLError, QPLPrimaryAppConfBackup?> failure)
    {
        var ahead = _prefetch is { } p && p.Name == name && System.Diagnostics.Stopwatch.GetElapsedTime(p.StartedAt) < PrefetchFreshFor ? p.Answer : null;
        _prefetch = null;

        // An answer fetched ahead that is already here needs no trip through the thread pool (this is the main thread).
        if (ahead is { IsCompletedSuccessfully: true })
        {
            var answer = ahead.Result;
            SdkCall.Guarded(Tag, () => Apply(answer, success));
            return;
        }

        SdkCall.Run(Tag, c => Fetch(c, name, ahead), (error, answer, _) =>
        {
            if (answer is null)
            {
                failure(error, LoadBackup(name));
                return;
            }

            Apply(answer, success);
        });
    }

    private void Apply(AppConfAnswer answer, Action<QPLPrimaryAppConf, QPLEasternStandardTime?> success)
    {
        QPLClock.Observe(answer.ServerTime);
        var configuration = From(answer);
        Current = configuration;
        success(configuration, answer.ServerTime > 0 ? new QPLEasternStandardTime(answer.ServerTime) : null);
    }

    // A fresh fetch ahead of this request is its answer; one that failed is not, and the request goes out.
    private static async Task<AppConfAnswer> Fetch(PlatformClient client, string name, Task<AppConfAnswer>? ahead)
    {
        if (ahead is not null)
        {
            try
            {
                return await ahead.ConfigureAwait(false);
            }
            catch (PlatformCallException)
            {
            }
        }

        return await FetchAndKeep(client, name).ConfigureAwait(false);
    }

    /// <summary>
    /// The configuration; it is kept as the backup off the main thread while start-up goes on with it, since writing
    /// the file takes as long as a good part of the round trip and the answer does not need it.
    /// </summary>
    private static async Task<AppConfAnswer> FetchAndKeep(PlatformClient client, string name)
    {
        var answer = await client.GetAsync(Routes.With(Routes.AppConf, name), PlatformJson.Default.AppConfAnswer).ConfigureAwait(false);
        var kept = new AppConfBackupFile(answer, answer.ServerTime > 0 ? answer.ServerTime : QPLClock.NowSeconds);
        var path = BackupPath(name);
        lock (s_keepLock)
        {
            // One write at a time, in the order the answers arrived.
            s_keeping = s_keeping.ContinueWith(_ => SdkFiles.Save(path, kept, AppConfJson.Default.AppConfBackupFile), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }

        return answer;
    }

    private static readonly Lock s_keepLock = new();
    private static Task s_keeping = Task.CompletedTask;

    // A backup asked for while an answer is still being kept is read once it is written.
    private static void WaitForKeeping()
    {
        Task pending;
        lock (s_keepLock)
        {
            pending = s_keeping;
        }

        try
        {
            pending.Wait();
        }
        catch (AggregateException)
        {
            // A write that failed leaves the backup as it was before it.
        }
    }

    /// <summary>The kept backup of a configuration, or none (a damaged one is logged and not used).</summary>
    internal QPLPrimaryAppConfBackup? LoadBackup(string name)
    {
        WaitForKeeping();
        var kept = SdkFiles.Load(BackupPath(name), AppConfJson.Default.AppConfBackupFile);
        if (kept is null)
        {
            return null;
        }

        // Judged at the time it is used, not the time it was kept: a window planned back then may be open now.
        var configuration = From(kept.Answer with { ServerTime = 0 });
        Current ??= configuration;
        return new QPLPrimaryAppConfBackup(configuration, kept.SavedAt);
    }

    private static QPLPrimaryAppConf From(AppConfAnswer answer)
    {
        var m = answer.Maintenance;
        var maintenance = new QPLGameMaintenance
        {
            State = m.State,
            Title = m.Title,
            Message = m.Message,
            BundleURL = m.BundleUrl,
            TimePeriod = m.TimePeriod is null ? null : new QPLTimePeriod { StartAt = new QPLTimeValue(m.TimePeriod.StartAt), EndAt = new QPLTimeValue(m.TimePeriod.EndAt) },
            ServerTime = answer.ServerTime > 0 ? new QPLTimeValue(answer.ServerTime) : null,
        };
        var announcements = answer.Announcements.ValueKind == JsonValueKind.Object ? JsonNode.Parse(answer.Announcements.GetRawText()) as JsonObject : null;
        return new QPLPrimaryAppConf(answer.Name, answer.Raw, maintenance, new QPLGameAnnouncements(announcements), answer.BlacklistedWordNoCache);
    }
}

internal sealed record AppConfBackupFile(AppConfAnswer Answer, long SavedAt);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AppConfBackupFile))]
internal sealed partial class AppConfJson : JsonSerializerContext;
