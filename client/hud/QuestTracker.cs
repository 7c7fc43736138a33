/*
 * Keeps a column of quest rows and group mates in step with the player's state, and plays a short
 * completion row above them. BuildTracker has to run first, since UpdateTracker returns at once
 * without the container. Each UpdateTracker call ends expired completion rows, rebuilds the rest
 * if a flag or a changed signature asks for it, then refreshes the mates' bars and distances in
 * place. Rows record the progress they drew, and a later row or a completion animates from that
 * number. OnQuestCompleted shows the toast first and adds the completion row where the quest had
 * been drawn.
 */
using Halvorn.Client.App;
using Halvorn.Client.Progress;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The quest tracker under the identity pill: up to three active quests with their progress (two on phones), the
/// group mates with their bars and distance, and the short moment of a quest row filling up when it is completed.
/// </summary>
public sealed class QuestTracker
{
    public const int DesktopRows = 3;
    public const int PhoneRows = 2;
    public const float QuestMomentSeconds = 1.7f;

    /// <summary>A quest moment's row gets its leave class this long before it ends.</summary>
    public const float MomentLeaveSeconds = 0.16f;

    private const long FillDelayMs = 16;
    private const long CheckDelayMs = 190;
    private const int PopMs = 110;
    private const string RewardSeparator = "  ·  ";

    private readonly Hud hud;
    /// <summary>
    /// Quest id to the progress last drawn, capped at the quest's condition count. It outlives
    /// Rebuild and BuildTracker, so a new row can start its bar where the old one stood.
    /// OnQuestCompleted takes the entry out.
    /// </summary>
    private readonly Dictionary<string, long> questShown = new(StringComparer.Ordinal);
    private readonly List<QuestMoment> questMoments = [];
    private readonly List<MateRow> mateRows = [];
    /// <summary>
    /// Scratch list for Rebuild, refilled on each run and kept as a field to reuse its storage.
    /// </summary>
    private readonly List<ActiveQuest> ordered = [];
    private Element? tracker;
    private Element? questMomentBox;
    /// <summary>
    /// Forces a rebuild for what Signature does not see, such as a completion row that starts or
    /// ends and so changes how many quest rows fit.
    /// </summary>
    private bool trackerDirty = true;
    private int trackerHash;

    public QuestTracker(Hud hud)
    {
        this.hud = hud;
        hud.Session.SocialChanged += () => trackerDirty = true;
        hud.QuestCompleted += OnQuestCompleted;
    }

    /// <summary>A completed quest's row while it fills up and leaves.</summary>
    public sealed record QuestMoment(string Id, Element Row, float Until)
    {
        public bool Leaving { get; set; }
    }

    /// <summary>
    /// Holds the member object from the last rebuild. RefreshMates reads hull, shield and position
    /// from it, so a replaced member object reaches the row through a rebuild.
    /// </summary>
    private sealed record MateRow(GroupMemberInfo Member, Element Shield, Element Hull, Label Distance)
    {
        /// <summary>The whole metres the label shows; −1 for none yet, −2 for the offline text.</summary>
        public long Shown { get; set; } = -1;
    }

    public Element? Tracker => tracker;

    public IReadOnlyList<QuestMoment> QuestMoments => questMoments;

    /// <summary>The tracker's containers; the rows come with the next update.</summary>
    public void BuildTracker(Element root)
    {
        tracker = Ui.In(Ui.Layer("h-tracker"), root);
        // Must stay the tracker's first child: Rebuild removes the children from index 1 up, and
        // completion rows have to survive that.
        questMomentBox = Ui.In(Ui.Layer(), tracker);
        questMoments.Clear();
        mateRows.Clear();
        trackerDirty = true;
    }

    public bool QuestMomentFor(string questId)
    {
        foreach (var m in questMoments)
        {
            if (m.Id == questId)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Hides the tracker under the identity card, rebuilds its rows when their inputs changed, and refreshes the mates.</summary>
    public void UpdateTracker(PlayerState? player)
    {
        if (tracker is null)
        {
            return;
        }

        Ui.Show(tracker, !HudMotion.Shown(hud.Identity.Card));
        KeepBelowCoach();
        var session = hud.Session;
        // Without a player or catalogue the completion rows are not ticked either; their end is an
        // absolute time, so overdue ones go at the next full update.
        if (player is null || session.Catalogue is null)
        {
            return;
        }

        // Runs before the dirty check, so that a row ending now frees its slot for a quest in this
        // same call.
        if (questMoments.Count > 0)
        {
            TickQuestMoments();
        }

        var group = session.Group is { InGroup: true } g ? g : null;
        var hash = Signature(player, group);
        if (trackerDirty || hash != trackerHash)
        {
            trackerDirty = false;
            trackerHash = hash;
            Rebuild(player, group);
        }

        // Outside the rebuild check because hull, shield and position change without altering the
        // signature.
        RefreshMates();
    }

    /// <summary>Ends the quest moments whose time is up, newest first; with motion on, a row about to go gets its leave class.</summary>
    public void TickQuestMoments()
    {
        var now = hud.Now;
        // Walks backwards because RemoveAt shifts the later entries down.
        for (var i = questMoments.Count - 1; i >= 0; i--)
        {
            var m = questMoments[i];
            if (now >= m.Until)
            {
                m.Row.RemoveFromParent();
                questMoments.RemoveAt(i);
                trackerDirty = true;
            }
            else if (HudMotion.On && m.Until - now <= MomentLeaveSeconds && !m.Leaving)
            {
                // Set once so that the class is not added again in each update. A moment ending at
                // 11.7 s gets it from about 11.54 s.
                m.Leaving = true;
                m.Row.AddClass("h-quest--leave");
            }
        }
    }

    /// <summary>The banner and, when the quest was on the tracker, its moment; an unknown quest gets the plain notice.</summary>
    public void OnQuestCompleted(LogEntry entry, string fallback)
    {
        var session = hud.Session;
        if (session.Quest(entry.ItemId) is not { } quest)
        {
            hud.ShowNotice(fallback, false);
            return;
        }

        var name = I18n.Def("quests", quest.NameKey);
        ShowQuestBanner(name, string.Join(RewardSeparator, QuestsPage.RewardLines(session, quest)));
        // The order of the tests matters: the entry is removed once there is a box and no running
        // moment for this quest. Removing it both proves the quest had been drawn and hands over
        // its progress, and a later run of the same quest does not start from the old number.
        if (questMomentBox is null || QuestMomentFor(quest.Id) || !questShown.Remove(quest.Id, out var drawn))
        {
            return;
        }

        // Where the bar stood when last drawn: 3 of 5 gives 0.6. A quest without conditions starts
        // at 0, which also avoids the division.
        var fraction = quest.ConditionCount > 0 ? Math.Clamp((double)drawn / quest.ConditionCount, 0, 1) : 0;
        var row = Ui.In(K.Box("h-quest", "h-quest--done"), questMomentBox);
        var title = Ui.In(K.Text(name, "h-quest__name", "shadow", "nowrap"), row);
        title.Style.Color = Theme.TextPrimary;
        var track = Ui.In(K.Box("h-quest__track"), row);
        var fill = Ui.In(K.Box("h-quest__fill"), track);
        var check = Ui.In(K.Icon(Art.Icon("check"), 14, Theme.Success), row);
        check.AddClass("h-quest__check");
        if (HudMotion.On)
        {
            // The bar starts at its old width and is set to full in a later step, with the check
            // mark following after the longer delay.
            Ui.SetFill(fill, fraction);
            check.AddClass("h-quest__check--pre");
            fill.Schedule.Execute(() => Ui.SetFill(fill, 1)).StartingIn(FillDelayMs);
            check.Schedule.Execute(() => check.RemoveClass("h-quest__check--pre")).StartingIn(CheckDelayMs);
        }
        else
        {
            Ui.SetFill(fill, 1);
        }

        // Added before the update below, so that Rebuild already skips this quest's normal row and
        // counts the moment against the row limit.
        questMoments.Add(new QuestMoment(quest.Id, row, hud.Now + QuestMomentSeconds));
        trackerDirty = true;
        UpdateTracker(session.Player);
    }

    /// <summary>The quest-completed toast: the quest's name, and what it paid.</summary>
    public void ShowQuestBanner(string name, string rewards)
    {
        if (hud.Notices.Box is not { } box)
        {
            return;
        }

        var toast = Ui.In(K.Row("h-toast", "h-toast--quest", "glass", "h-toast--enter"), box);
        Ui.In(K.Icon(Art.Icon("check"), 18, Theme.Success), toast).AddClass("h-toast__check");
        var column = Ui.In(K.Col("h-toast__text"), toast);
        column.Add(K.Text(name, "h-toast__title", "nowrap"));
        column.Add(K.Text(rewards.Length > 0 ? I18n.T("ui.quest.doneWith", ("rewards", rewards)) : I18n.T("ui.quest.done"),
            "h-toast__sub", "nowrap"));
        // PhoneLayout reads this record for its single line; without it, that line would look for
        // the text of a Label. A rewards text of 26 characters still fits, while one of 27 leaves
        // the detail empty, which hides the detail label.
        toast.UserData = new Hud.ToastLine(I18n.T("ui.quest.doneNamed", ("name", name)),
            rewards.Length < TickerDetailLimit ? rewards : string.Empty, Theme.Success);
        hud.AddToast(toast, QuestBannerSeconds);
    }

    /// <summary>How long the quest banner stays, in seconds.</summary>
    public const float QuestBannerSeconds = 4.5f;

    /// <summary>A rewards text this long or longer is left out of the phone ticker's line.</summary>
    public const int TickerDetailLimit = 27;

    /// <summary>
    /// Hashes what the rows are built from, in list order, so a reordering also counts as a change.
    /// Anything else a row comes to show must be added here, set trackerDirty, or be refreshed in
    /// place as the mates' bars are.
    /// </summary>
    private static int Signature(PlayerState player, GroupState? group)
    {
        // Made in every frame: the lists are walked by index, as their enumerators are objects.
        var h = default(HashCode);
        var quests = player.ActiveQuests;
        for (var i = 0; i < quests.Count; i++)
        {
            var q = quests[i];
            h.Add(q.QuestId);
            h.Add(q.Progress);
            h.Add(q.Tracked);
        }

        if (group is not null)
        {
            var members = group.Members;
            for (var i = 0; i < members.Count; i++)
            {
                var m = members[i];
                h.Add(m.DisplayName);
                h.Add(m.Online);
                h.Add(m.IsLeader);
            }
        }

        // Rows hold text already translated, so a change of language has to rebuild them.
        h.Add(I18n.Locale);
        return h.ToHashCode();
    }

    private void Rebuild(PlayerState player, GroupState? group)
    {
        var box = tracker!;
        for (var i = box.ChildCount - 1; i >= 1; i--)
        {
            box.RemoveAt(i);
        }

        mateRows.Clear();
        ordered.Clear();
        // Two passes put tracked quests first and keep the player's order within each half: A, B
        // tracked, C, D tracked becomes B, D, A, C.
        foreach (var q in player.ActiveQuests)
        {
            if (q.Tracked)
            {
                ordered.Add(q);
            }
        }

        foreach (var q in player.ActiveQuests)
        {
            if (!q.Tracked)
            {
                ordered.Add(q);
            }
        }

        var limit = hud.PhoneHud ? PhoneRows : DesktopRows;
        var added = 0;
        foreach (var q in ordered)
        {
            // Completion rows use up the same limit: on a phone, one running moment leaves room
            // for one quest.
            if (questMoments.Count + added >= limit)
            {
                break;
            }

            // A quest missing from the catalogue or shown as a moment is passed over without using
            // a slot, so the next one can take its place.
            if (hud.Session.Quest(q.QuestId) is not { } quest || QuestMomentFor(q.QuestId))
            {
                continue;
            }

            AddQuestRow(box, q, quest);
            added++;
        }

        if (group is not null)
        {
            var own = hud.Session.Account?.display_name;
            foreach (var member in group.Members)
            {
                // The player's own entry is recognised by display name; with no account loaded,
                // own is null and the list is not filtered.
                if (member.DisplayName != own)
                {
                    AddMateRow(box, member);
                }
            }
        }
    }

    /// <summary>
    /// On the phone the coach card stands at the top left, where the tracker begins: while it shows, the tracker starts
    /// just below it instead of lying under it.
    /// </summary>
    private void KeepBelowCoach()
    {
        Halvorn.Engine.UI.Layout.Length? top = null;
        if (UI.PageTouch.Phone && hud.App.Onboarding?.CardBound is { } card && tracker!.Parent is { } parent)
        {
            // Both bounds are in world coordinates, so the parent's top is subtracted to get an
            // offset within it: a card ending at 120 in a parent starting at 20 gives 108.
            top = Halvorn.Engine.UI.Layout.Length.Units(MathF.Round(card.Bottom - parent.WorldBound.Y + CoachGap));
        }

        if (tracker!.Style.Top != top)
        {
            tracker.Style.Top = top;
        }
    }

    /// <summary>The room between the coach card and the tracker below it, in panel units.</summary>
    private const float CoachGap = 8;

    private void AddQuestRow(Element box, ActiveQuest active, QuestInfo quest)
    {
        var count = quest.ConditionCount;
        // Capped so that neither the number nor the bar passes the goal: 7 of 5 shows as 5 / 5.
        var progress = Math.Min(active.Progress, count);
        var row = Ui.In(K.Box("h-quest"), box);
        var name = Ui.In(K.Text(I18n.Def("quests", quest.NameKey), "h-quest__name", "shadow", "nowrap"), row);
        if (active.Tracked)
        {
            name.Style.Color = Theme.TextPrimary;
        }

        var track = Ui.In(K.Box("h-quest__track"), row);
        var fill = Ui.In(K.Box("h-quest__fill"), track);
        var number = Ui.In(K.Text(string.Format(I18n.Culture, "{0} / {1}", progress, count), "h-quest__num", "shadow"), row);
        var width = count < 1 ? 0 : (double)progress / count;
        // Animates just a gain over an earlier drawing: from 2 to 3 of 5 the bar starts at 0.4 and
        // goes to 0.6. A first drawing, an unchanged number or a drop is set directly.
        if (questShown.TryGetValue(quest.Id, out var before) && before < progress && HudMotion.On && count >= 1)
        {
            Ui.SetFill(fill, (double)before / count);
            fill.Schedule.Execute(() => Ui.SetFill(fill, width)).StartingIn(FillDelayMs);
            number.Schedule.Execute(() => HudMotion.Pulse(number, "n-pop", PopMs)).StartingIn(FillDelayMs);
        }
        else
        {
            Ui.SetFill(fill, width);
        }

        // Stored after the comparison above, which would otherwise find the new number and see no
        // gain.
        questShown[quest.Id] = progress;
    }

    private void AddMateRow(Element box, GroupMemberInfo member)
    {
        var row = Ui.In(K.Row("h-mate"), box);
        var tint = member.Online ? Theme.TextSecondary : Theme.TextMuted;
        row.Add(K.Icon(Art.Icon(member.IsLeader ? "chevron-up" : "users"), 12, tint));
        var name = Ui.In(K.Text(member.DisplayName, "h-mate__name", "shadow", "nowrap"), row);
        var bars = Ui.In(K.Box("h-mate__bars"), row);
        var shield = Ui.In(K.Box("h-mate__fill"), Ui.In(K.Box("h-mate__bar"), bars));
        shield.Style.BackgroundColor = Theme.VitalShield;
        var hull = Ui.In(K.Box("h-mate__fill"), Ui.In(K.Box("h-mate__bar"), bars));
        var distance = Ui.In(K.Text(string.Empty, "h-quest__num", "shadow"), row);
        mateRows.Add(new MateRow(member, shield, hull, distance));
    }

    private void RefreshMates()
    {
        var session = hud.Session;
        foreach (var row in mateRows)
        {
            var member = row.Member;
            // A maximum below 1 counts as an empty bar instead of dividing by zero; the clamped
            // share sets both width and colour.
            var h = member.MaxHull < 1 ? 0f : Math.Clamp((float)member.Hull / member.MaxHull, 0f, 1f);
            Ui.SetFill(row.Hull, h);
            row.Hull.Style.BackgroundColor = Theme.HullColor(h);
            Ui.SetFill(row.Shield, member.MaxShield < 1 ? 0 : (double)member.Shield / member.MaxShield);
            if (!member.Online)
            {
                if (row.Shown != OfflineShown)
                {
                    row.Shown = OfflineShown;
                    row.Distance.Text = I18n.T("group.offline");
                }
            }
            else if (session.HasSelf)
            {
                var dx = member.X - session.Self.X;
                var dy = member.Y - session.Self.Y;
                // The cast drops the fraction, so 50.9 shows as 50, and the text is made anew just
                // when the whole metre changes.
                var metres = (long)Math.Sqrt((dx * dx) + (dy * dy));
                if (row.Shown != metres)
                {
                    row.Shown = metres;
                    row.Distance.Text = metres.ToString(I18n.Culture) + " m";
                }
            }
        }
    }

    /// <summary>
    /// Negative, so it can't match a real distance, and a mate who comes back online gets the label
    /// rewritten.
    /// </summary>
    private const long OfflineShown = -2;
}
