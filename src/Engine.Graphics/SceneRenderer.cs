using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// Draws the scene: every live camera, lowest depth first, clears its part of the target as its clear flags say and
/// draws the live <see cref="BatchedRenderer"/>s on layers in its culling mask, ordered by sorting layer, then sorting
/// order, then the order they came alive in.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly List<BatchedRenderer> _sorted = [];
    private int _sortedVersion = -1;

    public SceneRenderer(GraphicsDevice device)
    {
        _device = device;
        Batch = new SpriteBatch(device);
    }

    public SpriteBatch Batch { get; }

    /// <summary>Renderers drawn in the last <see cref="Render(RenderTarget?)"/>, over all cameras.</summary>
    public int RenderersDrawn { get; private set; }

    /// <summary>Draws all live cameras into <paramref name="target"/> (null = the window).</summary>
    public void Render(RenderTarget? target = null)
    {
        RenderersDrawn = 0;
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            RenderCamera(cameras[i], target);
        }

        _device.SetRenderTarget(target);
    }

    /// <summary>Draws one camera into <paramref name="target"/> (null = the window).</summary>
    public void Render(Camera camera, RenderTarget? target = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RenderersDrawn = 0;
        RenderCamera(camera, target);
        _device.SetRenderTarget(target);
    }

    private void RenderCamera(Camera camera, RenderTarget? target)
    {
        _device.SetRenderTarget(target);
        var previousSize = camera.TargetSize;
        // The camera's pixel rectangle is of what it draws into; the window's size is the engine's screen.
        camera.TargetSize = target is null ? null : (target.Width, target.Height);
        try
        {
            var rect = camera.PixelRect;
            var x = (int)MathF.Round(rect.X);
            var y = (int)MathF.Round(rect.Y);
            var w = (int)MathF.Round(rect.Width);
            var h = (int)MathF.Round(rect.Height);
            if (w <= 0 || h <= 0)
            {
                return;
            }

            var gl = _device.Gl;
            // Screen rectangles count from the bottom left, as GL does.
            gl.Viewport(x, y, (uint)w, (uint)h);
            Clear(gl, camera, x, y, w, h);

            DrawBatched(camera, camera.ViewProjectionMatrix);
        }
        finally
        {
            camera.TargetSize = previousSize;
        }
    }

    /// <summary>
    /// Draws the camera's live batched renderers into whatever is bound now, with <paramref name="viewProjection"/>
    /// (the camera's own when null), without clearing or setting the viewport: for pipelines that draw sprites as
    /// one step of a camera.
    /// </summary>
    public void DrawRenderers(Camera camera, Matrix4x4? viewProjection = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RenderersDrawn = 0;
        DrawBatched(camera, viewProjection ?? camera.ViewProjectionMatrix);
    }

    private void DrawBatched(Camera camera, Matrix4x4 viewProjection)
    {
        SortRenderers();
        var mask = camera.CullingMask;
        var begun = false;
        foreach (var r in _sorted)
        {
            if (!r.IsLive || !r.DrawnByScene || (mask & (1 << (r.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            if (!begun)
            {
                Batch.Begin(viewProjection);
                begun = true;
            }

            try
            {
                r.Draw(Batch, camera);
                RenderersDrawn++;
            }
            catch (Exception e)
            {
                // One broken renderer must not blank the frame.
                Log.Exception(e);
            }
        }

        if (begun)
        {
            Batch.End();
        }
    }

    private static void Clear(GL gl, Camera camera, int x, int y, int w, int h)
    {
        var flags = camera.ClearFlags;
        if (flags == CameraClearFlags.Nothing)
        {
            return;
        }

        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(x, y, (uint)w, (uint)h);
        gl.DepthMask(true);
        var mask = ClearBufferMask.DepthBufferBit;
        if (flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            // With no sky to draw, a skybox camera shows its background colour.
            var c = camera.BackgroundColor;
            gl.ColorMask(true, true, true, true);
            gl.ClearColor(c.X, c.Y, c.Z, c.W);
            mask |= ClearBufferMask.ColorBufferBit;
        }

        gl.Clear(mask);
        gl.Disable(EnableCap.ScissorTest);
    }

    private void SortRenderers()
    {
        if (_sortedVersion == Renderer.LiveVersion)
        {
            return;
        }

        _sorted.Clear();
        foreach (var r in Renderer.Live)
        {
            if (r is BatchedRenderer b)
            {
                _sorted.Add(b);
            }
        }

        // Insertion sort is stable, so equal keys keep the order they came alive in.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(_sorted[j], item) > 0)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }

            _sorted[j + 1] = item;
        }

        _sortedVersion = Renderer.LiveVersion;
    }

    private static int Compare(Renderer a, Renderer b)
    {
        var layer = a.SortingLayer.CompareTo(b.SortingLayer);
        return layer != 0 ? layer : a.SortingOrder.CompareTo(b.SortingOrder);
    }

    public void Dispose() => Batch.Dispose();
}
