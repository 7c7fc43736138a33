/*
 * Eases an element's visual properties from their old values to new ones. Start compares the
 * element's computed style with the target and records a Running entry per changed property;
 * ApplyCurrent then writes the values for a given time into a style and drops entries that have
 * ended. Start must be called while element.Computed still holds the old style, or no change is
 * seen. Times passed as now must come from one clock, in the same unit as the durations and
 * delays. Emptied instances go through Release to a per-thread stack, from which Start takes them
 * again.
 */
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>The running transitions of one element: visual properties that ease from their old to their new value.</summary>
internal sealed class Transitions
{
    /// <summary>
    /// Holds at most one entry per property, because Start replaces an existing entry in place.
    /// </summary>
    private readonly List<Running> running = [];

    /// <summary>
    /// Starts transitions for the properties whose target changed between the element's current style and
    /// <paramref name="target"/>; keeps those still heading to the same value. Null when none runs.
    /// </summary>
    public static Transitions? Start(Element element, ComputedStyle target, double now)
    {
        var current = element.Computed;
        var specs = target.Transition;
        var existing = element.Transitions;
        // An element without specs still goes through the loop if it has running transitions, as
        // those may need to be dropped.
        if (specs is null && existing is null)
        {
            return null;
        }

        var transitions = existing ?? Take();
        foreach (var property in animatable)
        {
            var to = Value.Of(target, property);
            var index = transitions.IndexOf(property);
            // The target hasn't moved, so the run keeps its start time; restarting it on each
            // restyle would keep it from finishing. This holds even if the specs no longer name
            // the property.
            if (index >= 0 && transitions.running[index].To == to)
            {
                continue;
            }

            var spec = Find(specs, property);
            // The property jumps to its target, so an older run must go, or ApplyCurrent would
            // keep writing values that lead to the old target. Refusing zero durations also
            // protects the division in Running.Current.
            if (spec is null || spec.Duration <= 0f)
            {
                if (index >= 0)
                {
                    transitions.running.RemoveAt(index);
                }

                continue;
            }

            // An interrupted run continues from where it is now, which avoids a visible jump.
            // Opacity easing linearly from 0 to 1 over one second and sent back to 0 after 0.25
            // seconds starts again from 0.25, with the full new duration.
            var from = index >= 0 ? transitions.running[index].Current(now) : Value.Of(current, property);
            if (from == to)
            {
                if (index >= 0)
                {
                    transitions.running.RemoveAt(index);
                }

                continue;
            }

            // The delay is folded into the start time; until then Current clamps progress to 0 and
            // holds the from value.
            var run = new Running(property, from, to, now + spec.Delay, spec.Duration, spec.Easing);
            if (index >= 0)
            {
                transitions.running[index] = run;
            }
            else
            {
                transitions.running.Add(run);
            }
        }

        // Assigned before the count is checked, because Release finds the instance through the
        // element; a newly taken one that stayed empty would otherwise not return to the stack.
        element.Transitions = transitions;
        if (transitions.running.Count > 0)
        {
            return transitions;
        }

        Release(element);
        return null;
    }

    /// <summary>How many emptied transitions are kept for the elements whose transitions start next.</summary>
    private const int KeptLimit = 64;

    /// <summary>
    /// Emptied transitions, held by no element: a notice easing in, a gauge or a button's hover each start transitions
    /// that end within a second, and each start made a new list of them.
    /// </summary>
    [ThreadStatic]
    private static Stack<Transitions>? kept;

    /// <summary>
    /// The stack is null on a thread until something is released there. What it holds is already
    /// empty, since Release clears the list before pushing.
    /// </summary>
    private static Transitions Take() => kept is { Count: > 0 } spare ? spare.Pop() : new Transitions();

    /// <summary>Takes the element's transitions from it, once none of them runs or it left its panel, and keeps them emptied.</summary>
    internal static void Release(Element element)
    {
        if (element.Transitions is not { } transitions)
        {
            return;
        }

        // Detached before it is pushed, so that two elements can't end up sharing one instance. A
        // second Release on the same element does nothing.
        element.Transitions = null;
        transitions.running.Clear();
        var spare = kept ??= new Stack<Transitions>(KeptLimit);
        if (spare.Count < KeptLimit)
        {
            spare.Push(transitions);
        }
    }

    /// <summary>Writes the current values into the style; false once every transition has ended.</summary>
    public bool ApplyCurrent(ComputedStyle style, double now)
    {
        // Goes backwards so that RemoveAt shifts only entries already visited. Each value is
        // written before its entry is removed, so the last write is the exact target. Emptying the
        // list doesn't detach the instance from the element; that is left to Release.
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var run = running[i];
            run.Current(now).WriteTo(style, run.Property);
            if (now >= run.Start + run.Duration)
            {
                running.RemoveAt(i);
            }
        }

        return running.Count > 0;
    }

    private int IndexOf(StyleProperty property)
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Property == property)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The last match wins, so the scan doesn't stop early: with "opacity 1s, all 0.2s", opacity
    /// takes 0.2 seconds.
    /// </summary>
    private static TransitionSpec? Find(IReadOnlyList<TransitionSpec>? specs, StyleProperty property)
    {
        if (specs is null)
        {
            return null;
        }

        // By index: a foreach over the read-only list would box its enumerator, for every property of every restyled element.
        TransitionSpec? found = null;
        for (var i = 0; i < specs.Count; i++)
        {
            var spec = specs[i];
            if (spec.Property == "all" || Matches(spec.Property, property))
            {
                found = spec;
            }
        }

        return found;
    }

    /// <summary>
    /// Shorthand names reach several properties: "transform" covers translate, scale and rotate,
    /// and "border" covers the four side colours.
    /// </summary>
    private static bool Matches(string name, StyleProperty property) => property switch
    {
        StyleProperty.Opacity => name == "opacity",
        StyleProperty.BackgroundColor => name is "background-color" or "background",
        StyleProperty.BackgroundTint => name is "background-tint",
        StyleProperty.Color => name == "color",
        StyleProperty.BorderTopColor or StyleProperty.BorderRightColor or StyleProperty.BorderBottomColor
            or StyleProperty.BorderLeftColor => name is "border-color" or "border",
        StyleProperty.Translate => name is "translate" or "transform",
        StyleProperty.Scale => name is "scale" or "transform",
        StyleProperty.Rotate => name is "rotate" or "transform",
        _ => false,
    };

    /// <summary>
    /// A property added here also needs cases in Matches, Value.Of and Value.WriteTo. Without one
    /// in Of, both ends read as default, compare equal, and no transition starts.
    /// </summary>
    private static readonly StyleProperty[] animatable =
    [
        StyleProperty.Opacity, StyleProperty.BackgroundColor, StyleProperty.BackgroundTint, StyleProperty.Color,
        StyleProperty.BorderTopColor, StyleProperty.BorderRightColor, StyleProperty.BorderBottomColor,
        StyleProperty.BorderLeftColor, StyleProperty.Translate, StyleProperty.Scale, StyleProperty.Rotate,
    ];

    /// <summary>
    /// Takes progress from 0 to 1, and each curve keeps both ends fixed. At 0.5, EaseIn gives
    /// 0.125, EaseOut 0.875 and EaseInOut 0.5, where its two halves meet. Ease uses the last arm,
    /// about 0.78 there.
    /// </summary>
    private static float Ease(Easing easing, float t) => easing switch
    {
        Easing.Linear => t,
        Easing.EaseIn => t * t * t,
        Easing.EaseOut => 1f - MathF.Pow(1f - t, 3f),
        Easing.EaseInOut => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
        _ => 1f - MathF.Pow(1f - t, 2.2f),
    };

    private readonly record struct Running(StyleProperty Property, Value From, Value To, double Start, float Duration, Easing Easing)
    {
        public Value Current(double now)
        {
            // Subtracts in double and narrows only the ratio, so a large clock value costs no
            // precision. With Start 100.5 and Duration 0.5, a now of 100.6 gives 0.2.
            var t = (float)Math.Clamp((now - Start) / Duration, 0.0, 1.0);
            return Value.Lerp(From, To, Ease(Easing, t));
        }
    }

    /// <summary>An animatable value: a colour or up to four numbers (a translation keeps its units).</summary>
    private readonly record struct Value(Color Color, float A, float B, LengthUnit UnitA, LengthUnit UnitB)
    {
        /// <summary>
        /// Fields a property doesn't use stay at default, so record equality compares just what
        /// matters. Units are kept for translations, which makes 10 percent differ from 10 units.
        /// </summary>
        public static Value Of(ComputedStyle s, StyleProperty property) => property switch
        {
            StyleProperty.Opacity => new(default, s.Opacity, 0f, default, default),
            StyleProperty.BackgroundColor => new(s.BackgroundColor, 0f, 0f, default, default),
            StyleProperty.BackgroundTint => new(s.BackgroundTint, 0f, 0f, default, default),
            StyleProperty.Color => new(s.Color, 0f, 0f, default, default),
            StyleProperty.BorderTopColor => new(s.BorderTopColor, 0f, 0f, default, default),
            StyleProperty.BorderRightColor => new(s.BorderRightColor, 0f, 0f, default, default),
            StyleProperty.BorderBottomColor => new(s.BorderBottomColor, 0f, 0f, default, default),
            StyleProperty.BorderLeftColor => new(s.BorderLeftColor, 0f, 0f, default, default),
            StyleProperty.Translate => new(default, s.Translate.X.Value, s.Translate.Y.Value, s.Translate.X.Unit, s.Translate.Y.Unit),
            StyleProperty.Scale => new(default, s.ScaleX, s.ScaleY, default, default),
            StyleProperty.Rotate => new(default, s.Rotate, 0f, default, default),
            _ => default,
        };

        public static Value Lerp(Value a, Value b, float t)
        {
            // Returns the target itself, free of rounding, so a finished run lands exactly on it.
            if (t >= 1f)
            {
                return b;
            }

            var color = new Color(a.Color.R + (b.Color.R - a.Color.R) * t, a.Color.G + (b.Color.G - a.Color.G) * t,
                a.Color.B + (b.Color.B - a.Color.B) * t, a.Color.A + (b.Color.A - a.Color.A) * t);
            var unitA = a.UnitA == b.UnitA ? b.UnitA : b.UnitA;
            var unitB = a.UnitB == b.UnitB ? b.UnitB : b.UnitB;
            // Numbers in different units can't be blended, so such an axis starts at the target
            // and stays there: 50 percent to 20 units reads 20 throughout, while 10 to 20 units
            // reads 15 halfway. The two axes are decided separately.
            var fromA = a.UnitA == b.UnitA ? a.A : b.A;
            var fromB = a.UnitB == b.UnitB ? a.B : b.B;
            return new Value(color, fromA + (b.A - fromA) * t, fromB + (b.B - fromB) * t, unitA, unitB);
        }

        public void WriteTo(ComputedStyle s, StyleProperty property)
        {
            switch (property)
            {
                case StyleProperty.Opacity: s.Opacity = A; break;
                case StyleProperty.BackgroundColor: s.BackgroundColor = Color; break;
                case StyleProperty.BackgroundTint: s.BackgroundTint = Color; break;
                case StyleProperty.Color: s.Color = Color; break;
                case StyleProperty.BorderTopColor: s.BorderTopColor = Color; break;
                case StyleProperty.BorderRightColor: s.BorderRightColor = Color; break;
                case StyleProperty.BorderBottomColor: s.BorderBottomColor = Color; break;
                case StyleProperty.BorderLeftColor: s.BorderLeftColor = Color; break;
                case StyleProperty.Translate:
                    // An Auto unit is written as plain Units, so the style receives a translation
                    // with a definite length on both axes.
                    s.Translate = new Translate(new Length(A, UnitA == LengthUnit.Auto ? LengthUnit.Units : UnitA),
                        new Length(B, UnitB == LengthUnit.Auto ? LengthUnit.Units : UnitB));
                    break;
                case StyleProperty.Scale: s.ScaleX = A; s.ScaleY = B; break;
                case StyleProperty.Rotate: s.Rotate = A; break;
                default: break;
            }
        }
    }
}
