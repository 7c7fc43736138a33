using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>
/// The deck page of the season and of the daily login: the running season with the player's standing and its
/// rewards, or the recap of the last one; beside it the login streak, the ladder and the rotating daily quests. It
/// asks for the season while it is on screen and holds the last answer until sign-out.
/// </summary>
public sealed class SeasonPage : DeckPage
{
    /// <summary>How long an answer may take before the page says the season cannot be loaded.</summary>
    public const float AnswerTimeout = 6;

    private const double RepeatSeconds = 60;

    private readonly ScrollMemory scroll = new();
    private readonly ScrollMemory sideScroll = new();
    private ScrollView? view;
    private ScrollView? side;
    private Element? seasonBox;
    private SeasonStatus? status;
    private Label? countdown;
    private long endsAtUnixMs;
    private double requestedAt = -100;
    private double nextRequestAt;
    private bool waiting;
    private bool timedOut;
    private Drawn drawn;

    public SeasonPage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        session.MessageReceived += OnMessage;
        session.PhaseChanged += () =>
        {
            if (Session.Phase == SessionPhase.LoggedOut)
            {
                status = null;
            }
        };
        Root.Schedule.Execute(Tick).Every(1000);
        PageTouch.Mark(Root);
    }

    public override string Id => "season";

    public override string Icon => Art.Icon("flame");

    public override string Hotkey => "K";

    public bool Visible => App.Deck is { IsOpen: true } deck && deck.CurrentId == Id;

    private static double Now => HalvornApp.Instance?.Host.Time.UnscaledTimeAsDouble ?? 0;

    /// <summary>The time left of a season or a war week.</summary>
    public static string Remaining(long ms) => SeasonClock.Remaining(ms);

    public override void Show()
    {
        Request();
        // Reopened on what it last drew, the page is already what a rebuild would make, scroll offsets included; only
        // the countdown has moved on.
        if (view is { IsAttached: true } && drawn.Matches(Inputs()))
        {
            UpdateCountdown();
            return;
        }

        Refresh();
    }

    /// <summary>
    /// Everything the page's elements are made from: the season's answer, the daily login, the catalogue, what the header
    /// shows. Compared field by field, the catalogue by reference, since comparing two catalogues costs more than a rebuild.
    /// </summary>
    private readonly struct Drawn(SeasonStatus? status, bool timedOut, DailyStatus? daily, Catalogue? catalogue, string locale, long money,
        long premium, string dailyProgress)
    {
        public SeasonStatus? Status { get; } = status;
        public bool TimedOut { get; } = timedOut;
        public DailyStatus? Daily { get; } = daily;
        public Catalogue? Catalogue { get; } = catalogue;
        public string Locale { get; } = locale;
        public long Money { get; } = money;
        public long Premium { get; } = premium;
        public string DailyProgress { get; } = dailyProgress;

        public bool Matches(Drawn other) =>
            Equals(Status, other.Status) && TimedOut == other.TimedOut && Equals(Daily, other.Daily) && ReferenceEquals(Catalogue, other.Catalogue)
            && Locale == other.Locale && Money == other.Money && Premium == other.Premium && DailyProgress == other.DailyProgress;

        /// <summary>The same, after only the season's part was built again.</summary>
        public Drawn WithSeason(SeasonStatus? shown, bool shownTimedOut) => new(shown, shownTimedOut, Daily, Catalogue, Locale, Money, Premium, DailyProgress);
    }

    private Drawn Inputs() => new(status, timedOut, Session.Daily, Session.Catalogue, I18n.Locale, Session.Player?.Money ?? -1,
        Session.Player?.PremiumCurrency ?? -1, DailyProgress());

    /// <summary>The player's progress on the rotating quests, the one part of the player state that the daily side shows.</summary>
    private string DailyProgress()
    {
        if (Session.Daily is not { DailyQuestIds.Count: > 0 } daily || Session.Player is not { } player)
        {
            return string.Empty;
        }

        var progress = new System.Text.StringBuilder();
        foreach (var id in daily.DailyQuestIds)
        {
            var shown = -1L;
            foreach (var quest in player.ActiveQuests)
            {
                shown = quest.QuestId == id ? quest.Progress : shown;
            }
            progress.Append(shown).Append(',');
        }
        return progress.ToString();
    }

    public void Request()
    {
        waiting = true;
        timedOut = false;
        requestedAt = Now;
        nextRequestAt = requestedAt + RepeatSeconds;
        Session.Send(new ClientMessage { RequestSeasonStatus = new RequestSeasonStatus() });
    }

    /// <summary>Opens the leaderboard on a season board.</summary>
    public void OpenBoard(LeaderboardKind kind)
    {
        LeaderboardPage.Preselect = kind;
        App.OpenPage("leaderboard");
    }

    private void OnMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case ServerMessage.PayloadOneofCase.SystemMessage when message.SystemMessage.Code == SystemMessageCode.SeasonEnded:
                if (Visible)
                {
                    Request();
                }
                break;
            case ServerMessage.PayloadOneofCase.SeasonStatus:
                // The repeat every minute mostly brings what is shown; then only the countdown moves, as it does anyway.
                var same = message.SeasonStatus.Equals(status) && !timedOut;
                status = message.SeasonStatus;
                waiting = timedOut = false;
                if (Visible && !same)
                {
                    RefreshSeason();
                }
                break;
        }
    }

    private void Tick()
    {
        if (!Visible)
        {
            return;
        }
        UpdateCountdown();
        var now = Now;
        if (waiting && !timedOut && now - requestedAt >= AnswerTimeout)
        {
            timedOut = true;
            if (status is null)
            {
                Refresh();
            }
        }
        if (now >= nextRequestAt)
        {
            Request();
        }
    }

    public override void Refresh() => BuildWhole();

    /// <summary>Not started over for new data: a page built out of sight is built again at its opening all the same.</summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>The header, then the season's part and the daily login a block at a time: a row, a card, a stage.</summary>
    protected override IEnumerable<object?> Steps()
    {
        scroll.Keep(Id, view?.ScrollOffset.Y ?? 0);
        sideScroll.Keep(Id, side?.ScrollOffset.Y ?? 0);
        view = side = null;
        countdown = null;
        Root.Clear();
        Header(I18n.T("ui.page.season"), Root);
        yield return null;
        if (Narrow)
        {
            view = Ui.In(K.Scroll("grow", "pg-fill"), Root);
            var content = view.ContentContainer;
            DailyToday(Ui.In(K.Card("mb-12"), content));
            yield return null;
            seasonBox = Ui.In(K.Col("no-shrink"), content);
            foreach (var step in SeasonParts(seasonBox))
            {
                yield return step;
            }

            foreach (var step in DailyRest(content))
            {
                yield return step;
            }
        }
        else
        {
            var cols = Ui.In(K.Box("d-cols", "pg-fill"), Root);
            view = Ui.In(K.Scroll("d-col"), cols);
            seasonBox = view.ContentContainer;
            foreach (var step in SeasonParts(seasonBox))
            {
                yield return step;
            }

            side = Ui.In(K.Scroll("grow"), Ui.In(K.Box("d-side", "glass"), cols));
            var daily = side.ContentContainer;
            DailyToday(daily);
            yield return null;
            foreach (var step in DailyRest(daily))
            {
                yield return step;
            }
        }
        ScrollMemory.Apply(view, scroll.Restore(Id));
        ScrollMemory.Apply(side, sideScroll.Restore(Id));
        // A page readied out of sight is built again when it first opens: kept as readied, its first showing measured
        // dearer than a rebuild. Its inputs are read all the same, so that the first opening does not pay for their code.
        var inputs = Inputs();
        drawn = Visible ? inputs : default;
    }

    /// <summary>
    /// Puts the season's answer in place of what its part showed, keeping the header, the daily login beside it and the
    /// scroll offsets: only what the answer changed is laid out and painted again.
    /// </summary>
    private void RefreshSeason()
    {
        if (seasonBox is not { IsAttached: true })
        {
            Refresh();
            return;
        }

        countdown = null;
        seasonBox.Clear();
        Run(SeasonPart(seasonBox, status));
        drawn = drawn.WithSeason(status, timedOut);
    }

    /// <summary>
    /// The season's part of a full build. Readied out of sight before any answer came, the page also builds a sample
    /// season and its recap above what it shows, thrown away when it opens: laid out and painted ahead with the rest,
    /// they leave the code compiled and the glyphs rastered that the frame of the first answer otherwise pays for.
    /// The answer is the one held when the part began, however many frames its steps take.
    /// </summary>
    private IEnumerable<object?> SeasonParts(Element into)
    {
        var held = status;
        if (!Visible && held is null)
        {
            // The samples leave no countdown and no season end behind, also when another build cuts them short.
            var endsAt = endsAtUnixMs;
            try
            {
                foreach (var step in SeasonPart(into, Sample(active: true)))
                {
                    yield return step;
                }

                foreach (var step in SeasonPart(into, Sample(active: false)))
                {
                    yield return step;
                }
            }
            finally
            {
                countdown = null;
                endsAtUnixMs = endsAt;
            }
        }

        foreach (var step in SeasonPart(into, held))
        {
            yield return step;
        }
    }

    private IEnumerable<object?> SeasonPart(Element into, SeasonStatus? shown)
    {
        if (shown is { Active: true } active)
        {
            foreach (var step in Active(into, active))
            {
                yield return step;
            }
        }
        else if (shown is { } over)
        {
            foreach (var step in Recap(into, over))
            {
                yield return step;
            }
        }
        else if (timedOut)
        {
            into.Add(K.Empty(I18n.T("ui.season.unavailable")));
            into.Add(Ui.Cls(K.Button(I18n.T("closeReason.retry"), () =>
            {
                Request();
                Refresh();
            }, K.Tone.Secondary, K.Size.S, Art.Icon("rotate-cw")), "self-start"));
        }
        else
        {
            into.Add(K.Empty(I18n.T("sectorOverview.loading")));
        }

        yield return null;
    }

    /// <summary>The running season: a step for its title and figures, the links, each reward tier, the ways to earn points.</summary>
    private IEnumerable<object?> Active(Element into, SeasonStatus season)
    {
        endsAtUnixMs = season.EndsAtUnixMs;
        into.Add(K.Text(I18n.Def("seasons", season.NameKey), "d-h2"));
        countdown = Ui.In(K.Text(string.Empty, "c-2", "mb-18"), into);
        UpdateCountdown();

        var stats = Ui.In(K.Card("row-top", "mb-8"), into);
        stats.Add(Ui.Cls(K.Stat(I18n.T("season.ownRank"), season.OwnRank == 0 ? "–" : Digits(season.OwnRank), "c-text", big: true), "grow"));
        stats.Add(Ui.Cls(K.Stat(I18n.T("season.ownPoints"), I18n.Number(season.OwnPoints), "c-text", big: true), "grow"));
        stats.Add(Ui.Cls(K.Stat(I18n.T("season.ownAnomalies"), I18n.Number(season.OwnAnomalyCompletions), "c-text", big: true), "grow"));
        yield return null;
        if (season.OwnTerritoryPoints > 0 || season.OwnTerritoriesHeld > 0)
        {
            into.Add(K.KeyValue(I18n.T("ui.season.territoryPoints"), I18n.Number(season.OwnTerritoryPoints)));
            into.Add(K.KeyValue(I18n.T("ui.season.territoriesHeld"), I18n.Number(season.OwnTerritoriesHeld)));
        }
        if (season.OwnRank == 0)
        {
            into.Add(K.Text(I18n.T("ui.season.notRankedHint"), "c-muted", "wrap", "mt-8"));
        }

        var boards = Ui.In(K.Row("mt-12", PageTouch.Touch ? "wrap-row" : ""), into);
        boards.Add(Ui.Cls(K.Button(I18n.T("leaderboard.kind_season_player"), () => OpenBoard(LeaderboardKind.SeasonPlayer), K.Tone.Secondary,
            K.Size.S, Art.Icon("arrow-up")), "mr-8"));
        boards.Add(K.Button(I18n.T("leaderboard.kind_season_clan"), () => OpenBoard(LeaderboardKind.SeasonClan), K.Tone.Secondary, K.Size.S,
            Art.Icon("users")));
        yield return null;

        into.Add(K.Section(I18n.T("season.rewardsTitle")));
        foreach (var tier in season.PlacementRewards)
        {
            var mine = season.OwnRank > 0 && tier.MinRank <= season.OwnRank && season.OwnRank <= tier.MaxRank;
            var row = Ui.In(K.Box("d-row", mine ? "d-row--on" : ""), into);
            row.Add(K.Text(tier.MinRank == tier.MaxRank
                ? I18n.T("season.rewardTierSingle", ("min", tier.MinRank))
                : I18n.T("season.rewardTierRange", ("min", tier.MinRank), ("max", tier.MaxRank)), "t-20", "t-light", "no-shrink"));
            if (mine)
            {
                row.Add(Ui.Cls(K.Badge(I18n.T("ui.season.currentTier")), "ml-12"));
            }
            row.Add(K.Spacer());
            row.Add(Rewards(tier.Money, tier.Premium, tier.DesignId, tier.TitleId));
            yield return null;
        }
        into.Add(season.PlacementRewards.Count > 0
            ? K.Text(I18n.T("ui.season.payoutNote"), "c-muted", "t-12", "wrap", "mt-4")
            : K.Empty(I18n.T("ui.season.noTiers")));
        yield return null;

        into.Add(K.Section(I18n.T("ui.season.sources")));
        string[] sources =
        [
            "ui.season.sourceKill", "ui.season.sourceElite", "ui.season.sourceBoss", "ui.season.sourceSell", "ui.season.sourceAnomaly",
            "ui.season.sourceTerritory",
        ];
        foreach (var key in sources)
        {
            into.Add(K.Text(I18n.T(key), "c-2", "wrap", "mb-4"));
        }
        into.Add(K.Text(I18n.T("ui.season.sourcesNote"), "c-muted", "t-12", "wrap", "mt-8"));
    }

    /// <summary>The last season's recap: a step for its title, one for the player's figures, one for the reward.</summary>
    private IEnumerable<object?> Recap(Element into, SeasonStatus season)
    {
        into.Add(K.Text(I18n.T("season.inactiveTitle"), "d-h2"));
        into.Add(K.Text(I18n.T("season.inactiveNote"), "c-2", "mb-18", "wrap"));
        if (!season.RecapPresent)
        {
            into.Add(K.Empty(I18n.T("ui.season.inactiveHint")));
            yield break;
        }
        into.Add(K.Section(I18n.T("season.recapTitle") + " · " + I18n.Def("seasons", season.RecapNameKey)));
        if (season.RecapOwnRank == 0)
        {
            into.Add(K.Empty(I18n.T("season.recapNotRanked")));
            yield break;
        }
        yield return null;
        var stats = Ui.In(K.Card("row-top", "mb-8"), into);
        stats.Add(Ui.Cls(K.Stat(I18n.T("season.recapRank"), Digits(season.RecapOwnRank), "c-text", big: true), "grow"));
        stats.Add(Ui.Cls(K.Stat(I18n.T("season.recapPoints"), I18n.Number(season.RecapOwnPoints), "c-text", big: true), "grow"));
        yield return null;
        if (season.RecapMoney > 0 || season.RecapPremium > 0 || season.RecapDesignId.Length > 0 || season.RecapTitleId.Length > 0)
        {
            var row = Ui.In(K.Box("d-row"), into);
            row.Add(K.Text(I18n.T("ui.season.recapTier"), "t-14", "c-2", "grow"));
            row.Add(Rewards(season.RecapMoney, season.RecapPremium, season.RecapDesignId, season.RecapTitleId));
        }
        into.Add(K.Text(I18n.T("ui.season.recapNote"), "t-12", "c-muted", "wrap", "mt-8"));
        into.Add(K.Text(I18n.T("ui.season.inactiveHint"), "c-2", "wrap", "mt-18"));
    }

    /// <summary>The countdown runs on the device's clock, as the season's end is announced to the player.</summary>
    private void UpdateCountdown()
    {
        if (countdown is null || status is not { Active: true })
        {
            return;
        }
        countdown.Text = I18n.T("season.endsIn", ("time", Remaining(endsAtUnixMs - ServerTime.UtcMs(Session))));
    }

    private Element Rewards(long money, long premium, string designId, string titleId)
    {
        var row = K.Row("no-shrink", "wrap-row");
        if (money > 0)
        {
            row.Add(Ui.Cls(K.Price(money, Currency.Money), "ml-12"));
        }
        if (premium > 0)
        {
            row.Add(Ui.Cls(K.Price(premium, Currency.Premium), "ml-12"));
        }
        if (designId.Length > 0)
        {
            var design = Session.Catalogue?.Designs.FirstOrDefault(d => d.Id == designId);
            row.Add(Ui.Cls(K.Badge(design is null ? I18n.T("season.rewardDesign") : I18n.Def("designs", design.NameKey), K.BadgeTone.Premium), "ml-12"));
        }
        if (titleId.Length > 0)
        {
            var title = I18n.Has("titles." + titleId) ? "«" + I18n.Def("titles", titleId) + "»" : I18n.T("season.rewardTitle");
            row.Add(Ui.Cls(K.Badge(title, K.BadgeTone.Accent), "ml-12"));
        }
        return row;
    }

    private void DailyToday(Element into)
    {
        into.Add(K.Caption(I18n.T("ui.daily.title")));
        if (Session.Daily is not { StreakApplicable: true } daily)
        {
            into.Add(K.Text(I18n.T("ui.daily.notCounted"), "c-2", "wrap", "mt-8"));
            return;
        }
        if (Narrow)
        {
            var row = Ui.In(K.Row("mt-4"), into);
            row.Add(K.Text(Digits(daily.Streak), "t-40", "t-light", "mr-8"));
            var column = Ui.In(K.Col("grow"), row);
            column.Add(K.Text(I18n.T("ui.daily.days", ("count", daily.Streak)), "c-2", "wrap"));
            if (!daily.RewardedToday)
            {
                column.Add(K.Text(I18n.T("ui.daily.alreadyPaid"), "t-12", "c-muted", "wrap", "mt-4"));
                return;
            }
            row.Add(K.Text(I18n.T("ui.daily.today"), "t-12", "c-muted", "mr-8", "no-shrink"));
            DailyRewards(Ui.In(K.Row("no-shrink"), row), daily.RewardMoney, daily.RewardPremium, daily.RewardXp);
            return;
        }
        into.Add(K.Text(Digits(daily.Streak), "t-72", "t-light"));
        into.Add(K.Text(I18n.T("ui.daily.days", ("count", daily.Streak)), "c-2"));
        if (!daily.RewardedToday)
        {
            into.Add(K.Text(I18n.T("ui.daily.alreadyPaid"), "c-muted", "wrap", "mt-12"));
            return;
        }
        into.Add(K.Section(I18n.T("ui.daily.today")));
        DailyRewards(Ui.In(K.Row("wrap-row"), into), daily.RewardMoney, daily.RewardPremium, daily.RewardXp);
    }

    private static void DailyRewards(Element into, long money, long premium, long xp)
    {
        if (money > 0)
        {
            into.Add(Ui.Cls(K.Price(money, Currency.Money), "mr-8"));
        }
        if (premium > 0)
        {
            into.Add(Ui.Cls(K.Price(premium, Currency.Premium), "mr-8"));
        }
        if (xp > 0)
        {
            into.Add(K.Text(I18n.T("quest.rewardXp", ("amount", I18n.Number(xp))), "c-2", "t-medium"));
        }
    }

    /// <summary>
    /// The ladder and the rotating quests, a stage or a quest a step. The daily status and the catalogue are those of the
    /// part's start: the session replaces each whole, never changing one in place.
    /// </summary>
    private IEnumerable<object?> DailyRest(Element into)
    {
        var daily = Session.Daily;
        if (Session.Catalogue is { DailyLogin.Count: > 0 } catalogue)
        {
            into.Add(K.Section(I18n.T("ui.daily.ladder")));
            var reached = daily is { StreakApplicable: true } ? catalogue.DailyLogin.LastOrDefault(s => s.Day <= daily.Streak) : null;
            foreach (var stage in catalogue.DailyLogin)
            {
                var kv = Ui.In(K.Box("k-kv"), into);
                var key = Ui.In(K.Text(I18n.T("ui.daily.fromDay", ("day", stage.Day)), "k-kv__k"), kv);
                if (ReferenceEquals(stage, reached))
                {
                    key.AddClass("c-text");
                    key.AddClass("t-medium");
                }
                DailyRewards(Ui.In(K.Row("no-shrink"), kv), stage.RewardMoney, stage.RewardPremium, stage.RewardXp);
                yield return null;
            }
            into.Add(K.Text(I18n.T("ui.daily.ladderNote"), "t-12", "c-muted", "wrap", "mt-8"));
        }

        if (daily is not { DailyQuestIds.Count: > 0 })
        {
            yield break;
        }
        into.Add(K.Section(I18n.T("daily.rotatingQuest")));
        foreach (var id in daily.DailyQuestIds)
        {
            if (Session.Quest(id) is not { } quest)
            {
                continue;
            }
            var active = Session.Player?.ActiveQuests.LastOrDefault(q => q.QuestId == id);
            var row = Ui.In(K.KeyValue(I18n.Def("quests", quest.NameKey), active is null
                ? I18n.T("ui.daily.questOpen")
                : Digits(QuestRules.ShownProgress(active, quest)) + " / " + Digits(quest.ConditionCount)), into);
            // A long name wraps beside its state, which keeps its width.
            Ui.Cls(row[1], "no-shrink", "ml-8");
            yield return null;
        }
        into.Add(K.Text(I18n.T("ui.daily.questNote"), "t-12", "c-muted", "wrap", "mt-8"));
        into.Add(Ui.Cls(K.Button(I18n.T("ui.page.quests"), () => App.OpenPage("quests"), K.Tone.Secondary, K.Size.S, Art.Icon("chevron-right")),
            "mt-12", "self-start"));
    }

    /// <summary>
    /// A running season, or the recap of one, with every figure and reward the page can show; only ever built out of sight.
    /// It has no name, so that nothing made up could ever be read.
    /// </summary>
    private SeasonStatus Sample(bool active)
    {
        var design = Session.Catalogue?.Designs.FirstOrDefault()?.Id ?? string.Empty;
        var season = new SeasonStatus
        {
            Active = active,
            EndsAtUnixMs = ServerTime.UtcMs(Session) + 987_654_321,
            OwnRank = 7,
            OwnPoints = 12_345,
            OwnAnomalyCompletions = 9,
            OwnTerritoryPoints = 680,
            OwnTerritoriesHeld = 2,
            RecapPresent = true,
            RecapOwnRank = 4,
            RecapOwnPoints = 23_456,
            RecapMoney = 50_000,
            RecapPremium = 250,
            RecapDesignId = design,
            RecapTitleId = "sample",
        };
        season.PlacementRewards.Add(new SeasonPlacementReward { MinRank = 1, MaxRank = 1, Money = 250_000, Premium = 1_000, DesignId = design, TitleId = "sample" });
        season.PlacementRewards.Add(new SeasonPlacementReward { MinRank = 2, MaxRank = 10, Money = 80_000, Premium = 300 });
        return season;
    }

    private static string Digits(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
