using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Rendering;
using Sorvane.VaskUrp.Collision;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.Instancing;

/// <summary>
/// The process-wide registry of instanced copies, grouped by mesh and material into <see cref="InstanceRenderer"/>s;
/// the environment builds it once in play and, each frame, has every group cull itself against its camera on a
/// worker job and draw.
/// </summary>
public sealed class InstanceProcessor
{
    private static readonly Dictionary<Int2Key, InstanceRenderer> ms_instanceRenderers = [];

    private readonly Plane[] m_frustumPlanes = new Plane[InstanceRenderer.FrustumPlaneCount];

    /// <summary>The groups, by (mesh instance id, material instance id).</summary>
    public static IReadOnlyDictionary<Int2Key, InstanceRenderer> InstanceRenderers => ms_instanceRenderers;

    public ReadOnlySpan<Plane> FrustumPlanes => m_frustumPlanes;

    /// <summary>
    /// Takes the copy <paramref name="instancer"/> marks into its group and destroys its object; false (the object
    /// left alone) without a mesh, a mesh renderer or a material that enables instancing, and for a copy taken before.
    /// </summary>
    public static bool AddInstancer(Instancer? instancer)
    {
        // Its object lives until the end of the frame: taking it twice would draw the copy twice.
        if (instancer is null || !instancer || instancer.IsRegistered)
        {
            return false;
        }

        var filter = instancer.GetComponentInChildren<MeshFilter>();
        if (filter?.SharedMesh is not { } mesh)
        {
            return false;
        }

        var renderer = filter.GetComponent<MeshRenderer>();
        if (renderer?.SharedMaterial is not { } material || !material.EnableInstancing)
        {
            return false;
        }

        var key = new Int2Key(mesh.InstanceId, material.InstanceId);
        if (!ms_instanceRenderers.TryGetValue(key, out var group))
        {
            group = new InstanceRenderer();
            group.ReInitialize(mesh, material);
            ms_instanceRenderers.Add(key, group);
        }

        // The placement of the object that draws the mesh (a child may sit off the marked object), matching its bounds.
        group.AddInstance(renderer.Transform.LocalToWorldMatrix, renderer.Bounds);
        instancer.IsRegistered = true;
        CoreUtility.SafeDestroy(instancer.GameObject);
        return true;
    }

    /// <summary>Builds every group from the copies collected so far.</summary>
    public static bool Build()
    {
        foreach (var group in ms_instanceRenderers.Values)
        {
            group.Build();
        }

        return true;
    }

    /// <summary>Releases every group and empties the registry.</summary>
    public static bool ClearInstanceRenderers()
    {
        foreach (var group in ms_instanceRenderers.Values)
        {
            group.Dispose();
        }

        ms_instanceRenderers.Clear();
        return true;
    }

    /// <summary>Culls every group against <paramref name="camera"/> and draws what it sees.</summary>
    public void ProcessDraw(Camera? camera)
    {
        if (camera is not null && camera)
        {
            ComputeFrustumPlanes(camera, m_frustumPlanes);
        }

        foreach (var group in ms_instanceRenderers.Values)
        {
            group.ProcessDraw(camera, m_frustumPlanes);
        }
    }

    /// <summary>The camera's six planes (left, right, bottom, top, near, far), normals pointing inside.</summary>
    public static void ComputeFrustumPlanes(Camera camera, Span<Plane> planes)
    {
        Span<Vector4> raw = stackalloc Vector4[InstanceRenderer.FrustumPlaneCount];
        Frustum.Planes(camera.WorldToCameraMatrix * camera.ProjectionMatrix, raw);
        for (var i = 0; i < raw.Length; i++)
        {
            planes[i] = new Plane(raw[i].X, raw[i].Y, raw[i].Z, raw[i].W);
        }
    }

    internal static void ResetStatics() => ClearInstanceRenderers();
}
