/*
 * Serves the download area: a plain-text manifest with the server's published build for each
 * platform, and small HTML pages. Map registers the routes; Manifest and the platform route both
 * go by the platforms list, so a name added there gets a manifest line and a page.
 */
using System.Globalization;
using System.Text;

namespace Halvorn.StandIn.Http;

/// <summary>The download area: the update manifest that clients check at start-up, and the download pages.</summary>
internal static class UpdateRoutes
{
    private static readonly string[] platforms = ["windows", "macos", "linux", "android"];

    public static void Map(IEndpointRouteBuilder app, StandInServer server)
    {
        // PublishedBuild is read at each request, so a test can announce a new build while the
        // server runs.
        app.MapGet("/download/VERSION.txt", () => Results.Text(Manifest(server.PublishedBuild), "text/plain; charset=utf-8"));
        app.MapGet("/download", () => Results.Content(Page("Tarnell downloads"), "text/html; charset=utf-8"));
        // The match is case-sensitive: windows gets a page, Windows a 404.
        app.MapGet("/download/{platform}", (string platform) => platforms.Contains(platform)
            ? Results.Content(Page("Tarnell for " + platform), "text/html; charset=utf-8")
            : Results.NotFound());
    }

    /// <summary>One "key: value" line per entry, as a release would publish it.</summary>
    public static string Manifest(long build)
    {
        var text = new StringBuilder();
        foreach (var platform in platforms)
        {
            text.Append("build-").Append(platform).Append(": ").Append(build.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    private static string Page(string title) =>
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>" + title + "</title></head><body><h1>" + title
        + "</h1><p>The stand-in server publishes no packages.</p></body></html>";
}
