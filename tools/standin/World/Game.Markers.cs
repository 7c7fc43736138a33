using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>Each pilot's own map markers, and what a pilot is told on arriving in a sector.</summary>
internal sealed partial class Game
{
    private readonly Dictionary<long, List<MapMarker>> markers = [];
    private long nextMarkerId = 1;

    public List<MapMarker> MarkersOf(Pilot pilot)
    {
        if (!markers.TryGetValue(pilot.Account.Id, out var list))
        {
            markers[pilot.Account.Id] = list = [];
        }
        return list;
    }

    public string NewMarkerId() => "m" + nextMarkerId++;

    /// <summary>The pilot's markers of the sector it is in.</summary>
    public ServerMessage MarkersUpdate(Pilot pilot)
    {
        var update = new MapMarkersUpdate();
        update.Markers.AddRange(MarkersOf(pilot).Where(m => m.SectorId == pilot.SectorId));
        return new ServerMessage { MapMarkersUpdate = update };
    }

    /// <summary>Sent right after a welcome: the sector's markers, and its standings unasked when it is contested.</summary>
    public void Welcomed(Pilot pilot)
    {
        pilot.Connection?.Send(MarkersUpdate(pilot));
        if (IsContested(SectorOf(pilot)))
        {
            pilot.Connection?.Send(StandingsOf(SectorOf(pilot)));
        }
    }
}
