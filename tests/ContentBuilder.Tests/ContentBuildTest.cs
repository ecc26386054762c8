/*
 * Runs the whole content build on a small tree in a temporary folder and checks what lands on
 * disk: bundles, catalog, hash file, history and the files shipped with the app. The constructor
 * writes a manifest with three groups and their sources; a test changes some of them through Write
 * and calls Build, which reads the content folder and writes to the output folder beside it.
 * Repeated builds in one test share that output, and the tests of versions and up-to-date checks
 * depend on this. xUnit makes a new instance for each test case, so cases share no files.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Delivery.Catalogs;
using Delivery.Modules;

namespace ContentBuilder.Tests;

public sealed class ContentBuildTest : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-builder-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The sources are chosen for their links: Login.prefab in panels names an atlas in ui, which
    /// makes one bundle depend on another, and boot is the one group marked as shipped with the
    /// app.
    /// </summary>
    public ContentBuildTest()
    {
        Write("content.json", """
            {
              "buildVersion": "2.3.4",
              "shippedList": { "name": "InAppAddressablesBundles", "type": "StringKeyColle" },
              "groups": [
                { "bundle": "ui", "folder": "ui", "address": "Assets/UI/", "labels": ["preload"] },
                { "bundle": "panels", "folder": "panels", "address": "Assets/Prefabs/FairyPanels/", "labels": ["preload", "panels"] },
                { "bundle": "boot", "folder": "boot", "address": "Assets/Boot/", "shipped": true, "types": { ".txt": "Text" } }
              ]
            }
            """);
        Write("ui/Common/atlas0.png", "not really a png");
        Write("ui/Common/desc.bytes", "package description");
        Write("panels/Login.prefab", """{ "name": "Login", "atlas": "Assets/UI/Common/atlas0.png" }""");
        Write("boot/logo.txt", "logo");
    }

    private string Content => Path.Combine(_root, "content");

    private string Output => Path.Combine(_root, "out");

    /// <summary>
    /// Holds the manifest's buildVersion as a fixed text. A test whose manifest leaves buildVersion
    /// out has to look under 1.0.0 instead.
    /// </summary>
    private string ServerFolder => Path.Combine(Output, "server", "2.3.4", "a");

    public void Dispose()
    {
        // Deleting the root takes sources and output together. A folder that was never made or is
        // still in use raises an IOException and is left alone.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Build_writes_hashed_bundles_a_catalog_with_its_hash_file_and_the_shipped_list()
    {
        var result = Build();

        Assert.True(result.Published);
        Assert.Equal(1, result.ContentVersion);
        var catalogBytes = File.ReadAllBytes(Path.Combine(ServerFolder, "AddressablesMainContentCatalog.json"));
        // The hash file must hold exactly the lower-case hex SHA-256 of the catalog's bytes; even
        // a line break at the end would fail the comparison.
        Assert.Equal(Sha256(catalogBytes), File.ReadAllText(Path.Combine(ServerFolder, "AddressablesMainContentCatalog.hash")));
        var catalog = ContentCatalog.Parse(catalogBytes, "built", s => s.Replace("{RemoteLoadPath}", "https://h/", StringComparison.Ordinal), new Delivery.Assets.AssetTypes());
        Assert.Equal("2.3.4", catalog.Data.BuildVersion);

        foreach (var bundle in catalog.Data.Bundles)
        {
            var file = Path.Combine(ServerFolder, bundle.Name);
            Assert.Equal(bundle.Size, new FileInfo(file).Length);
            Assert.Equal(bundle.Sha256, Sha256(File.ReadAllBytes(file)));
            Assert.Matches("^[a-z]+_[0-9a-f]{16}\\.bundle$", bundle.Name);
            Assert.Equal($"https://h/2.3.4/a/{bundle.Name}", catalog.Bundles[bundle.Name].InternalId);
        }

        var login = catalog.Data.Assets.Single(a => a.Address == "Assets/Prefabs/FairyPanels/Login.prefab");
        Assert.Equal("Template", login.Type);
        Assert.Equal(["preload", "panels"], login.Labels);
        // The prefab holds nothing but the address as a plain text value, and that is enough to
        // count as a dependency.
        Assert.Equal(["Assets/UI/Common/atlas0.png"], login.Dependencies);
        var panels = catalog.Data.Bundles.Single(b => b.Name == login.Bundle);
        var ui = catalog.Data.Bundles.Single(b => b.Name.StartsWith("ui_", StringComparison.Ordinal));
        // A dependency between assets also shows one level up: Login.prefab needs a file of ui, so
        // the panels bundle lists the ui bundle by its full, hashed name.
        Assert.Equal([ui.Name], panels.Dependencies);
        Assert.Equal("Texture2D", catalog.Data.Assets.Single(a => a.Address == "Assets/UI/Common/atlas0.png").Type);
        Assert.True(catalog.Locate("preload", null, out var preload));
        // Three assets carry the label: atlas0.png and desc.bytes from ui, and Login.prefab from
        // panels. The boot group has no labels, so logo.txt is not counted.
        Assert.Equal(3, preload.Count);

        // A bundle is a zip whose entries are named by asset address, and an asset's hash covers
        // the unpacked bytes, not the compressed entry.
        using (var zip = ZipFile.OpenRead(Path.Combine(ServerFolder, ui.Name)))
        {
            var entry = zip.GetEntry("Assets/UI/Common/desc.bytes")!;
            using var reader = new StreamReader(entry.Open());
            Assert.Equal("package description", reader.ReadToEnd());
            Assert.Equal(Sha256("package description"u8.ToArray()), catalog.Data.Assets.Single(a => a.Address == "Assets/UI/Common/desc.bytes").Sha256);
        }

        var boot = catalog.Data.Bundles.Single(b => b.Shipped);
        Assert.StartsWith("boot_", boot.Name, StringComparison.Ordinal);
        // A shipped bundle is written twice, for the server and for the app, and the two copies
        // must be equal byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerFolder, boot.Name)),
            File.ReadAllBytes(Path.Combine(Output, "app", "StreamingAssets", "a", boot.Name)));
        using var list = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Output, "app", "BuiltIn", "InAppAddressablesBundles.json")));
        Assert.Equal("StringKeyColle", list.RootElement.GetProperty("type").GetString());
        // The app's list names shipped bundles by the same internal id as the catalog, and holds
        // no others.
        Assert.Equal([boot.InternalId], list.RootElement.GetProperty("data").GetProperty("keyCollection").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// Follows one output folder through several builds, so the order of the steps matters.
    /// UpToDate means the inputs had not changed; Published means the output was new. Only a
    /// published build raises the content version, which therefore stays 1 until the text of
    /// desc.bytes really changes.
    /// </summary>
    [Fact]
    public void Rebuild_keeps_unchanged_bundles_and_publishes_a_changed_one_beside_the_old()
    {
        var first = Build();
        var again = Build();
        Assert.True(again.UpToDate);
        Assert.Equal(1, again.ContentVersion);

        // Touched but equal: the inputs look new, the output is the same, the version stays.
        File.SetLastWriteTimeUtc(Path.Combine(Content, "ui", "Common", "desc.bytes"), DateTime.UtcNow.AddMinutes(1));
        var touched = Build();
        Assert.False(touched.UpToDate);
        Assert.False(touched.Published);
        Assert.Equal(1, touched.ContentVersion);

        // A declared outside input (the sources modules compile against) makes the content out of date too.
        Write("content.json", File.ReadAllText(Path.Combine(Content, "content.json")).Replace("\"groups\"", "\"inputs\": [\"../resident\"], \"groups\"", StringComparison.Ordinal));
        // The edited manifest is itself a changed input, so one build has to absorb it. The second
        // build then shows that a declared input folder which does not exist yet does not keep the
        // content out of date.
        Assert.False(Build().UpToDate);
        Assert.True(Build().UpToDate);
        // The path leads out of the content folder to a sibling of it, as "../resident" in the
        // manifest does. The file goes into no bundle, so the build runs but the version stays 1.
        Write("../resident/Api.cs", "class Api {}");
        var afterInput = Build();
        Assert.False(afterInput.UpToDate);
        Assert.Equal(1, afterInput.ContentVersion);

        Write("ui/Common/desc.bytes", "package description, second edition");
        var second = Build();

        Assert.True(second.Published);
        Assert.Equal(2, second.ContentVersion);
        var oldUi = first.Catalog.Bundles.Single(b => b.Name.StartsWith("ui_", StringComparison.Ordinal));
        var newUi = second.Catalog.Bundles.Single(b => b.Name.StartsWith("ui_", StringComparison.Ordinal));
        Assert.NotEqual(oldUi.Name, newUi.Name);
        // The old bundle has to survive, because the catalog of version 1, kept in the history
        // folder, still names it.
        Assert.True(File.Exists(Path.Combine(ServerFolder, oldUi.Name)));
        // Bundles are looked up by the start of their name, since the rest is a hash. The panels
        // bundle keeps its name and bytes although the ui bundle it depends on was renamed: that
        // link is kept in the catalog and not in the bundle.
        foreach (var name in new[] { "panels_", "boot_" })
        {
            var before = first.Catalog.Bundles.Single(b => b.Name.StartsWith(name, StringComparison.Ordinal));
            var after = second.Catalog.Bundles.Single(b => b.Name.StartsWith(name, StringComparison.Ordinal));
            Assert.Equal((before.Name, before.Sha256), (after.Name, after.Sha256));
        }

        var panels = second.Catalog.Bundles.Single(b => b.Name.StartsWith("panels_", StringComparison.Ordinal));
        Assert.Equal([newUi.Name], panels.Dependencies);
        Assert.True(File.Exists(Path.Combine(ServerFolder, "history", "AddressablesMainContentCatalog.1.json")));
        Assert.True(File.Exists(Path.Combine(ServerFolder, "history", "AddressablesMainContentCatalog.2.json")));
    }

    /// <summary>
    /// Both references point into ui, but just the one under "hard" is listed with the asset;
    /// atlas0.png, wrapped in "lazy", is left out. The panels bundle names the ui bundle once,
    /// however many references lead there.
    /// </summary>
    [Fact]
    public void A_lazy_reference_goes_with_its_bundle_but_is_not_loaded_with_the_asset()
    {
        Write("panels/Atlases.prefab", """
            { "lazy": { "address": "Assets/UI/Common/atlas0.png" }, "hard": { "$asset": { "address": "Assets/UI/Common/desc.bytes" } } }
            """);

        var result = Build();

        var atlases = result.Catalog.Assets.Single(a => a.Address == "Assets/Prefabs/FairyPanels/Atlases.prefab");
        Assert.Equal(["Assets/UI/Common/desc.bytes"], atlases.Dependencies);
        var panels = result.Catalog.Bundles.Single(b => b.Name == atlases.Bundle);
        Assert.Equal([result.Catalog.Bundles.Single(b => b.Name.StartsWith("ui_", StringComparison.Ordinal)).Name], panels.Dependencies);
    }

    /// <summary>
    /// Each row is a manifest with one mistake, over sources that are good. In the "given twice"
    /// row the bundle names differ, but both groups map the same folder to the same prefix, so
    /// atlas0.png would get the address A/Common/atlas0.png in both.
    /// </summary>
    [Theory]
    [InlineData("""{ "groups": [ { "bundle": "x", "folder": "../outside", "address": "A/" } ] }""", "folder inside the content folder")]
    [InlineData("""{ "groups": [ { "bundle": "../x", "folder": "ui", "address": "A/" } ] }""", "not usable")]
    [InlineData("""{ "groups": [ { "bundle": "a", "folder": "ui", "address": "A/" }, { "bundle": "a", "folder": "ui", "address": "B/" } ] }""", "listed twice")]
    [InlineData("""{ "buildVersion": "../1", "groups": [] }""", "cannot name a folder")]
    [InlineData("""{ "catalogName": "../../catalog", "groups": [] }""", "cannot name a file")]
    [InlineData("""{ "shippedList": { "name": "/etc/list", "type": "T" }, "groups": [] }""", "cannot name a file")]
    [InlineData("""{ "groups": [ { "bundle": "a", "folder": "ui", "address": "A/" }, { "bundle": "b", "folder": "ui", "address": "A/" } ] }""", "given twice")]
    [InlineData("{ nope", "not valid")]
    public void Bad_manifest_stops_the_build_with_a_message_and_writes_nothing(string manifest, string expected)
    {
        Write("content.json", manifest);

        var error = Assert.Throws<BuildException>(Build);

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // An empty server folder is allowed; what must not exist is a JSON file anywhere below it,
        // so no catalog was written.
        Assert.False(Directory.Exists(Path.Combine(Output, "server")) && Directory.EnumerateFiles(Path.Combine(Output, "server"), "*.json", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Code_module_project_is_built_into_an_image_the_loader_accepts_with_the_catalog_hash()
    {
        // The random ending gives the assembly a new name on each run.
        var name = "SampleModule" + Guid.NewGuid().ToString("N")[..6];
        // This manifest replaces the one from the constructor, so the ui, panels and boot sources
        // still lie on disk but belong to no group.
        Write("content.json", """
            { "groups": [ { "bundle": "hotupdate", "folder": "modules", "address": "Assets/HotUpdate/" } ] }
            """);
        Write($"modules/{name}/{name}.csproj", """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><TargetFramework>net10.0</TargetFramework></PropertyGroup>
            </Project>
            """);
        Write($"modules/{name}/Greeter.cs", $"namespace {name}; public static class Greeter {{ public static string Hello() => \"hello\"; }}");

        var result = Build();

        // The project file and the source are inputs only: the single asset is the compiled
        // assembly, with .bytes added to its name.
        var asset = Assert.Single(result.Catalog.Assets);
        Assert.Equal($"Assets/HotUpdate/{name}/{name}.dll.bytes", asset.Address);
        Assert.Equal("TextAsset", asset.Type);
        byte[] image;
        // The manifest sets no buildVersion, so the build falls back to 1.0.0 and the folder's
        // version part is replaced to match.
        using (var zip = ZipFile.OpenRead(Path.Combine(ServerFolder.Replace("2.3.4", "1.0.0", StringComparison.Ordinal), result.Catalog.Bundles[0].Name)))
        {
            using var stream = zip.GetEntry(asset.Address)!.Open();
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            image = memory.ToArray();
        }

        // The loader gets the bytes as packed and the hash as listed in the catalog. Greeter does
        // not exist when the test is compiled, so it is called by reflection.
        var module = new CodeModuleLoader().LoadCodeModule(image, asset.Sha256!, asset.Address);
        Assert.Equal("hello", module.GetType($"{name}.Greeter")!.GetMethod("Hello")!.Invoke(null, null));
    }

    [Fact]
    public void Publishing_ships_the_word_list_in_the_apps_offline_archive_named_by_the_platform_id()
    {
        var manifest = File.ReadAllText(Path.Combine(Content, "content.json")).Replace("\"buildVersion\": \"2.3.4\",",
            "\"buildVersion\": \"2.3.4\", \"platformId\": \"1001\",", StringComparison.Ordinal);
        Write("content.json", manifest);
        // The config folder is not a group of the manifest, so these words reach the app through
        // the publisher and not through a bundle.
        Write("config/blocked-words.json", """{ "version": "3", "words": [ "griefer" ] }""");
        var options = new BuildOptions(Content, Output);
        // The publisher takes the result of the build, so the build has to run first.
        ConfigPublisher.Publish(options, ContentBuild.Run(options));

        using var archive = ZipFile.OpenRead(Path.Combine(Output, "app", "StreamingAssets", "QPLSDK", "1001.zip"));
        using var words = JsonDocument.Parse(archive.GetEntry("words.json")!.Open());
        Assert.Equal("griefer", words.RootElement.GetProperty("words")[0].GetString());

        // The id becomes the name of a zip file, so one with a slash is refused. The build itself
        // throws here, before anything is published.
        Write("content.json", manifest.Replace("\"1001\"", "\"10/01\"", StringComparison.Ordinal));
        Assert.Contains("platformId", Assert.Throws<BuildException>(() => ContentBuild.Run(options)).Message, StringComparison.Ordinal);
    }

    private BuildResult Build() => ContentBuild.Run(new BuildOptions(Content, Output));

    /// <summary>
    /// The path is relative to the content folder and may lead out of it. Missing folders are made
    /// and an existing file is overwritten, which is how tests change a source between builds.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
