using System.Numerics;
using Engine.Input;

namespace Sorvane.VaskUrp.Gestures;

/// <summary>The running description of the touch a <see cref="Touchy"/> follows, handed to every listener.</summary>
public sealed class TouchInfo
{
    /// <summary>The touch as last seen.</summary>
    public Touch touch;

    /// <summary>Screen position when the finger went down.</summary>
    public Vector2 startPos;

    public Vector2 endPos;

    public Vector2 currentPos;

    /// <summary>The touch's time since it last changed.</summary>
    public float touchDeltaTime;

    /// <summary>Straight distance from <see cref="startPos"/> to <see cref="endPos"/>, in pixels.</summary>
    public float distance;

    /// <summary>Seconds from the finger going down to the last update.</summary>
    public float duration;

    public Vector2 rawDirection;

    /// <summary>The swipe's direction; <see cref="Swipes.None"/> until the touch travelled farther than <see cref="swipeLength"/>.</summary>
    public Swipes direction;

    public float swipeLength = 2f;

    /// <summary>Game time when the finger went down.</summary>
    public float startTime;

    public float endTime;

    /// <summary>The largest <see cref="distance"/> seen during this touch.</summary>
    public float longestDistance;
}
