/*
 * Answers each collect request with the drop's id and a reason, empty when the drop was taken
 * whole. Take applies the rate limit, finds the drop in the pilot's sector, checks reach and
 * passes it to the method for its kind. Those methods credit the pilot, while Take removes the
 * drop, and only on an empty reason.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Picking up money, resources and loot boxes that lie in reach of the ship.</summary>
internal static class Collecting
{
    /// <summary>Reach in world units beyond the ship's own collect radius and the drop's size.</summary>
    private const double Slack = 40;
    private const int MostPerSecond = 8;

    public static void Register(FeatureSet features) =>
        features.On(Case.CollectIntent, Collect, (m, reason) => Answer(m.CollectIntent.EntityId, reason));

    private static void Collect(Game game, Pilot pilot, ClientMessage message)
    {
        var id = message.CollectIntent.EntityId;
        pilot.Connection?.Send(Answer(id, Take(game, pilot, id)));
    }

    private static string Take(Game game, Pilot pilot, ulong id)
    {
        // The count restarts with the first attempt at least 1 after the last restart. Failed
        // attempts count too, so the ninth in a window is rate_limited whatever it aimed at.
        if (game.Now - pilot.LastCollectAt >= 1)
        {
            pilot.LastCollectAt = game.Now;
            pilot.CollectsThisSecond = 0;
        }
        if (++pilot.CollectsThisSecond > MostPerSecond)
        {
            return "rate_limited";
        }
        var sector = game.SectorOf(pilot);
        if (!sector.Drops.TryGetValue(id, out var drop))
        {
            return "not_found";
        }
        // A negative collect radius counts as zero. For example, radius 100, ship 20 and drop 10
        // give a reach of 170 with the slack.
        var reach = Math.Max(pilot.State.CollectRadius, 0) + pilot.Ship.Radius + drop.Entity.Radius + Slack;
        if (!pilot.Ship.Alive || pilot.Ship.DistanceTo(drop.Entity) > reach)
        {
            return "out_of_range";
        }
        var reason = drop.Entity.Kind switch
        {
            EntityKind.Money => TakeMoney(pilot, drop),
            EntityKind.Resource => TakeResource(pilot, drop),
            _ => TakeLoot(game, pilot, drop),
        };
        // A partial pickup comes back as cargo_full and skips this block, so the remainder stays
        // in the sector.
        if (reason.Length == 0)
        {
            sector.Remove(id);
            pilot.StateDirty = true;
        }
        return reason;
    }

    private static string TakeMoney(Pilot pilot, Drop drop)
    {
        pilot.State.Money += drop.Entity.Amount;
        pilot.Log("money_collected", amount: drop.Entity.Amount);
        return "";
    }

    private static string TakeResource(Pilot pilot, Drop drop)
    {
        var capacity = pilot.State.CargoCapacity;
        // A capacity below 1 means unlimited cargo.
        var room = capacity < 1 ? long.MaxValue : capacity - pilot.CargoUnits;
        if (room <= 0)
        {
            return "cargo_full";
        }
        // With capacity 100, 90 units aboard and a drop of 25, 10 are loaded, 15 stay in the drop
        // and the answer is cargo_full.
        var units = Math.Min(room, drop.Entity.Amount);
        var holding = pilot.State.Cargo.FirstOrDefault(c => c.ResourceId == drop.ItemId);
        if (holding is null)
        {
            holding = new CargoHolding { ResourceId = drop.ItemId };
            pilot.State.Cargo.Add(holding);
        }
        holding.Count += units;
        pilot.Log("resource_collected", drop.ItemId, units);
        if (units < drop.Entity.Amount)
        {
            // What did not fit stays behind for later.
            drop.Entity.Amount -= units;
            pilot.Log("cargo_full");
            // Cargo has changed although the reason is not empty, so the state is marked here;
            // Take does it only on success.
            pilot.StateDirty = true;
            return "cargo_full";
        }
        return "";
    }

    private static string TakeLoot(Game game, Pilot pilot, Drop drop)
    {
        // An item that is not ammo credits nothing, yet the empty reason makes Take remove the
        // drop.
        if (game.Content.Ammo(drop.ItemId) is null)
        {
            return "";
        }
        pilot.AmmoHolding(drop.ItemId).Count += drop.Entity.Amount;
        pilot.Log("ammo_collected", drop.ItemId, drop.Entity.Amount);
        return "";
    }

    private static ServerMessage Answer(ulong id, string reason) =>
        new() { CollectResult = new CollectResult { EntityId = id, Reason = reason } };
}
