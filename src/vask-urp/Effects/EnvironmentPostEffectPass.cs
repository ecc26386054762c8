using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Sorvane.VaskUrp.Fog;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.Effects;

/// <summary>
/// Draws the projection effect, the world fog and the far refraction as full-screen passes of one material: pass
/// 0 projection, 1 world fog, 2 far refraction, 3 world fog with far refraction.
/// </summary>
public sealed class EnvironmentPostEffectPass : RenderPass
{
    private readonly ProfilingSampler m_profilingSampler = new("EnvironmentPostEffectPass");
    private Material? m_targetMaterial;
    private WorldFogParams? m_targetWorldFogParams;
    private FarRefractWarpParams? m_targetFarRefractWarpParams;

    public EnvironmentPostEffectPass()
    {
        ProfilingSampler = m_profilingSampler;
    }

    /// <summary>World fog is drawn (with its own switch on); the advanced-effect switch and the debug panel set it.</summary>
    public static bool isForceEnableWorldFog { get; set; } = true;

    /// <summary>The projection effect is drawn for the camera being set up (decided before each camera renders).</summary>
    public bool enableProjectionEffect { get; set; } = true;

    /// <summary>The material passes drawn last time, for tests and diagnostics.</summary>
    internal List<int> LastDrawnPasses { get; } = [];

    public bool ReInitialize(int renderEvent, Material? material, WorldFogParams? worldFogParams, FarRefractWarpParams? farRefractWarpParams)
    {
        RenderPassEvent = (RenderPassEvent)renderEvent;
        m_targetMaterial = material;
        m_targetWorldFogParams = worldFogParams;
        m_targetFarRefractWarpParams = farRefractWarpParams;
        return true;
    }

    public bool Release() => true;

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        LastDrawnPasses.Clear();
        if (m_targetMaterial is null)
        {
            return;
        }

        var cmd = CommandBufferPool.Get("EnvironmentPostEffectPass");
        try
        {
            using (new ProfilingScope(cmd, m_profilingSampler))
            {
                if (enableProjectionEffect)
                {
                    Draw(renderingData, cmd, 0);
                }

                var refraction = m_targetFarRefractWarpParams is { m_enable: true };
                if (isForceEnableWorldFog && m_targetWorldFogParams is { m_enable: true })
                {
                    Draw(renderingData, cmd, refraction ? 3 : 1);
                }
                else if (refraction)
                {
                    Draw(renderingData, cmd, 2);
                }
            }

            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    private void Draw(RenderingData renderingData, CommandBuffer cmd, int pass)
    {
        CoreUtility.DrawFullScreen(renderingData, cmd, m_targetMaterial!, pass);
        LastDrawnPasses.Add(pass);
    }
}
