/*
 * Finds or builds the GL framebuffer for a set of colour textures and an optional depth texture.
 * Get packs the texture handles into a Key, searches the list for an equal one and creates, checks
 * and stores a framebuffer when there is none. Forget must run before a texture is disposed,
 * because it finds the entries by the texture's handle, and GL may give that number to a new
 * texture later. A change of context generation empties the list.
 */
using Engine.Graphics;
using Silk.NET.OpenGL;

namespace Engine.Pipeline.Textures;

/// <summary>
/// GL framebuffers for the combinations of attachments the pipeline draws into (the camera's colour with its
/// depth, colour and normals with depth, one texture alone), made once per combination and kept until one of
/// their textures goes.
/// </summary>
internal static class FramebufferCache
{
    /// <summary>
    /// Tied to the four colour fields of Key and to its indexer; raising it means extending those
    /// as well.
    /// </summary>
    public const int MaxColourAttachments = 4;

    private static readonly List<Entry> s_entries = [];
    private static int s_generation = -1;

    /// <summary>The framebuffer drawing into <paramref name="colours"/> (outputs 0..n-1) with <paramref name="depth"/>.</summary>
    public static uint Get(ReadOnlySpan<Texture2D?> colours, Texture2D? depth)
    {
        var gl = GraphicsContext.Require().Gl;
        if (s_generation != GraphicsContext.Generation)
        {
            // The entries belong to a replaced context, so they are dropped without deleting
            // anything in the current one.
            s_entries.Clear();
            s_generation = GraphicsContext.Generation;
        }

        var key = new Key();
        var count = 0;
        for (var i = 0; i < colours.Length && i < MaxColourAttachments; i++)
        {
            // Null slots are skipped and the rest move up: colours [a, null, b] give C0 = a and C1
            // = b.
            if (colours[i] is { } c)
            {
                key[count++] = c.Handle;
            }
        }

        // GL never uses 0 as a texture name, so it can stand for no depth.
        key.Depth = depth?.Handle ?? 0;
        foreach (var e in s_entries)
        {
            if (e.Key.Equals(key))
            {
                return e.Framebuffer;
            }
        }

        var fbo = gl.CreateFramebuffer();
        Span<GLEnum> buffers = stackalloc GLEnum[MaxColourAttachments];
        var n = 0;
        for (var i = 0; i < colours.Length && i < MaxColourAttachments; i++)
        {
            // Must pack just as the key loop does, so that attachment n is the texture in key slot
            // n.
            if (colours[i] is { } c)
            {
                gl.NamedFramebufferTexture(fbo, FramebufferAttachment.ColorAttachment0 + n, c.Handle, 0);
                buffers[n] = GLEnum.ColorAttachment0 + n;
                n++;
            }
        }

        if (depth is not null)
        {
            // A format with stencil bits goes to the combined attachment, which makes the stencil
            // part usable too.
            var attachment = depth.Format == TextureFormat.Depth24Stencil8 ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment;
            gl.NamedFramebufferTexture(fbo, attachment, depth.Handle, 0);
        }

        // With depth alone there is no colour to write or read, and GL is told so explicitly.
        if (n == 0)
        {
            gl.NamedFramebufferDrawBuffer(fbo, ColorBuffer.None);
            gl.NamedFramebufferReadBuffer(fbo, GLEnum.None);
        }
        else
        {
            gl.NamedFramebufferDrawBuffers(fbo, (uint)n, buffers);
        }

        var status = gl.CheckNamedFramebufferStatus(fbo, FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            // Deleted before the throw and never added to the list, so a failed combination is
            // tried afresh next time.
            gl.DeleteFramebuffer(fbo);
            throw new InvalidOperationException($"The pipeline cannot draw into {n} colour target(s){(depth is null ? "" : " with depth")}: the framebuffer is {status}.");
        }

        s_entries.Add(new Entry(key, fbo));
        return fbo;
    }

    /// <summary>Drops the framebuffers that use <paramref name="texture"/> (it is being freed).</summary>
    public static void Forget(Texture2D? texture)
    {
        if (texture is null || texture.IsDisposed || s_generation != GraphicsContext.Generation || GraphicsContext.Device is not { } device)
        {
            return;
        }

        var handle = texture.Handle;
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the one after each removal.
        for (var i = s_entries.Count - 1; i >= 0; i--)
        {
            if (s_entries[i].Key.Uses(handle))
            {
                device.Gl.DeleteFramebuffer(s_entries[i].Framebuffer);
                s_entries.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Empties the list without making any GL call; the next Get takes on the current generation.
    /// </summary>
    public static void Reset()
    {
        s_entries.Clear();
        s_generation = -1;
    }

    private record struct Entry(Key Key, uint Framebuffer);

    private struct Key : IEquatable<Key>
    {
        public uint C0;
        public uint C1;
        public uint C2;
        public uint C3;
        public uint Depth;

        public uint this[int i]
        {
            readonly get => i switch { 0 => C0, 1 => C1, 2 => C2, _ => C3 };
            set
            {
                switch (i)
                {
                    case 0: C0 = value; break;
                    case 1: C1 = value; break;
                    case 2: C2 = value; break;
                    default: C3 = value; break;
                }
            }
        }

        /// <summary>
        /// Unused slots hold 0, so without the first test a handle of 0 would match every entry
        /// with an empty slot.
        /// </summary>
        public readonly bool Uses(uint handle) => handle != 0 && (C0 == handle || C1 == handle || C2 == handle || C3 == handle || Depth == handle);

        /// <summary>
        /// Slot order counts: the same two textures in swapped outputs need a framebuffer of their
        /// own.
        /// </summary>
        public readonly bool Equals(Key o) => C0 == o.C0 && C1 == o.C1 && C2 == o.C2 && C3 == o.C3 && Depth == o.Depth;

        public override readonly bool Equals(object? obj) => obj is Key k && Equals(k);

        public override readonly int GetHashCode() => HashCode.Combine(C0, C1, C2, C3, Depth);
    }
}
