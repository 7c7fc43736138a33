using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Hud;

/// <summary>Shows and hides panels with a short motion, pulses classes and eases numbers, all honouring the motion setting.</summary>
/// <remarks>Keeps no state of its own: the state is the element's classes, its display and its scheduled removals.</remarks>
public static class HudMotion
{
    public const string Revealable = "m-rev";
    public const string Entering = "m-pre";
    public const string Leaving = "m-out";

    private const long EnterFrameMs = 16;
    private const long LeaveMs = 130;

    public static bool On => Gfx.Motion;

    /// <summary>Marks a panel revealable, with an optional entry variant, and hides it.</summary>
    public static T Reveals<T>(T element, string? edge = null)
        where T : Element
    {
        element.AddClass(Revealable);
        if (edge is not null)
        {
            element.AddClass(edge);
        }

        Ui.Show(element, false);
        return element;
    }

    /// <summary>True when the element is displayed and not leaving: a leaving panel counts as hidden at once.</summary>
    public static bool Shown(Element? element) =>
        element is not null && element.Style.Display != Display.None && !element.HasClass(Leaving);

    public static void Present(Element? element, bool visible)
    {
        if (element is null || visible == Shown(element))
        {
            return;
        }

        if (!On || !element.IsAttached || !element.HasClass(Revealable))
        {
            element.RemoveClass(Entering);
            element.RemoveClass(Leaving);
            Ui.Show(element, visible);
            return;
        }

        if (visible)
        {
            Enter(element);
            return;
        }

        Leave(element);
    }

    // Apart from Present, which the display calls for each of its widgets in every frame: a lambda over its parameter
    // there made a closure at every call, also when nothing changed.
    private static void Enter(Element element)
    {
        element.RemoveClass(Leaving);
        element.AddClass(Entering);
        Ui.Show(element, true);
        element.Schedule.Execute(() => element.RemoveClass(Entering)).StartingIn(EnterFrameMs);
    }

    private static void Leave(Element element)
    {
        element.RemoveClass(Entering);
        element.AddClass(Leaving);
        element.Schedule.Execute(() =>
        {
            // Shown again meanwhile: the pending hide has nothing to do.
            if (element.HasClass(Leaving))
            {
                element.RemoveClass(Leaving);
                Ui.Show(element, false);
            }
        }).StartingIn(LeaveMs);
    }

    public static void Hide(Element? element)
    {
        if (element is null)
        {
            return;
        }

        element.RemoveClass(Entering);
        element.RemoveClass(Leaving);
        Ui.Show(element, false);
    }

    /// <summary>Adds a class for a while; a second pulse before the first ends is not a restart.</summary>
    public static void Pulse(Element? element, string className, int milliseconds)
    {
        if (element is null || !On || !element.IsAttached)
        {
            return;
        }

        element.AddClass(className);
        element.Schedule.Execute(() => element.RemoveClass(className)).StartingIn(milliseconds);
    }

    /// <summary>Eases a shown value toward its target; jumps with motion off or once within the snap distance.</summary>
    public static float Approach(float shown, float target, float rate, float dt, float snap)
    {
        if (!On)
        {
            return target;
        }

        var k = Math.Clamp(1f - MathF.Exp(-rate * dt), 0f, 1f);
        var v = shown + (target - shown) * k;
        return MathF.Abs(v - target) < snap ? target : v;
    }
}

/// <summary>An integer display that counts toward its value; embedded by value in its owner.</summary>
public struct CountUp
{
    private const double SnapDistance = 0.6;

    private double shown;
    private long drawn;
    private bool started;

    /// <summary>The next step shows the value at once.</summary>
    public void Reset() => started = false;

    /// <summary>Advances toward the target; true when the shown integer changed.</summary>
    public bool Step(long target, float dt, out long display, float rate)
    {
        double v = target;
        if (started && Gfx.Motion)
        {
            v = shown + (1 - Math.Exp(-rate * dt)) * (target - shown);
            if (Math.Abs(target - v) < SnapDistance)
            {
                v = target;
            }
        }

        var wasStarted = started;
        started = true;
        shown = v;
        display = (long)Math.Round(v, MidpointRounding.ToEven);
        if (wasStarted && display == drawn)
        {
            return false;
        }

        drawn = display;
        return true;
    }
}
