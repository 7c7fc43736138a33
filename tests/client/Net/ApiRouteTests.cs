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
