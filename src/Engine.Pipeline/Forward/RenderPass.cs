using System.Numerics;
using Engine.Pipeline.Textures;

namespace Engine.Pipeline.Forward;

/// <summary>
/// A step of a camera's frame. The renderer binds the pass's target before <see cref="Execute"/> (the camera's
/// colour and depth unless the pass configured its own in <see cref="OnCameraSetup"/> or <see cref="Configure"/>)
/// and clears it when the pass asked for a clear.
/// </summary>
public abstract class RenderPass
{
    private readonly RTHandle?[] _colours = new RTHandle?[Textures.FramebufferCache.MaxColourAttachments];

    protected RenderPass()
    {
        ProfilingSampler = new ProfilingSampler(GetType().Name);
    }

    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Names the pass in GPU timings and the pass list.</summary>
    public ProfilingSampler ProfilingSampler { get; protected set; }

    internal bool HasConfiguredTarget { get; private set; }

    internal int ColourCount { get; private set; }

    internal RTHandle? Depth { get; private set; }

    internal bool DepthOnly { get; private set; }

    internal ClearFlag Clear { get; private set; }

    internal Vector4 ClearColour { get; private set; }

    internal ReadOnlySpan<RTHandle?> Colours => _colours.AsSpan(0, ColourCount);

    /// <summary>Draw into <paramref name="colour"/> alone (and its own depth, if it has one).</summary>
    public void ConfigureTarget(RTHandle colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        _colours[0] = colour;
        ColourCount = 1;
        Depth = null;
        DepthOnly = false;
        HasConfiguredTarget = true;
    }

    public void ConfigureTarget(RTHandle colour, RTHandle? depth)
    {
        ConfigureTarget(colour);
        Depth = depth;
    }

    /// <summary>Draw into several colour targets at once (fragment outputs 0..n-1) with <paramref name="depth"/>.</summary>
    public void ConfigureTarget(ReadOnlySpan<RTHandle> colours, RTHandle? depth)
    {
        if (colours.Length == 0 || colours.Length > _colours.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(colours), colours.Length, $"A pass draws into 1 to {_colours.Length} colour targets.");
        }

        for (var i = 0; i < colours.Length; i++)
        {
            _colours[i] = colours[i];
        }

        ColourCount = colours.Length;
        Depth = depth;
        DepthOnly = false;
        HasConfiguredTarget = true;
    }

    /// <summary>Draw into a depth target only.</summary>
    public void ConfigureDepthTarget(RTHandle depth)
    {
        ColourCount = 0;
        Depth = depth;
        DepthOnly = true;
        HasConfiguredTarget = true;
    }

    public void ConfigureClear(ClearFlag clear, Vector4 colour)
    {
        Clear = clear;
        ClearColour = colour;
    }

    /// <summary>Called per camera before any pass executes; configure targets and allocate textures here.</summary>
    public virtual void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
    {
    }

    /// <summary>Called after <see cref="OnCameraSetup"/> with the camera's target description.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
    }

    public abstract void Execute(RenderContext context, RenderingData renderingData);

    /// <summary>Called per camera after every pass executed.</summary>
    public virtual void OnCameraCleanup(CommandBuffer cmd)
    {
    }

    /// <summary>Back to the camera's target with no clear, before the next camera sets the pass up.</summary>
    internal void ResetTarget()
    {
        Array.Clear(_colours);
        ColourCount = 0;
        Depth = null;
        DepthOnly = false;
        HasConfiguredTarget = false;
        Clear = ClearFlag.None;
        ClearColour = Vector4.Zero;
    }

    public override string ToString() => $"{ProfilingSampler.Name} ({(int)RenderPassEvent})";
}

/// <summary>
/// Adds passes to the cameras of a renderer. <see cref="Create"/> runs when the renderer is made and when the
/// feature's settings change (<see cref="ForwardRendererData.SetDirty"/>); then, per camera, the renderer calls
/// <see cref="AddRenderPasses"/> (enqueue here) and <see cref="SetupRenderPasses"/> (camera targets are known);
/// <see cref="Dispose"/> when the renderer goes.
/// </summary>
public abstract class RendererFeature : IDisposable
{
    private bool _active = true;

    protected RendererFeature()
    {
        Name = GetType().Name;
    }

    public string Name { get; set; }

    public bool IsActive => _active;

    /// <summary>Turns the feature on or off; an inactive feature adds nothing.</summary>
    public void SetActive(bool active)
    {
        if (_active != active)
        {
            _active = active;
            Owner?.SetDirty();
        }
    }

    internal ForwardRendererData? Owner { get; set; }

    public abstract void Create();

    public abstract void AddRenderPasses(ForwardRenderer renderer, RenderingData renderingData);

    public virtual void SetupRenderPasses(ForwardRenderer renderer, RenderingData renderingData)
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
