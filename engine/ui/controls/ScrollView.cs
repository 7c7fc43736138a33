using System.Numerics;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>Which axes a scroll view scrolls.</summary>
public enum ScrollMode
{
    Vertical,
    Horizontal,
    Both,
}

/// <summary>
/// A viewport onto content larger than itself, on one axis or both: scrolled by the wheel, by dragging its
/// bars, and by a touch dragged across it, which glides on after the finger lifts. Children added to it go
/// into its <see cref="ContentContainer"/>. An offset set before the first layout is kept until the content's
/// size is known.
/// </summary>
public class ScrollView : Element, IPanelTicker
{
    public const string DefaultClass = "ui-scroll";

    /// <summary>Units scrolled by one notch of the wheel.</summary>
    private const float WheelStep = 48f;

    /// <summary>How far a touch moves, in units, before the press becomes a drag.</summary>
    private const float DragThreshold = 8f;

    /// <summary>How quickly a glide slows down: the speed falls by e every 1/this seconds.</summary>
    private const float GlideDecay = 4f;

    /// <summary>Below this speed, in units per second, a glide stops.</summary>
    private const float GlideStopSpeed = 10f;

    /// <summary>A finger that rested this long before lifting lets go without a glide, in seconds.</summary>
    private const double GlideMaxRestSeconds = 0.1;

    private const float BarThickness = 6f;
    private const float BarMinLength = 24f;
    private const float BarInset = 2f;

    private readonly Viewport viewport;
    private readonly Element content;
    private readonly Element verticalBar;
    private readonly Element horizontalBar;
    private ScrollMode mode;
    private Vector2 offset;
    private Element? pendingScrollTo;
    private float pendingMargin;
    private bool endPending;
    private Drag drag;
    private BarDrag barDrag;
    private Vector2 glideVelocity;

    // The view's height and its largest offset when its geometry was last seen, for a view that keeps its end.
    private float seenViewHeight = float.NaN;
    private float seenMaxY;

    // The glide keeps its own clock: it starts in the frame the finger lifts, and the panel's step of that frame also
    // holds the time before the lift, which after a slow frame would throw the list a long way at once.
    private double glideAt;
    private bool gliding;

    public ScrollView(ScrollMode mode = ScrollMode.Vertical, params string[] classNames)
        : base([DefaultClass, .. classNames])
    {
        viewport = new Viewport(this);
        content = new Element("ui-scroll__content");
        content.Style.FlexShrink = 0f;
        viewport.AddDirect(content);
        verticalBar = new Element("ui-scroll__bar", "ui-scroll__bar--vertical");
        horizontalBar = new Element("ui-scroll__bar", "ui-scroll__bar--horizontal");
        AddDirect(viewport);
        AddDirect(verticalBar);
        AddDirect(horizontalBar);
        Mode = mode;
        viewport.RegisterCallback<GeometryChangedEvent>(_ => OnGeometry());
        content.RegisterCallback<GeometryChangedEvent>(_ => OnGeometry());
        RegisterCallback<PointerDownEvent>(OnPointerDown, TrickleDown.TrickleDown);
        RegisterCallback<PointerMoveEvent>(OnPointerMove, TrickleDown.TrickleDown);
        RegisterCallback<PointerUpEvent>(OnPointerUp, TrickleDown.TrickleDown);
        RegisterCallback<PointerCancelEvent>(e => EndDrag(e.PointerId, glide: false), TrickleDown.TrickleDown);
        RegisterCallback<PointerCaptureOutEvent>(e => EndDrag(e.PointerId, glide: false));
        // What takes the focus inside the view, by Tab or by code, scrolls into sight.
        RegisterCallback<FocusInEvent>(e =>
        {
            if (e.Target is { } focused && content.Contains(focused))
            {
                ScrollTo(focused);
            }
        }, TrickleDown.TrickleDown);
        verticalBar.RegisterCallback<PointerDownEvent>(e => StartBarDrag(e, vertical: true));
        horizontalBar.RegisterCallback<PointerDownEvent>(e => StartBarDrag(e, vertical: false));
        ShowBars();
    }

    public override string TypeName => "scroll-view";

    public override Element ContentContainer => content;

    public ScrollMode Mode
    {
        get => mode;
        set
        {
            mode = value;
            var horizontal = value != ScrollMode.Vertical;
            var vertical = value != ScrollMode.Horizontal;
            content.Style.AlignSelf = horizontal ? AlignSelf.FlexStart : null;
            content.Style.MinWidth = horizontal ? Length.Percent(100f) : null;
            content.Style.FlexDirection = null;
            viewport.Style.FlexDirection = vertical ? FlexDirection.Column : FlexDirection.Row;
            content.Style.MinHeight = vertical ? null : Length.Percent(100f);
            SetOffset(offset);
        }
    }

    /// <summary>Whether the vertical bar shows when the content is taller than the view.</summary>
    public bool VerticalScrollerVisible { get; set; } = true;

    /// <summary>Whether the horizontal bar shows when the content is wider than the view.</summary>
    public bool HorizontalScrollerVisible { get; set; } = true;

    /// <summary>
    /// Whether a view that showed the end of its content goes on showing it when the view itself grows or shrinks, as a
    /// log does whose newest line is at the bottom. The content growing alone leaves the offset where it is.
    /// </summary>
    public bool KeepsEnd { get; set; }

    /// <summary>How far the content is scrolled, in units. Set before the first layout, it waits for it.</summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        set => SetOffset(value);
    }

    /// <summary>The largest offset on each axis; zero while the content fits or before the first layout.</summary>
    public Vector2 MaxScrollOffset
    {
        get
        {
            if (!IsLaidOut)
            {
                return Vector2.Zero;
            }

            var node = viewport.LayoutNode;
            var x = mode == ScrollMode.Vertical ? 0f : MathF.Max(0f, node.ContentWidth - node.Width);
            var y = mode == ScrollMode.Horizontal ? 0f : MathF.Max(0f, node.ContentHeight - node.Height);
            return new Vector2(x, y);
        }
    }

    private bool IsLaidOut => !float.IsNaN(viewport.Layout.Width) && !float.IsNaN(content.Layout.Width);

    /// <summary>
    /// Shows the end of the content as it will be after the next layout, in that same layout, so that no frame shows
    /// the new content at the old offset; a log calls it after it added its newest lines.
    /// </summary>
    public void ScrollToEnd()
    {
        endPending = true;
        Panel?.SettleAfterLayout(this);
    }

    /// <summary>Puts a requested end in place once the content is laid out; true when the offset moved.</summary>
    internal bool SettleEnd()
    {
        if (!endPending || !IsLaidOut)
        {
            return false;
        }

        endPending = false;
        var before = offset;
        SetOffset(offset with { Y = MaxScrollOffset.Y });
        return offset != before;
    }

    /// <summary>
    /// Scrolls the least that shows <paramref name="child"/> whole (or its top-left part, when it is larger), with
    /// <paramref name="margin"/> units beside it where the content reaches that far, as for an edge that fades out.
    /// </summary>
    public void ScrollTo(Element child, float margin = 0f)
    {
        if (!content.Contains(child) || child == content)
        {
            return;
        }

        if (!IsLaidOut || float.IsNaN(child.Layout.Width))
        {
            pendingScrollTo = child;
            pendingMargin = margin;
            return;
        }

        pendingScrollTo = null;
        var top = Vector2.Zero;
        for (var e = child; e != content && e is not null; e = e.Parent)
        {
            top += new Vector2(e.Layout.X, e.Layout.Y);
        }

        top -= new Vector2(margin);
        var size = new Vector2(child.Layout.Width, child.Layout.Height) + new Vector2(2f * margin);
        var view = new Vector2(viewport.Layout.Width, viewport.Layout.Height);
        var next = offset;
        next.X = Fit(next.X, top.X, size.X, view.X);
        next.Y = Fit(next.Y, top.Y, size.Y, view.Y);
        SetOffset(next);
    }

    private static float Fit(float current, float start, float size, float view)
    {
        if (start < current || size > view)
        {
            return start;
        }

        return start + size > current + view ? start + size - view : current;
    }

    private void SetOffset(Vector2 wanted)
    {
        var next = wanted;
        if (IsLaidOut)
        {
            next = Vector2.Clamp(wanted, Vector2.Zero, MaxScrollOffset);
        }

        if (next == offset)
        {
            return;
        }

        offset = next;
        Panel?.Renderer.Invalidate(viewport, subtree: true);
        ShowBars();
    }

    private void OnGeometry()
    {
        var viewHeight = IsLaidOut ? viewport.LayoutNode.Height : float.NaN;
        var resized = !float.IsNaN(seenViewHeight) && MathF.Abs(viewHeight - seenViewHeight) > 0.01f;
        var showedEnd = offset.Y >= seenMaxY - 1f;
        seenViewHeight = viewHeight;
        seenMaxY = MaxScrollOffset.Y;
        SetOffset(KeepsEnd && resized && showedEnd && mode != ScrollMode.Horizontal ? offset with { Y = seenMaxY } : offset);
        SettleEnd();
        if (pendingScrollTo is { } child)
        {
            ScrollTo(child, pendingMargin);
        }

        ShowBars();
    }

    private void ShowBars()
    {
        var max = MaxScrollOffset;
        ShowBar(verticalBar, VerticalScrollerVisible && max.Y > 0f, vertical: true);
        ShowBar(horizontalBar, HorizontalScrollerVisible && max.X > 0f, vertical: false);
    }

    private void ShowBar(Element bar, bool shown, bool vertical)
    {
        bar.Style.Display = shown ? Display.Flex : Display.None;
        if (!shown)
        {
            return;
        }

        var node = viewport.LayoutNode;
        var view = vertical ? node.Height : node.Width;
        var total = vertical ? node.ContentHeight : node.ContentWidth;
        var max = vertical ? MaxScrollOffset.Y : MaxScrollOffset.X;
        var track = view - 2f * BarInset;
        var length = MathF.Max(BarMinLength, track * view / MathF.Max(total, 1f));
        var start = BarInset + (track - length) * (max > 0f ? (vertical ? offset.Y : offset.X) / max : 0f);
        if (vertical)
        {
            bar.Style.Top = start;
            bar.Style.Height = length;
            bar.Style.Right = BarInset;
            bar.Style.Width = BarThickness;
        }
        else
        {
            bar.Style.Left = start;
            bar.Style.Width = length;
            bar.Style.Bottom = BarInset;
            bar.Style.Height = BarThickness;
        }
    }

    // ---- Wheel --------------------------------------------------------------------------------------------

    protected internal override void HandleDefault(UiEvent e)
    {
        if (e is not WheelEvent wheel)
        {
            return;
        }

        var delta = wheel.Delta * WheelStep;
        if (mode == ScrollMode.Horizontal && delta.X == 0f)
        {
            delta = new Vector2(delta.Y, 0f);
        }

        var before = offset;
        SetOffset(offset + delta);
        if (offset != before)
        {
            // The nearest scroll view that moved takes the wheel; outer ones stay where they are.
            e.StopPropagation();
        }
    }

    // ---- Bars ---------------------------------------------------------------------------------------------

    private void StartBarDrag(PointerDownEvent e, bool vertical)
    {
        if (e.Button != MouseButton.Primary)
        {
            return;
        }

        barDrag = new BarDrag(true, e.PointerId, vertical, e.Position, offset);
        (vertical ? verticalBar : horizontalBar).CapturePointer(e.PointerId);
        verticalBar.RegisterCallback<PointerMoveEvent>(OnBarMove);
        horizontalBar.RegisterCallback<PointerMoveEvent>(OnBarMove);
        verticalBar.RegisterCallback<PointerUpEvent>(OnBarUp);
        horizontalBar.RegisterCallback<PointerUpEvent>(OnBarUp);
        e.StopPropagation();
    }

    private void OnBarMove(PointerMoveEvent e)
    {
        if (!barDrag.Active || e.PointerId != barDrag.PointerId)
        {
            return;
        }

        var node = viewport.LayoutNode;
        var view = barDrag.Vertical ? node.Height : node.Width;
        var total = barDrag.Vertical ? node.ContentHeight : node.ContentWidth;
        var perUnit = total / MathF.Max(view, 1f);
        var moved = (e.Position - barDrag.Start) * perUnit;
        SetOffset(barDrag.Vertical ? barDrag.From with { Y = barDrag.From.Y + moved.Y } : barDrag.From with { X = barDrag.From.X + moved.X });
    }

    private void OnBarUp(PointerUpEvent e)
    {
        if (e.PointerId != barDrag.PointerId)
        {
            return;
        }

        (barDrag.Vertical ? verticalBar : horizontalBar).ReleasePointer(e.PointerId);
        barDrag = default;
        verticalBar.UnregisterCallback<PointerMoveEvent>(OnBarMove);
        horizontalBar.UnregisterCallback<PointerMoveEvent>(OnBarMove);
        verticalBar.UnregisterCallback<PointerUpEvent>(OnBarUp);
        horizontalBar.UnregisterCallback<PointerUpEvent>(OnBarUp);
    }

    // ---- Touch drag and glide -----------------------------------------------------------------------------

    private void OnPointerDown(PointerDownEvent e)
    {
        gliding = false;
        glideVelocity = Vector2.Zero;
        if (e.PointerId == Input.MousePointerId || drag.Active || barDrag.Active)
        {
            return;
        }

        drag = new Drag(true, e.PointerId, e.Position, e.Position, offset, Panel?.Time ?? 0.0, Dragging: false, Vector2.Zero);
    }

    private void OnPointerMove(PointerMoveEvent e)
    {
        if (!drag.Active || e.PointerId != drag.PointerId)
        {
            return;
        }

        var now = Panel?.Time ?? 0.0;
        var moved = e.Position - drag.Start;
        if (!drag.Dragging)
        {
            if (moved.Length() < DragThreshold)
            {
                return;
            }

            // The press becomes a drag: it will click nothing, and the view keeps the pointer.
            drag = drag with { Dragging = true };
            Panel?.CancelClick(e.PointerId);
            CapturePointer(e.PointerId);
        }

        var dt = (float)(now - drag.LastTime);
        if (dt > 0f)
        {
            var velocity = (drag.Last - e.Position) / dt;
            drag = drag with { Velocity = Vector2.Lerp(drag.Velocity, velocity, 0.6f) };
        }

        drag = drag with { Last = e.Position, LastTime = now };
        SetOffset(drag.From - moved);
        e.StopPropagation();
    }

    private void OnPointerUp(PointerUpEvent e)
    {
        if (drag.Active && e.PointerId == drag.PointerId)
        {
            var dragging = drag.Dragging;
            EndDrag(e.PointerId, glide: true);
            if (dragging)
            {
                e.StopPropagation();
            }
        }
    }

    private void EndDrag(int pointerId, bool glide)
    {
        if (!drag.Active || pointerId != drag.PointerId)
        {
            return;
        }

        var rested = (Panel?.Time ?? drag.LastTime) - drag.LastTime > GlideMaxRestSeconds;
        var velocity = drag.Dragging && glide && !rested ? drag.Velocity : Vector2.Zero;
        var captured = HasPointerCapture(pointerId);
        drag = default;
        if (captured)
        {
            ReleasePointer(pointerId);
        }

        if (velocity.Length() > GlideStopSpeed)
        {
            glideVelocity = velocity;
            glideAt = Panel?.Time ?? 0.0;
            gliding = true;
            Panel?.AddTicker(this);
        }
    }

    bool IPanelTicker.Tick(double now, float dt)
    {
        if (!gliding || !IsAttached)
        {
            gliding = false;
            return false;
        }

        var step = (float)Math.Max(0.0, now - glideAt);
        glideAt = now;
        if (step <= 0f)
        {
            return true;
        }

        var before = offset;
        SetOffset(offset + glideVelocity * step);
        glideVelocity *= MathF.Exp(-GlideDecay * step);
        if (glideVelocity.Length() < GlideStopSpeed || offset == before)
        {
            gliding = false;
        }

        return gliding;
    }

    protected override void OnAttached()
    {
        if (endPending)
        {
            Panel?.SettleAfterLayout(this);
        }
    }

    protected override void OnDetached()
    {
        gliding = false;
        drag = default;
        barDrag = default;
    }

    /// <summary>A touch on the view; the default value is no touch.</summary>
    private readonly record struct Drag(bool Active, int PointerId, Vector2 Start, Vector2 Last, Vector2 From, double LastTime,
        bool Dragging, Vector2 Velocity);

    /// <summary>A pointer dragging a bar; the default value is none.</summary>
    private readonly record struct BarDrag(bool Active, int PointerId, bool Vertical, Vector2 Start, Vector2 From);

    /// <summary>The element that clips the content and moves it by the scroll offset.</summary>
    private sealed class Viewport : Element
    {
        private readonly ScrollView owner;

        public Viewport(ScrollView owner)
            : base("ui-scroll__viewport") => this.owner = owner;

        internal override Vector2 ScrollOffsetOfChildren => owner.offset;
    }
}
