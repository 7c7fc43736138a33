using System.Collections;
using System.Reflection;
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

/// <summary>
/// Reads answer bodies into records: exact keys, unknown members ignored, missing ones left at their default. A JSON
/// null and a member of the wrong type count as missing, so a record never holds a null where its field has a value.
/// Reading never throws: what a body held wrong is handed to the caller's warning, never as a failure.
/// </summary>
internal static class ApiJson
{
    /// <summary>
    /// The record in <paramref name="body"/>; null for a body that is no JSON object, or no JSON at all. Each member
    /// read as missing, and a body that gives no record, is described to <paramref name="warn"/> (never its values).
    /// </summary>
    public static T? Read<T>(string? body, Action<string>? warn = null)
        where T : class, new()
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body ?? string.Empty);
        }
        catch (JsonException)
        {
            warn?.Invoke($"the {typeof(T).Name} answer is no JSON");
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                warn?.Invoke($"the {typeof(T).Name} answer is {Kind(root)}, not an object");
                return null;
            }

            return (T)Fill(typeof(T), root, typeof(T).Name, warn);
        }
    }

    /// <summary>Like <see cref="Read{T}"/>, for bodies whose oddities need no word, such as an error page.</summary>
    public static T? TryRead<T>(string? body)
        where T : class, new() => Read<T>(body);

    private static object Fill(Type type, JsonElement json, string path, Action<string>? warn)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var member in json.EnumerateObject())
        {
            // A key that is no text (a lone surrogate in its escapes) can name no field: an unknown member like any other.
            if (Text(member) is not { } name
                || type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is not { IsInitOnly: false } field
                || member.Value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            var where = path + "." + name;
            if (TryValue(field.FieldType, member.Value, where, warn, out var value))
            {
                field.SetValue(record, value);
            }
            else
            {
                warn?.Invoke($"{where} is {Kind(member.Value)} where {Expected(field.FieldType)} belongs; read as missing");
            }
        }

        return record;
    }

    private static bool TryValue(Type type, JsonElement json, string path, Action<string>? warn, out object? value)
    {
        value = null;
        switch (json.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string) && Text(json) is { } text:
                value = text;
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                value = json.GetBoolean();
                return true;
            case JsonValueKind.Number when type == typeof(long) && json.TryGetInt64(out var wide):
                value = wide;
                return true;
            case JsonValueKind.Number when type == typeof(int) && json.TryGetInt32(out var narrow):
                value = narrow;
                return true;
            case JsonValueKind.Number when type == typeof(double):
                value = json.GetDouble();
                return true;
            case JsonValueKind.Array when ListItem(type) is { } item:
                var list = (IList)Activator.CreateInstance(type)!;
                var index = 0;
                foreach (var element in json.EnumerateArray())
                {
                    var where = $"{path}[{index++}]";
                    if (element.ValueKind != JsonValueKind.Null && TryValue(item, element, where, warn, out var entry))
                    {
                        list.Add(entry);
                    }
                    else
                    {
                        warn?.Invoke($"{where} is {Kind(element)} where {Expected(item)} belongs; left out");
                    }
                }

                value = list;
                return true;
            case JsonValueKind.Object when IsRecord(type):
                value = Fill(type, json, path, warn);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The text of a JSON string, or null when its escapes make no valid text (a lone surrogate such as "\ud800"),
    /// which the reader would otherwise throw on.
    /// </summary>
    private static string? Text(JsonElement json)
    {
        try
        {
            return json.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Text(JsonProperty member)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static Type? ListItem(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    private static bool IsRecord(Type type) => type.IsClass && type != typeof(string) && type.GetConstructor(Type.EmptyTypes) is not null;

    private static string Expected(Type type) =>
        type == typeof(string) ? "a text" : type == typeof(bool) ? "true or false" : type.IsPrimitive ? "a number"
        : ListItem(type) is not null ? "a list" : "an object";

    private static string Kind(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => Text(json) is null ? "a text with a broken escape" : "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };
}
