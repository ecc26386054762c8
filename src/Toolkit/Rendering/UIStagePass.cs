using Engine.Graphics;
using Engine.Graphics.Frame;

namespace Toolkit.Rendering;

/// <summary>The toolkit's stage drawn over the scene, as one pass of the frame.</summary>
public sealed class UIStagePass : IFramePass, IDisposable
{
    public UIStagePass(GraphicsDevice device)
    {
        Renderer = new UIRenderer(device);
    }

    public UIRenderer Renderer { get; }

    public string Name => "UI";

    public int Order => FramePassOrder.UI;

    public void Render(GraphicsDevice device, RenderTarget? target) => Renderer.Render();

    public void Dispose() => Renderer.Dispose();
}
