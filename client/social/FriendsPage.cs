/*
 * Shows the session's friend state by rebuilding its rows on each pass, in steps that hand control
 * back between rows. Steps first runs the layout steps from Begin, then empties the two boxes that
 * Build made and has Requests and Friends refill them. Build puts those boxes under phone tabs
 * when Narrow and into two columns otherwise, and both layouts share one name form. The chosen
 * tab, the opened row and the open sheet are kept as ids or names, not as elements, so they
 * outlive the rows. Handlers change one of these and call Refresh, while requests, blocks and
 * removals go out through Actions.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Social;

/// <summary>
/// The deck page of the friend list: friends with their presence, the requests both ways, blocked players, and a
/// form that sends a request to, or blocks, a typed name. It shows the session's last friend state and nothing else.
/// </summary>
public sealed class FriendsPage : SocialPage
{
    /// <summary>The phone tabs, in the order a swipe steps through them.</summary>
    public static readonly IReadOnlyList<string> Tabs = ["friends", "requests", "add"];

    private const int NameLength = 24;

    /// <summary>
    /// Null until AddCard has run, hence the checks in SendRequest and BlockTyped. Each run of
    /// AddCard replaces it.
    /// </summary>
    private KInput? nameInput;
    /// <summary>
    /// Assigned by Build and emptied by Steps on each pass, so neither this box nor the friend list
    /// below may be touched before the layout exists.
    /// </summary>
    private Element requests = null!;
    private Element list = null!;
    /// <summary>
    /// This holder and the three pages are set only in the Narrow branch of Build. PhoneTabs uses
    /// them without a null check, so it may run only when Narrow and after Build.
    /// </summary>
    private Element? tabsHolder;
    private Element? pageFriends;
    private Element? pageRequests;
    private Element? pageAdd;
    /// <summary>
    /// Display name of the one friend whose wide row is open, or null. Holding a single name means
    /// that opening one row closes another.
    /// </summary>
    private string? expanded;
    /// <summary>
    /// Holds an id from Tabs. PhoneTabs compares it with the same literals, so a renamed id must
    /// change in both places.
    /// </summary>
    private string tab = "friends";

    public FriendsPage(GameSession session, HalvornApp app, SocialActions actions)
        : base(session, app, actions)
    {
        if (Narrow)
        {
            // Attached to Root here and not in Build, so laying the page out again adds no second
            // handler.
            Swipe(Root, OnSwipe);
        }
    }

    public override string Id => "friends";

    public override string Icon => Art.Icon("users");

    public override string Hotkey => "N";

    /// <summary>A friend's invitation reads whether the player is in a group.</summary>
    public override DeckData BuildAheadReads => DeckData.Player | DeckData.Catalogue | DeckData.Friends | DeckData.Group;

    /// <summary>The phone tab shown.</summary>
    public string Tab => tab;

    public void SendRequest()
    {
        // Nothing is sent when the form has not been built or when Require yields no name.
        if (nameInput is not null && SocialActions.Require(nameInput) is { } name)
        {
            Actions.SendFriendRequest(name);
            Actions.ClearOnSuccess(nameInput, Case.FriendActionResult);
        }
    }

    public void BlockTyped()
    {
        if (nameInput is not null && SocialActions.Require(nameInput) is { } name)
        {
            Actions.BlockPlayer(name);
            // Waits on the same result case as a friend request does, since blocking is one of the
            // friend actions.
            Actions.ClearOnSuccess(nameInput, Case.FriendActionResult);
        }
    }

    /// <summary>Friends online first, then by shown name in ordinal order.</summary>
    public static List<FriendInfo> Sorted(IEnumerable<FriendInfo> friends) =>
        [.. friends.OrderBy(f => f.Online ? 0 : 1).ThenBy(f => f.DisplayName, StringComparer.Ordinal)];

    /// <summary>The layout when the language changed, the header, then the requests and the friends a row at a time.</summary>
    protected override IEnumerable<object?> Steps()
    {
        // These steps must be finished before the boxes are cleared, because the boxes are null
        // until Build has assigned them.
        foreach (var step in Begin("ui.page.friends"))
        {
            yield return step;
        }

        // Cleared before the state is looked at, so rows from an earlier pass do not stay beside
        // the loading text.
        requests.Clear();
        list.Clear();

        var state = Session.Friends;
        if (Narrow)
        {
            // Runs even without a state, which keeps the tabs usable while loading; the counts
            // then read as zero and no badge is drawn.
            PhoneTabs(state);
        }

        if (state is null)
        {
            list.Add(K.Section(I18n.T("friends.friendsTitle"), first: true));
            list.Add(K.Empty(I18n.T("ui.social.loading")));
            yield break;
        }

        foreach (var step in Requests(state))
        {
            yield return step;
        }

        foreach (var step in Friends(state))
        {
            yield return step;
        }
    }

    private void OnSwipe(int step)
    {
        // A swipe counts only while no sheet is open, the deck is open and this page is the
        // current one.
        if (Sheet is not null || App.Deck is not { IsOpen: true } deck || deck.CurrentId != Id)
        {
            return;
        }

        PageTouch.Swiped();
        var next = StepId(Tabs, tab, step);
        // When StepId gives back the current tab there is nothing to redraw.
        if (next != tab)
        {
            tab = next;
            Refresh();
        }
    }

    /// <summary>The static layout, the form a step; the text typed into the name field survives it.</summary>
    protected override IEnumerable<object?> Build()
    {
        requests = K.Box();
        list = K.Box();
        if (Narrow)
        {
            tabsHolder = Ui.In(K.Box("mb-8", "no-shrink"), Root);
            // The pages are added in the order of Tabs: friends, requests, add. PhoneTabs later
            // decides which one is visible.
            pageFriends = Page(list);
            yield return null;
            pageRequests = Page(requests);
            yield return null;
            var add = Ui.In(K.Scroll("grow"), Root);
            pageAdd = add;
            yield return null;
            foreach (var step in AddCard(add.ContentContainer))
            {
                yield return step;
            }
        }
        else
        {
            var cols = Ui.In(K.Box("d-cols"), Root);
            var left = Ui.In(K.Scroll("d-col"), cols).ContentContainer;
            yield return null;
            var right = Ui.In(K.Scroll("d-col", "ml-12"), cols).ContentContainer;
            yield return null;
            foreach (var step in AddCard(left))
            {
                yield return step;
            }

            // Added after the form's steps have run, so the requests sit below the form in the
            // left column.
            left.Add(requests);
            right.Add(list);
        }
    }

    /// <summary>
    /// Wraps the content in a scroll view under Root and returns the view, so that PhoneTabs can
    /// show or hide the whole page.
    /// </summary>
    private ScrollView Page(Element content)
    {
        var page = Ui.In(K.Scroll("grow"), Root);
        page.ContentContainer.Add(content);
        return page;
    }

    private IEnumerable<object?> AddCard(Element into)
    {
        into.Add(K.Section(I18n.T("friends.addTitle"), first: true));
        var card = Ui.In(K.Card("mb-8"), into);
        // The previous input is held until its successor exists, so Carry can work from one to the
        // other. All this happens before the first yield, so no pause falls between the swap and
        // the carry.
        var old = nameInput;
        nameInput = new KInput(null, false, NameLength, null).Placeholder(I18n.T("friends.addPlaceholder")).OnSubmit(SendRequest);
        Carry(old, nameInput);
        card.Add(SocialActions.NameForm(nameInput, I18n.T("friends.addButton"), SendRequest));
        yield return null;
        card.Add(K.Text(I18n.T("ui.social.friendsAddHint"), "c-2", "wrap", "mt-12"));
        var block = Ui.In(K.Row("mt-12"), card);
        block.Add(K.Text(I18n.T("ui.friends.blockHint"), "c-muted", "t-12", "wrap", "grow"));
        // A fixed id is enough for this single button; the buttons for a listed friend append the
        // name to keep their ids apart.
        Ui.Cls(Ui.In(Actions.Confirm("friend.blockTyped", I18n.T("friends.block"), BlockTyped, K.Size.S), block), "ml-8", "no-shrink");
    }

    private void PhoneTabs(FriendState? state)
    {
        // The strip is made anew on each pass because the labels and counts are given as the tabs
        // are added.
        tabsHolder!.Clear();
        var tabs = new KTabs(id =>
        {
            tab = id;
            Refresh();
        }, block: true);
        var friendCount = state?.Friends.Count ?? 0;
        // With 10 friends of whom 3 are online the badge reads "3 / 10"; with none it is null. A
        // count above zero implies a state, which is what the null-forgiving operator relies on.
        tabs.Add("friends", I18n.T("friends.friendsTitle"),
            friendCount > 0 ? I18n.Number(state!.Friends.Count(f => f.Online)) + " / " + I18n.Number(friendCount) : null);
        var incoming = state?.IncomingRequests.Count ?? 0;
        tabs.Add("requests", I18n.T("ui.mp.friends.requests"), incoming > 0 ? I18n.Number(incoming) : null);
        tabs.Add("add", I18n.T("ui.mp.friends.add"));
        tabs.Select(tab);
        TabStrip(tabs, tabsHolder);
        // Exactly one page matches the current tab, and the other two are hidden.
        Ui.Show(pageFriends!, tab == "friends");
        Ui.Show(pageRequests!, tab == "requests");
        Ui.Show(pageAdd!, tab == "add");
    }

    /// <summary>
    /// Fills the requests box with incoming, outgoing and blocked entries in that order, pausing
    /// before each row.
    /// </summary>
    private IEnumerable<object?> Requests(FriendState state)
    {
        var incoming = state.IncomingRequests;
        var outgoing = state.OutgoingRequests;
        if (incoming.Count > 0)
        {
            // Leads its page only on the narrow layout; on the wide one the form card stands above
            // it.
            requests.Add(K.Section(I18n.T("friends.incomingTitle"), first: Narrow));
            foreach (var entry in incoming)
            {
                yield return null;
                // A local for each turn of the loop, so every button acts on the name of its own
                // row.
                var name = entry.DisplayName;
                var row = SocialActions.PersonRow(requests, name, I18n.T("ui.friends.wantsFriend"), null);
                row.AddClass("d-row--on");
                Ui.Cls(Ui.In(K.Button(I18n.T("friends.accept"), () => Actions.AcceptFriendRequest(name), K.Tone.Primary, K.Size.S), row), "mr-8");
                row.Add(K.Button(I18n.T("friends.decline"), () => Actions.DeclineFriendRequest(name), K.Tone.Ghost, K.Size.S));
            }
        }

        if (outgoing.Count > 0)
        {
            // First only when no incoming section was drawn above it.
            requests.Add(K.Section(I18n.T("friends.outgoingTitle"), first: Narrow && incoming.Count == 0));
            foreach (var entry in outgoing)
            {
                yield return null;
                var name = entry.DisplayName;
                var row = SocialActions.PersonRow(requests, name, I18n.T("friends.pending"), null);
                row.Add(K.Button(I18n.T("friends.cancel"), () => Actions.CancelFriendRequest(name), K.Tone.Ghost, K.Size.S));
            }
        }

        // Blocked players do not count here: with only blocked entries, the empty text is shown
        // and the blocked section follows it.
        if (incoming.Count == 0 && outgoing.Count == 0)
        {
            requests.Add(K.Section(I18n.T("friends.incomingTitle"), first: Narrow));
            requests.Add(K.Empty(I18n.T("ui.social.noRequests")));
        }

        if (state.Blocked.Count > 0)
        {
            yield return null;
            requests.Add(K.Section(I18n.T("friends.blockedTitle")));
            foreach (var entry in state.Blocked)
            {
                yield return null;
                var name = entry.DisplayName;
                var row = SocialActions.PersonRow(requests, name, null, null);
                row.Add(K.Button(I18n.T("friends.unblock"), () => Actions.UnblockPlayer(name), K.Tone.Secondary, K.Size.S));
            }

            requests.Add(K.Text(I18n.T("ui.friends.blockedNote"), "c-muted", "t-12", "wrap", "mt-4"));
        }
    }

    private IEnumerable<object?> Friends(FriendState state)
    {
        yield return null;
        // Sorted builds a new list, so the session's own collection keeps its order.
        var friends = Sorted(state.Friends);
        var online = friends.Count(f => f.Online);
        list.Add(K.Section(friends.Count > 0
            ? I18n.T("ui.social.friendsCount", ("online", I18n.Number(online)), ("total", I18n.Number(friends.Count)))
            : I18n.T("friends.friendsTitle"), first: true));
        if (friends.Count == 0)
        {
            list.Add(K.Empty(I18n.T(Narrow ? "ui.mp.friends.empty" : "ui.social.friendsEmpty")));
            // Only the narrow layout needs this way to the form, since the wide one shows the form
            // beside the list.
            if (Narrow)
            {
                var add = Ui.In(K.Button(I18n.T("friends.addTitle"), () =>
                {
                    tab = "add";
                    Refresh();
                }, K.Tone.Secondary, K.Size.M, Art.Icon("plus")), list);
                add.AddClass("self-start");
            }

            yield break;
        }

        var anyOpen = false;
        foreach (var friend in friends)
        {
            yield return null;
            var name = friend.DisplayName;
            var status = friend.Online ? I18n.T("friends.online") : Actions.LastActive(friend.LastActiveUnixMs);
            // Touch decides the kind of row, separately from Narrow, which decides the layout. A
            // tapped row only records the name; the sheet is opened at the end of the next pass.
            if (PageTouch.Touch)
            {
                SocialActions.Chevron(SocialActions.TapRow(list, name, status, friend.Online, () =>
                {
                    SheetName = name;
                    Refresh();
                }));
                continue;
            }

            var open = expanded == name;
            anyOpen |= open;
            WideRow(friend, name, status, open);
        }

        // Forgets a name that matched no row. If "Ana" was open and has left the list, she does
        // not come back already opened when she returns.
        if (!anyOpen)
        {
            expanded = null;
        }

        // The limit is shown only once a catalogue is present and gives a maximum above zero.
        if (Session.Catalogue is { FriendsMax: > 0 } catalogue)
        {
            list.Add(K.Text(I18n.T("ui.friends.limit", ("count", I18n.Number(friends.Count)), ("max", I18n.Number(catalogue.FriendsMax))),
                "c-muted", "t-12", "mt-4"));
        }

        // Run again on each pass, so an open sheet follows the friend's current presence.
        if (SheetName is not null)
        {
            FriendSheet(friends);
        }
    }

    /// <summary>
    /// A missing group state counts as not being in a group.
    /// </summary>
    private bool InGroup => Session.Group is { InGroup: true };

    /// <summary>
    /// Draws the line that each friend gets, with whisper and invite only for those online, and
    /// adds the manage buttons below it when the row is open.
    /// </summary>
    private void WideRow(FriendInfo friend, string name, string status, bool open)
    {
        var row = Ui.In(K.Box("d-row", "s-item"), list);
        row.EnableClass("d-row--on", open);
        var line = Ui.In(K.Row(), row);
        line.Add(SocialActions.Dot(friend.Online));
        var text = Ui.In(K.Col("grow"), line);
        text.Add(SocialActions.Plain(name, "t-14", "t-medium", "nowrap"));
        text.Add(K.Text(status, "t-12", "c-muted", "nowrap"));
        if (friend.Online)
        {
            line.Add(SocialActions.RowAction(Art.Icon("message-square"), I18n.T("ui.chat.whisper"), () => SocialActions.Whisper(App, name)));
            line.Add(SocialActions.RowAction(Art.Icon("users"), I18n.T(InGroup ? "group.inviteButton" : "ui.friends.startGroup"),
                () => Actions.InviteToGroup(name)));
        }

        var toggle = Ui.In(K.IconButton(Art.Icon(open ? "chevron-up" : "chevron-down"), () =>
        {
            // Uses the open flag as it was when the row was drawn: an open row clears the name, a
            // closed one puts its own in place of any other.
            expanded = open ? null : name;
            Refresh();
        }, I18n.T("ui.social.manage")), line);
        toggle.AddClass("ml-8");
        if (!open)
        {
            return;
        }

        var manage = Ui.In(K.Box("wrap-row", "mt-8"), row);
        Ui.Cls(Ui.In(K.Button(I18n.T("trade.proposeButton"), () => App.Trade.Request(name), K.Tone.Secondary, K.Size.S), manage), "mr-8", "mb-4");
        Ui.Cls(Ui.In(Actions.Confirm("friend.remove." + name, I18n.T("friends.remove"), () => Actions.RemoveFriend(name), K.Size.S), manage),
            "mr-8", "mb-4");
        Ui.Cls(Ui.In(Actions.Confirm("friend.block." + name, I18n.T("friends.block"), () => Actions.BlockPlayer(name), K.Size.S), manage), "mb-4");
    }

    private void FriendSheet(List<FriendInfo> friends)
    {
        var friend = friends.FirstOrDefault(f => f.DisplayName == SheetName);
        // The friend may have left the list since the tap, for instance by being removed or
        // blocked. Clearing the name then keeps the sheet from being opened.
        if (friend is null)
        {
            SheetName = null;
            return;
        }

        var name = friend.DisplayName;
        OpenSheet(name, out var body, out var buttons);
        var line = Ui.In(K.Row(), body);
        line.Add(SocialActions.Dot(friend.Online));
        line.Add(K.Text(friend.Online ? I18n.T("friends.online") : Actions.LastActive(friend.LastActiveUnixMs), "c-2", "wrap", "grow"));
        if (friend.Online)
        {
            PageTouch.Action(buttons, I18n.T("ui.chat.whisper"), () => SocialActions.Whisper(App, name), icon: Art.Icon("message-square"));
            PageTouch.Action(buttons, I18n.T(InGroup ? "group.inviteButton" : "ui.friends.startGroup"), () => Actions.InviteToGroup(name),
                icon: Art.Icon("users"));
        }

        PageTouch.Action(buttons, I18n.T("trade.proposeButton"), () =>
        {
            App.Trade.Request(name);
            // Cleared before Refresh, since a name still set would make the next pass open the
            // sheet again.
            SheetName = null;
            Refresh();
        });
        buttons.Add(Actions.Confirm("friend.remove." + name, I18n.T("friends.remove"), () => Actions.RemoveFriend(name)));
        buttons.Add(Actions.Confirm("friend.block." + name, I18n.T("friends.block"), () => Actions.BlockPlayer(name)));
    }
}
