/*
 * Follows the player's privacy choices from the stored preferences through Telemetry to the host's
 * analytics service. Each test starts a game without a server and passes a callback that sets up
 * the host, so stored choices or a replaced service are in place before launch. After that,
 * Telemetry.Set plays the part of the switch, with the crash choice first and the statistics
 * choice second, and the tests read the outcome from the service or the log.
 */
using Halvorn.Client.App;
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.App;

/// <summary>The statistics half of the privacy choices, as the statistics service hears it from start to switch.</summary>
public sealed class TelemetryTests
{
    private static readonly string[] english = ["-nosplash", "-locale", "en"];

    [Fact]
    public void TheStoredChoiceStartsTheServiceAtLaunchAndTheSwitchWithdrawsAndGrantsIt()
    {
        using var game = ScreenGame.WithoutServer(english, host => Choose(host, stats: true));
        var service = game.Host.Analytics;

        Assert.True(service.StartOnLaunch && service.Enabled && service.DeviceStatistics);
        // Advertising consent stays denied although statistics are granted; the two are separate,
        // and the switch below leaves advertising denied as well.
        Assert.Equal((ConsentIntent.Denied, ConsentIntent.Granted), (service.Advertising, service.Analytics));
        Assert.Equal(OnlineServicesState.Initialized, service.Services);

        // Switched off once the services run: disabled, and the consent withdrawn from them.
        Telemetry.Set(false, false);
        Assert.False(service.Enabled || service.DeviceStatistics);
        Assert.Equal((ConsentIntent.Denied, ConsentIntent.Denied), (service.Advertising, service.Analytics));

        Telemetry.Set(false, true);
        Assert.True(service.Enabled && service.DeviceStatistics);
        Assert.Equal((ConsentIntent.Denied, ConsentIntent.Granted), (service.Advertising, service.Analytics));
    }

    [Fact]
    public void AToolingRunKeepsStatisticsOffWhateverIsStored()
    {
        // The extra argument makes this a tooling run, and it outweighs both the stored agreement
        // and a later use of the switch.
        using var game = ScreenGame.WithoutServer([.. english, "-shopmock"], host => Choose(host, stats: true));
        var service = game.Host.Analytics;

        Assert.False(service.StartOnLaunch || service.Enabled || service.DeviceStatistics);
        Assert.Equal(ConsentIntent.Denied, service.Analytics);
        Telemetry.Set(true, true);
        Assert.False(service.Enabled);
        // The online services were never started, which is more than being started and then
        // disabled.
        Assert.Equal(OnlineServicesState.Uninitialized, service.Services);
    }

    [Fact]
    public void AServiceThatCannotStartIsLoggedAndTheGameGoesOn()
    {
        var lines = new List<string>();
        using var game = ScreenGame.WithoutServer(english, host =>
        {
            // Statistics begin switched off, so the first attempt to start the services is the one
            // made by the switch below.
            Choose(host, stats: false);
            host.Analytics = new Unreachable(host.Log);
            host.Log.Logged += entry => lines.Add(entry.Message);
        });

        Telemetry.Set(false, true);
        // The start is asynchronous, so a frame is run before its failure is looked for in the
        // log.
        game.Frame();

        Assert.Contains("[telemetry] statistics not started: no route to the statistics host", lines);
        Assert.Equal(OnlineServicesState.Uninitialized, game.Host.Analytics.Services);
        // Consent is not granted when the start fails, so the service does not claim an agreement
        // it could not pass on.
        Assert.Equal(ConsentIntent.Denied, game.Host.Analytics.Analytics);

        // The switch tried again starts the services once they can be reached.
        ((Unreachable)game.Host.Analytics).Reachable = true;
        Telemetry.Set(false, true);
        game.Frame();
        Assert.Equal(OnlineServicesState.Initialized, game.Host.Analytics.Services);
        Assert.Equal(ConsentIntent.Granted, game.Host.Analytics.Analytics);
    }

    /// <summary>
    /// Agreement is stored before launch, so a start with crash capture on must not log the test
    /// failure. Withdrawing it and then agreeing again makes the change that does.
    /// </summary>
    [Fact]
    public void TheCrashTestFailureIsLoggedWhenThePlayerAgreesNotAtEveryStart()
    {
        var lines = new List<string>();
        using var game = ScreenGame.WithoutServer([.. english, "-crashtest"], host =>
        {
            host.Preferences.SetInt(Telemetry.CrashKey, 1);
            host.Preferences.SetInt(Telemetry.StatsKey, 0);
            host.Log.Logged += entry => lines.Add(entry.Message);
        });
        game.Frame();
        Assert.True(Telemetry.CrashCapture);
        Assert.DoesNotContain(lines, line => line.Contains("crash report test", StringComparison.Ordinal));

        Telemetry.Set(false, false);
        game.Frame();
        Assert.DoesNotContain(lines, line => line.Contains("crash report test", StringComparison.Ordinal));

        Telemetry.Set(true, false);
        game.Frame();
        // Exactly one line may match: a second frame or a repeated report would fail here.
        Assert.Single(lines, line => line.Contains("crash report test " + HalvornApp.ClientVersion, StringComparison.Ordinal));
    }

    /// <summary>
    /// Must run before the game launches to count as the stored choice. The crash choice is kept
    /// off, so only statistics vary.
    /// </summary>
    private static void Choose(HeadlessHost host, bool stats)
    {
        host.Preferences.SetInt(Telemetry.CrashKey, 0);
        host.Preferences.SetInt(Telemetry.StatsKey, stats ? 1 : 0);
    }

    private sealed class Unreachable(Log log) : AnalyticsService(log)
    {
        public bool Reachable { get; set; }

        /// <summary>
        /// The failure comes back as a faulted task rather than a throw, as a network error met
        /// while starting would. The flag is read at each attempt, so a later try can succeed on
        /// the same service.
        /// </summary>
        protected override Task StartServicesAsync() =>
            Reachable ? Task.CompletedTask : Task.FromException(new InvalidOperationException("no route to the statistics host"));
    }
}
