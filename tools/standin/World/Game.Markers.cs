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
            SeedLongMarks(pilot, list);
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

    /// <summary>Seconds after joining a group until a scripted member shares the spot it flies by.</summary>
    public const double BotShareSeconds = 6;

    /// <summary>What a scripted member calls the spot it shares.</summary>
    public const string BotMarkerName = "Rich vein";

    private readonly List<(string Bot, double At)> botShares = [];

    /// <summary>A scripted pilot that joined a group shares a marker at its ship with the group a little later.</summary>
    public void BotWillShare(string bot) => botShares.Add((bot, Now + BotShareSeconds));

    private void StepBotShares()
    {
        for (var i = botShares.Count - 1; i >= 0; i--)
        {
            var (name, at) = botShares[i];
            if (at > Now)
            {
                continue;
            }
            botShares.RemoveAt(i);
            var sector = sectors.Values.FirstOrDefault(s => s.Bots.Any(b => b.Name == name));
            if (sector is null || BotNamed(name) is not { } bot || GroupOf(name) is not { } group)
            {
                continue;
            }
            var marker = new MapMarker { Id = NewMarkerId(), SectorId = sector.Id, Name = BotMarkerName, X = bot.Ship.X, Y = bot.Ship.Y };
            foreach (var member in group.Where(n => n != name).Select(PilotNamed).OfType<Pilot>().Where(p => p.Online))
            {
                member.Connection?.Send(new ServerMessage { SharedMapMarker = new SharedMapMarker { SenderName = name, Marker = marker.Clone() } });
            }
        }
    }
}
