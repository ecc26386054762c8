/*
 * Takes one camera at a time from target allocation to the final blit. Render sizes the targets,
 * lets Setup rebuild the pass list, hands the targets to the copy and final passes, clears, and
 * then runs set-up, execution and cleanup as three separate loops over the list. Allocation has to
 * come first, because features may read the target handles while they add passes and the copy
 * passes need the current handles. The pass list and the target handles are fields that the next
 * camera overwrites, so a renderer can't be in the middle of two cameras.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Logging;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Engine.Rendering;

namespace Engine.Pipeline.Forward;

/// <summary>
/// Draws one camera at a time: its features enqueue passes, the renderer adds its own (opaques at 250, sky at
/// 350, depth and colour copies at 400, transparents and sprites at 450, post-processing at 550, the final copy
/// to the screen at 1000), sorts them by event (stable), sets each up and executes it into the camera's colour
/// and depth targets.
/// </summary>
public sealed class ForwardRenderer : IDisposable
{
    public static readonly int CameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
    public static readonly int CameraOpaqueTextureId = Shader.PropertyToID("_CameraOpaqueTexture");
    public static readonly int CameraColorAttachmentId = Shader.PropertyToID("_CameraColorAttachment");
    public static readonly int CameraDepthAttachmentId = Shader.PropertyToID("_CameraDepthAttachment");

    /// <summary>
    /// Reused for each camera: Setup empties and refills it. ActivePasses and SetupPasses expose
    /// this same list, so a caller that keeps the result sees it change with the next camera.
    /// </summary>
    private readonly List<RenderPass> _passes = [];
    private readonly List<RendererFeature> _created = [];
    private readonly DrawObjectsPass _opaques;
    private readonly DrawSkyboxPass _sky;
    private readonly CopyDepthPass _copyDepth;
    private readonly CopyColorPass _copyColor;
    private readonly DrawObjectsPass _transparents;
    private readonly DrawSpritesPass _sprites;
    private readonly PostProcessPass _post;
    private readonly FinalBlitPass _final;
    /// <summary>
    /// Null until the first AllocateTargets and again after Dispose. Between cameras the handle
    /// stays, so that a camera with a matching descriptor can use it again.
    /// </summary>
    private RTHandle? _colour;
    private RTHandle? _depth;
    /// <summary>
    /// Null whenever the current camera requests no depth texture; BeginCamera relies on that to
    /// skip its clear.
    /// </summary>
    private RTHandle? _depthTexture;
    private RTHandle? _opaqueTexture;
    private bool _disposed;

    internal ForwardRenderer(ForwardRendererData data)
    {
        Data = data;
        _opaques = new DrawObjectsPass("DrawOpaqueObjects", true, RenderPassEvent.BeforeRenderingOpaques, RenderQueueRange.Opaque, data.OpaqueLayerMask);
        _sky = new DrawSkyboxPass();
        _copyDepth = new CopyDepthPass(RenderPassEvent.AfterRenderingSkybox, null);
        _copyColor = new CopyColorPass(RenderPassEvent.AfterRenderingSkybox);
        _transparents = new DrawObjectsPass("DrawTransparentObjects", false, RenderPassEvent.BeforeRenderingTransparents, RenderQueueRange.Transparent, data.TransparentLayerMask);
        _sprites = new DrawSpritesPass();
        _post = new PostProcessPass();
        _final = new FinalBlitPass();
        foreach (var feature in data.RendererFeatures)
        {
            try
            {
                feature.Create();
                // Reached only when Create returned, so a feature that threw adds no passes later
                // and is not disposed by this renderer.
                _created.Add(feature);
            }
            catch (Exception e)
            {
                Log.Error($"Renderer feature '{feature.Name}' of '{data.Name}' failed to create and is left out: {e.Message}");
                Log.Exception(e);
            }
        }
    }

    public ForwardRendererData Data { get; }

    /// <summary>The features whose creation succeeded, in their order.</summary>
    public IReadOnlyList<RendererFeature> Features => _created;

    /// <summary>The passes of the camera being (or last) drawn, in the order they run.</summary>
    public IReadOnlyList<RenderPass> ActivePasses => _passes;

    /// <summary>The camera's colour target (HDR when the camera allows it), valid while the camera is drawn.</summary>
    public RTHandle CameraColorTargetHandle => _colour ?? throw NotDrawing();

    /// <summary>
    /// Throws while no depth target has been allocated, and after Dispose. Like the colour getter,
    /// it returns whatever handle the last allocation left.
    /// </summary>
    public RTHandle CameraDepthTargetHandle => _depth ?? throw NotDrawing();

    /// <summary>The depth texture of cameras that request one ("_CameraDepthTexture": depth 0..1 in a float colour texture).</summary>
    public RTHandle? DepthTextureHandle => _depthTexture;

    /// <summary>The opaque-colour copy of cameras that request one ("_CameraOpaqueTexture").</summary>
    public RTHandle? OpaqueTextureHandle => _opaqueTexture;

    /// <summary>Adds a pass for the camera being set up (from a feature's <see cref="RendererFeature.AddRenderPasses"/>).</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _passes.Add(pass);
    }

    /// <summary>
    /// The pass list of a camera without drawing it: what features and the renderer enqueue, sorted. Needs no GPU;
    /// for tests and tools.
    /// </summary>
    public IReadOnlyList<RenderPass> SetupPasses(RenderingData renderingData)
    {
        // Allocates before Setup, as Render does, so features that read the target handles while
        // adding passes don't hit the exception of the getters.
        AllocateTargets(renderingData);
        Setup(renderingData);
        return _passes;
    }

    internal void Setup(RenderingData data)
    {
        _passes.Clear();
        var camera = data.CameraData;
        foreach (var feature in _created)
        {
            // Read anew for each camera, so switching a feature on or off takes effect at the next
            // Setup without recreating it.
            if (feature.IsActive)
            {
                feature.AddRenderPasses(this, data);
            }
        }

        EnqueuePass(_opaques);
        // Without a skybox texture the sky pass is left out, and the background colour that
        // BeginCamera clears to stays visible.
        if (camera.Camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.SkyboxTexture is not null)
        {
            EnqueuePass(_sky);
        }

        // In any other mode the renderer adds no copy: the texture is still allocated, and it
        // holds the 1.0 from BeginCamera until some enqueued pass writes it.
        if (camera.RequiresDepthTexture && Data.DepthTextureMode == DepthTextureMode.CopyAfterOpaques)
        {
            EnqueuePass(_copyDepth);
        }

        if (camera.RequiresOpaqueTexture)
        {
            EnqueuePass(_copyColor);
        }

        EnqueuePass(_transparents);
        EnqueuePass(_sprites);
        if (camera.PostProcessEnabled)
        {
            EnqueuePass(_post);
        }

        EnqueuePass(_final);
        // Sorting comes after the last enqueue and before SetupRenderPasses, so features see the
        // final order there. A pass enqueued from that hook would land unsorted at the end, behind
        // the final blit.
        SortStable(_passes);
        foreach (var feature in _created)
        {
            if (feature.IsActive)
            {
                feature.SetupRenderPasses(this, data);
            }
        }
    }

    internal void Render(RenderContext context, RenderingData data, RenderTarget? frameTarget, (int X, int Y, int W, int H) rect)
    {
        var camera = data.CameraData;
        AllocateTargets(data);
        Setup(data);
        // Passed again for every camera, since AllocateTargets may just have replaced the handles.
        // The depth and opaque textures can be null here, but then Setup has not enqueued the pass
        // that would copy into them.
        _final.Set(frameTarget, camera.TargetTexture, rect);
        _copyDepth.Setup(_depth!, _depthTexture);
        _copyColor.Setup(_colour!, _opaqueTexture);

        var cmd = CommandBufferPool.Get("Camera setup");
        try
        {
            // The camera's own clear first, so passes that draw before the opaques find it done.
            BeginCamera(camera, frameTarget, rect);
            // Every pass is set up before the first one executes, so commands recorded by a late
            // pass still run ahead of an early pass's Execute. An exception here is not caught per
            // pass: it ends the camera.
            foreach (var pass in _passes)
            {
                // Pass objects live across cameras, so the reset precedes the two hooks in which a
                // pass can choose its targets for this one.
                pass.ResetTarget();
                pass.OnCameraSetup(cmd, data);
                pass.Configure(cmd, camera.CameraTargetDescriptor);
            }

            context.ExecuteCommandBuffer(cmd);
            // The same buffer records the cleanup commands later; without this clear, the second
            // execution would replay the set-up.
            cmd.Clear();

            foreach (var pass in _passes)
            {
                BindPassTarget(pass);
                GpuTimers.Begin(pass.ProfilingSampler.Name);
                try
                {
                    pass.Execute(context, data);
                }
                catch (Exception e)
                {
                    // One failing pass costs its own effect, not the camera.
                    Log.Error($"Render pass '{pass.ProfilingSampler.Name}' failed: {e.Message}");
                    Log.Exception(e);
                }
                finally
                {
                    // Runs for a failed pass too. GpuTimers keeps open scopes on a stack, so a
                    // missing End would make the next one close the wrong scope.
                    GpuTimers.End(pass.ProfilingSampler.Name);
                }
            }

            // Cleanup waits until all passes have executed, so what one pass prepared stays
            // available to later ones. Passes whose Execute threw are cleaned up as well.
            foreach (var pass in _passes)
            {
                pass.OnCameraCleanup(cmd);
            }

            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    private void BeginCamera(CameraData camera, RenderTarget? frameTarget, (int X, int Y, int W, int H) rect)
    {
        var flags = camera.Camera.ClearFlags;
        if (flags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
        {
            // A camera drawn over earlier ones starts from what they left at its rectangle.
            _final.CopyFrameIntoCamera(frameTarget, camera.TargetTexture, rect, _colour!);
        }

        // Bound after the copy above, which draws into the colour target itself.
        RenderTargets.Bind(_colour!, _depth);
        switch (flags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                RenderTargets.Clear(true, true, camera.Camera.BackgroundColor);
                break;
            // Clears depth only, so the copied picture survives and the zero colour goes unused.
            // Nothing has no case and clears neither.
            case CameraClearFlags.Depth:
                RenderTargets.Clear(true, false, Vector4.Zero);
                break;
        }

        // Filled with 1.0, the upper end of the depth range, so passes that sample it before the
        // copy read a defined value. This leaves the depth texture bound; BindPassTarget binds the
        // right target again before each Execute.
        if (_depthTexture is not null)
        {
            RenderTargets.Bind(_depthTexture);
            RenderTargets.Clear(false, true, Vector4.One);
            Shader.Globals.SetTexture(CameraDepthTextureId, _depthTexture);
        }

        Shader.Globals.SetTexture(CameraColorAttachmentId, _colour);
        Shader.Globals.SetTexture(CameraDepthAttachmentId, _depth);
    }

    private void BindPassTarget(RenderPass pass)
    {
        if (pass.HasConfiguredTarget)
        {
            var colours = pass.Colours;
            // A depth-only pass hands its depth handle over in the first slot, with a count of 1
            // and no separate depth argument.
            if (pass.DepthOnly)
            {
                RenderTargets.Bind(pass.Depth!, null, null, null, 1, null);
            }
            else
            {
                // Unused slots become null: with two colours, slots 0 and 1 are filled, 2 and 3
                // are null and the count is 2.
                RenderTargets.Bind(
                    colours.Length > 0 ? colours[0] : null,
                    colours.Length > 1 ? colours[1] : null,
                    colours.Length > 2 ? colours[2] : null,
                    colours.Length > 3 ? colours[3] : null,
                    colours.Length,
                    pass.Depth);
            }
        }
        else
        {
            RenderTargets.Bind(_colour!, _depth);
        }

        // Must follow the bind, as it clears whatever is bound. The flags are tested separately,
        // so ClearFlag.Depth alone gives (true, false) and keeps the colour.
        if (pass.Clear != ClearFlag.None)
        {
            RenderTargets.Clear((pass.Clear & ClearFlag.Depth) != 0, (pass.Clear & ClearFlag.Color) != 0, pass.ClearColour);
        }
    }

    private void AllocateTargets(RenderingData data)
    {
        var camera = data.CameraData;
        var d = camera.CameraTargetDescriptor;
        var colour = d;
        // The colour target carries no depth bits because depth has its own handle, which passes
        // can bind separately.
        colour.DepthBufferBits = 0;
        RTHandles.ReAllocateIfNeeded(ref _colour, colour, TextureFilter.Linear, TextureWrap.Clamp, "_CameraColorAttachment");
        // Only two depths are produced: 32 or more gives 32, anything lower gives 24, so a setting
        // of 16 still yields 24.
        var depth = new RenderTextureDescriptor(d.Width, d.Height, RenderTextureFormat.Depth, Data.DepthBufferBits >= 32 ? 32 : 24);
        RTHandles.ReAllocateIfNeeded(ref _depth, depth, TextureFilter.Nearest, TextureWrap.Clamp, "_CameraDepthAttachment");
        if (camera.RequiresDepthTexture)
        {
            var dt = new RenderTextureDescriptor(d.Width, d.Height, RenderTextureFormat.RFloat);
            RTHandles.ReAllocateIfNeeded(ref _depthTexture, dt, TextureFilter.Nearest, TextureWrap.Clamp, "_CameraDepthTexture");
        }
        else
        {
            // Frees the texture as soon as a camera doesn't want it. A renderer that alternates
            // between cameras with and without one therefore releases and reallocates it each
            // time.
            _depthTexture?.Release();
            _depthTexture = null;
        }

        if (camera.RequiresOpaqueTexture)
        {
            var ot = colour;
            // Starts from the colour descriptor and lets the downsampling setting adjust the copy
            // and choose its filter. Without an asset, no downsampling is used.
            CopyColorPass.ConfigureDescriptor(data.Asset?.OpaqueDownsampling ?? Downsampling.None, ref ot, out var filter);
            RTHandles.ReAllocateIfNeeded(ref _opaqueTexture, ot, filter, TextureWrap.Clamp, "_CameraOpaqueTexture");
        }
        else
        {
            _opaqueTexture?.Release();
            _opaqueTexture = null;
        }
    }

    private static void SortStable(List<RenderPass> passes)
    {
        // Insertion sort keeps the enqueue order among passes of one event (features first, then ours).
        for (var i = 1; i < passes.Count; i++)
        {
            var p = passes[i];
            var j = i - 1;
            // The strict comparison is what keeps equal events in order. For 400, 250a, 250b: 250a
            // moves ahead of 400, then 250b passes 400 but stops behind 250a.
            while (j >= 0 && (int)passes[j].RenderPassEvent > (int)p.RenderPassEvent)
            {
                passes[j + 1] = passes[j];
                j--;
            }

            passes[j + 1] = p;
        }
    }

    private static InvalidOperationException NotDrawing() =>
        new("The camera targets exist only while a camera is drawn (from a pass's set-up or execution).");

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var feature in _created)
        {
            // Caught per feature, so one that throws doesn't keep the others or the GPU targets
            // from being released.
            try
            {
                feature.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        _created.Clear();
        // Without a device there is nothing to release the GPU objects on, so the handles are
        // merely dropped below.
        if (GraphicsContext.HasDevice)
        {
            _colour?.Release();
            _depth?.Release();
            _depthTexture?.Release();
            _opaqueTexture?.Release();
            _post.Release();
        }

        _colour = _depth = _depthTexture = _opaqueTexture = null;
    }
}
