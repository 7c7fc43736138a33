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
    }
}
