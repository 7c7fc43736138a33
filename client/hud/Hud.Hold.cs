using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Hud;

public sealed partial class Hud
{
    /// <summary>
    /// Fires <paramref name="onHold"/> once a press on the element has lasted the given time. The element's own click must
    /// ask the returned flag first and ignore the click when the hold fired, so that the release does not click too.
    /// </summary>
    public static HoldFlag Hold(Element element, Action onHold, Func<bool>? enabled, int milliseconds)
    {
        var flag = new HoldFlag();
        ScheduledItem? pending = null;
        void Cancel() => pending?.Pause();
        element.RegisterCallback<PointerDownEvent>(_ =>
        {
            flag.Fired = false;
            Cancel();
            if (enabled is not null && !enabled())
            {
                return;
            }

            pending = element.Schedule.Execute(() =>
            {
                flag.Fired = true;
                onHold();
            }).StartingIn(milliseconds);
        }, TrickleDown.TrickleDown);
        element.RegisterCallback<PointerUpEvent>(_ => Cancel(), TrickleDown.TrickleDown);
        element.RegisterCallback<PointerCancelEvent>(_ => Cancel(), TrickleDown.TrickleDown);
        element.RegisterCallback<PointerLeaveEvent>(_ => Cancel());
        return flag;
    }

    /// <summary>What a toast says, for a reader that shows it elsewhere (the phone's notice line).</summary>
    public sealed record ToastLine(string Text, string Detail, Color Dot);

    /// <summary>Whether a press-and-hold has fired; the click that ends the hold consumes it.</summary>
    public sealed class HoldFlag
    {
        public bool Fired { get; set; }

        /// <summary>Answers whether the hold fired, and clears it.</summary>
        public bool Consume()
        {
            var fired = Fired;
            Fired = false;
            return fired;
        }
    }
}
