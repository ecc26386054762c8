/*
 * Keeps the state a draw needs from a material: a shader, a sheet of values by property id, a set
 * of keyword ids and an optional queue of its own. Setters that take a name turn it into an id
 * first and then write to the same sheet as the id versions. Most single-value getters look in the
 * sheet and then in the shader's defaults; pass lookups follow whichever sub-shader is active at
 * that moment. The property block wraps a second sheet with the same setters, but its getters see
 * only what was set on the block.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Pipeline.Shading;

/// <summary>
/// A shader with values: properties by id, keywords switched on for it, its render queue. Many renderers share
/// one material; per-object values go into a <see cref="MaterialPropertyBlock"/> instead.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>
    /// Holds ids from ShaderKeywords.IdOf, not names, so a lookup hashes an int.
    /// </summary>
    private readonly HashSet<int> _keywords = [];
    /// <summary>
    /// Any negative number means the material has no queue of its own; 0 already counts as one.
    /// </summary>
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        // The message replaces the default text; the shader's name is read on the next line, so
        // null has to stop here.
        Shader = shader ?? throw new ArgumentNullException(nameof(shader), "A material needs a shader.");
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: its shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        // Numbers and arrays are copied by value, while textures and buffers are copied as
        // references, so both materials point to the same ones.
        Properties.CopyFrom(source.Properties);
        // Adds the ids to this material's own set, so switching a keyword on one copy later leaves
        // the other alone.
        _keywords.UnionWith(source._keywords);
        // Takes the field, not the property: the property would turn an unset -1 into the shader's
        // current queue and pin the copy to it.
        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
    }

    /// <summary>
    /// Swapping the shader keeps the values, keywords, name and own queue; defaults and pass
    /// indices come from the new shader from then on.
    /// </summary>
    public Shader Shader { get; set; }

    public PropertySheet Properties { get; } = new();

    /// <summary>The queue it draws in: its own when set, else its shader's active sub-shader's.</summary>
    public int RenderQueue
    {
        // With -1 stored and an active sub-shader at queue 2500 this gives 2500; with no active
        // sub-shader it gives Geometry. The Shading prefix is needed because this property hides
        // the type of the same name.
        get => _renderQueue >= 0 ? _renderQueue : Shader.ActiveSubShader?.Queue ?? Shading.RenderQueue.Geometry;
        set => _renderQueue = value;
    }

    /// <summary>Copies of one mesh with this material may be drawn in one instanced call.</summary>
    public bool EnableInstancing { get; set; }

    /// <summary>
    /// Counts the passes of the active sub-shader, 0 when there is none. A change of a
    /// level-of-detail cap can change it, so do not keep pass indices across such a change.
    /// </summary>
    public int PassCount => Shader.PassCount;

    public int FindPass(string name) => Shader.FindPass(name);

    /// <summary>
    /// The casts to uint reject negative indices with one comparison: -1 becomes 4294967295, which
    /// is past any count. Null also comes back when no sub-shader is active.
    /// </summary>
    public string? GetPassName(int index) => Shader.ActiveSubShader is { } s && (uint)index < (uint)s.Passes.Count ? s.Passes[index].Name : null;

    /// <summary>
    /// Hands out the live set, not a copy; a caller that changes it changes the material.
    /// </summary>
    internal HashSet<int> KeywordSet => _keywords;

    /// <summary>The keywords switched on for this material.</summary>
    public string[] ShaderKeywords
    {
        get
        {
            // Sized once from the set, which holds each id once, so the loop fills it exactly. The
            // order of the names is not defined.
            var names = new string[_keywords.Count];
            var i = 0;
            foreach (var id in _keywords)
            {
                names[i++] = Shading.ShaderKeywords.NameOf(id);
            }

            return names;
        }
    }

    /// <summary>
    /// IdOf gives an unknown name a new id that lasts, and throws on a null or empty one. Enabling
    /// twice has no further effect.
    /// </summary>
    public void EnableKeyword(string keyword) => _keywords.Add(Shading.ShaderKeywords.IdOf(keyword));

    public void DisableKeyword(string keyword) => _keywords.Remove(Shading.ShaderKeywords.IdOf(keyword));

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    /// <summary>
    /// Tells only of this material's own keywords; one switched on globally is not seen here.
    /// </summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(Shading.ShaderKeywords.IdOf(keyword));

    /// <summary>
    /// True for a value set here or a default of the shader; global values are not looked at.
    /// </summary>
    public bool HasProperty(int id) => Properties.Has(id) || Shader.Defaults.Has(id);

    /// <summary>
    /// PropertyToID is static, so one name has the same id for all shaders, and asking about an
    /// unknown name registers it.
    /// </summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) => Properties.SetInt(id, value);

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    /// <summary>
    /// Colours are stored as plain vectors with no conversion, so GetVector reads them back
    /// unchanged.
    /// </summary>
    public void SetColor(int id, Vector4 value) => Properties.SetVector(id, value);

    public void SetColor(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => Properties.SetMatrix(id, value);

    public void SetTexture(int id, object? texture) => Properties.SetTexture(id, texture);

    public void SetTexture(string name, object? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public void SetBuffer(int id, Buffers.GraphicsBuffer? buffer) => Properties.SetBuffer(id, buffer);

    public void SetBuffer(string name, Buffers.GraphicsBuffer? buffer) => SetBuffer(Shader.PropertyToID(name), buffer);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Properties.SetVectorArray(id, values);

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => SetVectorArray(Shader.PropertyToID(name), values);

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => Properties.SetMatrixArray(id, values);

    public void SetFloatArray(int id, ReadOnlySpan<float> values) => Properties.SetFloatArray(id, values);

    /// <summary>
    /// Presence of the id decides, not its kind: if it was set here as a vector, the sheet answers
    /// 0 and the shader's default is not tried.
    /// </summary>
    public float GetFloat(int id) => Properties.Has(id) ? Properties.GetFloat(id) : Shader.Defaults.GetFloat(id);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => Properties.Has(id) ? Properties.GetVector(id) : Shader.Defaults.GetVector(id);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetColor(string name) => GetVector(name);

    /// <summary>
    /// Reads this material's sheet only: an id not set here gives the identity matrix, whatever the
    /// shader's defaults hold.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => Properties.GetMatrix(id);

    /// <summary>
    /// A texture set to null here still counts as present, so the result is null and not the
    /// shader's default.
    /// </summary>
    public object? GetTexture(int id) => Properties.Has(id) ? Properties.GetTexture(id) : Shader.Defaults.GetTexture(id);

    public object? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>
    /// An empty span when not set here. The span looks into the stored array, so a later set of the
    /// same id can change what it shows.
    /// </summary>
    public ReadOnlySpan<Vector4> GetVectorArray(int id) => Properties.GetVectorArray(id);

    public ReadOnlySpan<Vector4> GetVectorArray(string name) => GetVectorArray(Shader.PropertyToID(name));

    public override string ToString() => $"Material '{Name}' ({Shader.Name})";
}

/// <summary>Per-object values drawn over a material's: what differs between renderers sharing a material.</summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySheet Sheet { get; } = new();

    public bool IsEmpty => Sheet.IsEmpty;

    public void Clear() => Sheet.Clear();

    /// <summary>
    /// Merges: ids that only this block holds stay. Call Clear first when the block must end up
    /// equal to the other.
    /// </summary>
    internal void CopyFrom(MaterialPropertyBlock other) => Sheet.CopyFrom(other.Sheet);

    public void SetFloat(int id, float value) => Sheet.SetFloat(id, value);

    public void SetFloat(string name, float value) => Sheet.SetFloat(Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) => Sheet.SetInt(id, value);

    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToID(name), value);

    public void SetColor(int id, Vector4 value) => Sheet.SetVector(id, value);

    public void SetMatrix(int id, in Matrix4x4 value) => Sheet.SetMatrix(id, value);

    public void SetTexture(int id, object? texture) => Sheet.SetTexture(id, texture);

    public void SetTexture(string name, object? texture) => Sheet.SetTexture(Shader.PropertyToID(name), texture);

    public void SetBuffer(int id, Buffers.GraphicsBuffer? buffer) => Sheet.SetBuffer(id, buffer);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Sheet.SetVectorArray(id, values);

    /// <summary>
    /// No fallback to a material or shader: an unset id gives 0, so use Has to tell that from a
    /// stored 0.
    /// </summary>
    public float GetFloat(int id) => Sheet.GetFloat(id);

    public float GetFloat(string name) => Sheet.GetFloat(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => Sheet.GetVector(id);

    public Vector4 GetVector(string name) => Sheet.GetVector(Shader.PropertyToID(name));

    public bool Has(int id) => Sheet.Has(id);
}
