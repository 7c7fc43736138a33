using Google.Protobuf.Collections;
using Tarnell.V1;

namespace Halvorn.Client.Session;

/// <summary>The session's prediction of the own ship's energy between two player states.</summary>
/// <remarks>
/// Every report resets the level to the server's value. In between, weapon fire may subtract no more than the drop
/// the last report showed, the held boost drains at its full rate, and regeneration waits out the reported pause.
/// </remarks>
public sealed class EnergyModel
{
    private PlayerState? seen;
    private bool fireSpends;
    private double fireBudget;

    public bool Live { get; private set; }

    public double Current { get; private set; }

    public double Max { get; private set; }

    public double RegenPerSecond { get; private set; }

    /// <summary>Seconds until regeneration resumes after spending.</summary>
    public double PauseLeft { get; private set; }

    /// <summary>The longest pause seen since the last reset.</summary>
    public double PauseSpan { get; private set; }

    public float Fraction => Max <= 0 ? 1f : (float)Math.Clamp(Current / Max, 0, 1);

    public bool Low => Live && EnergyRules.IsLow(Current, Max);

    public bool RegenPaused => Live && PauseLeft > 0;

    public void Tick(GameSession session, double dt)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (session.Player is not { } player)
        {
            return;
        }

        Live = EnergyRules.Live(session.Catalogue);
        if (!ReferenceEquals(player, seen))
        {
            TakeReport(player);
        }

        if (!Live || !session.SelfAlive)
        {
            return;
        }

        var spend = player.BoostActive ? EnergyRules.BoostDrainPerSecond(session.HoldAbility) * dt : 0;
        if (fireSpends && session.TargetId != 0)
        {
            var rate = (session.Firing ? FireCostPerSecond(session, player.AmmoSlots1, player.ActiveAmmoSlot) : 0)
                + (session.Firing2 ? FireCostPerSecond(session, player.AmmoSlots2, player.ActiveAmmoSlot2) : 0);
            var used = Math.Min(rate * dt, fireBudget);
            fireBudget -= used;
            spend += used;
        }

        if (spend > 0)
        {
            Current = Math.Max(0, Current - spend);
        }
        else if (PauseLeft > 0)
        {
            PauseLeft = Math.Max(0, PauseLeft - dt);
        }
        else
        {
            Current = Math.Min(Max, Current + (RegenPerSecond * dt));
        }
    }

    public void Reset()
    {
        seen = null;
        fireSpends = false;
        fireBudget = 0;
        PauseLeft = 0;
        PauseSpan = 0;
    }

    private void TakeReport(PlayerState player)
    {
        var drop = seen is null ? 0 : seen.Energy - player.Energy;
        seen = player;
        Current = player.Energy;
        Max = player.MaxEnergy;
        RegenPerSecond = player.EnergyRegenPerSecond;
        PauseLeft = Live ? Math.Max(0, player.EnergyRegenDelayRemaining) : 0;
        PauseSpan = Math.Max(PauseSpan, PauseLeft);
        fireSpends = drop > 0 && PauseLeft > 0;
        fireBudget = Math.Max(0, drop);
    }

    private static double FireCostPerSecond(GameSession session, RepeatedField<string> slots, int active)
    {
        if (session.Catalogue is not { } catalogue || active < 0 || active >= slots.Count)
        {
            return 0;
        }

        if (session.Ammo(slots[active]) is not { } ammo)
        {
            return 0;
        }

        var weapon = catalogue.Weapons.FirstOrDefault(w => w.Id == ammo.Weapon || w.Id == "weapon." + ammo.Weapon);
        return weapon is null ? 0 : Math.Max(0, weapon.EnergyCost * weapon.FireRate);
    }
}
