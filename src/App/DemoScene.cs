using System.Drawing;
using System.Numerics;
using Engine.Assets;
using Engine.Graphics;
using Engine.Resources;
using Engine.Text;

namespace App;

/// <summary>What the window shows before the start-up sequence is in place: coloured and textured quads and a line in three scripts.</summary>
internal sealed class DemoScene : IDisposable
{
    public const string Greeting = "Hello สวัสดี مرحبا";

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextRenderer _text;
    private readonly Texture _checker;
    private readonly TextLayout _greeting = new();
    private float _greetingSize;

    public DemoScene(GraphicsDevice device)
    {
        _device = device;
        _checker = BuiltInResources.Load<Texture>(CheckerName)
            ?? throw new FileNotFoundException($"The built-in texture '{CheckerName}' is missing from {BuiltInResources.Folder}.");
        _batch = new SpriteBatch(device);
        _text = new TextRenderer(device);
        device.GetTexture(_checker).Filter = TextureFilter.Nearest;
    }

    private const string CheckerName = "Textures/checker";

    public void Render()
    {
        var (w, h) = _device.CurrentTargetSize;
        _device.Clear(new Vector4(0.08f, 0.09f, 0.12f, 1f));
        _batch.Begin();
        var size = Math.Min(w, h) / 6f;
        var y = h * 0.15f;
        _batch.FillRectangle(new RectangleF(w * 0.1f, y, size, size), new Vector4(0.9f, 0.15f, 0.15f, 1f));
        _batch.FillRectangle(new RectangleF((w * 0.1f) + (size * 1.25f), y, size, size), new Vector4(0.15f, 0.8f, 0.25f, 1f));
        _batch.FillRectangle(new RectangleF((w * 0.1f) + (size * 2.5f), y, size, size), new Vector4(0.2f, 0.35f, 0.95f, 1f));
        _batch.Draw(_checker, new RectangleF((w * 0.1f) + (size * 3.75f), y, size, size), null, Vector4.One);
        var spin = Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation((w * 0.1f) + (size * 5.5f), y + (size / 2));
        _batch.Draw(_checker, new RectangleF(-size / 2, -size / 2, size, size), null, new Vector4(1f, 1f, 1f, 0.8f), spin);
        var textSize = MathF.Max(16f, h / 12f);
        if (textSize != _greetingSize)
        {
            _text.Engine.Layout(_greeting, Greeting, null, textSize, Vector4.One);
            _greetingSize = textSize;
        }

        _text.Draw(_batch, _greeting, new Vector2(w * 0.1f, h * 0.55f));
        _batch.End();
    }

    public void Dispose()
    {
        _text.Dispose();
        _batch.Dispose();
    }
}
