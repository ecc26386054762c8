using System.Drawing;
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;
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
        var pixels = SpriteBatch.PixelProjection(width, height);
        _batch.Begin(pixels);
        _stencilRef = 0;
        _maskWriting = false;
        var stencilCleared = false;
        var quads = list.Quads;
        foreach (var b in list.Batches)
        {
            _batch.SetClip(b.Clip is { } c ? Rectangle.FromLTRB((int)MathF.Floor(c.Left), (int)MathF.Floor(c.Top), (int)MathF.Ceiling(c.Right), (int)MathF.Ceiling(c.Bottom)) : null);
            switch (b.Kind)
            {
                case UIBatchKind.Wrapper:
                    DrawWrapper(b, pixels);
                    continue;
                case UIBatchKind.MaskWrite:
                    if (!stencilCleared)
                    {
                        _batch.Flush();
                        _device.ClearStencil();
                        stencilCleared = true;
                    }

                    BeginMask(b.Reversed, width, height);
                    continue;
                case UIBatchKind.MaskApply:
                    _stencilRef++;
                    _batch.SetShader(null);
                    _batch.SetStencil(new StencilState(StencilTest.Equal, _stencilRef));
                    continue;
                case UIBatchKind.MaskPop:
                    PopMask(width, height);
                    continue;
            }

            var texture = Resolve(b);
            if (texture is null)
            {
                // Not loaded yet (an atlas whose texture has not arrived): nothing to show for now.
                continue;
            }

            if (!_maskWriting)
            {
                UseShader(b, height);
            }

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

    // The stencil value inside every mask open now; a pixel is shown when its value equals it.
    private int _stencilRef;
    private bool _maskWriting;
    private readonly Dictionary<string, (ShaderProgram? Program, bool ContentUv)> _shaders = new(StringComparer.Ordinal);
    private int _shadersVersion = -1;

    /// <summary>
    /// The batch's shader with the object's values; the toolkit's own shader for none, and for a name that is
    /// not registered or does not compile (said once in the log).
    /// </summary>
    private void UseShader(in UIBatch b, int height)
    {
        if (b.Graphics is not { shader: { Length: > 0 } name } look)
        {
            _batch.SetShader(null);
            return;
        }

        var (program, alwaysContentUv) = Program(name);
        if (program is null)
        {
            _batch.SetShader(null);
            return;
        }

        // Values are the program's own state, so the quads of the object before must be drawn first.
        _batch.Flush();
        _batch.SetShader(program);
        SetValues(program, look.material);
        SetValues(program, look.materialPropertyBlock);
        program.SetUniform("u_time", (float)Time.UnscaledTime);
        if ((look.contentRectUV || alwaysContentUv) && look.owner is { } owner && owner.width > 0 && owner.height > 0
            && Matrix3x2.Invert(b.World, out var toLocal))
        {
            // Window pixel (y up) -> stage (y down) -> the object's space -> 0..1 over its size.
            var fromFragment = new Matrix3x2(1, 0, 0, -1, 0, height) * toLocal * Matrix3x2.CreateScale(1 / owner.width, 1 / owner.height);
            program.SetUniform("u_contentUvX", new Vector4(fromFragment.M11, fromFragment.M21, fromFragment.M31, 0));
            program.SetUniform("u_contentUvY", new Vector4(fromFragment.M12, fromFragment.M22, fromFragment.M32, 0));
        }
    }

    private (ShaderProgram? Program, bool ContentUv) Program(string name)
    {
        if (_shadersVersion != UIShaders.Version)
        {
            DisposeShaders();
            _shadersVersion = UIShaders.Version;
        }

        if (_shaders.TryGetValue(name, out var known))
        {
            return known;
        }

        ShaderProgram? program = null;
        if (!UIShaders.TryGet(name, out var fragment, out var contentUv))
        {
            Log.Warning($"UI shader \"{name}\" is not registered; its objects are drawn with the toolkit's own shader.");
        }
        else
        {
            try
            {
                program = ShaderProgram.FromSource(_device, "sprite.vert", ShaderProgram.ReadResource(typeof(SpriteBatch).Assembly, "sprite.vert"), name, fragment);
            }
            catch (ShaderCompileException e)
            {
                Log.Error($"UI shader \"{name}\" does not compile; its objects are drawn with the toolkit's own shader. {e.Message}");
            }
        }

        _shaders[name] = (program, contentUv);
        return (program, contentUv);
    }

    private static void SetValues(ShaderProgram program, UIMaterial material)
    {
        foreach (var (key, value) in material.values)
        {
            switch (value)
            {
                case float f:
                    program.SetUniform(key, f);
                    break;
                case Vector4 v:
                    program.SetUniform(key, v);
                    break;
                case Vector4[] a when a.Length > 0:
                    program.SetUniform(key, a);
                    break;
            }
        }
    }

    private void DisposeShaders()
    {
        foreach (var (p, _) in _shaders.Values)
        {
            p?.Dispose();
        }

        _shaders.Clear();
    }
    private ShaderProgram? _maskShader;
    private Camera? _wrapperCamera;

    /// <summary>
    /// Marks the mask: inside it the stencil value goes one up from the open masks' value. A reversed mask first
    /// raises everything in reach and then takes its own shape back down, so either way what shows next is the
    /// value one up.
    /// </summary>
    private void BeginMask(bool reversed, int width, int height)
    {
        _maskShader ??= ShaderProgram.FromSource(_device, "sprite.vert", ShaderProgram.ReadResource(typeof(SpriteBatch).Assembly, "sprite.vert"),
            "ui_mask.frag", ShaderProgram.ReadResource(typeof(UIRenderer).Assembly, "ui_mask.frag"));
        _batch.SetShader(_maskShader);
        if (reversed)
        {
            _batch.SetStencil(new StencilState(StencilTest.Equal, _stencilRef, StencilWrite.Increment, ColourWrite: false));
            _batch.FillRectangle(new RectangleF(0, 0, width, height), Vector4.One);
            _batch.SetStencil(new StencilState(StencilTest.Equal, _stencilRef + 1, StencilWrite.Decrement, ColourWrite: false));
        }
        else
        {
            _batch.SetStencil(new StencilState(StencilTest.Equal, _stencilRef, StencilWrite.Increment, ColourWrite: false));
        }

        // The mask's own quads keep the mask shader, whatever shader they name.
        _maskWriting = true;
    }

    /// <summary>Takes the innermost mask's mark back down, wherever it is, and shows by the outer masks again.</summary>
    private void PopMask(int width, int height)
    {
        if (_stencilRef == 0)
        {
            return;
        }

        _batch.SetShader(null);
        _batch.SetStencil(new StencilState(StencilTest.Equal, _stencilRef, StencilWrite.Decrement, ColourWrite: false));
        _batch.FillRectangle(new RectangleF(0, 0, width, height), Vector4.One);
        _stencilRef--;
        _batch.SetStencil(_stencilRef == 0 ? StencilState.Off : new StencilState(StencilTest.Equal, _stencilRef));
    }

    /// <summary>The wrapped object's renderers, drawn in the stage's pixels at the wrapper's place.</summary>
    private void DrawWrapper(in UIBatch b, in Matrix4x4 pixels)
    {
        var wrapper = b.Wrapper!;
        var renderers = wrapper.renderers;
        if (renderers.Count == 0)
        {
            return;
        }

        if (_wrapperCamera is null || !_wrapperCamera)
        {
            // Handed to the renderers for their camera argument only; an inactive object, so no camera draws it.
            var holder = new GameObject("UI wrapper camera");
            holder.SetActive(false);
            EngineObject.DontDestroyOnLoad(holder);
            _wrapperCamera = holder.AddComponent<Camera>();
            _wrapperCamera.Orthographic = true;
        }

        var camera = StageCamera.main is { } main && main ? main : _wrapperCamera;
        _batch.SetViewProjection(wrapper.SceneToStage(b.World) * pixels);
        foreach (var r in renderers)
        {
            if (!r || !r.Enabled || !r.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                r.Draw(_batch, camera);
            }
            catch (Exception e)
            {
                // One broken renderer must not blank the UI.
                Log.Exception(e);
            }
        }

        _batch.SetViewProjection(pixels);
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

        _maskShader?.Dispose();
        DisposeShaders();
        if (_wrapperCamera is not null && _wrapperCamera)
        {
            EngineObject.DestroyImmediate(_wrapperCamera.GameObject);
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

        var resolved = b.Texture.nativeTexture switch
        {
            AssetTexture t when !t.IsDestroyed => _device.GetTexture(t),
            Texture2D t when !t.IsDisposed => t,
            _ => null,
        };
        if (resolved is null)
        {
            // Drawn while its native texture is gone: the package asks its loader again.
            b.Texture.root.nativeMissing?.Invoke();
        }

        return resolved;
    }

    // The disabled look without a shader of its own: the colour's brightness, kept a little dim.
    private static Vector4 Grey(Vector4 c)
    {
        var l = ((0.299f * c.X) + (0.587f * c.Y) + (0.114f * c.Z)) * 0.8f;
        return new Vector4(l, l, l, c.W);
    }
}
