/*
 * Handles requests about player structures, each handler working out a reason string in which
 * empty means success. Changes are made only on an empty reason, and one reply is sent at the end
 * either way. Owned finds a structure and checks its owner, which is enough for paying upkeep and
 * removing. Served adds a live ship within reach, which collecting and loading need. Handlers that
 * change a structure's label or store mark the sector's structures dirty, and those that change
 * the pilot's money, cargo or ammunition set StateDirty.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Placing structures, paying their upkeep, emptying their stores, loading their magazines and tearing them down.</summary>
internal static class Structures
{
    /// <summary>How far from the ship a structure can be served: collected, loaded or paid for.</summary>
    private const double ServiceReach = 600;

    public static void Register(FeatureSet features)
    {
        features.OnShop(ShopActionKind.PlaceStructure, Place);
        features.OnShop(ShopActionKind.PayStructureUpkeep, PayUpkeep);
        features.OnShop(ShopActionKind.CollectStructureStore, Collect);
        // These two requests arrive as their own payload cases, not as shop actions, so each
        // registration also passes a function that wraps a reason in the reply type its handler
        // uses.
        features.On(Case.LoadStructureAmmo, LoadAmmo, (_, reason) => Result(ShopActionKind.LoadStructureAmmo, reason));
        features.On(Case.RemoveStructure, Remove,
            (_, reason) => new ServerMessage { RemoveStructureResult = new RemoveStructureResult { Reason = reason } });
    }

    private static void Place(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var info = game.Content.Structure(action.StructureId);
        var reason = info is null ? "structure_unknown" : PlacementProblem(game, pilot, info, action.X, action.Y);
        if (reason.Length == 0)
        {
            // Money can be subtracted without another check because PlacementProblem has already
            // refused a pilot who holds less than the price.
            pilot.State.Money -= info!.Price;
            game.AddStructure(game.SectorOf(pilot), info, action.NewName.Trim(), pilot.Name, action.X, action.Y);
            pilot.StateDirty = true;
        }
        pilot.Connection?.Send(Result(ShopActionKind.PlaceStructure, reason, price: reason.Length == 0 ? info!.Price : 0));
    }

    /// <summary>The server's own check of a site, in the order the client checks it; the limit counts every sector.</summary>
    private static string PlacementProblem(Game game, Pilot pilot, StructureInfo info, double x, double y)
    {
        var sector = game.SectorOf(pilot);
        if (pilot.State.Level < info.MinLevel)
        {
            return "level_too_low";
        }
        // NaN would pass all four range comparisons, since each is false for it, so finiteness is
        // tested explicitly. Sites exactly on the sector's edge are allowed.
        if (!double.IsFinite(x) || !double.IsFinite(y) || x < 0 || y < 0 || x > sector.Width || y > sector.Height)
        {
            return "structure_out_of_bounds";
        }
        // A dead ship is refused with the same reason as a distant one. A PlaceRadius of 0 or less
        // turns the distance test off, but not the test for a live ship.
        if (!pilot.Ship.Alive || info.PlaceRadius > 0 && pilot.Ship.DistanceTo(x, y) > info.PlaceRadius)
        {
            return "structure_too_far";
        }
        foreach (var landmark in sector.Welcome.Landmarks)
        {
            var d = Sector.Distance(landmark, x, y);
            var guarded = landmark.Kind is LandmarkKind.Station or LandmarkKind.Portal;
            // Stations, portals and points of interest keep the minimum distance; stations and
            // portals also block their protection radius, edge included. With a minimum of 300 and
            // a radius of 500, a site 400 away is refused near a station but allowed near a point
            // of interest. Other landmark kinds block nothing.
            if ((guarded || landmark.Kind == LandmarkKind.PointOfInterest) && d < info.MinDistanceToLandmarks
                || guarded && landmark.ProtectionRadius > 0 && d <= landmark.ProtectionRadius)
            {
                return "structure_too_close_landmark";
            }
        }
        // A mining rig needs a deposit in reach even if its DepositRange is 0; other kinds need
        // one only when the range is above 0.
        if ((info.Kind == "mining_rig" || info.DepositRange > 0) && Game.DepositInReach(sector, info, x, y) is null)
        {
            return "structure_no_deposit_in_range";
        }
        if (pilot.State.Money < info.Price)
        {
            return "insufficient_funds";
        }
        // A MaxPerCharacter of 0 means no limit. With a limit of 3, the fourth structure is
        // refused.
        if (info.MaxPerCharacter > 0 && game.OwnedCount(pilot, info.Id) >= info.MaxPerCharacter)
        {
            return "structure_limit_character";
        }
        // Structures of all owners count here, and a site at exactly the minimum distance passes.
        if (game.StructuresOf(sector).All.Values.Any(s => s.Entity.DistanceTo(x, y) < info.MinDistanceBetween))
        {
            return "structure_too_close_structure";
        }
        return "";
    }

    private static void PayUpkeep(Game game, Pilot pilot, ClientMessage message)
    {
        var structure = Owned(game, pilot, message.ShopAction.StructureEntityId, out var reason);
        var due = structure?.Label.UpkeepDueMoney ?? 0;
        if (structure is not null)
        {
            // Runs only for a structure that was found and is owned; otherwise the reason set by
            // Owned stands.
            reason = due <= 0 ? "structure_nothing_due" : pilot.State.Money < due ? "insufficient_funds" : "";
        }
        if (reason.Length == 0)
        {
            var label = structure!.Label;
            pilot.State.Money -= due;
            // What was owed covers every begun day up to now; the payment buys the day ahead as well.
            var late = game.Clock.NowUnixMs - label.UpkeepPaidUntilUnixMs;
            // Rounds the lateness up to whole days, then adds one. At 2.5 days late the date moves
            // by 3 + 1 = 4 days and ends 1.5 days from now; at exactly 2 days late it moves by 3
            // and ends 1 day from now.
            label.UpkeepPaidUntilUnixMs += (late + Game.DayMs - 1) / Game.DayMs * Game.DayMs + Game.DayMs;
            label.UpkeepDueMoney = 0;
            // Only a decaying structure is set back to active; any other state is left alone.
            if (label.State == Game.DecayingState)
            {
                label.State = Game.ActiveState;
            }
            game.StructuresOf(game.SectorOf(pilot)).MarkDirty();
            Game.LogFor(pilot, structure, "structure_upkeep_paid", due, 0);
            pilot.StateDirty = true;
        }
        pilot.Connection?.Send(Result(ShopActionKind.PayStructureUpkeep, reason, price: reason.Length == 0 ? due : 0));
    }

    private static void Collect(Game game, Pilot pilot, ClientMessage message)
    {
        var structure = Served(game, pilot, message.ShopAction.StructureEntityId, out var reason);
        long units = 0;
        if (structure is not null)
        {
            // Only whole units move, and the fraction stays in the store: from 12.7 with room for
            // 20, 12 are taken and 0.7 remains.
            var stored = (long)Math.Floor(structure.Store);
            var capacity = pilot.State.CargoCapacity;
            // A capacity below 1 means an unlimited hold. An overfull hold gives negative room,
            // which is raised to 0 below and ends as cargo_full.
            var room = capacity < 1 ? long.MaxValue : capacity - pilot.CargoUnits;
            units = Math.Min(stored, Math.Max(0, room));
            reason = stored <= 0 ? "structure_store_empty" : units <= 0 ? "cargo_full" : "";
        }
        if (reason.Length == 0)
        {
            var resource = structure!.Label.StoreResourceId;
            var holding = pilot.State.Cargo.FirstOrDefault(c => c.ResourceId == resource);
            // Cargo has an entry only for resources the pilot has taken aboard, so the first load
            // of a resource adds one.
            if (holding is null)
            {
                holding = new CargoHolding { ResourceId = resource };
                pilot.State.Cargo.Add(holding);
            }
            holding.Count += units;
            structure.Store -= units;
            game.StructuresOf(game.SectorOf(pilot)).MarkDirty();
            Game.LogFor(pilot, structure, "structure_collected", units, (long)Math.Floor(structure.Store), resource);
            pilot.StateDirty = true;
        }
        pilot.Connection?.Send(Result(ShopActionKind.CollectStructureStore, reason, units: units));
    }

    private static void LoadAmmo(Game game, Pilot pilot, ClientMessage message)
    {
        var request = message.LoadStructureAmmo;
        var structure = Served(game, pilot, request.EntityId, out var reason);
        long count = 0;
        if (structure is not null)
        {
            var label = structure.Label;
            var holding = pilot.State.Ammo.FirstOrDefault(a => a.ItemId == label.AmmoId);
            var free = Math.Max(0, label.AmmoCapacity - label.AmmoCount);
            // Loads as much as request, free space and stock allow, not all or nothing: 50 asked,
            // 30 free and 20 aboard gives 20. No matching holding counts as 0 aboard.
            count = Math.Min(Math.Min(request.Count, free), holding?.Count ?? 0);
            reason = !structure.Armed ? "structure_not_armed" : request.Count <= 0 ? "invalid_count"
                : free <= 0 ? "structure_ammo_full" : count <= 0 ? "structure_no_ammo_aboard" : "";
            if (reason.Length == 0)
            {
                // An empty reason implies a count above 0, which is possible only if a holding was
                // found, so it cannot be null here.
                holding!.Count -= count;
                label.AmmoCount += count;
                game.StructuresOf(game.SectorOf(pilot)).MarkDirty();
                Game.LogFor(pilot, structure, "structure_ammo_loaded", count, label.AmmoCount, label.AmmoId);
                pilot.StateDirty = true;
            }
        }
        // The count is computed before the checks and may be non-zero on a refusal, for instance
        // when the structure is not armed, so it is reported as 0 then.
        pilot.Connection?.Send(Result(ShopActionKind.LoadStructureAmmo, reason, units: reason.Length == 0 ? count : 0));
    }

    private static void Remove(Game game, Pilot pilot, ClientMessage message)
    {
        var structure = Owned(game, pilot, message.RemoveStructure.EntityId, out var reason);
        if (structure is not null)
        {
            game.RemoveStructure(game.SectorOf(pilot), structure);
        }
        pilot.Connection?.Send(new ServerMessage { RemoveStructureResult = new RemoveStructureResult { Reason = reason } });
    }

    /// <summary>
    /// Returns a structure exactly when the reason is empty, so callers may test either one.
    /// Ownership is an exact match of the owner's name with the pilot's.
    /// </summary>
    private static Structure? Owned(Game game, Pilot pilot, ulong entityId, out string reason)
    {
        var structure = game.StructureOf(pilot, entityId);
        reason = structure is null ? "structure_not_found" : structure.Label.OwnerName != pilot.Name ? "structure_not_owner" : "";
        return reason.Length == 0 ? structure : null;
    }

    private static Structure? Served(Game game, Pilot pilot, ulong entityId, out string reason)
    {
        var structure = Owned(game, pilot, entityId, out reason);
        // Exactly 600 away still counts as in reach. If Owned has already refused, its reason is
        // passed on unchanged.
        if (structure is not null && (!pilot.Ship.Alive || pilot.Ship.DistanceTo(structure.Entity) > ServiceReach))
        {
            reason = "structure_too_far";
            return null;
        }
        return structure;
    }

    private static ServerMessage Result(ShopActionKind kind, string reason, long price = 0, long units = 0) =>
        new() { ShopResult = new ShopResult { Kind = kind, Reason = reason, Price = price, Units = units } };
}
