/*
 * Pins down the behaviour of Switch, a set of on/off flags keyed by enum members that can be read
 * from and written to an integer word. The tests cover building from a word, typed and untyped
 * changes, list questions, and the two events, one for a single change and one for all switches
 * becoming equal. Event recorders subscribe before the change under test and are disposed after
 * it. Tests that read the log create a headless host first.
 */
using Engine.Hosting;
using Engine.Logging;
using Sorvane.Core.Events;
using Sorvane.Data.Switches;

namespace Sorvane.Data.Tests.Switches;

/// <summary>
/// A member with value n uses bit n - 1, so A is 1, B is 2 and C is 4 in a word, and word 5 means A
/// and C.
/// </summary>
public enum Abc
{
    A = 1,
    B = 2,
    C = 3,
}

/// <summary>
/// Z has value 0 and so lies below the first bit: no word can name it.
/// </summary>
public enum ZAbc
{
    Z = 0,
    A = 1,
    B = 2,
    C = 3,
}

public enum Wide
{
    First = 1,
    /// <summary>
    /// Lands on bit 31, the sign bit of the word.
    /// </summary>
    Top = 32,
    /// <summary>
    /// Lands on bit 32, which wraps round to bit 0, the one First uses.
    /// </summary>
    Wrapped = 33,
}

public class SwitchTest
{
    [Theory]
    [InlineData("new set is all off", 0, "", 0, false, true, false)]
    [InlineData("word 5 turns A and C on", 5, "A C", 5, false, false, true)]
    [InlineData("word 7 turns every switch on", 7, "A B C", 7, true, false, true)]
    [InlineData("a negative word turns every switch off", -1, "", 0, false, true, false)]
    [InlineData("bits above the members are ignored", 8 | 2, "B", 2, false, false, true)]
    public void A_set_built_from_a_word_reads_back_the_same(string why, int bits, string on, int toBits, bool allOn, bool allOff, bool anyOn)
    {
        _ = why;
        var set = new Switch<Abc>(bits);
        // The names in the case are parsed into members; an empty string gives an empty set.
        var expectedOn = on.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Abc>).ToHashSet();

        foreach (var member in Enum.GetValues<Abc>())
        {
            Assert.Equal(expectedOn.Contains(member), set.IsOn(member));
            Assert.Equal(!expectedOn.Contains(member), set.IsOff(member));
        }

        // Not always the word put in: 8 | 2 is 10, but only B has a bit in it, so 2 comes back.
        Assert.Equal(toBits, set.ToBits());
        Assert.Equal((allOn, allOff, anyOn), (set.IsAllOn(), set.IsAllOff(), set.IsAnyOn()));
        // The slow forms must give the same answers as the ordinary ones.
        Assert.Equal(set.IsAnyOn(), set.IsAnyOn_Slow());
        Assert.Equal(set.IsAllOff(), set.IsAllOff_Slow());
        Assert.Equal((uint)expectedOn.Count, set.OnCount);
    }

    [Fact]
    public void Completing_the_set_fires_all_same_before_the_change_and_a_repeat_fires_nothing()
    {
        // Shared by both recorders, so it shows the order across the two event types, which their
        // separate record lists cannot.
        var order = new List<string>();
        using var same = new EventRecorder<TSwitchAllSame<Abc>, bool>(e => e.on, order);
        using var change = new EventRecorder<TChangeSwitch<Abc>, (Abc, bool, int)>(e => (e.switchValue, e.on, e.number), order);
        // Word 5 leaves only B off, so turning B on completes the set.
        var set = new Switch<Abc>(5) { NotifyEvent = true, NotifyAllSame = true };

        set.SetSwitch(Abc.B, true);
        set.SetSwitch(Abc.B, true);

        Assert.Equal(["TSwitchAllSame`1", "TChangeSwitch`1"], order);
        Assert.Equal([true], same.Records);
        Assert.Equal([(Abc.B, true, 0)], change.Records);
        Assert.True(set.IsAllOn());
    }

    [Fact]
    public void A_set_made_all_on_fires_all_same_only_when_the_last_switch_goes_off()
    {
        using var same = new EventRecorder<TSwitchAllSame<Abc>, bool>(e => e.on);
        using var change = new EventRecorder<TChangeSwitch<Abc>, (Abc, bool, int)>(e => (e.switchValue, e.on, e.number));
        var set = new Switch<Abc>(defaultValue: true) { NotifyAllSame = true };
        Assert.True(set.IsAllOn());
        Assert.True(set.IsAnyOn());

        set.SetSwitch(Abc.A, false, 9);
        set.SetSwitch(Abc.B, false);
        // With A and B off, C is still on. The switches differ, so no event is due yet.
        Assert.Empty(same.Records);
        set.SetSwitch(Abc.C, false);

        Assert.Equal([false], same.Records);
        Assert.Empty(change.Records); // NotifyEvent is off
        Assert.True(set.IsAllOff());
    }

    [Theory]
    [InlineData("only-open word sets its bits and leaves the rest", 4, true, "A B C")]
    [InlineData("a full word also clears the other bits", 4, false, "C")]
    [InlineData("a negative word changes nothing", -1, false, "A B")]
    [InlineData("word 0 clears every switch", 0, false, "")]
    public void The_bit_word_form_sets_and_clears_switches(string why, int bits, bool onlyOpen, string expectedOn)
    {
        _ = why;
        // Word 3 starts the set with A and B on.
        var set = new Switch<Abc>(3);
        using var change = new EventRecorder<TChangeSwitch<Abc>, (Abc, bool, int)>(e => (e.switchValue, e.on, e.number));
        set.NotifyEvent = true;

        // Word 4 names only C. With onlyOpen, A and B stay on; without it, they are cleared.
        set.SetSwitch(bits, onlyOpen, 42);

        var on = Enum.GetValues<Abc>().Where(set.IsOn).Select(m => m.ToString());
        Assert.Equal(expectedOn, string.Join(' ', on));
        // Passes on an empty list too, which the negative word needs because it changes nothing.
        // Otherwise each event must carry the number given to SetSwitch.
        Assert.All(change.Records, r => Assert.Equal(42, r.Item3));
        Assert.Equal((uint)on.Count(), set.OnCount);
    }

    [Fact]
    public void The_untyped_form_takes_members_integers_and_names_and_logs_unknown_values()
    {
        using var host = new HeadlessHost();
        ISwitch set = new Switch<Abc>();

        // Boxed, so the call goes to the untyped overload and not to the one that takes a word.
        // Here 2 is the member value of B.
        set.SetSwitch((object)2, true);
        set.SetSwitch(Abc.C, true);
        set.SetSwitch("A", true);
        Assert.Equal(7, set.ToBits());

        // An unknown integer or name is logged as an error and leaves the set alone, without
        // throwing.
        set.SetSwitch((object)99, false);
        set.SetSwitch("Nope", false);
        Assert.Equal(7, set.ToBits());
        Assert.True(host.LogCapture.Contains(LogType.Error, "Enum: Abc not exist value: 99"));
        Assert.True(host.LogCapture.Contains(LogType.Error, "Enum: Abc not exist value: Nope"));

        // A value of another integer kind is a caller's mistake, not a missing member.
        Assert.ThrowsAny<ArgumentException>(() => set.SetSwitch((object)2L, false));
        Assert.Equal(7, set.ToBits());
    }

    [Theory]
    [InlineData(2, true, true, false)]
    [InlineData("B", true, true, false)]
    [InlineData(Abc.B, true, false, true)]
    [InlineData(Abc.A, false, true, false)]
    public void Untyped_questions_answer_for_members_only(object value, bool isOn, bool isOff, bool isOnlyOn)
    {
        ISwitch set = new Switch<Abc>(2);

        // With only B on, the integer 2 and the name "B" get true from both IsOn and IsOff and
        // false from IsOnlyOn. Only real enum members are told apart.
        Assert.Equal((isOn, isOff, isOnlyOn), (set.IsOn(value), set.IsOff(value), set.IsOnlyOn(value)));
    }

    [Theory]
    [InlineData(new Abc[0], true, false)]
    [InlineData(new[] { Abc.A }, true, true)]
    [InlineData(new[] { Abc.A, Abc.B }, false, true)]
    [InlineData(new[] { Abc.B }, false, false)]
    public void And_and_Or_over_lists(Abc[] list, bool and, bool or)
    {
        // A and C are on. The empty list gives true for And and false for Or; A with B gives false
        // for And, since B is off, and true for Or.
        var set = new Switch<Abc>(1 | 4);

        Assert.Equal(and, set.And(list));
        Assert.Equal(or, set.Or(list));
    }

    [Fact]
    public void A_member_below_the_first_bit_is_left_out_of_a_set_built_from_a_positive_word()
    {
        var fromWord = new Switch<ZAbc>(1);
        // Z is not in this set, and SetSwitch passes over it quietly, while IsOn and
        // SetSwitchSilent throw for the same member.
        fromWord.SetSwitch(ZAbc.Z, true);

        Assert.False(fromWord.Contains(ZAbc.Z));
        Assert.Throws<KeyNotFoundException>(() => fromWord.IsOn(ZAbc.Z));
        Assert.Throws<KeyNotFoundException>(() => fromWord.SetSwitchSilent(ZAbc.Z, true));
        Assert.True(fromWord.IsAllOn() is false && fromWord.IsOnlyOn(ZAbc.A));
        Assert.Equal(3, fromWord.Count);

        // Word 0 takes in all four members, Z included, each switched off. The positive word above
        // took in three.
        var fromZero = new Switch<ZAbc>(0);
        Assert.True(fromZero.IsOff(ZAbc.Z));
        Assert.Equal(4, fromZero.Count);
    }

    [Fact]
    public void SetSwitchSilent_counts_and_fires_all_same_but_not_the_change()
    {
        using var same = new EventRecorder<TSwitchAllSame<Abc>, bool>(e => e.on);
        using var change = new EventRecorder<TChangeSwitch<Abc>, (Abc, bool, int)>(e => (e.switchValue, e.on, e.number));
        var set = new Switch<Abc>(3) { NotifyEvent = true, NotifyAllSame = true };

        // A and B are already on, so C completes the set and raises the all-same event even on the
        // silent path.
        set.SetSwitchSilent(Abc.C, true);

        Assert.Equal([true], same.Records);
        Assert.Empty(change.Records);
        Assert.Equal(3u, set.OnCount);
    }

    [Fact]
    public void A_listener_failure_reaches_the_caller_after_the_state_changed()
    {
        using var change = new EventRecorder<TChangeSwitch<Abc>, Abc>(e => e.switchValue)
        {
            Thrower = () => throw new InvalidOperationException("listener"),
        };
        var set = new Switch<Abc> { NotifyEvent = true };

        // The state and the count are updated before listeners run, so a throwing listener does
        // not undo the change.
        Assert.Throws<InvalidOperationException>(() => set.SetSwitch(Abc.A, true));
        Assert.True(set.IsOn(Abc.A));
        Assert.Equal(1u, set.OnCount);
    }

    [Fact]
    public void Bits_wrap_every_32_members_and_bit_31_makes_the_word_negative()
    {
        var set = new Switch<Wide>();
        set.SetSwitch(Wide.Top, true);
        Assert.Equal(int.MinValue, set.ToBits());

        // A negative word sets nothing, so the top bit does not survive a round trip.
        Assert.Equal(0, new Switch<Wide>(set.ToBits()).ToBits());

        set.SetSwitch(Wide.Top, false);
        // Wrapped writes bit 0, so the word is 1. Reading 1 back turns on First and Wrapped alike,
        // since they share that bit.
        set.SetSwitch(Wide.Wrapped, true);
        Assert.Equal(1, set.ToBits());
        Assert.True(new Switch<Wide>(1).IsOn(Wide.Wrapped));
    }

    [Fact]
    public void DumpValues_writes_a_header_and_one_line_per_switch()
    {
        using var host = new HeadlessHost();
        var set = new Switch<Abc>(2);

        set.DumpValues();
        set.DumpValuesOnlyTrue();

        // The expected list covers both dump calls together: one header and a line for each of the
        // three members.
        Assert.Equal(
            ["Dump switch values: Abc:", "A: False", "B: True", "C: False"],
            host.LogCapture.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Message));
    }
}
