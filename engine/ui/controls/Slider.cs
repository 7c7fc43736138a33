/*
 * Turns pointer drags and key presses into a number between two bounds and shows it through the
 * fill's width and the thumb's position. Input ends in the Value setter, which passes through
 * SetValue: it clamps, redraws and then dispatches the change event if the number differs. Setting
 * a bound takes the same path without the event. The bounds may be given in reverse, in which case
 * the left end still stands for low.
 */
using Halvorn.Engine.Host;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Engine.UI;

/// <summary>
/// A horizontal slider between a low and a high value: dragged by the pointer anywhere on it, moved by the
/// arrow keys while focused. A change by the user, or through <see cref="Value"/>, sends a change event.
/// </summary>
public class Slider : Element
{
    public const string DefaultClass = "ui-slider";

    /// <summary>Arrow keys move the value by this part of the range.</summary>
    private const float KeyStepFraction = 0.05f;

    private readonly Element track;
    private readonly Element fill;
    private readonly Element thumb;
    private float low;
    private float high;
    private float value;
    /// <summary>
    /// The id of the pointer that is dragging, or int.MinValue while there is no drag.
    /// </summary>
    private int dragPointer = int.MinValue;

    public Slider(float low = 0f, float high = 1f, float value = 0f, params string[] classNames)
        : base([DefaultClass, .. classNames])
    {
        this.low = low;
        this.high = high;
        Focusable = true;
        track = new Element("ui-slider__track") { IgnorePointer = true };
        fill = track.Add(new Element("ui-slider__fill") { IgnorePointer = true });
        thumb = track.Add(new Element("ui-slider__thumb") { IgnorePointer = true });
        AddDirect(track);
        // Assigned directly, so construction sends no change event. Clamp needs the bounds and
        // ShowValue needs fill and thumb, so both calls come after those are set.
        this.value = Clamp(value);
        ShowValue();
        RegisterCallback<PointerDownEvent>(OnPointerDown);
        RegisterCallback<PointerMoveEvent>(OnPointerMove);
        RegisterCallback<PointerUpEvent>(OnPointerUp);
        RegisterCallback<PointerCaptureOutEvent>(_ => dragPointer = int.MinValue);
    }

    public override string TypeName => "slider";

    public float LowValue
    {
        get => low;
        set
        {
            low = value;
            // Clamps the value again to the new range, without an event: with a value of 2,
            // setting low to 5 moves it to 5.
            SetValueWithoutNotify(this.value);
        }
    }

    public float HighValue
    {
        get => high;
        set
        {
            high = value;
            SetValueWithoutNotify(this.value);
        }
    }

    /// <summary>The value, kept within the range; setting it sends a change event when it changes.</summary>
    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Sets the value without a change event.</summary>
    public void SetValueWithoutNotify(float newValue) => SetValue(newValue, notify: false);

    /// <summary>Where the value lies in the range, from 0 to 1.</summary>
    public float Fraction => high == low ? 0f : (value - low) / (high - low);

    private void SetValue(float newValue, bool notify)
    {
        var previous = value;
        value = Clamp(newValue);
        // Runs even when the value stays the same, because a moved bound shifts the thumb: 5 in 0
        // to 10 lies at 50 percent, in 0 to 20 at 25.
        ShowValue();
        if (notify && previous != value)
        {
            Panel.Dispatch(this, new ChangeEvent<float> { PreviousValue = previous, NewValue = value });
        }
    }

    /// <summary>
    /// Not a number becomes low. The bounds are swapped when low is above high, since Math.Clamp
    /// throws if its minimum exceeds its maximum.
    /// </summary>
    private float Clamp(float v)
    {
        if (float.IsNaN(v))
        {
            return low;
        }

        return low <= high ? Math.Clamp(v, low, high) : Math.Clamp(v, high, low);
    }

    private void ShowValue()
    {
        var percent = Math.Clamp(Fraction, 0f, 1f) * 100f;
        fill.Style.Width = Length.Percent(percent);
        thumb.Style.Left = Length.Percent(percent);
    }

    private void OnPointerDown(PointerDownEvent e)
    {
        if (e.Button != MouseButton.Primary)
        {
            return;
        }

        dragPointer = e.PointerId;
        CapturePointer(e.PointerId);
        SetFromPointer(e);
        e.StopPropagation();
    }

    private void OnPointerMove(PointerMoveEvent e)
    {
        if (e.PointerId == dragPointer && HasPointerCapture(e.PointerId))
        {
            SetFromPointer(e);
        }
    }

    private void OnPointerUp(PointerUpEvent e)
    {
        if (e.PointerId == dragPointer)
        {
            // The id is not reset here; the PointerCaptureOutEvent callback does that.
            ReleasePointer(e.PointerId);
        }
    }

    private void SetFromPointer(PointerEvent e)
    {
        var width = track.Layout.Width;
        // Without a usable track width there is nothing to divide by, so the value stays as it is.
        if (float.IsNaN(width) || width <= 0f)
        {
            return;
        }

        var x = track.WorldToLocal(e.Position).X;
        // On a track 200 wide, x = 50 in a range of 0 to 10 gives 0 + 0.25 * 10 = 2.5. A pointer
        // beyond either end gives that end's bound.
        Value = low + Math.Clamp(x / width, 0f, 1f) * (high - low);
    }

    protected internal override void HandleDefault(UiEvent e)
    {
        if (e is not KeyDownEvent key || e.Target != this)
        {
            return;
        }

        // Signed, so in a reversed range Right still moves towards high; a range of 0 to 10 gives
        // steps of 0.5.
        var step = (high - low) * KeyStepFraction;
        var handled = true;
        switch (key.Key)
        {
            case Key.Left or Key.Down:
                Value -= step;
                break;
            case Key.Right or Key.Up:
                Value += step;
                break;
            case Key.Home:
                Value = low;
                break;
            case Key.End:
                Value = high;
                break;
            default:
                handled = false;
                break;
        }

        if (handled)
        {
            e.StopPropagation();
        }
    }
}
