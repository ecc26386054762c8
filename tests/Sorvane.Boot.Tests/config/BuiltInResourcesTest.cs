using System.Text.Json.Nodes;
using Sorvane.Boot.Tests.EndToEnd;

namespace Sorvane.Boot.Tests.Config;

/// <summary>The app's own built-in configuration, as it ships.</summary>
public sealed class BuiltInResourcesTest
{
    private static JsonObject Read(string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.BuiltInFolder, name + ".json")),
            documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();

    [Fact]
    public void Every_listed_language_has_every_built_in_text()
    {
        var english = Read("Localization/en").Select(p => p.Key).ToHashSet();
        Assert.Contains("Fjd_Googleplay_Services_Needupdate", english);
        var files = Read("VersionSetting")["SystemVariableFilePaths"]!.AsArray().Select(n => (string)n!).ToList();

        foreach (var code in Read("LocalizeSetting").Select(p => (string)p.Value!).Distinct())
        {
            Assert.Contains("Localization/" + code, files);
            var texts = Read("Localization/" + code);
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
}
