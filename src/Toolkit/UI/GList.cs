/*
 * Fills a list with pooled item objects and arranges them. In a plain list each item is a child:
 * the numItems setter adds or drops children, renders them, and Layout places them. Once
 * SetVirtual has run, the children are only a window over the items: RefreshVirtualList derives
 * the window from the scroll position, and _shownIndices maps child slots to item indices.
 * SetVirtual needs the scroll pane and defaultItem in place first, because it measures a sample
 * that later position arithmetic rests on. A click reaches one shared handler, which updates the
 * selection and then dispatches onClickItem.
 */
using System.Drawing;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>
/// A list of items made from a default item (or per-item URLs), laid out in a column, a row or a flow. A virtual
/// list shows <see cref="numItems"/> items with only as many objects as fit in the view, reusing them on scroll.
/// </summary>
public class GList : GComponent
{
    private bool _virtual;
    private int _numItems;
    private int _firstIndex = -1;
    /// <summary>
    /// Measured once from a sample in SetVirtual. The arithmetic for a virtual list uses this size,
    /// so its items are placed as if they were equally large.
    /// </summary>
    private float _itemWidth;
    private float _itemHeight;
    /// <summary>
    /// An item index, not a child index, so a selection in a virtual list outlives the object that
    /// showed it. The starting -1 matches no rendered item.
    /// </summary>
    private int _selectedIndex = -1;
    /// <summary>
    /// Entry i is the item index shown by child i of a virtual list, or -1 while that child waits
    /// for its first render. A plain list leaves this empty, since there child and item indices are
    /// equal.
    /// </summary>
    private readonly List<int> _shownIndices = [];
    /// <summary>
    /// Set when a child is added or removed and cleared by Layout, so LayoutIfNeeded does no work
    /// when nothing has changed.
    /// </summary>
    private bool _layoutDirty;
    private readonly EventCallback1 _onItemClick;

    public delegate void ListItemRenderer(int index, GObject item);

    public delegate string ListItemProvider(int index);

    public GList()
    {
        itemPool = new GObjectPool();
        // Kept in a field so that adding and removing the click handler pass the same delegate.
        _onItemClick = OnItemClick;
    }

    /// <summary>URL of the item made when none is named.</summary>
    public string? defaultItem { get; set; }

    public ListLayoutType layout { get; set; } = ListLayoutType.SingleColumn;

    public ListSelectionMode selectionMode { get; set; } = ListSelectionMode.Single;

    public float lineGap { get; set; }

    public float columnGap { get; set; }

    public int columnCount { get; set; }

    public int lineCount { get; set; }

    public GObjectPool itemPool { get; }

    /// <summary>Fills an item for an index (called for every shown item).</summary>
    public ListItemRenderer? itemRenderer { get; set; }

    /// <summary>The URL of the item for an index, when items differ.</summary>
    public ListItemProvider? itemProvider { get; set; }

    public EventListener onClickItem => GetListener(EventNames.onClickItem);

    public bool isVirtual => _virtual;

    /// <summary>Makes the list virtual; it needs a scroll pane (authored as scrolling) and a default item.</summary>
    public void SetVirtual()
    {
        if (_virtual)
        {
            return;
        }

        if (scrollPane is null)
        {
            throw new InvalidOperationException($"List \"{name}\" cannot be virtual: it does not scroll.");
        }

        if (defaultItem is null)
        {
            throw new InvalidOperationException($"List \"{name}\" cannot be virtual: it has no default item.");
        }

        _virtual = true;
        // Child slots are about to be mapped through _shownIndices, so both must start empty.
        // _virtual is already true, which makes LayoutIfNeeded skip a layout for each removal.
        RemoveChildrenToPool();
        var sample = itemPool.GetObject(defaultItem) ?? throw new InvalidOperationException($"List \"{name}\": its default item \"{defaultItem}\" cannot be made.");
        _itemWidth = sample.width;
        _itemHeight = sample.height;
        // The sample was only borrowed for its size. Back in the pool, it can serve as one of the
        // first shown items.
        itemPool.ReturnObject(sample);
    }

    /// <summary>Number of items: a plain list makes them all; a virtual list only those in view.</summary>
    public int numItems
    {
        get => _virtual ? _numItems : numChildren;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A list cannot have a negative number of items.");
            }

            if (_virtual)
            {
                // Only the count is stored. The refresh then makes objects for the part in view,
                // so a large count costs no more objects than a small one that fills the view.
                _numItems = value;
                _firstIndex = -1;
                RefreshVirtualList();
                return;
            }

            // Children leave from the end, so the remaining ones keep their indices: going from 5
            // to 3 removes child 4, then child 3.
            while (numChildren > value)
            {
                RemoveChildToPoolAt(numChildren - 1);
            }

            while (numChildren < value)
            {
                // numChildren is read before the add, so it is the index of the item being made. A
                // null URL from the provider falls back to defaultItem, and an item that cannot be
                // made throws.
                AddItemFromPool(itemProvider?.Invoke(numChildren));
            }

            // The renderer runs for old children as well as new ones, so assigning the current
            // count again refreshes the contents of a plain list.
            if (itemRenderer is not null)
            {
                for (var i = 0; i < value; i++)
                {
                    itemRenderer(i, GetChildAt(i));
                }
            }
        }
    }

    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            _selectedIndex = value;
            // Updates the buttons only. onClickItem is dispatched by OnItemClick, so setting the
            // index from code raises no click event.
            UpdateSelection();
        }
    }

    /// <summary>
    /// Tries the given URL, then defaultItem. The result can be null, and the callers differ:
    /// AddItemFromPool throws, Setup_BeforeAdd skips the entry, and the virtual refresh stops
    /// adding.
    /// </summary>
    public GObject? GetFromPool(string? url = null) => itemPool.GetObject(url ?? defaultItem ?? string.Empty);

    public void ReturnToPool(GObject obj) => itemPool.ReturnObject(obj);

    public GObject AddItemFromPool(string? url = null)
    {
        var obj = GetFromPool(url) ?? throw new InvalidOperationException($"List \"{name}\" cannot make an item from \"{url ?? defaultItem}\".");
        return AddChild(obj);
    }

    public override GObject AddChildAt(GObject child, int index)
    {
        base.AddChildAt(child, index);
        // Attached here rather than where the object is made, because a pooled object may come
        // from an earlier use. RemoveChildAt takes it off again.
        child.onClick.AddBuiltIn(_onItemClick);
        _layoutDirty = true;
        SetBoundsChangedFlag();
        // Places the children before the call returns, so the caller can read the new child's
        // position. This is held back while underConstruct is set and does nothing in a virtual
        // list.
        LayoutIfNeeded();
        return child;
    }

    public override GObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = base.RemoveChildAt(index, dispose);
        child.onClick.RemoveBuiltIn(_onItemClick);
        _layoutDirty = true;
        LayoutIfNeeded();
        return child;
    }

    public void RemoveChildToPoolAt(int index)
    {
        // Going through RemoveChildAt first detaches the click handler, so the object enters the
        // pool without a link to this list.
        var child = RemoveChildAt(index);
        ReturnToPool(child);
    }

    public void RemoveChildToPool(GObject child)
    {
        var i = GetChildIndex(child);
        // An object that is not a child of this list is ignored and does not go to the pool.
        if (i >= 0)
        {
            RemoveChildToPoolAt(i);
        }
    }

    public void RemoveChildrenToPool()
    {
        // Runs backwards because each removal would shift the indices after it.
        for (var i = numChildren - 1; i >= 0; i--)
        {
            RemoveChildToPoolAt(i);
        }

        // The slots no longer exist, so their item indices must go too. Stale entries would make
        // the next refresh believe new objects were already rendered.
        _shownIndices.Clear();
        _firstIndex = -1;
    }

    /// <summary>The item index shown by the child at <paramref name="index"/> (the same for plain lists).</summary>
    public int ChildIndexToItemIndex(int index) => _virtual ? (index >= 0 && index < _shownIndices.Count ? _shownIndices[index] : -1) : index;

    /// <summary>
    /// Gives -1 in a virtual list when the item has no object at the moment. With items 4 to 8
    /// shown, item 6 is child 2 and item 9 gives -1.
    /// </summary>
    public int ItemIndexToChildIndex(int index) => _virtual ? _shownIndices.IndexOf(index) : index;

    /// <summary>Scrolls so that item <paramref name="index"/> is in view.</summary>
    public void ScrollToView(int index, bool ani = false, bool setFirst = false)
    {
        if (scrollPane is null)
        {
            return;
        }

        RectangleF rect;
        if (_virtual)
        {
            // The item may have no object while it is out of view, so its rectangle is computed
            // from the index and the sample size.
            var at = VirtualPosition(index, ItemsPerLine());
            rect = new RectangleF(at.X, at.Y, _itemWidth, _itemHeight);
        }
        else
        {
            var c = GetChildAt(index);
            rect = new RectangleF(c.x, c.y, c.actualWidth, c.actualHeight);
        }

        scrollPane.ScrollToView(rect, ani, setFirst);
    }

    /// <summary>Sizes the list to show <paramref name="itemCount"/> items without scrolling.</summary>
    public void ResizeToFit(int itemCount = int.MaxValue)
    {
        // Child positions are read below, so a pending layout has to be carried out first.
        EnsureBoundsCorrect();
        // The default of int.MaxValue therefore means all present children.
        var n = Math.Min(itemCount, numChildren);
        if (n == 0)
        {
            return;
        }

        var last = GetChildAt(n - 1);
        if (!ScrollsVertically)
        {
            // Takes the furthest right edge among the first n children, because in a flow of
            // columns the last child need not be the one that reaches furthest.
            var right = 0f;
            for (var i = 0; i < n; i++)
            {
                right = Math.Max(right, GetChildAt(i).x + GetChildAt(i).actualWidth);
            }

            width = right + margin.left + margin.right;
        }
        else
        {
            // The bottom of child n - 1 sets the height. Three items 20 high with a gap of 5 put
            // the last at y 50, giving 70 plus the margins.
            height = last.y + last.actualHeight + margin.top + margin.bottom;
        }
    }

    internal void OnScrolled()
    {
        // A plain list has an object for each item already, so scrolling changes nothing in its
        // children.
        if (_virtual)
        {
            RefreshVirtualList();
        }
    }

    protected internal override void UpdateBounds()
    {
        if (_virtual)
        {
            var n = _numItems;
            var perLine = ItemsPerLine();
            // Rounds up so a part-filled line counts: 10 items at 3 a line give (10 + 2) / 3 = 4
            // lines. ItemsPerLine returns at least 1, so the division is valid.
            var lines = (n + perLine - 1) / perLine;
            float w, h;
            if (ScrollsVertically)
            {
                w = Math.Max(0, (perLine * (_itemWidth + columnGap)) - columnGap);
                // Each line is counted with a gap after it and the last gap is taken off: 4 lines
                // of 20 with a gap of 5 give 95. With no lines the result would be -5, which
                // Math.Max turns into 0.
                h = Math.Max(0, (lines * (_itemHeight + lineGap)) - lineGap);
            }
            else
            {
                w = Math.Max(0, (lines * (_itemWidth + columnGap)) - columnGap);
                h = Math.Max(0, (perLine * (_itemHeight + lineGap)) - lineGap);
            }

            // The content size comes from arithmetic because items out of view have no object to
            // measure.
            scrollPane?.SetContentSize(w, h);
            return;
        }

        // The children must be placed before the base class works out bounds from them.
        Layout();
        base.UpdateBounds();
    }

    private void LayoutIfNeeded()
    {
        if (_layoutDirty && !underConstruct && !_virtual)
        {
            Layout();
        }
    }

    /// <summary>
    /// Walks the visible children with a cursor (cx, cy). In the flow layouts, lineSize holds the
    /// largest item across the current line, and col counts the items in it.
    /// </summary>
    private void Layout()
    {
        _layoutDirty = false;
        float cx = 0, cy = 0, lineSize = 0;
        var viewW = viewWidth;
        var viewH = viewHeight;
        var col = 0;
        for (var i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            // A hidden child takes no place and adds no gap, so later children close up.
            if (!c.visible)
            {
                continue;
            }

            switch (layout)
            {
                case ListLayoutType.SingleColumn:
                    c.SetXY(0, cy);
                    cy += c.actualHeight + lineGap;
                    break;
                case ListLayoutType.SingleRow:
                    c.SetXY(cx, 0);
                    cx += c.actualWidth + columnGap;
                    break;
                case ListLayoutType.FlowVertical:
                    // Down a column, then on to the next column at the right.
                    if (col > 0 && ((lineCount > 0 && col >= lineCount) || (lineCount <= 0 && cy + c.actualHeight > viewH)))
                    {
                        // The next column starts beyond the widest item of the finished one, so
                        // columns may differ in width.
                        cy = 0;
                        cx += lineSize + columnGap;
                        lineSize = 0;
                        col = 0;
                    }

                    c.SetXY(cx, cy);
                    cy += c.actualHeight + lineGap;
                    lineSize = Math.Max(lineSize, c.actualWidth);
                    col++;
                    break;
                default:
                    // A positive columnCount decides the wrap, otherwise the view width does. In a
                    // view 100 wide, items of 40 with a gap of 10 sit at 0 and 50, and the third
                    // wraps because 100 + 40 exceeds 100. The col > 0 test keeps an item wider
                    // than the view from wrapping before anything is on the line.
                    if (col > 0 && ((columnCount > 0 && col >= columnCount) || (columnCount <= 0 && cx + c.actualWidth > viewW)))
                    {
                        cx = 0;
                        cy += lineSize + lineGap;
                        lineSize = 0;
                        col = 0;
                    }

                    c.SetXY(cx, cy);
                    cx += c.actualWidth + columnGap;
                    lineSize = Math.Max(lineSize, c.actualHeight);
                    col++;
                    break;
            }
        }
    }

    /// <summary>
    /// True while a refresh runs. A nested call, such as a scroll notice raised or an item count
    /// set by a renderer in the meantime, returns at once instead of changing the children under
    /// the running loop.
    /// </summary>
    private bool _refreshing;

    private void RefreshVirtualList()
    {
        if (!_virtual || scrollPane is null || _refreshing)
        {
            return;
        }

        _refreshing = true;
        try
        {
            RefreshVirtualListCore();
        }
        finally
        {
            // Cleared in a finally block so that an exception from itemRenderer or itemProvider
            // does not block later refreshes.
            _refreshing = false;
        }
    }

    private void RefreshVirtualListCore()
    {

        // The pane gets the current content size before its position is read below, so the window
        // is worked out against the right extent.
        UpdateBounds();
        var vertical = ScrollsVertically;
        var step = vertical ? _itemHeight + lineGap : _itemWidth + columnGap;
        // The step divides the scroll position below, so a zero or negative one cannot give a
        // window.
        if (step <= 0)
        {
            return;
        }

        var pane = scrollPane!;
        var pos = vertical ? pane.posY : pane.posX;
        var view = vertical ? pane.viewHeight : pane.viewWidth;
        var perLine = ItemsPerLine();
        var firstLine = Math.Max(0, (int)(pos / step));
        // Adds the scrolled-off part of the first line to the view before rounding up. With a step
        // of 25, position 60 and view 100, the first line is 2 and (100 + 10) / 25 = 4.4 gives 5
        // lines, covering 50 to 175.
        var lines = (int)Math.Ceiling((view + (pos - (firstLine * step))) / step);
        var first = firstLine * perLine;
        // Cut to the items left after the first: 6 items starting at 2 leave 4, even if 5 lines
        // would fit. A first index past the end gives 0.
        var count = Math.Max(0, Math.Min(_numItems - first, lines * perLine));
        while (numChildren > count)
        {
            // Calls the base method to avoid the override's layout marking, so the click handler
            // has to be taken off by hand.
            var removed = base.RemoveChildAt(numChildren - 1);
            removed.onClick.RemoveBuiltIn(_onItemClick);
            ReturnToPool(removed);
        }

        // Keeps _shownIndices as long as the child list after the removals.
        while (_shownIndices.Count > numChildren)
        {
            _shownIndices.RemoveAt(_shownIndices.Count - 1);
        }

        while (numChildren < count)
        {
            var obj = GetFromPool(itemProvider?.Invoke(first + numChildren));
            if (obj is null)
            {
                // When no object can be made, the loop must end here, because numChildren would
                // not grow and it would never finish.
                break;
            }

            base.AddChildAt(obj, numChildren);
            obj.onClick.AddBuiltIn(_onItemClick);
            // -1 differs from any real item index, so the loop below is sure to render the new
            // object.
            _shownIndices.Add(-1);
        }

        for (var i = 0; i < numChildren; i++)
        {
            var index = first + i;
            var c = GetChildAt(i);
            var at = VirtualPosition(index, perLine);
            c.SetXY(at.X, at.Y);

            // The renderer is called only when a slot takes on another item. Scrolling from first
            // item 2 to 3 shifts each slot by one, so each is rendered again, while a scroll
            // within one line renders nothing.
            if (_shownIndices[i] != index)
            {
                _shownIndices[i] = index;
                itemRenderer?.Invoke(index, c);
            }
        }

        _firstIndex = first;
        // Objects may now stand for other items, so their selected state is set again from the
        // item index.
        UpdateSelection();
    }

    /// <summary>Columns and flows down the page scroll up and down; rows and flows across the page sideways.</summary>
    private bool ScrollsVertically => layout is ListLayoutType.SingleColumn or ListLayoutType.FlowHorizontal;

    /// <summary>Where item <paramref name="index"/> of a virtual list sits, with <paramref name="perLine"/> items a line.</summary>
    private System.Numerics.Vector2 VirtualPosition(int index, int perLine)
    {
        var line = index / perLine;
        var inLine = index % perLine;
        return ScrollsVertically
            ? new System.Numerics.Vector2(inLine * (_itemWidth + columnGap), line * (_itemHeight + lineGap))
            : new System.Numerics.Vector2(line * (_itemWidth + columnGap), inLine * (_itemHeight + lineGap));
    }

    /// <summary>
    /// Items in one line of a virtual list: side by side in a row of a horizontal flow, one under the other in a
    /// column of a vertical flow, one for a single column or row.
    /// </summary>
    private int ItemsPerLine()
    {
        if (layout == ListLayoutType.FlowVertical)
        {
            if (lineCount > 0)
            {
                return lineCount;
            }

            var h = _itemHeight + lineGap;
            // The gap is added to the view because the last item needs none after it: a view of 95
            // with items of 20 and a gap of 5 holds (95 + 5) / 25 = 4. The result is at least 1,
            // since callers divide by it.
            return h <= 0 ? 1 : Math.Max(1, (int)((viewHeight + lineGap) / h));
        }

        if (layout != ListLayoutType.FlowHorizontal)
        {
            return 1;
        }

        if (columnCount > 0)
        {
            return columnCount;
        }

        var w = _itemWidth + columnGap;
        return w <= 0 ? 1 : Math.Max(1, (int)((viewWidth + columnGap) / w));
    }

    private void UpdateSelection()
    {
        if (selectionMode == ListSelectionMode.None)
        {
            return;
        }

        for (var i = 0; i < numChildren; i++)
        {
            // Children that are not buttons, and buttons in Common mode, keep their state.
            if (GetChildAt(i) is GButton b && b.mode != ButtonMode.Common)
            {
                b.selected = ChildIndexToItemIndex(i) == _selectedIndex;
            }
        }
    }

    private void OnItemClick(EventContext context)
    {
        if (context.sender is not GObject item)
        {
            return;
        }

        var childIndex = GetChildIndex(item);
        if (childIndex < 0)
        {
            return;
        }

        if (selectionMode != ListSelectionMode.None)
        {
            // Stored before the event is dispatched, so a listener that reads selectedIndex sees
            // the clicked item.
            _selectedIndex = ChildIndexToItemIndex(childIndex);
            UpdateSelection();
        }

        DispatchEvent(EventNames.onClickItem, item);
    }

    internal override void Setup_BeforeAdd(ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_BeforeAdd(buffer, record);
        // The base class takes its values from the record, so this reading starts at the head of
        // the buffer. The order of the reads is the data layout: moving or dropping one shifts the
        // values after it.
        buffer.Position = 0;
        defaultItem = buffer.ReadS();
        layout = (ListLayoutType)buffer.ReadByte();
        selectionMode = (ListSelectionMode)buffer.ReadByte();
        lineGap = buffer.ReadFloat();
        columnGap = buffer.ReadFloat();
        lineCount = buffer.ReadInt();
        columnCount = buffer.ReadInt();
        var overflow = (OverflowType)buffer.ReadByte();
        var scroll = (ScrollType)buffer.ReadByte();
        // C# evaluates arguments from left to right, so the four floats are consumed in the order
        // of the Margin parameters.
        margin = new Margin(buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadFloat(), buffer.ReadFloat());
        if (overflow == OverflowType.Scroll)
        {
            SetupScroll(scroll);
        }
        else if (overflow == OverflowType.Hidden)
        {
            SetupOverflowHidden();
        }

        int n = buffer.ReadUshort();
        for (var i = 0; i < n; i++)
        {
            // The four strings are read before the object is made, so skipping an entry that
            // cannot be made still leaves the buffer at the next one.
            var url = buffer.ReadS();
            var title = buffer.ReadS();
            var itemIcon = buffer.ReadS();
            var itemName = buffer.ReadS();
            var obj = GetFromPool(url);
            if (obj is null)
            {
                continue;
            }

            // A null string means the entry does not set that property, and the item keeps what it
            // has.
            if (title is not null)
            {
                obj.text = title;
            }

            if (itemIcon is not null)
            {
                obj.icon = itemIcon;
            }

            if (itemName is not null)
            {
                obj.name = itemName;
            }

            AddChild(obj);
        }

        // AddChild holds back its layout while underConstruct is set, so the children are placed
        // once here.
        Layout();
    }
}
