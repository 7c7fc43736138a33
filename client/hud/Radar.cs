using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The round radar of the flight display: the sector's landmarks, the world event, ships, NPCs and loot around the own
/// ship; a click flies there, the wheel steps through the ranges, and on touch devices a long press opens the map.
/// </summary>
public sealed class Radar : Element
{
    /// <summary>World units from the centre to the rim, smallest first.</summary>
    public static readonly float[] Ranges = [1400, 2600, 5000, 9000];

    public const int HoldMilliseconds = 500;

    private const float ConeHalfDegrees = 26;
    private const float RadToDeg = 57.29578f;

    // Each blip's radius in units and its colour, by what it shows.
    private static readonly (float Radius, Color Colour) hostileShip = (2.4f, Theme.Danger);
    private static readonly (float Radius, Color Colour) friendlyShip = (2.4f, Theme.VitalShield);
    private static readonly (float Radius, Color Colour) commonNpc = (2.4f, Theme.Danger);
    private static readonly (float Radius, Color Colour) strongNpc = (3.2f, Theme.Warning);
    private static readonly (float Radius, Color Colour) bossNpc = (4f, Theme.Danger);
    private static readonly (float Radius, Color Colour) drop = (1.6f, Theme.Success);

    /// <summary>Every kind of blip the radar draws; a common NPC's is a hostile ship's.</summary>
    internal static readonly (float Radius, Color Colour)[] BlipKinds = [hostileShip, friendlyShip, strongNpc, bossNpc, drop];

    private readonly GameSession session;
    private readonly Hud.HoldFlag hold;
    private int rangeIndex = 1;

    public Radar(GameSession session, float size)
    {
        this.session = session;
        Style.Width = Length.Units(size);
        Style.Height = Length.Units(size);
        Style.FlexShrink = 0;
        Paint = Draw;
        RegisterCallback<ClickEvent>(OnClick);
        hold = Hud.Hold(this, () => Held?.Invoke(), () => Held is not null, HoldMilliseconds);
        RegisterCallback<WheelEvent>(OnWheel);
    }

    /// <summary>Raised after a click sent the ship somewhere.</summary>
    public event Action? Clicked;

    /// <summary>Runs on a press-and-hold; the hold is armed only while this is set.</summary>
    public Action? Held { get; set; }

    public float Range => Ranges[rangeIndex];

    public static void Circle(Painter painter, Vector2 centre, float radius, Color colour, bool filled, float width)
    {
        painter.BeginPath();
        painter.Arc(centre, radius, 0, 360);
        if (filled)
        {
            painter.FillColor = colour;
            painter.Fill();
            return;
        }

        painter.StrokeColor = colour;
        painter.LineWidth = width;
        painter.Stroke();
    }

    public static void Diamond(Painter painter, Vector2 centre, float h, Color colour)
    {
        painter.BeginPath();
        painter.MoveTo(new Vector2(centre.X, centre.Y - h));
        painter.LineTo(new Vector2(centre.X + h, centre.Y));
        painter.LineTo(new Vector2(centre.X, centre.Y + h));
        painter.LineTo(new Vector2(centre.X - h, centre.Y));
        painter.ClosePath();
        painter.FillColor = colour;
        painter.Fill();
    }

    /// <summary>Where a world point lies on the disc, pinned to just inside the rim when it is out of range.</summary>
    public static Vector2 Map(Vector2 world, Vector2 own, Vector2 centre, float rim, float scale, out bool outside)
    {
        var v = (world - own) * scale;
        outside = v.Length() > rim - 4;
        if (outside)
        {
            v = Vector2.Normalize(v) * (rim - 4);
        }

        return centre + v;
    }

    /// <summary>The world point a click at <paramref name="offset"/> from the centre of a disc of half width <paramref name="half"/> aims at.</summary>
    public static Vector2 ClickTarget(Vector2 own, Vector2 offset, float half, float range, Welcome? welcome)
    {
        var x = own.X + (offset.X / half * range);
        var y = own.Y + (offset.Y / half * range);
        // A side of 0 or less (or not a number) is a sector without bounds on that axis; a negative one would also
        // make the clamp throw.
        if (welcome is { SectorWidth: > 0 })
        {
            x = Math.Clamp(x, 0, (float)welcome.SectorWidth);
        }

        if (welcome is { SectorHeight: > 0 })
        {
            y = Math.Clamp(y, 0, (float)welcome.SectorHeight);
        }

        return new Vector2(x, y);
    }

    private void OnWheel(WheelEvent e)
    {
        rangeIndex = Math.Clamp(rangeIndex + (e.Delta.Y > 0 ? 1 : -1), 0, Ranges.Length - 1);
        MarkDirtyRepaint();
        e.StopPropagation();
    }

    private void OnClick(ClickEvent e)
    {
        e.StopPropagation();
        if (hold.Consume() || !session.HasSelf)
        {
            return;
        }

        var content = ContentRect;
        var a = content.Width / 2;
        var d = e.LocalPosition - new Vector2(content.X + a, content.Y + (content.Height / 2));
        if (!(a > 0) || d.Length() > a)
        {
            return;
        }

        var self = session.Self;
        var target = ClickTarget(new Vector2((float)self.X, (float)self.Y), d, a, Range, session.Welcome);
        session.ReleaseAllFiring();
        session.MoveTo(target.X, target.Y);
        Clicked?.Invoke();
    }

    private void Draw(PaintContext context)
    {
        var size = context.Size;
        if (!(size.X > 0) || !session.HasSelf)
        {
            return;
        }

        var p = context.Painter;
        p.LineCap = LineCap.Round;
        var c = size / 2;
        var r = (size.X / 2) - 2;
        var k = r / Range;
        var self = session.Self;
        var o = new Vector2((float)self.X, (float)self.Y);
        var white = Color.White;
        Circle(p, c, 0.36f * r, white.WithAlpha(0.08f), false, 1);
        Circle(p, c, 0.7f * r, white.WithAlpha(0.08f), false, 1);
        var heading = (float)self.Rotation * RadToDeg;
        p.BeginPath();
        p.MoveTo(c);
        p.Arc(c, r, heading - ConeHalfDegrees, heading + ConeHalfDegrees);
        p.ClosePath();
        p.FillColor = white.WithAlpha(0.06f);
        p.Fill();
        DrawLandmarks(p, c, r, k, o);
        DrawWorldEvent(p, c, r, k, o);
        DrawEntities(p, c, r, k, o);
        var u = new Vector2(MathF.Cos(heading / RadToDeg), MathF.Sin(heading / RadToDeg));
        var n = new Vector2(-u.Y, u.X);
        p.BeginPath();
        p.MoveTo(c + (7 * u));
        p.LineTo(c - (4 * u) + (4.5f * n));
        p.LineTo(c - (4 * u) - (4.5f * n));
        p.ClosePath();
        p.FillColor = white;
        p.Fill();
    }

    private void DrawLandmarks(Painter p, Vector2 c, float r, float k, Vector2 o)
    {
        var white = Color.White;
        foreach (var l in session.Landmarks)
        {
            var at = Map(new Vector2((float)l.X, (float)l.Y), o, c, r, k, out var outside);
            var scaled = MathF.Max(2, k * (float)l.Radius);
            switch (l.Kind)
            {
                case LandmarkKind.Station when outside:
                    Circle(p, at, 3, white.WithAlpha(0.5f), false, 1.2f);
                    break;
                case LandmarkKind.Station:
                    Circle(p, at, 5.5f, white.WithAlpha(0.75f), false, 1.2f);
                    Circle(p, at, 1.6f, white, true, 0);
                    break;
                case LandmarkKind.Deposit when !outside:
                    Circle(p, at, scaled, Theme.Success.WithAlpha(0.25f), false, 1);
                    break;
                case LandmarkKind.Portal:
                    Diamond(p, at, outside ? 2.5f : 3.5f, Theme.ValuePremium.WithAlpha(outside ? 0.55f : 1f));
                    break;
                case LandmarkKind.DangerZone when !outside:
                    Circle(p, at, scaled, Theme.Danger.WithAlpha(0.4f), false, 1);
                    break;
            }
        }
    }

    private void DrawWorldEvent(Painter p, Vector2 c, float r, float k, Vector2 o)
    {
        if (session.WorldEvent is not { Active: true, Landmark: { } mark })
        {
            return;
        }

        var at = Map(new Vector2((float)mark.X, (float)mark.Y), o, c, r, k, out _);
        Circle(p, at, 5, Theme.Accent, false, 1.5f);
    }

    private void DrawEntities(Painter p, Vector2 c, float r, float k, Vector2 o)
    {
        // By reference: a fight's frame lists a thousand states and more, each a hundred bytes.
        var self = session.SelfId;
        foreach (ref readonly var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(session.Frame))
        {
            if (e.Id == self)
            {
                continue;
            }

            var at = Map(new Vector2((float)e.X, (float)e.Y), o, c, r, k, out var outside);
            if (outside || !Blip(e, out var radius, out var colour))
            {
                continue;
            }

            p.Dot(at, radius, colour);
        }
    }

    private bool Blip(in EntityState e, out float radius, out Color colour)
    {
        (radius, colour) = e.Kind switch
        {
            EntityKind.Ship when e.Hull >= 1 => session.IsHostile(e) ? hostileShip : friendlyShip,
            EntityKind.Npc when e.Hull >= 1 => e.NpcRank switch
            {
                1 => strongNpc,
                2 => bossNpc,
                _ => commonNpc,
            },
            _ when GameSession.IsCollectable(e.Kind) => drop,
            _ => (0f, Color.Transparent),
        };
        return radius > 0;
    }

    /// <summary>
    /// Makes ahead the rasters of every kind of blip at the scale the radar stands at: the first frame of play shows a
    /// sector's whole crowd on it, and making them there cost that frame some 60 KB.
    /// </summary>
    public void ReadyBlips()
    {
        if (Panel is not { } panel)
        {
            return;
        }

        foreach (var (radius, colour) in BlipKinds)
        {
            panel.ReadyDots(this, radius, colour);
        }
    }
}
