using Halvorn.Client.App;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;

namespace Halvorn.Client;

/// <summary>The program's entry point: opens the game's window, starts the application and runs its frames until the player quits.</summary>
public static class Program
{
    public const string AppName = "Tarnell";

    public static int Main(string[] args) =>
        WindowHost.RunProgram(
            new HostOptions { AppName = AppName, Title = AppName, CommandLine = args },
            host =>
            {
                // Before the application exists, so that its premium purchases find the platform's store.
                Economy.PlatformStoreBackend.Register(host.Platform.IsMobile, host.Log);
                var renderer = new FrameRenderer(host.Gl);
                host.Renderer = renderer;
                HalvornApp.Boot(host, renderer, renderer.Interface);
            });
}
