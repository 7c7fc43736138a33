/*
 * Shows the player's clan in the deck and sends clan requests, in iterators that pause at each
 * yield so the work can be spread out. Build makes the containers and forms, arranged by BuildWide
 * or BuildNarrow. Steps then reads the session's clan state and refreshes one of two halves,
 * outside or inside a clan. The refresh methods write into fields that Build assigns, so Build
 * must have run first. Buttons send requests through Actions and leave the shown clan state alone,
 * while tab, crest and member choices are kept in fields and redrawn by calling Refresh.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Social;

/// <summary>
/// The deck page of the clan: founding one or answering invitations from outside; inside, the message of the day, the
/// invitation form, the crest and the members with what the player's role may do to each. It shows the session's last
/// clan state and waits for the next one after every request.
/// </summary>
public sealed class ClanPage : SocialPage
{
    /// <summary>
    /// Caps the clan name in the founding form and also the player name in the invitation form, so
    /// a change here affects both.
    /// </summary>
    private const int NameLength = 24;
    private const int TagLength = 5;
    private const float TitleCrestSize = 44;
    private const float PickerCrestSize = 22;

    /// <summary>
    /// The four inputs are null until the first Build. A rebuild reads the old input before
    /// replacing it, so that Carry can bring the typed text across.
    /// </summary>
    private KInput? createName;
    private KInput? createTag;
    private KInput? inviteName;
    private KInput? motdInput;
    /// <summary>
    /// Assigned while the layout is built and then used without null checks, so a refresh must not
    /// run before Build has finished.
    /// </summary>
    private Button createButton = null!;
    private Label motdCount = null!;
    private Element outside = null!;
    private Element inside = null!;
    private Element createCost = null!;
    private Element clanInvites = null!;
    private Element title = null!;
    private Element motdText = null!;
    private Element motdEditor = null!;
    private Element inviteSection = null!;
    private Element inviteNote = null!;
    private Element crestSection = null!;
    private Element members = null!;
    /// <summary>
    /// These four exist in the narrow layout alone; in the wide one they stay null, and PhoneTabs,
    /// which relies on them, is not called.
    /// </summary>
    private Element? tabsHolder;
    private Element? pageMembers;
    private Element? pageAbout;
    private Element? pageManage;
    /// <summary>
    /// The clan message last copied into the editor. Null differs from an empty message too, so the
    /// next staff refresh is sure to copy.
    /// </summary>
    private string? seededMotd;
    /// <summary>
    /// The clan's crest as "shape|color" when the picks were last taken from it; null makes the
    /// next staff refresh take them again.
    /// </summary>
    private string? seededCrest;
    /// <summary>
    /// The crest being chosen, not yet sent. It outlives refreshes until the clan's own crest
    /// changes or the catalogue no longer lists the value.
    /// </summary>
    private string pickedShape = string.Empty;
    private string pickedColor = string.Empty;
    /// <summary>
    /// Display name of the member whose management row is unfolded in the non-touch list. Holding a
    /// single name means that opening one row closes another.
    /// </summary>
    private string? expanded;
    /// <summary>
    /// One of "members", "about" or "manage", matching the ids given to the tabs in PhoneTabs. It
    /// is kept here because the tab strip is made anew on each refresh.
    /// </summary>
    private string clanTab = "members";

    public ClanPage(GameSession session, HalvornApp app, SocialActions actions)
        : base(session, app, actions)
    {
    }

    public override string Id => "clan";

    public override string Icon => Art.Icon("shield");

    public override string Hotkey => "C";

    /// <summary>
    /// Names what the refresh reads from the session: money from the player, cost, limits and crest
    /// choices from the catalogue, and the clan state itself.
    /// </summary>
    public override DeckData BuildAheadReads => DeckData.Player | DeckData.Catalogue | DeckData.Clan;

    /// <summary>The phone tab shown.</summary>
    public string ClanTab => clanTab;

    /// <summary>"[tag] name", or the bare name without a tag.</summary>
    public static string Tagged(string? tag, string? name) => string.IsNullOrEmpty(tag) ? name ?? string.Empty : "[" + tag + "] " + name;

    /// <summary>
    /// A role that is neither founder nor officer is labelled as a member, in step with RoleOrder,
    /// which sorts it last.
    /// </summary>
    public static string RoleLabel(ClanRole role) => I18n.T(role switch
    {
        ClanRole.Founder => "clan.role_founder",
        ClanRole.Officer => "clan.role_officer",
        _ => "clan.role_member",
    });

    /// <summary>Founder first, then officers, then members with every other role.</summary>
    public static int RoleOrder(ClanRole role) => role switch
    {
        ClanRole.Founder => 0,
        ClanRole.Officer => 1,
        _ => 2,
    };

    /// <summary>The members in the order the list shows them: by role, then by shown name in ordinal order.</summary>
    public static List<ClanMemberInfo> Sorted(IEnumerable<ClanMemberInfo> members) =>
        [.. members.OrderBy(m => RoleOrder(m.Role)).ThenBy(m => m.DisplayName, StringComparer.Ordinal)];

    /// <summary>A crest shape's shown name: its translation when there is one, else the id itself.</summary>
    public static string ShapeLabel(string? shape)
    {
        if (string.IsNullOrEmpty(shape))
        {
            return string.Empty;
        }

        // Raises the first letter to form the translation key: "circle" becomes
        // "clan.crestShapeCircle". The invariant culture keeps the key the same under every system
        // language, where a Turkish one would turn "i" into a dotted capital.
        var key = "clan.crestShape" + char.ToUpper(shape[0], CultureInfo.InvariantCulture) + shape[1..];
        return I18n.Has(key) ? I18n.T(key) : shape;
    }

    /// <summary>The counter under the editor: code points of the normalised text against the limit; red above it.</summary>
    public static (string Text, bool Over) MotdCount(string? text, int limit)
    {
        // A limit of zero means the catalogue has not supplied one, so the counter is blank and
        // never red.
        if (limit <= 0)
        {
            return (string.Empty, false);
        }

        // Normalising comes before counting, so the number is for the normalised text rather than
        // the raw input. Reaching the limit is still allowed: with a limit of 200, 200 gives "200
        // / 200" and false, 201 gives true.
        var n = SocialActions.Runes(SocialActions.NormalizeMotd(text));
        return (n.ToString(CultureInfo.InvariantCulture) + " / " + limit.ToString(CultureInfo.InvariantCulture), n > limit);
    }

    /// <summary>The layout when the language changed, the header, then the clan's parts and members a step at a time.</summary>
    protected override IEnumerable<object?> Steps()
    {
        foreach (var step in Begin("ui.page.clan"))
        {
            yield return step;
        }

        // A null state matches neither pattern, so both halves are hidden until the first clan
        // state arrives and the loading text stands in for them.
        var state = Session.Clan;
        Ui.Show(outside, state is { InClan: false });
        Ui.Show(inside, state is { InClan: true });
        if (state is null)
        {
            Head.Add(K.Empty(I18n.T("ui.social.loading")));
            yield break;
        }

        // Just the half in view is refreshed; the hidden one keeps its old content until the
        // player joins or leaves a clan.
        foreach (var step in state.InClan ? RefreshInside(state) : RefreshOutside(state))
        {
            yield return step;
        }
    }

    /// <summary>Founds a clan with the typed name and tag; both fields show their own error when empty.</summary>
    public void Create()
    {
        if (createName is null || createTag is null)
        {
            return;
        }

        // Both fields are checked before the results are combined. Joining the two calls with &&
        // would skip the tag's check, and its error, whenever the name is empty.
        var name = SocialActions.Require(createName);
        var tag = SocialActions.Require(createTag);
        if (name is not null && tag is not null)
        {
            Actions.CreateClan(name, tag);
        }
    }

    public void Invite()
    {
        // The input is not emptied here: it is handed to ClearOnSuccess with the clan result as
        // the reply to look for, so a refused name need not be typed again.
        if (inviteName is not null && SocialActions.Require(inviteName) is { } name)
        {
            Actions.InviteToClan(name);
            Actions.ClearOnSuccess(inviteName, Case.ClanActionResult);
        }
    }

    public void UpdateMotdCount()
    {
        if (motdInput is null)
        {
            return;
        }

        // Without a catalogue the limit falls back to 0, which MotdCount turns into a blank
        // counter.
        var (text, over) = MotdCount(motdInput.Value, Session.Catalogue?.ClanMotdMaxLength ?? 0);
        motdCount.Text = text;
        // Sets the class in both directions, so the red goes away once the text is short enough
        // again.
        motdCount.EnableClass("c-danger", over);
    }

    /// <summary>The static layout, a part a step; the text typed into its fields survives it.</summary>
    protected override IEnumerable<object?> Build()
    {
        // A rebuild may go from narrow to wide, and BuildWide does not assign these; clearing them
        // keeps elements of the former layout from lingering.
        tabsHolder = pageMembers = pageAbout = pageManage = null;
        // The shared parts are created detached and placed later, so the two layouts can arrange
        // the same containers and the refresh code need not know which one was built.
        clanInvites = K.Box();
        title = K.Box("mb-8");
        motdText = K.Box();
        motdEditor = K.Box();
        inviteSection = K.Box();
        crestSection = K.Box();
        members = K.Box();
        // Needs motdEditor, just as BuildInviteSection needs inviteSection, so both come after the
        // containers are made.
        BuildMotdEditor();
        yield return null;
        BuildInviteSection();
        yield return null;
        foreach (var step in Narrow ? BuildNarrow() : BuildWide())
        {
            yield return step;
        }
    }

    private IEnumerable<object?> BuildWide()
    {
        // Both halves are built side by side under Root, whichever applies now; Steps shows the
        // right one, so joining or leaving a clan needs no new layout.
        outside = Ui.In(K.Box("d-cols"), Root);
        var left = Ui.In(K.Scroll("d-col"), outside).ContentContainer;
        left.Add(K.Section(I18n.T("clan.createTitle"), first: true));
        yield return null;
        foreach (var step in CreateCard(left, sideBySide: false))
        {
            yield return step;
        }

        yield return null;
        Ui.In(K.Scroll("d-col", "ml-12"), outside).ContentContainer.Add(clanInvites);
        yield return null;

        inside = Ui.In(K.Box("d-cols"), Root);
        var info = Ui.In(K.Scroll("d-col"), inside).ContentContainer;
        info.Add(title);
        yield return null;
        AboutCard(info);
        info.Add(inviteSection);
        info.Add(crestSection);
        yield return null;
        Ui.In(K.Scroll("d-col", "ml-12"), inside).ContentContainer.Add(members);
    }

    private IEnumerable<object?> BuildNarrow()
    {
        outside = Ui.In(K.Box("grow"), Root);
        var scroll = Ui.In(K.Scroll("grow"), outside).ContentContainer;
        scroll.Add(clanInvites);
        scroll.Add(K.Section(I18n.T("clan.createTitle")));
        yield return null;
        foreach (var step in CreateCard(scroll, sideBySide: true))
        {
            yield return step;
        }

        yield return null;

        inside = Ui.In(K.Box("grow"), Root);
        var top = Ui.In(K.Row("mb-8", "no-shrink"), inside);
        // Left empty here and filled by PhoneTabs, since the tabs depend on the player's role and
        // the member count.
        tabsHolder = Ui.In(K.Box("grow"), top);
        // The chat button sits beside the tabs here, so it stays in reach on each tab; in the wide
        // layout Title adds it instead.
        Ui.Cls(Ui.In(K.Button(I18n.T("ui.clan.openChat"), () => SocialActions.OpenChannel(App, ChatChannel.Clan), K.Tone.Secondary, K.Size.M,
            Art.Icon("message-square")), top), "ml-8", "no-shrink");
        yield return null;
        // The three scroll pages share one container and have no visibility of their own yet;
        // PhoneTabs shows the one chosen and hides the others.
        pageMembers = Page(inside, members);
        yield return null;
        var about = Ui.In(K.Scroll("grow"), inside);
        about.ContentContainer.Add(title);
        AboutCard(about.ContentContainer);
        pageAbout = about;
        yield return null;
        var manage = Ui.In(K.Scroll("grow"), inside);
        manage.ContentContainer.Add(inviteSection);
        manage.ContentContainer.Add(crestSection);
        pageManage = manage;
    }

    private static ScrollView Page(Element into, Element content)
    {
        var page = Ui.In(K.Scroll("grow"), into);
        page.ContentContainer.Add(content);
        return page;
    }

    private IEnumerable<object?> CreateCard(Element into, bool sideBySide)
    {
        var card = Ui.In(K.Card("mb-8"), into);
        card.Add(K.Text(I18n.T("ui.social.clanCreateHint"), "c-2", "wrap", "mb-12"));
        // Keeps the old inputs before the fields are overwritten; taken any later, the typed text
        // would be lost on a rebuild. On the first build both are null.
        var (oldName, oldTag) = (createName, createTag);
        createName = K.Input(I18n.T("clan.createNamePlaceholder"), maxLength: NameLength).OnSubmit(Create);
        Carry(oldName, createName);
        yield return null;
        createTag = K.Input(I18n.T("clan.createTagPlaceholder"), maxLength: TagLength).OnSubmit(Create);
        Carry(oldTag, createTag);
        if (sideBySide)
        {
            var fields = Ui.In(K.Box("row-top"), card);
            Ui.In(createName, fields).AddClass("grow");
            Ui.In(createTag, fields).AddClass("ml-12");
            // The tag holds at most five characters, so it gets a fixed width and the name takes
            // the rest of the row.
            createTag.Style.Width = Length.Units(200);
        }
        else
        {
            card.Add(createName);
            card.Add(createTag);
        }

        yield return null;
        var row = Ui.In(K.Row("mt-4"), card);
        // An empty row for the price, filled by RefreshOutside because the cost comes from the
        // catalogue and its look from the player's money.
        createCost = Ui.In(K.Row(), row);
        row.Add(K.Spacer());
        createButton = Ui.In(K.Button(I18n.T("clan.createButton"), Create, K.Tone.Primary, K.Size.M), row);
    }

    private void AboutCard(Element into)
    {
        into.Add(K.Section(I18n.T("clan.motdTitle"), first: true));
        var card = Ui.In(K.Card("mb-8"), into);
        card.Add(motdText);
        card.Add(motdEditor);
    }

    private void BuildMotdEditor()
    {
        var old = motdInput;
        // Starts without a length cap (-1), as the limit belongs to the catalogue; SeedEditor sets
        // it on refresh.
        motdInput = new KInput(null, false, -1, null).Multiline().Placeholder(I18n.T("clan.motdPlaceholder"));
        Carry(old, motdInput);
        motdInput.Field.RegisterCallback<ChangeEvent<string>>(_ => UpdateMotdCount());
        motdEditor.Add(motdInput);
        var row = Ui.In(K.Row(), motdEditor);
        motdCount = Ui.In(K.Text(string.Empty, "c-muted", "t-12", "grow"), row);
        // The lambda reads the input when clicked, so it sends what the editor holds then. The
        // shown message changes once a new clan state is drawn.
        row.Add(K.Button(I18n.T("clan.motdSave"), () => Actions.SetClanMotd(motdInput.Value), K.Tone.Secondary, K.Size.S));
    }

    private void BuildInviteSection()
    {
        // In the narrow layout this section opens the manage page, so it counts as first; in the
        // wide one it follows the title and the message card.
        inviteSection.Add(K.Section(I18n.T("clan.inviteTitle"), first: Narrow));
        var card = Ui.In(K.Card("mb-8"), inviteSection);
        var old = inviteName;
        inviteName = new KInput(null, false, NameLength, null).Placeholder(I18n.T("clan.invitePlaceholder")).OnSubmit(Invite);
        Carry(old, inviteName);
        card.Add(SocialActions.NameForm(inviteName, I18n.T("clan.inviteButton"), Invite));
        inviteNote = Ui.In(K.Box(), card);
    }

    private IEnumerable<object?> RefreshOutside(ClanState state)
    {
        // Forgets everything tied to the former clan. Without this, a new clan whose message or
        // crest equals the old one would look unchanged, and an unsaved draft or pick from the old
        // clan would stay.
        seededMotd = null;
        seededCrest = null;
        expanded = null;
        SheetName = null;

        // Missing data counts as zero. With no catalogue the price is hidden and the button
        // enabled, since 0 >= 0; with a cost of 1000 and no player data the button is disabled.
        var cost = Session.Catalogue?.ClanCreationCost ?? 0;
        var money = Session.Player?.Money ?? 0;
        createCost.Clear();
        if (cost >= 1)
        {
            createCost.Add(K.Text(I18n.T("ui.price"), "c-2", "mr-8"));
            createCost.Add(K.Price(cost, affordable: money >= cost));
        }

        createButton.SetEnabled(money >= cost);
        yield return null;

        clanInvites.Clear();
        // In the narrow layout the invitations stand above the founding form, so an empty list
        // shrinks to one line instead of a heading and an empty panel.
        if (Narrow && state.PendingInvites.Count == 0)
        {
            clanInvites.Add(K.Text(I18n.T("ui.mp.clan.noInvites"), "c-muted", "wrap", "mb-4"));
            yield break;
        }

        clanInvites.Add(K.Section(I18n.T("clan.invitesTitle"), first: true));
        if (state.PendingInvites.Count == 0)
        {
            clanInvites.Add(K.Empty(I18n.T("ui.social.clanNoInvites")));
            yield break;
        }

        foreach (var invite in state.PendingInvites)
        {
            yield return null;
            // A local of this iteration, so the two buttons of a row answer that row's invitation.
            // Requests identify the clan by its name.
            var clan = invite.ClanName;
            var row = SocialActions.PersonRow(clanInvites, Tagged(invite.ClanTag, clan), I18n.T("clan.inviteFrom", ("name", invite.InviterName)), null);
            row.AddClass("d-row--on");
            Ui.Cls(Ui.In(K.Button(I18n.T("clan.accept"), () => Actions.AcceptClanInvite(clan), K.Tone.Primary, K.Size.S), row), "ml-8", "mr-8");
            row.Add(K.Button(I18n.T("clan.decline"), () => Actions.DeclineClanInvite(clan), K.Tone.Ghost, K.Size.S));
        }
    }

    private IEnumerable<object?> RefreshInside(ClanState state)
    {
        // These flags decide which controls are drawn. Staff, meaning founder or officer, get the
        // editor, the invitations and the crest; the founder alone gets promotion, demotion and
        // transfer.
        var founder = state.OwnRole == ClanRole.Founder;
        var officer = state.OwnRole == ClanRole.Officer;
        var staff = founder || officer;
        // Once in a clan the founding form has done its work; emptying it here means it is blank
        // if the player leaves later.
        createName!.Value = string.Empty;
        createTag!.Value = string.Empty;

        Title(state);
        if (Narrow)
        {
            PhoneTabs(state, staff);
        }

        yield return null;
        Motd(state, staff);
        Ui.Show(motdEditor, staff);
        if (staff)
        {
            SeedEditor(state);
        }

        Ui.Show(inviteSection, staff);
        inviteNote.Clear();
        var max = Session.Catalogue?.ClanMaxMembers ?? 0;
        // The notice needs a known maximum: with 30 it appears at 30 members and not at 29, and
        // with 0 the ordinary hint is shown. Just the note changes; the form stays usable.
        inviteNote.Add(max > 0 && state.Members.Count >= max
            ? Ui.Cls(K.Notice(K.NoticeTone.Info, I18n.T("ui.clan.full", ("max", I18n.Number(max)))), "mt-12")
            : K.Text(I18n.T("ui.social.clanInviteHint"), "c-2", "wrap", "mt-12"));

        yield return null;
        foreach (var step in RefreshCrest(state, staff))
        {
            yield return step;
        }

        foreach (var step in RefreshMembers(state, founder, officer))
        {
            yield return step;
        }

        // A refresh redraws the sheet from the new state while a member is chosen, so its role and
        // buttons follow a promotion or demotion.
        if (SheetName is not null)
        {
            MemberSheet(state, founder, officer);
        }
    }

    private void Title(ClanState state)
    {
        title.Clear();
        var row = Ui.In(K.Row(), title);
        // Shape and colour are both needed to draw a crest; a half-filled one counts as none, as
        // it does in RefreshCrest.
        if (state.CrestShape.Length > 0 && state.CrestColor.Length > 0)
        {
            Ui.Cls(Ui.In(new CrestSwatch(state.CrestShape, state.CrestColor, TitleCrestSize), row), "mr-8");
        }

        var text = Ui.In(K.Col("grow"), row);
        // A name from outside can run to any length; the heading keeps a name's, so the clan's message and cards stay in view.
        text.Add(SocialActions.Plain(ShownText.Name(Tagged(state.ClanTag, state.ClanName)), "d-h2"));
        var badges = Ui.In(K.Row(), text);
        badges.Add(K.Badge(RoleLabel(state.OwnRole)));
        if (!Narrow)
        {
            Ui.Cls(Ui.In(K.Button(I18n.T("ui.clan.openChat"), () => SocialActions.OpenChannel(App, ChatChannel.Clan), K.Tone.Secondary, K.Size.S,
                Art.Icon("message-square")), row), "no-shrink");
        }
    }

    private void PhoneTabs(ClanState state, bool staff)
    {
        tabsHolder!.Clear();
        // A player demoted while on the manage tab would be left on a page without a tab, so the
        // choice returns to the members. This must come before the tab is selected and the pages
        // are shown.
        if (!staff && clanTab == "manage")
        {
            clanTab = "members";
        }

        // A click stores the id and refreshes, and the refresh builds a new strip with that tab
        // selected and switches the pages.
        var tabs = new KTabs(id =>
        {
            clanTab = id;
            Refresh();
        }, block: true);
        tabs.Add("members", I18n.T("clan.membersTitle"), I18n.Number(state.Members.Count));
        tabs.Add("about", I18n.T("clan.motdTitle"));
        if (staff)
        {
            tabs.Add("manage", I18n.T("ui.social.manage"));
        }

        tabs.Select(clanTab);
        TabStrip(tabs, tabsHolder);
        Ui.Show(pageMembers!, clanTab == "members");
        Ui.Show(pageAbout!, clanTab == "about");
        Ui.Show(pageManage!, clanTab == "manage");
    }

    private void Motd(ClanState state, bool staff)
    {
        motdText.Clear();
        // Staff get a different text for an empty message, and the early return leaves out the
        // report button, as there is nothing to report.
        if (state.Motd.Length == 0)
        {
            motdText.Add(K.Text(I18n.T(staff ? "ui.clan.motdEmptyStaff" : "clan.motdEmpty"), "c-muted", "wrap"));
            return;
        }

        motdText.Add(SocialActions.Plain(state.Motd, "t-16", "wrap"));
        var row = Ui.In(K.Row("mt-8"), motdText);
        row.Add(K.Spacer());
        row.Add(Actions.Confirm("clan.motdReport", I18n.T("chat.report"), () => Actions.ReportClanMotd(), K.Size.S));
    }

    /// <summary>The editor takes the clan's message only when it changed, so that a refresh keeps what staff are typing.</summary>
    private void SeedEditor(ClanState state)
    {
        var limit = Session.Catalogue?.ClanMotdMaxLength ?? 0;
        motdInput!.Field.MaxLength = limit > 0 ? limit : -1;
        // Compares with the last copied message, not with the input. While the clan's message
        // stays "A", a draft "AB" survives each refresh; when another officer saves "C", the
        // editor takes "C" and the draft is replaced.
        if (state.Motd != seededMotd)
        {
            seededMotd = state.Motd;
            motdInput.Value = state.Motd;
        }

        motdInput.Field.Style.MarginTop = Length.Units(12);
        // Called outright because the limit may have changed with the catalogue while the text
        // stayed the same.
        UpdateMotdCount();
    }

    private IEnumerable<object?> RefreshCrest(ClanState state, bool staff)
    {
        crestSection.Clear();
        // Stopping on empty lists also guards the code below, which falls back to element 0 of
        // each. The section was already cleared, so a demoted player no longer sees it.
        if (!staff || Session.Catalogue is not { } catalogue || catalogue.ClanCrestShapes.Count == 0 || catalogue.ClanCrestColors.Count == 0)
        {
            yield break;
        }

        var key = state.CrestShape + "|" + state.CrestColor;
        // A clan without a crest has the key "|", which still differs from null, so the first pass
        // always takes the clan's values. A pick alone leaves the key unchanged and so survives
        // the refresh it triggers.
        if (key != seededCrest)
        {
            seededCrest = key;
            pickedShape = state.CrestShape;
            pickedColor = state.CrestColor;
        }

        // Covers a clan without a crest, where the picks are empty, and a crest value the
        // catalogue does not list. Either way one choice is marked and the set button sends a
        // listed value.
        if (!catalogue.ClanCrestShapes.Contains(pickedShape))
        {
            pickedShape = catalogue.ClanCrestShapes[0];
        }

        if (!catalogue.ClanCrestColors.Contains(pickedColor))
        {
            pickedColor = catalogue.ClanCrestColors[0];
        }

        crestSection.Add(K.Section(I18n.T("clan.crestTitle")));
        var card = Ui.In(K.Card("mb-8"), crestSection);
        card.Add(K.Text(I18n.T("ui.social.crestHint"), "c-2", "wrap", "mb-12"));
        card.Add(K.Text(I18n.T("clan.crestShapeLabel"), "t-12", "c-muted", "mb-4"));
        var shapes = Ui.In(K.Box("wrap-row", "mb-8"), card);
        foreach (var shape in catalogue.ClanCrestShapes)
        {
            var id = shape;
            // Shapes are drawn in the picked colour, so choosing a colour has to redraw this row
            // too; that is why both click handlers call Refresh.
            Swatch(shapes, new CrestSwatch(id, pickedColor, PickerCrestSize), id == pickedShape,
                I18n.T("clan.crestShapeOption", ("shape", ShapeLabel(id))), () =>
                {
                    pickedShape = id;
                    Refresh();
                });
        }

        yield return null;
        card.Add(K.Text(I18n.T("clan.crestColorLabel"), "t-12", "c-muted", "mb-4"));
        var colors = Ui.In(K.Box("wrap-row", "mb-8"), card);
        foreach (var color in catalogue.ClanCrestColors)
        {
            var id = color;
            // Colours are previewed on a fixed circle rather than the picked shape, and the
            // tooltip uses the colour's id as it is, without the translation lookup that shapes
            // have.
            Swatch(colors, new CrestSwatch("circle", id, PickerCrestSize), id == pickedColor, I18n.T("clan.crestColorOption", ("color", id)), () =>
            {
                pickedColor = id;
                Refresh();
            });
        }

        yield return null;
        var row = Ui.In(K.Row("mt-4"), card);
        if (state.CrestShape.Length == 0 || state.CrestColor.Length == 0)
        {
            row.Add(K.Text(I18n.T("clan.crestNone"), "c-muted", "t-12"));
        }
        else
        {
            row.Add(Actions.Confirm("clan.crestClear", I18n.T("clan.crestClearButton"), Actions.ClearClanCrest, K.Size.S));
        }

        row.Add(K.Spacer());
        // Sends the picks as they are at the click. They become the clan's crest on this page when
        // a later state brings them back.
        row.Add(K.Button(I18n.T("clan.crestSetButton"), () => Actions.SetClanCrest(pickedShape, pickedColor), K.Tone.Secondary, K.Size.S));
    }

    /// <summary>A crest choice: an empty small button holding the swatch, marked while it is the one picked.</summary>
    private static void Swatch(Element into, CrestSwatch swatch, bool selected, string tooltip, Action onClick)
    {
        var button = Ui.In(K.Button(string.Empty, onClick, K.Tone.Secondary, K.Size.S), into);
        Ui.Cls(button, "mr-8", "mb-4", "s-swatch");
        button.Tooltip = tooltip;
        button.Style.PaddingLeft = Length.Units(10);
        button.Style.PaddingRight = Length.Units(10);
        button.EnableClass("k-btn--active", selected);
        button.Add(swatch);
    }

    private IEnumerable<object?> RefreshMembers(ClanState state, bool founder, bool officer)
    {
        // Cleared first and refilled with a pause before each member, so a long list grows row by
        // row instead of being built in one go.
        members.Clear();
        var max = Session.Catalogue?.ClanMaxMembers ?? 0;
        members.Add(K.Section(max > 0
            ? I18n.T("ui.social.membersCount", ("current", I18n.Number(state.Members.Count)), ("max", I18n.Number(max)))
            : I18n.T("clan.membersTitle"), first: true));
        foreach (var member in Sorted(state.Members))
        {
            yield return null;
            MemberRow(member, founder, officer);
        }

        var foot = Ui.In(K.Row("mt-12"), members);
        foot.Add(founder ? K.Text(I18n.T("ui.social.founderLeaveHint"), "c-muted", "t-12", "wrap", "grow") : K.Spacer());
        Ui.Cls(Ui.In(Actions.Confirm("clan.leave", I18n.T("clan.leave"), Actions.LeaveClan), foot), "ml-8", "no-shrink");
    }

    private void MemberRow(ClanMemberInfo member, bool founder, bool officer)
    {
        var name = member.DisplayName;
        // Unfolding is for the non-touch layout; under touch a row opens the member sheet instead,
        // so an earlier unfolded name is ignored there.
        var open = !PageTouch.Touch && expanded == name;
        var row = Ui.In(K.Box("d-row", "s-item"), members);
        row.EnableClass("d-row--on", open);
        var line = Ui.In(K.Row(), row);
        var text = Ui.In(K.Col("grow"), line);
        text.Add(SocialActions.Plain(name, "t-14", "t-medium", "nowrap"));
        text.Add(K.Text(Actions.LastActive(member.LastActiveUnixMs), "t-12", "c-muted", "nowrap"));
        var self = Actions.IsSelf(name);
        if (self)
        {
            line.Add(Ui.Cls(K.Badge(I18n.T("ui.social.you")), "mr-8"));
        }

        line.Add(K.Badge(RoleLabel(member.Role)));
        // The player's own row ends at the badges: whispering to, promoting or removing oneself is
        // not offered. MemberSheet applies the same rule.
        if (self)
        {
            return;
        }

        if (PageTouch.Touch)
        {
            SocialActions.Chevron(line);
            // The tap opens nothing itself. It stores the name, and the refresh reaches
            // MemberSheet after the list is drawn.
            PageTouch.Tap(row, () =>
            {
                SheetName = name;
                Refresh();
            }, chevron: false);
            return;
        }

        Ui.Cls(Ui.In(K.IconButton(Art.Icon("message-square"), () => SocialActions.Whisper(App, name), I18n.T("ui.chat.whisper")), line), "ml-8");
        if (founder && member.Role != ClanRole.Founder)
        {
            Ui.Cls(Ui.In(K.Button(I18n.T("ui.social.manage"), () =>
            {
                // Uses the value of open from when the row was drawn: an open row clears the name,
                // a closed one takes it over from whichever member had it.
                expanded = open ? null : name;
                Refresh();
            }, open ? K.Tone.Secondary : K.Tone.Ghost, K.Size.S, Art.Icon(open ? "chevron-up" : "chevron-down")), line), "ml-8");
            if (open)
            {
                var manage = Ui.In(K.Box("wrap-row", "mt-8"), row);
                Ui.Cls(Ui.In(K.Button(I18n.T("ui.chat.inviteGroup"), () => Actions.InviteToGroup(name), K.Tone.Secondary, K.Size.S), manage), "mr-8", "mb-4");
                Ui.Cls(Ui.In(RoleButton(member, name, K.Size.S), manage), "mr-8", "mb-4");
                // The member's name is part of the confirmation id, which keeps one member's
                // button apart from another's.
                Ui.Cls(Ui.In(Actions.Confirm("clan.transfer." + name, I18n.T("clan.transfer"), () => Actions.TransferClanLeadership(name), K.Size.S),
                    manage), "mr-8", "mb-4");
                Ui.Cls(Ui.In(Actions.Confirm("clan.kick." + name, I18n.T("clan.kick"), () => Actions.KickFromClan(name), K.Size.S), manage), "mb-4");
            }
        }
        else if (officer && member.Role == ClanRole.Member)
        {
            // Officers have one power over others, so it sits on the row without unfolding. It
            // needs the exact member role: an officer sees no kick button for the founder or a
            // fellow officer.
            Ui.Cls(Ui.In(Actions.Confirm("clan.kick." + name, I18n.T("clan.kick"), () => Actions.KickFromClan(name), K.Size.S), line), "ml-8");
        }
    }

    /// <summary>Promotes a member and demotes anyone else, a member without a known role included.</summary>
    private Button RoleButton(ClanMemberInfo member, string name, K.Size size) => member.Role == ClanRole.Member
        ? K.Button(I18n.T("clan.promote"), () => Actions.PromoteClanMember(name), K.Tone.Secondary, size)
        : K.Button(I18n.T("clan.demote"), () => Actions.DemoteClanMember(name), K.Tone.Secondary, size);

    private void MemberSheet(ClanState state, bool founder, bool officer)
    {
        // Looks the member up again by display name, as the state may have changed since the tap.
        // If the member has left, or the name is the player's own, the choice is dropped and later
        // refreshes open no sheet.
        var member = state.Members.FirstOrDefault(m => m.DisplayName == SheetName);
        if (member is null || Actions.IsSelf(member.DisplayName))
        {
            SheetName = null;
            return;
        }

        var name = member.DisplayName;
        OpenSheet(name, out var body, out var buttons);
        body.Add(K.Text(RoleLabel(member.Role) + "  ·  " + Actions.LastActive(member.LastActiveUnixMs), "c-2", "wrap"));
        PageTouch.Action(buttons, I18n.T("ui.chat.whisper"), () => SocialActions.Whisper(App, name), icon: Art.Icon("message-square"));
        // Repeats the role rules of MemberRow for touch, so a change of rights has to be made in
        // both places.
        var manages = founder && member.Role != ClanRole.Founder;
        if (manages)
        {
            PageTouch.Action(buttons, I18n.T("ui.chat.inviteGroup"), () => Actions.InviteToGroup(name), icon: Art.Icon("users"));
            buttons.Add(RoleButton(member, name, K.Size.M));
            buttons.Add(Actions.Confirm("clan.transfer." + name, I18n.T("clan.transfer"), () => Actions.TransferClanLeadership(name)));
        }

        // The kick button is shared by both cases and added last: a founder gets it after the
        // other management buttons, an officer right after the whisper action.
        if (manages || (officer && member.Role == ClanRole.Member))
        {
            buttons.Add(Actions.Confirm("clan.kick." + name, I18n.T("clan.kick"), () => Actions.KickFromClan(name)));
        }
    }
}
