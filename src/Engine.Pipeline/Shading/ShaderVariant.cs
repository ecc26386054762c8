/*
 * Holds a linked program together with a table of the inputs it reads, built once in the
 * constructor. Reflect asks GL for the active uniforms and storage blocks, turns their names into
 * property ids, and gives samplers, images and blocks fixed slots that it writes into the program.
 * It needs a graphics context that is ready for use. The variant owns the program and disposes it.
 */
using Engine.Graphics;
using Silk.NET.OpenGL;

namespace Engine.Pipeline.Shading;

/// <summary>The kind of value a uniform of a linked program takes.</summary>
internal enum UniformType : byte
{
    Float,
    Vec2,
    Vec3,
    Vec4,
    Int,
    UInt,
    Mat4,
    Sampler2D,
    SamplerCube,
    Sampler2DArray,
    Image2D,
    Other,
}

/// <summary>Values the pipeline fills in per draw rather than from the property sheets.</summary>
internal enum BuiltIn : byte
{
    None,
    ObjectToWorld,
    WorldToObject,
}

internal struct UniformBinding
{
    public int Location;
    /// <summary>
    /// Comes from the uniform's name without any array suffix, the same id Shader.PropertyToID
    /// gives elsewhere.
    /// </summary>
    public int PropertyId;
    public UniformType Type;
    public int ArraySize;
    /// <summary>
    /// Set for samplers and images only; it stays 0 for other types and means nothing there.
    /// </summary>
    public int Unit;
    public BuiltIn BuiltIn;
}

internal struct StorageBinding
{
    public int PropertyId;
    public uint Binding;
    /// <summary>
    /// True when the block wants the counter of the buffer bound under PropertyId rather than the
    /// buffer itself.
    /// </summary>
    public bool IsCounter;
}

/// <summary>
/// A linked program with what it reads: uniforms by property id (samplers and images get fixed units at link),
/// and storage blocks by name ("&lt;name&gt;_Counter" blocks take the hidden counter of the buffer bound as name).
/// </summary>
internal sealed class ShaderVariant : IDisposable
{
    private static readonly int s_objectToWorld = Shader.PropertyToID("_ObjectToWorld");
    private static readonly int s_worldToObject = Shader.PropertyToID("_WorldToObject");

    public ShaderVariant(ShaderProgram program, string label)
    {
        Program = program;
        Label = label;
        Reflect(program.Handle);
    }

    public ShaderProgram Program { get; }

    public string Label { get; }

    public uint Handle => Program.Handle;

    public UniformBinding[] Uniforms { get; private set; } = [];

    public StorageBinding[] Storage { get; private set; } = [];

    public bool HasBuiltIns { get; private set; }

    private unsafe void Reflect(uint program)
    {
        var gl = GraphicsContext.Require().Gl;
        var uniforms = new List<UniformBinding>();
        gl.GetProgramInterface(program, ProgramInterface.Uniform, ProgramInterfacePName.ActiveResources, out int count);
        // The order here fixes the order of the results: values[0] is the type, [1] the location,
        // [2] the array size and [3] the block index. Change both together.
        var props = stackalloc GLEnum[] { GLEnum.Type, GLEnum.Location, GLEnum.ArraySize, GLEnum.BlockIndex };
        var values = stackalloc int[4];
        // Texture units and image units are separate ranges in GL, so each has its own count from
        // 0.
        var samplerUnit = 0;
        var imageUnit = 0;
        for (uint i = 0; i < count; i++)
        {
            gl.GetProgramResource(program, GLEnum.Uniform, i, 4, props, 4, (uint*)null, values);
            // A block index other than -1 means the uniform lives in a uniform block, and a
            // negative location means it cannot be set on its own. Neither can be bound by
            // location, so both are left out.
            if (values[3] != -1 || values[1] < 0)
            {
                continue;
            }

            gl.GetProgramResourceName(program, ProgramInterface.Uniform, i, 256, out _, out string name);
            // GL reports an array as "_Weights[0]"; cutting at the bracket gives "_Weights", the
            // name a property is set by.
            var bracket = name.IndexOf('[');
            if (bracket >= 0)
            {
                name = name[..bracket];
            }

            var type = TypeOf((GLEnum)values[0]);
            var binding = new UniformBinding
            {
                Location = values[1],
                PropertyId = Shader.PropertyToID(name),
                Type = type,
                ArraySize = values[2],
            };
            binding.BuiltIn = binding.PropertyId == s_objectToWorld ? BuiltIn.ObjectToWorld
                : binding.PropertyId == s_worldToObject ? BuiltIn.WorldToObject
                : BuiltIn.None;
            HasBuiltIns |= binding.BuiltIn != BuiltIn.None;
            if (type is UniformType.Sampler2D or UniformType.SamplerCube or UniformType.Sampler2DArray)
            {
                // Units follow the order in which GL lists the uniforms: the first sampler takes
                // 0, the next 1. The unit is written into the program here, without making the
                // program current.
                binding.Unit = samplerUnit++;
                gl.ProgramUniform1(program, binding.Location, binding.Unit);
            }
            else if (type == UniformType.Image2D)
            {
                binding.Unit = imageUnit++;
                gl.ProgramUniform1(program, binding.Location, binding.Unit);
            }

            uniforms.Add(binding);
        }

        Uniforms = [.. uniforms];

        var storage = new List<StorageBinding>();
        gl.GetProgramInterface(program, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out int blocks);
        for (uint i = 0; i < blocks; i++)
        {
            gl.GetProgramResourceName(program, ProgramInterface.ShaderStorageBlock, i, 256, out _, out string name);
            // "_Items_Counter" is stored under the id of "_Items" with IsCounter set, so the data
            // block and its counter block share one property id.
            var isCounter = name.EndsWith("_Counter", StringComparison.Ordinal);
            var property = isCounter ? name[..^"_Counter".Length] : name;
            // The block's index doubles as its binding point, which keeps bindings distinct within
            // the program and overrides any binding written in the GLSL.
            gl.ShaderStorageBlockBinding(program, i, i);
            storage.Add(new StorageBinding { PropertyId = Shader.PropertyToID(property), Binding = i, IsCounter = isCounter });
        }

        Storage = [.. storage];
    }

    /// <summary>
    /// Bool counts as Int because GL sets both through integer uniforms, and a shadow sampler binds
    /// a texture just as a plain 2D one does. A type not listed becomes Other and is still
    /// recorded, but gets no unit.
    /// </summary>
    private static UniformType TypeOf(GLEnum type) => type switch
    {
        GLEnum.Float => UniformType.Float,
        GLEnum.FloatVec2 => UniformType.Vec2,
        GLEnum.FloatVec3 => UniformType.Vec3,
        GLEnum.FloatVec4 => UniformType.Vec4,
        GLEnum.Int or GLEnum.Bool => UniformType.Int,
        GLEnum.UnsignedInt => UniformType.UInt,
        GLEnum.FloatMat4 => UniformType.Mat4,
        GLEnum.Sampler2D or GLEnum.Sampler2DShadow => UniformType.Sampler2D,
        GLEnum.SamplerCube => UniformType.SamplerCube,
        GLEnum.Sampler2DArray => UniformType.Sampler2DArray,
        GLEnum.Image2D => UniformType.Image2D,
        _ => UniformType.Other,
    };

    public void Dispose() => Program.Dispose();
}
