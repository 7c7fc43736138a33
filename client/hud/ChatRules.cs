using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>What a typed chat line means: the channel, the recipient and the text to send, or why nothing is sent.</summary>
public sealed record ChatSend(ChatChannel Channel, string Recipient, string Text, string? MessageError, bool SwitchToDirect);

/// <summary>The chat's pure rules: the slash commands, names in quotes, send times and counters.</summary>
public static class ChatRules
{
    public const int MaxPending = 16;
    public const int MaxDrawn = 120;
    public const int RecipientMaxLength = 48;

    /// <summary>
    /// Reads a typed line on the selected channel. A "/w " or "/r " line (lower case, with the space) goes to the direct
    /// channel; "/w " takes its name from the front, "/r " answers the last player who whispered. Null: nothing to send.
    /// </summary>
    public static ChatSend? Read(string typed, ChatChannel selected, string recipientInput, string lastWhisperFrom)
    {
        var text = (typed ?? string.Empty).Trim();
        if (text.Length == 0 || selected == ChatChannel.Unspecified)
        {
            return null;
        }

        var isWhisper = text.StartsWith("/w ", StringComparison.Ordinal);
        var isReply = text.StartsWith("/r ", StringComparison.Ordinal);
        if (!isWhisper && !isReply)
        {
            var recipient = selected == ChatChannel.Direct ? (recipientInput ?? string.Empty).Trim() : string.Empty;
            return new ChatSend(selected, recipient, text, null, false);
        }

        var rest = text[3..].TrimStart();
        var name = isReply ? lastWhisperFrom ?? string.Empty : TakeName(rest, out rest);
        if (name.Length == 0 || rest.Length == 0)
        {
            var error = isReply && name.Length == 0 ? "ui.chat.nobodyToReply" : "ui.chat.whisperUsage";
            return new ChatSend(ChatChannel.Direct, name, rest, error, false);
        }

        return new ChatSend(ChatChannel.Direct, name, rest, null, true);
    }

    /// <summary>
    /// The name at the front of a "/w " line: up to the closing quote when it starts with one, else up to the first
    /// space. Without the closing quote or without a space the name is "" (a usage error).
    /// </summary>
    public static string TakeName(string rest, out string after)
    {
        rest ??= string.Empty;
        if (rest.StartsWith('"'))
        {
            var close = rest.IndexOf('"', 1);
            if (close < 0)
            {
                after = rest;
                return string.Empty;
            }

            after = rest[(close + 1)..].TrimStart();
            return rest[1..close].Trim();
        }

        var space = rest.IndexOf(' ');
        if (space < 0)
        {
            after = rest;
            return string.Empty;
        }

        after = rest[(space + 1)..].TrimStart();
        return rest[..space];
    }

    /// <summary>
    /// A send time in local time: "HH:mm" on the local date of now, else "dd.MM. HH:mm" in German and "MM/dd HH:mm"
    /// otherwise; "" for no time.
    /// </summary>
    public static string SentAt(long unixMs, long nowUnixMs, TimeZoneInfo zone, string locale)
    {
        if (unixMs <= 0 || ServerTime.Local(unixMs, zone) is not { } local || ServerTime.Local(nowUnixMs, zone) is not { } now)
        {
            return string.Empty;
        }

        var format = local.Date == now.Date ? "HH:mm" : locale == "de" ? "dd.MM. HH:mm" : "MM/dd HH:mm";
        return local.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>An unread count as a tab or the button shows it.</summary>
    public static string Count(int count) => count >= 100 ? "99+" : count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Player text made safe inside markup: it shows literally, tags and entities included.</summary>
    public static string Escape(string? text) => Markup.Escape(text);
}
