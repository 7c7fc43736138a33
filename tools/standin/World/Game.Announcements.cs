using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>What everybody in a sector is told: kills of players, and elite NPCs that appear or fall.</summary>
internal sealed partial class Game
{
    private long nextSystemMessageId = 1;

    /// <summary>Sends a message to every pilot online in the sector.</summary>
    public void Announce(Sector sector, ServerMessage message)
    {
        foreach (var pilot in pilots.Values.Where(p => p.Online && p.SectorId == sector.Id))
        {
            pilot.Connection!.Send(message);
        }
    }

    // An elite is told twice, as the notice of the announcement and as the chat line of the system message.
    private void AnnounceElite(Sector sector, NpcBrain brain, bool defeated, string killerName = "")
    {
        if (brain.Stats.Rank == 0)
        {
            return;
        }
        Announce(sector, new ServerMessage
        {
            EliteAnnouncement = new EliteAnnouncement
            {
                Kind = defeated ? EliteAnnouncementKind.Defeated : EliteAnnouncementKind.Spawned,
                NameKey = brain.Info.NameKey,
                KillerName = killerName,
            },
        });
        Announce(sector, new ServerMessage
        {
            SystemMessage = new SystemMessage
            {
                MessageId = nextSystemMessageId++,
                Code = defeated ? SystemMessageCode.EliteDefeated : SystemMessageCode.EliteSpawned,
                NameKey = brain.Info.NameKey,
                KillerName = killerName,
                SentAtUnixMs = Clock.NowUnixMs,
            },
        });
    }
}
