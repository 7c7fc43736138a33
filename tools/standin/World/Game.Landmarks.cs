/*
 * Gives a sector's stations and portals entities of their own, each with a new id and the position
 * and radius of its landmark.
 */
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>Stations and portals stand in the world stream as entities too, at their landmarks.</summary>
internal sealed partial class Game
{
    private void AddLandmarkEntities(Sector sector)
    {
        foreach (var landmark in sector.Welcome.Landmarks)
        {
            var kind = landmark.Kind switch
            {
                LandmarkKind.Station => EntityKind.Station,
                LandmarkKind.Portal => EntityKind.Portal,
                _ => EntityKind.Unspecified,
            };
            // Other landmark kinds, danger zones among them, fall through to Unspecified and get
            // no entity.
            if (kind != EntityKind.Unspecified)
            {
                sector.Add(new Entity(NewId(), kind) { X = landmark.X, Y = landmark.Y, Radius = landmark.Radius, Invulnerable = true });
            }
        }
    }
}
