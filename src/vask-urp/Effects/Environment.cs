/*
 * Applies one EnvironmentData to the renderer and drives the per-frame processors that depend on
 * it. OnEnable settles the camera, calls ReInitialize, looks for the volume and then tells the
 * management hook. ReInitialize releases the earlier state, makes the blit material, hands data to
 * the post-effect and weather processors and writes the shader globals; LateUpdate then runs the
 * processors. Instanced copies have their own lifetime, built in Start and cleared in OnDestroy.
 * The volume's bloom, tone mapping and saved mode are static, so every instance and the static
 * switches work on the volume found last.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Pipeline.Forward;
using Engine.Pipeline.PostProcessing;
using Engine.Pipeline.Shading;
using Engine.Rendering;
using Sorvane.VaskUrp.Instancing;
using Sorvane.VaskUrp.Utils;
using Sorvane.VaskUrp.Weather;

namespace Sorvane.VaskUrp.Effects;

/// <summary>
/// The scene's look: vertex wind, the world mask, the wind-wave layer and the reflection, written as globals at
/// each (re-)initialisation from its <see cref="EnvironmentData"/>; and, after every frame's updates, the post
/// effects, the weather (cover and particles) and the instanced copies. It sits under a parent whose parent (or
/// one of that object's descendants) holds the scene's post-processing volume, whose bloom and tone mapping it
/// keeps class-wide so that the rest of the system can switch them.
/// </summary>
public sealed class Environment : MonoBehaviour
{
    /// <summary>
    /// Pi / 180.
    /// </summary>
    private const float mc_degreesToRadians = 0.017453292f;

    private static readonly int msr_windDirectionID = Shader.PropertyToID("_WindDirection");
    private static readonly int msr_windAParametersID = Shader.PropertyToID("_WindAParameters");
    private static readonly int msr_windBParametersID = Shader.PropertyToID("_WindBParameters");
    private static readonly int msr_windCParametersID = Shader.PropertyToID("_WindCParameters");
    private static readonly int msr_windATilingWrapID = Shader.PropertyToID("_WindATilingWrap");
    private static readonly int msr_windBTilingWrapID = Shader.PropertyToID("_WindBTilingWrap");
    private static readonly int msr_windCTilingWrapID = Shader.PropertyToID("_WindCTilingWrap");
    private static readonly int msr_environmentMaskTextureID = Shader.PropertyToID("_EnvironmentMaskTexture");
    private static readonly int msr_environmentMaskMapsID = Shader.PropertyToID("_EnvironmentMaskMaps");
    private static readonly int msr_environmentMinMaxID = Shader.PropertyToID("_EnvironmentMinMax");
    private static readonly int msr_maskMapInfoID = Shader.PropertyToID("_MaskMapInfo");
    private static readonly int msr_textureWindParamsID = Shader.PropertyToID("_TextureWindParams");
    private static readonly int msr_textureWindWaveColorID = Shader.PropertyToID("_TextureWindWaveColor");
    private static readonly int msr_textureWindWaveMapID = Shader.PropertyToID("_TextureWindWaveMap");
    private static readonly int msr_textureWindNormalMapID = Shader.PropertyToID("_TextureWindNormalMap");
    private static readonly int msr_textureWindTileID = Shader.PropertyToID("_TextureWindTile");

    private static IEnvironmentManagement? ms_managementInterface;
    private static Bloom? ms_targetBloom;
    private static Tonemapping? ms_targetTonemapping;
    private static TonemappingModeParameter? ms_tonemappingModeParameter;
    /// <summary>
    /// The mode SetTonemappingState(true) goes back to; it means something only once
    /// ms_tonemappingModeParameter is set.
    /// </summary>
    private static TonemappingMode ms_originalTonemappingMode;

    public float m_particleDisplayWeight = 1;
    public float m_blurWeight = 1;
    public Camera? m_targetCamera;
    public EnvironmentData? m_environmentData;

    /// <summary>
    /// Written only in OnEnable. Assigning m_targetCamera later changes what weather gets at the
    /// next ReInitialize, but the post effects keep this transform until the next enable.
    /// </summary>
    private Transform? m_targetCameraTransform;
    private readonly EnvironmentPostEffectProcessor m_environmentPostEffectProcessor = new();
    private readonly WeatherProcessor m_weatherProcessor = new();
    private readonly InstanceProcessor m_instanceProcessor = new();
    private Material? m_blitMaterial;
    private bool m_initialised;

    /// <summary>Supplies the mask textures in place of the data asset's, when set.</summary>
    public IEnvironment? theInterface { get; set; }

    /// <summary>Told after every environment's enable (the render flag panel registers here).</summary>
    public static IEnvironmentManagement? managementInterface
    {
        get => ms_managementInterface;
        set => ms_managementInterface = value;
    }

    public static Bloom? TargetBloom => ms_targetBloom;

    public static Tonemapping? TargetTonemapping => ms_targetTonemapping;

    public EnvironmentPostEffectProcessor PostEffectProcessor => m_environmentPostEffectProcessor;

    public WeatherProcessor WeatherProcessor => m_weatherProcessor;

    public InstanceProcessor InstanceProcessor => m_instanceProcessor;

    /// <summary>True between a successful initialisation and the next release.</summary>
    public bool IsInitialised => m_initialised;

    public Material? BlitMaterial => m_blitMaterial;

    /// <summary>Takes <paramref name="data"/> as the settings and initialises again from it.</summary>
    public void ResetEnvironmentData(EnvironmentData? data)
    {
        m_environmentData = data;
        ReInitialize();
    }

    public bool ReInitialize()
    {
        // Releasing first keeps repeated calls from leaking the blit material. It also means a
        // call without data returns false with everything released, while the shader globals keep
        // their last values.
        Release();
        if (m_environmentData is not { } data)
        {
            return false;
        }

        // The blit shader is optional: without it the material stays null, and null is what the
        // post-effect processor receives.
        if (data.m_theURPinternalResource.m_coreBlitPS is { } blit)
        {
            m_blitMaterial = new Material(blit) { Name = "Environment blit" };
        }

        // Must follow the creation of the blit material, which is passed in here.
        m_environmentPostEffectProcessor.ReInitialize(data.m_environmentPostEffectData, m_targetCameraTransform, m_blitMaterial);
        m_weatherProcessor.ReInitialize(data.m_weatherData, m_targetCamera);
        SetGlobals(data);
        // Custom mode makes the renderer use the data's reflection map in place of the skybox's;
        // both settings have to change together.
        RenderSettings.DefaultReflectionMode = DefaultReflectionMode.Custom;
        RenderSettings.CustomReflection = data.m_reflectionMap;
        m_initialised = true;
        return true;
    }

    public bool Release()
    {
        // Only outside play mode does the reflection return to the skybox. While playing, the
        // custom reflection outlives a release, including the one at the start of ReInitialize.
        if (!Time.IsPlaying)
        {
            RenderSettings.DefaultReflectionMode = DefaultReflectionMode.Skybox;
            RenderSettings.CustomReflection = null;
        }

        // The post-effect processor was handed the blit material, so it is released before that
        // material is destroyed.
        m_weatherProcessor.Release();
        m_environmentPostEffectProcessor.Release();
        // Clearing the field makes a second Release harmless here, which matters because OnDisable
        // and OnDestroy both call it.
        if (m_blitMaterial is not null)
        {
            CoreUtility.SafeDestroy(m_blitMaterial);
            m_blitMaterial = null;
        }

        m_initialised = false;
        return true;
    }

    /// <summary>Keeps the volume's bloom and tone mapping (and the tone-mapping mode now) as the ones switched.</summary>
    public static void UseVolume(Volume? volume)
    {
        // A missing volume or profile leaves the earlier bloom and tone mapping in place.
        if (volume?.Profile is not { } profile)
        {
            return;
        }

        // An effect the profile lacks sets its field to null, so SetBloomState skips it.
        ms_targetBloom = profile.TryGet<Bloom>(out var bloom) ? bloom : null;
        ms_targetTonemapping = profile.TryGet<Tonemapping>(out var tonemapping) ? tonemapping : null;
        if (ms_targetTonemapping is not null)
        {
            ms_tonemappingModeParameter = ms_targetTonemapping.Mode;
            // Saves the mode as it stands now, so call this only while the wanted mode is in
            // force. After SetTonemappingState(false) it would save Neutral as the mode to
            // restore.
            ms_originalTonemappingMode = ms_tonemappingModeParameter.Value;
        }
    }

    /// <summary>Sets the found bloom's and tone mapping's active flags (each only if found).</summary>
    public static void SetBloomState(bool enable)
    {
        if (ms_targetBloom is not null)
        {
            ms_targetBloom.Active = enable;
        }

        if (ms_targetTonemapping is not null)
        {
            ms_targetTonemapping.Active = enable;
        }
    }

    /// <summary>The saved tone-mapping mode (true) or the neutral tone mapper (false), when a mode was found.</summary>
    public static void SetTonemappingState(bool enable) =>
        ms_tonemappingModeParameter?.Override(enable ? ms_originalTonemappingMode : TonemappingMode.Neutral);

    protected override void OnEnable()
    {
        // Covers both a camera never assigned and one since destroyed, which is not a null
        // reference but fails the engine's own test.
        if (m_targetCamera is null || !m_targetCamera)
        {
            m_targetCamera = Camera.Main;
        }

        // Without a camera nothing is initialised, no volume is sought and the hook is not told.
        if (m_targetCamera is null)
        {
            return;
        }

        m_targetCameraTransform = m_targetCamera.Transform;
        ReInitialize();
        FindVolume();
        // Comes last so the hook sees the globals written and the volume looked up. It is called
        // even if ReInitialize returned false for want of data; IsInitialised tells the two cases
        // apart.
        ms_managementInterface?.OnAfterEnable(this);
    }

    protected override void Start()
    {
        if (Time.IsPlaying)
        {
            InstanceProcessor.Build();
        }
    }

    protected override void LateUpdate()
    {
        m_environmentPostEffectProcessor.Process(m_blurWeight);
        m_weatherProcessor.Process(m_particleDisplayWeight);
        // Instances are built only in play mode and drawn for one camera, so both conditions are
        // checked each frame; the camera may have been destroyed since OnEnable.
        if (Time.IsPlaying && m_targetCamera is not null && m_targetCamera)
        {
            m_instanceProcessor.ProcessDraw(m_targetCamera);
        }
    }

    protected override void OnDisable()
    {
        // Puts the saved mode back before the next OnEnable reads the volume again; otherwise a
        // neutral mode switched on meanwhile would be saved as the one to restore.
        SetTonemappingState(true);
        Release();
    }

    protected override void OnDestroy()
    {
        // Instances are cleared here and not in OnDisable, because Start builds them and disabling
        // then enabling the component would not build them again.
        InstanceProcessor.ClearInstanceRenderers();
        Release();
    }

    private void FindVolume()
    {
        // With fewer than two ancestors the search is skipped and the static bloom and tone
        // mapping stay as they were.
        var grandparent = Transform.Parent?.Parent;
        if (grandparent is null)
        {
            return;
        }

        UseVolume(grandparent.GetComponentInChildren<Volume>());
    }

    private void SetGlobals(EnvironmentData data)
    {
        var wind = data.m_windParameters;
        Shader.SetGlobalVector(msr_windDirectionID, new Vector4(BackwardTurnedBy(wind.m_yawAngle), 0));
        SetWindLayer(wind.m_windInfoA, msr_windAParametersID, msr_windATilingWrapID);
        SetWindLayer(wind.m_windInfoB, msr_windBParametersID, msr_windBTilingWrapID);
        SetWindLayer(wind.m_windInfoC, msr_windCParametersID, msr_windCTilingWrapID);

        var mask = data.m_maskSetting;
        // A supplier replaces both textures together; the rectangle and the cell counts below
        // still come from the data asset.
        if (theInterface is { } supplier)
        {
            Shader.SetGlobalTexture(msr_environmentMaskTextureID, supplier.GetMaskTexture());
            Shader.SetGlobalTexture(msr_environmentMaskMapsID, supplier.GetEditMaskMap());
        }
        else
        {
            Shader.SetGlobalTexture(msr_environmentMaskTextureID, mask.m_maskTexture);
            Shader.SetGlobalTexture(msr_environmentMaskMapsID, mask.m_maskMaps);
        }

        var rect = mask.m_rect;
        // Packs the minimum corner in the first two components and the maximum in the last two: X
        // 10 with width 20 gives 10 and 30.
        Shader.SetGlobalVector(msr_environmentMinMaxID, new Vector4(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height));
        // No columns or rows would divide the mask cells by zero.
        var columns = Math.Max(1, mask.m_maskColumnRowCount.X);
        var rows = Math.Max(1, mask.m_maskColumnRowCount.Y);
        // Holds cell width, cell height and column count. A rectangle 100 wide with 4 columns
        // gives cells 25 wide; a count of 0 is treated as 1, so one cell spans the full width.
        Shader.SetGlobalVector(msr_maskMapInfoID, new Vector4(rect.Width / columns, rect.Height / rows, columns, 0));

        var waves = data.m_textureWindParameters;
        var d = BackwardTurnedBy(waves.m_windYawAngle);
        // The last two components are the wind's velocity on the X and Z axes: yaw 0 with speed 2
        // gives 0 and -2. Scale and bump strength share the vector, so the shader must read them
        // in this order.
        Shader.SetGlobalVector(msr_textureWindParamsID, new Vector4(waves.m_windWorldScale, waves.m_windWaveDetailBumpScale, d.X * waves.m_windSpeed, d.Z * waves.m_windSpeed));
        Shader.SetGlobalColor(msr_textureWindWaveColorID, waves.m_windWaveColor * waves.m_windWaveBrightness);
        Shader.SetGlobalTexture(msr_textureWindWaveMapID, waves.m_windWaveMap);
        Shader.SetGlobalTexture(msr_textureWindNormalMapID, waves.m_waveNormalMap);
        // Two tilings share one vector: the wave map's in the first two components, the normal
        // map's in the last two.
        Shader.SetGlobalVector(msr_textureWindTileID, new Vector4(waves.m_windWaveMapTile.X, waves.m_windWaveMapTile.Y, waves.m_waveNormalMapTile.X, waves.m_waveNormalMapTile.Y));
    }

    private static void SetWindLayer(WindInfo layer, int parametersID, int tilingWrapID)
    {
        // The last two components are unused and set to 0.
        Shader.SetGlobalVector(parametersID, new Vector4(layer.m_windIntensity, layer.m_windFrequency, 0, 0));
        Shader.SetGlobalVector(tilingWrapID, new Vector4(layer.m_windTiling.X, layer.m_windTiling.Y, layer.m_windWrap.X, layer.m_windWrap.Y));
    }

    /// <summary>The backward direction (0, 0, −1) turned by <paramref name="yawDegrees"/> about the vertical axis.</summary>
    internal static Vector3 BackwardTurnedBy(float yawDegrees)
    {
        // MathF works in radians. A yaw of 0 gives (0, 0, -1) and a yaw of 90 gives about (-1, 0,
        // 0); the length stays 1, so callers can scale it by a speed directly.
        var yaw = yawDegrees * mc_degreesToRadians;
        return new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));
    }

    /// <summary>
    /// Drops the hook and the volume's effects together; until UseVolume finds effects again,
    /// SetBloomState and SetTonemappingState do nothing.
    /// </summary>
    internal static void ResetStatics()
    {
        ms_managementInterface = null;
        ms_targetBloom = null;
        ms_targetTonemapping = null;
        ms_tonemappingModeParameter = null;
        ms_originalTonemappingMode = TonemappingMode.None;
    }
}
