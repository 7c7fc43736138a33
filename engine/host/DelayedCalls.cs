namespace Halvorn.Engine.Host;

/// <summary>A call scheduled for later; cancel it to drop it.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Action action, double dueAt, bool gameTime)
    {
        Action = action;
        DueAt = dueAt;
        GameTime = gameTime;
    }

    public bool IsPending { get; private set; } = true;

    internal Action Action { get; }

    internal double DueAt { get; }

    internal bool GameTime { get; }

    public void Cancel() => IsPending = false;

    internal void Finish() => IsPending = false;
}

/// <summary>Runs scheduled calls once their time has come, on the main thread, after the frame's updates.</summary>
internal sealed class DelayedCalls(FrameClock clock, Log log)
{
    private readonly List<DelayedCall> calls = [];

    // Walked in every frame: a kept copy, since a call may schedule another.
    private readonly ListSnapshot<DelayedCall> due = new();

    public DelayedCall Schedule(double seconds, Action action, bool gameTime)
    {
        ArgumentNullException.ThrowIfNull(action);
        var now = gameTime ? clock.TimeAsDouble : clock.UnscaledTimeAsDouble;
        var call = new DelayedCall(action, now + Math.Max(0, seconds), gameTime);
        calls.Add(call);
        return call;
    }

    public void RunDue()
    {
        var snapshot = due.Take(calls, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                RunIfDue(snapshot[i]);
            }
        }
        finally
        {
            due.Return(snapshot, count);
        }

        calls.RemoveAll(c => !c.IsPending);
    }

    private void RunIfDue(DelayedCall call)
    {
        var now = call.GameTime ? clock.TimeAsDouble : clock.UnscaledTimeAsDouble;
        if (!call.IsPending || now < call.DueAt)
        {
            return;
        }

        call.Finish();
        try
        {
            call.Action();
        }
        catch (Exception e)
        {
            log.Exception(e);
        }
    }

    public void Clear() => calls.Clear();
}
