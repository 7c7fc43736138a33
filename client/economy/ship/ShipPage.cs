/*
 * Runs the ship page: it keeps the chosen tab, notices and scroll position, and builds the view
 * from the session's current state. Steps is the builder; it clears the root, lays out header,
 * stage and tabs, then fills the selected tab, yielding between costly parts. Changes go out
 * through Send to the shared shop desk, and the answer comes back in OnAnswered, which sets the
 * notice and rebuilds. Refresh holds back while the rename field has focus, whereas Rebuild drops
 * that guard first, so background updates belong in Refresh and the player's own actions in
 * Rebuild.
 */
using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// The deck page "ship": what sits in the active ship's sockets, which owned ship flies, what each is called, its bought
/// slots, its paint and the sale of a spare hull. Every change is one request through the shop desk under "ship".
/// </summary>
public sealed partial class ShipPage : DeckPage
{
    /// <summary>
    /// Marks this page's requests at the desk, so that OnAnswered can tell them from those other
    /// owners send.
    /// </summary>
    public const string Owner = "ship";
    public const string Dot = "  ·  ";
    public const float NoticeSeconds = 4f;
    private const long ExpireCheckMs = 6100;
    /// <summary>
    /// Slightly longer than NoticeSeconds (4.2 s against 4 s), so the notice has run out by the
    /// time the check looks at it.
    /// </summary>
    private const long NoticeCheckMs = 4200;
    private const long BlurCatchUpMs = 300;

    /// <summary>The module kinds in the order every tab walks them.</summary>
    public static readonly ModuleKind[] Kinds = [ModuleKind.Laser, ModuleKind.Shield, ModuleKind.Engine, ModuleKind.Repair];

    /// <summary>
    /// The order a swipe steps through. The ids must match those added in Steps and the cases of
    /// its switch, where an unknown id falls through to the loadout.
    /// </summary>
    public static readonly string[] TabIds = ["loadout", "hangar", "modules", "extras"];

    /// <summary>Where each kind's leader line leaves the hull and where its label sits, in the stage's design space.</summary>
    private static readonly (Vector2 From, Vector2 To)[] leaders =
    [
        (new(280, 62), new(430, 40)), (new(238, 150), new(110, 112)), (new(280, 232), new(120, 248)), (new(322, 158), new(450, 150)),
    ];

    private readonly ShopDesk desk;
    private readonly PriceUi.Arming arming;
    private string tab = "loadout";
    private string yardShipId = string.Empty;
    private string sellArmedId = string.Empty;
    private string switchArmedId = string.Empty;
    private string notice = string.Empty;
    private bool noticeError;
    /// <summary>
    /// Compared with Unscaled, in seconds; zero hides the notice at once.
    /// </summary>
    private float noticeUntil;
    private KInput? renameInput;
    private string? renameDraft;
    private string renameDraftShip = string.Empty;
    /// <summary>
    /// Set when a refresh was skipped for the sake of the rename field, and cleared by the next
    /// build that goes through.
    /// </summary>
    private bool refreshMissed;
    private ScrollView? scroll;
    /// <summary>
    /// The tab that scrollOffset belongs to; an offset is not carried over to another tab.
    /// </summary>
    private string scrollTab = string.Empty;
    private float scrollOffset;

    public ShipPage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        arming = new PriceUi.Arming(() => Unscaled);
        desk = ShopDesk.For(session);
        desk.Answered += OnAnswered;
        desk.Changed += () =>
        {
            // Out of sight there is nothing to redraw, and Show rebuilds when the page opens.
            if (Showing)
            {
                Refresh();
            }
        };
        TouchText.Guard(Root);
        if (Stacked)
        {
            Swipe(Root, Step);
        }
    }

    /// <summary>
    /// In a stacked layout the stage sits inside the loadout tab's scroll area; otherwise it stands
    /// beside the tabs, whichever one is chosen.
    /// </summary>
    public static bool Stacked => Narrow || Tall;

    public override string Id => "ship";

    public override string Icon => "shield";

    public override string Hotkey => "I";

    /// <summary>Not started over for new data: a page built out of sight is built again at its opening all the same.</summary>
    public override bool BuildsAheadAgainOnData => false;

    public bool Showing => App.Deck is { IsOpen: true, CurrentId: "ship" };

    public string Tab => tab;

    public PriceUi.Choices Choices { get; } = new();

    public KInput? RenameInput => renameInput;

    private float Unscaled => ServerTime.Unscaled(Session);

    private static CultureInfo Culture => I18n.Culture;

    /// <summary>
    /// Clears both armed ids, so that a sale or switch armed on an earlier visit does not carry
    /// over to this one.
    /// </summary>
    public override void Show()
    {
        sellArmedId = string.Empty;
        switchArmedId = string.Empty;
        Rebuild();
    }

    /// <summary>A build that lifts the rename-focus protection: every control of the page rebuilds through here.</summary>
    public void Rebuild()
    {
        // Without a known input RenameFocused returns false, so the build that follows is not
        // refused.
        renameInput = null;
        Refresh();
    }

    public void SelectTab(string id)
    {
        // Choosing the current tab again leaves the armed ids and the view as they are.
        if (id == tab)
        {
            return;
        }

        tab = id;
        sellArmedId = string.Empty;
        switchArmedId = string.Empty;
        Rebuild();
    }

    /// <summary>
    /// Focus may rest on a child of the field rather than the field itself, so both count. A field
    /// no longer attached to a panel is not focused.
    /// </summary>
    public bool RenameFocused() =>
        renameInput?.Field is { Panel: { } panel } field && panel.FocusedElement is { } focused
        && (focused == field || field.Contains(focused));

    /// <summary>Sends one request under the page's owner; nothing happens while another is pending.</summary>
    public void Send(ShopAction action, string name, Currency currency)
    {
        // A refusal leaves the page as it was, with any earlier notice still standing.
        if (!desk.Send(action, Owner, name, currency, 0))
        {
            return;
        }

        // Takes down the last result so it is not read as the answer to this request, then has the
        // desk check later whether the request has expired.
        noticeUntil = 0;
        Root.Schedule.Execute(() => desk.Expire()).StartingIn(ExpireCheckMs);
    }

    public override void Refresh() => BuildWhole();

    /// <summary>The header, the stage, the tabs, then the tab's view; the loadout a card at a time.</summary>
    protected override IEnumerable<object?> Steps()
    {
        // Rebuilding would remove the input while the player types in it, so the old view stays
        // and the miss is noted.
        if (RenameFocused())
        {
            refreshMissed = true;
            yield break;
        }

        // Must come before Root.Clear: the scroll position is read only while the view is still
        // attached to a panel.
        KeepScroll();
        renameInput = null;
        refreshMissed = false;
        Root.Clear();
        // Until both player and catalogue have arrived the page stays blank; if only the active
        // ship is unknown, it shows just the header.
        if (Session.Player is not { } player || Session.Catalogue is null)
        {
            yield break;
        }

        var header = Header(I18n.T("ui.page.ship"), Root);
        if (Ship(player.ActiveShipId) is not { } ship)
        {
            yield break;
        }

        yield return null;

        Element body;
        if (Stacked)
        {
            if (Narrow)
            {
                // Goes in after the header's first child, or at the start if the header is empty,
                // where a fixed index of 1 would be out of range.
                header.Insert(Math.Min(1, header.ChildCount), K.Text(ShipName(ship), "c-2", "t-14", "ml-12", "nowrap"));
            }

            body = Ui.In(K.Col("grow", "s-pbody"), Root);
        }
        else
        {
            var show = Ui.In(K.Box("d-show"), Root);
            foreach (var step in Stage(show, ship, player))
            {
                yield return step;
            }

            body = Ui.In(K.Col("s-body"), show);
            yield return null;
        }

        var tabs = new KTabs(SelectTab, block: true);
        tabs.Add("loadout", I18n.T("ui.ship.tabLoadout"));
        tabs.Add("hangar", I18n.T("ui.ship.tabHangar"));
        tabs.Add("modules", I18n.T("ui.ship.tabStock"));
        tabs.Add("extras", I18n.T("ui.ship.tabExtras"));
        tabs.Select(tab);
        Ui.In(tabs, body).AddClass("mb-12");
        tabs.AddClass("no-shrink");

        NoticeLine(body);
        scroll = Ui.In(K.Scroll("grow"), body);
        var content = scroll.ContentContainer;
        switch (tab)
        {
            case "hangar":
                Hangar(content);
                break;
            case "modules":
                Modules(content, ship);
                Drones(content, ship);
                break;
            case "extras":
                Extras(content, ship);
                break;
            default:
                if (Stacked)
                {
                    yield return null;
                    foreach (var step in Stage(content, ship, player))
                    {
                        yield return step;
                    }
                }

                foreach (var step in Loadout(content, ship))
                {
                    yield return step;
                }

                break;
        }

        // Only now does the view have content to scroll through, so the offset is put back last.
        RestoreScroll();
    }

    /// <summary>
    /// The showcase of the active ship, in steps: its hull, a leader line per module kind, and its stats underneath; from
    /// the player state the build began with.
    /// </summary>
    public IEnumerable<object?> Stage(Element into, ShipTypeInfo ship, PlayerState player)
    {
        var design = SelectedDesign(ship.Id);
        var podium = Ui.In(new Podium(Narrow ? 0.5f : Tall ? 0.62f : 1f), into);
        if (Stacked)
        {
            podium.AddClass("mb-12");
        }

        if (Narrow)
        {
            podium.HideTitle();
        }

        var typeName = I18n.Def("ships", ship.NameKey);
        // The type name appears below the title only when the title shows a custom name, as it
        // would otherwise be repeated. A named ship with a design reads "type · design"; an
        // unnamed one without a design has an empty subtitle.
        var sub = Refit(ship.Id) is { DisplayName.Length: > 0 } ? typeName : string.Empty;
        if (design is not null)
        {
            sub += (sub.Length > 0 ? Dot : string.Empty) + I18n.Def("designs", design.NameKey);
        }

        podium.SetTitle(ShipName(ship), sub);
        yield return null;
        podium.SetSprite(ShopPage.ShipSprite(ship.Id, design?.Variant), 230, 0.36f);
        yield return null;
        for (var i = 0; i < Kinds.Length; i++)
        {
            var kind = Kinds[i];
            if (Tiers(kind).Count == 0)
            {
                continue;
            }

            // Leaders are matched to Kinds by index, so both arrays need the same order and
            // length. A skipped kind does not shift the others, as i still advances.
            var (from, to) = leaders[i];
            var slots = SlotsFor(ship, kind);
            var used = Used(kind);
            podium.AddLeader(from, to, used > 0);
            var count = slots <= 0 ? "–" : I18n.T("ui.ship.slotCount", ("used", used), ("total", slots));
            var label = K.Text(KindName(kind) + "\n" + count, "d-hp-label");
            label.EnableClass("d-hp-label--on", used > 0);
            // True when the label lies to the right of the line's start: 430 against 280 for
            // lasers, but not 110 against 238 for shields.
            podium.PlaceLabel(label, to, to.X > from.X);
            // Pauses after every second index, 1 and 3 with four kinds; a kind skipped above does
            // not pause.
            if (i % 2 == 1)
            {
                yield return null;
            }
        }

        yield return null;
        var stats = Ui.In(K.Box("row", "s-stats"), podium.Footer);
        // The live ship's maximum is preferred; without one the catalogue's hull value stands in.
        // The shield has no such fallback here, so its figure is left out.
        var hull = Session.HasSelf ? (long)Session.Self.MaxHull : ship.Hull;
        stats.Add(K.Stat(I18n.T("stationServices.hull"), I18n.Number(hull)));
        if (Session.HasSelf)
        {
            stats.Add(K.Stat(I18n.T("stationServices.shield"), I18n.Number((long)Session.Self.MaxShield)));
        }

        // Halves round to the even neighbour: 100.5 gives 100 and 101.5 gives 102.
        stats.Add(K.Stat(I18n.T("stationServices.energy"), I18n.Number((long)Math.Round(player.MaxEnergy, MidpointRounding.ToEven))));
        yield return null;
        if (EnergyRules.ShipEnergyRegen(ship) > 0)
        {
            // The player's own rate is used when positive, otherwise the ship type's. The whole
            // figure is left out if the type has no regeneration.
            var rate = player.EnergyRegenPerSecond > 0 ? player.EnergyRegenPerSecond : EnergyRules.ShipEnergyRegen(ship);
            var format = I18n.Locale == "de" ? CultureInfo.GetCultureInfo("de-DE") : CultureInfo.InvariantCulture;
            stats.Add(K.Stat(I18n.T("ui.energy.shipRegen"), I18n.T("ui.energy.perSecond", ("value", rate.ToString("0.#", format)))));
        }

        stats.Add(K.Stat(I18n.T("ui.ship.baseSpeed"), ship.MaxSpeed.ToString("0.##", Culture)));
        stats.Add(K.Stat(I18n.T("hud.cargo"), I18n.Number(player.CargoCapacity)));
        if (ship.DroneSlots > 0)
        {
            var drones = Counts.Total(player.FittedDrones.Where(d => d.ShipTypeId == ship.Id), d => d.Count);
            stats.Add(K.Stat(I18n.T("categories.drones"), I18n.T("ui.ship.slotCount", ("used", drones), ("total", ship.DroneSlots))));
        }
    }

    private void NoticeLine(Element body)
    {
        // A pending request takes precedence, so an earlier result is not shown while the next
        // answer is awaited.
        if (desk.Busy)
        {
            Ui.In(K.Notice(K.NoticeTone.Info, I18n.T("shop.actionPending")), body).AddClass("mb-12");
        }
        else if (Unscaled < noticeUntil && notice.Length > 0)
        {
            Ui.In(K.Notice(noticeError ? K.NoticeTone.Danger : K.NoticeTone.Success, notice), body).AddClass("mb-12");
        }
    }

    private void Step(int dir)
    {
        var next = StepId(TabIds, tab, dir);
        if (next != tab)
        {
            SelectTab(next);
        }
    }

    private void OnAnswered(ShopDesk.Ticket ticket, ShopResult? result)
    {
        if (ticket.Owner != Owner)
        {
            return;
        }

        // The notice and its end time are set before Rebuild, because NoticeLine reads them during
        // that build.
        notice = PriceRules.Describe(ticket, result);
        noticeError = !ShopDesk.IsOk(result);
        noticeUntil = Unscaled + NoticeSeconds;
        // The draft is dropped only on success; after a failed rename the typed name is kept.
        if (ShopDesk.IsOk(result) && result!.Kind == ShopActionKind.RenameShip)
        {
            renameDraft = null;
        }

        arming.Clear();
        sellArmedId = string.Empty;
        switchArmedId = string.Empty;
        // The result is still stored, so opening the page within the notice's four seconds shows
        // it.
        if (!Showing)
        {
            return;
        }

        Rebuild();
        Root.Schedule.Execute(() =>
        {
            // If a newer answer has moved noticeUntil on, this check does nothing and that
            // answer's own check clears the line. Refresh rather than Rebuild, so a player typing
            // a name by then is not interrupted.
            if (Showing && Unscaled >= noticeUntil)
            {
                Refresh();
            }
        }).StartingIn(NoticeCheckMs);
    }

    /// <summary>A rebuild keeps where the tab was scrolled to.</summary>
    private void KeepScroll()
    {
        // A detached or missing view has no position worth reading, so the last stored offset
        // stands.
        if (scroll?.Panel is not null)
        {
            scrollOffset = scroll.ScrollOffset.Y;
        }

        scroll = null;
    }

    private void RestoreScroll()
    {
        // A refresh of the same tab returns to its offset, say 240, while a change of tab starts
        // at 0, because scrollTab still names the previous one here.
        var offset = scrollTab == tab ? scrollOffset : 0;
        scrollTab = tab;
        scrollOffset = offset;
        if (scroll is { } shown && offset > 0)
        {
            shown.ScrollOffset = shown.ScrollOffset with { Y = offset };
            // Applied a second time from the scheduler, after the current build call has returned.
            // It holds on to this view, not the field, so a later rebuild's view is not touched.
            shown.Schedule.Execute(() => shown.ScrollOffset = shown.ScrollOffset with { Y = offset }).StartingIn(0);
        }
    }
}
