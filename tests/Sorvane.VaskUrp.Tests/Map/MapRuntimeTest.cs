/*
 * Runs the sample map with its delivered content: characters, effects, ambience and the skeletal
 * panel. The constructor sets up graphics, screen and sound, then Enter loads the runtime assets,
 * enters the map and waits until the effects are ready. From there the tests advance time through
 * the content host's Step, so that game and content loading move on together, and they inspect the
 * MapRuntime that Enter returns. Dispose takes everything down in the reverse order.
 */
using System.Numerics;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Audio;
using Engine.Core;
using Engine.Graphics;
using Engine.Input;
using Engine.Pipeline;
using Engine.Pipeline.Tests;
using Engine.Rendering;
using Game.Map;
using Sorvane.VaskUrp.Animation;

namespace Sorvane.VaskUrp.Tests.Map;

/// <summary>The sample map brought to life on the repository's content, with pictures of the square kept.</summary>
[Collection(GlCollection.Name)]
public sealed class MapRuntimeTest : IDisposable
{
    private const int Width = 480;
    private const int Height = 270;

    /// <summary>
    /// Started by a field initializer, so the content is up before the constructor's body runs.
    /// </summary>
    private readonly BuiltMapContent _content = BuiltMapContent.Start();
    /// <summary>
    /// Filled by the runtime content's loading; the handles are kept until Dispose because the map
    /// uses their assets for as long as it is open.
    /// </summary>
    private readonly List<OperationHandle> _handles = [];
    private readonly GlFixture _gl;

    public MapRuntimeTest(GlFixture gl)
    {
        _gl = gl;
        GraphicsContext.Attach(gl.Device);
        VaskScenes.RegisterShaders();
        VaskScenes.UseExtensionAsset(ambientOcclusion: true);
        Screen.Configure(Width, Height);
        // The dummy driver lets the sound engine run its device path on a machine without a sound
        // card.
        Assert.True(SoundEngine.Initialize(new SoundEngineSettings { Output = AudioOutputMode.Device, Driver = "dummy", Record = true }));
    }

    public void Dispose()
    {
        // The map goes first because it still uses the loaded assets; only then are their handles
        // released, and the content that served them is disposed last. Exit is also reached here
        // after a test that has already left the map.
        MapScene.Exit();
        foreach (var handle in _handles)
        {
            handle.Release();
        }

        _content.Dispose();
    }

    private MapRuntime Enter()
    {
        var load = MapRuntimeContent.LoadAsync(ContentDelivery.Current, _handles);
        // Loading advances only while frames are stepped, so waiting on the task directly would
        // never end. Once it is completed, GetResult returns at once or rethrows the loading
        // error.
        _content.StepUntil(() => load.IsCompleted);
        var map = MapScene.Enter(new LivingMapAssets(new FileMapAssets(), load.GetAwaiter().GetResult()), showUi: true, showOverlay: false);
        // The camera's flight is paused so that screen points worked out by a test still fit when
        // the tap arrives.
        map.Rig.Paused = true;
        var runtime = map.Root.GetComponent<MapRuntime>()!;
        _content.StepUntil(() => runtime.Effects!.Controller.isReady);
        return runtime;
    }

    /// <summary>The square seen from close by, kept for a person to look at.</summary>
    private void Picture(string name)
    {
        var camera = Camera.Main!.Transform;
        var (position, rotation) = (camera.Position, camera.Rotation);
        camera.Position = MapCharacters.SquareCentre + new Vector3(1, 5, -9);
        camera.LookAt(MapCharacters.SquareCentre + new Vector3(0, 1, 0));
        Scenes.Draw(_gl.Device, Width, Height).SavePng(Artifacts.PathFor(name + ".png"));
        // The camera is put back where it was, so that taking a picture does not alter the rest of
        // the test.
        camera.SetPositionAndRotation(position, rotation);
    }

    [Fact]
    public void The_map_comes_alive_with_its_show_an_ambience_per_area_and_the_skeletal_panel()
    {
        var runtime = Enter();
        var performer = runtime.Performer!;
        var square = performer.Transform.Parent!;
        // The square holds the performer and the audience and nothing else.
        Assert.Equal(1 + MapCharacters.AudienceCount, square.ChildCount);
        Assert.Equal(MapCharacters.AudienceCount, square.GameObject.GetComponentsInChildren<AudienceBehavior>().Length);
        // One second of play: the performer is still idling, as the first show has not begun.
        _content.Host.Step(30, 1 / 30.0);
        Assert.Equal(MapRuntimeContent.IdleClip, performer.Player!.TheAnimancer.CurrentState?.Clip.Name);
        var flag = performer.Transform.Find("Level/View/Rig/Flag")!;
        Assert.False(flag.GameObject.ActiveSelf);

        // The routine's first show is a wave, with the flag in the right hand; then back to idling, the flag put away.
        _content.Host.Step(80, 1 / 30.0);
        Assert.Equal(MapRuntimeContent.WaveClip, performer.LastShow);
        // The flag is moved to another parent for the show, so the reference found earlier is
        // used; its old path under the rig would no longer lead to it.
        Assert.Equal(performer.Transform.Find("Level/View/Rig/Body/ArmR/HandR"), flag.Parent);
        Assert.True(flag.GameObject.ActiveSelf);
        Picture("map-square-wave");
        _content.Host.Step(60, 1 / 30.0);
        Assert.Equal(MapRuntimeContent.IdleClip, performer.Player.TheAnimancer.CurrentState?.Clip.Name);

        // Every area sounds, each heard by the map's ears alone.
        var ears = runtime.Ambience!.Listener!.GameObject;
        Assert.Equal(MapAmbience.Areas.Length, runtime.Ambience.Ambiences.Count);
        foreach (var ambience in runtime.Ambience.Ambiences)
        {
            Assert.True(ambience.Ambient!.IsPlaying, $"{ambience.Name} plays");
            // The list must hold exactly this one listener; a second one would make the ambience
            // heard from elsewhere too.
            Assert.Equal([ears], SoundEngine.GetListeners(ambience.GameObject));
        }

        // The skeleton on the panel moves.
        var skeleton = runtime.SkeletalPanel!.Skeleton!.Skeleton!;
        // ToArray takes a snapshot. A lazy query would read the bones again at the comparison and
        // find both sides equal.
        var before = skeleton.Bones.Select(b => b.WorldY).ToArray();
        _content.Host.Step(10, 1 / 30.0);
        Assert.NotEqual(before, skeleton.Bones.Select(b => b.WorldY).ToArray());

        // Leaving the map stops its ambiences and unloads their bank.
        var bank = runtime.Ambience.Bank!;
        // Bank and sounds are collected before leaving, since they are reached through the
        // runtime, which goes with the map.
        var areas = runtime.Ambience.Ambiences.Select(a => a.Ambient!).ToArray();
        MapScene.Exit();
        Assert.DoesNotContain(bank, SoundEngine.LoadedBanks);
        // A sound destroyed together with the map converts to false and counts as silent, so
        // IsPlaying is read only on one that still exists.
        Assert.All(areas, a => Assert.False(a && a.IsPlaying));
    }

    [Theory]
    [InlineData(0, true)] // a tap: press and release in place
    [InlineData(40, false)] // a drag: the camera's, no effect
    public void A_tap_on_the_ground_bursts_there_and_the_performer_turns_to_it(float drag, bool bursts)
    {
        var runtime = Enter();
        var camera = Camera.Main!;
        var place = MapCharacters.SquareCentre + new Vector3(6, 0, -3);
        // The height is taken from the ground itself, so the projected screen point lies on the
        // surface and the tap's ray meets it at the same X and Z.
        place.Y = MapScene.Current!.Ground.At(place.X, place.Z);
        var screen = camera.WorldToScreenPoint(place);
        var at = new Vector2(screen.X, screen.Y);
        var played = new List<(MapEffect Effect, Vector3 At)>();
        runtime.Effects!.Played += (effect, where, _) => played.Add((effect, where));

        InputFeed.TouchDown(0, at);
        _content.Host.Step(1 / 30.0);
        // Half the drag now and the whole at release: 20 then 40 pixels in the drag case, no
        // movement at all for the tap.
        InputFeed.TouchMove(0, at + new Vector2(drag / 2, 0));
        _content.Host.Step(1 / 30.0);
        InputFeed.TouchUp(0, at + new Vector2(drag, 0));
        _content.Host.Step(1 / 30.0);

        var burst = runtime.Effects.Controller.GetEffectGameObj(MapEffect.ClickBurst)!;
        if (!bursts)
        {
            Assert.Empty(played);
            Assert.False(burst.ActiveSelf);
            // A drag has nothing more to check, as no effect was played and the burst object
            // stayed inactive.
            return;
        }

        var (effect, where) = Assert.Single(played);
        Assert.Equal(MapEffect.ClickBurst, effect);
        // Only X and Z are compared, with half a unit allowed for the way through screen
        // coordinates and back to the ground.
        Assert.True(Vector2.Distance(new Vector2(where.X, where.Z), new Vector2(place.X, place.Z)) < 0.5f, $"burst at {where}, tapped {place}");
        Assert.True(burst.ActiveSelf);
        Assert.Equal(where, burst.Transform.Position);
        Picture("map-square-burst");

        // The performer turns towards the tap (east and a little south of it) and waves.
        _content.Host.Step(60, 1 / 30.0);
        var facing = runtime.Performer!.GetComponentInChildren<Dimetric3DRig>()!.RigFacingAngle;
        // The angle runs from +Z towards +X: an offset of 6 east and -3 north gives Atan2(6, -3),
        // about 116.6 degrees. The range below allows one degree either way, as the tap lands only
        // near the chosen place.
        var expected = MathF.Atan2(6, -3) * 180 / MathF.PI;
        Assert.InRange(facing, expected - 1, expected + 1);
        Assert.Equal(MapRuntimeContent.WaveClip, runtime.Performer.LastShow);
    }

    [Fact]
    public void A_tap_on_a_house_sparkles_over_it()
    {
        var runtime = Enter();
        var house = MapScene.Current!.Root.Transform.Find("assets_01")!.GetChild(0);
        var box = house.GameObject.GetComponent<Engine.Physics.BoxCollider>()!;
        // Aims at the middle of the house's collider, so the ray strikes the house before the
        // ground behind it.
        var screen = Camera.Main!.WorldToScreenPoint(box.Bounds.Center);
        GameObject? tapped = null;
        runtime.Effects!.Played += (_, _, target) => tapped = target;

        // Tap is called directly, without touch input, and returns true when it played an effect;
        // the handler above has by then received the object that was hit.
        Assert.True(runtime.Effects.Tap(new Vector2(screen.X, screen.Y)));

        Assert.Same(house.GameObject, tapped);
        var sparkle = runtime.Effects.Controller.GetEffectGameObj(MapEffect.Sparkle)!;
        Assert.True(sparkle.ActiveSelf);
        // The sparkle must stand above the top of the collider, not at the point that was hit on
        // its side.
        Assert.True(sparkle.Transform.Position.Y > box.Bounds.Max.Y, "over the roof");
    }
}
