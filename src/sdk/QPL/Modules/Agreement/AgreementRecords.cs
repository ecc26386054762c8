using QPL.Core;

namespace QPL.Modules.Agreement;

public enum QPLAgreementType
{
    TermsOfService = 1,
    PrivacyPolicy = 2,
    TermsOfSubscription = 3,
}

/// <summary>The form of a signing status.</summary>
public enum QPLAgreementSigningType
{
    AGREEMENT_NORMAL_TYPE = 1,
    AGREEMENT_KO_TYPE = 2,
    AGREEMENT_EU_TYPE = 3,
}

/// <summary>Whether the player has signed the current versions.</summary>
public enum QPLAgreementSigningValue
{
    Unknown = 0,
    Signed = 1,
    ShouldRenew = 2,
}

public sealed class QPLPolicyTextStyle
{
    public bool Bold { get; set; }

    public bool Italic { get; set; }

    public string Color { get; set; } = string.Empty;
}

public sealed class QPLAgreement
{
    public int ID { get; set; }

    public string Title { get; set; } = string.Empty;

    public int Type { get; set; }

    public string Version { get; set; } = string.Empty;

    public string URL { get; set; } = string.Empty;

    public string LocalizedName { get; set; } = string.Empty;

    public int InnerVersion { get; set; }

    public bool ShowInSettingPage { get; set; }

    public QPLPolicyTextStyle? PolicyTextStyle { get; set; }
}

/// <summary>A consent option of the European form; its label names agreements by key ("#tos#").</summary>
public sealed class QPLAgreementSigningOption
{
    public string ItemId { get; set; } = string.Empty;

    public string lable { get; set; } = string.Empty;

    public Dictionary<string, QPLAgreement>? agreements { get; set; }
}

public class QPLAgreementSigningFile
{
    public string LocalizedTitle { get; set; } = string.Empty;

    public string LocalizedCaption { get; set; } = string.Empty;

    public string LocalizedActionSign { get; set; } = string.Empty;

    public string LocalizedActionRefuse { get; set; } = string.Empty;

    public string LocalizedAgreeAllPolicies { get; set; } = string.Empty;

    public string LocalizedActionMoreInfo { get; set; } = string.Empty;

    public string LocalizedActionAcceptionAll { get; set; } = string.Empty;

    public List<QPLAgreement>? Agreements { get; set; } = [];
}

/// <summary>Options of a signing: the consent options of the European form.</summary>
public sealed class QPLAgreementSigningOptions
{
    public List<QPLAgreementSigningOption> Options { get; set; } = [];
}

public sealed class QPLAgreementSigningStatus
{
    private const string Tag = "QPLAgreementSigningStatus";

    public QPLAgreementSigningValue Value { get; set; }

    public QPLAgreementSigningType Type { get; set; } = QPLAgreementSigningType.AGREEMENT_NORMAL_TYPE;

    public QPLAgreementSigningOptions? AgreementSigningOptions { get; set; }

    /// <summary>Whether a guardian must confirm the signing (no platform of this build asks for one).</summary>
    public bool AgreementSigningGuardianVerification { get; set; }

    /// <summary>The consents signed on this device and not yet sent for an account.</summary>
    public bool CacheConsents { get; set; }

    public QPLAgreementSigningFile? FileToBeSigned { get; set; }

    public bool PopUp { get; set; }

    public string UserRegion { get; set; } = string.Empty;

    /// <summary>
    /// Orders the file's agreements by the given types: for each type in order, its agreements in the file's order
    /// (unlisted types drop out, a type listed twice comes twice). Returns the file, possibly none.
    /// </summary>
    public QPLAgreementSigningFile? PrepareFileToBeSigned(List<int>? agreementOrderInType)
    {
        if (FileToBeSigned?.Agreements is { Count: > 0 } agreements && agreementOrderInType is { Count: > 0 })
        {
            QPLLog.Debug(Tag, $"agreements size:{agreements.Count}");
            var ordered = new List<QPLAgreement>();
            foreach (var type in agreementOrderInType)
            {
                ordered.AddRange(agreements.Where(a => a.Type == type));
            }

            FileToBeSigned.Agreements = ordered;
        }

        return FileToBeSigned;
    }
}
