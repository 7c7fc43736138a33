using BenchmarkDotNet.Running;

namespace Halvorn.Bench;

/// <summary>Runs the benchmarks named on the command line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["hud", ..])
        {
            return Hud.HudFrameBench.Run(args[1..]);
        }

        if (args is ["hud-shots", ..])
        {
            return Hud.HudShots.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
