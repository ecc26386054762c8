using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>
/// The GL device the pipeline's objects live on. Meshes, materials, buffers and textures are plain objects until
/// they are first drawn or bound; then their GPU side is made on this device. The pipeline's frame pass attaches
/// the window's device; tests attach theirs.
/// </summary>
public static class GraphicsContext
{
    private static GraphicsDevice? s_device;
    private static Texture2D? s_white;
    private static Texture2D? s_black;
    private static Texture2D? s_grey;
    private static Texture2D? s_bump;

    /// <summary>The attached device, or null when none is (logic-only runs).</summary>
    public static GraphicsDevice? Device => s_device is { IsDisposed: false } d ? d : null;

    public static bool HasDevice => Device is not null;

    /// <summary>Moves whenever another device is attached, so GPU copies made on the old one are made again.</summary>
    public static int Generation { get; private set; }

    public static void Attach(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(s_device, device) && !device.IsDisposed)
        {
            return;
        }

        s_device = device;
        s_white = s_black = s_grey = s_bump = null;
        Generation++;
        Settings.SystemInfo.Detect(device);
    }

    public static void Detach()
    {
        s_device = null;
        s_white = s_black = s_grey = s_bump = null;
        Generation++;
    }

    /// <summary>The attached device; throws with what to do when there is none.</summary>
    public static GraphicsDevice Require() => Device
        ?? throw new InvalidOperationException("No graphics device is attached to the pipeline: add the pipeline's frame pass to the window (or call GraphicsContext.Attach in a test) before drawing.");

    internal static Texture2D White => s_white is { IsDisposed: false } t ? t : s_white = Solid(255, 255, 255, 255, "pipeline.white");

    internal static Texture2D Black => s_black is { IsDisposed: false } t ? t : s_black = Solid(0, 0, 0, 255, "pipeline.black");

    internal static Texture2D Grey => s_grey is { IsDisposed: false } t ? t : s_grey = Solid(128, 128, 128, 255, "pipeline.grey");

    /// <summary>A flat normal map texel: (0.5, 0.5, 1).</summary>
    internal static Texture2D Bump => s_bump is { IsDisposed: false } t ? t : s_bump = Solid(128, 128, 255, 255, "pipeline.bump");

    private static Texture2D Solid(byte r, byte g, byte b, byte a, string name) => Texture2D.FromPixels(Require(), 1, 1, [r, g, b, a], name);

    internal static void Reset() => Detach();
}
