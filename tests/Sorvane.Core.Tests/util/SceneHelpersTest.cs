/*
 * Checks the helpers for game objects, cameras, transforms and event members inside a headless
 * engine. xUnit creates a new instance of the class for each test, so every test gets its own
 * HeadlessHost before its body runs and disposes it afterwards. The tests build small object trees
 * or a camera, call a helper and read back names, layers, positions or components. The nested
 * types at the end are fixtures: a renderer with fixed bounds, an empty behaviour to search for,
 * two event shapes and a class that holds them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Events;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Sorvane.Core.Util;

namespace Sorvane.Core.Tests.Util;

public sealed class SceneHelpersTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One suffix at the very end is cut per call. A name that consists only of the suffix stays,
    /// so the result does not become empty, and a suffix followed by other text is left alone.
    /// </summary>
    [Theory]
    [InlineData("Tree(Clone)", "Tree")]
    [InlineData("(Clone)", "(Clone)")]
    [InlineData("Tree(Clone)1", "Tree(Clone)1")]
    [InlineData("Tree(Clone)(Clone)", "Tree(Clone)")]
    public void TrimCloneOutofGameobjectName_table(string name, string expected)
    {
        var go = new GameObject(name);
        GameObjectUtils.TrimCloneOutofGameobjectName(go);
        Assert.Equal(expected, go.Name);
    }

    [Fact]
    public void Hierarchy_path_and_layers_over_a_subtree()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        // C is made inactive so that the layer check below also proves that inactive descendants
        // are reached.
        c.SetActive(false);
        Assert.Equal("A", GameObjectUtils.GenerateSceneHierarchyPathString(a.Transform));
        Assert.Equal("A\nB\nC", GameObjectUtils.GenerateSceneHierarchyPathString(c.Transform));

        GameObjectUtils.SetLayerRecursively(a, 5);
        Assert.Equal([5, 5, 5], new[] { a.Layer, b.Layer, c.Layer });
    }

    [Fact]
    public void Root_object_searches_look_at_roots_only_in_scene_order()
    {
        var scene = SceneManager.ActiveScene;
        var first = new GameObject("Same") { Tag = "Player" };
        // The child shares the name and later gets a Marker as well, but it is not a root. A
        // search that went down the tree would return it and break the counts below.
        var child = new GameObject("Same");
        child.Transform.SetParent(first.Transform);
        var second = new GameObject("Same");
        second.AddComponent<Marker>();
        child.AddComponent<Marker>();

        Assert.Same(first, GameObjectUtils.FindInSceneRootGameObjectsByName(scene, "Same"));
        Assert.Equal([first, second], GameObjectUtils.FindAllInSceneRootGameObjectsByName(scene, "Same"));
        Assert.Same(first, GameObjectUtils.FindInSceneRootGameObjectsByTag(scene, "Player"));
        Assert.Single(GameObjectUtils.FindAllInSceneRootGameObjectsByTag(scene, "Player"));
        Assert.Same(second.GetComponent<Marker>(), GameObjectUtils.GetComponentInSceneRootGameObjects<Marker>(scene));
        Assert.Single(GameObjectUtils.GetComponentsInSceneRootGameObjects<Marker>(scene));

        GameObjectUtils.ChangeAllRootGameObjectsActivate(scene, false);
        // ActiveSelf is each object's own flag, so both roots must have been switched off
        // themselves.
        Assert.False(first.ActiveSelf || second.ActiveSelf);
    }

    [Fact]
    public void GetOrAddComponent_adds_only_when_missing()
    {
        var go = new GameObject("host");
        var added = go.GetOrAddComponent<Marker>();
        Assert.Same(added, go.GetOrAddComponent<Marker>());
    }

    [Fact]
    public void Camera_ratios_and_view_box()
    {
        Screen.Configure(1600, 1000);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        // Orthographic size is half the view height: 2 * 5 = 10 world units over 1000 pixels give
        // 0.01 units per pixel, and the inverse is 100 pixels per unit.
        Assert.Equal(0.01f, cam.ScreenToWorld2DRatio(), 5);
        Assert.Equal(100f, cam.World2DToScreenRatio(), 3);

        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 11f;
        cam.Transform.Position = new Vector3(2, 3, -10);
        var box = default(Bounds);
        cam.Compute2DViewBoundary(ref box);
        // Half the depth between the clip planes is (11 - 1) / 2 = 5. The centre lies that far
        // beyond the near plane, at z = -10 + 1 + 5 = -4.
        Assert.Equal(new Vector3(2, 3, -10 + 5 + 1), box.Center);
        // The aspect is 1600 / 1000 = 1.6, so the half width is 8 next to a half height of 5.
        Assert.Equal(new Vector3(5f * 1.6f, 5f, 5f), box.Extents);
    }

    [Fact]
    public void Stage_position_without_a_stage_camera_is_minus_one_everywhere()
    {
        // The camera is static state, so it is cleared explicitly. Without it the result is a
        // marker value and the null first argument does no harm.
        Toolkit.StageCamera.main = null;
        Assert.Equal(new Vector3(-1, -1, -1), CameraExtensions.FguiLocalToStageWorldPos(null!, Vector2.Zero));
    }

    [Fact]
    public async Task Shaking_moves_the_node_and_puts_it_back()
    {
        var go = new GameObject("shaken");
        go.Transform.Position = new Vector3(1, 2, 3);
        // The task is kept rather than awaited here, because the test itself steps the host
        // further down. The node must already be displaced when the call returns.
        var task = go.Transform.Shaking(0.2f, 0.5f);
        Assert.NotEqual(new Vector3(1, 2, 3), go.Transform.Position);
        // The upper bound is the second argument of Shaking.
        Assert.InRange(Vector3.Distance(go.Transform.Position, new Vector3(1, 2, 3)), 0f, 0.5f);
        _host.StepUntil(() => task.IsCompleted, 30, 0.1);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        // The task is already complete, so this does not wait, but it rethrows an exception if the
        // shaking failed.
        await task;
    }

    [Fact]
    public void HasOvaltEvent_lists_engine_event_members_with_their_base_type_arguments()
    {
        var info = new Dictionary<Type, List<CoreUtils.EventInfo>>();
        Assert.True(CoreUtils.HasOvaltEvent(typeof(WithEvents), ref info));
        var names = info[typeof(WithEvents)].Select(e => e.name).ToList();
        // The property comes before the fields. The member declared as EngineEventBase is left
        // out.
        Assert.Equal(["OnPicked", "onClick", "onValue"], names);
        Assert.Equal([typeof(int)], info[typeof(WithEvents)].Single(e => e.name == "onValue").arguments);
        Assert.Empty(info[typeof(WithEvents)].Single(e => e.name == "onClick").arguments);
        Assert.False(CoreUtils.HasOvaltEvent(typeof(Marker), ref info));
        // A type without events still gets an entry, with an empty list, although the answer is
        // false.
        Assert.Empty(info[typeof(Marker)]);
    }

    [Fact]
    public void Top_and_bottom_come_from_the_own_renderer_half_height_around_the_object_position()
    {
        var bare = new GameObject("bare");
        bare.Transform.Position = new Vector3(1, 2, 3);
        // Without a renderer the position query falls back to the object's position, while the
        // offset query below falls back to zero.
        Assert.False(GameObjectUtils.TryGetTopPos(bare, out var noTop));
        Assert.Equal(new Vector3(1, 2, 3), noTop);
        Assert.False(GameObjectUtils.TryGetBottomOffset(bare, out var noOffset));
        Assert.Equal(Vector3.Zero, noOffset);

        var drawn = new GameObject("drawn");
        drawn.Transform.Position = new Vector3(1, 2, 3);
        drawn.AddComponent<BoxRenderer>();
        Assert.True(GameObjectUtils.TryGetTopPos(drawn, out var top));
        // Half of the height 8 is 4, so the top is at 2 + 4 = 6, the bottom at 2 - 4 = -2, and the
        // offset from bottom to position is 4.
        Assert.Equal(new Vector3(1, 6, 3), top);
        Assert.True(GameObjectUtils.TryGetBottomPos(drawn, out var bottom));
        Assert.Equal(new Vector3(1, -2, 3), bottom);
        Assert.True(GameObjectUtils.TryGetBottomOffset(drawn, out var offset));
        Assert.Equal(new Vector3(0, 4, 0), offset);
    }

    /// <summary>A box 8 high whose centre sits off the object's position: only the half height counts.</summary>
    public sealed class BoxRenderer : Renderer
    {
        /// <summary>
        /// The second vector is the full size. If the centre at y = 10 counted, the top in the test
        /// would be 16 instead of 6.
        /// </summary>
        public override Bounds LocalBounds => new(new Vector3(0, 10, 0), new Vector3(2, 8, 2));
    }

    public sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Not generic itself, so its int argument can only be found by looking at the base type.
    /// </summary>
    public sealed class IntEvent : EngineEvent<int>
    {
    }

    public sealed class WithEvents
    {
        public EngineEvent onClick = new();
        public IntEvent onValue = new();
        /// <summary>
        /// Must keep this declared type: the event test expects a member typed as the bare base
        /// class to be missing from the list.
        /// </summary>
        public EngineEventBase? notCounted;

        public EngineEvent OnPicked { get; } = new();
    }
}
