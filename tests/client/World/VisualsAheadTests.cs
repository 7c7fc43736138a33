using Halvorn.Client.App;
using Halvorn.Client.World;
using Halvorn.Engine;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>
/// The visuals and plates that the frames before play make ahead draw the first frame of play exactly as visuals built
/// in it would, for a crowd within the stock and for one that overflows it.
/// </summary>
public sealed class VisualsAheadTests
{
    /// <summary>The frames of a sign-in that needs no typing, in which the whole stock is to be made.</summary>
    private const int FramesBeforePlay = 4;

    [Theory]
    [InlineData(30, 8, 6, 5)]
    [InlineData(250, 40, 10, 90)]
    [InlineData(330, 0, 0, 0)]
    [InlineData(10, 0, 0, 1800)]
    public void TheFirstFrameOfPlayDrawsEveryListedEntityWithItsArtAndPlateAsOneBuiltOnTheSpotWould(int npcs, int ships, int shots, int drops)
    {
        var crowd = Crowd(npcs, ships, shots, drops);
        var stocked = FirstFrame(FramesBeforePlay, crowd);
        var plain = FirstFrame(0, crowd);
        Assert.Equal((WorldView.PoweredAhead, WorldView.PlainAhead, WorldView.PlatesAhead), stocked.Ahead);
        Assert.Equal(WorldView.BarsAhead, stocked.BarsAhead);
        Assert.Equal((0, 0, 0), plain.Ahead);

        Assert.Equal(plain.Scene.Count, stocked.Scene.Count);
        for (var i = 0; i < stocked.Scene.Count; i++)
        {
            Assert.Equal(plain.Scene[i], stocked.Scene[i]);
        }

        Assert.Equal(plain.Plates, stocked.Plates);

        // Every entity of the frame has its art and, for a living ship with an identity or a known NPC, its plate.
        var names = crowd.Select(e => e.Kind.ToString().ToUpperInvariant() + " " + e.EntityId).Prepend("SHIP 1");
        Assert.Equal(names, stocked.Scene.Select(n => n.Name));
        Assert.True(stocked.AllHaveArt);
        Assert.Equal(npcs + ships, stocked.Plates.Count);

        // Within the stock nothing is built in the first frame; beyond it, only the overflow. A damaged craft shows
        // its bars from its first frame: one NPC in three is. A drop's visual and its halo are built apart.
        var powered = 1 + npcs + ships + shots;
        var damaged = crowd.Count(e => e.Hull < e.MaxHull);
        var expected = Math.Max(0, powered - WorldView.PoweredAhead) + (2 * Math.Max(0, drops - WorldView.PlainAhead))
            + Math.Max(0, npcs + ships - WorldView.PlatesAhead) + Math.Max(0, damaged - WorldView.BarsAhead);
        Assert.Equal(expected, stocked.BuiltOnTheSpot);
        Assert.Equal(powered + (2 * drops) + npcs + ships + damaged, plain.BuiltOnTheSpot);
    }

    [Fact]
    public void AVisualPutAsideIsNeverGivenBackToTheStockAndVisualsAndPlatesAreMadeAheadOnlyBeforePlay()
    {
        using var rig = Rig(FramesBeforePlay);
        rig.Frame(1200, 1, Crowd(10, 0, 0, 0));
        rig.Frame(1200, 1);
        rig.Frame(1200, 1);

        // Ten visuals and plates taken, and put aside when their NPCs left: the stock is not topped up while playing.
        Assert.Equal((WorldView.PoweredAhead - 11, WorldView.PlainAhead, WorldView.PlatesAhead - 10), rig.World.ReadyAhead);
        rig.Frame(1200, 1, Crowd(10, 0, 0, 0));
        Assert.Equal((WorldView.PoweredAhead - 11, WorldView.PlainAhead, WorldView.PlatesAhead - 10), rig.World.ReadyAhead);
    }

    [Fact]
    public void AVisualTakenAgainByAnotherEntityIsNamedAfterIt()
    {
        using var rig = Rig(FramesBeforePlay);
        var first = Crowd(1, 0, 0, 0)[0];
        rig.Frame(1200, 1, first);
        var visual = rig.World.VisualOf(first.EntityId)!;
        Assert.Equal("NPC 100", visual.Root.Name);
        rig.Frame(1200, 1);
        rig.Frame(1200, 1);
        Assert.Null(rig.World.VisualOf(first.EntityId));

        // The same kind of NPC under another id takes the visual put aside: its name, read once before, is the new one.
        var next = first.Clone();
        next.EntityId = 4321;
        rig.Frame(1200, 1, next);
        rig.Frame(1200, 1, next);
        Assert.Same(visual, rig.World.VisualOf(next.EntityId));
        Assert.Equal("NPC 4321", visual.Root.Name);
        visual.Root.Name = "plain";
        Assert.Equal("plain", visual.Root.Name);
    }

    [Fact]
    public void ASignInAfterASignOutDrawsWithNewlyMadeVisualsAndPlatesAsOnesBuiltOnTheSpotWould()
    {
        // A crowd beyond the stock, so that each session takes all of it.
        var crowd = Crowd(250, 40, 10, 90);
        var plain = FirstFrame(0, crowd);
        using var rig = Rig(FramesBeforePlay);
        Identify(rig, crowd);
        rig.Frame(1200, 1, crowd);
        var firstSession = crowd.Select(e => rig.World.VisualOf(e.EntityId)).Append(rig.World.VisualOf(HeadlessWorld.SelfId)).ToList();
        var plates = firstSession.Select(v => v?.Plate).OfType<Label>().ToList();

        rig.Session.Leave();
        rig.SignIn(new Welcome { SnapshotRateHz = 30 }, FramesBeforePlay);
        rig.Session.Receive(new ServerMessage { Catalogue = Catalogue() });
        Assert.Equal((WorldView.PoweredAhead, WorldView.PlainAhead, WorldView.PlatesAhead), rig.World.ReadyAhead);
        Assert.Equal(WorldView.BarsAhead, rig.World.BarsReadyAhead);
        Assert.Equal(WorldView.PlainAhead, rig.World.HalosReadyAhead);
        var built = rig.World.BuiltOnTheSpot;
        Identify(rig, crowd);
        rig.Frame(1200, 1, crowd);

        // Nothing drawn for the first session comes back: every visual and plate is one the stock made since.
        var secondSession = crowd.Select(e => rig.World.VisualOf(e.EntityId)).Append(rig.World.VisualOf(HeadlessWorld.SelfId)).ToList();
        Assert.All(secondSession, v => Assert.DoesNotContain(firstSession, old => ReferenceEquals(old, v)));
        Assert.All(secondSession.Select(v => v?.Plate).OfType<Label>(), p => Assert.DoesNotContain(plates, old => ReferenceEquals(old, p)));
        Assert.Equal(plain.Scene, Drawn(rig));
        Assert.Equal(plain.Plates, Plates(rig));
        var bars = Math.Min(crowd.Count(e => e.Hull < e.MaxHull), WorldView.BarsAhead);
        var drops = 2 * Math.Min(crowd.Count(e => e.Kind is EntityKind.Money or EntityKind.Resource), WorldView.PlainAhead);
        Assert.Equal(plain.BuiltOnTheSpot - (WorldView.PoweredAhead + drops + WorldView.PlatesAhead + bars), rig.World.BuiltOnTheSpot - built);
    }

    [Fact]
    public void EveryEntityOfACrowdOfManyLooksIsDrawnAsItIsDrawnAloneBeforeAndAfterANewCatalogue()
    {
        // Neighbours that differ in one thing their look is made of: the NPC type and rank, the ship type and design, a
        // drone's side, the kind; then more NPC types than the looks kept, each sized by its own radius. Two of each.
        const int manyTypes = 70;
        Catalogue Of(string version, int grow)
        {
            var catalogue = new Catalogue { Version = version };
            catalogue.Npcs.Add(new NPCInfo { Id = "npc.pirate", NameKey = "pirate", Level = 4, CollisionRadius = 20 });
            catalogue.Npcs.Add(new NPCInfo { Id = "npc.drifter", NameKey = "drifter", Level = 2, CollisionRadius = 14 * grow });
            catalogue.Ships.Add(new ShipTypeInfo { Id = "courier", VisualSize = 44 * grow });
            catalogue.Ships.Add(new ShipTypeInfo { Id = "hauler", VisualSize = 70 });
            catalogue.Designs.Add(new DesignInfo { Id = "courier.ivory", ShipTypeId = "courier", Variant = "ivory" });
            catalogue.Designs.Add(new DesignInfo { Id = "courier.obsidian", ShipTypeId = "courier", Variant = "obsidian" });
            for (var i = 0; i < manyTypes; i++)
            {
                catalogue.Npcs.Add(new NPCInfo { Id = "npc.kind" + i, NameKey = "kind" + i, CollisionRadius = (10 + i) * grow });
            }

            return catalogue;
        }

        const uint lacking = 200;
        var table = new List<(EntityKind Kind, uint Type, uint Rank, uint Design, ulong Owner)>
        {
            (EntityKind.Npc, 1, 0, 0, 0), (EntityKind.Npc, 2, 0, 0, 0), (EntityKind.Npc, lacking, 0, 0, 0),
            (EntityKind.Npc, lacking, 1, 0, 0), (EntityKind.Npc, lacking, 2, 0, 0),
            (EntityKind.Ship, 1, 0, 0, 0), (EntityKind.Ship, 2, 0, 0, 0), (EntityKind.Ship, 1, 0, 1, 0), (EntityKind.Ship, 1, 0, 2, 0),
            (EntityKind.Drone, 0, 0, 0, HeadlessWorld.SelfId), (EntityKind.Drone, 0, 0, 0, 999),
            (EntityKind.Projectile, 0, 0, 0, 0), (EntityKind.Money, 0, 0, 0, 0), (EntityKind.Resource, 0, 0, 0, 0), (EntityKind.Lootbox, 0, 0, 0, 0),
        };
        table.AddRange(Enumerable.Range(3, manyTypes).Select(t => (EntityKind.Npc, (uint)t, 0u, 0u, 0UL)));
        var looks = new List<EntityDelta>();
        var id = 300UL;
        foreach (var (kind, type, rank, design, owner) in table)
        {
            for (var copy = 0; copy < 2; copy++)
            {
                looks.Add(new EntityDelta
                {
                    EntityId = id, Kind = kind, X = 800 + (45 * (id % 20)), Y = 800 + (60 * (id / 20 % 8)), Hull = 40, MaxHull = 40,
                    NpcType = kind == EntityKind.Npc ? type : 0, NpcRank = rank, ShipType = kind == EntityKind.Ship ? type : 0,
                    DesignIndex = design, OwnerEntityId = owner,
                });
                id++;
            }
        }

        // The crowd drawn with one catalogue, then with a new one that resizes a ship type and many NPC types; each body
        // as a rig that drew only that entity, with only that catalogue, draws it.
        var crowd = looks.ToArray();
        var (first, second) = (Of("3", 1), Of("4", 2));
        var together = Bodies(crowd, first, second);
        Assert.Equal(crowd.Length, together[0].Count);
        for (var i = 0; i < crowd.Length; i += 2)
        {
            var (entity, twin) = (crowd[i], crowd[i + 1]);
            var alone = (Bodies([entity], first)[0][entity.EntityId], Bodies([entity], second)[0][entity.EntityId]);
            Assert.Equal(alone, (together[0][entity.EntityId], together[1][entity.EntityId]));
            Assert.Equal(alone, (together[0][twin.EntityId], together[1][twin.EntityId]));
        }

        // Each look is its own (an NPC of a type the catalogue lacks is sized by its rank), and the new catalogue shows.
        Assert.Equal(table.Count, together[0].Values.Distinct().Count());
        Assert.Equal(table.Count, together[1].Values.Distinct().Count());
        Assert.NotEqual(together[0][crowd[10].EntityId], together[1][crowd[10].EntityId]);
        Assert.NotEqual(together[0][crowd[^1].EntityId], together[1][crowd[^1].EntityId]);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(WorldView.StructurePlatesAhead + 4)]
    public void StructuresMadeAheadShowInTheFirstFrameOfPlayAsStructuresBuiltOnTheSpotWould(int structures)
    {
        var stocked = StructuresFirstFrame(FramesBeforePlay, structures);
        var plain = StructuresFirstFrame(0, structures);
        Assert.Equal(WorldView.StructurePlatesAhead, stocked.Ahead);
        Assert.Equal(0, plain.Ahead);

        // Their bodies in the scene, node by node: names, sprites, orders, materials, colours and places; the parts
        // made ahead were taken, and past them (the larger case) the rest were built on the spot.
        Assert.Equal(plain.Bodies, stocked.Bodies);
        Assert.Equal(structures, stocked.Bodies.Count);
        Assert.All(stocked.Bodies, b => Assert.StartsWith("Structure 50", b, StringComparison.Ordinal));
        Assert.True(stocked.PartsTaken.Sprites > 0 && stocked.PartsTaken.Nodes > 0, $"parts taken from the stock: {stocked.PartsTaken}");
        Assert.Equal((0, 0), plain.PartsTaken);

        // The whole label layer in its order, ships' and structures' plates alike, element by element.
        Assert.Equal(plain.Layer, stocked.Layer);
        Assert.Equal(structures, stocked.Layer.Count(l => l.StartsWith("[s-plate]", StringComparison.Ordinal)));
        Assert.Contains(stocked.Layer, l => l.Contains("Drill 3", StringComparison.Ordinal) && l.Contains("CrestSwatch", StringComparison.Ordinal));
        Assert.Equal(Math.Max(0, structures - WorldView.StructurePlatesAhead), stocked.BuiltOnTheSpot);
        Assert.Equal(structures, plain.BuiltOnTheSpot);
    }

    [Fact]
    public void ASalvoEarlyInTheFightDrawsItsBeamsBurstsAndNumbersAsOnesBuiltOnTheSpotWould()
    {
        var stocked = Salvo(FramesBeforePlay, 40);
        var plain = Salvo(0, 40);
        Assert.Equal((WorldView.EffectSpritesAhead, WorldView.EffectSpritesAhead, WorldView.NumbersAhead), stocked.Ahead);

        // The hits' positions are scattered at random; what is drawn, in which order, with which sprite and style, is not.
        Assert.Equal(plain.Effects, stocked.Effects);
        Assert.True(stocked.Effects.Count >= 3 * 40);
        Assert.Equal(plain.Numbers, stocked.Numbers);
        Assert.Equal(Enumerable.Range(5, 40).Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture)), stocked.Numbers.Select(n => n.Text));
        Assert.Equal(0, stocked.BuiltOnTheSpot);
    }

    [Theory]
    [InlineData(40, 40)]
    [InlineData(60, 100)]
    public void SalvosThatFollowEachOtherFasterThanTheirNumbersEndAreDrawnFromAStockRefilledInPlay(int first, int second)
    {
        var stocked = Salvos(FramesBeforePlay, first, second);
        var plain = Salvos(0, first, second);

        Assert.Equal(plain.Effects, stocked.Effects);
        Assert.Equal(plain.Numbers, stocked.Numbers);
        Assert.Equal(first + second, stocked.Numbers.Count);

        // The frames between the salvos made what the first took; the second builds nothing on the spot.
        Assert.Equal(0, stocked.SecondBuiltOnTheSpot);
        var (sprites, records, numbers) = stocked.AheadBeforeSecond;
        Assert.Equal((WorldView.EffectSpritesAhead, WorldView.NumbersAhead), (sprites, numbers));
        Assert.True(records >= WorldView.EffectSpritesAhead);

        // No frame of play makes more than a few, and none makes bars: the crowd's damaged NPCs took some.
        Assert.InRange(stocked.MostMadeInAFrame.Sprites, 1, WorldView.EffectSpritesRefilledAtOnce);
        Assert.InRange(stocked.MostMadeInAFrame.Numbers, 1, WorldView.NumbersRefilledAtOnce);
        Assert.Equal(0, stocked.MostMadeInAFrame.Bars);
        Assert.True(stocked.BarsLeft < WorldView.BarsAhead);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(WorldView.NumbersAhead + 20)]
    public void AFrameWhoseSalvoTookFromTheStockMakesNothingAheadAndTheNextFrameRefillsIt(int hits)
    {
        using var rig = Rig(FramesBeforePlay);
        var crowd = Crowd(hits, 0, 0, 0);
        rig.Frame(1200, 1, crowd);
        var (spritesBefore, _, numbersBefore) = rig.World.EffectsReadyAhead;
        Assert.Equal((WorldView.EffectSpritesAhead, WorldView.NumbersAhead), (spritesBefore, numbersBefore));
        var built = rig.World.BuiltOnTheSpot;
        rig.Events.AddRange(crowd.Select((npc, i) => new CombatEvent
        {
            Kind = CombatEventKind.Hit, SourceEntityId = npc.EntityId, TargetEntityId = HeadlessWorld.SelfId, Damage = 5 + i,
        }));
        rig.Frame(1200, 1, crowd);

        // The salvo's frame took a number a hit, and at least a sprite, building the overflow on the spot; it adds
        // nothing to the stock, whether or not the salvo outran it.
        var (sprites, _, numbers) = rig.World.EffectsReadyAhead;
        Assert.Equal(Math.Max(0, WorldView.NumbersAhead - hits), numbers);
        Assert.True(sprites <= Math.Max(0, WorldView.EffectSpritesAhead - hits), $"{sprites} sprites left after {hits} hits");
        Assert.Equal(hits > WorldView.NumbersAhead, rig.World.BuiltOnTheSpot - built > 20);

        rig.Frame(1200, 1, crowd);
        Assert.Equal((sprites + WorldView.EffectSpritesRefilledAtOnce, numbers + WorldView.NumbersRefilledAtOnce),
            (rig.World.EffectsReadyAhead.Sprites, rig.World.EffectsReadyAhead.Numbers));
    }

    [Fact]
    public void AFrameWithAFewHitsTopsTheStockUpWhileASalvosFrameDoesNot()
    {
        using var rig = Rig(FramesBeforePlay);
        var crowd = Crowd(40, 0, 0, 0);
        rig.Frame(1200, 1, crowd);
        void Fire(int hits) => rig.Events.AddRange(crowd.Take(hits).Select((npc, i) => new CombatEvent
        {
            Kind = CombatEventKind.Hit, SourceEntityId = npc.EntityId, TargetEntityId = HeadlessWorld.SelfId, Damage = 5 + i,
        }));

        Fire(40);
        rig.Frame(1200, 1, crowd);
        var afterSalvo = rig.World.EffectsReadyAhead.Numbers;
        Assert.Equal(WorldView.NumbersAhead - 40, afterSalvo);

        // Two hits while the salvo's numbers still rise take two numbers from the stock, and their frame tops it up.
        Fire(2);
        rig.Frame(1200, 1, crowd);
        Assert.Equal(afterSalvo - 2 + WorldView.NumbersRefilledAtOnce, rig.World.EffectsReadyAhead.Numbers);
    }

    [Fact]
    public void NumbersTakenFromTheStockJoinTheLabelLayerWithoutAllocating()
    {
        using var rig = Rig(FramesBeforePlay);
        rig.Frame(1200, 1);

        // A layer that has held a crowd's plates before keeps the room they took.
        for (var i = 0; i < 64; i++)
        {
            rig.Labels.Add(new Element());
        }

        rig.Labels.Clear();
        rig.World.FloatText(1200, 1000, "1", Color.White);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++)
        {
            rig.World.FloatText(1200, 1000, "12", Theme.Danger);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(WorldView.NumbersAhead - 41, rig.World.EffectsReadyAhead.Numbers);
        Assert.Equal(0, allocated);
        Assert.All(rig.Labels.Children.OfType<Label>(), number => Assert.True(number.IsAttached && number.HasClass("damage-number")));
    }

    /// <summary>The first frame of play with the crowd, after that many frames before play; one rig at a time, as the game's continuations are the process's.</summary>
    private static (List<(string Name, bool Shown, string Parts)> Scene, List<string> Plates, bool AllHaveArt, int BuiltOnTheSpot, (int, int, int) Ahead, int BarsAhead) FirstFrame(int framesBeforePlay, EntityDelta[] crowd)
    {
        using var rig = Rig(framesBeforePlay);
        var ahead = rig.World.ReadyAhead;
        var bars = rig.World.BarsReadyAhead;
        Identify(rig, crowd);
        rig.Frame(1200, 1, crowd);
        var art = crowd.All(e => rig.World.VisualOf(e.EntityId)?.Body.Sprite is not null);
        return (Drawn(rig), Plates(rig), art, rig.World.BuiltOnTheSpot, ahead, bars);
    }

    /// <summary>
    /// The structures drawn, after that many frames before play: a crowd of NPCs in the first frame, then the structures'
    /// labels, then the structures among the crowd; tells the label layer and the structure plates built on the spot.
    /// </summary>
    private static (List<string> Layer, List<string> Bodies, int BuiltOnTheSpot, int Ahead, (int Sprites, int Nodes) PartsTaken) StructuresFirstFrame(int framesBeforePlay, int structures)
    {
        using var rig = Rig(framesBeforePlay);
        var ahead = rig.World.StructurePlatesReadyAhead;
        var partsAhead = rig.World.StructurePartsReadyAhead;
        var crowd = Crowd(12, 0, 0, 0);
        rig.Frame(1200, 1, crowd);
        var labels = new StructureLabels();
        var built = new List<EntityDelta>();
        for (var i = 0; i < structures; i++)
        {
            var id = 5000UL + (ulong)i;
            built.Add(new EntityDelta { EntityId = id, Kind = EntityKind.Structure, X = 900 + (90 * (i % 8)), Y = 760 + (90 * (i / 8)), Amount = 30, Hull = 10, MaxHull = 10 });
            var crest = i % 2 == 1;
            labels.Labels.Add(new StructureLabel
            {
                EntityId = id, Name = "Drill " + i, OwnerName = "Vega", StoreCapacity = i % 3 == 0 ? 300 : 0,
                CrestShape = crest ? "star" : string.Empty, CrestColor = crest ? "#ff0000" : string.Empty,
            });
        }

        rig.Session.Receive(new ServerMessage { StructureLabels = labels });
        var before = rig.World.BuiltOnTheSpot;
        // The frames until the playback's delay reaches the snapshot that first lists them.
        for (var i = 0; i < 4; i++)
        {
            rig.Frame(1200, 1, [.. crowd, .. built]);
        }

        var partsLeft = rig.World.StructurePartsReadyAhead;
        var bodies = Named(rig.Scene.Root, "Structures").Children.Select(Body).ToList();
        return (rig.Labels.Children.Select(Tree).ToList(), bodies, rig.World.BuiltOnTheSpot - before, ahead,
            (partsAhead.Sprites - partsLeft.Sprites, partsAhead.Nodes - partsLeft.Nodes));

        static Node Named(Node node, string name) =>
            node.Name == name ? node : node.Children.Select(c => Named(c, name)).FirstOrDefault(n => n.Name == name) ?? node;

        // The glow's size and the ping's size and colour follow the clock, which ran longer in the rig before play.
        static string Body(Node node)
        {
            var timed = node.Name is "glow" or "ping";
            var look = node is SpriteNode s
                ? $" {s.SortingOrder} {s.Material?.GetHashCode()} {s.Sprite?.GetHashCode()} {(timed ? string.Empty : s.Color.ToString())} {s.FlipX} {s.FlipY}"
                : string.Empty;
            return $"{node.Name} {node.Shown} {node.LocalPosition} {(timed ? string.Empty : node.LocalScale.ToString())} {node.LocalRotation}{look} ("
                + string.Join("; ", node.Children.Select(Body)) + ")";
        }
    }

    /// <summary>An element with its subtree: classes, flags, text, every inline style value and its laid-out box, then its children.</summary>
    private static string Tree(Element element)
    {
        var inline = typeof(InlineStyle).GetProperties()
            .Where(p => p.GetIndexParameters().Length == 0 && p.Name != nameof(InlineStyle.IsEmpty))
            .Select(p => (p.Name, Value: p.GetValue(element.Style)))
            .Where(p => p.Value is not null)
            .Select(p => $"{p.Name}={p.Value}");
        var text = element is Label label ? label.Text : string.Empty;
        return $"[{string.Join(' ', element.ClassList)}] {element.GetType().Name} {element.IgnorePointer} {element.OwnLayer} \"{text}\" "
            + $"{string.Join(' ', inline)} {element.Layout} {{{string.Join(", ", element.Children.Select(Tree))}}}";
    }

    /// <summary>
    /// Each entity's body as drawn in the first frame of play, then after each further catalogue: its sprite, order,
    /// colour and scale (a drop turns by its own phase).
    /// </summary>
    private static List<Dictionary<ulong, string>> Bodies(EntityDelta[] crowd, params Catalogue[] catalogues)
    {
        using var rig = new HeadlessWorld(new Welcome { SnapshotRateHz = 30 }, FramesBeforePlay);
        var drawn = new List<Dictionary<ulong, string>>();
        foreach (var catalogue in catalogues)
        {
            rig.Session.Receive(new ServerMessage { Catalogue = catalogue });
            rig.Frame(1200, 1, crowd);
            drawn.Add(crowd.ToDictionary(e => e.EntityId, e => rig.World.VisualOf(e.EntityId)!.Body is var b
                ? $"{b.Sprite?.GetHashCode()} {b.SortingOrder} {b.Color} {b.LocalScale}"
                : string.Empty));
        }

        return drawn;
    }

    /// <summary>A salvo of hits on the own ship by a crowd of NPCs, in the second frame of play.</summary>
    private static (List<string> Effects, List<(string Text, string Look)> Numbers, int BuiltOnTheSpot, (int, int, int) Ahead) Salvo(int framesBeforePlay, int hits)
    {
        using var rig = Rig(framesBeforePlay);
        var ahead = rig.World.EffectsReadyAhead;
        var crowd = Crowd(hits, 0, 0, 0);
        rig.Frame(1200, 1, crowd);
        var before = rig.World.BuiltOnTheSpot;
        rig.Events.AddRange(crowd.Select((npc, i) => new CombatEvent
        {
            Kind = CombatEventKind.Hit, SourceEntityId = npc.EntityId, TargetEntityId = HeadlessWorld.SelfId, Damage = 5 + i,
        }));
        rig.Frame(1200, 1, crowd);
        return (Effects(rig), Numbers(rig), rig.World.BuiltOnTheSpot - before, ahead);
    }

    /// <summary>
    /// Two salvos on the own ship, the second while the first's numbers still rise: a third of a second apart, at the
    /// stream's rate. Tells the stock just before the second, what the second built on the spot, and the most that any
    /// frame of play added to the stock.
    /// </summary>
    private static (List<string> Effects, List<(string Text, string Look)> Numbers, int SecondBuiltOnTheSpot, (int, int, int) AheadBeforeSecond, (int Sprites, int Numbers, int Bars) MostMadeInAFrame, int BarsLeft) Salvos(int framesBeforePlay, int first, int second)
    {
        const int framesBetween = 16;
        using var rig = Rig(framesBeforePlay);
        var crowd = Crowd(Math.Max(first, second), 0, 0, 0);
        var most = (Sprites: 0, Numbers: 0, Bars: 0);
        void Frame()
        {
            var (sprites, _, numbers) = rig.World.EffectsReadyAhead;
            var bars = rig.World.BarsReadyAhead;
            rig.Frame(1200, 1, crowd);
            var (spritesAfter, _, numbersAfter) = rig.World.EffectsReadyAhead;
            most = (Math.Max(most.Sprites, spritesAfter - sprites), Math.Max(most.Numbers, numbersAfter - numbers),
                Math.Max(most.Bars, rig.World.BarsReadyAhead - bars));
        }

        void Fire(int hits, int from) => rig.Events.AddRange(crowd.Take(hits).Select((npc, i) => new CombatEvent
        {
            Kind = CombatEventKind.Hit, SourceEntityId = npc.EntityId, TargetEntityId = HeadlessWorld.SelfId, Damage = from + i,
        }));

        Frame();
        Fire(first, 5);
        Frame();
        for (var i = 0; i < framesBetween; i++)
        {
            Frame();
        }

        var ahead = rig.World.EffectsReadyAhead;
        var before = rig.World.BuiltOnTheSpot;
        Fire(second, 500);
        rig.Frame(1200, 1, crowd);
        return (Effects(rig), Numbers(rig), rig.World.BuiltOnTheSpot - before, ahead, most, rig.World.BarsReadyAhead);
    }

    private static List<string> Effects(HeadlessWorld rig) => rig.World.EffectsRoot.Children.OfType<SpriteNode>()
        .Select(s => $"{s.Name} {s.SortingOrder} {s.Material?.GetHashCode()} {s.Sprite?.GetHashCode()} {s.Shown}").ToList();

    private static List<(string Text, string Look)> Numbers(HeadlessWorld rig) => rig.Labels.Children.OfType<Label>()
        .Where(l => l.ClassList.Contains("damage-number")).Select(l => (l.Text, Look(l, placed: false))).ToList();

    private static HeadlessWorld Rig(int framesBeforePlay)
    {
        var rig = new HeadlessWorld(new Welcome { SnapshotRateHz = 30 }, framesBeforePlay);
        rig.Session.Receive(new ServerMessage { Catalogue = Catalogue() });
        return rig;
    }

    private static Catalogue Catalogue()
    {
        var catalogue = new Catalogue { Version = "2" };
        catalogue.Npcs.Add(new NPCInfo { Id = "npc.pirate", NameKey = "pirate", Level = 4, CollisionRadius = 20 });
        catalogue.Ships.Add(new ShipTypeInfo { Id = "courier", VisualSize = 44 });
        return catalogue;
    }

    /// <summary>Gives the crowd's ships their pilots in the next frame.</summary>
    private static void Identify(HeadlessWorld rig, EntityDelta[] crowd) =>
        rig.Identities.AddRange(crowd.Where(e => e.Kind == EntityKind.Ship)
            .Select(e => new PlayerIdentity { EntityId = e.EntityId, Name = "Pilot " + e.EntityId, FactionId = "tide" }));

    /// <summary>NPCs, ships with identities, shots and drops, spread round the own ship, each kind after the other.</summary>
    private static EntityDelta[] Crowd(int npcs, int ships, int shots, int drops)
    {
        var list = new List<EntityDelta>();
        var id = 100UL;
        double X(int i) => 700 + (37 * (i % 27));
        double Y(int i) => 700 + (29 * (i / 27));
        for (var i = 0; i < npcs; i++)
        {
            list.Add(new EntityDelta { EntityId = id++, Kind = EntityKind.Npc, NpcType = 1, X = X(i), Y = Y(i), Vx = 60, Hull = 40, MaxHull = i % 3 == 0 ? 50 : 40 });
        }

        for (var i = 0; i < ships; i++)
        {
            list.Add(new EntityDelta { EntityId = id++, Kind = EntityKind.Ship, ShipType = 1, X = X(i) + 5, Y = Y(i), Hull = 100, MaxHull = 100 });
        }

        for (var i = 0; i < shots; i++)
        {
            list.Add(new EntityDelta { EntityId = id++, Kind = EntityKind.Projectile, X = X(i), Y = Y(i) + 5, Vx = 400 });
        }

        for (var i = 0; i < drops; i++)
        {
            list.Add(new EntityDelta { EntityId = id++, Kind = i % 2 == 0 ? EntityKind.Money : EntityKind.Resource, X = X(i) + 9, Y = Y(i) + 9 });
        }

        return [.. list];
    }

    /// <summary>The entities' root as drawn: each node in scene order with its parts, their orders, sprites, colours and scales.</summary>
    private static List<(string Name, bool Shown, string Parts)> Drawn(HeadlessWorld rig)
    {
        var root = rig.World.VisualOf(HeadlessWorld.SelfId)!.Root.Parent!;
        return root.Children.Select(n => (n.Name, n.Shown, $"{n.LocalPosition} " + string.Join("; ", n.Children.Select(Part)))).ToList();

        // The engine glow flickers, and a drop's body and glow turn, with the clock: the rig before play ran longer.
        static string Part(Node part) => part switch
        {
            SpriteNode s => $"{s.Name} {s.SortingOrder} {s.Material?.GetHashCode()} {s.Sprite?.GetHashCode()} {s.Color} {s.LocalPosition} {s.Shown} "
                + (s.Name is "engine" or "halo" ? string.Empty : s.LocalScale.ToString())
                + (s.Parent!.Name.StartsWith("MONEY", StringComparison.Ordinal) || s.Parent.Name.StartsWith("RESOURCE", StringComparison.Ordinal) ? string.Empty : s.LocalRotation.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            TrailNode t => $"{t.Name} {t.SortingOrder} {t.Material?.GetHashCode()} {t.Emitting} {t.StartWidth} {t.StartColor} {t.LocalPosition} {t.Shown}",
            _ => part.Name,
        };
    }

    /// <summary>The label layer's plates in their order, with what they show, where, and how they are styled.</summary>
    private static List<string> Plates(HeadlessWorld rig) => rig.Labels.Children.OfType<Label>()
        .Where(l => l.Style.Display != Display.None)
        .Select(l => $"{l.Text} {Look(l)}").ToList();

    /// <summary>A label's classes, pointer and layer flags and every inline style value set on it; its place too when <paramref name="placed"/>.</summary>
    private static string Look(Label label, bool placed = true)
    {
        var inline = typeof(InlineStyle).GetProperties()
            .Where(p => p.GetIndexParameters().Length == 0 && p.Name != nameof(InlineStyle.IsEmpty))
            .Where(p => placed || p.Name is not (nameof(InlineStyle.Left) or nameof(InlineStyle.Top)))
            .Select(p => (p.Name, Value: p.GetValue(label.Style)))
            .Where(p => p.Value is not null)
            .Select(p => $"{p.Name}={p.Value}");
        return $"[{string.Join(' ', label.ClassList)}] {label.IgnorePointer} {label.OwnLayer} {string.Join(' ', inline)}";
    }
}
