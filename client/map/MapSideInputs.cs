using System.Globalization;
using System.Text;
using Tarnell.V1;

namespace Halvorn.Client.Map;

/// <summary>
/// What the map page's side panel and legend show of the map store, taken when they are built, so that an answer of the
/// store can be told from one that repeats what is shown. Protobuf messages compare by value; the sector overview is
/// kept as text, since a refresh replaces its entries even when the server's body repeats the last one. Beside the store,
/// the panel shows what the sector set-up and the catalogue say, and the quest targets nearest to the own ship: the set-up
/// and catalogue are told apart by the message they came in, the targets by the landmark chosen for each quest.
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
    private readonly int sectorCount;
    private readonly Welcome? welcome;
    private readonly Catalogue? catalogue;
    private readonly Landmark?[] targets;

    private MapSideInputs(MapStore store, string sectors, Welcome? welcome, Catalogue? catalogue, Landmark?[] targets)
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
        sectorCount = store.Sectors.Count;
        this.welcome = welcome;
        this.catalogue = catalogue;
        this.targets = targets;
    }

    /// <summary>
    /// The inputs as they stand; the overview's text is made again only when its version moved on or its entries were
    /// let go (a sign-out empties the overview without a new version).
    /// </summary>
    public static MapSideInputs Of(MapStore store, MapSideInputs? last, int lastVersion, Welcome? welcome, Catalogue? catalogue,
        Landmark?[] targets) =>
        new(store, last is not null && lastVersion == store.OverviewVersion && last.sectorCount == store.Sectors.Count
            ? last.sectors : SectorsText(store.Sectors), welcome, catalogue, targets);

    public bool HasStandings => standings is not null;

    public bool Same(MapSideInputs? other) => SameBesideStandings(other) && Equals(standings, other!.standings);

    /// <summary>Whether all but the sector's live standings are the same: those alone can be shown again on their own.</summary>
    public bool SameBesideStandings(MapSideInputs? other) =>
        other is not null && flags == other.flags && sharedSender == other.sharedSender && offer == other.offer
        && Equals(shared, other.shared) && Equals(waypoint, other.waypoint)
        && SameMarkers(other.markers) && sectors == other.sectors && ReferenceEquals(welcome, other.welcome)
        && ReferenceEquals(catalogue, other.catalogue) && SameTargets(other.targets);

    private bool SameTargets(Landmark?[] others)
    {
        if (targets.Length != others.Length)
        {
            return false;
        }

        for (var i = 0; i < targets.Length; i++)
        {
            if (!ReferenceEquals(targets[i], others[i]))
            {
                return false;
            }
        }

        return true;
    }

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
