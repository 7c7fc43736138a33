namespace Halvorn.StandIn;

/// <summary>Controls for the world event and anomaly tests: start, count and end an event; open, close and stage the anomaly.</summary>
public sealed partial class StandInServer
{
    /// <summary>Starts a catalogue event in the sector; its instance key.</summary>
    public string StartWorldEvent(string sectorId, string eventId, double minutes = 0) =>
        WithWorld(() => game.StartWorldEvent(SectorNamed(sectorId), eventId, minutes).InstanceKey);

    /// <summary>Sets the running event's count; 0 ends a hunt or a defence with its reward.</summary>
    public void SetWorldEventCount(string sectorId, int remaining) => WithWorld(() => game.SetWorldEventCount(SectorNamed(sectorId), remaining));

    /// <summary>Ends the running event: with its reward, or called off.</summary>
    public void EndWorldEvent(string sectorId, bool success) => WithWorld(() => game.EndWorldEvent(SectorNamed(sectorId), success));

    public void SetAnomalyWindow(bool open) => WithWorld(() => game.SetAnomalyWindow(open));

    /// <summary>The anomaly's needs and refusals: the group size, its start-up time, and whether it is busy or full.</summary>
    public void SetAnomaly(int groupSize = 1, double startSeconds = World.Game.InstanceStartSeconds, bool busy = false, bool full = false) =>
        WithWorld(() =>
        {
            game.Anomaly.GroupSize = groupSize;
            game.Anomaly.StartSeconds = startSeconds;
            game.Anomaly.Busy = busy;
            game.Anomaly.Full = full;
        });
}
