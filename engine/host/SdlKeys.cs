/*
 * Keeps one table from scancodes to engine keys, built when the type is initialised and only read
 * afterwards. WindowHost looks up key-down and key-up events in it and turns each event's modifier
 * mask into engine flags. When the keyboard layout is read, WindowHost also walks the whole table
 * to ask for each key's character and name. Scancodes name places on the keyboard, so the table
 * holds under any layout.
 */
using SDL;

namespace Halvorn.Engine.Host;

/// <summary>Translates the window system's key positions and modifiers into the engine's.</summary>
internal static class SdlKeys
{
    private static readonly Dictionary<SDL_Scancode, Key> keys = Build();

    /// <summary>
    /// Backslash comes up twice, from SDL_SCANCODE_BACKSLASH and SDL_SCANCODE_NONUSHASH, so a
    /// reader that stores by engine key must cope with repeats.
    /// </summary>
    public static IEnumerable<KeyValuePair<SDL_Scancode, Key>> All => keys;

    /// <summary>
    /// A scancode outside the table gives the zero value of Key rather than an exception, and
    /// WindowHost passes that on to Input.
    /// </summary>
    public static Key From(SDL_Scancode scancode) => keys.GetValueOrDefault(scancode);

    /// <summary>
    /// Left and right are merged: left Shift with right Ctrl gives Shift | Control. Lock states
    /// such as Caps Lock are dropped.
    /// </summary>
    public static KeyModifiers From(SDL_Keymod mod)
    {
        var modifiers = KeyModifiers.None;
        // The mask holds a left and a right bit, so any overlap counts; comparing for equality
        // with the mask would demand both keys at once.
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0)
        {
            modifiers |= KeyModifiers.Shift;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0)
        {
            modifiers |= KeyModifiers.Control;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0)
        {
            modifiers |= KeyModifiers.Alt;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0)
        {
            modifiers |= KeyModifiers.Super;
        }

        return modifiers;
    }

    private static Dictionary<SDL_Scancode, Key> Build()
    {
        var map = new Dictionary<SDL_Scancode, Key>();
        for (var i = 0; i < 26; i++)
        {
            // Needs the letters to be consecutive in both enums: i = 2 pairs SDL_SCANCODE_C with
            // Key.C. A member inserted between them would silently shift the rest.
            map[SDL_Scancode.SDL_SCANCODE_A + i] = Key.A + i;
        }

        // The digit row runs 1 … 9, 0.
        for (var i = 0; i < 9; i++)
        {
            map[SDL_Scancode.SDL_SCANCODE_1 + i] = Key.Digit1 + i;
        }

        // Set on its own because SDL numbers 0 after 9, not before 1.
        map[SDL_Scancode.SDL_SCANCODE_0] = Key.Digit0;
        for (var i = 0; i < 12; i++)
        {
            // Must stop at F12: SDL's next scancode is Print Screen, and F13 lies elsewhere.
            map[SDL_Scancode.SDL_SCANCODE_F1 + i] = Key.F1 + i;
        }

        for (var i = 0; i < 9; i++)
        {
            map[SDL_Scancode.SDL_SCANCODE_KP_1 + i] = Key.Keypad1 + i;
        }

        (SDL_Scancode, Key)[] others =
        [
            (SDL_Scancode.SDL_SCANCODE_KP_0, Key.Keypad0), (SDL_Scancode.SDL_SCANCODE_KP_PERIOD, Key.KeypadPeriod),
            (SDL_Scancode.SDL_SCANCODE_KP_DIVIDE, Key.KeypadDivide), (SDL_Scancode.SDL_SCANCODE_KP_MULTIPLY, Key.KeypadMultiply),
            (SDL_Scancode.SDL_SCANCODE_KP_MINUS, Key.KeypadMinus), (SDL_Scancode.SDL_SCANCODE_KP_PLUS, Key.KeypadPlus),
            (SDL_Scancode.SDL_SCANCODE_KP_ENTER, Key.KeypadEnter),
            (SDL_Scancode.SDL_SCANCODE_ESCAPE, Key.Escape), (SDL_Scancode.SDL_SCANCODE_RETURN, Key.Enter),
            (SDL_Scancode.SDL_SCANCODE_TAB, Key.Tab), (SDL_Scancode.SDL_SCANCODE_BACKSPACE, Key.Backspace),
            (SDL_Scancode.SDL_SCANCODE_SPACE, Key.Space), (SDL_Scancode.SDL_SCANCODE_INSERT, Key.Insert),
            (SDL_Scancode.SDL_SCANCODE_DELETE, Key.Delete), (SDL_Scancode.SDL_SCANCODE_HOME, Key.Home),
            (SDL_Scancode.SDL_SCANCODE_END, Key.End), (SDL_Scancode.SDL_SCANCODE_PAGEUP, Key.PageUp),
            (SDL_Scancode.SDL_SCANCODE_PAGEDOWN, Key.PageDown), (SDL_Scancode.SDL_SCANCODE_LEFT, Key.Left),
            (SDL_Scancode.SDL_SCANCODE_RIGHT, Key.Right), (SDL_Scancode.SDL_SCANCODE_UP, Key.Up),
            (SDL_Scancode.SDL_SCANCODE_DOWN, Key.Down), (SDL_Scancode.SDL_SCANCODE_MINUS, Key.Minus),
            (SDL_Scancode.SDL_SCANCODE_EQUALS, Key.Equals), (SDL_Scancode.SDL_SCANCODE_LEFTBRACKET, Key.LeftBracket),
            (SDL_Scancode.SDL_SCANCODE_RIGHTBRACKET, Key.RightBracket), (SDL_Scancode.SDL_SCANCODE_BACKSLASH, Key.Backslash),
            (SDL_Scancode.SDL_SCANCODE_NONUSHASH, Key.Backslash), (SDL_Scancode.SDL_SCANCODE_SEMICOLON, Key.Semicolon),
            (SDL_Scancode.SDL_SCANCODE_APOSTROPHE, Key.Apostrophe), (SDL_Scancode.SDL_SCANCODE_GRAVE, Key.Grave),
            (SDL_Scancode.SDL_SCANCODE_COMMA, Key.Comma), (SDL_Scancode.SDL_SCANCODE_PERIOD, Key.Period),
            (SDL_Scancode.SDL_SCANCODE_SLASH, Key.Slash), (SDL_Scancode.SDL_SCANCODE_CAPSLOCK, Key.CapsLock),
            (SDL_Scancode.SDL_SCANCODE_PRINTSCREEN, Key.PrintScreen), (SDL_Scancode.SDL_SCANCODE_SCROLLLOCK, Key.ScrollLock),
            (SDL_Scancode.SDL_SCANCODE_PAUSE, Key.Pause), (SDL_Scancode.SDL_SCANCODE_APPLICATION, Key.Menu),
            (SDL_Scancode.SDL_SCANCODE_LSHIFT, Key.LeftShift), (SDL_Scancode.SDL_SCANCODE_RSHIFT, Key.RightShift),
            (SDL_Scancode.SDL_SCANCODE_LCTRL, Key.LeftControl), (SDL_Scancode.SDL_SCANCODE_RCTRL, Key.RightControl),
            (SDL_Scancode.SDL_SCANCODE_LALT, Key.LeftAlt), (SDL_Scancode.SDL_SCANCODE_RALT, Key.RightAlt),
            (SDL_Scancode.SDL_SCANCODE_LGUI, Key.LeftSuper), (SDL_Scancode.SDL_SCANCODE_RGUI, Key.RightSuper),
        ];
        foreach (var (scancode, key) in others)
        {
            // The first entry for a scancode wins, so a repeat in the list neither throws nor
            // replaces what the loops set.
            map.TryAdd(scancode, key);
        }

        return map;
    }
}
