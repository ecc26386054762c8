namespace Engine.Graphics.Frame;

/// <summary>
/// One step of drawing a frame: the scene's cameras, the UI stage, an overlay. A pass draws into the frame's target
/// (bound when it is called, with the viewport over all of it) and leaves that target bound when it returns.
/// </summary>
public interface IFramePass
{
    /// <summary>Names the pass in logs and in the frame's pass list.</summary>
    string Name { get; }

    /// <summary>Where the pass draws in the frame: lower first; see <see cref="FramePassOrder"/>.</summary>
    int Order { get; }

    void Render(GraphicsDevice device, RenderTarget? target);
}

/// <summary>The places of the usual passes in a frame; a pass between two takes a number between them.</summary>
public static class FramePassOrder
{
    /// <summary>The scene's cameras.</summary>
    public const int Scene = 1000;

    /// <summary>The UI toolkit's stage, over the scene.</summary>
    public const int UI = 3000;

    /// <summary>Diagnostics drawn over everything.</summary>
    public const int Overlay = 4000;
}
