/*
 * Turns the platform's agreement check into consent for analytics and attribution, and then lets
 * start-up continue. A signing answer is stored first, because its region steers the consent
 * decision; the agree and disagree lists then pass through InitSDK, which ends in a grant, a
 * denial or no change. LoadConfig follows, except when the agreements event has been fired, since
 * start-up then waits for the screen. Attribution reports back to this same object, and an invite
 * code found in its data goes to the preferences. The agreement map is separate state: it stays
 * empty until RestoreAllAgreements succeeds, and the lookups read it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Prefs;
using QPL.Core;
using QPL.Modules.Agreement;
using Services;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Sdk.Events;

namespace Sorvane.Sdk;

// Agreements, consent and attribution: whether the platform's agreements must be signed before the configuration is
// asked for, the analytics and attribution consent that follows, and the player's agreements for the game's links.
public sealed partial class AppSDKManager : QPLAdvertisingListener, IAttributionConversionListener
{
    /// <summary>
    /// Compared as an exact, case-sensitive string with the ids in the agree and disagree lists.
    /// </summary>
    public const string AnalyticsConsentItem = "GOOGLE_ANALYTICS_SDK";
    public const string InviteCodePreference = "InviteCode";
    private const string AgreementSection = "Agreement";

    /// <summary>
    /// Static, so it outlives any one manager object; it guards only Attribution.Start, while the
    /// other attribution calls run again each time.
    /// </summary>
    private static bool isAppsFlyerInited;
    /// <summary>
    /// Replaced as a whole rather than edited, so a reader holding the old map never sees a
    /// half-filled one.
    /// </summary>
    private Dictionary<QPLAgreementType, QPLAgreement>? qplAgreement = [];

    /// <summary>The status of the last pending-signing check; none before it.</summary>
    public QPLAgreementSigningStatus? CurrentgreementSigningStatus { get; private set; }

    /// <summary>The player refused analytics consent at login (never cleared within the process).</summary>
    public bool IsDeniedAD { get; private set; }

    /// <summary>The player's agreements by type, filled by <see cref="RestoreAllAgreements"/>.</summary>
    public IReadOnlyDictionary<QPLAgreementType, QPLAgreement>? QPLAgreement => qplAgreement;

    /// <summary>The attribution service's developer key (a setting).</summary>
    internal static string DevKey => SdkSettings.DevKey;

    /// <summary>
    /// Takes the answer of the pending-signing check. A file to sign together with ShouldRenew
    /// leads to the agreements screen; other answers settle consent here and go straight on to the
    /// configuration.
    /// </summary>
    private void OnQPLCheckAgreementsPendingSigningDelegate(QPLError error, QPLAgreementSigningStatus? status, List<string>? agree, List<string>? disagree)
    {
        agree ??= [];
        disagree ??= [];
        // Must be stored before any consent call below: InitAdSDKOnLogin takes no region argument
        // and reads UserRegion from this property.
        CurrentgreementSigningStatus = status;
        Log.Info("ShowAgreementSigningAgreeDialogV2");
        if (status is not null)
        {
            var file = status.PrepareFileToBeSigned(null);
            // Both conditions are needed: a file without ShouldRenew, or ShouldRenew without a
            // file, counts as nothing to sign.
            if (file is not null && status.Value == QPLAgreementSigningValue.ShouldRenew)
            {
                Log.Info($"status.Type : {status.Type}.");
                var showType = status.Type switch
                {
                    QPLAgreementSigningType.AGREEMENT_EU_TYPE => NexaAgreementsShowType.Europe,
                    QPLAgreementSigningType.AGREEMENT_KO_TYPE => NexaAgreementsShowType.Korea,
                    _ => NexaAgreementsShowType.Normal,
                };

                // The European form asks for consent on the screen itself; the others take it as the SDK reports it.
                if (showType != NexaAgreementsShowType.Europe)
                {
                    InitAdSDKOnLogin(agree, disagree);
                }

                // Firing with no listener would lead to the return below with nobody left to
                // resume start-up, so the count is checked first.
                if (NexaShowAgreements.GetListenerCount() > 0)
                {
                    NexaShowAgreements.Fire(e =>
                    {
                        e.showType = showType;
                        e.agreementSigningFile = file;
                        e.agree = agree;
                        e.disagree = disagree;
                    });

                    // The configuration is asked for once the agreements screen has been answered.
                    return;
                }

                // Without an agreements screen nobody could ever answer: start-up goes on rather than wait for good.
                Log.Warning("Agreements are to be signed but no agreements screen listens; the app configuration is loaded without them.");
            }
            else
            {
                Log.Info("Show v2 callback?.OnSignedInThePast: no need to sign 2.");
                InitAdSDKOnLogin(agree, disagree);
            }
        }
        else
        {
            Log.Info("Show v2 callback?.OnSignedInThePast: status is null. Deemed signed.");
            // Without a status there is no region to judge by, so the lists are not consulted and
            // the non-consent-region path is taken.
            CheckADFail();
        }

        LoadConfig();
    }

    /// <summary>
    /// A failed check does not hold start-up back: consent is set as outside the consent region,
    /// and any status stored earlier stays as it was.
    /// </summary>
    public void OnCheckAgreementsFailed()
    {
        CheckADFail();
        LoadConfig();
    }

    public void OnSignedInThePast(List<string> agree, List<string> disagree)
    {
        InitAdSDKOnLogin(agree, disagree);
        LoadConfig();
    }

    /// <summary>
    /// Consent is applied before the configuration is requested, the same order as for agreements
    /// signed in the past.
    /// </summary>
    public void OnSigningFinished(List<string> agree, List<string> disagree)
    {
        InitAdSDKOnLogin(agree, disagree);
        LoadConfig();
    }

    /// <summary>
    /// Only applies consent; the configuration is not requested here, because signing is still to
    /// come.
    /// </summary>
    public void OnShowAgreementsToSign(List<string> agree, List<string> disagree) => InitAdSDKOnLogin(agree, disagree);

    /// <summary>
    /// A null status fails the pattern, so an unknown region counts as outside the consent region.
    /// Only the exact value "EU" matches.
    /// </summary>
    private void InitAdSDKOnLogin(List<string> agree, List<string> disagree) =>
        InitSDK(agree, disagree, CurrentgreementSigningStatus is { UserRegion: "EU" }, true);

    /// <summary>The consent decision: outside the consent region everything is granted; inside it the analytics item decides.</summary>
    public void InitSDK(List<string>? agree, List<string>? disagree, bool isEU, bool onLogin)
    {
        agree ??= [];
        disagree ??= [];
        LogItems("Agree id: ", "Not exist agree items", agree);
        LogItems("Disagree id: ", "Not exist disagree items", disagree);
        if (!isEU)
        {
            // Outside the region the lists have only been logged; even a listed refusal does not
            // alter the grant.
            CheckADFail();
            return;
        }

        // The two checks are independent. An item in neither list leaves the consent unchanged;
        // one in both lists ends as denied, because the denial runs second.
        if (agree.Contains(AnalyticsConsentItem))
        {
            GrantedAD();
        }

        if (disagree.Contains(AnalyticsConsentItem))
        {
            DeniedAD();
            if (onLogin)
            {
                // Recorded for login answers only; a refusal passed in with onLogin false changes
                // the consent but not this flag.
                IsDeniedAD = true;
            }
        }
    }

    private static void LogItems(string prefix, string none, List<string> items)
    {
        if (items.Count == 0)
        {
            Log.Info(none);
            return;
        }

        foreach (var id in items)
        {
            Log.Info(prefix + id);
        }
    }

    private void GrantedAD()
    {
        InitAppsFlyer(true, true);
        SetAnalyticsConsent(ConsentStatus.Granted);
    }

    private void DeniedAD()
    {
        InitAppsFlyer(true, false);
        SetAnalyticsConsent(ConsentStatus.Denied);
    }

    /// <summary>
    /// Despite its name this grants: attribution is told the user is not under GDPR, and the
    /// analytics consent types are set to Granted.
    /// </summary>
    private void CheckADFail()
    {
        InitAppsFlyer(false, false);
        SetAnalyticsConsent(ConsentStatus.Granted);
    }

    /// <summary>
    /// Sends the four consent types together with one value, so they cannot drift apart.
    /// </summary>
    private static void SetAnalyticsConsent(ConsentStatus status) => Analytics.SetConsent(new Dictionary<ConsentType, ConsentStatus>
    {
        [ConsentType.AdStorage] = status,
        [ConsentType.AnalyticsStorage] = status,
        [ConsentType.AdUserData] = status,
        [ConsentType.AdPersonalization] = status,
    });

    /// <summary>Sets the attribution service up with the player's consent; it is started once per process.</summary>
    public void InitAppsFlyer(bool isGDPRUser, bool isGrantedAD)
    {
        var devKey = DevKey;
        var storeId = SdkSettings.StoreId;
        // Returning here skips attribution only; the callers still set the analytics consent
        // afterwards.
        if (devKey.Length == 0 || storeId.Length == 0)
        {
            Log.Error("The attribution service is not started: its developer key or the app's store id is not set.");
            return;
        }

        // Passing this object as the listener is what brings the conversion and app-open callbacks
        // below.
        Attribution.Initialize(devKey, storeId, this);
        try
        {
            // The customer id is a small JSON text, one property holding the game id, rather than
            // the bare id.
            var customer = new JsonObject { [GameIDEntry] = GetGameID() }.ToJsonString();
            Attribution.SetCustomerUserId(customer);
            Log.Info(customer);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // The failure is logged and not rethrown, so that consent and the start below still
            // happen without a customer id.
            Log.Error("SetCustomerUserId failed");
            Log.Exception(e);
        }

        // Set before Start, so the first start already runs with the player's choice. The single
        // grant flag fills both GDPR arguments and is ignored for other users.
        Attribution.SetConsentData(isGDPRUser ? AttributionConsent.ForGdprUser(isGrantedAD, isGrantedAD) : AttributionConsent.ForNonGdprUser());
        if (!isAppsFlyerInited)
        {
            isAppsFlyerInited = true;
            Attribution.Start();
        }

        Attribution.WaitForTrackingAuthorization(180);
    }

    public void onConversionDataSuccess(string conversionData)
    {
        Attribution.Log("onConversionDataSuccess", conversionData);
        TakeInviteCode(conversionData);
    }

    public void onConversionDataFail(string error) => Attribution.Log("onConversionDataFail", error);

    public void onAppOpenAttribution(string attributionData)
    {
        Attribution.Log("onAppOpenAttribution", attributionData);
        TakeInviteCode(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => Attribution.Log("onAppOpenAttributionFailure", error);

    private static void TakeInviteCode(string data)
    {
        try
        {
            // Accepts only a JSON object whose invite_code is a string: {"invite_code":"AB12"}
            // stores AB12, while {"invite_code":12} or an array stores nothing and logs nothing. A
            // later code overwrites an earlier one.
            if (JsonNode.Parse(data) is JsonObject map && map["invite_code"] is JsonValue value && value.TryGetValue<string>(out var code))
            {
                Preferences.SetString(InviteCodePreference, code);
                Log.Info($"Set invite code: {code}");
            }
        }
        catch (JsonException e)
        {
            Log.Warning("The attribution data is not a JSON object: " + e.Message);
        }
    }

    public void ShouldInitialize() => Log.Info("[AppSDKManager] ShouldInitialize");

    public void OnLaunch(object? context) => Log.Info("[AppSDKManager] OnLaunch");

    public bool OnInstall()
    {
        Log.Info("[AppSDKManager] OnInstall");
        return true;
    }

    /// <summary>
    /// The game's own modules decide the result; without a running shell the answer is false.
    /// </summary>
    public bool OnSignUp(object? context) => GameShell.Instance?.CallProxyInput1<bool, object?>("OnNexaOnSignUp", context) ?? false;

    public bool OnDayTwoRetension(object? context)
    {
        Log.Info("[AppSDKManager] OnDayTwoRetension");
        return true;
    }

    /// <summary>The marked-up label of a consent option: each "#key#" becomes the link to that agreement, styled as it asks.</summary>
    public string GetAgreementOptionDescription(QPLAgreementSigningOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (string.IsNullOrEmpty(option.lable))
        {
            return "Option lable is empty string";
        }

        if (option.agreements is null)
        {
            return "Option argeements is null";
        }

        if (option.agreements.Count == 0)
        {
            // Logged only: with no agreements the loop does not run and the label comes back
            // unchanged.
            Log.Info($"AgreementSigningOption agreements count: {option.agreements.Count}");
        }

        var label = option.lable;
        foreach (var (key, agreement) in option.agreements)
        {
            // With key "tos", the label "Accept #tos#" becomes "Accept [url=U]Name[/url]", where U
            // and Name come from the agreement.
            var link = "[url=" + agreement.URL + "]" + agreement.LocalizedName + "[/url]";
            if (agreement.PolicyTextStyle is { } style)
            {
                if (style.Bold)
                {
                    link = "[b]" + link + "[/b]";
                }

                if (style.Italic)
                {
                    link = "[i]" + link + "[/i]";
                }

                // Wraps outermost, after bold and italic. A bold style without a colour gives
                // [color=#501FFF][b][url=U]Name[/url][/b][/color]; an agreement with no style gets
                // no colour tag at all.
                link = "[color=" + (string.IsNullOrEmpty(style.Color) ? "#501FFF" : style.Color) + "]" + link + "[/color]";
            }

            // Replaces each occurrence of the marker; a key the label does not mention changes
            // nothing.
            label = label.Replace("#" + key + "#", link, StringComparison.Ordinal);
        }

        Log.Info("option itemid: " + option.ItemId + ", text: " + label);
        return label;
    }

    /// <summary>Fetches the player's agreements into the map; the map changes only on a complete answer.</summary>
    public void RestoreAllAgreements(Action? getCompleteCallback = null)
    {
        ShowLoading.Fire();
        Core.GetPreparedAgreementSigningV2().RestoreAllAgreements((error, agreements) =>
        {
            // Hidden before the outcome is examined, so the loading display also closes on an
            // error.
            HideLoading.Fire();
            if (error.IsOccurred())
            {
                Log.Error("Get nexa argeements failed, error code: " + error.GetReadableUniqueCode());
            }
            else if (agreements is null)
            {
                Log.Error("Get nexa argeemnets failed, argeements is null");
            }
            else
            {
                // One agreement per type: an answer that names a type twice keeps its first, and says so.
                var map = new Dictionary<QPLAgreementType, QPLAgreement>();
                foreach (var agreement in agreements)
                {
                    // The numeric type is cast without a range check, so a value with no named
                    // enum member is still kept under its number.
                    if (!map.TryAdd((QPLAgreementType)agreement.Type, agreement))
                    {
                        Log.Warning($"The agreements answer names type {agreement.Type} twice; agreement {agreement.ID} is left out.");
                    }
                }

                qplAgreement = map;
            }

            // Runs after failures too and carries no result, so the caller has to look in the map,
            // which may still hold the previous answer.
            getCompleteCallback?.Invoke();
        });
    }

    /// <summary>The built-in page of an agreement type for the game's id.</summary>
    public string GetAgreementUrl(QPLAgreementType type) => SystemVariable.Instance.GetValueString(AgreementSection, gameId, type switch
    {
        QPLAgreementType.TermsOfService => "Terms Of Service",
        QPLAgreementType.PrivacyPolicy => "Privacy Policy",
        QPLAgreementType.TermsOfSubscription => "Terms Of Subscription",
        _ => string.Empty,
    });

    /// <summary>
    /// False both before the first successful fetch and when the player has no agreement of this
    /// type; the out value is then null.
    /// </summary>
    public bool TryGetAgreement(QPLAgreementType type, out QPLAgreement? agreement)
    {
        agreement = null;
        return qplAgreement is not null && qplAgreement.TryGetValue(type, out agreement);
    }

    /// <summary>Opens the player's agreement of the type; without one, the failure callback.</summary>
    public void OpenAgreement(QPLAgreementType type, Action? failedCallback = null)
    {
        // The lookup runs first, so the URL is read only when an agreement was found. The failure
        // callback also runs when OpenInBrowser returns false.
        if (!TryGetAgreement(type, out var agreement) || !OpenInBrowser(agreement!.URL, "agreement"))
        {
            failedCallback?.Invoke();
        }
    }

    /// <summary>Opens the terms of subscription, as the platform has them for the player.</summary>
    public void ManagementAgreement() => Core.GetPreparedAgreementSigningV2().RestoreAllAgreements((_, agreements) =>
    {
        // Works on a fresh answer and leaves the stored map alone. A null list opens nothing, and
        // the error itself is not reported.
        foreach (var agreement in agreements ?? [])
        {
            if (agreement.Type == (int)QPLAgreementType.TermsOfSubscription)
            {
                OpenInBrowser(agreement.URL, "terms of subscription");
            }
        }
    });
}
