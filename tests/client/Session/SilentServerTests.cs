using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Session;

/// <summary>A server that stops answering, at the upgrade or in the middle of the stream, is noticed and left behind.</summary>
public sealed class SilentServerTests
{
    // The time-out itself, and what the world needs to step and the stand-in to answer on a loaded machine.
    private static readonly TimeSpan upgradePatience = GameConnection.OpenTimeout + TimeSpan.FromSeconds(10);
    private static readonly TimeSpan silencePatience = TimeSpan.FromMilliseconds(GameConnection.SilenceTimeoutMs) + TimeSpan.FromSeconds(10);

    [Fact]
    public void AnUnansweredUpgradeCountsAsAFailedAttemptAndTheNextOnePlays()
    {
        using var game = TestGame.Start();
        game.Playing();
        // The hold has to come after Playing, or it would catch the first upgrade, and before the
        // cut, or the reconnect could slip past it.
        var release = game.Server.Http.HoldNext("/ws");
        try
        {
            game.Server.CutConnection(game.Username);
            game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the cut to be noticed");
            game.Advance(1);
            game.Until(() => game.Server.Requests.Count(r => r.Path == "/ws") == 2, "the attempt that goes unanswered");

            // The attempt gives up; the next one waits the doubled delay, as after any failed attempt, and then plays.
            game.Until(() => game.Session.ReconnectInSeconds == 2, "the attempt to time out", upgradePatience);
            Assert.Equal(SessionPhase.Reconnecting, game.Session.Phase);
            Assert.Empty(game.Session.ReconnectNote);
            game.Advance(2);
            game.Until(() => game.Session.Phase == SessionPhase.Playing, "the next attempt to play");
            // Three upgrades in all: the one that began the play, the held one and the one that
            // succeeded.
            Assert.Equal(3, game.Server.Requests.Count(r => r.Path == "/ws"));
        }
        finally
        {
            // This runs before the game is disposed, even when an assertion failed, so the held
            // request is let go before the server shuts down.
            release();
        }
    }

    [Fact]
    public void ASocketThatGoesSilentWhileOpenIsDroppedAndTheOverlaySaysWhy()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Server.SilenceConnection(game.Username);

        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the silence to be noticed", silencePatience);

        Assert.Equal(I18n.T("closeReason.server_silent"), game.Session.ReconnectNote);
        Assert.Equal(1, game.Session.ReconnectInSeconds);
        game.Advance(1);
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.HasSelf, "the resumed stream");
        Assert.Empty(game.Session.ReconnectNote);
    }

    [Fact]
    public void AServerThatStopsInTheMiddleOfAFrameIsDroppedAndTheHalfMessageNeverArrives()
    {
        using var game = TestGame.Start();
        game.Playing();
        var history = new ChatHistory { Channel = ChatChannel.Sector };
        for (var i = 1; i <= 100; i++)
        {
            history.Messages.Add(new ChatMessage { MessageId = i, Channel = ChatChannel.Sector, Body = new string('x', 2048) });
        }

        // The stall has to be set before the push. The bodies alone come to 100 × 2048 = 204,800
        // characters, so a limit of 20,000 falls well inside the history.
        game.Server.StallConnectionAfter(game.Username, 20_000);
        game.Server.Push(game.Username, new ServerMessage { ChatHistory = history });

        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the stall to be noticed", silencePatience);

        Assert.Equal(I18n.T("closeReason.server_silent"), game.Session.ReconnectNote);
        Assert.DoesNotContain(game.Messages, m => m.ChatHistory?.Messages.Count == 100);
        game.Advance(1);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the reconnect");
    }
}
