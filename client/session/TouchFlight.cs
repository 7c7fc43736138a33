using System.Numerics;
using Halvorn.Client.Net;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Session;

/// <summary>What the heads-up display offers touch flight: its virtual stick, its touch targets and its build mode.</summary>
public interface ITouchDisplay
{
    /// <summary>The stick's radius in panel units.</summary>
    float StickRadius { get; }

    /// <summary>The display's own touch controls are showing, so the mouse is not flown as a pointer.</summary>
    bool TouchControlsActive { get; }

    /// <summary>The display is placing a structure.</summary>
    bool BuildOpen { get; }

    bool InStickZone(Vector2 panel);

    void StickSet(Vector2 origin, Vector2 offset);

    void StickRelease();

    void TouchDown(int finger, Vector2 panel);

    void TouchUp(int finger, Vector2 panel, bool cancelled);

    void TouchCancelAll();

    /// <summary>A touch woke the touch layout.</summary>
    void TouchWake();

    /// <summary>A key, mouse or wheel was used on a tablet, so the touch controls may step back.</summary>
    void HardwareInputUsed();

    /// <summary>Moves the structure placement by a world distance.</summary>
    void BuildNudge(Vector2 worldDelta);
}

/// <summary>One finger in one frame; the mouse is finger −1 where it counts as one.</summary>
public readonly record struct Contact(int Id, Vector2 Screen, bool Began, bool Ended, bool Cancelled);

/// <summary>
/// Fingers in flight: each goes to the interface, the virtual stick or the world, and keeps that role until it lifts.
/// The stick steers in five thrust steps; a world finger taps, or held or dragged becomes follow mode.
/// </summary>
public sealed class TouchFlight(GameSession session, FlightSteering steering, WorldPoints world, Func<Vector2, Vector2> toPanel,
    Func<Vector2, Vector2> worldToPanel)
{
    public const int NoFinger = int.MinValue;
    public const int MouseFinger = -1;

    private static readonly Vector2 far = new(-3.4028235e38f, -3.4028235e38f);

    private readonly List<Contact> contacts = [];
    private readonly HashSet<int> liveFingers = [];
    private readonly HashSet<int> seenFingers = [];
    private readonly List<int> uiFingers = [];
    private readonly List<Vector2> nearPoints = [];

    private Vector2 stickOrigin;
    private Vector2 stickStartScreen;
    private float stickStartedAt;
    private bool stickMoved;
    private Vector2 pressScreen;
    private Vector2 lastFollowScreen = far;
    private float pressedAt;
    private float lastFollowSentAt = float.NegativeInfinity;

    /// <summary>The display's side of touch; none until the display is built, and then the stick is never offered.</summary>
    public ITouchDisplay? Display { get; set; }

    public IReadOnlyList<Contact> Contacts => contacts;

    public int StickFinger { get; private set; } = NoFinger;

    public int WorldFinger { get; private set; } = NoFinger;

    public bool MouseIsFinger { get; private set; }

    public bool Pressed { get; private set; }

    public bool Following { get; private set; }

    /// <summary>Reads this frame's fingers, and the mouse as one where it stands in for a finger.</summary>
    public void Sample(Input input, bool tablet)
    {
        MouseIsFinger = input.HasMouse && (!input.HasTouchscreen || !tablet);
        contacts.Clear();
        foreach (var touch in input.Touches)
        {
            contacts.Add(new Contact(touch.Id, touch.Position, touch.Phase == TouchPhase.Began || !seenFingers.Contains(touch.Id),
                touch.Phase == TouchPhase.Ended, touch.Phase == TouchPhase.Canceled));
        }

        if (MouseIsFinger && (input.IsHeld(MouseButton.Primary) || input.WasPressed(MouseButton.Primary) || input.WasReleased(MouseButton.Primary)))
        {
            contacts.Add(new Contact(MouseFinger, input.MousePosition, input.WasPressed(MouseButton.Primary), input.WasReleased(MouseButton.Primary), false));
        }

        seenFingers.Clear();
        foreach (var contact in contacts)
        {
            if (!contact.Ended && !contact.Cancelled)
            {
                seenFingers.Add(contact.Id);
            }
        }
    }

    /// <summary>A touch wakes the touch layout; on a tablet, keys, mouse and wheel tell the display hardware is in use.</summary>
    public void WatchInputKind(Input input, bool tablet, bool typing)
    {
        if (input.Touches.Any(t => t.Phase == TouchPhase.Began))
        {
            Display?.TouchWake();
        }

        if (tablet && ((input.AnyKeyPressed && !typing) || input.MouseDelta.LengthSquared() > 4
            || input.WasPressed(MouseButton.Primary) || input.WasPressed(MouseButton.Secondary) || input.Wheel != Vector2.Zero))
        {
            Display?.HardwareInputUsed();
        }
    }

    /// <summary>A contact that began outside the interface this frame, which takes the focus from a text field.</summary>
    public bool AnyBeganOutsideUi() => contacts.Any(c => c.Began && !world.PressLandsOnUi(c.Id, c.Screen));

    /// <summary>Handles every contact of the frame, then forgets fingers that vanished without an end.</summary>
    public void Handle(float now, float delta)
    {
        foreach (var contact in contacts)
        {
            HandleContact(contact, now, delta);
        }

        if (StickFinger != NoFinger && !seenFingers.Contains(StickFinger))
        {
            EndStick(cancelled: true, now);
        }

        if (WorldFinger != NoFinger && !seenFingers.Contains(WorldFinger))
        {
            WorldFinger = NoFinger;
            Pressed = Following = false;
        }

        for (var i = uiFingers.Count - 1; i >= 0; i--)
        {
            if (!seenFingers.Contains(uiFingers[i]))
            {
                Display?.TouchUp(uiFingers[i], Vector2.Zero, true);
                uiFingers.RemoveAt(i);
            }
        }

        if (seenFingers.Count == 0)
        {
            liveFingers.Clear();
        }
    }

    /// <summary>Frees the stick and the world finger and drops every interface finger.</summary>
    public void Reset()
    {
        if (StickFinger != NoFinger)
        {
            StickFinger = NoFinger;
            Display?.StickRelease();
        }

        WorldFinger = NoFinger;
        Pressed = Following = false;
        uiFingers.Clear();
        Display?.TouchCancelAll();
        liveFingers.Clear();
    }

    private void HandleContact(Contact contact, float now, float delta)
    {
        var panel = toPanel(contact.Screen);
        if (contact.Began)
        {
            liveFingers.Add(contact.Id);
            Display?.TouchWake();
            if (world.PressLandsOnUi(contact.Id, contact.Screen))
            {
                Display?.TouchDown(contact.Id, panel);
                uiFingers.Add(contact.Id);
            }
            else if (StickFinger == NoFinger && Display is { } display && display.InStickZone(panel))
            {
                StickFinger = contact.Id;
                stickOrigin = panel;
                stickStartScreen = contact.Screen;
                stickStartedAt = now;
                stickMoved = false;
                display.StickSet(stickOrigin, Vector2.Zero);
            }
            else if (WorldFinger == NoFinger)
            {
                WorldFinger = contact.Id;
                Pressed = true;
                Following = false;
                pressScreen = contact.Screen;
                pressedAt = now;
            }
        }
        else if (!liveFingers.Contains(contact.Id))
        {
            return;
        }

        var ended = contact.Ended || contact.Cancelled;
        if (contact.Id == StickFinger)
        {
            if (ended)
            {
                EndStick(contact.Cancelled, now);
            }
            else
            {
                DriveStick(panel, delta, now);
            }
        }
        else if (contact.Id == WorldFinger)
        {
            if (ended)
            {
                EndWorldTouch(contact.Screen, contact.Cancelled);
            }
            else
            {
                DriveWorldTouch(contact.Screen, panel, now);
            }
        }
        else if (ended && uiFingers.Remove(contact.Id))
        {
            Display?.TouchUp(contact.Id, panel, contact.Cancelled);
        }

        if (ended)
        {
            liveFingers.Remove(contact.Id);
        }
    }

    private void DriveStick(Vector2 panel, float delta, float now)
    {
        var display = Display!;
        var r = display.StickRadius;
        (stickOrigin, var offset) = InputRules.ClampStick(stickOrigin, panel, r);
        var m = r > 0 ? offset.Length() / r : 0;
        if (m > InputRules.StickDeadZone)
        {
            stickMoved = true;
        }

        display.StickSet(stickOrigin, offset);
        if (display.BuildOpen)
        {
            if (steering.StickSteering)
            {
                steering.ReleaseSteering();
            }

            if (m > InputRules.StickDeadZone)
            {
                display.BuildNudge(offset / r * InputRules.BuildNudgeSpeed * delta);
            }

            return;
        }

        steering.Stick(Math.Atan2(offset.Y, offset.X), m, now);
    }

    private void EndStick(bool cancelled, float now)
    {
        StickFinger = NoFinger;
        Display?.StickRelease();
        if (steering.StickSteering)
        {
            steering.ReleaseSteering();
        }

        if (!cancelled && !stickMoved && now - stickStartedAt < InputRules.StickTapSeconds && !TapEntity(stickStartScreen))
        {
            world.SelectStructureAt(world.ScreenToWorld(stickStartScreen));
        }
    }

    private void DriveWorldTouch(Vector2 screen, Vector2 panel, float now)
    {
        if (!Pressed)
        {
            return;
        }

        if (!Following)
        {
            var moved = Vector2.Distance(panel, toPanel(pressScreen));
            var somethingThere = HostileNear(pressScreen) != 0 || CollectableNear(pressScreen) is not null;
            if (InputRules.FollowStarts(now - pressedAt, moved, InputRules.TouchFollowMove, somethingThere))
            {
                Following = true;
                lastFollowScreen = far;
                session.ReleaseAllFiring();
            }
        }

        if (Following && Vector2.Distance(screen, lastFollowScreen) >= InputRules.FollowResendPx
            && now - lastFollowSentAt >= InputRules.HeadingResendSeconds)
        {
            var target = world.ScreenToWorld(screen);
            session.MoveTo(target.X, target.Y);
            lastFollowScreen = screen;
            lastFollowSentAt = now;
        }
    }

    private void EndWorldTouch(Vector2 screen, bool cancelled)
    {
        var wasPressed = Pressed;
        var wasFollowing = Following;
        WorldFinger = NoFinger;
        Pressed = Following = false;
        if (!wasPressed || cancelled)
        {
            return;
        }

        if (wasFollowing)
        {
            var target = world.ScreenToWorld(screen);
            session.MoveTo(target.X, target.Y);
            world.PulseMoveTarget(target);
            return;
        }

        TapWorld(pressScreen);
    }

    private void TapWorld(Vector2 screen)
    {
        var point = world.ScreenToWorld(screen);
        if (world.BuildClick(point) || TapEntity(screen))
        {
            return;
        }

        ClickWorld(point);
    }

    /// <summary>A tap on a hostile targets it and starts the first fire group; one on a drop collects it.</summary>
    private bool TapEntity(Vector2 screen)
    {
        if (world.BuildClick(world.ScreenToWorld(screen)))
        {
            return true;
        }

        var hostile = HostileNear(screen);
        if (hostile != 0)
        {
            session.SetTarget(hostile);
            session.SetFiring(true);
            return true;
        }

        if (CollectableNear(screen) is { } drop)
        {
            session.Collect(drop.Id, drop.X, drop.Y);
            world.PulseMoveTarget(new Vector2((float)drop.X, (float)drop.Y));
            return true;
        }

        return false;
    }

    private void ClickWorld(Vector2 point)
    {
        world.SelectStructureAt(point);
        session.ReleaseAllFiring();
        session.MoveTo(point.X, point.Y);
        world.PulseMoveTarget(point);
    }

    /// <summary>The hostile under a finger: the world's own pick first, else the nearest within the finger's reach.</summary>
    private ulong HostileNear(Vector2 screen)
    {
        var point = world.ScreenToWorld(screen);
        var picked = world.HostileAt(point);
        if (picked != 0)
        {
            return picked;
        }

        var index = Nearest(screen, session.IsHostile);
        return index < 0 ? 0 : session.Frame[index].Id;
    }

    private EntityState? CollectableNear(Vector2 screen)
    {
        if (world.CollectableAt(world.ScreenToWorld(screen)) is { } picked)
        {
            return picked;
        }

        var index = Nearest(screen, e => GameSession.IsCollectable(e.Kind));
        return index < 0 ? null : session.Frame[index];
    }

    /// <summary>The index in the frame of the nearest matching entity within the finger's reach; −1 for none.</summary>
    private int Nearest(Vector2 screen, Func<EntityState, bool> matches)
    {
        nearPoints.Clear();
        var frame = session.Frame;
        var nowhere = new Vector2(float.MaxValue, float.MaxValue);
        for (var i = 0; i < frame.Count; i++)
        {
            nearPoints.Add(matches(frame[i]) ? worldToPanel(new Vector2((float)frame[i].X, (float)frame[i].Y)) : nowhere);
        }

        return InputRules.NearestToFinger(nearPoints, toPanel(screen));
    }
}
