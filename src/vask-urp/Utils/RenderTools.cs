using System.Numerics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Textures;
using Engine.Rendering;
using AssetTexture = Engine.Assets.Texture;
using TextureFilter = Engine.Graphics.TextureFilter;
using TextureWrap = Engine.Graphics.TextureWrap;

namespace Sorvane.VaskUrp.Utils;

/// <summary>Immediate renders of given renderers into render textures, view matrices, and making textures.</summary>
public static class RenderTools
{
    /// <summary>Clears <paramref name="cmd"/> and records a target set-up: <paramref name="target"/> (contents not loaded), its clear and the matrices.</summary>
    public static void InitializeCommandBufferToRender(CommandBuffer cmd, RenderTexture target, Matrix4x4 viewmtx, Matrix4x4 projectmtx, bool depth, bool color, Vector4 bgColor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        ArgumentNullException.ThrowIfNull(target);
        cmd.Clear();
        cmd.SetRenderTarget(target, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, null, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
        cmd.ClearRenderTarget(depth, color, bgColor);
        cmd.SetViewMatrix(viewmtx);
        cmd.SetProjectionMatrix(projectmtx);
    }

    /// <summary>Renders <paramref name="renderers"/> now into the camera's target texture, from the camera.</summary>
    public static void RenderShot(Camera cam, IReadOnlyList<MeshRenderer> renderers, bool clearColor = true, bool clearDepth = true)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var target = PipelineCamera.Of(cam).TargetTexture
            ?? throw new InvalidOperationException($"Camera '{cam.Name}' has no target texture to render a shot into.");
        var ratio = target.Width / (float)target.Height;
        if (MathF.Abs(cam.Aspect - ratio) > 1e-6f)
        {
            cam.Aspect = ratio;
        }

        Shot(renderers, target, cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.BackgroundColor, clearColor, clearDepth);
    }

    /// <summary>Renders <paramref name="renderers"/> now into <paramref name="targetRT"/> with the given matrices.</summary>
    public static void RenderShot(IReadOnlyList<MeshRenderer> renderers, RenderTexture targetRT, Matrix4x4 viewM, Matrix4x4 projectionM, Vector4 bgColor,
        bool clearColor = true, bool clearDepth = true) => Shot(renderers, targetRT, viewM, projectionM, bgColor, clearColor, clearDepth);

    /// <summary>
    /// The world-to-view matrix of a camera at <paramref name="camPos"/> turned by <paramref name="camRotate"/>; with a
    /// reversed depth buffer its depth output (the third row of the column-vector form) is negated.
    /// </summary>
    public static Matrix4x4 CalculateViewMatrix(Vector3 camPos, Quaternion camRotate)
    {
        var transform = Matrix4x4.CreateFromQuaternion(camRotate) * Matrix4x4.CreateTranslation(camPos);
        var view = Matrix4x4.Invert(transform, out var inverse) ? inverse : Matrix4x4.Identity;
        if (SystemInfo.UsesReversedZBuffer)
        {
            // Row-vector matrices hold the column-vector form's rows as columns.
            view.M13 = -view.M13;
            view.M23 = -view.M23;
            view.M33 = -view.M33;
            view.M43 = -view.M43;
        }

        return view;
    }

    /// <summary>A render texture made on the GPU before it is returned (a device must be attached).</summary>
    public static RenderTexture CreateRenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default, int readWrite = 0,
        bool mipmaps = false, TextureFilter filter = TextureFilter.Linear, int antialias = 1)
    {
        var descriptor = new RenderTextureDescriptor(width, height, format, depth) { UseMipMap = mipmaps, MsaaSamples = Math.Max(1, antialias) };
        var texture = new RenderTexture(descriptor, "RenderTools") { Filter = filter, Wrap = TextureWrap.Clamp };
        texture.Create();
        return texture;
    }

    /// <summary>A new RGBA texture of the size (the engine's CPU textures are RGBA; other formats are refused).</summary>
    public static AssetTexture CreateNewTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32, bool mip = false, bool linear = false)
    {
        if (format is not (RenderTextureFormat.ARGB32 or RenderTextureFormat.Default))
        {
            throw new NotSupportedException($"Textures made on the CPU are 32-bit RGBA; {format} is not offered.");
        }

        return new AssetTexture(width, height, "RenderTools");
    }

    private static void Shot(IReadOnlyList<MeshRenderer> renderers, RenderTexture target, Matrix4x4 view, Matrix4x4 projection, Vector4 background, bool clearColor, bool clearDepth)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        var cmd = new CommandBuffer("RenderShot");
        InitializeCommandBufferToRender(cmd, target, view, projection, clearDepth, clearColor, background);
        foreach (var renderer in renderers)
        {
            if (!renderer)
            {
                continue;
            }

            var materials = renderer.SharedMaterials;
            for (var i = 0; i < materials.Length; i++)
            {
                if (materials[i] is { } material)
                {
                    cmd.DrawRenderer(renderer, material, i);
                }
            }
        }

        PipelineGraphics.ExecuteCommandBuffer(cmd);
    }
}
