using System.Globalization;
using System.Text;
using Halvorn.Client.App;

namespace Halvorn.Client.Net;

/// <summary>The routes of the HTTP API. A strict route fails with <see cref="ApiException"/> outside 2xx.</summary>
public sealed partial class ApiClient
{
    private static readonly string[] legalPageKeys = ["impressum", "datenschutz", "agb", "widerruf"];

    public async Task Register(string username, string password, string email, string inviteCode) =>
        ThrowIfNotOk(await Post("/api/register", Body(("username", username), ("password", password), ("email", email),
            ("invite_code", inviteCode))).ConfigureAwait(false));

    public async Task Login(string username, string password) =>
        ThrowIfNotOk(await Post(LoginPath, Body(("username", username), ("password", password))).ConfigureAwait(false));

    public async Task StartDemo(string? code) =>
        ThrowIfNotOk(await Post("/api/demo/start", string.IsNullOrEmpty(code) ? string.Empty : Body(("code", code)))
            .ConfigureAwait(false));

    public async Task ClaimDemo(string username, string password, string inviteCode) =>
        ThrowIfNotOk(await Post("/api/demo/claim", Body(("username", username), ("password", password),
            ("invite_code", inviteCode))).ConfigureAwait(false));

    public async Task DeleteAccount(string password) =>
        ThrowIfNotOk(await Post("/api/account/delete", Body(("password", password))).ConfigureAwait(false));

    /// <summary>Signs out on the server; its failures are swallowed.</summary>
    public async Task Logout()
    {
        try
        {
            await Post("/api/logout", string.Empty).ConfigureAwait(false);
        }
        catch (ApiException)
        {
            // Signing out locally does not depend on the server hearing of it.
        }
    }

    public async Task<bool> SetFaction(string factionId) => await PostJson("/api/faction", Body(("faction_id", factionId))).ConfigureAwait(false);

    public async Task SetDisplayName(string name) =>
        ThrowIfNotOk(await Post("/api/character/name", Body(("name", name))).ConfigureAwait(false));

    public async Task SetEmail(string email, string password) =>
        ThrowIfNotOk(await Post("/api/account/email", Body(("email", email), ("password", password))).ConfigureAwait(false));

    public async Task ResendEmailVerification() =>
        ThrowIfNotOk(await Post("/api/email-verification/resend", string.Empty).ConfigureAwait(false));

    public async Task RequestPasswordReset(string email) =>
        ThrowIfNotOk(await Post("/api/password-reset/request", Body(("email", email))).ConfigureAwait(false));

    /// <summary>Reports a client error; never fails, and sends nothing for an empty message.</summary>
    public async Task ReportClientError(string? message, string? stack, string? buildHash)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }

        try
        {
            await Post("/api/client-error", Body(("message", Cut(message, 1000)), ("stack", Cut(stack, 5000)),
                ("build_hash", Cut(buildHash, 120)))).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Reporting an error must never raise another.
        }
    }

    /// <summary>A one-time ticket for the game socket.</summary>
    public async Task<string> RequestWsTicket()
    {
        var response = await Post("/api/ws-ticket", string.Empty).ConfigureAwait(false);
        ThrowIfNotOk(response);
        var body = ApiJson.Read<TicketBody>(response.Body, Warn) ?? throw new FormatException("The ticket answer holds no object.");
        return body.ticket;
    }

    /// <summary>The checkout page of a premium package; null when there is none or the server refused.</summary>
    public async Task<string?> StartPremiumCheckout(string packageId)
    {
        ApiResponse response;
        try
        {
            response = await Post("/api/premium/checkout", Body(("package_id", packageId), ("client", HalvornApp.Channel)))
                .ConfigureAwait(false);
            ThrowIfNotOk(response);
        }
        catch (ApiException)
        {
            return null;
        }

        return ApiJson.Read<UrlBody>(response.Body, Warn) is { url.Length: > 0 } body ? body.url : null;
    }

    /// <summary>Posts a body built by the caller; false on any API failure.</summary>
    public async Task<bool> PostJson(string path, string? json)
    {
        try
        {
            return (await Post(path, json ?? string.Empty).ConfigureAwait(false)).Ok;
        }
        catch (ApiException)
        {
            return false;
        }
    }

    public async Task<VersionInfo> Version()
    {
        var response = await Send("GET", "/api/version", null).ConfigureAwait(false);
        ThrowIfNotOk(response);
        var info = ApiJson.Read<VersionInfo>(response.Body, Warn) ?? throw new FormatException("The version answer holds no object.");
        info.demoOff = response.Body.Replace(" ", string.Empty, StringComparison.Ordinal)
            .Contains("\"demo_enabled\":false", StringComparison.Ordinal);
        return info;
    }

    /// <summary>The checkout page of a support payment, by preset or by amount in cents.</summary>
    public async Task<string?> StartSupportCheckout(string? preset, long amountCents)
    {
        var client = HalvornApp.Channel == "desktop" ? "desktop" : "web";
        var json = string.IsNullOrEmpty(preset)
            ? "{\"amount_cents\":" + amountCents.ToString(CultureInfo.InvariantCulture) + ",\"client\":" + JsonString(client) + "}"
            : Body(("preset", preset), ("client", client));
        var response = await Post("/api/support/checkout", json).ConfigureAwait(false);
        ThrowIfNotOk(response);
        return ApiJson.Read<UrlBody>(response.Body, Warn)?.url;
    }

    /// <summary>Tells the server the interface language; its failures are swallowed.</summary>
    public async Task SetLocale(string locale)
    {
        try
        {
            await Post("/api/locale", Body(("locale", locale))).ConfigureAwait(false);
        }
        catch (ApiException)
        {
            // The language applies locally whether or not the server hears of it.
        }
    }

    /// <summary>The paths of the legal pages by key; null when the server gives none.</summary>
    public async Task<Dictionary<string, string>?> LegalPaths()
    {
        ApiResponse response;
        try
        {
            response = await Send("GET", "/api/legal", null).ConfigureAwait(false);
        }
        catch (ApiException)
        {
            return null;
        }

        if (!response.Ok || ApiJson.Read<LegalBody>(response.Body, Warn) is not { pages: { } pages })
        {
            return null;
        }

        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in legalPageKeys)
        {
            var page = key switch
            {
                "impressum" => pages.impressum,
                "datenschutz" => pages.datenschutz,
                "agb" => pages.agb,
                _ => pages.widerruf,
            };
            if (page is { path.Length: > 0 })
            {
                paths[key] = page.path;
            }
        }

        return paths;
    }

    /// <summary>The server's support offer when it is enabled; else null.</summary>
    public async Task<SupportOffer?> Support()
    {
        ApiResponse response;
        try
        {
            response = await Send("GET", "/api/support", null).ConfigureAwait(false);
        }
        catch (ApiException)
        {
            return null;
        }

        return response.Ok && ApiJson.Read<SupportOffer>(response.Body, Warn) is { enabled: true } offer ? offer : null;
    }

    /// <summary>The signed-in account; null for 401 (which raises the unauthorized flag) and for a body without an object.</summary>
    public async Task<AccountInfo?> Me()
    {
        var response = await Send("GET", "/api/me", null).ConfigureAwait(false);
        if (response.Status == 401)
        {
            return null;
        }

        ThrowIfNotOk(response);
        return ApiJson.Read<AccountInfo>(response.Body, Warn);
    }

    private Task<ApiResponse> Post(string path, string json) => Send("POST", path, json);

    private static string Body(params (string Name, string? Value)[] members)
    {
        var body = new StringBuilder("{");
        for (var i = 0; i < members.Length; i++)
        {
            if (i > 0)
            {
                body.Append(',');
            }

            body.Append('"').Append(members[i].Name).Append("\":\"").Append(Esc(members[i].Value)).Append('"');
        }

        return body.Append('}').ToString();
    }
}
