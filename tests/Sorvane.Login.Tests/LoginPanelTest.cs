/*
 * Drives the login panel from outside, through the events it listens to and the proxies it asks,
 * and reads the result from its bars, pages and dialogs. Every test gets a fresh LoginRun; frames
 * are stepped by hand, so animations, delays and countdowns move on only when a test steps them.
 * Proxies the game would supply are registered per test, and leaving one out is a case of its own.
 * Handlers for application events are removed in finally blocks because the event bus is shared by
 * the whole process.
 */
using Delivery.Operations;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Core.Time;
using Sorvane.Login.Panels;
using Sorvane.Sdk.Events;
using Toolkit;

namespace Sorvane.Login.Tests;

/// <summary>The login panel's bars, pages and dialogs, driven through the real events and proxies.</summary>
public sealed class LoginPanelTest : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this run and its panel
    /// state are not shared between cases.
    /// </summary>
    private readonly LoginRun _run = LoginRun.Start();

    public void Dispose() => _run.Dispose();

    private LoginPanel Panel => _run.Login;

    /// <summary>
    /// The cases pin the weights at 0.1 for the check, 0.3 for the catalog, 0.1 for the size and
    /// 0.5 for the download. The last row adds up as 0.1 + 0 + 0.1 + 0.5 × 0.5 = 0.45.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 0f, 0.4f)]
    [InlineData(0f, 0f, 0f, 1f, 0.5f)]
    [InlineData(1f, 0f, 1f, 0.5f, 0.45f)]
    public void The_download_bar_weighs_the_content_updates_phases(float check, float catalog, float size, float download, float expected) =>
        Assert.Equal(expected, LoginPanel.WeightedDownloadProgress(check, catalog, size, download), 3);

    /// <summary>
    /// The text is cut down, not rounded: 0.999 is 99.9 percent and reads "99%", so "100%" appears
    /// only when the fraction really reaches 1. The bar's value keeps the exact fraction.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0f, "0%")]
    public void The_download_percent_is_the_whole_percent_below_the_fraction(float fraction, string text)
    {
        Panel.DownloadingBar!.RefreshPercent(fraction);
        Assert.Equal(text, Panel.DownloadingBar.PercentText);
        Assert.Equal(fraction, Panel.DownloadingBar.CurrentProgressValue, 3);
    }

    [Fact]
    public void The_download_sizes_read_in_megabytes_and_are_written_only_when_they_change()
    {
        var bar = Panel.DownloadingBar!;
        // The first number is the total and the second what has arrived, while the text puts the
        // arrived part first. A megabyte is 1,048,576 bytes, so 52,428,800 of 104,857,600 reads
        // 50.0/100.0.
        PreDownloading.Fire(e => e.status = new DownloadStatus(104_857_600, 52_428_800, false));
        Assert.Equal("50.0/100.0MB", bar.SizeText);

        // Something else wrote the field: the same sizes again leave it alone.
        bar.GetChild("text_mb")!.text = "kept";
        PreDownloading.Fire(e => e.status = new DownloadStatus(104_857_600, 52_428_800, false));
        Assert.Equal("kept", bar.SizeText);
    }

    [Fact]
    public void The_load_bar_runs_to_99_percent_in_seven_seconds_of_frames_and_to_100_only_when_login_is_done()
    {
        var bar = Panel.LoadingBar!;
        Assert.Equal("0%", bar.PercentText);

        // No game data yet: the clock does not start.
        _run.Host.Step(120);
        Assert.Equal("0%", bar.PercentText);

        // One table of four gives 0.25. The first progress report also selects the login page and
        // starts the bar's clock.
        LoadingGameTableProgess.Fire(e =>
        {
            e.tableCount = 4;
            e.loadedTableCount = 1;
        });
        Assert.Equal(0.25f, Panel.GameDataProgress);
        Assert.Equal(LoginPanel.loginController_Login, Panel.PageController!.selectedPage);
        // 480 frames are more than the seven seconds the bar needs, so it has to be resting at 99
        // percent, even though only a quarter of the tables is loaded.
        _run.Host.Step(60 * 8);
        Assert.Equal("99%", bar.PercentText);
        Assert.Equal(0.99, bar.Value, 3);

        OnLoginDone.Fire();
        Assert.Equal("100%", bar.PercentText);
        // More frames after completion show that no animation still running pulls the bar back to
        // 99 percent.
        _run.Host.Step(30);
        Assert.Equal("100%", bar.PercentText);
        Assert.Equal(1.0, bar.Value, 3);
    }

    [Fact]
    public void An_initial_load_refresh_keeps_every_stage_it_does_not_set()
    {
        InitialLoadRefresh.Fire(e => e.gamedataPercent = 0.5f);
        LoadingRPCModuleProgess.Fire(e => e.loadedPercent = 0.75f);
        // Fired with no stage set. Unset stages must be left alone, not read as zero, or the bar
        // would lose the 0.5 and 0.75 reported before.
        InitialLoadRefresh.Fire();

        Assert.Equal(0.5f, Panel.GameDataProgress);
        Assert.Equal(0.75f, Panel.LoadPlayerProgress);
        Assert.Equal(LoginPanel.loginController_Login, Panel.PageController!.selectedPage);
        Assert.Null(Panel.ProgressTweener);
    }

    [Fact]
    public void Tips_and_the_version_show_once_the_game_data_is_in_and_the_interval_has_passed()
    {
        // Records which proxy was asked and with which index. Each proxy returns the tip's text
        // with an index, and that index is what the next request has to pass on.
        var calls = new List<(string Proxy, int Index)>();
        _run.Shell.RegistProxyInput1<string, int, int>("GetRandomTipText", i =>
        {
            calls.Add(("random", i));
            return Tuple.Create("tip A", 3);
        });
        _run.Shell.RegistProxyInput1<string, int, int>("GetNextTipText", i =>
        {
            calls.Add(("next", i));
            return Tuple.Create("tip B", i + 1);
        });
        var tips = Panel.LoadingBar!.TipsText!;

        // A first tip is fetched as soon as the font is ready, with -1 as the index because no tip
        // came before it. It stays hidden until the game data is loaded.
        LoadFontCompleted.Fire();
        Assert.Equal("tip A", tips.text);
        Assert.False(tips.visible);
        Assert.False(Panel.VersionText!.visible);

        LoadingGameTableProgess.Fire(e =>
        {
            e.tableCount = 2;
            e.loadedTableCount = 2;
        });
        // Makes a tip change due at once, so the test need not step through the normal interval.
        Panel.ChangeTipIntervalSeconds = 0f;
        _run.StepUntil(() => tips.visible, "the first tip change");

        Assert.True(tips.visible);
        Assert.Equal("tip B", tips.text);
        // The random proxy answered index 3, so the next request passes 3. Only two calls are
        // compared because a zero interval may ask for further tips while frames are stepped.
        Assert.Equal([("random", -1), ("next", 3)], calls.Take(2));
        // Exactly one of the two version texts may show; the exclusive or fails when both or
        // neither are visible.
        Assert.True(Panel.VersionText.visible ^ Panel.DevVersionText!.visible);
    }

    [Fact]
    public void The_download_retry_dialog_shows_the_code_and_its_button_resumes_the_update()
    {
        DownloadInitFail.Fire(e => e.errorCode = "3-7");
        var dialog = Panel.ConfirmCommon!;
        _run.StepUntil(() => dialog.IsVisible, "the retry dialog");

        Assert.Equal(Localization.GetBuildInLocalizeString("Fjd_Addressables_Download_Failed") + "(3-7)", DialogText());
        // The dialog offers retry as its single action, so there is no cancel callback.
        Assert.Null(dialog.OnCancelCallback);
        Assert.NotNull(dialog.OnConfirmCallback);
        DialogCentred();
    }

    /// <summary>
    /// A code equal to the game's ban code is a ban, and that includes 0 with 0. With code 0 and
    /// ban code 911 the failure is ordinary: the text is message 370 and confirming connects again.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, true)]
    [InlineData(911u, 911u, true)]
    [InlineData(0u, 911u, false)]
    [InlineData(57u, 911u, false)]
    public void A_connection_failure_is_a_ban_when_its_code_is_the_games_ban_code(uint code, uint banCode, bool ban)
    {
        _run.Shell.RegistProxy<uint>("GetBanPlayerErrorCode", () => banCode);
        _run.Shell.RegistProxyInput1<string, uint>("GetMessage", id => "message " + id);
        _run.Shell.RegistProxyInput1<string, uint>("GetErrorMessage", c => "error " + c);
        var quits = 0;
        var connects = 0;
        Action<AppQuit> quit = _ => quits++;
        AppQuit.On(quit);
        _run.Shell.RegistProxy("Connect", () => { connects++; });
        try
        {
            ConnectFailed.Fire(e => e.clientErrorCode = code);
            var dialog = Panel.ConfirmCommon!;
            _run.StepUntil(() => dialog.IsVisible, "the connection dialog");
            // A code other than zero picks its own error text, ban or not. Only code 0 falls back
            // to a general message: 64 for a ban, 370 otherwise.
            var expected = code != 0 ? "error " + code : ban ? "message 64" : "message 370";
            Assert.Equal(expected, DialogText());
            Assert.Equal(ban, dialog.OnCancelCallback is null);

            // The same button means two things: for a ban, which offers no cancel, it quits;
            // otherwise it tries the connection again.
            dialog.OnConfirmCallback!();
            Assert.Equal(ban ? 1 : 0, quits);
            Assert.Equal(ban ? 0 : 1, connects);
        }
        finally
        {
            AppQuit.Off(quit);
        }
    }

    /// <summary>
    /// Only the banned result selects the ban page and its "Notice" title. The code follows the
    /// text in brackets even when it is empty, which leaves "()". An invalidated session shares the
    /// failure page but has its own text.
    /// </summary>
    [Theory]
    [InlineData(NexaQuickLoginResult.Banned, "", LoginPanel.SubPanelType.AccountBan, "Account_Auto_Login_Fail", "()")]
    [InlineData(NexaQuickLoginResult.Error, "110-9", LoginPanel.SubPanelType.LoginFailed, "Account_Auto_Login_Fail", "(110-9)")]
    [InlineData(NexaQuickLoginResult.SessionInvalidated, "910", LoginPanel.SubPanelType.LoginFailed, "Error occurred", "(910)")]
    public void A_failed_login_shows_its_page_with_the_code(NexaQuickLoginResult result, string code, LoginPanel.SubPanelType page, string key, string suffix)
    {
        NexaLoginFailed.Fire(e =>
        {
            e.errorCode = code;
            e.loginResultType = result;
        });
        _run.Settle();

        Assert.True(Panel.SubPanel!.visible);
        Assert.Equal(page, Panel.CurrentSubPanelType);
        Assert.Equal(Localization.GetBuildInLocalizeString(key) + suffix, Panel.SubPanelContent);
        Assert.Equal(Localization.GetBuildInLocalizeString(page == LoginPanel.SubPanelType.AccountBan ? "Notice" : "Important notice"), Panel.SubPanelTitle);
    }

    [Fact]
    public void A_maintenance_window_already_over_writes_a_zero_span_and_reloads_once()
    {
        _run.Facade.Initialize();
        var restarts = 0;
        Action<AppRestart> restart = _ => restarts++;
        AppRestart.On(restart);
        var canStart = true;
        _run.Shell.RegistProxy<bool>("CheckCanStartGame", () => canStart);
        // Lies far in the past, so the time left is negative and has to be shown as zero.
        _run.Shell.RegistProxy<UnixTimestamp>("GetMaintainEndTimeStamp", () => new UnixTimestamp(1000L));
        try
        {
            ShowMaintainDialog.Fire();
            _run.StepUntil(() => Panel.MaintainEndTimeText.Length > 0, "the first tick");
            Assert.Contains("00:00:00", Panel.MaintainEndTimeText, StringComparison.Ordinal);
            // Stopped by that very tick: a countdown left running would reload again a second later whenever the
            // reload's hiding of the dialog took longer than that.
            Assert.False(Panel.IsCountingDown);

            // The reload: the game may start, the configuration is the same, maintenance is over and no login tip is due.
            _run.StepUntil(() => restarts > 0, "the reload's restart");
            canStart = false;
            // The extra frames let the page finish hiding and any restart still under way reach
            // the counter.
            _run.Settle(120);
            Assert.Equal(1, restarts);
            Assert.False(Panel.SubPanel!.visible);
        }
        finally
        {
            AppRestart.Off(restart);
        }
    }

    [Fact]
    public void The_countdown_shows_the_hours_minutes_and_seconds_left()
    {
        // The spare 500 ms covers the time until the first tick. The check stops before the last
        // digit, so the text may run from 26:05:03 down to 26:05:00 and still match. Hours go past
        // 24 and are not split into days.
        var end = (long)UnixTimestamp.Now + (long)new TimeSpan(26, 5, 3).TotalMilliseconds + 500;
        _run.Shell.RegistProxy<bool>("CheckCanStartGame", () => true);
        _run.Shell.RegistProxy<UnixTimestamp>("GetMaintainEndTimeStamp", () => new UnixTimestamp(end));

        ShowMaintainDialog.Fire();
        _run.StepUntil(() => Panel.MaintainEndTimeText.Length > 0, "the first tick");

        Assert.Contains("26:05:0", Panel.MaintainEndTimeText, StringComparison.Ordinal);
        Assert.True(Panel.IsCountingDown);
    }

    /// <summary>
    /// The version fills {0}, and a text without a placeholder is used as it stands. {1} cannot be
    /// filled from a single argument, and an empty or missing text leaves nothing to show, so those
    /// cases give a message that names the problem and still carries the version.
    /// </summary>
    [Theory]
    [InlineData("New version {0} is out.", false, "New version 2.0 is out.")]
    [InlineData("Update now.", false, "Update now.")]
    [InlineData("Versions {0} and {1}.", false, "message need 1 argument to show chose update version: 2.0")]
    [InlineData("", false, "Please set appconf announcements update message, chose update version: 2.0")]
    [InlineData(null, true, "Please set appconf announcements update message, chose update version: 2.0")]
    public void An_update_announcement_becomes_the_body_or_says_what_is_wrong_with_it(string? format, bool missing, string expected) =>
        Assert.Equal(expected, LoginPanel.UpdateText(format, missing, "2.0", "chose update version: ", "update message"));

    [Fact]
    public void Without_the_games_proxies_a_reload_restarts_the_app_and_never_starts_the_game()
    {
        var restarts = 0;
        Action<AppRestart> restart = _ => restarts++;
        AppRestart.On(restart);
        try
        {
            AppNeedUpgrade.Fire();
            _run.Settle();
            Assert.Equal(LoginPanel.SubPanelType.ForceUpdate, Panel.CurrentSubPanelType);
            Assert.Equal(string.Empty, Panel.SubPanelContent);

            // Postponing the update starts the reload. No CheckCanStartGame proxy is registered
            // here, so the reload logs the missing name and restarts the app.
            _run.Click(Panel.LaterButton!);
            _run.Settle(120);
            Assert.Equal(1, restarts);
            Assert.Contains(_run.Host.LogCapture.Entries, e => e.Message == "Not exist proxy name: CheckCanStartGame");
        }
        finally
        {
            AppRestart.Off(restart);
        }
    }

    [Fact]
    public void The_unread_marker_follows_the_support_answers_and_the_button_waits_for_the_sdk()
    {
        Assert.False(Panel.LiveChatButton!.visible);
        // The marker is updated even while the button is still hidden, because visible here is the
        // marker's own flag and does not depend on its parent.
        NexaLiveChatUnreadMessage.Fire(e => e.unread = true);
        Assert.True(RedPoint().visible);
        NexaLiveChatUnreadMessage.Fire(e => e.unread = false);
        Assert.False(RedPoint().visible);

        // The built-in configuration switches the live chat on.
        NexaInitOperationsSuccess.Fire();
        Assert.True(Panel.LiveChatButton.visible);
    }

    private GObject RedPoint() => Panel.LiveChatButton!.component!.GetChild("img_red_point")!;

    /// <summary>
    /// Falls back to an empty text when the path finds nothing, so a test fails on the comparison
    /// and not on a null.
    /// </summary>
    private string DialogText()
    {
        var dialog = Panel.ConfirmCommon!;
        return dialog.GetChildByPath("popup_alerts.text_change")?.text ?? string.Empty;
    }

    private void DialogCentred()
    {
        var box = Panel.ConfirmCommon!.GetChild("popup_alerts")!;
        // Takes the middle of the box from its own coordinates to the screen, then divides by the
        // scale factor to get back to the design units in which LoginRun.Width and Height are
        // given.
        var centre = box.LocalToGlobal(new System.Numerics.Vector2(box.width / 2, box.height / 2)) / GRoot.contentScaleFactor;
        // The box may sit up to 40 units off the centre sideways and 80 up or down.
        Assert.InRange(centre.X, (LoginRun.Width / 2) - 40, (LoginRun.Width / 2) + 40);
        Assert.InRange(centre.Y, (LoginRun.Height / 2) - 80, (LoginRun.Height / 2) + 80);
    }
}
