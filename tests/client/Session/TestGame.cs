using System.Diagnostics;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.StandIn;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Halvorn.Client.Tests.Session;

/// <summary>
/// The game session on the headless host against a stand-in server on loopback. The test's thread is the main
/// thread: it steps the host itself, so continuations come back to it exactly as they do in the game.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public const string Password = "correct-horse-7";
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private static int accounts;
    private readonly List<SessionPhase> phases = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double stepped;
    private readonly GameContinuations continuations = GameContinuations.Install();

    private TestGame(StandInServer server, StandInOptions options)
    {
        Server = server;
        Host = new HeadlessHost();
        Awaiters.Reset();
        I18n.Init(Host.Resources, Host.Preferences, "en");
        I18n.SetLocale("en");
        RememberedLogin.Use(Host.Preferences, Host.Secrets);
        Host.Add(new Awaiters());
        Session = Host.Add(new GameSession());
        Api = new ApiClient(server.BaseAddress.ToString());
        Session.Configure(Api);
        Session.PhaseChanged += () => phases.Add(Session.Phase);
        Session.MessageReceived += m => Messages.Add(m);
        Session.Notice += (text, error) => Notices.Add((text, error));
        Username = "pilot" + Interlocked.Increment(ref accounts);
        server.Accounts.Add(Username, Password, a =>
        {
            a.Player = server.Content.Starter.Clone();
            a.DisplayName = "Captain " + Username;
        });
        Host.Step();
        _ = options;
    }

    public StandInServer Server { get; }

    public HeadlessHost Host { get; }

    public GameSession Session { get; }

    public ApiClient Api { get; }

    public string Username { get; }

    public IReadOnlyList<SessionPhase> Phases => phases;

    public List<Tarnell.V1.ServerMessage> Messages { get; } = [];

    public List<(string Text, bool Error)> Notices { get; } = [];

    /// <summary>A stand-in on a free loopback port, with the world running in real time unless told otherwise.</summary>
    public static TestGame Start(StandInOptions? options = null)
    {
        options ??= new StandInOptions { ScriptedPilots = false };
        var server = StandInServer.StartAsync(options).GetAwaiter().GetResult();
        return new TestGame(server, options);
    }

    /// <summary>Signs in over HTTP and begins the session, as the sign-in screen does.</summary>
    public AccountInfo SignIn()
    {
        Api.Login(Username, Password).GetAwaiter().GetResult();
        var account = Api.Me().GetAwaiter().GetResult() ?? throw new InvalidOperationException("no account after signing in");
        Session.Begin(account);
        return account;
    }

    public void Playing()
    {
        SignIn();
        // The pilot's state comes in a message of its own after the welcome that starts the play.
        Until(() => Session.Phase == SessionPhase.Playing && Session.Player is not null, "the session to play with the pilot's state");
    }

    /// <summary>Runs frames in step with the real clock until the condition holds; fails after the patience.</summary>
    public void Until(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var end = clock.Elapsed + (patience ?? Patience);
        while (!condition())
        {
            if (clock.Elapsed > end)
            {
                throw new TimeoutException("waited in vain for " + what + "; phase " + Session.Phase);
            }

            Frame();
        }
    }

    /// <summary>Waits for the server without running frames, so that the game's clock stands still meanwhile.</summary>
    public void Await(Func<bool> condition, string what)
    {
        var end = clock.Elapsed + Patience;
        while (!condition())
        {
            if (clock.Elapsed > end)
            {
                throw new TimeoutException("waited in vain for " + what);
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>Runs frames that take no time until the condition holds, so that the game's clock keeps its reading.</summary>
    public void Hold(Func<bool> condition, string what)
    {
        var end = clock.Elapsed + Patience;
        while (!condition())
        {
            if (clock.Elapsed > end)
            {
                throw new TimeoutException("waited in vain for " + what + "; phase " + Session.Phase);
            }

            Thread.Sleep(2);
            Host.Step(0);
        }
    }

    /// <summary>Runs frames for a while of real time.</summary>
    public void For(TimeSpan span)
    {
        var end = clock.Elapsed + span;
        while (clock.Elapsed < end)
        {
            Frame();
        }
    }

    /// <summary>Moves the game's clock on without waiting, in frames of a quarter second.</summary>
    public void Advance(double seconds)
    {
        for (var left = seconds; left > 1e-9; left -= 0.25)
        {
            Host.Step(Math.Min(0.25, left));
            stepped += Math.Min(0.25, left);
        }
    }

    /// <summary>The result of a task that a test needs before it goes on.</summary>
    public static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public void Dispose()
    {
        Host.Dispose();
        Api.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        continuations.End();
    }

    private void Frame()
    {
        Thread.Sleep(15);
        var due = clock.Elapsed.TotalSeconds - stepped;
        var length = Math.Max(0.001, due);
        Host.Step(length);
        stepped += length;
    }
}
