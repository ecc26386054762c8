using System.Numerics;
using Engine.Core;
using Engine.Input;
using Sorvane.VaskUrp.CameraControl;
using Sorvane.VaskUrp.DataContext;

namespace Game.Map;

/// <summary>
/// The player's hold on the map's camera: a <see cref="CameraControler"/> set up for the map (over the village
/// looking down at it, inside the map's camera limits, its position on the overlay). One finger (or the left mouse
/// button) drags, two fingers pinch, the right mouse button turns, W, A, S, D move and Ctrl holds the drag.
/// </summary>
public sealed class MapCameraControl : MonoBehaviour
{
    /// <summary>Where the camera starts: south of the village, looking north and down at it.</summary>
    public static readonly Vector3 BornPosition = new(-4, 20, -34);

    /// <summary>Local Euler angles in degrees at the start.</summary>
    public static readonly Vector3 BornRotation = new(34, 0, 0);

    private CameraControler? _controler;

    public CameraControler Controler => _controler ?? throw new InvalidOperationException("The map camera control was not attached.");

    /// <summary>Puts the map's controller on <paramref name="camera"/> with the limits of <paramref name="conf"/>.</summary>
    public static MapCameraControl Attach(GameObject camera, MapCameraConf conf)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(conf);
        // Set up while inactive: the controller takes its start pose, limits and overlay when it is enabled.
        var active = camera.ActiveSelf;
        camera.SetActive(false);
        var controler = camera.AddComponent<CameraControler>();
        controler.m_useBornInfo = true;
        controler.m_bornPosition = BornPosition;
        controler.m_rotation = BornRotation;
        controler.m_mapCameraConf = conf;
        controler.m_ShowPosition = true;
        // Sized for a map 80 units across: a drag over the screen's width crosses most of it.
        controler.DragMoveSpeed = 0.05f;
        controler.AccumulateMoveRatio = 0.05f;
        controler.KeyboardMoveSpeed = 12f;
        controler.m_roomInDistance = 1.5f;
        var control = camera.AddComponent<MapCameraControl>();
        control._controler = controler;
        camera.SetActive(active);
        return control;
    }

    protected override void Update()
    {
        if (_controler is null)
        {
            return;
        }

        // Pinching needs the zoom mode and the mouse turns only in the rotate mode: two fingers down choose the
        // zoom, anything else (a phone's single finger, a desktop's mouse) the turning.
        _controler.m_secondTouchMode = InputState.TouchCount >= 2 ? SECOND_TOUCH_MODE.ROOM_IN : SECOND_TOUCH_MODE.ROTATE;
    }
}
