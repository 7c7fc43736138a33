using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.World;

/// <summary>The art key, drawn size and nose direction of an entity, before any sprite is looked up.</summary>
/// <param name="PointsUp">The art's nose points up rather than along +x, so its body turns 90° further.</param>
/// <param name="Tint">A colour name of the theme; white when empty, "drone" for the pale tint of a friendly drone.</param>
public readonly record struct Look(string ArtKey, float Size, bool PointsUp, string Tint);

/// <summary>The sector drawer; this part says how each kind of entity is drawn: which art, how large, which way its nose points.</summary>
public sealed partial class WorldView
{
    public const string BoxKey = "#box";
    public const string FallbackKey = "#fallback";
    public const string FriendlyDroneTint = "drone";

    private const float ShipFallbackSize = 40;
    private const float ItemSize = 16;
    private const float BoxSize = 14;
    private const float DroneSize = 22;

    /// <summary>The art class of each ship type; any other type flies the first.</summary>
    public static readonly IReadOnlyDictionary<string, string> ShipClass = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["skiff"] = "splinter",
        ["courier"] = "vanguard",
        ["hauler"] = "sovereign",
        ["lancer"] = "lancer",
    };

    /// <summary>The art an NPC wears when its own art is missing.</summary>
    public static readonly IReadOnlyDictionary<string, string> NpcArtFallback = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["npc-rift-warden"] = Art.World("ship-warden-obsidian"),
        ["npc-pirate"] = Art.World("ship-paragon-obsidian"),
        ["npc-freighter"] = Art.World("ship-sovereign-obsidian"),
    };

    private const string DefaultClass = "splinter";

    /// <summary>"ship-" and the type's class, with "-ivory" or "-obsidian" for those design variants.</summary>
    public static string ShipSpriteName(string? shipTypeId, string? variant)
    {
        var shipClass = shipTypeId is not null && ShipClass.TryGetValue(shipTypeId, out var c) ? c : DefaultClass;
        return variant is "ivory" or "obsidian" ? $"ship-{shipClass}-{variant}" : "ship-" + shipClass;
    }

    /// <summary>The visual size when above 0, else twice the collision radius when above 0, else the fallback.</summary>
    public static float DrawnSize(double visualSize, double collisionRadius, float fallback) =>
        visualSize > 0 ? (float)visualSize : collisionRadius > 0 ? (float)(collisionRadius * 2) : fallback;

    /// <summary>The entity's look; <paramref name="hasArt"/> says whether a world art name exists.</summary>
    public static Look AppearanceOf(GameSession session, EntityState entity, Func<string, bool> hasArt)
    {
        switch (entity.Kind)
        {
            case EntityKind.Ship:
                var ship = session.ShipTypeByIndex(entity.ShipType);
                var design = session.DesignByIndex(entity.DesignIndex);
                var size = ship is null ? ShipFallbackSize : DrawnSize(ship.VisualSize, ship.CollisionRadius, ShipFallbackSize);
                return new Look(ShipSpriteName(ship?.Id, design?.Variant), size, true, "");
            case EntityKind.Npc:
                var npc = session.NpcTypeByIndex(entity.NpcType);
                var key = NpcArtKey(npc?.Id ?? "npc.drone");
                if (!hasArt(key) && NpcArtFallback.TryGetValue(key, out var fallback))
                {
                    key = fallback;
                }

                var rankSize = entity.NpcRank switch { 2 => 102.4f, 1 => 44.8f, _ => 32f };
                return new Look(key, npc is null ? rankSize : DrawnSize(npc.VisualSize, npc.CollisionRadius, rankSize), true, "");
            case EntityKind.Projectile:
                return new Look(Art.World("fx-rocket"), ItemSize, true, "");
            case EntityKind.Money:
                return new Look(Art.World("item-credit"), ItemSize, true, "");
            case EntityKind.Lootbox:
                return new Look(BoxKey, BoxSize, false, nameof(Theme.Accent));
            case EntityKind.Drone:
                return new Look(Art.World("npc-drone"), DroneSize, true, session.IsHostile(entity) ? "" : FriendlyDroneTint);
            default:
                return new Look(Art.World("item-prisma"), ItemSize, true, "");
        }
    }

    /// <summary>"npc-" and the type's id without a leading "npc.", with dashes for underscores.</summary>
    public static string NpcArtKey(string npcTypeId)
    {
        var id = npcTypeId.StartsWith("npc.", StringComparison.Ordinal) ? npcTypeId[4..] : npcTypeId;
        return "npc-" + id.Replace('_', '-');
    }
}
