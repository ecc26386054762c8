using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Shading;
using AssetTexture = Engine.Assets.Texture;

namespace Sorvane.VaskUrp.Particles;

/// <summary>
/// The weather particles' settings: the cell grid and fading, the fall wind, turbulence, the per-cell counts and
/// the look. The environment's weather data holds one; the particle processor reads it at each re-initialisation
/// (the wind, spread and display weight every frame).
/// </summary>
[Serializable]
public sealed class GPUParticlesData
{
    public bool m_enable;
    public BaseParameters m_baseParameters = new();
    public WindParameters m_smallWind = new(1.75f, 2.5f, 270, 0);
    public NoiseParameters m_noiseParameters = new();
    public ParticleParams m_particleParams = new();
    public InternalResource? m_internalResource;

    /// <summary>Kept for the data's editors; the processor reads its data afresh at each re-initialisation.</summary>
    public void TryReload()
    {
    }

    /// <summary>The kernels ("CSSimulation", "CSCulling") and the shader the particle material is made from.</summary>
    [Serializable]
    public sealed class InternalResource
    {
        public ComputeShader? m_GPUParticlesSimulationCS;
        public Shader? m_GPUParticleShader;
    }
}

[Serializable]
public sealed class BaseParameters
{
    /// <summary>Edge length of one particle cell, in world units.</summary>
    public float m_gridBoundSize = 50;
    public float m_minViewDistanceWeight = 0.1f;
    public float m_maxViewDistanceWeight = 0.5f;

    /// <summary>The fade band before the far distance; at most <see cref="m_maxViewDistanceWeight"/> − 0.01 when used.</summary>
    public float m_distanceFadeWeight = 0.15f;
    public float m_startAlphaBlendTime = 0.5f;
}

/// <summary>A fall direction (pitch and yaw in degrees; pitch 270 is straight down) and a speed range.</summary>
[Serializable]
public sealed class WindParameters
{
    public float m_minSpeed = 5;
    public float m_maxSpeed = 10;
    public float m_pitchAngle = 270;
    public float m_yawAngle;

    public WindParameters()
    {
    }

    public WindParameters(float minSpeed, float maxSpeed, float pitchAngle, float yawAngle)
    {
        m_minSpeed = minSpeed;
        m_maxSpeed = maxSpeed;
        m_pitchAngle = pitchAngle;
        m_yawAngle = yawAngle;
    }
}

[Serializable]
public sealed class NoiseParameters
{
    public float m_spread = 0.1f;
    public float m_amplitude = 1;
    public float m_frequency = 0.2f;
    public float m_speed = 3.89f;
}

[Serializable]
public sealed class ParticleParams
{
    /// <summary>Particles per cell along x, y and z; each is raised to at least 1 when used.</summary>
    public Vector3Int m_instanceCount = new(20, 20, 20);
    public InstanceSize m_instanceSize = new(0.25f, 0.25f);
    public AssetTexture? m_baseMap;
    public Vector4 m_tintColor = Vector4.One;
    public RandomRotateParams m_randomRotateParams = new();
    public ParticleFadeParams m_particleFadeParams = new(0, 0.2f);
    public TileSheetAnimationParams m_tileSheetAnimationParams = new();
}

/// <summary>A particle quad's width and length in world units, and the range its random size ratio is drawn from.</summary>
[Serializable]
public sealed class InstanceSize
{
    public float m_width = 0.5f;
    public float m_length = 0.5f;
    public float m_randomMinSizeRatio = 0.8f;
    public float m_randomMaxSizeRatio = 1.2f;

    public InstanceSize()
    {
    }

    public InstanceSize(float width, float length)
    {
        m_width = width;
        m_length = length;
    }
}

[Serializable]
public sealed class RandomRotateParams
{
    public bool m_isEnable;
    public bool m_isFromNoiseTexture;
    public float m_rotateSpeed = 0.5f;
    public float m_noiseTextureSpeed = 0.02f;

    /// <summary>Degrees.</summary>
    public float m_minAngle;

    /// <summary>Degrees.</summary>
    public float m_maxAngle = 360;
    public AssetTexture? m_noiseTexture;
}

/// <summary>Soft-particle fading where a particle nears the surfaces behind it.</summary>
[Serializable]
public sealed class ParticleFadeParams
{
    public float m_nearFadeDistance;
    public float m_invFarFadeDistance = 0.05f;

    public ParticleFadeParams()
    {
    }

    public ParticleFadeParams(float nearFadeDistance, float invFarFadeDistance)
    {
        m_nearFadeDistance = nearFadeDistance;
        m_invFarFadeDistance = invFarFadeDistance;
    }
}

public enum TILE_SHEET_TYPE
{
    NONE = 0,
    ANIMATION = 1,
    RANDOM = 2,
}

[Serializable]
public sealed class TileSheetAnimationParams
{
    public TILE_SHEET_TYPE m_type = TILE_SHEET_TYPE.NONE;

    /// <summary>Columns and rows of the sheet.</summary>
    public Vector2Int m_columnRowCount = new(8, 8);
    public float m_speed = 10;
}

/// <summary>Texture scrolling settings some particle looks use (read by the game's modules).</summary>
[Serializable]
public sealed class AnimationParams
{
    public float m_animationUSpeed = 0.03f;
    public float m_animationVSpeed = 0.02f;
    public float m_textureScale = 0.02f;
    public float m_textureSharpness = 1.5f;
}

[Serializable]
public sealed class BlendParams
{
    public float m_baseInverseScale = 20;
    public float m_detailInverseScale = 50;
    public float m_detailBlendWeight = 0.25f;
    public float m_coverageThreshold = 0.4f;
}

[Serializable]
public sealed class ColorParams
{
    public Vector4 m_brightColor = new(0.9490196f, 0.972549f, 1, 1);
    public Vector4 m_darkColor = new(0.7372549f, 0.7490196f, 0.7647059f, 1);
}

[Serializable]
public sealed class TextureParams
{
    public AssetTexture? m_baseWeightMap;
    public AssetTexture? m_noiseWeightMap;
    public AssetTexture? m_maskWeightMap;
}
