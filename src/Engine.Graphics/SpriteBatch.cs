using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// Collects textured and coloured quads and draws them with one call per run of quads that share a texture, blend
/// mode and clip. Vertices stream through one buffer that is re-specified every flush, so the driver never waits on
/// a buffer the GPU still reads. Draw order is kept: a quad is never moved past another one.
/// </summary>
/// <remarks>
/// Coordinates are whatever <see cref="Begin(Matrix4x4, BlendMode, ShaderProgram?)"/> is given; <see cref="Begin()"/>
/// uses pixels of the current target with the origin at the top left and y growing down. Texture v = 0 is the top
/// row of the image.
/// </remarks>
public sealed class SpriteBatch : IDisposable
{
    /// <summary>Quads per draw call at most; more quads of one texture simply take several calls.</summary>
    public const int DefaultCapacity = 4096;

    private readonly GraphicsDevice _device;
    private readonly ShaderProgram _defaultShader;
    private ShaderProgram? _grayedShader;
    private readonly SpriteVertex[] _vertices;
    private readonly int _capacity;
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ibo;
    private int _quadCount;
    private int _ringVertex;
    private Texture2D? _texture;
    private ShaderProgram _shader;
    private BlendMode _blend;
    private Rectangle? _scissor;
    private StencilState _stencil = StencilState.Off;
    private Matrix4x4 _viewProjection;
    private bool _begun;
    private bool _disposed;

    public SpriteBatch(GraphicsDevice device, int capacity = DefaultCapacity)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        // 16-bit indices address 65536 vertices.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, 16384);
        device.ThrowIfDisposed();
        _device = device;
        _capacity = capacity;
        _vertices = new SpriteVertex[capacity * 4];
        _defaultShader = ShaderProgram.FromResources(device, typeof(SpriteBatch).Assembly, "sprite.vert", "sprite.frag");
        _shader = _defaultShader;

        var gl = device.Gl;
        _vao = gl.CreateVertexArray();
        _vbo = gl.CreateBuffer();
        _ibo = gl.CreateBuffer();

        var indices = new ushort[capacity * 6];
        for (int q = 0, v = 0; q < indices.Length; q += 6, v += 4)
        {
            indices[q] = (ushort)v;
            indices[q + 1] = (ushort)(v + 1);
            indices[q + 2] = (ushort)(v + 2);
            indices[q + 3] = (ushort)v;
            indices[q + 4] = (ushort)(v + 2);
            indices[q + 5] = (ushort)(v + 3);
        }

        gl.NamedBufferStorage<ushort>(_ibo, indices, BufferStorageMask.None);
        gl.NamedBufferData(_vbo, (nuint)(_vertices.Length * SpriteVertex.SizeInBytes), ReadOnlySpan<byte>.Empty, BufferUsageARB.StreamDraw);

        gl.VertexArrayVertexBuffer(_vao, 0, _vbo, 0, SpriteVertex.SizeInBytes);
        gl.VertexArrayElementBuffer(_vao, _ibo);
        gl.EnableVertexArrayAttrib(_vao, 0);
        gl.VertexArrayAttribFormat(_vao, 0, 3, VertexAttribType.Float, false, 0);
        gl.VertexArrayAttribBinding(_vao, 0, 0);
        gl.EnableVertexArrayAttrib(_vao, 1);
        gl.VertexArrayAttribFormat(_vao, 1, 2, VertexAttribType.Float, false, 12);
        gl.VertexArrayAttribBinding(_vao, 1, 0);
        gl.EnableVertexArrayAttrib(_vao, 2);
        gl.VertexArrayAttribFormat(_vao, 2, 4, VertexAttribType.UnsignedByte, true, 20);
        gl.VertexArrayAttribBinding(_vao, 2, 0);
        device.CheckError("creating the sprite batch");
        device.Track(this);
    }

    public GraphicsDevice Device => _device;

    /// <summary>Draw calls made since the last Begin.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads drawn since the last Begin.</summary>
    public int QuadsDrawn { get; private set; }

    public bool IsDrawing => _begun;

    /// <summary>The shader quads draw with when no other is given: texture times vertex colour.</summary>
    public ShaderProgram DefaultShader => _defaultShader;

    /// <summary>The built-in shader that draws quads in grey (disabled controls), built on first use.</summary>
    public ShaderProgram GrayedShader =>
        _grayedShader ??= ShaderProgram.FromResources(_device, typeof(SpriteBatch).Assembly, "sprite.vert", "sprite_grayed.frag");

    /// <summary>Starts a batch in pixels of the current target (origin top left, y down).</summary>
    public void Begin(BlendMode blend = BlendMode.Alpha)
    {
        var (w, h) = _device.CurrentTargetSize;
        Begin(PixelProjection(w, h), blend);
    }

    /// <summary>Starts a batch with a caller's view-projection (row-vector convention of System.Numerics).</summary>
    public void Begin(Matrix4x4 viewProjection, BlendMode blend = BlendMode.Alpha, ShaderProgram? shader = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_begun)
        {
            throw new InvalidOperationException("SpriteBatch.Begin was called twice; call End first.");
        }

        _begun = true;
        _viewProjection = viewProjection;
        _blend = blend;
        _shader = shader ?? _defaultShader;
        _scissor = null;
        _stencil = StencilState.Off;
        _texture = null;
        _quadCount = 0;
        DrawCalls = 0;
        QuadsDrawn = 0;
    }

    /// <summary>Maps pixels (origin top left, y down) of a <paramref name="width"/> x <paramref name="height"/> target to clip space.</summary>
    public static Matrix4x4 PixelProjection(int width, int height) =>
        Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1);

    public void SetBlendMode(BlendMode blend)
    {
        ThrowIfNotBegun();
        if (blend != _blend)
        {
            Flush();
            _blend = blend;
        }
    }

    /// <summary>
    /// Draws following quads with <paramref name="shader"/> (null = the default one). A custom shader reads the
    /// sprite vertex layout (locations 0..2) and the view-projection at uniform location 0.
    /// </summary>
    public void SetShader(ShaderProgram? shader)
    {
        ThrowIfNotBegun();
        var next = shader ?? _defaultShader;
        if (!ReferenceEquals(next, _shader))
        {
            Flush();
            _shader = next;
        }
    }

    /// <summary>Draws following quads with another view-projection (a part of the frame in its own space).</summary>
    public void SetViewProjection(Matrix4x4 viewProjection)
    {
        ThrowIfNotBegun();
        if (viewProjection != _viewProjection)
        {
            Flush();
            _viewProjection = viewProjection;
        }
    }

    /// <summary>The view-projection following quads are drawn with.</summary>
    public Matrix4x4 ViewProjection => _viewProjection;

    /// <summary>
    /// Tests and writes the stencil buffer of the current target with following quads (masks); the batch's end turns
    /// it off again. The target needs a stencil buffer (the window has one).
    /// </summary>
    public void SetStencil(StencilState stencil)
    {
        ThrowIfNotBegun();
        if (stencil != _stencil)
        {
            Flush();
            _stencil = stencil;
        }
    }

    /// <summary>Clips following quads to a rectangle in target pixels (top-left origin); null draws everywhere.</summary>
    public void SetClip(Rectangle? clip)
    {
        ThrowIfNotBegun();
        if (clip != _scissor)
        {
            Flush();
            _scissor = clip;
        }
    }

    /// <summary>A quad of <paramref name="texture"/> (its <paramref name="uv"/> part, all of it when null) over <paramref name="destination"/>.</summary>
    public void Draw(Texture2D texture, RectangleF destination, RectangleF? uv, Vector4 colour)
    {
        var s = uv ?? new RectangleF(0, 0, 1, 1);
        var c = SpriteVertex.PackColour(colour);
        ref var v = ref Reserve(texture);
        Write(ref v, destination.Left, destination.Top, destination.Right, destination.Bottom, s.Left, s.Top, s.Right, s.Bottom, c);
    }

    /// <summary>A quad transformed by <paramref name="transform"/> (local rectangle → batch coordinates): rotated or skewed sprites.</summary>
    public void Draw(Texture2D texture, RectangleF local, RectangleF? uv, Vector4 colour, in Matrix3x2 transform)
    {
        var s = uv ?? new RectangleF(0, 0, 1, 1);
        var c = SpriteVertex.PackColour(colour);
        ref var v0 = ref Reserve(texture);
        v0 = new SpriteVertex(Vector2.Transform(new Vector2(local.Left, local.Top), transform), new Vector2(s.Left, s.Top), c);
        Unsafe(ref v0, 1) = new SpriteVertex(Vector2.Transform(new Vector2(local.Right, local.Top), transform), new Vector2(s.Right, s.Top), c);
        Unsafe(ref v0, 2) = new SpriteVertex(Vector2.Transform(new Vector2(local.Right, local.Bottom), transform), new Vector2(s.Right, s.Bottom), c);
        Unsafe(ref v0, 3) = new SpriteVertex(Vector2.Transform(new Vector2(local.Left, local.Bottom), transform), new Vector2(s.Left, s.Bottom), c);
    }

    /// <summary>Any four corners, clockwise from top left on screen (meshes cut into quads, gradients with per-corner colours).</summary>
    public void DrawQuad(Texture2D texture, in SpriteVertex topLeft, in SpriteVertex topRight, in SpriteVertex bottomRight, in SpriteVertex bottomLeft)
    {
        ref var v0 = ref Reserve(texture);
        v0 = topLeft;
        Unsafe(ref v0, 1) = topRight;
        Unsafe(ref v0, 2) = bottomRight;
        Unsafe(ref v0, 3) = bottomLeft;
    }

    /// <summary>A solid rectangle (drawn with the white texture, so it batches with other white-texture quads).</summary>
    public void FillRectangle(RectangleF destination, Vector4 colour) => Draw(_device.WhiteTexture, destination, null, colour);

    /// <summary>Draws what is queued and ends the batch.</summary>
    public void End()
    {
        ThrowIfNotBegun();
        Flush();
        _begun = false;
        _texture = null;
    }

    /// <summary>Draws what is queued now (the batch stays open).</summary>
    public void Flush()
    {
        ThrowIfNotBegun();
        if (_quadCount == 0 || _texture is null)
        {
            return;
        }

        var gl = _device.Gl;
        // Runs are appended behind each other in a ring; only when the ring is full is it re-specified (orphaned), so
        // a frame of many small runs neither waits on the GPU nor re-allocates the buffer per run.
        var vertexCount = _quadCount * 4;
        if (_ringVertex + vertexCount > _vertices.Length)
        {
            gl.NamedBufferData(_vbo, (nuint)(_vertices.Length * SpriteVertex.SizeInBytes), ReadOnlySpan<byte>.Empty, BufferUsageARB.StreamDraw);
            _ringVertex = 0;
        }

        var bytes = MemoryMarshal.AsBytes(_vertices.AsSpan(0, vertexCount));
        unsafe
        {
            var mapped = gl.MapNamedBufferRange(_vbo, _ringVertex * SpriteVertex.SizeInBytes, (nuint)bytes.Length,
                (uint)(MapBufferAccessMask.WriteBit | MapBufferAccessMask.UnsynchronizedBit | MapBufferAccessMask.InvalidateRangeBit));
            bytes.CopyTo(new Span<byte>(mapped, bytes.Length));
            gl.UnmapNamedBuffer(_vbo);
        }

        var baseVertex = _ringVertex;
        _ringVertex += vertexCount;

        ApplyBlend(gl, _blend);
        if (_scissor is { } r)
        {
            var (_, targetHeight) = _device.CurrentTargetSize;
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(r.X, targetHeight - r.Y - r.Height, (uint)Math.Max(0, r.Width), (uint)Math.Max(0, r.Height));
        }
        else
        {
            gl.Disable(EnableCap.ScissorTest);
        }

        gl.Disable(EnableCap.DepthTest);
        ApplyStencil(gl, _stencil);
        _shader.Use();
        _shader.SetUniform(0, _viewProjection);
        _texture.Bind(0);
        gl.BindVertexArray(_vao);
        unsafe
        {
            gl.DrawElementsBaseVertex(PrimitiveType.Triangles, (uint)(_quadCount * 6), DrawElementsType.UnsignedShort, null, baseVertex);
        }

        gl.BindVertexArray(0);
        gl.Disable(EnableCap.ScissorTest);
        if (_stencil.Test != StencilTest.Off || !_stencil.ColourWrite)
        {
            ApplyStencil(gl, StencilState.Off);
        }

        _device.CountDraw();
        DrawCalls++;
        QuadsDrawn += _quadCount;
        _quadCount = 0;
    }

    private static void ApplyStencil(GL gl, StencilState stencil)
    {
        gl.ColorMask(stencil.ColourWrite, stencil.ColourWrite, stencil.ColourWrite, stencil.ColourWrite);
        if (stencil.Test == StencilTest.Off)
        {
            gl.Disable(EnableCap.StencilTest);
            return;
        }

        gl.Enable(EnableCap.StencilTest);
        gl.StencilMask(0xFF);
        gl.StencilFunc(stencil.Test == StencilTest.Equal ? StencilFunction.Equal : StencilFunction.Notequal, stencil.Reference, 0xFF);
        var pass = stencil.Write switch
        {
            StencilWrite.Increment => StencilOp.Incr,
            StencilWrite.Decrement => StencilOp.Decr,
            _ => StencilOp.Keep,
        };
        gl.StencilOp(StencilOp.Keep, StencilOp.Keep, pass);
    }

    private static void ApplyBlend(GL gl, BlendMode blend)
    {
        if (blend == BlendMode.Opaque)
        {
            gl.Disable(EnableCap.Blend);
            return;
        }

        gl.Enable(EnableCap.Blend);
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        switch (blend)
        {
            case BlendMode.Alpha:
                gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
            case BlendMode.Premultiplied:
                gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
            case BlendMode.Additive:
                gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One);
                break;
        }
    }

    private ref SpriteVertex Reserve(Texture2D texture)
    {
        ThrowIfNotBegun();
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDisposed)
        {
            throw new ObjectDisposedException(texture.ToString(), "A disposed texture cannot be drawn.");
        }

        if (!ReferenceEquals(texture, _texture) || _quadCount == _capacity)
        {
            Flush();
            _texture = texture;
        }

        return ref _vertices[_quadCount++ * 4];
    }

    private static ref SpriteVertex Unsafe(ref SpriteVertex first, int offset) =>
        ref System.Runtime.CompilerServices.Unsafe.Add(ref first, offset);

    private static void Write(ref SpriteVertex v0, float l, float t, float r, float b, float u0, float v0Tex, float u1, float v1Tex, uint c)
    {
        v0 = new SpriteVertex(new Vector2(l, t), new Vector2(u0, v0Tex), c);
        Unsafe(ref v0, 1) = new SpriteVertex(new Vector2(r, t), new Vector2(u1, v0Tex), c);
        Unsafe(ref v0, 2) = new SpriteVertex(new Vector2(r, b), new Vector2(u1, v1Tex), c);
        Unsafe(ref v0, 3) = new SpriteVertex(new Vector2(l, b), new Vector2(u0, v1Tex), c);
    }

    private void ThrowIfNotBegun()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_begun)
        {
            throw new InvalidOperationException("SpriteBatch.Begin must be called before drawing.");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_device.IsDisposed)
        {
            var gl = _device.Gl;
            gl.DeleteVertexArray(_vao);
            gl.DeleteBuffer(_vbo);
            gl.DeleteBuffer(_ibo);
            _defaultShader.Dispose();
            _grayedShader?.Dispose();
            _device.Untrack(this);
        }
    }
}
