using System.Numerics;
using Engine.Pipeline.Shading;
using Sorvane.VaskUrp.Fog;
using Sorvane.VaskUrp.Pipeline;
using AssetTexture = Engine.Assets.Texture;

namespace Sorvane.VaskUrp.Effects;

/// <summary>A texture projected onto the world from above, fading out with the camera's height.</summary>
[Serializable]
public sealed class ProjectionEffectParams
{
    public bool m_enable = true;
    public MovementParams m_movementParams = new(200, 45, 0.5f, 0.5f);
    public Vector4 m_tintColor = new(0, 0, 0, 1);
    public float m_density = 0.8f;
    public float m_startFadeHeight = 100;
    public float m_maxDisplayHeight = 500;
    public AssetTexture? m_texture;
}

/// <summary>A heat-haze warp of what is far away.</summary>
[Serializable]
public sealed class FarRefractWarpParams
{
    public bool m_enable;
    public AssetTexture? m_normalTexture;
    public float m_normalTextureUScale = 1;
    public float m_normalTextureVScale = 1;
    public float m_normalTextureUSpeed = 0.05f;
    public float m_normalTextureVSpeed;
    public float m_normalDistortion = 1.3f;
    public float m_startDepthWeight = 0.15f;
    public float m_depthPow = 3;
}

/// <summary>The effect shader and the blur shader of the environment post effects.</summary>
[Serializable]
public sealed class EnvironmentPostEffectResource
{
    public Shader? m_environmentEffectShader;
    public Shader? m_maskBlurShader;
}

/// <summary>The environment post effects of a scene: projection, world fog, far refraction and mask blur.</summary>
[Serializable]
public sealed class EnvironmentPostEffectData
{
    public ProjectionEffectParams m_projectionEffectParams = new();
    public WorldFogParams m_worldFogParams = new();
    public FarRefractWarpParams m_refractWarpParams = new();
    public MaskBlurParams m_maskBlurParams = new();
    public EnvironmentPostEffectResource m_internalResource = new();
}
