/*
 * Exercises the static service layer (analytics, crash reports, attribution, push messaging)
 * against a real temporary folder. The usual path is to configure the folder, await the dependency
 * check that makes the services available, call them, and read back the JSON-lines files under
 * "services". xUnit builds a new instance per test, so every test has its own folder, but the app
 * object is shared by the process and has to be reset in Dispose.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Services.Tests;

public sealed class ServicesAppTest : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("services-test-").FullName;

    public void Dispose()
    {
        // Reset precedes the delete so the shared app object has let go of the folder before it
        // disappears. Without it this configuration would also leak into the next test, and the
        // unconfigured case depends on finding none.
        ServicesApp.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task Nothing_is_recorded_before_a_check_succeeded()
    {
        ServicesApp.Configure(_root);
        // Both early calls must be dropped quietly, not queued: only "Late" may appear in the file
        // afterwards, and the crash file must not exist at all.
        Analytics.LogEvent("Early");
        CrashReports.Log("early");

        Assert.Equal(DependencyStatus.Available, await ServicesApp.CheckAndFixDependenciesAsync());
        Analytics.LogEvent("Late");

        var lines = ReadLines("analytics.jsonl");
        Assert.Equal(["Late"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.False(File.Exists(Path.Combine(_root, "services", "crash-reports.jsonl")));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_is_reported_not_thrown()
    {
        // A plain file stands where the data folder should be, so no "services" folder can be
        // created beneath it.
        var blocker = Path.Combine(_root, "file");
        await File.WriteAllTextAsync(blocker, "in the way");
        ServicesApp.Configure(blocker);

        Assert.NotEqual(DependencyStatus.Available, await ServicesApp.CheckAndFixDependenciesAsync());
        Assert.Null(ServicesApp.DefaultInstance);
        Assert.Contains(blocker, ServicesApp.LastProblem, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_configuration_the_services_are_unavailable()
    {
        Assert.Equal(DependencyStatus.UnavailableOther, await ServicesApp.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public async Task Records_are_one_json_object_per_line_with_their_fields()
    {
        ServicesApp.Configure(_root);
        await ServicesApp.CheckAndFixDependenciesAsync();

        // The value holds a raw line break and quotes. Unescaped, they would split or corrupt the
        // record, and reading it line by line would fail.
        Analytics.LogEvent("DebugEvent_Step", new Dictionary<string, string> { ["a"] = "line\nbreak \"quoted\"" });
        CrashReports.RecordException(new InvalidOperationException("module failed"));
        Attribution.UpdateServerUninstallToken("tok");

        var analytics = Assert.Single(ReadLines("analytics.jsonl"));
        Assert.Equal("line\nbreak \"quoted\"", analytics.GetProperty("parameters").GetProperty("a").GetString());
        Assert.True(DateTime.TryParse(analytics.GetProperty("time").GetString(), out _));
        var crash = Assert.Single(ReadLines("crash-reports.jsonl"));
        Assert.Equal("non_fatal", crash.GetProperty("kind").GetString());
        Assert.Equal("System.InvalidOperationException", crash.GetProperty("type").GetString());
        Assert.Equal("module failed", crash.GetProperty("message").GetString());
        Assert.Equal("tok", Assert.Single(ReadLines("attribution.jsonl")).GetProperty("token").GetString());
    }

    /// <summary>
    /// The last two names mark the length limit: 40 characters pass and 41 fail. No folder is
    /// configured here, so a bad name throws even while the services are unavailable.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("1abc", false)]
    [InlineData("has space", false)]
    [InlineData("DebugEvent_LoadAssemblyDone", true)]
    [InlineData("a234567890123456789012345678901234567890", true)]
    [InlineData("a2345678901234567890123456789012345678901", false)]
    public void Event_names_are_checked(string name, bool valid)
    {
        if (valid)
        {
            Analytics.LogEvent(name);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => Analytics.LogEvent(name));
        }
    }

    [Fact]
    public async Task The_push_token_reaches_early_and_late_subscribers_and_survives_a_restart()
    {
        ServicesApp.Configure(_root);
        var early = new List<string>();
        PushMessaging.TokenReceived += (_, e) => early.Add(e.Token);
        Assert.Empty(early);

        await ServicesApp.CheckAndFixDependenciesAsync();
        var token = Assert.Single(early);
        Assert.Equal(64, token.Length);

        string? late = null;
        // Subscribing after the token is known calls the handler at once, which is why the value
        // is asserted without any further step.
        PushMessaging.TokenReceived += (_, e) => late = e.Token;
        Assert.Equal(token, late);

        // Reset followed by Configure on the same folder stands for a restart, so an equal token
        // must have come from what the folder kept.
        ServicesApp.Reset();
        ServicesApp.Configure(_root);
        await ServicesApp.CheckAndFixDependenciesAsync();
        Assert.Equal(token, PushMessaging.Token);
    }

    [Fact]
    public async Task A_full_disk_drops_records_without_throwing()
    {
        // Mounting needs root on Linux; anywhere else the test returns early and passes without
        // checking anything.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return;
        }

        var mount = Path.Combine(_root, "tiny");
        Directory.CreateDirectory(mount);
        Run("mount", $"-t tmpfs -o size=64k tmpfs {mount}");
        try
        {
            ServicesApp.Configure(mount);
            Assert.Equal(DependencyStatus.Available, await ServicesApp.CheckAndFixDependenciesAsync());
            var big = new string('x', 8 * 1024);
            // Twenty messages of 8 KiB come to 160 KiB against a 64 KiB mount, so the disk fills
            // well before the loop ends.
            for (var i = 0; i < 20; i++)
            {
                CrashReports.Log(big);
            }

            var log = ServicesApp.DefaultInstance!.CrashLog;
            Assert.True(log.DroppedRecords > 0);
            Assert.Contains("No space left on device", log.LastError!.Message, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            // The app is reset before unmounting because a file still open there would keep the
            // mount busy. Unmounting must in turn precede the recursive delete in Dispose.
            ServicesApp.Reset();
            Run("umount", mount);
        }
    }

    private List<JsonElement> ReadLines(string file) =>
        File.ReadAllLines(Path.Combine(_root, "services", file))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .ToList();

    private static void Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {args}: {p.StandardError.ReadToEnd()}");
    }
}
