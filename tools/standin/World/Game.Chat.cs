using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>
/// The chat of the world: who hears a line on each channel, the recent lines each channel keeps for whoever comes,
/// the mutes that staff hand out, and the scripted pilots who answer a whisper.
/// </summary>
internal sealed partial class Game
{
    public const int ChatHistoryLength = Sector.ChatHistoryLength;

    /// <summary>A scripted pilot answers a whisper this much later, in seconds.</summary>
    public const double BotReplySeconds = 1.5;

    private static readonly string[] botReplies =
    [
        "Loud and clear, {0}. Meet me at the station?",
        "Busy mining right now, {0}. Catch you in a bit.",
        "Raiders near the reef again. Watch your back, {0}.",
    ];

    private readonly Dictionary<string, List<ChatMessage>> factionChat = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ChatMessage>> directChat = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ChatMessage>> groupChat = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ChatMessage>> clanChat = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long UntilUnixMs, string Reason)> chatMutes = new(StringComparer.Ordinal);
    private readonly List<(string Bot, string To, double At)> botReplyQueue = [];
    private long nextChatMessageId = 1;
    private int botReplyIndex;

    /// <summary>Silences a pilot in chat until the time (0: until lifted) for the reason.</summary>
    public void Mute(string name, long untilUnixMs, string reason) => chatMutes[name] = (untilUnixMs, reason);

    public bool Unmute(string name) => chatMutes.Remove(name);

    /// <summary>The mute in force on the name, or none; a mute whose time is over is lifted here.</summary>
    public (long UntilUnixMs, string Reason)? MuteOf(string name)
    {
        if (!chatMutes.TryGetValue(name, out var mute))
        {
            return null;
        }
        if (mute.UntilUnixMs > 0 && mute.UntilUnixMs <= Clock.NowUnixMs)
        {
            chatMutes.Remove(name);
            return null;
        }
        return mute;
    }

    public ChatMessage NewChatLine(ChatChannel channel, PlayerIdentity? sender, string body) => new()
    {
        MessageId = nextChatMessageId++,
        Channel = channel,
        Sender = sender,
        Body = body,
        SentAtUnixMs = Clock.NowUnixMs,
    };

    /// <summary>A line on the sector channel, to every pilot in the sector.</summary>
    public void SayInSector(Sector sector, ChatMessage line)
    {
        Keep(sector.Chat, line);
        Announce(sector, new ServerMessage { ChatMessage = line });
    }

    /// <summary>A line on the faction channel, to every pilot of the faction online anywhere.</summary>
    public void SayInFaction(string factionId, ChatMessage line)
    {
        Keep(HistoryOf(factionChat, factionId), line);
        foreach (var listener in pilots.Values.Where(p => p.Online && p.Account.FactionId == factionId))
        {
            listener.Connection!.Send(new ServerMessage { ChatMessage = line });
        }
    }

    /// <summary>A line on the group channel, to every member online.</summary>
    public void SayInGroup(IReadOnlyList<string> group, ChatMessage line)
    {
        foreach (var member in group)
        {
            Keep(HistoryOf(groupChat, member), line);
            if (PilotNamed(member) is { Online: true } listener)
            {
                listener.Connection!.Send(new ServerMessage { ChatMessage = line });
            }
        }
    }

    /// <summary>A line on the clan channel, to every member online; the clan keeps its recent lines for whoever joins.</summary>
    public void SayInClan(ClanRecord clan, ChatMessage line)
    {
        Keep(HistoryOf(clanChat, clan.Name), line);
        foreach (var member in clan.Members)
        {
            if (PilotNamed(member.Name) is { Online: true } listener)
            {
                listener.Connection!.Send(new ServerMessage { ChatMessage = line });
            }
        }
    }

    /// <summary>A whisper: the recipient hears it unless it blocked the sender, and the sender hears it back.</summary>
    public void Whisper(string from, PlayerIdentity sender, string to, string body)
    {
        var line = NewChatLine(ChatChannel.Direct, sender, body);
        Keep(HistoryOf(directChat, from), line);
        PilotNamed(from)?.Connection?.Send(new ServerMessage { ChatMessage = line });
        if (FriendsOf(to).Blocked.Contains(from))
        {
            return;
        }
        if (PilotNamed(to) is { } recipient)
        {
            Keep(HistoryOf(directChat, to), line);
            recipient.Connection?.Send(new ServerMessage { ChatMessage = line });
        }
        else if (BotNamed(to) is not null)
        {
            botReplyQueue.Add((to, from, Now + BotReplySeconds));
        }
    }

    /// <summary>The channels' recent lines for a pilot who signs in: the sector, the faction, the group, the clan and the own whispers.</summary>
    public void SendChatHistories(Pilot pilot)
    {
        var connection = pilot.Connection;
        if (connection is null)
        {
            return;
        }
        connection.Send(History(ChatChannel.Sector, SectorOf(pilot).Chat));
        if (pilot.Account.FactionId.Length > 0)
        {
            connection.Send(History(ChatChannel.Faction, HistoryOf(factionChat, pilot.Account.FactionId)));
        }
        if (GroupOf(pilot.Name) is not null)
        {
            connection.Send(History(ChatChannel.Group, HistoryOf(groupChat, pilot.Name)));
        }
        if (ClanOf(pilot.Name) is { } clan)
        {
            connection.Send(History(ChatChannel.Clan, HistoryOf(clanChat, clan.Name)));
        }
        connection.Send(History(ChatChannel.Direct, HistoryOf(directChat, pilot.Name)));
    }

    public static ServerMessage History(ChatChannel channel, IEnumerable<ChatMessage> lines)
    {
        var history = new ChatHistory { Channel = channel };
        history.Messages.AddRange(lines);
        return new ServerMessage { ChatHistory = history };
    }

    private void StepBotReplies()
    {
        for (var i = botReplyQueue.Count - 1; i >= 0; i--)
        {
            var (botName, to, at) = botReplyQueue[i];
            if (at > Now)
            {
                continue;
            }
            botReplyQueue.RemoveAt(i);
            if (BotNamed(botName) is not { } bot || PilotNamed(to) is not { } pilot || FriendsOf(botName).Blocked.Contains(to))
            {
                continue;
            }
            var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, botReplies[botReplyIndex++ % botReplies.Length], to);
            var line = NewChatLine(ChatChannel.Direct, bot.Identity(), text);
            Keep(HistoryOf(directChat, to), line);
            pilot.Connection?.Send(new ServerMessage { ChatMessage = line });
        }
    }

    private static List<ChatMessage> HistoryOf(Dictionary<string, List<ChatMessage>> histories, string key)
    {
        if (!histories.TryGetValue(key, out var list))
        {
            list = [];
            histories[key] = list;
        }
        return list;
    }

    private static void Keep(List<ChatMessage> history, ChatMessage line)
    {
        history.Add(line);
        if (history.Count > ChatHistoryLength)
        {
            history.RemoveAt(0);
        }
    }
}
