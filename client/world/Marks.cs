using System.Numerics;
using Halvorn.Engine.UI;

namespace Halvorn.Client.World;

/// <summary>Where the world view's bars, markers and labels go, apart from the sprites that show them.</summary>
public static class Marks
{
    /// <summary>Seconds the move-target ring takes to shrink away.</summary>
    public const float MoveRingSeconds = 0.55f;

    private const float BarWidthPerSize = 1.3f;
    private const float MostBarWidth = 150;
    private const float LargeCraft = 160;

    // Units left between a label and another layer's label that it keeps clear of.
    private const float LabelGap = 4;

    /// <summary>How much higher than just clear of a box a lifted label goes, in units: past any rounding.</summary>
    private const float LiftHair = 0.01f;

    /// <summary>How far, in units, a label's text shadow reaches beyond its box (a 3-unit blur, 1 down).</summary>
    private const float ShadowReach = 6;

    /// <summary>One bar: the back centred at (0, y), the fill growing from its left edge.</summary>
    public readonly record struct Bar(Vector2 BackPosition, Vector2 BackScale, Vector2 FillPosition, Vector2 FillScale);

    /// <summary>The hull and shield bars' size and height above an entity of a drawn size.</summary>
    public static (float Width, float Height, float Y) EntityBars(float size) =>
        (MathF.Min(size * BarWidthPerSize, MostBarWidth), size > LargeCraft ? 5 : 3.2f, (size * 0.5f) + 9);

    public static Bar Layout(float width, float height, float y, float fraction) => new(
        new Vector2(0, y),
        new Vector2(width, height),
        new Vector2((width * fraction / 2) - (width / 2), y),
        new Vector2(MathF.Max(0.001f, width * fraction), height));

    /// <summary>The target brackets' size: half as large again as the target, at least 48, breathing by 2.</summary>
    public static float BracketScale(float size, float time) => MathF.Max(size * 1.5f, 48) + (2 * MathF.Sin(5 * time));

    /// <summary>The move-target ring's size and alpha a while after it started; none once it is gone.</summary>
    public static (float Scale, float Alpha)? MoveRing(float sinceStart)
    {
        var u = sinceStart / MoveRingSeconds;
        return u < 1 ? (34 - (24 * Math.Clamp(u, 0, 1)), 1 - u) : null;
    }

    /// <summary>
    /// A label's left and top for a panel point: centred across, and hung below (anchor 0), centred on (0.5) or set on
    /// top of (1) the point. A size not yet laid out counts as zero.
    /// </summary>
    public static Vector2 LabelOrigin(Vector2 panelPoint, float width, float height, float anchor) =>
        new(panelPoint.X - (Resolved(width) / 2), panelPoint.Y - (Resolved(height) * anchor));

    /// <summary>
    /// A label's left and top moved as little as needed for the whole label to lie inside an area from (0, 0), and at
    /// least <paramref name="margin"/> from its edges; a label larger than that keeps its left or top edge at the
    /// margin. Sizes not yet laid out count as zero.
    /// </summary>
    public static Vector2 KeepInside(Vector2 origin, Vector2 size, Vector2 area, float margin = 0) => new(
        Math.Clamp(origin.X, margin, MathF.Max(margin, Resolved(area.X) - Resolved(size.X) - margin)),
        Math.Clamp(origin.Y, margin, MathF.Max(margin, Resolved(area.Y) - Resolved(size.Y) - margin)));

    /// <summary>
    /// A label's left and top moved off every box of <paramref name="taken"/> that it would cover: to just above the box
    /// or just below it, whichever side the label mostly lay on, and to the other side where that one leaves the area.
    /// Then kept inside the area, and <paramref name="margin"/> from its edges, as <see cref="KeepInside"/> does. Where that lands it on another box, it takes the
    /// nearest spot just above or below any box that leaves it clear of all; with none, it stays where the steps left it.
    /// </summary>
    public static Vector2 ClearOf(Vector2 origin, Vector2 size, IReadOnlyList<Rect> taken, Vector2 area, float margin = 0)
    {
        var boxes = Boxes(taken);
        var moved = StepOff(origin, size, boxes, area, margin);
        if (!Covers(moved, size, boxes))
        {
            return moved;
        }

        // Stepping off one box landed on another: the nearest spot just above or below any box that covers none wins.
        var best = moved;
        var bestDistance = float.MaxValue;
        var h = Resolved(size.Y);
        foreach (var box in boxes)
        {
            Consider(box.Y - LabelGap - h, origin, size, boxes, area, margin, ref best, ref bestDistance);
            Consider(box.Bottom + LabelGap, origin, size, boxes, area, margin, ref best, ref bestDistance);
        }

        return best;
    }

    /// <summary>Takes the spot at <paramref name="y"/>, kept inside the area, when it is nearer than the best so far and covers no box.</summary>
    private static void Consider(
        float y, Vector2 origin, Vector2 size, ReadOnlySpan<Rect> taken, Vector2 area, float margin, ref Vector2 best, ref float bestDistance)
    {
        var spot = KeepInside(new Vector2(origin.X, y), size, area, margin);
        var distance = MathF.Abs(spot.Y - origin.Y) + MathF.Abs(spot.X - origin.X);
        if (distance < bestDistance && !Covers(spot, size, taken))
        {
            (best, bestDistance) = (spot, distance);
        }
    }

    /// <summary>
    /// A label's left and top lifted, as little as needed, off every box of <paramref name="taken"/>: each box it meets
    /// sets it just above that box, the next free slot up. None when that takes more than <paramref name="mostSteps"/>
    /// boxes stepped over. The label only ever rises, so that one hung over a point stays over it.
    /// </summary>
    public static Vector2? Lift(Vector2 origin, Vector2 size, IReadOnlyList<Rect> taken, int mostSteps = int.MaxValue) =>
        Lift(origin, size, taken, mostSteps, out _);

    /// <summary>As <see cref="Lift(Vector2, Vector2, IReadOnlyList{Rect}, int)"/>, also telling how many boxes it stepped over.</summary>
    public static Vector2? Lift(Vector2 origin, Vector2 size, IReadOnlyList<Rect> taken, int mostSteps, out int steps) =>
        Lift(origin, size, Boxes(taken), mostSteps, out steps);

    /// <summary>Whether a label at <paramref name="origin"/> would cover a box of <paramref name="taken"/> or its gap.</summary>
    public static bool Covers(Vector2 origin, Vector2 size, IReadOnlyList<Rect> taken) => Covers(origin, size, Boxes(taken));

    private static bool Covers(Vector2 origin, Vector2 size, ReadOnlySpan<Rect> taken)
    {
        foreach (var box in taken)
        {
            if (Covers(origin, size, box))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The boxes as they lie in their list, without copying: every plate of a crowd is lifted off the plates placed
    /// before it each frame, which read through the list's interface made a hundred thousand calls.
    /// </summary>
    private static ReadOnlySpan<Rect> Boxes(IReadOnlyList<Rect> taken)
    {
        ArgumentNullException.ThrowIfNull(taken);
        return taken switch
        {
            List<Rect> list => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list),
            Rect[] array => array,
            _ => taken.ToArray(),
        };
    }

    private static Vector2? Lift(Vector2 origin, Vector2 size, ReadOnlySpan<Rect> taken, int mostSteps, out int steps)
    {
        var h = Resolved(size.Y);
        var at = origin;
        steps = 0;

        // Every step ends above the box it met, so no box is met twice and the walk ends within the list's length. A
        // rounding that leaves the label a hair inside the box's gap would meet it again: the count of steps still ends
        // the walk, and the hair more it rises keeps it from doing so.
        for (var i = 0; i < taken.Length; i++)
        {
            if (!Covers(at, size, taken[i]))
            {
                continue;
            }

            if (++steps > mostSteps || steps > taken.Length)
            {
                return null;
            }

            at = new Vector2(at.X, taken[i].Y - LabelGap - h - LiftHair);
            i = -1;
        }

        return at;
    }

    /// <summary>
    /// Whether a label's box, with the reach of its text's shadow, lies wholly outside an area from (0, 0): nothing
    /// of it would be seen there.
    /// </summary>
    public static bool Outside(Vector2 origin, Vector2 size, Vector2 area) =>
        origin.X + Resolved(size.X) + ShadowReach < 0 || origin.X - ShadowReach > area.X
        || origin.Y + Resolved(size.Y) + ShadowReach < 0 || origin.Y - ShadowReach > area.Y;

    private static bool Covers(Vector2 origin, Vector2 size, Rect box) =>
        origin.X < box.Right + LabelGap && origin.X + Resolved(size.X) > box.X - LabelGap
        && origin.Y < box.Bottom + LabelGap && origin.Y + Resolved(size.Y) > box.Y - LabelGap;

    private static Vector2 StepOff(Vector2 origin, Vector2 size, ReadOnlySpan<Rect> taken, Vector2 area, float margin)
    {
        var h = Resolved(size.Y);
        foreach (var box in taken)
        {
            if (!Covers(origin, size, box))
            {
                continue;
            }

            var above = box.Y - LabelGap - h;
            var below = box.Bottom + LabelGap;
            var upward = origin.Y + (h / 2) < box.Y + (box.Height / 2);
            var fitsAbove = above >= margin;
            var fitsBelow = below + h <= Resolved(area.Y) - margin;
            var y = (upward && fitsAbove) || !fitsBelow ? above : below;
            origin = new Vector2(origin.X, y);
        }

        return KeepInside(origin, size, area, margin);
    }

    private static float Resolved(float length) => float.IsNaN(length) ? 0 : length;
}
