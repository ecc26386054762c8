using Engine.Audio;
using Sorvane.Boot.Shell;
using Sorvane.UI.Components;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.Boot.Tests.EndToEnd;

/// <summary>
/// The app as a player meets it, headless: start-up hands over, the sample game opens its home screen from the
/// content through the UI manager, a transition clip plays over it, and its windows, back key and confirm dialog work.
/// </summary>
public sealed class HomeScreenTest : IAsyncLifetime
{
    private BootRun _run = null!;

    public async Task InitializeAsync() => _run = await BootRun.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    private static UIManager UI => UIManager.Instance!;

    private static FairyPanel? Panel(string name) => UI.GetPanel(name) as FairyPanel;

    private static bool Shown(string name) => Panel(name) is { IsVisible: true, Showing: false };

    private void Tap(GObject button)
    {
        _run.Host.Step();
        ((GButton)button).FireClick();
    }

    private void PressBack()
    {
        _run.Host.PressBack();
        _run.Host.Step(2);
    }

    [Fact]
    public void The_home_screen_opens_from_content_after_its_intro_and_its_windows_and_dialog_answer()
    {
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        _run.StepUntil(() => Shown("HomePanel"));
        var home = Panel("HomePanel")!;
        Assert.Equal("Main", home.GroupName);
        Assert.Equal("HomePanel", home.GetType().Name);
        Assert.Equal("Game", home.GetType().Assembly.GetName().Name);

        // The intro clip is lent to the home screen and played over it before the quests window opens.
        Assert.Null(Panel("HomeWindow"));
        Assert.NotNull(home.GComponent!.GetChild("transition_holder")!.asGraph!.nativeObject);
        _run.StepUntil(() => Shown("HomeWindow"));
        Assert.Null(home.GComponent.GetChild("transition_holder")!.asGraph!.nativeObject);
        var quests = Panel("HomeWindow")!;
        Assert.Equal("Sorvane", home.GComponent.GetChild("text_title")!.text);
        var list = (GList)quests.GComponent!.GetChildByPath("content.list_items")!;
        Assert.Equal(6, list.numItems);

        // Details opens a second window over the first, with the click sound.
        SoundEngine.Recorder.Enabled = true;
        Tap(quests.GComponent.GetChildByPath("content.btn_details")!);
        _run.StepUntil(() => Shown("DetailWindow"));
        Assert.Equal([Panel("DetailWindow")!, quests], UI.GetWindowStack());
        Assert.Contains(SoundEngine.Recorder.Records, r => r.Kind == SoundRecordKind.Posted && r.EventName == "Play_UI_Click");

        // The back key closes the windows in stack order.
        PressBack();
        _run.StepUntil(() => Shown("HomeWindow"));
        Assert.Equal([quests], UI.GetWindowStack());

        // Claim all asks with the two-button dialog; its cancel keeps the window.
        Tap(quests.GComponent.GetChildByPath("content.btn_confirm")!);
        var claim = (ConfirmComponent)quests.GetType().GetProperty("Confirm")!.GetValue(quests)!;
        _run.StepUntil(() => claim.IsVisible);
        Assert.Equal(0, claim.GetChildByPath("popup_alerts")!.asCom!.GetControllerAt(0)!.selectedIndex);
        _run.Host.Step(30);
        PressBack();
        _run.StepUntil(() => !claim.IsVisible);
        Assert.True(quests.IsVisible);

        PressBack();
        _run.StepUntil(() => UI.ShowWindowCount == 0 && !quests.IsVisible);

        // With nothing left to close, the back key asks before leaving the game.
        _run.Host.Step(30);
        PressBack();
        var leave = (ConfirmComponent)home.GetType().GetProperty("Confirm")!.GetValue(home)!;
        _run.StepUntil(() => leave.IsVisible);
        Assert.Contains("Leave", ((GRichTextField)leave.GetChildByPath("popup_alerts.text_change")!).text, StringComparison.Ordinal);
        Assert.True(home.IsVisible);
    }
}
