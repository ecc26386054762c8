/*
 * Exercises the facade through one FacadeRun, which the constructor initializes and Dispose ends;
 * xUnit builds a new instance per test, so sessions, opened pages and logs start fresh. Many
 * operations answer through callbacks while frames are stepped, so a test starts the operation,
 * waits with StepUntil, and only then asserts. Outcomes are read from what the run records: the
 * browser's opened addresses, the captured log, the return codes and a stored preference.
 */
using Engine.Logging;
using Engine.Prefs;
using Platform.Contracts;
using QPL.Core;
using QPL.Modules.Agreement;
using Sorvane.Sdk.Events;
using Sorvane.Sdk.Native;
using static Sorvane.Core.Util.GameEnum;

namespace Sorvane.Sdk.Tests;

/// <summary>Customer support, web pages, agreements and the account services of the facade, end to end.</summary>
public sealed class SupportAndAgreementsTest : IDisposable
{
    private readonly FacadeRun _run = FacadeRun.Start();

    public SupportAndAgreementsTest() => _run.Initialize();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_support_reply_is_counted_and_the_ticket_service_opens_in_the_browser()
    {
        var key = _run.QuickLogin().AccessKey;
        SdkRun.TicketWithStaffReply(key);

        _run.Facade.InitTicketService();
        // The count arrives while frames are stepped, so both unread properties are read only
        // after this wait.
        _run.Run.StepUntil(() => _run.Unread.Count >= 1, "the unread count");
        Assert.Equal((true, 1), (_run.Facade.UnreadTicketServiceMessage, _run.Facade.UnreadTicketServiceMessageCount));

        _run.Facade.ShowTicketService();
        // A loading count of zero could also hold before the request gets going, so the wait asks
        // for an opened page as well.
        _run.Run.StepUntil(() => _run.Loading == 0 && _run.Run.Browser.Opened.Count > 0, "the ticket page");
        Assert.Contains(_run.Run.Browser.Opened, u => u.PathAndQuery.StartsWith("/support?topic=tickets&sso_token=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_support_page_asked_for_before_a_logout_is_not_opened_for_whoever_comes_next()
    {
        _run.QuickLogin();
        bool? shown = null;
        _run.Facade.Core.GetPreparedOperations().ContactCustomerService(ok => shown = ok);
        // The session ends after the request is made and before a frame is stepped here, so the
        // answer belongs to a session that is no longer current. The callback must still come,
        // with false; the nullable bool tells that from no answer at all.
        QPLSession.InvalidateCurrentSession();
        _run.Run.StepUntil(() => shown is not null, "the support page's answer");

        Assert.False(shown);
        Assert.Empty(_run.Run.Browser.Opened);
    }

    [Fact]
    public void Game_pages_open_only_as_https_and_the_news_address_is_kept_for_its_session()
    {
        _run.Facade.ShowGuidePanel();
        Assert.Equal("https://guide.sorvane.example/1001", Assert.Single(_run.Run.Browser.Opened).AbsoluteUri);

        _run.EditConfig(c =>
        {
            // One address has the wrong scheme, the other is https but holds a {9} placeholder;
            // neither may reach the browser. The edit is followed by Fetch so that the facade
            // works with the changed addresses.
            c["custom"]!["Url"]!["guideUrl"] = "file:///etc/{0}";
            c["custom"]!["Url"]!["packageProbabilityUrl"] = "https://guide.sorvane.example/{0}/{9}";
        });
        _run.Fetch();
        _run.Facade.ShowGuidePanel();
        _run.Facade.ShowPackageProbabilityPanel();
        // The single entry is the page opened before the edit; had either changed address been
        // opened, there would be two or more.
        Assert.Single(_run.Run.Browser.Opened);
        Assert.True(_run.Run.Host.LogCapture.Contains(LogType.Error, "The guide page is not an https address; it is not opened."));

        _run.QuickLogin();
        string? first = null;
        _run.Facade.GetNewsURL(a => first = a);
        _run.Run.StepUntil(() => first is not null, "the news address");
        Assert.StartsWith("https://news.sorvane.example/1001?sso=", first, StringComparison.Ordinal);
        string? again = null;
        _run.Facade.GetNewsURL(a => again = a);
        // No frame is stepped after the second request, so the kept address has to be delivered
        // inside the call itself; otherwise "again" would still be null.
        Assert.Equal(first, again);
    }

    [Fact]
    public void The_players_agreements_are_restored_and_opened_and_consent_labels_carry_their_links()
    {
        _run.QuickLogin();
        QPLError? signed = null;
        _run.Facade.Core.GetPreparedAgreementSigningV2().Sign(e => signed = e);
        // The callback hands over a QPLError object whose code is not examined here; the restored
        // agreements below show what the signing led to.
        _run.Run.StepUntil(() => signed is not null, "the signing");
        var restored = false;
        _run.Facade.RestoreAllAgreements(() => restored = true);
        _run.Run.StepUntil(() => restored, "the restore");

        // Sorting the keys by enum value makes the comparison independent of the dictionary's own
        // order.
        Assert.Equal([QPLAgreementType.TermsOfService, QPLAgreementType.PrivacyPolicy], _run.Facade.QPLAgreement!.Keys.Order());
        var missing = false;
        _run.Facade.OpenAgreement(QPLAgreementType.PrivacyPolicy);
        _run.Facade.OpenAgreement(QPLAgreementType.TermsOfSubscription, () => missing = true);
        // The fallback runs within the call, without a step, and the single opened page below
        // shows that the absent agreement opened nothing.
        Assert.True(missing);
        Assert.Equal("https://legal.sorvane.example/privacy", Assert.Single(_run.Run.Browser.Opened).AbsoluteUri);
        Assert.Equal("https://legal.sorvane.example/terms", _run.Facade.GetAgreementUrl(QPLAgreementType.TermsOfService));
        Assert.Equal("", _run.Facade.GetAgreementUrl((QPLAgreementType)4));

        // The keys of the agreements dictionary are the names written between # marks in the
        // label: "#tos#" becomes the link of the entry under "tos". The terms get a bare link,
        // while the privacy policy's link is also wrapped in colour and bold.
        var option = new QPLAgreementSigningOption
        {
            ItemId = "GOOGLE_ANALYTICS_SDK",
            lable = "See #tos# and #pp#.",
            agreements = new()
            {
                ["tos"] = _run.Facade.QPLAgreement[QPLAgreementType.TermsOfService],
                ["pp"] = _run.Facade.QPLAgreement[QPLAgreementType.PrivacyPolicy],
            },
        };
        Assert.Equal("See [url=https://legal.sorvane.example/terms]Terms of Service[/url] and "
            + "[color=#501FFF][b][url=https://legal.sorvane.example/privacy]Privacy Policy[/url][/b][/color].", _run.Facade.GetAgreementOptionDescription(option));
    }

    [Fact]
    public void Quick_login_errors_the_error_notice_login_type_names_and_the_invite_code()
    {
        var answers = new List<(bool, NexaQuickLoginResult)>();
        _run.Facade.QuickLogin((ok, _, result) => answers.Add((ok, result)));
        _run.Run.StepUntil(() => answers.Count == 1, "the quick login");
        _run.Facade.OnError(new QPLError(ErrorCodes.SessionExpired, null, new QPLError(ErrorCodes.BaseSession)), null);
        _run.Facade.OnError(new QPLError("0", null, new QPLError("911")), null);
        // The login callback outlives the login: the two OnError calls together add just one more
        // answer to the same list, a failed one with SessionInvalidated.
        Assert.Equal([(true, NexaQuickLoginResult.Success), (false, NexaQuickLoginResult.SessionInvalidated)], answers);

        _run.Facade.ShowErrorCode(new QPLError("10", null, new QPLError("3")));
        // The shown code joins the outer error and its inner one with a dash, so "10" around "3"
        // gives "10-3".
        Assert.Equal((AppSDKManager.PlatformErrorReturnCode, "10-3"), (_run.ReturnCodes[0].Code, (string)_run.ReturnCodes[0].Args![0]));
        Assert.Equal("Google", AppSDKManager.GetLoginTypeLocalizeString(LoginType.Google));
        // Casting 9 gives a value without a known name, which yields the marker text instead of an
        // exception.
        Assert.Equal("#Unknown login type#", AppSDKManager.GetLoginTypeLocalizeString((LoginType)9));

        _run.Facade.onAppOpenAttribution("""{"invite_code":"FRIEND42"}""");
        Assert.Equal("FRIEND42", Preferences.GetString(AppSDKManager.InviteCodePreference));
    }
}
