/*
 * Exercises the lifetime of Singleton components: creation on first read, adoption of one already
 * in a scene, removal of copies, and creation again after destruction. A class may also name a
 * template resource, and the object is then built from it if it loads, or made by the class if
 * not. Each test runs in its own headless host, which Dispose shuts down.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Resources;
using Engine.Scenes;
using Windrow.Package;

namespace Sorvane.Core.Tests.Packages;

public sealed class WindrowSingletonTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void First_instance_hangs_under_the_common_root_and_later_reads_return_it()
    {
        var first = Audio.Instance!;
        Assert.Same(first, Audio.Instance);
        Assert.True(Audio.HasInstance);
        Assert.Equal("(singleton) Audio", first.GameObject.Name);
        var root = first.Transform.Parent!.GameObject;
        Assert.Equal("Singleton Use", root.Name);
        Assert.Equal(SceneManager.PersistentSceneName, root.Scene!.Name);
        Assert.Equal(1, first.Awakes);
        Assert.True(first.Initialized);
    }

    [Fact]
    public void A_copy_placed_in_a_scene_is_destroyed_at_the_end_of_the_frame_and_the_first_stays()
    {
        // Read before the copy is made. With no instance yet, the component placed in the scene
        // would be adopted instead of destroyed.
        var first = Audio.Instance!;
        var copy = new GameObject("copy").AddComponent<Audio>();
        // The copy is only marked at first and stays alive until the frame ends, so code in the
        // same frame can still meet it.
        Assert.True(EngineObject.IsAlive(copy));
        _host.Step();
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Same(first, Audio.Instance);
        Assert.Equal(0, first.Destroys);
    }

    [Fact]
    public void An_existing_component_in_the_scenes_is_taken_as_the_instance()
    {
        var placed = new GameObject("placed").AddComponent<Audio>();
        // Adoption also moves the object under the common root, as the parent check below shows.
        Assert.Same(placed, Audio.Instance);
        Assert.Equal("Singleton Use", placed.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void Destroying_the_instance_runs_its_hook_and_the_next_read_creates_another()
    {
        var first = Audio.Instance!;
        // Takes effect at once, so the hook count and HasInstance can be read without stepping a
        // frame.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Equal(1, first.Destroys);
        Assert.False(Audio.HasInstance);
        Assert.NotSame(first, Audio.Instance);
    }

    /// <summary>
    /// The child count tells the two ways apart: the template file has one child, while an object
    /// made by the class has none.
    /// </summary>
    public static TheoryData<string, Func<Component?>, int> Templates => new()
    {
        { "a template at the class's path makes the object, child and all", () => FromTemplate.Instance, 1 },
        { "nothing at the path: the class makes the object", () => MissingTemplate.Instance, 0 },
        { "a path that is no resource name: the class makes the object", () => RefusedTemplate.Instance, 0 },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_template_named_by_the_class_makes_the_object_when_it_loads(string why, Func<Component?> instance, int children)
    {
        var folder = Directory.CreateTempSubdirectory("singleton-templates").FullName;
        var previous = BuiltInResources.Folder;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Singletons"));
            // The string starts with three dollar signs, so only triple braces insert a value and
            // the braces of the JSON stay literal. The type's full name is inserted to match the
            // nested class.
            File.WriteAllText(Path.Combine(folder, "Singletons", "Boxed.json"), $$$"""
                {"root": {"name": "Boxed", "components": [{"type": "{{{typeof(FromTemplate).FullName}}}"}],
                  "children": [{"name": "Child"}]}}
                """);
            // Must be set before the instance is first read, since that read looks for the
            // template.
            BuiltInResources.Folder = folder;

            var made = instance();
            Assert.True(EngineObject.IsAlive(made), why);
            Assert.Equal("(singleton) " + made!.GetType().Name, made.GameObject.Name);
            Assert.Equal("Singleton Use", made.Transform.Parent!.GameObject.Name);
            Assert.Equal(children, made.Transform.ChildCount);
        }
        finally
        {
            // The folder is a static setting, so it is put back even when an assert fails, before
            // the temporary folder is deleted.
            BuiltInResources.Folder = previous;
            Directory.Delete(folder, recursive: true);
        }
    }

    [SingletonInit(Path = "Singletons/Boxed")]
    public sealed class FromTemplate : Singleton<FromTemplate>
    {
    }

    [SingletonInit(Path = "Singletons/Missing")]
    public sealed class MissingTemplate : Singleton<MissingTemplate>
    {
    }

    /// <summary>
    /// Shares its beginning with the template that exists, but the brackets and the space make it
    /// an invalid resource name, and this must not end in an error.
    /// </summary>
    [SingletonInit(Path = "Singletons/Boxed (old)")]
    public sealed class RefusedTemplate : Singleton<RefusedTemplate>
    {
    }

    public sealed class Audio : Singleton<Audio>
    {
        public int Awakes { get; private set; }

        public int Destroys { get; private set; }

        protected override void OnAwake() => Awakes++;

        protected override void OnSingletonDestroy() => Destroys++;
    }
}
