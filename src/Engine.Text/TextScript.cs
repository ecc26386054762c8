namespace Engine.Text;

/// <summary>The writing systems the text layer picks fonts for; anything else is shaped with whatever font has it.</summary>
public enum TextScript
{
    /// <summary>Spaces, digits, punctuation: they take the script of the text around them.</summary>
    Common,
    Latin,
    Thai,
    Arabic,
    Hebrew,
    Other,
}

public enum TextDirection
{
    /// <summary>The first letter with a direction decides; text with none is left to right.</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
