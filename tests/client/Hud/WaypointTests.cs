/*
 * Checks the geometry and the routing behind the quest pointer. The tests of WaypointRules pass
 * plain values and need no game; those on the arrow put the ship at (800, 450) on screen. The
 * others build an offline game through Fixture, which welcomes the player into sector "a", loads
 * the quests and a sector overview, and returns a Waypoints to question. Tracked makes the player
 * state whose marked quest ResolveQuestWaypoint must follow, measured from the ship's place in
 * own.
 */
using System.Numerics;
using Halvorn.Client.Hud;
using Halvorn.Client.Map;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Hud;

/// <summary>Where the pointers lead: the quest's target in this sector or through a portal, and where the arrow sits.</summary>
public sealed class WaypointTests
{
    /// <summary>
    /// The ship's place in sector units. The danger zones "near" and "tie" both lie 200 from it, so
    /// moving it would decide that tie by distance instead of by order.
    /// </summary>
    private static readonly Vector2 own = new(1000, 1000);

    /// <summary>
    /// The two rows straddle the limit: a target 170 away hides the arrow, one 171 away shows it.
    /// </summary>
    [Theory]
    [InlineData(170f, false)]
    [InlineData(171f, true)]
    public void AnArrowShowsOnlyBeyondTheHideDistance(float away, bool shown)
    {
        var s = new Vector2(800, 450);
        // The four numbers bound the safe rectangle: x from 96 to 1504, y from 196 to 724. The
        // last result tells whether the target lies inside it, which holds here whether or not the
        // arrow shows.
        Assert.Equal(shown, WaypointRules.ArrowPlace(s, s + new Vector2(away, 0), 96, 1504, 196, 724, out var place, out _, out var inside));
        Assert.True(inside);
        if (shown)
        {
            // For a target in view the arrow stands on the ring around the ship, not on the
            // target, so its place depends on the direction only.
            Assert.Equal(s + new Vector2(WaypointRules.RingRadius, 0), place);
        }
    }

    [Fact]
    public void AnOffScreenTargetPutsTheArrowOnTheEdgeOfTheSafeRectangle()
    {
        var s = new Vector2(800, 450);
        Assert.True(WaypointRules.ArrowPlace(s, new Vector2(5000, 450), 96, 1504, 196, 724, out var right, out var u, out var inside));
        Assert.False(inside);
        // The way runs level, so the arrow keeps the ship's height of 450 and stops at the right
        // edge; the second value is the unit direction towards the target.
        Assert.Equal((new Vector2(1504, 450), new Vector2(1, 0)), (right, u));

        // Diagonally the nearer edge stops it: here the bottom one.
        Assert.True(WaypointRules.ArrowPlace(s, s + new Vector2(3000, 3000), 96, 1504, 196, 724, out var corner, out _, out _));
        Assert.Equal(724, corner.Y, 3);
        // From the ship the bottom edge is 724 - 450 = 274 away and the right edge 1504 - 800 =
        // 704. The way is diagonal, so when it meets the bottom after 274 it has gone 274 to the
        // right as well.
        Assert.Equal(800 + 274, corner.X, 3);
    }

    /// <summary>
    /// The expected distances keep the arrow 26.5 short of a widget's top edge: 700 - 450 - 26.5 =
    /// 223.5 for the bar alone. That puts it at 673.5, inside the second widget, which spans 660 to
    /// 690, so one pass over the widgets in list order is not enough and it ends at 183.5. With the
    /// top at 540 only 63.5 would be left, and -1 stands for a hidden arrow.
    /// </summary>
    [Theory]
    // Straight down from the ship, 300 away, onto a bar whose top is at 700: the arrow stops short of it, pointing the same way.
    [InlineData(300f, 700f, 0f, 700 - 450 - 26 - 0.5f)]
    // A second widget just above the first: it draws back off both.
    [InlineData(300f, 700f, 660f, 660 - 450 - 26 - 0.5f)]
    // A panel reaching so high that no room is left beyond the least distance: the arrow hides.
    [InlineData(300f, 540f, 0f, -1f)]
    // Beside the way down: nothing moves, not even an arrow already closer than the least distance.
    [InlineData(300f, 0f, 0f, 300f)]
    [InlineData(50f, 0f, 0f, 50f)]
    public void AnArrowDrawsBackAlongItsWayOffTheDisplaysWidgets(float from, float barTop, float secondTop, float expected)
    {
        var s = new Vector2(800, 450);
        // With no bar the one widget starts at x = 1100, well to the right of the way down at x =
        // 800.
        List<Rect> taken = barTop > 0 ? [new Rect(600, barTop, 400, 300)] : [new Rect(1100, 600, 200, 200)];
        if (secondTop > 0)
        {
            taken.Add(new Rect(780, secondTop, 40, 30));
        }

        var distance = WaypointRules.ClearAlong(s, new Vector2(0, 1), from, Waypoints.PointerReach, taken, Waypoints.LeastArrowDistance);

        Assert.Equal(expected, distance, 3);
    }

    /// <summary>
    /// A target reads sector/station/resource. Two parts, four parts or an empty middle part are
    /// refused, so a malformed quest gives no pointer instead of a wrong one.
    /// </summary>
    [Theory]
    [InlineData("ember_deep/ember_forge/ore", true)]
    [InlineData("ember_deep/ember_forge", false)]
    [InlineData("ember_deep/ember_forge/ore/more", false)]
    [InlineData("ember_deep//ore", false)]
    public void AStationDeliveryNeedsThreeNonEmptyParts(string target, bool whole) =>
        Assert.Equal(whole, WaypointRules.StationTarget(target, out _, out _));

    [Fact]
    public void TheServersWaypointWinsAndIsAPointWhileQuestTargetsAreNot()
    {
        using var game = new OfflineGame();
        var waypoints = Fixture(game, out _);
        var player = Tracked("sweep");
        Assert.True(waypoints.ResolveQuestWaypoint(player, own, out var zone, out var point));
        // "near" and "tie" are equally far from the ship, and the one listed first in the welcome
        // wins. The flag is false because a quest's landmark is not an exact point.
        Assert.Equal((new Vector2(1200, 1000), false), (zone, point));

        // The tracked quest stays in place, so this shows that the override goes before it.
        player.WaypointOverride = new WaypointOverride { X = 40, Y = 50 };
        Assert.True(waypoints.ResolveQuestWaypoint(player, own, out var given, out point));
        Assert.Equal((new Vector2(40, 50), true), (given, point));
    }

    /// <summary>
    /// Targets in sector "a" lead to their own landmark. Those in "b" or "c" lead to the gate at
    /// (100, 100), since the way to "c" also begins with the portal to "b".
    /// </summary>
    [Theory]
    [InlineData("sweep", 1200f, 1000f)]
    [InlineData("deliver", 3000f, 3000f)]
    [InlineData("reach_b", 100f, 100f)]
    [InlineData("reach_c", 100f, 100f)]
    [InlineData("station_here", 500f, 500f)]
    [InlineData("station_there", 100f, 100f)]
    public void TheTrackedQuestLeadsToItsLandmarkOrToThePortalOfTheShortestRoute(string quest, float x, float y)
    {
        using var game = new OfflineGame();
        var waypoints = Fixture(game, out _);
        Assert.True(waypoints.ResolveQuestWaypoint(Tracked(quest), own, out var target, out _));
        Assert.Equal(new Vector2(x, y), target);
    }

    /// <summary>
    /// No portal leads to "d", the ship is already in "a", "a/haven" lacks its third part, and time
    /// played has no place to point at.
    /// </summary>
    [Theory]
    [InlineData("reach_d")]
    [InlineData("reach_a")]
    [InlineData("station_bad")]
    [InlineData("played")]
    public void AnUnreachableOrUnpointableQuestGivesNoPointer(string quest)
    {
        using var game = new OfflineGame();
        var waypoints = Fixture(game, out _);
        Assert.False(waypoints.ResolveQuestWaypoint(Tracked(quest), own, out _, out _));
    }

    [Fact]
    public void ANewOverviewWithTheSameSectorsFindsTheRouteAgain()
    {
        using var game = new OfflineGame();
        var waypoints = Fixture(game, out var map);
        // This first question fills the cache that the second overview must make stale.
        Assert.Equal("b", waypoints.FirstHop("a", "c"));

        // The same three sectors, joined the other way round: the cached hop would lead the wrong way.
        map.Completed(0, """{"sectors": [{"id": "a", "portals": [{"destination_sector_id": "c"}]}, {"id": "b"}, {"id": "c"}]}""");
        Assert.Equal("c", waypoints.FirstHop("a", "c"));
    }

    /// <summary>Sector "a" with a danger zone, a deposit, a station and a portal to "b"; "b" leads on to "c"; "d" is out of reach.</summary>
    private static Waypoints Fixture(OfflineGame game, out MapStore map)
    {
        // The order matters: "near" has to come before "tie" for the tie to fall to it.
        game.Welcome("a",
            new Landmark { Kind = LandmarkKind.DangerZone, Id = "far", ResourceId = "raider", X = 4000, Y = 4000 },
            new Landmark { Kind = LandmarkKind.DangerZone, Id = "near", ResourceId = "raider", X = 1200, Y = 1000 },
            new Landmark { Kind = LandmarkKind.DangerZone, Id = "tie", ResourceId = "raider", X = 800, Y = 1000 },
            new Landmark { Kind = LandmarkKind.Deposit, Id = "vein", ResourceId = "ore", X = 3000, Y = 3000 },
            new Landmark { Kind = LandmarkKind.Station, Id = "haven", X = 500, Y = 500 },
            new Landmark { Kind = LandmarkKind.Portal, Id = "gate", DestinationSectorId = "b", X = 100, Y = 100 });
        var catalogue = new Catalogue();
        catalogue.Quests.Add(Quest("sweep", QuestConditionKind.DestroyNpcs, "raider"));
        catalogue.Quests.Add(Quest("deliver", QuestConditionKind.DeliverResource, "ore"));
        catalogue.Quests.Add(Quest("reach_a", QuestConditionKind.ReachSector, "a"));
        catalogue.Quests.Add(Quest("reach_b", QuestConditionKind.ReachSector, "b"));
        catalogue.Quests.Add(Quest("reach_c", QuestConditionKind.ReachSector, "c"));
        catalogue.Quests.Add(Quest("reach_d", QuestConditionKind.ReachSector, "d"));
        catalogue.Quests.Add(Quest("station_here", QuestConditionKind.DeliverToStation, "a/haven/ore"));
        catalogue.Quests.Add(Quest("station_there", QuestConditionKind.DeliverToStation, "c/spire/ore"));
        catalogue.Quests.Add(Quest("station_bad", QuestConditionKind.DeliverToStation, "a/haven"));
        catalogue.Quests.Add(Quest("played", QuestConditionKind.TimePlayedMinutes, ""));
        game.Catalogue(catalogue);
        map = new MapStore(game.Session);
        map.Completed(0, """
            {"sectors": [
              {"id": "a", "portals": [{"destination_sector_id": "b"}]},
              {"id": "b", "portals": [{"destination_sector_id": "c"}, {"destination_sector_id": "a"}]},
              {"id": "c"}, {"id": "d"}
            ]}
            """);
        var waypoints = new Waypoints(game.Session, p => p, () => false);
        // The waypoints keep reading this store, so an overview completed later reaches them
        // without another call.
        waypoints.SetWaypointSectors(map);
        return waypoints;
    }

    private static QuestInfo Quest(string id, QuestConditionKind kind, string target) =>
        new() { Id = id, ConditionKind = kind, ConditionTarget = target, ConditionCount = 1 };

    private static PlayerState Tracked(string questId)
    {
        var player = new PlayerState();
        // An untracked quest without a place comes first, so code that took the first active quest
        // instead of the tracked one would find no target.
        player.ActiveQuests.Add(new ActiveQuest { QuestId = "played" });
        player.ActiveQuests.Add(new ActiveQuest { QuestId = questId, Tracked = true });
        return player;
    }
}
