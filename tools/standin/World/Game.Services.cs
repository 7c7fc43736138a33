namespace Halvorn.StandIn.World;

/// <summary>What the priced services remember of each pilot.</summary>
internal sealed partial class Game
{
    private readonly Dictionary<long, int> pilotRenames = [];

    public int PilotRenames(Pilot pilot) => pilotRenames.GetValueOrDefault(pilot.Account.Id);

    public void PilotRenamed(Pilot pilot) => pilotRenames[pilot.Account.Id] = PilotRenames(pilot) + 1;

    /// <summary>Accounts whose pilot cannot be renamed now; the quote says so and the rename is refused.</summary>
    public HashSet<long> PilotRenameLocked { get; } = [];
}
