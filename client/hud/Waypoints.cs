using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Map;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The two pointers of the flight display: one to where the tracked quest moves on (through the portals of the
/// shortest known route when it lies in another sector), one to the waypoint set on the sector map.
/// </summary>
public sealed class Waypoints
{
    /// <summary>A picked waypoint that clears on arrival switches off closer than this, in world units.</summary>
    public const float ArrivalDistance = 60;

    /// <summary>The arrow follows its place with the factor 1 − e^(−k·dt), k per second.</summary>
    public const float Smoothing = 14;

    /// <summary>Opacity changes at most this much per second.</summary>
    public const float FadeSpeed = 5;

    public const float BreathingPeriodSeconds = 2.4f;

    /// <summary>The least time between two requests for the sector overview, in seconds.</summary>
    public const float OverviewRetrySeconds = 10;

    /// <summary>
    /// How far a pointer's arrow and its breathing ring reach from its point, in panel units: the ring's widest radius,
    /// 24, with its stroke and a hair more, so that a name kept clear of the box never touches the ring.
    /// </summary>
    public const float PointerReach = 26;

    /// <summary>The closest to the own ship that an arrow drawn back off a widget may come, in panel units.</summary>
    public const float LeastArrowDistance = 72;

    private readonly List<Rect> widgets = [];
    private readonly GameSession session;
    private readonly Func<Vector2, Vector2> worldToHud;
    private readonly Func<bool> phone;
    private readonly Func<uint, NPCInfo?> npcType;

    private bool waypointDrawn;
    private float waypointOverviewAskedAt = -100;
    private string pickedSector = string.Empty;
    private bool pickedClearOnArrival;
    // The last route search: its key (from, to, the overview's size and which overview it was) and its answer.
    private string routeFrom = string.Empty;
    private string routeTo = string.Empty;
    private int routeSectors = -1;
    private int routeOverview = -1;
    private string routeHop = string.Empty;
    private string? stationAim;
    private bool stationWhole;
    private string stationSector = string.Empty;
    private string stationTarget = string.Empty;

    /// <param name="worldToHud">A world point to the display root's coordinates.</param>
    /// <param name="phone">The display has its phone layout.</param>
    public Waypoints(GameSession session, Func<Vector2, Vector2> worldToHud, Func<bool> phone)
    {
        this.session = session;
        this.worldToHud = worldToHud;
        this.phone = phone;
        npcType = session.NpcTypeByIndex;
        Boxes = new HudWidgetBoxes(
            () => Layer?.Parent,
            element => element == Layer || element.HasClass(TargetCard.CardClass),
            () => session.IsAttached ? session.Host.Time.FrameCount : -1);
    }

    /// <summary>The display's widget boxes of this frame; the pointers keep off all but their own and the target card.</summary>
    public HudWidgetBoxes Boxes { get; }

    public WaypointPointer QuestPointer { get; } = new();

    public WaypointPointer PickedPointer { get; } = new();

    /// <summary>The drawing layer with both labels; a new one at every build of the display.</summary>
    public WaypointLayer? Layer { get; private set; }

    /// <summary>The map store that routes are found in; none until the shell hands it over.</summary>
    public MapStore? Sectors { get; private set; }

    private float Now => ServerTime.Unscaled(session);

    /// <summary>Makes the layer with both pointers' labels in the display root, all faded out.</summary>
    public void BuildWaypoint(Element root)
    {
        Layer = Ui.In(new WaypointLayer(QuestPointer, PickedPointer), root);
        foreach (var pointer in Layer.Pointers)
        {
            pointer.Label = Ui.In(K.Text(string.Empty, "h-wp__label", "shadow", "nowrap"), Layer);
            pointer.Label.IgnorePointer = true;
            pointer.Label.Style.Opacity = 0;
            pointer.Placed = false;
            pointer.Alpha = 0;

            // The new label is blank: its distance must be written again even when it has not changed.
            pointer.LabelUnits = -1;
        }

        waypointDrawn = false;
    }

    public void SetWaypointSectors(MapStore store) => Sectors = store;

    /// <summary>
    /// Adds where the shown pointers lie, each its arrow with its breathing ring and its label as one box, in panel
    /// units: the world's territory labels and the target card keep clear of them. One box, so that a name moved off
    /// the label does not land on the arrow beside it.
    /// </summary>
    public void ShownLabelBounds(List<Rect> into)
    {
        var origin = Layer?.WorldBound ?? default;
        if (Layer is null || !float.IsFinite(origin.X))
        {
            return;
        }

        // Each pointer by itself rather than through a list of both: this is asked more than once a frame.
        AddShownBound(QuestPointer, origin, into);
        AddShownBound(PickedPointer, origin, into);
    }

    private static void AddShownBound(WaypointPointer pointer, Rect origin, List<Rect> into)
    {
        if (!pointer.Placed || pointer.Alpha <= 0.01f)
        {
            return;
        }

        var arrow = new Rect(origin.X + pointer.Shown.X - PointerReach, origin.Y + pointer.Shown.Y - PointerReach, 2 * PointerReach, 2 * PointerReach);
        into.Add(pointer.Label is { } label && label.IsShownInHierarchy && label.Text.Length > 0 ? arrow.Union(label.WorldBound) : arrow);
    }

    public void SetWaypointTarget(double x, double y, string? caption, bool clearOnArrival)
    {
        var p = PickedPointer;
        p.Active = true;
        p.Point = true;
        p.World = new Vector2((float)x, (float)y);
        p.Caption = caption ?? string.Empty;
        p.LabelUnits = -1;
        pickedSector = session.Welcome?.SectorId ?? string.Empty;
        pickedClearOnArrival = clearOnArrival;
    }

    public void ClearWaypointTarget() => PickedPointer.Active = false;

    /// <summary>Resolves the quest target, switches the picked pointer off where it no longer applies, and places both.</summary>
    public void UpdateWaypoint(PlayerState? player, float dt)
    {
        var flying = player is not null && session.HasSelf && session.SelfAlive && session.Welcome is not null;
        var own = flying ? new Vector2((float)session.Self.X, (float)session.Self.Y) : Vector2.Zero;
        QuestPointer.Active = false;
        if (flying && ResolveQuestWaypoint(player!, own, out var target, out var point))
        {
            QuestPointer.Active = true;
            QuestPointer.World = target;
            QuestPointer.Point = point;
        }

        if (PickedPointer.Active && session.Welcome is { } welcome && welcome.SectorId != pickedSector)
        {
            PickedPointer.Active = false;
        }

        if (flying && PickedPointer.Active && pickedClearOnArrival && Vector2.Distance(own, PickedPointer.World) < ArrivalDistance)
        {
            PickedPointer.Active = false;
        }

        CollectWidgets(flying);
        PlaceWaypoint(QuestPointer, flying, own, dt);
        PlaceWaypoint(PickedPointer, flying, own, dt);
        if (Layer is null)
        {
            return;
        }

        Layer.Breath = Gfx.Motion ? Math.Clamp(Now / BreathingPeriodSeconds % 1f, 0f, 1f) : -1f;
        if (QuestPointer.Alpha > 0 || QuestPointer.SpotVisible || PickedPointer.Alpha > 0 || PickedPointer.SpotVisible)
        {
            Layer.MarkDirtyRepaint();
            waypointDrawn = true;
        }
        else if (waypointDrawn)
        {
            Layer.MarkDirtyRepaint();
            waypointDrawn = false;
        }
    }

    /// <summary>The quest's target: the server's own waypoint first, else what the tracked quest asks for.</summary>
    public bool ResolveQuestWaypoint(PlayerState player, Vector2 own, out Vector2 target, out bool point)
    {
        target = default;
        point = false;
        if (player.WaypointOverride is { } given)
        {
            target = new Vector2((float)given.X, (float)given.Y);
            point = true;
            return true;
        }

        // Asked in every frame: by index, as a repeated field's enumerator is an object of its own.
        ActiveQuest? tracked = null;
        var quests = player.ActiveQuests;
        for (var i = 0; i < quests.Count; i++)
        {
            if (quests[i].Tracked)
            {
                tracked = quests[i];
                break;
            }
        }

        if (tracked is null || session.Quest(tracked.QuestId) is not { } quest)
        {
            return false;
        }

        var aim = quest.ConditionTarget ?? string.Empty;
        switch (quest.ConditionKind)
        {
            case QuestConditionKind.DestroyNpcs:
                return NearestLandmark(own, LandmarkKind.DangerZone, aim, null, null, out target)
                    || WaypointRules.NearestNpc(session.Frame, npcType, own, aim, out target);
            case QuestConditionKind.DeliverResource:
                return NearestLandmark(own, LandmarkKind.Deposit, aim, null, null, out target);
            case QuestConditionKind.ReachSector:
                return PortalToward(own, aim, out target);
            case QuestConditionKind.DeliverToStation:
                // The target is split once for as long as it stays the same, not on every frame.
                if (aim != stationAim)
                {
                    stationAim = aim;
                    stationWhole = WaypointRules.StationTarget(aim, out stationSector, out stationTarget);
                }

                if (!stationWhole)
                {
                    return false;
                }

                return stationSector == session.Welcome?.SectorId
                    ? NearestLandmark(own, LandmarkKind.Station, null, stationTarget, null, out target)
                    : PortalToward(own, stationSector, out target);
            default:
                return false;
        }
    }

    public bool NearestLandmark(Vector2 own, LandmarkKind kind, string? resourceId, string? id, string? destination, out Vector2 found) =>
        WaypointRules.NearestLandmark(session.Landmarks, own, kind, resourceId, id, destination, out found);

    /// <summary>The portal to take toward a sector: straight there when one leads there, else the first hop of the route.</summary>
    public bool PortalToward(Vector2 own, string? sectorId, out Vector2 found)
    {
        found = default;
        var here = session.Welcome?.SectorId ?? string.Empty;
        if (string.IsNullOrEmpty(sectorId) || sectorId == here)
        {
            return false;
        }

        if (NearestLandmark(own, LandmarkKind.Portal, null, null, sectorId, out found))
        {
            return true;
        }

        if (Sectors is not { } map)
        {
            return false;
        }

        if (map.Sectors.Count > 0)
        {
            var hop = FirstHop(here, sectorId);
            return hop.Length > 0 && NearestLandmark(own, LandmarkKind.Portal, null, null, hop, out found);
        }

        if (map.Overview != MapStore.OverviewState.Loading && Now - waypointOverviewAskedAt > OverviewRetrySeconds)
        {
            waypointOverviewAskedAt = Now;
            map.RefreshOverview(false);
        }

        return false;
    }

    /// <summary>The first sector on a shortest known route, cached until the search's key or the overview changes.</summary>
    public string FirstHop(string from, string to)
    {
        var map = Sectors;
        if (map is null)
        {
            return string.Empty;
        }

        // A newer overview can join the same sectors differently, so it counts as another search.
        if (from == routeFrom && to == routeTo && map.Sectors.Count == routeSectors && map.OverviewVersion == routeOverview)
        {
            return routeHop;
        }

        (routeFrom, routeTo, routeSectors, routeOverview) = (from, to, map.Sectors.Count, map.OverviewVersion);
        routeHop = map.NextSectorTowards(from, to) ?? string.Empty;
        return routeHop;
    }

    /// <summary>Moves one pointer toward its place and fades it in or out; writes its label when the distance changed.</summary>
    public void PlaceWaypoint(WaypointPointer pointer, bool flying, Vector2 own, float dt)
    {
        pointer.SpotVisible = false;
        var goal = 0f;
        var root = Layer?.Parent;
        var w = root?.ResolvedWidth ?? float.NaN;
        var h = root?.ResolvedHeight ?? float.NaN;
        if (pointer.Active && flying && float.IsFinite(w) && float.IsFinite(h) && w > 0 && h > 0)
        {
            var s = worldToHud(own);
            var t = worldToHud(pointer.World);
            var (side, top, bottom) = WaypointRules.SafeMargins(phone());
            var l = side;
            var r = w - side;
            var b = h - bottom;
            pointer.Spot = t;
            if (WaypointRules.ArrowPlace(s, t, l, r, top, b, out var place, out var u, out var inside) && OffWidgets(s, u, ref place))
            {
                if (pointer.Placed)
                {
                    var k = Math.Clamp(1f - MathF.Exp(-Smoothing * dt), 0f, 1f);
                    place = pointer.Shown + ((place - pointer.Shown) * k);
                }

                pointer.Shown = place;
                pointer.Placed = true;
                pointer.Direction = u;
                WriteLabel(pointer, own, u, inside);
                goal = 1f;
            }

            pointer.SpotVisible = pointer.Point && l <= t.X && t.X < r && top <= t.Y && t.Y < b;
        }

        pointer.Alpha = pointer.Alpha < goal ? MathF.Min(goal, pointer.Alpha + (FadeSpeed * dt)) : MathF.Max(goal, pointer.Alpha - (FadeSpeed * dt));
        if (pointer.Alpha <= 0)
        {
            pointer.Placed = false;
        }

        if (pointer.Label is { } label && label.Style.Opacity != pointer.Alpha)
        {
            label.Style.Opacity = pointer.Alpha;
        }
    }

    /// <summary>
    /// Gathers the display's widgets that the pointers keep off, in the display root's units, once a frame and only
    /// while a pointer may show: not the pointers' own layer, nor the target card, which keeps off the pointers itself.
    /// </summary>
    private void CollectWidgets(bool flying)
    {
        widgets.Clear();
        if (!flying || !(QuestPointer.Active || PickedPointer.Active) || Layer?.Parent is not { } root)
        {
            return;
        }

        var origin = root.WorldBound;
        var boxes = Boxes.Widgets;
        for (var i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            widgets.Add(new Rect(box.X - origin.X, box.Y - origin.Y, box.Width, box.Height));
        }
    }

    /// <summary>
    /// Draws an arrow back along its direction off the widgets it would sit under, such as the drone bar or a panel
    /// lifted from the bottom edge; false when no room is left between them and the own ship.
    /// </summary>
    private bool OffWidgets(Vector2 ship, Vector2 u, ref Vector2 place)
    {
        if (widgets.Count == 0)
        {
            return true;
        }

        var distance = WaypointRules.ClearAlong(ship, u, Vector2.Distance(ship, place), PointerReach, widgets, LeastArrowDistance);
        place = ship + (u * distance);
        return distance >= 0;
    }

    private static void WriteLabel(WaypointPointer pointer, Vector2 own, Vector2 u, bool inside)
    {
        if (pointer.Label is not { } label)
        {
            return;
        }

        var units = (long)Vector2.Distance(pointer.World, own);
        if (units != pointer.LabelUnits)
        {
            pointer.LabelUnits = units;
            var distance = I18n.Number(units) + " m";
            label.Text = pointer.Caption.Length > 0 ? pointer.Caption + "  " + distance : distance;
        }

        // Outside the ring the label sits beyond the arrow; on the edge it sits inward of it.
        var f = inside ? 30f : -32f;
        var at = new Vector2(MathF.Round(pointer.Shown.X + (u.X * f) - 80, MidpointRounding.ToEven),
            MathF.Round(pointer.Shown.Y + (u.Y * f) - 9, MidpointRounding.ToEven));
        if (at != pointer.LabelAt || label.Style.Translate is null)
        {
            pointer.LabelAt = at;
            label.Style.Translate = new Translate(Length.Units(at.X), Length.Units(at.Y));
        }
    }
}

/// <summary>One of the display's two pointers: its target, where its arrow is shown, and how opaque it is.</summary>
public sealed class WaypointPointer
{
    public bool Active { get; set; }

    /// <summary><see cref="Shown"/> holds a place from an earlier frame, so smoothing may start from it.</summary>
    public bool Placed { get; set; }

    /// <summary>The target is an exact point: the spot circle may be drawn at it.</summary>
    public bool Point { get; set; }

    public Vector2 World { get; set; }

    public Vector2 Shown { get; set; }

    public Vector2 Direction { get; set; }

    public Vector2 Spot { get; set; }

    public bool SpotVisible { get; set; }

    public float Alpha { get; set; }

    public Label? Label { get; set; }

    /// <summary>Shown before the distance; empty for none.</summary>
    public string Caption { get; set; } = string.Empty;

    /// <summary>The whole-unit distance the label shows; −1 makes the next frame write it.</summary>
    public long LabelUnits { get; set; } = -1;

    /// <summary>The label's translation as last written.</summary>
    public Vector2 LabelAt { get; set; }
}

/// <summary>The layer that paints both pointers: the spot circle, the breathing ring and the arrow.</summary>
public sealed class WaypointLayer : Element
{
    private const float SpotRadius = 9;
    private const float ArrowTip = 12;
    private const float ArrowBack = 8;
    private const float ArrowNotch = 3;
    private const float ArrowHalfWidth = 9;

    public WaypointLayer(WaypointPointer quest, WaypointPointer picked)
    {
        Pointers = [quest, picked];
        AddClass("layer");
        IgnorePointer = true;
        Paint = Draw;
    }

    /// <summary>Quest first, picked second.</summary>
    public IReadOnlyList<WaypointPointer> Pointers { get; }

    /// <summary>Phase 0..1 of the breathing ring; −1 with motion effects off.</summary>
    public float Breath { get; set; } = -1;

    private void Draw(PaintContext context)
    {
        var paint = context.Painter;
        paint.LineCap = LineCap.Round;
        paint.LineJoin = LineJoin.Round;
        var white = Theme.TextPrimary;
        // Painted in most frames of flight: by index, as the list's enumerator is an object of its own.
        for (var i = 0; i < Pointers.Count; i++)
        {
            var p = Pointers[i];
            if (p.SpotVisible)
            {
                paint.StrokeColor = white.WithAlpha(0.7f);
                paint.LineWidth = 1.5f;
                paint.BeginPath();
                paint.Arc(p.Spot, SpotRadius, 0, 360);
                paint.Stroke();
                paint.FillColor = white.WithAlpha(0.9f);
                paint.BeginPath();
                paint.Arc(p.Spot, 2, 0, 360);
                paint.Fill();
            }

            if (p.Alpha <= 0.01f || !p.Placed)
            {
                continue;
            }

            if (Breath >= 0)
            {
                paint.StrokeColor = white.WithAlpha(p.Alpha * (1 - Breath) * 0.32f);
                paint.LineWidth = 1.5f;
                paint.BeginPath();
                paint.Arc(p.Shown, 15 + (9 * Breath), 0, 360);
                paint.Stroke();
            }

            var u = p.Direction;
            var n = new Vector2(-u.Y, u.X);
            paint.BeginPath();
            paint.MoveTo(p.Shown + (u * ArrowTip));
            paint.LineTo(p.Shown - (u * ArrowBack) + (n * ArrowHalfWidth));
            paint.LineTo(p.Shown - (u * ArrowNotch));
            paint.LineTo(p.Shown - (u * ArrowBack) - (n * ArrowHalfWidth));
            paint.ClosePath();
            paint.StrokeColor = new Color(0, 0, 0, p.Alpha * 0.45f);
            paint.LineWidth = 4;
            paint.Stroke();
            paint.FillColor = white.WithAlpha(p.Alpha);
            paint.Fill();
        }
    }
}
