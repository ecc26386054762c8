using System.Collections.Concurrent;

namespace Toolkit.Rendering;

/// <summary>
/// The shaders objects may name (<c>NGraphics.shader</c>, <c>Image.shader</c>), by name: fragment shaders over the
/// sprite batch's vertex shader. A shader reads <c>v_uv</c> (the texture's coordinates), <c>v_colour</c>,
/// <c>u_texture</c> (binding 0), every value of the object's material and then of its own property block as a
/// uniform of the value's name (float, vec4 or vec4 array), and, when the object asks for content coordinates,
/// <c>u_contentUvX</c> and <c>u_contentUvY</c>: with <c>p = vec3(gl_FragCoord.xy, 1)</c>, <c>dot(u_contentUvX.xyz, p)</c>
/// and <c>dot(u_contentUvY.xyz, p)</c> run from 0 to 1 across the object's content, from its top left.
/// </summary>
public static class UIShaders
{
    private static readonly ConcurrentDictionary<string, string> s_fragments = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the fragment shader drawn for <paramref name="name"/>.</summary>
    public static void Register(string name, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        s_fragments[name] = fragmentSource;
        Version++;
    }

    public static bool Unregister(string name)
    {
        var removed = s_fragments.TryRemove(name, out _);
        Version++;
        return removed;
    }

    public static bool Contains(string name) => s_fragments.ContainsKey(name);

    internal static bool TryGet(string name, out string fragmentSource) => s_fragments.TryGetValue(name, out fragmentSource!);

    /// <summary>Moves on every change, so renderers build their programs again.</summary>
    internal static int Version { get; private set; }
}
