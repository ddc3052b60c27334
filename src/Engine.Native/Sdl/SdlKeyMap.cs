/*
 * Translates SDL's key and mouse button numbers into the engine's, without keeping any state.
 * Input that has no counterpart yields KeyCode.None or -1, which SdlEventPump checks for before it
 * feeds anything on.
 */
using SDL;

namespace Engine.Native.Sdl;

/// <summary>SDL key codes (layout-aware, so "A" is the key that types a) to the engine's key codes.</summary>
internal static class SdlKeyMap
{
    public static KeyCode Map(SDL_Keycode k)
    {
        switch (k)
        {
            // The offset within SDL's range is added to the engine's first code: SDLK_C is 2 past
            // SDLK_A, so it becomes KeyCode.A + 2. This and the next two ranges need KeyCode to
            // keep these members consecutive and in the same order.
            case >= SDL_Keycode.SDLK_A and <= SDL_Keycode.SDLK_Z: return KeyCode.A + (int)(k - SDL_Keycode.SDLK_A);
            // Keypad digits have SDL codes outside this range and fall through to None.
            case >= SDL_Keycode.SDLK_0 and <= SDL_Keycode.SDLK_9: return KeyCode.Alpha0 + (int)(k - SDL_Keycode.SDLK_0);
            case >= SDL_Keycode.SDLK_F1 and <= SDL_Keycode.SDLK_F12: return KeyCode.F1 + (int)(k - SDL_Keycode.SDLK_F1);
            case SDL_Keycode.SDLK_BACKSPACE: return KeyCode.Backspace;
            case SDL_Keycode.SDLK_TAB: return KeyCode.Tab;
            // Both Enter keys give the same code, so the engine cannot tell them apart.
            case SDL_Keycode.SDLK_RETURN: case SDL_Keycode.SDLK_KP_ENTER: return KeyCode.Return;
            case SDL_Keycode.SDLK_ESCAPE: return KeyCode.Escape;
            case SDL_Keycode.SDLK_SPACE: return KeyCode.Space;
            case SDL_Keycode.SDLK_DELETE: return KeyCode.Delete;
            case SDL_Keycode.SDLK_UP: return KeyCode.UpArrow;
            case SDL_Keycode.SDLK_DOWN: return KeyCode.DownArrow;
            case SDL_Keycode.SDLK_RIGHT: return KeyCode.RightArrow;
            case SDL_Keycode.SDLK_LEFT: return KeyCode.LeftArrow;
            case SDL_Keycode.SDLK_HOME: return KeyCode.Home;
            case SDL_Keycode.SDLK_END: return KeyCode.End;
            case SDL_Keycode.SDLK_PAGEUP: return KeyCode.PageUp;
            case SDL_Keycode.SDLK_PAGEDOWN: return KeyCode.PageDown;
            case SDL_Keycode.SDLK_LSHIFT: return KeyCode.LeftShift;
            case SDL_Keycode.SDLK_RSHIFT: return KeyCode.RightShift;
            case SDL_Keycode.SDLK_LCTRL: return KeyCode.LeftControl;
            case SDL_Keycode.SDLK_RCTRL: return KeyCode.RightControl;
            case SDL_Keycode.SDLK_LALT: return KeyCode.LeftAlt;
            case SDL_Keycode.SDLK_RALT: return KeyCode.RightAlt;
            case SDL_Keycode.SDLK_MINUS: return KeyCode.Minus;
            case SDL_Keycode.SDLK_EQUALS: return KeyCode.Equals;
            case SDL_Keycode.SDLK_PERIOD: return KeyCode.Period;
            case SDL_Keycode.SDLK_COMMA: return KeyCode.Comma;
            case SDL_Keycode.SDLK_SLASH: return KeyCode.Slash;
            // The pump drops None, so a key added to KeyCode stays silent until it has a case
            // here.
            default: return KeyCode.None;
        }
    }

    /// <summary>SDL numbers mouse buttons left 1, middle 2, right 3; the engine uses left 0, right 1, middle 2.</summary>
    public static int MapButton(byte sdlButton) => sdlButton switch
    {
        1 => 0,
        3 => 1,
        2 => 2,
        _ => -1,
    };
}
