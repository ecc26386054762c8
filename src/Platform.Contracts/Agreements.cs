namespace Platform.Contracts;

/// <summary>Forms of the signing file: the region decides which one a player signs.</summary>
public static class AgreementForms
{
    public const int Normal = 1;
    public const int Korea = 2;
    public const int Europe = 3;
}

/// <summary>Whether a player has signed the current versions.</summary>
public static class SigningValues
{
    public const int Signed = 1;
    public const int ShouldRenew = 2;
}

public sealed record PolicyTextStyleRecord(bool Bold, bool Italic, string Color);

public sealed record AgreementRecord(
    int Id,
    string Title,
    int Type,
    string Version,
    string Url,
    string LocalizedName,
    int InnerVersion,
    bool ShowInSettingPage,
    PolicyTextStyleRecord? PolicyTextStyle);

/// <summary>A consent option of the European form; its label names agreements by key ("#tos#").</summary>
public sealed record SigningOptionRecord(string ItemId, string Lable, IReadOnlyDictionary<string, int> Agreements);

public sealed record SigningFileRecord(
    int Form,
    string LocalizedTitle,
    string LocalizedCaption,
    string LocalizedActionSign,
    string LocalizedActionRefuse,
    string LocalizedAgreeAllPolicies,
    string LocalizedActionMoreInfo,
    string LocalizedActionAcceptionAll,
    IReadOnlyList<AgreementRecord> Agreements,
    IReadOnlyList<SigningOptionRecord> Options);

/// <summary>
/// A signing status: the value (signed, or to be signed again), the form, the player's region ("EU" for the
/// European form), the file to sign and the consent items the player agreed to or refused.
/// </summary>
public sealed record SigningStatusAnswer(
    int Value,
    int Form,
    string UserRegion,
    SigningFileRecord File,
    IReadOnlyList<string> Agreed,
    IReadOnlyList<string> Disagreed);

public sealed record SignedAgreementRecord(int Id, string Version);

public sealed record SignRequest(
    int Form,
    IReadOnlyList<SignedAgreementRecord> Agreements,
    IReadOnlyList<string> Agree,
    IReadOnlyList<string> Disagree);

public sealed record AgreementsAnswer(IReadOnlyList<AgreementRecord> Agreements);
