using System.Text.Json;

namespace Halvorn.Client.Net;

/// <summary>One answer of the HTTP API: its status, its body text and the Retry-After seconds.</summary>
public readonly record struct ApiResponse(int Status, string Body, int RetryAfter)
{
    public bool Ok => Status is >= 200 and <= 299;
}

/// <summary>The one failure of the HTTP API: the status (0 without an answer), the error code and the Retry-After seconds.</summary>
public sealed class ApiException(int status, string code, int retryAfterSeconds) : Exception(code)
{
    public const string NetworkError = "NETWORK_ERROR";
    public const string RateLimited = "RATE_LIMITED";
    public const string NotAuthenticated = "NOT_AUTHENTICATED";
    public const string UnknownError = "UNKNOWN_ERROR";

    public int Status { get; } = status;

    public string Code { get; } = code;

    public int RetryAfterSeconds { get; } = retryAfterSeconds;
}

/// <summary>The signed-in account, as "/api/me" answers it; field names are the JSON keys.</summary>
public sealed class AccountInfo
{
    public long id;
    public string username = "";
    public bool onboarding_dismissed;
    public string locale = "";
    public string faction_id = "";
    public string hud_settings = "";
    public string display_name = "";
    public bool has_email;
    public bool email_verified;
    public bool is_demo;

    /// <summary>The name shown for the account: the display name, else the user name.</summary>
    public string ShownName => string.IsNullOrEmpty(display_name) ? username : display_name;
}

/// <summary>The server's version and switches, as "/api/version" answers them.</summary>
public sealed class VersionInfo
{
    public string build_time = "";
    public string commit_hash = "";
    public string catalogue_version = "";
    public string environment = "";
    public string payment_mode = "";
    public string version = "";
    public string channel = "";
    public bool support_enabled;

    /// <summary>No JSON member: the server has switched guest demo accounts off.</summary>
    public bool demoOff;
}

/// <summary>The server's voluntary support offer, as "/api/support" answers it.</summary>
public sealed class SupportOffer
{
    public bool enabled;
    public string currency = "";
    public List<Preset>? presets;
    public long min_cents;
    public long max_cents;

    /// <summary>One preset amount of the offer.</summary>
    public sealed class Preset
    {
        public string key = "";
        public long amount_cents;
    }
}

/// <summary>Reads answer bodies into records: exact keys, unknown members ignored, missing ones left at their default.</summary>
internal static class ApiJson
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>The record in <paramref name="body"/>; null for a body that is no JSON object. Invalid JSON throws.</summary>
    public static T? Read<T>(string body)
        where T : class
    {
        using var document = JsonDocument.Parse(body);
        return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Deserialize<T>(options) : null;
    }

    /// <summary>Like <see cref="Read{T}"/>, but a body that cannot be read at all also gives null.</summary>
    public static T? TryRead<T>(string body)
        where T : class
    {
        try
        {
            return Read<T>(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
