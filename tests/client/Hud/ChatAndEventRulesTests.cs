/*
 * Checks the chat's text rules, the portal's retry series and the event cards' helpers without a
 * running game. Time and time zone are handed in as arguments, so the results do not depend on the
 * machine's clock. Most checks are single static calls; PortalRetry is the exception, an object
 * that keeps its series between OnAnswer, which schedules or ends it, and Tick, which says when
 * the next try is due and ends it when the portal or the ship is gone.
 */
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Net;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Hud;

/// <summary>The chat's and the event cards' pure rules: slash commands, send times, counters, the portal retry and clocks.</summary>
public sealed class ChatAndEventRulesTests
{
    /// <summary>
    /// Commands are matched after trimming and by exact case, so "/r   " shrinks to "/r" and goes
    /// out as ordinary text, as does "/W". A quoted name may hold spaces but needs its closing
    /// quote. The recipient field counts on the direct tab and is dropped on the sector tab.
    /// </summary>
    public static TheoryData<string, ChatChannel, string, string, ChatChannel?, string, string, string?> Typed => new()
    {
        // typed, selected tab, recipient field, last whisperer -> channel, recipient, text, error (null: nothing sent)
        { "/w Ann hello", ChatChannel.Sector, "", "", ChatChannel.Direct, "Ann", "hello", null },
        { "/w \"Ann Lee\"   hi there", ChatChannel.Faction, "", "", ChatChannel.Direct, "Ann Lee", "hi there", null },
        { "/w Ann", ChatChannel.Sector, "", "", ChatChannel.Direct, "", "", "ui.chat.whisperUsage" },
        { "/w \"Ann Lee hi", ChatChannel.Sector, "", "", ChatChannel.Direct, "", "", "ui.chat.whisperUsage" },
        { "/r hi", ChatChannel.Sector, "", "", ChatChannel.Direct, "", "hi", "ui.chat.nobodyToReply" },
        { "/r hi", ChatChannel.Sector, "", "Bo", ChatChannel.Direct, "Bo", "hi", null },
        { "/r   ", ChatChannel.Group, "", "Bo", ChatChannel.Group, "", "/r", null },
        { "/W Ann hi", ChatChannel.Sector, "", "", ChatChannel.Sector, "", "/W Ann hi", null },
        { "  just words ", ChatChannel.Direct, " Ann ", "", ChatChannel.Direct, "Ann", "just words", null },
        { "hello", ChatChannel.Sector, "Ann", "", ChatChannel.Sector, "", "hello", null },
        { "hello", ChatChannel.Unspecified, "", "", null, "", "", null },
        { "   ", ChatChannel.Sector, "", "", null, "", "", null },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void ATypedLineGoesToItsChannelAndRecipient(string typed, ChatChannel selected, string recipient, string lastFrom,
        ChatChannel? channel, string to, string text, string? error)
    {
        var send = ChatRules.Read(typed, selected, recipient, lastFrom);

        // No channel in the row means that nothing may be sent at all, which differs from a send
        // that carries an error.
        if (channel is null)
        {
            Assert.Null(send);
            return;
        }

        Assert.NotNull(send);
        Assert.Equal((channel.Value, error), (send.Channel, send.MessageError));
        // With an error the recipient and text are not compared, so those columns carry no weight
        // in such rows.
        if (error is null)
        {
            Assert.Equal((to, text), (send.Recipient, send.Text));
        }
    }

    [Fact]
    public void SendTimesShowTheClockTodayAndTheDateBeforeInTheLocalesOwnOrder()
    {
        var berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        // In Berlin this is 01:30 on 10 March, an hour ahead of UTC, and the day is judged there:
        // 23:50 UTC becomes 00:50 of the same day, while 08:05 UTC becomes 09:05 of the day before
        // and needs its date.
        var now = new DateTimeOffset(2026, 3, 10, 0, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

        // 23:50 UTC the day before is already today in Berlin.
        var lateLast = new DateTimeOffset(2026, 3, 9, 23, 50, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var yesterday = new DateTimeOffset(2026, 3, 9, 8, 5, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

        Assert.Equal("00:50", ChatRules.SentAt(lateLast, now, berlin, "en"));
        Assert.Equal("09.03. 09:05", ChatRules.SentAt(yesterday, now, berlin, "de"));
        Assert.Equal("03/09 09:05", ChatRules.SentAt(yesterday, now, berlin, "en"));
        Assert.Equal("", ChatRules.SentAt(0, now, berlin, "en"));
        // A time that no date can hold yields an empty text instead of an exception, like the
        // missing time 0.
        Assert.Equal("", ChatRules.SentAt(long.MaxValue, now, berlin, "en"));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(99, "99")]
    [InlineData(100, "99+")]
    [InlineData(150, "99+")]
    public void CountsAboveNinetyNineAreCapped(int count, string shown) => Assert.Equal(shown, ChatRules.Count(count));

    /// <summary>
    /// Replacing "&lt;" and "&amp;" is enough to keep a tag from opening. The ampersand that stands
    /// for a "&lt;" must not be escaped again, while one typed by the player must: "&amp;lt;" turns
    /// into "&amp;amp;lt;".
    /// </summary>
    [Fact]
    public void PlayerTextInsideMarkupShowsItsTagsAndEntities() =>
        Assert.Equal("&lt;b>x&lt;/b> &amp;lt;", ChatRules.Escape("<b>x</b> &lt;"));

    [Fact]
    public void TwelveStartingAnswersEachScheduleATryAndTheThirteenthGivesUp()
    {
        var retry = new PortalRetry();
        var now = 100f;
        for (var i = 1; i <= PortalRetry.MaxRetries; i++)
        {
            // From the second round on this answer comes a second after the last try, as the time
            // moves by 7 and the try went out at 6. It replaces the longer wait with a new one of
            // six seconds.
            retry.OnAnswer(PortalRetry.Starting, "rift", fits: true, now);
            Assert.Equal(("rift", i, false), (retry.PortalId, retry.Count, retry.GaveUp));
            Assert.False(retry.Tick("rift", alive: true, now + 5.9f));
            Assert.True(retry.Tick("rift", alive: true, now + 6f));

            // Without an answer the next try goes out 12 s later; the countdown never shows more than 6 s.
            Assert.Equal(PortalRetry.RetrySeconds, retry.SecondsLeft(now + 6f));
            // The next try is due at now + 18, so 0.05 s are left, and the countdown rounds them
            // up to 1.
            Assert.Equal(1, retry.SecondsLeft(now + 17.95f));
            now += 7;
        }

        // One answer too many: the portal is cleared, but the count stays at its maximum so that
        // the card can still tell that it gave up.
        retry.OnAnswer(PortalRetry.Starting, "rift", fits: true, now);
        Assert.Equal(("", PortalRetry.MaxRetries, true), (retry.PortalId, retry.Count, retry.GaveUp));
        Assert.False(retry.Tick("rift", alive: true, now + 60));

        // Even a manual entry answered the same way starts no new series while the player stays.
        retry.OnAnswer(PortalRetry.Starting, "rift", fits: true, now + 70);
        Assert.True(retry.GaveUp);
        // No portal in range is what wipes the series, the giving up included.
        retry.Tick(null, alive: true, now + 80);
        Assert.Equal(("", 0, false), (retry.PortalId, retry.Count, retry.GaveUp));
    }

    /// <summary>
    /// The first two rows act through a second answer, the others through what Tick is told about
    /// the portal in range and the ship.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> SeriesEnds => new()
    {
        // what happens after one scheduled retry -> the series ends
        { "answer other", "rift", true, true },
        { "answer unfitting", "rift", true, true },
        { "portal left", null, true, true },
        { "another portal", "gate", true, true },
        { "ship lost", "rift", false, true },
        { "nothing", "rift", true, false },
    };

    [Theory]
    [MemberData(nameof(SeriesEnds))]
    public void ASeriesEndsWithAnyOtherAnswerOnLeavingOrDying(string what, string? inRange, bool alive, bool ends)
    {
        var retry = new PortalRetry();
        retry.OnAnswer(PortalRetry.Starting, "rift", fits: true, 0);
        switch (what)
        {
            case "answer other": retry.OnAnswer("sector_full", "rift", fits: true, 1); break;
            case "answer unfitting": retry.OnAnswer(PortalRetry.Starting, "rift", fits: false, 1); break;
        }

        // At second 2 the try is not due yet, so Tick can change the series here but not send
        // anything. The untouched series keeps its count of 1.
        retry.Tick(inRange, alive, 2);

        Assert.Equal(ends, !retry.Scheduled);
        Assert.Equal(ends ? 0 : 1, retry.Count);
    }

    [Fact]
    public void TheLocalClockConvertsTheInstantAcrossAChangeOfDaylightSaving()
    {
        var berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

        // In winter Berlin is an hour ahead of UTC; the window closes after the clocks went forward, two hours ahead.
        var afterChange = new DateTimeOffset(2026, 3, 29, 10, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var beforeChange = new DateTimeOffset(2026, 3, 28, 10, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

        // The offset belongs to the instant shown: 10:00 UTC is 12:00 on the 29th and 11:00 on the
        // 28th. An instant outside the range of dates gives an empty text.
        Assert.Equal("12:00", PortalRetry.LocalClock(afterChange, berlin));
        Assert.Equal("11:00", PortalRetry.LocalClock(beforeChange, berlin));
        Assert.Equal("", PortalRetry.LocalClock(long.MinValue, berlin));
    }

    /// <summary>
    /// The first three entries fail for one reason apiece: rank 1 is too low, a hull of 0 is a
    /// wreck, and a ship is no NPC. Rank 3 passes, and without that entry the answer is null.
    /// </summary>
    [Fact]
    public void TheBossIsTheFirstStandingNpcOfBossRank()
    {
        EntityState[] frame =
        [
            new() { Kind = EntityKind.Npc, NpcRank = 1, Hull = 50 },
            new() { Kind = EntityKind.Npc, NpcRank = 2, Hull = 0, NpcType = 1 },
            new() { Kind = EntityKind.Ship, NpcRank = 2, Hull = 10 },
            new() { Kind = EntityKind.Npc, NpcRank = 3, Hull = 10, NpcType = 7 },
        ];

        Assert.Equal(7u, EventCards.Boss(frame)?.NpcType);
        Assert.Null(EventCards.Boss(frame[..3]));
    }

    /// <summary>
    /// An end of 0 and an empty reason stand for unknown, which gives four cases. With both unknown
    /// there is no line at all.
    /// </summary>
    [Fact]
    public void TheMuteLineSaysWhatIsKnownOfItsEndAndReason()
    {
        var utc = TimeZoneInfo.Utc;
        var until = new DateTimeOffset(2026, 5, 1, 14, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var time = I18n.LocalTime(until, utc);

        Assert.Equal(I18n.T("chat.mutedUntil", ("time", time), ("reason", "spam")), ChatPanel.MuteDetail(until, "spam", utc));
        Assert.Equal(I18n.T("ui.chat.mutedUntilOnly", ("time", time)), ChatPanel.MuteDetail(until, "", utc));
        Assert.Equal(I18n.T("ui.chat.mutedReasonOnly", ("reason", "spam")), ChatPanel.MuteDetail(0, "spam", utc));
        Assert.Equal("", ChatPanel.MuteDetail(0, "", utc));
    }
}
