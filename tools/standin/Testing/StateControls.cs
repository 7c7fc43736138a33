using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>Controls for server state that holds still: what a test set up, the stand-in's own updates leave alone.</summary>
public sealed partial class StandInServer
{
    /// <summary>
    /// The account's state carries exactly these quotes from its next state on, whatever the server would work out, until
    /// unpinned with none.
    /// </summary>
    public void PinQuotes(string username, params ServiceQuote[]? quotes) =>
        WithWorld(() =>
        {
            if (quotes is null)
            {
                game.PinnedQuotes.TryRemove(username, out _);
            }
            else
            {
                game.PinnedQuotes[username] = [.. quotes.Select(q => q.Clone())];
            }

            if (game.PilotOf(Existing(username)) is { } pilot)
            {
                pilot.StateDirty = true;
            }
        });

    /// <summary>
    /// The account gets exactly this daily status, now if it is online and whenever the server would send its own, until
    /// unpinned with none.
    /// </summary>
    public void PinDailyStatus(string username, DailyStatus? status) =>
        WithWorld(() =>
        {
            if (status is null)
            {
                game.PinnedDaily.TryRemove(username, out _);
                return;
            }

            game.PinnedDaily[username] = status.Clone();
            if (game.PilotOf(Existing(username)) is { Online: true } pilot)
            {
                pilot.Connection?.Send(new ServerMessage { DailyStatus = status.Clone() });
            }
        });
}
