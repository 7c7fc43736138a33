using System.Diagnostics;
using Halvorn.Client.Autopilot;
using Halvorn.Client.Tests.Screens;

namespace Halvorn.Client.Tests.Autopilot;

/// <summary>Whole self-test runs of the real game on the headless host, against a stand-in on loopback.</summary>
public sealed class AutoPilotRunTests
{
    /// <summary>
    /// Real time, not game time; it bounds both RunToTheEnd and the wait in the bench test.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void AWrongPasswordFailsTheRunAtOnceWithTheFormsErrorAndExitCodeOne()
    {
        var folder = Directory.CreateTempSubdirectory("pilot-run-").FullName;
        try
        {
            var report = Path.Combine(folder, "report.txt");
            // Two levels that do not exist yet: the run has to create them.
            var shots = Path.Combine(folder, "shots", "deep");
            using var game = ScreenGame.Start(["-autopilot", "-user", "pilot", "-pass", "not-the-password", "-shots", shots, "-report", report]);
            RunToTheEnd(game);

            Assert.Equal(1, game.Host.ExitCode);
            var lines = File.ReadAllLines(report);
            Assert.Equal(["RESULT: FAIL", "FAIL login + welcome + catalogue + player state"], lines[..2]);
            Assert.StartsWith("hitsDealt=0 hitsTaken=0 destroyed=0 ", lines[2], StringComparison.Ordinal);
            Assert.Contains(lines, l => l.StartsWith("ERROR: auth screen: ", StringComparison.Ordinal) && l.Length > "ERROR: auth screen: ".Length);
            // Reading throws if the file is missing, so the combat log must be written even when
            // there was no fight.
            Assert.Empty(File.ReadAllText(Path.Combine(folder, "combat.txt")));
            // A single picture shows that the run stopped at the sign-in form.
            Assert.Equal(["01-auth.png"], Directory.GetFiles(shots).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void WithoutAReportPathTheReportIsOnlyLogged()
    {
        // The working folder may already hold a combat.txt, so the test compares before and after
        // instead of demanding that there be none.
        var before = File.Exists("combat.txt");
        using var game = ScreenGame.Start(["-autopilot", "-user", "nobody", "-pass", "x"]);
        var logged = new List<string>();
        game.Host.Log.Logged += entry => logged.Add(entry.Message);
        RunToTheEnd(game);

        Assert.Equal(1, game.Host.ExitCode);
        Assert.Contains(logged, m => m.StartsWith("[autopilot]\nRESULT: FAIL", StringComparison.Ordinal));
        Assert.Equal(before, File.Exists("combat.txt"));
    }

    [Fact]
    public void TheBenchReportsTheSignInTheSnapshotsAndFourteenSettings()
    {
        using var game = ScreenGame.Start(["-autopilot", "-bench", "-user", "pilot", "-pass", "pilot"]);
        var pilot = game.Host.Get<AutoPilot>()!;

        // The sign-in and the snapshot rate need the real clock; the measuring windows do not.
        game.Until(() => pilot.Report.Checks.Count >= 2, "the sign-in and snapshot checks", patience);
        RunToTheEnd(game);

        var checks = pilot.Report.Checks;
        Assert.Equal("PASS login + welcome + catalogue + player state", checks[0]);
        Assert.StartsWith("PASS snapshots arriving (>= 10/s) — ", checks[1], StringComparison.Ordinal);
        // Two checks and fourteen measured settings, in the order they ran, so index 15 is the
        // last.
        Assert.Equal(16, checks.Count);
        // The decimal sign may be a point or a comma, as the number may follow the machine's
        // culture.
        Assert.All(checks.Skip(2), line => Assert.Matches(@"^BENCH .+: \d+[.,]\d\d ms/frame \(\d+ fps\) at 1600x900, VRAM measured \d+ est \d+ of \d+ MB, RAM \d+ of \d+ MB$", line));
        Assert.StartsWith("BENCH before: per-pixel nebula, glass everywhere, 100 %: ", checks[2], StringComparison.Ordinal);
        Assert.StartsWith("BENCH balanced, MENU open, glass off: ", checks[15], StringComparison.Ordinal);
        Assert.Equal(0, game.Host.ExitCode);
    }

    /// <summary>Steps long frames until the pilot quits, so that its waits pass quickly.</summary>
    private static void RunToTheEnd(ScreenGame game)
    {
        var clock = Stopwatch.StartNew();
        while (!game.Host.IsQuitting)
        {
            Assert.True(clock.Elapsed < patience, "the run did not end");
            // Four steps make a second of game time in some 8 ms of sleep; the pause leaves the
            // threads beside the game time to work.
            Thread.Sleep(2);
            game.Host.Step(0.25);
        }
    }
}
