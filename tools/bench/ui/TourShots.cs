/*
 * Signs a pilot in to a local server, prepares the account and the ship, and then visits the
 * deck's pages followed by five dialogs. Each visit ends in Walk, which lets the screen settle,
 * saves it, and clicks through the tabs it finds. The game advances only when the host is stepped
 * from this thread, so each change needs steps after it before a picture shows it. File names are
 * built from locale, device, screen and tab, as in "en-desktop-page-" followed by the page and tab
 * ids.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.StandIn;
using Tarnell.V1;

namespace Halvorn.Bench.UI;

/// <summary>
/// Pictures of every page with each of its tabs and of the dialogs, in a real window against a stand-in, to be looked
/// at for clipped, overlapping or ugly screens. Run with "tour-shots --out folder [--locale de] [--phone | --tablet]".
/// </summary>
internal static class TourShots
{
    private const double SettleSeconds = 0.8;

    public static int Run(string[] args)
    {
        var output = Path.GetFullPath(BenchPlay.Text(args, "--out") ?? "shots");
        var locale = BenchPlay.Text(args, "--locale") ?? "en";
        // Phone wins if both switches are given; the word chosen also sets the window size, the
        // game's switch and part of the file names.
        var device = args.Contains("--phone") ? "phone" : args.Contains("--tablet") ? "tablet" : "desktop";
        var (width, height) = device switch { "phone" => (1560, 720), "tablet" => (1180, 820), _ => (1600, 900) };
        Directory.CreateDirectory(output);
        var server = StandInServer.StartAsync(new StandInOptions()).GetAwaiter().GetResult();
        var folder = Directory.CreateTempSubdirectory("tarnell-tour-").FullName;
        try
        {
            List<string> line = ["-server", server.BaseAddress.ToString().TrimEnd('/'), "-nosplash", "-noupdate", "-locale", locale];
            if (device != "desktop")
            {
                line.Add("-" + device);
            }

            var options = new HostOptions
            {
                AppName = "Tarnell Tour",
                Width = width,
                Height = height,
                CommandLine = [.. line],
                Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            };
            // Declared inside the try, so the window is disposed before the finally block stops
            // the server and deletes the folder holding its config and data.
            using var host = BenchPlay.OpenWindow(options, out var renderer);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);
            var name = BenchPlay.SignIn(server, host, app, "tour", "Mara Voss");
            server.SetUpAccount(name, a => a.StaffRole = "admin");
            server.SetUpPlayer(name, p => p.Cargo.Add(new CargoHolding { ResourceId = "ore", Count = 22 }));
            server.PlaceShip(name, 1500, 1500);
            // Waits until the client's own player state reports the station, so no page is
            // pictured before the server's changes have brought the ship there.
            BenchPlay.Until(host, () => app.Session.Player is { AtStation: true }, "the dock");
            var prefix = Path.Combine(output, locale + "-" + device + "-");
            foreach (var page in app.Deck.Pages)
            {
                app.Deck.Open(page.Id);
                Walk(host, app, prefix + "page-" + page.Id);
            }

            // Closed first so that the last page and its tabs are not on screen when Walk looks at
            // the dialogs.
            app.Deck.Close();
            Dialog(host, prefix + "pause", app.Menu.Open, app.Menu.Close);
            Dialog(host, prefix + "launcher", app.OpenLauncher, app.CloseOverlays);
            Dialog(host, prefix + "feedback", app.Feedback.Open, app.Feedback.Close);
            Dialog(host, prefix + "chat", app.Hud.Chat.OpenChat, app.Hud.CloseChat);
            Dialog(host, prefix + "building", () => app.Hud.OpenBuild(null), app.Hud.CloseBuild);
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Dialog(WindowHost host, string path, Action open, Action close)
    {
        open();
        Walk(host, null, path);
        close();
        // Gives the closed dialog time to go before the next one opens.
        BenchPlay.Steps(host, 0.3);
    }

    /// <summary>The screen as it stands, then each tab of the first strip of tabs on it.</summary>
    private static void Walk(WindowHost host, HalvornApp? app, string path)
    {
        BenchPlay.Steps(host, SettleSeconds);
        Shot(host, path);
        var root = (app ?? HalvornApp.Instance!).Root;
        // Without a visible strip the loop below has nothing to visit, and the screen gets just
        // its one picture.
        var strip = root.Query<KTabs>().FirstOrDefault(t => t.IsShownInHierarchy);
        foreach (var (id, _) in strip?.Tabs.ToList() ?? [])
        {
            // Looked up again for each tab, since a click may have rebuilt the strip; the ids were
            // copied beforehand for the same reason.
            var now = root.Query<KTabs>().FirstOrDefault(t => t.IsShownInHierarchy);
            // Skips a tab when the strip has gone, the tab is already selected, or its id has no
            // button now. With tabs a, b and c and a selected, the pictures are the plain path,
            // then "-b" and "-c".
            if (now is null || now.Value == id || now.Tabs.FirstOrDefault(t => t.Id == id).Button is not { } tab)
            {
                continue;
            }

            tab.Click();
            BenchPlay.Steps(host, SettleSeconds);
            Shot(host, path + "-" + id);
        }
    }

    private static void Shot(WindowHost host, string path)
    {
        var capture = host.CaptureFrame(path + ".png");
        // The capture needs further frames to finish, so this steps the host; blocking on the task
        // here would stop those frames.
        while (!capture.IsCompleted)
        {
            host.Step();
        }
    }
}
