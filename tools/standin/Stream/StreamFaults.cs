using System.Collections.Concurrent;
using Tarnell.V1;

namespace Halvorn.StandIn.Stream;

/// <summary>What a test asked to happen to the next request of a kind instead of its usual handling.</summary>
internal abstract record StreamFault
{
    /// <summary>Refuse the request with this reason: its answer carries the reason and nothing changes.</summary>
    public sealed record Refuse(string Reason) : StreamFault;

    /// <summary>Handle the request only after this delay.</summary>
    public sealed record Delay(TimeSpan By) : StreamFault;

    /// <summary>Ignore the request: no effect and no answer.</summary>
    public sealed record Drop : StreamFault;

    /// <summary>Answer the request with this message as it stands; nothing changes.</summary>
    public sealed record Answer(ServerMessage Message) : StreamFault;
}

/// <summary>Faults queued by tests for the next game requests of a kind, each used once.</summary>
internal sealed class StreamFaults
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<StreamFault>> queued = new(StringComparer.Ordinal);

    public void Add(string key, StreamFault fault) => queued.GetOrAdd(key, _ => new()).Enqueue(fault);

    public StreamFault? Take(string key) => queued.TryGetValue(key, out var queue) && queue.TryDequeue(out var fault) ? fault : null;
}
