using Engine.Hosting;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

public sealed class HostRunTest
{
    [Fact]
    public void The_loop_ends_when_the_app_quits_and_returns_its_exit_code()
    {
        WindowScreenshotTest.RequireDisplay();
        using var engine = new HeadlessHost();
        using var host = new DesktopHost(new DesktopHostOptions { Title = "quit test", Width = 160, Height = 90, VSync = false });
        var frames = 0;

        var code = host.Run(() =>
        {
            frames++;
            if (frames == 2)
            {
                Player.Quit(3);
            }
        });

        Assert.Equal(3, code);
        Assert.Equal(2, frames);
        Assert.Equal(2, host.FrameCount);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal((160, 90), (Screen.Width, Screen.Height));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 20000)]
    public void Impossible_window_sizes_are_refused_before_a_window_opens(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new DesktopHost(new DesktopHostOptions { Width = width, Height = height }));
}
