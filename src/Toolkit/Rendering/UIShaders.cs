using System.Collections.Concurrent;

namespace Toolkit.Rendering;

/// <summary>
/// The shaders objects may name (<c>NGraphics.shader</c>, <c>Image.shader</c>), by name: fragment shaders over the
/// sprite batch's vertex shader. A shader reads <c>v_uv</c> (the texture's coordinates), <c>v_colour</c>,
/// <c>u_texture</c> (binding 0), every value of the object's material and then of its own property block as a
/// uniform of the value's name (float, vec4 or vec4 array), and, when the object asks for content coordinates,
/// <c>u_contentUvX</c> and <c>u_contentUvY</c>: with <c>p = vec3(gl_FragCoord.xy, 1)</c>, <c>dot(u_contentUvX.xyz, p)</c>
/// and <c>dot(u_contentUvY.xyz, p)</c> run from 0 to 1 across the object's content, from its top left, and
/// <c>u_time</c>, the engine's unscaled time in seconds, for shaders that move.
/// The four custom shaders of the toolkit are built in (<see cref="RainbowEdgeFlow"/>, <see cref="PieChart"/>,
/// <see cref="ShinyFlow"/>, <see cref="EdgeShinyFlow"/>).
/// </summary>
public static class UIShaders
{
    public const string RainbowEdgeFlow = UIConfig.ShaderNamePrefix + "/Custom/RainbowEdgeFlow";
    public const string PieChart = UIConfig.ShaderNamePrefix + "/Custom/PieChart";
    public const string ShinyFlow = UIConfig.ShaderNamePrefix + "/Custom/ShinyFlow";
    public const string EdgeShinyFlow = UIConfig.ShaderNamePrefix + "/Custom/EdgeShinyFlow";

    private static readonly ConcurrentDictionary<string, (string Fragment, bool ContentUv)> s_fragments = new(StringComparer.Ordinal);

    static UIShaders()
    {
        var assembly = typeof(UIShaders).Assembly;
        foreach (var (name, file, contentUv) in new[]
                 {
                     (RainbowEdgeFlow, "custom_rainbow_edge_flow.frag", false),
                     // The disc is cut from the content whether or not the object asks for content coordinates.
                     (PieChart, "custom_pie_chart.frag", true),
                     (ShinyFlow, "custom_shiny_flow.frag", false),
                     (EdgeShinyFlow, "custom_edge_shiny_flow.frag", false),
                 })
        {
            s_fragments[name] = (Engine.Graphics.ShaderProgram.ReadResource(assembly, file), contentUv);
        }
    }

    /// <summary>
    /// Registers (or replaces) the fragment shader drawn for <paramref name="name"/>; with
    /// <paramref name="contentUv"/> it gets content coordinates for every object, asked for or not.
    /// </summary>
    public static void Register(string name, string fragmentSource, bool contentUv = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        s_fragments[name] = (fragmentSource, contentUv);
        Version++;
    }

    public static bool Unregister(string name)
    {
        var removed = s_fragments.TryRemove(name, out _);
        Version++;
        return removed;
    }

    public static bool Contains(string name) => s_fragments.ContainsKey(name);

    internal static bool TryGet(string name, out string fragmentSource, out bool contentUv)
    {
        var found = s_fragments.TryGetValue(name, out var entry);
        (fragmentSource, contentUv) = (entry.Fragment, entry.ContentUv);
        return found;
    }

    /// <summary>Moves on every change, so renderers build their programs again.</summary>
    internal static int Version { get; private set; }
}
