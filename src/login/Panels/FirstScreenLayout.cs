using System.Numerics;
using Toolkit;

namespace Sorvane.Login.Panels;

/// <summary>
/// The first screens are laid out for a portrait phone. The stage is scaled so the designed screen fits the window,
/// and their root fills the stage, so the
/// backdrops (children as large as the designed screen, which follow its size) cover it, and everything else keeps
/// its layout in the middle.
/// </summary>
internal static class FirstScreenLayout
{
    public static void Fit(GComponent? root)
    {
        if (root is null)
        {
            return;
        }

        var designed = new Vector2(root.width, root.height);

        // The whole designed screen fits the window, whichever way round the window is (a design resolution would be
        // turned to the window's orientation, as a phone turns).
        // The window's own size: the toolkit's stage may not have taken it yet when the first screens start.
        var window = Engine.Rendering.Screen.Width > 0 && Engine.Rendering.Screen.Height > 0
            ? new Vector2(Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height)
            : new Vector2(Stage.inst.stageWidth, Stage.inst.stageHeight);
        var fit = MathF.Min(window.X / designed.X, window.Y / designed.Y);
        if (fit > 0f)
        {
            GRoot.inst.SetContentScaleFactor(fit);
        }

        var stage = new Vector2(GRoot.inst.width, GRoot.inst.height);
        var offset = (stage - designed) / 2f;
        var backdrops = new HashSet<GObject>();
        for (var i = 0; i < root.numChildren; i++)
        {
            var child = root.GetChildAt(i);
            if (child is not null && child.x == 0 && child.y == 0 && child.width == designed.X && child.height == designed.Y)
            {
                backdrops.Add(child);
            }
        }

        root.SetXY(0, 0);
        root.SetSize(stage.X, stage.Y);
        for (var i = 0; i < root.numChildren; i++)
        {
            var child = root.GetChildAt(i);
            if (child is null)
            {
                continue;
            }

            if (backdrops.Contains(child))
            {
                child.SetXY(0, 0);
                child.SetSize(stage.X, stage.Y);
            }
            else
            {
                child.SetXY(MathF.Round(child.x + offset.X), MathF.Round(child.y + offset.Y));
            }
        }
    }

    /// <summary>
    /// Right-to-left layout for every text of a screen, not only the ones named for it: tips, captions and list items
    /// carry game texts in the player's language too.
    /// </summary>
    public static void SupportRightToLeft(GObject? obj)
    {
        switch (obj)
        {
            case GRichTextField rich:
                Sorvane.UI.Extensions.FairyHelper.RtlTextSupport(true, false, [rich]);
                break;
            case GTextField plain when plain.displayObject is TextField:
                Sorvane.UI.Extensions.FairyHelper.RtlTextSupport(true, false, [plain]);
                break;
            case GComponent component:
                var rich2 = new List<GRichTextField>();
                Sorvane.UI.Extensions.FairyHelper.GetGObjects(component, ref rich2);
                Sorvane.UI.Extensions.FairyHelper.RtlTextSupport(true, false, rich2);
                break;
        }
    }
}
