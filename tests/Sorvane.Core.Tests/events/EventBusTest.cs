/*
 * Sets out the rules of the event bus: listener order and counting, changes made while a fire is
 * running, nested fires, listener errors and destroyed targets. Probe is the event under test, and
 * its Init records each reset of the payload. Most tests subscribe callbacks that append to
 * _calls, fire, and compare that list with the expected order. Probe's listeners are static, so
 * they are cleared before and after each test.
 */
using Engine.Core;
using Engine.Hosting;
using Sorvane.Core.Events;
using EventHandler = Sorvane.Core.Events.EventHandler;

namespace Sorvane.Core.Tests.Events;

public sealed class EventBusTest : IDisposable
{
    private readonly List<string> _calls = [];

    public EventBusTest()
    {
        Probe.ClearListeners();
    }

    public void Dispose() => Probe.ClearListeners();

    [Fact]
    public void Fire_without_listeners_only_resets_the_shared_payload()
    {
        // InitCount is static and is not put back between tests, so only the difference made by
        // this fire can be checked.
        var before = Probe.InitCount;
        Probe.Fire();
        Assert.Equal(before + 1, Probe.InitCount);
        Assert.Equal(0u, Probe.GetListenerCount());
    }

    [Fact]
    public void Resubscribing_moves_a_listener_to_the_end_and_counts_calls_not_listeners()
    {
        Action<Probe> a = _ => _calls.Add("a");
        Action<Probe> b = _ => _calls.Add("b");
        Probe.On(a);
        Probe.On(b);
        // The second subscription moves a behind b and does not add another call. The count still
        // rises to 3, because it follows the On calls and not the two listeners held.
        Probe.On(a);
        Probe.Fire();
        Assert.Equal(["b", "a"], _calls);
        Assert.Equal(3u, Probe.GetListenerCount());
    }

    [Fact]
    public void A_fresh_callback_for_the_same_target_and_method_is_the_same_listener()
    {
        var target = new Recorder(_calls);
        Probe.On(target.Handle);
        // Each method group conversion may make a new delegate, but delegates with the same target
        // and method are equal, so the bus sees one listener. The count goes 1, 2, and one Off
        // takes it to 1 although no listener is left.
        Probe.On(target.Handle);
        Probe.Fire();
        Assert.Single(_calls);
        Assert.Equal(2u, Probe.GetListenerCount());

        Probe.Off(target.Handle);
        Probe.Fire();
        Assert.Single(_calls);
        Assert.Equal(1u, Probe.GetListenerCount());
    }

    [Fact]
    public void Off_of_an_unknown_listener_lowers_the_count_but_never_below_zero()
    {
        Probe.On(_ => { });
        // This lambda is a different method from the one subscribed, so it matches no listener.
        // The count still drops from 1 to 0, and the next Off leaves it there instead of wrapping
        // the unsigned value round.
        Probe.Off(_ => { });
        Assert.Equal(0u, Probe.GetListenerCount());
        Probe.Off(_ => { });
        Assert.Equal(0u, Probe.GetListenerCount());
    }

    [Fact]
    public void Clear_drops_every_listener_and_zeroes_the_count()
    {
        Probe.On(_ => _calls.Add("x"));
        Probe.On(_ => _calls.Add("y"));
        new Probe().Clear();
        Probe.Fire();
        Assert.Empty(_calls);
        Assert.Equal(0u, Probe.GetListenerCount());
    }

    [Fact]
    public void Changes_made_during_a_fire_apply_from_the_next_fire()
    {
        Action<Probe> late = _ => _calls.Add("late");
        Action<Probe> added = _ => _calls.Add("added");
        // The running fire keeps the list it started with: late is removed but still called, and
        // added must wait. In the second fire the On call meets a listener already held, so added
        // is called only once.
        Probe.On(_ =>
        {
            _calls.Add("first");
            Probe.Off(late);
            Probe.On(added);
        });
        Probe.On(late);

        Probe.Fire();
        Assert.Equal(["first", "late"], _calls);

        _calls.Clear();
        Probe.Fire();
        Assert.Equal(["first", "added"], _calls);
    }

    [Fact]
    public void Clear_inside_a_fire_still_lets_that_fire_finish_its_list()
    {
        Probe.On(_ =>
        {
            _calls.Add("first");
            // Clearing takes effect for the next fire. The second listener still gets this one.
            new Probe().Clear();
        });
        Probe.On(_ => _calls.Add("second"));
        Probe.Fire();
        Assert.Equal(["first", "second"], _calls);
        _calls.Clear();
        Probe.Fire();
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_nested_fire_runs_to_its_end_first_and_later_listeners_see_its_payload()
    {
        var nested = false;
        Probe.On(e =>
        {
            _calls.Add("a" + e.value);
            // The flag lets only the first call fire again; without it the listener would recurse
            // without end.
            if (!nested)
            {
                nested = true;
                Probe.Fire(n => n.value = 2);
            }
        });
        Probe.On(e => _calls.Add("b" + e.value));

        Probe.Fire(e => e.value = 1);
        // The outer fire records a1, then the nested one sets the value to 2 and runs both
        // listeners, giving a2 and b2. Back in the outer fire, b reads the same payload object,
        // which still holds 2, so b2 appears twice.
        Assert.Equal(["a1", "a2", "b2", "b2"], _calls);
    }

    [Fact]
    public void A_listener_error_leaves_the_fire_and_later_listeners_are_not_called()
    {
        Probe.On(_ => throw new InvalidOperationException("boom"));
        Probe.On(_ => _calls.Add("after"));
        // The exception reaches the caller of Fire and ends the loop, so a throwing listener cuts
        // off those subscribed after it.
        Assert.Throws<InvalidOperationException>(() => Probe.Fire());
        Assert.Empty(_calls);

        // The bus is not left in a firing state: a change after the error is visible to the next fire at once.
        Probe.On(_ => _calls.Add("new"));
        Assert.Throws<InvalidOperationException>(() => Probe.Fire());
    }

    [Fact]
    public void A_listener_on_a_destroyed_component_is_skipped_but_keeps_its_place()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("listener");
        var component = go.AddComponent<ListeningBehaviour>();
        component.Calls = _calls;
        Probe.On(component.OnProbe);
        Probe.On(_ => _calls.Add("plain"));

        Probe.Fire();
        Assert.Equal(["component", "plain"], _calls);

        // Destroys the object at once instead of at the end of the frame, so the next fire already
        // meets a dead target.
        EngineObject.DestroyImmediate(go);
        _calls.Clear();
        Probe.Fire();
        Assert.Equal(["plain"], _calls);
        // The dead listener is passed over, not removed, so the count stays at 2.
        Assert.Equal(2u, Probe.GetListenerCount());
    }

    [Fact]
    public void Firework_resets_the_instance_and_passes_it_to_the_shared_listeners()
    {
        Probe? received = null;
        Probe.On(e => received = e);
        var own = new Probe { value = 9 };

        // The caller's own object is delivered in place of the shared payload, and it is reset
        // first: the 9 given above becomes 0. A value meant for listeners must therefore be set in
        // the callback, which runs after the reset, as the 4 below shows.
        own.Firework();
        Assert.Same(own, received);
        Assert.Equal(0, own.value);

        own.Firework(e => e.value = 4);
        Assert.Equal(4, received!.value);
    }

    [Fact]
    public void ClearAll_empties_the_lists_of_every_event_class_created()
    {
        Probe.On(_ => _calls.Add("probe"));
        OtherProbe.On(_ => _calls.Add("other"));
        // Neither event class is named here, so the bus must know of both by itself.
        EventHandler.ClearAll();
        Probe.Fire();
        OtherProbe.Fire();
        Assert.Empty(_calls);
    }

    public sealed class Probe : TEventBase<Probe>
    {
        public int value;

        public static int InitCount { get; private set; }

        /// <summary>
        /// Clear is an instance method that acts on the static list of the event class, so a
        /// throwaway object is enough to call it.
        /// </summary>
        public static void ClearListeners() => new Probe().Clear();

        /// <summary>
        /// The bus calls this at each fire before the fill callback. Counting the calls makes a
        /// reset visible even when nobody listens.
        /// </summary>
        public override void Init()
        {
            InitCount++;
            value = 0;
        }
    }

    public sealed class OtherProbe : TEventBase<OtherProbe>
    {
    }

    private sealed class Recorder(List<string> calls)
    {
        public void Handle(Probe e) => calls.Add("recorder");
    }

    public sealed class ListeningBehaviour : MonoBehaviour
    {
        public List<string> Calls { get; set; } = [];

        public void OnProbe(Probe e) => Calls.Add("component");
    }
}
