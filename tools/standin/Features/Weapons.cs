using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Fighting orders: the target, the firing of both weapon groups and their active ammunition slots.</summary>
internal static class Weapons
{
    public static void Register(FeatureSet features)
    {
        features.On(Case.SetTarget, (game, pilot, m) =>
        {
            var id = m.SetTarget.TargetEntityId;
            if (id != pilot.Ship.Id && game.SectorOf(pilot).Entities.ContainsKey(id))
            {
                pilot.TargetId = id;
            }
        });

        features.On(Case.FireIntent, (_, pilot, m) =>
        {
            if (m.FireIntent.WeaponGroup2)
            {
                pilot.Firing2 = m.FireIntent.Firing;
            }
            else
            {
                pilot.Firing1 = m.FireIntent.Firing;
            }
        });

        features.On(Case.SelectAmmoSlot, (_, pilot, m) =>
        {
            var state = pilot.State;
            var slots = m.SelectAmmoSlot.Inventory2 ? state.AmmoSlots2 : state.AmmoSlots1;
            var index = m.SelectAmmoSlot.Index;
            if (index < 0 || index >= slots.Count || slots[index].Length == 0)
            {
                return;
            }
            if (m.SelectAmmoSlot.Inventory2)
            {
                state.ActiveAmmoSlot2 = index;
            }
            else
            {
                state.ActiveAmmoSlot = index;
            }
            pilot.StateDirty = true;
        });

        features.OnShop(ShopActionKind.SetAmmoSlots, SetSlots);
    }

    /// <summary>
    /// Both slot lists at once, as the client sends them: each keeps its length, and holds only known ammunition of
    /// its own weapon group or free places. The active indices stay.
    /// </summary>
    private static void SetSlots(Game game, Pilot pilot, ClientMessage message)
    {
        var action = message.ShopAction;
        var state = pilot.State;
        var reason = Fits(game, action.AmmoSlots1, state.AmmoSlots1.Count, false) && Fits(game, action.AmmoSlots2, state.AmmoSlots2.Count, true)
            ? "ok" : "invalid_slots";
        if (reason == "ok")
        {
            state.AmmoSlots1.Clear();
            state.AmmoSlots1.AddRange(action.AmmoSlots1);
            state.AmmoSlots2.Clear();
            state.AmmoSlots2.AddRange(action.AmmoSlots2);
            pilot.StateDirty = true;
        }

        pilot.Connection?.Send(Shop.Result(action.Kind, reason));
    }

    private static bool Fits(Game game, IList<string> slots, int count, bool group2) =>
        slots.Count == count && slots.All(id => id.Length == 0 || game.Content.Ammo(id) is { } ammo && (ammo.Weapon is not ("weapon.laser" or "laser")) == group2);
}
