using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Hud;

/// <summary>
/// The display's one-line notices and every other toast: at most three at once, each with its own lifetime. While the
/// deck is open the display is hidden, and while a trade is shown its backdrop dims it, so notices then go to a layer
/// above both: for a refused quest, structure or trade action they are the only word the player gets.
/// </summary>
public sealed class HudNotices(Hud hud)
{
    public const float NoticeSeconds = 3.5f;
    public const float ErrorSeconds = 4f;
    public const int MaxToasts = 3;

    private const float LeaveSeconds = 0.12f;
    private const long EnterMs = 20;

    /// <summary>
    /// How far a touch screen's notices keep from the safe area's bottom edge, in panel units: the bottom band holds the
    /// pages' floating buttons (the map's sheet handle stands 14 above the edge and is 44 tall) and their action bars.
    /// </summary>
    private const float LowNoteInset = 64;

    /// <summary>Where the notices over a desktop page begin, from the layer's top: the band under the deck's bar.</summary>
    private const float DeckTop = 76;

    /// <summary>Where the notices beside a phone's hub or sheet begin, below the safe area's top edge.</summary>
    private const float CoverTop = 8;

    /// <summary>
    /// How tall a notice stands beside a phone's hub or chat sheet, with its margin, in panel units: there it takes one
    /// line, as the phone's own notice line does.
    /// </summary>
    public const float LineBand = 30;

    /// <summary>
    /// The narrowest stretch that takes a one-line notice beside the phone's hub, in panel units: it ends in an ellipsis
    /// where cut. The hub's header leaves at least this much between a pilot's name at its widest and the balances.
    /// </summary>
    private const float LineStretch = 160;

    /// <summary>How far the notices over the phone's chat sheet stand above its foot, in panel units.</summary>
    private const float SheetGap = 8;

    private readonly List<(Element Toast, float Until)> toasts = [];
    private readonly Element deckLayer = NewDeckLayer();
    private readonly NoticePlace place = new();

    /// <summary>The toasts' container in the top bar; none until the top bar is built.</summary>
    public Element? Box { get; set; }

    /// <summary>The toasts on show, oldest first, with their expiry in unscaled seconds.</summary>
    public IReadOnlyList<(Element Toast, float Until)> Toasts => toasts;

    /// <summary>The layer above the deck and the trade that takes the notices while either is open; the shell places it.</summary>
    public Element DeckLayer => deckLayer;

    private static Element NewDeckLayer()
    {
        var layer = Ui.Layer("layer", "h-decknotes");
        layer.Style.AlignItems = AlignItems.Center;
        return layer;
    }

    /// <summary>
    /// A touch screen's page fills its top band with the header and the tabs, where a notice would hide them, while just
    /// above its bottom band lies only the end of a scrolling list; a trade keeps its buttons at the bottom, and its top
    /// band free. On the desktop notices keep to the top band under the deck's bar, centred, unless the open page has
    /// a control or a text there (the shop's category tabs share that row with the balances): then they go to the
    /// widest free stretch of that row, else under it.
    /// </summary>
    private void PlaceDeckLayer(bool tradeShown, int joining = 1)
    {
        var low = (PageTouch.Phone || PageTouch.Tablet) && !tradeShown;
        deckLayer.EnableClass("h-decknotes--low", low);
        var lowInset = PageTouch.Insets(deckLayer).Bottom + LowNoteInset;
        var lifted = low && OpenPage() is { } open ? AboveControls(open, lowInset) : lowInset;
        if (lifted is null && !cramped)
        {
            // At full length the stack finds no place clear of the page's controls: one line each, then placed again.
            cramped = true;
            settling = SettleFrames;
            for (var i = 0; i < deckLayer.ChildCount; i++)
            {
                Fit(deckLayer[i], true);
            }
        }

        deckLayer.Style.PaddingBottom = low ? Length.Units(lifted ?? lowInset) : null;
        // The new notice joins those already there, up to the most that show at once.
        var stack = Math.Min(deckLayer.ChildCount + joining, MaxToasts);
        NoticePlace.Spot? spot = low || tradeShown || OpenPage() is not { } page ? null : place.Find(page, deckLayer.WorldBound, DeckTop, stack);
        deckLayer.Style.PaddingTop = spot is { } s ? Length.Units(s.Top) : null;
        deckLayer.Style.PaddingLeft = spot is { } l ? Length.Units(l.Left) : null;
        deckLayer.Style.PaddingRight = spot is { } r ? Length.Units(r.Right) : null;
    }

    /// <summary>
    /// The bottom padding that keeps the notices above a touch page's controls: a page whose tabs or buttons scroll with
    /// its content (the station's tab strip) can have them just where the notices stand, and the stack then moves up
    /// above them, as far as the page's header; none when no place there is free. The stack must be laid out to be
    /// measured, so a new notice is placed again once it stands.
    /// </summary>
    private float? AboveControls(Element page, float inset)
    {
        var layer = deckLayer.WorldBound;
        var stack = ShownStack();
        if (stack is not { } s || s.Height <= 0f)
        {
            return inset;
        }

        var ceiling = layer.Y + PageTouch.Insets(deckLayer).Top + DeckTop;
        var floor = layer.Bottom - inset;
        for (var tries = 0; tries < MaxLifts; tries++)
        {
            var band = new Rect(s.X, floor - s.Height, s.Width, s.Height);
            if (band.Y < ceiling)
            {
                return null;
            }

            if (HighestControlIn(page, band) is not { } top)
            {
                return layer.Bottom - floor;
            }

            floor = top - ControlGap;
        }

        return null;
    }

    /// <summary>How many times the notices over a touch page move up past a control before they give up.</summary>
    private const int MaxLifts = 8;

    /// <summary>How far the notices keep above a control of a touch page, in panel units.</summary>
    private const float ControlGap = 8;

    /// <summary>The notices shown above the deck, as one box; none while none is laid out.</summary>
    private Rect? ShownStack()
    {
        Rect? stack = null;
        for (var i = 0; i < deckLayer.ChildCount; i++)
        {
            var b = deckLayer[i].WorldBound;
            if (!deckLayer[i].IsShownInHierarchy || b.Width <= 0f || b.Height <= 0f)
            {
                continue;
            }

            stack = stack is { } u ? u.Union(b) : b;
        }

        return stack;
    }

    /// <summary>The top of the highest button or field of the page that shows within the band; none when none does.</summary>
    private static float? HighestControlIn(Element page, Rect band)
    {
        float? top = null;
        foreach (var e in page.Query<Element>())
        {
            if (e is not (Button or TextField or Slider) || !e.IsShownInHierarchy || Seen(e) is not { } seen || !seen.Intersects(band))
            {
                continue;
            }

            top = MathF.Min(top ?? seen.Y, seen.Y);
        }

        return top;
    }

    /// <summary>The part of an element that shows through the scrolling views that hold it; none when scrolled away.</summary>
    private static Rect? Seen(Element e)
    {
        var seen = e.WorldBound;
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p is ScrollView)
            {
                var view = p.WorldBound;
                var left = MathF.Max(seen.X, view.X);
                var top = MathF.Max(seen.Y, view.Y);
                var right = MathF.Min(seen.Right, view.Right);
                var bottom = MathF.Min(seen.Bottom, view.Bottom);
                if (right <= left || bottom <= top)
                {
                    return null;
                }

                seen = new Rect(left, top, right - left, bottom - top);
            }
        }

        return seen;
    }

    /// <summary>
    /// What covers a phone's top bar, and so its notice line, with rows of its own: the hub, the chat's sheet, or a page
    /// whose own sheet stands over its lower part, where the notices over a page go; none otherwise. The building's sheet
    /// rises from the bottom and leaves the notice line in view, which then shows the notices as it always does.
    /// </summary>
    private Element? PhoneCover() =>
        !PageTouch.Phone ? null
        : hud.App.Deck is { HubOpen: true } deck ? deck.Root
        : hud.ChatOpen ? hud.Root
        : OpenDeckPage() is DeckPage { RaisedSheet: { } sheet } ? sheet
        : null;

    /// <summary>
    /// Beside the hub or the chat's sheet the notices stand in for the hidden notice line, and like it show one at a
    /// time in one line (the line hands over to the next after a while, and so drops the shown one). The hub leaves the
    /// middle of its top band free between the pilot's name and the balances: the notice takes that stretch, as over a
    /// desktop page. A page's own sheet leaves the page free above it, where the notice stands. The chat's sheet fills its top band with its tabs and input, so its panel leaves a strip free at
    /// its foot, above which the log keeps its last lines, and the notice stands in that strip.
    /// </summary>
    private void PlaceBeside(Element cover)
    {
        var chatSheet = cover == hud.Root;
        var pageSheet = !chatSheet && hud.App.Deck is not { HubOpen: true };
        var layer = deckLayer.WorldBound;
        deckLayer.EnableClass("h-decknotes--low", chatSheet || pageSheet);
        deckLayer.Style.PaddingBottom = chatSheet ? Length.Units(MathF.Max(0f, layer.Bottom - hud.Chat.PanelBound.Bottom) + SheetGap)
            : pageSheet ? Length.Units(MathF.Max(0f, layer.Bottom - cover.WorldBound.Y) + SheetGap)
            : null;
        NoticePlace.Spot? spot = chatSheet || pageSheet ? null : place.Find(cover, layer, PageTouch.Insets(deckLayer).Top + CoverTop, 1, LineBand, LineStretch);
        deckLayer.Style.PaddingTop = spot is { } s ? Length.Units(s.Top) : null;
        deckLayer.Style.PaddingLeft = spot is { } l ? Length.Units(l.Left) : null;
        deckLayer.Style.PaddingRight = spot is { } r ? Length.Units(r.Right) : null;
        if (chatSheet)
        {
            hud.Chat.MakeRoomBelow(LineBand);
        }
    }

    /// <summary>
    /// Beside a phone's hub or chat sheet only the oldest notice shows, the others wait their turn; once no notice
    /// stands there, the chat's sheet has its foot back.
    /// </summary>
    private void KeepBesideCover()
    {
        var beside = PhoneCover() is not null;
        for (var i = 0; i < deckLayer.ChildCount; i++)
        {
            Ui.Show(deckLayer[i], !beside || i == 0);
        }

        if (!beside || deckLayer.ChildCount == 0 || PhoneCover() != hud.Root)
        {
            hud.Chat.MakeRoomBelow(0);
        }
    }

    private Element? OpenPage() => OpenDeckPage()?.Root;

    private IDeckPage? OpenDeckPage()
    {
        if (hud.App.Deck is not { IsOpen: true } deck || deck.CurrentId.Length == 0)
        {
            return null;
        }

        foreach (var page in deck.Pages)
        {
            if (page.Id == deck.CurrentId)
            {
                return page;
            }
        }

        return null;
    }

    public void Show(string? text, bool isError)
    {
        var tradeShown = hud.App.Trade is { IsOpen: true };
        var cover = PhoneCover();
        var box = hud.App.Deck is { IsOpen: true } || tradeShown || cover is not null ? deckLayer : Box;
        if (string.IsNullOrEmpty(text) || box is null)
        {
            return;
        }

        if (cover is not null)
        {
            PlaceBeside(cover);
        }
        else if (box == deckLayer)
        {
            PlaceDeckLayer(tradeShown);
        }

        placedBeside = box == deckLayer ? Beside() : null;
        cramped &= box == deckLayer && deckLayer.ChildCount > 0;
        // Over a touch page the stack is measured once laid out, and placed again then.
        settling = box == deckLayer && cover is null && !tradeShown && (PageTouch.Phone || PageTouch.Tablet) ? SettleFrames : settling;
        var toast = Ui.In(TakeNew(ShownText.Brief(text)), box);
        Fit(toast, cover is not null);
        if (isError)
        {
            toast.AddClass("h-toast--error");
        }

        Add(toast, isError ? ErrorSeconds : NoticeSeconds);
    }

    /// <summary>How many notices wait made ahead: a level-up brings two at once, its own and the new talent points'.</summary>
    public const int ReadyCount = 2;

    /// <summary>What making one notice ahead allocates, in bytes: its label and its text's layout.</summary>
    private const long ReadyBytes = 2_300;

    /// <summary>
    /// The most a frame that makes a notice ahead may allocate with it, in bytes, counting what the frame before
    /// allocated after this turn: well under a flight frame's budget, so that the frame that makes one stays light.
    /// </summary>
    private const long ReadyRoomBytes = 3_500;

    /// <summary>
    /// Notices made ahead, never shown: each is taken once, by the next notice, and then is that notice's own element
    /// for good. A new one is made as the one made at the moment would be, with no text yet, which the notice sets.
    /// </summary>
    private readonly Queue<Label> ready = new(ReadyCount);

    /// <summary>
    /// How long after a notice was shown none is made ahead, in unscaled seconds: while it is styled, eases in and is
    /// painted anew each frame, its frames are not the quiet ones.
    /// </summary>
    private const float ReadyAfterShownSeconds = 1f;

    /// <summary>When the last notice was shown, in the display's unscaled seconds.</summary>
    private float lastShownAt = float.NegativeInfinity;

    /// <summary>The allocation count as this turn last ended, to tell what the rest of that frame allocated; -1 before the first.</summary>
    private long turnEndedAt = -1;

    /// <summary>The notices made ahead and not yet taken.</summary>
    public int ReadyLeft => ready.Count;

    private static Label NewToast(string text) => K.Text(text, "h-toast", "glass", "h-toast--enter");

    /// <summary>A new notice with the text: one made ahead when one waits, else one made now.</summary>
    private Label TakeNew(string text)
    {
        lastShownAt = hud.Now;
        if (!ready.TryDequeue(out var toast))
        {
            return NewToast(text);
        }

        toast.Text = text;
        return toast;
    }

    /// <summary>
    /// Makes one notice ahead in a frame of play with time to spare, a while after the last notice was shown, whose
    /// allocation so far (<paramref name="allocatedThisFrame"/>, in bytes), with what the frame before allocated after this
    /// turn, leaves room for it, so that a moment that brings notices does not also make their elements.
    /// </summary>
    public void ReadyAhead(bool spare, long allocatedThisFrame) => ReadyAhead(spare, allocatedThisFrame, hud.Now);

    /// <summary>As <see cref="ReadyAhead(bool, long)"/>, at <paramref name="now"/> in the display's unscaled seconds.</summary>
    internal void ReadyAhead(bool spare, long allocatedThisFrame, float now)
    {
        var counted = GC.GetAllocatedBytesForCurrentThread();
        var afterLastTurn = turnEndedAt < 0 ? 0 : Math.Max(0, counted - allocatedThisFrame - turnEndedAt);
        if (spare && now - lastShownAt >= ReadyAfterShownSeconds && allocatedThisFrame + afterLastTurn + ReadyBytes <= ReadyRoomBytes)
        {
            _ = MakeOneAhead();
        }

        turnEndedAt = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Makes one notice ahead unless enough wait; whether it made one.</summary>
    internal bool MakeOneAhead()
    {
        if (ready.Count >= ReadyCount)
        {
            return false;
        }

        ready.Enqueue(NewToast(string.Empty));
        return true;
    }

    public void Add(Element toast, float seconds)
    {
        toast.Schedule.Execute(() => toast.RemoveClass("h-toast--enter")).StartingIn(EnterMs);
        toasts.Add((toast, hud.Now + seconds));
        while (toasts.Count > MaxToasts)
        {
            toasts[0].Toast.RemoveFromParent();
            toasts.RemoveAt(0);
        }
    }

    /// <summary>
    /// Once the deck and the trade have closed, the notices still above them join the display's own stack under its
    /// event card and pills, for the rest of their time: where they stood they would lie over the display's widgets.
    /// </summary>
    private void Rehome()
    {
        if (deckLayer.ChildCount == 0 || Box is not { } box || hud.App.Deck is { IsOpen: true } || hud.App.Trade is { IsOpen: true }
            || PhoneCover() is not null)
        {
            return;
        }

        while (deckLayer.ChildCount > 0)
        {
            box.Add(deckLayer[0]);
        }
    }

    /// <summary>What the notices above the deck or a trade stand beside: the phone's hub or sheet, else the open page or the trade.</summary>
    private readonly record struct Where(Element? Cover, Element? Page, bool Trade);

    /// <summary>What the notices above the deck or a trade were last placed beside; none while they stand in the display.</summary>
    private Where? placedBeside;

    /// <summary>How many frames the notices are placed again after the player went elsewhere, and how many are left.</summary>
    private const int SettleFrames = 2;

    private int settling;

    /// <summary>
    /// Whether the notices over a touch page stand one line each, as beside the phone's hub: at full length their stack
    /// found no place clear of the page's controls. It holds while they stand there, so that they do not flicker.
    /// </summary>
    private bool cramped;

    private Where Beside() => new(PhoneCover(), OpenPage(), hud.App.Trade is { IsOpen: true });

    /// <summary>Beside a phone's hub or sheet a notice takes one line, as the hidden notice line does; elsewhere a few.</summary>
    private void Fit(Element toast, bool oneLine)
    {
        oneLine |= cramped;
        if (toast is Label label)
        {
            label.MaxLines = oneLine ? 1 : ShownText.NoticeLines;
        }

        toast.EnableClass("h-toast--line", oneLine);
    }

    /// <summary>
    /// The notices still standing when the player goes from the phone's hub to a page or back, or from one page to
    /// another, move to where the newly open one leaves room: where they stood they would lie over its controls.
    /// </summary>
    private void Replace()
    {
        if (deckLayer.ChildCount == 0 || placedBeside is not { } before)
        {
            return;
        }

        var now = Beside();
        if (now != before)
        {
            // The newly open one is laid out in the frames that follow: the notices are placed again once it stands.
            settling = SettleFrames;
            cramped = false;
        }
        else if (settling == 0)
        {
            return;
        }
        else
        {
            settling--;
        }

        placedBeside = now;
        if (now.Cover is { } cover)
        {
            PlaceBeside(cover);
        }
        else
        {
            PlaceDeckLayer(now.Trade, 0);
        }

        for (var i = 0; i < deckLayer.ChildCount; i++)
        {
            Fit(deckLayer[i], now.Cover is not null);
        }
    }

    /// <summary>Takes one toast away before its time, as when the phone's notice line hands over to the next.</summary>
    public void Drop(Element toast)
    {
        toast.RemoveFromParent();
        toasts.RemoveAll(t => ReferenceEquals(t.Toast, toast));
    }

    /// <summary>Marks the toasts about to go and removes the expired ones, newest first.</summary>
    public void Age(float now)
    {
        Rehome();
        Replace();
        KeepBesideCover();
        for (var i = toasts.Count - 1; i >= 0; i--)
        {
            var (toast, until) = toasts[i];
            var left = until - now;
            if (left > LeaveSeconds)
            {
                continue;
            }

            if (left > 0f)
            {
                if (!toast.HasClass("h-toast--leave"))
                {
                    toast.AddClass("h-toast--leave");
                }

                continue;
            }

            toast.RemoveFromParent();
            toasts.RemoveAt(i);
        }
    }

    /// <summary>Empties the list after a rebuild took the elements away; the toasts above the deck go too.</summary>
    public void Clear()
    {
        foreach (var (toast, _) in toasts)
        {
            toast.RemoveFromParent();
        }

        toasts.Clear();
        Box = null;
    }

    public void Reset()
    {
    }
}
