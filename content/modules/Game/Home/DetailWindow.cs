/*
 * Sets its texts in OnInit and restarts a progress bar in each OnShow, so only the bar changes
 * between two openings. HomeWindow's details button opens it through UIManager, and OnClosePanel
 * hides it.
 */
using FairyGUIExtensions;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Extensions;
using Sorvane.UI.Panels;
using Toolkit;

namespace Game.Home;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>The second window of the home screen, opened over the quests window.</summary>
[ExtensionUI("RC_Global/common_close", typeof(CloseComponent))]
public sealed class DetailWindow : FairyPanel, IBottomClosePanel
{
    [GetGObject("content/text_title")]
    private GRichTextField? textTitle;

    [GetGObject("content/text_body")]
    private GRichTextField? textBody;

    [GetGObject("content/bar_progress")]
    private GProgressBar? barProgress;

    [GetGObject("content/close")]
    private CloseComponent? close;

    public CloseComponent? Close => close;

    public void OnClosePanel() => Hide();

    protected override void OnInit()
    {
        HomeScreen.Fit(this);
        if (textTitle is not null)
        {
            textTitle.text = HomeTexts.Get(HomeTexts.DetailTitle);
        }

        if (textBody is not null)
        {
            textBody.text = HomeTexts.Get(HomeTexts.DetailBody);
        }

    }

    protected override void OnShow()
    {
        if (barProgress is not null)
        {
            // The bar is reset before it runs, because a window shown again may still hold the
            // 0.75 its last run ended on. That target is a constant, not the state of a quest.
            barProgress.InitProgress(0, 1, 0);
            barProgress.RunProgress(0.75f, 1.0f);
        }
    }
}
