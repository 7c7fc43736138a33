/*
 * Shop and station requests run here through a whole game session against the test server, so each
 * test covers the request, the answer and the player state that follows. Most tests start a game,
 * bring it into play, send through ShopDesk or StationStore, and wait with Until for a condition
 * before asserting. Answers and state updates can arrive separately, so waits often name both. The
 * expected sums rest on the starting player: 1000 money, 120 gems and 10 light rockets.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Hud;
using Halvorn.Client.Tests.Session;
using Tarnell.V1;
using Outgoing = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Economy;

/// <summary>The shop desk and the station store against the stand-in: answered, refused, late and lost requests.</summary>
public sealed class ShopAgainstServerTests
{
    /// <summary>
    /// Counts the requests that reached the server, not the taps or Send calls, so a request
    /// refused on the client does not show up here.
    /// </summary>
    private static int Sent(TestGame game, ShopActionKind kind) =>
        game.Server.ReceivedFrom(game.Username).Count(m => m.PayloadCase == Outgoing.ShopAction && m.ShopAction.Kind == kind);

    /// <summary>
    /// The expected price is computed on the client from the catalogue with the same Quote the shop
    /// uses, then compared with what the server really took: 1000 - 140 leaves 860 money.
    /// </summary>
    [Fact]
    public void APurchaseCostsItsDiscountedPriceAndYieldsTheGoods()
    {
        using var game = TestGame.Start();
        game.Playing();
        var desk = ShopDesk.For(game.Session);
        var answers = new List<string>();
        // The text is made inside the handler, because the ticket with the item's name is handed
        // over only there.
        desk.Answered += (ticket, result) => answers.Add(PriceRules.Describe(ticket, result));
        var rockets = game.Session.Catalogue!.Ammo.First(a => a.Id == "rocket_light");
        var quote = Quote.Of(PriceRules.Of(rockets)[0].Amount, rockets.Discount, desk.ServerNowUnixSeconds).Times(10);
        var action = new ShopAction { Kind = ShopActionKind.BuyAmmo, ItemId = "rocket_light", Count = 10 };
        // Writes the chosen price's currency into the action, which the request needs besides the
        // item and count.
        PriceRules.Choose(action, PriceRules.Of(rockets)[0]);

        Assert.True(desk.Send(action, "shop", "Light rockets", Currency.Money, 0));
        // Waits for the answer and for the stock, 10 at the start plus 10 bought, since either may
        // be seen first.
        game.Until(() => answers.Count == 1 && game.Session.AmmoCount("rocket_light") == 20, "the rockets");

        Assert.Equal(140, quote.Now);
        Assert.Equal(1000 - 140, game.Session.Player!.Money);
        Assert.Equal(I18n.T("ui.shop.done.bought", ("name", "Light rockets"), ("price", "140")), answers[0]);
    }

    /// <summary>
    /// A refusal comes through the same Answered event as a success and differs only in its reason,
    /// so the handler keeps the whole result for the test to inspect.
    /// </summary>
    [Fact]
    public void ARefusalNamesTheRefusedKindAndChangesNothing()
    {
        using var game = TestGame.Start();
        game.Playing();
        var desk = ShopDesk.For(game.Session);
        ShopResult? answer = null;
        desk.Answered += (_, result) => answer = result;
        game.Server.RefuseNext(ShopActionKind.BuyModule, "insufficient_funds");

        desk.Send(new ShopAction { Kind = ShopActionKind.BuyModule, ModuleId = "laser_coil_1", Currency = "money" }, "shop", "Coil", Currency.Money, 0);
        game.Until(() => answer is not null, "the refusal");

        Assert.Equal((ShopActionKind.BuyModule, "insufficient_funds"), (answer!.Kind, answer.Reason));
        Assert.Equal(1000, game.Session.Player!.Money);
        Assert.DoesNotContain(game.Session.Player.OwnedModules, m => m.ModuleId == "laser_coil_1");
    }

    /// <summary>
    /// The device clock is set to a fixed date of its own before play begins. A clock that fell
    /// back on device time would then miss the server's time by far more than the slack.
    /// </summary>
    [Fact]
    public void TheServerClocksFollowTheServerWhateverTheDeviceClockSays()
    {
        using var game = TestGame.Start();
        game.Host.Now = new DateTimeOffset(2031, 3, 9, 8, 0, 0, TimeSpan.Zero);
        // The three clocks are created before play starts, so they are listening when the first
        // pong arrives.
        var desk = ShopDesk.For(game.Session);
        var station = new StationStore(game.Session);
        var events = EventStore.For(game.Session);
        game.Playing();
        game.Until(() => station.ClockSynced, "a pong");
        game.For(TimeSpan.FromMilliseconds(1500));

        const long slackMs = 2000;
        var server = game.Server.Clock.NowUnixMs;
        // The desk counts whole seconds, so up to 999 ms are lost in the conversion. The two
        // second slack covers that as well as the travel time.
        Assert.InRange(desk.ServerNowUnixSeconds * 1000, server - slackMs, server + slackMs);
        Assert.InRange(station.ServerNowMs(), server - slackMs, server + slackMs);
        Assert.InRange(events.ServerNowMs, server - slackMs, server + slackMs);
        Assert.InRange(game.Session.PingMs, 0, (int)slackMs);
    }

    [Fact]
    public void A_server_clock_set_by_the_test_through_its_pongs_is_the_one_every_clock_follows()
    {
        using var game = TestGame.Start();
        // With automatic answers off, the pong pushed below is the only source of server time. A
        // regular answer would overwrite the five hour offset with the server's own clock.
        game.Server.AnswersPings = false;
        var desk = ShopDesk.For(game.Session);
        var station = new StationStore(game.Session);
        var events = EventStore.For(game.Session);
        game.Playing();
        game.Until(() => game.Server.Received.Any(r => r.Message.Ping is not null), "a ping");

        // Five hours are 18,000,000 ms, far beyond anything that delay or rounding could produce,
        // so the offset can only come from the pushed pong.
        const long aheadMs = 5 * 3_600_000;
        var now = game.Host.Now.ToUnixTimeMilliseconds();
        game.Server.Push(game.Username, new ServerMessage { Pong = new Pong { ClientTimeUnixMs = now, ServerTimeUnixMs = now + aheadMs } });
        // Half the offset is enough to tell that the pong was applied; the exact value is checked
        // after more pings have gone out.
        game.Until(() => station.ClockSynced && events.ServerNowMs - game.Host.Now.ToUnixTimeMilliseconds() > aheadMs / 2, "the pong");

        // Pings go on meanwhile; none of them is answered with the server's own time.
        game.For(TimeSpan.FromSeconds(1.5));

        const long slackMs = 1000;
        var local = game.Host.Now.ToUnixTimeMilliseconds();
        // Differences from the local clock are compared rather than absolute times, because the
        // host's clock has moved on since the pong. The slack of one second is needed for the
        // desk's whole seconds.
        Assert.InRange(desk.ServerNowUnixSeconds * 1000 - local, aheadMs - slackMs, aheadMs + slackMs);
        Assert.InRange(station.ServerNowMs() - local, aheadMs - slackMs, aheadMs + slackMs);
        Assert.InRange(events.ServerNowMs - local, aheadMs - slackMs, aheadMs + slackMs);
    }

    /// <summary>
    /// The desk gives up after six seconds but the server answers after seven, so the purchase
    /// still happens. The player gets the rocket through the state update, while the desk has
    /// already reported a missing answer.
    /// </summary>
    [Fact]
    public void ALostAnswerEndsAfterSixSecondsAndALateOneIsIgnored()
    {
        using var game = TestGame.Start();
        game.Playing();
        var desk = ShopDesk.For(game.Session);
        var ends = new List<ShopResult?>();
        desk.Answered += (_, result) => ends.Add(result);

        game.Server.DelayNext(ShopActionKind.BuyAmmo, TimeSpan.FromSeconds(7));
        desk.Send(new ShopAction { Kind = ShopActionKind.BuyAmmo, ItemId = "rocket_light", Count = 1 }, "shop", "", Currency.Money, 0);
        // The limit of eight seconds leaves room for the six second deadline to pass before the
        // wait itself fails.
        game.Until(() => !desk.Busy, "the deadline", TimeSpan.FromSeconds(8));
        // 10 rockets at the start plus the one bought gives 11, which shows that the server
        // carried out the request although the desk had stopped waiting.
        game.Until(() => game.Session.AmmoCount("rocket_light") == 11, "the late purchase");
        // Gives the late answer time to arrive, so that a second Answered call would be caught by
        // the check below.
        game.For(TimeSpan.FromMilliseconds(300));

        // A single null means that the deadline was reported once and the late result was not
        // reported at all.
        Assert.Equal([null], ends);
        Assert.Equal(I18n.T("ui.shop.noAnswer"), PriceRules.Describe(null, null));
    }

    [Fact]
    public void NoSequenceOfTapsPaysForAServiceTwice()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => PriceRules.MarkerPack(game.Session.Player) is not null, "the marker pack quote");
        var desk = ShopDesk.For(game.Session);
        var choices = new PriceUi.Choices();
        var arming = new PriceUi.Arming(() => game.Host.Time.UnscaledTime);
        var offer = PriceRules.MarkerPack(game.Session.Player)!;
        // The last argument lets a tap through only while the desk is idle. The offer is read once
        // and kept, so the later taps still work with the quote from before the purchase.
        void Tap() => PriceUi.ServiceTap(offer, choices, arming, "markers", () => { },
            price => desk.Send(new ShopAction { Kind = ShopActionKind.BuyMapMarkerPack, Currency = PriceRules.Token(price.Currency) }, "map.markers", "", price.Currency, 0),
            () => !desk.Busy);

        PriceUi.ServiceChoose(choices, arming, "markers", Currency.Premium, () => { });
        // The first tap arms the button and the second pays. The third and fourth come while the
        // request is outstanding, where they could otherwise arm and pay again.
        Tap();
        Assert.Equal(I18n.T("ui.prices.confirmFor", ("price", PriceRules.Amount(40, Currency.Premium))),
            PriceUi.ServiceBuy(offer, game.Session.Player, choices, arming, "markers", "Buy", true).ButtonText);
        Tap();
        Tap();
        Tap();
        game.Until(() => !desk.Busy, "the answer");
        // Leaves time for a second request to reach the server before the requests are counted.
        game.For(TimeSpan.FromMilliseconds(300));

        Assert.Equal(1, Sent(game, ShopActionKind.BuyMapMarkerPack));
        game.Until(() => game.Session.Player!.MapMarkerLimit == 15, "the bigger marker limit");
        // One pack at 40 gems leaves 80 of the 120; a second payment would leave 40.
        Assert.Equal(120 - 40, game.Session.Player!.PremiumCurrency);
    }

    [Fact]
    public void SellingAtAStationPaysForTheHoldAndTheMarketFillsUp()
    {
        using var game = TestGame.Start();
        // The hold is filled before play starts, so the ore is part of the first player state the
        // client receives.
        game.Server.SetUpPlayer(game.Username, p => p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 30 }));
        game.Playing();
        var store = new StationStore(game.Session);
        // Moving the ship to this position docks it, and docking is what makes the server send the
        // market.
        game.Server.PlaceShip(game.Username, 1500, 1500);
        game.Until(() => store.HasMarket, "the market sent on docking");
        // The entry is taken before the sale because the expected income rests on the price at
        // that time, and the market changes once the ore is sold.
        var before = store.Entry("tide_haven", "ore")!;

        // The action names neither a resource nor a count, and the result is that the whole hold
        // is sold.
        Assert.True(store.Send(new ShopAction { Kind = ShopActionKind.Sell }));
        game.Until(() => store.NoticeText.Length > 0, "the sale");
        // The notice can come before the new market and player state, so these are waited for
        // separately. The threshold of 29 leaves one unit of tolerance below the 30 sold.
        game.Until(() => store.Entry("tide_haven", "ore")!.StockUnits >= 29 && game.Session.Player!.Cargo.Count == 0, "the market and hold after the sale");

        Assert.Equal(StationTone.Success, store.NoticeTone);
        Assert.Equal(1000 + 30 * before.PricePerUnit, game.Session.Player!.Money);
        Assert.Empty(game.Session.Player.Cargo);
    }

    /// <summary>
    /// The job passes through three requests: start, finish for gems, and collect. Each one waits
    /// for the previous result, because finishing needs the job's id and its quote, and collecting
    /// needs a job that is ready.
    /// </summary>
    [Fact]
    public void ARefineryJobRunsCanBeFinishedForGemsAndIsCollected()
    {
        using var game = TestGame.Start();
        game.Server.SetUpPlayer(game.Username, p => p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 20 }));
        game.Playing();
        var store = new StationStore(game.Session);
        game.Server.PlaceShip(game.Username, 1500, 1500);
        game.Until(() => game.Session.Player?.AtStation == true, "docking");

        store.Send(new ShopAction { Kind = ShopActionKind.StartRefine, RecipeId = "rocket_batch" });
        game.Until(() => !store.Busy && game.Session.Player!.RefineJobs.Count == 1, "the job");
        var job = game.Session.Player!.RefineJobs[0];
        Assert.False(store.IsReady(job));
        game.Until(() => PriceRules.RefineryFinish(game.Session.Player, job.Id) is not null, "the finish quote");
        // The price is taken from the quote instead of being written out, so the gem balance below
        // is checked against what the player was actually offered.
        var finish = PriceRules.RefineryFinish(game.Session.Player, job.Id)!.Prices[0];
        store.Send(new ShopAction { Kind = ShopActionKind.FinishRefine, RefineJobId = job.Id, Currency = PriceRules.Token(finish.Currency) });
        // Readiness is asked of the job in the current player state; the variable job was read
        // before the finish and serves only for its id.
        game.Until(() => !store.Busy && game.Session.Player!.RefineJobs.Count == 1 && store.IsReady(game.Session.Player.RefineJobs[0]), "the finish");
        Assert.Equal(120 - finish.Amount, game.Session.Player!.PremiumCurrency);
        store.Send(new ShopAction { Kind = ShopActionKind.CollectRefine, RefineJobId = job.Id });
        game.Until(() => game.Session.Player!.RefineJobs.Count == 0, "the collection");

        // The 10 rockets from the start plus the 25 the recipe yields give 35.
        Assert.Equal(10 + 25, game.Session.AmmoCount("rocket_light"));
        Assert.Equal(StationTone.Success, store.NoticeTone);
    }

    [Fact]
    public void TheFirstPilotNameIsFreeAndTheNextIsPaidInTheChosenCurrency()
    {
        using var game = TestGame.Start();
        game.Playing();
        var desk = ShopDesk.For(game.Session);
        var texts = new List<string>();
        desk.Answered += (ticket, result) => texts.Add(PriceRules.Describe(ticket, result));
        // Without a price the action's currency stays unset, which is how the free rename is sent.
        ShopAction Rename(string name, PriceTag? price)
        {
            var action = new ShopAction { Kind = ShopActionKind.RenamePilot, NewName = name };
            if (price is { } tag)
            {
                PriceRules.Choose(action, tag);
            }

            return action;
        }

        Assert.True(PriceRules.RenamePilot(game.Session.Player)!.Free);
        desk.Send(Rename("Nightjar", null), "account.name", "Nightjar", Currency.Money, 0);
        // The text alone is not enough to go on: the paid rename needs the new quote, which comes
        // with the next player state.
        game.Until(() => texts.Count == 1 && PriceRules.RenamePilot(game.Session.Player) is { Free: false }, "the free rename");
        var premium = PriceRules.RenamePilot(game.Session.Player)!.Prices.First(p => p.Premium);
        desk.Send(Rename("Kestrel", premium), "account.name", "Kestrel", premium.Currency, 0);
        game.Until(() => texts.Count == 2 && game.Session.Player!.PremiumCurrency == 120 - premium.Amount, "the paid rename");

        Assert.Equal(I18n.T("options.displayNameSaved"), texts[0]);
        // The paid rename reads differently from the free one: it names both the new pilot name
        // and the price in gems.
        Assert.Equal(I18n.T("ui.prices.done.pilotNamed", ("name", "Kestrel"), ("price", PriceRules.Amount(premium.Amount, Currency.Premium))), texts[1]);
        // The name is read back through the API as well, so the rename must have reached the
        // account and not just the game session.
        Assert.Equal("Kestrel", TestGame.Wait(game.Api.Me())!.display_name);
    }
}
