using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Engine.Rendering;
using Silk.NET.OpenGL;
using Shader = Engine.Pipeline.Shading.Shader;

namespace Engine.Pipeline.Forward;

/// <summary>The renderer's draw of opaque or transparent renderers with their "Forward" and "SRPDefaultUnlit" passes.</summary>
internal sealed class DrawObjectsPass : RenderPass
{
    private static readonly ShaderTagId s_forward = new("Forward");
    private static readonly ShaderTagId s_unlit = new("SRPDefaultUnlit");
    private readonly bool _opaque;
    private readonly FilteringSettings _filtering;

    public DrawObjectsPass(string name, bool opaque, RenderPassEvent evt, RenderQueueRange range, int layerMask)
    {
        ProfilingSampler = new ProfilingSampler(name);
        RenderPassEvent = evt;
        _opaque = opaque;
        _filtering = new FilteringSettings(range, layerMask);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var drawing = new DrawingSettings(s_forward, _opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent);
        drawing.SetShaderPassName(1, s_unlit);
        context.DrawRenderers(renderingData.CullResults, drawing, _filtering);
    }
}

/// <summary>The sky cube map behind everything, for cameras that clear to the sky.</summary>
internal sealed class DrawSkyboxPass : RenderPass
{
    private static readonly int s_exposure = Shader.PropertyToID("_SkyboxExposure");
    private Material? _material;

    public DrawSkyboxPass()
    {
        ProfilingSampler = new ProfilingSampler("DrawSkybox");
        RenderPassEvent = RenderPassEvent.BeforeRenderingSkybox;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (RenderSettings.SkyboxTexture is null)
        {
            return;
        }

        _material = _material is { IsDestroyed: false } m ? m : new Material(ShaderLibrary.Get("Hidden/Pipeline/Skybox"));
        _material.SetFloat(s_exposure, RenderSettings.SkyboxExposure);
        GpuDraw.DrawFullScreen(_material, 0, null, new Vector4(1, 1, 0, 0));
    }
}

/// <summary>
/// Copies the camera's depth buffer into a depth texture: as depth values in a colour texture (the default), or
/// into a depth target (<see cref="CopyToDepth"/>). The material's pass 0 reads <c>_CameraDepthAttachment</c>.
/// </summary>
public sealed class CopyDepthPass : RenderPass
{
    private static readonly int s_source = Shader.PropertyToID("_CameraDepthAttachment");
    private readonly Material? _material;
    private Material? _fallback;
    private RTHandle? _source;
    private RTHandle? _destination;

    public CopyDepthPass(RenderPassEvent evt, Material? copyDepthMaterial)
    {
        ProfilingSampler = new ProfilingSampler("CopyDepth");
        RenderPassEvent = evt;
        _material = copyDepthMaterial;
    }

    /// <summary>The copy clears its destination first.</summary>
    public bool ClearOnCopy { get; set; } = true;

    /// <summary>The destination is a depth target written through depth, not a colour texture holding depth.</summary>
    public bool CopyToDepth { get; set; }

    /// <summary>Copy the resolved (single-sample) depth; this pipeline renders with one sample, so it changes nothing.</summary>
    public bool CopyResolvedDepth { get; set; }

    public RTHandle? Source => _source;

    public RTHandle? Destination => _destination;

    public void Setup(RTHandle source, RTHandle? destination)
    {
        _source = source;
        _destination = destination;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (_source is null || _destination is null)
        {
            return;
        }

        var material = _material is { IsDestroyed: false } ? _material : (_fallback ??= new Material(ShaderLibrary.Get("Hidden/Pipeline/CopyDepth")));
        var cmd = CommandBufferPool.Get("CopyDepth");
        try
        {
            using (new ProfilingScope(cmd, ProfilingSampler))
            {
                if (CopyToDepth)
                {
                    cmd.SetRenderTarget(_destination);
                    if (ClearOnCopy)
                    {
                        cmd.ClearRenderTarget(true, false, Vector4.Zero);
                    }
                }
                else
                {
                    cmd.SetRenderTarget(_destination);
                    if (ClearOnCopy)
                    {
                        cmd.ClearRenderTarget(false, true, Vector4.One);
                    }
                }

                cmd.SetGlobalTexture(s_source, _source);
                cmd.DrawFullScreen(material, CopyToDepth && material.PassCount > 1 ? 1 : 0, new Vector4(1, 1, 0, 0));
            }

            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }
}

/// <summary>Copies the camera colour after the opaques and sky into "_CameraOpaqueTexture" (shrunk as the asset says).</summary>
public sealed class CopyColorPass : RenderPass
{
    private RTHandle? _source;
    private RTHandle? _destination;

    public CopyColorPass(RenderPassEvent evt)
    {
        ProfilingSampler = new ProfilingSampler("CopyColor");
        RenderPassEvent = evt;
    }

    /// <summary>
    /// The description and filter of an opaque-colour copy: one sample, no depth, half size for
    /// <see cref="Downsampling.TwoTimesBilinear"/>, quarter for the four-times modes; bilinear unless not shrunk.
    /// </summary>
    public static void ConfigureDescriptor(Downsampling downsampling, ref RenderTextureDescriptor descriptor, out TextureFilter filter)
    {
        descriptor.MsaaSamples = 1;
        descriptor.DepthBufferBits = 0;
        switch (downsampling)
        {
            case Downsampling.TwoTimesBilinear:
                descriptor.Width = Math.Max(1, descriptor.Width / 2);
                descriptor.Height = Math.Max(1, descriptor.Height / 2);
                break;
            case Downsampling.FourTimesBox:
            case Downsampling.FourTimesBilinear:
                descriptor.Width = Math.Max(1, descriptor.Width / 4);
                descriptor.Height = Math.Max(1, descriptor.Height / 4);
                break;
        }

        filter = downsampling == Downsampling.None ? TextureFilter.Nearest : TextureFilter.Linear;
    }

    public void Setup(RTHandle source, RTHandle? destination)
    {
        _source = source;
        _destination = destination;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (_source is null || _destination is null)
        {
            return;
        }

        var cmd = CommandBufferPool.Get("CopyColor");
        try
        {
            using (new ProfilingScope(cmd, ProfilingSampler))
            {
                Blitter.BlitCameraTexture(cmd, _source, _destination);
                cmd.SetGlobalTexture(ForwardRenderer.CameraOpaqueTextureId, _destination);
            }

            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }
}

/// <summary>The engine's sprites (batched renderers) in the camera's culling mask, over the transparents.</summary>
internal sealed class DrawSpritesPass : RenderPass
{
    public DrawSpritesPass()
    {
        ProfilingSampler = new ProfilingSampler("DrawSprites");
        RenderPassEvent = RenderPassEvent.BeforeRenderingTransparents;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        ForwardPipeline.Sprites.DrawRenderers(camera.Camera, camera.ViewMatrix * camera.ProjectionMatrix);
    }
}

/// <summary>The camera colour copied into the screen (or the camera's target texture) at the camera's rectangle.</summary>
internal sealed class FinalBlitPass : RenderPass
{
    private RenderTarget? _frame;
    private RenderTexture? _texture;
    private (int X, int Y, int W, int H) _rect;

    public FinalBlitPass()
    {
        ProfilingSampler = new ProfilingSampler("FinalBlit");
        RenderPassEvent = RenderPassEvent.AfterRendering;
    }

    public void Set(RenderTarget? frame, RenderTexture? texture, (int X, int Y, int W, int H) rect)
    {
        _frame = frame;
        _texture = texture;
        _rect = rect;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var colour = renderingData.CameraData.Renderer.CameraColorTargetHandle;
        if (_texture is not null)
        {
            RenderTargets.Bind(_texture);
        }
        else
        {
            RenderTargets.BindFrame(_frame, _rect.X, _rect.Y, _rect.W, _rect.H);
        }

        var scaleBias = new Vector4(1, 1, 0, 0);
        GpuDraw.DrawFullScreen(Blitter.CopyMaterial, 0, null, scaleBias, colour, Blitter.BlitTextureId);
    }

    /// <summary>Starts the camera colour from what the screen (or target texture) holds at the camera's rectangle.</summary>
    public void CopyFrameIntoCamera(RenderTarget? frame, RenderTexture? texture, (int X, int Y, int W, int H) rect, RTHandle colour)
    {
        var gl = GraphicsContext.Require().Gl;
        uint source;
        int x = rect.X, y = rect.Y, w = rect.W, h = rect.H;
        if (texture is not null)
        {
            source = FramebufferCache.Get([texture.ColorTexture], null);
            x = 0;
            y = 0;
            w = texture.Width;
            h = texture.Height;
        }
        else
        {
            source = frame?.Handle ?? 0;
        }

        var destination = FramebufferCache.Get([colour.RenderTexture!.ColorTexture], null);
        gl.BlitNamedFramebuffer(source, destination, x, y, x + w, y + h, 0, 0, colour.Width, colour.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Linear);
    }
}
