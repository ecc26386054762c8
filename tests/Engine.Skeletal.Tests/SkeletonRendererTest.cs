using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Desktop;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Skeletal.Tests;

/// <summary>
/// The repository's Hopper drawn by the scene renderer into a 160 x 160 target: an orthographic camera 0.8 units high
/// centred 0.32 units above the skeleton's root, at 100 skeleton units per world unit, so two pixels per atlas pixel
/// and the skeleton's (0, 32) at the image's centre. Needs a display (./test runs under Xvfb).
/// </summary>
public sealed class SkeletonRendererTest : IDisposable
{
    private readonly DesktopHost _window;
    private readonly HeadlessHost _engine;
    private readonly RenderTarget _target;
    private readonly SceneRenderer _scene;
    private readonly SkeletonAnimation _hopper;

    public SkeletonRendererTest()
    {
        _window = new DesktopHost(new DesktopHostOptions { Title = "skeleton tests", Width = 160, Height = 160, Resizable = false, VSync = false });
        _engine = new HeadlessHost();
        var device = _window.Device;
        _target = new RenderTarget(device, 160, 160, [TextureFormat.Rgba8], TextureFormat.Depth24Stencil8, "skeleton");
        _scene = new SceneRenderer(device);

        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 0.32f, -10);
        var c = camera.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 0.4f;
        c.BackgroundColor = new Vector4(0.2f, 0.2f, 0.2f, 1);

        var owner = new GameObject("Hopper");
        owner.SetActive(false);
        _hopper = owner.AddComponent<SkeletonAnimation>();
        _hopper.skeletonData = new TextAsset(SkeletonBinary.Write(Rigs.HopperData()), "Hopper.skel.bytes");
        _hopper.atlas = Texture.Decode(File.ReadAllBytes(Path.Combine(Rigs.HopperFolder, "Hopper.png")), "Hopper.png");
        owner.SetActive(true);
        _window.Device.GetTexture(_hopper.atlas).Filter = TextureFilter.Nearest;
    }

    public void Dispose()
    {
        _window.Device.SetRenderTarget(null);
        _scene.Dispose();
        _target.Dispose();
        _engine.Dispose();
        _window.Dispose();
    }

    private Image Render(string artefact)
    {
        _engine.Step();
        _scene.Render(_target);
        var shot = _window.Device.ReadPixels();
        shot.SavePng(Artifacts.PathFor(artefact));
        return shot;
    }

    private static void AssertColour(Image image, int x, int y, (int R, int G, int B) expected)
    {
        var p = image.GetPixel(x, y);
        Assert.True(Math.Abs(p.R - expected.R) <= 3 && Math.Abs(p.G - expected.G) <= 3 && Math.Abs(p.B - expected.B) <= 3,
            $"pixel ({x}, {y}) is {p}, expected {expected}");
    }

    [Fact]
    public void The_setup_pose_draws_each_part_where_its_bone_puts_it_and_an_animation_moves_them()
    {
        var shot = Render("skeleton-setup.png");
        Assert.True(_hopper.IsValid);
        AssertColour(shot, 80, 88, (70, 120, 225));  // the body, centred at (0, 28)
        AssertColour(shot, 80, 40, (245, 175, 70));  // the head, centred at (0, 52)
        AssertColour(shot, 80, 150, (51, 51, 51));   // between the legs, below the body
        AssertColour(shot, 5, 5, (51, 51, 51));

        // Half way up the jump the whole skeleton is 30 units (60 pixels) higher: the body is where the head was.
        _hopper.AnimationState!.SetAnimation(0, "jump", loop: false);
        _hopper.Refresh(0.3f);
        var jumped = Render("skeleton-jump.png");
        AssertColour(jumped, 80, 28, (70, 120, 225));
        AssertColour(jumped, 80, 88, (51, 51, 51));
    }
}

internal static class Artifacts
{
    /// <summary>A path under the repository's TestResults/artifacts, so a person can look at what was drawn.</summary>
    public static string PathFor(string fileName)
    {
        var folder = Path.Combine(Rigs.RepoRoot, "TestResults", "artifacts");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, fileName);
    }
}
