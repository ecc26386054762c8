/*
 * Checks the server's start-up and hosting: the ports it binds, its self-made certificate, the API
 * routes beside static files, and request bodies that arrive in parts. The port and certificate
 * tests go through ServerFixture, whose client is used for the HTTPS requests that must succeed.
 * The API tests call BackendServer directly with a temporary content root, because they supply
 * routes of their own, and talk to it over plain HTTP. Those tests stop the server before they
 * delete its folder.
 */
using System.Net;
using System.Security.Authentication;
using Backend.Hosting;
using Microsoft.AspNetCore.Builder;

namespace Backend.Tests.Hosting;

public sealed class BackendServerTest
{
    [Fact]
    public async Task Port_zero_binds_loopback_ports_and_reports_them()
    {
        await using var server = await ServerFixture.StartAsync();

        foreach (var url in new[] { server.Server.HttpUrl!, server.Server.HttpsUrl! })
        {
            Assert.Equal("127.0.0.1", url.Host);
            Assert.NotEqual(0, url.Port);
            Assert.Equal("/", url.AbsolutePath);
        }

        Assert.NotEqual(server.Server.HttpUrl!.Port, server.Server.HttpsUrl!.Port);
    }

    [Fact]
    public async Task Client_that_does_not_pin_the_certificate_is_refused_and_one_that_does_connects()
    {
        await using var server = await ServerFixture.StartAsync(s => s.WriteFile("x.hash", 10));
        using var unpinned = new HttpClient();
        // The wrong pin has 64 characters, like a real thumbprint, so it is refused for its value
        // and not for its length.
        using var wrongPin = ServerFixture.PinnedClient(new string('A', 64));

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => unpinned.GetAsync(new Uri(server.Server.HttpsUrl!, "x.hash")));
        // The inner exception shows that the TLS handshake failed. A server that could not be
        // reached would also give an HttpRequestException, but with another cause.
        Assert.IsType<AuthenticationException>(error.InnerException);
        await Assert.ThrowsAsync<HttpRequestException>(() => wrongPin.GetAsync(new Uri(server.Server.HttpsUrl!, "x.hash")));
        using var pinned = await server.Client.GetAsync(new Uri(server.Server.HttpsUrl!, "x.hash"));
        Assert.Equal(HttpStatusCode.OK, pinned.StatusCode);
    }

    [Fact]
    public async Task Certificate_is_made_once_and_kept_in_the_data_folder()
    {
        await using var server = await ServerFixture.StartAsync();
        var first = server.Server.CertificateThumbprint;
        var file = Path.Combine(server.DataFolder, DevelopmentCertificate.FileName);
        Assert.True(File.Exists(file));
        // Unix file modes cannot be read on Windows. Elsewhere only the owner may read or write
        // the file.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // The thumbprint was taken before the restart. Finding the same one afterwards shows that
        // the certificate was kept and not made again.
        await server.RestartAsync();

        Assert.Equal(first, server.Server.CertificateThumbprint);
        // A SHA-256 hash is 32 bytes, which makes 64 hex digits.
        Assert.Equal(64, first!.Length);
    }

    [Fact]
    public async Task Damaged_certificate_file_is_replaced_by_a_new_certificate()
    {
        await using var server = await ServerFixture.StartAsync(s =>
        {
            Directory.CreateDirectory(s.DataFolder);
            File.WriteAllText(Path.Combine(s.DataFolder, DevelopmentCertificate.FileName), "not a certificate");
        });

        using var response = await server.Client.GetAsync(server.Server.HttpsUrl!);
        // Even a 404 proves the point: an HTTP answer can only come after the TLS handshake
        // succeeded, so the server had a usable certificate despite the damaged file.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Platform_api_routes_answer_under_api_beside_the_static_content()
    {
        var root = Path.Combine(Path.GetTempPath(), "backend-api-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "api"));
        // This file sits where the route's address would lead in the content folder. If static
        // files were looked up first, its text would come back instead of "pong".
        File.WriteAllText(Path.Combine(root, "api", "ping"), "a file that the route shadows");
        File.WriteAllText(Path.Combine(root, "hello.txt"), "static");
        try
        {
            // The server is declared inside the try, so it is disposed before the finally block
            // deletes the folder it works in.
            await using var server = await BackendServer.StartAsync(new BackendOptions
            {
                ContentRoot = root,
                DataFolder = Path.Combine(root, ".data"),
                HttpsPort = null,
                ApiRoutes = { api => api.MapGet("/ping", () => "pong") },
            });
            using var client = new HttpClient { BaseAddress = server.HttpUrl };

            Assert.Equal("pong", await client.GetStringAsync("api/ping"));
            Assert.Equal("static", await client.GetStringAsync("hello.txt"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The two writes carry 5 bytes each, then 1 MiB each, then 1,500 each with no length
    /// announced.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(2 * 1024 * 1024, false)]
    [InlineData(3000, true)]
    public async Task Platform_api_reads_a_body_that_arrives_in_pieces_whole(int length, bool chunked)
    {
        var root = Path.Combine(Path.GetTempPath(), "backend-body-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            await using var server = await BackendServer.StartAsync(new BackendOptions
            {
                ContentRoot = root,
                DataFolder = Path.Combine(root, ".data"),
                HttpsPort = null,
                Platform = null,
                ApiRoutes =
                {
                    api => api.MapPost("/echo", async (Microsoft.AspNetCore.Http.HttpRequest request) =>
                    {
                        using var copy = new MemoryStream();
                        await request.Body.CopyToAsync(copy);
                        // The route answers with a hash, so a lost, repeated or reordered byte
                        // shows in a short string and the body need not travel back.
                        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(copy.ToArray()));
                    }),
                },
            });
            var body = new byte[length];
            // The length is the seed, so a case sends the same bytes on each run.
            new Random(length).NextBytes(body);
            using var client = new HttpClient { BaseAddress = server.HttpUrl };
            using var content = new PiecesContent(body, chunked);

            using var response = await client.PostAsync("api/echo", content);

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(body)), await response.Content.ReadAsStringAsync());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A body sent in two writes with a pause between them, so the server sees the first part alone.</summary>
    private sealed class PiecesContent(byte[] body, bool chunked) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var half = body.Length / 2;
            await stream.WriteAsync(body.AsMemory(0, half));
            // Without the flush the first half could wait in a buffer and leave together with the
            // second, and the server would not see a partial body.
            await stream.FlushAsync();
            await Task.Delay(50);
            // The second write takes all that remains, so an odd length loses nothing to the
            // integer division.
            await stream.WriteAsync(body.AsMemory(half));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            // False tells HttpClient that the length is unknown, so it sends the body chunked.
            // True makes it send a Content-Length header.
            return !chunked;
        }
    }

    [Fact]
    public async Task Missing_content_folder_is_a_clear_error()
    {
        // The new GUID in the name makes sure the folder does not exist. The message must contain
        // the folder's name, so that whoever starts the server can see which path was wrong.
        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N")),
            DataFolder = Path.GetTempPath(),
        }));
        Assert.Contains("no-such-folder-", error.Message, StringComparison.Ordinal);
    }
}
