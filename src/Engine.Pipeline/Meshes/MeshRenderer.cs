using Engine.Core;
using Engine.Pipeline.Shading;
using Engine.Rendering;

namespace Engine.Pipeline.Meshes;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh (material i draws
/// sub-mesh i; a missing material leaves its sub-mesh undrawn). The pipeline's cameras cull and draw the live ones.
/// </summary>
public class MeshRenderer : Renderer
{
    private static readonly List<MeshRenderer> s_live = [];

    private Material?[] _materials = [];
    private MaterialPropertyBlock? _block;
    private MeshFilter? _filter;

    /// <summary>The mesh renderers drawn now, in the order they came alive.</summary>
    public static IReadOnlyList<MeshRenderer> LiveMeshRenderers => s_live;

    /// <summary>The materials, one per sub-mesh; entries may be null.</summary>
    public Material?[] SharedMaterials
    {
        get => [.. _materials];
        set => _materials = value is null ? [] : [.. value];
    }

    internal ReadOnlySpan<Material?> MaterialSpan => _materials;

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials[0] = value;
            }
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use), so changes reach no other object.</summary>
    public Material? Material
    {
        get
        {
            if (SharedMaterial is { } shared && !OwnsFirstMaterial)
            {
                SharedMaterial = new Material(shared) { Name = shared.Name + " (Instance)" };
                OwnsFirstMaterial = true;
            }

            return SharedMaterial;
        }
    }

    private bool OwnsFirstMaterial { get; set; }

    public uint RenderingLayerMask { get; set; } = 1;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh drawn, from the object's mesh filter.</summary>
    public virtual Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.SharedMesh;

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    /// <summary>Per-object values over the materials' (copied in).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }

        _block ??= new MaterialPropertyBlock();
        _block.Clear();
        _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's per-object values into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.Clear();
        if (_block is not null)
        {
            destination.CopyFrom(_block);
        }
    }

    public bool HasPropertyBlock => _block is not null;

    internal PropertySheet? Block => _block?.Sheet;

    protected override void OnLiveChanged(bool live)
    {
        if (live)
        {
            s_live.Add(this);
        }
        else
        {
            s_live.Remove(this);
        }
    }

    protected override void OnRendererDestroyed()
    {
        if (OwnsFirstMaterial && SharedMaterial is { } own)
        {
            EngineObject.Destroy(own);
        }
    }

    internal static void Reset() => s_live.Clear();
}
