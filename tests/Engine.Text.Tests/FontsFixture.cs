namespace Engine.Text.Tests;

/// <summary>One text engine with the built-in fonts for a test class; loading the faces is the slow part.</summary>
public sealed class FontsFixture : IDisposable
{
    public FontsFixture()
    {
        Engine = new TextEngine(FontLibrary.CreateWithBuiltInFonts(), new GlyphAtlas(512), ownsFonts: true);
    }

    public TextEngine Engine { get; }

    public void Dispose() => Engine.Dispose();
}
