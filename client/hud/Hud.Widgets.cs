using Halvorn.Client.App;
using Halvorn.Client.Map;
using Halvorn.Client.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>The display's front for the drones, the quest tracker and kill cue, the waypoints and the radar.</summary>
public sealed partial class Hud
{
    public QuestTracker Tracker { get; private set; } = null!;

    public Moments Moments { get; private set; } = null!;

    public DronePanel Drones { get; private set; } = null!;

    public Waypoints Waypoints { get; private set; } = null!;

    /// <summary>The radar of the last build; none before the first.</summary>
    public Radar? Radar { get; private set; }

    /// <summary>The active ship carries drones.</summary>
    public bool HasDrones => Drones.HasDrones;

    public void DroneFollow() => Drones.DroneFollow();

    public void DroneAttack() => Drones.DroneAttack();

    public void DroneReturn() => Drones.DroneReturn();

    public void SetWaypointSectors(MapStore store) => Waypoints.SetWaypointSectors(store);

    public void SetWaypointTarget(double x, double y, string? caption, bool clearOnArrival) =>
        Waypoints.SetWaypointTarget(x, y, caption, clearOnArrival);

    public void ClearWaypointTarget() => Waypoints.ClearWaypointTarget();

    /// <summary>Made once with the display; each keeps its state across rebuilds.</summary>
    private void MakeWidgets()
    {
        Tracker = new QuestTracker(this);
        Moments = new Moments(this);
        Drones = new DronePanel(this);
        Waypoints = new Waypoints(session, p => WorldToHud(p.X, p.Y), () => phoneHud);
        Energy.RangeHintShown = () => Moments.RangeNoteOn;
    }

    /// <summary>The radar in the box of the sector line; on touch devices a long press on it opens the sector map.</summary>
    private void BuildRadar()
    {
        var box = Sector.RadarBox;
        Radar = Ui.In(new Radar(session, phoneHud ? SectorLabel.PhoneRadarSize : SectorLabel.RadarSize), box);
        if (HalvornApp.Touch)
        {
            Radar.Held = () => app.OpenPage("map");
        }

        Sector.Radar = Radar;
    }

    private void UpdateWidgets(PlayerState? player, float dt)
    {
        if (player is not null)
        {
            Drones.UpdateDrones(player);
        }

        Waypoints.UpdateWaypoint(player, dt);
    }
}
