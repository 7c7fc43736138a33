using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Hud;

/// <summary>
/// The boxes on screen that the display's widgets paint: the world's floating names keep clear of them rather than
/// print over a gauge or a card.
/// </summary>
public static class HudFootprint
{
    /// <summary>A custom-drawn element larger than this share of the display is a screen-wide tint, not a widget.</summary>
    public const float ScreenLayerShare = 0.25f;

    /// <summary>
    /// Adds the box of every shown widget under <paramref name="root"/>: an element with a surface of its own
    /// (fill, glass, border or image), a text or a drawing of its own counts whole, and so do those of its children
    /// that it does not clip; a plain holder counts through its children. Faded-out and hidden parts count as nothing,
    /// and so does every part that <paramref name="skip"/> names, with its children, unless <paramref name="aside"/>
    /// is given: their boxes go there instead.
    /// </summary>
    public static void Collect(Element? root, List<Rect> into, Func<Element, bool>? skip = null, List<Rect>? aside = null)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (root is null || !root.IsShownInHierarchy)
        {
            return;
        }

        var area = root.Layout.Width * root.Layout.Height;
        if (!(area > 0))
        {
            return;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            Walk(root[i], area * ScreenLayerShare, into, skip, aside);
        }
    }

    private static void Walk(Element element, float screenLayerArea, List<Rect> into, Func<Element, bool>? skip, List<Rect>? aside)
    {
        // The drones' mark rings their quarry in the world: the quarry's own plate belongs inside it.
        var s = element.Computed;
        if (element is DroneTargetMark || s.Display == Display.None || s.Visibility == Visibility.Hidden || s.Opacity <= 0.01f || !(element.Layout.Width > 0) || !(element.Layout.Height > 0))
        {
            return;
        }

        if (skip?.Invoke(element) == true)
        {
            if (aside is not null)
            {
                Walk(element, screenLayerArea, aside, null, null);
            }

            return;
        }

        // The stick spans the display to take a thumb anywhere, but paints only its ring.
        if (element is VirtualStick stick)
        {
            var ring = stick.Ring;
            var at = stick.WorldBound;
            into.Add(new Rect(at.X + ring.X, at.Y + ring.Y, ring.Width, ring.Height));
            return;
        }

        if (Paints(element))
        {
            if (element.Layout.Width * element.Layout.Height < screenLayerArea)
            {
                into.Add(element.WorldBound);
            }

            // Children of a box that clips them lie inside it; others, such as a caption over a bar, may stand out.
            if (s.Overflow == Overflow.Hidden)
            {
                return;
            }
        }

        for (var i = 0; i < element.ChildCount; i++)
        {
            Walk(element[i], screenLayerArea, into, skip, aside);
        }
    }

    private static bool Paints(Element element)
    {
        var s = element.Computed;
        return s.BackgroundColor.A > 0.01f || s.BackdropBlur > 0f || s.HasBorder || s.BackgroundImage is not null
            || (element.GetType() != typeof(Element) && element.ChildCount == 0);
    }
}

/// <summary>
/// The display's widget boxes of one frame, walked once for all that keep clear of them: the world's floating names
/// keep off every one, the waypoint pointers off all but those of the parts set aside (their own layer, and the target
/// card, which keeps off the pointers itself). One walk holds for the frame until the panel is restyled and laid out
/// again, as it is between the display's update and the world's; a negative frame number walks at every call.
/// </summary>
public sealed class HudWidgetBoxes(Func<Element?> root, Func<Element, bool> setAside, Func<int> frame)
{
    private readonly List<Rect> widgets = [];
    private readonly List<Rect> asideBoxes = [];
    private int walked = -1;
    private int restyled = -1;

    /// <summary>This frame's boxes, in screen units, but those of the parts set aside.</summary>
    public IReadOnlyList<Rect> Widgets
    {
        get
        {
            Walk();
            return widgets;
        }
    }

    /// <summary>Adds all of this frame's boxes, in screen units.</summary>
    public void AddAll(List<Rect> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Walk();
        into.AddRange(widgets);
        into.AddRange(asideBoxes);
    }

    private void Walk()
    {
        var now = frame();
        var from = root();
        var restyles = from?.Panel?.Restyles ?? -1;
        if (now >= 0 && now == walked && restyles == restyled)
        {
            return;
        }

        (walked, restyled) = (now, restyles);
        widgets.Clear();
        asideBoxes.Clear();
        HudFootprint.Collect(from, widgets, setAside, asideBoxes);
    }
}
