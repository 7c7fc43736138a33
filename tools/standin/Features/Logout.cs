/*
 * Starts and cancels a pilot's logout countdown. The time left is held twice, in seconds in
 * LogoutIn and in milliseconds in the player state, and both must change together.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>The orderly logout: a countdown in the player state, its cancellation, and the close that ends it.</summary>
internal static class Logout
{
    public static void Register(FeatureSet features)
    {
        features.On(Case.RequestLogout, Request, (_, reason) => Entry("logout_rejected", reason));
        features.On(Case.CancelLogout, Cancel);
    }

    private static void Request(Game game, Pilot pilot, ClientMessage message)
    {
        if (!pilot.Ship.Alive)
        {
            pilot.Log("logout_rejected", "ship_destroyed");
            return;
        }
        // A second request during the countdown is ignored, so repeating it doesn't start the time
        // over.
        if (pilot.LogoutIn > 0)
        {
            return;
        }
        pilot.LogoutIn = Pilot.LogoutSeconds;
        pilot.State.LogoutRemainingMs = (long)(Pilot.LogoutSeconds * 1000);
        pilot.StateDirty = true;
    }

    private static void Cancel(Game game, Pilot pilot, ClientMessage message)
    {
        // With no countdown running there is nothing to cancel, and no log entry is written.
        if (pilot.LogoutIn <= 0)
        {
            return;
        }
        pilot.LogoutIn = 0;
        pilot.State.LogoutRemainingMs = 0;
        pilot.Log("logout_cancelled", "client");
        pilot.StateDirty = true;
    }

    /// <summary>
    /// Builds a refusal as a log batch of one entry, with the reason carried in ItemId.
    /// </summary>
    private static ServerMessage Entry(string code, string reason)
    {
        var batch = new LogBatch();
        batch.Entries.Add(new LogEntry { Code = code, ItemId = reason });
        return new ServerMessage { Log = batch };
    }
}
