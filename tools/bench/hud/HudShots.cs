using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.StandIn;
using Tarnell.V1;

namespace Halvorn.Bench.Hud;

/// <summary>
/// Pictures of the flight display for the store page, taken in a real window against a stand-in: calm flight, a fight,
/// low hull, docked and dead; and a target near each panel, to see that the target card keeps off them. Run with
/// "hud-shots --out folder [--locale de] [--phone | --tablet] [--size 1280x720]".
/// </summary>
internal static class HudShots
{
    /// <summary>Where the targets of the walk stand, as fractions of the display's width and height: by each panel.</summary>
    private static readonly (float X, float Y, string Name)[] targetSpots =
    [
        (0.05f, 0.93f, "chat"), (0.08f, 0.74f, "build"), (0.3f, 0.9f, "cockpit"), (0.62f, 0.76f, "context"),
        (0.9f, 0.92f, "drones"), (0.86f, 0.4f, "menu"), (0.9f, 0.1f, "radar"), (0.12f, 0.14f, "tracker"),
    ];

    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--out");
        // A missing --out, or one given as the last argument, falls back to "shots" under the
        // current directory.
        var output = Path.GetFullPath(i >= 0 && i + 1 < args.Length ? args[i + 1] : "shots");
        var l = Array.IndexOf(args, "--locale");
        var locale = l >= 0 && l + 1 < args.Length ? args[l + 1] : "en";
        var phone = args.Contains("--phone");
        var tablet = !phone && args.Contains("--tablet");
        // The phone size wins when both device flags are given, since tablet is false whenever
        // phone is true.
        var (width, height) = phone ? (1560, 720) : tablet ? (1180, 820) : (1600, 900);
        var z = Array.IndexOf(args, "--size");
        // Only a value that splits into exactly two parts at a lower-case x replaces the size:
        // "1280x720" gives 1280 and 720, while "1280" keeps the device's default. Two parts that
        // are not whole numbers throw here, before the server or any folder exists.
        if (z >= 0 && z + 1 < args.Length && args[z + 1].Split('x') is [var w, var h])
        {
            (width, height) = (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
        }

        Directory.CreateDirectory(output);
        var server = StandInServer.StartAsync(new StandInOptions()).GetAwaiter().GetResult();
        // Config and data live in a throwaway folder, so a run neither reads nor changes the
        // settings of an installed client.
        var folder = Directory.CreateTempSubdirectory("tarnell-shots-").FullName;
        try
        {
            List<string> line = ["-server", server.BaseAddress.ToString().TrimEnd('/'), "-nosplash", "-noupdate", "-locale", locale];
            if (phone || tablet)
            {
                line.Add(phone ? "-phone" : "-tablet");
            }

            var options = new HostOptions
            {
                AppName = "Tarnell Shots",
                Width = width,
                Height = height,
                CommandLine = [.. line],
                Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            };
            // Declared inside the try, the window is disposed before the finally block stops the
            // server and deletes the folder it was given.
            using var host = BenchPlay.OpenWindow(options, out var renderer);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);
            var name = BenchPlay.SignIn(server, host, app, "shots", "Mara Voss");
            var session = app.Session;
            // Keeps runs of different settings apart in one folder: "--locale de --phone --size
            // 1280x720" turns "calm" into hud-calm-de-phone-1280x720.png.
            var suffix = "-" + locale + (phone ? "-phone" : tablet ? "-tablet" : string.Empty) + (z >= 0 ? "-" + width + "x" + height : string.Empty);
            server.SetUpPlayer(name, p =>
            {
                p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 22 });
                p.Cargo.Add(new CargoHolding { ResourceId = "crystal", Count = 9 });
                p.Ammo.Add(new AmmoHolding { ItemId = "laser_focused", Count = 1240 });
                p.AmmoSlots1[1] = "laser_focused";
                p.Level = 7;
                p.EquippedAbilityId = "overdrive";
            });
            server.PlaceShip(name, 1950, 1800);
            BenchPlay.Steps(host, 2.5);
            Shot(host, output, "calm" + suffix);
            TargetWalk(host, app, server, name, output, suffix);
            server.PlaceShip(name, 2600, 2300);

            var ship = server.ShipOf(name)!;
            var npc = server.SpawnNpc(ship.SectorId, "raider", ship.X + 260, ship.Y - 90);
            // The raider exists on the server at once, but the session must have received it
            // before it can be targeted.
            BenchPlay.Until(host, () => session.TryGetEntity(npc, out _), "the raider");
            session.SetTarget(npc);
            session.SetFiring(true);
            server.SetHull(name, 290, 40);
            BenchPlay.Steps(host, 1.6);
            Shot(host, output, "fight" + suffix);
            session.SetFiring(false);

            server.SetHull(name, 55, 0);
            BenchPlay.Steps(host, 1.2);
            Shot(host, output, "lowhull" + suffix);

            // Undoes the fight and the low hull, so that the docked picture shows neither a target
            // nor damage.
            session.ClearTarget();
            server.SetHull(name, 1000, 400);
            server.PlaceShip(name, 1500, 1500);
            BenchPlay.Until(host, () => session.Player is { AtStation: true }, "the dock");
            BenchPlay.Steps(host, 1.5);
            Shot(host, output, "docked" + suffix);

            server.SetHull(name, 0);
            // Looks the text up through I18n, so the wait works in the chosen locale, and requires
            // the label to be shown, not merely present in the tree.
            BenchPlay.Until(host, () => app.Root.Query<Halvorn.Engine.UI.Label>().Any(x => x.Text == I18n.T("death.moneySafe") && x.IsShownInHierarchy), "the death card");
            BenchPlay.Steps(host, 1.2);
            Shot(host, output, "dead" + suffix);
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A drifter stands by each panel in turn, selected; the one by the chat button again with the chat open.</summary>
    private static void TargetWalk(WindowHost host, HalvornApp app, StandInServer server, string name, string output, string suffix)
    {
        var session = app.Session;
        foreach (var (fx, fy, spot) in targetSpots)
        {
            server.PlaceShip(name, 2300, 2300);
            server.SetHull(name, 1000, 400);
            BenchPlay.Steps(host, 0.4);
            var ship = server.ShipOf(name)!;
            var own = app.Hud.WorldToHud((float)ship.X, (float)ship.Y);
            // Measures how far 100 world units reach on the display along each axis, so the spot
            // can be turned back into world coordinates. With the ship at (800, 450), a step of
            // (50, 50) and a 1600x900 display, "chat" aims at (80, 837), which puts the drifter
            // 1440 units left of the ship and 774 further along Y.
            var step = app.Hud.WorldToHud((float)ship.X + 100, (float)ship.Y + 100) - own;
            var goalX = fx * app.Hud.Root.ResolvedWidth;
            var goalY = fy * app.Hud.Root.ResolvedHeight;
            var npc = server.SpawnNpc(ship.SectorId, "drifter", ship.X + ((goalX - own.X) / step.X * 100), ship.Y + ((goalY - own.Y) / step.Y * 100));
            BenchPlay.Until(host, () => session.TryGetEntity(npc, out _), "the drifter");
            session.SetTarget(npc);
            BenchPlay.Steps(host, 0.5);
            Shot(host, output, "target-" + spot + suffix);
            if (spot == "chat")
            {
                app.Hud.OpenChat();
                BenchPlay.Steps(host, 0.5);
                Shot(host, output, "target-chat-open" + suffix);
                app.Hud.CloseChat();
            }

            session.ClearTarget();
        }
    }

    private static void Shot(WindowHost host, string folder, string name)
    {
        var capture = host.CaptureFrame(Path.Combine(folder, "hud-" + name + ".png"));
        // The capture finishes through frames stepped on this same thread, so the loop keeps
        // stepping rather than blocking on the task. A false result is only printed, and the run
        // goes on.
        while (!capture.IsCompleted)
        {
            host.Step();
        }

        Console.WriteLine(name + (capture.Result ? " saved" : " failed"));
    }
}
