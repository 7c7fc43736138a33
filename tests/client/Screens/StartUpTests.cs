/*
 * Starts the game with different switches and stored preferences and checks what it then does
 * unasked: probing a server and quitting, looking for a newer build, and placing the update bar.
 * The update tests start one game merely to have a server running, then hand that server's address
 * to a second game through the switches. Other tests set the glass level or leave the privacy
 * question open and look at the resulting screen.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Screens;

/// <summary>What the program does on its own at start-up: the probe, the update check and the switches it reads.</summary>
public sealed class StartUpTests
{
    [Fact]
    public void TheProbeQuitsWithZeroWhenTheServerAnswersAndWritesItsReport()
    {
        // A fresh GUID in the name keeps runs at the same time from writing to one another's
        // report.
        var report = Path.Combine(Path.GetTempPath(), "probe-" + Guid.NewGuid().ToString("N") + ".txt");
        using var game = ScreenGame.Start(["-probe", "-report", report]);
        game.Until(() => game.Host.IsQuitting, "the probe to finish");
        Assert.Equal(0, game.Host.ExitCode);
        Assert.False(game.App.SplashShowing);
        Assert.False(game.App.Privacy.IsOpen);
        // The port is left open, as it differs between runs, while the anchors hold the report to
        // a single line ending in a newline.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+ -> ✓ .+\n$", File.ReadAllText(report));
        File.Delete(report);
    }

    [Fact]
    public void TheProbeQuitsWithOneWithoutAServer()
    {
        using var game = ScreenGame.WithoutServer(["-probe"]);
        game.Until(() => game.Host.IsQuitting, "the probe to finish");
        Assert.Equal(1, game.Host.ExitCode);
    }

    /// <summary>
    /// The published build is 2: installed build 1 is older and gets the bar, build 2 is up to date
    /// and gets none, and 0 stands for no check at all, so the updater stays idle.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void ANewerPublishedBuildShowsTheUpdateBar(int installed, bool shown)
    {
        // Started for its server alone: the address is known only once that server runs, and the
        // game under test needs it among its switches.
        using var probe = ScreenGame.Start(["-nosplash"]);
        var address = probe.Server!.BaseAddress.ToString().TrimEnd('/');
        using var game = ScreenGame.NextRun(probe, ["-nosplash", "-installedbuild", installed.ToString(System.Globalization.CultureInfo.InvariantCulture), "-updates", address]);
        if (installed == 0)
        {
            // With no state to wait for, time is allowed to pass in which a check would have
            // begun.
            game.For(TimeSpan.FromSeconds(0.5));
            Assert.Equal(Updater.State.Idle, game.App.Updates.Current);
            return;
        }

        game.Until(() => game.App.Updates.Current is Updater.State.Available or Updater.State.UpToDate, "the update check");
        Assert.Equal(2, game.App.Updates.PublishedBuild);
        Assert.Equal(shown, game.App.Updates.BarShown);
    }

    [Theory]
    [InlineData("")]
    [InlineData("-tablet")]
    [InlineData("-phone")]
    public void TheUpdateBarKeepsClearOfTheSignInCardAndThePillsAndStepsAsideForPagesAndInTouchFlight(string device)
    {
        var touch = device.Length > 0;
        using var probe = ScreenGame.Start(["-nosplash"]);
        var address = probe.Server!.BaseAddress.ToString().TrimEnd('/');
        string[] switches = ["-nosplash", "-locale", "en", "-installedbuild", "1", "-updates", address];
        using var game = ScreenGame.NextRun(probe, touch ? [.. switches, device] : switches, host =>
        {
            host.Preferences.SetInt(Telemetry.CrashKey, 0);
            host.Preferences.SetInt(Telemetry.StatsKey, 0);
        });
        game.Until(() => game.App.Updates.BarShown, "the update bar");
        Assert.True(game.App.Updates.BarVisible);
        AssertClearOfTheCard(game);

        game.Type("PILOT NAME", game.NewPilot());
        game.Type("PASSWORD", ScreenGame.Password);
        game.Press(Key.Enter);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "playing");
        game.For(TimeSpan.FromSeconds(0.5));
        // In flight the bar gives way on tablets and phones, while the desktop keeps it.
        Assert.Equal(!touch, game.App.Updates.BarVisible);
        if (!touch)
        {
            // The pills and toasts come and go below the bar: the whole top stack starts beneath it.
            Assert.Contains(game.App.Hud.Top.PillParts.Keys, Ui.IsShown);
            // Means something only because a pill was just found to be shown; an empty stack could
            // lie anywhere.
            Assert.True(game.App.Updates.Bar!.WorldBound.Bottom <= game.App.Hud.Top.Box.WorldBound.Y);
        }

        game.App.OpenLauncher();
        game.Frame();
        Assert.False(game.App.Updates.BarVisible);
        // The launcher is closed before the page opens, so that each is shown to hide the bar on
        // its own.
        game.App.Launcher.Close();
        game.App.OpenPage("quests");
        game.Frame();
        Assert.False(game.App.Updates.BarVisible);

        game.App.Deck.Close();
        game.Frame();
        Assert.Equal(!touch, game.App.Updates.BarVisible);

        // Back on the start screen the bar shows again, clear of the tallest card, the registration form.
        game.Session.Leave();
        game.App.Auth.ShowRegister();
        game.For(TimeSpan.FromSeconds(0.3));
        Assert.True(game.App.Updates.BarVisible);
        AssertClearOfTheCard(game);
    }

    /// <summary>
    /// Compares the two rectangles on screen. The bar must exist already, so callers wait for
    /// BarShown first.
    /// </summary>
    private static void AssertClearOfTheCard(ScreenGame game)
    {
        var card = game.Shown().First(e => e.HasClass("a-card"));
        Assert.False(game.App.Updates.Bar!.WorldBound.Intersects(card.WorldBound));
    }

    /// <summary>
    /// Read as level, pages plain, flight display plain: 0 makes both plain, 1 only the flight
    /// display, 2 neither.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void TheGlassLevelTakesTheFrostedLookOffTheFlightDisplayFirstAndThenOffEverything(int glass, bool pagesPlain, bool hudPlain)
    {
        using var game = ScreenGame.Start(["-nosplash"]);
        // The level is static and outlives this game, so it is kept here and put back in the
        // finally block even when the assertion fails.
        var before = Gfx.Glass;
        try
        {
            Gfx.Glass = glass;
            // Setting the level isn't enough; the style classes are read only after the quality
            // has been applied.
            game.App.ApplyQuality();
            Assert.Equal((pagesPlain, hudPlain), (game.App.Root.HasClass("fx-noglass"), game.App.Hud.Root.HasClass("fx-noglass")));
        }
        finally
        {
            Gfx.Glass = before;
            game.App.ApplyQuality();
        }
    }

    [Fact]
    public void OnAPhoneTheUpdateBarLeavesThePrivacyQuestionAnswerableAndFollowsAChangeOfLanguage()
    {
        using var probe = ScreenGame.Start(["-nosplash"]);
        var address = probe.Server!.BaseAddress.ToString().TrimEnd('/');
        using var game = ScreenGame.NextRun(probe, ["-nosplash", "-phone", "-locale", "en", "-installedbuild", "1", "-updates", address],
            host => host.Preferences.DeleteKey(Telemetry.CrashKey));
        game.Until(() => game.App.Updates.BarShown, "the update bar");
        Assert.True(game.App.Privacy.IsOpen);

        // The click goes by position, so it also shows that the bar doesn't cover the card's
        // button on the small screen.
        game.Click("Save choice");
        Assert.False(game.App.Privacy.IsOpen);
        Assert.True(game.App.Updates.BarShown);

        game.App.SetLocale("de");
        game.Frame();
        Assert.True(game.HasText("Eine neue Version von Tarnell ist da."));
        Assert.True(game.HasText("Später"));
    }
}
