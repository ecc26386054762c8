using Sorvane.Core.Collections;
using OrderedDictionary = Sorvane.Core.Collections.OrderedDictionary<string, int>;

namespace Sorvane.Core.Tests.Collections;

public sealed class OrderedDictionaryTest
{
    private static OrderedDictionary Bac()
    {
        var d = new OrderedDictionary();
        d.Add("b", 1);
        d.Add("a", 2);
        d["c"] = 3;
        return d;
    }

    [Fact]
    public void Enumerates_in_insertion_order_and_a_rewrite_keeps_its_place()
    {
        var d = Bac();
        d["a"] = 20;
        Assert.Equal([new("b", 1), new("a", 20), new("c", 3)], d.ToList());
        Assert.Equal([1, 20, 3], d.Values);
        Assert.Equal(["b", "a", "c"], d.Keys);
    }

    [Fact]
    public void Removing_and_adding_again_puts_the_key_last()
    {
        var d = Bac();
        Assert.True(d.Remove("a"));
        d.Add("a", 5);
        Assert.Equal(["b", "c", "a"], d.Keys);
        Assert.False(d.Remove("zz"));
        Assert.Equal(3, d.Keys.Count);
    }

    [Fact]
    public void Add_of_a_present_key_fails_and_changes_nothing()
    {
        var d = Bac();
        Assert.Throws<ArgumentException>(() => d.Add("a", 9));
        Assert.Equal(3, d.Count);
        Assert.Equal(["b", "a", "c"], d.Keys);
        Assert.Equal(2, d["a"]);
    }

    [Fact]
    public void Pair_operations_compare_keys_only()
    {
        var d = Bac();
        Assert.True(((ICollection<KeyValuePair<string, int>>)d).Contains(new("a", 999)));
        Assert.True(d.Remove(new KeyValuePair<string, int>("a", 999)));
        Assert.False(d.ContainsKey("a"));
    }

    [Fact]
    public void Changing_keys_during_a_walk_fails_the_next_step_but_rewriting_a_value_does_not()
    {
        var d = Bac();
        var seen = new List<int>();
        foreach (var pair in d)
        {
            if (pair.Key == "b")
            {
                d["c"] = 30;
            }

            seen.Add(pair.Value);
        }

        Assert.Equal([1, 2, 30], seen);

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var pair in d)
            {
                d.Remove("c");
            }
        });
    }

    [Fact]
    public void Values_is_a_snapshot_and_Keys_is_live()
    {
        var d = Bac();
        var values = d.Values;
        var keys = d.Keys;
        d["z"] = 26;
        Assert.Equal(3, values.Count);
        Assert.Equal(4, keys.Count);
    }

    [Fact]
    public void CopyTo_fails_part_way_when_the_array_is_one_short()
    {
        var d = Bac();
        var array = new KeyValuePair<string, int>[2];
        Assert.Throws<IndexOutOfRangeException>(() => d.CopyTo(array, 0));
        Assert.Equal(new KeyValuePair<string, int>("a", 2), array[1]);
        new OrderedDictionary().CopyTo(null!, 0);
    }

    [Fact]
    public void Enumerator_refuses_reset_and_missing_keys_fail_on_read()
    {
        var d = Bac();
        using var e = d.GetEnumerator();
        Assert.Throws<NotSupportedException>(e.Reset);
        Assert.Throws<KeyNotFoundException>(() => d["missing"]);
        Assert.False(d.TryGetValue("missing", out var v));
        Assert.Equal(0, v);
        d.Clear();
        Assert.Empty(d);
        Assert.Empty(d.Keys);
    }
}
