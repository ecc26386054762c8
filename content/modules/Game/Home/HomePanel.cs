using System.Numerics;
using Sorvane.Core.Events;
using Sorvane.UI.Animation;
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
/// buttons with <see cref="AddMenuButton"/>. When it shows, a transition clip plays over it, then the quests window
/// opens; the back key with no window open asks whether to leave the game.
/// </summary>
public sealed class HomePanel : FairyPanel
{
    public const string MainGroup = "Main";

    /// <summary>The transition object under the transition controller, and its clip, that open the home screen.</summary>
    public const string IntroTransition = "HomeIntro";
    public const string IntroClip = "home_intro";

    [GetGObject("text_title")]
    private GRichTextField? textTitle;

    [GetGObject("text_welcome")]
    private GRichTextField? textWelcome;

    [GetGObject("list_menu")]
    private GList? listMenu;

    [GetGObject("transition_holder")]
    private GGraph? transitionHolder;

    private ConfirmComponent? confirm;
    private GoWrapper? transitionWrapper;

    public override string GroupName => MainGroup;

    /// <summary>The intro clip has played (or could not) and the quests window was asked to open.</summary>
    public bool IntroDone { get; private set; }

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
        HomeScreen.Fit(this);
        if (textTitle is not null)
        {
            textTitle.text = HomeTexts.Get(HomeTexts.Title);
        }

        if (textWelcome is not null)
        {
            textWelcome.text = HomeTexts.Get(HomeTexts.Welcome);
        }

        AddMenuButton(HomeTexts.Get(HomeTexts.Adventure), () => UIManager.Instance?.ShowWindow<HomeWindow>());
        confirm = HomeScreen.CreateDialog(this);
        if (UIManager.Instance is { } manager)
        {
            manager.OnClickBackButton += OnBackUnanswered;
        }
    }

    protected override void OnShow()
    {
        IntroDone = false;
        if (HomeScreen.InMap)
        {
            Hide();
            return;
        }

        if (TransitionAnimController.Instance is not { } transitions || transitions.GetAnimator(IntroTransition) is null)
        {
            OpenQuests();
            return;
        }

        transitions.SetDisplayByLoadPanel(IntroTransition);
        transitions.TransitionPlay(IntroTransition, IntroClip, () =>
        {
            transitions.CancelDisplayByLaodPanel(IntroTransition);
            OpenQuests();
        });
    }

    private void OpenQuests()
    {
        IntroDone = true;
        if (!HomeScreen.InMap)
        {
            UIManager.Instance?.ShowWindow<HomeWindow>();
        }
    }

    // A transition object lent to the home screen plays over its content, sized to the screen.
    private void OnLoadPanelRegTransition(LoadPanelRegTransition e)
    {
        if (e.transitionName != IntroTransition || e.transitionObj is not { } lent || transitionHolder is null)
        {
            return;
        }

        transitionWrapper = GowrapperSet(transitionHolder, lent, transitionWrapper);
        lent.Transform.LocalPosition = Vector3.Zero;
    }

    private void OnLoadPanelUnRegTransition(LoadPanelUnRegTransition e)
    {
        if (e.transitionName == IntroTransition && transitionWrapper is not null)
        {
            transitionHolder?.SetNativeObject(null);
            transitionWrapper.SetWrapTarget(null, false);
        }
    }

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
