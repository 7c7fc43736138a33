using System.Numerics;
using Halvorn.Client.Map;
using Halvorn.Client.Net;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.UI;
using Halvorn.StandIn;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>The sector map as a pilot uses it: zooming, panning, flying, markers, sharing and jumping on.</summary>
public sealed class MapPageTests
{
    [Fact]
    public void APilotZoomsPansAndFliesWhereTheMapIsClicked()
    {
        using var game = Open();
        var map = View(game);
        var welcome = game.Session.Welcome!;

        // A notch over a point keeps that point under the pointer; a sideways scroll does not zoom.
        var at = Screen(game, map, 2400, 2600);
        game.Host.PointerMove(at.X, at.Y);
        game.Host.Wheel(0, 1);
        game.Frame();
        Assert.Equal(1.4f, map.Zoom, 3);
        var under = map.ToWorld(Local(game, map, at).X, Local(game, map, at).Y, map.Scale(welcome));
        Assert.Equal(2400, under.X, 0);
        Assert.Equal(2600, under.Y, 0);
        game.Host.Wheel(3, 0);
        game.Frame();
        Assert.Equal(1.4f, map.Zoom, 3);
        for (var i = 0; i < 10; i++)
        {
            game.Click(game.Shown().OfType<Button>().First(b => b.Tooltip == "Zoom in"));
        }

        Assert.Equal(SectorMapView.MaxZoom, map.Zoom);

        // A drag pans and never flies.
        var centre = (map.CentreX, map.CentreY);
        var from = Screen(game, map, map.CentreX, map.CentreY);
        game.Host.PointerDown(from.X, from.Y);
        game.Frame();
        game.Host.PointerMove(from.X + 60, from.Y + 30);
        game.Frame();
        game.Host.PointerUp(from.X + 60, from.Y + 30);
        game.Frame();
        Assert.True(map.CentreX < centre.CentreX && map.CentreY < centre.CentreY);
        Assert.False(map.HasTarget);

        game.Click("Reset view");
        Assert.Equal(1f, map.Zoom);
        Assert.Equal(welcome.SectorWidth / 2, map.CentreX);

        // The hazard band along the border refuses a flight order; a click inside the sector gives one.
        var band = Screen(game, map, welcome.DangerZoneWidth / 2, 3000);
        game.Host.Click(band.X, band.Y);
        game.Frame();
        Assert.False(map.HasTarget);
        var spot = Screen(game, map, 3000, 3000);
        game.Host.Click(spot.X, spot.Y);
        game.Frame();
        Assert.True(map.HasTarget);
        game.Until(() => game.Session.HasSelf && Math.Abs(game.Session.Self.Vx) + Math.Abs(game.Session.Self.Vy) > 1, "the ship under way");
    }

    [Fact]
    public void APilotPlacesNamesSharesAndDeletesAMarker()
    {
        using var game = Open(new StandInOptions { ScriptedPilots = true });
        var map = View(game);

        // A right click in the hazard band still places: only flying is refused there. A catalogue without a name
        // limit leaves the name field open to any name.
        var catalogue = game.Session.Catalogue!;
        var limit = catalogue.MapMarkerNameMaxLength;
        catalogue.MapMarkerNameMaxLength = 0;
        var edge = Screen(game, map, game.Session.Welcome!.DangerZoneWidth / 2, 2000);
        game.Host.Click(edge.X, edge.Y, MouseButton.Secondary);
        game.Frame();
        game.Frame();
        Assert.Equal("naming", Page(game).StripState);
        game.Host.Type("Edge of the band");
        game.Frame();
        Assert.Equal("Edge of the band", game.Shown().OfType<Halvorn.Client.UI.KInput>().Single(i => i.HasClass("sm-name")).Value);
        catalogue.MapMarkerNameMaxLength = limit;
        game.Click("Cancel");

        var at = Screen(game, map, 4200, 3100);
        game.Host.Click(at.X, at.Y, MouseButton.Secondary);
        game.Frame();
        game.Frame();
        Assert.True(map.HasPending);

        // A name of spaces sends nothing; a real one is placed and listed.
        game.Host.Type("   ");
        game.Press(Key.Enter);
        Assert.Equal("naming", Page(game).StripState);
        game.Host.Type("Ore cache");
        game.Press(Key.Enter);
        game.Until(() => Page(game).Store.Markers.Count == 1, "the marker placed");
        game.UntilText("1 of 10 markers placed");
        Assert.Equal("idle", Page(game).StripState);

        // The marker is hit before either button would act: a click on it selects instead of flying.
        at = Screen(game, map, 4200, 3100);
        game.Host.Click(at.X, at.Y);
        game.Frame();
        Assert.Equal("selected", Page(game).StripState);
        Assert.False(map.HasTarget);
        Assert.False(game.Button("Share").EnabledSelf);
        Assert.True(game.HasText("Join a group to share your markers."));

        // In a group the marker goes to the others, and a member's shared spot shows on the map.
        game.App.Social.InviteToGroup("Maren Vale");
        game.Until(() => Page(game).InGroup, "the scripted pilot in the group", TimeSpan.FromSeconds(20));
        game.Until(() => game.Button("Share").EnabledSelf, "sharing offered");
        game.Click("Share");
        game.UntilText("Marker shared with your group.");
        game.UntilText("Shared by Maren Vale", TimeSpan.FromSeconds(20));
        Assert.Contains("Maren Vale: " + "Rich vein", map.LabelTexts);

        game.Click("Delete");
        game.Click("Really?");
        game.Until(() => Page(game).Store.Markers.Count == 0, "the marker deleted");
        Assert.Equal("idle", Page(game).StripState);
    }

    [Fact]
    public void APilotFollowsTheMapThroughTwoPortalsAndANewSectorEndsTheNaming()
    {
        using var game = Open();
        var map = View(game);
        Assert.Contains("Lumen Gate → Lumen Drift", map.LabelTexts);
        Jump(game, map, "tide_reach", "lumen_drift");

        // A marker being named in one sector is not sent into the next.
        var at = Screen(game, map, 3000, 3000);
        game.Host.Click(at.X, at.Y, MouseButton.Secondary);
        game.Frame();
        game.Frame();
        Assert.Equal("naming", Page(game).StripState);
        game.Host.Type("Left behind");
        Jump(game, map, "lumen_drift", "ember_deep");
        Assert.Equal("idle", Page(game).StripState);
        Assert.False(map.HasPending);
        game.For(TimeSpan.FromSeconds(0.5));
        Assert.Empty(Page(game).Store.Markers);
        Assert.True(game.HasText("Ember Deep"));
    }

    [Fact]
    public void AnswersThatRepeatWhatTheMapShowsLeaveItsSidePanelStandingAndChangedOnesShow()
    {
        using var game = Open();
        var page = Page(game);
        var sector = game.Session.Welcome!.SectorId;
        var caption = Halvorn.Client.App.I18n.T("ui.map.currentSector");
        Label Caption() => game.Shown().OfType<Label>().First(l => l.Text == caption);
        void Answer(ServerMessage message)
        {
            game.Session.Receive(message);
            game.For(TimeSpan.FromSeconds(0.3));
        }

        ServerMessage Standings(long points) => new()
        {
            FactionSectorStandings = new FactionSectorStandings
            {
                SectorId = sector, Standings = { new FactionStanding { FactionId = "tide", Points = points } },
            },
        };

        game.Until(() => page.Store.Overview == MapStore.OverviewState.Ready, "the sector overview");
        Answer(Standings(4321));
        Assert.Contains("4,321", game.Texts);
        var built = Caption();
        var repeats = new (string What, Action Step)[]
        {
            ("the same standings", () => Answer(Standings(4321))),
            ("the same structures", () => Answer(new ServerMessage { StructureMarkers = new StructureMarkers { Markers = { page.Store.Structures } } })),
            ("the same markers", () => Answer(new ServerMessage { MapMarkersUpdate = new MapMarkersUpdate { Markers = { page.Store.Markers } } })),
            ("the same overview fetched again", () =>
            {
                page.Store.RefreshOverview(true);
                game.Until(() => page.Store.Overview == MapStore.OverviewState.Ready, "the overview again");
                game.For(TimeSpan.FromSeconds(0.3));
            }),
        };

        Assert.All(repeats, r =>
        {
            r.Step();
            Assert.True(ReferenceEquals(built, Caption()), r.What + " rebuilt the side panel");
        });

        // Changed standings show, and only their section is made again.
        Answer(Standings(4322));
        Assert.True(game.Texts.Contains("4,322") && !game.Texts.Contains("4,321"));
        Assert.Same(built, Caption());
        Answer(new ServerMessage { MapMarkersUpdate = new MapMarkersUpdate { Markers = { new MapMarker { Id = "m1", SectorId = sector, Name = "Fresh cache", X = 10, Y = 10 } } } });
        Assert.True(game.HasText("Fresh cache"));
        Assert.NotSame(built, Caption());
    }

    [Fact]
    public void TheMarkerOfferShowsTheServersQuoteAsItStandsThroughLaterStates()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        game.Server!.PinQuotes(game.Username, new ServiceQuote
        {
            Service = "map_marker_pack", Grants = 7, Prices = { new Price { Currency = Currency.Money, Amount = 4321 } },
        });
        game.App.OpenPage("map");
        game.UntilText("Adds 7 markers to your allowance.");

        // The server's next state, which works its quotes out again, keeps the pinned one.
        var money = game.Session.Player!.Money;
        game.Server.SetUpPlayer(game.Username, p => p.Money += 1);
        game.Until(() => game.Session.Player!.Money == money + 1, "the next state");
        game.For(TimeSpan.FromMilliseconds(200));
        Assert.True(game.HasText("Adds 7 markers to your allowance."));
        Assert.Contains(game.Texts, t => t.Contains("4,321", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstLiveStandingsTakeThePlaceOfTheOverviewsOnTheCurrentSectorsCard()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var sector = game.Session.Welcome!.SectorId;
        game.Server!.DropNext(ClientMessage.PayloadOneofCase.RequestFactionStandings);
        game.App.OpenPage("map");
        var page = Page(game);
        game.Until(() => page.Store.Overview == MapStore.OverviewState.Ready, "the sector overview");
        game.Server.AnswerNextRaw("/api/sectors", 200,
            "{\"sectors\":[{\"id\":\"" + sector + "\",\"name_key\":\"tideReach\",\"contested\":true,"
            + "\"faction_standings\":[{\"faction_id\":\"tide\",\"points\":777}],\"portals\":[],\"demand\":[]}]}");
        page.Store.RefreshOverview(true);
        game.Until(() => page.Store.Overview == MapStore.OverviewState.Ready && game.Texts.Contains("777"), "the overview's standings on the card");
        Assert.Null(page.Store.Standings);
        var caption = Halvorn.Client.App.I18n.T("ui.map.currentSector");
        var built = game.Shown().OfType<Label>().First(l => l.Text == caption);

        game.Session.Receive(new ServerMessage
        {
            FactionSectorStandings = new FactionSectorStandings
            {
                SectorId = sector, Standings = { new FactionStanding { FactionId = "tide", Points = 4321 } },
            },
        });
        game.For(TimeSpan.FromSeconds(0.3));

        Assert.True(game.Texts.Contains("4,321") && !game.Texts.Contains("777"));
        Assert.Same(built, game.Shown().OfType<Label>().First(l => l.Text == caption));
    }

    [Fact]
    public void AReopenedMapShowsWhatChangedWhileItWasClosedAndNoLongerTheSelection()
    {
        using var game = Open();
        var page = Page(game);
        var legend = Halvorn.Client.App.I18n.T("ui.map.legend.waypoint");

        // A view zoomed and panned away opens again on the whole sector, its labels laid out there.
        var map = View(game);
        game.Until(() => map.Ready(out _), "the map laid out");
        var whole = map.LabelTexts.ToList();
        map.CentreOn(map.CentreX + 2500, map.CentreY + 1500, SectorMapView.MaxZoom);
        game.Frame();
        Assert.NotEqual(whole, map.LabelTexts.ToList());
        game.App.Deck.Close();
        game.Frame();
        game.App.OpenPage("map");
        game.Frame();
        Assert.Equal(1f, map.Zoom);
        Assert.Equal(game.Session.Welcome!.SectorWidth / 2, map.CentreX);
        Assert.Equal(whole, map.LabelTexts.ToList());
        Assert.True(page.Store.Place("Ore cache", 4200, 3100));
        game.Until(() => page.Store.Markers.Count == 1, "the marker placed");
        page.Select(page.Store.Markers[0].Id);
        game.Until(() => game.Shown().Any(e => e.HasClass("k-rowitem--selected")), "the marker's row selected");

        game.App.Deck.Close();
        game.Frame();
        game.App.OpenPage("map");
        game.Frame();
        Assert.DoesNotContain(game.Shown(), e => e.HasClass("k-rowitem--selected"));

        game.App.Deck.Close();
        game.Frame();
        page.Store.SetWaypoint(3000, 3000, "Zed point");
        game.App.OpenPage("map");
        game.Frame();
        Assert.True(game.Texts.Contains(legend) && game.HasText("Zed point"));

        game.App.Deck.Close();
        game.Frame();
        page.Store.ClearWaypoint();
        game.App.OpenPage("map");
        game.Frame();
        Assert.False(game.Texts.Contains(legend) || game.HasText("Zed point"));

        // The header stands while it would read the same, and a new balance shows at the next opening.
        Label Title() => game.Shown().OfType<Label>().First(l => l.HasClass("d-title"));
        var title = Title();
        game.App.Deck.Close();
        game.Frame();
        game.App.OpenPage("map");
        game.Frame();
        Assert.Same(title, Title());
        game.App.Deck.Close();
        game.Frame();
        game.Server!.SetUpPlayer(game.Session.Account!.username, p => p.Money = 12_345);
        game.Until(() => game.Session.Player?.Money == 12_345, "the new balance");
        game.App.OpenPage("map");
        game.Frame();
        Assert.Contains("12,345", game.Texts);
    }

    [Fact]
    public void AReopenedMapPointsAQuestToTheTargetNowNearestTheShip()
    {
        using var game = Open();
        var page = Page(game);
        var session = game.Session;
        Assert.True(session.HasSelf);
        var (near, far) = ((session.Self.X, session.Self.Y), (10.0, 10.0));
        var (nearer, farther) = ((near.X + 5, near.Y + 5), (20.0, 20.0));
        var (a, b) = (session.Landmarks[0], session.Landmarks[1]);
        void Place(Landmark landmark, (double X, double Y) at) =>
            (landmark.Kind, landmark.ResourceId, landmark.X, landmark.Y) = (LandmarkKind.DangerZone, "drifter", at.X, at.Y);

        (double, double) Spot() => page.QuestTargets().Select(s => (s.X, s.Y)).Single();

        session.Player!.ActiveQuests.Add(new ActiveQuest { QuestId = "first_blood" });
        Place(a, near);
        Place(b, far);
        game.App.Deck.Close();
        game.Frame();
        game.App.OpenPage("map");
        Assert.Equal((a.X, a.Y), Spot());

        // As if the ship had flown while the map was closed: which target lies nearest changes, and nothing that the map
        // store or the panel's signature holds. The opening itself must tell, before any answer could rebuild the panel.
        game.App.Deck.Close();
        game.Frame();
        Place(a, farther);
        Place(b, nearer);
        game.App.OpenPage("map");
        Assert.Equal((b.X, b.Y), Spot());
    }

    [Fact]
    public void OnThePhoneAHoldPlacesAMarkerAndTheSheetClosesOnBack()
    {
        using var game = Open(switches: ["-phone"]);
        var map = View(game);
        var at = Screen(game, map, map.CentreX + 300, map.CentreY + 200);
        game.Host.PointerDown(at.X, at.Y);
        game.For(TimeSpan.FromSeconds(0.8));
        game.Host.PointerUp(at.X, at.Y);
        game.Frame();
        Assert.Equal("naming", Page(game).StripState);
        Assert.False(map.HasTarget);

        // A finger held long enough across slow frames, and lifted before the hold's timer ran, still places and never flies.
        game.Click("Cancel");
        Assert.Equal("idle", Page(game).StripState);
        game.Host.PointerDown(at.X, at.Y);
        game.Frame();
        game.Host.PointerUp(at.X, at.Y);
        game.Host.Step(0.7);
        Assert.False(map.HasTarget);
        Assert.Equal("naming", Page(game).StripState);

        game.Click("Sector");
        Assert.True(Page(game).SheetOpen);
        Assert.True(Page(game).Back());
        Assert.False(Page(game).SheetOpen);
    }

    [Fact]
    public void OnThePhoneAnotherTabOfTheSheetOpensAtItsTopAndALiveUpdateKeepsThePlace()
    {
        using var game = Open(switches: ["-phone"]);
        var page = Page(game);
        var sector = game.Session.Welcome!.SectorId;
        game.Until(() => page.Store.Overview == MapStore.OverviewState.Ready, "the sector overview");
        game.Click("Sector");
        var scroll = game.Shown().OfType<ScrollView>().Single(s => s.Parent?.HasClass("m-sheet") == true);
        void Tab(string key)
        {
            game.Click(Halvorn.Client.App.I18n.T("ui.mobile.map." + key));
            game.For(TimeSpan.FromSeconds(0.3));
        }

        void Answer(ServerMessage message)
        {
            game.Session.Receive(message);
            game.For(TimeSpan.FromSeconds(0.3));
        }

        Tab("sectors");
        scroll.ScrollOffset = scroll.MaxScrollOffset;
        game.Frame();
        Tab("here");
        Assert.True(scroll.MaxScrollOffset.Y > 40f, "the tab of the current sector scrolls");
        Assert.Equal(Vector2.Zero, scroll.ScrollOffset);

        // The standings answer rebuilds a section of the tab, a new marker the whole of it, the ticks nothing: the place stays.
        var place = new Vector2(0f, 40f);
        scroll.ScrollOffset = place;
        game.Frame();
        Answer(new ServerMessage
        {
            FactionSectorStandings = new FactionSectorStandings
            {
                SectorId = sector, Standings = { new FactionStanding { FactionId = "tide", Points = 4321 } },
            },
        });
        Assert.Contains("4,321", game.Texts);
        Answer(new ServerMessage { MapMarkersUpdate = new MapMarkersUpdate { Markers = { new MapMarker { Id = "m1", SectorId = sector, Name = "Fresh cache", X = 10, Y = 10 } } } });
        Assert.Single(page.Store.Markers);
        Assert.Equal(place, scroll.ScrollOffset);

        Tab("sectors");
        Assert.Equal(Vector2.Zero, scroll.ScrollOffset);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LongNamesInTheSidePanelEndInAnEllipsisBeforeTheButtonsAndFiguresBesideThem(bool phone)
    {
        // Long texts give the two seeded markers, the stations, quests and portals long names; the waypoint and a faction
        // the catalogue does not know, which shows by its id, get long names here.
        using var game = Open(new StandInOptions { LongTexts = 2000 }, phone ? ["-phone"] : null);
        var page = Page(game);
        game.Until(() => page.Store.Overview == MapStore.OverviewState.Ready && page.Store.Markers.Count == 2, "the overview and the markers");
        game.Session.Player!.ActiveQuests.Add(new ActiveQuest { QuestId = "raider_sweep", Tracked = true });
        var faction = "Faction " + string.Concat(Enumerable.Repeat("of the long and winding name ", 20));
        page.Store.SetWaypoint(3000, 3000, "Waypoint " + page.Store.Markers[0].Name);
        game.Session.Receive(new ServerMessage
        {
            FactionSectorStandings = new FactionSectorStandings
            {
                SectorId = game.Session.Welcome!.SectorId,
                Standings = { new FactionStanding { FactionId = faction, Points = 4321 }, new FactionStanding { FactionId = "tide", Points = 12 } },
            },
        });
        game.For(TimeSpan.FromSeconds(0.3));

        var seen = new List<(string Text, bool Cut)>();
        if (phone)
        {
            game.Click("Sector");
            foreach (var tab in new[] { "here", "markers", "sectors" })
            {
                game.Click(Halvorn.Client.App.I18n.T("ui.mobile.map." + tab));
                game.For(TimeSpan.FromSeconds(0.3));
                seen.AddRange(RowsKeepTheirNamesInPlace(game, game.Shown().Single(e => e.HasClass("m-sheet"))));
            }
        }
        else
        {
            seen.AddRange(RowsKeepTheirNamesInPlace(game, game.Shown().Single(e => e.HasClass("sm-side"))));
        }

        // Each kind of row was looked at, and a name too long for it was cut: names of the catalogue come at most a name's
        // length, which the phone's wider rows take whole.
        string[] cut = ["Mark 1", "Waypoint Mark 1", faction[..20], .. phone ? Array.Empty<string>() : ["Place tide_haven", "Quest raider_sweep", "Place gate_"]];
        Assert.All(new[] { "Place tide_haven", "Quest raider_sweep", "Place gate_" }.Concat(cut),
            start => Assert.Contains(seen, s => s.Text.StartsWith(start, StringComparison.Ordinal)));
        Assert.All(cut, start => Assert.Contains(seen, s => s.Cut && s.Text.StartsWith(start, StringComparison.Ordinal)));

        // The marker's buttons still take the click beside its name.
        if (phone)
        {
            game.Click(Halvorn.Client.App.I18n.T("ui.mobile.map.markers"));
            game.For(TimeSpan.FromSeconds(0.3));
        }

        var row = game.Shown().First(e => e.HasClass("k-rowitem--click"));
        game.Click(row.Query<Button>().First(b => b.Tooltip == Halvorn.Client.App.I18n.T("ui.map.flyTo")));
        Assert.True(View(game).HasTarget);
    }

    /// <summary>
    /// Checks that each one-line text of a row of the panel ends inside its own box, which lies inside the row and clear
    /// of the row's buttons and other texts; returns each text, and whether it had to end in an ellipsis for that.
    /// </summary>
    private static List<(string Text, bool Cut)> RowsKeepTheirNamesInPlace(ScreenGame game, Element panel)
    {
        game.Frame();
        var seen = new List<(string Text, bool Cut)>();
        foreach (var row in panel.Query<Element>("row").Where(r => r.IsShownInHierarchy && !InOffer(r)))
        {
            var parts = row.Children.Concat(row.Children.Where(c => c.HasClass("col")).SelectMany(c => c.Children)).ToList();
            var labels = parts.OfType<Label>().Where(l => l.Text.Length > 0).ToList();
            foreach (var label in labels)
            {
                var box = label.WorldBound;
                var lines = label.TextLayout.Lines;
                var what = $"\"{label.ShownText[..Math.Min(40, label.ShownText.Length)]}\" {box} in the row {row.WorldBound}";
                Assert.True(lines.Count == 1, $"{what} takes {lines.Count} lines");
                Assert.True(lines[0].Width <= label.ContentRect.Width + 0.5f, $"{what} runs {lines[0].Width - label.ContentRect.Width:0} units past its box");
                Assert.True(box.X >= row.WorldBound.X - 0.5f && box.Right <= row.WorldBound.Right + 0.5f, $"{what} leaves its row");
                Assert.All(parts.Where(p => p is Button || (p is Label other && other != label && labels.Contains(other))),
                    p => Assert.False(p.WorldBound.Intersects(box), $"{what} lies under {p.WorldBound}"));
                seen.Add((label.Text, lines[0].EllipsisAt >= 0));
            }
        }

        return seen;
    }

    private static bool InOffer(Element e)
    {
        for (var at = e; at is not null; at = at.Parent)
        {
            if (at.HasClass("pr-offer"))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Flies by the map to the portal into <paramref name="to"/>, goes through and waits for the new sector.</summary>
    private static void Jump(ScreenGame game, SectorMapView map, string from, string to)
    {
        var portal = game.Session.Landmarks.First(l => l.Kind == Tarnell.V1.LandmarkKind.Portal && l.DestinationSectorId == to);
        game.Server!.PlaceShip(game.Session.Account!.username, portal.X + 200, portal.Y);
        game.Until(() => game.Session.HasSelf && Math.Abs(game.Session.Self.X - portal.X - 200) < 5, "the ship beside the portal");
        Page(game).FlyTo(portal.X, portal.Y);
        Assert.True(map.HasTarget);
        game.Until(() => Math.Abs(game.Session.Self.X - portal.X) < portal.Radius / 2, "the ship at the portal");
        Assert.Equal(from, game.Session.Welcome!.SectorId);
        game.Session.EnterPortal(portal.Id);
        game.Until(() => game.Session.Welcome?.SectorId == to, "the new sector");

        // The map notices the new sector at its next tick, which a couple of fast frames may not reach.
        game.Until(() => !map.HasTarget, "the flight target dropped in the new sector");
        Assert.Equal(1f, map.Zoom);
    }

    [Fact]
    public void TheMapRepaintsOnlyWhatMovedAndNeverLeavesAStalePicture()
    {
        using var game = Open(new StandInOptions { Crowd = 10 });
        var map = View(game);
        var page = Page(game);

        // Ships fly about under a ground that stands still: only the layers over it are repainted.
        var ground = map.Repaints.Ground;
        game.For(TimeSpan.FromSeconds(1));
        Assert.Equal(ground, map.Repaints.Ground);
        Assert.True(map.Repaints.Movers > 0);
        AsIfRepaintedWhole(game, map, "ships flying");

        // Every other change to what the map shows leaves the same picture as a repaint of the whole map.
        page.FlyTo(4400, 4600);
        game.For(TimeSpan.FromSeconds(0.6));
        AsIfRepaintedWhole(game, map, "the own ship on a course");
        Assert.True(page.Store.Place("Cache", 1500, 1400));
        game.Until(() => page.Store.Markers.Count == 1, "the marker placed");
        page.Store.SetWaypoint(5200, 900, "Far point");
        game.For(TimeSpan.FromSeconds(0.3));
        AsIfRepaintedWhole(game, map, "a new marker and a waypoint");
        map.ZoomBy(SectorMapView.ZoomStep);
        game.For(TimeSpan.FromSeconds(0.3));
        AsIfRepaintedWhole(game, map, "zoomed in");
        map.CentreOn(map.CentreX + 700, map.CentreY - 300, map.Zoom);
        game.For(TimeSpan.FromSeconds(0.3));
        AsIfRepaintedWhole(game, map, "panned");
        game.Host.Resize(1280, 800);
        game.For(TimeSpan.FromSeconds(0.3));
        AsIfRepaintedWhole(game, map, "a smaller window");
    }

    [Fact]
    public void AWorldEventShowsAndGoesAtOnceWithoutPaintingTheGroundAgain()
    {
        // The event's ring lies over the kept ground but is not part of it: an event that starts or ends must show at
        // once, as a whole repaint would show it, while the ground's raster is only copied.
        using var game = Open(new StandInOptions { RealTime = false }, step: true);
        var map = View(game);
        var sector = game.Session.Welcome!.SectorId;
        map.Refresh();
        var before = Rendered(game);
        var quiet = new byte[before.RowBytes * before.Height];
        System.Runtime.InteropServices.Marshal.Copy(before.Pixels, quiet, 0, quiet.Length);
        var made = game.Panel.Renderer.KeptDrawings.Made;

        game.Server!.StartWorldEvent(sector, "raider_hunt");
        game.Until(() =>
        {
            game.Server.Step();
            return game.Session.WorldEvent is { Active: true, Landmark: not null };
        }, "the event started");
        game.For(TimeSpan.FromSeconds(0.3));
        AsIfRepaintedWhole(game, map, "an event started");
        var spot = game.Session.WorldEvent!.Landmark!;
        var scale = map.Scale(game.Session.Welcome!);
        var radius = Math.Max(7, scale * spot.Radius) / scale;
        var ring = Enumerable.Range(0, 24).Select(i => Screen(game, map, spot.X + (radius * Math.Cos(i * Math.PI / 12)), spot.Y + (radius * Math.Sin(i * Math.PI / 12)))).ToList();
        var started = Rendered(game);
        var changed = ring.Count(at => Differs(quiet, started, at));
        Assert.True(changed >= ring.Count / 2, $"the event's ring shows at {changed} of {ring.Count} points");

        game.Server.EndWorldEvent(sector, success: true);
        game.Until(() =>
        {
            game.Server.Step();
            return game.Session.WorldEvent is not { Active: true };
        }, "the event ended");
        game.For(TimeSpan.FromSeconds(0.3));
        AsIfRepaintedWhole(game, map, "an event ended");
        Assert.Equal(made, game.Panel.Renderer.KeptDrawings.Made);

        static bool Differs(byte[] quiet, PanelFrame frame, Vector2 at)
        {
            var offset = ((int)at.Y * frame.RowBytes) + ((int)at.X * 4);
            var pixel = new byte[4];
            System.Runtime.InteropServices.Marshal.Copy(frame.Pixels + offset, pixel, 0, 4);
            return Enumerable.Range(0, 3).Any(c => Math.Abs(pixel[c] - quiet[offset + c]) > 24);
        }
    }

    [Fact]
    public void ASelectionMovesItsRingAtOnceWhereNothingElseRepaints()
    {
        // Nothing else may repaint: the world stands still, and the own ship stands far from every symbol and so from every
        // label. A label repainted for the selection whose edge cut through the ship's arrow would shade the arrow's edges
        // anew, as a part repainted alone does, by more than the tolerance: where the ship spawned decided the outcome.
        using var game = Open(new StandInOptions { RealTime = false }, step: true);
        var map = View(game);
        var page = Page(game);
        Assert.True(page.Store.Place("Cache", 1500, 1400));
        game.Until(() => page.Store.Markers.Count == 1, "the first marker placed");
        Assert.True(page.Store.Place("Wreck", 3100, 2600));
        game.Until(() => page.Store.Markers.Count == 2, "the second marker placed");
        var (x, y) = FarFromEverySymbol(game, page);
        game.Server!.PlaceShip(game.Username, x, y);
        game.Until(() =>
        {
            game.Server.Step();
            return Math.Abs(game.Session.Self.X - x) < 0.01 && Math.Abs(game.Session.Self.Y - y) < 0.01;
        }, "the ship in its place");
        page.Select(page.Store.Markers[0].Id);
        game.For(TimeSpan.FromSeconds(0.3));
        AsIfRepaintedWhole(game, map, "a marker selected");

        // The strip is open already, so the map keeps its size: only the ring moves, from one marker to the other.
        page.Select(page.Store.Markers[1].Id);
        AsIfRepaintedWhole(game, map, "another marker selected");
    }

    [Fact]
    public void AShipWithoutAPlaceHidesNoOtherShipFromTheMap()
    {
        using var game = Open();
        var map = View(game);
        var (x, y) = (2500.0, 3500.0);
        var frame = game.Session.Frame;
        frame.RemoveAll(e => e.Id != game.Session.SelfId);
        frame.Add(new EntityState { Id = 900_001, Kind = EntityKind.Npc, X = x, Y = y, Hull = 50, MaxHull = 50, NpcRank = 2 });
        var seen = Lit(game, map, x, y);
        frame.Add(new EntityState { Id = 900_002, Kind = EntityKind.Npc, X = double.NaN, Y = y, Hull = 50, MaxHull = 50 });
        Assert.True(seen && Lit(game, map, x, y), "the boss beside a ship that a server placed nowhere");
    }

    [Fact]
    public void AShipPassingUnderALabelLeavesTheLabelReadable()
    {
        using var game = Open();
        var map = View(game);
        var frame = game.Session.Frame;
        frame.RemoveAll(e => e.Id != game.Session.SelfId);
        map.Refresh();
        var (text, box) = map.PlacedLabels.First(l => l.Text.Length > 4);
        var scale = map.Scale(game.Session.Welcome!);
        var (x, y) = map.ToWorld(box.X + (box.Width / 2), box.Y + (box.Height / 2), scale);
        var (freeX, freeY) = map.ToWorld(box.X + (box.Width / 2), box.Bottom + 60, scale);
        frame.Add(new EntityState { Id = 900_001, Kind = EntityKind.Npc, X = x, Y = y, Hull = 50, MaxHull = 50, NpcRank = 2 });
        frame.Add(new EntityState { Id = 900_002, Kind = EntityKind.Npc, X = freeX, Y = freeY, Hull = 50, MaxHull = 50, NpcRank = 2 });

        // The boss's red disc shows in the open; under the label it is dimmed behind the text, also where the glyphs leave a gap.
        Assert.True(Lit(game, map, freeX, freeY), "the boss in the open");
        var rendered = Rendered(game);
        var size = new Vector2(box.Width, box.Height) * game.Panel.Scale;
        var corner = Screen(game, map, x, y) - (size / 2);
        var lit = 0;
        for (var py = (int)corner.Y + 1; py < corner.Y + size.Y - 1; py++)
        {
            for (var px = (int)corner.X + 1; px < corner.X + size.X - 1; px++)
            {
                lit += StrongRed(rendered, px, py) ? 1 : 0;
            }
        }

        Assert.True(lit == 0, $"{lit} pixels of the boss show at full strength through \"{text}\"");
    }

    /// <summary>The point of the sector, on a grid, that lies farthest from every landmark and marker.</summary>
    private static (double X, double Y) FarFromEverySymbol(ScreenGame game, MapPage page)
    {
        var welcome = game.Session.Welcome!;
        var symbols = game.Session.Landmarks.Select(l => (l.X, l.Y)).Concat(page.Store.Markers.Select(m => (m.X, m.Y))).ToList();
        const int steps = 12;
        return Enumerable.Range(1, steps - 1)
            .SelectMany(i => Enumerable.Range(1, steps - 1).Select(j => (X: welcome.SectorWidth * i / steps, Y: welcome.SectorHeight * j / steps)))
            .MaxBy(p => symbols.Min(s => ((s.X - p.X) * (s.X - p.X)) + ((s.Y - p.Y) * (s.Y - p.Y))));
    }

    /// <summary>Whether the map, refreshed from the frame as it stands, shows strong red where the world point lies.</summary>
    private static bool Lit(ScreenGame game, SectorMapView map, double x, double y)
    {
        map.Refresh();
        var at = Screen(game, map, x, y);
        return StrongRed(Rendered(game), (int)at.X, (int)at.Y);
    }

    private static bool StrongRed(PanelFrame frame, int x, int y)
    {
        var pixel = new byte[4];
        System.Runtime.InteropServices.Marshal.Copy(frame.Pixels + (y * frame.RowBytes) + (x * 4), pixel, 0, 4);
        var (red, blue) = frame.Format == InterfacePixelFormat.Bgra8888 ? (pixel[2], pixel[0]) : (pixel[0], pixel[2]);
        return red > 150 && red - blue > 60;
    }

    /// <summary>
    /// The map's pixels as the last frames left them are those of a repaint of the whole map from the present state, so
    /// that an input missing from a layer's fingerprint shows as a difference. A part repainted alone may shade the edge
    /// of a shape a little differently, and a symbol counts as still until it moves a sixteenth of a unit; a symbol left
    /// behind or missing differs by far more.
    /// </summary>
    private static void AsIfRepaintedWhole(ScreenGame game, SectorMapView map, string what)
    {
        const int shading = 80;
        // The live tick, at the instant of the reference: between ticks the world moves on under a still map.
        map.Refresh();
        var shown = game.PixelsOf(map);
        map.RepaintWhole();
        var whole = game.PixelsOf(map);
        var differing = shown.Zip(whole).Count(p => Math.Abs(p.First - p.Second) > shading);
        Assert.True(differing == 0, $"{what}: {differing} channel values differ from a whole repaint");
    }

    /// <summary>The panel laid out and painted as it now stands, without a frame of the game that would move the world on.</summary>
    private static PanelFrame Rendered(ScreenGame game)
    {
        game.Panel.StyleAndLayout();
        return game.Panel.Render();
    }

    private static ScreenGame Open(StandInOptions? options = null, string[]? switches = null, bool step = false)
    {
        var game = ScreenGame.Playing(["-nosplash", "-locale", "en", .. switches ?? []], options: options);
        game.App.OpenPage("map");
        game.For(TimeSpan.FromSeconds(0.5));
        game.Until(() => { if (step) game.Server!.Step(); return Page(game).View is { } view && view.Ready(out _); }, "the map laid out");
        return game;
    }

    private static MapPage Page(ScreenGame game) => (MapPage)game.App.Deck.Pages.First(p => p.Id == "map");

    private static SectorMapView View(ScreenGame game) => Page(game).View!;

    /// <summary>The window pixel where the map shows a world point.</summary>
    private static Vector2 Screen(ScreenGame game, SectorMapView map, double x, double y)
    {
        var local = map.ToScreen(x, y, map.Scale(game.Session.Welcome!)) + new Vector2(map.ContentRect.X, map.ContentRect.Y);
        return map.LocalToWorld(local) * game.Panel.Scale;
    }

    private static Vector2 Local(ScreenGame game, SectorMapView map, Vector2 window) =>
        map.WorldToLocal(window / game.Panel.Scale) - new Vector2(map.ContentRect.X, map.ContentRect.Y);
}
