using Engine.Core;
using Engine.Hosting;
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
        var first = Audio.Instance!;
        var copy = new GameObject("copy").AddComponent<Audio>();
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
        Assert.Same(placed, Audio.Instance);
        Assert.Equal("Singleton Use", placed.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void Destroying_the_instance_runs_its_hook_and_the_next_read_creates_another()
    {
        var first = Audio.Instance!;
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Equal(1, first.Destroys);
        Assert.False(Audio.HasInstance);
        Assert.NotSame(first, Audio.Instance);
    }

    public sealed class Audio : Singleton<Audio>
    {
        public int Awakes { get; private set; }

        public int Destroys { get; private set; }

        protected override void OnAwake() => Awakes++;

        protected override void OnSingletonDestroy() => Destroys++;
    }
}
