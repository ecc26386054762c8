namespace Engine.Graphics.Frame;

/// <summary>The scene's cameras, drawn by the sprite renderer of the engine.</summary>
public sealed class ScenePass : IFramePass, IDisposable
{
    public ScenePass(GraphicsDevice device)
    {
        Renderer = new SceneRenderer(device);
    }

    public SceneRenderer Renderer { get; }

    public string Name => "Scene";

    public int Order => FramePassOrder.Scene;

    public void Render(GraphicsDevice device, RenderTarget? target) => Renderer.Render(target);

    public void Dispose() => Renderer.Dispose();
}
