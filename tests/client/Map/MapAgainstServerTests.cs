using Halvorn.Client.App;
using Halvorn.Client.Map;
using Halvorn.Client.Tests.Session;
using Outgoing = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Map;

/// <summary>The map store against the stand-in: markers, the sector overview and the faction war's standings.</summary>
public sealed class MapAgainstServerTests
{
    [Fact]
    public void MarkersArePlacedOneRequestAtATimeUpToTheLimit()
    {
        using var game = TestGame.Start();
        // The allowance is set before the player enters, so the first marker fits and the second
        // must be refused by the server.
        game.Server.SetUpPlayer(game.Username, p => p.MapMarkerLimit = 1);
        game.Playing();
        var store = new MapStore(game.Session);
        var answers = new List<(MapStore.MarkerAction, string)>();
        store.ActionResult += (action, error) => answers.Add((action, error));

        // A name of blanks only is turned down before anything is sent, so it leaves no answer in
        // the list.
        Assert.False(store.Place("   ", 100, 100));
        Assert.True(store.Place("  Rich vein of ore, right by the old buoy  ", 3000, 3400));
        // Refused because the first request is still unanswered; the same call succeeds once the
        // answer and the marker are in.
        Assert.False(store.Place("Second", 10, 10));
        game.Until(() => answers.Count == 1 && store.Markers.Count == 1, "the marker");
        Assert.True(store.Place("Second", 10, 10));
        game.Until(() => answers.Count == 2, "the refusal");

        var sent = game.Server.ReceivedFrom(game.Username).First(m => m.PayloadCase == Outgoing.SetMapMarker).SetMapMarker;
        // Blanks at the ends go first, then the name is cut to 24 characters. The cut falls just
        // after "right", so the request still ends in a blank, which the stored marker no longer
        // has.
        Assert.Equal("Rich vein of ore, right ", sent.Name);
        Assert.Equal("Rich vein of ore, right", store.Markers[0].Name);
        // An empty error text means success.
        Assert.Equal([(MapStore.MarkerAction.Place, ""), (MapStore.MarkerAction.Place, I18n.T("sectorMap.limitReached"))], answers);
    }

    [Fact]
    public void AnOverviewThatIsGarbageOrAServerErrorKeepsTheLastGoodOne()
    {
        using var game = TestGame.Start();
        game.Playing();
        var store = new MapStore(game.Session);
        store.RefreshOverview(false);
        game.Until(() => store.Overview == MapStore.OverviewState.Ready, "the overview");
        Assert.Equal(["tide_reach", "lumen_drift", "ember_deep"], store.Sectors.Select(s => s.id));
        Assert.Equal("lumen_drift", store.NextSectorTowards("tide_reach", "lumen_drift"));

        // The garbage is held back until a second forced refresh has met the fetch under way.
        var answer = game.Server.Http.HoldNext("/api/sectors");
        // Both must be set up before the refresh, as they apply to the next request for this path.
        game.Server.AnswerNextRaw("/api/sectors", 200, "<html>not the overview</html>");
        store.RefreshOverview(true);
        Assert.Equal(MapStore.OverviewState.Loading, store.Overview);
        store.RefreshOverview(true);
        Assert.Equal(MapStore.OverviewState.Loading, store.Overview);
        answer();
        game.Until(() => store.Overview == MapStore.OverviewState.Failed, "the garbage");
        // The body alone would read as a valid, empty overview. Only the status marks it as a
        // failure, and taking it would wipe the three sectors.
        game.Server.AnswerNextRaw("/api/sectors", 500, "{\"sectors\": []}");
        // After a failure an unforced refresh fetches again.
        store.RefreshOverview(false);
        game.Until(() => store.Overview != MapStore.OverviewState.Loading, "the server error");

        Assert.Equal(MapStore.OverviewState.Failed, store.Overview);
        Assert.Equal(3, store.Sectors.Count);
        // One good answer, one garbage and one error: the second forced refresh joined the open
        // fetch. The count also proves that the last refresh did send a request, since the state
        // reads Failed before and after it.
        Assert.Equal(3, game.Server.Requests.Count(r => r.Path == "/api/sectors"));
    }

    [Fact]
    public void ASignOutDropsAFetchUnderWay()
    {
        using var game = TestGame.Start();
        game.Playing();
        var store = new MapStore(game.Session);
        // The answer arrives after the sign-out but within the second waited below, so a late
        // answer would be noticed.
        game.Server.Http.DelayNext("/api/sectors", TimeSpan.FromMilliseconds(600));
        store.RefreshOverview(false);
        var changes = 0;
        // Subscribed after the refresh, so the change to Loading is not counted and the single
        // change is the sign-out's own.
        store.Changed += () => changes++;

        game.Session.Leave();
        game.For(TimeSpan.FromSeconds(1));

        Assert.Equal(MapStore.OverviewState.Idle, store.Overview);
        Assert.Empty(store.Sectors);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void AWeeklyCloseIsToldAndTheStandingsItAsksForComeSilently()
    {
        using var game = TestGame.Start();
        game.Playing();
        var store = new MapStore(game.Session);
        // Drops what entering the game may have told, so the final list holds the closes only.
        game.Notices.Clear();

        game.Server.CloseWarWeek();
        game.Until(() => game.Server.ReceivedFrom(game.Username).Count(m => m.PayloadCase == Outgoing.RequestFactionStandings) == 2
            && store.Standings is not null, "the standings after both closes");
        // Leaves time for an unwanted notice about the standings to turn up before the list is
        // compared.
        game.For(TimeSpan.FromMilliseconds(300));

        Assert.Equal(
            [
                (I18n.T("factionWar.weeklyCloseNone", ("sector", store.SectorName("lumen_drift"))), false),
                (I18n.T("factionWar.weeklyCloseNone", ("sector", store.SectorName("ember_deep"))), false),
            ],
            game.Notices);
        Assert.Equal("tide_reach", store.Standings!.SectorId);
    }
}
