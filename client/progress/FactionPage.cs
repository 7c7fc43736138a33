/*
 * Draws the faction war page from what the map store, the event store and the session hold, and
 * asks for fresh sector standings while it is on screen. Show sends a request and then rebuilds; a
 * change in either store rebuilds a visible page. A tick each second moves the countdown, repeats
 * the request after 60 seconds and redraws when an answer stays out. A rebuild runs through Steps,
 * which empties the root and fills it section by section, in one scrolling column or in two. The
 * request times, the week's end and the countdown label are fields because the tick reads them
 * between rebuilds.
 */
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Map;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>
/// The deck page of the faction war: the own faction and what it holds, the contest in the sector the player is in,
/// the last weekly close, every contested sector and the rules. It keeps nothing of its own: the map store holds the
/// standings and the overview, the event store the weekly close and the server clock.
/// </summary>
public sealed class FactionPage : DeckPage
{
    /// <summary>How long after a request missing standings still count as loading.</summary>
    public const float SilenceSeconds = 3;

    private const double RepeatSeconds = 60;
    private const string Separator = "  ·  ";

    private readonly MapStore store;
    private readonly EventStore events;
    private readonly ScrollMemory scroll = new();
    private readonly ScrollMemory sideScroll = new();
    /// <summary>
    /// Scroll views of the latest build, kept so that the next build can read their offsets before
    /// it clears them; side stays null in the narrow layout.
    /// </summary>
    private ScrollView? view;
    private ScrollView? side;
    /// <summary>
    /// Set only when a build draws standings; null tells the tick that there is no countdown to
    /// write.
    /// </summary>
    private Label? countdown;
    private long weekEndsAtMs;
    /// <summary>
    /// Far enough back that a build before the first request does not count as loading: with the
    /// clock at 0 the wait is already 100 seconds, well past SilenceSeconds.
    /// </summary>
    private double requestedAt = -100;
    private double nextRequestAt;

    public FactionPage(GameSession session, HalvornApp app, MapStore store)
        : base(session, app)
    {
        this.store = store;
        events = EventStore.For(session);
        // Both stores share one handler because the page mixes their data: standings and sectors
        // from one, the weekly close and the server clock from the other.
        store.Changed += OnChanged;
        events.Changed += OnChanged;
        Root.Schedule.Execute(Tick).Every(1000);
        PageTouch.Mark(Root);
    }

    public override string Id => "faction";

    public override string Icon => Art.Icon("shield");

    public override string Hotkey => "Y";

    /// <summary>Not started over for new data: a page built out of sight is built again at its opening all the same.</summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>
    /// False also while there is no deck at all, so the tick and the store events do nothing then.
    /// </summary>
    public bool Visible => App.Deck is { IsOpen: true } deck && deck.CurrentId == Id;

    /// <summary>
    /// Unscaled time, so the waits do not stretch or shrink with the game's time scale; 0 while
    /// there is no app instance.
    /// </summary>
    private static double Now => HalvornApp.Instance?.Host.Time.UnscaledTimeAsDouble ?? 0;

    public override void Show()
    {
        // The request goes first because it sets requestedAt, from which the rebuild below decides
        // between the loading text and the not-contested text.
        Request();
        store.RefreshOverview(false);
        Refresh();
    }

    private void Request()
    {
        requestedAt = Now;
        // Counted from this request, so opening the page also pushes the next repeat a full 60
        // seconds away.
        nextRequestAt = requestedAt + RepeatSeconds;
        store.RequestStandings();
    }

    private void OnChanged()
    {
        // A hidden page may skip the change, since Show rebuilds it from the stores anyway.
        if (Visible)
        {
            Refresh();
        }
    }

    private void Tick()
    {
        if (!Visible)
        {
            return;
        }
        UpdateCountdown();
        var now = Now;
        if (now >= nextRequestAt)
        {
            // No rebuild here: the standings already drawn stay up until the store reports a
            // change.
            Request();
        }
        else if (store.Standings is null && now - requestedAt is >= SilenceSeconds and < SilenceSeconds + 1.2)
        {
            Refresh();
        }
    }

    public override void Refresh() => BuildWhole();

    /// <summary>The header, then a section a step.</summary>
    protected override IEnumerable<object?> Steps()
    {
        // The offsets must be read before the views are dropped and the root is cleared; a first
        // build has no view and keeps 0.
        scroll.Keep(Id, view?.ScrollOffset.Y ?? 0);
        sideScroll.Keep(Id, side?.ScrollOffset.Y ?? 0);
        view = side = null;
        // Forgotten with the old elements, so a tick between two steps does not write into a label
        // that has left the page.
        countdown = null;
        Root.Clear();
        Header(I18n.T("ui.page.faction"), Root);
        var own = Session.OwnFactionId;
        yield return null;
        if (Narrow)
        {
            view = Ui.In(K.Scroll("grow"), Root);
            var content = view.ContentContainer;
            Own(Ui.In(K.Card("mb-8"), content), own);
            yield return null;
            // Not the first section here, as the own faction's card stands above it; in the wide
            // layout it opens its column.
            Here(content, own, first: false);
            yield return null;
            WeeklyClose(content, own);
            yield return null;
            Sectors(content, own);
            foreach (var step in Rules(content))
            {
                yield return step;
            }

        }
        else
        {
            var cols = Ui.In(K.Box("d-cols"), Root);
            view = Ui.In(K.Scroll("d-col"), cols);
            var main = view.ContentContainer;
            Here(main, own, first: true);
            yield return null;
            WeeklyClose(main, own);
            yield return null;
            Sectors(main, own);
            yield return null;
            // The side column is added after the main one is filled, and holds the own faction and
            // the rules that the narrow layout puts at the top and the bottom.
            side = Ui.In(K.Scroll("grow"), Ui.In(K.Box("d-side", "glass"), cols));
            var aside = side.ContentContainer;
            Own(aside, own);
            foreach (var step in Rules(aside))
            {
                yield return step;
            }

        }
        // Offsets come back only after the sections are in, since an empty view has no length to
        // scroll through.
        ScrollMemory.Apply(view, scroll.Restore(Id));
        ScrollMemory.Apply(side, sideScroll.Restore(Id));
    }

    private void Own(Element into, string own)
    {
        into.Add(K.Caption(I18n.T("ui.faction.own")));
        // A player without a known faction gets one line of text and none of the holdings below.
        if (Session.Faction(own) is not { } faction)
        {
            into.Add(K.Text(I18n.T("ui.faction.none"), "c-2", "wrap", "mt-8"));
            return;
        }
        var row = Ui.In(K.Row("mt-8"), into);
        row.Add(Mark(own, 30));
        var name = Ui.In(K.Text(I18n.Def("factions", faction.NameKey), "t-30", "t-light", "ml-12", "wrap"), row);
        name.Style.Color = FactionColor(own);

        var contested = store.Sectors.Where(s => s.contested).ToList();
        // Without any sectors the overview has not arrived, and a count of 0 out of 0 would read
        // as a result.
        if (store.Sectors.Count == 0)
        {
            return;
        }
        // Only contested sectors count on both sides: with five contested and two of them
        // controlled by the own faction, the line gets held 2 and total 5, and the two names
        // follow below.
        var held = contested.Where(s => s.controlling_faction_id == own).Select(s => store.SectorName(s.id)).ToList();
        into.Add(Ui.Cls(K.KeyValue(I18n.T("ui.faction.holds"), I18n.T("ui.faction.holdsOf", ("held", held.Count), ("total", contested.Count))), "mt-12"));
        into.Add(K.Text(held.Count > 0 ? string.Join(", ", held) : I18n.T("ui.faction.holdsNothing"), "t-12", "c-muted", "wrap"));
    }

    private void Here(Element into, string own, bool first)
    {
        var here = Session.Welcome?.SectorId ?? string.Empty;
        into.Add(K.Section(I18n.T("ui.faction.here", ("sector", store.SectorName(here))), first));
        if (store.Standings is not { } standings)
        {
            var sector = store.Sector(here);
            // A sector known to be uncontested skips the wait and gets its text at once; an
            // unknown one counts as possibly contested until SilenceSeconds have passed.
            var loading = Now - requestedAt < SilenceSeconds && (sector is null || sector.contested);
            if (loading)
            {
                into.Add(K.Empty(I18n.T("sectorOverview.loading")));
                return;
            }
            // Names the other contested sectors as places to go; with none known, the text without
            // a list is used.
            var names = string.Join(", ", store.Sectors.Where(s => s.contested && s.id != here).Select(s => store.SectorName(s.id)));
            into.Add(K.Empty(names.Length == 0 ? I18n.T("ui.faction.notContested") : I18n.T("ui.faction.notContestedGo", ("sectors", names))));
            return;
        }

        var card = Ui.In(K.Card("mb-8"), into);
        var head = Ui.In(K.Row(), card);
        var column = Ui.In(K.Col("grow"), head);
        column.Add(Controller(standings.ControllingFactionId, "t-20", "t-light"));
        countdown = Ui.In(K.Text(string.Empty, "c-2", "mt-4"), column);
        // Must be set before UpdateCountdown, which fills the empty label now instead of leaving
        // it blank until the next tick.
        weekEndsAtMs = standings.WeekEndsAtUnixMs;
        UpdateCountdown();
        // The length check matters: an uncontrolled sector has an empty controller id, which would
        // equal the empty id of a player without a faction and show them the benefits. The same
        // guard recurs wherever own is compared.
        if (own.Length > 0 && own == standings.ControllingFactionId)
        {
            head.Add(Ui.Cls(K.Badge(I18n.T("ui.faction.yours"), K.BadgeTone.Success), "ml-12"));
            // The percentages come from the catalogue; without it the notice still appears, in a
            // wording that has no figures.
            var war = Session.Catalogue?.FactionWar;
            card.Add(Ui.Cls(K.Notice(K.NoticeTone.Success, I18n.T("ui.faction.benefitActive"), war is null
                ? I18n.T("ui.faction.benefitPlain")
                : I18n.T("ui.faction.benefitText", ("repair", war.ControlRepairDiscountPercent), ("yield", war.ControlResourceYieldBonusPercent))), "mt-12"));
        }

        // Returning here also protects the Max below, which throws on an empty list.
        if (standings.Standings.Count == 0)
        {
            into.Add(K.Empty(I18n.T("sectorOverview.noContributions")));
            return;
        }
        // The bars are measured against the highest score: 400 and 100 points fill 100 and 25
        // percent. The floor of 1 avoids dividing by zero when every faction has 0 points.
        var leader = Math.Max(1, standings.Standings.Max(s => s.Points));
        // Places simply count the rows in the order the standings came, so equal scores still get
        // different numbers.
        var place = 0;
        foreach (var standing in standings.Standings)
        {
            var row = Ui.In(K.Box("d-row", standing.FactionId == own && own.Length > 0 ? "d-row--on" : ""), into);
            row.Add(K.Text((++place).ToString(System.Globalization.CultureInfo.InvariantCulture), "t-20", "t-light", "c-2", "f-place"));
            row.Add(Mark(standing.FactionId, 16));
            row.Add(K.Text(store.FactionName(standing.FactionId), "t-14", "t-medium", "nowrap", "ml-8", "f-name"));
            var track = Ui.In(K.Box("f-track", "grow"), row);
            var fill = Ui.In(K.Box("f-fill"), track);
            // The cast to double keeps the fraction that an integer division would cut to 0; the
            // clamp turns a negative score into an empty bar.
            fill.Style.Width = Length.Percent((float)(Math.Clamp((double)standing.Points / leader, 0, 1) * 100));
            fill.Style.BackgroundColor = FactionColor(standing.FactionId);
            row.Add(K.Text(I18n.T("ui.faction.points", ("count", standing.Points), ("points", I18n.Number(standing.Points))),
                "t-14", "t-medium", "ml-12", "right-text", "f-points"));
        }
        if (own.Length > 0)
        {
            into.Add(K.Text(I18n.T("ui.faction.leaderNote"), "t-12", "c-muted", "wrap", "mt-4"));
        }
    }

    private void WeeklyClose(Element into, string own)
    {
        // With no close known the section is left out entirely, its heading included.
        if (events.LastWeeklyClose is not { } close)
        {
            return;
        }
        into.Add(K.Section(I18n.T("ui.faction.lastClose")));
        var sector = store.SectorName(close.SectorId);
        var winner = close.WinningFactionId;
        // Three outcomes: no winner, a new holder, or the old holder kept. The middle two differ
        // only by the Changed flag, which also picks the wording for an own victory below.
        var title = winner.Length == 0
            ? I18n.T("factionWar.weeklyCloseNone", ("sector", sector))
            : I18n.T(close.Changed ? "factionWar.weeklyCloseChanged" : "factionWar.weeklyCloseDefended",
                ("faction", store.FactionName(winner)), ("sector", sector));
        var ownWon = own.Length > 0 && own == winner;
        into.Add(ownWon
            ? K.Notice(K.NoticeTone.Success, title, I18n.T(close.Changed ? "ui.faction.closeOwnWon" : "ui.faction.closeOwnKept"))
            : K.Notice(K.NoticeTone.Info, title, I18n.T("ui.faction.closeNote")));
    }

    private void Sectors(Element into, string own)
    {
        into.Add(K.Section(I18n.T("ui.faction.sectors")));
        // Checked before the count, because a failed load with no sectors would otherwise show as
        // loading, with no button to try again.
        if (store.Overview == MapStore.OverviewState.Failed)
        {
            into.Add(K.Empty(I18n.T("sectorOverview.loadError")));
            into.Add(Ui.Cls(K.Button(I18n.T("closeReason.retry"), () => store.RefreshOverview(true), K.Tone.Secondary, K.Size.S,
                Art.Icon("rotate-cw")), "self-start"));
            return;
        }
        if (store.Sectors.Count == 0)
        {
            into.Add(K.Empty(I18n.T("sectorOverview.loading")));
            return;
        }
        var here = Session.Welcome?.SectorId ?? string.Empty;
        // Records whether the filter let any sector through, which tells a loaded overview without
        // contests from one that is still empty.
        var any = false;
        foreach (var sector in store.Sectors.Where(s => s.contested))
        {
            any = true;
            var controller = sector.controlling_faction_id;
            var row = Ui.In(K.Box("d-row", own.Length > 0 && own == controller ? "d-row--on" : ""), into);
            var column = Ui.In(K.Col("grow"), row);
            var title = Ui.In(K.Row(), column);
            title.Add(K.Text(store.SectorName(sector.id), "t-16", "t-medium", "nowrap"));
            if (sector.id == here)
            {
                title.Add(Ui.Cls(K.Badge(I18n.T("sectorOverview.here")), "ml-8"));
            }
            // Level 1 bars nobody, so the requirement is only named from level 2 on.
            if (sector.min_level_to_enter > 1)
            {
                title.Add(K.Text(I18n.T("shop.needsLevel", ("level", sector.min_level_to_enter)), "t-12", "c-muted", "ml-8"));
            }
            // One line for all factions, each name followed by its points, such as 400 and 120
            // with the separator between them.
            column.Add(K.Text(sector.faction_standings.Count == 0
                ? I18n.T("sectorOverview.noContributions")
                : string.Join(Separator, sector.faction_standings.Select(s => store.FactionName(s.faction_id) + " " + I18n.Number(s.points))),
                "t-12", "c-2", "wrap", "mt-4"));
            if (controller.Length > 0)
            {
                row.Add(Ui.Cls(Mark(controller, 14), "ml-12"));
            }
            row.Add(Controller(controller, "t-13", "ml-8", "no-shrink"));
        }
        if (!any)
        {
            into.Add(K.Empty(I18n.T("ui.faction.noneContested")));
        }
    }

    /// <summary>How points are earned, the weekly rewards and what control brings: a section a step.</summary>
    private IEnumerable<object?> Rules(Element into)
    {
        // Without a catalogue the headings and notes still appear and only the figures are
        // missing.
        var war = Session.Catalogue?.FactionWar;
        // Ends the step of whatever the caller drew just before, which is why Steps does not yield
        // between that section and these rules.
        yield return null;
        into.Add(K.Section(I18n.T("ui.faction.contribute")));
        if (war is not null)
        {
            Weight("ui.faction.sourceKill", war.WeightPlayerKill);
            Weight("ui.faction.sourceElite", war.WeightEliteDefeated);
            Weight("ui.faction.sourceBoss", war.WeightBossDefeated);
            Weight("ui.faction.sourceSell", war.WeightResourceSold);
        }
        Note("ui.faction.contributeNote");

        yield return null;
        into.Add(K.Section(I18n.T("ui.faction.weekly")));
        // The row is made only when at least one pool has something in it, so its label never
        // stands without a value.
        if (war is not null && (war.WeeklyRewardMoneyPool > 0 || war.WeeklyRewardXpPool > 0))
        {
            var kv = Ui.In(K.Box("k-kv"), into);
            kv.Add(K.Text(I18n.T("ui.faction.pool"), "k-kv__k"));
            var pool = Ui.In(K.Row("no-shrink"), kv);
            if (war.WeeklyRewardMoneyPool > 0)
            {
                pool.Add(K.Price(war.WeeklyRewardMoneyPool, Currency.Money));
            }
            if (war.WeeklyRewardXpPool > 0)
            {
                pool.Add(K.Text(I18n.T("quest.rewardXp", ("amount", I18n.Number(war.WeeklyRewardXpPool))), "t-14", "t-medium", "c-2", "ml-12"));
            }
        }
        Note("ui.faction.weeklyNote");

        yield return null;
        into.Add(K.Section(I18n.T("ui.faction.control")));
        // The pattern fails for a missing catalogue as well as for 0, so neither draws a line.
        if (war is { ControlRepairDiscountPercent: > 0 })
        {
            // Uses the true minus sign rather than a hyphen: a discount of 15 reads as −15 %.
            into.Add(K.KeyValue(I18n.T("ui.faction.repair"), "\u2212" + Digits(war.ControlRepairDiscountPercent) + " %"));
        }
        if (war is { ControlResourceYieldBonusPercent: > 0 })
        {
            into.Add(K.KeyValue(I18n.T("ui.faction.yield"), "+" + Digits(war.ControlResourceYieldBonusPercent) + " %"));
        }
        Note("ui.faction.controlNote");

        // Sources worth nothing are left out, so a weight of 0 does not appear as a way to earn
        // points.
        void Weight(string key, long weight)
        {
            if (weight > 0)
            {
                into.Add(K.KeyValue(I18n.T(key), I18n.T("ui.faction.points", ("count", weight), ("points", I18n.Number(weight)))));
            }
        }

        void Note(string key) => into.Add(K.Text(I18n.T(key), "t-12", "c-muted", "wrap", "mt-8"));
    }

    /// <summary>Who holds a sector, in the holder's colour; nobody in the secondary text colour.</summary>
    private Label Controller(string factionId, params string[] classes)
    {
        // An empty id means that nobody holds the sector; the colour class is appended to the
        // caller's own classes.
        if (factionId.Length == 0)
        {
            return K.Text(I18n.T("sectorOverview.uncontrolled"), [.. classes, "c-2"]);
        }
        var label = K.Text(I18n.T("sectorOverview.controlledBy", ("faction", store.FactionName(factionId))), classes);
        label.Style.Color = FactionColor(factionId);
        return label;
    }

    /// <summary>The war week's end on the server clock.</summary>
    private void UpdateCountdown()
    {
        // Covers a page without standings and standings without an end time; in the second case
        // the label stays empty.
        if (countdown is null || weekEndsAtMs < 1)
        {
            return;
        }
        // Both values are milliseconds on the server's clock, so a wrong device clock does not
        // shift the countdown: an end at 1,000,000 and a server time of 940,000 leave 60,000, one
        // minute. From 0 down the text says that the week is closing.
        var remaining = weekEndsAtMs - events.ServerNowMs;
        countdown.Text = remaining < 1 ? I18n.T("ui.faction.closing") : I18n.T("ui.faction.closesIn", ("time", SeasonPage.Remaining(remaining)));
    }

    /// <summary>
    /// An id the session does not know falls back to the secondary text colour.
    /// </summary>
    private Color FactionColor(string id) => Session.Faction(id) is { } faction ? Theme.Token(faction.ColorToken) : Theme.TextSecondary;

    private FactionMark Mark(string id, float size)
    {
        var mark = new FactionMark(size);
        // An unknown faction still returns a mark of the asked size, left without symbol and
        // colour, so the row keeps its layout.
        if (Session.Faction(id) is { } faction)
        {
            mark.Set(faction.Symbol, Theme.Token(faction.ColorToken));
        }
        return mark;
    }

    /// <summary>
    /// Culture-invariant digits without grouping, unlike I18n.Number, which formats the points.
    /// </summary>
    private static string Digits(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
