namespace Halvorn.StandIn.World;

/// <summary>Refinery jobs finishing on their own: the pilot hears of it through the next state.</summary>
internal sealed partial class Game
{
    private readonly HashSet<long> readyJobs = [];
    private long nextJobId = 1;

    public long NewJobId() => nextJobId++;

    private void StepRefinery(Pilot pilot)
    {
        var now = Clock.NowUnixMs;
        foreach (var job in pilot.State.RefineJobs)
        {
            if (job.ReadyAtUnixMs <= now && readyJobs.Add(job.Id))
            {
                pilot.StateDirty = true;
            }
        }
    }
}
