namespace Engine.Graphics.Tests;

internal static class Pixels
{
    /// <summary>Asserts a pixel is within <paramref name="tolerance"/> of an RGBA colour on every channel.</summary>
    public static void AssertColour(Image image, int x, int y, (int R, int G, int B, int A) expected, int tolerance = 3)
    {
        var p = image.GetPixel(x, y);
        var ok = Math.Abs(p.R - expected.R) <= tolerance && Math.Abs(p.G - expected.G) <= tolerance
            && Math.Abs(p.B - expected.B) <= tolerance && Math.Abs(p.A - expected.A) <= tolerance;
        Assert.True(ok, $"pixel ({x}, {y}) is {p}, expected {expected} ± {tolerance}");
    }
}
