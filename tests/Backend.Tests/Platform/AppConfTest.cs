/*
 * Checks the app configuration route when its file is readable, when a folder takes its place and
 * when the file's permissions forbid reading. The first two tests write below the content folder
 * of a ServerFixture made for each test, while the last starts a separate server process, since
 * file permissions only count for a user who is not root. In each case the file is put in place
 * before the first request that depends on it.
 */
using System.Net;

namespace Backend.Tests.Platform;

public sealed class AppConfTest : IAsyncLifetime
{
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Worked out on each use, because the server's folder is known only after InitializeAsync.
    /// </summary>
    private string ConfigPath => Path.Combine(_server.ContentRoot, "config", "app-config.json");

    private Uri Url => new(_server.Server.HttpsUrl!, "api/appconf/server_config");

    [Fact]
    public async Task HEAD_answers_as_GET_does_without_the_body()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigPath)!);
        File.WriteAllText(ConfigPath, """{ "custom": { "LaunchPanel": { "serverVersion": "1.0.0" } } }""");

        using var get = await _server.Client.GetAsync(Url);
        using var head = await _server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url));

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal("application/json", head.Content.Headers.ContentType!.MediaType);
        // The length must be stated although no body follows. A missing header gives null here,
        // and null > 0 is false, so that fails too.
        Assert.True(head.Content.Headers.ContentLength > 0);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        // The file written above has no serverTime, so finding it shows the server adds it and
        // does not just pass the file on.
        Assert.Contains("serverTime", await get.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_folder_where_the_configuration_file_belongs_answers_503()
    {
        // Makes a folder with the file's own name: the path exists, but reading it as a file
        // fails. That must count as unavailable, not as absent.
        Directory.CreateDirectory(ConfigPath);

        using var response = await _server.Client.GetAsync(Url);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_configuration_file_the_server_may_not_read_answers_503_until_it_may()
    {
        // Root reads every file, so the server runs as an unprivileged user for this one.
        var root = Directory.CreateTempSubdirectory("unreadable-config-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            var data = Path.Combine(root, "data");
            var config = Path.Combine(content, "config", "app-config.json");
            Directory.CreateDirectory(Path.GetDirectoryName(config)!);
            Directory.CreateDirectory(data);
            File.WriteAllText(config, """{ "custom": { "LaunchPanel": { "serverVersion": "1.0.0" } } }""");
            // Mode 755. The temporary folder starts out open to its owner only, so without this
            // the unprivileged server could not reach the file, and the test would meet the wrong
            // obstacle.
            const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            foreach (var folder in new[] { root, content, Path.GetDirectoryName(config)! })
            {
                File.SetUnixFileMode(folder, Open);
            }

            // Mode 777, since the server runs as another user and needs to write in its data
            // folder.
            File.SetUnixFileMode(data, Open | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite);
            // Taken away before the server starts, so it has not been able to read the file before
            // the first request.
            File.SetUnixFileMode(config, UnixFileMode.None);
            await using var server = await ServeProcess.StartUnprivilegedAsync(content, data);
            using var http = new HttpClient { BaseAddress = server.Url };

            using var refused = await http.GetAsync("api/appconf/server_config");
            // Mode 644 is restored while the same process keeps running, so the next request must
            // try the file again and not repeat an earlier failure.
            File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            using var served = await http.GetAsync("api/appconf/server_config");
            // Read before the checks so that the body can serve as the message if the status is
            // wrong.
            var servedBody = await served.Content.ReadAsStringAsync();

            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.Contains("cannot be read", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.True(served.StatusCode == HttpStatusCode.OK, servedBody);
        }
        finally
        {
            // The server was declared inside the try block, so it is disposed before this runs and
            // no longer uses the folders being deleted.
            Directory.Delete(root, recursive: true);
        }
    }
}
