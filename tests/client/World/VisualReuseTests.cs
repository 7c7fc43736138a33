using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>A visual put aside when its entity leaves and taken up by the next of its kind shows nothing of the last.</summary>
public sealed class VisualReuseTests : IDisposable
{
    private const ulong SelfId = 1;
    private const double SnapshotSeconds = 1.0 / 15;
    private readonly HeadlessHost host = new();
    private readonly GameContinuations continuations = GameContinuations.Install();
    private readonly GameSession session;
    private readonly WorldView world;
    private ulong tick;

    public VisualReuseTests()
    {
        I18n.Init(host.Resources, host.Preferences, "en");
        Awaiters.Reset();
        host.Add(new Awaiters());
        session = host.Add(new GameSession());
        world = host.Add(new WorldView());
        world.Init(session, new SceneGraph(), new Element());
        session.Receive(new ServerMessage { Welcome = new Welcome { EntityId = SelfId, TickRateHz = 30, SnapshotRateHz = 15 } });
        session.Receive(new ServerMessage { Catalogue = new Catalogue { Version = "1" } });
    }

    public void Dispose()
    {
        host.Dispose();
        continuations.End();
    }

    [Fact]
    public void ANewShotStartsWithoutTheTrailOfTheShotWhoseVisualItTakesUp()
    {
        for (var i = 0; i < 8; i++)
        {
            Snapshot(Shot(100, x: 20 * i));
            LayTrail(100);
        }

        var first = world.VisualOf(100)!;
        Assert.True(first.Trail!.PointCount > 2);

        // Near enough to where the last shot vanished that no jump clears the trail on its own.
        Snapshot();
        Snapshot();
        Snapshot(Shot(101, x: 180));
        Snapshot(Shot(101, x: 200));

        Assert.Null(world.VisualOf(100));
        Assert.Same(first, world.VisualOf(101));
        Assert.True(first.Root.Shown);
        Assert.Equal(0, first.Trail.PointCount);
    }

    [Fact]
    public void AShipsPlateAndBarsLeaveWithItAndDoNotReturnOnTheShipThatTakesUpItsVisual()
    {
        var vega = new PlayerIdentity { EntityId = 200, Name = "Vega", FactionId = "f" };
        for (var i = 0; i < 5; i++)
        {
            Snapshot([Ship(200, hull: 40)], vega);
        }

        var visual = world.VisualOf(200)!;
        Assert.Equal("Vega", visual.Plate!.Text);
        Assert.Equal(Display.Flex, visual.Plate.Style.Display);
        Assert.True(visual.HullFill!.Shown);

        for (var i = 0; i < 4; i++)
        {
            Snapshot();
        }

        Assert.False(visual.Root.Shown);
        Assert.Equal(Display.None, visual.Plate.Style.Display);

        for (var i = 0; i < 5; i++)
        {
            Snapshot(Ship(201, hull: 100));
        }

        Assert.Same(visual, world.VisualOf(201));
        Assert.Equal(Display.None, visual.Plate.Style.Display);
        Assert.False(visual.HullFill.Shown);
    }

    [Fact]
    public void ADropThatComesIntoViewSpinsInStepWithOneThatNeverLeftItAndLiesWhereItMovedMeanwhile()
    {
        // The two spins start from the same angle (ids alike modulo 360); the far drop lies well outside the view,
        // and moves there once.
        for (var i = 0; i < 4; i++)
        {
            Snapshot(Drop(300, x: 1100), Drop(660, x: 9000));
        }

        for (var i = 0; i < 4; i++)
        {
            Snapshot(Drop(300, x: 1100), Drop(660, x: 9000, y: 1040));
        }

        // The pilot flies over to it, and the near drop stays in view with it.
        for (var i = 0; i < 6; i++)
        {
            Snapshot([Drop(300, x: 9100), Drop(660, x: 9000, y: 1040)], null, selfX: 9000);
        }

        var far = world.VisualOf(660)!;
        Assert.Equal(new Vector3(9000, -1040, 0), far.Root.LocalPosition);
        Assert.Equal(world.VisualOf(300)!.Body.LocalRotation, far.Body.LocalRotation, 3);
    }

    [Fact]
    public void ADropLyingStillInViewTurnsAndGlowsEveryFrameAndShowsWhereAndWhatItIsOnceItChanges()
    {
        for (var i = 0; i < 4; i++)
        {
            Snapshot(Drop(300, x: 1100));
        }

        var drop = world.VisualOf(300)!;
        for (var i = 0; i < 3; i++)
        {
            var (turn, glow) = (drop.Body.LocalRotation, drop.Halo!.LocalScale);
            Snapshot(Drop(300, x: 1100));
            Assert.NotEqual(turn, drop.Body.LocalRotation);
            Assert.NotEqual(glow, drop.Halo.LocalScale);
            Assert.Equal(((25 * host.Time.Time) + 300) % 360, drop.Body.LocalRotation, 3);
        }

        for (var i = 0; i < 4; i++)
        {
            Snapshot(Drop(300, x: 1150));
        }

        Assert.Equal(new Vector3(1150, -1000, 0), drop.Root.LocalPosition);

        var look = drop.SpriteKey;
        for (var i = 0; i < 4; i++)
        {
            Snapshot(Drop(300, x: 1150, kind: EntityKind.Lootbox));
        }

        Assert.NotEqual(look, drop.SpriteKey);
        Assert.True(drop.Body.Shown);
    }

    [Fact]
    public void TheStructuresDrawnAreThoseOfTheFrameWhereverTheyStandInItAndNothingElse()
    {
        // Structures come and go among drops that come and go, so each one's place in the frame's list changes, and the
        // list grows and shrinks; none of the drops is ever drawn as a structure.
        (EntityDelta[] Listed, (ulong Id, float X)[] Structures)[] frames =
        [
            ([Rig(90, 1200), Drop(300, x: 1100), Rig(91, 800)], [(90, 1200), (91, 800)]),
            ([Drop(300, x: 1100), Drop(301, x: 1150), Drop(302, x: 1180), Rig(91, 800)], [(91, 800)]),
            ([Drop(301, x: 1150), Rig(90, 1250)], [(90, 1250)]),
            ([Drop(301, x: 1150)], []),
        ];
        foreach (var (listed, structures) in frames)
        {
            for (var i = 0; i < 4; i++)
            {
                Snapshot(listed);
            }

            foreach (var id in new ulong[] { 90, 91, 300, 301, 302 })
            {
                var drawn = world.TryStructure(id, out var at, out _);
                Assert.Equal(structures.Any(s => s.Id == id), drawn);
                if (drawn)
                {
                    Assert.Equal(structures.Single(s => s.Id == id).X, at.X);
                }
            }
        }
    }

    [Fact]
    public void AVisualPutAsideLetsGoOfTheCatalogueItWasDrawnWith()
    {
        // A spare low in the stack may wait for the rest of the session, while every reconnect brings a catalogue anew.
        var vega = new PlayerIdentity { EntityId = 200, Name = "Vega", FactionId = "f" };
        for (var i = 0; i < 4; i++)
        {
            Snapshot([Ship(200, hull: 40), Shot(100, x: 20 * i), Drop(300, x: 1100)], vega);
        }

        var kept = new[] { world.VisualOf(200)!, world.VisualOf(100)!, world.VisualOf(300)! };
        Assert.All(kept, v => Assert.Same(session.Catalogue, v.Drawn.Catalogue));
        Snapshot();
        Snapshot();

        Assert.All(kept, v =>
        {
            Assert.False(v.Root.Shown);
            Assert.Null(v.Drawn.Catalogue);
            Assert.Null(v.LookOf.Catalogue);
            Assert.Null(v.PlateOf.Catalogue);
            Assert.Null(v.PlateOf.Source);
        });
    }

    private static EntityDelta Drop(ulong id, double x, double y = 1000, EntityKind kind = EntityKind.Resource) =>
        new() { EntityId = id, Kind = kind, X = x, Y = y, Amount = 1 };

    private static EntityDelta Rig(ulong id, double x) =>
        new() { EntityId = id, Kind = EntityKind.Structure, X = x, Y = 900, Amount = 40, Hull = 10, MaxHull = 10 };

    private static EntityDelta Shot(ulong id, double x) =>
        new() { EntityId = id, Kind = EntityKind.Projectile, X = x, Y = 0, Vx = 300, Vy = 0 };

    private static EntityDelta Ship(ulong id, int hull) =>
        new() { EntityId = id, Kind = EntityKind.Ship, X = 300, Y = 300, Hull = hull, MaxHull = 100, ShipType = 1 };

    private void Snapshot(params EntityDelta[] entities) => Snapshot(entities, null);

    /// <summary>A key frame of the own ship and these entities, and one frame a snapshot long.</summary>
    private void Snapshot(EntityDelta[] entities, PlayerIdentity? identity, double selfX = 1000)
    {
        tick += 2;
        var delta = new DeltaSnapshot { Tick = tick };
        delta.Updated.Add(new EntityDelta { EntityId = SelfId, Kind = EntityKind.Ship, X = selfX, Y = 1000, Hull = 100, MaxHull = 100 });
        delta.Updated.Add(entities);
        if (identity is not null)
        {
            delta.Identities.Add(identity);
        }

        session.Receive(new ServerMessage { Delta = delta });
        host.Step(SnapshotSeconds);
    }

    /// <summary>What drawing does to a trail each frame: lays a point where its node now is.</summary>
    private void LayTrail(ulong id)
    {
        var trail = world.VisualOf(id)!.Trail!;
        trail.Sample(trail.WorldPosition, host.Time.Time);
    }
}
