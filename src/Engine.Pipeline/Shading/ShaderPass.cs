using Engine.Graphics;
using Engine.Logging;

namespace Engine.Pipeline.Shading;

/// <summary>
/// One pass of a shader: a GLSL source with a vertex and a fragment part (<c>#ifdef VERTEX</c> /
/// <c>#ifdef FRAGMENT</c>), the pass tag draws are matched by, a render state, and the keywords it has variants
/// for. A variant is compiled the first time its keyword combination is drawn.
/// </summary>
public sealed class ShaderPass
{
    private readonly Dictionary<uint, ShaderVariant?> _variants = [];
    private int _generation = -1;

    internal ShaderPass(string name, string lightMode, RenderState state, IReadOnlyList<string> keywords, string source, string sourceName)
    {
        Name = name;
        Tag = new ShaderTagId(lightMode);
        State = state;
        Source = source;
        SourceName = sourceName;
        // The instancing keyword always comes first, so bit 0 of a variant mask means an instanced draw.
        var names = new List<string> { ShaderKeywords.Instancing };
        foreach (var k in keywords)
        {
            if (k != ShaderKeywords.Instancing && !names.Contains(k))
            {
                names.Add(k);
            }
        }

        if (names.Count > 32)
        {
            throw new FormatException($"Shader pass '{name}' ({sourceName}) declares {names.Count - 1} keywords; a pass may have at most 31.");
        }

        Keywords = names;
        KeywordIds = new int[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            KeywordIds[i] = ShaderKeywords.IdOf(names[i]);
        }
    }

    public string Name { get; }

    /// <summary>The tag draws select passes by (the pass's "LightMode").</summary>
    public ShaderTagId Tag { get; }

    public RenderState State { get; }

    /// <summary>The keywords this pass has variants for; the first is always <see cref="ShaderKeywords.Instancing"/>.</summary>
    public IReadOnlyList<string> Keywords { get; }

    internal int[] KeywordIds { get; }

    internal string Source { get; }

    internal string SourceName { get; }

    internal SubShader Owner { get; set; } = null!;

    /// <summary>The keyword mask for a draw: the material's keywords, then the global ones.</summary>
    internal uint MaskFor(HashSet<int>? materialKeywords, bool instanced)
    {
        var mask = instanced ? 1u : 0u;
        for (var i = 1; i < KeywordIds.Length; i++)
        {
            var id = KeywordIds[i];
            if ((materialKeywords is not null && materialKeywords.Contains(id)) || ShaderKeywords.IsGlobalEnabled(id))
            {
                mask |= 1u << i;
            }
        }

        return mask;
    }

    /// <summary>The compiled variant for <paramref name="mask"/>, or null when it does not compile (said once in the log).</summary>
    internal ShaderVariant? GetVariant(uint mask)
    {
        var device = GraphicsContext.Require();
        if (_generation != GraphicsContext.Generation)
        {
            ReleaseVariants();
            _generation = GraphicsContext.Generation;
        }

        if (_variants.TryGetValue(mask, out var variant))
        {
            return variant;
        }

        var defines = new List<string>();
        for (var i = 0; i < KeywordIds.Length; i++)
        {
            if ((mask & (1u << i)) != 0)
            {
                defines.Add(Keywords[i]);
            }
        }

        var label = $"{Owner.Shader.Name}/{Name}";
        try
        {
            var vertex = GlslComposer.Compose(Source, SourceName, "VERTEX", defines);
            var fragment = GlslComposer.Compose(Source, SourceName, "FRAGMENT", defines);
            var program = ShaderProgram.FromSource(device, $"{SourceName} (vertex, {label})", vertex, $"{SourceName} (fragment, {label})", fragment);
            variant = new ShaderVariant(program, label);
        }
        catch (Exception e) when (e is ShaderCompileException or FormatException)
        {
            Log.Error($"Shader pass '{label}' with keywords [{string.Join(' ', defines)}] does not compile; its draws are skipped. {e.Message}");
            variant = null;
        }

        _variants[mask] = variant;
        return variant;
    }

    internal void ReleaseVariants()
    {
        foreach (var v in _variants.Values)
        {
            v?.Dispose();
        }

        _variants.Clear();
    }

    public override string ToString() => $"Pass '{Name}' ({Tag.Name})";
}
