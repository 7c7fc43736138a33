/*
 * Runs a GameSession against a test server and compares what the session holds with what the
 * server received. A test starts a TestGame, waits until the own ship is in the frame, then pushes
 * messages, cuts or closes the connection, or moves the clock. Waits are on conditions, and a
 * phase that is already true has to be seen to end before it is waited for again. The leave tests
 * have the server drop the logout request, so that the countdown is whatever PushState sends.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Session;

/// <summary>The world stream as the session keeps it: deltas and their acknowledgements, the catalogue handshake,
/// fresh and resumed welcomes, held intents, the death report, and the orderly leave of a quit.</summary>
// A granted quit holds for the whole process, so the tests that quit and those that are refused take turns.
[Collection("Quitting")]
public sealed class SessionStreamTests
{
    /// <summary>
    /// Where the hostiles are spawned. The tests wait for them to come into view, so it has to be
    /// the sector the own ship starts in.
    /// </summary>
    private const string Sector = "tide_reach";

    [Fact]
    public void ARejectedDeltaIsNeitherAppliedNorAcknowledged()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.HasSelf, "the own ship");
        // The baseline is a tick the session never took, so this delta cannot be applied to
        // anything it holds.
        game.Server.Push(game.Username, new ServerMessage { Delta = new DeltaSnapshot { Tick = 900_000, BaselineTick = 899_999 } });
        // Sent behind the delta on the same connection: once the marker shows in the chat, the
        // delta has been handled, and its absence from the state means something.
        game.Server.Push(game.Username, new ServerMessage { ChatMessage = new ChatMessage { MessageId = 5, Body = "marker" } });
        game.Until(() => game.Session.Chat.Any(l => l.Body == "marker"), "the marker after the delta");
        // Gives a wrongly sent acknowledgement time to reach the server before the check that
        // there is none.
        game.For(TimeSpan.FromMilliseconds(300));

        Assert.DoesNotContain(game.Server.Received, r => r.Message.AckSnapshot?.Tick == 900_000);
        Assert.True(game.Session.Delta.LastTick < 900_000);
        game.Until(() => game.Session.SnapshotRate > 5, "the stream to go on");
    }

    [Fact]
    public void SnapshotsTakenInOneFrameAreEachAcknowledgedWithTheirOwnTick()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.HasSelf, "the own ship");
        // Key frames far ahead of the server's own, sent back to back: they are handled in the same frame, so their
        // acknowledgements wait to be sent together while the session sets its one message for the next.
        var ticks = Enumerable.Range(0, 12).Select(i => 900_000UL + (ulong)i).ToArray();
        foreach (var tick in ticks)
        {
            // No baseline tick is set, which makes each of these a key frame that needs no earlier
            // snapshot.
            game.Server.Push(game.Username, new ServerMessage { Delta = new DeltaSnapshot { Tick = tick } });
        }

        game.Until(() => game.Server.Received.Any(r => r.Message.AckSnapshot?.Tick == ticks[^1]), "the last key frame's acknowledgement");
        // The last acknowledgement has arrived; a surplus one behind it would still show up in
        // this time.
        game.For(TimeSpan.FromMilliseconds(200));

        var acknowledged = game.Server.Received
            .Where(r => r.Username == game.Username && r.Message.AckSnapshot?.Tick >= ticks[0])
            .Select(r => r.Message.AckSnapshot.Tick);
        // Compares order and count as well as values: 900000 to 900011, once each. One message
        // reused before it was sent would show a later tick repeated in place of an earlier one.
        Assert.Equal(ticks, acknowledged);
    }

    [Fact]
    public void ACatalogueMismatchRetriesOnceWithoutAnOfferAndThenGivesUp()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Session.Leave();
        // The first session filled the catalogue cache, so this second one offers a version, which
        // the server can then claim is unchanged.
        game.Session.Begin(game.Session.Account!);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the session with the cached catalogue");

        game.Server.Push(game.Username, new ServerMessage { CatalogueUnchanged = new CatalogueUnchanged { Version = "no-such-version" } });
        // The phase is still Playing when the message goes out, so without this wait the next one
        // would be met at once by the old connection.
        game.Until(() => game.Session.Phase == SessionPhase.Connecting, "the retry");
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the retry to play");
        var sockets = game.Server.Requests.Where(r => r.Path == "/ws").ToList();
        // One socket for the sign-in, one with the cached offer, and one for the retry, which
        // leaves the offer out so that the server sends the whole catalogue.
        Assert.Equal(3, sockets.Count);
        Assert.Contains("catalogue=", sockets[1].Query, StringComparison.Ordinal);
        Assert.DoesNotContain("catalogue=", sockets[2].Query, StringComparison.Ordinal);

        // The same mismatch again: the one retry is spent, so the session ends instead of
        // connecting in a circle.
        game.Server.Push(game.Username, new ServerMessage { CatalogueUnchanged = new CatalogueUnchanged { Version = "no-such-version" } });
        game.Until(() => game.Session.Phase == SessionPhase.Terminated, "the end");
        Assert.Equal(I18n.T("closeReason.errorTitle"), game.Session.TerminalTitle);
        Assert.Equal(I18n.T("ui.net.definitionsUnavailable"), game.Session.TerminalBody);
        Assert.True(game.Session.TerminalCanRetry);
    }

    [Fact]
    public void AResumedConnectionSendsTheTargetAndFireAgainAndAnotherSectorForgetsThem()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.HasSelf, "the own ship");
        var self = game.Session.Self;
        var npc = game.Server.SpawnNpc(Sector, "drifter", self.X + 200, self.Y);
        game.Until(() => game.Session.TryGetEntity(npc, out _), "the target in view");

        game.Session.Attack(npc);
        game.Until(() => FireSent(game) == 1, "the attack");
        game.Server.CutConnection(game.Username);
        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the cut");
        // Passes the one-second wait before the first attempt to reconnect.
        game.Advance(1);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the resumed connection");
        // The count runs over both connections: one intent from the attack and one sent again
        // after the resume.
        game.Until(() => FireSent(game) == 2, "the fire sent again");

        Assert.Equal(npc, game.Session.TargetId);
        Assert.True(game.Session.Firing);
        Assert.Equal(2, game.Server.ReceivedFrom(game.Username).Count(m => m.SetTarget?.TargetEntityId == npc));

        // Cloned so that the session's own welcome stays as it is. Only the sector differs, so it
        // alone makes the session drop its target, fire and market.
        var elsewhere = game.Session.Welcome!.Clone();
        elsewhere.SectorId = "somewhere_else";
        game.Server.Push(game.Username, new ServerMessage { Welcome = elsewhere });
        game.Until(() => game.Session.Welcome!.SectorId == "somewhere_else", "the other sector");
        Assert.Equal(0UL, game.Session.TargetId);
        Assert.False(game.Session.Firing);
        Assert.Null(game.Session.Market);
    }

    [Fact]
    public void TargetChangesTooCloseTogetherAreSentLaterNotLost()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.HasSelf, "the own ship");
        var self = game.Session.Self;
        var first = game.Server.SpawnNpc(Sector, "drifter", self.X + 150, self.Y);
        var second = game.Server.SpawnNpc(Sector, "drifter", self.X - 150, self.Y);
        game.Until(() => game.Session.TryGetEntity(first, out _) && game.Session.TryGetEntity(second, out _), "both targets in view");

        game.Session.SetTarget(first);
        // The second target follows the first by 0.05 s of host time, too soon to be sent at once.
        game.Host.Step(0.05);
        game.Session.SetTarget(second);
        game.Host.Step(0.05);
        game.Await(() => Targets(game).Count == 1, "the first target");
        // Real time passes here but the host's clock does not, so a second target sent too early
        // would reach the server and be caught by the next check.
        Thread.Sleep(150);
        Assert.Equal([first], Targets(game));

        // Counting the steps alone, the clock now stands 0.25 s past the first target, and the
        // held one goes out.
        game.Advance(0.15);
        game.Until(() => Targets(game).Count == 2, "the deferred target");
        Assert.Equal([first, second], Targets(game));
    }

    [Fact]
    public void ADeathIsReportedOnceWithTheCargoLost()
    {
        using var game = TestGame.Start();
        // Set before the game starts, so the first player state already carries the 12 units that
        // the loss is measured against.
        game.Server.SetUpPlayer(game.Username, p => p.Cargo.Add(new CargoHolding { ResourceId = "crystal", Count = 12 }));
        game.Playing();
        game.Until(() => game.Session.HasSelf && GameSession.CargoUnits(game.Session.Player) == 12, "the own ship with cargo");
        var deaths = new List<(long Lost, string Killer)>();
        game.Session.Died += (lost, killer) => deaths.Add((lost, killer));

        game.Server.SetHull(game.Username, 0);
        game.Until(() => deaths.Count == 1, "the death report");
        // Further snapshots of the dead ship arrive in this time, and none of them may raise the
        // report again.
        game.For(TimeSpan.FromSeconds(1.5));

        Assert.Single(deaths);
        // The loss is the cargo before less the cargo left, however much the server takes: with 3
        // units left, 9 must be reported.
        Assert.Equal(12 - GameSession.CargoUnits(game.Session.Player), deaths[0].Lost);
        Assert.False(game.Session.SelfAlive);
        Assert.Equal(0UL, game.Session.TargetId);
    }

    [Fact]
    public void TheOwnShipChangesWithItsArrivalDeathReturnAndReconnectButNotWithEveryHit()
    {
        using var game = TestGame.Start();
        var changes = 0;
        // Subscribed before play begins, or the ship's arrival would not be counted.
        game.Session.OwnShipChanged += () => changes++;
        game.Playing();
        game.Until(() => game.Session.HasSelf, "the own ship");
        Assert.Equal(1, changes);

        // Hull and shield move with every hit: the pages that show the ship's figures are not rebuilt for them.
        game.Server.SetHull(game.Username, 60, 10);
        // Each hit is awaited on its own, so that the session is known to have taken both before
        // the count is checked.
        game.Until(() => game.Session.Self is { Hull: 60, Shield: 10 }, "the first hit");
        game.Server.SetHull(game.Username, 30, 0);
        game.Until(() => game.Session.Self is { Hull: 30, Shield: 0 }, "the second hit");
        Assert.Equal(1, changes);

        game.Server.SetHull(game.Username, 0);
        game.Until(() => !game.Session.SelfAlive, "the death");
        Assert.Equal(2, changes);
        game.Until(() => game.Session.SelfAlive, "the return");
        Assert.Equal(3, changes);

        // The frame empties while the session connects again, and the ship comes back with the stream.
        game.Server.CutConnection(game.Username);
        game.Until(() => game.Session.Phase != SessionPhase.Playing, "the cut");
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.HasSelf, "the ship back in the frame");
        game.For(TimeSpan.FromMilliseconds(300));
        // Arrival, death and return make three; the frame emptied by the cut is the fourth, and
        // the ship coming back with the stream is the fifth.
        Assert.Equal(5, changes);
    }

    [Fact]
    public void ALeaveCountdownThatTheServerDropsVoidsTheGoalThreeSecondsLater()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.HasSelf && game.Session.Player is not null, "the own ship");
        // The server never sees the request, so it starts no countdown of its own that would
        // overwrite the states pushed here.
        game.Server.DropNext(ClientMessage.PayloadOneofCase.RequestLogout);

        game.Session.LeaveOrderly(GameSession.LeaveGoal.SignOut);
        PushState(game, p => p.LogoutRemainingMs = 5000);
        game.Until(() => game.Session.LogoutSecondsLeft > 0, "the countdown");
        Assert.Equal(5, game.Session.LogoutSecondsLeft);
        game.Advance(1.2);
        PushState(game, p => p.LogoutRemainingMs = 0);
        game.Until(() => game.Session.LogoutSecondsLeft == 0, "the dropped countdown");
        // A countdown that falls to zero early does not end the goal at once, since a hit may
        // begin it again.
        Assert.Equal(GameSession.LeaveGoal.SignOut, game.Session.Leaving);

        // Just over the three seconds of grace; the goal goes, while the session plays on.
        game.Advance(3.1);
        Assert.Equal(GameSession.LeaveGoal.None, game.Session.Leaving);
        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
    }

    [Fact]
    public void ALeaveGoalDoesNotPassToTheNextSession()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.HasSelf, "the own ship");
        game.Server.DropNext(ClientMessage.PayloadOneofCase.RequestLogout);
        game.Session.LeaveOrderly(GameSession.LeaveGoal.Quit);
        Assert.Equal(GameSession.LeaveGoal.Quit, game.Session.Leaving);

        // The refusal of an ordinary request ends the session while the quit is still asked, which
        // is the state that must not be carried over.
        game.Server.Http.RefuseNext("/api/me", 401, "NOT_AUTHENTICATED");
        Assert.Null(TestGame.Wait(game.Api.Me()));
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the expired session");
        game.SignIn();
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the next session");

        Assert.Equal(GameSession.LeaveGoal.None, game.Session.Leaving);
        // This close makes the program quit when a quit is being asked. Here the goal belonged to
        // the session before, so it only logs the player out.
        game.Server.CloseConnection(game.Username, 4015, "logout");
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the server's end of the leave");
        Assert.False(game.Host.IsQuitting);
    }

    [Fact]
    public void AChatLineCountsAsReportedOnlyWhenTheReportWasSent()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Server.IsOnline(game.Username), "the connection");

        Assert.True(game.Session.ReportChat(41));
        game.Await(() => game.Server.ReceivedFrom(game.Username).Any(m => m.ReportChatMessage?.MessageId == 41), "the report");
        game.Session.Leave();
        // With no connection the report cannot go out, and the false tells the caller not to mark
        // the line as reported.
        Assert.False(game.Session.ReportChat(42));
    }

    [Fact]
    public void QuittingWithADeadShipLeavesAtOnce()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.HasSelf, "the own ship");
        game.Server.SetHull(game.Username, 0);
        game.Until(() => !game.Session.SelfAlive, "the death");

        game.Session.LeaveOrderly(GameSession.LeaveGoal.Quit);

        // Checked straight after the call, with no wait: a dead ship has no countdown to sit
        // through, so the session leaves without asking the server.
        Assert.Equal(SessionPhase.LoggedOut, game.Session.Phase);
        Assert.True(GameSession.QuitAllowed);
        Assert.True(game.Host.IsQuitting);
        Assert.DoesNotContain(game.Server.ReceivedFrom(game.Username), m => m.RequestLogout is not null);
    }

    [Fact]
    public void AQuitWaitsForTheServersCloseHoweverLongTheFightKeepsBeginningTheCountdownAgain()
    {
        using var game = StartQuitting();

        // Every hit begins the server's countdown again; the program stays, with the quit still asked, until the close.
        for (var second = 0; second < 20; second++)
        {
            PushState(game, p => p.LogoutRemainingMs = 5000);
            game.Hold(() => game.Session.LogoutSecondsLeft == 5, "the countdown begun again");
            // Leaves about four seconds on the countdown, which the next state puts back to five.
            game.Advance(1);
        }

        Assert.False(game.Host.IsQuitting);
        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
        Assert.Equal(GameSession.LeaveGoal.Quit, game.Session.Leaving);
        game.Server.CloseConnection(game.Username, 4015, "logout");
        game.Until(() => game.Host.IsQuitting, "the quit at the server's close");
        Assert.True(GameSession.QuitAllowed);
        Assert.Equal(SessionPhase.LoggedOut, game.Session.Phase);
    }

    [Fact]
    public void AQuitThatTheServerNeverCountsDownOrWhoseShipIsLostWaitsForTheNextClose()
    {
        using var game = StartQuitting();
        // No countdown was ever pushed, and thirty seconds alone must not grant the quit.
        game.Advance(30);
        Assert.False(game.Host.IsQuitting);
        Assert.Equal(GameSession.LeaveGoal.Quit, game.Session.Leaving);

        game.Server.SetHull(game.Username, 0);
        game.Until(() => !game.Session.SelfAlive, "the death");
        // The loss of the ship after the request does not grant it either, unlike a quit asked
        // when the ship is already dead.
        game.Advance(5);

        Assert.False(game.Host.IsQuitting);
        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
    }

    [Theory]
    [InlineData("logout_rejected", "in_combat")]
    [InlineData("logout_cancelled", "ship_destroyed")]
    public void AQuitWhoseLeaveTheServerRefusesOrCallsOffKeepsTheGameRunning(string code, string reason)
    {
        using var game = StartQuitting();
        PushState(game, p => p.LogoutRemainingMs = 5000);
        game.Hold(() => game.Session.LogoutSecondsLeft == 5, "the countdown");
        var batch = new LogBatch();
        // The log entry's item id carries the reason; either of the two codes has to drop the
        // goal.
        batch.Entries.Add(new LogEntry { Code = code, ItemId = reason });

        game.Server.Push(game.Username, new ServerMessage { Log = batch });
        game.Hold(() => game.Session.Leaving == GameSession.LeaveGoal.None, "the goal dropped");
        // Three times the countdown that was showing: once the goal is gone, its running out must
        // not end the game.
        game.Advance(15);

        Assert.False(game.Host.IsQuitting);
        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
    }

    [Fact]
    public void AQuitThatThePlayerCallsOffKeepsThemFlying()
    {
        using var game = StartQuitting();
        PushState(game, p => p.LogoutRemainingMs = 5000);
        game.Hold(() => game.Session.LogoutSecondsLeft == 5, "the countdown");

        // Called with the countdown under way, so the rest of it must pass without a quit.
        game.Session.CancelLogout();
        game.Advance(15);

        Assert.False(game.Host.IsQuitting);
        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
    }

    /// <summary>A pilot in flight who asked to quit, with the stand-in's own countdown held back so the test runs it.</summary>
    private static TestGame StartQuitting()
    {
        var game = TestGame.Start();
        game.Playing();
        // The player state is needed as well as the ship, because PushState builds on it.
        game.Until(() => game.Session.HasSelf && game.Session.Player is not null, "the own ship");
        // Has to come before LeaveOrderly, as it is the next logout request that gets dropped.
        game.Server.DropNext(ClientMessage.PayloadOneofCase.RequestLogout);
        game.Session.LeaveOrderly(GameSession.LeaveGoal.Quit);
        Assert.Equal(GameSession.LeaveGoal.Quit, game.Session.Leaving);
        return game;
    }

    [Fact]
    public void MoreAmmunitionInAPlayerStateIsNoticedUntilTeardown()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.Player is not null, "the player state");
        // The first state fills an empty session; the ammunition in it is no gain.
        Assert.False(game.Session.AmmoGained);

        PushState(game, p => p.Ammo[0].Count += 25);
        game.Until(() => game.Session.AmmoGained, "the gain");
        game.Session.Leave();
        Assert.False(game.Session.AmmoGained);
    }

    /// <summary>
    /// Sends the session's current player state back with one change. It works on a clone, so the
    /// session still holds the old values to compare with when the message arrives. There must be a
    /// player state already.
    /// </summary>
    private static void PushState(TestGame game, Action<PlayerState> change)
    {
        var state = game.Session.Player!.Clone();
        change(state);
        game.Server.Push(game.Username, new ServerMessage { PlayerState = state });
    }

    /// <summary>
    /// Counts only orders to open fire with the first weapon group; an order to cease fire is left
    /// out.
    /// </summary>
    private static int FireSent(TestGame game) =>
        game.Server.ReceivedFrom(game.Username).Count(m => m.FireIntent is { Firing: true, WeaponGroup2: false });

    /// <summary>
    /// The target ids in the order the server received them, repeats included, over all of the
    /// player's connections.
    /// </summary>
    private static List<ulong> Targets(TestGame game) =>
        [.. game.Server.ReceivedFrom(game.Username).Where(m => m.SetTarget is not null).Select(m => m.SetTarget.TargetEntityId)];
}
