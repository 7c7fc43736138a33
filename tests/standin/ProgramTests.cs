using System.Diagnostics;

namespace Halvorn.StandIn.Tests;

public sealed class ProgramTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(20);

    // Ctrl+C takes the same road, but a process started in the background inherits an ignored interrupt signal, so
    // only the termination signal can be sent reliably from a test.
    [Fact]
    public async Task The_server_started_from_the_command_line_stops_on_a_termination_signal()
    {
        // Signals are a Unix matter; elsewhere the console's own Ctrl+C is the only way in.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = Path.GetDirectoryName(typeof(StandInServer).Assembly.Location)!;
        using var server = Process.Start(new ProcessStartInfo(Path.Combine(folder, "Halvorn.StandIn"), ["--port", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        })!;
        try
        {
            var first = await server.StandardOutput.ReadLineAsync().WaitAsync(patience);
            Assert.StartsWith("stand-in server at http://127.0.0.1:", first, StringComparison.Ordinal);

            using (var kill = Process.Start("kill", ["-s", "TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync().WaitAsync(patience);
            }
            using var stopped = new CancellationTokenSource(patience);
            await server.WaitForExitAsync(stopped.Token);
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
            }
        }
    }
}
