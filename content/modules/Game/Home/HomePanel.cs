using Sorvane.Core.Events;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Extensions;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Toolkit;

namespace Game.Home;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>
/// The game's home screen: a title, a greeting and a row of menu buttons. Other parts of the game add their
/// buttons with <see cref="AddMenuButton"/>. When it shows it opens the quests window; the back key with no window
/// open asks whether to leave the game.
/// </summary>
public sealed class HomePanel : FairyPanel
{
    public const string MainGroup = "Main";

    [GetGObject("text_title")]
    private GRichTextField? textTitle;

    [GetGObject("text_welcome")]
    private GRichTextField? textWelcome;

    [GetGObject("list_menu")]
    private GList? listMenu;

    [GetGObject("transition_holder")]
    private GGraph? transitionHolder;

    private ConfirmComponent? confirm;

    public override string GroupName => MainGroup;

    /// <summary>Where a transition clip lent to the home screen is shown, over everything else of the panel.</summary>
    public GGraph? TransitionHolder => transitionHolder;

    public ConfirmComponent? Confirm => confirm;

    public GList? Menu => listMenu;

    /// <summary>Adds a button to the home menu; its click is de-bounced.</summary>
    public GButton? AddMenuButton(string text, Action onClick)
    {
        if (listMenu?.AddItemFromPool() is not GButton button)
        {
            return null;
        }

        button.title = text;
        FairyGUIExtensions.GObjectExtension.SetDebounceClick(button, onClick);
        listMenu.ResizeToFit();
        listMenu.x = (GComponent!.width - listMenu.width) / 2;
        return button;
    }

    protected override void OnInit()
    {
        if (textTitle is not null)
        {
            textTitle.text = HomeTexts.Get(HomeTexts.Title);
        }

        if (textWelcome is not null)
        {
            textWelcome.text = HomeTexts.Get(HomeTexts.Welcome);
        }

        AddMenuButton(HomeTexts.Get(HomeTexts.Adventure), () => UIManager.Instance?.ShowWindow<HomeWindow>());
        ConfirmComponent.Create(ref confirm, this, false);
        confirm!.MakeFullScreen();
        confirm.SetXY(0, 0);
        confirm.VisibleMask = true;
        if (UIManager.Instance is { } manager)
        {
            manager.OnClickBackButton += OnBackUnanswered;
        }

        if (HomeTexts.RightToLeft && GComponent is { } root)
        {
            var fields = new List<GRichTextField>();
            FairyHelper.GetGObjects(root, ref fields);
            FairyHelper.RtlTextSupport(true, false, fields);
        }
    }

    protected override void OnShow() => UIManager.Instance?.ShowWindow<HomeWindow>();

    // The back key found nothing to close: ask before leaving the game.
    private void OnBackUnanswered(UIManager manager)
    {
        if (confirm is { IsVisible: false } dialog && IsVisible)
        {
            dialog.ShowNormal(HomeTexts.Get(HomeTexts.LeaveBody), HomeTexts.Get(HomeTexts.Leave), HomeTexts.Get(HomeTexts.Stay), static () => AppQuit.Fire(), null);
        }
    }

    protected override void OnRelease()
    {
        if (UIManager.SingletonInstantiated && UIManager.Instance is { } manager)
        {
            manager.OnClickBackButton -= OnBackUnanswered;
        }
    }
}
