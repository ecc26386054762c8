using System.Numerics;
using System.Reflection;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>A linked GLSL 450 program. Sources come from embedded resources or strings, always with a file name.</summary>
public sealed class ShaderProgram : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, int> _uniforms = new(StringComparer.Ordinal);

    private ShaderProgram(GraphicsDevice device, uint handle, string name)
    {
        _device = device;
        Handle = handle;
        Name = name;
        device.Track(this);
    }

    public uint Handle { get; private set; }

    public string Name { get; }

    /// <summary>
    /// Builds a program from shader files embedded in <paramref name="assembly"/>. A file is found by its name
    /// ("sprite.vert") at the end of the resource's logical name.
    /// </summary>
    public static ShaderProgram FromResources(GraphicsDevice device, Assembly assembly, string vertexFile, string fragmentFile) =>
        FromSource(device, vertexFile, ReadResource(assembly, vertexFile), fragmentFile, ReadResource(assembly, fragmentFile));

    /// <summary>A compute program from one embedded file.</summary>
    public static ShaderProgram ComputeFromResource(GraphicsDevice device, Assembly assembly, string computeFile) =>
        ComputeFromSource(device, computeFile, ReadResource(assembly, computeFile));

    public static ShaderProgram FromSource(GraphicsDevice device, string vertexFile, string vertexSource, string fragmentFile, string fragmentSource)
    {
        device.ThrowIfDisposed();
        var gl = device.Gl;
        var vs = Compile(gl, ShaderType.VertexShader, vertexFile, vertexSource, "vertex");
        uint fs;
        try
        {
            fs = Compile(gl, ShaderType.FragmentShader, fragmentFile, fragmentSource, "fragment");
        }
        catch
        {
            gl.DeleteShader(vs);
            throw;
        }

        return Link(device, $"{vertexFile}+{fragmentFile}", vs, fs);
    }

    public static ShaderProgram ComputeFromSource(GraphicsDevice device, string computeFile, string computeSource)
    {
        device.ThrowIfDisposed();
        var cs = Compile(device.Gl, ShaderType.ComputeShader, computeFile, computeSource, "compute");
        return Link(device, computeFile, cs);
    }

    /// <summary>The text of an embedded shader file; a clear error lists what the assembly holds when it is missing.</summary>
    public static string ReadResource(Assembly assembly, string fileName)
    {
        var names = assembly.GetManifestResourceNames();
        var match = names.FirstOrDefault(n => n.Equals(fileName, StringComparison.Ordinal) || n.EndsWith("." + fileName, StringComparison.Ordinal))
            ?? throw new FileNotFoundException(
                $"Shader '{fileName}' is not embedded in {assembly.GetName().Name} (it holds: {string.Join(", ", names.Where(IsShaderName))}).", fileName);
        using var stream = assembly.GetManifestResourceStream(match)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Use() => _device.Gl.UseProgram(Handle);

    /// <summary>Location of a uniform, or -1 when the program has none of that name (the driver may drop unused ones).</summary>
    public int GetUniformLocation(string name)
    {
        if (!_uniforms.TryGetValue(name, out var location))
        {
            location = _device.Gl.GetUniformLocation(Handle, name);
            _uniforms[name] = location;
        }

        return location;
    }

    public void SetUniform(string name, float value) => _device.Gl.ProgramUniform1(Handle, GetUniformLocation(name), value);

    public void SetUniform(string name, int value) => _device.Gl.ProgramUniform1(Handle, GetUniformLocation(name), value);

    public void SetUniform(string name, Vector2 value) => _device.Gl.ProgramUniform2(Handle, GetUniformLocation(name), value.X, value.Y);

    public void SetUniform(string name, Vector4 value) =>
        _device.Gl.ProgramUniform4(Handle, GetUniformLocation(name), value.X, value.Y, value.Z, value.W);

    /// <summary>A vec4 array uniform, from its first element.</summary>
    public unsafe void SetUniform(string name, ReadOnlySpan<Vector4> values)
    {
        fixed (Vector4* p = values)
        {
            _device.Gl.ProgramUniform4(Handle, GetUniformLocation(name), (uint)values.Length, (float*)p);
        }
    }

    public unsafe void SetUniform(string name, in Matrix4x4 value) => SetUniform(GetUniformLocation(name), value);

    public unsafe void SetUniform(int location, in Matrix4x4 value)
    {
        // System.Numerics stores rows; with row vectors (v * M) its layout is what GLSL reads as column-major M^T,
        // so no transpose is needed for shaders that write M * v.
        fixed (Matrix4x4* m = &value)
        {
            _device.Gl.ProgramUniformMatrix4(Handle, location, 1, false, (float*)m);
        }
    }

    private static bool IsShaderName(string n) => n.EndsWith(".vert", StringComparison.Ordinal) || n.EndsWith(".frag", StringComparison.Ordinal) || n.EndsWith(".comp", StringComparison.Ordinal);

    private static uint Compile(GL gl, ShaderType type, string fileName, string source, string stage)
    {
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
        if (ok == 0)
        {
            var log = gl.GetShaderInfoLog(shader);
            gl.DeleteShader(shader);
            throw new ShaderCompileException(fileName, stage, string.IsNullOrWhiteSpace(log) ? "(the driver gave no log)" : log);
        }

        return shader;
    }

    private static ShaderProgram Link(GraphicsDevice device, string name, params uint[] shaders)
    {
        var gl = device.Gl;
        var program = gl.CreateProgram();
        foreach (var s in shaders)
        {
            gl.AttachShader(program, s);
        }

        gl.LinkProgram(program);
        foreach (var s in shaders)
        {
            gl.DetachShader(program, s);
            gl.DeleteShader(s);
        }

        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var ok);
        if (ok == 0)
        {
            var log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            throw new ShaderCompileException(name, "link", string.IsNullOrWhiteSpace(log) ? "(the driver gave no log)" : log);
        }

        return new ShaderProgram(device, program, name);
    }

    public void Dispose()
    {
        if (Handle == 0)
        {
            return;
        }

        if (!_device.IsDisposed)
        {
            _device.Gl.DeleteProgram(Handle);
            _device.Untrack(this);
        }

        Handle = 0;
    }
}
