using Engine.Core;

namespace Engine.Rendering;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>
/// The screen the app draws to: size in pixels, the safe area (the part no notch or rounded corner covers, origin
/// at the bottom left), orientation and density. The host sets them (<see cref="Configure"/>) and
/// <see cref="Changed"/> tells the rest of the app.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    private static Rect? s_safeArea;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    public static float Dpi { get; private set; } = DefaultDpi;

    public static ScreenOrientation Orientation { get; private set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The area safe for content; the whole screen unless the host says otherwise.</summary>
    public static Rect SafeArea => s_safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Raised on the thread that configured the screen, after a change of size, safe area or orientation.</summary>
    public static event Action? Changed;

    /// <summary>
    /// Sets the screen. Without an orientation it follows the shape (wider than tall: landscape); without a safe
    /// area the whole screen is safe. A safe area reaching outside the screen is cut to it.
    /// </summary>
    public static void Configure(int width, int height, Rect? safeArea = null, ScreenOrientation? orientation = null, float? dpi = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen is at least 1x1 pixels, not {width}x{height}.");
        }

        if (dpi is <= 0f or float.NaN)
        {
            throw new ArgumentOutOfRangeException(nameof(dpi), dpi, "A density is more than 0.");
        }

        Rect? safe = null;
        if (safeArea is { } s)
        {
            var clipped = Rect.MinMax(Math.Clamp(s.XMin, 0, width), Math.Clamp(s.YMin, 0, height), Math.Clamp(s.XMax, 0, width), Math.Clamp(s.YMax, 0, height));
            safe = clipped == new Rect(0, 0, width, height) ? null : clipped;
        }

        var newOrientation = orientation ?? (width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        var changed = width != Width || height != Height || safe != s_safeArea || newOrientation != Orientation;
        Width = width;
        Height = height;
        s_safeArea = safe;
        Orientation = newOrientation;
        Dpi = dpi ?? Dpi;
        if (changed)
        {
            Changed?.Invoke();
        }
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = DefaultDpi;
        s_safeArea = null;
        Orientation = ScreenOrientation.LandscapeLeft;
        Changed = null;
    }
}
