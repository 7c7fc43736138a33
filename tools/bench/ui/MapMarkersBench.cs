using System.Diagnostics;
using System.Globalization;
using Tarnell.V1;

namespace Halvorn.Bench.UI;

/// <summary>
/// What a sector crowded with marks costs the map: the stand-in sends the pilot that many own marks and as many
/// structures, then the map is opened; the bench tells the wall time of the opening frame and of the frame after it,
/// and then, over a few seconds with the map open, the frames drawn, their median and the longest. Run with
/// "map-markers [--count N] [--seconds N] [--phone]".
/// </summary>
internal static class MapMarkersBench
{
    public static int Run(string[] args)
    {
        var count = BenchPlay.Number(args, "--count", 10_000);
        var seconds = BenchPlay.Number(args, "--seconds", 10);
        using var game = BenchGame.Start("Tarnell Markers", "markers", "Marker Pilot", args.Contains("--phone") ? ["-phone"] : []);
        var (server, host, app, pilot) = (game.Server, game.Host, game.App, game.Pilot);
        BenchPlay.Steps(host, 3);
        var sector = app.Session.Welcome?.SectorId ?? string.Empty;
        var marks = new MapMarkersUpdate();
        var structures = new StructureMarkers();
        for (var i = 0; i < count; i++)
        {
            // Spread over the sector's middle, so that the labels crowd one another as they would.
            var (x, y) = ((i % 100 - 50) * 40.0, (i / 100 - 50) * 40.0);
            marks.Markers.Add(new MapMarker { Id = "m" + i, SectorId = sector, Name = "Mark " + i, X = x, Y = y });
            structures.Markers.Add(new StructureMarker { EntityId = 9_000_000UL + (ulong)i, X = x + 20, Y = y + 20, Name = "Rig " + i, StructureId = "mining_rig" });
        }

        server.Push(pilot, new ServerMessage { MapMarkersUpdate = marks });
        server.Push(pilot, new ServerMessage { StructureMarkers = structures });
        BenchPlay.Steps(host, 3);

        var opening = Stopwatch.StartNew();
        app.Deck.Open("map");
        host.Step();
        var first = opening.Elapsed.TotalMilliseconds;
        host.Step();
        var second = opening.Elapsed.TotalMilliseconds - first;

        var figures = BenchPlay.FrameFigures(host, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} marks and {count} structures sent: opening frame {first:0} ms, next {second:0} ms; then {figures}"));
        return 0;
    }
}
