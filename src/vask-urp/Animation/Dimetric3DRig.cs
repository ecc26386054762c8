using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Sorvane.Core.Util;

namespace Sorvane.VaskUrp.Animation;

/// <summary>
/// Holds a character in the map's fixed tilted view (this object pitched by <see cref="_BaseRigDimetricRotation"/>)
/// and turns its <see cref="rig"/> about its own up axis toward a heading, smoothly.
/// </summary>
public sealed class Dimetric3DRig : MonoBehaviour
{
    public static readonly Vector3 _BaseRigDimetricRotation = new(-30f, 0f, 0f);

    private const float QuickSmoothTime = 0.1f;
    private const float SmoothTime = 0.66f;
    private const float FacingTolerance = 0.5f;

    /// <summary>The heading, in degrees, the rig takes when the component starts.</summary>
    public float initFacingAngle = 180f;

    /// <summary>The node that is turned; the character's body.</summary>
    public Transform? rig;

    [SerializeField]
    private float currentFacingAngle;

    /// <summary>Degrees per second, carried from frame to frame by the smoothing so a turn eases in and out.</summary>
    public float angularVelocity;

    public float RigFacingAngle
    {
        get => currentFacingAngle;
        set
        {
            currentFacingAngle = value;
            if (rig)
            {
                rig!.LocalEulerAngles = new Vector3(0f, value, 0f);
            }
        }
    }

    /// <summary>Tilts this object into the map's view and faces the rig along <see cref="initFacingAngle"/>.</summary>
    public void Initialize()
    {
        Transform.LocalEulerAngles = _BaseRigDimetricRotation;
        RigFacingAngle = initFacingAngle;
    }

    /// <summary>
    /// One frame of turning toward <paramref name="targetAngle"/> degrees the short way round, settling in about
    /// 0.1 s when <paramref name="quick"/> and 0.66 s otherwise; within half a degree the turn stops. Call it every
    /// frame while turning.
    /// </summary>
    public void TurnFacingToward(float targetAngle, bool quick)
    {
        var target = CalcualtePositiveEulerAngle(targetAngle);
        var current = CalcualtePositiveEulerAngle(currentFacingAngle);
        if (VectorUtils.NumericEquals(target, current, FacingTolerance))
        {
            angularVelocity = 0f;
            return;
        }

        var difference = target - current;
        var turn = Math.Clamp(difference - (360f * MathF.Floor(difference / 360f)), 0f, 360f);
        if (turn > 180f)
        {
            turn -= 360f;
        }

        RigFacingAngle = MathUtil.SmoothDamp(current, current + turn, ref angularVelocity, quick ? QuickSmoothTime : SmoothTime,
            float.PositiveInfinity, Time.DeltaTime);
    }

    /// <summary><paramref name="angle"/> in degrees, brought into 0 (included) to 360.</summary>
    public static float CalcualtePositiveEulerAngle(float angle)
    {
        var wrapped = angle % 360f;
        return wrapped < 0f ? wrapped + 360f : wrapped;
    }

    /// <summary>Places the rig at this object's world position moved by <paramref name="bias"/> in x and y.</summary>
    public void ApplyDimetricBias(Vector2 bias)
    {
        if (rig)
        {
            rig!.Position = Transform.Position + new Vector3(bias.X, bias.Y, 0f);
        }
    }

    protected override void Start() => Initialize();
}
