using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Hud;

/// <summary>
/// Finds a place for the notices over an open page where they hide none of its controls or texts: first the top band's
/// centre, then the widest free stretch of that band, else just under what fills it, again in its centre or its widest
/// free stretch. The band is as tall as the stack of notices that will show, so that the second and third keep clear
/// too. It looks only at the elements that reach into the band, and keeps its list between calls.
/// </summary>
public sealed class NoticePlace
{
    /// <summary>How tall the band is that one notice takes, with its margin, in panel units.</summary>
    public const float BandHeight = 42;

    /// <summary>The widest a notice grows (the sheets' max width of a toast) with a margin on each side.</summary>
    public const float NoticeSpan = 520 + 2 * Gap;

    /// <summary>The narrowest stretch beside the page's controls that still takes a notice, wrapped if need be.</summary>
    public const float MinStretch = 280;

    /// <summary>How far below the band a row of controls may reach and the notices still go under it.</summary>
    public const float MostBelow = 2 * BandHeight;

    private const float Gap = 12;

    private readonly List<(float Left, float Right, float Bottom)> taken = [];
    private float minStretch = MinStretch;

    /// <summary>The padding that puts the notices in their place within the layer, in panel units.</summary>
    public readonly record struct Spot(float Top, float Left, float Right);

    /// <param name="page">The open page.</param>
    /// <param name="layer">The notice layer's bounds, in panel units.</param>
    /// <param name="top">The band's top, from the layer's top.</param>
    /// <param name="notices">How many notices will stand in the stack.</param>
    /// <param name="band">How tall the band is that one notice takes.</param>
    /// <param name="narrowest">The narrowest stretch that takes a notice: narrower for one cut to a line than for one that wraps.</param>
    public Spot Find(Element page, Rect layer, float top, int notices = 1, float band = BandHeight, float narrowest = MinStretch)
    {
        var height = band * Math.Max(1, notices);
        minStretch = narrowest;
        if (Clear(page, layer, top, height, out var lowest) is { } spot)
        {
            return spot;
        }

        // Under a row of controls, not under a card that runs down the page: that would take the notices off the screen.
        if (lowest - (layer.Y + top + height) > MostBelow)
        {
            return new Spot(top, 0f, 0f);
        }

        // There the stack keeps clear of what stands below the row, such as the next card's buttons, where it can.
        var under = lowest - layer.Y;
        return Clear(page, layer, under, height, out _) ?? new Spot(under, 0f, 0f);
    }

    /// <summary>
    /// The band's centre, or else its widest free stretch, for a band of that height at <paramref name="top"/>; none
    /// when neither takes a notice. <paramref name="lowest"/> is where the lowest of what fills the band ends.
    /// </summary>
    private Spot? Clear(Element page, Rect layer, float top, float height, out float lowest)
    {
        taken.Clear();
        var band = new Rect(layer.X, layer.Y + top, layer.Width, height);
        lowest = band.Y;
        for (var i = 0; i < page.ChildCount; i++)
        {
            Collect(page[i], band);
        }

        var centre = layer.X + layer.Width / 2f;
        if (taken.Count == 0 || Free(centre - NoticeSpan / 2f, centre + NoticeSpan / 2f))
        {
            return new Spot(top, 0f, 0f);
        }

        taken.Sort(static (a, b) => a.Left.CompareTo(b.Left));
        float bestLeft = 0f, bestRight = 0f, from = layer.X;
        foreach (var (left, right, bottom) in taken)
        {
            if (left - from > bestRight - bestLeft)
            {
                (bestLeft, bestRight) = (from, left);
            }

            from = MathF.Max(from, right);
            lowest = MathF.Max(lowest, bottom);
        }

        if (layer.Right - from > bestRight - bestLeft)
        {
            (bestLeft, bestRight) = (from, layer.Right);
        }

        return bestRight - bestLeft - 2 * Gap >= minStretch ? new Spot(top, bestLeft + Gap - layer.X, layer.Right - bestRight + Gap) : null;
    }

    private bool Free(float left, float right)
    {
        foreach (var t in taken)
        {
            if (t.Left < right && t.Right > left)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Lists what shows in the band: texts, icons and anything with a fill or an outline (a tab row's pill, a balance
    /// chip), whose children then lie on it; bare boxes are looked through.
    /// </summary>
    private void Collect(Element e, Rect band)
    {
        var style = e.Computed;
        if (style.Display == Display.None || style.Visibility == Visibility.Hidden)
        {
            return;
        }

        var b = e.WorldBound;
        if (b.Width <= 0f || b.Height <= 0f || b.X >= band.Right || b.Right <= band.X || b.Y >= band.Bottom || b.Bottom <= band.Y)
        {
            return;
        }

        var solid = e is Label { Text.Length: > 0 } || style.BackgroundColor.A > 0f || style.BackgroundImage is not null
            || style.BackgroundGradient is not null || style.HasBorder;
        if (solid)
        {
            taken.Add((b.X, b.Right, b.Bottom));
            return;
        }

        for (var i = 0; i < e.ChildCount; i++)
        {
            Collect(e[i], band);
        }
    }
}
