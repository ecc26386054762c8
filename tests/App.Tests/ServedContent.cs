using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Faults;
using Backend.Hosting;

namespace App.Tests;

/// <summary>
/// A copy of the content build served by the real server on loopback, with faults to inject and a log of the requests,
/// so a test may publish new content or configuration without touching the build.
/// </summary>
internal sealed class ServedContent : IAsyncDisposable
{
    private ServedContent(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public FaultInjector Faults { get; } = new();

    public RequestLog Requests { get; } = new();

    public BackendServer Server { get; private set; } = null!;

    public string ServerFolder => Path.Combine(Root, "content", "server");

    public string DataFolder => Path.Combine(Root, "data");

    /// <summary>What the app needs to take its built-in content from this copy.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["SORVANE_CONTENT"] = Path.Combine(Root, "content") };

    public static async Task<ServedContent> StartAsync(string name)
    {
        var built = Path.Combine(Scripts.RepoRoot, "out", "content");
        if (!Directory.Exists(Path.Combine(built, "server")))
        {
            throw new InvalidOperationException($"No content build at '{built}': ./test builds it first.");
        }

        var served = new ServedContent(Directory.CreateTempSubdirectory(name + "-").FullName);
        CopyTree(built, Path.Combine(served.Root, "content"));
        served.Server = await BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = served.ServerFolder,
            DataFolder = Path.Combine(served.Root, "server-data"),
            HttpPort = 0,
            HttpsPort = null,
            Faults = served.Faults,
            RequestLog = served.Requests,
        });
        return served;
    }

    /// <summary>Edits the app configuration the service publishes.</summary>
    public void EditConfig(Action<JsonObject> edit)
    {
        var path = Path.Combine(ServerFolder, "config", "app-config.json");
        var config = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!
            .AsObject();
        edit(config);
        File.WriteAllText(path, config.ToJsonString());
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        Directory.Delete(Root, recursive: true);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("obj", StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
