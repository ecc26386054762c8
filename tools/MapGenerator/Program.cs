/*
 * Generates a small map's models and sky from formulas and basic shapes, with no random input. The
 * top-level statements choose the output folder, create its two subfolders and then call one
 * writer function per model. Each of these fills its own GlbWriter with materials, meshes and
 * nodes and saves it. The props come as single meshes, most of them joined by Merge, with their
 * colours in the vertices. The ground takes its shape from Height, and the sky images take each
 * pixel from SkyColour.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.Meshes;
using MapGenerator;

// Writes the sample map's models (binary glTF) and sky faces (PNG) under content/map: everything made here from
// simple shapes, so the content carries no third-party model.
var root = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "content", "map");
var models = Path.Combine(root, "Models");
var sky = Path.Combine(root, "Sky");
// Both folders must exist before the writers run, since creating a file does not create its
// folder. Existing folders are left as they are.
Directory.CreateDirectory(models);
Directory.CreateDirectory(sky);

WriteGround(Path.Combine(models, "ground.glb"));
WriteWater(Path.Combine(models, "water.glb"));
WriteHouse(Path.Combine(models, "house.glb"));
WriteTower(Path.Combine(models, "tower.glb"));
WriteTree(Path.Combine(models, "tree.glb"));
WriteCharacter(Path.Combine(models, "character.glb"));
WriteProp(Path.Combine(models, "rock.glb"), "rock", Rock());
WriteProp(Path.Combine(models, "bush.glb"), "bush", Bush());
WriteProp(Path.Combine(models, "grass.glb"), "grass", Grass());
WriteProp(Path.Combine(models, "flower.glb"), "flower", Flower());
WriteSky(sky, 128);
Console.WriteLine($"Map content written to {root}");
return 0;

// Climbs from the program's own folder, not the current directory, to the nearest folder holding
// the solution file. It runs only when no output folder is given, and throws once the drive's root
// has been passed.
static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository, or name the output folder.");
}

// Two products of waves give rolling ground of at most 3.4 up or down, and the bumps add the
// landmarks. At the lake's centre (14, -8) the waves give about 2.3 and the basin takes 4.5,
// leaving about -2.2, below the water level set in WriteWater.
static float Height(float x, float z)
{
    var h = (2.2f * MathF.Sin(x * 0.08f) * MathF.Cos(z * 0.07f)) + (1.2f * MathF.Sin((x * 0.19f) + 1f) * MathF.Sin(z * 0.17f));
    // A hill in the north-west and a lake basin in the south-east.
    h += 9f * Bump(x, z, -22, 22, 16);
    h -= 4.5f * Bump(x, z, 14, -8, 14);
    return h;
}

// Smooth falloff: 1 at the centre (cx, cz), 0.5 at half of r, and 0 from r outwards. The curve is
// flat at both ends, so a hill meets the ground without a crease.
static float Bump(float x, float z, float cx, float cz, float r)
{
    var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((z - cz) * (z - cz))) / r;
    var t = Math.Clamp(1 - d, 0, 1);
    return t * t * (3 - (2 * t));
}

static void WriteGround(string path)
{
    var mesh = Primitives.Plane(90, 56, "Ground");
    var v = mesh.Vertices;
    var colours = new Vector4[v.Length];
    for (var i = 0; i < v.Length; i++)
    {
        var h = Height(v[i].X, v[i].Z);
        v[i].Y = h;
        var grass = new Vector4(0.36f, 0.58f, 0.27f, 1);
        var sand = new Vector4(0.82f, 0.74f, 0.52f, 1);
        var rock = new Vector4(0.55f, 0.53f, 0.5f, 1);
        // Pure sand up to -0.9 and pure grass from -0.1, with an even mix at -0.5, which puts the
        // beach around the water level of -0.4.
        var c = Vector4.Lerp(sand, grass, Math.Clamp((h + 0.9f) / 0.8f, 0, 1));
        // Rock starts at height 5 with no share, so no edge shows, and covers fully from 8; at 6.5
        // it is half.
        colours[i] = h > 5f ? Vector4.Lerp(c, rock, Math.Clamp((h - 5f) / 3f, 0, 1)) : c;
    }

    mesh.Vertices = v;
    mesh.Colors = colours;
    // Must follow the new heights, or the hills would be lit like a flat plane.
    mesh.RecalculateNormals();
    var w = new GlbWriter();
    // White, because glTF multiplies the material's colour by the vertex colours.
    var m = w.Mesh("Ground", (mesh, w.Material("Ground", Vector4.One)));
    w.Node("terrain_01", m);
    w.Save(path);
}

static void WriteWater(string path)
{
    var mesh = Primitives.Plane(30, 24, "Water");
    var w = new GlbWriter();
    var m = w.Mesh("Water", (mesh, w.Material("Water", new Vector4(0.15f, 0.42f, 0.55f, 0.8f))));
    // Centred on the lake basin of Height; move the two together.
    w.Node("water", m, position: new Vector3(14, -0.4f, -8));
    w.Save(path);
}

static void WriteHouse(string path)
{
    var w = new GlbWriter();
    var wall = w.Material("Wall", new Vector4(0.92f, 0.86f, 0.74f, 1));
    var roof = w.Material("Roof", new Vector4(0.7f, 0.25f, 0.18f, 1));
    var door = w.Material("Door", new Vector4(0.35f, 0.22f, 0.12f, 1));
    // A parent without a mesh: the parts below are placed relative to it, with y = 0 as the
    // ground, so the house moves as one.
    var house = w.Node("house");
    w.Node("body", w.Mesh("Body", (Primitives.Cube(new Vector3(4, 3, 4)), wall)), house, new Vector3(0, 1.5f, 0));
    // The 45-degree turn lines the four-sided roof up with the square walls, whose top is at y =
    // 3.
    w.Node("roof", w.Mesh("Roof", (Primitives.Cylinder(3.2f, 2.2f, 4, 0f), roof)), house, new Vector3(0, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
    // The wall's face lies at z = -2 and the door is 0.1 thick, so its front stands 0.07 out and
    // does not flicker against the wall.
    w.Node("door", w.Mesh("Door", (Primitives.Cube(new Vector3(0.9f, 1.6f, 0.1f)), door)), house, new Vector3(0, 0.8f, -2.02f));
    w.Save(path);
}

static void WriteTower(string path)
{
    var w = new GlbWriter();
    var stone = w.Material("Wall", new Vector4(0.78f, 0.76f, 0.72f, 1));
    var roof = w.Material("Roof", new Vector4(0.28f, 0.32f, 0.55f, 1));
    var tower = w.Node("tower");
    w.Node("shaft", w.Mesh("Shaft", (Primitives.Cylinder(1.6f, 8, 16), stone)), tower);
    // Starts at the shaft's height of 8; change both together.
    w.Node("spire", w.Mesh("Spire", (Primitives.Cylinder(2.1f, 3.2f, 16, 0f), roof)), tower, new Vector3(0, 8, 0));
    w.Save(path);
}

static void WriteTree(string path)
{
    var w = new GlbWriter();
    var trunk = w.Material("Trunk", new Vector4(0.45f, 0.3f, 0.18f, 1));
    var leaves = w.Material("Leaves", new Vector4(0.2f, 0.48f, 0.22f, 1));
    var tree = w.Node("tree");
    w.Node("trunk", w.Mesh("Trunk", (Primitives.Cylinder(0.22f, 1.6f, 8), trunk)), tree);
    // The crown starts below the trunk's end at 1.6, and the next cone starts inside the crown, so
    // no gaps show.
    w.Node("crown", w.Mesh("Crown", (Primitives.Cylinder(1.3f, 2.6f, 10, 0f), leaves)), tree, new Vector3(0, 1.2f, 0));
    w.Node("top", w.Mesh("Top", (Primitives.Cylinder(0.95f, 1.9f, 10, 0f), leaves)), tree, new Vector3(0, 2.6f, 0));
    w.Save(path);
}

static void WriteCharacter(string path)
{
    var w = new GlbWriter();
    var cloth = w.Material("Cloth", new Vector4(0.85f, 0.3f, 0.25f, 1));
    var skin = w.Material("Skin", new Vector4(0.96f, 0.78f, 0.62f, 1));
    var body = w.Node("rc_avatar_body");
    w.Node("torso", w.Mesh("Torso", (Primitives.Cylinder(0.34f, 1.05f, 12, 0.22f), cloth)), body);
    // The centre is the torso's height of 1.05 plus about the head's radius of 0.27, which makes
    // the figure 1.6 tall.
    w.Node("head", w.Mesh("Head", (Primitives.Sphere(0.27f, 14, 10), skin)), body, new Vector3(0, 1.33f, 0));
    w.Save(path);
}

// A prop is one mesh of one material, coloured by its vertices, so every copy of it draws in one instanced group.
static void WriteProp(string path, string name, Mesh mesh)
{
    var w = new GlbWriter();
    // The white material leaves the vertex colours as they are. A mesh without one colour per
    // vertex would come out plain white.
    w.Node(name, w.Mesh(name, (mesh, w.Material("Prop", Vector4.One))));
    w.Save(path);
}

static Mesh Rock()
{
    var mesh = Primitives.Sphere(0.5f, 7, 5, "Rock");
    var v = mesh.Vertices;
    for (var i = 0; i < v.Length; i++)
    {
        // A lumpy, flattened stone: each vertex pushed out by a fixed pattern of its direction.
        var d = v[i];
        // The factor stays between 0.7 and 1.3. It depends only on position, so vertices sharing a
        // point move together and the surface does not tear.
        var bump = 1 + (0.18f * MathF.Sin((d.X * 9) + (d.Z * 5))) + (0.12f * MathF.Cos(d.Y * 11));
        // The lower limit of -0.05 cuts the underside flat, so the stone sits on the ground.
        v[i] = new Vector3(d.X * bump, MathF.Max(d.Y * bump * 0.6f, -0.05f), d.Z * bump * 0.85f);
    }

    mesh.Vertices = v;
    mesh.RecalculateNormals();
    return Coloured(mesh, new Vector4(0.56f, 0.55f, 0.53f, 1));
}

// Matrices apply from left to right: the sphere is flattened about its own centre, then lifted. In
// the other order the lift would shrink too, from 0.3 to 0.24.
static Mesh Bush() => Merge("Bush",
    (Primitives.Sphere(0.45f, 9, 6), new Vector4(0.22f, 0.45f, 0.2f, 1), Matrix4x4.CreateScale(1, 0.8f, 1) * Matrix4x4.CreateTranslation(0, 0.3f, 0)),
    (Primitives.Sphere(0.32f, 8, 5), new Vector4(0.27f, 0.52f, 0.23f, 1), Matrix4x4.CreateTranslation(0.3f, 0.35f, 0.15f)),
    (Primitives.Sphere(0.3f, 8, 5), new Vector4(0.25f, 0.5f, 0.22f, 1), Matrix4x4.CreateTranslation(-0.25f, 0.3f, -0.2f)));

static Mesh Grass()
{
    var blade = new Vector4(0.38f, 0.62f, 0.26f, 1);
    var parts = new List<(Mesh, Vector4, Matrix4x4)>();
    for (var i = 0; i < 5; i++)
    {
        // Five steps of 1.3 radians end at 5.2, short of a full turn, so each blade gets its own
        // direction.
        var a = i * 1.3f;
        var lean = Matrix4x4.CreateRotationZ(0.25f * MathF.Cos(a)) * Matrix4x4.CreateRotationX(0.25f * MathF.Sin(a));
        // Heights repeat as 0.45, 0.55, 0.65, and the tint runs from 0.9 to 1.1 of the base red
        // and green. The blade leans about its foot first and is then moved 0.08 out from the
        // middle.
        parts.Add((Primitives.Cylinder(0.04f, 0.45f + (0.1f * (i % 3)), 4, 0f), new Vector4(blade.X * (0.9f + (0.05f * i)), blade.Y * (0.9f + (0.05f * i)), blade.Z, 1),
            lean * Matrix4x4.CreateTranslation(0.08f * MathF.Cos(a), 0, 0.08f * MathF.Sin(a))));
    }

    return Merge("Grass", [.. parts]);
}

// The flattened head sits on the end of the 0.42 stem and reaches about 0.49; the small centre
// reaches 0.52, so it shows on top.
static Mesh Flower() => Merge("Flower",
    (Primitives.Cylinder(0.025f, 0.42f, 5), new Vector4(0.3f, 0.55f, 0.25f, 1), Matrix4x4.Identity),
    (Primitives.Sphere(0.09f, 8, 5), new Vector4(0.95f, 0.78f, 0.25f, 1), Matrix4x4.CreateScale(1, 0.6f, 1) * Matrix4x4.CreateTranslation(0, 0.44f, 0)),
    (Primitives.Sphere(0.05f, 6, 4), new Vector4(0.85f, 0.35f, 0.3f, 1), Matrix4x4.CreateTranslation(0, 0.47f, 0)));

// Changes the given mesh and returns the same object.
static Mesh Coloured(Mesh mesh, Vector4 colour)
{
    mesh.Colors = [.. Enumerable.Repeat(colour, mesh.VertexCount)];
    return mesh;
}

static Mesh Merge(string name, params (Mesh Mesh, Vector4 Colour, Matrix4x4 Place)[] parts)
{
    var vertices = new List<Vector3>();
    var normals = new List<Vector3>();
    var colours = new List<Vector4>();
    var indices = new List<int>();
    foreach (var (mesh, colour, place) in parts)
    {
        // Taken before this part's vertices are added, because its indices count from its own
        // zero: after a first part of 10 vertices, index 0 of the second becomes 10.
        var start = vertices.Count;
        vertices.AddRange(mesh.Vertices.Select(v => Vector3.Transform(v, place)));
        // Normals ignore the offset of the placement, and are brought back to length 1 because a
        // scale changes it.
        normals.AddRange(mesh.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, place))));
        colours.AddRange(Enumerable.Repeat(colour, mesh.VertexCount));
        indices.AddRange(mesh.Triangles.Select(i => i + start));
    }

    var merged = new Mesh(name) { Vertices = [.. vertices], Normals = [.. normals], Colors = [.. colours] };
    merged.SetTriangles([.. indices], 0);
    return merged;
}

static void WriteSky(string folder, int size)
{
    // One sun direction serves all six faces, so its glow runs on across their edges.
    var sun = Vector3.Normalize(new Vector3(0.45f, 0.32f, 0.84f));
    // The order must match the face numbers in the switch below.
    string[] names = ["px", "nx", "py", "ny", "pz", "nz"];
    for (var face = 0; face < 6; face++)
    {
        var pixels = new byte[size * size * 4];
        for (var j = 0; j < size; j++)
        {
            for (var i = 0; i < size; i++)
            {
                // Maps texel centres into -1 to 1: at size 128 the first is about -0.992 and the
                // last 0.992.
                var sc = ((i + 0.5f) / size * 2) - 1;
                var tc = ((j + 0.5f) / size * 2) - 1;
                // The direction a texel of a face stands for, as cube-map sampling reads faces (rows from the top).
                var d = face switch
                {
                    0 => new Vector3(1, -tc, -sc),
                    1 => new Vector3(-1, -tc, sc),
                    2 => new Vector3(sc, 1, tc),
                    3 => new Vector3(sc, -1, -tc),
                    4 => new Vector3(sc, -tc, 1),
                    _ => new Vector3(-sc, -tc, -1),
                };
                var c = SkyColour(Vector3.Normalize(d), sun);
                var o = ((j * size) + i) * 4;
                // The glow can lift a channel above 1, so the value is limited before the cast to
                // a byte.
                pixels[o] = (byte)Math.Clamp(c.X * 255, 0, 255);
                pixels[o + 1] = (byte)Math.Clamp(c.Y * 255, 0, 255);
                pixels[o + 2] = (byte)Math.Clamp(c.Z * 255, 0, 255);
                pixels[o + 3] = 255;
            }
        }

        new Image(size, size, pixels).SavePng(Path.Combine(folder, names[face] + ".png"));
    }
}

// Expects d and sun at length 1, since the dot product is used as the cosine of the angle between
// them.
static Vector3 SkyColour(Vector3 d, Vector3 sun)
{
    var horizon = new Vector3(0.78f, 0.85f, 0.93f);
    var zenith = new Vector3(0.22f, 0.44f, 0.82f);
    var ground = new Vector3(0.42f, 0.47f, 0.5f);
    var e = d.Y;
    // Both branches start from the horizon colour at e = 0, so no line shows there. Upwards the
    // blue comes quickly, 47% at e = 0.25; downwards the ground colour is complete at -0.25.
    var c = e >= 0 ? Vector3.Lerp(horizon, zenith, MathF.Pow(e, 0.55f)) : Vector3.Lerp(horizon, ground, MathF.Min(1, -e * 4));
    // Without the lower limit of 0, the even power below would light a second glow opposite the
    // sun.
    var s = MathF.Max(Vector3.Dot(d, sun), 0);
    c += new Vector3(1f, 0.85f, 0.6f) * (MathF.Pow(s, 48) * 0.45f);
    // A cosine of 0.9993 is about 2.1 degrees, the radius of the sun's disc.
    if (s > 0.9993f)
    {
        c = new Vector3(1.0f, 0.97f, 0.88f);
    }

    // Soft bands of cloud above the horizon.
    if (e > 0.02f)
    {
        var u = MathF.Atan2(d.X, d.Z);
        // The factors on u must stay whole numbers, so that the pattern meets itself where the
        // angle jumps from pi to -pi.
        var band = MathF.Sin((u * 7) + MathF.Sin(u * 3) * 2) * MathF.Sin(e * 18);
        // Only the part of the band above 0.35 becomes cloud, and it thins out to nothing at e =
        // 0.625. Near the 0.02 limit the band barely reaches 0.35, so the clouds begin without an
        // edge.
        var cloud = Math.Clamp((band - 0.35f) * 1.6f, 0, 1) * Math.Clamp(1 - (e * 1.6f), 0, 1);
        c = Vector3.Lerp(c, new Vector3(0.97f, 0.97f, 0.98f), cloud * 0.7f);
    }

    return c;
}
