using Halvorn.Client.Net;
using Halvorn.Client.Tests.Session;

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
        Assert.False(game.Api.ConsumeUnauthorized());
        game.Server.Http.RefuseNext("/api/me", 401, "NOT_AUTHENTICATED");
        Assert.Null(TestGame.Wait(game.Api.Me()));
        Assert.True(game.Api.ConsumeUnauthorized());
        Assert.False(game.Api.ConsumeUnauthorized());
    }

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
        game.Server.AnswerNextRaw("/api/legal", 200, "{\"pages\":{\"impressum\":{\"path\":\"/legal/impressum\"},\"agb\":{\"url\":\"x\"}}}");
        game.Server.AnswerNextRaw("/api/legal", 404, "<html>not here</html>");

        Assert.Equal(new Dictionary<string, string> { ["impressum"] = "/legal/impressum" }, TestGame.Wait(game.Api.LegalPaths()));
        Assert.Null(TestGame.Wait(game.Api.LegalPaths()));
    }

    [Fact]
    public void BodiesAreWrittenAsTheServerExpectsThem()
    {
        using var game = TestGame.Start();
        game.Server.Http.RefuseNext("/api/demo/start", 403, "DEMO_DISABLED");
        var refused = Assert.Throws<ApiException>(() => TestGame.Wait(Demo(game.Api, "")));
        TestGame.Wait(Report(game.Api, new string('e', 3000) + "\"", "stack", "build"));

        Assert.Equal("DEMO_DISABLED", refused.Code);
        Assert.Equal(string.Empty, game.Server.Requests.Single(r => r.Path == "/api/demo/start").Body);
        Assert.Equal(new string('e', 1000), Assert.Single(game.Server.ClientErrors).Message);
    }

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
        Assert.Equal(("POST", "application/json", null), (login.Method, login.MediaType, login.Cookie));
        Assert.Equal(("GET", null), (me.Method, me.MediaType));
        Assert.Equal("tarnell_session=" + me.SessionCookie, me.Cookie);
        Assert.True(me.At >= login.At, "the requests arrive in order");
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
