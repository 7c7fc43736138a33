/*
 * Pins how the API client turns plain values into the text it sends and a failed answer into an
 * exception, without any request being made. The escaping and failure checks call static methods.
 * The address and cookie checks build a client from a base URL alone and dispose it when the test
 * ends.
 */
using Halvorn.Client.Net;

namespace Halvorn.Client.Tests.Net;

/// <summary>The HTTP API client's pure rules: escaping, the socket address, and failures turned into one error.</summary>
public sealed class ApiClientTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("tab\tline\nret\r", "tab\\tline\\nret\\r")]
    [InlineData("say \"hi\" \\ /", "say \\\"hi\\\" \\\\ /")]
    [InlineData("\u0001\u001f\u007f", "\\u0001\\u001f\u007f")]
    [InlineData("", "")]
    public void StringsAreEscapedForJson(string raw, string escaped) => Assert.Equal(escaped, ApiClient.Esc(raw));

    /// <summary>
    /// The scheme follows the base URL, https giving wss and http giving ws, and a port is kept.
    /// The ticket is percent-encoded as UTF-8, so "ä" becomes %C3%A4. A null or empty version
    /// leaves the catalogue parameter out altogether.
    /// </summary>
    [Theory]
    [InlineData("https://play.example//", "t 1", "v2", "wss://play.example/ws?ticket=t%201&catalogue=v2&device=desktop")]
    [InlineData("http://127.0.0.1:5080/base/", "abc", "", "ws://127.0.0.1:5080/ws?ticket=abc&device=desktop")]
    [InlineData("https://play.example:8443", "ä", null, "wss://play.example:8443/ws?ticket=%C3%A4&device=desktop")]
    public void TheSocketAddressKeepsTheHostAndDropsThePath(string baseUrl, string ticket, string? version, string expected)
    {
        using var api = new ApiClient(baseUrl);
        Assert.Equal(expected, api.WsUrl(ticket, version));
        // The first case ends in two slashes, so removing just one would fail here.
        Assert.False(api.BaseUrl.EndsWith('/'));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/base/", "t0ken")]
    [InlineData("not an address", "")]
    public void TheSessionCookieIsReadForTheServersAddressAndIsNoneWithoutOne(string baseUrl, string token)
    {
        // A server preference that is no address still makes a client: it has no cookie to read, and says so.
        using var api = new ApiClient(baseUrl);
        Assert.Equal(string.Empty, api.SessionToken);
        if (token.Length > 0)
        {
            api.SessionToken = token;
        }

        Assert.Equal(token, api.SessionToken);
    }

    /// <summary>
    /// A code in a JSON object body wins over the status. With an empty body the status decides, as
    /// 401 gives NOT_AUTHENTICATED. HTML or a JSON array gives UNKNOWN_ERROR, not a parse failure.
    /// </summary>
    [Theory]
    [InlineData(429, "", 12, "RATE_LIMITED")]
    [InlineData(401, "", 0, "NOT_AUTHENTICATED")]
    [InlineData(401, "{\"code\":\"INVALID_CREDENTIALS\"}", 0, "INVALID_CREDENTIALS")]
    [InlineData(500, "<html>oops</html>", 0, "UNKNOWN_ERROR")]
    [InlineData(503, "[1,2]", 3, "UNKNOWN_ERROR")]
    public void AFailedAnswerBecomesOneErrorWithTheServersCode(int status, string body, int retryAfter, string code)
    {
        var e = Assert.Throws<ApiException>(() => ApiClient.ThrowIfNotOk(new ApiResponse(status, body, retryAfter)));

        Assert.Equal((status, code, retryAfter), (e.Status, e.Code, e.RetryAfterSeconds));
        // A success with an empty body must pass without a throw.
        ApiClient.ThrowIfNotOk(new ApiResponse(204, "", 0));
    }
}
