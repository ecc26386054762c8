using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Sorvane.VaskUrp.SceneData;

namespace Sorvane.VaskUrp.Collision;

/// <summary>
/// The scene runtime's touch dispatcher: each frame it reads the first two fingers, tells whether the first is over
/// the UI or else which scene object it hits (a ray from the main camera, nearest hit), and raises press, move or
/// release for the first finger's phase. A finger held still or a cancelled touch raises nothing. Subscribing and
/// unsubscribing are safe from any thread.
/// </summary>
public sealed class CollisionManager : Singleton<CollisionManager>
{
    private TouchInformation m_touchInformation;
    private TouchInformation m_touchInformation1;

    public event TouchEventHandler? m_pressEventHandler;

    public event TouchEventHandler? m_moveEventHandler;

    public event TouchEventHandler? m_releaseEventHandler;

    protected override void Update()
    {
        m_touchInformation.Clear();
        m_touchInformation1.Clear();
        var count = InputState.TouchCount;
        if (count == 0)
        {
            return;
        }

        var first = InputState.GetTouch(0);
        Fill(ref m_touchInformation, first);
        if (count >= 2)
        {
            Fill(ref m_touchInformation1, InputState.GetTouch(1));
        }

        if (m_touchInformation.m_type == TOUCH_EVENT_TYPE.NONE)
        {
            return;
        }

        var injectGUI = InputState.PointerOverUiTest is not null && InputState.IsPointerOverUi(first.FingerId);
        GameObject? hitObject = null;
        if (!injectGUI && Camera.Main is { } camera
            && PhysicsQuery.Raycast(camera.ScreenPointToRay(m_touchInformation.m_touchPosition), out var hit))
        {
            hitObject = hit.Collider.GameObject;
        }

        var handler = m_touchInformation.m_type switch
        {
            TOUCH_EVENT_TYPE.MOVE => m_moveEventHandler,
            TOUCH_EVENT_TYPE.RELEASE => m_releaseEventHandler,
            _ => m_pressEventHandler,
        };
        handler?.Invoke(m_touchInformation, m_touchInformation1, injectGUI, hitObject);
    }

    private static void Fill(ref TouchInformation info, in Touch touch)
    {
        info.m_touchPosition = touch.Position;
        info.m_touchDelta = Vector2.Zero - touch.DeltaPosition;
        info.m_type = touch.Phase switch
        {
            TouchPhase.Began => TOUCH_EVENT_TYPE.PRESS,
            TouchPhase.Moved => TOUCH_EVENT_TYPE.MOVE,
            TouchPhase.Ended => TOUCH_EVENT_TYPE.RELEASE,
            _ => TOUCH_EVENT_TYPE.NONE,
        };
    }
}
