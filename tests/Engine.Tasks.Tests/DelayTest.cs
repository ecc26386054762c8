/*
 * Checks which clock a GameTask.Delay follows, in which frame and stage it ends, and that a
 * negative length is refused. The tests set Time.TimeScale or the frame length, step a Fixture and
 * compare the frame in which the delay ended with one worked out by hand. The frame of 1/64 s is
 * exact in binary, so the sums hit their limits without rounding.
 */
using Engine.Loop;

namespace Engine.Tasks.Tests;

public class DelayTest
{
    /// <summary>
    /// Zero can stand for "did not end" because even a delay of 0 ms ends in frame 1.
    /// </summary>
    private const int Never = 0;

    // Frames last 1/64 s unless the row says otherwise, so 250 ms is 16 frames of real time.
    [Theory]
    [InlineData(DelayType.GameTime, 1f, 250, Fixture.Frame, 16)]
    [InlineData(DelayType.GameTime, 0.5f, 250, Fixture.Frame, 32)]
    [InlineData(DelayType.GameTime, 0f, 250, Fixture.Frame, Never)]
    [InlineData(DelayType.GameTime, 2f, 250, Fixture.Frame, 8)]
    [InlineData(DelayType.UnscaledTime, 0f, 250, Fixture.Frame, 16)]
    [InlineData(DelayType.UnscaledTime, 0.5f, 250, Fixture.Frame, 16)]
    [InlineData(DelayType.Realtime, 0f, 250, Fixture.Frame, 16)]
    [InlineData(DelayType.Realtime, 0.5f, 250, Fixture.Frame, 16)]
    [InlineData(DelayType.GameTime, 1f, 0, Fixture.Frame, 1)]
    // One stalled second: frame time is clamped to a third of a second, the host's clock is not.
    [InlineData(DelayType.Realtime, 1f, 500, 1d, 1)]
    [InlineData(DelayType.UnscaledTime, 1f, 500, 1d, 2)]
    [InlineData(DelayType.GameTime, 1f, 500, 1d, 2)]
    public void Delay_ends_when_its_clock_has_moved_on(DelayType type, float timeScale, int milliseconds, double frameSeconds, int expectedFrame)
    {
        using var fx = new Fixture();
        Time.TimeScale = timeScale;
        int? endedAt = null;

        async GameTask Run()
        {
            // At scale 0.5 a frame adds 1/128 s of game time, so 0.25 s takes 32 frames. With
            // stalled frames clamped to 1/3 s, 0.5 s is passed in the second frame (2/3 s).
            await GameTask.Delay(milliseconds, type);
            endedAt = Time.FrameCount;
            Assert.Equal(FrameStage.Update, FrameLoop.CurrentStage);
        }

        var task = Run();
        fx.Host.Step(200, frameSeconds);

        Assert.Equal(expectedFrame == Never ? null : expectedFrame, endedAt);
        if (expectedFrame != Never)
        {
            // Rethrows a failed stage assertion from inside Run, which would otherwise stay in the
            // task. A delay that did not end has no result to read, so it is skipped.
            Outcome.Of(task);
        }
    }

    [Fact]
    public void A_paused_game_time_delay_goes_on_when_the_time_scale_comes_back()
    {
        using var fx = new Fixture();
        var task = GameTask.Delay(TimeSpan.FromSeconds(0.25));
        fx.Step(8);
        Time.TimeScale = 0f;
        fx.Step(100);
        Assert.False(task.IsCompleted);

        Time.TimeScale = 1f;
        // The delay needs 16 frames: 8 before the pause and 7 here make 15, and the 100 paused
        // ones add nothing. The single step below is the 16th.
        fx.Step(7);
        Assert.False(task.IsCompleted);
        fx.Step();

        Assert.Equal(GameTaskStatus.Succeeded, task.Status);
    }

    [Theory]
    [InlineData(FrameStage.EarlyUpdate)]
    [InlineData(FrameStage.LateUpdate)]
    [InlineData(FrameStage.EndOfFrame)]
    public void Delay_resumes_at_its_stage(FrameStage stage)
    {
        using var fx = new Fixture();
        Resumed? seen = null;

        async GameTask Run()
        {
            await GameTask.Delay(TimeSpan.FromSeconds(0.125), stage: stage);
            seen = Resumed.Now;
        }

        Run().Forget();
        fx.Step(10);

        // 0.125 s is 8 frames of 1/64 s, whichever stage the delay resumes in.
        Assert.Equal(new Resumed(stage, 8, true), seen);
    }

    [Fact]
    public void A_negative_delay_is_refused()
    {
        // The exception comes from the call itself, not from a returned task, so nothing is
        // awaited.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTask.Delay(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTask.Delay(TimeSpan.FromMilliseconds(-1)));
    }
}
