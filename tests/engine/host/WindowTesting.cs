using System.Diagnostics;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Tests.Host;

/// <summary>What the tests of the native window share: opening it, stepping it, and playing the player at it.</summary>
internal static class WindowTesting
{
    public static HostOptions Options(string folder, string[] args) => new()
    {
        AppName = "HostTest",
        CommandLine = args,
        Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
    };

    public static WindowHost Open(string folder, string[] args) =>
        WindowHost.TryCreate(Options(folder, args), out var problem) ?? throw new InvalidOperationException(problem);

    /// <summary>Runs frames until <paramref name="done"/> holds; the window system delivers injected input a little later.</summary>
    public static void StepUntil(WindowHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        bool finished;
        do
        {
            host.Step();
            finished = done();
        }
        while (!finished && DateTime.UtcNow < deadline);

        Assert.True(finished, "the injected input never arrived");
    }

    /// <summary>Plays the player at the keyboard and mouse through the X server's test extension.</summary>
    public static void XDo(string arguments) => Run("xdotool", arguments);

    public static string Run(string program, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {arguments}: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
