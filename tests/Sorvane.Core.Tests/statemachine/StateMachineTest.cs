/*
 * Exercises a state machine that finds its states as classes nested in the owner type and its
 * direct base. State hooks and the subscribed enter and leave events all write to the log of one
 * Hero, so each test can check the exact order of a transition. Going by name and going by type
 * follow different orders and raise different events, which several tests set side by side. Timer
 * and update hooks run through the Coroutiner and Updater singletons and need the headless host to
 * be stepped. The owner classes at the end supply the special cases.
 */
using Engine.Hosting;
using Engine.Logging;
using Sorvane.Core.Events;
using Sorvane.Core.Scheduling;
using Sorvane.Core.StateMachine;
using EventHandler = Sorvane.Core.Events.EventHandler;

namespace Sorvane.Core.Tests.StateMachine;

public sealed class StateMachineTest : IDisposable
{
    private const double Frame = 0.1;
    private readonly HeadlessHost _host = new();
    private readonly Hero _hero = new();
    private readonly TStateMachine<Hero> _fsm;

    public StateMachineTest()
    {
        // Subscriptions are static and outlive a test, so leftovers would write into the log of
        // another hero.
        EventHandler.ClearAll();
        _fsm = new TStateMachine<Hero>(_hero);
        // Appends "?" when the event carries a different machine, so the plain "enter A" texts
        // expected below also verify e.fsm.
        TEnterState<Hero>.On(e => _hero.Log.Add("enter " + e.state!.Name + (ReferenceEquals(e.fsm, _fsm) ? "" : "?")));
        TLeaveState<Hero>.On(e => _hero.Log.Add("leave " + e.state!.Name));
        // Typed events are subscribed for entering and leaving B and for entering C only. A typed
        // move out of A therefore adds no leave line.
        TEnterState<Hero, Hero.B>.On(e => _hero.Log.Add("enter<B> " + e.state!.Name));
        TLeaveState<Hero, Hero.B>.On(e => _hero.Log.Add("leave<B> " + e.state!.Name));
        TEnterState<Hero, HeroBase.C>.On(e => _hero.Log.Add("enter<C> " + e.state!.Name));
    }

    public void Dispose()
    {
        // Removes the lambdas above, which would otherwise keep this hero and machine referenced
        // and called.
        EventHandler.ClearAll();
        _host.Dispose();
    }

    [Fact]
    public void States_come_from_the_owner_class_and_its_direct_base_with_the_owner_winning()
    {
        // The owner's nested classes come first, then those of HeroBase. B appears once because
        // the owner's version replaces the base's, and Deep is missing because HeroRoot lies two
        // levels up.
        Assert.Equal(["A", "B", "Plain", "C"], _fsm.GetStateNameList());
        _fsm.GotoState("B");
        Assert.Equal(["B.enter (owner)", "enter B"], _hero.Log);
        Assert.DoesNotContain(_fsm.GetStateNameList(), n => n == "Deep");
    }

    [Fact]
    public void First_transition_enters_without_leaving()
    {
        _fsm.GotoState("A");
        Assert.Equal(["A.enter", "enter A"], _hero.Log);
        Assert.True(_fsm.IsInState("A"));
        Assert.True(_fsm.IsInState<Hero.A>());
        // State names are matched with case.
        Assert.False(_fsm.IsInState("a"));
    }

    [Fact]
    public void Leaving_sees_the_target_as_current_and_events_come_leave_then_enter()
    {
        _fsm.GotoState("A");
        _hero.Log.Clear();
        _fsm.GotoState("B");
        // A move by name sets the new current state before it calls OnLeave, which is why A
        // reports "while B".
        Assert.Equal(["A.leave while B", "leave A", "B.enter (owner)", "enter B"], _hero.Log);
        Assert.IsType<Hero.B>(_fsm.CurrentState);
        Assert.IsType<Hero.A>(_fsm.LastState);
    }

    [Fact]
    public void Same_state_transition_is_skipped_only_when_not_allowed()
    {
        _fsm.GotoState("A");
        _hero.Log.Clear();
        // False means do not re-enter the current state. Without it, a move to the same state
        // leaves and enters again in full.
        _fsm.GotoState("A", false);
        Assert.Empty(_hero.Log);
        _fsm.GotoState("A");
        Assert.Equal(["A.leave while A", "leave A", "A.enter", "enter A"], _hero.Log);
    }

    [Fact]
    public void Typed_transitions_fire_typed_events_and_leave_with_the_old_state_still_current()
    {
        _fsm.GotoState("A");
        _hero.Log.Clear();
        _fsm.GotoState<Hero.B>();
        // A move by type calls OnLeave before switching, so A still sees itself as current, the
        // reverse of a move by name.
        Assert.Equal(["A.leave while A", "B.enter (owner)", "enter<B> B"], _hero.Log);

        _hero.Log.Clear();
        _fsm.GotoState<HeroBase.C>();
        Assert.Equal(["leave<B> B", "C.enter", "enter<C> C"], _hero.Log);
    }

    [Fact]
    public void A_state_entered_by_type_and_left_by_name_fires_the_plain_leave_event()
    {
        _fsm.GotoState<Hero.B>();
        _hero.Log.Clear();
        _fsm.GotoState("A");
        // The kind of leave event depends on how the state is left, not on how it was entered.
        Assert.Equal(["leave B", "A.enter", "enter A"], _hero.Log);
    }

    /// <summary>
    /// X is declared nowhere; Deep is a real state class, but outside the owner and its direct
    /// base.
    /// </summary>
    [Theory]
    [InlineData("X")]
    [InlineData("Deep")]
    public void Unknown_states_log_and_keep_the_current_state(string name)
    {
        _fsm.GotoState("A");
        _fsm.GotoState(name);
        Assert.True(_host.LogCapture.Contains(LogType.Error, "Not exist state: " + name));
        Assert.True(_fsm.IsInState("A"));
    }

    [Fact]
    public void A_nested_state_that_is_not_of_the_owner_fails_with_a_cast_error_before_any_hook()
    {
        _fsm.GotoState("A");
        _hero.Log.Clear();
        // Plain is listed because it is a nested state, but it is no TState<Hero>. The cast fails
        // before A is left, so no hook runs and A remains current.
        Assert.Throws<InvalidCastException>(() => _fsm.GotoState("Plain"));
        Assert.Empty(_hero.Log);
        Assert.True(_fsm.IsInState("A"));
    }

    [Fact]
    public void Stop_drops_the_state_without_leaving_it()
    {
        _fsm.GotoState("A");
        _hero.Log.Clear();
        // Stop runs neither OnLeave nor the leave events, so anything a state cleans up there is
        // not cleaned up by this call.
        _fsm.Stop();
        Assert.Empty(_hero.Log);
        Assert.Equal(string.Empty, _fsm.CurrentStateName);
        Assert.False(_fsm.IsInState("A"));
    }

    [Fact]
    public void A_newer_timer_replaces_the_older_and_leaving_stops_it()
    {
        _fsm.GotoState("A");
        var a = (Hero.A)_fsm.CurrentState!;
        a.SetTimer(2f);
        a.SetTimer(1f);
        Assert.Equal(1f, a.WaitTimer);
        // 25 steps are 2.5 s, past both the 1 s and the 2 s timer. A replaced timer that still ran
        // would raise the count to 2.
        _host.Step(25, Frame);
        Assert.Equal(1, a.Timers);

        a.SetTimer(0.5f);
        _fsm.GotoState("B");
        // -1 is the value for no timer set. The ten steps after it cover 1 s, twice the stopped
        // 0.5 s timer, and the count must not move.
        Assert.Equal(-1f, a.WaitTimer);
        _host.Step(10, Frame);
        Assert.Equal(1, a.Timers);
    }

    [Fact]
    public void Update_hook_enabled_twice_runs_twice_and_one_disable_stops_both()
    {
        _fsm.GotoState("A");
        var a = (Hero.A)_fsm.CurrentState!;
        a.EnableUpdate(true);
        // Enabling is not idempotent: each call adds another run per frame, and a single disable
        // removes them all.
        a.EnableUpdate(true);
        _host.Step(Frame);
        Assert.Equal(2, a.Updates);
        a.EnableUpdate(false);
        _host.Step(Frame);
        Assert.Equal(2, a.Updates);
    }

    [Fact]
    public void Tearing_down_after_the_managers_is_safe()
    {
        _fsm.GotoState("A");
        var a = (Hero.A)_fsm.CurrentState!;
        a.SetTimer(1f);
        a.EnableUpdate(true);
        Coroutiner.Instance!.Destroy();
        Updater.Instance!.Destroy();
        // A still has a timer and an update hook when it is left. Stopping them must not read the
        // managers in a way that creates them anew, which the two assertions check.
        _fsm.GotoState("B");
        Assert.False(Coroutiner.SingletonInstantiated);
        Assert.False(Updater.SingletonInstantiated);
    }

    [Fact]
    public void Step_states_chain_and_only_the_last_tells_the_owner()
    {
        var owner = new Stepper();
        var fsm = new TStateMachine<Stepper>(owner);
        fsm.GotoState<Stepper.S1>();
        var s1 = (Stepper.S1)fsm.CurrentState!;
        s1.Next();
        Assert.True(fsm.IsInState<Stepper.S2>());
        // S1 leads to S2, which has a successor itself, so the owner is not told yet.
        Assert.Equal(0, owner.LastSteps);
        ((Stepper.S2)fsm.CurrentState!).Next();
        Assert.True(fsm.IsInState<Stepper.S3>());
        // The owner is told on arrival in the final state. Calling Next there changes nothing and
        // does not tell it again.
        Assert.Equal(1, owner.LastSteps);
        ((Stepper.S3)fsm.CurrentState!).Next();
        Assert.True(fsm.IsInState<Stepper.S3>());
        Assert.Equal(1, owner.LastSteps);
    }

    /// <summary>
    /// The machine instantiates the state classes while it is constructed, so an abstract one fails
    /// there and not at the first transition. ThrowsAny also accepts derived exceptions such as
    /// MissingMethodException.
    /// </summary>
    [Fact]
    public void An_owner_with_an_abstract_state_class_cannot_build_its_machine() =>
        Assert.ThrowsAny<MemberAccessException>(() => new TStateMachine<BrokenOwner>(new BrokenOwner()));

    [Fact]
    public void States_of_a_generic_owner_class_or_base_are_made_for_its_type_arguments()
    {
        var boss = new TStateMachine<Boss>(new Boss());
        Assert.Equal(["Rage", "Idle"], boss.GetStateNameList());
        boss.GotoState("Idle");
        // A class nested in a generic type is generic too, and reflection returns it open even for
        // Enemy<int>. It has to be closed with the owner's or base's type arguments before it can
        // be created.
        Assert.IsType<Enemy<int>.Idle>(boss.CurrentState);

        var crowd = new TStateMachine<Crowd<string>>(new Crowd<string>());
        crowd.GotoState<Crowd<string>.Gather>();
        Assert.Same(crowd, crowd.CurrentState!.FSM);
    }

    public class Enemy<TConfig>
    {
        public sealed class Idle : TState<Boss>
        {
        }
    }

    public sealed class Boss : Enemy<int>
    {
        public sealed class Rage : TState<Boss>
        {
        }
    }

    public sealed class Crowd<T>
    {
        public sealed class Gather : TState<Crowd<T>>
        {
        }
    }

    public class HeroRoot
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Two levels above Hero and therefore not found, although it is a valid state for Hero.
        /// </summary>
        public class Deep : TState<Hero>
        {
        }
    }

    public class HeroBase : HeroRoot
    {
        /// <summary>
        /// Typed for HeroBase and without any logging, so the "B.enter (owner)" line can only come
        /// from the class in Hero that hides it.
        /// </summary>
        public sealed class B : TState<HeroBase>
        {
        }

        public sealed class C : TState<Hero>
        {
            protected override void OnEnter() => Owner.Log.Add("C.enter");
        }
    }

    public sealed class Hero : HeroBase
    {
        public sealed class A : TState<Hero>
        {
            public int Timers { get; private set; }

            public int Updates { get; private set; }

            protected override void OnEnter() => Owner.Log.Add("A.enter");

            /// <summary>
            /// Records which state counts as current during leaving, the detail in which the two
            /// kinds of transition differ.
            /// </summary>
            protected override void OnLeave() => Owner.Log.Add("A.leave while " + FSM.CurrentStateName);

            protected override void OnTimer() => Timers++;

            protected override void OnUpdate(float deltaTime) => Updates++;
        }

        public new sealed class B : TState<Hero>
        {
            protected override void OnEnter() => Owner.Log.Add("B.enter (owner)");
        }

        public sealed class Plain : State
        {
        }
    }

    public sealed class Stepper : IStepStateMachineOwner
    {
        public int LastSteps { get; private set; }

        public void OnLastStep() => LastSteps++;

        public sealed class S1 : TStepState<Stepper, S2>
        {
        }

        public sealed class S2 : TStepState<Stepper, S3>
        {
        }

        /// <summary>
        /// Names no successor, which makes it the end of the chain.
        /// </summary>
        public sealed class S3 : TStepState<Stepper>
        {
        }
    }

    public sealed class BrokenOwner
    {
        public abstract class Abstract : TState<BrokenOwner>
        {
        }
    }
}
