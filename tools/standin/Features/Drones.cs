/*
 * Checks a drone order against the pilot's drones and the target, stores an accepted one in the
 * pilot's state and answers with a reason, empty on success.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Orders to the drones: follow the ship, attack a target, or come back to it.</summary>
internal static class Drones
{
    public static void Register(FeatureSet features) =>
        features.On(Case.DroneCommand, Command, (_, reason) => Answer(reason));

    private static void Command(Game game, Pilot pilot, ClientMessage message)
    {
        var order = message.DroneCommand;
        // The first arm ignores the mode, so a pilot without drones gets no_drones even for an
        // unknown mode or a bad target.
        var reason = order.Mode switch
        {
            _ when pilot.Drones.Count == 0 => "no_drones",
            DroneMode.Follow or DroneMode.Return => "",
            DroneMode.Attack => game.CanAttack(pilot, order.TargetEntityId) ? "" : "invalid_target",
            _ => "invalid_mode",
        };
        if (reason.Length == 0)
        {
            pilot.State.DroneMode = order.Mode;
            // Follow and Return reset the target to 0, so that no id from an earlier attack
            // lingers.
            pilot.State.DroneTargetEntityId = order.Mode == DroneMode.Attack ? order.TargetEntityId : 0;
            pilot.StateDirty = true;
        }
        pilot.Connection?.Send(Answer(reason));
    }

    private static ServerMessage Answer(string reason) =>
        new() { DroneCommandResult = new DroneCommandResult { Reason = reason } };
}
