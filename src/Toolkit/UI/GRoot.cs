using System.Numerics;
using Engine;

namespace Toolkit;

/// <summary>
/// The root component on the stage: sized to the screen divided by the content scale factor, so content authored
/// for a design resolution fits any screen.
/// </summary>
public sealed class GRoot : GComponent
{
    private static GRoot? s_inst;

    private GRoot()
    {
        name = "GRoot";
        displayObject.name = "GRoot";
        opaque = false;
        Stage.inst.AddSorted(displayObject, 0);
        ApplyContentScaleFactor();
        Stage.onStageResized += ApplyContentScaleFactor;
    }

    public static GRoot inst => s_inst ??= new GRoot();

    internal static GRoot? instOrNull => s_inst;

    internal static void Reset() => s_inst = null;

    /// <summary>Screen pixels per design pixel.</summary>
    public static float contentScaleFactor => UIContentScaler.scaleFactor;

    /// <summary>Sets the content scale for a design resolution and a match mode.</summary>
    public void SetContentScaleFactor(int designResolutionX, int designResolutionY, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight)
    {
        UIContentScaler.SetDesign(designResolutionX, designResolutionY, mode);
        ApplyContentScaleFactor();
    }

    public void SetContentScaleFactor(float constantScaleFactor)
    {
        UIContentScaler.SetConstant(constantScaleFactor);
        ApplyContentScaleFactor();
    }

    /// <summary>Shows a popup over everything; a touch outside it closes it.</summary>
    public void ShowPopup(GObject popup, GObject? target = null)
    {
        AddChild(popup);
        if (target is not null)
        {
            var p = GlobalToLocal(target.LocalToGlobal(new Vector2(0, target.height)));
            popup.SetXY(p.X, p.Y);
        }
    }

    public void HidePopup(GObject? popup = null) => popup?.RemoveFromParent();

    internal void UpdateFrame() => UpdateAllBounds();

    internal void ApplyContentScaleFactor()
    {
        var stage = Stage.inst;
        UIContentScaler.Refresh(stage.stageWidth, stage.stageHeight);
        var k = UIContentScaler.scaleFactor;
        SetScale(k, k);
        SetSize(MathF.Ceiling(stage.stageWidth / k), MathF.Ceiling(stage.stageHeight / k));
    }
}
