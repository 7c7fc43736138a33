using Halvorn.Engine.Host;

namespace Halvorn.Engine.UI;

/// <summary>
/// What the interface needs from the platform beyond input events: the clipboard and text input. The host
/// implements it; tests fake it.
/// </summary>
public interface IUiPlatform
{
    void SetClipboardText(string text);

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetClipboardText();

    /// <summary>
    /// Turns text input on (and, on touch devices, the on-screen keyboard) for a field that lies in
    /// <paramref name="area"/>, in device pixels with the origin top-left, so that the input method's window
    /// stays clear of it. A multi-line field lets Enter type a line break.
    /// </summary>
    void StartTextInput(TextInputKind kind, bool multiline, ScreenRect? area);

    void StopTextInput();
}

/// <summary>A platform with a clipboard of its own and no text input, for panels that have no host.</summary>
public sealed class NoPlatform : IUiPlatform
{
    private string? clipboard;

    /// <summary>The kind of text input asked for while it is on; null while it is off.</summary>
    public TextInputKind? TextInput { get; private set; }

    /// <summary>The field's area given with the last start of text input.</summary>
    public ScreenRect? TextInputArea { get; private set; }

    /// <summary>Whether the last start of text input was for a multi-line field.</summary>
    public bool TextInputMultiline { get; private set; }

    public void SetClipboardText(string text) => clipboard = text;

    public string? GetClipboardText() => clipboard;

    public void StartTextInput(TextInputKind kind, bool multiline, ScreenRect? area)
    {
        TextInput = kind;
        TextInputArea = area;
        TextInputMultiline = multiline;
    }

    public void StopTextInput() => TextInput = null;
}
