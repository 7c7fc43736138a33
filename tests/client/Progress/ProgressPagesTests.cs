/*
 * Plays the progress pages through a running client joined to a test server, from the click to the
 * message the server receives. A test starts a ScreenGame, prepares the server's side (player
 * state, refusals, dropped requests), opens a page by its id, then clicks and waits for text or
 * session state. The order matters: DropNext and RefuseNext act on the next request, so they come
 * before the click or page opening that sends it. Server changes reach the client only as frames
 * run, hence the waits before reading the session or the screen. The helpers at the end look
 * elements up afresh, since a page may rebuild between two frames.
 */
using Halvorn.Client.Tests.Screens;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Progress;

/// <summary>The quests, talents, achievements, season and faction war pages as a new pilot plays them.</summary>
public sealed class ProgressPagesTests
{
    /// <summary>
    /// The limit for waits that run on in-game time. It has to stay above the pages' own time-outs,
    /// such as the six seconds of the talent guard; below that the waits would give up before the
    /// buttons come free.
    /// </summary>
    private static readonly TimeSpan pastTimeOut = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_pilot_takes_a_quest_follows_it_to_the_end_and_abandons_the_next()
    {
        // The fixed locale matters: the tests find buttons and results by their English text.
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var pilot = game.Session.Account!.username;
        game.App.OpenPage("quests");
        game.UntilText("No quest on your log.");

        // "Accept" stands on more than one offer, so the button is looked up through the card that
        // names the quest.
        game.Click(ButtonIn(game, "First Blood", "Accept"));
        game.UntilText("TRACKED QUEST");
        Assert.Equal("First Blood", HeroTitle(game));

        // Tracking is separate from taking: the quest stays on the log while untracked, which is
        // why it can be tracked again without accepting it anew.
        game.Click("Stop tracking");
        game.UntilText("No quest tracked");
        game.Click("Track");
        game.UntilText("TRACKED QUEST");

        // Three drifters finish First Blood. The empty log is the sign that the quest has been
        // completed, as nothing was abandoned yet.
        game.Server!.CountProgress(pilot, QuestConditionKind.DestroyNpcs, AchievementConditionKind.DestroyNpcs, "drifter", 3);
        game.UntilText("No quest on your log.");

        // The next quest of the chain opens once the first is done; abandoning it takes two taps.
        game.Click(ButtonIn(game, "Raider Sweep", "Accept"));
        game.UntilText("TRACKED QUEST");
        game.Click("Abandon");
        game.UntilText("Really?");
        // After the first tap the quest must still be there; only the button's label has changed
        // to ask again.
        Assert.Equal("Raider Sweep", HeroTitle(game));
        game.Click("Really?");
        game.UntilText("No quest on your log.");
        // The empty log alone would not tell how the quest went, so the message that reached the
        // server is checked for the quest's id.
        Assert.Contains(game.Server.ReceivedFrom(pilot), m => m.AbandonQuest is { QuestId: "raider_sweep" });
    }

    [Fact]
    public void Todays_tab_counts_the_goals_as_the_server_says_and_a_reconnect_brings_its_count_again()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        // The pinned counts are unlikely to come about by themselves for a new pilot: 4 done of 9
        // shows as "4 / 9".
        game.Server!.PinDailyStatus(game.Username, new DailyStatus { StreakApplicable = true, GoalsTotalToday = 9, GoalsCompletedToday = 4 });
        game.App.OpenPage("quests");
        game.UntilText("4 / 9");

        // Signing in again the server sends its daily status anew, and the pinned one holds.
        var dailies = 0;
        // The counter starts after the first status has come, so it counts only what arrives from
        // here on. The pinned numbers are the same before and after the cut, and comparing them
        // alone could not show that the status was sent again.
        game.Session.MessageReceived += m => dailies += m.DailyStatus is null ? 0 : 1;
        game.Server.CutConnection(game.Username);
        // Until the client notices the cut its phase is still Playing, so leaving that phase is
        // awaited first and the next wait then concerns the new connection.
        game.Until(() => game.Session.Phase != Halvorn.Client.Session.SessionPhase.Playing, "the cut");
        game.Until(() => game.Session.Phase == Halvorn.Client.Session.SessionPhase.Playing && dailies > 0, "the reconnect's daily status");
        // The pair is total first, then completed, the other way round from the "4 / 9" on screen.
        Assert.Equal((9, 4), (game.Session.Daily!.GoalsTotalToday, game.Session.Daily.GoalsCompletedToday));
    }

    [Fact]
    public void An_unanswered_quest_request_holds_every_quest_button_and_frees_them_after_its_time_out()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("quests");
        game.UntilText("No quest on your log.");
        // The server will swallow the accept, so neither an answer nor a new player state can free
        // the buttons; only the page's own time-out is left.
        game.Server!.DropNext(ClientMessage.PayloadOneofCase.AcceptQuest);

        game.Click(ButtonIn(game, "First Blood", "Accept"));
        game.UntilText("Working …");
        // AcceptButtons also matches the "Working …" label, so the pressed button is checked along
        // with the others.
        Assert.All(AcceptButtons(game), b => Assert.False(b.EnabledSelf));
        game.UntilInGameTime(() => !game.HasText("Working …") && AcceptButtons(game).All(b => b.EnabledSelf), "the buttons freed", pastTimeOut);
        // A time-out is not taken for a success: the quest must not turn up on the log.
        Assert.True(game.HasText("No quest on your log."));
    }

    [Fact]
    public void A_pilot_spends_talent_points_hears_a_refusal_and_resets_the_tree_at_a_station()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var pilot = game.Session.Account!.username;
        // Talent points follow the level: the first ones come at level 2.
        game.Server!.SetUpPlayer(pilot, p =>
        {
            // The money is for the reset at the end of the test, which is paid in "money".
            p.Level = 2;
            p.Money = 50_000;
        });
        // The new level travels from the server to the session, so the point is awaited there
        // before the page is opened and read once without waiting.
        game.Until(() => game.Session.Player!.TalentPointsFree > 0, "the first talent point");
        game.App.OpenPage("talents");
        Assert.True(game.HasText("talent points to spend"));
        // With nothing picked yet the detail shows Gunnery by itself.
        Assert.Equal("Gunnery", game.ByClass<Label>("d-h2").Text);

        // A node of the tree, clicked as soon as the page is there, picks the talent that the detail shows.
        game.Click(Node(game, "Overcharge"));
        // Heading and marked node are checked together, and the node is searched again on each
        // pass because the tree may have been rebuilt since the click.
        game.Until(() => game.ByClass<Label>("d-h2").Text == "Overcharge" && Node(game, "Overcharge").HasClass("tl-node--sel"), "Overcharge picked");
        // The spend below goes to the picked talent, so the selection has to be back on Gunnery.
        game.Click(Node(game, "Gunnery"));
        game.Until(() => game.ByClass<Label>("d-h2").Text == "Gunnery", "Gunnery picked again");

        game.Click("Spend a point");
        game.UntilText("Talent learned.");
        // The message comes with the shop's answer, the rank with the player state. Both the rank
        // and the button's plain label are awaited, because a second spend is not sent while the
        // first is outstanding.
        game.Until(() => game.Session.Player!.Talents.Any(t => t is { TalentId: "gunnery", Rank: 1 }) && game.HasText("Spend a point"), "the rank learned");
        // Rank 1 of a maximum of 3, read from the first value shown in the detail.
        Assert.Equal("1 / 3", game.Shown().OfType<Label>().First(l => l.HasClass("k-stat__value")).Text);

        game.Server.RefuseNext(ShopActionKind.SpendTalent, "not_enough_points");
        game.Click("Spend a point");
        game.UntilText("You don't have enough free talent points.");
        // A refusal changes no rank, so the button has to come free through the answer itself and
        // not through a new player state.
        game.Until(() => game.Button("Spend a point").EnabledSelf, "the spend button freed by the refusal");

        // Away from a station the reset is out of reach; docked, it goes through its confirmation.
        Assert.True(game.HasText("Dock at a station to reset."));
        Assert.False(game.Button("Reset").EnabledSelf);
        // This spot counts as being at a station; the next wait needs both the session's flag and
        // the button that follows from it.
        game.Server.PlaceShip(pilot, 1500, 1500);
        game.Until(() => game.Session.Player!.AtStation && game.Button("Reset").EnabledSelf, "the reset offered at the station");
        // This click only opens the question. The request goes out with "Reset talents", the
        // differently named button of the confirmation.
        game.Click("Reset");
        game.UntilText("Reset all talents?");
        game.Click("Reset talents");
        game.UntilText("Your points are free again.");
        // No learned talent may be left and free points must equal the total, so a reset that gave
        // back only a part would keep the wait from ending.
        game.Until(() => game.Session.Player is { Talents.Count: 0 } p && p.TalentPointsFree == p.TalentPointsTotal, "every point free again");
        Assert.Contains(game.Server.ReceivedFrom(pilot), m => m.ShopAction is { Kind: ShopActionKind.RespecTalents, Currency: "money" });
    }

    [Fact]
    public void The_talents_page_reopened_shows_what_changed_while_it_was_closed()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var pilot = game.Session.Account!.username;
        game.Server!.SetUpPlayer(pilot, p => p.Level = 2);
        game.App.OpenPage("talents");
        game.UntilText("talent points to spend");
        // The total at level 2 is kept as the yardstick for both reopenings, so the test does not
        // depend on how many points a level gives.
        var earned = game.Session.Player!.TalentPointsTotal;

        // Opened again on the same state it stands as it was; a level gained meanwhile shows at once.
        game.App.Deck.Close();
        game.App.OpenPage("talents");
        game.UntilText(earned + " earned in all");
        game.App.Deck.Close();
        game.Server.SetUpPlayer(pilot, p => p.Level = 3);
        // The session must have the new total before the page opens; otherwise the page could
        // rightly show the old one.
        game.Until(() => game.Session.Player!.TalentPointsTotal > earned, "the new point");
        game.App.OpenPage("talents");
        game.UntilText(game.Session.Player!.TalentPointsTotal + " earned in all");
        Assert.False(game.HasText(earned + " earned in all"));
    }

    [Fact]
    public void An_unanswered_spend_frees_its_button_after_the_time_out()
    {
        // The helper hands over a running game, and this using is what ends it.
        using var game = SpendingUnanswered();
        // The button keeps its place while waiting but changes its label, so it has to be looked
        // up as "Spending …".
        Assert.False(game.Button("Spending …").EnabledSelf);
        game.UntilInGameTime(() => game.HasText("Spend a point") && game.Button("Spend a point").EnabledSelf, "the spend button freed", pastTimeOut);
    }

    [Fact]
    public void A_spend_that_times_out_while_the_talents_page_is_closed_leaves_its_button_free_on_reopening()
    {
        using var game = SpendingUnanswered();

        game.App.Deck.Close();
        // With the deck closed there is nothing on screen to wait for, so the page object is asked
        // instead. It stays in the deck's list while closed, and its request must run out there
        // too.
        game.UntilInGameTime(() => !game.App.Deck.Pages.OfType<Halvorn.Client.Progress.TalentsPage>().Single().Pending, "the request's time-out", pastTimeOut);
        game.App.OpenPage("talents");
        // A single frame is allowed: the button has to be right as soon as the page shows, not
        // after some later refresh.
        game.Frame();
        Assert.False(game.HasText("Spending …"));
        Assert.True(game.Button("Spend a point").EnabledSelf);
    }

    [Fact]
    public void On_a_phone_the_talents_page_reopened_after_a_change_of_language_speaks_the_new_one()
    {
        // The phone layout has its own hint line, the text that this test follows through the
        // change of language.
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"]);
        game.Server!.SetUpPlayer(game.Session.Account!.username, p => p.Level = 2);
        game.App.OpenPage("talents");
        game.UntilText("Tap a talent to learn it.");

        game.App.Deck.Close();
        // The language changes while the page is closed, so the page has to catch up on reopening;
        // texts kept from the first opening would still be English.
        game.App.SetLocale("de");
        game.Frame();
        game.App.OpenPage("talents");
        game.Frame();
        Assert.True(game.HasText("Tippe auf ein Talent, um es zu lernen."));
        Assert.False(game.HasText("Tap a talent to learn it."));
    }

    [Fact]
    public void A_pilot_wears_a_title_and_a_refused_or_lost_request_says_so_and_frees_the_buttons()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var pilot = game.Session.Account!.username;
        // Two titles are needed: one gets worn, and the other still offers "Wear" for the refused
        // request.
        game.Server!.SetUpPlayer(pilot, p => p.UnlockedTitleIds.Add(["hunter", "wayfarer"]));
        game.App.OpenPage("achievements");
        game.UntilText("No title shown");
        game.UntilText("Wear");

        // Titles stand in rows, not in cards, hence the other container class.
        game.Click(ButtonIn(game, "Hunter", "Wear", "d-row"));
        game.UntilText("Title chosen.");
        // The worn title is awaited in the session as well, because the last check of the test
        // relies on "hunter" being the active one.
        game.Until(() => game.Session.Player!.ActiveTitleId == "hunter" && game.HasText("Remove title"), "the title worn");

        // "ok" is no success for a title.
        game.Server.RefuseNext(ClientMessage.PayloadOneofCase.SetActiveTitle, "ok");
        game.Click(ButtonIn(game, "Wayfarer", "Wear", "d-row"));
        game.UntilText("Something went wrong. Please try again.");
        // The refused title still offers "Wear", so the pilot can try again at once.
        Assert.True(ButtonIn(game, "Wayfarer", "Wear", "d-row").EnabledSelf);

        game.Server.DropNext(ClientMessage.PayloadOneofCase.SetActiveTitle);
        game.Click("Remove title");
        // The button must be seen disabled first. Without this step the next wait could pass at
        // once on a button that had not been held yet.
        game.Until(() => !game.Button("Remove title").EnabledSelf, "the buttons held");
        game.UntilInGameTime(() => game.Button("Remove title").EnabledSelf, "the buttons freed", pastTimeOut);
        // The lost request changed nothing: the title stays on until the server says otherwise.
        Assert.Equal("hunter", game.Session.Player!.ActiveTitleId);
    }

    [Fact]
    public void The_offers_keep_their_place_when_the_player_state_rebuilds_the_page()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("quests");
        game.UntilText("The Long Watch");
        // The scroll range is zero until the column has been laid out, and scrolling to its end
        // before that would leave it at the top.
        game.Until(() => Offers(game).MaxScrollOffset.Y > 0, "the offers laid out");
        var offers = Offers(game);
        offers.ScrollOffset = offers.MaxScrollOffset;
        game.Frame();
        // The offset is read back after a frame, so the comparison uses the place the list really
        // took.
        var offset = offers.ScrollOffset.Y;
        // At offset zero the test would prove nothing, since a rebuilt list starts there anyway.
        Assert.True(offset > 0);

        // One unit of money is enough: the player state differs and the page builds itself again.
        game.Server!.SetUpPlayer(game.Session.Account!.username, p => p.Money += 1);
        // The old list leaving the tree is the proof of a rebuild, so the lookup below returns a
        // different object.
        game.Until(() => !offers.IsAttached, "the page rebuilt");
        game.Frame();
        Assert.Equal(offset, Offers(game).ScrollOffset.Y);

        // A click in the very frame of a rebuild lands on the offer under the pointer, not on the one that stood there
        // before the column was scrolled.
        var accept = AcceptButtons(game).Where(b => b.EnabledSelf).MaxBy(b => b.WorldBound.Y)!;
        var card = accept.Parent!;
        // Climbs from the button to the card around it; this relies on an accept button standing
        // inside a k-card.
        while (!card.HasClass("k-card"))
        {
            card = card.Parent!;
        }
        // The title is noted before the rebuild, because the card found here is replaced by it and
        // only the text can identify the offer afterwards.
        var title = card.Query<Label>().First(l => l.HasClass("t-16")).Text;
        // Bounds are in panel units and the pointer in host pixels: at a scale of 1.5 a centre of
        // (200, 400) becomes (300, 600).
        var centre = accept.WorldBound.Center * game.Panel.Scale;
        // With the accept left unanswered the button stays on "Working …", where an answered one
        // would take the offer away before it can be checked.
        game.Server.DropNext(ClientMessage.PayloadOneofCase.AcceptQuest);
        // No frame may run between this rebuild and the click; a frame would settle the new column
        // and the case under test would be gone.
        game.App.Deck.Pages.Single(p => p.Id == "quests").Refresh();
        game.Host.PointerMove(centre.X, centre.Y);
        game.Host.Click(centre.X, centre.Y);
        game.Frame();
        // The button is searched in the card of the noted title, so a click that hit another offer
        // ends in an exception here.
        Assert.Equal("Working …", ButtonIn(game, title, "Working …").Q<Label>("k-btn__label")!.Text);
    }

    [Fact]
    public void A_season_that_does_not_come_says_so_and_the_retry_brings_it()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        // Opening the page is what asks for the season, so the request has to be marked for
        // dropping beforehand.
        game.Server!.DropNext(ClientMessage.PayloadOneofCase.RequestSeasonStatus);
        game.App.OpenPage("season");
        game.UntilText("Loading …");
        game.UntilTextInGameTime("The season can't be loaded right now.", pastTimeOut);

        // Only one request was dropped, so the one sent by the retry is answered.
        game.Click("Retry now");
        game.UntilText("Season of the Ember Tide");
        game.UntilText("Ends in ");
        Assert.True(game.HasText("LOGIN STREAK"));
    }

    [Fact]
    public void Reopened_the_season_page_shows_the_status_that_came_while_it_was_hidden()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        // Name, rank and points differ from the season the page showed before, so what appears on
        // reopening can only come from this status. The end lies three days ahead to keep the
        // season running.
        var status = new SeasonStatus { Active = true, NameKey = "hidden_tide", OwnRank = 7, OwnPoints = 4321, EndsAtUnixMs = DateTimeOffset.UtcNow.AddDays(3).ToUnixTimeMilliseconds() };
        game.ReopenAfterPushWhileHidden("season", "Season of the Ember Tide", new ServerMessage { SeasonStatus = status },
            ClientMessage.PayloadOneofCase.RequestSeasonStatus);
        // 4321 points are written with the English thousands separator.
        Assert.True(game.HasText("4,321"));
        Assert.False(game.HasText("Season of the Ember Tide"));
    }

    [Fact]
    public void Reopened_the_season_page_shows_a_rotating_quest_taken_while_it_was_hidden()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.Until(() => game.Session.Daily is { DailyQuestIds.Count: > 0 }, "today's rotating quests");
        // Picks a rotating quest that the pilot has not taken yet; with one already active,
        // accepting it would change nothing.
        var id = game.Session.Daily!.DailyQuestIds.First(q => game.Session.Player!.ActiveQuests.All(a => a.QuestId != q));
        var quest = game.Session.Quest(id)!;
        game.App.OpenPage("season");
        game.UntilText("Season of the Ember Tide");
        // Progress of a quest just taken: with a count of 5 this reads "0 / 5".
        var progress = "0 / " + quest.ConditionCount;
        // The text must be absent first, or finding it later would say nothing about the quest
        // taken meanwhile.
        Assert.False(game.HasText(progress));
        game.App.Deck.Close();

        // Taken elsewhere, the quest changes only the player's list of active quests, which the page reads on its side.
        game.Session.AcceptQuest(id);
        game.Until(() => game.Session.Player!.ActiveQuests.Any(a => a.QuestId == id), "the rotating quest taken");
        // Without an answer to its request the page gets no fresh season status, so the progress
        // can only come from the player's active quests.
        game.Server!.DropNext(ClientMessage.PayloadOneofCase.RequestSeasonStatus);
        game.App.OpenPage("season");
        game.Frame();
        Assert.True(game.HasText(progress));
    }

    [Fact]
    public void When_the_season_ends_on_screen_the_page_asks_again_and_shows_the_recap()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("season");
        game.UntilText("Ends in ");

        // A new pilot has no season points, so the recap of the season just ended says so and nothing more.
        game.Server!.EndSeason();
        // Nothing is clicked or reopened here: the open page has to move on by itself.
        game.UntilText("Between seasons");
        game.UntilText("Last season · Season of the Ember Tide");
        Assert.True(game.HasText("You weren't ranked last season."));
        Assert.False(game.HasText("Rewards by placement"));
        // The countdown belongs to the running season and must not linger beside the recap.
        Assert.False(game.HasText("Ends in "));
    }

    [Fact]
    public void Without_standings_the_sector_counts_as_uncontested_and_with_them_the_week_counts_down()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.Server!.DropNext(ClientMessage.PayloadOneofCase.RequestFactionStandings);
        game.App.OpenPage("faction");
        game.UntilText("Contested sectors");
        // The page waits for the standings until its time-out and only then falls back to this
        // text.
        game.UntilTextInGameTime("This sector isn't contested. The war is fought in Lumen Drift, Ember Deep.", pastTimeOut);
        // One row for each of the two contested sectors named in the text.
        Assert.Equal(2, game.Shown().Count(e => e.HasClass("d-row")));

        // Opening the page again asks again.
        game.App.Deck.Close();
        game.App.OpenPage("faction");
        game.UntilText("Weekly close in 6 days 23 hours");
        // Now the standings have come, and a sector without owner or points reads differently from
        // one without standings.
        Assert.True(game.HasText("Uncontrolled"));
        Assert.True(game.HasText("no points yet"));
    }

    /// <summary>
    /// The name must match in full, and nodes without a name label are passed over. First throws
    /// when the node is not shown, so callers wait for the page beforehand.
    /// </summary>
    private static Element Node(ScreenGame game, string name) =>
        game.Shown().First(e => e.HasClass("tl-node") && e.Q<Label>("tl-node__name")?.Text == name);

    /// <summary>
    /// Both classes together have to single out one shown list; none or two make Single throw.
    /// </summary>
    private static ScrollView Offers(ScreenGame game) => game.Shown().OfType<ScrollView>().Single(s => s.HasClass("d-col") && s.HasClass("ml-12"));

    private static string HeroTitle(ScreenGame game) =>
        game.Shown().First(e => e.HasClass("s-hero")).Query<Label>().First(l => l.HasClass("t-24")).Text;

    /// <summary>
    /// Matches a button in either state, so one that is held does not drop out of the set. The
    /// query is lazy and reads the screen again whenever it is enumerated.
    /// </summary>
    private static IEnumerable<Button> AcceptButtons(ScreenGame game) =>
        game.Shown().OfType<Button>().Where(b => b.Q<Label>("k-btn__label")?.Text is "Accept" or "Working …");

    /// <summary>
    /// The button labelled <paramref name="label"/> inside the card or row that names <paramref name="title"/>,
    /// scrolled into view and laid out: a page that rebuilt meanwhile is searched again.
    /// </summary>
    private static Button ButtonIn(ScreenGame game, string title, string label, string container = "k-card")
    {
        // Lets changes still under way reach the screen before the first search.
        game.Frame();
        // The number of tries is bounded, so a page that rebuilds all the time ends in an
        // exception instead of hanging the test.
        for (var tries = 0; tries < 20; tries++)
        {
            // A missing container fails at once and is not waited for: the caller has to know that
            // the page is there.
            var box = Find() ?? throw new InvalidOperationException($"no {container} of \"{title}\" on screen");
            // Looks for the nearest list around the box; with none, the box stays where it is and
            // the check goes on.
            for (var up = box.Parent; up is not null; up = up.Parent)
            {
                if (up is ScrollView list)
                {
                    list.ScrollTo(box);
                    break;
                }
            }
            game.Frame();
            // The same element found again after the frame means that its position is current. A
            // different one means the page was rebuilt, and a button of the old box would lie
            // outside the tree.
            if (ReferenceEquals(Find(), box))
            {
                return box.Query<Button>().First(b => b.Q<Label>("k-btn__label")?.Text == label);
            }
        }
        throw new InvalidOperationException($"the {container} of \"{title}\" never stood still");

        Element? Find() => game.Shown().FirstOrDefault(e => e.HasClass(container) && e.Query<Label>().Any(l => l.Text == title));
    }

    /// <summary>A pilot with a point to spend, on the talents page, whose spend the server leaves unanswered.</summary>
    private static ScreenGame SpendingUnanswered()
    {
        // No using here: the game outlives this method and belongs to the caller once it is
        // returned.
        var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        try
        {
            game.Server!.SetUpPlayer(game.Session.Account!.username, p => p.Level = 2);
            game.App.OpenPage("talents");
            game.UntilText("talent points to spend");
            // Has to precede the click, or the spend would be answered and the button freed at
            // once.
            game.Server.DropNext(ShopActionKind.SpendTalent);
            game.Click("Spend a point");
            game.UntilText("Spending …");
            return game;
        }
        catch
        {
            // When a step fails the caller never receives the game, so it is ended here, and the
            // bare throw keeps the first exception and its stack.
            game.Dispose();
            throw;
        }
    }
}
