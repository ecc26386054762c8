using System.Globalization;
using System.Text.Json;
using Engine.Logging;
using Engine.Tasks;
using Platform.Contracts;
using QPL.Core;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Core.Time;
using Sorvane.Sdk.Events;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk;

/// <summary>Why a player is reported.</summary>
public enum ReportType
{
    Other = 1,
    HarassingAbuse = 2,
    Scam = 3,
    PoliticalTopic = 4,
    Pornography = 5,
    ViolentTerror = 6,
    DelinquenentConduct = 7,
}

// Player reports, the platform's survey, and gift codes redeemed by a signed request to the gift-code service.
public sealed partial class AppSDKManager
{
    /// <summary>The return-code notice of a redeemed gift code.</summary>
    public const uint GiftCodeRedeemedReturnCode = 230;

    /// <summary>The game's text of an empty gift code.</summary>
    public const uint EmptyGiftCodeMessage = 247;

    /// <summary>Whether the survey gives a reward (the survey's page says so).</summary>
    public static bool HasSurveyReward { get; set; }

    /// <summary>The platform's key of the game's survey (a setting).</summary>
    internal static string SurveyKey => SdkSettings.SurveyKey;

    /// <summary>The gift-code signing text's fields; the shared secret suffix (a setting) follows them directly.</summary>
    internal static string CodeDataFormatString => Signatures.GiftCodeFormat;

    /// <summary>Reports another player; the report's answer shows only when it failed.</summary>
    public void Report(ReportType reportType, string userId, string playerName, string content, string remark)
    {
        if (string.IsNullOrEmpty(userId))
        {
            Log.Error("Report user id empty");
            return;
        }

        if (string.IsNullOrEmpty(playerName))
        {
            Log.Error("Report player name empty");
            return;
        }

        if (string.IsNullOrEmpty(content))
        {
            Log.Error("Report content empty");
            return;
        }

        if (string.IsNullOrEmpty(remark))
        {
            Log.Error("Report remark empty");
        }

        ShowLoading.Fire();
        try
        {
            var violation = new QPLRuleViolation
            {
                userId = userId,
                nickname = playerName,
                content = content,
                remark = remark ?? string.Empty,
                type = ((int)reportType).ToString(CultureInfo.InvariantCulture),
            };
            Core.GetPreparedInGameReporting().Report(violation, error =>
            {
                if (error.IsOccurred())
                {
                    ShowErrorCode(error);
                }

                HideLoading.Fire();
            });
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            HideLoading.Fire();
            Log.Error("Report exception");
            Log.Exception(e);
        }
    }

    /// <summary>Whether the player has submitted the game's survey (false also when that cannot be known).</summary>
    public void GetSurveyStatus(Action<bool>? hasSubmitted) =>
        Core.GetPreparedSurvey().GetUserSurveyStatus(SurveyKey, (error, state) => hasSubmitted?.Invoke(error.IsNone() && state?.Submitted == true));

    /// <summary>Shows the survey; the callback learns whether the survey is still to be answered.</summary>
    public void ShowSurvey(Action<bool>? hasSurvey) => Core.GetPreparedSurvey().ShowSurvey(SurveyKey, HasSurveyReward, true, result =>
    {
        switch (result)
        {
            case QPLSurveyResult.Complete:
                Log.Info("Survey completed");
                hasSurvey?.Invoke(false);
                break;
            case QPLSurveyResult.NextTime:
                Log.Info("Survey next time");
                hasSurvey?.Invoke(false);
                break;
            case QPLSurveyResult.Quit:
                Log.Info("Survey quit");
                hasSurvey?.Invoke(true);
                break;
            case QPLSurveyResult.Error:
                Log.Info("Show survey error");
                hasSurvey?.Invoke(true);
                break;
        }
    });

    /// <summary>Redeems a gift code; the outcome, success or failure, arrives as <see cref="NexaCDKeyResult"/>.</summary>
    public void SendCDKeyCode(string code) => SendCDKeyCodeAsync(code).Forget();

    private async GameTaskVoid SendCDKeyCodeAsync(string code)
    {
        if (string.IsNullOrEmpty(code))
        {
            FireCDKeyResult(false, GameShell.Instance?.CallProxyInput1<string, uint>("GetMessage", EmptyGiftCodeMessage) ?? string.Empty);
            return;
        }

        if (UrlData.cdkeyUrl.Length == 0)
        {
            Log.Error("CDKey url is empty");
            FireCDKeyResult(false, Localization.GetBuildInLocalizeString("CDKey_Request_Failed"));
            return;
        }

        var loading = false;
        try
        {
            var address = GiftCodeAddress(UrlData.cdkeyUrl);
            var timestamp = ((ulong)UnixTimestamp.Now).ToString(CultureInfo.InvariantCulture)[..10];

            // The session's user: the service redeems a code for the logged-in account only.
            var session = Session;
            var userId = session?.GetUserId() is { Length: > 0 } id ? id : GlobalVariable.UID;
            var gameId = GetGameID();
            var mpId = SharedSecrets.GiftCodeMpId;
            var sign = Signatures.GiftCodeSign(Signatures.GiftCodeSigningText(code, gameId, mpId, timestamp, userId, SdkSettings.GiftCodeSuffix));
            Log.Info("codeHash: " + sign);
            KeyValuePair<string, string>[] form =
            [
                new("code", code),
                new("game_id", gameId),
                new("mp_id", mpId.ToString(CultureInfo.InvariantCulture)),
                new("timestamp", timestamp),
                new("user_id", userId),
                new("sign", sign),
            ];
            ShowLoading.Fire();
            loading = true;
            var body = await Post(address, form, session?.AccessKey);
            HideLoading.Fire();
            loading = false;
            if (string.IsNullOrEmpty(body))
            {
                Log.Error("CDKey result empty");
                FireCDKeyResult(false, Localization.GetBuildInLocalizeString("CDKey_Request_Failed"));
                return;
            }

            using var answer = JsonDocument.Parse(body);
            if (answer.RootElement.ValueKind == JsonValueKind.Object && answer.RootElement.TryGetProperty("error", out var error)
                && error.ValueKind == JsonValueKind.Object && error.TryGetProperty("code", out var number) && error.TryGetProperty("message", out var message))
            {
                var success = number.GetInt64() == 0;
                FireCDKeyResult(success, message.GetString() ?? string.Empty);
                if (success)
                {
                    ShowReturnCode.Fire(e => e.code = GiftCodeRedeemedReturnCode);
                }
            }
            else
            {
                Log.Error("CDKey result parse error");
                FireCDKeyResult(false, Localization.GetBuildInLocalizeString("CDKey_Request_Failed"));
            }
        }
        catch (Exception e) when (e is PlatformCallException or JsonException or InvalidOperationException or FormatException or UriFormatException)
        {
            if (loading)
            {
                HideLoading.Fire();
            }

            Log.Error("Send CDKey error");
            Log.Exception(e);

            // The player asked and must hear an answer: a request that failed is a code that was not redeemed.
            FireCDKeyResult(false, Localization.GetBuildInLocalizeString("CDKey_Request_Failed"));
        }
    }

    private static void FireCDKeyResult(bool success, string message) => NexaCDKeyResult.Fire(e =>
    {
        e.success = success;
        e.message = message;
    });

    /// <summary>The gift-code service's address: relative to the platform, or an absolute https address.</summary>
    private static Uri GiftCodeAddress(string configured)
    {
        var address = new Uri(PlatformClient.Current.Environment.ServerRoot, configured);
        return address.Scheme == Uri.UriSchemeHttps
            ? address
            : throw new UriFormatException($"The gift-code service address '{address.GetLeftPart(UriPartial.Path)}' is not an https address.");
    }

    /// <summary>Posts the form off the main thread and yields the answer's body; a failed request throws.</summary>
    private static async GameTask<string> Post(Uri url, KeyValuePair<string, string>[] form, string? accessKey)
    {
        var client = PlatformClient.Current;
        string body;
        try
        {
            await GameTask.SwitchToThreadPool();
            body = await client.PostFormAsync(url, form, accessKey).ConfigureAwait(false);
        }
        finally
        {
            await GameTask.SwitchToMainThread();
        }

        return body;
    }
}
