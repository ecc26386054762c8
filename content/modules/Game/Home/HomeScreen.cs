using Sorvane.UI.Components;
using Sorvane.UI.Extensions;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Toolkit;

namespace Game.Home;

/// <summary>What every panel of the home screen does as it starts, and the home screen's way out to the map and back.</summary>
internal static class HomeScreen
{
    /// <summary>The map is shown: the home screen stays hidden until it is left.</summary>
    public static bool InMap { get; private set; }

    /// <summary>The map takes the screen: the windows close and the home panel hides.</summary>
    public static void Leave()
    {
        InMap = true;
        if (UIManager.Instance is { } ui)
        {
            ui.HideWindow();
            ui.HidePanel<HomePanel>();
        }
    }

    /// <summary>Back from the map: the home screen shows again.</summary>
    public static void Return()
    {
        InMap = false;
        UIManager.Instance?.ShowPanel<HomePanel>();
    }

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
