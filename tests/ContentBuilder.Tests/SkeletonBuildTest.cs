/*
 * Packs a copy of the repository's skeleton sources and checks that the runtime can read the
 * result, and that broken sources are refused. The constructor copies the sources into a temporary
 * content folder and writes a manifest for them, so a test can damage its copy without touching
 * the repository. Build then packs that folder, and Dispose deletes it with the output.
 */
using System.IO.Compression;
using Engine.Skeletal;

namespace ContentBuilder.Tests;

/// <summary>The repository's skeleton sources packed by the content builder and read back by the skeletal runtime.</summary>
public sealed class SkeletonBuildTest : IDisposable
{
    private const string Address = "Assets/Skeletons/";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-builder-tests", Guid.NewGuid().ToString("N"));

    public SkeletonBuildTest()
    {
        var from = Path.Combine(RepoRoot, "content", "skeletons");
        // The folder structure below skeletons is kept, because it becomes part of the addresses:
        // Hopper/Hopper.png ends up as Assets/Skeletons/Hopper/Hopper.png.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Content, "skeletons", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // With two dollar signs only doubled braces insert a value, so the single braces stay
        // plain JSON.
        File.WriteAllText(Path.Combine(Content, "content.json"), $$"""
            { "groups": [ { "bundle": "skeletons", "folder": "skeletons", "address": "{{Address}}", "skeletons": true } ] }
            """);
    }

    private string Content => Path.Combine(_root, "content");

    private string Source => Path.Combine(Content, "skeletons", "Hopper", "Hopper.skeleton.json");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_skeleton_source_ships_as_its_packed_form_and_its_atlas_and_nothing_else()
    {
        var result = Build();

        // Compares the complete list in order. Hopper.skeleton.json is absent from it: the packed
        // Hopper.skel.bytes takes its place.
        Assert.Equal([(Address + "Hopper/Hopper.png", "Texture2D"), (Address + "Hopper/Hopper.skel.bytes", "TextAsset")],
            result.Catalog.Assets.Select(a => (a.Address, a.Type)));
        using var zip = ZipFile.OpenRead(Path.Combine(result.ServerFolder, result.Catalog.Bundles[0].Name));
        using var stream = zip.GetEntry(Address + "Hopper/Hopper.skel.bytes")!.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        var data = SkeletonBinary.Read(memory.ToArray());
        Assert.Equal("Hopper", data.Name);
        Assert.NotNull(data.FindAnimation("jump"));
    }

    /// <summary>
    /// Each row spoils one value of the Hopper source. In the first, the leg's region starts at 60
    /// and is 8 wide, so it ends at 68, past the atlas width of 64. In the second, the stated
    /// height no longer fits the unchanged PNG.
    /// </summary>
    [Theory]
    [InlineData("\"leg\": [16, 32, 8, 16]", "\"leg\": [60, 32, 8, 16]", "does not lie inside")]
    [InlineData("\"width\": 64, \"height\": 64", "\"width\": 64, \"height\": 128", "is not a PNG of that size")]
    [InlineData("\"image\": \"Hopper.png\"", "\"image\": \"../Hopper.png\"", "must be a PNG file beside the source")]
    public void A_broken_skeleton_source_stops_the_build_naming_what_is_wrong(string find, string replace, string expected)
    {
        var text = File.ReadAllText(Source);
        // Replace returns the text unchanged when it finds nothing, so this check makes a reworded
        // source fail here and not as a missing build error.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(Source, text.Replace(find, replace, StringComparison.Ordinal));

        var error = Assert.Throws<BuildException>(Build);
        Assert.StartsWith("Group 'skeletons':", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    private BuildResult Build() => ContentBuild.Run(new BuildOptions(Content, Path.Combine(_root, "out")));

    private static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries until a folder holds the solution file; running out of
            // parents leaves null, which becomes the exception below.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new DirectoryNotFoundException("No repository root above the test output.");
        }
    }
}
