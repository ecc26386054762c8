/*
 * Turns a scene's weather data into global shader state for the surface cover and into input for
 * one particle processor. ReInitialize binds the data and a camera and publishes the cover once;
 * Process then republishes the cover and advances the particles on each call. The cover parameters
 * are held by reference and read afresh, so changing them needs no new ReInitialize. Particle
 * failures of the expected kinds are logged without stopping the cover.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Pipeline.Shading;
using Engine.Rendering;
using Sorvane.VaskUrp.Particles;

namespace Sorvane.VaskUrp.Weather;

/// <summary>Publishes the weather cover every frame and drives the weather's GPU particles.</summary>
public sealed class WeatherProcessor
{
    public const string CoverKeyword = "PROCESS_COVER_MAP";

    private static readonly int msr_converWeightID = Shader.PropertyToID("_ConverWeight");
    private static readonly int msr_converParamsID = Shader.PropertyToID("_ConverParams");
    private static readonly int msr_converTintColorID = Shader.PropertyToID("_ConverTintColor");
    private static readonly int msr_converEdgeShadowColorID = Shader.PropertyToID("_ConverEdgeShadowColor");
    private static readonly int msr_converTextureID = Shader.PropertyToID("_ConverTexture");

    private WeatherData? m_targetWeatherData;
    private CoverTextureParams? m_coverTextureParams;
    private readonly GPUParticlesProcessor m_theGPUParticlesProcessor = new();

    public WeatherData? TargetData => m_targetWeatherData;

    public GPUParticlesProcessor ParticlesProcessor => m_theGPUParticlesProcessor;

    public bool ReInitialize(WeatherData? data, Camera? camera)
    {
        // The old particles are released before the camera is checked, so a call without a camera
        // returns false with them gone but the earlier weather data and cover still bound.
        m_theGPUParticlesProcessor.Release();
        if (camera is null || !camera)
        {
            return false;
        }

        m_targetWeatherData = data;
        m_coverTextureParams = data?.m_coverTextureParams;
        if (data?.m_theGPUParticlesData is { } particles)
        {
            // Only these two exception types are absorbed; another type leaves the method before
            // the cover is refreshed.
            try
            {
                m_theGPUParticlesProcessor.ReInitialize(particles, camera);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // The cover and the rest of the environment still work; the particles stay off until the data is mended.
                m_theGPUParticlesProcessor.Release();
                Log.Error($"The weather's particles are off: {e.Message}");
            }
        }

        RefreshParameters();
        return true;
    }

    public bool Process(float particleDisplayWeight)
    {
        RefreshParameters();
        m_theGPUParticlesProcessor.Update(particleDisplayWeight);
        return true;
    }

    /// <summary>The cover's keyword and globals, from its parameters now (edits show on the next frame).</summary>
    public void RefreshParameters()
    {
        // Null data, null cover parameters and a disabled cover all end here: the keyword goes off
        // and the cover globals keep their last values.
        if (m_coverTextureParams is not { m_enable: true } cover)
        {
            Shader.DisableKeyword(CoverKeyword);
            return;
        }

        Shader.EnableKeyword(CoverKeyword);
        Shader.SetGlobalFloat(msr_converWeightID, cover.m_converWeight);
        // A scale of zero would make the cover's texture coordinates infinite.
        var scale = MathF.Abs(cover.m_scaleSize) < 1e-4f ? 1e-4f : cover.m_scaleSize;
        // The lower threshold is held at least 0.001 under the upper one: 0 and 0.1 pass
        // unchanged, while 0.5 and 0.1 become 0.099 and 0.1. The scale is sent inverted, so 2
        // gives 0.5.
        Shader.SetGlobalVector(msr_converParamsID, new Vector4(1f / scale, MathF.Min(cover.m_minDot, cover.m_maxDot - 0.001f), cover.m_maxDot, 0));
        Shader.SetGlobalColor(msr_converTintColorID, cover.m_tintColor);
        var edge = cover.m_edgeShadowColor;
        // The edge colour's own alpha is not sent; the dissolve weight takes its place in W.
        Shader.SetGlobalColor(msr_converEdgeShadowColorID, new Vector4(edge.X, edge.Y, edge.Z, cover.m_edgeShadowDissolveWeight));
        Shader.SetGlobalTexture(msr_converTextureID, cover.m_converTexture);
    }

    public bool Release()
    {
        m_theGPUParticlesProcessor.Release();
        return true;
    }
}
