using Delivery.Runtime;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Sorvane.VaskUrp;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.SSAO;

namespace App;

/// <summary>
/// The app's render pipeline: one forward renderer with the rendering extensions' feature (extra passes, depth copy
/// or re-draw, blur) and ambient occlusion, HDR on, and the content types the pipeline reads (models).
/// </summary>
internal static class RenderPipelineSetup
{
    public static ForwardPipelineAsset CreateAsset()
    {
        var data = new ForwardRendererData
        {
            Name = "Forward Renderer",
            // The extension's feature copies depth (game cameras) or re-draws it (the others).
            DepthTextureMode = DepthTextureMode.ByFeatures,
        };
        var asset = new ForwardPipelineAsset { SupportsHdr = true };
        asset.RendererDataList.Add(data);
        // The features read the active asset as they are created.
        ForwardPipelineAsset.Active = asset;
        var extension = new VaskRenderFeature();
        extension.m_theURPInternalResource.m_copyDepthPS = VaskShaders.Get(VaskShaders.CopyDepth);
        extension.m_internalResource.m_maskBlurPS = VaskShaders.Get(VaskShaders.FullScreenBlur);
        data.AddFeature(extension);
        data.AddFeature(CreateAmbientOcclusion());
        return asset;
    }

    /// <summary>
    /// Ambient occlusion at half size with the medium sample count: on a software renderer the full-size
    /// high-quality occlusion costs more than the rest of the frame.
    /// </summary>
    public static CustomMRTSSAO CreateAmbientOcclusion()
    {
        var ssao = new CustomMRTSSAO { m_shader = VaskShaders.Get(VaskShaders.AmbientOcclusion) };
        ssao.m_settings.Downsample = true;
        ssao.m_settings.Samples = AOSampleOption.Medium;
        ssao.m_settings.BlurQuality = BlurQualityOptions.Medium;
        return ssao;
    }

    /// <summary>Lets the app's delivery system read packed models.</summary>
    public static void RegisterContentTypes()
    {
        if (ContentDelivery.IsStarted)
        {
            ContentDelivery.Current.AssetTypes.Register(new ModelDecoder());
        }
    }
}
