using Engine.Hosting;
using Engine.Logging;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Tests.Shell;

public sealed class ProxyRegistryTest : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameShell _shell;

    // No frame is stepped, so the shell's start-up never begins: only its registry is used.
    public ProxyRegistryTest() => _shell = GameShell.Instance!;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_missing_proxy_logs_its_name_and_gives_the_default()
    {
        Assert.False(_shell.CallProxy<bool>("CheckInGame"));
        Assert.Null(_shell.CallProxyInput1<string, uint>("GetMessage", 3));
        Assert.Equal((false, null), _shell.CallProxy<bool, string>("GetTranslateCcode"));
        Assert.Null(_shell.GetProxy<Action>("HideLoadingBar"));

        Assert.Equal(4, _host.LogCapture.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("Not exist proxy name: ", StringComparison.Ordinal)));
        Assert.True(_host.LogCapture.Contains(LogType.Error, "Not exist proxy name: CheckInGame"));
    }

    [Fact]
    public void Shapes_are_separate_tables_and_a_later_registration_replaces_an_earlier_one()
    {
        var calls = new List<string>();
        _shell.RegistProxy("X", () => calls.Add("action"));
        _shell.RegistProxy<bool>("X", () => true);
        _shell.RegistProxy<int>("X", () => 1);
        _shell.RegistProxy<int>("X", () => 2);
        _shell.RegistProxyInput1<string, uint>("X", id => "msg" + id);
        _shell.RegistProxyInput1<string, int, int>("X", n => Tuple.Create("tip" + n, n + 1));

        _shell.CallProxy("X");
        Assert.Equal(["action"], calls);
        Assert.True(_shell.CallProxy<bool>("X"));
        Assert.Equal(2, _shell.CallProxy<int>("X"));
        Assert.Equal("msg7", _shell.CallProxyInput1<string, uint>("X", 7));
        Assert.Equal(("tip4", 5), _shell.CallProxyInput1<string, int, int>("X", 4));

        // Same name, argument of another type: a different shape, so not found.
        Assert.Null(_shell.CallProxyInput1<string, int>("X", 7));
        Assert.True(_host.LogCapture.Contains(LogType.Error, "Not exist proxy name: X"));
    }

    [Fact]
    public void Unregistering_removes_only_the_plain_action()
    {
        _shell.RegistProxy("HideLoadingBar", () => { });
        _shell.RegistProxy<bool>("HideLoadingBar", () => true);
        _shell.UnRegistProxy("HideLoadingBar");
        _shell.UnRegistProxy("NeverRegistered");
        Assert.DoesNotContain(_host.LogCapture.Entries, IsMiss);

        _shell.CallProxy("HideLoadingBar");
        Assert.True(_host.LogCapture.Contains(LogType.Error, "Not exist proxy name: HideLoadingBar"));
        Assert.True(_shell.CallProxy<bool>("HideLoadingBar"));
    }

    [Fact]
    public void A_registered_pair_that_returns_defaults_is_not_a_miss()
    {
        _shell.RegistProxy<bool, string>("GetTranslateCcode", () => Tuple.Create(false, (string)null!));

        Assert.Equal((false, null), _shell.CallProxy<bool, string>("GetTranslateCcode"));
        Assert.DoesNotContain(_host.LogCapture.Entries, IsMiss);
    }

    // The log is the process's: a late failure of an earlier test's network call may land in it, so only the
    // registry's own complaint counts.
    private static bool IsMiss(LogEntry entry) => entry.Message.StartsWith("Not exist proxy name: ", StringComparison.Ordinal);

    [Fact]
    public void A_failing_proxy_reaches_the_caller_and_a_proxy_may_change_the_registry()
    {
        _shell.RegistProxy("Boom", () => throw new InvalidOperationException("boom"));
        _shell.RegistProxy("Swap", () => _shell.UnRegistProxy("Swap"));

        Assert.Throws<InvalidOperationException>(() => _shell.CallProxy("Boom"));
        _shell.CallProxy("Swap");
        Assert.Null(_shell.GetProxy<Action>("Swap"));
    }

    [Fact]
    public void Releasing_the_shell_clears_the_registry()
    {
        _shell.RegistProxy<bool>("CheckInGame", () => true);
        _shell.Destroy();

        var next = GameShell.Instance!;
        Assert.NotSame(_shell, next);
        Assert.False(next.CallProxy<bool>("CheckInGame"));
    }
}
