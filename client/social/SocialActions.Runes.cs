namespace Halvorn.Client.Social;

public sealed partial class SocialActions
{
    /// <summary>Code points in the text: a surrogate pair counts once, any other unit (a lone surrogate too) once.</summary>
    public static int Runes(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }

            count++;
        }

        return count;
    }

    /// <summary>The longest prefix of at most max code points, never splitting a pair; max 0 or less keeps the text.</summary>
    public static string ClampRunes(string? text, int max)
    {
        if (string.IsNullOrEmpty(text) || max <= 0)
        {
            return text ?? string.Empty;
        }

        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (count == max)
            {
                return text[..i];
            }

            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }

            count++;
        }

        return text;
    }

    /// <summary>Line breaks as LF, tabs as spaces, trimmed at both ends.</summary>
    public static string NormalizeMotd(string? text) =>
        (text ?? string.Empty).Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Replace('\t', ' ').Trim();
}
