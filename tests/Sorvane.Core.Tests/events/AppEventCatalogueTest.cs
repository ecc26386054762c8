/*
 * Checks what listeners receive from the application events, above all which payload fields go
 * back to defaults at a fire and which carry over from the fire before. An event class reuses one
 * payload object for its fires, so a typical test fires once with filled fields, fires again with
 * little or nothing set, and reads what is left. The reset table pairs such a filling fire with a
 * plain one made through Last, which subscribes for a single fire. Listener lists are static, so
 * they are emptied before and after every test.
 */
using Sorvane.Core.Events;
using EventHandler = Sorvane.Core.Events.EventHandler;
using Sorvane.Data;

namespace Sorvane.Core.Tests.Events;

public sealed class AppEventCatalogueTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one and drops
    /// listeners that other test classes may have left in the static lists.
    /// </summary>
    public AppEventCatalogueTest() => EventHandler.ClearAll();

    public void Dispose() => EventHandler.ClearAll();

    [Fact]
    public void ShowMessage_on_ShowConfirm_after_a_fire_with_a_cancel_action_does_not_carry_that_action()
    {
        // The listener keeps a reference to the payload, not a copy of its fields, so the asserts
        // read the object as the last fire left it.
        ShowConfirm? seen = null;
        ShowConfirm.On(e => seen = e);
        var cancelled = false;
        ShowConfirm.Fire(e =>
        {
            e.content = "first";
            e.confirmCallback = () => { };
            e.cancelCallback = () => cancelled = true;
            e.delayShow = true;
            e.panelType = ConfirmType.Player;
        });

        // Only the text is given here. The other four fields were filled by the fire above, so
        // each must have been reset or set anew for the asserts below to hold.
        ShowConfirm.FireShowMessage("x");

        Assert.Equal("x", seen!.content);
        Assert.Equal(ConfirmType.OnlyConfirm, seen.panelType);
        Assert.Null(seen.confirmCallback);
        Assert.False(seen.delayShow);
        Assert.Null(seen.cancelCallback);
        // Nothing may have run the first dialog's cancel action. A leftover callback would let a
        // plain message trigger the action of an earlier, unrelated dialog.
        Assert.False(cancelled);
    }

    [Fact]
    public void InitialLoadRefresh_marks_unset_percentages_and_carries_the_module_percentage()
    {
        InitialLoadRefresh? seen = null;
        InitialLoadRefresh.On(e => seen = e);

        // One field is set and the other four read -1, which tells a listener that a stage was not
        // reported, as distinct from a stage at 0.
        InitialLoadRefresh.Fire(e => e.loadHotUpdatePercent = 0.5f);
        Assert.Equal(
            (0.5f, -1f, -1f, -1f, -1f),
            (seen!.loadHotUpdatePercent, seen.gamedataPercent, seen.mainScenePercent, seen.loadPlayerPercent, seen.finalizePercent));

        // The module percentage is not named in this fire and still reads 0.5, while
        // mainScenePercent is back at -1.
        InitialLoadRefresh.Fire(e => e.gamedataPercent = 0.25f);
        Assert.Equal((0.5f, 0.25f, -1f), (seen.loadHotUpdatePercent, seen.gamedataPercent, seen.mainScenePercent));

        InitialLoadRefresh.Fire(e =>
        {
            // The fill callback runs after the reset, so ResetZero turns the fresh -1 marks into 0
            // and leaves loadHotUpdatePercent at 0.5. The final percentage is assigned after it
            // and so ends at 1.
            e.ResetZero();
            e.finalizePercent = 1f;
        });
        Assert.Equal((0.5f, 0f, 0f, 0f, 1f),
            (seen.loadHotUpdatePercent, seen.gamedataPercent, seen.mainScenePercent, seen.loadPlayerPercent, seen.finalizePercent));
    }

    [Fact]
    public void Payloads_without_a_reset_keep_the_previous_fire_and_those_with_one_start_clean()
    {
        float loadingAlpha = 0, untilSeconds = 0;
        ShowLoading.On(e => loadingAlpha = e.alphaTimer);
        ShowLoadingUntil.On(e => untilSeconds = e.seconds);

        ShowLoading.Fire(e => e.alphaTimer = 3f);
        // A plain fire puts alphaTimer back to 1, so the 3 of the previous fire is not seen again.
        ShowLoading.Fire();
        Assert.Equal(1f, loadingAlpha);

        ShowLoadingUntil.Fire();
        Assert.Equal(1f, untilSeconds);
        ShowLoadingUntil.Fire(e => e.seconds = 4f);
        // This event does not reset seconds: the first plain fire showed 1, and this one repeats
        // the 4 set by the fire before it.
        ShowLoadingUntil.Fire();
        Assert.Equal(4f, untilSeconds);
    }

    /// <summary>
    /// Each row holds a name for looking up the expected text, a fire that fills the payload, and a
    /// plain fire that renders what its listener got. Both fires are delegates, so building the
    /// table fires nothing.
    /// </summary>
    public static TheoryData<string, Action, Func<string>> ResetCases => new()
    {
        { "ShowMessage", () => ShowMessage.Fire(e => { e.message = "m"; e.allowMulti = false; }), () => Last<ShowMessage>(e => $"{e.message}|{e.allowMulti}") },
        { "ShowReturnCode", () => ShowReturnCode.Fire(e => { e.code = 5; e.args = [1]; e.allowSameCode = false; }), () => Last<ShowReturnCode>(e => $"{e.code}|{e.args is null}|{e.allowSameCode}") },
        { "ShowNotifyConfirm", () => ShowNotifyConfirm.Fire(e => { e.handle = new ConfirmHandle(); e.title = "t"; }), () => Last<ShowNotifyConfirm>(e => $"{e.handle is null}|{e.title}") },
        { "RetryConnect", () => RetryConnect.Fire(e => { e.handle = new ConfirmHandle(); e.retryType = RetryConnect.RetryType.Rpc; }), () => Last<RetryConnect>(e => $"{e.handle is null}|{e.retryType}") },
        { "IssueLoadingTask", () => IssueLoadingTask.Fire(e => { e.taskSource = "s"; e.completed = true; }), () => Last<IssueLoadingTask>(e => $"{e.taskSource is null}|{e.completed}") },
        { "DownloadInitFail", () => DownloadInitFail.Fire(e => e.errorCode = "3-4"), () => Last<DownloadInitFail>(e => $"[{e.errorCode}]") },
        { "ConnectFailed", () => ConnectFailed.Fire(e => { e.clientErrorCode = 9; e.isKicked = true; }), () => Last<ConnectFailed>(e => $"{e.clientErrorCode}|{e.isKicked}") },
        { "AppRestart", () => AppRestart.Fire(e => { e.deleteUserData = true; e.keepLanguage = true; }), () => Last<AppRestart>(e => $"{e.deleteUserData}|{e.keepLanguage}") },
        { "AppNeedUpgrade", () => AppNeedUpgrade.Fire(e => e.message = "kept"), () => Last<AppNeedUpgrade>(e => e.message) },
        { "ChangeLanguage", () => ChangeLanguage.Fire(e => e.language = "th"), () => Last<ChangeLanguage>(e => e.language!) },
        { "LoadingGameTableProgess", () => LoadingGameTableProgess.Fire(e => { e.tableCount = 4; e.loadedTableCount = 3; }), () => Last<LoadingGameTableProgess>(e => $"{e.tableCount}|{e.loadedTableCount}") },
    };

    [Theory]
    [MemberData(nameof(ResetCases))]
    public void A_plain_fire_after_a_filled_one_shows_what_the_reset_keeps(string name, Action fillingFire, Func<string> plainFire)
    {
        // This must come first. No listener is subscribed yet, but the fire still writes its
        // values into the shared payload, which the plain fire then resets or keeps.
        fillingFire();
        // For example, ShowReturnCode is filled with code 5, one argument and false, and must read
        // 0, null and true afterwards. ShowNotifyConfirm loses its handle but keeps the title "t".
        // A new row in ResetCases needs an entry here too, or the lookup throws.
        var expected = new Dictionary<string, string>
        {
            ["ShowMessage"] = "|True",
            ["ShowReturnCode"] = "0|True|True",
            ["ShowNotifyConfirm"] = "True|t",
            ["RetryConnect"] = "True|Rpc",
            ["IssueLoadingTask"] = "True|False",
            ["DownloadInitFail"] = "[]",
            ["ConnectFailed"] = "0|False",
            ["AppRestart"] = "False|False",
            ["AppNeedUpgrade"] = "kept",
            ["ChangeLanguage"] = "th",
            ["LoadingGameTableProgess"] = "4|3",
        }[name];
        Assert.Equal(expected, plainFire());
    }

    [Fact]
    public void OnAndroidBack_break_flag_is_set_by_any_assignment_and_cleared_by_the_next_fire()
    {
        var during = false;
        // The listener assigns false, yet the flag reads true after the fire: the assignment
        // itself counts, not the value assigned.
        OnAndroidBack.On(e => e.ProcessBreak = false);
        OnAndroidBack.Fire();
        during = OnAndroidBack.IsProcessBreak;
        Assert.True(during);

        // With the listener gone nobody assigns the property in the next fire, so the false read
        // below can only come from the fire's own reset.
        new OnAndroidBack().Clear();
        OnAndroidBack.Fire();
        Assert.False(OnAndroidBack.IsProcessBreak);
    }

    /// <summary>
    /// Three of four tables give 0.75. With no tables the result must be 0, where a plain float
    /// division of 0 by 0 would give NaN.
    /// </summary>
    [Theory]
    [InlineData(4u, 3u, 0.75f)]
    [InlineData(1u, 1u, 1f)]
    [InlineData(0u, 0u, 0f)]
    [InlineData(5u, 0u, 0f)]
    public void LoadingGameTableProgess_percentage_is_always_a_number(uint tables, uint loaded, float expected)
    {
        var e = new LoadingGameTableProgess { tableCount = tables, loadedTableCount = loaded };
        Assert.Equal(expected, e.loadedPercent);
    }

    [Fact]
    public void GetTable_matches_the_exact_table_type_only()
    {
        // The held table could be cast to BaseTable, but the lookup compares exact types and
        // returns null for the base. It also returns null when no table was set.
        var e = new LoadedGameTableCompleted { table = new DerivedTable() };
        Assert.Null(e.GetTable<BaseTable>());
        Assert.Same(e.table, e.GetTable<DerivedTable>());
        Assert.Null(new LoadedGameTableCompleted().GetTable<BaseTable>());
    }

    [Fact]
    public void Generic_events_are_separate_per_type_argument()
    {
        var ints = 0;
        var texts = 0;
        InitProperty<int>.On(_ => ints++);
        InitProperty<string>.On(_ => texts++);
        // Static state belongs to each closed generic type, so this fire reaches the int listener
        // and leaves the string one alone.
        InitProperty<int>.Fire(e => e.value = 3);
        Assert.Equal((1, 0), (ints, texts));
    }

    /// <summary>
    /// Fires once with no fill callback and renders the payload that arrived. The delegate is kept
    /// in a local so that On and Off get the same listener and none stays behind.
    /// </summary>
    private static string Last<E>(Func<E, string> read)
        where E : TEventBase<E>, new()
    {
        E? seen = null;
        Action<E> capture = e => seen = e;
        TEventBase<E>.On(capture);
        TEventBase<E>.Fire();
        TEventBase<E>.Off(capture);
        return read(seen!);
    }

    private class BaseTable : IGameDataTable
    {
        public void OnLoadAllTable()
        {
        }

        public IReadOnlyList<IGameData> GetGameDataList() => [];

        public bool NeedRemove() => false;
    }

    private sealed class DerivedTable : BaseTable
    {
    }
}
