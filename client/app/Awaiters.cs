using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Halvorn.Engine.Host;

namespace Halvorn.Client.App;

/// <summary>
/// Brings asynchronous routines back to the main thread: <c>await Awaiters.MainThread;</c> continues at once on the
/// main thread, or in the next frame's drain when awaited elsewhere.
/// </summary>
public sealed class Awaiters : Component
{
    private static readonly ConcurrentQueue<Action> pending = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    public static MainThreadAwaitable MainThread => default;

    /// <summary>
    /// Continues on the main thread in a drain even when awaited there, so that the caller's code of this frame runs to
    /// its end first. Awaited inside a drain it runs later in that same drain, which takes what is queued meanwhile: a
    /// routine that awaits it in a loop would keep the frame from ending.
    /// </summary>
    public static MainThreadAwaitable NextDrain => new(queued: true);

    internal static bool OnMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Makes the calling thread the main thread and forgets queued continuations; runs once at load.</summary>
    public static void Reset()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        pending.Clear();
    }

    /// <summary>Runs every queued continuation, also those queued while draining; a failing one is logged.</summary>
    public static void Drain(Log? log)
    {
        while (pending.TryDequeue(out var continuation))
        {
            try
            {
                continuation();
            }
            catch (Exception e)
            {
                log?.Exception(e);
            }
        }
    }

    public override void Update() => Drain(Host.Log);

    internal static void Enqueue(Action continuation) => pending.Enqueue(continuation);

    /// <summary>What <c>await Awaiters.MainThread</c> awaits.</summary>
    public readonly struct MainThreadAwaitable(bool queued)
    {
        public MainThreadAwaiter GetAwaiter() => new(queued);
    }

    /// <summary>Completes at once on the main thread unless told to queue; elsewhere queues the continuation for the next drain.</summary>
    public readonly struct MainThreadAwaiter(bool queued) : INotifyCompletion
    {
        public bool IsCompleted => !queued && OnMainThread;

        public void OnCompleted(Action continuation) => Enqueue(continuation);

        public void GetResult()
        {
        }
    }
}
