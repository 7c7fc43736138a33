/*
 * Builds the palette for one search text in a single pass over the given commands, topics and
 * history. An empty text puts a frequent and a recent section ahead of the commands in their given
 * order; other text is scored by AdminRules.Score, sorted and cut to a limit. Both paths fill one
 * candidate list, which is then split into sections by topic. The flat match list keeps the same
 * order as those sections, so an index into it points at a shown command.
 */
using Halvorn.Client.App;

namespace Halvorn.Client.Admin;

/// <summary>The command palette's sections for one search text: frequent and recent first when empty, else best matches.</summary>
public static class AdminSearch
{
    public const int PaletteLimit = 60;
    public const int FrequentShown = 5;
    public const int RecentShown = 3;
    /// <summary>
    /// Looks at more names than are shown, because some may no longer belong to a command in the
    /// list.
    /// </summary>
    public const int FrequentLooked = 15;

    /// <summary>What one search hands to the palette and keeps for the composer's selection.</summary>
    public sealed record Outcome(List<AdminPalette.Section> Sections, List<AdminCommandDef> Matches, int MatchIndex, string Query)
    {
        /// <summary>
        /// An index of -1 stands for no selection.
        /// </summary>
        public AdminCommandDef? Current => MatchIndex >= 0 ? Matches[MatchIndex] : null;
    }

    public static Outcome Run(string? text, IReadOnlyList<AdminCommandDef> commands, IReadOnlyList<AdminTopic> topics, AdminHistory history)
    {
        var query = (text ?? string.Empty).Trim();
        // These words count as an empty search and show the full list.
        if (query is "help" or "?")
        {
            query = string.Empty;
        }
        var position = new Dictionary<AdminCommandDef, int>();
        for (var i = 0; i < commands.Count; i++)
        {
            position[commands[i]] = i;
        }
        var topicOrder = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var topic in topics)
        {
            // With a repeated id the last topic wins, as in the lookup for the section titles.
            topicOrder[topic.Id] = topic.Order;
        }
        AdminCommandDef? Find(string name) => commands.FirstOrDefault(c => c.Name == name);

        var sections = new List<AdminPalette.Section>();
        List<AdminCommandDef> candidates;
        if (query.Length == 0)
        {
            sections.Add(new AdminPalette.Section
            {
                Title = I18n.T("ui.admin.frequent"),
                Description = I18n.T("ui.admin.frequent.desc"),
                Commands = history.Frequent(FrequentLooked).Select(Find).OfType<AdminCommandDef>().Take(FrequentShown).ToList(),
            });
            if (commands.Count > 0)
            {
                var recent = new AdminPalette.Section { Title = I18n.T("ui.admin.recent"), Description = I18n.T("ui.admin.recent.desc") };
                // Walks from the end of the history and skips entries whose command is not in the
                // list, so they do not use up a place.
                for (var i = history.Count - 1; i >= 0 && recent.Lines.Count < RecentShown; i--)
                {
                    var entry = history.Item(i);
                    if (Find(entry.Command) is { } command)
                    {
                        recent.Lines.Add((entry, AdminRules.Line(command, entry.Values)));
                    }
                }
                sections.Add(recent);
            }
            candidates = [.. commands];
        }
        else
        {
            var scored = new List<(AdminCommandDef Command, int Score)>();
            var topicScore = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var command in commands)
            {
                var score = AdminRules.Score(command, query);
                if (score > 0)
                {
                    scored.Add((command, score));
                    // Keeps the best score in each topic, which the sort needs to place whole
                    // topics.
                    topicScore[command.Topic] = Math.Max(topicScore.GetValueOrDefault(command.Topic), score);
                }
            }
            int Rank(string id) => topicOrder.TryGetValue(id, out var order) ? order : int.MaxValue;
            // Keeps each topic together, ordered by its best command: scores of 900 and 200 in one
            // topic both come before a 500 in another. The topic id breaks a full tie so that two
            // topics cannot interleave, and the list position does so within a topic because
            // List.Sort is not stable.
            scored.Sort((a, b) =>
            {
                if (a.Command.Topic != b.Command.Topic)
                {
                    var byScore = topicScore[b.Command.Topic].CompareTo(topicScore[a.Command.Topic]);
                    var byRank = Rank(a.Command.Topic).CompareTo(Rank(b.Command.Topic));
                    return byScore != 0 ? byScore : byRank != 0 ? byRank : string.CompareOrdinal(a.Command.Topic, b.Command.Topic);
                }
                var c = b.Score.CompareTo(a.Score);
                return c != 0 ? c : position[a.Command].CompareTo(position[b.Command]);
            });
            // Cut only after sorting, so the lowest places are lost.
            candidates = scored.Take(PaletteLimit).Select(s => s.Command).ToList();
        }

        var matches = new List<AdminCommandDef>();
        AdminPalette.Section? current = null;
        foreach (var command in candidates)
        {
            // Compares only with the previous command, so a topic gets one section for each
            // unbroken run. A non-null current implies that matches has an entry.
            if (current is null || matches[^1].Topic != command.Topic)
            {
                var topic = topics.LastOrDefault(t => t.Id == command.Topic);
                current = new AdminPalette.Section { Title = topic?.Name ?? command.Topic, Description = topic?.Description ?? string.Empty };
                sections.Add(current);
            }
            current.Commands.Add(command);
            matches.Add(command);
        }
        // Only a real search selects its first match; the full list starts without a selection.
        var index = query.Length > 0 && matches.Count > 0 ? 0 : -1;
        return new Outcome(sections, matches, index, query);
    }
}

/// <summary>The search score of a command.</summary>
public static partial class AdminRules
{
    /// <summary>Every word must match the name, the topic or the description; name matches weigh most.</summary>
    public static int Score(AdminCommandDef command, string? query)
    {
        // For give ship and the name give-ship, the words score 3 × 991 and 3 × 695, 5058 in
        // total. A topic hit gives at most 300 and a description hit 160, so they count only where
        // the name matches weakly or not at all.
        var words = (query ?? string.Empty).Split(White, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            return 0;
        }
        var total = 0;
        foreach (var word in words)
        {
            var s = Math.Max(3 * Fuzzy(word, command.Name),
                Math.Max(Contains(word, command.TopicName, 260), Contains(word, command.Description, 120)));
            // One word without a match rejects the command, however well the others fit.
            if (s == 0)
            {
                return 0;
            }
            total += s;
        }
        return total;
    }
}
