using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.StandIn;

namespace Halvorn.Bench.UI;

/// <summary>
/// Pictures of what a careless or hostile server makes of the screens, in a real window against the stand-in: texts of
/// any length in the notices and the chat, a death whose loss no player state tells, and on the phone the coach card
/// beside the chat's and the building's sheets, the identity card, the map's sheets and a notice over the hub; the station's
/// page once docked. Run with
/// "hostile-shots --out folder [--locale de] [--phone | --tablet] [--length N]"; the stand-in runs with its long texts
/// of that length, and every page the pilot may open is shot too.
/// </summary>
internal static class HostileShots
{
    public static int Run(string[] args)
    {
        var output = Path.GetFullPath(BenchPlay.Text(args, "--out") ?? "shots");
        var locale = BenchPlay.Text(args, "--locale") ?? "en";
        var length = BenchPlay.Number(args, "--length", 20_000);
        var device = args.Contains("--phone") ? "phone" : args.Contains("--tablet") ? "tablet" : "desktop";
        var (width, height) = device switch { "phone" => (1560, 720), "tablet" => (1180, 820), _ => (1600, 900) };
        Directory.CreateDirectory(output);
        // The stand-in's own content is long too: names, messages of the day, quest, event, landmark, structure and mark names.
        var server = StandInServer.StartAsync(new StandInOptions { LongTexts = length }).GetAwaiter().GetResult();
        var folder = Directory.CreateTempSubdirectory("tarnell-hostile-").FullName;
        try
        {
            List<string> line = ["-server", server.BaseAddress.ToString().TrimEnd('/'), "-nosplash", "-noupdate", "-locale", locale];
            if (device != "desktop")
            {
                line.Add("-" + device);
            }

            var options = new HostOptions
            {
                AppName = "Tarnell Shots",
                Width = width,
                Height = height,
                CommandLine = [.. line],
                Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            };
            using var host = BenchPlay.OpenWindow(options, out var renderer);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);
            var name = BenchPlay.SignIn(server, host, app, "hostile", Halvorn.StandIn.Content.LongTexts.Make(Math.Min(length, 400), "Mara Voss"));
            var suffix = "-" + device + "-" + locale;
            server.SetUpPlayer(name, p =>
            {
                p.Cargo.Add(new Tarnell.V1.CargoHolding { ResourceId = "ore", Count = 22 });
                // Quests of long names in the tracker, with their figures.
                p.ActiveQuests.Add(new Tarnell.V1.ActiveQuest { QuestId = "first_blood", Progress = 1, Tracked = true });
                p.ActiveQuests.Add(new Tarnell.V1.ActiveQuest { QuestId = "long_watch", Progress = 3 });
            });
            BenchPlay.Steps(host, 2);
            Shot(host, output, "calm" + suffix);

            server.PushLongTexts(name, length);
            BenchPlay.Steps(host, 0.8);
            Shot(host, output, "long-notices" + suffix);
            app.Hud.Chat.OpenChat();
            BenchPlay.Steps(host, 1.5);
            Shot(host, output, "long-chat" + suffix);
            app.Hud.CloseChat();
            BenchPlay.Steps(host, 4);

            app.OpenLauncher();
            BenchPlay.Steps(host, 0.6);
            server.PushLongTexts(name, 200);
            BenchPlay.Steps(host, 0.6);
            Shot(host, output, "notice-over-hub" + suffix);
            app.CloseOverlays();
            BenchPlay.Steps(host, 4);

            app.Hud.OpenBuild(null);
            BenchPlay.Steps(host, 0.6);
            Shot(host, output, "build-sheet" + suffix);
            app.Hud.CloseBuild();
            app.Hud.Chat.OpenChat();
            server.PushLongTexts(name, 200);
            BenchPlay.Steps(host, 0.6);
            Shot(host, output, "chat-sheet-notice" + suffix);
            app.Hud.CloseChat();
            BenchPlay.Steps(host, 4);

            if (app.Hud.Identity.Card is { } card)
            {
                Halvorn.Client.Hud.HudMotion.Present(card, true);
                BenchPlay.Steps(host, 0.6);
                Shot(host, output, "identity-card" + suffix);
                Halvorn.Client.Hud.HudMotion.Present(card, false);
            }

            foreach (var page in app.Deck.Pages.Where(p => p.Available))
            {
                app.Deck.Open(page.Id);
                BenchPlay.Steps(host, 1.2);
                Shot(host, output, "page-" + page.Id + suffix);
            }

            if (device == "phone" && app.Deck.Pages.OfType<Halvorn.Client.Map.MapPage>().FirstOrDefault() is { } map)
            {
                app.Deck.Open(map.Id);
                BenchPlay.Steps(host, 0.6);
                foreach (var tab in new[] { "here", "markers", "legend", "sectors" })
                {
                    map.ShowSheet(true);
                    map.Root.Query<Halvorn.Client.UI.KTabs>().First().Select(tab, notify: true);
                    BenchPlay.Steps(host, 0.8);
                    Shot(host, output, "map-sheet-" + tab + suffix);
                }
            }

            // Docked, the station's page opens too.
            app.CloseOverlays();
            var shown = app.Deck.Pages.Where(p => p.Available).Select(p => p.Id).ToHashSet();
            server.PlaceShip(name, 1500, 1500);
            BenchPlay.Until(host, () => app.Session.Player is { AtStation: true }, "docking");
            BenchPlay.Steps(host, 1);
            foreach (var page in app.Deck.Pages.Where(p => p.Available && !shown.Contains(p.Id)))
            {
                app.Deck.Open(page.Id);
                BenchPlay.Steps(host, 1.2);
                Shot(host, output, "page-" + page.Id + suffix);
            }

            // Notices over the station's page, whose tab strip scrolls with its cards.
            if (app.Deck.Pages.Any(p => p.Id == "base" && p.Available))
            {
                app.Deck.Open("base");
                BenchPlay.Steps(host, 0.6);
                server.PushLongTexts(name, 200);
                BenchPlay.Steps(host, 0.6);
                Shot(host, output, "notice-over-station" + suffix);
            }

            app.CloseOverlays();
            BenchPlay.Steps(host, 1);
            server.WithholdPlayerStates(name);
            server.SetHull(name, 0);
            BenchPlay.Steps(host, 1.6);
            Shot(host, output, "death-unknown-loss" + suffix);
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Shot(WindowHost host, string folder, string name)
    {
        var capture = host.CaptureFrame(Path.Combine(folder, name + ".png"));
        while (!capture.IsCompleted)
        {
            host.Step();
        }

        Console.WriteLine(name + (capture.Result ? " saved" : " failed"));
    }
}
