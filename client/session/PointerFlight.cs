using System.Numerics;
using Halvorn.Client.Net;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Session;

/// <summary>What the world and the heads-up display answer about a point, for pointer and touch flight.</summary>
/// <param name="ScreenToWorld">A screen pixel (origin bottom-left) to the world point under it.</param>
/// <param name="OverUi">The screen pixel lies over an interface element.</param>
/// <param name="HostileAt">The hostile under a world point; 0 for none.</param>
/// <param name="CollectableAt">The collectable under a world point, if any.</param>
/// <param name="BuildClick">The building panel takes a click at a world point; true when it used it.</param>
/// <param name="SelectStructureAt">Selects the structure at a world point on the heads-up display.</param>
/// <param name="PulseMoveTarget">Shows the move ring at a world point.</param>
/// <param name="PressOverUi">Whether a pointer's press of this frame (the mouse is −1) went to the interface; none asks
/// <paramref name="OverUi"/> instead.</param>
public sealed record WorldPoints(
    Func<Vector2, Vector2> ScreenToWorld,
    Func<Vector2, bool> OverUi,
    Func<Vector2, ulong> HostileAt,
    Func<Vector2, EntityState?> CollectableAt,
    Func<Vector2, bool> BuildClick,
    Action<Vector2> SelectStructureAt,
    Action<Vector2> PulseMoveTarget,
    Func<int, Vector2, bool>? PressOverUi = null)
{
    /// <summary>
    /// The press went to the interface. Asked of the press itself, not of what lies under the pointer now: a press
    /// and release within one frame have already clicked, and the click may have hidden the control it landed on.
    /// </summary>
    public bool PressLandsOnUi(int pointer, Vector2 screen) => PressOverUi?.Invoke(pointer, screen) ?? OverUi(screen);
}

/// <summary>
/// The mouse in flight: a click targets, collects or flies to a point; a press held on open space becomes follow mode,
/// in which the ship keeps flying towards the pointer until it is let go.
/// </summary>
public sealed class PointerFlight(GameSession session, WorldPoints world)
{
    private static readonly Vector2 far = new(-3.4028235e38f, -3.4028235e38f);

    private Vector2 pressScreen;
    private Vector2 lastFollowScreen = far;
    private float pressedAt;
    private float lastFollowSentAt = float.NegativeInfinity;

    /// <summary>The press went down on the world, not on the interface.</summary>
    public bool Pressed { get; private set; }

    public bool Following { get; private set; }

    public void Handle(Input input, float now)
    {
        var pointer = input.MousePosition;
        if (input.WasPressed(MouseButton.Primary))
        {
            Following = false;
            pressScreen = pointer;
            Pressed = !world.PressLandsOnUi(Input.MousePointerId, pointer);
            pressedAt = now;
        }

        if (!Pressed)
        {
            return;
        }

        if (input.IsHeld(MouseButton.Primary))
        {
            Hold(pointer, now);
        }

        if (input.WasReleased(MouseButton.Primary))
        {
            Release(pointer);
        }
    }

    /// <summary>Acts on a click at a world point: the building panel first, then a hostile, a drop, or the point itself.</summary>
    public void ClickWorld(Vector2 point)
    {
        if (world.BuildClick(point))
        {
            return;
        }

        var hostile = world.HostileAt(point);
        if (hostile != 0)
        {
            session.SetTarget(hostile);
            session.SetFiring(true);
            return;
        }

        if (world.CollectableAt(point) is { } drop)
        {
            session.Collect(drop.Id, drop.X, drop.Y);
            world.PulseMoveTarget(new Vector2((float)drop.X, (float)drop.Y));
            return;
        }

        world.SelectStructureAt(point);
        session.ReleaseAllFiring();
        session.MoveTo(point.X, point.Y);
        world.PulseMoveTarget(point);
    }

    /// <summary>Forgets a press, as when input can no longer be trusted.</summary>
    public void Reset() => Pressed = Following = false;

    private void Hold(Vector2 pointer, float now)
    {
        if (!Following)
        {
            var under = world.ScreenToWorld(pressScreen);
            var somethingThere = world.HostileAt(under) != 0 || world.CollectableAt(under) is not null;
            if (InputRules.FollowStarts(now - pressedAt, Vector2.Distance(pointer, pressScreen), InputRules.FollowMovePx, somethingThere))
            {
                Following = true;
                lastFollowScreen = far;
                session.ReleaseAllFiring();
            }
        }

        if (Following && Vector2.Distance(pointer, lastFollowScreen) >= InputRules.FollowResendPx && now - lastFollowSentAt >= InputRules.HeadingResendSeconds)
        {
            var target = world.ScreenToWorld(pointer);
            session.MoveTo(target.X, target.Y);
            lastFollowScreen = pointer;
            lastFollowSentAt = now;
        }
    }

    private void Release(Vector2 pointer)
    {
        Pressed = false;
        if (Following)
        {
            Following = false;
            var target = world.ScreenToWorld(pointer);
            session.MoveTo(target.X, target.Y);
            world.PulseMoveTarget(target);
            return;
        }

        ClickWorld(world.ScreenToWorld(pressScreen));
    }
}
