using System.Numerics;
using Engine;
using Engine.Loop;

namespace Toolkit;

/// <summary>
/// The root of everything drawn. Routes touches and the mouse to the object under the finger, with bubbling up
/// the chain of toolkit objects, and keeps the table of atlas reference counts.
/// </summary>
public sealed class Stage : Container
{
    /// <summary>How far a finger moves before a press becomes a drag, in stage pixels.</summary>
    public const float DragThreshold = 10f;

    private static Stage? s_inst;
    private static readonly Action s_update = UpdateHook;
    private static readonly Action s_input = InputHook;
    private readonly Dictionary<int, TouchState> _touches = [];

    // Finger records are reused: a press would otherwise allocate one each time. More than this many spare ones (a
    // burst of fingers) are let go.
    private const int MaxSpareTouches = 10;
    private readonly Stack<TouchState> _spareTouches = new();
    private readonly List<GObject> _rollOverChain = [];
    private readonly List<GObject> _scratchChain = [];
    private Dictionary<string, int>? _atlasRefCounts = new(StringComparer.Ordinal);
    private Vector2 _mousePosition = new(-1, -1);

    private Stage()
    {
        name = "Stage";
        FrameLoop.AddHook(FrameStage.EarlyUpdate, s_input);
        FrameLoop.AddHook(FrameStage.LateUpdate, s_update);
    }

    /// <summary>The stage takes the screen's size each frame; false once a size was set by hand.</summary>
    public bool followScreen { get; set; } = true;

    public static Stage inst => s_inst ??= new Stage();

    internal static Stage? instOrNull => s_inst;

    /// <summary>The input of the event being dispatched now.</summary>
    public InputEvent currentInputEvent { get; } = new();

    /// <summary>When false, only the first finger is followed.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Fingers down now.</summary>
    public int touchCount => _touches.Count;

    /// <summary>The object that gets key events.</summary>
    public GObject? focus { get; private set; }

    /// <summary>The toolkit object under the mouse, if any.</summary>
    public GObject? touchTarget { get; private set; }

    /// <summary>Width of the screen (the window's drawable area) in pixels.</summary>
    public float stageWidth { get; private set; } = 1280;

    public float stageHeight { get; private set; } = 720;

    /// <summary>The table of atlas reference counts: file name to count; absent is unknown.</summary>
    public IReadOnlyDictionary<string, int> dicAtlasRefCounts => _atlasRefCounts ??= new Dictionary<string, int>(StringComparer.Ordinal);

    public static event Action? onStageResized;

    public void SetSize(int widthPx, int heightPx)
    {
        if (widthPx <= 0 || heightPx <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(widthPx), "The stage needs a positive size.");
        }

        followScreen = false;
        Resize(widthPx, heightPx);
    }

    internal void Resize(int widthPx, int heightPx)
    {
        stageWidth = widthPx;
        stageHeight = heightPx;
        base.SetSize(widthPx, heightPx);
        onStageResized?.Invoke();
    }

    /// <summary>Builds the draw list of the whole stage.</summary>
    public void Render(UIDrawList list)
    {
        list.Clear();
        Draw(list, Matrix3x2.Identity, 1f, false);
    }

    /// <summary>Forgets every finger and hover, as after a focus loss (no end events are sent).</summary>
    public void ResetInputState()
    {
        foreach (var state in _touches.Values)
        {
            Recycle(state);
        }

        _touches.Clear();
        _rollOverChain.Clear();
        touchTarget = null;
    }

    public DisplayObject? HitTest(Vector2 stagePoint) => HitTest(stagePoint, Matrix3x2.Identity);

    /// <summary>The toolkit object under a stage point: the owner of the deepest touchable display object.</summary>
    public GObject? HitTestObject(Vector2 stagePoint) => OwnerOf(HitTest(stagePoint));

    public void TouchBegin(int touchId, Vector2 position, int button = 0)
    {
        if (!multiTouchEnabled && _touches.Count > 0 && !_touches.ContainsKey(touchId))
        {
            return;
        }

        var target = HitTestObject(position);
        var state = _spareTouches.Count > 0 ? _spareTouches.Pop() : new TouchState();
        state.began = true;
        state.target = target;
        state.beginPosition = position;
        state.lastPosition = position;
        state.button = button;
        if (_touches.Remove(touchId, out var replaced))
        {
            Recycle(replaced);
        }

        _touches[touchId] = state;
        SetInput(touchId, position, button);
        SetFocus(target);
        target?.BubbleEvent(EventNames.onTouchBegin, null, currentInputEvent, state.captures);
        touchBegan?.Invoke(target);
    }

    /// <summary>Any touch that begins, with the object under it (null over nothing): popups close on a touch outside.</summary>
    public event Action<GObject?>? touchBegan;

    public void TouchMove(int touchId, Vector2 position)
    {
        if (touchId == 0)
        {
            MouseMove(position);
        }

        if (!_touches.TryGetValue(touchId, out var state))
        {
            return;
        }

        SetInput(touchId, position, state.button);
        var delta = position - state.lastPosition;
        state.lastPosition = position;
        foreach (var c in state.captures)
        {
            c.DispatchEvent(EventNames.onTouchMove);
        }

        if (state.dragging is { } dragged)
        {
            MoveDragged(dragged, delta);
            dragged.DispatchEvent(EventNames.onDragMove);
            return;
        }

        if (state.target is not null && Vector2.Distance(position, state.beginPosition) >= DragThreshold)
        {
            for (var o = state.target; o is not null; o = o.bubbleOwner)
            {
                if (o.draggable)
                {
                    state.dragging = o;
                    state.clickCancelled = true;
                    o.DispatchEvent(EventNames.onDragStart);
                    MoveDragged(o, position - state.beginPosition);
                    o.DispatchEvent(EventNames.onDragMove);
                    break;
                }
            }
        }
    }

    public void TouchEnd(int touchId, Vector2 position, int button = 0)
    {
        if (!_touches.Remove(touchId, out var state))
        {
            return;
        }

        try
        {
            EndTouch(state, touchId, position, button);
        }
        finally
        {
            Recycle(state);
        }
    }

    private void EndTouch(TouchState state, int touchId, Vector2 position, int button)
    {
        SetInput(touchId, position, button);
        foreach (var c in state.captures)
        {
            c.DispatchEvent(EventNames.onTouchEnd);
        }

        var endTarget = HitTestObject(position);
        endTarget?.BubbleEvent(EventNames.onTouchEnd, null, currentInputEvent);
        if (state.dragging is { } dragged)
        {
            dragged.DispatchEvent(EventNames.onDragEnd);
            return;
        }

        // A click belongs to the object pressed, when the finger is released over it or over one of its children.
        if (state.target is { isDisposed: false } pressed && !state.clickCancelled && endTarget is not null && pressed.IsAncestorOf(endTarget))
        {
            pressed.BubbleEvent(button == 1 ? EventNames.onRightClick : EventNames.onClick, null, currentInputEvent);
        }
    }

    /// <summary>The mouse moved without a button: roll over and out.</summary>
    public void MouseMove(Vector2 position)
    {
        _mousePosition = position;
        UpdateRollOver();
    }

    public void MouseWheel(Vector2 position, float delta)
    {
        SetInput(0, position, 0);
        currentInputEvent.mouseWheelDelta = delta;
        HitTestObject(position)?.BubbleEvent(EventNames.onMouseWheel, null, currentInputEvent);
        currentInputEvent.mouseWheelDelta = 0;
    }

    public void KeyDown(int keyCode, char character = '\0')
    {
        currentInputEvent.keyCode = keyCode;
        currentInputEvent.character = character;
        (focus ?? (GObject?)GRoot.instOrNull)?.BubbleEvent(EventNames.onKeyDown, null, currentInputEvent);
    }

    public void SetFocus(GObject? obj)
    {
        if (focus == obj)
        {
            return;
        }

        var old = focus;
        focus = obj;
        old?.DispatchEvent(EventNames.onFocusOut);
        obj?.DispatchEvent(EventNames.onFocusIn);
    }

    /// <summary>Enters <paramref name="file"/> with count 0 when it is not known yet.</summary>
    public void InitAtlasRef(string file)
    {
        var table = _atlasRefCounts ??= new Dictionary<string, int>(StringComparer.Ordinal);
        table.TryAdd(file, 0);
    }

    public void UpdateAtlasRefCnt(string? file, bool visible)
    {
        if (string.IsNullOrEmpty(file))
        {
            return;
        }

        InitAtlasRef(file);
        _atlasRefCounts![file] += visible ? 1 : -1;
    }

    public void UpdateAtlasRefCnt(PackageItem? item, bool visible)
    {
        if (item?.owner is not { } pkg)
        {
            return;
        }

        var file = pkg.TryGetAtlasFile(item);
        if (file.Length > 0)
        {
            UpdateAtlasRefCnt(file, visible);
        }
    }

    /// <summary>The count of <paramref name="file"/>, or -1 when it is unknown.</summary>
    public int GetRefCount(string file) => _atlasRefCounts is not null && _atlasRefCounts.TryGetValue(file, out var n) ? n : -1;

    /// <summary>Every known file back to 0.</summary>
    public void ClearAtlasRef()
    {
        if (_atlasRefCounts is null)
        {
            return;
        }

        foreach (var key in _atlasRefCounts.Keys.ToArray())
        {
            _atlasRefCounts[key] = 0;
        }
    }

    /// <summary>Forgets every file (used when the atlas bookkeeping is torn down).</summary>
    public void RemoveAllAtlasRefs() => _atlasRefCounts?.Clear();

    internal static GObject? OwnerOf(DisplayObject? d)
    {
        for (var n = d; n is not null; n = n.parent)
        {
            if (n.gOwner is { } owner)
            {
                return owner;
            }
        }

        return null;
    }

    internal static void NotifyAdded(DisplayObject root) => Notify(root, EventNames.onAddedToStage);

    internal static void NotifyRemoved(DisplayObject root) => Notify(root, EventNames.onRemovedFromStage);

    /// <summary>Keeps panels ordered by their sorting order (stable for equal orders).</summary>
    internal void AddSorted(DisplayObject child, int sortingOrder)
    {
        child.sortingOrder = sortingOrder;
        var index = children.Count;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] != child && children[i].sortingOrder > sortingOrder)
            {
                index = i;
                break;
            }
        }

        if (child.parent == this)
        {
            RemoveChild(child);
            index = Math.Min(index, children.Count);
        }

        AddChildAt(child, index);
    }

    private static void Notify(DisplayObject root, string type)
    {
        if (root.gOwner is { } owner)
        {
            owner.DispatchEvent(type);
        }

        if (root is Container c)
        {
            for (var i = 0; i < c.numChildren; i++)
            {
                Notify(c.GetChildAt(i), type);
            }
        }
    }

    private static void MoveDragged(GObject dragged, Vector2 stageDelta)
    {
        var parentScale = dragged.displayObject.parent?.worldScale ?? Vector2.One;
        dragged.SetXY(dragged.x + (stageDelta.X / parentScale.X), dragged.y + (stageDelta.Y / parentScale.Y));
    }

    private void SetInput(int touchId, Vector2 position, int button)
    {
        currentInputEvent.touchId = touchId;
        currentInputEvent.x = position.X;
        currentInputEvent.y = position.Y;
        currentInputEvent.button = button;
    }

    private void UpdateRollOver()
    {
        var target = _mousePosition.X < 0 ? null : HitTestObject(_mousePosition);
        touchTarget = target;
        _scratchChain.Clear();
        for (var o = target; o is not null; o = o.bubbleOwner)
        {
            _scratchChain.Add(o);
        }

        for (var i = 0; i < _rollOverChain.Count; i++)
        {
            var old = _rollOverChain[i];
            if (!_scratchChain.Contains(old) && !old.isDisposed)
            {
                old.DispatchEvent(EventNames.onRollOut);
            }
        }

        for (var i = _scratchChain.Count - 1; i >= 0; i--)
        {
            var now = _scratchChain[i];
            if (!_rollOverChain.Contains(now))
            {
                now.DispatchEvent(EventNames.onRollOver);
            }
        }

        _rollOverChain.Clear();
        _rollOverChain.AddRange(_scratchChain);
    }

    private static void InputHook()
    {
        if (s_inst is { } stage)
        {
            StageInput.Update(stage);
        }
    }

    private static void UpdateHook()
    {
        if (s_inst is { } stage)
        {
            stage.Advance(Time.DeltaTime);
            GRoot.instOrNull?.UpdateFrame();
        }
    }

    internal static void Reset()
    {
        s_inst = null;
        multiTouchEnabled = true;
        onStageResized = null;
    }

    private void Recycle(TouchState state)
    {
        state.began = false;
        state.target = null;
        state.dragging = null;
        state.clickCancelled = false;
        state.captures.Clear();
        if (_spareTouches.Count < MaxSpareTouches)
        {
            _spareTouches.Push(state);
        }
    }

    private sealed class TouchState
    {
        public bool began;
        public GObject? target;
        public GObject? dragging;
        public bool clickCancelled;
        public Vector2 beginPosition;
        public Vector2 lastPosition;
        public int button;
        public readonly List<EventDispatcher> captures = [];
    }
}
