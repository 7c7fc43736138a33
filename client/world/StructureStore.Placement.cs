using Tarnell.V1;

namespace Halvorn.Client.World;

/// <summary>What a placement check needs to know of the sector and the player; absent facts skip the rules that need them.</summary>
/// <param name="Self">The own ship's position in this frame; none when the frame has no own ship.</param>
/// <param name="OwnCountHere">The player's structures of the type in this sector.</param>
public sealed record PlacementFacts(Welcome? Welcome, PlayerState? Player, (double X, double Y)? Self,
    IReadOnlyList<Landmark> Landmarks, IReadOnlyList<StructureMarker> Markers, int OwnCountHere);

public sealed partial class StructureStore
{
    /// <summary>
    /// The first rule that a site breaks, as the reason code a refused placement would carry; "" when it looks free.
    /// The server still decides: this only spares the player a request that would be refused.
    /// </summary>
    public string PlacementProblem(StructureInfo? info, double x, double y)
    {
        if (info is null || session.Welcome is null)
        {
            return string.Empty;
        }

        (double, double)? self = session.HasSelf ? (session.Self.X, session.Self.Y) : null;
        var facts = new PlacementFacts(session.Welcome, session.Player, self, session.Landmarks, markers, OwnCountHere(info.Id));
        return PlacementProblem(info, x, y, facts);
    }

    public static string PlacementProblem(StructureInfo? info, double x, double y, PlacementFacts facts)
    {
        if (info is null || facts.Welcome is not { } welcome)
        {
            return string.Empty;
        }

        if (welcome.InstanceClosesAtUnixMs != 0)
        {
            return "structure_sector_instanced";
        }

        if (facts.Player is { } tooLow && tooLow.Level < info.MinLevel)
        {
            return "level_too_low";
        }

        if (!double.IsFinite(x) || !double.IsFinite(y))
        {
            return "structure_out_of_bounds";
        }

        if (welcome.SectorWidth > 0 && welcome.SectorHeight > 0
            && (x < 0 || y < 0 || x > welcome.SectorWidth || y > welcome.SectorHeight))
        {
            return "structure_out_of_bounds";
        }

        if (facts.Self is { } ship && info.PlaceRadius > 0 && Distance(ship.X, ship.Y, x, y) > info.PlaceRadius)
        {
            return "structure_too_far";
        }

        var depositInReach = false;
        foreach (var landmark in facts.Landmarks)
        {
            var d = Distance(landmark.X, landmark.Y, x, y);
            var tooClose = landmark.Kind switch
            {
                LandmarkKind.Station or LandmarkKind.Portal =>
                    d < info.MinDistanceToLandmarks || (landmark.ProtectionRadius > 0 && d <= landmark.ProtectionRadius),
                LandmarkKind.PointOfInterest => d < info.MinDistanceToLandmarks,
                _ => false,
            };
            if (tooClose)
            {
                return "structure_too_close_landmark";
            }

            if (landmark.Kind == LandmarkKind.Deposit && d - landmark.Radius <= info.DepositRange)
            {
                depositInReach = true;
            }
        }

        if (NeedsDeposit(info) && !depositInReach)
        {
            return "structure_no_deposit_in_range";
        }

        if (facts.Player is { } poor && poor.Money < info.Price)
        {
            return "insufficient_funds";
        }

        if (info.MaxPerCharacter > 0 && facts.OwnCountHere >= info.MaxPerCharacter)
        {
            return "structure_limit_character";
        }

        foreach (var marker in facts.Markers)
        {
            if (Distance(marker.X, marker.Y, x, y) < info.MinDistanceBetween)
            {
                return "structure_too_close_structure";
            }
        }

        return string.Empty;
    }

    /// <summary>Mining rigs, and every type with a deposit range, must stand within reach of a deposit.</summary>
    public static bool NeedsDeposit(StructureInfo? info) => info is not null && (info.Kind == "mining_rig" || info.DepositRange > 0);

    public static double Distance(double ax, double ay, double bx, double by) =>
        Math.Sqrt(((ax - bx) * (ax - bx)) + ((ay - by) * (ay - by)));
}
