/*
 * Keeps a list of choices with parallel values, shows the selected choice in a title child, and
 * opens a dropdown component on click. The dropdown is created on the first click that needs it,
 * then kept and refilled from the items at each later opening. Opening puts it on the root and
 * starts listening for stage touches; HideDropdown undoes both, so closing has to go through it.
 * Picking a choice closes the dropdown, sets the index and then raises onChanged.
 */
namespace Toolkit;

/// <summary>A button that opens a list of choices; the choice shows in its title.</summary>
public class GComboBox : GComponent
{
    private GObject? _titleObject;
    private GList? _list;
    private int _selectedIndex = -1;

    /// <summary>
    /// Held in a field so that opening and closing add and remove the same delegate.
    /// </summary>
    private readonly Action<GObject?> _onStageTouch;

    public GComboBox()
    {
        onClick.AddBuiltIn(OnClick);
        _onStageTouch = OnStageTouchBegin;
    }

    /// <summary>Choices the dropdown shows at once before its list scrolls.</summary>
    public int visibleItemCount { get; set; } = UIConfig.defaultComboBoxVisibleItemCount;

    /// <summary>Where the dropdown opens; <see cref="PopupDirection.Auto"/> opens upward when the room below is too small.</summary>
    public PopupDirection popupDirection { get; set; } = PopupDirection.Auto;

    public List<string> items { get; } = [];

    public List<string> values { get; } = [];

    /// <summary>The dropdown component's URL (its child "list" holds the choices).</summary>
    public string? dropdownURL { get; set; }

    public EventListener onChanged => GetListener(EventNames.onChanged);

    public GComponent? dropdown { get; private set; }

    public bool isDroppedDown => dropdown?.parent is not null;

    public override string? text
    {
        get => _titleObject?.text;
        set
        {
            if (_titleObject is not null)
            {
                _titleObject.text = value;
            }
        }
    }

    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            // Fill the items first: an index outside them becomes -1 and empties the title, so
            // with three items 5 gives -1. No event is raised here; OnClickItem does that.
            _selectedIndex = value >= 0 && value < items.Count ? value : -1;
            text = _selectedIndex >= 0 ? items[_selectedIndex] : string.Empty;
        }
    }

    public string? value
    {
        // The index is checked against items when set, so values needs its own range check and a
        // missing entry gives null.
        get => _selectedIndex >= 0 && _selectedIndex < values.Count ? values[_selectedIndex] : null;
        // An unknown value gives -1 and clears the selection; among duplicates the first one wins.
        set => selectedIndex = value is null ? -1 : values.IndexOf(value);
    }

    public void HideDropdown()
    {
        Stage.inst.touchBegan -= _onStageTouch;
        dropdown?.RemoveFromParent();
    }

    public override void Dispose()
    {
        // The dropdown sits under the root, not among this component's children, so the base call
        // would not reach it.
        HideDropdown();
        dropdown?.Dispose();
        dropdown = null;
        base.Dispose();
    }

    // A touch anywhere but on the dropdown (or on the box, which toggles it itself) closes it.
    private void OnStageTouchBegin(GObject? target)
    {
        // Touches on the box are left alone because its click closes the dropdown; closing here
        // too would make that click open it again.
        if (target is not null && (IsAncestorOrSelf(dropdown, target) || IsAncestorOrSelf(this, target)))
        {
            return;
        }

        HideDropdown();
    }

    private static bool IsAncestorOrSelf(GObject? ancestor, GObject target)
    {
        for (GObject? o = target; o is not null; o = o.parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    internal override void ConstructExtension(ComponentData def)
    {
        _titleObject = GetChild("title");
        if (def.extensionData is { } b)
        {
            b.Position = 0;
            dropdownURL = b.ReadS();
        }
    }

    private void OnClick()
    {
        if (isDroppedDown)
        {
            HideDropdown();
            return;
        }

        if (dropdown is null && dropdownURL is not null && UIPackage.CreateObjectFromURL(dropdownURL) is GComponent d)
        {
            dropdown = d;
            _list = d.GetChild("list") as GList;
            if (_list is not null)
            {
                // Hooked up only at creation, so reopening does not add the handler twice.
                _list.onClickItem.AddBuiltIn(OnClickItem);
            }
        }

        if (dropdown is null || _list is null)
        {
            return;
        }

        _list.RemoveChildrenToPool();
        foreach (var item in items)
        {
            // Rows are added in item order, which lets OnClickItem use a row's child index as the
            // item index.
            _list.AddItemFromPool().text = item;
        }

        _list.selectedIndex = _selectedIndex;

        // As wide as the box, as tall as the visible choices (the list scrolls through the rest).
        var chrome = dropdown.height - _list.height;
        // A count of zero or less means no limit. Three rows 30 high with a line gap of 2 add up
        // to 30 + 32 + 32 = 94.
        var shown = Math.Min(visibleItemCount > 0 ? visibleItemCount : int.MaxValue, items.Count);
        var listHeight = 0f;
        for (var i = 0; i < shown; i++)
        {
            listHeight += _list.GetChildAt(i).actualHeight + (i > 0 ? _list.lineGap : 0);
        }

        _list.SetSize(width - (dropdown.width - _list.width), listHeight + _list.margin.top + _list.margin.bottom);
        // The chrome was measured before the list was resized, so the frame around the list keeps
        // its height.
        dropdown.SetSize(width, _list.height + chrome);

        var root = this.root ?? GRoot.inst;
        var below = root.GlobalToLocal(LocalToGlobal(new System.Numerics.Vector2(0, height)));
        var above = root.GlobalToLocal(LocalToGlobal(System.Numerics.Vector2.Zero)) - new System.Numerics.Vector2(0, dropdown.height);
        // Auto goes up only if the dropdown overflows below and fits above. With a root 600 high,
        // a box from 460 to 500 and a dropdown of 150, 650 exceeds 600 and 310 is not negative, so
        // it opens upward; when neither side fits it opens downward.
        var up = popupDirection == PopupDirection.Up
            || (popupDirection == PopupDirection.Auto && below.Y + dropdown.height > root.height && above.Y >= 0);
        root.AddChild(dropdown);
        dropdown.SetXY(below.X, up ? above.Y : below.Y);
        Stage.inst.touchBegan += _onStageTouch;
    }

    private void OnClickItem(EventContext context)
    {
        if (context.data is GObject item && _list is not null)
        {
            var index = _list.GetChildIndex(item);
            HideDropdown();
            if (index != _selectedIndex)
            {
                selectedIndex = index;
                DispatchEvent(EventNames.onChanged);
            }
        }
    }
}
