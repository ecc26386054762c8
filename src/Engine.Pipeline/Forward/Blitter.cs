using System.Numerics;
using Engine.Pipeline.Shading;

namespace Engine.Pipeline.Forward;

/// <summary>
/// Full-screen copies through a material pass: the source is bound as <c>_BlitTexture</c> and the pass reads it
/// at coordinates scaled and offset by <c>_BlitScaleBias</c> (see Pipeline/Core.glsl, <c>BlitUv</c>).
/// </summary>
public static class Blitter
{
    public static readonly int BlitTextureId = Shader.PropertyToID("_BlitTexture");
    public static readonly int BlitScaleBiasId = Shader.PropertyToID("_BlitScaleBias");

    private static Material? s_copy;

    /// <summary>The platform's copy ("Hidden/Pipeline/Blit", pass 0 linear copy, pass 1 nearest copy).</summary>
    public static Material CopyMaterial => s_copy is { IsDestroyed: false } m ? m : s_copy = new Material(ShaderLibrary.Get("Hidden/Pipeline/Blit"));

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> with a material pass.</summary>
    public static void BlitCameraTexture(CommandBuffer cmd, object source, object destination, Material? material = null, int pass = 0) =>
        cmd.Blit(source, destination, material, pass);

    /// <summary>
    /// Copies into <paramref name="destination"/> without loading what was there (its earlier contents are discarded).
    /// </summary>
    public static void BlitCameraTexture(CommandBuffer cmd, object source, object destination, RenderBufferLoadAction load, Material? material, int pass) =>
        cmd.Blit(source, destination, material, pass, load);

    /// <summary>Copies into the bound target with a scale and offset of the source coordinates.</summary>
    public static void BlitTexture(CommandBuffer cmd, object source, Vector4 scaleBias, Material? material = null, int pass = 0) =>
        cmd.BlitToCurrent(source, scaleBias, material, pass);

    internal static void Reset() => s_copy = null;
}
