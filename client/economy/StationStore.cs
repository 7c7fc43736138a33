/*
 * Holds the client's view of station services, fed by the server messages that OnMessage routes.
 * Send admits one request at a time, and its pending fields last until a shop result of the same
 * kind, a player state at least a second later or the time-out resolves them. Pongs estimate the
 * offset between local and server time, on which the refinery timers and the ready announcements
 * rest. Results and time-outs end in SetNotice, and Tick has to be called for an old notice to
 * disappear. Listeners learn through Changed that they should read the properties again.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Economy;

/// <summary>The tone of the station's one-line notice.</summary>
public enum StationTone
{
    Info = 0,
    Success = 1,
    Warning = 2,
    Danger = 3,
}

/// <summary>
/// The state behind every station service: the sector's market, one outstanding station request with its time-out,
/// a server clock for the refinery timers, the announcement of ready refinery jobs and the station notice.
/// </summary>
public sealed class StationStore
{
    /// <summary>
    /// Tested only by Tick and on each pong, so a request expires at the first of those after the
    /// limit, not exactly at it.
    /// </summary>
    public const float TimeoutSeconds = 6f;
    public const float NoticeSeconds = 6f;

    /// <summary>A player state this long after a send means the server handled the request without a word.</summary>
    public const float SilentAfterSeconds = 1f;

    /// <summary>
    /// Size of the sliding window in OnPong. A larger one keeps a good sample longer but follows a
    /// drifting clock more slowly.
    /// </summary>
    public const int ClockSamples = 8;

    private readonly GameSession session;
    /// <summary>
    /// Keyed by station and resource, so a later entry for the same pair replaces an earlier one.
    /// </summary>
    private readonly Dictionary<(string Station, string Resource), StationMarketEntry> market = [];
    private readonly List<string> marketStations = [];
    /// <summary>
    /// Oldest sample first; OnPong drops from the front.
    /// </summary>
    private readonly List<(long Rtt, long Offset)> clock = [];
    /// <summary>
    /// Ids of jobs already notified, so each is announced once; an id is dropped when its job
    /// leaves the player's list.
    /// </summary>
    private readonly HashSet<long> announced = [];
    /// <summary>
    /// Collects the ids to drop, so that the announced set is not altered while it is enumerated;
    /// reused to avoid a new list per call.
    /// </summary>
    private readonly List<long> scratch = [];
    private bool hasMarket;
    /// <summary>
    /// Keeps OnPlayerState from asking again with every state while the answer is on its way; a
    /// welcome clears it.
    /// </summary>
    private bool marketRequested;
    /// <summary>
    /// Server time minus local time in milliseconds; 0 until the first usable pong.
    /// </summary>
    private long clockOffsetMs;
    private bool pending;
    private float pendingSince;
    /// <summary>
    /// Remembered from the request because the texts for premium services are worded by the
    /// currency it named.
    /// </summary>
    private Currency pendingCurrency = Currency.Money;
    /// <summary>
    /// A queue limit learned from a refusal, used while JobLimit gives none; 0 means nothing
    /// learned.
    /// </summary>
    private int queueFullAt;
    private float noticeUntil;

    public StationStore(GameSession session)
    {
        this.session = session;
        session.MessageReceived += OnMessage;
        Instance = this;
        CompilePingPathsAhead();
    }

    /// <summary>
    /// Runs once, before play, the library code over the clock's samples and the jobs' ids that the first answer to a
    /// ping calls. Code of a library's generic collections made for value types is not in the game's ahead-of-time
    /// compiled image, and compiling it on the spot cost the first frame of play over a millisecond. Only throwaway
    /// collections are touched.
    /// </summary>
    private static void CompilePingPathsAhead()
    {
        // The calls mirror those of OnPong and AnnounceReadyJobs, so a new collection operation
        // there belongs here too. The first sample is removed, (1, 0) becomes the best, and its 1
        // passes through the set and the list.
        var samples = new List<(long Rtt, long Offset)> { (2, 0), (1, 0) };
        samples.RemoveAt(0);
        var best = samples[0];
        foreach (var sample in samples)
        {
            best = sample.Rtt < best.Rtt ? sample : best;
        }

        var ids = new HashSet<long> { best.Rtt };
        var gone = new List<long>();
        foreach (var id in ids)
        {
            gone.Add(id);
        }

        foreach (var id in gone)
        {
            _ = ids.Remove(id);
        }

        gone.Clear();
    }

    public static StationStore? Instance { get; private set; }

    public event Action? Changed;

    public bool HasMarket => hasMarket;

    public IReadOnlyList<string> MarketStations => marketStations;

    /// <summary>
    /// Turns true with the first pong that carries a positive server time and stays true; until
    /// then no ready job is announced.
    /// </summary>
    public bool ClockSynced { get; private set; }

    public bool Busy => pending;

    /// <summary>
    /// Meaningful only while Busy: Resolve leaves it at the last kind sent, and ExpirePending reads
    /// it after resolving.
    /// </summary>
    public ShopActionKind PendingKind { get; private set; }

    public string PendingRecipeId { get; private set; } = string.Empty;

    public long PendingJobId { get; private set; }

    public string NoticeText { get; private set; } = string.Empty;

    public StationTone NoticeTone { get; private set; }

    public bool NoticeForRefinery { get; private set; }

    public int JobLimit => PriceRules.RefineJobLimit(session.Player);

    /// <summary>
    /// A positive JobLimit decides; otherwise the learned limit does. With JobLimit 0 and a refusal
    /// at two jobs, the queue counts as full at two or more. With neither limit known it is never
    /// full, and the server has to refuse.
    /// </summary>
    public bool QueueFull
    {
        get
        {
            if (session.Player is not { } player)
            {
                return false;
            }

            var limit = JobLimit > 0 ? JobLimit : queueFullAt;
            return limit > 0 && player.RefineJobs.Count >= limit;
        }
    }

    /// <summary>
    /// Limits which results OnShopResult turns into a notice.
    /// </summary>
    public static bool IsStationKind(ShopActionKind kind) => kind is ShopActionKind.Sell or ShopActionKind.RepairHull
        or ShopActionKind.RepairShield or ShopActionKind.RepairEnergy or ShopActionKind.ResupplyAmmo or ShopActionKind.RepairOverhaul
        || IsRefinery(kind);

    /// <summary>
    /// Decides whether a notice is marked for the refinery, and whether a result without a matching
    /// request is still shown.
    /// </summary>
    public static bool IsRefinery(ShopActionKind kind) => kind is ShopActionKind.Refine or ShopActionKind.StartRefine
        or ShopActionKind.CollectRefine || IsRefineryService(kind);

    /// <summary>
    /// Kinds whose texts come from PriceRules instead of this class's own ReasonText.
    /// </summary>
    public static bool IsRefineryService(ShopActionKind kind) => kind is ShopActionKind.BuyRefineSlot or ShopActionKind.FinishRefine;

    /// <summary>
    /// The device clock without the server offset; the job timers go through LocalMs instead.
    /// </summary>
    public static long LocalNowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public long ServerNowMs() => LocalMs() + clockOffsetMs;

    /// <summary>
    /// Ready time minus estimated server time, never negative. Ready at 10000 with local time 7000
    /// and offset 500 leaves 2.5 seconds.
    /// </summary>
    public double RemainingSeconds(RefineJobInfo job) => Math.Max(0, (job.ReadyAtUnixMs - LocalMs() - clockOffsetMs) / 1000.0);

    /// <summary>
    /// Compares whole milliseconds and agrees with RemainingSeconds reaching 0.
    /// </summary>
    public bool IsReady(RefineJobInfo job) => LocalMs() + clockOffsetMs >= job.ReadyAtUnixMs;

    /// <summary>
    /// Counts even before the clock is synced, when the offset is still 0, whereas announcements
    /// wait for the sync.
    /// </summary>
    public int ReadyJobCount() => session.Player?.RefineJobs.Count(IsReady) ?? 0;

    public void Touch() => Changed?.Invoke();

    /// <summary>Expires the outstanding request and an old notice; the station page calls it while it shows.</summary>
    public void Tick()
    {
        ExpirePending();
        // The length check makes Changed fire once per expired notice instead of on every tick. A
        // time-out notice set just above has a fresh deadline and survives this check.
        if (NoticeText.Length > 0 && Now >= noticeUntil)
        {
            NoticeText = string.Empty;
            Changed?.Invoke();
        }
    }

    public List<StationMarketEntry> EntriesOf(string? stationId) =>
        [.. market.Values.Where(e => e.StationId == stationId)];

    /// <summary>
    /// Null ids are looked up as empty strings; an unknown pair gives null.
    /// </summary>
    public StationMarketEntry? Entry(string? stationId, string? resourceId) =>
        market.GetValueOrDefault((stationId ?? string.Empty, resourceId ?? string.Empty));

    /// <summary>
    /// Asks regardless of the flag; setting it here also spares the automatic request in
    /// OnPlayerState.
    /// </summary>
    public void RequestMarket()
    {
        marketRequested = true;
        session.RequestStationMarket();
    }

    public RecipeInfo? Recipe(string? id) => session.Catalogue?.Recipes.FirstOrDefault(r => r.Id == id);

    /// <summary>
    /// Falls back to the raw id while the catalogue is absent or lacks the recipe.
    /// </summary>
    public string RecipeName(string? id) => Recipe(id) is { } recipe ? I18n.Def("recipes", recipe.NameKey) : id ?? string.Empty;

    /// <summary>
    /// The output kind picks the catalogue list to search. An id missing there is shown raw, and an
    /// unlisted kind gets a general text.
    /// </summary>
    public string OutputName(RecipeInfo? recipe)
    {
        if (recipe is null || session.Catalogue is not { } catalogue)
        {
            return string.Empty;
        }

        var id = recipe.OutputId;
        return recipe.OutputKind switch
        {
            "resource" => catalogue.Resources.FirstOrDefault(r => r.Id == id) is { } r ? I18n.Def("resources", r.NameKey) : id,
            "ammo" => catalogue.Ammo.FirstOrDefault(a => a.Id == id) is { } a ? I18n.Def("ammo", a.NameKey) : id,
            "module" => catalogue.Modules.FirstOrDefault(m => m.Id == id) is { } m ? I18n.Def("modules", m.NameKey) : id,
            _ => I18n.T("ui.station.outputUnknown"),
        };
    }

    /// <summary>Sends one station request; false while another is outstanding.</summary>
    public bool Send(ShopAction action)
    {
        if (pending)
        {
            return false;
        }

        // The pending fields are filled before the request goes out, so a result can be matched
        // however soon it arrives.
        pending = true;
        pendingSince = Now;
        PendingKind = action.Kind;
        PendingRecipeId = action.RecipeId ?? string.Empty;
        PendingJobId = action.RefineJobId;
        // Anything but the premium token, a missing currency included, counts as money.
        pendingCurrency = action.Currency == PriceRules.Token(Currency.Premium) ? Currency.Premium : Currency.Money;
        NoticeText = string.Empty;
        session.Shop(action);
        Changed?.Invoke();
        return true;
    }

    public string RefineSuccess(ShopActionKind kind, string? recipeId, long jobId)
    {
        recipeId ??= string.Empty;
        // A request may name only a job. Its recipe is then found through the player's list, which
        // works only while the job is still in it; otherwise the general success text is used.
        if (jobId != 0 && recipeId.Length == 0 && session.Player?.RefineJobs.FirstOrDefault(j => j.Id == jobId) is { } job)
        {
            recipeId = job.RecipeId;
        }

        if (Recipe(recipeId) is not { } recipe)
        {
            return I18n.T("shopResult.ok");
        }

        var name = I18n.Def("recipes", recipe.NameKey);
        return kind == ShopActionKind.StartRefine
            ? I18n.T("ui.station.jobStarted", ("name", name))
            : I18n.T("log.refined", ("count", recipe.OutputCount), ("name", name));
    }

    public static string ReasonText(ShopActionKind kind, string? reason)
    {
        switch (reason)
        {
            // The free energy repair is worded as a success, although OnShopResult sends it
            // through Failed, which gives it the Info tone.
            case null or "" or "ok" or "repair_energy_free":
                return I18n.T("shopResult.ok");
            case "not_at_station":
                return I18n.T(kind == ShopActionKind.Sell ? "shopResult.not_at_station" : "ui.station.reason.notAtStation");
            case "refine_not_ready":
                return I18n.T("ui.station.reason.almostReady");
            case "no_cargo" or "cargo_full" or "server_busy" or "level_too_low" or "unknown_entity" or "missing_inputs"
                or "unknown_recipe" or "entity_not_alive" or "insufficient_funds" or "nothing_to_overhaul" or "refine_job_not_found"
                or "too_many_refine_jobs":
                return I18n.T("shopResult." + reason);
            // A code not listed above is shown only if a translation exists, so a raw key never
            // reaches the player.
            default:
                return I18n.Has("shopResult." + reason) ? I18n.T("shopResult." + reason) : I18n.T("apiError.UNKNOWN_ERROR");
        }
    }

    /// <summary>
    /// Seconds, for the request time-out and the notice; LocalMs gives milliseconds for comparison
    /// with server timestamps.
    /// </summary>
    private float Now => ServerTime.Unscaled(session);

    private long LocalMs() => ServerTime.UtcMs(session);

    private void OnMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case Case.Pong: OnPong(message.Pong); break;
            // Resetting both flags makes the next player state at a station ask for the market
            // again.
            case Case.Welcome:
                market.Clear();
                hasMarket = false;
                marketRequested = false;
                Changed?.Invoke();
                break;
            case Case.PlayerState: OnPlayerState(message.PlayerState); break;
            // Jobs may already be ready when the catalogue arrives, and AnnounceReadyJobs holds
            // back until it is there.
            case Case.Catalogue or Case.CatalogueUnchanged: AnnounceReadyJobs(); break;
            case Case.ShopResult: OnShopResult(message.ShopResult); break;
            case Case.StationMarketState: OnMarket(message.StationMarketState); break;
        }
    }

    private void OnPong(Pong pong)
    {
        if (pong.ServerTimeUnixMs > 0)
        {
            var now = LocalMs();
            // Clamped at 0 in case the local clock was set back between ping and pong.
            var rtt = Math.Max(0, now - pong.ClientTimeUnixMs);
            // Assumes the answer took half the round trip. Sent at 1000, received at 1100 with
            // server time 5050: the round trip is 100 and the offset 5050 + 50 - 1100 = 4000.
            clock.Add((rtt, pong.ServerTimeUnixMs + rtt / 2 - now));
            if (clock.Count > ClockSamples)
            {
                clock.RemoveAt(0);
            }

            // The shortest round trip leaves the least room for error in the halving, so its
            // offset wins over newer but slower samples; on a tie the older one stays.
            var best = clock[0];
            foreach (var sample in clock)
            {
                if (sample.Rtt < best.Rtt)
                {
                    best = sample;
                }
            }

            clockOffsetMs = best.Offset;
            // Only the first sync raises Changed; later corrections of the offset take effect
            // silently.
            if (!ClockSynced)
            {
                ClockSynced = true;
                Changed?.Invoke();
            }
        }

        AnnounceReadyJobs();
        ExpirePending();
    }

    private void OnMarket(StationMarketState state)
    {
        // Drops a market of another sector. Without a welcome, or with an empty sector id in it,
        // any market is accepted.
        if (session.Welcome is { SectorId.Length: > 0 } welcome && state.SectorId != welcome.SectorId)
        {
            return;
        }

        market.Clear();
        marketStations.Clear();
        foreach (var entry in state.Entries)
        {
            market[(entry.StationId, entry.ResourceId)] = entry;
            // Keeps the stations in the order of their first entry, each once.
            if (!marketStations.Contains(entry.StationId))
            {
                marketStations.Add(entry.StationId);
            }
        }

        hasMarket = true;
        Changed?.Invoke();
    }

    private void OnPlayerState(PlayerState player)
    {
        // An earlier state may have been sent before the server saw the request, so it proves
        // nothing. No notice is set, since the outcome is unknown.
        if (pending && Now - pendingSince >= SilentAfterSeconds)
        {
            Resolve();
        }

        // A learned limit of 3 is forgotten once 2 jobs remain, which reopens the queue.
        if (queueFullAt > 0 && player.RefineJobs.Count < queueFullAt)
        {
            queueFullAt = 0;
        }

        if (player.AtStation && !hasMarket && !marketRequested)
        {
            RequestMarket();
        }

        AnnounceReadyJobs();
    }

    private void ExpirePending()
    {
        if (pending && Now - pendingSince >= TimeoutSeconds)
        {
            Resolve();
            SetNotice(StationTone.Warning, I18n.T("ui.station.noAnswer"), IsRefinery(PendingKind));
            Changed?.Invoke();
        }
    }

    private void Resolve()
    {
        pending = false;
        PendingRecipeId = string.Empty;
        PendingJobId = 0;
    }

    /// <summary>
    /// Does not raise Changed; the caller does so once its other state is in place.
    /// </summary>
    private void SetNotice(StationTone tone, string? text, bool forRefinery)
    {
        NoticeText = text ?? string.Empty;
        NoticeTone = tone;
        NoticeForRefinery = forRefinery;
        noticeUntil = Now + NoticeSeconds;
    }

    private void OnShopResult(ShopResult result)
    {
        string recipeId = string.Empty;
        long jobId = 0;
        var currency = Currency.Money;
        // Requests are matched by kind alone. The details are copied first because Resolve wipes
        // the recipe and job ids.
        if (pending && result.Kind == PendingKind)
        {
            (recipeId, jobId, currency) = (PendingRecipeId, PendingJobId, pendingCurrency);
            Resolve();
        }
        else if (!IsRefinery(result.Kind))
        {
            // An unmatched result is ignored unless it concerns the refinery. That one still gets
            // a notice, with no recipe or job known and money as currency, and leaves any other
            // pending request open.
            return;
        }

        if (!IsStationKind(result.Kind))
        {
            return;
        }

        if (result.Reason is "ok" or "")
        {
            Succeeded(result, recipeId, jobId, currency);
        }
        else
        {
            Failed(result, currency);
        }

        Changed?.Invoke();
    }

    private void Succeeded(ShopResult result, string recipeId, long jobId, Currency currency)
    {
        // Repairs and ammunition match no case and so set no notice on success; the caller still
        // raises Changed.
        switch (result.Kind)
        {
            case ShopActionKind.Sell:
                SetNotice(StationTone.Success, I18n.T("shopResult.sold", ("units", I18n.Number(result.Units)),
                    ("proceeds", I18n.Number(result.Proceeds))), false);
                break;
            case ShopActionKind.BuyRefineSlot or ShopActionKind.FinishRefine:
                var name = I18n.T(result.Kind == ShopActionKind.BuyRefineSlot ? "premiumService.refine_slot" : "premiumService.refine_finish");
                // Built only to let PriceRules word the result; nothing is sent with it.
                var ticket = new ShopDesk.Ticket(new ShopAction { Kind = result.Kind }, string.Empty, name, currency);
                SetNotice(StationTone.Success, PriceRules.Describe(ticket, result), true);
                break;
            case ShopActionKind.Refine or ShopActionKind.StartRefine or ShopActionKind.CollectRefine:
                SetNotice(StationTone.Success, RefineSuccess(result.Kind, recipeId, jobId), true);
                break;
        }
    }

    private void Failed(ShopResult result, Currency currency)
    {
        var reason = result.Reason;
        if (reason == "too_many_refine_jobs" && session.Player is { } player)
        {
            // At least 1, because 0 would read as no limit learned.
            queueFullAt = Math.Max(1, player.RefineJobs.Count);
        }

        var tone = reason switch
        {
            "refine_not_ready" or "refine_already_ready" or "repair_energy_free" => StationTone.Info,
            "too_many_refine_jobs" or "cargo_full" or "missing_inputs" or "level_too_low" or "service_cap_reached" => StationTone.Warning,
            _ => StationTone.Danger,
        };
        var text = IsRefineryService(result.Kind) ? PriceRules.ReasonText(reason, currency) : ReasonText(result.Kind, reason);
        SetNotice(tone, text, IsRefinery(result.Kind));
    }

    /// <summary>
    /// Runs on pongs, player states and catalogue messages. It needs the player for the jobs, the
    /// catalogue for their names and a synced clock, or a wrong local clock could announce a job
    /// too early.
    /// </summary>
    private void AnnounceReadyJobs()
    {
        if (session.Player is not { } player || session.Catalogue is null || !ClockSynced)
        {
            return;
        }

        scratch.Clear();
        foreach (var id in announced)
        {
            if (!player.RefineJobs.Any(j => j.Id == id))
            {
                scratch.Add(id);
            }
        }

        foreach (var id in scratch)
        {
            announced.Remove(id);
        }

        var any = false;
        foreach (var job in player.RefineJobs)
        {
            // The order matters: Add marks only jobs that are ready, and its false result for a
            // known id prevents a second notice.
            if (IsReady(job) && announced.Add(job.Id))
            {
                session.Notify(I18n.T("stationServices.refineReadyNotice", ("name", RecipeName(job.RecipeId))));
                any = true;
            }
        }

        if (any)
        {
            Changed?.Invoke();
        }
    }
}
