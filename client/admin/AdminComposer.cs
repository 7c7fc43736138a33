/*
 * Turns typing, keys and taps into one command with one value per argument. In guided mode no
 * command means searching, an active index below the argument count means filling that step, and
 * an index equal to it means review. Text enters through OnTyped and keys through OnKey; Choose
 * and Load prepare values and pass them to Begin, and SetActive moves between steps, disarms and
 * redraws. TryRun checks all values, asks for a second press where the command wants it, records
 * the entry, resets the composer and then raises Run.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Admin;

/// <summary>How the console takes a command: one guided step per argument, or a free command line.</summary>
public enum AdminMode
{
    /// <summary>
    /// The numbers are saved under ModePref, so changing them would change what stored preferences
    /// mean.
    /// </summary>
    Graphical = 0,
    Cli = 1,
}

/// <summary>
/// The console's input half: turns what a staff member types or taps into one command with one value per argument,
/// in guided steps or on a command line, and raises <see cref="Run"/> when it is to be sent.
/// </summary>
public sealed partial class AdminComposer
{
    public const long DebounceMs = AdminCompletion.DebounceMs;
    public const int PaletteLimit = AdminSearch.PaletteLimit;
    public const int FrequentShown = AdminSearch.FrequentShown;
    public const int RecentShown = AdminSearch.RecentShown;
    public const int StripCommands = 10;
    public const string ModePref = "admin.mode";
    /// <summary>
    /// Exactly eight desktop rows: 8 × 31 = 248.
    /// </summary>
    public const float DesktopStepRoom = 248;
    public const AdminMode DefaultMode = AdminMode.Graphical;
    private const int MaxLength = 200;

    private readonly AdminBackend backend;
    private readonly AdminHistory history;
    private readonly AdminPalette palette;
    private readonly AdminCompletion completion;
    private readonly bool touch;
    private readonly bool phone;
    private AdminCommandDef? command;
    /// <summary>
    /// One string per argument of the command, matched by position; empty when there is no command.
    /// </summary>
    private string[] values = [];
    /// <summary>
    /// Runs from 0 up to and including the argument count, which stands for the review. Indexing
    /// values or Args with it is valid only while Filling.
    /// </summary>
    private int active;
    /// <summary>
    /// Set when a confirm or run failed on a value; it lets missing values show as errors.
    /// </summary>
    private bool attempted;
    /// <summary>
    /// Set by the first press on a command that wants confirmation; SetActive and Reset clear it.
    /// </summary>
    private bool armed;
    /// <summary>
    /// The history entry being browsed, or -1. While it is set, the arrow keys go on through the
    /// history even though a command is loaded.
    /// </summary>
    private int historyIndex = -1;

    public AdminComposer(AdminBackend backend, AdminHistory history, AdminPalette palette)
    {
        this.backend = backend;
        this.history = history;
        this.palette = palette;
        touch = HalvornApp.Touch;
        phone = PageTouch.Phone;
        StepLineHeight = touch ? 48 : 31;
        // A stored number other than that of Cli falls back to guided steps.
        Mode = history.Preferences.GetInt(ModePref, (int)DefaultMode) == (int)AdminMode.Cli ? AdminMode.Cli : AdminMode.Graphical;

        InputRow = K.Row("adm-inrow");
        prefix = Ui.In(K.Row("adm-prefix"), InputRow);
        prefixIndex = Ui.In(K.Text(string.Empty, "adm-prefix__index"), prefix);
        prefixName = Ui.In(AdminText.Plain(string.Empty, "adm-prefix__name"), prefix);
        prefixType = Ui.In(K.Text(string.Empty, "adm-prefix__type"), prefix);
        Input = Ui.In(K.Input(null, password: false, maxLength: MaxLength), InputRow);
        Input.AddClass("grow");
        Input.Field.Style.MarginBottom = Halvorn.Engine.UI.Layout.Length.Units(0);
        run = Ui.In(AdminText.Quiet(K.Button(string.Empty, OnRunPressed, K.Tone.Primary, K.Size.M)), InputRow);
        run.AddClass("adm-run");
        run.AddClass("no-shrink");
        StepsAbove = K.Scroll("adm-steps");
        StepsBelow = K.Col("adm-steps-below");

        suggestionStrip = new ScrollView(ScrollMode.Horizontal) { VerticalScrollerVisible = false, HorizontalScrollerVisible = false };
        Ui.Cls(suggestionStrip, "adm-strip", "d-hscroll");
        suggestionHost = Ui.In(K.Row("adm-strip__row"), suggestionStrip);
        suggestionFades = new EdgeFades(suggestionHost, suggestionStrip, "adm-strip");
        Suggestions = suggestionStrip;
        Hint = AdminText.Plain(string.Empty, "adm-hint");

        // Gives completion a timer on the input row's scheduler; the returned Pause is how it
        // cancels one.
        completion = new AdminCompletion((action, ms) =>
        {
            var item = InputRow.Schedule.Execute(action).StartingIn(ms);
            return item.Pause;
        });

        Input.Field.RegisterCallback<ChangeEvent<string>>(e => OnTyped(e.NewValue ?? string.Empty));
        // Registered for the trickle-down phase, so OnKey sees a key before the field edits with
        // it.
        Input.Field.RegisterCallback<KeyDownEvent>(OnKey, TrickleDown.TrickleDown);
        // Keeps navigation moves from carrying the focus away while the arrow keys walk
        // suggestions and history.
        Input.Field.RegisterCallback<NavigationMoveEvent>(e =>
        {
            e.StopPropagation();
            e.PreventDefault();
        }, TrickleDown.TrickleDown);

        palette.Chosen += c =>
        {
            Choose(c, null, closed: false, live: false, announce: true);
            Focus();
        };
        palette.Recalled += entry =>
        {
            Recall(entry);
            Focus();
        };
        backend.Changed += OnCommandsChanged;
        // Draws the starting state only; the search or command-line refresh is left to Open.
        ConfigureField();
        RefreshSteps();
        RefreshRun();
        RenderSuggestions();
    }

    /// <summary>
    /// Carries the command's name, its words, its line and the new history entry; raised after the
    /// composer was reset.
    /// </summary>
    public event Action<string, IReadOnlyList<string>, string, AdminHistory.Entry?>? Run;

    public event Action<string, AdminResult>? Local;

    public event Action? Changed;

    public event Action? ModeChanged;

    /// <summary>
    /// The composer undoes nothing on Escape itself; a listener can call StepBack and learn from
    /// the result whether a level was left.
    /// </summary>
    public event Action? EscapePressed;

    public Element InputRow { get; }

    public Element Suggestions { get; }

    public Element StepsBelow { get; }

    public ScrollView StepsAbove { get; }

    public Label Hint { get; }

    public KInput Input { get; }

    public AdminMode Mode { get; private set; }

    public float StepLineHeight { get; }

    /// <summary>Whether the console is showing; a hidden console's field never takes the keyboard.</summary>
    public Func<bool> Visible { get; set; } = () => true;

    public bool Cli => Mode == AdminMode.Cli;

    public bool Filling => command is not null && active < command.Args.Count;

    /// <summary>
    /// True at once for a command without arguments, since active and the count are both 0.
    /// </summary>
    public bool Reviewing => command is not null && active == command.Args.Count;

    public bool HasCommand => !Cli && command is not null;

    public string Query => !Cli && command is null ? Input.Value.Trim() : string.Empty;

    /// <summary>The chosen command, for the console and the tests; none while searching or in the command line.</summary>
    public AdminCommandDef? Command => command;

    public IReadOnlyList<string> Values => values;

    public int Active => active;

    public bool Armed => Cli ? cliArmed : armed;

    public AdminCommandDef? Find(string? name) => backend.Commands.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// Keeps a half-filled command as it stands and only redraws it; without one it searches again,
    /// as the commands may have changed.
    /// </summary>
    public void Open()
    {
        ConfigureField();
        RefreshRun();
        if (Cli)
        {
            CliRefresh();
        }
        else if (command is null)
        {
            Search();
        }
        else
        {
            RefreshSteps();
            RefreshHint();
        }
    }

    /// <summary>
    /// Hears only real edits, because SetField raises no change event.
    /// </summary>
    private void OnTyped(string text)
    {
        if (Cli)
        {
            CliTyped();
        }
        else if (command is null)
        {
            TypedSearch(text);
        }
        else
        {
            TypedStep(text);
        }
    }

    private void TypedSearch(string text)
    {
        historyIndex = -1;
        var p = text.IndexOf(' ', StringComparison.Ordinal);
        // The text before the first space must be exactly a command's name. A pasted line such as
        // "name a b" thus picks the command and hands the words after it to Choose.
        if (p > 0 && Find(text[..p]) is { } chosen)
        {
            var words = AdminRules.Tokenize(text[(p + 1)..], out var open);
            Choose(chosen, words, closed: !open, live: true, announce: true);
            return;
        }
        Search();
        Changed?.Invoke();
    }

    /// <summary>
    /// Picks the step to open from where the words ended. Here last is the argument the final word
    /// went to, and next is the one Assign proposes, or negative for none. The closed flag says the
    /// final word is finished, and live says it is being typed in the search field.
    /// </summary>
    private void Choose(AdminCommandDef chosen, IReadOnlyList<string>? words, bool closed, bool live, bool announce)
    {
        var last = -1;
        var next = -1;
        var filled = words is not null ? AdminRules.Assign(chosen, words, out last, out next) : new string[chosen.Args.Count];
        for (var i = 0; i < filled.Length; i++)
        {
            // Slots without a word are null up to here; the code that follows expects strings.
            filled[i] ??= string.Empty;
        }
        var count = chosen.Args.Count;
        int target;
        if (last < 0)
        {
            target = 0;
        }
        else if (!closed)
        {
            // The last word is still being written, so its own step opens.
            target = last;
        }
        else if (last != count - 1 || !live)
        {
            // With three arguments, last 0 and no proposal, step 1 opens. On a mode switch, last 2
            // gives 3, the review.
            target = next >= 0 ? next : last + 1;
        }
        else if (chosen.Args[last] is var final && (final.Rest || final.Type is AdminArgType.Text or AdminArgType.PlayerOnline
            or AdminArgType.Character or AdminArgType.Account or AdminArgType.Clan or AdminArgType.Secret or AdminArgType.Code))
        {
            // Names and free text may go on after a space, so the final step stays open and the
            // typed space is put back into its value.
            filled[last] += " ";
            target = last;
        }
        else
        {
            target = next >= 0 ? next : last + 1;
        }
        if (last >= 0)
        {
            for (var i = 0; i < filled.Length; i++)
            {
                // The target's text is still being edited and stays raw; normalizing it could take
                // away the space just added.
                if (i != target)
                {
                    filled[i] = AdminRules.Normalize(chosen.Args[i], filled[i]);
                }
            }
        }
        Begin(chosen, filled, target, announce);
    }

    /// <summary>
    /// Replaces the whole guided state at once, so nothing of an earlier command survives. Callers
    /// that raise Changed themselves pass announce as false.
    /// </summary>
    private void Begin(AdminCommandDef chosen, string[] filled, int target, bool announce)
    {
        command = chosen;
        values = filled;
        attempted = false;
        armed = false;
        historyIndex = -1;
        ClearSuggestions();
        SetActive(target);
        if (announce)
        {
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// Moves to a step, or to the review when the index equals the argument count; values outside
    /// that range are clamped. The field is configured first, then filled, and only then are hint
    /// and button refreshed, since the button reads the field.
    /// </summary>
    private void SetActive(int index)
    {
        suggestionIndex = -1;
        suggestedFor = null;
        active = Math.Clamp(index, 0, command?.Args.Count ?? 0);
        armed = false;
        ConfigureField();

        // The previous step's values never stand under this one, not even until the new answer comes.
        suggestions = [];
        if (Reviewing)
        {
            // No new request follows in review, so the old one has to be dropped here.
            completion.Invalidate();
            SetField(AdminRules.Line(command!, values));
        }
        else if (command is not null)
        {
            SetField(values[active]);
        }
        RenderSuggestions();
        RefreshSteps();
        RefreshHint();
        RefreshRun();
        if (Filling)
        {
            RequestSuggestions(immediate: true, null);
        }
    }

    /// <summary>Whether the value of argument <paramref name="i"/> keeps the command from running.</summary>
    public Problem ProblemAt(int i)
    {
        var arg = command!.Args[i];
        var value = values[i];
        if (value.Trim().Length > 0)
        {
            // Only arguments marked Strict can be malformed; others take any text that is not
            // blank.
            return arg.Strict && !AdminRules.WellFormed(arg, value) ? Problem.Malformed : Problem.None;
        }
        // An optional argument is missing too when a later positional one is filled, as the gap
        // would shift the words. If LastPositional gives 1, an empty argument 0 is a problem and
        // an empty argument 2 is not.
        return arg.Required || (!arg.Flag && i < AdminRules.LastPositional(command, values)) ? Problem.Missing : Problem.None;
    }

    /// <summary>
    /// Does nothing in review, where the field shows the whole line rather than one value. It
    /// stores the value without judging it; ProblemAt does that.
    /// </summary>
    private void Commit()
    {
        if (!Filling)
        {
            return;
        }
        var text = Input.Value;
        var normal = AdminRules.Normalize(command!.Args[active], text);
        values[active] = normal;
        if (normal != text)
        {
            SetField(normal);
        }
    }

    private void Accept(AdminSuggestion suggestion)
    {
        if (command is null)
        {
            // While searching, a chip carries a command's name as its value, so accepting it
            // chooses that command.
            if (Find(suggestion.Value) is { } chosen)
            {
                Choose(chosen, null, closed: false, live: false, announce: true);
            }
            return;
        }
        if (!Filling)
        {
            return;
        }
        // Stored without a check here; TryRun looks at each value again before running.
        values[active] = suggestion.Value;
        attempted = false;
        SetActive(active + 1);
    }

    /// <summary>
    /// Call only while Filling, because ProblemAt indexes with active.
    /// </summary>
    private void Confirm()
    {
        // A highlighted suggestion wins over the typed text.
        if (suggestionIndex >= 0 && suggestionIndex < suggestions.Count)
        {
            Accept(suggestions[suggestionIndex]);
            return;
        }
        Commit();
        if (ProblemAt(active) != Problem.None)
        {
            // Set before the redraw, which needs it to show a missing value as an error.
            attempted = true;
            RefreshSteps();
            RefreshHint();
            return;
        }
        attempted = false;
        SetActive(active + 1);
    }

    private void Complete()
    {
        if (command is null)
        {
            // An empty search completes nothing; otherwise the selected match is taken, or the
            // first when none is selected.
            if (matches.Count > 0 && Input.Value.Length > 0)
            {
                Choose(matchIndex >= 0 ? matches[matchIndex] : matches[0], null, closed: false, live: false, announce: true);
            }
            return;
        }
        if (Reviewing)
        {
            return;
        }
        var arg = command.Args[active];
        var typed = Input.Value.Trim();
        // For names and fixed choices, Tab means the best suggestion, not the raw text. Blank text
        // falls through to Confirm, which skips an optional step.
        if (suggestionIndex < 0 && typed.Length > 0
            && (AdminRules.NamesAThing(arg.Type) || arg.Type is AdminArgType.Enum or AdminArgType.Bool))
        {
            // The list belongs to older text, for example "a" when the field now says "ab", so the
            // choice waits for a fresh answer.
            if (suggestedFor != typed)
            {
                RequestSuggestions(immediate: true, () =>
                {
                    if (suggestions.Count > 0)
                    {
                        Accept(suggestions[0]);
                    }
                    else
                    {
                        Confirm();
                    }
                });
            }
            else if (suggestions.Count > 0)
            {
                Accept(suggestions[0]);
            }
            else
            {
                Confirm();
            }
            return;
        }
        if (suggestionIndex < 0 || suggestionIndex >= suggestions.Count)
        {
            Confirm();
        }
        else
        {
            Accept(suggestions[suggestionIndex]);
        }
    }

    private void Move(int direction)
    {
        if (Cli)
        {
            CliBrowse(direction);
            return;
        }
        // Outside history browsing the arrows belong to the suggestions of the step; in review
        // they do nothing.
        if (command is not null && historyIndex < 0)
        {
            if (Reviewing)
            {
                return;
            }
            var n = suggestions.Count;
            if (n > 0)
            {
                // Wraps around, and adding n keeps the sum from going negative: with four
                // suggestions, up from 0 gives (-1 + 4 + 0) % 4 = 3. With none picked, up starts
                // at the last and down at the first.
                suggestionIndex = suggestionIndex >= 0 ? (direction + n + suggestionIndex) % n : direction < 0 ? n - 1 : 0;
                MarkSuggestion();
            }
            return;
        }
        if (command is null && Input.Value.Length > 0)
        {
            if (matches.Count > 0)
            {
                // Matches do not wrap; from -1 either direction lands on 0.
                matchIndex = Math.Clamp(matchIndex + direction, 0, matches.Count - 1);
                palette.Select(matches[matchIndex]);
                MarkSuggestion();
            }
            return;
        }
        Browse(direction);
    }

    private void Browse(int direction)
    {
        if (direction > 0 && historyIndex < 0)
        {
            return;
        }
        // Starts just past the newest entry: with five entries, the first press up lands on 4.
        var index = historyIndex < 0 ? history.Count : historyIndex;
        while (true)
        {
            index += direction < 0 ? -1 : 1;
            if (index < 0)
            {
                return;
            }
            if (index >= history.Count)
            {
                // Going down past the newest entry leaves the history and returns to an empty
                // search.
                Reset();
                return;
            }
            var entry = history.Item(index);
            // Entries whose command is no longer offered are passed over, and the loop goes on in
            // the same direction.
            if (Find(entry.Command) is { } found)
            {
                Load(entry, found);
                // Must follow Load, because Begin sets the index back to -1.
                historyIndex = index;
                return;
            }
        }
    }

    private void Load(AdminHistory.Entry entry, AdminCommandDef found)
    {
        var loaded = new string[found.Args.Count];
        for (var i = 0; i < loaded.Length; i++)
        {
            // The command may have gained arguments since the entry was stored; those start empty,
            // and surplus values are ignored.
            loaded[i] = i < entry.Values.Count ? entry.Values[i] ?? string.Empty : string.Empty;
        }
        // Opens the review unless a required value is empty; then the first such step opens.
        var target = loaded.Length;
        for (var i = 0; i < loaded.Length; i++)
        {
            if (found.Args[i].Required && loaded[i].Length == 0)
            {
                target = i;
                break;
            }
        }
        Begin(found, loaded, target, announce: true);
    }

    /// <summary>
    /// Returns false and changes nothing when the entry's command is not offered.
    /// </summary>
    public bool Recall(AdminHistory.Entry entry)
    {
        if (Find(entry.Command) is not { } found)
        {
            return false;
        }
        if (Cli)
        {
            CliLoad(found, entry);
        }
        else
        {
            Load(entry, found);
        }
        // A recalled entry is a fresh start, so the arrows go to its suggestions instead of its
        // neighbours in the history.
        historyIndex = -1;
        return true;
    }

    private void Previous()
    {
        if (command is null || command.Args.Count == 0)
        {
            return;
        }
        // Keeps the text even if it has a problem; on the first step this is all that happens.
        Commit();
        if (active > 0)
        {
            SetActive(active - 1);
        }
    }

    /// <summary>
    /// OnKey calls this only with a command chosen and the field empty or in review, so no typed
    /// text is lost.
    /// </summary>
    private void Backspace()
    {
        if (command!.Args.Count > 0 && active > 0)
        {
            SetActive(active - 1);
            return;
        }
        var name = command.Name;
        Reset();
        // Puts the name back for editing. Reset has emptied the field and SetField raises no
        // change, so the search is run by hand.
        SetField(name);
        Search();
        Changed?.Invoke();
    }

    private void Submit()
    {
        if (Cli)
        {
            CliSubmit();
            return;
        }
        if (command is null)
        {
            if (matchIndex < 0 || matchIndex >= matches.Count)
            {
                return;
            }
            var chosen = matches[matchIndex];
            Choose(chosen, null, closed: false, live: false, announce: true);
            // Without arguments there is nothing to fill in, so the same press goes on to run or
            // arm the command.
            if (chosen.Args.Count == 0)
            {
                TryRun();
            }
            return;
        }
        if (Filling)
        {
            Confirm();
        }
        else
        {
            TryRun();
        }
    }

    private void OnRunPressed()
    {
        Submit();
        Focus();
    }

    private void TryRun()
    {
        for (var i = 0; i < command!.Args.Count; i++)
        {
            if (ProblemAt(i) != Problem.None)
            {
                // Set before SetActive, whose redraw then shows the first bad step as an error.
                attempted = true;
                SetActive(i);
                return;
            }
        }
        // Has to come before arming, since SetActive disarms.
        if (!Reviewing)
        {
            SetActive(command.Args.Count);
        }
        // The first press only arms and relabels the button; the second finds armed set and goes
        // on.
        if (command.Confirm && !armed)
        {
            armed = true;
            RefreshRun();
            RefreshHint();
            return;
        }
        var ran = command;
        var sent = values.ToArray();
        history.Add(ran, sent);
        var entry = history.Item(history.Count - 1);
        // Reset clears the fields, which is why the command, values and entry were taken into
        // locals first. Handlers of Run therefore meet an empty composer and can change it without
        // being overwritten.
        Reset();
        Run?.Invoke(ran.Name, AdminRules.Words(ran, sent, shown: false), AdminRules.Line(ran, sent), entry);
    }

    /// <summary>Escape: undoes one level; false when there was nothing left to undo.</summary>
    public bool StepBack()
    {
        if (Cli)
        {
            return CliStepBack();
        }
        // Undoes in order: the pending confirmation, the whole command, then the search text.
        if (armed)
        {
            armed = false;
            RefreshRun();
            RefreshHint();
            return true;
        }
        if (command is not null)
        {
            Reset();
            return true;
        }
        if (Input.Value.Length == 0)
        {
            return false;
        }
        SetField(string.Empty);
        historyIndex = -1;
        Search();
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// Clears the state before redrawing, because the refresh methods read it. It ends with a
    /// search or command-line refresh, as emptying the field raises no change.
    /// </summary>
    public void Reset()
    {
        command = null;
        values = [];
        active = 0;
        attempted = false;
        armed = false;
        historyIndex = -1;
        CliForget();
        ClearSuggestions();
        ConfigureField();
        SetField(string.Empty);
        RefreshSteps();
        RefreshRun();
        if (Cli)
        {
            CliRefresh();
        }
        else
        {
            Search();
        }
        Changed?.Invoke();
    }

    private void OnCommandsChanged()
    {
        if (Cli)
        {
            CliRefresh();
            return;
        }
        if (command is null)
        {
            Search();
            return;
        }
        // Values are matched to arguments by position, so typed work is kept only if the count is
        // unchanged; otherwise the composer resets.
        if (Find(command.Name) is { } same && same.Args.Count == command.Args.Count)
        {
            if (ReferenceEquals(same, command))
            {
                return;
            }
            command = same;
            ConfigureField();
            RefreshSteps();
            RefreshHint();
            return;
        }
        Reset();
    }

    private void OnKey(KeyDownEvent e)
    {
        var modeKeys = e.Shift && e.Command;
        // The shortcut can also arrive as an event that carries only a character; U+000B is what
        // Control and K produce. Both kinds are swallowed, but only the one with the key toggles,
        // so one press does not toggle twice.
        if (modeKeys && (e.Key == Key.K || e.Character is '\u000b' or 'K' or 'k'))
        {
            Handled(e);
            if (e.Key == Key.K)
            {
                ToggleMode();
            }
            return;
        }
        switch (e.Key)
        {
            // With text left in an editable field the guard fails, and the key deletes a character
            // as usual.
            case Key.Backspace when !Cli && command is not null && (Input.Value.Length == 0 || Reviewing):
                Handled(e);
                Backspace();
                break;
            case Key.Tab:
                Handled(e);
                if (Cli)
                {
                    CliTab(e.Shift ? -1 : 1);
                }
                else if (e.Shift)
                {
                    Previous();
                }
                else
                {
                    Complete();
                }
                break;
            case Key.Enter or Key.KeypadEnter:
                Handled(e);
                Submit();
                break;
            case Key.Escape:
                Handled(e);
                EscapePressed?.Invoke();
                break;
            case Key.Up:
                Handled(e);
                Move(-1);
                break;
            case Key.Down:
                Handled(e);
                Move(1);
                break;
        }
    }

    /// <summary>A key the composer acts on goes neither to the field's own editing nor to the focus controller.</summary>
    private static void Handled(KeyDownEvent e)
    {
        e.StopPropagation();
        e.PreventDefault();
    }

    public void ToggleMode() => SetMode(Cli ? AdminMode.Graphical : AdminMode.Cli);

    public void SetMode(AdminMode mode)
    {
        if (mode == Mode)
        {
            return;
        }
        if (mode == AdminMode.Cli)
        {
            // Taken before the state is cleared; a search text moves over to the command line
            // unchanged.
            var line = Input.Value;
            if (command is not null)
            {
                if (Filling)
                {
                    values[active] = AdminRules.Normalize(command.Args[active], Input.Value);
                }
                line = AdminRules.CliLine(command, values, out var last, out var more);
                // Adds a space so typing starts a new word when arguments remain, unless the line
                // ends with the active step's value, which may still be unfinished.
                if (more && (Reviewing || last != active))
                {
                    line += " ";
                }
            }
            command = null;
            values = [];
            active = 0;
            historyIndex = -1;
            attempted = false;
            armed = false;
            Mode = AdminMode.Cli;
            // Runs once Mode and command are set, because the chips drawn depend on both.
            ClearSuggestions();
            ConfigureField();
            SetField(line);
            RefreshSteps();
            RefreshRun();
            CliRefresh();
        }
        else
        {
            // Read before the field is overwritten below.
            var words = AdminRules.Tokenize(Input.Value, out var open);
            CliForget();
            Mode = AdminMode.Graphical;
            var found = words.Count > 0 ? Find(words[0]) : null;
            ClearSuggestions();
            ConfigureField();
            // An unknown first word becomes the search text; the remaining words are dropped.
            SetField(words.Count > 0 && found is null ? words[0] : string.Empty);
            RefreshSteps();
            Search();
            if (found is not null)
            {
                // With live false, a finished last word leads on to the review instead of holding
                // its step open. Changed is raised once, below.
                Choose(found, words.Skip(1).ToList(), closed: !open, live: false, announce: false);
            }
        }
        history.Preferences.SetInt(ModePref, (int)Mode);
        history.Preferences.Flush();
        ModeChanged?.Invoke();
        Changed?.Invoke();
    }

    /// <summary>Types a whole text as the user would, and optionally submits it; for the self-test.</summary>
    public void DevType(string text, bool enter)
    {
        if (Cli)
        {
            Input.Value = text;
            if (enter)
            {
                CliSubmit();
            }
            return;
        }
        if (command is not null)
        {
            Reset();
        }
        Input.Value = text;
        if (!enter)
        {
            return;
        }
        // Setting the text can already have chosen a command through TypedSearch, so the state is
        // looked at again.
        if (command is null)
        {
            Submit();
        }
        else
        {
            // Stores the open step's text first, since TryRun reads values and not the field.
            Commit();
            TryRun();
        }
    }

    /// <summary>What keeps a step's value from being accepted.</summary>
    public enum Problem
    {
        None = 0,
        Missing = 1,
        Malformed = 2,
    }
}
