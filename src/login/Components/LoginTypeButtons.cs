/*
 * Turns a pooled list item into the button of one login type: the caption comes from the game
 * shell's proxy, the button goes into the caller's dictionary and the click is debounced. Without
 * a list, or with an item that is no button, the caller gets null and the dictionary stays
 * untouched.
 */
using Engine.Logging;
using FairyGUIExtensions;
using Sorvane.Boot.Shell;
using Toolkit;
using static Sorvane.Core.Util.GameEnum;

namespace Sorvane.Login.Components;

/// <summary>The login-type buttons both account choices build: a pooled list item with the game's caption of the type.</summary>
internal static class LoginTypeButtons
{
    public const int DebounceMilliseconds = 500;

    public static GButton? Add(GList? list, string url, LoginType type, EventCallback0 onClick, Dictionary<LoginType, GButton> buttons)
    {
        if (list is null)
        {
            return null;
        }

        if (list.AddItemFromPool(url) is not GButton button)
        {
            Log.Error($"The login button '{url}' is not a button.");
            return null;
        }

        if (button.numChildren > 1 && button.GetChildAt(1) is GTextField caption)
        {
            caption.text = GameShell.Instance?.CallProxyInput1<string, LoginType>("GetLoginTypeLocalizeString", type) ?? string.Empty;
            Panels.FirstScreenLayout.SupportRightToLeft(caption);
        }

        // Keyed by type, so adding the same type again replaces the earlier entry.
        buttons[type] = button;
        button.AddDebounceClick0(onClick, DebounceMilliseconds);
        return button;
    }
}
