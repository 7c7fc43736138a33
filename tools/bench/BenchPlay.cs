using System.Diagnostics;
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.StandIn;

namespace Halvorn.Bench;

/// <summary>What the windowed benches share: a pilot of their own on the stand-in, stepping the host, and their switches.</summary>
internal static class BenchPlay
{
    private const string Password = "bench-pilot-7";

    /// <summary>
    /// Opens the game's window drawing through a frame renderer, with crash reports and statistics off and no throttling
    /// in the background, so that a bench measures the same frames whether or not its window has the focus.
    /// </summary>
    public static WindowHost OpenWindow(HostOptions options, out FrameRenderer renderer)
    {
        var host = WindowHost.TryCreate(options, out var problem) ?? throw new InvalidOperationException(problem);
        host.Preferences.SetInt(Telemetry.CrashKey, 0);
        host.Preferences.SetInt(Telemetry.StatsKey, 0);
        host.RunInBackground = true;
        renderer = new FrameRenderer(host.Gl);
        host.Renderer = renderer;
        return host;
    }

    /// <summary>Adds a pilot of the tide with the starter ship, signs it in and steps until it plays; returns its name.</summary>
    public static string SignIn(StandInServer server, WindowHost host, HalvornApp app, string prefix, string displayName)
    {
        var name = prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        server.Accounts.Add(name, Password, a =>
        {
            a.Player = server.Content.Starter.Clone();
            a.DisplayName = displayName;
            a.FactionId = "tide";
        });
        var login = app.Api.Login(name, Password).ContinueWith(_ => app.Api.Me(), TaskScheduler.Default).Unwrap();
        Until(host, () => login.IsCompleted, "the sign-in");
        app.Session.Begin(login.Result ?? throw new InvalidOperationException("the stand-in knows no such account"));
        Until(host, () => app.Session.Phase == SessionPhase.Playing && app.Session.HasSelf, "play");
        return name;
    }

    /// <summary>
    /// A stand-in of its own, in a process of its own, on a free port of the loopback: its garbage and its collections are
    /// then not the client's, as with the game's real server. Its address is the first line it prints.
    /// </summary>
    public static Process StartStandIn(out string address, int? crowd = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Halvorn.StandIn.dll");
        string[] arguments = crowd is { } n ? [dll, "--port", "0", "--crowd", n.ToString(CultureInfo.InvariantCulture)] : [dll, "--port", "0"];
        var server = Process.Start(new ProcessStartInfo("dotnet", arguments) { RedirectStandardOutput = true })
            ?? throw new InvalidOperationException("the stand-in did not start");
        var line = server.StandardOutput.ReadLine() ?? string.Empty;
        var at = line.IndexOf("http", StringComparison.Ordinal);
        if (at < 0)
        {
            server.Kill();
            throw new InvalidOperationException("the stand-in did not tell its address: " + line);
        }

        address = line[at..].TrimEnd('/');
        _ = server.StandardOutput.ReadToEndAsync();
        return server;
    }

    /// <summary>
    /// The same pilot as <see cref="SignIn(StandInServer, WindowHost, HalvornApp, string, string)"/> on a stand-in in
    /// another process, made through the routes a player uses: registered (with the starter ship), named, of the tide.
    /// </summary>
    public static string SignUp(WindowHost host, HalvornApp app, string prefix, string displayName)
    {
        var name = prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var api = app.Api;
        var made = api.Register(name, Password, string.Empty, string.Empty)
            .ContinueWith(t => { t.GetAwaiter().GetResult(); return api.SetDisplayName(displayName); }, TaskScheduler.Default).Unwrap()
            .ContinueWith(t => { t.GetAwaiter().GetResult(); return api.SetFaction("tide"); }, TaskScheduler.Default).Unwrap()
            .ContinueWith(t => t.GetAwaiter().GetResult() ? api.Me() : throw new InvalidOperationException("the stand-in refused the faction"), TaskScheduler.Default).Unwrap();
        Until(host, () => made.IsCompleted, "the sign-up");
        app.Session.Begin(made.Result ?? throw new InvalidOperationException("the stand-in knows no such account"));
        Until(host, () => app.Session.Phase == SessionPhase.Playing && app.Session.HasSelf, "play");
        return name;
    }

    /// <summary>Steps the host for <paramref name="seconds"/> of real time, running <paramref name="each"/> before every step.</summary>
    public static void Steps(WindowHost host, double seconds, Action? each = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            each?.Invoke();
            host.Step();
        }
    }

    /// <summary>
    /// Steps the host for <paramref name="seconds"/> of real time and tells how it went: frames a second, the median
    /// frame and the longest, in milliseconds.
    /// </summary>
    public static string FrameFigures(WindowHost host, double seconds)
    {
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !host.IsQuitting)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        frames.Sort();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{frames.Count / clock.Elapsed.TotalSeconds:0.0} frames/s over {clock.Elapsed.TotalSeconds:0} s, median {frames[frames.Count / 2]:0.0} ms, longest {frames[^1]:0.0} ms");
    }

    /// <summary>Steps the host until <paramref name="done"/> holds; gives up after a minute.</summary>
    public static void Until(WindowHost host, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException("the bench never reached " + what);
            }

            host.Step();
        }
    }

    /// <summary>The CPU time the calling thread has used, in milliseconds; waiting for a busy machine does not count.</summary>
    public static double ThreadCpuMilliseconds() => ThreadCpuNanoseconds() / 1e6;

    /// <summary>The CPU time the calling thread has used, in nanoseconds.</summary>
    public static long ThreadCpuNanoseconds()
    {
        const int threadCpuClock = 3;
        return ClockGetTime(threadCpuClock, out var t) == 0 ? (t.Seconds * 1_000_000_000L) + t.Nanoseconds : 0;
    }

    public static int Number(string[] args, string name, int fallback) =>
        Text(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
