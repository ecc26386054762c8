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

    public async Task InitializeAsync() => _run = await BootRun.StartAsync(startServer: false);

    public async Task DisposeAsync() => await _run.DisposeAsync();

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
        if (stored is not null)
        {
            _run.Launch(language: stored);
        }

        _run.Launch(language: given);

        Assert.Equal(expected, Localization.GetLanguageCode());
        Assert.Equal(expected, Preferences.GetString(Localization.PlayerPrefsSaveKey_LanguageCode));
        Assert.Equal(
            SystemVariable.Instance.GetValueString("Localization/" + expected, "Fjd_Data_Updated_Restart"),
            Localization.GetBuildInLocalizeString("Fjd_Data_Updated_Restart"));

        // The choice is on disk: the next launch without the option keeps it.
        _run.Launch();
        Assert.Equal(expected, Localization.GetLanguageCode());
    }

    [Fact]
    public async Task Thai_at_launch_gives_Thai_built_in_texts_and_Thai_game_data()
    {
        await _run.StartServerAsync();
        _run.Launch(language: "th");

        Assert.Equal("มีข้อมูลเกมใหม่ เกมจะปิดลง โปรดเปิดเกมใหม่อีกครั้ง", Localization.GetBuildInLocalizeString("Fjd_Data_Updated_Restart"));
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());

        var gameData = GameObject.FindObjectsOfType<MonoBehaviour>().Single(b => b.GetType().FullName == "GameData.GameData");
        _run.StepUntil(() => (bool)gameData.GetType().GetProperty("IsLoaded")!.GetValue(gameData)! || _run.Confirms.Count > 0);

        Assert.True(_run.Confirms.Count == 0, string.Join("\n", _run.Host.LogCapture.Entries
            .Where(e => e.Type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Exception)
            .Select(e => e.Message + " " + e.Exception)));
        Assert.Equal("th", GlobalVariable.Language);
        Assert.Equal("ดาบเหล็ก", ItemName(gameData, 1001));
    }

    // The game's modules are content, loaded at run time: their types are only reachable by reflection here.
    private static string? ItemName(object gameData, int id)
    {
        var table = gameData.GetType().GetField("itemTable")!.GetValue(gameData)!;
        var get = table.GetType().GetMethods().Single(m => m.Name == "Get" && m.GetParameters().Length == 1);
        var row = get.Invoke(table, [Convert.ChangeType(id, get.GetParameters()[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture)])!;
        return (string?)row.GetType().GetField("Name", BindingFlags.Public | BindingFlags.Instance)!.GetValue(row);
    }
}
