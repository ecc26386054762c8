/*
 * Checks a controller that loads one hidden instance of each mapped effect and plays it by moving
 * it under a given parent and restarting its clip. Loading runs as a task that advances only while
 * the host is stepped, so the tests start it and step until it completes. The constructor starts
 * the built content and makes a parent tile at X = 10; disposing the content ends the run. The
 * later tests follow the life of the instances: destroyed by the scene, released, made again, or
 * released while loading is still waiting.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Sorvane.VaskUrp.Effects;

namespace Sorvane.VaskUrp.Tests.Effects;

/// <summary>
/// Keys for the cases a lookup can meet: two effects that load, Missing with a path to no prefab,
/// and Unmapped, which has no path at all.
/// </summary>
public enum MapEffect
{
    ClickBurst,
    Sparkle,
    Missing,
    Unmapped,
}

public sealed class EffectControllerTest : IDisposable
{
    private const double Frame = 0.1;

    private static readonly Dictionary<MapEffect, string> s_paths = new()
    {
        [MapEffect.ClickBurst] = "Assets/Prefabs/Effects/ClickBurst.prefab",
        [MapEffect.Missing] = "Assets/Prefabs/Effects/NoSuchEffect.prefab",
        [MapEffect.Sparkle] = "Assets/Prefabs/Effects/Sparkle.prefab",
    };

    private readonly BuiltMapContent _content = BuiltMapContent.Start();
    private readonly EffectController<MapEffect> _effects = new(s_paths);
    private readonly Transform _parent;

    public EffectControllerTest()
    {
        _parent = new GameObject("Tile").Transform;
        _parent.Position = new Vector3(10, 0, 0);
    }

    public void Dispose() => _content.Dispose();

    private void Init()
    {
        // Started without waiting, as blocking here would hang: only the steps move the task on.
        // Reading the result afterwards throws if the loading failed.
        var init = _effects.Init();
        _content.StepUntil(() => init.IsCompleted);
        init.GetAwaiter().GetResult();
    }

    /// <summary>
    /// For effects that must exist; a test that expects none asks the controller directly to see
    /// the null.
    /// </summary>
    private GameObject Instance(MapEffect effect) => _effects.GetEffectGameObj(effect) ?? throw new InvalidOperationException($"No {effect}.");

    private static ClipState? Burst(GameObject effect) => effect.GetComponent<ClipPlayer>()!.CurrentState;

    private static Transform Sprite(GameObject effect) => effect.Transform.Find("Sprite")!;

    [Fact]
    public void Init_makes_one_hidden_instance_of_each_effect_and_a_missing_one_is_left_out()
    {
        Assert.False(_effects.isReady);
        Assert.Null(_effects.GetEffectGameObj(MapEffect.ClickBurst));
        _effects.PlayEffect(_parent, MapEffect.ClickBurst); // before Init: nothing to play

        Init();
        Assert.True(_effects.isReady);
        // Assigning false has no effect on a loaded controller; it stays ready until its effects
        // are released.
        _effects.isReady = false;
        Assert.True(_effects.isReady);

        Assert.Equal("ClickBurst", Instance(MapEffect.ClickBurst).Name);
        Assert.Equal("Sparkle", Instance(MapEffect.Sparkle).Name);
        Assert.All([Instance(MapEffect.ClickBurst), Instance(MapEffect.Sparkle)], e => Assert.False(e.ActiveSelf));
        Assert.Null(_effects.GetEffectGameObj(MapEffect.Missing));
        Assert.Contains(_content.Host.LogCapture.Entries, e => e.Type == LogType.Error
            && e.Message.Contains("Effect Missing") && e.Message.Contains("Assets/Prefabs/Effects/NoSuchEffect.prefab"));

        Assert.Empty(_content.Host.LogCapture.Messages(LogType.Warning)); // every component and curve of the templates found its place

        // One key whose prefab failed to load and one without a path: playing either does nothing
        // and throws nothing.
        _effects.PlayEffect(_parent, MapEffect.Missing);
        _effects.PlayEffect(_parent, Vector3.Zero, MapEffect.Unmapped, 0f);
        Assert.Empty(_parent.Children);
    }

    [Fact]
    public void An_effect_plays_from_its_start_at_a_position_and_turn_under_a_parent()
    {
        Init();
        var burst = Instance(MapEffect.ClickBurst);
        _effects.PlayEffect(_parent, new Vector3(12, 3, -1), MapEffect.ClickBurst, 45f);

        Assert.True(burst.ActiveInHierarchy);
        Assert.Same(_parent, burst.Transform.Parent);
        // The position given is in world space: under the parent at 10,0,0 the burst still ends at
        // 12,3,-1.
        Assert.True(Vector3.Distance(new Vector3(12, 3, -1), burst.Transform.Position) < 1e-5f);
        // The dot product is the cosine of half the angle between the turns, so 0.99999 allows
        // about half a degree.
        Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(new Vector3(0, 0, 45)), burst.Transform.Rotation) > 0.99999f);
        Assert.Equal(0f, Burst(burst)!.Time);
        // The sprite already has the clip's starting scale before any frame is stepped, so the
        // effect never shows in a leftover pose.
        Assert.Equal(0.2f, Sprite(burst).LocalScale.X, 4);

        _content.Host.Step(3, Frame);
        Assert.Equal(0.3f, Burst(burst)!.Time, 4);
        Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(new Vector3(0, 0, 45)), burst.Transform.Rotation) > 0.99999f); // the clip turns the sprite only
    }

    [Fact]
    public void Playing_again_restarts_the_one_instance_in_its_new_place()
    {
        Init();
        var burst = Instance(MapEffect.ClickBurst);
        _effects.PlayEffect(_parent, MapEffect.ClickBurst);
        Assert.Equal(_parent.Position, burst.Transform.Position);
        // Runs the clip to 0.4 s, so that the zero checked below proves a restart.
        _content.Host.Step(4, Frame);

        var other = new GameObject("OtherTile").Transform;
        other.Position = new Vector3(0, 0, 5);
        _effects.PlayEffect(other, MapEffect.ClickBurst);
        Assert.Same(burst, Instance(MapEffect.ClickBurst));
        Assert.Same(other, burst.Transform.Parent);
        Assert.Equal(Vector3.Zero, burst.Transform.LocalPosition);
        Assert.Equal(0f, Burst(burst)!.Time);
        Assert.Empty(_parent.Children);
    }

    [Fact]
    public void An_instance_the_scene_destroyed_is_not_played()
    {
        Init();
        _content.Host.LogCapture.Clear();
        // Destroyed behind the controller's back: it still holds a reference, so it has to notice
        // that the object is gone before it moves or plays it.
        EngineObject.DestroyImmediate(Instance(MapEffect.Sparkle));
        _effects.PlayEffect(_parent, MapEffect.Sparkle);
        _effects.PlayEffect(_parent, Vector3.One, MapEffect.Sparkle, 10f);
        Assert.Empty(_parent.Children);
        Assert.Empty(_content.Host.LogCapture.Entries);
    }

    [Fact]
    public void Released_effects_are_destroyed_and_a_new_init_makes_them_again()
    {
        Init();
        var first = Instance(MapEffect.ClickBurst);
        _effects.ReleasePrefab();
        Assert.False(_effects.isReady);
        Assert.Null(_effects.GetEffectGameObj(MapEffect.ClickBurst));
        // A frame is stepped before the check, which gives the destruction time to happen. A
        // destroyed object then converts to false although the reference is not null.
        _content.Host.Step();
        Assert.False(first);

        Init();
        Assert.True(_effects.isReady);
        Assert.NotSame(first, Instance(MapEffect.ClickBurst));
        Assert.True(Instance(MapEffect.ClickBurst));
    }

    [Fact]
    public void A_second_init_replaces_the_instances_without_leaving_the_old_ones_behind()
    {
        Init();
        var first = Instance(MapEffect.ClickBurst);
        // Playing puts the old instance under the tile, so the second init must find and destroy
        // it there as well.
        _effects.PlayEffect(_parent, MapEffect.ClickBurst);
        Init();
        _content.Host.Step();
        Assert.False(first);
        Assert.Empty(_parent.Children);
        Assert.False(Instance(MapEffect.ClickBurst).ActiveSelf);
    }

    [Fact]
    public void A_release_while_init_waits_keeps_nothing_it_makes_afterwards()
    {
        var effects = new EffectController<MapEffect>(s_paths);
        var init = effects.Init();
        // Called before a single step, while the loading is still waiting. What the task makes
        // later must not be kept, or it would stay in the scene with no owner.
        effects.ReleasePrefab();
        // Counted as a baseline, so objects of these names that are already in the scene do not
        // matter; templates have no parent, so leftovers would appear among the roots.
        var before = Count("ClickBurst") + Count("Sparkle");
        _content.StepUntil(() => init.IsCompleted);
        _content.Host.Step();

        Assert.False(effects.isReady);
        Assert.Null(effects.GetEffectGameObj(MapEffect.ClickBurst));
        Assert.Null(effects.GetEffectGameObj(MapEffect.Sparkle));
        Assert.Equal(before, Count("ClickBurst") + Count("Sparkle"));
    }

    [Fact]
    public void A_template_is_made_on_its_own_hidden_and_an_unmapped_key_gives_none()
    {
        var made = _effects.GetPrefabTrans(MapEffect.Sparkle);
        _content.StepUntil(() => made.IsCompleted);
        var sparkle = Result(made)!;
        Assert.False(sparkle.ActiveSelf);
        Assert.Null(sparkle.Transform.Parent);
        Assert.Null(_effects.GetEffectGameObj(MapEffect.Sparkle)); // not kept

        var none = _effects.GetPrefabTrans(MapEffect.Unmapped);
        // Completed without a step, since there is no path to load from.
        Assert.True(none.IsCompleted);
        Assert.Null(Result(none));
    }

    // The task has completed on the frames stepped; reading it does not wait.
    private static T Result<T>(Engine.Tasks.GameTask<T> task) => task.GetAwaiter().GetResult();

    private static int Count(string name) =>
        Engine.Scenes.SceneManager.ActiveScene.GetRootGameObjects().Count(g => g.Name == name);
}
