using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Features;

/// <summary>
/// The shop: ammunition, modules and ships paid in the chosen currency under the catalogue's discounts, marker packs
/// at the quoted price, and the premium exchange. A purchase takes the money and gives the item.
/// </summary>
internal static class Shop
{
    public static void Register(FeatureSet features)
    {
        features.OnShop(ShopActionKind.BuyAmmo, BuyAmmo);
        features.OnShop(ShopActionKind.BuyModule, BuyModule);
        features.OnShop(ShopActionKind.BuyShip, BuyShip);
        features.OnShop(ShopActionKind.SwitchShip, SwitchShip);
        features.OnShop(ShopActionKind.BuyMapMarkerPack, BuyMarkerPack);
        features.OnShop(ShopActionKind.ExchangePremium, Exchange);
    }

    public static ServerMessage Result(ShopActionKind kind, string reason, long price = 0, Currency currency = Currency.Unspecified,
        long units = 0, long proceeds = 0) =>
        new()
        {
            ShopResult = new ShopResult { Kind = kind, Reason = reason, Price = price, Currency = currency, Units = units, Proceeds = proceeds },
        };

    /// <summary>
    /// A definition's prices as every reader takes them: its list, skipping unknown currencies and later entries of a
    /// currency already listed, with an unstated currency read as money; when that leaves nothing, the single legacy price.
    /// </summary>
    public static IList<Price> PriceList(IEnumerable<Price> listed, long legacyPrice, Currency legacyCurrency)
    {
        var prices = new List<Price>();
        foreach (var price in listed)
        {
            if ((int)price.Currency > 2)
            {
                continue;
            }
            var currency = price.Currency == Currency.Premium ? Currency.Premium : Currency.Money;
            if (prices.All(p => p.Currency != currency))
            {
                prices.Add(new Price { Currency = currency, Amount = price.Amount });
            }
        }
        return prices.Count > 0
            ? prices
            : [new Price { Currency = legacyCurrency == Currency.Premium ? Currency.Premium : Currency.Money, Amount = legacyPrice }];
    }

    /// <summary>The currency a request pays in: its token, else the first price's.</summary>
    public static Currency Chosen(ShopAction action, IList<Price> prices) => action.Currency switch
    {
        "premium" => Currency.Premium,
        "money" => Currency.Money,
        _ => prices.Count > 0 && prices[0].Currency == Currency.Premium ? Currency.Premium : Currency.Money,
    };

    /// <summary>The price of one unit in a currency under a discount; a fixed discount never touches premium.</summary>
    public static long? UnitPrice(IList<Price> prices, Currency currency, Discount? discount, long nowUnixSeconds)
    {
        var price = prices.FirstOrDefault(p => (p.Currency == Currency.Premium ? Currency.Premium : Currency.Money) == currency);
        if (price is null)
        {
            return null;
        }
        var amount = price.Amount;
        var running = discount is { Kind: DiscountKind.Percent or DiscountKind.Fixed, Amount: > 0 } d && (d.ValidFrom <= 0 || d.ValidFrom <= nowUnixSeconds)
            && (d.ValidUntil <= 0 || d.ValidUntil >= nowUnixSeconds);
        if (!running || (discount!.Kind == DiscountKind.Fixed && currency == Currency.Premium))
        {
            return amount;
        }
        var cut = discount.Kind == DiscountKind.Percent ? discount.Amount * amount / 100 : discount.Amount;
        return Math.Max(0, amount - (long)Math.Floor(cut));
    }

    /// <summary>Takes the amount from the balance of the currency; false, and nothing taken, when it is short.</summary>
    public static bool Pay(PlayerState state, Currency currency, long amount)
    {
        if (currency == Currency.Premium)
        {
            if (state.PremiumLocked || state.PremiumCurrency < amount)
            {
                return false;
            }
            state.PremiumCurrency -= amount;
            return true;
        }
        if (state.Money < amount)
        {
            return false;
        }
        state.Money -= amount;
        return true;
    }

    public static string ShortOf(Currency currency, PlayerState state) =>
        currency == Currency.Premium && state.PremiumLocked ? "account_payment_dispute" : "insufficient_funds";

    /// <summary>What one purchase cost, in which currency.</summary>
    public readonly record struct Paid(long Price, Currency Currency);

    /// <summary>
    /// Checks the pilot's level and takes the price of <paramref name="count"/> units in the chosen currency under the
    /// discount. On a refusal the answer has gone out and null comes back; on success the caller hands over the goods
    /// and answers with <see cref="Done(Pilot, ShopActionKind, Paid)"/>.
    /// </summary>
    public static Paid? Charge(Game game, Pilot pilot, ShopAction action, IList<Price> prices, int minLevel, Discount? discount = null,
        long count = 1, string unknown = "unknown_item")
    {
        if (pilot.State.Level < minLevel)
        {
            Answer(pilot, action.Kind, "level_too_low");
            return null;
        }
        var currency = Chosen(action, prices);
        if (UnitPrice(prices, currency, discount, game.Clock.NowUnixMs / 1000) is not { } unit)
        {
            Answer(pilot, action.Kind, unknown);
            return null;
        }
        var total = unit * count;
        if (!Pay(pilot.State, currency, total))
        {
            Answer(pilot, action.Kind, ShortOf(currency, pilot.State));
            return null;
        }
        return new Paid(total, currency);
    }

    private static void BuyAmmo(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var ammo = game.Content.Ammo(action.ItemId);
        var prices = ammo is null ? [] : PriceList(ammo.Prices, ammo.Price, ammo.Currency);
        // Base ammunition never runs out and is never sold, whatever price it carries.
        if (ammo is null || ammo.Infinite || prices[0].Amount <= 0)
        {
            Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        // One purchase takes at most a stack.
        var count = Math.Clamp(action.Count, 1, Math.Max(1, ammo.StackSize));
        if (Charge(game, pilot, action, prices, ammo.MinLevel, ammo.Discount, count) is not { } paid)
        {
            return;
        }
        var holding = pilot.State.Ammo.FirstOrDefault(a => a.ItemId == ammo.Id);
        if (holding is null)
        {
            pilot.State.Ammo.Add(new AmmoHolding { ItemId = ammo.Id, Count = count });
        }
        else
        {
            holding.Count += count;
        }
        Done(pilot, action.Kind, paid);
    }

    private static void BuyModule(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var module = game.Content.Catalogue.Modules.FirstOrDefault(m => m.Id == action.ModuleId);
        if (module is null)
        {
            Answer(pilot, action.Kind, "unknown_module");
            return;
        }
        var prices = PriceList(module.Prices, module.Price, module.Currency);
        if (Charge(game, pilot, action, prices, module.MinLevel, module.Discount, unknown: "unknown_module") is not { } paid)
        {
            return;
        }
        var owned = pilot.State.OwnedModules.FirstOrDefault(m => m.ModuleId == module.Id);
        if (owned is null)
        {
            pilot.State.OwnedModules.Add(new OwnedModule { ModuleId = module.Id, Count = 1 });
        }
        else
        {
            owned.Count++;
        }
        Done(pilot, action.Kind, paid);
    }

    private static void BuyShip(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var ship = game.Content.Ship(action.ShipTypeId);
        var prices = ship is null ? [] : PriceList(ship.Prices, ship.Price, ship.Currency);
        // A ship whose first price is not above nothing is not for sale.
        if (ship is null || prices[0].Amount <= 0)
        {
            Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        if (pilot.State.OwnedShipIds.Contains(ship.Id))
        {
            Answer(pilot, action.Kind, "already_owned");
            return;
        }
        if (Charge(game, pilot, action, prices, ship.MinLevel, ship.Discount) is not { } paid)
        {
            return;
        }
        pilot.State.OwnedShipIds.Add(ship.Id);
        Done(pilot, action.Kind, paid);
    }

    private static void SwitchShip(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        if (!pilot.State.OwnedShipIds.Contains(action.ShipTypeId))
        {
            Answer(pilot, action.Kind, "not_owned");
            return;
        }
        pilot.State.ActiveShipId = action.ShipTypeId;
        game.RefitShip(pilot);
        Done(pilot, action.Kind, 0, Currency.Unspecified);
    }

    private static void BuyMarkerPack(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var quote = pilot.State.ServiceQuotes.FirstOrDefault(q => q.Service == Quotes.MarkerPack);
        if (quote is null || quote.Unavailable)
        {
            Answer(pilot, action.Kind, "service_cap_reached");
            return;
        }
        var currency = Chosen(action, quote.Prices);
        var price = quote.Free ? 0 : quote.Prices.FirstOrDefault(p => p.Currency == currency)?.Amount;
        if (price is null)
        {
            Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        if (!Pay(pilot.State, currency, price.Value))
        {
            Answer(pilot, action.Kind, ShortOf(currency, pilot.State));
            return;
        }
        pilot.State.MapMarkerLimit = Math.Max(pilot.State.MapMarkerLimit, game.Content.Catalogue.MapMarkerMax) + quote.Grants;
        Quotes.Refresh(game, pilot);
        Done(pilot, action.Kind, price.Value, currency);
    }

    private static void Exchange(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var exchange = game.Content.Catalogue.PremiumExchange;
        game.RollExchangeDay(pilot);
        var limit = exchange?.DailyLimit ?? 0;
        var left = limit > 0 ? Math.Max(0, limit - state.PremiumExchangedToday) : long.MaxValue;
        // The same order in which the exchange card names what stands in the way.
        var reason = exchange is not { Rate: > 0 } || !state.PremiumExchangeEnabled ? "exchange_disabled"
            : state.PremiumLocked ? "account_payment_dispute"
            : left < 1 ? "exchange_daily_limit"
            : action.Count < Math.Max(1, exchange.MinAmount) ? "exchange_minimum"
            : state.PremiumCurrency < action.Count ? "insufficient_premium"
            : action.Count > left ? "exchange_daily_limit"
            : "";
        if (reason.Length > 0)
        {
            Answer(pilot, action.Kind, reason);
            return;
        }
        var proceeds = action.Count * exchange!.Rate;
        state.PremiumCurrency -= action.Count;
        state.PremiumExchangedToday += action.Count;
        state.Money += proceeds;
        pilot.StateDirty = true;
        pilot.Connection?.Send(Result(action.Kind, "ok", action.Count, Currency.Premium, proceeds: proceeds));
    }

    public static void Answer(Pilot pilot, ShopActionKind kind, string reason) => pilot.Connection?.Send(Result(kind, reason));

    /// <summary>The request went through: the new state goes out with the tick, the answer at once.</summary>
    public static void Done(Pilot pilot, ShopActionKind kind, long price = 0, Currency currency = Currency.Unspecified)
    {
        pilot.StateDirty = true;
        pilot.Connection?.Send(Result(kind, "ok", price, currency));
    }

    public static void Done(Pilot pilot, ShopActionKind kind, Paid paid) => Done(pilot, kind, paid.Price, paid.Currency);
}
