using Engine;

namespace Toolkit;

/// <summary>The content scale factor: how many screen pixels one design pixel takes.</summary>
public static class UIContentScaler
{
    private static bool s_constant;
    private static float s_constantFactor = 1f;

    public static int designResolutionX { get; private set; }

    public static int designResolutionY { get; private set; }

    public static ScreenMatchMode screenMatchMode { get; private set; } = ScreenMatchMode.MatchWidthOrHeight;

    public static float scaleFactor { get; private set; } = 1f;

    /// <summary>Raised when <see cref="scaleFactor"/> took a new value.</summary>
    internal static event Action? scaleChanged;

    internal static void SetDesign(int x, int y, ScreenMatchMode mode)
    {
        if (x <= 0 || y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"A design resolution needs a positive size, not {x}x{y}.");
        }

        designResolutionX = x;
        designResolutionY = y;
        screenMatchMode = mode;
        s_constant = false;
    }

    internal static void SetConstant(float factor)
    {
        if (factor <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(factor), factor, "A scale factor must be positive.");
        }

        s_constant = true;
        s_constantFactor = factor;
    }

    /// <summary>Recomputes the factor for a screen: width or height is matched; both takes the smaller fit.</summary>
    internal static void Refresh(float screenWidth, float screenHeight)
    {
        var before = scaleFactor;
        scaleFactor = Compute(screenWidth, screenHeight);
        if (scaleFactor != before)
        {
            scaleChanged?.Invoke();
        }
    }

    private static float Compute(float screenWidth, float screenHeight)
    {
        if (s_constant)
        {
            return s_constantFactor;
        }

        if (designResolutionX <= 0 || designResolutionY <= 0)
        {
            return 1f;
        }

        // A landscape design on a portrait screen (or the reverse) is matched as if the design were turned.
        float dx = designResolutionX, dy = designResolutionY;
        if ((screenWidth > screenHeight) != (dx > dy))
        {
            (dx, dy) = (dy, dx);
        }

        var sx = screenWidth / dx;
        var sy = screenHeight / dy;
        var k = screenMatchMode switch
        {
            ScreenMatchMode.MatchWidth => sx,
            ScreenMatchMode.MatchHeight => sy,
            _ => Math.Min(sx, sy),
        };
        return k > 0 ? k : 1f;
    }

    internal static void Reset()
    {
        s_constant = false;
        s_constantFactor = 1f;
        designResolutionX = 0;
        designResolutionY = 0;
        screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaleFactor = 1f;
    }
}
