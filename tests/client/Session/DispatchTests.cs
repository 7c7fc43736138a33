/*
 * Pushes server messages into a playing session and checks both what the pilot is shown and what
 * the session keeps. One test sends a table of answers and announcements and compares the notices
 * raised, in order and with their error flag. The other follows the chat log through repeats, a
 * history and an idle warning. Both wait on the last message pushed, since messages are handled in
 * the order they were sent.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Session;

/// <summary>What the session shows for the server's answers and announcements, and what it keeps of them.</summary>
public sealed class DispatchTests
{
    [Fact]
    public void AnswersAndAnnouncementsShowTheirNotices()
    {
        using var game = TestGame.Start();
        game.Playing();
        // Lets the notices of the sign-in arrive before they are cleared, or they would mix with
        // those of the table.
        game.For(TimeSpan.FromMilliseconds(500));
        game.Notices.Clear();
        var mutedUntil = new DateTimeOffset(2027, 3, 4, 17, 30, 0, TimeSpan.Zero);
        // A null text means the message raises no notice. Order matters, as the rows share one
        // session: storm-1 starts, ends and is then reported active again, and that last row must
        // stay silent. Reasons without a text of their own fall back, "no_text_for_this" to the
        // unknown error and "jammed" to the general collect failure. A mute ending at
        // long.MaxValue cannot be written as a date, so it gets the plain text, just like a mute
        // with no end.
        var cases = new (ServerMessage Message, string? Text, bool Error)[]
        {
            (new() { AcceptQuestResult = new() { Reason = "not_found" } }, I18n.T("questResult.not_found"), true),
            (new() { AcceptQuestResult = new() { Reason = "ok" } }, null, false),
            (new() { AbandonQuestResult = new() { Reason = "no_text_for_this" } }, I18n.T("apiError.UNKNOWN_ERROR"), true),
            (new() { CollectResult = new() { EntityId = 3, Reason = "cargo_full" } }, I18n.T("collect.cargoFull"), true),
            (new() { CollectResult = new() { EntityId = 3, Reason = "not_found" } }, I18n.T("collect.gone"), false),
            (new() { CollectResult = new() { EntityId = 3, Reason = "rate_limited" } }, null, false),
            (new() { CollectResult = new() { EntityId = 3, Reason = "jammed" } }, I18n.T("collect.failed"), true),
            (new() { EnterPortalResult = new() { Reason = "min_level", RequiredLevel = 12 } }, I18n.T("portal.minLevel", ("level", 12)), true),
            (new() { EnterPortalResult = new() { Reason = "too_far" } }, null, false),
            (new() { EnterPortalResult = new() { Reason = "sector_full" } }, I18n.T("closeReason.sector_full"), true),
            (new() { EnterPortalResult = new() { Reason = "sector_starting" } }, I18n.T("closeReason.sector_starting"), false),
            (new() { KillAnnouncement = new() { KillerName = "Vex", VictimName = "Ona" } },
                I18n.T("combat.killAnnouncement", ("killer", "Vex"), ("victim", "Ona")), false),
            (new() { BossAnnouncement = new() { Kind = BossAnnouncementKind.Defeated, NameKey = "warden", KillerName = "Vex" } },
                I18n.T("combat.bossDefeated", ("killer", "Vex"), ("name", I18n.Def("npcs", "warden"))), false),
            (new() { SendChatMessageResult = new() { Reason = "chat_muted", MuteExpiresUnixMs = mutedUntil.ToUnixTimeMilliseconds() } },
                I18n.T("chat.mutedUntil", ("time", mutedUntil.ToString("g", CultureInfo.GetCultureInfo("en-US"))), ("reason", "\u2013")), true),
            (new() { SendChatMessageResult = new() { Reason = "chat_muted" } }, I18n.T("chatResult.chat_muted"), true),
            (new() { SendChatMessageResult = new() { Reason = "chat_muted", MuteExpiresUnixMs = long.MaxValue } }, I18n.T("chatResult.chat_muted"), true),
            (new() { DailyStatus = new() { StreakApplicable = true, RewardedToday = true, Streak = 3, RewardMoney = 1500, RewardPremium = 2 } },
                I18n.T("daily.streakTitle", ("streak", 3)) + "  ·  " + I18n.T("daily.rewardMoney", ("amount", "1,500"))
                + "  ·  " + I18n.T("daily.rewardPremium", ("amount", "2")), false),
            (new() { DailyStatus = new() { StreakApplicable = true, RewardedToday = false, Streak = 4 } }, null, false),
            (new() { SystemMessage = new() { Code = SystemMessageCode.StaffWarning, FreeText = "Mind your language" } },
                I18n.T("staffWarning.title") + ": Mind your language", true),
            (new() { WorldEventState = new() { InstanceKey = "storm-1", Active = true, NameKey = "ionStorm" } },
                I18n.T("worldEvent.started", ("name", I18n.Def("events", "ionStorm"))), false),
            (new() { WorldEventState = new() { InstanceKey = "storm-1", Active = false, NameKey = "ionStorm" } },
                I18n.T("worldEvent.ended", ("name", I18n.Def("events", "ionStorm"))), false),
            (new() { WorldEventState = new() { InstanceKey = "storm-1", Active = true, NameKey = "ionStorm" } }, null, false),
        };

        foreach (var (message, _, _) in cases)
        {
            game.Server.Push(game.Username, message);
        }

        // A marker sent last: once it is in the chat log, the messages before it have been
        // handled, including those that show nothing and so could not be waited for.
        game.Server.Push(game.Username, new ServerMessage { ChatMessage = new ChatMessage { MessageId = 99, Body = "marker" } });
        game.Until(() => game.Session.Chat.Any(l => l.Body == "marker"), "every answer");

        // Compares the whole sequence, so an extra notice from a silent row fails as surely as a
        // missing one.
        Assert.Equal(cases.Where(c => c.Text is not null).Select(c => (c.Text!, c.Error)), game.Notices);
        // The staff warning also stays in the chat log, on channel 0 and with a dash where the
        // notice has a colon.
        Assert.Contains(game.Session.Chat, l => l.Channel == 0 && l.Body == I18n.T("staffWarning.title") + " \u2014 Mind your language");
        // The last of the four collect answers is the one kept.
        Assert.Equal("jammed", game.Session.LastCollectReason);
        // The late active report of storm-1 must not revive an event that has ended.
        Assert.False(game.Session.WorldEvent!.Active);
        // The second status is kept, with its streak of 4, although it raised no notice.
        Assert.Equal(4, game.Session.Daily!.Streak);
    }

    [Fact]
    public void TheChatLogDropsRepeatsAndAHistoryReplacesOnlyItsChannel()
    {
        using var game = TestGame.Start();
        game.Playing();
        var added = new List<GameSession.ChatLine?>();
        game.Session.ChatLineAdded += added.Add;
        // The name carries a title in front, and the line must still count as the pilot's own.
        game.Server.Push(game.Username, Line(1, ChatChannel.Faction, "Captain " + game.Username, "mine"));
        // Repeats message id 1, so it is dropped despite its different sender and body.
        game.Server.Push(game.Username, Line(1, ChatChannel.Faction, "Vex", "again"));
        game.Server.Push(game.Username, Line(2, ChatChannel.Clan, "Vex", "clan talk"));
        game.Server.Push(game.Username, new ServerMessage { SystemMessage = new() { Code = SystemMessageCode.AfkWarning, SecondsRemaining = 0 } });
        game.Server.Push(game.Username, new ServerMessage
        {
            ChatHistory = new ChatHistory { Channel = ChatChannel.Faction, Messages = { Line(7, ChatChannel.Faction, "Ona", "a").ChatMessage, Line(8, ChatChannel.Faction, "Ona", "b").ChatMessage } },
        });
        // Replacing a channel's history is announced with a null line. The four expected here are
        // "mine", "clan talk", the idle note and that null.
        game.Until(() => added.Count >= 4 && added[^1] is null, "the history");

        // The history removes "mine" and adds its own lines at the end; the clan line and the idle
        // note belong to other channels and stay.
        Assert.Equal(["clan talk", I18n.T("afkWarning.note", ("seconds", 0L)), "a", "b"], game.Session.Chat.Select(l => l.Body));
        // The histories of the sign-in can still be on their way when the test starts listening; they come first.
        Assert.True(added.First(l => l is not null)!.Own);
        // A warning with 0 seconds left is held as 1, because 0 means that no warning is pending;
        // the note itself still says 0. Sending a chat line then clears it.
        Assert.Equal(1, game.Session.AfkSecondsRemaining);
        game.Session.SendChat(ChatChannel.Sector, "back");
        Assert.Equal(0, game.Session.AfkSecondsRemaining);
    }

    /// <summary>
    /// Wraps a chat line in a server message; the history above takes the inner ChatMessage back
    /// out.
    /// </summary>
    private static ServerMessage Line(long id, ChatChannel channel, string sender, string body) => new()
    {
        ChatMessage = new ChatMessage { MessageId = id, Channel = channel, Body = body, Sender = new PlayerIdentity { Name = sender } },
    };
}
