namespace Toolkit;

/// <summary>A button that opens a list of choices; the choice shows in its title.</summary>
public class GComboBox : GComponent
{
    private GObject? _titleObject;
    private GList? _list;
    private int _selectedIndex = -1;

    public GComboBox()
    {
        onClick.Add(OnClick);
    }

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
            _selectedIndex = value >= 0 && value < items.Count ? value : -1;
            text = _selectedIndex >= 0 ? items[_selectedIndex] : string.Empty;
        }
    }

    public string? value
    {
        get => _selectedIndex >= 0 && _selectedIndex < values.Count ? values[_selectedIndex] : null;
        set => selectedIndex = value is null ? -1 : values.IndexOf(value);
    }

    public void HideDropdown() => dropdown?.RemoveFromParent();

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
                _list.onClickItem.Add(OnClickItem);
            }
        }

        if (dropdown is null || _list is null)
        {
            return;
        }

        _list.RemoveChildrenToPool();
        foreach (var item in items)
        {
            _list.AddItemFromPool().text = item;
        }

        var root = this.root ?? GRoot.inst;
        var at = root.GlobalToLocal(LocalToGlobal(new System.Numerics.Vector2(0, height)));
        root.AddChild(dropdown);
        dropdown.SetXY(at.X, at.Y);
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
