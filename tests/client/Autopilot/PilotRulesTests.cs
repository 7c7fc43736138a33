/*
 * Pins the static helpers of PilotRules with fixed inputs and exact results: screenshot file
 * names, the log entries that count as errors, milliseconds per frame, and the choice of a move
 * target, an index and a spawn point. The naming tests follow the path of a bench row:
 * BenchShotName turns its title into a shot name, then ShotFileName numbers and cleans that name
 * and adds the extension. In the position tests the order of the candidates is part of the rule,
 * because a tie goes to the earlier one.
 */
using System.Numerics;
using Halvorn.Client.Autopilot;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Autopilot;

/// <summary>The self-test's file names and the choices of where it flies.</summary>
public sealed class PilotRulesTests
{
    /// <summary>
    /// The number is padded to two digits and grows beyond that, so 1 gives "01" and 1234 stays
    /// whole. Each separator, reserved character or tab becomes one underscore, while dots stay
    /// when other characters stand beside them: "shop-.." ends in three dots because the last one
    /// starts the extension.
    /// </summary>
    [Theory]
    [InlineData(1, "auth", "01-auth.png")]
    [InlineData(99, "final", "99-final.png")]
    [InlineData(100, "final", "100-final.png")]
    [InlineData(1234, "x", "1234-x.png")]
    [InlineData(7, "page-../../etc", "07-page-.._.._etc.png")]
    [InlineData(8, "shop-a\\b", "08-shop-a_b.png")]
    [InlineData(9, "bench-before:-x|y?*<>\"", "09-bench-before_-x_y_____.png")]
    [InlineData(10, "tab\there", "10-tab_here.png")]
    [InlineData(11, "shop-..", "11-shop-...png")]
    public void ScreenshotNamesAreNumberedAndCannotLeaveTheFolder(int number, string name, string file) =>
        Assert.Equal(file, PilotRules.ShotFileName(number, name));

    /// <summary>
    /// A name of one or two dots would mean the current or the parent folder, so here each dot
    /// turns into an underscore. An empty name stays empty.
    /// </summary>
    [Theory]
    [InlineData("..", "__")]
    [InlineData(".", "_")]
    [InlineData("", "")]
    public void ANameOfDotsAloneIsNoPathStep(string name, string clean) => Assert.Equal(clean, PilotRules.CleanFileName(name));

    /// <summary>
    /// Spaces become hyphens, and commas and the percent sign vanish, so "100 %" ends as "100-".
    /// Case, brackets and the colon are kept.
    /// </summary>
    [Theory]
    [InlineData("ultra, nebula off", "bench-ultra-nebula-off")]
    [InlineData("balanced, MENU open (shop)", "bench-balanced-MENU-open-(shop)")]
    [InlineData("before: per-pixel nebula, glass everywhere, 100 %", "bench-before:-per-pixel-nebula-glass-everywhere-100-")]
    public void BenchRowsNameTheirScreenshots(string row, string shot) => Assert.Equal(shot, PilotRules.BenchShotName(row));

    /// <summary>
    /// BenchShotName lets the colon through and only ShotFileName replaces it, so this runs the two
    /// in sequence as a guard on the combination.
    /// </summary>
    [Fact]
    public void TheBenchRowWithAColonStillMakesAFileName() =>
        Assert.Equal("15-bench-before_-per-pixel-nebula-glass-everywhere-100-.png",
            PilotRules.ShotFileName(15, PilotRules.BenchShotName("before: per-pixel nebula, glass everywhere, 100 %")));

    /// <summary>
    /// Kind and thread must both fit: a warning on the main thread does not count, and neither does
    /// an error from another thread.
    /// </summary>
    [Theory]
    [InlineData(LogKind.Error, true, true)]
    [InlineData(LogKind.Assert, true, true)]
    [InlineData(LogKind.Exception, true, true)]
    [InlineData(LogKind.Warning, true, false)]
    [InlineData(LogKind.Log, true, false)]
    [InlineData(LogKind.Error, false, false)]
    [InlineData(LogKind.Exception, false, false)]
    public void OnlyErrorsOfTheMainThreadFailTheRun(LogKind kind, bool onMainThread, bool counts) =>
        Assert.Equal(counts, PilotRules.CountsAsError(new LogEntry("m", "s", kind, DateTimeOffset.UnixEpoch, onMainThread)));

    /// <summary>
    /// The time is divided by at least one frame, so zero frames give 1000 ms for one second
    /// instead of a division by zero. From two frames on it is the plain quotient: 6 s over 2
    /// frames is 3000 ms.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0, 1000.0)]
    [InlineData(1.0, 1, 1000.0)]
    [InlineData(6.0, 2, 3000.0)]
    [InlineData(6.0, 360, 16.666666666666668)]
    public void FewerThanTwoFramesCountAsOne(double seconds, int frames, double ms) =>
        Assert.Equal(ms, PilotRules.MsPerFrame(seconds, frames), 9);

    /// <summary>
    /// Every case starts at (1000, 1000). The offsets are tried in the order (320, 140), (-320,
    /// 140), (320, -140), (-320, -140), (0, 340), (0, -340), and one is taken when another point
    /// lies less than 140 from it. In the third case (1320, 1200) is 60 from the first target,
    /// which rules it out.
    /// </summary>
    public static TheoryData<Vector2[], Vector2> MoveCases => new()
    {
        // Nothing near: the first offset.
        { [], new Vector2(1320, 1140) },
        // Something far away does not count.
        { [new(1320, 1500)], new Vector2(1320, 1140) },
        // Within 140 of the first point: the second.
        { [new(1320, 1200)], new Vector2(680, 1140) },
        // Exactly 140 away is free.
        { [new(1320, 1280)], new Vector2(1320, 1140) },
        // The four diagonals taken: straight down.
        { [new(1320, 1140), new(680, 1140), new(1320, 860), new(680, 860)], new Vector2(1000, 1340) },
        // All six taken: back to the first.
        { [new(1320, 1140), new(680, 1140), new(1320, 860), new(680, 860), new(1000, 1340), new(1000, 660)], new Vector2(1320, 1140) },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void TheMoveGoesToTheFirstFreeOffset(Vector2[] others, Vector2 target) =>
        Assert.Equal(target, PilotRules.MoveTarget(new Vector2(1000, 1000), others));

    /// <summary>
    /// Only a strictly smaller distance replaces the current best, so equal values keep the lower
    /// index and 2.9999 beats the earlier 3.0. Empty input gives -1, but infinite distances still
    /// give index 0.
    /// </summary>
    [Theory]
    [InlineData(new double[0], -1)]
    [InlineData(new[] { 5.0 }, 0)]
    [InlineData(new[] { 5.0, 3.0, 4.0 }, 1)]
    [InlineData(new[] { 3.0, 3.0 }, 0)]
    [InlineData(new[] { 9.0, 3.0, 3.0, 2.9999 }, 3)]
    [InlineData(new[] { double.PositiveInfinity, double.PositiveInfinity }, 0)]
    public void TheNearestIsTheFirstOfEquallyNear(double[] distances, int nearest) => Assert.Equal(nearest, PilotRules.Nearest(distances));

    [Fact]
    public void TheNearestSpawnIsTheFirstOfEquallyNearOnes()
    {
        Assert.Null(PilotRules.NearestSpawn([], Vector2.Zero));
        // Three of the points lie 10 from the origin and (0, 10) is listed first among them. The
        // farther (30, 0) in front shows that the choice is not simply the first entry.
        Assert.Equal(new Vector2(0, 10), PilotRules.NearestSpawn([new(30, 0), new(0, 10), new(10, 0), new(0, -10)], Vector2.Zero));
    }
}
