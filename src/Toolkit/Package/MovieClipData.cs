namespace Toolkit;

/// <summary>The frames of a movie clip item: interval, swing and per-frame delay and texture.</summary>
public sealed class MovieClipData
{
    public float interval;
    public bool swing;
    public float repeatDelay;
    public readonly List<MovieClipFrame> frames = [];
}

public sealed class MovieClipFrame
{
    public System.Drawing.RectangleF rect;
    public float addDelay;
    public string? spriteId;
    public NTexture? texture;
}
