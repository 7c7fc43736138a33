/*
 * Scores single commands and runs whole searches over small hand-made lists, with the topics and
 * the history shared by the test class's fields. The constructor loads the English texts before
 * any search, since the expected section titles are English, and calls Use on the history before
 * anything is added or read. The history lives in memory, so each test starts with an empty one.
 */
using Halvorn.Client.Admin;
using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests.Admin;

/// <summary>The command search: scores, the order of topics and commands, and the sections of an empty search.</summary>
public sealed class AdminSearchTests : IDisposable
{
    private readonly Log log = new();
    private readonly AdminHistory history;
    /// <summary>
    /// World and Economy share Order 20 so that a tie between them has to be settled by Id.
    /// </summary>
    private readonly List<AdminTopic> topics =
    [
        new() { Id = "players", Order = 10, Name = "Players" },
        new() { Id = "world", Order = 20, Name = "World", Description = "The sectors" },
        new() { Id = "economy", Order = 20, Name = "Economy" },
    ];

    public AdminSearchTests()
    {
        var host = new HeadlessHost();
        I18n.Init(host.Resources, host.Preferences, "en");
        I18n.SetLocale("en");
        history = new AdminHistory(Preferences.InMemory(log));
        history.Use("7");
    }

    public void Dispose() => log.Dispose();

    [Fact]
    public void EveryWordMustMatchSomewhere()
    {
        var ban = Command("ban", "players", "Bans a pilot");
        // A hit in the name weighs three times its fuzzy score: 3 * 1497 = 4491.
        Assert.Equal(3 * 1497, AdminRules.Score(ban, "ban"));
        // One word without a hit brings the whole score to 0, although "ban" alone matches
        // exactly; words that do match add up, as the topic's 300 does below.
        Assert.Equal(0, AdminRules.Score(ban, "ban xyz"));
        Assert.Equal((3 * 1497) + 300, AdminRules.Score(ban, "ban players"));
        Assert.Equal(160, AdminRules.Score(ban, "pilot"));
        Assert.Equal(0, AdminRules.Score(ban, "  "));
    }

    [Fact]
    public void TopicsFollowTheirBestScoreThenOrderThenId()
    {
        var commands = new List<AdminCommandDef>
        {
            Command("kick", "players", "Removes a pilot"),
            Command("warp", "world", "Moves a pilot"),
            Command("pay", "economy", "Pays a pilot"),
            Command("pilots", "players", ""),
            Command("mute", "players", "Silences a pilot"),
        };
        var found = AdminSearch.Run("pilot", commands, topics, history);
        // Players leads because the name "pilots" beats any description. Economy and World each
        // have one equal description hit and the same Order, so the Id decides: "economy" before
        // "world".
        Assert.Equal(["Players", "Economy", "World"], found.Sections.Select(s => s.Title));
        // Matches is the sections' commands laid end to end, so stepping through it follows the
        // order on screen.
        Assert.Equal(["pilots", "kick", "mute", "pay", "warp"], found.Matches.Select(c => c.Name));
        Assert.Equal(("pilots", 0), (found.Current!.Name, found.MatchIndex));
        Assert.Equal(-1, AdminSearch.Run("zzz", commands, topics, history).MatchIndex);
    }

    [Fact]
    public void AnEmptySearchOffersFrequentRecentAndEveryCommand()
    {
        var commands = new List<AdminCommandDef> { Command("kick", "players", ""), Command("warp", "world", ""), Command("mute", "players", "") };
        var fresh = AdminSearch.Run("help", commands, topics, history);
        // "help" and "?" count as an empty search: the query is cleared and nothing is
        // preselected.
        Assert.Equal((-1, ""), (fresh.MatchIndex, fresh.Query));
        // Players appears twice because an empty search keeps the commands in their given order
        // and opens a new section whenever the topic changes.
        Assert.Equal(["Frequent", "Recent", "Players", "World", "Players"], fresh.Sections.Select(s => s.Title));
        Assert.Empty(fresh.Sections[0].Commands);
        Assert.Single(AdminSearch.Run("?", [], topics, history).Sections);

        // This command is used most but is missing from the command list, so it must appear under
        // neither Frequent nor Recent.
        var gone = Command("gone", "players", "");
        history.Add(gone, []);
        history.Add(gone, []);
        history.Add(commands[1], []);
        var used = AdminSearch.Run("", commands, topics, history);
        Assert.Equal(["warp"], used.Sections[0].Commands.Select(c => c.Name));
        Assert.Equal(["warp"], used.Sections[1].Lines.Select(l => l.Line));
        // Only the full listing counts as matches; "warp" also stands under Frequent but is not
        // counted twice.
        Assert.Equal(3, used.Matches.Count);
    }

    [Fact]
    public void ASearchListsAtMostSixtyCommands()
    {
        // One command more than the limit of 60 shows that the limit cuts a search with text but
        // not the full listing of an empty one.
        var commands = Enumerable.Range(0, 61).Select(i => Command("give" + i, "economy", "")).ToList();
        Assert.Equal(60, AdminSearch.Run("give", commands, topics, history).Matches.Count);
        Assert.Equal(61, AdminSearch.Run("", commands, topics, history).Matches.Count);
    }

    /// <summary>
    /// The topic must not be empty, as its first letter is read to build the shown name: "players"
    /// becomes "Players".
    /// </summary>
    private static AdminCommandDef Command(string name, string topic, string description) =>
        new() { Name = name, Topic = topic, TopicName = char.ToUpperInvariant(topic[0]) + topic[1..], Description = description };
}
