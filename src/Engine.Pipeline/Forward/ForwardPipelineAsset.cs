namespace Engine.Pipeline.Forward;

/// <summary>How a renderer's cameras get their depth texture.</summary>
public enum DepthTextureMode
{
    /// <summary>The renderer copies the depth buffer after the opaques and the sky.</summary>
    CopyAfterOpaques,

    /// <summary>The renderer only makes the texture (cleared to far); its features fill it.</summary>
    ByFeatures,
}

/// <summary>
/// The settings of one forward renderer: the features that add passes to its cameras, the layers its opaque and
/// transparent draws take, and how its depth texture is filled. Changing the features or calling
/// <see cref="SetDirty"/> makes the renderer again: every feature is disposed and created anew.
/// </summary>
public sealed class ForwardRendererData : IDisposable
{
    private readonly List<RendererFeature> _features = [];
    private ForwardRenderer? _renderer;
    private bool _dirty = true;

    public string Name { get; set; } = "Forward Renderer";

    public IReadOnlyList<RendererFeature> RendererFeatures => _features;

    public int OpaqueLayerMask { get; set; } = -1;

    public int TransparentLayerMask { get; set; } = -1;

    public DepthTextureMode DepthTextureMode { get; set; } = DepthTextureMode.CopyAfterOpaques;

    /// <summary>32 for float depth, 24 for depth with stencil.</summary>
    public int DepthBufferBits { get; set; } = 24;

    public void AddFeature(RendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (_features.Contains(feature))
        {
            throw new InvalidOperationException($"Feature '{feature.Name}' is already in renderer '{Name}'.");
        }

        feature.Owner = this;
        _features.Add(feature);
        SetDirty();
    }

    public bool RemoveFeature(RendererFeature feature)
    {
        if (!_features.Remove(feature))
        {
            return false;
        }

        feature.Owner = null;
        // It leaves now; the renderer made again without it must not dispose it a second time.
        if (_renderer is not null)
        {
            feature.Dispose();
        }

        SetDirty();
        return true;
    }

    /// <summary>The settings changed: the renderer is made again (features disposed, then created) before its next camera.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>The renderer, made (and its features created) when missing or dirty.</summary>
    public ForwardRenderer Renderer
    {
        get
        {
            if (_dirty || _renderer is null)
            {
                _renderer?.Dispose();
                _dirty = false;
                _renderer = new ForwardRenderer(this);
            }

            return _renderer;
        }
    }

    /// <summary>True once a renderer was made and not yet disposed.</summary>
    public bool HasRenderer => _renderer is not null;

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        _dirty = true;
    }
}

/// <summary>
/// The render pipeline's settings: its renderers, the render scale of game cameras, HDR, and whether cameras get
/// the depth and opaque-colour textures unless they say otherwise. <see cref="Active"/> is the one drawing.
/// </summary>
public sealed class ForwardPipelineAsset : IDisposable
{
    private float _renderScale = 1f;

    /// <summary>The asset the pipeline draws with; null draws nothing but clears the frame.</summary>
    public static ForwardPipelineAsset? Active { get; set; }

    /// <summary>The renderers cameras choose from by index.</summary>
    public List<ForwardRendererData> RendererDataList { get; } = [];

    public int DefaultRendererIndex { get; set; }

    /// <summary>Fraction of the screen size game cameras render at, 0.1 to 2.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, 0.1f, 2f);
    }

    public bool SupportsHdr { get; set; } = true;

    public bool SupportsCameraDepthTexture { get; set; }

    public bool SupportsCameraOpaqueTexture { get; set; }

    public Downsampling OpaqueDownsampling { get; set; } = Downsampling.TwoTimesBilinear;

    /// <summary>The renderer at <paramref name="index"/> (negative: the default), or null when there is none.</summary>
    public ForwardRenderer? GetRenderer(int index)
    {
        var i = index < 0 ? DefaultRendererIndex : index;
        return (uint)i < (uint)RendererDataList.Count ? RendererDataList[i]?.Renderer : null;
    }

    public void Dispose()
    {
        foreach (var data in RendererDataList)
        {
            data?.Dispose();
        }
    }

    internal static void Reset()
    {
        Active?.Dispose();
        Active = null;
    }
}
