using System.Globalization;
using Halvorn.Client.App;

namespace Halvorn.Client.Hud;

/// <summary>
/// The automatic retry of an anomaly portal whose instance is still starting: each "sector_starting" answer schedules
/// another try, until twelve in a row have come and the thirteenth gives up. Leaving the portal, dying, a sector entry
/// or any other answer ends the series.
/// </summary>
public sealed class PortalRetry
{
    public const int MaxRetries = 12;
    public const float RetrySeconds = 6f;

    /// <summary>Without an answer to a try, the next one goes out this much later, in seconds.</summary>
    public const float NoAnswerSeconds = 12f;

    public const string Starting = "sector_starting";

    // The portal of the running series: kept while given up, so that a change of portal still ends it.
    private string seriesPortal = string.Empty;

    /// <summary>The portal whose next try is scheduled; "" when none is.</summary>
    public string PortalId { get; private set; } = string.Empty;

    /// <summary>Unscaled time of the next try.</summary>
    public float At { get; private set; }

    /// <summary>"sector_starting" answers in a row for this portal.</summary>
    public int Count { get; private set; }

    public bool GaveUp { get; private set; }

    public bool Scheduled => PortalId.Length > 0;

    /// <summary>An answer to an entry; <paramref name="fits"/>: it is for the anomaly portal in range.</summary>
    public void OnAnswer(string reason, string attemptPortalId, bool fits, float now)
    {
        if (reason != Starting || !fits || (seriesPortal.Length > 0 && seriesPortal != attemptPortalId))
        {
            Reset();
            return;
        }

        seriesPortal = attemptPortalId;
        if (Count >= MaxRetries)
        {
            PortalId = string.Empty;
            GaveUp = true;
            return;
        }

        PortalId = attemptPortalId;
        Count++;
        At = now + RetrySeconds;
    }

    /// <summary>Every frame: true when a try is due now. A series ends when its portal is left or the ship is lost.</summary>
    public bool Tick(string? portalInRange, bool alive, float now)
    {
        if (seriesPortal.Length == 0)
        {
            return false;
        }

        if (!alive || portalInRange != seriesPortal)
        {
            Reset();
            return false;
        }

        if (!Scheduled || now < At)
        {
            return false;
        }

        At = now + NoAnswerSeconds;
        return true;
    }

    /// <summary>The countdown the card shows: whole seconds, never above the retry delay and never below one.</summary>
    public int SecondsLeft(float now) => Math.Max(1, (int)Math.Ceiling(Math.Min(At - now, RetrySeconds)));

    public void Reset()
    {
        seriesPortal = string.Empty;
        PortalId = string.Empty;
        Count = 0;
        GaveUp = false;
    }

    /// <summary>
    /// A server instant as the local wall-clock time "HH:mm", converted as an instant, so that a change of daylight
    /// saving between now and then is counted; "" for no time.
    /// </summary>
    public static string LocalClock(long unixMs, TimeZoneInfo zone) =>
        ServerTime.Local(unixMs, zone) is { } local ? local.ToString("HH:mm", CultureInfo.InvariantCulture) : string.Empty;
}
