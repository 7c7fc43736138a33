namespace Halvorn.Engine.Host;

/// <summary>The clocks of the frame loop: game time (scaled), unscaled time, real time since start-up and the frame counter.</summary>
/// <remarks>Game and unscaled time advance once a frame by the frame's length, which is capped so that a long stall
/// (a debugger, a dragged window) does not make the world jump; real time is the wall clock and is never capped.</remarks>
public sealed class FrameClock
{
    /// <summary>The longest step game and unscaled time take in one frame, in seconds.</summary>
    public const double MaximumDeltaSeconds = 1.0 / 3.0;

    private double gameTime;
    private double unscaledTime;
    private double realtime;
    private float timeScale = 1f;
    private long allocatedAtUpdatesEnd = -1;

    /// <summary>Seconds of game time since start-up; stands still while <see cref="TimeScale"/> is 0.</summary>
    public float Time => (float)gameTime;

    public double TimeAsDouble => gameTime;

    /// <summary>Seconds of game time the current frame advanced.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since start-up, independent of the time scale.</summary>
    public float UnscaledTime => (float)unscaledTime;

    public double UnscaledTimeAsDouble => unscaledTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of wall-clock time since start-up, read when the frame began.</summary>
    public float RealtimeSinceStartup => (float)realtime;

    public double RealtimeSinceStartupAsDouble => realtime;

    /// <summary>Frames begun since start-up; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// What the frame loop's thread had allocated when the frame began, in bytes: work that may wait for a lighter frame
    /// tells by it what the frame has taken so far.
    /// </summary>
    public long AllocatedAtFrameStart { get; private set; }

    /// <summary>
    /// What the frame loop's thread allocated from the end of the frame before's updates to the start of this frame, in
    /// bytes: that frame's drawing and the loop's own work between frames, which work measuring what the updates of a
    /// frame allocated after some point leaves out.
    /// </summary>
    public long AllocatedSinceLastUpdates { get; private set; }

    /// <summary>What the calling thread allocated since the frame began, in bytes; meaningful on the frame loop's thread.</summary>
    public long AllocatedThisFrame => GC.GetAllocatedBytesForCurrentThread() - AllocatedAtFrameStart;

    /// <summary>How fast game time runs relative to real time; 0 pauses it. Never negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Begins a frame at the given real time since start-up.</summary>
    internal void BeginFrame(double realtimeSinceStartup)
    {
        var step = FrameCount == 0 ? 0 : Math.Clamp(realtimeSinceStartup - realtime, 0, MaximumDeltaSeconds);
        realtime = Math.Max(realtime, realtimeSinceStartup);
        FrameCount++;
        AllocatedAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
        AllocatedSinceLastUpdates = allocatedAtUpdatesEnd < 0 ? 0 : Math.Max(0, AllocatedAtFrameStart - allocatedAtUpdatesEnd);
        UnscaledDeltaTime = (float)step;
        unscaledTime += step;
        DeltaTime = (float)(step * timeScale);
        gameTime += step * timeScale;
    }

    /// <summary>Ends the updates of the frame begun last; its drawing follows.</summary>
    internal void EndUpdates() => allocatedAtUpdatesEnd = GC.GetAllocatedBytesForCurrentThread();
}
