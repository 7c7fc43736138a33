/*
 * Paints a sector map in layers and plans the text labels that go with it. Draw hands the still
 * ground (floor, danger band, grid, border, territories, landmarks) to a kept raster, while the
 * world event, ships, marks and own course have painters of their own that can run without redoing
 * that ground. Each painter reads the session, the store or the positions held from the last tick,
 * and ends in a few shared shape helpers. Labels take a separate path: LayoutLabels empties the
 * plan, PlaceAll adds each label with its rank, anchor and offset, and PlaceLabels then settles
 * them before leftovers in the pool are hidden. Radii and their lower limits recur in painting,
 * ground extent and labels, so they have to change together.
 */
using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Social;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Map;

public sealed partial class SectorMapView
{
    // Labels this far (px) beyond the view's sides, and above or below it, are not placed at all.
    private const float LabelMarginX = 60;
    private const float LabelMarginY = 30;

    /// <summary>The map's symbols; the legend draws the same ones.</summary>
    public enum Glyph
    {
        Self = 0,
        Group = 1,
        Player = 2,
        Hostile = 3,
        Station = 4,
        Protection = 5,
        Portal = 6,
        Deposit = 7,
        NpcZone = 8,
        Hazard = 9,
        Marker = 10,
        Shared = 11,
        Quest = 12,
        Waypoint = 13,
        Structure = 14,
        Territory = 15,
    }

    /// <summary>Where a label sits relative to its point.</summary>
    public enum Anchor
    {
        Above = 0,
        Below = 1,
        Centre = 2,
        Right = 3,
        TopLeft = 4,

        /// <summary>Beside the point on its left; only a label moved aside from a neighbour sits so.</summary>
        Left = 5,
    }

    /// <summary>Labels placed by the last layout; the rest of the pool is hidden.</summary>
    public int UsedLabels => usedLabels;

    /// <summary>The label texts placed by the last layout, in order.</summary>
    public IEnumerable<string> LabelTexts => labels.Take(usedLabels).Select(l => l.Text);

    /// <summary>
    /// Sizes are fixed pixels around (x, y) and no scale comes in, so a symbol keeps its size at
    /// every zoom. Where a case draws several shapes, the later ones lie over the earlier ones, as
    /// the dark rim does over the marker's disc. A value without a case draws nothing.
    /// </summary>
    public static void DrawGlyph(Painter painter, Glyph glyph, float x, float y)
    {
        var p = new Vector2(x, y);
        switch (glyph)
        {
            case Glyph.Self:
                // A rotation of 0 points the wedge to the right, along positive x.
                Wedge(painter, p, 0, 7, Color.White);
                break;
            case Glyph.Group:
                Circle(painter, p, 2.6f, Theme.TextSecondary, true, 0);
                Circle(painter, p, 6.5f, Theme.Success, false, 1.5f);
                break;
            case Glyph.Player:
                Circle(painter, p, 3, Theme.TextSecondary, true, 0);
                break;
            case Glyph.Hostile:
                Circle(painter, p, 3, Theme.Danger, true, 0);
                break;
            case Glyph.Station:
                Circle(painter, p, 6.5f, Theme.EntityPlatform, false, 1.5f);
                Circle(painter, p, 3, Theme.EntityPlatform, false, 1.5f);
                break;
            case Glyph.Protection:
                Circle(painter, p, 6.5f, Color.White.WithAlpha(0.3f), false, 1);
                break;
            case Glyph.Portal:
                DashedCircle(painter, p, 6, Theme.ValuePremium, 1.5f);
                Circle(painter, p, 1.5f, Theme.ValuePremium, true, 0);
                break;
            case Glyph.Deposit:
                Circle(painter, p, 6.5f, Theme.EntityResource.WithAlpha(0.5f), false, 1);
                Diamond(painter, p, 3, Theme.ValueCargo, true);
                break;
            case Glyph.NpcZone:
                Circle(painter, p, 6.5f, Theme.Danger.WithAlpha(0.12f), true, 0);
                Circle(painter, p, 6.5f, Theme.Danger.WithAlpha(0.5f), false, 1);
                break;
            case Glyph.Hazard:
                Quad(painter, x - 7, y - 4, x + 7, y + 4, Theme.Danger.WithAlpha(0.3f));
                break;
            case Glyph.Marker:
                Circle(painter, p, 5, Theme.ValuePremium, true, 0);
                Circle(painter, p, 5, Theme.TextInverse, false, 1);
                break;
            case Glyph.Shared:
                Circle(painter, p, 5, Theme.Success, true, 0);
                Circle(painter, p, 5, Theme.TextInverse, false, 1);
                Circle(painter, p, 8.5f, Theme.Success.WithAlpha(0.5f), false, 1);
                break;
            case Glyph.Quest:
                Circle(painter, p, 7, Theme.Accent, false, 2);
                break;
            case Glyph.Waypoint:
                Circle(painter, p, 8, Theme.Accent, false, 2);
                // Line strokes with the colour and width the painter already holds, so both are
                // set before the four ticks. Each tick runs from 4 to 12 px out from the centre,
                // which leaves the middle open and crosses the ring of radius 8.
                painter.StrokeColor = Theme.Accent;
                painter.LineWidth = 2;
                Line(painter, new(x - 12, y), new(x - 4, y));
                Line(painter, new(x + 4, y), new(x + 12, y));
                Line(painter, new(x, y - 12), new(x, y - 4));
                Line(painter, new(x, y + 4), new(x, y + 12));
                break;
            case Glyph.Structure:
                Quad(painter, x - 3.5f, y - 3.5f, x + 3.5f, y + 3.5f, Theme.EntityPlatform);
                break;
            case Glyph.Territory:
                DashedRing(painter, p, 7, Theme.Info.WithAlpha(0.7f));
                break;
        }
    }

    /// <summary>A crest colour as the clan crest reads it; false for an empty or unreadable text.</summary>
    public static bool TryCrestColour(string? text, out Color colour) => CrestSwatch.TryParseColor(text, out colour);

    /// <summary>The number of arcs of a dashed ring of that radius: about one per three pixels, 8 to 72.</summary>
    internal static int RingDashes(float radius) => Math.Clamp((int)Math.Round(radius * 0.35f, MidpointRounding.ToEven), 8, 72);

    /// <summary>A distance as the map writes it: whole units, halves to even.</summary>
    internal static string Distance(double units) => Math.Round(units, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The kept raster stands for whatever DrawGround would paint, so each thing that method reads,
    /// such as a territory's control, the landmarks or the border's flash, has to be reflected in
    /// the key; otherwise the old picture would be copied. Likewise, nothing may be drawn outside
    /// GroundExtent. Before Ready succeeds there is no welcome to draw from, and the view stays
    /// empty.
    /// </summary>
    private void Draw(PaintContext context)
    {
        if (!Ready(out var welcome))
        {
            return;
        }

        // The ground is kept as a raster under its fingerprint: a tick that repaints the ships' box copies the ground
        // under it, and an opening finds it painted ahead, instead of filling and stroking the whole sector again. The
        // raster holds all the ground at this zoom, beyond the view too, so that a pan, or an opening that centres on
        // the ship where it has flown since, moves it instead of painting it anew.
        context.DrawKept(GroundKey(welcome), painter => DrawGround(painter, welcome), GroundExtent(welcome));
    }

    /// <summary>The box that all the ground's drawing lies in, in the view's units.</summary>
    private Rect GroundExtent(Welcome welcome)
    {
        var s = Scale(welcome);
        var p0 = ToScreen(0, 0, s);
        var p1 = ToScreen(welcome.SectorWidth, welcome.SectorHeight, s);
        // Ordering the two corners by component gives a proper box whichever of them has the
        // smaller coordinates, and gives Around a starting box that it can only widen.
        var (min, max) = (Vector2.Min(p0, p1), Vector2.Max(p0, p1));
        void Around(Vector2 p, float r)
        {
            min = Vector2.Min(min, p - new Vector2(r));
            max = Vector2.Max(max, p + new Vector2(r));
        }

        foreach (var territory in welcome.Territories)
        {
            // The same radius as in DrawTerritories, with its lower limit of 6 px. Were the limit
            // raised there alone, a small territory at the sector's edge could reach out of the
            // box.
            Around(ToScreen(territory.X, territory.Y, s), Math.Max(6, s * (float)territory.Radius));
        }

        foreach (var landmark in session.Landmarks)
        {
            // Price dot i has its centre 11 + 8i px to the left and a radius of 2.5 px, so three
            // dots reach 11 + 16 + 2.5 = 29.5 px, within the 12 + 24 = 36 px allowed below.
            var p = ToScreen(landmark.X, landmark.Y, s);
            // The largest of the symbol and its price dots, the protection ring and the area's own ring.
            Around(p, 12 + (8 * landmark.DemandResourceIds.Count));
            // With a protection radius of 0 this adds only the point itself, which the step before
            // already covers.
            Around(p, s * (float)landmark.ProtectionRadius);
            // The limit of 5 px is the larger of the two that DrawLandmarks uses: 4 for a
            // deposit's ring and 5 for a danger zone.
            Around(p, Math.Max(5, s * (float)landmark.Radius));
        }

        // Room for the strokes' width and antialiasing.
        const float edge = 3;
        // The box is given as a corner and a size, so the margin is taken once from the corner and
        // added twice to the size: from 10 to 110 becomes a start of 7 and a width of 106.
        return new Rect(min.X - edge, min.Y - edge, max.X - min.X + (2 * edge), max.Y - min.Y + (2 * edge));
    }

    /// <summary>
    /// The order is from back to front: the tint lies lowest and the landmarks lie on top, so
    /// moving a call changes what covers what. The two opposite corners are worked out once and
    /// shared by floor, band, grid and border, which keeps their edges in line.
    /// </summary>
    private void DrawGround(Painter painter, Welcome welcome)
    {
        var s = Scale(welcome);
        var (w, h) = (welcome.SectorWidth, welcome.SectorHeight);
        var p0 = P(0, 0, s);
        var p1 = P(w, h, s);
        Quad(painter, p0.X, p0.Y, p1.X, p1.Y, Color.White.WithAlpha(0.035f));
        DrawBand(painter, welcome, s, p0, p1);
        DrawGrid(painter, w, h, s, p0, p1);
        DrawBorder(painter, p0, p1);
        DrawTerritories(painter, welcome, s);
        DrawLandmarks(painter, s);
    }

    /// <summary>
    /// The world event's ring, over the ground and under the ships: apart from the kept ground, so that an event that
    /// starts or ends while the page is closed does not make its opening paint the whole ground again.
    /// </summary>
    private void DrawWorldEvent(Painter painter, float s)
    {
        // An event that is not active, or that has no landmark to give it a place, draws nothing.
        // The ring's radius follows the zoom but stops shrinking at 7 px, so it stays visible when
        // the sector is drawn small.
        if (session.WorldEvent is { Active: true, Landmark: { } spot })
        {
            Circle(painter, P(spot.X, spot.Y, s), Math.Max(7, s * (float)spot.Radius), Theme.Warning, false, 1.5f);
        }
    }

    /// <summary>
    /// Needs no scale, since the movers' positions are held in pixels already and only have
    /// paintOrigin taken off.
    /// </summary>
    private void DrawMovers(Painter painter, float s) => DrawEntities(painter);

    /// <summary>
    /// Structures come first, then quest rings, then markers, so that the player's own marks lie
    /// over the others where they meet.
    /// </summary>
    private void DrawMarks(Painter painter, float s)
    {
        foreach (var structure in store.Structures)
        {
            var at = P(structure.X, structure.Y, s);
            DrawGlyph(painter, Glyph.Structure, at.X, at.Y);
        }

        // Covers both a missing callback and a callback that returns nothing; either way no quest
        // ring is drawn.
        if (QuestTargets?.Invoke() is { } spots)
        {
            foreach (var spot in spots)
            {
                // A tracked quest gets a stronger and wider ring (0.9 opacity, 2 px) than the
                // others (0.4, 1 px), at the same radius of 12 px.
                Circle(painter, P(spot.X, spot.Y, s), 12, Theme.Accent.WithAlpha(spot.Tracked ? 0.9f : 0.4f), false, spot.Tracked ? 2 : 1);
            }
        }

        DrawMarkers(painter, s);
    }

    private void DrawOwnCourse(Painter painter, float s) => DrawCourse(painter);

    private void DrawBand(Painter painter, Welcome welcome, float s, Vector2 p0, Vector2 p1)
    {
        var d = welcome.DangerZoneWidth;
        // The negated test also turns away a width that is not a number, which a plain "d <= 0"
        // would let pass. The second test drops the band when its opposite sides would meet or
        // overlap: in a sector of 1000 by 600, a width of 300 leaves no inside (600 <= 600), while
        // 100 leaves an inside of 800 by 400.
        if (!(d > 0) || Math.Min(welcome.SectorWidth, welcome.SectorHeight) <= 2 * d)
        {
            return;
        }

        var i0 = P(d, d, s);
        var i1 = P(welcome.SectorWidth - d, welcome.SectorHeight - d, s);
        var band = Theme.Danger.WithAlpha(0.1f);
        // The first two strips run the full width and the other two fill only the stretch between
        // them. No strip overlaps another, so the translucent colour is not doubled in the
        // corners.
        Quad(painter, p0.X, p0.Y, p1.X, i0.Y, band);
        Quad(painter, p0.X, i1.Y, p1.X, p1.Y, band);
        Quad(painter, p0.X, i0.Y, i0.X, i1.Y, band);
        Quad(painter, i1.X, i0.Y, p1.X, i1.Y, band);
    }

    private void DrawGrid(Painter painter, double w, double h, float s, Vector2 p0, Vector2 p1)
    {
        // The lines of each direction are one path, and never overlap; where the two directions cross, the faint
        // lines add up as they always did.
        painter.StrokeColor = Color.White.WithAlpha(0.05f);
        painter.LineWidth = 1;
        painter.BeginPath();
        for (long i = 1, lines = InnerGridLines(w, s); i <= lines; i++)
        {
            var sx = P(i * GridStep, 0, s).X;
            painter.MoveTo(new(sx, p0.Y));
            painter.LineTo(new(sx, p1.Y));
        }

        painter.Stroke();
        painter.BeginPath();
        for (long i = 1, lines = InnerGridLines(h, s); i <= lines; i++)
        {
            var sy = P(0, i * GridStep, s).Y;
            painter.MoveTo(new(p0.X, sy));
            painter.LineTo(new(p1.X, sy));
        }

        painter.Stroke();
    }

    /// <summary>
    /// How many grid lines cross a side of <paramref name="extent"/> world units inside the border. None when they would
    /// stand closer than <see cref="MinGridSpacing"/> on screen: a sector a server gives as vast would otherwise be
    /// ruled, and numbered, without end.
    /// </summary>
    public static long InnerGridLines(double extent, float scale) =>
        double.IsFinite(extent) && extent > GridStep && GridStep * scale >= MinGridSpacing ? (long)Math.Ceiling(extent / GridStep) - 1 : 0;

    private void DrawBorder(Painter painter, Vector2 p0, Vector2 p1)
    {
        // This only reads the clock. The border is in the danger colour and 2 px wide for as long
        // as Now is before rejectedUntil, and a repaint has to happen once that time has passed
        // for it to go back.
        var flash = Now < rejectedUntil;
        painter.BeginPath();
        painter.MoveTo(p0);
        painter.LineTo(new(p1.X, p0.Y));
        painter.LineTo(p1);
        painter.LineTo(new(p0.X, p1.Y));
        painter.ClosePath();
        painter.StrokeColor = flash ? Theme.Danger : Color.White.WithAlpha(0.18f);
        painter.LineWidth = flash ? 2 : 1;
        painter.Stroke();
    }

    private void DrawTerritories(Painter painter, Welcome welcome, float s)
    {
        foreach (var territory in welcome.Territories)
        {
            var control = store.ControlOf(territory.Id);
            // Without a controller, or with a crest colour that cannot be read, the territory
            // falls back to the neutral colour.
            var colour = control is not null && TryCrestColour(control.CrestColor, out var crest) ? crest : Theme.Info;
            var at = P(territory.X, territory.Y, s);
            var r = Math.Max(6, s * (float)territory.Radius);
            // The stronger fill depends on there being a controller, not on the crest colour being
            // readable, so a held territory still stands out when its colour falls back.
            Circle(painter, at, r, colour.WithAlpha(control is not null ? 0.07f : 0.03f), true, 0);
            DashedRing(painter, at, r, colour.WithAlpha(0.45f));
        }
    }

    private void DrawLandmarks(Painter painter, float s)
    {
        foreach (var landmark in session.Landmarks)
        {
            var p = P(landmark.X, landmark.Y, s);
            // Drawn before the switch, so a landmark of any kind can have a protection ring, and
            // its own symbol lies over it.
            if (landmark.ProtectionRadius > 0)
            {
                Circle(painter, p, s * (float)landmark.ProtectionRadius, Color.White.WithAlpha(0.14f), false, 1);
            }

            switch (landmark.Kind)
            {
                case LandmarkKind.Station:
                    DrawGlyph(painter, Glyph.Station, p.X, p.Y);
                    // The dots run leftwards from the station's upper left, at 11, 19, 27 px and
                    // so on. The slot follows the index in the list, so a resource the session
                    // does not know leaves a gap in the row instead of moving the later dots.
                    for (var i = 0; i < landmark.DemandResourceIds.Count; i++)
                    {
                        if (session.Resource(landmark.DemandResourceIds[i]) is { } resource)
                        {
                            Circle(painter, new(p.X - 11 - (8 * i), p.Y - 11), 2.5f, Theme.Token(resource.ColorToken), true, 0);
                        }
                    }

                    break;
                case LandmarkKind.Deposit:
                    Circle(painter, p, Math.Max(4, s * (float)landmark.Radius), Theme.EntityResource.WithAlpha(0.28f), false, 1);
                    // A deposit always gets its ring, but only one with a name key gets the
                    // diamond in the middle, and such a deposit is also the one with text for a
                    // label in PlaceLandmark.
                    if (landmark.NameKey.Length > 0)
                    {
                        Diamond(painter, p, 4, Theme.ValueCargo, true);
                    }

                    break;
                case LandmarkKind.Portal:
                    DrawGlyph(painter, Glyph.Portal, p.X, p.Y);
                    break;
                case LandmarkKind.DangerZone:
                    // One radius serves the fill and the outline, so the two stay together when
                    // the limit of 5 px applies.
                    var r = Math.Max(5, s * (float)landmark.Radius);
                    Circle(painter, p, r, Theme.Danger.WithAlpha(0.06f), true, 0);
                    Circle(painter, p, r, Theme.Danger.WithAlpha(0.38f), false, 1);
                    break;
                case LandmarkKind.PointOfInterest:
                    Diamond(painter, p, 4, Theme.TextSecondary, false);
                    break;
            }
        }
    }

    /// <summary>The ships, NPCs and loot as the last tick saw them, so that any repaint of a part of them agrees with the rest.</summary>
    private void DrawEntities(Painter painter)
    {
        foreach (var mover in shownMovers)
        {
            // At is in pixels, so taking off paintOrigin is the only step needed to bring it to
            // the painter's coordinates; the zoom must not be applied again.
            var p = mover.At - paintOrigin;
            switch (mover.Kind)
            {
                case EntityKind.Ship:
                    // A ship with a faction token gets that faction's mark, and one without gets a
                    // plain dot. The group ring is decided apart from this and goes around either.
                    if (mover.FactionToken is { } token)
                    {
                        FactionMark(painter, p, token, 5);
                    }
                    else
                    {
                        Circle(painter, p, 2.6f, Theme.TextSecondary, true, 0);
                    }

                    if (mover.Grouped)
                    {
                        Circle(painter, p, 8.5f, Theme.Success, false, 1.5f);
                    }

                    break;
                case EntityKind.Npc:
                    // Higher ranks are told apart by size, colour and, for rank 2, a second ring;
                    // any rank other than 1 or 2 takes the smallest dot.
                    if (mover.NpcRank == 2)
                    {
                        Circle(painter, p, 5.5f, Theme.Danger, true, 0);
                        Circle(painter, p, 8.5f, Theme.Danger, false, 1);
                    }
                    else if (mover.NpcRank == 1)
                    {
                        Circle(painter, p, 4, Theme.Warning, true, 0);
                    }
                    else
                    {
                        Circle(painter, p, 2.2f, Theme.Danger, true, 0);
                    }

                    break;
                case EntityKind.Resource:
                    Diamond(painter, p, 2.6f, Theme.ValueCargo, true);
                    break;
                case EntityKind.Money:
                    Circle(painter, p, 1.8f, Theme.ValueCredits, true, 0);
                    break;
                case EntityKind.Lootbox:
                    Circle(painter, p, 3, Theme.FxHit, true, 0);
                    break;
                case EntityKind.Drone:
                    Circle(painter, p, 1.4f, Theme.TextMuted, true, 0);
                    break;
            }
        }
    }

    private void DrawMarkers(Painter painter, float s)
    {
        foreach (var marker in store.Markers)
        {
            var p = P(marker.X, marker.Y, s);
            DrawGlyph(painter, Glyph.Marker, p.X, p.Y);
            if (marker.Id == SelectedId)
            {
                // At a radius of 10 px the selection ring stands clear of the marker's own disc of
                // 5 px.
                Circle(painter, p, 10, Color.White, false, 1.5f);
            }
        }

        // PendingX and PendingY are read only while HasPending holds. The dashes set this spot
        // apart from the solid markers.
        if (HasPending)
        {
            var p = P(PendingX, PendingY, s);
            DashedCircle(painter, p, 8, Color.White, 1.5f);
            Circle(painter, p, 2, Color.White, true, 0);
        }

        if (store.Shared is { } shared)
        {
            var p = P(shared.X, shared.Y, s);
            DrawGlyph(painter, Glyph.Shared, p.X, p.Y);
        }

        if (store.Waypoint is { } waypoint)
        {
            var p = P(waypoint.X, waypoint.Y, s);
            DrawGlyph(painter, Glyph.Waypoint, p.X, p.Y);
        }
    }

    /// <summary>The own ship with its lines, as the last tick saw it.</summary>
    private void DrawCourse(Painter painter)
    {
        // Without a course from the last tick the own ship is left out altogether, as the lines
        // and the wedge all start from it.
        if (shownCourse is not { } course)
        {
            return;
        }

        var q = course.Self - paintOrigin;
        if (course.Waypoint is { } waypoint)
        {
            DashedLine(painter, q, waypoint - paintOrigin, Theme.Accent.WithAlpha(0.5f));
        }

        if (course.Target is { } target)
        {
            var t = target - paintOrigin;
            DashedLine(painter, q, t, Color.White.WithAlpha(0.45f));
            Circle(painter, t, 3, Color.White, true, 0);
        }

        // Drawn last, so the wedge covers the place where the dashed lines begin at the ship's
        // centre.
        Wedge(painter, q, course.Rotation, 9, Color.White);
    }

    public void LayoutLabels()
    {
        // The plan and the symbols are emptied even when the view is not ready. Otherwise labels
        // planned by the previous layout would be placed again, and PlaceAll would add to them.
        usedLabels = 0;
        planned.Clear();
        symbols.Clear();
        if (Ready(out var welcome))
        {
            PlaceAll(welcome, Scale(welcome));
        }

        PlaceLabels();

        // Has to follow PlaceLabels, since usedLabels then marks where the labels in use end. The
        // remaining elements are hidden, not removed, so that a later layout can take them again.
        for (var i = usedLabels; i < labels.Count; i++)
        {
            labels[i].Style.Display = Display.None;
        }
    }

    /// <summary>
    /// Only plans labels; the positions are settled afterwards, when all of them and the symbols
    /// are known. Sources pass their own rank and their wished offset from the point. The radius
    /// given to Symbol follows what is drawn there: a quest ring of 12 px with half its 2 px stroke
    /// makes 13.
    /// </summary>
    private void PlaceAll(Welcome welcome, float s)
    {
        var (w, h) = (welcome.SectorWidth, welcome.SectorHeight);
        var p0 = ToScreen(0, 0, s);
        // A column gets a letter if it starts inside the sector, even if it is cut short: a width
        // of 2.5 steps gives A, B and C. The stop at 26 keeps the letter from running past Z.
        for (var i = 0; i * GridStep < w && i < 26; i++)
        {
            var at = new Vector2(ToScreen(i * GridStep, 0, s).X + 5, p0.Y + 3);
            Place(LabelRank.Grid, at, ((char)('A' + i)).ToString(), at.X, at.Y, Theme.TextMuted, 10, Anchor.TopLeft);
        }

        var rows = InnerGridLines(h, s);
        if (rows > 0)
        {
            for (long k = 2; k <= rows + 1; k++)
            {
                var at = new Vector2(p0.X + 5, ToScreen(0, (k - 1) * GridStep, s).Y + 3);
                Place(LabelRank.Grid, at, k.ToString(CultureInfo.InvariantCulture), at.X, at.Y, Theme.TextMuted, 10, Anchor.TopLeft);
            }

            // Row 1 starts in the same corner as column A, so its number is set 16 px down instead
            // of 3, leaving the letter its place.
            Place(LabelRank.Grid, new(p0.X + 5, p0.Y + 16), "1", p0.X + 5, p0.Y + 16, Theme.TextMuted, 10, Anchor.TopLeft);
        }

        foreach (var territory in welcome.Territories)
        {
            var p = ToScreen(territory.X, territory.Y, s);
            // Sits 2 px above the top of the ring, using the radius DrawTerritories paints, limit
            // of 6 px included.
            Place(LabelRank.Zone, p, TerritoryLabel(territory), p.X, p.Y - 2 - Math.Max(6, s * (float)territory.Radius), Theme.Info.WithAlpha(0.9f), 11, Anchor.Above);
        }

        // Must come before the landmarks, because PlaceLandmark reads each station's sum from the
        // table this fills.
        StationPrices();
        foreach (var landmark in session.Landmarks)
        {
            PlaceLandmark(landmark, ToScreen(landmark.X, landmark.Y, s));
        }

        if (session.WorldEvent is { Active: true, Landmark: { } spot } worldEvent)
        {
            var p = ToScreen(spot.X, spot.Y, s);
            Place(LabelRank.Event, p, I18n.Def("events", worldEvent.NameKey), p.X, p.Y - 10, Theme.Warning, 11, Anchor.Above, true);
        }

        PlaceGroup(s);
        // Structure names wait for a zoom of 2, though DrawMarks paints the symbols at any zoom.
        if (zoom >= 2)
        {
            foreach (var structure in store.Structures)
            {
                var p = ToScreen(structure.X, structure.Y, s);
                Place(LabelRank.Structure, p, structure.Name, p.X, p.Y + 8, Theme.TextSecondary, 10, Anchor.Below);
            }
        }

        if (QuestTargets?.Invoke() is { } spots)
        {
            foreach (var quest in spots)
            {
                var p = ToScreen(quest.X, quest.Y, s);
                Symbol(p, 13);
                Place(LabelRank.Quest, p, quest.Name, p.X, p.Y - 15, Theme.Accent, 11, Anchor.Above, quest.Tracked);
            }
        }

        PlaceMarkers(s);
    }

    private string TerritoryLabel(TerritoryInfo territory)
    {
        var text = territory.NameKey.Length > 0 ? I18n.Def("sectors", territory.NameKey) : string.Empty;
        // The separator is added only when a name stands before it: a name and the tag ABC give
        // "name  ·  [ABC]", the tag alone gives "[ABC]", and with neither the text is empty.
        if (store.ControlOf(territory.Id) is { ClanTag.Length: > 0 } control)
        {
            text += (text.Length > 0 ? "  ·  " : string.Empty) + "[" + control.ClanTag + "]";
        }

        return text;
    }

    private void PlaceLandmark(Landmark landmark, Vector2 p)
    {
        var name = landmark.NameKey.Length > 0 ? I18n.Def("sectors", landmark.NameKey) : string.Empty;
        switch (landmark.Kind)
        {
            case LandmarkKind.Station:
                // The count guards the division below, and a station without a usable market entry
                // keeps its bare name.
                if (priceSums.TryGetValue(landmark.Id, out var sum) && sum.Count > 0)
                {
                    // The sum holds percentages, so dividing by the count gives their mean: 90 and
                    // 105 give 97.5, written as 98. Halves go to the even number, so 96.5 would be
                    // written as 96.
                    var percent = (long)Math.Round(sum.Sum / sum.Count, MidpointRounding.ToEven);
                    name += "  ·  " + I18n.T("sectorMap.stationPrice", ("percent", percent));
                }

                Symbol(p, 7.5f);
                Place(LabelRank.Station, p, name, p.X, p.Y + 11, Theme.TextPrimary, 12, Anchor.Below, true);
                break;
            case LandmarkKind.Deposit:
                Place(LabelRank.Place, p, name, p.X, p.Y + 8, Theme.TextSecondary, 11, Anchor.Below);
                break;
            case LandmarkKind.Portal:
                Symbol(p, 7);
                // The arrow and the destination's name follow only when the portal gives a
                // destination.
                var to = landmark.DestinationSectorId.Length > 0 ? name + " → " + store.SectorName(landmark.DestinationSectorId) : name;
                Place(LabelRank.Portal, p, to, p.X, p.Y + 11, Theme.ValuePremium, 11, Anchor.Below);
                break;
            case LandmarkKind.DangerZone:
                Place(LabelRank.Zone, p, name, p.X, p.Y, Theme.Danger.WithAlpha(0.85f), 11, Anchor.Centre);
                break;
            case LandmarkKind.PointOfInterest:
                Place(LabelRank.Place, p, name, p.X, p.Y + 8, Theme.TextMuted, 11, Anchor.Below);
                break;
        }
    }

    private void PlaceGroup(float s)
    {
        // The set is reused between layouts, so a member who has left would keep a label if it
        // were not emptied first.
        groupNames.Clear();
        if (session.Group is { InGroup: true } group)
        {
            var own = session.Account?.display_name;
            foreach (var member in group.Members)
            {
                // Leaves out the player by display name. While the account is not known everyone
                // is added, but the loop over the frame still passes over the own ship by its id.
                if (own is null || member.DisplayName != own)
                {
                    groupNames.Add(member.DisplayName);
                }
            }
        }

        if (groupNames.Count == 0)
        {
            return;
        }

        foreach (var entity in session.Frame)
        {
            // The group lists names while the frame lists ids, so each ship's id is first turned
            // into a name through Identities and then looked up in the set. A ship with no known
            // identity, or with a hull below 1, gets no label.
            if (entity.Kind == EntityKind.Ship && entity.Id != session.SelfId && entity.Hull >= 1
                && session.Identities.TryGetValue(entity.Id, out var identity) && groupNames.Contains(identity.Name))
            {
                var p = ToScreen(entity.X, entity.Y, s);
                Place(LabelRank.Group, p, identity.Name, p.X, p.Y - 11, Theme.Success, 11, Anchor.Above, true);
            }
        }
    }

    private void PlaceMarkers(float s)
    {
        // The default only fills the variable; both distances below are worked out under HasSelf,
        // so it is never measured from.
        var self = session.HasSelf ? session.Self : default;
        if (store.Waypoint is { } waypoint && session.HasSelf)
        {
            var p = ToScreen(waypoint.X, waypoint.Y, s);
            // Measured in world units and not on screen, so the number does not change with the
            // zoom: 30 across and 40 down give 50.
            var d = Math.Sqrt(((waypoint.X - self.X) * (waypoint.X - self.X)) + ((waypoint.Y - self.Y) * (waypoint.Y - self.Y)));
            Symbol(p, 12);
            Place(LabelRank.Distance, p, Distance(d), p.X + 14, p.Y, Theme.Accent, 11, Anchor.Right, true);
        }

        foreach (var marker in store.Markers)
        {
            var p = ToScreen(marker.X, marker.Y, s);
            Symbol(p, 6);
            Place(LabelRank.Mark, p, marker.Name, p.X, p.Y - 9, Theme.TextPrimary, 11, Anchor.Above, marker.Id == SelectedId);
        }

        if (store.Shared is { } shared)
        {
            var p = ToScreen(shared.X, shared.Y, s);
            Symbol(p, 9);
            Place(LabelRank.Mark, p, store.SharedSender + ": " + shared.Name, p.X, p.Y - 11, Theme.Success, 11, Anchor.Above, true);
        }

        // The target's distance uses the same rank as the waypoint's but is planned after it and
        // without the medium flag.
        if (hasTarget && session.HasSelf)
        {
            var p = ToScreen(targetX, targetY, s);
            var d = Math.Sqrt(((targetX - self.X) * (targetX - self.X)) + ((targetY - self.Y) * (targetY - self.Y)));
            Place(LabelRank.Distance, p, Distance(d), p.X + 8, p.Y, Theme.TextSecondary, 11, Anchor.Right);
        }
    }

    /// <summary>Plans a label at (x, y), of the least importance: it takes the first free place around that point.</summary>
    public void Place(string? text, float x, float y, Color colour, int size, Anchor anchor, bool medium = false) =>
        Place(LabelRank.Other, new Vector2(x, y), text, x, y, colour, size, anchor, medium);

    /// <summary>Each station's mean ratio of market price to catalogue sell price, summed per station.</summary>
    public void StationPrices()
    {
        // Emptied before the checks, so that an early return leaves no prices from an earlier
        // market.
        priceSums.Clear();
        // A market that names another sector than the welcome is ignored, so its prices do not
        // show here. One that names no sector is accepted.
        if (session.Market is not { } market || session.Catalogue is null
            || (market.SectorId.Length > 0 && session.Welcome is { } welcome && welcome.SectorId != market.SectorId))
        {
            return;
        }

        foreach (var entry in market.Entries)
        {
            // Skips resources that are unknown or have no positive sell price, which also keeps
            // the division below from having a zero divisor.
            if (session.Resource(entry.ResourceId) is { SellPricePerUnit: > 0 } resource)
            {
                // For a station's first entry the lookup fails and leaves sum at zero for both
                // parts, which is the right start. The result is not needed.
                priceSums.TryGetValue(entry.StationId, out var sum);
                // Adds the price as a percentage of the catalogue's: 45 against 50 adds 90. The
                // 100.0 makes the division a fractional one. Only sum and count are kept;
                // PlaceLandmark takes the mean.
                priceSums[entry.StationId] = (sum.Sum + (entry.PricePerUnit * 100.0 / resource.SellPricePerUnit), sum.Count + 1);
            }
        }
    }

    private static void Quad(Painter painter, float x0, float y0, float x1, float y1, Color colour)
    {
        painter.BeginPath();
        painter.MoveTo(new(x0, y0));
        painter.LineTo(new(x1, y0));
        painter.LineTo(new(x1, y1));
        painter.LineTo(new(x0, y1));
        painter.ClosePath();
        painter.FillColor = colour;
        painter.Fill();
    }

    /// <summary>
    /// Sets neither colour nor width, so the caller has to set both on the painter first.
    /// </summary>
    private static void Line(Painter painter, Vector2 from, Vector2 to)
    {
        painter.BeginPath();
        painter.MoveTo(from);
        painter.LineTo(to);
        painter.Stroke();
    }

    // Discs and rings are drawn as on the radar.
    private static void Circle(Painter painter, Vector2 centre, float radius, Color colour, bool filled, float width) =>
        Hud.Radar.Circle(painter, centre, radius, colour, filled, width);

    /// <summary>
    /// Share is the part of each step that a dash fills and has to stay below 1, or the dashes
    /// would run together into a full ring.
    /// </summary>
    private static void Arcs(Painter painter, Vector2 centre, float radius, int count, float share, Color colour, float width)
    {
        painter.StrokeColor = colour;
        painter.LineWidth = width;
        // The dashes lie apart, so one path strokes them as a stroke for each would, at a fraction of the cost: a ring
        // has up to 72 of them.
        var step = 360f / count;
        painter.BeginPath();
        for (var i = 0; i < count; i++)
        {
            var angle = i * step * (MathF.PI / 180f);
            // Moves to the start of the dash first, so that no straight line joins it to the end
            // of the one before. The sine and cosine need radians, while Arc is given degrees.
            painter.MoveTo(centre + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle))));
            painter.Arc(centre, radius, i * step, (i * step) + (share * step));
        }

        painter.Stroke();
    }

    /// <summary>
    /// The number of dashes grows with the ring: a radius of 100 px gives 35, while 7 px would
    /// round to 2 and is raised to 8. Each dash fills 55% of its step.
    /// </summary>
    private static void DashedRing(Painter painter, Vector2 centre, float radius, Color colour) =>
        Arcs(painter, centre, radius, RingDashes(radius), 0.55f, colour, 1);

    /// <summary>
    /// Eight steps of 45 degrees, each a dash of 26 and a gap of 19, whatever the radius.
    /// </summary>
    private static void DashedCircle(Painter painter, Vector2 centre, float radius, Color colour, float width) =>
        Arcs(painter, centre, radius, 8, 26f / 45f, colour, width);

    private static void Diamond(Painter painter, Vector2 c, float r, Color colour, bool filled)
    {
        painter.BeginPath();
        painter.MoveTo(new(c.X, c.Y - r));
        painter.LineTo(new(c.X + r, c.Y));
        painter.LineTo(new(c.X, c.Y + r));
        painter.LineTo(new(c.X - r, c.Y));
        painter.ClosePath();
        // A filled diamond returns without an outline; a hollow one is stroked at a fixed 1.5 px.
        if (filled)
        {
            painter.FillColor = colour;
            painter.Fill();
            return;
        }

        painter.StrokeColor = colour;
        painter.LineWidth = 1.5f;
        painter.Stroke();
    }

    private static void DashedLine(Painter painter, Vector2 from, Vector2 to, Color colour)
    {
        var length = Vector2.Distance(from, to);
        // Besides skipping a line too short to see, this keeps the division for the direction from
        // dividing by zero when both ends coincide.
        if (length < 1)
        {
            return;
        }

        painter.StrokeColor = colour;
        painter.LineWidth = 1;
        var dir = (to - from) / length;
        // Dashes are 5 px up to a length of 1000 px and grow with the line beyond that, which
        // holds their number at about 100: a line of 4000 px gets dashes of 20 px.
        var dash = MathF.Max(5, length / 200);
        painter.BeginPath();
        for (var s = 0f; s < length; s += 2 * dash)
        {
            painter.MoveTo(from + (dir * s));
            // The last dash is cut at the line's end: a length of 23 px gives 0 to 5, 10 to 15 and
            // 20 to 23.
            painter.LineTo(from + (dir * MathF.Min(length, s + dash)));
        }

        painter.Stroke();
    }

    private static void Wedge(Painter painter, Vector2 c, float rotation, float size, Color colour)
    {
        // The rotation is in radians. Along points ahead and across is the same vector turned a
        // quarter, so the shape is built in the ship's own directions. For a size of 9 the tip
        // lies 9 px ahead, and the base 5.4 px behind and 5.58 px to either side.
        var along = new Vector2(MathF.Cos(rotation), MathF.Sin(rotation));
        var across = new Vector2(-along.Y, along.X);
        var b = c - (0.6f * size * along);
        painter.BeginPath();
        painter.MoveTo(c + (size * along));
        painter.LineTo(b + (0.62f * size * across));
        painter.LineTo(b - (0.62f * size * across));
        painter.ClosePath();
        painter.FillColor = colour;
        painter.Fill();
    }

    private static void FactionMark(Painter painter, Vector2 c, string? token, float radius)
    {
        // The outlines are drawn for a radius of 10 around the centre and scaled afterwards. A
        // token without an outline, null included, becomes a disc in the token's colour at 0.55 of
        // the radius, or 2.75 px for the 5 that ships use.
        Vector2[]? points = token switch
        {
            "--faction-ember" => [new(0, -10), new(9.5f, 8), new(-9.5f, 8)],
            "--faction-tide" => [new(0, -10), new(8.5f, -5), new(8.5f, 5), new(0, 10), new(-8.5f, 5), new(-8.5f, -5)],
            "--faction-lumen" => [new(0, -10), new(10, 0), new(0, 10), new(-10, 0)],
            _ => null,
        };
        var colour = Theme.Token(token);
        if (points is null)
        {
            Circle(painter, c, 0.55f * radius, colour, true, 0);
            return;
        }

        // Brings the outlines down to the wanted radius: at 5 the factor is 0.5, so a tip at (0,
        // -10) lands 5 px above the centre.
        var s = radius / 10;
        painter.BeginPath();
        painter.MoveTo(c + (points[0] * s));
        for (var i = 1; i < points.Length; i++)
        {
            painter.LineTo(c + (points[i] * s));
        }

        painter.ClosePath();
        painter.FillColor = colour;
        painter.Fill();
    }
}

/// <summary>One map symbol in a 20 px square, for the legend.</summary>
public sealed class MapLegendGlyph : Element
{
    public MapLegendGlyph(SectorMapView.Glyph glyph)
    {
        Glyph = glyph;
        Style.Width = 20;
        Style.Height = 20;
        // Keeps the full 20 px in a crowded row. The symbol is painted around (10, 10) at a fixed
        // size, so a squeezed element would leave it off centre.
        Style.FlexShrink = 0;
        IgnorePointer = true;
        Paint = context => SectorMapView.DrawGlyph(context.Painter, glyph, 10, 10);
    }

    public SectorMapView.Glyph Glyph { get; }
}
