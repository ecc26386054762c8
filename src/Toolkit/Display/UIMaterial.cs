/*
 * Holds one shader's named values in a single dictionary, so setting a name again replaces its
 * value even when the type differs. The typed getters fall back to zero or an empty array when the
 * name is missing or holds another type.
 */
using System.Numerics;

namespace Toolkit;

/// <summary>Named shader values: floats, vectors and vector arrays.</summary>
public sealed class UIMaterial
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    internal UIMaterial(string shader)
    {
        this.shader = shader;
    }

    public string shader { get; }

    public void SetFloat(string name, float value) => _values[name] = value;

    public void SetVector(string name, Vector4 value) => _values[name] = value;

    public void SetColor(string name, Vector4 value) => _values[name] = value;

    /// <summary>
    /// Stores a copy, so later changes to the caller's list do not reach the material.
    /// </summary>
    public void SetVectorArray(string name, IReadOnlyList<Vector4> values) => _values[name] = values.ToArray();

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) && v is float f ? f : 0f;

    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) && v is Vector4 f ? f : Vector4.Zero;

    public Vector4[] GetVectorArray(string name) => _values.TryGetValue(name, out var v) && v is Vector4[] a ? a : [];

    public bool Has(string name) => _values.ContainsKey(name);

    internal Dictionary<string, object> values => _values;
}
