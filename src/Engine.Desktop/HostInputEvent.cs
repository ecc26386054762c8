namespace Engine.Desktop;

public enum HostInputKind
{
    KeyDown,
    KeyUp,

    /// <summary>Escape, which stands for the phone's back key.</summary>
    Back,

    /// <summary>A finger (or the left mouse button standing in for one) touched down.</summary>
    PointerDown,
    PointerMove,
    PointerUp,
    PointerCancel,
    Wheel,
    Text,
}

/// <summary>
/// One input event from the window, already in engine terms: positions in window pixels from the top left,
/// pointer 0 is the mouse standing in for a finger, touches get ids from 1.
/// </summary>
public readonly record struct HostInputEvent(HostInputKind Kind, int PointerId = 0, float X = 0, float Y = 0, string? Key = null,
    string? Text = null, float WheelX = 0, float WheelY = 0, bool Repeat = false);
