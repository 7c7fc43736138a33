using System.Diagnostics;
using System.Globalization;
using Tarnell.V1;

namespace Halvorn.Bench.UI;

/// <summary>
/// What one very long chat line costs: the stand-in sends a line of that many characters on the channel the chat
/// shows, and the chat is opened; the bench tells the wall time of the opening frame and of the next, then the frames
/// drawn over a few seconds with the chat open, and the managed heap. Run with "long-line [--length N] [--seconds N]".
/// </summary>
internal static class LongLineBench
{
    public static int Run(string[] args)
    {
        var length = BenchPlay.Number(args, "--length", 1_000_000);
        var seconds = BenchPlay.Number(args, "--seconds", 5);
        using var game = BenchGame.Start("Tarnell Long Line", "longline", "Long Line Pilot");
        var (server, host, app, pilot) = (game.Server, game.Host, game.App, game.Pilot);
        BenchPlay.Steps(host, 2);

        // Words of a few letters, so that the line breaks as prose would.
        var body = string.Create(length, 0, static (span, _) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = i % 7 == 6 ? ' ' : (char)('a' + i % 26);
            }
        });
        server.Push(pilot, new ServerMessage
        {
            ChatMessage = new ChatMessage
            {
                MessageId = 1,
                Channel = ChatChannel.Sector,
                Sender = new PlayerIdentity { Name = "Talker", FactionId = "tide" },
                Body = body,
                SentAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            },
        });
        BenchPlay.Steps(host, 2);

        var opening = Stopwatch.StartNew();
        app.Hud.Chat.OpenChat();
        host.Step();
        var first = opening.Elapsed.TotalMilliseconds;
        host.Step();
        var second = opening.Elapsed.TotalMilliseconds - first;
        var frames = 0;
        var longest = 0.0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !host.IsQuitting)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            frames++;
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"one chat line of {length} characters: opening frame {first:0} ms, next {second:0} ms; then {frames / clock.Elapsed.TotalSeconds:0.0} frames/s, longest {longest:0.0} ms; managed {GC.GetTotalMemory(false) / 1048576.0:0} MB"));
        return 0;
    }
}
