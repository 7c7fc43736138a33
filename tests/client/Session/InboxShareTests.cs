using System.Diagnostics;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Session;

/// <summary>How the session hands the inbox a share of each frame: a burst spreads over frames in its order, a lag catches up.</summary>
public sealed class InboxShareTests
{
    private const int Burst = 14;

    [Fact]
    public void A_burst_that_outlasts_a_frames_share_is_handled_over_frames_in_its_order_and_a_lasting_lag_catches_up_before_the_close()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.For(TimeSpan.FromMilliseconds(300));
        var handled = new List<(int Index, int Frame)>();
        var closedAt = -1;
        game.Session.MessageReceived += message =>
        {
            if (message.ChatMessage is { } chat && chat.Body.StartsWith("burst ", StringComparison.Ordinal))
            {
                handled.Add((int.Parse(chat.Body[6..], System.Globalization.CultureInfo.InvariantCulture), game.Host.Time.FrameCount));

                // Each costs more than a frame's share of the inbox while it keeps up, and a sixth of its share once behind.
                var spin = Stopwatch.StartNew();
                while (spin.Elapsed.TotalMilliseconds < 5)
                {
                }
            }
        };
        game.Session.PhaseChanged += () => closedAt = game.Session.Phase == SessionPhase.Reconnecting && closedAt < 0 ? game.Host.Time.FrameCount : closedAt;

        BurstThenClose(game, "burst ", 9000, Burst, () => closedAt >= 0);

        Assert.Equal(Enumerable.Range(0, Burst), handled.Select(h => h.Index));
        var frames = handled.GroupBy(h => h.Frame).Select(g => g.Count()).ToArray();
        Assert.All(frames.Take(6), n => Assert.Equal(1, n));
        Assert.True(frames.Length < Burst, "the lag never caught up: " + string.Join(", ", frames));
        Assert.True(closedAt >= handled[^1].Frame, "the close came before the last of the burst");
        Assert.Equal(Burst, game.Session.Chat.Count(l => l.Body.StartsWith("burst ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_burst_quick_to_handle_but_heavy_in_bytes_spreads_over_frames_in_its_order_with_the_close_after_its_last_message()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.For(TimeSpan.FromMilliseconds(300));
        const int burst = 8;
        var handled = new List<(int Index, int Frame)>();
        var kept = new List<byte[]>();
        var closedAt = -1;
        game.Session.MessageReceived += message =>
        {
            if (message.ChatMessage is { } chat && chat.Body.StartsWith("heavy ", StringComparison.Ordinal))
            {
                handled.Add((int.Parse(chat.Body[6..], System.Globalization.CultureInfo.InvariantCulture), game.Host.Time.FrameCount));
                // Quick, but what it brings takes room, as the first snapshots of a crowded sector do.
                kept.Add(new byte[10 * 1024]);
            }
        };
        game.Session.PhaseChanged += () => closedAt = game.Session.Phase == SessionPhase.Reconnecting && closedAt < 0 ? game.Host.Time.FrameCount : closedAt;

        BurstThenClose(game, "heavy ", 9200, burst, () => closedAt >= 0);

        // Two of them reach a frame's share of bytes, so no frame handles more; a frame's share of time or a catch-up
        // after a lasting lag only ever handles fewer or the last of them.
        Assert.Equal(Enumerable.Range(0, burst), handled.Select(h => h.Index));
        var frames = handled.GroupBy(h => h.Frame).Select(g => g.Count()).ToArray();
        Assert.True(frames.Length >= burst / 2 && frames.All(n => n <= 2), "one frame took too much of the burst: " + string.Join(", ", frames));
        Assert.True(closedAt >= handled[^1].Frame, "the close came before the last of the burst");
        Assert.Equal(burst, kept.Count);
    }

    [Fact]
    public void A_lasting_load_that_only_the_larger_share_keeps_up_with_stays_caught_up()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.For(TimeSpan.FromMilliseconds(300));
        var lags = new List<int>();
        var round = 0;
        game.Session.MessageReceived += message =>
        {
            if (message.ChatMessage is { } chat && chat.Body.StartsWith("load ", StringComparison.Ordinal))
            {
                lags.Add(round - int.Parse(chat.Body[5..], System.Globalization.CultureInfo.InvariantCulture));
                var spin = Stopwatch.StartNew();
                while (spin.Elapsed.TotalMilliseconds < 5)
                {
                }
            }
        };

        // Every frame brings two messages of 5 ms each: more than the short share, well inside the larger one.
        const int rounds = 36;
        for (round = 0; round < rounds; round++)
        {
            for (var k = 0; k < 2; k++)
            {
                game.Server.Push(game.Username, new ServerMessage
                {
                    ChatMessage = new ChatMessage { Channel = ChatChannel.Sector, MessageId = 9100 + 2 * round + k, Body = "load " + round, Sender = new PlayerIdentity { Name = "Vex" } },
                });
            }

            Thread.Sleep(60);
            game.Host.Step(0);
        }

        game.Until(() => lags.Count == 2 * rounds, "the last of the load");
        // Behind for the first rounds, then caught up: the later rounds are handled in their own frame or the next.
        var late = lags.Skip(2 * 16).Max();
        Assert.True(late <= 1, "the load fell behind again after catching up, by " + late + " frames: " + string.Join(", ", lags));
    }

    [Fact]
    public void A_steady_stream_within_a_frames_share_of_bytes_is_handled_in_the_frame_it_came_in()
    {
        using var game = TestGame.Start();
        game.Playing();
        game.For(TimeSpan.FromMilliseconds(300));
        var handled = new List<(int Round, int Frame)>();
        var roundFrames = new List<int>();
        var kept = new List<byte[]>();
        game.Session.MessageReceived += message =>
        {
            if (message.ChatMessage is { } chat && chat.Body.StartsWith("steady ", StringComparison.Ordinal))
            {
                handled.Add((int.Parse(chat.Body[7..], System.Globalization.CultureInfo.InvariantCulture), game.Host.Time.FrameCount));
                kept.Add(new byte[5 * 1024]);
            }
        };

        // Every frame brings two messages of 5 KB each: together well within a frame's share.
        const int rounds = 24;
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < 2; k++)
            {
                game.Server.Push(game.Username, new ServerMessage
                {
                    ChatMessage = new ChatMessage { Channel = ChatChannel.Sector, MessageId = 9300 + 2 * round + k, Body = "steady " + round, Sender = new PlayerIdentity { Name = "Vex" } },
                });
            }

            Thread.Sleep(60);
            game.Host.Step(0);
            roundFrames.Add(game.Host.Time.FrameCount);
        }

        game.Until(() => handled.Count == 2 * rounds, "the last of the stream");
        Assert.Equal(Enumerable.Range(0, rounds).SelectMany(r => new[] { r, r }), handled.Select(h => h.Round));
        // Handled in the frame after it was sent, or the next when the socket was slow: never left to pile up.
        var late = handled.Max(h => h.Frame - roundFrames[h.Round]);
        Assert.True(late <= 1, "the stream fell behind by " + late + " frames: " + string.Join(", ", handled.Select(h => h.Frame - roundFrames[h.Round])));
    }

    /// <summary>
    /// Queues <paramref name="count"/> sector chat lines, <paramref name="prefix"/> and their index, then the close, all in
    /// the inbox before the next frame, as after a sign-in whose messages came between two frames; returns once the close
    /// was handled.
    /// </summary>
    private static void BurstThenClose(TestGame game, string prefix, int firstId, int count, Func<bool> closed)
    {
        for (var i = 0; i < count; i++)
        {
            game.Server.Push(game.Username, new ServerMessage
            {
                ChatMessage = new ChatMessage { Channel = ChatChannel.Sector, MessageId = firstId + i, Body = prefix + i, Sender = new PlayerIdentity { Name = "Vex" } },
            });
        }

        game.Server.CloseConnection(game.Username, 4007);
        Thread.Sleep(400);
        game.Until(closed, "the close after the burst");
    }
}
