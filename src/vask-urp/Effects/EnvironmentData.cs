using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Sorvane.VaskUrp.Weather;
using AssetTexture = Engine.Assets.Texture;

namespace Sorvane.VaskUrp.Effects;

/// <summary>A scene's environment settings: reflection, post effects, vertex wind, the wind-wave layer, weather and the world mask.</summary>
public sealed class EnvironmentData : DataAsset
{
    public Cubemap? m_reflectionMap;
    public EnvironmentPostEffectData m_environmentPostEffectData = new();
    public WindParameters m_windParameters = new();
    public TextureWindParameters m_textureWindParameters = new();
    public WeatherData m_weatherData = new();
    public MaskSetting m_maskSetting = new();
    public EnvironmentInternalResource m_theURPinternalResource = new();
}

/// <summary>The copy shader the environment's blit material is made from.</summary>
[Serializable]
public sealed class EnvironmentInternalResource
{
    public Shader? m_coreBlitPS;
}

/// <summary>Vertex wind: the direction it blows (yaw, degrees) and three layers of sway.</summary>
[Serializable]
public sealed class WindParameters
{
    public float m_yawAngle = 270;
    public WindInfo m_windInfoA = new(2, 2, new Vector2(0.1f, 0.1f), new Vector2(0.5f, 0.5f));
    public WindInfo m_windInfoB = new(0.25f, 4, new Vector2(0.37f, 3), new Vector2(0.5f, 0.5f));
    public WindInfo m_windInfoC = new(0.125f, 4, new Vector2(0.77f, 3), new Vector2(0.5f, 0.5f));
}

[Serializable]
public sealed class WindInfo
{
    public float m_windIntensity;
    public float m_windFrequency;
    public Vector2 m_windTiling;
    public Vector2 m_windWrap;

    public WindInfo()
    {
    }

    public WindInfo(float intensity, float frequency, Vector2 tiling, Vector2 wrap)
    {
        m_windIntensity = intensity;
        m_windFrequency = frequency;
        m_windTiling = tiling;
        m_windWrap = wrap;
    }
}

/// <summary>A wave texture that runs over surfaces with the wind, and its normal map.</summary>
[Serializable]
public sealed class TextureWindParameters
{
    public float m_windWorldScale = 0.01f;
    public Vector4 m_windWaveColor = new(1, 0.9739528f, 0.8915094f, 1);
    public float m_windWaveBrightness = 0.5f;

    /// <summary>Degrees.</summary>
    public float m_windYawAngle = 270;
    public float m_windSpeed = 0.05f;
    public AssetTexture? m_windWaveMap;
    public Vector2 m_windWaveMapTile = new(1.5f, 5);
    public AssetTexture? m_waveNormalMap;
    public Vector2 m_waveNormalMapTile = new(3, 2);
    public float m_windWaveDetailBumpScale = 0.003f;
}

/// <summary>The world-space mask: the rectangle of world x and z it covers, its texture and its tiled maps.</summary>
[Serializable]
public sealed class MaskSetting
{
    public Rect m_rect = new(0, 0, 200, 200);
    public AssetTexture? m_maskTexture;
    public Texture2DArray? m_maskMaps;

    /// <summary>Columns and rows of the mask maps.</summary>
    public Vector2Int m_maskColumnRowCount = new(1, 1);
}
