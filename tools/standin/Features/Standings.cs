using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>The faction-war standings of the pilot's sector, on request.</summary>
internal static class Standings
{
    public static void Register(FeatureSet features) =>
        features.On(Case.RequestFactionStandings, (game, pilot, _) => pilot.Connection?.Send(game.StandingsOf(game.SectorOf(pilot))));
}
