/*
 * Answers a pilot's request to fire the equipped ability. Register ties the message to Activate,
 * which picks a refusal reason or starts the timers, then replies through Answer, where an empty
 * reason means success.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Firing the equipped ability that is not held: its energy, cooldown and effect time.</summary>
internal static class Abilities
{
    public static void Register(FeatureSet features) =>
        features.On(Case.ActivateAbilityIntent, Activate, (_, reason) => Answer(reason));

    private static void Activate(Game game, Pilot pilot, ClientMessage message)
    {
        var state = pilot.State;
        var ability = game.Content.Ability(state.EquippedAbilityId);
        // The first matching arm wins, so Spend runs only once all other checks have passed, and a
        // refusal for cooldown never reaches the energy cost.
        var reason = ability switch
        {
            null => "no_ability",
            { Held: true } => "ability_is_held",
            _ when !pilot.Ship.Alive => "ship_destroyed",
            _ when state.AbilityCooldownRemaining > 0 => "ability_on_cooldown",
            _ when !Game.Spend(pilot, ability.EnergyCost) => "ability_insufficient_energy",
            _ => "",
        };
        if (reason.Length == 0)
        {
            // The null arm gives a non-empty reason, so ability is set here.
            state.AbilityCooldownRemaining = ability!.CooldownSeconds;
            state.AbilityEffectRemaining = ability.DurationSeconds;
            pilot.StateDirty = true;
        }
        pilot.Connection?.Send(Answer(reason));
    }

    private static ServerMessage Answer(string reason) =>
        new() { AbilityActivationResult = new AbilityActivationResult { Reason = reason } };
}
