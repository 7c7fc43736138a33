using System.Globalization;
using System.Numerics;
using System.Text;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Autopilot;

/// <summary>The self-test's pure rules: screenshot names, the bench measure, and where the pilot flies.</summary>
public static class PilotRules
{
    /// <summary>A move target must have no other entity closer than this, in world units.</summary>
    public const float FreeRadius = 140;

    /// <summary>The move targets tried around the start point, in this order; the first is also the fallback.</summary>
    public static readonly Vector2[] MoveOffsets =
    [
        new(320, 140), new(-320, 140), new(320, -140), new(-320, -140), new(0, 340), new(0, -340),
    ];

    // Characters that a file name cannot hold on Windows, besides the control characters; '/' and '\' are the
    // path separators, and names from the server could otherwise climb out of the screenshot folder.
    private static readonly char[] unsafeInFileName = ['<', '>', ':', '"', '/', '\\', '|', '?', '*'];

    /// <summary>The file name of screenshot <paramref name="number"/>: two digits at least, then the cleaned name.</summary>
    public static string ShotFileName(int number, string name) =>
        string.Format(CultureInfo.CurrentCulture, "{0:00}-{1}.png", number, CleanFileName(name));

    /// <summary>Replaces the path separators and what a Windows file name cannot hold with "_"; a bare dot name too.</summary>
    public static string CleanFileName(string name)
    {
        var clean = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            clean.Append(char.IsControl(c) || Array.IndexOf(unsafeInFileName, c) >= 0 ? '_' : c);
        }

        var text = clean.ToString();
        return text.Trim('.').Length == 0 ? text.Replace('.', '_') : text;
    }

    /// <summary>A bench row's screenshot name: commas and per cent signs dropped, blanks made dashes.</summary>
    public static string BenchShotName(string row) =>
        "bench-" + row.Replace(",", string.Empty, StringComparison.Ordinal).Replace(' ', '-').Replace("%", string.Empty, StringComparison.Ordinal);

    /// <summary>The first offset point with no other entity within <see cref="FreeRadius"/>; the first offset when all are taken.</summary>
    public static Vector2 MoveTarget(Vector2 start, IEnumerable<Vector2> others)
    {
        var taken = others.ToArray();
        foreach (var offset in MoveOffsets)
        {
            var point = start + offset;
            if (!taken.Any(o => Vector2.Distance(o, point) < FreeRadius))
            {
                return point;
            }
        }

        return start + MoveOffsets[0];
    }

    /// <summary>The index of the smallest distance; a later one wins only when strictly smaller; -1 for none.</summary>
    public static int Nearest(IEnumerable<double> distances)
    {
        var best = -1;
        var bestDistance = double.PositiveInfinity;
        var i = 0;
        foreach (var d in distances)
        {
            if (best < 0 || d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }

            i++;
        }

        return best;
    }

    /// <summary>The spawn point nearest to <paramref name="self"/>, measured in f32; the first of equally near wins.</summary>
    public static Vector2? NearestSpawn(IReadOnlyList<Vector2> spawns, Vector2 self)
    {
        var i = Nearest(spawns.Select(s => (double)Vector2.Distance(s, self)));
        return i < 0 ? null : spawns[i];
    }

    /// <summary>An error, assertion or exception that the main thread logged; what other threads log is theirs to report.</summary>
    public static bool CountsAsError(LogEntry entry) =>
        entry.OnMainThread && entry.Kind is LogKind.Error or LogKind.Assert or LogKind.Exception;

    /// <summary>ms per frame of a measuring window; fewer than two frames count as one.</summary>
    public static double MsPerFrame(double elapsedSeconds, int frames) => elapsedSeconds * 1000 / (frames < 2 ? 1 : frames);
}
