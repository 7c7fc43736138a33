using Tarnell.V1;

namespace Halvorn.StandIn.World;

/// <summary>What the stand-in remembers of one account's progression beyond its player state.</summary>
internal sealed class PilotProgress
{
    /// <summary>Quests completed, with when each was last completed, in server milliseconds.</summary>
    public Dictionary<string, long> Completed { get; } = new(StringComparer.Ordinal);

    public DateOnly LastLoginDay { get; set; }
    public int LoginStreak { get; set; }
    public DateOnly GoalDay { get; set; }
    public int GoalStreak { get; set; }
    public long GoalBonusToday { get; set; }
    public DateOnly ExchangeDay { get; set; }
    public HashSet<string> DailyDone { get; } = new(StringComparer.Ordinal);
    public long SeasonPoints { get; set; }
    public long PlayerKills { get; set; }
    public long EnemiesDestroyed { get; set; }
    public long ResourcesSold { get; set; }
    public double SecondsPlayed { get; set; }

    /// <summary>The talent effects last laid over the player state, by effect kind.</summary>
    public Dictionary<string, double> AppliedTalents { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Quests that count and complete, the daily login ladder and daily goals, achievements with their stages and titles,
/// and the talent points that follow the pilot's level.
/// </summary>
internal sealed partial class Game
{
    /// <summary>Money the talent reset costs for each point it gives back.</summary>
    public const long RespecPricePerPoint = 250;

    private readonly Dictionary<long, PilotProgress> progress = [];

    public PilotProgress ProgressOf(Pilot pilot)
    {
        if (!progress.TryGetValue(pilot.Account.Id, out var p))
        {
            progress[pilot.Account.Id] = p = new PilotProgress();
            Seed(pilot, p);
        }
        return p;
    }

    /// <summary>A seeded account signed in yesterday for the last time, so that its streaks run on today.</summary>
    private void Seed(Pilot pilot, PilotProgress p)
    {
        if (!Content.Progression.Seeds.TryGetValue(pilot.Account.Username, out var seed))
        {
            return;
        }
        var yesterday = Today.AddDays(-1);
        p.LoginStreak = seed.LoginStreak;
        p.LastLoginDay = seed.LoginStreak > 0 ? yesterday : default;
        p.GoalStreak = seed.GoalStreak;
        p.GoalDay = yesterday;
        p.SeasonPoints = seed.SeasonPoints;
        foreach (var quest in seed.CompletedQuests)
        {
            p.Completed[quest] = Clock.NowUnixMs - 86_400_000L;
        }
    }

    private DateOnly Today => DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(Clock.NowUnixMs).UtcDateTime);

    public QuestInfo? Quest(string id) => Content.Catalogue.Quests.FirstOrDefault(q => q.Id == id);

    public TalentInfo? Talent(string id) => Content.Catalogue.Talents.FirstOrDefault(t => t.Id == id);

    /// <summary>Today's daily quests: a rotation through the pool that moves on by one each day.</summary>
    public IReadOnlyList<string> DailyQuestIds()
    {
        var pool = Content.Catalogue.Quests.Where(q => q.DailyPool).Select(q => q.Id).ToList();
        var size = Math.Min(pool.Count, Content.Catalogue.DailyPoolSize > 0 ? Content.Catalogue.DailyPoolSize : pool.Count);
        var start = pool.Count == 0 ? 0 : Today.DayNumber % pool.Count;
        return [.. Enumerable.Range(0, size).Select(i => pool[(start + i) % pool.Count])];
    }

    /// <summary>
    /// Counts the sign-in towards the login streak and sends the daily status. The first sign-in of a day pays the
    /// ladder's stage for the streak; the ladder starts on the second day, so a new pilot's first day pays nothing.
    /// </summary>
    public void SignedIn(Pilot pilot)
    {
        var p = ProgressOf(pilot);
        var today = Today;
        RollGoalDay(p, today);
        RollExchangeDay(pilot);
        var paid = p.LastLoginDay != today;
        if (paid)
        {
            p.LoginStreak = p.LastLoginDay == today.AddDays(-1) ? p.LoginStreak + 1 : 1;
            p.LastLoginDay = today;
        }
        var stage = Content.Catalogue.DailyLogin.LastOrDefault(s => s.Day <= p.LoginStreak);
        var status = DailyStatusOf(pilot);
        status.RewardedToday = paid && stage is not null && status.StreakApplicable;
        if (status.RewardedToday)
        {
            status.RewardMoney = Math.Max(0, stage!.RewardMoney);
            status.RewardXp = Math.Max(0, stage.RewardXp);
            status.RewardPremium = Math.Max(0, stage.RewardPremium);
            pilot.State.Money += status.RewardMoney;
            pilot.State.PremiumCurrency += status.RewardPremium;
            GainExperience(pilot, status.RewardXp);
            pilot.StateDirty = true;
        }
        pilot.Connection?.Send(new ServerMessage { DailyStatus = PinnedDailyOf(pilot) ?? status });
    }

    public DailyStatus DailyStatusOf(Pilot pilot)
    {
        if (PinnedDailyOf(pilot) is { } pinned)
        {
            return pinned;
        }

        var p = ProgressOf(pilot);
        var daily = DailyQuestIds();
        var status = new DailyStatus
        {
            StreakApplicable = !pilot.Account.IsDemo,
            Streak = p.LoginStreak,
            GoalStreak = p.GoalStreak,
            GoalsTotalToday = daily.Count,
            GoalsCompletedToday = daily.Count(p.DailyDone.Contains),
            GoalBonusXpToday = p.GoalBonusToday,
        };
        status.DailyQuestIds.AddRange(daily);
        status.CompletedDailyQuestIds.AddRange(daily.Where(p.DailyDone.Contains));
        return status;
    }

    /// <summary>
    /// Starts a new exchange day for the pilot once the date has moved on: what was exchanged yesterday no longer
    /// counts against today's limit. The first look only notes the day, so a set-up count stays.
    /// </summary>
    public void RollExchangeDay(Pilot pilot)
    {
        var p = ProgressOf(pilot);
        if (p.ExchangeDay != Today && p.ExchangeDay != default)
        {
            pilot.State.PremiumExchangedToday = 0;
            pilot.StateDirty = true;
        }
        p.ExchangeDay = Today;
    }

    private static void RollGoalDay(PilotProgress p, DateOnly today)
    {
        if (p.GoalDay == today)
        {
            return;
        }
        if (p.GoalDay != today.AddDays(-1))
        {
            p.GoalStreak = 0;
        }
        p.GoalDay = today;
        p.GoalBonusToday = 0;
        p.DailyDone.Clear();
    }

    /// <summary>Counts an event towards every active quest of its kind and every achievement that follows it.</summary>
    public void Counted(Pilot pilot, QuestConditionKind quest, AchievementConditionKind achievement, string target, long amount = 1)
    {
        foreach (var active in CountedQuests(pilot))
        {
            var info = Quest(active.QuestId);
            if (info is null || info.ConditionKind != quest || (info.ConditionTarget.Length > 0 && info.ConditionTarget != target))
            {
                continue;
            }
            active.Progress = Math.Min(info.ConditionCount, active.Progress + amount);
            pilot.Log("quest_progress", itemId: info.Id, amount: active.Progress);
            if (active.Progress >= info.ConditionCount)
            {
                CompleteQuest(pilot, active, info);
            }
            pilot.StateDirty = true;
        }
        if (achievement != AchievementConditionKind.Unspecified)
        {
            CountAchievements(pilot, achievement, target, amount);
        }
    }

    /// <summary>A destroyed NPC, for the quests and achievements that count kills, and for the boards.</summary>
    public void NpcDestroyedBy(Pilot pilot, string npcType)
    {
        ProgressOf(pilot).EnemiesDestroyed++;
        Counted(pilot, QuestConditionKind.DestroyNpcs, AchievementConditionKind.DestroyNpcs, npcType);
    }

    /// <summary>An arrival in a sector, for the quests and achievements that count travel.</summary>
    public void EnteredSector(Pilot pilot, string sectorId)
    {
        Counted(pilot, QuestConditionKind.EnterSector, AchievementConditionKind.EnterSector, sectorId);
        Counted(pilot, QuestConditionKind.ReachSector, AchievementConditionKind.ReachSector, sectorId);
    }

    public void ResourcesSold(Pilot pilot, long units)
    {
        ProgressOf(pilot).ResourcesSold += units;
        Counted(pilot, QuestConditionKind.SellResource, AchievementConditionKind.SellResource, "", units);
    }

    /// <summary>Time online counts in whole minutes; talent points follow the level.</summary>
    private void StepProgress(Pilot pilot)
    {
        var p = ProgressOf(pilot);
        var before = (long)(p.SecondsPlayed / 60);
        p.SecondsPlayed += TickSeconds;
        var minutes = (long)(p.SecondsPlayed / 60) - before;
        if (minutes > 0)
        {
            Counted(pilot, QuestConditionKind.TimePlayedMinutes, AchievementConditionKind.TimePlayedMinutes, "", minutes);
        }
        var total = TalentPointsAt(pilot.State.Level);
        if (total != pilot.State.TalentPointsTotal)
        {
            pilot.State.TalentPointsFree = Math.Max(0, total - SpentTalentPoints(pilot.State));
            pilot.State.TalentPointsTotal = total;
            pilot.StateDirty = true;
        }
    }

    private void CompleteQuest(Pilot pilot, ActiveQuest active, QuestInfo info)
    {
        var state = pilot.State;
        var p = ProgressOf(pilot);
        state.ActiveQuests.Remove(active);
        p.Completed[info.Id] = Clock.NowUnixMs;
        state.Money += Math.Max(0, info.RewardMoney);
        state.PremiumCurrency += Math.Max(0, info.RewardPremium);
        if (info.RewardAmmoCount > 0 && info.RewardAmmoId.Length > 0)
        {
            pilot.AmmoHolding(info.RewardAmmoId).Count += info.RewardAmmoCount;
        }
        pilot.Log("quest_completed", itemId: info.Id);
        if (info.RewardXp > 0)
        {
            pilot.Log("experience_from_quest", amount: info.RewardXp);
            GainExperience(pilot, info.RewardXp);
        }
        if (info.DailyPool)
        {
            CompleteDaily(pilot, info);
        }
        pilot.StateDirty = true;
    }

    private void CompleteDaily(Pilot pilot, QuestInfo info)
    {
        var p = ProgressOf(pilot);
        RollGoalDay(p, Today);
        p.DailyDone.Add(info.Id);
        p.SeasonPoints += Math.Max(0, info.RewardSeasonPoints);
        var daily = DailyQuestIds();
        if (daily.Count > 0 && daily.All(p.DailyDone.Contains) && p.GoalBonusToday == 0)
        {
            p.GoalStreak++;
            var days = Math.Min(p.GoalStreak, Math.Max(1, Content.Catalogue.DailyGoalStreakBonusMaxDays));
            p.GoalBonusToday = Content.Catalogue.DailyGoalStreakBonusXp * days;
            GainExperience(pilot, p.GoalBonusToday);
        }
        pilot.Connection?.Send(new ServerMessage { DailyStatus = DailyStatusOf(pilot) });
    }

    private void CountAchievements(Pilot pilot, AchievementConditionKind kind, string target, long amount)
    {
        foreach (var info in Content.Catalogue.Achievements.Where(a => a.ConditionKind == kind))
        {
            if (info.ConditionTarget.Length > 0 && info.ConditionTarget != target)
            {
                continue;
            }
            var entry = pilot.State.AchievementProgress.FirstOrDefault(a => a.AchievementId == info.Id);
            if (entry is null)
            {
                entry = new AchievementProgressInfo { AchievementId = info.Id };
                pilot.State.AchievementProgress.Add(entry);
            }
            entry.Count += amount;
            while (entry.StagesCompleted < info.Stages.Count && entry.Count >= info.Stages[entry.StagesCompleted].Count)
            {
                ReachStage(pilot, info, info.Stages[entry.StagesCompleted], ++entry.StagesCompleted);
            }
            pilot.StateDirty = true;
        }
    }

    private void ReachStage(Pilot pilot, AchievementInfo info, AchievementStageInfo stage, int number)
    {
        var state = pilot.State;
        state.Money += Math.Max(0, stage.RewardMoney);
        state.PremiumCurrency += Math.Max(0, stage.RewardPremium);
        if (stage.RewardTitleId.Length > 0 && !state.UnlockedTitleIds.Contains(stage.RewardTitleId))
        {
            state.UnlockedTitleIds.Add(stage.RewardTitleId);
        }
        pilot.Log("achievement_completed", itemId: info.Id, level: number);
        if (stage.RewardXp > 0)
        {
            pilot.Log("experience_from_achievement", amount: stage.RewardXp);
            GainExperience(pilot, stage.RewardXp);
        }
    }

    /// <summary>Talent points earned by a level: from the first point's level on, so many per level.</summary>
    public int TalentPointsAt(int level)
    {
        var first = Math.Max(1, Content.Catalogue.TalentFirstPointLevel);
        return level < first ? 0 : (level - first + 1) * Math.Max(0, Content.Catalogue.TalentPointsPerLevel);
    }

    public int SpentTalentPoints(PlayerState state) =>
        state.Talents.Sum(r => Talent(r.TalentId) is { } t ? r.Rank * t.CostPerRank : 0);

    /// <summary>
    /// Lays the learned talents over the values that the ship's refit has just set. Only the change since the last
    /// time is added to values the refit leaves alone, so that a value set from outside keeps its own part.
    /// </summary>
    private void ApplyTalents(Pilot pilot)
    {
        var state = pilot.State;
        var applied = ProgressOf(pilot).AppliedTalents;
        double Sum(string kind) => state.Talents.Sum(r => Talent(r.TalentId) is { } t && t.EffectKind == kind ? r.Rank * t.PerRank : 0);
        double Change(string kind)
        {
            var now = Sum(kind);
            var change = now - applied.GetValueOrDefault(kind);
            applied[kind] = now;
            return change;
        }
        state.DamageMultiplier = (state.DamageMultiplier > 0 ? state.DamageMultiplier : 1) + Change("damage_multiplier");
        state.CollectRadius += Change("collect_radius");
        state.RepairPerSecond += Change("repair_per_second");
        state.EnergyRegenPerSecond += Sum("energy_regen");
        state.TalentRespecCost = RespecPricePerPoint * SpentTalentPoints(state);
    }
}
