using System.Collections.Concurrent;

namespace Halvorn.StandIn.Http;

/// <summary>What a test asked to happen to the next request of a route instead of its answer.</summary>
internal abstract record HttpFault
{
    /// <summary>Answer with this status and error code instead of running the route.</summary>
    public sealed record Refuse(int Status, string Code, int RetryAfterSeconds) : HttpFault;

    /// <summary>Hold the request this long, then answer as usual.</summary>
    public sealed record Delay(TimeSpan By) : HttpFault;

    /// <summary>Cut the connection without an answer.</summary>
    public sealed record Drop : HttpFault;

    /// <summary>Answer with exactly this status, media type, body and headers instead of running the route.</summary>
    public sealed record Answer(int Status, string ContentType, string Body, IReadOnlyList<(string Name, string Value)> Headers) : HttpFault;
}

/// <summary>Faults queued by tests for the next requests of HTTP routes, each used once.</summary>
public sealed class HttpFaults
{
    /// <summary>Matches every route.</summary>
    public const string AnyRoute = "*";

    private readonly ConcurrentDictionary<string, ConcurrentQueue<HttpFault>> queued = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<TaskCompletionSource>> held = new(StringComparer.Ordinal);

    /// <summary>The next request of the route (a path such as "/api/login") is answered with this status and code.</summary>
    public void RefuseNext(string path, int status, string code, int retryAfterSeconds = 0) =>
        Enqueue(path, new HttpFault.Refuse(status, code, retryAfterSeconds));

    /// <summary>The next request of the route is answered only after the delay.</summary>
    public void DelayNext(string path, TimeSpan delay) => Enqueue(path, new HttpFault.Delay(delay));

    /// <summary>
    /// The next request of the route is answered with exactly this status, body, media type and headers (a Retry-After,
    /// say), in turn with the other faults queued for it.
    /// </summary>
    public void AnswerNext(string path, int status, string body, string contentType = "application/json", params (string Name, string Value)[] headers) =>
        Enqueue(path, new HttpFault.Answer(status, contentType, body, headers));

    /// <summary>The next request of the route gets no answer: its connection is cut.</summary>
    public void DropNext(string path) => Enqueue(path, new HttpFault.Drop());

    /// <summary>
    /// The next request of the route is recorded and then waits, before it is answered in any way, until the returned
    /// action lets it go: a test can act while the request is surely under way.
    /// </summary>
    public Action HoldNext(string path)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        held.GetOrAdd(path, _ => new()).Enqueue(gate);
        return () => gate.TrySetResult();
    }

    internal Task Held(string path) =>
        held.TryGetValue(path, out var gates) && gates.TryDequeue(out var gate) ? gate.Task : Task.CompletedTask;

    internal HttpFault? Take(string path)
    {
        foreach (var key in new[] { path, AnyRoute })
        {
            if (queued.TryGetValue(key, out var queue) && queue.TryDequeue(out var fault))
            {
                return fault;
            }
        }
        return null;
    }

    private void Enqueue(string path, HttpFault fault) => queued.GetOrAdd(path, _ => new()).Enqueue(fault);
}
