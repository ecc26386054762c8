/*
 * Lists the quests with their rewards and leads on to the details window or to a claim dialog.
 * OnInit wires it all: the list calls RenderQuest for its rows, one button shows DetailWindow
 * through UIManager, and the other runs AskToClaim, whose accepted dialog ends in OnClaimed. The
 * dialog is created last in OnInit, and until then confirm is null and AskToClaim does nothing.
 */
using FairyGUIExtensions;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Extensions;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Toolkit;

namespace Game.Home;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>The quests window of the home screen: a list, a button that opens the details window and one that asks to claim.</summary>
[ExtensionUI("RC_Global/common_close", typeof(CloseComponent))]
public sealed class HomeWindow : FairyPanel, IBottomClosePanel
{
    /// <summary>
    /// Matched to the quests by index, so reordering either list changes which reward a quest
    /// shows.
    /// </summary>
    private static readonly long[] s_rewards = [120, 80, 300, 1500, 640, 95];

    [GetGObject("content/text_title")]
    private GRichTextField? textTitle;

    [GetGObject("content/list_items")]
    private GList? listItems;

    [GetGObject("content/btn_details")]
    private GButton? btnDetails;

    [GetGObject("content/btn_confirm")]
    private GButton? btnConfirm;

    [GetGObject("content/close")]
    private CloseComponent? close;

    private ConfirmComponent? confirm;

    public ConfirmComponent? Confirm => confirm;

    public GList? Items => listItems;

    public CloseComponent? Close => close;

    public GButton? DetailsButton => btnDetails;

    public GButton? ClaimButton => btnConfirm;

    public void OnClosePanel() => Hide();

    protected override void OnInit()
    {
        HomeScreen.Fit(this);
        if (textTitle is not null)
        {
            textTitle.text = HomeTexts.Get(HomeTexts.QuestsTitle);
        }

        if (btnDetails is not null)
        {
            btnDetails.title = HomeTexts.Get(HomeTexts.Details);
            btnDetails.AddDebounceClick(() => UIManager.Instance?.ShowWindow<DetailWindow>());
        }

        if (btnConfirm is not null)
        {
            btnConfirm.title = HomeTexts.Get(HomeTexts.ClaimAll);
            btnConfirm.AddDebounceClick(AskToClaim);
        }

        if (listItems is not null)
        {
            var quests = HomeTexts.Quests;
            // The renderer is set before numItems, because assigning the count is what makes the
            // list render its rows.
            listItems.itemRenderer = RenderQuest;
            listItems.numItems = quests.Count;
        }

        confirm = HomeScreen.CreateDialog(this);
    }

    private void RenderQuest(int index, GObject item)
    {
        if (item is not GComponent row)
        {
            return;
        }

        var quests = HomeTexts.Quests;
        // Each row must have a text_name child, while text_value may be absent. The remainder
        // keeps the index inside the list: with six quests, index 7 would show quest 1.
        row.GetChild("text_name")!.text = quests[index % quests.Count];
        if (row.GetChild("text_value") is { } value)
        {
            value.RunNumber(null, 0L, s_rewards[index % s_rewards.Length], 0.6f);
        }
    }

    /// <summary>
    /// Only the claim button has a callback; the later button passes null, so declining changes
    /// nothing here.
    /// </summary>
    private void AskToClaim() =>
        confirm?.ShowNormal(HomeTexts.Get(HomeTexts.ClaimBody), HomeTexts.Get(HomeTexts.Claim), HomeTexts.Get(HomeTexts.Later), OnClaimed, null);

    /// <summary>
    /// The claimed text replaces the window's title, and since only OnInit writes the quests title,
    /// hiding and showing the window does not itself restore it.
    /// </summary>
    private void OnClaimed()
    {
        if (textTitle is not null)
        {
            textTitle.text = HomeTexts.Get(HomeTexts.Claimed);
        }
    }
}
