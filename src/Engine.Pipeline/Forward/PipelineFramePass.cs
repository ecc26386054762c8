using Engine.Graphics;
using Engine.Graphics.Frame;

namespace Engine.Pipeline.Forward;

/// <summary>
/// The scene's cameras drawn by the render pipeline, as the scene pass of the frame: 3D renderers with the
/// active asset's features and passes, and the engine's sprites in each camera's transparent stage.
/// </summary>
public sealed class PipelineFramePass : IFramePass, IDisposable
{
    private readonly GraphicsDevice _device;

    public PipelineFramePass(GraphicsDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        GraphicsContext.Attach(device);
        Sprites = new SceneRenderer(device);
        ForwardPipeline.UseSprites(Sprites);
    }

    /// <summary>The sprite drawer the pipeline uses; its batch is free to use for drawing over the scene.</summary>
    public SceneRenderer Sprites { get; }

    public string Name => "Scene (pipeline)";

    public int Order => FramePassOrder.Scene;

    public void Render(GraphicsDevice device, RenderTarget? target) => ForwardPipeline.Render(device, target);

    public void Dispose()
    {
        Sprites.Dispose();
        if (ReferenceEquals(GraphicsContext.Device, _device))
        {
            ForwardPipeline.Reset();
        }
    }
}
