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
internal readonly record struct Timing(int Frames, double Mean, double P95, double Cpu, double Updates, double LateUpdates, double Render, double Swap)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Cpu,6:0.0} ms processor, {Mean,6:0.0} ms wall a frame (95 % within {P95:0.0}) over {Frames} frames: updates {Updates:0.00}, "
        + $"late updates {LateUpdates:0.00}, drawing {Render:0.00}, swap {Swap:0.00}");
}

/// <summary>
/// Splits each frame into its parts: added last, its update ends the updates and its late update ends the late
/// updates (where the interface is painted); wrapped around the renderer, it times the drawing; the swap is the rest.
/// </summary>
internal sealed class FrameTimer(IFrameRenderer inner) : Component, IFrameRenderer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<double> totals = [];
    private double start;
    private double updatesEnd;
    private double lateEnd;
    private double renderEnd;
    private double updates;
    private double late;
    private double render;
    private double swap;
    private double cpuStart;
    private double cpu;

    public void Reset()
    {
        totals.Clear();
        updates = late = render = swap = cpu = 0;
    }

    public void BeginFrame()
    {
        cpuStart = ThreadCpu();
        start = Now;
    }

    public override void Update() => updatesEnd = Now;

    public override void LateUpdate() => lateEnd = Now;

    public void RenderFrame(int pixelWidth, int pixelHeight)
    {
        inner.RenderFrame(pixelWidth, pixelHeight);
        renderEnd = Now;
    }

    public void EndFrame()
    {
        var end = Now;
        cpu += ThreadCpu() - cpuStart;
        totals.Add(end - start);
        updates += updatesEnd - start;
        late += lateEnd - updatesEnd;
        render += renderEnd - lateEnd;
        swap += end - renderEnd;
    }

    public Timing Result()
    {
        var n = Math.Max(1, totals.Count);
        var sorted = totals.Order().ToArray();
        var p95 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        return new Timing(totals.Count, totals.Count == 0 ? 0 : totals.Average(), p95, cpu / n, updates / n, late / n, render / n, swap / n);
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
