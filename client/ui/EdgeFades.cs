using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.UI;

/// <summary>
/// The fades at the edges of a strip that scrolls sideways: an edge with more content beyond it fades out, so that an
/// item cut by it reads as more to scroll to and not as a cut word. They stand in the strip's content, over the items.
/// </summary>
public sealed class EdgeFades
{
    /// <summary>How wide an edge's fade is, in units: about half a short tab.</summary>
    public const float Width = 40;

    /// <summary>How often the strip's edges are looked at, in milliseconds: about once a frame.</summary>
    private const long CheckMs = 16;

    private readonly Element owner;
    private readonly ScrollView strip;
    private readonly Action<Element> add;
    private readonly Element start;
    private readonly Element end;

    // The strip's offset, its largest offset and its view's width when the fades were last placed.
    private (float Offset, float Most, float View) faded = (float.NaN, float.NaN, float.NaN);

    /// <param name="owner">The element in the strip's content that holds the items and the fades.</param>
    /// <param name="strip">The sideways scroll view.</param>
    /// <param name="block">The class block of the fades: "<c>block</c>__fade" and its "--start" and "--end" forms.</param>
    /// <param name="add">Adds a fade to <paramref name="owner"/>, for an owner that shapes its own adding.</param>
    public EdgeFades(Element owner, ScrollView strip, string block, Action<Element>? add = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.owner = owner;
        this.strip = strip ?? throw new ArgumentNullException(nameof(strip));
        this.add = add ?? (e => owner.Add(e));
        start = Fade(block + "__fade", block + "__fade--start");
        end = Fade(block + "__fade", block + "__fade--end");
        owner.Schedule.Execute(Place).Every(CheckMs);
    }

    /// <summary>Lays the fades over the items again, also over items added after them or after the owner was emptied.</summary>
    public void BringToFront()
    {
        foreach (var fade in (ReadOnlySpan<Element>)[start, end])
        {
            if (fade.Parent == owner)
            {
                fade.BringToFront();
            }
            else
            {
                add(fade);
                faded = (float.NaN, float.NaN, float.NaN);
            }
        }
    }

    private Element Fade(string block, string side)
    {
        // Out of the row and placed by hand, whatever the sheet says: in the row it would stand after the last item.
        var fade = new Element(block, side) { IgnorePointer = true };
        fade.Style.Display = Display.None;
        fade.Style.Position = Position.Absolute;
        fade.Style.Width = Length.Units(Width);
        add(fade);
        return fade;
    }

    /// <summary>Shows a fade at each edge of the strip's view that has content beyond it, where the view now stands.</summary>
    private void Place()
    {
        if (strip.ContentContainer.Parent is not { } port)
        {
            return;
        }

        var now = (strip.ScrollOffset.X, strip.MaxScrollOffset.X, port.Layout.Width);
        if (now == faded || !float.IsFinite(now.Width))
        {
            return;
        }

        faded = now;
        var (offset, most, width) = now;
        // A fade stands inside the owner's border: drawn back by it, it starts at the view's edge, and no sliver of an
        // item shows beside it.
        var left = offset - owner.Layout.X - owner.Computed.BorderLeftWidth;
        Show(start, offset > 1, left);
        Show(end, offset < most - 1, left + width - Width);
    }

    private static void Show(Element fade, bool shown, float left)
    {
        Ui.Show(fade, shown);
        if (shown)
        {
            fade.Style.Left = Length.Units(left);
        }
    }
}
