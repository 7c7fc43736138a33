using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// The deck page "shop": the catalogue's categories as tabs, a frame of hosts that each category's view fills in the
/// three layouts, and the requests it sends through the shop desk with their answers as a timed notice.
/// </summary>
public sealed partial class ShopPage : DeckPage
{
    public const string Owner = "shop";
    public const string ExchangeId = "~exchange";
    private const float NoticeSeconds = 5.0f;
    private const long ExpireCheckMs = 6100;
    private const long NoticeCheckMs = 5200;
    private const long PurchaseFollowMs = 2000;
    private const long BlurCatchUpMs = 300;

    private readonly ShopDesk desk;
    private readonly Purchases purchases;
    private readonly Dictionary<string, string> selected = [];
    private readonly Dictionary<string, long> ammoCount = [];
    private readonly ExchangeCard exchange;
    private string category = string.Empty;
    private string notice = string.Empty;
    private bool noticeError;
    private float noticeUntil;
    private bool detail;
    private int selectedKind = 1;
    private bool refreshMissed;
    private string listView = string.Empty;
    private float listOffset;
    private ScrollView? list;

    public ShopPage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        Podium.ReadGlowAhead();
        desk = ShopDesk.For(session);
        desk.Answered += OnAnswered;
        desk.Changed += RefreshIfShowing;
        purchases = Purchases.For(session);
        purchases.Changed += RefreshIfShowing;
        exchange = new ExchangeCard(session, desk);
        exchange.Blurred += () => Root.Schedule.Execute(() =>
        {
            if (refreshMissed && Showing)
            {
                Refresh();
            }
        }).StartingIn(BlurCatchUpMs);
        TouchText.Guard(Root);
        Root.Schedule.Execute(FollowPurchase).Every(PurchaseFollowMs).StartingIn(PurchaseFollowMs);
        if (Layout == Cut.Phone)
        {
            Swipe(Root, StepCategory);
        }
    }

    /// <summary>The three layouts, fixed by the device class for the run.</summary>
    public enum Cut
    {
        Wide = 0,
        Tablet = 1,
        Phone = 2,
    }

    public static Cut Layout => Narrow ? Cut.Phone : Tall ? Cut.Tablet : Cut.Wide;

    public override string Id => "shop";

    public override string Icon => "rocket";

    public override string Hotkey => "B";

    public PriceUi.Choices Choices { get; } = new();

    /// <summary>The ship whose switch a first tap armed; empty when none.</summary>
    public string SwitchArmedId { get; set; } = string.Empty;

    public Purchases Purchases => purchases;

    public bool Showing => App.Deck is { IsOpen: true, CurrentId: "shop" };

    public bool NoticeVisible => notice.Length > 0 && Unscaled < noticeUntil;

    /// <summary>The id of the selected category.</summary>
    public string Category => category;

    public bool DetailOpen => detail;

    public ExchangeCard ExchangeCard => exchange;

    /// <summary>The selected module family of the module views.</summary>
    public int SelectedKind => selectedKind;

    private float Unscaled => ServerTime.Unscaled(Session);

    public override void Show()
    {
        SwitchArmedId = string.Empty;
        detail = false;
        Choices.Clear();
        Rebuild();
    }

    public override bool Back()
    {
        if (Layout != Cut.Phone || !detail)
        {
            return false;
        }

        detail = false;
        SwitchArmedId = string.Empty;
        Refresh();
        return true;
    }

    /// <summary>Every change of category goes through here.</summary>
    public void Rebuild()
    {
        exchange.Release();
        refreshMissed = false;
        Refresh();
    }

    public void SelectCategory(string id)
    {
        if (SortedCategories().Any(c => c.Id == id))
        {
            category = id;
            detail = false;
            Rebuild();
        }
    }

    /// <summary>The categories offered as tabs: premium only where gems can be bought or exchanged, the exchange on its own when there is no premium tab.</summary>
    public List<Category> SortedCategories()
    {
        var list = Session.Catalogue?.Categories.ToList() ?? [];
        var reachable = ExchangeReachable();
        var open = HalvornApp.PremiumShopOpen;
        if (!reachable && !open)
        {
            list.RemoveAll(c => c.Kind == "premium");
        }
        else if (reachable && list.All(c => c.Kind != "premium"))
        {
            list.Add(new Category { Id = ExchangeId, Kind = "exchange", Order = int.MaxValue });
        }

        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        return list;
    }

    public bool ExchangeReachable() =>
        Session.Player is { PremiumCurrency: > 0 } player && PriceRules.Exchange(Session.Catalogue, player) is not null;

    public string CurrentKind() => Session.Catalogue?.Categories.FirstOrDefault(c => c.Id == category)?.Kind ?? string.Empty;

    public string Selected(string key, string fallback) => selected.TryGetValue(key, out var id) ? id : fallback;

    public void Pick(string key, string id)
    {
        selected[key] = id;
        SwitchArmedId = string.Empty;
        if (Layout == Cut.Phone)
        {
            detail = true;
        }

        Refresh();
    }

    public ShipTypeInfo? ShipType(string? id) => Session.Catalogue?.Ships.FirstOrDefault(s => s.Id == id);

    public ShipTypeInfo? ActiveShip() => ShipType(Session.Player?.ActiveShipId);

    /// <summary>Sends a request through the desk under the page's owner; nothing happens while another is pending.</summary>
    public void Send(ShopAction? action, string name, Currency currency, int minLevel)
    {
        if (!desk.Send(action, Owner, name, currency, minLevel))
        {
            return;
        }

        noticeUntil = 0;
        Root.Schedule.Execute(() => desk.Expire()).StartingIn(ExpireCheckMs);
    }

    public void Purchase(ShopAction action, string name, PriceTag price, int minLevel)
    {
        PriceRules.Choose(action, price);
        Send(action, name, price.Currency, minLevel);
    }

    public void NoticeInto(Element into, params string[] classes)
    {
        if (NoticeVisible)
        {
            Ui.In(Ui.Cls(K.Notice(noticeError ? K.NoticeTone.Danger : K.NoticeTone.Success, notice), classes), into);
        }
    }

    public override void Refresh() => BuildWhole();

    /// <summary>
    /// Not started over for new data: its opening builds it whole again (<see cref="Show"/> rebuilds), and the first
    /// player states of a session started its build over in the first seconds of play, each time with a larger share of
    /// a frame.
    /// </summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>The header and tabs, then the category's view, a step a row where the view is cut so.</summary>
    protected override IEnumerable<object?> Steps()
    {
        if (exchange.Editing)
        {
            // Typing in the exchange field holds the page still; the card alone follows, the page catches up on blur.
            refreshMissed = true;
            exchange.Refresh();
            yield break;
        }

        refreshMissed = false;
        KeepListOffset();
        Root.Clear();
        if (Session.Player is not { } player || Session.Catalogue is null)
        {
            yield break;
        }

        var categories = SortedCategories();
        if (categories.Count == 0)
        {
            Header(I18n.T("ui.page.shop"), Root);
            Root.Add(K.Empty(I18n.T("ui.shop.noCategories")));
            yield break;
        }

        if (categories.All(c => c.Id != category))
        {
            category = categories[0].Id;
        }

        var tabs = new KTabs(OnTab);
        foreach (var c in categories)
        {
            tabs.Add(c.Id, c.Kind == "exchange" ? I18n.T("ui.prices.exchange.tab") : I18n.Def("categories", c.NameKey));
        }

        tabs.Select(category);
        // The tabs apart from the head and the balances: together they were the dearest step of the build, in the first
        // seconds of play.
        yield return null;
        if (Layout == Cut.Phone)
        {
            Header(I18n.T("ui.page.shop"), Root);
            if (!detail)
            {
                Ui.Cls(TabStrip(tabs, Root), "mb-8", "no-shrink");
            }
        }
        else
        {
            var head = Ui.In(K.Box("d-head"), Root);
            TabStrip(tabs, head);
            head.Add(K.Spacer());
            head.Add(Balance(Art.Icon("wallet"), I18n.Number(player.Money), Theme.ValueCredits));
            head.Add(Balance(Art.Icon("gem"), I18n.Number(player.PremiumCurrency), Theme.ValuePremium));
        }

        var body = Ui.In(K.Box("d-show"), Root);
        var kind = categories.First(c => c.Id == category).Kind;
        yield return null;
        foreach (var step in Dispatch(body, kind))
        {
            yield return step;
        }

        RestoreListOffset(kind);
    }

    /// <summary>The frame of hosts for one category's view; <paramref name="single"/> when there is nothing to choose from.</summary>
    public Frame Lay(Element body, bool single)
    {
        switch (Layout)
        {
            case Cut.Phone when !detail && !single:
                return new Frame { List = ListColumn(body), ListOnly = true };
            case Cut.Phone:
            {
                var scroll = Ui.In(K.Scroll("grow"), body).ContentContainer;
                return new Frame
                {
                    List = new Element(), Bar = true, Scale = 0.5f, StageHost = scroll, BuyHost = scroll,
                    FootNotice = Ui.In(K.Box("no-shrink"), Root), Foot = ActionBar(Root),
                };
            }

            case Cut.Tablet:
            {
                var list = ListColumn(body);
                var column = Ui.In(K.Col("grow"), body);
                var scroll = Ui.In(K.Scroll("grow"), column).ContentContainer;
                return new Frame
                {
                    List = list, Bar = true, Scale = 0.62f, StageHost = scroll, BuyHost = scroll,
                    FootNotice = Ui.In(K.Box("no-shrink"), column), Foot = ActionBar(column),
                };
            }

            default:
                return new Frame { List = ListColumn(body), StageHost = body, BuyHost = body };
        }
    }

    public Element ListColumn(Element body)
    {
        list = Ui.In(K.Scroll("d-list"), body);
        return list.ContentContainer;
    }

    /// <summary>On the phone the stage's title moves into the page header, with the sub line beside it.</summary>
    public void Titled(Podium podium, string name, string sub)
    {
        if (Layout != Cut.Phone)
        {
            return;
        }

        podium.HideTitle();
        var slot = Header(name, Root);
        if (sub.Length > 0)
        {
            slot.Insert(Math.Min(1, slot.ChildCount), K.Text(sub, "c-2", "t-13", "ml-12", "nowrap"));
        }
    }

    /// <summary>Closes a detail that has no price block: the notice, then the button or no action bar at all.</summary>
    public void Finish(Frame frame, Element buy, Element? button)
    {
        if (frame.Bar)
        {
            NoticeInto(frame.FootNotice!, "mt-8");
            if (button is null)
            {
                Ui.Show(frame.Foot!, false);
            }
            else
            {
                frame.Foot!.Add(button);
            }

            return;
        }

        buy.Add(K.Spacer());
        NoticeInto(buy, "mb-12");
        if (button is not null)
        {
            buy.Add(button);
        }
    }

    private IEnumerable<object?> Dispatch(Element body, string kind)
    {
        switch (kind)
        {
            case "ships":
                return Ships(body);
            case "modules":
                Modules(body, EnergyRules.Families([1, 2, 3]));
                break;
            case "repair":
                Modules(body, EnergyRules.Families([4]));
                break;
            case "drones":
                Drones(body);
                break;
            case "designs":
                Designs(body);
                break;
            case "ammo":
                Ammo(body);
                break;
            case "abilities":
                Abilities(body);
                break;
            case "premium":
                Premium(body, HalvornApp.PremiumShopOpen);
                break;
            case "exchange":
                Premium(body, false);
                break;
            default:
                body.Add(K.Empty(I18n.T("shop.comingSoon")));
                break;
        }

        return [];
    }

    private void OnTab(string id)
    {
        category = id;
        SwitchArmedId = string.Empty;
        detail = false;
        Rebuild();
    }

    private void StepCategory(int step)
    {
        if (detail || Session.Catalogue is null)
        {
            return;
        }

        var next = StepId([.. SortedCategories().Select(c => c.Id)], category, step);
        if (next != category)
        {
            category = next;
            SwitchArmedId = string.Empty;
            Rebuild();
        }
    }

    private void OnAnswered(ShopDesk.Ticket ticket, ShopResult? result)
    {
        if (ticket.Owner != Owner)
        {
            return;
        }

        notice = PriceRules.Describe(ticket, result);
        noticeError = !ShopDesk.IsOk(result);
        SwitchArmedId = string.Empty;
        noticeUntil = Unscaled + NoticeSeconds;
        if (!Showing)
        {
            return;
        }

        Refresh();
        Root.Schedule.Execute(() =>
        {
            if (Showing && Unscaled >= noticeUntil)
            {
                Refresh();
            }
        }).StartingIn(NoticeCheckMs);
    }

    /// <summary>A rebuild keeps where the list was scrolled to, as long as it shows the same category and layout.</summary>
    private void KeepListOffset()
    {
        listOffset = list?.Panel is not null ? list.ScrollOffset.Y : listOffset;
        list = null;
    }

    private void RestoreListOffset(string kind)
    {
        var view = category + "/" + kind + "/" + (Layout == Cut.Phone && detail ? "detail" : "list");
        var offset = view == listView ? listOffset : 0;
        listView = view;
        listOffset = offset;
        if (list is { } shown && offset > 0)
        {
            shown.ScrollOffset = shown.ScrollOffset with { Y = offset };
            shown.Schedule.Execute(() => shown.ScrollOffset = shown.ScrollOffset with { Y = offset }).StartingIn(0);
        }
    }

    private void RefreshIfShowing()
    {
        if (Showing)
        {
            Refresh();
        }
    }

    private void FollowPurchase()
    {
        if (Showing && CurrentKind() == "premium" && purchases.Phase is PurchasePhase.AwaitingConfirmation or PurchasePhase.Verifying)
        {
            Refresh();
        }
    }

    /// <summary>The hosts that one category view fills.</summary>
    public sealed class Frame
    {
        public required Element List { get; init; }

        public bool ListOnly { get; init; }

        public bool Bar { get; init; }

        public float Scale { get; init; } = 1f;

        public Element? StageHost { get; init; }

        public Element? BuyHost { get; init; }

        public Element? FootNotice { get; init; }

        public Element? Foot { get; set; }

        /// <summary>A new showcase stage at the frame's scale, in the stage host.</summary>
        public Podium Podium() => Ui.In(new Podium(Scale), StageHost!);

        /// <summary>The detail column; the first one made becomes the foot when there is no action bar.</summary>
        public Element Buy()
        {
            var column = Ui.In(K.Box("d-buy"), BuyHost!);
            Foot ??= column;
            return column;
        }
    }
}
