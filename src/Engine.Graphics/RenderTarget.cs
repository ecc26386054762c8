/*
 * Builds a framebuffer together with the textures it draws into, and owns them all. The
 * constructor checks the formats, creates and attaches the textures, picks the draw buffers, asks
 * the driver whether the result is complete, and only then registers with the device. Textures
 * handed out by GetColorTexture and Depth are disposed with the target, so they must not be used
 * after it.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// An off-screen framebuffer: one or more colour textures drawn at once (fragment outputs 0..n-1) and an optional
/// depth texture.
/// </summary>
public sealed class RenderTarget : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Texture2D[] _colours;

    public RenderTarget(GraphicsDevice device, int width, int height, ReadOnlySpan<TextureFormat> colourFormats,
        TextureFormat? depthFormat = null, string name = "target")
    {
        device.ThrowIfDisposed();
        // Either kind alone is enough: no colour formats plus a depth format makes a depth-only
        // target.
        if (colourFormats.Length == 0 && depthFormat is null)
        {
            throw new ArgumentException($"Render target '{name}' needs at least one attachment.", nameof(colourFormats));
        }

        foreach (var f in colourFormats)
        {
            if (f is TextureFormat.Depth24Stencil8 or TextureFormat.Depth32F)
            {
                throw new ArgumentException($"Render target '{name}': {f} is a depth format, not a colour one.", nameof(colourFormats));
            }
        }

        if (depthFormat is not null and not TextureFormat.Depth24Stencil8 and not TextureFormat.Depth32F)
        {
            throw new ArgumentException($"Render target '{name}': {depthFormat} is not a depth format.", nameof(depthFormat));
        }

        var gl = device.Gl;
        // The limit differs between drivers, so it is queried. This and the checks above run
        // before any GL object is created, so a rejected argument leaves nothing to free.
        gl.GetInteger(GetPName.MaxColorAttachments, out int maxColours);
        if (colourFormats.Length > maxColours)
        {
            throw new ArgumentException($"Render target '{name}' asks for {colourFormats.Length} colour targets; the driver allows {maxColours}.", nameof(colourFormats));
        }

        _device = device;
        Width = width;
        Height = height;
        Name = name;
        Handle = gl.CreateFramebuffer();
        _colours = new Texture2D[colourFormats.Length];
        var drawBuffers = new GLEnum[colourFormats.Length];
        for (var i = 0; i < colourFormats.Length; i++)
        {
            _colours[i] = Texture2D.Create(device, width, height, colourFormats[i], $"{name}.colour{i}");
            gl.NamedFramebufferTexture(Handle, FramebufferAttachment.ColorAttachment0 + i, _colours[i].Handle, 0);
            // Entry i routes fragment output i to attachment i, so the order of colourFormats must
            // match the shader's output locations.
            drawBuffers[i] = GLEnum.ColorAttachment0 + i;
        }

        if (depthFormat is { } df)
        {
            Depth = Texture2D.Create(device, width, height, df, $"{name}.depth");
            Depth.Filter = TextureFilter.Nearest;
            // Depth24Stencil8 packs both values in one texture and must serve both attachment
            // points; Depth32F has no stencil part.
            var attachment = df == TextureFormat.Depth24Stencil8 ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment;
            gl.NamedFramebufferTexture(Handle, attachment, Depth.Handle, 0);
        }

        // With no colour texture attached, colour output is switched off explicitly.
        if (drawBuffers.Length == 0)
        {
            gl.NamedFramebufferDrawBuffer(Handle, ColorBuffer.None);
        }
        else
        {
            gl.NamedFramebufferDrawBuffers(Handle, drawBuffers);
        }

        var status = gl.CheckNamedFramebufferStatus(Handle, FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            // The caller never receives the object when the constructor throws, so the framebuffer
            // and textures are released here.
            Dispose();
            throw new InvalidOperationException($"Render target '{name}' ({width}x{height}) is incomplete: {status}.");
        }

        device.Track(this);
    }

    public uint Handle { get; private set; }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    public int ColorAttachmentCount => _colours.Length;

    /// <summary>
    /// Valid from 0 to ColorAttachmentCount - 1, in the order of the constructor's formats; other
    /// indexes throw.
    /// </summary>
    public Texture2D GetColorTexture(int index) => _colours[index];

    public Texture2D? Depth { get; }

    public void Dispose()
    {
        // A zero handle marks a disposed target, which makes repeated calls harmless.
        if (Handle == 0)
        {
            return;
        }

        // Once the device is disposed, GL calls are skipped and only the handle is cleared.
        if (!_device.IsDisposed)
        {
            // Switches back to the window first, so the device does not keep a deleted framebuffer
            // as its current target.
            if (_device.CurrentTarget == this)
            {
                _device.SetRenderTarget(null);
            }

            _device.Gl.DeleteFramebuffer(Handle);
            foreach (var t in _colours)
            {
                t?.Dispose();
            }

            Depth?.Dispose();
            _device.Untrack(this);
        }

        Handle = 0;
    }
}
