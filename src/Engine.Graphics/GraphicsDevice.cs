using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// The OpenGL 4.5 core context the engine draws with. One per window; every call is made on the thread that owns the
/// context (the main thread). Objects created from it (textures, targets, shaders, batches) die with it.
/// </summary>
public sealed class GraphicsDevice : IDisposable
{
    private readonly List<IDisposable> _owned = [];
    private Texture2D? _white;
    private RenderTarget? _boundTarget;
    private bool _disposed;

    private GraphicsDevice(GL gl, int backbufferWidth, int backbufferHeight)
    {
        Gl = gl;
        BackbufferWidth = backbufferWidth;
        BackbufferHeight = backbufferHeight;
        Version = gl.GetStringS(StringName.Version) ?? "unknown";
        Renderer = gl.GetStringS(StringName.Renderer) ?? "unknown";
        gl.GetInteger(GetPName.MajorVersion, out int major);
        gl.GetInteger(GetPName.MinorVersion, out int minor);
        if (major < 4 || (major == 4 && minor < 5))
        {
            throw new NotSupportedException($"OpenGL 4.5 core is needed; the driver gives {major}.{minor} ({Version}, {Renderer}).");
        }

        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
    }

    /// <summary>Loads GL through <paramref name="getProcAddress"/> (the window system's resolver) on the current context.</summary>
    public static GraphicsDevice Create(Func<string, nint> getProcAddress, int backbufferWidth, int backbufferHeight)
    {
        ArgumentNullException.ThrowIfNull(getProcAddress);
        var gl = GL.GetApi(getProcAddress);
        return new GraphicsDevice(gl, backbufferWidth, backbufferHeight);
    }

    /// <summary>The raw API, for pipeline code that needs more than the helpers here.</summary>
    public GL Gl { get; }

    public string Version { get; }

    public string Renderer { get; }

    /// <summary>Size of the window's drawable in pixels; the host keeps it current on resize.</summary>
    public int BackbufferWidth { get; private set; }

    public int BackbufferHeight { get; private set; }

    /// <summary>Draw calls issued since the last <see cref="ResetFrameStats"/> (the host resets it every frame).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The colour target being drawn to; null is the window.</summary>
    public RenderTarget? CurrentTarget => _boundTarget;

    /// <summary>Width and height of whatever is bound now.</summary>
    public (int Width, int Height) CurrentTargetSize =>
        _boundTarget is null ? (BackbufferWidth, BackbufferHeight) : (_boundTarget.Width, _boundTarget.Height);

    /// <summary>A 1x1 opaque white texture: colour-only quads draw with it so they batch with sprites.</summary>
    public Texture2D WhiteTexture => _white ??= Texture2D.FromPixels(this, 1, 1, [255, 255, 255, 255]);

    public void ResizeBackbuffer(int width, int height)
    {
        BackbufferWidth = Math.Max(1, width);
        BackbufferHeight = Math.Max(1, height);
    }

    public void ResetFrameStats() => DrawCalls = 0;

    internal void CountDraw() => DrawCalls++;

    /// <summary>Draws into <paramref name="target"/> (null = the window) and sets the viewport to all of it.</summary>
    public void SetRenderTarget(RenderTarget? target)
    {
        ThrowIfDisposed();
        _boundTarget = target;
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, target?.Handle ?? 0);
        var (w, h) = CurrentTargetSize;
        Gl.Viewport(0, 0, (uint)w, (uint)h);
    }

    /// <summary>Viewport in pixels with the origin at the top left, as the rest of the engine counts.</summary>
    public void SetViewport(int x, int y, int width, int height)
    {
        var (_, targetHeight) = CurrentTargetSize;
        Gl.Viewport(x, targetHeight - y - height, (uint)Math.Max(0, width), (uint)Math.Max(0, height));
    }

    /// <summary>Clears every colour attachment of the current target, and depth when asked.</summary>
    public void Clear(Vector4 colour, bool depth = true, float depthValue = 1f)
    {
        ThrowIfDisposed();
        Gl.Disable(EnableCap.ScissorTest);
        Gl.ColorMask(true, true, true, true);
        Gl.ClearColor(colour.X, colour.Y, colour.Z, colour.W);
        var mask = ClearBufferMask.ColorBufferBit;
        if (depth)
        {
            Gl.DepthMask(true);
            Gl.ClearDepth(depthValue);
            mask |= ClearBufferMask.DepthBufferBit;
        }

        Gl.Clear(mask);
    }

    /// <summary>Clears the stencil buffer of the current target to <paramref name="value"/>.</summary>
    public void ClearStencil(int value = 0)
    {
        ThrowIfDisposed();
        Gl.Disable(EnableCap.ScissorTest);
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(value);
        Gl.Clear(ClearBufferMask.StencilBufferBit);
    }

    /// <summary>Clears a rectangle (top-left origin) of the current target only.</summary>
    public void ClearRectangle(int x, int y, int width, int height, Vector4 colour)
    {
        var (_, targetHeight) = CurrentTargetSize;
        Gl.Enable(EnableCap.ScissorTest);
        Gl.Scissor(x, targetHeight - y - height, (uint)Math.Max(0, width), (uint)Math.Max(0, height));
        Gl.ClearColor(colour.X, colour.Y, colour.Z, colour.W);
        Gl.Clear(ClearBufferMask.ColorBufferBit);
        Gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>
    /// Reads RGBA8 pixels of the current target (colour attachment <paramref name="attachment"/> for a render target),
    /// rows top-down.
    /// </summary>
    public Image ReadPixels(int attachment = 0)
    {
        ThrowIfDisposed();
        var (w, h) = CurrentTargetSize;
        if (_boundTarget is null)
        {
            Gl.ReadBuffer(ReadBufferMode.Back);
        }
        else
        {
            if ((uint)attachment >= (uint)_boundTarget.ColorAttachmentCount)
            {
                throw new ArgumentOutOfRangeException(nameof(attachment), attachment,
                    $"The render target has {_boundTarget.ColorAttachmentCount} colour attachment(s).");
            }

            Gl.ReadBuffer((ReadBufferMode)((int)ReadBufferMode.ColorAttachment0 + attachment));
        }

        var bottomUp = new byte[w * h * 4];
        Gl.ReadPixels<byte>(0, 0, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, bottomUp);
        var topDown = new byte[bottomUp.Length];
        var stride = w * 4;
        for (var row = 0; row < h; row++)
        {
            System.Buffer.BlockCopy(bottomUp, row * stride, topDown, (h - 1 - row) * stride, stride);
        }

        if (_boundTarget is not null)
        {
            Gl.ReadBuffer(ReadBufferMode.ColorAttachment0);
        }

        return new Image(w, h, topDown);
    }

    /// <summary>Reads the current target and writes it as a PNG file (folders are created).</summary>
    public void SaveScreenshot(string path)
    {
        var image = ReadPixels();
        // The window's alpha is whatever blending left there; a screenshot is what the eye sees, so it is opaque.
        var pixels = image.Pixels;
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        image.SavePng(path);
    }

    /// <summary>Throws with the GL error name if the driver reported one; for checks after uploads and setup.</summary>
    public void CheckError(string operation)
    {
        var error = Gl.GetError();
        if (error != GLEnum.NoError)
        {
            throw new InvalidOperationException($"OpenGL error {error} after {operation}.");
        }
    }

    internal void Track(IDisposable resource) => _owned.Add(resource);

    internal void Untrack(IDisposable resource) => _owned.Remove(resource);

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Later resources may hold earlier ones (a batch holds its shader), so they go in reverse order.
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            if (i < _owned.Count)
            {
                _owned[i].Dispose();
            }
        }

        _owned.Clear();
        _disposed = true;
    }
}
