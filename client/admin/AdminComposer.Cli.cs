/*
 * Runs the composer as a typed command line. Each edit goes through CliTyped, which updates the
 * hint and asks for candidates after a pause; CliRequest splits the line with CliContext and takes
 * names from CliCommands or arguments from the backend. CliTab and CliApply write candidates into
 * the line, CliBrowse walks the history, and CliSubmit arms, answers help or raises Run. The cli
 * fields describe the line as it stands, so code that replaces the line must reset those that no
 * longer fit it.
 */
using System.Globalization;
using System.Text;
using Halvorn.Client.App;

namespace Halvorn.Client.Admin;

/// <summary>The command line: Tab completion and cycling, history browsing, confirmation and the local help.</summary>
public sealed partial class AdminComposer
{
    private const string CliSeparator = "   \u00b7   ";
    private const int CliCandidateLimit = 20;

    /// <summary>
    /// Index into history of the entry shown, or -1 while the user's own line is shown.
    /// </summary>
    private int cliHistory = -1;
    /// <summary>
    /// The line as it was before browsing began; CliBrowse puts it back after the newest entry.
    /// </summary>
    private string cliDraft = string.Empty;
    /// <summary>
    /// True between the first and second submit of a command that needs confirmation.
    /// </summary>
    private bool cliArmed;
    private List<AdminSuggestion> cliCandidates = [];
    private int cliPick = -1;
    /// <summary>
    /// The part of the line before the word being completed; CliApply puts the chosen candidate
    /// after it.
    /// </summary>
    private string cliHead = string.Empty;
    /// <summary>
    /// The line that the last Tab wrote. While the input still equals it, another Tab moves on
    /// through the same candidates.
    /// </summary>
    private string? cliCycle;

    /// <summary>The Tab candidates for the word at the end of the line.</summary>
    public IReadOnlyList<AdminSuggestion> Candidates => cliCandidates;

    /// <summary>What a command line says about the word being typed.</summary>
    public readonly record struct LineContext(AdminCommandDef? Command, List<string>? Before, int Arg, string Partial, string Head);

    /// <summary>
    /// Splits the line into finished words and the one still being typed. "kick fo" gives partial
    /// "fo", head "kick " and no words before it; "kick fo " gives an empty partial, the whole line
    /// as head and "fo" before it.
    /// </summary>
    public LineContext CliContext(string? line)
    {
        var text = line ?? string.Empty;
        var words = AdminRules.Tokenize(text, out var open);
        var start = LastWordStart(text);
        List<string> complete;
        string partial;
        string head;
        if (open)
        {
            partial = words[^1];
            head = text[..start];
            complete = words.Take(words.Count - 1).ToList();
        }
        else
        {
            partial = string.Empty;
            head = text;
            complete = words;
        }
        if (complete.Count == 0)
        {
            // A null Before tells CliRequest that the command name itself is being typed, whereas
            // an unknown command has a list but a null Command.
            return new LineContext(null, null, -1, partial, head);
        }
        var found = Find(complete[0]);
        var before = complete.Skip(1).ToList();
        var next = -1;
        if (found is not null)
        {
            // Assign finds which argument slot the next word would fill, and that slot becomes
            // Arg.
            AdminRules.Assign(found, before, out _, out next);
        }
        return new LineContext(found, before, next, partial, head);
    }

    /// <summary>Where the last word of a line begins, its opening quote included.</summary>
    private static int LastWordStart(string line)
    {
        // Blanks inside quotes do not end a word: for give "Red Fo the result is 5, the place of
        // the quote. After a trailing blank it still points at the last word, so CliContext uses
        // it only for an open word.
        var start = 0;
        var inWord = false;
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                if (!inWord)
                {
                    start = i;
                    inWord = true;
                }
                quoted = !quoted;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                inWord = false;
            }
            else if (!inWord)
            {
                start = i;
                inWord = true;
            }
        }
        return start;
    }

    /// <summary>
    /// Sets both the masking of the field and the hint below it; an armed confirmation takes
    /// precedence over the syntax hint.
    /// </summary>
    private void CliHint()
    {
        var text = Input.Value;
        var context = CliContext(text);
        var words = AdminRules.Tokenize(text, out _);
        var secret = context.Command is { } known && context.Arg >= 0 && context.Arg < known.Args.Count
            && AdminRules.Hidden(known.Args[context.Arg]);
        // The word being typed is not a hidden one, but an earlier one may be, so the field stays
        // masked while any hidden argument has a value.
        if (!secret && words.Count > 0 && Find(words[0]) is { } typed)
        {
            var filled = AdminRules.FromTokens(typed, words.Skip(1).ToList());
            secret = filled.Select((v, i) => (v, i)).Any(p => p.v.Length > 0 && AdminRules.Hidden(typed.Args[p.i]));
        }
        Input.Field.IsPasswordField = secret;
        if (cliArmed)
        {
            SetHint(ConfirmText(words.Count > 0 ? words[0] : string.Empty), "warn");
            return;
        }
        if (context.Command is { } command)
        {
            var hint = AdminText.Syntax(command);
            if (context.Arg >= 0 && context.Arg < command.Args.Count)
            {
                var arg = command.Args[context.Arg];
                hint += CliSeparator + arg.Name + ": " + AdminText.HintLine(arg);
            }
            else if (command.Args.Count == 0)
            {
                hint += CliSeparator + command.Description;
            }
            SetHint(hint, string.Empty);
            return;
        }
        // Reached when no finished command is known: a blank line gets the general hint, and a
        // name still being typed or unknown gets none.
        SetHint(text.Trim().Length == 0 ? I18n.T(touch ? "ui.admin.cli.hint.touch" : "ui.admin.cli.hint") : string.Empty, string.Empty);
    }

    /// <summary>
    /// An edit ends Tab cycling and history browsing and withdraws a pending confirmation, so that
    /// a changed line has to be confirmed anew.
    /// </summary>
    private void CliTyped()
    {
        cliCycle = null;
        cliHistory = -1;
        if (cliArmed)
        {
            cliArmed = false;
            RefreshRun();
        }
        CliHint();
        CliRequest(immediate: false, null);
    }

    /// <summary>
    /// For lines set by code: asks at once and leaves cliHistory alone, because CliBrowse has just
    /// set it.
    /// </summary>
    private void CliRefresh()
    {
        cliCycle = null;
        CliHint();
        CliRequest(immediate: true, null);
    }

    private void CliRequest(bool immediate, Action? followUp)
    {
        var line = Input.Value;
        // The line is compared when the request starts, so a pause that outlives its text asks
        // nothing.
        completion.Request(immediate, () => Cli && Input.Value == line, n =>
        {
            var context = CliContext(line);
            void Take(List<AdminSuggestion>? found)
            {
                // The backend may answer much later, so the request must be checked again for
                // being the newest. The followUp runs only after the candidates are in place, and
                // not at all if the answer is stale or never comes.
                if (!completion.IsCurrent(n) || !Cli)
                {
                    return;
                }
                cliCandidates = found ?? [];
                cliPick = -1;
                cliHead = context.Head;
                RenderSuggestions();
                followUp?.Invoke();
            }
            if (context.Before is null)
            {
                Take(CliCommands(context.Partial));
            }
            else if (context.Command is { } command)
            {
                backend.Complete(command, context.Arg, context.Before, context.Partial, flags: true, Take);
            }
            else
            {
                Take([]);
            }
        });
    }

    /// <summary>
    /// Frequent commands lead when nothing is typed. Names that start with the text come before
    /// those that only contain it, and Distinct keeps the first place of each: "an" lists
    /// "announce" before "ban".
    /// </summary>
    public List<AdminSuggestion> CliCommands(string? prefix)
    {
        var typed = prefix ?? string.Empty;
        var names = new List<string>();
        if (typed.Length == 0)
        {
            // The history may name commands that the present server or role does not offer.
            names.AddRange(history.Frequent(FrequentShown).Where(n => Find(n) is not null));
        }
        names.AddRange(backend.Commands.Where(c => c.Name.StartsWith(typed, StringComparison.OrdinalIgnoreCase)).Select(c => c.Name));
        names.AddRange(backend.Commands.Where(c => c.Name.Contains(typed, StringComparison.OrdinalIgnoreCase)).Select(c => c.Name));
        return names.Distinct(StringComparer.Ordinal).Take(CliCandidateLimit)
            .Select(n => new AdminSuggestion(n, string.Empty, false)).ToList();
    }

    private void CliTab(int direction)
    {
        if (cliCycle is not null && Input.Value == cliCycle && cliCandidates.Count > 0)
        {
            var count = cliCandidates.Count;
            // The extra addition keeps the index positive when going backwards: with 3 candidates,
            // pick 0 and direction -1, the remainder is -1, plus 3 is 2, the last one.
            var pick = (((Math.Max(cliPick, 0) + direction) % count) + count) % count;
            CliApply(pick, final: false);
            return;
        }
        // The first Tab on a line fetches fresh candidates and fills in the first, or the last
        // when going backwards, once they arrive.
        CliRequest(immediate: true, () =>
        {
            if (cliCandidates.Count > 0)
            {
                CliApply(direction < 0 ? cliCandidates.Count - 1 : 0, final: false);
            }
        });
    }

    private void CliApply(int pick, bool final)
    {
        if (pick < 0 || pick >= cliCandidates.Count)
        {
            return;
        }
        var line = cliHead + AdminRules.Quote(cliCandidates[pick].Value);
        cliHistory = -1;
        cliArmed = false;
        RefreshRun();
        // A sole or final choice finishes the word: the added blank moves completion on to the
        // next word, and CliRefresh ends the cycle.
        if (cliCandidates.Count == 1 || final)
        {
            SetField(line + " ");
            CliRefresh();
            return;
        }
        // Asks for nothing new here, so the candidates and cliHead survive and the next Tab can
        // replace this word.
        cliPick = pick;
        cliCycle = line;
        SetField(line);
        MarkSuggestion();
        CliHint();
    }

    /// <summary>
    /// Steps through the history and skips entries whose command is no longer known. With 3
    /// entries, going up shows 2, 1 and 0 and then stays; going down past 2 brings back the draft.
    /// Going down without browsing does nothing.
    /// </summary>
    private void CliBrowse(int direction)
    {
        var index = cliHistory;
        string line;
        while (true)
        {
            if (direction < 0)
            {
                // Starts one past the newest entry; with an empty history this gives -1 and the
                // line stays unchanged.
                index = (index < 0 ? history.Count : index) - 1;
                if (index < 0)
                {
                    return;
                }
            }
            else
            {
                if (index < 0)
                {
                    return;
                }
                index++;
            }
            if (index >= history.Count)
            {
                index = -1;
                line = cliDraft;
                break;
            }
            var entry = history.Item(index);
            if (Find(entry.Command) is { } found)
            {
                line = AdminRules.CliLine(found, entry.Values, out _, out var more) + (more ? " " : string.Empty);
                break;
            }
        }
        // Saved only when leaving the user's own line, and before cliHistory changes; later steps
        // would overwrite the draft with a history entry.
        if (cliHistory < 0)
        {
            cliDraft = Input.Value;
        }
        cliHistory = index;
        cliArmed = false;
        SetField(line);
        RefreshRun();
        CliRefresh();
    }

    private void CliLoad(AdminCommandDef found, AdminHistory.Entry entry)
    {
        CliForget();
        SetField(AdminRules.CliLine(found, entry.Values, out _, out var more) + (more ? " " : string.Empty));
        RefreshRun();
        CliRefresh();
    }

    /// <summary>
    /// Takes the line to its result: help is answered locally, and the first submit of a command
    /// that needs confirmation only arms it. An unknown name is still passed to Run, but without a
    /// history entry.
    /// </summary>
    private void CliSubmit()
    {
        var words = AdminRules.Tokenize(Input.Value, out _);
        if (words.Count == 0)
        {
            return;
        }
        var line = Input.Value.Trim();
        var name = words[0];
        var rest = words.Skip(1).ToList();
        if (name is "help" or "?")
        {
            var help = CliHelp(rest);
            CliClear();
            Local?.Invoke(line, help);
            return;
        }
        var found = Find(name);
        if (found is { Confirm: true } && !cliArmed)
        {
            cliArmed = true;
            RefreshRun();
            CliHint();
            return;
        }
        AdminHistory.Entry? entry = null;
        if (found is not null)
        {
            var filled = AdminRules.FromTokens(found, rest);
            history.Add(found, filled);
            // Reads the new entry back from the end, which relies on Add leaving it there.
            entry = history.Item(history.Count - 1);
            line = AdminRules.Line(found, filled);
        }
        // Clears the line before raising Run, so handlers find the composer empty; name, rest and
        // line were taken out beforehand.
        CliClear();
        Run?.Invoke(name, rest, line, entry);
    }

    /// <summary>
    /// With a name it describes that command, otherwise it lists all commands by topic. The result
    /// is built here without asking the server.
    /// </summary>
    public AdminResult CliHelp(IReadOnlyList<string> rest)
    {
        var text = new StringBuilder();
        if (rest.Count > 0)
        {
            if (Find(rest[0]) is not { } found)
            {
                return new AdminResult { Ok = false, Text = I18n.T("ui.admin.empty.search", ("query", rest[0])) };
            }
            text.Append(AdminText.Syntax(found)).Append('\n').Append(found.Description);
            foreach (var example in found.Examples)
            {
                text.Append('\n').Append(I18n.T("ui.admin.exampleShort", ("line", example)));
            }
            // Max throws on an empty sequence, so a command without arguments needs the 0.
            var w = found.Args.Count > 0 ? found.Args.Max(a => a.Name.Length) : 0;
            foreach (var arg in found.Args)
            {
                text.Append('\n').Append("  ").Append(arg.Name.PadRight(w + 2)).Append(AdminText.HintLine(arg));
            }
            return new AdminResult { Ok = true, Text = text.ToString() };
        }
        var commands = backend.Commands;
        if (commands.Count == 0)
        {
            return new AdminResult { Ok = false, Text = I18n.T("ui.admin.empty.commands") };
        }
        var width = commands.Max(c => c.Name.Length);
        string? topic = null;
        foreach (var c in commands)
        {
            // A heading is written where the topic changes, so each appears once only because the
            // backend keeps its commands sorted by topic.
            if (topic is null || c.Topic != topic)
            {
                if (text.Length > 0)
                {
                    text.Append("\n\n");
                }
                text.Append(c.TopicName.ToUpper(CultureInfo.InvariantCulture));
                if (backend.Topics.LastOrDefault(t => t.Id == c.Topic) is { Description.Length: > 0 } described)
                {
                    text.Append(" \u2014 ").Append(described.Description);
                }
                topic = c.Topic;
            }
            text.Append('\n').Append("  ").Append(c.Name.PadRight(width + 2)).Append(c.Description);
        }
        return new AdminResult { Ok = true, Text = text.ToString() };
    }

    private void CliClear()
    {
        CliForget();
        SetField(string.Empty);
        RefreshRun();
        CliRefresh();
        Changed?.Invoke();
    }

    /// <summary>
    /// Resets the state but not the field, the hint or a running request; callers set the field and
    /// call CliRefresh afterwards.
    /// </summary>
    private void CliForget()
    {
        cliHistory = -1;
        cliDraft = string.Empty;
        cliArmed = false;
        cliCandidates = [];
        cliPick = -1;
        cliHead = string.Empty;
        cliCycle = null;
    }

    /// <summary>
    /// Undoes one step per call: first the confirmation, keeping the line, then the text. False
    /// means nothing was left to undo.
    /// </summary>
    private bool CliStepBack()
    {
        if (cliArmed)
        {
            cliArmed = false;
            RefreshRun();
            CliHint();
            return true;
        }
        if (Input.Value.Length == 0)
        {
            return false;
        }
        CliForget();
        SetField(string.Empty);
        CliRefresh();
        return true;
    }
}
