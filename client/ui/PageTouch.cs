/*
 * Answers what kind of device the client runs on and adapts elements to touch: style classes,
 * padding that follows the safe area, sheets, and rows that react to taps. SafePadding polls
 * Insets for as long as its surface is attached and writes only changes. Swiped and Tap work
 * together through one shared time stamp, so that a click arriving right after a swipe is not
 * taken for a tap on any row.
 */
using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.UI;

/// <summary>Touch helpers for pages: device tests, safe-area padding, sheets and tappable rows.</summary>
public static class PageTouch
{
    private const long SafeCheckMs = 500;
    private const double SwipeGuardSeconds = 0.35;

    /// <summary>
    /// Starts well in the past: at time 0 the difference is 10 seconds, so nothing counts as swiped
    /// before the first swipe.
    /// </summary>
    private static double lastSwipeAt = -10;

    public static bool Touch => HalvornApp.Touch;

    public static bool Phone => HalvornApp.Device == DeviceClass.Phone;

    public static bool Tablet => HalvornApp.Device == DeviceClass.Tablet;

    public static bool JustSwiped => Now - lastSwipeAt < SwipeGuardSeconds;

    private static double Now => HalvornApp.Instance?.Host.Time.UnscaledTimeAsDouble ?? 0;

    public static T Mark<T>(T root)
        where T : Element
    {
        if (Touch)
        {
            Ui.Cls(root, "touch", Phone ? "phone" : "tablet", "mp-touch", Phone ? "mp-phone" : "mp-tablet");
        }

        return root;
    }

    /// <summary>Safe-area insets in panel units for the panel that <paramref name="attached"/> is in.</summary>
    public static (float Left, float Top, float Right, float Bottom) Insets(Element? attached)
    {
        // Insets of zero stand for "not known yet": no panel, no app, or a window or root without
        // a size.
        if (attached?.Panel is not { } panel || HalvornApp.Instance is not { } app)
        {
            return default;
        }

        var width = app.Host.Window.PixelWidth;
        var height = app.Host.Window.PixelHeight;
        var rootHeight = panel.Root.ResolvedHeight;
        // Written as a negation so that a NaN height, which fails every comparison, is caught too.
        if (width == 0 || height == 0 || !(rootHeight > 0) || float.IsInfinity(rootHeight))
        {
            return default;
        }

        var platform = app.Host.Platform;
        // When both arguments are given, the phone one wins.
        var r = HalvornApp.EmulatedSafeArea(app.SafeArea, width, height, HalvornApp.HasArg("-phone"),
            HalvornApp.HasArg("-tablet") && !HalvornApp.HasArg("-phone"), platform.IsMobile);
        // Panel units per pixel. The safe area is measured from the bottom, so its Y is the bottom
        // inset. With a root of 800 units, a window of 1600 pixels, Y 40 and height 1500, k is
        // 0.5, the bottom inset 20 and the top one 30.
        var k = rootHeight / height;
        return (k * r.X, k * (height - (r.Y + r.Height)), k * (width - (r.X + r.Width)), k * r.Y);
    }

    /// <summary>Keeps the padding of a surface at its safe-area insets plus <paramref name="extra"/>, on touch devices.</summary>
    public static void SafePadding(Element surface, float extra = 0)
    {
        if (!Touch)
        {
            return;
        }

        // No real inset is -1, so the first check writes the padding even when all insets are
        // zero.
        var applied = (-1f, -1f, -1f, -1f);
        void Check()
        {
            if (!surface.IsAttached)
            {
                return;
            }

            var insets = Insets(surface);
            var d = Sq(insets.Left - applied.Item1) + Sq(insets.Top - applied.Item2) + Sq(insets.Right - applied.Item3)
                + Sq(insets.Bottom - applied.Item4);
            // Unchanged insets leave the style alone, so the poll does not set the padding again
            // twice a second.
            if (d < 1e-10)
            {
                return;
            }

            applied = insets;
            surface.Style.PaddingLeft = Length.Units(insets.Left + extra);
            surface.Style.PaddingTop = Length.Units(insets.Top + extra);
            surface.Style.PaddingRight = Length.Units(insets.Right + extra);
            surface.Style.PaddingBottom = Length.Units(insets.Bottom + extra);
        }

        // Checks soon after attaching rather than at the next poll; the poll then catches later
        // changes, such as a turned device.
        surface.RegisterCallback<AttachEvent>(_ => surface.Schedule.Execute(Check));
        surface.Schedule.Execute(Check).Every(SafeCheckMs);
    }

    public static KInput Numeric(KInput input)
    {
        if (Touch)
        {
            input.Field.KeyboardType = TextInputKind.NumbersAndPunctuation;
        }

        return input;
    }

    /// <summary>A sheet on <paramref name="host"/>; a click on the scrim itself closes it through <paramref name="onClose"/>.</summary>
    public static Element Sheet(Element host, string? title, Action onClose, out Element body, out Element actions, bool wide = false)
    {
        var scrim = Ui.In(Ui.Box("mp-sheet-scrim"), host);
        scrim.RegisterCallback<ClickEvent>(e =>
        {
            if (ReferenceEquals(e.Target, scrim))
            {
                onClose();
            }
        });
        var sheet = Ui.In(wide ? Ui.Box("mp-sheet", "mp-sheet--wide") : Ui.Box("mp-sheet"), scrim);
        var head = Ui.In(Ui.Box("mp-sheet__head"), sheet);
        var heading = Ui.In(K.Text(title, "mp-sheet__title"), head);
        // The title is shown letter for letter, even if it contains markup.
        heading.EnableMarkup = false;
        head.Add(K.IconButton(Art.Icon("x"), onClose));
        // Hands out the scroll view's content container, so that what the caller adds scrolls
        // while head and actions stay put.
        body = Ui.In(K.Scroll("mp-sheet__body"), sheet).ContentContainer;
        actions = Ui.In(Ui.Box("mp-sheet__actions"), sheet);
        // The scrim is the sheet's parent, so removing it from the host removes the whole sheet.
        return scrim;
    }

    public static Button Action(Element actions, string? label, Action onClick, K.Tone tone = K.Tone.Secondary, string? icon = null) =>
        Ui.In(K.Button(label, onClick, tone, K.Size.M, icon), actions);

    public static T Tap<T>(T row, Action onTap, bool chevron = true)
        where T : Element
    {
        row.AddClass("mp-tap");
        row.RegisterCallback<ClickEvent>(_ =>
        {
            // The stamp is shared by all rows: a click 0.2 seconds after a swipe is dropped, one
            // after 0.4 seconds runs.
            if (!JustSwiped)
            {
                onTap();
            }
        });
        if (chevron)
        {
            row.Add(Ui.Cls(K.Icon(Art.Icon("chevron-right"), 18, Theme.TextMuted), "ml-8"));
        }

        return row;
    }

    public static void Swiped() => lastSwipeAt = Now;

    private static float Sq(float v) => v * v;
}
