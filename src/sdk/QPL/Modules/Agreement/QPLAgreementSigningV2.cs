/*
 * Checks whether the region's agreements still need signing, keeps a signing made before login,
 * and sends it once there is an account. The link between the steps is one JSON file:
 * PresignedEUSpecialConditions writes it, a logged-out check reads it back to judge the answer,
 * and Sign posts it and deletes it on success. A logged-in check leaves that file alone and relies
 * on the platform's answer. Status turns the answer into the public status object, whose file
 * carries its form in a private subclass so that a later pre-signing records the same form.
 */
using System.Text.Json.Serialization;
using Platform.Contracts;
using QPL.Core;
using Sorvane.Sdk.Native;

namespace QPL.Modules.Agreement;

/// <summary>
/// The agreement-signing module. Before login the device signs: the check compares the region's current file with
/// what this device pre-signed, and a pre-signing is kept in the SDK's folder. After login <see cref="Sign"/> sends
/// the pre-signed versions and consents for the account, and a logged-in check asks the account's own status.
/// </summary>
public sealed class QPLAgreementSigningV2
{
    internal const string Tag = "QPLAgreementSigning";
    private const string PresignedFileName = "presigned-agreements.json";

    /// <summary>
    /// Worked out on each use, so it follows the SDK folder of the current environment.
    /// </summary>
    private static string PresignedPath => Path.Combine(SdkEnvironment.Current.SdkFolder, PresignedFileName);

    public void CheckAgreementsPendingSigning(List<int>? agreementOrderInType, QPLCheckAgreementsPendingSigningDelegate d)
    {
        // Taken once: the route, the access key and the choice to read the device's file all rest
        // on this one session, even if a login happens while the request is under way.
        var session = QPLSessionManager.GetSession();
        var country = Uri.EscapeDataString(SdkEnvironment.Current.Country);
        // The device's own signing is read off the main thread, with the answer (from the folder of this call's device).
        var presignedPath = session is null ? PresignedPath : null;
        // Shared by the two lambdas: the first fills it before returning the answer, the second
        // reads it afterwards. It stays null for a logged-in check.
        PresignedFile? presigned = null;
        SdkCall.Run(Tag, async c =>
        {
            var answer = session is null
                ? await c.GetAsync(Routes.AgreementFile + "?country=" + country, PlatformJson.Default.SigningStatusAnswer).ConfigureAwait(false)
                : await c.GetAsync(Routes.AgreementStatus + "?country=" + country, PlatformJson.Default.SigningStatusAnswer, session.AccessKey).ConfigureAwait(false);
            // Read after the answer has arrived, so a pre-signing made during the request still
            // counts.
            presigned = presignedPath is null ? null : LoadPresigned(presignedPath);
            return answer;
        }, (error, answer, _) =>
        {
            // A failed call hands over a null status but empty lists, not null ones.
            if (answer is null)
            {
                d?.Invoke(error, null, [], []);
                return;
            }

            var status = Status(answer, presigned);
            // Reorders the status's file in place, so the result is not needed. The signed value
            // was already decided on the answer's full list, before unlisted types drop out.
            status.PrepareFileToBeSigned(agreementOrderInType);
            // A pre-signing replaces the platform's consents even when its own list is empty.
            var agreed = presigned?.Agree ?? [.. answer.Agreed];
            var disagreed = presigned?.Disagree ?? [.. answer.Disagreed];
            d?.Invoke(QPLError.NoneError, status, agreed, disagreed);
        });
    }

    /// <summary>Signs the file on this device (kept until <see cref="Sign"/> sends it for the account).</summary>
    public void Presigned(QPLAgreementSigningFile file) => PresignedEUSpecialConditions(file, [], []);

    public void PresignedEUSpecialConditions(QPLAgreementSigningFile file, List<string> agree, List<string> disagree)
    {
        ArgumentNullException.ThrowIfNull(file);
        // Only a file built by Status carries its form; one the caller made itself counts as the
        // normal form.
        var form = file is SigningFile signing ? signing.Form : AgreementForms.Normal;
        // Id and version are enough for the later comparison; null lists are stored as empty ones.
        SdkFiles.Save(PresignedPath, new PresignedFile(form, [.. (file.Agreements ?? []).Select(a => new SignedAgreementRecord(a.ID, a.Version))],
            [.. agree ?? []], [.. disagree ?? []]), AgreementJson.Default.PresignedFile);
    }

    /// <summary>Sends this device's signing for the logged-in account; without one there is nothing to send.</summary>
    public void Sign(QPLSigningDelegate d)
    {
        var presigned = LoadPresigned(PresignedPath);
        if (QPLSessionManager.GetSession() is not { } session)
        {
            d?.Invoke(new QPLError(ErrorCodes.SessionInvalid, "Log in before signing for the account.", new QPLError(ErrorCodes.BaseSession)));
            return;
        }

        // Nothing kept counts as success, and no request goes out.
        if (presigned is null)
        {
            d?.Invoke(QPLError.NoneError);
            return;
        }

        SdkCall.Run(Tag, c => c.PostAsync(Routes.AgreementSign, new SignRequest(presigned.Form, presigned.Agreements, presigned.Agree, presigned.Disagree),
            PlatformJson.Default.SignRequest, PlatformJson.Default.StoredAnswer, session.AccessKey), (error, _, _) =>
        {
            // The file goes only once the platform has accepted it, so after a failure Sign can be
            // called again.
            if (error.IsNone())
            {
                SdkFiles.Delete(PresignedPath);
            }

            d?.Invoke(error);
        });
    }

    public void RestoreAllAgreements(QPLRestoreAllAgreementsDelegate d)
    {
        if (QPLSessionManager.GetSession() is not { } session)
        {
            d?.Invoke(new QPLError(ErrorCodes.SessionInvalid, "Log in before restoring agreements.", new QPLError(ErrorCodes.BaseSession)), null);
            return;
        }

        // On failure the list is null; an account without agreements gets an empty one.
        SdkCall.Run(Tag, c => c.GetAsync(Routes.AgreementRestore, PlatformJson.Default.AgreementsAnswer, session.AccessKey),
            (error, answer, _) => d?.Invoke(error, answer is null ? null : [.. answer.Agreements.Select(Agreement)]));
    }

    private static PresignedFile? LoadPresigned(string path) => SdkFiles.Load(path, AgreementJson.Default.PresignedFile);

    private static QPLAgreementSigningStatus Status(SigningStatusAnswer answer, PresignedFile? presigned)
    {
        var agreements = answer.File.Agreements.Select(Agreement).ToList();
        var value = (QPLAgreementSigningValue)answer.Value;
        // The form must match and every agreement in the answer must have been signed in that
        // exact version. With id 7 kept at version "2", an answer listing 7 at "3" leaves the
        // platform's value standing. Extra kept agreements do no harm, and an empty answer list
        // passes on the form alone.
        if (presigned is not null && presigned.Form == answer.Form
            && agreements.All(a => presigned.Agreements.Any(p => p.Id == a.ID && p.Version == a.Version)))
        {
            value = QPLAgreementSigningValue.Signed;
        }

        // Ids must be unique within the answer, as ToDictionary throws on a duplicate. Options
        // share these same objects with the file, and an option's entry whose id is not in the
        // file is left out.
        var byId = agreements.ToDictionary(a => a.ID);
        // PopUp follows the adjusted value, so a matching pre-signing also stops the pop-up, while
        // Unknown does not raise it. CacheConsents is true even when the kept signing is outdated.
        return new QPLAgreementSigningStatus
        {
            Value = value,
            Type = (QPLAgreementSigningType)answer.Form,
            UserRegion = answer.UserRegion,
            CacheConsents = presigned is not null,
            PopUp = value == QPLAgreementSigningValue.ShouldRenew,
            AgreementSigningOptions = new QPLAgreementSigningOptions
            {
                Options = [.. answer.File.Options.Select(o => new QPLAgreementSigningOption
                {
                    ItemId = o.ItemId,
                    lable = o.Lable,
                    agreements = o.Agreements.Where(e => byId.ContainsKey(e.Value)).ToDictionary(e => e.Key, e => byId[e.Value]),
                })],
            },
            FileToBeSigned = new SigningFile(answer.Form)
            {
                LocalizedTitle = answer.File.LocalizedTitle,
                LocalizedCaption = answer.File.LocalizedCaption,
                LocalizedActionSign = answer.File.LocalizedActionSign,
                LocalizedActionRefuse = answer.File.LocalizedActionRefuse,
                LocalizedAgreeAllPolicies = answer.File.LocalizedAgreeAllPolicies,
                LocalizedActionMoreInfo = answer.File.LocalizedActionMoreInfo,
                LocalizedActionAcceptionAll = answer.File.LocalizedActionAcceptionAll,
                Agreements = agreements,
            },
        };
    }

    private static QPLAgreement Agreement(AgreementRecord a) => new()
    {
        ID = a.Id, Title = a.Title, Type = a.Type, Version = a.Version, URL = a.Url, LocalizedName = a.LocalizedName, InnerVersion = a.InnerVersion,
        ShowInSettingPage = a.ShowInSettingPage,
        PolicyTextStyle = a.PolicyTextStyle is null ? null : new QPLPolicyTextStyle { Bold = a.PolicyTextStyle.Bold, Italic = a.PolicyTextStyle.Italic, Color = a.PolicyTextStyle.Color },
    };

    /// <summary>A signing file that remembers its form, so a pre-signing knows which form it signed.</summary>
    private sealed class SigningFile(int form) : QPLAgreementSigningFile
    {
        public int Form { get; } = form;
    }
}

/// <summary>
/// The stored JSON takes its names from these properties in camel case, so renaming one makes files
/// already on devices lose that value.
/// </summary>
internal sealed record PresignedFile(int Form, List<SignedAgreementRecord> Agreements, List<string> Agree, List<string> Disagree);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PresignedFile))]
internal sealed partial class AgreementJson : JsonSerializerContext;
