/*
 * Checks the configuration files in the repository's built-in folder against one another and
 * against the code that loads them. Read parses a file as plain JSON, while LoadShipped sends it
 * through the app's own loader, so a test can compare the raw text with the loaded setting. The
 * loader's root folder is static state, which LoadShipped changes and then puts back. Only folder
 * paths are taken from TestContent; no content is built.
 */
using System.Text.Json.Nodes;
using Engine.Hosting;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Shell;
using Sorvane.Boot.Tests.EndToEnd;

namespace Sorvane.Boot.Tests.Config;

/// <summary>The app's own built-in configuration, as it ships.</summary>
public sealed class BuiltInResourcesTest
{
    /// <summary>
    /// The name may include a subfolder, as in "Localization/en". A file whose root is not an
    /// object throws here and fails the test.
    /// </summary>
    private static JsonObject Read(string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.BuiltInFolder, name + ".json")),
            documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();

    [Fact]
    public void Every_listed_language_has_every_built_in_text()
    {
        // English is the reference: the other languages are held to exactly this set of keys.
        var english = Read("Localization/en").Select(p => p.Key).ToHashSet();
        // The texts start-up and the first screens show before any content is there.
        Assert.Superset(
            new HashSet<string> { "Fjd_Googleplay_Services_Needupdate", "Fjd_Data_Updated_Restart", "Fjd_Storage_Insufficient", "Fjd_Addressables_Download_Failed" },
            english);
        // Sections are read from the files in this list, so a language file has to be named here
        // as well as exist.
        var files = Read("VersionSetting")["SystemVariableFilePaths"]!.AsArray().Select(n => (string)n!).ToList();

        // The setting maps language names to codes; Distinct checks a code shared by several names
        // once.
        foreach (var code in Read("LocalizeSetting").Select(p => (string)p.Value!).Distinct())
        {
            Assert.Contains("Localization/" + code, files);
            var texts = Read("Localization/" + code);
            // Sorting both sides makes the order within a file irrelevant, while a missing or an
            // extra key still fails.
            Assert.Equal(english.Order(), texts.Select(p => p.Key).Order());
            Assert.All(texts, p => Assert.False(string.IsNullOrWhiteSpace((string?)p.Value), $"{code}: {p.Key}"));
        }
    }

    [Fact]
    public void Every_listed_configuration_file_ships()
    {
        foreach (var file in Read("VersionSetting")["SystemVariableFilePaths"]!.AsArray().Select(n => (string)n!))
        {
            Assert.True(File.Exists(Path.Combine(TestContent.BuiltInFolder, file + ".json")), file);
        }
    }

    /// <summary>
    /// Pairs each environment's file name with the enum value and the class that its loaded setting
    /// must have.
    /// </summary>
    public static TheoryData<string, BuildVersion, Type> Environments() => new()
    {
        { "Development", BuildVersion.Development, typeof(Development) },
        { "Sandbox", BuildVersion.Sandbox, typeof(Sandbox) },
        { "Production", BuildVersion.Production, typeof(Production) },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Every_environment_ships_as_its_own_kind_with_its_named_connections(string name, BuildVersion version, Type kind)
    {
        using var host = new HeadlessHost();
        var setting = LoadShipped("Environments/" + name);

        Assert.IsType(kind, setting);
        Assert.Equal(version, setting.buildVersion);
        // Comparing the three flags together proves that just one is set: Sandbox must give false,
        // true, false.
        Assert.Equal(
            [version == BuildVersion.Development, version == BuildVersion.Sandbox, version == BuildVersion.Production],
            [setting.IsDevelopmentMode, setting.IsSandboxMode, setting.IsProductionMode]);
        // The names come from AppBoot's own constants, so the files are held to the names the code
        // uses.
        foreach (var connection in new[] { AppBoot.PatchConnection, AppBoot.PlatformConnection })
        {
            var info = setting.GetConnectInfo(connection);
            Assert.NotNull(info);
            Assert.True(Uri.TryCreate(info.host, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps, $"{name} {connection}: {info.host}");
        }

        Assert.True(setting.HotUpdate);
        Assert.NotEmpty(setting.OvaltEnvironmentID);
        // Compared as text, so the environment must list the same files in the same order as
        // VersionSetting.
        Assert.Equal(Read("VersionSetting")["SystemVariableFilePaths"]!.ToJsonString(),
            Read("Environments/" + name)["SystemVariableFilePaths"]!.ToJsonString());
        // Any log entry fails the test, even a plain message, so the shipped files must load
        // silently.
        Assert.Empty(host.LogCapture.Entries);
    }

    [Fact]
    public void The_build_loads_the_development_environment_as_its_setting()
    {
        using var host = new HeadlessHost();
        var selected = LoadShipped("VersionSetting");

        // The setting the build carries is the development asset as it is, not a variant of it.
        Assert.IsType<Development>(selected);
        // DeepEquals ignores the order of an object's properties but not the order of array items.
        Assert.True(JsonNode.DeepEquals(Read("Environments/Development"), Read("VersionSetting")));
        Assert.Empty(host.LogCapture.Entries);
    }

    /// <summary>
    /// Loads a shipped setting with the loader pointed at the repository's folder and enables it
    /// before handing it back. Callers create a HeadlessHost first, so that they can examine what
    /// the load logged.
    /// </summary>
    private static VersionSetting LoadShipped(string name)
    {
        BuiltInText.Root = TestContent.BuiltInFolder;
        try
        {
            var setting = BuiltInAssets.Load<VersionSetting>(name);
            Assert.NotNull(setting);
            setting.OnEnable();
            return setting;
        }
        finally
        {
            // In a finally, so that a failed load or assertion does not leave later tests reading
            // from the repository's folder.
            BuiltInText.UseEngineFolder();
        }
    }
}
