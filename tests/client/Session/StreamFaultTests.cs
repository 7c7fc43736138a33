using System.Diagnostics;
using System.Text;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Session;

/// <summary>A game socket that misbehaves: cut, stalled, flooded, or carrying frames that are no envelope.</summary>
public sealed class StreamFaultTests
{
    [Fact]
    public void ACutSocketReconnectsWithoutANoteAndResumes()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Until(() => game.Session.HasSelf, "the own ship");
        // Kept from before the cut, to show that the resumed stream gives the player the same ship
        // and not a new one.
        var self = game.Session.SelfId;

        game.Server.CutConnection(game.Username);
        game.Until(() => game.Session.Phase == SessionPhase.Reconnecting, "the cut to be noticed");
        Assert.Empty(game.Session.ReconnectNote);

        game.Advance(1);
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.HasSelf, "the resumed stream");
        Assert.Equal(self, game.Session.SelfId);
    }

    [Fact]
    public void AStalledServerNeverHoldsUpTheFrames()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Server.Latency = TimeSpan.FromSeconds(2);
        // Lets the latency take hold before the measuring starts, so the frames timed below run
        // while answers are outstanding.
        game.For(TimeSpan.FromMilliseconds(300));

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 200; i++)
        {
            // Steps the host directly, without the sleep that TestGame puts into its own frames.
            // The 200 steps cover about 3.3 seconds of game time, yet have to finish in less than
            // the 2 seconds of latency, so a single frame that waited for the server would fail
            // the test.
            game.Host.Step(1.0 / 60);
        }

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), "200 frames took " + watch.Elapsed);
        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
        game.Server.Latency = TimeSpan.Zero;
        game.Until(() => game.Session.SnapshotRate > 5, "the stream to flow again");
    }

    [Fact]
    public void ABurstIsHandledWholeAndTheChatKeepsItsLatestLines()
    {
        using var game = TestGame.Start();
        game.Playing();
        // One line more than the chat holds, so the last line of the burst is the one that sets
        // off the trimming.
        const int burst = GameSession.ChatCapacity + 1;
        for (var i = 1; i <= burst; i++)
        {
            game.Server.Push(game.Username, Chat(i, "line " + i));
        }

        game.Until(() => game.Messages.Count(m => m.ChatMessage is not null) == burst, "every line of the burst");

        // Going over the capacity removes ChatTrim lines at once, not just the surplus one:
        // ChatCapacity + 1 lines came in, and ChatTrim fewer are left. The newest line has to
        // survive.
        Assert.Equal(burst - GameSession.ChatTrim, game.Session.Chat.Count);
        Assert.Equal("line " + burst, game.Session.Chat[^1].Body);
        Assert.Equal(SessionPhase.Playing, game.Session.Phase);

        // The log's own lines, as a long fight adds them at every kill, are held to the same size.
        for (var i = 1; i <= burst; i++)
        {
            game.Session.AddSystemLine("kill " + i);
        }

        Assert.InRange(game.Session.Chat.Count, 1, GameSession.ChatCapacity);
        Assert.Equal("kill " + burst, game.Session.Chat[^1].Body);
    }

    [Fact]
    public void FramesThatAreNoEnvelopeAreSkippedAndTheStreamGoesOn()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.Server.PushRaw(game.Username, Encoding.UTF8.GetBytes("{\"hello\":1}"), binary: false);
        game.Server.PushRaw(game.Username, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
        game.Server.PushRaw(game.Username, [0x0A, 0x05, 0x01]);
        game.Server.PushRaw(game.Username, []);
        game.Server.Push(game.Username, Chat(7, "after the noise"));

        game.Until(() => game.Session.Chat.Any(l => l.Body == "after the noise"), "the line after the noise");

        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
        // An empty buffer is a valid protobuf message with no field set, so the empty frame does
        // reach the subscribers, with no payload, and the session has to bear it.
        Assert.Contains(game.Messages, m => m.PayloadCase == ServerMessage.PayloadOneofCase.None);
    }

    [Fact]
    public void AMessageLargerThanTheReceiveBufferArrivesInPartsAndIsReadOnce()
    {
        using var game = TestGame.Start();
        game.Playing();
        var history = LongHistory(ChatChannel.Sector);
        // Guards the premise of the test. The bodies alone are 100 × 2048 characters plus 192
        // digits, 204,992 against a bound of 204,800, before any field overhead.
        Assert.True(history.CalculateSize() > 200 * 1024);
        game.Server.Push(game.Username, new ServerMessage { ChatHistory = history });
        game.Until(() => game.Messages.Any(m => m.ChatHistory?.Messages.Count == 100), "the history");

        // Until is content with one arrival; this also rules out that the history was handed on
        // twice.
        Assert.Single(game.Messages, m => m.ChatHistory?.Messages.Count == 100);
        Assert.Equal(100, game.Session.Chat.Count(l => l.Channel == (int)ChatChannel.Sector));
    }

    /// <summary>A message without end would grow the receive buffer until memory runs out: beyond its bound the game connects again.</summary>
    [Fact]
    public void AMessageBeyondTheBoundClosesTheConnectionAndTheGameConnectsAgain()
    {
        using var game = TestGame.Start();
        game.Playing();
        var phases = new List<SessionPhase>();
        // The phases are recorded as they change, so a short Reconnecting is not missed if the
        // session plays again before the condition is next checked.
        game.Session.PhaseChanged += () => phases.Add(game.Session.Phase);
        // One byte over the bound, the smallest size that has to be refused.
        game.Server.PushRaw(game.Username, new byte[GameConnection.MaxMessageBytes + 1]);
        game.Until(() => phases.Contains(SessionPhase.Reconnecting), "the drop of the connection");
        // Only meaningful after the drop was seen: the old connection was Playing too and would
        // satisfy this at once.
        game.Until(() => game.Session.Phase == SessionPhase.Playing, "play again");

        game.Server.Push(game.Username, Chat(8, "after the reconnect"));
        game.Until(() => game.Session.Chat.Any(l => l.Body == "after the reconnect"), "a line on the new connection");
    }

    [Fact]
    public void AMessageSplitOverManyFramesIsPutTogetherAndReadOnce()
    {
        using var game = TestGame.Start();
        game.Playing();
        // The history goes to the faction channel because Chat writes to the sector channel; the
        // two short lines below therefore stay out of the count of 100.
        var history = LongHistory(ChatChannel.Faction);

        // Frames that straddle the receive buffer's edges, and frames of a few bytes each.
        game.Server.PushFragmented(game.Username, new ServerMessage { ChatHistory = history }, 7000);
        game.Server.PushFragmented(game.Username, Chat(5, "in little pieces"), 3);
        // An unfragmented message at the end shows that nothing of the fragments before it is left
        // over in the buffer.
        game.Server.Push(game.Username, Chat(6, "whole"));
        game.Until(() => game.Session.Chat.Any(l => l.Body == "whole"), "the line after the fragments");

        Assert.Single(game.Messages, m => m.ChatHistory?.Messages.Count == 100);
        Assert.Equal(100, game.Session.Chat.Count(l => l.Channel == (int)ChatChannel.Faction));
        Assert.Single(game.Session.Chat, l => l.Body == "in little pieces");
    }

    [Fact]
    public void AFailingSubscriberIsLoggedAndTheNextMessageIsStillHandled()
    {
        using var game = TestGame.Start();
        game.Playing();
        var logged = new List<Halvorn.Engine.Host.LogEntry>();
        game.Host.Log.Logged += logged.Add;
        // Throws for the first line only, so the second shows whether the handling of messages
        // outlived the exception.
        game.Session.MessageReceived += m =>
        {
            if (m.ChatMessage?.Body == "boom")
            {
                throw new InvalidOperationException("a subscriber broke");
            }
        };

        game.Server.Push(game.Username, Chat(1, "boom"));
        game.Server.Push(game.Username, Chat(2, "still here"));
        game.Until(() => game.Session.Chat.Any(l => l.Body == "still here"), "the next line");
        game.Host.Step();

        Assert.Contains(logged, e => e.Kind == LogKind.Exception && e.Message.Contains("a subscriber broke", StringComparison.Ordinal));
        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
    }

    [Fact]
    public void AFailureIsReportedToTheServerOnceAndNotTooOften()
    {
        // The reporter is reached through static members, so what it remembers of a run outlasts a
        // single test. It is reset before the game starts, so that earlier reports cannot suppress
        // this one.
        ClientErrorReporter.ResetRun();
        using var game = TestGame.Start();
        game.Playing();
        game.Session.MessageReceived += m =>
        {
            if (m.ChatMessage?.Body.StartsWith("boom", StringComparison.Ordinal) == true)
            {
                // The first five characters give the two failures different texts, "broke on
                // boom1" and "broke on boom2". A single report is then due to the limit on
                // frequency and not to equal messages.
                throw new InvalidOperationException("broke on " + m.ChatMessage.Body[..5]);
            }
        };

        game.Server.Push(game.Username, Chat(1, "boom1"));
        game.Server.Push(game.Username, Chat(2, "boom2"));
        game.Server.Push(game.Username, Chat(3, "after"));
        game.Until(() => game.Session.Chat.Any(l => l.Body == "after"), "the lines");
        game.Until(() => game.Server.ClientErrors.Count > 0, "the report");
        // Gives a second report time to arrive; without this wait the check for a single one could
        // pass too early.
        game.For(TimeSpan.FromMilliseconds(300));

        var report = Assert.Single(game.Server.ClientErrors);
        Assert.Contains("broke on boom1", report.Message, StringComparison.Ordinal);
        Assert.StartsWith("halvorn-", report.BuildHash, StringComparison.Ordinal);
        ClientErrorReporter.ResetRun();
    }

    /// <summary>A hundred lines of some 2 KiB each: a message of more than 200 KiB.</summary>
    private static ChatHistory LongHistory(ChatChannel channel)
    {
        var history = new ChatHistory { Channel = channel };
        for (var i = 1; i <= 100; i++)
        {
            // The number at the end makes each body different from the others.
            history.Messages.Add(new ChatMessage { MessageId = i, Channel = channel, Body = new string('x', 2048) + i });
        }

        return history;
    }

    private static ServerMessage Chat(long id, string body) => new()
    {
        ChatMessage = new ChatMessage { MessageId = id, Channel = ChatChannel.Sector, Body = body, Sender = new PlayerIdentity { Name = "Vex" } },
    };
}
