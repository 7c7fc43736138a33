using System.Diagnostics;
using System.Globalization;
using Halvorn.Engine.Host;
using Tarnell.V1;

namespace Halvorn.Bench.UI;

/// <summary>
/// What a welcome crowded with places costs: the stand-in sends the pilot its sector's welcome again with that many
/// landmarks and as many territories, spread over the sector; the bench tells the wall time of the frame that takes the
/// welcome, then over a few seconds each in flight, with the map open and with the structures page open, the frames
/// drawn, their median and the longest, and the opening frame of each page. Run with
/// "landmarks [--count N] [--seconds N] [--phone]".
/// </summary>
internal static class LandmarksBench
{
    public static int Run(string[] args)
    {
        var count = BenchPlay.Number(args, "--count", 10_000);
        var seconds = BenchPlay.Number(args, "--seconds", 5);
        using var game = BenchGame.Start("Tarnell Landmarks", "landmarks", "Landmark Pilot", args.Contains("--phone") ? ["-phone"] : []);
        var (server, host, app, pilot) = (game.Server, game.Host, game.App, game.Pilot);
        BenchPlay.Steps(host, 3);
        var welcome = app.Session.Welcome!.Clone();
        LandmarkKind[] kinds = [LandmarkKind.Deposit, LandmarkKind.DangerZone, LandmarkKind.PointOfInterest, LandmarkKind.Station];
        for (var i = 0; i < count; i++)
        {
            // Spread over the sector's middle, around the ship, so that the world view, the radar and the map all meet them.
            var (x, y) = (welcome.SectorWidth / 2 + (i % 100 - 50) * 60.0, welcome.SectorHeight / 2 + (i / 100 - 50) * 60.0);
            welcome.Landmarks.Add(new Landmark { Kind = kinds[i % kinds.Length], Id = "crowd" + i, NameKey = "Place " + i, X = x, Y = y, Radius = 80, ResourceId = "ore" });
            welcome.Territories.Add(new TerritoryInfo { Id = "land" + i, NameKey = "Land " + i, X = x + 30, Y = y + 30, Radius = 120, StationIds = { "crowd" + (i | 3) } });
        }

        var taking = Stopwatch.StartNew();
        server.Push(pilot, new ServerMessage { Welcome = welcome });
        BenchPlay.Until(host, () => app.Session.Landmarks.Any(l => l.Id == "crowd0"), "the crowded welcome");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} landmarks and {count} territories sent: taken within {taking.Elapsed.TotalMilliseconds:0} ms; {app.Session.Landmarks.Count} landmarks kept"));
        Measure(host, "flight", seconds, null);
        Measure(host, "map", seconds, () => app.Deck.Open("map"));
        Measure(host, "structures", seconds, () => app.Deck.Open("structures"));
        return 0;
    }

    private static void Measure(WindowHost host, string what, int seconds, Action? open)
    {
        var opening = Stopwatch.StartNew();
        open?.Invoke();
        host.Step();
        var first = opening.Elapsed.TotalMilliseconds;
        var figures = BenchPlay.FrameFigures(host, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: first frame {first:0} ms; then {figures}"));
    }
}
