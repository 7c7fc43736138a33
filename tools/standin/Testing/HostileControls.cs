using Halvorn.StandIn.Content;
using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>Controls for the tests of a careless or hostile server: messages it leaves out, and texts of any length.</summary>
public sealed partial class StandInServer
{
    /// <summary>Sends the account's connection no player state until called again with false.</summary>
    public void WithholdPlayerStates(string username, bool withhold = true) =>
        WithWorld(() => Connection(username).WithholdPlayerStates = withhold);

    /// <summary>
    /// Sends the account an operator notice, a staff warning and a sector chat line whose texts run to the given length,
    /// with line breaks, right-to-left and combining letters and markup-like text among them.
    /// </summary>
    public void PushLongTexts(string username, int length)
    {
        var text = LongText(length);
        Push(username, new ServerMessage { SystemMessage = new SystemMessage { Code = SystemMessageCode.Operator, FreeText = text } });
        Push(username, new ServerMessage { SystemMessage = new SystemMessage { Code = SystemMessageCode.StaffWarning, FreeText = text } });
        Push(username, new ServerMessage
        {
            ChatMessage = new ChatMessage
            {
                MessageId = Environment.TickCount64,
                Channel = ChatChannel.Sector,
                Sender = new PlayerIdentity { Name = LongText(Math.Min(length, 400)), FactionId = "ember" },
                Body = text,
                SentAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            },
        });
    }

    private static string LongText(int length) => LongTexts.Make(length);
}
