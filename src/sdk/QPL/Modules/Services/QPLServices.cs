using Engine.Tasks;
using Platform.Contracts;
using QPL.Core;
using QPL.Modules.WebView;
using Sorvane.Sdk.Native;

namespace QPL.Modules.Services;

/// <summary>Chat translation by the platform's phrase table (a lookup of known phrases, not machine translation).</summary>
public sealed class QPLTranslator
{
    public void Translate(QPLTranslationSource source, string? sourceLanguage, string targetLanguage, QPLTranslateSingleTextSuccessDelegate success,
        QPLTranslateFailDelegate fail)
    {
        if (QPLSessionManager.GetSession() is not { } session)
        {
            fail?.Invoke(new QPLError(ErrorCodes.SessionInvalid, "Log in before translating.", new QPLError(ErrorCodes.BaseSession)), [source]);
            return;
        }

        SdkCall.Run("QPLTranslator", c => c.PostAsync(Routes.Translate, new TranslateRequest([source.text], sourceLanguage, targetLanguage),
            PlatformJson.Default.TranslateRequest, PlatformJson.Default.TranslateAnswer, session.AccessKey), (error, answer, _) =>
        {
            if (answer?.Translations is [var t, ..])
            {
                success?.Invoke(new QPLTranslation(t.Source, t.SourceLanguage, t.Text, t.TargetLanguage, t.Found));
            }
            else
            {
                fail?.Invoke(error.IsOccurred() ? error : new QPLError(ErrorCodes.InvalidAnswer, "The translation answer is empty."), [source]);
            }
        });
    }
}

/// <summary>Reports of other players for a rule violation.</summary>
public sealed class QPLInGameReporting
{
    public void Report(QPLRuleViolation violation, QPLInGameReportingDelegate d)
    {
        ArgumentNullException.ThrowIfNull(violation);
        if (QPLSessionManager.GetSession() is not { } session)
        {
            d?.Invoke(new QPLError(ErrorCodes.SessionInvalid, "Log in before reporting.", new QPLError(ErrorCodes.BaseSession)));
            return;
        }

        var request = new ReportRequest(violation.userId, violation.nickname, violation.content, violation.type, violation.serverId, violation.remark,
            violation.sceneType, violation.resourceID, violation.payload);
        SdkCall.Run("QPLInGameReporting", c => c.PostAsync(Routes.Reports, request, PlatformJson.Default.ReportRequest, PlatformJson.Default.ReportAnswer,
            session.AccessKey), (error, _, _) => d?.Invoke(error));
    }
}

/// <summary>The platform's player survey, answered on its page in the browser.</summary>
public sealed class QPLSurvey
{
    public void GetUserSurveyStatus(string surveyKey, QPLGetUserSurveyStatus d)
    {
        if (QPLSessionManager.GetSession() is not { } session)
        {
            d?.Invoke(new QPLError(ErrorCodes.SessionInvalid, "Log in before asking for a survey.", new QPLError(ErrorCodes.BaseSession)), null);
            return;
        }

        SdkCall.Run("QPLSurvey", c => c.GetAsync(Routes.With(Routes.SurveyStatus, surveyKey), PlatformJson.Default.SurveyStatusAnswer, session.AccessKey),
            (error, answer, _) => d?.Invoke(error, answer is null ? null : new QPLUserSurveyState(answer.Key, answer.State == 1, answer.SubmittedAt)));
    }

    /// <summary>
    /// Shows the survey: already answered is Complete; otherwise its page opens in the browser and the player may
    /// answer there, which is NextTime for the game (it asks for the status again later); failures are Error.
    /// </summary>
    public void ShowSurvey(string surveyKey, bool hasBonus, bool showTip, QPLSurveyResultDelegate d) => GetUserSurveyStatus(surveyKey, (error, state) =>
    {
        if (error.IsOccurred() || QPLSessionManager.GetSession() is not { } session)
        {
            d?.Invoke(QPLSurveyResult.Error);
            return;
        }

        if (state?.Submitted == true)
        {
            d?.Invoke(QPLSurveyResult.Complete);
            return;
        }

        session.RequestSSOTokenForWeb("Survey", (tokenError, token) =>
        {
            if (tokenError.IsOccurred())
            {
                d?.Invoke(QPLSurveyResult.Error);
                return;
            }

            QPLWebView.Open(PlatformClient.Current.Absolute(Routes.With(Routes.SurveyPage, surveyKey) + "?sso_token=" + Uri.EscapeDataString(token)),
                shown => d?.Invoke(shown.IsNone() ? QPLSurveyResult.NextTime : QPLSurveyResult.Error), null);
        });
    });
}

public enum QPLStorageShelfTime
{
    UNSPECIFIED = -1,
    THREE_DAYS = 3,
    EIGHT_DAYS = 8,
    THIRTY_DAYS = 30,
}

public interface QPLCDNUploaderListener
{
    void OnStart();

    void OnProgress(long bytesTransferred, long totalByteCount);

    void OnSuccess(string downloadUrl);

    void OnFailure(QPLError error);
}

public sealed class QPLStorage
{
    public QPLCDNUploader GetCDNUploader() => new();
}

/// <summary>Uploads a local file to the platform's storage under its signed name.</summary>
public sealed class QPLCDNUploader
{
    public void Upload(QPLStorageFile file, QPLStorageShelfTime validity, QPLCDNUploaderListener listener)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (QPLSessionManager.GetSession() is not { } session)
        {
            listener?.OnFailure(new QPLError(ErrorCodes.SessionInvalid, "Log in before uploading.", new QPLError(ErrorCodes.BaseSession)));
            return;
        }

        listener?.OnStart();
        UploadAsync(file, validity, listener, session.AccessKey).Forget();
    }

    private static async GameTaskVoid UploadAsync(QPLStorageFile file, QPLStorageShelfTime validity, QPLCDNUploaderListener? listener, string key)
    {
        var client = PlatformClient.Current;
        StorageAnswer? answer = null;
        QPLError error = QPLError.NoneError;
        long total = 0;
        try
        {
            await GameTask.SwitchToThreadPool();
            var bytes = await File.ReadAllBytesAsync(file.RealFilePath).ConfigureAwait(false);
            total = bytes.Length;
            var route = $"{Routes.StorageUpload}?name={Uri.EscapeDataString(file.FileName)}&signature={Uri.EscapeDataString(file.Signature)}&validity={(int)validity}";
            answer = await client.SendAsync(HttpMethod.Post, route, new ByteArrayContent(bytes), PlatformJson.Default.StorageAnswer, key).ConfigureAwait(false);
        }
        catch (PlatformCallException e)
        {
            error = e.Error;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = new QPLError(ErrorCodes.BadRequest, $"'{file.RealFilePath}' cannot be read: {e.Message}");
        }

        await GameTask.SwitchToMainThread();
        if (answer is not null)
        {
            listener?.OnProgress(total, total);
            listener?.OnSuccess(client.Absolute(answer.Url).AbsoluteUri);
        }
        else
        {
            listener?.OnFailure(error);
        }
    }
}
