using Google.Protobuf;
using Halvorn.StandIn.Http;
using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>Controls for the client's session tests: answers that a healthy server never gives.</summary>
public sealed partial class StandInServer
{
    /// <summary>The next request of the route gets this status and body as they stand, JSON or not, served as a web page.</summary>
    public void AnswerNextRaw(string path, int status, string body) => Http.AnswerNext(path, status, body, "text/html; charset=utf-8");

    /// <summary>Sends a message to the account's connection split over WebSocket frames of at most this many bytes.</summary>
    public void PushFragmented(string username, ServerMessage message, int frameBytes) =>
        WithWorld(() => Connection(username).SendFragmented(message.ToByteArray(), frameBytes));

    private static async Task Answer(HttpContext http, HttpFault.Answer answer)
    {
        http.Response.StatusCode = answer.Status;
        http.Response.ContentType = answer.ContentType;
        foreach (var (name, value) in answer.Headers)
        {
            http.Response.Headers.Append(name, value);
        }

        await http.Response.WriteAsync(answer.Body, http.RequestAborted);
    }

    private static string? MediaTypeOf(string? contentType) =>
        string.IsNullOrEmpty(contentType) ? null : contentType.Split(';')[0].Trim();
}
