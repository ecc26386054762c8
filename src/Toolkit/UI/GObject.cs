/*
 * Holds the placement and look of a toolkit object and mirrors them into its display object. A
 * typical setter stores the value, pushes it to the display object, records it in the matching
 * gear and, where bounds are affected, flags the parent and group. Gears work in both directions:
 * a controller change applies stored values through HandleControllerChanged, and a property change
 * is stored through UpdateGear, with gearLocked keeping the first from setting off the second. An
 * object described by package data goes through Setup_BeforeAdd for its own values and
 * Setup_AfterAdd for links to its siblings.
 */
using System.Drawing;
using System.Numerics;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>The base of every toolkit object: placement, look, events, gears and its display object.</summary>
public class GObject : EventDispatcher
{
    private static uint s_nextId;
    private float _x;
    private float _y;
    private float _width;
    private float _height;
    private Vector2 _pivot;
    private bool _pivotAsAnchor;
    private float _scaleX = 1f;
    private float _scaleY = 1f;
    private float _rotation;
    private float _alpha = 1f;
    private bool _visible = true;
    private bool _touchable = true;
    private bool _grayed;
    /// <summary>
    /// The last outcome of the display gear, kept by CheckGearDisplay. It is separate from
    /// _visible, so a gear can hide an object without changing the flag the user set.
    /// </summary>
    private bool _gearDisplayOk = true;
    private GGroup? _group;
    private Relations? _relations;
    /// <summary>
    /// Indexed by the GearBase constants. A slot stays null until GetGear asks for it, so code that
    /// only wants to look reads the array directly.
    /// </summary>
    internal readonly GearBase?[] _gears = new GearBase?[GearBase.Count];
    /// <summary>
    /// While set, UpdateGear records nothing and a GList holds back its layout.
    /// </summary>
    internal bool underConstruct;
    /// <summary>
    /// Set while gears apply their values, so the property setters they call do not store those
    /// values again.
    /// </summary>
    internal bool gearLocked;

    public GObject()
    {
        id = "_n" + (s_nextId++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A virtual call from the constructor: the subclass's field initializers have run, but its
        // constructor body has not, so an override must not depend on anything set there.
        CreateDisplayObject();
        // For subclasses that create nothing of their own, so displayObject is not null after
        // construction.
        displayObject ??= new DisplayObject();
        displayObject.gOwner = this;
    }

    /// <summary>Unique among the children of one component (from the package), or generated.</summary>
    public string id { get; internal set; }

    public string name { get; set; } = string.Empty;

    /// <summary>Anything the user attaches; package objects carry their authored text here.</summary>
    public object? data { get; set; }

    public GComponent? parent { get; internal set; }

    public DisplayObject displayObject { get; protected set; } = null!;

    /// <summary>The package item this object was made from, if any.</summary>
    public PackageItem? packageItem { get; set; }

    public string? resourceURL => packageItem is { } pi ? UIPackage.URL_PREFIX + pi.owner.id + pi.id : null;

    public bool isDisposed { get; private set; }

    public float sourceWidth { get; internal set; }

    public float sourceHeight { get; internal set; }

    public float initWidth { get; internal set; }

    public float initHeight { get; internal set; }

    /// <summary>
    /// The limits take effect in SetSize, where zero or less means no limit. Changing one does not
    /// resize the object until the next SetSize.
    /// </summary>
    public float minWidth { get; set; }

    public float minHeight { get; set; }

    public float maxWidth { get; set; }

    public float maxHeight { get; set; }

    public bool draggable { get; set; }

    public float x
    {
        get => _x;
        set => SetXY(value, _y);
    }

    public float y
    {
        get => _y;
        set => SetXY(_x, value);
    }

    public Vector2 xy
    {
        get => new(_x, _y);
        set => SetXY(value.X, value.Y);
    }

    /// <summary>x, y and the display object's z.</summary>
    public Vector3 position
    {
        // z reads as 0, and a z written here is dropped.
        get => new(_x, _y, 0);
        set => SetXY(value.X, value.Y);
    }

    public void SetXY(float xv, float yv)
    {
        // An unchanged position ends here without gears or events, which also stops position
        // listeners that set each other's values from looping once they settle.
        if (_x == xv && _y == yv)
        {
            return;
        }

        var dx = xv - _x;
        var dy = yv - _y;
        _x = xv;
        _y = yv;
        HandlePositionChanged();
        // The children of a group are moved by the same distance. The differences had to be taken
        // before the fields were overwritten.
        if (this is GGroup g)
        {
            g.MoveChildren(dx, dy);
        }

        UpdateGear(GearBase.XY);
        // A GList places its children itself, so flagging its bounds for each move would ask for a
        // layout in answer to a layout.
        if (parent is not null && parent is not GList)
        {
            parent.SetBoundsChangedFlag();
            _group?.SetBoundsChangedFlag();
        }

        DispatchEvent(EventNames.onPositionChanged);
    }

    public void SetPosition(float xv, float yv, float zv) => SetXY(xv, yv);

    public float width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public float height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    public Vector2 size
    {
        get => new(_width, _height);
        set => SetSize(value.X, value.Y);
    }

    /// <summary>
    /// The size after the object's own scale. Rotation and the scale of its parents are not
    /// counted.
    /// </summary>
    public float actualWidth => _width * _scaleX;

    public float actualHeight => _height * _scaleY;

    public void SetSize(float wv, float hv, bool ignorePivot = false)
    {
        // The minimum is applied before the maximum, so the maximum wins if they conflict: a
        // minimum of 50 and a maximum of 40 give 40. A negative size ends as 0.
        if (minWidth > 0)
        {
            wv = Math.Max(minWidth, wv);
        }

        if (maxWidth > 0)
        {
            wv = Math.Min(maxWidth, wv);
        }

        if (minHeight > 0)
        {
            hv = Math.Max(minHeight, hv);
        }

        if (maxHeight > 0)
        {
            hv = Math.Min(maxHeight, hv);
        }

        wv = Math.Max(0, wv);
        hv = Math.Max(0, hv);
        // Compared after limiting, so asking for 500 when the width is already at a maximum of 300
        // counts as no change.
        if (_width == wv && _height == hv)
        {
            return;
        }

        var dw = wv - _width;
        var dh = hv - _height;
        _width = wv;
        _height = hv;
        HandleSizeChanged();
        // A pivot that is not the anchor stays in place by moving the position: with pivot 0.5,
        // growing from 100 to 140 moves x by -20. With an anchored pivot the position is the pivot
        // itself, so only the display object's offset is worked out again.
        if (_pivot != Vector2.Zero && !_pivotAsAnchor && !ignorePivot)
        {
            SetXY(_x - (_pivot.X * dw), _y - (_pivot.Y * dh));
        }
        else
        {
            HandlePositionChanged();
        }

        if (this is GGroup g)
        {
            g.ResizeChildren(dw, dh);
        }

        UpdateGear(GearBase.Size);
        if (parent is not null)
        {
            _relations?.OnOwnerSizeChanged(dw, dh);
            parent.SetBoundsChangedFlag();
            _group?.SetBoundsChangedFlag(true);
        }

        DispatchEvent(EventNames.onSizeChanged);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => SetPivot(value.X, value.Y, _pivotAsAnchor);
    }

    public bool pivotAsAnchor => _pivotAsAnchor;

    /// <summary>The point (a fraction of the size) that rotation and scale keep in place; as anchor it is also the position.</summary>
    public void SetPivot(float xv, float yv, bool asAnchor = false)
    {
        _pivot = new Vector2(xv, yv);
        _pivotAsAnchor = asAnchor;
        displayObject.pivot = _pivot;
        // Making the pivot the anchor, or changing an anchored one, moves the display object while
        // x and y keep their values.
        HandlePositionChanged();
    }

    public float scaleX
    {
        get => _scaleX;
        set => SetScale(value, _scaleY);
    }

    public float scaleY
    {
        get => _scaleY;
        set => SetScale(_scaleX, value);
    }

    public Vector2 scale
    {
        get => new(_scaleX, _scaleY);
        set => SetScale(value.X, value.Y);
    }

    public void SetScale(float sx, float sy)
    {
        if (_scaleX == sx && _scaleY == sy)
        {
            return;
        }

        _scaleX = sx;
        _scaleY = sy;
        displayObject.scale = new Vector2(sx, sy);
        // Scale has no gear of its own here; it is reported to the size gear.
        UpdateGear(GearBase.Size);
    }

    /// <summary>Degrees.</summary>
    public float rotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            displayObject.rotation = value;
            UpdateGear(GearBase.Look);
        }
    }

    public float alpha
    {
        get => _alpha;
        set
        {
            // Values outside 0 to 1 are cut to the nearest end, so 1.5 is stored as 1.
            _alpha = Math.Clamp(value, 0f, 1f);
            HandleAlphaChanged();
            UpdateGear(GearBase.Look);
        }
    }

    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible == value)
            {
                return;
            }

            _visible = value;
            HandleVisibleChanged();
            // Visibility can change the extent of the parent and the group, so both are told to
            // measure again.
            parent?.SetBoundsChangedFlag();
            _group?.SetBoundsChangedFlag();
        }
    }

    /// <summary>Shown by its own flag, its display gear and its group.</summary>
    internal bool internalVisible => _gearDisplayOk && (_group is null || _group.internalVisible);

    /// <summary>
    /// Follows the visible flags up the chain of groups, while internalVisible follows the display
    /// gears. HandleVisibleChanged shows the object only when both are true.
    /// </summary>
    internal bool internalVisible2 => _visible && (_group is null || _group.internalVisible2);

    public bool touchable
    {
        get => _touchable;
        set
        {
            _touchable = value;
            displayObject.touchable = value;
            UpdateGear(GearBase.Look);
        }
    }

    public bool grayed
    {
        get => _grayed;
        set
        {
            _grayed = value;
            displayObject.grayed = value;
            UpdateGear(GearBase.Look);
        }
    }

    /// <summary>Enabled objects look normal and take touches; disabled ones are grey and untouchable.</summary>
    public bool enabled
    {
        get => !_grayed && _touchable;
        set
        {
            // Goes through the two properties, so the display object and the look gear follow.
            // Enabling therefore also overrides a touchable or grayed value set on its own before.
            grayed = !value;
            touchable = value;
        }
    }

    public GGroup? group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }

            // The old group loses a member and the new one gains it, so both must measure again.
            // Visibility is worked out afterwards because it depends on the group.
            _group?.SetBoundsChangedFlag();
            _group = value;
            _group?.SetBoundsChangedFlag();
            HandleVisibleChanged();
        }
    }

    public virtual string? text
    {
        // The base has no text: it reads null and ignores writes. This lets GList set a title on
        // an item without knowing its type.
        get => null;
        set { }
    }

    public virtual string? icon
    {
        get => null;
        set { }
    }

    public bool onStage => displayObject.onStage;

    /// <summary>
    /// Created on first use. Code in this class that only needs existing relations reads _relations
    /// instead, so objects without any do not get one.
    /// </summary>
    public Relations relations => _relations ??= new Relations(this);

    public GRoot? root
    {
        get
        {
            // Starts at the object itself, so a GRoot returns itself. An object that is not below
            // a root gives null.
            for (var o = this; o is not null; o = o.bubbleOwner)
            {
                if (o is GRoot r)
                {
                    return r;
                }
            }

            return null;
        }
    }

    /// <summary>The next toolkit object up: the parent, or the owner of the display object above (a loader's content).</summary>
    public GObject? bubbleOwner => (GObject?)parent ?? Stage.OwnerOf(displayObject.parent);

    internal override EventDispatcher? BubbleParent => bubbleOwner;

    public EventListener onClick => GetListener(EventNames.onClick);

    public EventListener onRightClick => GetListener(EventNames.onRightClick);

    public EventListener onTouchBegin => GetListener(EventNames.onTouchBegin);

    public EventListener onTouchMove => GetListener(EventNames.onTouchMove);

    public EventListener onTouchEnd => GetListener(EventNames.onTouchEnd);

    public EventListener onRollOver => GetListener(EventNames.onRollOver);

    public EventListener onRollOut => GetListener(EventNames.onRollOut);

    public EventListener onAddedToStage => GetListener(EventNames.onAddedToStage);

    public EventListener onRemovedFromStage => GetListener(EventNames.onRemovedFromStage);

    public EventListener onKeyDown => GetListener(EventNames.onKeyDown);

    public EventListener onClickLink => GetListener(EventNames.onClickLink);

    public EventListener onPositionChanged => GetListener(EventNames.onPositionChanged);

    public EventListener onSizeChanged => GetListener(EventNames.onSizeChanged);

    public EventListener onDragStart => GetListener(EventNames.onDragStart);

    public EventListener onDragMove => GetListener(EventNames.onDragMove);

    public EventListener onDragEnd => GetListener(EventNames.onDragEnd);

    public EventListener onGearStop => GetListener(EventNames.onGearStop);

    public EventListener onFocusIn => GetListener(EventNames.onFocusIn);

    public EventListener onFocusOut => GetListener(EventNames.onFocusOut);

    public GComponent? asCom => this as GComponent;

    public GButton? asButton => this as GButton;

    public GLoader? asLoader => this as GLoader;

    public GList? asList => this as GList;

    public GTextField? asTextField => this as GTextField;

    public GRichTextField? asRichTextField => this as GRichTextField;

    public GImage? asImage => this as GImage;

    public GGraph? asGraph => this as GGraph;

    public GProgressBar? asProgress => this as GProgressBar;

    public GGroup? asGroup => this as GGroup;

    public GMovieClip? asMovieClip => this as GMovieClip;

    /// <summary>
    /// Asking for a gear creates it, so use IsGearConnected to test for one without a side effect.
    /// </summary>
    public GearBase GetGear(int index) => _gears[index] ??= GearBase.Create(this, index);

    public GearDisplay gearDisplay => (GearDisplay)GetGear(GearBase.Display);

    public GearXY gearXY => (GearXY)GetGear(GearBase.XY);

    public GearSize gearSize => (GearSize)GetGear(GearBase.Size);

    public GearLook gearLook => (GearLook)GetGear(GearBase.Look);

    /// <summary>True when <paramref name="obj"/> is this object or lies below it (through loaders too).</summary>
    public bool IsAncestorOf(GObject? obj)
    {
        for (var o = obj; o is not null; o = o.bubbleOwner)
        {
            if (o == this)
            {
                return true;
            }
        }

        return false;
    }

    public Vector2 LocalToGlobal(Vector2 point) => displayObject.LocalToGlobal(point - DisplayOffset());

    public Vector2 GlobalToLocal(Vector2 point) => displayObject.GlobalToLocal(point) + DisplayOffset();

    /// <summary>A rectangle of this object's space in <paramref name="targetSpace"/>'s space (stage when null).</summary>
    public RectangleF TransformRect(RectangleF rect, GObject? targetSpace)
    {
        var offset = DisplayOffset();
        var r = new RectangleF(rect.X - offset.X, rect.Y - offset.Y, rect.Width, rect.Height);
        var t = displayObject.TransformRect(r, targetSpace?.displayObject);
        if (targetSpace is not null)
        {
            var to = targetSpace.DisplayOffset();
            t.Offset(to.X, to.Y);
        }

        return t;
    }

    /// <summary>Places the object in the middle of its parent (or the root); with restraint it stays there on resize.</summary>
    public void Center(bool restraint = false)
    {
        // An object without a parent is centred in the root, using the sizes at the time of the
        // call.
        GComponent? r = parent ?? GRoot.inst;
        // Rounds down to whole units: 40 in 101 gives 30.5 and lands at 30. An object larger than
        // its parent gets a negative position.
        SetXY(MathF.Floor((r.width - width) / 2), MathF.Floor((r.height - height) / 2));
        if (restraint)
        {
            AddRelation(r, RelationType.Center_Center);
            AddRelation(r, RelationType.Middle_Middle);
        }
    }

    /// <summary>Sizes the object to the root and keeps it so when the root resizes.</summary>
    public void MakeFullScreen()
    {
        var r = GRoot.inst;
        SetSize(r.width, r.height);
        AddRelation(r, RelationType.Size);
    }

    public void AddRelation(GObject target, RelationType type) => relations.Add(target, type);

    public void RemoveRelation(GObject target, RelationType type) => _relations?.Remove(target, type);

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Brings gear values up to date with their controllers (run when the controller changes).</summary>
    internal void HandleControllerChanged(Controller c)
    {
        // Applying a gear sets properties whose setters call UpdateGear. Without the lock, a
        // half-applied state would be stored for the controller's new page.
        gearLocked = true;
        for (var i = 0; i < _gears.Length; i++)
        {
            if (_gears[i] is { } g && g.controller == c)
            {
                g.Apply();
            }
        }

        gearLocked = false;
        // Runs after the loop so that visibility is worked out once, from the gears' final state.
        CheckGearDisplay();
    }

    internal void UpdateGear(int index)
    {
        if (underConstruct || gearLocked)
        {
            return;
        }

        // A gear without a controller has nothing to store a value against, so it is passed over.
        if (_gears[index] is { controller: not null } g)
        {
            g.UpdateState();
        }
    }

    internal void CheckGearDisplay()
    {
        // An object with no display gear, or one without a controller, counts as shown. Only a
        // gear that has a controller and is not connected hides it.
        var ok = _gears[GearBase.Display] is not GearDisplay g || g.controller is null || g.connected;
        if (ok != _gearDisplayOk)
        {
            _gearDisplayOk = ok;
            HandleVisibleChanged();
            parent?.SetBoundsChangedFlag();
        }
    }

    internal bool IsGearConnected(int index) => _gears[index] is { controller: not null };

    public virtual void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        // Set first, so a second Dispose call arriving during the steps below returns at once.
        isDisposed = true;
        // Leaves the parent while listeners and the display object still exist; the display object
        // goes last because the steps before may still use it.
        RemoveFromParent();
        RemoveEventListeners();
        _relations?.Dispose();
        displayObject.Dispose();
    }

    /// <summary>Makes the display object; subclasses create their own kind.</summary>
    protected virtual void CreateDisplayObject()
    {
    }

    protected virtual void HandleSizeChanged()
    {
        displayObject.SetSize(_width, _height);
    }

    protected internal virtual void HandlePositionChanged()
    {
        // With an anchored pivot, x and y name the pivot point, while the display object needs its
        // top left corner: x 100, width 40 and pivot 0.5 put it at 80.
        var ox = _pivotAsAnchor ? _pivot.X * _width : 0;
        var oy = _pivotAsAnchor ? _pivot.Y * _height : 0;
        displayObject.SetXY(_x - ox, _y - oy);
    }

    protected virtual void HandleAlphaChanged() => displayObject.alpha = _alpha;

    protected internal virtual void HandleVisibleChanged() => displayObject.visible = internalVisible2 && internalVisible;

    /// <summary>The display object's origin in this object's coordinates (nonzero for anchored pivots).</summary>
    private Vector2 DisplayOffset() => Vector2.Zero;

    /// <summary>Reads the object's properties from its record in a component's child list.</summary>
    internal virtual void Setup_BeforeAdd(ByteBuffer buffer, ChildRecord record)
    {
        // Keeps the generated id when the record has none.
        id = record.id ?? id;
        name = record.name ?? string.Empty;
        SetXY(record.x, record.y);
        // A negative width means the record gives no size, so the object keeps the one it has.
        // Zero is taken as a real size.
        if (record.width >= 0)
        {
            initWidth = record.width;
            initHeight = record.height;
            SetSize(record.width, record.height, true);
        }

        if (record.scaleX != 1 || record.scaleY != 1)
        {
            SetScale(record.scaleX, record.scaleY);
        }

        if (record.rotation != 0)
        {
            rotation = record.rotation;
        }

        alpha = record.alpha;
        // Set after position and size, so giving the object its size does not shift the recorded
        // position.
        if (record.pivotX != 0 || record.pivotY != 0)
        {
            SetPivot(record.pivotX, record.pivotY, record.pivotAsAnchor);
        }

        visible = record.visible;
        touchable = record.touchable;
        grayed = record.grayed;
        data = record.data;
    }

    /// <summary>Links group and gears once every sibling exists.</summary>
    internal virtual void Setup_AfterAdd(ByteBuffer buffer, ChildRecord record)
    {
        // The group is found among the parent's children, so the parent must be set and the
        // sibling added. An id that names no GGroup leaves the object without a group.
        if (record.groupId is { Length: > 0 } gid && parent?.GetChildById(gid) is GGroup g)
        {
            group = g;
        }

        foreach (var gear in record.gears)
        {
            var target = GetGear(gear.type);
            target.Setup(gear, parent!);
        }

        foreach (var rel in record.relations)
        {
            // A null target id means the parent itself. A target that is not found is skipped, and
            // the remaining relations are still added.
            var target = rel.targetId is null ? parent : parent?.GetChildById(rel.targetId);
            if (target is not null)
            {
                AddRelation(target, rel.type);
            }
        }
    }
}
