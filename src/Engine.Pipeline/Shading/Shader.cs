using System.Numerics;
using Engine.Assets;

namespace Engine.Pipeline.Shading;

/// <summary>
/// A shader: sub-shaders by level of detail, each a list of named passes (GLSL 450 with keyword variants and a
/// render state), and default values for properties no material sets. Shaders are described by
/// "*.shader.json" files embedded beside their GLSL and found by name (<see cref="Find"/>) once their assembly is
/// registered with <see cref="ShaderLibrary"/>.
/// Also holds the global shader state: property ids, global values and keywords, the global level of detail.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [];

    private int _maximumLod = int.MaxValue;

    internal Shader(string name, IReadOnlyList<SubShader> subShaders, PropertySheet defaults)
    {
        Name = name;
        SubShaders = subShaders;
        Defaults = defaults;
        foreach (var s in subShaders)
        {
            s.Shader = this;
        }
    }

    /// <summary>Highest sub-shader level first.</summary>
    public IReadOnlyList<SubShader> SubShaders { get; }

    /// <summary>Values used for properties that neither the draw, the material nor the globals set.</summary>
    public PropertySheet Defaults { get; }

    /// <summary>This shader's own cap on the level of detail (the global one applies as well).</summary>
    public int MaximumLod
    {
        get => _maximumLod;
        set => _maximumLod = value;
    }

    /// <summary>
    /// The sub-shader drawn now: the first whose level is at most both caps; null when none is, and then the
    /// shader draws nothing.
    /// </summary>
    public SubShader? ActiveSubShader
    {
        get
        {
            var cap = Math.Min(_maximumLod, GlobalMaximumLod);
            // Indexed, not enumerated: this runs for every draw, and an interface's enumerator is an allocation.
            var subShaders = SubShaders;
            for (var i = 0; i < subShaders.Count; i++)
            {
                if (subShaders[i].Lod <= cap)
                {
                    return subShaders[i];
                }
            }

            return null;
        }
    }

    public bool IsSupported => ActiveSubShader is not null;

    public int PassCount => ActiveSubShader?.Passes.Count ?? 0;

    /// <summary>Index of the pass named <paramref name="name"/> in the active sub-shader, or -1.</summary>
    public int FindPass(string name) => ActiveSubShader?.FindPass(name) ?? -1;

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Find(name);

    // ---- Global state ----

    /// <summary>Cap on every shader's level of detail; the quality settings set it.</summary>
    public static int GlobalMaximumLod { get; set; } = int.MaxValue;

    /// <summary>Values every draw sees, under the draw's and the material's own.</summary>
    public static PropertySheet Globals { get; } = new();

    /// <summary>The id of a property name; the same name gives the same id for the life of the process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!s_ids.TryGetValue(name, out var id))
        {
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
        }

        return id;
    }

    public static string PropertyName(int id) => (uint)id < (uint)s_names.Count ? s_names[id] : $"#{id}";

    internal static bool TryGetId(string name, out int id) => s_ids.TryGetValue(name, out id);

    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);

    public static void SetGlobalInt(int id, int value) => Globals.SetInt(id, value);

    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(id, value);

    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);

    public static void SetGlobalColor(int id, Vector4 value) => Globals.SetVector(id, value);

    public static void SetGlobalMatrix(int id, in Matrix4x4 value) => Globals.SetMatrix(id, value);

    public static void SetGlobalTexture(int id, object? texture) => Globals.SetTexture(id, texture);

    public static void SetGlobalTexture(string name, object? texture) => Globals.SetTexture(PropertyToID(name), texture);

    public static void SetGlobalBuffer(int id, Buffers.GraphicsBuffer? buffer) => Globals.SetBuffer(id, buffer);

    public static void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values) => Globals.SetVectorArray(id, values);

    public static void SetGlobalMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => Globals.SetMatrixArray(id, values);

    public static float GetGlobalFloat(int id) => Globals.GetFloat(id);

    public static float GetGlobalFloat(string name) => Globals.GetFloat(PropertyToID(name));

    public static Vector4 GetGlobalVector(int id) => Globals.GetVector(id);

    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(PropertyToID(name));

    public static object? GetGlobalTexture(int id) => Globals.GetTexture(id);

    public static object? GetGlobalTexture(string name) => Globals.GetTexture(PropertyToID(name));

    public static void EnableKeyword(string keyword) => ShaderKeywords.EnableGlobal(keyword);

    public static void DisableKeyword(string keyword) => ShaderKeywords.DisableGlobal(keyword);

    public static void SetKeyword(string keyword, bool enabled) => ShaderKeywords.SetGlobal(ShaderKeywords.IdOf(keyword), enabled);

    public static bool IsKeywordEnabled(string keyword) => ShaderKeywords.IsGlobalEnabled(keyword);

    /// <summary>Forgets the global values, keywords and level of detail (property and keyword ids stay).</summary>
    internal static void ResetGlobals()
    {
        Globals.Clear();
        ShaderKeywords.ResetGlobalState();
        GlobalMaximumLod = int.MaxValue;
    }

    protected override void OnDestroyAsset()
    {
        foreach (var s in SubShaders)
        {
            foreach (var p in s.Passes)
            {
                p.ReleaseVariants();
            }
        }
    }

    public override string ToString() => $"Shader '{Name}'";
}
