using System.Numerics;
using Sorvane.VaskUrp.Particles;
using AssetTexture = Engine.Assets.Texture;

namespace Sorvane.VaskUrp.Weather;

/// <summary>A scene's weather: the cover blended over surfaces (snow, wetness) and the falling particles.</summary>
[Serializable]
public sealed class WeatherData
{
    public CoverTextureParams m_coverTextureParams = new();
    public GPUParticlesData m_theGPUParticlesData = new();
}

/// <summary>The cover texture and how the project's shaders blend it over upward-facing surfaces.</summary>
[Serializable]
public sealed class CoverTextureParams
{
    public bool m_enable = true;
    public float m_converWeight = 1;
    public float m_scaleSize = 1;
    public Vector4 m_tintColor = Vector4.One;
    public Vector4 m_edgeShadowColor = new(0, 0, 0, 1);
    public float m_edgeShadowDissolveWeight = 1;
    public float m_minDot;
    public float m_maxDot = 0.1f;
    public AssetTexture? m_converTexture;
}
