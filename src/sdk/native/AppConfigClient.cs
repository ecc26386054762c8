using System.Text.Json;
using Engine.Logging;

namespace Sorvane.Sdk.Native;

/// <summary>
/// Fetches the app configuration from the platform API and keeps the last one that arrived whole as a backup file,
/// written beside and renamed over the old one so a crash mid-write never leaves half a backup.
/// </summary>
internal sealed class AppConfigClient(HttpClient http, Uri platformRoot, string backupPath)
{
    public const string Route = "api/app-config";

    public string BackupPath { get; } = backupPath;

    /// <summary>The configuration, or throws with a message that names the address and what went wrong.</summary>
    public async Task<AppConfig> FetchAsync(CancellationToken cancellationToken)
    {
        var address = new Uri(platformRoot, Route);
        using var response = await http.GetAsync(address, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"The app configuration at {address} answered {(int)response.StatusCode}.", null, response.StatusCode);
        }

        var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        var config = Parse(bytes) ?? throw new InvalidDataException($"The app configuration at {address} is not a configuration object.");
        SaveBackup(bytes);
        return config;
    }

    /// <summary>The configuration kept from the last success, or null (a damaged backup is logged and ignored).</summary>
    public AppConfig? LoadBackup()
    {
        try
        {
            return File.Exists(BackupPath) ? Parse(File.ReadAllBytes(BackupPath)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The kept app configuration '{BackupPath}' cannot be read ({e.GetType().Name}); it is not used.");
            return null;
        }
    }

    private static AppConfig? Parse(byte[] bytes)
    {
        var config = JsonSerializer.Deserialize(bytes, AppConfigJsonContext.Default.AppConfig);
        if (config is not null && config.Community.Contains(null!))
        {
            throw new JsonException("The app configuration lists a community link that is null.");
        }

        return config;
    }

    private void SaveBackup(byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(BackupPath)!);
            var temp = BackupPath + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, BackupPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The configuration in hand still serves this run; only the fallback of a later one is older.
            Log.Warning($"The app configuration could not be kept as a backup: {e.Message}");
        }
    }
}
