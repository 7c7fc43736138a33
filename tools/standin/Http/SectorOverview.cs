/*
 * Answers GET /api/sectors with an entry for each sector and lets tests move the faction war that
 * those entries report. The route builds the list inside WithWorld, so an answer shows one moment
 * of the world, and Overview shapes each entry with its name key from CamelName.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>The public sector overview: every sector with its portals, war standings, price level and demand.</summary>
public sealed partial class StandInServer
{
    /// <summary>Ends the faction-war week in every contested sector now.</summary>
    public void CloseWarWeek() => WithWorld(game.CloseWarWeek);

    /// <summary>Gives a faction war points in a sector, as kills there would.</summary>
    public void AddWarPoints(string sectorId, string factionId, long amount) => WithWorld(() => game.AddPoints(sectorId, factionId, amount));

    private void MapSectorOverview(IEndpointRouteBuilder app) =>
        app.MapGet("/api/sectors", () => Results.Json(new { sectors = WithWorld(() => game.Sectors.Select(Overview).ToList()) }));

    /// <summary>
    /// Inner lists end in ToList because the answer is serialised after the lock is released.
    /// </summary>
    private object Overview(Sector sector)
    {
        var stations = sector.Landmarks(LandmarkKind.Station).ToList();
        // Stations wanting 2 and 3 resources give a price index of 100 + 10 * 5 = 150; a resource
        // that both want counts twice there but is listed once in demand.
        return new
        {
            id = sector.Id,
            name_key = CamelName(sector.Id),
            min_level_to_enter = sector.Id == game.Home.Id ? 0 : 2,
            pvp_enabled = !sector.Welcome.SafeSector && sector.Id != game.Home.Id,
            portals = sector.Landmarks(LandmarkKind.Portal)
                .Select(p => new { id = p.Id, name_key = p.NameKey, destination_sector_id = p.DestinationSectorId }).ToList(),
            contested = game.IsContested(sector),
            faction_standings = game.PointsIn(sector.Id).OrderByDescending(p => p.Value)
                .Select(p => new { faction_id = p.Key, points = p.Value }).ToList(),
            controlling_faction_id = game.HolderOf(sector.Id),
            price_index = stations.Count == 0 ? 0 : 100 + 10 * stations.Sum(s => s.DemandResourceIds.Count),
            demand = stations.SelectMany(s => s.DemandResourceIds).Distinct().ToList(),
        };
    }

    private static string CamelName(string id)
    {
        // Turns outer_rim into outerRim; dropping empty pieces keeps p[0] valid, and an id of
        // underscores alone comes back unchanged.
        var pieces = id.Split('_', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length == 0 ? id : pieces[0] + string.Concat(pieces.Skip(1).Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
    }
}
