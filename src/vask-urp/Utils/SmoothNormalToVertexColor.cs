using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Meshes;

namespace Sorvane.VaskUrp.Utils;

/// <summary>A position quantised to 1/100000 of a unit, so vertices at one place share a key.</summary>
public readonly struct VertexKey : IEquatable<VertexKey>
{
    public const int Tolerance = 100000;

    public readonly long _x;
    public readonly long _y;
    public readonly long _z;

    public VertexKey(Vector3 position)
    {
        _x = Quantise(position.X);
        _y = Quantise(position.Y);
        _z = Quantise(position.Z);
    }

    public bool Equals(VertexKey other) => _x == other._x && _y == other._y && _z == other._z;

    public override bool Equals(object? obj) => obj is VertexKey k && Equals(k);

    public override int GetHashCode() => ((_x * 7) ^ (_y * 13) ^ (_z * 27)).GetHashCode();

    private static long Quantise(float value)
    {
        // Single-precision product, rounded to the nearest integer with ties to even; infinities become long.MinValue.
        var scaled = value * Tolerance;
        if (float.IsInfinity(scaled) || float.IsNaN(scaled))
        {
            return long.MinValue;
        }

        var rounded = MathF.Round(scaled, MidpointRounding.ToEven);
        return rounded >= 9.2233715E+18f || rounded <= -9.2233715E+18f ? long.MinValue : (long)rounded;
    }
}

/// <summary>The occurrences of one position in the triangle list: (vertex, triangle) pairs.</summary>
public sealed class VertexEntry
{
    private int _reserved = 4;
    private int _count;

    public int[] TriangleIndex = new int[4];
    public int[] VertexIndex = new int[4];

    public int Count => _count;

    public void Add(int vertIndex, int triIndex)
    {
        if (_count == _reserved)
        {
            _reserved *= 2;
            Array.Resize(ref TriangleIndex, _reserved);
            Array.Resize(ref VertexIndex, _reserved);
        }

        TriangleIndex[_count] = triIndex;
        VertexIndex[_count] = vertIndex;
        _count++;
    }
}

/// <summary>
/// Bakes, for every vertex, a normal smoothed over the faces that meet at its position into the vertex colours,
/// so outline and rim shaders can read it instead of the split normals of hard edges.
/// </summary>
public sealed class SmoothNormalToVertexColor : MonoBehaviour
{
    public Mesh? m_sourceMesh;

    /// <summary>The last copy baked when enabled (the component attaches it to nothing).</summary>
    public Mesh? BakedMesh { get; private set; }

    protected override void OnEnable()
    {
        if (m_sourceMesh is null || !m_sourceMesh)
        {
            return;
        }

        var source = m_sourceMesh;
        var mesh = new Mesh(source.Name + " (smoothed normals)")
        {
            Vertices = source.Vertices,
            Normals = source.Normals,
            Uv = source.Uv,
        };
        mesh.SetTriangles(source.GetTriangles(0), 0);
        CalculateSmoothNormalsToVertexColor(mesh, 180f, 0.5f);
        BakedMesh = mesh;
    }

    /// <summary>
    /// Writes smoothed normals into <paramref name="mesh"/>'s colours: faces at a vertex's position within
    /// <paramref name="angle"/> degrees of its own face count, weighted by area, leaving out faces smaller than
    /// <paramref name="ignoreFactor"/> of the largest among them.
    /// </summary>
    public static void CalculateSmoothNormalsToVertexColor(Mesh mesh, float angle, float ignoreFactor)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var triangles = mesh.GetTriangles(0);
        var vertices = mesh.Vertices;
        var triangleCount = triangles.Length / 3;
        var areaNormals = new Vector3[triangleCount];
        var unitNormals = new Vector3[triangleCount];
        var colours = new Vector4[vertices.Length];
        var entries = new Dictionary<VertexKey, VertexEntry>(vertices.Length);
        for (var t = 0; t < triangleCount; t++)
        {
            var a = triangles[t * 3];
            var b = triangles[(t * 3) + 1];
            var c = triangles[(t * 3) + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            areaNormals[t] = n;
            var length = n.Length();
            unitNormals[t] = length > 0.00001f ? n / length : Vector3.Zero;
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
            {
                var key = new VertexKey(vertices[v]);
                if (!entries.TryGetValue(key, out var entry))
                {
                    entry = new VertexEntry();
                    entries.Add(key, entry);
                }

                entry.Add(v, t);
            }
        }

        var theta = angle * MathF.PI / 180f;
        foreach (var entry in entries.Values)
        {
            for (var i = 0; i < entry.Count; i++)
            {
                var vi = entry.VertexIndex[i];
                var ti = entry.TriangleIndex[i];
                var largest = 0f;
                for (var j = 0; j < entry.Count; j++)
                {
                    if (Collected(entry, i, j, vi, ti, unitNormals, theta))
                    {
                        largest = MathF.Max(largest, areaNormals[entry.TriangleIndex[j]].Length());
                    }
                }

                var sum = Vector3.Zero;
                for (var j = 0; j < entry.Count; j++)
                {
                    if (!Collected(entry, i, j, vi, ti, unitNormals, theta))
                    {
                        continue;
                    }

                    var n = areaNormals[entry.TriangleIndex[j]];
                    if (n.Length() >= largest * ignoreFactor)
                    {
                        sum += n;
                    }
                }

                var len = sum.Length();
                var smooth = len > 0.00001f ? sum / len : Vector3.Zero;
                colours[vi] = new Vector4(smooth, 1f);
            }
        }

        mesh.Colors = colours;
    }

    private static bool Collected(VertexEntry entry, int i, int j, int vi, int ti, Vector3[] unitNormals, float theta)
    {
        if (entry.VertexIndex[j] == vi)
        {
            return true;
        }

        var dot = Math.Clamp(Vector3.Dot(unitNormals[ti], unitNormals[entry.TriangleIndex[j]]), -0.99999f, 0.99999f);
        return MathF.Acos(dot) <= theta;
    }
}
