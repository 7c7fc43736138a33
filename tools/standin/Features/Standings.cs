using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>The faction-war standings of the pilot's sector, on request; a sector without a contest gets none.</summary>
internal static class Standings
{
    public static void Register(FeatureSet features) =>
        features.On(Case.RequestFactionStandings, (game, pilot, _) =>
        {
            var sector = game.SectorOf(pilot);
            if (game.IsContested(sector))
            {
                pilot.Connection?.Send(game.StandingsOf(sector));
            }
        });
}
