using System.Numerics;
using Engine.Core;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>
/// A shape that spring bones keep their particles out of (or inside). Tested by the bone component in the order of
/// its collider list; a collider moves a particle that breaks it to the nearest allowed place.
/// </summary>
public abstract class FastDynamicBoneColliderBase : MonoBehaviour
{
    public enum Direction
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public enum Bound
    {
        Outside = 0,
        Inside = 1,
    }

    /// <summary>The collider node's local axis a capsule lies along, or a plane faces.</summary>
    public Direction m_Direction = Direction.Y;

    /// <summary>The shape's centre in the collider node's local space.</summary>
    public Vector3 m_Center;

    public Bound m_Bound = Bound.Outside;

    /// <summary>
    /// Moves <paramref name="particlePosition"/> (world space) where the shape allows it and says whether it did;
    /// <paramref name="particleRadius"/> is already scaled by the bone component.
    /// </summary>
    public virtual bool Collide(ref Vector3 particlePosition, float particleRadius) => false;
}
