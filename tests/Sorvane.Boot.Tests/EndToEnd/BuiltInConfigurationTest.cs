/*
 * Launches the app with one built-in configuration file damaged or removed and checks the state
 * start-up ends in, the log line that explains it and that file content stays out of the log. Each
 * case works on its own copy of the built-in folder, placed under the run's root so that it is
 * deleted with the run.
 */
using Engine.Logging;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Tests.EndToEnd;

/// <summary>An app whose built-in configuration is damaged or lacks a section, launched against the real server.</summary>
public sealed class BuiltInConfigurationTest : IAsyncLifetime
{
    private BootRun _run = null!;

    public async Task InitializeAsync() => _run = await BootRun.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// The first two cases still hand over; the last two stop, each in a different state. The
    /// "s3cr3t" value is there to be searched for in the log.
    /// </summary>
    public static TheoryData<string, string?, StartUpState, LogType, string> Cases => new()
    {
        // file, its new text (null: removed), how start-up ends, the line that says why
        { "Config", """{ "key": "s3cr3t", """, StartUpState.HandedOver, LogType.Log, "JsonMapper ToObject JsonData key:Config" },
        { "LocalizeSetting", null, StartUpState.HandedOver, LogType.Error, "Not exist localize setting" },
        { "VersionSetting", """{ "$type": "Staging" }""", StartUpState.StoppedContentUpdateFailed, LogType.Error, "Patch host is empty" },
        { "AppVersion", """{ "major": oops }""", StartUpState.StoppedByError, LogType.Error, "Built-in configuration 'AppVersion' is not a valid AppVersion" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Start_up_ends_the_way_the_damage_allows_and_says_why(string file, string? text, StartUpState end, LogType type, string line)
    {
        var builtIn = Path.Combine(_run.Root, "builtin");
        TestContent.CopyTree(TestContent.BuiltInFolder, builtIn);
        var path = Path.Combine(builtIn, file + ".json");
        if (text is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, text);
        }

        // The root is set in the callback because Launch first assigns the shared built-in folder;
        // a value set before the call would be overwritten.
        _run.Launch(() => BuiltInText.Root = builtIn);

        Assert.Equal(end, _run.RunStartUp());
        Assert.True(_run.Host.LogCapture.Contains(type, line), line);
        Assert.DoesNotContain(_run.Host.LogCapture.Entries, e => e.Message.Contains("s3cr3t", StringComparison.Ordinal));
        if (end == StartUpState.HandedOver)
        {
            // Launch sets the device language to English, and "en" must result even without the
            // localization file.
            Assert.Equal("en", Localization.GetLanguageCode());
            Assert.Empty(_run.Confirms);
        }
    }
}
