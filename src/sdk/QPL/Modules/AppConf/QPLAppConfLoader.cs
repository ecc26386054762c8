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

    /// <summary>Asks for the configuration; exactly one of the two actions runs, on the main thread.</summary>
    internal void Load(string name, Action<QPLPrimaryAppConf, QPLEasternStandardTime?> success, Action<QPLError, QPLPrimaryAppConfBackup?> failure) =>
        SdkCall.Run(Tag, c => c.GetAsync(Routes.With(Routes.AppConf, name), PlatformJson.Default.AppConfAnswer), (error, answer, _) =>
        {
            if (answer is null)
            {
                failure(error, LoadBackup(name));
                return;
            }

            QPLClock.Observe(answer.ServerTime);
            var configuration = From(answer);
            Current = configuration;
            SdkFiles.Save(BackupPath(name), new AppConfBackupFile(answer, QPLClock.NowSeconds), AppConfJson.Default.AppConfBackupFile);
            success(configuration, answer.ServerTime > 0 ? new QPLEasternStandardTime(answer.ServerTime) : null);
        });

    /// <summary>The kept backup of a configuration, or none (a damaged one is logged and not used).</summary>
    internal QPLPrimaryAppConfBackup? LoadBackup(string name)
    {
        var kept = SdkFiles.Load(BackupPath(name), AppConfJson.Default.AppConfBackupFile);
        if (kept is null)
        {
            return null;
        }

        var configuration = From(kept.Answer);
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
