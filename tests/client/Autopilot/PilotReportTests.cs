/*
 * Checks PilotReport, which gathers check lines, free lines, errors and combat entries in memory
 * during a run. Text then puts them together under the outcome, and Write saves a finished text
 * together with the combat log, returning one message for each file that failed. The tests call it
 * directly, without a game, and compare whole strings or bytes, since the exact layout is what is
 * promised.
 */
using System.Text;
using Halvorn.Client.Autopilot;

namespace Halvorn.Client.Tests.Autopilot;

/// <summary>The self-test's report: its lines, its outcome and the files it writes.</summary>
public sealed class PilotReportTests
{
    [Theory]
    [InlineData("pause menu opens", true, "", "PASS pause menu opens")]
    [InlineData("pause menu opens", false, "", "FAIL pause menu opens")]
    [InlineData("ship moved after MoveIntent", true, "317 units", "PASS ship moved after MoveIntent — 317 units")]
    [InlineData("dealt damage to an NPC", false, "0 hits", "FAIL dealt damage to an NPC — 0 hits")]
    public void ACheckLineAddsItsDetailOnlyWhenThereIsOne(string name, bool ok, string detail, string line) =>
        Assert.Equal(line, PilotReport.CheckLine(name, ok, detail));

    [Fact]
    public void OneFailedCheckFailsTheRunForGoodWhileSkipAndWarnLinesNeverDo()
    {
        var report = new PilotReport();
        // Line takes free text and does not judge it; only Check can change the outcome.
        report.Line("SKIP collected a drop (none in view)");
        report.Line("WARN destroyed an NPC — the ship did not win the fight");
        report.Check("first", true, string.Empty);
        Assert.Equal((false, 0), (report.Failed, report.ExitCode));

        report.Check("second", false, string.Empty);
        // A later pass does not clear the failure: Failed stays true and the exit code stays 1.
        report.Check("third", true, string.Empty);
        Assert.Equal((true, 1), (report.Failed, report.ExitCode));
        Assert.StartsWith("RESULT: FAIL\n", report.Text("s", "\n"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The order is fixed: outcome, then checks and lines as they were added, then the summary,
    /// then the errors. Errors alone do not fail a run, so this one still reads PASS with two of
    /// them. The line ending passed to Text goes between entries only; the breaks inside the stack
    /// trace stay plain \n.
    /// </summary>
    [Fact]
    public void TheReportListsLinesSummaryAndErrorsAndPrefixesOnlyTheFirstLineOfAnError()
    {
        var report = new PilotReport();
        report.Check("login + welcome + catalogue + player state", true, string.Empty);
        report.Line("BENCH low: 4.00 ms/frame");
        report.Error("boom\n   at Somewhere()\n   at Elsewhere()");
        report.Error("auth screen: Wrong pilot name or password.");
        var summary = PilotReport.Summary(4, 5, 1, 148, 69, "tide_reach");

        Assert.Equal(
            "RESULT: PASS\r\nPASS login + welcome + catalogue + player state\r\nBENCH low: 4.00 ms/frame\r\n"
            + "hitsDealt=4 hitsTaken=5 destroyed=1 ping=148ms entities=69 sector=tide_reach\r\n"
            + "ERROR: boom\n   at Somewhere()\n   at Elsewhere()\r\nERROR: auth screen: Wrong pilot name or password.\r\n",
            report.Text(summary, "\r\n"));
        // With no sector known the field stays, with nothing after its equals sign.
        Assert.Equal("hitsDealt=0 hitsTaken=0 destroyed=0 ping=0ms entities=0 sector=", PilotReport.Summary(0, 0, 0, 0, 0, string.Empty));
    }

    /// <summary>
    /// Only the file name is exchanged, and a bare name stays bare, so the log then lands in the
    /// working folder. Backslashes are turned so that the cases hold on Windows too.
    /// </summary>
    [Theory]
    [InlineData("report.txt", "combat.txt")]
    [InlineData("out/report.txt", "out/combat.txt")]
    [InlineData("/tmp/a/b/r.txt", "/tmp/a/b/combat.txt")]
    public void TheCombatLogLiesBesideTheReport(string report, string combat) =>
        Assert.Equal(combat, PilotReport.CombatLogPath(report).Replace('\\', '/'));

    [Fact]
    public void BothFilesAreUtf8WithoutAByteOrderMarkAndAnEarlierReportIsReplaced()
    {
        var folder = Directory.CreateTempSubdirectory("pilot-report-").FullName;
        try
        {
            var path = Path.Combine(folder, "report.txt");
            // Longer than the new report, so that writing over it without truncating would leave a
            // tail.
            File.WriteAllText(path, "an older and much longer report that must not shine through");
            var report = new PilotReport();
            report.Combat("t=1.00 Hit source=1 target=2 damage=32 cause=laser self=1");
            report.Combat("t=2.00 FOCUS npc=2 — ü");

            // An empty result means that both files were written.
            Assert.Empty(report.Write(path, "RESULT: PASS — ü\n", "\n"));
            // Comparing bytes catches a byte order mark, which reading as text would hide. The
            // report is written exactly as given, while each combat entry gets the line ending
            // passed in.
            Assert.Equal(Encoding.UTF8.GetBytes("RESULT: PASS — ü\n"), File.ReadAllBytes(path));
            Assert.Equal(Encoding.UTF8.GetBytes("t=1.00 Hit source=1 target=2 damage=32 cause=laser self=1\nt=2.00 FOCUS npc=2 — ü\n"),
                File.ReadAllBytes(Path.Combine(folder, "combat.txt")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsToldAndTheOtherIsStillWritten()
    {
        var folder = Directory.CreateTempSubdirectory("pilot-report-").FullName;
        try
        {
            // The report's own path is a folder: only the combat log beside it can be written.
            var blocked = Path.Combine(folder, "report.txt");
            Directory.CreateDirectory(blocked);
            var problems = new PilotReport().Write(blocked, "RESULT: PASS\n", "\n");
            Assert.Single(problems);
            // The message starts with the path, so that a reader can tell which of the two files
            // failed.
            Assert.StartsWith(blocked, problems[0], StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(folder, "combat.txt")));

            // Write does not create a missing folder, so both files fail and each is told on its
            // own.
            Assert.Equal(2, new PilotReport().Write(Path.Combine(folder, "missing", "report.txt"), "x", "\n").Count);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
