/*
 * Drives a StationStore through an OfflineGame, which feeds it pongs, player states, catalogues
 * and server messages and moves the time by hand. A test sends a ShopAction or pushes a message,
 * then reads the store's notice, its flags or its market. The store keeps state between messages
 * (the request under way, the clock samples, the jobs announced so far), so the order of the steps
 * within a test is part of what it checks.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Economy;

/// <summary>The station's one request, its notice, its market, its clock and the refinery's announcements.</summary>
public sealed class StationStoreTests
{
    /// <summary>
    /// Builds the server's answer to a shop action. It carries the kind but no job or recipe, so
    /// whatever else a notice names has to come from the store's own knowledge.
    /// </summary>
    private static ServerMessage Result(ShopActionKind kind, string reason, long units = 0, long proceeds = 0) =>
        new() { ShopResult = new ShopResult { Kind = kind, Reason = reason, Units = units, Proceeds = proceeds } };

    /// <summary>
    /// The output count of 25 and the name key come back in the texts of the collect and ready
    /// notices.
    /// </summary>
    private static Catalogue Recipes() => new()
    {
        Recipes =
        {
            new RecipeInfo { Id = "rocket_batch", NameKey = "rocketBatch", OutputKind = "ammo", OutputId = "rocket_light", OutputCount = 25 },
        },
    };

    [Fact]
    public void TheClockFollowsTheFastestOfTheLastEightSamples()
    {
        using var game = new OfflineGame();
        var store = new StationStore(game.Session);
        var changes = 0;
        store.Changed += () => changes++;

        // A pong with a server time of 0 is no sample: the clock stays unsynced, and its 10 ms,
        // the shortest trip so far, do not win later.
        game.Pong(0, 10);
        Assert.False(store.ClockSynced);
        game.Pong(game.NowMs + 5000, rttMs: 40);
        game.Pong(game.NowMs + 9000, rttMs: 40);
        Assert.Equal(1, changes);
        // Half the round trip is added to the server's time: 5000 + 40 / 2 = 5020. The later
        // sample with the same 40 ms does not replace the older one.
        Assert.Equal(5020, store.ServerNowMs() - game.NowMs);
        // Seven slower samples make nine in all, one more than the store keeps, so the one behind
        // 5020 drops out.
        for (var i = 0; i < 7; i++)
        {
            game.Pong(game.NowMs + 1000, rttMs: 100);
        }

        // The first fast sample has left the eight; the second is the oldest of the equal fastest ones.
        Assert.Equal(9020, store.ServerNowMs() - game.NowMs);
        // The client time lies 500 ms ahead, which makes the round trip negative. It counts as
        // zero, so the sample is the fastest and its offset is exactly -2000; half of -500 would
        // have given -2250.
        game.Receive(new ServerMessage { Pong = new Pong { ClientTimeUnixMs = game.NowMs + 500, ServerTimeUnixMs = game.NowMs - 2000 } });
        Assert.Equal(-2000, store.ServerNowMs() - game.NowMs);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void ARequestEndsByItsAnswerSilentlyByALaterStateOrWithAWarningAfterSixSeconds()
    {
        using var game = new OfflineGame();
        var store = new StationStore(game.Session);

        Assert.True(store.Send(new ShopAction { Kind = ShopActionKind.Sell }));
        // One request at a time: the second is refused while the sale is open, and an answer of
        // another kind does not close the sale.
        Assert.False(store.Send(new ShopAction { Kind = ShopActionKind.RepairHull }));
        game.Receive(Result(ShopActionKind.RepairHull, "ok"));
        Assert.True(store.Busy);
        game.Receive(Result(ShopActionKind.Sell, "ok", 12, 1500));
        Assert.Equal((StationTone.Success, I18n.T("shopResult.sold", ("units", "12"), ("proceeds", "1,500")), false),
            (store.NoticeTone, store.NoticeText, store.NoticeForRefinery));

        // A player state that arrives a second later ends the request without a notice. The late
        // answer then adds none, and the text of the first sale is gone as well.
        store.Send(new ShopAction { Kind = ShopActionKind.Sell });
        game.Advance(1.0);
        game.Player(new PlayerState());
        Assert.False(store.Busy);
        game.Receive(Result(ShopActionKind.Sell, "ok", 3, 30));
        Assert.Equal(string.Empty, store.NoticeText);

        store.Send(new ShopAction { Kind = ShopActionKind.StartRefine, RecipeId = "rocket_batch" });
        // After six seconds without an answer Tick gives up and leaves a warning, marked for the
        // refinery because the request was a refining one. Six seconds later the next Tick clears
        // the text.
        game.Advance(6.0);
        store.Tick();
        Assert.Equal((StationTone.Warning, I18n.T("ui.station.noAnswer"), true), (store.NoticeTone, store.NoticeText, store.NoticeForRefinery));
        game.Advance(6.0);
        store.Tick();
        Assert.Equal(string.Empty, store.NoticeText);
    }

    /// <summary>
    /// The text depends on more than the reason: not_at_station has one key for a sale and another
    /// for a repair, and insufficient_funds turns into the premium text because the request named
    /// that currency. An unknown reason falls back to the general error.
    /// </summary>
    public static TheoryData<ShopActionKind, string, StationTone, string> Refusals => new()
    {
        { ShopActionKind.CollectRefine, "refine_not_ready", StationTone.Info, "ui.station.reason.almostReady" },
        { ShopActionKind.Sell, "not_at_station", StationTone.Danger, "shopResult.not_at_station" },
        { ShopActionKind.RepairHull, "not_at_station", StationTone.Danger, "ui.station.reason.notAtStation" },
        { ShopActionKind.RepairEnergy, "repair_energy_free", StationTone.Info, "shopResult.ok" },
        { ShopActionKind.Refine, "missing_inputs", StationTone.Warning, "shopResult.missing_inputs" },
        { ShopActionKind.FinishRefine, "insufficient_funds", StationTone.Danger, "shopResult.insufficient_premium" },
        { ShopActionKind.RepairShield, "weird", StationTone.Danger, "apiError.UNKNOWN_ERROR" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalShowsItsToneAndTextWhereTheRequestCameFrom(ShopActionKind kind, string reason, StationTone tone, string key)
    {
        using var game = new OfflineGame();
        var store = new StationStore(game.Session);
        store.Send(new ShopAction { Kind = kind, Currency = "premium" });

        game.Receive(Result(kind, reason));

        // The expected place comes from IsRefinery itself, so this checks that the notice follows
        // that rule, not which kinds belong to it.
        Assert.Equal((tone, I18n.T(key), StationStore.IsRefinery(kind)), (store.NoticeTone, store.NoticeText, store.NoticeForRefinery));
    }

    [Fact]
    public void AFullQueueIsRememberedUntilAJobLeaves()
    {
        using var game = new OfflineGame();
        var store = new StationStore(game.Session);
        var three = new PlayerState { RefineJobs = { new RefineJobInfo { Id = 1 }, new RefineJobInfo { Id = 2 }, new RefineJobInfo { Id = 3 } } };
        game.Player(three);

        // The refusal sets the flag although no request was sent here. A player state with two
        // jobs instead of three clears it.
        game.Receive(Result(ShopActionKind.StartRefine, "too_many_refine_jobs"));
        Assert.True(store.QueueFull);
        Assert.Equal(I18n.T("shopResult.too_many_refine_jobs"), store.NoticeText);
        game.Player(new PlayerState { RefineJobs = { new RefineJobInfo { Id = 1 }, new RefineJobInfo { Id = 2 } } });
        Assert.False(store.QueueFull);
    }

    [Fact]
    public void AReadyJobIsAnnouncedOnceWhileItStaysInTheList()
    {
        using var game = new OfflineGame();
        var store = new StationStore(game.Session);
        game.Catalogue(Recipes());
        var ready = new PlayerState { RefineJobs = { new RefineJobInfo { Id = 9, RecipeId = "rocket_batch", ReadyAtUnixMs = game.NowMs - 1 } } };
        game.Player(ready);
        // The job counts as ready already, but nothing is announced before a pong has synced the
        // clock.
        Assert.True(store.IsReady(ready.RefineJobs[0]));
        Assert.Empty(game.Notices);

        game.Pong(game.NowMs, rttMs: 20);
        game.Pong(game.NowMs, rttMs: 20);
        game.Player(ready.Clone());
        // The empty list makes the store forget the job, so its return is announced again. That
        // gives two notices: one for the first stay, whatever the repeated pongs and states, and
        // one for the second.
        game.Player(new PlayerState());
        game.Player(ready.Clone());

        var notice = (I18n.T("stationServices.refineReadyNotice", ("name", I18n.Def("recipes", "rocketBatch"))), false);
        Assert.Equal([notice, notice], game.Notices);
    }

    [Fact]
    public void TheMarketOfAnotherSectorIsIgnoredAndALaterDuplicateWins()
    {
        using var game = new OfflineGame();
        var store = new StationStore(game.Session);
        game.Welcome("tide_reach");
        var market = new StationMarketState
        {
            SectorId = "tide_reach",
            Entries =
            {
                new StationMarketEntry { StationId = "haven", ResourceId = "ore", PricePerUnit = 8 },
                new StationMarketEntry { StationId = "dock", ResourceId = "ore", PricePerUnit = 7 },
                new StationMarketEntry { StationId = "haven", ResourceId = "ore", PricePerUnit = 6 },
            },
        };

        game.Receive(new ServerMessage { StationMarketState = new StationMarketState { SectorId = "ember_deep", Entries = { market.Entries[0] } } });
        Assert.False(store.HasMarket);
        game.Receive(new ServerMessage { StationMarketState = market });

        // The stations keep the order of their first entry, haven before dock. The second price
        // for ore at haven replaces 8 with 6 and adds no further entry.
        Assert.Equal(["haven", "dock"], store.MarketStations);
        Assert.Equal(6, store.Entry("haven", "ore")!.PricePerUnit);
        Assert.Single(store.EntriesOf("haven"));
    }

    [Fact]
    public void ACollectAnswerNamesTheRecipeOfTheJobItCollected()
    {
        using var game = new OfflineGame();
        var store = new StationStore(game.Session);
        game.Catalogue(Recipes());
        game.Player(new PlayerState { RefineJobs = { new RefineJobInfo { Id = 5, RecipeId = "rocket_batch" } } });
        store.Send(new ShopAction { Kind = ShopActionKind.CollectRefine, RefineJobId = 5 });

        // An empty reason means success. The recipe is found through the job id of the request
        // sent before, looked up among the player's jobs.
        game.Receive(Result(ShopActionKind.CollectRefine, ""));

        Assert.Equal(I18n.T("log.refined", ("count", 25), ("name", I18n.Def("recipes", "rocketBatch"))), store.NoticeText);
        // With no request open there is no job to look up, so the same answer yields the plain
        // text.
        game.Receive(Result(ShopActionKind.CollectRefine, ""));
        Assert.Equal(I18n.T("shopResult.ok"), store.NoticeText);
    }
}
