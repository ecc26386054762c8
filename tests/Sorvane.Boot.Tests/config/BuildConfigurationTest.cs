/*
 * Tests how the version setting and the app version are read from built-in JSON, and what is
 * logged when that fails. A test writes its files through the BuiltInFolder fixture and only then
 * reads VersionSetting.Instance or AppVersion.Instance, so what it reads comes from those files.
 * The headless host captures the log, which the failure tests search for the expected error and
 * for text that must stay out. xUnit makes a new instance of the class for each test case, so host
 * and folder are fresh each time.
 */
using Engine.Hosting;
using Engine.Logging;
using Sorvane.Boot.Config.CustomBuild;

namespace Sorvane.Boot.Tests.Config;

public sealed class BuildConfigurationTest : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host exists before the built-in folder, and
    /// Dispose takes them down in reverse.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly BuiltInFolder _builtIn = new();

    public void Dispose()
    {
        _builtIn.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(1, 2, 3, 4, "", "", "1.2.3", "1.2.3.4", "1.2", "1.2.3.4", "1.2.3.4")]
    [InlineData(0, 0, 0, 0, "abc", "", "0.0.0", "0.0.0.0", "0.0", "abc", "abc")]
    [InlineData(0, 0, 0, 0, "", "", "0.0.0", "0.0.0.0", "0.0", "0.0.0.0", "0.0.0.0")]
    [InlineData(1, 0, 12, 7, "", "2024", "1.0.12", "1.0.12.7", "1.0", "1.0.12.7", "1.0.12.7.2024")]
    public void Version_texts(int major, int minor, int build, int bundle, string commit, string date,
        string buildApp, string appBundle, string preview, string version, string full)
    {
        // The setting is needed too, because the full text depends on its environment, as the
        // production test shows.
        _builtIn.WriteVersionSetting([]);
        _builtIn.Write("AppVersion",
            $$"""{"major":{{major}},"minor":{{minor}},"build":{{build}},"bundle":{{bundle}},"commitID":"{{commit}}","buildDate":"{{date}}"}""");

        var v = AppVersion.Instance!;
        Assert.Equal(buildApp, v.BuildAppVersion);
        Assert.Equal(appBundle, v.AppBundleVersion);
        Assert.Equal(preview, v.PreviewAppVersion);
        Assert.Equal(version, v.Version);
        Assert.Equal(full, v.FullVersionString);
    }

    [Fact]
    public void Production_shows_the_four_numbers_whatever_the_commit_and_date()
    {
        _builtIn.WriteVersionSetting([], type: "Production");
        _builtIn.Write("AppVersion", """{"major":2,"minor":1,"build":0,"bundle":0,"commitID":"abc","buildDate":"2024"}""");

        Assert.True(VersionSetting.Instance!.IsProductionMode);
        Assert.IsType<Production>(VersionSetting.Instance);
        Assert.Equal("2.1.0.0", AppVersion.Instance!.FullVersionString);
    }

    [Fact]
    public void Connections_are_found_by_name()
    {
        _builtIn.WriteVersionSetting([],
            extra: """ "connectInfo": [ {"name":"Patch","host":"https://a/","port":443}, {"name":"Platform","host":"https://b/"} ], """);
        var setting = VersionSetting.Instance!;

        Assert.Equal("https://a/", setting.GetConnectInfo("Patch")!.host);
        // Names are matched by case, and a miss gives null instead of an exception.
        Assert.Null(setting.GetConnectInfo("patch"));
        Assert.Null(setting.GetConnectInfo("Nothing"));

        // A known name has its host replaced, while an unknown one such as "Extra" gets an entry
        // of its own.
        setting.SetConnectionHost("Patch", "https://127.0.0.1:5001/");
        setting.SetConnectionHost("Extra", "https://c/");
        Assert.Equal("https://127.0.0.1:5001/", setting.GetConnectInfo("Patch")!.host);
        Assert.Equal("https://c/", setting.GetConnectInfo("Extra")!.host);
    }

    /// <summary>
    /// The rows fail in different ways: a syntax error reported with its line, an unknown $type, an
    /// array where an object is needed, and a null that parses but holds nothing.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "Development", "hotUpdate": tru }""", "line 1")]
    [InlineData("""{ "$type": "Staging", "hotUpdate": true }""", "VersionSetting")]
    [InlineData("""[1, 2]""", "VersionSetting")]
    [InlineData("""null""", "empty")]
    public void A_malformed_version_setting_is_a_logged_error_not_a_crash(string text, string fragment)
    {
        _builtIn.Write("VersionSetting", text);

        // This first read is what triggers the load, so it has to come before the log is examined.
        Assert.Null(VersionSetting.Instance);
        var error = Assert.Single(_host.LogCapture.Entries, e => e.Type == LogType.Error);
        Assert.Contains("'VersionSetting'", error.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_app_version_is_none_with_its_name_logged()
    {
        Assert.Null(AppVersion.Instance);
        Assert.True(_host.LogCapture.Contains(LogType.Error, "'AppVersion' is missing"));
    }

    [Fact]
    public void A_secret_in_a_malformed_file_never_reaches_the_log()
    {
        // The broken token comes after the secret, so the parser has already passed the secret
        // when it fails; an error message quoting the text would leak it.
        _builtIn.Write("AppVersion", """{"major":1, "storeId":"s3cr3t-key", "minor": oops}""");

        Assert.Null(AppVersion.Instance);
        Assert.DoesNotContain(_host.LogCapture.Entries, e => e.Message.Contains("s3cr3t", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows sit on the edges of the int range. 2147483647 is taken, but one more is refused and
    /// the bundle keeps the file's 5, where an unchecked cast would have given -2147483648.
    /// </summary>
    [Theory]
    [InlineData(7L, true, 7)]
    [InlineData(2147483647L, true, 2147483647)]
    [InlineData(2147483648L, false, 5)]
    [InlineData(-2147483649L, false, 5)]
    public void The_run_time_content_version_is_never_wrapped_into_32_bits(long runTime, bool taken, int bundle)
    {
        _builtIn.WriteVersionSetting([]);
        _builtIn.Write("AppVersion", """{"major":1,"minor":0,"build":0,"bundle":5}""");

        Assert.Equal(taken, AppVersion.Instance!.TrySetBundleFromRunTime(runTime));
        Assert.Equal(bundle, AppVersion.Instance.bundle);
    }
}
