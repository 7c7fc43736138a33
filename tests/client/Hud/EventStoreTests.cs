/*
 * Feeds the event store server messages through an offline game, with no server running, and reads
 * back its public state. The store is fetched for the game's session before anything is received,
 * so it sees each message in turn. One test follows the clock offset over four pongs, one the loot
 * sums beside the finished anomaly's result, and one the list of running world events across a
 * sector entry.
 */
using Halvorn.Client.Hud;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The event store's clock, loot lines and world events.</summary>
public sealed class EventStoreTests
{
    [Fact]
    public void TheClockTakesOnlySamplesNearTheLooseningBest()
    {
        using var game = new OfflineGame();
        var store = EventStore.For(game.Session);
        long Offset() => store.ServerNowMs - game.NowMs;

        game.Pong(game.NowMs + 1000, rttMs: 100);
        // The offset is 1000 less half the round trip plus the whole of it: 1050.
        Assert.Equal(1000 - 50 + 100, Offset());
        game.Pong(game.NowMs + 9000, rttMs: 106);
        Assert.Equal(1050, Offset());
        // The same round trip of 106 was refused just before; each refusal loosens the limit a
        // little, so now it passes.
        game.Pong(game.NowMs + 2000, rttMs: 106);
        Assert.Equal(2000 - 53 + 106, Offset());
        // A round trip of 1 beats the best so far, so only the server time of 0 can be what rules
        // this sample out.
        game.Pong(0, rttMs: 1);
        Assert.Equal(2053, Offset());
    }

    [Fact]
    public void LootAddsUpByCodeAndItemAndAnAnomalyResultKeepsACopy()
    {
        using var game = new OfflineGame();
        var store = EventStore.For(game.Session);
        LogEntry Entry(string code, long amount, string item = "") => new() { Code = code, Amount = amount, ItemId = item };

        game.Receive(new ServerMessage { Log = new LogBatch { Entries = { Entry("money_collected", 50), Entry("money_collected", 25), Entry("resource_collected", 0, "ore"), Entry("anomaly_timeout", 90) } } });
        game.Receive(new ServerMessage { Log = new LogBatch { Entries = { Entry("money_collected", 5) } } });

        Assert.Equal(80, Assert.Single(store.Loot).Amount);
        // The result holds 50 + 25 = 75, while the running line goes on to 80.
        Assert.Equal((false, 90L, 75L), (store.LastResult!.Success, store.LastResult.DurationSeconds, Assert.Single(store.LastResult.Loot).Amount));
    }

    [Fact]
    public void AnEndedEventStaysEndedUntilTheNextSectorEntry()
    {
        using var game = new OfflineGame();
        var store = EventStore.For(game.Session);
        game.Welcome("tide_reach");
        var started = new List<string>();
        store.EventStarted += e => started.Add(e.InstanceKey);
        WorldEventState State(string key, bool active, long at = 0) => new() { SectorId = "tide_reach", InstanceKey = key, Active = active, StartsAtUnixMs = at };

        game.Receive(new ServerMessage { WorldEventState = State("b0", true, 5) });
        game.Receive(new ServerMessage { WorldEventState = State("a1", true, 5) });
        game.Receive(new ServerMessage { WorldEventState = State("B", true, 5) });
        // Equal start times fall back to ordinal key order, capitals first.
        Assert.Equal(["B", "a1", "b0"], store.Events.Select(e => e.InstanceKey));
        game.Receive(new ServerMessage { WorldEventState = State("a1", false) });
        game.Receive(new ServerMessage { WorldEventState = State("a1", true) });
        Assert.Equal(2, store.Events.Count);
        game.Welcome("tide_reach");
        game.Receive(new ServerMessage { WorldEventState = State("a1", true) });

        Assert.Equal(["b0", "a1", "B", "a1"], started);
    }
}
