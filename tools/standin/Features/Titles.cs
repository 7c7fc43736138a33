using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Choosing the title shown with the pilot's name; only an empty reason means it was set.</summary>
internal static class Titles
{
    public static void Register(FeatureSet features) =>
        features.On(Case.SetActiveTitle, Choose, (_, reason) => Result(reason));

    private static ServerMessage Result(string reason) => new() { SetActiveTitleResult = new SetActiveTitleResult { Reason = reason } };

    /// <summary>An empty id takes the title off; any other must have been unlocked.</summary>
    private static void Choose(Game game, Pilot pilot, ClientMessage message)
    {
        var id = message.SetActiveTitle.TitleId;
        var state = pilot.State;
        if (id.Length > 0 && !state.UnlockedTitleIds.Contains(id))
        {
            pilot.Connection?.Send(Result("title_locked"));
            return;
        }
        state.ActiveTitleId = id;
        pilot.StateDirty = true;
        pilot.Connection?.Send(Result(""));
    }
}
