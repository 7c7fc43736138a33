/*
 * Draws a head row (label and value text) over a track with a fill, and keeps width, colour and
 * numbers in step. The constructor builds the elements once; after that Set turns a value and its
 * maximum into a fraction from 0 to 1 that drives the rest. SetText writes to the same value label
 * as Set, so on a bar that shows numbers the later of the two calls wins.
 */
using Halvorn.Client.App;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.UI;

/// <summary>A labelled progress bar coloured by what it measures.</summary>
public sealed class KBar : Element
{
    /// <summary>
    /// A strict bound, used for the Hull tone alone: 0.19 is critical, 0.2 is not.
    /// </summary>
    private const float CriticalBelow = 0.2f;

    private readonly Tone tone;
    private readonly Label? valueLabel;
    private readonly Element fill;
    private readonly bool showNumbers;

    public KBar(string? label, Tone tone, bool showNumbers = true, char size = 'm')
    {
        this.tone = tone;
        this.showNumbers = showNumbers;
        AddClass("k-bar");
        if (size == 's')
        {
            AddClass("k-bar--s");
        }
        else if (size == 'l')
        {
            AddClass("k-bar--l");
        }

        // With neither a label nor numbers there is no head, and valueLabel stays null.
        if (!string.IsNullOrEmpty(label) || showNumbers)
        {
            var head = Ui.In(Ui.Box("k-bar__head"), this);
            head.Add(K.Text(label, "k-bar__label"));
            valueLabel = Ui.In(K.Text(string.Empty, "k-bar__value"), head);
        }

        var track = Ui.In(Ui.Box("k-bar__track"), this);
        fill = Ui.In(Ui.Box("k-bar__fill"), track);
        Set(0, 1);
    }

    public enum Tone
    {
        Hull = 0,
        Shield = 1,
        Energy = 2,
        Cargo = 3,
        Accent = 4,
        Success = 5,
    }

    public void Set(double value, double max)
    {
        // A NaN value or maximum, or both infinite, fills nothing rather than giving the layout a width it cannot place.
        var share = max > 0 ? value / max : 0;
        // 30 of 120 gives 0.25, a quarter of the track; 150 of 100 is held at 1. NaN is caught
        // first because a clamp would let it through.
        var fraction = double.IsNaN(share) ? 0f : Math.Clamp((float)share, 0f, 1f);
        var color = tone switch
        {
            Tone.Hull => Theme.HullColor(fraction),
            Tone.Shield => Theme.VitalShield,
            Tone.Energy => Theme.VitalEnergy,
            Tone.Cargo => fraction >= 1f ? Theme.Warning : Theme.ValueCargo,
            Tone.Success => Theme.Success,
            _ => Theme.Accent,
        };
        fill.Style.Width = Length.Percent(fraction * 100f);
        fill.Style.BackgroundColor = color;
        EnableClass("k-bar--critical", tone == Tone.Hull && fraction < CriticalBelow);
        if (valueLabel is not null && showNumbers)
        {
            // The numbers are not clamped, so 150 of 100 reads "150 / 100" over a full bar.
            valueLabel.Text = $"{Math.Round(value, MidpointRounding.ToEven):0} / {Math.Round(max, MidpointRounding.ToEven):0}";
            valueLabel.Style.Color = color;
        }
    }

    public void SetText(string? text)
    {
        if (valueLabel is not null)
        {
            valueLabel.Text = text ?? string.Empty;
        }
    }
}
