/*
 * Runs DesktopHost with a real window and checks how its loop ends, which exit code it returns and
 * how it paces frames while the window can't be seen. The tests that open a window first require a
 * display, then create a HeadlessHost for the engine and the DesktopHost after it, so the window
 * is disposed first. Frames are counted in the callback given to Run.
 */
using Engine.Hosting;
using Engine.Loop;
using Engine.Rendering;
using SDL;

namespace Engine.Desktop.Tests;

public sealed class HostRunTest
{
    [Fact]
    public void A_close_asked_from_another_thread_ends_the_loop_after_the_frame_with_the_exit_code_of_a_closed_window()
    {
        WindowScreenshotTest.RequireDisplay();
        using var engine = new HeadlessHost();
        using var host = new DesktopHost(new DesktopHostOptions { Title = "close test", Width = 160, Height = 90, VSync = false });
        var frames = 0;

        var code = host.Run(() =>
        {
            if (++frames == 3)
            {
                // A signal handler runs on a thread of its own.
                Task.Run(host.RequestClose).Wait();
            }
        });

        Assert.Equal(0, code);
        Assert.Equal(3, frames);
        Assert.True(host.CloseRequested);
    }

    /// <summary>
    /// Each row pairs an event that takes the window out of sight with the one that brings it back:
    /// hidden and shown, minimized and restored, occluded and exposed.
    /// </summary>
    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_HIDDEN, SDL_EventType.SDL_EVENT_WINDOW_SHOWN)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED, SDL_EventType.SDL_EVENT_WINDOW_RESTORED)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED, SDL_EventType.SDL_EVENT_WINDOW_EXPOSED)]
    public void A_window_no_one_sees_runs_at_the_low_frame_rate_until_it_is_seen_again(SDL_EventType away, SDL_EventType back)
    {
        WindowScreenshotTest.RequireDisplay();
        using var engine = new HeadlessHost();
        using var host = new DesktopHost(new DesktopHostOptions { Title = "pacing test", Width = 160, Height = 90, VSync = false });
        Time.TargetFrameRate = 60;
        Assert.True(host.IsVisible);
        Assert.Equal(60, host.PacedFrameRate);

        // Fed straight to the host: the display server's own map and expose events must not race the test's.
        Feed(host, away);
        Assert.False(host.IsVisible);
        Assert.Equal(DesktopHost.HiddenFrameRate, host.PacedFrameRate);
        // A target of 0 doesn't lift the low rate while the window is out of sight. Once it is
        // seen again, the paced rate follows the target as it is then, so 0 is expected and not
        // the earlier 60.
        Time.TargetFrameRate = 0;
        Assert.Equal(DesktopHost.HiddenFrameRate, host.PacedFrameRate);

        Feed(host, back);
        Assert.True(host.IsVisible);
        Assert.Equal(0, host.PacedFrameRate);
    }

    /// <summary>
    /// Calls Translate directly and so bypasses SDL's queue. SDL_Event is a union, so the type set
    /// in its window member is also the type of the event.
    /// </summary>
    private static void Feed(DesktopHost host, SDL_EventType type) =>
        host.Translate(new SDL_Event { window = new SDL_WindowEvent { type = type } });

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
                // Quitting doesn't cut the frame short: frame 2 is still counted by the host and
                // by Time, and the loop then returns 3.
                Player.Quit(3);
            }
        });

        Assert.Equal(3, code);
        Assert.Equal(2, frames);
        Assert.Equal(2, host.FrameCount);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal((160, 90), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// Each row has one impossible side, 0 or 20000, next to an ordinary 100. No display is
    /// required because the constructor must throw before it opens a window.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 20000)]
    public void Impossible_window_sizes_are_refused_before_a_window_opens(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new DesktopHost(new DesktopHostOptions { Width = width, Height = height }));
}
