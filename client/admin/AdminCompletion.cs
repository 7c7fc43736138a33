namespace Halvorn.Client.Admin;

/// <summary>
/// The composer's one completion request, shared by guided steps and the command line: each keystroke restarts a
/// 150 ms wait, moving to a step asks at once, and an answer counts only while its request is the newest.
/// </summary>
public sealed class AdminCompletion
{
    public const long DebounceMs = 150;

    private readonly Func<Action, long, Action> schedule;
    private Action? cancelPending;

    /// <param name="schedule">Runs an action after a delay in milliseconds on the composer's element; returns what pauses it.</param>
    public AdminCompletion(Func<Action, long, Action> schedule) => this.schedule = schedule;

    /// <summary>Number of the newest request; every request and every clearing raises it.</summary>
    public int Seq { get; private set; }

    /// <summary>Whether an answer for request <paramref name="n"/> may still be shown.</summary>
    public bool IsCurrent(int n) => n == Seq;

    /// <summary>Makes every earlier request stale and stops a waiting one.</summary>
    public int Invalidate()
    {
        Seq++;
        cancelPending?.Invoke();
        cancelPending = null;
        return Seq;
    }

    /// <summary>
    /// Starts a request: <paramref name="ask"/> runs now or after the pause, unless a newer request or clearing came
    /// first or <paramref name="stillValid"/> says the command or step has changed; it receives the request number.
    /// </summary>
    public int Request(bool immediate, Func<bool> stillValid, Action<int> ask)
    {
        var n = Invalidate();
        void Ask()
        {
            if (IsCurrent(n) && stillValid())
            {
                ask(n);
            }
        }
        if (immediate)
        {
            Ask();
        }
        else
        {
            cancelPending = schedule(Ask, DebounceMs);
        }
        return n;
    }

    /// <summary>
    /// A name typed with a space is taken when the completion confirms it and offers no longer name that begins
    /// with the name and the space; the confirmed spelling is returned.
    /// </summary>
    public static string? ConfirmedName(IReadOnlyList<AdminSuggestion>? found, string typed)
    {
        if (found is null || typed.Length < 2)
        {
            return null;
        }
        var name = typed[..^1];
        string? confirmed = null;
        foreach (var s in found)
        {
            if (s.Value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                confirmed = s.Value;
            }
            else if (s.Value.StartsWith(typed, StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }
        }
        return confirmed;
    }
}
