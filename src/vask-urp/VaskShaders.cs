using Engine.Pipeline.Shading;

namespace Sorvane.VaskUrp;

/// <summary>The rendering extensions' shaders (registered with the shader library on first use).</summary>
public static class VaskShaders
{
    public const string CopyDepth = "Vask/CopyDepth";
    public const string FullScreenBlur = "Vask/MaskBlur";
    public const string EnvironmentEffect = "Vask/EnvironmentPostEffect";
    public const string AmbientOcclusion = "Vask/ScreenSpaceAmbientOcclusion";
    public const string Blit = "Vask/Blit";
    public const string GPUParticles = "Vask/GPUParticles";
    public const string GPUParticlesSimulation = "Vask/GPUParticlesSimulation";

    public static void Register() => ShaderLibrary.Register(typeof(VaskShaders).Assembly, "Vask");

    /// <summary>The extensions' shader of <paramref name="name"/> (registering them first).</summary>
    public static Shader Get(string name)
    {
        Register();
        return ShaderLibrary.Get(name);
    }

    /// <summary>The extensions' compute asset of <paramref name="name"/> (registering them first).</summary>
    public static ComputeShader GetCompute(string name)
    {
        Register();
        return ShaderLibrary.GetCompute(name);
    }
}
