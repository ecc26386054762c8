/*
 * Carries the adjustable values of an ambient-occlusion effect with their defaults, the enums that
 * pick its sampling and blur, and the pass numbers of its shader; it holds data only and runs no
 * logic.
 */
using System.Numerics;

namespace Sorvane.VaskUrp.SSAO;

public enum AOSampleOption
{
    High = 0,
    Medium = 1,
    Low = 2,
}

public enum BlurQualityOptions
{
    High = 0,
    Medium = 1,
    Low = 2,
}

public enum BlurTypes
{
    Bilateral = 0,
    Gaussian = 1,
    Kawase = 2,
}

/// <summary>The passes of the occlusion shader; 4, 7 and 9 composite into the camera colour.</summary>
public enum ShaderPasses
{
    /// <summary>
    /// The numbers follow the blur kinds: bilateral blurs in 1 to 3 and composites in 4, Gaussian
    /// uses 5 and 6 then 7, Kawase 8 then 9.
    /// </summary>
    AmbientOcclusion = 0,
    BilateralBlurHorizontal = 1,
    BilateralBlurVertical = 2,
    BilateralBlurFinal = 3,
    BilateralAfterOpaque = 4,
    GaussianBlurHorizontal = 5,
    GaussianBlurVertical = 6,
    GaussianAfterOpaque = 7,
    KawaseBlur = 8,
    KawaseAfterOpaque = 9,
}

/// <summary>The ambient-occlusion feature's settings.</summary>
[Serializable]
public sealed class SSAOSettings
{
    public bool Downsample;
    public float Intensity = 1.5f;
    public float DirectLightingStrength;
    public float Radius = 0.38f;
    public Vector4 m_AOColor = new(0, 0, 0, 1);
    public AOSampleOption Samples = AOSampleOption.High;
    public BlurQualityOptions BlurQuality = BlurQualityOptions.High;
    public float Falloff = 200;
}
