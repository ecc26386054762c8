using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the player does, as seen by this frame: keys held, pressed and released this frame, the mouse, and the
/// fingers on the screen. Hosts feed events through <see cref="InputFeed"/>; they take effect at the start of the
/// next frame, in the order they came. A press and release within one frame are seen over two frames (pressed in
/// the first, released in the second), so no press is missed. Positions are pixels from the bottom-left corner.
/// With <see cref="MouseSimulatesTouch"/> the left mouse button also acts as a finger (<see cref="MouseFingerId"/>).
/// Main thread only.
/// </summary>
public static class InputState
{
    /// <summary>The finger id of the left mouse button standing in for a finger.</summary>
    public const int MouseFingerId = -1;

    private const int ButtonCount = 3;

    private static readonly HashSet<Key> s_held = [];
    private static readonly HashSet<Key> s_down = [];
    private static readonly HashSet<Key> s_up = [];
    private static readonly bool[] s_buttonHeld = new bool[ButtonCount];
    private static readonly bool[] s_buttonDown = new bool[ButtonCount];
    private static readonly bool[] s_buttonUp = new bool[ButtonCount];
    private static readonly List<Touch> s_touches = [];
    private static readonly List<InputFeed.Event> s_deferred = [];
    private static readonly List<InputFeed.Event> s_batch = [];

    // Keys and buttons that changed this frame, and fingers that ended, or with an event put off to the next frame:
    // their later events wait too, in order, so each changes at most once per frame and nothing is lost.
    private static readonly HashSet<(InputFeed.EventKind, int)> s_blocked = [];
    private static string s_text = string.Empty;

    public static bool MouseSimulatesTouch { get; set; } = true;

    /// <summary>
    /// Set by the UI layer: whether the finger (or <see cref="MouseFingerId"/> for the mouse) is over one of its
    /// elements, so scene input can leave such touches to the UI.
    /// </summary>
    public static Func<int, bool>? PointerOverUiTest { get; set; }

    /// <summary>True when the UI layer says the finger is over one of its elements; false without a UI layer.</summary>
    public static bool IsPointerOverUi(int fingerId = MouseFingerId) => PointerOverUiTest?.Invoke(fingerId) ?? false;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame (Y: up is positive).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public static string InputString => s_text;

    public static bool AnyKey => s_held.Count > 0 || Array.IndexOf(s_buttonHeld, true) >= 0;

    public static bool AnyKeyDown => s_down.Count > 0 || Array.IndexOf(s_buttonDown, true) >= 0;

    public static int TouchCount => s_touches.Count;

    public static IReadOnlyList<Touch> Touches => s_touches;

    public static Touch GetTouch(int index) => s_touches[index];

    public static bool GetKey(Key key) => s_held.Contains(key);

    public static bool GetKeyDown(Key key) => s_down.Contains(key);

    public static bool GetKeyUp(Key key) => s_up.Contains(key);

    public static bool GetMouseButton(MouseButton button) => s_buttonHeld[(int)button];

    public static bool GetMouseButtonDown(MouseButton button) => s_buttonDown[(int)button];

    public static bool GetMouseButtonUp(MouseButton button) => s_buttonUp[(int)button];

    public static bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in s_touches)
        {
            if (t.FingerId == fingerId)
            {
                touch = t;
                return true;
            }
        }

        touch = default;
        return false;
    }

    /// <summary>Applies the events fed since the last frame; the player calls it first thing in every frame.</summary>
    internal static void BeginFrame()
    {
        s_down.Clear();
        s_up.Clear();
        Array.Clear(s_buttonDown);
        Array.Clear(s_buttonUp);
        MouseScrollDelta = Vector2.Zero;
        s_text = string.Empty;

        // Fingers lifted last frame are gone; the others stand still until an event says otherwise.
        s_touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < s_touches.Count; i++)
        {
            s_touches[i] = s_touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }

        s_batch.Clear();
        s_batch.AddRange(s_deferred);
        s_deferred.Clear();
        s_blocked.Clear();
        InputFeed.Drain(s_batch);
        foreach (var e in s_batch)
        {
            if (Target(e) is { } target && s_blocked.Contains(target))
            {
                s_deferred.Add(e);
            }
            else
            {
                Apply(e);
            }
        }
    }

    private static (InputFeed.EventKind, int)? Target(in InputFeed.Event e) => e.Kind switch
    {
        InputFeed.EventKind.KeyDown or InputFeed.EventKind.KeyUp => (InputFeed.EventKind.KeyDown, (int)e.Key),
        InputFeed.EventKind.MouseDown or InputFeed.EventKind.MouseUp => (InputFeed.EventKind.MouseDown, e.Button),
        InputFeed.EventKind.TouchDown or InputFeed.EventKind.TouchMove or InputFeed.EventKind.TouchUp or InputFeed.EventKind.TouchCancel =>
            (InputFeed.EventKind.TouchDown, e.Finger),
        _ => null,
    };

    private static void Defer(in InputFeed.Event e)
    {
        s_deferred.Add(e);
        if (Target(e) is { } target)
        {
            s_blocked.Add(target);
        }
    }

    internal static void Reset()
    {
        s_held.Clear();
        s_down.Clear();
        s_up.Clear();
        Array.Clear(s_buttonHeld);
        Array.Clear(s_buttonDown);
        Array.Clear(s_buttonUp);
        s_touches.Clear();
        s_deferred.Clear();
        s_batch.Clear();
        s_blocked.Clear();
        s_text = string.Empty;
        MousePosition = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        MouseSimulatesTouch = true;
        PointerOverUiTest = null;
        InputFeed.Drain(null);
    }

    private static void Apply(in InputFeed.Event e)
    {
        switch (e.Kind)
        {
            case InputFeed.EventKind.KeyDown:
                if (s_held.Add(e.Key))
                {
                    s_down.Add(e.Key);
                    s_blocked.Add(Target(e)!.Value);
                }

                break;
            case InputFeed.EventKind.KeyUp:
                if (s_down.Contains(e.Key))
                {
                    // Pressed this very frame: the release shows next frame.
                    Defer(e);
                }
                else if (s_held.Remove(e.Key))
                {
                    s_up.Add(e.Key);
                    s_blocked.Add(Target(e)!.Value);
                }

                break;
            case InputFeed.EventKind.MouseMove:
                var delta = e.Position - MousePosition;
                MousePosition = e.Position;
                if (MouseSimulatesTouch && s_buttonHeld[0])
                {
                    MoveFinger(MouseFingerId, e.Position, delta);
                }

                break;
            case InputFeed.EventKind.MouseDown:
                MousePosition = e.Position;
                if (!s_buttonHeld[e.Button])
                {
                    s_buttonHeld[e.Button] = true;
                    s_buttonDown[e.Button] = true;
                    s_blocked.Add(Target(e)!.Value);
                    if (MouseSimulatesTouch && e.Button == 0)
                    {
                        BeginFinger(MouseFingerId, e.Position);
                    }
                }

                break;
            case InputFeed.EventKind.MouseUp:
                MousePosition = e.Position;
                if (s_buttonDown[e.Button])
                {
                    Defer(e);
                }
                else if (s_buttonHeld[e.Button])
                {
                    s_buttonHeld[e.Button] = false;
                    s_buttonUp[e.Button] = true;
                    s_blocked.Add(Target(e)!.Value);
                    if (MouseSimulatesTouch && e.Button == 0)
                    {
                        EndFinger(MouseFingerId, e.Position, TouchPhase.Ended, e);
                    }
                }

                break;
            case InputFeed.EventKind.Scroll:
                MouseScrollDelta += e.Position;
                break;
            case InputFeed.EventKind.TouchDown:
                BeginFinger(e.Finger, e.Position);
                break;
            case InputFeed.EventKind.TouchMove:
                if (TryGetTouch(e.Finger, out var current))
                {
                    MoveFinger(e.Finger, e.Position, e.Position - current.Position);
                }

                break;
            case InputFeed.EventKind.TouchUp:
                EndFinger(e.Finger, e.Position, TouchPhase.Ended, e);
                break;
            case InputFeed.EventKind.TouchCancel:
                EndFinger(e.Finger, e.Position, TouchPhase.Canceled, e);
                break;
            case InputFeed.EventKind.Text:
                s_text += e.Text;
                break;
        }
    }

    private static int IndexOf(int finger)
    {
        for (var i = 0; i < s_touches.Count; i++)
        {
            if (s_touches[i].FingerId == finger)
            {
                return i;
            }
        }

        return -1;
    }

    private static Touch Changed(in Touch t)
    {
        if (t.Phase == TouchPhase.Began)
        {
            // Moved within the frame it went down: still the same change.
            return t;
        }

        var now = Loop.Time.UnscaledTime;
        return t with { DeltaTime = (float)(now - t.ChangedAt), ChangedAt = now };
    }

    private static void BeginFinger(int finger, Vector2 position)
    {
        var i = IndexOf(finger);
        var touch = new Touch(finger, position, Vector2.Zero, TouchPhase.Began) { ChangedAt = Loop.Time.UnscaledTime };
        if (i < 0)
        {
            s_touches.Add(touch);
        }
        else
        {
            // A finger that goes down again without having been lifted starts over.
            s_touches[i] = touch;
        }
    }

    private static void MoveFinger(int finger, Vector2 position, Vector2 delta)
    {
        var i = IndexOf(finger);
        if (i < 0)
        {
            return;
        }

        var t = s_touches[i];
        s_touches[i] = Changed(t) with
        {
            Position = position,
            DeltaPosition = t.DeltaPosition + delta,
            Phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved,
        };
    }

    private static void EndFinger(int finger, Vector2 position, TouchPhase phase, in InputFeed.Event e)
    {
        var i = IndexOf(finger);
        if (i < 0)
        {
            return;
        }

        var t = s_touches[i];
        if (t.Phase == TouchPhase.Began && e.Kind != InputFeed.EventKind.MouseUp)
        {
            Defer(e);
            return;
        }

        s_touches[i] = Changed(t) with { Position = position, DeltaPosition = t.DeltaPosition + (position - t.Position), Phase = phase };
        if (e.Kind != InputFeed.EventKind.MouseUp)
        {
            s_blocked.Add(Target(e)!.Value);
        }
    }
}
