using System.Globalization;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// Publishes the platform's configuration files (content/config/*.json) to the server folder's "config/", where
/// the backend answers them, with "{BuildVersion}" and "{ContentVersion}" filled in so the configured content
/// version is always the one just published. A file that is not a JSON object stops the build: a client would
/// otherwise be given a configuration it cannot read.
/// </summary>
public static class ConfigPublisher
{
    public const string FolderName = "config";
    public const string WordListFileName = "blocked-words.json";
    public const string WordArchiveFolder = "QPLSDK";
    public const string WordListEntryName = "words.json";

    /// <summary>Publishes the configuration of a finished build (its manifest's build version and content version).</summary>
    public static void Publish(BuildOptions options, BuildResult result)
    {
        var manifest = ContentManifest.Load(Path.GetFullPath(options.ContentRoot));
        Publish(Path.GetFullPath(options.ContentRoot), Path.GetFullPath(options.OutputRoot), manifest.BuildVersion, result.ContentVersion,
            options.Log ?? (_ => { }));
        if (manifest.PlatformId.Length > 0)
        {
            WriteWordArchive(Path.GetFullPath(options.OutputRoot), manifest.PlatformId, options.Log ?? (_ => { }));
        }
    }

    /// <summary>
    /// The word list the app ships for when the platform cannot be reached: the published list as "words.json" in
    /// "app/StreamingAssets/QPLSDK/&lt;platform id&gt;.zip", written beside and renamed over the old one.
    /// </summary>
    internal static void WriteWordArchive(string outputRoot, string platformId, Action<string> log)
    {
        var words = Path.Combine(outputRoot, "server", FolderName, WordListFileName);
        if (!File.Exists(words))
        {
            return;
        }

        var folder = Path.Combine(outputRoot, "app", "StreamingAssets", WordArchiveFolder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, platformId + ".zip");
        var temp = path + ".tmp";
        using (var archive = new System.IO.Compression.ZipArchive(File.Create(temp), System.IO.Compression.ZipArchiveMode.Create))
        {
            var entry = archive.CreateEntry(WordListEntryName, System.IO.Compression.CompressionLevel.Optimal);
            entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var stream = entry.Open();
            using var source = File.OpenRead(words);
            source.CopyTo(stream);
        }

        File.Move(temp, path, overwrite: true);
        log($"Wrote the word list's offline archive '{WordArchiveFolder}/{platformId}.zip'.");
    }

    internal static void Publish(string contentRoot, string outputRoot, string buildVersion, int contentVersion, Action<string> log)
    {
        var source = Path.Combine(contentRoot, FolderName);
        if (!Directory.Exists(source))
        {
            return;
        }

        var target = Path.Combine(outputRoot, "server", FolderName);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source, "*.json").Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(file)
                .Replace("{BuildVersion}", buildVersion, StringComparison.Ordinal)
                .Replace("{ContentVersion}", contentVersion.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            try
            {
                if (JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }) is not JsonObject)
                {
                    throw new BuildException($"Configuration '{file}' is not a JSON object.");
                }
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new BuildException($"Configuration '{file}' is not valid JSON (line {e.LineNumber + 1}).");
            }

            var path = Path.Combine(target, Path.GetFileName(file));
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            log($"Published configuration '{Path.GetFileName(file)}' for content version {contentVersion}.");
        }
    }
}
