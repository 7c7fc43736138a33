/*
 * Answers questions about the session's current data by reading what the stream handlers store in
 * Catalogue, Player, Identities, SelfId and Landmarks. Nothing here writes to that state, so an
 * answer holds only until the next message replaces it. Missing data is an ordinary case: before a
 * catalogue or player state has arrived, lookups give null, counts and prices give 0, and a name
 * falls back to its id. The larger answers build on the smaller ones: an overhaul price adds up
 * the repair prices, and a log sentence takes its item names from the catalogue search.
 */
using Google.Protobuf.Collections;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Tarnell.V1;

namespace Halvorn.Client.Session;

/// <summary>Pure reads of the current game data: names, catalogue entries, hostility, holdings, prices, log lines.</summary>
public sealed partial class GameSession
{
    /// <summary>
    /// Absorbs binary rounding before the price is floored. As a double, 0.29 * 100 is
    /// 28.999999999999996, which would floor to 28 instead of 29.
    /// </summary>
    private const double OverhaulRoundingSlack = 1e-9;

    /// <summary>The own faction: the own entity's identity when it names one, else the account's.</summary>
    public string OwnFactionId =>
        Identities.TryGetValue(SelfId, out var own) && own.FactionId.Length > 0 ? own.FactionId : Account?.faction_id ?? string.Empty;

    /// <summary>
    /// Compares the numeric enum values, so renumbering EntityKind changes the answer without a
    /// compile error.
    /// </summary>
    public static bool IsCollectable(EntityKind kind) => (int)kind is 4 or 6 or 7;

    /// <summary>
    /// Sums the units over all cargo entries; a null state counts as an empty hold. The death
    /// tracking relies on both: it takes the sum at death, possibly before any player state has
    /// come, and subtracts the sum of a later state. With 120 units at death and 45 afterwards, the
    /// reported loss is 75.
    /// </summary>
    public static long CargoUnits(PlayerState? state)
    {
        long units = 0;
        if (state is not null)
        {
            // An indexed loop: the display sums the hold on every frame, and the list's enumerator is an allocation.
            for (var i = 0; i < state.Cargo.Count; i++)
            {
                units = Counts.Add(units, state.Cargo[i].Count);
            }
        }

        return units;
    }

    /// <summary>The shown name of a definition id, searched through the catalogue lists in a fixed order.</summary>
    public string NameOf(string? id)
    {
        // Without a catalogue the id itself is shown, and a null id becomes an empty string, so
        // callers never get null from this branch.
        if (string.IsNullOrEmpty(id) || Catalogue is not { } c)
        {
            return id ?? string.Empty;
        }

        // The first list holding the id wins, so if two lists share an id, the order here decides
        // which name is shown. The search stops at the first non-null result and ends with the
        // bare id.
        return Named("resources", c.Resources, r => r.Id, r => r.NameKey)
            ?? Named("ammo", c.Ammo, a => a.Id, a => a.NameKey)
            ?? Named("quests", c.Quests, q => q.Id, q => q.NameKey)
            ?? Named("modules", c.Modules, m => m.Id, m => m.NameKey)
            ?? Named("ships", c.Ships, s => s.Id, s => s.NameKey)
            ?? Named("achievements", c.Achievements, a => a.Id, a => a.NameKey)
            ?? Named("npcs", c.Npcs, n => n.Id, n => n.NameKey)
            ?? Named("recipes", c.Recipes, r => r.Id, r => r.NameKey)
            ?? Named("drones", c.Drones, d => d.Id, d => d.NameKey)
            ?? Named("abilities", c.Abilities, a => a.Id, a => a.NameKey)
            ?? Named("designs", c.Designs, d => d.Id, d => d.NameKey)
            ?? Named("structures", c.Structures, s => s.Id, s => s.NameKey)
            ?? id;

        // Returns null when the list has no such entry, which is what lets the chain above go on
        // to the next list. The namespace has to fit the list, since the entry's name key is
        // looked up within it.
        string? Named<T>(string ns, RepeatedField<T> list, Func<T, string> idOf, Func<T, string> keyOf)
        {
            foreach (var entry in list)
            {
                if (idOf(entry) == id)
                {
                    return I18n.Def(ns, keyOf(entry));
                }
            }

            return null;
        }
    }

    /// <summary>
    /// These three take a one-based index and give null for 0, for an index past the end, or while
    /// there is no catalogue.
    /// </summary>
    public ShipTypeInfo? ShipTypeByIndex(uint index) => ByIndex(Catalogue?.Ships, index);

    public NPCInfo? NpcTypeByIndex(uint index) => ByIndex(Catalogue?.Npcs, index);

    public DesignInfo? DesignByIndex(uint index) => ByIndex(Catalogue?.Designs, index);

    // These four are asked for every ship, slot and pointer on every frame: indexed loops allocate nothing, a query would.
    public FactionInfo? Faction(string? id)
    {
        if (string.IsNullOrEmpty(id) || Catalogue is not { } c)
        {
            return null;
        }

        for (var i = 0; i < c.Factions.Count; i++)
        {
            if (c.Factions[i].Id == id)
            {
                return c.Factions[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Gives null for an empty id, an unknown id or a missing catalogue, so callers have to handle
    /// null even during play.
    /// </summary>
    public AmmoInfo? Ammo(string? id)
    {
        if (string.IsNullOrEmpty(id) || Catalogue is not { } c)
        {
            return null;
        }

        for (var i = 0; i < c.Ammo.Count; i++)
        {
            if (c.Ammo[i].Id == id)
            {
                return c.Ammo[i];
            }
        }

        return null;
    }

    public ResourceInfo? Resource(string? id)
    {
        // Unlike the two lookups above, this has no check for an empty id. A null id matches
        // nothing, because protobuf strings are never null, and the loop simply runs to the end.
        if (Catalogue is not { } c)
        {
            return null;
        }

        for (var i = 0; i < c.Resources.Count; i++)
        {
            if (c.Resources[i].Id == id)
            {
                return c.Resources[i];
            }
        }

        return null;
    }

    public QuestInfo? Quest(string? id)
    {
        if (Catalogue is not { } c)
        {
            return null;
        }

        for (var i = 0; i < c.Quests.Count; i++)
        {
            if (c.Quests[i].Id == id)
            {
                return c.Quests[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Takes the count of the first holding with this id. The result is 0 both when none is held
    /// and when no player state has arrived, so it can't tell the two apart.
    /// </summary>
    public long AmmoCount(string? id)
    {
        // An indexed loop, not a query: the display asks this for every slot on every frame.
        if (Player is { } player)
        {
            for (var i = 0; i < player.Ammo.Count; i++)
            {
                if (player.Ammo[i].ItemId == id)
                {
                    return player.Ammo[i].Count;
                }
            }
        }

        return 0;
    }

    public long SellEstimate() => Player?.SellEstimate ?? 0;

    public bool IsHostile(EntityState e)
    {
        // The own entity and anything with less than 1 hull are ruled out first, so the cases
        // below only judge living others.
        if (e.Id == SelfId || e.Hull < 1)
        {
            return false;
        }

        switch ((int)e.Kind)
        {
            case 9:
                // This kind is judged by its owner, not by its own identity. An owner missing from
                // Identities, for instance one removed when it left, counts as hostile.
                if (e.OwnerEntity == SelfId)
                {
                    return false;
                }

                return !Identities.TryGetValue(e.OwnerEntity, out var owner) || owner.FactionId != OwnFactionId;
            case 2:
                return true;
            case 1:
                // An unknown pilot or one without a faction is hostile, even when the own faction
                // is empty too. Without the length check, two empty factions would compare equal
                // and pass as friends.
                return !Identities.TryGetValue(e.Id, out var pilot) || pilot.FactionId.Length == 0 || pilot.FactionId != OwnFactionId;
            default:
                return false;
        }
    }

    /// <summary>
    /// Missing points times the price per point. A result of 0 can mean nothing is missing, the
    /// data has not arrived, energy repair is free, or the kind is not a repair.
    /// </summary>
    public long RepairPrice(ShopActionKind kind)
    {
        if (Player is not { } player || Catalogue is not { } catalogue || !HasSelf)
        {
            return 0;
        }

        // Hull and shield come from the own entity, energy from the player state. The clamp keeps
        // a value above its maximum from giving a negative price. Energy may be fractional and is
        // rounded up to whole points: 12.3 missing at a price of 2 costs 13 * 2 = 26.
        return kind switch
        {
            ShopActionKind.RepairHull => Math.Max(0, Self.MaxHull - Self.Hull) * catalogue.RepairHullPricePerPoint,
            ShopActionKind.RepairShield => Math.Max(0, Self.MaxShield - Self.Shield) * catalogue.RepairShieldPricePerPoint,
            ShopActionKind.RepairEnergy when !EnergyRules.EnergyRepairFree(catalogue) =>
                (long)Math.Ceiling(Math.Max(0, player.MaxEnergy - player.Energy)) * catalogue.RepairEnergyPricePerPoint,
            _ => 0,
        };
    }

    public long OverhaulPrice()
    {
        if (Catalogue is not { } catalogue)
        {
            return 0;
        }

        var sum = RepairPrice(ShopActionKind.RepairHull) + RepairPrice(ShopActionKind.RepairShield) + RepairPrice(ShopActionKind.RepairEnergy);
        // The fraction is the share that is paid, not the share taken off: 0.8 of a sum of 250
        // costs 200. Zero or less means no discount, so the full sum is charged.
        var fraction = catalogue.OverhaulDiscountFraction > 0 ? catalogue.OverhaulDiscountFraction : 1;
        return (long)Math.Floor((fraction * sum) + OverhaulRoundingSlack);
    }

    /// <summary>A server log entry as a sentence; a code without a text of its own shows as itself.</summary>
    public string LogText(LogEntry e)
    {
        // The local functions below build the named values for the texts. Within this method
        // Player() is the entry's player name and hides the session's Player property.
        ArgumentNullException.ThrowIfNull(e);
        (string Name, object? Value) Count() => ("count", e.Amount);
        (string Name, object? Value) Name(string of) => ("name", NameOf(of));
        (string Name, object? Value) Reason() => ("reason", I18n.T("logoutReason." + e.ItemId));
        (string Name, object? Value) Duration() => ("duration", DurationText(e.Amount));
        (string Name, object? Value) Player() => ("name", e.PlayerName);
        // The code decides what the entry's general fields mean: Secondary is proceeds for a sale,
        // experience for a world event, and the choice between two texts for a destroyed
        // structure. Structure entries pass the item as "item" because "name" is already taken by
        // the player.
        return e.Code switch
        {
            "died" => I18n.T("log.died", Count()),
            "kill" => I18n.T("log.kill", Count()),
            "sold" => I18n.T("log.sold", Count(), ("proceeds", e.Secondary)),
            "refined" => I18n.T("log.refined", Count(), Name(e.ItemId)),
            "level_up" => I18n.T("log.levelUp", ("level", e.Level)),
            "ammo_empty" => I18n.T("log.ammoEmpty", Name(e.ItemId), ("fallback", NameOf(e.OtherId))),
            "cargo_full" => I18n.T("log.cargoFull"),
            "friend_online" => I18n.T("log.friendOnline", Player()),
            "prestige_gained" => I18n.T("log.prestigeGained", Count()),
            "prestige_lost" => I18n.T("log.prestigeLost", Count()),
            "ammo_collected" => I18n.T("log.ammoCollected", Count(), Name(e.ItemId)),
            "money_collected" => I18n.T("log.moneyCollected", Count()),
            "resource_collected" => I18n.T("log.resourceCollected", Count(), Name(e.ItemId)),
            "quest_progress" => I18n.T("log.questProgress", Count(), Name(e.ItemId)),
            "quest_completed" => I18n.T("log.questCompleted", Name(e.ItemId)),
            "achievement_completed" => I18n.T("log.achievementCompleted", Name(e.ItemId), ("stage", e.Level)),
            "experience_from_quest" => I18n.T("log.experienceFromQuest", Count()),
            "experience_from_resources" => I18n.T("log.experienceFromResources", Count()),
            "experience_from_achievement" => I18n.T("log.experienceFromAchievement", Count()),
            "logout_rejected" => I18n.T("log.logoutRejected", Reason()),
            "logout_cancelled" => I18n.T("log.logoutCancelled", Reason()),
            "logout_restarted" => I18n.T("log.logoutRestarted", Reason()),
            "anomaly_success" => I18n.T("log.anomalySuccess", Duration()),
            "anomaly_timeout" => I18n.T("log.anomalyTimeout", Duration()),
            "danger_zone_entered" => I18n.T("log.dangerZoneEntered"),
            "world_event_reward" => I18n.T("log.worldEventReward", ("money", e.Amount), ("xp", e.Secondary)),
            "world_event_aborted" => I18n.T("log.worldEventAborted"),
            "premium_purchase_completed" => I18n.T("log.premiumPurchaseCompleted", Count(), ("name", I18n.Def("premiumPackages", e.OtherId))),
            "premium_refunded" => I18n.T("log.premiumRefunded", Count()),
            "premium_dispute_locked" => I18n.T("log.premiumDisputeLocked"),
            "premium_dispute_released" => I18n.T("log.premiumDisputeReleased", Count()),
            "structure_collected" => I18n.T("log.structureCollected", Count(), ("item", NameOf(e.ItemId)), Player(), ("left", e.Secondary)),
            "structure_ammo_loaded" => I18n.T("log.structureAmmoLoaded", Count(), ("item", NameOf(e.ItemId)), Player(), ("left", e.Secondary)),
            "structure_decaying" => I18n.T("log.structureDecaying", Player(), Count(), ("hull", e.Secondary)),
            "structure_destroyed" => I18n.T(e.Secondary == 1 ? I18n.Key("log.structureDestroyedDecay") : I18n.Key("log.structureDestroyed"), Player()),
            "structure_upkeep_paid" => I18n.T("log.structureUpkeepPaid", Player(), Count()),
            _ => e.Code,
        };
    }

    /// <summary>Minutes and seconds ("4:05"), or hours, minutes and seconds from one hour ("1:04:05").</summary>
    public static string DurationText(long seconds)
    {
        // A negative duration shows as "0:00".
        var s = Math.Max(0, seconds);
        // For 3845 seconds: 3845 / 3600 = 1, 3845 / 60 = 64 and 64 % 60 = 4, 3845 % 60 = 5, giving
        // "1:04:05".
        return s >= 3600 ? $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}" : $"{s / 60}:{s % 60:00}";
    }

    /// <summary>
    /// Index 0 stands for no entry, and index 1 is the first element. The range check comes before
    /// the cast, so the int conversion cannot overflow.
    /// </summary>
    private static T? ByIndex<T>(RepeatedField<T>? list, uint index)
        where T : class => list is null || index == 0 || index > list.Count ? null : list[(int)index - 1];

    private bool IsAnomalyPortal(string portalId)
    {
        // Searches only the landmarks kept from the welcome; a portal cut off by that limit is not
        // found and gives false.
        var landmark = Landmarks.FirstOrDefault(l => l.Id == portalId);
        return landmark is not null && landmark.DestinationSectorId.StartsWith(AnomalyPrefix, StringComparison.Ordinal);
    }
}
