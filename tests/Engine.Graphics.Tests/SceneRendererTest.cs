/*
 * Checks the path from game objects to pixels: a headless engine holds the scene, and a scene
 * renderer draws what its cameras see into an offscreen target. The constructor sets up the
 * device, target and main camera that the tests share. Each test adds sprites or cameras, calls
 * Render to step the engine and draw, then compares single pixels with positions worked out from
 * the ten-pixels-per-unit scale. Changing a component and rendering again shows that the change is
 * picked up.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using AssetTexture = Engine.Assets.Texture;

namespace Engine.Graphics.Tests;

/// <summary>
/// Scenes drawn into a 100x100 target by an orthographic camera ten units high at the origin: ten pixels per unit,
/// world (0, 0) at the image's centre, world +Y up (image rows count down).
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SceneRendererTest : IDisposable
{
    private static readonly Vector4 Background = new(0.2f, 0.2f, 0.2f, 1f);

    private readonly GraphicsDevice _device;
    private readonly HeadlessHost _engine = new();
    private readonly RenderTarget _target;
    private readonly SceneRenderer _scene;
    private readonly Camera _camera;

    /// <summary>
    /// The camera stands at z = -10 so that sprites at z = 0 are in front of it. An orthographic
    /// size of 5 is half the view height, which gives 10 units over 100 pixels.
    /// </summary>
    public SceneRendererTest(GlFixture gl)
    {
        _device = gl.Device;
        _target = new RenderTarget(_device, 100, 100, [TextureFormat.Rgba8], TextureFormat.Depth24Stencil8, "scene");
        _scene = new SceneRenderer(_device);
        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 5;
        _camera.BackgroundColor = Background;
    }

    /// <summary>
    /// Unbinds the target before destroying it, so the shared device is not left pointing at a dead
    /// one when the next test starts.
    /// </summary>
    public void Dispose()
    {
        _device.SetRenderTarget(null);
        _scene.Dispose();
        _target.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Sprites_draw_where_the_camera_sees_them_in_sorting_order()
    {
        // World x = -2.5 is column 50 - 25 = 25. Red covers columns 15 to 35 and rows 40 to 60,
        // blue only 20 to 30 and 45 to 55, so row 42 is red alone.
        var red = Sprite("red", new Vector3(-2.5f, 0, 0), new Vector2(2, 2), new Vector4(1, 0, 0, 1), order: 0);
        var blue = Sprite("blue", new Vector3(-2.5f, 0, 0), new Vector2(1, 1), new Vector4(0, 0, 1, 1), order: 1);

        var shot = Render();
        Pixels.AssertColour(shot, 25, 50, (0, 0, 255, 255)); // blue sorts above red
        Pixels.AssertColour(shot, 25, 42, (255, 0, 0, 255)); // red shows round it
        Pixels.AssertColour(shot, 75, 50, (51, 51, 51, 255)); // the background colour elsewhere
        Assert.Equal(2, _scene.RenderersDrawn);

        // Red keeps order 0, so blue now draws first and is fully covered by the larger square.
        blue.SortingOrder = -1;
        Pixels.AssertColour(Render(), 25, 50, (255, 0, 0, 255));

        red.GameObject.SetActive(false);
        Pixels.AssertColour(Render(), 25, 50, (0, 0, 255, 255));
        // The count is for the latest render and leaves out the inactive object.
        Assert.Equal(1, _scene.RenderersDrawn);
    }

    [Fact]
    public void A_sprite_texture_is_upright_and_sized_by_pixels_per_unit()
    {
        // 2x2 pixels at one pixel per unit: a 2x2 unit quad, top row green and white, bottom row blue and red.
        var texture = new AssetTexture(2, 2, [0, 255, 0, 255, 255, 255, 255, 255, 0, 0, 255, 255, 255, 0, 0, 255], "quadrants");
        // The size is left at zero so that the quad takes it from the texture: 2 pixels at 1 pixel
        // per unit make 2 units.
        var sprite = Sprite("textured", new Vector3(2, 2, 0), Vector2.Zero, Vector4.One, order: 0);
        sprite.Texture = texture;
        sprite.PixelsPerUnit = 1;
        // GetTexture returns the device's one copy of the asset, so a filter set here also holds
        // when the scene renderer draws it.
        _device.GetTexture(texture).Filter = TextureFilter.Nearest;

        var shot = Render();
        // World (1..3, 1..3) is image x 60..80, rows 20..40.
        Pixels.AssertColour(shot, 65, 25, (0, 255, 0, 255));
        Pixels.AssertColour(shot, 75, 25, (255, 255, 255, 255));
        Pixels.AssertColour(shot, 65, 35, (0, 0, 255, 255));
        Pixels.AssertColour(shot, 75, 35, (255, 0, 0, 255));
        Pixels.AssertColour(shot, 85, 30, (51, 51, 51, 255));

        // Mirrored left to right, the top row reads white then green, so the top-left probe turns
        // white.
        sprite.FlipX = true;
        Pixels.AssertColour(Render(), 65, 25, (255, 255, 255, 255));
    }

    [Fact]
    public void Layers_outside_the_culling_mask_are_not_drawn_and_a_broken_renderer_spoils_nothing()
    {
        var hidden = Sprite("hidden", new Vector3(0, 0, 0), new Vector2(2, 2), new Vector4(1, 0, 0, 1), order: 0);
        hidden.GameObject.Layer = 5;
        // The mask has one bit per layer; this clears bit 5 alone and leaves the other layers
        // visible.
        _camera.CullingMask = ~(1 << 5);
        new GameObject("broken").AddComponent<ThrowingRenderer>();
        Sprite("after", new Vector3(-3, 0, 0), new Vector2(2, 2), new Vector4(0, 1, 0, 1), order: 1);

        var shot = Render();
        Pixels.AssertColour(shot, 50, 50, (51, 51, 51, 255));
        Pixels.AssertColour(shot, 20, 50, (0, 255, 0, 255));
        // The exception ends up in the engine's log instead of leaving Render, and the green
        // sprite above shows that the rest of the scene was still drawn.
        Assert.Contains(_engine.LogCapture.Entries, e => e.Type == LogType.Exception && e.Message.Contains("broken on purpose"));
    }

    [Fact]
    public void Cameras_draw_by_depth_into_their_rectangles()
    {
        // Ten units square fills the whole view, so a pixel that is not red was painted by the
        // other camera.
        Sprite("red", Vector3.Zero, new Vector2(10, 10), new Vector4(1, 0, 0, 1), order: 0);
        var overlay = new GameObject("overlay camera").AddComponent<Camera>();
        overlay.Transform.Position = new Vector3(0, 0, -10);
        // The higher depth draws later, on top of the main camera's picture. With an empty culling
        // mask this camera draws no sprites and only fills its rectangle with green.
        overlay.Depth = 1;
        overlay.CullingMask = 0;
        overlay.BackgroundColor = new Vector4(0, 1, 0, 1);
        // The bottom-left quarter of the target: screen rectangles count from the bottom left.
        overlay.Rect = new Rect(0, 0, 0.5f, 0.5f);

        var shot = Render();
        // Half the width and height from the bottom left is columns 0 to 49 and rows 50 to 99. The
        // probe at (60, 90) is just to the right of that and must stay red.
        Pixels.AssertColour(shot, 10, 90, (0, 255, 0, 255));
        Pixels.AssertColour(shot, 90, 10, (255, 0, 0, 255));
        Pixels.AssertColour(shot, 60, 90, (255, 0, 0, 255));
        Assert.Null(overlay.TargetSize);
    }

    /// <summary>
    /// Adds a sprite to the current scene. Pass a zero size when the sprite's texture is to decide
    /// it.
    /// </summary>
    private SpriteRenderer Sprite(string name, Vector3 position, Vector2 size, Vector4 colour, int order)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Size = size;
        sprite.Color = colour;
        sprite.SortingOrder = order;
        return sprite;
    }

    /// <summary>
    /// Advances the engine by one frame, draws the scene and reads the target back. A test that
    /// calls it twice has also run two engine frames.
    /// </summary>
    private Image Render()
    {
        _engine.Step();
        _scene.Render(_target);
        return _device.ReadPixels();
    }

    /// <summary>
    /// Fails only when it is drawn, so the error arises in the middle of the scene renderer's work.
    /// </summary>
    private sealed class ThrowingRenderer : BatchedRenderer
    {
        public override Bounds LocalBounds => default;

        public override void Draw(SpriteBatch batch, Camera camera) => throw new InvalidOperationException("broken on purpose");
    }
}
