using System.Globalization;
using Halvorn.Client.Session;

namespace Halvorn.Client.App;

/// <summary>
/// The clocks the stores read, taken from the session's host so that a test can set them, and the one conversion of
/// server times to local dates, where a value outside the calendar is no time at all.
/// </summary>
public static class ServerTime
{
    // A day inside the calendar's ends, so that no time zone can push the local time past them.
    private const long DayMs = 86_400_000;
    private static readonly long minMs = DateTimeOffset.MinValue.ToUnixTimeMilliseconds() + DayMs;
    private static readonly long maxMs = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds() - DayMs;

    /// <summary>Unscaled real time in seconds; 0 while the session runs without a host.</summary>
    public static float Unscaled(GameSession session) => session.IsAttached ? session.Host.Time.UnscaledTime : 0f;

    /// <summary>The device's UTC clock in milliseconds since the Unix epoch.</summary>
    public static long UtcMs(GameSession session) =>
        (session.IsAttached ? session.Host.Platform.Now : DateTimeOffset.UtcNow).ToUnixTimeMilliseconds();

    public static TimeZoneInfo Zone(GameSession? session) =>
        session is { IsAttached: true } ? session.Host.Platform.TimeZone : TimeZoneInfo.Local;

    /// <summary>The instant in the zone, or none when the milliseconds lie outside the calendar.</summary>
    public static DateTimeOffset? Local(long unixMs, TimeZoneInfo zone)
    {
        if (unixMs < minMs || unixMs > maxMs)
        {
            return null;
        }

        try
        {
            return TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMs), zone);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>"dd.MM. HH:mm" in German, "MMM d, HH:mm" otherwise; "" for a time outside the calendar.</summary>
    public static string Short(long unixMs, TimeZoneInfo zone)
    {
        var local = Local(unixMs, zone);
        return local is null
            ? string.Empty
            : local.Value.ToString(I18n.Locale == "de" ? "dd.MM. HH:mm" : "MMM d, HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>The culture's general short date and time ("g"); "" for no time: 0 or less, or outside the calendar.</summary>
    public static string General(long unixMs, TimeZoneInfo zone) => I18n.LocalTime(unixMs, zone);

}
