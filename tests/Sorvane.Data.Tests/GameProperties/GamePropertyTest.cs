/*
 * Checks how a GameProperty group merges, reads, changes and announces values held as object. Most
 * tests build a group with the Group helper, which goes through UpdateFrom, then call the group
 * and compare what it returns, what it stores and what an EventRecorder saw. Recorders listen on
 * static subscriptions, one per event class and value type, so each is held in a using that
 * unsubscribes when its test ends. A merge lets a listener's exception reach the caller, while
 * IncInt and DecInt turn it into a logged failure.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Logging;
using Sorvane.Core.Events;
using Sorvane.Data.GameProperties;

namespace Sorvane.Data.Tests.GameProperties;

public class GamePropertyTest
{
    /// <summary>
    /// Values enter through UpdateFrom, so they are widened as in any merge: ("p", 5) is stored as
    /// 5L. The merge can fire init events, so a test that wants them must attach its recorder
    /// before calling this.
    /// </summary>
    private static GameProperty Group(params (string Name, object? Value)[] values)
    {
        var group = new GameProperty("bag");
        group.UpdateFrom(values.Select(v => KeyValuePair.Create(v.Name, v.Value)));
        return group;
    }

    [Fact]
    public void Merging_a_new_name_widens_it_and_fires_init_with_the_group_and_name()
    {
        using var init = new EventRecorder<InitProperty<long>, (string?, string?, long)>(e => (e.group, e.name, e.value));
        using var update = new EventRecorder<UpdateProperty<long>, long>(e => e.newValue);
        var group = new GameProperty("wallet");

        group.UpdateFrom(new Dictionary<string, int> { ["gold"] = 5 });
        Assert.Equal([("wallet", "gold", 5L)], init.Records);
        Assert.True(group.IsInt("gold"));

        // An existing name takes the 32-bit value as given; the kind changed, so nothing is announced.
        group.UpdateFrom(new Dictionary<string, int> { ["gold"] = 7 });
        Assert.Empty(update.Records);
        // IsInt asks for a stored long, so it turns false once a plain int is held, while GetInt
        // converts and still answers 7.
        Assert.False(group.IsInt("gold"));
        Assert.Equal(7, group.GetInt("gold"));

        // Old and new are now both 32-bit, so their kinds match, yet there is still no firing on
        // the long event.
        group.UpdateFrom(new Dictionary<string, object> { ["gold"] = 9 });
        Assert.Empty(update.Records);
    }

    [Fact]
    public void Property_events_start_with_an_empty_group_and_name()
    {
        Assert.Equal(("", ""), (new InitProperty<double>().group, new InitProperty<double>().name));
        Assert.Equal(("", ""), (new UpdateProperty<string>().group, new UpdateProperty<string>().name));
    }

    [Theory]
    [InlineData("int widens to signed", 5, typeof(long))]
    [InlineData("uint widens to unsigned", 5u, typeof(ulong))]
    [InlineData("float widens to double", 1.5f, typeof(double))]
    [InlineData("a 16-bit value is kept as it is", (short)3, typeof(short))]
    [InlineData("text is kept", "x", typeof(string))]
    public void New_names_are_widened_by_their_exact_kind(string why, object value, Type stored)
    {
        _ = why;
        var group = Group(("p", value));

        Assert.Equal(stored, group.ToDictionary()["p"]!.GetType());
    }

    [Fact]
    public void Init_events_go_by_kind_and_unknown_kinds_fire_none()
    {
        using var s = new EventRecorder<InitProperty<long>, string?>(e => e.name);
        using var u = new EventRecorder<InitProperty<ulong>, string?>(e => e.name);
        using var d = new EventRecorder<InitProperty<double>, string?>(e => e.name);
        using var b = new EventRecorder<InitProperty<bool>, string?>(e => e.name);
        using var t = new EventRecorder<InitProperty<string>, string?>(e => e.name);

        // The recorders are attached first, because the firings wanted here happen while Group
        // merges. The short and the null match none of the five watched types.
        Group(("i", 1), ("u", 2u), ("f", 1f), ("b", true), ("t", "x"), ("short", (short)1), ("none", null));

        Assert.Equal(["i", "u", "f", "b", "t"], s.Records.Concat(u.Records).Concat(d.Records).Concat(b.Records).Concat(t.Records));
    }

    [Fact]
    public void Merging_a_value_where_there_was_none_announces_it_by_its_own_kind()
    {
        // The stored null has no kind, so the incoming 4L picks the event, and the old value is
        // reported as the default 0L.
        var group = Group(("p", null));
        using var update = new EventRecorder<UpdateProperty<long>, (long, long)>(e => (e.oldValue, e.newValue));

        group.UpdateFrom([KeyValuePair.Create("p", (object?)4L)]);

        Assert.Equal([(0L, 4L)], update.Records);
    }

    [Fact]
    public void A_listener_failure_stops_the_merge_at_that_pair()
    {
        // The recorder throws after recording, on the firing for "a". That value is already stored
        // by then, so the group keeps "a", and UpdateFrom passes the exception on before it
        // reaches "b".
        using var init = new EventRecorder<InitProperty<long>, string?>(e => e.name) { Thrower = () => throw new InvalidOperationException("x") };
        var group = new GameProperty("g");

        Assert.Throws<InvalidOperationException>(() => group.UpdateFrom([KeyValuePair.Create("a", (object?)1L), KeyValuePair.Create("b", (object?)2L)]));
        Assert.True(group.HasPropery("a"));
        Assert.False(group.HasPropery("b"));
    }

    /// <summary>
    /// GetString returns stored text untouched, spaces included, an empty string for a value that
    /// is not text, and null for a stored null. The unsigned read of -1 answers 0, and 2.5 reads as
    /// 2 because the tie goes to the even neighbour.
    /// </summary>
    public static TheoryData<string, object?, long, ulong, double, bool, string?> Reads => new()
    {
        // stored value, GetInt, GetUInt, GetFloat, GetBool, GetString
        { "signed", 5L, 5, 5, 5, true, string.Empty },
        { "negative signed", -1L, -1, 0, -1, true, string.Empty },
        { "double rounds half to even", 2.5d, 2, 2, 2.5, true, string.Empty },
        { "flag", true, 1, 1, 1, true, string.Empty },
        { "numeric text", " 42 ", 42, 42, 42, false, " 42 " },
        { "flag text in any case", " TRUE ", 0, 0, 0, true, " TRUE " },
        { "absent value", null, 0, 0, 0, false, null },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Converting_getters_read_every_kind(string why, object? stored, long asInt, ulong asUInt, double asFloat, bool asBool, string? asString)
    {
        _ = why;
        using var host = new HeadlessHost();
        // Parsing text can depend on the culture, and CurrentCulture outlives the test on its
        // thread, so it is pinned for the reads and put back in the finally block even when an
        // assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var group = Group(("p", stored));
            Assert.Equal(asInt, group.GetInt("p"));
            Assert.Equal(asUInt, group.GetUInt("p"));
            Assert.Equal(asFloat, group.GetFloat("p"));
            Assert.Equal(asBool, group.GetBool("p"));
            Assert.Equal(asString, group.GetString("p"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Each stored text is one its getter cannot convert; "-1" is a number but lies below the
    /// unsigned range. The getter does not throw: it logs a warning carrying its own name and
    /// returns zero.
    /// </summary>
    [Theory]
    [InlineData("GetBool", "yes", "GameProperty GetBool : ")]
    [InlineData("GetInt", "many", "GameProperty GetInt : ")]
    [InlineData("GetUInt", "-1", "GameProperty GetUInt : ")]
    [InlineData("GetFloat", "abc", "GameProperty GetFloat : ")]
    public void A_failed_conversion_warns_and_answers_zero(string getter, string stored, string warning)
    {
        using var host = new HeadlessHost();
        var group = Group(("p", stored));

        object result = getter switch
        {
            "GetBool" => group.GetBool("p"),
            "GetInt" => group.GetInt("p"),
            "GetUInt" => group.GetUInt("p"),
            _ => group.GetFloat("p"),
        };

        Assert.Contains(result, new object[] { false, 0L, 0UL, 0d });
        Assert.True(host.LogCapture.Contains(LogType.Warning, warning));
    }

    [Fact]
    public void Missing_names_answer_zero_false_or_empty_and_change_nothing()
    {
        var group = new GameProperty("g");

        Assert.Equal((0L, 0UL, 0d, false, string.Empty), (group.GetInt("x"), group.GetUInt("x"), group.GetFloat("x"), group.GetBool("x"), group.GetString("x")));
        // The chain stops at the first true, so it is false only if all five calls ran and each
        // refused. The zero count at the end shows that no call created the name.
        Assert.False(group.SetBool("x", true) || group.SetString("x", "s") || group.UpdateInt("x", 1) || group.UpdateUInt("x", 1) || group.UpdateFloat("x", 1));
        Assert.Equal(0L, group.IncInt("x", 1));
        Assert.False(group.DecUInt("x", 1, out var r));
        Assert.Equal(0UL, r);
        Assert.Equal(0, group.Count);
    }

    // op: the changer; start: stored value; amount; expected result (number or flag), stored value after, event (old,new) or null.
    public static TheoryData<string, string, object, object, object, object, object?> Changers => new()
    {
        { "IncInt adds a positive amount", "IncInt", 10L, 5L, 15L, 15L, (10L, 15L) },
        { "IncInt ignores an amount of 0", "IncInt", 10L, 0L, 0L, 10L, null },
        { "IncInt ignores a negative amount", "IncInt", 10L, -3L, 0L, 10L, null },
        { "IncInt converts a double and stores signed", "IncInt", 2.5d, 1L, 3L, 3L, (2L, 3L) },
        { "IncInt out takes a negative amount", "IncInt+", 10L, -3L, true, 7L, (10L, 7L) },
        { "IncInt out needs an exact signed value", "IncInt+", 10d, 1L, false, 10d, null },
        { "UpdateInt with the same value still fires", "UpdateInt", 4L, 4L, true, 4L, (4L, 4L) },
        { "UpdateInt turns a double into signed", "UpdateInt", 4.4d, 6L, true, 6L, (4L, 6L) },
        { "DecInt needs an exact signed value", "DecInt", 4UL, 1L, 0L, 4UL, null },
        { "DecInt wraps at the limit", "DecInt", long.MinValue, 1L, long.MaxValue, long.MaxValue, (long.MinValue, long.MaxValue) },
        { "IncUInt fails on a negative signed value", "IncUInt", -1L, 1UL, 0UL, -1L, null },
        { "IncUInt converts a signed value", "IncUInt", 3L, 1UL, 4UL, 4UL, (3UL, 4UL) },
        { "DecUInt wraps below zero", "DecUInt", 0UL, 1UL, ulong.MaxValue, ulong.MaxValue, (0UL, ulong.MaxValue) },
        { "DecUInt out needs an exact unsigned value", "DecUInt+", 5L, 1UL, false, 5L, null },
        { "UpdateUInt needs an exact unsigned value", "UpdateUInt", 5L, 1UL, false, 5L, null },
        { "IncFloat needs an exact double", "IncFloat", 3L, 1d, 0d, 3L, null },
        { "IncFloat adds in double precision", "IncFloat", 0.1d, 0.2d, 0.1d + 0.2d, 0.1d + 0.2d, (0.1d, 0.1d + 0.2d) },
        { "DecFloat out subtracts", "DecFloat+", 1d, 0.5d, true, 0.5d, (1d, 0.5d) },
    };

    /// <summary>
    /// A plus in op picks the overload with an out result. Take IncInt on 2.5 with amount 1: the
    /// value is first read as the signed 2, the sum 3 is stored as a long, and the event carries
    /// (2, 3), not (2.5, 3). Rows that expect no event also expect the stored value and its kind
    /// unchanged, as when DecInt meets 4UL.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changers))]
    public void Changers_read_store_and_announce_as_their_row_says(string why, string op, object start, object amount, object expected, object storedAfter, object? expectedEvent)
    {
        _ = why;
        var group = Group(("p", start));
        var events = new List<object>();
        using var s = new EventRecorder<UpdateProperty<long>, object>(e => (e.oldValue, e.newValue));
        using var u = new EventRecorder<UpdateProperty<ulong>, object>(e => (e.oldValue, e.newValue));
        using var d = new EventRecorder<UpdateProperty<double>, object>(e => (e.oldValue, e.newValue));

        // Return types differ by arm, and each is boxed as it is. Comparing boxed numbers needs
        // equal types too, so the suffixes in the rows matter: 15L does not equal 15.
        object result = op switch
        {
            "IncInt" => group.IncInt("p", (long)amount),
            "IncInt+" => group.IncInt("p", (long)amount, out _),
            "UpdateInt" => group.UpdateInt("p", (long)amount),
            "DecInt" => group.DecInt("p", (long)amount),
            "IncUInt" => group.IncUInt("p", (ulong)amount),
            "DecUInt" => group.DecUInt("p", (ulong)amount),
            "DecUInt+" => group.DecUInt("p", (ulong)amount, out _),
            "UpdateUInt" => group.UpdateUInt("p", (ulong)amount),
            "IncFloat" => group.IncFloat("p", (double)amount),
            "DecFloat+" => group.DecFloat("p", (double)amount, out _),
            _ => throw new ArgumentOutOfRangeException(nameof(op)),
        };

        Assert.Equal(expected, result);
        Assert.Equal(storedAfter, group.ToDictionary()["p"]);
        var fired = s.Records.Concat(u.Records).Concat(d.Records).ToList();
        Assert.Equal(expectedEvent is null ? [] : [expectedEvent], fired);
    }

    [Fact]
    public void Out_forms_write_the_result_and_a_failing_listener_keeps_the_stored_value_and_is_logged()
    {
        using var host = new HeadlessHost();
        var group = Group(("p", 1L));
        Assert.True(group.IncInt("p", 2, out var result));
        Assert.Equal(3L, result);

        // From here on each update event throws. DecInt takes 3 to 2 and stores it before the
        // event, so false and the out value 2 come back with the change in place; IncInt without
        // the out form answers 0 although 3 is now stored. A false or a zero here does not mean
        // that nothing changed.
        using var failing = new EventRecorder<UpdateProperty<long>, long>(e => e.newValue) { Thrower = () => throw new InvalidOperationException("x") };
        Assert.False(group.DecInt("p", 1, out result));
        Assert.Equal(2L, result);
        Assert.Equal(2L, group.GetInt("p"));
        Assert.Equal(0L, group.IncInt("p", 1));
        Assert.Equal(3L, group.GetInt("p"));

        // The caller only sees false: the log names the property and keeps the listener's exception.
        Assert.Equal(2, host.LogCapture.Count(LogType.Error));
        Assert.Contains("'p'", host.LogCapture.Messages(LogType.Error)[0], StringComparison.Ordinal);
        Assert.Equal(2, host.LogCapture.Entries.Count(e => e.Type == LogType.Exception && e.Exception is InvalidOperationException { Message: "x" }));
    }

    [Fact]
    public void Listeners_see_the_new_value_and_the_group_name()
    {
        var group = Group(("hp", 10L));
        long seen = -1;
        string? groupSeen = null;
        // The snapshot runs inside the firing, so it can read the group while the change is being
        // announced: 10 less 4 is already stored as 6 at that moment.
        using var update = new EventRecorder<UpdateProperty<long>, long>(e =>
        {
            seen = group.GetInt("hp");
            groupSeen = e.group;
            return e.newValue;
        });

        group.DecInt("hp", 4);

        Assert.Equal(6L, seen);
        Assert.Equal("bag", groupSeen);
    }

    [Fact]
    public void Setters_fire_nothing_and_replace_any_kind()
    {
        var group = Group(("p", 3L), ("t", "a"));
        using var update = new EventRecorder<UpdateProperty<long>, long>(e => e.newValue);
        using var updateText = new EventRecorder<UpdateProperty<string>, string?>(e => e.newValue);

        // Both names exist, which is why the setters answer true; for a missing name they return
        // false. The long 3 becomes a flag, so IsInt no longer holds, and null is accepted as
        // text.
        Assert.True(group.SetBool("p", true));
        Assert.True(group.SetString("t", null));

        Assert.Empty(update.Records);
        Assert.Empty(updateText.Records);
        Assert.True(group.GetBool("p"));
        Assert.Null(group.GetString("t"));
        Assert.False(group.IsInt("p"));
    }

    [Fact]
    public void ToDictionary_is_a_copy()
    {
        var group = Group(("p", 1L));
        var copy = group.ToDictionary();

        group.IncInt("p", 1);
        group.UpdateFrom([KeyValuePair.Create("q", (object?)1)]);

        Assert.Equal(1L, copy["p"]);
        Assert.False(copy.ContainsKey("q"));
    }

    /// <summary>
    /// A first value may arrive over null, but null may not replace a value, and two present values
    /// need the same exact type: the long 1 against the int 2 is refused, which fits the silent
    /// 32-bit merge in the first test.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, 1L, true)]
    [InlineData(1L, null, false)]
    [InlineData(1L, 2L, true)]
    [InlineData(1L, 2, false)]
    [InlineData("a", "b", true)]
    public void CheckValue_lets_same_kinds_and_arrivals_through(object? oldValue, object? newValue, bool expected) =>
        Assert.Equal(expected, GameProperty.CheckValue(oldValue, newValue));
}
