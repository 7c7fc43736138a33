/*
 * ShopDesk is tested here without a server: the tests hand it messages through the offline game
 * and move time by hand. A sent action stays pending until a result of the same kind, the six
 * second deadline or a new welcome ends it, and Answered then fires with the result or with null.
 * The later tests turn such a ticket and its result into text through PriceRules.Describe, which
 * picks a key by kind, reason, currency, level and price.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Economy;

/// <summary>The one outstanding shop request: refused while busy, ended by its answer, its deadline or a reconnection.</summary>
public sealed class ShopDeskTests
{
    private static ShopAction Buy(ShopActionKind kind = ShopActionKind.BuyAmmo) => new() { Kind = kind, ItemId = "rocket_light", Count = 10 };

    private static ServerMessage Result(ShopActionKind kind, string reason = "ok", long price = 0) =>
        new() { ShopResult = new ShopResult { Kind = kind, Reason = reason, Price = price } };

    /// <summary>
    /// Both events write to one log, so the test fixes their order as well as their number.
    /// </summary>
    [Fact]
    public void OneRequestAtATimeEndedOnlyByAnAnswerOfItsKind()
    {
        using var game = new OfflineGame();
        var desk = new ShopDesk(game.Session);
        var log = new List<string>();
        desk.Answered += (ticket, result) => log.Add($"answered {ticket.Owner} {result?.Kind.ToString() ?? "none"} busy={desk.Busy}");
        desk.Changed += () => log.Add("changed");

        Assert.True(desk.Send(Buy(), "shop", "Rockets", Currency.Money, 0));
        // Refused sends return false and raise no event, which is why the log holds a single
        // "changed" before the answer.
        Assert.False(desk.Send(Buy(ShopActionKind.BuyModule), "ship", "Coil", Currency.Money, 0));
        Assert.False(desk.Send(null, "ship", "", Currency.Money, 0));
        // A result of another kind is ignored and the purchase stays pending.
        game.Receive(Result(ShopActionKind.BuyModule));
        Assert.True(desk.Busy);
        game.Receive(Result(ShopActionKind.BuyAmmo, price: 135));

        // Busy is already false when Answered runs, and Changed follows it, so a redraw on Changed
        // sees the finished state.
        Assert.Equal(["changed", "answered shop BuyAmmo busy=False", "changed"], log);
        Assert.False(desk.Busy);
    }

    /// <summary>
    /// The pending request must be cleared before the handlers run; otherwise the Send inside the
    /// handler would be refused as busy.
    /// </summary>
    [Fact]
    public void AnAnsweredHandlerMaySendTheNextRequestAtOnce()
    {
        using var game = new OfflineGame();
        var desk = new ShopDesk(game.Session);
        var sent = false;
        // Once sent is true the handler sends nothing more, so it cannot start an endless chain of
        // purchases.
        desk.Answered += (_, _) => sent = sent || desk.Send(Buy(ShopActionKind.BuyShip), "shop", "Courier", Currency.Money, 0);
        desk.Send(Buy(), "shop", "Rockets", Currency.Money, 0);

        game.Receive(Result(ShopActionKind.BuyAmmo));

        Assert.True(sent);
        // The request sent by the handler is still pending afterwards, so the desk does not clear
        // it while finishing the first one.
        Assert.Equal(ShopActionKind.BuyShip, desk.Pending!.Action.Kind);
    }

    [Fact]
    public void ADeadlineOrAWelcomeEndsTheRequestWithoutAnAnswer()
    {
        using var game = new OfflineGame();
        var desk = new ShopDesk(game.Session);
        var ends = new List<(ShopActionKind, ShopResult?)>();
        desk.Answered += (ticket, result) => ends.Add((ticket.Action.Kind, result));

        desk.Send(Buy(), "shop", "Rockets", Currency.Money, 0);
        // At 5.9 seconds the request is still open, and the next 0.1 brings it to exactly six,
        // which already counts as expired.
        game.Advance(5.9);
        Assert.True(desk.Busy);
        game.Advance(0.1);
        // That this send is accepted shows the expired request no longer blocks the desk.
        Assert.True(desk.Send(Buy(ShopActionKind.BuyShip), "shop", "Courier", Currency.Money, 0));
        game.Welcome("tide_reach");
        // The result matches the first purchase but comes after both requests have ended, so it
        // must not add a third entry.
        game.Receive(Result(ShopActionKind.BuyAmmo));

        Assert.Equal([(ShopActionKind.BuyAmmo, null), (ShopActionKind.BuyShip, null)], ends);
        Assert.Equal(I18n.T("ui.shop.noAnswer"), PriceRules.Describe(new ShopDesk.Ticket(Buy()), null));
    }

    [Fact]
    public void TheLatestPongSetsTheDesksServerClock()
    {
        using var game = new OfflineGame();
        var desk = new ShopDesk(game.Session);
        var local = game.NowMs / 1000;

        game.Pong(game.NowMs + 60_000, rttMs: 200);
        Assert.Equal(local + 60, desk.ServerNowUnixSeconds);
        // The client time lies five seconds in the future, as if the device clock had been set
        // back, which makes the round trip negative. The server time is still taken over as it
        // stands, giving 30 seconds behind.
        game.Receive(new ServerMessage { Pong = new Pong { ClientTimeUnixMs = game.NowMs + 5000, ServerTimeUnixMs = game.NowMs - 30_000 } });
        Assert.Equal(local - 30, desk.ServerNowUnixSeconds);
        // A pong with a server time of zero carries no time, so the previous clock stays.
        game.Pong(0, rttMs: 10);
        Assert.Equal(local - 30, desk.ServerNowUnixSeconds);
    }

    /// <summary>
    /// The columns are kind, reason, currency, minimum level, price and expected key. An empty
    /// reason counts as success, like "ok". A level refusal names the level only when it is known,
    /// so 4 gets its own text and 0 the general one. "no_free_slot" has a special text for fitting
    /// a module but not for buying ammo, and a reason without any text ends at the unknown error.
    /// </summary>
    public static TheoryData<ShopActionKind, string, Currency, int, long, string> Texts => new()
    {
        { ShopActionKind.BuyAmmo, "ok", Currency.Money, 0, 0, "ui.shop.done.boughtFree" },
        { ShopActionKind.BuyShip, "", Currency.Premium, 0, 400, "ui.shop.done.boughtPremium" },
        { ShopActionKind.SellShip, "ok", Currency.Money, 0, 0, "shop.actionDone" },
        { ShopActionKind.SellShip, "ok", Currency.Money, 0, 2000, "ui.ship.sold" },
        { ShopActionKind.BuyModule, "level_too_low", Currency.Money, 4, 0, "ui.shop.reason.level_too_low" },
        { ShopActionKind.BuyModule, "level_too_low", Currency.Money, 0, 0, "shopResult.level_too_low" },
        { ShopActionKind.BuyShip, "insufficient_funds", Currency.Premium, 0, 0, "ui.shop.reason.insufficient_premium" },
        { ShopActionKind.ExpandModuleSlot, "unknown_module", Currency.Money, 0, 0, "ui.shop.reason.noSlotKind" },
        { ShopActionKind.FitModule, "no_free_slot", Currency.Money, 0, 0, "ui.shop.reason.module.no_free_slot" },
        { ShopActionKind.BuyAmmo, "no_free_slot", Currency.Money, 0, 0, "shopResult.no_free_slot" },
        { ShopActionKind.BuyAmmo, "no_text_for_this", Currency.Money, 0, 0, "apiError.UNKNOWN_ERROR" },
        { ShopActionKind.BuyMapMarkerPack, "ok", Currency.Money, 0, 0, "ui.prices.done.serviceFree" },
        { ShopActionKind.RenamePilot, "ok", Currency.Money, 0, 0, "options.displayNameSaved" },
        { ShopActionKind.ExchangePremium, "ok", Currency.Premium, 0, 5, "shopResult.exchanged" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void EachAnswerReadsItsOwnText(ShopActionKind kind, string reason, Currency currency, int minLevel, long price, string key)
    {
        using var game = new OfflineGame();
        var ticket = new ShopDesk.Ticket(new ShopAction { Kind = kind }, "shop", "Courier", currency, minLevel);

        var text = PriceRules.Describe(ticket, new ShopResult { Kind = kind, Reason = reason, Price = price });

        // The same number is passed under several names because the texts use different
        // placeholders; "money" is 0 since the result carries no such amount.
        var number = I18n.Number(price);
        Assert.Equal(I18n.T(key, ("name", "Courier"), ("price", number), ("amount", number), ("level", minLevel), ("premium", number),
            ("money", "0")), text);
        // A brace left over would mean that the text has a placeholder nobody filled, which the
        // comparison above would miss if both sides lacked it.
        Assert.DoesNotContain("{", text);
    }

    [Fact]
    public void PricedServicesNameTheirPriceInTheirCurrency()
    {
        using var game = new OfflineGame();
        var ticket = new ShopDesk.Ticket(new ShopAction { Kind = ShopActionKind.BuyRefineSlot }, "", "Refinery slot", Currency.Premium);

        // The result sets no reason, which reads as success. The price of 1200 is grouped as
        // "1,200", wrapped in the gem text and then placed in the sentence.
        var text = PriceRules.Describe(ticket, new ShopResult { Kind = ShopActionKind.BuyRefineSlot, Price = 1200 });

        Assert.Equal(I18n.T("ui.prices.done.service", ("name", "Refinery slot"), ("price", I18n.T("shop.pricePremium", ("amount", "1,200")))), text);
    }
}
