/*
 * Tests the lookup of built-in configuration sections and the language choice and texts that rest
 * on it. A test lists its section files in the version setting, writes them, and then reads
 * through SystemVariable or Localization. Failed lookups give defaults instead of exceptions, so
 * the tests also search the captured log for the lines that report them, and check that values
 * from the files do not appear there.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Prefs;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;

namespace Sorvane.Boot.Tests.Config;

public sealed class SystemVariableTest : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly BuiltInFolder _builtIn = new();

    public SystemVariableTest()
    {
        // The device language is static and a language test may have left it at "Thai", so it is
        // set again before each test.
        Localization.DeviceLanguageName = "English";
    }

    public void Dispose()
    {
        _builtIn.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Sections_come_from_the_listed_files_and_convert_their_values()
    {
        // "Missing" is listed but never written. Loading must carry on past it, since NexaConfig
        // comes later in the list and is still expected.
        _builtIn.WriteVersionSetting(["SystemSwitch", "Config", "Missing", "NexaConfig"])
            .Write("SystemSwitch", """{"on": true}""")
            .Write("Config", """{"x": "12", "n": 12, "d": "2.5", "big": 9000000000, "flag": "true", "nested": {"a": {"b": 3}, "k": "v"}}""")
            .Write("NexaConfig", """{"LiveChat": true, "TicketService": false}""");
        var map = SystemVariable.Instance;

        // Conversion works both ways: the text "12" reads as an int, and the number 12 reads as
        // text.
        Assert.Equal(12, map.GetValueInt("Config", "x"));
        Assert.Equal("12", map.GetValueString("Config", "n"));
        Assert.Equal(2.5, map.GetValueDouble("Config", "d"));
        // 9000000000 does not fit in an int, so the long getter must not go through one.
        Assert.Equal(9000000000L, map.GetValueLong("Config", "big"));
        Assert.True(map.GetValueBool("Config", "flag"));
        // Further arguments walk down into nested objects; a key missing on the way gives the
        // type's default.
        Assert.Equal("v", map.GetValueString("Config", "nested", "k"));
        Assert.Equal(0, map.GetValueInt("Config", "nested", "missing"));
        Assert.True(map.GetValueBool("SystemSwitch", "on"));
        Assert.True(map.GetNexaConfig("LiveChat"));
        Assert.False(map.GetNexaConfig("TicketService"));
        Assert.True(_host.LogCapture.Contains(LogType.Log, "Resources Load fileName:Missing, Exception:"));
    }

    [Fact]
    public void A_missing_section_or_key_gives_the_default_after_its_log_lines()
    {
        _builtIn.WriteVersionSetting(["Config"]).Write("Config", """{"x": "s3cr3t"}""");

        // The section itself is absent here, which logs one line for the section and a warning for
        // the key before giving false.
        Assert.False(SystemVariable.Instance.GetNexaConfig("LiveChat"));
        Assert.True(_host.LogCapture.Contains(LogType.Log, "Json map not have key: NexaConfig"));
        Assert.True(_host.LogCapture.Contains(LogType.Warning, "SystemVariable CheckContainsKey key:LiveChat, is not Contains !!"));
        // Here the section exists and only the key is missing; the text default is an empty
        // string, not null.
        Assert.Equal(string.Empty, SystemVariable.Instance.GetValueString("Config", "y"));

        // A section's values (settings, shared secrets) stay out of the log when one of its keys is missing.
        Assert.DoesNotContain(_host.LogCapture.Entries, e => e.Message.Contains("s3cr3t", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are an object cut off after the secret, an array in place of an object, and bare
    /// text. In all three the secret is part of what the parser was given, so the message must not
    /// quote it.
    /// </summary>
    [Theory]
    [InlineData("""{"key": "s3cr3t", """)]
    [InlineData("""["s3cr3t"]""")]
    [InlineData("""s3cr3t""")]
    public void A_file_that_does_not_parse_is_logged_by_name_and_position_only(string text)
    {
        _builtIn.WriteVersionSetting(["Config"]).Write("Config", text);

        Assert.Equal(string.Empty, SystemVariable.Instance.GetValueString("Config", "key"));
        // Single also requires that the failure is reported only once.
        var line = Assert.Single(_host.LogCapture.Entries, e => e.Message.StartsWith("JsonMapper ToObject JsonData", StringComparison.Ordinal));
        Assert.Contains("key:Config", line.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Lobby_names_follow_their_order_once_each()
    {
        _builtIn.WriteVersionSetting(["Lobby"]).Write("Lobby", """
            {"lobbies": [ {"LobbyName": "b", "Order": 2}, {"LobbyName": "a", "Order": 1}, {"LobbyName": "c"},
                          {"LobbyName": "a", "Order": 3}, {"LobbyName": "d", "Order": "x"} ]}
            """);

        // "c" has no Order and "d" has one that is not a number; both come before Order 1, in file
        // order. "a" keeps its first place, and its repeat at 3 is dropped.
        Assert.Equal(["c", "d", "a", "b"], SystemVariable.Instance.GetLobbyNameList("Lobby"));
        // An unknown section gives an empty list, not null.
        Assert.Empty(SystemVariable.Instance.GetLobbyNameList("None"));
    }

    /// <summary>
    /// Columns: stored preference, device language, expected code, and the preference afterwards,
    /// where null means it stays as stored. A stored "th" beats an English device, while French is
    /// not offered and falls back to "en", which is then stored.
    /// </summary>
    [Theory]
    [InlineData(null, "English", "en", "en")]
    [InlineData(null, "Thai", "th", "th")]
    [InlineData(null, "French", "en", "en")]
    [InlineData("th", "English", "th", null)]
    // A stored language the setting does not offer finds no texts: it is chosen again, as on a first launch.
    [InlineData("de", "Thai", "th", "th")]
    public void The_language_comes_from_the_stored_choice_then_the_device(string? stored, string device, string code, string? storedAfter)
    {
        _builtIn.WriteVersionSetting(["LocalizeSetting"]).Write("LocalizeSetting", """{"English": "en", "Thai": "th"}""");
        if (stored is not null)
        {
            Preferences.SetString("Language", stored);
        }

        Localization.DeviceLanguageName = device;

        // This call may also store the code it chose, so the preference is read after it.
        Assert.Equal(code, Localization.GetLanguageCode());
        Assert.Equal(storedAfter ?? stored, Preferences.GetString("Language"));
    }

    /// <summary>
    /// With no list of languages, even the stored "de" is passed over for "en", yet it stays
    /// stored.
    /// </summary>
    [Fact]
    public void Without_a_localize_setting_the_language_is_english_and_the_preference_untouched()
    {
        _builtIn.WriteVersionSetting(["Config"]).Write("Config", "{}");
        Preferences.SetString("Language", "de");

        Assert.Equal("en", Localization.GetLanguageCode());
        Assert.Equal("de", Preferences.GetString("Language"));
        Assert.True(_host.LogCapture.Contains(LogType.Error, "Not exist localize setting"));
    }

    [Fact]
    public void Built_in_texts_fall_back_to_english_then_to_the_key()
    {
        // Fjd_B is missing from the Thai file and the storage key from both, so the three lookups
        // below stop at Thai, at English and at the key between # marks.
        _builtIn.WriteVersionSetting(["LocalizeSetting", "Localization/en", "Localization/th"])
            .Write("LocalizeSetting", """{"English": "en", "Thai": "th"}""")
            .Write("Localization/en", """{"Fjd_A": "A en", "Fjd_B": "B en"}""")
            .Write("Localization/th", """{"Fjd_A": "A th"}""");
        Localization.ChangeLanguage("th");

        Assert.Equal("A th", Localization.GetBuildInLocalizeString("Fjd_A"));
        Assert.Equal("B en", Localization.GetBuildInLocalizeString("Fjd_B"));
        Assert.Equal("#Fjd_Storage_Insufficient#", Localization.GetBuildInLocalizeString("Fjd_Storage_Insufficient"));

        // A stored choice beats the device language, so English can only come back here if the
        // reset also forgets the stored "th".
        Localization.ResetLanguageCode();
        Localization.DeviceLanguageName = "English";
        Assert.Equal("A en", Localization.GetBuildInLocalizeString("Fjd_A"));
        Assert.Equal("en", Preferences.GetString("Language"));
    }

    /// <summary>
    /// Only the name's text is judged; no file has to exist. "a/../../b" starts inside the folder
    /// but climbs out of it, and a backslash is refused even without dots, being a separator on
    /// Windows.
    /// </summary>
    [Theory]
    [InlineData("Config", true)]
    [InlineData("Localization/en", true)]
    [InlineData("../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a\\b", false)]
    [InlineData("", false)]
    public void Resource_names_never_leave_the_built_in_folder(string name, bool safe)
    {
        Assert.Equal(safe, BuiltInText.IsSafeName(name));
    }
}
