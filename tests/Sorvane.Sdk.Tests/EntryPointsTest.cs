/*
 * Checks SDK rules that can be settled without a running service: error codes, login types,
 * maintenance windows, the order of agreements, start-up and the word filter. xUnit builds a new
 * instance for each test case, so the constructor gives every case its own headless host, its own
 * temporary folder and a service address where nothing answers, and Dispose removes the host and
 * the folder. Several tests read their verdict from the host's log capture, which makes the exact
 * log wording part of what is tested. The nested classes at the end stand in for the game: they
 * turn callbacks into short strings, or throw.
 */
using Engine.Hosting;
using Engine.Logging;
using QPL.Core;
using QPL.Framework;
using QPL.Modules.Agreement;
using QPL.Modules.BlacklistedWord;

namespace Sorvane.Sdk.Tests;

/// <summary>The entry points' own rules, without a service.</summary>
public sealed class EntryPointsTest : IDisposable
{
    /// <summary>
    /// Built by its initializer, before the constructor body runs. Its LogCapture is what the log
    /// assertions read.
    /// </summary>
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The GUID keeps cases apart: files one case leaves behind are not found by the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sdk-entry-points", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Log switch and environment are static and shared by the whole process, so a test that wants
    /// other values has to set them after this has run.
    /// </summary>
    public EntryPointsTest()
    {
        QPLSDKRunningTimeConfig.ENABLE_LOG = true;

        // Nothing listens on the discard port: calls that reach for the service fail fast and quietly.
        Native.SdkEnvironment.Current = new Native.SdkEnvironment
        {
            ServerRoot = new Uri("http://127.0.0.1:9/"),
            Handler = new SocketsHttpHandler(),
            DataFolder = _folder,
            Browser = new Native.RecordingBrowser(),
        };
    }

    public void Dispose()
    {
        _host.Dispose();
        try
        {
            // When no call has created the folder, this throws DirectoryNotFoundException, which
            // is an IOException and so ends in the catch as well.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Gone already, or a call that reached for the service is still writing its files: only a temporary folder.
        }
    }

    [Theory]
    [InlineData("10", "3", "10-3")]
    [InlineData("10", null, "10")]
    public void The_readable_code_joins_the_code_and_its_base(string code, string? baseCode, string expected)
    {
        // The base error is nested only when the row has one: "10" with "3" reads "10-3", while a
        // null base gives "10" with no dash.
        var error = new QPLError(code, null, baseCode is null ? null : new QPLError(baseCode));

        Assert.Equal(expected, error.GetReadableUniqueCode());
        Assert.Equal(baseCode ?? "", error.GetBaseErrorCode());
        Assert.True(error.IsOccurred());
        // Reads the member twice and expects one shared instance, since other tests recognise
        // success by reference with Assert.Same.
        Assert.Same(QPLError.NoneError, QPLError.NoneError);
        Assert.True(QPLError.NoneError.IsNone());
    }

    [Fact]
    public void Login_types_compare_by_name_and_absent_values_only_equal_each_other()
    {
        QPLLoginType? none = null;
        Assert.True(none == null);
        // The null stands once on the left and once on the right, so a comparison that
        // dereferenced either operand would throw.
        Assert.False(none == QPLLoginType.Guest);
        Assert.False(QPLLoginType.Guest == none);
        Assert.True(QPLLoginType.FromName("applegamecenter") == QPLLoginType.GameCenter);
        Assert.True(QPLLoginType.Guest != QPLLoginType.Facebook);
        // Pins the size of the list: adding or removing a login type means changing this count
        // too.
        Assert.Equal(17, QPLLoginType.All.Count);
    }

    /// <summary>
    /// Columns are state, start, end, server time, verdict and logged line. With state "1" a zero
    /// bound is open: at time 100, (200, 0) is too early and (0, 50) is too late, while (0, 0) has
    /// no limit. In the last row start, end and time are all 100, which still counts. The double
    /// spaces are part of the logged text.
    /// </summary>
    public static readonly TheoryData<string, long?, long?, long, bool, string> Maintenance = new()
    {
        { "0", 0, 0, 100, false, "UnderMaintenance is : false" },
        { "1", null, null, 100, true, "UnderMaintenance TimePeriod == null" },
        { "1", 0, 0, 100, true, "UnderMaintenance in time" },
        { "1", 200, 0, 100, false, "UnderMaintenance  StartAt > curTime" },
        { "1", 0, 50, 100, false, "UnderMaintenance  EndAt < curTime" },
        { "1", 100, 100, 100, true, "UnderMaintenance in time" },
    };

    [Theory]
    [MemberData(nameof(Maintenance))]
    public void Maintenance_holds_inside_its_window_bounds_included(string state, long? start, long? end, long now, bool expected, string line)
    {
        // A null start stands for a record with no period at all, so the end is read only in rows
        // that have both.
        var record = new QPLGameMaintenance
        {
            State = state,
            TimePeriod = start is null ? null : new QPLTimePeriod { StartAt = new QPLTimeValue(start.Value), EndAt = new QPLTimeValue(end!.Value) },
            ServerTime = new QPLTimeValue(now),
        };

        Assert.Equal(expected, record.UnderMaintenance());
        // Has to follow the check above, whose line must be the newest in the capture. The tag is
        // cut off to keep the table rows short.
        Assert.Equal(line, _host.LogCapture.Entries.Last().Message.Replace("[QPLGameMaintenance] ", "", StringComparison.Ordinal));
    }

    [Fact]
    public void A_maintenance_record_without_a_server_time_keeps_the_sdk_time_of_its_first_check()
    {
        // Neither a start nor a server time is set, and the end lies 3600 seconds past the SDK
        // clock, so the window is open when the checks run.
        var record = new QPLGameMaintenance { State = "1", TimePeriod = new QPLTimePeriod { EndAt = new QPLTimeValue(QPLClock.NowSeconds + 3600) } };

        Assert.True(record.UnderMaintenance());
        var kept = record.ServerTime!.Timestamp;
        Assert.True(record.UnderMaintenance());
        Assert.Equal(kept, record.ServerTime.Timestamp);
    }

    /// <summary>
    /// Arguments are the wanted order, the types in the file and the result. Order {3, 1} on {1, 3,
    /// 2, 3} gives 3, 3, 1: both entries of type 3 come first and type 2, not asked for, drops out.
    /// Order {1, 1} on {1, 2} gives the single type 1 entry twice, once per mention. An empty order
    /// leaves the file as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, new[] { 1, 3, 2, 3 }, new[] { 3, 3, 1 })]
    [InlineData(new[] { 1, 1 }, new[] { 1, 2 }, new[] { 1, 1 })]
    [InlineData(new int[0], new[] { 1, 2 }, new[] { 1, 2 })]
    public void The_file_to_sign_is_ordered_by_the_given_types(int[] order, int[] types, int[] expected)
    {
        var status = new QPLAgreementSigningStatus
        {
            FileToBeSigned = new QPLAgreementSigningFile { Agreements = [.. types.Select((t, i) => new QPLAgreement { ID = i, Type = t })] },
        };

        Assert.Equal(expected, status.PrepareFileToBeSigned([.. order])!.Agreements!.Select(a => a.Type));
        // A status without a file answers null; it neither throws nor makes an empty file.
        Assert.Null(new QPLAgreementSigningStatus().PrepareFileToBeSigned([1]));
    }

    [Fact]
    public void Start_up_logs_its_steps_in_order_and_answers_once_with_no_error()
    {
        var sdk = new Tanto(new QPLConfigurationProvider("1001", new TestGame()));
        var answers = new List<QPLError>();

        sdk.Initialize(answers.Add);

        // Assert.Single fails on a second answer as well as on none. No frame is stepped, so the
        // answer has to come before Initialize returns.
        Assert.Same(QPLError.NoneError, Assert.Single(answers));
        // Other components may log in between; filtering by tag keeps their lines out of the
        // ordered comparison.
        var lines = _host.LogCapture.Entries.Select(e => e.Message).Where(m => m.StartsWith("[Tanto]", StringComparison.Ordinal)).ToArray();
        Assert.Equal([
            "[Tanto] tanto Initialize start", "[Tanto] tanto Initialize InitConfiguration", "[Tanto] tanto Initialize ComponentInitializationParameters",
            "[Tanto] tanto Initialize brisk", "[Tanto] tanto Initialize OnPreInit", "[Tanto] tanto Initialize PrepareOperations",
            "[Tanto] tanto Initialize PrepareWebView", "[Tanto] tanto Initialize end!"], lines);
        Assert.Contains("[QPLSDK-LOG] IsEnable : True", _host.LogCapture.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_second_start_up_first_shuts_the_first_down_and_a_game_fault_in_the_callback_stays_in_the_log()
    {
        var sdk = new Tanto(new QPLConfigurationProvider("1001", new TestGame()));
        sdk.Initialize(_ => { });

        sdk.Initialize(_ => throw new InvalidOperationException("the game's own bug"));

        Assert.True(_host.LogCapture.Contains(LogType.Log, "[Tanto] tanto initialized"));
        Assert.True(_host.LogCapture.Contains(LogType.Log, "[Tanto] Uninitialize start"));
        Assert.True(_host.LogCapture.Contains(LogType.Exception, "[Tanto] tanto Initialize end -> Game Exception "));
        // The game's exception is logged under the end step. "Initialize error" is kept for a
        // start-up that itself fails, as in the next test.
        Assert.False(_host.LogCapture.Contains(LogType.Exception, "tanto Initialize error"));
    }

    [Fact]
    public void A_start_up_that_fails_answers_with_900101()
    {
        // The listener throws while start-up is reporting an event; the exception must become an
        // answer and not escape from Initialize.
        var sdk = new Tanto(new QPLConfigurationProvider("1001", new TestGame())) { EventListener = new FailingEvents() };
        QPLError? answer = null;

        sdk.Initialize(e => answer = e);

        Assert.Equal(("900101", null, null), (answer!.Code, answer.Message, answer.BaseError));
        Assert.True(_host.LogCapture.Contains(LogType.Exception, "[Tanto] tanto Initialize error"));
    }

    /// <summary>
    /// The logged name can differ from the method called: GetPreparedAgreementSigningV2 is logged
    /// as GetPreparedAgreementSigning, and GetBlacklistedWordNoCache as PrepareBlacklistedWord.
    /// </summary>
    [Theory]
    [InlineData("survey", "GetPreparedSurvey")]
    [InlineData("agreements", "GetPreparedAgreementSigning")]
    [InlineData("words", "PrepareBlacklistedWord")]
    [InlineData("operations", "GetPreparedOperations")]
    public void Calls_before_start_up_are_logged_and_carried_out(string call, string named)
    {
        var sdk = new Tanto(new QPLConfigurationProvider("1001", new TestGame()));

        // The word call may answer null, so "none" replaces it and the null check below stays
        // meaningful for the other calls.
        object? result = call switch
        {
            "survey" => sdk.GetPreparedSurvey(),
            "agreements" => sdk.GetPreparedAgreementSigningV2(),
            "words" => sdk.GetBlacklistedWordNoCache() ?? "none",
            _ => sdk.GetPreparedOperations(),
        };

        Assert.NotNull(result);
        Assert.True(_host.LogCapture.Contains(LogType.Error, $"[Tanto] Please initialize SDK before using the {named} method!"));
    }

    [Fact]
    public void The_word_filter_masks_found_words_and_withholds_the_severe_ones()
    {
        // The leading exclamation mark makes "scam" severe: chat reports it through the lie
        // callback, while "cheat" goes through the masked one.
        var list = Prepare(["cheat", "!scam"]);
        list.SetAcceptableConsecutiveCharsLength(0);
        // A length of 0 is stored as 1. With that, single hyphens do not hide a word: "c-h-e-a-t"
        // is found and becomes "*-*-*-*-*", hyphens kept.
        Assert.Equal(1, list.AcceptableConsecutiveCharsLength);

        var chat = new ChatAnswers();
        list.ChatMessageDetector!.Detect("no c-h-e-a-t here", chat);
        list.ChatMessageDetector.Detect("a SCAM link", chat);
        list.ChatMessageDetector.Detect("hello", chat);
        var general = new GeneralAnswers();
        // Found despite the capital and the longer word around it; the answer names the list's
        // spelling, "cheat".
        list.GeneralDetector!.Detect("Cheater", general);
        // Lets answers that are delivered on a frame arrive before the lists are compared.
        _host.Step(2);

        Assert.Equal(["masked:no *-*-*-*-* here", "lie:a **** link", "clean:hello"], chat.Answers);
        Assert.Equal(["reject:cheat"], general.Answers);
    }

    [Fact]
    public void Detectors_are_none_until_the_list_is_ready()
    {
        Assert.Null(QPLBlacklistedWordKit.GetPreparedBlacklistedWord());
        Assert.True(_host.LogCapture.Contains(LogType.Error, "[QPLBlacklistedWordKit] Error : Place user PreparedBlacklistedWord init module"));
    }

    /// <summary>
    /// Builds a ready list without a download, through the non-public constructor and the Use
    /// method. Both are looked up at run time, so renaming Use or changing the constructor's
    /// parameters breaks the tests, not the build.
    /// </summary>
    private static QPLBlacklistedWord Prepare(string[] words)
    {
        var list = (QPLBlacklistedWord)Activator.CreateInstance(typeof(QPLBlacklistedWord),
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, null, ["v", ""], null)!;
        // The brackets around words wrap the array as one argument. Passed bare, it would be taken
        // as the argument list itself, one string per parameter.
        typeof(QPLBlacklistedWord).GetMethod("Use", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(list, [words]);
        return list;
    }

    private sealed class FailingEvents : QPLEventListener
    {
        public void OnEvent(string name, IReadOnlyDictionary<string, string> parameters) => throw new InvalidDataException("listener broke");
    }

    /// <summary>
    /// The prefix names the callback that answered, so one ordered list shows both verdict and
    /// text.
    /// </summary>
    private sealed class ChatAnswers : IQPLBlacklistedWordChatMessageDetectionCallback
    {
        public List<string> Answers { get; } = [];

        public void OnNotFound(string originalText) => Answers.Add("clean:" + originalText);

        public void OnFoundButShouldUseMaskedInstead(string maskedText, string originalText, List<string> wordsFound) => Answers.Add("masked:" + maskedText);

        public void OnFoundAndShouldTellALie(string maskedText, string originalText, List<string> wordsFound) => Answers.Add("lie:" + maskedText);
    }

    /// <summary>
    /// This callback has no masked form: a hit is a rejection, recorded with the words found,
    /// joined by commas.
    /// </summary>
    private sealed class GeneralAnswers : IQPLBlacklistedWordGeneralMessageDetectionCallback
    {
        public List<string> Answers { get; } = [];

        public void OnNotFound(string originalText) => Answers.Add("clean:" + originalText);

        public void OnFoundAndShouldReject(string originalText, List<string> wordsFound) => Answers.Add("reject:" + string.Join(",", wordsFound));
    }
}
