/*
 * Turns hits on the own ship into fading arcs with arrowheads and red gradients along the
 * element's edges. Add registers a hit or refreshes the one held for the same source, Tick ages
 * the list and re-aims it, and Draw only reads it while painting. Add asks for no repaint itself;
 * the next Tick does. Hud feeds Add from combat events and, on each update in play, calls Tick
 * while the ship is alive and Clear while it is not.
 */
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Hud;

/// <summary>Red arcs around the own ship pointing at up to six recent attackers, and a band on the edges on their side.</summary>
public sealed class HitIndicator : Element
{
    public const int MaxHits = 6;
    public const float LifeSeconds = 1.1f;

    private const float MinStrength = 0.55f;
    private const float ArcRadius = 92f;
    private const float ArcStartGrowth = 10f;
    private const float ArcHalfSpanDegrees = 26f;

    /// <summary>
    /// Ordered by first registration: a refresh leaves a hit in its place, so index 0, which goes
    /// when the list is full, may have been hit again recently.
    /// </summary>
    private readonly List<Hit> hits = [];

    public HitIndicator()
    {
        AddClass("layer");
        IgnorePointer = true;
        Paint = Draw;
    }

    /// <summary>The centre of the arcs in the element's coordinates; the middle of the element when absent.</summary>
    public Vector2? Centre { get; set; }

    public IReadOnlyList<Hit> Hits => hits;

    /// <summary>Registers or refreshes an attacker; a direction without length is dropped.</summary>
    public void Add(ulong source, Vector2 direction, float damageShare)
    {
        if (direction.LengthSquared() < 0.0001f)
        {
            return;
        }

        var hit = hits.Find(h => h.Source == source);
        if (hit is null)
        {
            if (hits.Count == MaxHits)
            {
                hits.RemoveAt(0);
            }

            hit = new Hit { Source = source };
            hits.Add(hit);
        }

        hit.Direction = Vector2.Normalize(direction);
        hit.Left = LifeSeconds;
        // A refresh keeps the stronger of the old and new values. A share of 0.05 gives 4 * 0.05 +
        // 0.55 = 0.75; from 0.1125 on the strength stays at 1.
        hit.Strength = Math.Clamp(Math.Max(hit.Strength, 4f * damageShare + MinStrength), MinStrength, 1f);
    }

    /// <summary>Ages the hits and lets each arc follow its attacker while it is in the frame.</summary>
    public void Tick(GameSession session, float dt)
    {
        if (hits.Count == 0)
        {
            return;
        }

        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var hit = hits[i];
            hit.Left -= dt;
            if (hit.Left <= 0f)
            {
                hits.RemoveAt(i);
                continue;
            }

            if (session.HasSelf && session.TryGetEntity(hit.Source, out var attacker))
            {
                var d = new Vector2((float)(attacker.X - session.Self.X), (float)(attacker.Y - session.Self.Y));
                // Within one unit, where the direction is unsteady or undefined, the last one
                // stays, as it does when the attacker is not found.
                if (d.LengthSquared() > 1f)
                {
                    hit.Direction = Vector2.Normalize(d);
                }
            }
        }

        // Needed even when the last hit has just expired: the next paint finds an empty list and
        // the old arcs vanish.
        MarkDirtyRepaint();
    }

    /// <summary>Removes every hit; the indicator holds no children, so this hides the element's own emptying.</summary>
    public new void Clear()
    {
        if (hits.Count > 0)
        {
            hits.Clear();
            MarkDirtyRepaint();
        }
    }

    private void Draw(PaintContext context)
    {
        var size = context.Size;
        if (hits.Count == 0 || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var c = Centre ?? size / 2f;
        DrawBands(context, size);
        var painter = context.Painter;
        painter.LineCap = LineCap.Round;
        foreach (var hit in hits)
        {
            // Full opacity until 0.6875 s are left (1.1 / 1.6), then a linear fade to zero.
            var m = Math.Clamp(hit.Left / LifeSeconds * 1.6f, 0f, 1f);
            var alpha = m * hit.Strength;
            var theta = MathF.Atan2(hit.Direction.Y, hit.Direction.X) * 57.29578f;
            // Falls from 1 to 0 in the first 0.12 s, shrinking the arc from radius 102 to 92. The
            // 0.98 is LifeSeconds minus 0.12 and must move with it.
            var t = Math.Clamp((hit.Left - 0.98f) / 0.12f, 0f, 1f);
            var radius = ArcRadius + ArcStartGrowth * t;
            ArcStroke(painter, c, radius, theta, 12f, Theme.Danger.WithAlpha(alpha * 0.25f));
            ArcStroke(painter, c, radius, theta, 4f, Theme.Danger.WithAlpha(alpha));
            // Half the arrowhead's base, at right angles to the direction. At radius 92 the base
            // lies at 98 and the tip at 110, which holds only while Direction has unit length.
            var side = new Vector2(-hit.Direction.Y, hit.Direction.X) * 9f;
            var baseCentre = c + (radius + 6f) * hit.Direction;
            painter.FillColor = Theme.Danger.WithAlpha(alpha);
            painter.BeginPath();
            painter.MoveTo(c + (radius + 18f) * hit.Direction);
            painter.LineTo(baseCentre + side);
            painter.LineTo(baseCentre - side);
            painter.ClosePath();
            painter.Fill();
        }
    }

    private void DrawBands(PaintContext context, Vector2 size)
    {
        float top = 0, bottom = 0, left = 0, right = 0;
        foreach (var hit in hits)
        {
            var f = Math.Clamp(hit.Left / LifeSeconds, 0f, 1f) * hit.Strength;
            // Y grows downward, so negative Y counts toward the top. The maximum keeps attackers
            // on one side from adding up. A fresh hit of strength 0.8 toward (0.6, -0.8) gives top
            // 0.64 and right 0.48.
            top = Math.Max(top, Math.Max(0f, -hit.Direction.Y) * f);
            bottom = Math.Max(bottom, Math.Max(0f, hit.Direction.Y) * f);
            left = Math.Max(left, Math.Max(0f, -hit.Direction.X) * f);
            right = Math.Max(right, Math.Max(0f, hit.Direction.X) * f);
        }

        var (w, h) = (size.X, size.Y);
        var i = 0.16f * Math.Min(w, h);
        Band(context, new Vector2(0, 0), new Vector2(0, h), new Vector2(i, 0), left);
        Band(context, new Vector2(w, 0), new Vector2(w, h), new Vector2(-i, 0), right);
        Band(context, new Vector2(0, 0), new Vector2(w, 0), new Vector2(0, i), top);
        Band(context, new Vector2(0, h), new Vector2(w, h), new Vector2(0, -i), bottom);
    }

    private static void Band(PaintContext context, Vector2 a, Vector2 b, Vector2 inward, float alpha)
    {
        if (alpha <= 0.01f)
        {
            return;
        }

        // The outer edge comes first, then the inner one at zero alpha, which makes the gradient;
        // the indices below rely on this vertex order.
        var mesh = context.Allocate(4, 6);
        mesh.SetNextVertex(a, Theme.Danger.WithAlpha(0.7f * alpha));
        mesh.SetNextVertex(b, Theme.Danger.WithAlpha(0.7f * alpha));
        mesh.SetNextVertex(b + inward, Theme.Danger.WithAlpha(0f));
        mesh.SetNextVertex(a + inward, Theme.Danger.WithAlpha(0f));
        foreach (var index in (ReadOnlySpan<ushort>)[0, 1, 2, 0, 2, 3])
        {
            mesh.SetNextIndex(index);
        }
    }

    private static void ArcStroke(Painter painter, Vector2 c, float radius, float theta, float width, Color color)
    {
        painter.LineWidth = width;
        painter.StrokeColor = color;
        painter.BeginPath();
        painter.Arc(c, radius, theta - ArcHalfSpanDegrees, theta + ArcHalfSpanDegrees);
        painter.Stroke();
    }

    /// <summary>One attacker: the unit direction toward it, the seconds left and the drawing strength.</summary>
    public sealed class Hit
    {
        public ulong Source { get; init; }

        public Vector2 Direction { get; set; }

        public float Left { get; set; }

        public float Strength { get; set; }
    }
}
