using System.Diagnostics;
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;
using Halvorn.StandIn;

namespace Halvorn.Bench.World;

/// <summary>
/// What a world frame costs in a real window: the game signed in to a stand-in with a fighting crowd around the
/// spawn, measured per graphics preset against a frame that only clears and draws one full-screen texture.
/// Run with "world [--seconds N] [--crowd N] [--presets Low,Balanced,High] [--shots folder]", best with
/// LP_NUM_THREADS=0 so that the software renderer draws on the frame's thread and its processor time holds all.
/// </summary>
internal static class WorldFrameBench
{

    public static int Run(string[] args)
    {
        var seconds = BenchPlay.Number(args, "--seconds", 6);
        var crowd = BenchPlay.Number(args, "--crowd", 200);
        var width = BenchPlay.Number(args, "--width", 1600);
        var height = BenchPlay.Number(args, "--height", 900);
        var shots = BenchPlay.Text(args, "--shots");
        var presets = (BenchPlay.Text(args, "--presets") ?? "Low,Balanced,High").Split(',')
            .Select(name => Enum.Parse<Gfx.Preset>(name, ignoreCase: true)).ToArray();

        var baseline = MeasureBaseline(width, height, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"baseline  {baseline}  (clear and one full-screen texture)"));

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
            using var host = WindowHost.TryCreate(options, out var problem) ?? throw new InvalidOperationException(problem);
            host.Preferences.SetInt(Telemetry.CrashKey, 0);
            host.Preferences.SetInt(Telemetry.StatsKey, 0);
            host.RunInBackground = true;
            var renderer = new FrameRenderer(host.Gl);
            host.Renderer = renderer;
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);
            BenchPlay.SignIn(server, host, app, "bench", "Bench Pilot");

            // The crowd gathers and starts fighting.
            BenchPlay.Steps(host, 3.0);
            var timer = new FrameTimer(renderer);
            host.Add(timer);
            host.Renderer = timer;
            foreach (var preset in presets)
            {
                Gfx.Use(preset);
                Gfx.FpsLimit = 0;
                Gfx.VSync = false;
                app.ApplyQuality();
                BenchPlay.Steps(host, 2.0);
                var result = Measure(host, timer, seconds);
                var labels = app.WorldLabels.ChildCount;
                var entities = app.Session.Frame.Count;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{preset,-9} {result}  ·  {result.Cpu / baseline.Cpu:0.0}× baseline  ·  {labels} labels, {entities} entities"));

                // The same without the world's labels: what they cost is the difference.
                app.WorldLabels.Style.Visibility = Visibility.Hidden;
                var bare = Measure(host, timer, seconds);
                app.WorldLabels.Style.Visibility = null;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  no labels {bare}  ·  {bare.Cpu / baseline.Cpu:0.0}× baseline  ·  {app.Session.Frame.Count} entities"));
                if (shots is not null)
                {
                    Directory.CreateDirectory(shots);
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

    private static Timing MeasureBaseline(int width, int height, double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("tarnell-bench-").FullName;
        try
        {
            var options = new HostOptions { AppName = "Tarnell Bench", Width = width, Height = height, Folders = new AppFolders(folder, folder) };
            using var host = WindowHost.TryCreate(options, out var problem) ?? throw new InvalidOperationException(problem);
            host.RunInBackground = true;
            host.Window.VSync = false;
            using var device = new GraphicsDevice(host.Gl);
            using var baseline = new BaselineRenderer(device, host.Window.PixelWidth, host.Window.PixelHeight);
            var timer = new FrameTimer(baseline);
            host.Add(timer);
            host.Renderer = timer;
            BenchPlay.Steps(host, 1.0);
            return Measure(host, timer, seconds);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Timing Measure(WindowHost host, FrameTimer timer, double seconds)
    {
        timer.Reset();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            timer.BeginFrame();
            host.Step();
            timer.EndFrame();
        }

        return timer.Result();
    }
}
