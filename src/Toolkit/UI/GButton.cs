/*
 * Maps pointer input and selection to a page of the "button" controller, and shows the matching
 * title and icon in child objects. Touch and roll handlers keep the flags _down and _over, the
 * selected setter keeps _selected, and SetCurrentState turns the three into a page name. OnClick
 * changes the selection in check and radio modes. ConstructExtension finds the controller and
 * children that the other methods rely on; Setup_AfterAdd then applies the values stored for this
 * instance through the public properties.
 */
using System.Numerics;

namespace Toolkit;

/// <summary>
/// A clickable component: title and icon, selected state (check and radio modes), pages "up", "down", "over",
/// "selectedOver", "disabled" and "selectedDisabled" of its controller "button" when it has one.
/// </summary>
public class GButton : GComponent
{
    public const string UP = "up";
    public const string DOWN = "down";
    public const string OVER = "over";
    public const string SELECTED_OVER = "selectedOver";
    public const string DISABLED = "disabled";
    public const string SELECTED_DISABLED = "selectedDisabled";

    private GObject? _titleObject;
    private GObject? _iconObject;
    private Controller? _buttonController;
    private string? _title;
    /// <summary>
    /// Null here, as in _selectedIcon, means the normal value is shown in the selected state too.
    /// </summary>
    private string? _selectedTitle;
    private string? _icon;
    private string? _selectedIcon;
    private bool _selected;
    private bool _down;
    private bool _over;

    public GButton()
    {
        onTouchBegin.AddBuiltIn(OnTouchBegin);
        onTouchEnd.AddBuiltIn(OnTouchEnd);
        onRollOver.AddBuiltIn(OnRollOver);
        onRollOut.AddBuiltIn(OnRollOut);
        onClick.AddBuiltIn(OnClick);
        // A button removed while held or hovered would otherwise keep those flags and still count
        // as pressed when it is added again.
        onRemovedFromStage.AddBuiltIn(() =>
        {
            _down = false;
            _over = false;
            SetState(_selected ? DOWN : UP);
        });
    }

    public ButtonMode mode { get; set; } = ButtonMode.Common;

    /// <summary>A click toggles (check) or sets (radio) the selection.</summary>
    public bool changeStateOnClick { get; set; } = true;

    /// <summary>A controller of the parent whose page follows the radio button (its selected page id = <see cref="relatedPageId"/>).</summary>
    public Controller? relatedController { get; set; }

    public string? relatedPageId { get; set; }

    public EventListener onChanged => GetListener(EventNames.onChanged);

    public string? title
    {
        get => _title;
        set
        {
            _title = value;
            // While the button is selected and has a selected title, that one stays visible; the
            // new title appears once the selection ends.
            ShowTitle();
            UpdateGear(GearBase.Text);
        }
    }

    public string? selectedTitle
    {
        get => _selectedTitle;
        set
        {
            _selectedTitle = value;
            ShowTitle();
        }
    }

    public override string? text
    {
        get => title;
        set => title = value;
    }

    public override string? icon
    {
        get => _icon;
        set
        {
            _icon = value;
            ShowIcon();
            UpdateGear(GearBase.Icon);
        }
    }

    public string? selectedIcon
    {
        get => _selectedIcon;
        set
        {
            _selectedIcon = value;
            ShowIcon();
        }
    }

    public Vector4 titleColor
    {
        // White stands in when there is no text field, and setting the colour then has no effect.
        get => GetTextField()?.color ?? Vector4.One;
        set
        {
            if (GetTextField() is { } tf)
            {
                tf.color = value;
            }
        }
    }

    /// <summary>
    /// Has no effect in common mode, so mode must be set first. Setting it from code updates the
    /// display but doesn't raise this button's onChanged; OnClick does that.
    /// </summary>
    public bool selected
    {
        get => _selected;
        set
        {
            if (mode == ButtonMode.Common || _selected == value)
            {
                return;
            }

            _selected = value;
            SetCurrentState();
            ShowTitle();
            ShowIcon();
            // Only selecting a radio button moves the related controller; deselecting leaves its
            // page alone. The property used here also notifies that controller's listeners, and an
            // unknown page id is ignored.
            if (mode == ButtonMode.Radio && _selected && relatedController is not null && relatedPageId is not null)
            {
                relatedController.selectedPageId = relatedPageId;
            }
        }
    }

    /// <summary>The text field of the title.</summary>
    public GTextField? GetTextField() => _titleObject switch
    {
        GTextField tf => tf,
        GLabel l => l.GetTextField(),
        GButton b => b.GetTextField(),
        _ => null,
    };

    /// <summary>Simulates a click: state change and click handlers.</summary>
    public void FireClick(bool downEffect = true)
    {
        // Check and radio buttons are left out because their page comes from the selection.
        if (downEffect && mode == ButtonMode.Common)
        {
            SetState(OVER);
        }

        // Also reaches the built-in OnClick added in the constructor, so a simulated click toggles
        // or selects as a real one does.
        DispatchEvent(EventNames.onClick);
    }

    internal override void ConstructExtension(ComponentData def)
    {
        _buttonController = GetController("button");
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        if (def.extensionData is { } b)
        {
            // The mode is the first byte of the extension data; the rewind makes the read
            // independent of earlier reads.
            b.Position = 0;
            mode = (ButtonMode)b.ReadByte();
        }

        // Takes over the child's own text. Without this, the next ShowTitle, for example on a
        // selection change, would overwrite it with null. The icon below is treated alike.
        if (_titleObject is not null && _title is null)
        {
            _title = _titleObject.text;
        }

        if (_iconObject is not null && _icon is null)
        {
            _icon = _iconObject.icon;
        }

        SetState(UP);
    }

    /// <summary>
    /// Null in the record means "keep what the component defines", so only values that are present
    /// are assigned.
    /// </summary>
    internal override void Setup_AfterAdd(Utils.ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_AfterAdd(buffer, record);
        if (record.componentProps is not { } p)
        {
            return;
        }

        if (p.title is not null)
        {
            title = p.title;
        }

        if (p.selectedTitle is not null)
        {
            selectedTitle = p.selectedTitle;
        }

        if (p.icon is not null)
        {
            icon = p.icon;
        }

        if (p.selectedIcon is not null)
        {
            selectedIcon = p.selectedIcon;
        }

        if (p.titleColor is { } c)
        {
            titleColor = c;
        }

        // Takes effect only in check or radio mode, which ConstructExtension has read from the
        // extension data.
        if (p.selected)
        {
            selected = true;
        }
    }

    protected override void HandleSizeChanged() => base.HandleSizeChanged();

    private void ShowTitle()
    {
        if (_titleObject is not null)
        {
            _titleObject.text = _selected && _selectedTitle is not null ? _selectedTitle : _title;
        }
    }

    private void ShowIcon()
    {
        if (_iconObject is not null)
        {
            _iconObject.icon = _selected && _selectedIcon is not null ? _selectedIcon : _icon;
        }
    }

    /// <summary>
    /// Uses the silent SetSelectedPage, so the controller's gears apply but its onChanged isn't
    /// raised. A missing controller or page leaves the display as it is.
    /// </summary>
    private void SetState(string page)
    {
        if (_buttonController is not null && _buttonController.HasPage(page))
        {
            _buttonController.SetSelectedPage(page);
        }
    }

    /// <summary>
    /// Picks the page by priority: disabled, then selected, then pressed, then hovered, then up. A
    /// selected, hovered button shows "selectedOver" if that page exists and otherwise "down". The
    /// disabled pages are considered only when "disabled" exists; without it a grayed button looks
    /// like an active one.
    /// </summary>
    private void SetCurrentState()
    {
        if (grayed && _buttonController is not null && _buttonController.HasPage(DISABLED))
        {
            SetState(_selected ? SELECTED_DISABLED : DISABLED);
        }
        else if (_selected)
        {
            SetState(_over && _buttonController?.HasPage(SELECTED_OVER) == true ? SELECTED_OVER : DOWN);
        }
        else
        {
            SetState(_down ? DOWN : _over ? OVER : UP);
        }
    }

    private void OnTouchBegin(EventContext context)
    {
        // Presses of other buttons never set _down, so OnTouchEnd ignores their release.
        if (context.inputEvent.button != 0)
        {
            return;
        }

        _down = true;
        context.CaptureTouch();
        // For check and radio buttons "down" is the selected look, so a press alone must not show
        // it.
        if (mode == ButtonMode.Common)
        {
            SetState(DOWN);
        }
    }

    private void OnTouchEnd()
    {
        if (!_down)
        {
            return;
        }

        // Cleared before the page is chosen, so the button goes to "over" or "up" instead of
        // staying "down".
        _down = false;
        if (mode == ButtonMode.Common)
        {
            SetCurrentState();
        }
    }

    private void OnRollOver()
    {
        _over = true;
        // During a press only the flag is recorded and the page stays; in common mode OnTouchEnd
        // then chooses the page from it.
        if (!_down)
        {
            SetCurrentState();
        }
    }

    private void OnRollOut()
    {
        _over = false;
        if (!_down)
        {
            SetCurrentState();
        }
    }

    /// <summary>
    /// Does nothing in common mode. A check button flips on each click; a radio button can only be
    /// switched on, so clicking a selected one raises no onChanged. The event follows the
    /// assignment, so listeners read the new state.
    /// </summary>
    private void OnClick()
    {
        if (!changeStateOnClick)
        {
            return;
        }

        if (mode == ButtonMode.Check)
        {
            selected = !_selected;
            DispatchEvent(EventNames.onChanged);
        }
        else if (mode == ButtonMode.Radio && !_selected)
        {
            selected = true;
            DispatchEvent(EventNames.onChanged);
        }
    }
}
