using Engine.Logging;

namespace Engine.Text;

/// <summary>
/// Fonts by name, a default font, and a fallback font per script so a string in a Latin face still shows its Thai
/// or Arabic words. Names are matched without regard to case.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string LatinFontName = "DejaVuSans";
    public const string ThaiFontName = "IBMPlexSansThai-Bold";
    public const string ArabicFontName = "NotoSansArabic-Regular";

    private readonly Dictionary<string, Font> _fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Font> _order = [];
    private readonly Dictionary<TextScript, Font> _fallbacks = [];
    private readonly HashSet<string> _warnedMissing = new(StringComparer.OrdinalIgnoreCase);
    private Font? _default;

    /// <summary>A library holding the fonts built into the engine, with their fallbacks set.</summary>
    public static FontLibrary CreateWithBuiltInFonts()
    {
        var library = new FontLibrary();
        var assembly = typeof(FontLibrary).Assembly;
        const string prefix = "Engine.Text.Fonts.";
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(prefix, StringComparison.Ordinal) || !resource.EndsWith(".ttf", StringComparison.Ordinal))
            {
                continue;
            }

            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            library.Register(resource[prefix.Length..^4], memory.ToArray());
        }

        library.DefaultFontName = LatinFontName;
        library.SetFallback(TextScript.Latin, LatinFontName);
        library.SetFallback(TextScript.Thai, ThaiFontName);
        library.SetFallback(TextScript.Arabic, ArabicFontName);
        return library;
    }

    public IReadOnlyCollection<string> Names => _fonts.Keys;

    /// <summary>The font used when a name is unknown or empty. Setting it to an unregistered name throws.</summary>
    public string DefaultFontName
    {
        get => _default?.Name ?? throw new InvalidOperationException("The font library is empty.");
        set => _default = _fonts.TryGetValue(value, out var f) ? f : throw new KeyNotFoundException($"Font '{value}' is not registered (have: {string.Join(", ", _fonts.Keys)}).");
    }

    public Font DefaultFont => _default ?? throw new InvalidOperationException("The font library is empty; register a font first.");

    /// <summary>Adds a font from TrueType/OpenType bytes under <paramref name="name"/> (replacing one of that name).</summary>
    public Font Register(string name, byte[] data)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(data);
        var font = new Font(name, data);
        if (_fonts.Remove(name, out var old))
        {
            _order.Remove(old);
        }

        _fonts[name] = font;
        _order.Add(font);
        _default ??= font;
        return font;
    }

    /// <summary>Adds a font file; its name is the file name without extension unless given.</summary>
    public Font RegisterFile(string path, string? name = null)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read font '{path}': {e.Message}", e);
        }

        try
        {
            return Register(name ?? Path.GetFileNameWithoutExtension(path), data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public bool TryGet(string name, out Font font) => _fonts.TryGetValue(name, out font!);

    /// <summary>The named font, or the default one (with one warning per unknown name) so text still shows.</summary>
    public Font Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return DefaultFont;
        }

        if (_fonts.TryGetValue(name, out var font))
        {
            return font;
        }

        if (_warnedMissing.Add(name))
        {
            Log.Warning($"Font '{name}' is not available; using '{DefaultFont.Name}'.");
        }

        return DefaultFont;
    }

    public void SetFallback(TextScript script, string fontName)
    {
        _fallbacks[script] = _fonts.TryGetValue(fontName, out var f)
            ? f
            : throw new KeyNotFoundException($"Font '{fontName}' is not registered (have: {string.Join(", ", _fonts.Keys)}).");
    }

    public Font? GetFallback(TextScript script) => _fallbacks.GetValueOrDefault(script);

    /// <summary>
    /// The font that draws <paramref name="codePoint"/>: the requested one if it has the glyph, then the script's
    /// fallback, the default, and any other registered font; the requested one (its missing-glyph box) if none has it.
    /// With <paramref name="preferScriptFont"/> (no font was named) the script's font comes first: the default face
    /// may cover a script thinly, and the face chosen for that script is the better one.
    /// </summary>
    public Font Resolve(Font requested, int codePoint, TextScript script, bool preferScriptFont = false)
    {
        if (preferScriptFont && _fallbacks.TryGetValue(script, out var preferred) && preferred.HasGlyph(codePoint))
        {
            return preferred;
        }

        if (requested.HasGlyph(codePoint))
        {
            return requested;
        }

        if (_fallbacks.TryGetValue(script, out var fallback) && fallback.HasGlyph(codePoint))
        {
            return fallback;
        }

        if (_default is not null && _default.HasGlyph(codePoint))
        {
            return _default;
        }

        foreach (var f in _order)
        {
            if (f.HasGlyph(codePoint))
            {
                return f;
            }
        }

        return requested;
    }

    public void Dispose()
    {
        foreach (var f in _order)
        {
            f.Dispose();
        }

        _fonts.Clear();
        _order.Clear();
        _fallbacks.Clear();
        _default = null;
    }
}
