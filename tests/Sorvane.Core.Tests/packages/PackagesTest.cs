/*
 * Tests two small helpers: FiniteState, which queues transitions and applies them at Tick, and
 * TimedBool, which turns true once its deadline has passed. TimedBool reads its clock from a
 * static delegate, so the tests move time by hand.
 */
using Windrow.Package;

namespace Sorvane.Core.Tests.Packages;

public sealed class PackagesTest : IDisposable
{
    private DateTime _now = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public PackagesTest() => TimedBool.Now = () => _now;

    /// <summary>
    /// The delegate is static and captures this instance, so the real clock must return before
    /// other tests run.
    /// </summary>
    public void Dispose() => TimedBool.Now = static () => DateTime.Now;

    private enum Phase
    {
        A,
        B,
        C,
    }

    [Fact]
    public void FiniteState_applies_queued_transitions_at_the_tick_last_one_winning()
    {
        var state = new FiniteState<Phase>(Phase.A);
        Assert.Equal(Phase.A, state.Tick());
        Assert.True(state.Entering);
        Assert.Equal(Phase.A, state.Previous);

        Assert.Equal(Phase.A, state.Tick());
        Assert.False(state.Entering);

        // Both transitions wait for the tick: Current stays A, then the later one wins and B is
        // never entered.
        state.Transit(Phase.B);
        state.Transit(Phase.C);
        Assert.Equal(Phase.A, state.Current);
        Assert.Equal(Phase.C, state.Tick());
        Assert.Equal(Phase.A, state.Previous);
        Assert.True(state.Entering);
        Assert.InRange(state.Elapsed, 0d, 1d);

        state.Init();
        Assert.Equal(Phase.A, state.Current);
        Assert.Equal(Phase.A, state.Tick());
        Assert.True(state.Entering);
    }

    [Fact]
    public void FiniteState_takes_transitions_queued_from_another_thread()
    {
        var state = new FiniteState<int>(0);
        state.Tick();
        // The order across threads is open, so any value from 1 to 100 is accepted.
        Parallel.For(1, 101, i => state.Transit(i));
        Assert.InRange(state.Tick(), 1, 100);
        Assert.True(state.Entering);
    }

    [Fact]
    public void TimedBool_is_false_until_its_deadline_and_Continue_counts_from_the_old_deadline()
    {
        var flag = new TimedBool();
        Assert.True(flag.ToBool());

        flag.Start(2);
        Assert.False(flag);
        Assert.Equal(2d, flag.DurationUntilTrue());
        _now = _now.AddSeconds(1.5);
        Assert.Equal(0.5d, flag.DurationUntilTrue(), 6);
        _now = _now.AddSeconds(0.5);
        Assert.True(flag);
        Assert.Equal(0d, flag.DurationUntilTrue());

        _now = _now.AddSeconds(1);
        // The old deadline was second 2 and the clock stands at 3. Adding the duration of 2 gives
        // 4, so one second is left, whereas Restart counts from now and gives two.
        flag.Continue();
        Assert.False(flag.ToBool());
        Assert.Equal(1d, flag.DurationUntilTrue(), 6);

        flag.Restart();
        Assert.Equal(2d, flag.DurationUntilTrue(), 6);
        Assert.Equal(2d, flag.Duration());

        flag.Clear();
        Assert.True(!!flag);
        Assert.Equal(0d, flag.Duration());
    }
}
