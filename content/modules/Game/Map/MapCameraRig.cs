using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.SSAO;

namespace Game.Map;

/// <summary>
/// Flies the map's camera slowly round a loop that passes through the fog areas (so the fog blends between them)
/// when Space starts it; the flight hands the camera back as soon as anything else moves it (the player's camera
/// controller). O switches ambient occlusion, F the world fog.
/// </summary>
public sealed class MapCameraRig : MonoBehaviour
{
    private static readonly Vector3[] s_path =
    [
        new(-2, 11, -36), new(16, 8, -26), new(26, 5, -8), new(12, 4, 2), new(-8, 9, 8), new(-22, 18, 18), new(-32, 14, -4), new(-16, 12, -28),
    ];

    private float _t;
    private Vector3 _placedPosition;
    private Quaternion _placedRotation;

    /// <summary>Seconds for one loop.</summary>
    public float LoopSeconds { get; set; } = 60f;

    /// <summary>True while the camera is not flying (the start: the player has it).</summary>
    public bool Paused { get; set; } = true;

    /// <summary>Puts the camera at a fraction 0..1 of the loop.</summary>
    public void Seek(float fraction)
    {
        _t = fraction - MathF.Floor(fraction);
        Place();
    }

    protected override void Update()
    {
        if (InputState.GetKeyDown(Key.Space))
        {
            Paused = !Paused;
            if (!Paused)
            {
                Place();
            }
        }

        if (InputState.GetKeyDown(Key.O))
        {
            CustomMRTSSAO.enableMRTSSAO = !CustomMRTSSAO.enableMRTSSAO;
        }

        if (InputState.GetKeyDown(Key.F))
        {
            EnvironmentPostEffectPass.isForceEnableWorldFog = !EnvironmentPostEffectPass.isForceEnableWorldFog;
        }

        if (Paused)
        {
            return;
        }

        if (Transform.Position != _placedPosition || Transform.Rotation != _placedRotation)
        {
            // Moved by someone else since the last frame of the flight: theirs now.
            Paused = true;
            return;
        }

        _t = (_t + (Time.DeltaTime / LoopSeconds)) % 1f;
        Place();
    }

    private void Place()
    {
        var position = Sample(_t);
        var ahead = Sample(_t + 0.02f);
        Transform.Position = position;
        // Look along the path, a little down towards the ground.
        Transform.LookAt(ahead + new Vector3(0, -1.2f, 0));
        _placedPosition = Transform.Position;
        _placedRotation = Transform.Rotation;
    }

    private static Vector3 Sample(float t)
    {
        t -= MathF.Floor(t);
        var n = s_path.Length;
        var f = t * n;
        var i = (int)f;
        var u = f - i;
        var p0 = s_path[(i + n - 1) % n];
        var p1 = s_path[i % n];
        var p2 = s_path[(i + 1) % n];
        var p3 = s_path[(i + 2) % n];
        // Catmull-Rom through the points: a smooth loop.
        return 0.5f * ((2 * p1) + ((-p0 + p2) * u) + (((2 * p0) - (5 * p1) + (4 * p2) - p3) * u * u) + ((-p0 + (3 * p1) - (3 * p2) + p3) * u * u * u));
    }
}

/// <summary>Walks a character round a circle, bobbing a little.</summary>
public sealed class MapWalker : MonoBehaviour
{
    public Vector3 Centre { get; set; }

    public float Radius { get; set; } = 3f;

    public float Speed { get; set; } = 0.4f;

    public float Phase { get; set; }

    public Func<float, float, float>? Ground { get; set; }

    protected override void Update()
    {
        Phase += Speed * Time.DeltaTime;
        var x = Centre.X + (MathF.Cos(Phase) * Radius);
        var z = Centre.Z + (MathF.Sin(Phase) * Radius);
        var y = (Ground?.Invoke(x, z) ?? Centre.Y) + (MathF.Abs(MathF.Sin(Phase * 9)) * 0.08f);
        Transform.Position = new Vector3(x, y, z);
        // Facing the way it walks along the circle (its forward is the circle's tangent), so hair and tail trail behind.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Phase);
    }
}
