/*
 * Drives the energy display on elements that belong to the cockpit, adding a marker and a note of
 * its own. BuildEnergy fetches and prepares them, and UpdateEnergy then eases the fill toward the
 * session's energy share. While the energy model is live, UpdateLive handles the low, paused and
 * refused states; otherwise the line shows only when energy is below nearly full. OnEnergyRefused
 * just stores a text and a deadline, which the next live update reads.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>The energy line: the fill, the regeneration-pause marker, the caption, and the low or refused note.</summary>
public sealed class EnergyLine(Hud hud)
{
    /// <summary>How long a refusal note stays, in seconds.</summary>
    public const float EnergyNoteSeconds = 2f;

    /// <summary>
    /// From this share up the line counts as full and hides while energy is not live: 0.98 shows
    /// it, 0.99 does not.
    /// </summary>
    private const float FullShare = 0.985f;

    /// <summary>
    /// Taken from the cockpit and possibly null; tick is made exactly when line exists, which is
    /// why later code may use tick! after checking line.
    /// </summary>
    private Element? line, fill, tick;
    private Label? cap;
    private Label note = null!;
    private bool energyLive;
    /// <summary>
    /// The eased share now drawn; a negative value means none yet, so the next update jumps to the
    /// target.
    /// </summary>
    private float energyShown = -1f;
    private float energyTickAt = -1f;
    private int energyCapValue = int.MinValue;
    private string energyRefusal = string.Empty;
    private float energyRefusedUntil;
    private string noteText = string.Empty;

    public Label Note => note;

    /// <summary>Until when the note of a refused energy use shows, in unscaled seconds.</summary>
    public float RefusedUntil => energyRefusedUntil;

    /// <summary>The building panel is open: the note keeps quiet.</summary>
    public Func<bool>? Quiet { get; set; }

    /// <summary>The out-of-range hint is showing: the low note gives way to it.</summary>
    public Func<bool>? RangeHintShown { get; set; }

    public void BuildEnergy(Element root)
    {
        line = hud.Cockpit.EnergyLine;
        fill = hud.Cockpit.EnergyFill;
        cap = hud.Cockpit.EnergyCap;
        tick = line is null ? null : Ui.In(Ui.Layer("e-tick"), line);
        if (fill is not null)
        {
            // The fill spans the line and is scaled from its left end, so that a moving value repaints without a layout.
            fill.Style.Width = Length.Percent(100);
            fill.Style.TransformOrigin = new TransformOrigin(Length.Percent(0), Length.Percent(50));
        }

        note = K.Text(string.Empty, "e-note");
        note.IgnorePointer = true;
        // The note sits in the cockpit's tray, or directly in the root on a phone or when there is
        // no tray.
        Ui.In(note, hud.PhoneHud || hud.Cockpit.Tray is null ? root : hud.Cockpit.Tray);
        note.Style.Opacity = 0f;
        noteText = string.Empty;
        energyLive = false;
        // Lies further than 0.002 from any share between 0 and 1, so the first live update places
        // the marker.
        energyTickAt = -1f;
        hud.Root.RemoveClass("e-live");
    }

    /// <summary>
    /// Makes the next update jump to the current energy and rewrite the caption. BuildEnergy leaves
    /// both values alone, so after a rebuild this call is what gets them written to new elements
    /// when the energy has not moved.
    /// </summary>
    public void Reset()
    {
        energyShown = -1f;
        energyCapValue = int.MinValue;
    }

    /// <summary>
    /// A later refusal replaces the text and restarts the two seconds: one at 10 s shows until 12
    /// s.
    /// </summary>
    public void OnEnergyRefused(string reason)
    {
        energyRefusedUntil = hud.Now + EnergyNoteSeconds;
        energyRefusal = EnergyRules.RefusalText(reason);
    }

    public void UpdateEnergy(PlayerState? player)
    {
        if (player is null || line is null || fill is null)
        {
            return;
        }

        var energy = hud.Session.Energy;
        if (energy.Live != energyLive)
        {
            energyLive = energy.Live;
            hud.Root.EnableClass("e-live", energyLive);
        }

        var target = Math.Clamp(energy.Fraction, 0f, 1f);
        // Without an attached session there is no host clock to read, so the time step is 0.
        var dt = hud.Session.IsAttached ? hud.Session.Host.Time.UnscaledDeltaTime : 0f;
        var shown = energyShown < 0f ? target : HudMotion.Approach(energyShown, target, 14f, dt, 0.002f);
        // A settled fill is not written again; after Reset the difference is at least 1, so the
        // write always happens.
        if (MathF.Abs(shown - energyShown) > 1e-5f)
        {
            energyShown = shown;
            fill.Style.ScaleAxes(shown, 1f);
        }

        if (energy.Live)
        {
            UpdateLive(energy, target);
            return;
        }

        var visible = target < FullShare ? 1f : 0f;
        line.Style.Opacity = visible;
        // Undoes the pulse, marker and note that UpdateLive may have left on the elements.
        fill.Style.Opacity = 1f;
        tick!.Style.Opacity = 0f;
        note.Style.Opacity = 0f;
        if (cap is not null)
        {
            cap.Style.Opacity = visible;
            if (target < FullShare)
            {
                SetEnergyCap(RoundEven(energy.Current));
            }
        }
    }

    private void UpdateLive(EnergyModel energy, float target)
    {
        var low = energy.Low;
        var paused = energy.RegenPaused;
        var t = hud.Now;
        line!.Style.Opacity = 1f;
        line.EnableClass("e-bar--low", low);
        // Low takes precedence over paused. With motion on it pulses between 0.4 and 1, about once
        // a second; with motion off it holds 0.85.
        fill!.Style.Opacity = low && Gfx.Motion ? 0.7f + 0.3f * MathF.Sin(6f * t) : low ? 0.85f : paused ? 0.6f : 1f;
        // The marker follows the true share, not the eased fill. The change is measured from the
        // last written place, so slow drift adds up until it passes 0.002.
        if (MathF.Abs(target - energyTickAt) > 0.002f)
        {
            energyTickAt = target;
            tick!.Style.Left = Length.Percent(target * 100f);
        }

        // Fades out as the pause runs down: 0.5 left of a span of 2 gives 0.25. The span check
        // prevents a division by zero.
        tick!.Style.Opacity = paused && energy.PauseSpan > 0 ? (float)Math.Clamp(energy.PauseLeft / energy.PauseSpan, 0, 1) : 0f;
        if (cap is not null)
        {
            cap.Style.Opacity = 1f;
            cap.EnableClass("e-cap--low", low);
            SetEnergyCap(RoundEven(energy.Current));
        }

        var refused = t < energyRefusedUntil;
        // The range hint silences only the low note, while Quiet or the ship's death silences a
        // refusal too. An unset callback counts as false.
        var show = (refused || (low && RangeHintShown?.Invoke() != true)) && hud.Session.SelfAlive && Quiet?.Invoke() != true;
        note.Style.Opacity = show ? 1f : 0f;
        if (!show)
        {
            return;
        }

        note.EnableClass("e-note--refused", refused);
        var text = refused ? energyRefusal : I18n.T("ui.energy.low");
        if (text != noteText)
        {
            noteText = text;
            note.Text = text;
        }
    }

    /// <summary>Writes the caption when its number changed.</summary>
    public void SetEnergyCap(int value)
    {
        if (value == energyCapValue || cap is null)
        {
            return;
        }

        energyCapValue = value;
        cap.Text = I18n.T("hud.energy") + "  " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static int RoundEven(double value) => (int)Math.Round(value, MidpointRounding.ToEven);
}
