/*
 * Checks how the launch language is chosen, stored and used for texts and game data. Launch passes
 * the language as an option, Localization settles on a code and keeps it in Preferences, and later
 * launches of the same run read it back. Most checks need only Launch, without running start-up.
 * The last theory also starts the server and runs start-up, because the game's tables come with
 * the content.
 */
using System.Reflection;
using Engine.Core;
using Engine.Prefs;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Tests.EndToEnd;

/// <summary>The language given at launch, as the app's --language option passes it.</summary>
public sealed class LanguageOptionTest : IAsyncLifetime
{
    private BootRun _run = null!;

    /// <summary>
    /// Started without a server, since choosing a language needs none. The test that loads game
    /// data starts it itself.
    /// </summary>
    public async Task InitializeAsync() => _run = await BootRun.StartAsync(startServer: false);

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// A language given now wins over the stored one, the stored one wins over the default, and
    /// with neither the choice is \"en\".
    /// </summary>
    public static TheoryData<string?, string?, string> Cases() => new()
    {
        // stored by an earlier launch, given now, chosen
        { null, "th", "th" },
        { "en", "th", "th" },
        { "th", null, "th" },
        { null, null, "en" },
        { "th", "ar", "ar" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_given_language_becomes_the_stored_choice_and_picks_the_built_in_texts(string? stored, string? given, string expected)
    {
        // An extra launch puts the earlier choice in the preferences by the same way a player's
        // choice gets there.
        if (stored is not null)
        {
            _run.Launch(language: stored);
        }

        _run.Launch(language: given);

        Assert.Equal(expected, Localization.GetLanguageCode());
        Assert.Equal(expected, Preferences.GetString(Localization.PlayerPrefsSaveKey_LanguageCode));
        // Looks the text up directly under the expected language, so the check follows the text
        // files instead of repeating their wording.
        Assert.Equal(
            SystemVariable.Instance.GetValueString("Localization/" + expected, "Fjd_Data_Updated_Restart"),
            Localization.GetBuildInLocalizeString("Fjd_Data_Updated_Restart"));

        // The choice is on disk: the next launch without the option keeps it.
        _run.Launch();
        Assert.Equal(expected, Localization.GetLanguageCode());
    }

    [Fact]
    public void A_stored_language_the_build_does_not_offer_gives_one_warning_and_the_first_launch_choice()
    {
        // What an edited preferences file or a withdrawn language leaves behind.
        _run.Launch(language: "xx");

        Assert.Equal("en", Localization.GetLanguageCode());
        // Asked a second time on purpose: the single warning expected below shows that a repeated
        // query does not warn again.
        Assert.Equal("en", Localization.GetLanguageCode());
        var warnings = _run.Host.LogCapture.Entries.Where(e => e.Type == Engine.Logging.LogType.Warning && e.Message.Contains("'xx'", StringComparison.Ordinal));
        Assert.Single(warnings);
        // The fallback has replaced \"xx\" in the preferences too, so the unknown code does not
        // come back at the next launch.
        Assert.Equal("en", Preferences.GetString(Localization.PlayerPrefsSaveKey_LanguageCode));
        Assert.Equal(["en", "th", "ar"], Localization.OfferedLanguageCodes());
    }

    [Fact]
    public void Every_offered_language_has_every_built_in_text_and_its_table_texts()
    {
        _run.Launch();
        // The English file serves as the list of required keys. A key added there must be added
        // for the other offered languages too, or this test fails.
        var english = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.BuiltInFolder, "Localization", "en.json")))!.AsObject();
        foreach (var code in Localization.OfferedLanguageCodes())
        {
            foreach (var (key, _) in english)
            {
                Assert.False(string.IsNullOrEmpty(SystemVariable.Instance.GetValueString("Localization/" + code, key)), $"'{code}' has no built-in text '{key}'");
            }

            // Only the presence of the table file is checked here, not its contents.
            Assert.True(File.Exists(Path.Combine(TestContent.RepoRoot, "content", "tables", "Localize", $"localize_{code}.asset")), $"'{code}' has no table texts");
        }
    }

    [Theory]
    [InlineData("th", "มีข้อมูลเกมใหม่ เกมจะปิดลง โปรดเปิดเกมใหม่อีกครั้ง", "ดาบเหล็ก")]
    [InlineData("ar", "تتوفر بيانات جديدة للعبة. سيتم إغلاق اللعبة؛ يرجى تشغيلها من جديد.", "سيف حديدي")]
    public async Task A_language_at_launch_gives_its_built_in_texts_and_its_game_data(string language, string restartText, string ironSword)
    {
        await _run.StartServerAsync();
        _run.Launch(language: language);

        Assert.Equal(restartText, Localization.GetBuildInLocalizeString("Fjd_Data_Updated_Restart"));
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());

        // Single throws unless exactly one such object exists, so a missing or doubled GameData
        // fails here.
        var gameData = GameObject.FindObjectsOfType<MonoBehaviour>().Single(b => b.GetType().FullName == "GameData.GameData");
        // A dialog also ends the wait, so a failed load shows up in the next check with the logged
        // errors instead of as a wait that never ends.
        _run.StepUntil(() => (bool)gameData.GetType().GetProperty("IsLoaded")!.GetValue(gameData)! || _run.Confirms.Count > 0);

        Assert.True(_run.Confirms.Count == 0, string.Join("\n", _run.Host.LogCapture.Entries
            .Where(e => e.Type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Exception)
            .Select(e => e.Message + " " + e.Exception)));
        Assert.Equal(language, GlobalVariable.Language);
        Assert.Equal(ironSword, ItemName(gameData, 1001));
    }

    // The game's modules are content, loaded at run time: their types are only reachable by reflection here.
    private static string? ItemName(object gameData, int id)
    {
        var table = gameData.GetType().GetField("itemTable")!.GetValue(gameData)!;
        // Picks the overload with one parameter, the key. Single throws if the table has none or
        // several of them.
        var get = table.GetType().GetMethods().Single(m => m.Name == "Get" && m.GetParameters().Length == 1);
        // Reflection does not turn a boxed int into, say, a uint, so the id is first converted to
        // the key type that Get declares.
        var row = get.Invoke(table, [Convert.ChangeType(id, get.GetParameters()[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture)])!;
        return (string?)row.GetType().GetField("Name", BindingFlags.Public | BindingFlags.Instance)!.GetValue(row);
    }
}
