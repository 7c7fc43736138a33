/*
 * Turns flight requests into motion orders and the boost flag on the pilot. Move and heading
 * requests get no answer, and unusable ones are dropped silently; only boosting can send a notice.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Flying: to a point, along a heading, and the boost of a held ability.</summary>
internal static class Flight
{
    public static void Register(FeatureSet features)
    {
        features.On(Case.MoveIntent, (_, pilot, m) =>
        {
            // NaN or infinite coordinates are stopped here, before they can reach the ship's
            // motion.
            if (pilot.Ship.Alive && double.IsFinite(m.MoveIntent.TargetX) && double.IsFinite(m.MoveIntent.TargetY))
            {
                pilot.Motion.FlyTo(m.MoveIntent.TargetX, m.MoveIntent.TargetY);
            }
        });

        features.On(Case.HeadingIntent, (_, pilot, m) =>
        {
            var intent = m.HeadingIntent;
            // An absent heading becomes null, not 0, so Steer can tell "no heading" from a real
            // heading of 0.
            double? heading = intent.HasHeading ? intent.Heading : null;
            if (pilot.Ship.Alive && (heading is null || double.IsFinite(heading.Value)) && !double.IsNaN(intent.Thrust))
            {
                pilot.Motion.Steer(heading, intent.Thrust, pilot.Ship.Rotation);
            }
        });

        features.On(Case.BoostIntent, Boost, (_, reason) => new ServerMessage { EnergyNotice = new EnergyNotice { Reason = reason } });
    }

    private static void Boost(Game game, Pilot pilot, ClientMessage message)
    {
        var state = pilot.State;
        var wanted = message.BoostIntent.Boosting;
        // Letting go is accepted in any state, even with the ship destroyed, so the flag can't get
        // stuck on.
        if (!wanted)
        {
            state.BoostActive = false;
            pilot.StateDirty = true;
            return;
        }
        var ability = game.Content.Ability(state.EquippedAbilityId);
        if (!pilot.Ship.Alive || ability is not { Held: true } || state.BoostActive)
        {
            return;
        }
        // Energy matters only when the ship has a maximum above 0: 0 of 100 is refused with a
        // notice, 0 of 0 may boost.
        if (state.MaxEnergy > 0 && state.Energy <= 0)
        {
            pilot.Connection?.Send(new ServerMessage { EnergyNotice = new EnergyNotice { Reason = "boost_insufficient_energy" } });
            return;
        }
        state.BoostActive = true;
        pilot.StateDirty = true;
    }
}
