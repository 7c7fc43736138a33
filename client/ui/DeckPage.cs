using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.UI;

namespace Halvorn.Client.UI;

/// <summary>The contract between the deck and a full-screen page.</summary>
public interface IDeckPage
{
    string Id { get; }

    string Icon { get; }

    /// <summary>One letter that opens the page from the keyboard, or "".</summary>
    string Hotkey { get; }

    Element Root { get; }

    bool Available { get; }

    /// <summary>Called each time the deck brings the page to the front.</summary>
    void Show();

    /// <summary>Called when game data changed while the page is in front.</summary>
    void Refresh();

    /// <summary>
    /// The page's build for readying it out of sight, a step at each move, or null where the page is only built whole.
    /// It ends early, leaving the tree as it stands, once another build of the page has begun.
    /// </summary>
    IEnumerator<object?>? BuildAhead() => null;

    /// <summary>
    /// Whether game data arriving while the page is built ahead starts that build over, so that the page readied is of
    /// one state; not where the page's opening builds it again from the data of the moment, or tells for itself whether
    /// what it was built from still holds. A build started over a few times goes on to its end whatever data comes, so
    /// that it ends: what the page shows at its opening is built again then.
    /// </summary>
    bool BuildsAheadAgainOnData => true;

    /// <summary>
    /// The kinds of game data the page's build reads: data of another kind leaves a build ahead going. Every kind unless
    /// the page says otherwise.
    /// </summary>
    DeckData BuildAheadReads => DeckData.All;
}

/// <summary>The kinds of game data whose change the deck hears of: what a page's build may read.</summary>
[Flags]
public enum DeckData
{
    None = 0,

    /// <summary>The player's own state.</summary>
    Player = 1 << 0,

    Catalogue = 1 << 1,

    /// <summary>The own ship's presence, life, type and maximum figures, which come with the world frames.</summary>
    OwnShip = 1 << 2,

    Clan = 1 << 3,

    Friends = 1 << 4,

    Group = 1 << 5,

    Social = Clan | Friends | Group,

    All = Player | Catalogue | OwnShip | Social,
}

/// <summary>The base of every page: the references it needs and the layouts pages share.</summary>
public abstract class DeckPage : IDeckPage
{
    private const double SwipeSeconds = 0.6;
    private const float SwipeDistance = 90f;

    protected DeckPage(GameSession session, HalvornApp app)
    {
        Session = session;
        App = app;
    }

    public static bool Narrow => HalvornApp.Device == DeviceClass.Phone;

    public static bool Tall => HalvornApp.Device == DeviceClass.Tablet;

    public GameSession Session { get; }

    public HalvornApp App { get; }

    public Element Root { get; } = new();

    public abstract string Id { get; }

    public abstract string Icon { get; }

    public virtual string Hotkey => string.Empty;

    public virtual bool Available => true;

    public virtual void Show() => Refresh();

    public abstract void Refresh();

    /// <summary>Counts the builds begun, so that a build in steps knows when another one has replaced its tree.</summary>
    private int builds;

    public IEnumerator<object?>? BuildAhead() => Steps() is { } steps ? Guarded(steps) : null;

    public virtual bool BuildsAheadAgainOnData => true;

    public virtual DeckData BuildAheadReads => DeckData.All;

    /// <summary>
    /// The page's build cut at points of its own choosing, for readying it ahead a few steps a frame; null where it is built
    /// whole. Between two steps the rest of the game runs: a step reads the session afresh or what the build took at its
    /// start, and never holds an index or an enumerator into a list that can change. A page that has steps builds them all
    /// at once through <see cref="BuildWhole"/> in its <see cref="Refresh"/>, so that an opening and a refresh from data
    /// build exactly what they did.
    /// </summary>
    protected virtual IEnumerable<object?>? Steps() => null;

    /// <summary>Runs every step of the build at once, as an opening and a refresh do.</summary>
    protected void BuildWhole() => BuildPart(Steps()!);

    /// <summary>Runs the steps of a build, or of a part of one, at once, as a refresh of that part alone does.</summary>
    protected void BuildPart(IEnumerable<object?> steps)
    {
        builds++;
        foreach (var _ in steps)
        {
        }
    }

    /// <summary>Runs a part cut into steps at once, within a build already under way.</summary>
    protected static void Run(IEnumerable<object?> steps)
    {
        foreach (var _ in steps)
        {
        }
    }

    private IEnumerator<object?> Guarded(IEnumerable<object?> steps)
    {
        var own = ++builds;
        using var step = steps.GetEnumerator();
        while (builds == own && step.MoveNext())
        {
            yield return null;
        }
    }

    /// <summary>Handles the back action itself (a sheet, a detail view); false leaves it to the deck.</summary>
    public virtual bool Back() => false;

    /// <summary>
    /// A sheet of the page's own that stands over its lower part, where notices over a touch screen's page go, while it
    /// is raised; none otherwise. Notices then stand just above it, one line at a time, as beside the phone's hub.
    /// </summary>
    public virtual Element? RaisedSheet => null;

    public static Element Balance(string icon, string value, Engine.Color color) => Deck.BalanceChip(icon, value, color);

    public static Element TabStrip(KTabs tabs, Element into)
    {
        if (!PageTouch.Touch)
        {
            return Ui.In(tabs, into);
        }

        var strip = Ui.In(HorizontalStrip("d-tabstrip", "d-hscroll"), into);
        // The tabs scroll their chosen one into view themselves.
        strip.Add(tabs);
        return strip;
    }

    public static Element CardStrip(Element into, params string[] classes) =>
        Ui.In(HorizontalStrip(["d-cardstrip", "d-hscroll", .. classes]), into).ContentContainer;

    /// <summary>The id <paramref name="dir"/> places after <paramref name="current"/>, clamped to the ends.</summary>
    public static string StepId(IReadOnlyList<string> ids, string current, int dir)
    {
        if (ids.Count == 0)
        {
            return current;
        }

        var index = 0;
        for (var i = 0; i < ids.Count; i++)
        {
            if (ids[i] == current)
            {
                index = i;
            }
        }

        return ids[Math.Clamp(index + dir, 0, ids.Count - 1)];
    }

    /// <summary>A horizontal swipe on a touch device steps by +1 (to the left) or −1.</summary>
    public static void Swipe(Element area, Action<int> step)
    {
        if (!PageTouch.Touch)
        {
            return;
        }

        var pointer = -1;
        var start = System.Numerics.Vector2.Zero;
        var at = 0.0;
        var blocked = false;
        area.RegisterCallback<PointerDownEvent>(e =>
        {
            pointer = e.PointerId;
            start = e.Position;
            at = area.Panel?.Time ?? 0;
            blocked = false;
            for (var el = e.Target; el is not null && !ReferenceEquals(el, area); el = el.Parent)
            {
                if (el is Slider or TextField || el.HasClass("d-hscroll") || el.GetType().Name == "SectorMapView")
                {
                    blocked = true;
                }
            }
        }, TrickleDown.TrickleDown);
        area.RegisterCallback<PointerUpEvent>(e =>
        {
            if (e.PointerId != pointer)
            {
                return;
            }

            pointer = -1;
            var d = e.Position - start;
            if (!blocked && (area.Panel?.Time ?? 0) - at <= SwipeSeconds && Math.Abs(d.X) >= SwipeDistance && Math.Abs(d.Y) <= 0.5f * Math.Abs(d.X))
            {
                step(d.X < 0 ? 1 : -1);
            }
        }, TrickleDown.TrickleDown);
    }

    /// <summary>The page header: a title row with the balances on desktop, the phone bar's title on phones.</summary>
    public Element Header(string title, Element into)
    {
        if (Narrow)
        {
            return App.Deck is { } deck && deck.CurrentId == Id ? deck.PhoneHeader(title) : PhoneDeck.HeaderSlot(null);
        }

        var head = Ui.In(K.Box("d-head"), into);
        head.Add(K.Text(title, "d-title"));
        head.Add(K.Spacer());
        if (Session.Player is { } player)
        {
            head.Add(Balance(Art.Icon("wallet"), I18n.Number(player.Money), Theme.ValueCredits));
            head.Add(Balance(Art.Icon("gem"), I18n.Number(player.PremiumCurrency), Theme.ValuePremium));
        }

        return head;
    }

    public void Columns(Element into, out Element left, out Element right)
    {
        if (Narrow)
        {
            var scroll = Ui.In(K.Scroll("grow"), into);
            left = Ui.In(K.Box(), scroll.ContentContainer);
            right = Ui.In(K.Box("mt-18"), scroll.ContentContainer);
            return;
        }

        var cols = Ui.In(K.Box("d-cols"), into);
        left = Ui.In(K.Scroll("d-col"), cols).ContentContainer;
        right = Ui.In(K.Scroll("d-col", "ml-12"), cols).ContentContainer;
    }

    public static Element ActionBar(Element into) => Ui.In(K.Box("d-actionbar"), into);

    private static ScrollView HorizontalStrip(params string[] classes)
    {
        var strip = new ScrollView(ScrollMode.Horizontal) { HorizontalScrollerVisible = false, VerticalScrollerVisible = false };
        return Ui.Cls(strip, classes);
    }
}

/// <summary>A page whose content is still to come: its header and a quiet card that says so.</summary>
/// <param name="available">When the page may be shown; always when none is given.</param>
public sealed class PendingPage(GameSession session, HalvornApp app, string id, string icon, string hotkey, Func<bool>? available = null)
    : DeckPage(session, app)
{
    public override bool Available => available?.Invoke() ?? true;

    public override string Id => id;

    public override string Icon => icon;

    public override string Hotkey => hotkey;

    public override void Refresh()
    {
        Root.Clear();
        var title = I18n.T("ui.page." + Id);
        Header(title, Root);
        var card = Ui.In(K.Col("d-pending"), Root);
        Ui.In(K.Box("d-pending__badge"), card).Add(K.Icon(Icon, 28, Theme.Accent));
        Ui.In(K.Text(title, "d-pending__title"), card);
        Ui.In(K.Text(I18n.T("ui.comingSoon"), "d-pending__text"), card);
    }
}
