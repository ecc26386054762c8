using Engine;

namespace Toolkit;

/// <summary>The fonts text fields can name: registered fonts by name, and bitmap fonts of packages by URL.</summary>
public static class FontManager
{
    private static readonly Dictionary<string, BaseFont> s_fonts = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes a font for a name that is not registered (an empty name: the default font). The built-in factory knows
    /// the text engine's fonts; an empty name lets the text engine choose a face per script.
    /// </summary>
    public static Func<string, BaseFont?> fontFactory { get; set; } = DefaultFactory;

    private static BaseFont? DefaultFactory(string name)
    {
        var engine = Engine.Text.TextEngine.Shared;
        if (name.Length == 0)
        {
            return new DynamicFont(string.Empty, (string?)null, engine);
        }

        return engine.Fonts.Names.Contains(name) ? new DynamicFont(name, name, engine) : null;
    }

    public static IReadOnlyDictionary<string, BaseFont> sFontTable => s_fonts;

    internal static void Reset() => s_fonts.Clear();

    public static void RegisterFont(BaseFont font, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(font);
        s_fonts[alias ?? font.name] = font;
    }

    public static void UnregisterFont(BaseFont font)
    {
        foreach (var key in s_fonts.Where(p => p.Value == font).Select(p => p.Key).ToArray())
        {
            s_fonts.Remove(key);
        }
    }

    public static bool IsRegistered(string name) => s_fonts.ContainsKey(name);

    /// <summary>The font of that name or URL; the default font for an empty name; null when none can be found.</summary>
    public static BaseFont? GetFont(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            name = UIConfig.defaultFont ?? string.Empty;
        }

        if (s_fonts.TryGetValue(name, out var font))
        {
            return font;
        }

        if (name.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            var pi = UIPackage.GetItemByURL(name);
            if (pi is { type: PackageItemType.Font })
            {
                return (BaseFont?)pi.Load();
            }

            return null;
        }

        if (fontFactory(name) is { } made)
        {
            s_fonts[name] = made;
            return made;
        }

        return null;
    }
}
