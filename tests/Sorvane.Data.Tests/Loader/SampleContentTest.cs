/*
 * Runs the whole path from table files to linked, translated rows. StartContent copies the
 * repository's tables to a temporary folder, lets the test edit the copy, builds bundles from it
 * and starts the delivery system. The test then takes the sample game data instance and steps the
 * headless host with RunUntil until loading succeeds or an error dialog appears. Language, loader
 * and delivery are process-wide state, so the language must be set before a load starts, and
 * Dispose puts things back for the next test.
 */
using System.Diagnostics;
using ContentBuilder;
using Delivery.Locations;
using Delivery.Runtime;
using Engine.Hosting;
using Engine.Logging;
using GameData.Tables;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Data.Loader;
using SampleGameData = GameData.GameData;

namespace Sorvane.Data.Tests.Loader;

/// <summary>
/// The sample game's tables (content/tables) built by the content builder and loaded through the delivery system
/// into the sample game's data module, as the app does at start-up.
/// </summary>
public sealed class SampleContentTest : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so builds and caches of different tests do not mix.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sorvane-data-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before any test changes the global language, so that Dispose can restore it.
    /// </summary>
    private readonly string _language = GlobalVariable.Language;
    private readonly HeadlessHost _host = new();
    private DeliverySystem _delivery = null!;

    public SampleContentTest()
    {
        // Naming a type from the sample game makes the runtime load its assembly before
        // LoadAssemblies runs.
        _ = typeof(SampleGameData).Assembly;
        AssemblyHelper.LoadAssemblies();
    }

    /// <summary>Builds a copy of content/tables, after <paramref name="edit"/>, and starts the delivery system on it.</summary>
    private void StartContent(Action<string>? edit = null)
    {
        var content = Path.Combine(_root, "content");
        CopyFolder(Path.Combine(RepoRoot(), "content", "tables"), Path.Combine(content, "tables"));
        // The edit has to come before the build, since the bundle is made from these files. It
        // touches only the copy, never the repository's tables.
        edit?.Invoke(Path.Combine(content, "tables"));
        File.WriteAllText(Path.Combine(content, "content.json"), """
            {
              "buildVersion": "1.0.0",
              "shippedList": { "name": "InAppAddressablesBundles", "type": "StringKeyColle" },
              "groups": [ { "bundle": "gamedata", "folder": "tables", "address": "Assets/Prefabs/GameDataTable/", "shipped": true } ]
            }
            """);
        ContentBuild.Run(new BuildOptions(content, Path.Combine(_root, "out")));

        var streaming = Path.Combine(_root, "out", "app", "StreamingAssets");
        _delivery = ContentDelivery.Start(new DeliverySettings
        {
            CacheFolder = Path.Combine(_root, "cache"),
            StreamingAssetsFolder = streaming,
        });

        // The bundle ships with the app, so it is read from the app's files; the delivery's own tests cover the network.
        _delivery.InternalIdTransform = location => location.Data is BundleRequestOptions bundle
            ? Path.Combine(streaming, "a", bundle.BundleName)
            : location.InternalId;
    }

    /// <summary>
    /// Resets the loader while the delivery system it loads through is still running, then stops
    /// the delivery and the host. The folder goes last because bundles are read from it.
    /// </summary>
    public void Dispose()
    {
        GameDataLoader.Reset();
        GlobalVariable.Language = _language;
        ContentDelivery.Stop();
        _host.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void The_sample_tables_load_linked_and_in_Thai_then_reload_in_English_without_holding_content()
    {
        using var progress = new EventRecorder<LoadingGameTableProgess, (uint, uint)>(e => (e.tableCount, e.loadedTableCount));
        using var dialog = new EventRecorder<ShowConfirm, string>(e => e.content);
        GlobalVariable.Language = "th";
        StartContent();

        var data = SampleGameData.Instance!;
        // Also stops on a dialog, so a failed load shows up at once in the next assertion instead
        // of running into the time limit.
        RunUntil(() => data.IsLoaded || dialog.Records.Count > 0);

        Assert.Empty(dialog.Records);
        Assert.Equal((9u, 9u), progress.Records[^1]);
        // The total stays at 9 while the loaded count climbs by one: (9, 1), (9, 2) and so on up
        // to (9, 9).
        Assert.Equal(Enumerable.Range(1, 9).Select(i => (9u, (uint)i)), progress.Records.Take(9));
        Assert.Equal("ดาบเหล็ก", data.itemTable!.Get(1001)!.Name);
        // Goes through the link from the item table to the skill table, so it fails if either the
        // link or the skill's translation is missing.
        Assert.Equal("ฟันหนัก", data.itemTable.SkillOf(data.itemTable.Get(1004)!)!.Name);
        Assert.Equal("ยาอายุวัฒนะ", data.questTable!.RewardOf(data.questTable.Get(4)!)!.Name);
        Assert.Equal("มังกรโบราณ", data.questTable.TargetOf(data.questTable.Get(4)!)!.Name);
        // Group indices are positions in gameDataList, not ids, so each is looked up there before
        // ids are compared.
        Assert.Equal([5, 6], data.monsterTable!.GetGroupIndices(3).Select(i => data.monsterTable.gameDataList[i].Id));
        Assert.Equal("ยอดเขาถ่านไฟ", data.zoneTable!.Get(3)!.Name);
        Assert.Equal([1, 3], data.zoneTable.NeighboursOf(data.zoneTable.Get(2)!).Select(z => z.Id));
        Assert.Equal(3, data.levelTable!.LevelFor(500));
        Assert.Equal(2, data.itemTable.OfQuality(ItemQuality.Epic).Count);
        Assert.False(_host.LogCapture.Contains(LogType.Warning, "refers to a missing"));
        // After a successful load no asset is still held, although the tables remain usable.
        Assert.Equal(0, _delivery.LoadedAssetCount);

        // The language is switched first because the reload picks its texts by it. RunUntil tests
        // its condition before the first step, so the wait below relies on Reload having cleared
        // IsLoaded.
        GlobalVariable.Language = "en";
        data.Reload();
        RunUntil(() => data.IsLoaded || dialog.Records.Count > 0);

        Assert.Equal("Iron Sword", data.itemTable!.Get(1001)!.Name);
        Assert.Equal("Ember Peak", data.zoneTable!.Get(3)!.Name);
        Assert.Empty(dialog.Records);
        Assert.Equal(0, _delivery.LoadedAssetCount);
        Assert.Equal(0, _delivery.LoadedBundleCount);
    }

    [Fact]
    public void A_reload_after_a_failed_load_releases_the_failed_runs_content_first()
    {
        using var dialog = new EventRecorder<ShowConfirm, string>(e => e.content);
        GlobalVariable.Language = "th";
        // Replaces Zone with a file whose data is an empty array, which makes that one table fail
        // while the others load.
        StartContent(tables => File.WriteAllText(Path.Combine(tables, "Zone.asset"), "{ \"type\": \"GameData.Tables.ZoneTable\", \"data\": [] }"));

        var data = SampleGameData.Instance!;
        RunUntil(() => dialog.Records.Count > 0);
        Assert.Equal(["Technical Issue: 2001"], dialog.Records);
        Assert.True(_host.LogCapture.Contains(LogType.Exception, "Table Zone ("));
        Assert.NotNull(GameDataLoader.loader);
        var held = _delivery.LoadedAssetCount;
        Assert.Equal(8, held); // the failed run keeps its tables until the next run

        data.Reload();
        // Checked before any frame is stepped, so the old run must be released inside the Reload
        // call itself.
        Assert.Null(GameDataLoader.loader);
        Assert.Equal(0, _delivery.LoadedAssetCount);
        // The first run's dialog is still in the recorder, so the second failure is the record
        // that takes the count past one.
        RunUntil(() => dialog.Records.Count > 1);

        // The same content fails the same way, holding no more than the first run did.
        Assert.Equal(held, _delivery.LoadedAssetCount);
        Assert.False(data.IsLoaded);
    }

    [Fact]
    public void A_text_asset_over_a_megabyte_is_decoded_as_it_is_read_and_translates_the_rows()
    {
        using var dialog = new EventRecorder<ShowConfirm, string>(e => e.content);
        GlobalVariable.Language = "th";
        // 2 << 20 is 2,097,152, so the added records alone exceed two megabytes.
        StartContent(tables => PadTextAsset(Path.Combine(tables, "Localize", "localize_th.asset"), 2 << 20));

        var data = SampleGameData.Instance!;
        RunUntil(() => data.IsLoaded || dialog.Records.Count > 0);

        Assert.Empty(dialog.Records);
        Assert.Equal("ดาบเหล็ก", data.itemTable!.Get(1001)!.Name);
        Assert.Equal("ยอดเขาถ่านไฟ", data.zoneTable!.Get(3)!.Name);
    }

    /// <summary>Adds records for places no table has, until the file holds at least <paramref name="bytes"/>.</summary>
    private static void PadTextAsset(string path, int bytes)
    {
        var text = File.ReadAllText(path);
        var records = new System.Text.StringBuilder();
        // Counts characters, which equal bytes here because the padding is plain ASCII.
        for (var i = 0; records.Length < bytes; i++)
        {
            records.Append(System.Globalization.CultureInfo.InvariantCulture,
                $"{{ \"Key\": \"pad_{i}\", \"FieldValue\": \"Nothing/{i}_Name\", \"TextValue\": \"{Guid.NewGuid():N}\" }},\n");
        }

        // Inserts right after the opening bracket, ahead of the real records. Each padding record
        // ends in a comma, so the list must already hold at least one record for the JSON to stay
        // well formed.
        var at = text.IndexOf("\"Datas\": [", StringComparison.Ordinal) + "\"Datas\": [".Length;
        File.WriteAllText(path, text[..at] + records + text[at..]);
    }

    // Bundles are read on worker threads, so frames are stepped until the work arrives; the limit only ends a hang.
    private void RunUntil(Func<bool> done)
    {
        // Measures real time, not frames, because the worker threads do not advance with the
        // host's steps. After 30 seconds it throws with the last 20 log entries, so a hang leaves
        // some trace of its cause.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            _host.Step();
            Thread.Yield();
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                var log = string.Join("\n", _host.LogCapture.Entries.TakeLast(20).Select(e => e.Type + ": " + e.Message));
                throw new TimeoutException("The game data did not finish loading. Last log lines:\n" + log);
            }
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder contains Sorvane.slnx, so it does not
    /// depend on the build configuration's folder depth.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (Sorvane.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so the destination has to be a fresh folder.
            File.Copy(file, target);
        }
    }
}
