namespace Engine.Graphics;

public enum BlendMode
{
    /// <summary>Straight alpha: colour * a + destination * (1 - a).</summary>
    Alpha,

    /// <summary>Colours already multiplied by their alpha.</summary>
    Premultiplied,

    Additive,

    /// <summary>No blending: the source replaces the destination.</summary>
    Opaque,
}
