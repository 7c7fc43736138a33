using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Halvorn.StandIn;
using Tarnell.V1;

namespace Halvorn.Bench;

/// <summary>
/// A server that floods the game: from a thread of its own, the stand-in sends a given rate of one kind of message (or of
/// every kind in turn) over the real socket, while the pilot has the chat, a page or nothing open. Every two seconds it
/// prints the frames drawn, the longest frame, the managed heap, the resident set and the reconnects so far (a server
/// closes a connection whose unsent messages pile up); a game that keeps up shows frames
/// at its usual pace and both memory columns flat. A frame that does not end within the limit ends the run with exit 2.
/// Run with "flood [--kind chat|every|&lt;payload case&gt;] [--rate N per second] [--seconds N] [--open chat|&lt;page id&gt;]
/// [--limit seconds] [--body characters]"; the rate is that of each kind.
/// </summary>
internal static class FloodBench
{
    private const int BatchesPerSecond = 100;

    public static int Run(string[] args)
    {
        var kind = BenchPlay.Text(args, "--kind") ?? "chat";
        var rate = BenchPlay.Number(args, "--rate", 1000);
        var seconds = BenchPlay.Number(args, "--seconds", 20);
        var limit = BenchPlay.Number(args, "--limit", 60);
        var body = BenchPlay.Number(args, "--body", 40);
        var open = BenchPlay.Text(args, "--open") ?? "chat";
        using var game = BenchGame.Start("Tarnell Flood", "flood", "Flood Pilot");
        var (server, host, app, pilot) = (game.Server, game.Host, game.App, game.Pilot);
        if (open == "chat")
        {
            app.Hud.Chat.OpenChat();
        }
        else if (open != "none")
        {
            app.Deck.Open(open);
        }

        BenchPlay.Steps(host, 2);
        var reconnects = 0;
        app.Session.PhaseChanged += () => reconnects += app.Session.Phase == Halvorn.Client.Session.SessionPhase.Reconnecting ? 1 : 0;
        var messages = Messages(kind, body);
        using var stop = new CancellationTokenSource();
        var sent = 0L;
        var flood = new Thread(() => Flood(server, pilot, messages, rate, stop.Token, ref sent)) { IsBackground = true, Name = "flood" };

        // A watchdog on its own thread: a frame that never ends would otherwise hold the bench for good.
        var frameStart = Stopwatch.GetTimestamp();
        var watchdog = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Thread.Sleep(500);
                if (Stopwatch.GetElapsedTime(Volatile.Read(ref frameStart)).TotalSeconds > limit)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a frame has not ended within {limit} s; managed {ManagedMb():0} MB, resident {ResidentMb():0} MB"));
                    Console.Out.Flush();
                    Environment.Exit(2);
                }
            }
        }) { IsBackground = true, Name = "watchdog" };

        Console.WriteLine($"flood of {kind} at {rate}/s of each kind ({messages.Count}) for {seconds} s, {(open == "none" ? "nothing" : open)} open");
        Console.WriteLine("second | frames | longest frame ms | managed MB | resident MB | sent | reconnects");
        Report(0, 0, 0, Interlocked.Read(ref sent), reconnects);
        flood.Start();
        watchdog.Start();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var longest = 0.0;
        var next = 2.0;
        while (clock.Elapsed.TotalSeconds < seconds && !host.IsQuitting)
        {
            var start = Stopwatch.GetTimestamp();
            Volatile.Write(ref frameStart, start);
            host.Step();
            frames++;
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (clock.Elapsed.TotalSeconds >= next)
            {
                Report(next, frames, longest, Interlocked.Read(ref sent), reconnects);
                next += 2;
                frames = 0;
                longest = 0;
            }
        }

        stop.Cancel();
        return 0;
    }

    private static void Flood(StandInServer server, string pilot, IReadOnlyList<Func<long, ServerMessage>> messages, int rate, CancellationToken stop, ref long sent)
    {
        var perBatch = Math.Max(1, rate * messages.Count / BatchesPerSecond);
        var clock = Stopwatch.StartNew();
        var batch = 0L;
        while (!stop.IsCancellationRequested)
        {
            for (var i = 0; i < perBatch; i++)
            {
                var n = Interlocked.Increment(ref sent);
                try
                {
                    server.Push(pilot, messages[(int)(n % messages.Count)](n));
                }
                catch (InvalidOperationException)
                {
                    // Between a drop and the reconnect the pilot has no connection to send to.
                }
            }

            batch++;
            var due = batch * 1000.0 / BatchesPerSecond;
            var wait = due - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
    }

    /// <summary>A chat line on the channel the chat shows, each kind of the envelope, or one kind by its payload name.</summary>
    private static IReadOnlyList<Func<long, ServerMessage>> Messages(string kind, int body)
    {
        if (kind == "chat")
        {
            var text = new string('x', body);
            return [n => new ServerMessage
            {
                ChatMessage = new ChatMessage
                {
                    MessageId = n,
                    Channel = ChatChannel.Sector,
                    Sender = new PlayerIdentity { Name = "Flooder", FactionId = "tide" },
                    Body = text,
                    SentAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                },
            }];
        }

        var cases = ServerMessage.Descriptor.Oneofs[0].Fields.Where(f => kind == "every" || f.Name == kind).ToList();
        if (cases.Count == 0)
        {
            throw new ArgumentException("no payload case is named " + kind);
        }

        return cases.Select(field => (Func<long, ServerMessage>)(_ => Empty(field))).ToList();
    }

    /// <summary>An envelope of the case with its payload present and every field of it left at its default.</summary>
    private static ServerMessage Empty(FieldDescriptor field)
    {
        var message = new ServerMessage();
        if (field.FieldType == FieldType.Message)
        {
            field.Accessor.SetValue(message, field.MessageType.Parser.ParseFrom(ByteString.Empty));
        }

        return message;
    }

    private static void Report(double second, int frames, double longest, long sent, int reconnects) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{second,6:0} | {frames,6} | {longest,16:0.0} | {ManagedMb(),10:0.0} | {ResidentMb(),11:0} | {sent,7} | {reconnects}"));

    private static double ManagedMb() => GC.GetTotalMemory(false) / 1048576.0;

    private static double ResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }
}
