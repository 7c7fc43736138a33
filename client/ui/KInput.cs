/*
 * Wraps a text field and shows one line at most under it: the error while there is one, otherwise
 * the hint if it has text. SetError switches between the two, also for a caller that holds the
 * input as an ISentField. The configuring methods return the input itself, so that they can be
 * chained.
 */
using Halvorn.Client.Social;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.UI;

/// <summary>A text field with a hint line and an error line under it.</summary>
public sealed class KInput : Element, ISentField
{
    private readonly Label hintLabel;
    private readonly Label errorLabel;

    public KInput(string? label, bool password, int maxLength, string? hint)
    {
        Field = Ui.In(new TextField(label) { IsPasswordField = password, MaxLength = maxLength }, this);
        Field.AddClass("k-input");
        hintLabel = Ui.In(K.Text(hint, "k-input__hint"), this);
        Ui.Show(hintLabel, !string.IsNullOrEmpty(hint));
        errorLabel = Ui.In(K.Text(string.Empty, "k-input__error"), this);
        Ui.Show(errorLabel, false);
    }

    public TextField Field { get; }

    public string Value
    {
        get => Field.Value ?? string.Empty;
        set => Field.Value = value ?? string.Empty;
    }

    public string ErrorText => errorLabel.Text;

    string ISentField.Error
    {
        set => SetError(value);
    }

    public KInput Small()
    {
        Field.AddClass("k-input--s");
        return this;
    }

    public KInput Multiline()
    {
        Field.Multiline = true;
        Field.AddClass("k-input--area");
        return this;
    }

    public KInput Placeholder(string? text)
    {
        Field.Placeholder = text ?? string.Empty;
        return this;
    }

    public void SetError(string? error)
    {
        var has = !string.IsNullOrEmpty(error);
        Field.EnableClass("k-input--error", has);
        errorLabel.Text = has ? error! : string.Empty;
        Ui.Show(errorLabel, has);
        // Clearing the error brings the hint back, but an empty hint stays hidden.
        Ui.Show(hintLabel, !has && hintLabel.Text.Length > 0);
    }

    /// <summary>Return or Enter in a single-line field runs <paramref name="submit"/> and goes no further.</summary>
    public KInput OnSubmit(Action submit)
    {
        Field.RegisterCallback<KeyDownEvent>(e =>
        {
            // The "or" belongs to the key pattern, so the Multiline test applies to both keys. It
            // is read at each press, so Multiline may also be called after OnSubmit; in a
            // multi-line field the key then goes on to the field.
            if (e.Key is Key.Enter or Key.KeypadEnter && !Field.Multiline)
            {
                e.StopPropagation();
                submit();
            }
        }, TrickleDown.TrickleDown);
        return this;
    }
}
