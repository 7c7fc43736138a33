/*
 * Draws a circular gauge: a faint full track, an arc for the stored fraction, and a fading flash
 * over both. Set and Burst only change state and ask for a repaint, and Draw reads that state when
 * the element is painted. The flash moves only through Tick, so the owner has to call it regularly
 * with the elapsed seconds.
 */
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Hud;

/// <summary>A full-circle progress ring with a track and a one-shot burst pulse.</summary>
public sealed class RingMeter : Element
{
    private const float BurstDecayPerSecond = 2.2f;
    private const float MinimumChange = 0.002f;

    private float value;
    private float burst;

    public RingMeter(float size)
    {
        Style.Width = Length.Units(size);
        Style.Height = Length.Units(size);
        Style.FlexShrink = 0;
        IgnorePointer = true;
        Paint = Draw;
    }

    public Color Color { get; set; } = Color.White;

    public Color Track { get; set; } = Color.White.WithAlpha(0.14f);

    public float Thickness { get; set; } = 3f;

    /// <summary>The pulse colour; fully transparent means the ring's own colour.</summary>
    public Color BurstColor { get; set; }

    public float Value => value;

    public void Set(float fraction)
    {
        // Changes are measured against the stored value, so slow drift is not lost: from 0.500, a
        // call with 0.501 is dropped, but a later 0.503 is taken.
        fraction = Math.Clamp(fraction, 0f, 1f);
        if (Math.Abs(fraction - value) < MinimumChange)
        {
            return;
        }

        value = fraction;
        MarkDirtyRepaint();
    }

    public void Burst()
    {
        if (Gfx.Motion)
        {
            burst = 1f;
            MarkDirtyRepaint();
        }
    }

    public void Tick(float dt)
    {
        if (burst <= 0f)
        {
            return;
        }

        // A full pulse lasts 1 / 2.2, about 0.45 seconds. With motion switched off midway it drops
        // to zero at once, and the repaint clears it.
        burst = Gfx.Motion ? Math.Max(0f, burst - BurstDecayPerSecond * dt) : 0f;
        MarkDirtyRepaint();
    }

    private void Draw(PaintContext context)
    {
        var size = context.Size;
        if (size.X <= 0f)
        {
            return;
        }

        var painter = context.Painter;
        var centre = size / 2f;
        // A stroke straddles its path, so half the thickness is taken off, plus half a unit of
        // margin, to keep the ring inside the element.
        var radius = Math.Min(size.X, size.Y) / 2f - Thickness / 2f - 0.5f;
        painter.LineCap = LineCap.Round;
        Circle(painter, centre, radius, Thickness, Track, 0f, 360f);
        if (burst > 0.01f)
        {
            var tint = BurstColor.A > 0f ? BurstColor : Color;
            // The outer edge stays put while the pulse swells inward: at full burst the radius
            // loses 1.5 and half the width gains 1.5.
            Circle(painter, centre, radius - 1.5f * burst, Thickness + 3f * burst, tint.WithAlpha(burst), 0f, 360f);
        }

        if (value > MinimumChange)
        {
            // Arcs start at -90 degrees, the top: a value of 0.25 runs from -90 to 0.
            Circle(painter, centre, radius, Thickness, Color, -90f, value * 360f - 90f);
        }
    }

    private static void Circle(Painter painter, Vector2 centre, float radius, float width, Color color, float from, float to)
    {
        painter.LineWidth = width;
        painter.StrokeColor = color;
        painter.BeginPath();
        painter.Arc(centre, radius, from, to);
        painter.Stroke();
    }
}
