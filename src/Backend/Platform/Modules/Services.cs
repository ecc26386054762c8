/*
 * Serves small, independent requests that share only the PlatformContext: content files are read
 * through its Config, rows go through its Store, and uploaded bytes go to its storage folder.
 * Handlers with a JSON body read and check it before storing anything and return at the first
 * refusal. SubmitSurveyAsync takes no HttpContext and reports a status and a message, which
 * SurveySubmit turns into an HTTP answer. Upload and Download are joined by the file id: Upload
 * moves the finished file into place and then inserts its row, and Download needs both. Gift code
 * outcomes travel mostly as numbers inside a JSON answer, not as HTTP errors.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Backend.Platform.Http;
using Backend.Platform.Store;
using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Modules;

/// <summary>
/// The smaller services: chat translation from the content's phrase table (a lookup, not machine translation),
/// player reports, surveys, gift codes, storage uploads and the device telemetry (attribution, analytics consent,
/// launch diagnosis).
/// </summary>
internal static class Services
{
    public const string TranslationsFileName = "translations.json";
    public const string SurveysFileName = "surveys.json";
    public const string GiftCodesFileName = "gift-codes.json";
    private const int MaxTexts = 50;
    private const int MaxTelemetryData = 8 * 1024;
    private const int MaxLaunchEvents = 200;

    public static async Task<IResult> Translate(HttpContext context, PlatformContext platform)
    {
        // The pair holds either a request or an error, which is what the error! below and in the
        // other handlers relies on.
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.TranslateRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        // JSON can put null into a list of strings, so each element is tested for null before its
        // length is read.
        if (request.Texts.Count is 0 or > MaxTexts || request.Texts.Any(t => t is null || t.Length > Validation.MaxText))
        {
            return Api.BadRequest($"'texts' holds 1 to {MaxTexts} texts of at most {Validation.MaxText} characters.");
        }

        // The source language is optional: null skips its check, and Lookup then searches all
        // languages.
        if (Api.Check(Validation.Tag(request.TargetLanguage, "targetLanguage"),
                request.SourceLanguage is null ? null : Validation.Tag(request.SourceLanguage, "sourceLanguage")) is { } invalid)
        {
            return invalid;
        }

        return Configuration.Published(() =>
        {
            // Without a translations file the table is empty, and each text comes back unchanged
            // and marked as not translated.
            var phrases = platform.Config.Read(TranslationsFileName, ConfigJson.Default.TranslationsFile)?.Phrases ?? [];
            return Api.Ok(new TranslateAnswer([.. request.Texts.Select(t => Lookup(phrases, t, request.SourceLanguage, request.TargetLanguage))]),
                PlatformJson.Default.TranslateAnswer);
        });
    }

    /// <summary>
    /// The phrase whose text in the source language (any language when none is given) equals the text, ignoring
    /// case and surrounding blanks, in the target language; the text itself when the table has no such phrase.
    /// </summary>
    internal static TranslationRecord Lookup(List<Dictionary<string, string>> phrases, string text, string? source, string target)
    {
        // Only the comparison uses the trimmed text; the record returned carries the text as it
        // was sent.
        var key = text.Trim();
        foreach (var phrase in phrases)
        {
            foreach (var (language, value) in phrase)
            {
                // The target lookup is part of the condition, so a matching phrase that lacks the
                // target language does not end the search and a later phrase can still answer.
                // With the phrase en "Hello", de "Hallo", the text " hello ", no source and target
                // "de", the entry en matches and the record names "en" as the source with "Hallo"
                // as the translation. The first match in table order wins. The source tag ignores
                // case, whereas the target tag goes through the dictionary's own comparer.
                if ((source is null || string.Equals(language, source, StringComparison.OrdinalIgnoreCase))
                    && string.Equals(value.Trim(), key, StringComparison.OrdinalIgnoreCase)
                    && phrase.TryGetValue(target, out var translated))
                {
                    return new TranslationRecord(text, language, translated, target, true);
                }
            }
        }

        return new TranslationRecord(text, source ?? "", text, target, false);
    }

    public static async Task<IResult> Report(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var (r, error) = await Api.ReadAsync(context, PlatformJson.Default.ReportRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (r is null)
        {
            return error!;
        }

        // Type and sceneType stay strings throughout; Number only tests their form, so leading
        // zeros survive into the row.
        if (Api.Check(Api.Require(r.UserId, "userId", 64), Api.Require(r.Nickname, "nickname", 64), Api.Require(r.Content, "content", Validation.MaxText),
                Number(r.Type, "type"), Number(r.SceneType, "sceneType"), Api.Limit(r.ServerId, "serverId", 64), Api.Limit(r.Remark, "remark", Validation.MaxText),
                Api.Limit(r.ResourceId, "resourceId", 128), Api.Limit(r.Payload, "payload", Validation.MaxText)) is { } invalid)
        {
            return invalid;
        }

        // The reporter is taken from the session, while the reported user and the nickname are
        // stored as the client sent them.
        var row = new ReportRow
        {
            ReportId = Api.NewId(), ReporterId = session.Uid, ReportedUserId = r.UserId, Nickname = r.Nickname, Content = r.Content, Type = r.Type,
            ServerId = r.ServerId, Remark = r.Remark, SceneType = r.SceneType, ResourceId = r.ResourceId, Payload = r.Payload, CreatedAt = platform.NowMilliseconds,
        };
        await platform.Store.InsertReportAsync(row, context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new ReportAnswer(row.ReportId), PlatformJson.Default.ReportAnswer);
    }

    public static async Task<IResult> SurveyStatus(HttpContext context, PlatformContext platform, string key)
    {
        // The survey is looked up before the store is asked, so a survey no longer in the file
        // gives 404 even to a user who has answered it.
        if (FindSurvey(platform, key) is null)
        {
            return Api.NotFound($"No survey '{key}'.");
        }

        var row = await platform.Store.GetSurveyAsync(SessionFilter.Current(context).Uid, key, context.RequestAborted).ConfigureAwait(false);
        // No row means status 0 and time 0; a row means status 1 and its submission time in
        // seconds.
        return Api.Ok(new SurveyStatusAnswer(key, row is null ? 0 : 1, (row?.SubmittedAt ?? 0) / 1000), PlatformJson.Default.SurveyStatusAnswer);
    }

    public static async Task<IResult> SurveySubmit(HttpContext context, PlatformContext platform, string key)
    {
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.SurveySubmitRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        var (status, message) = await SubmitSurveyAsync(platform, SessionFilter.Current(context).Uid, key, request.Answers, context.RequestAborted)
            .ConfigureAwait(false);
        // After a success the row is read back through SurveyStatus, so the client gets the stored
        // submission time in the same shape as a status request.
        return status == StatusCodes.Status200OK
            ? await SurveyStatus(context, platform, key).ConfigureAwait(false)
            : Api.Error(status, status == StatusCodes.Status409Conflict ? ErrorCodes.AlreadyBound : ErrorCodes.BadRequest,
                status == StatusCodes.Status409Conflict ? ErrorCodes.BaseConflict : ErrorCodes.BaseRequest, message);
    }

    /// <summary>Checks the answers against the survey's questions and stores them once: 200, 400, 404 or 409 with a message.</summary>
    public static async Task<(int Status, string Message)> SubmitSurveyAsync(PlatformContext platform, string userId, string key,
        IReadOnlyDictionary<string, string> answers, CancellationToken cancellationToken)
    {
        var survey = FindSurvey(platform, key);
        if (survey is null)
        {
            return (StatusCodes.Status404NotFound, $"No survey '{key}'.");
        }

        // Walks the answers given, not the survey's questions, so a question left out is not
        // refused here.
        foreach (var (question, answer) in answers)
        {
            var asked = survey.Questions.FirstOrDefault(q => q.Id == question);
            // A question with choices takes only an answer equal to one of them, case included; a
            // question without choices takes free text up to the length limit. The null test must
            // stay first, as the rest reads the question.
            if (asked is null || (asked.Choices.Count > 0 ? !asked.Choices.Contains(answer) : answer.Length > Validation.MaxText))
            {
                return (StatusCodes.Status400BadRequest, $"'{question}' is not a question of the survey, or '{answer}' is not one of its answers.");
            }
        }

        var text = JsonSerializer.Serialize(answers, PlatformJson.Default.IReadOnlyDictionaryStringString);
        // The store's result alone decides between 200 and 409. There is no earlier read for an
        // existing answer, so two submissions at the same moment are settled in the store.
        return await platform.Store.SubmitSurveyAsync(userId, key, text, platform.NowMilliseconds, cancellationToken).ConfigureAwait(false)
            ? (StatusCodes.Status200OK, "")
            : (StatusCodes.Status409Conflict, "This survey was answered already.");
    }

    /// <summary>
    /// Null stands both for a missing surveys file and for a key that no survey has; callers answer
    /// 404 in either case.
    /// </summary>
    internal static SurveyFile? FindSurvey(PlatformContext platform, string key) =>
        platform.Config.Read(SurveysFileName, ConfigJson.Default.SurveysFile)?.Surveys.FirstOrDefault(s => s.Key == key);

    /// <summary>
    /// Redeems a gift code from the form the game signs: the signature is checked with the shared suffix, the user
    /// must be the session's own, and a code is taken once per user. Every outcome is an answer with its number.
    /// </summary>
    public static async Task<IResult> RedeemGiftCode(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        // Has to run before the form is read, so that the size limit is in place when the body is
        // parsed.
        if (Api.LimitBody(context, platform.Settings.MaxBodyBytes) is { } tooLarge)
        {
            return tooLarge;
        }

        // ReadFormAsync throws on a body that is not a form, so the content type is tested first
        // and the client gets a numbered answer instead.
        if (!context.Request.HasFormContentType)
        {
            return GiftAnswer(GiftCodeResults.BadRequest, "The request must be a form.");
        }

        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        // A field that is absent reads as an empty string, never null, so the length tests below
        // also catch missing fields.
        string Field(string name) => form[name].ToString();
        var (code, gameId, mpId, timestamp, userId, sign) = (Field("code"), Field("game_id"), Field("mp_id"), Field("timestamp"), Field("user_id"), Field("sign"));
        // NumberStyles.None admits digits only, so "+5", "-5" and " 5" are refused. The signing
        // text then uses the parsed number: "007" is signed as 7.
        if (code.Length is 0 or > 64 || timestamp.Length != 10 || !timestamp.All(char.IsAsciiDigit)
            || !int.TryParse(mpId, NumberStyles.None, CultureInfo.InvariantCulture, out var mp))
        {
            return GiftAnswer(GiftCodeResults.BadRequest, "The form needs code, game_id, mp_id, a ten-digit timestamp, user_id and sign.");
        }

        // The signature covers the code exactly as sent. Trimming happens only in the lookup
        // further down; doing it before this step would make a code sent with blanks fail its
        // signature.
        var expected = Signatures.GiftCodeSign(Signatures.GiftCodeSigningText(code, gameId, mp, timestamp, userId, platform.Settings.GiftCodeSuffix));
        if (!Signatures.SameSignature(expected, sign) || gameId != platform.Settings.GameId)
        {
            return GiftAnswer(GiftCodeResults.BadSignature, "The request signature is wrong.");
        }

        if (userId != session.Uid)
        {
            return GiftAnswer(GiftCodeResults.BadRequest, "A gift code is redeemed for the logged-in user only.");
        }

        GiftCodeFile? entry;
        try
        {
            // The lookup ignores case and surrounding blanks, and the first matching entry of the
            // file wins. A missing file leaves the entry null, which is answered as an unknown
            // code.
            entry = platform.Config.Read(GiftCodesFileName, ConfigJson.Default.GiftCodesFile)?.Codes
                .FirstOrDefault(c => string.Equals(c.Code, code.Trim(), StringComparison.OrdinalIgnoreCase));
        }
        catch (InvalidDataException e)
        {
            return Api.Error(StatusCodes.Status503ServiceUnavailable, ErrorCodes.ServerError, ErrorCodes.BaseServer, e.Message);
        }

        if (entry is null)
        {
            return GiftAnswer(GiftCodeResults.Unknown, "This gift code does not exist.");
        }

        // Expiry is in seconds and 0 means the code does not expire. The limit itself is already
        // too late: an ExpiresAt of 1000 is still good at 999 and expired at 1000.
        if (entry.ExpiresAt != 0 && entry.ExpiresAt <= platform.NowSeconds)
        {
            return GiftAnswer(GiftCodeResults.Expired, "This gift code has expired.");
        }

        // The spelling from the file is stored, not the one typed, so "abc" and " ABC " count as
        // one code for the user. The store's result decides whether this call was the first, with
        // no separate check before it.
        return await platform.Store.RedeemGiftCodeAsync(entry.Code, session.Uid, platform.NowMilliseconds, context.RequestAborted).ConfigureAwait(false)
            ? Results.Json(new GiftCodeAnswer(new GiftCodeError(GiftCodeResults.Redeemed, "Redeemed: " + entry.Reward), new GiftCodeData(entry.Code, entry.Reward)),
                PlatformJson.Default.GiftCodeAnswer)
            : GiftAnswer(GiftCodeResults.AlreadyRedeemed, "You have redeemed this gift code already.");
    }

    /// <summary>
    /// Results.Json is given no status code, so these refusals go out as HTTP 200 and the client
    /// has to read the number in the body.
    /// </summary>
    private static IResult GiftAnswer(long code, string message) =>
        Results.Json(new GiftCodeAnswer(new GiftCodeError(code, message), null), PlatformJson.Default.GiftCodeAnswer);

    /// <summary>
    /// Takes a file: the name must be a plain file name signed with the shared suffix, the body at most the upload
    /// limit. The file is kept under its new id alone (the name is never a path) and served at a link with that id.
    /// </summary>
    public static async Task<IResult> Upload(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var query = context.Request.Query;
        var name = query["name"].ToString();
        if (StorageNameProblem(name) is { } badName)
        {
            return Api.Error(StatusCodes.Status400BadRequest, ErrorCodes.InvalidFileName, ErrorCodes.BaseRequest, badName);
        }

        // Name, signature and validity are all settled before the body is read, so a refused
        // request writes nothing to disk.
        if (!Signatures.SameSignature(Signatures.StorageSign(platform.Settings.GameId, name, platform.Settings.StorageSuffix), query["signature"].ToString()))
        {
            return Api.Error(StatusCodes.Status403Forbidden, ErrorCodes.InvalidSignature, ErrorCodes.BaseForbidden, "The file signature is wrong.");
        }

        // The sign is allowed only so that -1 can be parsed; the pattern then rejects other
        // negative numbers.
        if (!int.TryParse(query["validity"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var days) || days is not (-1 or 3 or 8 or 30))
        {
            return Api.BadRequest("'validity' is one of -1, 3, 8 and 30 (days).");
        }

        if (Api.LimitBody(context, platform.Settings.MaxUploadBytes) is { } tooLarge)
        {
            return tooLarge;
        }

        Directory.CreateDirectory(platform.StorageFolder);
        var id = Api.NewId();
        var path = Path.Combine(platform.StorageFolder, id);
        // Bytes are collected under a temporary name, so a partial upload never stands under its
        // id. Download accepts only ids of 32 hex digits, so a ".part" name cannot be requested.
        var temp = path + ".part";
        long size = 0;
        string hash;
        try
        {
            // The inner block closes the file before the code below deletes or moves it; an open
            // handle with FileShare.None would block both on Windows.
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted).ConfigureAwait(false)) > 0)
                {
                    // Counts the bytes that really arrive, which also covers a body sent without a
                    // declared length. Exactly MaxUploadBytes passes; one byte more throws before
                    // that chunk is hashed or written, and the first catch below turns the
                    // exception into the too-large answer.
                    size += read;
                    if (size > platform.Settings.MaxUploadBytes)
                    {
                        throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
                    }

                    sha.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
                }

                // The hash is fed the same chunks as the file, so it describes the stored bytes
                // without reading them again.
                hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            }

            // Whether the body was empty is known only once it has been read to its end, so the
            // temporary file already exists and must be removed.
            if (size == 0)
            {
                File.Delete(temp);
                return Api.BadRequest("The file is empty.");
            }

            // Both names lie in the same folder, so this is a plain rename. This overload does not
            // overwrite: it throws if the target exists.
            File.Move(temp, path);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            File.Delete(temp);
            return Api.TooLarge(platform.Settings.MaxUploadBytes);
        }
        catch
        {
            // Reached for other failures too, such as a client that disconnects. The partial file
            // is removed and the exception goes on to the caller.
            File.Delete(temp);
            throw;
        }

        var now = platform.NowMilliseconds;
        // A validity of -1 is kept for 30 days, the same as 30. A validity of 3 adds 259200000
        // milliseconds to the current time. The same clock reading serves both times, so their
        // difference is exactly the validity.
        var row = new StoredFileRow
        {
            FileId = id, UserId = session.Uid, Name = name, Size = size, Sha256 = hash, CreatedAt = now,
            ExpiresAt = now + (long)TimeSpan.FromDays(days < 0 ? 30 : days).TotalMilliseconds,
        };
        await platform.Store.InsertStoredFileAsync(row, context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new StorageAnswer(id, name, Routes.StorageFile.Replace("{id}", id, StringComparison.Ordinal)
            .Replace("{name}", Uri.EscapeDataString(name), StringComparison.Ordinal), size, row.ExpiresAt / 1000), PlatformJson.Default.StorageAnswer);
    }

    /// <summary>Why a storage name is refused: only a plain file name of safe characters, never a path.</summary>
    public static string? StorageNameProblem(string name) =>
        name.Length is 0 or > 128 ? "'name' is 1 to 128 characters."
        : name is "." or ".." || name.StartsWith('.') ? "'name' may not start with '.'."
        : !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_') ? "'name' is a file name of letters, digits, '.', '-' and '_' (no folders)."
        : null;

    public static async Task<IResult> Download(HttpContext context, PlatformContext platform, string id, string name)
    {
        // The id becomes part of a path, so its form is tested first: with hex digits only, no
        // separator or ".." can get into it. Upload takes its ids from Api.NewId, which must keep
        // to this form for the links to work.
        if (id.Length != 32 || !id.All(char.IsAsciiHexDigitLower))
        {
            return Api.NotFound("No such file.");
        }

        var row = await platform.Store.GetStoredFileAsync(id, context.RequestAborted).ConfigureAwait(false);
        var path = Path.Combine(platform.StorageFolder, id);
        // The name in the link must equal the stored one exactly. Expiry is judged from the row,
        // so a file past its time is refused even while its bytes are still on disk, and a row
        // whose file is gone gives the same 404.
        if (row is null || row.Name != name || row.ExpiresAt <= platform.NowMilliseconds || !File.Exists(path))
        {
            return Api.NotFound("No such file, or it has expired.");
        }

        return Results.File(path, "application/octet-stream", row.Name);
    }

    public static async Task<IResult> Attribution(HttpContext context, PlatformContext platform)
    {
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.AttributionRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        if (Api.Check(Validation.DeviceId(request.DeviceId), Validation.Tag(request.Kind, "kind"), Api.Limit(request.Data, "data", MaxTelemetryData)) is { } invalid)
        {
            return invalid;
        }

        // A session is optional here: when authentication yields no claims, the event is still
        // stored, with a null user and only the device id to tie it to.
        var userId = (await SessionFilter.AuthenticateAsync(platform, context).ConfigureAwait(false)).Claims?.Uid;
        var id = Api.NewId();
        await platform.Store.InsertAttributionAsync(new AttributionRow
        {
            EventId = id, DeviceId = request.DeviceId, UserId = userId, Kind = request.Kind, Data = request.Data, CreatedAt = platform.NowMilliseconds,
        }, context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new StoredAnswer(id), PlatformJson.Default.StoredAnswer);
    }

    public static async Task<IResult> Consent(HttpContext context, PlatformContext platform)
    {
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.ConsentRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        if (Api.Check(Validation.DeviceId(request.DeviceId)) is { } invalid)
        {
            return invalid;
        }

        await platform.Store.UpsertAnalyticsConsentAsync(new AnalyticsConsentRow
        {
            DeviceId = request.DeviceId, AdStorage = request.AdStorage, AnalyticsStorage = request.AnalyticsStorage, AdUserData = request.AdUserData,
            AdPersonalization = request.AdPersonalization, UpdatedAt = platform.NowMilliseconds,
        }, context.RequestAborted).ConfigureAwait(false);
        // No new id is made for a consent, so the device id is returned as the id of what was
        // stored.
        return Api.Ok(new StoredAnswer(request.DeviceId), PlatformJson.Default.StoredAnswer);
    }

    public static async Task<IResult> LaunchDiagnosis(HttpContext context, PlatformContext platform)
    {
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.LaunchDiagnosisRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        if (Api.Check(Validation.DeviceId(request.DeviceId)) is { } invalid)
        {
            return invalid;
        }

        // Validation.Tag returns null for a good name, so a non-null result marks a bad event. One
        // bad event refuses the whole batch, and nothing of it is stored.
        if (request.Events.Count is 0 or > MaxLaunchEvents
            || request.Events.Any(e => Validation.Tag(e.NodeName, "nodeName") is not null || e.Message.Length > Validation.MaxText))
        {
            return Api.BadRequest($"'events' holds 1 to {MaxLaunchEvents} events with a node name of letters, digits, '_' or '-'.");
        }

        // Read once, so all events of a batch share one CreatedAt; ServerTimestamp is the value
        // the client sent.
        var now = platform.NowMilliseconds;
        await platform.Store.InsertLaunchEventsAsync([.. request.Events.Select(e => new LaunchEventRow
        {
            EventId = Api.NewId(), DeviceId = request.DeviceId, NodeName = e.NodeName, Message = e.Message, Result = e.Result,
            ServerTimestamp = e.ServerTimestamp, CreatedAt = now,
        })], context.RequestAborted).ConfigureAwait(false);
        // Each event has its own id, so the answer names the device that the batch belongs to
        // instead.
        return Api.Ok(new StoredAnswer(request.DeviceId), PlatformJson.Default.StoredAnswer);
    }

    /// <summary>
    /// Returns null when the value is good and the message otherwise, the form Api.Check takes. "7"
    /// and "0042" pass; null, an empty string, "-1" and "12345" do not.
    /// </summary>
    private static string? Number(string? value, string name) =>
        string.IsNullOrEmpty(value) || value.Length > 4 || !value.All(char.IsAsciiDigit) ? $"'{name}' is a number of up to four digits." : null;
}
