/*
 * Checks how the client turns entity states into click targets and looks, and how its camera maps
 * between server, scene and screen. The constructor feeds a session a welcome and a small
 * catalogue, and the picking and look tests pass that session to static WorldView functions along
 * with hand-made entity states. Type and design numbers in those states refer to the catalogue by
 * position, starting at 1, so the order of the Add calls decides what they mean. The camera tests
 * need no session and build their own WorldCamera.
 */
using System.Numerics;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine.Scene;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>Picking under a point, the look of each kind, and the camera's mapping between server and scene.</summary>
public sealed class PickingAndLooksTests
{
    private const ulong SelfId = 1;
    private readonly GameSession session = new();

    public PickingAndLooksTests()
    {
        // Ship type 1 is courier and 2 barge, NPC type 1 is pirate and 2 npc.rift_warden, design 1
        // is ivory and 2 gold. Inserting an entry before these shifts the numbers used below.
        // Barge and npc.rift_warden leave their sizes at 0 to exercise the fallbacks.
        var catalogue = new Catalogue();
        catalogue.Ships.Add(new ShipTypeInfo { Id = "courier", CollisionRadius = 20, VisualSize = 46 });
        catalogue.Ships.Add(new ShipTypeInfo { Id = "barge" });
        catalogue.Npcs.Add(new NPCInfo { Id = "pirate", CollisionRadius = 30 });
        catalogue.Npcs.Add(new NPCInfo { Id = "npc.rift_warden" });
        catalogue.Designs.Add(new DesignInfo { Id = "d1", Variant = "ivory" });
        catalogue.Designs.Add(new DesignInfo { Id = "d2", Variant = "gold" });
        // Makes entity 1 the own ship, which the drone look below relies on to recognise its
        // owner.
        session.Receive(new ServerMessage { Welcome = new Welcome { EntityId = SelfId } });
        session.Receive(new ServerMessage { Catalogue = catalogue });
    }

    [Fact]
    public void TheNearestHostileOnOrInsideItsRadiusIsPickedAndTheFirstListedOnATie()
    {
        // Both live NPCs have a click radius of 40 and lie exactly 40 from the origin, on opposite
        // sides. The own ship and the NPC with no hull are nearer, yet neither may be picked.
        EntityState[] frame =
        [
            Npc(10, x: 40, rank: 0),
            Npc(11, x: -40, rank: 0),
            new() { Id = SelfId, Kind = EntityKind.Ship, Hull = 10, ShipType = 1 },
            Npc(12, x: 5, hull: 0),
        ];
        Assert.Equal(10ul, WorldView.HostileAt(session, frame, 0, 0));
        // From -80 the NPC at -40 is again exactly 40 away and still counts; a hundredth further
        // out nothing does, and the answer is id 0.
        Assert.Equal(11ul, WorldView.HostileAt(session, frame, -80, 0));
        Assert.Equal(0ul, WorldView.HostileAt(session, frame, -80.01f, 0));
        Assert.Equal(0ul, WorldView.HostileAt(session, [], 0, 0));

        // The money is picked at exactly 46 units and missed at 46.01. The ship lies right under
        // the point but is no collectable.
        EntityState[] drops = [new() { Id = 20, Kind = EntityKind.Money, X = 46 }, new() { Id = 21, Kind = EntityKind.Ship, Hull = 1 }];
        Assert.True(WorldView.CollectableAt(drops, 0, 0, out var found));
        Assert.Equal(20ul, found.Id);
        Assert.False(WorldView.CollectableAt(drops, -0.01f, 0, out found));
        Assert.Equal(default, found);
    }

    /// <summary>
    /// Types 1 have a collision radius in the catalogue. Ship 2 has none and ship 9 is not listed,
    /// and both get 28. NPCs without a radius go by rank: 40, 52 and 96 for ranks 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(EntityKind.Ship, 1u, 0u, 0u, 26)]
    [InlineData(EntityKind.Ship, 2u, 0u, 0u, 28)]
    [InlineData(EntityKind.Ship, 9u, 0u, 0u, 28)]
    [InlineData(EntityKind.Npc, 0u, 1u, 2u, 30)]
    [InlineData(EntityKind.Npc, 0u, 2u, 2u, 96)]
    [InlineData(EntityKind.Npc, 0u, 9u, 1u, 52)]
    [InlineData(EntityKind.Npc, 0u, 9u, 0u, 40)]
    [InlineData(EntityKind.Drone, 0u, 0u, 0u, 36)]
    [InlineData(EntityKind.Lootbox, 0u, 0u, 0u, 28)]
    public void ClickRadiiFollowTheTypeElseTheRankOrKind(EntityKind kind, uint ship, uint npc, uint rank, float radius) =>
        Assert.Equal(radius, WorldView.ClickRadius(session, new EntityState { Kind = kind, ShipType = ship, NpcType = npc, NpcRank = rank }));

    [Fact]
    public void LooksNameTheArtOfEachKindAndFallBackWhereArtIsMissing()
    {
        // The listed names are the only art reported as present, so a call without names asks for
        // a look when no art is found.
        Look Of(EntityState e, params string[] art) => WorldView.AppearanceOf(session, e, art.Contains);

        Assert.Equal(new Look("ship-vanguard-ivory", 46, true, ""), Of(new() { Kind = EntityKind.Ship, ShipType = 1, DesignIndex = 1 }));
        // The gold design leaves the plain ship key, unlike ivory, which adds its variant.
        Assert.Equal("ship-vanguard", Of(new() { Kind = EntityKind.Ship, ShipType = 1, DesignIndex = 2 }).ArtKey);
        Assert.Equal(new Look("ship-splinter", 40, true, ""), Of(new() { Kind = EntityKind.Ship, ShipType = 7 }));
        Assert.Equal(new Look("ship-paragon-obsidian", 60, true, ""), Of(new() { Kind = EntityKind.Npc, NpcType = 1 }));
        // The NPC's own art wins when present; the same entity without it gets the ship art
        // asserted just above.
        Assert.Equal("npc-pirate", Of(new() { Kind = EntityKind.Npc, NpcType = 1 }, "npc-pirate").ArtKey);
        Assert.Equal(new Look("ship-warden-obsidian", 102.4f, true, ""), Of(new() { Kind = EntityKind.Npc, NpcType = 2, NpcRank = 2 }));
        Assert.Equal(new Look("npc-drone", 44.8f, true, ""), Of(new() { Kind = EntityKind.Npc, NpcType = 5, NpcRank = 1 }));
        Assert.Equal(new Look(WorldView.BoxKey, 14, false, "Accent"), Of(new() { Kind = EntityKind.Lootbox }));
        Assert.Equal(WorldView.FriendlyDroneTint, Of(new() { Kind = EntityKind.Drone, OwnerEntity = SelfId, Hull = 5 }).Tint);
        Assert.Equal("item-prisma", Of(new() { Kind = EntityKind.Resource }).ArtKey);
    }

    [Fact]
    public void TheSceneHasYUpAndHeadingsTurnTheOtherWayWithAQuarterMoreForNoseUpArt()
    {
        // Server y grows downwards and scene y upwards, so y changes sign, and with it the
        // direction of turning.
        Assert.Equal(new Vector3(3, -4, 0), WorldCamera.ToScene(3, 4));
        Assert.Equal(-90, WorldCamera.SceneDegrees(Math.PI / 2), 3);
        Assert.Equal(-180, WorldCamera.CraftDegrees(Math.PI / 2, pointsUp: true), 3);
        Assert.Equal(-90, WorldCamera.CraftDegrees(Math.PI / 2, pointsUp: false), 3);
        // A projectile flying along (0, 1) heads a quarter turn on the server, so it ends at the
        // same -180 as nose-up craft art.
        Assert.Equal(-180, WorldCamera.ProjectileDegrees(0, 1), 3);

        var camera = new WorldCamera(new Camera { ScreenSize = new Vector2(1600, 900) });
        camera.Update(true, new EntityState { X = 100, Y = 200 }, 900, 0.016f, 1, 1);
        Assert.Equal(new Vector3(100, -200, -10), camera.Camera.Position);
        Assert.Equal(new Vector2(100, 200), camera.ScreenToWorld(new Vector2(800, 450)));
        // Screen y starts at the bottom edge: 450 pixels under the centre is 450 units further
        // down in server terms, 200 + 450 = 650.
        Assert.Equal(new Vector2(100, 650), camera.ScreenToWorld(new Vector2(800, 0)));
        Assert.Equal(new Vector2(1600, 0), camera.WorldToScreen(900, 650));
    }

    [Fact]
    public void ZoomAndShakeStayWithinTheirBounds()
    {
        var camera = new WorldCamera(new Camera());
        camera.OnWelcome(-1);
        Assert.Equal(1, camera.Zoom);
        // Dividing 900 by 0.01 gives 90000, and even half of that is far above 9000, so a tiny
        // zoom is held at a floor.
        Assert.Equal(9000, WorldCamera.OrthographicSize(900, 0.01f));

        camera.Shake(5, 1);
        // A weaker shake neither adds to a running one nor replaces it; a stronger one takes over,
        // up to 14.
        camera.Shake(3, 1);
        Assert.Equal(5, camera.ShakeAmount);
        camera.Shake(20, 1);
        Assert.Equal(14, camera.ShakeAmount);
        // Fifty steps of 0.01 make half a second, by which time the shake must have died down and
        // the offset be exactly zero.
        for (var i = 0; i < 50; i++)
        {
            camera.Update(false, default, 900, 0.01f, i * 0.01f, 1);
        }

        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        Assert.InRange(camera.ShakeAmount, 0, 0.01f);

        var still = new WorldCamera(new Camera());
        // With 0 as the last argument of both calls, even the strongest shake leaves the camera
        // exactly on the ship.
        still.Shake(14, 0);
        still.Update(true, new EntityState { X = 5, Y = 6 }, 900, 0.01f, 3, 0);
        Assert.Equal(new Vector3(5, -6, -10), still.Camera.Position);
    }

    /// <summary>
    /// Type 9 is not in the catalogue, so the click radius comes from the rank; the picking
    /// distances above rest on the 40 of rank 0.
    /// </summary>
    private static EntityState Npc(ulong id, float x, uint rank = 0, int hull = 10) =>
        new() { Id = id, Kind = EntityKind.Npc, X = x, Hull = hull, NpcType = 9, NpcRank = rank };
}
