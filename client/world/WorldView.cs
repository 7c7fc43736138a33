using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;

namespace Halvorn.Client.World;

/// <summary>
/// The sector drawer: backdrop, landmarks, every replicated entity, markers and the floating plates, drawn once a frame
/// after every other component has updated, from the entity list the session sampled for this frame.
/// </summary>
public sealed partial class WorldView : Component
{
    /// <summary>
    /// How many entities the visuals' map has room for from the start: a fight's drops bring a sector to well over a
    /// thousand, and the map growing copied itself whole in a frame of play (53 KB at some 900 entities).
    /// </summary>
    private const int VisualsRoom = 2048;

    private readonly Dictionary<ulong, Visual> visuals = new(VisualsRoom);
    private readonly List<ulong> stale = [];
    private readonly List<(Node Node, float DegreesPerSecond)> spinners = [];
    private readonly List<(Node Node, float Min, float Max, float Speed, float Phase)> pulsers = [];

    private GameSession? session;
    private SceneGraph? scene;
    private WorldCamera? cam;
    private Element labelLayer = null!;
    private Node root = null!;
    private Node entityRoot = null!;
    private Node landmarkRoot = null!;
    private Node backdropRoot = null!;
    private Node fxRoot = null!;
    private SpriteNode targetMarker = null!;
    private SpriteNode moveMarker = null!;
    private float moveMarkerStart = -10;

    /// <summary>The camera that follows the own ship; none before <see cref="Init"/>.</summary>
    public WorldCamera? Camera => cam;

    private float Now => Host.Time.Time;

    /// <summary>Builds the roots, markers and backdrop in the scene and listens to the session.</summary>
    /// <exception cref="InvalidOperationException">The host has no <see cref="Awaiters"/>: the art drawn on a pool thread
    /// would wait for ever to come back to the main thread.</exception>
    public void Init(GameSession gameSession, SceneGraph scene, Element worldLabels)
    {
        if (Host.Get<Awaiters>() is null)
        {
            throw new InvalidOperationException(
                "The world view needs an Awaiters component on its host: its art is drawn on a pool thread and comes back to the main thread through it.");
        }

        session = gameSession;
        this.scene = scene;
        cam = new WorldCamera(scene.Camera);
        labelLayer = worldLabels;
        Shapes.UseResources(Host.Resources);
        root = new Node("WorldView", scene.Root);
        entityRoot = new Node("Entities", root);
        landmarkRoot = new Node("Landmarks", root);
        backdropRoot = new Node("Backdrop", root);
        fxRoot = new Node("Effects", root);
        InitFx();
        BuildBackdrop();
        DrawLandmarkArtAhead();
        DrawFightArtAhead();
        DrawKnownCrowdArtAhead();
        DrawRingsAhead();
        targetMarker = Shapes.NewSprite("target", fxRoot, Shapes.Brackets, 25, false);
        targetMarker.Shown = false;
        moveMarker = Shapes.NewSprite("moveTarget", fxRoot, Shapes.Ring(0.12f), 25, false);
        moveMarker.Shown = false;
        session.WelcomeReceived += OnWelcome;
        session.CatalogueChanged += DrawCrowdArtAhead;
        session.CombatEvents += OnCombatEvents;
        session.Respawned += OnRespawned;
        session.PhaseChanged += () =>
        {
            if (session.Phase == SessionPhase.LoggedOut)
            {
                Clear();
            }
        };
    }

    /// <summary>Moves the scene's clock on before this frame's updates add particles and trail points.</summary>
    public override void Update() => scene?.Advance(Host.Time.DeltaTime);

    public override void LateUpdate()
    {
        if (session is null || cam is null)
        {
            return;
        }

        var playing = session.Phase is SessionPhase.Playing or SessionPhase.Reconnecting;
        entityRoot.Shown = playing;
        landmarkRoot.Shown = playing;
        fxRoot.Shown = playing;
        cam.Update(session.HasSelf, session.Self, HalvornApp.WorldViewHeight, Host.Time.UnscaledDeltaTime, Host.Time.UnscaledTime, Gfx.Shake);
        UpdateBackdropFx();
        PlaceBackdrop();
        hudBoxes.Clear();
        LabelsPassUnder?.Invoke(hudBoxes);
        if (playing)
        {
            plateSlots.Clear();
            SyncEntities();
            SettlePlates();
            RefillEffectsAhead();
        }
        else
        {
            StockAhead();
        }

        UpdateStructures(playing);
        UpdateMarkers();
        UpdateEffects();
        var delta = Host.Time.DeltaTime;
        foreach (var (node, speed) in spinners)
        {
            if (!node.IsDestroyed)
            {
                node.LocalRotation += delta * speed;
            }
        }

        foreach (var (node, min, max, speed, phase) in pulsers)
        {
            if (!node.IsDestroyed)
            {
                var m = Math.Clamp(0.5f + (0.5f * MathF.Sin(phase + (speed * Now))), 0, 1);
                var s = min + ((max - min) * m);
                node.LocalScale = new Vector3(s, s, 1);
            }
        }
    }

    /// <summary>A new sector, or the same after a reconnect: its zoom, and its landmarks drawn afresh.</summary>
    public void OnWelcome()
    {
        cam?.OnWelcome(session?.Welcome?.CameraZoom ?? 0);
        BuildLandmarks();
        DrawCrowdArtAhead();
    }

    /// <summary>Removes everything drawn for the session; the backdrop and markers stay.</summary>
    public void Clear()
    {
        foreach (var visual in visuals.Values)
        {
            DestroyVisual(visual);
        }

        visuals.Clear();
        plateSlots.Clear();
        plateBoxes.Clear();
        DestroySpareVisuals();
        ForgetSharedLooks();
        ClearStructures();
        ClearEffects();
        landmarkRoot.DestroyChildren();
        spinners.Clear();
        pulsers.Clear();
    }

    /// <summary>A screen pixel (origin bottom left) to the server point under it.</summary>
    public Vector2 ScreenToWorld(float x, float y) => cam?.ScreenToWorld(new Vector2(x, y)) ?? Vector2.Zero;

    /// <summary>A server point to the label layer's panel coordinates (top left, in panel units); (0, 0) without a panel.</summary>
    public Vector2 WorldToPanel(float x, float y)
    {
        if (cam is null || labelLayer?.Panel is not { } panel)
        {
            return Vector2.Zero;
        }

        var screen = cam.WorldToScreen(x, y);
        return new Vector2(screen.X, panel.PixelHeight - screen.Y) / panel.Scale;
    }

    /// <summary>Adds the boxes of the display's widgets, once a frame: the plates pass under them, and the territory names keep clear.</summary>
    public Action<List<Engine.UI.Rect>>? LabelsPassUnder { get; set; }

    /// <summary>
    /// Sets a label of the label layer at a world point as <see cref="PlaceLabel"/> does, and fades it out where it would
    /// print over a widget of the display, as it would under an opaque panel; glass hides it anyway, and a gauge or a line
    /// of text without a panel of its own then reads clean. Elsewhere it shows at <paramref name="shown"/>.
    /// </summary>
    private void PlaceUnderDisplay(Element label, Vector2 world, float anchor, float shown = 1f)
    {
        if (labelLayer?.Panel is null)
        {
            return;
        }

        var size = new Vector2(label.ResolvedWidth, label.ResolvedHeight);
        SetUnderDisplay(label, Marks.LabelOrigin(WorldToPanel(world.X, world.Y), size.X, size.Y, anchor), size, shown);
    }

    /// <summary>Sets a label's left and top, and its opacity: none over a widget of the display, else <paramref name="shown"/>.</summary>
    private void SetUnderDisplay(Element label, Vector2 origin, Vector2 size, float shown)
    {
        label.Style.Left = Engine.UI.Layout.Length.Units(origin.X);
        label.Style.Top = Engine.UI.Layout.Length.Units(origin.Y);
        var opacity = Marks.Covers(origin, size, hudBoxes) ? 0f : shown;
        if (label.Style.Opacity != opacity)
        {
            label.Style.Opacity = opacity;
        }
    }

    /// <summary>
    /// Where a ship's plate hangs above a world point; false when its box lies wholly off the screen. In a crowd most
    /// plates are off screen, and one that is taken out of the layout costs neither placing, nor a layout, nor a
    /// picture. A size not yet laid out for the plate's text (<paramref name="sized"/> false) counts as on screen, so
    /// that a plate is never kept off by a stale size. The size is the one last laid out, which a hidden plate keeps:
    /// hidden, it is laid out as nothing, and a ship just past the edge would keep the half of its plate that reaches
    /// onto the screen hidden.
    /// </summary>
    private bool PlateOnScreen(Vector2 world, Vector2 size, bool sized, out Vector2 origin)
    {
        origin = default;
        if (labelLayer?.Panel is not { } panel)
        {
            return true;
        }

        origin = Marks.LabelOrigin(WorldToPanel(world.X, world.Y), size.X, size.Y, 1);
        return !sized || !Marks.Outside(origin, size, new Vector2(panel.Width, panel.Height));
    }

    /// <summary>Whether a label of <paramref name="size"/> hung by <paramref name="anchor"/> at a world point lies wholly off the screen.</summary>
    private bool OffScreen(Vector2 world, Vector2 size, float anchor) =>
        labelLayer?.Panel is { } panel
        && Marks.Outside(Marks.LabelOrigin(WorldToPanel(world.X, world.Y), size.X, size.Y, anchor), size, new Vector2(panel.Width, panel.Height));

    /// <summary>Sets a label of the label layer at a world point: centred across, hung by its anchor (0 below, 1 on top).</summary>
    public void PlaceLabel(Element label, float x, float y, float anchor)
    {
        if (labelLayer?.Panel is null)
        {
            return;
        }

        var origin = Marks.LabelOrigin(WorldToPanel(x, y), label.ResolvedWidth, label.ResolvedHeight, anchor);
        label.Style.Left = Engine.UI.Layout.Length.Units(origin.X);
        label.Style.Top = Engine.UI.Layout.Length.Units(origin.Y);
    }

    /// <summary>Raises the screen shake; the graphics setting scales it and switches it off.</summary>
    public void Shake(float amount) => cam?.Shake(amount, Gfx.Shake);

    /// <summary>Starts the shrinking ring that marks a move order at a world point.</summary>
    public void PulseMoveTarget(float x, float y)
    {
        moveMarkerStart = Now;
        moveMarker.LocalPosition = WorldCamera.ToScene(x, y);
    }

    /// <summary>What is drawn for an entity; none when it has no visual.</summary>
    internal Visual? VisualOf(ulong id) => visuals.GetValueOrDefault(id);

    /// <summary>The drawn size of an entity's visual; 0 when it has none.</summary>
    public float SizeOf(ulong id) => visuals.TryGetValue(id, out var visual) ? visual.Size : 0;

    private void UpdateMarkers()
    {
        var playing = session!.Phase == SessionPhase.Playing;
        var target = playing && session.TargetId != 0 && visuals.TryGetValue(session.TargetId, out var v) ? v : null;
        targetMarker.Shown = target is not null;
        if (target is not null)
        {
            var s = Marks.BracketScale(target.Size, Now);
            targetMarker.LocalPosition = WorldCamera.ToScene(target.Position.X, target.Position.Y);
            targetMarker.LocalScale = new Vector3(s, s, 1);
            targetMarker.Color = Theme.Danger;
        }

        var ring = playing ? Marks.MoveRing(Now - moveMarkerStart) : null;
        moveMarker.Shown = ring is not null;
        if (ring is { } r)
        {
            moveMarker.LocalScale = new Vector3(r.Scale, r.Scale, 1);
            moveMarker.Color = Theme.Accent.WithAlpha(r.Alpha);
        }
    }
}
