using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Sorvane.VaskUrp.Animation;

namespace Game.Map;

/// <summary>
/// The village square's show: a performer in the middle waves a flag and cheers in a hat (the props follow the
/// clip being played), and a ring of onlookers idles and cheers now and then. Every villager stands in the map's
/// rig and the performer turns to face whatever the player taps.
/// </summary>
public static class MapCharacters
{
    /// <summary>The middle of the square, between the houses south of the tower.</summary>
    public static readonly Vector3 SquareCentre = new(-5, 0, -20);

    public const int AudienceCount = 8;

    private const float AudienceRadius = 3.2f;

    private static readonly Vector4 s_skin = new(0.93f, 0.76f, 0.62f, 1);

    private static readonly Vector4[] s_cloth =
    [
        new(0.8f, 0.25f, 0.3f, 1), new(0.3f, 0.5f, 0.85f, 1), new(0.9f, 0.7f, 0.25f, 1), new(0.35f, 0.7f, 0.45f, 1),
        new(0.65f, 0.4f, 0.8f, 1), new(0.95f, 0.5f, 0.2f, 1), new(0.3f, 0.75f, 0.8f, 1), new(0.85f, 0.85f, 0.85f, 1),
    ];

    /// <summary>Puts the performer and the onlookers on the square under <paramref name="parent"/>.</summary>
    public static MapPerformer Build(Transform parent, Model character, IMapRuntimeAssets assets, Func<Vector3, Vector3> ground)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(ground);
        var square = new GameObject("Square");
        square.Transform.SetParent(parent, false);
        var parts = new Parts(character, s_skin);
        var idle = assets.Clip(MapRuntimeContent.IdleClip);
        var wave = assets.Clip(MapRuntimeContent.WaveClip);
        var cheer = assets.Clip(MapRuntimeContent.CheerClip);

        var performer = Villager(square.Transform, "Performer", parts, new Vector4(0.95f, 0.3f, 0.2f, 1), ground(SquareCentre), 180);
        var player = performer.Rig.AddComponent<AnimanceBindablePlayer>();
        player.clips = [new ClipTransition(idle, 0.2f), new ClipTransition(wave, 0.15f), new ClipTransition(cheer, 0.15f)];
        player.defaultClipIdx = 0;
        player.playDefault = true;
        player.bindJoints = [new("HandR", performer.Hand), new("Head", performer.Head)];
        var flag = Flag(performer.Rig.Transform, parts);
        var hat = Hat(performer.Rig.Transform, parts);
        var accessories = performer.Root.AddComponent<AnimateAccessory>();
        accessories.rig = performer.Rig.Transform;
        accessories.animateList =
        [
            new(MapRuntimeContent.WaveClip, "HandR", flag), new(MapRuntimeContent.CheerClip, "Head", hat), new(MapRuntimeContent.CheerClip, "HandR", flag),
        ];
        var show = performer.Root.AddComponent<MapPerformer>();
        show.Player = player;
        show.Facing = performer.Facing;
        performer.Root.SetActive(true);
        accessories.SetTargetBindable(player);

        for (var i = 0; i < AudienceCount; i++)
        {
            // Round the performer, leaving the side towards the camera's start open.
            var a = (MathF.PI * 0.35f) + (i * MathF.PI * 1.3f / (AudienceCount - 1));
            var at = SquareCentre + new Vector3(MathF.Cos(a) * AudienceRadius, 0, MathF.Sin(a) * AudienceRadius);
            var facing = MathF.Atan2(SquareCentre.X - at.X, SquareCentre.Z - at.Z) * 180f / MathF.PI;
            var onlooker = Villager(square.Transform, $"Onlooker_{i + 1:00}", parts, s_cloth[i % s_cloth.Length], ground(at), facing);
            var audiencePlayer = onlooker.Rig.AddComponent<AnimancerPlayerBase>();
            audiencePlayer.clips = [new ClipTransition(idle, 0.2f), new ClipTransition(cheer, 0.15f)];
            audiencePlayer.defaultClipIdx = 0;
            audiencePlayer.playDefault = true;
            var audience = onlooker.Root.AddComponent<AudienceBehavior>();
            // Different from one onlooker to the next, so the crowd does not cheer as one.
            audience.standbyMin = 3f + (0.4f * i);
            audience.standbyMax = 7f + (0.3f * i);
            onlooker.Root.SetActive(true);
        }

        return show;
    }

    /// <summary>
    /// A villager, inactive so its components can be set up before they wake: the root stands on the ground, its
    /// rig turns (held by the dimetric rig), and the joints Body, Body/Head, Body/ArmL, Body/ArmR and Body/ArmR/HandR carry
    /// the parts the character clips move.
    /// </summary>
    private static (GameObject Root, GameObject Rig, Dimetric3DRig Facing, Transform Head, Transform Hand) Villager(
        Transform parent, string name, Parts parts, Vector4 cloth, Vector3 position, float facing)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        root.Transform.Position = position;
        // The rig pitches its node for a fixed tilted view; the map is seen in perspective from anywhere, so a level
        // node under the root takes the pitch back and the villager stands upright, turning about the vertical.
        var level = new GameObject("Level").Transform;
        level.SetParent(root.Transform, false);
        level.LocalRotation = MathUtil.FromEulerDegrees(-Dimetric3DRig._BaseRigDimetricRotation);
        var view = new GameObject("View");
        view.Transform.SetParent(level, false);
        var rig = new GameObject("Rig");
        rig.Transform.SetParent(view.Transform, false);
        rig.AddComponent<ClipPlayer>();
        var dimetric = view.AddComponent<Dimetric3DRig>();
        dimetric.rig = rig.Transform;
        dimetric.initFacingAngle = facing;

        var clothMaterial = parts.Cloth(cloth);
        var body = Joint(rig.Transform, "Body", Vector3.Zero);
        Part(body, "Torso", parts.Torso, clothMaterial, Vector3.Zero, Vector3.One);
        var head = Joint(body, "Head", new Vector3(0, 1.33f, 0));
        Part(head, "Face", parts.Head, parts.Skin, Vector3.Zero, Vector3.One);
        var armL = Joint(body, "ArmL", new Vector3(-0.42f, 0.92f, 0));
        Part(armL, "Sleeve", parts.Arm, clothMaterial, new Vector3(0, -0.28f, 0), Vector3.One);
        var armR = Joint(body, "ArmR", new Vector3(0.42f, 0.92f, 0));
        Part(armR, "Sleeve", parts.Arm, clothMaterial, new Vector3(0, -0.28f, 0), Vector3.One);
        var hand = Joint(armR, "HandR", new Vector3(0, -0.6f, 0));
        Part(hand, "Palm", parts.Hand, parts.Skin, Vector3.Zero, Vector3.One);
        return (root, rig, dimetric, head, hand);
    }

    /// <summary>A flag on a pole, held along the hand's reach (away from the shoulder).</summary>
    private static Transform Flag(Transform rig, Parts parts)
    {
        var flag = new GameObject("Flag").Transform;
        flag.SetParent(rig, false);
        flag.LocalPosition = new Vector3(0, -0.1f, 0);
        Part(flag, "Pole", parts.Pole, parts.Wood, new Vector3(0, -0.45f, 0), Vector3.One);
        Part(flag, "Cloth", parts.Banner, parts.Cloth(new Vector4(1f, 0.85f, 0.2f, 1)), new Vector3(0.22f, -0.78f, 0), Vector3.One);
        return flag;
    }

    private static Transform Hat(Transform rig, Parts parts)
    {
        var hat = new GameObject("Hat").Transform;
        hat.SetParent(rig, false);
        hat.LocalPosition = new Vector3(0, 0.22f, 0);
        Part(hat, "Brim", parts.Brim, parts.Cloth(new Vector4(0.2f, 0.25f, 0.6f, 1)), Vector3.Zero, Vector3.One);
        Part(hat, "Crown", parts.Crown, parts.Cloth(new Vector4(0.2f, 0.25f, 0.6f, 1)), new Vector3(0, 0.2f, 0), Vector3.One);
        return hat;
    }

    private static Transform Joint(Transform parent, string name, Vector3 at)
    {
        var joint = new GameObject(name).Transform;
        joint.SetParent(parent, false);
        joint.LocalPosition = at;
        return joint;
    }

    private static void Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>The meshes and materials every villager shares (a material per cloth colour).</summary>
    private sealed class Parts
    {
        private readonly Dictionary<Vector4, Material> _cloth = [];

        public Parts(Model character, Vector4 skin)
        {
            Torso = character.Meshes[0];
            Head = character.Meshes[1];
            Skin = Material(skin, "Skin");
            Wood = Material(new Vector4(0.45f, 0.3f, 0.18f, 1), "Wood");
        }

        public Mesh Torso { get; }

        public Mesh Head { get; }

        public Mesh Arm { get; } = Primitives.Cube(new Vector3(0.16f, 0.58f, 0.16f), "Arm");

        public Mesh Hand { get; } = Primitives.Sphere(0.1f, 12, 8, "Hand");

        public Mesh Pole { get; } = Primitives.Cylinder(0.03f, 1.1f, 8, name: "Pole");

        public Mesh Banner { get; } = Primitives.Cube(new Vector3(0.42f, 0.3f, 0.03f), "Banner");

        public Mesh Brim { get; } = Primitives.Cylinder(0.36f, 0.04f, 20, name: "Brim");

        public Mesh Crown { get; } = Primitives.Cylinder(0.22f, 0.36f, 20, 0.16f, "Crown");

        public Material Skin { get; }

        public Material Wood { get; }

        public Material Cloth(Vector4 colour)
        {
            if (!_cloth.TryGetValue(colour, out var material))
            {
                material = Material(colour, "Cloth");
                _cloth[colour] = material;
            }

            return material;
        }

        private static Material Material(Vector4 colour, string name)
        {
            var material = new Material(ShaderLibrary.Get("Map/Character")) { Name = name };
            material.SetColor("_Color", colour);
            return material;
        }
    }
}

/// <summary>
/// The performer's routine: idles, and every few seconds waves or cheers (one after the other), going back to
/// idling when the clip ends; a tap on the map makes it turn towards the place and wave.
/// </summary>
public sealed class MapPerformer : MonoBehaviour
{
    private Action? _backToIdle;
    private float _nextShow = 3f;
    private bool _cheerNext;
    private float? _turnTo;

    /// <summary>Seconds between the routine's shows.</summary>
    public float ShowInterval { get; set; } = 5f;

    public AnimanceBindablePlayer? Player { get; set; }

    public Dimetric3DRig? Facing { get; set; }

    /// <summary>The clip of the last show started, for whoever watches.</summary>
    public string? LastShow { get; private set; }

    /// <summary>Turns towards <paramref name="place"/> (world) and waves.</summary>
    public void Greet(Vector3 place)
    {
        var d = place - Transform.Position;
        if (d.X != 0 || d.Z != 0)
        {
            _turnTo = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        }

        Show(MapRuntimeContent.WaveClip);
    }

    protected override void Update()
    {
        if (_turnTo is { } target && Facing is { } facing)
        {
            facing.TurnFacingToward(target, quick: false);
            if (facing.angularVelocity == 0f)
            {
                _turnTo = null;
            }
        }

        _nextShow -= Time.DeltaTime;
        if (_nextShow <= 0f)
        {
            Show(_cheerNext ? MapRuntimeContent.CheerClip : MapRuntimeContent.WaveClip);
            _cheerNext = !_cheerNext;
        }
    }

    private void Show(string clip)
    {
        _nextShow = ShowInterval;
        if (Player is not { } player)
        {
            return;
        }

        // A show still running goes on (asked again, the player would decline it and end it at once).
        if (player.TheAnimancer.CurrentState is { } current && current.Clip.Name == clip && !AnimancerPlayerBase.IsAnimStateEnded(current))
        {
            return;
        }

        // One delegate for every show: the routine allocates nothing once it runs.
        _backToIdle ??= () => Player?.PlayDefault();
        LastShow = clip;
        player.PlayAnimation(clip, _backToIdle);
    }
}
