using System.Numerics;
using System.Text;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <content>Input: picking, event dispatch, pointer capture, hover, clicks, keys and focus.</content>
public sealed partial class Panel
{
    private const double TooltipDelaySeconds = 0.6;

    /// <summary>Where a tooltip sits from the pointer, and how far it keeps from it when moved to its other side, in units.</summary>
    private static readonly Vector2 tooltipOffset = new(12f, 18f);
    private const float TooltipGap = 4f;

    /// <summary>Presses closer than this in time and in units count as one double (or triple) press.</summary>
    private const double MultiPressSeconds = 0.5;
    private const float MultiPressDistance = 6f;
    private const int MaxDepth = 256;

    private readonly Dictionary<int, Element> captures = [];
    private readonly Dictionary<int, Press> presses = [];
    private readonly List<Element> hovered = [];
    private readonly List<Element> hoverScratch = [];
    private readonly List<IPanelTicker> tickers = [];
    private Vector2 lastPointer = new(float.NaN);
    private bool suppressText;
    private bool hoverLost;
    private double pointerRestSince;
    private Element? tooltipFor;
    private Label? tooltip;
    private Vector2 tooltipAt;
    private (int PointerId, double Time, Vector2 Position, int Count) lastPress = (0, double.NegativeInfinity, default, 0);

    /// <summary>The element that receives the keys, or null.</summary>
    public Element? FocusedElement { get; private set; }

    /// <summary>
    /// Whether a key or text of the last batch of input went to a text field. A click later in the same batch can move
    /// the focus away, and the keys were still the field's, not shortcuts.
    /// </summary>
    public bool KeysWentToText { get; private set; }

    /// <summary>The pointer position in panel units, NaN before the first pointer event.</summary>
    public Vector2 PointerPosition => lastPointer;

    // ---- Entry points from the host (positions in device pixels) --------------------------------------------

    public void PointerDown(int pointerId, float x, float y, MouseButton button, KeyModifiers modifiers = KeyModifiers.None)
    {
        var position = ToPanel(x, y);
        var under = Pick(position);
        pressesRouted[pointerId] = under is not null;
        UpdateHover(position, under);
        var target = captures.GetValueOrDefault(pointerId) ?? under ?? Root;
        FocusFromPointer(target);
        var count = lastPress.PointerId == pointerId && Time - lastPress.Time <= MultiPressSeconds
            && Vector2.Distance(lastPress.Position, position) <= MultiPressDistance ? lastPress.Count % 3 + 1 : 1;
        lastPress = (pointerId, Time, position, count);
        presses[pointerId] = new Press(target, button, ClickKey.Of(target), count);
        SetActive(target, true);
        Send(target, new PointerDownEvent { PointerId = pointerId, Position = position, Button = button, Modifiers = modifiers, ClickCount = count });
    }

    public void PointerMove(int pointerId, float x, float y, KeyModifiers modifiers = KeyModifiers.None)
    {
        var position = ToPanel(x, y);
        var under = Pick(position);
        UpdateHover(position, under);
        var target = captures.GetValueOrDefault(pointerId) ?? under ?? Root;
        var button = presses.TryGetValue(pointerId, out var press) ? press.Button : MouseButton.Primary;
        Send(target, new PointerMoveEvent { PointerId = pointerId, Position = position, Button = button, Modifiers = modifiers });
    }

    public void PointerUp(int pointerId, float x, float y, MouseButton button, KeyModifiers modifiers = KeyModifiers.None)
    {
        var position = ToPanel(x, y);
        var target = captures.GetValueOrDefault(pointerId) ?? Pick(position) ?? Root;
        Send(target, new PointerUpEvent { PointerId = pointerId, Position = position, Button = button, Modifiers = modifiers });
        ReleasePointer(pointerId);
        if (presses.Remove(pointerId, out var press))
        {
            SetActive(press.Target, false);
            var under = Pick(position) ?? Root;
            if (ClickTarget(press, under) is { } clicked)
            {
                Send(clicked, new ClickEvent { PointerId = pointerId, Position = position, Button = button, Modifiers = modifiers, ClickCount = press.Count });
            }
        }

        UpdateHover(position, Pick(position));
    }

    public void PointerCancel(int pointerId)
    {
        var position = lastPointer;
        if (presses.Remove(pointerId, out var press))
        {
            SetActive(press.Target, false);
            var target = captures.GetValueOrDefault(pointerId) ?? (press.Target.IsAttached ? press.Target : Root);
            Send(target, new PointerCancelEvent { PointerId = pointerId, Position = position, Button = press.Button });
        }

        ReleasePointer(pointerId);
    }

    /// <summary>A wheel turn at a position; a negative <paramref name="deltaY"/> is away from the user.</summary>
    public void Wheel(float x, float y, float deltaX, float deltaY, KeyModifiers modifiers = KeyModifiers.None)
    {
        var position = ToPanel(x, y);
        var under = Pick(position);
        UpdateHover(position, under);
        var target = under ?? Root;
        Send(target, new WheelEvent { Position = position, Delta = new Vector2(deltaX, deltaY), Modifiers = modifiers });
    }

    /// <summary>A key went down; <paramref name="character"/> is what it types on the user's layout, or '\0'.</summary>
    public bool KeyDown(Key key, KeyModifiers modifiers, bool repeat = false, char character = '\0')
    {
        var target = KeyTarget;
        NoteTextTarget(target);
        var e = new KeyDownEvent { Key = key, Modifiers = modifiers, Repeat = repeat, Character = character };
        Send(target, e);
        suppressText = e.IsPropagationStopped || e.IsDefaultPrevented;
        if (suppressText)
        {
            return true;
        }

        Navigate(target, key, modifiers);
        return false;
    }

    public void KeyUp(Key key, KeyModifiers modifiers)
    {
        suppressText = false;
        Send(KeyTarget, new KeyUpEvent { Key = key, Modifiers = modifiers });
    }

    /// <summary>Typed text; dropped when the key that typed it was stopped.</summary>
    public void TextInput(string text)
    {
        if (suppressText || string.IsNullOrEmpty(text))
        {
            suppressText = false;
            return;
        }

        NoteTextTarget(KeyTarget);
        Send(KeyTarget, new TextInputEvent { Text = text });
    }

    private void NoteTextTarget(Element target) =>
        KeysWentToText |= target is TextField || target.Closest<TextField>() is not null;

    /// <summary>The input method's composition in progress (empty text when it ends).</summary>
    public void Composition(string text, int cursor)
    {
        Send(KeyTarget, new CompositionEvent { Text = text, Cursor = cursor });
    }

    /// <summary>The window lost the focus: presses end, and the focused element is blurred.</summary>
    public void FocusLost()
    {
        foreach (var id in presses.Keys.ToArray())
        {
            PointerCancel(id);
        }

        Blur();
    }

    private Element KeyTarget => FocusedElement is { IsAttached: true } focused ? focused : Root;

    private Vector2 ToPanel(float x, float y)
    {
        var p = new Vector2(x, y) / Scale;
        if (p != lastPointer)
        {
            pointerRestSince = Time;
            lastPointer = p;
        }

        return p;
    }

    /// <summary>
    /// Ends a pointer's press without a click, as when a scroll view turns the press into a drag; the pointer's
    /// release then clicks nothing.
    /// </summary>
    public void CancelClick(int pointerId)
    {
        if (presses.Remove(pointerId, out var press))
        {
            SetActive(press.Target, false);
        }
    }

    // ---- Picking --------------------------------------------------------------------------------------------

    /// <summary>The topmost element under a point in panel units that catches the pointer, or null.</summary>
    public Element? Pick(Vector2 position) => Pick(Root, position, 0);

    /// <summary>Picks within <paramref name="element"/>, given the point in its parent's coordinates (the panel's, for the root).</summary>
    private static Element? Pick(Element element, Vector2 point, int depth)
    {
        var s = element.Computed;
        if (s.Display == Display.None || s.Visibility == Visibility.Hidden || depth > MaxDepth || float.IsNaN(element.Layout.Width))
        {
            return null;
        }

        // Walking down with each element's own transform keeps a pick linear in the size of the tree.
        if (!Matrix3x2.Invert(element.LocalTransform, out var inverse))
        {
            return null;
        }

        var local = Vector2.Transform(point, inverse);
        var inside = local.X >= 0f && local.Y >= 0f && local.X < element.Layout.Width && local.Y < element.Layout.Height;
        if (!inside && s.Overflow == Overflow.Hidden)
        {
            return null;
        }

        var children = element.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Pick(children[i], local, depth + 1) is { } hit)
            {
                return hit;
            }
        }

        return inside && !element.IgnorePointer ? element : null;
    }

    // ---- Dispatch -------------------------------------------------------------------------------------------

    /// <summary>Sends an event to its target: down through the ancestors, at the target, and back up.</summary>
    public void Send(Element target, UiEvent e) => Dispatch(target, e);

    /// <summary>Sends an event through the target's ancestors, whether or not they are attached to a panel.</summary>
    internal static void Dispatch(Element target, UiEvent e)
    {
        e.Target = target;
        if (!e.Propagates)
        {
            e.Phase = PropagationPhase.AtTarget;
            e.CurrentTarget = target;
            if (!e.IsInput || target.EnabledInHierarchy)
            {
                target.Invoke(e, trickle: true);
                if (!e.IsImmediatePropagationStopped)
                {
                    target.Invoke(e, trickle: false);
                }

                target.HandleDefault(e);
            }

            return;
        }

        Span<Element?> path = new Element?[Math.Min(MaxDepth, Depth(target) + 1)];
        var count = 0;
        for (var el = target; el is not null && count < path.Length; el = el.Parent)
        {
            path[count++] = el;
        }

        e.Phase = PropagationPhase.TrickleDown;
        for (var i = count - 1; i >= 1 && !e.IsPropagationStopped; i--)
        {
            Deliver(path[i]!, e, trickle: true);
        }

        if (!e.IsPropagationStopped)
        {
            e.Phase = PropagationPhase.AtTarget;
            Deliver(target, e, trickle: true);
            if (!e.IsPropagationStopped)
            {
                Deliver(target, e, trickle: false);
            }
        }

        e.Phase = PropagationPhase.BubbleUp;
        for (var i = 1; i < count && !e.IsPropagationStopped; i++)
        {
            Deliver(path[i]!, e, trickle: false);
        }

        if (!e.IsDefaultPrevented)
        {
            e.CurrentTarget = target;
            e.Phase = PropagationPhase.AtTarget;
            for (var i = 0; i < count; i++)
            {
                var el = path[i]!;
                if (!e.IsInput || el.EnabledInHierarchy)
                {
                    el.HandleDefault(e);
                }

                if (e.IsPropagationStopped || e.IsDefaultPrevented)
                {
                    break;
                }
            }
        }

        e.CurrentTarget = null;
    }

    private static void Deliver(Element element, UiEvent e, bool trickle)
    {
        if (e.IsInput && !element.EnabledInHierarchy)
        {
            return;
        }

        e.CurrentTarget = element;
        element.Invoke(e, trickle);
    }

    private static int Depth(Element element)
    {
        var depth = 0;
        for (var e = element.Parent; e is not null; e = e.Parent)
        {
            depth++;
        }

        return depth;
    }

    // ---- Pointer capture ------------------------------------------------------------------------------------

    /// <summary>Sends every event of the pointer to <paramref name="element"/> until it is released.</summary>
    public void CapturePointer(int pointerId, Element element)
    {
        if (captures.TryGetValue(pointerId, out var previous) && previous == element)
        {
            return;
        }

        ReleasePointer(pointerId);
        if (element.Panel == this)
        {
            captures[pointerId] = element;
        }
    }

    public void ReleasePointer(int pointerId)
    {
        if (captures.Remove(pointerId, out var previous))
        {
            Send(previous, new PointerCaptureOutEvent { PointerId = pointerId, Position = lastPointer });
        }
    }

    public bool HasPointerCapture(int pointerId, Element element) => captures.TryGetValue(pointerId, out var e) && e == element;

    private void ReleaseCapturesIn(Element subtree)
    {
        if (captures.Count == 0)
        {
            return;
        }

        foreach (var (id, element) in captures.ToArray())
        {
            if (subtree.Contains(element))
            {
                ReleasePointer(id);
            }
        }
    }

    // ---- Hover, active and tooltips -------------------------------------------------------------------------

    private void UpdateHover(Vector2 position, Element? top)
    {
        hoverScratch.Clear();
        for (var e = top; e is not null; e = e.Parent)
        {
            hoverScratch.Add(e);
        }

        for (var i = hovered.Count - 1; i >= 0; i--)
        {
            var e = hovered[i];
            if (!hoverScratch.Contains(e))
            {
                hovered.RemoveAt(i);
                e.SetPseudoState(PseudoStates.Hover, false);
                if (e.IsAttached)
                {
                    Send(e, new PointerLeaveEvent { Position = position });
                }
            }
        }

        for (var i = hoverScratch.Count - 1; i >= 0; i--)
        {
            var e = hoverScratch[i];
            if (!hovered.Contains(e))
            {
                hovered.Add(e);
                e.SetPseudoState(PseudoStates.Hover, true);
                Send(e, new PointerEnterEvent { Position = position });
            }
        }
    }

    private void ForgetHoverIn(Element subtree)
    {
        for (var i = hovered.Count - 1; i >= 0; i--)
        {
            if (subtree.Contains(hovered[i]))
            {
                hovered[i].SetPseudoState(PseudoStates.Hover, false);
                hovered.RemoveAt(i);
                hoverLost = true;
            }
        }
    }

    /// <summary>
    /// After a rebuild took hovered elements away, whatever now lies under the resting pointer is hovered, and
    /// the successor of a pressed control looks pressed, so that a page rebuilt under the pointer does not
    /// flicker out of its hover and pressed looks.
    /// </summary>
    private void RestoreHover()
    {
        hoverLost = false;
        if (float.IsNaN(lastPointer.X))
        {
            return;
        }

        var under = Pick(lastPointer);
        UpdateHover(lastPointer, under);
        foreach (var (id, press) in presses.ToArray())
        {
            if (press.Target.IsAttached)
            {
                continue;
            }

            for (var e = under; e is not null; e = e.Parent)
            {
                if (ClickKey.Of(e) == press.Key)
                {
                    presses[id] = press with { Target = e };
                    SetActive(e, true);
                    break;
                }
            }
        }
    }

    private static void SetActive(Element target, bool on)
    {
        for (var e = target; e is not null; e = e.Parent)
        {
            e.SetPseudoState(PseudoStates.Active, on);
        }
    }

    private void UpdateTooltip(double now)
    {
        var under = hovered.Count > 0 ? hovered[^1] : null;
        Element? owner = null;
        for (var e = under; e is not null; e = e.Parent)
        {
            if (!string.IsNullOrEmpty(e.Tooltip))
            {
                owner = e;
                break;
            }
        }

        if (owner is null || presses.Count > 0 || now - pointerRestSince < TooltipDelaySeconds)
        {
            if (tooltipFor is not null && (owner != tooltipFor || presses.Count > 0))
            {
                tooltip?.RemoveFromParent();
                tooltipFor = null;
            }

            return;
        }

        if (tooltipFor == owner)
        {
            return;
        }

        tooltipFor = owner;
        if (tooltip is null)
        {
            tooltip = new Label(null, "ui-tooltip") { IgnorePointer = true };
            tooltip.RegisterCallback<GeometryChangedEvent>(_ => PlaceTooltip());
        }

        tooltip.Text = owner.Tooltip!;
        tooltipAt = lastPointer;
        // Laid out first at the left edge, where the whole width is free, so that it takes its natural width; set
        // beside the pointer, it would wrap into the room that is left there before it could move away from the edge.
        tooltip.Style.Left = 0f;
        tooltip.Style.Top = tooltipAt.Y + tooltipOffset.Y;
        Root.AddDirect(tooltip);
    }

    /// <summary>
    /// Sets the tooltip beside the pointer, inside the panel: near the right or bottom edge it goes to the pointer's
    /// other side. Its size is the one it took at the left edge, and it fits where it goes, so it keeps its shape.
    /// </summary>
    private void PlaceTooltip()
    {
        var size = tooltip!.Layout;
        var x = tooltipAt.X + tooltipOffset.X;
        if (x + size.Width > Width)
        {
            x = MathF.Max(0f, MathF.Min(Width, tooltipAt.X) - size.Width - TooltipGap);
        }

        var y = tooltipAt.Y + tooltipOffset.Y;
        if (y + size.Height > Height)
        {
            y = MathF.Max(0f, MathF.Min(Height, tooltipAt.Y) - size.Height - TooltipGap);
        }

        if (tooltip.Style.Left != x || tooltip.Style.Top != y)
        {
            tooltip.Style.Left = x;
            tooltip.Style.Top = y;
        }
    }

    // ---- Clicks ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Where a release clicks: the nearest common ancestor of the pressed element and the one under the
    /// release. When the pressed element was replaced by a rebuild, its successor with the same place, type,
    /// classes and text stands in for it; a different element in that place never clicks.
    /// </summary>
    private static Element? ClickTarget(Press press, Element under)
    {
        var pressed = press.Target;
        if (!pressed.IsAttached)
        {
            pressed = null;
            for (var e = under; e is not null; e = e.Parent)
            {
                if (ClickKey.Of(e) == press.Key)
                {
                    pressed = e;
                    break;
                }
            }

            if (pressed is null)
            {
                return null;
            }
        }

        for (var e = pressed; e is not null; e = e.Parent)
        {
            if (e.Contains(under))
            {
                return e;
            }
        }

        return null;
    }

    private readonly record struct Press(Element Target, MouseButton Button, ClickKey Key, int Count);

    /// <summary>
    /// The identity of an element across rebuilds: its path of types, classes, names and text. The pressed
    /// element is known by all the text inside it (a button's label may be a child), and so is an ancestor that
    /// repeats among its siblings (a row of a list), so that when a rebuild drops a row, the next row's button
    /// that slides into its place is not taken for the one pressed.
    /// </summary>
    private readonly record struct ClickKey(string Path, int Depth)
    {
        public static ClickKey Of(Element element)
        {
            var parts = new List<string>();
            for (var e = element; e is not null; e = e.Parent)
            {
                var siblings = e.Parent?.Children;
                var index = siblings is null ? 0 : IndexOf(siblings, e);
                var known = e == element || (siblings is not null && RepeatsAmong(siblings, e));
                var text = known ? TextWithin(e) : e is Label label ? label.Text : "";
                parts.Add($"{e.TypeName}#{e.Name}.{string.Join('.', e.ClassList)}[{index}]'{text}'");
            }

            parts.Reverse();
            return new ClickKey(string.Join('/', parts), parts.Count);
        }

        private static bool RepeatsAmong(IReadOnlyList<Element> siblings, Element e)
        {
            foreach (var sibling in siblings)
            {
                if (sibling != e && sibling.TypeName == e.TypeName && sibling.ClassList.SequenceEqual(e.ClassList))
                {
                    return true;
                }
            }

            return false;
        }

        private static string TextWithin(Element e)
        {
            var text = new StringBuilder();
            Collect(e, text);
            return text.ToString();

            static void Collect(Element e, StringBuilder into)
            {
                if (e is Label label)
                {
                    into.Append(label.Text).Append('\u001f');
                }

                foreach (var child in e.Children)
                {
                    Collect(child, into);
                }
            }
        }

        private static int IndexOf(IReadOnlyList<Element> siblings, Element e)
        {
            for (var i = 0; i < siblings.Count; i++)
            {
                if (siblings[i] == e)
                {
                    return i;
                }
            }

            return -1;
        }
    }

    // ---- Focus and navigation -------------------------------------------------------------------------------

    /// <summary>Moves the focus to <paramref name="element"/> when it can take it.</summary>
    internal void SetFocus(Element element)
    {
        if (FocusedElement == element || !element.CanFocus || element.Panel != this)
        {
            return;
        }

        var previous = FocusedElement;
        if (previous is not null)
        {
            FocusedElement = null;
            previous.SetPseudoState(PseudoStates.Focus, false);
            Send(previous, new FocusOutEvent { Related = element });
        }

        if (FocusedElement is not null || !element.CanFocus)
        {
            return;
        }

        FocusedElement = element;
        element.SetPseudoState(PseudoStates.Focus, true);
        Send(element, new FocusInEvent { Related = previous });
    }

    /// <summary>Takes the focus from whichever element has it.</summary>
    public void Blur()
    {
        if (FocusedElement is not { } previous)
        {
            return;
        }

        FocusedElement = null;
        previous.SetPseudoState(PseudoStates.Focus, false);
        Send(previous, new FocusOutEvent());
    }

    private void FocusFromPointer(Element target)
    {
        for (var e = target; e is not null; e = e.Parent)
        {
            if (e.CanFocus)
            {
                if (e != FocusedElement)
                {
                    SetFocus(e);
                }

                return;
            }

            if (!e.EnabledInHierarchy)
            {
                return;
            }
        }

        Blur();
    }

    private void Navigate(Element target, Key key, KeyModifiers modifiers)
    {
        var direction = key switch
        {
            Key.Tab => (modifiers & KeyModifiers.Shift) != 0 ? NavigationDirection.Previous : NavigationDirection.Next,
            Key.Left => NavigationDirection.Left,
            Key.Right => NavigationDirection.Right,
            Key.Up => NavigationDirection.Up,
            Key.Down => NavigationDirection.Down,
            _ => NavigationDirection.None,
        };
        if (direction != NavigationDirection.None)
        {
            var move = new NavigationMoveEvent { Direction = direction };
            Send(target, move);
            if (!move.IsPropagationStopped && !move.IsDefaultPrevented && direction is NavigationDirection.Next or NavigationDirection.Previous)
            {
                MoveFocus(direction == NavigationDirection.Next ? 1 : -1);
            }

            return;
        }

        if (key is Key.Enter or Key.KeypadEnter or Key.Space)
        {
            Send(target, new NavigationSubmitEvent());
        }
        else if (key == Key.Escape)
        {
            Send(target, new NavigationCancelEvent());
        }
    }

    /// <summary>Moves the focus to the next (or previous) focusable element in tab order, wrapping around.</summary>
    public void MoveFocus(int step)
    {
        var order = new List<Element>();
        CollectFocusable(Root, order);
        if (order.Count == 0)
        {
            return;
        }

        // A stable sort: among equal tab indices the tree order holds, however many fields a page has.
        order = [.. order.OrderBy(static e => e.TabIndex)];
        var index = FocusedElement is null ? -1 : order.IndexOf(FocusedElement);
        var next = index < 0 ? (step > 0 ? 0 : order.Count - 1) : ((index + step) % order.Count + order.Count) % order.Count;
        SetFocus(order[next]);
    }

    private static void CollectFocusable(Element element, List<Element> into)
    {
        if (element.Computed.Display == Display.None || element.Computed.Visibility == Visibility.Hidden || !element.EnabledInHierarchy)
        {
            return;
        }

        if (element.Focusable && element.TabIndex >= 0)
        {
            into.Add(element);
        }

        foreach (var child in element.Children)
        {
            CollectFocusable(child, into);
        }
    }

    // ---- Per-frame controls ---------------------------------------------------------------------------------

    internal void AddTicker(IPanelTicker ticker)
    {
        if (!tickers.Contains(ticker))
        {
            tickers.Add(ticker);
        }
    }

    internal void RemoveTicker(IPanelTicker ticker) => tickers.Remove(ticker);

    private void TickControls(double now, double dt)
    {
        for (var i = tickers.Count - 1; i >= 0; i--)
        {
            if (i < tickers.Count && !tickers[i].Tick(now, (float)dt))
            {
                tickers.RemoveAt(i);
            }
        }
    }
}

/// <summary>A control that needs the panel's time every frame for a while (caret blink, scroll inertia).</summary>
internal interface IPanelTicker
{
    /// <summary>Advances; false when it needs no more ticks.</summary>
    bool Tick(double now, float dt);
}
