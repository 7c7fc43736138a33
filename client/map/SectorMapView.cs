using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Map;

/// <summary>One quest target on the sector map.</summary>
public readonly record struct MapQuestSpot(string QuestId, string Name, string Place, double X, double Y, bool Tracked);

/// <summary>
/// The interactive map of the current sector: it projects the sector onto itself with a zoom of 1 to 8 and a movable
/// centre, and turns mouse, wheel and touch input into three requests for its owner: fly there, place a marker there,
/// or this own marker was clicked.
/// </summary>
public sealed partial class SectorMapView : Element
{
    public const float MinZoom = 1f;
    public const float MaxZoom = 8f;
    public const float ZoomStep = 1.4f;

    /// <summary>Free pixels on each side of the fitted sector.</summary>
    public const float Padding = 16f;

    /// <summary>World units between grid lines.</summary>
    public const double GridStep = 2000;

    /// <summary>The closest that grid lines are drawn to each other, in interface units.</summary>
    public const float MinGridSpacing = 4;

    public const long HoldMs = 550;

    /// <summary>A flash of the border after a refused click, in seconds.</summary>
    public const float FlashSeconds = 0.3f;

    /// <summary>Up to this zoom the map counts as unzoomed: it neither pans nor leaves the sector's centre.</summary>
    public const float UnzoomedBelow = 1.001f;

    /// <summary>The own ship is this near (world units) when it has arrived, unless the sector's arrival radius is larger.</summary>
    public const double ArrivalFloor = 24;

    /// <summary>Below this speed (units per second), more than <see cref="StandstillSeconds"/> after the order, the ship has stopped.</summary>
    public const double StandstillSpeed = 1;

    public const float StandstillSeconds = 1.5f;

    /// <summary>Pointer travel in px before a press becomes a drag.</summary>
    public static readonly float DragSlop = HalvornApp.Touch ? 12f : 6f;

    /// <summary>Click distance in px that hits a marker.</summary>
    public static readonly float MarkerHitRadius = HalvornApp.Touch ? 26f : 14f;

    private readonly GameSession session;
    private readonly MapStore store;
    private readonly Element labelLayer;
    private readonly MapLayer worldEvent;
    private readonly MapLayer movers;
    private readonly MapLayer marks;
    private readonly MapLayer course;
    private readonly List<Label> labels = [];
    private readonly Dictionary<int, Vector2> pointers = [];
    private readonly Dictionary<string, (double Sum, int Count)> priceSums = new(StringComparer.Ordinal);
    private readonly HashSet<string> groupNames = new(StringComparer.Ordinal);
    private int usedLabels;
    private string sectorId = string.Empty;
    private double centreX;
    private double centreY;
    private float zoom = 1f;
    private int dragPointer = -1;
    private int dragButton;
    private Vector2 dragStart;
    private double dragCentreX;
    private double dragCentreY;
    private bool dragged;
    private float pinchDistance;
    private float pinchZoom;
    private ScheduledItem? holdTimer;
    private bool fillPending;
    private float rejectedUntil;
    private bool hasTarget;
    private double targetX;
    private double targetY;
    private float targetSetAt;
    private float pressedAt;

    public SectorMapView(GameSession session, MapStore store)
    {
        this.session = session;
        this.store = store;
        Fill(this);
        // Over the sector's ground, in drawing order: the world event's ring, the ships and loot, then the marks, then the
        // own ship with its course, then the labels. Each layer is repainted alone when only what it draws changed.
        worldEvent = Add(new MapLayer(this, DrawWorldEvent));
        Fill(worldEvent);
        movers = Add(new MapLayer(this, DrawMovers));
        marks = Add(new MapLayer(this, DrawMarks));
        Fill(marks);
        course = Add(new MapLayer(this, DrawOwnCourse));
        labelLayer = new Element { IgnorePointer = true };
        Fill(labelLayer);
        Add(labelLayer);
        Paint = Draw;
        RegisterCallback<PointerDownEvent>(OnPointerDown);
        RegisterCallback<PointerMoveEvent>(OnPointerMove);
        RegisterCallback<PointerUpEvent>(e => EndPointer(e, cancelled: false));
        RegisterCallback<PointerCancelEvent>(e => EndPointer(e, cancelled: true));
        RegisterCallback<PointerLeaveEvent>(_ => HasHover = false);
        RegisterCallback<WheelEvent>(OnWheel);
        RegisterCallback<GeometryChangedEvent>(_ => Refresh());
    }

    /// <summary>Fly to this world point.</summary>
    public event Action<double, double>? MoveRequested;

    /// <summary>Place a marker at this world point.</summary>
    public event Action<double, double>? PlaceRequested;

    /// <summary>An own marker was clicked.</summary>
    public event Action<MapMarker>? MarkerClicked;

    /// <summary>While this answers true a primary click places a marker instead of flying.</summary>
    public Func<bool>? PlaceMode { get; set; }

    /// <summary>On a reset or a new sector, zoom until the sector covers the whole view and centre on the own ship.</summary>
    public bool FillView { get; set; }

    public string SelectedId { get; set; } = string.Empty;

    public bool HasPending { get; set; }

    public double PendingX { get; set; }

    public double PendingY { get; set; }

    public Func<IReadOnlyList<MapQuestSpot>>? QuestTargets { get; set; }

    public bool HasHover { get; private set; }

    public double HoverX { get; private set; }

    public double HoverY { get; private set; }

    public float Zoom => zoom;

    public double CentreX => centreX;

    public double CentreY => centreY;

    /// <summary>The course the map draws, while there is one.</summary>
    public bool HasTarget => hasTarget;

    private float Now => ServerTime.Unscaled(session);

    // The wall clock: frame time is capped per frame and lags behind it on slow frames.
    private float RealNow => session.IsAttached ? session.Host.Time.RealtimeSinceStartup : 0f;

    // While the labels are readied before the view has a size, the size they are planned at (see ReadyLabels).
    private float Width => planningSize?.X ?? ContentRect.Width;

    private float Height => planningSize?.Y ?? ContentRect.Height;

    /// <summary>The view can be drawn and used: a sector with a size, and more than the padding on each axis.</summary>
    public bool Ready(out Welcome welcome)
    {
        welcome = session.Welcome!;
        return welcome is { SectorWidth: > 0, SectorHeight: > 0 } && Width > 2 * Padding && Height > 2 * Padding;
    }

    /// <summary>Pixels per world unit at the current zoom.</summary>
    public float Scale(Welcome welcome) =>
        zoom * (float)Math.Min((Width - (2 * Padding)) / welcome.SectorWidth, (Height - (2 * Padding)) / welcome.SectorHeight);

    public Vector2 ToScreen(double x, double y, float scale) =>
        new((float)((Width / 2) + ((x - centreX) * scale)), (float)((Height / 2) + ((y - centreY) * scale)));

    public (double X, double Y) ToWorld(float px, float py, float scale) =>
        (centreX + ((px - (Width / 2)) / scale), centreY + ((py - (Height / 2)) / scale));

    public void ResetView()
    {
        ResetViewState();
        Refresh();
    }

    /// <summary>Returns the view to the whole sector without laying it out: the next <see cref="Refresh"/> shows it.</summary>
    public void ResetViewState()
    {
        zoom = 1f;
        if (session.Welcome is { } welcome)
        {
            centreX = welcome.SectorWidth / 2;
            centreY = welcome.SectorHeight / 2;
        }

        fillPending = FillView;
    }

    public void Refresh()
    {
        var welcome = session.Welcome;
        if (welcome is not null && welcome.SectorId != sectorId)
        {
            sectorId = welcome.SectorId;
            zoom = 1f;
            centreX = welcome.SectorWidth / 2;
            centreY = welcome.SectorHeight / 2;
            hasTarget = false;
            fillPending = FillView;
        }

        if (fillPending && Ready(out var ready))
        {
            ApplyFill(ready);
        }

        if (hasTarget && welcome is not null && session.HasSelf)
        {
            var self = session.Self;
            var (dx, dy) = (self.X - targetX, self.Y - targetY);
            var arrival = Math.Max(welcome.ArrivalRadius, ArrivalFloor);
            if ((dx * dx) + (dy * dy) < arrival * arrival)
            {
                hasTarget = false;
            }
            else if (Math.Sqrt((self.Vx * self.Vx) + (self.Vy * self.Vy)) < StandstillSpeed && Now - targetSetAt > StandstillSeconds)
            {
                hasTarget = false;
            }
        }

        LayoutLabels();
        RepaintChanged();
    }

    public void ZoomBy(float factor, Vector2? around = null)
    {
        if (!Ready(out var welcome))
        {
            return;
        }

        var next = Math.Clamp(zoom * factor, MinZoom, MaxZoom);
        if (Same(next, zoom))
        {
            return;
        }

        if (around is { } point)
        {
            var before = ToWorld(point.X, point.Y, Scale(welcome));
            zoom = next;
            var after = ToWorld(point.X, point.Y, Scale(welcome));
            centreX += before.X - after.X;
            centreY += before.Y - after.Y;
        }
        else
        {
            zoom = next;
        }

        ClampCentre(welcome);
        Refresh();
    }

    /// <summary>Zooms to <paramref name="zoomTo"/> with the world point in the middle, as far as the sector allows.</summary>
    public void CentreOn(double x, double y, float zoomTo)
    {
        if (session.Welcome is not { } welcome)
        {
            return;
        }

        fillPending = false;
        zoom = Math.Clamp(zoomTo, MinZoom, MaxZoom);
        (centreX, centreY) = (x, y);
        ClampCentre(welcome);
        Refresh();
    }

    public void SetMoveTarget(double x, double y)
    {
        (targetX, targetY) = (x, y);
        hasTarget = true;
        targetSetAt = Now;
        Refresh();
    }

    public void ClearMoveTarget() => hasTarget = false;

    /// <summary>Two zooms that differ by less than a millionth of the larger, or by a hair, are one.</summary>
    internal static bool Same(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>The zoom that stretches the shorter fitted axis until the sector covers the whole view.</summary>
    internal static float FillZoom(double width, double height, double sectorWidth, double sectorHeight)
    {
        var ax = (width - (2 * Padding)) / sectorWidth;
        var ay = (height - (2 * Padding)) / sectorHeight;
        return Math.Clamp((float)(Math.Max(ax, ay) / Math.Min(ax, ay)), MinZoom, MaxZoom);
    }

    /// <summary>The zoom a pinch asks for: the spread's growth since the second finger came down, within the limits.</summary>
    internal static float PinchTarget(float spread, float startSpread, float startZoom) =>
        Math.Clamp(spread * startZoom / startSpread, MinZoom, MaxZoom);

    private static void Fill(Element element)
    {
        element.Style.Position = Position.Absolute;
        element.Style.Left = 0;
        element.Style.Top = 0;
        element.Style.Right = 0;
        element.Style.Bottom = 0;
    }

    private void ApplyFill(Welcome welcome)
    {
        fillPending = false;
        zoom = FillZoom(Width, Height, welcome.SectorWidth, welcome.SectorHeight);
        if (session.HasSelf)
        {
            // Centred on the ship as far as the sector still covers the view: a ship near the border would otherwise
            // leave a band of empty space on that side, up to half the view wide.
            var scale = Scale(welcome);
            centreX = FillCentre(session.Self.X, Width / 2 / scale, welcome.SectorWidth);
            centreY = FillCentre(session.Self.Y, Height / 2 / scale, welcome.SectorHeight);
        }

        ClampCentre(welcome);
    }

    /// <summary>The centre on one axis nearest the ship at which the view's half-extent stays inside the sector.</summary>
    internal static double FillCentre(double ship, double halfView, double sectorSize) =>
        2 * halfView >= sectorSize ? sectorSize / 2 : Math.Clamp(ship, halfView, sectorSize - halfView);

    private void ClampCentre(Welcome welcome)
    {
        if (zoom <= UnzoomedBelow)
        {
            centreX = welcome.SectorWidth / 2;
            centreY = welcome.SectorHeight / 2;
            return;
        }

        centreX = Math.Clamp(centreX, 0, welcome.SectorWidth);
        centreY = Math.Clamp(centreY, 0, welcome.SectorHeight);
    }

    private Vector2 Local(PointerEvent e) => e.LocalPosition - new Vector2(ContentRect.X, ContentRect.Y);

    private void OnWheel(WheelEvent e)
    {
        // A sideways scroll has nothing to say about zoom.
        if (e.Delta.Y == 0)
        {
            return;
        }

        ZoomBy(e.Delta.Y < 0 ? ZoomStep : 1f / ZoomStep, Local(e));
        e.StopPropagation();
    }

    private void OnPointerDown(PointerDownEvent e)
    {
        if (e.Button is not (MouseButton.Primary or MouseButton.Secondary))
        {
            return;
        }

        e.StopPropagation();
        CapturePointer(e.PointerId);
        var at = Local(e);
        pointers[e.PointerId] = at;
        if (pointers.Count == 2)
        {
            pinchDistance = Spread(out _);
            pinchZoom = zoom;
            dragPointer = -1;
            holdTimer?.Pause();
            return;
        }

        dragPointer = e.PointerId;
        dragButton = (int)e.Button;
        (dragCentreX, dragCentreY) = (centreX, centreY);
        dragged = false;
        dragStart = at;
        pressedAt = RealNow;
        holdTimer?.Pause();
        if (HalvornApp.Touch && e.Button == MouseButton.Primary)
        {
            var id = e.PointerId;
            holdTimer = Schedule.Execute(() => Hold(id, at)).StartingIn(HoldMs);
        }
    }

    private float Spread(out Vector2 middle)
    {
        using var pair = pointers.Values.GetEnumerator();
        pair.MoveNext();
        var p0 = pair.Current;
        pair.MoveNext();
        var p1 = pair.Current;
        middle = (p0 + p1) / 2;
        return (p0 - p1).Length();
    }

    private void Hold(int pointer, Vector2 at)
    {
        if (dragPointer != pointer || dragged || pointers.Count != 1 || !Ready(out var welcome))
        {
            return;
        }

        HoldAt(welcome, at);
    }

    private void HoldAt(Welcome welcome, Vector2 at)
    {
        dragged = true;
        var (x, y) = ToWorld(at.X, at.Y, Scale(welcome));
        if (Inside(welcome, x, y))
        {
            PlaceRequested?.Invoke(x, y);
        }
        else
        {
            Flash();
        }
    }

    private void OnPointerMove(PointerMoveEvent e)
    {
        var at = Local(e);
        var ready = Ready(out var welcome);
        if (ready)
        {
            var (x, y) = ToWorld(at.X, at.Y, Scale(welcome));
            HasHover = Inside(welcome, x, y);
            (HoverX, HoverY) = (x, y);
        }

        if (!pointers.ContainsKey(e.PointerId))
        {
            return;
        }

        pointers[e.PointerId] = at;
        if (!ready)
        {
            return;
        }

        if (pointers.Count == 2 && pinchDistance > 0)
        {
            var spread = Spread(out var middle);
            ZoomBy(PinchTarget(spread, pinchDistance, pinchZoom) / zoom, middle);
            return;
        }

        if (e.PointerId != dragPointer || dragButton != 0)
        {
            return;
        }

        var delta = at - dragStart;
        if (delta.Length() > DragSlop)
        {
            dragged = true;
        }
        else if (!dragged)
        {
            return;
        }

        if (zoom <= UnzoomedBelow)
        {
            return;
        }

        var scale = Scale(welcome);
        centreX = dragCentreX - (delta.X / scale);
        centreY = dragCentreY - (delta.Y / scale);
        ClampCentre(welcome);
        Refresh();
    }

    private void EndPointer(PointerEvent e, bool cancelled)
    {
        if (!pointers.Remove(e.PointerId))
        {
            return;
        }

        e.StopPropagation();
        if (HasPointerCapture(e.PointerId))
        {
            ReleasePointer(e.PointerId);
        }

        if (pointers.Count <= 1)
        {
            pinchDistance = 0;
        }

        if (e.PointerId != dragPointer)
        {
            return;
        }

        dragPointer = -1;
        holdTimer?.Pause();
        if (cancelled || dragged)
        {
            return;
        }

        // The hold's timer runs on frame time, which slow frames hold back, and after the frame's input: a finger held
        // long enough by the clock is still a hold when it lifts first, and never sends the ship off.
        if (HalvornApp.Touch && dragButton == 0 && pointers.Count == 0 && (RealNow - pressedAt) * 1000 >= HoldMs && Ready(out var welcome))
        {
            HoldAt(welcome, dragStart);
            return;
        }

        Click(Local(e), dragButton);
    }

    private void Click(Vector2 at, int button)
    {
        if (!Ready(out var welcome))
        {
            return;
        }

        var scale = Scale(welcome);
        foreach (var marker in store.Markers)
        {
            if (Vector2.Distance(ToScreen(marker.X, marker.Y, scale), at) <= MarkerHitRadius)
            {
                MarkerClicked?.Invoke(marker);
                return;
            }
        }

        var (x, y) = ToWorld(at.X, at.Y, scale);
        var inside = Inside(welcome, x, y);
        if (button == 1 || PlaceMode?.Invoke() == true)
        {
            if (inside)
            {
                PlaceRequested?.Invoke(x, y);
            }
            else
            {
                Flash();
            }

            return;
        }

        if (!inside || InDangerBand(welcome, x, y))
        {
            Flash();
            return;
        }

        MoveRequested?.Invoke(x, y);
    }

    /// <summary>The point lies in the hazard band along the sector's border.</summary>
    internal static bool InDangerBand(Welcome welcome, double x, double y)
    {
        var edge = Math.Min(Math.Min(x, welcome.SectorWidth - x), Math.Min(y, welcome.SectorHeight - y));
        return welcome.DangerZoneWidth > 0 && edge < welcome.DangerZoneWidth;
    }

    private static bool Inside(Welcome welcome, double x, double y) =>
        x >= 0 && x <= welcome.SectorWidth && y >= 0 && y <= welcome.SectorHeight;

    private void Flash()
    {
        rejectedUntil = Now + FlashSeconds;
        MarkDirtyRepaint();

        // Back to the quiet border once the flash is over, even where nothing else repaints.
        Schedule.Execute(MarkDirtyRepaint).StartingIn((long)(FlashSeconds * 1000) + 20);
    }
}
