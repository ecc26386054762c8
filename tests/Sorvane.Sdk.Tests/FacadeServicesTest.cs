/*
 * Drives the app's SDK facade against a real service and checks what the game and the player get
 * back, on success and on failure. The constructor brings the facade to the state after a login,
 * through FacadeRun, which also records the events the facade fires. A test makes a call, steps
 * frames until the expected event or callback has been recorded, and then compares the records.
 * Failures are provoked with fault rules or by stopping the server. The private helpers at the end
 * turn callbacks, tasks and database rows into plain values.
 */
using System.IO.Compression;
using Backend.Faults;
using Engine.Logging;
using Microsoft.Data.Sqlite;
using QPL.Modules.Services;
using Sorvane.Boot.Config;
using Sorvane.Boot.Content;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk.Tests;

/// <summary>Gift codes, reports, the survey, the word filter, translation and storage through the facade, end to end.</summary>
public sealed class FacadeServicesTest : IDisposable
{
    /// <summary>
    /// Start signs the region's agreements on the device by default, so these tests do not deal
    /// with them.
    /// </summary>
    private readonly FacadeRun _run = FacadeRun.Start();

    public FacadeServicesTest()
    {
        // The facade is initialized before it logs in. The proxies then supply predictable texts,
        // "message" or "language" followed by the argument, which the tests look for.
        _run.Initialize();
        _run.QuickLogin();
        _run.RegisterGameProxies();
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_gift_code_is_redeemed_once_and_every_failure_reaches_the_game_as_one()
    {
        // The empty code is turned down with the game's message 247, which the registered proxy
        // renders as "message 247".
        _run.Facade.SendCDKeyCode("");
        _run.Facade.SendCDKeyCode("WELCOME2026");
        _run.Run.StepUntil(() => _run.GiftCodes.Count == 2, "the redemption");
        // The lower-case spelling counts as the same code, so this is refused as already redeemed.
        _run.Facade.SendCDKeyCode("welcome2026");
        _run.Run.StepUntil(() => _run.GiftCodes.Count == 3, "the second redemption");

        // The service handles the request in full and the answer is lost: a failure here, and the code is taken.
        _run.Run.Faults.Add(new FaultRule("/api/giftcodes/redeem", FaultKind.DropAnswer));
        _run.Facade.SendCDKeyCode("SPRING2025");
        _run.Run.StepUntil(() => _run.GiftCodes.Count == 4, "the dropped redemption");

        Assert.Equal(
            [(false, "message 247"), (true, "Redeemed: 100 gems"), (false, "You have redeemed this gift code already."),
             (false, Localization.GetBuildInLocalizeString("CDKey_Request_Failed"))],
            _run.GiftCodes);
        // Four attempts raise one return code; the other outcomes reach the game through the gift
        // code event alone.
        Assert.Equal([AppSDKManager.GiftCodeRedeemedReturnCode], _run.ReturnCodes.Select(r => r.Code));
        Assert.Equal(0, _run.Loading);
        // The suffix must not appear in any captured log line, whichever of the attempts wrote it.
        Assert.DoesNotContain(_run.Run.Host.LogCapture.Entries, e => e.Message.Contains(SdkSettings.GiftCodeSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_report_reaches_the_service_even_without_a_remark_and_a_lost_one_shows_its_error()
    {
        _run.Facade.Report(ReportType.Scam, "9001", "Mallory", "Sold me a fake sword", "");
        // Two waits are needed: the row can be in the database before the answer has come back and
        // hidden the busy indicator.
        _run.Run.StepUntil(() => Reports().Count == 1, "the stored report");
        _run.Run.StepUntil(() => _run.Loading == 0, "the busy indicator");
        // The type is stored as text, "3" for Scam, and the missing remark as an empty string, not
        // as NULL.
        Assert.Equal(("9001", "Mallory", "3", ""), Reports()[0]);

        _run.Run.Faults.Add(new FaultRule("/api/reports", FaultKind.ServerError));
        _run.Facade.Report(ReportType.Other, "9002", "Eve", "Spam", "in chat");
        _run.Run.StepUntil(() => _run.ReturnCodes.Count == 1, "the error notice");
        Assert.Equal(AppSDKManager.PlatformErrorReturnCode, _run.ReturnCodes[0].Code);
        Assert.Equal(0, _run.Loading);
        Assert.Single(Reports());

        _run.Facade.Report(ReportType.Other, "", "Eve", "Spam", "x");
        // No frame is stepped before this, so the empty id has to be caught within the call
        // itself.
        Assert.True(_run.Run.Host.LogCapture.Contains(LogType.Error, "Report user id empty"));
    }

    [Fact]
    public void The_survey_opens_in_the_browser_and_an_answer_sent_from_its_page_counts_as_submitted()
    {
        Assert.False(Survey(_run.Facade.GetSurveyStatus));
        Assert.False(Survey(_run.Facade.ShowSurvey));
        var page = Assert.Single(_run.Run.Browser.Opened);
        Assert.StartsWith("/survey/" + SdkSettings.SurveyKey + "?sso_token=", page.PathAndQuery, StringComparison.Ordinal);

        // The player answers on the page.
        var token = Uri.UnescapeDataString(page.Query[(page.Query.IndexOf('=') + 1)..]);
        // The token now travels in the form, so the address is cut back to its path. It was
        // unescaped above because the form encoding escapes it again.
        SdkRun.Block(() => PlatformClient.Current.PostFormAsync(new Uri(page.GetLeftPart(UriPartial.Path)),
            [new("sso_token", token), new("fun", "5"), new("again", "yes")], null));

        Assert.True(Survey(_run.Facade.GetSurveyStatus));
        // ShowSurvey answers false before and after completion alike. What shows that it held back
        // is the unchanged count of opened pages and the log line.
        Assert.False(Survey(_run.Facade.ShowSurvey));
        Assert.Single(_run.Run.Browser.Opened);
        Assert.True(_run.Run.Host.LogCapture.Contains(LogType.Log, "Survey completed"));
    }

    [Fact]
    public void The_word_filter_judges_names_and_chat_once_its_list_is_ready()
    {
        // Without a list even a harmless name is refused, and a chat line comes back unmasked but
        // not fit to send.
        Assert.False(_run.Await(_run.Facade.VerifyBlockTextAsnyc("Hero"), "not ready"));
        var early = _run.Await(_run.Facade.TryMaskChatMessageAsync("hi"), "not ready")!;
        Assert.Equal((true, "hi", false), (early.original, early.maskMessage, early.canSendServer));

        // Published before detection is initialized, so that the list fetched then is this one.
        // The exclamation mark makes "kill" a severe word.
        File.WriteAllText(_run.Run.PublishedFile("blocked-words.json"), """{ "version": "2", "words": [ "cheat", "scam", "!kill" ] }""");
        _run.Facade.InitBlacklistedWordDetection();
        // The verdict itself is polled, because "Hero" being accepted is the sign that the list
        // has arrived.
        _run.Run.StepUntil(() => _run.Await(_run.Facade.VerifyBlockTextAsnyc("Hero"), "a name"), "the word list");

        Assert.False(_run.Await(_run.Facade.VerifyBlockTextAsnyc("xXCheaterXx"), "a name"));
        // The three values are unchanged, text and may be sent. An ordinary hit is masked and
        // still sent, (false, masked, true); a severe one is masked and held back, (false, masked,
        // false).
        Assert.Equal((true, "good game", true), Chat("good game"));
        Assert.Equal((false, "that is a ****", true), Chat("that is a scam"));
        Assert.Equal((false, "I will **** you", false), Chat("I will kill you"));
    }

    [Fact]
    public void Without_the_service_the_word_filter_reads_the_archive_the_app_ships()
    {
        // The folder is a static setting; it is kept here and put back in the finally block so
        // that later tests do not read the temporary one.
        var streaming = ContentUpdateManager.StreamingAssetsFolder;
        var folder = Directory.CreateTempSubdirectory("streaming-").FullName;
        try
        {
            ContentUpdateManager.StreamingAssetsFolder = folder;
            Directory.CreateDirectory(Path.Combine(folder, "QPLSDK"));
            // The writer is disposed before the archive, and disposing the archive completes the
            // zip file, so this block must end before detection reads it.
            using (var archive = ZipFile.Open(Path.Combine(folder, "QPLSDK", SdkSettings.PlatformId + ".zip"), ZipArchiveMode.Create))
            using (var writer = new StreamWriter(archive.CreateEntry("words.json").Open()))
            {
                writer.Write("""{ "version": "0", "words": [ "griefer" ] }""");
            }

            // With the server gone before detection starts, the list has to come from the archive.
            SdkRun.Block(_run.Run.StopServerAsync);
            _run.Facade.InitBlacklistedWordDetection();
            _run.Run.StepUntil(() => _run.Await(_run.Facade.VerifyBlockTextAsnyc("Hero"), "a name"), "the word list");
            Assert.False(_run.Await(_run.Facade.VerifyBlockTextAsnyc("a griefer"), "a name"));
        }
        finally
        {
            ContentUpdateManager.StreamingAssetsFolder = streaming;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_chat_line_is_translated_once_and_a_line_without_a_target_language_is_left_alone()
    {
        var calls = new List<(bool, string?)>();
        _run.Facade.Translate(7, "Hello", 1, (ok, t) => calls.Add((ok, t?.Translation?.TranslatedText)));
        // Asked while the first call for the same message and group is still under way: this
        // caller's callback stays out of the list.
        _run.Facade.Translate(7, "Hello", 1, (ok, t) => calls.Add((ok, "second caller")));
        _run.Run.StepUntil(() => calls.Count == 1, "the translation");
        // Gives a late second answer time to show up before the third call, which is then answered
        // at once from the kept translation.
        _run.Run.Host.Step(5);
        _run.Facade.Translate(7, "Hello", 1, (ok, t) => calls.Add((ok, t?.Translation?.TranslatedText)));

        Assert.Equal([(true, "Bonjour"), (true, "Bonjour")], calls);
        Assert.True(_run.Facade.TryGetTranslation(7, 1, out var kept));
        Assert.Equal("language en", kept!.SourceLanguage);

        // Without this the next call would be answered from the kept translation, whatever the
        // target language.
        _run.Facade.ClearTranslationCacheGroup(1);
        // An empty language makes the proxy answer (false, ""), meaning there is no target.
        _run.RegisterGameProxies(translateTo: "");
        _run.Facade.Translate(7, "Hello", 1, (ok, t) => calls.Add((ok, "no target")));
        _run.Run.Host.Step(5);
        Assert.Equal(2, calls.Count);
        Assert.False(_run.Facade.TryGetTranslation(7, 1, out _));
    }

    [Fact]
    public void An_upload_ends_with_its_download_address_or_once_with_its_failure()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("upload-").FullName, "shots", "shot-1.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [1, 2, 3, 4]);
        var ends = new List<(bool Ok, string Url)>();
        var storage = new AppSdkStorageManager();

        storage.UploadFile(file, QPLStorageShelfTime.THREE_DAYS, (ok, url) => ends.Add((ok, url)));
        _run.Run.StepUntil(() => ends.Count == 1, "the upload");
        Assert.True(ends[0].Ok);
        Assert.EndsWith("/shot-1.png", ends[0].Url, StringComparison.Ordinal);
        // The handler belongs to the SDK environment and is needed again for the second upload, so
        // the client must not dispose it.
        using (var http = new HttpClient(SdkEnvironment.Current.Handler, disposeHandler: false))
        {
            Assert.Equal([1, 2, 3, 4], SdkRun.Block(() => http.GetByteArrayAsync(ends[0].Url)));
        }

        _run.Run.Faults.Add(new FaultRule("/api/storage/files", FaultKind.DropAnswer));
        storage.UploadFile(file, QPLStorageShelfTime.EIGHT_DAYS, (ok, url) => ends.Add((ok, url)));
        _run.Run.StepUntil(() => ends.Count == 2, "the failed upload");
        // Extra frames would bring out a second failure callback; the list must still hold two
        // entries.
        _run.Run.Host.Step(5);
        Assert.Equal([(true, ends[0].Url), (false, "")], ends);
        Assert.True(_run.Run.Host.LogCapture.Contains(LogType.Error, "Upload shot-1.png Error: "));
    }

    private (bool, string, bool) Chat(string line)
    {
        var verdict = _run.Await(_run.Facade.TryMaskChatMessageAsync(line), "a chat line")!;
        return (verdict.original, verdict.maskMessage, verdict.canSendServer);
    }

    /// <summary>
    /// GetSurveyStatus and ShowSurvey share this callback shape, so the method itself is passed in.
    /// The nullable answer keeps "not yet answered" apart from false.
    /// </summary>
    private bool Survey(Action<Action<bool>?> ask)
    {
        bool? answer = null;
        ask(a => answer = a);
        _run.Run.StepUntil(() => answer is not null, "the survey");
        return answer!.Value;
    }

    /// <summary>
    /// Reads the service's own database, oldest report first. Read-only mode keeps the test from
    /// changing it, and without pooling the file is let go when the connection is disposed.
    /// GetString throws on NULL, so a missing value fails the test.
    /// </summary>
    private List<(string, string, string, string)> Reports()
    {
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_run.Run.ServerData, "platform.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT reported_user_id, nickname, type, remark FROM reports ORDER BY created_at";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string, string, string)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }

        return rows;
    }
}
