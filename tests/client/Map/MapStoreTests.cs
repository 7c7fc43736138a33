/*
 * Drives the map store through an offline game, where a test plays the server by handing messages
 * to the session with Receive, Welcome, Player and Catalogue. The store listens to that session,
 * and the tests then read its properties, its events or the game's notices. Sector overviews go
 * straight in as text through Completed or Parse, and Graph is the one the route tests share. Time
 * moves only through Advance where a test needs it to pass.
 */
using Halvorn.Client.App;
using Halvorn.Client.Map;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Map;

/// <summary>The map store's rules that need no server: texts, the waypoint, the sector change, standings and routes.</summary>
public sealed class MapStoreTests
{
    /// <summary>
    /// A known ending after "map_marker_" picks its text, and doubled or trailing underscores do no
    /// harm: "out__of_bounds_" still reads as outOfBounds. An ending without a text, a missing
    /// prefix and an empty reason fall back to the unknown error.
    /// </summary>
    [Theory]
    [InlineData("map_marker_limit_reached", "sectorMap.limitReached")]
    [InlineData("map_marker_out__of_bounds_", "sectorMap.outOfBounds")]
    [InlineData("map_marker_no_text_for_this", "apiError.UNKNOWN_ERROR")]
    [InlineData("limit_reached", "apiError.UNKNOWN_ERROR")]
    [InlineData("", "apiError.UNKNOWN_ERROR")]
    public void AMarkerRefusalReadsItsFamilysText(string reason, string key)
    {
        using var game = new OfflineGame();

        Assert.Equal(I18n.T(key), MapStore.ReasonText(reason));
    }

    [Fact]
    public void ASecondSetOnTheSameSpotTogglesTheWaypointOff()
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);
        var events = new List<string>();
        store.WaypointChanged += () => events.Add("waypoint");
        store.Changed += () => events.Add("changed");
        store.SetWaypoint(1, 1, "before the welcome");
        game.Welcome("tide_reach");
        // Clears whatever the early set and the welcome raised, so that only the four calls below
        // are counted.
        events.Clear();

        store.SetWaypoint(100, 100, "Buoy");
        // Off by 0.4 on both axes still counts as the same spot and switches the waypoint off.
        store.SetWaypoint(100.4, 99.6, "Buoy");
        Assert.Null(store.Waypoint);
        store.SetWaypoint(100, 100, "Buoy");
        // Half a unit away and under another name this is a new target, which replaces the old one
        // in a single step instead of clearing it.
        store.SetWaypoint(100.5, 100, "Reef");

        Assert.Equal(new MapStore.WaypointTarget(100.5, 100, "Reef", "tide_reach"), store.Waypoint);
        // Set, clear, set and replace each raise WaypointChanged first and Changed second, which
        // makes eight events.
        Assert.Equal(Enumerable.Repeat(new[] { "waypoint", "changed" }, 4).SelectMany(e => e), events);
    }

    [Fact]
    public void AWelcomeIntoTheSameSectorKeepsTheMapAndAnotherDropsIt()
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);
        game.Welcome("tide_reach");
        game.Receive(new ServerMessage { MapMarkersUpdate = new MapMarkersUpdate { Markers = { new MapMarker { Id = "m1", SectorId = "tide_reach" } } } });
        game.Receive(new ServerMessage { FactionSectorStandings = new FactionSectorStandings { SectorId = "tide_reach" } });
        store.SetWaypoint(10, 20, "Home");
        var waypointEvents = 0;
        // Subscribed after the waypoint is set, so only its loss can be counted.
        store.WaypointChanged += () => waypointEvents++;

        game.Welcome("tide_reach");
        Assert.Equal((1, true, true), (store.Markers.Count, store.Standings is not null, store.Waypoint is not null));
        // Markers, standings and waypoint belong to one sector and go together.
        game.Welcome("ember_deep");
        Assert.Equal((0, false, false), (store.Markers.Count, store.Standings is not null, store.Waypoint is not null));
        game.Welcome("tide_reach");

        // One event for the drop. Coming back to the first sector neither restores the waypoint
        // nor reports the loss of one that is already gone.
        Assert.Equal(1, waypointEvents);
    }

    /// <summary>A server that sends thousands of marks and structures: the map keeps no more than the allowance and its bound.</summary>
    [Fact]
    public void TheMapKeepsNoMoreMarksThanTheAllowanceAndNoMoreStructuresThanItsBound()
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);
        game.Welcome("tide_reach");
        var flood = new MapMarkersUpdate();
        flood.Markers.AddRange(Enumerable.Range(0, 10_000).Select(i => new MapMarker { Id = "m" + i, SectorId = "tide_reach", X = i, Y = i }));

        game.Receive(new ServerMessage { MapMarkersUpdate = flood });
        // No player state has named an allowance yet, so the store falls back on a bound of its
        // own, which may not be above 100.
        Assert.InRange(store.Markers.Count, 1, 100);
        game.Player(new PlayerState { MapMarkerLimit = 6 });
        game.Receive(new ServerMessage { MapMarkersUpdate = flood });
        // With the allowance known the first six in the order of the message stay, not the latest
        // or the nearest.
        Assert.Equal(["m0", "m1", "m2", "m3", "m4", "m5"], store.Markers.Select(m => m.Id));

        var structures = new StructureMarkers();
        // Ids start at 1, so the check below for id 1 shows that the first structures are kept.
        structures.Markers.AddRange(Enumerable.Range(0, 10_000).Select(i => new StructureMarker { EntityId = (ulong)i + 1, X = i, Y = -i, Name = "s" + i }));
        game.Receive(new ServerMessage { StructureMarkers = structures });
        Assert.Equal(MapStore.StructuresKept, store.Structures.Count);
        Assert.Equal(1UL, store.Structures[0].EntityId);
    }

    /// <summary>A welcome with thousands of landmarks and territories: the game keeps the first of each, up to its bound.</summary>
    [Fact]
    public void AWelcomeCrowdedWithPlacesKeepsTheFirstOfThemUpToTheBound()
    {
        using var game = new OfflineGame();
        // Built by hand instead of through game.Welcome, because it needs territories as well as
        // landmarks.
        var welcome = new Welcome { SectorId = "tide_reach", EntityId = 7, TickRateHz = 20, SnapshotRateHz = 20, SectorWidth = 6000, SectorHeight = 6000 };
        welcome.Landmarks.AddRange(Enumerable.Range(0, 10_000).Select(i => new Landmark { Kind = LandmarkKind.Station, Id = "l" + i, X = i, Y = i }));
        welcome.Territories.AddRange(Enumerable.Range(0, 10_000).Select(i => new TerritoryInfo { Id = "t" + i, X = i, Y = i, Radius = 100 }));
        game.Receive(new ServerMessage { Welcome = welcome });

        Assert.Equal(Enumerable.Range(0, Halvorn.Client.Session.GameSession.LandmarksKept).Select(i => "l" + i), game.Session.Landmarks.Select(l => l.Id));
        // The list is cut in the welcome that the session holds, so readers of that message meet
        // the bound too, as the structure store does below.
        Assert.Equal(Enumerable.Range(0, Halvorn.Client.Session.GameSession.TerritoriesKept).Select(i => "t" + i), game.Session.Welcome!.Territories.Select(t => t.Id));
        Assert.Equal(Halvorn.Client.Session.GameSession.TerritoriesKept, Halvorn.Client.World.StructureStore.Get(game.Session).Territories.Count);
    }

    /// <summary>
    /// Standings for the player's sector raise a notice each time they are pushed. Those of another
    /// sector are neither kept nor told, which is why two notices come from three messages.
    /// </summary>
    [Fact]
    public void PushedStandingsAnnounceTheContestAndStandingsOfAnotherSectorAreIgnored()
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);
        // Only "tide" is in the catalogue. It is shown by its translated name, while "drift" is
        // unknown and appears under its bare id.
        game.Catalogue(new Catalogue { Factions = { new FactionInfo { Id = "tide", NameKey = "tide" } } });
        game.Welcome("ember_deep");
        var pushed = new FactionSectorStandings
        {
            SectorId = "ember_deep",
            Standings = { new FactionStanding { FactionId = "tide", Points = 12500 }, new FactionStanding { FactionId = "drift", Points = 40 } },
        };

        game.Receive(new ServerMessage { FactionSectorStandings = new FactionSectorStandings { SectorId = "lumen_drift" } });
        Assert.Null(store.Standings);
        game.Receive(new ServerMessage { FactionSectorStandings = pushed });
        game.Receive(new ServerMessage { FactionSectorStandings = new FactionSectorStandings { SectorId = "ember_deep" } });

        var tide = I18n.Def("factions", "tide");
        Assert.Equal(
            [
                (I18n.T("factionWar.enteredContested", ("sector", store.SectorName("ember_deep")), ("standings", $"{tide}: 12,500 \u00b7 drift: 40")), false),
                (I18n.T("factionWar.enteredContested", ("sector", store.SectorName("ember_deep")), ("standings", I18n.T("sectorOverview.noContributions"))), false),
            ],
            game.Notices);
    }

    [Fact]
    public void AMarkerSharedHereShowsForFifteenSecondsAndOneFromElsewhereOnlyTellsWhere()
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);
        game.Welcome("tide_reach");

        game.Receive(new ServerMessage { SharedMapMarker = new SharedMapMarker { SenderName = "Ona", Marker = new MapMarker { SectorId = "ember_deep", Name = "Rich vein" } } });
        // A marker in another sector cannot be drawn on this map, so it leaves nothing in Shared
        // and gives only the notice checked at the end.
        Assert.Null(store.Shared);
        game.Receive(new ServerMessage { SharedMapMarker = new SharedMapMarker { SenderName = "Ona", Marker = new MapMarker { SectorId = "tide_reach", Name = "Ambush" } } });
        Assert.Equal(("Ambush", "Ona"), (store.Shared?.Name, store.SharedSender));
        game.Advance(15);

        // The sender goes back to an empty text, not to null, when the marker runs out.
        Assert.Equal((null, ""), (store.Shared?.Name, store.SharedSender));
        Assert.Equal(I18n.T("ui.map.sharedElsewhere", ("name", "Ona"), ("marker", "Rich vein"), ("sector", store.SectorName("ember_deep"))), game.Notices[0].Text);
    }

    /// <summary>
    /// Two ways of equal length lead from "a" to "d", through "b" and through "c". "f" has a way
    /// out but none in, and "d" and "e" have no way out. The empty destination and the null fields
    /// are there to be read without upsetting the route.
    /// </summary>
    private const string Graph = """
        {"sectors": [
          {"id": "a", "portals": [{"destination_sector_id": "b"}, {"destination_sector_id": "c"}, {"destination_sector_id": ""}]},
          {"id": "b", "portals": [{"destination_sector_id": "d"}, {"destination_sector_id": "a"}]},
          {"id": "c", "portals": [{"destination_sector_id": "d"}, {"destination_sector_id": "e"}], "faction_standings": null},
          {"id": "d", "portals": null, "demand": ["ore", null]},
          {"id": "e"},
          {"id": "f", "portals": [{"destination_sector_id": "a"}]}
        ]}
        """;

    /// <summary>
    /// From "a" to "d" the tie goes to "b", the portal listed first. From "b" the way to "e" runs
    /// over "a" and "c", since "d" is a dead end. There is no hop to the sector one is already in,
    /// to one that no portal reaches, from one the overview does not know, or from one without
    /// portals.
    /// </summary>
    [Theory]
    [InlineData("a", "d", "b")]
    [InlineData("a", "e", "c")]
    [InlineData("b", "e", "a")]
    [InlineData("a", "a", null)]
    [InlineData("a", "f", null)]
    [InlineData("x", "a", null)]
    [InlineData("d", "a", null)]
    public void ARouteTakesTheFirstHopOfTheShortestWay(string from, string to, string? hop)
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);

        // Without an overview there is no route, not even to a neighbour.
        Assert.Null(store.NextSectorTowards("a", "b"));
        store.Completed(0, Graph);
        Assert.Equal(hop, store.NextSectorTowards(from, to));
    }

    /// <summary>
    /// An empty list is a valid overview of no sectors, while a missing list is none; -1 stands for
    /// that null result. Null fields and unknown extras are tolerated, but one value of the wrong
    /// type, such as "high" for a level, voids the whole overview.
    /// </summary>
    [Theory]
    [InlineData("""{"sectors": []}""", 0)]
    [InlineData("""{"sectors": [{"id": "a", "portals": [null], "demand": null, "name_key": null}], "extra": 1}""", 1)]
    [InlineData("{}", -1)]
    [InlineData("null", -1)]
    [InlineData("""{"sectors": {"id": "a"}}""", -1)]
    [InlineData("""{"sectors": [{"id": "a", "min_level_to_enter": "high"}]}""", -1)]
    [InlineData("""{"sectors": [{"id": "a"}""", -1)]
    [InlineData("<html>Bad gateway</html>", -1)]
    public void AnOverviewThatCannotBeReadIsNoOverview(string body, int count)
    {
        var sectors = MapStore.Parse(body);

        Assert.Equal(count, sectors?.Count ?? -1);
        // What the rest of the map reads must be free of nulls: a null name or demand is replaced,
        // and a null portal is dropped from its list.
        Assert.All(sectors ?? [], s => Assert.True(s.name_key is not null && s.portals.All(p => p is not null) && s.demand is not null));
    }

    [Fact]
    public void AStationQuestLeadsToTheStationHereOrThePortalOnTheWay()
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);
        store.Completed(0, Graph);
        // The landmark's id carries its sector with a dot, and the quest's "a/haven" must still
        // find it.
        var station = new Landmark { Kind = LandmarkKind.Station, Id = "a.haven", X = 500 };
        var portal = new Landmark { Kind = LandmarkKind.Portal, Id = "gate_c", DestinationSectorId = "c", X = 9000 };
        game.Welcome("a", station, portal);
        QuestInfo Deliver(string target) => new() { ConditionKind = QuestConditionKind.DeliverToStation, ConditionTarget = target };

        Assert.True(store.QuestTarget(Deliver("a/haven/ore"), out var here));
        Assert.Same(station, here);
        // "e" lies two hops away, by way of "c", so the target is the gate to "c" in this sector.
        Assert.True(store.QuestTarget(Deliver("e/forge/ore"), out var onTheWay));
        Assert.Same(portal, onTheWay);
        Assert.False(store.QuestTarget(Deliver("a/haven"), out _));
        // A well-formed target still fails when no route leads to its sector.
        Assert.False(store.QuestTarget(Deliver("f/dock/ore"), out _));
    }

    /// <summary>
    /// With no ship to measure from, the order of the welcome decides. The second deposit lies
    /// close to (0, 0), so a distance taken from the origin by mistake would pick it and fail the
    /// test.
    /// </summary>
    [Fact]
    public void WithoutAnOwnShipTheFirstFittingLandmarkIsTheTarget()
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);
        var far = new Landmark { Kind = LandmarkKind.Deposit, Id = "far", ResourceId = "ore", X = 4000, Y = 4000 };
        var nearOrigin = new Landmark { Kind = LandmarkKind.Deposit, Id = "near", ResourceId = "ore", X = 10, Y = 10 };
        game.Welcome("a", far, nearOrigin);

        Assert.True(store.QuestTarget(new QuestInfo { ConditionKind = QuestConditionKind.DeliverResource, ConditionTarget = "ore" }, out var target));
        Assert.Same(far, target);
    }

    [Fact]
    public void TheMarkerPackOfferRedrawsOnlyWhenItsPriceOrAffordabilityChanges()
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);
        var changes = 0;
        store.Changed += () => changes++;
        // Makes a new object on each call, so two equal states can only be told alike by their
        // contents.
        PlayerState State(long money) => new()
        {
            Money = money,
            MapMarkerLimit = 10,
            ServiceQuotes = { new ServiceQuote { Service = "map_marker_pack", Grants = 5, Prices = { new Price { Currency = Currency.Money, Amount = 5000 } } } },
        };

        game.Player(State(4000));
        game.Player(State(4000));
        game.Player(State(4999));
        game.Player(State(5000));

        // The first state brings the offer and 5000 makes it affordable. The repeated 4000 and the
        // step to 4999 change neither the price nor whether it can be paid.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void OnlyTheMarkerPacksOwnAnswersReachTheMap()
    {
        using var game = new OfflineGame();
        var store = new MapStore(game.Session);
        // The desk is taken from the session, and the store's purchase appears as its pending
        // action below, so both use the same one.
        var desk = Halvorn.Client.Economy.ShopDesk.For(game.Session);
        var results = new List<(string, bool)>();
        store.OfferResult += (text, error) => results.Add((text, error));
        game.Player(new PlayerState
        {
            PremiumCurrency = 100,
            ServiceQuotes = { new ServiceQuote { Service = "map_marker_pack", Grants = 5, Prices = { new Price { Currency = Currency.Premium, Amount = 40 } } } },
        });

        desk.Send(new ShopAction { Kind = ShopActionKind.BuyAmmo }, "shop", "Rockets", Currency.Money, 0);
        // This answer belongs to the ammunition, and the store must keep it out of OfferResult
        // although it comes over the shared desk.
        game.Receive(new ServerMessage { ShopResult = new ShopResult { Kind = ShopActionKind.BuyAmmo, Reason = "ok" } });
        Assert.True(store.BuyMarkerPack(new Halvorn.Client.Economy.PriceTag(Currency.Premium, 40)));
        Assert.Equal("premium", desk.Pending!.Action.Currency);
        game.Advance(6);
        // The purchase has had no answer for the time just advanced, and this call turns that into
        // an error result for the map.
        store.ExpireOffer();

        // A single entry shows both halves: the pack's missing answer was reported, and the
        // ammunition's was not.
        Assert.Equal([(I18n.T("ui.shop.noAnswer"), true)], results);
    }
}
