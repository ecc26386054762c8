namespace Engine.Pipeline.Shading;

/// <summary>
/// One level of detail of a shader: its passes and the queue it draws in. A shader picks the first of its
/// sub-shaders whose level does not exceed the shader's and the global maximum.
/// </summary>
public sealed class SubShader
{
    internal SubShader(int lod, int queue, IReadOnlyList<ShaderPass> passes)
    {
        Lod = lod;
        Queue = queue;
        Passes = passes;
        foreach (var pass in passes)
        {
            pass.Owner = this;
        }
    }

    public int Lod { get; }

    /// <summary>The render queue its materials draw in unless they say otherwise (2000 geometry, 3000 transparent).</summary>
    public int Queue { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    internal Shader Shader { get; set; } = null!;

    public int FindPass(string name)
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            if (string.Equals(Passes[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>The usual render queues.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;

    /// <summary>The last queue counted as opaque.</summary>
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    public static int Parse(string text) => text switch
    {
        "Background" => Background,
        "Geometry" => Geometry,
        "AlphaTest" => AlphaTest,
        "Transparent" => Transparent,
        "Overlay" => Overlay,
        _ when int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) => n,
        _ => throw new FormatException($"'{text}' is not a render queue (Background, Geometry, AlphaTest, Transparent, Overlay or a number)."),
    };
}
