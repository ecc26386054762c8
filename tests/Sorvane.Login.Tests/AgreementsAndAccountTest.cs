using Engine.Tasks;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Login.Components;
using Sorvane.Login.Panels;
using Sorvane.Sdk.Events;
using Toolkit;
using static Sorvane.Core.Util.GameEnum;

namespace Sorvane.Login.Tests;

/// <summary>The agreements signed in each form before start-up goes on, the account choice and the busy indicator.</summary>
public sealed class AgreementsAndAccountTest : IDisposable
{
    /// <summary>
    /// Set by each test, since the country and the signed state differ; it stays null if the run
    /// could not be started, which Dispose allows for.
    /// </summary>
    private LoginRun? _run;

    public void Dispose() => _run?.Dispose();

    /// <summary>
    /// Needs a started run, because the proxy is looked up on the current shell. The task is handed
    /// back without waiting, so the test can step frames and click while start-up is held up.
    /// </summary>
    private Task InitializeSdk() => GameShell.Instance!.GetProxy<Func<GameTask>>("InitializeSDK")!().AsTask();

    [Theory]
    [InlineData("US", NexaAgreementsShowType.Normal)]
    [InlineData("KR", NexaAgreementsShowType.Korea)]
    [InlineData("DE", NexaAgreementsShowType.Europe)]
    public void Start_up_waits_for_the_player_to_sign_the_agreements_in_the_regions_form(string country, NexaAgreementsShowType form)
    {
        _run = LoginRun.Start(country, presigned: false);
        var panel = _run.Agreements;
        var started = InitializeSdk();
        // Being visible is not enough: the panel must also have finished its showing phase before
        // the form is checked and a button is clicked.
        _run.StepUntil(() => panel.IsVisible && !panel.Showing, "the agreements panel");

        Assert.Equal(form, panel.CurrentShowType);
        Assert.False(started.IsCompleted);
        Assert.True(panel.AgreementButtons!.numChildren >= 2);
        Assert.NotEmpty(panel.TitleText);
        // Only the European form uses page 1 of the controller; the normal and Korean forms share
        // page 0.
        Assert.Equal(form == NexaAgreementsShowType.Europe ? 1 : 0, panel.ShowTypeController!.selectedIndex);
        if (form == NexaAgreementsShowType.Europe)
        {
            // The consent option is listed, unselected, so it starts refused.
            var option = Assert.IsType<ArgeementOptionComponent>(panel.Options!.GetChildAt(0));
            Assert.False(option.AgreeOptionCheckBox!.selected);
        }

        _run.Click(panel.AgreeButton!);
        // The click alone does not finish start-up; the remaining work runs while this waits for
        // the task, and only then is the configuration flag set.
        _run.Facade.Await(started, "InitializeSDK");

        Assert.True(_run.Facade.Facade.FatchConfigSuccess);
        _run.StepUntil(() => !panel.IsVisible, "the agreements panel's hide");
        if (form == NexaAgreementsShowType.Europe)
        {
            // Accept on the first page agrees to everything, whatever the boxes show.
            Assert.False(_run.Facade.Facade.IsDeniedAD);
        }
    }

    [Fact]
    public void In_the_european_form_accepting_the_chosen_options_signs_with_what_the_boxes_show()
    {
        _run = LoginRun.Start("DE", presigned: false);
        var panel = _run.Agreements;
        var started = InitializeSdk();
        _run.StepUntil(() => panel.IsVisible && !panel.Showing, "the agreements panel");

        // Leads from the first European page to the option list: page 2 of the form with page 1 of
        // the options. Accepting there signs with the boxes, unlike the first page's accept
        // button.
        _run.Click(panel.MoreButton!);
        Assert.Equal(2, panel.ShowTypeController!.selectedIndex);
        Assert.Equal(1, panel.ShowOptionsController!.selectedIndex);
        _run.Click(panel.AgreeSelectOptionsButton!);
        _run.Facade.Await(started, "InitializeSDK");

        // Nothing was ticked: the analytics consent is refused.
        Assert.True(_run.Facade.Facade.IsDeniedAD);
    }

    [Fact]
    public void Refusing_the_agreements_quits()
    {
        _run = LoginRun.Start("US", presigned: false);
        var quits = 0;
        Action<AppQuit> quit = _ => quits++;
        // The event bus outlives the test, so the handler is removed in the finally block; left
        // behind, it would go on reacting to quits in later tests.
        AppQuit.On(quit);
        try
        {
            // The task is dropped because this test looks only at the quit event, not at how
            // start-up ends.
            _ = InitializeSdk();
            _run.StepUntil(() => _run.Agreements.IsVisible && !_run.Agreements.Showing, "the agreements panel");
            _run.Click(_run.Agreements.RefuseButton!);
            Assert.Equal(1, quits);
        }
        finally
        {
            AppQuit.Off(quit);
        }
    }

    [Fact]
    public void An_expired_session_offers_the_account_choice_and_a_new_device_account_logs_in_on_the_service()
    {
        _run = LoginRun.Start();
        _run.Facade.Initialize();
        // Gives each button a recognisable label, so the text check below proves that the label
        // came through this proxy.
        _run.Shell.RegistProxyInput1<string, LoginType>("GetLoginTypeLocalizeString", t => "as " + t);
        var relogged = 0;
        _run.Facade.Login.OnSessionInvalidated(() => relogged++, (_, _) => { });

        var dialog = _run.Login.ConfirmCommon!;
        _run.StepUntil(() => dialog.IsVisible, "the expired-session dialog");
        // Runs the dialog's confirm action directly, without a click; it is what opens the account
        // choice.
        dialog.OnConfirmCallback!();
        var choice = _run.Login.SwitchAccount!;
        _run.StepUntil(() => choice.IsOpened, "the account choice");

        // The order matters as well as the content, since the keys are compared as a sequence.
        Assert.Equal([LoginType.Google, LoginType.Passport, LoginType.Facebook, LoginType.Device], choice.Buttons.Keys);
        Assert.Equal(4, choice.ButtonList!.numChildren);
        Assert.Equal("as Device", ((GButton)choice.Buttons[LoginType.Device]).GetChildAt(1)!.text);

        // A second show builds nothing again.
        choice.Show();
        Assert.Equal(4, choice.ButtonList.numChildren);

        _run.Click(choice.Buttons[LoginType.Device]);
        _run.StepUntil(() => _run.Facade.Confirms.Count > 0, "the new account's question");
        // A new device account is created only after a question is confirmed. The newest entry is
        // answered here, and the relogin callback can fire only after that.
        _run.Facade.Confirms[^1].Confirm!();
        _run.StepUntil(() => relogged == 1, "the relogin");

        Assert.NotNull(_run.Facade.Facade.Session);
        _run.StepUntil(() => !choice.IsOpened, "the account choice's hide");
    }

    [Fact]
    public void A_session_of_a_type_without_a_button_marks_nothing_and_says_so()
    {
        _run = LoginRun.Start();
        var choice = _run.Login.SwitchAccount!;
        // Builds the buttons, so it has to come before a last-used type can be looked up among
        // them. Apple has none, which must end in a log entry and not an exception.
        choice.InitialUI();
        choice.LoadLastLoginButton(LoginType.Apple);
        Assert.Contains(_run.Host.LogCapture.Entries, e => e.Message == "Not find login type button: Apple");

        choice.LoadLastLoginButton(LoginType.Google);
        // Page 1 of the button's "tips" controller is the mark for the last login type.
        Assert.Equal(1, choice.Buttons[LoginType.Google].GetController("tips")!.selectedIndex);
    }

    [Fact]
    public void A_short_request_never_shows_the_busy_indicator_and_leaves_its_layer_as_designed()
    {
        _run = LoginRun.Start();
        var loading = _run.Loading;
        // The global flag is set and the blocking layer turns fully transparent at once, while the
        // indicator itself waits for its delay.
        ShowLoading.Fire();
        Assert.True(Sorvane.Boot.Config.GlobalVariable.ShowLoading);
        Assert.Equal(0f, loading.BlockObject!.alpha);
        _run.Host.Step(30);
        HideLoading.Fire();
        // The extra 90 frames give a show that was not cancelled time to appear, so the checks
        // below would catch it.
        _run.Host.Step(90);

        Assert.False(loading.IsVisible);
        Assert.False(loading.IsPending);
        Assert.Equal(loading.DesignedBlockAlpha, loading.BlockObject.alpha);
        Assert.False(Sorvane.Boot.Config.GlobalVariable.ShowLoading);
    }

    [Fact]
    public void A_long_request_shows_the_indicator_after_its_delay_and_a_timed_one_hides_itself()
    {
        _run = LoginRun.Start();
        var loading = _run.Loading;
        ShowLoading.Fire(e => e.alphaTimer = 0.5f);
        _run.StepUntil(() => loading.IsVisible, "the delayed show");

        HideLoading.Fire();
        _run.StepUntil(() => !loading.IsVisible, "the hide");

        ShowLoadingUntil.Fire(e => e.seconds = 3f);
        _run.Host.Step(120);
        // Restarts the timer instead of keeping the first one. Taking 60 steps as a second, the
        // first would end at 3 s, but the second call comes at 2 s and moves the end to 7 s, so
        // the indicator is still up at 6 s.
        ShowLoadingUntil.Fire(e => e.seconds = 5f);
        _run.Host.Step(60 * 4);
        Assert.True(loading.IsVisible);
        _run.StepUntil(() => !loading.IsVisible, "the timed hide");
    }
}
