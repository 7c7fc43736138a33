using Tarnell.V1;

namespace Halvorn.Client.Net;

/// <summary>One replicated entity at one instant, as the delta stream rebuilds it; a value copied whole.</summary>
/// <remarks>Laid out by the runtime: packed, a state takes 104 bytes instead of 112, and the history holds dozens of each.</remarks>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Auto)]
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
