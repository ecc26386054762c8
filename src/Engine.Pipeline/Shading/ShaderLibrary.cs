/*
 * Builds shaders from JSON descriptions and keeps them, along with GLSL include text, in static
 * dictionaries keyed by exact, case-sensitive name. Register walks an assembly's embedded
 * resources, stores the includes and passes each description to Load, which parses it, fetches its
 * sources through a callback and stores the result. The lookups by name first call EnsurePlatform,
 * so this assembly's own shaders are registered on the first lookup rather than at start-up. A
 * name stored twice keeps the later entry.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Pipeline.Shading;

/// <summary>
/// The shaders an app can find by name. An assembly registers its embedded "*.shader.json" descriptions (and the
/// GLSL they name) and its "*.glsl" files as includes under a prefix ("Pipeline/Core.glsl"). A description:
/// <code>
/// { "name": "Map/Ground", "properties": { "_Color": [1, 1, 1, 1], "_BaseMap": "white", "_Scale": 1 },
///   "subShaders": [ { "lod": 300, "queue": "Geometry", "passes": [
///     { "name": "Forward", "lightMode": "Forward", "source": "ground.glsl", "keywords": ["_FOG"],
///       "zWrite": true, "zTest": "LEqual", "cull": "Back", "blend": ["SrcAlpha", "OneMinusSrcAlpha"],
///       "blendOp": "Add", "colorMask": "RGBA" } ] } ] }
/// </code>
/// and for compute shaders <c>{ "name": "...", "compute": "file.glsl", "kernels": ["CSMain"], "keywords": [] }</c>.
/// </summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from s_shaders, so a compute shader and a drawing shader may share a name without
    /// replacing each other.
    /// </summary>
    private static readonly Dictionary<string, ComputeShader> s_computes = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by prefix and file name, as in "Pipeline/Core.glsl".
    /// </summary>
    private static readonly Dictionary<string, string> s_includes = new(StringComparer.Ordinal);
    /// <summary>
    /// The pair is the key, so one assembly can be registered again under a second prefix; its
    /// descriptions are then loaded again and new shader objects replace the earlier ones.
    /// </summary>
    private static readonly HashSet<(Assembly, string)> s_registered = [];

    public const string PlatformPrefix = "Pipeline";

    /// <summary>Registers the shaders and includes embedded in <paramref name="assembly"/> (once per assembly and prefix).</summary>
    public static void Register(Assembly assembly, string includePrefix)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrEmpty(includePrefix);
        // Add returns false for a pair already present, which makes the call repeated by every
        // lookup cost no more than a set probe.
        if (!s_registered.Add((assembly, includePrefix)))
        {
            return;
        }

        var names = assembly.GetManifestResourceNames();
        // Includes get a loop of their own ahead of the descriptions, so they are all stored
        // whatever order the resource names come in.
        foreach (var resource in names)
        {
            if (resource.EndsWith(".glsl", StringComparison.Ordinal))
            {
                s_includes[includePrefix + "/" + FileName(resource, ".glsl")] = Read(assembly, resource);
            }
        }

        foreach (var resource in names)
        {
            if (resource.EndsWith(".shader.json", StringComparison.Ordinal))
            {
                // The resource name serves as the origin in error messages, and the callback looks
                // for the GLSL files in the same assembly as the description.
                Load(Read(assembly, resource), resource, file => Graphics.ShaderProgram.ReadResource(assembly, file));
            }
        }
    }

    /// <summary>Parses one description; its sources come from <paramref name="readSource"/> by file name. Registers and returns it.</summary>
    public static object Load(string json, string origin, Func<string, string> readSource)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(readSource);
        try
        {
            // The document is disposed on return, so whatever outlives this method must hold
            // strings, numbers or built objects and never a JsonElement.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            // A missing member throws KeyNotFoundException and a JSON null reaches the throw here;
            // the catch below turns both into the same kind of error.
            var name = root.GetProperty("name").GetString() ?? throw new FormatException("\"name\" is empty.");
            // The presence of "compute" alone decides the kind of shader; "properties" and
            // "subShaders" are then not looked at.
            if (root.TryGetProperty("compute", out var compute))
            {
                var file = compute.GetString() ?? throw new FormatException("\"compute\" names no file.");
                var kernels = Strings(root, "kernels");
                // Strings gives an empty list for an absent member, so this covers both a missing
                // "kernels" and an empty one.
                if (kernels.Count == 0)
                {
                    throw new FormatException("a compute shader lists at least one kernel under \"kernels\".");
                }

                var cs = new ComputeShader(name, readSource(file), file, kernels, Strings(root, "keywords"));
                s_computes[name] = cs;
                return cs;
            }

            var defaults = new PropertySheet();
            if (root.TryGetProperty("properties", out var properties))
            {
                foreach (var p in properties.EnumerateObject())
                {
                    SetDefault(defaults, Shader.PropertyToID(p.Name), p.Value, p.Name);
                }
            }

            var subShaders = new List<SubShader>();
            foreach (var s in root.GetProperty("subShaders").EnumerateArray())
            {
                // Levels and queues are optional: a sub-shader naming neither gets level 100 and
                // queue 2000. The sort below promises no order between equal levels, so give
                // sub-shaders distinct levels when the choice matters.
                var lod = s.TryGetProperty("lod", out var l) ? l.GetInt32() : 100;
                var queue = s.TryGetProperty("queue", out var q) ? RenderQueue.Parse(q.GetString() ?? "Geometry") : RenderQueue.Geometry;
                var passes = new List<ShaderPass>();
                foreach (var p in s.GetProperty("passes").EnumerateArray())
                {
                    var passName = p.GetProperty("name").GetString() ?? "pass";
                    var source = p.GetProperty("source").GetString() ?? throw new FormatException($"pass '{passName}' names no source.");
                    // A pass without "lightMode" is matched by its own name, so one named
                    // "Forward" gets the tag "Forward".
                    var lightMode = p.TryGetProperty("lightMode", out var lm) ? lm.GetString() ?? passName : passName;
                    // The source text is read now but compiled only when a variant is first drawn,
                    // so a missing file shows up at load and a GLSL error shows up at draw.
                    passes.Add(new ShaderPass(passName, lightMode, ReadState(p), Strings(p, "keywords"), readSource(source), source));
                }

                subShaders.Add(new SubShader(lod, queue, passes));
            }

            // Highest level first, so the first one under the cap is the best one allowed.
            subShaders.Sort((a, b) => b.Lod.CompareTo(a.Lod));
            var shader = new Shader(name, subShaders, defaults);
            // Stored only after everything has been built, so a description that throws leaves an
            // earlier shader of this name in place.
            s_shaders[name] = shader;
            return shader;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or FileNotFoundException)
        {
            // Wraps the listed failures in one type that names the description at fault, and keeps
            // the cause as the inner exception.
            throw new FormatException($"Shader description '{origin}' is not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns null for an unknown name, where Get throws.
    /// </summary>
    public static Shader? Find(string name)
    {
        EnsurePlatform();
        return s_shaders.GetValueOrDefault(name);
    }

    /// <summary>The shader named <paramref name="name"/>; throws naming what is registered when it is missing.</summary>
    public static Shader Get(string name) => Find(name)
        ?? throw new KeyNotFoundException($"No shader is registered as '{name}' (registered: {string.Join(", ", s_shaders.Keys.Order())}).");

    public static ComputeShader? FindCompute(string name)
    {
        EnsurePlatform();
        return s_computes.GetValueOrDefault(name);
    }

    /// <summary>
    /// FindCompute has already registered the platform's shaders by the time the message is built,
    /// so the sorted list of names includes them.
    /// </summary>
    public static ComputeShader GetCompute(string name) => FindCompute(name)
        ?? throw new KeyNotFoundException($"No compute shader is registered as '{name}' (registered: {string.Join(", ", s_computes.Keys.Order())}).");

    /// <summary>Adds or replaces an include file (for shaders made in code and tests).</summary>
    public static void AddInclude(string name, string source) => s_includes[name] = source;

    /// <summary>
    /// Takes the full key, prefix included, and returns null when nothing is stored under it.
    /// </summary>
    internal static string? FindInclude(string name)
    {
        EnsurePlatform();
        return s_includes.GetValueOrDefault(name);
    }

    /// <summary>
    /// Called on each lookup rather than once from a static constructor, so that the platform's
    /// shaders come back after Reset.
    /// </summary>
    private static void EnsurePlatform() => Register(typeof(ShaderLibrary).Assembly, PlatformPrefix);

    /// <summary>
    /// Clearing s_registered matters as much as the rest: with its pairs left in, Register would
    /// return early and the shaders would stay missing.
    /// </summary>
    internal static void Reset()
    {
        s_shaders.Clear();
        s_computes.Clear();
        s_includes.Clear();
        s_registered.Clear();
    }

    /// <summary>
    /// Starts from the opaque state and overrides just the parts the pass mentions. Each "with"
    /// makes a copy, so RenderState.Opaque itself is not changed.
    /// </summary>
    private static RenderState ReadState(JsonElement p)
    {
        var state = RenderState.Opaque;
        if (p.TryGetProperty("zWrite", out var zw))
        {
            state = state with { DepthWrite = zw.GetBoolean() };
        }

        if (p.TryGetProperty("zTest", out var zt))
        {
            state = state with { DepthTest = Enum.Parse<CompareFunction>(zt.GetString() ?? "LessEqual", ignoreCase: true) };
        }

        if (p.TryGetProperty("cull", out var cull))
        {
            state = state with { Cull = Enum.Parse<CullMode>(cull.GetString() ?? "Back", ignoreCase: true) };
        }

        // A "blend" that is not an array is passed over, which leaves blending as the opaque state
        // has it.
        if (p.TryGetProperty("blend", out var blend) && blend.ValueKind == JsonValueKind.Array)
        {
            var f = blend.EnumerateArray().Select(b => Enum.Parse<BlendFactor>(b.GetString() ?? "One", ignoreCase: true)).ToArray();
            if (f.Length is not (2 or 4))
            {
                throw new FormatException("\"blend\" takes two factors (colour and alpha alike) or four.");
            }

            // Four factors are read as source colour, destination colour, source alpha,
            // destination alpha. With two, ["SrcAlpha", "OneMinusSrcAlpha"] gives SrcAlpha to both
            // sources and OneMinusSrcAlpha to both destinations.
            state = state with
            {
                Blend = true,
                SourceColor = f[0],
                DestinationColor = f[1],
                SourceAlpha = f.Length == 4 ? f[2] : f[0],
                DestinationAlpha = f.Length == 4 ? f[3] : f[1],
            };
        }

        if (p.TryGetProperty("blendOp", out var op))
        {
            // Naming an operation turns blending on even without "blend"; the factors are then
            // those of the opaque state.
            state = state with { Blend = true, BlendOperation = Enum.Parse<BlendOp>(op.GetString() ?? "Add", ignoreCase: true) };
        }

        if (p.TryGetProperty("colorMask", out var mask))
        {
            var text = mask.GetString() ?? "RGBA";
            var m = ColorWriteMask.None;
            // Letters add up in any order and must be upper case: "RG" gives Red | Green, while
            // "0" adds nothing.
            foreach (var c in text)
            {
                m |= c switch
                {
                    'R' => ColorWriteMask.Red,
                    'G' => ColorWriteMask.Green,
                    'B' => ColorWriteMask.Blue,
                    'A' => ColorWriteMask.Alpha,
                    '0' => ColorWriteMask.None,
                    _ => throw new FormatException($"\"colorMask\" '{text}' uses letters R, G, B, A (or 0 for none)."),
                };
            }

            state = state with { ColorMask = m };
        }

        return state;
    }

    /// <summary>
    /// The JSON kind picks the property's type: 1 sets a float, "white" a default texture and [1,
    /// 1, 1, 1] a vector.
    /// </summary>
    private static void SetDefault(PropertySheet sheet, int id, JsonElement value, string name)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                sheet.SetFloat(id, value.GetSingle());
                break;
            case JsonValueKind.String:
                sheet.SetTexture(id, Enum.Parse<DefaultTexture>(value.GetString() ?? "white", ignoreCase: true));
                break;
            case JsonValueKind.Array:
                var f = value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                // Missing components become 0 and those past the fourth are ignored, so [1, 0.5]
                // is stored as (1, 0.5, 0, 0).
                sheet.SetVector(id, new Vector4(
                    f.Length > 0 ? f[0] : 0,
                    f.Length > 1 ? f[1] : 0,
                    f.Length > 2 ? f[2] : 0,
                    f.Length > 3 ? f[3] : 0));
                break;
            default:
                throw new FormatException($"property '{name}' has a value that is not a number, a texture name or a vector.");
        }
    }

    /// <summary>
    /// An absent member gives an empty list, so callers need no null check. A member that is not an
    /// array throws InvalidOperationException, which Load reports as an invalid description.
    /// </summary>
    private static List<string> Strings(JsonElement element, string property)
    {
        var list = new List<string>();
        if (element.TryGetProperty(property, out var array))
        {
            foreach (var item in array.EnumerateArray())
            {
                list.Add(item.GetString() ?? string.Empty);
            }
        }

        return list;
    }

    /// <summary>
    /// Resource names join folders and file with dots, so the file is what follows the last dot
    /// before the extension: "App.Shaders.Core.glsl" becomes "Core.glsl". A dot within the file
    /// name cuts it too, and "fog.common.glsl" becomes "common.glsl".
    /// </summary>
    private static string FileName(string resource, string extension)
    {
        var stem = resource[..^extension.Length];
        var dot = stem.LastIndexOf('.');
        return (dot >= 0 ? stem[(dot + 1)..] : stem) + extension;
    }

    /// <summary>
    /// The name must come from the assembly's own list of resources, as it does in Register; that
    /// is why the stream is taken as not null.
    /// </summary>
    private static string Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
