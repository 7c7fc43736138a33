using System.Diagnostics;

namespace Halvorn.StandIn.Tests;

public sealed class ProgramTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task The_server_started_from_the_command_line_stops_on_ctrl_c_and_on_a_termination_signal(string signal)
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

            using (var kill = Process.Start("kill", ["-s", signal, server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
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
