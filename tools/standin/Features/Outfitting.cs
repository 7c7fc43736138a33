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
        var ship = game.Content.Ship(state.ActiveShipId);
        if (ship is null)
        {
            return 0;
        }
        var refit = state.ShipRefits.LastOrDefault(r => r.ShipTypeId == ship.Id);
        return kind switch
        {
            ModuleKind.Laser => ship.LaserSlots + (refit?.ExtraLaserSlots ?? 0),
            ModuleKind.Shield => ship.ShieldSlots + (refit?.ExtraShieldSlots ?? 0),
            ModuleKind.Engine => ship.EngineSlots + (refit?.ExtraEngineSlots ?? 0),
            _ => ship.RepairSlots + (refit?.ExtraRepairSlots ?? 0),
        };
    }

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
        var owned = state.OwnedModules.Where(m => m.ModuleId == module.Id).Sum(m => m.Count);
        var fitted = state.FittedModules.Where(f => f.ModuleId == module.Id).Sum(f => f.Count);
        // Every module of one kind shares that kind's slots, whatever stat it raises.
        var used = state.FittedModules.Where(f => f.ShipTypeId == state.ActiveShipId)
            .Sum(f => game.Content.Catalogue.Modules.FirstOrDefault(m => m.Id == f.ModuleId)?.Kind == module.Kind ? f.Count : 0);
        var reason = owned - fitted < 1 ? "not_owned" : used >= Slots(game, state, module.Kind) ? "no_free_slot" : "";
        if (reason.Length > 0)
        {
            Shop.Answer(pilot, action.Kind, reason);
            return;
        }
        var entry = state.FittedModules.FirstOrDefault(f => f.ShipTypeId == state.ActiveShipId && f.ModuleId == module.Id);
        if (entry is null)
        {
            state.FittedModules.Add(new FittedModule { ShipTypeId = state.ActiveShipId, ModuleId = module.Id, Count = 1 });
        }
        else
        {
            entry.Count++;
        }
        game.RefitShip(pilot);
        Shop.Done(pilot, action.Kind, 0, Currency.Unspecified);
    }

    private static void UnfitModule(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var entry = state.FittedModules.FirstOrDefault(f => f.ShipTypeId == state.ActiveShipId && f.ModuleId == action.ModuleId);
        if (entry is null)
        {
            Shop.Answer(pilot, action.Kind, "not_owned");
            return;
        }
        if (--entry.Count <= 0)
        {
            state.FittedModules.Remove(entry);
        }
        game.RefitShip(pilot);
        Shop.Done(pilot, action.Kind, 0, Currency.Unspecified);
    }

    private static void BuyDrone(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var drone = game.Content.Catalogue.Drones.FirstOrDefault(d => d.Id == action.DroneId);
        if (drone is null)
        {
            Shop.Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        if (!Buy(game, pilot, action, drone.Prices, drone.Currency, drone.Price, drone.MinLevel, null))
        {
            return;
        }
        var owned = pilot.State.OwnedDrones.FirstOrDefault(d => d.DroneId == drone.Id);
        if (owned is null)
        {
            pilot.State.OwnedDrones.Add(new OwnedDrone { DroneId = drone.Id, Count = 1 });
        }
        else
        {
            owned.Count++;
        }
    }

    private static void FitDrone(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var owned = state.OwnedDrones.Where(d => d.DroneId == action.DroneId).Sum(d => d.Count);
        var fitted = state.FittedDrones.Where(f => f.DroneId == action.DroneId).Sum(f => f.Count);
        var bays = game.Content.Ship(state.ActiveShipId)?.DroneSlots ?? 0;
        var used = state.FittedDrones.Where(f => f.ShipTypeId == state.ActiveShipId).Sum(f => f.Count);
        var reason = owned - fitted < 1 ? "not_owned" : used >= bays ? "no_free_slot" : "";
        if (reason.Length > 0)
        {
            Shop.Answer(pilot, action.Kind, reason);
            return;
        }
        var entry = state.FittedDrones.FirstOrDefault(f => f.ShipTypeId == state.ActiveShipId && f.DroneId == action.DroneId);
        if (entry is null)
        {
            state.FittedDrones.Add(new FittedDrone { ShipTypeId = state.ActiveShipId, DroneId = action.DroneId, Count = 1 });
        }
        else
        {
            entry.Count++;
        }
        game.RefitShip(pilot);
        Shop.Done(pilot, action.Kind, 0, Currency.Unspecified);
    }

    private static void UnfitDrone(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var entry = state.FittedDrones.FirstOrDefault(f => f.ShipTypeId == state.ActiveShipId && f.DroneId == action.DroneId);
        if (entry is null)
        {
            Shop.Answer(pilot, action.Kind, "not_owned");
            return;
        }
        if (--entry.Count <= 0)
        {
            state.FittedDrones.Remove(entry);
        }
        game.RefitShip(pilot);
        Shop.Done(pilot, action.Kind, 0, Currency.Unspecified);
    }

    private static void BuyDesign(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var design = game.Content.Catalogue.Designs.FirstOrDefault(d => d.Id == action.DesignId);
        if (design is null || design.RewardOnly)
        {
            Shop.Answer(pilot, action.Kind, "unknown_item");
            return;
        }
        if (pilot.State.OwnedDesignIds.Contains(design.Id))
        {
            Shop.Answer(pilot, action.Kind, "already_owned");
            return;
        }
        if (Buy(game, pilot, action, design.Prices, design.Currency, design.Price, design.MinLevel, null))
        {
            pilot.State.OwnedDesignIds.Add(design.Id);
        }
    }

    private static void SelectDesign(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var design = game.Content.Catalogue.Designs.FirstOrDefault(d => d.Id == action.DesignId);
        if (design is null || !state.OwnedDesignIds.Contains(design.Id))
        {
            Shop.Answer(pilot, action.Kind, "not_owned");
            return;
        }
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
        Shop.Done(pilot, action.Kind, 0, Currency.Unspecified);
    }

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
        if (Buy(game, pilot, action, ability.Prices, ability.Currency, ability.Price, ability.MinLevel, null))
        {
            pilot.State.OwnedAbilityIds.Add(ability.Id);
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
        pilot.State.BoostActive = false;
        Shop.Done(pilot, action.Kind, 0, Currency.Unspecified);
    }

    private static void UnequipAbility(Game game, Pilot pilot, ClientMessage message)
    {
        pilot.State.EquippedAbilityId = string.Empty;
        pilot.State.BoostActive = false;
        Shop.Done(pilot, message.ShopAction.Kind, 0, Currency.Unspecified);
    }

    /// <summary>Checks the level and takes the price in the chosen currency; on a refusal the answer has gone out and false comes back.</summary>
    private static bool Buy(Game game, Pilot pilot, ShopAction action, IList<Price> listed, Currency legacyCurrency, long legacyPrice,
        int minLevel, Discount? discount)
    {
        IList<Price> prices = listed.Count > 0 ? listed : [new Price { Currency = legacyCurrency, Amount = legacyPrice }];
        if (pilot.State.Level < minLevel)
        {
            Shop.Answer(pilot, action.Kind, "level_too_low");
            return false;
        }
        var currency = Shop.Chosen(action, prices);
        if (Shop.UnitPrice(prices, currency, discount, game.Clock.NowUnixMs / 1000) is not { } price)
        {
            Shop.Answer(pilot, action.Kind, "unknown_item");
            return false;
        }
        if (!Shop.Pay(pilot.State, currency, price))
        {
            Shop.Answer(pilot, action.Kind, Shop.ShortOf(currency, pilot.State));
            return false;
        }
        Shop.Done(pilot, action.Kind, price, currency);
        return true;
    }
}
