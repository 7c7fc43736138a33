/*
 * Tests the small helpers behind the quests and achievements pages. TitleRequests and
 * QuestRequests each let one request out at a time and free themselves on an answer, after 4
 * seconds, or when the page is shown again. QuestRules works out offers and figures from the
 * catalogue and the player's state, ScrollMemory ties an offset to a view's key, and SeasonClock
 * puts milliseconds into words. Times for the requests are seconds handed in by the test.
 */
using Halvorn.Client.Progress;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Progress;

/// <summary>The single requests of the quests and achievements pages, the quest lists, the scroll memory and the countdown.</summary>
public sealed class PageRequestTests
{
    [Theory]
    [InlineData("", false, "ui.ach.titleCleared")]
    [InlineData("ok", true, "apiError.UNKNOWN_ERROR")]
    [InlineData("title_locked", true, "titleResult.title_locked")]
    public void Only_an_empty_reason_sets_a_title(string reason, bool error, string notice)
    {
        var titles = new TitleRequests();
        Assert.True(titles.SetTitle("", 0));
        // The second argument tells whether a text exists for a key. "ok" has none under
        // titleResult, so it ends at the general error text; a reason is an error even when it
        // sounds like success.
        titles.Receive(reason, key => key == "titleResult.title_locked", 1);
        Assert.Equal((notice, error), (titles.NoticeKey, titles.NoticeError));
        Assert.True(titles.NoticeShown(4.9));
        // The notice came at 1 and lasts 4 seconds, with the end itself no longer included.
        Assert.False(titles.NoticeShown(5));
    }

    [Fact]
    public void A_title_request_blocks_the_next_until_its_answer_or_its_time_out()
    {
        var titles = new TitleRequests();
        Assert.True(titles.SetTitle("hunter", 0));
        Assert.False(titles.SetTitle("apex", 3.9));
        Assert.True(titles.SetTitle("apex", 4));
        titles.Receive("", _ => false, 4.5);
        // An empty reason does not say which title was set. The notice follows the request last
        // let through, "apex"; an empty title would give the cleared text instead.
        Assert.Equal("ui.ach.titleSet", titles.NoticeKey);
        Assert.True(titles.SetTitle("", 4.6));
        // Showing the page drops the request sent only 0.1 seconds before, so its buttons are not
        // blocked by an answer that may have been missed.
        titles.Show();
        Assert.False(titles.Pending(4.7));
    }

    [Fact]
    public void A_quest_request_is_single_untracking_has_its_own_id_and_only_an_outstanding_one_is_answered()
    {
        var quests = new QuestRequests();
        Assert.False(quests.Answered());
        Assert.True(quests.Ask("", 0));
        // An empty PendingId means that nothing is outstanding, so untracking, which asks with an
        // empty id, has to be kept under an id of its own.
        Assert.Equal(QuestRequests.Untrack, quests.PendingId);
        Assert.False(quests.Ask("first_blood", 3.9));
        Assert.True(quests.Answered());
        Assert.True(quests.Ask("first_blood", 4));
        Assert.False(quests.Pending(8));
        quests.Show();
        Assert.Equal("", quests.PendingId);
    }

    [Fact]
    public void Offers_put_todays_open_daily_quests_first_and_leave_out_active_and_finished_ones()
    {
        var catalogue = new Catalogue();
        catalogue.Quests.AddRange(new[] { ("plain", false), ("dailyA", true), ("taken", false), ("dailyB", true), ("dailyC", true) }
            .Select(q => new QuestInfo { Id = q.Item1, DailyPool = q.Item2 }));
        var player = new PlayerState();
        player.ActiveQuests.Add(new ActiveQuest { QuestId = "taken" });
        var daily = new DailyStatus();
        daily.DailyQuestIds.AddRange(["dailyB", "dailyA"]);
        daily.CompletedDailyQuestIds.Add("dailyA");

        // dailyB comes before plain although the catalogue has it later. dailyA is finished, taken
        // is already active, and dailyC is in the daily pool but not among today's.
        Assert.Equal(["dailyB", "plain"], QuestRules.Offers(catalogue, player, daily).Select(q => q.Id));
        // Without a daily status no quest of the daily pool can be known as today's, so they are
        // all left out.
        Assert.Equal(["plain"], QuestRules.Offers(catalogue, player, null).Select(q => q.Id));
    }

    [Fact]
    public void Quest_figures_never_pass_the_count_and_the_goal_bonus_is_capped()
    {
        var quest = new QuestInfo { DescriptionKey = "hunt", ConditionCount = 5 };
        Assert.Equal(5, QuestRules.ShownProgress(new ActiveQuest { Progress = 9 }, quest));
        Assert.Equal("Destroy 5, then 5 more.", QuestRules.Description("Destroy {count}, then {count} more.", quest));
        // A text equal to its own key means that no translation was found, and the bare key must
        // not reach the player.
        Assert.Equal("", QuestRules.Description("hunt", quest));

        var catalogue = new Catalogue { DailyGoalStreakBonusXp = 100, DailyGoalStreakBonusMaxDays = 3 };
        // The hint is for the day to come: a streak of 1 counts as 2 days, 200. A streak of 7
        // stops at the 3 days allowed, 300, and a maximum of 0 still pays one day, 100.
        Assert.Equal(200, QuestRules.GoalBonusHint(catalogue, new DailyStatus { GoalStreak = 1 }));
        Assert.Equal(300, QuestRules.GoalBonusHint(catalogue, new DailyStatus { GoalStreak = 7 }));
        catalogue.DailyGoalStreakBonusMaxDays = 0;
        Assert.Equal(100, QuestRules.GoalBonusHint(catalogue, new DailyStatus { GoalStreak = 7 }));
    }

    [Fact]
    public void The_scroll_offset_survives_a_rebuild_of_the_same_view_but_not_a_change_of_tab()
    {
        var memory = new ScrollMemory();
        memory.Keep("active", 240);
        Assert.Equal(240, memory.Restore("active"));
        // One offset is held together with its view's key, so another tab starts at the top
        // instead of taking over 240.
        Assert.Equal(0, memory.Restore("today"));
        memory.Keep("today", 0);
        Assert.Equal(0, memory.Restore("today"));
    }

    /// <summary>
    /// Two units at most are shown and the rest is cut off, not rounded: 59,999 ms is still less
    /// than a minute. Once there are days the minutes go, so a day and a minute reads "1 day", and
    /// a unit of zero is left out.
    /// </summary>
    [Theory]
    [InlineData(0, "less than a minute")]
    [InlineData(59_999, "less than a minute")]
    [InlineData(60_000, "1 minute")]
    [InlineData(3_600_000, "1 hour")]
    [InlineData(3_660_000, "1 hour 1 minute")]
    [InlineData(86_400_000, "1 day")]
    [InlineData(86_460_000, "1 day")]
    [InlineData(90_000_000, "1 day 1 hour")]
    [InlineData(3 * 86_400_000L + 5 * 3_600_000L + 7 * 60_000L, "3 days 5 hours")]
    public void The_countdown_shows_days_and_hours_or_hours_and_minutes(long ms, string text)
    {
        // The game is never used by name, but making it loads the English texts that Remaining
        // needs for its words.
        using var game = new OfflineGame();
        Assert.Equal(text, SeasonClock.Remaining(ms));
    }
}
