using System.Diagnostics;

namespace Halvorn.Engine.Tests.Host;

/// <summary>
/// A window manager on the test display for the length of a test, unless one runs already: maximised and full-screen
/// windows are the manager's work, and a bare virtual display has none.
/// </summary>
internal sealed class WindowManager : IDisposable
{
    private readonly Process? started;

    private WindowManager(Process? started)
    {
        this.started = started;
    }

    public static WindowManager Ensure()
    {
        if (IsRunning())
        {
            return new WindowManager(null);
        }

        var process = Process.Start(new ProcessStartInfo("openbox", "--sm-disable")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("openbox did not start");
        var manager = new WindowManager(process);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!IsRunning())
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                manager.Dispose();
                throw new InvalidOperationException("the window manager did not take over the display");
            }

            Thread.Sleep(50);
        }

        return manager;
    }

    public void Dispose()
    {
        if (started is { HasExited: false })
        {
            started.Kill();
            started.WaitForExit();
        }

        started?.Dispose();
    }

    /// <summary>A manager that follows the desktop conventions announces itself on the root window.</summary>
    private static bool IsRunning()
    {
        using var xprop = Process.Start(new ProcessStartInfo("xprop", "-root _NET_SUPPORTING_WM_CHECK") { RedirectStandardOutput = true })!;
        var answer = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();
        return answer.Contains("window id", StringComparison.Ordinal);
    }
}
