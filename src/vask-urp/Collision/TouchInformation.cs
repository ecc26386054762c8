using System.Numerics;
using Engine.Core;

namespace Sorvane.VaskUrp.Collision;

public enum TOUCH_EVENT_TYPE
{
    PRESS = 0,
    RELEASE = 1,
    MOVE = 2,
    NONE = 3,
}

/// <summary>One finger as the collision manager saw it this frame.</summary>
public struct TouchInformation
{
    public TOUCH_EVENT_TYPE m_type;

    /// <summary>Screen pixels from the bottom-left corner.</summary>
    public Vector2 m_touchPosition;

    /// <summary>The finger's movement this frame, negated, in pixels.</summary>
    public Vector2 m_touchDelta;

    public void Clear()
    {
        m_type = TOUCH_EVENT_TYPE.NONE;
        m_touchPosition = Vector2.Zero;
        m_touchDelta = Vector2.Zero;
    }
}

/// <summary>
/// A press, move or release of the first finger, with the second finger's record (<see cref="TOUCH_EVENT_TYPE.NONE"/>
/// when there is none), whether the first finger is over the UI, and the scene object under it (none over the UI or
/// when nothing was hit).
/// </summary>
public delegate void TouchEventHandler(TouchInformation touchInfo, TouchInformation touchInfo1, bool injectGUI, GameObject? hitObject);
