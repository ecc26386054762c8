/*
 * Drives GameDataLoader through whole load runs: a HeadlessHost steps the frames by hand, and a
 * MemoryContent serves table and text assets after a set number of frames. A run waits
 * FramesBeforeLoad frames, requests the tables, links and sets them up, applies the language's
 * texts and fires its completion; a failure in the types or tables ends in a ShowConfirm dialog
 * with code 2000 or 2001 instead. The constructor points the loader's static hooks at the
 * fixtures, and Dispose puts them back. Recorders supply the events, while the captured log and
 * the crash-report file supply the rest of the evidence.
 */
using System.Text.Json;
using Engine.Hosting;
using Engine.Logging;
using Services;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Data.Loader;
using Sorvane.Data.Tests.Loader.Fixtures;

namespace Sorvane.Data.Tests.Loader;

public sealed class GameDataLoaderTest : IDisposable
{
    private const string ItemRows = """{ "gameDataList": [ { "Id": 1001, "Name": "Sword", "Desc": "Sharp", "SkillId": 1 }, { "Id": 1002, "Name": "Shield", "Desc": "Round" } ] }""";
    private const string SkillRows = """{ "gameDataList": [ { "Id": 1, "Name": "Slash" }, { "Id": 2, "Name": "Block" } ] }""";
    /// <summary>
    /// Rows 0 and 2 share zone 5, which is what the group lookup for 5 expects.
    /// </summary>
    private const string MonsterRows = """{ "gameDataList": [ { "Id": 1, "Zone": 5, "Title": "Wolf" }, { "Id": 2, "Zone": 3, "Title": "Bat" }, { "Id": 3, "Zone": 5, "Title": "Bear" } ] }""";
    /// <summary>
    /// FieldValue lists targets as table, slash, id, underscore and member, split by commas. The
    /// records try the rules in turn: the first text for a target wins over a later one, a trailing
    /// comma does no harm, and an unknown table or a member name in another case is skipped.
    /// </summary>
    private const string ThaiTexts = """
        { "Datas": [
            { "Key": "a", "FieldValue": "Item/1001_Name,Skill/1_Name", "TextValue": "ดาบ" },
            { "Key": "b", "FieldValue": "Item/1001_Name", "TextValue": "later records lose" },
            { "Key": "c", "FieldValue": "Item/1002_Desc,Monster/3_Title,", "TextValue": "กลม" },
            { "Key": "d", "FieldValue": "Nowhere/1_Name,Item/1001_name", "TextValue": "ignored" }
        ] }
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "sorvane-data-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly MemoryContent _content = new();
    /// <summary>
    /// Shared by the four recorders below, so the order of firings across event types can be
    /// checked.
    /// </summary>
    private readonly List<string> _order = [];
    private readonly EventRecorder<LoadingGameTableProgess, (uint Count, uint Loaded)> _progress;
    private readonly EventRecorder<LoadedGameTableCompleted, string> _loaded;
    private readonly EventRecorder<LoadAllGameDataTableCompleted, bool> _completed;
    private readonly EventRecorder<ShowConfirm, (string Content, ConfirmType Type, Action? Confirm)> _dialog;
    private readonly string _language = GlobalVariable.Language;

    public GameDataLoaderTest()
    {
        // The frames are stepped on this thread, so the crash-report folder is readied here, synchronously.
        ServicesApp.Reset();
        ServicesApp.Configure(_root);
        ServicesApp.CheckAndFixDependenciesAsync().GetAwaiter().GetResult();
        _progress = new(e => (e.tableCount, e.loadedTableCount), _order);
        _loaded = new(e => e.table!.GetType().Name, _order);
        _completed = new(_ => true, _order);
        _dialog = new(e => (e.content, e.panelType, e.confirmCallback), _order);
        // The loader takes its content and its game data type from these static members, so they
        // are set before a test can call StartLoad.
        GameDataLoader.Content = _content;
        GameDataLoader.GameDataTypeSource = () => typeof(GoodGameData);
        GlobalVariable.Language = "th";
        _content
            .Table("Monster", typeof(MonsterTable).FullName!, MonsterRows, frames: 1)
            .Table("Item", typeof(ItemTable).FullName!, ItemRows, frames: 3)
            .Table("Skill", typeof(SkillTable).FullName!, SkillRows, frames: 2)
            .Stored(GameDataLoader.LocalizeAddress("th"), typeof(Localize).FullName!, ThaiTexts);
    }

    /// <summary>
    /// Read afresh on each use; a report file that was not written gives an empty string, so a
    /// check on it fails as a plain assertion.
    /// </summary>
    private string CrashLog => File.Exists(Path.Combine(_root, "services", "crash-reports.jsonl"))
        ? File.ReadAllText(Path.Combine(_root, "services", "crash-reports.jsonl"))
        : string.Empty;

    public void Dispose()
    {
        // Reset comes while the in-memory content is still in place, so the loader is dropped
        // against the source it was using.
        GameDataLoader.Reset();
        GameDataLoader.Content = new DeliveryGameDataContent();
        GameDataLoader.GameDataTypeSource = GameDataLoader.FindModuleGameDataType;
        GlobalVariable.Language = _language;
        _progress.Dispose();
        _loaded.Dispose();
        _completed.Dispose();
        _dialog.Dispose();
        // One test has disposed the host already, so this has to stand a second call.
        _host.Dispose();
        ServicesApp.Reset();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void A_load_fills_links_sets_up_and_translates_every_table_then_releases_its_content()
    {
        var data = new GoodGameData();
        GameDataLoader.StartLoad(data);

        // One frame short of the wait nothing may be requested; the next frame requests all three
        // tables at once.
        _host.Step(GameDataLoader.FramesBeforeLoad - 1);
        Assert.Empty(_content.Requested);
        _host.Step();
        Assert.Equal(["Monster", "Item", "Skill"], _content.Requested.Select(Path.GetFileNameWithoutExtension)); // registry order, not priority
        _host.StepUntil(() => _completed.Records.Count > 0, 50);

        // Completion order, not registry order: Monster after 1 frame, Skill after 2, Item after 3.
        Assert.Equal(["MonsterTable", "SkillTable", "ItemTable"], _loaded.Records);
        // Each finished table reports once, and a closing report repeats the final count, hence
        // (3, 3) twice.
        Assert.Equal([(3u, 1u), (3u, 2u), (3u, 3u), (3u, 3u)], _progress.Records);
        Assert.Equal("LoadAllGameDataTableCompleted", _order[^1]);
        Assert.Single(_completed.Records);

        // Linking fills a table's fields with the loaded tables of the same run, in both
        // directions: items to skills and skills to items.
        Assert.Same(data.skill, data.item!.Skills);
        Assert.Same(data.item, data.skill!.items);
        Assert.Null(data.skill.anyTable);
        Assert.Equal([0, 2], data.Monster!.GetGroupIndices(5));

        // Set-up sees the stored texts; listeners of the end see the translated ones, keyed tables included.
        Assert.Equal(["skills set, first name Sword"], data.item.SetUpLog);
        // 1001 takes its name from record a, not b, and keeps Desc because no record targets it;
        // 1002 is the reverse, with only Desc translated.
        Assert.Equal(("ดาบ", "Sharp"), (data.item.Get(1001)!.Name, data.item.Get(1001)!.Desc));
        Assert.Equal(("Shield", "กลม"), (data.item.Get(1002)!.Name, data.item.Get(1002)!.Desc));
        Assert.Equal(["ดาบ", "Block"], data.skill.gameDataList.Select(r => r.Name));
        Assert.Equal("กลม", data.Monster.Get(3)!.Title);

        // One table's broken set-up is reported and the others go on.
        Assert.True(_host.LogCapture.Contains(LogType.Error, "monster set-up broke"));
        Assert.Contains("monster set-up broke", CrashLog, StringComparison.Ordinal);
        Assert.Empty(_dialog.Records);

        // A successful run clears the static loader, unlike a failed one, which keeps it until the
        // next StartLoad or the end of the player.
        Assert.Null(GameDataLoader.loader);
        Assert.Equal(0, _content.LiveRequests);
        Assert.True(_host.LogCapture.Contains(LogType.Log, "Load table count: 3"));
        Assert.True(_host.LogCapture.Contains(LogType.Log, "Load all data table done. Count: 3"));
    }

    /// <summary>
    /// Each entry damages the healthy content set up by the constructor. The rows below refer to
    /// entries by key, so the theory data holds only plain values, and a key without an entry would
    /// throw on lookup.
    /// </summary>
    private static readonly Dictionary<string, Action<MemoryContent>> s_breakages = new()
    {
        ["a missing table"] = c => c.Remove(Address("Item")),
        ["a corrupt table"] = c => c.Raw(Address("Skill"), "{ not json"),
        ["a table of another type"] = c => c.Table("Item", typeof(SkillTable).FullName!, SkillRows),
        ["a data asset that is not a table"] = c => c.Stored(Address("Skill"), typeof(Localize).FullName!, "{}"),
        ["an asset that is not a data asset"] = c => c.Object(Address("Monster"), "plain text"),
        ["two failing tables are both named"] = c => c.Remove(Address("Item")).Raw(Address("Monster"), "[]"),
    };

    // The breakage, the tables it must name, and the closing loaded count.
    public static TheoryData<string, string[], uint> Failures => new()
    {
        { "a missing table", ["Item"], 2 },
        { "a corrupt table", ["Skill"], 2 },
        { "a table of another type", ["Item"], 3 },
        { "a data asset that is not a table", ["Skill"], 3 },
        { "an asset that is not a data asset", ["Monster"], 2 },
        { "two failing tables are both named", ["Item", "Monster"], 1 },
    };

    /// <summary>
    /// The count depends on what went wrong: an asset that cannot be fetched or read as a data
    /// asset is not counted, so a missing Item leaves 2, while one that loads but holds an
    /// unexpected type is counted, so that run still ends at 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_table_ends_in_the_2001_dialog_naming_every_failing_table(string breakage, string[] failing, uint loaded)
    {
        s_breakages[breakage](_content);
        GameDataLoader.StartLoad(new GoodGameData());

        _host.StepUntil(() => _dialog.Records.Count > 0, 50);
        // Further frames give a second dialog or a late completion the chance to appear.
        _host.Step(5);

        var dialog = Assert.Single(_dialog.Records);
        Assert.Equal(("Technical Issue: 2001", ConfirmType.OnlyConfirm), (dialog.Content, dialog.Type));
        Assert.Empty(_completed.Records);
        // Both numbers of the closing report are the loaded count: with Item missing it is (2, 2),
        // not (3, 2).
        Assert.Equal((loaded, loaded), _progress.Records[^1]);
        Assert.True(_host.LogCapture.Contains(LogType.Error, "Load game data failed"));
        var crashLog = CrashLog;
        foreach (var table in failing)
        {
            Assert.True(_host.LogCapture.Contains(LogType.Error, "load data table false: " + Address(table)), table);
            Assert.True(_host.LogCapture.Contains(LogType.Exception, "Table " + table + " ("), table);
            Assert.Contains("Table " + table + " (", crashLog, StringComparison.Ordinal);
        }

        Assert.NotNull(GameDataLoader.loader);
        // Attached just before the button callback runs, so the single AppQuit recorded comes from
        // the confirm.
        using var quit = new EventRecorder<AppQuit, bool>(_ => true);
        dialog.Confirm!();
        Assert.Single(quit.Records);
    }

    [Fact]
    public void A_listener_failing_on_a_loaded_table_fails_that_table_with_2001_instead_of_hanging()
    {
        // A second listener on the same event as _loaded. It throws for each table, but the run
        // still gathers the failures into one dialog.
        using var failing = new EventRecorder<LoadedGameTableCompleted, string>(e => e.table!.GetType().Name)
        {
            Thrower = () => throw new InvalidOperationException("listener broke"),
        };
        GameDataLoader.StartLoad(new GoodGameData());

        _host.StepUntil(() => _dialog.Records.Count > 0, 50);

        Assert.Equal(["Technical Issue: 2001"], _dialog.Records.Select(d => d.Content));
        Assert.True(_host.LogCapture.Contains(LogType.Exception, "listener broke"));
        Assert.Empty(_completed.Records);
    }

    [Fact]
    public void A_listener_failing_on_the_progress_fails_the_run_with_2001_instead_of_hanging()
    {
        using var failing = new EventRecorder<LoadingGameTableProgess, uint>(e => e.loadedTableCount)
        {
            Thrower = () => throw new InvalidOperationException("progress listener broke"),
        };
        GameDataLoader.StartLoad(new GoodGameData());

        _host.StepUntil(() => _dialog.Records.Count > 0, 50);

        Assert.Equal(["Technical Issue: 2001"], _dialog.Records.Select(d => d.Content));
        Assert.True(_host.LogCapture.Contains(LogType.Exception, "progress listener broke"));
        // Recording happens before the throw, so the list shows that the loader went on after the
        // first failure: 1, 2 and 3 for the tables and 3 again for the close.
        Assert.Equal([1u, 2u, 3u, 3u], failing.Records);
        Assert.Empty(_completed.Records);
        Assert.NotNull(GameDataLoader.loader);
    }

    [Fact]
    public void A_listener_failing_on_the_completion_still_leaves_the_content_released()
    {
        using var failing = new EventRecorder<LoadAllGameDataTableCompleted, bool>(_ => true)
        {
            Thrower = () => throw new InvalidOperationException("completion listener broke"),
        };
        GameDataLoader.StartLoad(new GoodGameData());

        _host.StepUntil(() => _completed.Records.Count > 0, 50);

        // The listener's exception comes too late to turn the run into a failure: the loader is
        // gone, the content is released and no dialog appears.
        Assert.Null(GameDataLoader.loader);
        Assert.Equal(0, _content.LiveRequests);
        Assert.Empty(_dialog.Records);
    }

    [Fact]
    public void Ending_the_player_drops_a_failed_runs_loader_and_its_content()
    {
        _content.Remove(Address("Skill"));
        GameDataLoader.StartLoad(new GoodGameData());
        _host.StepUntil(() => _dialog.Records.Count > 0, 50);
        Assert.NotNull(GameDataLoader.loader);

        // Disposing the host stands for the player ending. The failed run has kept its loader up
        // to here, and this is what lets go of it and its content.
        _host.Dispose();

        // The next run in this process starts as a new process would: no loader to release and purge first.
        Assert.Null(GameDataLoader.loader);
        Assert.Equal(0, _content.LiveRequests);
    }

    [Fact]
    public void A_missing_game_data_type_ends_in_the_2000_dialog()
    {
        GameDataLoader.GameDataTypeSource = () => null;
        GameDataLoader.StartLoad(new GoodGameData());

        // One frame beyond the wait is enough, since the type is checked before any table is
        // requested.
        _host.Step(GameDataLoader.FramesBeforeLoad + 1);

        Assert.Equal([("Technical Issue: 2000", ConfirmType.OnlyConfirm)], _dialog.Records.Select(d => (d.Content, d.Type)));
        Assert.Contains("Not find GameData assembly", CrashLog, StringComparison.Ordinal);
        Assert.Empty(_content.Requested);
        Assert.NotNull(GameDataLoader.loader);
    }

    [Fact]
    public void A_game_data_object_of_another_type_ends_in_the_2000_dialog()
    {
        // The type source still answers GoodGameData, set by the constructor, so the object passed
        // in does not match it.
        GameDataLoader.StartLoad(new EmptyGameData());

        _host.Step(GameDataLoader.FramesBeforeLoad + 1);

        Assert.Equal(["Technical Issue: 2000"], _dialog.Records.Select(d => d.Content));
        Assert.True(_host.LogCapture.Contains(LogType.Error, "not the module's"));
    }

    [Fact]
    public void Badly_declared_tables_end_in_the_2001_dialog_with_each_one_named_and_nothing_requested()
    {
        GameDataLoader.GameDataTypeSource = () => typeof(BadGameData);
        GameDataLoader.StartLoad(new BadGameData());

        _host.Step(GameDataLoader.FramesBeforeLoad + 1);

        Assert.Equal(["Technical Issue: 2001"], _dialog.Records.Select(d => d.Content));
        // Both declaration errors come out of a single run, so checking goes on after the first
        // one, and no request is made while a declaration is bad.
        Assert.True(_host.LogCapture.Contains(LogType.Exception, "unmarked"));
        Assert.True(_host.LogCapture.Contains(LogType.Exception, "members skillA and skillB"));
        Assert.Contains("skillB", CrashLog, StringComparison.Ordinal);
        Assert.Empty(_content.Requested);
    }

    [Fact]
    public void A_game_data_type_without_tables_completes_at_once_with_an_empty_progress()
    {
        GameDataLoader.GameDataTypeSource = () => typeof(EmptyGameData);
        GameDataLoader.StartLoad(new EmptyGameData());

        _host.StepUntil(() => _completed.Records.Count > 0, 30);

        // With no tables only the closing report is sent, as (0, 0), and the run goes on to
        // complete.
        Assert.Equal([(0u, 0u)], _progress.Records);
        Assert.Empty(_dialog.Records);
    }

    [Fact]
    public void A_second_StartLoad_after_a_failed_run_releases_its_content_and_reloads_everything()
    {
        _content.Remove(Address("Skill"));
        var data = new GoodGameData();
        GameDataLoader.StartLoad(data);
        _host.StepUntil(() => _dialog.Records.Count > 0, 50);
        var firstItems = data.item;
        Assert.Equal(3, _content.LiveRequests); // a failed run keeps its handles, the failed one too, until the next run

        _content.Table("Skill", typeof(SkillTable).FullName!, SkillRows);
        GameDataLoader.StartLoad(data);
        // Checked before the next frame step: StartLoad itself releases the old handles, clears
        // the loader and purges once, and a new loader appears only later, when the frames run.
        Assert.Equal(0, _content.LiveRequests);
        Assert.Null(GameDataLoader.loader);
        Assert.Equal(1, _content.Purges);
        _host.StepUntil(() => _completed.Records.Count > 0, 50);

        Assert.NotSame(firstItems, data.item);
        Assert.Equal("ดาบ", data.item!.Get(1001)!.Name);
        Assert.Equal(0, _content.LiveRequests);
        Assert.Single(_dialog.Records);
    }

    [Fact]
    public void A_StartLoad_during_a_running_load_supersedes_it_without_leaks_or_stray_events()
    {
        _content.Table("Item", typeof(ItemTable).FullName!, ItemRows, frames: 20);
        var data = new GoodGameData();
        GameDataLoader.StartLoad(data);
        // Four frames past the wait, Monster and Skill are done while Item, slowed to 20 frames,
        // is still pending, so the second StartLoad cuts into a half-finished run.
        _host.Step(GameDataLoader.FramesBeforeLoad + 4);
        Assert.Equal(3, _content.Requested.Count);

        GameDataLoader.StartLoad(data);
        Assert.Equal(0, _content.LiveRequests);
        // Firings of the first run are skipped by this count; after it the three tables may each
        // appear only once.
        var before = _loaded.Records.Count;
        _host.StepUntil(() => _completed.Records.Count > 0, 80);
        // Longer than Item's 20 frames, so the request dropped by the second StartLoad would have
        // had time to fire.
        _host.Step(30);

        Assert.Single(_completed.Records);
        Assert.Equal(["MonsterTable", "SkillTable", "ItemTable"], _loaded.Records.Skip(before));
        Assert.Equal(7, _content.Requested.Count); // three tables twice, one text asset
        Assert.Equal(0, _content.LiveRequests);
        Assert.Empty(_dialog.Records);
        Assert.Null(GameDataLoader.loader);
    }

    [Fact]
    public void Two_StartLoads_in_the_same_frame_make_one_run()
    {
        var data = new GoodGameData();
        GameDataLoader.StartLoad(data);
        GameDataLoader.StartLoad(data);

        _host.StepUntil(() => _completed.Records.Count > 0, 50);
        _host.Step(20);

        Assert.Single(_completed.Records);
        // Three tables and one text asset; two runs would have requested more.
        Assert.Equal(4, _content.Requested.Count);
    }

    [Theory]
    [InlineData("xx", "Load localize faield")]
    [InlineData("", "Load localize faield")]
    public void A_language_without_a_text_asset_keeps_the_stored_texts(string language, string error)
    {
        GlobalVariable.Language = language;
        var data = new GoodGameData();
        GameDataLoader.StartLoad(data);

        _host.StepUntil(() => _completed.Records.Count > 0, 50);

        Assert.Equal("Sword", data.item!.Get(1001)!.Name);
        Assert.True(_host.LogCapture.Contains(LogType.Error, error));
        Assert.Contains(error, CrashLog, StringComparison.Ordinal);
        // The text asset is asked for last, even for an empty language.
        Assert.Equal(GameDataLoader.LocalizeAddress(language), _content.Requested[^1]);
        Assert.Equal(0, _content.LiveRequests);
    }

    // A text asset of another type fails its request as the asked-for type; one that loads as nothing is empty.
    [Theory]
    [InlineData(true, "Load localize faield", "Load localize faield")]
    [InlineData(false, "Load localize failed", "Load localize failed, empty data")]
    public void A_text_asset_of_the_wrong_kind_or_empty_is_reported_and_the_run_completes(bool wrongKind, string error, string report)
    {
        // A row cannot pass on the other path's message: "faield" belongs to a request that
        // failed, "failed" to one that gave nothing.
        var address = GameDataLoader.LocalizeAddress("th");
        if (wrongKind)
        {
            _content.Stored(address, typeof(SkillTable).FullName!, SkillRows);
        }
        else
        {
            _content.Object(address, null!);
        }

        var data = new GoodGameData();
        GameDataLoader.StartLoad(data);

        _host.StepUntil(() => _completed.Records.Count > 0, 50);

        Assert.True(_host.LogCapture.Contains(LogType.Error, error));
        Assert.Contains(report, CrashLog, StringComparison.Ordinal);
        Assert.Equal("Sword", data.item!.Get(1001)!.Name);
        Assert.Equal(0, _content.LiveRequests);
    }

    [Fact]
    public void Table_info_is_found_by_asset_name_while_the_loader_is_live()
    {
        // The missing table is there on purpose: a completed run clears the loader, while a failed
        // one keeps it open to inspection.
        _content.Remove(Address("Monster"));
        GameDataLoader.StartLoad(new GoodGameData());
        _host.StepUntil(() => _dialog.Records.Count > 0, 50);

        var loader = GameDataLoader.loader!;
        var item = loader.GetTableInfo("Item")!;
        Assert.Equal(["Name", "Desc"], item.localizeFields.Select(m => m.Name));
        Assert.Equal(["skills"], item.tableFields.Select(f => f.Name));
        Assert.True(item.IsValid);
        Assert.False(loader.GetTableInfo("Monster")!.IsValid);
        Assert.Null(loader.GetTableInfo("Nowhere"));
        Assert.Equal(5, item.attribute!.Priority);
    }

    /// <summary>
    /// Built from the loader's own path format, so the breakages and the expected log texts follow
    /// it if it changes.
    /// </summary>
    private static string Address(string table) => string.Format(System.Globalization.CultureInfo.InvariantCulture, GameDataLoader.PrefabAssetPathFormat, table);
}
