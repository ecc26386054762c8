using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

public enum CapsuleDirection
{
    XAxis = 0,
    YAxis = 1,
    ZAxis = 2,
}

/// <summary>
/// A capsule around <see cref="Center"/> along a local axis: <see cref="Height"/> from end to end (caps included)
/// and <see cref="Radius"/>. The height follows the scale of its axis, the radius the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private float _radius = 0.5f;

    [SerializeField]
    private float _height = 2f;

    [SerializeField]
    private CapsuleDirection _direction = CapsuleDirection.YAxis;

    public Vector3 Center
    {
        get => _center;
        set => _center = value;
    }

    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Abs(value);
    }

    public float Height
    {
        get => _height;
        set => _height = MathF.Abs(value);
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set => _direction = value;
    }

    public override Bounds Bounds
    {
        get
        {
            var (a, b, r) = WorldSegment();
            var bounds = Core.Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            return bounds;
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldSegment();
        if (!Geometry.RayCapsule(ray.Origin, ray.Direction, a, b, r, out var t, out var normal) || t > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit(this, ray.GetPoint(t), normal, t);
        return true;
    }

    /// <summary>The capsule's inner segment in world space and its world radius.</summary>
    internal (Vector3 A, Vector3 B, float Radius) WorldSegment()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var axis = (int)_direction;
        var axisScale = MathF.Abs(scale[axis]);
        var radius = _radius * MaxAbs(scale[(axis + 1) % 3], scale[(axis + 2) % 3]);
        var half = MathF.Max(0f, (_height * axisScale / 2f) - radius);
        var localAxis = Vector3.Zero;
        localAxis[axis] = 1f;
        var worldAxis = Vector3.Normalize(Vector3.Transform(localAxis, t.Rotation));
        var center = t.TransformPoint(_center);
        return (center - (worldAxis * half), center + (worldAxis * half), radius);
    }
}
