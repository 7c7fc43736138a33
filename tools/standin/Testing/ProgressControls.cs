using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>Controls for progression tests: events that would otherwise take a long flight to bring about.</summary>
public sealed partial class StandInServer
{
    /// <summary>Counts an event of a kind towards the account's quests and achievements, as if it had happened in play.</summary>
    public void CountProgress(string username, QuestConditionKind quest, AchievementConditionKind achievement, string target, long amount = 1) =>
        WithWorld(() => game.Counted(Pilot(username), quest, achievement, target, amount));

    /// <summary>Ends the running season at once; the pilots online are told, and the season turns into its recap.</summary>
    public void EndSeason() => WithWorld(game.EndSeason);

    private World.Pilot Pilot(string username) =>
        game.PilotOf(Existing(username)) ?? throw new InvalidOperationException($"{username} is not in the world");
}
