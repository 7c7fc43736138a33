using System.Diagnostics;

namespace Halvorn.Engine.Render;

/// <summary>
/// What each render pass costs, for benchmarks: while <see cref="Enabled"/>, every pass waits for the driver to
/// finish before and after it and adds the time between to its name. The waits cost the overlap that the driver
/// would otherwise find, so a profiled frame is slower than a plain one; off, a pass pays one branch.
/// </summary>
public sealed class PassTimes
{
    private readonly Dictionary<string, double> totals = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double start;

    internal PassTimes(GraphicsDevice device) => Device = device;

    private GraphicsDevice Device { get; }

    public bool Enabled { get; set; }

    /// <summary>The passes in the order they first ran, with their summed milliseconds.</summary>
    public IEnumerable<(string Pass, double Milliseconds)> Totals => order.Select(name => (name, totals[name]));

    public void Reset()
    {
        totals.Clear();
        order.Clear();
    }

    /// <summary>Waits for the work issued so far, so that the next pass is timed alone.</summary>
    internal void Begin()
    {
        if (!Enabled)
        {
            return;
        }

        Device.Gl.Finish();
        start = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Waits for the pass begun last and adds its time to <paramref name="pass"/>.</summary>
    internal void End(string pass)
    {
        if (!Enabled)
        {
            return;
        }

        Device.Gl.Finish();
        var spent = clock.Elapsed.TotalMilliseconds - start;
        if (!totals.TryGetValue(pass, out var sum))
        {
            order.Add(pass);
        }

        totals[pass] = sum + spent;
        start = clock.Elapsed.TotalMilliseconds;
    }
}
