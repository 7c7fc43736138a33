/*
 * Keeps the strip of suggested values in line with the active step. TypedStep stores each change
 * in values and asks for suggestions through completion, which numbers the requests; an answer
 * counts only while its number is current, since the command or step may have changed meanwhile.
 * RenderSuggestions rebuilds the chips from the suggestions, the command-line candidates or, on
 * touch, the search matches, and MarkSuggestion highlights the picked one. A tapped chip goes to
 * CliApply or Accept.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Admin;

/// <summary>The suggestion strip of a guided step: typing on a step, asking for values, and the chips.</summary>
public sealed partial class AdminComposer
{
    private readonly ScrollView suggestionStrip;
    private readonly Element suggestionHost;

    /// <summary>The strip's edge fades: a phone's strip cuts its chips at the edge, and a cut chip must read as more to scroll to.</summary>
    private readonly EdgeFades suggestionFades;
    /// <summary>
    /// Holds the chips in the order of their source list, so an index into that list also finds its
    /// chip.
    /// </summary>
    private readonly List<Button> suggestionChips = [];
    private List<AdminSuggestion> suggestions = [];
    private int suggestionIndex = -1;
    /// <summary>
    /// The trimmed text the suggestions were fetched for, or null; Complete compares it with the
    /// field before taking the first suggestion.
    /// </summary>
    private string? suggestedFor;

    /// <summary>The suggestions shown for the active step.</summary>
    public IReadOnlyList<AdminSuggestion> Shown => suggestions;

    private void TypedStep(string text)
    {
        historyIndex = -1;
        if (Reviewing)
        {
            return;
        }
        var arg = command!.Args[active];
        // A trailing space finishes such an argument: on step 0 of two, a non-empty value opens
        // step 1. On the last step, or with nothing left after Normalize, the step stays and the
        // field shows the normalized value.
        if (!touch && AdminRules.SpaceEnds(arg) && text.EndsWith(' '))
        {
            var v = AdminRules.Normalize(arg, text);
            values[active] = v;
            if (v.Length > 0 && active < command.Args.Count - 1)
            {
                SetActive(active + 1);
                return;
            }
            SetField(v);
            suggestionIndex = -1;
            RefreshHint();
            RefreshRun();
            RequestSuggestions(immediate: false, null);
            return;
        }
        // Kept as typed, trailing space included; Commit normalizes it later.
        values[active] = text;
        if (!touch && text.EndsWith(' '))
        {
            NameThenSpace(text);
        }
        suggestionIndex = -1;
        RefreshHint();
        RefreshRun();
        RequestSuggestions(immediate: false, null);
    }

    /// <summary>
    /// Lets a space finish a name, which may itself contain spaces, only once the backend's answer
    /// confirms it. Two trailing spaces do not ask: the name left after cutting one still ends in a
    /// space.
    /// </summary>
    private void NameThenSpace(string typed)
    {
        var arg = command!.Args[active];
        var name = typed[..^1];
        if (arg.Type is not (AdminArgType.PlayerOnline or AdminArgType.Character or AdminArgType.Account or AdminArgType.Clan)
            || arg.Rest || active == command.Args.Count - 1 || name.Length == 0 || name.EndsWith(' '))
        {
            return;
        }
        var asked = command;
        var index = active;
        backend.Complete(asked, index, AdminRules.WordsBefore(asked, values, index), name, flags: false, found =>
        {
            // More typing may have come before the answer, so it counts only for the same command,
            // step and exact text.
            if (command != asked || active != index || Input.Value != typed
                || AdminCompletion.ConfirmedName(found, typed) is not { } confirmed)
            {
                return;
            }
            values[index] = confirmed;
            SetActive(index + 1);
        });
    }

    /// <summary>
    /// The follow-up runs after the suggestions are stored, and not at all when the answer is
    /// outdated.
    /// </summary>
    private void RequestSuggestions(bool immediate, Action? followUp)
    {
        var asked = command;
        var index = active;
        if (asked is null || Reviewing)
        {
            // Drops requests under way, so a late answer cannot fill the strip during a search or
            // a review.
            completion.Invalidate();
            return;
        }
        completion.Request(immediate, () => command == asked && active == index, n =>
        {
            var typed = Input.Value.Trim();
            backend.Complete(asked, index, AdminRules.WordsBefore(asked, values, index), typed, flags: false, found =>
            {
                if (!completion.IsCurrent(n))
                {
                    return;
                }
                suggestions = found ?? [];
                suggestionIndex = -1;
                suggestedFor = typed;
                RenderSuggestions();
                followUp?.Invoke();
            });
        });
    }

    private void ClearSuggestions()
    {
        completion.Invalidate();
        suggestions = [];
        suggestionIndex = -1;
        suggestedFor = null;
        RenderSuggestions();
    }

    private void RenderSuggestions()
    {
        suggestionHost.Clear();
        suggestionChips.Clear();
        if (Cli)
        {
            foreach (var candidate in cliCandidates)
            {
                SuggestionChip(candidate, candidate.Value, candidate.Recent ? I18n.T("ui.admin.recentValue") : candidate.Label);
            }
        }
        else if (command is not null && Filling)
        {
            var arg = command.Args[active];
            foreach (var s in suggestions)
            {
                var label = s.Recent ? I18n.T("ui.admin.recentValue")
                    : arg.Default.Length > 0 && arg.Default == s.Value ? I18n.T("ui.admin.defaultValue")
                    : s.Label;
                SuggestionChip(s, AdminText.Shown(arg, s.Value), label);
            }
        }
        else if (command is null && touch && Input.Value.Trim().Length > 0)
        {
            foreach (var match in matches.Take(StripCommands))
            {
                SuggestionChip(new AdminSuggestion(match.Name, string.Empty, false), match.Name, match.TopicName);
            }
        }
        suggestionFades.BringToFront();
        // On desktops the strip stays through a step even without chips; on touch it takes room
        // only when there is something to tap.
        var shown = touch ? suggestionChips.Count > 0 : Cli || Filling;
        Ui.Show(suggestionStrip, shown);
        MarkSuggestion();
    }

    private void SuggestionChip(AdminSuggestion suggestion, string value, string label)
    {
        // Read before the chip is added, so it equals the chip's own position, which CliApply
        // expects.
        var index = suggestionChips.Count;
        var chip = Ui.In(AdminText.RowButton(() =>
        {
            historyIndex = -1;
            if (Cli)
            {
                CliApply(index, final: true);
            }
            else
            {
                Accept(suggestion);
            }
            Focus();
        }, "adm-sug"), suggestionHost);
        chip.Add(AdminText.Plain(value, "adm-sug__value"));
        if (label.Length > 0)
        {
            chip.Add(AdminText.Plain(label, "adm-sug__label"));
        }
        suggestionChips.Add(chip);
    }

    private void MarkSuggestion()
    {
        // In a search the selected match can lie past the last chip, or there may be no chips;
        // then nothing is marked or scrolled to.
        var on = Cli ? cliPick : command is not null ? suggestionIndex : matchIndex;
        for (var i = 0; i < suggestionChips.Count; i++)
        {
            suggestionChips[i].EnableClass("adm-sug--on", i == on);
        }
        if (on >= 0 && on < suggestionChips.Count)
        {
            var chip = suggestionChips[on];
            // The strip may be rebuilt before this runs, hence the check that the chip is still
            // attached.
            suggestionStrip.Schedule.Execute(() =>
            {
                if (chip.IsAttached)
                {
                    suggestionStrip.ScrollTo(chip);
                }
            });
        }
    }
}
