using BenchmarkDotNet.Running;

namespace Halvorn.Bench;

/// <summary>Runs the benchmarks named on the command line.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
