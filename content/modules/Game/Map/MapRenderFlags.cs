using Engine.Core;
using Engine.Input;
using Toolkit;

namespace Game.Map;

/// <summary>Shows and hides the render flag panel over the map: F2, or the map's "Render flags" button.</summary>
public sealed class MapRenderFlags : MonoBehaviour
{
    public GComponent? Panel { get; set; }

    public bool Visible => Panel?.parent is not null;

    public void Toggle()
    {
        if (Panel is null)
        {
            return;
        }

        if (Visible)
        {
            Panel.RemoveFromParent();
            return;
        }

        // Top left: the frame-rate overlay holds the top right.
        Panel.SetXY(16, 16);
        GRoot.inst.AddChild(Panel);
    }

    protected override void Start() => Toggle();

    protected override void Update()
    {
        if (InputState.GetKeyDown(Key.F2))
        {
            Toggle();
        }
    }

    protected override void OnDestroy()
    {
        Panel?.RemoveFromParent();
        Panel?.Dispose();
        Panel = null;
    }
}
