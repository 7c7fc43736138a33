using System.Diagnostics;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

public sealed class ControlTests : IAsyncLifetime
{
    private StandInServer server = null!;

    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The ship is placed once and the same request is sent twice, so the armed refusal is the one
    /// difference between them. It is used up by the first request, and the second goes through.
    /// </summary>
    [Fact]
    public async Task A_refused_request_answers_with_the_reason_and_changes_nothing()
    {
        await using var client = await Joined();
        server.PlaceShip("pilot", 4800, 1200);
        server.RefuseNext(Case.EnterPortal, "min_level");
        await client.Send(new ClientMessage { EnterPortal = new EnterPortal { PortalId = "gate_lumen" } });
        Assert.Equal("min_level", (await client.Next(Kind.EnterPortalResult)).EnterPortalResult.Reason);
        Assert.Equal("tide_reach", server.ShipOf("pilot")!.SectorId);

        await client.Send(new ClientMessage { EnterPortal = new EnterPortal { PortalId = "gate_lumen" } });
        Assert.Equal("", (await client.Next(Kind.EnterPortalResult)).EnterPortalResult.Reason);
    }

    [Fact]
    public async Task A_dropped_request_gets_no_answer_and_a_delayed_one_comes_late()
    {
        await using var client = await Joined();
        // Faults armed for the same kind of request are used up in order: the drop takes entity 1
        // and the delay takes entity 2.
        server.DropNext(Case.CollectIntent);
        server.DelayNext(Case.CollectIntent, TimeSpan.FromMilliseconds(300));
        await client.Send(new ClientMessage { CollectIntent = new CollectIntent { EntityId = 1 } });
        await client.Send(new ClientMessage { CollectIntent = new CollectIntent { EntityId = 2 } });
        var started = Stopwatch.StartNew();

        var answer = (await client.Next(Kind.CollectResult)).CollectResult;
        Assert.Equal(2ul, answer.EntityId);
        // The clock starts after both sends, so it can read a little under 300 ms; the lower bound
        // allows for that.
        Assert.True(started.Elapsed >= TimeSpan.FromMilliseconds(250));
        Assert.False(client.Saw(m => m.CollectResult?.EntityId == 1));
    }

    [Fact]
    public async Task Pushed_messages_and_raw_frames_reach_the_client_in_order()
    {
        await using var client = await Joined();
        server.Push("pilot", new ServerMessage { KillAnnouncement = new KillAnnouncement { KillerName = "Ida", VictimName = "Oskar" } });
        // 0A 00 is field 1 with length 0, which the client reads as an empty snapshot.
        server.PushRaw("pilot", [0x0A, 0x00]);

        Assert.Equal("Ida", (await client.Next(Kind.KillAnnouncement)).KillAnnouncement.KillerName);
        // Accepting any message here proves the order, as a frame in between would be returned
        // instead.
        Assert.Equal(Kind.Snapshot, (await client.Next(_ => true)).PayloadCase);
    }

    [Theory]
    [InlineData(4006, "maintenance")]
    [InlineData(4013, "")]
    public async Task A_connection_can_be_closed_with_any_code(int code, string reason)
    {
        await using var client = await Joined();
        server.CloseConnection("pilot", code, reason);
        Assert.Equal(code, await client.Closed());
        // The client can see the close before the server has taken the player off its list, so
        // this check has to be repeated for a while.
        await StreamTests.Eventually(() => !server.IsOnline("pilot"));
    }

    [Fact]
    public async Task The_next_connection_can_be_closed_before_its_welcome_and_the_one_after_joins()
    {
        // Must be armed before Join, which opens the connection. Join itself still returns a
        // client, and the refusal shows only as the close code.
        server.CloseNextConnection(4008, "sector_full");
        await using var refused = await GameClient.Join(server, "pilot", "pilot");
        Assert.Equal(4008, await refused.Closed());
        Assert.False(refused.Saw(m => m.PayloadCase == Kind.Welcome));

        await using var client = await Joined();
        Assert.True(server.IsOnline("pilot"));
    }

    [Fact]
    public async Task The_socket_upgrade_is_a_route_that_can_be_refused_and_is_recorded()
    {
        server.Http.RefuseNext("/ws", 503, "sector_starting");
        // A refused upgrade never becomes a socket, so Join throws here, unlike with a connection
        // that is closed after opening.
        await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => GameClient.Join(server, "pilot", "pilot"));

        await using var client = await Joined();
        var upgrades = server.Requests.Where(r => r.Path == "/ws").ToList();
        // The refused upgrade is recorded as well, which makes index 1 the successful one.
        Assert.Equal(2, upgrades.Count);
        Assert.Contains("&device=desktop", upgrades[1].Query, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_next_catalogue_answer_can_be_replaced()
    {
        server.AnswerNextCatalogueOffer(new ServerMessage { CatalogueUnchanged = new CatalogueUnchanged { Version = "stale" } });
        await using var client = await GameClient.Join(server, "pilot", "pilot", server.Content.CatalogueVersion);
        // Waiting for either kind of answer lets a wrong one fail at once instead of leaving the
        // test to wait for a message that does not come.
        var answer = await client.Next(m => m.PayloadCase is Kind.Catalogue or Kind.CatalogueUnchanged);
        Assert.Equal("stale", answer.CatalogueUnchanged.Version);
    }

    [Fact]
    public async Task A_hull_set_to_zero_destroys_the_ship_as_a_hit_would_and_the_next_delta_tells_so()
    {
        await using var client = await Joined();
        var self = client.Welcome!.EntityId;
        server.PlaceShip("pilot", 5000, 2600);
        // The change reaches the client only with the delta of the following step. The player's
        // own ship is the source of the Destroyed event but the target of the Hit event.
        server.SetHull("pilot", 0);
        server.Step();
        await client.Until(c => c.Events.Any(e => e.Kind == CombatEventKind.Destroyed && e.SourceEntityId == self));
        Assert.Contains(client.Events, e => e.Kind == CombatEventKind.Hit && e.TargetEntityId == self);
        Assert.True(client.Self.Hull <= 0);
    }

    [Fact]
    public async Task A_demo_whose_time_has_run_out_is_closed_at_the_next_step()
    {
        using var http = GameClient.HttpFor(server);
        (await http.PostAsync("/api/demo/start", null)).EnsureSuccessStatusCode();
        await using var guest = await GameClient.Open(server, await GameClient.Ticket(http));
        var welcome = (await guest.Next(Kind.Welcome)).Welcome;
        Assert.True(welcome.IsDemo);
        Assert.InRange(welcome.DemoSecondsLeft, 1, 30 * 60);

        // The test does not choose the guest's username, so it finds the account by its flag;
        // Single also demands that there is just one demo.
        var name = server.Accounts.All().Single(a => a.IsDemo).Username;
        // The end is put 1 ms into the past by the server's own clock, and the step below is what
        // notices it.
        server.SetUpAccount(name, a => a.DemoEndsAtUnixMs = server.Clock.NowUnixMs - 1);
        server.Step();
        Assert.Equal(4012, await guest.Closed());
    }

    [Fact]
    public async Task A_cut_connection_ends_without_a_close_frame()
    {
        await using var client = await Joined();
        server.CutConnection("pilot");
        // Closed gives 0 when the connection ends without a close frame, which sets a cut apart
        // from the closes with a code above.
        Assert.Equal(0, await client.Closed());
    }

    [Fact]
    public async Task Added_latency_holds_back_every_answer()
    {
        await using var client = await Joined();
        // Set after joining, so that the join is not slowed and only the ping is measured.
        server.Latency = TimeSpan.FromMilliseconds(300);
        var started = Stopwatch.StartNew();
        await client.Send(new ClientMessage { Ping = new Ping { ClientTimeUnixMs = 1 } });
        await client.Next(Kind.Pong);
        Assert.True(started.Elapsed >= TimeSpan.FromMilliseconds(250));
    }

    [Fact]
    public async Task A_backlog_that_the_client_cannot_take_closes_it_with_outbox_overflow()
    {
        await using var client = await Joined();
        // The latency holds messages back on the server, so the pushes below pile up faster than
        // they can leave. Without it the client might keep up and the limit might not be reached.
        server.Latency = TimeSpan.FromSeconds(1);
        var line = new ServerMessage { KillAnnouncement = new KillAnnouncement { KillerName = "Ida", VictimName = "Oskar" } };
        for (var i = 0; i < 10_100; i++)
        {
            server.Push("pilot", line);
        }
        Assert.Equal(4011, await client.Closed());
    }

    [Fact]
    public async Task Received_messages_are_recorded_per_account()
    {
        await using var client = await Joined();
        var move = new ClientMessage { MoveIntent = new MoveIntent { TargetX = 10, TargetY = 20 } };
        await client.Send(move);
        // The client has already acknowledged a delta while joining, yet a count of one is
        // expected: ReceivedFrom leaves acknowledgements out, and the full record checked below
        // still has them.
        await StreamTests.Eventually(() => server.ReceivedFrom("pilot").Count == 1);
        Assert.Equal(move, server.ReceivedFrom("pilot")[0]);
        Assert.Contains(server.Received, r => r.Username == "pilot" && r.Message.PayloadCase == Case.AckSnapshot);
    }

    [Fact]
    public async Task A_crowd_surrounds_the_spawn_and_fights_among_itself()
    {
        await using var crowded = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false, Crowd = 40 });
        await using var client = await GameClient.Join(crowded, "rook", "rook");
        crowded.Step();
        await client.Until(c => c.Deltas.Count > 0);
        var self = client.Welcome!.EntityId;
        var others = client.World.Values.Where(e => e.EntityId != self).ToList();
        Assert.True(others.Count(e => e.Kind is EntityKind.Npc or EntityKind.Ship) >= 40);
        Assert.Contains(others, e => e.Kind == EntityKind.Ship);

        // Runs at most 200 steps and stops early at the first hit on someone other than the
        // player. Waiting for a new delta after each step makes sure its events are in before the
        // condition is checked again. The assertion after the loop is needed because the steps can
        // run out.
        for (var i = 0; i < 200 && !client.Events.Any(e => e.Kind == CombatEventKind.Hit && e.TargetEntityId != self); i++)
        {
            var before = client.Deltas.Count;
            crowded.Step();
            await client.Until(c => c.Deltas.Count > before);
        }
        Assert.Contains(client.Events, e => e.Kind == CombatEventKind.Hit && e.TargetEntityId != self);
    }

    [Fact]
    public async Task In_real_time_the_world_runs_on_its_own_and_scripted_pilots_fly()
    {
        await using var live = await StandInServer.StartAsync();
        await using var client = await GameClient.Join(live, "rook", "rook");
        // Until the client's first acknowledgement is back, every delta is a key frame.
        await client.Until(c => c.Deltas.Any(d => d.BaselineTick != 0));
        // Everything from this index on must keep a baseline, so a later fall back to a key frame
        // fails the test.
        var first = client.Deltas.FindIndex(d => d.BaselineTick != 0);
        // The first delta introduces the entities in view; without the player's own ship they are
        // the ones whose movement is checked.
        var bots = client.Deltas[0].Identities.Where(i => i.EntityId != client.Welcome!.EntityId).Select(i => i.EntityId).ToList();
        var start = bots.ToDictionary(id => id, id => (client.World[id].X, client.World[id].Y));
        // Twenty further deltas give the pilots time to move away from the noted positions.
        await client.Until(c => c.Deltas.Count >= first + 20);

        Assert.All(client.Deltas.Skip(first), d => Assert.NotEqual(0ul, d.BaselineTick));
        Assert.NotEmpty(bots);
        // One moved entity is enough, and TryGetValue passes over those no longer in the client's
        // world.
        Assert.Contains(bots, id => client.World.TryGetValue(id, out var e) && (e.X, e.Y) != start[id]);
    }

    /// <summary>
    /// Welcome and player state arrive on joining, but the first delta needs a step because the
    /// world does not run by itself here. Waiting for that delta means later checks do not mistake
    /// it for a result of their own.
    /// </summary>
    private async Task<GameClient> Joined()
    {
        var client = await GameClient.Join(server, "pilot", "pilot");
        await client.Until(c => c.Welcome is not null && c.Player is not null);
        server.Step();
        await client.Until(c => c.Deltas.Count > 0);
        return client;
    }
}
