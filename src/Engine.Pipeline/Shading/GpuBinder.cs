/*
 * Turns render state and property sheets into GL calls. ApplyState sets depth, culling, blending
 * and the colour mask for a pass; BindValues walks the uniforms and then the storage blocks listed
 * in the variant and finds a value for each by property id; RestoreDefaults puts the context back
 * to neutral. The class holds no state, but it reads the shader globals and the fallback textures
 * of the graphics context. Uniforms are written to the named program whether or not it is current,
 * while texture, image and buffer bindings belong to the context and are shared by all programs.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.Textures;
using Silk.NET.OpenGL;
using AssetTexture = Engine.Assets.Texture;

namespace Engine.Pipeline.Shading;

/// <summary>The texture a property falls back to when nothing sets it (named so in shader descriptions).</summary>
public enum DefaultTexture
{
    White,
    Black,
    Grey,
    Bump,
}

/// <summary>
/// Puts a pass on the GPU: its render state, and every uniform, texture, image and storage block it reads, each
/// looked up in the draw's values, then the material's, then the globals, then the shader's defaults.
/// </summary>
internal static class GpuBinder
{
    /// <summary>
    /// Each switch is either enabled or disabled explicitly, so a pass does not inherit them from
    /// the one before.
    /// </summary>
    public static void ApplyState(GL gl, in RenderState state)
    {
        // GL writes no depth while the depth test is disabled. A pass that always passes but
        // writes depth therefore needs the test enabled with the Always function, and only without
        // writes can it be turned off.
        if (state.DepthTest == CompareFunction.Always && !state.DepthWrite)
        {
            gl.Disable(EnableCap.DepthTest);
        }
        else
        {
            gl.Enable(EnableCap.DepthTest);
            gl.DepthFunc(state.DepthTest switch
            {
                CompareFunction.Never => DepthFunction.Never,
                CompareFunction.Less => DepthFunction.Less,
                CompareFunction.Equal => DepthFunction.Equal,
                CompareFunction.LessEqual => DepthFunction.Lequal,
                CompareFunction.Greater => DepthFunction.Greater,
                CompareFunction.NotEqual => DepthFunction.Notequal,
                CompareFunction.GreaterEqual => DepthFunction.Gequal,
                _ => DepthFunction.Always,
            });
        }

        gl.DepthMask(state.DepthWrite);
        if (state.Cull == CullMode.Off)
        {
            gl.Disable(EnableCap.CullFace);
        }
        else
        {
            gl.Enable(EnableCap.CullFace);
            // The engine's space is left-handed: front faces wind clockwise on screen.
            gl.FrontFace(FrontFaceDirection.CW);
            // The cull mode names the side that is dropped; Off was handled above, so anything but
            // Front drops back faces.
            gl.CullFace(state.Cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
        }

        if (state.Blend)
        {
            gl.Enable(EnableCap.Blend);
            // Colour and alpha have their own factors but share the one equation set next. With
            // Min and Max, GL ignores the factors.
            gl.BlendFuncSeparate(Factor(state.SourceColor), Factor(state.DestinationColor), Factor(state.SourceAlpha), Factor(state.DestinationAlpha));
            gl.BlendEquation(state.BlendOperation switch
            {
                BlendOp.Subtract => BlendEquationModeEXT.FuncSubtract,
                BlendOp.ReverseSubtract => BlendEquationModeEXT.FuncReverseSubtract,
                BlendOp.Min => BlendEquationModeEXT.Min,
                BlendOp.Max => BlendEquationModeEXT.Max,
                _ => BlendEquationModeEXT.FuncAdd,
            });
        }
        else
        {
            gl.Disable(EnableCap.Blend);
        }

        var m = state.ColorMask;
        gl.ColorMask((m & ColorWriteMask.Red) != 0, (m & ColorWriteMask.Green) != 0, (m & ColorWriteMask.Blue) != 0, (m & ColorWriteMask.Alpha) != 0);
    }

    /// <summary>Back to what the rest of the engine expects: no depth test, depth writes on, no culling or blending.</summary>
    public static void RestoreDefaults(GL gl)
    {
        // The depth function, blend factors and culled side are left as they were: ApplyState sets
        // them again whenever it enables the feature they belong to.
        gl.Disable(EnableCap.DepthTest);
        // GL clears obey the depth and colour masks, so a mask left off by a pass would make a
        // later clear do nothing to those channels.
        gl.DepthMask(true);
        gl.Disable(EnableCap.CullFace);
        gl.FrontFace(FrontFaceDirection.Ccw);
        gl.Disable(EnableCap.Blend);
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        gl.ColorMask(true, true, true, true);
        gl.BindVertexArray(0);
        gl.UseProgram(0);
    }

    /// <summary>
    /// The sheets are given in lookup order, with the globals tried between material and defaults,
    /// and each may be null. The matrix feeds only the two built-in uniforms.
    /// </summary>
    public static unsafe void BindValues(GL gl, ShaderVariant variant, PropertySheet? draw, PropertySheet? material, PropertySheet? defaults, in Matrix4x4 objectToWorld)
    {
        var program = variant.Handle;
        var globals = Shader.Globals;
        foreach (ref readonly var u in variant.Uniforms.AsSpan())
        {
            // Built-ins come from the matrix argument, whatever the sheets hold; continue moves on
            // to the next uniform.
            switch (u.BuiltIn)
            {
                case BuiltIn.ObjectToWorld:
                    SetMatrix(gl, program, u.Location, objectToWorld);
                    continue;
                case BuiltIn.WorldToObject:
                    // A matrix with a zero scale on one axis has no inverse; the shader then gets
                    // the identity.
                    SetMatrix(gl, program, u.Location, Matrix4x4.Invert(objectToWorld, out var inverse) ? inverse : Matrix4x4.Identity);
                    continue;
            }

            var id = u.PropertyId;
            // The first sheet that has the id supplies the whole value; nothing is merged across
            // sheets. When none has it, sheet is null and the cases below use zero, the identity
            // or a fallback texture.
            var sheet = draw is not null && draw.Has(id) ? draw
                : material is not null && material.Has(id) ? material
                : globals.Has(id) ? globals
                : defaults is not null && defaults.Has(id) ? defaults
                : null;
            switch (u.Type)
            {
                case UniformType.Float:
                    // Only an array uniform with a stored float array takes this path; otherwise a
                    // single float goes to the uniform's location, which for an array is its first
                    // element.
                    if (u.ArraySize > 1 && sheet is not null && sheet.TryGetKind(id, out var fk) && fk == PropertyKind.FloatArray)
                    {
                        var floats = sheet.GetFloatArray(id);
                        fixed (float* p = floats)
                        {
                            // The smaller length wins: 10 values for an array of 8 upload 8, while
                            // 5 values upload 5 and the last 3 elements keep what the program held
                            // before.
                            gl.ProgramUniform1(program, u.Location, (uint)Math.Min(floats.Length, u.ArraySize), p);
                        }
                    }
                    else
                    {
                        gl.ProgramUniform1(program, u.Location, sheet?.GetFloat(id) ?? 0f);
                    }

                    break;
                case UniformType.Int:
                    gl.ProgramUniform1(program, u.Location, sheet?.GetInt(id) ?? 0);
                    break;
                case UniformType.UInt:
                    // Negative values become 0; a plain cast would turn -1 into 4294967295.
                    gl.ProgramUniform1(program, u.Location, (uint)Math.Max(0, sheet?.GetInt(id) ?? 0));
                    break;
                case UniformType.Vec2:
                case UniformType.Vec3:
                case UniformType.Vec4:
                    if (u.ArraySize > 1 || (sheet is not null && sheet.TryGetKind(id, out var k) && k == PropertyKind.VectorArray))
                    {
                        var values = sheet is null ? default : sheet.GetVectorArray(id);
                        // Vector4 entries have the packed layout this call reads for vec4. With no
                        // values, or for a vec2 or vec3 array, nothing is uploaded and the uniform
                        // keeps its earlier contents.
                        if (values.Length > 0 && u.Type == UniformType.Vec4)
                        {
                            fixed (Vector4* p = values)
                            {
                                gl.ProgramUniform4(program, u.Location, (uint)Math.Min(values.Length, u.ArraySize), (float*)p);
                            }
                        }

                        break;
                    }

                    // Vectors are stored with four components; a narrower uniform takes the
                    // leading ones.
                    var v = sheet?.GetVector(id) ?? Vector4.Zero;
                    if (u.Type == UniformType.Vec4)
                    {
                        gl.ProgramUniform4(program, u.Location, v.X, v.Y, v.Z, v.W);
                    }
                    else if (u.Type == UniformType.Vec3)
                    {
                        gl.ProgramUniform3(program, u.Location, v.X, v.Y, v.Z);
                    }
                    else
                    {
                        gl.ProgramUniform2(program, u.Location, v.X, v.Y);
                    }

                    break;
                case UniformType.Mat4:
                    // A shader that reads only the first entry of an array may be given a one-entry array.
                    if (u.ArraySize > 1 || (sheet is not null && sheet.TryGetKind(id, out var mk) && mk == PropertyKind.MatrixArray))
                    {
                        var matrices = sheet is null ? default : sheet.GetMatrixArray(id);
                        // An empty array uploads nothing, unlike the single matrix below, which
                        // falls back to the identity.
                        if (matrices.Length > 0)
                        {
                            fixed (Matrix4x4* p = matrices)
                            {
                                gl.ProgramUniformMatrix4(program, u.Location, (uint)Math.Min(matrices.Length, u.ArraySize), false, (float*)p);
                            }
                        }

                        break;
                    }

                    SetMatrix(gl, program, u.Location, sheet?.GetMatrix(id) ?? Matrix4x4.Identity);
                    break;
                case UniformType.Sampler2D:
                case UniformType.SamplerCube:
                case UniformType.Sampler2DArray:
                    // Only the texture is bound here, to the unit recorded for the uniform; the
                    // sampler uniform itself is not written. An unset value still binds a
                    // fallback.
                    gl.BindTextureUnit((uint)u.Unit, ResolveTexture(sheet?.GetTexture(id), u.Type));
                    break;
                case UniformType.Image2D:
                    // Unlike a sampler, an image has no fallback: BindImage throws when nothing
                    // usable is set.
                    BindImage(gl, (uint)u.Unit, sheet?.GetTexture(id), id);
                    break;
            }
        }

        foreach (ref readonly var s in variant.Storage.AsSpan())
        {
            // Here the search goes on past a sheet whose buffer is null, and the defaults are not
            // consulted. A buffer that is set but no longer valid ends the search: the globals are
            // not tried in its place.
            var buffer = draw?.GetBuffer(s.PropertyId) ?? material?.GetBuffer(s.PropertyId) ?? globals.GetBuffer(s.PropertyId);
            if (buffer is null || !buffer.IsValid)
            {
                // Clears the binding point, so the shader does not see a buffer left there by an
                // earlier draw or dispatch.
                gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, s.Binding, 0);
                continue;
            }

            // A counter block gets the separate GL buffer that holds the counter of the same
            // GraphicsBuffer, not its data.
            gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, s.Binding, s.IsCounter ? buffer.CounterHandle : buffer.Handle);
        }
    }

    private static unsafe void SetMatrix(GL gl, uint program, int location, in Matrix4x4 m)
    {
        fixed (Matrix4x4* p = &m)
        {
            // Matrix4x4 lies in memory row by row and GL reads column by column without
            // transposing. The translation in M41 to M43 so becomes the fourth column, and the
            // shader multiplies matrix by column vector.
            gl.ProgramUniformMatrix4(program, location, 1, false, (float*)p);
        }
    }

    /// <summary>The GL texture for a property value; the default white (or black for cube maps) when unset.</summary>
    public static uint ResolveTexture(object? value, UniformType type = UniformType.Sampler2D)
    {
        var device = GraphicsContext.Require();
        switch (value)
        {
            case RTHandle handle:
                // The handle is unwrapped and resolved again, so a missing or destroyed texture
                // inside it ends in the same fallback as an unset one.
                return ResolveTexture(handle.Sampled, type);
            // A destroyed or disposed texture fails the guard of its case and drops out of the
            // switch to the fallback, so its dead handle is not bound.
            case PipelineTexture t when !t.IsDestroyed:
                return t.GetHandle();
            case AssetTexture a when !a.IsDestroyed:
                return device.GetTexture(a).Handle;
            case Texture2D g when !g.IsDisposed:
                return g.Handle;
            case DefaultTexture d:
                return d switch
                {
                    DefaultTexture.Black => GraphicsContext.Black.Handle,
                    DefaultTexture.Grey => GraphicsContext.Grey.Handle,
                    DefaultTexture.Bump => GraphicsContext.Bump.Handle,
                    _ => GraphicsContext.White.Handle,
                };
        }

        // A cube sampler cannot read a 2D texture; with nothing bound it reads black, which is what an unset sky is.
        return type == UniformType.SamplerCube ? 0 : GraphicsContext.White.Handle;
    }

    private static void BindImage(GL gl, uint unit, object? value, int id)
    {
        // Kernels write to the render texture itself, so the handle is unwrapped to that and not
        // to its sampled texture.
        if (value is RTHandle handle)
        {
            value = handle.RenderTexture;
        }

        // Anything that is not a live render texture or Texture2D yields handle 0 and no format,
        // which the check below rejects.
        var (texture, format) = value switch
        {
            RenderTexture rt when !rt.IsDestroyed => (rt.GetHandle(), rt.StorageFormat),
            Texture2D t when !t.IsDisposed => (t.Handle, (TextureFormat?)t.Format),
            _ => (0u, null),
        };
        if (texture == 0 || format is null)
        {
            throw new InvalidOperationException($"Image '{Shader.PropertyName(id)}' needs a random-write render texture bound.");
        }

        // Binds mip level 0, unlayered, for reading and writing. GL needs a sized format here, so
        // a format without an entry throws; Alpha8 is bound as the single-channel R8.
        gl.BindImageTexture(unit, texture, 0, false, 0, BufferAccessARB.ReadWrite, format.Value switch
        {
            TextureFormat.Rgba8 => InternalFormat.Rgba8,
            TextureFormat.Rgba16F => InternalFormat.Rgba16f,
            TextureFormat.Rgba32F => InternalFormat.Rgba32f,
            TextureFormat.R32F => InternalFormat.R32f,
            TextureFormat.R8 or TextureFormat.Alpha8 => InternalFormat.R8,
            var other => throw new InvalidOperationException($"Image '{Shader.PropertyName(id)}': format {other} cannot be written by kernels."),
        });
    }

    /// <summary>
    /// The last arm serves OneMinusDstAlpha and also any value not listed above.
    /// </summary>
    private static BlendingFactor Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.One => BlendingFactor.One,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        _ => BlendingFactor.OneMinusDstAlpha,
    };
}
