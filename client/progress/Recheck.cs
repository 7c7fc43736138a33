using Halvorn.Engine.UI;

namespace Halvorn.Client.Progress;

/// <summary>A page's check once a deadline has passed: a pending request's time-out or a notice's end.</summary>
public static class Recheck
{
    /// <summary>Tries again after this long while the deadline is still ahead.</summary>
    private const long RetryMs = 100;

    /// <summary>
    /// Runs <paramref name="action"/> on the element's scheduler after <paramref name="delayMs"/>, but only once
    /// <paramref name="due"/> holds; until then it looks again every 100 ms. The scheduler counts from its last
    /// frame, which can lie before the moment the deadline was set, so a single timer may fire a little early.
    /// </summary>
    public static void After(Element owner, long delayMs, Func<bool> due, Action action) =>
        owner.Schedule.Execute(() =>
        {
            if (due())
            {
                action();
            }
            else
            {
                After(owner, RetryMs, due, action);
            }
        }).StartingIn(delayMs);
}
