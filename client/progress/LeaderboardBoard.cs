using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>
/// What the leaderboard page shows and asks for, apart from its elements: the chosen board, the held answer, the
/// wait for it, the repeat, and how many rows are drawn. Times are unscaled real-time seconds.
/// </summary>
public sealed class LeaderboardBoard
{
    /// <summary>How long an answer may take before the page says the board is unavailable.</summary>
    public const double AnswerTimeout = 6;

    /// <summary>How long after the last request a visible page asks again.</summary>
    public const double RepeatSeconds = 60;

    /// <summary>Rows drawn at first, and added by each press of the more button.</summary>
    public const int PageSize = 50;

    /// <summary>The boards in tab and swipe order.</summary>
    public static readonly IReadOnlyList<LeaderboardKind> Kinds =
    [
        LeaderboardKind.Prestige, LeaderboardKind.Experience, LeaderboardKind.EnemiesDestroyed, LeaderboardKind.PlayerKills,
        LeaderboardKind.ResourcesCollected, LeaderboardKind.ClanTotal, LeaderboardKind.SeasonPlayer, LeaderboardKind.SeasonClan,
    ];

    public LeaderboardKind Kind { get; private set; } = LeaderboardKind.Prestige;
    public LeaderboardPeriod Period { get; private set; } = LeaderboardPeriod.AllTime;
    public LeaderboardResult? Result { get; private set; }
    public bool Waiting { get; private set; }
    public bool TimedOut { get; private set; }
    public double RequestedAt { get; private set; } = -100;
    public double NextRequestAt { get; private set; }
    public int RowLimit { get; private set; } = PageSize;

    /// <summary>A board to open on the next <see cref="Show"/>, set by the season page before it opens the board; taken once.</summary>
    public static LeaderboardKind? Preselect { get; set; }

    /// <summary>The period sent and expected back: none for the season boards, which have no period.</summary>
    public LeaderboardPeriod EffectivePeriod => IsSeason(Kind) ? LeaderboardPeriod.Unspecified : Period;

    public static bool IsSeason(LeaderboardKind kind) => kind is LeaderboardKind.SeasonPlayer or LeaderboardKind.SeasonClan;

    public static bool IsClan(LeaderboardKind kind) => kind is LeaderboardKind.ClanTotal or LeaderboardKind.SeasonClan;

    public static string KindLabelKey(LeaderboardKind kind) => kind switch
    {
        LeaderboardKind.Prestige => "leaderboard.kind_prestige",
        LeaderboardKind.Experience => "leaderboard.kind_experience",
        LeaderboardKind.EnemiesDestroyed => "leaderboard.kind_enemies_destroyed",
        LeaderboardKind.PlayerKills => "leaderboard.kind_player_kills",
        LeaderboardKind.ResourcesCollected => "leaderboard.kind_resources_collected",
        LeaderboardKind.ClanTotal => "leaderboard.kind_clan_total",
        LeaderboardKind.SeasonPlayer => "leaderboard.kind_season_player",
        LeaderboardKind.SeasonClan => "leaderboard.kind_season_clan",
        _ => "",
    };

    /// <summary>The translated name of a board; any other value gives the empty text.</summary>
    public static string KindLabel(LeaderboardKind kind) => KindLabelKey(kind) is { Length: > 0 } key ? I18n.T(key) : string.Empty;

    /// <summary>The own entry, only when the answer says it is valid.</summary>
    public static LeaderboardEntry? Own(LeaderboardResult result) => result.OwnEntryPresent ? result.OwnEntry : null;

    /// <summary>The player's own row: an own entry is present and has this row's place and name.</summary>
    public static bool IsOwn(LeaderboardResult result, LeaderboardEntry entry) =>
        result.OwnEntryPresent && result.OwnEntry is { } own && own.RankPosition == entry.RankPosition && string.Equals(own.Name, entry.Name, StringComparison.Ordinal);

    /// <summary>An answer belongs to the board shown when it carries its kind and its effective period.</summary>
    public bool Matches(LeaderboardResult result) => result.Kind == Kind && result.Period == EffectivePeriod;

    /// <summary>Opening the page: a preselected board is taken once; the period stays as it was. The request to send.</summary>
    public RequestLeaderboard Show(double now)
    {
        if (Preselect is { } kind)
        {
            Kind = kind;
            Preselect = null;
        }
        return Request(now);
    }

    /// <summary>Keeps the held board only when it still matches, else drops it and starts over at the first rows.</summary>
    public RequestLeaderboard Request(double now)
    {
        if (Result is not null && !Matches(Result))
        {
            Result = null;
            RowLimit = PageSize;
        }
        return Send(now);
    }

    public RequestLeaderboard ChooseKind(LeaderboardKind kind, double now)
    {
        Kind = kind;
        return Request(now);
    }

    public RequestLeaderboard ChoosePeriod(LeaderboardPeriod period, double now)
    {
        Period = period;
        return Request(now);
    }

    /// <summary>A swipe's step through the boards, clamped at both ends; the request to send, or none when nothing moved.</summary>
    public RequestLeaderboard? Step(int step, double now)
    {
        var at = Math.Clamp(Math.Max(0, IndexOf(Kind)) + step, 0, Kinds.Count - 1);
        return Kinds[at] == Kind ? null : ChooseKind(Kinds[at], now);
    }

    private static int IndexOf(LeaderboardKind kind)
    {
        for (var i = 0; i < Kinds.Count; i++)
        {
            if (Kinds[i] == kind)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Starts a new wait and the repeat clock; the request itself.</summary>
    public RequestLeaderboard Send(double now)
    {
        Waiting = true;
        TimedOut = false;
        RequestedAt = now;
        NextRequestAt = now + RepeatSeconds;
        return new RequestLeaderboard { Kind = Kind, Period = EffectivePeriod };
    }

    /// <summary>Takes an answer; true when the page must be drawn again. Answers for another board are ignored.</summary>
    public bool Receive(LeaderboardResult result)
    {
        if (!Matches(result))
        {
            return false;
        }
        Waiting = false;
        TimedOut = false;
        if (result.Equals(Result))
        {
            return false;
        }
        Result = result;
        return true;
    }

    /// <summary>The once-a-second check, which acts only while the page is on screen.</summary>
    public PollStep Tick(double now, bool visible)
    {
        if (!visible)
        {
            return PollStep.None;
        }
        var redraw = false;
        if (Waiting && !TimedOut && now - RequestedAt >= AnswerTimeout)
        {
            TimedOut = true;
            redraw = Result is null;
        }
        return new PollStep(redraw, now >= NextRequestAt ? Send(now) : null);
    }

    public void ShowMore() => RowLimit += PageSize;

    /// <summary>Signing out forgets the board, so the next opening starts by loading.</summary>
    public void LoggedOut() => Result = null;

    /// <summary>The text of the own-placement box while no board is held: loading, or unavailable after a time-out.</summary>
    public string WaitingSideKey => TimedOut ? "ui.board.unavailable" : "sectorOverview.loading";

    /// <summary>The extra text of a row: territories on the clan season board, anomalies and territory points on the player one.</summary>
    public static string Extra(LeaderboardKind kind, LeaderboardEntry entry) => kind switch
    {
        LeaderboardKind.SeasonClan when entry.TerritoriesHeld > 0 => I18n.T("ui.board.territoriesHeld", ("count", entry.TerritoriesHeld)),
        LeaderboardKind.SeasonPlayer => entry.TerritoryPoints > 0
            ? I18n.T("leaderboard.anomalyCompletions", ("count", entry.AnomalyCompletions)) + "  ·  "
                + I18n.T("ui.board.territoryPoints", ("points", I18n.Number(entry.TerritoryPoints)))
            : I18n.T("leaderboard.anomalyCompletions", ("count", entry.AnomalyCompletions)),
        _ => string.Empty,
    };

    /// <summary>First and last names of the sample board's made-up pilots, whose letters cover most of what names are spelt with.</summary>
    private static readonly string[] sampleFirst = ["Vesna", "Jarek", "Tavi", "Oksana", "Fitz", "Ugo", "Zuzana", "Nils"];

    private static readonly string[] sampleLast = ["Quill", "Holmgren", "Brandt", "Wylde", "Cormac", "Pax", "Yarrow"];

    /// <summary>
    /// A board of made-up pilots as long as the first rows drawn, with every figure a row can show and the own entry among
    /// them: the page builds it only out of sight, to be thrown away. Built as often as a real answer's rows, the rows'
    /// code is also ready to be compiled for speed before the first answer comes.
    /// </summary>
    public static LeaderboardResult Sample(LeaderboardKind kind, LeaderboardPeriod period)
    {
        var result = new LeaderboardResult { Kind = kind, Period = period, OwnEntryPresent = true };
        for (var i = 0; i < PageSize + 3; i++)
        {
            result.Top.Add(new LeaderboardEntry
            {
                Name = sampleFirst[i % sampleFirst.Length] + " " + sampleLast[i / sampleFirst.Length % sampleLast.Length],
                RankPosition = i + 1,
                Value = 1_987_654 - (i * 23_457),
                AnomalyCompletions = 60 - i,
                TerritoriesHeld = 60 - i,
                TerritoryPoints = 9_460 - (i * 135),
            });
        }
        result.OwnEntry = result.Top[4].Clone();
        return result;
    }

    /// <summary>
    /// Which entries are drawn where. The wide layout lifts places 1 to 3 onto the podium, which never counts against the
    /// row limit; the phone layout draws them as rows, always. Whatever is over the limit is only counted.
    /// </summary>
    public static BoardLayout Lay(LeaderboardResult result, int rowLimit, bool narrow)
    {
        var podium = new List<LeaderboardEntry>();
        var rows = new List<LeaderboardEntry>();
        var hidden = 0;
        var counted = 0;
        foreach (var entry in result.Top)
        {
            var top = entry.RankPosition is >= 1 and <= 3;
            if (top && !narrow)
            {
                podium.Add(entry);
            }
            else if (top)
            {
                rows.Add(entry);
            }
            else if (counted < rowLimit)
            {
                rows.Add(entry);
                counted++;
            }
            else
            {
                hidden++;
            }
        }
        return new BoardLayout(podium, rows, hidden);
    }
}

/// <summary>What a tick of a polling page asks for: a redraw, and a request to send.</summary>
public sealed record PollStep(bool Redraw, RequestLeaderboard? Request)
{
    public static readonly PollStep None = new(false, null);
}

/// <summary>The podium cards, the drawn rows and the number of rows left for the more button.</summary>
public sealed record BoardLayout(IReadOnlyList<LeaderboardEntry> Podium, IReadOnlyList<LeaderboardEntry> Rows, int Hidden);
