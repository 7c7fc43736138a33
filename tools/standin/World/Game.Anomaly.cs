using Halvorn.StandIn.Content;
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>
/// The anomaly behind its portal: open in windows, refused while closed, below its level, to too small a group, while
/// another crew is in it or while it is full, and "starting" for a few seconds while its instance comes up. Inside,
/// a boss and its guard wait out the instance's time; beating the boss or running out of time ends the run with its
/// result, and the way back leads to the portal one came by.
/// </summary>
internal sealed partial class Game
{
    public const string AnomalyPrefix = "@anomaly:";
    public const string OriginDestination = "@origin";
    public const int AnomalyMinLevel = 3;
    public const double AnomalyWindowMinutes = 30;
    public const double AnomalyClosedMinutes = 5;
    public const double InstanceMinutes = 10;
    public const double InstanceStartSeconds = 8;
    public const long AnomalySeasonPoints = 40;
    private const double InstanceSize = 4000;
    private const string BossType = "rift_warden";
    private const string GuardType = "raider";

    private readonly Dictionary<string, Instance> instances = new(StringComparer.Ordinal);
    private readonly Dictionary<long, (string SectorId, double X, double Y)> origins = [];
    private int instanceRuns;

    /// <summary>What the tests and staff set on the anomaly: the group it needs, and refusals it gives for now.</summary>
    public AnomalyRules Anomaly { get; } = new();

    /// <summary>Opens or closes every anomaly portal's window; the pilots in their sectors hear of each change.</summary>
    public void SetAnomalyWindow(bool open)
    {
        foreach (var sector in sectors.Values)
        {
            foreach (var portal in sector.Landmarks(LandmarkKind.Portal).Where(IsAnomalyPortal).ToList())
            {
                SetWindow(sector, portal, open);
            }
        }
    }

    /// <summary>A window that has run its time turns: an open one closes for a while, a closed one opens again.</summary>
    private void StepAnomalyWindows()
    {
        var now = Clock.NowUnixMs;
        foreach (var sector in sectors.Values)
        {
            foreach (var portal in sector.Landmarks(LandmarkKind.Portal).Where(p => IsAnomalyPortal(p) && p.WindowClosesAtUnixMs > 0 && p.WindowClosesAtUnixMs <= now).ToList())
            {
                SetWindow(sector, portal, !portal.WindowActive);
            }
        }
    }

    // The sector's own welcome holds the window for whoever comes later; those already there get the change alone.
    private void SetWindow(Sector sector, Landmark portal, bool open)
    {
        portal.WindowActive = open;
        portal.WindowClosesAtUnixMs = Clock.NowUnixMs + (long)((open ? AnomalyWindowMinutes : AnomalyClosedMinutes) * 60_000);
        Announce(sector, new ServerMessage
        {
            LandmarkActivity = new LandmarkActivity { LandmarkId = portal.Id, Active = open, UntilUnixMs = portal.WindowClosesAtUnixMs },
        });
    }

    /// <summary>The running instances' sector ids.</summary>
    public IEnumerable<string> InstanceIds => instances.Keys;

    public static bool IsAnomalyPortal(Landmark portal) => portal.DestinationSectorId.StartsWith(AnomalyPrefix, StringComparison.Ordinal);

    /// <summary>An entry into an anomaly portal or the way back: refused with its reason, or the jump.</summary>
    public void EnterSpecialPortal(Pilot pilot, Sector sector, Landmark portal)
    {
        if (portal.DestinationSectorId == OriginDestination)
        {
            pilot.Connection?.Send(PortalAnswer(""));
            LeaveInstance(pilot);
            return;
        }

        var (reason, required) = AnomalyRefusal(pilot, portal);
        if (reason.Length > 0)
        {
            pilot.Connection?.Send(PortalAnswer(reason, required));
            return;
        }

        var crew = GroupOf(pilot.Name) ?? [pilot.Name];
        var instance = instances.Values.FirstOrDefault(i => i.Crew.Contains(pilot.Name) && !i.Over);
        if (instance is null)
        {
            instance = OpenInstance(sector, portal, crew);
        }
        if (Now < instance.ReadyAt)
        {
            pilot.Connection?.Send(PortalAnswer("sector_starting"));
            return;
        }

        pilot.Connection?.Send(PortalAnswer(""));
        origins[pilot.Account.Id] = (sector.Id, portal.X, portal.Y + portal.Radius + 200);
        var spawn = instance.Sector.Welcome.PlayerSpawns[0];
        Transfer(pilot, instance.Sector, spawn.X, spawn.Y);
        instance.Entered.Add(pilot);
    }

    private (string Reason, int Required) AnomalyRefusal(Pilot pilot, Landmark portal)
    {
        var party = GroupOf(pilot.Name)?.Count ?? 1;
        return portal switch
        {
            { WindowActive: false } => ("anomaly_closed", 0),
            _ when pilot.State.Level < AnomalyMinLevel => ("min_level", AnomalyMinLevel),
            _ when party < Anomaly.GroupSize => ("anomaly_group_too_small", Anomaly.GroupSize),
            _ when Anomaly.Busy => ("anomaly_busy", 0),
            _ when Anomaly.Full => ("sector_full", 0),
            _ => ("", 0),
        };
    }

    private Instance OpenInstance(Sector origin, Landmark portal, List<string> crew)
    {
        var now = Clock.NowUnixMs;
        var id = portal.DestinationSectorId + "#" + ++instanceRuns;
        var welcome = origin.Welcome.Clone();
        welcome.SectorId = id;
        welcome.SectorWidth = welcome.SectorHeight = InstanceSize;
        welcome.SafeSector = false;
        welcome.Landmarks.Clear();
        welcome.Landmarks.Add(new Landmark
        {
            Kind = LandmarkKind.Portal, Id = "way_back", NameKey = "wayBack", X = 700, Y = 700, Radius = 150, DestinationSectorId = OriginDestination,
        });
        welcome.Territories.Clear();
        welcome.PlayerSpawns.Clear();
        welcome.PlayerSpawns.Add(new SpawnPoint { X = 1000, Y = 1000 });
        welcome.NpcSpawns.Clear();
        welcome.InstanceNameKey = "riftAnomaly";
        welcome.InstanceClosesAtUnixMs = now + (long)(InstanceMinutes * 60_000);
        var sector = new Sector(new SectorDefinition(welcome, []));
        sectors[id] = sector;
        AddLandmarkEntities(sector);
        var boss = AddNpc(sector, BossType, InstanceSize / 2 + 600, InstanceSize / 2 + 600, 100);
        for (var i = 0; i < 3; i++)
        {
            AddNpc(sector, GuardType, InstanceSize / 2 + 200 * i, InstanceSize / 2 - 300, 200);
        }
        var instance = new Instance(sector, [.. crew], boss, Now + Anomaly.StartSeconds, Now);
        instances[id] = instance;
        return instance;
    }

    private void StepAnomalies()
    {
        StepAnomalyWindows();
        var now = Clock.NowUnixMs;
        foreach (var instance in instances.Values.ToList())
        {
            var inside = pilots.Values.Where(p => p.SectorId == instance.Sector.Id).ToList();
            if (!instance.Over && instance.Boss.Entity is null && instance.Entered.Count > 0)
            {
                // The boss stays down: its brain leaves the sector, so it is never spawned again.
                instance.Over = true;
                instance.Sector.Npcs.Remove(instance.Boss);
                var seconds = (long)Math.Round(Now - instance.OpenedAt);
                foreach (var pilot in inside)
                {
                    pilot.Log("anomaly_success", "", seconds, AnomalySeasonPoints);
                    ProgressOf(pilot).SeasonPoints += AnomalySeasonPoints;
                    pilot.StateDirty = true;
                }
            }

            if (instance.Sector.Welcome.InstanceClosesAtUnixMs > now)
            {
                continue;
            }

            foreach (var pilot in inside)
            {
                if (!instance.Over)
                {
                    pilot.Log("anomaly_timeout", "", (long)Math.Round(Now - instance.OpenedAt));
                }
                LeaveInstance(pilot);
            }
            if (pilots.Values.All(p => p.SectorId != instance.Sector.Id))
            {
                instances.Remove(instance.Sector.Id);
                sectors.Remove(instance.Sector.Id);
                worldEvents.Remove(instance.Sector.Id);
            }
        }
    }

    /// <summary>Takes the pilot back to where it entered the anomaly, or home.</summary>
    private void LeaveInstance(Pilot pilot)
    {
        var (sectorId, x, y) = origins.GetValueOrDefault(pilot.Account.Id, (Home.Id, Home.Width / 2, Home.Height / 2));
        origins.Remove(pilot.Account.Id);
        var to = FindSector(sectorId) ?? Home;
        if (pilot.Online)
        {
            Transfer(pilot, to, x, y);
            return;
        }
        SectorOf(pilot).Remove(pilot.Ship.Id);
        pilot.SectorId = to.Id;
        (pilot.Ship.X, pilot.Ship.Y) = (x, y);
    }

    private static ServerMessage PortalAnswer(string reason, int required = 0) =>
        new() { EnterPortalResult = new EnterPortalResult { Reason = reason, RequiredLevel = required } };

    /// <summary>One run of the anomaly: its sector, its crew, its boss, when it is ready and whether it is over.</summary>
    private sealed class Instance(Sector sector, HashSet<string> crew, NpcBrain boss, double readyAt, double openedAt)
    {
        public Sector Sector { get; } = sector;
        public HashSet<string> Crew { get; } = crew;
        public NpcBrain Boss { get; } = boss;
        public double ReadyAt { get; } = readyAt;
        public double OpenedAt { get; } = openedAt;
        public HashSet<Pilot> Entered { get; } = [];
        public bool Over { get; set; }
    }
}

/// <summary>The anomaly's settings that tests and staff change: the group it needs, how long it takes to start, and
/// the refusals of a busy or full anomaly.</summary>
internal sealed class AnomalyRules
{
    public int GroupSize { get; set; } = 1;
    public double StartSeconds { get; set; } = Game.InstanceStartSeconds;
    public bool Busy { get; set; }
    public bool Full { get; set; }
}
