using System.Net;

namespace Backend.Tests.Platform;

public sealed class AppConfTest : IAsyncLifetime
{
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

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
        Assert.True(head.Content.Headers.ContentLength > 0);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Contains("serverTime", await get.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_folder_where_the_configuration_file_belongs_answers_503()
    {
        Directory.CreateDirectory(ConfigPath);

        using var response = await _server.Client.GetAsync(Url);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }
}
