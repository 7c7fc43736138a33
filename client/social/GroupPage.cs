/*
 * Draws the group page from Session.Group and turns its buttons into requests sent through
 * SocialActions. Build lays out empty containers, and Steps refills them on each pass, yielding
 * between pieces so that the work can be spread out. Member adds one row per member and records it
 * in rows; Live then rewrites the bars and status of those rows from the session's frame on a
 * timer, without a rebuild. SheetName carries the chosen member from a tap to the next pass, which
 * opens the sheet. The containers are null until Build has run.
 */
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Social;

/// <summary>
/// The deck page of the group: inviting by name, answering invitations, and the members with their presence and,
/// while in sight, their live hull, shield and distance; leave, disband, kick and the group chat.
/// </summary>
public sealed class GroupPage : SocialPage
{
    /// <summary>How often the member rows read the live frame.</summary>
    public const int LiveMs = 400;

    private const int NameLength = 24;

    /// <summary>
    /// Translation keys, not texts: Build resolves them, so a rebuilt layout shows them in the
    /// current language.
    /// </summary>
    private static readonly string[] benefitKeys =
        ["ui.group.benefitXp", "ui.group.benefitFire", "ui.group.benefitMap", "ui.group.benefitMarkers", "ui.group.benefitChat"];

    /// <summary>
    /// Filled by Member and emptied by Steps together with the members box, so Live never writes to
    /// rows that have left the page.
    /// </summary>
    private readonly List<LiveRow> rows = [];
    private KInput? nameInput;
    private Element inviteSection = null!;
    private Element inviteNote = null!;
    private Element invites = null!;
    private Element members = null!;
    /// <summary>
    /// Set only by the narrow layout. Null tells ActionRow to put its buttons under the member list
    /// instead.
    /// </summary>
    private Element? bar;

    public GroupPage(GameSession session, HalvornApp app, SocialActions actions)
        : base(session, app, actions)
    {
        // The timer keeps running while another page is shown; Live itself returns early then.
        Root.Schedule.Execute(Live).Every(LiveMs);
    }

    public override string Id => "group";

    public override string Icon => Art.Icon("users");

    public override string Hotkey => "G";

    /// <summary>Members' distances are measured from the own ship.</summary>
    public override DeckData BuildAheadReads => DeckData.Player | DeckData.Catalogue | DeckData.Group | DeckData.OwnShip;

    public bool Visible => App.Deck is { IsOpen: true } deck && deck.CurrentId == Id;

    /// <summary>
    /// Runs from the button and from submitting the field. Blank text sends nothing, as Require
    /// returns null and writes the error. The field is not emptied here: with " Ann " typed, "Ann"
    /// is sent, and the field empties only if a successful answer comes within FieldSeconds and it
    /// still holds " Ann ".
    /// </summary>
    public void Invite()
    {
        if (nameInput is not null && SocialActions.Require(nameInput) is { } name)
        {
            Actions.InviteToGroup(name);
            Actions.ClearOnSuccess(nameInput, Case.GroupActionResult);
        }
    }

    /// <summary>The live status of another member: the distance while both ships are in sight, else presence.</summary>
    public static string MemberStatus(bool found, bool hasSelf, bool online, double distance) =>
        found && hasSelf
            ? I18n.T("ui.group.inSector", ("distance", I18n.T("group.distance", ("distance", I18n.Number((long)Math.Round(distance, MidpointRounding.ToEven))))))
            : I18n.T(online ? "ui.group.notInView" : "group.offline");

    /// <summary>The layout when the language changed, the header, then the invitations and the members a row at a time.</summary>
    protected override IEnumerable<object?> Steps()
    {
        foreach (var step in Begin("ui.page.group"))
        {
            yield return step;
        }

        // The invitation form is left out of the clearing because it holds the text being typed;
        // only the note under it is redone.
        inviteNote.Clear();
        invites.Clear();
        members.Clear();
        rows.Clear();
        if (bar is not null)
        {
            // Stays hidden unless this pass reaches ActionRow, so no group buttons show while
            // loading or without a group.
            bar.Clear();
            Ui.Show(bar, false);
        }

        // No group state yet, which differs from a state with InGroup false: nothing can be
        // offered, so the form is hidden too.
        if (Session.Group is not { } group)
        {
            Ui.Show(inviteSection, false);
            members.Add(K.Empty(I18n.T("ui.social.loading")));
            yield break;
        }

        // True only when the member flagged as leader bears the player's own name; it decides on
        // the invitation form, kick and disband.
        var leader = group.Members.Any(m => m.IsLeader && Actions.IsSelf(m.DisplayName));
        // 0 stands for an unknown limit, as before the catalogue is there. The group then never
        // counts as full and the heading drops its count. With a limit of 5, the fifth member
        // makes it full.
        var max = Session.Catalogue?.GroupMaxMembers ?? 0;
        var full = max >= 1 && group.InGroup && group.Members.Count >= max;
        Ui.Show(inviteSection, !group.InGroup || leader);
        inviteNote.Add(full
            ? Ui.Cls(K.Notice(K.NoticeTone.Info, I18n.T("ui.group.full", ("max", I18n.Number(max)))), "mt-12")
            : K.Text(I18n.T(group.InGroup ? "ui.social.groupInviteHint" : "ui.social.groupStartHint"), "c-2", "wrap", "mt-12"));
        // Without a group the pending invitations are listed; a plain member reads that inviting
        // is up to the leader; for a leader the box stays empty.
        if (!group.InGroup)
        {
            foreach (var step in Invitations(group))
            {
                yield return step;
            }
        }
        else if (!leader)
        {
            invites.Add(Ui.Cls(K.Notice(K.NoticeTone.Info, I18n.T("ui.social.groupLeaderInvites")), "mb-8"));
        }

        yield return null;
        // The heading is not the first only when Invitations has put its own above it in the same
        // scroll: narrow layout, no group, at least one invitation.
        members.Add(K.Section(max > 0 && group.InGroup
                ? I18n.T("ui.social.membersCount", ("current", I18n.Number(group.Members.Count)), ("max", I18n.Number(max)))
                : I18n.T("group.membersTitle"),
            first: !(Narrow && !group.InGroup && group.PendingInvites.Count > 0)));
        if (!group.InGroup)
        {
            // Forgets the chosen member; otherwise the sheet would open by itself on joining a
            // group that has a member of that name.
            SheetName = null;
            members.Add(K.Empty(I18n.T(Narrow ? "ui.mp.group.empty" : "ui.social.groupEmpty")));
            yield break;
        }

        foreach (var member in group.Members)
        {
            yield return null;
            Member(member, leader);
        }

        // New rows have an empty status and hidden bars. Filling them now avoids blank rows until
        // the next timer tick, up to LiveMs later.
        Live();
        members.Add(K.Text(I18n.T(group.Members.Count == 1 ? "ui.group.alone" : "ui.group.snapshotNote"), "c-muted", "t-12", "wrap", "mt-4"));
        // The sheet is built again from the new state on each pass, so presence and the kick
        // button follow changes.
        if (SheetName is not null)
        {
            MemberSheet(group, leader);
        }

        ActionRow(leader);
    }

    /// <summary>The static layout, the invitation form and the benefits a step each; the text typed into the name field survives it.</summary>
    protected override IEnumerable<object?> Build()
    {
        // A rebuild may switch from the narrow to the wide layout, and a bar left over would draw
        // the buttons into the old one.
        bar = null;
        invites = K.Box();
        members = K.Box();
        inviteSection = K.Box();
        var benefits = K.Box();
        if (Narrow)
        {
            var scroll = Ui.In(K.Scroll("grow"), Root).ContentContainer;
            scroll.Add(invites);
            scroll.Add(members);
            scroll.Add(inviteSection);
            scroll.Add(benefits);
            bar = ActionBar(Root);
        }
        else
        {
            var cols = Ui.In(K.Box("d-cols"), Root);
            var left = Ui.In(K.Scroll("d-col"), cols).ContentContainer;
            left.Add(inviteSection);
            left.Add(invites);
            left.Add(benefits);
            yield return null;
            Ui.In(K.Scroll("d-col", "ml-12"), cols).ContentContainer.Add(members);
        }

        yield return null;
        inviteSection.Add(K.Section(I18n.T("group.inviteTitle"), first: !Narrow));
        var card = Ui.In(K.Card("mb-8"), inviteSection);
        // Keeps hold of the previous field before it is replaced, since Carry needs both; on the
        // first build it is null.
        var old = nameInput;
        nameInput = new KInput(null, false, NameLength, null).Placeholder(I18n.T("group.invitePlaceholder")).OnSubmit(Invite);
        Carry(old, nameInput);
        card.Add(SocialActions.NameForm(nameInput, I18n.T("group.inviteButton"), Invite));
        // A box of its own under the form, so that Steps can swap the note without touching the
        // field.
        inviteNote = Ui.In(K.Box(), card);

        yield return null;
        benefits.Add(K.Section(I18n.T("ui.group.benefitsTitle")));
        var list = Ui.In(K.Card("mb-8"), benefits);
        foreach (var key in benefitKeys)
        {
            var row = Ui.In(K.Box("row-top", "mb-8"), list);
            row.Add(Ui.Cls(K.Icon(Art.Icon("check"), 14, Theme.Success), "mr-8", "s-bullet"));
            row.Add(K.Text(I18n.T(key), "c-2", "wrap", "grow"));
        }
    }

    private IEnumerable<object?> Invitations(GroupState group)
    {
        // The narrow layout has this box above the members and leaves it out when empty; the wide
        // one says that there are none.
        if (Narrow && group.PendingInvites.Count == 0)
        {
            yield break;
        }

        invites.Add(K.Section(I18n.T("group.invitesTitle"), first: Narrow));
        if (group.PendingInvites.Count == 0)
        {
            invites.Add(K.Empty(I18n.T("ui.social.groupNoInvites")));
            yield break;
        }

        foreach (var invite in group.PendingInvites)
        {
            yield return null;
            // The inviter's name is all that tells the answer which invitation is meant.
            var inviter = invite.InviterName;
            var row = Ui.In(K.Box("d-row", "d-row--on"), invites);
            row.Add(SocialActions.Plain(I18n.T("group.inviteFrom", ("name", inviter)), "t-14", "t-medium", "grow", "nowrap"));
            Ui.Cls(Ui.In(K.Button(I18n.T("group.accept"), () => Actions.AcceptGroupInvite(inviter), K.Tone.Primary, K.Size.S), row), "ml-8", "mr-8");
            row.Add(K.Button(I18n.T("group.decline"), () => Actions.DeclineGroupInvite(inviter), K.Tone.Ghost, K.Size.S));
        }
    }

    private void Member(GroupMemberInfo member, bool viewerLeads)
    {
        var name = member.DisplayName;
        var own = Actions.IsSelf(name);
        var row = Ui.In(K.Box("d-row"), members);
        // The player's own row shows as online whatever the group state says.
        row.Add(SocialActions.Dot(member.Online || own));
        var text = Ui.In(K.Col("grow"), row);
        text.Add(SocialActions.Plain(name, "t-14", "t-medium", "nowrap"));
        var status = Ui.In(K.Text(string.Empty, "t-12", "c-muted", "nowrap"), text);
        if (member.IsLeader)
        {
            row.Add(Ui.Cls(K.Badge(I18n.T("group.leaderBadge")), "mr-8"));
        }

        if (own)
        {
            row.Add(Ui.Cls(K.Badge(I18n.T("ui.social.you")), "mr-8"));
        }

        var bars = Ui.In(K.Col("no-shrink", "mr-8"), row);
        bars.Style.Width = Engine.UI.Layout.Length.Units(Tall ? 130 : 190);
        var hull = Ui.In(new KBar(I18n.T("stationServices.hull"), KBar.Tone.Hull, true, 's'), bars);
        var shield = Ui.Cls(Ui.In(new KBar(I18n.T("stationServices.shield"), KBar.Tone.Shield, true, 's'), bars), "mt-4");
        Ui.Show(bars, false);
        // Recorded before the early returns below, so that the own row and touch rows get live
        // values too.
        rows.Add(new LiveRow(name, own, member.Online, status, bars, hull, shield));
        if (own)
        {
            return;
        }

        // On touch the row has no buttons: the tap stores the name and refreshes, and the end of
        // Steps opens the sheet. The chevron is already added, hence false.
        if (PageTouch.Touch)
        {
            SocialActions.Chevron(row);
            PageTouch.Tap(row, () =>
            {
                SheetName = name;
                Refresh();
            }, chevron: false);
            return;
        }

        row.Add(K.IconButton(Art.Icon("message-square"), () => SocialActions.Whisper(App, name), I18n.T("ui.chat.whisper")));
        // The name in the key arms each member's button separately: a tap on one kick and then on
        // another only moves the arm. The sheet uses the same key, so an arm carries over to it.
        if (viewerLeads && !member.IsLeader)
        {
            Ui.Cls(Ui.In(Actions.Confirm("group.kick." + name, I18n.T("group.kick"), () => Actions.KickFromGroup(name), K.Size.S), row), "ml-8");
        }
    }

    private void ActionRow(bool leader)
    {
        var chat = K.Button(I18n.T("ui.group.openChat"), () => SocialActions.OpenChannel(App, ChatChannel.Group),
            bar is null ? K.Tone.Secondary : K.Tone.Primary, K.Size.M, Art.Icon("message-square"));
        var leave = Actions.Confirm("group.leave", I18n.T("group.leave"), Actions.LeaveGroup);
        var disband = leader ? Ui.Cls(Actions.Confirm("group.disband", I18n.T("group.disband"), Actions.DisbandGroup), "ml-8") : null;
        // The wide layout appends its line to the members box, so this must run after the rows and
        // the note are in.
        if (bar is not null)
        {
            Ui.Show(bar, true);
            bar.Add(leave);
            if (disband is not null)
            {
                bar.Add(disband);
            }

            bar.Add(Ui.Cls(chat, "ml-8"));
            return;
        }

        var line = Ui.In(K.Row("mt-12"), members);
        line.Add(chat);
        line.Add(K.Spacer());
        line.Add(Ui.Cls(leave, "ml-8"));
        if (disband is not null)
        {
            line.Add(disband);
        }
    }

    private void MemberSheet(GroupState group, bool viewerLeads)
    {
        // Looked up by name in the current state. A member who has left clears SheetName, so later
        // passes do not try again.
        var member = group.Members.LastOrDefault(m => m.DisplayName == SheetName);
        if (member is null || Actions.IsSelf(member.DisplayName))
        {
            SheetName = null;
            return;
        }

        var name = member.DisplayName;
        OpenSheet(name, out var body, out var buttons);
        var line = Ui.In(K.Row(), body);
        line.Add(SocialActions.Dot(member.Online));
        var presence = I18n.T(member.Online ? "group.online" : "group.offline");
        line.Add(K.Text(member.IsLeader ? presence + "  ·  " + I18n.T("group.leaderBadge") : presence, "c-2", "wrap", "grow"));
        PageTouch.Action(buttons, I18n.T("ui.chat.whisper"), () => SocialActions.Whisper(App, name), icon: Art.Icon("message-square"));
        if (viewerLeads && !member.IsLeader)
        {
            buttons.Add(Actions.Confirm("group.kick." + name, I18n.T("group.kick"), () => Actions.KickFromGroup(name)));
        }
    }

    /// <summary>Updates the rows' bars and status from the live frame; the group state's own vitals are a stale snapshot.</summary>
    private void Live()
    {
        if (rows.Count == 0 || !Visible)
        {
            return;
        }

        var session = Session;
        foreach (var row in rows)
        {
            var found = false;
            // Stays all zeros when no ship is found; MaxHull of 0 then hides the bars, and
            // MemberStatus ignores the distance.
            EntityState ship = default;
            if (row.Own)
            {
                found = session.HasSelf && session.Self.Hull > 0;
                ship = session.Self;
            }
            else
            {
                foreach (var e in session.Frame)
                {
                    // Group members are known by name and frame entities by id, so Identities
                    // links the two. The match is exact, "ann" is not "Ann", and a ship without an
                    // identity is passed over.
                    if (e.Kind == EntityKind.Ship && e.Id != session.SelfId && e.Hull >= 1
                        && session.Identities.TryGetValue(e.Id, out var identity) && string.Equals(identity.Name, row.Name, StringComparison.Ordinal))
                    {
                        found = true;
                        ship = e;
                        break;
                    }
                }
            }

            Ui.Show(row.Bars, found && ship.MaxHull > 0);
            if (found)
            {
                row.Hull.Set(ship.Hull, ship.MaxHull);
                // A ship without shield capacity shows no shield bar, and the bar is never set
                // with a maximum of 0.
                Ui.Show(row.Shield, ship.MaxShield > 0);
                if (ship.MaxShield > 0)
                {
                    row.Shield.Set(ship.Shield, ship.MaxShield);
                }
            }

            var self = session.Self;
            // Straight-line distance: from (10, 20) to (13, 24) it is the root of 9 + 16, so 5.
            // Online dates from when the row was built; only a new pass changes it.
            row.Status.Text = row.Own
                ? I18n.T("group.online")
                : MemberStatus(found, session.HasSelf, row.Online, Math.Sqrt(((ship.X - self.X) * (ship.X - self.X)) + ((ship.Y - self.Y) * (ship.Y - self.Y))));
        }
    }

    private sealed record LiveRow(string Name, bool Own, bool Online, Label Status, Element Bars, KBar Hull, KBar Shield);
}
