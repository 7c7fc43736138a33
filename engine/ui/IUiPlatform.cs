namespace Halvorn.Engine.UI;

/// <summary>Which on-screen keyboard a text field asks for.</summary>
public enum KeyboardType
{
    Default,

    /// <summary>Digits and punctuation, the number pad.</summary>
    NumbersAndPunctuation,
}

/// <summary>What the interface needs from the platform; the host implements it and tests fake it.</summary>
public interface IUiPlatform
{
    void SetClipboardText(string text);

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetClipboardText();

    /// <summary>
    /// Starts text input (and on touch devices the on-screen keyboard) for a field whose caret lies in
    /// <paramref name="caretArea"/>, in device pixels; the input method places its candidates there.
    /// </summary>
    void StartTextInput(Rect caretArea, KeyboardType keyboard, bool multiline);

    void StopTextInput();
}

/// <summary>A platform without clipboard or text input, for panels that need neither.</summary>
public sealed class NoPlatform : IUiPlatform
{
    public static readonly NoPlatform Instance = new();

    private string? clipboard;

    public void SetClipboardText(string text) => clipboard = text;

    public string? GetClipboardText() => clipboard;

    public void StartTextInput(Rect caretArea, KeyboardType keyboard, bool multiline)
    {
    }

    public void StopTextInput()
    {
    }
}
