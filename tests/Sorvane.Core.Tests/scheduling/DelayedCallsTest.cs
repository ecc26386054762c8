/*
 * Tests the timing helpers: delayed calls, intervals and countdowns run by Coroutiner, the shared
 * wait objects of WaitForFactory and WaitForSecondsPool, and the per-frame listeners of Updater.
 * Time passes only when a test steps the headless host, mostly by frames of 0.1 seconds. The
 * checks therefore count frames, with some room around the due time instead of an exact frame.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Sorvane.Core.Scheduling;
using EngineTime = Engine.Loop.Time;

namespace Sorvane.Core.Tests.Scheduling;

public sealed class DelayedCallsTest : IDisposable
{
    private const double Frame = 0.1;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void DelayCall_runs_once_after_its_game_time()
    {
        var calls = 0;
        Coroutiner.Instance!.DelayCall(0.3f, () => calls++);
        // After two frames 0.2 seconds have passed and the call is not yet due. Two more bring
        // 0.4, past the 0.3 asked for, and the ten that follow show that it does not repeat.
        _host.Step(2, Frame);
        Assert.Equal(0, calls);
        _host.Step(2, Frame);
        Assert.Equal(1, calls);
        _host.Step(10, Frame);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DelayCall_never_fires_while_time_stands_still_and_a_missing_callback_ends_quietly()
    {
        var calls = 0;
        var silent = Coroutiner.Instance!.DelayCall(0.2f, null);
        // Stops game time before either wait can end, so twenty frames bring neither call closer.
        EngineTime.TimeScale = 0f;
        Coroutiner.Instance.DelayCall(0.3f, () => calls++);
        _host.Step(20, Frame);
        Assert.Equal(0, calls);
        Assert.False(silent.IsDone);

        EngineTime.TimeScale = 1f;
        _host.Step(5, Frame);
        Assert.Equal(1, calls);
        Assert.True(silent.IsDone);
        // The null callback must end its routine without an error entry in the log.
        Assert.DoesNotContain(_host.LogCapture.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Two_step_DelayCall_and_condition_DelayCall()
    {
        var log = new List<string>();
        var ready = false;
        Coroutiner.Instance!.DelayCall(0.1f, () => log.Add("first"), 0.3f, () => log.Add("second"));
        Coroutiner.Instance.DelayCall(() => ready, () => log.Add("ready"));
        _host.Step(2, Frame);
        Assert.Equal(["first"], log);
        ready = true;
        // The condition is checked in each frame, so the call comes in the first one after ready
        // turns true. The second timed step is still pending after these three frames and is due
        // by the sixth.
        _host.Step(Frame);
        Assert.Equal(["first", "ready"], log);
        _host.Step(3, Frame);
        Assert.Equal(["first", "ready", "second"], log);
    }

    [Fact]
    public void StartInterval_counts_from_zero_at_once_and_stops_by_its_handle()
    {
        var counts = new List<int>();
        var coroutiner = Coroutiner.Instance!;
        Routine? handle = null;
        handle = coroutiner.StartInterval(0.5f, n =>
        {
            counts.Add(n);
        });
        // The first call, with 0, is made inside StartInterval before any frame has run.
        Assert.Equal([0], counts);

        // Steps until the third call, with 100 frames as a limit so that a broken interval fails
        // the test instead of hanging it.
        _host.StepUntil(() => counts.Count == 3, 100, Frame);
        coroutiner.StopRoutine(handle);
        // Thirty frames are three seconds, room for several more intervals had the stop not
        // worked.
        _host.Step(30, Frame);
        Assert.Equal([0, 1, 2], counts);
    }

    [Fact]
    public void OneSecCountDown_reports_real_seconds_left_and_ends_with_zero()
    {
        var seen = new List<float>();
        Coroutiner.Instance!.OneSecCountDown(2.5f, s => seen.Add(s));
        // The full duration is reported at once, then 1.5 and 0.5. The last wait is shorter than a
        // second, so the countdown ends on exactly 0 and not below it.
        Assert.Equal([2.5f], seen);
        _host.StepUntil(() => seen.Count == 4, 200, Frame);
        Assert.Equal(4, seen.Count);
        // Compared to one decimal, because the time left is measured at frame boundaries and need
        // not be a round number.
        Assert.Equal(1.5f, seen[1], 1);
        Assert.Equal(0.5f, seen[2], 1);
        Assert.Equal(0f, seen[3]);
        _host.Step(30, Frame);
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// Zero and negative durations are treated alike: one call with 0 inside the method itself, and
    /// a routine that is already done.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void OneSecCountDown_of_nothing_calls_once_with_zero_at_once(float duration)
    {
        var seen = new List<float>();
        var routine = Coroutiner.Instance!.OneSecCountDown(duration, s => seen.Add(s));
        Assert.Equal([0f], seen);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Destroying_the_coroutiner_stops_every_pending_call()
    {
        var calls = 0;
        Coroutiner.Instance!.DelayCall(0.2f, () => calls++);
        Coroutiner.Instance.Destroy();
        // One second passes, well beyond the 0.2 asked for, and the call must not come.
        _host.Step(10, Frame);
        Assert.Equal(0, calls);
        Assert.True(Coroutiner.IsDestroy);
    }

    [Fact]
    public void WaitForFactory_shares_waits_by_two_millisecond_step()
    {
        // The caches are static, so waits made by earlier tests would otherwise be found here.
        WaitForFactory.ClearCaches();
        Assert.Same(WaitForFactory.WaitForSeconds(0.3f), WaitForFactory.WaitForSeconds(0.3f));
        // 300 and 301.5 milliseconds fall into the same two-millisecond step and share one object.
        // By the same rule 1 millisecond falls into step 0 and waits 0 seconds, as a negative
        // length does.
        Assert.Same(WaitForFactory.WaitForSeconds(0.3f), WaitForFactory.WaitForSeconds(0.3015f));
        Assert.NotSame((object)WaitForFactory.WaitForSeconds(0.3f), WaitForFactory.WaitForSecondsRealtime(0.3f));
        Assert.Equal(0f, WaitForFactory.WaitForSeconds(0.001f).Seconds);
        Assert.Equal(0f, WaitForFactory.WaitForSeconds(-1f).Seconds);
        Assert.Same(WaitForFactory.WaitForEndOfFrame, WaitForFactory.WaitForEndOfFrame);
        Assert.Same(WaitForFactory.WaitForFixedUpdate, WaitForFactory.WaitForFixedUpdate);
    }

    [Fact]
    public void ShowUseSize_reports_the_cached_counts()
    {
        WaitForFactory.ClearCaches();
        WaitForFactory.WaitForSeconds(1f);
        WaitForFactory.WaitForSeconds(0.5f);
        WaitForFactory.WaitForSecondsRealtime(1f);
        WaitForFactory.ShowUseSize();
        var lines = _host.LogCapture.Entries.Select(e => e.Message).ToList();
        // Only the last three entries are compared, so anything logged earlier does not matter.
        // Two scaled waits of different lengths and one in real time give the counts 2 and 1.
        Assert.Equal(["Show WaitForFactory use size", "forSecondsDictionary: 2", "forSecondsRealtimeDictionary: 1"], lines[^3..]);
    }

    [Fact]
    public void WaitForSecondsPool_shares_only_equal_durations()
    {
        Assert.Same(Windrow.Package.WaitForSecondsPool.GetCached(0.5f), Windrow.Package.WaitForSecondsPool.GetCached(0.5f));
        // Unlike WaitForFactory, this pool does not round, so even a hundredth of a millisecond
        // makes a separate object.
        Assert.NotSame(Windrow.Package.WaitForSecondsPool.GetCached(0.5f), Windrow.Package.WaitForSecondsPool.GetCached(0.50001f));
    }

    [Fact]
    public void Updater_calls_with_the_game_delta_and_applies_changes_from_the_next_frame()
    {
        var listener = new Listener();
        var updater = Updater.Instance!;
        updater.AddListener(listener.OnUpdate);
        // Updater does not merge equal listeners: added twice, this one is called twice per frame.
        updater.AddListener(listener.OnUpdate);
        // Declared before the lambda is assigned because the lambda passes this same variable to
        // RemoveListener.
        Action<float> adder = null!;
        adder = _ =>
        {
            listener.Calls.Add(-1f);
            updater.RemoveListener(adder);
            updater.AddListener(listener.OnLate);
        };
        updater.AddListener(adder);

        EngineTime.TimeScale = 0.5f;
        _host.Step(Frame);
        // Half speed turns the 0.1 frame into a delta of 0.05. OnLate was added during this frame
        // and is not called until the next.
        Assert.Equal([0.05f, 0.05f, -1f], listener.Calls);

        listener.Calls.Clear();
        // One removal takes out both entries of the listener, so the next frame shows only the 100
        // from OnLate. The adder had already removed itself.
        updater.RemoveListener(listener.OnUpdate);
        _host.Step(Frame);
        Assert.Equal([100f], listener.Calls);

        updater.RemoveAllListener();
        listener.Calls.Clear();
        _host.Step(Frame);
        Assert.Empty(listener.Calls);
    }

    private sealed class Listener
    {
        public List<float> Calls { get; } = [];

        /// <summary>
        /// Rounded so that small float errors in the scaled delta do not break the comparison. The
        /// other two listeners record fixed marks, -1 and 100, to tell the callers apart.
        /// </summary>
        public void OnUpdate(float delta) => Calls.Add(MathF.Round(delta, 4));

        public void OnLate(float delta) => Calls.Add(100f);
    }
}
