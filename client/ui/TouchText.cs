/*
 * Raises a surface while one of its text fields has the focus, so that the keyboard does not cover
 * that field. Guard hooks the surface's focus events; focus in stores the field in the surface's
 * Watch and starts a poll that runs Adjust, which works out the lift and applies it through
 * SetLift. Focus out, or a poll that finds the focus elsewhere, goes through Release, which clears
 * the field, pauses the poll and drops the lift.
 */
using Halvorn.Client.App;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.UI;

/// <summary>Keeps a text field that is being edited above the on-screen keyboard by lifting its surface.</summary>
public static class TouchText
{
    /// <summary>Panel units between the edited field's bottom edge and the keyboard.</summary>
    public const float Margin = 14f;

    private const long PollMs = 100;
    private const float PhoneShare = 0.58f;
    private const float OtherShare = 0.45f;

    private static readonly Dictionary<Element, Watch> watches = [];

    public static void Guard(Element surface)
    {
        // A second call for the same surface returns here, otherwise its callbacks would be
        // registered twice.
        if (!HalvornApp.Touch || watches.ContainsKey(surface))
        {
            return;
        }

        var watch = new Watch(surface);
        watches[surface] = watch;
        surface.RegisterCallback<FocusInEvent>(e => FocusIn(watch, e.Target), TrickleDown.TrickleDown);
        surface.RegisterCallback<FocusOutEvent>(e => FocusOut(watch, e.Target), TrickleDown.TrickleDown);
    }

    public static bool Editing(Element surface) => watches.TryGetValue(surface, out var watch) && watch.Field is not null;

    /// <summary>The keyboard's height in panel units of the element's panel; an estimate when the platform gives none.</summary>
    public static float KeyboardHeight(Element element)
    {
        if (HalvornApp.Instance?.Host is not { } host || !host.Platform.ScreenKeyboardShown || element.Panel is not { } panel
            || host.Window.PixelHeight <= 0)
        {
            return 0f;
        }

        var h = panel.Root.ResolvedHeight;
        // Written as a negation so that a NaN height, which fails every comparison, is rejected
        // too.
        if (!(h > 0) || float.IsInfinity(h))
        {
            return 0f;
        }

        var reported = host.Platform.ScreenKeyboardHeight;
        // Scales window pixels to panel units: 900 reported of 2000 pixels on an 800-unit panel
        // gives 360.
        return reported > 0 ? h * reported / host.Window.PixelHeight : h * (PageTouch.Phone ? PhoneShare : OtherShare);
    }

    private static TextField? FieldOf(Element? element) => element as TextField ?? element?.Closest<TextField>();

    private static void FocusIn(Watch watch, Element? target)
    {
        if (FieldOf(target) is not { } field)
        {
            return;
        }

        watch.Field = field;
        // Created once per surface, then paused and resumed; Field is set first because Adjust
        // returns without one.
        watch.Poll ??= watch.Surface.Schedule.Execute(() => Adjust(watch)).Every(PollMs);
        watch.Poll.Resume();
        Adjust(watch);
    }

    private static void FocusOut(Watch watch, Element? target)
    {
        // A focus-out from another field is ignored, so it cannot release the one now watched.
        if (watch.Field is not null && ReferenceEquals(FieldOf(target), watch.Field))
        {
            Release(watch);
        }
    }

    private static void Adjust(Watch watch)
    {
        if (watch.Field is not { } field)
        {
            return;
        }

        if (field.Panel is not { } panel || !ReferenceEquals(FieldOf(panel.FocusedElement), field))
        {
            Release(watch);
            return;
        }

        var keyboard = KeyboardHeight(field);
        var lift = 0f;
        if (keyboard > 0)
        {
            var h = panel.Root.ResolvedHeight;
            var bounds = field.WorldBound;
            // Adding the current lift undoes the shift in the measured bounds, so repeated polls
            // agree. With h 800, keyboard 360 and bottom 700 the lift is 274; next time bottom is
            // 426, and 360 - 800 + 426 + 274 + 14 is 274 again.
            lift = Math.Max(0f, keyboard - h + bounds.Bottom + watch.Lift + Margin);
            if (lift > 0)
            {
                // Caps the lift so that a tall field's top stays 4 units below the panel's top.
                lift = Math.Min(lift, Math.Max(0f, bounds.Y + watch.Lift - 4f));
            }
        }

        SetLift(watch, lift);
    }

    private static void Release(Watch watch)
    {
        watch.Field = null;
        watch.Poll?.Pause();
        SetLift(watch, 0f);
    }

    private static void SetLift(Watch watch, float lift)
    {
        // Returns before storing, so Lift keeps matching the translation in place, which Adjust
        // relies on.
        if (Math.Abs(lift - watch.Lift) < 0.5f)
        {
            return;
        }

        watch.Lift = lift;
        watch.Surface.Style.Translate = lift > 0 ? new Translate(Length.Units(0), Length.Units(-lift)) : null;
    }

    private sealed class Watch(Element surface)
    {
        public Element Surface { get; } = surface;

        public TextField? Field { get; set; }

        public float Lift { get; set; }

        public ScheduledItem? Poll { get; set; }
    }
}
