using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Social;
using Halvorn.Engine;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.World;

// Visuals, their bars and plates made ahead, in the frames before play.
public sealed partial class WorldView
{
    /// <summary>
    /// How many new visuals with engine parts (ships, NPCs, drones, shots) are made ahead: a sector's crowd at sign-in
    /// is a few hundred, and building each one's visual, trail, glow and plate in the first frame of play made it the
    /// heaviest frame of all, about a megabyte. A larger crowd makes the rest on the spot.
    /// </summary>
    internal const int PoweredAhead = 256;

    /// <summary>
    /// How many new visuals without engine parts (loot, resources, money) are made ahead, each with its halo: a fight
    /// leaves drops faster than earlier ones are collected or fade, some twenty a second, and a crowd of two hundred
    /// ships lies among a thousand or more of them after a minute, and some 1,500 after ten. Each drop's visual built on
    /// the spot was most of a flight frame's garbage until then, and past 1,280 made ahead a long fight's frames still
    /// built a few each, 3 to 9 KB; some 1.7 MB are held for them from the sign-in on.
    /// </summary>
    internal const int PlainAhead = 1792;

    /// <summary>How many name plates are made ahead; only living ships and NPCs show one.</summary>
    internal const int PlatesAhead = 256;

    /// <summary>The UTF-16 units a plate made ahead has room for: a pilot's or an NPC's name with its level.</summary>
    private const int PlateTextRoom = 24;

    /// <summary>The room made ahead for each text of a structure's plate: its name with its clan's tag, its owner, its status.</summary>
    private const int StructurePlateTextRoom = 32;

    /// <summary>
    /// The picture made ahead for a plate, in units: a name of a dozen letters or so with its shadow, some 10 KB of pixels
    /// at a scale of one; a longer name's plate makes a picture of its own, as every plate did.
    /// </summary>
    private static readonly Vector2 platePictureUnits = new(80f, 28f);

    /// <summary>
    /// How many effect sprites (beams, bursts) are made ahead, and as many records, some 250 KB: a salvo early in a fight
    /// brings some fifty hits in one snapshot, and a slow frame takes two or three snapshots, over 120 hits at five or six
    /// sprites each, while the last frame's effects still show.
    /// </summary>
    internal const int EffectSpritesAhead = 1024;

    /// <summary>
    /// How many damage numbers are made ahead, some 770 KB: a number rises for most of a second, and the salvos of a
    /// fight's first second hold up to some 270 numbers at once before the first has ended to be used again. Numbers
    /// taken are made again in play, a few a frame.
    /// </summary>
    internal const int NumbersAhead = 320;

    /// <summary>
    /// How many craft's hull and shield bars are made ahead: a sector's crowd at sign-in holds some dozens of damaged
    /// ships and NPCs, each showing four bar sprites from the frame that first lists it.
    /// </summary>
    internal const int BarsAhead = 96;

    /// <summary>
    /// How many structure plates are made ahead: a sector shows some handful of rigs, turrets and beacons at sign-in,
    /// and each plate's five elements cost some 11 KB, most of the structures' share of the first frame of play.
    /// </summary>
    internal const int StructurePlatesAhead = 16;

    /// <summary>
    /// How many sprites of the structures' bodies are made ahead, and half as many nodes: a structure is a root, a body
    /// (and a turret's aim) with five or six sprites (glow, base, rim, core, an accent, a turret's range), and the handful
    /// of a sector's structures built theirs in the first frame of play, some 10 KB.
    /// </summary>
    private const int StructurePartsAhead = StructurePlatesAhead * 6;

    /// <summary>The children a craft's visual has at most: body, trail, engine glow and four bar sprites.</summary>
    private const int CraftChildren = 7;

    /// <summary>
    /// How many children the label layer has room for before play: the plates and damage numbers made ahead with room to
    /// spare. The layer takes a crowd's plates in the first frame of play, and growing its lists on the way cost that
    /// frame some 16 KB.
    /// </summary>
    private const int LabelLayerRoom = 512;

    /// <summary>How many boxes the territories' names keep off before their list grows: the display's, and a crowd's art and plates.</summary>
    private const int LabelsTakenRoom = 640;

    /// <summary>The sprites of one craft's bars: shield back and fill, hull back and fill.</summary>
    private const int BarSprites = 4;

    /// <summary>The inline values a plate sets in its first frame on screen: shown, colour, left, top and opacity.</summary>
    private const int PlateInlineValues = 5;

    /// <summary>The inline values a structure's plate sets in its first frame on screen: shown, left, top and opacity.</summary>
    private const int StructurePlateInlineValues = 4;

    /// <summary>The inline values a damage number sets when it is taken: colour, opacity, left and top.</summary>
    private const int NumberInlineValues = 4;

    /// <summary>
    /// How many of each are made in one frame before play, well under a millisecond: a sign-in that needs no typing runs
    /// only four or five frames before play begins, and the whole stock is made in four.
    /// </summary>
    private const int MadeAheadAtOnce = 64;

    /// <summary>How many drops' visuals, and as many halos, are made in one frame before play: the whole stock in four.</summary>
    private const int PlainMadeAheadAtOnce = PlainAhead / 4;

    /// <summary>The frames before play in which the effects' stock is made whole, as the visuals' is.</summary>
    private const int EffectsMadeAheadInFrames = 4;

    /// <summary>How many effect sprites, and as many records, a frame of play makes while the stock is short: some 8 KB.</summary>
    internal const int EffectSpritesRefilledAtOnce = 32;

    /// <summary>How many damage numbers a frame of play makes while the stock is short: some 10 KB, at 2.4 KB a number.</summary>
    internal const int NumbersRefilledAtOnce = 4;

    /// <summary>
    /// The most effect sprites and numbers that a frame's hits may take anew, from the stock or built on the spot, and
    /// the frame still top the stock up: a few hits' worth; a salvo takes hundreds.
    /// </summary>
    private const int TakenInAFrameThatRefills = EffectSpritesRefilledAtOnce;

    // Each joins the entities' root, or a plate the label layer, only when it is taken: the scene and the layer keep
    // the order in which the entities were first listed, as when each was built in that frame.
    private readonly Queue<Visual> poweredAhead = new();
    private readonly Queue<Visual> plainAhead = new();
    private readonly Queue<Label> platesAhead = new();
    private readonly Queue<SpriteNode> effectSpritesAhead = new(EffectSpritesAhead);
    private readonly Queue<Label> numbersAhead = new(NumbersAhead);
    private readonly Queue<SpriteNode> barSpritesAhead = new();
    private readonly Queue<SpriteNode> halosAhead = new();
    private readonly Queue<StructurePlateParts> structurePlatesAhead = new();
    private readonly Queue<SpriteNode> structureSpritesAhead = new();
    private readonly Queue<Node> structureNodesAhead = new();
    private bool playPathsCompiled;

    // Effect sprites and damage numbers taken from the stock or built on the spot, all session; and that count at the
    // last top-up in play.
    private int effectsNewlyShown;
    private int effectsNewlyShownAtTopUp;

    /// <summary>What waits, made ahead: visuals with engine parts, visuals without, and plates.</summary>
    internal (int Powered, int Plain, int Plates) ReadyAhead => (poweredAhead.Count, plainAhead.Count, platesAhead.Count);

    /// <summary>What waits, made ahead, for the fight's effects: sprites, their records, and damage numbers.</summary>
    internal (int Sprites, int Effects, int Numbers) EffectsReadyAhead => (effectSpritesAhead.Count, spareEffects.Count, numbersAhead.Count);

    /// <summary>What waits, made ahead, for the structures: plates.</summary>
    internal int StructurePlatesReadyAhead => structurePlatesAhead.Count;

    /// <summary>What waits, made ahead, for the structures' bodies: sprites and nodes.</summary>
    internal (int Sprites, int Nodes) StructurePartsReadyAhead => (structureSpritesAhead.Count, structureNodesAhead.Count);

    /// <summary>What waits, made ahead, for the crafts' bars: sets of four sprites.</summary>
    internal int BarsReadyAhead => barSpritesAhead.Count / BarSprites;

    /// <summary>What waits, made ahead, for the drops' halos.</summary>
    internal int HalosReadyAhead => halosAhead.Count;

    /// <summary>The effects' root, with the markers and every effect sprite shown or ended.</summary>
    internal Node EffectsRoot => fxRoot;

    /// <summary>How many visuals, plates, sets of a craft's bars, effect sprites and damage numbers were built in a playing frame because none was made ahead or put aside.</summary>
    internal int BuiltOnTheSpot { get; private set; }

    /// <summary>
    /// In a frame that draws no world (the start screen, the sign-in, a session that has ended; not while reconnecting,
    /// which still draws it), makes a few more of the new visuals and plates that the first frame of play will want.
    /// They are as new as those built on the spot: no entity has been drawn with them, and one that is put aside later
    /// is never given back to this stock.
    /// </summary>
    private void StockAhead()
    {
        if (!playPathsCompiled)
        {
            playPathsCompiled = true;
            CompilePlayPathsAhead();
            MakeRoomForACrowd();
        }

        for (var i = 0; i < MadeAheadAtOnce && poweredAhead.Count < PoweredAhead; i++)
        {
            poweredAhead.Enqueue(NewVisual(powered: true));
        }

        for (var i = 0; i < PlainMadeAheadAtOnce && plainAhead.Count < PlainAhead; i++)
        {
            plainAhead.Enqueue(NewVisual(powered: false));
        }

        for (var i = 0; i < PlainMadeAheadAtOnce && halosAhead.Count < PlainAhead; i++)
        {
            halosAhead.Enqueue(new SpriteNode());
        }

        for (var i = 0; i < MadeAheadAtOnce && platesAhead.Count < PlatesAhead; i++)
        {
            platesAhead.Enqueue(ReadyForFirstPaint(NewPlate()));
        }

        for (var i = 0; i < MadeAheadAtOnce && structurePlatesAhead.Count < StructurePlatesAhead; i++)
        {
            structurePlatesAhead.Enqueue(NewStructurePlate());
        }

        for (var i = 0; i < MadeAheadAtOnce && structureSpritesAhead.Count < StructurePartsAhead; i++)
        {
            structureSpritesAhead.Enqueue(new SpriteNode());
        }

        for (var i = 0; i < MadeAheadAtOnce && structureNodesAhead.Count < StructurePartsAhead / 2; i++)
        {
            structureNodesAhead.Enqueue(new Node());
        }

        StockEffectsAhead(EffectSpritesAhead / EffectsMadeAheadInFrames, NumbersAhead / EffectsMadeAheadInFrames);

        // Bars are made only here: the frames of play top up the effects alone.
        for (var i = 0; i < MadeAheadAtOnce * BarSprites && barSpritesAhead.Count < BarsAhead * BarSprites; i++)
        {
            barSpritesAhead.Enqueue(new SpriteNode());
        }
    }

    /// <summary>
    /// In a frame of play, makes a few of the effect sprites, records and damage numbers that a salvo took from the stock:
    /// the first salvos of a fight come a second or less apart, before their numbers have ended, and a salvo beyond the
    /// stock built the rest of its sprites and numbers on the spot, in the frame that already carried the salvo. A few a
    /// frame, some 17 KB at most, stay well within a frame's budget; a full stock makes nothing. A frame whose hits took
    /// more than a few anew, from the stock or built on the spot, makes none, so that the frame that carries a salvo
    /// carries nothing more: the next frame starts. Ended ones shown again take nothing anew.
    /// </summary>
    private void RefillEffectsAhead()
    {
        if (effectsNewlyShown - effectsNewlyShownAtTopUp <= TakenInAFrameThatRefills)
        {
            StockEffectsAhead(EffectSpritesRefilledAtOnce, NumbersRefilledAtOnce);
        }

        effectsNewlyShownAtTopUp = effectsNewlyShown;
    }

    private void StockEffectsAhead(int sprites, int numbers)
    {
        for (var i = 0; i < sprites && effectSpritesAhead.Count < EffectSpritesAhead; i++)
        {
            effectSpritesAhead.Enqueue(new SpriteNode());
        }

        // An effect's record holds nothing of what it showed once it ended: those made ahead join the ended ones.
        for (var i = 0; i < sprites && spareEffects.Count < EffectSpritesAhead; i++)
        {
            spareEffects.Push(new Effect());
        }

        for (var i = 0; i < numbers && numbersAhead.Count < NumbersAhead; i++)
        {
            numbersAhead.Enqueue(NewNumber(string.Empty));
        }
    }

    /// <summary>
    /// Gives a craft's visual its shield and hull bars, made ahead when a set waits; they join the visual now, after its
    /// other parts, as ones built now would.
    /// </summary>
    private void AddBars(Visual visual)
    {
        var back = Theme.SurfaceInset.WithAlpha(0.85f);
        var ahead = barSpritesAhead.Count >= BarSprites;
        if (!ahead)
        {
            BuiltOnTheSpot++;
        }

        visual.ShieldBack = BarPart(ahead, "shieldBack", visual.Root, 30, back);
        visual.ShieldFill = BarPart(ahead, "shield", visual.Root, 31, Theme.VitalShield);
        visual.HullBack = BarPart(ahead, "hullBack", visual.Root, 30, back);
        visual.HullFill = BarPart(ahead, "hull", visual.Root, 31, Color.White);
    }

    /// <summary>A drop's halo, made ahead when one waits; it joins the visual now, after its body, as one built now would.</summary>
    private SpriteNode NewHalo(Node parent, Color color) =>
        DressHalo(TakeOr(halosAhead, static () => new SpriteNode()), parent, color);

    /// <summary>The next one made ahead, else one made now and counted as built on the spot.</summary>
    private T TakeOr<T>(Queue<T> ahead, Func<T> make)
    {
        if (ahead.TryDequeue(out var made))
        {
            return made;
        }

        BuiltOnTheSpot++;
        return make();
    }

    private SpriteNode BarPart(bool ahead, string name, Node parent, int order, Color color) =>
        DressBar(ahead ? barSpritesAhead.Dequeue() : new SpriteNode(), name, parent, order, color);

    /// <summary>
    /// Runs once, before play, the library code over this view's own value types that only a playing frame calls: the
    /// crowd's plate slots (kept, sorted, walked), the boxes they keep off, the spare visuals by kind and order, the
    /// kinds' names and the frame's entities. Code of a library's generic collections made for the game's own types is
    /// not in the game's ahead-of-time compiled image, and compiling it on the spot cost the first frame of play some
    /// milliseconds. Only throwaway collections are touched (the kinds' names aside, which hold what they would).
    /// </summary>
    private static void CompilePlayPathsAhead()
    {
        // More slots than the sort sorts by insertion, so that its partitioning runs too; distinct distances, so
        // that the order never reads a slot's visual.
        var slots = new List<PlateSlot>();
        for (var i = 0; i < 24; i++)
        {
            slots.Add(new PlateSlot(null!, Vector2.Zero, Vector2.One, i == 5 ? RankOwn : RankCrowd, 24 - i));
        }

        slots[1] = slots[1] with { Distance = 0.5f };
        slots.Sort(slotOrder);
        var near = 0f;
        foreach (var slot in slots)
        {
            near = MathF.Max(near, slot.Distance);
        }

        slots.Clear();
        var boxes = new List<Rect>();
        for (var i = 0; i < 5; i++)
        {
            boxes.Add(new Rect(near, i, 1, 1));
        }

        _ = Marks.Covers(Vector2.Zero, Vector2.One, boxes);
        var spares = new Dictionary<(EntityKind Kind, int Order), Stack<Visual>> { [(EntityKind.Ship, 10)] = new() };
        _ = spares.TryGetValue((EntityKind.Npc, 10), out _);
        foreach (var kind in Enum.GetValues<EntityKind>())
        {
            _ = KindName(kind);
        }

        foreach (var entity in new List<EntityState> { default })
        {
            _ = entity.Kind == EntityKind.Unspecified;
        }
    }

    /// <summary>
    /// Gives the collections that the first frame of play fills with a crowd their room ahead: the visuals by entity,
    /// the plates' slots, the ships under them and the boxes they keep off, what the territories' names keep off (the
    /// crafts' art and every plate), and the label layer's children. Each grew step by step in that frame, some 60 KB
    /// of lists thrown away on the way. Clearing keeps the room, for the next session too.
    /// </summary>
    private void MakeRoomForACrowd()
    {
        visuals.EnsureCapacity(PoweredAhead + PlainAhead);
        entityRoot.ReserveChildren(PoweredAhead + PlainAhead);
        plateSlots.EnsureCapacity(PlatesAhead);
        plateShips.EnsureCapacity(PlatesAhead);
        plateBoxes.EnsureCapacity(PlatesAhead + StructurePlatesAhead);
        labelsTaken.EnsureCapacity(LabelsTakenRoom);
        structureVisuals.EnsureCapacity(StructurePlatesAhead);
        labelLayer.ReserveChildren(LabelLayerRoom);
    }

    /// <summary>A structure's plate with its parts, made ahead when one waits; the caller puts it in the label layer.</summary>
    private StructurePlateParts TakeStructurePlate() => TakeOr(structurePlatesAhead, NewStructurePlate);

    /// <summary>
    /// A structure's plate: a head with the crest's slot and the name, then the owner's line and the status. It follows
    /// its structure across the screen, so it keeps a picture of its own that is only moved.
    /// </summary>
    private static StructurePlateParts NewStructurePlate()
    {
        // A crest and room for each text: the handful of a sector's plates are all first written and painted in the frame
        // in which play begins, and their crests and texts were some 1.5 KB a plate there.
        var plate = new Element("s-plate") { IgnorePointer = true, OwnLayer = true };
        var head = new Element("s-plate__head") { IgnorePointer = true };
        var crest = new Element("s-plate__crest") { IgnorePointer = true };
        var name = new Label(string.Empty, "s-plate__name") { IgnorePointer = true };
        var sub = new Label(string.Empty, "s-plate__sub") { IgnorePointer = true };
        var status = new Label(string.Empty, "s-plate__status") { IgnorePointer = true };
        head.Add(crest);
        head.Add(name);
        plate.Add(head);
        plate.Add(sub);
        plate.Add(status);

        // The inline values each sets in its first frame on screen: shown and place; colour; colour and shown.
        plate.Style.Reserve(StructurePlateInlineValues);
        name.Style.Reserve(1);
        status.Style.Reserve(2);
        name.ReserveText(StructurePlateTextRoom);
        sub.ReserveText(StructurePlateTextRoom);
        status.ReserveText(StructurePlateTextRoom);
        return new StructurePlateParts(plate, crest, name, sub, status, NewCrest());
    }

    /// <summary>A structure plate's crest, its shape and colour given when it is first shown.</summary>
    private static CrestSwatch NewCrest()
    {
        var swatch = new CrestSwatch(null, null, 11);
        swatch.Style.MarginRight = 5;
        return swatch;
    }

    /// <summary>A sprite of a structure's body under the parent, made ahead when one waits; dressed as a new one is.</summary>
    private SpriteNode NewStructureSprite(string name, Node parent, Sprite sprite, int order, bool additive) =>
        structureSpritesAhead.TryDequeue(out var part)
            ? Shapes.Dress(part, name, parent, sprite, order, additive)
            : Shapes.NewSprite(name, parent, sprite, order, additive);

    /// <summary>A node of a structure's body under the parent, made ahead when one waits.</summary>
    private Node NewStructureNode(string name, Node parent)
    {
        if (!structureNodesAhead.TryDequeue(out var node))
        {
            return new Node(name, parent);
        }

        node.Name = name;
        node.SetParent(parent);
        return node;
    }

    /// <summary>A structure's plate and the parts that its texts and crest are set into.</summary>
    private readonly record struct StructurePlateParts(Element Plate, Element Crest, Label Name, Label Sub, Label Status, CrestSwatch CrestAhead);

    /// <summary>A new sprite of the effects layer, made ahead when one waits; it joins the layer now, as one built now would.</summary>
    private SpriteNode NewEffectSprite(string name, Sprite sprite, int order, Material? material)
    {
        effectsNewlyShown++;
        if (!effectSpritesAhead.TryDequeue(out var node))
        {
            BuiltOnTheSpot++;
            node = Shapes.NewSprite(name, fxRoot, sprite, order, false);
            node.Material = material;
            return node;
        }

        node.Name = name;
        node.Sprite = sprite;
        node.SortingOrder = order;
        node.Material = material;
        node.SetParent(fxRoot);
        return node;
    }

    /// <summary>A new damage number showing the text, made ahead when one waits; the caller puts it in the label layer.</summary>
    private Label NewNumberFor(string text)
    {
        effectsNewlyShown++;
        if (!numbersAhead.TryDequeue(out var label))
        {
            BuiltOnTheSpot++;
            return NewNumber(text);
        }

        label.Text = text;
        return label;
    }

    // Its inline style has room for what it sets when taken: set then, a first value made the room in a salvo's frame.
    // A fight's numbers show a few amounts, each number one after another: they draw them from runs of glyphs they share.
    private static Label NewNumber(string text)
    {
        var number = new Label(text, "damage-number") { IgnorePointer = true, OwnLayer = true, SharesTextRuns = true };
        number.Style.Reserve(NumberInlineValues);
        return number;
    }

    /// <summary>A visual with no entity and no place in the scene yet; one for a powered kind already has its trail and engine glow.</summary>
    private Visual NewVisual(bool powered)
    {
        var node = new Node();
        var visual = new Visual(node, Shapes.NewSprite("body", node, null, 0, false));
        if (powered)
        {
            node.ReserveChildren(CraftChildren);
            _ = AddEngineParts(visual);
        }

        return visual;
    }

    /// <summary>A new visual for the entity, made ahead when one waits, else built now; placed under the entities' root.</summary>
    private Visual NewVisualFor(EntityState entity, (EntityKind Kind, int Order) sort)
    {
        var powered = IsCraft(entity.Kind) || entity.Kind == EntityKind.Projectile;
        if (!(powered ? poweredAhead : plainAhead).TryDequeue(out var visual))
        {
            BuiltOnTheSpot++;
            var node = new Node(parent: entityRoot);
            NameNode(node, entity);
            return new Visual(node, Shapes.NewSprite("body", node, null, sort.Order, false)) { Sort = sort };
        }

        NameNode(visual.Root, entity);
        visual.Root.SetParent(entityRoot);
        visual.Position = visual.LastPosition = new System.Numerics.Vector2((float)entity.X, (float)entity.Y);
        visual.Body.SortingOrder = sort.Order;
        visual.Sort = sort;
        return visual;
    }

    private Label TakePlate() => TakeOr(platesAhead, NewPlate);

    /// <summary>
    /// Gives a plate made ahead what its first painting makes: room for its name, and its picture. A crowd's plates are all
    /// first painted in the frame in which play begins, and these were some 250 bytes of text and 270 of picture a plate.
    /// </summary>
    private Label ReadyForFirstPaint(Label plate)
    {
        plate.ReserveText(PlateTextRoom);
        if (labelLayer.Panel is { Scale: > 0f and var scale })
        {
            plate.ReadyPicture((int)MathF.Ceiling(platePictureUnits.X * scale), (int)MathF.Ceiling(platePictureUnits.Y * scale));
        }

        return plate;
    }

    // Plates move with their ship every frame: each keeps a picture of its own that is only moved.
    private static Label NewPlate()
    {
        var plate = new Label(string.Empty, "nameplate") { IgnorePointer = true, OwnLayer = true };
        plate.Style.Reserve(PlateInlineValues);
        return plate;
    }

    /// <summary>Gives a visual its engine trail and glow; returns the trail.</summary>
    private TrailNode AddEngineParts(Visual visual)
    {
        visual.Trail = new TrailNode("trail", visual.Root) { Material = trailMaterial, SortingOrder = 8, MinVertexDistance = 2 };
        visual.Engine = Shapes.NewSprite("engine", visual.Root, Shapes.Glow, 9, true);
        visual.Engine.Material = glowMaterial ?? visual.Engine.Material;
        return visual.Trail;
    }
}
