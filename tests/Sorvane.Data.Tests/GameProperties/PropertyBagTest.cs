/*
 * Tests the enum-keyed property bags, which keep one value per member of Stat and announce changes
 * through TUpdateProperty. Add on a number bag stores, fires unless told not to, and returns the
 * new value; Set compares first and does nothing for an equal value. The text and flag bags ignore
 * Add, and a listener's exception goes straight to the caller after the value is stored.
 */
using Sorvane.Core.Events;
using Sorvane.Data.GameProperties;

namespace Sorvane.Data.Tests.GameProperties;

/// <summary>
/// The values run from 0 to 2 without a gap, so the bags have three slots; the range test relies on
/// 3 and -1 falling outside.
/// </summary>
public enum Stat
{
    Hp = 0,
    Mp = 1,
    Gold = 2,
}

public class PropertyBagTest
{
    [Fact]
    public void Add_returns_the_new_value_and_announces_old_and_new()
    {
        using var update = new EventRecorder<TUpdateProperty<Stat, int>, (Stat, int, int)>(e => (e.type, e.oldValue, e.newValue));
        var bag = new Int32GameProperty<Stat>();
        Assert.Equal([0, 0, 0], Enum.GetValues<Stat>().Select(bag.Get));

        Assert.Equal(5, bag.Add(Stat.Mp, 5));
        // Adding 0 still fires, with old and new both 5; it is the notifyChanged argument that
        // keeps the next call silent.
        Assert.Equal(5, bag.Add(Stat.Mp, 0));
        bag.Add(Stat.Mp, 0, notifyChanged: false);

        Assert.Equal([(Stat.Mp, 0, 5), (Stat.Mp, 5, 5)], update.Records);
    }

    /// <summary>
    /// Results are compared as invariant text so that one column can hold each number type. A uint
    /// 0 less 1 gives 4294967295, and int.MinValue less 1 gives 2147483647.
    /// </summary>
    public static TheoryData<string, Func<object>> Wrapping => new()
    {
        { "4294967295", () => new UInt32GameProperty<Stat>().Reduce(Stat.Hp, 1) },
        { "18446744073709551615", () => new UInt64GameProperty<Stat>().Reduce(Stat.Hp, 1) },
        { "2147483647", () => { var b = new Int32GameProperty<Stat>(); b.Set(Stat.Hp, int.MinValue); return b.Reduce(Stat.Hp, 1); } },
        { "-9223372036854775808", () => { var b = new Int64GameProperty<Stat>(); b.Set(Stat.Hp, long.MaxValue); return b.Add(Stat.Hp, 1); } },
        { "0.5", () => new FloatGameProperty<Stat>().Add(Stat.Hp, 0.5f) },
        { "-0.25", () => new DoubleGameProperty<Stat>().Reduce(Stat.Hp, 0.25) },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Arithmetic_wraps_without_clamping(string expected, Func<object> run) =>
        Assert.Equal(expected, Convert.ToString(run(), System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void Set_of_an_equal_value_stores_and_fires_nothing()
    {
        using var d = new EventRecorder<TUpdateProperty<Stat, double>, (double, double)>(e => (e.oldValue, e.newValue));
        var bag = new DoubleGameProperty<Stat>();

        // -0.0 equals the stored 0.0, so it is dropped and the sign stays positive. NaN counts as
        // equal to NaN here, so the second one adds no firing and one record remains.
        bag.Set(Stat.Hp, -0.0);
        Assert.False(double.IsNegative(bag.Get(Stat.Hp)));
        bag.Set(Stat.Hp, double.NaN);
        bag.Set(Stat.Hp, double.NaN);
        bag.Set(Stat.Mp, 2, notifyChanged: false);

        Assert.Single(d.Records);
        Assert.Equal(2, bag.Get(Stat.Mp));
    }

    [Fact]
    public void Text_and_flag_bags_store_by_Set_only()
    {
        using var t = new EventRecorder<TUpdateProperty<Stat, string?>, (string?, string?)>(e => (e.oldValue, e.newValue));
        var text = new StringGameProperty<Stat>();
        Assert.Null(text.Get(Stat.Gold));

        // The slot starts as null, so setting null is an equal set and only "rich" is recorded.
        text.Set(Stat.Gold, null);
        text.Set(Stat.Gold, "rich");
        Assert.Null(text.Add(Stat.Gold, "more"));
        Assert.Null(text.Reduce(Stat.Gold, "less"));
        Assert.Equal("rich", text.Get(Stat.Gold));
        Assert.Equal([(null, "rich")], t.Records);

        var flags = new BooleanGameProperty<Stat>();
        Assert.False(flags.Add(Stat.Hp, true));
        Assert.False(flags.Get(Stat.Hp));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_member_without_a_slot_fails_out_of_range(int value)
    {
        var bag = new Int32GameProperty<Stat>();

        Assert.Throws<ArgumentOutOfRangeException>(() => bag.Get((Stat)value));
        Assert.Throws<ArgumentOutOfRangeException>(() => bag.Set((Stat)value, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => bag.Add((Stat)value, 1));
        Assert.Equal([0, 0, 0], Enum.GetValues<Stat>().Select(bag.Get));
    }

    [Fact]
    public void A_failing_listener_reaches_the_caller_with_the_value_stored()
    {
        using var update = new EventRecorder<TUpdateProperty<Stat, long>, long>(e => e.newValue) { Thrower = () => throw new InvalidOperationException("x") };
        var bag = new Int64GameProperty<Stat>();

        Assert.Throws<InvalidOperationException>(() => bag.Add(Stat.Gold, 3));
        Assert.Equal(3L, bag.Get(Stat.Gold));
    }
}
