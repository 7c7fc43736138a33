/*
 * Answers what the catalogue offers and what the player owns or has fitted, by searching the
 * session's lists afresh on each call. Nothing is cached, so the results follow the session and a
 * caller in a loop pays for a new search each time. A missing player or catalogue yields null,
 * zero or an empty list instead of an exception. Tiers sets the order that Mixed, Spares and the
 * module cards depend on.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The catalogue and holdings lookups every tab of the ship page shares; each reads the session's current state.</summary>
public sealed partial class ShipPage
{
    public ShipTypeInfo? Ship(string? id) => Session.Catalogue?.Ships.FirstOrDefault(s => s.Id == id);

    public ModuleInfo? Module(string? id) => Session.Catalogue?.Modules.FirstOrDefault(m => m.Id == id);

    public ShipRefitInfo? Refit(string? shipId) => Session.Player?.ShipRefits.FirstOrDefault(r => r.ShipTypeId == shipId);

    /// <summary>
    /// The player's own name wins only when a refit exists and its name is not empty; otherwise the
    /// localised type name is used.
    /// </summary>
    public string ShipName(ShipTypeInfo ship) =>
        Refit(ship.Id) is { DisplayName.Length: > 0 } refit ? refit.DisplayName : I18n.Def("ships", ship.NameKey);

    public DesignInfo? SelectedDesign(string? shipId)
    {
        foreach (var selected in Session.Player?.SelectedDesigns ?? [])
        {
            // A selection whose design is no longer in the catalogue is passed over, and the
            // search goes on.
            if (selected.ShipTypeId == shipId && Session.Catalogue?.Designs.FirstOrDefault(d => d.Id == selected.DesignId) is { } design)
            {
                return design;
            }
        }

        return null;
    }

    /// <summary>
    /// A ship without a refit has no bought slots. Repair is the fallback arm, so a new kind would
    /// be counted as repair here and in SlotsFor.
    /// </summary>
    public static int ExtraSlots(ShipRefitInfo? refit, ModuleKind kind) => refit is null ? 0 : kind switch
    {
        ModuleKind.Laser => refit.ExtraLaserSlots,
        ModuleKind.Shield => refit.ExtraShieldSlots,
        ModuleKind.Engine => refit.ExtraEngineSlots,
        _ => refit.ExtraRepairSlots,
    };

    /// <summary>The ship type's slots of a kind with the bought ones.</summary>
    public int SlotsFor(ShipTypeInfo ship, ModuleKind kind) => (int)Math.Min(int.MaxValue, Counts.Add(Math.Max(0, ExtraSlots(Refit(ship.Id), kind)), kind switch
    {
        ModuleKind.Laser => ship.LaserSlots,
        ModuleKind.Shield => ship.ShieldSlots,
        ModuleKind.Engine => ship.EngineSlots,
        _ => ship.RepairSlots,
    }));

    /// <summary>Every catalogue module of a kind, all its families in one list, by family and then by level.</summary>
    public List<ModuleInfo> Tiers(ModuleKind kind) =>
        [.. (Session.Catalogue?.Modules ?? []).Where(m => m.Kind == kind).OrderBy(EnergyRules.Family).ThenBy(m => m.Level)];

    /// <summary>
    /// Names come in family order with repeats dropped, since the levels of a family can share one
    /// name. With no modules of the kind, the enum's own name stands in.
    /// </summary>
    public string KindName(ModuleKind kind)
    {
        var names = Tiers(kind).Select(m => I18n.Def("modules", m.NameKey)).Distinct().ToList();
        return names.Count == 0 ? kind.ToString() : string.Join(" · ", names);
    }

    /// <summary>
    /// Compares only the two ends, which is enough because Tiers sorts by family; an unsorted list
    /// could give a wrong answer.
    /// </summary>
    public static bool Mixed(List<ModuleInfo> tiers) =>
        tiers.Count > 0 && EnergyRules.Family(tiers[0]) != EnergyRules.Family(tiers[^1]);

    public static string ModuleName(ModuleInfo m) => I18n.Def("modules", m.NameKey) + " " + I18n.T("shop.moduleLevel", ("level", m.Level));

    public static string ModuleIcon(ModuleInfo m) => EnergyRules.FamilyIcon(EnergyRules.Family(m)) ?? KindIcon(m.Kind);

    /// <summary>The icon of a slot kind; the shop's own icon works per family instead.</summary>
    public static string KindIcon(ModuleKind kind) => Art.Icon(kind switch
    {
        ModuleKind.Laser => "crosshair",
        ModuleKind.Shield => "shield",
        ModuleKind.Engine => "rocket",
        _ => "settings",
    });

    public long Owned(string? moduleId) => (Session.Player is { } player ? Counts.Total(player.OwnedModules.Where(m => m.ModuleId == moduleId), m => m.Count) : 0);

    /// <summary>
    /// With activeShipOnly false this covers all ships, which is the figure to subtract from Owned
    /// to find spare copies.
    /// </summary>
    public long Fitted(string? moduleId, bool activeShipOnly)
    {
        var player = Session.Player;
        return player is null ? 0 : Counts.Total(
            player.FittedModules.Where(f => f.ModuleId == moduleId && (!activeShipOnly || f.ShipTypeId == player.ActiveShipId)), f => f.Count);
    }

    public long Used(ModuleKind kind)
    {
        var player = Session.Player;
        // An entry whose module is not in the catalogue has no known kind, so it is left out of
        // the used count.
        return player is null ? 0 : Counts.Total(
            player.FittedModules.Where(f => f.ShipTypeId == player.ActiveShipId && Module(f.ModuleId) is { } m && m.Kind == kind), f => f.Count);
    }

    public static string Effect(ModuleInfo m)
    {
        // Fractions are shown as percentages: a bonus of 0.125 becomes "12.5", or "12,5" in a
        // culture with a decimal comma.
        var value = m.BonusUnit == BonusUnit.Fraction ? m.Bonus * 100 : m.Bonus;
        return I18n.T("moduleEffects." + m.EffectKey, ("value", value.ToString("0.##", I18n.Culture)));
    }

    public long OwnedDrones(string? droneId) => (Session.Player is { } player ? Counts.Total(player.OwnedDrones.Where(d => d.DroneId == droneId), d => d.Count) : 0);

    public long FittedDrones(string? droneId, bool activeShipOnly)
    {
        var player = Session.Player;
        // A null id matches drones of any type here, whereas OwnedDrones has no such case.
        return player is null ? 0 : Counts.Total(
            player.FittedDrones.Where(d => (droneId is null || d.DroneId == droneId) && (!activeShipOnly || d.ShipTypeId == player.ActiveShipId)), d => d.Count);
    }
}
