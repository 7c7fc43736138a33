/*
 * Pins down the message stream between server and client: the opening messages, how deltas choose
 * their baseline, when identities are sent, and how connections end. Tests move the world with
 * Step and wait on the client for the resulting deltas. Acknowledgements travel the other way, so
 * a test that depends on one waits with Eventually until the server has logged it before stepping
 * again. Where the acknowledged tick matters, AutoAck is turned off and the test sends AckSnapshot
 * itself.
 */
using System.Net.WebSockets;
using Tarnell.V1;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

/// <summary>
/// The tests share no server: xUnit builds the class anew for each one, so ticks, the log of
/// received messages and the clock skew start fresh.
/// </summary>
public sealed class StreamTests : IAsyncLifetime
{
    private StandInServer server = null!;

    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_connection_opens_with_welcome_catalogue_player_state_and_then_a_key_frame()
    {
        await using var client = await GameClient.Join(server, "pilot", "pilot");
        var welcome = (await client.Next(Kind.Welcome)).Welcome;
        var catalogue = (await client.Next(Kind.Catalogue)).Catalogue;
        var state = (await client.Next(Kind.PlayerState)).PlayerState;

        Assert.Equal("tide_reach", welcome.SectorId);
        Assert.True(welcome.IsAdmin);
        Assert.Equal(server.Content.CatalogueVersion, catalogue.Version);
        Assert.Equal("lancer", state.ActiveShipId);

        server.Step();
        var first = (await client.Next(Kind.Delta)).Delta;
        // Baseline 0 marks a key frame, which builds on no earlier tick and must therefore carry
        // the whole view.
        Assert.Equal(0ul, first.BaselineTick);
        var self = Assert.Single(first.Updated, e => e.EntityId == welcome.EntityId);
        Assert.Equal(EntityKind.Ship, self.Kind);
        // The delta names the ship type by its index in the content, whereas the player state
        // above uses the id.
        Assert.Equal(server.Content.ShipIndex("lancer"), self.ShipType);
        Assert.Contains(first.Identities, i => i.EntityId == welcome.EntityId && i.Name == "Pilot" && i.FactionId == "tide");
    }

    [Theory]
    [InlineData(true, Kind.CatalogueUnchanged)]
    [InlineData(false, Kind.Catalogue)]
    public async Task An_offered_catalogue_version_is_confirmed_only_when_current(bool current, Kind expected)
    {
        // "0000" stands for a version the server does not currently have, which must bring the
        // full catalogue.
        var offered = current ? server.Content.CatalogueVersion : "0000";
        await using var client = await GameClient.Join(server, "pilot", "pilot", offered);
        await client.Next(Kind.Welcome);
        // Accepts either answer, so a wrong one fails the comparison below at once and does not
        // leave the test waiting for a message that never comes.
        var answer = await client.Next(m => m.PayloadCase is Kind.Catalogue or Kind.CatalogueUnchanged);
        Assert.Equal(expected, answer.PayloadCase);
    }

    [Fact]
    public async Task Deltas_build_on_the_newest_acknowledged_tick_until_32_deltas_have_followed_it()
    {
        await using var client = await GameClient.Join(server, "pilot", "pilot");
        // Set before the first step, so no delta has been acknowledged when the stream begins.
        client.AutoAck = false;
        server.Step(3);
        await client.Until(c => c.Deltas.Count == 3);
        Assert.All(client.Deltas, d => Assert.Equal(0ul, d.BaselineTick));

        var acked = client.Deltas[^1].Tick;
        await client.Send(new ClientMessage { AckSnapshot = new AckSnapshot { Tick = acked } });
        // Sending does not mean the server has handled it. Stepping too early would give the next
        // deltas baseline 0 and upset the count below.
        await Eventually(() => server.Received.Any(r => r.Message.AckSnapshot?.Tick == acked));

        // One step more than the 32 deltas that may build on the acknowledged tick: 3 + 33 = 36 in
        // all.
        server.Step(33);
        await client.Until(c => c.Deltas.Count == 36);
        var after = client.Deltas.Skip(3).ToList();
        Assert.All(after.Take(32), d => Assert.Equal(acked, d.BaselineTick));
        // Index 32 is the 33rd delta after the acknowledgement; with no newer one to build on, the
        // server falls back to a key frame.
        Assert.Equal(0ul, after[32].BaselineTick);
    }

    [Fact]
    public async Task A_delta_lists_only_what_changed_since_its_baseline()
    {
        await using var client = await GameClient.Join(server, "pilot", "pilot");
        server.Step();
        await client.Until(c => c.Deltas.Count == 1);
        var first = client.Deltas[0];
        // The client acknowledges by itself here, but the second delta uses the first as its
        // baseline only if that has reached the server before the step.
        await Eventually(() => server.Received.Any(r => r.Message.AckSnapshot?.Tick == first.Tick));
        var ship = server.ShipOf("pilot")!;
        // Placed 40 units from the ship so that it falls within the view.
        var drop = server.SpawnDrop("tide_reach", EntityKind.Money, "", 50, ship.X + 40, ship.Y);

        server.Step();
        await client.Until(c => c.Deltas.Count == 2);
        var second = client.Deltas[1];
        Assert.Equal(first.Tick, second.BaselineTick);
        var added = Assert.Single(second.Updated, e => e.EntityId == drop);
        Assert.Equal(EntityKind.Money, added.Kind);
        Assert.Equal(50, added.Amount);
        // The ship has not moved since the baseline, so it must be left out even though it is
        // still in view.
        Assert.DoesNotContain(second.Updated, e => e.EntityId == ship.EntityId);
    }

    [Fact]
    public async Task A_ticket_opens_one_connection_only()
    {
        using var http = GameClient.HttpFor(server);
        await http.PostAsync("/api/login", new StringContent("""{"username":"rook","password":"rook"}"""));
        // Fetched through the same HttpClient that logged in, since the ticket belongs to that
        // session.
        var ticket = await GameClient.Ticket(http);
        await using var first = await Connect(ticket);
        // The welcome proves that the first connection has used the ticket before the second one
        // tries it.
        await first.Next(Kind.Welcome);

        await using var second = await Connect(ticket);
        Assert.Equal(4002, await second.Closed());
    }

    [Fact]
    public async Task A_reconnect_returns_to_the_same_ship()
    {
        // Declared outside the block because the first client has to be disposed, and so
        // disconnected, before the second joins.
        ulong id;
        await using (var client = await GameClient.Join(server, "pilot", "pilot"))
        {
            id = (await client.Next(Kind.Welcome)).Welcome.EntityId;
        }
        // The server notices a closed socket a little later; joining before that would test two
        // overlapping connections and not a reconnect.
        await Eventually(() => !server.IsOnline("pilot"));

        await using var again = await GameClient.Join(server, "pilot", "pilot");
        Assert.Equal(id, (await again.Next(Kind.Welcome)).Welcome.EntityId);
        server.Step();
        // What the earlier connection acknowledged does not count for the new one, which starts
        // from a key frame.
        Assert.Equal(0ul, (await again.Next(Kind.Delta)).Delta.BaselineTick);
    }

    [Fact]
    public async Task Two_pilots_see_each_other_with_their_identities()
    {
        await using var pilot = await GameClient.Join(server, "pilot", "pilot");
        await using var rook = await GameClient.Join(server, "rook", "rook");
        var rookShip = (await rook.Next(Kind.Welcome)).Welcome.EntityId;
        await pilot.Next(Kind.Welcome);

        // Both have joined by now, so this single step must show the pilot the rook's ship and
        // identity together.
        server.Step();
        var seen = (await pilot.Next(Kind.Delta)).Delta;
        Assert.Contains(seen.Updated, e => e.EntityId == rookShip && e.Kind == EntityKind.Ship);
        Assert.Contains(seen.Identities, i => i.EntityId == rookShip && i.Name == "Rook" && i.FactionId == "lumen");
    }

    [Fact]
    public async Task An_identity_goes_out_again_until_a_delta_that_carried_it_is_acknowledged()
    {
        await using var client = await GameClient.Join(server, "pilot", "pilot");
        client.AutoAck = false;
        var self = (await client.Next(Kind.Welcome)).Welcome.EntityId;
        server.Step(2);
        await client.Until(c => c.Deltas.Count == 2);
        // Both deltas carry the identity, as neither has been acknowledged.
        Assert.All(client.Deltas, d => Assert.Contains(d.Identities, i => i.EntityId == self));

        var acked = client.Deltas[^1].Tick;
        await client.Send(new ClientMessage { AckSnapshot = new AckSnapshot { Tick = acked } });
        await Eventually(() => server.Received.Any(r => r.Message.AckSnapshot?.Tick == acked));
        server.Step();
        await client.Until(c => c.Deltas.Count == 3);
        Assert.DoesNotContain(client.Deltas[2].Identities, i => i.EntityId == self);
    }

    /// <summary>
    /// Tries the order deliver, leave, late acknowledgement. Acknowledging the delta that brought
    /// the identity must not make the server treat the name as known once a later delta has taken
    /// the ship away.
    /// </summary>
    [Fact]
    public async Task A_late_acknowledgement_does_not_count_an_identity_as_known_after_its_ship_left_the_view()
    {
        await using var pilot = await GameClient.Join(server, "pilot", "pilot");
        await using var rook = await GameClient.Join(server, "rook", "rook");
        // Only the pilot's acknowledgements are held back; the rook goes on sending its own.
        pilot.AutoAck = false;
        var rookShip = (await rook.Next(Kind.Welcome)).Welcome.EntityId;
        server.PlaceShip("pilot", 1000, 3000);
        // With the pilot at (1000, 3000), near is 100 units away and in view, while far is 4500
        // units away and out of it.
        var near = (X: 1100.0, Y: 3000.0);
        var far = (X: 5500.0, Y: 3000.0);

        // Each call is one tick: it moves the rook, steps once and returns the delta that the
        // pilot received for it.
        async Task<DeltaSnapshot> StepWithRookAt((double X, double Y) at)
        {
            server.PlaceShip("rook", at.X, at.Y);
            var before = pilot.Deltas.Count;
            server.Step();
            await pilot.Until(c => c.Deltas.Count > before);
            return pilot.Deltas[^1];
        }

        async Task Ack(DeltaSnapshot delta)
        {
            await pilot.Send(new ClientMessage { AckSnapshot = new AckSnapshot { Tick = delta.Tick } });
            // The username is checked because the rook may acknowledge the same tick on its own.
            await Eventually(() => server.Received.Any(r => r.Username == "pilot" && r.Message.AckSnapshot?.Tick == delta.Tick));
        }

        await Ack(await StepWithRookAt(near));
        Assert.Contains(rookShip, (await StepWithRookAt(far)).Left);
        // The identity is needed again although the first near delta was acknowledged, because the
        // ship has left the view since.
        var back = await StepWithRookAt(near);
        Assert.Contains(back.Identities, i => i.EntityId == rookShip);
        Assert.Contains(rookShip, (await StepWithRookAt(far)).Left);

        // The client applied the delta in which the ship left after the one that brought its identity, so it no
        // longer holds the name when the ship comes back.
        await Ack(back);
        var again = await StepWithRookAt(near);
        Assert.Contains(again.Identities, i => i.EntityId == rookShip);
    }

    [Fact]
    public async Task Deltas_stay_true_long_after_the_stream_began_to_reuse_its_old_views()
    {
        // Views older than the history are filled again by later ticks; a stale entry left in one would make a
        // later delta leave out a change. The rook is moved, taken out of view and brought back for well over
        // twice the history, and the world rebuilt from the deltas must show it where it was put each time.
        await using var pilot = await GameClient.Join(server, "pilot", "pilot");
        await using var rook = await GameClient.Join(server, "rook", "rook");
        var rookShip = (await rook.Next(Kind.Welcome)).Welcome.EntityId;
        server.PlaceShip("pilot", 1000, 3000);
        // One rebuilt world per tick, since a delta may build on an older acknowledged tick and
        // not just on the one before it.
        var rebuilt = new Dictionary<ulong, Dictionary<ulong, (double X, double Y)>>();
        // 160 ticks, five times the 32 deltas of history.
        for (var i = 0; i < 5 * 32; i++)
        {
            // Out of view on one tick in seven: 3, 10, 17 and so on.
            var inView = i % 7 != 3;
            // The cycles of 5 and 3 vary the two coordinates separately. Tick 8, for example,
            // gives X = 1100 + 3 * 40 = 1220 and Y = 3000 - 2 * 30 = 2940.
            var at = inView ? (X: 1100.0 + (i % 5 * 40), Y: 3000.0 - (i % 3 * 30)) : (X: 5500.0, Y: 3000.0);
            server.PlaceShip("rook", at.X, at.Y);
            var before = pilot.Deltas.Count;
            server.Step();
            await pilot.Until(c => c.Deltas.Count > before);
            var delta = pilot.Deltas[^1];
            // The baseline's map is copied, because later deltas may build on the same tick and
            // need it unchanged. A key frame starts empty.
            var map = delta.BaselineTick == 0 ? [] : new Dictionary<ulong, (double X, double Y)>(rebuilt[delta.BaselineTick]);
            foreach (var e in delta.Updated)
            {
                var was = map.GetValueOrDefault(e.EntityId);
                // A coordinate missing from the delta is unchanged since the baseline, so the old
                // value is kept. An entity that is new to the map starts from (0, 0).
                map[e.EntityId] = (e.HasX ? e.X : was.X, e.HasY ? e.Y : was.Y);
            }
            foreach (var id in delta.Left)
            {
                map.Remove(id);
            }
            rebuilt[delta.Tick] = map;

            if (inView)
            {
                Assert.True(map.TryGetValue(rookShip, out var seen), $"tick {delta.Tick}: the rook is missing");
                // The third argument is a tolerance of half a unit.
                Assert.Equal(at.X, seen.X, 0.5);
                Assert.Equal(at.Y, seen.Y, 0.5);
            }
            else
            {
                Assert.False(map.ContainsKey(rookShip), $"tick {delta.Tick}: the rook is still in view");
            }
        }
    }

    /// <summary>
    /// The empty binary frame is a case of its own: protobuf reads zero bytes as a valid message
    /// with no payload set, yet the connection must still be closed. The last row sends a text
    /// frame where the protocol uses binary ones.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF }, WebSocketMessageType.Binary)]
    [InlineData(new byte[0], WebSocketMessageType.Binary)]
    [InlineData(new byte[] { 0x68, 0x69 }, WebSocketMessageType.Text)]
    public async Task Garbage_closes_the_connection_that_sent_it_and_no_other(byte[] garbage, WebSocketMessageType type)
    {
        await using var sender = await GameClient.Join(server, "pilot", "pilot");
        await using var bystander = await GameClient.Join(server, "rook", "rook");
        // Both welcomes are awaited first, so that both connections are fully open when the bad
        // frame goes out.
        await sender.Next(Kind.Welcome);
        await bystander.Next(Kind.Welcome);

        await sender.SendRaw(garbage, type);
        // 1007 is the WebSocket close status for invalid payload data.
        Assert.Equal(1007, await sender.Closed());

        server.Step();
        await bystander.Next(Kind.Delta);
        Assert.True(server.IsOnline("rook"));
    }

    [Fact]
    public async Task A_ping_is_answered_with_the_server_clock_skewed_as_asked()
    {
        // Ten minutes are 600,000 ms, far more than any delay in the test, so a server clock
        // without the skew could not pass.
        server.Clock.Skew = TimeSpan.FromMinutes(10);
        await using var client = await GameClient.Join(server, "pilot", "pilot");
        var sent = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await client.Send(new ClientMessage { Ping = new Ping { ClientTimeUnixMs = 1234 } });
        var pong = (await client.Next(Kind.Pong)).Pong;

        Assert.Equal(1234, pong.ClientTimeUnixMs);
        // The sending time was noted before the ping left, so the difference includes the way
        // there. The range runs from 599,000 to 605,000 ms, with more room above for a slow run.
        Assert.InRange(pong.ServerTimeUnixMs - sent, 600_000 - 1000, 600_000 + 5000);
    }

    /// <summary>
    /// Skips the login that Join goes through, which lets a test present the same ticket twice.
    /// </summary>
    private Task<GameClient> Connect(string ticket) => GameClient.Open(server, ticket);

    /// <summary>
    /// Polls every 10 ms for server-side facts that no client message announces. A condition that
    /// already holds returns at once, and one that stays false past GameClient.Patience fails the
    /// test.
    /// </summary>
    internal static async Task Eventually(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + GameClient.Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not met in time");
            await Task.Delay(10);
        }
    }
}
