/*
 * Drives the client's routes end to end: a test starts a game, queues answers on its server by
 * path, calls a route through game.Api and blocks on the result with TestGame.Wait. Answers must
 * be queued before the call that is to receive them, and those for one path are taken in the order
 * they were queued. Tests of odd answers also collect log entries, since a body that cannot be
 * read shows up as a default value or null plus a warning, not as an exception. The small wrappers
 * at the end give Wait a Task<bool> for calls whose result the tests don't use.
 */
using Halvorn.Client.Net;
using Halvorn.Client.Tests.Session;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Net;

/// <summary>The HTTP API's routes against the stand-in: the unauthorised flag, and what each route makes of odd answers.</summary>
public sealed class ApiRouteTests
{
    [Fact]
    public void OnlyA401BesidesTheSignInRaisesTheFlagAndItIsTakenOnce()
    {
        using var game = TestGame.Start();
        var refused = Assert.Throws<ApiException>(() => TestGame.Wait(Login(game.Api, game.Username, "wrong")));

        Assert.Equal(401, refused.Status);
        // A wrong password is also a 401, but it must leave the flag down: it concerns the sign-in
        // attempt, not a session that has ended.
        Assert.False(game.Api.ConsumeUnauthorized());
        game.Server.Http.RefuseNext("/api/me", 401, "NOT_AUTHENTICATED");
        // Me answers a 401 with null where Login throws, so the flag is what tells this null from
        // that of an unreadable body.
        Assert.Null(TestGame.Wait(game.Api.Me()));
        Assert.True(game.Api.ConsumeUnauthorized());
        Assert.False(game.Api.ConsumeUnauthorized());
    }

    /// <summary>
    /// The match is on the characters, not on parsed JSON: a space before false is recognised,
    /// while a tab is not and leaves demoOff false. The unknown "extra" member does no harm.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"2.1\",\"demo_enabled\": false,\"extra\":[1]}", true)]
    [InlineData("{\"version\":\"2.1\",\"demo_enabled\":\tfalse}", false)]
    [InlineData("{\"version\":\"2.1\",\"demo_enabled\":true}", false)]
    public void TheVersionTellsWhetherDemosAreOffFromTheRawText(string body, bool demoOff)
    {
        using var game = TestGame.Start();
        game.Server.AnswerNextRaw("/api/version", 200, body);

        var version = TestGame.Wait(game.Api.Version());

        Assert.Equal(("2.1", demoOff), (version.version, version.demoOff));
    }

    [Fact]
    public void LegalPagesGiveThePathsThereAreAndNothingForARefusal()
    {
        using var game = TestGame.Start();
        // "agb" has a url but no path, so it is left out of the dictionary. The second answer, a
        // 404, serves the second call and gives null, which a caller can tell from an empty
        // dictionary.
        game.Server.AnswerNextRaw("/api/legal", 200, "{\"pages\":{\"impressum\":{\"path\":\"/legal/impressum\"},\"agb\":{\"url\":\"x\"}}}");
        game.Server.AnswerNextRaw("/api/legal", 404, "<html>not here</html>");

        Assert.Equal(new Dictionary<string, string> { ["impressum"] = "/legal/impressum" }, TestGame.Wait(game.Api.LegalPaths()));
        Assert.Null(TestGame.Wait(game.Api.LegalPaths()));
    }

    [Fact]
    public void AnAccountWithMembersOfTheWrongTypeReadsThemAsMissingAndSaysSoInAWarning()
    {
        using var game = TestGame.Start();
        // The handler has to be attached before the request, so that the warnings raised while
        // reading the answer land in the list.
        var logged = Logged(game);
        game.Server.AnswerNextRaw("/api/me", 200,
            """{"id":"12","username":"vex","display_name":42,"is_demo":"yes","has_email":true,"locale":["de"],"faction_id":{"id":"x"},"hud_settings":"\ud800","\udc00":1,"extra":1}""");

        var account = TestGame.Wait(game.Api.Me())!;

        // Each mistyped member falls back to its type's default, with no conversion: the string
        // "12" gives id 0, not 12. The lone surrogate in hud_settings can't form valid text and
        // reads as empty. The well-typed username and has_email survive beside them.
        Assert.Equal((0L, "vex", "", false, true, "", "", ""),
            (account.id, account.username, account.display_name, account.is_demo, account.has_email, account.locale, account.faction_id,
                account.hud_settings));
        // Pending entries are delivered before the list is read. The exact count of six also shows
        // that the unknown members, one of them named by a lone surrogate, raise no warning.
        game.Host.Log.DeliverPending();
        var warnings = logged.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message).ToList();
        Assert.Equal(6, warnings.Count);
        Assert.All(["id", "display_name", "is_demo", "locale", "faction_id", "hud_settings"],
            name => Assert.Contains(warnings, w => w.StartsWith("[api] AccountInfo." + name + " is ", StringComparison.Ordinal)));
        Assert.DoesNotContain(logged, e => e.Kind is LogKind.Exception or LogKind.Error);
    }

    /// <summary>
    /// The status is 200 in every case, so only the body's shape decides. Valid JSON that is not an
    /// object, including a bare null, is treated like HTML or an empty body: a null account and one
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"vex\"")]
    [InlineData("null")]
    [InlineData("<html>the proxy broke</html>")]
    [InlineData("")]
    public void ABodyThatCannotBeAnAccountIsNoAccountAndAWarning(string body)
    {
        using var game = TestGame.Start();
        var logged = Logged(game);
        game.Server.AnswerNextRaw("/api/me", 200, body);

        Assert.Null(TestGame.Wait(game.Api.Me()));

        game.Host.Log.DeliverPending();
        Assert.Single(logged, e => e.Kind == LogKind.Warning && e.Message.StartsWith("[api] the AccountInfo answer is ", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecordOfNullsReadsAsMissingMembersSoNoTextIsEverNull()
    {
        using var game = TestGame.Start();
        game.Server.AnswerNextRaw("/api/me", 200,
            """{"id":5,"username":"vex","display_name":null,"locale":null,"faction_id":null,"hud_settings":null,"onboarding_dismissed":null,"has_email":null}""");
        game.Server.AnswerNextRaw("/api/support", 200,
            """{"enabled":true,"currency":null,"presets":[null,{"key":null,"amount_cents":500}],"min_cents":null,"max_cents":9000}""");

        var account = TestGame.Wait(game.Api.Me())!;
        var offer = TestGame.Wait(game.Api.Support())!;

        Assert.Equal((5L, "", "", "", "", false), (account.id, account.display_name, account.locale, account.faction_id, account.hud_settings, account.has_email));
        // ShownName falls back to the username when the display name is empty, as it is here after
        // the null.
        Assert.Equal("vex", account.ShownName);
        Assert.Equal(("", 0L, 9000L), (offer.currency, offer.min_cents, offer.max_cents));
        // The null entry in presets is dropped, leaving one; the remaining preset's null key
        // becomes empty text.
        var preset = Assert.Single(offer.presets!);
        Assert.Equal(("", 500L), (preset.key, preset.amount_cents));
    }

    [Fact]
    public void BodiesAreWrittenAsTheServerExpectsThem()
    {
        using var game = TestGame.Start();
        game.Server.Http.RefuseNext("/api/demo/start", 403, "DEMO_DISABLED");
        var refused = Assert.Throws<ApiException>(() => TestGame.Wait(Demo(game.Api, "")));
        // The message is 3001 characters with a quote at the end. The server records the first
        // 1000, so the quote is cut off with the rest.
        TestGame.Wait(Report(game.Api, new string('e', 3000) + "\"", "stack", "build"));

        Assert.Equal("DEMO_DISABLED", refused.Code);
        // An empty demo code sends an empty body, not a JSON object with an empty code.
        Assert.Equal(string.Empty, game.Server.Requests.Single(r => r.Path == "/api/demo/start").Body);
        Assert.Equal(new string('e', 1000), Assert.Single(game.Server.ClientErrors).Message);
    }

    /// <summary>
    /// Only a whole number of seconds counts. The date form of Retry-After and plain words give 0,
    /// which is also what an explicit "0" gives.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData("0", 0)]
    [InlineData("Wed, 21 Oct 2026 07:28:00 GMT", 0)]
    [InlineData("soon", 0)]
    public void A_refusal_waits_as_long_as_its_retry_after_says_in_whole_seconds(string retryAfter, int seconds)
    {
        using var game = TestGame.Start();
        // An exact answer takes its turn among the faults queued for the route.
        game.Server.Http.RefuseNext("/api/login", 503, "MAINTENANCE", retryAfterSeconds: 9);
        game.Server.Http.AnswerNext("/api/login", 429, "{\"code\":\"RATE_LIMITED\"}", headers: ("Retry-After", retryAfter));

        var first = Assert.Throws<ApiException>(() => TestGame.Wait(Login(game.Api, game.Username, TestGame.Password)));
        var second = Assert.Throws<ApiException>(() => TestGame.Wait(Login(game.Api, game.Username, TestGame.Password)));

        Assert.Equal(("MAINTENANCE", 9), (first.Code, first.RetryAfterSeconds));
        Assert.Equal(("RATE_LIMITED", seconds), (second.Code, second.RetryAfterSeconds));
    }

    [Fact]
    public void Requests_go_out_with_their_media_type_and_once_signed_in_with_the_session_cookie()
    {
        using var game = TestGame.Start();
        game.SignIn();

        var login = game.Server.Requests.Single(r => r.Path == "/api/login");
        var me = game.Server.Requests.Last(r => r.Path == "/api/me");
        // The sign-in goes out before there is a session, so it carries no cookie. The GET below
        // has no media type, as it sends no body.
        Assert.Equal(("POST", "application/json", null), (login.Method, login.MediaType, login.Cookie));
        Assert.Equal(("GET", null), (me.Method, me.MediaType));
        // Comparing the whole header shows that the session cookie is the only one sent.
        Assert.Equal("tarnell_session=" + me.SessionCookie, me.Cookie);
        Assert.True(me.At >= login.At, "the requests arrive in order");
    }

    /// <summary>
    /// Returns a live list: entries delivered after this call keep being added to it.
    /// </summary>
    private static List<LogEntry> Logged(TestGame game)
    {
        var logged = new List<LogEntry>();
        game.Host.Log.Logged += logged.Add;
        return logged;
    }

    private static async Task<bool> Login(ApiClient api, string user, string password)
    {
        await api.Login(user, password);
        return true;
    }

    private static async Task<bool> Demo(ApiClient api, string code)
    {
        await api.StartDemo(code);
        return true;
    }

    private static async Task<bool> Report(ApiClient api, string message, string stack, string build)
    {
        await api.ReportClientError(message, stack, build);
        return true;
    }
}
