/*
 * Handles a pilot's chat message from check to delivery. Send trims the text, turns away muted
 * pilots, then works out one reason string. That reason goes back to the speaker first, and only
 * an empty one lets the line go on to the game's method for the channel.
 */
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Features;

/// <summary>
/// Speaking on the five channels: the sector, the faction, the group, whispers and the clan, each answered with its
/// result before the line goes out, to the speaker too. Reports of lines get no answer.
/// </summary>
internal static class Chat
{
    private const int DefaultMaxLength = 200;

    public static void Register(FeatureSet features) =>
        features.On(Case.SendChatMessage, Send, (_, reason) => Answer(reason));

    private static void Send(Game game, Pilot pilot, ClientMessage message)
    {
        var request = message.SendChatMessage;
        var body = request.Body.Trim();
        var recipient = request.RecipientName.Trim();
        // A catalogue limit of zero or less counts as unset. With the default, a trimmed body of
        // 200 UTF-16 units passes and one of 201 is refused.
        var limit = game.Content.Catalogue.ChatMaxMessageLength > 0 ? game.Content.Catalogue.ChatMaxMessageLength : DefaultMaxLength;
        // A mute is tested before anything else, so a muted pilot gets this answer even for an
        // empty message. It is built here because Answer carries no mute reason or expiry.
        if (game.MuteOf(pilot.Name) is { } mute)
        {
            pilot.Connection?.Send(new ServerMessage
            {
                SendChatMessageResult = new SendChatMessageResult { Reason = "chat_muted", MuteReason = mute.Reason, MuteExpiresUnixMs = mute.UntilUnixMs },
            });
            return;
        }
        var group = game.GroupOf(pilot.Name);
        // Text faults outrank channel faults: an empty whisper to an unknown name yields
        // "empty_message". The comparison with the pilot's own name is case-sensitive.
        var reason = body.Length == 0 ? "empty_message"
            : body.Length > limit ? "message_too_long"
            : request.Channel switch
            {
                ChatChannel.Sector => "",
                ChatChannel.Faction => pilot.Account.FactionId.Length > 0 ? "" : "channel_unavailable",
                ChatChannel.Group => group is not null ? "" : "not_in_group",
                ChatChannel.Direct => recipient.Length == 0 || recipient == pilot.Name || !game.Known(recipient) ? "recipient_not_found" : "",
                ChatChannel.Clan => game.ClanOf(pilot.Name) is not null ? "" : "not_in_clan",
                _ => "channel_unavailable",
            };
        pilot.Connection?.Send(Answer(reason));
        if (reason.Length > 0)
        {
            return;
        }
        // Needs no default case, since an unlisted channel was already refused as
        // "channel_unavailable".
        switch (request.Channel)
        {
            case ChatChannel.Sector:
                game.SayInSector(game.SectorOf(pilot), game.NewChatLine(ChatChannel.Sector, pilot.Identity(), body));
                break;
            case ChatChannel.Faction:
                game.SayInFaction(pilot.Account.FactionId, game.NewChatLine(ChatChannel.Faction, pilot.Identity(), body));
                break;
            case ChatChannel.Group:
                // The group is not null here, because its absence gave "not_in_group" above.
                game.SayInGroup(group!, game.NewChatLine(ChatChannel.Group, pilot.Identity(), body));
                break;
            case ChatChannel.Clan:
                game.SayInClan(game.ClanOf(pilot.Name)!, game.NewChatLine(ChatChannel.Clan, pilot.Identity(), body));
                break;
            case ChatChannel.Direct:
                game.Whisper(pilot.Name, pilot.Identity(), recipient, body);
                break;
        }
    }

    private static ServerMessage Answer(string reason) =>
        new() { SendChatMessageResult = new SendChatMessageResult { Reason = reason } };
}
