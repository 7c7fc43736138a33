using System.Numerics;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Map;

/// <summary>
/// The map in layers, so that the live tick repaints only what moved. The view itself draws the sector's ground (its
/// area, hazard band, grid, border, territories and landmarks), which changes only with the map's content, its pan,
/// zoom or size; over it lie the world event's ring over the whole view, the ships and loot in a box around them, the
/// marks over the whole view, and the own ship with its course in a box around it. Each tick compares a fingerprint of what every layer draws with the last
/// one and repaints only the layers whose fingerprint changed: on a software canvas, repainting the whole of a busy
/// sector ten times a second cost a phone more than the rest of the page, while most of the picture stood still. The
/// moving layers draw what the tick saw rather than the world of the frame that paints them, so that a part of them
/// repainted for a neighbour agrees with the rest.
/// </summary>
public sealed partial class SectorMapView
{
    /// <summary>Room around a moving symbol for its largest ring and the antialiasing, in interface units.</summary>
    private const float MoverMargin = 12;

    /// <summary>Room around the own ship's wedge and the course's ends, in interface units.</summary>
    private const float CourseMargin = 14;

    /// <summary>Positions count as moved from an eighth of a unit: finer steps do not show.</summary>
    private const float Quantum = 8;

    private Vector2 paintOrigin;
    private List<Mover> shownMovers = [];
    private List<Mover> nextMovers = [];
    private OwnCourse? shownCourse;
    private int groundPrint;
    private int marksPrint;
    private int moversPrint;
    private int coursePrint;
    private bool forgotten;

    /// <summary>How often each part was repainted on its own since the view was made: ground, marks, movers, course.</summary>
    internal (int Ground, int Marks, int Movers, int Course) Repaints { get; private set; }

    /// <summary>A projected point in the coordinates of the layer being painted.</summary>
    private Vector2 P(double x, double y, float scale) => ToScreen(x, y, scale) - paintOrigin;

    private void PaintLayer(MapLayer layer, Action<Painter, float> draw, PaintContext context)
    {
        if (!Ready(out var welcome))
        {
            return;
        }

        paintOrigin = new Vector2(layer.Layout.X, layer.Layout.Y);
        try
        {
            draw(context.Painter, Scale(welcome));
        }
        finally
        {
            paintOrigin = Vector2.Zero;
        }
    }

    /// <summary>
    /// Gives the lists of ships and loot drawn room for those the sector holds now, half as many again, one list a step,
    /// for a map readied ahead: the view's first layout otherwise grew the list it fills there from nothing at once, and
    /// the next tick the other. Nothing where a list holds them already, so that a refresh while the crowd creeps up
    /// makes no new list, and a crowd that outgrows the room later grows the list as it fills.
    /// </summary>
    public IEnumerable<object?> ReadyMovers()
    {
        foreach (var list in (List<Mover>[])[nextMovers, shownMovers])
        {
            var drawn = DrawnCount();
            if (list.Capacity < drawn)
            {
                list.Capacity = drawn + (drawn / 2);
                yield return null;
            }
        }
    }

    /// <summary>How many ships, NPCs and loot of the session's frame the ships-and-loot layer draws, the own ship aside.</summary>
    private int DrawnCount()
    {
        var count = 0;
        foreach (var entity in session.Frame)
        {
            if (entity.Id != session.SelfId && Drawn(entity))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Forgets what the layers last showed and repaints the whole view from the present state.</summary>
    internal void RepaintWhole()
    {
        forgotten = true;
        RepaintChanged();
    }

    /// <summary>Repaints the layers whose content changed; a changed ground repaints the whole view.</summary>
    private void RepaintChanged()
    {
        var all = forgotten;
        forgotten = false;
        var ready = Ready(out var welcome);
        var scale = ready ? Scale(welcome) : 0f;
        nextMovers.Clear();
        var ground = ready ? GroundPrint(welcome) : 0;
        var marksNow = ready ? MarksPrint(scale) : 0;
        var (moversNow, moversBox) = ready ? Movers(scale) : (0, default);
        var (courseNow, courseBox, courseShown) = ready ? Course(scale) : (0, default, null);
        var repaints = Repaints;
        if (all || ground != groundPrint)
        {
            groundPrint = ground;
            MarkDirtyRepaint();
            repaints.Ground++;
        }
        else if (marksNow != marksPrint)
        {
            marks.MarkDirtyRepaint();
            repaints.Marks++;
        }

        marksPrint = marksNow;
        if (all || moversNow != moversPrint)
        {
            moversPrint = moversNow;
            (shownMovers, nextMovers) = (nextMovers, shownMovers);
            movers.Place(moversBox);
            repaints.Movers++;
        }

        if (all || courseNow != coursePrint)
        {
            coursePrint = courseNow;
            shownCourse = courseShown;
            course.Place(courseBox);
            repaints.Course++;
        }

        Repaints = repaints;
    }

    /// <summary>What the ground and the event's ring show where they stand: a change repaints the whole view.</summary>
    private int GroundPrint(Welcome welcome)
    {
        var print = Projection();
        print.Add(Ground(welcome, default));
        if (session.WorldEvent is { Active: true, Landmark: { } spot })
        {
            print.Add(spot.X);
            print.Add(spot.Y);
            print.Add(spot.Radius);
        }

        return print.ToHashCode();
    }

    /// <summary>What the ground holds, wherever it stands: the key of its kept raster, which a pan only moves.</summary>
    private int GroundKey(Welcome welcome)
    {
        var print = new HashCode();
        print.Add(Width);
        print.Add(Height);
        print.Add(zoom);
        return Ground(welcome, print);
    }

    private int Ground(Welcome welcome, HashCode print)
    {
        print.Add(welcome.SectorWidth);
        print.Add(welcome.SectorHeight);
        print.Add(welcome.DangerZoneWidth);
        print.Add(Now < rejectedUntil);
        foreach (var territory in welcome.Territories)
        {
            var control = store.ControlOf(territory.Id);
            print.Add(territory.X);
            print.Add(territory.Y);
            print.Add(territory.Radius);
            print.Add(control is not null);
            print.Add(control?.CrestColor);
        }

        foreach (var landmark in session.Landmarks)
        {
            print.Add(landmark.Kind);
            print.Add(landmark.X);
            print.Add(landmark.Y);
            print.Add(landmark.Radius);
            print.Add(landmark.ProtectionRadius);
            print.Add(landmark.NameKey.Length > 0);
            foreach (var id in landmark.DemandResourceIds)
            {
                print.Add(session.Resource(id)?.ColorToken);
            }
        }

        return print.ToHashCode();
    }

    private int MarksPrint(float scale)
    {
        var print = Projection();
        foreach (var structure in store.Structures)
        {
            Add(ref print, ToScreen(structure.X, structure.Y, scale));
        }

        if (QuestTargets?.Invoke() is { } spots)
        {
            foreach (var spot in spots)
            {
                Add(ref print, ToScreen(spot.X, spot.Y, scale));
                print.Add(spot.Tracked);
            }
        }

        foreach (var marker in store.Markers)
        {
            Add(ref print, ToScreen(marker.X, marker.Y, scale));
            print.Add(marker.Id == SelectedId);
        }

        print.Add(HasPending);
        if (HasPending)
        {
            Add(ref print, ToScreen(PendingX, PendingY, scale));
        }

        if (store.Shared is { } shared)
        {
            Add(ref print, ToScreen(shared.X, shared.Y, scale));
        }

        if (store.Waypoint is { } waypoint)
        {
            Add(ref print, ToScreen(waypoint.X, waypoint.Y, scale));
        }

        return print.ToHashCode();
    }

    /// <summary>The fingerprint of the ships, NPCs and loot as drawn, and the box that holds them; they are noted for drawing.</summary>
    private (int Print, Rect Box) Movers(float scale)
    {
        var print = Projection();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var entity in session.Frame)
        {
            if (entity.Id == session.SelfId || !Drawn(entity))
            {
                continue;
            }

            // A point that a server gave as NaN or infinite cannot be drawn, and would make the box around the rest empty.
            var p = ToScreen(entity.X, entity.Y, scale);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                continue;
            }

            string? token = null;
            var grouped = false;
            if (entity.Kind == EntityKind.Ship && session.Identities.TryGetValue(entity.Id, out var identity))
            {
                token = session.Faction(identity.FactionId)?.ColorToken;
                grouped = groupNames.Contains(identity.Name);
            }

            var mover = new Mover(p, entity.Kind, entity.NpcRank, token, grouped);
            nextMovers.Add(mover);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            Add(ref print, p);
            print.Add(mover.Kind);
            print.Add(mover.NpcRank);
            print.Add(mover.FactionToken);
            print.Add(mover.Grouped);
        }

        return (print.ToHashCode(), Around(min, max, MoverMargin));
    }

    private static bool Drawn(in Net.EntityState entity) => entity.Kind switch
    {
        EntityKind.Ship or EntityKind.Npc => entity.Hull >= 1,
        EntityKind.Resource or EntityKind.Money or EntityKind.Lootbox or EntityKind.Drone => true,
        _ => false,
    };

    /// <summary>The fingerprint of the own ship, its waypoint line and its course, and the box that holds them.</summary>
    private (int Print, Rect Box, OwnCourse? Course) Course(float scale)
    {
        var print = Projection();
        if (!session.HasSelf)
        {
            return (print.ToHashCode(), default, null);
        }

        var self = session.Self;
        var q = ToScreen(self.X, self.Y, scale);
        var (min, max) = (q, q);
        Add(ref print, q);
        var rotation = (float)self.Rotation;
        print.Add((int)MathF.Round(rotation * 1000));
        Vector2? waypointAt = null;
        if (store.Waypoint is { } waypoint)
        {
            var w = ToScreen(waypoint.X, waypoint.Y, scale);
            (min, max) = (Vector2.Min(min, w), Vector2.Max(max, w));
            Add(ref print, w);
            waypointAt = w;
        }

        print.Add(hasTarget);
        Vector2? targetAt = null;
        if (hasTarget)
        {
            var t = ToScreen(targetX, targetY, scale);
            (min, max) = (Vector2.Min(min, t), Vector2.Max(max, t));
            Add(ref print, t);
            targetAt = t;
        }

        return (print.ToHashCode(), Around(min, max, CourseMargin), new OwnCourse(q, rotation, waypointAt, targetAt));
    }

    /// <summary>What every layer's projection depends on: the view's size, zoom and centre.</summary>
    private HashCode Projection()
    {
        var print = new HashCode();
        print.Add(Width);
        print.Add(Height);
        print.Add(zoom);
        print.Add(centreX);
        print.Add(centreY);
        return print;
    }

    private static void Add(ref HashCode print, Vector2 p)
    {
        print.Add((int)MathF.Round(Math.Clamp(p.X, -1e6f, 1e6f) * Quantum));
        print.Add((int)MathF.Round(Math.Clamp(p.Y, -1e6f, 1e6f) * Quantum));
    }

    /// <summary>Whole units around the points and the margin, kept within the view: nothing outside it shows.</summary>
    private Rect Around(Vector2 min, Vector2 max, float margin)
    {
        if (min.X > max.X)
        {
            return default;
        }

        var left = MathF.Floor(Math.Clamp(min.X - margin, 0, Width));
        var top = MathF.Floor(Math.Clamp(min.Y - margin, 0, Height));
        var right = MathF.Ceiling(Math.Clamp(max.X + margin, 0, Width));
        var bottom = MathF.Ceiling(Math.Clamp(max.Y + margin, 0, Height));
        return new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>A ship, NPC or piece of loot as drawn: where, what, and the faction and group that mark a ship.</summary>
    private readonly record struct Mover(Vector2 At, EntityKind Kind, uint NpcRank, string? FactionToken, bool Grouped);

    /// <summary>The own ship as drawn, with the ends of its waypoint line and of its course, in the view's units.</summary>
    private sealed record OwnCourse(Vector2 Self, float Rotation, Vector2? Waypoint, Vector2? Target);

    /// <summary>One layer of the map: it paints through its view, in its own coordinates.</summary>
    private sealed class MapLayer : Element
    {
        public MapLayer(SectorMapView view, Action<Painter, float> draw)
        {
            IgnorePointer = true;
            Style.Position = Engine.UI.Layout.Position.Absolute;
            Paint = context => view.PaintLayer(this, draw, context);
        }

        /// <summary>Moves the layer to a new box and repaints it there, and where it was.</summary>
        public void Place(Rect box)
        {
            Style.Left = box.X;
            Style.Top = box.Y;
            Style.Width = box.Width;
            Style.Height = box.Height;
            MarkDirtyRepaint();
        }
    }
}
