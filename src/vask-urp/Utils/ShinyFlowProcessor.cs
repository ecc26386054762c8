/*
 * Copies the world-space box of one renderer into two vectors of a shared material, on enabling
 * and again in each LateUpdate while a material is held. OnEnable calls GetDestBounds first for
 * its side effect: it fills the renderer field from which the material is then read. Because the
 * material is shared, other renderers using it see the same two corners.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;

namespace Sorvane.VaskUrp.Utils;

/// <summary>
/// Keeps its renderer's shared material told of the renderer's world-space box ("_MinPoint", "_MaxPoint") every
/// frame, so a shader can sweep a highlight from one end of the object to the other.
/// </summary>
public sealed class ShinyFlowProcessor : MonoBehaviour
{
    private static readonly int msr_minPointID = Shader.PropertyToID("_MinPoint");
    private static readonly int msr_maxPointID = Shader.PropertyToID("_MaxPoint");

    public Material? m_targetMaterial;
    public MeshRenderer? m_targetMeshRenderer;
    public MeshRenderer? m_targetSkinnedMeshRenderer;

    public Material? GetDestMaterial() => m_targetMaterial;

    protected override void OnEnable()
    {
        GetDestBounds(out _);
        m_targetMaterial = m_targetMeshRenderer?.SharedMaterial ?? m_targetSkinnedMeshRenderer?.SharedMaterial;
        if (m_targetMaterial is not null)
        {
            RefereshMaterial();
        }
    }

    protected override void LateUpdate()
    {
        if (m_targetMaterial is not null)
        {
            RefereshMaterial();
        }
    }

    public void RefereshMaterial()
    {
        GetDestBounds(out var bounds);
        // The box goes out as opposite corners: centre (1, 2, 3) with extents (0.5, 1, 1) gives
        // (0.5, 1, 2) here and (1.5, 3, 4) below.
        m_targetMaterial?.SetVector(msr_minPointID, new Vector4(bounds.Center - bounds.Extents, 0));
        m_targetMaterial?.SetVector(msr_maxPointID, new Vector4(bounds.Center + bounds.Extents, 0));
    }

    public bool GetDestBounds(out Bounds bounds)
    {
        // The component lookup runs only while both fields are null, so a renderer assigned
        // beforehand is kept and a found one is reused.
        if (m_targetMeshRenderer is null && m_targetSkinnedMeshRenderer is null)
        {
            m_targetMeshRenderer = GetComponent<MeshRenderer>();
            m_targetSkinnedMeshRenderer = null;
        }

        var renderer = m_targetMeshRenderer ?? m_targetSkinnedMeshRenderer;
        if (renderer is null || !renderer)
        {
            bounds = default;
            return false;
        }

        bounds = renderer.Bounds;
        return true;
    }
}
