using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>The friend book: who is friends with whom, who asked whom, and who blocked whom, by shown name.</summary>
internal sealed partial class Game
{
    /// <summary>A scripted pilot answers a friend request after this many seconds.</summary>
    public const double BotAnswerSeconds = 2;

    private readonly Dictionary<string, FriendEntry> friendBook = new(StringComparer.Ordinal);
    private readonly List<(string From, string To, double At)> botAnswers = [];
    private readonly HashSet<string> greeted = new(StringComparer.Ordinal);

    /// <summary>One player's lists; requests are kept on the asked side only.</summary>
    public sealed class FriendEntry
    {
        public SortedSet<string> Friends { get; } = new(StringComparer.Ordinal);
        public SortedSet<string> Incoming { get; } = new(StringComparer.Ordinal);
        public SortedSet<string> Blocked { get; } = new(StringComparer.Ordinal);
        public long LastActiveUnixMs { get; set; }
    }

    public FriendEntry FriendsOf(string name)
    {
        if (!friendBook.TryGetValue(name, out var entry))
        {
            entry = new FriendEntry();
            friendBook[name] = entry;
        }
        return entry;
    }

    /// <summary>The pilot of that shown name, online or not, or none.</summary>
    public Pilot? PilotNamed(string name) => pilots.Values.FirstOrDefault(p => p.Name == name);

    public ScriptedPilot? BotNamed(string name) => sectors.Values.SelectMany(s => s.Bots).FirstOrDefault(b => b.Name == name);

    /// <summary>A player anyone can name: a pilot known to the world, or a scripted pilot.</summary>
    public bool Known(string name) => PilotNamed(name) is not null || BotNamed(name) is not null;

    public bool IsOnline(string name) => PilotNamed(name) is { Online: true } || BotNamed(name) is not null;

    public FriendState FriendStateOf(string name)
    {
        var entry = FriendsOf(name);
        var state = new FriendState();
        foreach (var friend in entry.Friends)
        {
            var online = IsOnline(friend);
            state.Friends.Add(new FriendInfo { DisplayName = friend, Online = online, LastActiveUnixMs = online ? 0 : FriendsOf(friend).LastActiveUnixMs });
        }
        state.IncomingRequests.AddRange(entry.Incoming.Select(n => new FriendNameEntry { DisplayName = n }));
        state.OutgoingRequests.AddRange(friendBook.Where(kv => kv.Value.Incoming.Contains(name)).Select(kv => kv.Key).Order(StringComparer.Ordinal)
            .Select(n => new FriendNameEntry { DisplayName = n }));
        state.Blocked.AddRange(entry.Blocked.Select(n => new FriendNameEntry { DisplayName = n }));
        return state;
    }

    /// <summary>Sends the current friend lists to each named player who is connected.</summary>
    public void SendFriendStates(params string[] names)
    {
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            PilotNamed(name)?.Connection?.Send(new ServerMessage { FriendState = FriendStateOf(name) });
        }
    }

    /// <summary>Tells the pilot's friends that it came or went, and sends the pilot its own lists.</summary>
    public void FriendPresence(Pilot pilot)
    {
        var entry = FriendsOf(pilot.Name);
        if (!pilot.Online)
        {
            entry.LastActiveUnixMs = Clock.NowUnixMs;
        }
        SendFriendStates([pilot.Name, .. entry.Friends]);
    }

    /// <summary>
    /// A scripted pilot of the home sector greets each player once, on the first sign-in: a friend request, an
    /// invitation into its group and one into its clan, so that every answer can be tried.
    /// </summary>
    public void GreetNewcomer(Pilot pilot)
    {
        if (!Options.ScriptedPilots || Home.Bots.LastOrDefault() is not { } bot || !greeted.Add(pilot.Name))
        {
            return;
        }
        var entry = FriendsOf(pilot.Name);
        if (!entry.Friends.Contains(bot.Name) && !entry.Blocked.Contains(bot.Name))
        {
            entry.Incoming.Add(bot.Name);
        }
        var invites = InvitesOf(pilot.Name);
        if (GroupOf(pilot.Name) is null && !invites.Contains(bot.Name))
        {
            invites.Add(bot.Name);
        }
        InviteNewcomerToClan(pilot, bot);
    }

    /// <summary>A scripted pilot asked by a player answers a little later; it accepts unless it was blocked meanwhile.</summary>
    public void AskBot(string from, string to) => botAnswers.Add((from, to, Now + BotAnswerSeconds));

    private void StepBotAnswers()
    {
        for (var i = botAnswers.Count - 1; i >= 0; i--)
        {
            var (from, to, at) = botAnswers[i];
            if (at > Now)
            {
                continue;
            }
            botAnswers.RemoveAt(i);
            var bot = FriendsOf(to);
            if (bot.Incoming.Remove(from))
            {
                bot.Friends.Add(from);
                FriendsOf(from).Friends.Add(to);
                SendFriendStates(from);
            }
        }
    }
}
