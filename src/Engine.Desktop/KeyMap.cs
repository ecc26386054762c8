/*
 * Turns SDL key codes and mouse buttons into the engine's own values with two stateless lookups.
 * DesktopHost.Translate calls them for each key or button event and feeds the input on only when
 * the result is not Key.None or null. Press and release go through the same lookup, so a key that
 * maps on the way down also maps on the way up.
 */
using Engine.Input;
using SDL;

namespace Engine.Desktop;

/// <summary>SDL key codes to the engine's keys; keys the engine does not name are not reported.</summary>
internal static class KeyMap
{
    public static Key ToKey(SDL_Keycode code)
    {
        var c = (uint)code;
        // SDL gives letter keys the code of their lowercase character, so one range test covers
        // them with or without Shift.
        if (c is >= 'a' and <= 'z')
        {
            // Relies on Key.A to Key.Z being consecutive and in alphabetical order: 'd' is 100,
            // less 97 for 'a' gives 3, hence Key.A + 3.
            return Key.A + (int)(c - 'a');
        }

        if (c is >= '0' and <= '9')
        {
            // Needs Alpha0 to Alpha9 consecutive too: '7' gives Alpha0 + 7. Keypad digits have
            // other SDL codes and end as Key.None below.
            return Key.Alpha0 + (int)(c - '0');
        }

        // Codes sharing an arm become indistinguishable to the engine, as with Return and keypad
        // Enter.
        return code switch
        {
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_TAB => Key.Tab,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Return,
            SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK => Key.Escape,
            SDL_Keycode.SDLK_SPACE => Key.Space,
            SDL_Keycode.SDLK_DELETE => Key.Delete,
            SDL_Keycode.SDLK_INSERT => Key.Insert,
            SDL_Keycode.SDLK_HOME => Key.Home,
            SDL_Keycode.SDLK_END => Key.End,
            SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
            SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
            SDL_Keycode.SDLK_LEFT => Key.LeftArrow,
            SDL_Keycode.SDLK_RIGHT => Key.RightArrow,
            SDL_Keycode.SDLK_UP => Key.UpArrow,
            SDL_Keycode.SDLK_DOWN => Key.DownArrow,
            SDL_Keycode.SDLK_LSHIFT => Key.LeftShift,
            SDL_Keycode.SDLK_RSHIFT => Key.RightShift,
            SDL_Keycode.SDLK_LCTRL => Key.LeftControl,
            SDL_Keycode.SDLK_RCTRL => Key.RightControl,
            SDL_Keycode.SDLK_LALT => Key.LeftAlt,
            SDL_Keycode.SDLK_RALT => Key.RightAlt,
            SDL_Keycode.SDLK_F1 => Key.F1,
            SDL_Keycode.SDLK_F2 => Key.F2,
            SDL_Keycode.SDLK_F3 => Key.F3,
            SDL_Keycode.SDLK_F4 => Key.F4,
            SDL_Keycode.SDLK_F5 => Key.F5,
            SDL_Keycode.SDLK_F6 => Key.F6,
            SDL_Keycode.SDLK_F7 => Key.F7,
            SDL_Keycode.SDLK_F8 => Key.F8,
            SDL_Keycode.SDLK_F9 => Key.F9,
            SDL_Keycode.SDLK_F10 => Key.F10,
            SDL_Keycode.SDLK_F11 => Key.F11,
            SDL_Keycode.SDLK_F12 => Key.F12,
            SDL_Keycode.SDLK_MINUS => Key.Minus,
            SDL_Keycode.SDLK_EQUALS => Key.Equals,
            SDL_Keycode.SDLK_COMMA => Key.Comma,
            SDL_Keycode.SDLK_PERIOD => Key.Period,
            SDL_Keycode.SDLK_SLASH => Key.Slash,
            SDL_Keycode.SDLK_GRAVE => Key.Backquote,
            _ => Key.None,
        };
    }

    /// <summary>
    /// Null, for example for the side buttons, makes the caller skip both press and release.
    /// </summary>
    public static MouseButton? ToButton(SDLButton button) => button switch
    {
        SDLButton.SDL_BUTTON_LEFT => MouseButton.Left,
        SDLButton.SDL_BUTTON_RIGHT => MouseButton.Right,
        SDLButton.SDL_BUTTON_MIDDLE => MouseButton.Middle,
        _ => null,
    };
}
