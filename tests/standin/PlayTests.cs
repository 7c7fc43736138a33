/*
 * Plays whole scenarios over HTTP and the socket against a server started afresh for each test,
 * with RealTime off so that the tests drive the world through Step. A test joins with Joined,
 * arranges the scene through the server's own methods, sends intents and checks what the client
 * was told. Two races shape the helpers: Handled waits until the server has received a message
 * before the world steps, and StepUntil waits for a step's delta before it looks at the client
 * again. Requests that have a result message are awaited with Next instead.
 */
using System.Net.Http.Json;
using Halvorn.StandIn.World;
using Tarnell.V1;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

public sealed class PlayTests : IAsyncLifetime
{
    /// <summary>
    /// Start point shared by the flight, combat and collecting tests. It lies far from the edge at
    /// x = 20, where the danger band test puts its ship, and from the portal near y = 1200.
    /// </summary>
    private const double OpenSpaceX = 5000;
    private const double OpenSpaceY = 2600;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync first, so
    /// the field is set when a test runs and no world carries over.
    /// </summary>
    private StandInServer server = null!;

    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_move_intent_flies_the_ship_to_the_point_and_stops_it_there()
    {
        await using var client = await Joined("pilot");
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        await client.Send(new ClientMessage { MoveIntent = new MoveIntent { TargetX = OpenSpaceX + 400, TargetY = OpenSpaceY - 300 } });
        // Send completes once the socket has taken the bytes, which says nothing about the server.
        // Stepping before the message is listed there could spend steps without the order.
        await Handled("pilot", ClientMessage.PayloadOneofCase.MoveIntent);

        // The target is 500 units off (400 across, 300 up). Exact comparison works because a
        // flight to a point ends on the point itself, as MotionTests checks, and the coordinates
        // are whole numbers.
        await StepUntil(client, c => c.Self.X == OpenSpaceX + 400 && c.Self.Y == OpenSpaceY - 300 && c.Self.Vx == 0 && c.Self.Vy == 0, 120);
    }

    [Fact]
    public async Task A_heading_intent_accelerates_along_the_facing_and_thrust_zero_brakes_to_a_stop()
    {
        await using var client = await Joined("pilot");
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        await client.Send(new ClientMessage { HeadingIntent = new HeadingIntent { Heading = 0, Thrust = 1 } });
        await Handled("pilot", ClientMessage.PayloadOneofCase.HeadingIntent);
        await StepUntil(client, c => c.Self.Rotation == 0 && c.Self.Vx > 100, 40);

        await client.Send(new ClientMessage { HeadingIntent = new HeadingIntent { Thrust = 0 } });
        // ReceivedFrom still lists the first heading intent, so a count of 1 would be met at once;
        // the wait has to ask for the second.
        await Handled("pilot", ClientMessage.PayloadOneofCase.HeadingIntent, 2);
        // The last term shows that the ship really flew along heading 0, towards larger X, before
        // it came to rest.
        await StepUntil(client, c => c.Self.Vx == 0 && c.Self.Vy == 0 && c.Self.X > OpenSpaceX, 60);
    }

    [Fact]
    public async Task Shooting_an_npc_destroys_it_and_its_money_can_be_collected()
    {
        await using var client = await Joined("pilot");
        // Raised so that the npc falls within the 60 steps allowed below.
        server.SetUpPlayer("pilot", p => p.DamageMultiplier = 20);
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        var npc = server.SpawnNpc("tide_reach", "drifter", OpenSpaceX + 150, OpenSpaceY);
        // Joined has already waited for the login reward, so the balance read here changes through
        // the collected money alone.
        var moneyBefore = client.Player!.Money;

        await Attack(client, "pilot", npc);
        await StepUntil(client, c => c.Events.Any(e => e.Kind == CombatEventKind.Destroyed), 60);

        var destroyed = client.Events.First(e => e.Kind == CombatEventKind.Destroyed);
        // In a Destroyed event the source is the entity that was destroyed and the target is its
        // killer. A Hit event runs the other way: the source is the shooter and the target is the
        // one hit.
        Assert.Equal(npc, destroyed.SourceEntityId);
        Assert.Equal(client.Welcome!.EntityId, destroyed.TargetEntityId);
        Assert.Contains(client.Events, e => e.Kind == CombatEventKind.Hit && e.TargetEntityId == npc && e.CauseId == "laser" && e.Damage > 0);
        // The drop need not be in the delta that reports the kill, so it gets a few more steps to
        // show up.
        await StepUntil(client, c => c.World.Values.Any(e => e.Kind == EntityKind.Money), 5);

        // The record stays valid after the drop has left World: Apply builds new records for each
        // delta and does not touch those it has published.
        var money = client.World.Values.First(e => e.Kind == EntityKind.Money);
        await client.Send(new ClientMessage { MoveIntent = new MoveIntent { TargetX = money.X, TargetY = money.Y } });
        await Handled("pilot", ClientMessage.PayloadOneofCase.MoveIntent);
        await StepUntil(client, c => c.Self.Vx == 0 && Math.Abs(c.Self.X - money.X) < 1, 60);
        await client.Send(new ClientMessage { CollectIntent = new CollectIntent { EntityId = money.EntityId } });
        var result = (await client.Next(Kind.CollectResult)).CollectResult;

        Assert.Equal((money.EntityId, ""), (result.EntityId, result.Reason));
        // The result comes without a step, but the new balance and the removal of the drop are
        // awaited after one.
        server.Step();
        await client.Until(c => c.Player!.Money == moneyBefore + money.Amount);
        // Saw searches the whole record, so the entry is found even if the wait for the balance
        // has already drained it from the inbox. Log is null on messages of another kind, hence
        // the comparison with true.
        await client.Until(c => c.Saw(m => m.Log?.Entries.Any(e => e.Code == "money_collected" && e.Amount == money.Amount) == true));
        await client.Until(c => !c.World.ContainsKey(money.EntityId));
    }

    /// <summary>
    /// A drop right under the ship is collected and gives an empty reason; one 500 units away is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(500, "out_of_range")]
    public async Task Collecting_needs_the_drop_in_reach(double offset, string reason)
    {
        await using var client = await Joined("pilot");
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        var ore = server.SpawnDrop("tide_reach", EntityKind.Resource, "ore", 5, OpenSpaceX + offset, OpenSpaceY);

        await client.Send(new ClientMessage { CollectIntent = new CollectIntent { EntityId = ore } });
        Assert.Equal(reason, (await client.Next(Kind.CollectResult)).CollectResult.Reason);
        // The first result has been read above, so the next one in the inbox answers this request
        // for an id that does not exist.
        await client.Send(new ClientMessage { CollectIntent = new CollectIntent { EntityId = 999_999 } });
        Assert.Equal("not_found", (await client.Next(Kind.CollectResult)).CollectResult.Reason);
    }

    [Fact]
    public async Task The_second_weapon_group_fires_rockets_that_fly_as_projectiles()
    {
        await using var client = await Joined("pilot");
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        var npc = server.SpawnNpc("tide_reach", "warden", OpenSpaceX + 400, OpenSpaceY);
        // Read before the first shot, as the number to compare with once a rocket has hit.
        var rockets = client.Player!.Ammo.First(a => a.ItemId == "rocket_light").Count;

        await Attack(client, "pilot", npc, second: true);
        await StepUntil(client, c => c.Events.Any(e => e.Kind == CombatEventKind.Hit && e.CauseId == "rocket"), 60);

        // Searches the deltas received so far and not World, because a projectile that has hit may
        // already be gone from the newest state.
        Assert.Contains(client.Deltas, d => d.Updated.Any(e => e.Kind == EntityKind.Projectile));
        Assert.True(client.Player!.Ammo.First(a => a.ItemId == "rocket_light").Count < rockets);
    }

    [Fact]
    public async Task An_npc_fights_back_the_death_names_it_and_the_ship_respawns()
    {
        await using var client = await Joined("rook");
        server.PlaceShip("rook", OpenSpaceX, OpenSpaceY);
        // Leaves so little hull that the raider, which nobody shoots at, wins within the 100
        // steps.
        server.SetHull("rook", 5);
        server.SpawnNpc("tide_reach", "raider", OpenSpaceX + 200, OpenSpaceY);

        await StepUntil(client, c => c.Events.Any(e => e.Kind == CombatEventKind.Destroyed), 100);
        var death = client.Events.First(e => e.Kind == CombatEventKind.Destroyed);
        Assert.Equal(client.Welcome!.EntityId, death.SourceEntityId);
        // A death caused by an npc carries the npc's type as its cause; a death caused by a player
        // has an empty cause, as the next test shows.
        Assert.Equal("raider", death.CauseId);
        // Self reads the ship from World and would throw if it were missing, so this also shows
        // that a destroyed ship is still listed, with its hull used up.
        Assert.True(client.Self.Hull <= 0);
        await client.Until(c => c.Saw(m => m.Log?.Entries.Any(e => e.Code == "died") == true));

        // The respawn has no message of its own here; it is recognised by the hull being full
        // again.
        await StepUntil(client, c => c.Self.Hull == c.Self.MaxHull, 120);
    }

    [Fact]
    public async Task A_pilot_who_kills_another_is_named_in_the_death_and_announced()
    {
        await using var pilot = await Joined("pilot");
        await using var rook = await Joined("rook");
        server.SetUpPlayer("pilot", p => p.DamageMultiplier = 100);
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        server.PlaceShip("rook", OpenSpaceX + 200, OpenSpaceY);
        var victim = rook.Welcome!.EntityId;

        await Attack(pilot, "pilot", victim);
        // Step moves the one world both clients share, but StepUntil waits for rook's deltas
        // alone. The checks below therefore read rook and not pilot.
        await StepUntil(rook, c => c.Events.Any(e => e.Kind == CombatEventKind.Destroyed && e.SourceEntityId == victim), 40);

        var death = rook.Events.First(e => e.Kind == CombatEventKind.Destroyed && e.SourceEntityId == victim);
        Assert.Equal((pilot.Welcome!.EntityId, ""), (death.TargetEntityId, death.CauseId));
        // The announcement goes out with the step that destroyed the ship, ahead of its delta.
        Assert.True(rook.Saw(m => m.KillAnnouncement is { KillerName: "Pilot", VictimName: "Rook" }));
    }

    [Fact]
    public async Task Ships_of_the_own_faction_take_no_fire()
    {
        // Set before rook joins, so that the ship enters the world with the faction already in
        // place.
        server.SetUpAccount("rook", a => a.FactionId = "tide");
        await using var pilot = await Joined("pilot");
        await using var rook = await Joined("rook");
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        server.PlaceShip("rook", OpenSpaceX + 200, OpenSpaceY);

        await Attack(pilot, "pilot", rook.Welcome!.EntityId);
        // Nothing arrives to prove that no shot was fired, so the world runs on until more than 30
        // deltas are in, time enough for a weapon that was allowed to fire.
        await StepUntil(pilot, c => c.Deltas.Count > 30, 40);
        Assert.DoesNotContain(pilot.Events, e => e.Kind == CombatEventKind.Hit);
    }

    [Fact]
    public async Task An_elite_is_announced_when_it_appears_and_when_it_falls()
    {
        await using var client = await Joined("pilot");
        server.SetUpPlayer("pilot", p => p.DamageMultiplier = 200);
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        var warden = server.SpawnNpc("tide_reach", "warden", OpenSpaceX + 300, OpenSpaceY);
        // The spawn is announced without a step. Next leaves later messages in the inbox, so the
        // fall has to be checked separately below.
        var appeared = (await client.Next(Kind.EliteAnnouncement)).EliteAnnouncement;
        Assert.Equal((EliteAnnouncementKind.Spawned, "warden"), (appeared.Kind, appeared.NameKey));

        await Attack(client, "pilot", warden);
        // Filters on the warden's id, so that another ship destroyed nearby would not end the
        // wait.
        await StepUntil(client, c => c.Events.Any(e => e.Kind == CombatEventKind.Destroyed && e.SourceEntityId == warden), 60);

        // The property pattern fails on null, so it picks out the message kind as well as its
        // content. The fall is told twice, as an elite announcement and as a system message.
        Assert.True(client.Saw(m => m.EliteAnnouncement is { Kind: EliteAnnouncementKind.Defeated, NameKey: "warden", KillerName: "Pilot" }));
        Assert.True(client.Saw(m => m.SystemMessage is { Code: SystemMessageCode.EliteDefeated, NameKey: "warden", KillerName: "Pilot" }));
    }

    [Fact]
    public async Task Weapons_without_energy_stay_silent_and_say_why()
    {
        await using var client = await Joined("pilot");
        server.SetUpPlayer("pilot", p => p.Energy = 0);
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        var npc = server.SpawnNpc("tide_reach", "drifter", OpenSpaceX + 150, OpenSpaceY);

        await Attack(client, "pilot", npc);
        server.Step();
        Assert.Equal("fire_insufficient_energy", (await client.Next(Kind.EnergyNotice)).EnergyNotice.Reason);
        // Limited to hits by the own ship, because the npc's shots at the pilot would show up as
        // Hit events too.
        Assert.DoesNotContain(client.Events, e => e.Kind == CombatEventKind.Hit && e.SourceEntityId == client.Welcome!.EntityId);
    }

    [Fact]
    public async Task An_idle_pilot_is_warned_and_then_closed_out_unless_they_act()
    {
        // Needs its own server for the short limits: a warning after 1 second of idling and the
        // logout after 2.
        await using var idle = await StandInServer.StartAsync(new StandInOptions
        {
            RealTime = false, ScriptedPilots = false, IdleLogout = TimeSpan.FromSeconds(2), IdleWarning = TimeSpan.FromSeconds(1),
        });
        await using var client = await GameClient.Join(idle, "rook", "rook");
        // TickRate steps make one second, which reaches the warning with 2 - 1 = 1 second
        // remaining.
        idle.Step(Game.TickRate);
        var warning = (await client.Next(Kind.SystemMessage)).SystemMessage;
        Assert.Equal((SystemMessageCode.AfkWarning, 1L), (warning.Code, warning.SecondsRemaining));

        await client.Send(new ClientMessage { MoveIntent = new MoveIntent { TargetX = 1000, TargetY = 1000 } });
        // Handled looks at the shared server, so the wait for this one is written out.
        await StreamTests.Eventually(() => idle.ReceivedFrom("rook").Count > 0);
        // One and a half seconds more make 2.5 since joining, past the limit of 2. The pilot stays
        // online because the move restarted the count.
        idle.Step(Game.TickRate * 3 / 2);
        Assert.True(idle.IsOnline("rook"));
        // Now 2.5 seconds have passed since the move, so the logout falls due and the socket is
        // closed with 4009.
        idle.Step(Game.TickRate);
        Assert.Equal(4009, await client.Closed());
    }

    [Fact]
    public async Task Drones_fly_with_their_ship_attack_on_order_and_return_when_the_target_falls()
    {
        await using var client = await Joined("pilot");
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        var self = client.Welcome!.EntityId;
        // Drones are entities of their own, tied to the ship by OwnerEntityId; their ids are kept
        // to tell their hits from others.
        var drones = client.World.Values.Where(e => e.Kind == EntityKind.Drone && e.OwnerEntityId == self).Select(e => e.EntityId).ToList();
        Assert.Equal(2, drones.Count);

        var npc = server.SpawnNpc("tide_reach", "drifter", OpenSpaceX + 250, OpenSpaceY);
        await client.Send(new ClientMessage { DroneCommand = new DroneCommand { Mode = DroneMode.Attack, TargetEntityId = npc } });
        // An empty reason means the order was accepted. Waiting for the result also proves that
        // the server has received it, so Handled is not needed.
        Assert.Equal("", (await client.Next(Kind.DroneCommandResult)).DroneCommandResult.Reason);
        server.Step();
        await client.Until(c => c.Player is { DroneMode: DroneMode.Attack } && c.Player.DroneTargetEntityId == npc);

        // The ship itself is given no order to fire, so the kill is left to the drones, which get
        // up to 300 steps for it.
        await StepUntil(client, c => c.Events.Any(e => e.Kind == CombatEventKind.Destroyed && e.SourceEntityId == npc), 300);
        Assert.Contains(client.Events, e => e.Kind == CombatEventKind.Hit && e.TargetEntityId == npc && drones.Contains(e.SourceEntityId));
        // With the target gone the drones go back to Follow and the target id to 0, without a new
        // command.
        await StepUntil(client, c => c.Player!.DroneMode == DroneMode.Follow && c.Player.DroneTargetEntityId == 0, 5);
    }

    [Fact]
    public async Task A_drone_order_without_drones_or_with_a_target_out_of_bounds_is_refused()
    {
        await using var pilot = await Joined("pilot");
        await using var rook = await Joined("rook");
        // Sends one order and reads its answer before returning. As each client has its own inbox,
        // the answers to pilot and rook cannot be mixed up.
        async Task<string> Order(GameClient client, DroneMode mode, ulong target)
        {
            await client.Send(new ClientMessage { DroneCommand = new DroneCommand { Mode = mode, TargetEntityId = target } });
            return (await client.Next(Kind.DroneCommandResult)).DroneCommandResult.Reason;
        }

        Assert.Equal("no_drones", await Order(rook, DroneMode.Follow, 0));
        // Attack needs a target that is neither 0 nor the own ship. Return takes none, so 0 is
        // accepted there.
        Assert.Equal("invalid_target", await Order(pilot, DroneMode.Attack, 0));
        Assert.Equal("invalid_target", await Order(pilot, DroneMode.Attack, pilot.Welcome!.EntityId));
        Assert.Equal("", await Order(pilot, DroneMode.Return, 0));
    }

    [Fact]
    public async Task The_danger_band_at_the_edge_destroys_a_ship_with_the_cause_danger_zone()
    {
        await using var client = await Joined("rook");
        server.PlaceShip("rook", 20, OpenSpaceY);
        // Little hull, so that the band alone destroys the ship within 40 steps; no npc is
        // spawned.
        server.SetHull("rook", 10);
        await StepUntil(client, c => c.Events.Any(e => e.Kind == CombatEventKind.Destroyed), 40);
        Assert.Equal("danger_zone", client.Events.First(e => e.Kind == CombatEventKind.Destroyed).CauseId);
        await client.Until(c => c.Player!.InDangerZone);
    }

    [Fact]
    public async Task Entering_a_portal_in_reach_welcomes_the_ship_to_the_sector_behind_it()
    {
        await using var client = await Joined("pilot");
        // Kept from the first welcome, to show that the ship has the same entity id after the
        // jump.
        var ship = client.Welcome!.EntityId;
        await client.Send(new ClientMessage { EnterPortal = new EnterPortal { PortalId = "gate_lumen" } });
        // Asked from the place of spawning, which is out of the gate's reach. The ship is put next
        // to the gate further down, and the same request then succeeds.
        Assert.Equal("too_far", (await client.Next(Kind.EnterPortalResult)).EnterPortalResult.Reason);
        await client.Send(new ClientMessage { EnterPortal = new EnterPortal { PortalId = "nowhere" } });
        Assert.Equal("not_found", (await client.Next(Kind.EnterPortalResult)).EnterPortalResult.Reason);

        server.PlaceShip("pilot", 4800, 1200);
        await client.Send(new ClientMessage { EnterPortal = new EnterPortal { PortalId = "gate_lumen" } });
        Assert.Equal("", (await client.Next(Kind.EnterPortalResult)).EnterPortalResult.Reason);
        // The waits for the portal results have read past the welcome of the first sector, so this
        // one finds the new welcome.
        var welcome = (await client.Next(Kind.Welcome)).Welcome;
        Assert.Equal(("lumen_drift", ship), (welcome.SectorId, welcome.EntityId));

        server.Step();
        // Baseline 0 marks a key frame. It has to be one, because the client dropped its history
        // on the welcome to another sector and could not apply a delta to an old tick.
        Assert.Equal(0ul, (await client.Next(Kind.Delta)).Delta.BaselineTick);
        var back = welcome.Landmarks.First(l => l.Id == "gate_tide");
        // The ship comes out near the gate that leads back, but outside its radius and at most 400
        // units beyond it.
        Assert.InRange(Math.Sqrt(Math.Pow(client.Self.X - back.X, 2) + Math.Pow(client.Self.Y - back.Y, 2)), back.Radius, back.Radius + 400);
    }

    [Fact]
    public async Task Docking_at_a_station_shows_in_the_player_state()
    {
        await using var client = await Joined("rook");
        var station = client.Welcome!.Landmarks.First(l => l.Kind == LandmarkKind.Station);
        server.PlaceShip("rook", station.X + 20, station.Y);
        server.Step();
        // Protection zone, docking and the nearest station all follow from the position 20 units
        // beside the landmark; no docking request is sent.
        await client.Until(c => c.Player is { AtStation: true, InProtectionZone: true } && c.Player.NearestStationId == station.Id);
    }

    [Fact]
    public async Task The_boost_runs_on_energy_and_ends_with_a_notice_when_it_is_spent()
    {
        await using var client = await Joined("pilot");
        server.PlaceShip("pilot", OpenSpaceX, OpenSpaceY);
        var full = client.Player!.Energy;
        await client.Send(new ClientMessage { BoostIntent = new BoostIntent { Boosting = true } });
        await Handled("pilot", ClientMessage.PayloadOneofCase.BoostIntent);
        server.Step(25);
        // Both terms are needed: the flag shows that the boost runs, and the drop of more than 10
        // shows that it costs energy.
        await client.Until(c => c.Player!.BoostActive && c.Player.Energy < full - 10);

        await client.Send(new ClientMessage { BoostIntent = new BoostIntent { Boosting = false } });
        // The count goes up with each boost intent in this test, since the server's list keeps the
        // earlier ones.
        await Handled("pilot", ClientMessage.PayloadOneofCase.BoostIntent, 2);
        server.Step();
        await client.Until(c => !c.Player!.BoostActive);

        server.SetUpPlayer("pilot", p => p.Energy = 5);
        await client.Send(new ClientMessage { BoostIntent = new BoostIntent { Boosting = true } });
        await Handled("pilot", ClientMessage.PayloadOneofCase.BoostIntent, 3);
        server.Step(10);
        Assert.Equal("boost_insufficient_energy", (await client.Next(Kind.EnergyNotice)).EnergyNotice.Reason);
        // The last intent still asks for the boost, so it was the server that ended it when the
        // energy ran out.
        await client.Until(c => !c.Player!.BoostActive);
    }

    [Fact]
    public async Task The_logout_counts_down_can_be_cancelled_and_ends_with_close_4015()
    {
        await using var client = await Joined("rook");
        await client.Send(new ClientMessage { RequestLogout = new RequestLogout() });
        await Handled("rook", ClientMessage.PayloadOneofCase.RequestLogout);
        // The remaining time reaches the client in a player state, which is awaited after a step.
        server.Step();
        await client.Until(c => c.Player!.LogoutRemainingMs > 0);

        await client.Send(new ClientMessage { CancelLogout = new CancelLogout() });
        await Handled("rook", ClientMessage.PayloadOneofCase.CancelLogout);
        server.Step();
        // The entry's ItemId tells what ended the countdown; here it is the client's own request.
        await client.Until(c => c.Saw(m => m.Log?.Entries.Any(e => e.Code == "logout_cancelled" && e.ItemId == "client") == true));
        await client.Until(c => c.Player!.LogoutRemainingMs == 0);

        await client.Send(new ClientMessage { RequestLogout = new RequestLogout() });
        await Handled("rook", ClientMessage.PayloadOneofCase.RequestLogout, 2);
        // 110 steps outlast the countdown. The one cancelled above has no part in this, as the
        // remaining time was back at 0 before the new request.
        server.Step(110);
        Assert.Equal(4015, await client.Closed());
    }

    [Fact]
    public async Task A_countdown_ends_with_the_connection_that_a_new_one_replaces()
    {
        await using var first = await Joined("rook");
        await first.Send(new ClientMessage { RequestLogout = new RequestLogout() });
        await Handled("rook", ClientMessage.PayloadOneofCase.RequestLogout);
        server.Step();
        await first.Until(c => c.Player!.LogoutRemainingMs > 0);

        // The program is killed and started again before the server has noticed the old socket go.
        await using var second = await Joined("rook");
        // The first client is still connected and counting down when the second one joins, yet the
        // new connection starts with no countdown.
        Assert.Equal(0, second.Player!.LogoutRemainingMs);
        // The same 110 steps close the connection in the logout test above. A null CloseStatus
        // after them means that the old countdown did not pass over to the new socket.
        server.Step(110);
        Assert.Null(second.CloseStatus);
        Assert.Equal(0, second.Player!.LogoutRemainingMs);
    }

    [Fact]
    public async Task The_anomaly_window_turns_by_itself_and_the_sector_hears_it_without_a_new_welcome()
    {
        await using var client = await Joined("pilot");
        Assert.True(client.Welcome!.Landmarks.Single(l => l.Id == "rift_gate").WindowActive);

        // Moves the server's clock one minute past the length of the window, so the next step
        // finds it over without thousands of steps being run.
        server.Clock.Skew = TimeSpan.FromMinutes(Game.AnomalyWindowMinutes + 1);
        server.Step();
        var closed = (await client.Next(Kind.LandmarkActivity)).LandmarkActivity;
        Assert.Equal(("rift_gate", false), (closed.LandmarkId, closed.Active));
        // The notice carries the time of the next turn, which must still lie ahead on the server's
        // shifted clock.
        Assert.True(closed.UntilUnixMs > server.Clock.NowUnixMs);

        server.SetAnomalyWindow(open: true);
        Assert.True((await client.Next(Kind.LandmarkActivity)).LandmarkActivity.Active);
        // Seen covers the time since joining, so a single welcome proves that the change came
        // through LandmarkActivity alone.
        Assert.Single(client.Seen(Kind.Welcome));
    }

    [Fact]
    public async Task Sector_chat_reaches_everyone_in_the_sector()
    {
        await using var pilot = await Joined("pilot");
        await using var rook = await Joined("rook");
        await pilot.Send(new ClientMessage { SendChatMessage = new SendChatMessage { Channel = ChatChannel.Sector, Body = " o7 " } });
        Assert.Equal("", (await pilot.Next(Kind.SendChatMessageResult)).SendChatMessageResult.Reason);
        var line = (await rook.Next(Kind.ChatMessage)).ChatMessage;
        // The body arrives without the blanks around it, and under the pilot's display name
        // instead of the username.
        Assert.Equal(("o7", "Pilot"), (line.Body, line.Sender.Name));

        // Nothing is left of this body once the blanks are gone, so it counts as empty.
        await pilot.Send(new ClientMessage { SendChatMessage = new SendChatMessage { Channel = ChatChannel.Sector, Body = "  " } });
        Assert.Equal("empty_message", (await pilot.Next(Kind.SendChatMessageResult)).SendChatMessageResult.Reason);
    }

    [Fact]
    public async Task Clan_chat_reaches_the_members_and_waits_for_them_in_its_history()
    {
        await using var pilot = await Joined("pilot");
        await using var rook = await Joined("rook");
        // The same message is sent before and after rook joins the clan, so membership is the one
        // thing that changes the answer.
        var say = new ClientMessage { SendChatMessage = new SendChatMessage { Channel = ChatChannel.Clan, Body = "rally" } };
        await rook.Send(say);
        Assert.Equal("not_in_clan", (await rook.Next(Kind.SendChatMessageResult)).SendChatMessageResult.Reason);

        await pilot.Send(new ClientMessage { ClanAction = new ClanAction { Kind = ClanActionKind.Create, Name = "Night Watch", Tag = "NW" } });
        // Sent without waiting for the clan to be created: both actions travel in order over one
        // socket, and rook's wait for the invite covers the two of them.
        await pilot.Send(new ClientMessage { ClanAction = new ClanAction { Kind = ClanActionKind.Invite, TargetName = "Rook" } });
        await rook.Until(c => c.Saw(m => m.ClanState?.PendingInvites.Count > 0));
        await rook.Send(new ClientMessage { ClanAction = new ClanAction { Kind = ClanActionKind.AcceptInvite, Name = "Night Watch" } });
        await rook.Until(c => c.Saw(m => m.ClanState?.InClan == true));

        await rook.Send(say);
        Assert.Equal("", (await rook.Next(m => m.SendChatMessageResult is { Reason: "" })).SendChatMessageResult.Reason);
        var line = (await pilot.Next(m => m.ChatMessage?.Channel == ChatChannel.Clan)).ChatMessage;
        Assert.Equal(("rally", "Rook"), (line.Body, line.Sender.Name));

        await using var again = await Joined("pilot");
        // The history must hold exactly one line, so the attempt refused with not_in_clan may not
        // be in it.
        await again.Until(c => c.Saw(m => m.ChatHistory is { Channel: ChatChannel.Clan } history
            && history.Messages.Select(l => l.Body).SequenceEqual(["rally"])));
    }

    [Fact]
    public async Task A_new_pilot_has_something_to_shoot_near_the_spawn()
    {
        // Registers through a client of its own; Joined signs in again with a fresh one.
        using var http = GameClient.HttpFor(server);
        (await http.PostAsJsonAsync("/api/register", new { username = "fresh", password = "secret" })).EnsureSuccessStatusCode();
        await using var client = await Joined("fresh", "secret");
        Assert.Equal("skiff", client.Player!.ActiveShipId);
        // The test spawns nothing itself, so the npc within 1200 units comes from the world as the
        // server sets it up.
        Assert.Contains(client.World.Values, e => e.Kind == EntityKind.Npc && Distance(e, client.Self) < 1200);
    }

    private async Task<GameClient> Joined(string username, string? password = null)
    {
        // Without a given password the username serves as the password too.
        var client = await GameClient.Join(server, username, password ?? username switch { "pilot" => "pilot", _ => username });
        await client.Until(c => c.Welcome is not null && c.Player is not null);
        // Joining alone is not enough for a world: the first delta is awaited after this step.
        server.Step();

        // The day's login reward reaches the client in a player state after the first step's delta: a test that
        // reads the pilot's money reads it once that has arrived.
        long money = 0;
        // Uses the setup callback just to read the balance the server holds, which the client's
        // player state must then match.
        server.SetUpAccount(username, a => money = a.Player.Money);
        await client.Until(c => c.Deltas.Count > 0 && c.Player!.Money == money);
        return client;
    }

    /// <summary>Targets the entity and opens fire with one weapon group, waiting until the server has taken the order.</summary>
    private async Task Attack(GameClient client, string username, ulong target, bool second = false)
    {
        // The target goes first, so once the fire intent has been received over the same socket,
        // the target has been as well.
        await client.Send(new ClientMessage { SetTarget = new SetTarget { TargetEntityId = target } });
        await client.Send(new ClientMessage { FireIntent = new FireIntent { Firing = true, WeaponGroup2 = second } });
        await Handled(username, ClientMessage.PayloadOneofCase.FireIntent);
    }

    /// <summary>Waits until the server has taken the account's n-th message of a kind.</summary>
    private Task Handled(string username, ClientMessage.PayloadOneofCase kind, int count = 1) =>
        StreamTests.Eventually(() => server.ReceivedFrom(username).Count(m => m.PayloadCase == kind) >= count);

    /// <summary>Steps the world one tick at a time until the client's view satisfies the condition.</summary>
    private async Task StepUntil(GameClient client, Func<GameClient, bool> condition, int mostSteps)
    {
        for (var i = 0; i < mostSteps && !condition(client); i++)
        {
            // Counted before the step, so that its delta raises the number and the loop looks at
            // the world after that step. Without the wait, steps could run ahead of the client and
            // use up the limit.
            var before = client.Deltas.Count;
            server.Step();
            await client.Until(c => c.Deltas.Count > before);
        }
        // Catches a loop that ran out of steps. A condition that holds from the start passes
        // without a single step.
        Assert.True(condition(client), "the world did not get there in time");
    }

    private static double Distance(EntityDelta a, EntityDelta b) => Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2));
}
