/*
 * These tests drive PriceUi's purchase of a quoted service: ServiceTap changes the arming and
 * pays, while ServiceBuy renders the block from the same Choices and Arming. Arming takes its time
 * from a delegate, so tests pass the offline game's clock and move it with Advance, or pass a
 * constant when time plays no part. Callbacks collect what was paid, so nothing is sent to a
 * server.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Economy;

/// <summary>The two-tap purchase of a quoted service and what its block shows.</summary>
public sealed class PriceUiTests
{
    private static ServiceOffer Offer(bool free = false, bool unavailable = false, params PriceTag[] prices) =>
        new() { Free = free, Unavailable = unavailable, Prices = prices };

    [Fact]
    public void APricedServiceTakesTwoTapsWithinFiveSeconds()
    {
        // Every tap without a key is for "respec". The tap after the 5.25 second gap finds the
        // window closed, and the tap on "markers" takes the arming away, so the last tap only arms
        // again. One payment comes out of the whole sequence.
        using var game = new OfflineGame();
        var arming = new PriceUi.Arming(() => game.Host.Time.UnscaledTime);
        var choices = new PriceUi.Choices();
        var offer = Offer(prices: new PriceTag(Currency.Money, 300));
        var paid = new List<PriceTag>();
        void Tap(string key = "respec") => PriceUi.ServiceTap(offer, choices, arming, key, () => { }, paid.Add);

        Tap();
        game.Advance(5.0);
        Tap();
        Tap();
        game.Advance(5.25);
        Tap();
        Tap("markers");
        Tap();

        Assert.Equal([new PriceTag(Currency.Money, 300)], paid);
        Assert.True(arming.Is("respec"));
        // A free offer needs no confirmation: this first tap on "pilot" reports to the pay
        // callback at once, and it also clears the arming that "respec" still held.
        PriceUi.ServiceTap(Offer(free: true), choices, arming, "pilot", () => { }, paid.Add);
        Assert.Equal(2, paid.Count);
        Assert.False(arming.Is("respec"));
    }

    /// <summary>
    /// The player in the theory below holds 5 gems, so at 99 money the two-price offer suggests
    /// switching, while the offer without a gem price cannot be paid at all. Unavailable outranks
    /// Free, and an offer with neither prices nor Free counts as unavailable however much money
    /// there is.
    /// </summary>
    public static TheoryData<string, ServiceOffer, long, bool, ServiceHint> Blocks => new()
    {
        { "affordable", Offer(prices: [new(Currency.Money, 100), new(Currency.Premium, 5)]), 100, true, ServiceHint.None },
        { "switch to gems", Offer(prices: [new(Currency.Money, 100), new(Currency.Premium, 5)]), 99, false, ServiceHint.SwitchCurrency },
        { "cannot pay", Offer(prices: [new(Currency.Money, 100)]), 99, false, ServiceHint.CannotPay },
        { "cap reached, even free", Offer(free: true, unavailable: true), 0, false, ServiceHint.CapReached },
        { "nothing on offer", Offer(), 1000, false, ServiceHint.Unavailable },
        { "free", Offer(free: true), 0, true, ServiceHint.None },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void TheBlockShowsOneHintAndEnablesOnlyWhatCanBeBought(string why, ServiceOffer offer, long money, bool enabled, ServiceHint hint)
    {
        using var game = new OfflineGame();
        var player = new PlayerState { Money = money, PremiumCurrency = 5 };

        var view = PriceUi.ServiceBuy(offer, player, new PriceUi.Choices(), new PriceUi.Arming(() => 0f), "key", "Buy", true);

        Assert.True((enabled, hint) == (view.Enabled, view.Hint), why);
        // Compared in both directions: the cap text must appear for CapReached and must not appear
        // for any other hint.
        Assert.Equal(hint == ServiceHint.CapReached, view.HintText == I18n.T("shopResult.service_cap_reached"));
    }

    [Fact]
    public void AnArmedButtonNamesItsPriceUntilTheWindowCloses()
    {
        using var game = new OfflineGame();
        var arming = new PriceUi.Arming(() => game.Host.Time.UnscaledTime);
        var choices = new PriceUi.Choices();
        var offer = Offer(prices: [new(Currency.Money, 100), new(Currency.Premium, 5)]);
        var player = new PlayerState { Money = 500, PremiumCurrency = 5 };
        // The choice has to precede the tap, because the armed button names the price in the
        // chosen currency, here 5 gems rather than 100 money.
        PriceUi.ServiceChoose(choices, arming, "slot", Currency.Premium, () => { });
        PriceUi.ServiceTap(offer, choices, arming, "slot", () => { }, _ => { });

        var armed = PriceUi.ServiceBuy(offer, player, choices, arming, "slot", "Buy", true);
        game.Advance(5.25);
        var calm = PriceUi.ServiceBuy(offer, player, choices, arming, "slot", "Buy", true);

        // The recheck delay of 5100 ms lies just past the five second window, so a redraw at that
        // moment already finds the button calm.
        Assert.Equal((true, I18n.T("ui.prices.confirmFor", ("price", PriceRules.Amount(5, Currency.Premium))), 5100L),
            (armed.Danger, armed.ButtonText, armed.RecheckAfterMs));
        Assert.Equal((false, "Buy"), (calm.Danger, calm.ButtonText));
    }
}
