namespace Engine.Desktop;

public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Sorvane";

    /// <summary>Window size in screen units (pixels on an unscaled display).</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>When set, the frame after <see cref="ScreenshotFrames"/> frames is written there as a PNG and the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrames { get; init; } = 1;

    public void Validate()
    {
        if (Width is < 1 or > 16384 || Height is < 1 or > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(Width), $"A window of {Width}x{Height} cannot be opened; sizes run from 1 to 16384.");
        }

        if (ScreenshotPath is not null && ScreenshotFrames < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(ScreenshotFrames), ScreenshotFrames, "A screenshot is taken after at least one frame.");
        }
    }
}
