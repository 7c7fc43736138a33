using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Progress;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The one heads-up display: the front for what other screens call, and the fixed order of the per-frame work.
/// The panels themselves are widgets that own their state; this class builds them into one layout and drives them.
/// </summary>
public sealed partial class Hud
{
    /// <summary>Below this width in panel units a desktop window packs the display tighter.</summary>
    public const float NarrowBelow = 1250f;

    private const float HitFlashOnHit = 0.45f;
    private const float HitFlashDecayPerSecond = 1.6f;
    private const float FloatSeriesSeconds = 0.4f;
    private const float FloatBaseLift = 34f;
    private const float FloatStep = 18f;

    /// <summary>The chat channels in tab order; the last one holds the system lines.</summary>
    public static readonly ChatChannel[] Channels =
    [
        ChatChannel.Sector, ChatChannel.Faction, ChatChannel.Clan, ChatChannel.Group, ChatChannel.Direct, ChatChannel.Unspecified,
    ];

    /// <summary>The tier numerals of ammunition, weakest first.</summary>
    public static readonly string[] Roman = ["I", "II", "III", "IV", "V", "VI"];

    private readonly GameSession session;
    private readonly HalvornApp app;

    private bool phoneHud;
    private bool narrow;
    private bool motionOff;
    private EdgeGlow vignette = null!;
    private HitIndicator hits = null!;
    private float hitFlash;
    private float lastFloatAt = -10f;
    private int floatStagger;
    private bool flightHooked;

    public Hud(GameSession session, HalvornApp app)
    {
        this.session = session;
        this.app = app;
        Notices = new HudNotices(this);
        Identity = new IdentityPanel(this);
        Top = new TopBar(this);
        Target = new TargetCard(this);
        Sector = new SectorLabel(this);
        Context = new ContextBar(this);
        Menu = new HudMenu(this);
        Cockpit = new Cockpit(this);
        Ammo = new AmmoSlots(this);
        Energy = new EnergyLine(this);
        Ability = new AbilityOrb(this);
        Chat = new ChatPanel(this);
        Events = new EventCards(this);
        MakeWidgets();
        MakeBuildWidgets();
        // A class of its own: a press on a card that rebuilds is matched to the rebuilt button by its path, and a root
        // that looked like its sibling layers would be known by all the text inside it, which changes every frame.
        Root = Ui.Layer("layer", "hud");
        Build();
        session.LogReceived += OnLog;
        session.Notice += ShowNotice;
        session.ShopResultReceived += OnShopResult;
        session.CombatEvents += OnCombat;
        session.PlayerStateChanged += () => Ability.OnAbilityState(session.Player);
        session.ChatLineAdded += OnChatLine;
        HookFlightMessages();
        app.PageOpening += CloseChat;
        app.PageOpening += ClosePicker;
        app.DeckShown += open => Cover(playing, open);
        app.PlayingChanged += shown => Cover(shown, deckOpen);
    }

    /// <summary>The display's root layer; it ignores the pointer and outlives every rebuild.</summary>
    public Element Root { get; }

    public GameSession Session => session;

    public HalvornApp App => app;

    /// <summary>The phone layout is built (the device class was Phone at the last build).</summary>
    public bool PhoneHud => phoneHud;

    /// <summary>The phone layout, or a desktop window narrower than <see cref="NarrowBelow"/>.</summary>
    public bool Compact { get; private set; }

    /// <summary>Unscaled real time in seconds.</summary>
    public float Now => ServerTime.Unscaled(session);

    public HudNotices Notices { get; }

    /// <summary>The panels of which at most one is open: opening one closes the others.</summary>
    public PanelExclusion Panels { get; } = new();

    public IdentityPanel Identity { get; }

    public TopBar Top { get; }

    public TargetCard Target { get; }

    public SectorLabel Sector { get; }

    public ContextBar Context { get; }

    public HudMenu Menu { get; }

    public Cockpit Cockpit { get; }

    public AmmoSlots Ammo { get; }

    public EnergyLine Energy { get; }

    public AbilityOrb Ability { get; }

    public ChatPanel Chat { get; }

    public EventCards Events { get; }

    /// <summary>The chat panel is shown; the flight keys rest meanwhile.</summary>
    public bool ChatOpen => Chat.ChatOpen;

    /// <summary>The portal in range this frame, or "".</summary>
    public string CurrentPortalId => Context.PortalId;

    /// <summary>The touch control layer exists and no hardware input has been seen since the last touch.</summary>
    public bool TouchControlsActive => TouchActive?.Invoke() ?? false;

    /// <summary>Answers <see cref="TouchControlsActive"/> once the touch layer is built.</summary>
    public Func<bool>? TouchActive { get; set; }

    /// <summary>Where a note of the shell at the bottom of the screen begins, as a height on the panel (not a number for none): a phone's chat sheet ends above it.</summary>
    public Func<float>? ChatEndAbove { get; set; }

    /// <summary>The vignette's hit flash, 0 to 1.</summary>
    public float HitFlash => hitFlash;

    private bool playing;
    private bool deckOpen;
    private bool rootShown = true;

    /// <summary>The display shows while playing or reconnecting, and hides while the deck covers it.</summary>
    private void Cover(bool nowPlaying, bool nowDeckOpen)
    {
        playing = nowPlaying;
        deckOpen = nowDeckOpen;
        var shown = playing && !deckOpen;
        if (shown != rootShown)
        {
            rootShown = shown;
            Ui.Show(Root, shown);
        }
    }

    public void Build()
    {
        phoneHud = HalvornApp.Device == DeviceClass.Phone;
        Root.EnableClass("phone", phoneHud);
        Root.EnableClass("tablet", HalvornApp.Device == DeviceClass.Tablet);
        Root.EnableClass("touch", HalvornApp.Touch);
        Root.RemoveClass("touch-on");
        TouchLayer.Forget();
        ResetMotion();
        vignette = Ui.In(new EdgeGlow { Reach = 0.18f, Tint = Theme.Danger }, Root);
        vignette.AddClass("vignette");
        vignette.Style.Opacity = 0f;
        hits = Ui.In(new HitIndicator(), Root);
        ExtendToScreenEdges();

        // The waypoint layer lies here, under every panel.
        Waypoints.BuildWaypoint(Root);
        if (phoneHud)
        {
            BuildPhone();
            return;
        }

        Identity.BuildIdentity(Root);
        Tracker.BuildTracker(Root);
        Top.BuildTop(Root);
        Target.BuildTarget(Root);
        Sector.BuildRadar(Root);
        BuildRadar();
        Context.BuildContext(Root);
        Cockpit.BuildCockpit(Root);
        Energy.BuildEnergy(Root);
        Moments.BuildMoments(Root);
        Ability.BuildAbility(Root);
        Drones.BuildDrones(Root);

        // Then the world-event cards, the menu, the chat, the touch controls and the building panel.
        Events.BuildEvents();
        Menu.BuildMenu(Root);
        Chat.BuildChat(Root);
        if (HalvornApp.Touch)
        {
            TouchLayer.BuildTouchControls(Root);
        }

        Building.BuildBuild(Root);
    }

    /// <summary>The phone order: the phone's own identity, top bar and vitals come with the phone layout.</summary>
    private void BuildPhone()
    {
        Tracker.BuildTracker(Root);
        Identity.BuildIdentity(Root);
        var phoneTop = Phone.BuildPhoneTop(Root);
        Top.BuildTop(Root);
        Target.BuildTarget(phoneTop);
        Sector.BuildRadar(Root);
        BuildRadar();
        Menu.BuildMenu(Root);
        Context.BuildContext(Root);
        Phone.BuildPhoneVitals(Root);
        Energy.BuildEnergy(Root);
        Moments.BuildMoments(Root);
        Ability.BuildAbility(Root);
        Drones.BuildDrones(Root);

        // The world-event cards come after the sheets, with the portal card in the phone's top bar, and the chat last.
        TouchLayer.BuildTouchControls(Root);
        Building.BuildBuild(Root);
        Ammo.BuildAmmoSheet(Root);
        Events.BuildEvents();
        Phone.PlaceEvents(Events);
        Chat.BuildChat(Root);
        Identity.Card?.BringToFront();
    }

    /// <summary>Keeps the display inside the screen's safe area.</summary>
    public void FitSafeArea()
    {
        var (left, top, right, bottom) = app.HudInsets;
        Root.Style.Left = Length.Units(left);
        Root.Style.Top = Length.Units(top);
        Root.Style.Right = Length.Units(right);
        Root.Style.Bottom = Length.Units(bottom);
        ExtendToScreenEdges();
    }

    /// <summary>
    /// The vignette and the hit bands tint the screen's own edges, not those of the safe area the panels keep to:
    /// a band that stopped at the safe area would leave a hard line and an untinted strip beside it.
    /// </summary>
    private void ExtendToScreenEdges()
    {
        var (left, top, right, bottom) = app.HudInsets;
        foreach (var layer in (Element[])[vignette, hits])
        {
            layer.Style.Left = Length.Units(-left);
            layer.Style.Top = Length.Units(-top);
            layer.Style.Right = Length.Units(-right);
            layer.Style.Bottom = Length.Units(-bottom);
        }
    }

    /// <summary>Throws the element tree away and builds it again, after a change of language.</summary>
    public void Rebuild()
    {
        Root.Clear();
        Notices.Clear();
        Panels.Clear();
        narrow = false;
        Root.RemoveClass("narrow");
        Build();
    }

    /// <summary>Resets every cache of shown values, so that the first update after a build draws everything.</summary>
    public void ResetMotion()
    {
        motionOff = !Gfx.Motion;
        Root.EnableClass("motion-off", motionOff);
        Identity.Reset();
        Top.Reset();
        Target.Reset();
        Sector.Reset();
        Cockpit.Reset();
        Ammo.Reset();
        Energy.Reset();
        Ability.Reset();
        Notices.Reset();
        Moments.ResetMoments();
        Phone.Reset();
    }

    /// <summary>
    /// In a frame of signing in, makes ahead what the display's first painting in play would otherwise make for a
    /// sector's crowd: the radar's blips.
    /// </summary>
    public void ReadyAhead() => Radar?.ReadyBlips();

    public void Update()
    {
        var width = Root.ResolvedWidth;
        var isNarrow = HalvornApp.Device == DeviceClass.Desktop && width is > 0 and < NarrowBelow;
        if (isNarrow != narrow)
        {
            narrow = isNarrow;
            Root.EnableClass("narrow", narrow);
        }

        Compact = phoneHud || narrow;
        if (motionOff != !Gfx.Motion)
        {
            motionOff = !Gfx.Motion;
            Root.EnableClass("motion-off", motionOff);
        }

        Notices.Age(Now);
        if (session.Phase is not (SessionPhase.Playing or SessionPhase.Reconnecting))
        {
            _ = StructCard.MakeTerritoryPills();
            return;
        }

        var dt = session.IsAttached ? session.Host.Time.UnscaledDeltaTime : 0f;
        var player = session.Player;
        Identity.UpdateIdentity(player, dt);
        Tracker.UpdateTracker(player);
        Top.UpdateTop();
        Target.UpdateTarget();
        Moments.UpdateMoments();
        Sector.UpdateRadar();
        Context.UpdateContext(player);
        Cockpit.UpdateCockpit(player, dt);
        Energy.UpdateEnergy(player);
        Ability.UpdateAbilityState(player, dt);
        UpdateWidgets(player, dt);

        // Then the world events, the building panel, the chat, the touch controls (once built) and the phone notices
        // (in the phone layout) update, in that order.
        Events.UpdateEvents(player);
        Building.UpdateBuild(player);
        Chat.UpdateChat();
        if (TouchLayer.Built)
        {
            TouchLayer.UpdateTouchControls(player);
        }

        if (phoneHud)
        {
            Phone.UpdatePhone();
        }

        UpdateFeedback(player, dt);
    }

    /// <summary>A line came into the session's chat log, or a channel's history replaced its lines (none).</summary>
    public void OnChatLine(GameSession.ChatLine? line) => Chat.OnChatLine(line);

    /// <summary>Hides the ammunition picker and the phone's ammunition sheet.</summary>
    public void ClosePicker()
    {
        Ammo.ClosePicker();
        Ammo.CloseAmmoSheet();
    }

    /// <summary>A world point in the display root's coordinates.</summary>
    public Vector2 WorldToHud(float x, float y)
    {
        var panel = app.World?.WorldToPanel(x, y) ?? Vector2.Zero;
        return Root.WorldToLocal(panel);
    }

    /// <summary>A one-line notice: a toast above the panels, or above the deck while it is open.</summary>
    public void ShowNotice(string text, bool isError) => Notices.Show(text, isError);

    /// <summary>Registers a toast element for the given seconds; the oldest goes when more than three show.</summary>
    public void AddToast(Element toast, float seconds) => Notices.Add(toast, seconds);

    /// <summary>A floating note over the own ship; a quick series climbs so that the notes do not cover each other.</summary>
    public void Float(string text, Color color)
    {
        if (!session.HasSelf)
        {
            return;
        }

        var now = Now;
        floatStagger = now - lastFloatAt < FloatSeriesSeconds ? floatStagger + 1 : 0;
        lastFloatAt = now;
        app.World?.FloatText((float)session.Self.X, (float)session.Self.Y - FloatBaseLift - FloatStep * floatStagger, text, color);
    }

    /// <summary>Raises the vignette's flash to at least the given level.</summary>
    public void Flash(float level) => hitFlash = Math.Max(hitFlash, level);

    public void OnLog(LogEntry e)
    {
        var text = (e.Code == "quest_completed" ? QuestsPage.CompletedNotice(session, e.ItemId) : null) ?? session.LogText(e);
        session.AddSystemLine(text);
        switch (e.Code)
        {
            case "kill":
                Kill?.Invoke(e);
                break;
            case "quest_completed":
                QuestCompleted?.Invoke(e, text);
                break;
            case "sold" or "refined" or "level_up" or "friend_online" or "prestige_gained" or "anomaly_success" or "world_event_reward"
                or "achievement_completed":
                ShowNotice(text, false);
                break;
            case "ammo_empty" or "cargo_full" or "prestige_lost" or "anomaly_timeout" or "danger_zone_entered" or "world_event_aborted":
                ShowNotice(text, true);
                break;
            case "ammo_collected":
                Float(Pickup(e), Theme.TextPrimary);
                break;
            case "resource_collected":
                Float(Pickup(e), Theme.Success);
                break;
            case "money_collected":
                Float(I18n.T("log.pickupMoney", ("count", e.Amount)), Theme.ValueCredits);
                break;
            case "experience_from_quest" or "experience_from_resources" or "experience_from_achievement":
                Float(I18n.T("log.pickupExperience", ("count", e.Amount)), Theme.TextSecondary);
                break;
        }
    }

    /// <summary>Raised for each "kill" log entry: the kill cue reacts.</summary>
    public event Action<LogEntry>? Kill;

    /// <summary>Raised for each "quest_completed" log entry with its line text: the quest banner reacts.</summary>
    public event Action<LogEntry, string>? QuestCompleted;

    public void OnShopResult(ShopResult r)
    {
        if (app.Deck.IsOpen)
        {
            return;
        }

        if (r.Reason is not ("ok" or "") && !EnergyRules.NothingToPay(r.Reason))
        {
            var key = "shopResult." + r.Reason;
            ShowNotice(I18n.Has(key) ? I18n.T(key) : I18n.T("apiError.UNKNOWN_ERROR"), true);
            return;
        }

        if (r.Kind == ShopActionKind.Sell)
        {
            ShowNotice(I18n.T("shopResult.sold", ("units", r.Units), ("proceeds", I18n.Number(r.Proceeds))), false);
        }
    }

    private string Pickup(LogEntry e) => PickupNote(e.Amount, session.NameOf(e.ItemId));

    /// <summary>The floating note of a pickup: the amount in plain digits, whatever the language, and the item's name.</summary>
    public static string PickupNote(long amount, string name) =>
        "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + name;

    private void OnCombat(IReadOnlyList<CombatEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind != CombatEventKind.Hit || e.TargetEntityId != session.SelfId)
            {
                continue;
            }

            if (!session.HasSelf || !session.TryGetEntity(e.SourceEntityId, out var source))
            {
                hitFlash = HitFlashOnHit;
                continue;
            }

            var self = session.Self;
            var share = self.MaxHull > 0 ? (float)e.Damage / (self.MaxHull + self.MaxShield) : 0f;
            hits.Add(e.SourceEntityId, new Vector2((float)(source.X - self.X), (float)(source.Y - self.Y)), share);
        }
    }

    /// <summary>Listens, once for the whole run, to the server's answers that the flight widgets react to.</summary>
    private void HookFlightMessages()
    {
        if (!flightHooked)
        {
            flightHooked = true;
            session.MessageReceived += OnFlightMessage;
        }
    }

    private void OnFlightMessage(ServerMessage message)
    {
        if (session.Energy.Live && EnergyRules.Refusal(message) is { } reason)
        {
            Energy.OnEnergyRefused(reason);
        }

        if (message.PayloadCase == ServerMessage.PayloadOneofCase.AbilityActivationResult)
        {
            Ability.OnAbilityResult(message.AbilityActivationResult.Reason);
        }

        Drones.OnFlightMessage(message);
    }

    private void UpdateFeedback(PlayerState? player, float dt)
    {
        if (session.HasSelf)
        {
            // The hit layer reaches past the safe area, so the arcs are placed in its own coordinates.
            hits.Centre = hits.WorldToLocal(app.World?.WorldToPanel((float)session.Self.X, (float)session.Self.Y) ?? Vector2.Zero);
        }

        if (session.SelfAlive)
        {
            hits.Tick(session, dt);
        }
        else
        {
            hits.Clear();
        }

        hitFlash = Math.Max(0f, hitFlash - HitFlashDecayPerSecond * dt);
        var now = Now;
        var low = 0f;
        if (session.HasSelf && session.Self is { MaxHull: >= 1, Hull: >= 1 } self && (float)self.Hull / self.MaxHull < 0.2f)
        {
            low = 0.28f + 0.14f * MathF.Sin(4f * now);
        }

        var danger = player is { InDangerZone: true } ? 0.22f + 0.1f * MathF.Sin(2.6f * now) : 0f;
        vignette.Style.Opacity = Math.Max(hitFlash, Math.Max(low, danger));
    }
}
