using Engine.Core;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Login.Panels;
using Sorvane.Sdk.Events;
using Sorvane.UI.Manager;
using Toolkit;

namespace Sorvane.Boot.Tests.EndToEnd;

/// <summary>
/// From launch to the game through the first screens, headless, against the real content server and platform service:
/// a fresh install signs the agreements, takes the login notice, logs in with the device's account on the account
/// choice and starts the game; the next launch goes straight to the game with the remembered session.
/// </summary>
public sealed class FirstScreensTest : IAsyncLifetime
{
    private BootRun _run = null!;

    public async Task InitializeAsync() => _run = await BootRun.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    private void Click(GButton button)
    {
        // Past the screens' de-bounce of their buttons.
        _run.Host.Step(40);
        button.FireClick();
        _run.Host.Step();
    }

    [Fact]
    public void A_fresh_install_signs_logs_in_on_the_account_choice_and_plays_and_the_next_launch_goes_straight_in()
    {
        _run.Launch(firstScreens: true);
        var agreements = GameObject.FindObjectOfType<AgreementsPanel>()!;
        var login = GameObject.FindObjectOfType<LoginPanel>()!;
        _run.StepUntil(() => agreements.IsVisible && !agreements.Showing);
        Assert.False(GlobalVariable.IsInGame);
        Click(agreements.AgreeButton!);

        // Start-up goes on with the content; with no player on this device the login notice leads to the account choice.
        var notice = login.ConfirmCommon!;
        _run.StepUntil(() => notice.IsVisible);
        Assert.Equal(StartUpState.HandedOver, _run.Shell.State);
        notice.OnConfirmCallback!();
        var choice = login.SwitchAccount!;
        _run.StepUntil(() => choice.IsOpened);
        var confirms = _run.Confirms.Count;
        Click((GButton)choice.Buttons[Sorvane.Core.Util.GameEnum.LoginType.Device]);
        _run.StepUntil(() => _run.Confirms.Count > confirms);
        _run.Confirms[^1].Confirm!();

        _run.StepUntil(() => GlobalVariable.IsInGame && UIManager.Instance?.GetPanel("HomePanel") is { IsVisible: true });
        Assert.False(login.IsVisible);
        var player = GlobalVariable.UID;
        Assert.False(string.IsNullOrEmpty(player));

        // Nothing to sign and nothing to choose: the account choice is never asked for.
        var choices = 0;
        Action<NexaShowReloginUI> count = _ => choices++;
        _run.Launch(() => NexaShowReloginUI.On(count), firstScreens: true);
        try
        {
            _run.StepUntil(() => GlobalVariable.IsInGame);
        }
        finally
        {
            NexaShowReloginUI.Off(count);
        }

        Assert.Equal(player, GlobalVariable.UID);
        Assert.Equal(0, choices);
        Assert.NotEqual(true, GameObject.FindObjectOfType<AgreementsPanel>()?.IsVisible);
    }
}
