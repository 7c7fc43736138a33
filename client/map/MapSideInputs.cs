using System.Globalization;
using System.Text;
using Tarnell.V1;

namespace Halvorn.Client.Map;

/// <summary>
/// What the map page's side panel and legend show of the map store, taken when they are built, so that an answer of the
/// store can be told from one that repeats what is shown. Protobuf messages compare by value; the sector overview is
/// kept as text, since a refresh replaces its entries even when the server's body repeats the last one.
/// </summary>
internal sealed class MapSideInputs
{
    private readonly MapMarker[] markers;
    private readonly FactionSectorStandings? standings;
    private readonly MapMarker? shared;
    private readonly string sharedSender;
    private readonly MapStore.WaypointTarget? waypoint;
    private readonly string offer;
    private readonly (bool Structures, bool Busy, bool InInstance, int MarkerMax, bool OfferBusy, bool Failed) flags;
    private readonly string sectors;

    private MapSideInputs(MapStore store, string sectors)
    {
        markers = [.. store.Markers];
        standings = store.Standings;
        shared = store.Shared;
        sharedSender = store.SharedSender;
        waypoint = store.Waypoint;
        offer = store.OfferSignature;
        flags = (store.Structures.Count > 0, store.Busy, store.InInstance, store.MarkerMax, store.OfferBusy,
            store.Overview == MapStore.OverviewState.Failed);
        this.sectors = sectors;
    }

    /// <summary>The store as it stands; the overview's text is made again only when its version moved on.</summary>
    public static MapSideInputs Of(MapStore store, MapSideInputs? last, int lastVersion) =>
        new(store, last is not null && lastVersion == store.OverviewVersion ? last.sectors : SectorsText(store.Sectors));

    public bool Same(MapSideInputs? other) =>
        other is not null && flags == other.flags && sharedSender == other.sharedSender && offer == other.offer
        && Equals(standings, other.standings) && Equals(shared, other.shared) && Equals(waypoint, other.waypoint)
        && SameMarkers(other.markers) && sectors == other.sectors;

    private bool SameMarkers(MapMarker[] others)
    {
        if (markers.Length != others.Length)
        {
            return false;
        }

        for (var i = 0; i < markers.Length; i++)
        {
            if (!markers[i].Equals(others[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static string SectorsText(IReadOnlyList<MapStore.SectorEntry> entries)
    {
        var text = new StringBuilder();
        foreach (var s in entries)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"{s.id}\u001f{s.name_key}\u001f{s.min_level_to_enter}\u001f{s.pvp_enabled}\u001f{s.contested}\u001f{s.controlling_faction_id}\u001f{s.price_index:R}\u001f");
            foreach (var portal in s.portals)
            {
                text.Append(portal.id).Append('\u001e').Append(portal.name_key).Append('\u001e').Append(portal.destination_sector_id).Append('\u001f');
            }

            foreach (var standing in s.faction_standings)
            {
                text.Append(standing.faction_id).Append('\u001e').Append(standing.points).Append('\u001f');
            }

            text.AppendJoin('\u001e', s.demand).Append('\n');
        }

        return text.ToString();
    }
}
