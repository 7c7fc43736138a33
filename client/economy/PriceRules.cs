/*
 * Turns catalogue items and the player's service quotes into price lists, and turns shop answers
 * back into text. Each list starts in From, which normalises what the server sent; Offer adds the
 * single-price fallback for catalogue items, and Service wraps a quote as a ServiceOffer. A
 * purchase then takes one PriceTag from such a list, Choose writes its currency into the request,
 * and Describe words the result using the desk ticket. Nothing is cached, so an offer is a
 * snapshot of the player state it was built from and has to be built again when that state
 * changes.
 */
using System.Globalization;
using Google.Protobuf.Collections;
using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>One price in one currency; any currency but premium is money, so a tag never holds "unspecified".</summary>
public readonly record struct PriceTag
{
    public PriceTag(Currency currency, long amount)
    {
        // Folding here, not in the callers, lets From find duplicates by comparing tag currencies
        // alone.
        Currency = currency == Currency.Premium ? Currency.Premium : Currency.Money;
        Amount = amount;
    }

    public Currency Currency { get; }

    public long Amount { get; }

    public bool Premium => Currency == Currency.Premium;
}

/// <summary>The client's view of one server-quoted service: what it costs now, whether it can be bought, what it grants.</summary>
public sealed class ServiceOffer
{
    public IReadOnlyList<PriceTag> Prices { get; init; } = PriceRules.None;

    public bool Free { get; init; }

    public bool Unavailable { get; init; }

    public int Grants { get; init; }

    /// <summary>False for an offer the client built itself because the server quoted none.</summary>
    public bool Quoted { get; init; } = true;

    /// <summary>
    /// Unavailable outranks Free. A quote that is not free and whose prices were all dropped by
    /// From is not usable either, since there is nothing to pay with.
    /// </summary>
    public bool Usable => !Unavailable && (Free || Prices.Count > 0);
}

/// <summary>The premium-to-money exchange as it stands for this player.</summary>
public sealed class ExchangeOffer
{
    public long Rate { get; init; }

    public long Minimum { get; init; }

    /// <summary>Premium units per day; 0 or less means no limit.</summary>
    public long DailyLimit { get; init; }

    public long UsedToday { get; init; }

    public bool Enabled { get; init; }

    public bool Locked { get; init; }

    /// <summary>
    /// A limit of 0 or less gives long.MaxValue, so callers can compare amounts without a special
    /// case. Use beyond the limit is held at zero: limit 500 with 620 used gives 0, not -120.
    /// </summary>
    public long Remaining => DailyLimit <= 0 ? long.MaxValue : Math.Max(0, DailyLimit - UsedToday);
}

/// <summary>
/// The stateless rules behind every price: price lists from the catalogue, discounts for a chosen price, the server's
/// service quotes, the premium exchange, the currency token of a request and the texts of amounts and answers.
/// </summary>
public static class PriceRules
{
    /// <summary>The one empty price list; never changed.</summary>
    public static readonly IReadOnlyList<PriceTag> None = Array.Empty<PriceTag>();

    /// <summary>
    /// Keeps the server's order and at most one tag per currency, the first one winning: premium
    /// 50, money 1000, money 900 becomes premium 50, money 1000. Null, empty and wholly unknown
    /// lists all give None, so callers need no null check.
    /// </summary>
    public static IReadOnlyList<PriceTag> From(RepeatedField<Price>? prices)
    {
        if (prices is null || prices.Count == 0)
        {
            return None;
        }

        var list = new List<PriceTag>(2);
        foreach (var price in prices)
        {
            // The cast makes a negative number very large, so one comparison drops values on both
            // sides of the known range. Protobuf enums can carry numbers this client does not
            // know, and without the skip PriceTag would turn them into money.
            if ((uint)price.Currency > (uint)Currency.Premium)
            {
                continue;
            }

            var tag = new PriceTag(price.Currency, price.Amount);
            if (!list.Exists(t => t.Currency == tag.Currency))
            {
                list.Add(tag);
            }
        }

        return list.Count == 0 ? None : list;
    }

    /// <summary>The price list, or the older single price when the list gives nothing.</summary>
    public static IReadOnlyList<PriceTag> Offer(RepeatedField<Price>? prices, Currency currency, long price)
    {
        var list = From(prices);
        // The fallback always holds one tag, even for amount 0, so the result is never empty.
        // Whether the item is sold at all is therefore a question for ForSale, not for the count.
        return list.Count > 0 ? list : [new PriceTag(currency, price)];
    }

    public static IReadOnlyList<PriceTag> Of(ShipTypeInfo ship) => Offer(ship.Prices, ship.Currency, ship.Price);

    public static IReadOnlyList<PriceTag> Of(ModuleInfo module) => Offer(module.Prices, module.Currency, module.Price);

    public static IReadOnlyList<PriceTag> Of(DroneInfo drone) => Offer(drone.Prices, drone.Currency, drone.Price);

    public static IReadOnlyList<PriceTag> Of(DesignInfo design) => Offer(design.Prices, design.Currency, design.Price);

    public static IReadOnlyList<PriceTag> Of(AbilityInfo ability) => Offer(ability.Prices, ability.Currency, ability.Price);

    public static IReadOnlyList<PriceTag> Of(AmmoInfo ammo) => Offer(ammo.Prices, ammo.Currency, ammo.Price);

    /// <summary>
    /// The first price alone decides; a null or empty list, or a first amount of 0 or less, means
    /// not for sale.
    /// </summary>
    public static bool ForSale(IReadOnlyList<PriceTag>? prices) => prices is { Count: > 0 } && prices[0].Amount > 0;

    /// <summary>The discount that applies to the chosen price: a fixed amount never touches a premium price.</summary>
    public static Discount? DiscountFor(Discount? discount, IReadOnlyList<PriceTag>? prices, PriceTag price)
    {
        _ = prices;
        return discount is { Kind: DiscountKind.Fixed } && price.Premium ? null : discount;
    }

    /// <summary>
    /// True once the server has quoted any service, whichever it is; ExtraSlot uses this to tell a
    /// service left out on purpose from a player state without quotes.
    /// </summary>
    public static bool Quotes(PlayerState? player) => player is { ServiceQuotes.Count: > 0 };

    /// <summary>
    /// Answers the first quote whose service and subject both match, or null when there is none or
    /// no player.
    /// </summary>
    public static ServiceOffer? Service(PlayerState? player, string service, string? subject)
    {
        if (player is null)
        {
            return null;
        }

        // Null and empty subjects count as the same on both sides, so a service without a subject
        // matches either way.
        subject ??= string.Empty;
        foreach (var quote in player.ServiceQuotes)
        {
            if (quote.Service == service && (quote.Subject ?? string.Empty) == subject)
            {
                return new ServiceOffer
                {
                    Prices = From(quote.Prices),
                    Free = quote.Free,
                    Unavailable = quote.Unavailable,
                    Grants = quote.Grants,
                    Quoted = true,
                };
            }
        }

        return null;
    }

    public static ServiceOffer? ExtraSlot(Catalogue? catalogue, PlayerState? player, ShipTypeInfo? ship)
    {
        if (player is null || ship is null)
        {
            return null;
        }

        if (Service(player, "extra_module_slot", ship.Id) is { } quoted)
        {
            return quoted;
        }

        // The catalogue price stands in only when the player has no quotes at all. If other
        // services are quoted but this slot is not, the answer is null and the slot is not
        // offered.
        return catalogue is not null && !Quotes(player)
            ? new ServiceOffer { Prices = [new PriceTag(Currency.Money, catalogue.ExtraModuleSlotPrice)], Grants = 1, Quoted = false }
            : null;
    }

    /// <summary>
    /// Unlike ExtraSlot, a missing quote falls back to the player's own respec cost even when other
    /// services are quoted; only a null player gives null.
    /// </summary>
    public static ServiceOffer? Respec(PlayerState? player) => player is null
        ? null
        : Service(player, "talent_respec", string.Empty)
            ?? new ServiceOffer { Prices = [new PriceTag(Currency.Money, player.TalentRespecCost)], Grants = 0, Quoted = false };

    public static ServiceOffer? RenamePilot(PlayerState? player) => Service(player, "pilot_rename", string.Empty);

    public static ServiceOffer? NameShip(PlayerState? player, string? shipTypeId) => Service(player, "ship_rename", shipTypeId);

    public static ServiceOffer? MarkerPack(PlayerState? player) => Service(player, "map_marker_pack", string.Empty);

    public static ServiceOffer? RefinerySlot(PlayerState? player) => Service(player, "refine_slot", string.Empty);

    /// <summary>
    /// The job id is the quote's subject, so job 42 looks for "42"; the invariant culture keeps
    /// that text independent of the user's settings.
    /// </summary>
    public static ServiceOffer? RefineryFinish(PlayerState? player, long refineJobId) =>
        Service(player, "refine_finish", refineJobId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A positive limit on the player wins over the catalogue's general one; with neither, the
    /// limit is 0.
    /// </summary>
    public static int MarkerLimit(Catalogue? catalogue, PlayerState? player) =>
        player is { MapMarkerLimit: > 0 } ? player.MapMarkerLimit : catalogue?.MapMarkerMax ?? 0;

    public static int RefineJobLimit(PlayerState? player) => player?.RefineJobLimit ?? 0;

    public static bool PremiumLocked(PlayerState? player) => player?.PremiumLocked == true;

    public static ExchangeOffer? Exchange(Catalogue? catalogue, PlayerState? player)
    {
        // No exchange, or a rate of 0 or less, gives null. An offer that does come back can still
        // be disabled or locked, so callers must look at Enabled and Locked too.
        if (catalogue?.PremiumExchange is not { Rate: > 0 } exchange || player is null)
        {
            return null;
        }

        return new ExchangeOffer
        {
            Rate = exchange.Rate,
            Minimum = exchange.MinAmount,
            DailyLimit = exchange.DailyLimit,
            UsedToday = player.PremiumExchangedToday,
            Enabled = player.PremiumExchangeEnabled,
            Locked = player.PremiumLocked,
        };
    }

    public static ShopAction ExchangeAction(long amount) => new() { Kind = ShopActionKind.ExchangePremium, Count = amount };

    public static string Token(Currency currency) => currency == Currency.Premium ? "premium" : "money";

    /// <summary>Writes the chosen currency into the request; every purchase paid in a chosen currency passes here.</summary>
    public static void Choose(ShopAction? action, PriceTag price)
    {
        if (action is not null)
        {
            action.Currency = Token(price.Currency);
        }
    }

    /// <summary>
    /// The server's answer outranks what the ticket asked for; the ticket counts only when the
    /// answer names neither currency, and money is the last resort.
    /// </summary>
    public static Currency PaidIn(ShopDesk.Ticket? ticket, ShopResult? result)
    {
        if (result is { Currency: Currency.Money or Currency.Premium })
        {
            return result.Currency;
        }

        return ticket?.Currency is Currency.Money or Currency.Premium ? ticket.Currency : Currency.Money;
    }

    public static string Amount(long amount, Currency currency) =>
        I18n.T(currency == Currency.Premium ? "shop.pricePremium" : "ui.prices.amountMoney", ("amount", I18n.Number(amount)));

    public static string ReasonText(string? reason, Currency chosen)
    {
        // The same refusal reads differently by currency: "insufficient_funds" on a premium price
        // looks up "shopResult.insufficient_premium". A reason without a text of its own ends in
        // the general error message.
        var shown = reason == "insufficient_funds" && chosen == Currency.Premium ? "insufficient_premium" : reason ?? string.Empty;
        var key = "shopResult." + shown;
        return I18n.Has(key) ? I18n.T(key) : I18n.T("apiError.UNKNOWN_ERROR");
    }

    /// <summary>The text of a finished desk ticket, with the priced services' own success texts.</summary>
    public static string Describe(ShopDesk.Ticket? ticket, ShopResult? result)
    {
        // Refusals and missing results keep the desk's wording, so everything below may assume a
        // successful result.
        if (result is null || !ShopDesk.IsOk(result))
        {
            return ShopDesk.Describe(ticket, result);
        }

        var currency = PaidIn(ticket, result);
        var name = ("name", (object?)(ticket?.Name ?? string.Empty));
        var price = ("price", (object?)Amount(result.Price, currency));
        // The guards matter: a ship rename at price 0 or a module slot paid in money fails its
        // guard and drops to the desk's own text in the last arm. For an exchange, Price is shown
        // as the premium spent and Proceeds as the money received.
        return result.Kind switch
        {
            ShopActionKind.RenameShip when result.Price > 0 => I18n.T("ui.prices.done.shipNamed", name, price),
            ShopActionKind.ExpandModuleSlot when result.Price > 0 && currency == Currency.Premium =>
                I18n.T("ui.prices.done.slotPremium", ("price", I18n.Number(result.Price))),
            ShopActionKind.ExchangePremium =>
                I18n.T("shopResult.exchanged", ("premium", I18n.Number(result.Price)), ("money", I18n.Number(result.Proceeds))),
            ShopActionKind.RenamePilot => result.Price > 0 ? I18n.T("ui.prices.done.pilotNamed", name, price) : I18n.T("options.displayNameSaved"),
            ShopActionKind.BuyMapMarkerPack or ShopActionKind.BuyRefineSlot or ShopActionKind.FinishRefine => result.Price > 0
                ? I18n.T("ui.prices.done.service", name, price)
                : I18n.T("ui.prices.done.serviceFree", name),
            _ => ShopDesk.Describe(ticket, result),
        };
    }
}
