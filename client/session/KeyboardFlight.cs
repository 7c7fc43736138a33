using Halvorn.Engine.Host;

namespace Halvorn.Client.Session;

/// <summary>
/// The flight keys of one frame as the session's commands. Keys count by their place on the keyboard, except the three
/// drone orders, which follow the letters their keys type on the player's layout where that key is not a flight key
/// (<see cref="InputRules.ShortcutKey"/>).
/// </summary>
public sealed class KeyboardFlight(GameSession session, FlightSteering steering)
{
    private static readonly Key[] ammoKeys =
        [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0];

    /// <summary>The drones' three orders and the portal the ship is at, from the heads-up display.</summary>
    public Action? DronesFollow { get; set; }

    public Action? DronesAttack { get; set; }

    public Action? DronesReturn { get; set; }

    public Func<string?>? CurrentPortalId { get; set; }

    public Action? OpenChat { get; set; }

    /// <summary>Reads this frame's keys in the fixed order of the flight keys.</summary>
    /// <param name="yFollows">The Y key gives the follow order this frame (<see cref="InputRules.YKey"/>).</param>
    public void Handle(Input input, float now, bool yFollows)
    {
        var heading = InputRules.KeyHeading(
            input.IsHeld(Key.W) || input.IsHeld(Key.Up),
            input.IsHeld(Key.S) || input.IsHeld(Key.Down),
            input.IsHeld(Key.A) || input.IsHeld(Key.Left),
            input.IsHeld(Key.D) || input.IsHeld(Key.Right));

        Fire(input, Key.Space, session.SetFiring);
        Fire(input, Key.Q, session.SetFiring2);
        if (input.WasPressed(Key.E))
        {
            session.CycleTarget();
            if (session.TargetId != 0)
            {
                session.SetFiring(true);
            }
        }

        Ability(input);
        if (yFollows && input.WasPressed(InputRules.ShortcutKey(input.Layout, InputRules.DroneFollowLetter)))
        {
            DronesFollow?.Invoke();
        }

        if (input.WasPressed(InputRules.ShortcutKey(input.Layout, InputRules.DroneAttackLetter)))
        {
            DronesAttack?.Invoke();
        }

        if (input.WasPressed(InputRules.ShortcutKey(input.Layout, InputRules.DroneReturnLetter)))
        {
            DronesReturn?.Invoke();
        }

        if (input.WasPressed(Key.F) && CurrentPortalId?.Invoke() is { Length: > 0 } portal)
        {
            session.EnterPortal(portal);
        }

        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter))
        {
            OpenChat?.Invoke();
        }

        var shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        for (var i = 0; i < ammoKeys.Length; i++)
        {
            if (input.WasPressed(ammoKeys[i]))
            {
                session.SelectAmmoSlot(i, shift);
            }
        }

        steering.Keys(heading, now);
    }

    // A fire key picks a target first when none is chosen, and fires while it is held.
    private void Fire(Input input, Key key, Action<bool> setFiring)
    {
        if (input.WasPressed(key))
        {
            if (session.TargetId == 0)
            {
                session.CycleTarget();
            }

            setFiring(true);
        }

        if (input.WasReleased(key))
        {
            setFiring(false);
        }
    }

    // A held ability is the boost and lasts while R is held; any other is set off by a press.
    private void Ability(Input input)
    {
        if (session.HoldAbility is not null)
        {
            if (input.WasPressed(Key.R))
            {
                session.SetBoost(true);
            }

            if (input.WasReleased(Key.R))
            {
                session.SetBoost(false);
            }
        }
        else if (input.WasPressed(Key.R))
        {
            session.ActivateAbility();
        }
    }
}
