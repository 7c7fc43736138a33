using Tarnell.V1;

namespace Halvorn.Client.Net;

/// <summary>One replicated entity at one instant, as the delta stream rebuilds it; a value copied whole.</summary>
public record struct EntityState
{
    public ulong Id;
    public EntityKind Kind;
    public double X;
    public double Y;
    public double Vx;
    public double Vy;
    public double Rotation;
    public int Hull;
    public int MaxHull;
    public int Shield;
    public int MaxShield;
    public long Amount;
    public bool Invulnerable;
    public uint ShipType;
    public ulong OwnerEntity;
    public uint DesignIndex;
    public uint NpcRank;
    public uint NpcType;
}
