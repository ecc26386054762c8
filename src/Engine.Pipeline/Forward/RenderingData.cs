using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Engine.Rendering;

namespace Engine.Pipeline.Forward;

/// <summary>What the renderer knows of the camera it is drawing.</summary>
public sealed class CameraData
{
    public Camera Camera { get; internal set; } = null!;

    public PipelineCamera Settings { get; internal set; } = null!;

    public CameraType CameraType { get; internal set; }

    public ForwardRenderer Renderer { get; internal set; } = null!;

    public bool RequiresDepthTexture { get; internal set; }

    public bool RequiresOpaqueTexture { get; internal set; }

    public bool PostProcessEnabled { get; internal set; }

    public bool IsHdrEnabled { get; internal set; }

    /// <summary>The fraction of the camera's pixel size it renders at (1 for cameras other than game cameras).</summary>
    public float RenderScale { get; internal set; } = 1f;

    /// <summary>The camera's colour target: its scaled size and format, one sample, depth bits of the depth target.</summary>
    public RenderTextureDescriptor CameraTargetDescriptor { get; internal set; }

    /// <summary>The camera's own size in pixels, before the render scale.</summary>
    public (int Width, int Height) PixelSize { get; internal set; }

    public RenderTexture? TargetTexture { get; internal set; }

    public Vector3 WorldSpaceCameraPos { get; internal set; }

    public Matrix4x4 ViewMatrix { get; internal set; }

    public Matrix4x4 ProjectionMatrix { get; internal set; }

    public Matrix4x4 GetViewMatrix() => ViewMatrix;

    public Matrix4x4 GetProjectionMatrix() => ProjectionMatrix;

    public bool IsGameCamera => CameraType == CameraType.Game;

    public bool IsSceneViewCamera => CameraType == CameraType.SceneView;

    public bool IsPreviewCamera => CameraType == CameraType.Preview;
}

/// <summary>The visible mesh renderers of one camera.</summary>
public sealed class CullingResults
{
    internal List<MeshRenderer> Visible { get; } = [];

    public IReadOnlyList<MeshRenderer> VisibleRenderers => Visible;
}

/// <summary>Everything a pass gets about the camera being drawn; one object reused for every camera.</summary>
public sealed class RenderingData
{
    public CameraData CameraData { get; } = new();

    public CullingResults CullResults { get; } = new();

    /// <summary>The pipeline asset drawing this frame.</summary>
    public ForwardPipelineAsset Asset { get; internal set; } = null!;
}

/// <summary>A range of render queues, both ends included.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static RenderQueueRange All { get; } = new(0, 5000);

    public static RenderQueueRange Opaque { get; } = new(0, RenderQueue.GeometryLast);

    public static RenderQueueRange Transparent { get; } = new(RenderQueue.GeometryLast + 1, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

/// <summary>Which visible renderers a draw takes: by queue, layer and rendering layer.</summary>
public readonly record struct FilteringSettings(RenderQueueRange RenderQueueRange, int LayerMask = -1, uint RenderingLayerMask = uint.MaxValue)
{
    public bool ExcludeMotionVectorObjects { get; init; }

    public static FilteringSettings All { get; } = new(RenderQueueRange.All);

    public bool Accepts(MeshRenderer renderer, int queue) =>
        RenderQueueRange.Contains(queue)
        && (LayerMask & (1 << (renderer.GameObject.Layer & 31))) != 0
        && (renderer.RenderingLayerMask & RenderingLayerMask) != 0;
}

/// <summary>How visible renderers are ordered for a draw.</summary>
public enum SortingCriteria
{
    None,

    /// <summary>By queue, then front to back.</summary>
    CommonOpaque,

    /// <summary>By queue, then back to front.</summary>
    CommonTransparent,
}

/// <summary>Which passes of the renderers' shaders a draw runs (by tag, in this order) and how it sorts them.</summary>
public struct DrawingSettings
{
    public const int MaxTags = 8;

    private ShaderTagId _t0;
    private ShaderTagId _t1;
    private ShaderTagId _t2;
    private ShaderTagId _t3;
    private ShaderTagId _t4;
    private ShaderTagId _t5;
    private ShaderTagId _t6;
    private ShaderTagId _t7;

    public DrawingSettings(ShaderTagId tag, SortingCriteria sorting)
    {
        _t0 = tag;
        TagCount = 1;
        Sorting = sorting;
    }

    public int TagCount { get; private set; }

    public SortingCriteria Sorting { get; set; }

    /// <summary>Draws every renderer with this material's pass instead of its own (null: their own).</summary>
    public Material? OverrideMaterial { get; set; }

    public int OverrideMaterialPassIndex { get; set; }

    public bool EnableInstancing { get; set; }

    public void SetShaderPassName(int index, ShaderTagId tag)
    {
        if ((uint)index >= MaxTags)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A draw selects at most {MaxTags} pass tags.");
        }

        switch (index)
        {
            case 0: _t0 = tag; break;
            case 1: _t1 = tag; break;
            case 2: _t2 = tag; break;
            case 3: _t3 = tag; break;
            case 4: _t4 = tag; break;
            case 5: _t5 = tag; break;
            case 6: _t6 = tag; break;
            default: _t7 = tag; break;
        }

        TagCount = Math.Max(TagCount, index + 1);
    }

    public readonly ShaderTagId GetShaderPassName(int index) => index switch
    {
        0 => _t0,
        1 => _t1,
        2 => _t2,
        3 => _t3,
        4 => _t4,
        5 => _t5,
        6 => _t6,
        _ => _t7,
    };
}
