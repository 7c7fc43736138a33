using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>What everybody in a sector is told: kills of players, and elite and boss NPCs that appear or fall.</summary>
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

    /// <summary>NPC rank of a boss; any other rank above 0 is an elite.</summary>
    private const uint BossRank = 2;

    // An elite or boss is told twice, as the notice of the announcement and as the chat line of the system message.
    private void AnnounceElite(Sector sector, NpcBrain brain, bool defeated, string killerName = "")
    {
        if (brain.Stats.Rank == 0)
        {
            return;
        }
        var boss = brain.Stats.Rank == BossRank;
        Announce(sector, boss
            ? new ServerMessage
            {
                BossAnnouncement = new BossAnnouncement
                {
                    Kind = defeated ? BossAnnouncementKind.Defeated : BossAnnouncementKind.Spawned,
                    NameKey = brain.Info.NameKey,
                    KillerName = killerName,
                },
            }
            : new ServerMessage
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
                Code = (boss, defeated) switch
                {
                    (true, true) => SystemMessageCode.BossDefeated,
                    (true, false) => SystemMessageCode.BossSpawned,
                    (false, true) => SystemMessageCode.EliteDefeated,
                    _ => SystemMessageCode.EliteSpawned,
                },
                NameKey = brain.Info.NameKey,
                KillerName = killerName,
                SentAtUnixMs = Clock.NowUnixMs,
            },
        });
    }
}
