using System.Drawing;
using System.Numerics;
using Engine.Graphics;
using AssetTexture = Engine.Assets.Texture;

namespace Toolkit.Rendering;

/// <summary>
/// Draws the stage through a sprite batch: one batch of the draw list becomes one draw call (the sprite batch
/// also joins neighbouring batches of one texture). Atlas textures are engine textures (uploaded on first use);
/// text comes from the text engine's glyph pages.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextRenderer _text;
    private readonly bool _ownsBatch;
    private readonly bool _ownsText;

    public UIRenderer(GraphicsDevice device, SpriteBatch? batch = null, TextRenderer? text = null)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _ownsBatch = batch is null;
        _ownsText = text is null;
        _batch = batch ?? new SpriteBatch(device);
        _text = text ?? new TextRenderer(device);
    }

    /// <summary>The quads of the last frame.</summary>
    public UIDrawList DrawList { get; } = new();

    /// <summary>Draw calls of the last <see cref="Render"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Lays out and draws the whole stage into the current target.</summary>
    public void Render()
    {
        var (w, h) = _device.CurrentTargetSize;
        GComponent.UpdateAllBounds();
        Stage.inst.Render(DrawList);
        Draw(DrawList, w, h);
    }

    /// <summary>Draws a draw list into a <paramref name="width"/> x <paramref name="height"/> target.</summary>
    public void Draw(UIDrawList list, int width, int height)
    {
        _batch.Begin(SpriteBatch.PixelProjection(width, height));
        var quads = list.Quads;
        foreach (var b in list.Batches)
        {
            var texture = Resolve(b);
            if (texture is null)
            {
                // Not loaded yet (an atlas whose texture has not arrived): nothing to show for now.
                continue;
            }

            _batch.SetClip(b.Clip is { } c ? Rectangle.FromLTRB((int)MathF.Floor(c.Left), (int)MathF.Floor(c.Top), (int)MathF.Ceiling(c.Right), (int)MathF.Ceiling(c.Bottom)) : null);
            for (var i = b.FirstQuad; i < b.FirstQuad + b.QuadCount; i++)
            {
                ref readonly var q = ref quads[i];
                var colour = b.Grayed ? Grey(q.Color) : q.Color;
                var packed = SpriteVertex.PackColour(colour);
                _batch.DrawQuad(texture,
                    new SpriteVertex(q.P0, q.Uv0, packed),
                    new SpriteVertex(q.P1, q.Uv1, packed),
                    new SpriteVertex(q.P2, q.Uv2, packed),
                    new SpriteVertex(q.P3, q.Uv3, packed));
            }
        }

        _batch.End();
        DrawCalls = _batch.DrawCalls;
    }

    public void Dispose()
    {
        if (_ownsBatch)
        {
            _batch.Dispose();
        }

        if (_ownsText)
        {
            _text.Dispose();
        }
    }

    private Texture2D? Resolve(in UIBatch b)
    {
        if (b.GlyphPage >= 0)
        {
            return _text.GetPageTexture(b.GlyphPage);
        }

        if (b.Texture is null)
        {
            return _device.WhiteTexture;
        }

        return b.Texture.nativeTexture switch
        {
            AssetTexture t when !t.IsDestroyed => _device.GetTexture(t),
            Texture2D t when !t.IsDisposed => t,
            _ => null,
        };
    }

    // The disabled look without a shader of its own: the colour's brightness, kept a little dim.
    private static Vector4 Grey(Vector4 c)
    {
        var l = ((0.299f * c.X) + (0.587f * c.Y) + (0.114f * c.Z)) * 0.8f;
        return new Vector4(l, l, l, c.W);
    }
}
