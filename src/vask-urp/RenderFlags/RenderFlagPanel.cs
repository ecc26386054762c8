using System.Numerics;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Particles;
using Sorvane.VaskUrp.SSAO;
using Toolkit;

namespace Sorvane.VaskUrp.RenderFlags;

/// <summary>
/// The render flag panel drawn with the toolkit: a column of ten check buttons in the controller's switch order,
/// each showing its state, and buttons that turn all of them on or off. <see cref="Wire"/> connects them to a
/// controller as a scene would.
/// </summary>
public static class RenderFlagPanel
{
    /// <summary>The toggles' labels, in the controller's switch order.</summary>
    public static readonly string[] Labels =
    [
        "Characters", "World grid", "Ground", "Buildings", "Water", "Ambient occlusion", "Bloom", "Mask blur", "World fog", "Particles",
    ];

    public const string AllOnButtonName = "all_on";
    public const string AllOffButtonName = "all_off";

    /// <summary>The panel's width, so other corner panels can stand beside it.</summary>
    public const float Width = 260;

    private const float mc_rowHeight = 34;
    private const float mc_width = Width;
    private static readonly Vector4 ms_background = new(0.08f, 0.09f, 0.12f, 0.82f);
    private static readonly Vector4 ms_box = new(0.2f, 0.22f, 0.28f, 1);
    private static readonly Vector4 ms_tick = new(0.45f, 0.85f, 0.5f, 1);
    private static readonly Vector4 ms_text = new(0.92f, 0.94f, 0.97f, 1);

    /// <summary>
    /// A panel whose toggles start from the switches' states now (renderer groups on, the class-wide switches as
    /// they are), so applying them at the environment's enable changes nothing that was not asked for.
    /// </summary>
    public static GComponent Create()
    {
        var panel = new GComponent { name = "render_flags", opaque = true };
        var height = ((Labels.Length + 1) * mc_rowHeight) + 20;
        panel.SetSize(mc_width, height);
        var background = new GGraph { name = "background" };
        background.DrawRect(mc_width, height, 1, new Vector4(1, 1, 1, 0.15f), ms_background);
        panel.AddChild(background);
        bool[] states =
        [
            true, true, true, true, true, CustomMRTSSAO.enableMRTSSAO, Effects.Environment.TargetBloom?.Active ?? true,
            MaskBlurPass.forceEnableMaskBlurPass, EnvironmentPostEffectPass.isForceEnableWorldFog, GPUParticlesProcessor.isForceEnableGPUParticles,
        ];
        for (var i = 0; i < Labels.Length; i++)
        {
            panel.AddChild(Toggle(Labels[i], states[i], 10, 10 + (i * mc_rowHeight)));
        }

        var y = 10 + (Labels.Length * mc_rowHeight);
        panel.AddChild(Button(AllOnButtonName, "All on", 10, y));
        panel.AddChild(Button(AllOffButtonName, "All off", 10 + ((mc_width - 20) / 2) + 5, y));
        return panel;
    }

    /// <summary>Toggle i tells handler i of every change; the two buttons turn every toggle on or off.</summary>
    public static void Wire(GComponent panel, RenderFlagControler controller)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(controller);
        var handlers = controller.StateChangeFunctions;
        var toggles = controller.Toggles;
        for (var i = 0; i < Math.Min(toggles.Count, handlers.Count); i++)
        {
            var toggle = toggles[i];
            var handler = handlers[i];
            toggle.onChanged.Add(() => handler(toggle.selected));
        }

        (panel.GetChild(AllOnButtonName) as GButton)?.onClick.Add(controller.OnClickEnableAll);
        (panel.GetChild(AllOffButtonName) as GButton)?.onClick.Add(controller.OnClickDisableAll);
    }

    private static GButton Toggle(string label, bool on, float x, float y)
    {
        var toggle = new GButton { name = label, mode = ButtonMode.Check, opaque = true };
        toggle.SetXY(x, y);
        toggle.SetSize(mc_width - 20, mc_rowHeight - 4);
        var box = new GGraph { name = "box", touchable = false };
        box.DrawRect(20, 20, 1, new Vector4(1, 1, 1, 0.4f), ms_box);
        box.SetXY(0, 5);
        toggle.AddChild(box);
        var tick = new GGraph { name = "tick", touchable = false };
        tick.DrawRect(12, 12, 0, Vector4.Zero, ms_tick);
        tick.SetXY(4, 9);
        toggle.AddChild(tick);
        toggle.AddChild(Text(label, 30, 2, mc_width - 50));
        toggle.selected = on;
        tick.visible = on;
        toggle.onChanged.Add(() => tick.visible = toggle.selected);
        return toggle;
    }

    private static GButton Button(string name, string label, float x, float y)
    {
        var width = ((mc_width - 20) / 2) - 5;
        var button = new GButton { name = name, opaque = true };
        button.SetXY(x, y);
        button.SetSize(width, mc_rowHeight - 4);
        var face = new GGraph { name = "face", touchable = false };
        face.DrawRect(width, mc_rowHeight - 4, 1, new Vector4(1, 1, 1, 0.3f), ms_box);
        button.AddChild(face);
        button.AddChild(Text(label, 10, 2, width - 20));
        return button;
    }

    private static GTextField Text(string text, float x, float y, float width)
    {
        var field = new GTextField { name = "title", touchable = false, text = text, fontSize = 20, color = ms_text, singleLine = true };
        field.SetXY(x, y);
        field.SetSize(width, 28);
        return field;
    }
}
