namespace Halvorn.Engine.Host;

/// <summary>Decides which links may go to the system browser: absolute http and https addresses, nothing else.</summary>
public static class LinkOpener
{
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && url.Length <= 8192
        && !url.Any(char.IsControl)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
