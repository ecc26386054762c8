/*
 * Checks the CoreUtils helpers for splitting strings, joining paths, picking a bundle version,
 * spotting RPC timeouts, looking up loaded modules and shuffling lists. Tests that read log output
 * create a HeadlessHost first and look through its LogCapture. The version test binds a getter and
 * a setter before initializing, because it observes the picked version through that setter. The
 * reload test builds a small module in memory and loads it into several contexts to get assemblies
 * that share one name.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Engine.Hosting;
using Engine.Logging;
using Sorvane.Core.Util;

namespace Sorvane.Core.Tests.Util;

public sealed class CoreUtilsTest
{
    [Fact]
    public void SplitStringToInt_skips_blanks_and_logs_unreadable_pieces()
    {
        using var host = new HeadlessHost();
        // The blank before 2 is ignored and the empty piece adds no number. The piece x adds none
        // either, but leaves a log entry.
        Assert.Equal([1, 2, 3], CoreUtils.SplitStringToInt("1; 2;;x;3"));
        Assert.Single(host.LogCapture.Entries, e => e.Message == "Value:x not Int !!");
        // U+3000 is the ideographic space. It is removed from inside a piece and does not
        // separate, so the digits join to 12.
        Assert.Equal([12], CoreUtils.SplitStringToInt("1\u30002"));
    }

    [Fact]
    public void SplitString_keeps_non_empty_pieces_untrimmed() => Assert.Equal(["a", "b", " "], CoreUtils.SplitString(";a;;b; "));

    /// <summary>
    /// The rows fix the joining rules: a later part that starts with a slash discards what came
    /// before it, backslashes become forward slashes, a trailing slash is not doubled, and empty
    /// parts add no separator.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "a/b/c")]
    [InlineData(new[] { "a", "/b" }, "/b")]
    [InlineData(new[] { "a\\x", "b" }, "a/x/b")]
    [InlineData(new[] { "a/", "b" }, "a/b")]
    [InlineData(new[] { "", "b" }, "b")]
    [InlineData(new[] { "a", "" }, "a")]
    public void CombinePaths_table(string[] parts, string expected) => Assert.Equal(expected, CoreUtils.CombinePaths(parts));

    [Fact]
    public void CombinePaths_refuses_missing_and_empty_arrays()
    {
        Assert.Equal("paths", Assert.Throws<ArgumentNullException>(() => CoreUtils.CombinePaths(null!)).ParamName);
        // A params call without arguments passes an empty array, not null, so it meets a different
        // exception from the line above.
        Assert.Throws<InvalidOperationException>(() => CoreUtils.CombinePaths());
    }

    [Theory]
    [InlineData("1.0.0.7, 1.0.1.9", "1.0.1", true, 9)]
    [InlineData("1.0.0.7, 1.0.1.9", "1.0.2", false, 0)]
    [InlineData("1.0.1., 1.0.1.4", "1.0.1", true, 4)]
    [InlineData("1.0.1.x,1.0.1.5", "1.0.1", true, 5)]
    [InlineData("1.0.1", "1.0", true, 1)]
    [InlineData("", "1.0.1", false, 0)]
    public void Bundle_version_pick_table(string setting, string build, bool found, int version)
    {
        Assert.Equal(found, CoreUtils.TryFindBundleVersion(setting, build, out var v));
        Assert.Equal(version, v);
    }

    [Fact]
    public void InitializeBundleVersion_stores_through_the_bound_app_version_and_keeps_it_when_nothing_matches()
    {
        var stored = -1;
        CoreUtils.BindAppVersion(() => "1.0.1", v => stored = v);
        CoreUtils.InitializeBundleVersion("1.0.0.7, 1.0.1.9");
        Assert.Equal(9, stored);
        // No entry belongs to build 1.0.1 here, so the 9 from the first call has to survive.
        CoreUtils.InitializeBundleVersion("2.0.0.1");
        Assert.Equal(9, stored);
    }

    [Fact]
    public void CheckRpcTimeout_looks_into_inner_errors_and_logs_once()
    {
        using var host = new HeadlessHost();
        Assert.False(CoreUtils.CheckRpcTimeout(null));
        Assert.False(CoreUtils.CheckRpcTimeout(new InvalidOperationException("other")));
        Assert.Empty(host.LogCapture.Entries);
        // Only the inner exception carries the timeout text, so a check of the outer one alone
        // would answer false.
        var wrapped = new InvalidOperationException("outer", new TimeoutException(CoreUtils.TimeoutString));
        Assert.True(CoreUtils.CheckRpcTimeout(wrapped));
        Assert.Single(host.LogCapture.Entries);
    }

    [Fact]
    public void GetTypesInAssembly_finds_loaded_modules_by_simple_name_and_logs_missing_ones()
    {
        using var host = new HeadlessHost();
        Assert.Same(typeof(CoreUtils).Assembly, CoreUtils.GetAssemblyByName("Sorvane.Core"));
        Assert.Contains(typeof(CoreUtils), CoreUtils.GetTypesInAssembly("Sorvane.Core", "Sorvane.Core.Util"));
        Assert.Empty(CoreUtils.GetTypesInAssembly("No.Such.Module", "x"));
        Assert.True(host.LogCapture.Contains(LogType.Log, "Not exist assembly named: No.Such.Module"));
    }

    [Fact]
    public void Of_modules_loaded_again_under_one_name_the_last_loaded_is_found()
    {
        // One module image loaded by the contexts of three runs, as in-process restarts load the game's modules.
        const string name = "Sorvane.Core.Tests.Reloaded";
        // A persisted builder can be saved as an image, which the loads below need. The type must
        // be created before Save.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        builder.DefineDynamicModule(name).DefineType("Probe", TypeAttributes.Public).CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        var contexts = new List<AssemblyLoadContext>();
        try
        {
            Assembly? last = null;
            for (var run = 0; run < 3; run++)
            {
                // One load context refuses a second assembly of the same name, so each run gets
                // its own. Being collectible is what permits Unload later.
                var context = new AssemblyLoadContext("run " + run, isCollectible: true);
                contexts.Add(context);
                // Loading reads from the current position, which is at the end after Save and
                // after each load.
                image.Position = 0;
                last = context.LoadFromStream(image);
            }

            Assert.Same(last, CoreUtils.GetAssemblyByName(name));
            // Probe is defined without a namespace, so its Namespace is null, like the filter
            // passed here.
            Assert.Equal(["Probe"], CoreUtils.GetTypesInAssembly(name, null).Select(t => t.Name));
        }
        finally
        {
            // Runs even when an assertion fails, so that the contexts are released in either case.
            contexts.ForEach(c => c.Unload());
        }
    }

    [Fact]
    public void ListRandom_gives_every_order_of_three_about_equally_often()
    {
        // 60,000 shuffles of three: each of the six orders is expected 10,000 times with a spread of about 91, so
        // a band of +-600 fails only for a biased shuffle (the swap-with-all-but-last form never yields some orders).
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 60_000; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            CoreUtils.ListRandom(list);
            var key = string.Concat(list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // An order that never came up has no dictionary entry, so the range check below would not
        // look at it.
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 9_400, 10_600));
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_leaves_short_lists_alone()
    {
        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle();
        // Sorting before the comparison shows that no element was lost or doubled, without
        // demanding any particular new order.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        var one = new List<int> { 7 };
        one.Shuffle();
        CoreUtils.ListRandom(one);
        Assert.Equal([7], one);
    }
}
