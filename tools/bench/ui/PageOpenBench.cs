using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;
using Halvorn.StandIn;

namespace Halvorn.Bench.UI;

/// <summary>
/// What opening each page of the deck costs on the main thread: the game signed in to a stand-in in a real window,
/// every page opened in turn, first the first time and then again after it was closed. The CPU of the frame that opens
/// a page is the call that opens it with the frame after it, split in three: everything before the interface paints
/// (input, every update, style and layout: "before painting"), the interface's painting with its upload ("painting"),
/// and the GL drawing of the frame behind it, which is told apart and not counted: on this machine's software renderer
/// it is the rasteriser's work, not the page's. "Opening" is the first two together, the figure a page is held to;
/// the dearest of the few frames that follow is told the same way, since a page may finish its build a frame later. Of
/// the stretch before painting, the page's own rebuild (the call that opens it) is told apart, and so is a collection
/// that fell into the opening frame, with its pause: one pause can cost more than a page. Run with "pages [--crowd N]
/// [--width W] [--height H] [--phone] [--locale de] [--shots folder] [--gc] [--only id] [--repeat N] [--event] [--stale]"; with
/// a folder, each page's second opening is saved there as a picture; "--event" starts a world event in the pilot's
/// sector once every page is readied, as the server may while the deck is closed; "--stale" has a player state with
/// another balance, and the first active quest tracked or no longer, and the sector's marks with one more, arrive just
/// before each page's first opening, so that a page readied ahead opens on data it was not built from; "--gc" tells where each collection's pause went; "--only"
/// opens one page, and "--repeat" opens each page N times more after its two openings and tells their medians, long
/// enough for a sampling profiler to see where an opening goes.
/// </summary>
internal static class PageOpenBench
{
    /// <summary>Frames after the opening one in which a page may still be building or loading its art.</summary>
    private const int FollowingFrames = 4;

    private const double SettleSeconds = 0.5;

    /// <summary>The longest the game is given to ready every page ahead in the frames it has to spare.</summary>
    private const double ReadyAheadSeconds = 180.0;

    /// <summary>After the last page is built ahead: its art, its layout and its painting out of sight, and the deck's own.</summary>
    private const double LastPageReadySeconds = 6.0;

    /// <summary>The first frames after signing in load the sector; the flight after them is what readying pages ahead shares.</summary>
    private const double SignInSettleSeconds = 4.0;

    /// <summary>What a page may cost to open, in milliseconds of CPU with its painting.</summary>
    private const double BudgetMilliseconds = 10;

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
            var frame = new FrameMarks();
            host.Add(frame.Begin);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);

            // The interface's component, the game's last, is put between two markers: its late update, which restyles
            // what the frame changed, paints and uploads, is the page's painting; what follows it is the GL drawing.
            host.Step();
            var panel = host.Components.OfType<PanelComponent>().Single();
            host.Remove(panel);
            host.Add(frame.BeforePanel);
            host.Add(panel);
            host.Add(frame.AfterPanel);
            BenchPlay.SignIn(server, host, app, "pages", "Page Pilot");
            var sector = app.Session.Welcome!.SectorId;
            BenchPlay.Steps(host, SignInSettleSeconds);
            // Pages are opened as a player opens them, readied ahead: the game readies them only in frames with time
            // to spare, which a software renderer drawing the world leaves few of.
            var flying = Fly(host, () => app.Deck.Pages.All(p => !p.Available || app.Deck.IsBuilt(p)), ReadyAheadSeconds);
            flying.AddRange(Fly(host, () => false, LastPageReadySeconds));
            flying.Sort();
            if (args.Contains("--event"))
            {
                server.StartWorldEvent(sector, "raider_hunt");
                BenchPlay.Until(host, () => app.Session.WorldEvent is { Active: true }, "the world event");
                BenchPlay.Steps(host, SettleSeconds);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"built ahead: {app.Deck.Pages.Count(app.Deck.IsBuilt)} of {app.Deck.Pages.Count(p => p.Available)} pages; flying meanwhile (after the first {SignInSettleSeconds:0} s): {flying.Count} frames, median {flying[flying.Count / 2]:0.00} ms, 90th percentile {flying[flying.Count * 9 / 10]:0.00} ms, slowest {string.Join(", ", flying.TakeLast(4).Reverse().Select(f => f.ToString("0.00", CultureInfo.InvariantCulture)))} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"page",-13} {"open: before painting",22} {"(rebuild)",10} {"painting",10} {"opening",10} {"(GL apart)",11} {"next frames",12} {"allocated",10} {"collected",10}   reopen: before painting, painting, opening, GL apart, next frames"));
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

                if (args.Contains("--stale") && app.Session.Player is { } player)
                {
                    var changed = player.Clone();
                    changed.Money++;
                    if (changed.ActiveQuests.Count > 0)
                    {
                        changed.ActiveQuests[0].Tracked = !changed.ActiveQuests[0].Tracked;
                    }

                    app.Session.Receive(new Tarnell.V1.ServerMessage { PlayerState = changed });
                    var marks = new Tarnell.V1.MapMarkersUpdate();
                    marks.Markers.AddRange(app.Map.Markers);
                    marks.Markers.Add(new Tarnell.V1.MapMarker { Id = "bench-" + id, SectorId = sector, Name = "Bench " + id, X = 100, Y = 100 });
                    app.Session.Receive(new Tarnell.V1.ServerMessage { MapMarkersUpdate = marks });
                }

                var first = Open(host, app, frame, id, null);
                var again = Open(host, app, frame, id, BenchPlay.Text(args, "--shots") is { } shots ? Path.Combine(Path.GetFullPath(shots), $"page-{id}.png") : null);
                var worst = Math.Max(Math.Max(first.Opened, first.Following), Math.Max(again.Opened, again.Following));
                over += worst > BudgetMilliseconds ? 1 : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{id,-13} {first.BeforePainting,19:0.00} ms {first.Rebuild,7:0.00} ms {first.Painting,7:0.00} ms {first.Opened,7:0.00} ms {first.Drawing,8:0.00} ms {first.Following,9:0.00} ms {first.Allocated / 1024.0,7:0} KB {Collected(first),10}   {again.BeforePainting:0.00}, {again.Painting:0.00}, {again.Opened:0.00}, {again.Drawing:0.00}, {again.Following:0.00} ms{Collected(again, "  ")}{(worst > BudgetMilliseconds ? "  over" : string.Empty)}"));
                if (repeat > 0)
                {
                    Repeat(host, app, frame, id, repeat);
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
    private static Opening Open(WindowHost host, HalvornApp app, FrameMarks frame, string id, string? shot)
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
        var (paintStart, paintEnd) = (frame.PaintStart, frame.PaintEnd);
        var allocated = frame.AllocatedAfterPaint - bytes;
        var following = Follow(host, frame);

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
        return new Opening(paintStart - start, rebuilt - start, paintEnd - paintStart, end - paintEnd, following, allocated, collected, pause,
            collections + collected);
    }

    /// <summary>Opens the page <paramref name="times"/> more times and tells the medians of before painting, painting and the opening.</summary>
    private static void Repeat(WindowHost host, HalvornApp app, FrameMarks frame, string id, int times)
    {
        var before = new List<double>();
        var painting = new List<double>();
        var opened = new List<double>();
        for (var i = 0; i < times; i++)
        {
            var opening = Open(host, app, frame, id, null);
            before.Add(opening.BeforePainting);
            painting.Add(opening.Painting);
            opened.Add(opening.Opened);
        }

        before.Sort();
        painting.Sort();
        opened.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{id,-13} {times} more openings: median before painting {before[times / 2]:0.00} ms, painting {painting[times / 2]:0.00} ms, opening {opened[times / 2]:0.00} ms"));
    }

    /// <summary>"1 gc 21 ms" when the opening frame held a collection (gen0 counts every generation), else empty.</summary>
    private static string Collected(Opening opening, string lead = "") =>
        opening.Collections == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"{lead}{opening.Collections} gc {opening.Pause:0} ms (#{opening.LastCollection})");

    /// <summary>The CPU of each frame flown until <paramref name="done"/> holds or for <paramref name="seconds"/> at most, in milliseconds, sorted.</summary>
    private static List<double> Fly(WindowHost host, Func<bool> done, double seconds)
    {
        var frames = new List<double>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !done())
        {
            var before = BenchPlay.ThreadCpuMilliseconds();
            host.Step();
            frames.Add(BenchPlay.ThreadCpuMilliseconds() - before);
        }

        frames.Sort();
        return frames;
    }

    /// <summary>The dearest of the frames after the opening one, up to the end of its painting.</summary>
    private static double Follow(WindowHost host, FrameMarks frame)
    {
        var slowest = 0.0;
        for (var i = 0; i < FollowingFrames; i++)
        {
            host.Step();
            slowest = Math.Max(slowest, frame.PaintEnd - frame.FrameStart);
        }

        return slowest;
    }

    private readonly record struct Opening(double BeforePainting, double Rebuild, double Painting, double Drawing, double Following, long Allocated,
        int Collections, double Pause, int LastCollection)
    {
        /// <summary>The opening frame's CPU with its painting, without the GL drawing.</summary>
        public double Opened => BeforePainting + Painting;
    }

    /// <summary>The thread's CPU time at the frame's first update and around the interface's late update.</summary>
    private sealed class FrameMarks
    {
        public FrameMarks()
        {
            Begin = new Marker(() => FrameStart = BenchPlay.ThreadCpuMilliseconds(), () => { });
            BeforePanel = new Marker(() => { }, () => PaintStart = BenchPlay.ThreadCpuMilliseconds());
            AfterPanel = new Marker(() => { }, () =>
            {
                PaintEnd = BenchPlay.ThreadCpuMilliseconds();
                AllocatedAfterPaint = GC.GetAllocatedBytesForCurrentThread();
            });
        }

        public Component Begin { get; }

        public Component BeforePanel { get; }

        public Component AfterPanel { get; }

        public double FrameStart { get; private set; }

        public double PaintStart { get; private set; }

        public double PaintEnd { get; private set; }

        public long AllocatedAfterPaint { get; private set; }
    }

    private sealed class Marker(Action update, Action lateUpdate) : Component
    {
        public override void Update() => update();

        public override void LateUpdate() => lateUpdate();
    }
}
