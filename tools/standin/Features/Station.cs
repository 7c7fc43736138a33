/*
 * Handles the services a pilot can buy at a station and the sale of the hold, with Register tying
 * each shop action kind to its handler. Repair, Overhaul and Resupply share one path: Docked
 * checks the ship, a price is worked out from what is missing, Shop.Pay accepts or refuses it, and
 * only then are the stats or ammunition changed and Shop.Done called. Sell makes its own station
 * check and takes units and proceeds from Game.SellInto. Refusals are answered with a reason
 * string before any of those changes.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>
/// Services at a docked station: selling the hold into the station's market, the three repairs and the overhaul,
/// resupplying ammunition, and the sector's market on request.
/// </summary>
internal static class Station
{
    public static void Register(FeatureSet features)
    {
        features.OnShop(ShopActionKind.Sell, Sell);
        features.OnShop(ShopActionKind.RepairHull, Repair);
        features.OnShop(ShopActionKind.RepairShield, Repair);
        features.OnShop(ShopActionKind.RepairEnergy, Repair);
        features.OnShop(ShopActionKind.RepairOverhaul, Overhaul);
        features.OnShop(ShopActionKind.ResupplyAmmo, Resupply);
        features.On(Case.RequestStationMarket, (game, pilot, _) => pilot.Connection?.Send(game.MarketOf(game.SectorOf(pilot))));
    }

    private static void Sell(Game game, Pilot pilot, ClientMessage message)
    {
        var state = pilot.State;
        var station = game.SectorOf(pilot).StationAt(pilot.Ship.X, pilot.Ship.Y);
        if (station is null)
        {
            Shop.Answer(pilot, ShopActionKind.Sell, "not_at_station");
            return;
        }
        // Counts are summed over the holdings, so a hold with only zero-count entries is refused
        // as empty too.
        if (state.Cargo.Sum(c => c.Count) <= 0)
        {
            Shop.Answer(pilot, ShopActionKind.Sell, "no_cargo");
            return;
        }
        // SellInto has to read the hold before Clear empties it. The market goes out last, so the
        // client sees it as it stands after the sale.
        var (units, proceeds) = game.SellInto(game.SectorOf(pilot), station, state.Cargo);
        game.ResourcesSold(pilot, units);
        state.Cargo.Clear();
        state.Money += proceeds;
        pilot.StateDirty = true;
        pilot.Connection?.Send(Shop.Result(ShopActionKind.Sell, "ok", units: units, proceeds: proceeds));
        pilot.Connection?.Send(game.MarketOf(game.SectorOf(pilot)));
    }

    /// <summary>
    /// Serves three kinds, told apart by the kind in the message. Each switch below treats energy
    /// as its default case, so another kind registered here would be priced and refilled as energy.
    /// </summary>
    private static void Repair(Game game, Pilot pilot, ClientMessage message)
    {
        var kind = message.ShopAction.Kind;
        var catalogue = game.Content.Catalogue;
        if (!Docked(game, pilot, kind))
        {
            return;
        }
        var ship = pilot.Ship;
        var state = pilot.State;
        // The test looks at every ship in the catalogue, not just the pilot's own. The paid energy
        // repair below is therefore reached only when no ship has energy at all.
        if (kind == ShopActionKind.RepairEnergy && catalogue.Ships.Any(s => s.MaxEnergy > 0))
        {
            // While energy is live it refills by itself; the station charges nothing and says so.
            Shop.Answer(pilot, kind, "repair_energy_free");
            return;
        }
        // Energy is rounded up to whole points, so 7.2 missing is charged as 8. A hull 40 points
        // short at a price of 3 per point costs 120.
        var (missing, perPoint) = kind switch
        {
            ShopActionKind.RepairHull => ((long)(ship.MaxHull - ship.Hull), catalogue.RepairHullPricePerPoint),
            ShopActionKind.RepairShield => (ship.MaxShield - ship.Shield, catalogue.RepairShieldPricePerPoint),
            _ => ((long)Math.Ceiling(state.MaxEnergy - state.Energy), catalogue.RepairEnergyPricePerPoint),
        };
        if (missing <= 0)
        {
            Shop.Answer(pilot, kind, "nothing_to_overhaul");
            return;
        }
        var price = missing * perPoint;
        if (!Shop.Pay(state, Currency.Money, price))
        {
            Shop.Answer(pilot, kind, "insufficient_funds");
            return;
        }
        switch (kind)
        {
            case ShopActionKind.RepairHull: ship.Hull = ship.MaxHull; break;
            case ShopActionKind.RepairShield: ship.Shield = ship.MaxShield; break;
            default: state.Energy = state.MaxEnergy; break;
        }
        Shop.Done(pilot, kind, price, Currency.Money);
    }

    private static void Overhaul(Game game, Pilot pilot, ClientMessage message)
    {
        const ShopActionKind kind = ShopActionKind.RepairOverhaul;
        if (!Docked(game, pilot, kind))
        {
            return;
        }
        var catalogue = game.Content.Catalogue;
        var ship = pilot.Ship;
        // Energy is not part of the overhaul; the sum covers hull and shield at their
        // single-repair prices.
        var full = (ship.MaxHull - ship.Hull) * catalogue.RepairHullPricePerPoint + (ship.MaxShield - ship.Shield) * catalogue.RepairShieldPricePerPoint;
        if (full <= 0)
        {
            Shop.Answer(pilot, kind, "nothing_to_overhaul");
            return;
        }
        // The fraction is the share that is paid, not the share taken off: 0.8 turns 250 into 200.
        // A value outside the range above 0 up to 1 falls back to the full price.
        var fraction = catalogue.OverhaulDiscountFraction is > 0 and <= 1 ? catalogue.OverhaulDiscountFraction : 1;
        // Rounding down could reach 0, as with a full price of 1 and a fraction of 0.5, so at
        // least 1 is charged.
        var price = Math.Max(1, (long)Math.Floor(full * fraction));
        if (!Shop.Pay(pilot.State, Currency.Money, price))
        {
            Shop.Answer(pilot, kind, "insufficient_funds");
            return;
        }
        ship.Hull = ship.MaxHull;
        ship.Shield = ship.MaxShield;
        Shop.Done(pilot, kind, price, Currency.Money);
    }

    /// <summary>Fills the consumable ammunition in the ship's slots up to one stack each, at the shop's price.</summary>
    private static void Resupply(Game game, Pilot pilot, ClientMessage message)
    {
        const ShopActionKind kind = ShopActionKind.ResupplyAmmo;
        if (!Docked(game, pilot, kind))
        {
            return;
        }
        long price = 0;
        // Fills are collected first and applied after payment, so the pilot gets every listed
        // refill or none.
        var fills = new List<(AmmoHolding Holding, long Units)>();
        // What the station page lists is what the slots hold; ammunition kept aside is not bought unasked.
        var slotted = pilot.State.AmmoSlots1.Concat(pilot.State.AmmoSlots2).ToHashSet();
        foreach (var holding in pilot.State.Ammo)
        {
            // A holding with no unit price in money is skipped, not filled for free. The clock is
            // divided by 1000 because UnitPrice is given seconds. With 30 held, a stack of 100 and
            // a unit price of 2, 70 units add 140 to the price.
            if (slotted.Contains(holding.ItemId) && game.Content.Ammo(holding.ItemId) is { Infinite: false, StackSize: > 0 } ammo && holding.Count < ammo.StackSize
                && Shop.UnitPrice(ammo.Prices, Currency.Money, ammo.Discount, game.Clock.NowUnixMs / 1000) is { } unit)
            {
                var units = ammo.StackSize - holding.Count;
                fills.Add((holding, units));
                price += units * unit;
            }
        }
        if (!Shop.Pay(pilot.State, Currency.Money, price))
        {
            Shop.Answer(pilot, kind, "insufficient_funds");
            return;
        }
        foreach (var (holding, units) in fills)
        {
            holding.Count += units;
        }
        Shop.Done(pilot, kind, price, Currency.Money);
    }

    /// <summary>
    /// Sends the refusal itself when it returns false, so callers must return without answering
    /// again.
    /// </summary>
    private static bool Docked(Game game, Pilot pilot, ShopActionKind kind)
    {
        if (!pilot.Ship.Alive)
        {
            Shop.Answer(pilot, kind, "entity_not_alive");
            return false;
        }
        if (game.SectorOf(pilot).StationAt(pilot.Ship.X, pilot.Ship.Y) is null)
        {
            Shop.Answer(pilot, kind, "not_at_station");
            return false;
        }
        return true;
    }
}
