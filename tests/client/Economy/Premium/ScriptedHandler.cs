/*
 * Replaces the network for HttpClient-style callers: tests queue answers, and each request takes
 * the next one in order. A request is recorded first, then waits at the gate if one was set, and
 * only then takes its answer. A held request is therefore already visible in Sent.
 */
using System.Net;
using System.Text;

namespace Halvorn.Client.Tests.Economy.Premium;

/// <summary>An HTTP transport that answers from a script and records every request it was sent.</summary>
internal sealed class ScriptedHandler : HttpMessageHandler
{
    /// <summary>
    /// Functions instead of finished messages, so that an entry can also throw at the moment it is
    /// used.
    /// </summary>
    private readonly Queue<Func<HttpRequestMessage, HttpResponseMessage>> answers = new();

    /// <summary>
    /// Null lets requests straight through. An opened gate stays in place, but its completed task
    /// no longer delays anyone.
    /// </summary>
    private TaskCompletionSource? gate;

    public List<(string Method, string Url, string? Cookie, string Body)> Sent { get; } = [];

    /// <summary>
    /// Headers skip validation so that tests can send values the typed headers would refuse, such
    /// as a Retry-After of "2.5".
    /// </summary>
    public void Answer(int status, string body = "", params (string Name, string Value)[] headers) =>
        answers.Enqueue(_ =>
        {
            var response = new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8) };
            foreach (var (name, value) in headers)
            {
                response.Headers.TryAddWithoutValidation(name, value);
            }

            return response;
        });

    /// <summary>Holds every answer back until the returned gate is opened.</summary>
    public TaskCompletionSource Hold() => gate = new TaskCompletionSource(TaskCreationOptions.None);

    public void Fail() => answers.Enqueue(_ => throw new HttpRequestException("refused"));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken);
        var cookie = request.Headers.TryGetValues("Cookie", out var values) ? string.Join(";", values) : null;
        Sent.Add((request.Method.Method, request.RequestUri!.ToString(), cookie, body));
        if (gate is not null)
        {
            await gate.Task;
        }

        // An empty queue throws here, so a test must script one answer for every request it
        // causes.
        return answers.Dequeue()(request);
    }
}
