using System.Collections;

namespace Halvorn.Engine.Host;

/// <summary>What a routine can yield besides null (the next frame), a nested routine, or a <see cref="Routine"/> to wait for.</summary>
public static class Wait
{
    /// <summary>Resumes after the given seconds of game time, never before the next frame.</summary>
    public static WaitSeconds Seconds(double seconds) => new(seconds);

    /// <summary>Resumes at the end of the current frame, after the finished frame was drawn.</summary>
    public static readonly EndOfFrame EndOfFrame = new();
}

/// <summary>Yielded by a routine to sleep for a span of game time.</summary>
public sealed record WaitSeconds(double Seconds);

/// <summary>Yielded by a routine to resume once the frame has been drawn.</summary>
public sealed class EndOfFrame
{
    internal EndOfFrame()
    {
    }
}

/// <summary>A routine in progress: a chain of iterators that the host resumes frame by frame.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator body, Component? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    public bool IsRunning { get; private set; } = true;

    internal Stack<IEnumerator> Stack { get; } = new();

    internal Component? Owner { get; }

    internal RoutineWait WaitKind { get; set; }

    internal int ResumeFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Stops the routine; it is not resumed again, and routines waiting for it go on.</summary>
    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
    }
}

/// <summary>What a parked routine waits for before it is resumed.</summary>
internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Routine,
}

/// <summary>Steps the routines of a host: after the updates of a frame, and again once the frame is drawn.</summary>
internal sealed class RoutineRunner(FrameClock clock, Log log)
{
    private readonly List<Routine> routines = [];
    private readonly ListSnapshot<Routine> snapshot = new();
    private bool inEndOfFrame;

    public int Count => routines.Count;

    public Routine Start(IEnumerator body, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Resumes the routines waiting for a later frame, for time to pass or for another routine.</summary>
    public void ResumeAfterUpdate() => Resume(endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    public void ResumeAtEndOfFrame()
    {
        inEndOfFrame = true;
        try
        {
            Resume(endOfFrame: true);
        }
        finally
        {
            inEndOfFrame = false;
        }
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var routine in routines.Where(r => r.Owner == owner))
        {
            routine.Stop();
        }

        routines.RemoveAll(r => !r.IsRunning);
    }

    public void StopAll()
    {
        foreach (var routine in routines)
        {
            routine.Stop();
        }

        routines.Clear();
    }

    private bool IsDue(Routine routine, bool endOfFrame) => (endOfFrame, routine.WaitKind) switch
    {
        (true, RoutineWait.EndOfFrame) => routine.ResumeFrame <= clock.FrameCount,
        (false, RoutineWait.NextFrame) => routine.ResumeFrame <= clock.FrameCount,
        (false, RoutineWait.Seconds) => routine.ResumeFrame <= clock.FrameCount && clock.TimeAsDouble >= routine.ResumeAt,
        (false, RoutineWait.Routine) => routine.Awaited is not { IsRunning: true },
        _ => false,
    };

    // Twice in every frame: the due test takes a flag rather than a delegate, and the snapshot is a kept array.
    private void Resume(bool endOfFrame)
    {
        // A snapshot: routines started while resuming have already taken their first step.
        var due = snapshot.Take(routines, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var routine = due[i];
                if (routine.IsRunning && IsDue(routine, endOfFrame))
                {
                    Step(routine);
                }
            }
        }
        finally
        {
            snapshot.Return(due, count);
        }

        routines.RemoveAll(r => !r.IsRunning);
    }

    private void Step(Routine routine)
    {
        while (routine.IsRunning && routine.Stack.TryPeek(out var top))
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                log.Exception(e);
                routine.Stop();
                return;
            }

            if (!routine.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                // A finished nested routine hands control back to its parent in the same frame.
                routine.Stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                routine.Stack.Push(nested);
                continue;
            }

            Park(routine, top.Current);
            return;
        }

        routine.Stop();
    }

    private void Park(Routine routine, object? yielded)
    {
        var frame = clock.FrameCount;
        switch (yielded)
        {
            case WaitSeconds wait:
                routine.WaitKind = RoutineWait.Seconds;
                routine.ResumeFrame = frame + 1;
                routine.ResumeAt = clock.TimeAsDouble + Math.Max(0, wait.Seconds);
                break;
            case EndOfFrame:
                routine.WaitKind = RoutineWait.EndOfFrame;
                routine.ResumeFrame = inEndOfFrame ? frame + 1 : frame;
                break;
            case Routine other when !ReferenceEquals(other, routine):
                routine.WaitKind = RoutineWait.Routine;
                routine.Awaited = other;
                break;
            default:
                routine.WaitKind = RoutineWait.NextFrame;
                routine.ResumeFrame = frame + 1;
                break;
        }
    }
}
