using System.Diagnostics;
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.StandIn;
using Tarnell.V1;

namespace Halvorn.Bench;

/// <summary>
/// How long the game takes to notice a server that stops answering, and to be back in the sector once it answers again:
/// a session on the headless host against the stand-in, in real time, meets each fault a few times over. For each it
/// prints the seconds from the fault to the connection overlay (the session reconnecting, with its note) and to
/// playing again. The unanswered upgrade follows a cut: its overlay comes with the cut, and its other two figures count
/// from the moment the upgrade reached the server, to the attempt giving up and to playing again.
/// Run with "silence [--rounds N]".
/// </summary>
internal static class SilenceRun
{
    private const string Password = "quiet-harbour-3";
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        var rounds = BenchPlay.Number(args, "--rounds", 3);
        var server = StandInServer.StartAsync(new StandInOptions { ScriptedPilots = false }).GetAwaiter().GetResult();
        try
        {
            using var game = new Game(server);
            Console.WriteLine("fault               | round | to the overlay s | to the attempt's end s | to playing s | note");
            for (var round = 1; round <= rounds; round++)
            {
                Silent(game, round);
                MidFrame(game, round);
                UnansweredUpgrade(game, round);
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return 0;
    }

    /// <summary>
    /// Shots of the connection overlay in a real window, once the server has stopped answering: "silence-shots --out DIR
    /// [--locale de] [--phone]".
    /// </summary>
    public static int Shots(string[] args)
    {
        var output = Path.GetFullPath(BenchPlay.Text(args, "--out") ?? "shots");
        var locale = BenchPlay.Text(args, "--locale") ?? "en";
        var phone = args.Contains("--phone");
        Directory.CreateDirectory(output);
        var server = StandInServer.StartAsync(new StandInOptions()).GetAwaiter().GetResult();
        var folder = Directory.CreateTempSubdirectory("tarnell-silence-").FullName;
        try
        {
            List<string> line = ["-server", server.BaseAddress.ToString().TrimEnd('/'), "-nosplash", "-noupdate", "-locale", locale];
            if (phone)
            {
                line.Add("-phone");
            }

            var options = new HostOptions
            {
                AppName = "Tarnell Shots",
                Width = phone ? 1560 : 1600,
                Height = phone ? 720 : 900,
                CommandLine = [.. line],
                Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            };
            using var host = BenchPlay.OpenWindow(options, out var renderer);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);
            var name = BenchPlay.SignIn(server, host, app, "hush", "Mara Voss");
            BenchPlay.Steps(host, 2);
            server.SilenceConnection(name);
            BenchPlay.Until(host, () => app.Session.Phase == SessionPhase.Reconnecting, "the overlay");
            BenchPlay.Steps(host, 0.5);
            var capture = host.CaptureFrame(Path.Combine(output, "silent-" + locale + (phone ? "-phone" : string.Empty) + ".png"));
            while (!capture.IsCompleted)
            {
                host.Step();
            }

            Console.WriteLine(capture.Result ? "saved" : "failed");
            return capture.Result ? 0 : 1;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Silent(Game game, int round)
    {
        var clock = Stopwatch.StartNew();
        game.Server.SilenceConnection(game.Username);
        Report("silent socket", round, game, clock);
    }

    private static void MidFrame(Game game, int round)
    {
        var history = new ChatHistory { Channel = ChatChannel.Sector };
        for (var i = 1; i <= 100; i++)
        {
            history.Messages.Add(new ChatMessage { MessageId = i, Channel = ChatChannel.Sector, Body = new string('x', 2048) });
        }

        var clock = Stopwatch.StartNew();
        game.Server.StallConnectionAfter(game.Username, 20_000);
        game.Server.Push(game.Username, new ServerMessage { ChatHistory = history });
        Report("stop mid-frame", round, game, clock);
    }

    /// <summary>The network drops, and the first attempt after it meets an upgrade that is never answered.</summary>
    private static void UnansweredUpgrade(Game game, int round)
    {
        var release = game.Server.Http.HoldNext("/ws");
        var sockets = game.Server.Requests.Count(r => r.Path == "/ws");
        var clock = Stopwatch.StartNew();
        game.Server.CutConnection(game.Username);
        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the overlay");
        var overlay = clock.Elapsed;
        game.Until(() => game.Server.Requests.Count(r => r.Path == "/ws") > sockets, "the unanswered upgrade");
        var upgrade = clock.Elapsed;
        game.Until(() => game.Session.ReconnectInSeconds > 0, "the attempt to give up");
        var givenUp = clock.Elapsed - upgrade;
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "playing again");
        release();
        Line("unanswered upgrade", round, overlay, givenUp, clock.Elapsed - upgrade, game.Session.ReconnectNote);
    }

    private static void Report(string fault, int round, Game game, Stopwatch clock)
    {
        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the overlay");
        var overlay = clock.Elapsed;
        var note = game.Session.ReconnectNote;
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "playing again");
        Line(fault, round, overlay, null, clock.Elapsed, note);
    }

    private static void Line(string fault, int round, TimeSpan overlay, TimeSpan? givenUp, TimeSpan playing, string note) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{fault,-19} | {round,5} | {overlay.TotalSeconds,16:0.00} | {(givenUp is { } g ? g.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) : "-"),22} | {playing.TotalSeconds,12:0.00} | {note}"));

    /// <summary>The session on a headless host, stepped in real time from this thread, which is its main thread.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly ApiClient api;
        private double stepped;

        public Game(StandInServer server)
        {
            Server = server;
            Host = new HeadlessHost();
            Awaiters.Reset();
            I18n.Init(Host.Resources, Host.Preferences, "en");
            I18n.SetLocale("en");
            RememberedLogin.Use(Host.Preferences, Host.Secrets);
            Host.Add(new Awaiters());
            Session = Host.Add(new GameSession());
            api = new ApiClient(server.BaseAddress.ToString());
            Session.Configure(api);
            server.CreateAccount(Username, Password);
            api.Login(Username, Password).GetAwaiter().GetResult();
            Session.Begin(api.Me().GetAwaiter().GetResult() ?? throw new InvalidOperationException("no account after signing in"));
            Until(() => Session.Phase == SessionPhase.Playing, "the first welcome");
        }

        public StandInServer Server { get; }

        public HeadlessHost Host { get; }

        public GameSession Session { get; }

        public string Username { get; } = "hush";

        public void Until(Func<bool> condition, string what)
        {
            var end = clock.Elapsed + patience;
            while (!condition())
            {
                if (clock.Elapsed > end)
                {
                    throw new TimeoutException("waited in vain for " + what + "; phase " + Session.Phase);
                }

                Thread.Sleep(5);
                var due = clock.Elapsed.TotalSeconds - stepped;
                Host.Step(due);
                stepped += due;
            }
        }

        public void Dispose()
        {
            Host.Dispose();
            api.Dispose();
        }
    }
}
