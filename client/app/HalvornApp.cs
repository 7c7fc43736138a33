using System.Collections;
using Halvorn.Client.Admin;
using Halvorn.Client.Autopilot;
using Halvorn.Client.Economy;
using Halvorn.Client.Hud;
using Halvorn.Client.Map;
using Halvorn.Client.Net;
using Halvorn.Client.Screens;
using Halvorn.Client.Session;
using Halvorn.Client.Social;
using Halvorn.Client.UI;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.UI;

namespace Halvorn.Client.App;

/// <summary>
/// The application object: owns every long-lived part of the client, builds it in a fixed order at start-up and
/// drives the screens each frame.
/// </summary>
public sealed partial class HalvornApp : Component
{
    private const double ProbeSeconds = 15;
    private const double WindowLogDelaySeconds = 4;

    /// <summary>How long after first entering a sector the start-up garbage is collected, once the sector's art is in.</summary>
    private const double SettledSeconds = 3;

    /// <summary>How long after play began the pages readied ahead are waited for at most, to be taken into the old generation.</summary>
    private const double StartUpCollectLatestSeconds = 60;

    private static Dictionary<string, string>? legalPaths;

    private readonly IFrameRenderer? renderer;
    private readonly InterfaceCompositor? compositor;
    private Element uiRoot = null!;
    private Element worldLabels = null!;
    private ConnectionOverlay connection = null!;
    private FactionPicker factionPicker = null!;
    private Splash? splash;
    private bool startUpCollected;
    private double startUpCollectBy;

    private HalvornApp(IFrameRenderer? renderer, InterfaceCompositor? compositor)
    {
        this.renderer = renderer;
        this.compositor = compositor;
    }

    public static HalvornApp? Instance { get; private set; }

    /// <summary>The server's version as its last version check told it.</summary>
    public static string ServerVersion { get; set; } = string.Empty;

    /// <summary>"sandbox", "live" or empty.</summary>
    public static string PaymentMode { get; set; } = string.Empty;

    /// <summary>The server has demo accounts switched off.</summary>
    public static bool DemoOff { get; set; }

    public static SupportOffer? Support { get; private set; }

    public static bool PremiumShopOpen => PaymentMode is "sandbox" or "live";

    public static bool SupportOpen => !IsMobile && !Touch && Support is not null;

    /// <summary>"Alpha" and the client's version, and the server's when it differs.</summary>
    public static string VersionLabel => FormatVersion(ClientVersion, ServerVersion);

    /// <summary>The application's version string.</summary>
    public static string ClientVersion => clientVersion ??= ReadClientVersion();

    public ApiClient Api { get; private set; } = null!;

    public GameSession Session { get; private set; } = null!;

    /// <summary>The one object through which the client asks for anything social, and its one armed confirmation.</summary>
    public SocialActions Social { get; private set; } = null!;

    /// <summary>The one trade overlay.</summary>
    public TradeDialog Trade { get; private set; } = null!;

    /// <summary>The heads-up chat that the social pages hand over to; the heads-up display sets it when it builds its chat.</summary>
    public IChatOpener? Chat { get; set; }

    /// <summary>The session's store of world events.</summary>
    public EventStore Events { get; private set; } = null!;

    /// <summary>The one sector map store, shared by the heads-up display and the pages.</summary>
    public MapStore Map { get; private set; } = null!;

    public AuthScreen Auth { get; private set; } = null!;

    public PrivacyPrompt Privacy { get; private set; } = null!;

    /// <summary>The tutorial card above the heads-up display.</summary>
    public Onboarding Onboarding { get; private set; } = null!;

    public Updater Updates { get; private set; } = null!;

    public Panel Panel { get; private set; } = null!;

    public Deck Deck { get; private set; } = null!;

    public Launcher Launcher { get; private set; } = null!;

    /// <summary>The staff console; it opens only for accounts the server marks as staff.</summary>
    public AdminConsole Admin { get; private set; } = null!;

    /// <summary>The guest account's pill and claim dialog; its layer carries the dialogs that lie above the deck.</summary>
    public DemoBanner Demo { get; private set; } = null!;

    public FeedbackDialog Feedback { get; private set; } = null!;

    /// <summary>The pause menu; on phones the deck's hub stands in for it.</summary>
    public SystemMenu Menu { get; private set; } = null!;

    public InstanceResult InstanceResult { get; private set; } = null!;

    /// <summary>The heads-up display of flight.</summary>
    public Hud.Hud Hud { get; private set; } = null!;

    private DeathOverlay death = null!;

    /// <summary>The sector drawer; none without a scene renderer.</summary>
    public WorldView? World { get; internal set; }

    /// <summary>Flight input and the shell's keyboard shortcuts.</summary>
    public InputController Input { get; private set; } = null!;

    /// <summary>Commands of features in the sector (entering a portal) that the launcher lists before "next target".</summary>
    public List<Func<Launcher.Command?>> LauncherSectorCommands { get; } = [];

    /// <summary>Commands of the menus and dialogs that the launcher lists after "next target".</summary>
    public List<Func<Launcher.Command?>> LauncherMenuCommands { get; } = [];

    public Element Root => uiRoot;

    private static string? clientVersion;

    private static bool IsMobile => Instance?.Host.Platform.IsMobile ?? false;

    /// <summary>Creates the application object on the host and runs its start-up; a second call does nothing.</summary>
    public static HalvornApp Boot(GameHost host, IFrameRenderer? renderer = null, InterfaceCompositor? compositor = null)
    {
        if (Instance is { IsAttached: true } running)
        {
            return running;
        }

        var app = new HalvornApp(renderer, compositor);
        host.Add(app);
        app.StartUp();
        return app;
    }

    /// <summary>Forgets the running instance and the process-wide facts, so a test can boot a fresh one.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        device = null;
        legalPaths = null;
        Support = null;
        ServerVersion = PaymentMode = string.Empty;
        DemoOff = false;
        clientVersion = null;
        // The switches of the last run, "-phone" among them, would make the next test's device a phone.
        UseLaunch([], null);
        AuthScreen.ResetRun();
        GameSession.ResetForTests();
    }

    public static string FormatVersion(string client, string server)
    {
        var own = StripAlpha(client);
        var theirs = StripAlpha(server);
        return theirs.Length > 0 && theirs != own ? "Alpha " + own + "  ·  Server " + theirs : "Alpha " + own;
    }

    public static string LegalUrl(string page) =>
        LegalUrl(page, legalPaths, Instance?.Api?.BaseUrl ?? (IsWeb ? WebOrigin() : DefaultServer), I18n.Locale);

    /// <summary>
    /// The address of a legal page on <paramref name="root"/>. A server-given path is used only when it is a path on
    /// that host: one that does not begin with a single "/" could name another host, so the default path serves instead.
    /// </summary>
    public static string LegalUrl(string page, IReadOnlyDictionary<string, string>? paths, string root, string locale)
    {
        var path = paths is not null && paths.TryGetValue(page, out var given) && given.StartsWith('/')
            && !given.StartsWith("//", StringComparison.Ordinal) && !given.Contains('\\', StringComparison.Ordinal)
            ? given : "/legal/" + page;
        return root + path + "?lang=" + locale;
    }

    /// <summary>The player's sign-out: a guest is warned first that the progress would be lost.</summary>
    public void Logout()
    {
        if (Session.IsDemo)
        {
            Demo.ConfirmLogout();
            return;
        }

        Session.LeaveOrderly(GameSession.LeaveGoal.SignOut);
    }

    public void CloseOverlays()
    {
        Deck.Close();
        Launcher.Close();
        OverlaysClosing?.Invoke();
    }

    public void SetServer(string url)
    {
        var previous = Api;
        Api = new ApiClient(url);
        Session.Configure(Api);
        Host.Preferences.SetString("server", Api.BaseUrl);
        Host.Preferences.Flush();
        if (!ReferenceEquals(previous, Api))
        {
            previous?.Dispose();
        }
    }

    public void SetLocale(string locale)
    {
        if (locale == I18n.Locale)
        {
            return;
        }

        I18n.SetLocale(locale);
        _ = Api.SetLocale(I18n.Locale);
        if (IsWeb)
        {
            WebDevice.Landscape(I18n.T("ui.rotate.landscape"));
        }

        Auth.Rebuild();
        Deck.Relabel();
        Launcher.Relabel();
        if (Deck.IsOpen)
        {
            Deck.Open(Deck.CurrentId);
        }

        connection.Rebuild();
        Hud.Rebuild();
        factionPicker.Rebuild();
        Privacy.Rebuild();
        LocaleChanged?.Invoke();
    }

    /// <summary>Raised after a change of language, once the shell's own screens are rebuilt.</summary>
    public event Action? LocaleChanged;

    /// <summary>Closes the overlays of every screen that registered one; <see cref="CloseOverlays"/> raises it.</summary>
    public event Action? OverlaysClosing;

    public bool WantsToQuit()
    {
        if (GameSession.QuitAllowed || Session is null || Session.Phase != SessionPhase.Playing || !Session.SelfAlive
            || Session.IsDemo || Session.Leaving == GameSession.LeaveGoal.Quit)
        {
            return true;
        }

        CloseOverlays();
        Session.LeaveOrderly(GameSession.LeaveGoal.Quit);
        return false;
    }

    public void Remember(AccountInfo? account) =>
        RememberedLogin.Remember(account, Api, Session, id => WorldView.ShipSpriteName(id, string.Empty));

    private void StartUp()
    {
        Instance = this;
        UseLaunch(Host.CommandLine, Host.Resources);
        Host.WantsToQuit = WantsToQuit;
        Host.RunInBackground = true;
        Gfx.Use(Host);
        Telemetry.Use(Host);
        Gfx.Pipeline = (renderer as FrameRenderer)?.Settings;
        Gfx.Unthrottled = HasArg("-autopilot") || HasArg("-probe");
        Gfx.Load();
        if (!IsWeb && !Host.Platform.IsMobile)
        {
            Host.Window.SetMinimumSize(MinimumWindow.Width, MinimumWindow.Height);
        }

        if (!IsWeb && !Host.Platform.IsMobile && Arg("-screen-width") is null && !HasArg("-phone") && !HasArg("-tablet")
            && !HasArg("-autopilot") && Host is WindowHost)
        {
            Gfx.ApplyWindowMode();
            Host.After(WindowLogDelaySeconds, Gfx.LogWindow);
        }

        if (HasArg("-autopilot"))
        {
            RememberedLogin.Suffix = ".autopilot";
        }

        RememberedLogin.Use(Host.Preferences, Host.Secrets);
        I18n.Init(Host.Resources, Host.Preferences, Host.Platform.SystemLanguage);
        if (Arg("-locale") is { } locale)
        {
            I18n.SetLocale(locale);
        }

        Api = new ApiClient(IsWeb ? WebOrigin() : Arg("-server") ?? Host.Preferences.GetString("server", DefaultServer));
        if (renderer is FrameRenderer frame)
        {
            frame.Scene.Camera.ClearColor = Theme.SurfaceVoid;
        }

        // The world places its floating labels before the interface lays out and draws them in the same frame.
        World = renderer is FrameRenderer ? Host.Add(new WorldView()) : null;
        BuildInterface();
        Host.Log.Info($"[device] {Device}, touch {Touch}, web {IsWeb}, installed {WebDevice.Installed}, css short side {WebDevice.CssShortSide}, "
            + $"screen {Host.Window.PixelWidth}x{Host.Window.PixelHeight}, canvas {CanvasHeight}");
        Host.Add(new Awaiters());
        Session = Host.Add(new GameSession());
        Session.Configure(Api);
        BuildScreens();
        if (renderer is FrameRenderer scene)
        {
            Shapes.UseDevice(scene.Device);
            World!.Init(Session, scene.Scene, worldLabels);
            World.TerritoryLabelsKeepClearOf = taken => Hud.Waypoints.ShownLabelBounds(taken);
            World.LabelsPassUnder = taken =>
            {
                Hud.Waypoints.Boxes.AddAll(taken);
                HudFootprint.Collect(Onboarding.Root, taken);
            };
        }

        Input = Host.Add(new InputController());
        Input.Init(this);
        Input.AdminConsole = new EscapeDialog(() => Admin.IsOpen, Admin.Close);
        Input.DemoBanner = new EscapeDialog(() => Demo.IsOpen, Demo.CloseTop);
        Input.SystemMenu = new EscapeDialog(() => Menu.IsOpen, Menu.Close);
        Input.Feedback = new EscapeDialog(() => Feedback.IsOpen, Feedback.Close);
        Input.Trade = new EscapeDialog(() => Trade.IsOpen, Trade.Close);
        Input.InstanceResult = new EscapeDialog(() => InstanceResult.IsOpen, InstanceResult.Close);
        Input.OpenSystemMenu = Menu.Open;
        Input.AdminToggle = () => Admin.Available && !Admin.IsOpen ? Admin.Toggle : null;
        Input.DronesFitted = () => Hud.HasDrones;
        Input.TouchDisplay = Hud;
        Input.BuildClick = point => Hud.BuildClick(point.X, point.Y);
        Input.SelectStructureAt = point => Hud.SelectStructureAt(point.X, point.Y);
        Input.BuildMode = new EscapeDialog(() => Hud.BuildOpen, Hud.CloseBuild);
        Input.Keyboard.DronesFollow = Hud.DroneFollow;
        Input.Keyboard.DronesAttack = Hud.DroneAttack;
        Input.Keyboard.DronesReturn = Hud.DroneReturn;
        Input.Chat = new EscapeDialog(() => Hud.ChatOpen, Hud.Chat.CloseChat);
        Input.TypingInChat = () => Hud.Chat.Typing;
        Input.Keyboard.OpenChat = Hud.Chat.OpenChat;

        Session.PhaseChanged += OnPhaseChanged;
        OnPhaseChanged();
        if (!HasArg("-autopilot") && !HasArg("-probe") && !HasArg("-nosplash"))
        {
            splash = new Splash(this);
            uiRoot.Add(splash.Root);
        }

        Privacy = new PrivacyPrompt(this);
        uiRoot.Add(Privacy.Root);
        Updates = Host.Add(new Updater());
        Updates.Init(this, uiRoot);

        // The consent question is modal: the update bar must not lie over its buttons, as it does on a phone's short canvas.
        Privacy.Root.BringToFront();
        if (HasArg("-probe"))
        {
            StartRoutine(Probe());
        }
        else if (HasArg("-autopilot"))
        {
            Host.Add(new AutoPilot());
        }
        else
        {
            _ = TryResume();
        }
    }

    private void BuildInterface()
    {
        Panel = new Panel(Host.Resources, new HostUiPlatform(Host), CanvasHeight) { ReferenceWidth = CanvasWidth };
        Panel.StyleIssue += issue => Host.Log.Warning("[halvorn] style: " + issue);
        Host.Add(new PanelComponent(Panel, compositor));
        uiRoot = Panel.Root;
        uiRoot.IgnorePointer = true;
        foreach (var sheet in new[] { "UI/kit.css", "UI/hud.css", "UI/deck.css", "UI/shop.css" })
        {
            if (Host.Resources.Exists(sheet))
            {
                Panel.LoadStyleSheet(sheet);
            }
        }

        foreach (var sheet in Host.Resources.List("UI/parts").Where(p => p.EndsWith(".css", StringComparison.Ordinal)))
        {
            Panel.LoadStyleSheet(sheet);
        }

        uiRoot.AddClass("root");
        if (Touch)
        {
            uiRoot.AddClass("touch");
            uiRoot.AddClass(Device == DeviceClass.Phone ? "phone" : "tablet");
        }

        worldLabels = Ui.In(Ui.Layer("layer"), uiRoot);
    }

    /// <summary>The pages in the order of the navigation, the launcher and the phone hub: id, icon and hotkey.</summary>
    public static readonly (string Id, string Icon, string Hotkey)[] PageOrder =
    [
        ("shop", Art.Icon("rocket"), "B"), ("ship", Art.Icon("shield"), "I"), ("base", Art.Icon("package"), "V"),
        ("map", Art.Icon("map"), "M"), ("quests", Art.Icon("check"), "J"), ("talents", Art.Icon("zap"), "T"),
        ("structures", Art.Icon("plus"), "U"), ("faction", Art.Icon("shield"), "Y"), ("achievements", Art.Icon("check"), "H"),
        ("clan", Art.Icon("shield"), "C"), ("friends", Art.Icon("users"), "N"), ("group", Art.Icon("users"), "G"),
        ("leaderboard", Art.Icon("arrow-up"), "L"), ("season", Art.Icon("flame"), "K"), ("options", Art.Icon("settings"), "O"),
    ];

    private void BuildScreens()
    {
        // The social actions come first: every later screen may place its confirmation buttons.
        Social = new SocialActions(Session);
        Events = EventStore.For(Session);

        // The heads-up display lies under every other screen.
        Hud = new Hud.Hud(Session, this);
        uiRoot.Add(Hud.Root);
        SafeAreaChanged += Hud.FitSafeArea;
        Chat = Hud.Chat;
        LauncherSectorCommands.Add(() => Hud.CurrentPortalId is { Length: > 0 } portal
            ? new Launcher.Command(I18n.T("portal.enter"), string.Empty, Art.Icon("chevron-up"), () => Session.EnterPortal(portal))
            : null);
        Onboarding = new Onboarding(Session, this);
        uiRoot.Add(Onboarding.Root);
        death = new DeathOverlay(Session);
        uiRoot.Add(death.Root);
        Deck = new Deck(Session);

        // The one map store, before the pages: the map and faction war pages share it.
        Map = new MapStore(Session);
        foreach (var (id, icon, hotkey) in PageOrder)
        {
            // The station's own page is there only while docked.
            Func<bool>? available = id == "base" ? () => Session.Player is { AtStation: true } : null;
            Deck.Add(id switch
            {
                "shop" => new ShopPage(Session, this),
                "ship" => new ShipPage(Session, this),
                "base" => new BasePage(Session, this),
                "map" => new Map.MapPage(Session, this, Map),
                "structures" => new Map.StructuresPage(Session, this),
                "quests" => new Progress.QuestsPage(Session, this),
                "talents" => new Progress.TalentsPage(Session, this),
                "faction" => new Progress.FactionPage(Session, this, Map),
                "achievements" => new Progress.AchievementsPage(Session, this),
                "leaderboard" => new Progress.LeaderboardPage(Session, this),
                "season" => new Progress.SeasonPage(Session, this),
                "clan" => new Social.ClanPage(Session, this, Social),
                "friends" => new Social.FriendsPage(Session, this, Social),
                "group" => new Social.GroupPage(Session, this, Social),
                "options" => new OptionsPage(Session, this),
                _ => new PendingPage(Session, this, id, icon, hotkey, available),
            });
        }

        Hud.SetWaypointSectors(Map);
        Map.WaypointChanged += () =>
        {
            if (Map.Waypoint is { } w)
            {
                Hud.SetWaypointTarget(w.X, w.Y, w.Name, true);
            }
            else
            {
                Hud.ClearWaypointTarget();
            }
        };
        uiRoot.Add(Deck.Root);
        Launcher = new Launcher(Session, this);
        uiRoot.Add(Launcher.Root);
        BuildTrade();

        // Notices raised while the deck or the trade covers the display show above both: a trade's answers are
        // notices, and under the trade's backdrop they would read as dimmed. The dialogs that follow stay on top.
        uiRoot.Add(Hud.Notices.DeckLayer);
        BuildOverlays();
        BuildAdminConsole();
        factionPicker = new FactionPicker(Session);
        uiRoot.Add(factionPicker.Root);
        connection = new ConnectionOverlay(Session, BackToLogin, NewDemo, CreateAccount) { SheetOnTop = () => Hud.PhoneHud && Hud.ChatOpen, TopTaken = () => Hud.Top.Bottom };
        uiRoot.Add(connection.Root);
        Hud.ChatEndAbove = () => connection.LowNoteTop;
        Auth = new AuthScreen(this, account =>
        {
            Remember(account);
            Session.Begin(account);
        });
        Session.PlayerStateChanged += () => Remember(Session.Account);
        uiRoot.Add(Auth.Root);
        _ = LoadLegalPaths();
        ApplyQuality();
    }

    /// <summary>The dialogs above the deck, in their stacking order: instance result, pause menu, feedback, demo banner.</summary>
    private void BuildOverlays()
    {
        InstanceResult = new InstanceResult(Session, this);
        uiRoot.Add(InstanceResult.Root);
        Menu = new SystemMenu(Session, this);
        uiRoot.Add(Menu.Root);
        Feedback = new FeedbackDialog(Session, this);
        uiRoot.Add(Feedback.Root);
        Demo = new DemoBanner(this);
        uiRoot.Add(Demo.Root);
        AddOverlay(() => InstanceResult.IsOpen);
        AddOverlay(() => Menu.IsOpen);
        AddOverlay(() => Feedback.IsOpen);
        AddOverlay(() => Demo.IsOpen);
        OverlaysClosing += Menu.Close;
        OverlaysClosing += Feedback.Close;
        OverlaysClosing += InstanceResult.Close;
        LauncherMenuCommands.Add(() => new Launcher.Command(I18n.T("ui.pause.title"), Touch ? string.Empty : KeyNames.Of(Key.Escape), Art.Icon("settings"), Menu.Open));
        LauncherMenuCommands.Add(() => new Launcher.Command(I18n.T("ui.feedback"), string.Empty, Art.Icon("message-square"), Feedback.Open));
    }

    /// <summary>The one trade overlay, opened by the target card, a chat line and the friends page.</summary>
    private void BuildTrade()
    {
        Trade = new TradeDialog(Session);
        uiRoot.Add(Trade.Root);
        AddOverlay(() => Trade.IsOpen);
        OverlaysClosing += Trade.Close;
        Hud.Target.TradeRequested += Trade.Request;
        Hud.Chat.TradeRequested += Trade.Request;
    }

    private void BuildAdminConsole()
    {
        Admin = new AdminConsole(this);
        uiRoot.Add(Admin.Root);
        AddOverlay(() => Admin.IsOpen);
        OverlaysClosing += Admin.Close;
        LauncherMenuCommands.Add(() => Admin.Available
            ? new Launcher.Command(I18n.T("ui.adminConsole"), Touch ? string.Empty : "P", Art.Icon("terminal"), Admin.Open)
            : null);
    }

    private void BackToLogin() => _ = Session.Logout();

    /// <summary>Waits for the sign-out before starting, so the new demo cannot re-enter the old one.</summary>
    private async void NewDemo()
    {
        try
        {
            await Session.Logout();
            await Awaiters.MainThread;
            Auth.ShowStart();
            _ = Auth.PlayDemo();
        }
        catch (Exception e)
        {
            Host.Log.Exception(e);
        }
    }

    private void CreateAccount()
    {
        _ = Session.Logout();
        Auth.ShowRegister();
    }

    private void OnPhaseChanged()
    {
        var phase = Session.Phase;
        Ui.Show(Auth.Root, phase == SessionPhase.LoggedOut);
        PlayingChanged?.Invoke(phase is SessionPhase.Playing or SessionPhase.Reconnecting);
        if (phase == SessionPhase.Playing && !startUpCollected)
        {
            startUpCollected = true;
            startUpCollectBy = Host.Time.UnscaledTimeAsDouble + StartUpCollectLatestSeconds;
            Host.After(SettledSeconds, CollectStartUpGarbage);
            Host.After(SettledSeconds, AgePagesOnceReadied);
        }

        if (phase == SessionPhase.LoggedOut)
        {
            CloseOverlays();
            Auth.ShowStart();
        }
    }

    /// <summary>
    /// Once the deck's pages are readied ahead, start-up's last work, they are taken into the old generation at once (at
    /// most <see cref="StartUpCollectLatestSeconds"/> after play began). They live as long as the session, some megabytes:
    /// left young, a later collection promoted them past the old generation's budget, and the runtime made the next young
    /// collection a full one, minutes into the flight.
    /// </summary>
    private void AgePagesOnceReadied()
    {
        if (Session.Phase == SessionPhase.Playing && !Deck.ReadiedAhead && Host.Time.UnscaledTimeAsDouble < startUpCollectBy)
        {
            Host.After(1, AgePagesOnceReadied);
            return;
        }

        // The young generations first, so that the pages are old when the full collection sets the old generation's
        // budget: a full collection alone takes only the middle generation's survivors, and sets the budget without the
        // rest. Its frame stayed under 17 ms where it was measured (10 to 16 ms); the full one runs in the background.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>
    /// A full collection, once per run, that hands back to the system the memory that start-up and the first sector's
    /// art used and let go of: the resident set stays smaller for the rest of the run. The pages readied ahead come
    /// later, and are aged apart (<see cref="AgePagesOnceReadied"/>).
    /// </summary>
    /// <remarks>
    /// It runs in the background, beside the frames, and stops the main thread only twice for a millisecond or two: a
    /// blocking, compacting one (with a young one before it) held it for a whole frame of flight, 25 to 40 ms, and left
    /// the resident set at the end of the first minute within a few megabytes of where this one leaves it.
    /// </remarks>
    private static void CollectStartUpGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>The heads-up display shows exactly while this says true.</summary>
    public event Action<bool>? PlayingChanged;

    private async Task LoadLegalPaths()
    {
        var api = Api;
        if (await api.LegalPaths() is { } paths)
        {
            legalPaths = paths;
        }

        if (!Host.Platform.IsMobile && !Touch)
        {
            Support = await api.Support();
        }
    }

    private async Task TryResume()
    {
        try
        {
            var account = await Api.Me();
            await Awaiters.MainThread;
            if (account is not null && Session.Phase == SessionPhase.LoggedOut)
            {
                Session.Begin(account);
            }
        }
        catch (ApiException)
        {
            // Signed out: the sign-in screen stays.
        }
    }

    private IEnumerator Probe()
    {
        var deadline = Host.Time.RealtimeSinceStartupAsDouble + ProbeSeconds;
        while (Auth.ServerStatus.Length == 0 && Host.Time.RealtimeSinceStartupAsDouble < deadline)
        {
            yield return null;
        }

        var status = Auth.ServerStatus.Length > 0 ? Auth.ServerStatus : "no answer";
        var line = Api.BaseUrl + " -> " + status;
        Host.Log.Info("[probe] " + line);
        Console.WriteLine("[probe] " + line);
        if (Arg("-report") is { } report)
        {
            try
            {
                File.WriteAllText(report, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Host.Log.Warning("[probe] could not write the report: " + e.Message);
            }
        }

        Host.Quit(status.StartsWith('✓') ? 0 : 1);
    }

    private static string StripAlpha(string version) =>
        version.StartsWith("alpha-", StringComparison.Ordinal) ? version["alpha-".Length..] : version;

    private static string ReadClientVersion()
    {
        var assembly = typeof(HalvornApp).Assembly;
        var informational = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            return informational.Split('+')[0];
        }

        var version = assembly.GetName().Version;
        return version is null ? "0.0.0" : $"{version.Major}.{version.Minor}.{version.Build}";
    }
}
