using System.Globalization;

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
        && !url.Any(c => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host)
        && uri.UserInfo.Length == 0;
}
