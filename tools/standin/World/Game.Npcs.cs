/*
 * Fills sectors with NPCs and scripted pilots and moves both on tick by tick. An NPC's brain
 * outlives its entity: without one it counts down to a respawn, with one it looks for prey, then
 * hunts or roams. Hunting and roaming only set a destination, and the motion step afterwards moves
 * the entity. A scripted pilot keeps one ship, flies its route in a loop and fires at the nearest
 * NPC in range. Positions and pauses come from the shared random source, so a changed order of
 * calls changes where things appear.
 */
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>The NPCs that roam and fight, the crowd around the spawn, and the scripted pilots.</summary>
internal sealed partial class Game
{
    private const double NpcAcceleration = 240;
    private const double NpcTurnRate = 3;
    private const double RoamPauseSeconds = 3;
    private const double CrowdSpread = 900;
    private const int CrowdPilotEvery = 5;
    private const double BotDamage = 18;
    private const double BotRange = 420;
    private const double BotFireInterval = 0.6;

    private const int BotsPerSector = 3;
    private const int RocketEvery = 3;

    /// <summary>
    /// The order matters: each sector takes the next three entries, while the crowd's pilots borrow
    /// only the faction.
    /// </summary>
    private static readonly (string Name, string Faction)[] botPilots =
    [
        ("Maren Vale", "tide"), ("Oskar Flint", "lumen"), ("Ida Korr", "ember"),
        ("Tove Brandt", "lumen"), ("Jori Hask", "ember"), ("Lene Aster", "tide"),
        ("Bram Sollen", "ember"), ("Nika Roe", "tide"), ("Elias Wend", "lumen"),
    ];

    /// <summary>Adds an NPC of a type that roams around a point; it is alive at once.</summary>
    public NpcBrain AddNpc(Sector sector, string type, double x, double y, double spread)
    {
        var stats = Content.Npcs[type];
        // The type has to be in the catalogue too, as First throws when nothing matches.
        var info = Content.Catalogue.Npcs.First(n => n.Id == type);
        var brain = new NpcBrain(type, stats, info, x, y, spread);
        brain.Motion.Acceleration = NpcAcceleration;
        brain.Motion.TurnRate = NpcTurnRate;
        brain.Motion.ArrivalRadius = 10;
        brain.Motion.MaxSpeed = stats.Speed;
        sector.Npcs.Add(brain);
        SpawnNpc(sector, brain);
        return brain;
    }

    private void PopulateNpcs(Sector sector)
    {
        foreach (var group in sector.Definition.NpcGroups)
        {
            for (var i = 0; i < group.Count; i++)
            {
                // This scatters the homes, and SpawnNpc scatters again around each home. With a
                // spread of 300 an NPC can appear up to 600 from the group's centre.
                var (x, y) = Around(group.X, group.Y, group.Spread);
                AddNpc(sector, group.Type, x, y, group.Spread);
            }
        }
    }

    // Every fifth of the crowd is a pilot flying a round through it, so that the crowd fights as well as moves.
    private void GatherCrowd(Sector sector, int count)
    {
        var spawn = sector.Welcome.PlayerSpawns.FirstOrDefault() ?? new SpawnPoint { X = sector.Width / 2, Y = sector.Height / 2 };
        // Ordinal order picks the same type whatever order the keys come in.
        var type = Content.Npcs.Keys.Order(StringComparer.Ordinal).First();
        for (var i = 0; i < count; i++)
        {
            // True for i = 4, 9, 14 and so on, which become Wing 1, 2 and 3. A count of 12 gives
            // two pilots and ten NPCs.
            if (i % CrowdPilotEvery == CrowdPilotEvery - 1)
            {
                var start = random.NextDouble() * 2 * Math.PI;
                // Four points a quarter turn apart on a circle around the spawn, turned by a
                // random angle so that the wings' routes differ.
                var route = Enumerable.Range(0, 4)
                    .Select(k => (spawn.X + Math.Cos(start + k * Math.PI / 2) * CrowdSpread, spawn.Y + Math.Sin(start + k * Math.PI / 2) * CrowdSpread))
                    .ToList();
                var (_, faction) = botPilots[i % botPilots.Length];
                AddBot(sector, $"Wing {i / CrowdPilotEvery + 1}", faction, 2, route, i);
                continue;
            }
            var (x, y) = Around(spawn.X, spawn.Y, CrowdSpread);
            AddNpc(sector, type, x, y, CrowdSpread / 3);
        }
    }

    private void SpawnNpc(Sector sector, NpcBrain brain)
    {
        var (x, y) = Around(brain.HomeX, brain.HomeY, brain.Spread);
        // Each spawn makes a new entity with a new id and full hull and shield. The radius falls
        // back to 20 when the catalogue gives none.
        var e = new Entity(NewId(), EntityKind.Npc)
        {
            X = x,
            Y = y,
            Rotation = random.NextDouble() * 2 * Math.PI - Math.PI,
            Hull = brain.Stats.Hull,
            MaxHull = brain.Stats.Hull,
            Shield = brain.Stats.Shield,
            MaxShield = brain.Stats.Shield,
            NpcRank = brain.Stats.Rank,
            NpcType = Content.NpcIndex(brain.Type),
            Radius = brain.Info.CollisionRadius > 0 ? brain.Info.CollisionRadius : 20,
        };
        brain.Entity = e;
        // Target and steering belong to the previous life; left in place, they would carry over to
        // the new entity.
        brain.TargetId = 0;
        brain.Motion.Stop();
        sector.Add(e);
        AnnounceElite(sector, brain, defeated: false);
    }

    private void StepNpcs(Sector sector)
    {
        foreach (var brain in sector.Npcs)
        {
            if (brain.Entity is not { } e)
            {
                brain.RespawnIn -= TickSeconds;
                if (brain.RespawnIn <= 0)
                {
                    SpawnNpc(sector, brain);
                }
                // An NPC that has just spawned waits for the next tick before it acts.
                continue;
            }
            brain.Cooldown = Math.Max(0, brain.Cooldown - TickSeconds);
            var prey = ChoosePrey(sector, brain, e);
            if (prey is not null)
            {
                Hunt(sector, brain, e, prey);
            }
            else
            {
                Roam(brain);
            }
            brain.Motion.Step(e, TickSeconds, brain.Stats.Speed, sector.Width, sector.Height);
        }
    }

    // Keeps its prey while it lives and stays near; otherwise takes the nearest exposed ship within reach.
    private static Entity? ChoosePrey(Sector sector, NpcBrain brain, Entity e)
    {
        // Prey is kept to twice the distance at which it is noticed, so a ship on the edge is not
        // dropped and retaken. With a range of 500 it is taken at 500 and lost at 1000.
        var leash = brain.Stats.AggroRange * 2;
        if (sector.Entities.TryGetValue(brain.TargetId, out var held) && Exposed(sector, held) && e.DistanceTo(held) < leash)
        {
            return held;
        }
        // Every NPC looks at every entity at every tick: a plain loop keeps the crowd's server from making garbage.
        Entity? prey = null;
        var nearest = double.MaxValue;
        foreach (var s in sector.Entities.Values)
        {
            // The var pattern matches any distance and only names it, so it is computed once per
            // ship.
            if (s.Kind == EntityKind.Ship && Exposed(sector, s) && e.DistanceTo(s) is var d && d <= brain.Stats.AggroRange && d < nearest)
            {
                prey = s;
                nearest = d;
            }
        }
        brain.TargetId = prey?.Id ?? 0;
        return prey;
    }

    /// <summary>
    /// A ship that reaches a protected place stops being prey at the next choice, even for an NPC
    /// already hunting it.
    /// </summary>
    private static bool Exposed(Sector sector, Entity ship) =>
        ship.Alive && ship.Kind == EntityKind.Ship && !sector.Protected(ship.X, ship.Y);

    private void Hunt(Sector sector, NpcBrain brain, Entity e, Entity prey)
    {
        var distance = e.DistanceTo(prey);
        // With a range of 400 the NPC flies straight in until 320, then circles at 240, inside its
        // firing range.
        if (distance > brain.Stats.Range * 0.8)
        {
            brain.Motion.FlyTo(prey.X, prey.Y);
        }
        else
        {
            // Circle at fighting distance rather than ram the target.
            var angle = Math.Atan2(e.Y - prey.Y, e.X - prey.X) + 0.6;
            var keep = brain.Stats.Range * 0.6;
            // The angle is taken afresh each tick from where the NPC is now, so the destination
            // stays 0.6 radians ahead and the circling goes on.
            brain.Motion.FlyTo(prey.X + Math.Cos(angle) * keep, prey.Y + Math.Sin(angle) * keep);
        }
        if (brain.Cooldown <= 0 && distance <= brain.Stats.Range)
        {
            // The rate is in shots per second: 2 gives a wait of 0.5 seconds. Zero or less would
            // not divide sensibly and gives one second.
            brain.Cooldown = brain.Stats.FireRate > 0 ? 1 / brain.Stats.FireRate : 1;
            // Elites and bosses fire a rocket with every third shot, the others only beams.
            var rocket = brain.Stats.Rank > 0 && ++brain.Shots % RocketEvery == 0;
            Shoot(sector, e, prey, brain.Stats.Damage * (rocket ? 2 : 1), rocket ? "npc_rocket" : "npc_laser");
        }
    }

    private void Roam(NpcBrain brain)
    {
        // The pause runs only while the NPC has nowhere to fly, so it begins on arrival.
        if (brain.Motion.Steering != Steering.None)
        {
            return;
        }
        brain.RoamIn -= TickSeconds;
        if (brain.RoamIn > 0)
        {
            return;
        }
        // Drawn now but waited out after the coming flight: anything from none to three seconds.
        brain.RoamIn = RoamPauseSeconds * random.NextDouble();
        var (x, y) = Around(brain.HomeX, brain.HomeY, brain.Spread);
        brain.Motion.FlyTo(x, y);
    }

    /// <summary>Three pilots for each sector, each flying the round of its landmarks from another one.</summary>
    private void LaunchScriptedPilots(Sector sector, int sectorIndex)
    {
        var route = sector.Welcome.Landmarks.Where(l => l.Kind != LandmarkKind.DangerZone).Select(l => (l.X, l.Y)).ToList();
        if (route.Count == 0)
        {
            return;
        }
        for (var i = 0; i < BotsPerSector; i++)
        {
            // Sector index 1 takes entries 3 to 5; index 3 wraps round to entry 0, so names repeat
            // from the fourth sector on.
            var (name, faction) = botPilots[(sectorIndex * BotsPerSector + i) % botPilots.Length];
            var start = i % route.Count;
            // Rotates the route so that it begins at the pilot's own start: A, B, C with start 1
            // becomes B, C, A.
            AddBot(sector, name, faction, 3 + i, [.. route.Skip(start), .. route.Take(start)], i);
        }
    }

    private void AddBot(Sector sector, string name, string faction, int level, List<(double X, double Y)> route, int index)
    {
        // The catalogue needs at least one ship and the route at least one point, or the lines
        // below throw.
        var ship = Content.Catalogue.Ships[index % Content.Catalogue.Ships.Count];
        var e = new Entity(NewId(), EntityKind.Ship)
        {
            X = route[0].X + 60 * (index % 4),
            Y = route[0].Y,
            Hull = ship.Hull,
            MaxHull = ship.Hull,
            Shield = ship.Hull / 4,
            MaxShield = ship.Hull / 4,
            ShipType = Content.ShipIndex(ship.Id),
            DesignIndex = BotDesign(ship.Id, index),
            Radius = ship.CollisionRadius,
        };
        var bot = new ScriptedPilot(e, name, faction, level, route);
        bot.Motion.Acceleration = sector.Welcome.Acceleration;
        bot.Motion.TurnRate = sector.Welcome.TurnRate;
        bot.Motion.ArrivalRadius = 40;
        bot.Motion.MaxSpeed = ship.MaxSpeed * 0.7;
        sector.Bots.Add(bot);
        sector.Add(e);
    }

    private void StepBots(Sector sector)
    {
        foreach (var bot in sector.Bots)
        {
            var e = bot.Ship;
            if (!e.Alive)
            {
                // Unlike an NPC, a scripted pilot comes back as the same entity, refilled at the
                // first point of its route.
                bot.RespawnIn -= TickSeconds;
                if (bot.RespawnIn <= 0)
                {
                    (e.X, e.Y) = bot.Route[0];
                    e.Hull = e.MaxHull;
                    e.Shield = e.MaxShield;
                    bot.Leg = 0;
                }
                continue;
            }
            if (bot.Motion.Steering == Steering.None)
            {
                // The leg moves on before it is used, so after a respawn at point 0 the pilot
                // heads for point 1; the remainder closes the loop.
                bot.Leg = (bot.Leg + 1) % bot.Route.Count;
                var (x, y) = bot.Route[bot.Leg];
                // Each offset is between -150 and 149, so pilots sharing a route do not aim at the
                // same spot.
                bot.Motion.FlyTo(x + random.Next(-150, 150), y + random.Next(-150, 150));
            }
            bot.Motion.Step(e, TickSeconds, bot.Motion.MaxSpeed, sector.Width, sector.Height);
            bot.Cooldown = Math.Max(0, bot.Cooldown - TickSeconds);
            var foe = NearestNpc(sector, e, BotRange);
            if (foe is not null && bot.Cooldown <= 0)
            {
                bot.Cooldown = BotFireInterval;
                Shoot(sector, e, foe, (int)BotDamage, "laser");
            }
        }
    }

    /// <summary>The nearest NPC in the world within the range, if any; asked by every scripted pilot at every tick, so without closures.</summary>
    private static Entity? NearestNpc(Sector sector, Entity from, double range)
    {
        Entity? nearest = null;
        var best = double.MaxValue;
        foreach (var npc in sector.Npcs)
        {
            // Skips NPCs waiting to respawn, which have no entity; at equal distance the earlier
            // one in the list wins.
            if (npc.Entity is { } candidate && candidate.DistanceTo(from) is var d && d <= range && d < best)
            {
                nearest = candidate;
                best = d;
            }
        }
        return nearest;
    }

    private (double X, double Y) Around(double x, double y, double spread)
    {
        var angle = random.NextDouble() * 2 * Math.PI;
        // The square root spreads points evenly over the disc instead of crowding the centre. A
        // draw of 0.25 gives half the spread, and that inner circle holds a quarter of the area.
        var distance = Math.Sqrt(random.NextDouble()) * spread;
        return (x + Math.Cos(angle) * distance, y + Math.Sin(angle) * distance);
    }
}
