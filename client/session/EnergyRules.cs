using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Session;

/// <summary>The rules of the optional ship energy system, shared by the session, the heads-up display and the shops.</summary>
public static class EnergyRules
{
    public const string FireRefused = "fire_insufficient_energy";
    public const string BoostRefused = "boost_insufficient_energy";
    public const string AbilityRefused = "ability_insufficient_energy";
    public const string RepairFree = "repair_energy_free";
    public const string StatMaxEnergy = "max_energy";
    public const string StatEnergyRegen = "energy_regen";

    /// <summary>Distance between two module families of one slot kind.</summary>
    public const int FamilyStep = 1000;

    /// <summary>Shield-slot modules that raise the energy pool.</summary>
    public const int Capacitor = 2 + FamilyStep;

    /// <summary>Engine-slot modules that raise regeneration.</summary>
    public const int Reactor = 3 + (2 * FamilyStep);

    private const double LowShare = 0.25;

    /// <summary>The energy system is active: some ship of the catalogue has an energy pool.</summary>
    /// <remarks>Asked in every frame: the ships are walked by index, as an enumerator of the list is an object each time.</remarks>
    public static bool Live(Catalogue? catalogue)
    {
        if (catalogue is null)
        {
            return false;
        }

        var ships = catalogue.Ships;
        for (var i = 0; i < ships.Count; i++)
        {
            if (ships[i].MaxEnergy > 0)
            {
                return true;
            }
        }

        return false;
    }

    public static bool IsLow(double energy, double max) => max > 0 && energy / max < LowShare;

    public static double ShipMaxEnergy(ShipTypeInfo? ship) => ship?.MaxEnergy ?? 0;

    public static double ShipEnergyRegen(ShipTypeInfo? ship) => ship?.EnergyRegenPerSecond ?? 0;

    /// <summary>The equipped ability when it is one that is held down; none otherwise.</summary>
    public static AbilityInfo? HoldAbility(Catalogue? catalogue, PlayerState? player)
    {
        if (catalogue is null || player is null || player.EquippedAbilityId.Length == 0)
        {
            return null;
        }

        var ability = catalogue.Abilities.FirstOrDefault(a => a.Id == player.EquippedAbilityId);
        return ability is { Held: true } ? ability : null;
    }

    public static double BoostDrainPerSecond(AbilityInfo? ability) => ability?.DrainPerSecond ?? 0;

    public static double BoostSpeedFactor(AbilityInfo? ability) => ability is { Magnitude: > 0 } a ? a.Magnitude : 1;

    public static void SendBoost(GameSession session, bool held)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.Send(new ClientMessage { BoostIntent = new BoostIntent { Boosting = held } });
    }

    /// <summary>The energy refusal a message carries, or none.</summary>
    public static string? Refusal(ServerMessage? message) => message?.PayloadCase switch
    {
        ServerMessage.PayloadOneofCase.EnergyNotice => message.EnergyNotice.Reason ?? string.Empty,
        ServerMessage.PayloadOneofCase.AbilityActivationResult when message.AbilityActivationResult.Reason == AbilityRefused => AbilityRefused,
        _ => null,
    };

    public static string RefusalText(string? reason)
    {
        if (!string.IsNullOrEmpty(reason))
        {
            foreach (var key in new[] { "energyNotice." + reason, "abilityResult." + reason })
            {
                if (I18n.Has(key))
                {
                    return I18n.T(key);
                }
            }
        }

        return I18n.T("ui.energy.insufficient");
    }

    public static bool ActsOnOwnStat(ModuleInfo module) => string.IsNullOrEmpty(module?.Stat);

    /// <summary>The module's slot kind plus what it acts on: its own stat, the pool, regeneration, or another stat.</summary>
    public static int Family(ModuleInfo module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var kind = (int)module.Kind;
        return module.Stat switch
        {
            "" => kind,
            StatMaxEnergy => kind + FamilyStep,
            StatEnergyRegen => kind + (2 * FamilyStep),
            _ => kind + (3 * FamilyStep),
        };
    }

    public static int SlotOf(int family) => family % FamilyStep;

    public static bool IsPoolFamily(int family) => family is >= FamilyStep and < 2 * FamilyStep;

    public static bool IsRegenFamily(int family) => family is >= 2 * FamilyStep and < 3 * FamilyStep;

    public static int[] Families(IEnumerable<int> slotKinds) =>
        [.. slotKinds.SelectMany(k => new[] { k, k + FamilyStep, k + (2 * FamilyStep), k + (3 * FamilyStep) })];

    /// <summary>The icon of the energy families; none for the others.</summary>
    public static string? FamilyIcon(int family) => family is >= FamilyStep and < 3 * FamilyStep ? Art.Icon("zap") : null;

    /// <summary>While energy is live, energy repairs cost nothing.</summary>
    public static bool EnergyRepairFree(Catalogue? catalogue) => Live(catalogue);

    public static bool NothingToPay(string? reason) => reason == RepairFree;
}
