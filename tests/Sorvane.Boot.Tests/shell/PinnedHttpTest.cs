using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Tests.Shell;

public sealed class PinnedHttpTest : IDisposable
{
    public void Dispose() => PinnedHttp.Reset();

    [Fact]
    public void ClientsOfOneServerShareTheHandlerAndANewPinGetsANewOne()
    {
        var timeout = TimeSpan.FromSeconds(5);
        var first = PinnedHttp.SharedHandler("AA:BB", timeout);
        Assert.Same(first, PinnedHttp.SharedHandler("aa:bb", timeout));

        // Connections opened under the old identity must not carry requests meant for the new one.
        var other = PinnedHttp.SharedHandler("CC:DD", timeout);
        Assert.NotSame(first, other);
    }
}
