namespace Halvorn.Engine.UI;

/// <summary>Caret steps and length limits over UTF-16 text that never split a surrogate pair.</summary>
public static class TextEdits
{
    /// <summary>The index after the code point at <paramref name="index"/>.</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length)
        {
            return text.Length;
        }

        return char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]) ? index + 2 : index + 1;
    }

    /// <summary>The index before the code point that ends at <paramref name="index"/>.</summary>
    public static int Previous(string text, int index)
    {
        if (index <= 0)
        {
            return 0;
        }

        return char.IsLowSurrogate(text[index - 1]) && index >= 2 && char.IsHighSurrogate(text[index - 2]) ? index - 2 : index - 1;
    }

    /// <summary>Moves an index that falls inside a surrogate pair to the pair's start, and into the text.</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        return index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1])
            ? index - 1
            : index;
    }

    /// <summary>The end of the word at or after <paramref name="index"/>, past the blanks before it.</summary>
    public static int NextWord(string text, int index)
    {
        var i = Math.Clamp(index, 0, text.Length);
        while (i < text.Length && !IsWordChar(text[i]))
        {
            i++;
        }

        while (i < text.Length && IsWordChar(text[i]))
        {
            i++;
        }

        return i;
    }

    /// <summary>The start of the word before <paramref name="index"/>, past the blanks after it.</summary>
    public static int PreviousWord(string text, int index)
    {
        var i = Math.Clamp(index, 0, text.Length);
        while (i > 0 && !IsWordChar(text[i - 1]))
        {
            i--;
        }

        while (i > 0 && IsWordChar(text[i - 1]))
        {
            i--;
        }

        return i;
    }

    /// <summary>The word (or the run of blanks and marks) at <paramref name="index"/>, as a double click selects it.</summary>
    public static (int Start, int End) WordAt(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        var word = index < text.Length ? IsWordChar(text[index]) : index > 0 && IsWordChar(text[index - 1]);
        var start = index;
        var end = index;
        while (start > 0 && IsWordChar(text[start - 1]) == word)
        {
            start--;
        }

        while (end < text.Length && IsWordChar(text[end]) == word)
        {
            end++;
        }

        return (start, end);
    }

    /// <summary>
    /// The longest start of <paramref name="insert"/> that fits into <paramref name="room"/> UTF-16 units
    /// without ending on half a surrogate pair; all of it when <paramref name="room"/> is negative (no limit).
    /// </summary>
    public static string Fit(string insert, int room)
    {
        if (room < 0 || insert.Length <= room)
        {
            return insert;
        }

        if (room <= 0)
        {
            return "";
        }

        var cut = room;
        if (char.IsHighSurrogate(insert[cut - 1]))
        {
            cut--;
        }

        return insert[..cut];
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);
}
