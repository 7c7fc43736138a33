using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Social;

public sealed partial class SocialActions
{
    /// <summary>
    /// A button that runs its action on the second tap inside the confirmation window. The arm belongs to the whole
    /// client: arming this button disarms any other, and a button rebuilt while armed comes back armed.
    /// </summary>
    public Button Confirm(string key, string label, Action action, K.Size size = K.Size.M)
    {
        Button button = null!;
        button = K.Button(label, () =>
        {
            // The button looks normal again before the action runs, which may rebuild the page or arm another button.
            if (!ConfirmTap(key, () =>
                {
                    Paint(button, label, armed: false);
                    action();
                }))
            {
                Paint(button, label, armed: true);
                ScheduleDisarm(button, key, label);
            }
        }, K.Tone.Ghost, size);

        if (IsArmed(key))
        {
            Paint(button, label, armed: true);
            ScheduleDisarm(button, key, label);
        }

        return button;
    }

    /// <summary>A label for text the player typed: shown literally, never read as markup.</summary>
    public static Label Plain(string? text, params string[] classes)
    {
        var label = K.Text(text, classes);
        label.EnableMarkup = false;
        return label;
    }

    /// <summary>The presence dot: the sheet's colour when online, muted when offline.</summary>
    public static Element Dot(bool online)
    {
        var dot = K.Box("k-dot");
        dot.IgnorePointer = true;
        if (!online)
        {
            dot.Style.BackgroundColor = Theme.TextMuted;
        }

        return dot;
    }

    /// <summary>Appends a person's row to <paramref name="into"/>: dot, name and status; callers append their buttons.</summary>
    public static Element PersonRow(Element into, string name, string? status, bool? online)
    {
        var row = Ui.In(K.Box("d-row"), into);
        if (online is { } on)
        {
            row.Add(Dot(on));
        }

        var text = Ui.In(K.Col("grow"), row);
        text.Add(Plain(name, "t-14", "t-medium", "nowrap"));
        if (!string.IsNullOrEmpty(status))
        {
            text.Add(K.Text(status, "t-12", "c-muted", "nowrap"));
        }

        return row;
    }

    /// <summary>A person row that runs <paramref name="onTap"/> on a click, except the click that ends a swipe.</summary>
    public static Element TapRow(Element into, string name, string? status, bool? online, Action? onTap)
    {
        var row = PersonRow(into, name, status, online);
        if (onTap is not null)
        {
            row.AddClass("mp-tap");
            row.RegisterCallback<ClickEvent>(_ =>
            {
                if (!PageTouch.JustSwiped)
                {
                    onTap();
                }
            });
        }

        return row;
    }

    public static void Chevron(Element row) => row.Add(Ui.Cls(K.Icon("chevron-right", 18, Theme.TextMuted), "ml-8"));

    /// <summary>A small button inside a row; its click goes no further, so the row's own tap does not run.</summary>
    public static Button RowAction(string icon, string label, Action onClick)
    {
        var button = K.Button(label, onClick, K.Tone.Secondary, K.Size.S, icon);
        Ui.Cls(button, "ml-8", "no-shrink");
        button.RegisterCallback<ClickEvent>(e => e.StopPropagation());
        return button;
    }

    /// <summary>A field and its send button in one row.</summary>
    public static Element NameForm(KInput input, string buttonLabel, Action submit, K.Tone tone = K.Tone.Primary)
    {
        // The button lines up with the field itself, not with its caption or the error line under it.
        var row = K.Row("k-nameform");
        row.EnableClass("k-nameform--labelled", !string.IsNullOrEmpty(input.Field.LabelText));
        Ui.In(input, row).AddClass("grow");
        input.Field.Style.MarginBottom = Length.Units(0);
        Ui.Cls(Ui.In(K.Button(buttonLabel, submit, tone, K.Size.M), row), "ml-8", "no-shrink");
        return row;
    }

    private static void Paint(Button button, string label, bool armed)
    {
        K.SetButtonText(button, armed ? I18n.T("ui.social.really") : label);
        button.EnableClass("k-btn--danger", armed);
        button.EnableClass("k-btn--ghost", !armed);
    }

    /// <remarks>
    /// A check that finds the key still armed (armed again meanwhile) looks again when that window has ended instead of
    /// leaving the button armed for good.
    /// </remarks>
    private void ScheduleDisarm(Button button, string key, string label) =>
        button.Schedule.Execute(() =>
        {
            if (DisarmCheck(key) == ConfirmLook.Normal)
            {
                Paint(button, label, armed: false);
            }
            else
            {
                ScheduleDisarm(button, key, label);
            }
        }).StartingIn(DisarmCheckMs(key));
}
