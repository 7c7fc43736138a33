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

    /// <summary>Puts the account's pinned quotes, if a test pinned any, in place of those just worked out.</summary>
    public void KeepPinnedQuotes(Pilot pilot)
    {
        if (PinnedQuotes.TryGetValue(pilot.Account.Username, out var quotes))
        {
            pilot.State.ServiceQuotes.Clear();
            pilot.State.ServiceQuotes.AddRange(quotes.Select(q => q.Clone()));
        }
    }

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
