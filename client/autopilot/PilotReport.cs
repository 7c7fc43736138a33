using System.Globalization;
using System.Text;

namespace Halvorn.Client.Autopilot;

/// <summary>What a self-test run records: its report lines, the errors captured, the combat log, and whether it failed.</summary>
public sealed class PilotReport
{
    /// <summary>Between a check's name and its detail: a blank, an em dash and a blank.</summary>
    public const string DetailSeparator = " — ";

    private readonly List<string> checks = [];
    private readonly List<string> errors = [];
    private readonly List<string> combatLog = [];

    /// <summary>Check lines, SKIP and WARN lines and BENCH lines, in the order they came.</summary>
    public IReadOnlyList<string> Checks => checks;

    /// <summary>Captured error log entries and sign-in problems; an entry may span several lines.</summary>
    public IReadOnlyList<string> Errors => errors;

    public IReadOnlyList<string> CombatLog => combatLog;

    /// <summary>Set by the first failed check and never cleared.</summary>
    public bool Failed { get; private set; }

    /// <summary>The process ends with 1 once any check failed, else 0; SKIP and WARN lines never count.</summary>
    public int ExitCode => Failed ? 1 : 0;

    public static string CheckLine(string name, bool ok, string detail) =>
        (ok ? "PASS " : "FAIL ") + name + (string.IsNullOrEmpty(detail) ? string.Empty : DetailSeparator + detail);

    /// <summary>Records a check and answers its line; a failure marks the run for good.</summary>
    public string Check(string name, bool ok, string detail)
    {
        var line = CheckLine(name, ok, detail);
        checks.Add(line);
        Failed |= !ok;
        return line;
    }

    /// <summary>A SKIP, WARN or BENCH line: reported, never failing the run.</summary>
    public void Line(string text) => checks.Add(text);

    public void Error(string entry) => errors.Add(entry);

    public void Combat(string line) => combatLog.Add(line);

    public static string Summary(int hitsDealt, int hitsTaken, int destroyed, int pingMs, int entities, string sector) =>
        string.Format(CultureInfo.CurrentCulture, "hitsDealt={0} hitsTaken={1} destroyed={2} ping={3}ms entities={4} sector={5}",
            hitsDealt, hitsTaken, destroyed, pingMs, entities, sector);

    /// <summary>The report: the outcome, the report lines, the summary, and "ERROR: " before each entry, every line ended.</summary>
    public string Text(string summary, string newline)
    {
        var text = new StringBuilder();
        text.Append(Failed ? "RESULT: FAIL" : "RESULT: PASS").Append(newline);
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

    /// <summary>Where the combat log goes: beside the report, or in the current folder when the path names none.</summary>
    public static string CombatLogPath(string reportPath)
    {
        var folder = Path.GetDirectoryName(reportPath);
        return string.IsNullOrEmpty(folder) ? "combat.txt" : Path.Combine(folder, "combat.txt");
    }

    /// <summary>
    /// Writes the combat log beside the report, then the report, both UTF-8 without a byte-order mark, and answers
    /// the files that could not be written: the run must still sign out and end with its exit code.
    /// </summary>
    public IReadOnlyList<string> Write(string reportPath, string report, string newline)
    {
        var problems = new List<string>();
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        var combat = string.Concat(combatLog.Select(line => line + newline));
        foreach (var (path, text) in new[] { (CombatLogPath(reportPath), combat), (reportPath, report) })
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
}
