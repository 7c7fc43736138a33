using Tarnell.V1;

namespace Halvorn.StandIn.Tests;

public sealed class RankTests : IAsyncLifetime
{
    private StandInServer server = null!;

    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_boss_is_announced_as_a_boss_and_an_elite_as_an_elite()
    {
        await using var client = await GameClient.Join(server, "pilot", "pilot");
        await client.Until(c => c.Welcome is not null && c.Player is not null);

        server.SpawnNpc("tide_reach", "rift_warden", 5000, 2600);
        var boss = (await client.Next(m => m.BossAnnouncement is not null)).BossAnnouncement;
        Assert.Equal((BossAnnouncementKind.Spawned, "riftWarden"), (boss.Kind, boss.NameKey));
        Assert.Equal(SystemMessageCode.BossSpawned, (await client.Next(m => m.SystemMessage is not null)).SystemMessage.Code);

        server.SpawnNpc("tide_reach", "pirate", 5000, 2900);
        Assert.Equal("pirate", (await client.Next(m => m.EliteAnnouncement is not null)).EliteAnnouncement.NameKey);
        // The boss's system message was taken by the earlier Next, so this one must yield the
        // elite's.
        Assert.Equal(SystemMessageCode.EliteSpawned, (await client.Next(m => m.SystemMessage is not null)).SystemMessage.Code);
    }

    [Fact]
    public async Task An_elite_fires_rockets_between_its_beams()
    {
        await using var client = await GameClient.Join(server, "pilot", "pilot");
        await client.Until(c => c.Welcome is not null && c.Player is not null);
        // Puts the ship 200 units from where the pirate spawns.
        server.PlaceShip("pilot", 5000, 2600);
        server.SpawnNpc("tide_reach", "pirate", 5200, 2600);

        // Stops at the first rocket event of any kind, or after 200 steps; the assertions below
        // then demand hits.
        for (var i = 0; i < 200 && !client.Events.Any(e => e.CauseId == "npc_rocket"); i++)
        {
            var before = client.Deltas.Count;
            server.Step();
            await client.Until(c => c.Deltas.Count > before);
        }

        Assert.Contains(client.Events, e => e.Kind == CombatEventKind.Hit && e.CauseId == "npc_laser");
        Assert.Contains(client.Events, e => e.Kind == CombatEventKind.Hit && e.CauseId == "npc_rocket");
    }
}
