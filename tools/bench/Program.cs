using BenchmarkDotNet.Running;
using Halvorn.Bench.World;

namespace Halvorn.Bench;

/// <summary>Runs the benchmarks named on the command line; "world", "labels", "hud" and "pages" time frames with a stopwatch instead, "layout-measures" counts a layout's text measures, "soak" watches a long session, "silence" times the reaction to a server that stops answering, "flood" a game under a flood of messages, "map-markers" the map of a crowded sector, "landmarks" a welcome crowded with places, and "long-line" the chat with one very long line.</summary>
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

        if (args is ["hud", ..])
        {
            return Hud.HudFrameBench.Run(args[1..]);
        }

        if (args is ["pages", ..])
        {
            return UI.PageOpenBench.Run(args[1..]);
        }

        if (args is ["tour-shots", ..])
        {
            return UI.TourShots.Run(args[1..]);
        }

        if (args is ["layout-measures"])
        {
            return LayoutBench.CountMeasures();
        }

        if (args is ["soak", ..])
        {
            return SoakRun.Run(args[1..]);
        }

        if (args is ["silence", ..])
        {
            return SilenceRun.Run(args[1..]);
        }

        if (args is ["silence-shots", ..])
        {
            return SilenceRun.Shots(args[1..]);
        }

        if (args is ["hostile-shots", ..])
        {
            return UI.HostileShots.Run(args[1..]);
        }

        if (args is ["flood", ..])
        {
            return FloodBench.Run(args[1..]);
        }

        if (args is ["long-line", ..])
        {
            return UI.LongLineBench.Run(args[1..]);
        }

        if (args is ["landmarks", ..])
        {
            return UI.LandmarksBench.Run(args[1..]);
        }

        if (args is ["map-markers", ..])
        {
            return UI.MapMarkersBench.Run(args[1..]);
        }

        if (args is ["hud-shots", ..])
        {
            return Hud.HudShots.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
