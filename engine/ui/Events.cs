using System.Numerics;
using Halvorn.Engine.Host;

namespace Halvorn.Engine.UI;

/// <summary>Which phase of its journey an event is in.</summary>
public enum PropagationPhase
{
    None,
    TrickleDown,
    AtTarget,
    BubbleUp,
}

/// <summary>Whether a handler runs on the way down from the root or on the way back up.</summary>
public enum TrickleDown
{
    NoTrickleDown,
    TrickleDown,
}

/// <summary>The base of every event the panel sends to elements.</summary>
public abstract class UiEvent
{
    public Element? Target { get; internal set; }

    /// <summary>The element whose handler runs now.</summary>
    public Element? CurrentTarget { get; internal set; }

    public PropagationPhase Phase { get; internal set; }

    public bool IsPropagationStopped { get; private set; }

    public bool IsImmediatePropagationStopped { get; private set; }

    public bool IsDefaultPrevented { get; private set; }

    /// <summary>Whether the event travels the ancestors of its target; attach, detach and geometry events do not.</summary>
    internal virtual bool Propagates => true;

    /// <summary>Whether a disabled element's handlers are skipped: true for what the user does.</summary>
    internal virtual bool IsInput => false;

    public void StopPropagation() => IsPropagationStopped = true;

    /// <summary>Stops the event at once, also for the remaining handlers of the current element.</summary>
    public void StopImmediatePropagation()
    {
        IsPropagationStopped = true;
        IsImmediatePropagationStopped = true;
    }

    /// <summary>Asks the target's own behaviour (a field's typing, a scroll view's wheel) not to run.</summary>
    public void PreventDefault() => IsDefaultPrevented = true;
}

/// <summary>The base of the pointer events; positions are in panel units.</summary>
public abstract class PointerEvent : UiEvent
{
    public int PointerId { get; internal init; }

    /// <summary>The position in panel units, origin top-left.</summary>
    public Vector2 Position { get; internal init; }

    public MouseButton Button { get; internal init; }

    public KeyModifiers Modifiers { get; internal init; }

    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    /// <summary>On presses and clicks: 2 for a double press (in quick succession at one place), 3 for a triple, else 1.</summary>
    public int ClickCount { get; internal init; } = 1;

    /// <summary>The position in the current target's own coordinates (its border box, transforms undone).</summary>
    public Vector2 LocalPosition => CurrentTarget?.WorldToLocal(Position) ?? Position;

    internal override bool IsInput => true;
}

public sealed class PointerDownEvent : PointerEvent;

public sealed class PointerMoveEvent : PointerEvent;

public sealed class PointerUpEvent : PointerEvent;

/// <summary>The pointer's press ended without a release: the touch was cancelled or the window lost it.</summary>
public sealed class PointerCancelEvent : PointerEvent;

/// <summary>The pointer came over the element or one of its descendants. Sent to each element, without propagation.</summary>
public sealed class PointerEnterEvent : PointerEvent
{
    internal override bool Propagates => false;
}

/// <summary>The pointer left the element and its descendants. Sent to each element, without propagation.</summary>
public sealed class PointerLeaveEvent : PointerEvent
{
    internal override bool Propagates => false;
}

/// <summary>The element lost the capture of a pointer: released, hidden, detached or taken by another.</summary>
public sealed class PointerCaptureOutEvent : PointerEvent
{
    internal override bool Propagates => false;

    internal override bool IsInput => false;
}

/// <summary>A wheel turn. A negative <see cref="Delta"/>.Y is away from the user (scrolls up, zooms in).</summary>
public sealed class WheelEvent : PointerEvent
{
    public Vector2 Delta { get; internal init; }
}

/// <summary>A press and release on the same element; <see cref="PointerEvent.ClickCount"/> counts quick repeats.</summary>
public sealed class ClickEvent : PointerEvent;

public abstract class KeyEvent : UiEvent
{
    public Key Key { get; internal init; }

    public KeyModifiers Modifiers { get; internal init; }

    public bool Repeat { get; internal init; }

    /// <summary>The character the key types on the user's layout, or '\0'.</summary>
    public char Character { get; internal init; }

    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    /// <summary>
    /// Control, or Command on macOS. Control together with Alt is AltGr on Windows, which types letters such
    /// as ą and ż, so it is no command.
    /// </summary>
    public bool Command =>
        (Modifiers & KeyModifiers.Super) != 0
        || (Modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == KeyModifiers.Control;

    internal override bool IsInput => true;
}

/// <summary>A key went down. Stopping it also drops the text it types and the navigation it would cause.</summary>
public sealed class KeyDownEvent : KeyEvent;

public sealed class KeyUpEvent : KeyEvent;

/// <summary>Text typed by the user, after the key that typed it.</summary>
public sealed class TextInputEvent : UiEvent
{
    public string Text { get; internal init; } = "";

    internal override bool IsInput => true;
}

/// <summary>The input method's text while a composition is in progress; empty when it ends.</summary>
public sealed class CompositionEvent : UiEvent
{
    public string Text { get; internal init; } = "";

    public int Cursor { get; internal init; }

    internal override bool IsInput => true;
}

public enum NavigationDirection
{
    None,
    Left,
    Right,
    Up,
    Down,
    Next,
    Previous,
}

/// <summary>A move of the focus by the keyboard (arrows, Tab); stopping it keeps the focus where it is.</summary>
public sealed class NavigationMoveEvent : UiEvent
{
    public NavigationDirection Direction { get; internal init; }

    internal override bool IsInput => true;
}

/// <summary>Enter (or Space) on the focused element.</summary>
public sealed class NavigationSubmitEvent : UiEvent
{
    internal override bool IsInput => true;
}

/// <summary>Escape on the focused element.</summary>
public sealed class NavigationCancelEvent : UiEvent
{
    internal override bool IsInput => true;
}

public sealed class FocusInEvent : UiEvent
{
    /// <summary>The element that had the focus before, if any.</summary>
    public Element? Related { get; internal init; }
}

public sealed class FocusOutEvent : UiEvent
{
    /// <summary>The element that takes the focus, if any.</summary>
    public Element? Related { get; internal init; }
}

/// <summary>The element became part of a panel. Sent to every element of the attached subtree.</summary>
public sealed class AttachEvent : UiEvent
{
    internal override bool Propagates => false;
}

/// <summary>The element left its panel. Sent to every element of the detached subtree.</summary>
public sealed class DetachEvent : UiEvent
{
    internal override bool Propagates => false;
}

/// <summary>The element's box changed in the last layout; a handler may change the layout again.</summary>
public sealed class GeometryChangedEvent : UiEvent
{
    public Rect OldRect { get; internal init; }

    public Rect NewRect { get; internal init; }

    internal override bool Propagates => false;
}

/// <summary>A control's value changed through the user or through a notifying set.</summary>
public sealed class ChangeEvent<T> : UiEvent
{
    public required T PreviousValue { get; init; }

    public required T NewValue { get; init; }
}

/// <summary>An axis-aligned rectangle in panel units.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Unset = new(float.NaN, float.NaN, float.NaN, float.NaN);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) => point.X >= X && point.Y >= Y && point.X < Right && point.Y < Bottom;

    public Rect Union(Rect other)
    {
        if (float.IsNaN(X) || Width <= 0f && Height <= 0f)
        {
            return other;
        }

        if (float.IsNaN(other.X) || other.Width <= 0f && other.Height <= 0f)
        {
            return this;
        }

        var x = MathF.Min(X, other.X);
        var y = MathF.Min(Y, other.Y);
        return new Rect(x, y, MathF.Max(Right, other.Right) - x, MathF.Max(Bottom, other.Bottom) - y);
    }

    public bool Intersects(Rect other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;
}
