namespace Engine.Animation;

/// <summary>A clip source that cannot be read; the message names the clip and the field at fault.</summary>
public sealed class ClipFormatException(string message, Exception? inner = null) : FormatException(message, inner);
