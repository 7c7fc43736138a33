using System.Collections.Concurrent;
using Google.Protobuf;
using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>Controls for the client's session tests: answers that a healthy server never gives.</summary>
public sealed partial class StandInServer
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(int Status, string Body)>> rawAnswers = new(StringComparer.Ordinal);

    /// <summary>The next request of the route gets this status and body as they stand, JSON or not.</summary>
    public void AnswerNextRaw(string path, int status, string body) =>
        rawAnswers.GetOrAdd(path, _ => new()).Enqueue((status, body));

    /// <summary>Sends a message to the account's connection split over WebSocket frames of at most this many bytes.</summary>
    public void PushFragmented(string username, ServerMessage message, int frameBytes) =>
        WithWorld(() => Connection(username).SendFragmented(message.ToByteArray(), frameBytes));

    private async Task<bool> AnswerRaw(HttpContext http)
    {
        if (!rawAnswers.TryGetValue(http.Request.Path, out var queue) || !queue.TryDequeue(out var answer))
        {
            return false;
        }

        http.Response.StatusCode = answer.Status;
        http.Response.ContentType = "text/html; charset=utf-8";
        await http.Response.WriteAsync(answer.Body, http.RequestAborted);
        return true;
    }
}
