using System.Numerics;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>
/// A half-space bounded by the plane through the collider node's <see cref="FastDynamicBoneColliderBase.m_Center"/>
/// facing its axis <see cref="FastDynamicBoneColliderBase.m_Direction"/>. The particle's radius plays no part: its
/// centre is put on the plane.
/// </summary>
public sealed class FastDynamicBonePlaneCollider : FastDynamicBoneColliderBase
{
    public override bool Collide(ref Vector3 particlePosition, float particleRadius)
    {
        var transform = Transform;
        var normal = m_Direction switch
        {
            Direction.X => transform.Right,
            Direction.Y => transform.Up,
            Direction.Z => transform.Forward,
            _ => Vector3.UnitY,
        };
        var point = transform.TransformPoint(m_Center);
        var n = normal.Length() > 1e-5f ? Vector3.Normalize(normal) : Vector3.Zero;
        var d = Vector3.Dot(n, particlePosition) - Vector3.Dot(n, point);
        var push = m_Bound == Bound.Outside ? d < 0 : d > 0;
        if (!push)
        {
            return false;
        }

        particlePosition -= normal * d;
        return true;
    }
}
