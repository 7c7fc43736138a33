using System.Globalization;
using System.Numerics;
using System.Text;

namespace Halvorn.Client.Autopilot;

/// <summary>The self-test's pure rules: its report texts and files, screenshot names, and where it flies.</summary>
public static class PilotRules
{
    /// <summary>Between a check's name and its detail: a blank, an em dash and a blank.</summary>
    public const string DetailSeparator = " — ";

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

    public static string CheckLine(string name, bool ok, string detail) =>
        (ok ? "PASS " : "FAIL ") + name + (string.IsNullOrEmpty(detail) ? string.Empty : DetailSeparator + detail);

    /// <summary>The process ends with 1 once any check failed, else 0; SKIP and WARN lines never count.</summary>
    public static int ExitCode(bool failed) => failed ? 1 : 0;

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

    /// <summary>The report: the outcome, the check lines, the summary, and one "ERROR: " per entry, each line ended.</summary>
    public static string ReportText(bool failed, IEnumerable<string> checks, string summary, IEnumerable<string> errors, string newline)
    {
        var text = new StringBuilder();
        text.Append(failed ? "RESULT: FAIL" : "RESULT: PASS").Append(newline);
        foreach (var line in checks)
        {
            text.Append(line).Append(newline);
        }

        text.Append(summary).Append(newline);
        foreach (var error in errors)
        {
            text.Append("ERROR: ").Append(error).Append(newline);
        }

        return text.ToString();
    }

    public static string Summary(int hitsDealt, int hitsTaken, int destroyed, int pingMs, int entities, string sector) =>
        string.Format(CultureInfo.CurrentCulture, "hitsDealt={0} hitsTaken={1} destroyed={2} ping={3}ms entities={4} sector={5}",
            hitsDealt, hitsTaken, destroyed, pingMs, entities, sector);

    /// <summary>Where the combat log goes: beside the report, or in the current folder when the path names none.</summary>
    public static string CombatLogPath(string reportPath)
    {
        var folder = Path.GetDirectoryName(reportPath);
        return string.IsNullOrEmpty(folder) ? "combat.txt" : Path.Combine(folder, "combat.txt");
    }

    /// <summary>
    /// Writes the combat log beside the report, then the report, both UTF-8 without a byte-order mark. A file that
    /// cannot be written is told in the answer instead of ending the run, which must still sign out and quit.
    /// </summary>
    public static IReadOnlyList<string> WriteFiles(string reportPath, string report, IEnumerable<string> combatLog, string newline)
    {
        var problems = new List<string>();
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        var combat = new StringBuilder();
        foreach (var line in combatLog)
        {
            combat.Append(line).Append(newline);
        }

        foreach (var (path, text) in new[] { (CombatLogPath(reportPath), combat.ToString()), (reportPath, report) })
        {
            try
            {
                File.WriteAllText(path, text, utf8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problems.Add(path + ": " + e.Message);
            }
        }

        return problems;
    }

    /// <summary>ms per frame of a measuring window; fewer than two frames count as one.</summary>
    public static double MsPerFrame(double elapsedSeconds, int frames) => elapsedSeconds * 1000 / (frames < 2 ? 1 : frames);
}
