/*
 * Asks the agreement routes for texts under different Accept-Language headers and edits the
 * server's agreements.json to test missing and malformed translations. Requests go through Get,
 * which sets the language and the access key, and File unwraps the signing file from the answer.
 * EditFile changes the JSON on disk after the server has started, so those tests also rely on the
 * server reading the file later than its start.
 */
using System.Net;
using System.Text.Json.Nodes;
using Backend.Tests.Store;
using Platform.Contracts;

namespace Backend.Tests.Platform;

/// <summary>The agreement texts come in the language the request asks for, and in the file's own texts when it gives none of those.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AgreementLanguagesTest(PostgresFixture postgres)
{
    /// <summary>
    /// Three texts in one string, the title, the option's label and the name of agreement 2, joined
    /// in the order the test builds them. The #pp# mark stays the same in each language.
    /// </summary>
    private const string English = "Your privacy|Share usage data as described in the #pp#.|Privacy Policy";
    private const string Thai = "ความเป็นส่วนตัวของคุณ|แบ่งปันข้อมูลการใช้งานตามที่อธิบายไว้ใน #pp#|นโยบายความเป็นส่วนตัว";
    private const string Arabic = "خصوصيتك|مشاركة بيانات الاستخدام كما هو موضّح في #pp#.|سياسة الخصوصية";

    /// <summary>
    /// The last value is the expected Content-Language, null when the file's own texts are served.
    /// With "th;q=0.2, ar;q=0.9" the weight beats the order, so Arabic wins. With "ar;q=0, fr"
    /// Arabic is excluded and French is not in the file, so the own texts remain.
    /// </summary>
    [Theory]
    [InlineData("th", Thai, "th")]
    [InlineData("ar", Arabic, "ar")]
    [InlineData("TH-th", Thai, "th")] // a region of a published language, in any case
    [InlineData("fr-FR, ar;q=0.8, th;q=0.5", Arabic, "ar")] // the preferred language the file has
    [InlineData("th;q=0.2, ar;q=0.9", Arabic, "ar")]
    [InlineData("ar;q=0, fr", English, null)] // refused outright
    [InlineData("fr", English, null)]
    [InlineData("*", English, null)]
    [InlineData(null, English, null)]
    [InlineData("th;q=high", English, null)] // does not parse
    [InlineData("th_TH", English, null)] // not a language tag
    public async Task The_signing_file_is_in_the_asked_language_else_in_the_files_own_texts(string? header, string expected, string? contentLanguage)
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);

        using var response = await Get(server, Routes.AgreementFile + "?country=DE", header);
        var file = (await server.ReadAsync(response, PlatformJson.Default.SigningStatusAnswer)).File;

        // Single throws unless there is exactly one match, so the form served for DE must have one
        // option and one agreement with id 2.
        Assert.Equal(expected, $"{file.LocalizedTitle}|{file.Options.Single().Lable}|{file.Agreements.Single(a => a.Id == 2).LocalizedName}");
        // A missing Content-Language gives null, which is what the fallback cases expect. More
        // than one value throws.
        Assert.Equal(contentLanguage, response.Content.Headers.ContentLanguage.SingleOrDefault());
        // Needed on the fallback answers too: without it a cache could hand one language's answer
        // to a client that asked for another.
        Assert.Contains("Accept-Language", response.Headers.Vary);
    }

    [Fact]
    public async Task Every_form_and_agreement_has_every_text_in_Thai_and_Arabic()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        foreach (var country in new[] { "US", "KR", "DE" })
        {
            // No language is asked for, so these are the file's own texts, the base for both
            // comparisons.
            var english = await File(server, country, null);
            foreach (var language in new[] { "th", "ar" })
            {
                var translated = await File(server, country, language);
                // The texts are paired by position, and a text equal to its English counterpart
                // counts as untranslated. Zip stops at the shorter list, so a missing agreement or
                // option would slip by here and is caught by the Shape comparison below.
                Assert.All(Texts(english).Zip(Texts(translated)), pair => Assert.NotEqual(pair.First, pair.Second));
                Assert.Equal(Shape(english), Shape(translated));
            }
        }

        // Both files are listed in the same order, which the pairing depends on. A new text field
        // has to be added here or its translation goes unchecked.
        static IEnumerable<string> Texts(SigningFileRecord f) =>
            [f.LocalizedTitle, f.LocalizedCaption, f.LocalizedActionSign, f.LocalizedActionRefuse, f.LocalizedAgreeAllPolicies, f.LocalizedActionMoreInfo,
                f.LocalizedActionAcceptionAll, .. f.Agreements.Select(a => a.LocalizedName), .. f.Options.Select(o => o.Lable)];

        // All but the texts: the same form, agreements at the same versions, the same options.
        static string Shape(SigningFileRecord f) =>
            $"{f.Form}: {string.Join(", ", f.Agreements.Select(a => $"{a.Id} {a.Version} {a.Url}"))}; {string.Join(", ", f.Options.Select(o => o.ItemId))}";
    }

    [Fact]
    public async Task A_users_status_and_restored_agreements_are_in_the_asked_language()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync();

        var status = await server.ReadAsync(await Get(server, Routes.AgreementStatus + "?country=US", "ar", guest.AccessKey),
            PlatformJson.Default.SigningStatusAnswer);
        Assert.Equal(("قبل أن تبدأ اللعب", "شروط الخدمة"), (status.File.LocalizedTitle, status.File.Agreements[0].LocalizedName));

        // Signs each agreement at the version just served and agrees to no options. Without this
        // the restore below would have nothing to return.
        await server.ReadAsync(await server.PostAsync(Routes.AgreementSign, new SignRequest(status.Form,
            [.. status.File.Agreements.Select(a => new SignedAgreementRecord(a.Id, a.Version))], [], []), PlatformJson.Default.SignRequest, guest.AccessKey),
            PlatformJson.Default.StoredAnswer);
        // Asked in Thai although the form was read in Arabic before signing, so the names must
        // follow the current request and not what was shown when the user signed.
        var restored = await server.ReadAsync(await Get(server, Routes.AgreementRestore, "th", guest.AccessKey), PlatformJson.Default.AgreementsAnswer);
        Assert.Equal(["ข้อกำหนดการให้บริการ", "นโยบายความเป็นส่วนตัว"], restored.Agreements.Select(a => a.LocalizedName));
    }

    [Fact]
    public async Task A_file_without_languages_serves_its_own_texts_to_every_language()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        // Only the languages block is removed. The form's own texts are outside it and stay.
        EditFile(server, file => file.Remove("languages"));

        Assert.Equal("Before you play", (await File(server, "US", "th")).LocalizedTitle);
    }

    /// <summary>
    /// Each block has one mistake and a part of the message it must cause. Most can be parsed but
    /// name something unlisted or leave a text empty. The last two have the wrong JSON shape, a key
    /// that is no number and a number in place of a text, so they end in "cannot be read".
    /// </summary>
    [Theory]
    [InlineData("""{ "t h": {} }""", "'t h' is not a language code")]
    [InlineData("""{ "th": null }""", "language 'th' is null")]
    [InlineData("""{ "th": { "agreements": { "9": "x" } } }""", "language 'th' names agreement 9, which is not listed")]
    [InlineData("""{ "th": { "agreements": { "1": " " } } }""", "language 'th' gives agreement 1 an empty text")]
    [InlineData("""{ "th": { "forms": { "7": {} } } }""", "language 'th' gives texts of form 7, which is not listed")]
    [InlineData("""{ "th": { "forms": { "1": { "localizedTitle": "" } } } }""", "language 'th' gives form 1 an empty text")]
    [InlineData("""{ "th": { "forms": { "1": { "options": { "GOOGLE_ANALYTICS_SDK": "x" } } } } }""",
        "language 'th' labels option 'GOOGLE_ANALYTICS_SDK' of form 1, which is not one of its options")]
    [InlineData("""{ "th": { "agreements": { "one": "x" } } }""", "cannot be read")]
    [InlineData("""{ "th": { "forms": { "1": { "localizedTitle": 5 } } } }""", "cannot be read")]
    public async Task A_malformed_language_block_is_the_publishers_error_on_every_agreements_route(string languages, string message)
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        // Status and restore need a session, so the guest is made first, while the file is still
        // in order.
        var guest = await server.GuestAsync();
        EditFile(server, file => file["languages"] = JsonNode.Parse(languages));

        // Whatever the request's language: the file is wrong for everyone, not only for Thai players.
        foreach (var (route, token) in new[] { (Routes.AgreementFile, null), (Routes.AgreementStatus, guest.AccessKey), (Routes.AgreementRestore, guest.AccessKey) })
        {
            // The request asks for English while the mistake is in the Thai block, so the whole
            // file must be checked and not only the language in use.
            var error = await PlatformFixture.ErrorAsync(await Get(server, route, "en", token), (int)HttpStatusCode.ServiceUnavailable);
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            // The message names the file, so whoever publishes it knows where to look.
            Assert.Contains("agreements.json", error.Message, StringComparison.Ordinal);
        }
    }

    private static async Task<HttpResponseMessage> Get(PlatformFixture server, string route, string? language, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, route);
        if (language is not null)
        {
            // Added without validation because some cases are malformed on purpose, such as
            // "th;q=high". The checking way of adding a header would throw before anything was
            // sent.
            request.Headers.TryAddWithoutValidation("Accept-Language", language);
        }

        if (token is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }

        // The request is disposed on return, and the response passes to the caller.
        return await server.Http.SendAsync(request);
    }

    /// <summary>
    /// The name hides System.IO.File inside this class, which is why EditFile writes that one out
    /// in full.
    /// </summary>
    private static async Task<SigningFileRecord> File(PlatformFixture server, string country, string? language)
    {
        using var response = await Get(server, Routes.AgreementFile + "?country=" + country, language);
        return (await server.ReadAsync(response, PlatformJson.Default.SigningStatusAnswer)).File;
    }

    /// <summary>
    /// The edit changes the parsed object in place, and the result then replaces the file. The
    /// texts outside the edit are carried over.
    /// </summary>
    private static void EditFile(PlatformFixture server, Action<JsonObject> edit)
    {
        var path = Path.Combine(server.ContentRoot, "config", "agreements.json");
        var file = JsonNode.Parse(System.IO.File.ReadAllText(path))!.AsObject();
        edit(file);
        System.IO.File.WriteAllText(path, file.ToJsonString());
    }
}
