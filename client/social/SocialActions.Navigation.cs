using Halvorn.Client.App;
using Tarnell.V1;

namespace Halvorn.Client.Social;

/// <summary>The heads-up chat as the social pages reach it: a whisper to one player, or one channel.</summary>
public interface IChatOpener
{
    /// <summary>Shows the chat on the direct channel with this recipient.</summary>
    void OpenWhisper(string name);

    /// <summary>Shows the chat on this channel.</summary>
    void OpenChat(ChatChannel channel);
}

public sealed partial class SocialActions
{
    /// <summary>Leaves the pages for the heads-up chat, on a whisper to the name.</summary>
    public static void Whisper(HalvornApp app, string? name)
    {
        app.Deck.Close();
        app.Chat?.OpenWhisper(name ?? string.Empty);
    }

    /// <summary>Leaves the pages for the heads-up chat, on the channel (the clan's or the group's).</summary>
    public static void OpenChannel(HalvornApp app, ChatChannel channel)
    {
        app.Deck.Close();
        app.Chat?.OpenChat(channel);
    }
}
