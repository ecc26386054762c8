using Engine.Core;
using Engine.Rendering;

namespace Toolkit;

/// <summary>The camera the stage is drawn with; the UI manager points it at a scene camera.</summary>
public sealed class StageCamera : MonoBehaviour
{
    /// <summary>The engine camera (component) the UI is drawn with, if any.</summary>
    public static Camera? main { get; set; }

    public static StageCamera? instance { get; private set; }

    internal static void Reset()
    {
        main = null;
        instance = null;
    }

    /// <summary>The engine camera of this stage camera.</summary>
    public Camera? cachedCamera { get; set; }

    protected override void Awake()
    {
        // Placed on the camera's own scene object, it needs no wiring.
        cachedCamera ??= GetComponent<Camera>();
        instance = this;
        main ??= cachedCamera;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
