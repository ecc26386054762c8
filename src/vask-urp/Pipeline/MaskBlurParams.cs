using System.Numerics;
using AssetTexture = Engine.Assets.Texture;

namespace Sorvane.VaskUrp.Pipeline;

/// <summary>Blur quality: the number of extra half-size steps of the blur chain.</summary>
public enum QUALITY
{
    LOW = 0,
    MEDIUM = 1,
    HIGH = 2,
}

/// <summary>What filters the blur: a mask texture or depth.</summary>
public enum BlurMode
{
    Mask = 0,
    Depth = 1,
}

/// <summary>The project's quality levels, by index (spelled so).</summary>
public enum QUILITY_LEVEL
{
    VeryLow = 0,
    Low = 1,
    Medium = 2,
    High = 3,
    VeryHigh = 4,
    Ultra = 5,
    Max = 6,
}

/// <summary>A range with a density: fog distances, blur depth ranges.</summary>
[Serializable]
public sealed class LinearParams
{
    public float m_linearStart = 300;
    public float m_linearEnd = 800;
    public float m_density = 1;

    public LinearParams()
    {
    }

    public LinearParams(float linearStart, float linearEnd, float density)
    {
        m_linearStart = linearStart;
        m_linearEnd = linearEnd;
        m_density = density;
    }

    /// <summary>
    /// (start', end', density / (end' − start')) with start' = min(start, end − 0.1) and end' = max(end, start'):
    /// the range is never shorter than 0.1, so the density term never divides by zero.
    /// </summary>
    public Vector3 GetDestLinearParams()
    {
        var start = MathF.Min(m_linearStart, m_linearEnd - 0.1f);
        var end = MathF.Max(m_linearEnd, start);
        return new Vector3(start, end, m_density / (end - start));
    }
}

/// <summary>The blur settings of the renderer feature and the environment's mask blur.</summary>
[Serializable]
public sealed class MaskBlurParams
{
    public bool m_enable = true;
    public QUALITY m_quality = QUALITY.HIGH;
    public float m_blurRadius;
    public AssetTexture? m_maskTexture;
    public BlurMode m_emode = BlurMode.Mask;
    public LinearParams m_linearParameters = new(10, 170, 20);
}
