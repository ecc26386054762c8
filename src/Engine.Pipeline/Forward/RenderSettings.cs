using System.Numerics;
using Engine.Pipeline.Textures;

namespace Engine.Pipeline.Forward;

public enum DefaultReflectionMode
{
    /// <summary>Reflections show the sky.</summary>
    Skybox,

    /// <summary>Reflections show <see cref="RenderSettings.CustomReflection"/>.</summary>
    Custom,
}

/// <summary>The scene's look that every camera shares: the sky, the light, the ambient colour and reflections.</summary>
public static class RenderSettings
{
    /// <summary>The sky cube map drawn behind everything by cameras that clear to the sky; null draws the background colour.</summary>
    public static Cubemap? SkyboxTexture { get; set; }

    /// <summary>Brightness multiplier of the sky (linear).</summary>
    public static float SkyboxExposure { get; set; } = 1f;

    /// <summary>The direction the main light shines in (towards the ground).</summary>
    public static Vector3 MainLightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public static Vector4 MainLightColor { get; set; } = new(1f, 0.96f, 0.9f, 1f);

    public static Vector4 AmbientLight { get; set; } = new(0.35f, 0.38f, 0.45f, 1f);

    public static DefaultReflectionMode DefaultReflectionMode { get; set; } = DefaultReflectionMode.Skybox;

    public static Cubemap? CustomReflection { get; set; }

    internal static void Reset()
    {
        SkyboxTexture = null;
        SkyboxExposure = 1f;
        MainLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        MainLightColor = new Vector4(1f, 0.96f, 0.9f, 1f);
        AmbientLight = new Vector4(0.35f, 0.38f, 0.45f, 1f);
        DefaultReflectionMode = DefaultReflectionMode.Skybox;
        CustomReflection = null;
    }
}
