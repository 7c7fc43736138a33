/*
 * Takes feedback over an HTTP post and keeps it in memory. Register creates the one instance,
 * exposes it on the feature set and hands over Map, which adds the route once the server maps its
 * routes.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Halvorn.StandIn.Http;

namespace Halvorn.StandIn.Features;

/// <summary>Players' feedback: signed-in accounts post a text, which is kept for the tests and printed.</summary>
internal sealed class Feedback
{
    public const int MaxLength = 4000;

    /// <summary>
    /// Requests can arrive at the same time as a reader asks for the list, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Username, string Text)> received = new();

    private Feedback()
    {
    }

    /// <summary>
    /// Each read copies the queue, so a caller's collection doesn't grow with later posts.
    /// </summary>
    public IReadOnlyCollection<(string Username, string Text)> Received => [.. received];

    public static void Register(FeatureSet features)
    {
        var feedback = new Feedback();
        features.Feedback = feedback;
        features.OnHttp(feedback.Map);
    }

    private void Map(IEndpointRouteBuilder app, StandInServer server)
    {
        app.MapPost("/api/feedback", async Task<IResult> (HttpContext http) =>
        {
            if (ApiRoutes.Signed(http, server.Accounts) is not { } account)
            {
                return ApiRoutes.Error(401, "NOT_AUTHENTICATED");
            }

            // Stays null for malformed JSON, a body that is no object, or a text that is missing
            // or no string; all of them end in the same 400 below.
            string? text = null;
            try
            {
                var body = await JsonSerializer.DeserializeAsync<JsonElement>(http.Request.Body);
                if (body.ValueKind == JsonValueKind.Object && body.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                {
                    text = t.GetString();
                }
            }
            catch (JsonException)
            {
                text = null;
            }

            if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength)
            {
                return ApiRoutes.Error(400, "INVALID_FEEDBACK");
            }

            received.Enqueue((account.Username, text));
            // Only the length is printed; the text itself goes to the queue.
            Console.WriteLine($"[feedback] {account.Username}: {text.Length} characters");
            return Results.Ok(new { });
        });
    }
}
