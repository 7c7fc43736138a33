using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;

namespace Halvorn.Bench.World;

/// <summary>The times of one stretch of frames: the whole frame, and the parts it was spent in, in milliseconds.</summary>
/// <remarks>
/// <see cref="Cpu"/> is the processor time of the frame's own thread. With the software renderer kept on that
/// thread (LP_NUM_THREADS=0) it holds the whole frame, drawing included, and stays the same when other programs
/// load the machine, which the wall-clock times do not.
/// </remarks>
internal readonly record struct Timing(int Frames, double Mean, double P95, double Cpu, double DrawCpu, double Updates, double LateUpdates, double Render, double Swap)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Cpu,6:0.0} ms processor, {Mean,6:0.0} ms wall a frame (95 % within {P95:0.0}) over {Frames} frames: updates {Updates:0.00}, "
        + $"late updates {LateUpdates:0.00}, drawing {Render:0.00}, swap {Swap:0.00}");
}

/// <summary>The frames gathered for one measurement, possibly over several stretches.</summary>
internal sealed class FrameSample
{
    public List<double> Totals { get; } = [];
    public double Updates { get; set; }
    public double LateUpdates { get; set; }
    public double Render { get; set; }
    public double Swap { get; set; }
    public double Cpu { get; set; }
    public double DrawCpu { get; set; }

    public Timing Result()
    {
        var n = Math.Max(1, Totals.Count);
        var sorted = Totals.Order().ToArray();
        var p95 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        return new Timing(Totals.Count, Totals.Count == 0 ? 0 : Totals.Average(), p95, Cpu / n, DrawCpu / n, Updates / n, LateUpdates / n, Render / n, Swap / n);
    }
}

/// <summary>
/// Splits each frame into its parts: added last, its update ends the updates and its late update ends the late
/// updates (where the interface is painted); wrapped around the renderer, it times the drawing; the swap is the rest.
/// Each frame is added to the sample it was told to gather into. The renderer it wraps can be swapped between frames,
/// so that the baseline is drawn in the same window, between the game's frames.
/// </summary>
internal sealed class FrameTimer(IFrameRenderer inner) : Component, IFrameRenderer
{
    private IFrameRenderer inner = inner;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private FrameSample sample = new();
    private double start;
    private double updatesEnd;
    private double lateEnd;
    private double renderEnd;
    private double cpuStart;
    private double drawCpuStart;

    /// <summary>Draws with <paramref name="renderer"/> from the next frame on.</summary>
    public void DrawWith(IFrameRenderer renderer) => inner = renderer;

    /// <summary>Gathers the frames from now on into <paramref name="into"/>.</summary>
    public void Into(FrameSample into) => sample = into;

    public void BeginFrame()
    {
        cpuStart = ThreadCpu();
        start = Now;
    }

    public override void Update() => updatesEnd = Now;

    public override void LateUpdate()
    {
        lateEnd = Now;
        drawCpuStart = ThreadCpu();
    }

    public void RenderFrame(int pixelWidth, int pixelHeight)
    {
        inner.RenderFrame(pixelWidth, pixelHeight);
        renderEnd = Now;
    }

    public void EndFrame()
    {
        var end = Now;
        var cpu = ThreadCpu();
        sample.Cpu += cpu - cpuStart;
        sample.DrawCpu += cpu - drawCpuStart;
        sample.Totals.Add(end - start);
        sample.Updates += updatesEnd - start;
        sample.LateUpdates += lateEnd - updatesEnd;
        sample.Render += renderEnd - lateEnd;
        sample.Swap += end - renderEnd;
    }

    private double Now => clock.Elapsed.TotalMilliseconds;

    private const int ThreadCpuClock = 3;

    /// <summary>The calling thread's processor time in milliseconds.</summary>
    private static double ThreadCpu() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : 0;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
