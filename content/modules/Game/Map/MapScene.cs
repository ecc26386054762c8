using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Engine.Rendering;
using Sorvane.VaskUrp.Diagnostics;
using Sorvane.VaskUrp.Instancing;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.RenderFlags;

namespace Game.Map;

/// <summary>
/// The sample 3D map: terrain with a lake, a village of houses, a tower and trees, thousands of rocks, bushes,
/// grass tufts and flowers drawn instanced, people walking about with swinging hair and tails, a building grid, a
/// sky, falling snow settling on what faces up, fog areas, bloom and tone mapping, ambient occlusion, the UI custom
/// shaders, the frame-rate overlay and the render flag panel (F2). The player moves the camera
/// (<see cref="MapCameraControl"/>); Space flies it through the fog areas instead. <see cref="Enter"/> builds it
/// from loaded assets; <see cref="Exit"/> takes it down.
/// </summary>
public sealed class MapScene
{
    private static readonly (Vector3 Position, float Yaw, float Scale)[] s_houses =
    [
        (new(-7, 0, -6), 15, 1f), (new(1, 0, -13), -20, 1f), (new(-14, 0, -15), 40, 0.9f), (new(5, 0, 5), 5, 1.15f), (new(-16, 0, -3), -35, 0.85f),
    ];

    private static readonly Vector4[] s_cloth = [new(0.85f, 0.3f, 0.25f, 1), new(0.25f, 0.45f, 0.85f, 1), new(0.95f, 0.75f, 0.2f, 1), new(0.3f, 0.7f, 0.4f, 1), new(0.6f, 0.35f, 0.75f, 1)];

    private static readonly Vector4[] s_hair = [new(0.25f, 0.16f, 0.1f, 1), new(0.9f, 0.78f, 0.45f, 1), new(0.12f, 0.1f, 0.1f, 1), new(0.6f, 0.28f, 0.12f, 1), new(0.85f, 0.85f, 0.88f, 1)];

    /// <summary>The instanced props: model, copies, smallest and largest scale.</summary>
    private static readonly (string Model, int Count, float MinScale, float MaxScale)[] s_props =
    [
        ("grass", 2600, 0.8f, 1.5f), ("flower", 900, 0.8f, 1.25f), ("bush", 700, 0.6f, 1.4f), ("rock", 500, 0.35f, 1.6f),
    ];

    private MapScene(GameObject root, Camera camera, Sorvane.VaskUrp.Effects.Environment environment, MapCameraRig rig, GroundHeight ground,
        RenderFlagControler renderFlags, MapRenderFlags panel, int propCount)
    {
        Root = root;
        Camera = camera;
        Environment = environment;
        Rig = rig;
        Ground = ground;
        RenderFlags = renderFlags;
        RenderFlagPanel = panel;
        PropCount = propCount;
    }

    /// <summary>The map being shown, or none.</summary>
    public static MapScene? Current { get; private set; }

    public GameObject Root { get; }

    public Camera Camera { get; }

    public Sorvane.VaskUrp.Effects.Environment Environment { get; }

    public MapCameraRig Rig { get; }

    public GroundHeight Ground { get; }

    public RenderFlagControler RenderFlags { get; }

    public MapRenderFlags RenderFlagPanel { get; }

    /// <summary>How many prop copies were handed to the instanced drawing.</summary>
    public int PropCount { get; }

    /// <summary>Builds the map from <paramref name="assets"/> and shows it (the one shown before goes first).</summary>
    public static MapScene Enter(IMapAssets assets, bool showUi = true, bool showOverlay = true)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Exit();
        ShaderLibrary.Register(typeof(MapScene).Assembly, "Map");
        var root = new GameObject("Map");

        var sky = Cubemap.FromFaces([.. MapContent.SkyFaces.Select(assets.Texture)], "Map sky");
        RenderSettings.SkyboxTexture = sky;
        RenderSettings.MainLightDirection = -Vector3.Normalize(new Vector3(0.45f, 0.32f, 0.84f));
        RenderSettings.MainLightColor = new Vector4(1.05f, 0.97f, 0.88f, 1);
        RenderSettings.AmbientLight = new Vector4(0.42f, 0.47f, 0.56f, 1);

        var terrain = Group(root, "terrain_01");
        var groundModel = assets.Model("ground");
        groundModel.Instantiate(MaterialFor, terrain.Transform);
        assets.Model("water").Instantiate(MaterialFor, terrain.Transform);
        var ground = new GroundHeight(groundModel.Meshes[0]);

        var village = Group(root, "assets_01");
        var house = assets.Model("house");
        foreach (var (p, yaw, scale) in s_houses)
        {
            Place(house.Instantiate(MaterialFor, village.Transform), ground.At(p), yaw, scale);
        }

        Place(assets.Model("tower").Instantiate(MaterialFor, village.Transform), ground.At(new Vector3(-3, 0, 1)), 0, 1);
        var tree = assets.Model("tree");
        var random = new Random(7);
        for (var i = 0; i < 26; i++)
        {
            var p = new Vector3((float)((random.NextDouble() * 76) - 38), 0, (float)((random.NextDouble() * 76) - 38));
            if (InLake(p) || new Vector2(p.X + 6, p.Z + 6).Length() < 12)
            {
                continue;
            }

            Place(tree.Instantiate(MaterialFor, village.Transform), ground.At(p), random.Next(360), 0.8f + ((float)random.NextDouble() * 0.6f));
        }

        BuildingGrid(Group(root, "world_grids"), ground);

        var character = assets.Model("character");
        for (var i = 0; i < s_cloth.Length; i++)
        {
            var cloth = s_cloth[i];
            var avatar = character.Instantiate(m => Character(m, cloth), root.Transform);
            avatar.Name = $"rc_avatar_{i + 1:00}";
            var walker = avatar.AddComponent<MapWalker>();
            walker.Centre = s_houses[i].Position + new Vector3(0, 0, -4);
            walker.Radius = 2.5f + i;
            walker.Speed = 0.25f + (0.07f * i);
            walker.Phase = i * 1.3f;
            walker.Ground = ground.At;
            MapCharacterBones.Add(avatar, CharacterMaterial(s_hair[i]), CharacterMaterial(cloth));
        }

        var propCount = ScatterProps(root, assets, ground);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 400;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = new Vector4(0.7f, 0.8f, 0.9f, 1);
        var settings = camera.GetPipelineData();
        settings.RequiresDepthTexture = true;
        settings.RenderPostProcessing = true;
        var rig = cameraObject.AddComponent<MapCameraRig>();

        MapEnvironment.CreateVolume(root.Transform);
        VaskURPPipeline.SetAdvancedEffectState(true);

        if (showOverlay)
        {
            // On the camera's node, where the camera controller adds the camera's position to it.
            var fps = cameraObject.AddComponent<DisplayFPS>();
            fps.m_textColor = new Vector4(1, 1, 1, 1);
            fps.m_onlyShowFPS = false;
        }

        MapCameraControl.Attach(cameraObject, assets.CameraConf());

        // The panel's controller wakes before the environment, so the environment's enable reaches it.
        var diagnostics = new GameObject("Diagnostics");
        diagnostics.SetActive(false);
        diagnostics.Transform.SetParent(root.Transform, false);
        var renderFlags = diagnostics.AddComponent<RenderFlagControler>();
        var panel = diagnostics.AddComponent<MapRenderFlags>();
        panel.Panel = Sorvane.VaskUrp.RenderFlags.RenderFlagPanel.Create();
        renderFlags.m_panel = panel.Panel;
        diagnostics.SetActive(true);
        Sorvane.VaskUrp.RenderFlags.RenderFlagPanel.Wire(panel.Panel, renderFlags);

        var holder = Group(root, "environment");
        var environmentObject = new GameObject("Environment");
        environmentObject.SetActive(false);
        environmentObject.Transform.SetParent(holder.Transform, false);
        var environment = environmentObject.AddComponent<Sorvane.VaskUrp.Effects.Environment>();
        environment.m_targetCamera = camera;
        environment.m_environmentData = MapEnvironment.CreateData(sky);
        environmentObject.SetActive(true);

        if (showUi)
        {
            var ui = new GameObject("UI showcase");
            ui.Transform.SetParent(root.Transform, false);
            ui.AddComponent<MapUIShowcase>().RenderFlags = panel;
        }

        // The map's life (villagers, tap effects, ambience, the skeletal panel) when the assets offer it.
        MapRuntime.Attach(root, cameraObject.Transform, ground, assets, showUi);

        Current = new MapScene(root, camera, environment, rig, ground, renderFlags, panel, propCount);
        return Current;
    }

    /// <summary>Takes the shown map down (its objects, its instanced copies and the sky it set).</summary>
    public static void Exit()
    {
        if (Current is not { } map)
        {
            return;
        }

        Current = null;
        EngineObject.DestroyImmediate(map.Root);
        InstanceProcessor.ClearInstanceRenderers();
        RenderSettings.SkyboxTexture = null;
        RenderSettings.CustomReflection = null;
        RenderSettings.DefaultReflectionMode = DefaultReflectionMode.Skybox;
    }

    private static bool InLake(Vector3 p) => new Vector2(p.X - 14, p.Z + 8).Length() < 15;

    /// <summary>
    /// Rocks, bushes, grass and flowers over the open ground (not in the lake, the houses or the tower), each copy
    /// marked for instanced drawing: it hands itself to the registry as it wakes and its object goes.
    /// </summary>
    private static int ScatterProps(GameObject root, IMapAssets assets, GroundHeight ground)
    {
        var parent = Group(root, "props");
        var random = new Random(11);
        var count = 0;
        foreach (var (name, copies, minScale, maxScale) in s_props)
        {
            var model = assets.Model(name);
            var mesh = model.Meshes[0];
            var material = new Material(ShaderLibrary.Get("Map/Lit")) { Name = "Prop " + name, EnableInstancing = true };
            material.SetColor("_Color", model.Materials.Count > 0 ? model.Materials[0].BaseColor : Vector4.One);
            if (name != "rock")
            {
                material.EnableKeyword("_WIND_SWAY");
            }

            var placed = 0;
            while (placed < copies)
            {
                var p = new Vector3((float)((random.NextDouble() * 84) - 42), 0, (float)((random.NextDouble() * 84) - 42));
                if (InLake(p) || Array.Exists(s_houses, h => Vector2.Distance(new Vector2(h.Position.X, h.Position.Z), new Vector2(p.X, p.Z)) < 3.2f)
                    || new Vector2(p.X + 3, p.Z - 1).Length() < 2.4f)
                {
                    continue;
                }

                var copy = new GameObject(name);
                copy.Transform.SetParent(parent.Transform, false);
                Place(copy, ground.At(p) - new Vector3(0, 0.05f, 0), random.Next(360), minScale + ((maxScale - minScale) * (float)random.NextDouble()));
                copy.AddComponent<MeshFilter>().SharedMesh = mesh;
                copy.AddComponent<MeshRenderer>().SharedMaterial = material;
                copy.AddComponent<Instancer>();
                placed++;
            }

            count += placed;
        }

        return count;
    }

    /// <summary>A building-placement grid over the village: light lines every two units, laid on the ground, stopping at the lake.</summary>
    private static void BuildingGrid(GameObject parent, GroundHeight ground)
    {
        const float min = -22;
        const float max = 10;
        const float spacing = 2;
        const float step = 0.5f;
        const float half = 0.035f;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (var line = min; line <= max; line += spacing)
        {
            for (var along = min; along < max; along += step)
            {
                // One quad of a line along x at z = line, and one of a line along z at x = line.
                Strip(new Vector3(along, 0, line), new Vector3(along + step, 0, line), new Vector3(0, 0, half));
                Strip(new Vector3(line, 0, along), new Vector3(line, 0, along + step), new Vector3(half, 0, 0));
            }
        }

        var mesh = new Mesh("World grid") { Vertices = [.. vertices] };
        mesh.Colors = [.. Enumerable.Repeat(new Vector4(0.86f, 0.92f, 1, 1), vertices.Count)];
        mesh.Normals = [.. Enumerable.Repeat(Vector3.UnitY, vertices.Count)];
        mesh.SetTriangles([.. indices], 0);
        var go = new GameObject("grid");
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Get("Map/Lit")) { Name = "World grid" };

        void Strip(Vector3 a, Vector3 b, Vector3 side)
        {
            // Nothing is built on water: lines over the lake bed would show through its surface.
            if (InLake(a) || InLake(b))
            {
                return;
            }

            var start = vertices.Count;
            var lift = new Vector3(0, 0.05f, 0);
            vertices.Add(ground.At(a - side) + lift);
            vertices.Add(ground.At(a + side) + lift);
            vertices.Add(ground.At(b - side) + lift);
            vertices.Add(ground.At(b + side) + lift);
            // Clockwise seen from above, the engine's front faces.
            indices.AddRange([start, start + 1, start + 2, start + 2, start + 1, start + 3]);
        }
    }

    private static Material? MaterialFor(ModelMaterial m)
    {
        if (m.Name == "Water")
        {
            return new Material(ShaderLibrary.Get("VASK/StylizedWater"));
        }

        var material = new Material(ShaderLibrary.Get(m.Name is "Skin" or "Cloth" ? "Map/Character" : "Map/Lit")) { Name = m.Name };
        material.SetColor("_Color", m.BaseColor);
        return material;
    }

    private static Material CharacterMaterial(Vector4 colour)
    {
        var material = new Material(ShaderLibrary.Get("Map/Character")) { Name = "Character part" };
        material.SetColor("_Color", colour);
        return material;
    }

    private static Material? Character(ModelMaterial m, Vector4 cloth)
    {
        var material = MaterialFor(m);
        if (m.Name == "Cloth")
        {
            material?.SetColor("_Color", cloth);
        }

        return material;
    }

    private static GameObject Group(GameObject root, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        return go;
    }

    private static void Place(GameObject go, Vector3 position, float yaw, float scale)
    {
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        go.Transform.LocalScale = new Vector3(scale);
    }
}

/// <summary>The terrain's height under a point, from the ground mesh's vertex lattice (bilinear between points).</summary>
public sealed class GroundHeight
{
    private readonly float[] _heights;
    private readonly int _size;
    private readonly float _min;
    private readonly float _step;

    public GroundHeight(Mesh ground)
    {
        ArgumentNullException.ThrowIfNull(ground);
        var vertices = ground.Vertices;
        var bounds = ground.Bounds;
        _min = bounds.Min.X;
        var extent = bounds.Size.X;
        // The lattice has as many points a side as distinct x positions among the vertices.
        _size = vertices.Select(v => MathF.Round(v.X, 3)).Distinct().Count();
        _step = extent / Math.Max(1, _size - 1);
        _heights = new float[_size * _size];
        foreach (var v in vertices)
        {
            var i = (int)MathF.Round((v.X - _min) / _step);
            var k = (int)MathF.Round((v.Z - bounds.Min.Z) / _step);
            if ((uint)i < (uint)_size && (uint)k < (uint)_size)
            {
                _heights[(k * _size) + i] = v.Y;
            }
        }
    }

    public float At(float x, float z)
    {
        var fx = Math.Clamp((x - _min) / _step, 0, _size - 1.001f);
        var fz = Math.Clamp((z - _min) / _step, 0, _size - 1.001f);
        var i = (int)fx;
        var k = (int)fz;
        var u = fx - i;
        var v = fz - k;
        var h00 = _heights[(k * _size) + i];
        var h10 = _heights[(k * _size) + i + 1];
        var h01 = _heights[((k + 1) * _size) + i];
        var h11 = _heights[((k + 1) * _size) + i + 1];
        return float.Lerp(float.Lerp(h00, h10, u), float.Lerp(h01, h11, u), v);
    }

    public Vector3 At(Vector3 p) => new(p.X, At(p.X, p.Z), p.Z);
}
