/*
 * Checks loading of built-in resources by name from a folder that the test fills itself. The
 * constructor points the static BuiltInResources.Folder at a temporary directory and writes the
 * files; Dispose puts the earlier folder back. Settings is a data asset that logs its lifecycle
 * calls in a static list, which the tests compare with the expected order. The cases cover the
 * supported kinds, caching, content of the wrong kind, and refused names.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Logging;
using Engine.Resources;
using Engine.Templates;

namespace Engine.Tests.Resources;

public sealed class Settings : DataAsset, ISerializationCallbackReceiver
{
    /// <summary>
    /// Static because the loader creates the instances, so a test has no object to ask beforehand.
    /// It is shared between tests and must be cleared before use.
    /// </summary>
    public static readonly List<string> Calls = [];

    public string server = "";
    public int retries;

    public void OnBeforeSerialize() => Calls.Add("before-write");

    /// <summary>
    /// Including the server value proves that the fields were already filled when this callback
    /// ran.
    /// </summary>
    public void OnAfterDeserialize() => Calls.Add("after-read:" + server);

    protected override void OnEnable() => Calls.Add("enable");

    protected override void OnDisable() => Calls.Add("disable");

    protected override void OnDestroy() => Calls.Add("destroy");
}

public sealed class BuiltInResourcesTest : IDisposable
{
    // 2x2 RGBA: red, half-transparent green / blue, clear white.
    private const string Png = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAFUlEQVR4nGP4z8DwHwgbGIA0CDAAAEPTCHnJFRwPAAAAAElFTkSuQmCC";

    private readonly string _folder = Directory.CreateTempSubdirectory("builtin-test-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder from before the
    /// test changed it.
    /// </summary>
    private readonly string _previous = BuiltInResources.Folder;
    private readonly HeadlessHost _host = new();

    public BuiltInResourcesTest()
    {
        BuiltInResources.Folder = _folder;
        Settings.Calls.Clear();
        Directory.CreateDirectory(Path.Combine(_folder, "Localization"));
        File.WriteAllText(Path.Combine(_folder, "Config.json"), "\uFEFF{\"name\": \"cfg\", \"level\": 3}");
        File.WriteAllText(Path.Combine(_folder, "Localization", "en.txt"), "hello");
        File.WriteAllBytes(Path.Combine(_folder, "blob.bytes"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(_folder, "icon.png"), Convert.FromBase64String(Png));
        File.WriteAllText(Path.Combine(_folder, "Settings.json"),
            "\uFEFF" + """{"type": "Engine.Tests.Resources.Settings", "name": "Settings", "data": {"server": "https://x", "retries": 2}}""");
        // The type is right but "many" is no int, so the failure lies in reading a field, not in
        // finding the type.
        File.WriteAllText(Path.Combine(_folder, "Broken.json"), """{"type": "Engine.Tests.Resources.Settings", "data": {"retries": "many"}}""");
        File.WriteAllText(Path.Combine(_folder, "Panel.json"), "\uFEFF" + """{"root": {"name": "Panel"}}""");
    }

    public void Dispose()
    {
        _host.Dispose();
        // The folder setting is static and would otherwise point later tests at a deleted
        // directory.
        BuiltInResources.Folder = _previous;
        Directory.Delete(_folder, recursive: true);
    }

    public sealed class Config
    {
        public string name = "";
        /// <summary>
        /// Starts at -1 so that a value left unread cannot pass for one from the file.
        /// </summary>
        public int level = -1;
    }

    [Fact]
    public void Loads_by_name_as_text_bytes_json_and_assets()
    {
        // Names carry no extension and use forward slashes for subfolders.
        Assert.Equal("hello", BuiltInResources.LoadText("Localization/en"));
        Assert.Equal([1, 2, 3], BuiltInResources.LoadBytes("blob"));
        var config = BuiltInResources.LoadJson<Config>("Config")!;
        Assert.Equal(("cfg", 3), (config.name, config.level));
        // A missing resource gives null, unlike a malformed name, which throws.
        Assert.Null(BuiltInResources.LoadText("Missing"));
        Assert.Null(BuiltInResources.Load<TextAsset>("Missing"));

        var texture = BuiltInResources.Load<Texture>("icon")!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), texture.GetPixel(0, 0));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)128), texture.GetPixel(1, 0));
        // Blue is in the second row of the image, so Y counts downwards from the top.
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), texture.GetPixel(0, 1));

        Assert.Equal("Panel", BuiltInResources.Load<ObjectTemplate>("Panel")!.Instantiate().Name);
        // Loading the same name again returns the cached object, not an equal copy.
        Assert.Same(BuiltInResources.Load<TextAsset>("Localization/en"), BuiltInResources.Load<TextAsset>("Localization/en"));
    }

    [Fact]
    public void A_data_asset_is_read_then_told_after_read_then_enabled_and_disabled_before_destroy()
    {
        var settings = BuiltInResources.Load<Settings>("Settings")!;
        Assert.Equal(("https://x", 2), (settings.server, settings.retries));
        // Enable comes after the read callback, so OnEnable may rely on the loaded fields.
        Assert.Equal(["after-read:https://x", "enable"], Settings.Calls);

        var copy = Engine.Core.EngineObject.Instantiate(settings);
        Assert.Equal(("https://x", "Settings(Clone)"), (copy.server, copy.Name));
        Assert.NotSame(settings, copy);

        // Cleared because loading and copying have already added calls.
        Settings.Calls.Clear();
        Engine.Core.EngineObject.DestroyImmediate(settings);
        Assert.Equal(["disable", "destroy"], Settings.Calls);
        // A destroyed asset must not be served from the cache again, so this load has to create a
        // new one.
        Assert.NotSame(settings, BuiltInResources.Load<Settings>("Settings"));
    }

    /// <summary>
    /// The causes differ: a field of the wrong kind, JSON without a type, and plain text asked for
    /// as an image or as a template.
    /// </summary>
    [Theory]
    [InlineData("Broken", typeof(Settings))]
    [InlineData("Config", typeof(Settings))]
    [InlineData("Localization/en", typeof(Texture))]
    [InlineData("Localization/en", typeof(ObjectTemplate))]
    public void A_resource_that_is_not_what_was_asked_for_is_logged_and_null(string name, Type type)
    {
        Assert.Null(BuiltInResources.Load(name, type));
        // One failure must give exactly one error, and it has to name the resource.
        var error = Assert.Single(_host.LogCapture.Entries, e => e.Type == LogType.Error);
        Assert.Contains(name, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover parent steps at the start and in the middle, a rooted path, a backslash, an
    /// empty name, a trailing slash and a colon. Refusal is an exception, so it cannot be mistaken
    /// for a missing resource.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Localization/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("ok/")]
    [InlineData("x:y")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => BuiltInResources.LoadText(name));
    }
}
