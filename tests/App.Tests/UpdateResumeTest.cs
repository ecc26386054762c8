using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Faults;
using Backend.Hosting;

namespace App.Tests;

/// <summary>
/// A content update that the app is killed in the middle of, end to end: the built app as a child process against
/// the real server on loopback, a new content version with a large bundle, the app killed while that bundle is half
/// downloaded, then launched again. The second launch must fetch only the rest, asking for it under the tag of the
/// file the first half came from.
/// </summary>
public sealed class UpdateResumeTest : IAsyncLifetime
{
    private const int BigBytes = 8 * 1024 * 1024;
    private const long StallAfter = 3 * 1024 * 1024;

    private ServedContent _served = null!;

    private string ServerFolder => _served.ServerFolder;

    private string DataFolder => _served.DataFolder;

    public async Task InitializeAsync() => _served = await ServedContent.StartAsync("update-resume-test");

    public async Task DisposeAsync() => await _served.DisposeAsync();

    [Fact]
    public void An_update_killed_mid_download_resumes_on_the_next_launch_and_fetches_only_the_rest()
    {
        AppRunTest.RequireDisplay();

        // The install: the first launch brings the content to the published version and quits.
        var version = (int)JsonNode.Parse(File.ReadAllText(CatalogPath))!["contentVersion"]!;
        Launch($"content version {version}", kill: null, signAgreements: true);

        var (bigName, bigSize) = PublishVersion(version + 1);
        _served.Faults.Add(new FaultRule(bigName, FaultKind.StallAfterBytes, AfterBytes: StallAfter));
        var part = Path.Combine(DataFolder, "content-cache", "bundles", bigName + ".part");
        Launch(null, kill: () => File.Exists(part) && new FileInfo(part).Length >= StallAfter);

        var kept = new FileInfo(part).Length;
        Assert.InRange(kept, StallAfter, bigSize - 1);
        _served.Faults.Clear();
        _served.Requests.Clear();
        Launch($"content version {version + 1}", kill: null);

        var fetched = _served.Requests.Records.Where(r => r.Path.EndsWith(bigName, StringComparison.Ordinal)).ToList();
        var resumed = Assert.Single(fetched);
        Assert.Equal($"bytes={kept}-", resumed.Range);
        Assert.Equal(ServedTag(bigName), resumed.IfRange);
        Assert.Equal(206, resumed.Status);
        Assert.Equal(bigSize - kept, fetched.Sum(r => r.Length ?? 0));
        var cached = Path.Combine(DataFolder, "content-cache", "bundles", bigName);
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerFolder, "1.0.0", "a", bigName)), File.ReadAllBytes(cached));
        Assert.False(File.Exists(part));
    }

    /// <summary>
    /// Runs the app until it prints that the game took over at <paramref name="handedOver"/> and then asks it to quit,
    /// or until <paramref name="kill"/> holds and then kills it outright.
    /// </summary>
    private void Launch(string? handedOver, Func<bool>? kill, bool signAgreements = false)
    {
        using var display = PrivateDisplay.Start();
        using var app = AppProcess.Start(
            ["--server", _served.Server.HttpUrl!.ToString(), "--data", DataFolder, "--width", "320", "--height", "180"],
            _served.Environment,
            display);
        if (signAgreements)
        {
            FirstScreens.AcceptAgreements(app, 320, 180);
        }

        if (kill is not null)
        {
            app.WaitUntil(kill, "the download was half done");
            app.KillHard();
            return;
        }

        app.WaitForOutput("the game takes over (" + handedOver + ")");
        app.Signal(PosixSignal.SIGTERM);
        Assert.Equal(0, app.WaitForExit());
    }

    private string CatalogPath => Path.Combine(ServerFolder, "1.0.0", "a", "AddressablesMainContentCatalog.json");

    /// <summary>Publishes a new content version: the catalog gains a large preload bundle, the configuration names the version.</summary>
    private (string Name, long Size) PublishVersion(int version)
    {
        var folder = Path.Combine(ServerFolder, "1.0.0", "a");
        var noise = new byte[BigBytes];
        new Random(11).NextBytes(noise);
        using var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = archive.CreateEntry("Assets/Big/noise.bin", CompressionLevel.NoCompression).Open();
            entry.Write(noise);
        }

        var bundle = zip.ToArray();
        var hash = Convert.ToHexStringLower(SHA256.HashData(bundle));
        var name = $"big_{hash[..16]}.bundle";
        File.WriteAllBytes(Path.Combine(folder, name), bundle);

        var catalog = JsonNode.Parse(File.ReadAllText(CatalogPath))!.AsObject();
        catalog["contentVersion"] = version;
        catalog["bundles"]!.AsArray().Add(new JsonObject
        {
            ["name"] = name,
            ["internalId"] = "{RemoteLoadPath}1.0.0/a/" + name,
            ["size"] = bundle.Length,
            ["sha256"] = hash,
            ["dependencies"] = new JsonArray(),
            ["shipped"] = false,
        });
        catalog["assets"]!.AsArray().Add(new JsonObject
        {
            ["address"] = "Assets/Big/noise.bin",
            ["type"] = "Bytes",
            ["bundle"] = name,
            ["entry"] = "Assets/Big/noise.bin",
            ["labels"] = new JsonArray("preload"),
            ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(noise)),
        });
        var bytes = Encoding.UTF8.GetBytes(catalog.ToJsonString());
        File.WriteAllBytes(CatalogPath, bytes);
        File.WriteAllText(Path.Combine(folder, "AddressablesMainContentCatalog.hash"), Convert.ToHexStringLower(SHA256.HashData(bytes)));

        _served.EditConfig(config => config["custom"]!["LaunchPanel"]!["bundlePatchVersions"] = $"1.0.0.{version}");
        return (name, bundle.Length);
    }

    private string ServedTag(string bundleName)
    {
        using var http = new HttpClient();
        using var head = new HttpRequestMessage(HttpMethod.Head, new Uri(_served.Server.HttpUrl!, "1.0.0/a/" + bundleName));
        using var answer = http.Send(head);
        return answer.Headers.ETag!.ToString();
    }
}
