namespace Halvorn.StandIn.Content;

/// <summary>The structures a sector starts with, and which clans hold its territories.</summary>
public sealed record SectorStructureSeed(string SectorId, IReadOnlyList<StructureSeed> Structures, IReadOnlyList<TerritoryHolderSeed> Controls);

/// <summary>
/// One seeded structure. <see cref="State"/> is "active", "overdue" (upkeep owed, not yet decaying), "decaying" (losing
/// hull for want of upkeep) or "wrecked" (a hull of nothing left standing: it neither harvests nor fires).
/// </summary>
public sealed record StructureSeed(string StructureId, string Name, string OwnerName, string? CrestShape, string? CrestColor,
    double X, double Y, long StoreUnits, long AmmoCount, string State);

/// <summary>
/// A clan holding a territory since some days ago. A territory with a rival changes hands between the two every
/// <see cref="ContestSeconds"/> of play, so that a change of holder can be watched.
/// </summary>
public sealed record TerritoryHolderSeed(string TerritoryId, long ClanId, string ClanTag, string CrestShape, string CrestColor, double SinceDaysAgo,
    TerritoryRivalSeed? Rival = null, double ContestSeconds = 0);

/// <summary>The clan that contests a territory.</summary>
public sealed record TerritoryRivalSeed(long ClanId, string ClanTag, string CrestShape, string CrestColor);

internal sealed record StructureSeedFile(IReadOnlyList<SectorStructureSeed> Sectors);
