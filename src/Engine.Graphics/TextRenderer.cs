using System.Drawing;
using System.Numerics;
using Engine.Text;

namespace Engine.Graphics;

/// <summary>
/// Draws text layouts through a <see cref="SpriteBatch"/>: each glyph atlas page becomes a coverage texture that is
/// brought up to date (only its changed rectangle) before a layout that uses it is drawn.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly List<(Texture2D? Texture, int Version)> _pages = [];
    private readonly TextLayout _scratch = new();

    public TextRenderer(GraphicsDevice device, TextEngine? engine = null)
    {
        _device = device;
        Engine = engine ?? TextEngine.Shared;
    }

    public TextEngine Engine { get; }

    /// <summary>
    /// Lays out and draws a string with its top-left corner at <paramref name="origin"/>; returns the size used.
    /// It shapes the text on every call: text that stays the same over frames is laid out once with
    /// <see cref="TextEngine.Layout(string, string?, float, Vector4, TextLayoutOptions)"/> and drawn with <see cref="Draw"/>.
    /// </summary>
    public SizeF DrawString(SpriteBatch batch, string text, string? fontName, float size, Vector4 colour, Vector2 origin,
        TextLayoutOptions options = default)
    {
        Engine.Layout(_scratch, text, fontName, size, colour, options);
        Draw(batch, _scratch, origin);
        return new SizeF(_scratch.Width, _scratch.Height);
    }

    /// <summary>Draws a layout made by <see cref="Engine"/> with its top-left corner at <paramref name="origin"/>.</summary>
    public void Draw(SpriteBatch batch, TextLayout layout, Vector2 origin, Vector4? tint = null)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.Atlas is not null && !ReferenceEquals(layout.Atlas, Engine.Atlas))
        {
            throw new ArgumentException("The layout was made by another text engine than this renderer draws.", nameof(layout));
        }

        var ox = MathF.Round(origin.X);
        var oy = MathF.Round(origin.Y);
        foreach (var g in layout.Glyphs)
        {
            if (!g.HasImage)
            {
                continue;
            }

            var texture = GetPageTexture(g.Page);
            var d = g.Destination;
            var colour = tint is { } t ? g.Colour * t : g.Colour;
            batch.Draw(texture, new RectangleF(d.X + ox, d.Y + oy, d.Width, d.Height), g.Uv, colour);
        }
    }

    /// <summary>The texture of atlas page <paramref name="index"/>, uploaded if the page changed.</summary>
    public Texture2D GetPageTexture(int index)
    {
        var page = Engine.Atlas.Pages[index];
        while (_pages.Count <= index)
        {
            _pages.Add((null, 0));
        }

        var (texture, version) = _pages[index];
        if (texture is null || texture.IsDisposed)
        {
            texture = Texture2D.Create(_device, page.Width, page.Height, TextureFormat.Alpha8, $"glyphs{index}");
            // A fresh texture holds nothing; it is cleared so the parts no glyph has reached yet read as empty.
            texture.SetPixels(0, 0, page.Width, page.Height, new byte[page.Width * page.Height]);
            version = 0;
        }

        if (page.GetChangesSince(version, out var r))
        {
            var offset = (r.Y * page.Width) + r.X;
            texture.SetPixels(r.X, r.Y, r.Width, r.Height, page.Pixels.AsSpan(offset), page.Width);
        }

        _pages[index] = (texture, page.Version);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (t, _) in _pages)
        {
            t?.Dispose();
        }

        _pages.Clear();
    }
}
