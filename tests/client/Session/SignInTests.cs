/*
 * Follows a session from sign-in through the ticket request and the socket to play, and makes the
 * ticket step fail in different ways. A test sets up the answer to the next ticket request before
 * it signs in, then checks the phase, the wait and its note, and moves the clock past the wait to
 * see the retry play. The server's request list shows how many tickets and sockets were really
 * asked for. The last tests cover what the end of a session does to the stored login token.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;

namespace Halvorn.Client.Tests.Session;

/// <summary>From sign-in to play: the ticket, the socket, the handshake, and every way the ticket can fail.</summary>
public sealed class SignInTests
{
    private const string TicketRoute = "/api/ws-ticket";

    [Fact]
    public void SigningInPlaysAndAcknowledgesTheStream()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.HasSelf, "the own ship in the frame");

        // The exact list: a first sign-in that goes well never passes through Reconnecting.
        Assert.Equal([SessionPhase.Connecting, SessionPhase.Playing], game.Phases);
        Assert.NotNull(game.Session.Welcome);
        Assert.NotNull(game.Session.Catalogue);
        Assert.Equal(game.Session.Welcome!.EntityId, game.Session.Self.Id);
        game.Until(() => game.Session.Player is not null, "the player state");
        game.Until(() => game.Server.Received.Any(r => r.Username == game.Username && r.Message.AckSnapshot is not null),
            "an acknowledged delta");
        var socket = Assert.Single(game.Server.Requests, r => r.Path == "/ws");
        // Nothing is cached before the first welcome, so there is no version to offer.
        Assert.DoesNotContain("catalogue=", socket.Query, StringComparison.Ordinal);
    }

    [Fact]
    public void ANewSessionOffersTheCachedCatalogueAndPlaysWithoutANotice()
    {
        using var game = TestGame.Start();
        game.Playing();
        var version = game.Session.Catalogue!.Version;
        var account = game.Session.Account!;
        game.Session.Leave();

        game.Session.Begin(account);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the second session to play");

        var sockets = game.Server.Requests.Where(r => r.Path == "/ws").ToList();
        Assert.Equal(2, sockets.Count);
        // The version is escaped in the query, so the expected text has to be escaped the same
        // way.
        Assert.Contains("catalogue=" + Uri.EscapeDataString(version), sockets[1].Query, StringComparison.Ordinal);
        Assert.Contains(game.Messages, m => m.CatalogueUnchanged is not null);
        Assert.DoesNotContain(game.Notices, n => n.Text == I18n.T("definitionsUpdated"));
    }

    [Fact]
    public void BeginningTwiceInOneFrameAsksForOneTicket()
    {
        using var game = TestGame.Start();
        var account = game.SignIn();
        // SignIn has already begun the session, so this is the second Begin before a frame has
        // run.
        game.Session.Begin(account);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the session to play");

        Assert.Single(game.Server.Requests, r => r.Path == TicketRoute);
    }

    [Fact]
    public void LeavingWhileTheTicketIsOnItsWayDropsItAndTheNextSignInPlays()
    {
        using var game = TestGame.Start();
        game.Server.Http.DelayNext(TicketRoute, TimeSpan.FromSeconds(1.5));
        var account = game.SignIn();
        // Lets the ticket request get under way, so that Leave abandons one that is really
        // pending.
        game.For(TimeSpan.FromMilliseconds(200));
        game.Session.Leave();

        game.Session.Begin(account);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the new session to play");
        // Outlasts the 1.5 s delay, so the old ticket's answer has come in by now. It must neither
        // disturb the new session nor open a second socket.
        game.For(TimeSpan.FromSeconds(1.6));

        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
        Assert.Single(game.Server.Requests, r => r.Path == "/ws");
    }

    /// <summary>
    /// Status 0 stands for a connection dropped without an answer. Only the 429 row has a wait of
    /// its own to pass on; the others get the first step of the backoff, one second. A page that is
    /// not JSON holds no error code, hence the unknown error for the 503.
    /// </summary>
    public static TheoryData<int, string, bool, string, int> TicketFailures() => new()
    {
        // status, body (raw when it is no JSON), raw, the note shown while waiting, the wait in seconds
        { 429, "RATE_LIMITED", false, "apiError.RATE_LIMITED", 30 },
        { 503, "<html>Bad gateway</html>", true, "apiError.UNKNOWN_ERROR", 1 },
        { 200, "<html>Welcome aboard</html>", true, "", 1 },
        { 200, "", true, "", 1 },
        { 0, "", false, "", 1 },
    };

    [Theory]
    [MemberData(nameof(TicketFailures))]
    public void AFailedTicketWaitsWithItsNoteAndThenPlays(int status, string body, bool raw, string noteKey, int wait)
    {
        using var game = TestGame.Start();
        if (status == 0)
        {
            game.Server.Http.DropNext(TicketRoute);
        }
        else if (raw)
        {
            game.Server.AnswerNextRaw(TicketRoute, status, body);
        }
        else
        {
            game.Server.Http.RefuseNext(TicketRoute, status, body, wait);
        }

        var warnings = new List<string>();
        // Attached before the sign-in, so that a warning about the first ticket is not missed.
        game.Host.Log.Logged += e => warnings.AddRange(e.Kind == Halvorn.Engine.Host.LogKind.Warning ? [e.Message] : []);
        game.SignIn();
        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the wait for a retry");

        Assert.Equal(wait, game.Session.ReconnectInSeconds);
        Assert.Equal(noteKey.Length == 0 ? string.Empty : I18n.T(noteKey), game.Session.ReconnectNote);
        // An answer that is no ticket at all is worth a line in the log; a refusal the server explains is not.
        Assert.Equal(status == 200, warnings.Any(w => w.Contains("ticket", StringComparison.Ordinal)));
        game.Advance(wait);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the retry to play");
    }

    // Nine hours into a game the clock's reading plus the wait no longer fits a float: each uptime here is one
    // where it would round up by two milliseconds.
    [Theory]
    [InlineData(503, "UNAVAILABLE", 0, 1, 32767 + (3 / 512.0))]
    [InlineData(429, "RATE_LIMITED", 30, 30, 32738 + (3 / 512.0))]
    public void AWaitReadsItsWholeSecondsAfterHoursOfPlay(int status, string code, int retryAfter, int wait, double uptime)
    {
        using var game = TestGame.Start();
        // Floats are 1/512 apart below 32768 and 1/256 above it. 32767 + 3/512 fits exactly, but
        // one second later 32768 + 3/512 lies midway between two floats and rounds up to 32768 +
        // 4/512. The wait would then come to 1.002 s and read as 2. The second row crosses the
        // same border with 32738 + 30.
        game.Advance(uptime);
        game.Server.Http.RefuseNext(TicketRoute, status, code, retryAfter);
        game.SignIn();
        game.Hold(() => game.Session.Phase == SessionPhase.Reconnecting, "the wait for a retry");

        // The clock must not have moved during the wait above, or the reading would no longer be
        // taken at the full wait.
        Assert.Equal(uptime, game.Host.Time.UnscaledTimeAsDouble);
        Assert.Equal(wait, game.Session.ReconnectInSeconds);
        // A quarter of a second is left and still reads as 1: the seconds are rounded up, so zero
        // is not shown early.
        game.Advance(wait - 0.25);
        Assert.Equal(1, game.Session.ReconnectInSeconds);
        game.Advance(0.25);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the retry to play");
    }

    [Fact]
    public void ATicketAnsweredUnauthorisedEndsTheSession()
    {
        using var game = TestGame.Start();
        game.Server.Http.RefuseNext(TicketRoute, 401, "NOT_AUTHENTICATED");
        game.SignIn();
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the session to end");

        Assert.Equal(I18n.T("ui.sessionExpired"), game.Session.TakeLogoutNotice());
        // Taking the notice clears it, so it is shown once.
        Assert.Equal(string.Empty, game.Session.TakeLogoutNotice());
        Assert.DoesNotContain(game.Server.Requests, r => r.Path == "/ws");
    }

    [Fact]
    public void FailedAttemptsWaitLongerEachTimeAndTheWelcomeStartsOver()
    {
        using var game = TestGame.Start();
        for (var i = 0; i < 4; i++)
        {
            game.Server.Http.RefuseNext(TicketRoute, 503, "UNAVAILABLE");
        }

        game.SignIn();
        foreach (var (attempt, wait) in new[] { (1, 1), (2, 2), (3, 4), (4, 8) })
        {
            // The ticket count tells this attempt from the one before, whose phase was the same;
            // the seconds show that its wait has been set.
            game.Until(() => Tickets(game) == attempt && game.Session.Phase == SessionPhase.Reconnecting && game.Session.ReconnectInSeconds > 0,
                "attempt " + attempt);
            Assert.Equal(wait, game.Session.ReconnectInSeconds);
            game.Advance(wait);
        }

        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the fifth attempt to play");
        // Queued before the close, so that it meets the ticket request of the reconnect that
        // follows.
        game.Server.Http.RefuseNext(TicketRoute, 429, "RATE_LIMITED", 30);
        game.Server.CloseConnection(game.Username, 4007);
        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the close");
        // One second and not a step beyond the earlier 8: the welcome in between has reset the
        // backoff.
        Assert.True(game.Session.ReconnectInSeconds == 1,
            $"waits {game.Session.ReconnectInSeconds} s after close {game.Session.LastCloseCode}; phases {string.Join(",", game.Phases)}");
        game.Advance(1);
        // Four refused tickets, one that played and this one make six. More than 2 s tells the
        // refusal's own wait from a short backoff step.
        game.Until(() => Tickets(game) == 6 && game.Session.ReconnectInSeconds > 2, "the refused ticket");
        Assert.Equal(30, game.Session.ReconnectInSeconds);
    }

    [Fact]
    public void AnyRouteAnsweredUnauthorisedWhilePlayingEndsTheSessionAndForgetsTheToken()
    {
        using var game = TestGame.Start();
        game.Playing();
        RememberedLogin.Remember(game.Session.Account, game.Api, game.Session, _ => string.Empty);
        // Without a stored token here, finding none at the end would prove nothing.
        Assert.NotEmpty(Token(game));
        game.Server.Http.RefuseNext("/api/me", 401, "NOT_AUTHENTICATED");

        Assert.Null(TestGame.Wait(game.Api.Me()));
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the session to expire");

        Assert.Equal(I18n.T("ui.sessionExpired"), game.Session.TakeLogoutNotice());
        Assert.Empty(Token(game));
        // Only the token goes; the rest of the remembered login can still be loaded.
        Assert.NotNull(RememberedLogin.Load());
    }

    [Fact]
    public void SigningOutForgetsTheTokenBeforeThePhaseChanges()
    {
        using var game = TestGame.Start();
        game.Playing();
        RememberedLogin.Remember(game.Session.Account, game.Api, game.Session, _ => string.Empty);
        Task<string?>? seenAtChange = null;
        // The read starts inside the event, so it shows the store as a listener finds it at that
        // moment; the ??= keeps the first change and ignores later ones.
        game.Session.PhaseChanged += () => seenAtChange ??= game.Host.Secrets.GetAsync(RememberedLogin.Key);

        // Not awaited: the phase has to change within the call, while the server is told
        // afterwards.
        _ = game.Session.Logout();

        Assert.Equal(SessionPhase.LoggedOut, game.Session.Phase);
        Assert.True(string.IsNullOrEmpty(TestGame.Wait(seenAtChange!)));
        game.Until(() => game.Server.Requests.Any(r => r.Path == "/api/logout"), "the server to hear of it");
    }

    /// <summary>
    /// A missing secret and an empty one both come back as an empty string, so the callers need a
    /// single check.
    /// </summary>
    internal static string Token(TestGame game) => TestGame.Wait(game.Host.Secrets.GetAsync(RememberedLogin.Key)) ?? string.Empty;

    /// <summary>
    /// Counts refused and dropped requests as well as those that were given a ticket.
    /// </summary>
    private static int Tickets(TestGame game) => game.Server.Requests.Count(r => r.Path == TicketRoute);
}
