namespace Halvorn.Engine.Host;

/// <summary>Which character each key types on the player's keyboard layout, without modifiers.</summary>
public sealed class KeyboardLayout
{
    private readonly Dictionary<Key, char> characters = [];
    private readonly Dictionary<char, Key> keys = [];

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

    /// <summary>Says that <paramref name="key"/> types <paramref name="character"/> ('\0' for nothing).</summary>
    public void Set(Key key, char character)
    {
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
