using System.Numerics;

namespace Halvorn.Engine.Host;

/// <summary>
/// Input as the game polls it, frame by frame: keys held, pressed and released, the mouse, the wheel, touches and
/// the gamepad, plus the ordered list of this frame's events for the interface.
/// </summary>
/// <remarks>
/// Polled positions are device pixels with the origin bottom-left; event positions have the origin top-left.
/// A press and a release within one frame both count, so a quick tap is never lost; auto-repeat never counts
/// as a press.
/// </remarks>
public sealed class Input
{
    /// <summary>The pointer id of the mouse (and of a pen) in events and where the mouse acts as a finger.</summary>
    public const int MousePointerId = -1;

    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly bool[] buttonsHeld = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly HashSet<GamepadButton> padHeld = [];
    private readonly HashSet<GamepadButton> padPressed = [];
    private readonly List<TouchState> touches = [];
    private readonly List<Touch> touchView = [];
    private readonly List<InputEvent> events = [];
    private Vector2 mouseTopLeft;
    private Vector2 mouseTopLeftAtFrameStart;
    private Vector2 wheel;
    private bool touchViewStale = true;

    public KeyboardLayout Layout { get; set; } = KeyboardLayout.Us();

    public bool HasKeyboard { get; set; } = true;

    public bool HasMouse { get; set; } = true;

    public bool HasTouchscreen { get; set; }

    public bool HasGamepad { get; set; }

    /// <summary>The modifiers held at the latest event.</summary>
    public KeyModifiers Modifiers { get; private set; }

    /// <summary>This frame's events, oldest first; emptied when the next frame begins.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>The screen's height in device pixels, to turn top-left positions into bottom-left ones.</summary>
    internal float ScreenHeight { get; set; }

    public bool IsHeld(Key key) => held.Contains(key);

    public bool WasPressed(Key key) => pressed.Contains(key);

    public bool WasReleased(Key key) => released.Contains(key);

    public bool AnyKeyPressed => pressed.Count > 0;

    /// <summary>The key that types <paramref name="character"/> on the current layout went down this frame.</summary>
    public bool WasCharacterPressed(char character) => Layout.KeyFor(character) is var key && key != Key.None && pressed.Contains(key);

    public bool WasCharacterReleased(char character) => Layout.KeyFor(character) is var key && key != Key.None && released.Contains(key);

    public bool IsCharacterHeld(char character) => Layout.KeyFor(character) is var key && key != Key.None && held.Contains(key);

    /// <summary>The mouse position in device pixels, origin bottom-left.</summary>
    public Vector2 MousePosition => BottomLeft(mouseTopLeft);

    /// <summary>How far the mouse moved this frame, in device pixels, positive Y upwards.</summary>
    public Vector2 MouseDelta => new(mouseTopLeft.X - mouseTopLeftAtFrameStart.X, mouseTopLeftAtFrameStart.Y - mouseTopLeft.Y);

    public bool IsHeld(MouseButton button) => buttonsHeld[(int)button];

    public bool WasPressed(MouseButton button) => buttonsPressed[(int)button];

    public bool WasReleased(MouseButton button) => buttonsReleased[(int)button];

    /// <summary>The wheel's turn this frame; positive Y away from the player.</summary>
    public Vector2 Wheel => wheel;

    /// <summary>The touches of this frame, in the order they began; a touch that ended shows once more with its end phase.</summary>
    public IReadOnlyList<Touch> Touches
    {
        get
        {
            if (touchViewStale)
            {
                touchView.Clear();
                touchView.AddRange(touches.Select(t => new Touch(t.Id, BottomLeft(t.Position), FlipDelta(t.Position - t.FrameStart), t.Phase)));
                touchViewStale = false;
            }

            return touchView;
        }
    }

    public bool IsHeld(GamepadButton button) => padHeld.Contains(button);

    public bool WasPressed(GamepadButton button) => padPressed.Contains(button);

    /// <summary>Clears the edges and events of the previous frame; touches that ended are dropped.</summary>
    internal void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        padPressed.Clear();
        events.Clear();
        wheel = Vector2.Zero;
        mouseTopLeftAtFrameStart = mouseTopLeft;
        touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var touch in touches)
        {
            touch.Phase = TouchPhase.Stationary;
            touch.FrameStart = touch.Position;
        }

        touchViewStale = true;
    }

    internal void KeyDown(Key key, KeyModifiers modifiers, bool repeat)
    {
        Modifiers = modifiers;
        if (key != Key.None && !repeat && held.Add(key))
        {
            pressed.Add(key);
        }

        events.Add(new KeyInput(true, key, Layout.CharacterOf(key), modifiers, repeat && held.Contains(key)));
    }

    internal void KeyUp(Key key, KeyModifiers modifiers)
    {
        Modifiers = modifiers;
        if (held.Remove(key))
        {
            released.Add(key);
        }

        events.Add(new KeyInput(false, key, Layout.CharacterOf(key), modifiers, false));
    }

    internal void Text(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            events.Add(new TypedText(text));
        }
    }

    internal void Composition(string text, int cursor, int selectionLength) =>
        events.Add(new ImeComposition(text ?? string.Empty, cursor, selectionLength));

    internal void MouseMove(Vector2 topLeft)
    {
        if (topLeft == mouseTopLeft)
        {
            return;
        }

        mouseTopLeft = topLeft;
        events.Add(new PointerInput(PointerPhase.Move, MousePointerId, topLeft, HeldButton(), Modifiers, PointerKind.Mouse));
    }

    internal void MouseButtonChanged(MouseButton button, bool down, Vector2 topLeft)
    {
        MouseMove(topLeft);
        var index = (int)button;
        if (down && !buttonsHeld[index])
        {
            buttonsHeld[index] = true;
            buttonsPressed[index] = true;
            events.Add(new PointerInput(PointerPhase.Down, MousePointerId, topLeft, button, Modifiers, PointerKind.Mouse));
        }
        else if (!down && buttonsHeld[index])
        {
            buttonsHeld[index] = false;
            buttonsReleased[index] = true;
            events.Add(new PointerInput(PointerPhase.Up, MousePointerId, topLeft, button, Modifiers, PointerKind.Mouse));
        }
    }

    internal void MouseWheel(Vector2 delta)
    {
        wheel += delta;
        events.Add(new WheelInput(delta, mouseTopLeft, Modifiers));
    }

    internal void TouchDown(int id, Vector2 topLeft)
    {
        touchViewStale = true;
        var touch = Find(id);
        if (touch is not null && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            TouchMove(id, topLeft);
            return;
        }

        touches.Add(new TouchState(id, topLeft));
        events.Add(new PointerInput(PointerPhase.Down, id, topLeft, MouseButton.Primary, Modifiers, PointerKind.Touch));
    }

    internal void TouchMove(int id, Vector2 topLeft)
    {
        var touch = Find(id);
        if (touch is null || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled || touch.Position == topLeft)
        {
            return;
        }

        touchViewStale = true;
        touch.Position = topLeft;
        if (touch.Phase != TouchPhase.Began)
        {
            touch.Phase = TouchPhase.Moved;
        }

        events.Add(new PointerInput(PointerPhase.Move, id, topLeft, MouseButton.Primary, Modifiers, PointerKind.Touch));
    }

    internal void TouchUp(int id, Vector2 topLeft, bool cancelled)
    {
        var touch = Find(id);
        if (touch is null || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            return;
        }

        touchViewStale = true;
        touch.Position = topLeft;
        touch.Phase = cancelled ? TouchPhase.Canceled : TouchPhase.Ended;
        var phase = cancelled ? PointerPhase.Cancel : PointerPhase.Up;
        events.Add(new PointerInput(phase, id, topLeft, MouseButton.Primary, Modifiers, PointerKind.Touch));
    }

    internal void GamepadButtonChanged(GamepadButton button, bool down)
    {
        if (down && padHeld.Add(button))
        {
            padPressed.Add(button);
        }
        else if (!down)
        {
            padHeld.Remove(button);
        }
    }

    /// <summary>Focus went away: every held key and button is released this frame and every touch is cancelled.</summary>
    internal void ReleaseAll()
    {
        released.UnionWith(held);
        held.Clear();
        var mouseWasHeld = false;
        for (var i = 0; i < buttonsHeld.Length; i++)
        {
            if (buttonsHeld[i])
            {
                buttonsHeld[i] = false;
                buttonsReleased[i] = true;
                mouseWasHeld = true;
            }
        }

        if (mouseWasHeld)
        {
            events.Add(new PointerInput(PointerPhase.Cancel, MousePointerId, mouseTopLeft, MouseButton.Primary, Modifiers, PointerKind.Mouse));
        }

        foreach (var touch in touches.Where(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)).ToArray())
        {
            TouchUp(touch.Id, touch.Position, cancelled: true);
        }

        padHeld.Clear();
        Modifiers = KeyModifiers.None;
        events.Add(new FocusLost());
    }

    private MouseButton HeldButton()
    {
        for (var i = 0; i < buttonsHeld.Length; i++)
        {
            if (buttonsHeld[i])
            {
                return (MouseButton)i;
            }
        }

        return MouseButton.Primary;
    }

    private TouchState? Find(int id) => touches.LastOrDefault(t => t.Id == id);

    private Vector2 BottomLeft(Vector2 topLeft) => new(topLeft.X, ScreenHeight - topLeft.Y);

    private static Vector2 FlipDelta(Vector2 delta) => new(delta.X, -delta.Y);

    private sealed class TouchState(int id, Vector2 position)
    {
        public int Id { get; } = id;

        public Vector2 Position { get; set; } = position;

        public Vector2 FrameStart { get; set; } = position;

        public TouchPhase Phase { get; set; } = TouchPhase.Began;
    }
}
