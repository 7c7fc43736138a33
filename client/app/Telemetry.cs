using System.Globalization;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.App;

/// <summary>
/// The player's two privacy choices. Crash reports, when allowed, are written as local files beside the
/// preferences; usage statistics are recorded nowhere. Test and tooling runs never keep anything.
/// </summary>
public static class Telemetry
{
    public const string CrashKey = "privacy.crash";
    public const string StatsKey = "privacy.stats";
    public const bool CrashBuilt = true;

    private static Preferences? prefs;
    private static Log? log;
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

    /// <summary>Ties the choices to the host's preferences and applies what is stored; start-up calls it first.</summary>
    public static void Use(GameHost host)
    {
        prefs = host.Preferences;
        log = host.Log;
        reportFolder = prefs.FilePath is { } file ? Path.Combine(Path.GetDirectoryName(file) ?? ".", "crashes") : null;
        Apply();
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

    private static void Apply()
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
        if (on && HalvornApp.HasArg("-crashtest"))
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
