using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Halvorn.Engine.Tests.Storage;

namespace Halvorn.Engine.Tests;

/// <summary>The test assembly run as a program: the helpers that tests start as processes of their own.</summary>
public static class TestProgram
{
    /// <summary>Runs the window program for three frames and ends it with exit code 3.</summary>
    public const string OpenWindowSwitch = "--open-window";

    public static async Task<int> Main(string[] args) => args switch
    {
        [PreferencesWriter.Switch, var file] => await PreferencesWriter.Run(file),
        [SecretKeeper.Switch, var folder, .. var value] => await SecretKeeper.Run(folder, value.FirstOrDefault()),
        [OpenWindowSwitch, var folder] => WindowHost.RunProgram(
            new HostOptions { AppName = "HostTest", Folders = new AppFolders(folder, folder) },
            host => host.Add(new QuitAfterFrames(host, 3, exitCode: 3))),
        [Host.NativeProbe.Switch] => Host.NativeProbe.Run(),
        _ => 2,
    };
}

/// <summary>Asks to quit with an exit code once the given number of frames has run.</summary>
internal sealed class QuitAfterFrames(GameHost host, int frames, int exitCode) : Component
{
    public override void Update()
    {
        if (host.Time.FrameCount >= frames)
        {
            host.Quit(exitCode);
        }
    }
}
