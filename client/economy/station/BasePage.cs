/*
 * Shows a docked ship's station services and sends the player's orders to the station store.
 * Refresh rebuilds the page's content whole from the session and the store; it runs on opening, on
 * a change of tab, when the store reports a change, and from Tick when the refinery or the ship's
 * hull figures call for it. A button passes a ShopAction to the store, and while the store is busy
 * the tiles' buttons are disabled. The head and the scroll view are made once and refilled, so a
 * rebuild has to read the scroll offset before clearing and put it back after filling.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// The deck page of a docked ship: sell the hold, repair, overhaul and resupply on three tiles, the station notice,
/// and the refinery and market tabs. Station requests go through the station store, never through the shop desk.
/// </summary>
public sealed class BasePage : DeckPage
{
    public const string Dot = "  ·  ";
    /// <summary>
    /// Four checks a second, so a hull change can wait up to about 250 ms before it is drawn.
    /// </summary>
    private const long TickMs = 250;

    /// <summary>
    /// The order a swipe steps through; it has to match the order in which Refresh adds the tabs.
    /// </summary>
    public static readonly string[] TabIds = ["refinery", "market"];

    /// <summary>
    /// Shared with the refinery panel, so both work with the same pending request and the same
    /// notice.
    /// </summary>
    private readonly StationStore store;
    private readonly RefineryPanel refinery;
    /// <summary>
    /// Null until the first Refresh, which makes the head, the scroll view and its content
    /// together.
    /// </summary>
    private Element? head;
    private Element? content;
    private ScrollView? scroll;
    /// <summary>
    /// Belongs to the tab named in scrollTab; for another tab it counts as 0.
    /// </summary>
    private float scrollOffset;
    private string scrollTab = string.Empty;
    private string tab = "refinery";
    /// <summary>
    /// Hull and shield figures at the last rebuild. Tick compares them with the current ones: a
    /// hull going from 80 to 75 of 100 makes the tuples differ and causes a rebuild. The flag in
    /// front keeps "no own ship" apart from a ship whose figures are all 0.
    /// </summary>
    private (bool, int, int, int, int) shownHull;

    public BasePage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        store = new StationStore(session);
        refinery = new RefineryPanel(session, store);
        store.Changed += () =>
        {
            // Changes that arrive while the page is hidden are not drawn; Show rebuilds it on
            // opening.
            if (Visible)
            {
                Refresh();
            }
        };
        Root.Schedule.Execute(Tick).Every(TickMs).StartingIn(TickMs);
        TouchText.Guard(Root);
        // A swipe that ends on the current tab does nothing, because OnTab returns early for the
        // same id.
        Swipe(Root, d => OnTab(StepId(TabIds, tab, d)));
    }

    public override string Id => "base";

    public override string Icon => "package";

    public override string Hotkey => "V";

    /// <summary>
    /// False without a player state too, since the pattern doesn't match null.
    /// </summary>
    public override bool Available => Session.Player is { AtStation: true };

    public bool Visible => App.Deck is { IsOpen: true, CurrentId: "base" };

    public StationStore Store => store;

    public RefineryPanel Refinery => refinery;

    public string Tab => tab;

    public override void Show()
    {
        // The page can be shown away from a station; no market is asked for then, and Refresh
        // leaves the page empty.
        if (Available)
        {
            store.RequestMarket();
        }

        // Ticked before the build, so that what the tick settles is already in the first picture.
        store.Tick();
        Refresh();
    }

    public void Tick()
    {
        // The store's tick stops along with the page's while another page is open or the deck is
        // closed.
        if (!Visible)
        {
            return;
        }

        store.Tick();
        // The refinery is ticked on its own tab alone, because the && stops before the call on the
        // market tab. One changed hull figure is enough to rebuild the whole page.
        if ((tab == "refinery" && refinery.Tick()) || HullSign() != shownHull)
        {
            Refresh();
        }
    }

    /// <summary>Hull and shield come with the world frames, not the player state: the repair tile follows them on the tick.</summary>
    private (bool, int, int, int, int) HullSign() => Session.HasSelf
        ? (true, Session.Self.Hull, Session.Self.MaxHull, Session.Self.Shield, Session.Self.MaxShield)
        : default;

    public void OnTab(string id)
    {
        if (id == tab)
        {
            return;
        }

        // Set before the market is requested, so a change the store reports during the request is
        // drawn on the new tab.
        tab = id;
        if (id == "market")
        {
            store.RequestMarket();
        }

        Refresh();
    }

    /// <summary>
    /// Clears and refills the head and the content. New elements replace the old ones, so nothing
    /// should hold on to a tile or button from an earlier build.
    /// </summary>
    public override void Refresh()
    {
        if (head is null || content is null)
        {
            head = Ui.In(K.Box("no-shrink"), Root);
            scroll = Ui.In(K.Scroll("grow"), Root);
            content = scroll.ContentContainer;
            content.AddClass("b-content");
        }

        // Has to come before the content is cleared: emptied content has no height in which to
        // keep an offset.
        KeepScroll();
        // Taken before the early return below, so Tick doesn't ask for a rebuild again and again
        // while there is nothing to show.
        shownHull = HullSign();
        head.Clear();
        content.Clear();
        if (Session.Player is not { AtStation: true } player || Session.Catalogue is null)
        {
            return;
        }

        var name = StationName(player.NearestStationId);
        var header = Header(name.Length > 0 ? name : I18n.T("ui.page.base"), head);
        var docked = K.Badge(I18n.T("ui.docked"), K.BadgeTone.Success);
        docked.AddClass("ml-12");
        // Puts the badge at index 1, behind the header's first child, or at 0 when the header has
        // no children.
        header.Insert(Math.Min(1, header.ChildCount), docked);

        var tiles = Narrow ? DeckPage.CardStrip(content, "b-strip") : Ui.In(K.Box("b-tiles"), content);
        SellTile(tiles, player);
        RepairTile(tiles, player);
        AmmoTile(tiles, player);

        // A notice meant for the refinery is left out here.
        if (store.NoticeText.Length > 0 && !store.NoticeForRefinery)
        {
            // The cast takes the store's number as a K.NoticeTone, so the two numberings have to
            // agree.
            Ui.In(K.Notice((K.NoticeTone)store.NoticeTone, store.NoticeText), content).AddClass("mt-12");
        }

        var bar = Ui.In(K.Box("row", "st-tabs"), content);
        var tabs = new KTabs(OnTab, block: Narrow);
        if (Narrow)
        {
            tabs.AddClass("grow");
        }

        var ready = store.ReadyJobCount();
        // Ready jobs come first, then the count of jobs in the list, then no count. With 5 jobs of
        // which 2 are ready the text carries 2; with none ready it is "5"; without jobs it is
        // null.
        var count = ready >= 1 ? I18n.T("stationServices.jobsReadyTabValue", ("count", ready))
            : player.RefineJobs.Count > 0 ? player.RefineJobs.Count.ToString(CultureInfo.InvariantCulture) : null;
        tabs.Add("refinery", I18n.T("stationServices.refineryHeading"), count);
        tabs.Add("market", I18n.T("stationServices.marketHeading"));
        tabs.Select(tab);
        bar.Add(tabs);

        var section = Ui.In(K.Box("st-section"), content);
        if (tab == "market")
        {
            Market(section, player);
        }
        else
        {
            refinery.Build(section);
        }

        // Comes last, because the offset needs the full height of the new content.
        RestoreScroll();
    }

    /// <summary>The name of a station of the current sector; "" when it is not among the sector's landmarks.</summary>
    public string StationName(string? stationId)
    {
        // An empty result tells the caller to use its own fallback: the page's title in the
        // header, the station's id in the market.
        if (string.IsNullOrEmpty(stationId))
        {
            return string.Empty;
        }

        var station = Session.Landmarks.FirstOrDefault(l => l.Kind == LandmarkKind.Station && l.Id == stationId);
        return station is null ? string.Empty : I18n.Def("sectors", station.NameKey);
    }

    /// <summary>
    /// A resource can lie in several cargo entries, so they are totalled: 30 and 12 give 42. A
    /// resource that isn't aboard gives 0.
    /// </summary>
    public static long Held(PlayerState player, string? resourceId) =>
        Counts.Total(player.Cargo.Where(c => c.ResourceId == resourceId), c => c.Count);

    /// <summary>Demand first, then the best price, then the resource id.</summary>
    public static List<StationMarketEntry> Sort(IEnumerable<StationMarketEntry> entries) =>
        [.. entries.OrderBy(e => e.Demand ? 0 : 1).ThenByDescending(e => e.PricePerUnit).ThenBy(e => e.ResourceId, StringComparer.Ordinal)];

    /// <summary>The price as a whole percentage of the resource's base price, halves to even; 0 without a base price.</summary>
    public static long PercentOfBase(StationMarketEntry entry, ResourceInfo resource) =>
        resource.SellPricePerUnit < 1 ? 0 : (long)Math.Round(entry.PricePerUnit * 100.0 / resource.SellPricePerUnit, MidpointRounding.ToEven);

    public static string DemandText(StationMarketEntry entry, ResourceInfo resource)
    {
        var percent = PercentOfBase(entry, resource);
        // A price of 150 on a base of 120 gives 125 percent. A percentage of 0, from a missing
        // base price or a price that rounds to nothing, leaves the plain demand text.
        return percent <= 0 ? I18n.T("ui.demand") : I18n.T("stationServices.demandBadge", ("percent", percent));
    }

    /// <summary>The stock bar's line: stock of capacity and the fill, rounded halves to even.</summary>
    public static (double Fill, string Text) StockLine(StationMarketEntry entry)
    {
        // A capacity of 0 or less gives an empty bar instead of a division by zero. The bar stops
        // at full while the text keeps the real figures: 1,200 units of 1,000 give a fill of 1 and
        // 100 %. A stock of 125 of 1,000 is 12.5 and is written as 12 %.
        var fill = entry.StockCapacity <= 0 ? 0 : Math.Clamp((double)entry.StockUnits / entry.StockCapacity, 0, 1);
        var percent = Math.Round(fill * 100, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
        return (fill, I18n.Number(entry.StockUnits) + " / " + I18n.Number(entry.StockCapacity) + Dot + percent + " %");
    }

    /// <summary>
    /// The amount held is passed in, so the card needs no player state.
    /// </summary>
    public static Element PriceCard(StationMarketEntry entry, ResourceInfo resource, long held)
    {
        var card = K.Box("b-price", "st-price");
        card.EnableClass("st-price--demand", entry.Demand);
        var top = Ui.In(K.Box("row"), card);
        top.Add(K.Text(I18n.Def("resources", resource.NameKey), "t-14", "t-medium", "grow"));
        if (entry.Demand)
        {
            top.Add(K.Badge(DemandText(entry, resource), K.BadgeTone.Accent));
        }

        var price = Ui.In(K.Box("row-end", "mt-8"), card);
        price.Add(K.Text(I18n.Number(entry.PricePerUnit), "t-30", "t-light", "c-credits"));
        var p = PercentOfBase(entry, resource);
        // No difference is shown without a base price, at exactly the base price, or on demand,
        // where the badge already carries the percentage. At 115 percent the card says +15 %, at
        // 80 percent −20 %; Abs drops the number's own minus because the sign is written
        // separately.
        if (p > 0 && p != 100 && !entry.Demand)
        {
            var sign = p > 100 ? "+" : "\u2212";
            price.Add(K.Text(sign + Math.Abs(p - 100).ToString(CultureInfo.InvariantCulture) + " %",
                p > 100 ? "c-success" : "c-danger", "t-12", "ml-8", "mb-4"));
        }

        card.Add(K.Text(I18n.T("ui.station.basePrice", ("price", I18n.Number(resource.SellPricePerUnit))), "c-muted", "t-12"));
        var (fill, text) = StockLine(entry);
        var stock = Ui.In(new KBar(I18n.T("ui.base.stock"), KBar.Tone.Cargo, true, 's'), card);
        stock.AddClass("mt-12");
        // The fill is already a share from 0 to 1, hence the maximum of 1; the units appear in the
        // text alone.
        stock.Set(fill, 1);
        stock.SetText(text);
        card.Add(held <= 0
            ? K.Text(I18n.T("ui.station.notInHold"), "c-muted", "t-12", "mt-8")
            : K.Text(I18n.T("ui.station.inHold", ("count", I18n.Number(held))), "c-2", "t-12", "mt-8"));
        return card;
    }

    /// <summary>
    /// Returns the tile with its heading row in place; the callers add their content below it, and
    /// a spacer that sets the button apart.
    /// </summary>
    private Element Tile(Element into, string icon, string title, Engine.Color tint)
    {
        var tile = Ui.In(K.Box("b-tile", "glass"), into);
        var row = Ui.In(K.Box("row", Narrow ? "mb-8" : "mb-12"), tile);
        Ui.In(K.Box("b-orb"), row).Add(K.Icon(Art.Icon(icon), 22, tint));
        row.Add(K.Text(title, "t-18", "t-medium", "ml-12"));
        return tile;
    }

    private static string Big => Narrow ? "t-30" : "t-56";

    private static string ButtonGap => Narrow ? "mt-8" : "mt-18";

    private void SellTile(Element into, PlayerState player)
    {
        var tile = Tile(into, "wallet", I18n.T("ui.base.sell"), Theme.ValueCredits);
        // Two separate measures: the units say whether there is anything in the hold, the estimate
        // what it would bring. The button needs both.
        var units = GameSession.CargoUnits(player);
        var estimate = Session.SellEstimate();
        if (units < 1)
        {
            tile.Add(K.Text("0", Big, "t-light", "c-muted"));
            tile.Add(K.Text(I18n.T("ui.base.sellEmpty"), "c-2", "wrap"));
        }
        else
        {
            tile.Add(K.Text(I18n.Number(estimate), Big, "t-light", "c-credits"));
            var line = I18n.T("ui.base.units", ("count", I18n.Number(units))) + Dot + I18n.T("hud.cargo") + " "
                + units.ToString(CultureInfo.InvariantCulture) + " / " + player.CargoCapacity.ToString(CultureInfo.InvariantCulture);
            tile.Add(K.Text(line, "c-2", "mb-12", "wrap"));
            if (player.SellBonusActive)
            {
                tile.Add(K.Text(I18n.T("territory.sellBonus"), "c-success", "t-12", "wrap", "mb-8"));
            }

            // The narrow layout gathers the goods into one line, while the wide one gives each its
            // own row and leaves this list empty.
            var pieces = new List<string>();
            foreach (var c in player.Cargo)
            {
                if (c.Count < 1)
                {
                    continue;
                }

                if (Narrow)
                {
                    pieces.Add(Session.NameOf(c.ResourceId) + " " + I18n.Number(c.Count));
                }
                else
                {
                    tile.Add(K.KeyValue(Session.NameOf(c.ResourceId), I18n.Number(c.Count)));
                }
            }

            if (pieces.Count > 0)
            {
                tile.Add(K.Text(string.Join(Dot, pieces), "c-2", "t-13", "wrap"));
            }
        }

        tile.Add(K.Spacer());
        // Only a pending sale changes the label; any other pending request disables the button but
        // leaves its text.
        var selling = store.Busy && store.PendingKind == ShopActionKind.Sell;
        var label = selling ? I18n.T("ui.station.working")
            : units < 1 || estimate <= 0 ? I18n.T("ui.sellAll")
            : I18n.T("actions.sellFor", ("proceeds", I18n.Number(estimate)));
        // The request carries the kind alone, so the estimate on the label is for display and
        // isn't sent along.
        var button = Ui.In(K.Button(label, () => Send(ShopActionKind.Sell), K.Tone.Primary, K.Size.L, Art.Icon("wallet")), tile);
        button.AddClass(ButtonGap);
        // A hold whose goods bring nothing can't be sold: 10 units with an estimate of 0 keep the
        // button disabled.
        button.SetEnabled(units >= 1 && !store.Busy && estimate > 0);
    }

    private void RepairTile(Element into, PlayerState player)
    {
        var tile = Tile(into, "rotate-cw", I18n.T("ui.base.repair"), Theme.TextPrimary);
        var overhaul = Session.OverhaulPrice();
        var line = Narrow ? Ui.In(K.Box("row-end", "mb-8"), tile) : tile;
        var hint = Narrow ? new[] { "c-2", "ml-8", "mb-4" } : ["c-2", "mb-12"];
        // A price below 1 is taken as nothing to repair and shown as a check mark, with the button
        // disabled further down.
        if (overhaul >= 1)
        {
            var value = Ui.In(K.Text(I18n.Number(overhaul), Big, "t-light"), line);
            // The same comparison as the button's: with 400 credits and a price of 500 the figure
            // turns red and the button is disabled.
            value.Style.Color = player.Money < overhaul ? Theme.Danger : Theme.ValueCredits;
            line.Add(K.Text(I18n.T("ui.repairAll"), hint));
        }
        else
        {
            line.Add(K.Text("✓", Big, "t-light", "c-success"));
            line.Add(K.Text(I18n.T("ui.base.repairDone"), hint));
        }

        // Hull and shield are read from the own ship in the world, energy from the player state.
        // Without an own ship the two rows are left out and the energy row stays.
        if (Session.HasSelf)
        {
            var self = Session.Self;
            Repair(tile, I18n.T("stationServices.hull"), KBar.Tone.Hull, self.Hull, self.MaxHull, ShopActionKind.RepairHull, true, player);
            Repair(tile, I18n.T("stationServices.shield"), KBar.Tone.Shield, self.Shield, self.MaxShield, ShopActionKind.RepairShield, true, player);
        }

        var free = EnergyRules.EnergyRepairFree(Session.Catalogue);
        // Where energy is free the row is not sold and gets no button; the wide layout explains
        // this in a note below.
        Repair(tile, I18n.T("stationServices.energy"), KBar.Tone.Energy, player.Energy, player.MaxEnergy, ShopActionKind.RepairEnergy, !free, player);
        if (free && !Narrow)
        {
            tile.Add(K.Text(I18n.T("shopResult.repair_energy_free"), "c-muted", "t-12", "wrap"));
        }

        tile.Add(K.Spacer());
        var all = Ui.In(K.Button(I18n.T("ui.repairAll"), () => Send(ShopActionKind.RepairOverhaul), K.Tone.Primary, K.Size.L, Art.Icon("rotate-cw")), tile);
        all.AddClass(ButtonGap);
        all.SetEnabled(overhaul >= 1 && !store.Busy && player.Money >= overhaul);
    }

    /// <summary>
    /// The bar is drawn in every case; the button needs a sold kind and a price above 0, and is
    /// enabled when the money covers the price and nothing is pending.
    /// </summary>
    private void Repair(Element into, string label, KBar.Tone tone, double value, double max, ShopActionKind kind, bool sold, PlayerState player)
    {
        var row = Ui.In(K.Box("row", "mb-8"), into);
        var bar = Ui.In(new KBar(label, tone, true, 's'), row);
        bar.AddClass("grow");
        // A basis of 0 together with growing lets the bar fill the width the button leaves,
        // whatever the bar's own content measures.
        bar.Style.FlexBasis = Length.Units(0);
        bar.Style.FlexShrink = 1;
        bar.Set(value, max);
        if (!sold)
        {
            return;
        }

        var price = Session.RepairPrice(kind);
        if (price > 0)
        {
            var button = Ui.In(K.Button(I18n.Number(price), () => Send(kind), K.Tone.Secondary, K.Size.S), row);
            button.AddClass("ml-12");
            button.SetEnabled(player.Money >= price && !store.Busy);
        }
    }

    private void AmmoTile(Element into, PlayerState player)
    {
        var tile = Tile(into, "crosshair", I18n.T("ui.base.ammo"), Theme.TextPrimary);
        var pieces = new List<string>();
        // A flag of its own, because the wide layout adds rows directly and leaves pieces empty
        // even when there is ammo.
        var any = false;
        // Both slot lists run in order without removing duplicates, so ammo loaded in two slots is
        // listed twice.
        foreach (var id in player.AmmoSlots1.Concat(player.AmmoSlots2))
        {
            // Empty slots and ids with no known ammo type are passed over; if nothing else is
            // left, the tile says it is empty.
            if (string.IsNullOrEmpty(id) || Session.Ammo(id) is not { } ammo)
            {
                continue;
            }

            any = true;
            var name = I18n.Def("ammo", ammo.NameKey);
            var amount = ammo.Infinite ? "∞" : I18n.Number(Session.AmmoCount(id));
            if (Narrow)
            {
                pieces.Add(name + " " + amount);
            }
            else
            {
                tile.Add(K.KeyValue(name, amount));
            }
        }

        if (pieces.Count > 0)
        {
            tile.Add(K.Text(string.Join(Dot, pieces), "c-2", "t-13", "wrap"));
        }

        if (!any)
        {
            tile.Add(K.Text(I18n.T("cargoModule.empty"), "c-2"));
        }

        tile.Add(K.Text(I18n.T("ui.resupplyHint"), "c-muted", "t-12", "wrap", Narrow ? "mt-8" : "mt-12"));
        tile.Add(K.Spacer());
        var button = Ui.In(K.Button(I18n.T("stationServices.resupply"), () => Send(ShopActionKind.ResupplyAmmo), K.Tone.Secondary, K.Size.L,
            Art.Icon("package")), tile);
        button.AddClass(ButtonGap);
        // Nothing but a pending request disables this button; neither money nor the loaded slots
        // are looked at here.
        button.SetEnabled(!store.Busy);
    }

    private void Market(Element into, PlayerState player)
    {
        into.Add(K.Text(I18n.T("ui.base.market"), "t-18", "t-medium", "mb-4"));
        into.Add(K.Text(I18n.T("ui.station.marketHint"), "c-2", "wrap", "mb-12"));
        // Until the store has market data there is a loading text; the store's change then
        // rebuilds the page.
        if (!store.HasMarket)
        {
            into.Add(K.Empty(I18n.T("ui.marketLoading")));
            return;
        }

        var here = player.NearestStationId;
        var cards = Ui.In(K.Box("row", "wrap-row"), into);
        foreach (var entry in Sort(store.EntriesOf(here)))
        {
            // An entry whose resource is unknown has no name or base price to show, so it gets no
            // card.
            if (Session.Resource(entry.ResourceId) is { } resource)
            {
                cards.Add(PriceCard(entry, resource, Held(player, entry.ResourceId)));
            }
        }

        // Counts the cards rather than the entries, so a market whose entries were all passed over
        // also shows the empty text.
        if (cards.ChildCount == 0)
        {
            into.Add(K.Empty(I18n.T("ui.station.marketEmpty")));
        }

        foreach (var station in store.MarketStations)
        {
            if (station == here)
            {
                continue;
            }

            // StationName knows the current sector's landmarks alone; for a station elsewhere the
            // id stands in for the name.
            var name = StationName(station);
            into.Add(K.Text(I18n.T("ui.station.otherStation", ("station", name.Length > 0 ? name : station)), "t-16", "t-medium", "mt-24", "mb-8"));
            var others = Ui.In(K.Box("st-others"), into);
            foreach (var entry in Sort(store.EntriesOf(station)))
            {
                if (Session.Resource(entry.ResourceId) is not { } resource)
                {
                    continue;
                }

                var row = Ui.In(K.Box("d-row"), others);
                row.Add(K.Text(I18n.Def("resources", resource.NameKey), "t-14", "t-medium", "grow"));
                if (entry.Demand)
                {
                    Ui.In(K.Badge(DemandText(entry, resource), K.BadgeTone.Accent), row).AddClass("mr-8");
                }

                // The local price helps to compare: at 120 there and 100 here the row adds 100. It
                // is left out when both prices are equal or this station has no entry for the
                // resource.
                if (store.Entry(here, entry.ResourceId) is { } local && local.PricePerUnit != entry.PricePerUnit)
                {
                    row.Add(K.Text(I18n.T("ui.station.priceHere", ("price", I18n.Number(local.PricePerUnit))), "c-muted", "t-12", "mr-8"));
                }

                row.Add(K.Text(I18n.Number(entry.PricePerUnit), "t-18", "t-light", "c-credits"));
            }
        }
    }

    private void Send(ShopActionKind kind) => store.Send(new ShopAction { Kind = kind });

    private void KeepScroll()
    {
        // A scroll view that isn't on a panel has no offset worth reading, so the last one is
        // kept.
        if (scroll?.Panel is not null)
        {
            scrollOffset = scroll.ScrollOffset.Y;
        }
    }

    private void RestoreScroll()
    {
        // An offset of 300 is put back after a rebuild on the same tab. After a change of tab it
        // counts as 0 and nothing is written.
        var offset = scrollTab == tab ? scrollOffset : 0;
        scrollTab = tab;
        scrollOffset = offset;
        if (scroll is { } shown && offset > 0)
        {
            shown.ScrollOffset = shown.ScrollOffset with { Y = offset };
            // Set a second time when the scheduler next runs, since the new content may not be
            // laid out yet and the first value could be cut to a shorter height.
            shown.Schedule.Execute(() => shown.ScrollOffset = shown.ScrollOffset with { Y = offset }).StartingIn(0);
        }
    }
}
