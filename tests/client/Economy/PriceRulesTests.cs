/*
 * Pins down how a price is formed, from the catalogue's price list through a discount and its time
 * window to what a player can pay. PriceRules picks the prices and service quotes, Quote applies a
 * discount at a given second, and PriceUi decides affordability, the reason for a refusal and the
 * alternative currency. The discount table is run twice, against the client's Quote and against
 * the StandIn shop, so both must charge the same amount. Times are fixed Unix seconds, which keeps
 * the window edges exact.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Economy;

/// <summary>Price lists from the catalogue, discounts and their windows, and the currency rules of a price.</summary>
public sealed class PriceRulesTests
{
    private static Price P(Currency currency, long amount) => new() { Currency = currency, Amount = amount };

    /// <summary>
    /// Each row gives the price list, the older single price and the expected offer. Later
    /// duplicates of a currency are dropped and the order is kept, so the first entry is the
    /// default. Unspecified counts as Money, but an unknown currency in the list is skipped, which
    /// leaves only the older price: currency 3 with 40 gives way to Premium 9. An unknown older
    /// currency falls back to Money.
    /// </summary>
    public static TheoryData<Price[], Currency, long, (Currency, long)[]> Lists => new()
    {
        { [P(Currency.Money, 100), P(Currency.Money, 200), P(Currency.Premium, 5)], Currency.Money, 0, [(Currency.Money, 100), (Currency.Premium, 5)] },
        { [P(Currency.Premium, 5), P(Currency.Money, 100)], Currency.Money, 0, [(Currency.Premium, 5), (Currency.Money, 100)] },
        { [P(Currency.Unspecified, 40)], Currency.Money, 0, [(Currency.Money, 40)] },
        { [P((Currency)3, 40)], Currency.Premium, 9, [(Currency.Premium, 9)] },
        { [], Currency.Money, 0, [(Currency.Money, 0)] },
        { [], (Currency)7, 12, [(Currency.Money, 12)] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void OfferKeepsTheFirstPriceOfEachCurrencyElseTheOlderSinglePrice(Price[] prices, Currency legacy, long amount, (Currency, long)[] expected)
    {
        var field = new Google.Protobuf.Collections.RepeatedField<Price>();
        field.AddRange(prices);

        var list = PriceRules.Offer(field, legacy, amount);

        Assert.Equal(expected, list.Select(t => (t.Currency, t.Amount)));
        // An offer is for sale only at a price above 0, so the empty list with an older amount of
        // 0 is not.
        Assert.Equal(expected[0].Item2 > 0, PriceRules.ForSale(list));
    }

    /// <summary>
    /// A fixed amount is meant in Money and is ignored for Premium, while a percentage fits either
    /// currency. Assert.Same checks that the discount itself is handed back, not a copy.
    /// </summary>
    [Fact]
    public void AFixedDiscountNeverTouchesAPremiumPrice()
    {
        var fixedCut = new Discount { Kind = DiscountKind.Fixed, Amount = 50 };
        var percent = new Discount { Kind = DiscountKind.Percent, Amount = 10 };

        Assert.Null(PriceRules.DiscountFor(fixedCut, PriceRules.None, new PriceTag(Currency.Premium, 100)));
        Assert.Same(fixedCut, PriceRules.DiscountFor(fixedCut, PriceRules.None, new PriceTag(Currency.Money, 100)));
        Assert.Same(percent, PriceRules.DiscountFor(percent, PriceRules.None, new PriceTag(Currency.Premium, 100)));
    }

    /// <summary>
    /// A constant instead of the clock, so that rows can sit exactly on a window's edge or one
    /// second past it.
    /// </summary>
    private const long Now = 1_800_000_000;

    /// <summary>
    /// The numbers after the discount are the list price, the price now and the lowest price. The
    /// cut is floored before it is subtracted and the result never drops below 0: 10 % of 95 is
    /// 9.5, cut to 9, leaving 86. Both window ends are inclusive, and a bound left at 0 does not
    /// limit. An upcoming discount keeps the price now at 100 but already shows 80 as the lowest.
    /// </summary>
    public static TheoryData<string, long, Discount?, long, long, long, bool, bool> Quotes => new()
    {
        { "no discount", 95, null, 95, 95, 95, false, false },
        { "kind 0 is none", 95, new Discount { Kind = DiscountKind.Unspecified, Amount = 10 }, 95, 95, 95, false, false },
        { "10 % of 95 cuts 9", 95, new Discount { Kind = DiscountKind.Percent, Amount = 10 }, 95, 86, 86, true, false },
        { "a fixed cut above the price gives 0", 30, new Discount { Kind = DiscountKind.Fixed, Amount = 50 }, 30, 0, 0, true, false },
        { "33 % of 10 cuts 3.3, floored to 3", 10, new Discount { Kind = DiscountKind.Percent, Amount = 33 }, 10, 7, 7, true, false },
        { "150 % leaves nothing to pay", 100, new Discount { Kind = DiscountKind.Percent, Amount = 150 }, 100, 0, 0, true, false },
        { "a fixed 20.9 cuts 20", 100, new Discount { Kind = DiscountKind.Fixed, Amount = 20.9 }, 100, 80, 80, true, false },
        { "starting this very second", 100, new Discount { Kind = DiscountKind.Percent, Amount = 20, ValidFrom = Now, ValidUntil = Now }, 100, 80, 80, true, false },
        { "running to this very second", 100, new Discount { Kind = DiscountKind.Percent, Amount = 20, ValidUntil = Now }, 100, 80, 80, true, false },
        { "closed a second ago: the price alone", 100, new Discount { Kind = DiscountKind.Percent, Amount = 20, ValidUntil = Now - 1 }, 100, 100, 100, false, false },
        { "upcoming", 100, new Discount { Kind = DiscountKind.Percent, Amount = 20, ValidFrom = Now + 60 }, 100, 100, 80, false, true },
        { "amount 0 cuts nothing", 100, new Discount { Kind = DiscountKind.Fixed, Amount = 0 }, 100, 100, 100, false, false },
        { "not a number cuts nothing", 100, new Discount { Kind = DiscountKind.Percent, Amount = double.NaN }, 100, 100, 100, false, false },
    };

    [Theory]
    [MemberData(nameof(Quotes))]
    public void AQuoteFollowsItsDiscountWindow(string why, long price, Discount? discount, long list, long now, long lowest, bool discounted, bool upcoming)
    {
        var quote = Quote.Of(price, discount, Now);

        // All five values are compared at once, so the row's description serves as the failure
        // message.
        Assert.True((list, now, lowest, discounted, upcoming) == (quote.List, quote.Now, quote.Lowest, quote.Discounted, quote.Upcoming), why);
    }

    [Theory]
    [MemberData(nameof(Quotes))]
    public void TheStandInChargesThePriceTheShopShows(string why, long price, Discount? discount, long list, long now, long lowest, bool discounted, bool upcoming)
    {
        // The signature has to match the shared rows, so the columns this test does not check are
        // discarded.
        _ = (list, lowest, discounted, upcoming);

        var charged = Halvorn.StandIn.Features.Shop.UnitPrice([P(Currency.Money, price)], Currency.Money, discount, Now);

        Assert.True(now == charged, why + ": charged " + charged);
    }

    [Fact]
    public void SeveralUnitsAreEachReducedBeforeTheyAreCounted()
    {
        var discount = new Discount { Kind = DiscountKind.Percent, Amount = 12.5 };

        var quote = Quote.Of(15, discount, Now).Times(3);

        // 12.5 % of 15 is 1.875, floored to 1 per unit: 14 × 3, not floor(45 × 0.875) = 39.
        Assert.Equal((45L, 42L, 42L, true), (quote.List, quote.Now, quote.Lowest, quote.Discounted));
        // The label uses the true minus sign U+2212, not a hyphen, and keeps the fraction of the
        // percentage.
        Assert.Equal("\u221212.5 %", quote.Label);
    }

    [Fact]
    public void TheBoundaryIsALocalDateAndAWindowOutsideTheCalendarShowsNone()
    {
        using var game = new OfflineGame();
        // A fixed offset without daylight saving makes the result independent of the machine:
        // 20:26 UTC reads as 22:26.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");
        // Quoted 100,000,000 seconds before Now, since at Now this window would already have
        // closed.
        var running = Quote.Of(100, new Discount { Kind = DiscountKind.Fixed, Amount = 1500, ValidUntil = 1_780_000_000 }, Now - 100_000_000);
        // An end of long.MaxValue seconds lies beyond any calendar date, so the boundary text must
        // be empty instead of throwing.
        var far = Quote.Of(100, new Discount { Kind = DiscountKind.Percent, Amount = 5, ValidUntil = long.MaxValue }, Now);

        Assert.Equal("May 28, 22:26", running.BoundaryIn(zone));
        Assert.Equal("\u22121,500", running.Label);
        // The locale is static and shared between tests, which is why en is set again at the end.
        I18n.SetLocale("de");
        Assert.Equal("28.05. 22:26", running.BoundaryIn(zone));
        Assert.Equal("\u22121.500", running.Label);
        Assert.Equal(string.Empty, far.BoundaryIn(zone));
        I18n.SetLocale("en");
    }

    /// <summary>
    /// The balance of 500 would cover the price of 50, so only the lock can refuse it, and the
    /// reason given is the dispute, not a lack of funds. Money stays usable, and a missing player
    /// counts as having none.
    /// </summary>
    [Fact]
    public void PremiumIsNeverAffordableWhileTheAccountIsLocked()
    {
        using var game = new OfflineGame();
        var locked = new PlayerState { Money = 100, PremiumCurrency = 500, PremiumLocked = true };
        var premium = new PriceTag(Currency.Premium, 50);

        Assert.False(PriceUi.Affordable(locked, premium));
        Assert.Equal(I18n.T("shopResult.account_payment_dispute"), PriceUi.Short(locked, premium));
        Assert.True(PriceUi.Affordable(locked, new PriceTag(Currency.Money, 100)));
        Assert.Equal(I18n.T("shopResult.insufficient_premium"), PriceUi.Short(new PlayerState(), premium));
        Assert.Equal(I18n.T("shopResult.insufficient_funds"), PriceUi.Short(null, new PriceTag(Currency.Money, 1)));
    }

    [Fact]
    public void TheAlternativeIsOfferedOnlyWhenTheChosenPriceCannotBePaid()
    {
        var prices = new[] { new PriceTag(Currency.Money, 100), new PriceTag(Currency.Premium, 5) };
        var player = new PlayerState { Money = 100, PremiumCurrency = 5 };
        // Reads the player at each call, so the balance changes below take effect without
        // rebuilding anything.
        bool Affordable(PriceTag tag) => PriceUi.Affordable(player, tag);

        // Exactly 100 for a price of 100 is enough, so no alternative is offered. At 99 the
        // premium price steps in, and with 4 of the 5 premium needed there is nothing left to
        // suggest.
        Assert.Null(PriceUi.Alternative(prices, prices[0], Affordable));
        player.Money = 99;
        Assert.Equal(prices[1], PriceUi.Alternative(prices, prices[0], Affordable));
        player.PremiumCurrency = 4;
        Assert.Null(PriceUi.Alternative(prices, prices[0], Affordable));
    }

    /// <summary>
    /// The remembered currency is only a preference, looked up in the current offer each time. If
    /// the offer lacks it, the first price is used, and an empty offer yields Money 0 instead of
    /// failing.
    /// </summary>
    [Fact]
    public void ARememberedCurrencyThatTheOfferNoLongerHasFallsBackToTheFirstPrice()
    {
        var choices = new PriceUi.Choices();
        choices.Set("ship:lancer", Currency.Premium);

        Assert.Equal(new PriceTag(Currency.Premium, 400), choices.Get("ship:lancer", [new(Currency.Money, 20000), new(Currency.Premium, 400)]));
        Assert.Equal(new PriceTag(Currency.Money, 20000), choices.Get("ship:lancer", [new(Currency.Money, 20000)]));
        Assert.Equal(new PriceTag(Currency.Money, 0), choices.Get("ship:lancer", PriceRules.None));
    }

    /// <summary>
    /// A player without any quotes gets the older prices from the catalogue and the player state,
    /// marked as not quoted. Once the server sends quotes, a service missing from them is not on
    /// offer: the extra slot is null for the quoted player although the catalogue still lists 2500.
    /// </summary>
    [Fact]
    public void ServicesAreQuotedByTheServerWithFallbacksOnlyWhereTheyExist()
    {
        var catalogue = new Catalogue { ExtraModuleSlotPrice = 2500 };
        var ship = new ShipTypeInfo { Id = "skiff" };
        var unquoted = new PlayerState { TalentRespecCost = 300 };
        var quoted = new PlayerState();
        quoted.ServiceQuotes.Add(new ServiceQuote { Service = "refine_finish", Subject = "42", Prices = { P(Currency.Premium, 6) } });

        Assert.Equal((2500L, false), (PriceRules.ExtraSlot(catalogue, unquoted, ship)!.Prices[0].Amount, PriceRules.ExtraSlot(catalogue, unquoted, ship)!.Quoted));
        Assert.Null(PriceRules.ExtraSlot(catalogue, quoted, ship));
        Assert.Equal(300, PriceRules.Respec(unquoted)!.Prices[0].Amount);
        // The quote is found by its subject, the job number as text, so 42 matches "42" and 41
        // finds nothing.
        Assert.Equal(6, PriceRules.RefineryFinish(quoted, 42)!.Prices[0].Amount);
        Assert.Null(PriceRules.RefineryFinish(quoted, 41));
        Assert.Null(PriceRules.MarkerPack(null));
    }

    /// <summary>
    /// A daily limit of 0 means unlimited and is reported as long.MaxValue. With a limit of 50 and
    /// 60 already exchanged, the remainder is held at 0 instead of -10, and a rate of 0 means there
    /// is no exchange at all.
    /// </summary>
    [Fact]
    public void AnExchangeWithoutALimitHasNoEnd()
    {
        var catalogue = new Catalogue { PremiumExchange = new PremiumExchangeInfo { Rate = 100, DailyLimit = 0 } };

        Assert.Equal(long.MaxValue, PriceRules.Exchange(catalogue, new PlayerState())!.Remaining);
        catalogue.PremiumExchange.DailyLimit = 50;
        Assert.Equal(0, PriceRules.Exchange(catalogue, new PlayerState { PremiumExchangedToday = 60 })!.Remaining);
        Assert.Null(PriceRules.Exchange(new Catalogue { PremiumExchange = new PremiumExchangeInfo { Rate = 0 } }, new PlayerState()));
    }
}
