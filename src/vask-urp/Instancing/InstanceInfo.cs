using System.Numerics;
using Engine.Core;

namespace Sorvane.VaskUrp.Instancing;

/// <summary>One instanced copy as the culling job reads it: where it is drawn and the world box it fills.</summary>
public struct InstanceInfo
{
    public Matrix4x4 m_matrix;
    public Bounds m_bounds;

    public InstanceInfo(in Matrix4x4 matrix, in Bounds bounds)
    {
        m_matrix = matrix;
        m_bounds = bounds;
    }
}
