/*
 * Draws the world event banners, the event card, the instance card and the portal card of the HUD
 * from what EventStore holds. BuildEvents must run first: it subscribes to the store once and
 * creates the elements, which AttachEvents then puts into a parent. UpdateEvents drives the rest:
 * on each call it ticks the portal retry and expires the event card, and at the slower refresh
 * rate it redraws banners, instance and portal. Store events arrive between updates; their
 * handlers show the event card, feed the retry and set the refresh time to zero when the next
 * update must redraw at once.
 */
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// What the event store knows of the sector, over the top bar and the context bar: up to three banners of running
/// world events, the card that announces an event's start and its end with the reward, the instance card of an
/// anomaly and the portal card beside an anomaly portal or the way back, with its automatic retry.
/// </summary>
public sealed class EventCards
{
    /// <summary>
    /// Events past this count stay in the store and get no banner; the store sorts by start time,
    /// so the earliest starters are the ones shown.
    /// </summary>
    public const int MaxBanners = 3;
    /// <summary>
    /// Shortest time between two redraws of banners, instance and portal card. The retry and the
    /// event card's expiry do not wait for it.
    /// </summary>
    public const float RefreshSeconds = 0.25f;
    public const float StartCardSeconds = 7f;
    public const float EndCardSeconds = 8f;

    /// <summary>A reward this recent belongs to the event that ends now, in seconds.</summary>
    public const float RewardWithinSeconds = 20f;

    /// <summary>How long a capacity refusal stays on the portal card, in seconds.</summary>
    public const float RefusalSeconds = 12f;

    /// <summary>Below this the instance's time turns to the warning colour, in seconds.</summary>
    public const double InstanceWarnSeconds = 120;

    /// <summary>
    /// Compared with a portal's DestinationSectorId to recognise the way back; it counts only while
    /// the player is in an instance.
    /// </summary>
    public const string ReturnDestination = "@origin";

    private readonly Hud hud;
    /// <summary>
    /// Parallel to the head of the store's event list: index i here belongs to event i there.
    /// UpdateEventBanners rebuilds the whole list when that no longer holds.
    /// </summary>
    private readonly List<EventBanner> evBanners = [];
    /// <summary>
    /// Null until the first BuildEvents, which also uses that to subscribe its handlers a single
    /// time.
    /// </summary>
    private EventStore? eventStore;
    /// <summary>
    /// A time on hud.Now. Zero makes the next UpdateEvents redraw without waiting.
    /// </summary>
    private float eventsRefreshAt;
    /// <summary>
    /// Doubles as the sign that the elements exist: the other element fields are null before
    /// BuildEvents, so public entry points and store handlers test this one first.
    /// </summary>
    private Element? evTop;
    private Element evBannerBox = null!;
    private Element evCard = null!;
    private Label evCardTitle = null!, evCardBody = null!, evCardExtra = null!;
    /// <summary>
    /// The time on hud.Now at which the event card goes away; 0 means that no card is up.
    /// </summary>
    private float evCardUntil;
    /// <summary>
    /// Set with each shown card, so that a reward arriving late is written only onto an end card
    /// and not onto the start card of another event.
    /// </summary>
    private bool evCardIsEnd;
    private Element evInstance = null!, evBossRow = null!, evBossFill = null!;
    private Label evInstanceName = null!, evInstanceTime = null!, evObjective = null!, evBossName = null!;
    private Element evPortal = null!;
    /// <summary>
    /// Set only when the portal card had to go into a box of its own because no attached context
    /// bar was found.
    /// </summary>
    private Element? evPortalWrap;
    private Label evPortalName = null!, evPortalWindow = null!, evPortalLevel = null!, evPortalSize = null!, evPortalParty = null!, evPortalStatus = null!;

    public EventCards(Hud hud)
    {
        this.hud = hud;
    }

    /// <summary>One shown event: its key and its elements.</summary>
    public sealed record EventBanner(string Key, Element Root, Element Track, Element Fill, Label Name, Label Detail, Label Time)
    {
        /// <summary>What the name, detail and bar were last made from; none before the first update.</summary>
        internal (string Name, string Kind, int Remaining, int Total, string Destination, string Locale)? Shown { get; set; }

        /// <summary>The whole seconds the time shows; -1 before the first update.</summary>
        internal long Seconds { get; set; } = -1;
    }

    /// <summary>
    /// Holds the pending portal entry. OnPortalAnswered feeds it, UpdateEvents ticks it and a
    /// sector welcome resets it.
    /// </summary>
    public PortalRetry Retry { get; } = new();

    public IReadOnlyList<EventBanner> Banners => evBanners;

    /// <summary>The instance card, the banner list and the event card, for a layout that places them (the phone's).</summary>
    public Element? Top => evTop;

    /// <summary>The portal card, for a layout that places it (the phone's).</summary>
    public Element? PortalCard => evTop is null ? null : evPortal;

    /// <summary>
    /// Goes by the deadline alone, which UpdateEvents sets back to zero once it has passed;
    /// ShownCard asks HudMotion instead.
    /// </summary>
    public bool CardShown => evCardUntil > 0;

    /// <summary>
    /// The label is null before BuildEvents despite its declared type, hence the null check.
    /// </summary>
    public string CardTitle => evCardTitle?.Text ?? string.Empty;

    public string CardExtra => evCardExtra is { } extra && Ui.IsShown(extra) ? extra.Text : string.Empty;

    /// <summary>The event card's title and extra line while the card shows, for the phone's notice line; none otherwise.</summary>
    public (string Title, string Extra)? ShownCard => evTop is not null && HudMotion.Shown(evCard) ? (CardTitle, CardExtra) : null;

    /// <summary>The instance's lines and then every banner, in their order, as the phone's notice line rotates through them.</summary>
    public IEnumerable<PhoneLayout.NoticeItem> NoticeItems()
    {
        if (evTop is null)
        {
            yield break;
        }

        if (HudMotion.Shown(evInstance))
        {
            yield return new PhoneLayout.NoticeItem(Theme.Warning, evInstanceName.Text, string.Empty, evInstanceTime.Text);
            // The objective gets a notice of its own, repeating the instance's time, so the phone
            // line can rotate between name and objective.
            if (evObjective.Text.Length > 0)
            {
                yield return new PhoneLayout.NoticeItem(Theme.Warning, evObjective.Text, string.Empty, evInstanceTime.Text);
            }
        }

        foreach (var banner in evBanners)
        {
            yield return new PhoneLayout.NoticeItem(Theme.Accent, banner.Name.Text, Ui.IsShown(banner.Detail) ? banner.Detail.Text : string.Empty,
                banner.Time.Text);
        }
    }

    /// <summary>The reward line of an ended event.</summary>
    public static string RewardText(EventStore.EventReward reward) => reward.Aborted
        ? I18n.T("log.worldEventAborted")
        : I18n.T("log.worldEventReward", ("money", I18n.Number(reward.Money)), ("xp", I18n.Number(reward.Xp)));

    public void BuildEvents()
    {
        // Building again makes new elements but keeps the store and its subscriptions. Without
        // this check a second build would run each handler twice per event.
        if (eventStore is null)
        {
            // The app's own store comes first; otherwise the shared store of this session is used.
            eventStore = hud.App.Events ?? EventStore.For(hud.Session);
            eventStore.EventStarted += OnEventStarted;
            eventStore.EventEnded += OnEventEnded;
            eventStore.EventRewarded += OnEventRewarded;
            eventStore.PortalAnswered += OnPortalAnswered;
            hud.Session.WelcomeReceived += OnEventsWelcome;
        }

        // The old banners belong to the previous banner box. With the list empty, the next update
        // sees a different count and builds banners in the new box.
        evBanners.Clear();
        evCardUntil = 0;
        eventsRefreshAt = 0;

        evTop = K.Box("h-ev-top");
        // The cards lie over the flight view, so the container must not take pointer input meant
        // for what is below.
        evTop.IgnorePointer = true;
        evInstance = HudMotion.Reveals(Ui.In(K.Box("h-ev-inst", "glass"), evTop), "m-rev--top");
        var head = Ui.In(K.Row(), evInstance);
        Ui.In(K.Box("h-pill__dot"), head).Style.BackgroundColor = Theme.Warning;
        evInstanceName = Ui.In(K.Text(string.Empty, "t-13", "t-medium", "grow", "nowrap"), head);
        evInstanceTime = Ui.In(K.Text(string.Empty, "t-20", "t-light", "ml-12", "t-mono"), head);
        evObjective = Ui.In(K.Text(string.Empty, "t-12", "c-2", "wrap", "mt-4"), evInstance);
        evBossRow = Ui.In(K.Box("mt-8"), evInstance);
        evBossName = Ui.In(K.Text(string.Empty, "t-12", "t-medium", "nowrap"), evBossRow);
        Ui.In(Ui.Bar(Theme.EntityHostile, out evBossFill, "h-tl"), evBossRow);
        evBossFill.AddClass("h-tl__fill");
        evBannerBox = Ui.In(K.Box("h-ev-list"), evTop);
        evCard = HudMotion.Reveals(Ui.In(K.Box("h-ev-card", "glass"), evTop), "m-rev--top");
        evCardTitle = Ui.In(K.Text(string.Empty, "t-20", "t-light", "wrap", "center-text"), evCard);
        evCardBody = Ui.In(K.Text(string.Empty, "t-13", "c-2", "wrap", "center-text", "mt-4"), evCard);
        evCardExtra = Ui.In(K.Text(string.Empty, "t-13", "t-medium", "wrap", "center-text", "mt-8"), evCard);

        // The card passes over the flight view: names from the server, of any length, keep it to a few lines.
        evCardTitle.MaxLines = evCardBody.MaxLines = evCardExtra.MaxLines = ShownText.NoticeLines;

        // The portal card has no parent yet, unlike the cards above, which already sit in evTop.
        // AttachEvents or another layout places both.
        evPortal = HudMotion.Reveals(K.Box("h-ev-portal", "glass"));
        var portalHead = Ui.In(K.Row(), evPortal);
        evPortalName = Ui.In(K.Text(string.Empty, "t-16", "t-medium", "grow", "nowrap"), portalHead);
        var badge = Ui.In(K.Badge(I18n.T("hudModule.instance"), K.BadgeTone.Warning), portalHead);
        badge.AddClass("ml-8");
        evPortalWindow = Ui.In(K.Text(string.Empty, "t-14", "mt-4"), evPortal);
        evPortalLevel = Ui.In(K.Text(string.Empty, "t-12", "wrap", "mt-8"), evPortal);
        evPortalSize = Ui.In(K.Text(string.Empty, "t-12", "wrap", "mt-4"), evPortal);
        evPortalParty = Ui.In(K.Text(string.Empty, "t-12", "c-2", "wrap", "mt-4"), evPortal);
        evPortalStatus = Ui.In(K.Text(string.Empty, "t-13", "t-medium", "wrap", "mt-8"), evPortal);
        evPortalWrap = null;
    }

    /// <summary>Puts the top cards into the top bar and the portal card into the context bar, or into their own boxes.</summary>
    public void AttachEvents()
    {
        if (evTop is null)
        {
            return;
        }

        // Only an element without a parent is placed. Repeated calls therefore change nothing, and
        // a layout that already took the element through Top or PortalCard keeps it.
        if (evTop.Parent is null)
        {
            // The bar must itself be attached; a box that exists without a parent would leave the
            // cards out of the visible tree, so the HUD root takes them instead.
            if (hud.Top.Box is { Parent: not null } top)
            {
                top.Insert(0, evTop);
            }
            else
            {
                evTop.AddClass("h-ev-top--own");
                hud.Root.Add(evTop);
            }
        }

        if (evPortal.Parent is null)
        {
            if (hud.Context.Box is { Parent: not null } context)
            {
                context.Insert(0, evPortal);
            }
            else
            {
                // The wrapper covers the root only to position the card, so it ignores the pointer
                // too.
                evPortalWrap = Ui.In(K.Box("h-ev-portal-wrap"), hud.Root);
                evPortalWrap.IgnorePointer = true;
                evPortalWrap.Add(evPortal);
            }
        }
    }

    public void UpdateEvents(PlayerState? player)
    {
        if (evTop is null || eventStore is null)
        {
            return;
        }

        // Runs on each update because the parent may not have been ready at build time; once both
        // cards have a parent it does nothing.
        AttachEvents();

        // The banners and the instance card stand in for the top bar's own pills.
        HudMotion.Present(hud.Top.EventPill, false);
        HudMotion.Present(hud.Top.InstancePill, false);
        var portal = eventStore.PortalInRange();
        var now = hud.Now;
        // Placed before the refresh check so that a due retry is sent on this very call and not up
        // to a quarter second later. Tick also gets the portal in range, or null, and whether the
        // ship is alive.
        if (Retry.Tick(portal?.Id, hud.Session.SelfAlive, now))
        {
            hud.Session.EnterPortal(Retry.PortalId);
        }

        // The deadline goes to zero first, so the card is hidden once and a reward arriving
        // afterwards finds no card to extend.
        if (evCardUntil > 0 && now >= evCardUntil)
        {
            evCardUntil = 0;
            HudMotion.Present(evCard, false);
        }

        if (now < eventsRefreshAt)
        {
            return;
        }

        // Counted from now and not from the previous deadline, so a long pause leads to one redraw
        // and not to a burst of them.
        eventsRefreshAt = now + RefreshSeconds;
        // One reading of the server clock serves all three parts, so their countdowns agree within
        // a redraw.
        var serverNow = eventStore.ServerNowMs;
        UpdateEventBanners(serverNow);
        UpdateInstanceCard(serverNow);
        UpdatePortalCard(portal, player, serverNow, now);
    }

    /// <summary>Shows the one card, replacing what it showed, for the given seconds.</summary>
    public void ShowEventCard(string title, string body, string extra, bool isEnd, float seconds)
    {
        // There is one card and no queue: a new call overwrites the texts and the deadline of a
        // card still showing. Empty body or extra lines are hidden so they take no space.
        evCardTitle.Text = title;
        evCardBody.Text = body;
        Ui.Show(evCardBody, body.Length > 0);
        evCardExtra.Text = extra;
        Ui.Show(evCardExtra, extra.Length > 0);
        evCardIsEnd = isEnd;
        evCardUntil = hud.Now + seconds;
        HudMotion.Present(evCard, true);
    }

    private static bool IsAnomaly(Landmark? portal) => EventStore.IsAnomalyPortal(portal);

    private void UpdateEventBanners(long serverNow)
    {
        var events = eventStore!.Events;
        var count = Math.Min(MaxBanners, events.Count);
        // Elements are rebuilt only when the keys or their order change. Otherwise the banners
        // live on, and with them the remembered values that spare the texts below.
        if (!SameBanners(events, count))
        {
            evBannerBox.Clear();
            evBanners.Clear();
            for (var i = 0; i < count; i++)
            {
                evBanners.Add(BuildBanner(events[i].InstanceKey));
            }
        }

        for (var i = 0; i < count; i++)
        {
            var (e, banner) = (events[i], evBanners[i]);
            var kind = eventStore.KindOf(e);
            // Meteor fields and convoys get no progress bar even if they carry counts. The test
            // for a positive total also guards the division below.
            var counted = e.TotalCount > 0 && kind is not ("meteor_field" or "convoy");
            // Rounded up, so the display reaches 0 only when the end has come: with 1200 ms left
            // it shows 2 seconds, with 1000 ms it shows 1. Past the end it stays at 0.
            var seconds = (long)Math.Max(0, Math.Ceiling(Math.Max(0, e.EndsAtUnixMs - serverNow) / 1000.0));

            // The texts are made again only when what they show changed: formatted in every frame, they were most of the
            // display's garbage while an event ran.
            var shown = (e.NameKey, kind, e.RemainingCount, e.TotalCount, e.DestinationNameKey, I18n.Locale);
            // Shown is null on a fresh banner, so the first pass fills it. The locale is part of
            // the comparison because a language change must remake the texts although the event
            // itself is unchanged. A new text that depends on another field needs that field in
            // the tuple.
            if (banner.Shown != shown)
            {
                banner.Shown = shown;
                banner.Name.Text = I18n.Def("events", e.NameKey);
                Ui.Show(banner.Track, counted);
                string detail;
                if (counted)
                {
                    detail = I18n.T("worldEvent.progress", ("remaining", e.RemainingCount), ("total", e.TotalCount));
                    // The bar shows what remains, so it shrinks: 3 of 12 left gives 0.25. The
                    // clamp holds it in range if more remain than the total says.
                    Ui.SetFill(banner.Fill, Math.Clamp((double)e.RemainingCount / e.TotalCount, 0, 1));
                }
                else if (e.DestinationNameKey.Length > 0)
                {
                    // Reached only by events without a progress bar; a counted event shows its
                    // progress even when it has a destination.
                    detail = I18n.T("worldEvent.destination", ("name", I18n.Def("sectors", e.DestinationNameKey)));
                }
                else
                {
                    detail = kind == "meteor_field" ? I18n.T("ui.events.meteorHint") : string.Empty;
                }

                banner.Detail.Text = detail;
                Ui.Show(banner.Detail, detail.Length > 0);
            }

            // Kept apart from the texts above because the time changes each second while they
            // rarely do. The starting value of -1 never equals a real count, which is at least 0.
            if (banner.Seconds != seconds)
            {
                banner.Seconds = seconds;
                banner.Time.Text = Ui.Time(seconds);
            }
        }
    }

    /// <summary>Whether the banners shown are those of the first <paramref name="count"/> events, in their order.</summary>
    private bool SameBanners(IReadOnlyList<WorldEventState> events, int count)
    {
        if (evBanners.Count != count)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            if (evBanners[i].Key != events[i].InstanceKey)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Creates the elements empty and in display order; the update that follows in the same pass
    /// fills them, since a new banner has neither texts nor seconds recorded.
    /// </summary>
    private EventBanner BuildBanner(string key)
    {
        var root = Ui.In(K.Row("h-pill", "glass", "h-ev"), evBannerBox);
        Ui.In(K.Box("h-pill__dot"), root).Style.BackgroundColor = Theme.Accent;
        var name = Ui.In(K.Text(string.Empty, "t-13", "t-medium", "nowrap", "h-ev__name"), root);
        var detail = Ui.In(K.Text(string.Empty, "t-13", "c-2", "ml-12", "nowrap", "h-ev__detail"), root);
        var track = Ui.In(K.Box("h-ev__track"), root);
        var fill = Ui.In(K.Box("h-ev__fill"), track);
        var time = Ui.In(K.Text(string.Empty, "t-13", "c-2", "ml-12", "t-mono", "nowrap", "h-ev__time"), root);
        return new EventBanner(key, root, track, fill, name, detail, time);
    }

    private void UpdateInstanceCard(long serverNow)
    {
        var session = hud.Session;
        // A closing time above zero is what marks the sector as an instance; without a welcome, or
        // with a zero time, the card is hidden.
        if (session.Welcome is not { InstanceClosesAtUnixMs: > 0 } welcome)
        {
            HudMotion.Present(evInstance, false);
            return;
        }

        HudMotion.Present(evInstance, true);
        evInstanceName.Text = I18n.T("hudModule.instanceWithName", ("name", Hud.SectorName(welcome)));
        var boss = Boss(session.Frame);
        // Stays empty without a boss in the frame or when its type index is unknown; the objective
        // then falls back to the general wording.
        var bossName = boss is { } b && session.NpcTypeByIndex(b.NpcType) is { } type ? I18n.Def("npcs", type.NameKey) : string.Empty;
        // A defeated boss ends the countdown display: the time is blanked and the method leaves
        // before the closing texts below could replace the cleared message.
        if (eventStore!.BossDefeated)
        {
            evInstanceTime.Text = string.Empty;
            evObjective.Text = I18n.T("ui.events.instance.cleared");
            Ui.Show(evBossRow, false);
            return;
        }

        var seconds = Math.Max(0, welcome.InstanceClosesAtUnixMs - serverNow) / 1000.0;
        evInstanceTime.Text = Ui.Time(seconds);
        // Set on each pass in both directions, since the same label serves the next instance,
        // which starts with plenty of time again.
        evInstanceTime.Style.Color = seconds < InstanceWarnSeconds ? Theme.Warning : Theme.TextPrimary;
        // The first match wins: at zero seconds the closing text outranks the objective, then
        // comes the named objective, then the general one.
        evObjective.Text = seconds <= 0 ? I18n.T("ui.events.instance.closing")
            : boss is not null && bossName.Length > 0 ? I18n.T("ui.events.instance.objectiveNamed", ("name", bossName))
            : I18n.T("ui.events.instance.objective");
        Ui.Show(evBossRow, boss is not null);
        if (boss is { } shown)
        {
            evBossName.Text = bossName;
            // Cast to double before dividing, as whole numbers would give only 0 or 1. A hull of
            // 450 out of 600 fills 0.75; a maximum of zero shows an empty bar.
            Ui.SetFill(evBossFill, shown.MaxHull > 0 ? Math.Clamp((double)shown.Hull / shown.MaxHull, 0, 1) : 0);
        }
    }

    /// <summary>The first boss of the frame that still stands.</summary>
    public static EntityState? Boss(IReadOnlyList<EntityState> frame)
    {
        foreach (var e in frame)
        {
            // Rank 2 and up counts as a boss. An entity with no hull left is passed over, so the
            // search goes on to a later one in the frame.
            if (e is { Kind: EntityKind.Npc, NpcRank: >= 2, Hull: > 0 })
            {
                return e;
            }
        }

        return null;
    }

    private void UpdatePortalCard(Landmark? portal, PlayerState? player, long serverNow, float now)
    {
        var store = eventStore!;
        var anomaly = IsAnomaly(portal);
        // An anomaly portal takes precedence, so a portal is treated as the way back only when it
        // is not one and the player is inside an instance.
        var returning = !anomaly && store.InInstance && portal is { DestinationSectorId: ReturnDestination };
        // Ordinary portals get no card here, nor does being out of range of a portal.
        if (portal is null || (!anomaly && !returning))
        {
            HudMotion.Present(evPortal, false);
            return;
        }

        HudMotion.Present(evPortal, true);
        evPortalName.Text = I18n.Def("sectors", portal.NameKey);
        if (returning)
        {
            SetLine(evPortalWindow, I18n.T("ui.events.portal.returnTitle"), Theme.TextPrimary);
            SetLine(evPortalParty, I18n.T("ui.events.portal.returnNote"), null);
            // The card is shared with the anomaly view, so lines left over from it must be hidden
            // explicitly.
            Ui.Show(evPortalLevel, false);
            Ui.Show(evPortalSize, false);
            Ui.Show(evPortalStatus, false);
            return;
        }

        var closes = portal.WindowClosesAtUnixMs;
        // A portal can count as an anomaly by its destination alone and then has no window time;
        // the line is hidden, since a countdown from zero would mean nothing.
        if (closes == 0)
        {
            Ui.Show(evPortalWindow, false);
        }
        else if (portal.WindowActive)
        {
            // An open window shows a countdown on the server's clock. The inactive case below
            // shows the same field as a time of day in the session's zone.
            SetLine(evPortalWindow, I18n.T("portal.anomalyOpen", ("time", Ui.Time(Math.Max(0, closes - serverNow) / 1000.0))), Theme.Success);
        }
        else
        {
            SetLine(evPortalWindow, I18n.T("portal.anomalyClosed", ("time", PortalRetry.LocalClock(closes, ServerTime.Zone(hud.Session)))),
                Theme.TextSecondary);
        }

        // Zero until a refusal at this portal has revealed the need; the empty text then hides the
        // line. Once known, a player below it sees the line in the danger colour, and with no
        // player state the colour stays neutral.
        var minLevel = store.KnownMinLevel(portal.Id);
        SetLine(evPortalLevel, minLevel > 0 ? I18n.T("portal.minLevel", ("level", minLevel)) : string.Empty,
            player is not null && player.Level < minLevel ? Theme.Danger : Theme.TextSecondary);
        var group = hud.Session.Group;
        // A player without a group counts as a party of one, so with a known size of 3 the size
        // line is red for a lone player and for a pair.
        var party = group is { InGroup: true } ? group.Members.Count : 1;
        var size = store.KnownGroupSize(portal.Id);
        SetLine(evPortalSize, size > 0 ? I18n.T("portal.anomalyGroupTooSmall", ("size", size)) : string.Empty,
            party < size ? Theme.Danger : Theme.TextSecondary);
        SetLine(evPortalParty, party == 1 ? I18n.T("ui.events.portal.solo") : I18n.T("ui.events.portal.party", ("count", party)), null);

        var (status, color) = PortalStatus(portal.Id, store.LastPortalAttempt, now);
        SetLine(evPortalStatus, status, color);
    }

    /// <summary>
    /// Picks one status by rank: a scheduled retry for this portal, then a retry that gave up, then
    /// a recent refusal. With none of them the text is empty and SetLine hides the line.
    /// </summary>
    private (string Text, Color Color) PortalStatus(string portalId, EventStore.PortalAttempt? last, float now)
    {
        if (Retry.Scheduled && Retry.PortalId == portalId)
        {
            return (I18n.T("portal.anomalyOpening") + "  ·  " + I18n.T("ui.events.portal.retryIn", ("seconds", Retry.SecondsLeft(now))), Theme.TextPrimary);
        }

        if (Retry.GaveUp)
        {
            return (I18n.T("ui.events.portal.retryGaveUp"), Theme.TextPrimary);
        }

        // Only these three reasons are shown here. The refusal must belong to this portal and be
        // younger than RefusalSeconds: one stamped at 100 shows until just before 112.
        if (last is { Reason: "anomaly_closed" or "anomaly_busy" or "sector_full" } attempt && attempt.PortalId == portalId
            && now - attempt.At < RefusalSeconds)
        {
            return (I18n.T("closeReason." + attempt.Reason), Theme.Danger);
        }

        return (string.Empty, Theme.TextSecondary);
    }

    /// <summary>
    /// A null colour leaves the label's present colour alone, so lines that keep the colour of
    /// their style class pass null. An empty text hides the line.
    /// </summary>
    private static void SetLine(Label label, string text, Color? color)
    {
        label.Text = text;
        if (color is { } c)
        {
            label.Style.Color = c;
        }

        Ui.Show(label, text.Length > 0);
    }

    /// <summary>
    /// A welcome means a new sector, so the event card and any pending retry of the last sector are
    /// dropped; a retry carried over would refer to a portal left behind.
    /// </summary>
    private void OnEventsWelcome()
    {
        evCardUntil = 0;
        if (evTop is not null)
        {
            HudMotion.Present(evCard, false);
        }

        Retry.Reset();
        eventsRefreshAt = 0;
    }

    private void OnEventStarted(WorldEventState state)
    {
        if (evTop is null)
        {
            return;
        }

        var definition = eventStore!.Definition(state.EventId);
        // Uses the description key of the catalogue's definition, or the event's name key when
        // there is none. Keys without a translation give an empty text, so ShowEventCard hides the
        // line and the raw key is not shown.
        var descriptionKey = "eventDescriptions." + (definition?.DescriptionKey ?? state.NameKey);
        var hintKey = definition is null ? string.Empty : "ui.events.hint." + definition.Kind;
        ShowEventCard(I18n.Def("events", state.NameKey), I18n.Has(descriptionKey) ? I18n.T(descriptionKey) : string.Empty,
            hintKey.Length > 0 && I18n.Has(hintKey) ? I18n.T(hintKey) : string.Empty, isEnd: false, StartCardSeconds);
    }

    private void OnEventEnded(WorldEventState state)
    {
        if (evTop is null)
        {
            return;
        }

        // The reward and the end arrive as separate messages in either order. This covers a reward
        // that came first: if younger than RewardWithinSeconds it goes on the card.
        // OnEventRewarded covers the other order.
        var reward = eventStore!.LastReward;
        var extra = reward is not null && hud.Now - reward.At < RewardWithinSeconds ? RewardText(reward) : string.Empty;
        ShowEventCard(I18n.T("worldEvent.ended", ("name", I18n.Def("events", state.NameKey))), string.Empty, extra, isEnd: true, EndCardSeconds);
    }

    private void OnEventRewarded(EventStore.EventReward reward)
    {
        // Nothing to do unless an end card is up. A reward that comes before the end stays in the
        // store's LastReward, where OnEventEnded finds it.
        if (evTop is null || !evCardIsEnd || evCardUntil <= 0)
        {
            return;
        }

        evCardExtra.Text = RewardText(reward);
        Ui.Show(evCardExtra, true);
        // The time starts over, so the reward can be read for the full span even if it came just
        // before the card would have gone.
        evCardUntil = hud.Now + EndCardSeconds;
    }

    private void OnPortalAnswered(EventStore.PortalAttempt attempt)
    {
        // The player may have moved since asking, so the answer fits only if its portal is the one
        // in range now and is an anomaly portal.
        var portal = eventStore!.PortalInRange();
        var fits = portal is not null && attempt.PortalId == portal.Id && IsAnomaly(portal);
        Retry.OnAnswer(attempt.Reason, attempt.PortalId, fits, hud.Now);
        // Makes the next update redraw the portal card, so the answer or the retry countdown
        // appears without the refresh delay.
        eventsRefreshAt = 0;
    }
}
