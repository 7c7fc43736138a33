using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Engine.Host;
using Tarnell.V1;

namespace Halvorn.Client.Session;

/// <summary>How far the game session has come: signed out, connecting, playing, waiting to reconnect, or ended.</summary>
public enum SessionPhase
{
    LoggedOut = 0,
    Connecting = 1,
    Playing = 2,
    Reconnecting = 3,
    Terminated = 4,
}

/// <summary>
/// The one game session: everything the client knows about the server (account, phase, sector, catalogue, own
/// state, social states, chat, the entities of this frame) and the events through which the rest of the client
/// learns of changes.
/// </summary>
/// <remarks>
/// All of its state is touched on the main thread only. Asynchronous routines come back through
/// <see cref="Awaiters.MainThread"/> and check <c>connectGeneration</c> and the phase before they act, so a late
/// answer from a torn-down session changes nothing.
/// </remarks>
public sealed partial class GameSession : Component
{
    public const float ReconnectDelayStart = 1f;
    public const float ReconnectDelayMax = 10f;

    private const float AccountRefreshSeconds = 5f;
    private const float DeathReportWaitSeconds = 1f;
    private const float LeaveVoidSeconds = 3f;
    private const float LeaveAnswerSeconds = 1f;
    private const double MaxPredictionStepSeconds = 0.1;

    /// <summary>
    /// How long one frame spends on the inbox while it keeps up, in milliseconds. A burst, such as what comes with the
    /// sign-in (the welcome, the catalogue, the player's state, the stores' first answers and the first snapshots, often
    /// all in one frame), is handled over a few frames in its order instead of holding one frame for tens of
    /// milliseconds; a single message is always handled whole.
    /// </summary>
    private const double DrainShareMs = 4;

    /// <summary>
    /// What the messages one frame handles may allocate while the inbox keeps up, in bytes: the sign-in's first snapshots
    /// and the sector's first answers can come in one burst that is quick to handle but, beside the rest of the frame and
    /// its painting, more than a flight frame's 64 KB. The inbox stops once its messages reach this, as it stops at its
    /// time share, and the rest waits for the next frame in its order; a single message is always handled whole.
    /// </summary>
    private const long DrainShareBytes = 16 * 1024;

    /// <summary>
    /// How long one frame spends on the inbox at most, in milliseconds, once messages have been left over for
    /// <see cref="FramesBehindBeforeCatchUp"/> frames in a row: the short share no longer keeps up, so the inbox takes
    /// this until it is empty again. Messages that arrive faster than even this wait for the next frame instead of
    /// holding this one without end, so the game keeps drawing and answering input; the share is large enough that a
    /// flood of cheap messages is still handled as fast as it comes.
    /// </summary>
    private const double DrainBudgetMs = 30;

    /// <summary>
    /// How many frames in a row may leave messages in the inbox before it takes its larger share, which it keeps until the
    /// messages of a frame fit the short share again.
    /// </summary>
    private const int FramesBehindBeforeCatchUp = 6;

    /// <summary>
    /// What a frame of play may have allocated by the session's turn, in bytes, for the snapshot history to make a page
    /// ahead in it: the page and what the world and the display take after it stay within a flight frame's 64 KB.
    /// </summary>
    private const long SpareAheadBelowBytes = 8 * 1024;

    /// <summary>How many pilots' identities the session has room for before its table grows: a busy sector's ships.</summary>
    private const int IdentitiesRoom = 256;

    // Deadlines are kept in double precision: in single precision t + 30 rounds to the clock's grain, which after
    // some hours of play is coarser than a millisecond, and a wait of 30 s would read 31 (one of 1 s, 2). The
    // slack forgives what rounding remains, such as a server's milliseconds turned into seconds.
    private const double WholeSecondSlack = 0.001;

    private GameConnection? connection;
    private int framesBehind;
    private float reconnectDelay = ReconnectDelayStart;
    private double reconnectAt = -1;
    private bool connecting;
    private int connectGeneration;
    private string logoutNotice = string.Empty;
    private LeaveGoal leaving;
    private double leavingAskedAt;
    private double leavingVoidAt;
    private long logoutRemainingMs;
    private double logoutStampedAt;
    private bool logoutSeen;
    private bool rawAlive = true;
    private bool deathPending;
    private bool deathReported;
    private bool deathLossKnown;
    private long cargoAtDeath;
    private long deathLoss;
    private double deathAt;
    private string pendingKiller = string.Empty;
    private readonly List<double> snapshotTimes = [];
    private (bool Present, bool Alive, uint Type, int MaxHull, int MaxShield) ownShip;
    private double lastAccountRefresh = -100;

    /// <summary>What happens once an orderly leave has ended.</summary>
    public enum LeaveGoal
    {
        None = 0,
        StartScreen = 1,
        SignOut = 2,
        Quit = 3,
    }

    /// <summary>The session component; set once when it is created.</summary>
    public static GameSession? Instance { get; private set; }

    /// <summary>Set when an orderly quit has finished; the application may then quit.</summary>
    public static bool QuitAllowed { get; private set; }

    /// <summary>Forgets a quit of an earlier run in this process, as a new process would start.</summary>
    internal static void ResetForTests() => QuitAllowed = false;

    public GameSession() => Instance = this;

    public ApiClient? Api { get; private set; }

    public AccountInfo? Account { get; private set; }

    public SessionPhase Phase { get; private set; } = SessionPhase.LoggedOut;

    public Welcome? Welcome { get; private set; }

    public Catalogue? Catalogue { get; private set; }

    public PlayerState? Player { get; private set; }

    public DailyStatus? Daily { get; private set; }

    public StationMarketState? Market { get; private set; }

    public WorldEventState? WorldEvent { get; private set; }

    public GroupState? Group { get; private set; }

    public ClanState? Clan { get; private set; }

    public FriendState? Friends { get; private set; }

    public ulong SelfId { get; private set; }

    public ulong TargetId { get; private set; }

    public bool Firing { get; private set; }

    public bool Firing2 { get; private set; }

    public bool Boosting { get; private set; }

    public bool SelfAlive { get; private set; } = true;

    public int PingMs { get; private set; }

    /// <summary>The number of deltas applied during the last second.</summary>
    public float SnapshotRate { get; private set; }

    /// <summary>Whole seconds until the next connection attempt; kept current while reconnecting.</summary>
    public int ReconnectInSeconds { get; private set; }

    public string TerminalTitle { get; private set; } = string.Empty;

    public string TerminalBody { get; private set; } = string.Empty;

    public bool TerminalCanRetry { get; private set; } = true;

    /// <summary>The localised reason shown while reconnecting; empty for none.</summary>
    public string ReconnectNote { get; private set; } = string.Empty;

    public int LastCloseCode { get; private set; }

    /// <summary>"danger_zone" when the own ship died in the danger zone, else empty.</summary>
    public string LastDeathCause { get; private set; } = string.Empty;

    /// <summary>The reason of the last collect result, "ok" for a drop taken; null before the server's first answer.</summary>
    public string? LastCollectReason { get; private set; }

    /// <summary>Some ammunition count rose with the last player states; cleared by teardown and <see cref="ForgetAmmoGained"/>.</summary>
    public bool AmmoGained { get; private set; }

    /// <summary>The entities sampled for this frame, own ship predicted. The list is reused: never keep it.</summary>
    public List<EntityState> Frame { get; private set; } = [];

    public bool HasSelf { get; private set; }

    public EntityState Self { get; private set; }

    public bool IsDemo => Welcome?.IsDemo == true;

    public int DemoSecondsLeft => IsDemo ? Math.Max(0, WholeSeconds(demoEndsAt - RealTime)) : 0;

    public int AfkSecondsRemaining => afkLogoutAt <= 0 ? 0 : Math.Max(1, WholeSeconds(afkLogoutAt - Now));

    /// <summary>The goal of the orderly leave in progress; a countdown the server dropped voids it 3 s later.</summary>
    public LeaveGoal Leaving
    {
        get
        {
            if (leavingVoidAt > 0 && Now > leavingVoidAt && Phase == SessionPhase.Playing)
            {
                leaving = LeaveGoal.None;
                leavingVoidAt = 0;
            }

            return leaving;
        }
    }

    public int LogoutSecondsLeft => logoutRemainingMs <= 0 || Phase != SessionPhase.Playing
        ? 0
        : Math.Max(1, WholeSeconds((logoutRemainingMs / 1000f) - (Now - logoutStampedAt)));

    public List<ChatLine> Chat { get; } = [];

    // Room for a sector's pilots from the start: the first snapshots bring them all, and growing the table on the way
    // cost the first frame of play some kilobytes.
    public Dictionary<ulong, PlayerIdentity> Identities { get; } = new(IdentitiesRoom);

    public List<Landmark> Landmarks { get; } = [];

    public DeltaView Delta { get; } = new();

    public SnapshotBuffer Buffer { get; } = new();

    public ShipPredictor Predictor { get; } = new();

    public EnergyModel Energy { get; } = new();

    public event Action? PhaseChanged;

    public event Action? WelcomeReceived;

    public event Action? CatalogueChanged;

    public event Action? PlayerStateChanged;

    public event Action<IReadOnlyList<CombatEvent>>? CombatEvents;

    public event Action<Tarnell.V1.LogEntry>? LogReceived;

    public event Action<ChatMessage>? ChatReceived;

    public event Action<string, bool>? Notice;

    public event Action<ShopResult>? ShopResultReceived;

    /// <summary>
    /// Once per death of the own ship: cargo units lost, or <see cref="UnknownLoss"/> when no player state has told
    /// it yet, and the killer's name.
    /// </summary>
    public event Action<long, string>? Died;

    /// <summary>The cargo lost in a death reported while it was unknown, once a later player state tells it.</summary>
    public event Action<long>? DeathLossKnown;

    /// <summary>The cargo loss of a death reported before any player state told it.</summary>
    public const long UnknownLoss = -1;

    public event Action? Respawned;

    public event Action<ulong>? Collected;

    public event Action? AccountChanged;

    /// <summary>A chat line was added; null after a chat history replaced a channel.</summary>
    public event Action<ChatLine?>? ChatLineAdded;

    public event Action? SocialChanged;

    /// <summary>
    /// The own ship came into the frame or left it, was destroyed or came back, or its type, maximum hull or maximum shield
    /// changed. These come with the world frames, after the player state that caused them or on their own after a jump or a
    /// reconnect. Hull and shield themselves, which change with every hit and every second of regeneration, do not raise it.
    /// </summary>
    public event Action? OwnShipChanged;

    public event Action<ServerMessage>? MessageReceived;

    /// <summary>Unscaled real time since start-up, in seconds; kept in double precision like every deadline.</summary>
    private double Now => IsAttached ? Host.Time.UnscaledTimeAsDouble : 0;

    private double RealTime => IsAttached ? Host.Time.RealtimeSinceStartupAsDouble : 0;

    private Log? Log => IsAttached ? Host.Log : null;

    /// <summary>Uses the API client of a server from now on; called at start-up and whenever the server changes.</summary>
    public void Configure(ApiClient api)
    {
        Api = api;
        InstallReporter();
    }

    public override void Start() => InstallReporter();

    /// <summary>Starts a session for a signed-in account.</summary>
    public void Begin(AccountInfo account)
    {
        ArgumentNullException.ThrowIfNull(account);
        Account = account;
        reconnectDelay = ReconnectDelayStart;
        skipCatalogueOffer = false;
        catalogueRetryUsed = false;
        logoutNotice = string.Empty;
        _ = Api?.ConsumeUnauthorized();
        SetPhase(SessionPhase.Connecting);
        _ = Connect();
    }

    /// <summary>Starts again after a demo account was claimed, with the fresh record when there is one.</summary>
    public void Rejoin(AccountInfo? fresh)
    {
        var account = fresh ?? Account;
        if (account is null)
        {
            return;
        }

        account.is_demo = false;
        Teardown();
        Begin(account);
    }

    /// <summary>The player's retry: brings a waiting attempt forward, or starts over from Terminated.</summary>
    public void RetryNow()
    {
        if (Phase == SessionPhase.Reconnecting)
        {
            reconnectAt = Now;
        }
        else if (Phase == SessionPhase.Terminated)
        {
            reconnectDelay = ReconnectDelayStart;
            ReconnectNote = string.Empty;
            SetPhase(SessionPhase.Connecting);
            _ = Connect();
        }
    }

    public void Leave()
    {
        leaving = LeaveGoal.None;
        Teardown();
        SetPhase(SessionPhase.LoggedOut);
    }

    /// <summary>Signs out: the stored token is forgotten before the phase changes, then the server is told.</summary>
    public async Task Logout()
    {
        leaving = LeaveGoal.None;
        Teardown();
        RememberedLogin.ForgetSession();
        SetPhase(SessionPhase.LoggedOut);
        if (Api is { } api)
        {
            await api.Logout().ConfigureAwait(true);
        }
    }

    public void ExpireSession()
    {
        Teardown();
        RememberedLogin.ForgetSession();
        logoutNotice = I18n.T("ui.sessionExpired");
        SetPhase(SessionPhase.LoggedOut);
    }

    public void AccountDeleted()
    {
        if (Phase == SessionPhase.LoggedOut)
        {
            return;
        }

        Teardown();
        RememberedLogin.ForgetAll();
        logoutNotice = I18n.T("closeReason.account_deleted");
        SetPhase(SessionPhase.LoggedOut);
    }

    /// <summary>Leaves through the server's countdown when playing alive outside a demo; otherwise at once.</summary>
    public void LeaveOrderly(LeaveGoal goal)
    {
        if (Phase == SessionPhase.Playing && connection is not null && SelfAlive && !IsDemo)
        {
            leaving = goal;
            leavingVoidAt = 0;
            leavingAskedAt = Now;
            Send(new ClientMessage { RequestLogout = new RequestLogout() });
            return;
        }

        Finish(goal);
    }

    /// <summary>Starts watching for an ammunition gain afresh, so that only a later one sets <see cref="AmmoGained"/>.</summary>
    public void ForgetAmmoGained() => AmmoGained = false;

    public void CancelLogout()
    {
        leaving = LeaveGoal.None;
        if (Phase == SessionPhase.Playing && connection is not null)
        {
            Send(new ClientMessage { CancelLogout = new CancelLogout() });
        }
    }

    /// <summary>The notice for the start screen (session expired, account deleted, logged out), once.</summary>
    public string TakeLogoutNotice()
    {
        var notice = logoutNotice;
        logoutNotice = string.Empty;
        return notice;
    }

    /// <summary>The error code of the last account refresh that failed; empty after one that was answered.</summary>
    public string AccountRefreshError { get; private set; } = string.Empty;

    /// <summary>Asks the server for the account record again, at most every 5 s unless forced.</summary>
    public async Task RefreshAccount(bool force)
    {
        if (Api is not { } api || Account is null || (!force && Now - lastAccountRefresh < AccountRefreshSeconds))
        {
            return;
        }

        lastAccountRefresh = Now;
        AccountInfo? fresh;
        try
        {
            fresh = await api.Me().ConfigureAwait(false);
        }
        catch (ApiException e)
        {
            await Awaiters.MainThread;
            AccountRefreshError = e.Code;
            return;
        }

        await Awaiters.MainThread;
        AccountRefreshError = string.Empty;
        if (fresh is null || Account is not { } account || !ReferenceEquals(Api, api) || fresh.id != account.id)
        {
            return;
        }

        account.username = fresh.username;
        account.display_name = fresh.display_name;
        account.onboarding_dismissed |= fresh.onboarding_dismissed;
        account.locale = fresh.locale;
        if (!string.IsNullOrEmpty(fresh.faction_id))
        {
            account.faction_id = fresh.faction_id;
        }

        account.hud_settings = fresh.hud_settings;
        account.has_email = fresh.has_email;
        account.email_verified = fresh.email_verified;
        AccountChanged?.Invoke();
    }

    /// <summary>Fetches a ticket and opens the game socket; at most one runs at a time.</summary>
    public async Task Connect()
    {
        if (connecting)
        {
            return;
        }

        connecting = true;
        var generation = ++connectGeneration;
        try
        {
            await Open(generation).ConfigureAwait(true);
        }
        finally
        {
            // Only the routine of the current generation may clear the flag: a teardown already cleared it and a
            // newer routine may be waiting on its own ticket.
            if (generation == connectGeneration)
            {
                connecting = false;
            }
        }
    }

    public override void Update()
    {
        if (Api is { } api && api.ConsumeUnauthorized() && Phase != SessionPhase.LoggedOut)
        {
            ExpireSession();
            return;
        }

        var now = Now;
        if (Phase == SessionPhase.Reconnecting)
        {
            ReconnectInSeconds = Math.Max(0, WholeSeconds(reconnectAt - now));
            if (reconnectAt >= 0 && now >= reconnectAt)
            {
                reconnectAt = -1;
                _ = Connect();
            }
        }

        DrainConnection();
        SampleFrame();
        if (Phase != SessionPhase.Playing)
        {
            // While reconnecting the world is still drawn, and each frame keeps to a flight frame's budget.
            Delta.StockAhead(Phase == SessionPhase.Reconnecting ? DeltaView.PagesStockedAtOnce : DeltaView.PagesStockedBeforePlay);
        }
        else
        {
            // A page made ahead is some 27 KB: not beside a frame's heavy messages, such as a fight's first salvos.
            Delta.KeepSpareInFlight(Host.Time.AllocatedThisFrame < SpareAheadBelowBytes);
            TickLiveness();
            TickCollect();
            TickTarget();
            TickBoost();
            if (speedBoostEndsAt > 0 && now >= speedBoostEndsAt)
            {
                UpdateMaxSpeed();
            }
        }

        if (afkLogoutAt > 0 && now >= afkLogoutAt)
        {
            afkLogoutAt = 0;
        }

        var expired = 0;
        while (expired < snapshotTimes.Count && now - snapshotTimes[expired] > 1f)
        {
            expired++;
        }

        snapshotTimes.RemoveRange(0, expired);
        SnapshotRate = snapshotTimes.Count;
    }

    /// <summary>The death report, after every component's update of the frame.</summary>
    public override void LateUpdate()
    {
        if (!deathPending || deathReported || Phase != SessionPhase.Playing || !HasSelf || Self.Hull > 0)
        {
            return;
        }

        if (!deathLossKnown && Now - deathAt < DeathReportWaitSeconds)
        {
            return;
        }

        deathPending = false;
        deathReported = true;
        var killer = pendingKiller;
        pendingKiller = string.Empty;
        Died?.Invoke(deathLossKnown ? deathLoss : UnknownLoss, killer);
    }

    public override void OnFocusChanged(bool focused)
    {
        if (focused && Account is not null && Phase != SessionPhase.LoggedOut)
        {
            _ = RefreshAccount(false);
        }
    }

    public override void OnRemoved()
    {
        connection?.Close();
        connection = null;
        FinishCatalogueCaching();
    }

    private void InstallReporter()
    {
        if (Api is { } api && IsAttached)
        {
            api.Log = Host.Log;
            ClientErrorReporter.Install(api, Host.Log, () => Host.Time.UnscaledTime, Host.Platform.Name);
        }
    }

    private async Task Open(int generation)
    {
        if (Api is not { } api)
        {
            return;
        }

        // The answer can be back before the routine first waits for it, under load or on a fast loopback; the routine
        // still goes on in a later frame, so that it holds its place until then and a second Begin in the same frame
        // finds it running instead of asking for a ticket of its own.
        string ticket;
        try
        {
            ticket = await api.RequestWsTicket().ConfigureAwait(false);
        }
        catch (ApiException e)
        {
            await Awaiters.NextDrain;
            if (generation == connectGeneration && Phase != SessionPhase.LoggedOut)
            {
                TicketRefused(e);
            }

            return;
        }
        catch (Exception e)
        {
            // An answer that cannot be read is no reason to give up: it is logged and retried like a network failure.
            await Awaiters.NextDrain;
            if (generation == connectGeneration && Phase is not (SessionPhase.LoggedOut or SessionPhase.Terminated))
            {
                Log?.Warning("[halvorn] the game ticket could not be read: " + e.GetType().Name);
                ReconnectNote = string.Empty;
                ScheduleReconnect(0);
            }

            return;
        }

        await Awaiters.NextDrain;
        if (generation != connectGeneration || Phase is SessionPhase.LoggedOut or SessionPhase.Terminated)
        {
            return;
        }

        OpenConnection(api, ticket);
    }

    private void TicketRefused(ApiException e)
    {
        if (e.Status == 401)
        {
            ExpireSession();
            return;
        }

        ReconnectNote = e.Code == ApiException.NetworkError ? string.Empty : I18n.ApiError(e.Code);
        ScheduleReconnect(e.RetryAfterSeconds);
    }

    private void OpenConnection(ApiClient api, string ticket)
    {
        DropConnection();
        ResetStream();
        welcomed = false;
        catalogueConfirmed = false;
        freshConnection = true;
        FinishCatalogueCaching();
        offeredCatalogue = skipCatalogueOffer || !IsAttached ? null : CatalogueCache.Read(Host.Preferences);
        skipCatalogueOffer = false;
        string url;
        try
        {
            url = api.WsUrl(ticket, offeredCatalogue?.Version);
        }
        catch (UriFormatException)
        {
            Log?.Warning("[halvorn] no game socket address can be made from the server address");
            return;
        }

        // The pings carry the host's clock, the one the stores measure their round trips and server clocks with.
        var platform = IsAttached ? Host.Platform : null;
        connection = new GameConnection(url, platform is null ? null : () => platform.Now.ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// Reads the status first, handles the inbox for at most the frame's share of time (and, while it keeps up, of
    /// allocated bytes), and only once it is empty the close; what is left waits for the next frame, in its order.
    /// </summary>
    private void DrainConnection()
    {
        if (connection is not { } current)
        {
            framesBehind = 0;
            return;
        }

        var status = current.Status;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        var catchingUp = framesBehind >= FramesBehindBeforeCatchUp;
        var budget = catchingUp ? DrainBudgetMs : DrainShareMs;
        var emptied = false;
        while (ReferenceEquals(connection, current))
        {
            if (!current.TryDequeue(out var message))
            {
                emptied = true;
                break;
            }

            try
            {
                Handle(message);
            }
            catch (Exception e)
            {
                Log?.Exception(e);
            }

            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budget
                || (!catchingUp && GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart >= DrainShareBytes))
            {
                break;
            }
        }

        // A connection dropped or replaced by a handler leaves nothing behind: its inbox is abandoned. Once behind, the
        // inbox keeps its larger share until a frame's messages fit the short one again, in time and in bytes, so that a
        // lasting load which only the larger share keeps up with does not fall behind anew each time it has caught up.
        if (!ReferenceEquals(connection, current))
        {
            framesBehind = 0;
        }
        else if (!emptied)
        {
            framesBehind++;
        }
        else if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < DrainShareMs
            && GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart < DrainShareBytes)
        {
            framesBehind = 0;
        }

        if (emptied && status == ConnectionStatus.Closed && ReferenceEquals(connection, current))
        {
            if (current.WentSilent)
            {
                Log?.Warning("[halvorn] the server sent nothing for " + (GameConnection.SilenceTimeoutMs / 1000)
                    + " s; the connection counts as dropped");
            }

            HandleClosed(current.CloseCode, current.CloseReason, current.WentSilent ? I18n.Key("closeReason.server_silent") : null);
        }
    }

    private void SampleFrame()
    {
        Frame = Buffer.Sample(IsAttached ? Host.Time.UnscaledTimeAsDouble : 0);
        HasSelf = false;
        for (var i = 0; i < Frame.Count; i++)
        {
            var entity = Frame[i];
            if (entity.Id != SelfId)
            {
                continue;
            }

            if (Predictor.Enabled && entity.Hull > 0)
            {
                Predictor.Reconcile(new ShipPredictor.State(entity.X, entity.Y, entity.Vx, entity.Vy, entity.Rotation));
                var dt = Math.Min(MaxPredictionStepSeconds, IsAttached ? Host.Time.UnscaledDeltaTime : 0);
                if (Predictor.Step(dt, out var predicted))
                {
                    entity = entity with { X = predicted.X, Y = predicted.Y, Vx = predicted.Vx, Vy = predicted.Vy, Rotation = predicted.Rotation };
                    Frame[i] = entity;
                }
            }

            Self = entity;
            HasSelf = true;
            break;
        }

        var ship = HasSelf ? (true, Self.Hull > 0, Self.ShipType, Self.MaxHull, Self.MaxShield) : default;
        if (ship != ownShip)
        {
            ownShip = ship;
            OwnShipChanged?.Invoke();
        }
    }

    /// <param name="dropNote">The note of a close that reconnects without a code of its own, such as a silent server.</param>
    private void HandleClosed(int code, string reason, string? dropNote = null)
    {
        connection = null;
        LastCloseCode = code;
        afkLogoutAt = 0;
        targetSendPending = false;
        pendingCollect = 0;
        ReconnectNote = string.Empty;
        switch (code)
        {
            case 4002: Reconnect(I18n.Key("closeReason.missing_ticket")); break;
            case 4003: Terminate(I18n.T("closeReason.kickedTitle"), I18n.T("closeReason.kicked"), true); break;
            case 4004 when reason == "account_deleted": AccountDeleted(); break;
            case 4004: Terminate(I18n.T("closeReason.disabledTitle"), I18n.T("closeReason.account_disabled"), false); break;
            case 4005: Reconnect(I18n.Key("closeReason.login_failed")); break;
            case 4006: Terminate(I18n.T("closeReason.maintenanceFallback"), reason?.Trim() ?? string.Empty, true); break;
            case 4008: Reconnect(I18n.Key("closeReason.sector_full")); break;
            case 4009: Terminate(I18n.T("closeReason.afkLogoutTitle"), I18n.T("closeReason.afk_logout"), true); break;
            case 4010: Reconnect(I18n.Key("closeReason.sector_starting")); break;
            case 4011: Reconnect(I18n.Key("closeReason.outbox_overflow")); break;
            case 4012:
                RememberedLogin.ForgetSession();
                Terminate(I18n.T("closeReason.demoExpiredTitle"), I18n.T("closeReason.demo_expired"), false);
                break;
            case 4013: Terminate(I18n.T("ui.staffKick.title"), I18n.T("closeReason.staff_kick"), true); break;
            case 4015: LogoutEnded(); break;
            default: Reconnect(dropNote); break;
        }
    }

    private void LogoutEnded()
    {
        var goal = leaving;
        leavingVoidAt = 0;
        if (goal == LeaveGoal.None)
        {
            logoutNotice = I18n.T("closeReason.logout");
        }

        Finish(goal);
    }

    private void Reconnect(string? noteKey)
    {
        ReconnectNote = noteKey is not null && I18n.Has(noteKey) ? I18n.T(noteKey) : string.Empty;
        ScheduleReconnect(0);
    }

    private void ScheduleReconnect(float atLeastSeconds)
    {
        if (Phase is SessionPhase.LoggedOut or SessionPhase.Terminated)
        {
            return;
        }

        SetPhase(SessionPhase.Reconnecting);
        var wait = Math.Max(atLeastSeconds, reconnectDelay);
        reconnectAt = Now + wait;
        reconnectDelay = Math.Min(ReconnectDelayMax, 2 * reconnectDelay);
        ReconnectInSeconds = Math.Max(0, WholeSeconds(wait));
    }

    private void Terminate(string title, string body, bool canRetry)
    {
        TerminalTitle = title;
        TerminalBody = body;
        TerminalCanRetry = canRetry;
        TargetId = 0;
        Firing = Firing2 = false;
        DropBoost();
        StopMoving();
        SetPhase(SessionPhase.Terminated);
    }

    private void Finish(LeaveGoal goal)
    {
        switch (goal)
        {
            case LeaveGoal.Quit:
                Leave();
                QuitAllowed = true;
                if (IsAttached)
                {
                    _ = Host.Quit();
                }

                break;
            case LeaveGoal.SignOut:
                _ = Logout();
                break;
            default:
                Leave();
                break;
        }
    }

    /// <summary>Seconds rounded up to whole ones, forgiving the rounding error of the clock.</summary>
    private static int WholeSeconds(double seconds) => (int)Math.Ceiling(seconds - WholeSecondSlack);

    private void SetPhase(SessionPhase phase)
    {
        if (Phase == phase)
        {
            return;
        }

        Phase = phase;
        PhaseChanged?.Invoke();
    }

    /// <summary>Ends a session's connection and stream state; the caller sets the phase.</summary>
    private void Teardown()
    {
        connectGeneration++;
        connecting = false;
        DropConnection();
        reconnectAt = -1;
        ResetStream();
        Identities.Clear();
        Chat.Clear();
        Group = null;
        Clan = null;
        Friends = null;
        Daily = null;
        Market = null;
        WorldEvent = null;
        announcedEvents.Clear();
        endedEvents.Clear();
        TargetId = 0;
        playerStateAt = -1;
        Firing = Firing2 = false;
        DropBoost();
        Energy.Reset();
        targetSendPending = false;
        pendingCollect = 0;
        afkLogoutAt = 0;
        StopMoving();
        ReconnectNote = string.Empty;
        leaving = LeaveGoal.None;
        leavingVoidAt = 0;
        AmmoGained = false;
    }

    /// <summary>A connection the session closes itself is forgotten at once, so its close never reaches the table.</summary>
    private void DropConnection()
    {
        var old = connection;
        connection = null;
        old?.Close();
    }

    private void ResetStream()
    {
        Delta.Clear();
        Buffer.Reset();
        Frame.Clear();
        HasSelf = false;
        Predictor.Reset();
        logoutRemainingMs = 0;
        rawAlive = true;
        deathPending = false;
        deathReported = false;
        logoutSeen = false;
    }

    private void DropBoost()
    {
        Boosting = false;
        boostConfirmed = false;
        Predictor.SetSpeedFactor(1);
    }

    private void StopMoving()
    {
        moveMode = MoveMode.None;
        heldHeading = null;
        heldThrust = 0;
    }
}
