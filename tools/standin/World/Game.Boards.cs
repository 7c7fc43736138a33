using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>
/// The leaderboards and the season: rival rows drawn once from a fixed seed, joined by every pilot of this server
/// with a score, so that a player climbs them by playing.
/// </summary>
internal sealed partial class Game
{
    private readonly Dictionary<(LeaderboardKind, LeaderboardPeriod), List<LeaderboardEntry>> rivals = [];
    private long seasonEndsAtUnixMs;

    public static bool IsSeasonBoard(LeaderboardKind kind) => kind is LeaderboardKind.SeasonPlayer or LeaderboardKind.SeasonClan;

    public static bool IsClanBoard(LeaderboardKind kind) => kind is LeaderboardKind.ClanTotal or LeaderboardKind.SeasonClan;

    public long SeasonEndsAtUnixMs => seasonEndsAtUnixMs > 0 ? seasonEndsAtUnixMs
        : seasonEndsAtUnixMs = Clock.NowUnixMs + (long)(Content.Progression.Season.Length - Content.Progression.Season.ElapsedAtStart).TotalMilliseconds;

    /// <summary>One board as the pilot sees it: the best rows and the pilot's own place. The answer echoes kind and period.</summary>
    public LeaderboardResult Board(Pilot pilot, LeaderboardKind kind, LeaderboardPeriod period)
    {
        var result = new LeaderboardResult { Kind = kind, Period = period };
        if (kind == LeaderboardKind.Unspecified)
        {
            return result;
        }
        var rows = Ranked(kind, period);
        var limit = Math.Max(0, Content.Progression.Boards.Rows);
        result.Top.AddRange(rows.Take(limit));
        var own = IsClanBoard(kind) ? null : rows.FirstOrDefault(r => r.Name == pilot.Name);
        if (own is not null)
        {
            result.OwnEntry = own.Clone();
            result.OwnEntryPresent = true;
        }
        return result;
    }

    /// <summary>The running season with the pilot's own figures, or, once it has ended, only the recap.</summary>
    public SeasonStatus SeasonOf(Pilot pilot)
    {
        var status = Content.Progression.Season.Template.Clone();
        status.EndsAtUnixMs = SeasonEndsAtUnixMs;
        var own = Ranked(LeaderboardKind.SeasonPlayer, LeaderboardPeriod.Unspecified).FirstOrDefault(r => r.Name == pilot.Name);
        if (Clock.NowUnixMs >= status.EndsAtUnixMs)
        {
            return Recap(status, own);
        }
        status.OwnRank = own?.RankPosition ?? 0;
        status.OwnPoints = own?.Value ?? 0;
        status.OwnAnomalyCompletions = own?.AnomalyCompletions ?? 0;
        status.OwnTerritoryPoints = own?.TerritoryPoints ?? 0;
        return status;
    }

    /// <summary>Ends the running season now and tells every pilot online, as the weekly clock would at its end.</summary>
    public void EndSeason()
    {
        seasonEndsAtUnixMs = Clock.NowUnixMs;
        foreach (var pilot in Pilots)
        {
            pilot.Connection?.Send(new ServerMessage
            {
                SystemMessage = new SystemMessage { MessageId = nextSystemMessageId++, Code = SystemMessageCode.SeasonEnded, SentAtUnixMs = Clock.NowUnixMs },
            });
        }
    }

    /// <summary>An ended season: no tiers any more, and the recap of this season with the pilot's final place and its payout.</summary>
    private static SeasonStatus Recap(SeasonStatus status, LeaderboardEntry? own)
    {
        var tier = own is null ? null : status.PlacementRewards.FirstOrDefault(r => r.MinRank <= own.RankPosition && own.RankPosition <= r.MaxRank);
        status.Active = false;
        status.RecapPresent = true;
        status.RecapSeasonId = status.SeasonId;
        status.RecapNameKey = status.NameKey;
        status.RecapOwnRank = own?.RankPosition ?? 0;
        status.RecapOwnPoints = own?.Value ?? 0;
        status.RecapMoney = tier?.Money ?? 0;
        status.RecapPremium = tier?.Premium ?? 0;
        status.RecapDesignId = tier?.DesignId ?? "";
        status.RecapTitleId = tier?.TitleId ?? "";
        status.PlacementRewards.Clear();
        return status;
    }

    /// <summary>Rivals and this server's pilots together, best first, each place numbered from 1.</summary>
    private List<LeaderboardEntry> Ranked(LeaderboardKind kind, LeaderboardPeriod period)
    {
        var rows = RivalsOf(kind, period).Select(r => r.Clone()).ToList();
        if (!IsClanBoard(kind))
        {
            foreach (var pilot in Pilots)
            {
                var value = ScoreOf(pilot, kind);
                if (value > 0)
                {
                    rows.Add(new LeaderboardEntry { Name = pilot.Name, Value = value });
                }
            }
        }
        rows = [.. rows.OrderByDescending(r => r.Value).ThenBy(r => r.Name, StringComparer.Ordinal)];
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].RankPosition = i + 1;
        }
        return rows;
    }

    /// <summary>The pilot's score on a board; the stand-in runs for less than a month, so a month's figures are all of them.</summary>
    private long ScoreOf(Pilot pilot, LeaderboardKind kind)
    {
        var p = ProgressOf(pilot);
        return kind switch
        {
            LeaderboardKind.Experience => pilot.State.Experience,
            LeaderboardKind.EnemiesDestroyed => p.EnemiesDestroyed,
            LeaderboardKind.ResourcesCollected => p.ResourcesSold,
            LeaderboardKind.SeasonPlayer => p.SeasonPoints,
            LeaderboardKind.PlayerKills => p.PlayerKills,
            _ => 0,
        };
    }

    private List<LeaderboardEntry> RivalsOf(LeaderboardKind kind, LeaderboardPeriod period)
    {
        var key = (kind, IsSeasonBoard(kind) ? LeaderboardPeriod.Unspecified : period);
        if (!rivals.TryGetValue(key, out var rows))
        {
            rivals[key] = rows = DrawRivals(kind, key.Item2);
        }
        return rows;
    }

    /// <summary>Draws a board's rival rows: distinct names, values falling off from the top like a real field's.</summary>
    private List<LeaderboardEntry> DrawRivals(LeaderboardKind kind, LeaderboardPeriod period)
    {
        var plan = Content.Progression.Boards;
        var random = new Random(plan.Seed + (int)kind * 31 + (int)period);
        var clans = IsClanBoard(kind);
        var (first, last) = clans ? (plan.ClanFirst, plan.ClanLast) : (plan.PilotFirst, plan.PilotLast);
        var names = first.SelectMany(f => last.Select(l => $"{f} {l}")).OrderBy(_ => random.Next()).Take(plan.Rows).ToList();
        var top = kind switch
        {
            LeaderboardKind.Experience => 2_400_000,
            LeaderboardKind.EnemiesDestroyed => 9_000,
            LeaderboardKind.PlayerKills => 1_200,
            LeaderboardKind.ResourcesCollected => 180_000,
            LeaderboardKind.ClanTotal => 12_000_000,
            LeaderboardKind.SeasonPlayer => 6_000,
            LeaderboardKind.SeasonClan => 40_000,
            _ => 25_000,
        } / (period == LeaderboardPeriod.Monthly ? 6 : 1);
        var rows = new List<LeaderboardEntry>();
        for (var i = 0; i < names.Count; i++)
        {
            var value = (long)(top / Math.Pow(1 + i, 0.55) * (0.97 + random.NextDouble() * 0.03));
            var row = new LeaderboardEntry { Name = names[i], Value = Math.Max(1, value) };
            if (kind == LeaderboardKind.SeasonPlayer)
            {
                row.AnomalyCompletions = random.Next(0, 40);
                row.TerritoryPoints = i < 30 ? random.Next(0, 2_000) : 0;
            }
            else if (kind == LeaderboardKind.SeasonClan)
            {
                row.TerritoriesHeld = i < 12 ? random.Next(1, 6) : 0;
            }
            rows.Add(row);
        }
        return rows;
    }
}
