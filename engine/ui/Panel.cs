using Halvorn.Engine.Storage;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>
/// The root of an interface: it styles, lays out and paints its element tree, routes input to it, and runs
/// the scheduled work and transitions of its elements. Panel units scale with the window against a reference size,
/// so that the layout keeps its proportions, fits the window whatever its shape, and stays sharp at any size.
/// </summary>
public sealed partial class Panel : IDisposable
{
    /// <summary>Reference heights of the usual layouts, in panel units.</summary>
    public const float DesktopReferenceHeight = 900f;
    public const float TabletReferenceHeight = 760f;
    public const float PhoneReferenceHeight = 480f;

    private const int MaxLayoutRounds = 8;

    private readonly List<(Element Element, Rect Old, Rect New)> geometryChanges = [];
    private readonly List<ScrollView> settling = [];
    private readonly List<Element> animating = [];
    private float referenceHeight;
    private float referenceWidth;
    private bool needsUpdate = true;
    private bool sizeChanged = true;
    private double lastUpdate;

    public Panel(IResources resources, IUiPlatform? platform = null, float referenceHeight = DesktopReferenceHeight)
    {
        Resources = resources;
        Platform = platform ?? new NoPlatform();
        this.referenceHeight = referenceHeight;
        Styles = new StyleEngine();
        Scheduler = new Scheduler(this);
        Images = new ImageCache(resources);
        Renderer = new PanelRenderer(this);
        Root = new Element("ui-root");
        Root.Style.Width = Length.Percent(100f);
        Root.Style.Height = Length.Percent(100f);
        Root.SetPanelAsRoot(this);
        AddStyleSheet(StyleSheet.Parse(DefaultTheme.Sheet, "toolkit defaults"));
    }

    public Element Root { get; }

    public IResources Resources { get; }

    public IUiPlatform Platform { get; }

    /// <summary>The time of the current frame, unscaled seconds: the last given to <see cref="BeginFrame"/> or <see cref="Update"/>.</summary>
    public double Time { get; private set; }

    public int PixelWidth { get; private set; } = 1;

    public int PixelHeight { get; private set; } = 1;

    /// <summary>
    /// Device pixels per panel unit: the reference height fills the window's height, unless the window is narrower than
    /// the reference shape, in which case the reference width fills its width and the height grows instead.
    /// </summary>
    public float Scale => referenceWidth > 0f ? MathF.Min(PixelHeight / referenceHeight, PixelWidth / referenceWidth) : PixelHeight / referenceHeight;

    /// <summary>The panel's width in panel units: at least the reference width.</summary>
    public float Width => PixelWidth / Scale;

    /// <summary>The panel's height in panel units: at least the reference height.</summary>
    public float Height => PixelHeight / Scale;

    public float ReferenceHeight
    {
        get => referenceHeight;
        set
        {
            if (value > 0f && value != referenceHeight)
            {
                referenceHeight = value;
                OnSizeChanged();
            }
        }
    }

    /// <summary>The narrowest width the layout is made for, in panel units; 0 to scale by the height alone.</summary>
    public float ReferenceWidth
    {
        get => referenceWidth;
        set
        {
            value = Math.Max(0f, value);
            if (value != referenceWidth)
            {
                referenceWidth = value;
                OnSizeChanged();
            }
        }
    }

    /// <summary>Problems found in the style sheets, each with its file; sheets keep working around them.</summary>
    public event Action<string>? StyleIssue;

    internal StyleEngine Styles { get; }

    internal Scheduler Scheduler { get; }

    internal ImageCache Images { get; }

    internal PanelRenderer Renderer { get; }

    /// <summary>Whether the last update had nothing to do: no style, layout or scheduled work and no transition.</summary>
    public bool WasIdle { get; private set; }

    public void SetSize(int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        if (pixelWidth == PixelWidth && pixelHeight == PixelHeight)
        {
            return;
        }

        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        OnSizeChanged();
    }

    private void OnSizeChanged()
    {
        sizeChanged = true;
        Renderer.Resize();
        RequestUpdate();
    }

    /// <summary>Loads a sheet through the resources and adds it after the sheets loaded before.</summary>
    public StyleSheet? LoadStyleSheet(string path)
    {
        var text = Resources.ReadText(path);
        if (text is null)
        {
            StyleIssue?.Invoke($"{path}: style sheet not found");
            return null;
        }

        var sheet = StyleSheet.Parse(text, path);
        AddStyleSheet(sheet);
        return sheet;
    }

    public void AddStyleSheet(StyleSheet sheet)
    {
        foreach (var issue in sheet.Issues)
        {
            StyleIssue?.Invoke(issue);
        }

        Styles.Add(sheet);
        Root.MarkStyleDirty(true);
    }

    public void RemoveStyleSheet(StyleSheet sheet)
    {
        if (Styles.Remove(sheet))
        {
            Root.MarkStyleDirty(true);
        }
    }

    internal void RequestUpdate() => needsUpdate = true;

    /// <summary>
    /// Tells the panel the time of a frame before its input is fed. A delay scheduled, a transition started or a press
    /// timed by that input then counts from this frame, not from the previous update: after a slow frame a delay
    /// counted from the previous update would already be over when it is scheduled, and would run in the same frame.
    /// </summary>
    public void BeginFrame(double now) => Time = Math.Max(Time, now);

    /// <summary>
    /// Advances the panel to <paramref name="now"/> (unscaled seconds): runs scheduled work, transitions,
    /// the caret and scrolling, then restyles and lays out what changed and sends the geometry events.
    /// </summary>
    public void Update(double now)
    {
        var dt = Math.Max(0.0, now - lastUpdate);
        lastUpdate = now;
        Time = now;

        // A stopped key drops only the text typed with it, within the same frame.
        suppressText = false;
        var busy = Scheduler.Count > 0 || animating.Count > 0 || tickers.Count > 0;
        Scheduler.Run(now);
        TickAnimations(now);
        TickControls(now, dt);
        UpdateTooltip(now);
        if (needsUpdate || sizeChanged || Root.LayoutNode.NeedsLayout)
        {
            busy = true;
            needsUpdate = false;
            StyleAndLayout();
            if (hoverLost)
            {
                RestoreHover();
                if (needsUpdate)
                {
                    needsUpdate = false;
                    StyleAndLayout();
                }
            }
        }

        WasIdle = !busy;
    }

    /// <summary>How often the panel has been restyled and laid out: what was read from its layout before is stale once this moves on.</summary>
    public int Restyles { get; private set; }

    /// <summary>Restyles and lays out at once; tests and measurements call it between updates.</summary>
    public void StyleAndLayout()
    {
        Restyles++;
        for (var round = 0; round < MaxLayoutRounds; round++)
        {
            StylePass();
            var moved = LayoutPass();
            if (moved)
            {
                SendGeometryChanges();
            }

            if (!SettleViews() && !moved)
            {
                break;
            }

            if (!needsUpdate && !Root.LayoutNode.NeedsLayout)
            {
                break;
            }

            needsUpdate = false;
        }
    }

    /// <summary>Has a scroll view put its requested end in place after the layout that sizes its content.</summary>
    internal void SettleAfterLayout(ScrollView view)
    {
        if (!settling.Contains(view))
        {
            settling.Add(view);
        }

        needsUpdate = true;
    }

    private bool SettleViews()
    {
        if (settling.Count == 0)
        {
            return false;
        }

        var views = settling.ToArray();
        settling.Clear();
        var moved = false;
        foreach (var view in views)
        {
            moved |= view.Panel == this && view.SettleEnd();
        }

        return moved;
    }

    private void StylePass()
    {
        if (Root.StyleDirty || Root.ChildNeedsStyle)
        {
            StyleElement(Root, force: false);
        }
    }

    private void StyleElement(Element element, bool force)
    {
        if (force || element.StyleDirty)
        {
            var inheritedChanged = Restyle(element);
            force = element.SubtreeStyleDirty || force || inheritedChanged;
        }
        else if (element.PlacementDirty)
        {
            RestylePlacement(element);
        }

        element.PlacementDirty = false;

        if (force || element.ChildNeedsStyle)
        {
            var children = element.Children;
            for (var i = 0; i < children.Count; i++)
            {
                StyleElement(children[i], force);
            }
        }

        element.StyleDirty = false;
        element.SubtreeStyleDirty = false;
        element.ChildNeedsStyle = false;
    }

    /// <summary>Computes one element's style; true when a property its children inherit changed.</summary>
    private bool Restyle(Element element)
    {
        var target = Styles.Scratch;
        Styles.Compute(element, target);
        var first = !element.HasBeenStyled;
        var transitions = first ? null : Transitions.Start(element, target, Time);
        var change = first ? StyleChange.Layout | StyleChange.Repaint | StyleChange.Inherited : element.Computed.Compare(target);
        if (change == StyleChange.None && transitions is null)
        {
            return false;
        }

        var noneBefore = element.Computed.Display == Display.None;
        var hiddenBefore = !first && (noneBefore || element.Computed.Visibility == Visibility.Hidden);
        var hiddenStill = hiddenBefore && (target.Display == Display.None || target.Visibility == Visibility.Hidden);
        // A picture of its own is only moved or faded by a new place or opacity; anything else paints it again. Hidden
        // before and after, it painted nothing and paints nothing: shown hidden, to be laid out, it costs no repaint.
        if (!hiddenStill && (first || !element.OwnLayer || !element.Computed.DiffersOnlyInPlacement(target)))
        {
            Renderer.Invalidate(element, subtree: true);
        }

        element.Computed.CopyFrom(target);
        transitions?.ApplyCurrent(element.Computed, Time);
        if (transitions is not null && !animating.Contains(element))
        {
            animating.Add(element);
        }

        element.HasBeenStyled = true;
        if ((change & StyleChange.Layout) != 0)
        {
            ElementLayout.Apply(element);
        }

        Renderer.TrackGlass(element);
        if (noneBefore != (element.Computed.Display == Display.None))
        {
            // The pictures in a subtree hidden by display are not looked for.
            Renderer.LayersChanged();
        }

        var hidden = element.Computed.Display == Display.None || element.Computed.Visibility == Visibility.Hidden;
        if (hidden && !hiddenBefore)
        {
            OnHidden(element);
        }

        element.OnStyleResolved((change & StyleChange.Layout) != 0);
        return (change & StyleChange.Inherited) != 0;
    }

    /// <summary>Takes over new inline insets and opacity without a cascade; see <see cref="Element.OnInlineStyleChanged"/>.</summary>
    private void RestylePlacement(Element element)
    {
        var computed = element.Computed;
        var (left, top, right, bottom, opacity) = (computed.Left, computed.Top, computed.Right, computed.Bottom, computed.Opacity);
        element.InlineStyle!.ApplyPlacementTo(computed);
        if (left == computed.Left && top == computed.Top && right == computed.Right && bottom == computed.Bottom && opacity == computed.Opacity)
        {
            return;
        }

        if (!element.OwnLayer)
        {
            Renderer.Invalidate(element, subtree: true);
        }

        var node = element.LayoutNode.Style;
        node.Left = computed.Left;
        node.Top = computed.Top;
        node.Right = computed.Right;
        node.Bottom = computed.Bottom;
    }

    private void TickAnimations(double now)
    {
        for (var i = animating.Count - 1; i >= 0; i--)
        {
            var element = animating[i];
            var running = element.Transitions?.ApplyCurrent(element.Computed, now) ?? false;
            Renderer.Invalidate(element, subtree: true);
            if (!running || !element.IsAttached)
            {
                Transitions.Release(element);
                animating.RemoveAt(i);
            }
        }
    }

    /// <summary>Lays out when anything changed; true when some element's box changed.</summary>
    private bool LayoutPass()
    {
        var node = Root.LayoutNode;
        if (!node.NeedsLayout && !sizeChanged)
        {
            return false;
        }

        sizeChanged = false;
        node.CalculateLayout(Width, Height);
        geometryChanges.Clear();
        SyncLayout(Root);
        return geometryChanges.Count > 0;
    }

    private void SyncLayout(Element element)
    {
        var node = element.LayoutNode;
        if (element.Computed.Display == Display.None)
        {
            return;
        }

        // With a crowd's plates on screen the tree has hundreds of elements; only where a box changed is walked.
        if (!node.TakeBoxChanges())
        {
            return;
        }

        var rect = new Rect(node.X, node.Y, node.Width, node.Height);
        var old = element.Layout;
        if (rect != old)
        {
            // Hidden by visibility it was erased when it was hidden and paints nothing now, wherever it moves.
            var moveOnly = element.Computed.Visibility == Visibility.Hidden || Renderer.OnlyMovesPicture(element, old, rect);
            if (!moveOnly)
            {
                Renderer.Invalidate(element, subtree: true);
            }

            element.Layout = rect;
            element.OnLayoutChanged();
            if (!moveOnly)
            {
                Renderer.Invalidate(element, subtree: true);
            }

            if (element.HasHandler(typeof(GeometryChangedEvent)))
            {
                geometryChanges.Add((element, old, rect));
            }
        }

        var children = element.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SyncLayout(children[i]);
        }
    }

    private void SendGeometryChanges()
    {
        if (geometryChanges.Count == 0)
        {
            return;
        }

        var changes = geometryChanges.ToArray();
        geometryChanges.Clear();
        foreach (var (element, old, rect) in changes)
        {
            if (element.IsAttached)
            {
                Send(element, new GeometryChangedEvent { OldRect = old, NewRect = rect });
            }
        }
    }

    internal void OnAttached(Element element)
    {
        if (element.HasScheduledItems)
        {
            foreach (var item in element.ScheduledItems)
            {
                if (item.IsActive)
                {
                    Scheduler.Add(item);
                }
            }
        }

        if (element.Transitions is not null && !animating.Contains(element))
        {
            animating.Add(element);
        }

        Renderer.TrackGlass(element);
        if (element.OwnLayer)
        {
            Renderer.LayersChanged();
        }

        element.OnPanelAttached();
    }

    internal void OnDetached(Element element)
    {
        Renderer.Untrack(element);
        element.OnPanelDetached();
    }

    /// <summary>The focus, pointer captures and hover of a subtree that leaves its place in the tree.</summary>
    internal void OnSubtreeLeaving(Element subtree, bool staysAttached)
    {
        if (FocusedElement is { } focused && subtree.Contains(focused) && !staysAttached)
        {
            Blur();
        }

        if (!staysAttached)
        {
            ReleaseCapturesIn(subtree);
            ForgetHoverIn(subtree);
        }
    }

    private void OnHidden(Element element)
    {
        if (FocusedElement is { } focused && element.Contains(focused))
        {
            Blur();
        }

        ReleaseCapturesIn(element);
    }

    /// <summary>
    /// Loads the picture that the element at <paramref name="index"/>, in the subtree's order of those that name a
    /// background, names, so that painting it later finds it read, parsed and rastered at its size. One piece of art at a
    /// time, so that a caller can spread a page's art over frames; the reading and parsing run on a worker, since a shop
    /// full of ships took 40 ms of frames, and a megabyte of garbage for each detailed ship. Asked again for the same
    /// index while the worker reads it, it tells <see cref="ArtAhead.Loading"/> until the picture is in.
    /// </summary>
    public ArtAhead LoadImage(Element subtree, int index)
    {
        var seen = 0;
        return Visit(subtree);

        // Read through the element's own style where it has one and its children by index: a walk that made each element's
        // style, and an enumerator for each one's children, allocated more than the art it was looking for on a long page.
        ArtAhead Visit(Element element)
        {
            if (element.InlineStyle?.BackgroundImage is { } background)
            {
                var ready = true;
                var image = background.Image ?? (background.Path is { } path ? Images.GetAhead(path, out ready) : null);
                if ((image is not null || !ready) && seen++ == index)
                {
                    if (image is null)
                    {
                        return ArtAhead.Loading;
                    }

                    PrepareRaster(element, image);
                    return ArtAhead.Loaded;
                }
            }

            for (var i = 0; i < element.ChildCount; i++)
            {
                if (Visit(element[i]) is not ArtAhead.NoMore and var step)
                {
                    return step;
                }
            }

            return ArtAhead.NoMore;
        }
    }

    /// <summary>
    /// Shapes ahead the texts of the labels below <paramref name="subtree"/> (hidden or not), in tree order from the label
    /// at <paramref name="from"/> on, until the time or the allocation given is spent, and breaks them into lines where
    /// their breaking does not hang on the width they will get; labels not yet styled, and those in a part of the tree
    /// hidden by display, are passed by, as their layout would pass them. The subtree's first layout then finds its texts
    /// shaped, which was most of what it allocated, and lays them out exactly as it would have shaped them itself: a text
    /// or style changed meanwhile is shaped again then. Returns where to go on, or -1 once every label is passed.
    /// </summary>
    public int ShapeTextsAhead(Element subtree, int from, TimeSpan time, long bytes)
    {
        var (start, allocated) = (System.Diagnostics.Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
        var index = 0;
        var children = subtree.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Visit(children[i]))
            {
                return index;
            }
        }

        return -1;

        // False once the budget is spent before the label at index.
        bool Visit(Element element)
        {
            if (element.HasBeenStyled && element.Computed.Display == Display.None)
            {
                return true;
            }

            if (element is Label label && label.HasBeenStyled && !label.StyleDirty)
            {
                if (index >= from)
                {
                    if (index > from && (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= time || GC.GetAllocatedBytesForCurrentThread() - allocated >= bytes))
                    {
                        return false;
                    }

                    label.TextLayout.ShapeAhead();
                }

                index++;
            }

            var children = element.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (!Visit(children[i]))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Paints one strip of a laid-out but hidden element's children (and with <paramref name="self"/> of the element too)
    /// onto a surface that is thrown away, so that showing them later finds their painting warm; nothing on screen changes.
    /// False once <paramref name="strip"/> lies below it.
    /// </summary>
    public bool PaintAhead(Element element, int strip, bool self = false) => element.Panel == this && Renderer.PaintAhead(element, strip, self);

    /// <summary>
    /// Paints the top-left corner of a laid-out but hidden element as its showing will, over an area not yet cleared, onto a
    /// surface that is thrown away, so that its first showing finds that painting warm; nothing on screen changes.
    /// </summary>
    public void PaintCorner(Element element)
    {
        if (element.Panel == this)
        {
            Renderer.PaintCorner(element);
        }
    }

    /// <summary>
    /// Makes ahead what drawing dots of <paramref name="colour"/> and <paramref name="radius"/> with the painter in
    /// <paramref name="element"/> will need at the scale it stands at (<see cref="Painter.ReadyDots"/>), and, for an element
    /// sized in units, a layer for a run of dots over all of its box (<see cref="Painter.ReadyDotLayer"/>), so that the frame
    /// that first draws them does not pay for it; nothing on screen changes.
    /// </summary>
    public void ReadyDots(Element element, float radius, Color colour)
    {
        if (element.Panel != this)
        {
            return;
        }

        var scale = Scale;
        for (var e = element; e is not null; e = e.Parent)
        {
            scale *= e.Style.Scale ?? 1f;
        }

        var painter = Renderer.Painter;
        painter.ReadyDots(radius, colour, scale);
        if (element.Style.Width is { Unit: LengthUnit.Units } width && element.Style.Height is { Unit: LengthUnit.Units } height)
        {
            // A dot at the box's edge reaches past it by its own padding.
            var edge = 2 * (Painter.DotPadding(radius * scale));
            painter.ReadyDotLayer((int)MathF.Ceiling(width.Value * scale) + edge, (int)MathF.Ceiling(height.Value * scale) + edge);
        }
    }

    /// <summary>
    /// Has art whose box is sized in units by its own style rendered ahead, at the pixel size that painting it will ask
    /// for, so that the frame that first shows it does not pay for it. A guess that layout proves wrong is not used.
    /// </summary>
    private void PrepareRaster(Element element, UiImage image)
    {
        if (element.Style.Width is not { Unit: LengthUnit.Units } width || element.Style.Height is not { Unit: LengthUnit.Units } height
            || !(image.Width > 0f) || !(image.Height > 0f))
        {
            return;
        }

        var scale = Scale;
        for (var e = element; e is not null; e = e.Parent)
        {
            scale *= e.Style.Scale ?? 1f;
        }

        var contain = MathF.Min(width.Value / image.Width, height.Value / image.Height);
        var (w, h) = (image.Width * contain * scale, image.Height * contain * scale);
        if (float.IsFinite(w) && float.IsFinite(h))
        {
            image.Prepare((int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        }
    }

    /// <summary>Paints what changed since the last call; the frame's pixels stay valid until the next call.</summary>
    public PanelFrame Render() => Renderer.Render();

    /// <summary>The whole panel as a PNG image, for screenshots.</summary>
    public byte[] CapturePng() => Renderer.Snapshot();

    public void Dispose() => Renderer.Dispose();
}

/// <summary>What <see cref="Panel.LoadImage"/> did with the piece of art it was asked for.</summary>
public enum ArtAhead
{
    /// <summary>The subtree names no more art.</summary>
    NoMore,

    /// <summary>The picture is being read on a worker; ask again for the same piece.</summary>
    Loading,

    /// <summary>The picture is read, and its raster at its size is on its way.</summary>
    Loaded,
}
