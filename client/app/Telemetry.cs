using System.Globalization;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.App;

/// <summary>
/// The player's two privacy choices, applied to crash capture and to the host's statistics service. Crash reports,
/// when allowed, are written as local files beside the preferences; the statistics service of this platform records
/// nowhere. Test and tooling runs never keep anything.
/// </summary>
public static class Telemetry
{
    public const string CrashKey = "privacy.crash";
    public const string StatsKey = "privacy.stats";
    public const bool CrashBuilt = true;

    private static Preferences? prefs;
    private static Log? log;
    private static AnalyticsService? analytics;
    private static string? reportFolder;
    private static bool capturing;

    public static event Action? Changed;

    public static bool Silent => HalvornApp.HasArg("-autopilot") || HalvornApp.HasArg("-probe") || HalvornApp.HasArg("-shopmock");

    public static bool Asked => prefs is { } p && p.HasKey(CrashKey) && p.HasKey(StatsKey);

    public static bool Due => !Asked && !Silent;

    public static bool Crash => prefs?.GetInt(CrashKey, 0) == 1;

    public static bool Stats => prefs?.GetInt(StatsKey, 0) == 1;

    /// <summary>Crash capture is on: the choice allows it and the run is not silent.</summary>
    public static bool CrashCapture => capturing;

    private static bool StatsOn => Stats && !Silent;

    /// <summary>
    /// Ties the choices to the host's preferences and statistics service and applies what is stored, before any screen
    /// exists; start-up calls it first.
    /// </summary>
    public static void Use(GameHost host)
    {
        prefs = host.Preferences;
        log = host.Log;
        analytics = host.Analytics;
        reportFolder = prefs.FilePath is { } file ? Path.Combine(Path.GetDirectoryName(file) ?? ".", "crashes") : null;
        ApplyCrash(test: false);
        var stats = StatsOn;
        analytics.StartOnLaunch = stats;
        analytics.Enabled = stats;
        analytics.DeviceStatistics = stats;
        Consent(stats);
    }

    public static void Set(bool crash, bool stats)
    {
        if (prefs is not { } p)
        {
            return;
        }

        p.SetInt(CrashKey, crash ? 1 : 0);
        p.SetInt(StatsKey, stats ? 1 : 0);
        p.Flush();
        Apply();
        Changed?.Invoke();
    }

    /// <summary>Declares to the statistics service that advertising is denied and analytics granted or denied.</summary>
    public static void Consent(bool granted) =>
        analytics?.DeclareConsent(ConsentIntent.Denied, granted ? ConsentIntent.Granted : ConsentIntent.Denied);

    private static void Apply()
    {
        ApplyCrash(test: true);
        if (analytics is not { } service)
        {
            return;
        }

        var stats = StatsOn;
        service.Enabled = stats;
        service.DeviceStatistics = stats;
        if (stats)
        {
            _ = StartStatistics(service);
        }
        else if (service.Services == OnlineServicesState.Initialized)
        {
            Consent(false);
        }
    }

    private static async Task StartStatistics(AnalyticsService service)
    {
        try
        {
            if (service.Services == OnlineServicesState.Uninitialized)
            {
                await service.InitializeServicesAsync();
                await Awaiters.MainThread;
            }

            if (service.Services == OnlineServicesState.Initialized)
            {
                Consent(Stats);
            }
        }
        catch (Exception e)
        {
            log?.Warning("[telemetry] statistics not started: " + e.Message);
        }
    }

    /// <summary>
    /// Turns crash capture on or off; <paramref name="test"/> is set when the player has just answered, and then
    /// "-crashtest" logs one test failure so that a report goes out at once.
    /// </summary>
    private static void ApplyCrash(bool test)
    {
        var on = Crash && !Silent;
        if (on && !capturing)
        {
            AppDomain.CurrentDomain.UnhandledException += WriteReport;
        }
        else if (!on && capturing)
        {
            AppDomain.CurrentDomain.UnhandledException -= WriteReport;
        }

        capturing = on;
        if (test && on && HalvornApp.HasArg("-crashtest"))
        {
            log?.Exception(new InvalidOperationException("crash report test " + HalvornApp.ClientVersion));
            Write(new InvalidOperationException("crash report test " + HalvornApp.ClientVersion));
        }
    }

    private static void WriteReport(object sender, UnhandledExceptionEventArgs e) =>
        Write(e.ExceptionObject as Exception ?? new InvalidOperationException("unknown failure"));

    /// <summary>Writes one report with the channel and version; secrets never reach it, since no state is included.</summary>
    private static void Write(Exception failure)
    {
        if (reportFolder is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(reportFolder);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(reportFolder, "crash-" + stamp + ".txt"),
                "channel: " + HalvornApp.Channel + "\nversion: " + HalvornApp.ClientVersion + "\n\n" + failure + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning("[telemetry] crash report not written: " + e.Message);
        }
    }
}
