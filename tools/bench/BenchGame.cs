using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.StandIn;

namespace Halvorn.Bench;

/// <summary>
/// A game signed in, in a bench window at 1600×900, against a stand-in of its own, with its settings in a folder of its
/// own; ending it closes the window, stops the stand-in and deletes the folder.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string folder;

    private BenchGame(StandInServer server, string folder, WindowHost host, HalvornApp app, string pilot)
    {
        Server = server;
        this.folder = folder;
        Host = host;
        App = app;
        Pilot = pilot;
    }

    public StandInServer Server { get; }

    public WindowHost Host { get; }

    public HalvornApp App { get; }

    /// <summary>The signed-in pilot's user name.</summary>
    public string Pilot { get; }

    /// <param name="appName">The window's title.</param>
    /// <param name="prefix">The start of the pilot's user name and of the settings folder's name.</param>
    /// <param name="displayName">The pilot's shown name.</param>
    /// <param name="switches">Switches for the game beside the server, no splash, no update check and English.</param>
    public static BenchGame Start(string appName, string prefix, string displayName, params string[] switches)
    {
        var server = StandInServer.StartAsync(new StandInOptions()).GetAwaiter().GetResult();
        var folder = Directory.CreateTempSubdirectory($"tarnell-{prefix}-").FullName;
        WindowHost? host = null;
        try
        {
            var options = new HostOptions
            {
                AppName = appName,
                Width = 1600,
                Height = 900,
                CommandLine = ["-server", server.BaseAddress.ToString().TrimEnd('/'), "-nosplash", "-noupdate", "-locale", "en", .. switches],
                Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
            };
            host = BenchPlay.OpenWindow(options, out var renderer);
            var app = HalvornApp.Boot(host, renderer, renderer.Interface);
            var pilot = BenchPlay.SignIn(server, host, app, prefix, displayName);
            return new BenchGame(server, folder, host, app, pilot);
        }
        catch
        {
            host?.Dispose();
            Stop(server, folder);
            throw;
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Stop(Server, folder);
    }

    private static void Stop(StandInServer server, string folder)
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }
}
