using Tarnell.V1;

namespace Halvorn.StandIn.Content;

/// <summary>
/// Texts as long and awkward as a careless or hostile server may send: line breaks, tabs and control characters,
/// right-to-left words, stacked combining marks and markup-like text, repeated to the length asked for.
/// </summary>
public static class LongTexts
{
    private const string Pattern = "Attention pilots: the relay <b>{name}</b> is down.\nשלום עולם مرحبا e\u0301\u0308 \t";

    /// <summary>A text of exactly that many UTF-16 units that starts with the lead, so that each place tells its own.</summary>
    public static string Make(int length, string lead = "")
    {
        var text = lead + " " + string.Concat(Enumerable.Repeat(Pattern, (length / Pattern.Length) + 1));
        return text[..Math.Max(0, Math.Min(length, text.Length))];
    }

    /// <summary>
    /// Makes the content's shown texts that long: the seeded pilots' names, the clans' names and messages of the day, the
    /// quests' and world events' names and descriptions, the sectors' landmark names and the seeded structures' names.
    /// Ids and log-in names stay as they are, so that everything still finds everything.
    /// </summary>
    public static void Lengthen(GameContent content, int length)
    {
        foreach (var quest in content.Catalogue.Quests)
        {
            quest.NameKey = Make(length, "Quest " + quest.Id);
            quest.DescriptionKey = Make(length, "Brief of " + quest.Id);
        }

        foreach (var worldEvent in content.Catalogue.Events)
        {
            worldEvent.NameKey = Make(length, "Event " + worldEvent.Id);
            worldEvent.DescriptionKey = Make(length, "About " + worldEvent.Id);
        }

        foreach (var sector in content.Sectors)
        {
            foreach (var landmark in sector.Welcome.Landmarks)
            {
                landmark.NameKey = Make(length, "Place " + landmark.Id);
            }
        }

        content.Catalogue.Version = GameContent.VersionOf(content.Catalogue);
        content.Replace(
            content.Accounts.Select(a => a with { DisplayName = Make(length, a.DisplayName) }).ToList(),
            content.Clans.Select(c => c with { Name = Make(length, c.Name), Motd = Make(length, "Message of the day") }).ToList(),
            content.Structures.Select(s => s with { Structures = s.Structures.Select(t => t with { Name = Make(length, t.Name) }).ToList() }).ToList());
    }

    /// <summary>What the world sends every pilot from time to time with long texts on: an operator notice and a chat line.</summary>
    public static IEnumerable<ServerMessage> Broadcast(int length, long id)
    {
        yield return new ServerMessage { SystemMessage = new SystemMessage { Code = SystemMessageCode.Operator, FreeText = Make(length, "Operator notice") } };
        yield return new ServerMessage
        {
            ChatMessage = new ChatMessage
            {
                MessageId = id,
                Channel = ChatChannel.Sector,
                Sender = new PlayerIdentity { Name = Make(Math.Min(length, 400), "Talker"), FactionId = "ember" },
                Body = Make(length, "Chat line"),
                SentAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            },
        };
    }
}
