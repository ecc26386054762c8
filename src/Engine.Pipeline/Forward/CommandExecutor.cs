/*
 * Replays a recorded command buffer: `Execute` walks the list in recording order and `Run` turns
 * each entry into a call on the render targets, shader globals, draw helpers, compute shaders or
 * GPU timers. State set by one command, such as the bound target or a global value, is what later
 * ones work with, so order matters. Variable-length data lies in the buffer's shared vector and
 * matrix lists, and a command holds only its start and count there.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Pipeline.Buffers;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;

namespace Engine.Pipeline.Forward;

/// <summary>Runs a command buffer's commands in order on the attached device.</summary>
internal static class CommandExecutor
{
    private static readonly int s_blitTexture = Shader.PropertyToID("_BlitTexture");

    /// <summary>
    /// Leaves the buffer as recorded, so it can be executed again until it is cleared. An exception
    /// from one command leaves the rest unrun.
    /// </summary>
    public static void Execute(CommandBuffer cmd)
    {
        // The span views the list's own storage, so the large command structs are not copied.
        // Nothing may record into this buffer during the loop: growth would move the list to a new
        // array while the span kept the old one.
        var commands = CollectionsMarshal.AsSpan(cmd.Commands);
        for (var i = 0; i < commands.Length; i++)
        {
            Run(cmd, ref commands[i]);
        }
    }

    /// <summary>
    /// The op alone decides what the general-purpose fields mean, so each case must read them just
    /// as the matching `CommandBuffer` method filled them. A new op needs a case here too, since an
    /// unmatched one is passed over silently.
    /// </summary>
    private static void Run(CommandBuffer cmd, ref Command c)
    {
        switch (c.Op)
        {
            case Op.SetRenderTarget:
                // Overloads that record no load action leave I1 and I2 at 0, which is `Load`.
                RenderTargets.Bind(c.A, c.B, c.C, c.D, c.I0, c.E, (RenderBufferLoadAction)c.I1, (RenderBufferLoadAction)c.I2);
                break;
            case Op.ClearRenderTarget:
                RenderTargets.Clear(c.I0 != 0, c.I1 != 0, c.V0, c.F0);
                break;
            case Op.SetViewport:
                GraphicsContext.Require().Gl.Viewport((int)c.V0.X, (int)c.V0.Y, (uint)c.V0.Z, (uint)c.V0.W);
                break;
            case Op.SetGlobalFloat:
                Shader.Globals.SetFloat(c.I0, c.F0);
                break;
            case Op.SetGlobalInt:
                Shader.Globals.SetInt(c.I0, c.I1);
                break;
            case Op.SetGlobalVector:
                Shader.Globals.SetVector(c.I0, c.V0);
                break;
            case Op.SetGlobalMatrix:
                Shader.Globals.SetMatrix(c.I0, c.M0);
                break;
            case Op.SetGlobalTexture:
                Shader.Globals.SetTexture(c.I0, c.A);
                break;
            case Op.SetGlobalBuffer:
                Shader.Globals.SetBuffer(c.I0, c.A as GraphicsBuffer);
                break;
            case Op.SetGlobalVectorArray:
                // I2 is the start and I3 the length: after a 4-vector array, a 3-vector one is
                // read back as Slice(4, 3).
                Shader.Globals.SetVectorArray(c.I0, CollectionsMarshal.AsSpan(cmd.Vectors).Slice(c.I2, c.I3));
                break;
            case Op.SetKeyword:
                ShaderKeywords.SetGlobal(c.I0, c.I1 != 0);
                break;
            case Op.SetViewProjection:
                // I0 is a bit set, 1 for view and 2 for projection; a matrix that was not recorded
                // is passed as null.
                CameraGlobals.SetMatrices((c.I0 & 1) != 0 ? c.M0 : null, (c.I0 & 2) != 0 ? c.M1 : null);
                break;
            case Op.DrawMesh:
                GpuDraw.DrawMesh((Mesh)c.A!, c.I0, (Material)c.B!, c.I1, c.M0, c.C as PropertySheet);
                break;
            case Op.DrawRenderer:
            {
                var r = (MeshRenderer)c.A!;
                // Mesh, placement and property block are read now, not when recorded, so changes
                // made in between show in the draw.
                if (r && r.Mesh is { } mesh)
                {
                    GpuDraw.DrawMesh(mesh, c.I0, (Material)c.B!, c.I1, r.Transform.LocalToWorldMatrix, r.Block);
                }

                break;
            }

            case Op.DrawFullScreen:
                GpuDraw.DrawFullScreen((Material)c.B!, c.I1, c.C as PropertySheet, c.V0);
                break;
            case Op.Blit:
                // Without a destination the blit draws into whatever target is already bound.
                if (c.D is not null)
                {
                    RenderTargets.Bind(c.D, null, null, null, 1, null, (RenderBufferLoadAction)c.I2);
                }

                GpuDraw.DrawFullScreen((Material?)c.B ?? Blitter.CopyMaterial, c.I1, null, c.V0, c.A, s_blitTexture);
                break;
            case Op.SetComputeFloat:
                ((ComputeShader)c.A!).SetFloat(c.I0, c.F0);
                break;
            case Op.SetComputeInt:
                ((ComputeShader)c.A!).SetInt(c.I0, c.I1);
                break;
            case Op.SetComputeVector:
                ((ComputeShader)c.A!).SetVector(c.I0, c.V0);
                break;
            case Op.SetComputeMatrix:
                ((ComputeShader)c.A!).SetMatrix(c.I0, c.M0);
                break;
            // The id is recorded in I0 and the kernel in I1, but the setter takes the kernel
            // first.
            case Op.SetComputeBuffer:
                ((ComputeShader)c.A!).SetBuffer(c.I1, c.I0, (GraphicsBuffer)c.B!);
                break;
            case Op.SetComputeTexture:
                ((ComputeShader)c.A!).SetTexture(c.I1, c.I0, c.B);
                break;
            case Op.DispatchCompute:
                ((ComputeShader)c.A!).Dispatch(c.I0, c.I1, c.I2, c.I3);
                GpuDraw.DispatchCalls++;
                break;
            case Op.SetCounter:
                ((GraphicsBuffer)c.A!).SetCounterValue((uint)c.I0);
                break;
            case Op.CopyCounter:
                GraphicsBuffer.CopyCount((GraphicsBuffer)c.A!, (GraphicsBuffer)c.B!, c.I0);
                break;
            case Op.DrawInstanced:
                GpuDraw.DrawInstanced((Mesh)c.A!, c.I0, (Material)c.B!, c.I1, CollectionsMarshal.AsSpan(cmd.Matrices).Slice(c.I2, c.I3), c.C as PropertySheet);
                break;
            case Op.DrawIndirect:
            {
                var material = (Material)c.B!;
                // The unsigned comparison also rejects negative passes: -1 becomes 4294967295, so
                // nothing is drawn.
                if (material.Shader.ActiveSubShader is { } sub && (uint)c.I1 < (uint)sub.Passes.Count)
                {
                    var identity = Matrix4x4.Identity;
                    GpuDraw.DrawPass((Mesh)c.A!, c.I0, material, sub.Passes[c.I1], identity, c.C as PropertySheet, 1, (GraphicsBuffer)c.D!, c.I2, false);
                }

                break;
            }

            case Op.BeginSample:
                GpuTimers.Begin((string)c.A!);
                break;
            case Op.EndSample:
                GpuTimers.End((string)c.A!);
                break;
            case Op.Barrier:
                MemoryBarriers.Issue((MemoryBarrierKinds)c.I0);
                break;
        }
    }
}
