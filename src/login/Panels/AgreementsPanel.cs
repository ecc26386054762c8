/*
 * Shows the agreements the SDK wants signed and hands the player's answer back to it. A
 * NexaShowAgreements event stores the file, the show type and the two consent lists in fields;
 * once the panel is active, the normal or the Europe view is built from them. In the Europe form
 * the checkboxes keep the lists current, and the open page of the "type" controller decides both
 * the captions and what the agree click means. All ways of accepting end in Accept, which
 * pre-signs according to the show type and then hides the panel.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Tasks;
using FairyGUIExtensions;
using QPL.Modules.Agreement;
using Sorvane.Core.Events;
using Sorvane.Login.Components;
using Sorvane.Sdk;
using Sorvane.Sdk.Bridges;
using Sorvane.Sdk.Events;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.Login.Panels;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>
/// Asks the player to sign the platform's agreements before login, in the form the SDK asks for: normal, Korea
/// (shown as normal) or Europe, where each consent option can also be accepted or refused. Accepting pre-signs the
/// file through the SDK; refusing quits the app.
/// </summary>
[ExtensionUI("RC_Login/list_termination_agreement", typeof(ArgeementOptionComponent))]
public sealed class AgreementsPanel : StaticFairyPanel
{
    public const string DefaultAgreeButtonURL = "ui://RC_Login/btn_agreement";
    public const string OptionItemURL = "ui://RC_Login/list_termination_agreement";
    public const int ClickDebounceMilliseconds = 500;

    [GetGObject("popup_rate/text_notice")]
    private GRichTextField? titleText;

    [GetGObject("popup_rate/list_service")]
    private GList? argeementButtonList;

    [GetGObject("popup_rate/text_content/text_content")]
    private GRichTextField? contentText;

    [GetGObject("popup_rate/btn_agree")]
    private GButton? agreeButton;

    [GetGObject("popup_rate/btn_agree/text_confrim")]
    private GRichTextField? agreeButtonText;

    [GetGObject("popup_rate/btn_cancel")]
    private GButton? refuseButton;

    [GetGObject("popup_rate/btn_cancel/text_cancel")]
    private GRichTextField? refuseButtonText;

    [GetGObject("popup_rate/btn_more")]
    private GButton? moreButton;

    [GetGObject("popup_rate/btn_more/text_cancel")]
    private GRichTextField? moreButtonText;

    [GetGObject("popup_rate/btn_agreeall")]
    private GButton? agreeAllOptionButton;

    [GetGObject("popup_rate/btn_agreeall/text_confrim")]
    private GRichTextField? agreeAllOptionButtonText;

    [GetGObject("popup_rate/btn_enter")]
    private GButton? agreeSelectOptionsButton;

    [GetGObject("popup_rate/btn_enter/text_cancel")]
    private GRichTextField? agreeSelectOptionsButtonText;

    [GetGObject("popup_rate")]
    private GComponent? center;

    [GetGObject("popup_rate/text_content")]
    private GComponent? textContent;

    [GetGObject("popup_rate/text_content/list_service")]
    private GList? optionsList;

    /// <summary>
    /// The page selected here is more than looks: InitAgreementsView picks the captions by it, and
    /// Accept reads it to tell "accept everything" from "accept what is ticked".
    /// </summary>
    private Controller? showTypeController;
    private Controller? showOptionsController;
    private ConfirmComponent? confirmPanel;
    /// <summary>
    /// Null until the first request. Neither the view nor the signing goes on without it.
    /// </summary>
    private QPLAgreementSigningFile? agreementSigningFile;
    /// <summary>
    /// Decides how Accept signs, independently of the page that is open.
    /// </summary>
    private NexaAgreementsShowType currentShowType;
    /// <summary>
    /// Ids of the accepted options, and below it those of the refused ones. Both fields take the
    /// lists of the event as they are, so every later tick edits the requester's own lists.
    /// </summary>
    private List<string> agree = [];
    private List<string> disagree = [];

    /// <summary>Pages of the controller "type".</summary>
    public enum ControllerStateType
    {
        Normal = 0,
        /// <summary>
        /// The page the Europe form opens on; the agree button here accepts every option.
        /// </summary>
        EuropeAgreeAll = 1,
        /// <summary>
        /// Reached through the "more" button; agreeing here keeps the player's single choices.
        /// </summary>
        EuropeMore = 2,
    }

    /// <summary>Pages of the controller "list".</summary>
    public enum AgreementContentControllerStateType
    {
        Normal = 0,
        ShowOptions = 1,
    }

    public NexaAgreementsShowType CurrentShowType => currentShowType;

    public GList? AgreementButtons => argeementButtonList;

    public GList? Options => optionsList;

    public Controller? ShowTypeController => showTypeController;

    public Controller? ShowOptionsController => showOptionsController;

    public GButton? AgreeButton => agreeButton;

    public GButton? RefuseButton => refuseButton;

    public GButton? MoreButton => moreButton;

    public GButton? AgreeAllOptionButton => agreeAllOptionButton;

    public GButton? AgreeSelectOptionsButton => agreeSelectOptionsButton;

    public string TitleText => titleText?.text ?? string.Empty;

    public string AgreeButtonText => agreeButtonText?.text ?? string.Empty;

    public ConfirmComponent? ConfirmPanel => confirmPanel;

    protected override void OnInit()
    {
        // Has to run before FillScreen below, which looks for the layout registered here by
        // walking up the dialog's parents. Without one, the dialog would be sized just once and
        // not follow later re-layouts.
        FirstScreenLayout.Fit(GComponent);
        // Two buttons share this handler. They are told apart by the page open at the time of the
        // click, not by the button.
        agreeButton?.AddDebounceClick(OnAgreeClick, ClickDebounceMilliseconds);
        agreeSelectOptionsButton?.AddDebounceClick(OnAgreeClick, ClickDebounceMilliseconds);
        refuseButton?.AddDebounceClick(OnRefuseAgreements, ClickDebounceMilliseconds);
        moreButton?.AddDebounceClick(OnClickMore, ClickDebounceMilliseconds);
        agreeAllOptionButton?.AddDebounceClick(OnSelectAllOptions, ClickDebounceMilliseconds);
        argeementButtonList?.RemoveChildrenToPool();
        if (center is not null)
        {
            ConfirmComponent.Create(ref confirmPanel, this, center, true);
            if (confirmPanel is not null)
            {
                FirstScreenLayout.FillScreen(confirmPanel);
                confirmPanel.VisibleMask = true;
            }
        }

        FirstScreenLayout.SupportRightToLeft(GComponent);
        showTypeController = center?.GetController("type");
        showOptionsController = textContent?.GetController("list");
        if (optionsList is not null)
        {
            // InitOptions takes items from the pool without naming a URL, so the list needs this
            // default to know what to create.
            optionsList.defaultItem = OptionItemURL;
            optionsList.RemoveChildrenToPool();
        }
    }

    /// <summary>
    /// The request is stored before the wait for the panel. If a second one arrives meanwhile, its
    /// values replace these, and both waiting calls then build the view from the newer request.
    /// </summary>
    private void OnNexaShowAgreements(NexaShowAgreements e)
    {
        currentShowType = e.showType;
        agree = e.agree;
        disagree = e.disagree;
        agreementSigningFile = e.agreementSigningFile;
        ShowWhenStarted().Forget();
    }

    // The SDK may ask before the panel has started (it listens from its creation): the view is built once it has.
    private async GameTaskVoid ShowWhenStarted()
    {
        await ActiveTask();
        if (currentShowType == NexaAgreementsShowType.Europe)
        {
            ShowEuropeAgreements();
        }
        else
        {
            ShowNormalAgreements();
        }
    }

    public void ShowNormalAgreements()
    {
        // The page has to be set before InitAgreementsView runs, because the captions are chosen
        // by the selected page.
        if (showTypeController is not null)
        {
            showTypeController.selectedIndex = (int)ControllerStateType.Normal;
        }

        InitAgreementsView();
        Show().Forget();
    }

    public void ShowEuropeAgreements()
    {
        if (showTypeController is not null)
        {
            showTypeController.selectedIndex = (int)ControllerStateType.EuropeAgreeAll;
        }

        InitAgreementsView();
        UseExtension(InitOptions);
        Show().Forget();
    }

    /// <summary>
    /// Fills the title, the text, the captions and one button for each agreement from the stored
    /// file. Without a file it logs and leaves the view as it was.
    /// </summary>
    public void InitAgreementsView()
    {
        var file = agreementSigningFile;
        if (file is null)
        {
            Log.Error("The agreements were asked for without a file to sign.");
            return;
        }

        SetText(titleText, file.LocalizedTitle);
        SetText(contentText, file.LocalizedCaption);
        // A missing controller counts as page 0, the normal one. With EuropeAgreeAll (1) selected,
        // the branch below runs instead.
        if ((showTypeController?.selectedIndex ?? 0) == (int)ControllerStateType.Normal)
        {
            SetText(agreeButtonText, file.LocalizedActionSign);
            SetText(refuseButtonText, file.LocalizedActionRefuse);
        }
        else
        {
            // Here the agree button gets the "accept all" caption, which matches Accept: on this
            // page it agrees to every option before signing.
            SetText(agreeButtonText, file.LocalizedActionAcceptionAll);
            SetText(refuseButtonText, file.LocalizedActionRefuse);
            SetText(agreeAllOptionButtonText, file.LocalizedActionAcceptionAll);
            SetText(agreeSelectOptionsButtonText, file.LocalizedActionSign);
            SetText(moreButtonText, file.LocalizedActionMoreInfo);
        }

        // Buttons of an earlier request go back to the pool first, or each new request would add
        // its agreements below the old ones.
        argeementButtonList?.RemoveChildrenToPool();
        foreach (var agreement in file.Agreements ?? [])
        {
            // An agreement without a name or an address is logged and left out; the rest still get
            // their buttons.
            if (string.IsNullOrWhiteSpace(agreement.LocalizedName))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Agreement localized name empty, id: {0}", agreement.ID));
                continue;
            }

            if (string.IsNullOrWhiteSpace(agreement.URL))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Agreement URL empty, id: {0}", agreement.ID));
                continue;
            }

            if (AddAgreeButton() is not { } button)
            {
                continue;
            }

            SetAgreeButtonText(button, agreement.LocalizedName);
            // Read once here, so the click opens the address that was valid when the button was
            // made.
            var url = agreement.URL;
            button.AddDebounceClick(() => QPLNativeUtils.ShareInstance().OpenBrowser(url), ClickDebounceMilliseconds);
        }
    }

    public GButton? AddAgreeButton() => argeementButtonList?.AddItemFromPool(DefaultAgreeButtonURL) as GButton;

    /// <summary>
    /// Does nothing for a button without a "text_device" child.
    /// </summary>
    public void SetAgreeButtonText(GButton button, string text)
    {
        if (button.GetChild("text_device") is { } field)
        {
            field.text = text;
            FirstScreenLayout.SupportRightToLeft(field);
        }
    }

    /// <summary>
    /// Rebuilds the checkbox rows from the SDK's current options and brings the two lists in line
    /// with them. For example, with agree [a], disagree [a] and the options a and b, row a is
    /// ticked and leaves disagree, row b is unticked and joins it; the result is agree [a] and
    /// disagree [b].
    /// </summary>
    public void InitOptions()
    {
        if (optionsList is null)
        {
            return;
        }

        // Emptied before the options are looked up, so that having no options shows an empty list
        // and not the rows of an earlier request.
        optionsList.RemoveChildrenToPool();
        if (AppSDKManager.Instance?.CurrentgreementSigningStatus?.AgreementSigningOptions?.Options is not { } options)
        {
            return;
        }

        foreach (var option in options)
        {
            // A null or unlabelled option gets no row and is not sorted into either list here.
            if (option is null || string.IsNullOrEmpty(option.lable))
            {
                continue;
            }

            if (optionsList.AddItemFromPool() is not ArgeementOptionComponent item || item.AgreeOptionCheckBox is not { } box)
            {
                continue;
            }

            var id = option.ItemId;
            item.ItemId = id;
            box.mode = ButtonMode.Check;
            // Agreeing wins when an id stands in both lists. An id found in neither starts as
            // refused, so nothing is accepted without a tick.
            if (agree.Contains(id))
            {
                box.selected = true;
                disagree.Remove(id);
            }
            else
            {
                box.selected = false;
                AddOnce(disagree, id);
            }

            // Rows come from the pool and may still carry the handler of the option they showed
            // before. Left in place, it would move that other id between the lists on each click.
            box.onChanged.Clear();
            box.onChanged.Add(() => OnOptionChanged(id, box.selected));
            if (item.OptionTextField is { } text)
            {
                text.htmlEnabled = true;
                FirstScreenLayout.SupportRightToLeft(text);
                // The plain label stands in when the SDK gives no description.
                text.text = AppSDKManager.Instance?.GetAgreementOptionDescription(option) ?? option.lable;
                // Cleared for the same reason as the checkbox handler: a reused row would
                // otherwise open its link more than once.
                text.onClickLink.Clear();
                text.onClickLink.Add(OnClickLink);
            }
        }
    }

    /// <summary>
    /// Moves the id to the other list, so it is never left in both. Ticking b with agree [a] and
    /// disagree [b] gives agree [a, b] and an empty disagree; unticking it restores the first
    /// state.
    /// </summary>
    private void OnOptionChanged(string id, bool selected)
    {
        if (selected)
        {
            AddOnce(agree, id);
            disagree.Remove(id);
        }
        else
        {
            agree.Remove(id);
            AddOnce(disagree, id);
        }
    }

    /// <summary>
    /// The link arrives as the event's data. An empty one is ignored, anything but a string is
    /// logged with its type, and exceptions are logged here so that they do not reach the code that
    /// raised the click.
    /// </summary>
    private static void OnClickLink(EventContext context)
    {
        try
        {
            if (context.data is string link)
            {
                if (link.Length != 0)
                {
                    Log.Info("Click link: " + link);
                    QPLNativeUtils.ShareInstance().OpenBrowser(link);
                }
            }
            else
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "link type no string, type: {0}", context.data?.GetType()));
            }
        }
        catch (Exception e)
        {
            Log.Error("Click link error");
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Moves to the page with the single options. From then on the agree click signs the lists as
    /// ticked and no longer accepts everything.
    /// </summary>
    public void OnClickMore()
    {
        if (showTypeController is not null)
        {
            showTypeController.selectedIndex = (int)ControllerStateType.EuropeMore;
        }

        if (showOptionsController is not null)
        {
            showOptionsController.selectedIndex = (int)AgreementContentControllerStateType.ShowOptions;
        }
    }

    public void OnSelectAllOptions()
    {
        if (optionsList is not null)
        {
            // Ticking is for the eye: what gets signed comes from AgreeAllOptions below, which
            // reads the SDK's options and not the rows.
            for (var i = 0; i < optionsList.numChildren; i++)
            {
                if (optionsList.GetChildAt(i) is ArgeementOptionComponent { AgreeOptionCheckBox: { } box })
                {
                    box.selected = true;
                }
            }
        }

        AgreeAllOptions();
        // The lists are complete already, so Accept is told not to build them a second time.
        Accept(alreadyAgreedAll: true);
    }

    /// <summary>
    /// Replaces both lists' contents: every option of the SDK goes to agree and disagree ends
    /// empty. With no options, both end empty.
    /// </summary>
    public void AgreeAllOptions()
    {
        Log.Info("AgreeAllOptions");
        agree.Clear();
        disagree.Clear();
        foreach (var option in AppSDKManager.Instance?.CurrentgreementSigningStatus?.AgreementSigningOptions?.Options ?? [])
        {
            if (option is null)
            {
                continue;
            }

            Log.Info("Agree, Label: " + option.lable + ", Id: " + option.ItemId);
            agree.Add(option.ItemId);
        }
    }

    public void OnAgreeClick() => Accept(alreadyAgreedAll: false);

    /// <summary>
    /// Signs and closes. Europe on the EuropeAgreeAll page first agrees to all options, Europe on
    /// the EuropeMore page signs the lists as ticked, and any other show type signs the file alone,
    /// without lists.
    /// </summary>
    private void Accept(bool alreadyAgreedAll)
    {
        Log.Info("OnAgreeClick");
        var sdk = AppSDKManager.Instance;
        // Returning before Hide keeps the panel open, since nothing has been signed.
        if (sdk is null || agreementSigningFile is not { } file)
        {
            Log.Error("The agreements cannot be signed: the SDK or the file is missing.");
            return;
        }

        var signing = sdk.Core.GetPreparedAgreementSigningV2();
        if (currentShowType == NexaAgreementsShowType.Europe)
        {
            // Must come before the signing call, which receives the lists as they stand at that
            // moment.
            if (!alreadyAgreedAll && showTypeController?.selectedIndex == (int)ControllerStateType.EuropeAgreeAll)
            {
                AgreeAllOptions();
            }

            signing.PresignedEUSpecialConditions(file, agree, disagree);
            // The SDK gets the same two lists that were just signed.
            sdk.OnSigningFinished(agree, disagree);
        }
        else
        {
            signing.Presigned(file);
            sdk.LoadConfig();
        }

        Hide();
    }

    public void OnRefuseAgreements()
    {
        Log.Info("OnRefuseAgreements");
        AppQuit.Fire();
    }

    public void TestNormal() => FireSample(NexaAgreementsShowType.Normal);

    public void TestEurope() => FireSample(NexaAgreementsShowType.Europe);

    public void TestKorea() => FireSample(NexaAgreementsShowType.Korea);

    /// <summary>
    /// Sends a made-up request through the same event as a real one, so the whole path from storing
    /// to showing is exercised. The consent lists start empty, hence the Europe sample shows each
    /// option unticked.
    /// </summary>
    private static void FireSample(NexaAgreementsShowType type) => NexaShowAgreements.Fire(e =>
    {
        e.showType = type;
        e.agreementSigningFile = new QPLAgreementSigningFile
        {
            Agreements =
            [
                new QPLAgreement { ID = 1, Title = "title", Version = "ver:1", LocalizedName = "LocalizedName", URL = "URL", InnerVersion = 1 },
            ],
        };
        e.agree = [];
        e.disagree = [];
    });

    private static void SetText(GTextField? field, string text)
    {
        if (field is not null)
        {
            field.text = text;
        }
    }

    /// <summary>
    /// Keeps an id single within its list. The handlers rely on this, because List.Remove drops
    /// just the first match and a duplicate would survive a change of mind.
    /// </summary>
    private static void AddOnce(List<string> list, string id)
    {
        if (!list.Contains(id))
        {
            list.Add(id);
        }
    }
}
