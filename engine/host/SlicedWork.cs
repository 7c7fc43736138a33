using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;

namespace Halvorn.Engine.Host;

/// <summary>
/// Runs work whose own code cannot be cut, such as building a page of the interface, in slices over several frames.
/// The work runs on a thread of its own, but only while the main thread waits in <see cref="Step"/>: the two never run
/// at once, so the work sees every object as the main thread left it, and the main thread finds it as the work left it.
/// The work hands control back at a <see cref="Checkpoint"/> (every element added to a tree is one) once its slice has
/// taken its share of time or allocation; the next step resumes it there.
/// </summary>
/// <remarks>
/// A page readied ahead built its tree in one frame: up to half a megabyte and 13 ms, which a frame of 16.7 ms could
/// not hold beside its flight. Cutting each page's own code into steps would change how every page is written.
/// </remarks>
public sealed class SlicedWork
{
    [ThreadStatic]
    private static SlicedWork? running;

    private static long spentTicks;
    private static long spentBytes;

    private readonly Action work;
    private readonly SemaphoreSlim toWork = new(0, 1);
    private readonly SemaphoreSlim toCaller = new(0, 1);
    private Thread? thread;
    private ExceptionDispatchInfo? failure;
    private bool unbounded;
    private bool cancelling;
    private long sliceStart;
    private long sliceBytes;
    private (CultureInfo Culture, CultureInfo UiCulture) cultures;

    /// <param name="work">Run on the work's own thread, a slice at a time; it must not wait for the main thread.</param>
    /// <param name="time">How long a slice may run before it hands back at the next checkpoint.</param>
    /// <param name="bytes">How much a slice may allocate before it hands back at the next checkpoint.</param>
    public SlicedWork(Action work, TimeSpan time, long bytes)
    {
        this.work = work;
        SliceTicks = (long)(time.TotalSeconds * Stopwatch.Frequency);
        SliceBytes = bytes;
    }

    public long SliceTicks { get; }

    public long SliceBytes { get; }

    public bool Done { get; private set; }

    /// <summary>How many slices have run.</summary>
    public int Slices { get; private set; }

    /// <summary>
    /// What every slice of every sliced work has taken so far: wall time in stopwatch ticks (the caller waits all of it)
    /// and bytes allocated on the work's thread. A frame's own measure of its thread does not see these.
    /// </summary>
    public static (long Ticks, long Bytes) Spent => (Interlocked.Read(ref spentTicks), Interlocked.Read(ref spentBytes));

    /// <summary>
    /// Where a running work may hand back; on any other thread, or within its slice, it returns at once. In a work being
    /// cancelled it throws <see cref="OperationCanceledException"/>, before the caller's change that follows it.
    /// </summary>
    public static void Checkpoint()
    {
        if (running is not { } work)
        {
            return;
        }

        if (!work.unbounded && work.SliceSpent())
        {
            work.HandBack();
        }

        if (work.cancelling)
        {
            throw new OperationCanceledException("The sliced work was cancelled.");
        }
    }

    /// <summary>Runs the next slice; true once the work has ended. What the work threw is thrown here.</summary>
    public bool Step() => Run(unbounded: false);

    /// <summary>Runs the rest of the work at once, for a caller that needs it done now.</summary>
    public void Finish() => Run(unbounded: true);

    /// <summary>
    /// Ends the work at its next checkpoint, for one whose inputs went away between slices: the work unwinds as from
    /// an exception thrown there, and what it built so far stays as it stands.
    /// </summary>
    public void Cancel()
    {
        cancelling = true;
        Run(unbounded: true);
    }

    private bool Run(bool unbounded)
    {
        if (Done)
        {
            return true;
        }

        this.unbounded = unbounded;
        cultures = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        Slices++;
        if (thread is null)
        {
            thread = new Thread(Body, maxStackSize: 8 << 20) { IsBackground = true, Name = "sliced work" };
            thread.Start();
        }

        // The caller waits for the slice as it would for the same code called in place: the slice is bounded, and
        // nothing else runs on either thread meanwhile.
        toWork.Release();
        toCaller.Wait();
        if (Done)
        {
            failure?.Throw();
        }

        return Done;
    }

    private void Body()
    {
        toWork.Wait();
        running = this;
        Begin();
        try
        {
            work();
        }
        catch (OperationCanceledException) when (cancelling)
        {
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }

        End();
        running = null;
        Done = true;
        toCaller.Release();
    }

    private void Begin()
    {
        CultureInfo.CurrentCulture = cultures.Culture;
        CultureInfo.CurrentUICulture = cultures.UiCulture;
        sliceStart = Stopwatch.GetTimestamp();
        sliceBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    private void End()
    {
        Interlocked.Add(ref spentTicks, Stopwatch.GetTimestamp() - sliceStart);
        Interlocked.Add(ref spentBytes, GC.GetAllocatedBytesForCurrentThread() - sliceBytes);
    }

    private bool SliceSpent() =>
        Stopwatch.GetTimestamp() - sliceStart >= SliceTicks || GC.GetAllocatedBytesForCurrentThread() - sliceBytes >= SliceBytes;

    private void HandBack()
    {
        End();
        toCaller.Release();
        toWork.Wait();
        Begin();
    }
}
