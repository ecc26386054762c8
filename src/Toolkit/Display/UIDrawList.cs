using System.Drawing;
using System.Numerics;

namespace Toolkit;

/// <summary>
/// The quads of one frame of UI, grouped into batches: a batch is a run of quads with the same texture, clip,
/// shader and look, drawn with one call. Built on the main thread and reused from frame to frame.
/// </summary>
public sealed class UIDrawList
{
    private UIQuad[] _quads = new UIQuad[1024];
    private UIBatch[] _batches = new UIBatch[64];
    private readonly Stack<RectangleF?> _clips = new();

    public int QuadCount { get; private set; }

    public int BatchCount { get; private set; }

    public ReadOnlySpan<UIQuad> Quads => _quads.AsSpan(0, QuadCount);

    public ReadOnlySpan<UIBatch> Batches => _batches.AsSpan(0, BatchCount);

    /// <summary>The clip of what is being added now (stage space), or null for none.</summary>
    public RectangleF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void Clear()
    {
        QuadCount = 0;
        BatchCount = 0;
        MaskDepth = 0;
        _clips.Clear();
    }

    public void PushClip(RectangleF stageRect)
    {
        var clip = CurrentClip is { } outer ? RectangleF.Intersect(outer, stageRect) : stageRect;
        _clips.Push(clip);
    }

    public void PopClip() => _clips.Pop();

    /// <summary>A wrapped scene object drawn here, between the quads before and after it.</summary>
    public void AddWrapper(GoWrapper wrapper, in Matrix3x2 world)
    {
        ref var b = ref NextCommand(UIBatchKind.Wrapper);
        b.Wrapper = wrapper;
        b.World = world;
    }

    /// <summary>
    /// Starts a stencil mask: the quads added until <see cref="ApplyMask"/> only mark where the mask is; then what
    /// follows until <see cref="PopMask"/> shows only inside it (outside it when <paramref name="reversed"/>).
    /// </summary>
    public void BeginMask(bool reversed)
    {
        ref var b = ref NextCommand(UIBatchKind.MaskWrite);
        b.Reversed = reversed;
        MaskDepth++;
    }

    public void ApplyMask() => NextCommand(UIBatchKind.MaskApply);

    public void PopMask()
    {
        NextCommand(UIBatchKind.MaskPop);
        MaskDepth--;
    }

    /// <summary>Stencil masks open at this point of the list.</summary>
    public int MaskDepth { get; private set; }

    private ref UIBatch NextCommand(UIBatchKind kind)
    {
        if (BatchCount == _batches.Length)
        {
            Array.Resize(ref _batches, _batches.Length * 2);
        }

        _batches[BatchCount] = new UIBatch { Kind = kind, GlyphPage = -1, Clip = CurrentClip, FirstQuad = QuadCount };
        return ref _batches[BatchCount++];
    }

    /// <summary>A textured quad of a rectangle in local space with its texture coordinates.</summary>
    /// <remarks>
    /// A <paramref name="look"/> with a shader of its own draws with that shader and its values, one batch per
    /// object (the values differ from object to object).
    /// </remarks>
    public void AddQuad(NTexture? texture, RectangleF local, RectangleF uv, Vector4 color, in Matrix3x2 world, NGraphics? look = null, bool grayed = false) =>
        AddQuad(texture, -1, local, uv, color, world, look, grayed);

    /// <summary>A quad of a glyph of the shared text atlas page <paramref name="glyphPage"/>.</summary>
    public void AddGlyphQuad(int glyphPage, RectangleF local, RectangleF uv, Vector4 color, in Matrix3x2 world, NGraphics? look = null, bool grayed = false) =>
        AddQuad(null, glyphPage, local, uv, color, world, look, grayed);

    private void AddQuad(NTexture? texture, int glyphPage, RectangleF local, RectangleF uv, Vector4 color, in Matrix3x2 world, NGraphics? look, bool grayed)
    {
        var custom = string.IsNullOrEmpty(look?.shader) ? null : look;
        ref var q = ref Next(texture, glyphPage, custom, grayed);
        if (custom is not null)
        {
            _batches[BatchCount - 1].World = world;
        }

        Set(ref q, local, uv, color, world);
    }

    /// <summary>
    /// Quads of one texture and look in a row (the slices of a nine-sliced image): the batch is looked at once for
    /// all of them.
    /// </summary>
    internal void AddQuads(NTexture texture, ReadOnlySpan<RectangleF> locals, ReadOnlySpan<RectangleF> uvs, Vector4 color, in Matrix3x2 world, NGraphics? look, bool grayed)
    {
        var n = locals.Length;
        if (n == 0)
        {
            return;
        }

        var custom = string.IsNullOrEmpty(look?.shader) ? null : look;
        ref var first = ref Next(texture, -1, custom, grayed);
        if (custom is not null)
        {
            _batches[BatchCount - 1].World = world;
        }

        Set(ref first, locals[0], uvs[0], color, world);
        if (n == 1)
        {
            return;
        }

        // The rest join the batch the first one opened or continued.
        _batches[BatchCount - 1].QuadCount += n - 1;
        if (QuadCount + n - 1 > _quads.Length)
        {
            Array.Resize(ref _quads, Math.Max(_quads.Length * 2, QuadCount + n - 1));
        }

        var quads = _quads.AsSpan(QuadCount, n - 1);
        QuadCount += n - 1;
        for (var i = 1; i < n; i++)
        {
            Set(ref quads[i - 1], locals[i], uvs[i], color, world);
        }
    }

    private static void Set(ref UIQuad q, RectangleF local, RectangleF uv, Vector4 color, in Matrix3x2 world)
    {
        q.P0 = Vector2.Transform(new Vector2(local.Left, local.Top), world);
        q.P1 = Vector2.Transform(new Vector2(local.Right, local.Top), world);
        q.P2 = Vector2.Transform(new Vector2(local.Right, local.Bottom), world);
        q.P3 = Vector2.Transform(new Vector2(local.Left, local.Bottom), world);
        q.Uv0 = new Vector2(uv.Left, uv.Top);
        q.Uv1 = new Vector2(uv.Right, uv.Top);
        q.Uv2 = new Vector2(uv.Right, uv.Bottom);
        q.Uv3 = new Vector2(uv.Left, uv.Bottom);
        q.Color = color;
    }

    private ref UIQuad Next(NTexture? texture, int glyphPage, NGraphics? look, bool grayed)
    {
        var root = texture?.root;
        var clip = CurrentClip;
        var shader = look?.shader;
        if (BatchCount == 0 || !Same(ref _batches[BatchCount - 1], root, glyphPage, clip, look, grayed))
        {
            if (BatchCount == _batches.Length)
            {
                Array.Resize(ref _batches, _batches.Length * 2);
            }

            _batches[BatchCount++] = new UIBatch { Texture = root, GlyphPage = glyphPage, Clip = clip, Shader = shader, Graphics = look, Grayed = grayed, FirstQuad = QuadCount };
        }

        _batches[BatchCount - 1].QuadCount++;
        if (QuadCount == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
        }

        return ref _quads[QuadCount++];
    }

    private static bool Same(ref UIBatch b, NTexture? root, int glyphPage, RectangleF? clip, NGraphics? look, bool grayed) =>
        b.Kind == UIBatchKind.Quads && ReferenceEquals(b.Texture, root) && b.GlyphPage == glyphPage && b.Clip == clip && ReferenceEquals(b.Graphics, look) && b.Grayed == grayed;
}

/// <summary>One quad: corners clockwise from the top left, in stage pixels.</summary>
public struct UIQuad
{
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;
    public Vector4 Color;
}

public enum UIBatchKind
{
    /// <summary>A run of quads.</summary>
    Quads,

    /// <summary>A wrapped scene object's renderers.</summary>
    Wrapper,

    /// <summary>The quads that follow mark a stencil mask.</summary>
    MaskWrite,

    /// <summary>The mask is marked; what follows is cut by it.</summary>
    MaskApply,

    /// <summary>The innermost mask ends.</summary>
    MaskPop,
}

/// <summary>A run of quads drawn with one call (no texture and no glyph page draws solid colour), or a step of another kind.</summary>
public struct UIBatch
{
    public UIBatchKind Kind;
    public NTexture? Texture;

    /// <summary>The page of the shared glyph atlas, or -1.</summary>
    public int GlyphPage;
    public RectangleF? Clip;
    /// <summary>The shader's name; null for the toolkit's own.</summary>
    public string? Shader;

    /// <summary>The object drawn with <see cref="Shader"/>: its material, values and content rectangle.</summary>
    public NGraphics? Graphics;
    public bool Grayed;
    public int FirstQuad;
    public int QuadCount;

    /// <summary>Of a <see cref="UIBatchKind.Wrapper"/> step: the wrapper.</summary>
    public GoWrapper? Wrapper;

    /// <summary>The place on the stage of the wrapper, or of the object a custom shader draws.</summary>
    public Matrix3x2 World;

    /// <summary>Of a <see cref="UIBatchKind.MaskWrite"/> step: what is shown is outside the mask.</summary>
    public bool Reversed;
}
