using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.StandIn;

namespace Halvorn.Bench.UI;

/// <summary>
/// What opening each page of the deck costs on the main thread: the game signed in to a stand-in in a real window,
/// every page opened in turn, first the first time and then again after it was closed. The CPU of the frame that opens
/// a page is the call that opens it with the frame after it, up to the interface's style and layout ("before drawing"),
/// and with its painting ("with drawing"); the slowest of the few frames that follow is told too, since a page may
/// finish its build a frame later. Of the stretch before drawing, the page's own rebuild (the call that opens it) is
/// told apart, and so is a collection that fell into the opening frame, with its pause: one pause can cost more than a
/// page. Run with "pages [--crowd N] [--width W] [--height H] [--phone] [--locale de] [--shots folder] [--gc]
/// [--only id] [--repeat N]"; with a folder, each page's second opening is saved there as a picture; "--gc" tells where
/// each collection's pause went; "--only" opens one page, and "--repeat" opens each page N times more after its two
/// openings and tells their medians, long enough for a sampling profiler to see where an opening goes.
/// </summary>
internal static class PageOpenBench
{
    /// <summary>Frames after the opening one in which a page may still be building or loading its art.</summary>
    private const int FollowingFrames = 4;

    private const double SettleSeconds = 0.5;

    /// <summary>Long enough for the game to ready every page ahead in the frames it has to spare, even on a busy machine.</summary>
    private const double SettleAfterSignInSeconds = 20.0;

    /// <summary>The first frames after signing in load the sector; the flight after them is what readying pages ahead shares.</summary>
    private const double SignInSettleSeconds = 4.0;

    /// <summary>What a page may cost to open, in milliseconds of CPU.</summary>
    private const double BudgetMilliseconds = 16;

    public static int Run(string[] args)
    {
        var crowd = BenchPlay.Number(args, "--crowd", 40);
        var server = StandInServer.StartAsync(new StandInOptions { Crowd = crowd }).GetAwaiter().GetResult();
        var folder = Directory.CreateTempSubdirectory("tarnell-bench-").FullName;
        try
        {
            List<string> switches = ["-server", server.BaseAddress.ToString().TrimEnd('/'), "-nosplash", "-noupdate", "-locale", BenchPlay.Text(args, "--locale") ?? "en"];
            if (args.Contains("--phone"))
            {
                switches.Add("-phone");
            }

            var options = new HostOptions
            {
                AppName = "Tarnell Bench",
                Width = BenchPlay.Number(args, "--width", 1600),
                Height = BenchPlay.Number(args, "--height", 900),
                CommandLine = [.. switches],
                Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            };
            using var host = BenchPlay.OpenWindow(options, out var renderer);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);

            // A marker after the interface's component closes the stretch before drawing: input, every update, style and layout.
            var laidOut = new Marker();
            host.Step();
            host.Add(laidOut);
            BenchPlay.SignIn(server, host, app, "pages", "Page Pilot");
            BenchPlay.Steps(host, SignInSettleSeconds);
            var flying = Fly(host, SettleAfterSignInSeconds - SignInSettleSeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"built ahead: {app.Deck.Pages.Count(app.Deck.IsBuilt)} of {app.Deck.Pages.Count} pages; flying meanwhile (after the first {SignInSettleSeconds:0} s): {flying.Count} frames, median {flying[flying.Count / 2]:0.00} ms, 90th percentile {flying[flying.Count * 9 / 10]:0.00} ms, slowest {string.Join(", ", flying.TakeLast(4).Reverse().Select(f => f.ToString("0.00", CultureInfo.InvariantCulture)))} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"page",-13} {"open: before drawing",21} {"(rebuild)",10} {"with drawing",13} {"next frames",12} {"allocated",10} {"collected",10}   reopen: before drawing, with drawing, next frames"));
            using var pauses = args.Contains("--gc") ? new GcPauses() : null;
            var over = 0;
            var only = BenchPlay.Text(args, "--only");
            var repeat = BenchPlay.Number(args, "--repeat", 0);
            foreach (var (id, _, _) in HalvornApp.PageOrder)
            {
                if (only is not null && id != only)
                {
                    continue;
                }

                if (app.Deck.Pages.First(p => p.Id == id) is { Available: false })
                {
                    Console.WriteLine($"{id,-13} not available here");
                    continue;
                }

                var first = Open(host, app, laidOut, id, null);
                var again = Open(host, app, laidOut, id, BenchPlay.Text(args, "--shots") is { } shots ? Path.Combine(Path.GetFullPath(shots), $"page-{id}.png") : null);
                var worst = Math.Max(Math.Max(first.Drawn, first.Following), Math.Max(again.Drawn, again.Following));
                over += worst > BudgetMilliseconds ? 1 : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{id,-13} {first.BeforeDrawing,18:0.00} ms {first.Rebuild,7:0.00} ms {first.Drawn,10:0.00} ms {first.Following,9:0.00} ms {first.Allocated / 1024.0,7:0} KB {Collected(first),10}   {again.BeforeDrawing:0.00}, {again.Drawn:0.00}, {again.Following:0.00} ms{Collected(again, "  ")}{(worst > BudgetMilliseconds ? "  over" : string.Empty)}"));
                if (repeat > 0)
                {
                    Repeat(host, app, laidOut, id, repeat);
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{over} pages over {BudgetMilliseconds} ms"));
            if (pauses is not null)
            {
                Console.WriteLine("collections while opening and closing pages:");
                Console.WriteLine(pauses.Report());
            }
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Opens the page, measures its frame and the few after it, then closes the deck and lets it settle.</summary>
    private static Opening Open(WindowHost host, HalvornApp app, Marker laidOut, string id, string? shot)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        var start = BenchPlay.ThreadCpuMilliseconds();
        app.OpenPage(id);
        var rebuilt = BenchPlay.ThreadCpuMilliseconds();
        host.Step();
        var end = BenchPlay.ThreadCpuMilliseconds();
        var collected = GC.CollectionCount(0) - collections;
        var pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        var laidOutAt = laidOut.At;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var following = Follow(host);

        if (app.Deck.CurrentId != id)
        {
            throw new InvalidOperationException("the page " + id + " did not open");
        }

        if (shot is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            BenchPlay.Steps(host, SettleSeconds);
            var capture = host.CaptureFrame(shot);
            BenchPlay.Until(host, () => capture.IsCompleted, "the picture of " + id);
        }

        app.Deck.Close();
        BenchPlay.Steps(host, SettleSeconds);
        return new Opening(laidOutAt - start, rebuilt - start, end - start, following, allocated, collected, pause, collections + collected);
    }

    /// <summary>Opens the page <paramref name="times"/> more times and tells the medians of before drawing and with drawing.</summary>
    private static void Repeat(WindowHost host, HalvornApp app, Marker laidOut, string id, int times)
    {
        var before = new List<double>();
        var drawn = new List<double>();
        for (var i = 0; i < times; i++)
        {
            var opening = Open(host, app, laidOut, id, null);
            before.Add(opening.BeforeDrawing);
            drawn.Add(opening.Drawn);
        }

        before.Sort();
        drawn.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{id,-13} {times} more openings: median before drawing {before[times / 2]:0.00} ms, with drawing {drawn[times / 2]:0.00} ms"));
    }

    /// <summary>"1 gc 21 ms" when the opening frame held a collection (gen0 counts every generation), else empty.</summary>
    private static string Collected(Opening opening, string lead = "") =>
        opening.Collections == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"{lead}{opening.Collections} gc {opening.Pause:0} ms (#{opening.LastCollection})");

    /// <summary>The CPU of each frame flown for <paramref name="seconds"/>, in milliseconds, sorted.</summary>
    private static List<double> Fly(WindowHost host, double seconds)
    {
        var frames = new List<double>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var before = BenchPlay.ThreadCpuMilliseconds();
            host.Step();
            frames.Add(BenchPlay.ThreadCpuMilliseconds() - before);
        }

        frames.Sort();
        return frames;
    }

    /// <summary>The slowest of the frames after the opening one.</summary>
    private static double Follow(WindowHost host)
    {
        var slowest = 0.0;
        for (var i = 0; i < FollowingFrames; i++)
        {
            var before = BenchPlay.ThreadCpuMilliseconds();
            host.Step();
            slowest = Math.Max(slowest, BenchPlay.ThreadCpuMilliseconds() - before);
        }

        return slowest;
    }

    private readonly record struct Opening(double BeforeDrawing, double Rebuild, double Drawn, double Following, long Allocated, int Collections,
        double Pause, int LastCollection);

    /// <summary>Notes the thread's CPU time when its update runs.</summary>
    private sealed class Marker : Component
    {
        public double At { get; private set; }

        public override void Update() => At = BenchPlay.ThreadCpuMilliseconds();
    }
}
