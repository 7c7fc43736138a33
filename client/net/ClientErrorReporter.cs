using System.Reflection;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Net;

/// <summary>Sends a few distinct unhandled errors per run to the server's client-error route, spaced out in time.</summary>
/// <remarks>State lives once per run and is touched on the main thread only, where the log delivers its entries.</remarks>
public static class ClientErrorReporter
{
    public const int MaxReportsPerRun = 12;
    public const double MinSecondsBetween = 5.0;

    private const string EnginePrefix = "halvorn-";
    private const int BuildIdChars = 12;

    private static readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private static ApiClient? api;
    private static Log? hooked;
    private static int sent;
    private static float lastSentAt = -100f;
    private static Func<float> clock = () => 0f;
    private static string platformName = "";

    /// <summary>The build identifier sent with each report: engine word, version, "+" and build id, "/" and platform.</summary>
    public static string BuildHash
    {
        get
        {
            var (version, buildId) = VersionAndBuild();
            var id = buildId.Length == 0 ? string.Empty : "+" + (buildId.Length > BuildIdChars ? buildId[..BuildIdChars] : buildId);
            return EnginePrefix + version + id + "/" + platformName;
        }
    }

    /// <summary>Reports through <paramref name="client"/> from now on; the log is listened to once per run.</summary>
    /// <param name="unscaledNow">Unscaled real time since start-up in seconds.</param>
    public static void Install(ApiClient client, Log log, Func<float> unscaledNow, string platform)
    {
        ArgumentNullException.ThrowIfNull(log);
        api = client;
        clock = unscaledNow;
        platformName = platform;
        if (hooked is null)
        {
            hooked = log;
            log.Logged += Deliver;
        }
    }

    public static void OnLog(string message, string stack, LogKind kind)
    {
        if (kind != LogKind.Exception || api is null || string.IsNullOrEmpty(message) || sent >= MaxReportsPerRun)
        {
            return;
        }

        var now = clock();
        if (now - lastSentAt < MinSecondsBetween || !seen.Add(message))
        {
            return;
        }

        sent++;
        lastSentAt = now;
        _ = api.ReportClientError(message, stack, BuildHash);
    }

    /// <summary>Forgets the run's reports and its log; for tests that play several runs in one process.</summary>
    internal static void ResetRun()
    {
        if (hooked is not null)
        {
            hooked.Logged -= Deliver;
            hooked = null;
        }

        api = null;
        seen.Clear();
        sent = 0;
        lastSentAt = -100f;
    }

    private static void Deliver(LogEntry entry) => OnLog(entry.Message, entry.Stack, entry.Kind);

    private static (string Version, string BuildId) VersionAndBuild()
    {
        var informational = typeof(ClientErrorReporter).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()
            ?.InformationalVersion ?? "0.0.0";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? (informational, string.Empty) : (informational[..plus], informational[(plus + 1)..]);
    }
}
