/*
 * Answers the agreement endpoints from the published agreements file joined with the signatures
 * and consents kept in the store. File and UserStatus both go through Status, which picks a form
 * by country and compares versions, and differ only in whether a user's rows are supplied. Sign
 * checks the client's list against that same file before it saves, and Restore filters the file by
 * what was signed. Read validates the file's languages, and its InvalidDataException must end in a
 * 503: the three readers run inside Configuration.Published, while Sign catches it itself.
 */
using Backend.Platform.Http;
using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Modules;

/// <summary>
/// Agreements: the signing file of the player's region (public, so a device can show it before any login), a
/// user's signing status against the current versions, signing, and the restore of the user's agreements.
/// </summary>
internal static class Agreements
{
    public const string FileName = "agreements.json";

    /// <summary>
    /// No session is read here: an empty signature map makes any form that names agreements come
    /// out as ShouldRenew, and the consent lists stay empty.
    /// </summary>
    public static IResult File(HttpContext context, PlatformContext platform) => Configuration.Published(() =>
    {
        var status = Status(context, platform, new Dictionary<int, string>(), []);
        return status is null ? NoFile() : Api.Ok(status, PlatformJson.Default.SigningStatusAnswer);
    });

    public static async Task<IResult> UserStatus(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var signatures = await platform.Store.GetSignaturesAsync(session.Uid, context.RequestAborted).ConfigureAwait(false);
        var consents = await platform.Store.GetConsentsAsync(session.Uid, context.RequestAborted).ConfigureAwait(false);
        // The store is awaited first because Published takes a synchronous delegate; only the file
        // work, which can throw InvalidDataException, runs inside it.
        return Configuration.Published(() =>
        {
            // ToDictionary throws on a repeated key, so this relies on the store returning one row
            // per agreement id.
            var status = Status(context, platform, signatures.ToDictionary(s => (int)s.AgreementId, s => s.Version), consents);
            return status is null ? NoFile() : Api.Ok(status, PlatformJson.Default.SigningStatusAnswer);
        });
    }

    public static async Task<IResult> Sign(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.SignRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        // A null request means ReadAsync has already built the refusal, which is why error is
        // taken as non-null.
        if (request is null)
        {
            return error!;
        }

        AgreementsFile? file;
        // Read is guarded by hand because the awaited save further down cannot run inside
        // Published; the answer is the same 503.
        try
        {
            file = Read(platform);
        }
        catch (InvalidDataException e)
        {
            return Api.Error(StatusCodes.Status503ServiceUnavailable, ErrorCodes.ServerError, ErrorCodes.BaseServer, e.Message);
        }

        if (file is null)
        {
            return NoFile();
        }

        // Only agreements that exist, at their current versions, can be signed: a client cannot sign a version of its own making.
        foreach (var signed in request.Agreements)
        {
            // The version must match exactly: with agreement 1 published at "3", a request to sign
            // 1 at "2" gets a 400. One mismatch refuses the whole request, and nothing has been
            // saved by then.
            var agreement = file.Agreements.FirstOrDefault(a => a.Id == signed.Id);
            if (agreement is null || agreement.Version != signed.Version)
            {
                return Api.BadRequest($"Agreement {signed.Id} version '{signed.Version}' is not a current agreement.");
            }
        }

        // The limit of 64 items covers both lists together, so 40 agreed and 25 refused items make
        // 65 and are rejected.
        if (request.Agree.Concat(request.Disagree).Any(item => item.Length is 0 or > 64) || request.Agree.Count + request.Disagree.Count > 64)
        {
            return Api.BadRequest("Consent items are 1 to 64 characters, at most 64 of them.");
        }

        // Both lists become one list of (item, granted) pairs. An item present in both yields two
        // pairs, the refusal after the grant.
        var consents = request.Agree.Select(i => (i, true)).Concat(request.Disagree.Select(i => (i, false))).ToList();
        await platform.Store.SaveSignaturesAsync(session.Uid, request.Form, [.. request.Agreements.Select(a => (a.Id, a.Version))], consents,
            platform.NowMilliseconds, context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new StoredAnswer(session.Uid), PlatformJson.Default.StoredAnswer);
    }

    /// <summary>The user's agreements: those they signed, in their current form.</summary>
    public static async Task<IResult> Restore(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var signatures = await platform.Store.GetSignaturesAsync(session.Uid, context.RequestAborted).ConfigureAwait(false);
        return Configuration.Published(() =>
        {
            // With no file published the answer is an empty list and not a 404, unlike the status
            // endpoints.
            var file = Read(platform);
            var language = file is null ? null : AgreementLanguages.Choose(context, file)?.Texts;
            // Only the id counts here: an agreement signed at an older version is still returned,
            // with the text now in the file and in the file's order.
            var signed = signatures.Select(s => (int)s.AgreementId).ToHashSet();
            return Api.Ok(new AgreementsAnswer([.. (file?.Agreements ?? []).Where(a => signed.Contains(a.Id)).Select(a => AgreementLanguages.Agreement(a, language))]),
                PlatformJson.Default.AgreementsAnswer);
        });
    }

    /// <summary>
    /// The status of a signer with these signatures in the request's country, in the request's language; null when
    /// no agreements are published.
    /// </summary>
    private static SigningStatusAnswer? Status(HttpContext context, PlatformContext platform, IReadOnlyDictionary<int, string> signed,
        IReadOnlyList<Store.ConsentRow> consents)
    {
        var file = Read(platform);
        if (file is null)
        {
            return null;
        }

        // A missing country becomes the empty string, which falls through to the normal form
        // unless a country list holds an empty entry.
        var country = context.Request.Query["country"].ToString().Trim().ToUpperInvariant();
        // The Korean list is tested first, so a country present in both lists gets the Korean
        // form.
        var form = file.KoreaCountries.Contains(country, StringComparer.OrdinalIgnoreCase) ? AgreementForms.Korea
            : file.EuropeCountries.Contains(country, StringComparer.OrdinalIgnoreCase) ? AgreementForms.Europe
            : AgreementForms.Normal;
        // A region without a form of its own borrows the normal one. The answer then still reports
        // the region's form value, while the signing file carries the normal form's.
        var formFile = file.Forms.FirstOrDefault(f => f.Form == form) ?? file.Forms.FirstOrDefault(f => f.Form == AgreementForms.Normal)
            ?? throw new InvalidDataException($"'{FileName}' has no signing form {form} and no normal form.");
        // Walks the form's ids, so the agreements keep the form's order; an id missing from the
        // file is a publishing error and surfaces as a 503.
        var agreements = formFile.AgreementIds
            .Select(id => file.Agreements.FirstOrDefault(a => a.Id == id)
                ?? throw new InvalidDataException($"'{FileName}': form {form} names agreement {id}, which is not listed."))
            .ToList();
        // Each agreement of the form must be signed at its current version: a signature at "2"
        // against a published "3" gives ShouldRenew. A form with no agreements counts as Signed,
        // since All is true on an empty list.
        var value = agreements.All(a => signed.TryGetValue(a.Id, out var version) && version == a.Version) ? SigningValues.Signed : SigningValues.ShouldRenew;
        var signingFile = AgreementLanguages.SigningFile(formFile, agreements, AgreementLanguages.Choose(context, file)?.Texts);
        // European countries are reported as one region: "de" is looked up as "DE" and, when
        // listed, answered as "EU". Other countries come back trimmed and in upper case.
        return new SigningStatusAnswer(value, form, form == AgreementForms.Europe ? "EU" : country, signingFile,
            [.. consents.Where(c => c.Granted).Select(c => c.ItemId)], [.. consents.Where(c => !c.Granted).Select(c => c.ItemId)]);
    }

    /// <summary>The published file, its languages checked; null when none is published, and a bad file throws <see cref="InvalidDataException"/>.</summary>
    private static AgreementsFile? Read(PlatformContext platform) =>
        platform.Config.Read(FileName, ConfigJson.Default.AgreementsFile, AgreementLanguages.Validate);

    private static IResult NoFile() => Api.NotFound("No agreements are published.");
}
