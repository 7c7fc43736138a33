using System.Globalization;
using System.Text;

namespace Halvorn.Engine.Host;

/// <summary>Decides which links may go to the system browser: absolute http and https addresses, nothing else.</summary>
/// <remarks>
/// A link that can mislead is refused as well: one with a user part ("https://play.example@evil.example/") shows a
/// trusted name before the host it really opens, and the invisible and direction-changing format characters make an
/// address read otherwise than it is.
/// </remarks>
public static class LinkOpener
{
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && url.Length <= 8192
        && !HasHiddenCharacters(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host)
        && uri.UserInfo.Length == 0;

    /// <summary>
    /// Control and format characters, read by code point: the invisible tag characters lie beyond the 16-bit range,
    /// where a single char is only half a surrogate pair.
    /// </summary>
    private static bool HasHiddenCharacters(string url)
    {
        foreach (var rune in url.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
            {
                return true;
            }
        }

        return false;
    }
}
