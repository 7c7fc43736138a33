/*
 * Checks a jump request and moves the pilot to the destination sector. Enter first hands
 * destinations starting with '@' to game.EnterSpecialPortal, then tests ordinary portals for
 * existence and range, answers, and calls game.Transfer. Beside works out the arrival point.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>Jumping through a portal into the sector it leads to, arriving beside the portal that leads back.</summary>
internal static class Portals
{
    /// <summary>How far from the far portal a ship arrives, towards the sector's middle.</summary>
    private const double ArrivalOffset = 260;

    public static void Register(FeatureSet features) =>
        features.On(Case.EnterPortal, Enter, (_, reason) => Answer(reason));

    private static void Enter(Game game, Pilot pilot, ClientMessage message)
    {
        var sector = game.SectorOf(pilot);
        var portal = sector.Landmark(message.EnterPortal.PortalId);
        // A special portal that is out of reach, or used by a dead ship, falls through to the
        // checks below, which refuse it.
        if (portal is { Kind: LandmarkKind.Portal } special && special.DestinationSectorId.StartsWith('@')
            && pilot.Ship.Alive && pilot.Ship.DistanceTo(special.X, special.Y) <= special.Radius)
        {
            game.EnterSpecialPortal(pilot, sector, special);
            return;
        }
        // A landmark of another kind gets no destination and so ends as "not_found".
        var destination = portal?.Kind == LandmarkKind.Portal ? game.FindSector(portal.DestinationSectorId) : null;
        if (portal is null || destination is null)
        {
            pilot.Connection?.Send(Answer("not_found"));
            return;
        }
        // A destroyed ship is also told "too_far". A distance equal to the radius is still in
        // range.
        if (!pilot.Ship.Alive || pilot.Ship.DistanceTo(portal.X, portal.Y) > portal.Radius)
        {
            pilot.Connection?.Send(Answer("too_far"));
            return;
        }
        pilot.Connection?.Send(Answer(""));
        var back = destination.Landmarks(LandmarkKind.Portal).FirstOrDefault(l => l.DestinationSectorId == sector.Id);
        // Without a portal leading back, the ship arrives in the middle of the sector.
        var (x, y) = back is null ? (destination.Width / 2, destination.Height / 2) : Beside(back, destination);
        game.Transfer(pilot, destination, x, y);
    }

    private static (double X, double Y) Beside(Landmark portal, Sector sector)
    {
        // For a portal at (1000, 5000) with radius 100 in a 10000 by 10000 sector, the angle is 0
        // and the distance 360, so the ship arrives at (1360, 5000), outside the portal's radius.
        var angle = Math.Atan2(sector.Height / 2 - portal.Y, sector.Width / 2 - portal.X);
        var distance = portal.Radius + ArrivalOffset;
        return (portal.X + Math.Cos(angle) * distance, portal.Y + Math.Sin(angle) * distance);
    }

    private static ServerMessage Answer(string reason) =>
        new() { EnterPortalResult = new EnterPortalResult { Reason = reason } };
}
