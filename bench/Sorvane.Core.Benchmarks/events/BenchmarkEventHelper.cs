/*
 * Compares ways of subscribing one object to twenty event types and unsubscribing it again. ByHand
 * makes the forty calls directly, while LaterObject and FirstObject go through EventHelper, with
 * the class's plan kept or dropped beforehand. The three share one Callee, and each unbinds what
 * it bound, so no subscription carries over into the next call. A handler added to Callee needs
 * its On and Off in ByHand too, or the sides no longer do equal work.
 */
using BenchmarkDotNet.Attributes;
using Sorvane.Core.Events;

namespace Sorvane.Core.Benchmarks.Events;

/// <summary>
/// Binding then unbinding an object with 20 handler methods: the first object of a class (inspected by reflection),
/// later objects (bound from the class's plan), and the same 20 subscriptions written by hand.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
[MinColumn]
[MaxColumn]
public class BenchmarkEventHelper
{
    /// <summary>
    /// One instance serves all the benchmarks; whether a plan exists depends on the class, not on
    /// the object.
    /// </summary>
    private readonly Callee _callee = new();

    /// <summary>
    /// Binds and unbinds once after clearing, so the plan for Callee exists before LaterObject is
    /// timed and its first call does not pay for the inspection.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        EventHelper.Clear();
        EventHelper.On(_callee);
        EventHelper.Off(_callee);
    }

    [Benchmark(Baseline = true, Description = "20 On/Off by hand")]
    public void ByHand()
    {
        var c = _callee;
        // Converting an instance method to a delegate makes a new object each time, so the twenty
        // On and twenty Off calls create forty delegates, which count in the memory figure.
        E0.On(c.OnE0);
        E1.On(c.OnE1);
        E2.On(c.OnE2);
        E3.On(c.OnE3);
        E4.On(c.OnE4);
        E5.On(c.OnE5);
        E6.On(c.OnE6);
        E7.On(c.OnE7);
        E8.On(c.OnE8);
        E9.On(c.OnE9);
        E10.On(c.OnE10);
        E11.On(c.OnE11);
        E12.On(c.OnE12);
        E13.On(c.OnE13);
        E14.On(c.OnE14);
        E15.On(c.OnE15);
        E16.On(c.OnE16);
        E17.On(c.OnE17);
        E18.On(c.OnE18);
        E19.On(c.OnE19);
        // Off receives a new delegate, equal to the one given to On by target and method but not
        // the same reference.
        E0.Off(c.OnE0);
        E1.Off(c.OnE1);
        E2.Off(c.OnE2);
        E3.Off(c.OnE3);
        E4.Off(c.OnE4);
        E5.Off(c.OnE5);
        E6.Off(c.OnE6);
        E7.Off(c.OnE7);
        E8.Off(c.OnE8);
        E9.Off(c.OnE9);
        E10.Off(c.OnE10);
        E11.Off(c.OnE11);
        E12.Off(c.OnE12);
        E13.Off(c.OnE13);
        E14.Off(c.OnE14);
        E15.Off(c.OnE15);
        E16.Off(c.OnE16);
        E17.Off(c.OnE17);
        E18.Off(c.OnE18);
        E19.Off(c.OnE19);
    }

    [Benchmark(Description = "EventHelper On+Off, later object of the class")]
    public void LaterObject()
    {
        EventHelper.On(_callee);
        EventHelper.Off(_callee);
    }

    [Benchmark(Description = "EventHelper On+Off, first object of the class")]
    public void FirstObject()
    {
        // Needed on every call: the On below builds the plan again, so without this the second and
        // later calls would measure the same case as LaterObject.
        EventHelper.ForgetClassPlans();
        EventHelper.On(_callee);
        EventHelper.Off(_callee);
    }

    /// <summary>
    /// Twenty separate classes rather than one, because each closed TEventBase type has its own
    /// static members.
    /// </summary>
    public sealed class E0 : TEventBase<E0>
    {
    }

    public sealed class E1 : TEventBase<E1>
    {
    }

    public sealed class E2 : TEventBase<E2>
    {
    }

    public sealed class E3 : TEventBase<E3>
    {
    }

    public sealed class E4 : TEventBase<E4>
    {
    }

    public sealed class E5 : TEventBase<E5>
    {
    }

    public sealed class E6 : TEventBase<E6>
    {
    }

    public sealed class E7 : TEventBase<E7>
    {
    }

    public sealed class E8 : TEventBase<E8>
    {
    }

    public sealed class E9 : TEventBase<E9>
    {
    }

    public sealed class E10 : TEventBase<E10>
    {
    }

    public sealed class E11 : TEventBase<E11>
    {
    }

    public sealed class E12 : TEventBase<E12>
    {
    }

    public sealed class E13 : TEventBase<E13>
    {
    }

    public sealed class E14 : TEventBase<E14>
    {
    }

    public sealed class E15 : TEventBase<E15>
    {
    }

    public sealed class E16 : TEventBase<E16>
    {
    }

    public sealed class E17 : TEventBase<E17>
    {
    }

    public sealed class E18 : TEventBase<E18>
    {
    }

    public sealed class E19 : TEventBase<E19>
    {
    }

    /// <summary>
    /// Has one public handler for each event class above, so EventHelper finds the same twenty
    /// subscriptions that ByHand writes out.
    /// </summary>
    public sealed class Callee
    {
        /// <summary>
        /// Gives the handlers a body; no benchmark here fires an event, so it stays at zero.
        /// </summary>
        public int Count { get; private set; }

        public void OnE0(E0 e) => Count++;

        public void OnE1(E1 e) => Count++;

        public void OnE2(E2 e) => Count++;

        public void OnE3(E3 e) => Count++;

        public void OnE4(E4 e) => Count++;

        public void OnE5(E5 e) => Count++;

        public void OnE6(E6 e) => Count++;

        public void OnE7(E7 e) => Count++;

        public void OnE8(E8 e) => Count++;

        public void OnE9(E9 e) => Count++;

        public void OnE10(E10 e) => Count++;

        public void OnE11(E11 e) => Count++;

        public void OnE12(E12 e) => Count++;

        public void OnE13(E13 e) => Count++;

        public void OnE14(E14 e) => Count++;

        public void OnE15(E15 e) => Count++;

        public void OnE16(E16 e) => Count++;

        public void OnE17(E17 e) => Count++;

        public void OnE18(E18 e) => Count++;

        public void OnE19(E19 e) => Count++;
    }
}
