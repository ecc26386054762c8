/*
 * Fills a list with login buttons and keeps them by type in buttonDic, which LoginTypeButtons.Add
 * receives along with the list. InitLoginOtherAccount comes first because it empties the list;
 * InitLoginButton then adds one button per call, and LoadLastLoginButton takes one out, so it must
 * follow the adding. Show and Hide only switch visibility.
 */
using FairyGUIExtensions;
using Sorvane.Boot.Shell;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Toolkit;
using static Sorvane.Core.Util.GameEnum;

namespace Sorvane.Login.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>The building blocks of the game's screen for logging in with another account: a list of login-type buttons.</summary>
public class LoginOtherAccount : FairyComponent
{
    [GetGObject("text_game_login")]
    private GRichTextField? titleText;

    [GetGObject("btn_close")]
    private GButton? closeButton;

    [GetGObject("btn_back_arrow")]
    private GButton? backLastLoginButton;

    [GetGObject("list_btn")]
    private GList? buttonList;

    private readonly Dictionary<LoginType, GButton> buttonDic = [];

    public IReadOnlyDictionary<LoginType, GButton> Buttons => buttonDic;

    public void InitLoginOtherAccount()
    {
        if (closeButton is not null)
        {
            closeButton.visible = false;
        }

        if (titleText is not null)
        {
            // Without a shell instance the title becomes empty rather than keeping its designed
            // text.
            titleText.text = GameShell.Instance?.CallProxyInput1<string, string>("GetResourceLocalizeText", "Account_Game_Login") ?? string.Empty;
        }

        buttonList?.RemoveChildrenToPool();
        // Going back only hides this component; the buttons stay built for the next Show.
        backLastLoginButton?.AddDebounceClick(Hide, LoginTypeButtons.DebounceMilliseconds);
    }

    public void InitLoginButton(string url, LoginType type, EventCallback0 onClick) =>
        LoginTypeButtons.Add(buttonList, url, type, onClick, buttonDic);

    /// <summary>The type used last is not offered as another account; a type without a button changes nothing.</summary>
    public void LoadLastLoginButton(LoginType type)
    {
        // Leaves the dictionary and the list together, so Buttons never offers a button already
        // returned to the pool here.
        if (buttonDic.Remove(type, out var button))
        {
            buttonList?.RemoveChildToPool(button);
        }
    }

    public override void Show() => visible = true;

    public override void Hide() => visible = false;
}
