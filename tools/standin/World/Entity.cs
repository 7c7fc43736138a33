using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>One thing in a sector: a ship, an NPC, a shot or a drop, with the values the world stream carries.</summary>
internal sealed class Entity(ulong id, EntityKind kind)
{
    public ulong Id { get; } = id;
    public EntityKind Kind { get; } = kind;
    public double X { get; set; }
    public double Y { get; set; }
    public double Vx { get; set; }
    public double Vy { get; set; }
    public double Rotation { get; set; }
    public int Hull { get; set; }
    public int MaxHull { get; set; }
    public int Shield { get; set; }
    public int MaxShield { get; set; }
    public long Amount { get; set; }
    public bool Invulnerable { get; set; }
    public uint ShipType { get; set; }
    public ulong Owner { get; set; }
    public uint NpcRank { get; set; }
    public uint NpcType { get; set; }
    public uint DesignIndex { get; set; }

    /// <summary>Collision radius in world units, for hits, pick-ups and spacing.</summary>
    public double Radius { get; set; } = 20;

    public bool Alive => Hull > 0;

    public double DistanceTo(double x, double y) => Math.Sqrt((X - x) * (X - x) + (Y - y) * (Y - y));

    public double DistanceTo(Entity other) => DistanceTo(other.X, other.Y);

    public EntityValues Values => new(Kind, X, Y, Vx, Vy, Rotation, Hull, MaxHull, Shield, MaxShield, Amount, Invulnerable,
        ShipType, Owner, NpcRank, NpcType, DesignIndex);
}

/// <summary>The replicated values of an entity at one tick, compared field by field to write deltas.</summary>
internal readonly record struct EntityValues(EntityKind Kind, double X, double Y, double Vx, double Vy, double Rotation,
    int Hull, int MaxHull, int Shield, int MaxShield, long Amount, bool Invulnerable, uint ShipType, ulong Owner,
    uint NpcRank, uint NpcType, uint DesignIndex)
{
    /// <summary>The record that turns <paramref name="baseline"/> into these values; a new entity when there is none.</summary>
    public EntityDelta DeltaFrom(ulong id, EntityValues? baseline)
    {
        var was = baseline ?? default;
        var delta = new EntityDelta { EntityId = id };
        if (baseline is null || Kind != was.Kind)
        {
            delta.Kind = Kind;
        }
        if (X != was.X) { delta.X = X; }
        if (Y != was.Y) { delta.Y = Y; }
        if (Vx != was.Vx) { delta.Vx = Vx; }
        if (Vy != was.Vy) { delta.Vy = Vy; }
        if (Rotation != was.Rotation) { delta.Rotation = Rotation; }
        if (Hull != was.Hull) { delta.Hull = Hull; }
        if (MaxHull != was.MaxHull) { delta.MaxHull = MaxHull; }
        if (Shield != was.Shield) { delta.Shield = Shield; }
        if (MaxShield != was.MaxShield) { delta.MaxShield = MaxShield; }
        if (Amount != was.Amount) { delta.Amount = Amount; }
        if (Invulnerable != was.Invulnerable) { delta.Invulnerable = Invulnerable; }
        if (ShipType != was.ShipType) { delta.ShipType = ShipType; }
        if (Owner != was.Owner) { delta.OwnerEntityId = Owner; }
        if (NpcRank != was.NpcRank) { delta.NpcRank = NpcRank; }
        if (NpcType != was.NpcType) { delta.NpcType = NpcType; }
        if (DesignIndex != was.DesignIndex) { delta.DesignIndex = DesignIndex; }
        return delta;
    }
}
