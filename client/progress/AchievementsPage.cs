/*
 * Shows the player's achievements and titles and sends title choices to the server. Steps builds
 * the element tree anew from the session's player and catalogue, its yields cutting the work into
 * small pieces: two scrolled columns, or when Narrow a single list with the titles in a sheet over
 * it. SetTitle sends only what the shared TitleRequests lets through, and OnMessage hands the
 * answer to the same object, from which the notice and the buttons' enabled state are read. A
 * change of state sets a field or goes through that object, then calls Refresh, so the elements on
 * screen are replaced instead of altered.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Progress;

/// <summary>
/// The deck page of achievements and titles: each achievement with its stage, the progress to the next stage and
/// its rewards; the active title, the unlocked ones to choose from and the locked ones with where they come from.
/// </summary>
public sealed class AchievementsPage : DeckPage
{
    public const double PendingSeconds = TitleRequests.PendingSeconds;

    /// <summary>
    /// Holds the request that is out and the notice of its answer; both run out by time, so its
    /// queries take Now.
    /// </summary>
    private readonly TitleRequests titles = new();
    private readonly ScrollMemory leftScroll = new();
    private readonly ScrollMemory rightScroll = new();
    /// <summary>
    /// Null until the wide layout is built, and set back to null at the start of each build.
    /// </summary>
    private ScrollView? left;
    private ScrollView? right;
    /// <summary>
    /// Outlives a rebuild on purpose: RefreshNarrow reads the old view's offset from it before
    /// putting a new view in its place.
    /// </summary>
    private ScrollView? narrowScroll;
    /// <summary>
    /// Whether the narrow layout's title sheet is wanted; the sheet itself is only made by the next
    /// build.
    /// </summary>
    private bool titlesOpen;

    public AchievementsPage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        // The handler stays attached while another page is shown, so it has to test Showing before
        // it redraws.
        session.MessageReceived += OnMessage;
        PageTouch.Mark(Root);
    }

    public override string Id => "achievements";

    public override string Icon => Art.Icon("check");

    public override string Hotkey => "H";

    /// <summary>Not started over for new data: a page built out of sight is built again at its opening all the same.</summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>
    /// Needs the deck open and this page current; the delayed callbacks ask it so that they do not
    /// rebuild a page out of sight.
    /// </summary>
    public bool Showing => App.Deck is { IsOpen: true } deck && deck.CurrentId == Id;

    private static double Now => HalvornApp.Instance?.Host.Time.UnscaledTimeAsDouble ?? 0;

    /// <summary>The icon of an achievement, or a plain package for one without a drawn icon.</summary>
    public static string IconFor(string? name) =>
        !string.IsNullOrEmpty(name) && HalvornApp.Instance?.Host.Resources.Exists(Art.IconPath(name)) == true ? name : Art.Icon("package");

    /// <summary>The player's progress on one achievement, or none.</summary>
    public static AchievementProgressInfo? Progress(PlayerState player, AchievementInfo achievement) =>
        player.AchievementProgress.FirstOrDefault(p => p.AchievementId == achievement.Id);

    public override void Show()
    {
        // The sheet and the narrow offset are reset before Refresh, as the build reads both: the
        // page opens without the sheet and its narrow list at the top.
        titles.Show();
        titlesOpen = false;
        narrowScroll = null;
        Refresh();
    }

    public override bool Back()
    {
        // With no sheet open the step back is left to the caller; otherwise it is used up by
        // closing the sheet.
        if (!titlesOpen)
        {
            return false;
        }
        titlesOpen = false;
        Refresh();
        return true;
    }

    /// <summary>Chooses a title, or takes it off with an empty id; dropped while a request is out.</summary>
    public void SetTitle(string titleId)
    {
        if (!titles.SetTitle(titleId, Now))
        {
            return;
        }
        // The player's active title is not changed here: the page goes on showing the old one
        // until the session's player carries the new one.
        Session.Send(new ClientMessage { SetActiveTitle = new SetActiveTitle { TitleId = titleId } });
        // Redrawn at once so that the title buttons are built disabled while the request is out.
        Refresh();
        // A request without an answer lapses by time alone and raises no event, so a later redraw
        // has to enable the buttons again. The extra 100 ms put the check past the limit, not on
        // it.
        Recheck.After(Root, (long)(TitleRequests.PendingSeconds * 1000) + 100, () => !titles.Pending(Now), () =>
        {
            if (Showing)
            {
                Refresh();
            }
        });
    }

    private void OnMessage(ServerMessage message)
    {
        if (message.PayloadCase != ServerMessage.PayloadOneofCase.SetActiveTitleResult)
        {
            return;
        }
        // Comes before the test for Showing, so that an answer arriving while the page is hidden
        // still settles the request.
        titles.Receive(message.SetActiveTitleResult.Reason, I18n.Has, Now);
        if (!Showing)
        {
            return;
        }
        Refresh();
        // The notice runs out by time as well; this redraw, 200 ms after its end, takes it off the
        // page.
        Recheck.After(Root, (long)(TitleRequests.NoticeSeconds * 1000) + 200, () => !titles.NoticeShown(Now), () =>
        {
            if (Showing)
            {
                Refresh();
            }
        });
    }

    public override void Refresh() => BuildWhole();

    /// <summary>The header, then the achievements a card at a time, then the titles.</summary>
    protected override IEnumerable<object?> Steps()
    {
        // The offsets must be read before the fields are set to null and the root is cleared;
        // without a column, 0 is kept.
        leftScroll.Keep(Id, left?.ScrollOffset.Y ?? 0);
        rightScroll.Keep(Id, right?.ScrollOffset.Y ?? 0);
        left = right = null;
        Root.Clear();
        // Both are taken once per build, and the later steps go on with these same objects. If
        // either is missing the page stays empty, without even a header.
        if (Session.Player is not { } player || Session.Catalogue is not { } catalogue)
        {
            yield break;
        }
        titles.Pending(Now);
        Header(I18n.T("ui.page.achievements"), Root);
        if (Narrow)
        {
            // An inner iterator runs only as it is walked, so its steps are handed on one by one;
            // this lets the build pause inside it too.
            foreach (var step in RefreshNarrow(player, catalogue))
            {
                yield return step;
            }

            yield break;
        }

        // The header with its balances apart from the columns and the first card.
        yield return null;
        var cols = Ui.In(K.Box("d-cols"), Root);
        left = Ui.In(K.Scroll("d-col"), cols);
        foreach (var step in Achievements(left.ContentContainer, player, catalogue, first: true))
        {
            yield return step;
        }

        yield return null;
        right = Ui.In(K.Scroll("d-col", "ml-12"), cols);
        var side = right.ContentContainer;
        side.Add(K.Section(I18n.T("achievement.activeTitle"), first: true));
        Notice(side);
        var card = Ui.In(K.Card("mb-8"), side);
        var active = player.ActiveTitleId;
        card.Add(active.Length > 0
            ? K.Text(I18n.Def("titles", active), "t-30", "t-light", "wrap")
            : K.Text(I18n.T("achievement.noTitle"), "t-18", "c-muted", "wrap"));
        card.Add(K.Text(I18n.T("ui.ach.titleHint"), "c-2", "wrap", "mt-4"));
        if (active.Length > 0)
        {
            var row = Ui.In(K.Row("mt-12"), card);
            row.Add(K.Spacer());
            Ui.In(K.Button(I18n.T("achievement.clearTitle"), () => SetTitle(string.Empty), K.Tone.Secondary, K.Size.S), row)
                .SetEnabled(!titles.Pending(Now));
        }
        foreach (var step in Titles(side, player, catalogue, tap: false))
        {
            yield return step;
        }

        // Applied last, when the columns hold all their rows: in a half-filled column the offset
        // could lie beyond the content.
        ScrollMemory.Apply(left, leftScroll.Restore(Id));
        ScrollMemory.Apply(right, rightScroll.Restore(Id));
    }

    private void Notice(Element into)
    {
        if (titles.NoticeShown(Now))
        {
            into.Add(Ui.Cls(K.Notice(titles.NoticeError ? K.NoticeTone.Danger : K.NoticeTone.Success, I18n.T(titles.NoticeKey)), "mb-8"));
        }
    }

    private IEnumerable<object?> Achievements(Element into, PlayerState player, Catalogue catalogue, bool first)
    {
        var done = 0;
        var total = 0;
        // A pass of its own, as the heading with the sums stands above the cards. Stages are
        // capped per achievement: 2 of 3 done, and a recorded 2 on one with a single stage, give 2
        // + 1 = 3 of 4.
        foreach (var achievement in catalogue.Achievements)
        {
            var stages = achievement.Stages.Count;
            total += stages;
            done += Progress(player, achievement) is { } p ? Math.Min(p.StagesCompleted, stages) : 0;
        }
        into.Add(K.Section(I18n.T("ui.ach.progress", ("done", done), ("total", total)), first));
        foreach (var achievement in catalogue.Achievements)
        {
            foreach (var step in Card(achievement, player, into))
            {
                yield return step;
            }
        }
        if (catalogue.Achievements.Count == 0)
        {
            into.Add(K.Empty(I18n.T("achievement.browseEmpty")));
        }
    }

    /// <summary>One achievement's card: its icon, its texts, its progress, then its rewards, a step each.</summary>
    private IEnumerable<object?> Card(AchievementInfo achievement, PlayerState player, Element into)
    {
        yield return null;
        var progress = Progress(player, achievement);
        var stages = achievement.Stages.Count;
        // Kept within 0..stages, so that below the number of stages it is also a valid index of
        // the next stage.
        var completed = progress is null ? 0 : Math.Clamp(progress.StagesCompleted, 0, stages);
        var counted = progress?.Count ?? 0;
        var hidden = achievement.HiddenUntilEarned && completed == 0;

        var card = Ui.In(K.Card("mb-8"), into);
        var head = Ui.In(K.Box("row-top"), card);
        var orb = Ui.In(K.Box("d-li__orb"), head);
        orb.Add(K.Icon(hidden ? Art.Icon("lock") : IconFor(achievement.Icon), 22, Theme.TextPrimary));
        // The card and its icon apart from the texts beside them: together they were the page's dearest step.
        yield return null;
        var column = Ui.In(K.Col("grow"), head);
        column.Add(K.Text(hidden ? I18n.T("achievement.hiddenName") : I18n.Def("achievements", achievement.NameKey), "t-16", "t-medium", "wrap"));
        column.Add(K.Text(hidden ? I18n.T("achievement.hiddenDescription") : I18n.Def("achievementDescriptions", achievement.DescriptionKey),
            "c-2", "wrap", "mt-4"));
        // An achievement without stages has 0 >= 0 but earns no badge, hence the first test.
        if (stages > 0 && completed >= stages)
        {
            head.Add(Ui.Cls(K.Badge(I18n.T("achievement.stageCompleted"), K.BadgeTone.Success), "ml-8"));
        }
        else if (stages > 1)
        {
            // Only for several stages: one of three done reads "1 / 3", while an unfinished single
            // stage has no badge.
            head.Add(Ui.Cls(K.Badge(Digits(completed) + " / " + Digits(stages)), "ml-8"));
        }
        // Also leaves for an achievement without stages, where Stages[0] below would throw.
        if (completed >= stages)
        {
            yield break;
        }

        yield return null;

        var next = achievement.Stages[completed];
        // The count is set against the stage's goal as it stands, with nothing taken off for
        // earlier stages, and limited to 0..goal: 130 towards 100 shows as 100 / 100.
        var shown = Math.Max(0, Math.Min(counted, next.Count));
        var bar = Ui.In(Ui.Cls(new KBar(stages >= 2 ? I18n.T("achievement.stage", ("stage", completed + 1)) : null, KBar.Tone.Accent, size: 's'), "mt-12"), card);
        bar.Set(shown, next.Count);
        bar.SetText(I18n.Number(shown) + " / " + I18n.Number(next.Count));
        // Without this exit a stage that gives nothing would get a reward label with nothing after
        // it.
        if (next.RewardMoney <= 0 && next.RewardPremium <= 0 && next.RewardXp <= 0 && next.RewardTitleId.Length == 0 && next.RewardDesignId.Length == 0)
        {
            yield break;
        }

        yield return null;
        var rewards = Ui.In(K.Row("wrap-row", "mt-8"), card);
        rewards.Add(K.Text(I18n.T("achievement.reward"), "c-muted", "t-12", "mr-8"));
        if (next.RewardMoney > 0)
        {
            rewards.Add(Ui.Cls(K.Price(next.RewardMoney, Currency.Money), "mr-8"));
        }
        if (next.RewardPremium > 0)
        {
            rewards.Add(Ui.Cls(K.Price(next.RewardPremium, Currency.Premium), "mr-8"));
        }
        if (next.RewardXp > 0)
        {
            rewards.Add(K.Text(I18n.T("quest.rewardXp", ("amount", I18n.Number(next.RewardXp))), "c-2", "t-medium", "mr-8"));
        }
        if (next.RewardTitleId.Length > 0)
        {
            rewards.Add(K.Text(I18n.T("achievement.rewardTitle", ("name", I18n.Def("titles", next.RewardTitleId))), "c-2", "mr-8"));
        }
        if (next.RewardDesignId.Length > 0)
        {
            rewards.Add(K.Text(I18n.T("achievement.rewardDesign"), "c-2"));
        }
    }

    /// <summary>The unlocked titles, then the locked ones with where they come from, a row a step.</summary>
    private IEnumerable<object?> Titles(Element into, PlayerState player, Catalogue catalogue, bool tap)
    {
        // In the sheet, tap is true: the section is styled as the first one, and a whole row is
        // tapped instead of a button.
        into.Add(K.Section(I18n.T("ui.ach.titles"), tap));
        var pending = titles.Pending(Now);
        // Shared by both loops: it drops repeated ids and keeps unlocked titles out of the locked
        // list. With A and B unlocked and stages giving B, C and C, only C is listed as locked,
        // once.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in player.UnlockedTitleIds)
        {
            if (!listed.Add(id))
            {
                continue;
            }
            yield return null;
            var active = id == player.ActiveTitleId;
            var row = Ui.In(K.Box("d-row", active ? "d-row--on" : ""), into);
            row.Add(K.Text(I18n.Def("titles", id), "t-16", "t-medium", "grow", "wrap"));
            if (active)
            {
                row.Add(K.Badge(I18n.T("ui.active")));
            }
            else if (tap)
            {
                row.Add(K.Text(I18n.T("achievement.selectTitle"), "c-2", "no-shrink"));
                PageTouch.Tap(row, () =>
                {
                    // Asked anew at the tap, since the row, unlike the button, is not disabled
                    // while a request is out.
                    if (!titles.Pending(Now))
                    {
                        SetTitle(id);
                    }
                });
            }
            else
            {
                Ui.In(Ui.Cls(K.Button(I18n.T("achievement.selectTitle"), () => SetTitle(id), K.Tone.Primary, K.Size.S), "ml-8"), row)
                    .SetEnabled(!pending);
            }
        }
        // Has to stand before the second loop, which adds the locked titles to the same set.
        if (listed.Count == 0)
        {
            into.Add(K.Empty(I18n.T("ui.ach.noTitles")));
        }

        var heading = false;
        foreach (var achievement in catalogue.Achievements)
        {
            var progress = Progress(player, achievement);
            // True as well when there is no progress record, since the pattern does not match
            // null.
            var hidden = achievement.HiddenUntilEarned && progress is not { StagesCompleted: > 0 };
            var stage = 0;
            foreach (var info in achievement.Stages)
            {
                // Counted before the skip, so a title given by the third stage alone is still
                // shown with stage 3.
                stage++;
                if (info.RewardTitleId.Length == 0 || !listed.Add(info.RewardTitleId))
                {
                    continue;
                }
                yield return null;
                // The heading waits for the first locked title, so that it never stands over an
                // empty list.
                if (!heading)
                {
                    into.Add(K.Section(I18n.T("ui.ach.lockedTitles")));
                    heading = true;
                }
                var row = Ui.In(K.Box("d-row"), into);
                row.Add(Ui.Cls(K.Icon(Art.Icon("lock"), 16, Theme.TextMuted), "mr-8"));
                var column = Ui.In(K.Col("grow"), row);
                column.Add(K.Text(hidden ? I18n.T("achievement.hiddenName") : I18n.Def("titles", info.RewardTitleId), "t-14", "t-medium", "c-2"));
                column.Add(K.Text(hidden
                    ? I18n.T("achievement.hiddenDescription")
                    : I18n.T("ui.ach.fromAchievement", ("name", I18n.Def("achievements", achievement.NameKey)), ("stage", stage)), "d-li__sub"));
            }
        }
    }

    private IEnumerable<object?> RefreshNarrow(PlayerState player, Catalogue catalogue)
    {
        // The root is already cleared, but the field still holds the previous view; after Show it
        // is null and the list starts at 0.
        var offset = narrowScroll?.ScrollOffset.Y ?? 0;
        narrowScroll = Ui.In(K.Scroll("grow"), Root);
        var content = narrowScroll.ContentContainer;
        // With the sheet open the notice goes into the sheet instead, so that it is shown once and
        // where the choice was made.
        if (!titlesOpen)
        {
            Notice(content);
        }

        var active = player.ActiveTitleId;
        var row = Ui.In(K.Box("d-row", "mb-8"), content);
        var column = Ui.In(K.Col("grow"), row);
        column.Add(K.Text(I18n.T("achievement.activeTitle"), "t-12", "c-muted"));
        column.Add(active.Length > 0
            ? K.Text(I18n.Def("titles", active), "t-20", "t-light", "wrap")
            : K.Text(I18n.T("achievement.noTitle"), "t-16", "c-2", "wrap"));
        row.Add(K.Text(I18n.T("ui.mp.ach.change"), "c-2", "no-shrink", "ml-8"));
        PageTouch.Tap(row, () =>
        {
            titlesOpen = true;
            Refresh();
        });
        foreach (var step in Achievements(content, player, catalogue, first: false))
        {
            yield return step;
        }

        // Done before the exit below, so the list keeps its place whether or not the sheet is
        // open.
        ScrollMemory.Apply(narrowScroll, offset);

        if (!titlesOpen)
        {
            yield break;
        }
        // Closing clears the flag before the rebuild; left set, each Refresh would bring the sheet
        // back.
        PageTouch.Sheet(Root, I18n.T("achievement.activeTitle"), () =>
        {
            titlesOpen = false;
            Refresh();
        }, out var body, out var actions);
        Notice(body);
        body.Add(K.Text(I18n.T("ui.ach.titleHint"), "c-2", "wrap", "mb-12"));
        foreach (var step in Titles(body, player, catalogue, tap: true))
        {
            yield return step;
        }
        // The only action takes the title off, so without an active title the bar is hidden.
        Ui.Show(actions, active.Length > 0);
        if (active.Length > 0)
        {
            PageTouch.Action(actions, I18n.T("achievement.clearTitle"), () => SetTitle(string.Empty)).SetEnabled(!titles.Pending(Now));
        }
    }

    private static string Digits(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
