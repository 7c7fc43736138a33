using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>What the quests page lists, apart from its elements: the tracked quest, the offers and the shown figures.</summary>
public static class QuestRules
{
    /// <summary>The tracked quest: the first active quest marked tracked.</summary>
    public static ActiveQuest? Tracked(PlayerState player) => player.ActiveQuests.FirstOrDefault(q => q.Tracked);

    /// <summary>Progress as shown: never past the count.</summary>
    public static long ShownProgress(ActiveQuest quest, QuestInfo info) => Math.Min(quest.Progress, info.ConditionCount);

    /// <summary>
    /// The quests that can be taken: today's open daily quests first, then the others, each in catalogue order and none
    /// already active. Quests above the player's level are offered too; the page locks their button.
    /// </summary>
    public static List<QuestInfo> Offers(Catalogue catalogue, PlayerState player, DailyStatus? daily)
    {
        var active = player.ActiveQuests.Select(q => q.QuestId).ToHashSet(StringComparer.Ordinal);
        bool Open(QuestInfo q) => !active.Contains(q.Id)
            && (!q.DailyPool || (daily is not null && daily.DailyQuestIds.Contains(q.Id) && !daily.CompletedDailyQuestIds.Contains(q.Id)));
        return [.. catalogue.Quests.Where(q => q.DailyPool && Open(q)), .. catalogue.Quests.Where(q => !q.DailyPool && Open(q))];
    }

    /// <summary>A description with "{count}" written out as the plain number; empty when there is no translation.</summary>
    public static string Description(string translated, QuestInfo info) =>
        translated.Length == 0 || translated == info.DescriptionKey
            ? string.Empty
            : translated.Replace("{count}", info.ConditionCount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>The condition kinds whose place the map can find: destroy, deliver a resource, reach a sector, deliver to a station.</summary>
    public static bool MapLocates(QuestConditionKind kind) => (int)kind is 1 or 2 or 3 or 6;

    /// <summary>
    /// The place of a quest's landmark as the "where" line names it: its name, the sector a portal leads to, or, for a
    /// landmark without either, its grid position on the map.
    /// </summary>
    public static string Place(string name, string? destination, double x, double y)
    {
        if (destination is not null)
        {
            name = name.Length > 0 ? name + " → " + destination : "→ " + destination;
        }
        return name.Length > 0 ? name : Coords(x, y);
    }

    /// <summary>A world position as the map's grid writes it: column letter and row of 2000-unit squares, then x / y.</summary>
    public static string Coords(double x, double y) => Map.MapPage.Coords(x, y);

    /// <summary>The goal bonus that finishing today's goals would pay: the daily bonus times the coming streak day, within its cap.</summary>
    public static long GoalBonusHint(Catalogue catalogue, DailyStatus daily) =>
        catalogue.DailyGoalStreakBonusXp * Math.Min(daily.GoalStreak + 1, Math.Max(1, catalogue.DailyGoalStreakBonusMaxDays));
}

/// <summary>
/// The quests page's one request in flight: accept, abandon or track. Opening the page and any quest answer free it;
/// so does the time-out. Times are real-time seconds.
/// </summary>
public sealed class QuestRequests
{
    public const float PendingSeconds = 4;

    /// <summary>The id that stands for "track no quest".</summary>
    public const string Untrack = "-";

    private double pendingUntil;

    /// <summary>The quest of the request in flight; empty: none.</summary>
    public string PendingId { get; private set; } = string.Empty;

    public bool Pending(double now) => PendingId.Length > 0 && now < pendingUntil;

    /// <summary>Starts a request unless one is outstanding; false when the press must be dropped.</summary>
    public bool Ask(string questId, double now)
    {
        if (Pending(now))
        {
            return false;
        }
        PendingId = questId.Length > 0 ? questId : Untrack;
        pendingUntil = now + PendingSeconds;
        return true;
    }

    /// <summary>A quest answer; true when it ended a request, which the page then redraws.</summary>
    public bool Answered()
    {
        if (PendingId.Length == 0)
        {
            return false;
        }
        PendingId = string.Empty;
        return true;
    }

    public void Show() => PendingId = string.Empty;
}

/// <summary>
/// A page's vertical scroll offset across a rebuild: kept while the page shows the same view, dropped when the
/// player moves to another tab or board, so that a new view starts at its top.
/// </summary>
public sealed class ScrollMemory
{
    private string view = string.Empty;
    private float offset;

    /// <summary>Remembers the offset of the view being torn down.</summary>
    public void Keep(string viewKey, float scrollOffset)
    {
        view = viewKey;
        offset = scrollOffset;
    }

    /// <summary>The offset to restore on the new view: the kept one when it is the same view and below the top, else 0.</summary>
    public float Restore(string viewKey) => viewKey == view && offset > 0 ? offset : 0;

    /// <summary>
    /// Sets a new scroll view to the offset; nothing for the top. The offset is set at once, so that the view's first
    /// layout already stands where the old one stood: a click routed in the frame of the rebuild then lands on the row
    /// under the pointer, not on the one at the top. It is set again on the next tick, once the whole content has been
    /// measured, in case the first layout clamped it.
    /// </summary>
    public static void Apply(Halvorn.Engine.UI.ScrollView? view, float offset)
    {
        if (view is null || offset <= 0)
        {
            return;
        }
        view.ScrollOffset = view.ScrollOffset with { Y = offset };
        view.Schedule.Execute(() => view.ScrollOffset = view.ScrollOffset with { Y = offset }).StartingIn(0);
    }
}

/// <summary>The time left of a season or a war week, as the season and faction-war pages write it.</summary>
public static class SeasonClock
{
    private const long MinuteMs = 60_000;
    private const long DayMs = 86_400_000;

    /// <summary>Days and hours from a day on, else hours and minutes; under a minute, or past the end, a text of its own.</summary>
    public static string Remaining(long ms)
    {
        if (ms <= 0)
        {
            return I18n.T("season.lessThanAMinute");
        }
        var totalMinutes = ms / MinuteMs;
        var hours = totalMinutes % 1440 / 60;
        if (ms >= DayMs)
        {
            var days = I18n.T("season.days", ("count", ms / DayMs));
            return hours == 0 ? days : days + " " + I18n.T("season.hours", ("count", hours));
        }
        var minutes = totalMinutes % 60;
        if (hours == 0)
        {
            return minutes == 0 ? I18n.T("season.lessThanAMinute") : I18n.T("season.minutes", ("count", minutes));
        }
        var text = I18n.T("season.hours", ("count", hours));
        return minutes > 0 ? text + " " + I18n.T("season.minutes", ("count", minutes)) : text;
    }
}
