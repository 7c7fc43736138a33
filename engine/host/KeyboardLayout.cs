namespace Halvorn.Engine.Host;

/// <summary>Which character each key types on the player's keyboard layout, without modifiers, and what the key is called.</summary>
public sealed class KeyboardLayout
{
    private static readonly Dictionary<Key, string> usNames = new()
    {
        [Key.Space] = "Space", [Key.Enter] = "Return", [Key.KeypadEnter] = "Keypad Enter", [Key.Escape] = "Escape", [Key.Tab] = "Tab",
        [Key.Backspace] = "Backspace", [Key.Up] = "Up", [Key.Down] = "Down", [Key.Left] = "Left", [Key.Right] = "Right",
        [Key.LeftShift] = "Left Shift", [Key.RightShift] = "Right Shift", [Key.LeftControl] = "Left Ctrl", [Key.RightControl] = "Right Ctrl",
        [Key.LeftAlt] = "Left Alt", [Key.RightAlt] = "Right Alt",
    };

    private readonly Dictionary<Key, char> characters = [];
    private readonly Dictionary<char, Key> keys = [];
    private readonly Dictionary<Key, string> names = [];

    /// <summary>The layout of a US keyboard: every key types the character it is named after.</summary>
    public static KeyboardLayout Us()
    {
        var layout = new KeyboardLayout();
        for (var key = Key.A; key <= Key.Z; key++)
        {
            layout.Set(key, (char)('a' + (key - Key.A)));
        }

        for (var key = Key.Digit0; key <= Key.Digit9; key++)
        {
            layout.Set(key, (char)('0' + (key - Key.Digit0)));
        }

        (Key, char)[] punctuation =
        [
            (Key.Minus, '-'), (Key.Equals, '='), (Key.LeftBracket, '['), (Key.RightBracket, ']'), (Key.Backslash, '\\'),
            (Key.Semicolon, ';'), (Key.Apostrophe, '\''), (Key.Grave, '`'), (Key.Comma, ','), (Key.Period, '.'),
            (Key.Slash, '/'), (Key.Space, ' '),
        ];
        foreach (var (key, character) in punctuation)
        {
            layout.Set(key, character);
        }

        return layout;
    }

    /// <summary>Says what the window system calls the key at this position, in its own words (English).</summary>
    public void SetName(Key key, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            names.Remove(key);
        }
        else
        {
            names[key] = name;
        }
    }

    /// <summary>
    /// What the key at this position is called on this layout: the window system's name where it gave one, else the
    /// character the key types in capitals, else the key's name on a US keyboard.
    /// </summary>
    public string NameOf(Key key) =>
        names.TryGetValue(key, out var name) ? name
        : usNames.TryGetValue(key, out var us) ? us
        : CharacterOf(key) is var c && c > ' ' ? char.ToUpperInvariant(c).ToString()
        : key.ToString();

    /// <summary>Counts the changes of the characters, so that what was worked out from them can tell it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>Says that <paramref name="key"/> types <paramref name="character"/> ('\0' for nothing).</summary>
    public void Set(Key key, char character)
    {
        Version++;
        if (characters.Remove(key, out var old) && keys.TryGetValue(old, out var holder) && holder == key)
        {
            keys.Remove(old);
        }

        if (character == '\0')
        {
            return;
        }

        character = char.ToLowerInvariant(character);
        characters[key] = character;
        keys[character] = key;
    }

    /// <summary>The character the key types, lower case; '\0' when it types none.</summary>
    public char CharacterOf(Key key) => characters.GetValueOrDefault(key);

    /// <summary>The key that types <paramref name="character"/> (either case); <see cref="Key.None"/> when no key does.</summary>
    public Key KeyFor(char character) => keys.GetValueOrDefault(char.ToLowerInvariant(character));
}
