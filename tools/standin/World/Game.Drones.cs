using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>The drones fitted to a pilot's ship: launched with it, flying in its wake, attacking what they are sent at.</summary>
internal sealed partial class Game
{
    private const double DroneAcceleration = 600;
    private const double DroneTurnRate = 6;
    private const double DroneSpeedFactor = 1.3;
    private const double DroneOrbit = 70;
    private const double DroneCloseIn = 0.7;
    private const double DroneRespawnSeconds = 20;

    /// <summary>Launches the drones that the active ship carries, when they differ from those in flight.</summary>
    private void RelaunchDrones(Pilot pilot)
    {
        var wanted = FittedDrones(pilot);
        if (!pilot.Online || wanted.SequenceEqual(pilot.Drones.Select(d => d.Info)))
        {
            return;
        }
        LandDrones(pilot);
        var sector = SectorOf(pilot);
        for (var slot = 0; slot < wanted.Count; slot++)
        {
            var unit = new DroneUnit(wanted[slot], slot);
            unit.Motion.Acceleration = DroneAcceleration;
            unit.Motion.TurnRate = DroneTurnRate;
            unit.Motion.ArrivalRadius = 8;
            pilot.Drones.Add(unit);
            LaunchDrone(sector, pilot, unit);
        }
    }

    /// <summary>Takes the pilot's drones out of the sector, for a ship that leaves it.</summary>
    private void LandDrones(Pilot pilot)
    {
        foreach (var unit in pilot.Drones.Where(d => d.Entity is not null))
        {
            SectorOf(pilot).Remove(unit.Entity!.Id);
        }
        pilot.Drones.Clear();
    }

    // One drone per fitted unit, as many as the ship has drone slots.
    private List<DroneInfo> FittedDrones(Pilot pilot)
    {
        var ship = Content.Ship(pilot.State.ActiveShipId);
        if (ship is null)
        {
            return [];
        }
        return [.. pilot.State.FittedDrones
            .Where(f => f.ShipTypeId == ship.Id && f.Count > 0)
            .SelectMany(f => Content.Catalogue.Drones.Where(d => d.Id == f.DroneId).Take(1).SelectMany(d => Enumerable.Repeat(d, f.Count)))
            .Take(Math.Max(0, ship.DroneSlots))];
    }

    private void LaunchDrone(Sector sector, Pilot pilot, DroneUnit unit)
    {
        var (x, y) = OrbitPoint(pilot, unit, DroneOrbit);
        unit.Entity = new Entity(NewId(), EntityKind.Drone)
        {
            X = x,
            Y = y,
            Rotation = pilot.Ship.Rotation,
            Hull = unit.Info.Hull,
            MaxHull = unit.Info.Hull,
            Owner = pilot.Ship.Id,
            Radius = 10,
        };
        unit.Motion.Stop();
        sector.Add(unit.Entity);
    }

    private void StepDrones(Pilot pilot, Sector sector)
    {
        var state = pilot.State;
        if (state.DroneMode == DroneMode.Attack && !DroneTargetStands(pilot, sector))
        {
            // The quarry is gone: the drones come back on their own, and the player is told so by the mode.
            state.DroneMode = DroneMode.Follow;
            state.DroneTargetEntityId = 0;
            pilot.StateDirty = true;
        }
        foreach (var unit in pilot.Drones)
        {
            if (unit.Entity is not { } drone)
            {
                unit.RespawnIn -= TickSeconds;
                if (unit.RespawnIn <= 0)
                {
                    LaunchDrone(sector, pilot, unit);
                }
                continue;
            }
            unit.Cooldown = Math.Max(0, unit.Cooldown - TickSeconds);
            if (state.DroneMode == DroneMode.Attack && sector.Entities.TryGetValue(state.DroneTargetEntityId, out var target))
            {
                Strike(sector, unit, drone, target);
            }
            else
            {
                var (x, y) = OrbitPoint(pilot, unit, state.DroneMode == DroneMode.Return ? 0 : DroneOrbit);
                unit.Motion.FlyTo(x, y);
            }
            unit.Motion.Step(drone, TickSeconds, pilot.Motion.MaxSpeed * DroneSpeedFactor, sector.Width, sector.Height);
        }
    }

    /// <summary>Whether the pilot may attack the entity of the id in the own sector.</summary>
    public bool CanAttack(Pilot pilot, ulong id)
    {
        var sector = SectorOf(pilot);
        return sector.Entities.TryGetValue(id, out var target) && Attackable(sector, pilot, target);
    }

    private bool DroneTargetStands(Pilot pilot, Sector sector) =>
        sector.Entities.TryGetValue(pilot.State.DroneTargetEntityId, out var target) && Attackable(sector, pilot, target);

    private void Strike(Sector sector, DroneUnit unit, Entity drone, Entity target)
    {
        var range = unit.Info.Range > 0 ? unit.Info.Range : 400;
        var distance = drone.DistanceTo(target);
        if (distance > range * DroneCloseIn)
        {
            unit.Motion.FlyTo(target.X, target.Y);
        }
        else
        {
            unit.Motion.Stop();
        }
        if (unit.Cooldown <= 0 && distance <= range)
        {
            unit.Cooldown = unit.Info.FireRate > 0 ? 1 / unit.Info.FireRate : 1;
            Shoot(sector, drone, target, Math.Max(1, unit.Info.Damage), "drone_laser");
        }
    }

    // Drones spread evenly around their ship.
    private static (double X, double Y) OrbitPoint(Pilot pilot, DroneUnit unit, double distance)
    {
        var count = Math.Max(1, pilot.Drones.Count);
        var angle = pilot.Ship.Rotation + Math.PI + (unit.Slot - (count - 1) / 2.0) * (Math.PI / 3);
        return (pilot.Ship.X + Math.Cos(angle) * distance, pilot.Ship.Y + Math.Sin(angle) * distance);
    }

    /// <summary>A destroyed drone leaves the sector and is launched again after its respawn time.</summary>
    private bool DestroyDrone(Sector sector, Entity victim)
    {
        var unit = pilots.Values.SelectMany(p => p.Drones).FirstOrDefault(d => d.Entity == victim);
        if (unit is null)
        {
            return false;
        }
        sector.Remove(victim.Id);
        unit.Entity = null;
        unit.RespawnIn = unit.Info.RespawnSeconds > 0 ? unit.Info.RespawnSeconds : DroneRespawnSeconds;
        return true;
    }
}

/// <summary>One fitted drone: its type, its place in the formation, and its entity while it flies.</summary>
internal sealed class DroneUnit(DroneInfo info, int slot)
{
    public DroneInfo Info { get; } = info;
    public int Slot { get; } = slot;
    public Motion Motion { get; } = new();
    public Entity? Entity { get; set; }
    public double Cooldown { get; set; }
    public double RespawnIn { get; set; }
}
