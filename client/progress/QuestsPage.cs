/*
 * Builds the deck's quests page as a chain of steps: Steps empties the root, then forwards the
 * steps of nested iterators that add the cards, so the work can be spread out between yields. A
 * wide page gets two columns, with the player's quests and today's goals on the left and the
 * offers on the right; a narrow page gets tabs and fills just the chosen one. Buttons that send a
 * request go through Ask, which records it, sends it and rebuilds with those buttons disabled. A
 * matching server answer, the time-out or reopening the page frees them again. Cards are not
 * updated in place: a change shows only after Refresh builds the page anew.
 */
using Halvorn.Client.App;
using Halvorn.Client.Map;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>
/// The deck page of quests: the tracked quest, the other accepted ones, the offers and today's goals. It keeps one
/// request in flight and reads everything else from the session at each rebuild.
/// </summary>
public sealed partial class QuestsPage : DeckPage
{
    /// <summary>The phone's tabs, in tab and swipe order.</summary>
    public static readonly string[] TabIds = ["active", "today", "available"];

    private const string Separator = "  ·  ";

    /// <summary>
    /// Shared by accept, abandon, track and untrack, so one of them outstanding blocks the others.
    /// PendingId stays set after its time runs out until it is cleared or replaced, so a non-empty
    /// id alone does not mean busy.
    /// </summary>
    private readonly QuestRequests requests = new();
    private readonly ScrollMemory leftScroll = new();
    private readonly ScrollMemory rightScroll = new();
    /// <summary>
    /// Null until a build creates them. A narrow page sets only the left one, so for the right one
    /// an offset of 0 is kept and nothing is restored.
    /// </summary>
    private ScrollView? left;
    private ScrollView? right;
    /// <summary>
    /// Key of the view whose elements are in the root. After a tab change it still names the old
    /// tab until the rebuild has stored that tab's offset.
    /// </summary>
    private string shownView = string.Empty;
    private MapStore? mapStore;
    /// <summary>
    /// One of TabIds. It lives outside the elements, so the choice survives rebuilds.
    /// </summary>
    private string tab = "active";

    public QuestsPage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        session.MessageReceived += OnMessage;
        if (Narrow)
        {
            Swipe(Root, step =>
            {
                // An unchanged id means the swipe leads nowhere new, and the rebuild is skipped.
                var next = StepId(TabIds, tab, step);
                if (next != tab)
                {
                    tab = next;
                    Refresh();
                }
            });
        }
    }

    public override string Id => "quests";

    public override string Icon => Art.Icon("check");

    public override string Hotkey => "J";

    /// <summary>Not started over for new data: a page built out of sight is built again at its opening all the same.</summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>
    /// The pattern also covers a missing deck. Answers and time-outs check this before redrawing,
    /// since Show rebuilds the page at its next opening anyway.
    /// </summary>
    public bool Visible => App.Deck is { IsOpen: true } deck && deck.CurrentId == Id;

    /// <summary>
    /// Unscaled time, so the request time-out does not stretch or stop with the game's time scale.
    /// </summary>
    private static double Now => HalvornApp.Instance?.Host.Time.UnscaledTimeAsDouble ?? 0;

    /// <summary>The view whose scroll offsets a rebuild keeps: the phone's tab, or the two columns.</summary>
    private string View => Narrow ? tab : "wide";

    /// <summary>Opening the page frees its buttons, even while an answer is still out.</summary>
    public override void Show()
    {
        // Must come before Refresh: the build reads the pending state once, and in the other order
        // it would create disabled buttons.
        requests.Show();
        Refresh();
    }

    private void OnMessage(ServerMessage message)
    {
        // The order of the tests matters. Answered clears the request as a side effect, so it must
        // run only for these three payloads, and before Visible, or an answer reaching a hidden
        // page would leave the request pending. Neither the quest nor the outcome in the answer is
        // compared; any of the three kinds ends the request.
        if (message.PayloadCase is ServerMessage.PayloadOneofCase.AcceptQuestResult or ServerMessage.PayloadOneofCase.AbandonQuestResult
                or ServerMessage.PayloadOneofCase.TrackQuestResult
            && requests.Answered() && Visible)
        {
            Refresh();
        }
    }

    /// <summary>The one entry of the three quest requests; a press while one is out is dropped.</summary>
    private void Ask(string questId, Action send)
    {
        // Records the request before anything is sent, so a second press finds it pending and
        // sends nothing.
        if (!requests.Ask(questId, Now))
        {
            return;
        }
        send();
        // Rebuilds right after sending, so that the request buttons come out disabled and a
        // pending offer shows its waiting label.
        Refresh();
        // 4 s become 4000 ms, plus 100 ms so that the request has surely expired when the check
        // runs. The condition looks at the current request, not the one that set this timer: if
        // the first is answered after 1 s and another starts at 3 s, that one is pending until 7
        // s, and the condition is still false at 4.1 s.
        Recheck.After(Root, (long)(QuestRequests.PendingSeconds * 1000) + 100, () => !requests.Pending(Now), () =>
        {
            // An answered request has already emptied the id and been redrawn. An id still set
            // here means no answer came, so it is cleared and the buttons are built enabled again.
            if (requests.PendingId.Length > 0)
            {
                requests.Show();
                if (Visible)
                {
                    Refresh();
                }
            }
        });
    }

    public override void Refresh() => BuildWhole();

    /// <summary>The header, then the player's quests and the offers a card at a time.</summary>
    protected override IEnumerable<object?> Steps()
    {
        // Both offsets must be read before the views are dropped and the root cleared. They are
        // stored under the old key, because the tab may have changed already: leaving "active" at
        // 300 for "today" stores 300 under "active", and restoring for "today" then gives 0.
        leftScroll.Keep(shownView, left?.ScrollOffset.Y ?? 0);
        rightScroll.Keep(shownView, right?.ScrollOffset.Y ?? 0);
        // Cleared so that a build ending early, or a narrow one without a right column, does not
        // leave references to views no longer on the page.
        left = right = null;
        Root.Clear();
        // Without a player or a catalogue the page stays empty until a later rebuild finds both.
        if (Session.Player is not { } player || Session.Catalogue is not { } catalogue)
        {
            yield break;
        }

        Header(I18n.T("ui.page.quests"), Root);
        // Read once per build and passed down, so the request buttons of one build agree even if
        // the request expires between two steps.
        var busy = requests.Pending(Now);
        // Set only after the old offsets were kept, since they belong to the previous key.
        shownView = View;
        yield return null;
        if (Narrow)
        {
            // An iterator's steps do not run by being called; each one has to be passed on here
            // for its part of the page to be built.
            foreach (var step in BuildNarrow(player, catalogue, busy))
            {
                yield return step;
            }
        }
        else
        {
            var cols = Ui.In(K.Box("d-cols"), Root);
            left = Ui.In(K.Scroll("d-col"), cols);
            right = Ui.In(K.Scroll("d-col", "ml-12"), cols);
            var yours = left.ContentContainer;
            yours.Add(K.Section(I18n.T("ui.quest.yours", ("count", player.ActiveQuests.Count)), first: true));
            foreach (var step in Yours(yours, player, busy))
            {
                yield return step;
            }

            yield return null;
            // Adds nothing, not even a heading, while the session has no daily status.
            foreach (var step in Today(yours, catalogue, player))
            {
                yield return step;
            }

            var offered = right.ContentContainer;
            offered.Add(K.Section(I18n.T("ui.quest.available"), first: true));
            foreach (var step in Offers(offered, player, catalogue, busy))
            {
                yield return step;
            }
        }

        // Comes last, because an offset needs content tall enough to scroll to. Apply ignores a
        // missing view and an offset of 0.
        ScrollMemory.Apply(left, leftScroll.Restore(shownView));
        ScrollMemory.Apply(right, rightScroll.Restore(shownView));
    }

    /// <summary>
    /// Not an iterator itself: the tabs and the scroll view are built at once when it is called,
    /// and only the content of the chosen tab comes as steps.
    /// </summary>
    private IEnumerable<object?> BuildNarrow(PlayerState player, Catalogue catalogue, bool busy)
    {
        var tabs = Ui.Cls(new KTabs(id =>
        {
            tab = id;
            Refresh();
        }, block: true), "no-shrink", "mb-8");
        var active = player.ActiveQuests.Count;
        // With no active quest the tab gets null instead of a "0".
        tabs.Add("active", I18n.T("ui.mobile.quests.active"), active > 0 ? Digits(active) : null);
        var daily = Session.Daily;
        // The pattern rejects both a missing daily status and a day without goals, so the tab does
        // not show "0 / 0".
        tabs.Add("today", I18n.T("ui.quest.today"),
            daily is { GoalsTotalToday: > 0 } ? Digits(daily.GoalsCompletedToday) + " / " + Digits(daily.GoalsTotalToday) : null);
        tabs.Add("available", I18n.T("ui.quest.available"));
        tabs.Select(tab);
        Root.Add(tabs);

        left = Ui.In(K.Scroll("grow"), Root);
        var content = left.ContentContainer;
        switch (tab)
        {
            // The guard sends a missing daily status on to the next case, which adds an empty
            // notice directly and so ends in the empty sequence below.
            case "today" when daily is not null:
                return Today(content, catalogue, player);
            case "today":
                content.Add(K.Empty(I18n.T("ui.mobile.quests.noDaily")));
                break;
            case "available":
                return Offers(content, player, catalogue, busy);
            default:
                return Yours(content, player, busy);
        }

        return [];
    }

    /// <summary>
    /// The tracked quest comes first as a large card, then the rest in the player's own order, one
    /// step each.
    /// </summary>
    private IEnumerable<object?> Yours(Element into, PlayerState player, bool busy)
    {
        var tracked = QuestRules.Tracked(player);
        if (player.ActiveQuests.Count == 0)
        {
            var hero = Ui.In(K.Card("mb-8", "s-hero"), into);
            hero.Add(K.Text(I18n.T("quest.empty"), "t-24", "t-light", "wrap"));
            hero.Add(K.Text(I18n.T("ui.quest.emptyHint"), "c-2", "wrap", "mt-8"));
            // On a narrow page the offers are behind another tab, so the empty card leads there;
            // on a wide page they stand alongside.
            if (Narrow)
            {
                hero.Add(Ui.Cls(K.Button(I18n.T("ui.quest.available"), () =>
                {
                    tab = "available";
                    Refresh();
                }, K.Tone.Secondary, K.Size.M), "mt-12", "self-start"));
            }
            yield break;
        }

        if (tracked is not null)
        {
            foreach (var step in Tracked(into, tracked, Session.Quest(tracked.QuestId), busy))
            {
                yield return step;
            }
        }
        else
        {
            into.Add(Ui.Cls(K.Notice(K.NoticeTone.Info, I18n.T("ui.quest.noneTracked"), I18n.T("ui.quest.noneTrackedHint")), "mb-8"));
        }
        // Compares the object, not the tracked flag: a second quest marked as tracked would still
        // get its card here. With none tracked, nothing is left out.
        foreach (var quest in player.ActiveQuests.Where(q => !ReferenceEquals(q, tracked)))
        {
            yield return null;
            Active(into, quest, Session.Quest(quest.QuestId), busy);
        }
    }

    /// <summary>
    /// A quest missing from the catalogue has null info. It then shows its id and a notice without
    /// figures, place or rewards, but can still be untracked and abandoned, as both need only the
    /// id.
    /// </summary>
    private IEnumerable<object?> Tracked(Element into, ActiveQuest quest, QuestInfo? info, bool busy)
    {
        var hero = Ui.In(K.Card("mb-8", "s-hero", "d-row--on"), into);
        var head = Ui.In(K.Row(), hero);
        head.Add(Ui.Cls(K.Icon(Art.Icon("crosshair"), 14, Theme.Accent), "mr-8"));
        head.Add(K.Text(I18n.T("quest.tracked"), "t-12", "c-accent", "grow"));
        DailyBadge(head, info);
        hero.Add(K.Text(Name(quest.QuestId, info), "t-24", "t-light", "wrap", "mt-4"));
        Description(hero, info);
        if (info is not null)
        {
            // The same capped value feeds the figure and the bar, so a progress of 12 with a count
            // of 10 reads 10 / 10.
            var shown = QuestRules.ShownProgress(quest, info);
            var figures = Ui.In(K.Box("row-end", "mt-12"), hero);
            figures.Add(K.Text(I18n.Number(shown), "t-40", "t-light"));
            figures.Add(K.Text("/ " + I18n.Number(info.ConditionCount), "t-18", "c-muted", "ml-8", "s-baseline"));
            var bar = Ui.In(Ui.Cls(new KBar(null, KBar.Tone.Accent, showNumbers: false, size: 's'), "mt-4"), hero);
            bar.Set(shown, info.ConditionCount);
            yield return null;
            Where(hero, info);
            Rewards(hero, info);
        }

        yield return null;

        var buttons = Ui.In(K.Row("wrap-row", "mt-12"), hero);
        // An empty id asks the session to track nothing. QuestRequests stores it as "-", because
        // an empty pending id would mean that no request is out.
        var untrack = Ui.In(Ui.Cls(K.Button(I18n.T("quest.untrack"), () => Ask(string.Empty, () => Session.TrackQuest(string.Empty)),
            K.Tone.Secondary, K.Size.S), "mr-8"), buttons);
        untrack.SetEnabled(!busy);
        // Offered only when a real map page exists to open and the store finds a target for this
        // quest; the landmark itself is not needed here.
        if (info is not null && Map() is { } store && store.QuestTarget(info, out _))
        {
            buttons.Add(Ui.Cls(K.Button(I18n.T("ui.quest.showOnMap"), () => App.OpenPage("map"), K.Tone.Secondary, K.Size.S, Art.Icon("map")), "mr-8"));
        }
        buttons.Add(K.Spacer());
        buttons.Add(Abandon(quest.QuestId, busy));
    }

    /// <summary>
    /// The smaller card of an untracked quest, built in one step. It has a track button and leaves
    /// out the place and the map button. Null info drops the bar and the rewards.
    /// </summary>
    private void Active(Element into, ActiveQuest quest, QuestInfo? info, bool busy)
    {
        var card = Ui.In(K.Card("mb-8"), into);
        var head = Ui.In(K.Row(), card);
        head.Add(K.Text(Name(quest.QuestId, info), "t-16", "t-medium", "grow", "wrap"));
        DailyBadge(head, info);
        Description(card, info);
        if (info is not null)
        {
            var bar = Ui.In(Ui.Cls(new KBar(null, KBar.Tone.Accent, showNumbers: true, size: 's'), "mt-8"), card);
            bar.Set(QuestRules.ShownProgress(quest, info), info.ConditionCount);
            Rewards(card, info);
        }

        var buttons = Ui.In(K.Row("mt-12"), card);
        var id = quest.QuestId;
        var track = Ui.In(K.Button(I18n.T("quest.track"), () => Ask(id, () => Session.TrackQuest(id)), K.Tone.Secondary, K.Size.S,
            Art.Icon("crosshair")), buttons);
        track.SetEnabled(!busy);
        buttons.Add(K.Spacer());
        buttons.Add(Abandon(id, busy));
    }

    private IEnumerable<object?> Offers(Element into, PlayerState player, Catalogue catalogue, bool busy)
    {
        // The list is fixed when the first step runs; quests taken or unlocked later appear with
        // the next rebuild.
        var offers = QuestRules.Offers(catalogue, player, Session.Daily);
        foreach (var quest in offers)
        {
            yield return null;
            var card = Ui.In(K.Card("mb-8"), into);
            var head = Ui.In(K.Row(), card);
            head.Add(K.Text(Name(quest.Id, quest), "t-16", "t-medium", "grow", "wrap"));
            DailyBadge(head, quest);
            Description(card, quest);
            // The card in two steps: its head and description, then its details, rewards and button.
            yield return null;
            var meta = new List<string>(2);
            if (quest.RepeatIntervalHours > 0)
            {
                meta.Add(I18n.T("quest.repeatable", ("hours", quest.RepeatIntervalHours)));
            }
            if (quest.RequiresQuestId.Length > 0)
            {
                meta.Add(I18n.T("ui.quest.requires", ("name", Session.NameOf(quest.RequiresQuestId))));
            }
            if (meta.Count > 0)
            {
                card.Add(K.Text(string.Join(Separator, meta), "c-muted", "t-12", "wrap", "mt-4"));
            }
            Rewards(card, quest);

            var foot = Ui.In(K.Row("mt-12"), card);
            foot.Add(K.Spacer());
            var id = quest.Id;
            // Reaching the minimum is enough: level 5 can accept a quest with a minimum of 5,
            // while level 4 gets a disabled button naming the level. The loop then moves on, so no
            // accept button is added.
            if (player.Level < quest.MinLevel)
            {
                var locked = Ui.In(K.Button(I18n.T("shop.needsLevel", ("level", quest.MinLevel)), () => { }, K.Tone.Secondary, K.Size.S,
                    Art.Icon("lock")), foot);
                locked.SetEnabled(false);
                continue;
            }
            // Only the card whose quest is pending changes its label, though every accept button
            // is disabled. Busy is tested too, because the id can outlast its time-out.
            var label = busy && requests.PendingId == id ? "shop.actionPending" : "quest.accept";
            var accept = Ui.In(K.Button(I18n.T(label), () => Ask(id, () => Session.AcceptQuest(id)), K.Tone.Primary, K.Size.S), foot);
            accept.SetEnabled(!busy);
        }

        // An empty list has two texts: one for a player who already has active quests, another for
        // one with none.
        if (offers.Count > 0)
        {
            into.Add(K.Text(I18n.T("ui.quest.offerNote"), "c-muted", "t-12", "wrap", "mt-4"));
        }
        else
        {
            into.Add(K.Empty(I18n.T(player.ActiveQuests.Count > 0 ? "ui.quest.allTaken" : "quest.browseEmpty")));
        }
    }

    /// <summary>Money, premium, experience and ammunition of a quest, in the order the page shows them.</summary>
    private void Rewards(Element into, QuestInfo quest)
    {
        // With no positive amount the row is left out, so the card does not get a reward label
        // with nothing after it.
        if (quest.RewardMoney <= 0 && quest.RewardPremium <= 0 && quest.RewardXp <= 0 && quest.RewardAmmoCount <= 0)
        {
            return;
        }
        var row = Ui.In(K.Row("wrap-row", "mt-8"), into);
        row.Add(K.Text(I18n.T("quest.reward"), "c-muted", "t-12", "mr-8"));
        if (quest.RewardMoney > 0)
        {
            row.Add(Ui.Cls(K.Price(quest.RewardMoney, Currency.Money), "mr-8"));
        }
        if (quest.RewardPremium > 0)
        {
            row.Add(Ui.Cls(K.Price(quest.RewardPremium, Currency.Premium), "mr-8"));
        }
        if (quest.RewardXp > 0)
        {
            row.Add(K.Text(I18n.T("quest.rewardXp", ("amount", I18n.Number(quest.RewardXp))), "c-2", "t-medium", "mr-8"));
        }
        // Needs the id as well as the count, because the ammunition's name is looked up by it.
        if (quest.RewardAmmoCount > 0 && quest.RewardAmmoId.Length > 0)
        {
            row.Add(K.Text(I18n.T("quest.rewardAmmo", ("amount", I18n.Number(quest.RewardAmmoCount)), ("name", Session.NameOf(quest.RewardAmmoId))), "c-2"));
        }
    }

    private Button Abandon(string questId, bool busy)
    {
        // The key contains the quest id, so the abandon buttons of different cards do not share
        // one confirmation. The request is made only through the confirmed action.
        var button = App.Social.Confirm("quest.abandon." + questId, I18n.T("quest.abandon"), () => Ask(questId, () => Session.AbandonQuest(questId)), K.Size.S);
        button.SetEnabled(!busy);
        return button;
    }

    private static void Description(Element into, QuestInfo? info)
    {
        if (info is null)
        {
            into.Add(K.Text(I18n.T("ui.quest.unknown"), "c-muted", "wrap", "mt-4"));
            return;
        }
        // The result is empty when the quest has no translated text, and then no line is added.
        // Otherwise a count of 25 turns "{count}" into "25".
        var text = QuestRules.Description(I18n.Def("questDescriptions", info.DescriptionKey), info);
        if (text.Length > 0)
        {
            into.Add(K.Text(text, "c-2", "wrap", "mt-4"));
        }
    }

    private static void DailyBadge(Element into, QuestInfo? info)
    {
        if (info is { DailyPool: true })
        {
            into.Add(K.Badge(I18n.T("daily.rotatingQuest"), K.BadgeTone.Info));
        }
    }

    /// <summary>Login streak, today's goals and the rotating daily quests, in one card: the streak, the goals, then the quests a row a step.</summary>
    private IEnumerable<object?> Today(Element into, Catalogue catalogue, PlayerState player)
    {
        // The wide page calls this without checking, so a missing daily status has to end here.
        if (Session.Daily is not { } daily)
        {
            yield break;
        }
        // On a narrow page the selected tab already serves as the heading.
        if (!Narrow)
        {
            into.Add(K.Section(I18n.T("ui.quest.today")));
        }
        var card = Ui.In(K.Card("mb-8"), into);
        // Where the streak does not apply, the divider goes too, and the card starts with the
        // goals.
        if (daily.StreakApplicable)
        {
            var streak = Ui.In(K.Box("row-end"), card);
            streak.Add(K.Text(I18n.Number(daily.Streak), "t-40", "t-light"));
            streak.Add(K.Text(I18n.T("ui.quest.streakDays", ("count", daily.Streak)), "c-2", "ml-8", "s-baseline", "grow"));
            if (daily.RewardedToday)
            {
                var paid = Ui.In(K.Row("wrap-row", "mt-8"), card);
                paid.Add(K.Text(I18n.T("ui.quest.streakPaid"), "c-muted", "t-12", "mr-8"));
                if (daily.RewardMoney > 0)
                {
                    paid.Add(Ui.Cls(K.Price(daily.RewardMoney, Currency.Money), "mr-8"));
                }
                if (daily.RewardPremium > 0)
                {
                    paid.Add(Ui.Cls(K.Price(daily.RewardPremium, Currency.Premium), "mr-8"));
                }
                if (daily.RewardXp > 0)
                {
                    paid.Add(K.Text(I18n.T("quest.rewardXp", ("amount", I18n.Number(daily.RewardXp))), "c-2", "t-medium"));
                }
            }
            else
            {
                card.Add(K.Text(I18n.T("ui.quest.streakAlreadyPaid"), "c-muted", "t-12", "wrap", "mt-8"));
            }
            card.Add(K.Divider());
        }

        yield return null;
        var goals = Ui.In(K.Box("row-end"), card);
        goals.Add(K.Text(Digits(daily.GoalsCompletedToday) + " / " + Digits(daily.GoalsTotalToday), "t-30", "t-light"));
        goals.Add(K.Text(I18n.T("ui.goals.today"), "c-2", "ml-8", "grow"));
        if (daily.GoalStreak > 0)
        {
            goals.Add(K.Badge(I18n.T("ui.goals.streak", ("count", daily.GoalStreak)), K.BadgeTone.Accent));
        }
        // A day without goals keeps the "0 / 0" figure but gets no bar, which would have a maximum
        // of 0.
        if (daily.GoalsTotalToday > 0)
        {
            var bar = Ui.In(Ui.Cls(new KBar(null, KBar.Tone.Accent, showNumbers: false, size: 's'), "mt-8"), card);
            bar.Set(daily.GoalsCompletedToday, daily.GoalsTotalToday);
        }
        // A bonus already paid replaces the hint of one to come. The hint needs a bonus in the
        // catalogue: with 100 experience, a streak of 2 and a cap of 7 days it names 100 × 3 =
        // 300; with a cap of 0, counted as 1, it names 100.
        if (daily.GoalBonusXpToday >= 1)
        {
            card.Add(K.Text(I18n.T("ui.goals.bonusPaid", ("amount", I18n.Number(daily.GoalBonusXpToday))), "c-success", "t-12", "mt-8"));
        }
        else if (catalogue.DailyGoalStreakBonusXp > 0)
        {
            card.Add(K.Text(I18n.T("ui.goals.bonusHint", ("amount", I18n.Number(QuestRules.GoalBonusHint(catalogue, daily)))),
                "c-muted", "t-12", "wrap", "mt-8"));
        }

        // Built once for the rows below, with ordinal comparison of ids as in QuestRules.Offers.
        var active = player.ActiveQuests.Select(q => q.QuestId).ToHashSet(StringComparer.Ordinal);
        foreach (var id in daily.DailyQuestIds)
        {
            yield return null;
            var done = daily.CompletedDailyQuestIds.Contains(id);
            var info = Session.Quest(id);
            var row = Ui.In(K.Row("mt-8"), card);
            row.Add(done ? K.Icon(Art.Icon("check"), 14, Theme.Success) : K.Icon(Art.Icon("target"), 14, Theme.TextMuted));
            row.Add(K.Text(Name(id, info), done ? "c-muted" : "c-2", "grow", "nowrap", "ml-8"));
            // The optional mark and the season points are shown only while the quest is still to
            // be done and the catalogue knows it.
            if (info is not null && !done)
            {
                if (info.DailyEventBound)
                {
                    row.Add(Ui.Cls(K.Badge(I18n.T("ui.goals.optional"), K.BadgeTone.Info), "mr-8"));
                }
                if (info.RewardSeasonPoints > 0)
                {
                    row.Add(K.Text(I18n.T("ui.goals.seasonPoints", ("amount", I18n.Number(info.RewardSeasonPoints))), "c-muted", "t-12", "mr-8"));
                }
            }
            // Done is tested before active, so a quest that is in both lists reads as done. One in
            // neither is shown as open.
            if (done)
            {
                row.Add(K.Text(I18n.T("ui.goals.done"), "c-success", "t-12"));
            }
            else if (active.Contains(id))
            {
                row.Add(K.Badge(I18n.T("quest.active"), K.BadgeTone.Accent));
            }
            else
            {
                row.Add(K.Text(I18n.T("ui.quest.rotationOpen"), "c-muted", "t-12"));
            }
        }
        card.Add(daily.DailyQuestIds.Count > 0
            ? K.Text(I18n.T("ui.goals.note"), "c-muted", "t-12", "wrap", "mt-8")
            : K.Text(I18n.T("ui.quest.rotationEmpty"), "c-muted", "t-12", "wrap", "mt-4"));
    }

    /// <summary>Where the tracked quest leads: the landmark the map finds for it, or why it finds none.</summary>
    private void Where(Element into, QuestInfo info)
    {
        string text;
        if (Map() is { } store && store.QuestTarget(info, out var landmark) && landmark is not null)
        {
            // Only a portal with a known destination id names a sector. Null makes Place use the
            // landmark's own name, or its grid position if that is empty too.
            var destination = landmark.Kind == LandmarkKind.Portal && landmark.DestinationSectorId.Length > 0
                ? store.SectorName(landmark.DestinationSectorId)
                : null;
            text = I18n.T("ui.quest.whereAt", ("place", QuestRules.Place(
                landmark.NameKey.Length > 0 ? I18n.Def("sectors", landmark.NameKey) : string.Empty, destination, landmark.X, landmark.Y)));
        }
        else
        {
            // Also reached while there is no map page. Kinds the map can locate are reported as
            // not found for now; the others as having no place at all.
            text = I18n.T(QuestRules.MapLocates(info.ConditionKind) ? "ui.quest.whereUnknown" : "ui.quest.whereNone");
        }
        var row = Ui.In(K.Row("mt-8"), into);
        row.Add(Ui.Cls(K.Icon(Art.Icon("map"), 14, Theme.TextMuted), "mr-8"));
        row.Add(K.Text(text, "c-2", "t-12", "wrap", "grow"));
    }

    /// <summary>
    /// The map page's store, found once among the deck's pages: the shared store, but only once a real map page is
    /// registered, since the "show on map" button opens that page.
    /// </summary>
    private MapStore? Map()
    {
        // Only a found store is cached, so the search is repeated on later calls until the real
        // page has replaced its placeholder. The comparison with true covers a missing deck, where
        // the result is null.
        if (mapStore is null && App.Deck?.Pages.Any(p => p.Id == "map" && p is not PendingPage) == true)
        {
            mapStore = App.Map;
        }
        return mapStore;
    }

    /// <summary>
    /// A quest the catalogue does not know is shown by its raw id, so its card still has a title.
    /// </summary>
    private static string Name(string id, QuestInfo? info) => info is null ? id : I18n.Def("quests", info.NameKey);

    /// <summary>
    /// Invariant culture keeps tab counts and goal figures as plain digits, whatever the system's
    /// language.
    /// </summary>
    private static string Digits(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
