/*
 * Carries a fight from trigger to reward. StepWeapons counts down a pilot's two weapon groups and
 * lets FireGroup pay for a shot, which Shoot turns into an instant hit or a homing projectile that
 * StepProjectiles moves on. Both ways end in Damage, which hands a target whose hull is gone to
 * Destroy, where loot, respawn timers, experience and kill counts are settled by the kind of
 * victim. The sector holds the shared state: entities, projectiles, drops and the combat events.
 * The two weapon steps each take off one TickSeconds per call, so they must run once per tick.
 */
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>Weapons, hits, kills, drops and experience.</summary>
internal sealed partial class Game
{
    private const double ProjectileSpeed = 650;
    /// <summary>
    /// Added to the target's radius, so a target of radius 16 is hit once the shot is within 40
    /// units of its centre.
    /// </summary>
    private const double ProjectileHitDistance = 24;
    private const double DropLifetimeSeconds = 90;
    /// <summary>
    /// The full width of the scatter square: a drop lands at most 20 units from the given point on
    /// each axis.
    /// </summary>
    private const double DropScatter = 40;
    private const int LootboxRockets = 10;
    private const double FireRefusalSeconds = 2;

    /// <summary>
    /// Cooldowns run down before the trigger and target are looked at, so a group recovers while
    /// the pilot holds fire or has no valid target. Both groups shoot at the one TargetId.
    /// </summary>
    private void StepWeapons(Pilot pilot, Sector sector)
    {
        pilot.Cooldown1 = Math.Max(0, pilot.Cooldown1 - TickSeconds);
        pilot.Cooldown2 = Math.Max(0, pilot.Cooldown2 - TickSeconds);
        if (!pilot.Firing1 && !pilot.Firing2 || !sector.Entities.TryGetValue(pilot.TargetId, out var target) || !Attackable(sector, pilot, target))
        {
            return;
        }
        if (pilot.Firing1 && pilot.Cooldown1 <= 0)
        {
            pilot.Cooldown1 = FireGroup(pilot, sector, target, second: false);
        }
        if (pilot.Firing2 && pilot.Cooldown2 <= 0)
        {
            pilot.Cooldown2 = FireGroup(pilot, sector, target, second: true);
        }
    }

    // Ships of the own faction, drones of such ships, and both inside a protected zone are out of bounds; NPCs and
    // structures are not.
    private bool Attackable(Sector sector, Pilot pilot, Entity target)
    {
        if (!target.Alive || target == pilot.Ship || target.Kind is not (EntityKind.Ship or EntityKind.Npc or EntityKind.Drone or EntityKind.Structure))
        {
            return false;
        }
        // A drone is judged by the ship that owns it. If that ship is not in the sector, nothing
        // is left to protect the drone and it counts as attackable, like an NPC.
        var ship = target.Kind switch
        {
            EntityKind.Ship => target,
            EntityKind.Drone => sector.Entities.GetValueOrDefault(target.Owner),
            _ => null,
        };
        if (ship is null)
        {
            return true;
        }
        var faction = IdentityOf(ship)?.FactionId ?? "";
        // Protection is tested where the target itself is, so a drone outside the zone is open to
        // attack though its owner sits inside. A ship without a faction may be attacked even by a
        // pilot who has none either.
        return ship != pilot.Ship && !sector.Protected(target.X, target.Y) && (faction.Length == 0 || faction != pilot.Account.FactionId);
    }

    /// <summary>Fires one shot of a weapon group when it can; the seconds until it may fire again.</summary>
    private double FireGroup(Pilot pilot, Sector sector, Entity target, bool second)
    {
        var state = pilot.State;
        var slots = second ? state.AmmoSlots2 : state.AmmoSlots1;
        var index = second ? state.ActiveAmmoSlot2 : state.ActiveAmmoSlot;
        // Returning 0 here and for a target out of range leaves the group ready, so it tries again
        // on the next tick; the refusals further down return the full interval instead.
        if (index < 0 || index >= slots.Count || Content.Ammo(slots[index]) is not { } ammo || Content.WeaponFor(ammo) is not { } weapon)
        {
            return 0;
        }
        // FireRate is in shots per second: a rate of 4 gives 0.25 seconds between shots, and a
        // rate of zero or less falls back to one second.
        var interval = weapon.FireRate > 0 ? 1 / weapon.FireRate : 1;
        if (weapon.Range > 0 && pilot.Ship.DistanceTo(target) > weapon.Range + target.Radius)
        {
            return 0;
        }
        var holding = pilot.AmmoHolding(ammo.Id);
        if (!ammo.Infinite && holding.Count <= 0)
        {
            return interval;
        }
        // Energy is spent after the range and ammunition checks and before the round is taken, so
        // an empty holding costs no energy and a shot refused for lack of energy costs no
        // ammunition.
        if (!Spend(pilot, Math.Max(0, weapon.EnergyCost)))
        {
            // One notice now and then is enough to tell the player why the guns are silent.
            if (Now - pilot.FireRefusedAt >= FireRefusalSeconds)
            {
                pilot.FireRefusedAt = Now;
                pilot.Connection?.Send(new ServerMessage { EnergyNotice = new EnergyNotice { Reason = "fire_insufficient_energy" } });
            }
            return interval;
        }
        if (!ammo.Infinite)
        {
            holding.Count--;
            if (holding.Count == 0)
            {
                // The first slot of the same group with infinite ammunition goes into the log
                // entry as the fallback, or an empty text if there is none; the active slot is not
                // changed here.
                var fallback = slots.FirstOrDefault(s => s != ammo.Id && Content.Ammo(s) is { Infinite: true }) ?? "";
                pilot.Log("ammo_empty", ammo.Id, otherId: fallback);
            }
            pilot.StateDirty = true;
        }
        var multiplier = state.DamageMultiplier > 0 ? state.DamageMultiplier : 1;
        // The laser bonus counts for the first group only, and ammunition never scales below a
        // tenth. With weapon damage 40, ammunition multiplier 2, an unset pilot multiplier (read
        // as 1) and a bonus of 0.25, the first group deals 100 and the second 80.
        var damage = (int)Math.Round(weapon.Damage * Math.Max(ammo.DamageMultiplier, 0.1) * multiplier * (second ? 1 : 1 + pilot.LaserBonus));
        Shoot(sector, pilot.Ship, target, damage, weapon.Id);
        return interval;
    }

    /// <summary>A shot from one craft at another: a beam hits at once, a cannon or rocket flies as a projectile.</summary>
    public void Shoot(Sector sector, Entity shooter, Entity target, int damage, string cause)
    {
        // The cause, a weapon id when FireGroup calls, decides the flight by its text: a new
        // weapon flies only if its id contains "rocket" or "cannon" in lower case.
        if (!cause.Contains("rocket", StringComparison.Ordinal) && !cause.Contains("cannon", StringComparison.Ordinal))
        {
            Damage(sector, target, damage, shooter.Id, cause, shooter.X, shooter.Y);
            return;
        }
        var shot = new Entity(NewId(), EntityKind.Projectile) { X = shooter.X, Y = shooter.Y, Radius = 4 };
        var angle = Math.Atan2(target.Y - shooter.Y, target.X - shooter.X);
        shot.Vx = Math.Cos(angle) * ProjectileSpeed;
        shot.Vy = Math.Sin(angle) * ProjectileSpeed;
        shot.Rotation = angle;
        sector.Add(shot);
        // The damage is fixed at launch. The last value is the flight time in seconds, so at 650
        // units a second a shot covers about 1950 units before it is dropped.
        sector.Projectiles[shot.Id] = new Projectile(shot, shooter.Id, target.Id, damage, cause, 3);
    }

    /// <summary>
    /// Shots turn towards their target anew each tick, and vanish without a hit when their time
    /// runs out or the target is dead or gone. The loop walks a copy of the list because shots are
    /// removed on the way.
    /// </summary>
    private void StepProjectiles(Sector sector)
    {
        foreach (var p in sector.Projectiles.Values.ToList())
        {
            p.TimeLeft -= TickSeconds;
            if (p.TimeLeft <= 0 || !sector.Entities.TryGetValue(p.Target, out var target) || !target.Alive)
            {
                sector.Remove(p.Entity.Id);
                continue;
            }
            var shot = p.Entity;
            var angle = Math.Atan2(target.Y - shot.Y, target.X - shot.X);
            shot.Vx = Math.Cos(angle) * ProjectileSpeed;
            shot.Vy = Math.Sin(angle) * ProjectileSpeed;
            shot.Rotation = angle;
            shot.X += shot.Vx * TickSeconds;
            shot.Y += shot.Vy * TickSeconds;
            if (shot.DistanceTo(target) <= ProjectileHitDistance + target.Radius)
            {
                sector.Remove(shot.Id);
                // The shooter may have left the sector while the shot flew; the hit still counts,
                // and is then reported as coming from the shot's own position.
                var origin = sector.Entities.GetValueOrDefault(p.Shooter);
                Damage(sector, target, p.Damage, p.Shooter, p.Cause, origin?.X ?? shot.X, origin?.Y ?? shot.Y);
            }
        }
    }

    /// <summary>Deals damage, shield first; reports the hit and destroys the target when its hull is gone.</summary>
    public void Damage(Sector sector, Entity target, int damage, ulong sourceId, string cause, double sourceX, double sourceY)
    {
        if (!target.Alive || target.Invulnerable || damage <= 0)
        {
            return;
        }
        // With shield 30, hull 100 and damage 50, the shield takes 30 and the hull 20, leaving 0
        // and 80. The hit event still reports the full 50, and also does so when the damage
        // exceeds what was left.
        var toShield = Math.Min(target.Shield, damage);
        target.Shield -= toShield;
        target.Hull = Math.Max(0, target.Hull - (damage - toShield));
        sector.Events.Add(new CombatEvent
        {
            Kind = CombatEventKind.Hit,
            SourceEntityId = sourceId,
            TargetEntityId = target.Id,
            Damage = damage,
            SourceX = sourceX,
            SourceY = sourceY,
            CauseId = cause,
        });
        // A hit NPC turns on the ship behind the shot, the owner of a drone included.
        if (target.Kind == EntityKind.Npc && sourceId != 0 && sector.Npcs.FirstOrDefault(n => n.Entity == target) is { } hunted
            && sector.Entities.TryGetValue(sourceId, out var attacker) && attacker.Kind is EntityKind.Ship or EntityKind.Drone)
        {
            hunted.TargetId = attacker.Kind == EntityKind.Drone ? attacker.Owner : sourceId;
        }
        // A hit during the logout countdown starts it over. This comes before the death check, so
        // a deadly hit restarts the countdown first and KillPilot then cancels it.
        var victim = pilots.Values.FirstOrDefault(p => p.Ship == target);
        if (victim is not null && victim.LogoutIn > 0)
        {
            victim.LogoutIn = Pilot.LogoutSeconds;
            victim.Log("logout_restarted", "under_fire");
            victim.StateDirty = true;
        }
        if (!target.Alive)
        {
            Destroy(sector, target, sourceId, cause);
        }
    }

    /// <summary>
    /// Settles a death by trying the victim as NPC, scripted ship, drone and pilot in turn,
    /// stopping at the first match.
    /// </summary>
    private void Destroy(Sector sector, Entity victim, ulong killerId, string cause)
    {
        // A kill by a drone is credited to the pilot who owns it.
        var killerPilot = pilots.Values.FirstOrDefault(p => p.Ship.Id == killerId || p.Drones.Any(d => d.Entity?.Id == killerId));
        var killerNpc = sector.Npcs.FirstOrDefault(n => n.Entity?.Id == killerId);
        var deathCause = cause == "danger_zone" ? "danger_zone" : killerNpc?.Info.NameKey ?? "";
        // Here the source is the victim and the target the killer, the other way round from a hit
        // event.
        sector.Events.Add(new CombatEvent
        {
            Kind = CombatEventKind.Destroyed,
            SourceEntityId = victim.Id,
            TargetEntityId = cause == "danger_zone" ? 0 : killerId,
            SourceX = victim.X,
            SourceY = victim.Y,
            CauseId = deathCause,
        });
        victim.Vx = victim.Vy = 0;

        var brain = sector.Npcs.FirstOrDefault(n => n.Entity == victim);
        if (brain is not null)
        {
            // The brain stays in the sector's list without an entity and waits for its respawn, so
            // code that walks the NPCs must expect a null entity. LeaveLoot still reads the
            // position from the victim object.
            brain.Entity = null;
            brain.RespawnIn = brain.Stats.RespawnSeconds;
            sector.Remove(victim.Id);
            LeaveLoot(sector, victim, brain);
            if (killerPilot is not null)
            {
                Reward(killerPilot, brain.Stats.Experience);
                NpcDestroyedBy(killerPilot, brain.Type);
                if (IsContested(sector) && killerPilot.Account.FactionId.Length > 0)
                {
                    AddPoints(sector.Id, killerPilot.Account.FactionId, PointsPerKill);
                }
            }
            AnnounceElite(sector, brain, defeated: true, killerPilot?.Name ?? sector.Bots.FirstOrDefault(b => b.Ship.Id == killerId)?.Name ?? "");
            WorldEventKill(sector);
            return;
        }

        var bot = sector.Bots.FirstOrDefault(b => b.Ship == victim);
        if (bot is not null)
        {
            bot.RespawnIn = sector.Welcome.RespawnSeconds;
            return;
        }

        if (DestroyDrone(sector, victim))
        {
            return;
        }

        var pilot = pilots.Values.FirstOrDefault(p => p.Ship == victim);
        if (pilot is not null)
        {
            KillPilot(sector, pilot, killerPilot);
        }
    }

    private void KillPilot(Sector sector, Pilot pilot, Pilot? killer)
    {
        // A sector with no respawn time of its own gets 5 seconds.
        pilot.RespawnIn = sector.Welcome.RespawnSeconds > 0 ? sector.Welcome.RespawnSeconds : 5;
        pilot.Firing1 = pilot.Firing2 = false;
        pilot.TargetId = 0;
        pilot.Motion.Stop();
        pilot.State.BoostActive = false;
        if (pilot.State.DroneMode == DroneMode.Attack)
        {
            pilot.State.DroneMode = DroneMode.Follow;
            pilot.State.DroneTargetEntityId = 0;
        }
        if (pilot.LogoutIn > 0)
        {
            pilot.LogoutIn = 0;
            pilot.State.LogoutRemainingMs = 0;
            pilot.Log("logout_cancelled", "ship_destroyed");
        }

        // Half of every cargo stack is lost and drifts where the ship fell.
        long lost = 0;
        foreach (var holding in pilot.State.Cargo.Where(c => c.Count > 0))
        {
            // The share comes from the catalogue and is rounded down: at 0.5 a stack of 5 loses 2,
            // and a stack of 1 loses nothing.
            var part = (long)Math.Floor(holding.Count * Content.Catalogue.CargoLossFraction);
            if (part > 0)
            {
                holding.Count -= part;
                lost += part;
                SpawnDrop(sector, EntityKind.Resource, holding.ResourceId, part, pilot.Ship.X, pilot.Ship.Y);
            }
        }
        pilot.Log("died", amount: lost);
        pilot.StateDirty = true;
        if (killer is not null)
        {
            Announce(sector, new ServerMessage { KillAnnouncement = new KillAnnouncement { KillerName = killer.Name, VictimName = pilot.Name } });
            // Only a kill credited to a pilot pays: 100 per level of the victim, so 700 for level
            // 7, and at least 100. The count raised next is the score on the player kills board.
            Reward(killer, 100 * Math.Max(1, pilot.State.Level));
            ProgressOf(killer).PlayerKills++;
        }
    }

    private void LeaveLoot(Sector sector, Entity victim, NpcBrain brain)
    {
        if (brain.Stats.Money > 0)
        {
            SpawnDrop(sector, EntityKind.Money, "", brain.Stats.Money, victim.X, victim.Y);
        }
        if (brain.Stats.ResourceCount > 0 && brain.Stats.Resource.Length > 0)
        {
            SpawnDrop(sector, EntityKind.Resource, brain.Stats.Resource, brain.Stats.ResourceCount, victim.X, victim.Y);
        }
        // An NPC with a rank above 0 is certain to leave a lootbox; others do so about one time in
        // four.
        if (brain.Stats.Rank > 0 || random.NextDouble() < 0.25)
        {
            SpawnDrop(sector, EntityKind.Lootbox, "rocket_light", LootboxRockets, victim.X, victim.Y);
        }
    }

    public Entity SpawnDrop(Sector sector, EntityKind kind, string itemId, long amount, double x, double y)
    {
        var drop = new Entity(NewId(), kind)
        {
            X = x + (random.NextDouble() - 0.5) * DropScatter,
            Y = y + (random.NextDouble() - 0.5) * DropScatter,
            Amount = amount,
            Radius = 10,
        };
        sector.Add(drop);
        // The item id lives in this record, not on the entity; money passes an empty one.
        // ExpireDrops removes the drop once its time has passed.
        sector.Drops[drop.Id] = new Drop(drop, itemId, Now + DropLifetimeSeconds);
        return drop;
    }

    private void ExpireDrops(Sector sector)
    {
        foreach (var drop in sector.Drops.Values.Where(d => d.ExpiresAt <= Now).ToList())
        {
            sector.Remove(drop.Entity.Id);
        }
    }

    /// <summary>Grants experience for a kill and raises the level when a threshold is passed.</summary>
    private static void Reward(Pilot pilot, long experience)
    {
        pilot.Log("kill", amount: experience);
        GainExperience(pilot, experience);
    }

    /// <summary>Adds experience and raises the level for each threshold passed.</summary>
    public static void GainExperience(Pilot pilot, long experience)
    {
        var state = pilot.State;
        state.Experience += experience;
        // One gain can pass several thresholds. From level 1 with 900 experience, a gain of 2500
        // makes 3400, which passes 1000 and 3000 and stops at level 3 with 6000 next. If the next
        // threshold is not above the current one, as when both are 0, no level is gained.
        while (state.Experience >= state.NextExperience && state.NextExperience > state.LevelExperience)
        {
            state.Level++;
            state.LevelExperience = state.NextExperience;
            state.NextExperience = LevelStart(state.Level + 1);
            pilot.Log("level_up", level: state.Level);
        }
        pilot.StateDirty = true;
    }

    /// <summary>Total experience at which a level begins: 0, 1000, 3000, 6000, 10000 …</summary>
    public static long LevelStart(int level) => 500L * (level - 1) * level;
}
