/*
 * Carries out four shop requests on a pilot's ships and name. The renames and the slot expansion
 * check the request and then call Charge, which finds the matching quote, takes its price and runs
 * the change passed to it, so nothing changes before it is paid for. Ship names and extra slots
 * live in a refit record per ship, which RefitOf finds or creates. SellShip does without Charge,
 * since there the money goes to the pilot, and sends its own result.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Features;

/// <summary>The priced services of a ship and its pilot: naming either, an extra module slot, and selling a ship back.</summary>
internal static class ShipServices
{
    /// <summary>The longest ship or pilot name the server takes, in characters.</summary>
    public const int NameMaxLength = 20;

    public static void Register(FeatureSet features)
    {
        features.OnShop(ShopActionKind.RenameShip, RenameShip);
        features.OnShop(ShopActionKind.RenamePilot, RenamePilot);
        features.OnShop(ShopActionKind.ExpandModuleSlot, ExpandSlot);
        features.OnShop(ShopActionKind.SellShip, SellShip);
    }

    private static void RenameShip(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        // Trimmed before it is measured and stored, so a name made of spaces counts as empty.
        var name = (action.NewName ?? "").Trim();
        if (!pilot.State.OwnedShipIds.Contains(action.ShipTypeId))
        {
            Shop.Answer(pilot, action.Kind, "not_owned");
            return;
        }
        if (name.Length == 0 || name.Length > NameMaxLength)
        {
            Shop.Answer(pilot, action.Kind, "invalid_name");
            return;
        }
        // The refit record is fetched inside the change, so a refused payment does not leave a
        // new, empty record in the pilot's state.
        Charge(pilot, action, Quotes.ShipRename, action.ShipTypeId, () => RefitOf(pilot.State, action.ShipTypeId).DisplayName = name);
    }

    private static void RenamePilot(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var name = (action.NewName ?? "").Trim();
        // The lock is checked before the name, so a locked pilot hears service_unavailable
        // whatever name was sent.
        if (game.PilotRenameLocked.Contains(pilot.Account.Id))
        {
            Shop.Answer(pilot, action.Kind, "service_unavailable");
            return;
        }
        // The present name is refused as well, so nobody pays for no change. The comparison minds
        // case, so a rename from rook to Rook goes through.
        if (name.Length == 0 || name.Length > NameMaxLength || name == pilot.Account.DisplayName)
        {
            Shop.Answer(pilot, action.Kind, "invalid_name");
            return;
        }
        Charge(pilot, action, Quotes.PilotRename, "", () =>
        {
            pilot.Account.DisplayName = name;
            game.PilotRenamed(pilot);
        });
    }

    private static void ExpandSlot(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var ship = game.Content.Ship(action.ShipTypeId);
        if (ship is null || !pilot.State.OwnedShipIds.Contains(ship.Id))
        {
            Shop.Answer(pilot, action.Kind, "not_owned");
            return;
        }
        // This list and the cases below belong together: the default case there stands for Repair,
        // and a kind added here without a case of its own would be counted as a repair slot.
        if (action.ModuleKind is not (ModuleKind.Laser or ModuleKind.Shield or ModuleKind.Engine or ModuleKind.Repair))
        {
            Shop.Answer(pilot, action.Kind, "unknown_module");
            return;
        }
        Charge(pilot, action, Quotes.ExtraSlot, ship.Id, () =>
        {
            var refit = RefitOf(pilot.State, ship.Id);
            switch (action.ModuleKind)
            {
                case ModuleKind.Laser: refit.ExtraLaserSlots++; break;
                case ModuleKind.Shield: refit.ExtraShieldSlots++; break;
                case ModuleKind.Engine: refit.ExtraEngineSlots++; break;
                default: refit.ExtraRepairSlots++; break;
            }
            game.RefitShip(pilot);
        });
    }

    /// <summary>Sells a ship that is not the active one for a share of its money price.</summary>
    private static void SellShip(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var ship = game.Content.Ship(action.ShipTypeId);
        var state = pilot.State;
        // The ship in use cannot be sold; the pilot has to switch to another one first.
        var reason = ship is null || !state.OwnedShipIds.Contains(ship.Id) ? "not_owned"
            : state.ActiveShipId == ship.Id ? "ship_active"
            : "";
        if (reason.Length > 0)
        {
            Shop.Answer(pilot, action.Kind, reason);
            return;
        }
        // The first price in money counts, with an unspecified currency read as money; a ship
        // without such a price brings in 0.
        var money = ship!.Prices.FirstOrDefault(p => p.Currency is Currency.Money or Currency.Unspecified)?.Amount ?? 0;
        // Rounded down to whole units: a price of 999 at a fraction of 0.5 pays 499.
        var proceeds = (long)Math.Floor(money * game.Content.Catalogue.ShipSellFraction);
        state.OwnedShipIds.Remove(ship.Id);
        // The gear stays with the pilot: what was fitted to the sold hull is free to fit elsewhere.
        RemoveWhere(state.FittedModules, f => f.ShipTypeId == ship.Id);
        RemoveWhere(state.FittedDrones, f => f.ShipTypeId == ship.Id);
        state.Money += proceeds;
        // Set by hand, because the answer below is built with Result to carry the proceeds, which
        // Done does not take.
        pilot.StateDirty = true;
        pilot.Connection?.Send(Shop.Result(action.Kind, "ok", proceeds, Currency.Money, proceeds: proceeds));
    }

    /// <summary>Charges a quoted service in the chosen currency; without a quote the service is free.</summary>
    private static void Charge(Pilot pilot, ShopAction action, string service, string subject, Action grant)
    {
        var quote = pilot.State.ServiceQuotes.FirstOrDefault(q => q.Service == service && q.Subject == subject);
        // A missing quote passes this test and ends in a price of 0; a quote that is there but
        // marked unavailable stops the request.
        if (quote is { Unavailable: true })
        {
            Shop.Answer(pilot, action.Kind, "service_cap_reached");
            return;
        }
        var currency = quote is null || quote.Free ? Currency.Unspecified : Shop.Chosen(action, quote.Prices);
        // Null stays apart from 0 here: it means the quote lacks the chosen currency, and the
        // request is refused before any money moves.
        var price = quote is null || quote.Free ? 0 : quote.Prices.FirstOrDefault(p => p.Currency == currency)?.Amount;
        if (price is null)
        {
            Shop.Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        if (!Shop.Pay(pilot.State, currency, price.Value))
        {
            Shop.Answer(pilot, action.Kind, Shop.ShortOf(currency, pilot.State));
            return;
        }
        grant();
        Shop.Done(pilot, action.Kind, price.Value, currency);
    }

    /// <summary>
    /// Walks from the end, because a removal shifts the later entries down. Going forward, removing
    /// entry 1 would move entry 2 into its place and the next step would skip it.
    /// </summary>
    private static void RemoveWhere<T>(IList<T> list, Func<T, bool> match)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (match(list[i]))
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Stores a new record when the ship has none, so callers can write straight to the result. A
    /// call made merely to read therefore also adds an entry to the state.
    /// </summary>
    public static ShipRefitInfo RefitOf(PlayerState state, string shipTypeId)
    {
        var refit = state.ShipRefits.FirstOrDefault(r => r.ShipTypeId == shipTypeId);
        if (refit is null)
        {
            refit = new ShipRefitInfo { ShipTypeId = shipTypeId };
            state.ShipRefits.Add(refit);
        }
        return refit;
    }
}
