using System.Drawing;
using System.Numerics;

namespace Toolkit;

/// <summary>A display object with children, drawn in child order (the last on top).</summary>
public class Container : DisplayObject
{
    private readonly List<DisplayObject> _children = [];

    public int numChildren => _children.Count;

    public IReadOnlyList<DisplayObject> children => _children;

    /// <summary>Children are cut to this rectangle of the container's space.</summary>
    public RectangleF? clipRect
    {
        get => _clipRect;
        set
        {
            _clipRect = value;
            drawStamp++;
        }
    }

    private RectangleF? _clipRect;

    /// <summary>
    /// Children are shown only where the mask draws. An upright rectangle cuts by its rectangle; any other mask
    /// (an image's opaque pixels, a turned shape) through the stencil buffer.
    /// </summary>
    public DisplayObject? mask
    {
        get => _mask;
        set
        {
            _mask = value;
            drawStamp++;
        }
    }

    private DisplayObject? _mask;

    /// <summary>Children are shown only where the mask does not draw.</summary>
    public bool reversedMask { get; set; }

    /// <summary>Takes touches on its whole area, not only where a child is.</summary>
    public bool opaque { get; set; }

    /// <summary>Children that do not overlap may be reordered to share draw calls.</summary>
    public bool fairyBatching { get; set; }

    public DisplayObject AddChild(DisplayObject child) => AddChildAt(child, _children.Count);

    public DisplayObject AddChildAt(DisplayObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this)
        {
            throw new ArgumentException("A container cannot contain itself.", nameof(child));
        }

        if (child.parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }

        var wasOnStage = child.onStage;
        child.parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        drawStamp++;
        child.parent = this;
        if (!wasOnStage && child.onStage)
        {
            Stage.NotifyAdded(child);
        }

        return child;
    }

    public DisplayObject? RemoveChild(DisplayObject child, bool dispose = false)
    {
        var i = _children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    public DisplayObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        var wasOnStage = child.onStage;
        _children.RemoveAt(index);
        drawStamp++;
        child.parent = null;
        if (wasOnStage)
        {
            Stage.NotifyRemoved(child);
        }

        if (dispose)
        {
            child.Dispose();
        }

        return child;
    }

    public void RemoveChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            RemoveChildAt(i);
        }
    }

    public DisplayObject GetChildAt(int index) => _children[index];

    public int GetChildIndex(DisplayObject child) => _children.IndexOf(child);

    public void SetChildIndex(DisplayObject child, int index)
    {
        var old = _children.IndexOf(child);
        if (old < 0)
        {
            throw new ArgumentException("Not a child of this container.", nameof(child));
        }

        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index)
        {
            return;
        }

        _children.RemoveAt(old);
        _children.Insert(index, child);
        drawStamp++;
    }

    public bool Contains(DisplayObject obj)
    {
        for (DisplayObject? n = obj; n is not null; n = n.parent)
        {
            if (n == this)
            {
                return true;
            }
        }

        return false;
    }

    public override DisplayObject? HitTest(Vector2 stagePoint, in Matrix3x2 parentWorld)
    {
        if (!visible || !touchable || isDisposed)
        {
            return null;
        }

        var world = localMatrix * parentWorld;
        var clip = EffectiveLocalClip();
        if (clip is { } c && !InsideLocal(world, stagePoint, c))
        {
            return null;
        }

        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (_children[i] == mask)
            {
                continue;
            }

            var hit = _children[i].HitTest(stagePoint, world);
            if (hit is not null)
            {
                return hit;
            }
        }

        return opaque && HitTestLocal(world, stagePoint) ? this : null;
    }

    internal override void Draw(UIDrawList list, in Matrix3x2 parentWorld, float parentAlpha, bool parentGrayed)
    {
        if (!visible || isDisposed)
        {
            return;
        }

        var world = localMatrix * parentWorld;
        var a = parentAlpha * alpha;
        var g = parentGrayed || grayed;
        DrawSelf(list, world, a, g);
        var stencil = StencilMask(world);
        if (stencil is not null)
        {
            // The mask is drawn where it hangs: under this container or, when elsewhere, under its own parent.
            var maskParent = stencil.parent == this ? world : stencil.parent?.worldMatrix ?? Matrix3x2.Identity;
            list.BeginMask(reversedMask);
            stencil.Draw(list, maskParent, 1f, false);
            list.ApplyMask();
        }

        var clip = EffectiveLocalClip();
        if (clip is { } c)
        {
            list.PushClip(Bounds(c, world));
        }

        if (fairyBatching && _children.Count > 2)
        {
            if (!BatchOrderHolds())
            {
                BuildBatchOrder();
            }

            for (var i = 0; i < _order.Count; i++)
            {
                _children[_order[i]].Draw(list, world, a, g);
            }
        }
        else
        {
            for (var i = 0; i < _children.Count; i++)
            {
                var child = _children[i];
                if (child != mask)
                {
                    child.Draw(list, world, a, g);
                }
            }
        }

        if (clip is not null)
        {
            list.PopClip();
        }

        if (stencil is not null)
        {
            list.PopMask();
        }
    }

    /// <summary>The mask when it needs the stencil buffer: reversed, not a rectangle, or turned on the stage.</summary>
    private DisplayObject? StencilMask(in Matrix3x2 world)
    {
        if (mask is not { } m || m.isDisposed)
        {
            return null;
        }

        var plain = m is Shape || (m is Container { numChildren: 1, mask: null } holder && holder.GetChildAt(0) is Shape { rotation: 0f });
        if (reversedMask || !plain || m.parent != this)
        {
            return m;
        }

        var turned = m.localMatrix * world;
        return MathF.Abs(turned.M12) > 1e-5f || MathF.Abs(turned.M21) > 1e-5f ? m : null;
    }

    /// <summary>What the container draws behind its children (nothing here).</summary>
    internal virtual void DrawSelf(UIDrawList list, in Matrix3x2 world, float alpha, bool grayed)
    {
    }

    // A one-child wrapper batches as its child, so its stamp covers the child's too.
    internal override int BatchStamp() =>
        _children.Count == 1 ? unchecked((drawStamp * 31) + _children[0].BatchStamp()) : drawStamp;

    internal override void Advance(float deltaSeconds)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].visible)
            {
                _children[i].Advance(deltaSeconds);
            }
        }
    }

    public override void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            // Children owned by toolkit objects are disposed by their owners.
            if (child.gOwner is null)
            {
                child.Dispose();
            }
        }

        base.Dispose();
    }

    // How far back a child may move to join an earlier child of its texture; bounds the work per frame.
    private const int BatchLookBack = 64;
    private readonly List<int> _order = [];
    private (NTexture? texture, int page, bool movable)[] _keys = [];
    private RectangleF[] _bounds = [];

    // What the batch order was built from: the children in order, their stamps and the mask. While they match, the
    // order is drawn again as it is; a steady screen costs one comparison per child instead of a rebuild.
    private DisplayObject?[] _orderedChildren = [];
    private int[] _orderedStamps = [];
    private int _orderedCount = -1;
    private DisplayObject? _orderedMask;

    private bool BatchOrderHolds()
    {
        var n = _children.Count;
        if (n != _orderedCount || !ReferenceEquals(_orderedMask, mask))
        {
            return false;
        }

        for (var i = 0; i < n; i++)
        {
            var c = _children[i];
            if (!ReferenceEquals(_orderedChildren[i], c) || _orderedStamps[i] != c.BatchStamp())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Draw order for batching: a child moves back to follow the last earlier child of its texture when nothing it
    /// would jump over overlaps it, so what is seen stays the same.
    /// </summary>
    private void BuildBatchOrder()
    {
        var n = _children.Count;
        if (_keys.Length < n)
        {
            _keys = new (NTexture?, int, bool)[n * 2];
            _bounds = new RectangleF[n * 2];
            _orderedChildren = new DisplayObject?[n * 2];
            _orderedStamps = new int[n * 2];
        }

        Array.Clear(_orderedChildren, n, _orderedChildren.Length - n);
        _orderedCount = n;
        _orderedMask = mask;

        _order.Clear();
        for (var i = 0; i < n; i++)
        {
            var c = _children[i];
            _orderedChildren[i] = c;
            _orderedStamps[i] = c.BatchStamp();
            if (c == mask || !c.visible)
            {
                continue;
            }

            _keys[i] = KeyOf(c);
            _bounds[i] = Bounds(new RectangleF(0, 0, c.width, c.height), c.localMatrix);
            var at = _order.Count;
            if (_keys[i].movable)
            {
                var stop = Math.Max(0, _order.Count - BatchLookBack);
                for (var p = _order.Count - 1; p >= stop; p--)
                {
                    var other = _order[p];
                    if (_keys[other].movable && _keys[other].texture == _keys[i].texture && _keys[other].page == _keys[i].page)
                    {
                        at = p + 1;
                        break;
                    }

                    if (!_keys[other].movable || _bounds[other].IntersectsWith(_bounds[i]))
                    {
                        break;
                    }
                }
            }

            _order.Insert(at, i);
        }
    }

    private static (NTexture? texture, int page, bool movable) KeyOf(DisplayObject d) => d switch
    {
        TextField t when t.FirstGlyph() is { } g => (g.texture?.root, g.glyphPage, true),
        Image { texture: { } tex } => (tex.root, -1, true),
        Shape => (null, -1, true),

        // A wrapper around one drawn leaf (a graph's shape) batches as that leaf.
        Container { numChildren: 1, clipRect: null, mask: null } c when KeyOf(c.GetChildAt(0)) is { movable: true } k => k,
        _ => (null, -1, false),
    };

    private RectangleF? EffectiveLocalClip()
    {
        // A reversed mask shows what lies outside it, so its rectangle cuts nothing.
        if (mask is { } m && m.parent == this && !reversedMask && m.rotation == 0f)
        {
            var r = new RectangleF(m.x, m.y, m.width * m.scaleX, m.height * m.scaleY);
            return clipRect is { } c ? RectangleF.Intersect(c, r) : r;
        }

        return clipRect;
    }

    private static bool InsideLocal(in Matrix3x2 world, Vector2 stagePoint, RectangleF rect)
    {
        if (!Matrix3x2.Invert(world, out var inv))
        {
            return false;
        }

        var p = Vector2.Transform(stagePoint, inv);
        return rect.Contains(p.X, p.Y);
    }
}
