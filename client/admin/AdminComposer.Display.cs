/*
 * Redraws what surrounds the composer's text field from shared state: the command, its values, the
 * active step, the armed and attempted flags and the mode. Callers change that state first and
 * then call the refresh methods whose part is affected. The rows built here carry clicks back into
 * Reset, Commit and SetActive. The rest looks after the field itself: it puts text in without
 * raising a change, takes the keyboard focus with a few retries, and fits the step list's height
 * to its rows and the room it may take.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Admin;

/// <summary>What the composer shows around its field: the prefix, the run button, the hint and the step list.</summary>
public sealed partial class AdminComposer
{
    private const long FocusDelayMs = 30;
    /// <summary>
    /// Counts the tries after the first, so one call asks for the focus at most six times.
    /// </summary>
    private const int FocusRetries = 5;
    /// <summary>
    /// StepLineHeight holds the same 48 on touch, so the two must change together.
    /// </summary>
    private const float TouchStepLine = 48;
    private const float StepRoomTolerance = 0.5f;

    private readonly Element prefix;
    private readonly Label prefixIndex;
    private readonly Label prefixName;
    private readonly Label prefixType;
    private readonly Button run;
    /// <summary>
    /// Stays at -1 until SetStepRoom is called; on touch FitStepHeight reads a negative room as no
    /// limit.
    /// </summary>
    private float stepRoom = -1;

    /// <summary>The run button, whose label tells what Enter would do.</summary>
    public Button RunButton => run;

    /// <summary>
    /// Runs after the command, step or mode has changed but before SetField, so a hidden argument's
    /// value lands in a field that already masks it.
    /// </summary>
    private void ConfigureField()
    {
        // Null while searching, in review and on the command line, where the field does not belong
        // to a single argument.
        var item = command is not null && !Cli && Filling ? command.Args[active] : null;
        var review = command is not null && !Cli && Reviewing;
        var field = Input.Field;
        field.IsPasswordField = item is not null && AdminRules.Hidden(item);
        field.IsReadOnly = review;
        if (touch)
        {
            field.KeyboardType = item is not null && AdminRules.Numeric(item.Type) ? TextInputKind.NumbersAndPunctuation : TextInputKind.Default;
        }
        field.Placeholder = Cli ? I18n.T("ui.admin.cli.placeholder")
            : command is null ? I18n.T("ui.admin.search")
            : item is not null ? AdminText.Placeholder(item) : string.Empty;
        InputRow.EnableClass("adm-inrow--cli", Cli);
        InputRow.EnableClass("adm-inrow--review", review);
        Ui.Show(prefix, Cli || command is not null);
        if (Cli)
        {
            SetPrefix(">", string.Empty, string.Empty);
        }
        else if (item is not null)
        {
            var type = AdminText.TypeName(item) + (item.Required ? string.Empty : AdminText.Separator + I18n.T("ui.admin.optional"));
            // Steps count from one for the reader: active 1 of three arguments shows as 2/3.
            SetPrefix((active + 1).ToString(CultureInfo.InvariantCulture) + "/" + command!.Args.Count.ToString(CultureInfo.InvariantCulture),
                item.Name, type);
        }
        else if (review)
        {
            SetPrefix(string.Empty, I18n.T("ui.admin.summary"), string.Empty);
        }
    }

    /// <summary>
    /// An empty string hides its part. While searching, ConfigureField hides the whole prefix
    /// instead and leaves the old texts in it.
    /// </summary>
    private void SetPrefix(string index, string name, string type)
    {
        prefixIndex.Text = index;
        prefixName.Text = name;
        prefixType.Text = type;
        Ui.Show(prefixIndex, index.Length > 0);
        Ui.Show(prefixName, name.Length > 0);
        Ui.Show(prefixType, type.Length > 0);
    }

    /// <summary>
    /// Depends on the field's text and on matchIndex as well as the step, so it has to follow
    /// SetField and Search, not precede them.
    /// </summary>
    private void RefreshRun()
    {
        string key;
        var on = false;
        if (Cli)
        {
            key = cliArmed ? "ui.admin.runConfirm" : "ui.admin.run";
            on = cliArmed;
        }
        else if (command is null)
        {
            key = "ui.admin.choose";
        }
        else if (Filling)
        {
            // An optional argument with a blank field offers to skip; the first visible character
            // turns that into next.
            key = command.Args[active].Required || Input.Value.Trim().Length > 0 ? "ui.admin.next" : "ui.admin.skip";
        }
        else
        {
            key = armed ? "ui.admin.runConfirm" : "ui.admin.run";
            on = armed;
        }
        K.SetButtonText(run, I18n.T(key));
        run.EnableClass("adm-run--armed", on);
        run.SetEnabled(Cli || command is not null || matchIndex >= 0);
    }

    /// <summary>
    /// Rebuilds both lists. The active step gets no row, as the field stands in for it: with four
    /// arguments and active 2, steps 0 and 1 go above and step 3 below. In review active is 4, so
    /// all four go above.
    /// </summary>
    private void RefreshSteps()
    {
        StepsAbove.Clear();
        StepsBelow.Clear();
        Ui.Show(StepsAbove, !Cli && command is not null);
        if (!Cli && command is not null)
        {
            StepsAbove.Add(CommandLine(command));
            for (var i = 0; i < command.Args.Count; i++)
            {
                if (i < active)
                {
                    StepsAbove.Add(StepLine(i, confirmed: true));
                }
                else if (i > active && (!phone || values[i].Trim().Length > 0))
                {
                    // A phone lists a later step only if it already holds a value, for example
                    // after going back.
                    StepsBelow.Add(StepLine(i, confirmed: false));
                }
            }
        }
        Ui.Show(StepsBelow, StepsBelow.ChildCount > 0);
        FitStepHeight();
    }

    private Button CommandLine(AdminCommandDef chosen)
    {
        // Clicking the command's own row drops the command and its values and returns to the
        // search.
        var row = AdminText.RowButton(() =>
        {
            Reset();
            Focus();
        }, "adm-step", "adm-step--cmd");
        row.Add(AdminText.Plain(chosen.Name, "adm-step__cmd"));
        row.Add(AdminText.Plain(chosen.Description, "adm-step__desc"));
        var example = chosen.Example.Length > 0 ? I18n.T("ui.admin.exampleShort", ("line", chosen.Example)) : AdminText.Syntax(chosen);
        row.Add(AdminText.Plain(example, "adm-step__example"));
        row.Add(Ui.Cls(K.Icon("x", 12, Theme.TextSecondary), "adm-step__x"));
        return row;
    }

    private Button StepLine(int i, bool confirmed)
    {
        var row = AdminText.RowButton(() =>
        {
            // Stores the text of the step being left in its normalized form before SetActive
            // replaces what the field shows.
            Commit();
            historyIndex = -1;
            SetActive(i);
            Focus();
        }, "adm-step");
        var arg = command!.Args[i];
        var problem = ProblemAt(i);
        var v = values[i].Trim();
        row.EnableClass("adm-step--pending", !confirmed && v.Length == 0);
        // A malformed value is marked wherever it stands. A missing one is marked only after its
        // step was passed or an attempt failed, so steps still ahead do not start out as errors.
        row.EnableClass("adm-step--bad", problem == Problem.Malformed || (problem == Problem.Missing && (confirmed || attempted)));
        row.Add(K.Text((i + 1).ToString(CultureInfo.InvariantCulture), "adm-step__index"));
        row.Add(AdminText.Plain(arg.Name, "adm-step__name"));
        if (v.Length > 0)
        {
            row.Add(AdminText.Plain(AdminText.Shown(arg, v), "adm-step__value"));
        }
        else if (confirmed)
        {
            // An empty confirmed step says what the emptiness means: a value is needed, the
            // default applies, or the step was skipped.
            var text = problem == Problem.Missing ? I18n.T("ui.admin.step.missing")
                : arg.Default.Length > 0 ? I18n.T("ui.admin.default", ("value", arg.Default))
                : I18n.T("ui.admin.step.skipped");
            row.Add(K.Text(text, "adm-step__value", "adm-step__value--empty"));
        }
        else
        {
            row.Add(AdminText.Plain(AdminText.Hint(arg), "adm-step__hint"));
        }
        if (!arg.Required)
        {
            row.Add(K.Text(I18n.T("ui.admin.optional"), "adm-step__opt"));
        }
        return row;
    }

    private void RefreshHint()
    {
        if (Cli)
        {
            CliHint();
            return;
        }
        if (command is null)
        {
            SetHint(string.Empty, string.Empty);
            return;
        }
        if (Filling)
        {
            var arg = command.Args[active];
            var problem = ProblemAt(active);
            // A missing value is reported only after a failed attempt, while a malformed one is
            // reported as soon as it is typed.
            if (problem == Problem.Missing && attempted)
            {
                SetHint(I18n.T("ui.admin.missing", ("name", arg.Name)), "bad");
            }
            else if (problem == Problem.Malformed)
            {
                SetHint(AdminText.Bad(arg), "bad");
            }
            else
            {
                var line = AdminText.HintLine(arg);
                if (!arg.Required && !touch)
                {
                    line += AdminText.Separator + I18n.T("ui.admin.skipHint");
                }
                SetHint(line, string.Empty);
            }
            return;
        }
        if (armed)
        {
            SetHint(ConfirmText(command.Name), "warn");
            return;
        }
        SetHint(I18n.T(touch ? "ui.admin.review.touch" : "ui.admin.review"), string.Empty);
    }

    /// <summary>
    /// Any tone but "warn" and "bad" clears both classes. An empty hint disappears on a phone and
    /// keeps its line elsewhere.
    /// </summary>
    private void SetHint(string text, string tone)
    {
        Hint.Text = text;
        Hint.EnableClass("adm-hint--warn", tone == "warn");
        Hint.EnableClass("adm-hint--bad", tone == "bad");
        Ui.Show(Hint, !phone || text.Length > 0);
    }

    /// <summary>
    /// Builds the key from two switches: a backend without Schema on a touch device gives
    /// ui.admin.confirm.unmarked.touch, so each of the four combinations needs its text.
    /// </summary>
    private string ConfirmText(string name) =>
        I18n.T("ui.admin.confirm" + (backend.Schema ? string.Empty : ".unmarked") + (touch ? ".touch" : string.Empty), ("name", name));

    /// <summary>Shows a text in the field without counting it as typing.</summary>
    private void SetField(string? text)
    {
        var shown = text ?? string.Empty;
        var field = Input.Field;
        if (field.Value == shown)
        {
            return;
        }
        if (touch)
        {
            Blur();
        }
        // OnTyped does not hear of this text, so callers must run Search, CliRefresh or the
        // refresh methods themselves.
        field.SetValueWithoutNotify(shown);
        // Reads the length when it runs, so the cursor goes to the end of whatever text stands by
        // then, with nothing selected.
        field.Schedule.Execute(() =>
        {
            field.CursorIndex = field.Value.Length;
            field.SelectIndex = field.Value.Length;
        });
    }

    private void Blur()
    {
        // The focus may sit on an element inside the field, so that inner element is the one to
        // blur.
        if (Input.Field.Panel?.FocusedElement is { } focused && (focused == Input.Field || Input.Field.Contains(focused)))
        {
            focused.Blur();
        }
    }

    /// <summary>Gives the field the keyboard, a moment later, on desktops and only while the console shows.</summary>
    public void Focus()
    {
        if (touch)
        {
            return;
        }
        Input.Field.Schedule.Execute(() => TakeFocus(FocusRetries)).StartingIn(FocusDelayMs);
    }

    /// <summary>
    /// Gives the field the keyboard at once, on desktops. Keys carry their text only while a field holds the focus, so
    /// the console takes it in the frame that opens it: letters typed right after the hotkey are not lost.
    /// </summary>
    public void FocusNow()
    {
        if (!touch)
        {
            TakeFocus(FocusRetries);
        }
    }

    // A console shown in a slow frame is laid out as hidden until the next style pass, and a hidden field refuses
    // the focus; it asks again on the following ticks.
    private void TakeFocus(int retries)
    {
        var field = Input.Field;
        // Checked again on every retry, so a console closed in the meantime ends the chain.
        if (!field.IsAttached || !Visible())
        {
            return;
        }
        field.Focus();
        if (!field.IsFocused && retries > 0)
        {
            field.Schedule.Execute(() => TakeFocus(retries - 1));
        }
    }

    public void SetStepRoom(float height)
    {
        // The stored room is left alone too, so several small changes add up until they pass the
        // tolerance.
        if (Math.Abs(height - stepRoom) < StepRoomTolerance)
        {
            return;
        }
        stepRoom = height;
        FitStepHeight();
    }

    /// <summary>
    /// A row count times the row height, capped by the room. On desktops four rows give 4 × 31 =
    /// 124, and ten rows would give 310 but stop at 248 and scroll.
    /// </summary>
    private void FitStepHeight()
    {
        var rows = StepsAbove.ContentContainer.ChildCount;
        var line = touch ? TouchStepLine : StepLineHeight;
        var cap = touch ? stepRoom : DesktopStepRoom;
        var height = rows * line;
        if (cap >= 0)
        {
            height = Math.Min(height, cap);
        }
        StepsAbove.Style.Height = Length.Units(height);
        ScrollStepsToEnd();
    }

    /// <summary>
    /// Deferred until after the rebuild; the rows are counted when it runs, because the list may
    /// have been emptied again.
    /// </summary>
    private void ScrollStepsToEnd() => StepsAbove.Schedule.Execute(() =>
    {
        var content = StepsAbove.ContentContainer;
        if (content.ChildCount > 0)
        {
            StepsAbove.ScrollTo(content[content.ChildCount - 1]);
        }
    });

    /// <summary>The step list's height as last fitted, in units.</summary>
    public float StepsHeight => StepsAbove.Style.Height is { } h ? h.Value : 0;
}
