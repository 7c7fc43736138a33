using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.World;

// Picking: which entity lies under a world point, by a linear walk over the frame, nearest first, the earlier on a tie.
public sealed partial class WorldView
{
    /// <summary>The fixed pick radius around a collectable, in world units.</summary>
    public const float CollectRadius = 46;

    private const float CraftMinimum = 26;
    private const float DroneRadius = 36;
    private const float OtherRadius = 28;
    private const float BossRadius = 96;
    private const float EliteRadius = 52;
    private const float NpcRadius = 40;

    public static float ClickRadius(GameSession session, EntityState entity)
    {
        switch (entity.Kind)
        {
            case EntityKind.Ship when session.ShipTypeByIndex(entity.ShipType) is { CollisionRadius: > 0 } ship:
                return MathF.Max((float)ship.CollisionRadius, CraftMinimum);
            case EntityKind.Npc when session.NpcTypeByIndex(entity.NpcType) is { CollisionRadius: > 0 } npc:
                return MathF.Max((float)npc.CollisionRadius, CraftMinimum);
            case EntityKind.Npc:
                return entity.NpcRank switch { 2 => BossRadius, 1 => EliteRadius, _ => NpcRadius };
            case EntityKind.Drone:
                return DroneRadius;
            default:
                return OtherRadius;
        }
    }

    /// <summary>The nearest hostile whose pick radius holds the point, its rim included; 0 for none.</summary>
    public static ulong HostileAt(GameSession session, IReadOnlyList<EntityState> frame, float x, float y)
    {
        var best = float.MaxValue;
        ulong winner = 0;

        // An indexed loop: the plates ask this every frame for the one under the pointer, and an enumerator through the
        // interface is an allocation.
        for (var i = 0; i < frame.Count; i++)
        {
            var entity = frame[i];
            if (!session.IsHostile(entity))
            {
                continue;
            }

            var d = Distance(entity, x, y);
            if (d <= ClickRadius(session, entity) && d < best)
            {
                best = d;
                winner = entity.Id;
            }
        }

        return winner;
    }

    /// <summary>The nearest collectable within <see cref="CollectRadius"/> of the point; all fields zero when none.</summary>
    public static bool CollectableAt(IReadOnlyList<EntityState> frame, float x, float y, out EntityState found)
    {
        var best = float.MaxValue;
        found = default;
        var any = false;
        foreach (var entity in frame)
        {
            if (!GameSession.IsCollectable(entity.Kind))
            {
                continue;
            }

            var d = Distance(entity, x, y);
            if (d <= CollectRadius && d < best)
            {
                best = d;
                found = entity;
                any = true;
            }
        }

        return any;
    }

    // In single precision, as the drawn positions are.
    private static float Distance(EntityState entity, float x, float y)
    {
        var dx = (float)entity.X - x;
        var dy = (float)entity.Y - y;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }
}
