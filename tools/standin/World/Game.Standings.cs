using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>
/// The faction war in the contested sectors: each kill by a faction's pilot there earns it points, and the week's
/// close hands the sector to the leader.
/// </summary>
internal sealed partial class Game
{
    /// <summary>How long a faction-war week lasts; tests close one at will.</summary>
    public static readonly TimeSpan WarWeek = TimeSpan.FromDays(7);

    private readonly Dictionary<string, Dictionary<string, long>> points = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> holders = new(StringComparer.Ordinal);
    private long weekEndsAtUnixMs;

    /// <summary>Points a faction earns for each hostile its pilots destroy in a contested sector.</summary>
    public const long PointsPerKill = 10;

    /// <summary>Every sector beyond the home sector is fought over.</summary>
    public bool IsContested(Sector sector) => sector.Id != Home.Id;

    public IReadOnlyDictionary<string, long> PointsIn(string sectorId) =>
        points.TryGetValue(sectorId, out var table) ? table : new Dictionary<string, long>();

    public string HolderOf(string sectorId) => holders.GetValueOrDefault(sectorId, "");

    public long WeekEndsAtUnixMs => weekEndsAtUnixMs > 0 ? weekEndsAtUnixMs : weekEndsAtUnixMs = Clock.NowUnixMs + (long)WarWeek.TotalMilliseconds;

    public void AddPoints(string sectorId, string factionId, long amount)
    {
        if (!points.TryGetValue(sectorId, out var table))
        {
            points[sectorId] = table = new Dictionary<string, long>(StringComparer.Ordinal);
        }
        table[factionId] = table.GetValueOrDefault(factionId) + amount;
    }

    public ServerMessage StandingsOf(Sector sector)
    {
        var standings = new FactionSectorStandings
        {
            SectorId = sector.Id,
            ControllingFactionId = HolderOf(sector.Id),
            WeekEndsAtUnixMs = WeekEndsAtUnixMs,
        };
        foreach (var (faction, amount) in PointsIn(sector.Id).OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal))
        {
            standings.Standings.Add(new FactionStanding { FactionId = faction, Points = amount });
        }
        return new ServerMessage { FactionSectorStandings = standings };
    }

    /// <summary>Ends the week in every contested sector and tells every pilot online how each one ended.</summary>
    public void CloseWarWeek()
    {
        foreach (var sector in Sectors.Where(IsContested))
        {
            var leader = PointsIn(sector.Id).OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => p.Key).FirstOrDefault() ?? "";
            var changed = leader.Length > 0 && leader != HolderOf(sector.Id);
            if (leader.Length > 0)
            {
                holders[sector.Id] = leader;
            }
            points.Remove(sector.Id);
            var close = new ServerMessage
            {
                FactionWeeklyCloseResult = new FactionWeeklyCloseResult { SectorId = sector.Id, WinningFactionId = leader, Changed = changed },
            };
            foreach (var pilot in Pilots.Where(p => p.Online))
            {
                pilot.Connection?.Send(close);
            }
        }
        weekEndsAtUnixMs = Clock.NowUnixMs + (long)WarWeek.TotalMilliseconds;
    }
}
