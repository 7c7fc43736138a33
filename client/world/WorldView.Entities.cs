using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.World;

// The entities of the frame: one visual each, made on first sight and put aside once no longer listed.
public sealed partial class WorldView
{
    private const float PlateGap = 17;

    /// <summary>How far a drop's glow reaches from its centre, in drawn sizes, with room to spare (the glow is at most 1.55).</summary>
    private const float DropReach = 2;

    /// <summary>
    /// Visuals kept aside for each kind: in a fight shots and drops come and go by the dozen each second, and a ship
    /// that respawns comes back under a new id, so building each one afresh made the slowest frames and most of the
    /// garbage. A reused visual is made fresh first (see <see cref="Renew"/>).
    /// </summary>
    private const int SparesPerKind = 128;

    private static readonly Color friendlyDrone = new(0.75f, 0.9f, 1f);
    private readonly Dictionary<(EntityKind Kind, int Order), Stack<Visual>> spareVisuals = [];

    /// <summary>Everything drawn for one entity; its bars and plate are made on first need.</summary>
    public sealed class Visual(Node root, SpriteNode body)
    {
        public Node Root { get; } = root;

        public SpriteNode Body { get; } = body;

        public SpriteNode? HullBack { get; set; }

        public SpriteNode? HullFill { get; set; }

        public SpriteNode? ShieldBack { get; set; }

        public SpriteNode? ShieldFill { get; set; }

        public Label? Plate { get; set; }

        public string SpriteKey { get; set; } = string.Empty;

        public float Size { get; set; }

        /// <summary>The count of the frame whose entity list it was last found in.</summary>
        public int ListedIn { get; set; }

        public bool Hostile { get; set; }

        public Vector2 Position { get; set; }

        public Vector2 LastPosition { get; set; }

        public int Shield { get; set; }

        public TrailNode? Trail { get; set; }

        public SpriteNode? Engine { get; set; }

        public SpriteNode? Halo { get; set; }

        /// <summary>What <see cref="Resolved"/> was worked out from; the look is resolved again only when it changes.</summary>
        public (EntityKind Kind, uint Ship, uint Design, uint Npc, uint Rank, bool Hostile, object? Catalogue) LookOf { get; set; }

        public (string Key, Sprite Sprite, float Size, bool PointsUp, Color Tint) Resolved { get; set; }

        /// <summary>What the plate was made from: the identity or the NPC type and rank, the own ship and faction, the catalogue and the language.</summary>
        public (object? Source, uint Npc, uint Rank, bool Own, string OwnFaction, object? Catalogue, string Locale) PlateOf { get; set; }

        public (string Text, Color Color)? PlateShown { get; set; }

        /// <summary>The text the plate was last shown with, whose laid-out size it still has; none before that.</summary>
        public string? PlateSizedFor { get; set; }

        /// <summary>The colour last set on the plate, so that an unchanged one is not set again every frame.</summary>
        public Color? PlateColor { get; set; }

        /// <summary>The plate's size when it was last laid out: a hidden plate is laid out as nothing.</summary>
        public Vector2 PlateSize { get; set; }

        /// <summary>How many plates the plate climbed over in the last frame; one more than a crowd's plate may when it was left out.</summary>
        public int PlateClimb { get; set; }

        /// <summary>The entity as it was last drawn, with the catalogue its look came from.</summary>
        public (EntityState Entity, object? Catalogue) Drawn
        {
            get => (DrawnEntity, DrawnCatalogue);
            set => (DrawnEntity, DrawnCatalogue) = value;
        }

        // Fields, so that a crowd's still drops are compared where they lie rather than copied out for each test.
        internal EntityState DrawnEntity;
        internal object? DrawnCatalogue;

        /// <summary>The kind and drawing order it was built for: it is reused only for the same.</summary>
        public (EntityKind Kind, int Order) Sort { get; set; }
    }

    private static bool IsCraft(EntityKind kind) => kind is EntityKind.Ship or EntityKind.Npc or EntityKind.Drone;

    private void SyncEntities()
    {
        // Each visual notes the frame that listed it: a visual not noted in this one is no longer listed. Marking them all
        // unlisted first walked the whole crowd once more each frame.
        var stamp = ++listingStamp;
        var listed = 0;
        structuresListed.Clear();
        var catalogue = session!.Catalogue;
        var sight = cam!.Sight();
        var frame = CollectionsMarshal.AsSpan(session.Frame);
        for (var i = 0; i < frame.Length; i++)
        {
            ref readonly var entity = ref frame[i];
            if (entity.Kind == EntityKind.Structure)
            {
                structuresListed.Add(i);
                continue;
            }

            if (entity.Kind is EntityKind.Unspecified or EntityKind.Station or EntityKind.Portal)
            {
                continue;
            }

            if (!visuals.TryGetValue(entity.Id, out var visual))
            {
                visual = CreateVisual(entity);
                visuals[entity.Id] = visual;
            }

            if (visual.ListedIn != stamp)
            {
                visual.ListedIn = stamp;
                listed++;
            }

            if (!AsLastDrawn(visual, entity, catalogue))
            {
                UpdateVisual(visual, entity);
            }
            else if (sight.Sees(visual.Position, (DropReach * visual.Size) + 1))
            {
                // Everything else of it stands as it was last drawn.
                SpinAndGlow(visual, entity);
            }
        }

        if (listed == visuals.Count)
        {
            return;
        }

        stale.Clear();
        foreach (var (id, visual) in visuals)
        {
            if (visual.ListedIn != stamp)
            {
                stale.Add(id);
            }
        }

        foreach (var id in stale)
        {
            Retire(visuals[id]);
            visuals.Remove(id);
        }
    }

    /// <summary>How many frames have listed their entities; see <see cref="Visual.ListedIn"/>.</summary>
    private int listingStamp;

    /// <summary>Where the frame's structures stand in its list, found by the same pass: the structures are synced from it later in the frame.</summary>
    private readonly List<int> structuresListed = [];

    private Visual CreateVisual(EntityState entity)
    {
        var order = entity.Id == session!.SelfId ? 12 : entity.Kind switch
        {
            EntityKind.Projectile => 15,
            EntityKind.Resource or EntityKind.Money or EntityKind.Lootbox => 0,
            _ => 10,
        };
        var sort = (entity.Kind, order);
        if (spareVisuals.TryGetValue(sort, out var spares) && spares.TryPop(out var reused))
        {
            Renew(reused, entity);
            return reused;
        }

        return NewVisualFor(entity, sort);
    }

    // The kind's name and the id, written out only when the name is read: a crowd's first frame names some hundreds.
    private static void NameNode(Node node, EntityState entity) => node.SetNumberedName(KindName(entity.Kind), entity.Id);

    /// <summary>
    /// The kind's part of a node's name, made once for each kind: shots come and go many times a second, and each made
    /// two strings of its kind's name besides its own.
    /// </summary>
    private static string KindName(EntityKind kind)
    {
        if (!kindNames.TryGetValue(kind, out var name))
        {
            name = kind.ToString().ToUpperInvariant() + " ";
            kindNames[kind] = name;
        }

        return name;
    }

    private static readonly Dictionary<EntityKind, string> kindNames = [];

    /// <summary>
    /// Readies a visual put aside for another entity: nothing of the one it showed before may show, neither its trail
    /// (which would streak across the sector), nor its look, bars or plate, nor a rotation that only some kinds set.
    /// </summary>
    private static void Renew(Visual visual, EntityState entity)
    {
        NameNode(visual.Root, entity);
        visual.Root.Shown = true;
        visual.Root.LocalPosition = WorldCamera.ToScene(entity.X, entity.Y);
        visual.Position = visual.LastPosition = new Vector2((float)entity.X, (float)entity.Y);
        visual.Trail?.Clear();
        Hide(visual.Engine);
        Hide(visual.HullBack);
        Hide(visual.HullFill);
        Hide(visual.ShieldBack);
        Hide(visual.ShieldFill);
        visual.Body.LocalRotation = 0;
        visual.SpriteKey = string.Empty;
        visual.Size = 0;
        visual.LookOf = default;
        visual.Resolved = default;
        visual.PlateOf = default;
        visual.PlateShown = null;
        visual.PlateSizedFor = null;
        visual.PlateColor = null;
        visual.PlateSize = default;
        visual.PlateClimb = 0;
        visual.Shield = 0;
        visual.Hostile = false;
    }

    /// <summary>Hides a visual that is no longer listed and keeps it for the next of its kind, up to a number.</summary>
    private void Retire(Visual visual)
    {
        if (!spareVisuals.TryGetValue(visual.Sort, out var spares))
        {
            spares = new Stack<Visual>();
            spareVisuals[visual.Sort] = spares;
        }

        if (spares.Count >= SparesPerKind || visual.Root.IsDestroyed)
        {
            DestroyVisual(visual);
            return;
        }

        visual.Root.Shown = false;
        if (visual.Plate is not null)
        {
            Ui.Show(visual.Plate, false);
        }

        // Spares are taken from the top, so one low in the stack may wait for the rest of the session: it lets go of
        // what it was drawn from, or it would keep the catalogue of an earlier connection alive all that time.
        visual.LookOf = default;
        visual.PlateOf = default;
        visual.Drawn = default;
        spares.Push(visual);
    }

    private void DestroyVisual(Visual visual)
    {
        visual.Plate?.RemoveFromParent();
        visual.Root.Destroy();
    }

    private void DestroySpareVisuals()
    {
        foreach (var spares in spareVisuals.Values)
        {
            foreach (var visual in spares)
            {
                DestroyVisual(visual);
            }
        }

        spareVisuals.Clear();
    }

    /// <summary>How many looks are kept once resolved: a sector's crowd shows a few dozen kinds of ship, NPC, shot and drop.</summary>
    private const int LooksKept = 64;

    // The looks resolved for this catalogue, in plain arrays: the look of a kind, type, rank and side is the same for
    // every entity of it, and resolving it builds art names.
    private readonly (EntityKind, uint, uint, uint, uint, bool, object?)[] looksOf = new (EntityKind, uint, uint, uint, uint, bool, object?)[LooksKept];
    private readonly (string Key, Sprite Sprite, float Size, bool PointsUp, Color Tint)[] looksResolved = new (string, Sprite, float, bool, Color)[LooksKept];
    private int looksKnown;
    private object? looksCatalogue;

    /// <summary>
    /// The look resolved for what <paramref name="lookOf"/> holds, as <see cref="Resolve"/> gives it: the first entity of a
    /// look resolves it, the rest of the crowd reads it. A new catalogue starts afresh; past the few dozen kept, each
    /// entity resolves its own.
    /// </summary>
    private (string Key, Sprite Sprite, float Size, bool PointsUp, Color Tint) ResolveShared(
        (EntityKind, uint, uint, uint, uint, bool, object?) lookOf, EntityState entity)
    {
        if (!ReferenceEquals(looksCatalogue, session!.Catalogue))
        {
            ForgetSharedLooks();
            looksCatalogue = session.Catalogue;
        }

        for (var i = 0; i < looksKnown; i++)
        {
            if (looksOf[i] == lookOf)
            {
                return looksResolved[i];
            }
        }

        var resolved = Resolve(entity);
        if (looksKnown < LooksKept)
        {
            looksOf[looksKnown] = lookOf;
            looksResolved[looksKnown++] = resolved;
        }

        return resolved;
    }

    /// <summary>Lets go of the looks and NPC plates kept, with the catalogue they were made from: it was replaced, or the session ended.</summary>
    private void ForgetSharedLooks()
    {
        Array.Clear(looksOf, 0, looksKnown);
        Array.Clear(looksResolved, 0, looksKnown);
        looksKnown = 0;
        looksCatalogue = null;
        npcPlates.Clear();
        npcPlatesCatalogue = null;
    }

    /// <summary>The entity's look resolved to a sprite: its art, else a procedural triangle or diamond in the kind's colour.</summary>
    private (string Key, Sprite Sprite, float Size, bool PointsUp, Color Tint) Resolve(EntityState entity)
    {
        var look = AppearanceOf(session!, entity, name => Shapes.World(name) is not null);
        var tint = look.Tint switch
        {
            "" => Color.White,
            FriendlyDroneTint => friendlyDrone,
            _ => Theme.Accent,
        };
        var sprite = look.ArtKey == BoxKey ? Shapes.Box : Shapes.World(look.ArtKey);
        if (sprite is not null)
        {
            return (look.ArtKey, sprite, look.Size, look.PointsUp, tint);
        }

        var fallbackTint = entity.Kind switch
        {
            EntityKind.Npc => Theme.EntityHostile,
            EntityKind.Resource => Theme.EntityResource,
            _ => Theme.EntityFriendly,
        };
        return (FallbackKey, IsCraft(entity.Kind) ? Shapes.Triangle : Shapes.Diamond, look.Size, false, fallbackTint);
    }

    /// <summary>
    /// A drop lying just as it was last drawn, from the same catalogue: nothing of it changes but its spin and glow, which
    /// follow from the clock alone. Out of sight not even those are set; they are brought up to date in the frame that it
    /// comes into view. In a fight most of the stream's entities are drops, and most lie still.
    /// </summary>
    private static bool AsLastDrawn(Visual visual, in EntityState entity, object? catalogue) =>
        GameSession.IsCollectable(entity.Kind) && visual.Resolved.Sprite is not null
        && ReferenceEquals(visual.DrawnCatalogue, catalogue) && SameState(visual.DrawnEntity, entity);

    /// <summary>
    /// The same state to the bit, compared where both lie. Bits alike are values alike; where they differ but the values
    /// agree (a zero of the other sign, the spare bytes between fields), the drop is only drawn again as it was.
    /// </summary>
    private static bool SameState(in EntityState a, in EntityState b) => SameBits(a, b);

    /// <summary>
    /// Whether two values hold the same bits. Only for values of plain data: bits alike say nothing of what a reference
    /// points at, so a state that comes to hold one must not build until its comparison is thought anew.
    /// </summary>
    private static bool SameBits<T>(in T a, in T b)
        where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    private void UpdateVisual(Visual visual, EntityState entity)
    {
        visual.Drawn = (entity, session!.Catalogue);
        // Resolving a look builds art names: with a crowd in view that is done only for an entity whose inputs changed.
        var hostile = session!.IsHostile(entity);
        var lookOf = (entity.Kind, entity.ShipType, entity.DesignIndex, entity.NpcType, entity.NpcRank, hostile, (object?)session.Catalogue);
        if (visual.Resolved.Sprite is null || visual.LookOf != lookOf)
        {
            visual.LookOf = lookOf;
            visual.Resolved = ResolveShared(lookOf, entity);
        }

        var (key, sprite, size, pointsUp, tint) = visual.Resolved;
        if (key != visual.SpriteKey || MathF.Abs(size - visual.Size) > 1e-6f * MathF.Max(1, MathF.Abs(size)))
        {
            visual.SpriteKey = key;
            visual.Size = size;
            visual.Body.Sprite = sprite;
            Shapes.Fit(visual.Body, size);
        }

        visual.Position = new Vector2((float)entity.X, (float)entity.Y);
        visual.Root.LocalPosition = WorldCamera.ToScene(entity.X, entity.Y);
        var craft = IsCraft(entity.Kind);
        var alive = !craft || entity.Hull > 0;
        visual.Body.Shown = alive;
        if (entity.Kind == EntityKind.Projectile)
        {
            visual.Body.LocalRotation = WorldCamera.ProjectileDegrees(entity.Vx, entity.Vy);
        }
        else if (craft)
        {
            visual.Body.LocalRotation = WorldCamera.CraftDegrees(entity.Rotation, pointsUp);
        }

        if (craft && entity.Invulnerable)
        {
            tint = tint.WithAlpha(0.55f + (0.25f * MathF.Sin(6 * Now)));
        }

        visual.Body.Color = tint;
        visual.Hostile = hostile;
        visual.Shield = entity.Shield;
        UpdateCraftFx(visual, entity, craft || entity.Kind == EntityKind.Projectile, alive);
        UpdateBars(visual, entity, alive && craft);
        UpdatePlate(visual, entity, alive && craft);
    }

    private void UpdateBars(Visual visual, EntityState entity, bool livingCraft)
    {
        var shown = entity.MaxHull > 0 && livingCraft
            && (entity.Hull < entity.MaxHull || (entity.MaxShield > 0 && entity.Shield < entity.MaxShield) || entity.Id == session!.TargetId);
        if (!shown)
        {
            Hide(visual.HullBack);
            Hide(visual.HullFill);
            Hide(visual.ShieldBack);
            Hide(visual.ShieldFill);
            return;
        }

        if (visual.HullBack is null)
        {
            AddBars(visual);
        }

        var hull = Math.Clamp((float)entity.Hull / entity.MaxHull, 0, 1);
        var (width, height, y) = Marks.EntityBars(visual.Size);
        visual.HullFill!.Color = Theme.HullColor(hull);
        Bar(visual.HullBack!, visual.HullFill, Marks.Layout(width, height, y, hull));
        var hasShield = entity.MaxShield > 0;
        visual.ShieldBack!.Shown = visual.ShieldFill!.Shown = hasShield;
        if (hasShield)
        {
            var shield = Math.Clamp((float)entity.Shield / entity.MaxShield, 0, 1);
            Bar(visual.ShieldBack, visual.ShieldFill, Marks.Layout(width, height, y + height + 1.5f, shield));
        }
    }

    private static void Hide(SpriteNode? bar)
    {
        if (bar is not null)
        {
            bar.Shown = false;
        }
    }

    private static SpriteNode BarSprite(string name, Node parent, int order, Color color) =>
        DressBar(new SpriteNode(), name, parent, order, color);

    /// <summary>
    /// Makes a sprite a bar's back or fill under the parent. A craft's bars made ahead are dressed here as new ones are,
    /// so that nothing of how they draw, their material included, can differ from one built in that frame.
    /// </summary>
    private static SpriteNode DressBar(SpriteNode sprite, string name, Node parent, int order, Color color)
    {
        sprite.Name = name;
        sprite.Sprite = Shapes.White;
        sprite.SortingOrder = order;
        sprite.Material = Shapes.SpriteMaterial;
        sprite.Color = color;
        sprite.SetParent(parent);
        return sprite;
    }

    /// <summary>Shows a bar's back and fill where the layout puts them; shared with the structures' bars.</summary>
    private static void Bar(SpriteNode back, SpriteNode fill, Marks.Bar layout)
    {
        back.Shown = fill.Shown = true;
        back.LocalPosition = new Vector3(layout.BackPosition, 0);
        back.LocalScale = new Vector3(layout.BackScale, 1);
        fill.LocalPosition = new Vector3(layout.FillPosition, 0);
        fill.LocalScale = new Vector3(layout.FillScale, 1);
    }

    private void UpdatePlate(Visual visual, EntityState entity, bool livingCraft)
    {
        var plate = livingCraft ? CachedPlate(visual, entity) : null;
        if (plate is not { } p)
        {
            if (visual.Plate is not null)
            {
                Ui.Show(visual.Plate, false);
            }

            return;
        }

        if (visual.Plate is null)
        {
            visual.Plate = TakePlate();
            labelLayer.Add(visual.Plate);
        }

        if (visual.Plate.Text != p.Text)
        {
            // An NPC's plate reads as its type's and rank's: a crowd of one type draws one run of glyphs between them,
            // where each plate's own run cost the frame that first showed the crowd some eighty bytes.
            visual.Plate.SharesNameRuns = entity.Kind == EntityKind.Npc;
            visual.Plate.Text = p.Text;
        }

        var anchor = new Vector2(visual.Position.X, visual.Position.Y - ((visual.Size * 0.5f) + PlateGap));
        var laidOut = new Vector2(visual.Plate.ResolvedWidth, visual.Plate.ResolvedHeight);
        if (laidOut.X > 0)
        {
            visual.PlateSize = laidOut;
        }

        var shown = PlateOnScreen(anchor, visual.PlateSize, sized: visual.PlateSizedFor == p.Text, out var origin);
        Ui.Show(visual.Plate, shown);
        if (!shown)
        {
            return;
        }

        // Set in its place once all of this frame's plates are known (see SettlePlates).
        plateSlots.Add(new PlateSlot(visual, origin, visual.PlateSize));

        if (visual.PlateColor != p.Color)
        {
            visual.PlateColor = p.Color;
            visual.Plate.Style.Color = p.Color;
        }

        // Laid out after this frame's updates: from the next frame on its size is that of this text.
        visual.PlateSizedFor = p.Text;
    }

    /// <summary>The entity's plate, made again only when what it is made from changed.</summary>
    private (string Text, Color Color)? CachedPlate(Visual visual, EntityState entity)
    {
        var s = session!;
        var source = entity.Kind == EntityKind.Ship && s.Identities.TryGetValue(entity.Id, out var who) ? who : null;
        var npc = entity.Kind == EntityKind.Npc ? entity.NpcType : 0u;
        var of = ((object?)source, npc, entity.NpcRank, entity.Id == s.SelfId, s.OwnFactionId, (object?)s.Catalogue, I18n.Locale);
        if (visual.PlateShown is null || visual.PlateOf != of)
        {
            visual.PlateOf = of;
            visual.PlateShown = entity.Kind == EntityKind.Npc ? NpcPlate(s, entity) : PlateOf(s, entity);
        }

        return visual.PlateShown;
    }

    // An NPC's plate follows from its type and rank alone, for one catalogue and language.
    private readonly Dictionary<ulong, NpcPlateMade> npcPlates = [];
    private object? npcPlatesCatalogue;
    private string npcPlatesLocale = string.Empty;

    /// <summary>An NPC's plate, as <see cref="PlateOf"/> makes it: a sector's crowd is mostly NPCs of a few types, which share their texts.</summary>
    private (string Text, Color Color)? NpcPlate(GameSession s, EntityState entity)
    {
        if (!ReferenceEquals(npcPlatesCatalogue, s.Catalogue) || npcPlatesLocale != I18n.Locale)
        {
            npcPlates.Clear();
            npcPlatesCatalogue = s.Catalogue;
            npcPlatesLocale = I18n.Locale;
        }

        var key = ((ulong)entity.NpcType << 32) | entity.NpcRank;
        if (!npcPlates.TryGetValue(key, out var made))
        {
            made = new NpcPlateMade(PlateOf(s, entity));
            npcPlates[key] = made;
        }

        return made.Plate;
    }

    private sealed record NpcPlateMade((string Text, Color Color)? Plate);

    /// <summary>The plate's text and colour: a player by identity, an NPC by its level, name and rank; none otherwise.</summary>
    public static (string Text, Color Color)? PlateOf(GameSession s, EntityState entity)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (entity.Kind == EntityKind.Ship && s.Identities.TryGetValue(entity.Id, out var who))
        {
            var own = entity.Id == s.SelfId;
            var text = PlateText(who, own);
            var color = who.IsGm ? Theme.Danger
                : own || (who.FactionId.Length > 0 && who.FactionId == s.OwnFactionId) ? Theme.TextPrimary : Theme.Danger;
            return (text, color);
        }

        if (entity.Kind == EntityKind.Npc && s.NpcTypeByIndex(entity.NpcType) is { } npc)
        {
            var level = npc.Level > 0 ? npc.Level.ToString(CultureInfo.InvariantCulture) + "  " : string.Empty;
            var color = entity.NpcRank switch { 1 => Theme.Warning, 2 => Theme.Danger, _ => Theme.EntityHostile };
            return (level + I18n.Def("npcs", npc.NameKey), color);
        }

        return null;
    }

    /// <summary>Level (own plate only), clan tag, name and ship name: "12  [ABC] Vega – Kestrel".</summary>
    public static string PlateText(PlayerIdentity who, bool own)
    {
        var level = own && who.Level > 0 ? who.Level.ToString(CultureInfo.InvariantCulture) + "  " : string.Empty;
        var clan = who.ClanTag.Length > 0 ? "[" + who.ClanTag + "] " : string.Empty;
        // Names come from players: each part takes at most a name's length, so the plate keeps to the ship's side.
        var ship = who.ShipDisplayName.Length > 0 ? " – " + ShownText.Name(who.ShipDisplayName) : string.Empty;
        return level + ShownText.Name(clan) + ShownText.Name(who.Name) + ship;
    }
}
