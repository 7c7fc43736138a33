/*
 * Checks the theme's colour lookups, the Awaiters queue that brings continuations back to the main
 * thread, and the launch facts HalvornApp reads from arguments and text resources. Awaiters and
 * HalvornApp keep static state, so the thread tests call Reset first and Dispose clears the launch
 * after each case. Work queued on Awaiters runs only when Drain is called, which lets the tests
 * decide when a routine goes on.
 */
using Halvorn.Client.App;
using Halvorn.Client.Tests.Session;
using Halvorn.Engine;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests.App;

/// <summary>The shell's small services: the palette and its tokens, the way back to the main thread, and the launch facts.</summary>
public sealed class ShellFactsTests : IDisposable
{
    public void Dispose() => HalvornApp.UseLaunch([], null);

    /// <summary>
    /// Both limits belong to the calmer colour: exactly 0.2 is already amber and exactly 0.5 is
    /// already the plain colour.
    /// </summary>
    [Theory]
    [InlineData(0f, "#FF5C7A")]
    [InlineData(0.19f, "#FF5C7A")]
    [InlineData(0.2f, "#FFC24D")]
    [InlineData(0.49f, "#FFC24D")]
    [InlineData(0.5f, "#F2F5FA")]
    public void TheHullTurnsWarmBelowAHalfAndRedBelowAFifth(float fraction, string expected) =>
        Assert.Equal(expected, Theme.ToHexRgb(Theme.HullColor(fraction)));

    [Fact]
    public void ServerTokensAreMatchedExactlyAndAnythingElseIsSecondaryText()
    {
        Assert.Equal("#F26A3A", Theme.ToHexRgb(Theme.Token("--faction-ember")));
        Assert.Equal(Theme.Accent, Theme.Token("--accent"));
        // A wrong case, missing dashes, an empty text and null all give the fallback colour
        // instead of throwing.
        foreach (var unknown in new[] { "--Accent", "accent", "-accent", "", null })
        {
            Assert.Equal(Theme.TextSecondary, Theme.Token(unknown));
        }

        Assert.Equal(Theme.SurfaceVoid with { A = 0.72f }, Theme.SurfaceScrim);
        // G is no hex digit. Unreadable text gives black, still with the alpha that was asked for.
        Assert.Equal(Color.Black.WithAlpha(0.5f), Theme.Hex("#12G456", 0.5f));
    }

    [Fact]
    public void ContinuationsComeBackToTheMainThreadInOrderAndAFailingOneStopsNoOther()
    {
        // Makes the calling thread the main thread, as the next assertion confirms; the worker
        // below is compared with it.
        Awaiters.Reset();
        Assert.True(Awaiters.MainThread.GetAwaiter().IsCompleted);
        var ran = new List<int>();
        var elsewhere = false;
        var worker = new Thread(() =>
        {
            var awaiter = Awaiters.MainThread.GetAwaiter();
            elsewhere = !awaiter.IsCompleted;
            awaiter.OnCompleted(() => ran.Add(1));
            awaiter.OnCompleted(() => throw new InvalidOperationException("a continuation broke"));
            awaiter.OnCompleted(() => ran.Add(3));
        });
        worker.Start();
        // The join makes sure that all three continuations are queued, and the flag is set, before
        // the drain and the assertions.
        worker.Join();
        using var log = new Log();
        var logged = new List<LogEntry>();
        log.Logged += logged.Add;

        Awaiters.Drain(log);

        Assert.True(elsewhere, "another thread counted as the main thread");
        Assert.Equal([1, 3], ran);
        Assert.Contains(logged, e => e.Kind == LogKind.Exception && e.Message.Contains("a continuation broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ARoutineThatLeftTheMainThreadResumesOnItAtTheNextDrain()
    {
        Awaiters.Reset();
        var main = Environment.CurrentManagedThreadId;
        var routine = Resume();
        // The delay ends at an unknown moment, so the queue is drained until the routine has come
        // through it.
        while (!routine.IsCompleted)
        {
            Awaiters.Drain(null);
        }

        Assert.Equal(main, TestGame.Wait(routine));

        static async Task<int> Resume()
        {
            // Without a captured context the routine goes on away from the test's thread, so the
            // await after it has a real way back to make.
            await Task.Delay(10).ConfigureAwait(false);
            await Awaiters.MainThread;
            return Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void AnAnswerThatIsAlreadyBackStillWaitsForTheNextDrainWhenAskedTo()
    {
        // The race of a ticket answer that arrived before its routine first waited: such a routine would otherwise
        // run to its end inside its caller's frame.
        Awaiters.Reset();
        var routine = Resume();
        Assert.False(routine.IsCompleted);
        Awaiters.Drain(null);
        Assert.True(routine.IsCompleted);

        static async Task Resume()
        {
            // Already complete, so the routine is still in its caller's frame when it reaches
            // NextDrain. That await must suspend even on the main thread.
            await Task.CompletedTask.ConfigureAwait(false);
            await Awaiters.NextDrain;
        }
    }

    [Fact]
    public void SwitchesMatchExactlyAndAValueIsTheArgumentAfterTheFirst()
    {
        // The first -report wins over the second, and -shots stands last with no argument after
        // it, so it has no value.
        HalvornApp.UseLaunch(["-report", "a.txt", "-probe", "-report", "b.txt", "-shots"], null);

        Assert.True(HalvornApp.HasArg("-probe"));
        Assert.False(HalvornApp.HasArg("-Probe"));
        Assert.False(HalvornApp.HasArg("--probe"));
        Assert.Equal("a.txt", HalvornApp.Arg("-report"));
        Assert.Null(HalvornApp.Arg("-shots"));
        Assert.Null(HalvornApp.Arg("-user"));
    }

    [Theory]
    [InlineData("  https://play.example//\n", "desktop", "https://play.example", "desktop", false)]
    [InlineData("", " tarnell_store ", HalvornApp.BuiltInServer, "tarnell_store", true)]
    [InlineData("ws://play.example", "   ", HalvornApp.BuiltInServer, "desktop", false)]
    [InlineData(null, null, HalvornApp.BuiltInServer, "desktop", false)]
    public void TheDefaultServerAndChannelComeFromTheirTexts(string? server, string? channel, string expectedServer, string expectedChannel, bool store)
    {
        HalvornApp.UseLaunch([], new Texts(("server", server), ("channel", channel)));

        Assert.Equal(expectedServer, HalvornApp.DefaultServer);
        Assert.Equal(expectedChannel, HalvornApp.Channel);
        Assert.Equal(store, HalvornApp.StoreBuild);
    }

    /// <summary>Text resources by name; a name given no text is missing.</summary>
    private sealed class Texts(params (string Name, string? Text)[] texts) : IResources
    {
        public bool Exists(string path) => ReadText(path) is not null;

        public byte[]? ReadBytes(string path) => ReadText(path) is { } text ? System.Text.Encoding.UTF8.GetBytes(text) : null;

        /// <summary>
        /// For an unknown name FirstOrDefault yields a default tuple whose text is null, so missing
        /// resources need no case of their own.
        /// </summary>
        public string? ReadText(string path) => texts.FirstOrDefault(t => t.Name == path).Text;

        public IReadOnlyList<string> List(string folder) => [];
    }
}
