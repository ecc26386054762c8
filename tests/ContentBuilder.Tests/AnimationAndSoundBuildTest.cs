/*
 * Builds a small content tree of one clip, two sounds and one bank, and checks how the builder
 * types them, links them and refuses bad ones. The constructor writes a tree that builds, under a
 * random temporary folder; a test then either builds it as it stands or first overwrites one
 * source with a broken one. xUnit makes a new instance for each test case, so a broken source
 * never reaches the next case. Dispose removes the tree together with the build output.
 */
using Delivery.Catalogs;

namespace ContentBuilder.Tests;

/// <summary>Clips, sounds and banks: typed in the catalog, a bank's sounds as its dependencies, bad sources refused.</summary>
public sealed class AnimationAndSoundBuildTest : IDisposable
{
    private const string Clip = """{"curves": [{"property": "scale", "keys": [[0, [0, 0, 0]], [0.5, [1, 1, 1]]]}]}""";
    private const string Bank = """{"events": [{"name": "Play_Click", "sounds": ["Assets/Audio/Linux/click.wav"]}]}""";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-builder-tests", Guid.NewGuid().ToString("N"));

    public AnimationAndSoundBuildTest()
    {
        // An address is the group's prefix plus the path below its folder: audio/Linux/click.wav
        // becomes Assets/Audio/Linux/click.wav, which is the name the bank uses for it.
        Write("content.json", """
            { "groups": [
                { "bundle": "animations", "folder": "animations", "address": "Assets/Animations/" },
                { "bundle": "audio", "folder": "audio", "address": "Assets/Audio/" } ] }
            """);
        Write("animations/open.anim", Clip);
        // The sounds are copies of real recordings in the repository, because the build looks
        // inside them: a file with just a header-like text is refused below.
        WriteBytes("audio/Linux/click.wav", File.ReadAllBytes(Repo("content/audio/Linux/tone.wav")));
        WriteBytes("audio/Linux/wind.ogg", File.ReadAllBytes(Repo("content/audio/Linux/tone.ogg")));
        Write("audio/Linux/UI.soundbank", Bank);
    }

    public void Dispose()
    {
        // A folder that is already gone raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored like a file still in use.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Clips_sounds_and_banks_get_their_types_and_a_bank_depends_on_its_sounds()
    {
        var catalog = Build().Catalog;
        string TypeOf(string address) => catalog.Assets.Single(a => a.Address == address).Type;

        Assert.Equal("AnimationClip", TypeOf("Assets/Animations/open.anim"));
        Assert.Equal("AudioClip", TypeOf("Assets/Audio/Linux/click.wav"));
        Assert.Equal("AudioClip", TypeOf("Assets/Audio/Linux/wind.ogg"));
        Assert.Equal("SoundBank", TypeOf("Assets/Audio/Linux/UI.soundbank"));
        // The list must hold click.wav alone; wind.ogg lies in the same folder but no event names
        // it.
        Assert.Equal(["Assets/Audio/Linux/click.wav"], catalog.Assets.Single(a => a.Address == "Assets/Audio/Linux/UI.soundbank").Dependencies);
    }

    /// <summary>
    /// Each row replaces one good source and gives the part of the message that must name it. The
    /// last two rows differ in kind: gone.wav does not exist at all, while open.anim exists and is
    /// valid but is no sound.
    /// </summary>
    [Theory]
    [InlineData("animations/open.anim", """{"curves": [{"property": "size", "keys": [[0, 1]]}]}""", "open.anim': Clip 'open': curves[0].property 'size'")]
    [InlineData("audio/Linux/click.wav", "RIFF....WAVE", "click.wav': Sound 'click'")]
    [InlineData("audio/Linux/UI.soundbank", """{"events": [{"name": "Play_Click"}]}""", "UI.soundbank': Sound bank 'UI': events[0]: Play event 'Play_Click' has no sound")]
    [InlineData("audio/Linux/UI.soundbank", """{"events": [{"name": "Play_Click", "sounds": ["Assets/Audio/Linux/gone.wav"]}]}""", "names the sound 'Assets/Audio/Linux/gone.wav', which is no WAV or Ogg file")]
    [InlineData("audio/Linux/UI.soundbank", """{"events": [{"name": "Play_Click", "sounds": ["Assets/Animations/open.anim"]}]}""", "names the sound 'Assets/Animations/open.anim'")]
    public void A_bad_clip_sound_or_bank_stops_the_build_naming_the_file(string relative, string text, string expected)
    {
        Write(relative, text);
        var error = Assert.Throws<BuildException>(Build);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    private BuildResult Build() => ContentBuild.Run(new BuildOptions(Path.Combine(_root, "content"), Path.Combine(_root, "out")));

    private void Write(string relative, string text) => WriteBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    private void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds the solution file,
    /// so the result does not depend on the current directory. Throws when it reaches the drive's
    /// root without finding it.
    /// </summary>
    private static string Repo(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }

        throw new FileNotFoundException("The repository root is not above the test's folder.");
    }
}
