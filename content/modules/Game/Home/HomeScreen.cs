using Sorvane.UI.Components;
using Sorvane.UI.Extensions;
using Sorvane.UI.Panels;
using Toolkit;

namespace Game.Home;

/// <summary>What every panel of the home screen does as it starts.</summary>
internal static class HomeScreen
{
    /// <summary>Fills the screen (its layout follows by its relations) and reads right to left in Arabic.</summary>
    public static void Fit(FairyPanel panel)
    {
        if (panel.GComponent is not { } root)
        {
            return;
        }

        root.MakeFullScreen();
        if (HomeTexts.RightToLeft)
        {
            var fields = new List<GRichTextField>();
            FairyHelper.GetGObjects(root, ref fields);
            FairyHelper.RtlTextSupport(true, false, fields);
        }
    }

    /// <summary>The panel's confirm dialog, over the whole screen with its mask.</summary>
    public static ConfirmComponent CreateDialog(FairyPanel panel)
    {
        ConfirmComponent? dialog = null;
        ConfirmComponent.Create(ref dialog, panel, false);
        dialog!.MakeFullScreen();
        dialog.SetXY(0, 0);
        dialog.VisibleMask = true;
        return dialog;
    }
}
