using Halvorn.Engine.Host;

namespace Halvorn.Engine.UI;

/// <content>Feeding the host's input events of a frame into the panel.</content>
public sealed partial class Panel
{
    private readonly Dictionary<int, bool> pressesRouted = [];

    /// <summary>
    /// Whether the press of a pointer routed with this frame's events landed on an element; null when that pointer
    /// went down in no event of the frame. A click handled within the frame may hide what was under the pointer, so
    /// the game asks this rather than what lies under the pointer afterwards.
    /// </summary>
    public bool? PressLandedOnElement(int pointerId) => pressesRouted.TryGetValue(pointerId, out var landed) ? landed : null;

    /// <summary>
    /// Routes the frame's input events, in order. The host's wheel counts away from the user as positive; the
    /// panel's wheel events count it as negative.
    /// </summary>
    public void Feed(IReadOnlyList<InputEvent> events)
    {
        KeysWentToText = false;
        pressesRouted.Clear();
        foreach (var input in events)
        {
            Feed(input);
        }
    }

    public void Feed(InputEvent input)
    {
        switch (input)
        {
            case PointerInput p:
                FeedPointer(p);
                break;
            case WheelInput w:
                Wheel(w.Position.X, w.Position.Y, w.Delta.X, -w.Delta.Y, w.Modifiers);
                break;
            case KeyInput { Down: true } k:
                KeyDown(k.Key, k.Modifiers, k.Repeat, k.Character);
                break;
            case KeyInput k:
                KeyUp(k.Key, k.Modifiers);
                break;
            case TypedText t:
                TextInput(t.Text);
                break;
            case ImeComposition c:
                Composition(c.Text, c.Cursor);
                break;
            case Host.FocusLost:
                FocusLost();
                break;
            default:
                break;
        }
    }

    private void FeedPointer(PointerInput p)
    {
        var (x, y) = (p.Position.X, p.Position.Y);
        switch (p.Phase)
        {
            case PointerPhase.Down:
                PointerDown(p.PointerId, x, y, p.Button, p.Modifiers);
                break;
            case PointerPhase.Move:
                PointerMove(p.PointerId, x, y, p.Modifiers);
                break;
            case PointerPhase.Up:
                PointerUp(p.PointerId, x, y, p.Button, p.Modifiers);
                break;
            default:
                PointerCancel(p.PointerId);
                break;
        }
    }
}
