using System.Collections.Concurrent;
using Halvorn.StandIn.Features;
using Halvorn.StandIn.Stream;
using Tarnell.V1;

namespace Halvorn.StandIn;

/// <summary>A close frame that a client sent: its account, code and reason.</summary>
public sealed record ClientClose(string Username, int Code, string Reason);

/// <summary>
/// Controls for the stream as a server sends it: answers of a test's own making, kinds of request left unanswered until
/// told otherwise, pings left unanswered, welcomes changed before they go out, and the close frames that clients send.
/// </summary>
public sealed partial class StandInServer
{
    private readonly ConcurrentDictionary<string, bool> silenced = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ClientClose> clientCloses = new();
    private int pingsUnanswered;

    /// <summary>Whether pings get their pong; off, a test that pushes its own pongs plays the server's clock.</summary>
    public bool AnswersPings
    {
        get => Volatile.Read(ref pingsUnanswered) == 0;
        set => Volatile.Write(ref pingsUnanswered, value ? 0 : 1);
    }

    /// <summary>The close frames that clients sent, in order.</summary>
    public IReadOnlyList<ClientClose> ClientCloses => [.. clientCloses];

    /// <summary>The next request of this case gets this message as its answer, whole, and changes nothing.</summary>
    public void AnswerNext(ClientMessage.PayloadOneofCase request, ServerMessage answer) =>
        streamFaults.Add(FeatureSet.KeyOf(request), new StreamFault.Answer(answer));

    /// <summary>The next shop action of this kind gets this message as its answer, whole, and changes nothing.</summary>
    public void AnswerNext(ShopActionKind kind, ServerMessage answer) => streamFaults.Add(FeatureSet.KeyOf(kind), new StreamFault.Answer(answer));

    /// <summary>Every request of this case is ignored from now on, until <see cref="AnswerAgain(ClientMessage.PayloadOneofCase)"/>.</summary>
    public void Silence(ClientMessage.PayloadOneofCase request) => silenced[FeatureSet.KeyOf(request)] = true;

    /// <summary>Every shop action of this kind is ignored from now on, until <see cref="AnswerAgain(ShopActionKind)"/>.</summary>
    public void Silence(ShopActionKind kind) => silenced[FeatureSet.KeyOf(kind)] = true;

    public void AnswerAgain(ClientMessage.PayloadOneofCase request) => silenced.TryRemove(FeatureSet.KeyOf(request), out _);

    public void AnswerAgain(ShopActionKind kind) => silenced.TryRemove(FeatureSet.KeyOf(kind), out _);

    /// <summary>Every welcome that the account gets from now on goes through the edit first; none takes the edit away.</summary>
    public void EditWelcome(string username, Action<Welcome>? edit)
    {
        if (edit is null)
        {
            game.WelcomeEdits.TryRemove(username, out _);
        }
        else
        {
            game.WelcomeEdits[username] = edit;
        }
    }

    private bool Silenced(ClientMessage message) => silenced.ContainsKey(FeatureSet.KeyOf(message));

    private void RecordClientClose(string username, int code, string reason) => Record(clientCloses, new ClientClose(username, code, reason));
}
