/*
 * Answers two read requests, the leaderboard and the season status, from what the game works out
 * at that moment. The reply goes to the asking pilot, and without a connection nothing is worked
 * out.
 */
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>The leaderboards and the season status, on request.</summary>
internal static class Rankings
{
    public static void Register(FeatureSet features)
    {
        features.On(Case.RequestLeaderboard, (game, pilot, message) => pilot.Connection?.Send(new ServerMessage
        {
            LeaderboardResult = game.Board(pilot, message.RequestLeaderboard.Kind, message.RequestLeaderboard.Period),
        }));
        features.On(Case.RequestSeasonStatus, (game, pilot, _) => pilot.Connection?.Send(new ServerMessage { SeasonStatus = game.SeasonOf(pilot) }));
    }
}
