/*
 * Brings a session to the Playing phase against a test server, lets one side close the socket and
 * checks where the session ends up. A close from the server leads to Reconnecting, Terminated or
 * LoggedOut, depending on its code and, for some codes, its reason. Two tables drive the theories
 * for the first two outcomes; the other tests follow a close further, into the stored login, a
 * retry or an orderly leave. Closes arrive asynchronously, so the tests wait for a phase or a
 * server record before they assert.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;

namespace Halvorn.Client.Tests.Session;

/// <summary>What the session makes of each way the server can close the game socket.</summary>
public sealed class CloseCodeTests
{
    /// <summary>
    /// The rows with an empty third column must reconnect without a note: 4014 with the reason
    /// "whatever" shows neither that reason nor a key.
    /// </summary>
    public static TheoryData<int, string, string> Reconnecting() => new()
    {
        // code, reason, the note shown while waiting (empty for none)
        { 4002, "missing_ticket", "closeReason.missing_ticket" },
        { 4005, "login_failed", "closeReason.login_failed" },
        { 4008, "sector_full", "closeReason.sector_full" },
        { 4010, "sector_starting", "closeReason.sector_starting" },
        { 4011, "outbox_overflow", "closeReason.outbox_overflow" },
        { 4007, "", "" },
        { 4014, "whatever", "" },
        { 1000, "", "" },
    };

    [Theory]
    [MemberData(nameof(Reconnecting))]
    public void ACloseThatReconnectsWaitsASecondWithItsNote(int code, string reason, string noteKey)
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Server.CloseConnection(game.Username, code, reason);
        game.Until(() => game.Session.Phase != SessionPhase.Playing, "the close");

        // One close is enough to leave Playing, and the account stays in use: the session goes
        // straight to waiting for its next try.
        Assert.Equal(SessionPhase.Reconnecting, game.Session.Phase);
        Assert.Equal(code, game.Session.LastCloseCode);
        Assert.Equal(noteKey.Length == 0 ? string.Empty : I18n.T(noteKey), game.Session.ReconnectNote);
        // Catches a missing translation, which the comparison above would let through because both
        // sides would then be the key. The length check spares the rows without a note, where two
        // empty strings are equal.
        Assert.False(noteKey.Length > 0 && game.Session.ReconnectNote == noteKey, "the note shows its raw key");
        // The wait stands at 1 until the clock is moved, so advancing by 1 is what lets the next
        // try begin.
        Assert.Equal(1, game.Session.ReconnectInSeconds);
        game.Advance(1);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the reconnect");
        // A note must not outlive the wait it explains.
        Assert.Empty(game.Session.ReconnectNote);
    }

    [Fact]
    public void Leaving_the_session_closes_the_socket_with_a_normal_close_and_no_reason()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Session.Leave();
        // The close frame reaches the server some time after Leave returns. Assert.Single then
        // also fails if the client sends a second one.
        game.Until(() => game.Server.ClientCloses.Count > 0, "the client's close frame");
        Assert.Equal(new StandIn.ClientClose(game.Username, 1000, ""), Assert.Single(game.Server.ClientCloses));
    }

    /// <summary>
    /// With 4006 the reason is itself the body, trimmed of white space: "  Back at six o'clock \n"
    /// becomes "Back at six o'clock", and a reason of blanks gives an empty body under the same
    /// title.
    /// </summary>
    public static TheoryData<int, string, string, string, bool> Terminating() => new()
    {
        // code, reason, title key, body key or the literal body, retry offered
        { 4003, "kicked", "closeReason.kickedTitle", "closeReason.kicked", true },
        { 4004, "account_disabled", "closeReason.disabledTitle", "closeReason.account_disabled", false },
        { 4006, "  Back at six o'clock \n", "closeReason.maintenanceFallback", "Back at six o'clock", true },
        { 4006, "   ", "closeReason.maintenanceFallback", "", true },
        { 4009, "afk_logout", "closeReason.afkLogoutTitle", "closeReason.afk_logout", true },
        { 4012, "demo_expired", "closeReason.demoExpiredTitle", "closeReason.demo_expired", false },
        { 4013, "staff_kick", "ui.staffKick.title", "closeReason.staff_kick", true },
    };

    [Theory]
    [MemberData(nameof(Terminating))]
    public void ACloseThatEndsTheGameShowsItsTitleAndBody(int code, string reason, string titleKey, string body, bool retry)
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Server.CloseConnection(game.Username, code, reason);
        game.Until(() => game.Session.Phase != SessionPhase.Playing, "the close");
        // Gives the session 300 ms more after it left Playing, so the checks below see a state
        // that lasts and not one passed through.
        game.For(TimeSpan.FromMilliseconds(300));

        Assert.Equal(SessionPhase.Terminated, game.Session.Phase);
        Assert.Equal(I18n.T(titleKey), game.Session.TerminalTitle);
        Assert.NotEqual(titleKey, game.Session.TerminalTitle);
        // A literal body goes through I18n.T too, which relies on T handing back a text that is no
        // key.
        Assert.Equal(I18n.T(body), game.Session.TerminalBody);
        Assert.Equal(retry, game.Session.TerminalCanRetry);
        Assert.Equal(0UL, game.Session.TargetId);
    }

    [Fact]
    public void TheSocketThatTheServerClosedIsReleasedAtOnce()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Server.CloseConnection(game.Username, 4003, "kicked");
        game.Until(() => game.Session.Phase == SessionPhase.Terminated, "the kick");

        // The server waits ten seconds for a socket that stays open after its close; a released one ends at once.
        game.Until(() => !game.Server.IsOnline(game.Username), "the server to see the socket go", TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void RetryingFromTheEndPlaysAgain()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Server.CloseConnection(game.Username, 4003, "kicked");
        game.Until(() => game.Session.Phase == SessionPhase.Terminated, "the kick");

        game.Session.RetryNow();

        // Read with no waiting in between: RetryNow has to change the phase before it returns.
        Assert.Equal(SessionPhase.Connecting, game.Session.Phase);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the retry");
    }

    [Fact]
    public void ADeletedAccountSignsOutAndForgetsTheWholeRecord()
    {
        using var game = TestGame.Start();
        game.Playing();
        // Stores a record first, so that finding none at the end means it was removed.
        RememberedLogin.Remember(game.Session.Account, game.Api, game.Session, _ => string.Empty);
        Assert.NotNull(RememberedLogin.Load());

        // The reason decides here, not the code alone: 4004 with "account_disabled" ends in
        // Terminated, while "account_deleted" signs out.
        game.Server.CloseConnection(game.Username, 4004, "account_deleted");
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the sign-out");

        Assert.Equal(I18n.T("closeReason.account_deleted"), game.Session.TakeLogoutNotice());
        Assert.Null(RememberedLogin.Load());
        Assert.Empty(SignInTests.Token(game));
    }

    [Fact]
    public void AnExpiredDemoForgetsTheTokenButKeepsTheProfile()
    {
        using var game = TestGame.Start();
        game.Playing();
        RememberedLogin.Remember(game.Session.Account, game.Api, game.Session, _ => string.Empty);

        game.Server.CloseConnection(game.Username, 4012, "demo_expired");
        game.Until(() => game.Session.Phase == SessionPhase.Terminated, "the end of the demo");

        // Only the token goes; the record still loads with its username.
        Assert.Empty(SignInTests.Token(game));
        Assert.Equal(game.Username, RememberedLogin.Load()!.username);
    }

    [Fact]
    public void TheServerEndingTheLeaveCountdownFinishesItsGoal()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Server.CloseConnection(game.Username, 4015, "logout");
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the leave without a goal");
        // With no leave under way, the sign-out carries a notice for the pilot.
        Assert.Equal(I18n.T("closeReason.logout"), game.Session.TakeLogoutNotice());

        game.Session.Begin(game.Session.Account!);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the next session");
        game.Until(() => game.Session.SelfAlive && game.Session.HasSelf, "the own ship");
        game.Session.LeaveOrderly(GameSession.LeaveGoal.StartScreen);
        // The goal is held from the request until the server's close, which is what completes the
        // leave.
        Assert.Equal(GameSession.LeaveGoal.StartScreen, game.Session.Leaving);
        // The close must come after the request has arrived, so that it answers the leave.
        game.Until(() => game.Server.ReceivedFrom(game.Username).Any(m => m.RequestLogout is not null), "the request to leave");
        game.Server.CloseConnection(game.Username, 4015, "logout");
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the leave with a goal");

        // A leave the pilot asked for needs no notice, and the goal is reset so that it cannot
        // colour a later sign-out.
        Assert.Equal(string.Empty, game.Session.TakeLogoutNotice());
        Assert.Equal(GameSession.LeaveGoal.None, game.Session.Leaving);
    }
}
