using Backend.Faults;
using Backend.Hosting;
using Engine;
using Engine.Hosting;
using Engine.Logging;
using Engine.Tasks;
using Services;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Tests.Shell;

/// <summary>The remote configuration fetched from the real server on loopback and activated only after a successful fetch.</summary>
public sealed class RemoteConfigTest : IAsyncLifetime
{
    private const string Route = "api/remote-config";

    private readonly HeadlessHost _host = new();
    private readonly string _root = Directory.CreateTempSubdirectory("remote-config-").FullName;
    private readonly FaultInjector _faults = new();
    private readonly SocketsHttpHandler _handler = new();
    private readonly List<(bool OnMainThread, bool NewValues)> _callbacks = [];
    private BackendServer? _server;
    private Task? _heldFetch;

    private string ConfigFile => Path.Combine(_root, "content", "config", "remote-config.json");

    private static RemoteConfiguration Service => RemoteConfiguration.DefaultInstance!;

    public async Task InitializeAsync()
    {
        Publish("1", """{ "shop_banner": "spring" }""");
        _server = await BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = Path.Combine(_root, "content"),
            DataFolder = Path.Combine(_root, "server-data"),
            HttpsPort = null,
            Faults = _faults,
        });
        RemoteConfiguration.Configure(_server.HttpUrl!, _handler, TimeSpan.FromSeconds(30));
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        if (_server is not null)
        {
            // A request still held by the server is cut off rather than waited for.
            await _server.StopAsync(new CancellationToken(canceled: true));
            await _server.DisposeAsync();
        }

        if (_heldFetch is not null)
        {
            // Fails with the stop. Left unobserved, its failure would be reported whenever the collector finalises
            // it, into the log of whichever test runs then.
            await Assert.ThrowsAnyAsync<Exception>(() => _heldFetch);
        }

        _handler.Dispose();

        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_successful_fetch_activates_and_hands_the_activation_to_the_callback_on_the_main_thread()
    {
        Fetch();
        Assert.Equal([(true, true)], _callbacks);
        Assert.Equal("spring", Service.GetValue("shop_banner"));
        Assert.Equal(LastFetchStatus.Success, FirebaseUtils.RemoteConfig.LastFetchState);
        Assert.Contains("LastFetchStatus: Success", _host.LogCapture.Messages(LogType.Log));

        // The same values again activate nothing new; changed ones do.
        Fetch();
        Publish("2", """{ "shop_banner": "summer", "daily_reward_enabled": "true" }""");
        Fetch();

        Assert.Equal([(true, true), (true, false), (true, true)], _callbacks);
        Assert.Equal("summer", Service.GetValue("shop_banner"));
        Assert.Equal("true", Service.GetValue("daily_reward_enabled"));
    }

    public static TheoryData<string> Failures => ["server error", "server down", "answer cut short"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_leaves_the_active_values_and_does_not_call_back(string failure)
    {
        Fetch();
        Publish("2", """{ "shop_banner": "summer" }""");
        switch (failure)
        {
            case "server error":
                _faults.Add(new FaultRule(Route, FaultKind.ServerError));
                break;
            case "server down":
                // The stop's continuations come back through the engine's main thread, so frames run while it stops.
                var stop = _server!.DisposeAsync().AsTask();
                Pump(() => stop.IsCompleted);
                _server = null;
                break;
            case "answer cut short":
                _faults.Add(new FaultRule(Route, FaultKind.DropAfterBytes, AfterBytes: 10));
                break;
        }

        Fetch();

        Assert.Equal([(true, true)], _callbacks);
        Assert.Equal("spring", Service.GetValue("shop_banner"));
        Assert.Equal(LastFetchStatus.Failure, FirebaseUtils.RemoteConfig.LastFetchState);
        Assert.Contains("LastFetchStatus: Failure", _host.LogCapture.Messages(LogType.Log));
        Assert.Equal(1, _host.LogCapture.Count(LogType.Exception));
    }

    [Fact]
    public void A_fetch_that_ends_while_another_is_pending_activates_nothing()
    {
        Fetch();
        Publish("2", """{ "shop_banner": "summer" }""");

        var task = FirebaseUtils.RemoteConfig.FetchRemoteConfig(OnActivated);

        // This fetch has its answer once the service says so; it reads the status only at the next frame.
        SpinUntil(() => Service.LastFetchStatus == LastFetchStatus.Success);
        _faults.Add(new FaultRule(Route, FaultKind.Slow, Delay: TimeSpan.FromHours(1)));
        var other = Service.FetchAsync(TimeSpan.Zero);
        _heldFetch = other;
        Run(task);

        Assert.False(other.IsCompleted);
        Assert.Equal([(true, true)], _callbacks);
        Assert.Equal("spring", Service.GetValue("shop_banner"));
        Assert.Equal(LastFetchStatus.Pending, FirebaseUtils.RemoteConfig.LastFetchState);
        Assert.Contains("LastFetchStatus: Pending", _host.LogCapture.Messages(LogType.Log));
    }

    private void Fetch() => Run(FirebaseUtils.RemoteConfig.FetchRemoteConfig(OnActivated));

    private void OnActivated(Task<bool> activation) => _callbacks.Add((Player.IsMainThread, activation.Result));

    private void Publish(string version, string values)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigFile)!);
        File.WriteAllText(ConfigFile, $$"""{ "version": "{{version}}", "values": {{values}} }""");
    }

    private void Run(GameTask task)
    {
        Pump(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    // The server answers on its own threads; the test thread gives way to them between frames.
    private void Pump(Func<bool> done) => _host.StepUntil(() =>
    {
        Thread.Yield();
        return done();
    }, maxFrames: 10_000_000);

    private static void SpinUntil(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromMinutes(1)), "The condition never held.");
    }
}
