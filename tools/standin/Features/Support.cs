using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Halvorn.StandIn.Http;

namespace Halvorn.StandIn.Features;

/// <summary>
/// The voluntary support offer and its sandbox checkout: preset amounts or a free one within bounds, paid on a local
/// page that charges nothing.
/// </summary>
internal sealed class Support
{
    public const string CheckoutPage = "/sandbox/support/";
    public const long DefaultMinCents = 100;
    public const long DefaultMaxCents = 50000;

    private (string Key, long Cents)[] presets = [("coffee", 300), ("pizza", 1250), ("patron", 5000)];

    private readonly ConcurrentDictionary<string, long> checkouts = new();

    private Support()
    {
    }

    /// <summary>Whether the offer is switched on; a test turns it off to see the card go.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The smallest free amount, in cents.</summary>
    public long MinCents { get; set; } = DefaultMinCents;

    /// <summary>The largest free amount, in cents.</summary>
    public long MaxCents { get; set; } = DefaultMaxCents;

    /// <summary>The preset amounts offered, by key, in cents.</summary>
    public IReadOnlyList<(string Key, long Cents)> Presets
    {
        get => presets;
        set => presets = [.. value];
    }

    /// <summary>The address the next checkout answers with instead of its page, once; a test sets it.</summary>
    public string? NextUrl { get; set; }

    /// <summary>Amounts of the checkouts started, in cents, oldest first.</summary>
    public IReadOnlyCollection<long> Started => [.. started];

    private readonly ConcurrentQueue<long> started = new();

    public static void Register(FeatureSet features)
    {
        var support = new Support();
        features.Support = support;
        features.OnHttp(support.Map);
    }

    private void Map(IEndpointRouteBuilder app, StandInServer server)
    {
        app.MapGet("/api/support", () => Results.Json(new
        {
            enabled = Enabled,
            currency = "EUR",
            presets = presets.Select(p => new { key = p.Key, amount_cents = p.Cents }),
            min_cents = MinCents,
            max_cents = MaxCents,
        }, ApiRoutes.Json));

        app.MapPost("/api/support/checkout", async Task<IResult> (HttpContext http) =>
        {
            JsonElement body;
            try
            {
                body = await JsonSerializer.DeserializeAsync<JsonElement>(http.Request.Body);
            }
            catch (JsonException)
            {
                return ApiRoutes.Error(400, "INVALID_AMOUNT");
            }

            long cents;
            if (body.ValueKind == JsonValueKind.Object && body.TryGetProperty("preset", out var preset) && preset.ValueKind == JsonValueKind.String)
            {
                var found = presets.FirstOrDefault(p => p.Key == preset.GetString());
                if (found.Key is null)
                {
                    return ApiRoutes.Error(400, "UNKNOWN_PRESET");
                }
                cents = found.Cents;
            }
            else if (body.ValueKind == JsonValueKind.Object && body.TryGetProperty("amount_cents", out var amount) && amount.TryGetInt64(out cents))
            {
                if (cents < MinCents || cents > MaxCents)
                {
                    return ApiRoutes.Error(400, "INVALID_AMOUNT");
                }
            }
            else
            {
                return ApiRoutes.Error(400, "INVALID_AMOUNT");
            }

            started.Enqueue(cents);
            if (NextUrl is { } given)
            {
                NextUrl = null;
                return Results.Json(new { url = given });
            }

            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
            checkouts[id] = cents;
            return Results.Json(new { url = new Uri(server.BaseAddress, CheckoutPage.TrimStart('/') + id).ToString() });
        });

        app.MapGet(CheckoutPage + "{id}", (string id) => checkouts.TryGetValue(id, out var cents)
            ? Results.Content(Page($"<p>Support of {WebUtility.HtmlEncode(Money(cents))}. No real money is charged.</p>"
                + $"<form method=\"post\" action=\"{CheckoutPage}{id}/pay\"><button id=\"pay\">Pay</button></form>"), "text/html; charset=utf-8")
            : Results.NotFound());

        app.MapPost(CheckoutPage + "{id}/pay", (string id) => checkouts.TryRemove(id, out _)
            ? Results.Content(Page("<p>Thank you! You can return to the game.</p>"), "text/html; charset=utf-8")
            : Results.NotFound());
    }

    private static string Money(long cents) => (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture) + " EUR";

    private static string Page(string body) =>
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>Sandbox support</title></head><body><h1>Sandbox support</h1>{body}</body></html>";
}
