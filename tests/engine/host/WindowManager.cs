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

        // A loaded machine can take seconds to let go of the last test's manager, and a manager that finds another in
        // charge gives up at once: start it again until the display is free or the time is up.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        var manager = Start();
        while (!IsRunning())
        {
            if (DateTime.UtcNow > deadline)
            {
                manager.Dispose();
                throw new InvalidOperationException("the window manager did not take over the display");
            }

            if (manager.started!.HasExited)
            {
                manager.Dispose();
                Thread.Sleep(200);
                manager = Start();
            }

            Thread.Sleep(50);
        }

        return manager;
    }

    private static WindowManager Start() =>
        new(Process.Start(new ProcessStartInfo("openbox", "--sm-disable")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("openbox did not start"));

    public void Dispose()
    {
        if (started is { HasExited: false })
        {
            started.Kill();
            started.WaitForExit();

            // The display forgets the manager only once it has taken in the closed connection; the next test's
            // manager would find this one still in charge and give up.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (IsRunning() && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }

        started?.Dispose();
    }

    /// <summary>
    /// A manager that follows the desktop conventions names a check window of its own on the root window, and that
    /// window names itself. The root keeps the name after the manager is killed while other clients stay connected,
    /// so the check window has to exist as well.
    /// </summary>
    public static bool IsRunning()
    {
        var root = Xprop("-root _NET_SUPPORTING_WM_CHECK");
        var mark = root.IndexOf("window id # ", StringComparison.Ordinal);
        if (mark < 0)
        {
            return false;
        }

        var id = root[(mark + "window id # ".Length)..].Trim();
        return Xprop($"-id {id} _NET_SUPPORTING_WM_CHECK").Contains("window id # " + id, StringComparison.Ordinal);
    }

    private static string Xprop(string arguments)
    {
        using var xprop = Process.Start(new ProcessStartInfo("xprop", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var answer = xprop.StandardOutput.ReadToEnd();
        xprop.StandardError.ReadToEnd();
        xprop.WaitForExit();
        return xprop.ExitCode == 0 ? answer : string.Empty;
    }
}
