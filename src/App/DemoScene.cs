using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.Frame;
using Engine.Rendering;
using Engine.Resources;
using Engine.Text;

namespace App;

/// <summary>
/// What the window shows until the game's screens are in place: a camera over coloured and textured sprites, and a
/// line in three scripts drawn over the scene in screen pixels.
/// </summary>
internal sealed class DemoScene : IFramePass, IDisposable
{
    public const string Greeting = "Hello สวัสดี مرحبا";

    private const string CheckerName = "Textures/checker";

    private readonly GraphicsDevice _device;
    private readonly SceneRenderer _scene;
    private readonly TextRenderer _text;
    private readonly TextLayout _greeting = new();
    private readonly Transform _spinner;
    private float _greetingSize;

    private readonly bool _shown;

    /// <summary>With <paramref name="showGreeting"/> false nothing is made or drawn (the map is shown instead).</summary>
    public DemoScene(GraphicsDevice device, SceneRenderer scene, bool showGreeting = true)
    {
        _device = device;
        _scene = scene;
        _text = new TextRenderer(device);
        _shown = showGreeting;
        if (!showGreeting)
        {
            _spinner = null!;
            return;
        }

        var checker = BuiltInResources.Load<Texture>(CheckerName)
            ?? throw new FileNotFoundException($"The built-in texture '{CheckerName}' is missing from {BuiltInResources.Folder}.");
        device.GetTexture(checker).Filter = TextureFilter.Nearest;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.BackgroundColor = new Vector4(0.08f, 0.09f, 0.12f, 1f);

        // Ten units tall whatever the window's size; the quads sit in the upper half.
        AddSprite("Red", new Vector3(-6, 2.5f, 0), new Vector4(0.9f, 0.15f, 0.15f, 1f), null);
        AddSprite("Green", new Vector3(-3.5f, 2.5f, 0), new Vector4(0.15f, 0.8f, 0.25f, 1f), null);
        AddSprite("Blue", new Vector3(-1, 2.5f, 0), new Vector4(0.2f, 0.35f, 0.95f, 1f), null);
        AddSprite("Checker", new Vector3(1.5f, 2.5f, 0), Vector4.One, checker);
        _spinner = AddSprite("Spinner", new Vector3(4.5f, 2.5f, 0), new Vector4(1f, 1f, 1f, 0.85f), checker).Transform;
        _spinner.LocalEulerAngles = new Vector3(0, 0, 17);
    }

    public string Name => "Demo greeting";

    // Over the scene's cameras, under the UI.
    public int Order => FramePassOrder.Scene + 500;

    public void Render(GraphicsDevice device, RenderTarget? target)
    {
        if (!_shown)
        {
            return;
        }

        var (w, h) = _device.CurrentTargetSize;

        var textSize = MathF.Max(16f, h / 12f);
        if (textSize != _greetingSize)
        {
            _text.Engine.Layout(_greeting, Greeting, null, textSize, Vector4.One);
            _greetingSize = textSize;
        }

        var batch = _scene.Batch;
        batch.Begin();
        _text.Draw(batch, _greeting, new Vector2((w - _greeting.Width) / 2, h * 0.6f));
        batch.End();
    }

    private static SpriteRenderer AddSprite(string name, Vector3 position, Vector4 colour, Texture? texture)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Texture = texture;
        sprite.Color = colour;
        sprite.Size = new Vector2(2, 2);
        return sprite;
    }

    public void Dispose()
    {
        _text.Dispose();
    }
}
