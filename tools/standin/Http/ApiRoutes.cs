using System.Text.Json;
using System.Text.Json.Serialization;
using Halvorn.StandIn.Accounts;

namespace Halvorn.StandIn.Http;

/// <summary>The account routes of the HTTP API: sign-in, demo, account changes, tickets, version, legal pages, client errors.</summary>
internal static class ApiRoutes
{
    public const string SessionCookie = "tarnell_session";

    private const int NameMin = 3;
    private const int NameMax = 20;

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private sealed record Credentials(string? Username, string? Password, string? Email, string? InviteCode);
    private sealed record DemoStart(string? Code);
    private sealed record PasswordBody(string? Password);
    private sealed record EmailBody(string? Email, string? Password);
    private sealed record NameBody(string? Name);
    private sealed record FactionBody(string? FactionId);
    private sealed record LocaleBody(string? Locale);
    private sealed record ClientError(string? Message, string? Stack, string? BuildHash);

    public static void Map(IEndpointRouteBuilder app, StandInServer server)
    {
        var accounts = server.Accounts;

        app.MapPost("/api/register", async (HttpContext http) =>
        {
            var body = await Read<Credentials>(http);
            var problem = CheckNewCredentials(accounts, body?.Username, body?.Password) ?? CheckEmail(accounts, body?.Email, null);
            if (problem is not null)
            {
                return Error(400, problem);
            }
            var account = server.CreateAccount(body!.Username!.Trim(), body.Password!, a => a.Email = body.Email?.Trim() ?? "");
            SignIn(http, accounts, account);
            return Results.Ok(new { });
        });

        app.MapPost("/api/login", async (HttpContext http) =>
        {
            var body = await Read<Credentials>(http);
            var account = accounts.SignIn(body?.Username?.Trim() ?? "", body?.Password ?? "");
            if (account is null)
            {
                return Error(401, "INVALID_CREDENTIALS");
            }
            SignIn(http, accounts, account);
            return Results.Ok(new { });
        });

        app.MapPost("/api/logout", (HttpContext http) =>
        {
            accounts.CloseSession(http.Request.Cookies[SessionCookie]);
            http.Response.Cookies.Delete(SessionCookie, new CookieOptions { Path = "/" });
            return Results.Ok(new { });
        });

        app.MapGet("/api/me", (HttpContext http) =>
            Signed(http, accounts) is { } account ? Results.Json(Describe(account), Json) : NotSignedIn());

        app.MapPost("/api/demo/start", async (HttpContext http) =>
        {
            _ = await Read<DemoStart>(http);
            if (!server.Options.DemoEnabled)
            {
                return Error(403, "DEMO_DISABLED");
            }
            var account = server.CreateDemoAccount();
            SignIn(http, accounts, account);
            return Results.Ok(new { });
        });

        app.MapPost("/api/demo/claim", async (HttpContext http) =>
        {
            if (Signed(http, accounts) is not { } account)
            {
                return NotSignedIn();
            }
            if (!account.IsDemo)
            {
                return Error(400, "NOT_A_DEMO");
            }
            var body = await Read<Credentials>(http);
            if (CheckNewCredentials(accounts, body?.Username, body?.Password) is { } problem)
            {
                return Error(400, problem);
            }
            account.Username = body!.Username!.Trim();
            account.SetPassword(body.Password!);
            account.IsDemo = false;
            account.DemoEndsAtUnixMs = 0;
            return Results.Ok(new { });
        });

        app.MapPost("/api/account/delete", async (HttpContext http) =>
        {
            if (Signed(http, accounts) is not { } account)
            {
                return NotSignedIn();
            }
            var body = await Read<PasswordBody>(http);
            if (!account.PasswordMatches(body?.Password ?? ""))
            {
                return WrongPassword();
            }
            accounts.Delete(account);
            return Results.Ok(new { });
        });

        app.MapPost("/api/account/email", async (HttpContext http) =>
        {
            if (Signed(http, accounts) is not { } account)
            {
                return NotSignedIn();
            }
            var body = await Read<EmailBody>(http);
            if (!account.PasswordMatches(body?.Password ?? ""))
            {
                return WrongPassword();
            }
            if (string.IsNullOrWhiteSpace(body?.Email))
            {
                return Error(400, "INVALID_EMAIL");
            }
            if (CheckEmail(accounts, body.Email, account) is { } problem)
            {
                return Error(400, problem);
            }
            account.Email = body.Email.Trim();
            account.EmailVerified = false;
            MailConfirmation(server, account);
            return Results.Ok(new { });
        });

        app.MapPost("/api/character/name", async (HttpContext http) =>
        {
            if (Signed(http, accounts) is not { } account)
            {
                return NotSignedIn();
            }
            var name = (await Read<NameBody>(http))?.Name?.Trim() ?? "";
            if (!ValidName(name) || accounts.All().Any(a => a != account && string.Equals(a.ShownName, name, StringComparison.OrdinalIgnoreCase)))
            {
                return Error(400, "INVALID_DISPLAY_NAME");
            }
            account.DisplayName = name;
            return Results.Ok(new { });
        });

        app.MapPost("/api/faction", async (HttpContext http) =>
        {
            if (Signed(http, accounts) is not { } account)
            {
                return NotSignedIn();
            }
            var faction = (await Read<FactionBody>(http))?.FactionId ?? "";
            if (!server.Content.HasFaction(faction))
            {
                return Error(400, "INVALID_FACTION");
            }
            account.FactionId = faction;
            return Results.Ok(new { });
        });

        app.MapPost("/api/locale", async (HttpContext http) =>
        {
            if (Signed(http, accounts) is not { } account)
            {
                return NotSignedIn();
            }
            account.Locale = (await Read<LocaleBody>(http))?.Locale ?? "";
            return Results.Ok(new { });
        });

        app.MapPost("/api/onboarding-dismissed", (HttpContext http) =>
        {
            if (Signed(http, accounts) is not { } account)
            {
                return NotSignedIn();
            }
            account.OnboardingDismissed = true;
            return Results.Ok(new { });
        });

        app.MapPost("/api/email-verification/resend", (HttpContext http) =>
        {
            if (Signed(http, accounts) is not { } account)
            {
                return NotSignedIn();
            }
            if (account.Email.Length == 0)
            {
                return Error(400, "NO_EMAIL");
            }
            MailConfirmation(server, account);
            return Results.Ok(new { });
        });

        // The link of the confirmation mail; the stand-in prints it instead of sending it.
        app.MapGet(ConfirmPath + "{token}", (string token) =>
        {
            var account = token.Length == 0 ? null : accounts.All().FirstOrDefault(a => a.EmailToken == token);
            if (account is null)
            {
                return Results.Content(ConfirmPage("This link has expired."), "text/html; charset=utf-8", statusCode: 404);
            }
            account.EmailVerified = true;
            account.EmailToken = "";
            return Results.Content(ConfirmPage("Your address is confirmed. You can return to the game."), "text/html; charset=utf-8");
        });

        // Says nothing about whether the address is known, so that it cannot be used to probe for accounts.
        app.MapPost("/api/password-reset/request", async (HttpContext http) =>
        {
            _ = await Read<EmailBody>(http);
            return Results.Ok(new { });
        });

        app.MapPost("/api/client-error", async (HttpContext http) =>
        {
            var body = await Read<ClientError>(http);
            if (!string.IsNullOrEmpty(body?.Message))
            {
                server.RecordClientError(new ClientErrorReport(body.Message, body.Stack ?? "", body.BuildHash ?? ""));
            }
            return Results.Ok(new { });
        });

        app.MapPost("/api/ws-ticket", (HttpContext http) =>
            Signed(http, accounts) is { } account ? Results.Json(new { ticket = accounts.IssueTicket(account) }, Json) : NotSignedIn());

        app.MapGet("/api/version", () => Results.Json(new
        {
            build_time = "",
            commit_hash = "standin",
            catalogue_version = server.Content.CatalogueVersion,
            environment = "standin",
            payment_mode = "sandbox",
            version = "",
            channel = "dev",
            support_enabled = false,
            demo_enabled = server.Options.DemoEnabled,
        }, Json));

        app.MapGet("/api/legal", () => Results.Json(new
        {
            version = "1",
            pages = server.Content.LegalPages.Keys.ToDictionary(p => p, p => new { path = "/legal/" + p, url = "" }),
        }, Json));

        app.MapGet("/legal/legal.css", () => Results.Content(server.Content.LegalStyle, "text/css; charset=utf-8"));

        // The page is looked up by its key among the loaded pages, never used as a path.
        app.MapGet("/legal/{page}", (string page) => server.Content.LegalPages.TryGetValue(page, out var html)
            ? Results.Content(html, "text/html; charset=utf-8")
            : Results.NotFound());
    }

    public const string ConfirmPath = "/account/confirm-email/";

    /// <summary>Opens a new confirmation link for the account's address and "mails" it to the console.</summary>
    public static string MailConfirmation(StandInServer server, Account account)
    {
        account.EmailToken = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        var link = new Uri(server.BaseAddress, ConfirmPath.TrimStart('/') + account.EmailToken).ToString();
        Console.WriteLine($"[mail] confirm the address of {account.Username}: {link}");
        return link;
    }

    private static string ConfirmPage(string message) =>
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>Tarnell</title></head><body><p>{System.Net.WebUtility.HtmlEncode(message)}</p></body></html>";

    /// <summary>The error answer every route gives: a status and a JSON body with the code.</summary>
    public static IResult Error(int status, string code) => Results.Json(new { code }, Json, statusCode: status);

    public static Account? Signed(HttpContext http, AccountStore accounts) => accounts.BySession(http.Request.Cookies[SessionCookie]);

    // A 401 outside the sign-in route ends the client's session, so a wrong password on an account route is 403.
    private static IResult WrongPassword() => Error(403, "INVALID_CREDENTIALS");

    private static IResult NotSignedIn() => Error(401, "NOT_AUTHENTICATED");

    private static void SignIn(HttpContext http, AccountStore accounts, Account account) =>
        http.Response.Cookies.Append(SessionCookie, accounts.OpenSession(account), new CookieOptions
        {
            Path = "/",
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
        });

    private static object Describe(Account account) => new
    {
        id = account.Id,
        username = account.Username,
        onboarding_dismissed = account.OnboardingDismissed,
        locale = account.Locale,
        faction_id = account.FactionId,
        hud_settings = account.HudSettings,
        display_name = account.DisplayName,
        has_email = account.Email.Length > 0,
        email_verified = account.EmailVerified,
        is_demo = account.IsDemo,
    };

    private static string? CheckNewCredentials(AccountStore accounts, string? username, string? password)
    {
        var name = username?.Trim() ?? "";
        if (!ValidName(name) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            return "INVALID_USERNAME";
        }
        if (accounts.Find(name) is not null)
        {
            return "USERNAME_TAKEN";
        }
        return (password?.Length ?? 0) < accounts.PasswordMinimum ? "INVALID_PASSWORD" : null;
    }

    private static string? CheckEmail(AccountStore accounts, string? email, Account? owner)
    {
        var address = email?.Trim() ?? "";
        if (address.Length == 0)
        {
            return null;
        }
        var at = address.IndexOf('@', StringComparison.Ordinal);
        if (at < 1 || at == address.Length - 1 || address.Any(char.IsWhiteSpace))
        {
            return "INVALID_EMAIL";
        }
        return owner is not null && accounts.EmailTaken(address, owner) || owner is null && accounts.All().Any(a => string.Equals(a.Email, address, StringComparison.OrdinalIgnoreCase))
            ? "EMAIL_TAKEN"
            : null;
    }

    private static bool ValidName(string name) => name.Length is >= NameMin and <= NameMax && !name.Any(char.IsControl);

    // An empty or unreadable body reads as no object; the routes then see empty values.
    private static async Task<T?> Read<T>(HttpContext http) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Json, http.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>One error report that a client sent.</summary>
public sealed record ClientErrorReport(string Message, string Stack, string BuildHash);
