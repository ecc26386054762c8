/*
 * Checks which fonts a library finds by name, which data it refuses and how it guards its default
 * and fallbacks. Each test builds and disposes its own library, so nothing registered or set in
 * one reaches another.
 */
namespace Engine.Text.Tests;

public sealed class FontLibraryTest
{
    [Fact]
    public void Built_in_fonts_are_found_by_name_in_any_case()
    {
        using var library = FontLibrary.CreateWithBuiltInFonts();

        Assert.True(library.TryGet("ibmplexsansthai-bold", out var thai));
        Assert.Equal(FontLibrary.ThaiFontName, thai.Name);
        Assert.True(thai.HasGlyph('ส'));
        Assert.Equal(FontLibrary.LatinFontName, library.DefaultFontName);
        Assert.Equal(FontLibrary.ArabicFontName, library.GetFallback(TextScript.Arabic)!.Name);
    }

    [Fact]
    public void Bad_font_data_is_refused_with_its_name()
    {
        using var library = new FontLibrary();
        var path = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.ttf");
        // Eight bytes are too few to hold a font, so registering must fail, and the message must
        // carry the path to show which file was bad.
        File.WriteAllBytes(path, [0, 1, 0, 0, 9, 9, 9, 9]);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => library.RegisterFile(path));
            Assert.Contains(path, e.Message);
            // A refused file must leave no name behind.
            Assert.Empty(library.Names);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Setting_an_unregistered_default_or_fallback_throws()
    {
        using var library = FontLibrary.CreateWithBuiltInFonts();
        Assert.Throws<KeyNotFoundException>(() => library.DefaultFontName = "Nope");
        Assert.Throws<KeyNotFoundException>(() => library.SetFallback(TextScript.Hebrew, "Nope"));
        // The failed assignments must leave the earlier default in place.
        Assert.Equal(FontLibrary.LatinFontName, library.DefaultFontName);
    }
}
