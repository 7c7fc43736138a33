/*
 * Takes a player through the sign-in screen: registering, signing in, playing as a guest and
 * resuming a remembered session, with the refusals and lost connections in between. Tests type
 * into fields found by their captions and then wait for a text or for Session.Phase, which tells
 * whether the player is signed out or playing. Most pass Consented as the prepare step, so the
 * privacy question is answered before the screen appears. The remembered login lives in two
 * places, a record in the preferences and a token among the secrets, and tests that span two runs
 * carry both across.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Screens;

/// <summary>A new player's first minutes, and the failures that each must show their own text.</summary>
public sealed class SignInTests
{
    [Fact]
    public void ANewPlayerSkipsTheSplashDeclinesRegistersChoosesAFactionAndFlies()
    {
        // Neither the splash nor the privacy question is switched off here, as this test has to
        // get past both.
        using var game = ScreenGame.Start(switches: ["-locale", "en"]);
        Assert.True(game.App.SplashShowing);
        Assert.True(game.App.Privacy.IsOpen);
        game.Press(Key.Space);
        game.Until(() => !game.App.SplashShowing, "the splash to leave");

        game.Click("Decline");
        Assert.False(game.App.Privacy.IsOpen);
        // The default of -1 tells a stored refusal, 0, from no answer having been stored.
        Assert.Equal(0, game.Host.Preferences.GetInt(Telemetry.CrashKey, -1));

        game.Click("New here? Create an account");
        game.Type("PILOT NAME", "newcomer");
        game.Type("PASSWORD", ScreenGame.Password);
        game.Click("Create account");
        game.UntilText("Choose your faction");

        var join = game.Button("Join this faction");
        Assert.False(join.EnabledInHierarchy);
        // The cards carry the factions' names, not their ids.
        Assert.True(game.HasText("The Tide") && game.HasText("Ember Reach"));
        // Any card will do: the test later asks only that the account has some faction. Until one
        // is picked the join button stays disabled.
        game.Click(e => e.HasClass("fp-card"));
        game.Click("Join this faction");
        // Playing alone isn't enough to wait for; the question must have left the screen too.
        game.Until(() => game.Session.Phase == SessionPhase.Playing && !game.HasText("Choose your faction"), "playing with a faction");
        Assert.Equal("newcomer", game.Server!.Accounts.Find("newcomer")!.Username);
        Assert.NotEqual(string.Empty, game.Server.Accounts.Find("newcomer")!.FactionId);
    }

    [Fact]
    public void A_password_shorter_than_the_server_asks_for_is_refused_in_its_words_and_no_account_is_made()
    {
        using var game = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: Consented);
        // One more than the length of the password typed below, so that password is refused for
        // its length however the shared constant changes.
        game.Server!.PasswordMinimum = ScreenGame.Password.Length + 1;
        game.Click("New here? Create an account");
        game.Type("PILOT NAME", "newcomer");
        game.Type("PASSWORD", ScreenGame.Password);
        game.Click("Create account");
        game.UntilText("The password does not meet the requirements.");
        // The refusal must leave nothing behind on the server, so the name is still free for a
        // second try.
        Assert.Null(game.Server.Accounts.Find("newcomer"));
        Assert.Equal(SessionPhase.LoggedOut, game.Session.Phase);
    }

    [Fact]
    public void AWrongPasswordShowsTheServersTextAndKeepsTheForm()
    {
        using var game = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: Consented);
        var pilot = game.NewPilot();
        game.Type("PILOT NAME", pilot);
        game.Type("PASSWORD", "not-the-password");
        // Submits with Enter instead of the button, so the keyboard's way into the sign-in is
        // covered as well.
        game.Press(Key.Enter);
        game.UntilText("User name or password is wrong.");
        Assert.Equal(SessionPhase.LoggedOut, game.Session.Phase);
        Assert.Equal(pilot, game.Field("PILOT NAME").Value);
    }

    [Fact]
    public void WithoutAServerTheStatusAndTheSignInSayTheConnectionIsLost()
    {
        using var game = ScreenGame.WithoutServer(["-nosplash", "-locale", "en"], Consented);
        game.UntilText("The connection to the server is lost");
        game.Type("PILOT NAME", "someone");
        game.Type("PASSWORD", "whatever1");
        game.Click("Sign in");
        // The status line already shows the shorter text, so waiting for that again would prove
        // nothing. The address in brackets marks the answer to the sign-in itself.
        game.UntilText("The connection to the server is lost (http://127.0.0.1:9)");
    }

    [Fact]
    public void AServerThatGoesAwayShowsTheDroppedConnectionWithItsButtons()
    {
        using var game = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: Consented);
        var pilot = game.NewPilot();
        game.Type("PILOT NAME", pilot);
        game.Type("PASSWORD", ScreenGame.Password);
        game.Click("Sign in");
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "playing");

        // The server goes only after play has begun; a server missing from the start is shown
        // differently, as the test above checks.
        game.StopServer();
        game.UntilText("Connection dropped");
        Assert.True(game.HasText("Trying again in"));
        game.Button("Retry now");

        // The card's buttons follow a change of language.
        game.App.SetLocale("de");
        game.Frame();
        game.Button("Jetzt verbinden");
        game.Button("Zurück zur Anmeldung");
        Assert.True(game.HasText("Verbindung abgerissen"));
        // English has to be back before the click, which finds the button by its English label.
        game.App.SetLocale("en");
        game.Frame();
        game.Click("Back to sign-in");
        game.Until(() => game.Session.Phase == SessionPhase.LoggedOut, "the sign-in screen");
        Assert.True(game.HasText("Sign in"));
    }

    [Fact]
    public void AnExpiredGuestRunOffersAFreshOneAsAnotherGuest()
    {
        using var game = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: Consented);
        game.Click("Play as a guest");
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "the first guest run");
        // Kept now, because the session will name another account once the second run begins.
        var first = game.Session.Account!.username;

        game.Server!.CloseConnection(first, 4012, "demo_expired");
        game.UntilText("Demo over");

        // The old guest's sign-out is held at the server: until it is answered, the game asks nothing else, or it
        // would find the old guest's session still open and re-enter it.
        var signedOut = game.Server.Http.HoldNext("/api/logout");
        game.Click("New guest run");
        game.Until(() => game.Server.Requests.Any(r => r.Path == "/api/logout"), "the sign-out");
        // Gives the game time to ask too early; without this pause the check below could pass just
        // because nothing had been sent yet.
        game.For(TimeSpan.FromSeconds(0.3));
        // Drops everything up to and including the sign-out. From "start, logout, me" only "me"
        // would be left, and that would fail the test.
        var sinceSignOut = game.Server.Requests.SkipWhile(r => r.Path != "/api/logout").Skip(1);
        Assert.DoesNotContain(sinceSignOut, r => r.Path is "/api/me" or "/api/demo/start");
        signedOut();
        // The phase alone can't tell the runs apart, so the name must differ from the first
        // guest's as well.
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.Account?.username != first, "a second guest run");
        Assert.False(game.Server.IsOnline(first));
    }

    [Fact]
    public void TooManyAttemptsLockTheButtonUntilTheServersWaitIsOver()
    {
        using var game = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: Consented);
        // Only the next sign-in is refused, so the same form with the same password goes through
        // once the two seconds are over.
        game.Server!.Http.RefuseNext("/api/login", 429, "RATE_LIMITED", retryAfterSeconds: 2);
        game.Type("PILOT NAME", game.NewPilot());
        game.Type("PASSWORD", ScreenGame.Password);
        game.Click("Sign in");
        game.UntilText("Try again in 2 s.");
        var submit = game.Button("Sign in");
        Assert.False(submit.EnabledInHierarchy);
        // Enter could get past a button that is merely disabled, so the lock is tried from the
        // keyboard too.
        game.Press(Key.Enter);
        Assert.Equal(SessionPhase.LoggedOut, game.Session.Phase);
        // The limit of five seconds leaves room beyond the two-second wait, yet still catches a
        // lock that never ends.
        game.Until(() => submit.EnabledInHierarchy, "the lock to end", TimeSpan.FromSeconds(5));
        game.Click(submit);
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "playing after the lock");
    }

    [Fact]
    public void AServerAddressThatIsNoAddressIsRefusedAndNotStored()
    {
        using var game = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: Consented);
        var before = game.App.Api.BaseUrl;
        // The server field isn't open from the start; a click on the status brings it up.
        game.Click(e => e.HasClass("a-status"));
        // The space inside the host name is what makes this no address, though it begins like one.
        game.Type("SERVER", "http://exa mple/");
        game.Type("PILOT NAME", "someone");
        game.Type("PASSWORD", "whatever1");
        game.Click("Sign in");
        game.UntilText("That's not a server address.");
        Assert.Equal(before, game.App.Api.BaseUrl);
        Assert.False(game.Host.Preferences.HasKey("server"));
    }

    [Fact]
    public void ARememberedSessionCountsDownOnceARunAfterTheSplashEscapeCancelsAndEnterResumes()
    {
        using var first = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: Consented);
        var pilot = first.NewPilot();
        first.Type("PILOT NAME", pilot);
        first.Type("PASSWORD", ScreenGame.Password);
        first.Click("Sign in");
        first.Until(() => first.Session.Phase == SessionPhase.Playing, "playing");
        // The token may be stored a little after play begins. Leaving before that would give the
        // second run nothing to resume.
        first.Until(() => first.Secret(RememberedLogin.Key) is { Length: > 0 }, "the session to be remembered");

        first.Session.Leave();
        first.Until(() => first.Session.Phase == SessionPhase.LoggedOut, "signed out");
        Assert.True(first.App.Auth.ShowsProfile);
        // Long enough for a countdown to show itself. Having just signed out, the player is
        // offered the profile but isn't signed in again unasked.
        first.For(TimeSpan.FromSeconds(0.5));
        Assert.True(first.HasText("CONTINUE"));
        Assert.False(first.HasText("CONTINUING IN"));

        // The record and the token as a later start of the program finds them; the splash runs first.
        var record = first.Host.Preferences.GetString(RememberedLogin.Key);
        var token = first.Secret(RememberedLogin.Key)!;
        // The second run gets the first as its argument, so the first must not be disposed before
        // it; here both live to the end of the test.
        using var second = ScreenGame.NextRun(first, ["-locale", "en"], host =>
        {
            Consented(host);
            host.Preferences.SetString(RememberedLogin.Key, record);
            ScreenGame.StoreSecret(host, RememberedLogin.Key, token);
        });
        Assert.True(second.App.Auth.ShowsProfile);
        // While the splash is still up the countdown must not run, or the player would lose
        // seconds of it unseen.
        second.For(TimeSpan.FromSeconds(0.3));
        Assert.False(second.HasText("CONTINUING IN"));
        second.Until(() => !second.App.SplashShowing, "the splash to end", TimeSpan.FromSeconds(5));
        second.UntilText("CONTINUING IN 5");
        second.Press(Key.Escape);
        Assert.True(second.HasText("CONTINUE"));
        // Longer than the whole countdown of five seconds: had Escape only hidden it, the session
        // would have resumed by now.
        second.For(TimeSpan.FromSeconds(5.5));
        Assert.Equal(SessionPhase.LoggedOut, second.Session.Phase);
        second.Press(Key.Enter);
        second.Until(() => second.Session.Phase == SessionPhase.Playing, "the resumed session");
    }

    [Fact]
    public void ALoginRememberedFromAnotherServerIsNotOfferedWhenTheServerIsNamed()
    {
        // Declared outside the block so that they outlive the first game, which is disposed before
        // the second one starts.
        string record, token, earlier;
        using (var first = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: Consented))
        {
            var pilot = first.NewPilot();
            first.Type("PILOT NAME", pilot);
            first.Type("PASSWORD", ScreenGame.Password);
            first.Click("Sign in");
            first.Until(() => first.Session.Phase == SessionPhase.Playing, "playing");
            first.Until(() => first.Secret(RememberedLogin.Key) is { Length: > 0 }, "the session to be remembered");
            record = first.Host.Preferences.GetString(RememberedLogin.Key);
            token = first.Secret(RememberedLogin.Key)!;
            earlier = first.App.Api.BaseUrl;
        }

        // The earlier server is gone; the next start names a new one.
        using var second = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: host =>
        {
            Consented(host);
            host.Preferences.SetString(RememberedLogin.Key, record);
            ScreenGame.StoreSecret(host, RememberedLogin.Key, token);
        });
        // The trailing slash is trimmed because the client's BaseUrl is compared without one.
        var named = second.Server!.BaseAddress.ToString().TrimEnd('/');
        Assert.NotEqual(earlier, named);
        second.UntilText("standin");
        // The checks below are about things that must not happen, so the game first gets a second
        // in which they could.
        second.For(TimeSpan.FromSeconds(1));
        Assert.False(second.App.Auth.ShowsProfile);
        Assert.Equal(named, second.App.Api.BaseUrl);
        Assert.Equal(SessionPhase.LoggedOut, second.Session.Phase);
        Assert.False(second.HasText("Connection dropped"));
        Assert.True(second.HasText("Sign in"));
    }

    [Fact]
    public void ANameTypedIntoTheFieldTheCaretWasPutInStaysThereOnceTheFormHasSettled()
    {
        // A remembered pilot without a session: the form comes with the name filled in and brings the caret to the
        // password a moment later, unless the player has chosen a field first.
        using var game = ScreenGame.Start(switches: ["-nosplash", "-locale", "en"], prepare: host =>
        {
            Consented(host);
            // Only the record is stored and no token, so there is a name to fill in but no session
            // to continue.
            host.Preferences.SetString(RememberedLogin.Key, "{\"username\":\"ghost\",\"displayName\":\"Captain Ghost\"}");
        });
        var name = game.Field("PILOT NAME");
        // The click has to come before the half second passes, since that is when the form would
        // move the caret by itself.
        game.Click(name);
        game.For(TimeSpan.FromSeconds(0.5));
        // Selects the name already filled in, so that typing replaces "ghost" and doesn't add to
        // it.
        game.Host.Tap(Key.A, KeyModifiers.Control);
        game.Host.Type("rook");
        game.Frame();

        // Both fields are compared together: a caret that had moved on would leave "ghost" in the
        // first and "rook" in the second.
        Assert.Equal(("rook", ""), (name.Value, game.Field("PASSWORD").Value));
    }

    /// <summary>
    /// Stores a refusal for both questions. An answer of any kind keeps the privacy card closed,
    /// and it has to be stored before the game starts, which is why this is passed as the prepare
    /// step.
    /// </summary>
    private static void Consented(HeadlessHost host)
    {
        host.Preferences.SetInt(Telemetry.CrashKey, 0);
        host.Preferences.SetInt(Telemetry.StatsKey, 0);
    }
}
