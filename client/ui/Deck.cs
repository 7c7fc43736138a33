using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.UI;

/// <summary>
/// The full-screen pages over the game view, one in front at a time: a navigation bar on desktops and tablets,
/// the phone hub and bar on phones. Only the page in front is refreshed, at most once a frame, after game data changed:
/// the player state, the catalogue, the social state, or the own ship's figures that come with the world frames.
/// </summary>
public sealed class Deck
{
    /// <summary>How long after the last page was built ahead the next one may be, in seconds.</summary>
    private const double PrepareSpacingSeconds = 0.25;

    /// <summary>
    /// How long after play begins the first page is built ahead, in seconds: the first seconds take the world, the stores'
    /// first lists and the display's first layouts, frames heavy enough of their own that even a small step of a page
    /// beside them took them past their budget, and the first player state arriving then started the page over.
    /// </summary>
    private const double FirstPrepareSeconds = 2;

    /// <summary>How long a frame goes on loading a page's art or painting its strips ahead, and what it may allocate doing so.</summary>
    private static readonly TimeSpan cheapStepTime = TimeSpan.FromMilliseconds(2);

    private const long CheapStepBytes = 16 * 1024;

    /// <summary>
    /// How long a frame goes on with a page's build ahead, and what it may allocate doing so: a step is not begun that the
    /// one before it says would take the frame past either, so that the frame stays well within its own budget.
    /// </summary>
    private static readonly TimeSpan buildStepTime = TimeSpan.FromMilliseconds(3);

    private const long BuildStepBytes = 28 * 1024;

    /// <summary>
    /// What a frame may have allocated before the deck's turn for it to ready anything: a readying step adds its share,
    /// and the world's late update and the interface's layout and painting theirs after it, within a flight frame's
    /// 64 KB. A frame that the session's messages or the display made heavier waits, as a frame with no time to spare does.
    /// </summary>
    private const long ReadyingBelowBytes = 12 * 1024;

    /// <summary>
    /// What a frame that goes on with a page's build may come to, by what it allocated before the deck's turn, the most
    /// the last few frames allocated after it (the world's late update, the interface's layout and painting, which come
    /// in runs with single heavier frames among them while a sector's crowd arrives) and the build's next step, taken at
    /// the most a step of the page has allocated: a margin within a flight frame's 64 KB. A build step that would pass it
    /// waits for a lighter frame, as a heavy frame's readying does.
    /// </summary>
    private const long BuildFrameBytes = 52 * 1024;

    /// <summary>What a page's step is taken to cost before any step of it has told.</summary>
    private const long FirstStepBytes = 16 * 1024;

    /// <summary>
    /// How many frames' allocations after the deck's turn tell what the next one may come to: the frame before alone
    /// missed the heavier frames among a run. Kept short, since each heavy frame holds builds back for as many frames
    /// (a tenth of a second each in a crowded fight): a longer memory foresaw few more of them, most heavy frames
    /// coming alone.
    /// </summary>
    private const int AfterTurnFramesKept = 4;

    /// <summary>How many heavy frames in a row readying waits out at most, so that a steady stream of messages cannot hold it back for good.</summary>
    private const int MaxHeavyFramesWaited = 8;

    /// <summary>
    /// How often new data may start a build ahead over: after that the build goes on to its end, so that data arriving
    /// more often than the build takes (player state in a fight) cannot hold it, and every page after it, back for good.
    /// </summary>
    private const int MaxBuildRestarts = 4;

    private readonly GameSession session;
    private readonly List<IDeckPage> pages = [];
    private readonly Dictionary<string, Button> tabs = new(StringComparer.Ordinal);
    private readonly Element? nav;
    private readonly Element body;
    private readonly Element pageView;
    private readonly PhoneDeck? phone;
    private readonly HashSet<IDeckPage> built = [];
    private readonly YoungCollectionAhead collectionAhead = YoungCollectionAhead.FromRuntime();
    private readonly Dictionary<IDeckPage, long> largestSteps = new(16);
    private readonly long[] afterTurns = new long[AfterTurnFramesKept];
    private double preparedAt = double.NegativeInfinity;
    private IDeckPage? toLayOut;
    private IDeckPage? toBuild;
    private IEnumerator<object?>? building;
    private bool buildStale;
    private (ClanState? Clan, FriendState? Friends, GroupState? Group) socialSeen;
    private int buildRestarts;
    private int heavyFramesWaited;
    private bool pastHeavyWait;
    private long turnEndedAt = -1;
    private bool turnTaken;
    private long largestStepBytes = FirstStepBytes;
    private int afterTurnFrames;
    private IDeckPage? toLoad;
    private int loadedImages;
    private IDeckPage? toShape;
    private int shapedTexts;
    private Rehearsal? rehearsal;
    private (Element Element, bool Self)? toPaint;
    private int paintedStrips;
    private bool chromePainted;
    private ReadyStep chromeAhead;
    private bool openingRehearsed;
    private bool rehearsingOpening;
    private bool revealed;
    private IDeckPage? current;
    private bool dirty;
    private bool hubOpen;
    private ScreenRect appliedSafe;
    private float appliedHeight;

    public Deck(GameSession session)
    {
        this.session = session;
        Root = K.Box("screen", "d-screen");
        if (HalvornApp.Touch)
        {
            Root.AddClass("touch");
            Root.AddClass(HalvornApp.Device == DeviceClass.Phone ? "phone" : "tablet");
        }

        if (HalvornApp.Device == DeviceClass.Phone)
        {
            phone = new PhoneDeck(this, session);
            Root.Add(phone.Hub);
            pageView = Ui.In(K.Col("grow"), Root);
            pageView.Add(phone.Bar);
            body = Ui.In(K.Box("d-body"), pageView);
        }
        else
        {
            var top = Ui.In(K.Row("d-top"), Root);
            nav = Ui.In(K.Box("d-nav", "glass"), top);
            var close = Ui.In(K.Row("d-close"), top);
            if (!HalvornApp.Touch)
            {
                close.Add(K.Key(KeyNames.Of(Key.Escape)));
            }

            close.Add(K.IconButton(Art.Icon("x"), Close));
            body = Ui.In(K.Box("d-body"), Root);
            pageView = Root;
        }

        Ui.Show(Root, false);
        TouchText.Guard(Root);
        session.PlayerStateChanged += () => MarkDirty(DeckData.Player);
        session.CatalogueChanged += () => MarkDirty(DeckData.Catalogue);
        session.SocialChanged += OnSocialChanged;
        session.OwnShipChanged += () => MarkDirty(DeckData.OwnShip);
    }

    public Element Root { get; }

    public bool IsOpen { get; private set; }

    public IReadOnlyList<IDeckPage> Pages => pages;

    public string CurrentId => hubOpen || current is null ? string.Empty : current.Id;

    public bool HubOpen => IsOpen && hubOpen;

    public PhoneDeck? Phone => phone;

    /// <summary>What the last frame's readying ahead did, and to which page, so that a measure can tell those frames apart.</summary>
    public (ReadyStep Step, string Page) LastReadied { get; private set; }

    public static Element BalanceChip(string icon, string value, Color color)
    {
        var chip = K.Box("d-balance");
        chip.Add(K.Icon(icon, 18, color));
        var text = Ui.In(K.Text(value), chip);
        text.Style.Color = color;
        return chip;
    }

    public Element PhoneHeader(string title) => phone!.SetHeader(title);

    public void Add(IDeckPage page)
    {
        pages.Add(page);
        if (nav is not null)
        {
            var id = page.Id;
            var tab = Ui.In(Ui.Plain(new Button(I18n.T("ui.page." + id), () => Open(id))), nav);
            tab.AddClass("d-nav__tab");
            tabs[id] = tab;
        }

        page.Root.AddClass("grow");
        Ui.Show(page.Root, false);
        body.Add(page.Root);
    }

    /// <summary>Gives the navigation tabs the texts of the current language.</summary>
    public void Relabel()
    {
        foreach (var (id, tab) in tabs)
        {
            tab.Text = I18n.T("ui.page." + id);
        }
    }

    public void Open(string pageId)
    {
        var chosen = pages.FirstOrDefault(p => p.Id == pageId) ?? current ?? pages.FirstOrDefault();
        if (chosen is null)
        {
            return;
        }

        if (!chosen.Available && (chosen = pages.FirstOrDefault(p => p.Available)) is null)
        {
            return;
        }

        Reveal();
        if (current is not null && !ReferenceEquals(current, chosen))
        {
            Ui.Show(current.Root, false);
        }

        current = chosen;
        SyncTabs();
        if (phone is not null)
        {
            hubOpen = false;
            Ui.Show(phone.Hub, false);
            Ui.Show(pageView, true);
            phone.SetHeader(I18n.T("ui.page." + chosen.Id));
            phone.SyncBalances();
        }

        Ui.Show(chosen.Root, true);
        if (!rehearsingOpening)
        {
            chosen.Show();
        }

        built.Add(chosen);
        dirty = false;
    }

    /// <summary>In each frame of signing in, takes what start-up and the sign-in keep out of the young generations (<see cref="YoungCollectionAhead.BeforePlay"/>).</summary>
    public void AgeBeforePlay() => collectionAhead.BeforePlay();

    /// <summary>In each frame out of play, so that play's return counts its first frames anew (<see cref="YoungCollectionAhead.OutOfPlay"/>).</summary>
    public void OutOfPlay() => collectionAhead.OutOfPlay();

    /// <summary>
    /// Readies, hidden, one page that has never been built, when the frame has time to spare, has allocated little so far
    /// (<paramref name="allocatedThisFrame"/>, in bytes; <paramref name="allocatedSinceLastUpdates"/> is what the loop
    /// allocated since the frame before's updates, drawing it among them) and the deck is closed, one
    /// step a frame at most, or a few cheap ones: first the page is built, a few of its own steps a frame where the page
    /// cuts its build so, then its art is loaded, read on a worker, then its texts are shaped a few a frame, then, in a later
    /// frame, it is laid out where it will be shown, then painted out of sight a strip a frame; a quarter second passes
    /// before the next page. Nothing is readied in the first seconds of play. A build's step also waits for a frame with room
    /// for it beside what came before the deck's turn and what the last few frames allocated after it.
    /// A first opening then costs what a later one does, since the page's code, its layout and text measuring have run,
    /// its texts are shaped and its art is loaded. Opening rebuilds the page from the current state all the same.
    /// Every frame it also keeps room for the next opening in the youngest generation (<see cref="YoungCollectionAhead"/>).
    /// </summary>
    public void PrepareAhead(double now, bool spare, long allocatedThisFrame, long allocatedSinceLastUpdates = 0)
    {
        // What the frame before allocated after the deck's turn, from where the count stood as that turn ended to where
        // that frame's updates ended (its late updates and the interface's painting; not its drawing, nor the loop's work
        // between frames), kept with the few before it: the most of them bounds what this frame's will come to.
        var counted = GC.GetAllocatedBytesForCurrentThread();
        afterTurns[afterTurnFrames++ % AfterTurnFramesKept] =
            turnEndedAt < 0 ? 0 : Math.Max(0, counted - allocatedThisFrame - allocatedSinceLastUpdates - turnEndedAt);
        var afterTurn = 0L;
        foreach (var bytes in afterTurns)
        {
            afterTurn = Math.Max(afterTurn, bytes);
        }

        var waited = heavyFramesWaited;
        try
        {
            pastHeavyWait = false;
            Prepare(now, spare, allocatedThisFrame, afterTurn);

            // Both of readying's waits count the same frames in a row, so that they cannot take turns holding it back; a
            // frame that readies nothing for want of time, or while a page is open, neither counts nor ends the run.
            if (pastHeavyWait && heavyFramesWaited == waited)
            {
                heavyFramesWaited = 0;
            }
        }
        finally
        {
            (turnEndedAt, turnTaken) = (GC.GetAllocatedBytesForCurrentThread(), true);
        }
    }

    private void Prepare(double now, bool spare, long allocatedThisFrame, long afterTurn)
    {
        LastReadied = (ReadyStep.None, string.Empty);
        // Not while a page is open: the frame that opened it would take the collection too. A frame that collected has
        // spent its spare time, and readies nothing more.
        if (collectionAhead.Frame(spare && !IsOpen) || IsOpen || !spare || rehearsal is not null)
        {
            return;
        }

        // Not in the first frames of play either: they take the first player state, the world and the display's first
        // real layout, and a page built beside them made the dearest frame of the first minute.
        if (double.IsNegativeInfinity(preparedAt))
        {
            preparedAt = now + FirstPrepareSeconds - PrepareSpacingSeconds;
            return;
        }

        if (allocatedThisFrame >= ReadyingBelowBytes && heavyFramesWaited < MaxHeavyFramesWaited)
        {
            heavyFramesWaited++;
            return;
        }

        pastHeavyWait = true;

        // Strip by strip in the frames that follow its layout, each a few milliseconds; the next strip in the same frame
        // while they come cheap (the empty ones below a short page).
        if (toPaint is { } painting)
        {
            LastReadied = (ReadyStep.Paint, ReferenceEquals(painting.Element, Root) ? "deck" : PageId(painting.Element));
            var (start, bytes) = (System.Diagnostics.Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
            do
            {
                if (painting.Element.Panel?.PaintAhead(painting.Element, paintedStrips++, painting.Self) != true)
                {
                    // After the first page, the deck's own backdrop and bar, which every opening paints around its page:
                    // their art read and their texts shaped first, as a page's are. Painted with them still to do, the
                    // close control's icon was read in the strip's own frame, two thirds of what the strip allocated.
                    toPaint = null;
                    if (!chromePainted)
                    {
                        (chromeAhead, loadedImages) = (ReadyStep.Art, 0);
                    }

                    chromePainted = true;
                    paintedStrips = 0;
                    break;
                }
            }
            while (System.Diagnostics.Stopwatch.GetElapsedTime(start) < cheapStepTime && GC.GetAllocatedBytesForCurrentThread() - bytes < CheapStepBytes);

            preparedAt = now;
            return;
        }

        if (chromeAhead != ReadyStep.None)
        {
            ReadyChrome();
            preparedAt = now;
            return;
        }

        if (toBuild is { } page)
        {
            // A frame whose next step would come past the build's margin waits, a few frames in a row at most.
            var room = BuildFrameBytes - allocatedThisFrame - afterTurn;
            if (largestStepBytes >= room && heavyFramesWaited < MaxHeavyFramesWaited)
            {
                heavyFramesWaited++;
                return;
            }

            LastReadied = (ReadyStep.Build, page.Id);
            StepBuild(page, room);
            preparedAt = now;
            return;
        }

        if (toLoad is { } loading)
        {
            LastReadied = (ReadyStep.Art, loading.Id);
            if (LoadArt(loading.Root))
            {
                toLoad = null;
                (toShape, shapedTexts) = (loading, 0);
            }

            preparedAt = now;
            return;
        }

        // The page's texts shaped a few a frame before its layout, which otherwise shaped all of them in its one frame.
        if (toShape is { } shaping)
        {
            LastReadied = (ReadyStep.Text, shaping.Id);
            shapedTexts = shaping.Root.Panel?.ShapeTextsAhead(shaping.Root, shapedTexts, cheapStepTime, CheapStepBytes) ?? -1;
            if (shapedTexts < 0)
            {
                toShape = null;
                toLayOut = shaping;
            }

            preparedAt = now;
            return;
        }

        if (now - preparedAt < PrepareSpacingSeconds)
        {
            return;
        }

        if (chromePainted && !openingRehearsed)
        {
            openingRehearsed = true;
            preparedAt = now;
            LastReadied = (ReadyStep.Opening, string.Empty);
            RehearseOpening();
            return;
        }

        if (toLayOut is { } laying)
        {
            toLayOut = null;
            if (laying.Available)
            {
                preparedAt = now;
                LastReadied = (ReadyStep.Layout, laying.Id);
                Rehearse(laying);
                return;
            }
        }

        if (built.Count == pages.Count || NextToBuild() is not { } next)
        {
            return;
        }

        var first = BuildFrameBytes - allocatedThisFrame - afterTurn;
        var firstStep = largestSteps.GetValueOrDefault(next, FirstStepBytes);
        if (firstStep >= first && heavyFramesWaited < MaxHeavyFramesWaited)
        {
            heavyFramesWaited++;
            return;
        }

        preparedAt = now;
        LastReadied = (ReadyStep.Build, next.Id);
        built.Add(next);
        if (next.BuildAhead() is { } steps)
        {
            (toBuild, building, buildStale, buildRestarts, largestStepBytes) = (next, steps, false, 0, firstStep);
            StepBuild(next, first);
            return;
        }

        next.Refresh();
        toLoad = next;
        loadedImages = 0;
    }

    /// <summary>
    /// Goes on with the page's build ahead, step after step while the frame's share lasts: the last step's cost tells whether
    /// the next one still fits the share, and the most a step of the page has allocated whether it still fits within
    /// <paramref name="room"/>, what the frame may still allocate for it (<see cref="BuildFrameBytes"/>). Game data of a kind
    /// the page reads that changed since the build began starts it again, where the page asks for that, so that the page
    /// readied is built from one state; another build of the page (an opening) ends it, and the page stands as that one
    /// left it. A build started over a few times goes on to its end, within the same room, however often its data comes:
    /// such a page builds itself again from the data of the moment when it is opened.
    /// </summary>
    private void StepBuild(IDeckPage page, long room)
    {
        if (buildStale)
        {
            building?.Dispose();
            (building, buildStale) = (page.BuildAhead(), false);
            buildRestarts++;
        }

        var (start, bytes) = (System.Diagnostics.Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
        while (building is not null)
        {
            var (stepStart, stepBytes) = (System.Diagnostics.Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
            if (!building.MoveNext())
            {
                EndBuild();
                toLoad = page;
                loadedImages = 0;
                return;
            }

            var (lastTicks, lastBytes) = (System.Diagnostics.Stopwatch.GetTimestamp() - stepStart, GC.GetAllocatedBytesForCurrentThread() - stepBytes);
            if (lastBytes > largestStepBytes)
            {
                largestStepBytes = lastBytes;
                largestSteps[page] = lastBytes;
            }

            var (spentTicks, spentBytes) = (System.Diagnostics.Stopwatch.GetTimestamp() - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(0, spentTicks + lastTicks) >= buildStepTime || spentBytes + lastBytes >= BuildStepBytes
                || spentBytes + largestStepBytes >= room)
            {
                return;
            }
        }
    }

    private void EndBuild()
    {
        building?.Dispose();
        (toBuild, building, buildStale) = (null, null, false);
    }

    /// <summary>
    /// Loads the art below <paramref name="subtree"/>, piece after piece while the pieces come cheap (most are read already,
    /// or icons), and never more than one that was still to be read: reading runs on a worker, and rastering a piece on
    /// another. True once no piece is left.
    /// </summary>
    private bool LoadArt(Element subtree)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start) < cheapStepTime && GC.GetAllocatedBytesForCurrentThread() - bytes < CheapStepBytes)
        {
            switch (subtree.Panel?.LoadImage(subtree, loadedImages) ?? ArtAhead.NoMore)
            {
                case ArtAhead.Loaded:
                    loadedImages++;
                    break;
                case ArtAhead.Loading:
                    return false;
                case ArtAhead.NoMore:
                    return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Readies the deck's own parts around its pages for their painting ahead: their art is loaded, then their texts are
    /// shaped, a few a frame. The walk for art passes the pages too, of which only the first is built by then, its art
    /// read already; the texts of the pages, hidden then, are left to each page's readying.
    /// </summary>
    private void ReadyChrome()
    {
        LastReadied = (chromeAhead, "deck");
        if (chromeAhead == ReadyStep.Art)
        {
            if (LoadArt(Root))
            {
                (chromeAhead, shapedTexts) = (ReadyStep.Text, 0);
            }

            return;
        }

        shapedTexts = Root.Panel?.ShapeTextsAhead(Root, shapedTexts, cheapStepTime, CheapStepBytes) ?? -1;
        if (shapedTexts < 0)
        {
            chromeAhead = ReadyStep.None;
            (toPaint, paintedStrips) = ((Root, true), 0);
        }
    }

    /// <summary>The page whose build ahead is under way, a few steps a frame; null when none is.</summary>
    public IDeckPage? BuildingAhead => toBuild;

    /// <summary>The page whose texts are being shaped ahead, a few a frame, before its layout; null when none is.</summary>
    public IDeckPage? ShapingAhead => toShape;

    /// <summary>Whether the page has been built, ahead or by being opened; not while its build ahead is under way.</summary>
    public bool IsBuilt(IDeckPage page) => built.Contains(page) && !ReferenceEquals(page, toBuild);

    /// <summary>
    /// Whether readying ahead is over: every available page built, none still built in steps, and none of them waiting for
    /// its art, its layout or its painting, nor the opening for its rehearsal (unless the player opened the deck first).
    /// </summary>
    public bool ReadiedAhead
    {
        get
        {
            if (toBuild is not null || toLoad is not null || toShape is not null || toLayOut is not null || rehearsal is not null || toPaint is not null
                || chromeAhead != ReadyStep.None || !(openingRehearsed || revealed))
            {
                return false;
            }

            for (var i = 0; i < pages.Count; i++)
            {
                if (pages[i].Available && !built.Contains(pages[i]))
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void OpenHub()
    {
        if (phone is null)
        {
            Open(current?.Id ?? string.Empty);
            return;
        }

        Reveal();
        if (current is not null)
        {
            Ui.Show(current.Root, false);
        }

        hubOpen = true;
        Ui.Show(pageView, false);
        Ui.Show(phone.Hub, true);
        phone.BuildHub();
        dirty = false;
    }

    public void Toggle(string pageId)
    {
        if (IsOpen && !hubOpen && current?.Id == pageId)
        {
            Close();
        }
        else
        {
            Open(pageId);
        }
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        hubOpen = false;
        IsOpen = false;
        if (HalvornApp.Touch && !rehearsingOpening)
        {
            HalvornApp.Instance?.BlurText();
        }

        Ui.Show(Root, false);
    }

    public void Back()
    {
        if (!IsOpen)
        {
            return;
        }

        if (phone is null || hubOpen)
        {
            Close();
            return;
        }

        if (current is DeckPage page && page.Back())
        {
            return;
        }

        OpenHub();
    }

    public void Update()
    {
        // A frame that gave readying no turn (while signing in again or reconnecting) leaves no turn for the next one's
        // figure of what came after it to start from: it would count those frames whole.
        if (!turnTaken)
        {
            turnEndedAt = -1;
        }

        turnTaken = false;
        EndRehearsal();
        if (!IsOpen)
        {
            return;
        }

        ApplySafeArea();
        if (hubOpen && phone is not null)
        {
            if (phone.Tick())
            {
                phone.BuildHub();
            }
            else if (dirty)
            {
                phone.SyncHub();
            }

            dirty = false;
            return;
        }

        if (current is null)
        {
            return;
        }

        if (!current.Available)
        {
            Close();
            return;
        }

        if (dirty)
        {
            SyncTabs();
            phone?.SyncBalances();
            dirty = false;
            current.Refresh();
        }
    }

    /// <summary>
    /// Game data of the given kinds changed: the page in front is refreshed in the next update, and a build ahead starts
    /// over only where its page reads data of one of those kinds.
    /// </summary>
    private void MarkDirty(DeckData kinds)
    {
        dirty = true;
        buildStale |= toBuild is { BuildsAheadAgainOnData: true } page && (page.BuildAheadReads & kinds) != 0 && buildRestarts < MaxBuildRestarts;
    }

    /// <summary>
    /// The session replaces a social state whole with each message, so the one it holds anew tells which came; where
    /// none is new, every kind of social state counts as changed.
    /// </summary>
    private void OnSocialChanged()
    {
        var kinds = DeckData.None;
        if (!ReferenceEquals(session.Clan, socialSeen.Clan))
        {
            kinds |= DeckData.Clan;
        }

        if (!ReferenceEquals(session.Friends, socialSeen.Friends))
        {
            kinds |= DeckData.Friends;
        }

        if (!ReferenceEquals(session.Group, socialSeen.Group))
        {
            kinds |= DeckData.Group;
        }

        socialSeen = (session.Clan, session.Friends, session.Group);
        MarkDirty(kinds == DeckData.None ? DeckData.Social : kinds);
    }

    private string PageId(Element root)
    {
        foreach (var page in pages)
        {
            if (ReferenceEquals(page.Root, root))
            {
                return page.Id;
            }
        }

        return string.Empty;
    }

    private void Reveal()
    {
        if (IsOpen)
        {
            return;
        }

        // A page opened now is laid out and painted for real; whatever was still to be done ahead is left. A rehearsal of
        // the opening runs between those steps, and leaves them be, as it does the firing.
        if (!rehearsingOpening)
        {
            revealed = true;
            EndRehearsal();
            // A build ahead cut short leaves its page half built: it goes back among those to be built, unless it is the
            // page being opened, which its opening builds whole.
            if (toBuild is { } half)
            {
                built.Remove(half);
            }

            EndBuild();
            toLoad = null;
            toShape = null;
            toLayOut = null;
            toPaint = null;
            chromeAhead = ReadyStep.None;
        }

        IsOpen = true;
        Ui.Show(Root, true);
        ApplySafeArea();
        if (!rehearsingOpening)
        {
            session.ReleaseAllFiring();
        }
    }

    /// <summary>The first available page not built yet; none when every one is.</summary>
    /// <remarks>Asked in every frame once a page is not available here: a plain walk, without a closure or an enumerator to collect.</remarks>
    private IDeckPage? NextToBuild()
    {
        for (var i = 0; i < pages.Count; i++)
        {
            if (!built.Contains(pages[i]) && pages[i].Available)
            {
                return pages[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Runs the deck's opening and closing once, unseen, on a page built ahead, before the player has opened any, and paints
    /// a corner of the deck as an opening paints it: the first opening otherwise paid some milliseconds for running that
    /// code the first time, whichever page it was. Nothing of an opening reaches the game: the page is not told it is shown
    /// (it would ask the server for its data), firing is not released, the focus stays, and the deck is closed again and
    /// its tabs put back before anything looks at it. Not once the deck has been shown, the phone's hub too: it is warm
    /// then, and forgetting where the deck was painted would leave a hub closed in this frame on the screen.
    /// </summary>
    private void RehearseOpening()
    {
        if (revealed || current is not null || IsOpen || pages.FirstOrDefault(p => built.Contains(p) && p.Available) is not { } page)
        {
            return;
        }

        HalvornApp.Instance?.PrepareOpening();
        var (hubDisplay, viewDisplay, wasDirty) = (phone?.Hub.Style.Display, pageView.Style.Display, dirty);
        Root.Style.Visibility = Visibility.Hidden;
        rehearsingOpening = true;
        try
        {
            Toggle(page.Id);
            Close();
        }
        finally
        {
            rehearsingOpening = false;
            IsOpen = false;
            current = null;
            dirty = wasDirty;
            SyncTabs();
            Ui.Show(page.Root, false);
            Ui.Show(Root, false);
            Root.Style.Visibility = null;
            if (phone is not null)
            {
                phone.Hub.Style.Display = hubDisplay;
                pageView.Style.Display = viewDisplay;
            }
        }

        Root.Panel?.PaintCorner(Root);
    }

    /// <summary>
    /// Shows the deck for one frame with nothing of it visible, the page in front of its body, so that the interface
    /// styles and lays it out at the size of the cards on this device and window. Hidden by visibility, none of it is
    /// painted, picked or focused; the next frame puts everything back as it was.
    /// </summary>
    private void Rehearse(IDeckPage page)
    {
        rehearsal = new Rehearsal(page, current, phone?.Hub.Style.Display, pageView.Style.Display);
        Root.Style.Visibility = Visibility.Hidden;
        Ui.Show(Root, true);
        if (current is not null && !ReferenceEquals(current, page))
        {
            Ui.Show(current.Root, false);
        }

        if (phone is not null)
        {
            Ui.Show(phone.Hub, false);
            Ui.Show(pageView, true);
            // The bar as an opening sets it, so that its title, balances and their icons are laid out and painted ahead
            // with the deck's backdrop, and the first opening does not build them.
            phone.SetHeader(I18n.T("ui.page." + page.Id));
            phone.SyncBalances();
        }

        Ui.Show(page.Root, true);
        ApplySafeArea();
    }

    private void EndRehearsal()
    {
        if (rehearsal is not { } r)
        {
            return;
        }

        rehearsal = null;
        toPaint = (r.Page.Root, false);
        paintedStrips = 0;
        Ui.Show(Root, false);
        Root.Style.Visibility = null;
        Ui.Show(r.Page.Root, ReferenceEquals(r.Page, r.Current));
        if (r.Current is not null)
        {
            Ui.Show(r.Current.Root, true);
        }

        if (phone is not null)
        {
            phone.Hub.Style.Display = r.HubDisplay;
            pageView.Style.Display = r.ViewDisplay;
        }
    }

    private void SyncTabs()
    {
        foreach (var page in pages)
        {
            if (tabs.TryGetValue(page.Id, out var tab))
            {
                Ui.Show(tab, page.Available);
                tab.EnableClass("d-nav__tab--on", ReferenceEquals(page, current));
            }
        }
    }

    private void ApplySafeArea()
    {
        if (!HalvornApp.Touch || Root.Panel is not { } panel || HalvornApp.Instance is not { } app)
        {
            return;
        }

        var width = app.Host.Window.PixelWidth;
        var height = app.Host.Window.PixelHeight;
        var h = panel.Root.ResolvedHeight;
        if (width == 0 || height == 0 || !(h > 0) || float.IsInfinity(h))
        {
            return;
        }

        var r = HalvornApp.EmulatedSafeArea(app.SafeArea, width, height, HalvornApp.HasArg("-phone"), HalvornApp.HasArg("-tablet"),
            app.Host.Platform.IsMobile);
        if (r == appliedSafe && Math.Abs(h - appliedHeight) <= 1e-6f * Math.Max(1f, h))
        {
            return;
        }

        appliedSafe = r;
        appliedHeight = h;
        var k = h / height;
        var (l, t, right, b) = (k * r.X, k * (height - (r.Y + r.Height)), k * (width - (r.X + r.Width)), k * r.Y);
        var isPhone = phone is not null;
        Root.Style.PaddingLeft = Length.Units(isPhone ? l + 4 : Math.Max(40, l + 16));
        Root.Style.PaddingRight = Length.Units(isPhone ? right + 4 : Math.Max(40, right + 16));
        Root.Style.PaddingTop = Length.Units(isPhone ? t + 2 : Math.Max(26, t + 12));
        Root.Style.PaddingBottom = Length.Units(isPhone ? b : Math.Max(30, b + 10));
    }

    /// <summary>What a hidden layout of a page changed, to be put back the frame after.</summary>
    private sealed record Rehearsal(IDeckPage Page, IDeckPage? Current, Display? HubDisplay, Display? ViewDisplay);
}

/// <summary>The steps of readying a page ahead, in their order.</summary>
public enum ReadyStep
{
    None,
    Build,
    Art,
    Text,
    Layout,
    Paint,
    Opening,
}
