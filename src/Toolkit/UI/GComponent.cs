/*
 * Holds an ordered list of child objects and mirrors it in a display container, so that layout,
 * lookup and drawing share the same indices. ConstructFromResource builds a component from package
 * data in a fixed order: controllers, children in two passes, transitions, overflow, then the
 * extension hooks. Controllers push their page to the children through ApplyController. Changes to
 * the children of a scrolling component or list only set a flag and queue the component in a
 * shared static list; UpdateAllBounds later works through that queue and recomputes the content
 * size.
 */
using System.Drawing;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>A toolkit object with children, controllers and transitions; built from a package component.</summary>
public class GComponent : GObject
{
    /// <summary>
    /// Child i here is also placed at index i in the container, so inserting or moving has to
    /// change both.
    /// </summary>
    private readonly List<GObject> _children = [];
    private readonly List<Controller> _controllers = [];
    private readonly List<Transition> _transitions = [];
    /// <summary>
    /// True while this component waits in s_boundsDirty; it keeps the component from being queued
    /// twice.
    /// </summary>
    private bool _boundsChanged;

    public GComponent()
    {
        container = new Container { name = "container" };
        ((Container)displayObject).AddChild(container);
    }

    /// <summary>Holds the children's display objects (moved by the scroll pane, cut by the clip).</summary>
    public Container container { get; }

    public Container rootContainer => (Container)displayObject;

    public int numChildren => _children.Count;

    public IReadOnlyList<GObject> children => _children;

    public IReadOnlyList<Controller> Controllers => _controllers;

    public IReadOnlyList<Transition> Transitions => _transitions;

    public ScrollPane? scrollPane { get; private set; }

    public bool opaque
    {
        get => rootContainer.opaque;
        set => rootContainer.opaque = value;
    }

    /// <summary>Children are drawn in as few calls as their textures allow.</summary>
    public bool fairyBatching
    {
        get => container.fairyBatching;
        set => container.fairyBatching = value;
    }

    /// <summary>
    /// Without a scroll pane the view is the whole component.
    /// </summary>
    public float viewWidth => scrollPane?.viewWidth ?? width;

    public float viewHeight => scrollPane?.viewHeight ?? height;

    public Margin margin { get; set; }

    public DisplayObject? mask
    {
        get => container.mask;
        set => container.mask = value;
    }

    /// <summary>Children show only outside the mask.</summary>
    public bool reversedMask
    {
        get => container.reversedMask;
        set => container.reversedMask = value;
    }

    protected override void CreateDisplayObject()
    {
        displayObject = new Container();
    }

    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    public virtual GObject AddChildAt(GObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        // A loop of parents would make walks up the parent chain run forever, so it is refused
        // before anything changes.
        if (child == this || child.IsAncestorOf(this))
        {
            throw new ArgumentException("A component cannot contain itself or one of its ancestors.", nameof(child));
        }

        if (child.parent == this)
        {
            // Adding an existing child only moves it; AddChild passes the child count, which
            // SetChildIndex clamps to the last place.
            SetChildIndex(child, index);
            return child;
        }

        child.RemoveFromParent();
        // Clamped after the child has left its old parent, so an index past the end appends and a
        // negative one inserts at the front.
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.parent = this;
        // Needs the parent to be set already, since a group finds its members through it.
        child.HandleVisibleChanged();
        container.AddChildAt(child.displayObject, index);
        SetBoundsChangedFlag();
        return child;
    }

    public GObject? RemoveChild(GObject child, bool dispose = false)
    {
        var i = _children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    public virtual GObject RemoveChildAt(int index, bool dispose = false)
    {
        if (index < 0 || index >= _children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"This component has {_children.Count} children.");
        }

        var child = _children[index];
        _children.RemoveAt(index);
        child.parent = null;
        child.displayObject.RemoveFromParent();
        // A group that lives in this component is dropped, because its members are looked up among
        // its parent's children; a group with another parent is kept.
        child.group = child.group is { } g && g.parent == this ? null : child.group;
        if (dispose)
        {
            child.Dispose();
        }

        SetBoundsChangedFlag();
        return child;
    }

    public void RemoveChildren(int beginIndex = 0, int endIndex = -1, bool dispose = false)
    {
        // A negative or too large end means the last child, so the default arguments remove them
        // all.
        if (endIndex < 0 || endIndex >= _children.Count)
        {
            endIndex = _children.Count - 1;
        }

        for (var i = beginIndex; i <= endIndex; i++)
        {
            // Each removal shifts the rest down, so the index stays at the start: removing 2 to 4
            // takes index 2 three times.
            RemoveChildAt(beginIndex, dispose);
        }
    }

    /// <summary>The child at <paramref name="index"/>; an index out of range is an error.</summary>
    public GObject GetChildAt(int index)
    {
        if (index < 0 || index >= _children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"This component has {_children.Count} children.");
        }

        return _children[index];
    }

    /// <summary>The first child named <paramref name="childName"/>, or null.</summary>
    public GObject? GetChild(string childName) => GetChild(childName, out _);

    /// <summary>The first child named <paramref name="childName"/> and its index (-1 when there is none).</summary>
    public GObject? GetChild(string childName, out int index)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].name == childName)
            {
                index = i;
                return _children[i];
            }
        }

        index = -1;
        return null;
    }

    public GObject? GetChildById(string childId)
    {
        foreach (var c in _children)
        {
            if (c.id == childId)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A descendant by names separated by "."; a loader in the path continues into its component.</summary>
    public GObject? GetChildByPath(string path)
    {
        var segments = path.Split('.');
        GComponent? current = this;
        GObject? obj = null;
        for (var i = 0; i < segments.Length; i++)
        {
            if (current is null)
            {
                return null;
            }

            obj = current.GetChild(segments[i]);
            if (obj is null)
            {
                return null;
            }

            // Only the steps before the last need to be containers: in "a.b.c", c may be any
            // object, while a and b must be components or loaders holding one. Otherwise the next
            // round returns null.
            if (i < segments.Length - 1)
            {
                current = obj switch
                {
                    GComponent c => c,
                    GLoader l => l.component,
                    _ => null,
                };
            }
        }

        return obj;
    }

    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    public void SetChildIndex(GObject child, int index)
    {
        var old = _children.IndexOf(child);
        if (old < 0)
        {
            throw new ArgumentException("Not a child of this component.", nameof(child));
        }

        // The upper limit is the count less one, because the child is taken out before it is put
        // back.
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index)
        {
            return;
        }

        _children.RemoveAt(old);
        _children.Insert(index, child);
        container.SetChildIndex(child.displayObject, index);
        SetBoundsChangedFlag();
    }

    public void SwapChildren(GObject a, GObject b)
    {
        var ia = GetChildIndex(a);
        var ib = GetChildIndex(b);
        // Both indices are read before the first move shifts anything. For a, x, b the moves give
        // x, b, a and then b, x, a.
        SetChildIndex(a, ib);
        SetChildIndex(b, ia);
    }

    public Controller? GetController(string controllerName)
    {
        foreach (var c in _controllers)
        {
            if (c.name == controllerName)
            {
                return c;
            }
        }

        return null;
    }

    public Controller? GetControllerAt(int index) => index >= 0 && index < _controllers.Count ? _controllers[index] : null;

    public void AddController(Controller controller)
    {
        // The parent is set first so that the controller already belongs here when its page is
        // applied to the children.
        controller.parent = this;
        _controllers.Add(controller);
        ApplyController(controller);
    }

    public void RemoveController(Controller controller)
    {
        if (_controllers.Remove(controller))
        {
            controller.parent = null;
        }
    }

    public Transition? GetTransition(string transitionName)
    {
        foreach (var t in _transitions)
        {
            if (t.name == transitionName)
            {
                return t;
            }
        }

        return null;
    }

    public Transition? GetTransitionAt(int index) => index >= 0 && index < _transitions.Count ? _transitions[index] : null;

    internal void AddTransition(Transition t) => _transitions.Add(t);

    /// <summary>Applies a controller's page to every gear of the children that listens to it.</summary>
    internal void ApplyController(Controller c)
    {
        // Walks by index rather than by enumerator, so a child list altered by a gear during the
        // walk does not throw.
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].HandleControllerChanged(c);
        }
    }

    internal void ApplyAllControllers()
    {
        foreach (var c in _controllers)
        {
            ApplyController(c);
        }
    }

    /// <summary>Scrolling content: children move inside a view of the component's size less its margins.</summary>
    public void SetupScroll(ScrollType scrollType, Margin scrollBarMargin = default)
    {
        // An existing pane is kept, so a second call does not change the scroll type.
        scrollPane ??= new ScrollPane(this, scrollType);
    }

    /// <summary>Cuts the children to the component's area.</summary>
    public void SetupOverflowHidden()
    {
        // The rectangle is in the component's own coordinates: a width of 200 with margins 10 left
        // and 20 right gives a clip from x 10 that is 170 wide. The numbers are fixed at the time
        // of the call, so a new size needs a new call.
        container.clipRect = new RectangleF(margin.left, margin.top, width - margin.left - margin.right, height - margin.top - margin.bottom);
    }

    /// <summary>
    /// Shared by all components and emptied by UpdateAllBounds. It holds references, so a component
    /// disposed while queued stays referenced until then.
    /// </summary>
    private static readonly List<GComponent> s_boundsDirty = [];

    public void SetBoundsChangedFlag()
    {
        // Other components have no content size to keep, so they are not queued.
        if ((scrollPane is not null || this is GList) && !_boundsChanged)
        {
            _boundsChanged = true;
            s_boundsDirty.Add(this);
        }
    }

    /// <summary>Brings every component whose children changed up to date (once per frame, before drawing).</summary>
    internal static void UpdateAllBounds()
    {
        // The count is read again each round, so a component queued while another is being updated
        // is still handled in this pass before the list is cleared.
        for (var i = 0; i < s_boundsDirty.Count; i++)
        {
            var c = s_boundsDirty[i];
            if (!c.isDisposed)
            {
                c.EnsureBoundsCorrect();
            }
        }

        s_boundsDirty.Clear();
    }

    /// <summary>Brings the content size (for scrolling) up to date now.</summary>
    public void EnsureBoundsCorrect()
    {
        // A component brought up to date early stays in the queue, but the cleared flag makes its
        // later turn do nothing.
        if (_boundsChanged)
        {
            UpdateBounds();
        }
    }

    protected internal virtual void UpdateBounds()
    {
        // Cleared before the work, so a change made during the update can queue the component
        // again. An override that skips this base method has to see to the flag itself, or later
        // changes are not queued.
        _boundsChanged = false;
        float ax = 0, ay = 0;
        foreach (var c in _children)
        {
            if (!c.internalVisible || !c.visible)
            {
                continue;
            }

            // Measured from the origin, so the size is the farthest right and bottom edge: a child
            // at x 50 that is 100 wide gives 150. Children at negative positions do not enlarge
            // it, and no children gives zero.
            ax = Math.Max(ax, c.x + c.actualWidth);
            ay = Math.Max(ay, c.y + c.actualHeight);
        }

        scrollPane?.SetContentSize(ax, ay);
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        scrollPane?.OnOwnerSizeChanged();
        // An existing clip rectangle marks a component set to hide its overflow; the clip is
        // worked out again from the new size.
        if (container.clipRect is not null && scrollPane is null)
        {
            SetupOverflowHidden();
        }
    }

    /// <summary>Hook run when the component has been built from its package item; subclasses add their behaviour.</summary>
    public virtual void ConstructFromXML(ByteBuffer? description)
    {
    }

    /// <summary>Builds the children, controllers and transitions of <see cref="GObject.packageItem"/>.</summary>
    internal virtual void ConstructFromResource(List<GObject>? objectPool = null, int poolIndex = 0)
    {
        // The package item must be assigned before this call; without it nothing is built.
        var item = packageItem ?? throw new InvalidOperationException("This component has no package item to build from.");
        var def = item.owner.GetComponentData(item);
        underConstruct = true;
        sourceWidth = def.width;
        sourceHeight = def.height;
        initWidth = sourceWidth;
        initHeight = sourceHeight;
        SetSize(sourceWidth, sourceHeight);
        if (def.pivotX != 0 || def.pivotY != 0)
        {
            SetPivot(def.pivotX, def.pivotY, def.pivotAsAnchor);
        }

        opaque = def.opaque;
        margin = def.margin;
        foreach (var cd in def.controllers)
        {
            var controller = new Controller();
            controller.Setup(cd);
            controller.parent = this;
            // Added directly instead of through AddController, since there are no children to
            // apply a page to yet; ApplyAllControllers does it once they exist.
            _controllers.Add(controller);
        }

        foreach (var record in def.children)
        {
            var child = UIObjectFactory.NewObject(record, item.owner);
            // Until this is cleared in the second pass, a group ignores MoveChildren, so placing
            // the group does not shift members that have their own positions.
            child.underConstruct = true;
            child.Setup_BeforeAdd(record.props, record);
            child.parent = this;
            _children.Add(child);
            container.AddChild(child.displayObject);
        }

        for (var i = 0; i < _children.Count; i++)
        {
            // A second pass, so that every sibling already exists when a child finishes its setup.
            // Child i is matched with record i, which relies on the first pass adding exactly one
            // child per record.
            _children[i].Setup_AfterAdd(def.children[i].props, def.children[i]);
            _children[i].underConstruct = false;
            _children[i].HandleVisibleChanged();
        }

        foreach (var td in def.transitions)
        {
            var t = new Transition(this);
            t.Setup(td);
            _transitions.Add(t);
        }

        if (def.overflow == OverflowType.Scroll)
        {
            SetupScroll(def.scrollType);
        }
        else if (def.overflow == OverflowType.Hidden)
        {
            SetupOverflowHidden();
        }

        // Runs after the children are set up, so that their gears have been read when the starting
        // pages are applied.
        ApplyAllControllers();
        underConstruct = false;
        // Comes after the children exist, because extensions look them up by name, and before
        // autoplay, so that transitions start on a finished component.
        ConstructExtension(def);
        foreach (var t in _transitions)
        {
            if (t.autoPlay)
            {
                t.Play(t.autoPlayTimes, t.autoPlayDelay, null);
            }
        }

        ConstructFromXML(item.rawData);
    }

    /// <summary>Reads what a button, bar or other extension adds to the component.</summary>
    internal virtual void ConstructExtension(ComponentData def)
    {
    }

    public override void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        foreach (var t in _transitions)
        {
            t.Dispose();
        }

        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            // The link is cut before the child is disposed, and the list is emptied in one step
            // afterwards, so the backward walk keeps its indices.
            c.parent = null;
            c.Dispose();
        }

        _children.Clear();
        base.Dispose();
    }

    internal override void Setup_AfterAdd(ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_AfterAdd(buffer, record);
        if (record.componentProps is { } p)
        {
            // Sets the pages chosen for this one placement of the component; names that match no
            // controller are skipped.
            foreach (var (controllerName, page) in p.controllerPages)
            {
                if (GetController(controllerName) is { } c)
                {
                    c.selectedPageId = page;
                }
            }
        }
    }
}
