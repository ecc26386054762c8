namespace Sorvane.UI.Textures;

/// <summary>
/// Bounds of one picture downloaded from the web, so a slow, endless or huge answer fails the loader that asked for
/// it instead of holding it or the app's memory.
/// </summary>
public sealed record WebPictureLimits
{
    /// <summary>Bytes of one answer's body; a longer answer (announced or not) fails without being decoded.</summary>
    public long MaxBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>Real time a download may take from its request to its last byte.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Pixels of the decoded picture (width × height), read from its header before it is decoded.</summary>
    public long MaxPixels { get; init; } = 4096L * 4096;
}
