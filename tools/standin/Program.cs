using System.Globalization;

namespace Halvorn.StandIn;

/// <summary>Runs the stand-in server from the command line until it is stopped.</summary>
public static class Program
{
    /// <summary>The port the client looks for when no server is named; 0 asks for any free one.</summary>
    public const int DefaultPort = 5080;

    public static async Task<int> Main(string[] args)
    {
        var options = new StandInOptions { Port = DefaultPort };
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--port" when int.TryParse(value, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535:
                    options = options with { Port = port };
                    i++;
                    break;
                case "--crowd" when int.TryParse(value, CultureInfo.InvariantCulture, out var crowd) && crowd >= 0:
                    options = options with { Crowd = crowd };
                    i++;
                    break;
                case "--long-texts" when int.TryParse(value, CultureInfo.InvariantCulture, out var length) && length > 0:
                    options = options with { LongTexts = length };
                    i++;
                    break;
                default:
                    await Console.Error.WriteLineAsync("usage: Halvorn.StandIn [--port N, default 5080, 0 for any free port] [--crowd N] [--long-texts N characters]");
                    return 2;
            }
        }

        await using var server = await StandInServer.StartAsync(options);
        var seed = server.Content.Accounts.FirstOrDefault();
        Console.WriteLine($"stand-in server at {server.BaseAddress}");
        if (seed is not null)
        {
            Console.WriteLine($"sign in as \"{seed.Username}\" with the password from data/accounts.json");
        }
        Console.WriteLine("press Ctrl+C to stop");

        // The host turns Ctrl+C and a termination signal into its stopping token; the server is then disposed below.
        var stop = new TaskCompletionSource();
        using var stopping = server.Stopping.Register(() => stop.TrySetResult());
        await stop.Task;
        return 0;
    }
}
