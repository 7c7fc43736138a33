/*
 * Turns what the player does into local intent and one message to the server, and gives movement
 * to the predictor as well, so that the ship reacts before the server answers. Commands set the
 * shared fields (target, fire flags, held heading, pending collect, boost) and send at once or
 * leave a mark. The Tick methods pick those marks up: they send a delayed target, repeat a collect
 * attempt and let go of a dead target or a boost without an ability. TickLiveness drops intents on
 * death and restores a held heading after a respawn.
 */
using Halvorn.Client.Net;
using Tarnell.V1;
using Outgoing = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Session;

/// <summary>The player's commands: each keeps the intent state, feeds the predictor and sends one message.</summary>
public sealed partial class GameSession
{
    /// <summary>World units within which target cycling looks for hostiles.</summary>
    public const double TargetCycleRange = 1600;

    /// <summary>Seconds between two target changes sent to the server.</summary>
    public const float TargetSendInterval = 0.15f;

    /// <summary>Seconds between two collect attempts.</summary>
    public const float CollectSendInterval = 0.25f;

    /// <summary>Seconds, beyond two round trips, that an unconfirmed boost waits for the server.</summary>
    public const float BoostAnswerSeconds = 0.4f;

    /// <summary>
    /// Entity still to be collected, 0 for none. A new move, heading or target command clears it,
    /// so that TickCollect does not go on trying for something the player has turned away from.
    /// </summary>
    private ulong pendingCollect;
    /// <summary>
    /// Starts at -10 so that the first attempt passes the interval check even while Now is near 0.
    /// </summary>
    private double lastCollectAttempt = -10;
    private double lastTargetSentAt = -10;
    private bool targetSendPending;
    private MoveMode moveMode;
    /// <summary>
    /// The last heading given. Releasing the steering leaves it in place; a heldThrust of 0 is what
    /// tells ResendMovement that nothing is held.
    /// </summary>
    private double? heldHeading;
    private double heldThrust;
    private string lastPortalId = string.Empty;
    private double boostPressedAt;
    private bool boostConfirmed;
    private double speedBoostEndsAt;
    private double playerStateAt = -1;
    /// <summary>
    /// Time on the Now clock at which the announced idle logout falls due, 0 when none is
    /// announced; set by OnSystemMessage and cleared by Send.
    /// </summary>
    private double afkLogoutAt;

    private enum MoveMode
    {
        None = 0,
        Point = 1,
        Heading = 2,
    }

    /// <summary>The equipped ability when it is a held one.</summary>
    public AbilityInfo? HoldAbility => EnergyRules.HoldAbility(Catalogue, Player);

    /// <summary>Sends a message on the open connection; false when there is none and the message is lost.</summary>
    /// <remarks>Anything but a ping or an acknowledgement cancels the announced idle logout.</remarks>
    public bool Send(ClientMessage? message)
    {
        if (message is null)
        {
            return false;
        }

        if (message.PayloadCase is not (Outgoing.Ping or Outgoing.AckSnapshot))
        {
            afkLogoutAt = 0;
        }

        // Without a connection the call yields null, and the comparison turns that into false.
        return connection?.Send(message) == true;
    }

    public void MoveTo(double x, double y)
    {
        // Rejected before any field changes, so a bad coordinate leaves the current movement and a
        // pending collect as they were.
        if (!double.IsFinite(x) || !double.IsFinite(y))
        {
            return;
        }

        pendingCollect = 0;
        moveMode = MoveMode.Point;
        heldThrust = 0;
        Predictor.SetTarget(x, y);
        Send(new ClientMessage { MoveIntent = new MoveIntent { TargetX = x, TargetY = y } });
    }

    public void SetHeading(double? heading, double thrust)
    {
        // NaN has to be caught here because Math.Clamp would pass it through; an infinite thrust
        // needs no check, as the clamp brings it to 0 or 1.
        if ((heading is { } h && !double.IsFinite(h)) || double.IsNaN(thrust))
        {
            return;
        }

        var clamped = Math.Clamp(thrust, 0, 1);
        pendingCollect = 0;
        moveMode = MoveMode.Heading;
        if (heading is not null)
        {
            heldHeading = heading;
        }

        heldThrust = clamped;
        Predictor.SetHeading(heading, clamped);
        var intent = new HeadingIntent { Thrust = clamped };
        // With no heading the field stays unset instead of being given an angle such as 0, which
        // is a direction of its own.
        if (heading is { } given)
        {
            intent.Heading = given;
        }

        Send(new ClientMessage { HeadingIntent = intent });
    }

    /// <summary>Selects a target; a change within 0.15 s of the last one sent is sent later, not dropped.</summary>
    public void SetTarget(ulong id)
    {
        pendingCollect = 0;
        TargetId = id;
        // Deselecting is local: no message is sent and a delayed one is dropped. The fire flags
        // stay as they are; ClearTarget is the call that also ends the firing.
        if (id == 0)
        {
            targetSendPending = false;
            return;
        }

        if (Now - lastTargetSentAt >= TargetSendInterval)
        {
            SendTargetNow();
        }
        else
        {
            // TickTarget later sends TargetId as it stands then, so only the last of several quick
            // changes goes out. With one sent at 10.00 and changes at 10.05 and 10.10, the second
            // of these is sent on the first tick from 10.15 on.
            targetSendPending = true;
        }
    }

    public void Attack(ulong id)
    {
        SetTarget(id);
        SetFiring(true);
    }

    public void ClearTarget()
    {
        SetFiring(false);
        SetFiring2(false);
        pendingCollect = 0;
        TargetId = 0;
        targetSendPending = false;
    }

    public void SetFiring(bool firing)
    {
        // Only a change is sent, so this may be called with the same value in every frame. The
        // flag changes even when the message is lost; ResendCombat states the held flags again.
        if (Firing == firing)
        {
            return;
        }

        Firing = firing;
        Send(new ClientMessage { FireIntent = new FireIntent { Firing = firing, WeaponGroup2 = false } });
    }

    public void SetFiring2(bool firing)
    {
        if (Firing2 == firing)
        {
            return;
        }

        Firing2 = firing;
        Send(new ClientMessage { FireIntent = new FireIntent { Firing = firing, WeaponGroup2 = true } });
    }

    public void ReleaseAllFiring()
    {
        SetFiring(false);
        SetFiring2(false);
    }

    /// <summary>Selects the next hostile by distance within range, wrapping; the nearest when none is selected.</summary>
    public void CycleTarget()
    {
        if (!HasSelf)
        {
            return;
        }

        // Distance holds the squared distance, which sorts in the same order and is compared with
        // the squared range (1600 * 1600 = 2,560,000), so no root is needed.
        var candidates = new List<(double Distance, ulong Id)>();
        foreach (var e in Frame)
        {
            if (!IsHostile(e))
            {
                continue;
            }

            var dx = e.X - Self.X;
            var dy = e.Y - Self.Y;
            var squared = (dx * dx) + (dy * dy);
            if (squared <= TargetCycleRange * TargetCycleRange)
            {
                candidates.Add((squared, e.Id));
            }
        }

        if (candidates.Count == 0)
        {
            return;
        }

        candidates.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        // The index is -1 when nothing is selected or the target is not among the candidates,
        // which leads to the nearest one. Otherwise the next is taken and the last wraps: of
        // three, index 2 gives (2 + 1) % 3 = 0.
        var current = candidates.FindIndex(c => c.Id == TargetId);
        SetTarget(candidates[current < 0 ? 0 : (current + 1) % candidates.Count].Id);
    }

    public void Collect(ulong id, double x, double y)
    {
        SetFiring(false);
        SetFiring2(false);
        if (!double.IsFinite(x) || !double.IsFinite(y))
        {
            return;
        }

        heldThrust = 0;
        moveMode = MoveMode.Point;
        Predictor.SetTarget(x, y);
        Send(new ClientMessage { MoveIntent = new MoveIntent { TargetX = x, TargetY = y } });
        // Set only after the movement, as a move otherwise cancels a collect. From here
        // TickCollect repeats the attempt until a final result arrives, the entity leaves the
        // frame or another command replaces it.
        pendingCollect = id;
        if (Now - lastCollectAttempt >= CollectSendInterval)
        {
            lastCollectAttempt = Now;
            Send(new ClientMessage { CollectIntent = new CollectIntent { EntityId = id } });
        }
    }

    public void SelectAmmoSlot(int index, bool inventory2) =>
        Send(new ClientMessage { SelectAmmoSlot = new SelectAmmoSlot { Index = index, Inventory2 = inventory2 } });

    public void EnterPortal(string? portalId)
    {
        // Kept for the answer: OnPortalResult looks at this id to choose the wording for a sector
        // that is still starting.
        lastPortalId = portalId ?? string.Empty;
        Send(new ClientMessage { EnterPortal = new EnterPortal { PortalId = lastPortalId } });
    }

    public void ActivateAbility() => Send(new ClientMessage { ActivateAbilityIntent = new ActivateAbilityIntent() });

    public void SetBoost(bool held)
    {
        // Only pressing needs a living ship and a held ability. A release gets past this check,
        // since DropIntentsOnDeath and TickBoost call it just when one of the two is gone.
        if (held && (!SelfAlive || HoldAbility is null))
        {
            return;
        }

        if (Boosting == held)
        {
            return;
        }

        Boosting = held;
        boostConfirmed = false;
        boostPressedAt = Now;
        EnergyRules.SendBoost(this, held);
        ApplyBoostFactor();
    }

    public void Shop(ShopAction? action)
    {
        if (action is not null)
        {
            Send(new ClientMessage { ShopAction = action });
        }
    }

    public void AcceptQuest(string id) => Send(new ClientMessage { AcceptQuest = new AcceptQuest { QuestId = id ?? string.Empty } });

    public void AbandonQuest(string id) => Send(new ClientMessage { AbandonQuest = new AbandonQuest { QuestId = id ?? string.Empty } });

    public void TrackQuest(string id) => Send(new ClientMessage { TrackQuest = new TrackQuest { QuestId = id ?? string.Empty } });

    public void RequestStationMarket() => Send(new ClientMessage { RequestStationMarket = new RequestStationMarket() });

    public void SendChat(ChatChannel channel, string body, string? recipient = null) =>
        Send(new ClientMessage
        {
            SendChatMessage = new SendChatMessage { Channel = channel, Body = body ?? string.Empty, RecipientName = recipient ?? string.Empty },
        });

    /// <summary>A copy of the first entity of this frame with that id; false and a zeroed entity when absent.</summary>
    public bool TryGetEntity(ulong id, out EntityState entity)
    {
        // By reference: the display looks entities up each frame, and a fight's frame lists a thousand states and more.
        foreach (ref readonly var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Frame))
        {
            if (e.Id == id)
            {
                entity = e;
                return true;
            }
        }

        entity = default;
        return false;
    }

    /// <summary>
    /// Sends without looking at the interval, which SetTarget and TickTarget check beforehand and
    /// ResendCombat passes over. Stamping the time here makes the next change wait in turn.
    /// </summary>
    private void SendTargetNow()
    {
        targetSendPending = false;
        if (TargetId == 0)
        {
            return;
        }

        lastTargetSentAt = Now;
        Send(new ClientMessage { SetTarget = new SetTarget { TargetEntityId = TargetId } });
    }

    private void TickLiveness()
    {
        if (!HasSelf)
        {
            return;
        }

        // Only a change between alive and dead is acted on; while the own ship is unknown, the
        // last state stands.
        var alive = Self.Hull > 0;
        if (alive == SelfAlive)
        {
            return;
        }

        SelfAlive = alive;
        if (!alive)
        {
            DropIntentsOnDeath();
            return;
        }

        // The predictor is reset before ResendMovement gives it the held heading, so the reset
        // cannot undo that. Respawned is raised in between, and a subscriber that steers there
        // changes what is resent.
        Predictor.Reset();
        Respawned?.Invoke();
        ResendMovement();
    }

    private void TickCollect()
    {
        if (pendingCollect == 0)
        {
            return;
        }

        if (!TryGetEntity(pendingCollect, out _))
        {
            pendingCollect = 0;
            return;
        }

        if (Now - lastCollectAttempt >= CollectSendInterval)
        {
            lastCollectAttempt = Now;
            Send(new ClientMessage { CollectIntent = new CollectIntent { EntityId = pendingCollect } });
        }
    }

    private void TickTarget()
    {
        if (targetSendPending && Now - lastTargetSentAt >= TargetSendInterval)
        {
            SendTargetNow();
        }

        // A target that has left the frame or has no hull is dropped and both weapon groups stop.
        // While HasSelf is false this is not judged, and the target stays.
        if (TargetId != 0 && HasSelf && (!TryGetEntity(TargetId, out var target) || target.Hull <= 0))
        {
            TargetId = 0;
            targetSendPending = false;
            SetFiring(false);
            SetFiring2(false);
        }
    }

    private void TickBoost()
    {
        // Runs whether or not a boost is held, since the model also follows fire and regeneration.
        // Without a host the time step is 0: a new report is still taken in, but no time passes.
        Energy.Tick(this, IsAttached ? Host.Time.UnscaledDeltaTime : 0);
        if (Boosting && HoldAbility is null)
        {
            SetBoost(false);
        }
    }

    private void DropIntentsOnDeath()
    {
        SetFiring(false);
        SetFiring2(false);
        SetBoost(false);
        TargetId = 0;
        targetSendPending = false;
        pendingCollect = 0;
        Predictor.ClearMovement();
        // A point target is forgotten with the ship, whereas heading mode and the held heading
        // survive for ResendMovement to pick up after the respawn.
        if (moveMode == MoveMode.Point)
        {
            moveMode = MoveMode.None;
        }
    }

    private void ResendMovement()
    {
        if (moveMode != MoveMode.Heading || heldThrust <= 0 || heldHeading is not { } heading)
        {
            return;
        }

        Predictor.SetHeading(heading, heldThrust);
        Send(new ClientMessage { HeadingIntent = new HeadingIntent { Heading = heading, Thrust = heldThrust } });
    }

    /// <summary>
    /// States target and fire again from the kept fields. The fire messages are built here because
    /// SetFiring and SetFiring2 would return early on an unchanged flag. Without a target the flags
    /// are cleared and nothing is sent.
    /// </summary>
    private void ResendCombat()
    {
        if (TargetId != 0)
        {
            SendTargetNow();
        }

        if (TargetId == 0)
        {
            Firing = Firing2 = false;
            return;
        }

        if (Firing)
        {
            Send(new ClientMessage { FireIntent = new FireIntent { Firing = true, WeaponGroup2 = false } });
        }

        if (Firing2)
        {
            Send(new ClientMessage { FireIntent = new FireIntent { Firing = true, WeaponGroup2 = true } });
        }
    }

    /// <summary>The own ship's top speed for the predictor: ship, engine modules and a running speed boost.</summary>
    private void UpdateMaxSpeed()
    {
        // Cleared first, so that an early return leaves no boost end standing; the predictor then
        // keeps the top speed it had.
        speedBoostEndsAt = 0;
        if (Catalogue is not { } catalogue || Player is not { } player)
        {
            return;
        }

        var ship = catalogue.Ships.FirstOrDefault(s => s.Id == player.ActiveShipId);
        if (ship is null || ship.MaxSpeed <= 0)
        {
            return;
        }

        var factor = 1.0;
        foreach (var fitted in player.FittedModules)
        {
            if (fitted.ShipTypeId != player.ActiveShipId)
            {
                continue;
            }

            foreach (var module in catalogue.Modules)
            {
                // Engine modules with a Stat act on something other than speed and are left out.
                // Bonuses add up instead of multiplying: two at 0.1 and one at 0.25 give a factor
                // of 1.45.
                if (module.Id == fitted.ModuleId && module.Kind == ModuleKind.Engine && module.Stat.Length == 0)
                {
                    factor += module.Bonus * fitted.Count;
                }
            }
        }

        var speed = ship.MaxSpeed * factor;
        if (player.AbilityEffectRemaining > 0 && playerStateAt >= 0)
        {
            // The remaining time was true when the state arrived, so the time since then comes
            // off. With 5 s reported at 100 and Now at 102, 3 s are left and the end is 105,
            // however often this is worked out.
            var left = (float)(player.AbilityEffectRemaining - (Now - playerStateAt));
            if (left > 0)
            {
                foreach (var ability in catalogue.Abilities)
                {
                    // Held abilities are skipped because ApplyBoostFactor hands their magnitude to
                    // the predictor separately; here it would count twice.
                    if (!ability.Held && ability.Id == player.EquippedAbilityId && ability.Kind == "speed_boost" && ability.Magnitude > 0)
                    {
                        speed *= ability.Magnitude;
                        speedBoostEndsAt = Now + left;
                    }
                }
            }
        }

        Predictor.SetMaxSpeed(speed);
    }

    private void ApplyBoostFactor()
    {
        var factor = 1.0;
        if (Boosting && Player is { } player)
        {
            // An unconfirmed boost on an empty pool is predicted at plain speed. Once the server
            // has confirmed it, its word counts for more than the energy shown.
            if (!boostConfirmed && player.Energy <= 0)
            {
                factor = 1;
            }
            else if (HoldAbility is { Magnitude: > 0 } ability)
            {
                factor = ability.Magnitude;
            }
        }

        Predictor.SetSpeedFactor(factor);
    }

    private void OnBoostState(PlayerState state)
    {
        if (!Boosting)
        {
            return;
        }

        if (state.BoostActive)
        {
            boostConfirmed = true;
            ApplyBoostFactor();
            return;
        }

        // A state without boost may have been sent before the press reached the server, so it is
        // not yet taken as a refusal. At a ping of 100 ms the wait is 0.2 + 0.4 = 0.6 s.
        var window = (2f * PingMs / 1000f) + BoostAnswerSeconds;
        if (!boostConfirmed && Now - boostPressedAt <= window)
        {
            ApplyBoostFactor();
            return;
        }

        // Reached when a confirmed boost is reported as off, or when an unconfirmed one has
        // outlasted the window.
        EndBoost();
    }

    private void EndBoost()
    {
        if (!Boosting)
        {
            return;
        }

        Boosting = false;
        boostConfirmed = false;
        // The release is sent even though the server ended or refused the boost, so that both
        // sides hold the same state. A later SetBoost(true) starts a new attempt with its own
        // window.
        EnergyRules.SendBoost(this, false);
        Predictor.SetSpeedFactor(1);
    }
}
