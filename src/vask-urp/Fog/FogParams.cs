using System.Numerics;
using Sorvane.VaskUrp.Pipeline;

namespace Sorvane.VaskUrp.Fog;

/// <summary>Movement of a noise layer: its scale, direction (degrees about the vertical) and speeds.</summary>
[Serializable]
public sealed class MovementParams
{
    public float m_scaleSize = 10;
    public float m_directionAngle = 45;
    public float m_xSpeed = 1.5f;
    public float m_zSpeed = 1.5f;

    public MovementParams()
    {
    }

    public MovementParams(float scaleSize, float directionAngle, float xSpeed, float zSpeed)
    {
        m_scaleSize = scaleSize;
        m_directionAngle = directionAngle;
        m_xSpeed = xSpeed;
        m_zSpeed = zSpeed;
    }
}

/// <summary>The heights fog fades over.</summary>
[Serializable]
public sealed class HeightParams
{
    public float m_heightStart;
    public float m_heightEnd = 30;
    public float m_heightPow = 0.1f;
}

[Serializable]
public sealed class HeightFogParams
{
    public Vector4 m_color = new(0.5f, 0.5f, 0.5f, 1);
    public float m_noiseWeight = 0.35f;
    public HeightParams m_heightParams = new();
    public LinearParams m_linearParams = new(300, 800, 1);
}

/// <summary>One fog setting: the height fog and the movement of its noise.</summary>
[Serializable]
public sealed class FogParams
{
    public HeightFogParams m_heightFogParams = new();
    public MovementParams m_noiseMoveParams = new(6, 45, 0.8f, 0.8f);
}

/// <summary>A circle on the ground plane (world x and z).</summary>
[Serializable]
public sealed class ScopeParams
{
    public Vector2 m_center2D;
    public float m_radius = 1;
}

/// <summary>A fog area: where it is and the fog inside it.</summary>
[Serializable]
public sealed class AreaFogParams
{
    public ScopeParams m_scopeParams = new();
    public FogParams m_fogParams = new();
}

/// <summary>The world fog: on or off, the blend time between settings, the default setting and the areas.</summary>
[Serializable]
public sealed class WorldFogParams
{
    public bool m_enable = true;
    public float m_blendTime = 0.5f;
    public FogParams m_defaultFogParams = new();
    public List<AreaFogParams> m_areaFogParamsList = [];
}

/// <summary>The four shader values of one fog setting.</summary>
public struct HeightFogData
{
    public Vector3 movementParams;
    public Vector4 fogBaseParams;
    public Vector4 fogHeightParams;
    public Vector4 color;
}
