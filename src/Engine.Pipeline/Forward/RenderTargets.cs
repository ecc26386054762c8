/*
 * Sorts loosely typed targets into colour and depth textures, binds a framebuffer made of them and
 * sets the viewport. Bind runs its arguments through Resolve, gathers the colours in a shared
 * scratch array, asks FramebufferCache for a framebuffer, then has Discard drop the contents the
 * caller does not want loaded. BindFrame goes through the device instead, for the window or the
 * frame's own target. Both record the size and framebuffer now bound in static properties. Clear
 * acts on whatever is bound, so a bind has to come first.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.Textures;
using Silk.NET.OpenGL;

namespace Engine.Pipeline.Forward;

/// <summary>Binding what the pipeline draws into: render textures, handles, GPU textures, the frame's own target.</summary>
internal static class RenderTargets
{
    /// <summary>
    /// Scratch for Bind, reused so that binding allocates no array. It is shared, so it serves one
    /// Bind at a time.
    /// </summary>
    private static readonly Texture2D?[] s_colours = new Texture2D?[FramebufferCache.MaxColourAttachments];

    /// <summary>Size of what is bound now.</summary>
    public static (int Width, int Height) CurrentSize { get; private set; }

    /// <summary>
    /// Zero after BindFrame has bound the window.
    /// </summary>
    public static uint CurrentFramebuffer { get; private set; }

    /// <summary>Binds up to four colour targets and a depth target; the viewport covers the first of them.</summary>
    public static void Bind(object? colour0, object? colour1, object? colour2, object? colour3, int colourCount, object? depth,
        RenderBufferLoadAction colourLoad = RenderBufferLoadAction.Load, RenderBufferLoadAction depthLoad = RenderBufferLoadAction.Load)
    {
        // The array outlives the call, so leftovers would keep textures of an earlier bind
        // referenced.
        Array.Clear(s_colours);
        Texture2D? depthTexture = null;
        var count = 0;
        for (var i = 0; i < colourCount; i++)
        {
            var target = i switch { 0 => colour0, 1 => colour1, 2 => colour2, _ => colour3 };
            var (c, d) = Resolve(target);
            // A depth-only texture in a colour slot becomes the depth target when no explicit one
            // is given, and uses up no attachment. Passed alone as colour0, it leaves count at 0
            // and the size then comes from the depth texture.
            if (c is null && d is not null && depth is null)
            {
                depthTexture = d;
                continue;
            }

            s_colours[count++] = c;
            // Only the first slot lends the depth that comes with its colour; a later render
            // texture's own depth is ignored.
            if (i == 0 && depth is null)
            {
                depthTexture = d;
            }
        }

        if (depth is not null)
        {
            // An explicit depth replaces any found above. Just the depth half counts, so a render
            // texture given here does not add its colour.
            var (dc, dd) = Resolve(depth);
            depthTexture = dd ?? throw new InvalidOperationException($"'{Describe(depth)}' has no depth to draw into{(dc is null ? "" : " (it is a colour target)")}.");
        }

        var size = count > 0 ? (s_colours[0]!.Width, s_colours[0]!.Height) : depthTexture is not null ? (depthTexture.Width, depthTexture.Height) : (0, 0);
        if (size == (0, 0))
        {
            throw new InvalidOperationException("A render target was bound with nothing to draw into.");
        }

        var fbo = FramebufferCache.Get(s_colours.AsSpan(0, count), depthTexture);
        var gl = GraphicsContext.Require().Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        gl.Viewport(0, 0, (uint)size.Item1, (uint)size.Item2);
        // A scissor rectangle still enabled from earlier work would clip draws and clears in the
        // new target.
        gl.Disable(EnableCap.ScissorTest);
        CurrentSize = size;
        CurrentFramebuffer = fbo;
        Discard(gl, fbo, count, depthTexture is not null, colourLoad, depthLoad);
    }

    public static void Bind(object colour, object? depth = null) => Bind(colour, null, null, null, 1, depth);

    /// <summary>Binds the frame's target (null: the window) with the viewport at a rectangle of it (bottom-left origin).</summary>
    public static void BindFrame(RenderTarget? frameTarget, int x, int y, int width, int height)
    {
        var device = GraphicsContext.Require();
        device.SetRenderTarget(frameTarget);
        // Set after the target is bound, so that the caller's rectangle is the one in force.
        device.Gl.Viewport(x, y, (uint)width, (uint)height);
        // This is the size of the whole target, not of the viewport rectangle.
        CurrentSize = device.CurrentTargetSize;
        CurrentFramebuffer = frameTarget?.Handle ?? 0;
    }

    public static void Clear(bool depth, bool colour, Vector4 colourValue, float depthValue = 1f)
    {
        var gl = GraphicsContext.Require().Gl;
        var mask = (ClearBufferMask)0;
        if (colour)
        {
            // A GL clear obeys the write masks, so a channel masked off by an earlier draw would
            // keep its old contents. The masks stay open afterwards.
            gl.ColorMask(true, true, true, true);
            gl.ClearColor(colourValue.X, colourValue.Y, colourValue.Z, colourValue.W);
            mask |= ClearBufferMask.ColorBufferBit;
        }

        if (depth)
        {
            gl.DepthMask(true);
            gl.ClearDepth(depthValue);
            // Stencil is cleared to 0 along with depth; there is no way to ask for one alone.
            gl.StencilMask(0xFF);
            gl.ClearStencil(0);
            mask |= ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit;
        }

        if (mask != 0)
        {
            gl.Clear(mask);
        }
    }

    /// <summary>The colour and depth textures of a target object.</summary>
    public static (Texture2D? Colour, Texture2D? Depth) Resolve(object? target) => target switch
    {
        RTHandle { RenderTexture: { } rt } => (rt.ColorTexture, rt.DepthTexture),
        RTHandle h => throw new InvalidOperationException($"Render-target handle '{h.Name}' holds no texture to draw into."),
        RenderTexture rt => (rt.ColorTexture, rt.DepthTexture),
        Texture2D t when t.Format is TextureFormat.Depth24Stencil8 or TextureFormat.Depth32F => (null, t),
        Texture2D t => (t, null),
        null => (null, null),
        _ => throw new ArgumentException($"'{target}' is not something the pipeline draws into (a render texture, a handle or a GPU texture)."),
    };

    /// <summary>
    /// Tells the driver which attachments need not keep their old contents. Load actions other than
    /// DontCare leave theirs untouched. With two colours and a depth, all DontCare, the list holds
    /// three entries.
    /// </summary>
    private static unsafe void Discard(GL gl, uint fbo, int colours, bool hasDepth, RenderBufferLoadAction colourLoad, RenderBufferLoadAction depthLoad)
    {
        var list = stackalloc GLEnum[FramebufferCache.MaxColourAttachments + 1];
        var n = 0;
        if (colourLoad == RenderBufferLoadAction.DontCare)
        {
            for (var i = 0; i < colours; i++)
            {
                list[n++] = GLEnum.ColorAttachment0 + i;
            }
        }

        if (hasDepth && depthLoad == RenderBufferLoadAction.DontCare)
        {
            list[n++] = GLEnum.DepthAttachment;
        }

        if (n > 0)
        {
            gl.InvalidateNamedFramebufferData(fbo, (uint)n, list);
        }
    }

    private static string Describe(object o) => o is RTHandle h ? h.Name : o.ToString() ?? "target";
}
