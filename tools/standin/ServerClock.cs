namespace Halvorn.StandIn;

/// <summary>The server's wall clock, which a test may skew against the machine's.</summary>
public sealed class ServerClock
{
    private long skewMs;

    /// <summary>How far the server's clock runs ahead of the machine's (negative: behind).</summary>
    public TimeSpan Skew
    {
        get => TimeSpan.FromMilliseconds(Interlocked.Read(ref skewMs));
        set => Interlocked.Exchange(ref skewMs, (long)value.TotalMilliseconds);
    }

    /// <summary>Milliseconds since the Unix epoch on the server's clock.</summary>
    public long NowUnixMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + Interlocked.Read(ref skewMs);
}
