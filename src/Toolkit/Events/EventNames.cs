/*
 * Supplies the strings that EventDispatcher uses as listener keys. Keys are compared ordinally, so
 * a type spelled with different case, such as "onclick", finds no listener, and using these
 * constants on both sides avoids that.
 */
namespace Toolkit;

/// <summary>Names of the toolkit's events.</summary>
public static class EventNames
{
    /// <summary>
    /// Being const, a value is copied into the calling assembly when that is compiled, so callers
    /// must be rebuilt after a change.
    /// </summary>
    public const string onClick = "onClick";
    public const string onRightClick = "onRightClick";
    public const string onTouchBegin = "onTouchBegin";
    public const string onTouchMove = "onTouchMove";
    public const string onTouchEnd = "onTouchEnd";
    public const string onRollOver = "onRollOver";
    public const string onRollOut = "onRollOut";
    public const string onMouseWheel = "onMouseWheel";
    public const string onAddedToStage = "onAddedToStage";
    public const string onRemovedFromStage = "onRemovedFromStage";
    public const string onKeyDown = "onKeyDown";
    public const string onClickLink = "onClickLink";
    public const string onFocusIn = "onFocusIn";
    public const string onFocusOut = "onFocusOut";
    public const string onPositionChanged = "onPositionChanged";
    public const string onSizeChanged = "onSizeChanged";
    public const string onDragStart = "onDragStart";
    public const string onDragMove = "onDragMove";
    public const string onDragEnd = "onDragEnd";
    /// <summary>
    /// Raised by GearXY when its tween completes, with the gear as data.
    /// </summary>
    public const string onGearStop = "onGearStop";
    public const string onChanged = "onChanged";
    public const string onClickItem = "onClickItem";
    public const string onScroll = "onScroll";
    public const string onScrollEnd = "onScrollEnd";
    public const string onPlayEnd = "onPlayEnd";
}
