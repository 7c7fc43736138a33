using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;
using Kind = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.StandIn.Tests;

/// <summary>Quests, the daily ladder, talents, titles, the season and the boards, as a client sees them.</summary>
public sealed class ProgressionTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync before the
    /// test body, so the field is set by the time it is used and no test sees another's progress.
    /// </summary>
    private StandInServer server = null!;

    /// <summary>
    /// With RealTime off the tests advance the world themselves through Step, which keeps the
    /// number of steps under their control.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await StandInServer.StartAsync(new StandInOptions { RealTime = false, ScriptedPilots = false });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task An_accepted_quest_counts_kills_of_its_target_and_pays_out_once_complete()
    {
        // The account must start with no active quest, since the checks below use Single and a
        // count of zero on the whole list.
        await using var client = await Joined("rook");
        // Read before the quest is accepted, so that the difference at the end is the payout
        // alone.
        var money = client.Player!.Money;

        Assert.Equal("ok", (await Ask(client, new ClientMessage { AcceptQuest = new AcceptQuest { QuestId = "first_blood" } })).AcceptQuestResult.Reason);
        // Accepting also tracks the quest; no TrackQuest request is sent here.
        await Stepped(client, c => c.Player!.ActiveQuests.Any(q => q.QuestId == "first_blood" && q.Tracked));

        // A raider is the wrong target for this quest. Had it counted, one raider and two drifters
        // would make three, the quest would be complete, and the wait for a progress of exactly 2
        // would fail.
        server.CountProgress("rook", QuestConditionKind.DestroyNpcs, AchievementConditionKind.DestroyNpcs, "raider");
        server.CountProgress("rook", QuestConditionKind.DestroyNpcs, AchievementConditionKind.DestroyNpcs, "drifter", 2);
        await Stepped(client, c => c.Player!.ActiveQuests.Single().Progress == 2);

        // The third drifter completes the quest, which then leaves the active list instead of
        // staying there as finished.
        server.CountProgress("rook", QuestConditionKind.DestroyNpcs, AchievementConditionKind.DestroyNpcs, "drifter");
        await Stepped(client, c => c.Player!.ActiveQuests.Count == 0);
        Assert.Equal(money + 500, client.Player!.Money);
        // Saw is not awaited, so the log entry must have reached the client by the time the quest
        // is gone from its view.
        Assert.True(client.Saw(m => m.Log?.Entries.Any(e => e.Code == "quest_completed" && e.ItemId == "first_blood") == true));

        // Done once, it is not offered again; the quest it unlocks now is.
        Assert.Equal("already_completed", (await Ask(client, new ClientMessage { AcceptQuest = new AcceptQuest { QuestId = "first_blood" } })).AcceptQuestResult.Reason);
        // The same account is refused this quest with requires_quest while first_blood is still
        // undone, as the theory below shows.
        Assert.Equal("ok", (await Ask(client, new ClientMessage { AcceptQuest = new AcceptQuest { QuestId = "raider_sweep" } })).AcceptQuestResult.Reason);
    }

    /// <summary>
    /// Each row runs against its own server, so first_blood is never completed here and
    /// raider_sweep stays closed. The last row shows that the same account can accept a quest that
    /// is open to it.
    /// </summary>
    [Theory]
    [InlineData("nonsense", "unknown_quest")]
    [InlineData("raider_sweep", "requires_quest")]
    [InlineData("ember_descent", "level_too_low")]
    [InlineData("long_watch", "ok")]
    public async Task Accepting_names_why_a_quest_is_not_open(string quest, string reason)
    {
        await using var client = await Joined("rook");
        Assert.Equal(reason, (await Ask(client, new ClientMessage { AcceptQuest = new AcceptQuest { QuestId = quest } })).AcceptQuestResult.Reason);
    }

    [Fact]
    public async Task Tracking_moves_to_one_quest_or_to_none_and_abandoning_drops_it()
    {
        await using var client = await Joined("pilot");
        // The pilot account already has long_watch active, so it can be tracked without being
        // accepted first.
        Assert.Equal("ok", (await Ask(client, new ClientMessage { TrackQuest = new TrackQuest { QuestId = "long_watch" } })).TrackQuestResult.Reason);
        // Single throws unless exactly one quest is tracked, and Stepped checks the condition
        // before its first step too, so two tracked quests at any check fail the test.
        await Stepped(client, c => c.Player!.ActiveQuests.Single(q => q.Tracked).QuestId == "long_watch");

        // A request that names no quest clears the tracking and still answers ok.
        Assert.Equal("ok", (await Ask(client, new ClientMessage { TrackQuest = new TrackQuest() })).TrackQuestResult.Reason);
        await Stepped(client, c => c.Player!.ActiveQuests.All(q => !q.Tracked));

        Assert.Equal("not_active", (await Ask(client, new ClientMessage { TrackQuest = new TrackQuest { QuestId = "first_blood" } })).TrackQuestResult.Reason);
        Assert.Equal("ok", (await Ask(client, new ClientMessage { AbandonQuest = new AbandonQuest { QuestId = "long_watch" } })).AbandonQuestResult.Reason);
        // The repeat shows that the first request already dropped the quest on the server, before
        // the world is stepped for the view to follow.
        Assert.Equal("not_active", (await Ask(client, new ClientMessage { AbandonQuest = new AbandonQuest { QuestId = "long_watch" } })).AbandonQuestResult.Reason);
        await Stepped(client, c => c.Player!.ActiveQuests.All(q => q.QuestId != "long_watch"));
    }

    [Fact]
    public async Task The_first_sign_in_of_a_day_pays_the_ladder_stage_of_the_streak_and_the_second_does_not()
    {
        // The inner scope signs the first client out before the second signs in to the same
        // server.
        await using (var first = await Joined("pilot"))
        {
            var status = first.Seen(Kind.DailyStatus).Single().DailyStatus;
            // Single also proves that signing in sends one status and not several.
            Assert.True(status is { StreakApplicable: true, Streak: 5, RewardedToday: true, RewardMoney: 1000, RewardXp: 400, RewardPremium: 5 });
            Assert.Equal(4, status.GoalsTotalToday);
            Assert.Equal(4, status.DailyQuestIds.Count);
        }

        await using var again = await Joined("pilot");
        // RewardedToday speaks of this sign-in: the streak still reads 5, but the flag is false
        // because the earlier sign-in took the reward.
        Assert.True(again.Seen(Kind.DailyStatus).Single().DailyStatus is { Streak: 5, RewardedToday: false });
    }

    [Fact]
    public async Task Finishing_every_daily_goal_pays_the_streak_bonus_and_season_points()
    {
        await using var client = await Joined("pilot");
        // The order is kept, because the completed ids are later compared with this list as a
        // sequence.
        var daily = client.Seen(Kind.DailyStatus).Single().DailyStatus.DailyQuestIds.ToList();
        var catalogue = client.Seen(Kind.Catalogue).Single().Catalogue;
        // The account starts with season points, so only the difference from this value can be
        // checked.
        var points = (await Ask(client, new ClientMessage { RequestSeasonStatus = new RequestSeasonStatus() })).SeasonStatus.OwnPoints;

        foreach (var id in daily)
        {
            Assert.Equal("ok", (await Ask(client, new ClientMessage { AcceptQuest = new AcceptQuest { QuestId = id } })).AcceptQuestResult.Reason);
            var quest = catalogue.Quests.Single(q => q.Id == id);
            // Both branches yield the quest's own condition kind; they differ in the achievement
            // kind, which is given only for world events and is left unspecified for the other
            // goals.
            var (kind, achievement) = quest.ConditionKind == QuestConditionKind.WorldEventParticipate
                ? (QuestConditionKind.WorldEventParticipate, AchievementConditionKind.WorldEventParticipate)
                : (quest.ConditionKind, AchievementConditionKind.Unspecified);
            // Passing the full ConditionCount with the quest's own target fills the goal in one
            // call, whatever the goal is.
            server.CountProgress("pilot", kind, achievement, quest.ConditionTarget, quest.ConditionCount);
        }

        // The predicate asks for four completed goals, so a status sent after the first, second or
        // third does not end the wait.
        var last = await client.Next(m => m.DailyStatus is { GoalsCompletedToday: 4 });
        // The seeded run of two days becomes three, within the bonus's cap of five.
        Assert.True(last.DailyStatus is { GoalStreak: 3, GoalBonusXpToday: 450 });
        Assert.Equal(daily, last.DailyStatus.CompletedDailyQuestIds);
        var season = (await Ask(client, new ClientMessage { RequestSeasonStatus = new RequestSeasonStatus() })).SeasonStatus;
        // The gain must equal the sum of the quests' own season points, so the streak bonus may
        // not add any.
        Assert.Equal(points + daily.Sum(id => catalogue.Quests.Single(q => q.Id == id).RewardSeasonPoints), season.OwnPoints);
        // A finished daily is refused with not_offered_today, where a finished ordinary quest
        // gives already_completed.
        Assert.Equal("not_offered_today", (await Ask(client, new ClientMessage { AcceptQuest = new AcceptQuest { QuestId = daily[0] } })).AcceptQuestResult.Reason);
    }

    [Fact]
    public async Task A_talent_needs_its_requirements_at_full_rank_and_the_points_and_the_reset_gives_them_back_for_a_price()
    {
        await using var client = await Joined("pilot");
        await Stepped(client, c => c.Player!.TalentPointsTotal == 6);
        // Six points in total with two free means that four are already spent when the pilot
        // joins.
        Assert.Equal(2, client.Player!.TalentPointsFree);

        // Plating is at rank 1 of 3: what it leads to stays shut.
        Assert.Equal("requirements_not_met", await Spend(client, "capacitors"));
        // This one rank costs both free points, which sets up the refusal for lack of points
        // below.
        Assert.Equal("ok", await Spend(client, "overcharge"));
        // The multiplier is a floating-point number, so it is compared within a tolerance.
        await Stepped(client, c => c.Player!.TalentPointsFree == 0 && Math.Abs(c.Player.DamageMultiplier - 1.19) < 1e-9);
        Assert.Equal("not_enough_points", await Spend(client, "plating"));
        // No points are left here, yet the reason is max_rank: that check, like the one for an
        // unknown talent, comes before the check of the points.
        Assert.Equal("max_rank", await Spend(client, "gunnery"));
        Assert.Equal("unknown_talent", await Spend(client, "juggling"));

        var money = client.Player.Money;
        // Taken while the talents are still spent, since the reset empties what the price is
        // charged for. Six points at 250 each make 1500.
        var price = client.Player.TalentRespecCost;
        Assert.Equal(6 * 250, price);
        var reset = await Shop(client, ShopActionKind.RespecTalents);
        // The price is only known at run time and a property pattern takes constants, so it is
        // compared outside the pattern.
        Assert.True(reset is { Reason: "ok", Currency: Currency.Money } && reset.Price == price);
        await Stepped(client, c => c.Player!.Talents.Count == 0 && c.Player.TalentPointsFree == 6);
        Assert.Equal(money - price, client.Player.Money);
        // Back at exactly 1, which shows that the whole 1.19 came from talents.
        Assert.Equal(1, client.Player.DamageMultiplier, 9);
        Assert.Equal("nothing_to_reset", (await Shop(client, ShopActionKind.RespecTalents)).Reason);
    }

    [Fact]
    public async Task Only_an_unlocked_title_can_be_worn_and_success_has_an_empty_reason()
    {
        await using var client = await Joined("pilot");
        Assert.Equal("title_locked", await Title(client, "sovereign"));
        // Success is an empty string here, unlike the "ok" of the other requests, so a caller must
        // not test this answer for "ok".
        Assert.Equal("", await Title(client, "deepdiver"));
        await Stepped(client, c => c.Player!.ActiveTitleId == "deepdiver");
        // Asking for an empty title id takes the worn title off.
        Assert.Equal("", await Title(client, ""));
        await Stepped(client, c => c.Player!.ActiveTitleId == "");
    }

    [Fact]
    public async Task Each_board_echoes_its_kind_and_period_and_holds_more_than_a_hundred_numbered_rows()
    {
        await using var client = await Joined("pilot");
        // Walking the enum brings a newly added board kind into the test without a change here.
        foreach (var kind in Enum.GetValues<LeaderboardKind>().Where(k => k != LeaderboardKind.Unspecified))
        {
            // Season boards are asked for with an unspecified period; the others are asked for
            // both all time and the month.
            var season = kind is LeaderboardKind.SeasonPlayer or LeaderboardKind.SeasonClan;
            foreach (var period in season ? [LeaderboardPeriod.Unspecified] : new[] { LeaderboardPeriod.AllTime, LeaderboardPeriod.Monthly })
            {
                var board = (await Ask(client, new ClientMessage { RequestLeaderboard = new RequestLeaderboard { Kind = kind, Period = period } })).LeaderboardResult;
                Assert.Equal((kind, period), (board.Kind, board.Period));
                Assert.True(board.Top.Count > 100, $"{kind} has {board.Top.Count} rows");
                // Ranks must run 1, 2, 3 and on without gaps or shared places, even where two rows
                // have equal values.
                Assert.Equal(Enumerable.Range(1, board.Top.Count), board.Top.Select(r => r.RankPosition));
                // Pairs each row with the one after it, so values may repeat but never rise down
                // the board.
                Assert.True(board.Top.Zip(board.Top.Skip(1)).All(p => p.First.Value >= p.Second.Value));
                Assert.Equal(board.Top.Count, board.Top.Select(r => r.Name).Distinct().Count());
            }
        }

        var experience = (await Ask(client, new ClientMessage { RequestLeaderboard = new RequestLeaderboard { Kind = LeaderboardKind.Experience, Period = LeaderboardPeriod.AllTime } })).LeaderboardResult;
        Assert.True(experience.OwnEntryPresent);
        Assert.Equal("Pilot", experience.OwnEntry.Name);
        var clans = (await Ask(client, new ClientMessage { RequestLeaderboard = new RequestLeaderboard { Kind = LeaderboardKind.ClanTotal, Period = LeaderboardPeriod.AllTime } })).LeaderboardResult;
        // A board may lack an own entry; OwnEntryPresent is what tells the client so.
        Assert.False(clans.OwnEntryPresent);
    }

    [Fact]
    public async Task The_season_runs_with_reward_bands_and_the_own_place_and_once_ended_recaps_itself()
    {
        await using var client = await Joined("pilot");
        // Kept for the second half of the test: the rank and reward bands seen here are what the
        // recap is checked against.
        var season = (await Ask(client, new ClientMessage { RequestSeasonStatus = new RequestSeasonStatus() })).SeasonStatus;
        Assert.True(season is { Active: true, NameKey: "emberTide", OwnPoints: 1480, RecapPresent: true, RecapNameKey: "quietReach", RecapOwnRank: 37 });
        Assert.True(season.OwnRank > 0);
        // The end is compared with the real clock, although the world itself is stepped by hand.
        Assert.True(season.EndsAtUnixMs > DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + TimeSpan.FromDays(16).TotalMilliseconds);
        Assert.Equal(4, season.PlacementRewards.Count);

        // Ended, the season tells the pilot and becomes the recap of itself, paid by the band of the final place.
        server.EndSeason();
        await client.Until(c => c.Seen(Kind.SystemMessage).Any(m => m.SystemMessage.Code == SystemMessageCode.SeasonEnded));
        var recap = (await Ask(client, new ClientMessage { RequestSeasonStatus = new RequestSeasonStatus() })).SeasonStatus;
        // Both ends of a band are inclusive, and Single demands that the bands do not overlap at
        // the pilot's rank. The band has to come from the earlier status, because the recap
        // carries no placement rewards.
        var band = season.PlacementRewards.Single(r => r.MinRank <= season.OwnRank && season.OwnRank <= r.MaxRank);
        Assert.True(recap is { Active: false, RecapPresent: true, RecapNameKey: "emberTide", RecapOwnPoints: 1480 });
        Assert.Equal((season.OwnRank, band.Money, band.Premium, band.TitleId), (recap.RecapOwnRank, recap.RecapMoney, recap.RecapPremium, recap.RecapTitleId));
        Assert.Empty(recap.PlacementRewards);
    }

    /// <summary>
    /// Returns a client that has its welcome, its player and at least one delta, so tests can read
    /// Player at once. The caller owns the client and disposes it.
    /// </summary>
    private async Task<GameClient> Joined(string username)
    {
        var client = await GameClient.Join(server, username, username);
        await client.Until(c => c.Welcome is not null && c.Player is not null);
        server.Step();
        await client.Until(c => c.Deltas.Count > 0);
        return client;
    }

    /// <summary>Sends a request and waits for the answer of the case that pairs with it.</summary>
    private static async Task<ServerMessage> Ask(GameClient client, ClientMessage request)
    {
        // A request case without an arm of its own is taken for a shop action. A new kind of
        // request needs its own arm, or Ask will wait for a ShopResult that does not belong to it.
        var answer = request.PayloadCase switch
        {
            Case.AcceptQuest => Kind.AcceptQuestResult,
            Case.AbandonQuest => Kind.AbandonQuestResult,
            Case.TrackQuest => Kind.TrackQuestResult,
            Case.SetActiveTitle => Kind.SetActiveTitleResult,
            Case.RequestLeaderboard => Kind.LeaderboardResult,
            Case.RequestSeasonStatus => Kind.SeasonStatus,
            _ => Kind.ShopResult,
        };
        await client.Send(request);
        return await client.Next(answer);
    }

    /// <summary>
    /// The talent is left empty for actions that concern no single talent, such as the reset.
    /// </summary>
    private static async Task<ShopResult> Shop(GameClient client, ShopActionKind kind, string talent = "") =>
        (await Ask(client, new ClientMessage { ShopAction = new ShopAction { Kind = kind, TalentId = talent } })).ShopResult;

    private static async Task<string> Spend(GameClient client, string talent) => (await Shop(client, ShopActionKind.SpendTalent, talent)).Reason;

    private static async Task<string> Title(GameClient client, string title) =>
        (await Ask(client, new ClientMessage { SetActiveTitle = new SetActiveTitle { TitleId = title } })).SetActiveTitleResult.Reason;

    /// <summary>Steps the world until the client's view satisfies the condition.</summary>
    private async Task Stepped(GameClient client, Func<GameClient, bool> condition)
    {
        // The condition is checked before the first step, so a view that already fits costs none.
        // After 40 steps the loop gives up and the assertion below reports it.
        for (var i = 0; i < 40 && !condition(client); i++)
        {
            // Counted before the step; counted after it, the delta could already have arrived and
            // the wait would be for one that no step has caused.
            var before = client.Deltas.Count;
            server.Step();
            await client.Until(c => c.Deltas.Count > before);
        }
        Assert.True(condition(client), "the world did not get there in time");
    }
}
