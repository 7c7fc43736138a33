using System.Globalization;
using System.Net;
using System.Text;
using Halvorn.Client.App;
using Halvorn.Client.Net;

namespace Halvorn.Client.Economy;

/// <summary>One answer of a premium call: never an exception, always a status, a code, the body and the Retry-After.</summary>
public readonly record struct PremiumResponse(int Status, string Code, string Body, float RetryAfter)
{
    public bool Ok => Status is >= 200 and < 300;
}

/// <summary>
/// The two HTTP calls of premium purchases: starting a browser checkout and verifying a store receipt. Each ends in
/// exactly one callback on the main thread; nothing is retried here.
/// </summary>
/// <remarks>
/// It carries the session by copying the API client's session cookie into a header, and that header goes only to
/// the API client's own origin: a redirect elsewhere is followed without it.
/// </remarks>
public sealed class PremiumApi
{
    public const string CheckoutPath = "/api/premium/checkout";
    public const string VerifyPath = "/api/premium/iap/verify";

    /// <summary>How long one call may take, answer body included.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private const int MaxRedirects = 5;

    private readonly Func<ApiClient?> client;
    private readonly HttpClient http;

    /// <param name="client">Returns the API client to use at the time of each call, or none.</param>
    /// <param name="handler">The transport; the system's own when none is given.</param>
    public PremiumApi(Func<ApiClient?> client, HttpMessageHandler? handler = null)
    {
        this.client = client;
        handler ??= new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false };
        http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Starts a browser checkout of a package; <paramref name="done"/> receives the answer and the checkout URL, or none.</summary>
    public void StartCheckout(string packageId, string channel, Action<PremiumResponse, string?> done)
    {
        var json = "{\"package_id\":" + ApiClient.JsonString(packageId) + ",\"client\":" + ApiClient.JsonString(channel) + "}";
        Post(CheckoutPath, json, response =>
        {
            if (!response.Ok)
            {
                done(response, null);
            }
            else if (ApiJson.TryRead<UrlBody>(response.Body) is { url.Length: > 0 } body)
            {
                done(response, body.url);
            }
            else
            {
                done(response with { Code = "CHECKOUT_FAILED", RetryAfter = 0 }, null);
            }
        });
    }

    /// <summary>Hands a store receipt to the server; <paramref name="done"/> receives the answer and, for a readable 2xx answer, its result.</summary>
    public void Verify(string provider, string packageId, string receipt, Action<PremiumResponse, VerifyResult?> done)
    {
        var json = "{\"provider\":" + ApiClient.JsonString(provider) + ",\"package_id\":" + ApiClient.JsonString(packageId)
            + ",\"receipt\":" + ApiClient.JsonString(receipt) + "}";
        Post(VerifyPath, json, response =>
        {
            var body = response.Ok ? ApiJson.TryRead<VerifyBody>(response.Body) : null;
            done(response, body is null ? null : new VerifyResult(body.status ?? string.Empty, body.amount, body.premium_currency));
        });
    }

    /// <summary>The common transport of both calls.</summary>
    public async void Post(string path, string json, Action<PremiumResponse> done)
    {
        if (client() is not { } api)
        {
            done(new PremiumResponse(0, "NETWORK_ERROR", string.Empty, 0));
            return;
        }

        var response = await Send(api.BaseUrl, api.SessionToken, path, json);
        await Awaiters.MainThread;
        done(response);
    }

    /// <summary>Seconds of a Retry-After value; 0 when it is missing or no number (an HTTP date reads as 0).</summary>
    public static float RetryAfterSeconds(string? header) =>
        float.TryParse(header, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && float.IsFinite(seconds) ? seconds : 0f;

    private async Task<PremiumResponse> Send(string baseUrl, string token, string path, string json)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        var origin = new Uri(baseUrl.TrimEnd('/') + path, UriKind.Absolute);
        var target = origin;
        var method = HttpMethod.Post;
        var cookie = token.Length > 0;
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(method, target);
                if (method == HttpMethod.Post)
                {
                    request.Content = new StringContent(json, Encoding.UTF8, "application/json");
                }

                // Once a redirect leaves the server's origin the cookie stays behind, also on a way back.
                cookie &= SameOrigin(origin, target);
                if (cookie)
                {
                    request.Headers.TryAddWithoutValidation("Cookie", ApiClient.SessionCookieName + "=" + token);
                }

                using var answer = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                var status = (int)answer.StatusCode;
                var next = status is >= 300 and < 400 && answer.Headers.Location is { } location && hop < MaxRedirects
                    ? (location.IsAbsoluteUri ? location : new Uri(target, location))
                    : null;
                // Only web addresses are followed; a redirect anywhere else is the answer.
                if (next is not null && (next.Scheme == Uri.UriSchemeHttp || next.Scheme == Uri.UriSchemeHttps))
                {
                    target = next;
                    if (status is not (307 or 308))
                    {
                        method = HttpMethod.Get;
                    }

                    continue;
                }

                var body = await answer.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false) ?? string.Empty;
                var retryAfter = answer.Headers.TryGetValues("Retry-After", out var values) ? RetryAfterSeconds(values.FirstOrDefault()) : 0f;
                return new PremiumResponse(status, CodeOf(status, body), body, retryAfter);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new PremiumResponse(0, "NETWORK_ERROR", string.Empty, 0);
        }
    }

    private static string CodeOf(int status, string body)
    {
        if (status is >= 200 and < 300)
        {
            return string.Empty;
        }

        var fallback = status == (int)HttpStatusCode.TooManyRequests ? "RATE_LIMITED" : "UNKNOWN_ERROR";
        return ApiJson.TryRead<ErrorBody>(body) is { code.Length: > 0 } error ? error.code : fallback;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>What a caller gets of a verification answer.</summary>
    public sealed record VerifyResult(string Status, long Amount, long PremiumCurrency);

    internal sealed class ErrorBody
    {
        public string? code;
    }

    internal sealed class UrlBody
    {
        public string? url;
    }

    internal sealed class VerifyBody
    {
        public string? status;
        public long amount;
        public long premium_currency;
    }
}
