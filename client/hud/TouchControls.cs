/*
 * Builds the on-screen touch buttons and stick, and turns finger events into ship, ability and
 * drone actions. BuildTouchControls positions the buttons and registers each as a TouchTarget.
 * TouchDown claims a free target for a finger, UpdateTouchControls turns a long press into a hold,
 * and TouchUp releases the target and may run its tap. The finger, press time and hold flag kept
 * on the target link these steps. UpdateTouchControls also shows or hides the layer and refreshes
 * the buttons from the session, so holds and visibility advance only when it is called.
 */
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The touch layer: the fire button with its ring of smaller buttons, the drone order flyout and the virtual stick.
/// Fingers come from the input controller, not from the toolkit's clicks, so that two thumbs work at once; each
/// registered element answers its finger's down, tap, hold and release.
/// </summary>
public sealed class TouchControls(Hud hud)
{
    public const float HoldSeconds = 0.45f;
    public const float FlyoutSeconds = 5f;
    /// <summary>
    /// Marks a target that no finger holds; TouchDown claims a target only while its Finger has
    /// this value.
    /// </summary>
    public const int NoFinger = int.MinValue;

    /// <summary>
    /// Milliseconds between the start of hiding and the layer's removal from the layout.
    /// </summary>
    private const long LeaveLayoutMs = 220;

    /// <summary>Sizes of one layout, in panel units.</summary>
    public sealed record Metrics(float Stick, float Knob, Vector2 IdleInset, float Fire, float Small, float Ring, Vector2 FireCentre, float StickShare);

    /// <summary>
    /// FireCentre is measured from the right and bottom edges: 76 / 2 + 16 = 54 leaves a gap of 16
    /// units between the fire button and both edges.
    /// </summary>
    public static readonly Metrics Phone = new(56, 24, new Vector2(96, 96), 76, 52, 100, new Vector2(76 / 2f + 16, 76 / 2f + 16), 0.4f);

    /// <summary>
    /// The fire button stands 24 units from the right edge and 170 from the bottom, as its centre
    /// is at (68, 214).
    /// </summary>
    public static readonly Metrics Wide = new(68, 30, new Vector2(124, 264), 88, 60, 112, new Vector2(88 / 2f + 24, 88 / 2f + 170), 0.3f);

    /// <summary>
    /// Keyed by element so that TargetAt can look up each ancestor of the picked element.
    /// </summary>
    private readonly Dictionary<Element, TouchTarget> touchTargets = [];
    private Element? touchRoot;
    private Element touchFlyout = null!;
    private Element fireGlyph = null!, rocketGlyph = null!;
    private TouchTarget touchFire = null!, touchRockets = null!, touchDrones = null!;
    private TouchTarget orderFollow = null!, orderAttack = null!, orderReturn = null!;
    private VirtualStick? stick;
    private bool hardwareInput;
    private bool touchShown;
    /// <summary>
    /// The flyout is open while hud.Now is below this time; 0 closes it at the next update.
    /// </summary>
    private float droneFlyoutUntil;

    /// <summary>One registered element and the finger that holds it.</summary>
    public sealed record TouchTarget(Element El, Action? Down, Action? Tap, Action? Hold, Action? Released)
    {
        public int Finger { get; set; } = NoFinger;

        public float DownAt { get; set; }

        /// <summary>
        /// Set once per press when the hold time is reached. It stops the hold from repeating and
        /// the tap from following it; TouchDown clears it.
        /// </summary>
        public bool HoldFired { get; set; }
    }

    public bool Built => touchRoot is not null;

    /// <summary>The touch layer exists and no key or mouse was used since the last touch.</summary>
    public bool Active => touchRoot is not null && !hardwareInput;

    public bool Shown => touchShown;

    public Element? Layer => touchRoot;

    public VirtualStick? Stick => stick;

    public float StickRadius => stick?.Radius ?? Phone.Stick;

    public bool FlyoutOpen => touchRoot is not null && HudMotion.Shown(touchFlyout);

    public TouchTarget Fire => touchFire;

    public TouchTarget Rockets => touchRockets;

    public TouchTarget Drones => touchDrones;

    /// <summary>Forgets the layer of an earlier build; the registry goes with it.</summary>
    public void Forget()
    {
        touchTargets.Clear();
        // A null root makes the update, the stick zone and the flyout test return early, so they
        // do not reach elements of the old build.
        touchRoot = null;
        stick = null;
    }

    /// <summary>
    /// The order matters: Place adds buttons to touchRoot and Order adds them to touchFlyout, so
    /// each container must exist before its first button.
    /// </summary>
    public void BuildTouchControls(Element root)
    {
        var m = hud.PhoneHud ? Phone : Wide;
        droneFlyoutUntil = 0f;
        hardwareInput = false;
        touchShown = true;
        hud.Root.AddClass("touch-on");
        stick = Ui.In(new VirtualStick { Radius = m.Stick, Knob = m.Knob, IdleInset = m.IdleInset }, root);
        touchRoot = Ui.In(Ui.Layer("layer", "t-cluster"), root);

        var session = hud.Session;
        var fire = Place(Ui.Box("t-btn", "t-fire", "glass"), m, m.Fire, 0, 0);
        fireGlyph = Ui.In(K.Icon(Art.Icon("crosshair"), 30, Theme.TextPrimary), fire);
        // Acts on finger down, not on release. A press without a target first tries to select one,
        // then toggles firing; the next press stops it.
        touchFire = Target(fire, () =>
        {
            if (session.TargetId == 0)
            {
                session.CycleTarget();
            }

            session.SetFiring(!session.Firing);
        }, null, null, null);

        var drones = Place(Ui.Box("t-btn", "glass"), m, m.Small, m.Ring, -8);
        // On the phone HUD the drone state element itself becomes the button's content; otherwise,
        // or when there is none, an icon is used.
        if (hud.PhoneHud && hud.Drones.DroneState is { } state)
        {
            drones.Add(state);
        }
        else
        {
            Ui.In(K.Icon(Art.Icon("rocket"), 20, Theme.TextPrimary), drones);
        }

        // A tap toggles the flyout: while open its deadline drops to 0, otherwise it is set 5
        // seconds ahead.
        touchDrones = Target(drones, null, () => droneFlyoutUntil = hud.Now < droneFlyoutUntil ? 0f : hud.Now + FlyoutSeconds, null, null);

        var rockets = Place(Ui.Box("t-btn", "glass"), m, m.Small, m.Ring, 28);
        rocketGlyph = Ui.In(K.Icon(Art.Icon("flame"), 22, Theme.TextPrimary), rockets);
        touchRockets = Target(rockets, () =>
        {
            if (session.TargetId == 0)
            {
                session.CycleTarget();
            }

            session.SetFiring2(!session.Firing2);
        }, null, null, null);

        BuildOrb(m);

        var next = Place(Ui.Box("t-btn", "glass"), m, m.Small, m.Ring, 100);
        Ui.In(K.Icon(Art.Icon("target"), 20, Theme.TextPrimary), next);
        // Unlike the fire button this never stops fire: it starts it, and only if cycling left a
        // target selected.
        Target(next, () =>
        {
            session.CycleTarget();
            if (session.TargetId != 0)
            {
                session.SetFiring(true);
            }
        }, null, null, null);

        touchFlyout = HudMotion.Reveals(Ui.In(Ui.Layer("t-flyout"), touchRoot), "m-rev--right");
        // Mirrors the drone button's -8 degrees, hence the minus sign for the bottom. On the phone
        // layout the button's left edge is about 179 units from the right, so the flyout ends at
        // 187, 8 units beside it, with their lower edges level. Change both angles together.
        var angle = 8f * MathF.PI / 180f;
        touchFlyout.Style.Right = Length.Units(m.Small / 2f + m.FireCentre.X + m.Ring * MathF.Cos(angle) + 8f);
        touchFlyout.Style.Bottom = Length.Units(m.FireCentre.Y - m.Ring * MathF.Sin(angle) - m.Small / 2f);
        orderFollow = Order("droneOrder.follow", hud.DroneFollow);
        orderAttack = Order("droneOrder.attack", hud.DroneAttack);
        orderReturn = Order("droneOrder.return", hud.DroneReturn);
    }

    private void BuildOrb(Metrics m)
    {
        var session = hud.Session;
        var orb = Place(Ui.Box("t-btn", "t-orb", "glass"), m, m.Small, m.Ring, 64);
        var glyph = Ui.In(K.Icon(Art.Icon("zap"), 22, Theme.VitalEnergy), orb);
        var ring = Ui.In(new RingMeter(m.Small) { Thickness = 2.5f, Color = Theme.VitalEnergy, Track = Color.White.WithAlpha(0.1f) }, orb);
        ring.AddClass("t-orb__ring");
        var effect = Ui.In(new RingMeter(m.Small - 12) { Thickness = 2, Color = Theme.TextPrimary, Track = Color.Transparent }, orb);
        effect.AddClass("t-orb__effect");
        Ui.Show(effect, false);
        var time = Ui.In(K.Text(string.Empty, "t-orb__time"), orb);
        hud.Ability.TouchOrb = new AbilityOrb.OrbView(orb, glyph, ring, effect, time);
        // Boost lasts as long as the finger is down. A short tap activates the ability, and a long
        // press sets Held instead, both only while HoldAbility is null. Release runs before the
        // tap, so boost is already off when the ability activates.
        Target(orb, () => session.SetBoost(true), () =>
        {
            if (session.HoldAbility is null)
            {
                session.ActivateAbility();
            }
        }, () => hud.Ability.Held = session.HoldAbility is null, () =>
        {
            hud.Ability.Held = false;
            session.SetBoost(false);
        });
    }

    /// <summary>Positions a button by its right and bottom distances on the ring around the fire button.</summary>
    private Element Place(Element button, Metrics m, float size, float ring, float degrees)
    {
        // 0 degrees is straight left of the fire button and 90 straight above. On the phone
        // layout, 100 degrees on a ring of 100 gives a right distance of -17.4 + 54 - 26 = 10.6
        // and a bottom distance of 98.5 + 54 - 26 = 126.5.
        var angle = degrees * MathF.PI / 180f;
        button.Style.Position = Position.Absolute;
        button.Style.Width = Length.Units(size);
        button.Style.Height = Length.Units(size);
        button.Style.Right = Length.Units(MathF.Cos(angle) * ring + m.FireCentre.X - size / 2f);
        button.Style.Bottom = Length.Units(MathF.Sin(angle) * ring + m.FireCentre.Y - size / 2f);
        return Ui.In(button, touchRoot!);
    }

    /// <summary>Registers an element with its actions, replacing an earlier target of the same element.</summary>
    public TouchTarget Target(Element element, Action? down, Action? tap, Action? hold, Action? released)
    {
        var target = new TouchTarget(element, down, tap, hold, released);
        touchTargets[element] = target;
        return target;
    }

    private TouchTarget Order(string textKey, Action order)
    {
        var button = Ui.In(Ui.Box("t-order", "glass"), touchFlyout);
        Ui.In(K.Text(I18n.T(textKey), "t-order__label"), button);
        return Target(button, null, () =>
        {
            order();
            droneFlyoutUntil = 0f;
        }, null, null);
    }

    /// <summary>The registered target under a panel point: the topmost element there, or its nearest registered ancestor.</summary>
    public TouchTarget? TargetAt(Vector2 point)
    {
        if (!touchShown || hud.Root.Panel is not { } panel)
        {
            return null;
        }

        // The pick may return an icon or label inside a button, so the walk goes up until a
        // registered element is found.
        for (var e = panel.Pick(point); e is not null; e = e.Parent)
        {
            if (touchTargets.TryGetValue(e, out var target))
            {
                return target;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns true only if the finger took a target. A point off the buttons, a hidden layer or a
    /// button held by another finger gives false and changes nothing.
    /// </summary>
    public bool TouchDown(int finger, Vector2 point)
    {
        if (TargetAt(point) is not { Finger: NoFinger } target)
        {
            return false;
        }

        target.Finger = finger;
        target.DownAt = hud.Now;
        target.HoldFired = false;
        target.El.AddClass("t-press");
        target.Down?.Invoke();
        return true;
    }

    public void TouchUp(int finger, Vector2 point, bool cancelled)
    {
        foreach (var target in touchTargets.Values)
        {
            if (target.Finger != finger)
            {
                continue;
            }

            // The target is freed first, so Released runs before Tap, and also when the touch was
            // cancelled.
            ReleaseTarget(target);
            // A tap needs the finger to lift over the same target, so sliding off a button
            // abandons it. A press whose hold has fired gives no tap either.
            if (!cancelled && !target.HoldFired && target.Tap is not null && ReferenceEquals(TargetAt(point), target))
            {
                target.Tap();
            }

            return;
        }
    }

    public void TouchCancelAll()
    {
        // Loops over a copy, so a Released action may register targets without breaking the
        // enumeration.
        foreach (var target in touchTargets.Values.ToArray())
        {
            if (target.Finger != NoFinger)
            {
                ReleaseTarget(target);
            }
        }
    }

    private static void ReleaseTarget(TouchTarget target)
    {
        // Cleared before Released is called, so the action already sees the target as free.
        target.Finger = NoFinger;
        target.El.RemoveClass("t-press");
        target.Released?.Invoke();
    }

    public void TouchWake() => hardwareInput = false;

    public void HardwareInputUsed()
    {
        // The phone HUD ignores keys and mouse, so its touch controls stay enabled.
        if (touchRoot is not null && !hud.PhoneHud)
        {
            hardwareInput = true;
        }
    }

    /// <summary>The left share of the display where a finger drives the stick; any height counts.</summary>
    public bool InStickZone(Vector2 point)
    {
        var width = hud.Root.ResolvedWidth;
        // Tests hardwareInput rather than touchShown, so the stick can still steer while an open
        // chat or build view hides the buttons.
        if (stick is null || touchRoot is null || hardwareInput || !float.IsFinite(width) || width <= 0)
        {
            return false;
        }

        var left = hud.Root.WorldBound.X;
        // On a display 1000 units wide the zone is the left 400 units on the phone layout and the
        // left 300 on the wide one.
        return point.X < left + width * (hud.PhoneHud ? Phone.StickShare : Wide.StickShare);
    }

    /// <summary>
    /// The origin is converted to the root's coordinates; the offset is passed on unchanged.
    /// </summary>
    public void StickSet(Vector2 origin, Vector2 offset) => stick?.Set(hud.Root.WorldToLocal(origin), offset);

    public void StickRelease() => stick?.Release();

    public void UpdateTouchControls(PlayerState? player)
    {
        if (touchRoot is not { } layer)
        {
            return;
        }

        var session = hud.Session;
        var enabled = !hardwareInput;
        hud.Root.EnableClass("touch-on", enabled);
        var shown = enabled && session.SelfAlive && !hud.ChatOpen && !hud.BuildOpen && !hud.StructCardOpen;
        if (shown != touchShown)
        {
            touchShown = shown;
            layer.EnableClass("t-off", !shown);
            if (shown)
            {
                Ui.Show(layer, true);
            }
            else
            {
                // Ends presses in progress so that boost and Held do not stay on under a hidden
                // layer; no taps run.
                TouchCancelAll();
                droneFlyoutUntil = 0f;
                layer.Schedule.Execute(() =>
                {
                    // The controls may have returned during the delay: if shown again after 100
                    // ms, the callback at 220 ms must leave the layer visible.
                    if (!touchShown)
                    {
                        Ui.Show(layer, false);
                    }
                }).StartingIn(LeaveLayoutMs);
            }
        }

        if (stick is not null)
        {
            // The open chat covers the corner where the ring rests; the ring shows again under a thumb that steers.
            var opacity = enabled && session.SelfAlive && (stick.Active || !hud.ChatOpen) ? 1f : 0f;
            if (stick.Style.Opacity != opacity)
            {
                stick.Style.Opacity = opacity;
            }
        }

        if (!touchShown)
        {
            return;
        }

        var now = hud.Now;
        foreach (var target in touchTargets.Values)
        {
            // Fires once, at the first update at least 0.45 seconds after the press. Targets
            // without a Hold never get HoldFired, so a long press on them still counts as a tap.
            if (target is { Finger: not NoFinger, HoldFired: false, Hold: not null } && now - target.DownAt >= HoldSeconds)
            {
                target.HoldFired = true;
                target.Hold();
            }
        }

        touchFire.El.EnableClass("t-fire--on", session.Firing);
        touchRockets.El.EnableClass("t-btn--on", session.Firing2);
        K.SetIconTint(fireGlyph, session.Firing ? Theme.TextInverse : Theme.TextPrimary);
        K.SetIconTint(rocketGlyph, session.Firing2 ? Theme.TextInverse : Theme.TextPrimary);

        // Without a player or fitted drones the button disappears, and the flyout closes with it
        // even before its deadline.
        var drones = player is not null && hud.Drones.DroneFittedNow > 0;
        Ui.Show(touchDrones.El, drones);
        var flyout = drones && now < droneFlyoutUntil;
        HudMotion.Present(touchFlyout, flyout);
        touchDrones.El.EnableClass("t-btn--open", flyout);
        if (!flyout)
        {
            return;
        }

        var mode = hud.Drones.DroneModeNow;
        orderFollow.El.EnableClass("t-order--on", mode == DroneMode.Follow);
        orderAttack.El.EnableClass("t-order--on", mode == DroneMode.Attack);
        orderReturn.El.EnableClass("t-order--on", mode == DroneMode.Return);
        // The attack order is marked idle when there is no target to attack, unless attack is
        // already the current mode.
        orderAttack.El.EnableClass("t-order--idle", session.TargetId == 0 && mode != DroneMode.Attack);
        touchFlyout.EnableClass("t-flyout--waiting", hud.Drones.DroneWaitingNow);
    }
}
