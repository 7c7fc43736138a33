using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Client.Social;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.World;

// What players built: rigs, turrets and beacons with their bars and plates, the sector's territories, the hits
// and wrecks of structures, and the building panel's preview of a new one.
public sealed partial class WorldView
{
    public const float StructureFallbackRadius = 40;
    public const float StructureClickRadius = 30;
    public const int OrderTerritory = -22;
    public const int OrderStructureRange = -7;
    public const int OrderStructure = 3;
    public const int OrderPreview = 22;
    public const int OrderMarkers = 25;
    public const int OrderBars = 30;

    private const string KindRig = "mining_rig";
    private const string KindTurret = "turret";
    private const string KindBeacon = "beacon";
    private const float PlateBelowRim = 8;
    private const float LabelInsetPx = 40;

    /// <summary>The inline values a territory's name sets in its first frame on screen: shown, colour, left and top.</summary>
    private const int TerritoryLabelInlineValues = 4;

    // The least room, in panel units, between a territory's name and the edge of the screen.
    private const float TerritoryLabelMarginPx = 12;

    /// <summary>Adds the panel boxes of other layers' labels that the territory labels keep clear of, once a frame.</summary>
    public Action<List<Engine.UI.Rect>>? TerritoryLabelsKeepClearOf { get; set; }

    /// <summary>How far from the camera, in world units, a territory's label stays, so that it clears the own ship's plate.</summary>
    public const float TerritoryLabelClearance = 160;

    private static readonly Color wreckBase = new(0.05f, 0.06f, 0.08f, 0.7f);
    private static readonly Color wreckPart = new(0.32f, 0.33f, 0.36f, 0.6f);
    private static readonly Color liveBase = new(0.06f, 0.08f, 0.12f, 0.95f);
    private static readonly Color ownShot = new(1, 0.82f, 0.45f);
    private static readonly Color otherShot = new(1, 0.3f, 0.35f);

    private readonly Dictionary<ulong, StructureVisual> structureVisuals = [];
    private readonly List<Engine.UI.Rect> labelsTaken = [];
    private readonly List<Engine.UI.Rect> hudBoxes = [];
    private readonly List<ulong> structureStale = [];
    private readonly List<TerritoryVisual> territoryVisuals = [];
    private readonly List<SpriteNode> previewRings = [];

    private StructureStore? structureStore;
    private Node? structureRoot;
    private Node? territoryRoot;
    private Node? previewRoot;
    private SpriteNode? structureTargetMarker;
    private SpriteNode? structureSelectMarker;
    private SpriteNode? previewGhost;
    private SpriteNode? previewRim;
    private int previewRingsUsed;
    private int previewFrame = -10;
    private Welcome? territoryWelcome;
    private int territoryRevision = -1;
    private string territoryClan = string.Empty;
    private string territoryLocale = string.Empty;
    private ulong highlightedStructure;

    /// <summary>Everything drawn for one structure; its body is rebuilt when its kind or radius changes.</summary>
    public sealed class StructureVisual(Node root)
    {
        public Node Root { get; } = root;

        public Node? Shape { get; set; }

        public Node? Aim { get; set; }

        public SpriteNode? Base { get; set; }

        public SpriteNode? Rim { get; set; }

        public SpriteNode? Core { get; set; }

        public SpriteNode? Accent { get; set; }

        public SpriteNode? Glow { get; set; }

        public SpriteNode? Range { get; set; }

        public SpriteNode? HullBack { get; set; }

        public SpriteNode? HullFill { get; set; }

        public SpriteNode? FillBack { get; set; }

        public SpriteNode? FillFill { get; set; }

        public Element? Plate { get; set; }

        public Element? CrestSlot { get; set; }

        /// <summary>The crest made with the plate, before it was ever shown; none once the plate has shown one.</summary>
        public CrestSwatch? CrestAhead { get; set; }

        public Label? Name { get; set; }

        public Label? Sub { get; set; }

        public Label? Status { get; set; }

        public string Kind { get; set; } = string.Empty;

        public string PlateSignature { get; set; } = string.Empty;

        /// <summary>What the plate's texts were last made from: the same label, relation, language and catalogue make the same texts.</summary>
        public (StructureLabel? Label, StructureStore.Relation Relation, string Locale, object? Catalogue) PlateSource { get; set; }

        public string CrestKey { get; set; } = string.Empty;

        public float Radius { get; set; }

        public float AimAngle { get; set; }

        public float AimUntil { get; set; }

        public Vector2 Position { get; set; }

        public bool Seen { get; set; }

        public bool Wreck { get; set; }
    }

    /// <summary>One drawn territory: its fill, its rim and the label on the rim.</summary>
    public sealed class TerritoryVisual(TerritoryInfo info, SpriteNode ring, SpriteNode fill, Label label)
    {
        public TerritoryInfo Info { get; } = info;

        public SpriteNode Ring { get; } = ring;

        public SpriteNode Fill { get; } = fill;

        public Label Label { get; } = label;
    }

    /// <summary>The body kind a type is drawn as: rig and turret by name, everything else a beacon.</summary>
    public static string StructureKind(StructureInfo? type) => type?.Kind is KindRig or KindTurret ? type.Kind : KindBeacon;

    /// <summary>The drawn radius: the entity's own, else its type's, else the fallback.</summary>
    public static float StructureRadius(long amount, StructureInfo? type) =>
        amount > 0 ? amount : type is { Radius: > 0 } ? (float)type.Radius : StructureFallbackRadius;

    /// <summary>A structure or territory colour from "#RRGGBB" or "#RRGGBBAA"; none when empty or unreadable.</summary>
    public static Color? ParseStructureColor(string? text) =>
        text is { Length: 7 or 9 } && text[0] == '#' && Color.TryParseHex(text, out var color) ? color : null;

    /// <summary>The structure under a world point: the nearest drawn one that is not a wreck, within its radius or 30.</summary>
    public ulong StructureAt(float x, float y)
    {
        ulong best = 0;
        var bestDistance = float.MaxValue;
        foreach (var (id, visual) in structureVisuals)
        {
            if (visual.Wreck)
            {
                continue;
            }

            var d = Vector2.Distance(visual.Position, new Vector2(x, y));
            if (d <= MathF.Max(visual.Radius, StructureClickRadius) && d < bestDistance)
            {
                best = id;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>The drawn position and radius of a structure; false, (0, 0) and 0 when it is not drawn.</summary>
    public bool TryStructure(ulong id, out Vector2 position, out float radius)
    {
        if (structureVisuals.TryGetValue(id, out var visual))
        {
            position = visual.Position;
            radius = visual.Radius;
            return true;
        }

        position = Vector2.Zero;
        radius = 0;
        return false;
    }

    /// <summary>Marks the structure the card shows; 0 clears the mark.</summary>
    public void HighlightStructure(ulong id) => highlightedStructure = id;

    /// <summary>Draws this frame's placement preview: the ghost at the spot and a ring for every distance rule.</summary>
    public void SetPlacementPreview(StructureInfo? info, double x, double y, bool hasPosition, bool valid)
    {
        if (info is null || session is null)
        {
            return;
        }

        EnsureStructures();
        previewRingsUsed = 0;
        previewFrame = Host.Time.FrameCount;
        if (previewGhost is null)
        {
            previewGhost = Shapes.NewSprite("ghost", previewRoot!, Shapes.Disc, OrderPreview, false);
            previewRim = Shapes.NewSprite("ghostRim", previewRoot!, Shapes.Ring(StructureRim), OrderPreview + 1, false);
        }

        var c = valid ? Theme.Success : Theme.Danger;
        previewGhost.Shown = previewRim!.Shown = hasPosition;
        if (hasPosition)
        {
            var d = 2 * (info.Radius > 0 ? (float)info.Radius : StructureFallbackRadius);
            foreach (var part in new[] { previewGhost, previewRim })
            {
                part.LocalPosition = WorldCamera.ToScene(x, y);
                part.LocalScale = new Vector3(d, d, 1);
            }

            previewGhost.Color = c.WithAlpha(0.22f);
            previewRim.Color = c.WithAlpha(0.95f);
            PreviewRing(x, y, info.Range, c, 0.4f);
        }

        if (session.HasSelf && info.PlaceRadius > 0)
        {
            PreviewRing(session.Self.X, session.Self.Y, info.PlaceRadius, Theme.TextPrimary, 0.5f);
        }

        foreach (var landmark in session.Landmarks)
        {
            var radius = landmark.Kind switch
            {
                LandmarkKind.Station or LandmarkKind.Portal => Math.Max(info.MinDistanceToLandmarks, landmark.ProtectionRadius),
                LandmarkKind.PointOfInterest => info.MinDistanceToLandmarks,
                _ => 0,
            };
            PreviewRing(landmark.X, landmark.Y, radius, Theme.Danger, 0.5f);
            if (landmark.Kind == LandmarkKind.Deposit && StructureStore.NeedsDeposit(info))
            {
                PreviewRing(landmark.X, landmark.Y, landmark.Radius + info.DepositRange, Theme.EntityResource, 0.55f);
            }
        }

        if (info.MinDistanceBetween > 0)
        {
            foreach (var marker in structureStore!.Markers)
            {
                PreviewRing(marker.X, marker.Y, info.MinDistanceBetween, Theme.Danger, 0.4f);
            }
        }

        for (var i = previewRingsUsed; i < previewRings.Count; i++)
        {
            previewRings[i].Shown = false;
        }
    }

    /// <summary>Hides the preview from the next structure update on.</summary>
    public void ClearPlacementPreview() => previewFrame = -10;

    /// <summary>Destroys every structure and territory drawing; the markers and the preview's rings stay.</summary>
    public void ClearStructures()
    {
        foreach (var visual in structureVisuals.Values)
        {
            DestroyStructure(visual);
        }

        structureVisuals.Clear();
        ClearTerritories();
        territoryWelcome = null;
        highlightedStructure = 0;
        territoryRevision = -1;
    }

    // The rings of structures and territories, as a share of their radius; a rig's drill and a turret's reach are dashed.
    private const float StructureRim = 0.1f;
    private const float StructurePingRing = 0.05f;
    private const float RigDrillRing = 0.25f;
    private const int RigDrillDashes = 6;
    private const float TurretRangeRing = 0.008f;
    private const int TurretRangeDashes = 72;
    private const float TerritoryRing = 0.01f;

    /// <summary>The rings that structures, their placement preview and territories are drawn with, as <see cref="LandmarkRings"/> lists them.</summary>
    internal static readonly (float Thickness, int Dashes)[] StructureRings =
        [(StructureRim, 0), (StructurePingRing, 0), (RigDrillRing, RigDrillDashes), (TurretRangeRing, TurretRangeDashes), (TerritoryRing, 0)];

    private void EnsureStructures()
    {
        if (structureRoot is not null)
        {
            return;
        }

        structureStore = StructureStore.Get(session!);
        structureRoot = new Node("Structures", root);
        territoryRoot = new Node("Territories", root);
        previewRoot = new Node("PlacementPreview", root);
        structureTargetMarker = Shapes.NewSprite("StructureTarget", fxRoot, Shapes.Brackets, OrderMarkers, false);
        structureTargetMarker.Color = Theme.Danger;
        structureTargetMarker.Shown = false;
        structureSelectMarker = Shapes.NewSprite("StructureSelect", fxRoot, Shapes.Ring(StructurePingRing), OrderMarkers, false);
        structureSelectMarker.Shown = false;
        session!.CombatEvents += OnStructureCombat;
    }

    private void UpdateStructures(bool playing)
    {
        EnsureStructures();
        structureRoot!.Shown = territoryRoot!.Shown = playing;
        if (!playing)
        {
            previewRoot!.Shown = false;
            foreach (var visual in structureVisuals.Values)
            {
                if (visual.Plate is not null)
                {
                    Ui.Show(visual.Plate, false);
                }
            }

            foreach (var territory in territoryVisuals)
            {
                Ui.Show(territory.Label, false);
            }

            structureTargetMarker!.Shown = structureSelectMarker!.Shown = false;
            return;
        }

        previewRoot!.Shown = Host.Time.FrameCount - previewFrame < 2;
        SyncStructures();
        UpdateTerritories();
        UpdateStructureMarkers();
    }

    private void SyncStructures()
    {
        foreach (var visual in structureVisuals.Values)
        {
            visual.Seen = false;
        }

        // The frame is the one the entities were synced from in this frame, which noted where its structures stand.
        var frame = session!.Frame;
        foreach (var at in structuresListed)
        {
            var entity = frame[at];
            if (!structureVisuals.TryGetValue(entity.Id, out var visual))
            {
                var root = NewStructureNode(string.Empty, structureRoot!);
                root.SetNumberedName("Structure ", entity.Id);
                visual = new StructureVisual(root);
                structureVisuals[entity.Id] = visual;
            }

            visual.Seen = true;
            UpdateStructure(visual, entity);
        }

        structureStale.Clear();
        foreach (var (id, visual) in structureVisuals)
        {
            if (!visual.Seen)
            {
                structureStale.Add(id);
            }
        }

        foreach (var id in structureStale)
        {
            DestroyStructure(structureVisuals[id]);
            structureVisuals.Remove(id);
        }
    }

    private static void DestroyStructure(StructureVisual visual)
    {
        visual.Plate?.RemoveFromParent();
        visual.Root.Destroy();
    }

    private void UpdateStructure(StructureVisual visual, EntityState entity)
    {
        var store = structureStore!;
        var hasLabel = store.TryLabel(entity.Id, out var found);
        var label = hasLabel ? found : null;
        var typeId = label?.StructureId ?? (store.TryMarker(entity.Id, out var marker) ? marker.StructureId : string.Empty);
        var type = store.Info(typeId);
        var kind = StructureKind(type);
        var radius = StructureRadius(entity.Amount, type);
        if (kind != visual.Kind || MathF.Abs(radius - visual.Radius) > 1e-4f * MathF.Max(1, radius))
        {
            BuildStructureShape(visual, kind, radius, type);
        }

        visual.Position = new Vector2((float)entity.X, (float)entity.Y);
        visual.Root.LocalPosition = WorldCamera.ToScene(entity.X, entity.Y);
        visual.Wreck = entity.MaxHull >= 1 && entity.Hull < 1;
        var relation = store.RelationOf(label);
        var tint = relation switch
        {
            StructureStore.Relation.Own => Theme.TextPrimary,
            StructureStore.Relation.Clan => Theme.EntityFriendly,
            _ => Theme.EntityPlatform,
        };
        if (visual.Wreck)
        {
            visual.Base!.Color = wreckBase;
            visual.Rim!.Color = visual.Core!.Color = wreckPart;
            foreach (var part in new[] { visual.Accent, visual.Glow, visual.Range })
            {
                if (part is not null)
                {
                    part.Shown = false;
                }
            }
        }
        else
        {
            StyleLiveStructure(visual, entity, label, relation, tint);
        }

        UpdateStructureBars(visual, entity, label, relation);
        UpdateStructurePlate(visual, label, relation);
    }

    private void StyleLiveStructure(StructureVisual visual, EntityState entity, StructureLabel? label, StructureStore.Relation relation, Color tint)
    {
        var t = Now;
        var dt = Host.Time.DeltaTime;
        var decaying = StructureStore.IsDecaying(label);
        var id = (float)(entity.Id % 11);
        visual.Base!.Color = liveBase;
        visual.Rim!.Color = decaying ? Lerp4(tint, Theme.Warning, Math.Clamp(0.6f + (0.4f * MathF.Sin(3 * t)), 0, 1)) : tint;
        var crest = ParseStructureColor(label?.CrestColor) ?? tint;
        var glow = 2 * visual.Radius * (1.7f + (0.25f * MathF.Sin((1.4f * t) + id)));
        visual.Glow!.Shown = true;
        visual.Glow.LocalScale = new Vector3(glow, glow, 1);
        visual.Glow.Color = crest.WithAlpha(decaying ? 0.14f : 0.3f);
        switch (visual.Kind)
        {
            case KindRig:
                var resource = session!.Resource(label?.StoreResourceId);
                visual.Core!.Color = resource is not null ? Theme.Token(resource.ColorToken) : tint;
                visual.Accent!.Shown = true;
                visual.Accent.Color = tint.WithAlpha(0.85f);
                var works = label is not null && !decaying && label.StoreResourceId.Length > 0 && label.StoreUnits < label.StoreCapacity;
                if (works)
                {
                    visual.Accent.LocalRotation -= 40 * dt;
                }

                break;
            case KindTurret:
                visual.Core!.Color = Theme.SurfaceOverlay;
                var armed = label is null || label.AmmoCapacity < 1 || label.AmmoCount > 0;
                visual.Accent!.Shown = true;
                visual.Accent.Color = tint.WithAlpha(armed ? tint.A : 0.45f);
                if (t > visual.AimUntil)
                {
                    visual.AimAngle += 0.35f * dt;
                }

                visual.Aim!.LocalRotation = -visual.AimAngle * WorldCamera.DegreesPerRadian;
                if (visual.Range is { } range)
                {
                    var foreign = relation == StructureStore.Relation.Foreign;
                    range.Shown = true;
                    range.Color = (foreign ? Theme.Danger : tint).WithAlpha(!armed ? 0.1f : foreign ? 0.34f : 0.22f);
                }

                break;
            default:
                visual.Core!.Color = tint;
                var a = Fraction((0.42f * t) + (0.09f * id));
                visual.Accent!.Shown = !decaying;
                var ping = 2 * visual.Radius * (0.5f + (1.9f * a));
                visual.Accent.LocalScale = new Vector3(ping, ping, 1);
                visual.Accent.Color = crest.WithAlpha(0.55f * (1 - a));
                break;
        }
    }

    // A structure's rings, looked up once: each look-up writes the ring's key anew, and a sector's structures are
    // built in the first frame of play. The shapes' cache hands out one sprite for a ring all session.
    private Sprite? rimSprite;
    private Sprite? drillSprite;
    private Sprite? rangeSprite;
    private Sprite? pingSprite;

    private void BuildStructureShape(StructureVisual visual, string kind, float radius, StructureInfo? type)
    {
        visual.Shape?.Destroy();
        visual.Aim = null;
        visual.Range = null;
        visual.Kind = kind;
        visual.Radius = radius;
        var shape = NewStructureNode("shape", visual.Root);
        visual.Shape = shape;
        var d = 2 * radius;
        // The body covers the middle of the glow, so only a halo that fades evenly shows round its rim.
        visual.Glow = Part("glow", shape, Shapes.Halo, 2, 0, true);
        visual.Glow.Material = glowMaterial ?? visual.Glow.Material;
        visual.Base = Part("base", shape, Shapes.Disc, 3, d, false);
        visual.Rim = Part("rim", shape, rimSprite ??= Shapes.Ring(StructureRim), 4, d, false);
        switch (kind)
        {
            case KindRig:
                visual.Accent = Part("drill", shape, drillSprite ??= Shapes.DashedRing(RigDrillRing, RigDrillDashes), 5, 0.78f * d, false);
                visual.Core = Part("core", shape, Shapes.Box, 6, 0.3f * d, false);
                visual.Core.LocalRotation = 45;
                break;
            case KindTurret:
                visual.Core = Part("core", shape, Shapes.Disc, 5, 0.6f * d, false);
                visual.Aim = NewStructureNode("aim", shape);
                visual.Accent = Part("barrel", visual.Aim, Shapes.Triangle, 6, 0.62f * d, false);
                visual.Accent.LocalPosition = new Vector3(0.16f * d, 0, 0);
                if (type is { Range: > 0 })
                {
                    visual.Range = Part("range", shape, rangeSprite ??= Shapes.DashedRing(TurretRangeRing, TurretRangeDashes), OrderStructureRange, 2 * (float)type.Range, false);
                }

                break;
            default:
                visual.Core = Part("core", shape, Shapes.Diamond, 5, 0.52f * d, false);
                visual.Accent = Part("ping", shape, pingSprite ??= Shapes.Ring(StructurePingRing), 2, 0, true);
                visual.Accent.Material = glowMaterial ?? visual.Accent.Material;
                break;
        }
    }

    private SpriteNode Part(string name, Node parent, Sprite sprite, int order, float scale, bool additive)
    {
        var part = NewStructureSprite(name, parent, sprite, order, additive);
        if (scale > 0)
        {
            part.LocalScale = new Vector3(scale, scale, 1);
        }

        return part;
    }

    private void UpdateStructureBars(StructureVisual visual, EntityState entity, StructureLabel? label, StructureStore.Relation relation)
    {
        var width = MathF.Max(34, 1.5f * visual.Radius);
        const float height = 3.2f;
        var y = visual.Radius + 9;
        var id = entity.Id;
        var hullShown = !visual.Wreck && entity.MaxHull > 0
            && (entity.Hull < entity.MaxHull || id == session!.TargetId || id == highlightedStructure);
        if (hullShown)
        {
            visual.HullBack ??= StructureBar("barBack", visual.Root, OrderBars, Theme.SurfaceInset.WithAlpha(0.85f));
            visual.HullFill ??= StructureBar("bar", visual.Root, OrderBars + 1, Color.White);
            var fraction = Math.Clamp((float)entity.Hull / entity.MaxHull, 0, 1);
            visual.HullFill.Color = Theme.HullColor(fraction);
            Bar(visual.HullBack, visual.HullFill, Marks.Layout(width, height, y, fraction));
            y += 4.7f;
        }
        else
        {
            Hide(visual.HullBack, visual.HullFill);
        }

        var capacity = label is null ? 0 : label.StoreCapacity > 0 ? label.StoreCapacity : label.AmmoCapacity;
        if (label is not null && relation != StructureStore.Relation.Foreign && !visual.Wreck && capacity > 0)
        {
            visual.FillBack ??= StructureBar("barBack", visual.Root, OrderBars, Theme.SurfaceInset.WithAlpha(0.85f));
            visual.FillFill ??= StructureBar("bar", visual.Root, OrderBars + 1, Color.White);
            var fraction = StructureStatus.Fill(label);
            visual.FillFill.Color = label.StoreCapacity >= 1
                ? (fraction >= 1 ? Theme.Accent : Theme.ValueCargo)
                : (fraction <= 0.2f ? Theme.Danger : Theme.TextSecondary);
            Bar(visual.FillBack, visual.FillFill, Marks.Layout(width, height, y, fraction));
        }
        else
        {
            Hide(visual.FillBack, visual.FillFill);
        }
    }

    private static SpriteNode StructureBar(string name, Node parent, int order, Color color) => BarSprite(name, parent, order, color);

    private static void Hide(SpriteNode? a, SpriteNode? b)
    {
        if (a is not null)
        {
            a.Shown = false;
        }

        if (b is not null)
        {
            b.Shown = false;
        }
    }

    private void UpdateStructurePlate(StructureVisual visual, StructureLabel? label, StructureStore.Relation relation)
    {
        if (label is null || visual.Wreck)
        {
            if (visual.Plate is not null)
            {
                Ui.Show(visual.Plate, false);
            }

            return;
        }

        if (visual.Plate is null)
        {
            (visual.Plate, visual.CrestSlot, visual.Name, visual.Sub, visual.Status, visual.CrestAhead) = TakeStructurePlate();
            labelLayer.Add(visual.Plate);
        }

        Ui.Show(visual.Plate, true);
        PlacePlate(visual);

        // The store replaces its labels with every list the server sends, about once a second, mostly with the same facts:
        // a label equal field by field to the one the plate was written from writes the same texts, so none are made.
        var was = visual.PlateSource;
        if (was.Relation == relation && was.Locale == I18n.Locale && ReferenceEquals(was.Catalogue, session!.Catalogue)
            && (ReferenceEquals(was.Label, label) || label.Equals(was.Label)))
        {
            visual.PlateSource = (label, relation, was.Locale, was.Catalogue);
            return;
        }

        visual.PlateSource = (label, relation, I18n.Locale, session!.Catalogue);
        var (title, sub) = StructurePlate(structureStore!, label);
        var (status, statusColor) = StructureStatus.Of(label, relation);
        var crestKey = label.CrestShape.Length > 0 && label.CrestColor.Length > 0 ? label.CrestShape + "|" + label.CrestColor : string.Empty;
        var signature = string.Join('\n', title, sub, status, crestKey, ((int)relation).ToString(CultureInfo.InvariantCulture));
        if (signature != visual.PlateSignature)
        {
            visual.PlateSignature = signature;
            visual.Name!.Text = title;
            visual.Name.Style.Color = relation == StructureStore.Relation.Foreign ? Theme.TextSecondary : Theme.TextPrimary;
            visual.Sub!.Text = sub;
            visual.Status!.Text = status;
            visual.Status.Style.Color = statusColor;
            Ui.Show(visual.Status, status.Length > 0);
            if (crestKey != visual.CrestKey)
            {
                visual.CrestKey = crestKey;
                visual.CrestSlot!.Clear();
                if (crestKey.Length > 0)
                {
                    var swatch = visual.CrestAhead ?? NewCrest();
                    visual.CrestAhead = null;
                    swatch.Take(label.CrestShape, label.CrestColor);
                    visual.CrestSlot.Add(swatch);
                }
            }
        }

    }

    /// <summary>Hung from its top edge and centred across, so that the plate reads as the structure's caption.</summary>
    private void PlacePlate(StructureVisual visual) =>
        PlaceUnderDisplay(visual.Plate!, new Vector2(visual.Position.X, visual.Position.Y + visual.Radius + PlateBelowRim), 0);

    /// <summary>Where a structure's shown plate stands in this frame, in panel units; none when it is hidden or not laid out yet.</summary>
    private Engine.UI.Rect? StructurePlateBox(StructureVisual visual)
    {
        if (visual.Plate is not { } plate || !plate.IsShownInHierarchy || plate.Style.Opacity == 0f || !(plate.ResolvedWidth > 0))
        {
            return null;
        }

        var size = new Vector2(plate.ResolvedWidth, plate.ResolvedHeight);
        var origin = Marks.LabelOrigin(WorldToPanel(visual.Position.X, visual.Position.Y + visual.Radius + PlateBelowRim), size.X, size.Y, 0);
        return new Engine.UI.Rect(origin.X, origin.Y, size.X, size.Y);
    }

    private void UpdateStructureMarkers()
    {
        var t = Now;
        var target = session!.Phase == SessionPhase.Playing && structureVisuals.TryGetValue(session.TargetId, out var aimed) ? aimed : null;
        structureTargetMarker!.Shown = target is not null;
        if (target is not null)
        {
            var s = MathF.Max(48, 2.5f * target.Radius) + (2 * MathF.Sin(5 * t));
            structureTargetMarker.LocalPosition = WorldCamera.ToScene(target.Position.X, target.Position.Y);
            structureTargetMarker.LocalScale = new Vector3(s, s, 1);
        }

        var marked = highlightedStructure != 0 && highlightedStructure != session.TargetId
            && structureVisuals.TryGetValue(highlightedStructure, out var h) && !h.Wreck ? h : null;
        structureSelectMarker!.Shown = marked is not null;
        if (marked is not null)
        {
            var s = 2.7f * marked.Radius;
            structureSelectMarker.LocalPosition = WorldCamera.ToScene(marked.Position.X, marked.Position.Y);
            structureSelectMarker.LocalScale = new Vector3(s, s, 1);
            structureSelectMarker.Color = Color.White.WithAlpha(0.42f);
        }
    }

    private void UpdateTerritories()
    {
        if (session!.Welcome is not { } welcome)
        {
            return;
        }

        if (!ReferenceEquals(welcome, territoryWelcome))
        {
            territoryWelcome = welcome;
            territoryRevision = -1;
            ClearTerritories();
            foreach (var info in welcome.Territories)
            {
                if (info.Radius <= 0)
                {
                    continue;
                }

                var scale = new Vector3(2 * (float)info.Radius, 2 * (float)info.Radius, 1);
                var fill = Shapes.NewSprite("fill " + info.Id, territoryRoot!, Shapes.Disc, OrderTerritory, false);
                var ring = Shapes.NewSprite("ring " + info.Id, territoryRoot!, Shapes.Ring(TerritoryRing), OrderTerritory + 1, false);
                fill.LocalPosition = ring.LocalPosition = WorldCamera.ToScene(info.X, info.Y);
                fill.LocalScale = ring.LocalScale = scale;
                var label = new Label(string.Empty, "nameplate", "s-territory") { IgnorePointer = true, OwnLayer = true };
                label.Style.Reserve(TerritoryLabelInlineValues);
                labelLayer.Add(label);
                territoryVisuals.Add(new TerritoryVisual(info, ring, fill, label));
            }
        }

        var clan = session.Clan is { InClan: true } c ? c.ClanTag : string.Empty;
        if (territoryRevision != structureStore!.ControlsRevision || clan != territoryClan || I18n.Locale != territoryLocale)
        {
            territoryRevision = structureStore.ControlsRevision;
            territoryClan = clan;
            territoryLocale = I18n.Locale;
            foreach (var territory in territoryVisuals)
            {
                StyleTerritory(territory);
            }
        }

        // What a name keeps clear of is gathered only in a frame that has a name to place: mostly none is in view.
        var anyInView = false;
        foreach (var territory in territoryVisuals)
        {
            anyInView |= RimPointInView(territory.Info, out _);
        }

        if (!anyInView)
        {
            foreach (var territory in territoryVisuals)
            {
                Ui.Show(territory.Label, false);
            }

            return;
        }

        labelsTaken.Clear();
        labelsTaken.AddRange(hudBoxes);
        TerritoryLabelsKeepClearOf?.Invoke(labelsTaken);

        // A structure often stands on its territory's rim, and ships cross it: the name keeps off their art and plates.
        // Not off shots and drops: a fight's shots cross it at every frame, and the name would hop about under them.
        var unitsPerWorld = WorldToPanel(1, 0).X - WorldToPanel(0, 0).X;
        foreach (var visual in structureVisuals.Values)
        {
            if (visual.Root.Shown)
            {
                TakeArt(visual.Position, visual.Radius, unitsPerWorld);
            }

            TakePlate(visual.Plate, labelsTaken);
        }

        foreach (var visual in visuals.Values)
        {
            if (IsCraft(visual.Sort.Kind) && visual.Root.Shown && visual.Body.Shown)
            {
                TakeArt(visual.Position, visual.Size * 0.5f, unitsPerWorld);
            }

            TakePlate(visual.Plate, labelsTaken);
        }

        // Two territories can meet on screen: each name keeps off the ones placed before it.
        foreach (var territory in territoryVisuals)
        {
            PlaceTerritoryLabel(territory);
            if (territory.Label.IsShownInHierarchy)
            {
                labelsTaken.Add(PlacedBound(territory.Label));
            }
        }
    }

    private static void TakePlate(Element? plate, List<Engine.UI.Rect> into)
    {
        if (plate is not null && plate.IsShownInHierarchy && plate.Style.Opacity != 0f)
        {
            into.Add(PlacedBound(plate));
        }
    }

    /// <summary>Adds the square that a drawing of <paramref name="halfSize"/> world units about a point covers, when it is on screen.</summary>
    private void TakeArt(Vector2 world, float halfSize, float unitsPerWorld)
    {
        var half = halfSize * unitsPerWorld;
        if (!(half > 0))
        {
            return;
        }

        var centre = WorldToPanel(world.X, world.Y);
        var box = new Engine.UI.Rect(centre.X - half, centre.Y - half, 2 * half, 2 * half);
        if (box.Right > 0 && box.Bottom > 0 && box.X < labelLayer.ResolvedWidth && box.Y < labelLayer.ResolvedHeight)
        {
            labelsTaken.Add(box);
        }
    }

    /// <summary>
    /// Where a label of the layer stands this frame: its laid-out box is a frame old, and behind by as much as the
    /// camera moved since.
    /// </summary>
    private static Engine.UI.Rect PlacedBound(Element label) =>
        label.Style.Left is { } left && label.Style.Top is { } top
            ? new Engine.UI.Rect(left.Value, top.Value, label.ResolvedWidth, label.ResolvedHeight)
            : label.WorldBound;

    private void StyleTerritory(TerritoryVisual territory)
    {
        var control = structureStore!.ControlOf(territory.Info.Id);
        Color colour;
        if (control is not null)
        {
            colour = structureStore.IsOwnClan(control) ? Theme.Success : ParseStructureColor(control.CrestColor) ?? Theme.EntityPlatform;
            territory.Ring.Color = colour.WithAlpha(0.75f);
            territory.Fill.Color = colour.WithAlpha(0.035f);
        }
        else
        {
            colour = Theme.TextSecondary;
            territory.Ring.Color = colour.WithAlpha(0.4f);
            territory.Fill.Color = colour.WithAlpha(0);
        }

        territory.Label.Text = TerritoryText(structureStore, territory.Info);
        territory.Label.Style.Color = colour.WithAlpha(0.9f);
    }

    private void PlaceTerritoryLabel(TerritoryVisual territory)
    {
        var shown = RimPointInView(territory.Info, out var point);
        Ui.Show(territory.Label, shown);
        if (shown)
        {
            // Centred on its rim point, but never cut by the edge of the screen nor pressed against it.
            var label = territory.Label;
            var size = new Vector2(label.ResolvedWidth, label.ResolvedHeight);
            var area = new Vector2(labelLayer.ResolvedWidth, labelLayer.ResolvedHeight);
            var origin = Marks.LabelOrigin(WorldToPanel(point.X, point.Y), label.ResolvedWidth, label.ResolvedHeight, 0.5f);
            origin = Marks.KeepInside(origin, size, area, TerritoryLabelMarginPx);
            // A rim point can fall where a pointer's label stands; the name moves off it rather than print over it.
            origin = Marks.ClearOf(origin, size, labelsTaken, area, TerritoryLabelMarginPx);
            // Where the display leaves it no room at all, the name waits off screen rather than print over a gauge.
            Ui.Show(label, !Marks.Covers(origin, size, labelsTaken));
            label.Style.Left = Engine.UI.Layout.Length.Units(origin.X);
            label.Style.Top = Engine.UI.Layout.Length.Units(origin.Y);
        }
    }

    /// <summary>Where a territory's name stands on its rim, and whether that point lies far enough inside the label layer to show it.</summary>
    private bool RimPointInView(TerritoryInfo info, out Vector2 point)
    {
        point = TerritoryLabelPoint(info, cam!.Followed);
        if (labelLayer.Panel is null)
        {
            return false;
        }

        var p = WorldToPanel(point.X, point.Y);
        var (w, h) = (labelLayer.ResolvedWidth, labelLayer.ResolvedHeight);
        return p.X > LabelInsetPx && p.Y > LabelInsetPx && p.X < w - LabelInsetPx && p.Y < h - LabelInsetPx;
    }

    /// <summary>
    /// The point of a territory's rim nearest the camera; the top of the rim when the camera sits on its centre. Where
    /// the rim runs under the camera, and so under the own ship and its plate, the label slides along the rim until it
    /// lies <see cref="TerritoryLabelClearance"/> from the camera, always the same way round so that it never jumps.
    /// </summary>
    public static Vector2 TerritoryLabelPoint(TerritoryInfo info, Vector2 camera)
    {
        var centre = new Vector2((float)info.X, (float)info.Y);
        var radius = (float)info.Radius;
        var toward = camera - centre;
        var d = toward.Length();
        if (d < 1)
        {
            return centre + new Vector2(0, -radius);
        }

        var direction = toward / d;
        if (radius > 0 && MathF.Abs(d - radius) < TerritoryLabelClearance)
        {
            // The rim point at the clearance from the camera, by the law of cosines in the triangle of centre, camera and point.
            var c = TerritoryLabelClearance;
            var turn = MathF.Acos(Math.Clamp(((radius * radius) + (d * d) - (c * c)) / (2 * radius * d), -1, 1));
            var (sin, cos) = MathF.SinCos(turn);
            direction = new Vector2((direction.X * cos) - (direction.Y * sin), (direction.X * sin) + (direction.Y * cos));
        }

        return centre + (direction * radius);
    }

    private void ClearTerritories()
    {
        foreach (var territory in territoryVisuals)
        {
            territory.Label.RemoveFromParent();
        }

        territoryVisuals.Clear();
        territoryRoot?.DestroyChildren();
    }

    private void OnStructureCombat(IReadOnlyList<CombatEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == CombatEventKind.Hit)
            {
                StructureHit(e);
            }
            else if (e.Kind == CombatEventKind.Destroyed && structureVisuals.TryGetValue(e.SourceEntityId, out var wreck))
            {
                var size = MathF.Max(90, 3.2f * wreck.Radius);
                Explode(wreck.Position, size);
                var s = session!;
                var distance = s.HasSelf ? Vector2.Distance(wreck.Position, new Vector2((float)s.Self.X, (float)s.Self.Y)) : 9999;
                Shake(WreckShake(distance, size));
            }
        }
    }

    private void StructureHit(CombatEvent e)
    {
        var t = Now;
        if (structureVisuals.TryGetValue(e.SourceEntityId, out var turret) && DrawnPosition(e.TargetEntityId) is { } aimAt)
        {
            turret.AimAngle = MathF.Atan2(aimAt.Y - turret.Position.Y, aimAt.X - turret.Position.X);
            turret.AimUntil = t + 1.5f;
        }

        if (!structureVisuals.TryGetValue(e.TargetEntityId, out var target))
        {
            return;
        }

        var impact = target.Position + (InUnitCircle() * target.Radius * 0.35f);
        var source = DrawnPosition(e.SourceEntityId) ?? new Vector2((float)e.SourceX, (float)e.SourceY);
        var colour = e.SourceEntityId == session!.SelfId ? ownShot : otherShot;
        if (e.SourceEntityId != 0 && Vector2.Distance(source, target.Position) > 1 && !IsProjectileCause(e.CauseId))
        {
            Beam(source, impact, colour);
            Burst(Shapes.Glow, glowMaterial, source, 6, 22, 0.09f, colour);
        }

        Burst(Shapes.Glow, glowMaterial, impact, 10, 34, 0.12f, Theme.FxHit);
        var direction = impact - source;
        EmitSparks(impact, direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : Vector2.UnitX, colour, 7);
        if (e.Damage > 0 && Gfx.DamageNumbers)
        {
            Float(target.Position, e.Damage.ToString(CultureInfo.InvariantCulture), Theme.FxHit);
        }
    }

    private Vector2? DrawnPosition(ulong id) =>
        visuals.TryGetValue(id, out var v) ? v.Position : structureVisuals.TryGetValue(id, out var s) ? s.Position : null;

    private static float Fraction(float v) => v - MathF.Floor(v);

    private static Color Lerp4(Color a, Color b, float u) =>
        new(a.R + ((b.R - a.R) * u), a.G + ((b.G - a.G) * u), a.B + ((b.B - a.B) * u), a.A + ((b.A - a.A) * u));

    private void PreviewRing(double x, double y, double radius, Color colour, float alpha)
    {
        if (radius <= 0)
        {
            return;
        }

        if (previewRingsUsed == previewRings.Count)
        {
            previewRings.Add(Shapes.NewSprite("ring", previewRoot!, Shapes.DashedRing(TurretRangeRing, TurretRangeDashes), OrderPreview - 1, false));
        }

        var ring = previewRings[previewRingsUsed++];
        ring.Shown = true;
        ring.Color = colour.WithAlpha(alpha);
        ring.LocalPosition = WorldCamera.ToScene(x, y);
        ring.LocalScale = new Vector3(2 * (float)radius, 2 * (float)radius, 1);
    }
}
