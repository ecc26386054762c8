using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Pipeline.Meshes;

namespace Game.Map;

/// <summary>
/// The map's life on top of its scenery: the villagers' show on the square, the effects a tap plays, each area's
/// ambience with the map's ears following the camera, and the panel with the 2D skeletal character. Built by
/// <see cref="Attach"/> when the map's assets offer <see cref="IMapRuntimeAssets"/>; it lives on the map's root
/// and goes with it.
/// </summary>
public sealed class MapRuntime : MonoBehaviour
{
    /// <summary>The ground's collider: a slab under the whole terrain, its top at the lowest ground.</summary>
    public static readonly Vector3 GroundSlabSize = new(96, 4, 96);

    public MapPerformer? Performer { get; private set; }

    public MapEffects? Effects { get; private set; }

    public MapAmbience? Ambience { get; private set; }

    public MapSkeletalPanel? SkeletalPanel { get; private set; }

    /// <summary>
    /// Brings the map under <paramref name="root"/> to life when <paramref name="assets"/> offers what it needs;
    /// none otherwise (the scenery alone). <paramref name="showUi"/> puts the skeletal panel on the stage.
    /// </summary>
    public static MapRuntime? Attach(GameObject root, Transform camera, GroundHeight ground, IMapAssets assets, bool showUi)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(ground);
        if (assets is not IMapRuntimeAssets life)
        {
            return null;
        }

        var runtime = root.AddComponent<MapRuntime>();
        AddColliders(root, ground);
        runtime.Performer = MapCharacters.Build(root.Transform, assets.Model("character"), life, ground.At);
        foreach (var villager in runtime.Performer.Transform.Parent!.Children)
        {
            var box = villager.GameObject.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.9f, 0);
            box.Size = new Vector3(0.9f, 1.9f, 0.9f);
        }

        var effects = Child(root, "Effects", active: false);
        runtime.Effects = effects.AddComponent<MapEffects>();
        runtime.Effects.Ground = ground.At;
        var performer = runtime.Performer;
        runtime.Effects.Played += (_, at, _) => performer.Greet(at);
        effects.SetActive(true);

        var sound = Child(root, "Ambience", active: false);
        runtime.Ambience = sound.AddComponent<MapAmbience>();
        runtime.Ambience.Bank = life.AmbienceBank();
        runtime.Ambience.Eye = camera;
        runtime.Ambience.Ground = ground.At;
        sound.SetActive(true);

        if (showUi)
        {
            var panel = Child(root, "Skeletal panel", active: false);
            runtime.SkeletalPanel = panel.AddComponent<MapSkeletalPanel>();
            runtime.SkeletalPanel.Data = life.Skeleton();
            runtime.SkeletalPanel.Atlas = life.SkeletonAtlas();
            panel.SetActive(true);
        }

        return runtime;
    }

    /// <summary>
    /// Colliders for taps: the ground slab, and a box round each building and tree of the village (in its own
    /// space, from its meshes' bounds).
    /// </summary>
    private static void AddColliders(GameObject root, GroundHeight ground)
    {
        var slab = Child(root, "Ground collider", active: true);
        slab.AddComponent<MapGround>();
        var lowest = float.MaxValue;
        for (var x = -40f; x <= 40f; x += 4f)
        {
            for (var z = -40f; z <= 40f; z += 4f)
            {
                lowest = MathF.Min(lowest, ground.At(x, z));
            }
        }

        var box = slab.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, lowest - (GroundSlabSize.Y / 2), 0);
        box.Size = GroundSlabSize;

        foreach (var group in root.Transform.Children)
        {
            if (group.Name != "assets_01")
            {
                continue;
            }

            foreach (var building in group.Children)
            {
                if (LocalBounds(building) is { } bounds)
                {
                    var collider = building.GameObject.AddComponent<BoxCollider>();
                    collider.Center = bounds.Center;
                    collider.Size = bounds.Size;
                }
            }
        }
    }

    private static Bounds? LocalBounds(Transform owner)
    {
        Bounds? all = null;
        var toOwner = owner.WorldToLocalMatrix;
        foreach (var filter in owner.GameObject.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh)
            {
                continue;
            }

            var b = mesh.Bounds.Transformed(filter.Transform.LocalToWorldMatrix * toOwner);
            if (all is { } sum)
            {
                sum.Encapsulate(b);
                all = sum;
            }
            else
            {
                all = b;
            }
        }

        return all;
    }

    private static GameObject Child(GameObject root, string name, bool active)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        go.Transform.SetParent(root.Transform, false);
        return go;
    }
}
