/*
 * Steps a headless host in 0.1 s frames and checks when AudienceBehavior leaves its idle clip for
 * the second one. Make builds a member with named clips, Playing reads the name of the current
 * clip, and the tests compare that with the behaviour's wait period and the time the wait began.
 * The host comes from a field initializer, so it exists before the constructor registers the
 * shaders and before a test makes any object.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Loop;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Tests;
using Sorvane.VaskUrp.Animation;

namespace Sorvane.VaskUrp.Tests.Animation;

public sealed class AudienceBehaviorTest : IDisposable
{
    private const double Frame = 0.1;
    private readonly HeadlessHost _host = new();

    public AudienceBehaviorTest() => Scenes.RegisterTestShaders();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The keys lie at 0 and 1, so a clip lasts one second. The doubled dollar sign keeps single
    /// braces literal for the JSON, and only double braces interpolate.
    /// </summary>
    private static AnimationClip Clip(string name, bool loop) =>
        AnimationClip.Parse($$"""{"loop": {{(loop ? "true" : "false")}}, "curves": [{"path": "", "property": "scale", "keys": [[0, [1,1,1]], [1, [1,1.2,1]]]}]}""", name);

    /// <summary>An audience member: the behaviour on the root, the player and the rig on a child, as a template holds them.</summary>
    private static (AudienceBehavior Audience, AnimancerPlayerBase Player, Dimetric3DRig Rig) Make(params string[] clipNames)
    {
        var root = new GameObject("Audience");
        // Inactive while it is put together, so the behaviour, added first, does not wake before
        // the player, its clips and the skin's renderer are there.
        root.SetActive(false);
        var audience = root.AddComponent<AudienceBehavior>();
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, worldPositionStays: false);
        body.AddComponent<ClipPlayer>();
        var player = body.AddComponent<AnimancerPlayerBase>();
        // Only the clip at index 0, the default one, loops; a later clip runs out, which is what
        // lets the member return to idling.
        player.clips = [.. clipNames.Select((n, i) => new ClipTransition(Clip(n, loop: i == 0), 0.1f))];
        player.defaultClipIdx = 0;
        var rig = body.AddComponent<Dimetric3DRig>();
        var skin = new GameObject("Skin");
        skin.Transform.SetParent(body.Transform, worldPositionStays: false);
        skin.AddComponent<MeshRenderer>().SharedMaterial = Scenes.Colour(new Vector4(0.9f, 0.7f, 0.6f, 1));
        root.SetActive(true);
        return (audience, player, rig);
    }

    private static string? Playing(AnimancerPlayerBase player) => player.TheAnimancer.CurrentState?.Clip.Name;

    [Fact]
    public void It_idles_then_plays_its_second_clip_once_after_a_random_wait_and_waits_again()
    {
        // A fixed seed repeats the same waits in each run, which the comparison of two drawn
        // periods below relies on.
        RandomSource.Seed(11);
        _host.Step(3, Frame);
        var (audience, player, rig) = Make("idle", "cheer");

        Assert.Same(player, audience.animancePlayer);
        Assert.Same(rig, audience.dimetricRig);
        Assert.Same(player.GetComponentInChildren<MeshRenderer>()!.SharedMaterial, audience.skinMaterial);
        Assert.True(player.playDefault);
        Assert.Equal("idle", Playing(player));
        var period = audience.standbyPeriod;
        Assert.InRange(period, 4f, 7f);
        Assert.Equal(Time.TimeSinceLevelLoad, audience.standbyBegin);

        // The cast rounds down: a period of 5.37 s gives 53 frames, or 5.3 s, so the member still
        // idles. The next frame reaches 5.4 s and the cheer begins.
        var frames = (int)(period / Frame);
        _host.Step(frames, Frame);
        Assert.Equal("idle", Playing(player));
        _host.Step(1, Frame);
        Assert.Equal("cheer", Playing(player));
        // While the cheer plays no wait is running, which shows as a zero period and a begin time
        // of float.MinValue.
        Assert.Equal(0f, audience.standbyPeriod);
        Assert.Equal(float.MinValue, audience.standbyBegin);

        _host.Step(9, Frame); // the cheer's one second (the frame it began in counted)
        Assert.Equal("idle", Playing(player));
        Assert.InRange(audience.standbyPeriod, 4f, 7f);
        Assert.NotEqual(period, audience.standbyPeriod);
        Assert.Equal(Time.TimeSinceLevelLoad, audience.standbyBegin, 3);
    }

    [Fact]
    public void With_one_clip_it_only_idles()
    {
        var (audience, player, _) = Make("idle");
        Assert.Equal(0f, audience.standbyPeriod);
        Assert.Equal(float.MinValue, audience.standbyBegin);
        // Ten seconds, longer than the longest wait of 7 s, so a wait started by mistake would
        // have run out by now.
        _host.Step(100, Frame);
        Assert.Equal("idle", Playing(player));
    }

    [Fact]
    public void Without_a_player_nothing_is_waited_for()
    {
        var audience = new GameObject("Empty").AddComponent<AudienceBehavior>();
        _host.Step(100, Frame);
        Assert.Null(audience.animancePlayer);
        Assert.Equal(0f, audience.standbyPeriod);
    }
}
