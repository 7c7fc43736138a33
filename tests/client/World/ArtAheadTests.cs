/*
 * Checks that the world's sprites are built before they are needed, and that a view still shows
 * its rings when building ahead comes too late. The first test runs a view without any welcome
 * until the expected art and rings are in Shapes.Cache; the second blocks the drawing lanes and
 * looks at a first frame. The cache is shared by the whole process, so each test forgets the keys
 * it is about before it makes its view. RingKey has to spell the keys just as Shapes does, or the
 * tests would forget and look up the wrong entries.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.World;

/// <summary>The art that a sector's first frames show is drawn off the main thread during the sign-in, before any welcome comes.</summary>
public sealed class ArtAheadTests
{
    [Fact]
    public void The_art_of_landmarks_ships_npcs_and_a_fights_shots_and_drops_and_the_rings_of_landmarks_structures_and_territories_are_drawn_ahead_before_any_welcome()
    {
        using var host = new HeadlessHost();
        var continuations = GameContinuations.Install();
        try
        {
            var session = new GameSession();
            var art = WorldView.LandmarkArt().Concat(WorldView.FightArt).Concat(WorldView.KnownCrowdArt(host.Resources)).ToArray();
            // Landmark rings come first, so an index into this array is also the index into
            // LandmarkRings; the checks on built[0] and built[2] below depend on that.
            var rings = WorldView.LandmarkRings.Concat(WorldView.StructureRings).Select(RingKey).ToArray();

            // The cache is the process's: what earlier tests drew is dropped, so that only this view can have drawn it.
            Shapes.Forget(art.Select(name => "world/" + name).Concat(rings));
            // The view is made under the game's continuations, so that routines it starts here
            // resume when the game is run and not on the test runner's context.
            continuations.Run(() =>
            {
                Awaiters.Reset();
                host.Add(new Awaiters());
                host.Add(session);
                host.Add(new WorldView()).Init(session, new SceneGraph(), new Element());
            });
            var patience = System.Diagnostics.Stopwatch.StartNew();
            // Pool threads do the drawing but may need the main thread to finish, so each turn
            // yields and then steps the game. Patience only bounds the wait: when it runs out the
            // loop just ends, and the assertions below report what is missing.
            while (patience.Elapsed < GameContinuations.Patience
                && !(art.All(name => Shapes.Cache.ContainsKey("world/" + name)) && rings.All(Shapes.Cache.ContainsKey)))
            {
                Thread.Yield();
                continuations.Run(() => host.Step(0.05));
            }

            Assert.Null(session.Welcome);
            // The loop looked only for the keys; this makes sure that there is a sprite behind
            // each.
            Assert.All(art, name => Assert.NotNull(Shapes.Cache["world/" + name]));
            Assert.Contains(WorldView.ShipSpriteName("lancer", "obsidian"), art);
            Assert.Contains("npc-raider", art);
            Assert.All(rings, key => Assert.True(Shapes.Cache.ContainsKey(key), "the ring " + key + " is not built"));

            // What the welcome then builds is what was built ahead.
            var built = rings.Select(key => Shapes.Cache[key]).ToArray();
            Assert.Same(built[0], Shapes.Ring(WorldView.LandmarkRings[0].Thickness));
            Assert.Same(built[2], Shapes.DashedRing(WorldView.LandmarkRings[2].Thickness, WorldView.LandmarkRings[2].Dashes));
            var rig = WorldView.StructureRings[2];
            Assert.Same(Shapes.Cache[RingKey(rig)], Shapes.DashedRing(rig.Thickness, rig.Dashes));
        }
        finally
        {
            continuations.End();
        }
    }

    [Fact]
    public void A_structure_and_a_territory_are_shown_with_their_rings_in_their_first_frame_though_every_lane_is_still_busy()
    {
        // Every lane is held by art that cannot finish, so nothing that the view asks for ahead can be built in time.
        var gated = new ShapeTests.GatedArt();
        Shapes.UseResources(gated);
        var id = Guid.NewGuid().ToString("N");
        // One piece of art for each lane, with a fresh id in the name so that no cached sprite can
        // satisfy the request and leave a lane free.
        var held = Shapes.WorldInBackground([.. Enumerable.Range(0, Shapes.DrawingLanes).Select(i => $"held-{i}-{id}")], 8);
        var rings = WorldView.StructureRings.Select(RingKey).ToArray();
        Shapes.Forget(rings);
        var welcome = new Tarnell.V1.Welcome { SnapshotRateHz = 15 };
        welcome.Territories.Add(new Tarnell.V1.TerritoryInfo { Id = "t", NameKey = "t", X = 1000, Y = 1300, Radius = 200 });
        HeadlessWorld? world = null;
        try
        {
            var patience = System.Diagnostics.Stopwatch.StartNew();
            // The view must not be made before all lanes are taken, or a free one could build its
            // rings ahead and the test would prove nothing.
            while (gated.MostAtOnce < Shapes.DrawingLanes && patience.Elapsed < GameContinuations.Patience)
            {
                Thread.Yield();
            }

            world = new HeadlessWorld(welcome);
            world.Frame(1000, 1, new Tarnell.V1.EntityDelta { EntityId = 90, Kind = Tarnell.V1.EntityKind.Structure, X = 1100, Y = 1000, Hull = 10, MaxHull = 10 });

            // Still unfinished after the frame, so the rings found below can't have come through a
            // lane.
            Assert.False(held.IsCompleted);
            var rim = Assert.Single(Sprites(world.Scene.Root, "rim"));
            var territory = Assert.Single(Sprites(world.Scene.Root, "ring t"));
            Assert.True(rim.IsShownInTree && territory.IsShownInTree);
            Assert.Same(Shapes.Ring(0.1f), rim.Sprite);
            Assert.Same(Shapes.Ring(0.01f), territory.Sprite);

            // The rings built ahead once the lanes are free are handed back: the ones shown keep their place.
            gated.Open();
            world.Dispose();
            world = null;
            // The late copy must not replace the cached ring, nor may handing it back dispose the
            // texture that the shown sprites use.
            Assert.Same(Shapes.Cache[RingKey(WorldView.StructureRings[0])], rim.Sprite);
            Assert.False(rim.Sprite!.Texture.IsDisposed);
            Assert.False(territory.Sprite!.Texture.IsDisposed);
        }
        finally
        {
            // Opened here too, so that a failed assertion doesn't leave the lanes blocked for
            // later tests.
            gated.Open();
            world?.Dispose();
        }
    }

    /// <summary>
    /// The thickness is written with three decimals and a point in every culture: 0.1 without
    /// dashes gives "ring0.100", and with 24 dashes "dashed0.100_24".
    /// </summary>
    private static string RingKey((float Thickness, int Dashes) ring) => ring.Dashes == 0
        ? "ring" + ring.Thickness.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)
        : "dashed" + ring.Thickness.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + "_" + ring.Dashes;

    private static IEnumerable<SpriteNode> Sprites(Node node, string name) =>
        node.Children.SelectMany(child => Sprites(child, name)).Concat(node is SpriteNode sprite && node.Name == name ? [sprite] : []);
}
