using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;

namespace Halvorn.Client.UI;

/// <summary>
/// The names of keys for every label that names one: the key at that place on the player's keyboard layout, as the
/// window system calls it, and in the player's language for the keys that type no letter (Space, Enter, Esc, …).
/// </summary>
public static class KeyNames
{
    private static readonly KeyboardLayout us = KeyboardLayout.Us();

    public static KeyboardLayout Layout => HalvornApp.Instance?.Host.Input.Layout ?? us;

    /// <summary>The key at this place on the keyboard.</summary>
    public static string Of(Key key) => I18n.Has("key." + key) ? I18n.T("key." + key) : Layout.NameOf(key);

    /// <summary>The key that gives a letter shortcut (a drone order, a page), "" when no key gives it.</summary>
    public static string OfLetter(char letter) => InputRules.ShortcutKey(Layout, letter) is var key && key != Key.None ? Of(key) : string.Empty;

    /// <summary>A page's hotkey, as a letter, for its key cap.</summary>
    public static string OfHotkey(string hotkey) => hotkey is { Length: 1 } ? OfLetter(hotkey[0]) : hotkey;
}
