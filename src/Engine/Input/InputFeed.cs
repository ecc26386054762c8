using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Where hosts put what the player did (a window's event pump, a test). Events queue here from any thread and are
/// applied at the start of the next frame (<see cref="InputState"/>). Positions are pixels from the bottom-left
/// corner of the screen; a host whose window counts from the top flips Y first.
/// </summary>
public static class InputFeed
{
    // A host that feeds faster than frames run must not grow the queue without end.
    public const int Capacity = 4096;

    private static readonly Lock s_lock = new();
    private static readonly List<Event> s_queue = [];

    public static void KeyDown(Key key) => Enqueue(new Event(EventKind.KeyDown) { Key = Check(key) });

    public static void KeyUp(Key key) => Enqueue(new Event(EventKind.KeyUp) { Key = Check(key) });

    public static void MouseMove(Vector2 position) => Enqueue(new Event(EventKind.MouseMove) { Position = position });

    public static void MouseDown(MouseButton button, Vector2 position) =>
        Enqueue(new Event(EventKind.MouseDown) { Button = Check(button), Position = position });

    public static void MouseUp(MouseButton button, Vector2 position) =>
        Enqueue(new Event(EventKind.MouseUp) { Button = Check(button), Position = position });

    /// <summary>Wheel movement (Y: up is positive).</summary>
    public static void Scroll(Vector2 delta) => Enqueue(new Event(EventKind.Scroll) { Position = delta });

    public static void TouchDown(int fingerId, Vector2 position) => Enqueue(new Event(EventKind.TouchDown) { Finger = fingerId, Position = position });

    public static void TouchMove(int fingerId, Vector2 position) => Enqueue(new Event(EventKind.TouchMove) { Finger = fingerId, Position = position });

    public static void TouchUp(int fingerId, Vector2 position) => Enqueue(new Event(EventKind.TouchUp) { Finger = fingerId, Position = position });

    public static void TouchCancel(int fingerId, Vector2 position) => Enqueue(new Event(EventKind.TouchCancel) { Finger = fingerId, Position = position });

    public static void Text(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0)
        {
            Enqueue(new Event(EventKind.Text) { Text = text });
        }
    }

    internal static void Drain(List<Event>? into)
    {
        lock (s_lock)
        {
            into?.AddRange(s_queue);
            s_queue.Clear();
        }
    }

    private static void Enqueue(in Event e)
    {
        lock (s_lock)
        {
            if (s_queue.Count >= Capacity)
            {
                // Keep the newest: the oldest events describe a moment already past.
                s_queue.RemoveAt(0);
            }

            s_queue.Add(e);
        }
    }

    private static Key Check(Key key) =>
        key != Key.None && Enum.IsDefined(key) ? key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");

    private static int Check(MouseButton button) =>
        button is >= MouseButton.Left and <= MouseButton.Middle ? (int)button : throw new ArgumentOutOfRangeException(nameof(button), button, "Not a mouse button.");

    internal enum EventKind
    {
        KeyDown,
        KeyUp,
        MouseMove,
        MouseDown,
        MouseUp,
        Scroll,
        TouchDown,
        TouchMove,
        TouchUp,
        TouchCancel,
        Text,
    }

    internal readonly record struct Event(EventKind Kind)
    {
        public Key Key { get; init; }

        public int Button { get; init; }

        public int Finger { get; init; }

        public Vector2 Position { get; init; }

        public string? Text { get; init; }
    }
}
