/*
 * Builds the hull, shield and weapon-group strip of the HUD and refreshes it from the session's
 * own ship values. BuildCockpit creates the elements, or UsePhoneVitals supplies ready-made ones;
 * one of them has to run before UpdateCockpit, which uses the gauges without a null check. Each
 * update compares hull and shield with the values kept from the previous one to detect hits, a
 * shield break and its return, and turns these into deadlines on the hud.Now clock. Style classes
 * stay on until their deadline passes. Reset forgets that history, and a small rule in Hud sorts
 * ammo into weapon groups.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>The strip at the bottom: hull and shield gauges with their numbers, and the tray with the weapon groups.</summary>
public sealed class Cockpit(Hud hud)
{
    /// <summary>Below this hull share the hull gauge glows.</summary>
    public const float HullLowAt = 0.25f;

    /// <summary>
    /// Passed to both counters, so the hull and shield numbers move at the same rate.
    /// </summary>
    private const float NumberRate = 14f;
    private const float HitSeconds = 0.12f;
    private const float BreakSeconds = 0.7f;
    private const float BackSeconds = 0.19f;
    private const float BreakFlash = 0.3f;

    private Label hullNum = null!, shieldNum = null!;
    private Label? hullCap;
    private CountUp hullCount, shieldCount;
    /// <summary>
    /// Values from the previous update, clamped to zero or more; -1 means nothing has been seen
    /// since Reset.
    /// </summary>
    private int lastHull = -1, lastShield = -1;
    /// <summary>
    /// Set by a break and kept until the shield is at least 1 again, the hull snaps in afresh, or
    /// Reset runs.
    /// </summary>
    private bool shieldDown;
    /// <summary>
    /// End times on the hud.Now clock, not durations; an effect shows while the current time is
    /// below its value.
    /// </summary>
    private float hullHitUntil, shieldHitUntil, shieldBreakUntil, shieldBackUntil;

    public Element? Root { get; private set; }

    public Element Tray { get; private set; } = null!;

    public ArcGauge HullGauge { get; private set; } = null!;

    public ArcGauge ShieldGauge { get; private set; } = null!;

    /// <summary>
    /// Null while the phone's vitals are in use, like the other group and ability elements, so
    /// readers must check.
    /// </summary>
    public Element? Group1Icon { get; private set; }

    public Element? Group2Icon { get; private set; }

    public Element? Group1Glyph { get; private set; }

    public Element? Group2Glyph { get; private set; }

    public Element? Group1Slots { get; private set; }

    public Element? Group2Slots { get; private set; }

    public Element? AbilitySep { get; private set; }

    public Button? AbilityOrb { get; private set; }

    public RingMeter? AbilityRing { get; private set; }

    public Label? AbilityTime { get; private set; }

    public Element? EnergyLine { get; private set; }

    public Element? EnergyFill { get; private set; }

    public Label? EnergyCap { get; private set; }

    public bool ShieldDown => shieldDown;

    public void BuildCockpit(Element root)
    {
        var cockpit = Ui.In(Ui.Layer("h-cockpit"), root);
        Root = cockpit;
        var left = Ui.In(Ui.Layer("h-side", "h-side--l"), cockpit);
        hullNum = Ui.In(K.Text(string.Empty, "h-side__num"), left);
        hullCap = Ui.In(K.Text(I18n.T("hud.hull"), "h-side__cap"), left);
        HullGauge = Ui.In(new ArcGauge(false) { Color = Theme.VitalHull }, cockpit);
        // Has to be set before the BuildGroup calls, which add their elements to Tray.
        Tray = Ui.In(K.Box("h-tray", "glass"), cockpit);
        EnergyLine = Ui.In(Ui.Layer("h-energy"), Tray);
        EnergyFill = Ui.In(K.Box("h-energy__fill"), EnergyLine);
        EnergyCap = Ui.In(K.Text(string.Empty, "h-energy__cap"), Tray);
        (Group1Icon, Group1Glyph, Group1Slots) = BuildGroup("crosshair", KeyNames.Of(Key.Space));
        Ui.In(K.Box("h-tsep"), Tray);
        (Group2Icon, Group2Glyph, Group2Slots) = BuildGroup("flame", KeyNames.Of(Key.Q));
        AbilitySep = Ui.In(K.Box("h-tsep"), Tray);
        // The lambda looks up hud.Ability at the click, not while the strip is being built.
        var orb = new Button(null, () => hud.Ability.AbilityClicked());
        orb.RemoveClass(Button.DefaultClass);
        AbilityOrb = Ui.In(Ui.Cls(orb, "h-orb"), Tray);
        Ui.In(K.Icon(Art.Icon("zap"), 20, Theme.VitalEnergy), orb);
        AbilityRing = Ui.In(new RingMeter(56) { Thickness = 2.5f, Color = Theme.VitalEnergy, Track = Color.White.WithAlpha(0.1f) }, orb);
        AbilityRing.AddClass("h-orb__ring");
        AbilityTime = Ui.In(K.Text(string.Empty, "h-orb__time"), orb);
        ShieldGauge = Ui.In(new ArcGauge(true) { Color = Theme.VitalShield }, cockpit);
        var right = Ui.In(Ui.Layer("h-side", "h-side--r"), cockpit);
        shieldNum = Ui.In(K.Text(string.Empty, "h-side__num", "c-shield"), right);
        Ui.In(K.Text(I18n.T("hud.shield"), "h-side__cap"), right);
        // The picker goes under root rather than the strip, so it is not a child of Root.
        hud.Ammo.BuildPicker(root);
    }

    /// <summary>The phone's vitals group stands in for the strip: the same update writes its numbers and bars.</summary>
    public void UsePhoneVitals(Element vitals, Label hull, Label shield, ArcGauge hullBar, ArcGauge shieldBar, Element energyLine, Element energyFill)
    {
        Root = vitals;
        // Tray and Root are the same element here, so a change to one, such as hiding it, also
        // affects the other.
        Tray = vitals;
        hullNum = hull;
        shieldNum = shield;
        hullCap = null;
        HullGauge = hullBar;
        ShieldGauge = shieldBar;
        EnergyLine = energyLine;
        EnergyFill = energyFill;
        EnergyCap = null;
        // All group elements are cleared together; UpdateCockpit relies on this when it tests only
        // the icons and then uses the glyphs.
        Group1Icon = Group2Icon = Group1Glyph = Group2Glyph = Group1Slots = Group2Slots = AbilitySep = null;
        AbilityOrb = null;
        AbilityRing = null;
        AbilityTime = null;
    }

    private (Element Badge, Element Glyph, Element Row) BuildGroup(string icon, string key)
    {
        var group = Ui.In(Ui.Layer("h-grp"), Tray);
        var head = Ui.In(Ui.Layer("h-gh"), group);
        var badge = Ui.In(K.Box("h-gi"), head);
        var glyph = Ui.In(K.Icon(Art.Icon(icon), 16, Theme.TextSecondary), badge);
        Ui.In(K.Text(key, "h-gh__key", "keyhint"), head);
        var row = Ui.In(Ui.Layer("row"), group);
        return (badge, glyph, row);
    }

    public void Reset()
    {
        hullCount.Reset();
        shieldCount.Reset();
        shieldDown = false;
        // With -1 the next update that has hull snaps the gauges, and no value can count as a drop
        // from it.
        lastHull = lastShield = -1;
        hullHitUntil = shieldHitUntil = shieldBreakUntil = shieldBackUntil = 0f;
    }

    public void UpdateCockpit(PlayerState? player, float dt)
    {
        var session = hud.Session;
        // The vitals come from the session, not from player, so they still refresh when player is
        // null.
        if (session.HasSelf)
        {
            UpdateVitals(session.Self.Hull, session.Self.MaxHull, session.Self.Shield, session.Self.MaxShield, dt);
        }

        // Runs after UpdateVitals so that targets set in this update are already in place, and
        // goes on without a self or player.
        HullGauge.Tick(dt);
        ShieldGauge.Tick(dt);
        if (player is null)
        {
            return;
        }

        if (Group1Icon is not null && Group2Icon is not null)
        {
            SetFiring(Group1Icon, Group1Glyph!, session.Firing);
            SetFiring(Group2Icon, Group2Glyph!, session.Firing2);
        }

        hud.Ammo.UpdateSlots(player);
    }

    private void UpdateVitals(int rawHull, int maxHull, int rawShield, int maxShield, float dt)
    {
        var t = hud.Now;
        var hull = Math.Max(0, rawHull);
        var shield = Math.Max(0, rawShield);
        // The cast avoids integer division: 150 of 200 gives 0.75, not 0. A maximum of zero gives
        // an empty gauge instead of a division by zero.
        var hullFraction = maxHull > 0 ? Math.Clamp((float)hull / maxHull, 0f, 1f) : 0f;
        var shieldFraction = maxShield > 0 ? Math.Clamp((float)shield / maxShield, 0f, 1f) : 0f;
        var colour = Theme.HullColor(hullFraction);
        // Distance is squared, so 1e-10 equals a difference of about 0.00001 in one channel;
        // smaller changes cause no repaint.
        if (Distance(colour, HullGauge.Color) >= 1e-10f)
        {
            HullGauge.Color = colour;
            HullGauge.MarkDirtyRepaint();
        }

        // True for both -1 after Reset and 0 after a destroyed hull. This branch skips hit and
        // break detection, so a fresh ship's values are not read as damage.
        if (rawHull >= 1 && lastHull <= 0)
        {
            // First sight or a respawn: the gauges and numbers show the values, they do not climb from empty.
            HullGauge.Snap(hullFraction);
            ShieldGauge.Snap(shieldFraction);
            hullCount.Reset();
            shieldCount.Reset();
            shieldDown = false;
        }
        else
        {
            if (hull < lastHull)
            {
                hullHitUntil = t + HitSeconds;
            }

            if (shield < lastShield)
            {
                shieldHitUntil = t + HitSeconds;
            }

            // Needs a shield that was up in the previous update, so it fires once per break, and
            // not for a ship whose maximum is zero. Going from 40 to 0 also starts the hit effect
            // above.
            if (maxShield >= 1 && rawShield <= 0 && lastShield >= 1)
            {
                shieldDown = true;
                shieldBreakUntil = t + BreakSeconds;
                ShieldGauge.Alarm();
                if (Gfx.Motion)
                {
                    hud.Flash(BreakFlash);
                }
            }
            else if (rawShield >= 1 && shieldDown)
            {
                shieldDown = false;
                shieldBackUntil = t + BackSeconds;
                ShieldGauge.Glint();
            }
        }

        // Stored only after the comparisons, which need the old values. Negative input is kept as
        // 0, so the next positive hull counts as a respawn.
        lastHull = hull;
        lastShield = shield;
        HullGauge.Set(hullFraction);
        // The limit is exclusive and an empty hull does not glow: of 100, 24 is low, while 25 and
        // 0 are not.
        HullGauge.Low = rawHull > 0 && hullFraction < HullLowAt;
        ShieldGauge.Set(shieldFraction);
        // The label is rewritten only when Step returns true, which avoids formatting a string in
        // every update.
        if (hullCount.Step(hull, dt, out var shownHull, NumberRate))
        {
            hullNum.Text = shownHull.ToString(CultureInfo.InvariantCulture);
        }

        if (shieldCount.Step(shield, dt, out var shownShield, NumberRate))
        {
            shieldNum.Text = shownShield.ToString(CultureInfo.InvariantCulture);
        }

        hullNum.Style.Color = colour;
        if (hullCap is not null)
        {
            // The caption takes the hull colour only below half, whereas the number always wears
            // it.
            hullCap.Style.Color = hullFraction < 0.5f ? colour : Theme.TextSecondary;
        }

        hullNum.EnableClass("v-hit", Gfx.Motion && t < hullHitUntil);
        shieldNum.EnableClass("v-hit", Gfx.Motion && t < shieldHitUntil);
        shieldNum.EnableClass("v-break", t < shieldBreakUntil);
        shieldNum.EnableClass("v-back", Gfx.Motion && t < shieldBackUntil);
        // Follows v-break instead of overlapping it: a break at 10.0 s shows v-break until 10.7 s,
        // then v-down until the shield returns. Neither depends on Gfx.Motion, so the lost shield
        // is still marked with motion off.
        shieldNum.EnableClass("v-down", shieldDown && t >= shieldBreakUntil);
    }

    /// <summary>Shows a weapon group's firing state on its badge.</summary>
    public static void SetFiring(Element badge, Element glyph, bool firing)
    {
        badge.EnableClass("h-gi--firing", firing);
        K.SetIconTint(glyph, firing ? Theme.TextInverse : Theme.TextSecondary);
    }

    /// <summary>
    /// Squared distance over all four channels; no square root is taken, so thresholds must be
    /// squared too.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        (a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B) + (a.A - b.A) * (a.A - b.A);
}

public sealed partial class Hud
{
    /// <summary>Group 2 fires every weapon that is not the laser.</summary>
    public static bool IsGroup2(AmmoInfo ammo) => ammo.Weapon is not ("weapon.laser" or "laser");
}
