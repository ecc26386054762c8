/*
 * Checks that a language set through Localization decides the language of the agreements the
 * service returns. The run starts in Germany without presigned agreements, so there is a file left
 * to sign. Each test changes the language first and then calls Check, which asks the agreement
 * module and steps frames until its callback delivers a status.
 */
using QPL.Modules.Agreement;
using Sorvane.Boot.Config;

namespace Sorvane.Sdk.Tests;

/// <summary>The SDK names the game's language to the platform, which answers the agreements to sign in it.</summary>
public sealed class AgreementLanguageTest : IDisposable
{
    private readonly FacadeRun _run = FacadeRun.Start(country: "DE", presigned: false);

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("th", "ความเป็นส่วนตัวของคุณ", "นโยบายความเป็นส่วนตัว", "แบ่งปันข้อมูลการใช้งานตามที่อธิบายไว้ใน #pp#")]
    [InlineData("ar", "خصوصيتك", "سياسة الخصوصية", "مشاركة بيانات الاستخدام كما هو موضّح في #pp#.")]
    [InlineData("en", "Your privacy", "Privacy Policy", "Share usage data as described in the #pp#.")]
    public void The_agreements_to_sign_come_in_the_games_language(string language, string title, string privacy, string option)
    {
        Localization.ChangeLanguage(language);

        var status = Check();

        // Title, privacy policy name and option label are compared as one tuple, so a single text
        // in the wrong language fails the row.
        var file = status.FileToBeSigned!;
        Assert.Equal((title, privacy, option), (file.LocalizedTitle, file.Agreements!.Single(a => a.ID == 2).LocalizedName,
            Assert.Single(status.AgreementSigningOptions!.Options).lable));
    }

    [Fact]
    public void A_language_chosen_while_running_reaches_the_next_request()
    {
        Localization.ChangeLanguage("th");
        Assert.Equal("ความเป็นส่วนตัวของคุณ", Check().FileToBeSigned!.LocalizedTitle);

        // Nothing is restarted between the two requests, so a language remembered from the first
        // would still give the Thai title here.
        Localization.ChangeLanguage("ar");
        Assert.Equal("خصوصيتك", Check().FileToBeSigned!.LocalizedTitle);
    }

    private QPLAgreementSigningStatus Check()
    {
        QPLAgreementSigningStatus? status = null;
        new QPLAgreementSigningV2().CheckAgreementsPendingSigning(null, (_, s, _, _) => status = s);
        _run.Run.StepUntil(() => status is not null, "the agreements file");
        return status!;
    }
}
