/*
 * Rebuilds its whole element tree from the session and the structure store whenever something
 * changes, instead of updating single elements. Refresh goes to BuildWhole in the base class, and
 * Steps is the iterator that clears the root and adds the content piece by piece, passing on the
 * steps of the nested card iterators. Store changes come in through QueueRefresh, which folds a
 * burst of them into one rebuild. What has to outlive a rebuild sits in fields: the chosen tab,
 * the armed removal and the scroll positions. Button callbacks change such a field first and then
 * call Refresh, so the next build shows the new state.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Progress;
using Halvorn.Client.Session;
using Halvorn.Client.Social;
using Halvorn.Client.UI;
using Halvorn.Client.World;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Map;

/// <summary>
/// The structures page: the player's own and clan structures of the sector with their stores, magazines, upkeep and
/// actions; a build card per structure type that hands over to the flight display's building; the sector's territories.
/// </summary>
public sealed class StructuresPage : DeckPage
{
    /// <summary>The phone's tabs, in tab and swipe order.</summary>
    public static readonly string[] Tabs = ["mine", "build", "territories"];

    private const string Separator = "  ·  ";

    /// <summary>
    /// Supplies labels, markers, territories and type facts for the cards, and takes the payments
    /// and removals ordered from them.
    /// </summary>
    private readonly StructureStore store;
    /// <summary>
    /// Holds the left column's offset between builds, because each build replaces the ScrollView
    /// itself. The narrow layout has no such memory: it reads the offset from narrowScroll and
    /// carries it in a local.
    /// </summary>
    private readonly ScrollMemory leftScroll = new();
    private readonly ScrollMemory rightScroll = new();
    /// <summary>
    /// A single id, so arming a second structure disarms the first. It survives refreshes caused by
    /// store changes, which keeps an open question on screen, and Show clears it.
    /// </summary>
    private ulong removeArmed;
    /// <summary>
    /// True from the first change until the scheduled callback runs; further changes in that time
    /// are covered by the same rebuild.
    /// </summary>
    private bool refreshQueued;
    /// <summary>
    /// One of Tabs. It is not reset when the page is shown again, so the narrow layout reopens on
    /// the tab last used.
    /// </summary>
    private string tab = "mine";
    /// <summary>
    /// The list of the last narrow build. Code that changes the tab sets it to null, which makes
    /// the next build start at offset 0 instead of taking over the other tab's position.
    /// </summary>
    private ScrollView? narrowScroll;
    private ScrollView? left;
    private ScrollView? right;

    public StructuresPage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        store = StructureStore.Get(session);
        // Both handlers stay subscribed while the page is closed, so each checks the deck's state
        // before it acts: QueueRefresh wants this page in front, OnActionResult just an open deck.
        store.Changed += QueueRefresh;
        store.ActionResult += OnActionResult;
        PageTouch.Mark(Root);
        Root.AddClass("sp-page");
        // Tabs exist in the narrow layout alone; the wide one shows all three contents at once and
        // has nothing to swipe between.
        if (Narrow)
        {
            Swipe(Root, step =>
            {
                if (!Showing)
                {
                    return;
                }

                var next = StepId(Tabs, tab, step);
                // A step that ends on the same tab is ignored, so it neither rebuilds the page nor
                // loses the reading position.
                if (next != tab)
                {
                    tab = next;
                    narrowScroll = null;
                    Refresh();
                }
            });
        }
    }

    public override string Id => "structures";

    public override string Icon => Art.Icon("plus");

    public override string Hotkey => "U";

    /// <summary>Not started over for new data: a page built out of sight is built again at its opening all the same.</summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>
    /// The pattern also fails on a missing deck, so this can be asked before there is one.
    /// </summary>
    public bool Showing => App.Deck is { IsOpen: true } deck && deck.CurrentId == Id;

    /// <summary>The entity whose removal waits for its confirmation; 0 for none.</summary>
    public ulong RemoveArmed => removeArmed;

    public string Tab => tab;

    /// <summary>
    /// Changes that arrive while the page is hidden are dropped here without harm to the display,
    /// because Show builds from the store's current state anyway.
    /// </summary>
    public void QueueRefresh()
    {
        if (!Showing || refreshQueued)
        {
            return;
        }

        refreshQueued = true;
        Root.Schedule.Execute(() =>
        {
            // Cleared before the check and not inside it: if the deck closed in the meantime, a
            // flag left at true would block every later refresh. Clearing it ahead of Refresh also
            // lets a change during the rebuild queue another.
            refreshQueued = false;
            if (Showing)
            {
                Refresh();
            }
        });
    }

    public override void Show()
    {
        // A question left open at the last visit must not still be armed when the page comes back.
        removeArmed = 0;
        Refresh();
    }

    public override void Refresh() => BuildWhole();

    /// <summary>The header, the columns, then the structures, the territories and what can be built, a part of a card at a time.</summary>
    protected override IEnumerable<object?> Steps()
    {
        // The columns keep their reading position across rebuilds, like the phone's list.
        var narrowOffset = narrowScroll?.ScrollOffset.Y ?? 0;
        // The offsets have to be read before the root is cleared and the fields are set to null,
        // since they live in the old views. A column that does not exist yet counts as 0.
        leftScroll.Keep("wide", left?.ScrollOffset.Y ?? 0);
        rightScroll.Keep("wide", right?.ScrollOffset.Y ?? 0);
        // Set to null before the early exit below, so a build that stops there keeps no reference
        // to views that are no longer in the tree.
        left = right = null;
        Root.Clear();
        // Without a player or a catalogue the page stays empty; the old content is already gone at
        // this point.
        if (Session.Player is not { } player || Session.Catalogue is not { } catalogue)
        {
            yield break;
        }

        Header(I18n.T("ui.page.structures"), Root);
        yield return null;
        if (Narrow)
        {
            // RefreshNarrow is an iterator, so its body runs only as far as it is enumerated.
            // Calling it without this loop would build nothing; the same holds for the nested
            // loops further down.
            foreach (var step in RefreshNarrow(player, catalogue, narrowOffset))
            {
                yield return step;
            }

            yield break;
        }

        var cols = Ui.In(K.Box("d-cols"), Root);
        left = Ui.In(K.Scroll("d-col"), cols);
        right = Ui.In(K.Scroll("d-col", "ml-12"), cols);
        yield return null;
        var mine = left.ContentContainer;
        mine.Add(K.Section(I18n.T("ui.struct.page.mine"), first: true));
        foreach (var step in Mine(mine, player, "ui.struct.page.empty"))
        {
            yield return step;
        }

        mine.Add(K.Section(I18n.T("ui.struct.page.territories")));
        foreach (var step in Territories(mine, player))
        {
            yield return step;
        }

        var buildable = right.ContentContainer;
        buildable.Add(K.Section(I18n.T("ui.struct.build"), first: true));
        foreach (var step in Build(buildable, player, catalogue))
        {
            yield return step;
        }
        // Applied last, because columns that are not yet filled are too short to be scrolled to
        // the old position.
        ScrollMemory.Apply(left, leftScroll.Restore("wide"));
        ScrollMemory.Apply(right, rightScroll.Restore("wide"));
    }

    /// <summary>A key and value row; a hairline parts it from the fact above it.</summary>
    public static void Fact(Element into, string key, string value) => Hud.BuildPanel.Fact(into, key, value);

    /// <summary>A store rate as the card writes it: one decimal below ten an hour, whole numbers from ten on.</summary>
    public static string Rate(double perHour) =>
        perHour.ToString(perHour < 10 ? "0.0" : "0", CultureInfo.GetCultureInfo(I18n.Locale == "de" ? "de-DE" : "en-US"));

    /// <summary>
    /// Builds the tab bar and then the content of the chosen tab alone. The remembered offset was
    /// read by Steps before the old list was removed; it is 0 after a change of tab and is applied
    /// once the cards are in.
    /// </summary>
    private IEnumerable<object?> RefreshNarrow(PlayerState player, Catalogue catalogue, float remembered)
    {
        // Own and clan structures together, as the first tab lists both. At 0 the tab gets no
        // number.
        var count = store.Labels.Count(l => store.RelationOf(l) is StructureStore.Relation.Own or StructureStore.Relation.Clan);
        var tabs = Ui.Cls(new KTabs(id =>
        {
            tab = id;
            narrowScroll = null;
            Refresh();
        }, block: true), "no-shrink", "mb-12");
        tabs.Add("mine", I18n.T("ui.mp.struct.mine"), count > 0 ? count.ToString(CultureInfo.InvariantCulture) : null);
        tabs.Add("build", I18n.T("ui.struct.build"));
        var territories = store.Territories.Count;
        tabs.Add("territories", I18n.T("ui.mp.struct.territories"), territories > 0 ? territories.ToString(CultureInfo.InvariantCulture) : null);
        tabs.Select(tab);
        Root.Add(tabs);

        var scroll = Ui.In(K.Scroll("grow"), Root);
        narrowScroll = scroll;
        var content = scroll.ContentContainer;
        switch (tab)
        {
            case "build":
                foreach (var step in Build(content, player, catalogue))
                {
                    yield return step;
                }

                break;
            case "territories":
                foreach (var step in Territories(content, player))
                {
                    yield return step;
                }

                break;
            default:
                foreach (var step in Mine(content, player, "ui.mp.struct.empty"))
                {
                    yield return step;
                }

                // Stricter than the empty text in Mine, which looks at own structures alone. With
                // no own and two clan structures the tab reads 2 and the empty text appears, but
                // this button does not.
                if (count == 0)
                {
                    var button = Ui.Cls(K.Button(I18n.T("ui.struct.build"), () =>
                    {
                        tab = "build";
                        narrowScroll = null;
                        Refresh();
                    }, K.Tone.Secondary, K.Size.M, Art.Icon("plus")), "mt-12");
                    button.Style.AlignSelf = AlignSelf.FlexStart;
                    content.Add(button);
                }

                break;
        }

        ScrollMemory.Apply(scroll, remembered);
    }

    /// <summary>
    /// Sorts the labels into two lists before the first step is yielded, so the store's collection
    /// is not being enumerated while the build pauses between cards. Labels of any other relation
    /// land in neither list and get no card.
    /// </summary>
    private IEnumerable<object?> Mine(Element into, PlayerState player, string emptyText)
    {
        var own = new List<StructureLabel>();
        var clan = new List<StructureLabel>();
        foreach (var label in store.Labels)
        {
            switch (store.RelationOf(label))
            {
                case StructureStore.Relation.Own: own.Add(label); break;
                case StructureStore.Relation.Clan: clan.Add(label); break;
            }
        }

        foreach (var label in own)
        {
            foreach (var step in StructureCard(into, label, player, false))
            {
                yield return step;
            }

        }

        // Depends on own structures alone: the text also appears when clan cards follow below it.
        if (own.Count == 0)
        {
            into.Add(K.Empty(I18n.T(emptyText)));
        }

        if (clan.Count > 0)
        {
            into.Add(K.Section(I18n.T("ui.struct.page.clan")));
            foreach (var label in clan)
            {
                foreach (var step in StructureCard(into, label, player, true))
                {
                    yield return step;
                }

            }
        }

        into.Add(K.Text(I18n.T("ui.struct.page.sectorOnly"), "c-muted", "t-12", "wrap", "mt-8"));
    }

    /// <summary>One structure's card: its head, its store, its magazine, its facts, then its actions, a step each.</summary>
    private IEnumerable<object?> StructureCard(Element into, StructureLabel label, PlayerState player, bool ofClan)
    {
        yield return null;
        var card = Ui.In(K.Card("mb-8"), into);
        // May be missing for an unknown type; the property patterns on it further down fail on
        // null as well, so those facts are simply left out.
        var info = store.Info(label.StructureId);
        var decaying = StructureStore.IsDecaying(label);
        var id = label.EntityId;

        var head = Ui.In(K.Row(), card);
        if (label.CrestShape.Length > 0 && label.CrestColor.Length > 0)
        {
            head.Add(Ui.Cls(new CrestSwatch(label.CrestShape, label.CrestColor, 22), "mr-8"));
        }

        var name = Ui.In(SocialActions.Plain(store.DisplayName(id), "t-16", "t-medium", "grow", "nowrap"), head);
        // Lets a long name give up width, so the state badge beside it stays on the row.
        name.Style.FlexShrink = 1;
        head.Add(Ui.Cls(decaying
            ? K.Badge(I18n.T("structureState.decaying"), K.BadgeTone.Warning)
            : K.Badge(I18n.T("structureState.ok"), K.BadgeTone.Success), "ml-8"));
        var type = store.TypeName(label.StructureId);
        card.Add(SocialActions.Plain(ofClan && label.OwnerName.Length > 0 ? type + Separator + label.OwnerName : type, "c-2", "mt-4"));

        // A structure without store capacity gets no bar and no hint, which also keeps a capacity
        // of 0 out of the bar.
        if (label.StoreCapacity > 0)
        {
            yield return null;
            var caption = I18n.T("ui.struct.store") + (label.StoreResourceId.Length > 0 ? Separator + Session.NameOf(label.StoreResourceId) : string.Empty);
            var bar = Ui.In(Ui.Cls(new KBar(caption, KBar.Tone.Cargo, true, 's'), "mt-12"), card);
            bar.Set(label.StoreUnits, label.StoreCapacity);
            bar.SetText(I18n.Number(label.StoreUnits) + " / " + I18n.Number(label.StoreCapacity));
            var rate = store.HarvestUnitsPerHour(info, label.StoreResourceId);
            // The order decides which hint wins. No chosen resource comes first, then decay, then
            // the rate, so a decaying structure with a resource reads as paused even if a rate is
            // known. A rate of 0 gives no hint at all.
            var hint = label.StoreResourceId.Length == 0 ? I18n.T("ui.struct.idleHint")
                : decaying ? I18n.T("ui.struct.rigPaused")
                : rate > 0 ? I18n.T("ui.struct.perHour", ("amount", Rate(rate)), ("name", Session.NameOf(label.StoreResourceId)))
                : null;
            if (hint is not null)
            {
                card.Add(K.Text(hint, "c-muted", "t-12", "wrap", "mt-4"));
            }
        }

        if (label.AmmoCapacity > 0)
        {
            yield return null;
            var bar = Ui.In(Ui.Cls(new KBar(I18n.T("ui.struct.magazine") + Separator + Session.NameOf(label.AmmoId), KBar.Tone.Accent, true, 's'), "mt-12"), card);
            bar.Set(label.AmmoCount, label.AmmoCapacity);
            bar.SetText(I18n.Number(label.AmmoCount) + " / " + I18n.Number(label.AmmoCapacity));
            if (label.AmmoCount < 1)
            {
                card.Add(K.Text(I18n.T("ui.struct.ammoEmptyHint"), "c-danger", "t-12", "wrap", "mt-4"));
            }
        }

        yield return null;
        var facts = Ui.In(K.Box("mt-8"), card);
        if (info is { UpkeepPerDay: > 0 })
        {
            Fact(facts, I18n.T("ui.struct.fact.upkeep"), I18n.Number(info.UpkeepPerDay));
        }

        // A time of 0 leaves the row out. The same timestamp serves both captions: IsOverdue
        // decides whether it reads as the end of the paid time or as the start of the debt.
        if (label.UpkeepPaidUntilUnixMs > 0)
        {
            Fact(facts, I18n.T(store.IsOverdue(label) ? "ui.struct.overdueSince" : "ui.struct.paidUntil"), Hud.Hud.FormatServerTime(label.UpkeepPaidUntilUnixMs));
        }

        if (info is { Influence: > 0 })
        {
            Fact(facts, I18n.T("ui.struct.fact.influence"), "+" + info.Influence.ToString(CultureInfo.InvariantCulture));
        }

        yield return null;
        Actions(card, label, player);
        // Takes the place of the remove button, which Actions leaves out for the armed structure.
        // Nothing is sent to the store until the confirm button is pressed.
        if (removeArmed == id)
        {
            card.Add(Ui.Cls(K.Notice(K.NoticeTone.Warning, I18n.T("ui.struct.removeTitle"), I18n.T("ui.struct.removeText")), "mt-8"));
            var confirm = Ui.In(K.Row("mt-8"), card);
            confirm.Add(Ui.Cls(K.Button(I18n.T("ui.struct.removeConfirm"), () =>
            {
                // Disarmed before the removal is ordered, so no rebuild that follows shows the
                // question again.
                removeArmed = 0;
                store.Remove(id);
                Refresh();
            }, K.Tone.Danger, K.Size.S, Art.Icon("trash-2")), "mr-8"));
            confirm.Add(K.Button(I18n.T("shop.cancel"), () =>
            {
                removeArmed = 0;
                Refresh();
            }, K.Tone.Ghost, K.Size.S));
        }
    }

    private void Actions(Element card, StructureLabel label, PlayerState player)
    {
        var id = label.EntityId;
        var row = Ui.In(K.Row("wrap-row", "mt-12"), card);
        if (label.UpkeepDueMoney > 0)
        {
            var pay = Ui.Cls(K.Button(I18n.T("ui.struct.payFor", ("amount", I18n.Number(label.UpkeepDueMoney))), () => store.PayUpkeep(id),
                K.Tone.Primary, K.Size.S, Art.Icon("wallet")), "mr-8", "mb-4");
            // The button stays visible when money is short, but disabled: with 500 due, 499 is too
            // little and 500 is enough. This is decided once per build, so a changed balance shows
            // at the next one.
            pay.SetEnabled(player.Money >= label.UpkeepDueMoney);
            row.Add(pay);
        }

        // Without a marker there is no position, so neither the map button nor the flight button
        // is offered. The callbacks keep the coordinates of this build.
        if (store.TryMarker(id, out var marker))
        {
            var (x, y) = (marker.X, marker.Y);
            row.Add(Ui.Cls(K.Button(I18n.T("ui.struct.showOnMap"), () =>
            {
                store.FocusOnMap(id, x, y);
                App.OpenPage("map");
            }, K.Tone.Secondary, K.Size.S, Art.Icon("map")), "mr-8", "mb-4"));
            row.Add(Ui.Cls(K.Button(I18n.T("ui.map.flyTo"), () =>
            {
                // The pulse is skipped while there is no world view. Closing the deck comes last
                // and uncovers the flight display with the structure already selected.
                Session.MoveTo(x, y);
                App.World?.PulseMoveTarget((float)x, (float)y);
                App.Hud.SelectStructure(id);
                App.Deck.Close();
            }, K.Tone.Secondary, K.Size.S, Art.Icon("target")), "mr-8", "mb-4"));
        }

        if (removeArmed != id)
        {
            row.Add(Ui.Cls(K.Button(I18n.T("ui.struct.remove"), () =>
            {
                // This only arms the question; the rebuild then shows the confirmation on this
                // card and drops it from a card armed earlier.
                removeArmed = id;
                Refresh();
            }, K.Tone.Ghost, K.Size.S, Art.Icon("trash-2")), "mb-4"));
        }
    }

    private IEnumerable<object?> Territories(Element into, PlayerState player)
    {
        // A copy: the store's list can change while the page is built a card at a time.
        TerritoryInfo[] territories = [.. store.Territories];
        foreach (var territory in territories)
        {
            foreach (var step in TerritoryCard(into, territory, player))
            {
                yield return step;
            }
        }

        // Asks the copy and not the store, so the empty text always agrees with the cards just
        // built.
        if (territories.Length == 0)
        {
            into.Add(K.Empty(I18n.T("ui.struct.page.noTerritory")));
        }
    }

    /// <summary>A territory's card: its head with who holds it, then its facts, a step each.</summary>
    private IEnumerable<object?> TerritoryCard(Element into, TerritoryInfo territory, PlayerState player)
    {
        yield return null;
        var card = Ui.In(K.Card("mb-8"), into);
        var control = store.ControlOf(territory.Id);
        var head = Ui.In(K.Row(), card);
        head.Add(K.Text(I18n.Def("sectors", territory.NameKey), "t-16", "t-medium", "grow"));
        // No control entry means that nobody holds the territory, which leads to the free badge
        // below.
        if (control is not null)
        {
            if (control.CrestShape.Length > 0 && control.CrestColor.Length > 0)
            {
                head.Add(Ui.Cls(new CrestSwatch(control.CrestShape, control.CrestColor, 20), "mr-8"));
            }

            var badge = K.Badge("[" + control.ClanTag + "]", store.IsOwnClan(control) ? K.BadgeTone.Success : K.BadgeTone.Neutral);
            // The badge contains a clan's own tag, which has to appear letter by letter and not be
            // read as markup.
            badge.EnableMarkup = false;
            head.Add(badge);
        }
        else
        {
            head.Add(K.Badge(I18n.T("ui.struct.territoryFree"), K.BadgeTone.Neutral));
        }

        yield return null;
        var facts = Ui.In(K.Box("mt-8"), card);
        // Also fails when there is no control entry, so a free territory has no such row.
        if (control is { SinceUnixMs: > 0 })
        {
            Fact(facts, I18n.T("ui.struct.page.heldSince"), Hud.Hud.FormatServerTime(control.SinceUnixMs));
        }

        // Turns the station ids into names through the session's landmarks, in the order of
        // StationIds. An id without a station landmark drops out, and if none is left the row is
        // omitted.
        var stations = territory.StationIds
            .SelectMany(sid => Session.Landmarks.Where(l => l.Kind == LandmarkKind.Station && l.Id == sid))
            .Select(l => I18n.Def("sectors", l.NameKey)).ToList();
        if (stations.Count > 0)
        {
            Fact(facts, I18n.T("ui.struct.page.stations"), string.Join(", ", stations));
        }

        var (own, clan, others) = Presence(territory);
        Fact(facts, I18n.T("ui.struct.page.inside"), I18n.T("ui.struct.page.insideValue", ("own", own), ("clan", clan), ("others", others)));
        // The bonus is a state of the player, so it is shown just on the territory that contains
        // the player's nearest station.
        if (player.SellBonusActive && territory.StationIds.Contains(player.NearestStationId))
        {
            card.Add(K.Text(I18n.T("territory.sellBonus"), "c-success", "t-12", "wrap", "mt-8"));
        }

        card.Add(K.Text(I18n.T("ui.struct.page.territoryRule"), "c-muted", "t-12", "wrap", "mt-8"));
    }

    /// <summary>The structures inside the territory's circle, its rim included, counted by their relation to the player.</summary>
    private (int Own, int Clan, int Others) Presence(TerritoryInfo territory)
    {
        // Goes through the markers because they carry the positions; the relation comes from the
        // label with the same entity id.
        var (own, clan, others) = (0, 0, 0);
        foreach (var marker in store.Markers)
        {
            var (dx, dy) = (marker.X - territory.X, marker.Y - territory.Y);
            // Compares squares and so needs no root. With a radius of 500, a marker 300 and 400
            // away on the two axes gives 250000 against 250000, is not greater, and is counted.
            if ((dx * dx) + (dy * dy) > territory.Radius * territory.Radius)
            {
                continue;
            }

            // A marker without a label counts as foreign, so the three numbers together cover
            // every marker inside the circle.
            var relation = store.TryLabel(marker.EntityId, out var label) ? store.RelationOf(label) : StructureStore.Relation.Foreign;
            switch (relation)
            {
                case StructureStore.Relation.Own: own++; break;
                case StructureStore.Relation.Clan: clan++; break;
                default: others++; break;
            }
        }

        return (own, clan, others);
    }

    private IEnumerable<object?> Build(Element into, PlayerState player, Catalogue catalogue)
    {
        // A closing time other than 0 marks the sector as instanced. The cards are still listed
        // for reading, with the notice above them and their place buttons disabled. Without a
        // Welcome the sector counts as not instanced.
        var instanced = Session.Welcome is { InstanceClosesAtUnixMs: not 0 };
        if (instanced)
        {
            into.Add(Ui.Cls(K.Notice(K.NoticeTone.Warning, I18n.T("shopResult.structure_sector_instanced")), "mb-12"));
        }

        foreach (var info in catalogue.Structures)
        {
            foreach (var step in BuildCard(into, info, player, instanced))
            {
                yield return step;
            }

        }

        if (catalogue.Structures.Count == 0)
        {
            into.Add(K.Empty(I18n.T("ui.struct.page.nothingToBuild")));
        }
    }

    /// <summary>What can be built of one kind: its head, its facts a row a step, then its button.</summary>
    private IEnumerable<object?> BuildCard(Element into, StructureInfo info, PlayerState player, bool instanced)
    {
        yield return null;
        var card = Ui.In(K.Card("mb-8"), into);
        var head = Ui.In(K.Row("mb-8"), card);
        head.Add(K.Text(store.TypeName(info.Id), "t-16", "t-medium", "grow"));
        // The last argument only tells the price label whether the money suffices; the button
        // below does not depend on it.
        head.Add(K.Price(info.Price, Currency.Money, player.Money >= info.Price));
        yield return null;
        foreach (var step in Hud.Hud.StructureFactSteps(card, info, store))
        {
            yield return step;
        }

        yield return null;
        var row = Ui.In(K.Row("mt-12"), card);
        // Reaching the minimum is enough: for a MinLevel of 5, level 5 gets the place button and
        // level 4 the locked one.
        if (player.Level >= info.MinLevel)
        {
            var id = info.Id;
            var place = K.Button(I18n.T("ui.struct.choosePlace"), () =>
            {
                // The deck closes first because it covers the flight display, where the building
                // goes on.
                App.Deck.Close();
                App.Hud.OpenBuild(id);
            }, K.Tone.Primary, K.Size.S, Art.Icon("plus"));
            place.SetEnabled(!instanced && Session.SelfAlive);
            row.Add(place);
        }
        else
        {
            // Disabled for good within this build, hence the empty action; its caption names the
            // level that is missing.
            var locked = K.Button(I18n.T("shop.needsLevel", ("level", info.MinLevel)), () => { }, K.Tone.Secondary, K.Size.S);
            locked.SetEnabled(false);
            row.Add(locked);
        }
    }

    /// <summary>
    /// While the deck covers the flight display, which then stays silent, a refused upkeep payment is told here; the
    /// payment's success is told by its log line.
    /// </summary>
    private void OnActionResult(ShopResult result)
    {
        // Asks for an open deck and not for Showing, so a refusal is also told while another page
        // is in front. An empty reason is treated like "ok" and raises no message.
        if (result.Kind != ShopActionKind.PayStructureUpkeep || !App.Deck.IsOpen || result.Reason is "" or "ok")
        {
            return;
        }

        Session.Notify(StructureStore.ReasonText(result.Reason, false), true);
    }
}
