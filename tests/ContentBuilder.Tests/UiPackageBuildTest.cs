/*
 * Copies two of the repository's UI packages into a throwaway content folder, runs the content
 * builder on it and checks what comes out: the catalog, the zip bundle and the objects the toolkit
 * makes from the bundle's entries. xUnit creates an instance per test case, so the constructor
 * gives each case its own folder and Dispose deletes it. Builds within one test share the output
 * folder, and the checks for unchanged sources and version numbers depend on that. The tests
 * change only the copies, never the repository's own sources.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Toolkit;

namespace ContentBuilder.Tests;

/// <summary>The repository's UI package sources built by the content builder and read back by the toolkit.</summary>
public sealed class UiPackageBuildTest : IDisposable
{
    /// <summary>
    /// Put before a file's path inside the ui folder, so RC_Login/RC_Login.bytes is found at
    /// Assets/FairyAssets_Clone/RC_Login/RC_Login.bytes. The group definition and the expected
    /// addresses both use it and so stay in step.
    /// </summary>
    private const string Address = "Assets/FairyAssets_Clone/";
    private static readonly string[] s_packages = ["RC_Global", "RC_Login"];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-builder-tests", Guid.NewGuid().ToString("N"));

    public UiPackageBuildTest()
    {
        foreach (var package in s_packages)
        {
            CopyFolder(Path.Combine(RepoRoot, "content", "ui", package), Path.Combine(Content, "ui", package));
        }

        // A file beside the packages is a source of the art, not content.
        File.WriteAllText(Path.Combine(Content, "ui", "notes.txt"), "how the art was made");
        // With two dollar signs, single braces are plain JSON text and only the doubled braces
        // around Address are filled in.
        File.WriteAllText(Path.Combine(Content, "content.json"), $$"""
            { "groups": [ { "bundle": "ui", "folder": "ui", "address": "{{Address}}", "uiPackages": true, "labels": ["preload"] } ] }
            """);
    }

    private string Content => Path.Combine(_root, "content");

    private string Output => Path.Combine(_root, "out");

    public void Dispose()
    {
        // AddPackage registers packages statically, so they would outlive this instance and be
        // seen by later tests.
        UIPackage.RemoveAllPackages();
        try
        {
            // A folder that cannot be deleted because of an IOException does not fail the test;
            // other exceptions still surface.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Build_holds_each_package_description_and_atlas_and_the_toolkit_builds_the_confirm_dialog_from_them()
    {
        var result = Build();

        var bundle = Assert.Single(result.Catalog.Bundles);
        var addresses = result.Catalog.Assets.Select(a => a.Address).ToList();
        // The lists are compared in order and in full, so this also shows that notes.txt, which
        // lies beside the packages, was left out.
        Assert.Equal(
            [$"{Address}RC_Global/RC_Global.bytes", $"{Address}RC_Global/RC_Global_atlas0.png", $"{Address}RC_Login/RC_Login.bytes", $"{Address}RC_Login/RC_Login_atlas0.png"],
            addresses);
        foreach (var asset in result.Catalog.Assets)
        {
            Assert.Equal(asset.Address.EndsWith(".png", StringComparison.Ordinal) ? "Texture2D" : "TextAsset", asset.Type);
            Assert.Equal(["preload"], asset.Labels);
        }

        using var host = new HeadlessHost();
        using var zip = ZipFile.OpenRead(Path.Combine(result.ServerFolder, bundle.Name));
        foreach (var package in s_packages)
        {
            var requested = new List<PackageItem>();
            var description = Read(zip, $"{Address}{package}/{package}.bytes");
            // The description alone holds no pixels. The callback gets the atlas as a name and an
            // extension, for example RC_Login_atlas0 and .png, and together they form the last
            // part of the zip entry's address.
            var pkg = UIPackage.AddPackage(description, package, (name, extension, type, item) =>
            {
                // The toolkit asks for the atlas by the name its address ends with.
                requested.Add(item);
                var texture = Engine.Assets.Texture.Decode(Read(zip, $"{Address}{package}/{name}{extension}"), name);
                item.owner.SetItemAsset(item, texture, DestroyMethod.Destroy);
            });

            Assert.Equal(package, pkg.name);
            var dialog = Assert.IsAssignableFrom<GComponent>(UIPackage.CreateObject(package, "popup_alerts_loader"));
            Assert.IsAssignableFrom<GComponent>(dialog.GetChildByPath("popup_alerts"));
            // The dotted path goes down one level per name: first popup_alerts, then its child
            // btn_confirm.
            Assert.IsType<GButton>(dialog.GetChildByPath("popup_alerts.btn_confirm"));
            var atlas = Assert.Single(requested);
            Assert.Equal(package + "_atlas0.png", atlas.file);
            // The size written in the compiled description must equal that of the decoded picture,
            // which links the two separately stored entries.
            Assert.Equal((atlas.width, atlas.height), (atlas.texture!.width, atlas.texture.height));
            dialog.Dispose();
        }
    }

    [Fact]
    public void Unchanged_sources_are_not_compiled_again_and_an_edited_package_changes_only_the_ui_bundle_bytes()
    {
        var logs = new List<string>();
        // Runs the builder directly because Build passes no log, and the log is how this test
        // tells whether a package was compiled.
        var first = ContentBuild.Run(new BuildOptions(Content, Output, Log: logs.Add));
        Assert.Contains(logs, l => l.StartsWith("Compiled UI package 'RC_Login'", StringComparison.Ordinal));

        logs.Clear();
        var again = ContentBuild.Run(new BuildOptions(Content, Output, Log: logs.Add));
        Assert.True(again.UpToDate);
        Assert.DoesNotContain(logs, l => l.StartsWith("Compiled", StringComparison.Ordinal));

        // Touched, not changed: compiled again to the same bytes, so the same bundle and content version.
        var manifest = Path.Combine(Content, "ui", "RC_Login", "package.json");
        // A minute ahead makes the time differ from the earlier one even where file times are
        // coarse.
        File.SetLastWriteTimeUtc(manifest, DateTime.UtcNow.AddMinutes(1));
        var touched = Build();
        Assert.False(touched.Published);
        // The bundle's name follows its bytes: equal here, different after the real edit below.
        Assert.Equal(first.Catalog.Bundles[0].Name, touched.Catalog.Bundles[0].Name);

        var component = Path.Combine(Content, "ui", "RC_Login", "components", "popup_alerts_loader.json");
        var source = JsonNode.Parse(File.ReadAllText(component))!.AsObject();
        source["size"] = new JsonArray(700, 1200);
        File.WriteAllText(component, source.ToJsonString());
        var edited = Build();
        Assert.True(edited.Published);
        // The first build had version 1. Neither the up-to-date run nor the touched one used up a
        // number, so the edit gets 2.
        Assert.Equal(2, edited.ContentVersion);
        Assert.NotEqual(first.Catalog.Bundles[0].Name, edited.Catalog.Bundles[0].Name);
        // Both packages share one bundle, whose name only tells that something changed. The hash
        // of each asset tells which package did: RC_Global keeps its hash and RC_Login does not.
        string HashOf(BuildResult r, string address) => r.Catalog.Assets.Single(a => a.Address == address).Sha256!;
        Assert.Equal(HashOf(first, $"{Address}RC_Global/RC_Global.bytes"), HashOf(edited, $"{Address}RC_Global/RC_Global.bytes"));
        Assert.NotEqual(HashOf(first, $"{Address}RC_Login/RC_Login.bytes"), HashOf(edited, $"{Address}RC_Login/RC_Login.bytes"));
    }

    /// <summary>
    /// The first case is valid JSON whose image path climbs out of the package folder; the second
    /// is not JSON at all. Both must end in a BuildException that names the file.
    /// </summary>
    [Theory]
    [InlineData("package.json", "{ \"name\": \"RC_Login\", \"images\": { \"x\": \"../../secret.png\" } }", "package.json")]
    [InlineData("components/popup_alerts_loader.json", "{ nope", "popup_alerts_loader.json")]
    public void Broken_package_source_stops_the_build_naming_the_file(string relative, string text, string expected)
    {
        File.WriteAllText(Path.Combine(Content, "ui", "RC_Login", relative), text);

        var error = Assert.Throws<BuildException>(Build);

        Assert.StartsWith("Group 'ui':", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // No JSON file, and so no catalog, may be left by a failed build. Enumerating throws if
        // the folder is missing, so this also relies on the builder having created the output
        // folder before it failed.
        Assert.Empty(Directory.EnumerateFiles(Output, "*.json", SearchOption.AllDirectories));
    }

    private BuildResult Build() => ContentBuild.Run(new BuildOptions(Content, Output));

    private static byte[] Read(ZipArchive zip, string entry)
    {
        // GetEntry returns null for an unknown name; the exception then carries the address that
        // was looked for.
        using var stream = (zip.GetEntry(entry) ?? throw new FileNotFoundException(entry)).Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps subfolders such as components. File.Copy does
            // not overwrite, so the target must not hold the file yet.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string RepoRoot
    {
        get
        {
            // Walks up from the folder of the test binaries until one holds Sorvane.slnx. Parent
            // is null above the drive's root, which ends the loop and leads to the exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new DirectoryNotFoundException("The repository root (Sorvane.slnx) was not found.");
        }
    }
}
