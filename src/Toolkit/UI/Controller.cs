/*
 * Holds a list of pages and which of them is selected now and was selected before. Every selection
 * made after setup goes through Change, which checks the index, stores it and has the parent apply
 * it. The property setters then also raise onChanged, while the SetSelected methods stay silent.
 * Lookups by name or id ignore an unknown page, but an index out of range throws.
 */
namespace Toolkit;

/// <summary>A set of named pages of a component; gears of its children follow the selected page.</summary>
public sealed class Controller : EventDispatcher
{
    /// <summary>
    /// Ids and names run in parallel: the same index means the same page, so both lists must grow
    /// together.
    /// </summary>
    private readonly List<string> _pageIds = [];
    private readonly List<string> _pageNames = [];
    /// <summary>
    /// -1 means no page is selected; the previous index stays -1 until the first change.
    /// </summary>
    private int _selectedIndex = -1;
    private int _previousIndex = -1;

    public string name { get; set; } = string.Empty;

    public GComponent? parent { get; internal set; }

    public int pageCount => _pageIds.Count;

    public int previsousIndex => _previousIndex;

    public EventListener onChanged => GetListener(EventNames.onChanged);

    /// <summary>Setting it applies the gears and notifies the change listeners.</summary>
    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            // Listeners run after the gears have been applied, and not at all when the value is
            // already selected.
            if (Change(value))
            {
                DispatchEvent(EventNames.onChanged);
            }
        }
    }

    /// <summary>Selects a page and applies the gears without notifying the change listeners.</summary>
    public void SetSelectedIndex(int value) => Change(value);

    public string? selectedPage
    {
        get => _selectedIndex >= 0 && _selectedIndex < _pageNames.Count ? _pageNames[_selectedIndex] : null;
        set
        {
            // Null and unknown names are ignored, so the selection can't be cleared this way; only
            // index -1 does that.
            var i = value is null ? -1 : _pageNames.IndexOf(value);
            if (i >= 0)
            {
                selectedIndex = i;
            }
        }
    }

    public void SetSelectedPage(string value)
    {
        var i = _pageNames.IndexOf(value);
        if (i >= 0)
        {
            SetSelectedIndex(i);
        }
    }

    public string? selectedPageId
    {
        get => _selectedIndex >= 0 && _selectedIndex < _pageIds.Count ? _pageIds[_selectedIndex] : null;
        set
        {
            var i = value is null ? -1 : _pageIds.IndexOf(value);
            if (i >= 0)
            {
                selectedIndex = i;
            }
        }
    }

    public string? previousPage => _previousIndex >= 0 && _previousIndex < _pageNames.Count ? _pageNames[_previousIndex] : null;

    public string GetPageName(int index) => _pageNames[index];

    public string GetPageId(int index) => _pageIds[index];

    public string? GetPageIdByName(string pageName)
    {
        var i = _pageNames.IndexOf(pageName);
        return i >= 0 ? _pageIds[i] : null;
    }

    public bool HasPage(string pageName) => _pageNames.Contains(pageName);

    /// <summary>
    /// Builds the id from the count before adding: "p0" for the first page, then "p1". The first
    /// page becomes selected without applying gears or raising onChanged.
    /// </summary>
    public void AddPage(string pageName)
    {
        _pageIds.Add("p" + _pageIds.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _pageNames.Add(pageName);
        if (_selectedIndex < 0)
        {
            _selectedIndex = 0;
        }
    }

    internal void Setup(ControllerData d)
    {
        name = d.name;
        _pageIds.AddRange(d.pageIds);
        _pageNames.AddRange(d.pageNames);
        // A stored index is pulled into range: 5 with three pages gives 2. The empty case is
        // separate because Clamp throws when its maximum is below its minimum. The field is
        // written directly, so neither gears nor listeners run.
        _selectedIndex = _pageIds.Count == 0 ? -1 : Math.Clamp(d.selectedIndex, 0, _pageIds.Count - 1);
    }

    /// <summary>
    /// Returns whether the selection changed. With three pages, -1 to 2 are valid.
    /// </summary>
    private bool Change(int value)
    {
        if (value < -1 || value >= _pageIds.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Controller \"{name}\" has {_pageIds.Count} pages.");
        }

        if (value == _selectedIndex)
        {
            return false;
        }

        // Both indices are updated before the parent is called, so code run from there already
        // sees the new page.
        _previousIndex = _selectedIndex;
        _selectedIndex = value;
        parent?.ApplyController(this);
        return true;
    }

    internal override EventDispatcher? BubbleParent => null;
}
