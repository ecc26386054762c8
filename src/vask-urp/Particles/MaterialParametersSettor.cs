/*
 * Translates the particle settings into shader inputs: vectors, textures and keywords on the
 * particle material, plus one global vector for the distance fade. The processor calls
 * ReInitialize at the end of its own set-up, which stores both references and runs
 * RefreshParameters once. Later edits to the data therefore reach the shader only through another
 * ReInitialize. The material belongs to the processor, which also destroys it.
 */
using System.Numerics;
using Engine.Pipeline.Shading;

namespace Sorvane.VaskUrp.Particles;

/// <summary>
/// Writes the particles' look (texture, tint, rotation, soft fading, tile sheet) into the particle material and
/// the distance-fade vector into the globals, once per re-initialisation of the particle processor.
/// </summary>
public sealed class MaterialParametersSettor
{
    /// <summary>
    /// Keywords are matched by their text, so these strings have to stay letter for letter as the
    /// shader declares them.
    /// </summary>
    internal const string RandomRotateKeyword = "PROCESS_RANDOM_ROTATE";
    internal const string NoiseFromTextureKeyword = "NOISE_FORM_TEXTURE";
    internal const string SheetNoneKeyword = "PROCESS_SHEET_NONE";
    internal const string SheetAnimationKeyword = "PROCESS_SHEET_ANIMATION";
    internal const string SheetRandomKeyword = "PROCESS_SHEET_RANDOM";
    private const float mc_degreesToRadians = 0.017453292f;

    private static readonly int msr_distanceFadeParametersID = Shader.PropertyToID("_DistanceFadeParameters");
    private static readonly int msr_baseMapID = Shader.PropertyToID("_BaseMap");
    private static readonly int msr_tintColorID = Shader.PropertyToID("_TintColor");
    private static readonly int msr_noiseMapID = Shader.PropertyToID("_NoiseMap");
    private static readonly int msr_randomRotateParametersID = Shader.PropertyToID("_RandomRotateParameters");
    private static readonly int msr_softParticleFadeParametersID = Shader.PropertyToID("_SoftParticleFadeParameters");
    private static readonly int msr_tileSheetAnimationParametersID = Shader.PropertyToID("_TileSheetAnimationParameters");
    private static readonly int msr_tileSheetAnimationSpeedID = Shader.PropertyToID("_TileSheetAnimationSpeed");

    private GPUParticlesData? m_targetGPUParticlesData;
    private Material? m_targetparticleMaterial;

    public GPUParticlesData? TargetData => m_targetGPUParticlesData;

    public Material? TargetMaterial => m_targetparticleMaterial;

    /// <summary>Keeps the data and the material and writes every parameter; false (nothing written) when either is missing.</summary>
    public bool ReInitialize(GPUParticlesData? targetGPUParticlesData, Material? particleMaterial)
    {
        // On a missing argument the data and material of an earlier call stay in place.
        if (targetGPUParticlesData is null || particleMaterial is null)
        {
            return false;
        }

        m_targetGPUParticlesData = targetGPUParticlesData;
        m_targetparticleMaterial = particleMaterial;
        RefreshParameters();
        return true;
    }

    public bool Release() => true;

    /// <summary>Parameters are written at re-initialisation only.</summary>
    public void Update()
    {
    }

    private void RefreshParameters()
    {
        var data = m_targetGPUParticlesData!;
        var material = m_targetparticleMaterial!;
        var baseParameters = data.m_baseParameters;
        // Keeps the fade band at least 0.01 narrower than the far weight, so the start of the
        // fade, sent as the fourth component, stays above zero. The defaults give min(0.49, 0.15)
        // = 0.15 and a start of 0.35; a band of 0.9 would be cut to 0.49, with a start of 0.01.
        var fade = MathF.Min(baseParameters.m_maxViewDistanceWeight - 0.01f, baseParameters.m_distanceFadeWeight);
        Shader.SetGlobalVector(msr_distanceFadeParametersID, new Vector4(
            baseParameters.m_minViewDistanceWeight, baseParameters.m_maxViewDistanceWeight, fade, baseParameters.m_maxViewDistanceWeight - fade));

        var particle = data.m_particleParams;
        material.SetTexture(msr_baseMapID, particle.m_baseMap);
        material.SetColor(msr_tintColorID, particle.m_tintColor);

        var rotate = particle.m_randomRotateParams;
        // With rotation off only the keywords change; the rotation vector and noise map are not
        // written.
        material.SetKeyword(RandomRotateKeyword, rotate.m_isEnable);
        if (rotate.m_isEnable)
        {
            material.SetKeyword(NoiseFromTextureKeyword, rotate.m_isFromNoiseTexture);
            if (rotate.m_isFromNoiseTexture)
            {
                material.SetTexture(msr_noiseMapID, rotate.m_noiseTexture);
            }

            // The two noise sources have separate speeds, and the shader receives just the one in
            // use.
            var speed = rotate.m_isFromNoiseTexture ? rotate.m_noiseTextureSpeed : rotate.m_rotateSpeed;
            var a = rotate.m_minAngle * mc_degreesToRadians;
            var b = rotate.m_maxAngle * mc_degreesToRadians;
            // Sent as a start angle and a span in radians, the span held at zero or more. The
            // default 0 to 360 gives 0 and about 6.283; a reversed 90 to 30 is not swapped but
            // gives a span of 0, so the angle stays at 90.
            material.SetVector(msr_randomRotateParametersID, new Vector4(speed, a, MathF.Max(a, b) - a, 0));
        }
        else
        {
            // A material re-initialised with rotation off would otherwise keep the noise variant of an earlier set-up.
            material.DisableKeyword(NoiseFromTextureKeyword);
        }

        var soft = particle.m_particleFadeParams;
        material.SetVector(msr_softParticleFadeParametersID, new Vector4(soft.m_nearFadeDistance, soft.m_invFarFadeDistance, 0, 0));

        var sheet = particle.m_tileSheetAnimationParams;
        // Each case sets all three sheet keywords, so nothing of an earlier type stays enabled on
        // a reused material.
        switch (sheet.m_type)
        {
            case TILE_SHEET_TYPE.NONE:
                material.EnableKeyword(SheetNoneKeyword);
                material.DisableKeyword(SheetAnimationKeyword);
                material.DisableKeyword(SheetRandomKeyword);
                // Leaves the method, not just the switch: without a sheet its grid and speed are
                // not written, and a parameter added after the switch would be skipped too.
                return;
            case TILE_SHEET_TYPE.RANDOM:
                material.EnableKeyword(SheetRandomKeyword);
                material.DisableKeyword(SheetNoneKeyword);
                material.DisableKeyword(SheetAnimationKeyword);
                break;
            // Takes ANIMATION and also any value outside the enum.
            default:
                // Animation starts each particle at a random frame: the shader reads the random keyword as the phase.
                material.EnableKeyword(SheetAnimationKeyword);
                material.EnableKeyword(SheetRandomKeyword);
                material.DisableKeyword(SheetNoneKeyword);
                break;
        }

        // A sheet of no columns or rows would divide by zero in every particle's texture coordinates.
        var columns = Math.Max(1, sheet.m_columnRowCount.X);
        var rows = Math.Max(1, sheet.m_columnRowCount.Y);
        // The reciprocals are the size of one tile in texture coordinates: 8 × 8 sends (8, 8,
        // 0.125, 0.125).
        material.SetVector(msr_tileSheetAnimationParametersID, new Vector4(columns, rows, 1f / columns, 1f / rows));
        material.SetFloat(msr_tileSheetAnimationSpeedID, sheet.m_speed);
    }
}
