using Engine.Core;

namespace Engine.Pipeline.Overlay;

/// <summary>
/// A component that draws immediate-mode GUI: <see cref="OnGUI"/> runs once per drawn frame while it is enabled,
/// after the scene and the UI (the overlay pass).
/// </summary>
public abstract class GuiBehaviour : MonoBehaviour
{
    /// <summary>The automatic layout pass; this overlay has none, so switching it off only records the wish.</summary>
    public bool UseGuiLayout { get; set; } = true;

    /// <summary>Draws this frame's GUI (calls to <see cref="Gui"/>).</summary>
    protected internal abstract void OnGUI();

    protected override void OnEnable() => GuiLayer.Add(this);

    protected override void OnDisable() => GuiLayer.Remove(this);
}
