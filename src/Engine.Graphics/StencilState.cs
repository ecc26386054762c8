namespace Engine.Graphics;

/// <summary>Which pixels a quad may touch, tested against the stencil value there.</summary>
public enum StencilTest
{
    /// <summary>No test: the stencil buffer is left out.</summary>
    Off,
    Equal,
    NotEqual,
}

/// <summary>What a drawn pixel that passed the test does to its stencil value.</summary>
public enum StencilWrite
{
    Keep,
    Increment,
    Decrement,
}

/// <summary>
/// The stencil state of following quads: the test against <see cref="Reference"/>, what passing pixels write, and
/// whether colour is written at all (a mask shape only marks the stencil).
/// </summary>
public readonly record struct StencilState(StencilTest Test, int Reference, StencilWrite Write = StencilWrite.Keep, bool ColourWrite = true)
{
    public static StencilState Off => default(StencilState) with { ColourWrite = true };
}
