using System.Diagnostics;
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;

namespace Halvorn.Bench;

/// <summary>
/// A long session in a real window against the stand-in: the pilot fights, walks the pages, and loses its connection
/// at a fixed interval, so that the reconnect path runs many times. Once a minute, on the flight screen, it prints the
/// managed heap after a full collection, the native heap in use (on Linux), the resident set, the interface's element
/// count, the reconnects so far, the live GPU objects and the shaped text runs kept; a leak shows as a column that
/// climbs. The managed heap rises with the shaped runs, by about 2.5 MB, until the texts the game shows are nearly
/// all shaped; the cache empties itself at its bound. A resident set that climbs while the native heap in use stays
/// flat is memory the allocator keeps for reuse, not a leak. The stand-in runs in a process of its own: it keeps a
/// log of every message it received, which would otherwise climb in these figures.
/// Run with "soak [--minutes N] [--cut-seconds N]".
/// </summary>
internal static class SoakRun
{
    private const double PageSeconds = 4;
    private const double SettleSeconds = 3;
    private const string PilotName = "rook";

    public static int Run(string[] args)
    {
        var minutes = BenchPlay.Number(args, "--minutes", 20);
        var cutSeconds = BenchPlay.Number(args, "--cut-seconds", 30);
        using var server = BenchPlay.StartStandIn(out var address);
        var folder = Directory.CreateTempSubdirectory("tarnell-soak-").FullName;
        try
        {
            var options = new HostOptions
            {
                AppName = "Tarnell Soak",
                Width = 1600,
                Height = 900,
                CommandLine = ["-server", address, "-nosplash", "-noupdate", "-locale", "en"],
                Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            };
            using var host = BenchPlay.OpenWindow(options, out var renderer);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);
            SignIn(host, app);
            var session = app.Session;
            var reconnects = 0;
            session.PhaseChanged += () => reconnects += session.Phase == SessionPhase.Reconnecting ? 1 : 0;

            Console.WriteLine("minute | managed MB | native MB | resident MB | elements | entities | reconnects | GPU objects | shaped runs | phase");
            Measure(app, host, renderer, 0, reconnects);
            var clock = Stopwatch.StartNew();
            var nextCut = (double)cutSeconds;
            var nextPage = PageSeconds;
            var nextMinute = 60.0;
            var page = 0;
            while (clock.Elapsed.TotalSeconds < (minutes * 60) + 1 && !host.IsQuitting)
            {
                var now = clock.Elapsed.TotalSeconds;
                if (now >= nextCut)
                {
                    nextCut += cutSeconds;
                    Cut(app.Session);
                }

                if (now >= nextMinute - SettleSeconds && app.Deck.IsOpen)
                {
                    app.Deck.Close();
                }
                else if (now >= nextPage && now < nextMinute - SettleSeconds)
                {
                    nextPage += PageSeconds;
                    OpenNext(app, ref page);
                }

                if (now >= nextMinute)
                {
                    Measure(app, host, renderer, (int)Math.Round(now / 60), reconnects);
                    nextMinute += 60;
                }

                Fight(session);
                host.Step();
            }

            return 0;
        }
        finally
        {
            server.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Signs in as the seeded plain account.</summary>
    private static void SignIn(WindowHost host, HalvornApp app)
    {
        var login = app.Api.Login(PilotName, PilotName).ContinueWith(_ => app.Api.Me(), TaskScheduler.Default).Unwrap();
        BenchPlay.Until(host, () => login.IsCompleted, "the sign-in");
        app.Session.Begin(login.Result ?? throw new InvalidOperationException("the stand-in knows no " + PilotName));
        BenchPlay.Until(host, () => app.Session.Phase == SessionPhase.Playing && app.Session.HasSelf, "play");
    }

    /// <summary>Drops the game connection as a network would, from this side: the session sees it close and reconnects.</summary>
    private static void Cut(GameSession session)
    {
        // Found by name: a rename must stop the run rather than let it count no reconnects and still print its table.
        var field = typeof(GameSession).GetField("connection", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("the session keeps its connection under another name now");
        (field.GetValue(session) as Halvorn.Client.Net.GameConnection)?.Close();
    }

    /// <summary>The next page of the deck that may open here, and on every fifth turn the launcher instead.</summary>
    private static void OpenNext(HalvornApp app, ref int page)
    {
        page++;
        if (page % 5 == 0)
        {
            app.Deck.Close();
            app.OpenLauncher();
            return;
        }

        app.Launcher.Close();
        var (id, _, _) = HalvornApp.PageOrder[page % HalvornApp.PageOrder.Length];
        if (id != "base")
        {
            app.OpenPage(id);
        }
    }

    private static void Fight(GameSession session)
    {
        if (session.Phase != SessionPhase.Playing || (session.TargetId != 0 && session.TryGetEntity(session.TargetId, out _)))
        {
            return;
        }

        foreach (var e in session.Frame)
        {
            if (e.Kind == Tarnell.V1.EntityKind.Npc)
            {
                session.SetTarget(e.Id);
                session.SetFiring(true);
                session.MoveTo(e.X, e.Y);
                return;
            }
        }
    }

    private static void Measure(HalvornApp app, WindowHost host, FrameRenderer renderer, int minute, int reconnects)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        using var self = Process.GetCurrentProcess();
        var resident = self.WorkingSet64 / 1048576.0;
        var elements = app.Root.Query<Element>().Count;
        var native = NativeAllocator.InUseBytes() is { } bytes ? (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) : "-";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{minute,6} | {managed,10:0.0} | {native,9} | {resident,11:0.0} | {elements,8} | {app.Session.Frame.Count,8} | {reconnects,10} | {renderer.Device.LiveObjects,11} | {ShapeCache.Count,11} | {app.Session.Phase}"));
        host.Step();
    }
}
