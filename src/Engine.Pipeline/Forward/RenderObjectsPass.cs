using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Shading;

namespace Engine.Pipeline.Forward;

/// <summary>Which queue range a render-objects pass draws.</summary>
public enum RenderQueueType
{
    Opaque,
    Transparent,
}

/// <summary>A different camera for a render-objects pass (a field of view and an offset); off by default.</summary>
public sealed class RenderObjectsCameraSettings
{
    public bool OverrideCamera { get; set; }

    public bool RestoreCamera { get; set; } = true;

    /// <summary>View-space offset of the overriding camera (xyz).</summary>
    public Vector4 Offset { get; set; }

    public float CameraFieldOfView { get; set; } = 60f;
}

/// <summary>
/// Draws the visible renderers whose shader passes carry one of the tags, filtered by queue range and layer mask,
/// sorted front to back (opaque) or back to front (transparent).
/// </summary>
public sealed class RenderObjectsPass : RenderPass
{
    private readonly ShaderTagId[] _tags;
    private readonly string[] _tagNames;

    public RenderObjectsPass(string profilerTag, RenderPassEvent renderPassEvent, string[] shaderTags, RenderQueueType renderQueueType, int layerMask,
        RenderObjectsCameraSettings? cameraSettings = null)
    {
        ArgumentNullException.ThrowIfNull(shaderTags);
        if (shaderTags.Length is 0 or > DrawingSettings.MaxTags)
        {
            throw new ArgumentException($"A render-objects pass selects 1 to {DrawingSettings.MaxTags} shader tags.", nameof(shaderTags));
        }

        ProfilingSampler = new ProfilingSampler(profilerTag);
        RenderPassEvent = renderPassEvent;
        _tagNames = [.. shaderTags];
        _tags = [.. shaderTags.Select(t => new ShaderTagId(t))];
        RenderQueueType = renderQueueType;
        Filtering = new FilteringSettings(renderQueueType == RenderQueueType.Opaque ? RenderQueueRange.Opaque : RenderQueueRange.Transparent, layerMask);
        CameraSettings = cameraSettings ?? new RenderObjectsCameraSettings();
    }

    public IReadOnlyList<string> ShaderTags => _tagNames;

    public RenderQueueType RenderQueueType { get; }

    public FilteringSettings Filtering { get; set; }

    public RenderObjectsCameraSettings CameraSettings { get; }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var drawing = new DrawingSettings(_tags[0], RenderQueueType == RenderQueueType.Opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent);
        for (var i = 1; i < _tags.Length; i++)
        {
            drawing.SetShaderPassName(i, _tags[i]);
        }

        var camera = renderingData.CameraData;
        var overridden = CameraSettings.OverrideCamera && !camera.Camera.Orthographic;
        if (overridden)
        {
            var c = camera.Camera;
            var projection = Perspective(CameraSettings.CameraFieldOfView, c.Aspect, c.NearClipPlane, c.FarClipPlane);
            var view = camera.ViewMatrix * Matrix4x4.CreateTranslation(new Vector3(CameraSettings.Offset.X, CameraSettings.Offset.Y, CameraSettings.Offset.Z));
            CameraGlobals.SetMatrices(view, projection);
        }

        context.DrawRenderers(renderingData.CullResults, drawing, Filtering);
        if (overridden && CameraSettings.RestoreCamera)
        {
            CameraGlobals.SetMatrices(camera.ViewMatrix, camera.ProjectionMatrix);
        }
    }

    /// <summary>A projection as the engine's cameras make it (looking along +Z, clip depth -1 to 1).</summary>
    internal static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        var scale = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            scale / aspect, 0, 0, 0,
            0, scale, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }
}
