/*
 * Paints curved gauges for a value from 0 to 1, as a tall arc and as a flat bar that reuses the
 * same animation. Set, Alarm and Glint only change levels; Tick, called with the elapsed seconds,
 * moves those levels along and asks for a repaint when their sum has changed. Snap skips the
 * easing and repaints by itself. Draw reads the levels without altering them, so the derived bar
 * replaces only the geometry.
 */
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Hud;

/// <summary>A tall curved vital gauge: eases toward its value, leaves a ghost of a loss, glows while low, alarms on a break.</summary>
public class ArcGauge : Element
{
    private const float LineWidth = 6f;
    private const float Radius = 74f;
    private const float CentreOffset = 40.6f;
    /// <summary>
    /// Degrees covered by the full arc: twice 46.9, so it reaches equally far above and below the
    /// horizontal through its centre.
    /// </summary>
    private const float Span = 93.8f;
    private const float GhostHoldSeconds = 0.35f;
    private const float GhostFallPerSecond = 0.8f;
    private const float FlashFadePerSecond = 3.5f;
    private const float AlarmFadePerSecond = 2f;
    private const float GlowSteps = 24f;

    private readonly bool right;
    private float target = 1f;
    private float shown = 1f;
    private float ghost = 1f;
    private float ghostHold;
    private float flash;
    private float glow;
    private float alarm;

    public ArcGauge(bool right)
    {
        this.right = right;
        Style.Width = Length.Units(64);
        Style.Height = Length.Units(124);
        Style.FlexShrink = 0;
        IgnorePointer = true;
        // The delegate binds to the virtual method of the actual object, so a derived gauge paints
        // with its own override although this is set in the base constructor.
        Paint = Draw;
    }

    public Color Color { get; set; } = Color.White;

    public bool Low { get; set; }

    protected bool Right => right;

    protected float Shown => shown;

    protected float Ghost => ghost;

    protected float FlashLevel => flash;

    protected float GlowLevel => glow;

    protected float AlarmLevel => alarm;

    public float Target => target;

    public void Set(float fraction)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        // A drop of more than 0.001 starts the flash and restarts the ghost's wait. Gains and
        // smaller drops only move the target.
        if (fraction < target - 0.001f)
        {
            ghostHold = GhostHoldSeconds;
            flash = 1f;
        }

        target = fraction;
    }

    public void Alarm() => alarm = 1f;

    public void Glint()
    {
        if (Gfx.Motion)
        {
            flash = 1f;
        }
    }

    public void Snap(float fraction)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        ghost = shown = target = fraction;
        ghostHold = flash = 0f;
        // Needed here because the levels are already equal by the next Tick, which would see no
        // change to repaint.
        MarkDirtyRepaint();
    }

    public void Tick(float dt)
    {
        // Summed before and after the step to detect a change. A full, calm gauge gives 2 both
        // times, and a difference of 0 is below the tolerance of 0.000002, so it isn't repainted.
        var before = shown + ghost + flash + glow + alarm;
        if (Gfx.Motion)
        {
            // Exponential easing, which covers the same distance in one long step as in two half
            // steps. At 60 frames a second each step closes about 23% of the gap.
            shown += (target - shown) * Math.Clamp(1f - MathF.Exp(-16f * dt), 0f, 1f);
            if (MathF.Abs(shown - target) <= 0.001f)
            {
                shown = target;
            }

            // The ghost never stays below the fill. After a loss it waits out the hold and then
            // falls steadily: from 1 to 0.6 takes 0.35 s of waiting and about 0.5 s of falling.
            if (ghost < shown)
            {
                ghost = shown;
            }
            else if (ghostHold > 0f)
            {
                ghostHold -= dt;
            }
            else
            {
                ghost = Toward(ghost, shown, GhostFallPerSecond * dt);
            }

            flash = Toward(flash, 0f, FlashFadePerSecond * dt);
            // Swings between about 0.08 and 0.5 every 1.6 s. Rounding to 24ths keeps the level
            // equal over several frames, which spares repaints.
            glow = Low ? MathF.Round((0.3f + 0.22f * MathF.Sin(4f * Clock())) * GlowSteps, MidpointRounding.ToEven) / GlowSteps : 0f;
        }
        else
        {
            // Without motion the value jumps to its target and a low gauge glows steadily. Only
            // the alarm still fades, below.
            ghostHold = flash = 0f;
            shown = ghost = target;
            glow = Low ? 0.3f : 0f;
        }

        alarm = Toward(alarm, 0f, AlarmFadePerSecond * dt);
        var after = shown + ghost + flash + glow + alarm;
        if (MathF.Abs(after - before) >= 1e-6f * Math.Max(MathF.Abs(after), MathF.Abs(before)))
        {
            MarkDirtyRepaint();
        }
    }

    protected static float Toward(float value, float goal, float step) =>
        MathF.Abs(goal - value) <= step ? goal : value + MathF.Sign(goal - value) * step;

    /// <summary>The fill colour blended toward opaque white by the flash.</summary>
    protected Color FillColor()
    {
        // A full flash goes 70% of the way to white, so a channel of 0.2 becomes 0.76.
        var t = Math.Clamp(flash * 0.7f, 0f, 1f);
        return new Color(Color.R + (1 - Color.R) * t, Color.G + (1 - Color.G) * t, Color.B + (1 - Color.B) * t, Color.A + (1 - Color.A) * t);
    }

    protected virtual void Draw(PaintContext context)
    {
        var (w, h) = (context.Size.X, context.Size.Y);
        if (w <= 0f)
        {
            return;
        }

        // The centre lies outside the box, beyond the left edge for the right gauge and beyond the
        // right edge for its mirror image. Both arcs start at the bottom, so the fill rises.
        var centre = right ? new Vector2(-CentreOffset, h / 2f) : new Vector2(w + CentreOffset, h / 2f);
        var start = right ? 46.9f : 133.1f;
        var span = right ? -Span : Span;
        var direction = right ? ArcDirection.CounterClockwise : ArcDirection.Clockwise;
        float Angle(float f) => start + span * Math.Clamp(f, 0f, 1f);
        var painter = context.Painter;
        painter.LineCap = LineCap.Round;
        // Painted first and wider than the track, so glow and alarm show as a rim around it.
        Underlay(painter, centre, Radius, start, start + span, direction, LineWidth);
        Stroke(painter, direction, centre, Radius, start, start + span, Color.White.WithAlpha(0.14f), LineWidth);
        if (ghost > shown + 0.002f)
        {
            Stroke(painter, direction, centre, Radius, Angle(shown), Angle(ghost), Color.White.WithAlpha(0.5f), LineWidth);
        }

        // Near zero nothing is drawn, since round caps would turn even a tiny arc into a visible
        // dot.
        if (shown > 0.004f)
        {
            Stroke(painter, direction, centre, Radius, start, Angle(shown), FillColor(), LineWidth);
        }
    }

    protected void Underlay(Painter painter, Vector2 centre, float radius, float from, float to, ArcDirection direction, float width)
    {
        if (glow > 0.01f)
        {
            Stroke(painter, direction, centre, radius, from, to, Color.WithAlpha(glow * 0.6f), width + 5f);
        }

        if (alarm > 0.01f)
        {
            Stroke(painter, direction, centre, radius, from, to, Theme.Danger.WithAlpha(alarm * 0.9f), width + 2f);
        }
    }

    protected static void Stroke(Painter painter, ArcDirection direction, Vector2 centre, float radius, float from, float to, Color color, float width)
    {
        painter.StrokeColor = color;
        painter.LineWidth = width;
        painter.BeginPath();
        painter.Arc(centre, radius, from, to, direction);
        painter.Stroke();
    }

    private static float Clock() => HalvornApp.Instance?.Host.Time.UnscaledTime ?? 0f;
}

/// <summary>The phone's flat, wide twin of the arc gauge: two of them form a shallow arch.</summary>
public sealed class ArcBar : ArcGauge
{
    public const float HalfWidth = 86f;
    public const float Gap = 8f;
    public const float Radius = 410f;
    public const float Thickness = 5f;

    public ArcBar(bool right)
        : base(right)
    {
        Style.Width = Length.Units(HalfWidth);
        Style.Height = Length.Units(20);
    }

    protected override void Draw(PaintContext context)
    {
        var w = context.Size.X;
        if (w <= 0f)
        {
            return;
        }

        var halfGap = Gap / 2f;
        // Half-angle of the outer end in degrees; 57.29578 converts from radians. A width of 86
        // gives asin(87 / 410), about 12.25. The cap at 1 keeps a very wide bar from producing
        // NaN.
        var alpha = MathF.Asin(Math.Min(1f, (w + 1f) / Radius)) * 57.29578f;
        // Half a gap beyond the inner edge, so two bars placed 8 units apart share one centre and
        // form a single arch.
        var centre = Right ? new Vector2(-halfGap, Radius + halfGap) : new Vector2(w + halfGap, Radius + halfGap);
        // The fill starts at the outer end and grows toward the middle, stopping 0.98 degrees
        // short of the top, about 3 units inside the box.
        var (start, end) = Right ? (270f + alpha, 270.978271484375f) : (270f - alpha, 269.021728515625f);
        var direction = Right ? ArcDirection.CounterClockwise : ArcDirection.Clockwise;
        float Angle(float f) => start + (end - start) * Math.Clamp(f, 0f, 1f);
        var painter = context.Painter;
        painter.LineCap = LineCap.Round;
        Underlay(painter, centre, Radius, start, end, direction, Thickness);
        Stroke(painter, direction, centre, Radius, start, end, Color.White.WithAlpha(0.16f), Thickness);
        if (Ghost > Shown + 0.002f)
        {
            Stroke(painter, direction, centre, Radius, Angle(Shown), Angle(Ghost), Color.White.WithAlpha(0.5f), Thickness);
        }

        if (Shown > 0.004f)
        {
            Stroke(painter, direction, centre, Radius, start, Angle(Shown), FillColor(), Thickness);
        }
    }
}
