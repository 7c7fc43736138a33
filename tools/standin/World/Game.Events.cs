using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>
/// World events: each ordinary sector runs the catalogue's events in turn, with a pause between them. A hunt and a
/// defence count down with every NPC shot in the sector and end early when the count reaches 0; a meteor shower and
/// a convoy run their time. Pilots in the sector at the end get the reward, or word that the event was called off.
/// </summary>
internal sealed partial class Game
{
    /// <summary>The first event of a sector starts this long after the world does, in seconds; later sectors wait longer.</summary>
    public const double FirstEventSeconds = 45;
    public const double EventPauseSeconds = 120;
    public const int CountedTargets = 12;
    public const long EventRewardMoney = 1500;
    public const long EventRewardXp = 800;
    public const int MeteorRocks = 10;

    private readonly Dictionary<string, RunningEvent> worldEvents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (double At, int Next)> eventSchedule = new(StringComparer.Ordinal);
    private int worldEventRuns;

    /// <summary>The running world event of a sector, or none.</summary>
    public WorldEventState? WorldEventIn(string sectorId) => worldEvents.GetValueOrDefault(sectorId)?.State;

    /// <summary>Starts an event of the catalogue in the sector, ending one that runs there (called off).</summary>
    public WorldEventState StartWorldEvent(Sector sector, string eventId, double minutes = 0)
    {
        var info = Content.Catalogue.Events.FirstOrDefault(e => e.Id == eventId)
            ?? throw new ArgumentException($"no event {eventId}", nameof(eventId));
        if (worldEvents.ContainsKey(sector.Id))
        {
            EndWorldEvent(sector, success: false);
        }
        var now = Clock.NowUnixMs;
        var counted = info.Kind is "hunt" or "defense" or "convoy";
        var state = new WorldEventState
        {
            SectorId = sector.Id,
            EventId = info.Id,
            InstanceKey = info.Id + "#" + ++worldEventRuns,
            StartsAtUnixMs = now,
            EndsAtUnixMs = now + (long)((minutes > 0 ? minutes : info.DurationMinutes) * 60_000),
            Active = true,
            NameKey = info.NameKey,
            RemainingCount = counted ? CountedTargets : 0,
            TotalCount = counted ? CountedTargets : 0,
            DestinationNameKey = info.Kind == "convoy" ? NextSectorName(sector) : "",
        };
        if (EventPlace(sector, info.Kind) is { } place)
        {
            state.Landmark = place;
        }
        worldEvents[sector.Id] = new RunningEvent(state, info.Kind);
        if (info.Kind == "meteor_field" && state.Landmark is { } field)
        {
            for (var i = 0; i < MeteorRocks; i++)
            {
                var angle = i * 2 * Math.PI / MeteorRocks;
                SpawnDrop(sector, EntityKind.Resource, "ore", 4, field.X + Math.Cos(angle) * field.Radius * 0.6, field.Y + Math.Sin(angle) * field.Radius * 0.6);
            }
        }
        Announce(sector, new ServerMessage { WorldEventState = state.Clone() });
        Announce(sector, new ServerMessage { SystemMessage = new SystemMessage
        {
            MessageId = nextSystemMessageId++, Code = SystemMessageCode.WorldEventStarted, NameKey = info.NameKey, SentAtUnixMs = now,
        } });
        return state;
    }

    /// <summary>Ends the sector's event: with its reward to every pilot there, or called off.</summary>
    public void EndWorldEvent(Sector sector, bool success)
    {
        if (!worldEvents.Remove(sector.Id, out var running))
        {
            return;
        }
        var state = running.State.Clone();
        state.Active = false;
        Announce(sector, new ServerMessage { WorldEventState = state });
        Announce(sector, new ServerMessage { SystemMessage = new SystemMessage
        {
            MessageId = nextSystemMessageId++, Code = SystemMessageCode.WorldEventEnded, NameKey = state.NameKey, SentAtUnixMs = Clock.NowUnixMs,
        } });
        foreach (var pilot in pilots.Values.Where(p => p.Online && p.SectorId == sector.Id))
        {
            if (success)
            {
                pilot.State.Money += EventRewardMoney;
                Reward(pilot, EventRewardXp);
                pilot.Log("world_event_reward", state.EventId, EventRewardMoney, EventRewardXp);
                pilot.StateDirty = true;
            }
            else
            {
                pilot.Log("world_event_aborted", state.EventId);
            }
        }
        eventSchedule[sector.Id] = (Now + EventPauseSeconds, eventSchedule.GetValueOrDefault(sector.Id).Next);
    }

    /// <summary>Sets the count of the sector's counted event; 0 ends it with its reward.</summary>
    public void SetWorldEventCount(Sector sector, int remaining)
    {
        if (!worldEvents.TryGetValue(sector.Id, out var running) || running.State.TotalCount <= 0)
        {
            return;
        }
        running.State.RemainingCount = Math.Clamp(remaining, 0, running.State.TotalCount);
        if (running.State.RemainingCount == 0 && running.Kind is "hunt" or "defense")
        {
            EndWorldEvent(sector, success: true);
            return;
        }
        Announce(sector, new ServerMessage { WorldEventState = running.State.Clone() });
    }

    /// <summary>An NPC shot down in the sector counts for its hunt or defence.</summary>
    private void WorldEventKill(Sector sector)
    {
        if (worldEvents.TryGetValue(sector.Id, out var running) && running.Kind is "hunt" or "defense")
        {
            SetWorldEventCount(sector, running.State.RemainingCount - 1);
        }
    }

    private void StepWorldEvents()
    {
        var now = Clock.NowUnixMs;
        foreach (var sector in sectors.Values.ToList())
        {
            if (worldEvents.TryGetValue(sector.Id, out var running))
            {
                if (running.State.EndsAtUnixMs <= now)
                {
                    // A counted event that ran out of time before its count did is called off.
                    EndWorldEvent(sector, success: running.Kind is not ("hunt" or "defense"));
                }
                continue;
            }
            // Events come by themselves only to the ordinary sectors of a lively world; staff may start one anywhere.
            if (!Options.ScriptedPilots || Content.Catalogue.Events.Count == 0 || sector.Id.Contains('@', StringComparison.Ordinal))
            {
                continue;
            }
            if (!eventSchedule.TryGetValue(sector.Id, out var next))
            {
                next = (FirstEventSeconds * (1 + eventSchedule.Count), eventSchedule.Count);
                eventSchedule[sector.Id] = next;
            }
            if (Now >= next.At)
            {
                var info = Content.Catalogue.Events[next.Next % Content.Catalogue.Events.Count];
                eventSchedule[sector.Id] = (double.MaxValue, next.Next + 1);
                StartWorldEvent(sector, info.Id);
            }
        }
    }

    /// <summary>A pilot who signs in learns of the event running in the sector.</summary>
    public void SignedInToEvents(Pilot pilot) => SendWorldEvent(pilot);

    /// <summary>Sends the running event of the pilot's sector, after a welcome has cleared what the client knew.</summary>
    private void SendWorldEvent(Pilot pilot)
    {
        if (worldEvents.TryGetValue(pilot.SectorId, out var running))
        {
            pilot.Connection?.Send(new ServerMessage { WorldEventState = running.State.Clone() });
        }
    }

    private string NextSectorName(Sector sector) =>
        sector.Landmarks(LandmarkKind.Portal).Select(p => FindSector(p.DestinationSectorId)).FirstOrDefault(s => s is not null) is { } next
            ? next.Id.Split('_').Select((piece, i) => i == 0 ? piece : char.ToUpperInvariant(piece[0]) + piece[1..]).Aggregate(string.Concat)
            : "";

    /// <summary>Where the event happens: the danger zone for a hunt, the deposit for a shower, the station for a defence.</summary>
    private static Landmark? EventPlace(Sector sector, string kind)
    {
        var place = kind switch
        {
            "hunt" => sector.Landmarks(LandmarkKind.DangerZone).FirstOrDefault(),
            "meteor_field" => sector.Landmarks(LandmarkKind.Deposit).FirstOrDefault(),
            "defense" => sector.Landmarks(LandmarkKind.Station).FirstOrDefault(),
            _ => null,
        };
        return place is null ? null : new Landmark { Kind = LandmarkKind.PointOfInterest, Id = "event", X = place.X, Y = place.Y, Radius = place.Radius };
    }

    private sealed record RunningEvent(WorldEventState State, string Kind);
}
