using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>The art of a sector's landmarks and crowd is drawn off the main thread, and what waits for it is shown once it is drawn.</summary>
public sealed class ArtAheadTests : IDisposable
{
    private readonly HeadlessWorld rig = new(new Welcome { SnapshotRateHz = 15 });

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_art_and_rings_of_landmarks_and_the_art_of_a_fights_shots_and_drops_are_drawn_ahead_before_any_welcome()
    {
        using var host = new HeadlessHost();
        var continuations = GameContinuations.Install();
        try
        {
            var session = new GameSession();
            continuations.Run(() =>
            {
                Awaiters.Reset();
                host.Add(new Awaiters());
                host.Add(session);
                host.Add(new WorldView()).Init(session, new SceneGraph(), new Element());
            });
            var art = WorldView.LandmarkArt().Concat(WorldView.FightArt).ToArray();
            var rings = WorldView.LandmarkRings.Select(ring => ring.Dashes == 0
                ? "ring" + ring.Thickness.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)
                : "dashed" + ring.Thickness.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + "_" + ring.Dashes).ToArray();
            var patience = System.Diagnostics.Stopwatch.StartNew();
            while (patience.Elapsed < GameContinuations.Patience
                && !(art.All(name => Shapes.Cache.ContainsKey("world/" + name)) && rings.All(Shapes.Cache.ContainsKey)))
            {
                Thread.Yield();
                continuations.Run(() => host.Step(0.05));
            }

            Assert.Null(session.Welcome);
            Assert.All(art, name => Assert.NotNull(Shapes.Cache["world/" + name]));
            Assert.All(rings, key => Assert.True(Shapes.Cache.ContainsKey(key), "the ring " + key + " is not built"));

            // What the welcome then builds is what was built ahead.
            var built = rings.Select(key => Shapes.Cache[key]).ToArray();
            Assert.Same(built[0], Shapes.Ring(WorldView.LandmarkRings[0].Thickness));
            Assert.Same(built[2], Shapes.DashedRing(WorldView.LandmarkRings[2].Thickness, WorldView.LandmarkRings[2].Dashes));
        }
        finally
        {
            continuations.End();
        }
    }

    [Fact]
    public void A_crowd_that_streams_in_while_its_art_is_drawn_ahead_is_all_shown_once_it_is_drawn_and_what_left_is_not()
    {
        // Ship types of this test's own, so that no other test has drawn their art: the new catalogue starts the drawing.
        var catalogue = new Catalogue { Version = "2" };
        catalogue.Ships.Add(new ShipTypeInfo { Id = "art-ahead-courier", VisualSize = 46 });
        catalogue.Ships.Add(new ShipTypeInfo { Id = "art-ahead-barge", VisualSize = 60 });
        rig.Receive(new ServerMessage { Catalogue = catalogue });
        var crowd = Enumerable.Range(10, 24).Select(i => (ulong)i).ToArray();
        var drawn = WorldView.CrowdArt(catalogue);
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (patience.Elapsed < GameContinuations.Patience
            && !(drawn.All(name => Shapes.Cache.ContainsKey("world/" + name)) && crowd.All(id => rig.World.VisualOf(id) is not null)))
        {
            rig.Frame(1000, 1, Ships(crowd));
        }

        Assert.All(crowd, id => Assert.True(rig.World.VisualOf(id)?.Root.Shown, "ship " + id + " is not shown"));
        Assert.NotNull(rig.World.VisualOf(HeadlessWorld.SelfId));

        var stayed = crowd[..12];
        for (var n = 0; n < 6; n++)
        {
            rig.Frame(1000, 1, Ships(stayed));
        }

        Assert.All(stayed, id => Assert.NotNull(rig.World.VisualOf(id)));
        Assert.All(crowd[12..], id => Assert.Null(rig.World.VisualOf(id)));
    }

    private static EntityDelta[] Ships(ulong[] ids) =>
        [.. ids.Select(id => new EntityDelta { EntityId = id, Kind = EntityKind.Ship, X = 900 + id, Y = 1000, Hull = 100, MaxHull = 100, ShipType = (uint)(id % 2) })];
}
