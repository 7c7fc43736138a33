/*
 * Checks PremiumApi in both directions over a scripted transport: the request that leaves, and the
 * response and link or result that the callback receives. A test queues its answers on the handler
 * first and then calls, because each request takes the next answer in order, a followed redirect
 * included. The session cookie comes from the shared ApiClient's SessionToken, so the tests that
 * care about it set that before the call. Callbacks must have run by the time the call returns;
 * nothing here pumps frames or waits.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Net;

namespace Halvorn.Client.Tests.Economy.Premium;

/// <summary>The two premium calls: what goes out, and how every answer becomes one response without an exception.</summary>
public sealed class PremiumApiTests
{
    private readonly ScriptedHandler handler = new();
    private readonly ApiClient client = new("http://127.0.0.1:5100/");

    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so the static Awaiters state is
    /// reset before every one of them.
    /// </summary>
    public PremiumApiTests() => Awaiters.Reset();

    private PremiumApi Api() => new(() => client, handler);

    /// <summary>
    /// The tuple is nullable so that a callback that never ran (null) differs from one that ran
    /// with a null link. The assert therefore also fails if StartCheckout returns before answering.
    /// </summary>
    private PremiumResponse Checkout(out string? url)
    {
        (PremiumResponse, string?)? answer = null;
        Api().StartCheckout("p1", "web", (response, link) => answer = (response, link));
        Assert.NotNull(answer);
        url = answer.Value.Item2;
        return answer.Value.Item1;
    }

    /// <summary>
    /// A non-empty code in a JSON error body wins. Without one, 429 becomes RATE_LIMITED and other
    /// refusals UNKNOWN_ERROR, while a 2xx answer without a usable url becomes CHECKOUT_FAILED. The
    /// body is passed on unchanged even when it could not be parsed.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"code\":\"IAP_NOT_CONFIGURED\"}", "IAP_NOT_CONFIGURED")]
    [InlineData(429, "", "RATE_LIMITED")]
    [InlineData(403, "<html>nope</html>", "UNKNOWN_ERROR")]
    [InlineData(400, "{\"code\":\"\"}", "UNKNOWN_ERROR")]
    [InlineData(200, "{\"url\":\"\"}", "CHECKOUT_FAILED")]
    [InlineData(201, "not json", "CHECKOUT_FAILED")]
    public void AnswersWithoutACheckoutPageCarryTheirCodeAndBody(int status, string body, string code)
    {
        handler.Answer(status, body);

        var response = Checkout(out var url);

        Assert.Equal((status, code, body), (response.Status, response.Code, response.Body));
        Assert.Null(url);
    }

    /// <summary>
    /// The base address ends in a slash and the path begins with one, and the expected URL has just
    /// one between them.
    /// </summary>
    [Fact]
    public void ACheckoutGoesOutWithItsBodyAndTheSessionCookie()
    {
        client.SessionToken = "s3cret";
        handler.Answer(200, "{\"url\":\"https://pay.example/c/1\"}");

        var response = Checkout(out var url);

        Assert.Equal(("https://pay.example/c/1", string.Empty, true), (url, response.Code, response.Ok));
        Assert.Equal(("POST", "http://127.0.0.1:5100/api/premium/checkout", "tarnell_session=s3cret", "{\"package_id\":\"p1\",\"client\":\"web\"}"),
            handler.Sent.Single());
    }

    /// <summary>
    /// Three answers serve one checkout. The 307 has a relative target on the same origin, so
    /// method and cookie are kept; the 302 turns the next request into a GET, and its foreign host
    /// drops the cookie.
    /// </summary>
    [Fact]
    public void TheCookieNeverFollowsARedirectToAnotherOrigin()
    {
        client.SessionToken = "s3cret";
        handler.Answer(307, headers: ("Location", "/api/premium/checkout2"));
        handler.Answer(302, headers: ("Location", "http://elsewhere.example/take"));
        handler.Answer(200, "{\"url\":\"https://pay.example/c/1\"}");

        Checkout(out var url);

        Assert.Equal("https://pay.example/c/1", url);
        Assert.Equal([("POST", "tarnell_session=s3cret"), ("POST", "tarnell_session=s3cret"), ("GET", null)],
            handler.Sent.Select(s => (s.Method, s.Cookie)));
    }

    /// <summary>
    /// The second redirect leads back to the first origin, yet the third request still has no
    /// cookie: once dropped it is not attached again, as a foreign host chose that request's
    /// target.
    /// </summary>
    [Fact]
    public void TheCookieStaysBehindOnceARedirectLeftTheOrigin()
    {
        client.SessionToken = "s3cret";
        handler.Answer(302, headers: ("Location", "http://elsewhere.example/take"));
        handler.Answer(307, headers: ("Location", "http://127.0.0.1:5100/api/premium/checkout"));
        handler.Answer(200, "{\"url\":\"https://pay.example/c/1\"}");

        Checkout(out _);

        Assert.Equal(["tarnell_session=s3cret", null, null], handler.Sent.Select(s => s.Cookie));
    }

    /// <summary>
    /// A file: target is not followed, so the 302 itself is the final answer, and its empty body
    /// yields UNKNOWN_ERROR. The single recorded request proves nothing else was sent.
    /// </summary>
    [Fact]
    public void ARedirectAwayFromTheWebIsTheAnswer()
    {
        client.SessionToken = "s3cret";
        handler.Answer(302, headers: ("Location", "file:///etc/passwd"));

        var response = Checkout(out var url);

        Assert.Equal((302, "UNKNOWN_ERROR", (string?)null), (response.Status, response.Code, url));
        Assert.Single(handler.Sent);
    }

    /// <summary>
    /// Surrounding blanks and exponents are accepted, so "1e1" is 10 seconds. The date form of the
    /// header is not converted and reads as 0.
    /// </summary>
    [Theory]
    [InlineData("30", 30f)]
    [InlineData(" 2.5 ", 2.5f)]
    [InlineData("1e1", 10f)]
    [InlineData("Wed, 21 Oct 2026 07:28:00 GMT", 0f)]
    public void RetryAfterReadsAsSeconds(string header, float seconds)
    {
        handler.Answer(429, "", ("Retry-After", header));
        Assert.Equal(seconds, Checkout(out _).RetryAfter);
    }

    /// <summary>
    /// The three calls take the three answers in order: a result whose missing third field reads as
    /// 0, a transport exception that becomes status 0, and a JSON array that gives no result. The
    /// quote inside the receipt must arrive escaped, and without a session token no Cookie header
    /// is sent.
    /// </summary>
    [Fact]
    public void AVerificationReadsItsResultAndNoAnswerIsANetworkError()
    {
        handler.Answer(200, "{\"status\":\"credited\",\"amount\":500}");
        handler.Fail();
        handler.Answer(200, "[]");
        var results = new List<(PremiumResponse, PremiumApi.VerifyResult?)>();
        var api = Api();
        for (var i = 0; i < 3; i++)
        {
            api.Verify("google", "p1", "rcpt\"1", (response, result) => results.Add((response, result)));
        }

        Assert.Equal(new PremiumApi.VerifyResult("credited", 500, 0), results[0].Item2);
        Assert.Equal((0, "NETWORK_ERROR", (PremiumApi.VerifyResult?)null), (results[1].Item1.Status, results[1].Item1.Code, results[1].Item2));
        Assert.Null(results[2].Item2);
        Assert.Equal("{\"provider\":\"google\",\"package_id\":\"p1\",\"receipt\":\"rcpt\\\"1\"}", handler.Sent[0].Body);
        Assert.Null(handler.Sent[0].Cookie);
    }

    /// <summary>
    /// A null client is answered with the same status 0 and NETWORK_ERROR as a failed connection,
    /// and the transport is never reached.
    /// </summary>
    [Fact]
    public void WithoutAnApiClientTheCallAnswersAtOnce()
    {
        PremiumResponse? answer = null;
        new PremiumApi(() => null, handler).Post("/api/premium/checkout", "{}", response => answer = response);

        Assert.Equal(new PremiumResponse(0, "NETWORK_ERROR", string.Empty, 0), answer);
        Assert.Empty(handler.Sent);
    }
}
