/*
 * Covers player-built structures and territories: what a client is told on entering a sector, and
 * the rules for placing, removing, emptying and arming structures. Every test plays as the pilot,
 * and Joined returns once the sector's opening messages are in. Requests go through Shop or a
 * message of their own and are answered directly; labels, log entries and entities are looked for
 * after a Step. Last finds the newest message of a kind among those already received, whereas Next
 * waits for one.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

public sealed class StructureTests : IAsyncLifetime
{
    // Open space in the home sector, clear of landmarks and of the seeded structures.
    private const double SiteX = 5200;
    private const double SiteY = 2900;

    private StandInServer server = null!;

    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Every_welcome_is_followed_by_the_sectors_labels_markers_and_territory_holders()
    {
        await using var client = await Joined();

        var labels = Last(client, Kind.StructureLabels).StructureLabels.Labels;
        Assert.Contains(labels, l => l.OwnerName == "Pilot" && l.StructureId == "turret" && l.AmmoCapacity == 60);
        Assert.Contains(labels, l => l.OwnerName != "Pilot" && l.CrestShape == "star" && l.State == "decaying");
        Assert.Contains(labels, l => l.State == "wrecked");
        server.Step();
        // A wreck stays in the world as a structure with no hull left. Entities arrive by delta,
        // hence the step before this wait.
        await client.Until(c => c.World.Values.Any(e => e.Kind == EntityKind.Structure && e.MaxHull > 0 && e.Hull == 0));
        Assert.Contains(labels, l => l.UpkeepDueMoney > 0 && l.State == "active");
        // Labels and markers must cover the same structures; both id lists are sorted because
        // their order is not part of the rule.
        Assert.Equal(labels.Select(l => l.EntityId).Order(), Last(client, Kind.StructureMarkers).StructureMarkers.Markers.Select(m => m.EntityId).Order());
        var control = Last(client, Kind.TerritoryControlState).TerritoryControlState;
        Assert.Equal("tide_reach", control.SectorId);
        Assert.Contains(control.Controls, c => c.TerritoryId == "shallows_claim" && c.ClanTag == "TERN" && c.SinceUnixMs > 0);

        // The ship is put at the gate first, so that the portal request is made from there.
        server.PlaceShip("pilot", 4800, 1200);
        await client.Send(new ClientMessage { EnterPortal = new EnterPortal { PortalId = "gate_lumen" } });
        // Filtered by sector, as the welcome from joining was for the home sector. The same three
        // messages must then follow this one too.
        await client.Next(m => m.Welcome?.SectorId == "lumen_drift");
        Assert.Contains((await client.Next(Kind.StructureLabels)).StructureLabels.Labels, l => l.Name == "Glass Tap");
        await client.Next(Kind.StructureMarkers);
        Assert.Equal("lumen_drift", (await client.Next(Kind.TerritoryControlState)).TerritoryControlState.SectorId);
    }

    [Fact]
    public async Task A_contested_territory_changes_hands_with_a_notice_and_new_holders()
    {
        await using var client = await Joined();
        // Runs the whole contest in one call, which is possible because the world does not wait
        // for real time.
        server.Step(240 * Game.TickRate);

        var notice = (await client.Next(m => m.SystemMessage?.Code == SystemMessageCode.TerritoryControlChanged)).SystemMessage;
        Assert.Equal(("reefEdge", "TERN"), (notice.NameKey, notice.ClanTag));
        var holders = (await client.Next(Kind.TerritoryControlState)).TerritoryControlState.Controls;
        Assert.Equal("TERN", holders.Single(c => c.TerritoryId == "reef_edge").ClanTag);
        // The clan keeps the claim it already held when it gains the second territory.
        Assert.Equal("TERN", holders.Single(c => c.TerritoryId == "shallows_claim").ClanTag);
    }

    [Fact]
    public async Task A_beacon_is_refused_by_a_station_and_by_the_limit_and_placed_once_the_old_one_is_removed()
    {
        await using var client = await Joined();
        server.SetUpPlayer("pilot", p => { p.Money = 5000; p.Level = 4; });
        server.PlaceShip("pilot", 1700, 1500);
        // The same action object is sent twice; only its coordinates change in between, so the
        // second refusal is down to the limit and not the place.
        var beacon = new ShopAction { Kind = ShopActionKind.PlaceStructure, StructureId = "beacon", X = 1750, Y = 1500 };
        Assert.Equal("structure_too_close_landmark", (await Shop(client, beacon)).Reason);

        server.PlaceShip("pilot", SiteX, SiteY);
        beacon.X = SiteX + 100;
        beacon.Y = SiteY;
        Assert.Equal("structure_limit_character", (await Shop(client, beacon)).Reason);
        // The pilot's existing beacon is what uses up the limit. Single also fails the test if
        // there were more than one.
        var old = Last(client, Kind.StructureLabels).StructureLabels.Labels.Single(l => l.OwnerName == "Pilot" && l.StructureId == "beacon");
        await client.Send(new ClientMessage { RemoveStructure = new RemoveStructure { EntityId = old.EntityId } });
        // An empty reason means success for structure requests, unlike the "ok" of other shop
        // actions.
        Assert.Equal("", (await client.Next(Kind.RemoveStructureResult)).RemoveStructureResult.Reason);

        // The spaces around the name are deliberate: the label awaited below must read "Lamp".
        var placed = await Shop(client, new ShopAction { Kind = ShopActionKind.PlaceStructure, StructureId = "beacon", NewName = "  Lamp ", X = SiteX + 100, Y = SiteY });
        Assert.Equal(("", 800L), (placed.Reason, placed.Price));
        server.Step();
        var lamp = (await client.Next(m => m.StructureLabels?.Labels.Any(l => l.Name == "Lamp") == true)).StructureLabels.Labels.Single(l => l.Name == "Lamp");
        Assert.Equal(("Pilot", "beacon"), (lamp.OwnerName, lamp.StructureId));

        await client.Send(new ClientMessage { RemoveStructure = new RemoveStructure { EntityId = lamp.EntityId } });
        Assert.Equal("", (await client.Next(Kind.RemoveStructureResult)).RemoveStructureResult.Reason);
        server.Step();
        // Waits for a label list without the lamp, which shows that the removal is sent out to
        // clients and not just confirmed to the owner.
        await client.Next(m => m.StructureLabels is { } l && l.Labels.All(x => x.EntityId != lamp.EntityId));

        var foreign = Last(client, Kind.StructureLabels).StructureLabels.Labels.First(l => l.OwnerName != "Pilot");
        await client.Send(new ClientMessage { RemoveStructure = new RemoveStructure { EntityId = foreign.EntityId } });
        Assert.Equal("structure_not_owner", (await client.Next(Kind.RemoveStructureResult)).RemoveStructureResult.Reason);
    }

    [Fact]
    public async Task Collecting_takes_what_the_cargo_holds_and_loading_fills_the_magazine_from_the_ships_rounds()
    {
        await using var client = await Joined();
        var labels = Last(client, Kind.StructureLabels).StructureLabels.Labels;
        var rig = labels.Single(l => l.Name == "Shallows Drill");
        var turret = labels.Single(l => l.Name == "Haven Watch");
        // Known amounts for the checks below: an empty hold for the ore, and 100 light rockets,
        // more than the turret can take.
        server.SetUpPlayer("pilot", p =>
        {
            p.Cargo.Clear();
            p.Ammo.Clear();
            p.Ammo.Add(new AmmoHolding { ItemId = "rocket_light", Count = 100 });
        });

        server.PlaceShip("pilot", 2650, 2150);
        var collected = await Shop(client, new ShopAction { Kind = ShopActionKind.CollectStructureStore, StructureEntityId = rig.EntityId });
        Assert.Equal("", collected.Reason);
        // How much is taken depends on the ship's hold, so a range is checked here and the exact
        // remainder in the log below.
        Assert.InRange(collected.Units, 1, 180);

        await client.Send(new ClientMessage { LoadStructureAmmo = new LoadStructureAmmo { EntityId = turret.EntityId, Count = 500 } });
        // The ship is still at the rig, out of reach of the turret.
        Assert.Equal("structure_too_far", (await client.Next(Kind.ShopResult)).ShopResult.Reason);

        server.PlaceShip("pilot", 3900, 3600);
        await client.Send(new ClientMessage { LoadStructureAmmo = new LoadStructureAmmo { EntityId = turret.EntityId, Count = 500 } });
        var loaded = (await client.Next(Kind.ShopResult)).ShopResult;
        // 500 rounds are asked for and 100 are on board, yet 52 are loaded: the magazine holds 60,
        // so 8 were already in it.
        Assert.Equal((ShopActionKind.LoadStructureAmmo, "", 52L), (loaded.Kind, loaded.Reason, loaded.Units));
        server.Step();
        // Loading came after collecting, so once its entry has arrived the one for collecting can
        // be looked up as well.
        await client.Next(m => m.Log?.Entries.Any(e => e.Code == "structure_ammo_loaded") == true);
        var log = new List<LogEntry>();
        // Saw serves as a walk over the received messages: the callback gathers entries and
        // returns false so that the search does not stop early.
        client.Saw(m =>
        {
            log.AddRange(m.Log?.Entries ?? []);
            return false;
        });
        // Secondary is what stays in the rig's store of 180: taking 40, for example, would leave
        // 140.
        Assert.Contains(log, e => e.Code == "structure_collected" && e.Amount == collected.Units && e.Secondary == 180 - collected.Units && e.ItemId == "ore");
        Assert.Contains(log, e => e.Code == "structure_ammo_loaded" && e.Amount == 52 && e.Secondary == 60 && e.PlayerName == "Haven Watch");
    }

    /// <summary>
    /// Waits for the territory message because it comes last of the three that follow a welcome;
    /// after it, Last can find the labels and markers too.
    /// </summary>
    private async Task<GameClient> Joined()
    {
        var client = await GameClient.Join(server, "pilot", "pilot");
        await client.Until(c => c.Welcome is not null && c.Player is not null && c.Saw(m => m.PayloadCase == Kind.TerritoryControlState));
        return client;
    }

    /// <summary>
    /// Matches the result on the action's kind, so a result for some other kind of action is not
    /// mistaken for this one.
    /// </summary>
    private static async Task<ShopResult> Shop(GameClient client, ShopAction action)
    {
        await client.Send(new ClientMessage { ShopAction = action });
        return (await client.Next(m => m.ShopResult?.Kind == action.Kind)).ShopResult;
    }

    /// <summary>
    /// Each match overwrites the one before, and returning false keeps Saw going, so the newest
    /// message remains. It does not wait: if none has arrived yet, it throws.
    /// </summary>
    private static ServerMessage Last(GameClient client, Kind kind)
    {
        ServerMessage? last = null;
        client.Saw(m =>
        {
            if (m.PayloadCase == kind)
            {
                last = m;
            }
            return false;
        });
        return last ?? throw new InvalidOperationException($"no {kind} yet");
    }
}
