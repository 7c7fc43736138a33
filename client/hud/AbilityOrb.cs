/*
 * Drives the ability orb in the cockpit tray and, when there is one, its touch counterpart, along
 * with the tip above them. BuildAbility creates the elements and must run before the first
 * UpdateAbilityState that has a player, since the tip does not exist until then. Player states
 * seed the countdowns through OnAbilityState and action results open short display windows through
 * OnAbilityResult. UpdateAbilityState then runs the countdowns down by the frame time, paints both
 * orbs with the same PaintOrb and refreshes the tip. Held abilities bypass the click and switch
 * the session's boost on and off from pointer press and release.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The orb of the equipped ability: cooldown or energy ring, running-effect ring, countdown, the server's verdict, and a
/// hover tip. The boost is held rather than clicked; its ring shows energy instead of cooldown.
/// </summary>
public sealed class AbilityOrb(Hud hud)
{
    /// <summary>The keyboard key hint of the ability; the flight input handles the key itself.</summary>
    public static string AbilityKey => KeyNames.Of(Key.R);

    /// <summary>
    /// A countdown at or below this many seconds counts as finished, so 0.04 s left is already
    /// shown as ready.
    /// </summary>
    private const float ActiveFrom = 0.05f;
    private const float FiredSeconds = 0.35f;
    private const float DeniedSeconds = 0.45f;
    private const float CostSeconds = 1.6f;
    private const float TipMargin = 16f;
    private const int ReadyPulseMs = 180;

    private Element tip = null!;
    /// <summary>
    /// Assigned in BuildAbility and used without a null check by UpdateAbilityTip.
    /// </summary>
    private Label tipName = null!, tipEffect = null!, tipFacts = null!, tipState = null!;
    /// <summary>
    /// Local estimates in seconds: each player state overwrites them, and between states
    /// UpdateAbilityState counts the first two down. The span is the full length against which the
    /// effect ring is measured.
    /// </summary>
    private double abilityCooldownLeft, abilityEffectLeft, abilityEffectSpan;
    /// <summary>
    /// Points on the hud.Now clock, not durations. Each display is on while the current time is
    /// below its value, so nothing has to switch it off.
    /// </summary>
    private float abilityDeniedUntil, abilityCostUntil, abilityFiredUntil;
    private bool abilityHover;
    /// <summary>
    /// Cooling state of the previous update, kept to detect the moment the cooldown ends.
    /// </summary>
    private bool abilityWasCooling;

    public OrbView? TrayOrb { get; private set; }

    /// <summary>The touch controls' orb, painted by the same routine.</summary>
    public OrbView? TouchOrb { get; set; }

    /// <summary>The touch orb is being held.</summary>
    public bool Held { get; set; }

    /// <summary>Hardware keys or a mouse were used since the touch layer was built.</summary>
    public Func<bool>? HardwareInputUsed { get; set; }

    /// <summary>
    /// Set on each tip update, even while the tip is hidden, and null when there is no orb to
    /// attach to.
    /// </summary>
    public Element? TipAnchor { get; private set; }

    public Element Tip => tip;

    /// <summary>
    /// Drops both orb views and the hover and hold flags, so the touch layer has to assign TouchOrb
    /// after this call or lose it.
    /// </summary>
    public void BuildAbility(Element root)
    {
        TrayOrb = null;
        TouchOrb = null;
        abilityHover = false;
        Held = false;
        // The phone layout gets no tray orb. When the cockpit has an orb, its ring and time label
        // are taken as present too.
        if (!hud.PhoneHud && hud.Cockpit.AbilityOrb is { } orb)
        {
            var effect = new RingMeter(44) { Thickness = 2, Color = Theme.TextPrimary, Track = Color.Transparent };
            effect.AddClass("h-orb__effect");
            Ui.In(effect, orb);
            Ui.Show(effect, false);
            var key = Ui.In(K.Text(AbilityKey, "h-orb__key", "keyhint"), orb);
            key.IgnorePointer = true;
            // The icon is picked by position, as the orb's first child, so it has to stay ahead of
            // the effect ring and key label.
            TrayOrb = new OrbView(orb, orb.ChildCount > 0 ? orb[0] : null, hud.Cockpit.AbilityRing!, effect, hud.Cockpit.AbilityTime!);
            orb.RegisterCallback<PointerEnterEvent>(_ => abilityHover = true);
            orb.RegisterCallback<PointerLeaveEvent>(_ => abilityHover = false);
            // Starts the boost on press and only for a held ability; others go through
            // AbilityClicked. Trickle-down registration lets this run on the way to the target,
            // before handlers on child elements.
            orb.RegisterCallback<PointerDownEvent>(e =>
            {
                if (e.Button == Halvorn.Engine.Host.MouseButton.Primary && IsHeld(EquippedAbility(hud.Session.Player)))
                {
                    hud.Session.SetBoost(true);
                }
            }, TrickleDown.TrickleDown);
            // A press can end by release, by cancellation or by losing the pointer capture. All
            // three lead to Release, since a missed one would leave the boost running.
            orb.RegisterCallback<PointerUpEvent>(_ => Release(), TrickleDown.TrickleDown);
            orb.RegisterCallback<PointerCancelEvent>(_ => Release(), TrickleDown.TrickleDown);
            orb.RegisterCallback<PointerCaptureOutEvent>(_ => Release());
        }

        tip = HudMotion.Reveals(Ui.In(K.Box("h-abtip", "glass"), root), "m-rev--fade");
        tip.IgnorePointer = true;
        // Parked far off to the left, because Place cannot compute a position until layout has
        // produced finite sizes.
        tip.Style.Left = Length.Units(-2000);
        tipName = Ui.In(K.Text(string.Empty, "t-14", "t-medium"), tip);
        tipEffect = Ui.In(K.Text(string.Empty, "h-abtip__effect"), tip);
        tipFacts = Ui.In(K.Text(string.Empty, "h-abtip__facts"), tip);
        tipState = Ui.In(K.Text(string.Empty, "h-abtip__state"), tip);
        // Seeds only when no countdown is running. A rebuild with 6 s left must not jump back to
        // the 10 s that an older player state still holds.
        if (abilityCooldownLeft <= 0 && abilityEffectLeft <= 0 && hud.Session.Player is { } player)
        {
            OnAbilityState(player);
        }
    }

    private void Release()
    {
        if (IsHeld(EquippedAbility(hud.Session.Player)))
        {
            hud.Session.SetBoost(false);
        }
    }

    /// <summary>
    /// Forgets the cooling state so that the next update does not play the ready glint for a
    /// cooldown from before the reset.
    /// </summary>
    public void Reset() => abilityWasCooling = false;

    /// <summary>Seeds the countdowns from each player state; the effect's span stays the longest seen while it runs.</summary>
    public void OnAbilityState(PlayerState? player)
    {
        if (player is null)
        {
            return;
        }

        abilityCooldownLeft = player.AbilityCooldownRemaining;
        var remaining = player.AbilityEffectRemaining;
        // Must run before abilityEffectLeft is overwritten, as the old value tells whether an
        // effect was already running. A first report of 8 s sets the span to 8, a later 5 s keeps
        // it, so the ring shows 5/8, and a report of 12 s raises it to 12. No time left resets it
        // to 0.
        abilityEffectSpan = remaining <= 0 ? 0 : abilityEffectLeft > 0 ? Math.Max(abilityEffectSpan, remaining) : remaining;
        abilityEffectLeft = remaining;
    }

    /// <summary>
    /// An empty reason means the ability fired. Any other reason opens the denied window, and the
    /// energy refusal also shows the cost in place of the countdown for longer.
    /// </summary>
    public void OnAbilityResult(string reason)
    {
        var t = hud.Now;
        if (string.IsNullOrEmpty(reason))
        {
            abilityFiredUntil = t + FiredSeconds;
            return;
        }

        abilityDeniedUntil = t + DeniedSeconds;
        if (reason == EnergyRules.AbilityRefused)
        {
            abilityCostUntil = t + CostSeconds;
        }
    }

    /// <summary>The orb's click: a held ability ignores it, being driven by press and release.</summary>
    public void AbilityClicked()
    {
        if (!IsHeld(EquippedAbility(hud.Session.Player)))
        {
            hud.Session.ActivateAbility();
        }
    }

    /// <summary>
    /// Returns null without a player, an equipped id or a catalogue, and also when the catalogue
    /// lacks the id. Callers that must tell an empty slot from an unknown ability check the id's
    /// length themselves.
    /// </summary>
    public AbilityInfo? EquippedAbility(PlayerState? player)
    {
        if (player is null || player.EquippedAbilityId.Length == 0 || hud.Session.Catalogue is not { } catalogue)
        {
            return null;
        }

        for (var i = 0; i < catalogue.Abilities.Count; i++)
        {
            if (catalogue.Abilities[i].Id == player.EquippedAbilityId)
            {
                return catalogue.Abilities[i];
            }
        }

        return null;
    }

    /// <summary>The equipped ability is the one that is held rather than clicked (the session's hold ability).</summary>
    private static bool IsHeld(AbilityInfo? info) => info is { Held: true };

    public void UpdateAbilityState(PlayerState? player, float dt)
    {
        if (player is null)
        {
            return;
        }

        // Floored at zero so that a long frame cannot produce negative time.
        abilityCooldownLeft = Math.Max(0, abilityCooldownLeft - dt);
        abilityEffectLeft = Math.Max(0, abilityEffectLeft - dt);
        var equipped = player.EquippedAbilityId.Length > 0;
        var info = EquippedAbility(player);
        var cooling = abilityCooldownLeft > ActiveFrom;
        var running = abilityEffectLeft > ActiveFrom;
        // Glints only on the update where cooling turns to ready. Recording the state as cooling
        // and equipped afterwards means that taking the ability off cancels the pending glint.
        if (equipped && abilityWasCooling && !cooling)
        {
            GlintOrb(TrayOrb);
            GlintOrb(TouchOrb);
        }

        abilityWasCooling = cooling && equipped;
        if (TrayOrb is { } tray)
        {
            // The tray orb stays visible and enabled with nothing equipped; PaintOrb marks that
            // case with the empty style.
            Ui.Show(tray.Orb, true);
            if (hud.Cockpit.AbilitySep is { } sep)
            {
                Ui.Show(sep, true);
            }

            tray.Orb.SetEnabled(true);
            PaintOrb(tray, info, equipped, cooling, running, dt);
        }

        if (TouchOrb is { } touch)
        {
            PaintOrb(touch, info, equipped, cooling, running, dt);
        }

        UpdateAbilityTip(info, equipped, cooling, running);
    }

    /// <summary>
    /// Accepts null because either orb may be absent.
    /// </summary>
    public static void GlintOrb(OrbView? view)
    {
        if (view is null)
        {
            return;
        }

        view.Ring.Burst();
        HudMotion.Pulse(view.Orb, "h-orb--ready", ReadyPulseMs);
    }

    /// <summary>
    /// Keeps what was last drawn in the view itself, so the tray and touch orbs can be painted in
    /// the same frame without disturbing each other.
    /// </summary>
    public void PaintOrb(OrbView view, AbilityInfo? info, bool equipped, bool cooling, bool running, float dt)
    {
        var session = hud.Session;
        var t = hud.Now;
        var hold = IsHeld(info);
        var boosting = hold && session.Boosting;
        view.Ring.Tick(dt);
        var orb = view.Orb;
        orb.EnableClass("h-orb--empty", !equipped);
        orb.EnableClass("h-orb--cooling", equipped && cooling);
        orb.EnableClass("h-orb--active", running);
        orb.EnableClass("h-orb--denied", t < abilityDeniedUntil);
        orb.EnableClass("h-orb--fired", t < abilityFiredUntil);
        orb.EnableClass("e-orb--hold", hold);
        orb.EnableClass("e-orb--boost", boosting);
        if (view.Glyph is { } glyph)
        {
            var icon = info is { Icon.Length: > 0 } ? info.Icon : "zap";
            // The image is looked up only when the icon name changes. The name is recorded even if
            // no resource is found, so the old image stays and the lookup is not repeated each
            // frame.
            if (icon != view.Icon)
            {
                var path = K.IconRoot + Art.Icon(icon);
                if (hud.Session.IsAttached && (hud.Session.Host.Resources.Exists(path) || hud.Session.Host.Resources.Exists(path + ".svg")))
                {
                    glyph.Style.BackgroundImage = BackgroundImage.FromPath(path);
                }

                view.Icon = icon;
            }

            K.SetIconTint(glyph, !equipped ? Theme.TextMuted : cooling ? Theme.TextSecondary : Theme.VitalEnergy);
        }

        // The low-energy colour applies only while the ring shows energy, that is for a held
        // ability that is not cooling.
        var ringColour = hold && !cooling && session.Energy.Low ? Theme.Accent : Theme.VitalEnergy;
        if (view.Ring.Color != ringColour)
        {
            view.Ring.Color = ringColour;
            view.Ring.MarkDirtyRepaint();
        }

        // Cases in order: nothing equipped is empty, a held ability shows its energy, and a known
        // cooldown fills up as it passes, so 5 s left of 20 s gives 0.75. Without a known cooldown
        // the ring is just empty while cooling and full otherwise.
        view.Ring.Set(!equipped ? 0f
            : hold && !cooling ? session.Energy.Fraction
            : info is { CooldownSeconds: > 0 } ? (float)(1 - abilityCooldownLeft / info.CooldownSeconds)
            : cooling ? 0f : 1f);
        Ui.Show(view.Effect, running);
        if (running)
        {
            // Shrinks as the effect runs out; an unknown span shows a full ring instead of
            // dividing by zero.
            view.Effect.Set(abilityEffectSpan > 0 ? (float)(abilityEffectLeft / abilityEffectSpan) : 1f);
        }

        var cost = info is not null && !hold && t < abilityCostUntil;
        // One label serves three numbers, with a refused energy cost ahead of the cooldown and the
        // cooldown ahead of the boost's energy. Rounding up keeps 0.3 s visible as 1 and not 0.
        // The value -1 stands for an empty label, and the text is rewritten only when the number
        // changes.
        var shown = cost ? (long)Math.Ceiling(info!.EnergyCost)
            : equipped && cooling ? (long)Math.Ceiling(abilityCooldownLeft)
            : boosting ? (long)Math.Ceiling(session.Energy.Current)
            : -1;
        if (shown != view.TimeShown)
        {
            view.TimeShown = shown;
            view.Time.Text = shown < 0 ? string.Empty : shown.ToString(CultureInfo.InvariantCulture);
        }

        view.Time.Style.Color = cost ? Theme.Danger : null;
    }

    public void UpdateAbilityTip(AbilityInfo? info, bool equipped, bool cooling, bool running)
    {
        // The touch orb is the anchor only while it is held; in other cases the tip belongs to the
        // tray orb, if there is one.
        var anchor = Held && TouchOrb is not null ? TouchOrb.Orb : TrayOrb?.Orb;
        TipAnchor = anchor;
        var show = anchor is not null && (abilityHover || Held);
        // Called for hiding as well as showing, so it must come before the early return that skips
        // the text work.
        HudMotion.Present(tip, show);
        if (!show)
        {
            return;
        }

        var session = hud.Session;
        string name, effect, facts = string.Empty, state = string.Empty;
        if (equipped && info is not null)
        {
            name = I18n.Def("abilities", info.NameKey);
            // A lookup that gives back the key itself is treated as a missing translation and
            // replaced by the generic text.
            effect = info.EffectKey.Length > 0 && I18n.Def("abilityEffects", info.EffectKey) is var text && text != info.EffectKey
                ? text : I18n.T("ui.flight.abilityEffectUnknown");
            // Without a callback the keyboard hints are shown; with one, they appear only once it
            // reports hardware input.
            var keyboard = HardwareInputUsed is null || HardwareInputUsed();
            if (IsHeld(info))
            {
                var drain = EnergyRules.BoostDrainPerSecond(info);
                facts = Join(keyboard ? I18n.T("ui.energy.holdKey", ("key", AbilityKey)) : string.Empty,
                    drain > 0 ? I18n.T("ui.energy.drain", ("energy", Seconds(drain))) : string.Empty);
            }
            else
            {
                var energy = Ceiling(info.EnergyCost);
                facts = Join(keyboard ? I18n.T("ability.hint", ("key", AbilityKey), ("energy", energy)) : I18n.T("ui.m.abilityEnergy", ("energy", energy)),
                    I18n.T("ui.flight.abilityCooldown", ("seconds", Seconds(info.CooldownSeconds))),
                    info.DurationSeconds > 0 ? I18n.T("ui.flight.abilityDuration", ("seconds", Seconds(info.DurationSeconds))) : I18n.T("ui.flight.abilityInstant"));
            }

            // Boosting outranks a running effect, which outranks the cooldown, so an ability that
            // is both active and cooling shows the effect's time.
            state = IsHeld(info) && session.Boosting ? I18n.T("ui.energy.boosting")
                : running ? I18n.T("ui.flight.abilityActive", ("seconds", Ceiling(abilityEffectLeft)))
                : cooling ? I18n.T("ability.cooldownRemaining", ("seconds", Ceiling(abilityCooldownLeft)))
                : I18n.T("ability.ready");
        }
        else if (equipped)
        {
            // Reached when an ability is equipped but its catalogue entry cannot be found, so only
            // generic text is available.
            name = I18n.T("ability.hudLabel");
            effect = I18n.T("ui.flight.abilityEffectUnknown");
        }
        else
        {
            name = I18n.T("ability.none");
            effect = I18n.T("ui.flight.abilityEmptyHint");
        }

        tipName.Text = name;
        tipEffect.Text = effect;
        tipFacts.Text = facts;
        tipState.Text = state;
        Ui.Show(tipFacts, facts.Length > 0);
        Ui.Show(tipState, state.Length > 0);
        // Repeated on each update while the tip shows, so it follows changes in its own width and
        // in the orb's position.
        Place(anchor!);
    }

    private void Place(Element anchor)
    {
        var root = hud.Root;
        var bound = anchor.WorldBound;
        var rootBound = root.WorldBound;
        var width = tip.ResolvedWidth;
        var rw = root.ResolvedWidth;
        var rh = root.ResolvedHeight;
        // Sizes are not finite before the first layout; the tip then keeps its previous position
        // until a later update.
        if (!float.IsFinite(width) || !float.IsFinite(rw) || !float.IsFinite(rh) || !float.IsFinite(bound.X))
        {
            return;
        }

        // Centres the tip over the orb and keeps it inside the margins. For a 1000-wide root, a
        // 200-wide tip and a 40-wide orb at 950, the centred 870 is cut to 784. The inner Max
        // keeps the upper bound from falling below the lower one on a narrow root, where
        // Math.Clamp would throw.
        var left = Math.Clamp(bound.X - rootBound.X + bound.Width / 2f - width / 2f, TipMargin, Math.Max(TipMargin, rw - width - TipMargin));
        tip.Style.Left = Length.Units(left);
        // Measured up from the root's bottom edge to the orb's top plus the margin: height 600 and
        // orb top 500 give 116.
        tip.Style.Bottom = Length.Units(rh - (bound.Y - rootBound.Y) + TipMargin);
    }

    /// <summary>
    /// Empty parts are dropped first, so a missing hint leaves no stray separator.
    /// </summary>
    private static string Join(params string[] parts) => string.Join("  ·  ", parts.Where(p => p.Length > 0));

    private static string Ceiling(double value) => ((long)Math.Ceiling(value)).ToString(CultureInfo.InvariantCulture);

    /// <summary>A duration for the tip: whole seconds when close to one, else one decimal in the player's language.</summary>
    public static string Seconds(double s)
    {
        // For example, 2.96 is within 0.05 of 3 and gives 3, while 2.9 keeps its decimal.
        var whole = Math.Round(s, MidpointRounding.ToEven);
        return Math.Abs(s - whole) <= 0.05 ? ((long)whole).ToString(CultureInfo.InvariantCulture) : s.ToString("0.0", I18n.Culture);
    }

    /// <summary>One orb's parts: the button, its icon, its rings and its countdown.</summary>
    public sealed class OrbView(Element orb, Element? glyph, RingMeter ring, RingMeter effect, Label time)
    {
        public Element Orb { get; } = orb;

        public Element? Glyph { get; } = glyph;

        public RingMeter Ring { get; } = ring;

        public RingMeter Effect { get; } = effect;

        public Label Time { get; } = time;

        /// <summary>
        /// The starting value has to match the image the glyph is built with, because PaintOrb
        /// loads an image only when the name differs from this one.
        /// </summary>
        public string Icon { get; set; } = "zap";

        /// <summary>The number the countdown last showed; −1 for none.</summary>
        public long TimeShown { get; set; } = -1;
    }
}
