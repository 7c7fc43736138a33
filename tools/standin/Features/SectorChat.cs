/*
 * Passes a pilot's line to everyone online in the same sector and keeps the latest lines for
 * newcomers. Send checks the request and answers the sender, then numbers the line, stores it in
 * the sector's Chat list and sends it out. History reads that same list, so an arriving pilot sees
 * what Send has kept.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>The sector's chat channel: lines to everyone in the sector, and its recent lines for whoever arrives.</summary>
internal static class SectorChat
{
    private const int DefaultMaxLength = 200;
    /// <summary>
    /// Shared by all sectors, so ids rise across the whole process and begin at 1 again after a
    /// restart.
    /// </summary>
    private static long nextMessageId = 1;

    public static void Register(FeatureSet features) =>
        features.On(Case.SendChatMessage, Send, (_, reason) => Answer(reason));

    /// <summary>The recent lines of the pilot's sector, sent when the pilot arrives.</summary>
    public static ServerMessage History(Sector sector)
    {
        var history = new ChatHistory { Channel = ChatChannel.Sector };
        history.Messages.AddRange(sector.Chat);
        return new ServerMessage { ChatHistory = history };
    }

    private static void Send(Game game, Pilot pilot, ClientMessage message)
    {
        var request = message.SendChatMessage;
        var body = request.Body.Trim();
        // A catalogue limit of 0 or less falls back to the default, and the trimmed text is what
        // gets measured.
        var limit = game.Content.Catalogue.ChatMaxMessageLength > 0 ? game.Content.Catalogue.ChatMaxMessageLength : DefaultMaxLength;
        var reason = request.Channel != ChatChannel.Sector ? "channel_unavailable"
            : body.Length == 0 ? "empty_message"
            : body.Length > limit ? "message_too_long"
            : "";
        pilot.Connection?.Send(Answer(reason));
        if (reason.Length > 0)
        {
            return;
        }
        var sector = game.SectorOf(pilot);
        var line = new ChatMessage
        {
            MessageId = nextMessageId++,
            Channel = ChatChannel.Sector,
            Sender = pilot.Identity(),
            Body = body,
            SentAtUnixMs = game.Clock.NowUnixMs,
        };
        sector.Chat.Add(line);
        // Each call adds one line, so dropping the oldest one is enough to hold the length.
        if (sector.Chat.Count > Sector.ChatHistoryLength)
        {
            sector.Chat.RemoveAt(0);
        }
        foreach (var listener in game.Pilots.Where(p => p.Online && p.SectorId == sector.Id))
        {
            listener.Connection!.Send(new ServerMessage { ChatMessage = line });
        }
    }

    private static ServerMessage Answer(string reason) =>
        new() { SendChatMessageResult = new SendChatMessageResult { Reason = reason } };
}
