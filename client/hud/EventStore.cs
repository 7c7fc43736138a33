/*
 * Gathers from the session's messages the state that the HUD shows about events, loot, portals and
 * results. OnMessage sends each payload to its handler, which changes the stored state first and
 * raises its event afterwards, so listeners can read the properties at once. A welcome clears what
 * belongs to one sector; a logout also clears what outlives it, such as learned portal needs and
 * the clock estimate. Callers share one store per session through For, and readers poll the
 * properties or listen to the events.
 */
using Halvorn.Client.App;
using Halvorn.Client.Map;
using Halvorn.Client.Session;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Hud;

/// <summary>
/// What happens around the player's sector outside the world stream: its running world events, the loot since the
/// last sector entry, anomaly and event results, portal answers with the needs they revealed, the last weekly faction
/// close and a server clock that trusts only the fastest round trips.
/// </summary>
public sealed class EventStore
{
    /// <summary>
    /// The store that For hands out. It is replaced when For is called with another session object,
    /// so state does not mix between sessions.
    /// </summary>
    private static EventStore? instance;

    private readonly GameSession session;
    /// <summary>
    /// Running events by InstanceKey, holding the latest state of each. The list below is the
    /// sorted copy that readers get; call Reorder after changing this one, or the two drift apart.
    /// </summary>
    private readonly Dictionary<string, WorldEventState> events = new(StringComparer.Ordinal);
    private readonly List<WorldEventState> ordered = [];
    /// <summary>
    /// Keys seen to end since the sector entry. An active state that arrives after the end is
    /// ignored because of it and cannot bring the event back.
    /// </summary>
    private readonly HashSet<string> ended = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys whose start was raised already, so further states of a running event update it without
    /// announcing it again.
    /// </summary>
    private readonly HashSet<string> announced = new(StringComparer.Ordinal);
    private readonly List<LootLine> loot = [];
    /// <summary>
    /// Learned from refusals and keyed by PortalKey. Both maps outlast a sector change, so a
    /// portal's needs are still known on return; only a logout empties them.
    /// </summary>
    private readonly Dictionary<string, int> portalMinLevel = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> portalGroupSize = new(StringComparer.Ordinal);
    /// <summary>
    /// Added to the local UTC time to get the server's time; 0 until the first usable pong.
    /// </summary>
    private long clockOffsetMs;
    /// <summary>
    /// The maximum value means no sample yet, and OnPong tests for it before doing arithmetic on
    /// it.
    /// </summary>
    private long bestRttMs = long.MaxValue;

    private EventStore(GameSession session)
    {
        this.session = session;
        session.MessageReceived += OnMessage;
        session.PhaseChanged += OnPhaseChanged;
    }

    public event Action? Changed;

    public event Action<WorldEventState>? EventStarted;

    public event Action<WorldEventState>? EventEnded;

    public event Action<EventReward>? EventRewarded;

    public event Action<AnomalyResult>? AnomalyFinished;

    public event Action<PortalAttempt>? PortalAnswered;

    /// <summary>
    /// Counts on from the local clock between pongs, so a reading is available at any time.
    /// </summary>
    public long ServerNowMs => ServerTime.UtcMs(session) + clockOffsetMs;

    public IReadOnlyList<WorldEventState> Events => ordered;

    public IReadOnlyList<LootLine> Loot => loot;

    public bool InInstance => session.Welcome is { InstanceClosesAtUnixMs: > 0 };

    /// <summary>
    /// Set only inside an instance and cleared by SectorEntry, so it speaks of the present
    /// instance.
    /// </summary>
    public bool BossDefeated { get; private set; }

    public EventReward? LastReward { get; private set; }

    public AnomalyResult? LastResult { get; private set; }

    public PortalAttempt? LastPortalAttempt { get; private set; }

    public FactionWeeklyCloseResult? LastWeeklyClose { get; private set; }

    public static EventStore For(GameSession session)
    {
        if (instance is null || !ReferenceEquals(instance.session, session))
        {
            instance = new EventStore(session);
        }

        return instance;
    }

    /// <summary>
    /// Null for an empty id, before the catalogue is there, or for an id it does not list; callers
    /// have to cope with all three.
    /// </summary>
    public EventInfo? Definition(string? eventId) =>
        string.IsNullOrEmpty(eventId) ? null : session.Catalogue?.Events.FirstOrDefault(e => e.Id == eventId);

    public string KindOf(WorldEventState state) => Definition(state.EventId)?.Kind ?? string.Empty;

    /// <summary>
    /// Returns the first portal in landmark order whose radius covers the ship, which need not be
    /// the nearest one when portals overlap.
    /// </summary>
    public Landmark? PortalInRange()
    {
        if (!session.HasSelf)
        {
            return null;
        }

        // Asked in every frame of flight: a plain walk, without a closure or an enumerator to collect.
        var (x, y) = (session.Self.X, session.Self.Y);
        var landmarks = session.Landmarks;
        for (var i = 0; i < landmarks.Count; i++)
        {
            var l = landmarks[i];
            // The edge counts as inside: a portal 30 and 40 units away on the two axes is at
            // distance 50 and matches a radius of 50.
            if (l.Kind == LandmarkKind.Portal && Math.Sqrt(((l.X - x) * (l.X - x)) + ((l.Y - y) * (l.Y - y))) <= l.Radius)
            {
                return l;
            }
        }

        return null;
    }

    /// <summary>
    /// Either sign is enough, a window time or an anomaly destination, so a portal without a window
    /// is still recognised by where it leads.
    /// </summary>
    public static bool IsAnomalyPortal(Landmark? landmark) => landmark is { Kind: LandmarkKind.Portal }
        && (landmark.WindowClosesAtUnixMs != 0 || landmark.DestinationSectorId.StartsWith("@anomaly:", StringComparison.Ordinal));

    /// <summary>
    /// The sector id is part of the key because the learned needs are kept across sectors, where
    /// portal ids could repeat.
    /// </summary>
    public string PortalKey(string? portalId) => (session.Welcome?.SectorId ?? string.Empty) + "/" + portalId;

    /// <summary>
    /// 0 means not known, as no refusal has revealed a level yet; it does not mean that the portal
    /// has no minimum.
    /// </summary>
    public int KnownMinLevel(string? portalId) => portalMinLevel.GetValueOrDefault(PortalKey(portalId));

    public int KnownGroupSize(string? portalId) => portalGroupSize.GetValueOrDefault(PortalKey(portalId));

    /// <summary>A sector's shown name from its id: the dots dropped, "_" pieces joined in camel case, else the id.</summary>
    public static string SectorLabel(string? sectorId) => MapStore.SectorLabel(sectorId);

    /// <summary>
    /// Stamps rewards and portal attempts. EventCards subtracts these stamps from hud.Now, so both
    /// must run on the same clock.
    /// </summary>
    private float Now => ServerTime.Unscaled(session);

    private void OnMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case Case.Pong: OnPong(message.Pong); break;
            case Case.Welcome:
                // Clears the old sector before Changed is raised, so listeners do not read its
                // events as those of the new one.
                SectorEntry();
                Changed?.Invoke();
                break;
            case Case.Log:
                foreach (var entry in message.Log.Entries)
                {
                    OnLog(entry);
                }

                break;
            case Case.EnterPortalResult: OnPortalResult(message.EnterPortalResult); break;
            case Case.BossAnnouncement:
                // A defeat announced while the player is outside an instance must not mark the
                // next one as cleared.
                if (InInstance && message.BossAnnouncement.Kind == BossAnnouncementKind.Defeated)
                {
                    BossDefeated = true;
                    Changed?.Invoke();
                }

                break;
            case Case.FactionWeeklyCloseResult:
                LastWeeklyClose = message.FactionWeeklyCloseResult;
                Changed?.Invoke();
                break;
            case Case.SystemMessage: OnSystemMessage(message.SystemMessage); break;
            case Case.WorldEventState: OnWorldEvent(message.WorldEventState); break;
        }
    }

    /// <summary>Takes a sample only when its round trip is near the best seen; the kept best loosens by 5 % a pong.</summary>
    private void OnPong(Pong pong)
    {
        if (pong.ServerTimeUnixMs < 1)
        {
            return;
        }

        // Held at zero or more, since a local clock set back between ping and pong would give a
        // negative time that no later sample could match.
        var rtt = Math.Max(0, ServerTime.UtcMs(session) - pong.ClientTimeUnixMs);
        if (bestRttMs != long.MaxValue)
        {
            // Loosening lets the estimate recover when the connection turns slower for good. With
            // a best of 40 ms the limit becomes 42, so 42 is taken and 43 is not. The step of at
            // least 1 matters below 20 ms, where the division gives 0.
            bestRttMs += Math.Max(1, bestRttMs / 20);
            if (rtt > bestRttMs)
            {
                return;
            }
        }

        bestRttMs = rtt;
        // Assumes that both directions take equally long. Sent at 1000, answered with server time
        // 6050 and received at 1100, the round trip is 100 and the offset 6050 - 50 - 1000 = 5000;
        // local 1100 then reads as 6100.
        clockOffsetMs = pong.ServerTimeUnixMs - (rtt / 2) - pong.ClientTimeUnixMs;
    }

    private void OnLog(LogEntry entry)
    {
        switch (entry.Code)
        {
            case null or "":
                return;
            case "ammo_collected" or "resource_collected":
                AddLoot(entry.Code, entry.ItemId, entry.Amount);
                break;
            case "money_collected" or "experience_from_resources":
                // These codes have no item, so they go in under an empty item id and add up to one
                // line per code.
                AddLoot(entry.Code, string.Empty, entry.Amount);
                break;
            case "anomaly_success" or "anomaly_timeout":
                var key = session.Welcome?.InstanceNameKey ?? string.Empty;
                // The loot lines are copied, not shared: AddLoot goes on raising the amounts of
                // the live lines and the next sector entry empties the list, while the result must
                // keep what it showed. The entry's Amount and Secondary carry the duration and the
                // season points here.
                LastResult = new AnomalyResult
                {
                    Success = entry.Code == "anomaly_success",
                    DurationSeconds = entry.Amount,
                    SeasonPoints = entry.Secondary,
                    InstanceName = key.Length == 0 ? string.Empty : I18n.Def("sectors", key),
                    Loot = [.. loot.Select(l => new LootLine { Code = l.Code, ItemId = l.ItemId, Amount = l.Amount })],
                };
                AnomalyFinished?.Invoke(LastResult);
                break;
            case "world_event_reward" or "world_event_aborted":
                // An aborted event pays nothing, so the amounts are set to zero whatever the entry
                // carries.
                var aborted = entry.Code == "world_event_aborted";
                LastReward = new EventReward
                {
                    Aborted = aborted,
                    Money = aborted ? 0 : entry.Amount,
                    Xp = aborted ? 0 : entry.Secondary,
                    At = Now,
                };
                EventRewarded?.Invoke(LastReward);
                break;
        }
    }

    private void AddLoot(string code, string? itemId, long amount)
    {
        if (amount <= 0)
        {
            return;
        }

        // Done before the search, so a null and an empty item id meet in the same line.
        itemId ??= string.Empty;
        if (loot.FirstOrDefault(l => l.Code == code && l.ItemId == itemId) is { } line)
        {
            line.Amount += amount;
            return;
        }

        loot.Add(new LootLine { Code = code, ItemId = itemId, Amount = amount });
    }

    private void OnPortalResult(EnterPortalResult result)
    {
        // The attempt is tied to the portal in range when the answer arrives. Out of range of one,
        // the id stays empty and no need is learned.
        var portal = PortalInRange();
        // The server sends no reason on success; "ok" stands for it, so that readers need not test
        // for an empty text.
        var reason = string.IsNullOrEmpty(result.Reason) ? "ok" : result.Reason;
        var attempt = new PortalAttempt { PortalId = portal?.Id ?? string.Empty, Reason = reason, Required = result.RequiredLevel, At = Now };
        // The same RequiredLevel field means a player level or a group size, depending on the
        // reason. Values of zero are not stored, as zero already stands for unknown.
        if (portal is not null && result.RequiredLevel > 0)
        {
            if (reason == "min_level")
            {
                portalMinLevel[PortalKey(portal.Id)] = result.RequiredLevel;
            }
            else if (reason == "anomaly_group_too_small")
            {
                portalGroupSize[PortalKey(portal.Id)] = result.RequiredLevel;
            }
        }

        LastPortalAttempt = attempt;
        PortalAnswered?.Invoke(attempt);
        Changed?.Invoke();
    }

    private void OnWorldEvent(WorldEventState state)
    {
        // States of other sectors are dropped. Before the first welcome there is no sector to
        // compare with, so they pass.
        if (session.Welcome is { } welcome && state.SectorId != welcome.SectorId)
        {
            return;
        }

        var key = state.InstanceKey ?? string.Empty;
        if (state.Active)
        {
            if (ended.Contains(key))
            {
                return;
            }

            events[key] = state;
            Reorder();
            // Add returns false for a key it already holds, so a start is announced once however
            // many updates follow.
            if (announced.Add(key))
            {
                EventStarted?.Invoke(state);
            }

            Changed?.Invoke();
            return;
        }

        // Recorded even if the event was never seen running, so an active state that comes later
        // is still refused.
        ended.Add(key);
        // Only an event that was held raises EventEnded, so a repeated end is silent. Listeners
        // get the last running state, not the closing message.
        if (events.Remove(key, out var stored))
        {
            Reorder();
            EventEnded?.Invoke(stored);
        }

        Changed?.Invoke();
    }

    private void Reorder()
    {
        ordered.Clear();
        ordered.AddRange(events.Values);
        // Equal start times are settled by key, because the sort does not keep the order of equal
        // items. A wavering order would make EventCards rebuild its banners without need.
        ordered.Sort((a, b) => a.StartsAtUnixMs != b.StartsAtUnixMs
            ? a.StartsAtUnixMs.CompareTo(b.StartsAtUnixMs)
            : string.CompareOrdinal(a.InstanceKey, b.InstanceKey));
    }

    private void OnSystemMessage(SystemMessage m)
    {
        switch (m.Code)
        {
            case SystemMessageCode.FactionControlChanged or SystemMessageCode.FactionControlDefended:
                var key = m.Code == SystemMessageCode.FactionControlChanged ? "factionWar.weeklyCloseChanged" : "factionWar.weeklyCloseDefended";
                // Falls back to the bare faction id when the session does not know the faction, so
                // the line still names something.
                var faction = session.Faction(m.FactionId) is { } f ? I18n.Def("factions", f.NameKey) : m.FactionId;
                session.AddSystemLine(I18n.T(key, ("faction", faction), ("sector", SectorLabel(m.SectorId))));
                break;
            case SystemMessageCode.FactionControlNone:
                session.AddSystemLine(I18n.T("factionWar.weeklyCloseNone", ("sector", SectorLabel(m.SectorId))));
                break;
            case SystemMessageCode.SeasonEnded:
                var text = I18n.T("season.systemEnded", ("name", I18n.Def("seasons", m.NameKey)));
                session.AddSystemLine(text);
                session.Notify(text);
                break;
            case SystemMessageCode.WorldEventStarted:
                session.AddSystemLine(I18n.T("worldEvent.started", ("name", I18n.Def("events", m.NameKey))));
                break;
            case SystemMessageCode.WorldEventEnded:
                session.AddSystemLine(I18n.T("worldEvent.ended", ("name", I18n.Def("events", m.NameKey))));
                break;
        }
    }

    /// <summary>
    /// Drops only what belongs to one sector. The learned portal needs, the last reward, the last
    /// anomaly result and the clock stay, so the result of an instance can still be read after
    /// leaving it.
    /// </summary>
    private void SectorEntry()
    {
        events.Clear();
        ordered.Clear();
        ended.Clear();
        announced.Clear();
        loot.Clear();
        LastPortalAttempt = null;
        BossDefeated = false;
    }

    private void OnPhaseChanged()
    {
        // Other phase changes keep everything; the steps below run only on a logout.
        if (session.Phase != SessionPhase.LoggedOut)
        {
            return;
        }

        SectorEntry();
        portalMinLevel.Clear();
        portalGroupSize.Clear();
        LastReward = null;
        LastResult = null;
        LastWeeklyClose = null;
        // The offset and the best round trip are reset together, so the first pong of the next
        // login is accepted whatever its round trip.
        clockOffsetMs = 0;
        bestRttMs = long.MaxValue;
        Changed?.Invoke();
    }

    /// <summary>Everything of one code and item collected since the sector entry.</summary>
    public sealed class LootLine
    {
        public string Code { get; init; } = string.Empty;

        public string ItemId { get; init; } = string.Empty;

        /// <summary>
        /// Settable, unlike the other two, because AddLoot adds later pickups to the same line.
        /// </summary>
        public long Amount { get; set; }
    }

    public sealed class AnomalyResult
    {
        public bool Success { get; init; }

        public long DurationSeconds { get; init; }

        public long SeasonPoints { get; init; }

        public string InstanceName { get; init; } = string.Empty;

        public List<LootLine> Loot { get; init; } = [];
    }

    public sealed class EventReward
    {
        public bool Aborted { get; init; }

        public long Money { get; init; }

        public long Xp { get; init; }

        public float At { get; init; }
    }

    public sealed class PortalAttempt
    {
        /// <summary>
        /// Empty when no portal was in range as the answer came in.
        /// </summary>
        public string PortalId { get; init; } = string.Empty;

        public string Reason { get; init; } = "ok";

        /// <summary>
        /// A level or a group size, depending on Reason.
        /// </summary>
        public int Required { get; init; }

        public float At { get; init; }
    }
}
