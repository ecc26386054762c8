/*
 * Selects which child listener GObjectEvent.ListenerOf returns; the numbers are serialized with
 * the content, so an existing member must keep its value even if the list is reordered.
 */
namespace Sorvane.UI.Binding;

/// <summary>The toolkit listener that a serialized event link forwards.</summary>
public enum FairyEvent
{
    None = 0,
    AddedToStage = 1,
    Click = 2,
    ClickLink = 3,
    DragEnd = 4,
    DragMove = 5,
    DragStart = 6,
    FocusIn = 7,
    FocusOut = 8,
    GearStop = 9,
    KeyDown = 10,
    PositionChanged = 11,
    RemovedFromStage = 12,
    RightClick = 13,
    RollOut = 14,
    RollOver = 15,
    SizeChanged = 16,
    TouchBegin = 17,
    TouchEnd = 18,
    TouchMove = 19,
    OnChanged = 20,
}
