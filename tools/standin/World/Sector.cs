using Halvorn.StandIn.Content;
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>One running sector: its entities and the brains that move them, and the combat events not yet sent.</summary>
internal sealed class Sector(SectorDefinition definition)
{
    public const int ChatHistoryLength = 30;

    public SectorDefinition Definition { get; } = definition;
    public string Id => Definition.Id;
    public Welcome Welcome => Definition.Welcome;
    public double Width => Welcome.SectorWidth;
    public double Height => Welcome.SectorHeight;

    public Dictionary<ulong, Entity> Entities { get; } = [];
    public List<NpcBrain> Npcs { get; } = [];
    public List<ScriptedPilot> Bots { get; } = [];
    public Dictionary<ulong, Drop> Drops { get; } = [];
    public Dictionary<ulong, Projectile> Projectiles { get; } = [];
    public List<CombatEvent> Events { get; } = [];
    public List<ChatMessage> Chat { get; } = [];

    public void Add(Entity entity) => Entities[entity.Id] = entity;

    public void Remove(ulong id)
    {
        Entities.Remove(id);
        Drops.Remove(id);
        Projectiles.Remove(id);
    }

    public IEnumerable<Landmark> Landmarks(LandmarkKind kind) => Welcome.Landmarks.Where(l => l.Kind == kind);

    public Landmark? Landmark(string id) => Welcome.Landmarks.FirstOrDefault(l => l.Id == id);

    public Landmark? StationAt(double x, double y) =>
        Landmarks(LandmarkKind.Station).FirstOrDefault(l => Distance(l, x, y) <= Math.Max(l.Radius, 1));

    public Landmark? NearestStation(double x, double y) =>
        Landmarks(LandmarkKind.Station).OrderBy(l => Distance(l, x, y)).FirstOrDefault();

    // Asked for every ship by every NPC at every tick, so it walks the landmarks by index: neither a closure nor the
    // list's enumerator, which is a new object each time.
    public bool Protected(double x, double y)
    {
        var landmarks = Welcome.Landmarks;
        for (var i = 0; i < landmarks.Count; i++)
        {
            var l = landmarks[i];
            if (l.ProtectionRadius > 0 && Distance(l, x, y) <= l.ProtectionRadius)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Inside the band along the sector's edges, where ships take damage.</summary>
    public bool InEdgeBand(double x, double y)
    {
        var band = Welcome.DangerZoneWidth;
        return band > 0 && (x < band || y < band || x > Width - band || y > Height - band);
    }

    // Asked for every ship at every tick: by index, as above.
    public bool InDangerZone(double x, double y)
    {
        if (InEdgeBand(x, y))
        {
            return true;
        }

        var landmarks = Welcome.Landmarks;
        for (var i = 0; i < landmarks.Count; i++)
        {
            if (landmarks[i].Kind == LandmarkKind.DangerZone && Distance(landmarks[i], x, y) <= landmarks[i].Radius)
            {
                return true;
            }
        }

        return false;
    }

    public static double Distance(Landmark l, double x, double y) => Math.Sqrt((l.X - x) * (l.X - x) + (l.Y - y) * (l.Y - y));
}

/// <summary>What a drop holds for the one who collects it.</summary>
internal sealed record Drop(Entity Entity, string ItemId, double ExpiresAt);

/// <summary>A shot in flight towards its target.</summary>
internal sealed class Projectile(Entity entity, ulong shooter, ulong target, int damage, string cause, double timeLeft)
{
    public Entity Entity { get; } = entity;
    public ulong Shooter { get; } = shooter;
    public ulong Target { get; } = target;
    public int Damage { get; } = damage;
    public string Cause { get; } = cause;
    public double TimeLeft { get; set; } = timeLeft;
}

/// <summary>A computer-controlled enemy: where it roams, whom it fights, and when it comes back.</summary>
internal sealed class NpcBrain(string type, NpcStats stats, NPCInfo info, double homeX, double homeY, double spread)
{
    public string Type { get; } = type;
    public NpcStats Stats { get; } = stats;
    public NPCInfo Info { get; } = info;
    public double HomeX { get; } = homeX;
    public double HomeY { get; } = homeY;
    public double Spread { get; } = spread;
    public Motion Motion { get; } = new();
    public Entity? Entity { get; set; }
    public ulong TargetId { get; set; }
    public double Cooldown { get; set; }
    public double RespawnIn { get; set; }
    public double RoamIn { get; set; }

    /// <summary>Shots fired since it came into the world.</summary>
    public int Shots { get; set; }
}

/// <summary>A pilot run by the server, who flies a round of waypoints and fights what crosses its path.</summary>
internal sealed class ScriptedPilot(Entity ship, string name, string factionId, int level, IReadOnlyList<(double X, double Y)> route)
{
    public Entity Ship { get; } = ship;
    public string Name { get; } = name;
    public string FactionId { get; } = factionId;
    public int Level { get; } = level;
    public IReadOnlyList<(double X, double Y)> Route { get; } = route;
    public int Leg { get; set; }
    public Motion Motion { get; } = new();
    public double Cooldown { get; set; }
    public double RespawnIn { get; set; }

    private PlayerIdentity? identity;

    /// <summary>
    /// The pilot's identity, made once: nothing of it changes, and it is asked for at every tick by every stream that
    /// sees the ship. Nothing may change the message handed out.
    /// </summary>
    public PlayerIdentity Identity() => identity ??= new() { EntityId = Ship.Id, Name = Name, Level = Level, FactionId = FactionId };
}
