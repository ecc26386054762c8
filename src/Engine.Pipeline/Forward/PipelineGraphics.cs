using System.Numerics;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;

namespace Engine.Pipeline.Forward;

/// <summary>
/// Draws outside of renderers: meshes queued for every camera of this frame (drawn in the camera's passes that
/// select their material's pass tags, as if a renderer on <c>layer</c> held them), instanced copies, and command
/// buffers run at once.
/// </summary>
public static class PipelineGraphics
{
    /// <summary>The most copies one instanced draw takes.</summary>
    public const int MaxInstancesPerDraw = 1023;

    internal static readonly List<QueuedDraw> Queued = [];
    internal static readonly List<Matrix4x4> QueuedMatrices = [];

    /// <summary>Draws a mesh in every camera of this frame.</summary>
    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int layer = 0, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var start = QueuedMatrices.Count;
        QueuedMatrices.Add(matrix);
        Queued.Add(new QueuedDraw(mesh, subMesh, material, properties?.Sheet, layer, start, 1, false));
    }

    /// <summary>Draws up to <see cref="MaxInstancesPerDraw"/> copies of a sub-mesh in one call, in every camera of this frame.</summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int count, MaterialPropertyBlock? properties = null, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (count < 0 || count > matrices.Length || count > MaxInstancesPerDraw)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"An instanced draw takes 0 to {MaxInstancesPerDraw} copies and no more than the matrices given ({matrices.Length}).");
        }

        if (count == 0)
        {
            return;
        }

        var start = QueuedMatrices.Count;
        for (var i = 0; i < count; i++)
        {
            QueuedMatrices.Add(matrices[i]);
        }

        Queued.Add(new QueuedDraw(mesh, subMesh, material, properties?.Sheet, layer, start, count, true));
    }

    /// <summary>Runs the commands now, outside any camera (render-to-texture shots).</summary>
    public static void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        CommandExecutor.Execute(cmd);
    }

    /// <summary>Draws queued this frame (cleared when the frame's cameras are drawn).</summary>
    public static int QueuedDrawCount => Queued.Count;

    /// <summary>What the draw queued <paramref name="index"/>-th this frame draws (for tools and tests).</summary>
    public static QueuedDrawInfo GetQueuedDraw(int index)
    {
        var d = Queued[index];
        return new QueuedDrawInfo(d.Mesh, d.SubMesh, d.Material, d.Layer, d.Count, d.Instanced);
    }

    internal static void EndFrame()
    {
        Queued.Clear();
        QueuedMatrices.Clear();
    }

    /// <summary>A queued draw as tools see it: the sub-mesh, material and layer, how many copies, and whether instanced.</summary>
    public readonly record struct QueuedDrawInfo(Mesh Mesh, int SubMesh, Material Material, int Layer, int Count, bool Instanced);

    internal readonly record struct QueuedDraw(Mesh Mesh, int SubMesh, Material Material, PropertySheet? Block, int Layer, int MatrixStart, int Count, bool Instanced);
}
