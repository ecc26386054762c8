/*
 * Builds the pipeline set-up that rendering tests start from. UseExtensionAsset registers the
 * shaders, assembles a renderer with the extension features and makes its asset the active one, so
 * later draws pick it up. Tagged makes a coloured material from a shader that has already been
 * registered.
 */
using System.Numerics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Tests;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.SSAO;

namespace Sorvane.VaskUrp.Tests;

/// <summary>The extensions' renderer set-up the tests draw with: the render feature (and ambient occlusion when asked).</summary>
internal static class VaskScenes
{
    public static void RegisterShaders()
    {
        VaskShaders.Register();
        // The pipeline tests' helpers are compiled into this assembly too, so its shaders register once, under "Test".
        Scenes.RegisterTestShaders();
    }

    /// <summary>
    /// Registration comes first because the features look their shaders up in the library by name.
    /// The ssao callback runs only when ambientOcclusion is true; otherwise it is ignored and the
    /// returned Ssao is null.
    /// </summary>
    public static (ForwardRendererData Data, VaskRenderFeature Feature, CustomMRTSSAO? Ssao) UseExtensionAsset(bool ambientOcclusion = false, Action<SSAOSettings>? ssao = null)
    {
        RegisterShaders();
        var data = new ForwardRendererData { DepthTextureMode = DepthTextureMode.ByFeatures };
        var asset = new ForwardPipelineAsset();
        asset.RendererDataList.Add(data);
        ForwardPipelineAsset.Active = asset;
        var feature = new VaskRenderFeature();
        feature.m_theURPInternalResource.m_copyDepthPS = ShaderLibrary.Get(VaskShaders.CopyDepth);
        feature.m_internalResource.m_maskBlurPS = ShaderLibrary.Get(VaskShaders.FullScreenBlur);
        data.AddFeature(feature);
        CustomMRTSSAO? occlusion = null;
        if (ambientOcclusion)
        {
            occlusion = new CustomMRTSSAO { m_shader = ShaderLibrary.Get(VaskShaders.AmbientOcclusion) };
            ssao?.Invoke(occlusion.m_settings);
            // Occlusion is added after the main feature and already configured, so the renderer
            // receives it with its final settings.
            data.AddFeature(occlusion);
        }

        return (data, feature, occlusion);
    }

    public static Material Tagged(string shader, Vector4 colour)
    {
        var m = new Material(ShaderLibrary.Get(shader));
        m.SetColor("_Color", colour);
        return m;
    }
}
