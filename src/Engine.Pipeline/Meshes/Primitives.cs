using System.Numerics;

namespace Engine.Pipeline.Meshes;

/// <summary>
/// Simple meshes made in code: quads, boxes, planes, spheres, cylinders and cones, with normals, tangents and
/// texture coordinates (v = 0 at the top). Front faces wind clockwise seen from the front (the engine's space is
/// left-handed), so the cross product of a triangle's first two edges points out of it.
/// </summary>
public static class Primitives
{
    /// <summary>A unit quad in the XY plane facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad(string name = "Quad")
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 1, 1);
        return b.Build(name);
    }

    /// <summary>A box of the given size centred on the origin (a unit cube by default).</summary>
    public static Mesh Cube(Vector3? size = null, string name = "Cube")
    {
        var s = size ?? Vector3.One;
        var b = new Builder();
        b.Face(new Vector3(s.X / 2, 0, 0), Vector3.UnitX, Vector3.UnitY, s.Z, s.Y);
        b.Face(new Vector3(-s.X / 2, 0, 0), -Vector3.UnitX, Vector3.UnitY, s.Z, s.Y);
        b.Face(new Vector3(0, s.Y / 2, 0), Vector3.UnitY, Vector3.UnitZ, s.X, s.Z);
        b.Face(new Vector3(0, -s.Y / 2, 0), -Vector3.UnitY, -Vector3.UnitZ, s.X, s.Z);
        b.Face(new Vector3(0, 0, s.Z / 2), Vector3.UnitZ, Vector3.UnitY, s.X, s.Y);
        b.Face(new Vector3(0, 0, -s.Z / 2), -Vector3.UnitZ, Vector3.UnitY, s.X, s.Y);
        return b.Build(name);
    }

    /// <summary>A horizontal square facing up, centred on the origin, cut into <paramref name="divisions"/> squares a side.</summary>
    public static Mesh Plane(float size = 10f, int divisions = 1, string name = "Plane")
    {
        if (divisions < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(divisions), divisions, "A plane has at least one division.");
        }

        var b = new Builder();
        var step = size / divisions;
        for (var z = 0; z < divisions; z++)
        {
            for (var x = 0; x < divisions; x++)
            {
                var centre = new Vector3(-size / 2 + ((x + 0.5f) * step), 0, -size / 2 + ((z + 0.5f) * step));
                b.Face(centre, Vector3.UnitY, Vector3.UnitZ, step, step, new Vector4(x / (float)divisions, 1 - ((z + 1) / (float)divisions), 1f / divisions, 1f / divisions));
            }
        }

        return b.Build(name);
    }

    /// <summary>A sphere of <paramref name="radius"/> made of latitude rings.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var v = r / (float)rings;
            var phi = v * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var u = s / (float)segments;
                var theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector4(-MathF.Sin(theta), 0, MathF.Cos(theta), 1), new Vector2(u, v));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * (segments + 1)) + s;
                var c = a + segments + 1;
                b.Triangle(a, a + 1, c);
                b.Triangle(a + 1, c + 1, c);
            }
        }

        return b.Build(name);
    }

    /// <summary>An upright cylinder (or a cone when <paramref name="topRadius"/> is 0) standing on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, float? topRadius = null, string name = "Cylinder")
    {
        var top = topRadius ?? radius;
        var b = new Builder();
        var slope = (radius - top) / height;
        for (var s = 0; s <= segments; s++)
        {
            var u = s / (float)segments;
            var theta = u * MathF.Tau;
            var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            var t = new Vector4(-MathF.Sin(theta), 0, MathF.Cos(theta), 1);
            b.Vertex(dir * radius, n, t, new Vector2(u, 1));
            b.Vertex((dir * top) + new Vector3(0, height, 0), n, t, new Vector2(u, 0));
        }

        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            b.Triangle(i, i + 3, i + 2);
            b.Triangle(i, i + 1, i + 3);
        }

        b.Cap(Vector3.Zero, -Vector3.UnitY, radius, segments);
        if (top > 0)
        {
            b.Cap(new Vector3(0, height, 0), Vector3.UnitY, top, segments);
        }

        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles, then makes a mesh of one sub-mesh.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector4> _tangents = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _indices = [];

        public int Vertex(Vector3 p, Vector3 n, Vector4 t, Vector2 uv)
        {
            _positions.Add(p);
            _normals.Add(n);
            _tangents.Add(t);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            // Keep the outward winding whatever order the caller listed the corners in.
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            var outward = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(n, outward) < 0)
            {
                (b, c) = (c, b);
            }

            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        /// <summary>A rectangle centred at <paramref name="c"/> facing <paramref name="n"/>, with <paramref name="up"/> its top.</summary>
        public void Face(Vector3 c, Vector3 n, Vector3 up, float width, float height, Vector4? uvRect = null)
        {
            var right = Vector3.Cross(n, up);
            var r = right * (width / 2);
            var u = up * (height / 2);
            var q = uvRect ?? new Vector4(0, 0, 1, 1);
            var t = new Vector4(right, 1);
            var bl = Vertex(c - r - u, n, t, new Vector2(q.X, q.Y + q.W));
            var tl = Vertex(c - r + u, n, t, new Vector2(q.X, q.Y));
            var tr = Vertex(c + r + u, n, t, new Vector2(q.X + q.Z, q.Y));
            var br = Vertex(c + r - u, n, t, new Vector2(q.X + q.Z, q.Y + q.W));
            Triangle(bl, tl, tr);
            Triangle(bl, tr, br);
        }

        public void Cap(Vector3 centre, Vector3 n, float radius, int segments)
        {
            var t = new Vector4(1, 0, 0, 1);
            var middle = Vertex(centre, n, t, new Vector2(0.5f, 0.5f));
            var first = _positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = s / (float)segments * MathF.Tau;
                var d = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                Vertex(centre + (d * radius), n, t, new Vector2(0.5f + (d.X * 0.5f), 0.5f - (d.Z * 0.5f)));
            }

            for (var s = 0; s < segments; s++)
            {
                Triangle(middle, first + s, first + s + 1);
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = [.. _positions],
                Normals = [.. _normals],
                Tangents = [.. _tangents],
                Uv = [.. _uv],
            };
            mesh.SetTriangles([.. _indices], 0);
            return mesh;
        }
    }
}
