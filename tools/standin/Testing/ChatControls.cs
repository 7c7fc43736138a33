namespace Halvorn.StandIn;

/// <summary>Controls for the chat's tests: a mute as staff would give one, and its end.</summary>
public sealed partial class StandInServer
{
    /// <summary>Silences the account's pilot in chat until the time (0: with no end given) for the reason.</summary>
    public void MuteChat(string username, long untilUnixMs, string reason = "") =>
        WithWorld(() => game.Mute(Existing(username).ShownName, untilUnixMs, reason));

    public void UnmuteChat(string username) => WithWorld(() => game.Unmute(Existing(username).ShownName));
}
