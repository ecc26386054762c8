/*
 * Covers EventHelper, which finds an object's event handler methods by reflection, subscribes them
 * with On and takes them off again with Off. It keeps a record of what was bound for each object,
 * so a repeated On adds nothing and Off touches only its own listeners. The callee classes below
 * supply the handlers, and each call is noted in their Calls. Several tests loop over many objects
 * because a class gets a compiled binder after some uses, and both ways must behave alike.
 */
using Sorvane.Core.Events;

namespace Sorvane.Core.Tests.Events;

public sealed class EventHelperTest : IDisposable
{
    public EventHelperTest()
    {
        Reset();
    }

    public void Dispose() => Reset();

    [Fact]
    public void Binds_public_private_protected_and_inherited_handlers_and_nothing_else()
    {
        var callee = new DerivedCallee();
        EventHelper.On(callee);
        HelperEvent.Fire();
        OtherHelperEvent.Fire();

        // Base: its protected handler is bound, its private one is not; the override counts once, as the derived form.
        // The listing order is the run time's; the set is what the binding promises.
        string[] expected = ["Base.OnProtected", "Derived.OnOther", "Derived.OnOverride", "Derived.OnPrivate", "Derived.OnPublic"];
        // Sorted by ordinal comparison because the order in which reflection lists methods is not
        // promised.
        Assert.Equal(expected, callee.Calls.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Only the first row passes. The others differ from it in one way each: a leading underscore,
    /// a second parameter, a parameter that is no event, and no parameter.
    /// </summary>
    [Theory]
    [InlineData("OnHelper", true)]
    [InlineData("_OnHelper", false)]
    [InlineData("OnHelperAndInt", false)]
    [InlineData("OnText", false)]
    [InlineData("NoArguments", false)]
    public void Handler_filter_by_name_and_parameters(string method, bool bound)
    {
        // NonPublic is included so that the lookup would also find a handler that is not public.
        // The null-forgiving mark relies on every name in the rows existing in FilterCallee.
        var info = typeof(FilterCallee).GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!;
        Assert.Equal(bound, EventHelper.IsHandlerMethod(info));
    }

    [Fact]
    public void Only_the_plain_handler_of_the_filter_fixture_is_called()
    {
        var callee = new FilterCallee();
        EventHelper.On(callee);
        HelperEvent.Fire();
        Assert.Equal(["OnHelper"], callee.Calls);
        Assert.Equal(1u, HelperEvent.GetListenerCount());
    }

    [Fact]
    public void On_twice_binds_once_and_Off_unbinds_exactly_what_On_bound()
    {
        var callee = new DerivedCallee();
        var manual = new List<string>();
        HelperEvent.On(_ => manual.Add("manual"));

        EventHelper.On(callee);
        EventHelper.On(callee);
        HelperEvent.Fire();
        Assert.Equal(4, callee.Calls.Count);
        // Four handlers of DerivedCallee take a HelperEvent, and the manual listener makes five.
        // The bus counts every On call, so a second binding that only repeated the subscriptions
        // would show up here as 9.
        Assert.Equal(5u, HelperEvent.GetListenerCount());

        EventHelper.Off(callee);
        callee.Calls.Clear();
        HelperEvent.Fire();
        OtherHelperEvent.Fire();
        Assert.Empty(callee.Calls);
        // The manual listener ran in both fires, so Off removed the object's handlers and nothing
        // else.
        Assert.Equal(2, manual.Count);
        Assert.Equal(1u, HelperEvent.GetListenerCount());
    }

    [Fact]
    public void Off_of_an_object_never_bound_does_nothing()
    {
        HelperEvent.On(_ => { });
        // The object has no record, so the bus is not touched at all. Plain Off calls for its four
        // handlers would have lowered the count to 0.
        EventHelper.Off(new DerivedCallee());
        Assert.Equal(1u, HelperEvent.GetListenerCount());
    }

    [Fact]
    public void A_later_object_of_the_same_class_gets_its_own_listeners()
    {
        var first = new DerivedCallee();
        var second = new DerivedCallee();
        EventHelper.On(first);
        EventHelper.On(second);
        // The binding work is shared by class, but the record belongs to the object: removing the
        // first must leave the four listeners of the second in place.
        EventHelper.Off(first);
        HelperEvent.Fire();
        Assert.Empty(first.Calls);
        Assert.Equal(4, second.Calls.Count);
    }

    [Fact]
    public void Many_objects_of_a_class_bind_and_unbind_alike_once_the_class_is_compiled()
    {
        // Enough objects to pass the point where the class's binder is compiled.
        for (var i = 0; i < 8; i++)
        {
            var callee = new DerivedCallee();
            EventHelper.On(callee);
            HelperEvent.Fire();
            OtherHelperEvent.Fire();
            // Four handlers answer HelperEvent and one answers OtherHelperEvent.
            Assert.Equal(5, callee.Calls.Count);
            Assert.Equal(4u, HelperEvent.GetListenerCount());

            // The compiled callbacks are the same listeners as hand-made ones.
            HelperEvent.Off(callee.OnPublic);
            HelperEvent.Fire();
            // With OnPublic removed by hand, the fire adds three calls to the five before it.
            Assert.Equal(8, callee.Calls.Count);
            // Puts the listener back so that the count is 4 again. Off below then takes away four
            // and must end at exactly 0, which also leaves the bus empty for the next pass.
            HelperEvent.On(callee.OnPublic);

            EventHelper.Off(callee);
            HelperEvent.Fire();
            Assert.Equal(8, callee.Calls.Count);
            Assert.Equal(0u, HelperEvent.GetListenerCount());
        }
    }

    [Fact]
    public void A_handler_that_cannot_become_a_listener_fails_after_the_earlier_ones_and_leaves_no_record()
    {
        var callee = new BrokenCallee();
        // OnFirst is subscribed before OnReturnsValue fails, and the error names the method at
        // fault. What was bound up to then is not rolled back, so OnFirst still answers the fire
        // below.
        var error = Assert.Throws<ArgumentException>(() => EventHelper.On(callee));
        Assert.Contains("OnReturnsValue", error.Message);

        HelperEvent.Fire();
        Assert.Equal(["OnFirst"], callee.Calls);

        // Not recorded: Off removes nothing, and a later On tries the object again.
        EventHelper.Off(callee);
        callee.Calls.Clear();
        HelperEvent.Fire();
        Assert.Equal(["OnFirst"], callee.Calls);
        Assert.Throws<ArgumentException>(() => EventHelper.On(callee));
    }

    [Fact]
    public void An_event_class_of_its_own_making_is_bound_through_its_On_and_Off_by_name()
    {
        // Past the point where the class's binder is compiled, too: it calls the same found operations.
        for (var i = 0; i < 6; i++)
        {
            var callee = new OwnEventCallee();
            EventHelper.On(callee);
            Assert.Single(OwnEvent.Listeners);
            // The event has no fire of its own, so the stored delegate is called directly to show
            // that it leads to the callee's method.
            OwnEvent.Listeners[0](new OwnEvent());
            Assert.Equal(1, callee.Calls);

            EventHelper.Off(callee);
            // The list is static and shared by the passes, so an entry left here would break the
            // single-listener check of the next pass.
            Assert.Empty(OwnEvent.Listeners);
        }
    }

    [Fact]
    public void Clear_forgets_records_and_leaves_listeners_subscribed()
    {
        var callee = new FilterCallee();
        EventHelper.On(callee);
        // Drops only the helper's records. Off then finds nothing to undo and the handler still
        // answers the fire.
        EventHelper.Clear();
        EventHelper.Off(callee);
        HelperEvent.Fire();
        Assert.Single(callee.Calls);

        EventHelper.On(callee);
        // With its record gone the object is bound a second time, which raises the count from 1 to
        // 2. Both subscriptions are equal delegates, so the bus still holds one listener.
        Assert.Equal(2u, HelperEvent.GetListenerCount());
    }

    /// <summary>
    /// Records and subscriptions are separate static state, and clearing one does not clear the
    /// other, so both are emptied here.
    /// </summary>
    private static void Reset()
    {
        EventHelper.Clear();
        new HelperEvent().Clear();
        new OtherHelperEvent().Clear();
    }

    public sealed class HelperEvent : TEventBase<HelperEvent>
    {
    }

    public sealed class OtherHelperEvent : TEventBase<OtherHelperEvent>
    {
    }

    public class BaseCallee
    {
        public List<string> Calls { get; } = [];

        public virtual void OnOverride(HelperEvent e) => Calls.Add("Base.OnOverride");

        protected void OnProtected(HelperEvent e) => Calls.Add("Base.OnProtected");

        /// <summary>
        /// A private method of a base class is not bound for a derived object. If it were, its text
        /// would turn up in the sorted list of the first test.
        /// </summary>
        private void OnBasePrivate(HelperEvent e) => Calls.Add("Base.OnBasePrivate");

        internal void Touch() => OnBasePrivate(null!);
    }

    public sealed class DerivedCallee : BaseCallee
    {
        public void OnPublic(HelperEvent e) => Calls.Add("Derived.OnPublic");

        public override void OnOverride(HelperEvent e) => Calls.Add("Derived.OnOverride");

        public void OnOther(OtherHelperEvent e) => Calls.Add("Derived.OnOther");

        private void OnPrivate(HelperEvent e) => Calls.Add("Derived.OnPrivate");
    }

    public sealed class FilterCallee
    {
        public List<string> Calls { get; } = [];

        public void OnHelper(HelperEvent e) => Calls.Add("OnHelper");

        public void _OnHelper(HelperEvent e) => Calls.Add("_OnHelper");

        public void OnHelperAndInt(HelperEvent e, int n) => Calls.Add("OnHelperAndInt");

        public void OnText(string text) => Calls.Add("OnText");

        public void NoArguments() => Calls.Add("NoArguments");
    }

    /// <summary>Not a bus event: only marked by an interface named IEvent, with its own On and Off.</summary>
    public sealed class OwnEvent : Sorvane.Core.Tests.Events.Own.IEvent
    {
        public static List<Action<OwnEvent>> Listeners { get; } = [];

        /// <summary>
        /// Unlike the bus, this list accepts duplicates, so a handler bound twice would fail the
        /// single-listener check.
        /// </summary>
        public static void On(Action<OwnEvent> callback) => Listeners.Add(callback);

        /// <summary>
        /// Compares with Equals, so a newly made delegate with the same target and method removes
        /// the stored one.
        /// </summary>
        public static void Off(Action<OwnEvent> callback) => Listeners.RemoveAll(l => l.Equals(callback));
    }

    public sealed class OwnEventCallee
    {
        public int Calls { get; private set; }

        public void OnOwn(OwnEvent e) => Calls++;
    }

    public sealed class BrokenCallee
    {
        public List<string> Calls { get; } = [];

        public void OnFirst(HelperEvent e) => Calls.Add("OnFirst");

        /// <summary>
        /// Name and parameter fit a handler, so the helper tries to bind it, but a method returning
        /// int cannot become an Action.
        /// </summary>
        public int OnReturnsValue(HelperEvent e)
        {
            Calls.Add("OnReturnsValue");
            return 1;
        }
    }
}

