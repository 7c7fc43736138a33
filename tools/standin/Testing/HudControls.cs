using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>Controls for the flight display's tests: the server's own waypoint, and the drones' mode.</summary>
public sealed partial class StandInServer
{
    /// <summary>Sets the waypoint that the server names in the player state, or takes it away with none.</summary>
    public void SetWaypointOverride(string username, double? x, double? y) =>
        WithWorld(() =>
        {
            var pilot = Pilot(username);
            pilot.State.WaypointOverride = x is { } wx && y is { } wy ? new WaypointOverride { X = wx, Y = wy } : null;
            pilot.StateDirty = true;
        });

    /// <summary>Switches the drones to a mode as the server would by itself (a quarry that is gone).</summary>
    public void SetDroneMode(string username, DroneMode mode) =>
        WithWorld(() =>
        {
            var pilot = Pilot(username);
            pilot.State.DroneMode = mode;
            pilot.State.DroneTargetEntityId = 0;
            pilot.StateDirty = true;
        });
}
