/*
 * Keeps the placed structures and territory holders of each sector, moves them on by one tick at a
 * time and sends the results to pilots. SeedStructures fills a sector from Content through
 * AddStructure, and StepStructures then drives it: upkeep is worked out first, since it decides
 * whether a structure decays or may harvest and fire, then contests run, and changed lists go out
 * last. All steps share the SectorStructures that StructuresOf returns. A structure's label is
 * both live state and the source of what clients see, so changing its state, upkeep date or
 * ammunition changes how the structure behaves.
 */
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>A placed structure: its world entity, the label that clients are sent, and the upkeep that keeps it running.</summary>
internal sealed class Structure(Entity entity, StructureInfo info, StructureLabel label)
{
    public Entity Entity { get; } = entity;
    public StructureInfo Info { get; } = info;
    /// <summary>
    /// Live state, not just display: upkeep is reckoned from its paid-until time, turret fire
    /// spends its AmmoCount, and ownership is matched on its OwnerName.
    /// </summary>
    public StructureLabel Label { get; } = label;

    /// <summary>Broken down: it stands, but neither harvests nor fires.</summary>
    public bool Wrecked { get; set; }

    /// <summary>Units harvested, with the fraction of the next one.</summary>
    public double Store { get; set; }

    /// <summary>Hull lost to decay that has not yet made a whole point.</summary>
    public double DecayCarry { get; set; }

    /// <summary>
    /// Seconds until the turret may fire again. It starts at zero, so a new turret shoots at the
    /// first prey it finds.
    /// </summary>
    public double Cooldown { get; set; }
    /// <summary>
    /// Either sign is enough. A mining rig without store capacity still gets its resource label,
    /// but Harvest adds nothing to a capacity of zero.
    /// </summary>
    public bool Harvests => Info.StoreCapacity > 0 || Info.Kind == "mining_rig";
    public bool Armed => Info.AmmoCapacity > 0 || Info.Kind == "turret";
    /// <summary>
    /// Read from the label rather than kept apart, so RefreshUpkeep switches the behaviour by
    /// writing the label's state.
    /// </summary>
    public bool Decaying => Label.State == Game.DecayingState;
}

/// <summary>The structures of one sector and who holds its territories.</summary>
internal sealed class SectorStructures
{
    /// <summary>
    /// Keyed by entity id. The same entity must also stand in the Sector, so add and remove through
    /// AddStructure and RemoveStructure, which change both.
    /// </summary>
    public Dictionary<ulong, Structure> All { get; } = [];
    public List<TerritoryControl> Controls { get; } = [];

    /// <summary>Territories that change hands: the control entry, the two clans in turn, and the seconds until the next change.</summary>
    public List<Contest> Contests { get; } = [];

    /// <summary>The lists changed and go out to the sector's pilots at the next send.</summary>
    public bool Dirty { get; set; }

    /// <summary>
    /// Seconds until the lists may go out again. It keeps falling below zero while nothing changes,
    /// so the first change after a quiet spell is sent in the step that sees it.
    /// </summary>
    public double SendIn { get; set; }

    /// <summary>
    /// Leaves SendIn alone, so the change waits out the current interval; placing and removing also
    /// set SendIn to zero.
    /// </summary>
    public void MarkDirty() => Dirty = true;
}

/// <summary>A territory that two clans take from each other in turn.</summary>
internal sealed class Contest(string territoryId, TerritoryControl other, double everySeconds)
{
    public string TerritoryId { get; } = territoryId;

    /// <summary>The clan that takes the territory next.</summary>
    public TerritoryControl Other { get; set; } = other;

    public double EverySeconds { get; } = everySeconds;
    /// <summary>
    /// Starts at the full period, so the first change of hands comes one whole period after
    /// seeding.
    /// </summary>
    public double NextIn { get; set; } = everySeconds;
}

/// <summary>Structures: harvesting, turret fire, upkeep and decay, and the label, marker and territory lists.</summary>
internal sealed partial class Game
{
    public const string ActiveState = "active";
    public const string DecayingState = "decaying";
    public const long DayMs = 86_400_000;

    /// <summary>The stand-in lets an hour of decay pass in a minute, so that decay can be watched.</summary>
    private const double DecayHoursPerSecond = 1.0 / 60;
    private const double TurretInterval = 2;
    private const int TurretDamage = 60;

    /// <summary>Store and magazine levels go out at most this often; a placement or removal goes out at once.</summary>
    private const double ListSeconds = 1;

    private readonly Dictionary<string, SectorStructures> structures = new(StringComparer.Ordinal);

    /// <summary>
    /// Creates the sector's entry on first use and hands back that same object afterwards, so
    /// callers need no null check and their changes to it last.
    /// </summary>
    public SectorStructures StructuresOf(Sector sector)
    {
        if (!structures.TryGetValue(sector.Id, out var site))
        {
            site = new SectorStructures();
            structures[sector.Id] = site;
        }
        return site;
    }

    /// <summary>Builds a structure at a point for an owner; it stands at full hull with its upkeep paid for a day.</summary>
    public Structure AddStructure(Sector sector, StructureInfo info, string name, string ownerName, double x, double y)
    {
        var entity = new Entity(NewId(), EntityKind.Structure)
        {
            X = x,
            Y = y,
            Hull = Math.Max(1, info.Hull),
            MaxHull = Math.Max(1, info.Hull),
            Radius = info.Radius > 0 ? info.Radius : 24,
        };
        var label = new StructureLabel
        {
            EntityId = entity.Id,
            Name = name,
            OwnerName = ownerName,
            StructureId = info.Id,
            State = ActiveState,
            UpkeepPaidUntilUnixMs = Clock.NowUnixMs + DayMs,
            StoreCapacity = info.StoreCapacity,
            AmmoCapacity = info.AmmoCapacity,
            AmmoId = info.AmmoId,
        };
        var structure = new Structure(entity, info, label);
        // Gives the first label its resource straight away; Harvest checks the deposit again on
        // each tick that it runs.
        if (structure.Harvests)
        {
            label.StoreResourceId = DepositInReach(sector, info, x, y)?.ResourceId ?? "";
        }
        sector.Add(entity);
        var site = StructuresOf(sector);
        site.All[entity.Id] = structure;
        site.Dirty = true;
        // A zero countdown lets the next StepStructures send the lists without waiting out
        // ListSeconds.
        site.SendIn = 0;
        return structure;
    }

    public void RemoveStructure(Sector sector, Structure structure)
    {
        sector.Remove(structure.Entity.Id);
        var site = StructuresOf(sector);
        site.All.Remove(structure.Entity.Id);
        site.Dirty = true;
        site.SendIn = 0;
    }

    /// <summary>The pilot's structures in every sector, of one type.</summary>
    public int OwnedCount(Pilot pilot, string structureId) =>
        structures.Values.SelectMany(s => s.All.Values).Count(s => s.Info.Id == structureId && s.Label.OwnerName == pilot.Name);

    /// <summary>Sends the sector's label, marker and territory lists to one pilot, as after every welcome.</summary>
    public void SendSectorLists(Pilot pilot)
    {
        var connection = pilot.Connection;
        if (connection is null)
        {
            return;
        }
        var sector = SectorOf(pilot);
        var site = StructuresOf(sector);
        connection.Send(new ServerMessage { StructureLabels = Labels(site) });
        connection.Send(new ServerMessage { StructureMarkers = Markers(site) });
        var state = new TerritoryControlState { SectorId = sector.Id };
        state.Controls.AddRange(site.Controls);
        connection.Send(new ServerMessage { TerritoryControlState = state });
    }

    /// <summary>
    /// Places the structures that Content lists for the sector, then its territory holders and
    /// their rivals. A sector without a seed is left as it is.
    /// </summary>
    private void SeedStructures(Sector sector)
    {
        var seed = Content.Structures.FirstOrDefault(s => s.SectorId == sector.Id);
        if (seed is null)
        {
            return;
        }
        var site = StructuresOf(sector);
        foreach (var s in seed.Structures)
        {
            // A seed that names an unknown structure type is skipped and the rest are still
            // placed.
            if (Content.Structure(s.StructureId) is not { } info)
            {
                continue;
            }
            var structure = AddStructure(sector, info, s.Name, s.OwnerName, s.X, s.Y);
            structure.Label.CrestShape = s.CrestShape ?? "";
            structure.Label.CrestColor = s.CrestColor ?? "";
            // Seeded stock is cut to what the type can hold: 500 units in a store of 200 become
            // 200, and a negative capacity counts as zero.
            structure.Store = Math.Min(s.StoreUnits, Math.Max(0, info.StoreCapacity));
            structure.Label.AmmoCount = Math.Min(s.AmmoCount, Math.Max(0, info.AmmoCapacity));
            switch (s.State)
            {
                case "overdue":
                    // Six hours late, which counts as one begun day, so one day's upkeep is owed.
                    structure.Label.UpkeepPaidUntilUnixMs = Clock.NowUnixMs - DayMs / 4;
                    break;
                case DecayingState:
                    // One day beyond the grace period, so the RefreshUpkeep call below turns the
                    // state to decaying by itself. With 2 grace days the paid time lies 3 days
                    // back.
                    structure.Label.UpkeepPaidUntilUnixMs = Clock.NowUnixMs - (info.GraceDays + 1) * DayMs;
                    // Multiplies before the whole-number division, so a full hull of 100 gives 66;
                    // dividing first would give zero for 2 / 3.
                    structure.Entity.Hull = structure.Entity.MaxHull * 2 / 3;
                    break;
                case "wrecked":
                    // The flag matters as much as the label: it stops StepStructures from removing
                    // a structure that is no longer alive, and RefreshUpkeep from changing its
                    // state.
                    structure.Wrecked = true;
                    structure.Label.State = "wrecked";
                    structure.Entity.Hull = 0;
                    break;
            }
            // Must follow AddStructure, because RefreshUpkeep finds the list to mark dirty by
            // looking the entity up among the registered structures.
            RefreshUpkeep(structure);
        }
        var now = Clock.NowUnixMs;
        foreach (var c in seed.Controls)
        {
            site.Controls.Add(new TerritoryControl
            {
                TerritoryId = c.TerritoryId,
                ClanId = c.ClanId,
                ClanTag = c.ClanTag,
                CrestShape = c.CrestShape,
                CrestColor = c.CrestColor,
                SinceUnixMs = now - (long)(c.SinceDaysAgo * DayMs),
            });
            // Without a rival or a positive period the holder keeps the territory, as no contest
            // is made.
            if (c.Rival is { } rival && c.ContestSeconds > 0)
            {
                var other = new TerritoryControl
                {
                    TerritoryId = c.TerritoryId, ClanId = rival.ClanId, ClanTag = rival.ClanTag, CrestShape = rival.CrestShape, CrestColor = rival.CrestColor,
                };
                site.Contests.Add(new Contest(c.TerritoryId, other, c.ContestSeconds));
            }
        }
    }

    // The rival takes the territory: every pilot in the sector hears of it and gets the new holders.
    private void StepContests(Sector sector, SectorStructures site)
    {
        foreach (var contest in site.Contests)
        {
            contest.NextIn -= TickSeconds;
            if (contest.NextIn > 0)
            {
                continue;
            }

            contest.NextIn = contest.EverySeconds;
            var index = site.Controls.FindIndex(c => c.TerritoryId == contest.TerritoryId);
            var taker = contest.Other;
            taker.SinceUnixMs = Clock.NowUnixMs;
            // The outgoing holder is saved as the next taker before its entry is overwritten. With
            // A holding and B waiting, B takes the entry and A waits, and the next round turns it
            // back.
            contest.Other = index >= 0 ? site.Controls[index] : taker;
            if (index >= 0)
            {
                site.Controls[index] = taker;
            }
            else
            {
                site.Controls.Add(taker);
            }

            // Falls back to the territory's id when the sector's welcome does not list it.
            var nameKey = sector.Welcome.Territories.FirstOrDefault(t => t.Id == contest.TerritoryId)?.NameKey ?? contest.TerritoryId;
            var state = new TerritoryControlState { SectorId = sector.Id };
            state.Controls.AddRange(site.Controls);
            foreach (var pilot in pilots.Values.Where(p => p.Online && p.SectorId == sector.Id))
            {
                pilot.Connection?.Send(new ServerMessage
                {
                    SystemMessage = new SystemMessage
                    {
                        Code = SystemMessageCode.TerritoryControlChanged,
                        NameKey = nameKey,
                        ClanTag = taker.ClanTag,
                        SectorId = sector.Id,
                        SentAtUnixMs = Clock.NowUnixMs,
                    },
                });
                pilot.Connection?.Send(new ServerMessage { TerritoryControlState = state });
            }
        }
    }

    private void StepStructures(Sector sector)
    {
        var site = StructuresOf(sector);
        // Walks a copy, since Lose takes structures out of All during the loop.
        foreach (var structure in site.All.Values.ToList())
        {
            if (!structure.Entity.Alive && !structure.Wrecked)
            {
                Lose(sector, structure, byDecay: false);
                continue;
            }
            // Comes before the branches below so that they act on this tick's state: a structure
            // whose upkeep has been paid harvests and fires again at once.
            RefreshUpkeep(structure);
            if (structure.Decaying)
            {
                Decay(sector, structure);
                continue;
            }
            if (structure.Wrecked)
            {
                continue;
            }
            if (structure.Harvests)
            {
                Harvest(sector, structure);
            }
            if (structure.Armed)
            {
                Guard(sector, structure);
            }
        }
        StepContests(sector, site);
        site.SendIn -= TickSeconds;
        // Dirty covers changes to the lists and labels, while the store is compared separately
        // because Harvest does not mark each new unit.
        if (site.SendIn <= 0 && (site.Dirty || site.All.Values.Any(ChangedSinceSent)))
        {
            site.Dirty = false;
            site.SendIn = ListSeconds;
            foreach (var pilot in pilots.Values.Where(p => p.Online && p.SectorId == sector.Id))
            {
                SendStructureLists(pilot, site);
            }
        }
    }

    /// <summary>
    /// Labels writes the rounded-down store into the label, so a difference means that a whole unit
    /// has been crossed since. From 4.2 to 4.9 nothing is due; at 5.0 it is.
    /// </summary>
    private static bool ChangedSinceSent(Structure structure) => structure.Label.StoreUnits != (long)Math.Floor(structure.Store);

    /// <summary>
    /// Leaves out the territories, whose changes StepContests sends itself.
    /// </summary>
    private static void SendStructureLists(Pilot pilot, SectorStructures site)
    {
        pilot.Connection?.Send(new ServerMessage { StructureLabels = Labels(site) });
        pilot.Connection?.Send(new ServerMessage { StructureMarkers = Markers(site) });
    }

    private static StructureLabels Labels(SectorStructures site)
    {
        var labels = new StructureLabels();
        foreach (var structure in site.All.Values)
        {
            structure.Label.StoreUnits = (long)Math.Floor(structure.Store);
            // A copy goes into the message, so later ticks can change the live label without
            // touching it.
            labels.Labels.Add(structure.Label.Clone());
        }
        return labels;
    }

    private static StructureMarkers Markers(SectorStructures site)
    {
        var markers = new StructureMarkers();
        markers.Markers.AddRange(site.All.Values.Select(s => new StructureMarker
        {
            EntityId = s.Entity.Id,
            X = s.Entity.X,
            Y = s.Entity.Y,
            Name = s.Label.Name,
            StructureId = s.Info.Id,
        }));
        return markers;
    }

    /// <summary>Works out what is owed: a day's upkeep for every begun day past the paid time; decay after the grace days.</summary>
    private void RefreshUpkeep(Structure structure)
    {
        var label = structure.Label;
        var late = Clock.NowUnixMs - label.UpkeepPaidUntilUnixMs;
        // Rounds up to whole days: 1 ms late owes one day and 25 hours owe two, so at 50 a day
        // that is 100. Nothing is owed up to the paid time itself.
        var due = late > 0 ? (late + DayMs - 1) / DayMs * Math.Max(0, structure.Info.UpkeepPerDay) : 0;
        if (label.UpkeepDueMoney != due)
        {
            label.UpkeepDueMoney = due;
            StructuresOfEntity(structure)?.MarkDirty();
        }
        // Decay needs more than the full grace: with 2 days, exactly 172,800,000 ms late is still
        // active and one more is not.
        var decaying = !structure.Wrecked && late > Math.Max(0, structure.Info.GraceDays) * DayMs;
        // Acts on a change of state, so the owner gets one log entry when decay sets in, not one
        // each tick.
        if (decaying != structure.Decaying && !structure.Wrecked)
        {
            label.State = decaying ? DecayingState : ActiveState;
            StructuresOfEntity(structure)?.MarkDirty();
            if (decaying)
            {
                var days = (late + DayMs - 1) / DayMs;
                LogFor(OwnerOf(structure), structure, "structure_decaying", days, structure.Entity.Hull);
            }
        }
    }

    private void Decay(Sector sector, Structure structure)
    {
        var perTick = Math.Max(0, structure.Info.DecayHullPerHour) * DecayHoursPerSecond * TickSeconds;
        // Hull is counted in whole points, so fractions are carried over. At 0.4 a tick, two ticks
        // take nothing; the third reaches 1.2, takes 1 and keeps about 0.2.
        structure.DecayCarry += perTick;
        var whole = (int)structure.DecayCarry;
        if (whole <= 0)
        {
            return;
        }
        structure.DecayCarry -= whole;
        structure.Entity.Hull = Math.Max(0, structure.Entity.Hull - whole);
        if (!structure.Entity.Alive)
        {
            Lose(sector, structure, byDecay: true);
        }
    }

    private void Lose(Sector sector, Structure structure, bool byDecay)
    {
        // The last number tells the owner the cause: 1 for decay, 0 for any other loss.
        LogFor(OwnerOf(structure), structure, "structure_destroyed", 0, byDecay ? 1 : 0);
        RemoveStructure(sector, structure);
    }

    private void Harvest(Sector sector, Structure structure)
    {
        var deposit = DepositInReach(sector, structure.Info, structure.Entity.X, structure.Entity.Y);
        var resource = deposit?.ResourceId ?? "";
        if (structure.Label.StoreResourceId != resource)
        {
            structure.Label.StoreResourceId = resource;
            StructuresOf(sector).Dirty = true;
        }
        var capacity = Math.Max(0, structure.Info.StoreCapacity);
        if (resource.Length > 0 && structure.Store < capacity && !StorePinned(structure))
        {
            // The rate is per minute: 30 units a minute add 0.5 a second, scaled to the tick.
            // Dividing by 60.0 keeps the fraction, and the cap stops the last step from
            // overfilling.
            structure.Store = Math.Min(capacity, structure.Store + structure.Info.HarvestUnitsPerMinute / 60.0 * TickSeconds);
        }
    }

    /// <summary>The first deposit whose field lies within the type's reach of a point.</summary>
    public static Landmark? DepositInReach(Sector sector, StructureInfo info, double x, double y) =>
        sector.Landmarks(LandmarkKind.Deposit).FirstOrDefault(l => Sector.Distance(l, x, y) - l.Radius <= info.DepositRange);

    // A turret with rounds in its magazine fires a rocket at the nearest NPC in range that is out hunting.
    private void Guard(Sector sector, Structure structure)
    {
        structure.Cooldown -= TickSeconds;
        // The cooldown runs down even with an empty magazine, so a turret refilled later can fire
        // without a further wait.
        if (structure.Cooldown > 0 || structure.Label.AmmoCount <= 0)
        {
            return;
        }
        var e = structure.Entity;
        var prey = sector.Npcs.Where(n => n.TargetId != 0).Select(n => n.Entity).OfType<Entity>()
            .Where(n => n.Alive && n.DistanceTo(e) <= structure.Info.Range)
            .MinBy(e.DistanceTo);
        if (prey is null)
        {
            return;
        }
        structure.Cooldown = TurretInterval;
        structure.Label.AmmoCount--;
        e.Rotation = Math.Atan2(prey.Y - e.Y, prey.X - e.X);
        Shoot(sector, e, prey, TurretDamage, "turret_rocket");
        // Needed for the spent round to reach clients, as ChangedSinceSent looks at the store and
        // not at ammunition.
        StructuresOf(sector).Dirty = true;
    }

    /// <summary>Logs an event of a structure for its owner, under the structure's shown name.</summary>
    public static void LogFor(Pilot? owner, Structure structure, string code, long amount, long secondary, string itemId = "") =>
        owner?.PendingLog.Add(new LogEntry
        {
            Code = code,
            ItemId = itemId,
            Amount = amount,
            Secondary = secondary,
            PlayerName = structure.Label.Name.Length > 0 ? structure.Label.Name : structure.Info.NameKey,
        });

    /// <summary>
    /// Ownership rests on the name alone, so the label must carry the pilot's current name. With no
    /// match this is null, and LogFor then records nothing.
    /// </summary>
    private Pilot? OwnerOf(Structure structure) => pilots.Values.FirstOrDefault(p => p.Name == structure.Label.OwnerName);

    /// <summary>
    /// Searches every sector because a structure does not know its own; null once the structure has
    /// been removed.
    /// </summary>
    private SectorStructures? StructuresOfEntity(Structure structure) =>
        structures.Values.FirstOrDefault(s => s.All.ContainsKey(structure.Entity.Id));

    /// <summary>The structure of an entity id in the pilot's sector.</summary>
    public Structure? StructureOf(Pilot pilot, ulong entityId) =>
        StructuresOf(SectorOf(pilot)).All.GetValueOrDefault(entityId);
}
