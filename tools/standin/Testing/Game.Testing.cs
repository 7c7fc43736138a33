using System.Collections.Concurrent;
using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>What tests change of the world's own messages before they go out.</summary>
internal sealed partial class Game
{
    /// <summary>Changes that every welcome of an account goes through, by username.</summary>
    public ConcurrentDictionary<string, Action<Welcome>> WelcomeEdits { get; } = new(StringComparer.Ordinal);

    private void EditedForTest(Welcome welcome, Pilot pilot)
    {
        if (WelcomeEdits.TryGetValue(pilot.Account.Username, out var edit))
        {
            edit(welcome);
        }
    }
}
