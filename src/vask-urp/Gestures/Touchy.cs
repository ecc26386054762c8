using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;

namespace Sorvane.VaskUrp.Gestures;

/// <summary>
/// Follows one touch at a time and raises swipe, swipe end, click, hold click and click up for it. The tests that
/// decide which gesture fires form a chain of <see cref="TouchHandle"/>s, built once at start. The left mouse
/// button stands in for a finger (id 0) when no finger is down, so the same gestures work on a desktop.
/// </summary>
public sealed class Touchy : MonoBehaviour
{
    public bool debug;

    /// <summary>Pixels a touch must have travelled before a swipe direction is decided.</summary>
    public float swipeLength = 2f;

    /// <summary>Seconds after which a held touch is a hold rather than a click.</summary>
    public float holdClickTime = 0.3f;

    private readonly List<Touch> m_touches = [];
    private readonly SimulatedTouch m_simulatedTouch = new();
    private TouchHandle? touchHandleStart;

    public TouchInfo TouchInfo { get; set; } = new();

    public Action<TouchInfo>? OnSwipeAction { get; set; }

    public Action<TouchInfo>? OnSwipeEndAction { get; set; }

    public Action<TouchInfo>? OnClickAction { get; set; }

    public Action<TouchInfo>? OnHoldClickAction { get; set; }

    public Action<TouchInfo>? OnClickUpAction { get; set; }

    public void AddSwipeListener(Action<TouchInfo> listener) => OnSwipeAction += listener;

    public void RemoveSwipeListener(Action<TouchInfo> listener) => OnSwipeAction -= listener;

    public void AddSwipeEndListener(Action<TouchInfo> listener) => OnSwipeEndAction += listener;

    public void RemoveSwipeEndListener(Action<TouchInfo> listener) => OnSwipeEndAction -= listener;

    public void AddClickListener(Action<TouchInfo> listener) => OnClickAction += listener;

    public void RemoveClickListener(Action<TouchInfo> listener) => OnClickAction -= listener;

    public void AddHoldClickListener(Action<TouchInfo> listener) => OnHoldClickAction += listener;

    public void RemoveHoldClickListener(Action<TouchInfo> listener) => OnHoldClickAction -= listener;

    public void AddClickUpListeneer(Action<TouchInfo> listener) => OnClickUpAction += listener;

    public void RemoveClickUpListeneer(Action<TouchInfo> listener) => OnClickUpAction -= listener;

    /// <summary>The debug mode's swipe-end listener; it shows nothing.</summary>
    public void ShowInfo(TouchInfo info)
    {
    }

    /// <summary>The swipe direction of <paramref name="v"/>: up within 22.5 degrees of the screen's up, down within 22.5 of its down.</summary>
    public static Swipes DirectionOf(Vector2 v)
    {
        var length = v.Length();
        if (length <= 1e-5f)
        {
            return Swipes.Up;
        }

        var angle = MathF.Acos(Math.Clamp(v.Y / length, -1f, 1f)) * (180f / MathF.PI);
        if (angle < 22.5f)
        {
            return Swipes.Up;
        }

        if (angle < 157.5f)
        {
            return v.X > 0 ? Swipes.Right : Swipes.Left;
        }

        return Swipes.Down;
    }

    protected override void Start()
    {
        if (debug)
        {
            OnSwipeEndAction += ShowInfo;
        }

        touchHandleStart = TouchHandleCollect.BuildChain();
    }

    protected override void Update()
    {
        CollectTouches();
        if (m_touches.Count == 0 || touchHandleStart is null)
        {
            return;
        }

        var touch = m_touches[0];
        var info = TouchInfo;
        var now = (float)Time.GameTime;
        if (touch.Phase == TouchPhase.Began)
        {
            info.touch = touch;
            info.direction = Swipes.None;
            info.swipeLength = swipeLength;
            info.startPos = touch.Position;
            info.startTime = info.endTime = now;
            info.longestDistance = 0;
            return;
        }

        info.touch = touch;
        info.currentPos = info.endPos = touch.Position;
        info.endTime = now;
        info.duration = info.endTime - info.startTime;
        info.touchDeltaTime = touch.DeltaTime;
        info.distance = Vector2.Distance(info.startPos, info.endPos);
        info.rawDirection = info.endPos - info.startPos;

        // Decided from the longest distance before this frame, so a direction shows one frame after the swipe
        // first travels far enough.
        info.direction = info.longestDistance > info.swipeLength ? DirectionOf(info.rawDirection) : Swipes.None;
        info.longestDistance = MathF.Max(info.longestDistance, info.distance);

        touchHandleStart.Handle(touch, this);
        if (touch.Phase == TouchPhase.Ended)
        {
            OnClickUpAction?.Invoke(info);
        }
    }

    /// <summary>The fingers in the engine's order, then the mouse as finger 0 while its left button is involved.</summary>
    private void CollectTouches()
    {
        m_touches.Clear();
        foreach (var t in InputState.Touches)
        {
            // The engine's own mouse finger is replaced by the simulated one below.
            if (t.FingerId != InputState.MouseFingerId)
            {
                m_touches.Add(t);
            }
        }

        var mouse = InputState.MousePosition;
        TouchPhase phase;
        Vector2 movement;
        if (InputState.GetMouseButtonDown(MouseButton.Left))
        {
            phase = TouchPhase.Began;
            movement = Vector2.Zero;
        }
        else if (InputState.GetMouseButtonUp(MouseButton.Left))
        {
            phase = TouchPhase.Ended;
            movement = mouse - m_simulatedTouch.Position;
        }
        else if (InputState.GetMouseButton(MouseButton.Left))
        {
            phase = TouchPhase.Moved;
            movement = mouse - m_simulatedTouch.Position;
        }
        else
        {
            return;
        }

        m_simulatedTouch.FingerId = 0;
        m_simulatedTouch.Phase = phase;
        m_simulatedTouch.DeltaPosition = movement;
        m_simulatedTouch.Position = mouse;
        m_touches.Add(m_simulatedTouch.Get());
    }
}
