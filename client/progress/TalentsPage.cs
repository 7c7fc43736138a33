/*
 * Builds the talents page from the session's player state and catalogue and sends spends and
 * resets back through the session. Handlers change a few fields (selection, branch, open sheet,
 * reset confirmation) and call Refresh, which takes a BuiltFrom snapshot and rebuilds the tree of
 * elements if it differs from the one last built. Build runs as an iterator, so the page can also
 * be readied in steps through Steps, and it branches into a wide and a phone layout that share the
 * small part builders. Requests go through Send, which TalentRequests gates to one at a time; the
 * answer arrives in OnResult and becomes a notice. Ranks and points are read from the player
 * state, so a click itself changes none of them.
 */
using System.Globalization;
using Google.Protobuf;
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>
/// The deck page of talents: the points, the tree and the detail of one talent, with spending a point and a priced
/// reset at a station. On phones it shows one branch at a time and opens the detail and the reset as sheets.
/// </summary>
public sealed class TalentsPage : DeckPage
{
    public const double PendingSeconds = TalentRequests.PendingSeconds;
    /// <summary>
    /// The key under which the reset's chosen currency is kept. RespecPrice and BuiltFrom.Of must
    /// read the choice with the same key, or a switch of currency would not count as a change and
    /// the page would stay as it was.
    /// </summary>
    public const string RespecKey = "respec";

    private const string Separator = "  ·  ";
    private const float CompactBelow = 1240;

    private readonly TalentRequests requests = new();
    private readonly PriceUi.Choices choices = new();
    private readonly ScrollMemory scroll = new();
    private readonly ScrollMemory detailScroll = new();
    /// <summary>
    /// Filled by the wide layout alone. On phones it stays null, so Build keeps a detail offset of
    /// 0 there.
    /// </summary>
    private ScrollView? detail;
    /// <summary>
    /// Empty until the first build with talents, which replaces it with the id of the node that was
    /// selected for it.
    /// </summary>
    private string selectedId = string.Empty;
    private bool confirmRespec;
    private TalentTreeView? tree;
    /// <summary>
    /// The branch the phone shows. It starts empty, which no build accepts as it stands:
    /// RefreshNarrow then takes the selected talent's branch.
    /// </summary>
    private string branch = string.Empty;
    private bool sheetOpen;
    /// <summary>
    /// The snapshot the standing page was built from, or null when no build has run to its end with
    /// talents to show. Null makes the next Refresh build.
    /// </summary>
    private BuiltFrom? built;

    public TalentsPage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        session.ShopResultReceived += OnResult;
        session.PlayerStateChanged += OnPlayerState;
        // Leaving play is passed on to the requests, which hold what is still waiting for an
        // answer from that session.
        session.PhaseChanged += () =>
        {
            if (Session.Phase != SessionPhase.Playing)
            {
                requests.LeftPlay();
            }
        };
        // The bound is exclusive: a width of 1239 gets the compact class, 1240 does not. It
        // follows the page's own width through layout events, so no rebuild is needed for it.
        Root.RegisterCallback<GeometryChangedEvent>(e => Root.EnableClass("tl-page--compact", e.NewRect.Width < CompactBelow));
        PageTouch.Mark(Root);
        if (Narrow)
        {
            Swipe(Root, OnSwipe);
        }
    }

    public override string Id => "talents";

    public override string Icon => Art.Icon("zap");

    public override string Hotkey => "T";

    /// <summary>
    /// False with no deck, with a closed deck and with another page in front. The delayed refreshes
    /// and the swipe test it, so that they leave a hidden page alone.
    /// </summary>
    public bool Showing => App.Deck is { IsOpen: true } deck && deck.CurrentId == Id;

    public bool Pending => requests.Pending(Now);

    private static double Now => HalvornApp.Instance?.Host.Time.UnscaledTimeAsDouble ?? 0;

    /// <summary>The phone shows one branch; a new branch starts at the top of its tree.</summary>
    private string View => Narrow ? branch : Id;

    public static string Name(TalentInfo info) => I18n.Def("talents", info.NameKey);

    /// <summary>
    /// Branches without a text of their own share one fallback name, so two unknown branches read
    /// alike but remain separate by id.
    /// </summary>
    public static string BranchName(string id) => I18n.Has("talentBranches." + id) ? I18n.T("talentBranches." + id) : I18n.T("ui.talents.otherBranch");

    public static bool Unlocked(TalentInfo info, IReadOnlyDictionary<string, TalentInfo> byId, IReadOnlyDictionary<string, int> ranks) =>
        TalentSheet.Unlocked(info, byId, ranks);

    /// <summary>A figure in the interface's culture, without grouping: "0" whole, "0.##" at most two decimals.</summary>
    public static string Decimal(double value, string format) =>
        value.ToString(format, CultureInfo.GetCultureInfo(I18n.Locale == "de" ? "de-DE" : "en-US"));

    /// <summary>What one rank of the talent adds, when its kind has a text.</summary>
    public static string? EffectValue(TalentInfo info)
    {
        // Two things must hold for a figure to appear: the texts have an entry for the kind, and
        // the switch below knows how to format it. A new kind needs both, otherwise the result is
        // null and Intro leaves the line out.
        var key = "talentEffectValue." + info.EffectKind;
        if (!I18n.Has(key))
        {
            return null;
        }
        // The first two kinds are shares shown as whole percents: 0.05 per rank gives "5". The
        // rounding comes before the formatting because the "0" format would send halves away from
        // zero; here a product of 2.5 gives "2" and 3.5 gives "4". The other kinds are shown as
        // they are, so 1.5 stays 1.5 in the interface's notation.
        string? value = info.EffectKind switch
        {
            "damage_multiplier" or "cargo_capacity" => Decimal(Math.Round(info.PerRank * 100, MidpointRounding.ToEven), "0"),
            "max_shield" or "repair_per_second" or "energy_regen" or "collect_radius" => Decimal(info.PerRank, "0.##"),
            _ => null,
        };
        return value is null ? null : I18n.T(key, ("value", value));
    }

    /// <summary>The player's current figure for an effect kind, or none.</summary>
    public string? ShipValue(string kind, PlayerState player)
    {
        // A damage multiplier of zero or less reads as 1, meaning no bonus. The shield needs an
        // own ship, and a collect radius of zero or less gives no figure, so RankFacts drops the
        // row.
        string? value = kind switch
        {
            "damage_multiplier" => Decimal(player.DamageMultiplier <= 0 ? 1 : player.DamageMultiplier, "0.##"),
            "max_shield" when Session.HasSelf => I18n.Number(Session.Self.MaxShield),
            "repair_per_second" => Decimal(player.RepairPerSecond, "0.##"),
            "energy_regen" => Decimal(player.EnergyRegenPerSecond, "0.##"),
            "cargo_capacity" when player.CargoCapacity < 1 => null,
            "cargo_capacity" => I18n.Number(player.CargoCapacity),
            "collect_radius" when player.CollectRadius > 0 => Decimal(player.CollectRadius, "0.##"),
            _ => null,
        };
        // Capacity below 1 means no limit. The switch gives null for it so that the number 0 is
        // not shown, and it is told apart from the other nulls here by a text of its own.
        if (kind == "cargo_capacity" && player.CargoCapacity < 1)
        {
            return I18n.T("ui.talents.unlimited");
        }
        return value is null ? null : I18n.T("ui.talents.shipValue." + kind, ("value", value));
    }

    /// <summary>The prices of the reset; none without an offer or while it is unavailable.</summary>
    public static IReadOnlyList<PriceTag> RespecPrices(PlayerState player) =>
        PriceRules.Respec(player) is { Unavailable: false } offer ? offer.Prices : PriceRules.None;

    /// <summary>
    /// One affordable currency is enough. An empty list gives false, so a missing or unavailable
    /// offer also counts as not payable.
    /// </summary>
    public static bool RespecPayable(PlayerState player, IReadOnlyList<PriceTag> prices) => prices.Any(p => PriceUi.Affordable(player, p));

    /// <summary>The distinct branches of the catalogue's talents, in catalogue order.</summary>
    public IReadOnlyList<string> Branches() =>
        Session.Catalogue is { } catalogue ? [.. catalogue.Talents.Select(t => t.Branch).Distinct(StringComparer.Ordinal)] : [];

    /// <summary>
    /// Opening drops a half-finished confirmation and an open sheet but keeps the selected talent
    /// and the branch. If the page was already built in that state, Refresh leaves it standing.
    /// </summary>
    public override void Show()
    {
        confirmRespec = false;
        sheetOpen = false;
        Refresh();
    }

    /// <summary>
    /// Closes one layer per call, the reset confirmation before the talent sheet. False means there
    /// was nothing to close, nothing changed and the step back was not used up here.
    /// </summary>
    public override bool Back()
    {
        if (confirmRespec)
        {
            confirmRespec = false;
        }
        else if (sheetOpen)
        {
            sheetOpen = false;
        }
        else
        {
            return false;
        }
        Refresh();
        return true;
    }

    /// <summary>The one road out for a spend or a reset; dropped while another is out.</summary>
    public void Send(ShopAction action, Currency? paidWith = null)
    {
        // This both asks and records: when it returns true the request counts as outstanding. It
        // therefore has to come before the session call, so that a second click meanwhile ends
        // here without sending anything.
        if (!requests.Send(Now, paidWith))
        {
            return;
        }
        Session.Shop(action);
        Refresh();
        // Pending lapses by the clock, with no event to announce it, so a refresh is set for 100
        // ms after the time-out to enable the buttons again. The margin keeps the check from
        // falling just before the limit.
        Recheck.After(Root, (long)(PendingSeconds * 1000) + 100, () => !Pending, () =>
        {
            if (Showing)
            {
                Refresh();
            }
        });
    }

    public void Respec(PriceTag price)
    {
        // Cleared before Send, because Send refreshes the page and would otherwise build the
        // confirmation again over the request just made.
        confirmRespec = false;
        var action = new ShopAction { Kind = ShopActionKind.RespecTalents };
        PriceRules.Choose(action, price);
        Send(action, price.Currency);
    }

    private void OnResult(ShopResult result)
    {
        // Null means the answer is not one this page has to report, and nothing is changed or
        // redrawn for it.
        if (requests.Receive(result, Showing) is not { } outcome)
        {
            return;
        }
        string text;
        // Failure is tested before the kind, so a refused spend and a refused reset both get their
        // reason as text. A success that is not a spend is taken for a reset and names the price
        // paid.
        if (!outcome.Succeeded)
        {
            text = PriceRules.ReasonText(outcome.Reason, outcome.Currency);
        }
        else if (outcome.Kind == ShopActionKind.SpendTalent)
        {
            text = I18n.T("ui.talents.spendDone");
        }
        else
        {
            var amount = ("amount", (object?)I18n.Number(outcome.Price));
            text = outcome.Currency == Currency.Premium ? I18n.T("ui.prices.done.respecPremium", amount) : I18n.T("ui.talents.respecDone", amount);
        }
        // The notice has to be set before the refresh: its visibility and text are part of the
        // snapshot, and without a difference there the page would not be rebuilt. The timer below
        // removes it again, 200 ms after it lapses.
        requests.Show(text, !outcome.Succeeded, Now);
        Refresh();
        Recheck.After(Root, (long)(TalentRequests.NoticeSeconds * 1000) + 200, () => !requests.NoticeShown(Now), () =>
        {
            if (Showing)
            {
                Refresh();
            }
        });
    }

    private void OnPlayerState()
    {
        // The count comes from comparing states inside the requests, so they must see the player
        // states as they arrive, also while the page is hidden. The message is sent whether or not
        // the page is showing.
        var gained = requests.PlayerState(Session.Player);
        if (gained > 0)
        {
            Session.Notify(I18n.T("ui.talents.newPoint", ("count", gained)));
        }
    }

    private void OnSwipe(int step)
    {
        // Swipes do nothing under a sheet or the reset confirmation, which belong to the branch
        // and talent they were opened from.
        if (sheetOpen || confirmRespec || !Showing)
        {
            return;
        }
        // Marks the gesture before the branch is looked up, so that its release over a talent is
        // not also taken as a tap; the tree's click handler in RefreshNarrow checks the mark.
        PageTouch.Swiped();
        var next = StepId(Branches(), branch, step);
        if (next != branch)
        {
            branch = next;
            Refresh();
        }
    }

    public override void Refresh()
    {
        // Opening the page refreshes it, and so does every player state while it is open; the page built from the same
        // state is kept as it stands, laid out and with its tree's kept rasters, rather than built and laid out anew.
        var source = BuiltFrom.Of(this);
        // Without a player or a catalogue the source is null and the build runs regardless, which
        // clears the page. Otherwise a handler that changed nothing, such as a click on the talent
        // already selected, ends here.
        if (source is not null && source.Same(built))
        {
            return;
        }
        BuildPart(Build(source));
    }

    /// <summary>
    /// The snapshot is taken at the call, while the body of Build starts at the first step. What
    /// changes during the steps is thus missing from the snapshot and shows up as a difference at
    /// the next Refresh.
    /// </summary>
    protected override IEnumerable<object?> Steps() => Build(BuiltFrom.Of(this));

    /// <summary>
    /// Not started over for new data: the page counts as built from the state its build began with, and its opening
    /// builds it again when that no longer holds.
    /// </summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>
    /// The header, the points, then the tree a lane or a node a step, then the detail. The player state and catalogue are
    /// those of the build's start, and so is what it counts as built from: a page built over several frames while any of
    /// it changed is built again at its next refresh.
    /// </summary>
    private IEnumerable<object?> Build(BuiltFrom? source)
    {
        // Forgotten first, so that a build given up halfway, or one that ends early below, does
        // not pass for a finished page.
        built = null;
        // Both offsets are read from the old views and must be kept before these are dropped and
        // the root is cleared. With no view yet the offset is 0.
        scroll.Keep(View, tree?.Scroll.ScrollOffset.Y ?? 0);
        detailScroll.Keep(selectedId, detail?.ScrollOffset.Y ?? 0);
        tree = null;
        detail = null;
        Root.Clear();
        // These locals serve the whole build, across its steps, so that tree, points and detail
        // agree even if the session's state is replaced in between.
        if (Session.Player is not { } player || Session.Catalogue is not { } catalogue)
        {
            yield break;
        }
        Header(I18n.T("ui.page.talents"), Root);
        if (catalogue.Talents.Count == 0)
        {
            Root.Add(K.Empty(I18n.T("ui.talents.empty")));
            yield break;
        }

        var sheet = TalentSheet.Of(catalogue, player);
        // The check for an empty catalogue above is what allows the "!" here. The id is written
        // back from the node, so an empty selection becomes a real one before the layouts use it.
        var selected = sheet.Select(selectedId)!;
        selectedId = selected.Info.Id;
        yield return null;
        foreach (var step in Narrow ? RefreshNarrow(player, sheet, selected) : RefreshWide(player, sheet, selected))
        {
            yield return step;
        }
        // The selection and branch made from empty ones are those that a refresh with them would make.
        built = source is null ? null : source with { Selected = selectedId, Branch = branch };
        // Compared once here, while readying ahead, so that the first opening finds the comparison compiled.
        _ = built?.Same(built);
    }

    private IEnumerable<object?> RefreshWide(PlayerState player, TalentSheet sheet, TalentNode selected)
    {
        var cols = Ui.In(K.Box("d-cols"), Root);
        var column = Ui.In(K.Box("d-col", "tl-main"), cols);
        Points(column, player);
        yield return null;
        var view = Ui.In(TalentTreeView.Unbuilt(sheet.Nodes, selectedId, id =>
        {
            selectedId = id;
            Refresh();
        }, single: false), column);
        tree = view;
        foreach (var step in view.Grow())
        {
            yield return step;
        }
        // Applied after Grow, since the tree is created unbuilt and has no nodes to scroll over
        // until its steps have run.
        ScrollMemory.Apply(view.Scroll, scroll.Restore(View));
        yield return null;
        foreach (var step in Detail(cols, player, sheet, selected))
        {
            yield return step;
        }

        // The dialog hangs on the flag, not on the button that opened it, so a rebuild by a new
        // player state while it is open brings it back with current prices.
        if (confirmRespec)
        {
            RespecDialog(player);
        }
    }

    private void Points(Element into, PlayerState player)
    {
        var box = Ui.In(K.Box("tl-points"), into);
        var free = player.TalentPointsFree;
        box.Add(K.Text(I18n.Number(free), "tl-points__n", free > 0 ? "c-accent" : "c-muted"));
        var column = Ui.In(K.Col("grow"), box);
        // Three cases: points to spend, none ever received, and all spent. With 5 in total and 0
        // free it is the last, pointsNone.
        column.Add(K.Text(free > 0 ? I18n.T("ui.talents.pointsReady", ("count", free))
            : I18n.T(player.TalentPointsTotal <= 0 ? "ui.talents.pointsNever" : "ui.talents.pointsNone"), "t-20", "t-medium"));
        var hint = PointsHint(player);
        column.Add(K.Text(I18n.T("ui.talents.total", ("total", I18n.Number(player.TalentPointsTotal))) + (hint.Length > 0 ? Separator + hint : string.Empty),
            "c-2", "wrap", "mt-4"));

        // With no talent learned there is nothing to reset, so price and button are left out
        // altogether.
        if (player.Talents.Count == 0)
        {
            return;
        }
        var prices = RespecPrices(player);
        var respec = Ui.In(K.Box("tl-respec"), box);
        var row = Ui.In(K.Row(), respec);
        row.Add(Ui.Cls(PriceUi.Inline(prices, p => PriceUi.Affordable(player, p)), "mr-8"));
        var button = Ui.In(Ui.Cls(K.Button(I18n.T("ui.talents.respec"), () =>
        {
            confirmRespec = true;
            Refresh();
        }, K.Tone.Secondary, K.Size.M, Art.Icon("rotate-cw")), "ml-8"), row);
        button.SetEnabled(RespecPayable(player, prices) && player.AtStation && !Pending);
        // One reason at a time, the station first. The shortage is shown when no currency suffices
        // and names the first price; the count check guards that index when there is no offer.
        if (!player.AtStation)
        {
            respec.Add(K.Text(I18n.T("ui.talents.respecStation"), "t-12", "right-text", "mt-4", "c-muted"));
        }
        else if (prices.Count > 0 && !RespecPayable(player, prices))
        {
            respec.Add(K.Text(PriceUi.Short(player, prices[0]), "t-12", "right-text", "mt-4", "c-danger"));
        }
    }

    private string PointsHint(PlayerState player)
    {
        var catalogue = Session.Catalogue!;
        // The order matters: free points outrank the advice on levels, and at the highest level no
        // next point may be promised. An empty result, when levels give no points, makes the
        // caller drop the separator too. With a first point at level 5, level 3 is told 5, and
        // level 5 is told 6.
        if (player.TalentPointsFree > 0)
        {
            return I18n.T("ui.talents.pickHint");
        }
        if (player.LevelMax)
        {
            return I18n.T("ui.talents.levelMax");
        }
        if (catalogue.TalentPointsPerLevel <= 0)
        {
            return string.Empty;
        }
        return player.Level < catalogue.TalentFirstPointLevel
            ? I18n.T("ui.talents.firstPoint", ("level", catalogue.TalentFirstPointLevel))
            : I18n.T("ui.talents.nextPoint", ("level", player.Level + 1));
    }

    /// <summary>The detail of the selected talent: its frame, its introduction, its ranks in two, its requirements and the foot a step each.</summary>
    private IEnumerable<object?> Detail(Element into, PlayerState player, TalentSheet sheet, TalentNode node)
    {
        var side = Ui.In(K.Box("d-side", "glass", "tl-side"), into);
        // The detail of one talent keeps its place; another talent starts at its top.
        detail = Ui.In(K.Scroll("grow"), side);
        var body = detail.ContentContainer;
        yield return null;
        Intro(body, node.Info, withName: true);
        yield return null;
        RankStats(body, node);
        yield return null;
        RankFacts(body, player, node);
        yield return null;
        // Builds the rows and collects the unmet names in one pass, so it has to run before the
        // foot, whose hint lists them.
        var missing = Requires(body, sheet, node.Info, first: false);
        yield return null;
        // Added to the side panel and not to the scrolling body, so notice, hint and spend button
        // stay in view however long the detail is.
        var foot = Ui.In(K.Box("tl-foot"), side);
        if (requests.NoticeShown(Now))
        {
            foot.Add(Ui.Cls(K.Notice(requests.NoticeError ? K.NoticeTone.Danger : K.NoticeTone.Success, requests.Notice), "mb-12"));
        }
        var hint = Hint(node, missing);
        if (hint.Length > 0)
        {
            foot.Add(K.Text(hint, "c-2", "wrap", "mb-12"));
        }
        foot.Add(Ui.Cls(SpendButton(node), "k-btn--block"));
        ScrollMemory.Apply(detail, detailScroll.Restore(node.Info.Id));
    }

    private static void Intro(Element into, TalentInfo info, bool withName)
    {
        var row = Ui.In(K.Row("mb-12"), into);
        Ui.In(K.Box("tl-orb"), row).Add(K.Icon(TalentTreeView.IconName(info.Icon), 26, Theme.TextPrimary));
        row.Add(K.Text(BranchName(info.Branch) + Separator + I18n.T("ui.talents.tier", ("tier", info.Tier)), "c-2", "ml-12", "grow", "wrap"));
        if (withName)
        {
            into.Add(K.Text(Name(info), "d-h2"));
        }
        var effect = I18n.Def("talentEffects", info.EffectKey);
        // A text equal to its own key is a key without a translation, and is left out rather than
        // shown raw.
        if (effect.Length > 0 && effect != info.EffectKey)
        {
            into.Add(K.Text(effect, "c-2", "wrap"));
        }
        if (EffectValue(info) is { } value)
        {
            into.Add(K.Text(value, "t-18", "t-medium", "wrap", "mt-12"));
        }
    }

    private void Ranks(Element into, PlayerState player, TalentNode node)
    {
        RankStats(into, node);
        RankFacts(into, player, node);
    }

    /// <summary>The rank now and the next one, as two big figures.</summary>
    private static void RankStats(Element into, TalentNode node)
    {
        var (info, rank) = (node.Info, node.Rank);
        var stats = Ui.In(K.Box("row-top", "mt-18"), into);
        stats.Add(Ui.Cls(K.Stat(I18n.T("ui.talents.rankNow"), I18n.T("ui.talents.rankOf", ("rank", rank), ("max", info.MaxRank)), "c-text", big: true), "grow"));
        // At rank 2 of 5 the figures are 2 and 3 of 5; at 5 of 5 a dash takes the place of the
        // next rank.
        stats.Add(Ui.Cls(rank < info.MaxRank
            ? K.Stat(I18n.T("ui.talents.rankNext"), I18n.T("ui.talents.rankOf", ("rank", rank + 1), ("max", info.MaxRank)), "c-2", big: true)
            : K.Stat(I18n.T("ui.talents.rankNext"), "–", "c-muted", big: true), "grow"));
    }

    /// <summary>The pips, the cost of the next rank and what the ship has of the effect now.</summary>
    private void RankFacts(Element into, PlayerState player, TalentNode node)
    {
        var (info, rank) = (node.Info, node.Rank);
        into.Add(Ui.Cls(TalentTreeView.Pips(rank, info.MaxRank), "tl-pips--wide", "mt-8", "mb-12"));
        // The cost turns red when a further rank exists and the free points do not cover it, as
        // with 1 free and a cost of 2. A talent at its highest rank is not marked.
        var short_ = rank < info.MaxRank && player.TalentPointsFree < info.CostPerRank;
        into.Add(K.KeyValue(I18n.T("ui.talents.cost"), I18n.T("ui.talents.costPoints", ("count", info.CostPerRank)), short_ ? "c-danger" : null));
        var shipKey = "ui.talents.ship." + info.EffectKind;
        if (ShipValue(info.EffectKind, player) is { } figure && I18n.Has(shipKey))
        {
            into.Add(K.KeyValue(I18n.T(shipKey), figure));
        }
    }

    /// <summary>The requirements of a talent, each a way to it; the names still missing, for the hint.</summary>
    private List<string> Requires(Element into, TalentSheet sheet, TalentInfo info, bool first)
    {
        into.Add(K.Section(I18n.T("ui.talents.requires"), first));
        var missing = new List<string>();
        if (info.Requires.Count == 0)
        {
            into.Add(K.Text(I18n.T("ui.talents.requiresNone"), "c-2", "wrap"));
            return missing;
        }
        foreach (var id in info.Requires)
        {
            var row = Ui.In(K.Row("tl-req"), into);
            // An id the catalogue does not know still counts as missing, but its row gets no click
            // handler, as there is no talent to go to.
            if (!sheet.ById.TryGetValue(id, out var need))
            {
                row.Add(K.Icon(Art.Icon("lock"), 14, Theme.TextMuted));
                row.Add(K.Text(I18n.T("ui.talents.unknownTalent"), "c-muted", "ml-8", "grow"));
                missing.Add(I18n.T("ui.talents.unknownTalent"));
                continue;
            }
            var r = sheet.Ranks.GetValueOrDefault(id);
            // A requirement is met at its full rank: with a maximum of 3, rank 2 still counts as
            // missing. A talent not yet learned has no entry in the ranks and reads as 0.
            var met = r >= need.MaxRank;
            row.Add(met ? K.Icon(Art.Icon("check"), 14, Theme.Success) : K.Icon(Art.Icon("lock"), 14, Theme.TextMuted));
            row.Add(K.Text(Name(need), "ml-8", "grow", "wrap", met ? "" : "c-2"));
            row.Add(K.Text(I18n.T("ui.talents.rankOf", ("rank", r), ("max", need.MaxRank)), "t-medium", met ? "c-success" : "c-2"));
            row.AddClass("tl-req--click");
            var needBranch = need.Branch;
            row.RegisterCallback<ClickEvent>(_ =>
            {
                selectedId = id;
                // The branch is set along with the selection because a requirement may lie in
                // another branch, which the phone would not be showing.
                branch = needBranch;
                Refresh();
            });
            if (!met)
            {
                missing.Add(Name(need));
            }
        }
        return missing;
    }

    /// <summary>
    /// The highest rank is tested before the state, so a finished talent gets its own hint. Locked
    /// lists the names from Requires, and a state that has no case here gives an empty text.
    /// </summary>
    private static string Hint(TalentNode node, List<string> missing) =>
        node.Rank >= node.Info.MaxRank ? I18n.T("ui.talents.hintMaxed")
        : node.State switch
        {
            TalentNodeState.Open => I18n.T("ui.talents.hintNoPoints"),
            TalentNodeState.Locked => I18n.T("ui.talents.hintLocked", ("names", string.Join(", ", missing))),
            _ => string.Empty,
        };

    private Button SpendButton(TalentNode node)
    {
        var id = node.Info.Id;
        var button = K.Button(I18n.T(Pending ? "ui.talents.spending" : "ui.talents.spend"),
            () => Send(new ShopAction { Kind = ShopActionKind.SpendTalent, TalentId = id }), K.Tone.Primary, K.Size.L, Art.Icon("plus"));
        // Ready is the one state that can be bought, and a request under way blocks it. Both
        // layouts use this button, and it is correct for the moment of the build: Send, the answer
        // and the time-out refresh the page to renew it.
        button.SetEnabled(node.State == TalentNodeState.Ready && !Pending);
        return button;
    }

    /// <summary>The reset's price and currency choice; the chosen price, or none when there is none to pay.</summary>
    private PriceTag? RespecPrice(Element body, PlayerState player, string gap, string numberClass, float iconSize)
    {
        var prices = RespecPrices(player);
        if (prices.Count == 0)
        {
            body.Add(K.Text(I18n.T("ui.prices.unavailable"), "c-muted", "wrap", gap));
            return null;
        }
        // The choice is looked up among the prices on offer now, so it is a tag with the current
        // amount that is shown, returned and later sent.
        var chosen = choices.Get(RespecKey, prices);
        bool Affordable(PriceTag p) => PriceUi.Affordable(player, p);
        void Choose(Currency currency)
        {
            choices.Set(RespecKey, currency);
            Refresh();
        }
        // A single price leaves nothing to choose, so the toggle appears from two prices on.
        if (prices.Count > 1)
        {
            body.Add(K.Text(I18n.T("ui.prices.payWith"), "c-muted", "t-12", gap, "mb-4"));
            body.Add(PriceUi.Toggle(prices, chosen, Affordable, Choose));
        }
        var ok = Affordable(chosen);
        var row = Ui.In(K.Row(gap), body);
        row.Add(K.Text(I18n.T("ui.talents.respecPrice"), "c-2", "grow"));
        row.Add(Ui.Cls(K.Icon(PriceUi.Icon(chosen.Currency), iconSize, ok ? PriceUi.Tint(chosen.Currency) : Theme.Danger), "mr-8"));
        // Red for a shortage wins over the colour of the currency.
        row.Add(K.Text(I18n.Number(chosen.Amount), numberClass, "t-light", !ok ? "c-danger" : chosen.Premium ? "c-premium" : "c-credits"));
        // Away from a station that is the reason given, even if the price is out of reach too. At
        // a station a shortage is explained, and another currency that would do is offered as a
        // switch.
        if (!player.AtStation)
        {
            body.Add(K.Text(I18n.T("ui.talents.respecStation"), "c-danger", "wrap", "mt-8"));
        }
        else if (!ok)
        {
            body.Add(K.Text(PriceUi.Short(player, chosen), "c-danger", "wrap", "mt-8"));
            if (PriceUi.Alternative(prices, chosen, Affordable) is { } other)
            {
                body.Add(Ui.Cls(PriceUi.SwitchHint(other, Choose), "mt-8"));
            }
        }
        // Returned even when it cannot be paid; CanConfirm decides on the button.
        return chosen;
    }

    /// <summary>
    /// Repeats the conditions of the button that opened the confirmation, because the ship may have
    /// left the station, or the balance or price changed, while it stood open. No price gives
    /// false.
    /// </summary>
    private bool CanConfirm(PlayerState player, PriceTag? chosen) =>
        player.AtStation && chosen is { } price && PriceUi.Affordable(player, price) && player.Talents.Count > 0 && !Pending;

    private void CloseRespec()
    {
        confirmRespec = false;
        Refresh();
    }

    private void RespecDialog(PlayerState player)
    {
        var scrim = Ui.In(K.Dialog(I18n.T("ui.talents.respecTitle"), out var body, out var footer, CloseRespec, 460), Root);
        scrim.AddClass("tl-scrim");
        body.Add(K.Text(I18n.T("ui.talents.respecBody"), "wrap"));
        // The confirm button captures this price. Choosing another currency refreshes the page,
        // and the dialog is then built again around the new one.
        var chosen = RespecPrice(body, player, "mt-18", "d-price", 22);
        footer.Add(K.Button(I18n.T("shop.cancel"), CloseRespec, K.Tone.Ghost, K.Size.M));
        Ui.In(K.Button(I18n.T("ui.talents.respecConfirm"), () =>
        {
            if (chosen is { } price)
            {
                Respec(price);
            }
        }, K.Tone.Danger, K.Size.M, Art.Icon("rotate-cw")), footer).SetEnabled(CanConfirm(player, chosen));
    }

    private IEnumerable<object?> RefreshNarrow(PlayerState player, TalentSheet sheet, TalentNode selected)
    {
        var branches = sheet.Branches;
        // An open sheet forces the branch of its talent, so the tree behind it matches the sheet.
        // The same line replaces an empty branch on the first build and one that a new catalogue
        // no longer has.
        if (!branches.Contains(branch) || sheetOpen)
        {
            branch = selected.Info.Branch;
        }
        var index = branches.ToList().IndexOf(branch);
        var phone = Ui.In(K.Box("grow", "tl-phone"), Root);

        var pager = Ui.In(K.Box("tl-pager"), phone);
        var back = Ui.In(K.IconButton(Art.Icon("chevron-left"), () => StepBranch(branches, -1)), pager);
        back.SetEnabled(index > 0);
        var centre = Ui.In(K.Col("grow", "center"), pager);
        var (ranks, max) = sheet.BranchRanks(branch);
        centre.Add(K.Text(BranchName(branch) + Separator + I18n.T("ui.talents.branchRanks", ("ranks", ranks), ("max", max)), "t-16", "t-medium", "nowrap"));
        var dots = Ui.In(K.Row("mt-4"), centre);
        foreach (var b in branches)
        {
            dots.Add(K.Box("tl-dot", b == branch ? "tl-dot--on" : ""));
        }
        var forward = Ui.In(K.IconButton(Art.Icon("chevron-right"), () => StepBranch(branches, 1)), pager);
        forward.SetEnabled(index < branches.Count - 1);

        yield return null;

        var nodes = sheet.Nodes.Where(n => n.Info.Branch == branch).ToList();
        // Without an open sheet no node is passed as selected: on the phone the selection shows as
        // the sheet itself.
        var view = Ui.In(TalentTreeView.Unbuilt(nodes, sheetOpen ? selectedId : string.Empty, id =>
        {
            if (PageTouch.JustSwiped)
            {
                return;
            }
            selectedId = id;
            sheetOpen = true;
            Refresh();
        }, single: true), phone);
        tree = view;
        foreach (var step in view.Grow())
        {
            yield return step;
        }
        ScrollMemory.Apply(view.Scroll, scroll.Restore(View));

        var bar = ActionBar(phone);
        var noticeShown = requests.NoticeShown(Now);
        // The confirmation comes before the talent sheet. Its sheet has buttons of its own, so the
        // bar below is kept in place with a spacer and nothing to press.
        if (confirmRespec)
        {
            bar.Add(K.Spacer());
            RespecSheet(phone, player);
            yield break;
        }
        if (!sheetOpen)
        {
            var column = Ui.In(K.Col("grow", "mr-8"), bar);
            if (noticeShown)
            {
                column.Add(K.Text(requests.Notice, "wrap", requests.NoticeError ? "c-danger" : "c-success"));
            }
            else
            {
                var free = player.TalentPointsFree;
                column.Add(free < 1
                    ? K.Text(I18n.T(player.TalentPointsTotal < 1 ? "ui.talents.pointsNever" : "ui.talents.pointsNone"), "t-16", "t-medium", "nowrap", "c-text")
                    : K.Text(I18n.Number(free) + " " + I18n.T("ui.talents.pointsReady", ("count", free)), "t-16", "t-medium", "nowrap", "c-accent"));
                column.Add(K.Text(free < 1 ? I18n.T("ui.talents.total", ("total", I18n.Number(player.TalentPointsTotal))) : I18n.T("ui.mp.talents.tapHint"),
                    "t-12", "c-muted", "nowrap"));
            }
            if (player.Talents.Count > 0)
            {
                bar.Add(Ui.Cls(PriceUi.Inline(RespecPrices(player), p => PriceUi.Affordable(player, p)), "mr-8"));
                // Blocked here by a pending request alone. Distance from a station or a lack of
                // money is explained in the sheet it opens, where the confirm button is disabled
                // for them.
                Ui.In(Ui.Cls(K.Button(I18n.T("ui.talents.respec"), () =>
                {
                    confirmRespec = true;
                    Refresh();
                }, K.Tone.Secondary, K.Size.M, Art.Icon("rotate-cw")), "no-shrink"), bar).SetEnabled(!Pending);
            }
            yield break;
        }

        // The sheet covers the tree only, so that the action bar below keeps the spend button within reach.
        PageTouch.Sheet(view, Name(selected.Info), () =>
        {
            sheetOpen = false;
            Refresh();
        }, out var body, out var actions, wide: true);
        // The sheet's own row of actions is hidden, as the spend button goes into the bar below.
        Ui.Show(actions, false);
        var content = Ui.In(K.Box("row-top"), body);
        var left = Ui.In(K.Col("grow"), content);
        Intro(left, selected.Info, withName: false);
        var missing = Requires(left, sheet, selected.Info, first: false);
        Ranks(Ui.In(K.Col("tl-sheet__figures"), content), player, selected);
        var hint = Hint(selected, missing);
        // A fresh notice takes the place of the hint, since the bar has room for one text beside
        // the button.
        if (noticeShown)
        {
            bar.Add(K.Text(requests.Notice, "wrap", "grow", "mr-8", requests.NoticeError ? "c-danger" : "c-success"));
        }
        else
        {
            bar.Add(K.Text(hint, "wrap", "grow", "mr-8", "c-2"));
        }
        bar.Add(Ui.Cls(SpendButton(selected), "no-shrink"));
    }

    private void StepBranch(IReadOnlyList<string> branches, int step)
    {
        // The two arrows are disabled at the ends of the list, so their steps start from a branch
        // with a neighbour on that side.
        branch = StepId(branches, branch, step);
        Refresh();
    }

    private void RespecSheet(Element host, PlayerState player)
    {
        PageTouch.Sheet(host, I18n.T("ui.talents.respecTitle"), CloseRespec, out var body, out var actions);
        body.Add(K.Text(I18n.T("ui.talents.respecBody"), "wrap", "c-2"));
        var chosen = RespecPrice(body, player, "mt-12", "t-30", 20);
        PageTouch.Action(actions, I18n.T("shop.cancel"), CloseRespec, K.Tone.Ghost);
        PageTouch.Action(actions, I18n.T("ui.talents.respecConfirm"), () =>
        {
            if (chosen is { } price)
            {
                Respec(price);
            }
        }, K.Tone.Danger, Art.Icon("rotate-cw")).SetEnabled(CanConfirm(player, chosen));
    }

    /// <summary>
    /// Everything a build reads: the player state and the catalogue's talents as their encoded bytes, the text language,
    /// the own ship's shield and the page's own choices, with the two that lapse in time, the pending request and the notice.
    /// </summary>
    /// <remarks>
    /// Bytes rather than copies of the messages: comparing them is a plain memory compare, where the messages' own equality
    /// would be compiled at the first opening, costing it milliseconds; encoding is compiled by the build while readying.
    /// </remarks>
    private sealed record BuiltFrom(ByteString Player, IReadOnlyList<ByteString> Talents, int FirstPointLevel, int PointsPerLevel,
        string Locale, int? MaxShield, string Selected, string Branch, bool SheetOpen, bool ConfirmRespec, Currency? Choice, bool Pending,
        bool NoticeShown, string Notice, bool NoticeError)
    {
        /// <summary>
        /// Whatever a build reads has to be represented here: a value left out could change without
        /// the standing page following it.
        /// </summary>
        public static BuiltFrom? Of(TalentsPage page)
        {
            if (page.Session.Player is not { } player || page.Session.Catalogue is not { } catalogue)
            {
                return null;
            }
            var prices = RespecPrices(player);
            var requests = page.requests;
            var shown = requests.NoticeShown(Now);
            // The currency is null without an offer and the shield is null without an own ship. A
            // lapsed notice is entered as empty text without error, so that its leftover text
            // makes no difference between two pages that show none.
            return new BuiltFrom(player.ToByteString(), [.. catalogue.Talents.Select(t => t.ToByteString())], catalogue.TalentFirstPointLevel,
                catalogue.TalentPointsPerLevel, I18n.Locale, page.Session.HasSelf ? page.Session.Self.MaxShield : null, page.selectedId,
                page.branch, page.sheetOpen, page.confirmRespec, prices.Count > 0 ? page.choices.Get(RespecKey, prices).Currency : null, page.Pending, shown,
                shown ? requests.Notice : string.Empty, shown && requests.NoticeError);
        }

        /// <summary>
        /// The generated equality of a record would compare the talent lists by reference, and two
        /// snapshots hold different lists. So bytes are compared first, then a copy given the
        /// other's player and talents is compared for the remaining fields. The counts are checked
        /// because Zip stops at the shorter list: 3 talents against the same 3 and a fourth would
        /// otherwise match.
        /// </summary>
        public bool Same(BuiltFrom? other) => other is not null && Player.Span.SequenceEqual(other.Player.Span)
            && Talents.Count == other.Talents.Count && Talents.Zip(other.Talents).All(t => t.First.Span.SequenceEqual(t.Second.Span))
            && this with { Player = other.Player, Talents = other.Talents } == other;
    }
}
