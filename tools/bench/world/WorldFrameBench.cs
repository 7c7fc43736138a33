using System.Diagnostics;
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;
using Halvorn.StandIn;
using Tarnell.V1;

namespace Halvorn.Bench.World;

/// <summary>
/// What a world frame costs in a real window: the game signed in to a stand-in with a fighting crowd around the
/// spawn, measured per graphics preset against a frame that only clears and draws one full-screen texture, drawn in the
/// same window between the presets.
/// Run with "world [--seconds N] [--rounds N] [--warm N] [--crowd N] [--presets Low,Balanced,High] [--passes] [--shots folder] [--zoom Z]",
/// best with LP_NUM_THREADS=0 so that the software renderer draws on the frame's thread and its processor time holds all.
/// </summary>
/// <remarks>
/// The fight changes as it goes on: wrecks leave drops that lie for a minute and a half, and the crowd closes in on the
/// pilots. So the fight first runs ahead (two minutes of game time by default) until it holds steady, and then the
/// presets take turns, a short stretch each in every round, each one's figures gathered over all rounds; the scene
/// that each preset drew is reported beside it. Before each preset's stretch the window draws the baseline for as long,
/// so that a load on the machine that comes and goes weighs on both alike; the baseline counts only its drawing and
/// swap, since its frame has nothing else to do.
/// "--passes" adds a stretch per preset in which every render pass waits for the driver, and lists what each cost.
/// </remarks>
internal static class WorldFrameBench
{
    private const double SettleSeconds = 1.0;

    public static int Run(string[] args)
    {
        var seconds = BenchPlay.Number(args, "--seconds", 6);
        var rounds = Math.Max(1, BenchPlay.Number(args, "--rounds", 3));
        var warmSeconds = BenchPlay.Number(args, "--warm", 120);
        var crowd = BenchPlay.Number(args, "--crowd", 200);
        var width = BenchPlay.Number(args, "--width", 1600);
        var height = BenchPlay.Number(args, "--height", 900);
        var shots = BenchPlay.Text(args, "--shots");
        var profile = args.Contains("--passes");
        // A sector's camera zoom, as its welcome gives it: below 1 the view holds more of the world, down to 20 times at 0.05.
        var zoom = BenchPlay.Text(args, "--zoom") is { } z ? double.Parse(z, CultureInfo.InvariantCulture) : 0;
        var presets = (BenchPlay.Text(args, "--presets") ?? "Low,Balanced,High").Split(',')
            .Select(name => Enum.Parse<Gfx.Preset>(name, ignoreCase: true)).ToArray();
        var slice = (double)seconds / rounds;

        var server = StandInServer.StartAsync(new StandInOptions { Crowd = crowd }).GetAwaiter().GetResult();
        var folder = Directory.CreateTempSubdirectory("tarnell-bench-").FullName;
        try
        {
            var url = server.BaseAddress.ToString().TrimEnd('/');
            var options = new HostOptions
            {
                AppName = "Tarnell Bench",
                Width = width,
                Height = height,
                CommandLine = ["-server", url, "-nosplash", "-noupdate"],
                Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            };
            using var host = BenchPlay.OpenWindow(options, out var renderer);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);

            // The fight runs on until the drops of its wrecks expire as fast as new ones fall, so that the scene
            // holds steady while the presets are measured.
            var warm = Stopwatch.StartNew();
            server.Advance(TimeSpan.FromSeconds(warmSeconds));
            BenchPlay.SignIn(server, host, app, "bench", "Bench Pilot");
            if (zoom > 0)
            {
                app.World?.Camera?.OnWelcome(zoom);
            }

            BenchPlay.Steps(host, 3.0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the fight ran {warmSeconds} s ahead (in {warm.Elapsed.TotalSeconds:0.0} s); {rounds} rounds of {slice:0.0} s a preset, after {SettleSeconds:0.0} s to settle"));
            var timer = new FrameTimer(renderer);
            host.Add(timer);
            host.Renderer = timer;
            using var baselineRenderer = new BaselineRenderer(renderer.Device, host.Window.PixelWidth, host.Window.PixelHeight);
            var baselineSample = new FrameSample();
            var runs = presets.ToDictionary(p => p, _ => new PresetRun());
            for (var round = 0; round < rounds; round++)
            {
                foreach (var preset in presets)
                {
                    var run = runs[preset];
                    timer.DrawWith(baselineRenderer);
                    BenchPlay.Steps(host, SettleSeconds / 4);
                    Measure(host, timer, baselineSample, slice / presets.Length);
                    timer.DrawWith(renderer);
                    Use(app, preset);
                    BenchPlay.Steps(host, SettleSeconds);
                    Measure(host, timer, run.Plain, slice, () => run.Scene.Add(app, renderer));

                    // The same without the world's labels: what they cost is the difference.
                    app.WorldLabels.Style.Visibility = Visibility.Hidden;
                    Measure(host, timer, run.Bare, slice);
                    app.WorldLabels.Style.Visibility = null;
                    if (profile)
                    {
                        var passes = renderer.Device.Passes;
                        passes.Enabled = true;
                        Measure(host, timer, run.Profiled, slice, () => run.PassFrames++);
                        passes.Enabled = false;
                        foreach (var (pass, ms) in passes.Totals)
                        {
                            run.Passes[pass] = run.Passes.GetValueOrDefault(pass) + ms;
                        }

                        passes.Reset();
                    }
                }
            }

            var baseline = baselineSample.Result();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"baseline  {baseline.DrawCpu,6:0.0} ms processor drawing and swapping a frame over {baseline.Frames} frames, between the presets (clear and one full-screen texture)"));
            foreach (var preset in presets)
            {
                var run = runs[preset];
                var plain = run.Plain.Result();
                var bare = run.Bare.Result();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{preset,-9} {plain}  ·  {plain.Cpu / baseline.DrawCpu:0.0}× baseline"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  no labels {bare}  ·  {bare.Cpu / baseline.DrawCpu:0.0}× baseline"));
                Console.WriteLine("  scene     " + run.Scene);
                if (profile)
                {
                    PrintPasses(run);
                }
            }

            if (shots is not null)
            {
                Directory.CreateDirectory(shots);
                foreach (var preset in presets)
                {
                    Use(app, preset);
                    BenchPlay.Steps(host, SettleSeconds);
                    var path = Path.Combine(Path.GetFullPath(shots), $"world-{preset.ToString().ToLowerInvariant()}.png");
                    var capture = host.CaptureFrame(path);
                    while (!capture.IsCompleted)
                    {
                        host.Step();
                    }
                }
            }

            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Use(HalvornApp app, Gfx.Preset preset)
    {
        Gfx.Use(preset);
        Gfx.FpsLimit = 0;
        Gfx.VSync = false;
        app.ApplyQuality();
    }

    private static void PrintPasses(PresetRun run)
    {
        var frames = Math.Max(1, run.PassFrames);
        var profiled = run.Profiled.Result();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  passes    each waited for ({profiled.Cpu:0.0} ms processor a frame over {run.PassFrames} frames); ms a frame:"));
        foreach (var (pass, ms) in run.Passes.OrderByDescending(p => p.Value))
        {
            if (ms / frames >= 0.05)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {ms / frames,7:0.00}  {pass}"));
            }
        }
    }

    private static void Measure(WindowHost host, FrameTimer timer, FrameSample sample, double seconds, Action? afterEach = null)
    {
        timer.Into(sample);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            timer.BeginFrame();
            host.Step();
            timer.EndFrame();
            afterEach?.Invoke();
        }
    }

    /// <summary>One preset's figures, gathered over all rounds.</summary>
    private sealed class PresetRun
    {
        public FrameSample Plain { get; } = new();
        public FrameSample Bare { get; } = new();
        public FrameSample Profiled { get; } = new();
        public SceneCounts Scene { get; } = new();
        public Dictionary<string, double> Passes { get; } = new(StringComparer.Ordinal);
        public int PassFrames { get; set; }
    }

    /// <summary>What the measured frames drew, on average: entities by kind, world labels, quads and draw calls.</summary>
    private sealed class SceneCounts
    {
        private readonly Dictionary<EntityKind, long> kinds = [];
        private long frames;
        private long labels;
        private long quads;
        private long batches;

        public void Add(HalvornApp app, FrameRenderer renderer)
        {
            frames++;
            foreach (var entity in app.Session.Frame)
            {
                kinds[entity.Kind] = kinds.GetValueOrDefault(entity.Kind) + 1;
            }

            labels += app.WorldLabels.ChildCount;
            (var q, var b) = renderer.LastFrameCounts;
            quads += q;
            batches += b;
        }

        public override string ToString()
        {
            var n = Math.Max(1, frames);
            var total = kinds.Values.Sum();
            var parts = string.Join(", ", kinds.OrderByDescending(k => k.Value).Select(k =>
                string.Create(CultureInfo.InvariantCulture, $"{k.Value / (double)n:0} {k.Key.ToString().ToLowerInvariant()}")));
            return string.Create(CultureInfo.InvariantCulture,
                $"{total / (double)n:0} entities ({parts}); {labels / (double)n:0} labels; {quads / (double)n:0} quads in {batches / (double)n:0} draws");
        }
    }
}
