/*
 * Checks AdminCompletion on a clock moved by hand, so no test waits in real time. Schedule records
 * each callback with its due time, and Run moves the clock forward and fires what is due.
 * Confirming a name needs no clock and is tested as a plain function.
 */
using Halvorn.Client.Admin;

namespace Halvorn.Client.Tests.Admin;

/// <summary>The one debounced completion request of the composer, and a typed name confirmed by completion.</summary>
public sealed class AdminCompletionTests
{
    private readonly List<(Action Run, long At, bool Paused)> timers = [];
    private long now;

    [Fact]
    public void KeystrokesInQuickSuccessionAskOnceAfterTheLast()
    {
        var asked = new List<int>();
        var completion = new AdminCompletion(Schedule);
        for (var key = 0; key < 4; key++)
        {
            completion.Request(immediate: false, () => true, asked.Add);
            Run(100);
        }
        // The last key came at 300 and the clock now stands at 400. One request is found at 450,
        // so the delay lies above 100 and is at most 150 ms.
        Assert.Empty(asked);
        Run(50);
        Assert.Equal([completion.Seq], asked);
    }

    [Fact]
    public void AnswersForAnEarlierStepAreStale()
    {
        var completion = new AdminCompletion(Schedule);
        var first = completion.Request(immediate: true, () => true, _ => { });
        Assert.True(completion.IsCurrent(first));
        // Moving to another step asks afresh; the first answer must not be shown there.
        completion.Request(immediate: true, () => true, _ => { });
        Assert.False(completion.IsCurrent(first));

        var asked = 0;
        completion.Request(immediate: false, () => true, _ => asked++);
        completion.Invalidate();
        Run(500);
        // A request whose condition returns false is not sent, even after its delay has passed.
        completion.Request(immediate: false, () => false, _ => asked++);
        Run(500);
        Assert.Equal(0, asked);
    }

    /// <summary>
    /// "anna lee" continues "anna " after the space, so the name is still undecided. Blank input
    /// confirms nothing, even where an empty value is offered.
    /// </summary>
    [Theory]
    [InlineData("anna ", new[] { "Anna", "Ansgar" }, "Anna")]
    [InlineData("anna ", new[] { "Anna", "anna lee" }, null)]
    [InlineData("anna ", new[] { "Annabel" }, null)]
    [InlineData(" ", new[] { "" }, null)]
    public void ATypedNameIsTakenOnlyWhenConfirmed(string typed, string[] values, string? taken) =>
        Assert.Equal(taken, AdminCompletion.ConfirmedName(values.Select(v => new AdminSuggestion(v, "", false)).ToList(), typed));

    private Action Schedule(Action run, long delayMs)
    {
        // Entries are not removed from the list, so this index stays right for the cancel action.
        var index = timers.Count;
        timers.Add((run, now + delayMs, false));
        return () => timers[index] = timers[index] with { Paused = true };
    }

    private void Run(long ms)
    {
        now += ms;
        for (var i = 0; i < timers.Count; i++)
        {
            if (!timers[i].Paused && timers[i].At <= now)
            {
                var run = timers[i].Run;
                // Marked before the call, so a timer fires once even if its callback moves the
                // clock.
                timers[i] = timers[i] with { Paused = true };
                run();
            }
        }
    }
}
