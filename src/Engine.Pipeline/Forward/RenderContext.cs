using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;

namespace Engine.Pipeline.Forward;

/// <summary>
/// What passes draw through while a camera is drawn: command buffers and culled renderers. Work runs as it is
/// handed in (this platform draws immediately), so a pass sees the effect of its previous command buffer.
/// </summary>
public sealed class RenderContext
{
    private readonly List<DrawItem> _items = [];
    // Sorting through a cached delegate: a comparer object would be wrapped in a new delegate by every sort.
    private static readonly Comparison<DrawItem> s_opaque = new DrawItemComparer(false).Compare;
    private static readonly Comparison<DrawItem> s_transparent = new DrawItemComparer(true).Compare;

    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        CommandExecutor.Execute(cmd);
    }

    /// <summary>Nothing to do: work already ran. Kept so passes read as they would on a deferred context.</summary>
    public void Submit()
    {
    }

    /// <summary>
    /// Draws the visible renderers (and this frame's queued draws) that pass the filter, with every pass of their
    /// materials whose tag is one of the drawing settings' tags, sorted as the settings say.
    /// </summary>
    public void DrawRenderers(CullingResults cullResults, in DrawingSettings drawing, in FilteringSettings filtering)
    {
        ArgumentNullException.ThrowIfNull(cullResults);
        _items.Clear();
        var eye = CameraEye;
        foreach (var r in cullResults.Visible)
        {
            if (!r || r.Mesh is not { } mesh)
            {
                continue;
            }

            var materials = r.MaterialSpan;
            var count = Math.Min(mesh.SubMeshCount, materials.Length);
            for (var i = 0; i < count; i++)
            {
                var material = drawing.OverrideMaterial ?? materials[i];
                if (material is null || materials[i] is null || !filtering.Accepts(r, materials[i]!.RenderQueue))
                {
                    continue;
                }

                var distance = Vector3.DistanceSquared(eye, r.Bounds.Center);
                Collect(r, mesh, i, material, drawing, distance, -1, materials[i]!.RenderQueue);
            }
        }

        var queued = CollectionsMarshal.AsSpan(PipelineGraphics.Queued);
        for (var q = 0; q < queued.Length; q++)
        {
            ref readonly var d = ref queued[q];
            var queue = d.Material.RenderQueue;
            if (!filtering.RenderQueueRange.Contains(queue) || (filtering.LayerMask & (1 << (d.Layer & 31))) == 0 || (CullingMask & (1 << (d.Layer & 31))) == 0)
            {
                continue;
            }

            var at = PipelineGraphics.QueuedMatrices[d.MatrixStart].Translation;
            Collect(null, d.Mesh, d.SubMesh, drawing.OverrideMaterial ?? d.Material, drawing, Vector3.DistanceSquared(eye, at), q, queue);
        }

        if (drawing.Sorting == SortingCriteria.CommonOpaque)
        {
            _items.Sort(s_opaque);
        }
        else if (drawing.Sorting == SortingCriteria.CommonTransparent)
        {
            _items.Sort(s_transparent);
        }

        foreach (var item in _items)
        {
            if (item.Queued >= 0)
            {
                ref readonly var d = ref queued[item.Queued];
                if (d.Instanced)
                {
                    GpuDraw.DrawInstanced(d.Mesh, d.SubMesh, item.Material, item.PassIndex,
                        CollectionsMarshal.AsSpan(PipelineGraphics.QueuedMatrices).Slice(d.MatrixStart, d.Count), d.Block);
                }
                else
                {
                    var matrix = PipelineGraphics.QueuedMatrices[d.MatrixStart];
                    GpuDraw.DrawPass(d.Mesh, d.SubMesh, item.Material, item.Pass, matrix, d.Block, 1, null, 0, false);
                }

                continue;
            }

            var renderer = item.Renderer!;
            var world = renderer.Transform.LocalToWorldMatrix;
            GpuDraw.DrawPass(item.Mesh, item.SubMesh, item.Material, item.Pass, world, renderer.Block, 1, null, 0, false);
        }

        _items.Clear();
    }

    /// <summary>Where the camera being drawn stands (for sorting).</summary>
    internal Vector3 CameraEye { get; set; }

    internal int CullingMask { get; set; } = -1;

    private void Collect(MeshRenderer? renderer, Mesh mesh, int subMesh, Material material, in DrawingSettings drawing, float distance, int queued, int queue)
    {
        if (material.Shader.ActiveSubShader is not { } sub)
        {
            return;
        }

        if (drawing.OverrideMaterial is not null)
        {
            var index = drawing.OverrideMaterialPassIndex;
            if ((uint)index < (uint)sub.Passes.Count)
            {
                _items.Add(new DrawItem(renderer, mesh, subMesh, material, sub.Passes[index], index, 0, queue, distance, queued));
            }

            return;
        }

        for (var t = 0; t < drawing.TagCount; t++)
        {
            var tag = drawing.GetShaderPassName(t);
            for (var p = 0; p < sub.Passes.Count; p++)
            {
                if (sub.Passes[p].Tag == tag)
                {
                    _items.Add(new DrawItem(renderer, mesh, subMesh, material, sub.Passes[p], p, t, queue, distance, queued));
                }
            }
        }
    }

    private readonly record struct DrawItem(MeshRenderer? Renderer, Mesh Mesh, int SubMesh, Material Material, ShaderPass Pass, int PassIndex,
        int TagOrder, int Queue, float Distance, int Queued);

    private sealed class DrawItemComparer(bool backToFront) : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            var c = a.Queue.CompareTo(b.Queue);
            if (c != 0)
            {
                return c;
            }

            c = a.TagOrder.CompareTo(b.TagOrder);
            if (c != 0)
            {
                return c;
            }

            c = backToFront ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Material.InstanceId.CompareTo(b.Material.InstanceId);
        }
    }
}
