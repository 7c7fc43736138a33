/*
 * Runs the simulated world in fixed steps and keeps connected pilots supplied with what changed.
 * The constructor builds the sectors from the content; Join puts a pilot's ship into its sector,
 * Transfer moves it to another, and Leave takes it out while the pilot stays on record. Step
 * advances the sectors in turn, then the world-wide matters, and last calls Flush, which sends a
 * delta, the pending log and, if StateDirty is set, the player state. The methods change shared
 * state without taking a lock themselves, so callers must hold Gate.
 */
using Halvorn.StandIn.Accounts;
using Halvorn.StandIn.Content;
using Halvorn.StandIn.Stream;
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>The running world: its sectors, the pilots in them, and the fixed-rate step that moves everything.</summary>
internal sealed partial class Game
{
    /// <summary>Simulation steps per second; every step is also sent as one delta.</summary>
    public const int TickRate = 20;
    /// <summary>
    /// 1.0 / 20 gives 0.05 s, the amount by which the countdowns and rates below advance in one
    /// step.
    /// </summary>
    public const double TickSeconds = 1.0 / TickRate;

    /// <summary>World units around the own ship within which entities are sent.</summary>
    public const double ViewRadius = 3200;

    /// <summary>
    /// Flush reloads StateRefreshIn with this, so values that drift without marking the state
    /// dirty, such as energy, go out about once a second instead of at each step.
    /// </summary>
    private const double StateRefreshSeconds = 1;
    private const double SpawnJitter = 120;

    private readonly Dictionary<string, Sector> sectors = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by account id. An entry outlives its connection, so code that needs a connected pilot
    /// must test Online.
    /// </summary>
    private readonly Dictionary<long, Pilot> pilots = [];
    /// <summary>
    /// The fixed seed yields the same sequence on each start, as long as the draws are made in the
    /// same order.
    /// </summary>
    private readonly Random random = new(7);
    /// <summary>
    /// Counts up from 100, so 0 stays free to mean no target in Pilot.TargetId.
    /// </summary>
    private ulong nextEntityId = 100;

    public Game(GameContent content, ServerClock clock, StandInOptions options)
    {
        Content = content;
        Clock = clock;
        Options = options;
        foreach (var definition in content.Sectors)
        {
            var sector = new Sector(definition);
            // A repeated sector id would replace the earlier entry here.
            sectors[sector.Id] = sector;
            AddLandmarkEntities(sector);
            PopulateNpcs(sector);
            SeedStructures(sector);
        }
        SetAnomalyWindow(open: true);
        if (options.ScriptedPilots)
        {
            var index = 0;
            foreach (var sector in sectors.Values)
            {
                LaunchScriptedPilots(sector, index++);
            }
        }
        if (options.Crowd > 0)
        {
            GatherCrowd(Home, options.Crowd);
        }
    }

    /// <summary>Every change of the world happens under this lock: the step, each client message and each test control.</summary>
    public Lock Gate { get; } = new();

    public GameContent Content { get; }
    public ServerClock Clock { get; }
    public StandInOptions Options { get; }

    /// <summary>The step number of the simulation, shared by all sectors.</summary>
    public ulong Tick { get; private set; } = 1;

    /// <summary>Seconds of simulated time since the start.</summary>
    public double Now { get; private set; }

    /// <summary>
    /// Throws when the content's home sector is not among its sectors; PlaceAtSpawn and Join rely
    /// on it for new pilots.
    /// </summary>
    public Sector Home => sectors[Content.HomeSector.Id];

    /// <summary>
    /// Follows pilot.SectorId, so code that moves a pilot must finish with the old sector before it
    /// changes that id.
    /// </summary>
    public Sector SectorOf(Pilot pilot) => sectors[pilot.SectorId];

    public Sector? FindSector(string id) => sectors.GetValueOrDefault(id);

    public IEnumerable<Sector> Sectors => sectors.Values;

    public IEnumerable<Pilot> Pilots => pilots.Values;

    public Pilot? PilotOf(Account account) => pilots.GetValueOrDefault(account.Id);

    /// <summary>
    /// One counter serves all sectors, so a ship keeps its id when it changes sector. The increment
    /// is not atomic and relies on Gate.
    /// </summary>
    public ulong NewId() => nextEntityId++;

    /// <summary>Puts the account's ship into the world for a new connection; the same ship as before when there was one.</summary>
    public Pilot Join(Account account, PlayerConnection connection)
    {
        if (!pilots.TryGetValue(account.Id, out var pilot))
        {
            var ship = new Entity(NewId(), EntityKind.Ship);
            pilot = new Pilot(account, ship, Home.Id);
            pilots[account.Id] = pilot;
            PlaceAtSpawn(pilot, Home);
            // The order matters: RefitShip sets the maxima but only ever lowers hull and shield to
            // them, so a new ship has to be filled up afterwards.
            RefitShip(pilot);
            ship.Hull = ship.MaxHull;
            ship.Shield = ship.MaxShield;
        }
        pilot.Connection?.Close(4007, "replaced");
        // From here on a late Leave for the replaced connection no longer matches and returns
        // without touching the ship.
        pilot.Connection = connection;
        pilot.Stream.Restart();
        pilot.StateDirty = true;
        // A countdown of the connection this one replaces ends with it: nothing would count it down any more.
        pilot.LogoutIn = 0;
        pilot.State.LogoutRemainingMs = 0;
        pilot.Touch();
        SectorOf(pilot).Add(pilot.Ship);
        // Fitted again for a returning pilot too, because Leave landed the drones and this call
        // relaunches them.
        RefitShip(pilot);
        Features.Quotes.Refresh(this, pilot);
        return pilot;
    }

    /// <summary>Takes the ship out of its sector when its connection ends; it comes back with the next one.</summary>
    public void Leave(Pilot pilot, PlayerConnection connection)
    {
        // A connection that was already replaced by a newer one must not take the ship away from
        // its successor.
        if (pilot.Connection != connection)
        {
            return;
        }
        // Online is derived from this, so the presence calls below already find the pilot offline.
        // The pilot itself stays in the dictionary, and Join later finds the same ship where it
        // was left.
        pilot.Connection = null;
        pilot.Firing1 = pilot.Firing2 = false;
        pilot.State.BoostActive = false;
        pilot.State.LogoutRemainingMs = 0;
        pilot.LogoutIn = 0;
        pilot.Motion.Stop();
        pilot.Ship.Vx = pilot.Ship.Vy = 0;
        LandDrones(pilot);
        SectorOf(pilot).Remove(pilot.Ship.Id);
        FriendPresence(pilot);
        GroupPresence(pilot);
        ClanPresence(pilot);
        EndTradesOf(pilot.Name, "disconnected");
    }

    /// <summary>Forgets the account's pilot, for an account that was deleted.</summary>
    public void Forget(Account account)
    {
        // An account that never joined has no entry, and nothing happens. The removed pilot still
        // knows its sector, which is needed to take the ship out.
        if (pilots.Remove(account.Id, out var pilot))
        {
            LandDrones(pilot);
            SectorOf(pilot).Remove(pilot.Ship.Id);
        }
    }

    /// <summary>The welcome of the pilot's current sector.</summary>
    public Welcome WelcomeFor(Pilot pilot)
    {
        // The sector's welcome is shared by all its pilots and also read by RefitShip, so the
        // personal fields are written to a copy.
        var welcome = SectorOf(pilot).Welcome.Clone();
        welcome.EntityId = pilot.Ship.Id;
        welcome.IsAdmin = pilot.Account.IsAdmin;
        welcome.StaffRole = pilot.Account.IsAdmin ? pilot.Account.StaffRole : "";
        Features.StaffConsole.Describe(welcome, pilot);
        welcome.IsDemo = pilot.Account.IsDemo;
        if (pilot.Account.IsDemo)
        {
            // Whole seconds, rounded down and never negative: 90,500 ms left gives 90, and a demo
            // already past its end gives 0.
            welcome.DemoSecondsLeft = (int)Math.Max(0, (pilot.Account.DemoEndsAtUnixMs - Clock.NowUnixMs) / 1000);
        }
        EditedForTest(welcome, pilot);
        return welcome;
    }

    /// <summary>Moves the pilot's ship into another sector at a point and starts a new world stream there.</summary>
    public void Transfer(Pilot pilot, Sector to, double x, double y)
    {
        LandDrones(pilot);
        // Has to come before SectorId changes, since SectorOf would otherwise look for the ship in
        // the new sector.
        SectorOf(pilot).Remove(pilot.Ship.Id);
        pilot.SectorId = to.Id;
        pilot.Ship.X = x;
        pilot.Ship.Y = y;
        pilot.Ship.Vx = pilot.Ship.Vy = 0;
        pilot.Motion.Stop();
        // The target was picked in the sector being left, so it is dropped together with the
        // flight order and the fire.
        pilot.TargetId = 0;
        pilot.Firing1 = pilot.Firing2 = false;
        to.Add(pilot.Ship);
        // Acceleration, turn rate and arrival radius come from the sector's welcome, so the ship
        // is refitted once SectorId names the new one.
        RefitShip(pilot);
        pilot.Stream.Restart();
        // The new sector's lines come before its welcome, so that the client's own line on the change stays after them.
        pilot.Connection?.Send(History(ChatChannel.Sector, to.Chat));
        pilot.Connection?.Send(new ServerMessage { Welcome = WelcomeFor(pilot) });
        SendWorldEvent(pilot);
        Welcomed(pilot);
        SendSectorLists(pilot);
        EnteredSector(pilot, to.Id);
        pilot.StateDirty = true;
    }

    /// <summary>Advances the world by one step and sends every online pilot what changed.</summary>
    public void Step()
    {
        Now += TickSeconds;
        foreach (var sector in sectors.Values)
        {
            // The list is a copy, so a pilot whose connection or sector changes during its own
            // step does not disturb the loop. Offline pilots are left out: their cooldowns, energy
            // and respawn time stand still until they return.
            foreach (var pilot in pilots.Values.Where(p => p.Online && p.SectorId == sector.Id).ToList())
            {
                StepPilot(pilot, sector);
                StepDrones(pilot, sector);
                StepRefinery(pilot);
                StepProgress(pilot);
            }
            StepBots(sector);
            StepNpcs(sector);
            StepProjectiles(sector);
            StepStructures(sector);
            ExpireDrops(sector);
        }
        DrainMarkets();
        StepBotAnswers();
        StepBotReplies();
        StepWorldEvents();
        StepAnomalies();
        StepBotJoins();
        StepBotShares();
        StepBotClanJoins();
        StepTrades();
        StepLongTexts();
        // Sending waits until all sectors and the world-wide steps are done, so that one delta
        // carries the whole step.
        foreach (var pilot in pilots.Values.Where(p => p.Online).ToList())
        {
            Flush(pilot);
        }
        // Cleared only once sent: events of a hit dealt between steps (a test's control) ride on the next delta.
        foreach (var sector in sectors.Values)
        {
            sector.Events.Clear();
        }
        ExpireDemos();
        // Raised last, so the deltas of this step carry the number it began with; the first step
        // sends 1.
        Tick++;
    }

    private void ExpireDemos()
    {
        // The end of a demo is a time on the server clock, not in simulated seconds. Running after
        // the flush, the check lets the last delta go out before the close.
        var now = Clock.NowUnixMs;
        foreach (var pilot in pilots.Values.Where(p => p.Online && p.Account.IsDemo && p.Account.DemoEndsAtUnixMs <= now))
        {
            pilot.Connection!.Close(4012, "demo_expired");
        }
    }

    /// <summary>Sets the ship's hull, shield, handling and energy from the fitted ship type and modules.</summary>
    public void RefitShip(Pilot pilot)
    {
        var state = pilot.State;
        // An unknown ship id falls back to the first ship of the catalogue. The code below uses
        // ship.Id rather than the state's id, so the fallback gets its own modules and design.
        var ship = Content.Ship(state.ActiveShipId) ?? Content.Catalogue.Ships[0];
        // Joins each fitted module with its catalogue entry; an id missing from the catalogue
        // simply drops out.
        var fitted = state.FittedModules.Where(f => f.ShipTypeId == ship.Id)
            .SelectMany(f => Content.Catalogue.Modules.Where(m => m.Id == f.ModuleId).Select(m => (Module: m, f.Count)))
            .ToList();
        // Adds bonus times count over the modules whose kind and stat both match. Two engine
        // modules of 0.1 give 0.2, which turns a ship speed of 300 into 360 below. The energy sums
        // further down go by stat alone, whatever the kind.
        double Bonus(ModuleKind kind, string stat) =>
            fitted.Where(f => f.Module.Kind == kind && f.Module.Stat == stat).Sum(f => f.Module.Bonus * f.Count);

        var e = pilot.Ship;
        e.ShipType = Content.ShipIndex(ship.Id);
        e.DesignIndex = DesignIndexOf(state, ship.Id);
        e.MaxHull = ship.Hull;
        // A hull of 1000 with two shield modules of 50 gives 250 + 100 = 350; a fraction in the
        // bonus is cut off.
        e.MaxShield = ship.Hull / 4 + (int)Bonus(ModuleKind.Shield, "");
        e.Radius = ship.CollisionRadius > 0 ? ship.CollisionRadius : 20;
        // Only caps: a refit to a weaker ship trims hull and shield, and one to a stronger ship
        // does not heal.
        e.Hull = Math.Min(e.Hull, e.MaxHull);
        e.Shield = Math.Min(e.Shield, e.MaxShield);

        var welcome = SectorOf(pilot).Welcome;
        pilot.Motion.Acceleration = welcome.Acceleration;
        pilot.Motion.TurnRate = welcome.TurnRate;
        pilot.Motion.ArrivalRadius = welcome.ArrivalRadius;
        pilot.Motion.MaxSpeed = ship.MaxSpeed * (1 + Bonus(ModuleKind.Engine, ""));

        state.MaxEnergy = ship.MaxEnergy + fitted.Where(f => f.Module.Stat == "max_energy").Sum(f => f.Module.Bonus * f.Count);
        state.EnergyRegenPerSecond = ship.EnergyRegenPerSecond + fitted.Where(f => f.Module.Stat == "energy_regen").Sum(f => f.Module.Bonus * f.Count);
        state.Energy = Math.Min(state.Energy, state.MaxEnergy);
        state.CargoCapacity = ship.CargoCapacity;
        pilot.LaserBonus = Bonus(ModuleKind.Laser, "");
        ApplyTalents(pilot);
        pilot.StateDirty = true;
        RelaunchDrones(pilot);
    }

    private void PlaceAtSpawn(Pilot pilot, Sector sector)
    {
        // A sector without spawn points uses its centre.
        var spawn = sector.Welcome.PlayerSpawns.FirstOrDefault() ?? new SpawnPoint { X = sector.Width / 2, Y = sector.Height / 2 };
        // NextDouble lies in 0 to 1, so the offset runs from -60 to just under 60 on each axis and
        // ships do not stack on one point.
        pilot.Ship.X = spawn.X + (random.NextDouble() - 0.5) * SpawnJitter;
        pilot.Ship.Y = spawn.Y + (random.NextDouble() - 0.5) * SpawnJitter;
        // Facing negative y, as Motion takes the cosine of the rotation for x and the sine for y.
        pilot.Ship.Rotation = -Math.PI / 2;
    }

    private void StepPilot(Pilot pilot, Sector sector)
    {
        var ship = pilot.Ship;
        var state = pilot.State;
        // A dead ship only counts down to its respawn; it neither moves, fires nor regains energy.
        if (!ship.Alive)
        {
            pilot.RespawnIn -= TickSeconds;
            if (pilot.RespawnIn <= 0)
            {
                Respawn(pilot, sector);
            }
            return;
        }

        // Comes before the movement because it may end the boost, which SpeedFactor reads: a boost
        // that runs dry gives no extra speed in the same step.
        StepEnergy(pilot);
        var cap = pilot.Motion.MaxSpeed * SpeedFactor(pilot);
        pilot.Motion.Step(ship, TickSeconds, cap, sector.Width, sector.Height);
        StepWeapons(pilot, sector);
        StepZones(pilot, sector);
        StepLogout(pilot);
        StepIdle(pilot);

        pilot.StateRefreshIn -= TickSeconds;
        // Nothing is sent while these values are at rest. Any other state sent in the meantime
        // restarts the wait, because Flush reloads it.
        if (pilot.StateRefreshIn <= 0 && (state.Energy < state.MaxEnergy || state.BoostActive || state.AbilityEffectRemaining > 0
            || state.AbilityCooldownRemaining > 0 || state.LogoutRemainingMs > 0))
        {
            pilot.StateDirty = true;
        }
    }

    /// <summary>
    /// An ability is either held or timed, so at most one of the two factors applies. A magnitude
    /// of 1.5 raises a cap of 300 to 450; without an ability the factor stays 1.
    /// </summary>
    private double SpeedFactor(Pilot pilot)
    {
        var state = pilot.State;
        var factor = 1.0;
        var ability = Content.Ability(state.EquippedAbilityId);
        if (ability is { Held: true, Magnitude: > 0 } && state.BoostActive)
        {
            factor *= ability.Magnitude;
        }
        if (ability is { Held: false, Kind: "speed_boost", Magnitude: > 0 } && state.AbilityEffectRemaining > 0)
        {
            factor *= ability.Magnitude;
        }
        return factor;
    }

    private void StepEnergy(Pilot pilot)
    {
        var state = pilot.State;
        state.AbilityCooldownRemaining = Math.Max(0, state.AbilityCooldownRemaining - TickSeconds);
        state.AbilityEffectRemaining = Math.Max(0, state.AbilityEffectRemaining - TickSeconds);
        if (state.BoostActive)
        {
            var drain = Content.Ability(state.EquippedAbilityId)?.DrainPerSecond ?? 0;
            // A drain of 10 per second costs 0.5 a step. With only 0.3 left, Spend refuses, the
            // boost ends and the remainder is wiped. While boosting the method returns early, so
            // no energy comes back.
            if (!Spend(pilot, drain * TickSeconds))
            {
                state.BoostActive = false;
                state.Energy = 0;
                pilot.Connection?.Send(new ServerMessage { EnergyNotice = new EnergyNotice { Reason = "boost_insufficient_energy" } });
                pilot.StateDirty = true;
            }
            return;
        }
        // Recharging starts in the step after the delay has reached zero, about 1.5 s or 30 steps
        // after the last spending.
        if (state.EnergyRegenDelayRemaining > 0)
        {
            state.EnergyRegenDelayRemaining = Math.Max(0, state.EnergyRegenDelayRemaining - TickSeconds);
        }
        else if (state.Energy < state.MaxEnergy)
        {
            state.Energy = Math.Min(state.MaxEnergy, state.Energy + state.EnergyRegenPerSecond * TickSeconds);
        }
    }

    /// <summary>Takes energy for an action; false, and nothing taken, when there is not enough.</summary>
    public static bool Spend(Pilot pilot, double amount)
    {
        var state = pilot.State;
        // Free actions, and ships without an energy store, succeed without restarting the recharge
        // delay.
        if (amount <= 0 || state.MaxEnergy <= 0)
        {
            return true;
        }
        if (state.Energy < amount)
        {
            return false;
        }
        state.Energy -= amount;
        state.EnergyRegenDelayRemaining = Pilot.RegenDelaySeconds;
        return true;
    }

    private void StepZones(Pilot pilot, Sector sector)
    {
        var ship = pilot.Ship;
        var state = pilot.State;
        var station = sector.StationAt(ship.X, ship.Y);
        var nearest = sector.NearestStation(ship.X, ship.Y);
        var danger = sector.InDangerZone(ship.X, ship.Y);
        var shielded = sector.Protected(ship.X, ship.Y);
        // A station the ship is at takes precedence over the nearest one; with neither, the id is
        // empty.
        var nearestId = station?.Id ?? nearest?.Id ?? "";
        // Compared before writing, so the state is sent when something changes and not at each
        // step.
        if (state.AtStation != (station is not null) || state.InDangerZone != danger || state.InProtectionZone != shielded
            || state.NearestStationId != nearestId)
        {
            // Must read the old flag before it is overwritten below, so the log gets one entry per
            // crossing into the zone.
            if (danger && !state.InDangerZone)
            {
                pilot.Log("danger_zone_entered");
            }
            state.AtStation = station is not null;
            state.InDangerZone = danger;
            state.InProtectionZone = shielded;
            state.NearestStationId = nearestId;
            pilot.StateDirty = true;
        }
        // Away from a station the estimate is 0; at one it is worked out at each step, so it
        // follows changes in the cargo.
        var estimate = station is null ? 0 : SellEstimate(station, state.Cargo);
        if (estimate != state.SellEstimate)
        {
            state.SellEstimate = estimate;
            pilot.StateDirty = true;
        }
        if (sector.InEdgeBand(ship.X, ship.Y))
        {
            // The edge burns a twentieth of the hull each second, so that a ship flown into it dies within seconds.
            var burn = Math.Max(1, ship.MaxHull / 20 / TickRate);
            Damage(sector, ship, burn, 0, "danger_zone", ship.X, ship.Y);
        }
    }

    private void StepLogout(Pilot pilot)
    {
        if (pilot.LogoutIn <= 0)
        {
            return;
        }
        pilot.LogoutIn -= TickSeconds;
        // Rounded up, so the client does not see 0 while time is left.
        pilot.State.LogoutRemainingMs = (long)Math.Ceiling(Math.Max(0, pilot.LogoutIn) * 1000);
        if (pilot.LogoutIn <= 0)
        {
            pilot.State.LogoutRemainingMs = 0;
            // Flushed at once, since messages must go out before the connection is closed just
            // below.
            Flush(pilot);
            pilot.Connection?.Close(4015, "logout");
        }
    }

    private void Respawn(Pilot pilot, Sector sector)
    {
        PlaceAtSpawn(pilot, sector);
        var ship = pilot.Ship;
        ship.Vx = ship.Vy = 0;
        ship.Hull = ship.MaxHull;
        ship.Shield = ship.MaxShield;
        pilot.State.Energy = pilot.State.MaxEnergy;
        // Drops the old flight order, or the ship would set off from the spawn point towards its
        // former target.
        pilot.Motion.Stop();
        pilot.StateDirty = true;
    }

    /// <summary>Sends the pilot this step's delta, the event log and the player state when it changed.</summary>
    private void Flush(Pilot pilot)
    {
        var connection = pilot.Connection;
        if (connection is null)
        {
            return;
        }
        var sector = SectorOf(pilot);
        connection.Send(new ServerMessage { Delta = pilot.Stream.Next(Tick, Clock.NowUnixMs, pilot.Ship, sector, IdentityOf) });
        if (pilot.PendingLog.Count > 0)
        {
            var batch = new LogBatch();
            batch.Entries.AddRange(pilot.PendingLog);
            // The entries are already in the batch, so clearing keeps them from being sent twice.
            pilot.PendingLog.Clear();
            connection.Send(new ServerMessage { Log = batch });
        }
        if (pilot.StateDirty)
        {
            Features.Quotes.Refresh(this, pilot);
            // Cleared after the quotes are refreshed, so that a change made there goes out with
            // this message and does not cause another.
            pilot.StateDirty = false;
            pilot.StateRefreshIn = StateRefreshSeconds;
            // Later steps keep changing the live state, so the message gets a copy of its own.
            connection.Send(new ServerMessage { PlayerState = pilot.State.Clone() });
        }
    }

    /// <summary>
    /// Finds the pilot or bot that flies a ship. Other entities, and ships that belong to neither,
    /// give null.
    /// </summary>
    private PlayerIdentity? IdentityOf(Entity entity)
    {
        if (entity.Kind != EntityKind.Ship)
        {
            return null;
        }
        // Asked for every ship in view of every pilot at every tick, so it walks the lists without closures.
        foreach (var pilot in pilots.Values)
        {
            if (pilot.Ship == entity)
            {
                return pilot.Identity();
            }
        }
        foreach (var sector in sectors.Values)
        {
            foreach (var bot in sector.Bots)
            {
                if (bot.Ship == entity)
                {
                    return bot.Identity();
                }
            }
        }
        return null;
    }
}
