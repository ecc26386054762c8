namespace Platform.Contracts;

/// <summary>Texts to translate into a target language; a null source language asks the service to detect it.</summary>
public sealed record TranslateRequest(IReadOnlyList<string> Texts, string? SourceLanguage, string TargetLanguage);

/// <summary>One translation; <see cref="Found"/> is false when the phrase table has no entry for the text.</summary>
public sealed record TranslationRecord(string Source, string SourceLanguage, string Text, string TargetLanguage, bool Found);

public sealed record TranslateAnswer(IReadOnlyList<TranslationRecord> Translations);

public sealed record ReportRequest(
    string UserId,
    string Nickname,
    string Content,
    string Type,
    string ServerId,
    string Remark,
    string SceneType,
    string ResourceId,
    string Payload);

public sealed record ReportAnswer(string ReportId);

/// <summary>A player's state for one survey: 0 not started, 1 submitted.</summary>
public sealed record SurveyStatusAnswer(string Key, int State, long SubmittedAt);

public sealed record SurveySubmitRequest(IReadOnlyDictionary<string, string> Answers);

/// <summary>The gift-code answer: top-level objects, the "error" one with a number (0 = redeemed) and a message.</summary>
public sealed record GiftCodeAnswer(GiftCodeError Error, GiftCodeData? Data);

public sealed record GiftCodeError(long Code, string Message);

public sealed record GiftCodeData(string Code, string Reward);

public static class GiftCodeResults
{
    public const long Redeemed = 0;
    public const long Unknown = 1;
    public const long Expired = 2;
    public const long AlreadyRedeemed = 3;
    public const long BadSignature = 4;
    public const long BadRequest = 5;
}

public sealed record StorageAnswer(string FileId, string Name, string Url, long Size, long ExpiresAt);

public sealed record AttributionRequest(string DeviceId, string Kind, string Data);

public sealed record ConsentRequest(string DeviceId, bool AdStorage, bool AnalyticsStorage, bool AdUserData, bool AdPersonalization);

public sealed record LaunchEventRecord(string NodeName, string Message, bool Result, long ServerTimestamp);

public sealed record LaunchDiagnosisRequest(string DeviceId, IReadOnlyList<LaunchEventRecord> Events);

/// <summary>A plain acknowledgement with the id of what was stored.</summary>
public sealed record StoredAnswer(string Id);
