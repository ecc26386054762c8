/*
 * Checks the DataTemp cache, which drops its least recently used entries according to a limit. The
 * main theory feeds a small step language through Expand, applies each step to a new cache and
 * then compares the surviving keys with the expected ones. The remaining tests cover what single
 * calls answer, and when ClearLastTemp removes an entry.
 */
using Sorvane.Data.Cache;

namespace Sorvane.Data.Tests.Cache;

public class DataTempTest
{
    // Each step is "a<key>" (add), "g<key>" (get), "e<key>" (exist), "u<key>" (update), "l<limit>" (set limit).
    [Theory]
    [InlineData("default limit drops the oldest when the 200th key arrives", null, "a1..200", "2..200")]
    [InlineData("a read key moves to the front", "l4", "a1 a2 a3 g1 a4", "1 3 4")]
    [InlineData("re-adding a cached key does not move it", "l4", "a1 a2 a3 a1 a4", "2 3 4")]
    [InlineData("exist and update do not touch the usage order", "l4", "a1 a2 a3 e1 u1 a4", "2 3 4")]
    [InlineData("limit 1 keeps nothing", "l1", "a1 a2", "")]
    [InlineData("limit 0 keeps nothing", "l0", "a1 a2", "")]
    [InlineData("a negative limit keeps everything", "l-1", "a1..300", "1..300")]
    [InlineData("a lowered limit drops nothing at once", "l10", "a1 a2 a3 a4 a5 l2", "1 2 3 4 5")]
    [InlineData("after lowering, each read drops one", "l10", "a1 a2 a3 a4 a5 l2 g5 g5", "3 4 5")]
    [InlineData("after lowering, each add drops one while adding one", "l10", "a1 a2 a3 l2 a4", "2 3 4")]
    public void Steps_leave_the_expected_keys(string why, string? setup, string steps, string expected)
    {
        _ = why;
        // With a steady limit of n, at least 1, an add leaves at most n - 1 entries. Under l4, "a1
        // a2 a3 g1 a4" holds three keys when 4 arrives; the read has made 1 recent, so 2 is
        // dropped and 1, 3 and 4 remain.
        var cache = new DataTemp<int, string>();
        // A null setup joins as empty text, so such rows run with the cache's default limit.
        foreach (var step in Expand((setup + " " + steps).Trim()))
        {
            // Everything after the letter is the number, sign included, so "l-1" sets a limit of
            // -1.
            var arg = int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case 'a':
                    cache.Add(arg, "v" + arg);
                    break;
                case 'g':
                    cache.Get(arg);
                    break;
                case 'e':
                    cache.Exist(arg);
                    break;
                case 'u':
                    cache.Update(arg, "u" + arg);
                    break;
                case 'l':
                    cache.SetTempLimit(arg);
                    break;
            }
        }

        // Probes keys -1 to 398, which covers the highest key in the table. Exist is used because
        // a Get could itself drop entries. The keys come out ascending, so the result shows which
        // keys survive but not their usage order.
        var kept = Enumerable.Range(-1, 400).Where(cache.Exist).ToArray();
        Assert.Equal(Expand(expected).Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray(), kept);
        // Would reveal entries that are still held outside the probed keys.
        Assert.Equal(kept.Length, cache.Count);
    }

    [Fact]
    public void Get_answers_the_value_and_the_empty_value_for_a_missing_key()
    {
        var cache = new DataTemp<string, string>();
        cache.Add("a", "alpha");
        cache.Update("a", "alef");
        // Updating a key that is not cached must not insert it, as the checks on b show.
        cache.Update("b", "beta");

        Assert.Equal("alef", cache.Get("a"));
        Assert.Null(cache.Get("b"));
        Assert.False(cache.Exist("b"));
        Assert.Equal(0, new DataTemp<int, int>().Get(5));
    }

    [Fact]
    public void Get_of_the_last_entry_under_a_limit_of_one_answers_its_value_before_dropping_it()
    {
        var cache = new DataTemp<int, string>();
        cache.SetTempLimit(-1);
        cache.Add(7, "seven");
        // Lowering the limit removes nothing yet. The read below does, and the entry it drops is
        // the one being read, so the value has to be fetched before the removal.
        cache.SetTempLimit(1);

        Assert.Equal("seven", cache.Get(7));
        Assert.False(cache.Exist(7));
        Assert.Null(cache.Get(7));
    }

    [Fact]
    public void ClearLastTemp_drops_one_entry_per_call_only_when_at_the_limit()
    {
        var cache = new DataTemp<int, int>();
        cache.SetTempLimit(3);
        cache.Add(1, 1);
        cache.Add(2, 2);
        // Two entries are below the limit of 3, so this call changes nothing.
        cache.ClearLastTemp();
        Assert.Equal(2, cache.Count);

        cache.SetTempLimit(1);
        // Two entries now exceed the limit of 1, yet a single call drops only the oldest, key 1.
        cache.ClearLastTemp();
        Assert.Equal([false, true], new[] { cache.Exist(1), cache.Exist(2) });
    }

    [Fact]
    public void ClearLastTemp_on_an_empty_cache_under_a_limit_of_0_drops_nothing()
    {
        var cache = new DataTemp<int, int>();
        cache.SetTempLimit(0);

        // A count of 0 already meets a limit of 0, so the call has to cope with having no last
        // entry to remove.
        cache.ClearLastTemp();

        Assert.Equal(0, cache.Count);
    }

    /// <summary>
    /// Splits on blanks and unrolls ranges, both for steps and for expected keys: "a1..3" gives a1,
    /// a2, a3, and "2..4" gives 2, 3, 4. Both ends are included, and an empty text gives nothing.
    /// </summary>
    private static IEnumerable<string> Expand(string steps)
    {
        foreach (var part in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var range = part.IndexOf("..", StringComparison.Ordinal);
            if (range < 0)
            {
                yield return part;
                continue;
            }

            // Expected keys have no letter, so the prefix may be empty; its length then marks
            // where the first number starts.
            var prefix = char.IsLetter(part[0]) ? part[..1] : string.Empty;
            var from = int.Parse(part[prefix.Length..range], System.Globalization.CultureInfo.InvariantCulture);
            var to = int.Parse(part[(range + 2)..], System.Globalization.CultureInfo.InvariantCulture);
            for (var i = from; i <= to; i++)
            {
                yield return prefix + i;
            }
        }
    }
}
