/*
 * Names the kinds and options that the toolkit's package data and objects use. The package readers
 * cast raw bytes straight to several of these enums, so a member's position is its stored number:
 * inserting or reordering members changes the meaning of existing packages. Such a cast does not
 * check the range, so code that switches on a value must allow for undefined ones.
 */
namespace Toolkit;

/// <summary>
/// Numbered from 0, so a stored 3 is a Component. UIObjectFactory makes objects from Image,
/// MovieClip and Component items and throws for the others.
/// </summary>
public enum PackageItemType : byte
{
    Image,
    MovieClip,
    Sound,
    Component,
    Atlas,
    Font,
    Misc,
}

/// <summary>The kind of toolkit object a child record makes.</summary>
public enum ObjectType : byte
{
    Image,
    MovieClip,
    Graph,
    Loader,
    Group,
    Text,
    RichText,
    Component,
    List,
    Label,
    Button,
    ComboBox,
    ProgressBar,
    Slider,
    ScrollBar,
}

/// <summary>What a component adds to its children when it stands for a control.</summary>
public enum ComponentExtension : byte
{
    None,
    Label,
    Button,
    ComboBox,
    ProgressBar,
    Slider,
    ScrollBar,
}

public enum OverflowType : byte
{
    Visible,
    Hidden,
    Scroll,
}

public enum ScrollType : byte
{
    Horizontal,
    Vertical,
    Both,
}

public enum AlignType : byte
{
    Left,
    Center,
    Right,
}

public enum VertAlignType : byte
{
    Top,
    Middle,
    Bottom,
}

public enum AutoSizeType : byte
{
    None,
    Both,
    Height,
    Shrink,
}

public enum FillType : byte
{
    None,
    Scale,
    ScaleMatchHeight,
    ScaleMatchWidth,
    ScaleFree,
    ScaleNoBorder,
}

public enum ButtonMode : byte
{
    Common,
    Check,
    Radio,
}

public enum ListLayoutType : byte
{
    SingleColumn,
    SingleRow,
    FlowHorizontal,
    FlowVertical,
}

public enum ListSelectionMode : byte
{
    Single,
    Multiple,
    None,
}

public enum ProgressTitleType : byte
{
    Percent,
    ValueAndMax,
    Value,
    Max,
}

/// <summary>How the content scale factor follows the screen for a design resolution.</summary>
public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    MatchWidth,
    MatchHeight,
}

/// <summary>
/// Selects the layout of a key's value in TransitionValue: XY stores two flagged floats, Alpha a
/// single float.
/// </summary>
public enum TransitionActionType : byte
{
    XY,
    Size,
    Scale,
    Pivot,
    Alpha,
    Rotation,
    Color,
    Visible,
    Animation,
    Transition,
    Shake,
    Text,
    Icon,
}

public enum PopupDirection : byte
{
    Auto,
    Up,
    Down,
}
