using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Engine;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Halvorn.Engine.Storage;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.World;

// Combat drawn: beams, flashes, shield ripples, sparks, explosions, floating numbers, and the engines' trails and glows.
public sealed partial class WorldView
{
    private const float FloatSeconds = 0.9f;
    private const float JumpDistance = 250;
    private const int DamageTextsKept = 1000;

    /// <summary>How many plates and numbers a floating number may climb over; beyond, it keeps off the plates alone.</summary>
    private const int NumberSteps = 4;

    private static readonly Color ownBeam = new(1, 0.82f, 0.45f);
    private static readonly Color hostileBeam = new(1, 0.3f, 0.35f);
    private static readonly Color friendlyBeam = new(0.45f, 0.8f, 1);

    // Lists that a fight's first salvos fill are made with room for them: growing, each copied itself in a salvo's frame.
    private readonly List<Effect> effects = new(EffectSpritesAhead);
    private readonly List<FloatingText> floating = new(2 * NumbersAhead);

    /// <summary>This frame's ship and structure plates (see SettlePlates) and territory names: a number rises above them.</summary>
    private readonly List<Engine.UI.Rect> nameBoxes = new(PlatesAhead);

    /// <summary>The plates and names, then the numbers placed so far in this frame: a number rises above those it meets.</summary>
    private readonly List<Engine.UI.Rect> numberBoxes = new(PlatesAhead + NumbersAhead);

    // Ended effects wait here beside the stock's records and sprites, each taken in turn: room for both.
    private readonly Stack<Effect> spareEffects = new(2 * EffectSpritesAhead);
    private readonly Stack<SpriteNode> spareSprites = new(2 * EffectSpritesAhead);

    /// <summary>Ended damage numbers that wait transparent in the label layer, the last ended last; they are used first.</summary>
    private readonly List<Label> sparesInLayer = [];

    /// <summary>Ended damage numbers out of the layer, left from a burst of hits.</summary>
    private readonly Stack<Label> sparesOut = new(NumbersAhead);

    /// <summary>How many ended damage numbers wait in the label layer for their next use.</summary>
    private const int SparesInLayer = 24;
    private readonly string?[] damageTexts = new string?[DamageTextsKept];
    private Sprite? shieldRipple;
    private Sprite? wreckRing;
    private Sprite? respawnRing;
    private readonly Random random = new();

    private Material? glowMaterial;
    private Material? beamGlowMaterial;
    private Material? beamCoreMaterial;
    private Material? trailMaterial;
    private ParticleSystem sparks = null!;
    private ParticleSystem embers = null!;
    private ParticleSystem smoke = null!;

    /// <summary>One timed sprite: grows from one scale to another (none when <see cref="FromScale"/> is −1), fades, or thins as a beam.</summary>
    /// <remarks>A fight makes several of these at every hit, so an ended one and its sprite are kept to be used again.</remarks>
    public sealed class Effect
    {
        public Node Go => Renderer;

        public SpriteNode Renderer { get; set; } = null!;

        public float Start { get; set; }

        public float Duration { get; set; }

        public float FromScale { get; set; } = -1;

        public float ToScale { get; set; }

        public Color Color { get; set; }

        public bool IsBeam { get; set; }

        public Vector3 BeamScale { get; set; }
    }

    /// <summary>A label that rises from a world point and fades: a damage number, or a note of the HUD's such as a pickup.</summary>
    public readonly record struct FloatingText(Label Label, Vector2 World, float Start, bool Note = false);

    /// <summary>A hit by a shot in flight, which draws its own projectile rather than a beam.</summary>
    public static bool IsProjectileCause(string? causeId) =>
        !string.IsNullOrEmpty(causeId) && (causeId.Contains("cannon", StringComparison.Ordinal) || causeId.Contains("rocket", StringComparison.Ordinal));

    /// <summary>The shake of a wreck: full within 100 units, none beyond 900, stronger for larger wrecks.</summary>
    public static float WreckShake(float distance, float size) =>
        (9 - (9 * Math.Clamp((distance - 100) / 800, 0, 1))) * Math.Clamp(size / 80, 0.8f, 2.2f);

    /// <summary>The shake of a hit on the own ship.</summary>
    public static float HitShake(int damage) => MathF.Min(damage * 0.12f, 5) + 2.5f;

    /// <summary>The art that the first shots, wrecks and drops of a fight need: drawn on a pool thread when the view is made.</summary>
    internal static readonly string[] FightArt =
        [Art.World("fx-laser"), Art.World("fx-explosion"), Art.World("fx-rocket"), Art.World("item-credit"), Art.World("item-prisma")];

    /// <summary>
    /// Draws the fight's art ahead, off the main thread, long before any welcome; drawn at its first sight instead, it
    /// stalled the frame of the first hit or wreck of a sector by tens of milliseconds, and drawn from the welcome on, it
    /// was not done by the first frame of play, which drew the drops lying in sight itself.
    /// </summary>
    private async void DrawFightArtAhead()
    {
        try
        {
            await Shapes.WorldInBackground(FightArt, Images.DefaultMaxPixels);
        }
        catch (Exception e)
        {
            // Nothing awaits this; once the view is gone (the window closing) there is no log to tell either.
            if (IsAttached)
            {
                Host.Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Draws the art of every ship and NPC the catalogue knows ahead, off the main thread, as soon as the catalogue and
    /// the sector are known: drawn at the first sight of each kind instead, a kind that flew in stalled its frame by
    /// some 50 ms in the first seconds of flight. What is drawn already is not drawn again.
    /// </summary>
    private async void DrawCrowdArtAhead()
    {
        if (session?.Catalogue is not { } catalogue || session.Welcome is null || ReferenceEquals(catalogue, crowdArtOf))
        {
            return;
        }

        crowdArtOf = catalogue;
        try
        {
            await Shapes.WorldInBackground(CrowdArt(catalogue), Images.DefaultMaxPixels);
        }
        catch (Exception e)
        {
            if (IsAttached)
            {
                Host.Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// The art that ships and NPCs can be drawn with, whatever the catalogue: every ship class in each design finish, and
    /// every NPC's art that the game has, with the art that NPCs fall back on.
    /// </summary>
    internal static IReadOnlyList<string> KnownCrowdArt(IResources resources)
    {
        const string folder = "World/";
        var ships = ShipClass.Keys.Append(null).SelectMany(id => new[] { string.Empty, "ivory", "obsidian" }.Select(variant => ShipSpriteName(id, variant)));
        var npcs = resources.List("World").Select(path => path.StartsWith(folder, StringComparison.Ordinal) ? path[folder.Length..] : path)
            .Where(name => name.StartsWith("npc-", StringComparison.Ordinal) && name.EndsWith(".svg", StringComparison.Ordinal))
            .Select(name => name[..^".svg".Length]);
        return [.. ships.Concat(npcs).Concat(NpcArtFallback.Values).Distinct(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Draws the art of every ship class and NPC on a pool thread as soon as the view is made, during the sign-in: drawn from
    /// the catalogue on, it was not done by the first frame of play, which follows the catalogue at once after a first
    /// sign-in and drew the crowd in sight itself, some 300 ms. The catalogue's own art is still drawn ahead when it comes,
    /// for what this does not cover.
    /// </summary>
    private async void DrawKnownCrowdArtAhead()
    {
        try
        {
            await Shapes.WorldInBackground(KnownCrowdArt(Host.Resources), Images.DefaultMaxPixels);
        }
        catch (Exception e)
        {
            if (IsAttached)
            {
                Host.Log.Exception(e);
            }
        }
    }

    /// <summary>The catalogue whose crowd's art was last drawn ahead: a welcome and the catalogue that follows it ask once.</summary>
    private Catalogue? crowdArtOf;

    /// <summary>The art names that the catalogue's ships, in each design's finish, and NPCs are drawn with.</summary>
    internal static List<string> CrowdArt(Catalogue catalogue)
    {
        var names = new List<string>();
        var variants = catalogue.Designs.Select(d => d.Variant).Append(string.Empty).Distinct(StringComparer.Ordinal).ToArray();
        foreach (var ship in catalogue.Ships)
        {
            names.AddRange(variants.Select(variant => ShipSpriteName(ship.Id, variant)));
        }

        foreach (var npc in catalogue.Npcs)
        {
            var key = NpcArtKey(npc.Id);
            names.Add(key);
            if (NpcArtFallback.TryGetValue(key, out var fallback))
            {
                names.Add(fallback);
            }
        }

        return [.. names.Distinct(StringComparer.Ordinal)];
    }

    /// <summary>A text rising from a world point, as damage numbers do.</summary>
    public void FloatText(float x, float y, string text, Color color) => Float(new Vector2(x, y), text, color, note: true);

    private void OnCombatEvents(IReadOnlyList<CombatEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == CombatEventKind.Hit)
            {
                Hit(e);
            }
            else if (e.Kind == CombatEventKind.Destroyed)
            {
                Destroyed(e);
            }
        }
    }

    private void Hit(CombatEvent e)
    {
        if (!visuals.TryGetValue(e.TargetEntityId, out var target))
        {
            return;
        }

        var selfId = session!.SelfId;
        var p = target.Position;
        Vector2 s;
        Color beam;
        if (visuals.TryGetValue(e.SourceEntityId, out var source))
        {
            s = source.Position;
            beam = e.SourceEntityId == selfId ? ownBeam : source.Hostile ? hostileBeam : friendlyBeam;
        }
        else
        {
            s = new Vector2((float)e.SourceX, (float)e.SourceY);
            beam = e.SourceEntityId == selfId ? ownBeam : friendlyBeam;
        }

        var h = p + (InUnitCircle() * MathF.Min(target.Size * 0.2f, 8));
        if (e.SourceEntityId != 0 && Vector2.DistanceSquared(s, p) > 1 && !IsProjectileCause(e.CauseId))
        {
            Beam(s, h, beam);
            Burst(Shapes.Glow, glowMaterial, s, 6, 22, 0.09f, beam);
        }

        var shielded = target.Shield > 0;
        if (shielded)
        {
            Burst(shieldRipple ??= Shapes.Ring(0.14f), glowMaterial, p, target.Size * 1.5f, target.Size * 1.9f, 0.22f, Theme.VitalShield);
        }

        Burst(Shapes.Glow, glowMaterial, h, 10, 34, 0.12f, shielded ? Theme.VitalShield : Theme.FxHit);
        var direction = h - s;
        direction = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : Vector2.Zero;
        EmitSparks(h, direction, shielded ? Theme.VitalShield : beam, 7);
        if (e.Damage > 0 && Gfx.DamageNumbers)
        {
            Float(p, DamageText(e.Damage), e.TargetEntityId == selfId ? Theme.Danger : Theme.FxHit);
        }

        if (e.TargetEntityId == selfId)
        {
            Shake(HitShake(e.Damage));
        }
    }

    private void Destroyed(CombatEvent e)
    {
        var (centre, size) = visuals.TryGetValue(e.SourceEntityId, out var wreck)
            ? (wreck.Position, MathF.Max(60, wreck.Size * 2.4f))
            : (new Vector2((float)e.SourceX, (float)e.SourceY), 80f);
        Explode(centre, size);
        var d = session!.HasSelf ? Vector2.Distance(centre, new Vector2((float)session.Self.X, (float)session.Self.Y)) : 9999;
        Shake(WreckShake(d, size));
    }

    private void Beam(Vector2 from, Vector2 to, Color color)
    {
        var length = Vector2.Distance(from, to);
        var rotation = WorldCamera.SceneDegrees(MathF.Atan2(to.Y - from.Y, to.X - from.X));
        var centre = new Vector3((from.X + to.X) / 2, -(from.Y + to.Y) / 2, 0);
        BeamLayer("beam", Shapes.Beam, beamGlowMaterial, centre, rotation, new Vector3(length, 22, 1), color.WithAlpha(0.55f), 20);
        BeamLayer("beam", Shapes.Beam, beamCoreMaterial, centre, rotation, new Vector3(length, 5, 1), Lerp(color, 0.6f), 20);
        if (Shapes.World(Art.World("fx-laser")) is { } art)
        {
            var scale = new Vector3(3 / (0.01f * art.Size.X), length / (0.73f * art.Size.Y), 1);
            BeamLayer("beam-art", art, beamCoreMaterial, centre, rotation + 90, scale, Lerp(color, 0.35f), 21);
        }
    }

    private void BeamLayer(string name, Sprite sprite, Material? material, Vector3 centre, float rotation, Vector3 scale, Color color, int order)
    {
        var node = EffectSprite(name, sprite, order, material ?? Shapes.AdditiveMaterial);
        node.LocalPosition = centre;
        node.LocalRotation = rotation;
        node.LocalScale = scale;
        node.Color = color;
        var effect = NewEffect(node, 0.16f, color);
        effect.IsBeam = true;
        effect.BeamScale = scale;
    }

    private void Burst(Sprite sprite, Material? material, Vector2 centre, float fromSize, float toSize, float seconds, Color color)
    {
        var node = EffectSprite("burst", sprite, 20, material ?? Shapes.SpriteMaterial);
        node.LocalPosition = WorldCamera.ToScene(centre.X, centre.Y);
        node.LocalRotation = 0;
        node.Color = color;
        var m = MathF.Max(sprite.Size.X, sprite.Size.Y);
        node.LocalScale = new Vector3(fromSize / m, fromSize / m, 1);
        var effect = NewEffect(node, seconds, color);
        effect.FromScale = fromSize / m;
        effect.ToScale = toSize / m;
    }

    /// <summary>A sprite of the effects layer: one that an ended effect left, else a new one.</summary>
    private SpriteNode EffectSprite(string name, Sprite sprite, int order, Material? material)
    {
        while (spareSprites.TryPop(out var spare))
        {
            if (!spare.IsDestroyed)
            {
                spare.Name = name;
                spare.Sprite = sprite;
                spare.SortingOrder = order;
                spare.Material = material;
                spare.Shown = true;
                return spare;
            }
        }

        return NewEffectSprite(name, sprite, order, material);
    }

    private Effect NewEffect(SpriteNode node, float seconds, Color color)
    {
        var effect = spareEffects.TryPop(out var spare) ? spare : new Effect();
        effect.Renderer = node;
        effect.Start = Now;
        effect.Duration = seconds;
        effect.Color = color;
        effect.FromScale = -1;
        effect.ToScale = 0;
        effect.IsBeam = false;
        effect.BeamScale = default;
        effects.Add(effect);
        return effect;
    }

    /// <summary>Hides an ended effect's sprite and keeps both for the next.</summary>
    private void EndEffect(Effect effect)
    {
        if (!effect.Renderer.IsDestroyed)
        {
            effect.Renderer.Shown = false;
            spareSprites.Push(effect.Renderer);
        }

        effect.Renderer = null!;
        spareEffects.Push(effect);
    }

    /// <summary>The damage as text; the common small numbers are made once.</summary>
    private string DamageText(int damage)
    {
        if (damage is < 0 or >= DamageTextsKept)
        {
            return damage.ToString(CultureInfo.InvariantCulture);
        }

        return damageTexts[damage] ??= damage.ToString(CultureInfo.InvariantCulture);
    }

    private void EmitSparks(Vector2 centre, Vector2 direction, Color color, int count)
    {
        count = Gfx.Particles switch { 0 => 0, 1 => (count + 1) / 2, _ => count };
        for (var i = 0; i < count; i++)
        {
            var n = (InUnitCircle() * 0.9f) - direction;
            n = n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.UnitX;
            var speed = Range(60, 240);
            sparks.Emit(new ParticleEmission(new Vector2(centre.X, -centre.Y), new Vector2(n.X * speed, -n.Y * speed),
                Range(2.5f, 6), Range(0.18f, 0.5f), Lerp(color, Range(0, 1) * 0.5f)));
        }
    }

    private void Explode(Vector2 centre, float size)
    {
        Burst(Shapes.Glow, glowMaterial, centre, size * 0.5f, size * 2.6f, 0.18f, new Color(1, 0.95f, 0.8f));
        if (Shapes.World(Art.World("fx-explosion")) is { } art)
        {
            Burst(art, Shapes.AdditiveMaterial, centre, size * 0.35f, size * 1.15f, 0.45f, Color.White);
        }

        Burst(wreckRing ??= Shapes.Ring(0.06f), glowMaterial, centre, size * 0.3f, size * 2.2f, 0.55f, Theme.FxDestroy);
        if (Gfx.Particles > 0)
        {
            var count = Math.Clamp((int)(size * 0.45f), 24, 110);
            count = Gfx.Particles == 1 ? count / 3 : count;
            for (var i = 0; i < count; i++)
            {
                var d = InUnitCircle();
                d = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.UnitX;
                var r = Range(0, size * 0.15f);
                var speed = Range(40, (size * 3.2f) + 90);
                var v = Range(0, 1);
                embers.Emit(new ParticleEmission(new Vector2(centre.X + (d.X * r), (d.Y * r) - centre.Y), d * speed,
                    Range(3, 9), Range(0.5f, 1.4f), new Color(1, 0.45f + (0.45f * v), 0.15f + (0.45f * v))));
            }
        }

        for (var i = 0; i < 10; i++)
        {
            var u = InUnitCircle();
            var speed = Range(8, 40);
            smoke.Emit(new ParticleEmission(new Vector2(centre.X + (u.X * size * 0.25f), (u.Y * size * 0.25f) - centre.Y), u * speed,
                Range(size * 0.5f, size * 1.1f), Range(0.9f, 1.8f), new Color(0.32f, 0.28f, 0.3f, 0.28f)));
        }
    }

    private void Float(Vector2 point, string text, Color color, bool note = false)
    {
        // Rising and fading moves the number's own picture; it is painted once. Ended numbers stay in the layer,
        // transparent, and are used again: coming back costs neither a cascade nor a layout of the crowd's plates.
        // The spares in the layer go first: one that left it comes back with an attach, a full restyle and a new
        // picture, which a fight that ends and starts a few numbers every frame would otherwise pay on each hit.
        Label label;
        if (TakeSpareInLayer(text) is { } spare || sparesOut.TryPop(out spare))
        {
            label = spare;
            label.Text = text;
            label.Style.Opacity = 1;
        }
        else
        {
            label = NewNumberFor(text);
        }

        label.Style.Color = color;
        if (label.Parent == labelLayer)
        {
            label.BringToFront();
        }
        else
        {
            labelLayer.Add(label);
        }

        floating.Add(new FloatingText(label, point + (InUnitCircle() * 10), Now, note));
    }

    /// <summary>
    /// The spare in the layer to show <paramref name="text"/> with: the last ended that shows it already, else the last
    /// ended. A fight's hits repeat a few amounts, and a spare that keeps its text keeps its laid-out size and picture:
    /// it costs neither a new layout of its text nor a new picture of a new size. None when no spare waits in the layer.
    /// </summary>
    private Label? TakeSpareInLayer(string text)
    {
        if (sparesInLayer.Count == 0)
        {
            return null;
        }

        var at = sparesInLayer.Count - 1;
        for (var i = at; i >= 0; i--)
        {
            if (sparesInLayer[i].Text == text)
            {
                at = i;
                break;
            }
        }

        var spare = sparesInLayer[at];
        sparesInLayer.RemoveAt(at);
        return spare;
    }

    /// <summary>
    /// Sets a floating number over its point, lifted above the plates, the notes and the newer numbers that it would print
    /// over; in a burst of hits, where a tall stack of numbers would take it far from its hit, above the plates and notes
    /// alone. A note is lifted above the plates and the earlier notes, however many: they are few, and each one counts.
    /// </summary>
    private void PlaceNumber(Label label, Vector2 world, Vector2 size, float shown, bool note)
    {
        if (labelLayer?.Panel is null)
        {
            return;
        }

        var origin = Marks.LabelOrigin(WorldToPanel(world.X, world.Y), size.X, size.Y, 0.5f);
        origin = note
            ? Marks.Lift(origin, size, nameBoxes) ?? origin
            : Marks.Lift(origin, size, numberBoxes, NumberSteps) ?? Marks.Lift(origin, size, nameBoxes) ?? origin;

        // A new number is laid out only after this frame: placed by a size of nothing, it would print over the plate that
        // it is to rise above, so it shows from its second frame on.
        var sized = size.X > 0;
        SetUnderDisplay(label, origin, size, sized ? shown : 0);
        if (sized && label.Style.Opacity > 0)
        {
            var box = new Engine.UI.Rect(origin.X, origin.Y, size.X, size.Y);
            numberBoxes.Add(box);
            if (note)
            {
                nameBoxes.Add(box);
            }
        }
    }

    private void OnRespawned()
    {
        if (session is { HasSelf: true } s)
        {
            Burst(respawnRing ??= Shapes.Ring(0.1f), glowMaterial, new Vector2((float)s.Self.X, (float)s.Self.Y), 30, 160, 0.7f, Theme.FxRespawn);
        }
    }

    private void UpdateEffects()
    {
        var now = Now;
        for (var i = effects.Count - 1; i >= 0; i--)
        {
            var effect = effects[i];
            var u = (now - effect.Start) / effect.Duration;
            if (u >= 1 || effect.Renderer.IsDestroyed)
            {
                EndEffect(effect);
                effects.RemoveAt(i);
                continue;
            }

            if (effect.IsBeam)
            {
                effect.Renderer.LocalScale = new Vector3(effect.BeamScale.X, (1 - (0.7f * u)) * effect.BeamScale.Y, 1);
            }

            if (effect.FromScale >= 0)
            {
                var s = effect.FromScale + ((effect.ToScale - effect.FromScale) * Math.Clamp(1 - ((1 - u) * (1 - u)), 0, 1));
                effect.Renderer.LocalScale = new Vector3(s, s, 1);
            }

            effect.Renderer.Color = effect.Color.WithAlpha((1 - u) * effect.Color.A);
        }

        // A number rises from its hit, over the plate of the ship it hit: it is drawn above the plates and names, not over
        // them, and above the numbers of the hits that came after it. The plates are gathered apart from the names: out of
        // play they keep their last places, and frame after frame the names would pile up on them. The HUD's notes, such
        // as a pickup over the own ship, are placed first and then stand as the plates do: no number prints over one, not
        // even in a burst of hits.
        if (floating.Count > 0)
        {
            nameBoxes.Clear();
            nameBoxes.AddRange(plateBoxes);
            foreach (var territory in territoryVisuals)
            {
                TakePlate(territory.Label, nameBoxes);
            }

            numberBoxes.Clear();
            numberBoxes.AddRange(nameBoxes);
        }

        for (var i = floating.Count - 1; i >= 0; i--)
        {
            var text = floating[i];
            var u = (now - text.Start) / FloatSeconds;
            if (u >= 1)
            {
                // A few spares wait transparent in the layer; the rest leave it, so that a burst of hits does not leave
                // hundreds of invisible numbers for every later pass over the layer to walk.
                if (sparesInLayer.Count < SparesInLayer)
                {
                    text.Label.Style.Opacity = 0;
                    sparesInLayer.Add(text.Label);
                }
                else
                {
                    text.Label.RemoveFromParent();
                    sparesOut.Push(text.Label);
                }

                floating.RemoveAt(i);
            }
        }

        // Notes from the first to the last: a later one of a quick series starts higher and, lifted over the earlier ones
        // it meets, stays above them, so that a burst of pickups keeps its order and climbs no further than it must.
        for (var i = 0; i < floating.Count; i++)
        {
            if (floating[i].Note)
            {
                PlaceFloating(floating[i], (now - floating[i].Start) / FloatSeconds);
            }
        }

        for (var i = floating.Count - 1; i >= 0; i--)
        {
            if (!floating[i].Note)
            {
                PlaceFloating(floating[i], (now - floating[i].Start) / FloatSeconds);
            }
        }
    }

    /// <summary>Places a floating text <paramref name="u"/> of the way through its rise, or hides it while it is off the screen.</summary>
    private void PlaceFloating(FloatingText text, float u)
    {
        // In a crowd many hits land off the screen: a number wholly outside it waits there transparent, which
        // spares it a picture and a placing, until the view comes to it. One not yet laid out counts as on screen.
        var at = new Vector2(text.World.X, text.World.Y - 24 - (30 * u));
        var size = new Vector2(text.Label.ResolvedWidth, text.Label.ResolvedHeight);
        if (size.X > 0 && OffScreen(at, size, 0.5f))
        {
            if (text.Label.Style.Opacity != 0f)
            {
                text.Label.Style.Opacity = 0f;
            }

            return;
        }

        PlaceNumber(text.Label, at, size, 1 - (u * u), text.Note);
    }

    private void ClearEffects()
    {
        foreach (var effect in effects)
        {
            EndEffect(effect);
        }

        effects.Clear();
        foreach (var text in floating)
        {
            text.Label.RemoveFromParent();
            sparesOut.Push(text.Label);
        }

        floating.Clear();
    }

    /// <summary>The engine's colour: own ship, shot, NPC by rank, else the pilot's faction (a drone's owner's).</summary>
    private Color CraftColor(EntityState entity)
    {
        var s = session!;
        if (entity.Id == s.SelfId)
        {
            return new Color(0.55f, 0.85f, 1);
        }

        switch (entity.Kind)
        {
            case EntityKind.Projectile:
                return new Color(1, 0.6f, 0.25f);
            case EntityKind.Npc:
                return entity.NpcRank == 2 ? new Color(1, 0.55f, 0.2f) : new Color(1, 0.35f, 0.3f);
        }

        var pilot = entity.Kind == EntityKind.Drone ? entity.OwnerEntity : entity.Id;
        return s.Identities.TryGetValue(pilot, out var who) && s.Faction(who.FactionId) is { } faction
            ? Theme.Token(faction.ColorToken)
            : new Color(0.6f, 0.8f, 1);
    }

    private void UpdateCraftFx(Visual visual, EntityState entity, bool powered, bool alive)
    {
        if (!powered)
        {
            UpdateHalo(visual, entity);
            return;
        }

        var color = CraftColor(entity);
        var trail = visual.Trail;
        if (trail is null)
        {
            trail = AddEngineParts(visual);
            visual.LastPosition = visual.Position;
        }

        var speed = MathF.Sqrt((float)((entity.Vx * entity.Vx) + (entity.Vy * entity.Vy)));
        var k = MathF.Min(speed / 260, 1);
        var projectile = entity.Kind == EntityKind.Projectile;
        var heading = projectile ? MathF.Atan2((float)entity.Vy, (float)entity.Vx) : (float)entity.Rotation;
        var offset = projectile ? 0.3f : 0.42f;
        if (Vector2.DistanceSquared(visual.Position, visual.LastPosition) > JumpDistance * JumpDistance)
        {
            trail.Clear();
        }

        visual.LastPosition = visual.Position;
        var tail = new Vector3(-MathF.Cos(heading) * visual.Size * offset, MathF.Sin(heading) * visual.Size * offset, 0);
        trail.LocalPosition = tail;
        trail.Emitting = alive && Gfx.Trails && speed > 25;
        trail.Time = projectile ? 0.25f : 0.35f + (0.35f * k);
        trail.StartWidth = visual.Size * (projectile ? 0.35f : 0.24f);
        trail.EndWidth = 0;
        trail.StartColor = color.WithAlpha(0.75f);
        trail.EndColor = color.WithAlpha(0);
        var engine = visual.Engine!;
        engine.Shown = alive && k > 0.04f;
        engine.LocalPosition = tail;
        var s = (0.35f + (0.6f * k)) * visual.Size * (0.85f + (0.15f * Perlin.Noise(22 * Now, entity.Id % 13)));
        engine.LocalScale = new Vector3(s, s, 1);
        engine.Color = color.WithAlpha(0.9f);
    }

    private void UpdateHalo(Visual visual, EntityState entity)
    {
        if (visual.Halo is null && GameSession.IsCollectable(entity.Kind))
        {
            visual.Halo = NewHalo(visual.Root, entity.Kind switch
            {
                EntityKind.Money => Theme.ValueCredits,
                EntityKind.Lootbox => Theme.Accent,
                _ => Theme.EntityResource,
            });
        }

        SpinAndGlow(visual, entity);
    }

    /// <summary>
    /// Makes a sprite a drop's additive glow under the parent. Halos made ahead are dressed here as new ones are, so that
    /// nothing of how they draw can differ from one built in that frame.
    /// </summary>
    private SpriteNode DressHalo(SpriteNode halo, Node parent, Color color)
    {
        halo.Name = "halo";
        halo.Sprite = Shapes.Glow;
        halo.SortingOrder = -1;
        halo.Material = glowMaterial ?? Shapes.AdditiveMaterial;
        halo.Color = color;
        halo.SetParent(parent);
        return halo;
    }

    /// <summary>A drop's turn and its halo's pulse at this moment.</summary>
    private void SpinAndGlow(Visual visual, in EntityState entity)
    {
        if (visual.Halo is { } halo)
        {
            var s = visual.Size * (2.6f + (0.5f * MathF.Sin((3 * Now) + (entity.Id % 7))));
            halo.LocalScale = new Vector3(s, s, 1);
            halo.Color = halo.Color.WithAlpha(0.35f);
            visual.Body.LocalRotation = ((25 * Now) + (entity.Id % 360)) % 360;
        }
    }

    private Vector2 InUnitCircle()
    {
        var r = MathF.Sqrt(random.NextSingle());
        var a = random.NextSingle() * MathF.Tau;
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    private float Range(float a, float b) => a + (random.NextSingle() * (b - a));

    private static Color Lerp(Color c, float f) => new(c.R + ((1 - c.R) * f), c.G + ((1 - c.G) * f), c.B + ((1 - c.B) * f), c.A + ((1 - c.A) * f));
}
