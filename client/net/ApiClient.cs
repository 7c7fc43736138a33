using System.Globalization;
using System.Net;
using System.Text;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Net;

/// <summary>
/// The client's gateway to the server's HTTP JSON API: one object per base URL, holding the session cookie, turning
/// every answer into an <see cref="ApiResponse"/> and every failure into an <see cref="ApiException"/>.
/// </summary>
/// <remarks>
/// It never retries and never queues: any number of requests may be in flight. Its only shared state is the
/// unauthorized flag, changed by atomic exchange, and the cookie store. Answers complete on pool threads; callers go
/// back to the main thread before they touch state.
/// </remarks>
public sealed partial class ApiClient : IDisposable
{
    public const string SessionCookieName = "tarnell_session";

    /// <summary>How long one exchange may take, answer body included.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private const string LoginPath = "/api/login";

    private readonly CookieContainer cookies = new();
    private readonly HttpClient http;
    private int unauthorized;

    // Parsed once: the session cookie is read with every player state, and a new address parsed for each read made
    // more garbage than the read itself. Null when the base URL is no address, whose cookie is then none.
    private readonly Uri? baseUri;

    public ApiClient(string baseUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        BaseUrl = baseUrl.TrimEnd('/');
        try
        {
            baseUri = new Uri(BaseUrl);
        }
        catch (UriFormatException)
        {
            baseUri = null;
        }

        var handler = new SocketsHttpHandler { CookieContainer = cookies, UseCookies = true };
        http = new HttpClient(handler) { Timeout = RequestTimeout };
    }

    /// <summary>The facts of the device that pick its device word; set by the shell from the platform.</summary>
    public static Func<DeviceFacts> Device { get; set; } = () => new DeviceFacts(false, 0f, 0, 0);

    public string BaseUrl { get; }

    /// <summary>Where the client notes what an answer held wrong; the session hands it the game's log.</summary>
    public Log? Log { get; set; }

    /// <summary>The value of the session cookie for <see cref="BaseUrl"/>; empty when there is none.</summary>
    public string SessionToken
    {
        get
        {
            if (baseUri is null)
            {
                return string.Empty;
            }

            try
            {
                return cookies.GetCookies(baseUri)[SessionCookieName]?.Value ?? string.Empty;
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException)
            {
                return string.Empty;
            }
        }

        set
        {
            var uri = new Uri(BaseUrl);
            cookies.Add(uri, new Cookie(SessionCookieName, value ?? string.Empty, "/", uri.Host));
        }
    }

    /// <summary>The device word sent with the game socket: "desktop", "phone" or "tablet".</summary>
    public static string DeviceClass()
    {
        const float tabletDiagonalInches = 7f;
        var facts = Device();
        if (!facts.Mobile)
        {
            return "desktop";
        }

        if (facts.Dpi <= 0)
        {
            return "phone";
        }

        var w = facts.WidthPixels / facts.Dpi;
        var h = facts.HeightPixels / facts.Dpi;
        return MathF.Sqrt((w * w) + (h * h)) < tabletDiagonalInches ? "phone" : "tablet";
    }

    /// <summary>Whether some route was answered 401 since the last call; clears the flag.</summary>
    public bool ConsumeUnauthorized() => Interlocked.Exchange(ref unauthorized, 0) == 1;

    /// <summary>The game socket's address: "ws" or "wss", the host and a non-default port, "/ws" and the query.</summary>
    public string WsUrl(string? ticket, string? catalogueVersion)
    {
        var uri = new Uri(BaseUrl);
        var scheme = uri.Scheme.Equals("https", StringComparison.OrdinalIgnoreCase) ? "wss" : "ws";
        var url = new StringBuilder(scheme).Append("://").Append(uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port)
            .Append("/ws?ticket=").Append(Uri.EscapeDataString(ticket ?? string.Empty));
        if (!string.IsNullOrEmpty(catalogueVersion))
        {
            url.Append("&catalogue=").Append(Uri.EscapeDataString(catalogueVersion));
        }

        return url.Append("&device=").Append(DeviceClass()).ToString();
    }

    /// <summary>The one place requests are made. A failure without a usable answer is NETWORK_ERROR.</summary>
    public async Task<ApiResponse> Send(string method, string path, string? json)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(BaseUrl + path, UriKind.Absolute));
        if (method != "GET")
        {
            request.Content = new StringContent(json ?? string.Empty, Encoding.UTF8, "application/json");
        }

        using var timeout = new CancellationTokenSource(RequestTimeout);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
            var status = (int)response.StatusCode;
            Track(path, status);
            var retryAfter = RetryAfterSeconds(response);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return new ApiResponse(status, body ?? string.Empty, Math.Max(0, retryAfter));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException
            or IOException or InvalidOperationException)
        {
            throw new ApiException(0, ApiException.NetworkError, 0);
        }
    }

    /// <summary>Returns for a 2xx answer; otherwise fails with the server's error code or the client's default one.</summary>
    public static void ThrowIfNotOk(ApiResponse response)
    {
        if (response.Ok)
        {
            return;
        }

        var code = response.Status switch
        {
            429 => ApiException.RateLimited,
            401 => ApiException.NotAuthenticated,
            _ => ApiException.UnknownError,
        };
        if (ApiJson.TryRead<ErrorBody>(response.Body) is { code.Length: > 0 } error)
        {
            code = error.code;
        }

        throw new ApiException(response.Status, code, response.RetryAfter);
    }

    /// <summary>The JSON string escape of <paramref name="s"/>, without the quotes.</summary>
    public static string Esc(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return string.Empty;
        }

        return AppendEscaped(new StringBuilder(s.Length + 8), s).ToString();
    }

    public static string JsonString(string? s) => "\"" + Esc(s) + "\"";

    /// <summary>Appends <paramref name="s"/> as a JSON string, quotes included, as <see cref="JsonString"/> writes it.</summary>
    public static StringBuilder AppendJsonString(StringBuilder json, string? s)
    {
        ArgumentNullException.ThrowIfNull(json);
        return AppendEscaped(json.Append('"'), s).Append('"');
    }

    private static StringBuilder AppendEscaped(StringBuilder escaped, string? s)
    {
        foreach (var c in s ?? string.Empty)
        {
            _ = c switch
            {
                '\t' => escaped.Append("\\t"),
                '\n' => escaped.Append("\\n"),
                '\r' => escaped.Append("\\r"),
                '"' => escaped.Append("\\\""),
                '\\' => escaped.Append("\\\\"),
                < ' ' => escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)),
                _ => escaped.Append(c),
            };
        }

        return escaped;
    }

    /// <summary>The first <paramref name="max"/> UTF-16 code units of <paramref name="s"/>.</summary>
    public static string Cut(string? s, int max) =>
        string.IsNullOrEmpty(s) ? string.Empty : s.Length <= max ? s : s[..max];

    public void Dispose() => http.Dispose();

    private static int RetryAfterSeconds(HttpResponseMessage response)
    {
        if (response.Headers.RetryAfter?.Delta is not { } delta)
        {
            return 0;
        }

        var seconds = Math.Ceiling(delta.TotalSeconds);
        return seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    /// <summary>An answer that the server got wrong is its fault, not the client's: a warning, never a client error.</summary>
    private void Warn(string problem) => Log?.Warning("[api] " + problem);

    private void Track(string path, int status)
    {
        if (status == 401 && path != LoginPath)
        {
            Interlocked.Exchange(ref unauthorized, 1);
        }
    }

    /// <summary>The server's error body.</summary>
    public sealed class ErrorBody
    {
        public string code = "";
    }

    /// <summary>The answer of "/api/ws-ticket".</summary>
    public sealed class TicketBody
    {
        public string ticket = "";
    }

    /// <summary>The answer of both checkout routes.</summary>
    public sealed class UrlBody
    {
        public string url = "";
    }

    /// <summary>The answer of "/api/legal".</summary>
    public sealed class LegalBody
    {
        public string version = "";
        public LegalPages? pages;
    }

    /// <summary>The four legal pages.</summary>
    public sealed class LegalPages
    {
        public LegalPage? impressum;
        public LegalPage? datenschutz;
        public LegalPage? agb;
        public LegalPage? widerruf;
    }

    /// <summary>One legal page: its path on the same server.</summary>
    public sealed class LegalPage
    {
        public string path = "";
        public string url = "";
    }
}

/// <summary>What the platform says of the device: mobile or not, its density and its screen size in pixels.</summary>
public readonly record struct DeviceFacts(bool Mobile, float Dpi, int WidthPixels, int HeightPixels);
