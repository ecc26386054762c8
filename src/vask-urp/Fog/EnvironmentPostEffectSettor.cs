/*
 * Chooses a fog setting from the camera's position and turns it into vectors for the effect
 * material. ReInitialize stores the settings, writes the projection and refraction values through
 * RefreshParameters and applies the first fog without a blend. After that, ProcessFogParameters
 * runs per frame: it asks GetFogParams for the wanted setting, starts, turns or advances a blend,
 * and writes the result with SetFogParameters. The blend lives in three fields, the current
 * setting, the target and the time left; a null target means no blend is running.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Pipeline.Shading;
using Sorvane.VaskUrp.Effects;

namespace Sorvane.VaskUrp.Fog;

/// <summary>
/// Writes the environment post-effect material's parameters: the fog of the area the camera stands in (blended
/// from the old setting over the world fog's blend time when the area changes), and at initialisation the
/// projection-effect and far-refraction values. Everything goes to the one material, none to the globals.
/// </summary>
public sealed class EnvironmentPostEffectSettor
{
    /// <summary>
    /// Property ids are looked up once and shared by all instances, which spares a lookup by name
    /// on each write.
    /// </summary>
    private static readonly int msr_noiseMovementParamsID = Shader.PropertyToID("_NoiseMovementParams");
    private static readonly int msr_fogBaseParamsID = Shader.PropertyToID("_FogBaseParams");
    private static readonly int msr_fogHeightParamsID = Shader.PropertyToID("_FogHeightParams");
    private static readonly int msr_fogColorID = Shader.PropertyToID("_FogColor");
    private static readonly int msr_projectionEffectParamsID = Shader.PropertyToID("_ProjectionEffectParams");
    private static readonly int msr_projectionEffectTintColorID = Shader.PropertyToID("_ProjectionEffectTintColor");
    private static readonly int msr_projectionEffectTextureID = Shader.PropertyToID("_ProjectionEffectTexture");
    private static readonly int msr_farRefractNormalTextureID = Shader.PropertyToID("_FarRefractNormalTexture");
    private static readonly int msr_farRefractNormalTextureScaleID = Shader.PropertyToID("_FarRefractNormalTextureScale");
    private static readonly int msr_farRefractDepthParamsID = Shader.PropertyToID("_FarRefractDepthParams");
    private static readonly int msr_farRefractAnimateParamsID = Shader.PropertyToID("_FarRefractAnimateParams");

    private ProjectionEffectParams? m_targetProjectionEffectParams;
    private FarRefractWarpParams? m_targetFarRefractWarpParams;
    private WorldFogParams? m_targetWorldFogParams;
    private FogParams? m_defaultFogParams;
    /// <summary>
    /// The setting on show, or the one being left while a blend runs; it changes to the target only
    /// when the blend ends or turns.
    /// </summary>
    private FogParams? m_currentFogParams;
    private FogParams? m_targetFogParams;
    /// <summary>
    /// Time left in the running blend; it counts down from the world fog's blend time to 0.
    /// </summary>
    private float m_restBlendTime;
    private List<AreaFogParams>? m_targetAreaFogParamsList;
    private Material? m_targetMaterial;
    private Transform? m_targetCameraTransform;

    /// <summary>The setting shown (blended from when a blend runs).</summary>
    public FogParams? CurrentFogParams => m_currentFogParams;

    /// <summary>The setting being blended to, or none.</summary>
    public FogParams? TargetFogParams => m_targetFogParams;

    public float RestBlendTime => m_restBlendTime;

    public bool ReInitialize(EnvironmentPostEffectData? data, Material? material, Transform? cameraTransform)
    {
        // Blend state is cleared before the check below, so a failed call also leaves no blend
        // behind.
        m_currentFogParams = null;
        m_targetFogParams = null;
        m_restBlendTime = 0;
        m_targetMaterial = material;
        m_targetCameraTransform = cameraTransform;
        if (data is null || material is null)
        {
            return false;
        }

        m_targetProjectionEffectParams = data.m_projectionEffectParams;
        m_targetWorldFogParams = data.m_worldFogParams;
        m_defaultFogParams = data.m_worldFogParams?.m_defaultFogParams;
        m_targetAreaFogParamsList = data.m_worldFogParams?.m_areaFogParamsList;
        m_targetFarRefractWarpParams = data.m_refractWarpParams;
        RefreshParameters();
        // Taken directly as the current setting, so the first ProcessFogParameters call finds the
        // same object and starts no blend unless the camera has changed area.
        m_currentFogParams = GetFogParams();
        if (m_currentFogParams is not null)
        {
            FillHeightFogData(m_currentFogParams, out var fog);
            SetFogParameters(fog);
        }

        return true;
    }

    /// <summary>
    /// Drops the blend state only; the material is created and destroyed by
    /// EnvironmentPostEffectProcessor.
    /// </summary>
    public bool Release()
    {
        m_currentFogParams = null;
        m_targetFogParams = null;
        m_restBlendTime = 0;
        return true;
    }

    public void Process() => ProcessFogParameters();

    public void ProcessFogParameters()
    {
        // While the fog is off the time left is not counted down, so an interrupted blend resumes
        // where it stopped.
        if (m_targetWorldFogParams is null || !m_targetWorldFogParams.m_enable || m_targetMaterial is null)
        {
            return;
        }

        var blendTime = m_targetWorldFogParams.m_blendTime;
        var w = GetFogParams();
        // A null setting starts nothing: the fog shown stays, and a blend already running goes on
        // to its target.
        if (w is not null)
        {
            if (m_targetFogParams is not null)
            {
                // Settings are compared as objects, not by value, so moving between areas that
                // share one FogParams starts no blend.
                if (!ReferenceEquals(w, m_targetFogParams))
                {
                    // Turning back midway continues from the mix reached.
                    m_currentFogParams = m_targetFogParams;
                    m_targetFogParams = w;
                    // The time already spent becomes the time left. With a blend time of 4 and 3
                    // left, the mix is 25% of the new setting; after turning back 1 is left, which
                    // is 75% of the way to the old setting and so the same mix.
                    m_restBlendTime = blendTime - m_restBlendTime;
                }
            }
            else if (!ReferenceEquals(w, m_currentFogParams))
            {
                m_targetFogParams = w;
                m_restBlendTime = blendTime;
            }
        }

        HeightFogData result;
        if (m_targetFogParams is not null && m_restBlendTime > 0)
        {
            // Time is taken off before the mix is computed, so the first frame already moves: with
            // a blend time of 4 and a frame of 0.5, 3.5 is left and t is 0.125.
            m_restBlendTime = MathF.Max(m_restBlendTime - Time.SmoothDeltaTime, 0);
            // The blend time is read afresh each call, so the clamp matters if it is shortened
            // midway: 3 left of a new 2 would give -0.5, held at 0.
            var t = blendTime > 0 ? Math.Clamp(1 - (m_restBlendTime / blendTime), 0, 1) : 1f;
            FillHeightFogData(m_targetFogParams, out var target);
            // With no setting to leave, the target is mixed with itself and appears at once.
            FillHeightFogData(m_currentFogParams ?? m_targetFogParams, out var current);
            result = Lerp(current, target, t);
            // At 0 the mix has reached the target exactly, so the handover causes no jump and
            // later calls take the branch without a blend.
            if (m_restBlendTime <= 0)
            {
                m_currentFogParams = m_targetFogParams;
                m_targetFogParams = null;
            }
        }
        else
        {
            if (m_targetFogParams is not null)
            {
                // A blend of no time: the target is the setting now.
                m_currentFogParams = m_targetFogParams;
                m_targetFogParams = null;
            }

            // No setting has been found yet, so the material's fog values are left untouched.
            if (m_currentFogParams is null)
            {
                return;
            }

            // Rebuilt on each call even when nothing blends, so edits made inside the current
            // setting reach the material.
            FillHeightFogData(m_currentFogParams, out result);
        }

        SetFogParameters(result);
    }

    /// <summary>
    /// Per-frame processing does not write these values, so call this again after editing them or
    /// switching either effect on; an effect that is off is skipped.
    /// </summary>
    public void RefreshParameters()
    {
        if (m_targetMaterial is null)
        {
            return;
        }

        if (m_targetProjectionEffectParams is { m_enable: true } p)
        {
            m_targetMaterial.SetVector(msr_projectionEffectParamsID, new Vector4(GetMovementParams(p.m_movementParams), 0));
            m_targetMaterial.SetColor(msr_projectionEffectTintColorID, p.m_tintColor);
            m_targetMaterial.SetTexture(msr_projectionEffectTextureID, p.m_texture);
        }

        if (m_targetFarRefractWarpParams is { m_enable: true } r)
        {
            m_targetMaterial.SetTexture(msr_farRefractNormalTextureID, r.m_normalTexture);
            m_targetMaterial.SetVector(msr_farRefractNormalTextureScaleID, new Vector4(r.m_normalTextureUScale, r.m_normalTextureVScale, 0, 0));
            m_targetMaterial.SetVector(msr_farRefractDepthParamsID, new Vector4(r.m_startDepthWeight, r.m_depthPow, 0, 0));
            m_targetMaterial.SetVector(msr_farRefractAnimateParamsID, new Vector4(r.m_normalTextureUSpeed, r.m_normalTextureVSpeed, r.m_normalDistortion, 0));
        }
    }

    /// <summary>The fog of the first area containing the camera's (x, z), else the default setting.</summary>
    public FogParams? GetFogParams()
    {
        var index = GetTargetAreaIndex();
        return index >= 0 ? m_targetAreaFogParamsList![index].m_fogParams : m_defaultFogParams;
    }

    /// <summary>Index of the first area whose circle holds the camera (edge included), or -1.</summary>
    public int GetTargetAreaIndex()
    {
        // Without a usable camera transform or an area list the answer is -1, which makes
        // GetFogParams return the default setting.
        if (m_targetCameraTransform is null || !m_targetCameraTransform || m_targetAreaFogParamsList is null)
        {
            return -1;
        }

        var p = m_targetCameraTransform.Position;
        // List order is the priority: where circles overlap, the earlier area wins.
        for (var i = 0; i < m_targetAreaFogParamsList.Count; i++)
        {
            var scope = m_targetAreaFogParamsList[i].m_scopeParams;
            var dx = p.X - scope.m_center2D.X;
            // The centre's Y holds a world z; the camera's height plays no part.
            var dz = p.Z - scope.m_center2D.Y;
            // Squared distances avoid a square root. With centre (10, 20) and radius 5, a camera
            // at x 13, z 24 gives 9 + 16 = 25, which equals 25 and counts as inside.
            if ((dx * dx) + (dz * dz) <= scope.m_radius * scope.m_radius)
            {
                return i;
            }
        }

        return -1;
    }

    public static void FillHeightFogData(FogParams fog, out HeightFogData data)
    {
        ArgumentNullException.ThrowIfNull(fog);
        var h = fog.m_heightFogParams;
        data.movementParams = GetMovementParams(fog.m_noiseMoveParams);
        data.fogBaseParams = new Vector4(h.m_linearParams.GetDestLinearParams(), h.m_noiseWeight);
        // Start is pushed to at least 0.01 below end so that the division below has a gap to work
        // with: a start of 10 with an end of 5 becomes 4.99 to 5.
        var start = MathF.Min(h.m_heightParams.m_heightStart, h.m_heightParams.m_heightEnd - 0.01f);
        var end = MathF.Max(h.m_heightParams.m_heightEnd, start);
        // The last component is the reciprocal of the height range, for example 0.02 for a range
        // from 0 to 50.
        data.fogHeightParams = new Vector4(start, end, h.m_heightParams.m_heightPow, 1f / (end - start));
        data.color = h.m_color;
    }

    public void SetFogParameters(in HeightFogData data)
    {
        if (m_targetMaterial is null)
        {
            return;
        }

        m_targetMaterial.SetVector(msr_noiseMovementParamsID, new Vector4(data.movementParams, 0));
        m_targetMaterial.SetVector(msr_fogBaseParamsID, data.fogBaseParams);
        m_targetMaterial.SetVector(msr_fogHeightParamsID, data.fogHeightParams);
        m_targetMaterial.SetColor(msr_fogColorID, data.color);
    }

    /// <summary>(sin a × x speed, cos a × z speed, 1 / scale size) with a the direction angle in degrees.</summary>
    public static Vector3 GetMovementParams(MovementParams movement)
    {
        ArgumentNullException.ThrowIfNull(movement);
        // Angle 0 points along z and 90 along x: at 90 degrees, with an x speed of 0.5 and a scale
        // size of 200, the result is about (0.5, 0, 0.005).
        var a = movement.m_directionAngle * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a) * movement.m_xSpeed, MathF.Cos(a) * movement.m_zSpeed, 1f / movement.m_scaleSize);
    }

    /// <summary>
    /// Mixes the finished vectors component by component, so neither FogParams object is changed by
    /// a blend.
    /// </summary>
    private static HeightFogData Lerp(in HeightFogData a, in HeightFogData b, float t) => new()
    {
        movementParams = Vector3.Lerp(a.movementParams, b.movementParams, t),
        fogBaseParams = Vector4.Lerp(a.fogBaseParams, b.fogBaseParams, t),
        fogHeightParams = Vector4.Lerp(a.fogHeightParams, b.fogHeightParams, t),
        color = Vector4.Lerp(a.color, b.color, t),
    };
}
