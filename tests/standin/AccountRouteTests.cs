using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Halvorn.StandIn.Tests;

public sealed class AccountRouteTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync before the
    /// test body, so the field is set by the time a test reads it.
    /// </summary>
    private StandInServer server = null!;

    public async Task InitializeAsync() => server = await StandInServer.StartAsync(new StandInOptions { RealTime = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Signing_in_sets_the_session_cookie_that_me_and_logout_follow()
    {
        // The client keeps the cookie between calls: no request below passes it by hand, yet the
        // answer of /api/me changes after the login.
        using var http = GameClient.HttpFor(server);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/api/me")).StatusCode);

        var login = await http.PostAsJsonAsync("/api/login", new { username = "pilot", password = "pilot" });
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        // GetValues throws when the header is missing, so a login without a cookie fails here too.
        Assert.Contains(login.Headers.GetValues("Set-Cookie"), c => c.StartsWith("tarnell_session=", StringComparison.Ordinal));

        using var me = JsonDocument.Parse(await http.GetStringAsync("/api/me"));
        Assert.Equal("pilot", me.RootElement.GetProperty("username").GetString());
        Assert.Equal("tide", me.RootElement.GetProperty("faction_id").GetString());
        Assert.False(me.RootElement.GetProperty("is_demo").GetBoolean());

        // The answer to the logout is not looked at; the 401 that follows is the proof that the
        // session has ended.
        await http.PostAsync("/api/logout", null);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/api/me")).StatusCode);
    }

    /// <summary>
    /// No row signs in first. The accounts that the server starts with include "pilot", which makes
    /// that name taken and its wrong password a credentials failure. A body that is not JSON gets
    /// the same answer as a wrong password. The three rows for "newcomer" and "a b" spoil one field
    /// each, so the expected code can come only from that field.
    /// </summary>
    [Theory]
    [InlineData("/api/login", """{"username":"pilot","password":"wrong"}""", 401, "INVALID_CREDENTIALS")]
    [InlineData("/api/login", "not json", 401, "INVALID_CREDENTIALS")]
    [InlineData("/api/register", """{"username":"pilot","password":"secret"}""", 400, "USERNAME_TAKEN")]
    [InlineData("/api/register", """{"username":"a b","password":"secret"}""", 400, "INVALID_USERNAME")]
    [InlineData("/api/register", """{"username":"newcomer","password":"abc"}""", 400, "INVALID_PASSWORD")]
    [InlineData("/api/register", """{"username":"newcomer","password":"secret","email":"nobody"}""", 400, "INVALID_EMAIL")]
    [InlineData("/api/ws-ticket", "", 401, "NOT_AUTHENTICATED")]
    [InlineData("/api/faction", """{"faction_id":"tide"}""", 401, "NOT_AUTHENTICATED")]
    public async Task Failures_answer_with_a_status_and_a_code(string path, string body, int status, string code)
    {
        using var http = GameClient.HttpFor(server);
        var answer = await http.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(status, (int)answer.StatusCode);
        using var error = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal(code, error.RootElement.GetProperty("code").GetString());
    }

    /// <summary>
    /// The session is valid in both calls and only the password in the body is wrong, hence 403. A
    /// client that takes 401 to mean a lost session can then stay signed in, and the last check
    /// shows that session and account are both still there.
    /// </summary>
    [Fact]
    public async Task A_wrong_password_on_an_account_route_is_forbidden_not_unauthorized()
    {
        using var http = GameClient.HttpFor(server);
        await http.PostAsJsonAsync("/api/login", new { username = "rook", password = "rook" });

        var delete = await http.PostAsJsonAsync("/api/account/delete", new { password = "nope" });
        var email = await http.PostAsJsonAsync("/api/account/email", new { email = "rook@example.org", password = "nope" });

        Assert.Equal(HttpStatusCode.Forbidden, delete.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, email.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/api/me")).StatusCode);
    }

    /// <summary>
    /// Registering also signs in, as the later calls need a session and no login comes between. The
    /// order matters at the faction step: the refused "drift" must leave the choice open, or the
    /// "ember" call would fail.
    /// </summary>
    [Fact]
    public async Task Account_changes_show_in_me()
    {
        using var http = GameClient.HttpFor(server);
        (await http.PostAsJsonAsync("/api/register", new { username = "newcomer", password = "secret", email = "", invite_code = "" }))
            .EnsureSuccessStatusCode();

        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync("/api/faction", new { faction_id = "drift" })).StatusCode);
        (await http.PostAsJsonAsync("/api/faction", new { faction_id = "ember" })).EnsureSuccessStatusCode();
        (await http.PostAsJsonAsync("/api/character/name", new { name = "  Nova  " })).EnsureSuccessStatusCode();
        (await http.PostAsJsonAsync("/api/account/email", new { email = "nova@example.org", password = "secret" })).EnsureSuccessStatusCode();
        (await http.PostAsync("/api/onboarding-dismissed", null)).EnsureSuccessStatusCode();

        using var me = JsonDocument.Parse(await http.GetStringAsync("/api/me"));
        Assert.Equal("ember", me.RootElement.GetProperty("faction_id").GetString());
        // The name was sent with two spaces on either side and comes back trimmed.
        Assert.Equal("Nova", me.RootElement.GetProperty("display_name").GetString());
        // Registration sent no address, so this flag comes from the later email call, which stores
        // the address without marking it verified.
        Assert.True(me.RootElement.GetProperty("has_email").GetBoolean());
        Assert.False(me.RootElement.GetProperty("email_verified").GetBoolean());
        Assert.True(me.RootElement.GetProperty("onboarding_dismissed").GetBoolean());
    }

    [Fact]
    public async Task A_demo_can_be_claimed_and_then_signs_in_with_its_new_name()
    {
        using var http = GameClient.HttpFor(server);
        (await http.PostAsync("/api/demo/start", null)).EnsureSuccessStatusCode();
        // The block ends the life of this document before the claim, and the same route is read
        // again afterwards through another client.
        using (var demo = JsonDocument.Parse(await http.GetStringAsync("/api/me")))
        {
            Assert.True(demo.RootElement.GetProperty("is_demo").GetBoolean());
        }

        (await http.PostAsJsonAsync("/api/demo/claim", new { username = "keeper", password = "secret", invite_code = "" })).EnsureSuccessStatusCode();

        // A second client signs in by name and password, so the result rests on the claimed
        // account and not on the session the demo already had.
        using var other = GameClient.HttpFor(server);
        (await other.PostAsJsonAsync("/api/login", new { username = "keeper", password = "secret" })).EnsureSuccessStatusCode();
        using var me = JsonDocument.Parse(await other.GetStringAsync("/api/me"));
        Assert.False(me.RootElement.GetProperty("is_demo").GetBoolean());
    }

    [Fact]
    public async Task Version_legal_pages_and_client_errors()
    {
        using var http = GameClient.HttpFor(server);
        using var version = JsonDocument.Parse(await http.GetStringAsync("/api/version"));
        Assert.Equal(server.Content.CatalogueVersion, version.RootElement.GetProperty("catalogue_version").GetString());
        Assert.Contains("\"demo_enabled\":true", await http.GetStringAsync("/api/version"), StringComparison.Ordinal);

        using var legal = JsonDocument.Parse(await http.GetStringAsync("/api/legal"));
        var pages = legal.RootElement.GetProperty("pages");
        // The sequence comparison also fixes the order of the pages in the JSON object.
        Assert.Equal(["impressum", "datenschutz", "agb", "widerruf"], pages.EnumerateObject().Select(p => p.Name));
        // The path is taken from the answer, which shows that the listed address really leads to a
        // page.
        var page = await http.GetAsync(pages.GetProperty("datenschutz").GetProperty("path").GetString());
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1>Datenschutzerklärung</h1>", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Contains("background", await http.GetStringAsync("/legal/legal.css"), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/legal/elsewhere")).StatusCode);

        await http.PostAsJsonAsync("/api/client-error", new { message = "boom", stack = "at Main", build_hash = "abc" });
        await http.PostAsJsonAsync("/api/client-error", new { message = "", stack = "", build_hash = "" });
        // Two reports were posted and one is listed: a report with an empty message is accepted
        // without being recorded.
        Assert.Equal(["boom"], server.ClientErrors.Select(e => e.Message));
    }

    /// <summary>
    /// Each fault is armed for a path just before the request meant to use it up. The plain request
    /// near the end shows that nothing is left armed.
    /// </summary>
    [Fact]
    public async Task Route_faults_refuse_delay_and_drop_the_next_request_only()
    {
        using var http = GameClient.HttpFor(server);
        server.Http.RefuseNext("/api/version", 429, "", retryAfterSeconds: 30);
        var refused = await http.GetAsync("/api/version");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(30), refused.Headers.RetryAfter?.Delta);

        server.Http.DropNext("/api/version");
        // A dropped request gets no HTTP answer at all, so it surfaces as an exception and not as
        // a status.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("/api/version"));

        server.Http.DelayNext("/api/version", TimeSpan.FromMilliseconds(300));
        var started = DateTime.UtcNow;
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/api/version")).StatusCode);
        // The bound lies 50 ms under the delay to leave room for coarse clocks and timers.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(250));

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/api/version")).StatusCode);
        // The four are the refused, dropped, delayed and plain requests, so a request is recorded
        // even when a fault keeps it from its normal answer.
        Assert.Equal(4, server.Requests.Count(r => r.Path == "/api/version"));
    }
}
