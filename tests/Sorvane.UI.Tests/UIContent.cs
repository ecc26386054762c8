/*
 * Gives tests a complete content pipeline in a temporary folder. StartAsync is the way in, and its
 * order matters: source files are written and built, web pictures are added to the built server
 * folder, the server starts, and only then can the delivery system be given the server's address
 * and certificate thumbprint. Tests then advance the headless host with StepUntil, since loads
 * progress alongside frames. DisposeAsync stops the host and the server before deleting the
 * folder.
 */
using Backend.Faults;
using Backend.Hosting;
using ContentBuilder;
using Delivery.Runtime;
using Engine.Hosting;
using Microsoft.AspNetCore.Routing;
using Image = Engine.Graphics.Image;

namespace Sorvane.UI.Tests;

/// <summary>
/// Content built by the real content builder and served by the project's server on loopback: shipped pictures and
/// templates, remote ones (over HTTPS, trusting exactly the server's certificate), plain-HTTP web pictures under
/// "web/", a headless host and the app's delivery system started on all of it.
/// </summary>
public sealed class UIContent : IAsyncDisposable
{
    /// <summary>
    /// The delivery system is started with this value, and content.json in WriteContent spells out
    /// the same text, so a change has to be made in both places.
    /// </summary>
    public const string BuildVersion = "1.0.0";

    /// <summary>Colours of the pictures, by name: "Assets/Pics/{name}.png", "Assets/Remote/{name}.png" and "web/{name}.png".</summary>
    public static readonly IReadOnlyDictionary<string, (byte R, byte G, byte B)> Colours = new Dictionary<string, (byte, byte, byte)>
    {
        ["red"] = (255, 0, 0),
        ["green"] = (0, 255, 0),
        ["blue"] = (0, 0, 255),
    };

    private UIContent(string root)
    {
        Root = root;
        ContentFolder = Path.Combine(root, "content");
        OutputFolder = Path.Combine(root, "out");
    }

    public string Root { get; }

    public string ContentFolder { get; }

    public string OutputFolder { get; }

    public string ServerFolder => Path.Combine(OutputFolder, "server");

    /// <summary>
    /// Null until StartAsync reaches the step that fills it, as are Host and Delivery; DisposeAsync
    /// tests for null despite the non-nullable type, because a start can fail halfway.
    /// </summary>
    public BackendServer Server { get; private set; } = null!;

    /// <summary>
    /// Created with the object and handed to the server at its start, as is the request log, so a
    /// test can reach both while the server runs.
    /// </summary>
    public FaultInjector Faults { get; } = new();

    public RequestLog Requests { get; } = new();

    public HeadlessHost Host { get; private set; } = null!;

    public DeliverySystem Delivery { get; private set; } = null!;

    /// <summary>The plain-HTTP address of a web picture ("web/red.png") or of a test route ("api/...").</summary>
    public string Web(string relative) => new Uri(Server.HttpUrl!, relative).ToString();

    /// <summary>Builds and serves the content; <paramref name="routes"/> adds endpoints under "/api" for the web tests.</summary>
    public static async Task<UIContent> StartAsync(Action<RouteGroupBuilder>? routes = null)
    {
        // A new GUID gives each instance its own folder, so no cache or server data carries over
        // from another test.
        var content = new UIContent(Path.Combine(Path.GetTempPath(), "ui-tests", Guid.NewGuid().ToString("N")));
        try
        {
            content.WriteContent();
            ContentBuild.Run(new BuildOptions(content.ContentFolder, content.OutputFolder));
            // Runs after the build because it writes into the build's output, not its sources:
            // these files are served as they are and belong to no bundle.
            content.WriteWebPictures();
            // Port 0 lets the system pick free ports, which is why addresses are taken from the
            // server's HttpUrl and HttpsUrl afterwards.
            content.Server = await BackendServer.StartAsync(new BackendOptions
            {
                ContentRoot = content.ServerFolder,
                DataFolder = Path.Combine(content.Root, "server-data"),
                HttpPort = 0,
                HttpsPort = 0,
                Faults = content.Faults,
                RequestLog = content.Requests,
                ApiRoutes = routes is null ? [] : [routes],
            });
            content.Host = new HeadlessHost();
            content.Delivery = ContentDelivery.Start(new DeliverySettings
            {
                CacheFolder = Path.Combine(content.Root, "cache"),
                RemoteLoadPath = content.Server.HttpsUrl!.ToString(),
                BuildVersion = BuildVersion,
                PinnedCertificateThumbprint = content.Server.CertificateThumbprint,
                StreamingAssetsFolder = Path.Combine(content.OutputFolder, "app", "StreamingAssets"),
            });
            var ready = content.Delivery.InitializeAsync();
            // Initialization is stepped to its end rather than awaited, so frames keep running
            // while it works.
            content.StepUntil(() => ready.IsDone);
            return content;
        }
        catch
        {
            // Cleans up whatever part had started, then rethrows so the caller sees the first
            // failure.
            await content.DisposeAsync();
            throw;
        }
    }

    /// <summary>A solid 4x4 picture of one of <see cref="Colours"/>, as PNG.</summary>
    public static byte[] Png(string colour)
    {
        var (r, g, b) = Colours[colour];
        // Sixteen pixels of four bytes, 64 in all; "red" repeats 255, 0, 0, 255, the last byte
        // being full opacity.
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        }

        return new Image(4, 4, pixels).EncodePng();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, giving background work (file and network transfers) a
    /// moment between frames; fails after a generous real-time bound.
    /// </summary>
    public int StepUntil(Func<bool> condition, double frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        // The bound is wall-clock time; frameSeconds only sets how much time the host simulates
        // per step and does not stretch or shorten it.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        for (var frames = 0; ; frames++)
        {
            // Tested before the first step, so a condition that already holds returns 0 frames. It
            // is evaluated again after each step to skip the sleep, so it must bear being called
            // twice per frame.
            if (condition())
            {
                return frames;
            }

            if (DateTime.UtcNow > deadline)
            {
                var lastLines = Host.LogCapture.Entries.TakeLast(10).Select(e => $"{e.Type}: {e.Message}");
                throw new TimeoutException($"The condition did not hold after {frames} frames. Last log lines: {string.Join(" | ", lastLines)}");
            }

            Host.Step(frameSeconds);
            if (!condition())
            {
                Thread.Sleep(2);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The host goes before the server that answers its requests, and the folder goes last,
            // in the finally block, even when one of these two throws.
            Host?.Dispose();
            if (Server is not null)
            {
                await Server.DisposeAsync();
            }
        }
        finally
        {
            try
            {
                // A file still held open, or a folder that was never created, raises an
                // IOException, which is swallowed so that cleanup does not fail a test.
                Directory.Delete(Root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private void WriteContent()
    {
        // A file's load address is its group's address plus its file name: panels/Layer1.prefab
        // loads as "Assets/Panels/Layer1.prefab". The remote and slow groups are the ones not
        // marked as shipped.
        Write("content.json", System.Text.Encoding.UTF8.GetBytes("""
            {
              "buildVersion": "1.0.0",
              "groups": [
                { "bundle": "pics", "folder": "pics", "address": "Assets/Pics/", "shipped": true },
                { "bundle": "remote", "folder": "remote", "address": "Assets/Remote/" },
                { "bundle": "pool", "folder": "pool", "address": "Assets/Pool/", "shipped": true },
                { "bundle": "slow", "folder": "slow", "address": "Assets/Slow/" },
                { "bundle": "panels", "folder": "panels", "address": "Assets/Panels/", "shipped": true }
              ]
            }
            """));
        foreach (var colour in Colours.Keys)
        {
            Write($"pics/{colour}.png", Png(colour));
            Write($"remote/{colour}.png", Png(colour));
        }

        // Listed as a picture, but its bytes are not one: every load of it fails.
        Write("pics/broken.png", "these bytes are not a picture"u8.ToArray());
        Write("pics/notes.txt", "a text, not a texture"u8.ToArray());
        foreach (var name in new[] { "Fish", "Crab" })
        {
            Write($"pool/{name}.prefab", Template(name, 0f));
        }

        Write("slow/Eel.prefab", Template("Eel", 0f));
        // The last argument is the local z from which the canvas tests pick a layer by rounding
        // down: 1.2 names layer 1, while 7 lies beyond their three layers.
        Write("panels/Layer1.prefab", Template("Layer1", 1.2f));
        Write("panels/Nowhere.prefab", Template("Nowhere", 7f));
    }

    private void WriteWebPictures()
    {
        var web = Path.Combine(ServerFolder, "web");
        Directory.CreateDirectory(web);
        foreach (var colour in Colours.Keys)
        {
            File.WriteAllBytes(Path.Combine(web, colour + ".png"), Png(colour));
        }

        // HTML under a picture's name, for a download that succeeds but cannot be decoded.
        File.WriteAllBytes(Path.Combine(web, "not-a-picture.png"), "<html>moved</html>"u8.ToArray());
        File.WriteAllBytes(Path.Combine(web, "huge.png"), HugePngHeader(8192, 8192));
        var big = new byte[300_000];
        // The fixed seed produces the same 300,000 bytes on every run.
        new Random(3).NextBytes(big);
        File.WriteAllBytes(Path.Combine(web, "big.bin"), big);
    }

    /// <summary>
    /// The invariant culture matters: with a decimal comma, 1.2 would be written as "1,2" and give
    /// the position array a fourth number.
    /// </summary>
    private static byte[] Template(string name, float z) => System.Text.Encoding.UTF8.GetBytes(
        $$$"""{"format": 1, "root": {"id": 1, "name": "{{{name}}}", "position": [3, 4, {{{z.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}], "components": []}}""");

    // The start of a PNG that says it is width x height pixels: enough for a reader of headers, tiny on the wire.
    private static byte[] HugePngHeader(int width, int height)
    {
        // The 13 header bytes are width, height, bit depth 8, colour type 6 (RGBA) and three
        // method bytes left at zero. Decoded, 8192 x 8192 pixels would take 268,435,456 bytes, yet
        // no pixel data is written.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR"u8, ihdr);
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The length counts the data alone, but
    /// the checksum covers type and data, hence the joined array; IEND has length 0 and still gets
    /// a checksum over its four type bytes.
    /// </summary>
    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typed = [.. type, .. data];
        png.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // Standard reflected CRC-32, as PNG requires: it starts with all bits set, takes the low
        // bit first, and inverts the result at the end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(ContentFolder, relative);
        // Creates missing parent folders too, so the first write into a group also creates that
        // group's folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
