using Engine.Rendering;

namespace Engine.Graphics;

/// <summary>
/// A renderer the <see cref="SceneRenderer"/> draws through the sprite batch. The batch is already begun with the
/// camera's view-projection (world space in, alpha blending on); a renderer adds its quads and leaves the batch open.
/// </summary>
public abstract class BatchedRenderer : Renderer
{
    /// <summary>
    /// False when another pass draws this renderer in its place (a scene object shown inside the UI), so the
    /// cameras leave it out.
    /// </summary>
    public bool DrawnByScene { get; set; } = true;

    public abstract void Draw(SpriteBatch batch, Camera camera);
}
