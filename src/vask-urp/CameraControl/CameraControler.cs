using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;
using Sorvane.VaskUrp.Collision;
using Sorvane.VaskUrp.DataContext;
using Sorvane.VaskUrp.Diagnostics;

namespace Sorvane.VaskUrp.CameraControl;

/// <summary>What a second finger, or the right mouse button, does.</summary>
public enum SECOND_TOUCH_MODE
{
    /// <summary>The right mouse button turns the camera; pinching does nothing.</summary>
    ROTATE = 0,

    /// <summary>Pinching moves the camera along its view; the mouse does not turn it.</summary>
    ROOM_IN = 1,
}

/// <summary>
/// Lets the player move the camera it sits on: one finger drags it across the ground (a quick drag flings it on,
/// easing out), two fingers pinch it along its view, and on the desktop the right mouse button turns it and W, A,
/// S, D move it. Touches come from <see cref="CollisionManager"/>'s press, move and release; pinch, mouse and keys
/// are read each frame. A <see cref="MapCameraConf"/> keeps it inside the map's view bounds and sets its clip
/// planes. With <see cref="m_ShowPosition"/> the frame-rate overlay on the same node shows the camera's position.
/// </summary>
public sealed class CameraControler : MonoBehaviour
{
    // Squared pixels a press must travel before its release flings.
    private const float mc_fMoveCheckRange = 1.0f;

    // Seconds of the release's speed that become pending movement.
    private const float mc_fReleaseMoveTime = 0.1f;

    // Share per second of the pending movement taken each frame.
    private const float mc_fDeltaMoveScaleRatio = 5.0f;

    // Pending movement shorter than this (squared) is dropped.
    private const float mc_fMinDeltaSquareMagnitude = 0.01f;

    // Longest press, in seconds, whose release still flings.
    private const float mc_fMaxPressTime = 0.5f;

    // A fling step longer than this in one frame is a glitch (a frame time near zero, a jump of the finger).
    private const float mc_fMaxFlingStep = 100f;

    // The camera turns no further than this towards straight down or up: at the pole the yaw is lost and the view
    // would flip over.
    private const float mc_fMaxPitch = 89f;

    private const int KeyW = 0;
    private const int KeyS = 1;
    private const int KeyA = 2;
    private const int KeyD = 3;

    public SECOND_TOUCH_MODE m_secondTouchMode = SECOND_TOUCH_MODE.ROTATE;

    /// <summary>Distance moved along the view per pinch frame.</summary>
    public float m_roomInDistance = 10;

    /// <summary>Heights a zoom step may end at (a <see cref="m_mapCameraConf"/> with a height range replaces them).</summary>
    public float m_roomInMinHeight = 45;

    public float m_roomInMaxHeight = 3072;

    /// <summary>Share per second of the pending rotation taken each frame.</summary>
    public float m_destRotationScaleValue = 15;

    /// <summary>Degrees of rotation per pixel of mouse movement.</summary>
    public float m_rotateSpeed = 0.8f;

    /// <summary>Places the camera at <see cref="m_bornPosition"/> with <see cref="m_rotation"/> when enabled.</summary>
    public bool m_useBornInfo;

    public Vector3 m_bornPosition;

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 m_rotation;

    /// <summary>Adds the camera's position to the frame-rate overlay.</summary>
    public bool m_ShowPosition;

    /// <summary>The map's camera limits: view bounds, zoom heights and clip planes. None leaves the camera free.</summary>
    public MapCameraConf? m_mapCameraConf;

    [SerializeField]
    private float m_moveSpeed = 10;

    [SerializeField]
    private float m_speed = 0.1f;

    [SerializeField]
    private float m_accumulateMoveRatio = 0.1f;

    private readonly bool[] m_theMoveStates = new bool[4];
    private readonly TouchEventHandler m_onPress;
    private readonly TouchEventHandler m_onMove;
    private readonly TouchEventHandler m_onRelease;
    private readonly AppendExtendStringCB m_appendExtendString;

    private Transform? m_selfTransform;
    private CollisionManager? m_collisionManager;
    private DisplayFPS? m_displayFPS;
    private bool m_pressed;
    private float m_pressTime;
    private Vector2 m_touchPressPosition;
    private Vector2 m_deltaMovement;
    private Vector2 m_oldTouchPosition1;
    private Vector2 m_oldTouchPosition2;
    private bool m_pinching;
    private int m_pinchFinger1;
    private int m_pinchFinger2;
    private Vector3 m_oldMousePosition;
    private bool m_mouseRightButtonPress;
    private float m_accYawAngle;
    private float m_accPitchAngle;
    private bool m_isRoomIn;

    public CameraControler()
    {
        m_onPress = ProcessTouchPress;
        m_onMove = ProcessTouchMove;
        m_onRelease = ProcessTouchRelease;
        m_appendExtendString = AppendExtendStringCB;
    }

    /// <summary>Key movement, units per second.</summary>
    public float KeyboardMoveSpeed
    {
        set => m_moveSpeed = value;
    }

    /// <summary>Drag movement, units per pixel.</summary>
    public float DragMoveSpeed
    {
        set => m_speed = value;
    }

    /// <summary>Scale of the fling after a quick drag.</summary>
    public float AccumulateMoveRatio
    {
        set => m_accumulateMoveRatio = value;
    }

    /// <summary>Fling movement still to come, in pixels of finger travel (zero when the camera rests).</summary>
    internal Vector2 PendingMovement => m_deltaMovement;

    internal bool IsPressed => m_pressed;

    internal bool IsRoomIn => m_isRoomIn;

    public void ProcessTouchPress(TouchInformation touchInfo, TouchInformation touchInfo1, bool injectGUI, GameObject? hitObject)
    {
        if (injectGUI)
        {
            return;
        }

        ProcessPressMovement(touchInfo);
        m_pressTime = 0;
        m_touchPressPosition = touchInfo.m_touchPosition;
        m_pressed = true;
        // A new touch stops a running fling.
        m_deltaMovement = Vector2.Zero;
    }

    public void ProcessTouchMove(TouchInformation touchInfo, TouchInformation touchInfo1, bool injectGUI, GameObject? hitObject)
    {
        if (m_pressed)
        {
            ProcessPressMovement(touchInfo);
        }
    }

    public void ProcessTouchRelease(TouchInformation touchInfo, TouchInformation touchInfo1, bool injectGUI, GameObject? hitObject)
    {
        // A release in the frame of its press has no time to measure a speed over.
        if (m_pressed && !m_isRoomIn && m_pressTime < mc_fMaxPressTime && m_pressTime > 0)
        {
            var e = m_touchPressPosition - touchInfo.m_touchPosition;
            if (e.LengthSquared() >= mc_fMoveCheckRange)
            {
                m_deltaMovement += e / m_pressTime * mc_fReleaseMoveTime * m_accumulateMoveRatio;
            }
        }

        m_pressed = false;
        m_pressTime = 0;
    }

    /// <summary>Appends the camera's world position to the overlay's text when <see cref="m_ShowPosition"/> is set.</summary>
    public void AppendExtendStringCB(ref string text)
    {
        if (m_ShowPosition && m_selfTransform is not null)
        {
            text += string.Format(CultureInfo.InvariantCulture, "\nCameraPosition:{0}", m_selfTransform.Position);
        }
    }

    protected override void OnEnable()
    {
        m_selfTransform = Transform;
        if (m_useBornInfo)
        {
            m_selfTransform.Position = m_bornPosition;
            m_selfTransform.LocalEulerAngles = m_rotation;
        }

        ApplyCameraConf();

        m_collisionManager = CollisionManager.Instance;
        if (m_collisionManager is not null)
        {
            m_collisionManager.m_pressEventHandler += m_onPress;
            m_collisionManager.m_moveEventHandler += m_onMove;
            m_collisionManager.m_releaseEventHandler += m_onRelease;
        }

        m_displayFPS = GetComponent<DisplayFPS>();
        if (m_displayFPS is not null)
        {
            m_displayFPS.AppendExtendString += m_appendExtendString;
        }
    }

    protected override void OnDisable()
    {
        if (m_displayFPS is not null)
        {
            m_displayFPS.AppendExtendString -= m_appendExtendString;
            m_displayFPS = null;
        }

        // The manager subscribed to, if it still lives; asking for the instance here could create one while the
        // app quits.
        if (EngineObject.IsAlive(m_collisionManager) && !CollisionManager.IsApplicationIsQuitting())
        {
            m_collisionManager.m_pressEventHandler -= m_onPress;
            m_collisionManager.m_moveEventHandler -= m_onMove;
            m_collisionManager.m_releaseEventHandler -= m_onRelease;
        }

        m_collisionManager = null;

        // Keys, buttons and fingers let go while disabled would never be seen released.
        Array.Clear(m_theMoveStates);
        m_isRoomIn = false;
        m_mouseRightButtonPress = false;
        m_pressed = false;
        m_pinching = false;
    }

    protected override void Update()
    {
        if (m_selfTransform is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        UpdateRotation(dt);
        UpdatePinch();
        UpdateKeys(dt);
        if (m_pressed)
        {
            m_pressTime += dt;
        }

        UpdateFling(dt);
    }

    /// <summary>The camera's view direction flattened onto the ground, and the ground direction to its right.</summary>
    private void GetMoveDirection(out Vector3 face, out Vector3 right)
    {
        var forward = m_selfTransform!.Forward;
        face = new Vector3(forward.X, 0, forward.Z);
        var length = face.Length();
        face = length <= 1e-5f ? Vector3.Zero : face / length;
        // A quarter turn about the world's up axis.
        right = new Vector3(face.Z, 0, -face.X);
    }

    private void ProcessPressMovement(in TouchInformation touch)
    {
        if (m_isRoomIn)
        {
            return;
        }

        GetMoveDirection(out var face, out var right);
        // The delta is the finger's movement negated, so the camera goes the way the finger goes.
        MoveTo(m_selfTransform!.Position - ((face * (touch.m_touchDelta.Y * m_speed)) + (right * (touch.m_touchDelta.X * m_speed))));
    }

    private void UpdateRotation(float dt)
    {
        var mouse = InputState.MousePosition;
        if (InputState.GetMouseButtonDown(MouseButton.Right))
        {
            m_mouseRightButtonPress = true;
            m_oldMousePosition = new Vector3(mouse, 0);
        }
        else if (InputState.GetMouseButtonUp(MouseButton.Right))
        {
            m_mouseRightButtonPress = false;
        }

        if (m_secondTouchMode != SECOND_TOUCH_MODE.ROTATE)
        {
            return;
        }

        if (m_mouseRightButtonPress)
        {
            m_accYawAngle += (mouse.X - m_oldMousePosition.X) * m_rotateSpeed;
            m_accPitchAngle += (mouse.Y - m_oldMousePosition.Y) * m_rotateSpeed;
            m_oldMousePosition = new Vector3(mouse, 0);
        }

        if (m_accYawAngle == 0 && m_accPitchAngle == 0)
        {
            return;
        }

        var k = MathF.Min(dt * m_destRotationScaleValue, 1);
        var angles = m_selfTransform!.EulerAngles;
        if (m_accYawAngle != 0)
        {
            var step = k * m_accYawAngle;
            m_accYawAngle -= step;
            angles.Y += step;
        }

        if (m_accPitchAngle != 0)
        {
            var step = k * m_accPitchAngle;
            m_accPitchAngle -= step;
            var pitch = angles.X > 180 ? angles.X - 360 : angles.X;
            angles.X = Math.Clamp(pitch - step, -mc_fMaxPitch, mc_fMaxPitch);
        }

        m_selfTransform.EulerAngles = angles;
    }

    private void UpdatePinch()
    {
        // Fingers that were down before the zoom mode began, or a pair that came apart, start a new pinch.
        if (m_secondTouchMode != SECOND_TOUCH_MODE.ROOM_IN || InputState.TouchCount < 2)
        {
            m_pinching = false;
            return;
        }

        var first = InputState.GetTouch(0);
        var second = InputState.GetTouch(1);
        if (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved)
        {
            return;
        }

        // The first frame of a pinch (or of a new pair of fingers) only measures where the fingers are: compared
        // with nothing, or with an earlier gesture's fingers, its step would go either way at random.
        var sameGesture = m_pinching && first.FingerId == m_pinchFinger1 && second.FingerId == m_pinchFinger2;
        var distance = Vector2.DistanceSquared(first.Position, second.Position);
        var oldDistance = Vector2.DistanceSquared(m_oldTouchPosition1, m_oldTouchPosition2);
        m_oldTouchPosition1 = first.Position;
        m_oldTouchPosition2 = second.Position;
        m_pinchFinger1 = first.FingerId;
        m_pinchFinger2 = second.FingerId;
        m_pinching = true;
        if (!sameGesture || distance == oldDistance)
        {
            return;
        }

        // Spreading the fingers moves the camera back along its view.
        var step = distance > oldDistance ? -m_roomInDistance : m_roomInDistance;
        var position = m_selfTransform!.Position + (m_selfTransform.Forward * step);
        if (position.Y >= m_roomInMinHeight && position.Y <= m_roomInMaxHeight)
        {
            MoveTo(position);
        }
    }

    private void UpdateKeys(float dt)
    {
        // Every key's own press and release: keys that change in the same frame each count.
        UpdateKey(Key.W, KeyW);
        UpdateKey(Key.A, KeyA);
        UpdateKey(Key.S, KeyS);
        UpdateKey(Key.D, KeyD);
        if (InputState.GetKeyDown(Key.LeftControl) || InputState.GetKeyDown(Key.RightControl))
        {
            m_isRoomIn = true;
        }
        else if (InputState.GetKeyUp(Key.LeftControl) || InputState.GetKeyUp(Key.RightControl))
        {
            m_isRoomIn = false;
        }

        var move = Vector3.Zero;
        move += m_theMoveStates[KeyW] ? Vector3.UnitZ : Vector3.Zero;
        move -= m_theMoveStates[KeyS] ? Vector3.UnitZ : Vector3.Zero;
        move -= m_theMoveStates[KeyA] ? Vector3.UnitX : Vector3.Zero;
        move += m_theMoveStates[KeyD] ? Vector3.UnitX : Vector3.Zero;
        if (move != Vector3.Zero)
        {
            MoveTo(m_selfTransform!.Position + m_selfTransform.TransformDirection(move * (m_moveSpeed * dt)));
        }
    }

    private void UpdateKey(Key key, int flag)
    {
        if (InputState.GetKeyDown(key))
        {
            m_theMoveStates[flag] = true;
        }
        else if (InputState.GetKeyUp(key))
        {
            m_theMoveStates[flag] = false;
        }
    }

    private void UpdateFling(float dt)
    {
        if (m_deltaMovement.LengthSquared() <= mc_fMinDeltaSquareMagnitude)
        {
            m_deltaMovement = Vector2.Zero;
            return;
        }

        var e = m_deltaMovement * MathF.Min(dt * mc_fDeltaMoveScaleRatio, 1);
        if (e != Vector2.Zero && !m_isRoomIn)
        {
            GetMoveDirection(out var face, out var right);
            var m = (face * e.Y) + (right * e.X);
            var length = m.Length();
            if (length > mc_fMaxFlingStep)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Happen Huge Distance: {0}", length));
            }
            else
            {
                MoveTo(m_selfTransform!.Position - m);
            }
        }

        m_deltaMovement -= e;
    }

    /// <summary>Puts the camera at <paramref name="position"/>, kept inside the configured view bounds.</summary>
    private void MoveTo(Vector3 position)
    {
        if (m_mapCameraConf is { } conf)
        {
            position = new Vector3(
                Limit(position.X, conf.viewBoundMin.X, conf.viewBoundMax.X),
                Limit(position.Y, conf.viewBoundMin.Y, conf.viewBoundMax.Y),
                Limit(position.Z, conf.viewBoundMin.Z, conf.viewBoundMax.Z));
        }

        m_selfTransform!.Position = position;
    }

    // An axis whose bounds are not set (an empty range) is free.
    private static float Limit(float value, float min, float max) => max > min ? Math.Clamp(value, min, max) : value;

    private void ApplyCameraConf()
    {
        if (m_mapCameraConf is not { } conf)
        {
            return;
        }

        if (conf.viewBoundMax.Y > conf.viewBoundMin.Y)
        {
            m_roomInMinHeight = conf.viewBoundMin.Y;
            m_roomInMaxHeight = conf.viewBoundMax.Y;
        }

        if (GetComponent<Camera>() is { } camera)
        {
            if (conf.near > 0)
            {
                camera.NearClipPlane = conf.near;
            }

            if (conf.far > conf.near && conf.far > 0)
            {
                camera.FarClipPlane = conf.far;
            }
        }

        MoveTo(m_selfTransform!.Position);
    }
}
