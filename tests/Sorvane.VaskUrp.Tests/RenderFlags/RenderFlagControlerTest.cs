/*
 * Tests the panel controller that switches parts of the rendering on and off, both by its state
 * and by the pixels it changes. The frame test builds a miniature map, draws it with everything
 * on, clicks one toggle, draws again and compares the two images at points projected from world
 * space. The remaining tests build small hierarchies by hand to check how renderers are grouped,
 * which switches are applied at enable, and what is registered on waking and cleared on
 * destruction. Building order matters throughout: a controller gets its panel while its object is
 * inactive, and wakes before the environment that reports to it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.PostProcessing;
using Engine.Pipeline.Tests;
using Engine.Rendering;
using Sorvane.VaskUrp.Diagnostics;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Particles;
using Sorvane.VaskUrp.RenderFlags;
using Sorvane.VaskUrp.SSAO;
using Sorvane.VaskUrp.Tests.Effects;
using Sorvane.VaskUrp.Tests.Particles;
using Toolkit;
using Image = Engine.Graphics.Image;
using Environment = Sorvane.VaskUrp.Effects.Environment;

namespace Sorvane.VaskUrp.Tests.RenderFlags;

[Collection(GlCollection.Name)]
public sealed class RenderFlagControlerTest : PipelineTest
{
    /// <summary>
    /// Draw renders at this size and Project maps to it, so both must use the same constants or the
    /// probes would read the wrong pixels.
    /// </summary>
    private const int Width = 160;
    private const int Height = 120;

    public RenderFlagControlerTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    public static TheoryData<int, string> Switches()
    {
        // The index of a label selects both the toggle on the panel and the case in the frame
        // test, so reordering the labels means reordering those cases too.
        var rows = new TheoryData<int, string>();
        for (var i = 0; i < RenderFlagPanel.Labels.Length; i++)
        {
            rows.Add(i, RenderFlagPanel.Labels[i]);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_toggle_changes_the_frame_where_its_switch_says(int index, string label)
    {
        // A fresh map is built for every row, so a click made for one switch cannot carry over to
        // the next through the scene's objects.
        var scene = MiniMap.Build();
        var on = scene.Draw();
        on.SavePng(Artifacts.PathFor($"render-flags-all-on.png"));

        var toggle = scene.Controller.Toggles[index];
        Assert.Equal(label, toggle.name);
        // The click goes through the button's own event, so the wired handler runs as it would for
        // a user instead of being called directly.
        toggle.FireClick();
        Assert.False(toggle.selected);
        var off = scene.Draw();
        off.SavePng(Artifacts.PathFor($"render-flags-{index}-off.png"));

        var camera = scene.Camera;
        // Most cases pair a probe that must change with one on a neighbouring object that must
        // not, which shows the switch reaches only its own group. An index past 9 would get no
        // image check here, so a new label needs its own case.
        switch (index)
        {
            case 0:
                Changed(on, off, Project(camera, MiniMap.Character), 60, "the character goes");
                Same(on, off, Project(camera, MiniMap.Building), "the building stays");
                break;
            case 1:
                Changed(on, off, Project(camera, MiniMap.Grid), 60, "the grid line goes");
                Same(on, off, Project(camera, MiniMap.Character), "the character stays");
                break;
            case 2:
                Changed(on, off, Project(camera, MiniMap.OpenGround), 40, "the ground goes");
                Same(on, off, Project(camera, MiniMap.Water), "the water stays");
                break;
            case 3:
                Changed(on, off, Project(camera, MiniMap.Building), 60, "the building goes");
                Same(on, off, Project(camera, MiniMap.Water), "the water stays");
                break;
            case 4:
                Changed(on, off, Project(camera, MiniMap.Water), 40, "the water goes");
                Same(on, off, Project(camera, MiniMap.Character), "the character stays");
                break;
            case 5:
                // The order is reversed compared with bloom: occlusion darkens, so the frame with
                // the switch on must be the darker one, by more than 15 on the summed 0 to 765
                // scale.
                Assert.True(Brightness(on, Project(camera, MiniMap.BuildingFoot)) + 15 < Brightness(off, Project(camera, MiniMap.BuildingFoot)),
                    "occlusion darkens the ground at the building's foot");
                break;
            case 6:
                Assert.True(Brightness(on, Project(camera, MiniMap.NearLamp)) > Brightness(off, Project(camera, MiniMap.NearLamp)) + 10,
                    "bloom lights the ground round the bright lamp");
                break;
            case 7:
                // Blur spreads an edge over several pixels, so the largest single step must be
                // smaller with the switch on.
                Assert.True(EdgeSharpness(off, camera) > EdgeSharpness(on, camera) + 20, "the mask blur softens the building's edge");
                break;
            case 8:
                Assert.True(Distance(on, off, Project(camera, MiniMap.FarGround)) > 30, "the far ground loses its fog");
                break;
            case 9:
                // SkyLit returns a number of pixels, not a brightness, so the margin of 10 means
                // more than ten additional lit pixels.
                Assert.True(SkyLit(on) > SkyLit(off) + 10, $"particles over the sky: {SkyLit(on)} lit with them, {SkyLit(off)} without");
                break;
        }
    }

    [Fact]
    public void All_off_and_all_on_run_every_handler_through_the_toggles()
    {
        var scene = MiniMap.Build();

        // Everything is switched off first and on afterwards, so the final checks see values that
        // the second call had to change back.
        scene.Controller.OnClickDisableAll();

        Assert.All(scene.Controller.Toggles, t => Assert.False(t.selected));
        Assert.False(CustomMRTSSAO.enableMRTSSAO);
        Assert.False(GPUParticlesProcessor.isForceEnableGPUParticles);
        Assert.False(EnvironmentPostEffectPass.isForceEnableWorldFog);
        Assert.False(Environment.TargetBloom!.Active);
        Assert.All(scene.Controller.CharacterRenderers, r => Assert.False(r.Enabled));

        scene.Controller.OnClickEnableAll();
        Assert.True(MaskBlurPass.forceEnableMaskBlurPass);
        Assert.All(scene.Controller.WaterRenderers, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void Renderers_are_grouped_by_substrings_of_the_map_objects_names()
    {
        // Each name tests one matching rule. Text may surround the key, as in npc_rc_avatar_07_b,
        // and water is split off from the terrain it belongs to. An object naming both assets_01
        // and world_grids ends up with the buildings, as does the lottery machine. Of two grid
        // objects the later one is kept, while an unknown name and an inactive renderer are left
        // out.
        var root = new GameObject("root");
        Child(root, "npc_rc_avatar_07_b", "a");
        var terrain = Child(root, "big_terrain_01", "ground");
        Part(terrain, "water", VaskScenes.Tagged("VaskTest/VASK/StylizedWaterFlat", Vector4.One));
        Child(root, "assets_01_world_grids", "both");
        Child(root, "world_grids", "grid 1");
        Child(root, "world_grids", "grid 2");
        Child(root, "rc_lotterymachine", "lottery");
        Child(root, "sky", "ignored");
        var inactive = Child(root, "assets_01", "hidden");
        inactive.Transform.GetChild(0).GameObject.SetActive(false);
        var controller = Controller(toggles: 0);
        // The environment sits two levels below the map root, as in the miniature map, and is the
        // only thing handed to the controller for finding the groups.
        var holder = new GameObject("holder");
        holder.Transform.SetParent(root.Transform, false);
        var environment = new GameObject("Environment").AddComponent<Environment>();
        environment.Transform.SetParent(holder.Transform, false);

        controller.OnAfterEnable(environment);

        Assert.Equal(["a"], Names(controller.CharacterRenderers));
        Assert.Equal(["ground"], Names(controller.GroundRenderers));
        Assert.Equal(["water"], Names(controller.WaterRenderers));
        Assert.Equal(["both", "lottery"], Names(controller.BuildingAssetRenderers));
        Assert.Equal(["grid 2"], Names(controller.WorldGridRenderers));
        Assert.Same(environment, controller.TargetEnvironment);
    }

    [Fact]
    public void With_three_toggles_only_the_first_three_switches_are_applied_at_enable()
    {
        CustomMRTSSAO.enableMRTSSAO = true;
        // Toggles pair with switches by position. Three unselected ones cover characters, grids
        // and ground, so the avatar is hidden, while occlusion, at index 5, has no toggle and must
        // keep the value set above.
        var controller = Controller(toggles: 3, on: false);
        var root = new GameObject("root");
        var avatar = Child(root, "rc_avatar_01", "a");
        var holder = new GameObject("holder");
        holder.Transform.SetParent(root.Transform, false);
        var environment = new GameObject("Environment").AddComponent<Environment>();
        environment.Transform.SetParent(holder.Transform, false);

        controller.OnAfterEnable(environment);

        Assert.False(avatar.GetComponentInChildren<MeshRenderer>()!.Enabled);
        Assert.True(CustomMRTSSAO.enableMRTSSAO, "the occlusion switch has no toggle");
    }

    [Fact]
    public void A_controller_disabled_as_it_wakes_registers_nothing_and_destroying_one_clears_the_registration()
    {
        var go = new GameObject("panel");
        go.SetActive(false);
        var sleeping = go.AddComponent<RenderFlagControler>();
        // Disabled while the object is still inactive, so that activating the object never enables
        // the component.
        sleeping.Enabled = false;
        go.SetActive(true);
        Assert.Null(Environment.managementInterface);
        Assert.Empty(sleeping.StateChangeFunctions);

        var overlayObject = new GameObject("overlay");
        // The overlay is added before the controller, so that it is already there to be hooked
        // when the controller wakes.
        var overlay = overlayObject.AddComponent<DisplayFPS>();
        var awake = overlayObject.AddComponent<RenderFlagControler>();
        Assert.Same(awake, Environment.managementInterface);
        Assert.NotNull(overlay.AppendExtendString);
        // Ten functions, one for each case of the frame test; a new switch changes this number as
        // well.
        Assert.Equal(10, awake.StateChangeFunctions.Count);

        // Immediate destruction runs the cleanup before the next line, where a deferred one would
        // leave the registration in place.
        EngineObject.DestroyImmediate(awake);
        Assert.Null(Environment.managementInterface);
        Assert.Null(overlay.AppendExtendString);
    }

    /// <summary>
    /// Adds the component to an inactive object and activates it only after m_panel is set, because
    /// waking is when the controller does its setup. Zero toggles gives an empty panel, which suits
    /// tests that look only at grouping.
    /// </summary>
    private static RenderFlagControler Controller(int toggles, bool on = true)
    {
        var panel = new GComponent();
        for (var i = 0; i < toggles; i++)
        {
            panel.AddChild(new GButton { mode = ButtonMode.Check, selected = on });
        }

        var go = new GameObject("panel");
        go.SetActive(false);
        var controller = go.AddComponent<RenderFlagControler>();
        controller.m_panel = panel;
        go.SetActive(true);
        return controller;
    }

    private static GameObject Child(GameObject root, string name, string rendererName)
    {
        // The group name and the renderer name belong to different objects, parent and child. The
        // controller matches on the first, while Names reports the second, so a test can tell
        // which renderer was picked from groups of the same name.
        var child = new GameObject(name);
        child.Transform.SetParent(root.Transform, false);
        Part(child, rendererName, VaskScenes.Tagged("VaskTest/Tagged", Vector4.One));
        return child;
    }

    private static void Part(GameObject parent, string name, Engine.Pipeline.Shading.Material material) =>
        Scenes.Renderer(Primitives.Cube(), material, Vector3.Zero, name).Transform.SetParent(parent.Transform, false);

    private static string[] Names(IReadOnlyList<MeshRenderer> renderers) => [.. renderers.Select(r => r.GameObject.Name)];

    private static (int X, int Y) Project(Camera camera, Vector3 world)
    {
        // The target size is set just for the projection and then cleared again. Screen points
        // count y from the bottom and image rows from the top, hence the flip: y = 0 becomes row
        // 119 and y = 119 becomes row 0. Nothing is clamped, so a world point must lie within the
        // view.
        camera.TargetSize = (Width, Height);
        var p = camera.WorldToScreenPoint(world);
        camera.TargetSize = null;
        return ((int)p.X, Height - 1 - (int)p.Y);
    }

    private static int Brightness(Image image, (int X, int Y) at)
    {
        var p = image.GetPixel(at.X, at.Y);
        return p.R + p.G + p.B;
    }

    private static int Distance(Image a, Image b, (int X, int Y) at)
    {
        var p = a.GetPixel(at.X, at.Y);
        var q = b.GetPixel(at.X, at.Y);
        // Channels are compared one by one so that opposite shifts add up: red down 40 and blue up
        // 40 gives 80, where comparing Brightness would give 0.
        return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
    }

    private static void Changed(Image on, Image off, (int X, int Y) at, int least, string why) =>
        Assert.True(Distance(on, off, at) >= least, $"{why}: pixel {at} is {on.GetPixel(at.X, at.Y)} with the switch on, {off.GetPixel(at.X, at.Y)} off");

    /// <summary>
    /// The limit of 12 is a sum over three channels, about 4 for each, which allows slight spill
    /// from effects without hiding a vanished object.
    /// </summary>
    private static void Same(Image on, Image off, (int X, int Y) at, string why) =>
        Assert.True(Distance(on, off, at) <= 12, $"{why}: pixel {at} is {on.GetPixel(at.X, at.Y)} with the switch on, {off.GetPixel(at.X, at.Y)} off");

    /// <summary>The largest step in brightness across the building's left edge, along one row.</summary>
    private static int EdgeSharpness(Image image, Camera camera)
    {
        var edge = Project(camera, MiniMap.BuildingLeftEdge);
        var steepest = 0;
        // Compares eight neighbouring pairs, from four pixels left of the projected edge to four
        // right of it, so the edge need not fall on the exact column. A drop of 600 in one step
        // scores 600; spread evenly over four pixels it scores 150.
        for (var x = edge.X - 4; x < edge.X + 4; x++)
        {
            steepest = Math.Max(steepest, Math.Abs(Brightness(image, (x + 1, edge.Y)) - Brightness(image, (x, edge.Y))));
        }

        return steepest;
    }

    private static int SkyLit(Image image)
    {
        var lit = 0;
        // Only the top quarter is scanned, rows 0 to 29, where the dark clear colour stays well
        // under the blue limit of 90 and pale snow passes it.
        for (var y = 0; y < Height / 4; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                lit += image.GetPixel(x, y).B > 90 ? 1 : 0;
            }
        }

        return lit;
    }

    /// <summary>A map in miniature: its named groups, an environment with fog, mask blur and snow, a volume with bloom, the panel.</summary>
    private sealed class MiniMap
    {
        /// <summary>
        /// Probe points and the geometry in Build depend on each other, so moving an object means
        /// moving its probe. The building, for example, is a cube of side 3 centred here, which
        /// puts its front face at z = 0.5.
        /// </summary>
        public static readonly Vector3 Character = new(-4, 1, -3);
        public static readonly Vector3 Building = new(0, 1.5f, 2);
        public static readonly Vector3 BuildingLeftEdge = new(-1.5f, 1.5f, 0.5f);
        /// <summary>
        /// Lies 0.2 in front of the building's front face and just above the ground, inside the 0.8
        /// occlusion radius.
        /// </summary>
        public static readonly Vector3 BuildingFoot = new(0.6f, 0.05f, 0.3f);
        public static readonly Vector3 Water = new(4.5f, 0, -4.5f);
        /// <summary>
        /// The grid bar runs from x = -1 to 5 and crosses the water, which starts at x = 2.5.
        /// Probing at x = 2 keeps this point on the bar but clear of the water.
        /// </summary>
        public static readonly Vector3 Grid = new(2, 0.05f, -4);
        public static readonly Vector3 OpenGround = new(-3, 0, 5);
        /// <summary>
        /// About 28 units from the camera, between the 8 and 40 passed to the fog's linear
        /// parameters.
        /// </summary>
        public static readonly Vector3 FarGround = new(3, 0, 14);
        public static readonly Vector3 Lamp = new(5, 2.5f, 3);
        /// <summary>
        /// The lamp's underside is at y = 2.2, so this point is half a unit below it and catches
        /// glow rather than the lamp itself.
        /// </summary>
        public static readonly Vector3 NearLamp = new(5, 1.7f, 3);

        private MiniMap(Camera camera, RenderFlagControler controller)
        {
            Camera = camera;
            Controller = controller;
        }

        public Camera Camera { get; }

        public RenderFlagControler Controller { get; }

        public static MiniMap Build()
        {
            VaskScenes.UseExtensionAsset(ambientOcclusion: true, ssao: s => { s.Intensity = 2f; s.Radius = 0.8f; });
            // Static flags outlive a scene, and a click in an earlier row may have turned them
            // off, so they are set again before anything is drawn.
            CustomMRTSSAO.enableMRTSSAO = true;
            MaskBlurPass.forceEnableMaskBlurPass = true;
            var root = new GameObject("Map");
            var grey = VaskScenes.Tagged("VaskTest/Tagged", new Vector4(0.45f, 0.45f, 0.45f, 1));
            // The group names contain the substrings the controller looks for; renaming one would
            // leave its toggle without renderers.
            var terrain = Group(root, "terrain_01");
            Place(terrain, Primitives.Plane(40), grey, Vector3.Zero);
            Place(terrain, Primitives.Cube(new Vector3(4, 0.05f, 4)), VaskScenes.Tagged("VaskTest/VASK/StylizedWaterFlat", new Vector4(0.1f, 0.3f, 0.9f, 1)), new Vector3(4.5f, 0.03f, -4.5f));
            Place(Group(root, "rc_avatar_01"), Primitives.Cube(new Vector3(1.2f, 2, 1.2f)), VaskScenes.Tagged("VaskTest/Tagged", new Vector4(0.9f, 0.1f, 0.1f, 1)), Character);
            var assets = Group(root, "assets_01");
            Place(assets, Primitives.Cube(new Vector3(3, 3, 3)), VaskScenes.Tagged("VaskTest/Tagged", new Vector4(0.95f, 0.85f, 0.2f, 1)), Building);
            // A colour of 9 is far above the bloom threshold of 1, while the other materials reach
            // at most 1, so the glow comes from the lamp.
            Place(assets, Primitives.Cube(new Vector3(0.6f, 0.6f, 0.6f)), VaskScenes.Tagged("VaskTest/Tagged", new Vector4(9, 9, 9, 1)), Lamp);
            Place(Group(root, "world_grids"), Primitives.Cube(new Vector3(6, 0.04f, 0.8f)), VaskScenes.Tagged("VaskTest/Tagged", new Vector4(1, 1, 1, 1)), new Vector3(2, 0.04f, -4));

            var camera = Scenes.Camera(new Vector3(0, 5, -13), new Vector3(0, 0.5f, 1), new Vector4(0.02f, 0.03f, 0.08f, 1));
            camera.FieldOfView = 50;
            var settings = camera.GetPipelineData();
            // Occlusion and the environment effects are scheduled only for a camera with a depth
            // texture, so three of the switches would have nothing to change without it.
            settings.RequiresDepthTexture = true;
            settings.RenderPostProcessing = true;

            var volumeObject = Group(root, "volume");
            var volume = volumeObject.AddComponent<Volume>();
            var profile = new VolumeProfile();
            var bloom = profile.Add<Bloom>();
            bloom.Intensity.Override(1.5f);
            bloom.Threshold.Override(1f);
            profile.Add<Tonemapping>().Mode.Override(TonemappingMode.ACES);
            volume.Profile = profile;

            var data = EnvironmentTest.Data();
            var fog = data.m_environmentPostEffectData.m_worldFogParams;
            fog.m_enable = true;
            var height = fog.m_defaultFogParams.m_heightFogParams;
            height.m_color = new Vector4(0.8f, 0.85f, 0.9f, 1);
            height.m_noiseWeight = 0;
            height.m_linearParams = new Sorvane.VaskUrp.Pipeline.LinearParams(8, 40, 0.8f);
            // The range from -50 to 50 holds the whole map, so height does not cut the fog off at
            // any probe.
            height.m_heightParams.m_heightStart = -50;
            height.m_heightParams.m_heightEnd = 50;
            height.m_heightParams.m_heightPow = 1;
            var blur = data.m_environmentPostEffectData.m_maskBlurParams;
            blur.m_enable = true;
            blur.m_quality = Sorvane.VaskUrp.Pipeline.QUALITY.LOW;
            blur.m_blurRadius = 1;
            // Blurred on the left half only, so the other switches' checks on the right stay sharp.
            blur.m_maskTexture = LeftHalf();
            var snow = GPUParticlesProcessorTest.Data(new Vector3Int(6, 6, 6), cell: 12);
            snow.m_particleParams.m_instanceSize = new InstanceSize(0.15f, 0.15f);
            snow.m_particleParams.m_tintColor = new Vector4(0.7f, 0.8f, 1, 1);
            data.m_weatherData.m_theGPUParticlesData = snow;
            data.m_weatherData.m_coverTextureParams.m_enable = false;

            var panelObject = new GameObject("render flags");
            // Kept inactive until the panel is assigned, because the controller sets itself up
            // from m_panel as it wakes; the click handlers are wired after that.
            panelObject.SetActive(false);
            var controller = panelObject.AddComponent<RenderFlagControler>();
            var panel = RenderFlagPanel.Create();
            controller.m_panel = panel;
            panelObject.SetActive(true);
            RenderFlagPanel.Wire(panel, controller);

            var holder = Group(root, "environment");
            var environmentObject = new GameObject("Environment");
            // The data has to be in place before the environment wakes. It is activated last, when
            // the map groups exist and the controller is registered as managementInterface, since
            // nothing here calls OnAfterEnable directly.
            environmentObject.SetActive(false);
            environmentObject.Transform.SetParent(holder.Transform, false);
            var environment = environmentObject.AddComponent<Environment>();
            environment.m_environmentData = data;
            environmentObject.SetActive(true);
            // The snow stands still from here, so two frames differ only by what a switch changed.
            Engine.Player.Step(1 / 30.0);
            Engine.Loop.Time.TimeScale = 0;
            return new MiniMap(camera, controller);
        }

        private static Engine.Assets.Texture LeftHalf()
        {
            var pixels = new byte[8 * 8 * 4];
            for (var i = 0; i < 64; i++)
            {
                // The remainder by 8 is the column: texel 11 is in column 3 and white, texel 12 in
                // column 4 and black. Alpha is 255 in both halves.
                var white = (byte)(i % 8 < 4 ? 255 : 0);
                pixels[(i * 4) + 0] = white;
                pixels[(i * 4) + 1] = white;
                pixels[(i * 4) + 2] = white;
                pixels[(i * 4) + 3] = 255;
            }

            return new Engine.Assets.Texture(8, 8, pixels, "left half");
        }

        public Image Draw()
        {
            // A step before each draw lets the engine's updates act on a changed switch; with the
            // time scale at zero it does not move the snow.
            Engine.Player.Step(1 / 30.0);
            return Scenes.Draw(Engine.Pipeline.GraphicsContext.Require(), Width, Height);
        }

        private static GameObject Group(GameObject root, string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            return go;
        }

        /// <summary>
        /// Passing true keeps the world position while reparenting, so the coordinates given to
        /// Place are map coordinates whatever the group's transform.
        /// </summary>
        private static void Place(GameObject parent, Mesh mesh, Engine.Pipeline.Shading.Material material, Vector3 at) =>
            Scenes.Renderer(mesh, material, at).Transform.SetParent(parent.Transform, true);
    }
}
