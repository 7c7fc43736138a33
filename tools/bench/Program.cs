using BenchmarkDotNet.Running;
using Halvorn.Bench.World;

namespace Halvorn.Bench;

/// <summary>Runs the benchmarks named on the command line; "world" times whole frames in a real window instead.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["world", .. var rest])
        {
            return WorldFrameBench.Run(rest);
        }

        if (args is ["labels", .. var frames])
        {
            return UI.MovingLabelsBenchmark.Profile(frames is [var n] ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : 300);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
