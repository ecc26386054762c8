using System.Numerics;
using Engine.Graphics;
using Engine.Logging;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Textures;
using Engine.Rendering;

namespace Engine.Pipeline.Forward;

/// <summary>
/// Draws a frame with the active pipeline asset: every live camera, lowest depth first, each by its renderer into
/// its rectangle of the frame's target (or into its own target texture).
/// </summary>
public static class ForwardPipeline
{
    private static readonly RenderContext s_context = new();
    private static readonly RenderingData s_data = new();
    private static readonly List<Camera> s_cameras = [];
    private static SceneRenderer? s_sprites;
    private static int s_spritesGeneration = -1;

    /// <summary>The sprite drawer of the engine's batched renderers (made on the attached device).</summary>
    public static SceneRenderer Sprites
    {
        get
        {
            if (s_sprites is null || s_spritesGeneration != GraphicsContext.Generation)
            {
                s_sprites = new SceneRenderer(GraphicsContext.Require());
                s_spritesGeneration = GraphicsContext.Generation;
            }

            return s_sprites;
        }
    }

    /// <summary>Uses <paramref name="sprites"/> for the engine's sprites (the frame pass shares its own).</summary>
    internal static void UseSprites(SceneRenderer sprites)
    {
        s_sprites = sprites;
        s_spritesGeneration = GraphicsContext.Generation;
    }

    /// <summary>Cameras drawn in the last frame.</summary>
    public static int CamerasDrawn { get; private set; }

    /// <summary>Draw calls of the last frame.</summary>
    public static int DrawCalls => GpuDraw.DrawCalls;

    /// <summary>Draws every live camera into <paramref name="frameTarget"/> (null: the window).</summary>
    public static void Render(GraphicsDevice device, RenderTarget? frameTarget = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        GraphicsContext.Attach(device);
        GpuDraw.BeginFrame();
        GpuTimers.BeginFrame();
        CameraGlobals.SetFrame();
        s_cameras.Clear();
        var live = Camera.AllCameras;
        for (var i = 0; i < live.Count; i++)
        {
            s_cameras.Add(live[i]);
        }

        CamerasDrawn = 0;
        var asset = ForwardPipelineAsset.Active;
        try
        {
            RenderPipelineManager.RaiseBeginContext(s_context, s_cameras);
            foreach (var camera in s_cameras)
            {
                if (!camera || !camera.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    RenderCamera(asset, camera, frameTarget);
                }
                catch (Exception e)
                {
                    Log.Error($"Camera '{camera.Name}' could not be drawn: {e.Message}");
                    Log.Exception(e);
                }
            }

            RenderPipelineManager.RaiseEndContext(s_context, s_cameras);
        }
        finally
        {
            PipelineGraphics.EndFrame();
            TemporaryRenderTextures.EndFrame();
            Shading.GpuBinder.RestoreDefaults(device.Gl);
            device.SetRenderTarget(frameTarget);
        }
    }

    /// <summary>Draws one camera (as in a frame) into <paramref name="frameTarget"/>.</summary>
    public static void RenderCamera(GraphicsDevice device, Camera camera, RenderTarget? frameTarget = null)
    {
        GraphicsContext.Attach(device);
        CameraGlobals.SetFrame();
        try
        {
            RenderCamera(ForwardPipelineAsset.Active, camera, frameTarget);
        }
        finally
        {
            Shading.GpuBinder.RestoreDefaults(device.Gl);
            device.SetRenderTarget(frameTarget);
        }
    }

    private static void RenderCamera(ForwardPipelineAsset? asset, Camera camera, RenderTarget? frameTarget)
    {
        var settings = PipelineCamera.Of(camera);
        RenderPipelineManager.RaiseBeginCamera(s_context, camera);
        var previousSize = camera.TargetSize;
        var target = settings.TargetTexture;
        camera.TargetSize = target is not null ? (target.Width, target.Height) : frameTarget is not null ? (frameTarget.Width, frameTarget.Height) : null;
        try
        {
            var rect = camera.PixelRect;
            var r = ((int)MathF.Round(rect.X), (int)MathF.Round(rect.Y), (int)MathF.Round(rect.Width), (int)MathF.Round(rect.Height));
            if (r.Item3 <= 0 || r.Item4 <= 0)
            {
                return;
            }

            var renderer = asset?.GetRenderer(settings.RendererIndex);
            if (asset is null || renderer is null)
            {
                // Without a pipeline the camera still clears its part of the frame, so nothing stale shows.
                RenderTargets.BindFrame(frameTarget, r.Item1, r.Item2, r.Item3, r.Item4);
                return;
            }

            PrepareCamera(asset, renderer, camera, settings, s_data, r.Item3, r.Item4);
            Cull(s_data, camera);
            s_context.CameraEye = s_data.CameraData.WorldSpaceCameraPos;
            s_context.CullingMask = camera.CullingMask;
            var cd = s_data.CameraData;
            CameraGlobals.SetCamera(cd.ViewMatrix, cd.ProjectionMatrix, cd.WorldSpaceCameraPos, camera.NearClipPlane, camera.FarClipPlane,
                cd.CameraTargetDescriptor.Width, cd.CameraTargetDescriptor.Height);
            renderer.Render(s_context, s_data, frameTarget, r);
            CamerasDrawn++;
        }
        finally
        {
            camera.TargetSize = previousSize;
            RenderPipelineManager.RaiseEndCamera(s_context, camera);
        }
    }

    /// <summary>
    /// Fills <paramref name="data"/> for drawing <paramref name="camera"/> at <paramref name="width"/> x
    /// <paramref name="height"/> pixels with the asset's renderer, without drawing anything (tests and tools read the
    /// pass list of a camera with it).
    /// </summary>
    public static void PrepareCamera(ForwardPipelineAsset asset, ForwardRenderer renderer, Camera camera, PipelineCamera settings, RenderingData data, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(camera);
        var cd = data.CameraData;
        data.Asset = asset;
        cd.Camera = camera;
        cd.Settings = settings;
        cd.CameraType = settings.CameraType;
        cd.Renderer = renderer;
        cd.RequiresDepthTexture = settings.RequiresDepthTexture;
        cd.RequiresOpaqueTexture = settings.RequiresColorTexture;
        cd.PostProcessEnabled = settings.RenderPostProcessing;
        cd.IsHdrEnabled = settings.AllowHdr && asset.SupportsHdr;
        cd.RenderScale = settings.CameraType == CameraType.Game && settings.TargetTexture is null ? asset.RenderScale : 1f;
        cd.PixelSize = (width, height);
        cd.TargetTexture = settings.TargetTexture;
        var w = Math.Max(1, (int)(width * cd.RenderScale));
        var h = Math.Max(1, (int)(height * cd.RenderScale));
        cd.CameraTargetDescriptor = new RenderTextureDescriptor(w, h, cd.IsHdrEnabled ? RenderTextureFormat.DefaultHDR : RenderTextureFormat.Default, renderer.Data.DepthBufferBits)
        {
            UseDynamicScale = false,
        };
        cd.ViewMatrix = camera.WorldToCameraMatrix;
        cd.ProjectionMatrix = camera.ProjectionMatrix;
        cd.WorldSpaceCameraPos = camera.Transform.Position;
    }

    private static void Cull(RenderingData data, Camera camera)
    {
        var visible = data.CullResults.Visible;
        visible.Clear();
        Span<Vector4> planes = stackalloc Vector4[6];
        Frustum.Planes(data.CameraData.ViewMatrix * data.CameraData.ProjectionMatrix, planes);
        var mask = camera.CullingMask;
        var renderers = MeshRenderer.LiveMeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0 || r.Mesh is null)
            {
                continue;
            }

            if (Frustum.Intersects(planes, r.Bounds))
            {
                visible.Add(r);
            }
        }
    }

    internal static void Reset()
    {
        s_sprites = null;
        s_spritesGeneration = -1;
        s_cameras.Clear();
        CamerasDrawn = 0;
    }
}

/// <summary>Frustum planes from a view-projection matrix and box tests against them.</summary>
public static class Frustum
{
    /// <summary>
    /// The six planes (left, right, bottom, top, near, far) of a view-projection (row-vector convention, clip depth
    /// -1 to 1), each (normal, distance) with the normal pointing inside: a point p is inside when dot(n, p) + d ≥ 0.
    /// </summary>
    public static void Planes(in Matrix4x4 m, Span<Vector4> planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("Six planes are written.", nameof(planes));
        }

        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c4 + c1);
        planes[1] = Normalize(c4 - c1);
        planes[2] = Normalize(c4 + c2);
        planes[3] = Normalize(c4 - c2);
        planes[4] = Normalize(c4 + c3);
        planes[5] = Normalize(c4 - c3);
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Vector4> planes, in Engine.Core.Bounds bounds)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var far = bounds.Center + new Vector3(n.X < 0 ? -bounds.Extents.X : bounds.Extents.X, n.Y < 0 ? -bounds.Extents.Y : bounds.Extents.Y, n.Z < 0 ? -bounds.Extents.Z : bounds.Extents.Z);
            if (Vector3.Dot(n, far) + p.W < 0)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0 ? plane / length : plane;
    }
}
