using System.Numerics;
using Engine.Core;
using Engine.Jobs;

namespace Sorvane.VaskUrp.Instancing;

/// <summary>Packs the matrices of the copies whose boxes pass the frustum planes at the front of the result, in copy order.</summary>
public struct CullingJob : IJob
{
    public NativeArray<Plane> m_frustumPlanes;
    public NativeArray<InstanceInfo> m_instanceInfoBuffer;
    public NativeArray<uint> m_visibleCountBuffer;
    public NativeArray<Matrix4x4> m_resultMatrixBuffer;

    public void Execute()
    {
        var planes = m_frustumPlanes.AsSpan();
        var infos = m_instanceInfoBuffer.AsSpan();
        var results = m_resultMatrixBuffer.AsSpan();
        var k = 0;
        for (var i = 0; i < infos.Length; i++)
        {
            ref readonly var info = ref infos[i];
            if (TestPlanesAABBInternal(planes, info.m_bounds))
            {
                results[k++] = info.m_matrix;
            }
        }

        m_visibleCountBuffer[0] = (uint)k;
    }

    /// <summary>
    /// False when the box lies wholly behind one plane (tested at its corner farthest along the plane's normal, a
    /// zero component counting as positive); boxes touching or straddling a plane pass, and so does any box when
    /// there are no planes.
    /// </summary>
    public static bool TestPlanesAABBInternal(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        var centre = bounds.Center;
        var extents = bounds.Extents;
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            var far = new Vector3(
                centre.X + (n.X < 0 ? -extents.X : extents.X),
                centre.Y + (n.Y < 0 ? -extents.Y : extents.Y),
                centre.Z + (n.Z < 0 ? -extents.Z : extents.Z));
            if (Vector3.Dot(n, far) + planes[i].D < 0)
            {
                return false;
            }
        }

        return true;
    }
}
