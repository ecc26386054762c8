using Engine.Core;
using Engine.Logging;
using Engine.Pipeline.Meshes;
using Sorvane.VaskUrp.Diagnostics;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Particles;
using Sorvane.VaskUrp.SSAO;
using Toolkit;

namespace Sorvane.VaskUrp.RenderFlags;

/// <summary>A switch handler: the switch's new state.</summary>
public delegate void OnStateChange(bool enable);

/// <summary>
/// A debug panel's logic for switching parts of the picture on a running device: characters, world grid, ground,
/// water, building assets, ambient occlusion, bloom, mask blur, world fog and GPU particles. Its panel is a
/// toolkit component whose direct children include check buttons, toggle i driving handler i. Each time the
/// scene's environment is enabled it sorts the map's renderers into groups by the names of the map's top-level
/// objects and applies every toggle's state.
/// </summary>
public sealed class RenderFlagControler : MonoBehaviour, IEnvironmentManagement
{
    public const string m_rcAvatarTagName = "rc_avatar_";
    public const string m_worldGridsTagName = "world_grids";
    public const string m_groundTagName = "terrain_01";
    public const string m_assetTagName = "assets_01";
    public const string m_lotteryMachineTagName = "rc_lotterymachine";
    public const string m_waterShaderName = "VASK/StylizedWater";

    private readonly List<OnStateChange> m_stateChangeFunctions = [];
    private readonly List<GButton> m_toggles = [];
    private readonly List<MeshRenderer> m_tempSkinnedMeshRenderers = [];
    private readonly List<MeshRenderer> m_skinnedMeshRenderers = [];
    private readonly List<MeshRenderer> m_worldGridRenderers = [];
    private readonly List<MeshRenderer> m_tempRenderers = [];
    private readonly List<MeshRenderer> m_groundRenderers = [];
    private readonly List<MeshRenderer> m_waterRenderers = [];
    private readonly List<MeshRenderer> m_buildingAssetRenderers = [];
    private Effects.Environment? m_targetEnvironment;
    private readonly AppendExtendStringCB m_extendString;
    private DisplayFPS? m_overlay;

    public RenderFlagControler()
    {
        m_extendString = AppendExtendString;
    }

    /// <summary>The toolkit panel whose direct children are the toggles (set before the component wakes).</summary>
    public GComponent? m_panel;

    public IReadOnlyList<OnStateChange> StateChangeFunctions => m_stateChangeFunctions;

    public IReadOnlyList<GButton> Toggles => m_toggles;

    public IReadOnlyList<MeshRenderer> CharacterRenderers => m_skinnedMeshRenderers;

    public IReadOnlyList<MeshRenderer> WorldGridRenderers => m_worldGridRenderers;

    public IReadOnlyList<MeshRenderer> GroundRenderers => m_groundRenderers;

    public IReadOnlyList<MeshRenderer> WaterRenderers => m_waterRenderers;

    public IReadOnlyList<MeshRenderer> BuildingAssetRenderers => m_buildingAssetRenderers;

    public Effects.Environment? TargetEnvironment => m_targetEnvironment;

    public void OnDrawNPCAvatars(bool enable) => SetRenderers(m_skinnedMeshRenderers, enable);

    public void OnDrawWorldGrids(bool enable) => SetRenderers(m_worldGridRenderers, enable);

    public void OnDrawGround(bool enable) => SetRenderers(m_groundRenderers, enable);

    public void OnDrawBuildingAssets(bool enable) => SetRenderers(m_buildingAssetRenderers, enable);

    public void OnDrawWaters(bool enable) => SetRenderers(m_waterRenderers, enable);

    public void OneEnableSSAO(bool enable) => CustomMRTSSAO.enableMRTSSAO = enable;

    public void OneEnableBloom(bool enable) => Effects.Environment.SetBloomState(enable);

    public void OnEnableMaskBlur(bool enable) => MaskBlurPass.forceEnableMaskBlurPass = enable;

    public void OnEnableWorldFog(bool enable) => EnvironmentPostEffectPass.isForceEnableWorldFog = enable;

    public void OnDrawGPUParticles(bool enable) => GPUParticlesProcessor.isForceEnableGPUParticles = enable;

    /// <summary>Turns every toggle on; each toggle whose state changes tells its handler.</summary>
    public void OnClickEnableAll() => SetAllToggles(true);

    public void OnClickDisableAll() => SetAllToggles(false);

    /// <summary>Sorts the renderers under the map's root (the environment's grandparent) and applies the toggles.</summary>
    public void OnAfterEnable(Effects.Environment environment)
    {
        m_skinnedMeshRenderers.Clear();
        m_worldGridRenderers.Clear();
        m_groundRenderers.Clear();
        m_waterRenderers.Clear();
        m_buildingAssetRenderers.Clear();
        m_targetEnvironment = environment;
        var root = environment.Transform.Parent?.Parent;
        if (root is not null)
        {
            for (var i = 0; i < root.ChildCount; i++)
            {
                Collect(root.GetChild(i));
            }
        }

        var count = Math.Min(m_toggles.Count, m_stateChangeFunctions.Count);
        for (var i = 0; i < count; i++)
        {
            m_stateChangeFunctions[i](m_toggles[i].selected);
        }
    }

    protected override void Awake()
    {
        if (!Enabled)
        {
            return;
        }

        Effects.Environment.managementInterface = this;
        m_overlay = GetComponent<DisplayFPS>();
        if (m_overlay is not null)
        {
            m_overlay.AppendExtendString += m_extendString;
        }

        m_stateChangeFunctions.Clear();
        m_stateChangeFunctions.Add(OnDrawNPCAvatars);
        m_stateChangeFunctions.Add(OnDrawWorldGrids);
        m_stateChangeFunctions.Add(OnDrawGround);
        m_stateChangeFunctions.Add(OnDrawBuildingAssets);
        m_stateChangeFunctions.Add(OnDrawWaters);
        m_stateChangeFunctions.Add(OneEnableSSAO);
        m_stateChangeFunctions.Add(OneEnableBloom);
        m_stateChangeFunctions.Add(OnEnableMaskBlur);
        m_stateChangeFunctions.Add(OnEnableWorldFog);
        m_stateChangeFunctions.Add(OnDrawGPUParticles);

        m_toggles.Clear();
        if (m_panel is not null)
        {
            foreach (var child in m_panel.children)
            {
                if (child is GButton { mode: ButtonMode.Check } toggle)
                {
                    m_toggles.Add(toggle);
                }
            }
        }

        if (m_toggles.Count > m_stateChangeFunctions.Count)
        {
            Log.Warning($"The render flag panel has {m_toggles.Count} toggles; only the first {m_stateChangeFunctions.Count} have switches.");
        }
    }

    protected override void OnDestroy()
    {
        if (m_overlay is not null && m_overlay)
        {
            m_overlay.AppendExtendString -= m_extendString;
        }

        m_overlay = null;
        // Cleared whichever controller set it: the panel goes with the scene that holds it.
        Effects.Environment.managementInterface = null;
    }

    private void Collect(Transform child)
    {
        var name = child.GameObject.Name;
        if (name.Contains(m_rcAvatarTagName, StringComparison.Ordinal))
        {
            ActiveRenderers(child, m_tempSkinnedMeshRenderers);
            m_skinnedMeshRenderers.AddRange(m_tempSkinnedMeshRenderers);
        }
        else if (name.Contains(m_groundTagName, StringComparison.Ordinal))
        {
            ActiveRenderers(child, m_tempRenderers);
            foreach (var r in m_tempRenderers)
            {
                var isWater = r.SharedMaterial?.Shader.Name.Contains(m_waterShaderName, StringComparison.Ordinal) == true;
                (isWater ? m_waterRenderers : m_groundRenderers).Add(r);
            }
        }
        else if (name.Contains(m_assetTagName, StringComparison.Ordinal) || name.Contains(m_lotteryMachineTagName, StringComparison.Ordinal))
        {
            ActiveRenderers(child, m_tempRenderers);
            m_buildingAssetRenderers.AddRange(m_tempRenderers);
        }
        else if (name.Contains(m_worldGridsTagName, StringComparison.Ordinal))
        {
            // A later grid object replaces the renderers of an earlier one.
            ActiveRenderers(child, m_tempRenderers);
            m_worldGridRenderers.Clear();
            m_worldGridRenderers.AddRange(m_tempRenderers);
        }
    }

    private static void ActiveRenderers(Transform below, List<MeshRenderer> into)
    {
        into.Clear();
        into.AddRange(below.GameObject.GetComponentsInChildren<MeshRenderer>());
    }

    private static void SetRenderers(List<MeshRenderer> group, bool enable)
    {
        foreach (var r in group)
        {
            // A renderer destroyed since the last enable is skipped; the next enable rebuilds the groups.
            if (r)
            {
                r.Enabled = enable;
            }
        }
    }

    private void SetAllToggles(bool on)
    {
        foreach (var toggle in m_toggles)
        {
            if (toggle.selected != on)
            {
                // A toolkit button tells of a change only when clicked; a toggle switched here tells its handler too.
                toggle.selected = on;
                toggle.DispatchEvent(EventNames.onChanged);
            }
        }
    }

    private static void AppendExtendString(ref string text)
    {
    }
}
