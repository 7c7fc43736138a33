/*
 * Drives a whole game through ScreenGame, with its server and simulated input, and checks what the
 * deck, launcher, chat and quit handling show the player. Each test starts its own signed-in game,
 * acts through keys, clicks or the app's own calls, then runs frames so that layout and state
 * catch up before it asserts. Waits such as Until and UntilText stand wherever the result depends
 * on the server or on later frames. The quit tests follow the session's leave goal from the first
 * refused close to the granted one. CountingPage is a bare page that records how often the deck
 * refreshes it.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The deck, the launcher, the phone hub and quitting, as a signed-in player uses them.</summary>
// A granted quit holds for the whole process, so the tests that quit and those that are refused take turns.
[Collection("Quitting")]
public sealed class DeckTests
{
    /// <summary>
    /// The station page is refused with an error notice, and its tab is left out, as long as the
    /// ship is undocked. Opening any other page works, and asking for the page already in front
    /// closes the deck.
    /// </summary>
    [Fact]
    public void PagesOpenToggleAndRefuseTheStationPageWhileUndocked()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var notices = new List<(string Text, bool Error)>();
        // Subscribed before the first OpenPage, so that the refusal is caught; Single below also
        // fails if the notice is raised twice.
        game.Session.Notice += (text, error) => notices.Add((text, error));

        game.App.OpenPage("base");
        Assert.False(game.App.Deck.IsOpen);
        Assert.Equal(("Dock at a station to open it.", true), notices.Single());

        game.App.OpenPage("map");
        game.Frame();
        Assert.True(game.App.Deck.IsOpen);
        Assert.Equal("map", game.App.Deck.CurrentId);
        game.UntilText("Current sector");
        Assert.DoesNotContain(game.Shown().OfType<Button>(), b => b.Text == "Station");

        game.Click("Quests");
        Assert.Equal("quests", game.App.Deck.CurrentId);
        // Quests is already in front here, so the same call that would open it acts as a toggle
        // and closes the deck.
        game.App.OpenPage("quests");
        Assert.False(game.App.Deck.IsOpen);
    }

    [Fact]
    public void TheLauncherShowsTilesFiltersCommandsRunsTheFirstOnReturnAndClosesOnTab()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenLauncher();
        game.Until(() => game.App.TextFocused, "the search field to take the keys");
        Assert.True(game.App.Launcher.IsOpen);
        Assert.Equal(14, game.Shown().Count(e => e.HasClass("l-app")));

        // Blanks alone count as no filter: all 14 tiles stay.
        game.Host.Type("  ");
        game.Frame();
        Assert.Equal(14, game.Shown().Count(e => e.HasClass("l-app")));
        // Typed after the two blanks and in capitals, so the match must ignore both; "TAR" is
        // found inside "Next target", not only at the start of a label.
        game.Host.Type("TAR");
        game.Frame();
        Assert.Equal(["Next target"], game.App.Launcher.Results.Select(r => r.Label));
        // The one marked hit is the one that Return would run.
        Assert.Single(game.Shown(), e => e.HasClass("l-hit--on"));

        game.Tap(Key.Tab);
        Assert.False(game.App.Launcher.IsOpen);

        game.App.OpenLauncher();
        game.Until(() => game.App.TextFocused, "the search field to take the keys");
        // The search for "TAR" must not linger from the last opening, or "quest" would be added to
        // it and find nothing.
        game.Host.Type("quest");
        game.Frame();
        game.Tap(Key.Enter);
        Assert.False(game.App.Launcher.IsOpen);
        Assert.Equal("quests", game.App.Deck.CurrentId);
        Assert.True(game.App.Deck.IsOpen);
    }

    [Fact]
    public void TheLauncherOffersTheJumpOnlyWhileAPortalIsInReach()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenLauncher();
        game.Until(() => game.App.TextFocused, "the search field to take the keys");
        game.Host.Type("jump");
        game.Frame();
        Assert.Empty(game.App.Launcher.Results);
        game.Tap(Key.Escape);

        // The ship is moved on the server, so the client learns of it only with a later message.
        // Until the HUD names the portal, the launcher has no jump to offer.
        game.Server!.PlaceShip(game.Session.Account!.username, 2500, 900);
        game.Until(() => game.App.Hud.CurrentPortalId == "rift_gate", "the ship at the rift gate");
        game.App.OpenLauncher();
        game.Until(() => game.App.TextFocused, "the search field to take the keys");
        game.Host.Type("jump");
        game.Frame();
        Assert.Equal(["Jump"], game.App.Launcher.Results.Select(r => r.Label));
        game.Tap(Key.Enter);
        game.Until(() => game.App.Events.LastPortalAttempt?.PortalId == "rift_gate", "the server's answer to the jump");
        // Checked only after the server has answered, so that frames have passed in which the same
        // key press could have reached the chat.
        Assert.False(game.App.Hud.ChatOpen, "the Return that ran the jump also opened the chat");
    }

    [Fact]
    public void OnAPhoneBackLeadsFromAPageToTheHubAndOnToTheGameAndSignOutNeedsASecondTap()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        Assert.Equal(DeviceClass.Phone, HalvornApp.Device);
        // On a phone the launcher is the deck's hub, so one call makes both HubOpen and
        // Launcher.IsOpen true.
        game.App.OpenLauncher();
        game.Frame();
        Assert.True(game.App.Deck.HubOpen);
        Assert.True(game.App.Launcher.IsOpen);
        Assert.DoesNotContain(game.Shown(), e => e.HasClass("p-tile") && e.Q<Label>("p-tile__label")?.Text == "Station");

        // The tiles fill the hub's width in rows that differ by one tile at most.
        game.Frame();
        var grid = game.Shown().Single(e => e.HasClass("p-grid")).WorldBound;
        // Tiles with the same top edge form a row; rounding keeps tiny layout differences from
        // splitting one. Thirteen tiles in two rows, for example, would have to lie as 7 and 6.
        var rows = game.Shown().Where(e => e.HasClass("p-tile")).GroupBy(e => MathF.Round(e.WorldBound.Y)).ToList();
        // With a single row the comparison of longest and shortest would pass whatever the layout.
        Assert.True(rows.Count > 1);
        Assert.InRange(rows.Max(r => r.Count()) - rows.Min(r => r.Count()), 0, 1);
        Assert.Equal(grid.Right, rows[0].Max(e => e.WorldBound.Right), 0.5f);

        game.Click(e => e.HasClass("p-tile") && e.Q<Label>("p-tile__label")?.Text == "Map");
        Assert.Equal("map", game.App.Deck.CurrentId);
        Assert.Equal("Map", game.App.Deck.Phone!.Title);
        game.App.Deck.Back();
        Assert.True(game.App.Deck.HubOpen);

        // The pause list lies below the page tiles on a short phone screen: scroll it into view as a thumb would.
        game.Frame();
        var signOut = game.Button("Sign out");
        // Does nothing if the button has no scroll view around it. The frame after it lays the
        // list out again, so that the click uses the button's new place.
        signOut.Closest<ScrollView>()?.ScrollTo(signOut);
        game.Frame();
        game.Click(signOut);
        Assert.True(game.HasText("Tap again to sign out"));
        // Counted on the game's clock, which a slow frame on a busy machine holds back behind the real one.
        var armedAt = game.Host.Time.UnscaledTimeAsDouble;
        // The first tap only arms the button, and the arming lapses after about three seconds.
        // Armed at 10.0, the wait ends past 13.2, which leaves a small margin.
        game.Until(() => game.Host.Time.UnscaledTimeAsDouble > armedAt + 3.2, "three seconds of the game's clock");
        Assert.False(game.HasText("Tap again to sign out"));

        // From the hub, Back leaves the deck altogether, where from a page it led to the hub.
        game.App.Deck.Back();
        Assert.False(game.App.Deck.IsOpen);
    }

    [Fact]
    public void OnAPhoneAWideTabKeepsItsNameAndCountTogetherInItsMiddle()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", "-phone"], 1560, 720);
        game.App.OpenPage("structures");
        game.UntilText("Mine");
        game.Frame();

        var counted = game.Shown().OfType<Button>().Where(b => b.HasClass("k-tab") && b.Q<Label>("k-tab__count") is not null).ToList();
        // Without this the loop below would pass on an empty list.
        Assert.NotEmpty(counted);
        foreach (var tab in counted)
        {
            var name = tab.Q<Label>("k-tab__label")!.WorldBound;
            var count = tab.Q<Label>("k-tab__count")!.WorldBound;
            Assert.InRange(count.X - name.Right, 0f, 12f);
            // Name and count are centred as one piece: a name starting at 40 and a count ending at
            // 100 have their middle at 70, which must lie within 2 of the tab's own.
            Assert.InRange((name.X + count.Right) / 2f, tab.WorldBound.Center.X - 2f, tab.WorldBound.Center.X + 2f);
        }

        // A tab without a count writes its name itself, and centres it too.
        var plain = game.Shown().OfType<Button>().First(b => b.HasClass("k-tab") && b.Text == "Build");
        Assert.Equal(TextAlign.Center, plain.Computed.TextAlign);
    }

    [Fact]
    public void AChangeOfLanguageRelabelsTheTabsAndRebuildsThePageInFront()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("map");
        game.Frame();
        game.App.SetLocale("de");
        game.Frame();
        Assert.True(game.App.Deck.IsOpen);
        Assert.Equal("map", game.App.Deck.CurrentId);
        // The tab carries the new language at once, while the page's own text is waited for.
        game.Button("Karte");
        game.UntilText("Aktueller Sektor");
    }

    [Fact]
    public void OnlyThePageInFrontRefreshesAndAtMostOnceAFrame()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var front = new CountingPage(game, "front");
        var back = new CountingPage(game, "back");
        game.App.Deck.Add(front);
        game.App.Deck.Add(back);
        game.App.OpenPage("front");
        // Opening a page refreshes it straight away, before any frame has run.
        Assert.Equal(1, front.Refreshes);

        var before = front.Refreshes;
        // Handed straight to the session, with no frame between the two, so both changes fall
        // before the same step.
        game.Session.Receive(new ServerMessage { PlayerState = game.Session.Player!.Clone() });
        game.Session.Receive(new ServerMessage { PlayerState = game.Session.Player!.Clone() });
        game.Host.Step(0.01);

        // Two changes within a frame (and any the server sends meanwhile) make one refresh, of the page in front only.
        Assert.Equal(before + 1, front.Refreshes);
        Assert.Equal(0, back.Refreshes);

        game.App.OpenPage("back");
        // A page behind misses the changes and catches up with one refresh when it is opened.
        Assert.Equal(1, back.Refreshes);
    }

    [Theory]
    [InlineData("-desktop")]
    [InlineData("-phone")]
    public void OpeningAPageOrTheLauncherClosesTheChatAndItStaysClosedOnReturn(string device)
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en", device]);
        var hud = game.App.Hud;
        hud.OpenChat();
        game.Until(() => hud.ChatOpen, "the chat open");

        game.App.OpenPage("map");
        game.Frame();
        Assert.Equal("map", game.App.Deck.CurrentId);
        Assert.False(hud.ChatOpen, "the chat stayed open behind the page");
        // Closing the page must not bring back the chat that it closed.
        game.App.Deck.Close();
        game.Frame();
        Assert.False(hud.ChatOpen, "the chat was open again on return");

        hud.OpenChat();
        game.Until(() => hud.ChatOpen, "the chat open again");
        game.App.OpenLauncher();
        game.Frame();
        Assert.True(game.App.Launcher.IsOpen);
        Assert.False(hud.ChatOpen, "the launcher opened over the chat");
    }

    [Fact]
    public void QuittingWhileFlyingIsRefusedOnceAndSignsOutInOrder()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenPage("map");
        // The first close returns false and starts an orderly sign-out instead; the session's
        // leave goal records that the program should end after it.
        Assert.False(game.Host.Quit());
        Assert.False(game.App.Deck.IsOpen);
        Assert.Equal(GameSession.LeaveGoal.Quit, game.Session.Leaving);
        game.UntilText("Signing out in");
        Assert.True(game.Host.Quit());
    }

    [Fact]
    public void AQuitThatTheServerRefusesKeepsTheGameRunningAndTheNextCloseAsksAgain()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var server = game.Server!;
        // Counts the logout requests that reached the server from this player, to show that each
        // refused close sends exactly one.
        int Requests() => server.ReceivedFrom(game.Username).Count(m => m.RequestLogout is not null);
        // Set before the close, since it applies to the next logout request.
        server.RefuseNext(ClientMessage.PayloadOneofCase.RequestLogout, "in_combat");
        game.App.OpenPage("map");

        Assert.False(game.Host.Quit());
        Assert.False(game.App.Deck.IsOpen);
        game.Until(() => game.Session.Chat.Any(l => l.Channel == 0 && l.Body == "You cannot leave yet: you are in combat"), "the refusal");
        // Leaves time for a wrongly kept quit to show itself after the refusal.
        game.For(TimeSpan.FromMilliseconds(300));
        Assert.False(game.Host.IsQuitting);
        Assert.Equal(GameSession.LeaveGoal.None, game.Session.Leaving);
        Assert.Equal(SessionPhase.Playing, game.Session.Phase);
        Assert.Equal(1, Requests());

        // The second close is refused too, and asks the server once more; its countdown's close ends the program.
        Assert.False(game.Host.Quit());
        // The refusal has reset the leave goal to None, so this close starts a new leave instead
        // of being granted as a second one.
        game.Until(() => Requests() == 2, "the second request");
        game.UntilText("Signing out in");
        Assert.False(game.Host.IsQuitting);
        // The test does not call Quit again: with the goal still Quit, the end of the session ends
        // the program.
        server.CloseConnection(game.Username, 4015, "logout");
        game.Until(() => game.Host.IsQuitting, "the quit");
        Assert.Equal(SessionPhase.LoggedOut, game.Session.Phase);
    }

    [Fact]
    public void AQuitAskedJustBeforeTheServerDiesWaitsOnTheReconnectCardAndTheNextCloseEndsIt()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        Assert.False(game.Host.Quit());
        game.StopServer();
        game.UntilText("Connection dropped");
        // Losing the connection must not count as the sign-out being done, so the game stays up
        // and goes on reconnecting.
        game.For(TimeSpan.FromSeconds(2));
        Assert.False(game.Host.IsQuitting);
        Assert.Equal(SessionPhase.Reconnecting, game.Session.Phase);

        Assert.True(game.Host.Quit());
        Assert.True(game.Host.IsQuitting);
    }

    /// <summary>
    /// A page without content whose Refresh only counts. The id is what OpenPage finds it by once
    /// it has been added to the deck.
    /// </summary>
    private sealed class CountingPage(ScreenGame game, string id) : DeckPage(game.Session, game.App)
    {
        public int Refreshes { get; private set; }

        public override string Id => id;

        public override string Icon => "map";

        public override void Refresh() => Refreshes++;
    }

    [Fact]
    public void QuittingWhileFlyingIsRefusedOnceClosesTheOverlaysAndCountsDown()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.App.OpenLauncher();
        // The refusal under test depends on a living ship in flight, so this is made sure of
        // first.
        Assert.True(game.Session.SelfAlive);

        Assert.False(game.Host.Quit());
        Assert.False(game.Host.IsQuitting);
        Assert.False(game.App.Launcher.IsOpen);
        Assert.Equal(GameSession.LeaveGoal.Quit, game.Session.Leaving);
        game.UntilText("Signing out in");

        // Asked again while the orderly leave runs, the program may end.
        Assert.True(game.Host.Quit());
        Assert.True(game.Host.IsQuitting);
    }
}
