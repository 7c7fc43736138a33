using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Halvorn.Client.App;

namespace Halvorn.Client.Tests;

/// <summary>
/// Keeps count of the game's fire-and-forget routines (its <c>async void</c> methods) that a test's game starts, so that
/// none outlives the game: when the game ends, those still waiting for the main thread are run there to their end.
/// The test runner would otherwise wait for each of them after the test, for ever when one waits for a main thread
/// that no longer runs frames. Installed on the test's thread for as long as the game lives.
/// </summary>
internal sealed class GameContinuations : SynchronizationContext
{
    /// <summary>How long the routines left at the end may take to finish: a request under way ends once its server has.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    // The game whose continuation, posted to the pool, runs on this thread now: its end, called from there, does not
    // wait for that continuation itself.
    [ThreadStatic]
    private static GameContinuations? posting;

    private readonly SynchronizationContext? outer;
    private readonly TimeSpan patience;
    private readonly ConcurrentQueue<Exception> failures = new();
    private int running;
    private int queued;

    private GameContinuations(SynchronizationContext? outer, TimeSpan patience) => (this.outer, this.patience) = (outer, patience);

    /// <summary>The routines started since <see cref="Install"/> that have not ended yet.</summary>
    public int Running => Volatile.Read(ref running);

    /// <summary>Counts the routines started on this thread from now on; those left at the end get the patience to finish.</summary>
    public static GameContinuations Install(TimeSpan? patience = null)
    {
        var context = new GameContinuations(Current, patience ?? Patience);
        SetSynchronizationContext(context);
        return context;
    }

    /// <summary>
    /// Counts the routines that the action starts, also where the test's own thread has another context by then: the
    /// runner puts its own around the test of a class whose constructor made the game (see <see cref="UnderTheGame"/>).
    /// </summary>
    public void Run(Action action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            action();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    // The routines are counted here alone: the runner, which waits for those it counted, never sees them.
    public override void OperationStarted() => Interlocked.Increment(ref running);

    public override void OperationCompleted() => Interlocked.Decrement(ref running);

    // A continuation, or a routine's exception, goes to the context that was there before, which reports the exception
    // as the test's. Without one (a game made in a test class's constructor) it runs on the pool, and the exception is
    // kept for End to throw: thrown on the pool it would end the whole test process.
    public override void Post(SendOrPostCallback d, object? state)
    {
        if (outer is not null)
        {
            outer.Post(d, state);
            return;
        }

        Interlocked.Increment(ref queued);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var was = posting;
            posting = this;
            try
            {
                d(state);
            }
            catch (Exception failure)
            {
                failures.Enqueue(failure);
            }
            finally
            {
                posting = was;
                Interlocked.Decrement(ref queued);
            }
        });
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs on the main thread what the routines still wait for until every one has ended, once the game is gone; fails
    /// with the count of those that do not end within the patience, and with the exception of a routine that failed
    /// where no context was there before. Restores the thread's context either way.
    /// </summary>
    public void End()
    {
        var clock = Stopwatch.StartNew();
        var own = posting == this ? 1 : 0;
        try
        {
            Awaiters.Drain(null);
            while (Running > 0 || Volatile.Read(ref queued) > own)
            {
                if (clock.Elapsed > patience)
                {
                    throw new TimeoutException($"{Running} routine(s) of the game had not ended {patience.TotalSeconds:0.#} s after it was disposed");
                }

                Thread.Sleep(2);
                Awaiters.Drain(null);
            }

            if (failures.Count == 1 && failures.TryPeek(out var failure))
            {
                ExceptionDispatchInfo.Throw(failure);
            }

            if (!failures.IsEmpty)
            {
                throw new AggregateException(failures);
            }
        }
        finally
        {
            SetSynchronizationContext(outer);
        }
    }
}
