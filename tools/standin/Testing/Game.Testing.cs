using System.Collections.Concurrent;
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>What tests change of the world's own messages before they go out.</summary>
internal sealed partial class Game
{
    /// <summary>Changes that every welcome of an account goes through, by username.</summary>
    public ConcurrentDictionary<string, Action<Welcome>> WelcomeEdits { get; } = new(StringComparer.Ordinal);

    /// <summary>The quotes that stand in each account's state in place of those worked out, by username.</summary>
    public ConcurrentDictionary<string, ServiceQuote[]> PinnedQuotes { get; } = new(StringComparer.Ordinal);

    /// <summary>The active quests that stand in each account's state whatever it does, by username.</summary>
    public ConcurrentDictionary<string, ActiveQuest[]> PinnedQuests { get; } = new(StringComparer.Ordinal);

    /// <summary>The structures, by entity id, whose store holds what a test put there: they harvest nothing more.</summary>
    public ConcurrentDictionary<ulong, bool> PinnedStores { get; } = new();

    /// <summary>
    /// Puts what a test pinned of the account's state in place of what was just worked out or changed: its quotes and its
    /// active quests.
    /// </summary>
    public void KeepPinned(Pilot pilot)
    {
        if (PinnedQuotes.TryGetValue(pilot.Account.Username, out var quotes))
        {
            pilot.State.ServiceQuotes.Clear();
            pilot.State.ServiceQuotes.AddRange(quotes.Select(q => q.Clone()));
        }

        if (PinnedQuests.TryGetValue(pilot.Account.Username, out var quests))
        {
            pilot.State.ActiveQuests.Clear();
            pilot.State.ActiveQuests.AddRange(quests.Select(q => q.Clone()));
        }
    }

    // Pinned quests count nothing: no progress, and none is completed with its reward.
    private List<ActiveQuest> CountedQuests(Pilot pilot) =>
        PinnedQuests.ContainsKey(pilot.Account.Username) ? [] : [.. pilot.State.ActiveQuests];

    private bool StorePinned(Structure structure) => PinnedStores.ContainsKey(structure.Entity.Id);

    /// <summary>The daily status that each account gets in place of the one worked out, by username.</summary>
    public ConcurrentDictionary<string, DailyStatus> PinnedDaily { get; } = new(StringComparer.Ordinal);

    private DailyStatus? PinnedDailyOf(Pilot pilot) =>
        PinnedDaily.TryGetValue(pilot.Account.Username, out var status) ? status.Clone() : null;

    private void EditedForTest(Welcome welcome, Pilot pilot)
    {
        if (WelcomeEdits.TryGetValue(pilot.Account.Username, out var edit))
        {
            edit(welcome);
        }
    }
}
