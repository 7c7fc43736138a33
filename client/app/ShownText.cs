using System.Globalization;

namespace Halvorn.Client.App;

/// <summary>
/// How much of a text from the server or from a player the game keeps and shows. Such a text is shown as it stands,
/// but not at any length: a notice that passes over the flight view stays a few lines, and what is kept stays a few
/// screens of reading.
/// </summary>
public static class ShownText
{
    /// <summary>The most of a text that is kept, in UTF-16 units, as a label shows it at most.</summary>
    public const int MaxKept = Halvorn.Engine.UI.Label.MaxShownLength;

    /// <summary>The lines of a notice: a toast, a banner or a chat bubble.</summary>
    public const int NoticeLines = 3;

    /// <summary>The characters of a notice, about three lines of a toast.</summary>
    public const int NoticeChars = 200;

    private const string Ellipsis = "\u2026";

    /// <summary>The most characters of a name from outside that a one-line place shows: a plate on the map, a key without a text.</summary>
    public const int NameChars = 48;

    /// <summary>
    /// A name for a one-line place: line breaks and other control characters as blanks, and at most
    /// <see cref="NameChars"/> characters, ending in an ellipsis when it was longer. A short plain name comes back as it is.
    /// </summary>
    public static string Name(string? text)
    {
        text ??= string.Empty;
        var plain = true;
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                plain = false;
                break;
            }
        }

        if (plain && text.Length <= NameChars)
        {
            return text;
        }

        var head = text.Length > NameChars * 4 ? text[..(NameChars * 4)] : text;
        if (!plain)
        {
            head = string.Create(head.Length, head, static (span, from) =>
            {
                for (var i = 0; i < span.Length; i++)
                {
                    span[i] = char.IsControl(from[i]) ? ' ' : from[i];
                }
            });
        }

        return Cut(head, NameChars, more: head.Length < text.Length);
    }

    /// <summary>The text up to <see cref="MaxKept"/>, ending in an ellipsis when it was longer.</summary>
    public static string Kept(string? text) => Cut(text ?? string.Empty, MaxKept);

    /// <summary>
    /// A notice's text: at most <see cref="NoticeLines"/> lines and <see cref="NoticeChars"/> characters, the last
    /// ending in an ellipsis when more followed.
    /// </summary>
    public static string Brief(string? text)
    {
        text ??= string.Empty;
        var end = 0;
        for (var line = 0; line < NoticeLines; line++)
        {
            var next = text.IndexOf('\n', end);
            if (next < 0)
            {
                return Cut(text, NoticeChars);
            }

            end = next + 1;
        }

        return Cut(text[..(end - 1)], NoticeChars, more: true);
    }

    private static string Cut(string text, int length, bool more = false)
    {
        if (text.Length <= length)
        {
            return more ? text + Ellipsis : text;
        }

        // Whole characters only: a pair of surrogates or a letter with its accents stays together.
        var cut = 0;
        while (cut < text.Length)
        {
            var next = StringInfo.GetNextTextElementLength(text.AsSpan(cut));
            if (cut + next > length)
            {
                break;
            }

            cut += next;
        }

        return string.Concat(text.AsSpan(0, cut), Ellipsis);
    }
}
