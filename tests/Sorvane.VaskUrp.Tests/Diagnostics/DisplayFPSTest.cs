/*
 * Checks the text, sizes and frame rate setting of an on-screen frame rate display, and a timer
 * that splits elapsed time into parts. The constructor restarts the player on a manual clock, so a
 * measured rate follows only from the time the tests advance. Overlay builds the component while
 * inactive, and Frames then advances the clock, steps the player and runs the GUI pass that
 * rebuilds the text. The timer test has its own stepped time source and needs no frames.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Pipeline.Overlay;
using Engine.Pipeline.Tests;
using Engine.Rendering;
using Sorvane.VaskUrp.Diagnostics;

namespace Sorvane.VaskUrp.Tests.Diagnostics;

[Collection(GlCollection.Name)]
public sealed class DisplayFPSTest : PipelineTest
{
    private readonly ManualClock _clock = new();

    public DisplayFPSTest(GlFixture gl)
        : base(gl)
    {
        // The player is restarted so that it reads this test's clock; real time would make the
        // measured rates vary.
        Engine.Player.Shutdown();
        Engine.Player.Start(_clock);
    }

    [Fact]
    public void Before_a_second_is_measured_the_frame_time_reads_as_not_known_rather_than_infinite()
    {
        var fps = Overlay();
        // Three frames last 0.05 s, so no rate exists yet and dividing by it would give an
        // infinite frame time.
        Frames(fps, 3, 1 / 60.0);
        Assert.StartsWith("  -- ms, (0 fps)", DisplayFPS.Text);
    }

    [Theory]
    [InlineData(60, "  16.7 ms, (60 fps)")]
    [InlineData(30, "  33.3 ms, (30 fps)")]
    public void After_a_second_the_rate_and_frame_time_show(int rate, string line)
    {
        var fps = Overlay();
        // Two seconds and two frames, so at least one full second has been measured. The frame
        // time is 1000 / rate: 16.7 ms at 60 and 33.3 ms at 30.
        Frames(fps, (rate * 2) + 2, 1.0 / rate);
        Assert.StartsWith(line, DisplayFPS.Text);
        Assert.Contains("\nqualityLevel:", DisplayFPS.Text);
        Assert.Contains("\nenableMRTSSAO:False", DisplayFPS.Text);
        Assert.Contains("\n============\ngraphicsDeviceType:OpenGLCore", DisplayFPS.Text);
    }

    [Fact]
    public void A_tall_screen_gives_the_label_two_and_the_font_four_hundredths_of_its_height()
    {
        Screen.Configure(1080, 2400);
        var fps = Overlay();
        Frames(fps, 2, 1 / 60.0);
        // 2400 * 2 / 100 = 48 for the label and 2400 * 4 / 100 = 96 for the font.
        Assert.Equal(48, DisplayFPS.PrintRect.Height);
        Assert.Equal(96, fps.Style.FontSize);
    }

    [Fact]
    public void Only_the_rate_without_the_rate_line_shows_just_what_others_add()
    {
        var fps = Overlay(f =>
        {
            f.m_onlyShowFPS = true;
            f.m_displayFPS = false;
        });
        fps.AppendExtendString += (ref string text) => text += "\ncamera:1,2,3";
        Frames(fps, 2, 1 / 60.0);
        Assert.Equal("\n============\ncamera:1,2,3", DisplayFPS.Text);
    }

    [Fact]
    public void Switching_the_debug_info_off_stops_the_text_but_not_the_frame_rate()
    {
        var fps = Overlay(f =>
        {
            f.m_showDebugInfo = false;
            f.m_targetFrameRate = 45;
        });
        Frames(fps, 3, 1 / 60.0);
        Assert.Null(DisplayFPS.Text);
        Assert.Equal(45, Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(3725.5, 1, 2, 5, 3725500)]
    [InlineData(90, 0, 1, 30, 90000)]
    public void The_timer_gives_parts_and_totals_of_the_elapsed_time(double seconds, long hours, long minutes, long secs, long ms)
    {
        var time = new SteppedTime();
        var timer = new ExecuteTimeProcessor(time);
        timer.Start();
        time.Advance(seconds);
        // 3725.5 s are 1 h, 2 min and 5 s; the half second shows only in the total of 3725500 ms.
        // This first reading stops the timer, so the 100 s added next must not change the later
        // ones.
        Assert.Equal(hours, timer.StopGetHours());
        time.Advance(100);
        Assert.Equal(minutes, timer.StopGetMinutes());
        Assert.Equal(secs, timer.StopGetSeconds());
        Assert.Equal(ms, timer.StopGetMS());
        Assert.Equal(ms * 1000, timer.StopGetUS());
    }

    private DisplayFPS Overlay(Action<DisplayFPS>? configure = null)
    {
        var go = new GameObject("fps");
        go.SetActive(false);
        var fps = go.AddComponent<DisplayFPS>();
        // The text is rebuilt at every drawn frame here, so a test sees each frame's text.
        fps.m_printFPSTime = 0.001f;
        configure?.Invoke(fps);
        go.SetActive(true);
        return fps;
    }

    private void Frames(DisplayFPS fps, int count, double dt)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock goes first, so that the step and the GUI pass after it see the new time.
            _clock.Advance(dt);
            Engine.Player.Step(dt);
            GuiLayer.RunGuiEvent();
        }
    }

    private sealed class SteppedTime : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => 10_000_000;

        public override long GetTimestamp() => _ticks;

        /// <summary>
        /// Rounded to whole ticks, so that a float error just below a tick does not lose it.
        /// </summary>
        public void Advance(double seconds) => _ticks += (long)Math.Round(seconds * TimestampFrequency);
    }
}
