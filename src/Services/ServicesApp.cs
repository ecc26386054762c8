using Services.Storage;

namespace Services;

/// <summary>
/// The device services' app object. On a phone the vendor libraries check their own dependencies; here the services
/// write readable JSON lines under the app's data folder, so what they depend on is that folder being writable.
/// Nothing is recorded until a check has succeeded, as with the vendor services before their initialisation.
/// </summary>
public sealed class ServicesApp
{
    public const string FolderName = "services";

    private static readonly Lock s_lock = new();
    private static string? s_dataFolder;
    private static ServicesApp? s_default;

    private ServicesApp(string folder)
    {
        Folder = folder;
        CrashLog = new JsonLinesFile(Path.Combine(folder, "crash-reports.jsonl"));
        AnalyticsLog = new JsonLinesFile(Path.Combine(folder, "analytics.jsonl"));
        AttributionLog = new JsonLinesFile(Path.Combine(folder, "attribution.jsonl"));
    }

    /// <summary>The app object once a dependency check succeeded; null before and after <see cref="Reset"/>.</summary>
    public static ServicesApp? DefaultInstance
    {
        get
        {
            lock (s_lock)
            {
                return s_default;
            }
        }
    }

    /// <summary>Why the last check failed, for the log line of whoever asked.</summary>
    public static string? LastProblem { get; private set; }

    /// <summary>The folder the services write into: <c>services/</c> under the app's data folder.</summary>
    public string Folder { get; }

    internal JsonLinesFile CrashLog { get; }

    internal JsonLinesFile AnalyticsLog { get; }

    internal JsonLinesFile AttributionLog { get; }

    /// <summary>Points the services at the app's data folder; takes effect at the next check.</summary>
    public static void Configure(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        lock (s_lock)
        {
            s_dataFolder = Path.GetFullPath(dataFolder);
        }
    }

    /// <summary>
    /// Checks that the services can record (their folder exists or can be made, and takes a write), and on success
    /// keeps the app object. Runs its file access off the calling thread; never throws.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        string? dataFolder;
        lock (s_lock)
        {
            dataFolder = s_dataFolder;
        }

        return Task.Run(() => Check(dataFolder));
    }

    /// <summary>Drops the app object and every subscriber; the next run configures and checks again.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_default = null;
            s_dataFolder = null;
        }

        LastProblem = null;
        PushMessaging.Reset();
        RemoteConfiguration.Reset();
        Attribution.Reset();
    }

    private static DependencyStatus Check(string? dataFolder)
    {
        if (dataFolder is null)
        {
            LastProblem = "no data folder was configured for the device services";
            return DependencyStatus.UnavailableOther;
        }

        var folder = Path.Combine(dataFolder, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".probe");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            LastProblem = $"the services folder '{folder}' cannot be written: {e.Message}";
            return e is UnauthorizedAccessException ? DependencyStatus.UnavailablePermission : DependencyStatus.UnavailableOther;
        }

        var app = new ServicesApp(folder);
        lock (s_lock)
        {
            s_default = app;
        }

        LastProblem = null;
        PushMessaging.OnServicesAvailable(app);
        return DependencyStatus.Available;
    }
}
