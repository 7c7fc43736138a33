/*
 * Answers the shop actions that buy, fit and select equipment, working directly on the lists in
 * the pilot's state. Purchases look up the item, refuse what can't be bought, charge through
 * Shop.Charge and only then add the item and report Shop.Done. Modules and drones share Fit and
 * Unfit, which reach either kind of entry through a Rack. Owning and fitting are kept apart:
 * fitting never lowers the owned count, so spares are found by subtraction. Changes to modules,
 * drones or designs are followed by game.RefitShip.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;

namespace Halvorn.StandIn.Features;

/// <summary>
/// Buying and fitting what a ship carries: modules into the active ship's slots, drones into its bays, designs on its
/// hull, and the pilot's abilities, bought and equipped one at a time.
/// </summary>
internal static class Outfitting
{
    public static void Register(FeatureSet features)
    {
        features.OnShop(ShopActionKind.FitModule, FitModule);
        features.OnShop(ShopActionKind.UnfitModule, UnfitModule);
        features.OnShop(ShopActionKind.BuyDrone, BuyDrone);
        features.OnShop(ShopActionKind.FitDrone, FitDrone);
        features.OnShop(ShopActionKind.UnfitDrone, UnfitDrone);
        features.OnShop(ShopActionKind.BuyDesign, BuyDesign);
        features.OnShop(ShopActionKind.SelectDesign, SelectDesign);
        features.OnShop(ShopActionKind.BuyAbility, BuyAbility);
        features.OnShop(ShopActionKind.EquipAbility, EquipAbility);
        features.OnShop(ShopActionKind.UnequipAbility, UnequipAbility);
    }

    /// <summary>The slots of a module kind on the active ship: its base count and the extra ones bought for it.</summary>
    public static int Slots(Game game, PlayerState state, ModuleKind kind)
    {
        // An active ship that the content doesn't know has no slots, which makes FitModule refuse
        // the module.
        var ship = game.Content.Ship(state.ActiveShipId);
        if (ship is null)
        {
            return 0;
        }
        // Should a ship type have several refit entries, the last one counts.
        var refit = state.ShipRefits.LastOrDefault(r => r.ShipTypeId == ship.Id);
        // Any kind other than the three named is counted against the repair slots. A ship with 3
        // laser slots and 2 extra ones gives 5.
        return kind switch
        {
            ModuleKind.Laser => ship.LaserSlots + (refit?.ExtraLaserSlots ?? 0),
            ModuleKind.Shield => ship.ShieldSlots + (refit?.ExtraShieldSlots ?? 0),
            ModuleKind.Engine => ship.EngineSlots + (refit?.ExtraEngineSlots ?? 0),
            _ => ship.RepairSlots + (refit?.ExtraRepairSlots ?? 0),
        };
    }

    /// <summary>
    /// Works out the three numbers Fit needs: how many of the module are owned, how many slots its
    /// kind uses on the active ship, and how many there are. A fitted module that is missing from
    /// the catalogue has no kind to compare and takes up no slot in this count.
    /// </summary>
    private static void FitModule(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var module = game.Content.Catalogue.Modules.FirstOrDefault(m => m.Id == action.ModuleId);
        if (module is null)
        {
            Shop.Answer(pilot, action.Kind, "unknown_module");
            return;
        }
        // Every module of one kind shares that kind's slots, whatever stat it raises.
        var used = state.FittedModules.Where(f => f.ShipTypeId == state.ActiveShipId)
            .Sum(f => game.Content.Catalogue.Modules.FirstOrDefault(m => m.Id == f.ModuleId)?.Kind == module.Kind ? f.Count : 0);
        var owned = state.OwnedModules.Where(m => m.ModuleId == module.Id).Sum(m => m.Count);
        var slots = Slots(game, state, module.Kind);
        // A ship without any slot of the kind knows no such module; the client words this as a missing slot kind.
        if (slots < 1)
        {
            Shop.Answer(pilot, action.Kind, "unknown_module");
            return;
        }
        Fit(game, pilot, action.Kind, Modules(state), module.Id, owned, used, slots);
    }

    /// <summary>
    /// Needs no catalogue lookup, so a fitted module can be taken off even when the catalogue
    /// doesn't list it.
    /// </summary>
    private static void UnfitModule(Game game, Pilot pilot, ClientMessage message) =>
        Unfit(game, pilot, message.ShopAction.Kind, Modules(pilot.State), message.ShopAction.ModuleId);

    private static void BuyDrone(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var drone = game.Content.Catalogue.Drones.FirstOrDefault(d => d.Id == action.DroneId);
        if (drone is null)
        {
            Shop.Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        // The charge comes before the drone is handed over. A null result means nothing was paid,
        // and the handler ends without granting anything or sending an answer itself.
        if (Shop.Charge(game, pilot, action, Shop.PriceList(drone.Prices, drone.Price, drone.Currency), drone.MinLevel) is not { } paid)
        {
            return;
        }
        // Each drone type has one entry with a count, so a second purchase raises the count and
        // adds no new entry.
        var owned = pilot.State.OwnedDrones.FirstOrDefault(d => d.DroneId == drone.Id);
        if (owned is null)
        {
            pilot.State.OwnedDrones.Add(new OwnedDrone { DroneId = drone.Id, Count = 1 });
        }
        else
        {
            owned.Count++;
        }
        Shop.Done(pilot, action.Kind, paid);
    }

    /// <summary>
    /// Drones have no kinds, so every drone on the active ship counts against the same DroneSlots.
    /// The id isn't checked against the catalogue: one the pilot doesn't own sums to 0 and is
    /// refused as "not_owned". An unknown ship has 0 slots and gives "no_free_slot".
    /// </summary>
    private static void FitDrone(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var used = state.FittedDrones.Where(f => f.ShipTypeId == state.ActiveShipId).Sum(f => f.Count);
        var owned = state.OwnedDrones.Where(d => d.DroneId == action.DroneId).Sum(d => d.Count);
        Fit(game, pilot, action.Kind, Drones(state), action.DroneId, owned, used, game.Content.Ship(state.ActiveShipId)?.DroneSlots ?? 0);
    }

    private static void UnfitDrone(Game game, Pilot pilot, ClientMessage message) =>
        Unfit(game, pilot, message.ShopAction.Kind, Drones(pilot.State), message.ShopAction.DroneId);

    /// <summary>
    /// Fits one more of an item to the active ship: a spare one must be owned (owned less fitted on every ship) and one of
    /// the slots it takes must be free.
    /// </summary>
    private static void Fit<T>(Game game, Pilot pilot, ShopActionKind kind, Rack<T> rack, string id, long owned, int used, int slots)
    {
        // Counts the item on all ships, not just the active one, because one owned piece can sit
        // on one ship only. With 3 owned, 2 fitted here and 1 on another ship, 3 - 3 leaves no
        // spare and the answer is "not_owned".
        var fitted = rack.Fitted.Where(f => rack.Id(f) == id).Sum(rack.Count);
        // Ownership is tested first, so a pilot who lacks both a spare and a slot hears
        // "not_owned".
        var reason = owned - fitted < 1 ? "not_owned" : used >= slots ? "no_free_slot" : "";
        if (reason.Length > 0)
        {
            Shop.Answer(pilot, kind, reason);
            return;
        }
        var ship = pilot.State.ActiveShipId;
        // Entries are kept per ship and item, so the same item on two ships has two entries.
        var entry = rack.Fitted.FirstOrDefault(f => rack.Ship(f) == ship && rack.Id(f) == id);
        if (entry is null)
        {
            // A new entry starts with a count of 1, which already stands for the piece being
            // fitted.
            rack.Fitted.Add(rack.New(ship, id));
        }
        else
        {
            rack.SetCount(entry, rack.Count(entry) + 1);
        }
        // Has to follow the change to the list, since the call passes only the pilot and the new
        // fit is found in the pilot's state.
        game.RefitShip(pilot);
        Shop.Done(pilot, kind);
    }

    /// <summary>Takes one of an item off the active ship; the pilot keeps it.</summary>
    private static void Unfit<T>(Game game, Pilot pilot, ShopActionKind kind, Rack<T> rack, string id)
    {
        // Only the active ship is searched, so an item fitted to another ship is answered with
        // "not_owned" here.
        var ship = pilot.State.ActiveShipId;
        var entry = rack.Fitted.FirstOrDefault(f => rack.Ship(f) == ship && rack.Id(f) == id);
        if (entry is null)
        {
            Shop.Answer(pilot, kind, "not_owned");
            return;
        }
        rack.SetCount(entry, rack.Count(entry) - 1);
        if (rack.Count(entry) <= 0)
        {
            // An entry at zero is removed, so the list holds no empty entries and a later Fit adds
            // a fresh one. The owned count stays as it was, which makes the piece a spare again.
            rack.Fitted.Remove(entry);
        }
        game.RefitShip(pilot);
        Shop.Done(pilot, kind);
    }

    /// <summary>Where the pilot's ships carry one kind of fitted item, and how its entries read.</summary>
    private sealed record Rack<T>(IList<T> Fitted, Func<T, string> Ship, Func<T, string> Id, Func<T, int> Count, Action<T, int> SetCount,
        Func<string, string, T> New);

    /// <summary>
    /// The rack holds the state's own list, not a copy, so what Fit and Unfit add or remove changes
    /// the pilot's state at once.
    /// </summary>
    private static Rack<FittedModule> Modules(PlayerState state) => new(state.FittedModules, f => f.ShipTypeId, f => f.ModuleId, f => f.Count,
        (f, n) => f.Count = n, (ship, id) => new FittedModule { ShipTypeId = ship, ModuleId = id, Count = 1 });

    /// <summary>
    /// Differs from Modules only in the list and the id field; both must create entries with a
    /// count of 1, as Fit relies on it.
    /// </summary>
    private static Rack<FittedDrone> Drones(PlayerState state) => new(state.FittedDrones, f => f.ShipTypeId, f => f.DroneId, f => f.Count,
        (f, n) => f.Count = n, (ship, id) => new FittedDrone { ShipTypeId = ship, DroneId = id, Count = 1 });

    private static void BuyDesign(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var design = game.Content.Catalogue.Designs.FirstOrDefault(d => d.Id == action.DesignId);
        // A design that can only be won is answered just like one that doesn't exist.
        if (design is null || design.RewardOnly)
        {
            Shop.Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        // Checked before the charge, so a pilot never pays twice for the same design.
        if (pilot.State.OwnedDesignIds.Contains(design.Id))
        {
            Shop.Answer(pilot, action.Kind, "already_owned");
            return;
        }
        // The id is added only when a payment came back; otherwise the design stays unowned and
        // nothing more is sent from here.
        if (Shop.Charge(game, pilot, action, Shop.PriceList(design.Prices, design.Price, design.Currency), design.MinLevel) is { } paid)
        {
            pilot.State.OwnedDesignIds.Add(design.Id);
            Shop.Done(pilot, action.Kind, paid);
        }
    }

    private static void SelectDesign(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var design = game.Content.Catalogue.Designs.FirstOrDefault(d => d.Id == action.DesignId);
        // An unknown design and one that isn't owned get the same reason.
        if (design is null || !state.OwnedDesignIds.Contains(design.Id))
        {
            Shop.Answer(pilot, action.Kind, "not_owned");
            return;
        }
        // The choice is stored for the ship type the design belongs to, whichever ship is active.
        // Each type keeps one choice, so selecting another design overwrites the earlier id.
        var chosen = state.SelectedDesigns.FirstOrDefault(s => s.ShipTypeId == design.ShipTypeId);
        if (chosen is null)
        {
            state.SelectedDesigns.Add(new SelectedDesign { ShipTypeId = design.ShipTypeId, DesignId = design.Id });
        }
        else
        {
            chosen.DesignId = design.Id;
        }
        game.RefitShip(pilot);
        Shop.Done(pilot, action.Kind);
    }

    /// <summary>
    /// Buying only adds the ability to the owned ones; EquipAbility is a separate request. The
    /// order is the same as in BuyDesign: known, not yet owned, paid, granted.
    /// </summary>
    private static void BuyAbility(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var ability = game.Content.Ability(action.AbilityId);
        if (ability is null)
        {
            Shop.Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        if (pilot.State.OwnedAbilityIds.Contains(ability.Id))
        {
            Shop.Answer(pilot, action.Kind, "already_owned");
            return;
        }
        if (Shop.Charge(game, pilot, action, Shop.PriceList(ability.Prices, ability.Price, ability.Currency), ability.MinLevel) is { } paid)
        {
            pilot.State.OwnedAbilityIds.Add(ability.Id);
            Shop.Done(pilot, action.Kind, paid);
        }
    }

    private static void EquipAbility(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        if (!pilot.State.OwnedAbilityIds.Contains(action.AbilityId))
        {
            Shop.Answer(pilot, action.Kind, "not_owned");
            return;
        }
        pilot.State.EquippedAbilityId = action.AbilityId;
        // The boost flag belongs to the pilot and not to an ability, so it is cleared lest it
        // carry over to the newly equipped one. Equipping the same ability again clears it too.
        pilot.State.BoostActive = false;
        Shop.Done(pilot, action.Kind);
    }

    /// <summary>
    /// Succeeds even when nothing is equipped, and switches the boost off for the same reason as
    /// EquipAbility.
    /// </summary>
    private static void UnequipAbility(Game game, Pilot pilot, ClientMessage message)
    {
        pilot.State.EquippedAbilityId = string.Empty;
        pilot.State.BoostActive = false;
        Shop.Done(pilot, message.ShopAction.Kind);
    }
}
