using System.Globalization;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.World;

/// <summary>
/// The small white-with-alpha sprites that the world view is drawn from, tinted by their renderer, and the hand-drawn
/// world art. Every sprite is built or loaded once per run; a missing art name is remembered as missing.
/// </summary>
public static class Shapes
{
    private static readonly Dictionary<string, Sprite?> cache = new(StringComparer.Ordinal);

    /// <summary>How many pieces of world art are drawn on pool threads at once, at most.</summary>
    internal static readonly int DrawingLanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    // The world art and rings that pool threads are drawing, by their keys in the cache, touched on the main thread
    // alone; and the lanes they draw in.
    private static readonly Dictionary<string, Task<Sprite?>> drawing = new(StringComparer.Ordinal);
    private static readonly SemaphoreSlim lanes = new(DrawingLanes);

    private const string WorldKeyPrefix = "world/";
    // A ring's band spans at least this many texels, up to the largest ring texture.
    private const float RingBandTexels = 4;
    private const int MostRingPixels = 1024;

    private static IResources? resources;
    private static GraphicsDevice? device;
    private static Material? spriteMaterial;
    private static Material? additiveMaterial;

    // Made once: the glows are asked for as each drop, light and shot is dressed.
    private static readonly Recipe glowRecipe = new("glow", 64, static (x, y) => Square(Math.Clamp(1 - R(x, y), 0, 1)), 0, Smooth: true);
    private static readonly Recipe haloRecipe = new("halo", 64, static (x, y) => Math.Clamp(1 - R(x, y), 0, 1), 0, Smooth: true);

    /// <summary>An alpha function over the sprite's square, x to the right and y upward, both in −1..1.</summary>
    public delegate float Alpha(float x, float y);

    public static Sprite White => Build("white", 4, static (_, _) => 1);

    public static Sprite Disc => Build("disc", 64, static (x, y) => 24 * (1 - R(x, y)));

    public static Sprite Glow => Build(glowRecipe);

    /// <summary>A broad halo that fades evenly to its rim: the glow of structures, whose centre their body covers.</summary>
    public static Sprite Halo => Build(haloRecipe);

    public static Sprite Beam => Build("beam", 64, static (x, y) => Math.Clamp(12 * (1 - MathF.Abs(x)), 0, 1) * MathF.Exp(-9 * y * y));

    public static Sprite Brackets => Build("brackets", 256, static (x, y) =>
    {
        var m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        var s = MathF.Min(MathF.Abs(x), MathF.Abs(y));
        return MathF.Min(MathF.Min(128 * (1 - m), 128 * (m - 0.955f)), 128 * (s - 0.56f));
    });

    public static Sprite Diamond => Build("diamond", 64, static (x, y) => 20 * (1 - MathF.Abs(x) - MathF.Abs(y)));

    public static Sprite Box => Build("box", 32, static (x, y) => MathF.Max(MathF.Abs(x), MathF.Abs(y)) < 0.8f ? 1 : 0);

    /// <summary>A triangle pointing along +x: apex at (1, 0), base at x = −0.9 with half-height 0.76.</summary>
    public static Sprite Triangle => Build("triangle", 64, static (x, y) => MathF.Min(20 * ((0.4f * (1 - x)) - MathF.Abs(y)), 20 * (x + 0.9f)));

    /// <summary>Every procedural sprite by its key, and every world art look-up by "world/" and its name, a miss included.</summary>
    public static IReadOnlyDictionary<string, Sprite?> Cache => cache;

    /// <summary>Drops keys from the cache, so that a test sees what builds them again; a sprite handed out stays with its holder.</summary>
    internal static void Forget(IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            cache.Remove(key);
        }
    }

    /// <summary>The shared material of ordinary alpha-blended sprites; none while its shader is missing.</summary>
    public static Material? SpriteMaterial => spriteMaterial ??= LoadMaterial("HalvornSprite");

    /// <summary>The shared material of glows and energy, drawn additively; none while its shader is missing.</summary>
    public static Material? AdditiveMaterial => additiveMaterial ??= LoadMaterial("HalvornSpriteAdditive");

    /// <summary>Where world art and the sprite shaders are loaded from; set once at start-up.</summary>
    public static void UseResources(IResources source) => resources = source;

    /// <summary>The device the shared materials' shaders are built for; none without a window.</summary>
    public static GraphicsDevice? Device => device;

    /// <summary>The device the shared materials' shaders are built for; set once the window exists.</summary>
    public static void UseDevice(GraphicsDevice graphics) => device = graphics;

    /// <summary>A new sprite object under a parent, at its origin with unit scale, with one of the two shared materials.</summary>
    public static SpriteNode NewSprite(string name, Node parent, Sprite? sprite, int sortingOrder, bool additive) =>
        Dress(new SpriteNode(), name, parent, sprite, sortingOrder, additive);

    /// <summary>
    /// Dresses a sprite object that has shown nothing yet, one made ahead, as <see cref="NewSprite"/> makes one: the same
    /// name, sprite, order and material, under the parent.
    /// </summary>
    public static SpriteNode Dress(SpriteNode node, string name, Node parent, Sprite? sprite, int sortingOrder, bool additive)
    {
        node.Name = name;
        node.Sprite = sprite;
        node.SortingOrder = sortingOrder;
        node.Material = additive ? AdditiveMaterial : SpriteMaterial;
        node.SetParent(parent);
        return node;
    }

    /// <summary>A material of its own, copied from the sprite material, for a texture that is not a sprite; the caller owns it.</summary>
    public static Material? SpriteMaterialWith(Texture texture) =>
        SpriteMaterial is { } shared ? new Material(shared) { MainTexture = texture } : null;

    /// <summary>Scales a sprite object so that the larger side of its sprite spans <paramref name="size"/> world units.</summary>
    public static void Fit(SpriteNode node, float size)
    {
        if (FitScale(node.Sprite, size) is { } scale)
        {
            node.LocalScale = scale;
        }
    }

    /// <summary>A ring from radius 1 − t to 1; thicknesses written alike with three decimals share one sprite.</summary>
    public static Sprite Ring(float t) => Build(RingRecipe(t, 0));

    /// <summary>A ring of thickness t cut into n dashes, each covering about the first 62 % of its angular period.</summary>
    public static Sprite DashedRing(float t, int n) => Build(RingRecipe(t, n));

    /// <summary>
    /// Builds rings, (t, 0) whole ones and (t, n) ones cut into n dashes, on pool threads in the lanes that world art is
    /// drawn in, and puts them in the cache back on the main thread: a thin ring is a million pixels computed one by one,
    /// tens of milliseconds each. A ring that an earlier call is still building is awaited, not built again; one built on
    /// the main thread meanwhile keeps its place, and the one built here is handed back.
    /// </summary>
    public static async Task RingsInBackground(IReadOnlyList<(float Thickness, int Dashes)> rings)
    {
        var recipes = rings.Select(ring => RingRecipe(ring.Thickness, ring.Dashes)).Where(recipe => !cache.ContainsKey(recipe.Key))
            .DistinctBy(recipe => recipe.Key).ToArray();
        if (recipes.Length == 0)
        {
            return;
        }

        var keys = Array.ConvertAll(recipes, recipe => recipe.Key);
        await Enter(keys, Array.ConvertAll(recipes, recipe => drawing.TryGetValue(recipe.Key, out var under) ? under : drawing[recipe.Key] = InLane(() =>
        {
            Interlocked.Increment(ref ringsBuiltAhead);
            return Make(recipe);
        })));
    }

    /// <summary>How many rings <see cref="RingsInBackground"/> has built in this run.</summary>
    internal static int RingsBuiltAhead => Volatile.Read(ref ringsBuiltAhead);

    private static int ringsBuiltAhead;

    private static Recipe RingRecipe(float t, int dashes) => dashes == 0
        ? new("ring" + Decimals(t), RingPixels(t, 256), (x, y) => MathF.Min(96 * (1 - R(x, y)), 96 * (R(x, y) + t - 1)), 1 - t)
        : new("dashed" + Decimals(t) + "_" + dashes.ToString(CultureInfo.InvariantCulture), RingPixels(t, 512), (x, y) =>
        {
            var r = R(x, y);
            var u = dashes * MathF.Atan2(y, x) / 6.2831855f;
            var a = u - MathF.Floor(u);
            return MathF.Min(MathF.Min(192 * (1 - r), 192 * (r + t - 1)), (12 * (0.5f - MathF.Abs(a - 0.3f))) - 2.2f);
        }, 1 - t);

    /// <summary>
    /// A sprite's key in the cache, its pixels across, its alpha function and the radius of its clear middle. A smooth
    /// sprite's alpha falls off over many texels, with no edge or line: each of its mip levels looks as the next one,
    /// so it is sampled within one level.
    /// </summary>
    private sealed record Recipe(string Key, int Pixels, Alpha Alpha, float Hole, bool Smooth = false);

    /// <summary>Draws a recipe into a new sprite, without the cache: safe on any thread, since the texture is uploaded at its first use.</summary>
    private static Sprite Make(Recipe recipe)
    {
        // The glows are the most drawn sprites of a crowded scene, one or more to every drop, light and shot, and
        // sampling one mip level halves their reads. Shapes with an edge or a thin band blend two levels, so that
        // they show no step of sharpness as their size crosses from one level to the next.
        var filter = recipe.Smooth ? TextureFilter.Bilinear : TextureFilter.Trilinear;
        var texture = new Texture2D(recipe.Pixels, recipe.Pixels) { Wrap = TextureWrap.Clamp, Filter = filter };
        Fill(texture.Pixels, recipe.Pixels, recipe.Alpha);
        texture.Apply(makeNoLongerReadable: true);
        return new Sprite(texture, recipe.Pixels) { HoleRadius = Math.Max(0, recipe.Hole) };
    }

    /// <summary>
    /// The cached sprite of the key, else one built from the alpha function at N × N pixels, 1 world unit square.
    /// A ring passes the radius of its clear middle as <paramref name="hole"/>, so that the middle is not drawn.
    /// </summary>
    public static Sprite Build(string key, int n, Alpha alpha, float hole = 0) =>
        cache.TryGetValue(key, out var cached) && cached is not null ? cached : Build(new Recipe(key, n, alpha, hole));

    private static Sprite Build(Recipe recipe)
    {
        if (cache.TryGetValue(recipe.Key, out var cached) && cached is not null)
        {
            return cached;
        }

        var sprite = Make(recipe);
        cache[recipe.Key] = sprite;
        return sprite;
    }

    /// <summary>The white pixels of an alpha function, row 0 at the bottom, each sampled at its centre.</summary>
    public static void Fill(Span<Color32> pixels, int n, Alpha alpha)
    {
        for (var row = 0; row < n; row++)
        {
            var y = (2 * (row + 0.5f) / n) - 1;
            for (var column = 0; column < n; column++)
            {
                var x = (2 * (column + 0.5f) / n) - 1;
                var a = Math.Clamp(alpha(x, y), 0, 1);
                pixels[(row * n) + column] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        }
    }

    /// <summary>
    /// The world art of a name, from "World/"; none when missing, and a miss is remembered. A name that leaves the art
    /// folder (a path, a parent step, a drive) counts as missing, whatever the server sends.
    /// </summary>
    /// <param name="pixels">The longer side of the drawn image: art that is stretched over a large area, such as the
    /// backdrop's tiles, is drawn larger so that its small stars stay round. The first look-up of a name decides.</param>
    public static Sprite? World(string? name, int pixels = Images.DefaultMaxPixels)
    {
        // Asked for every look resolved, in every frame with new shots and drops: a known name is found without making its key.
        if (name is { Length: <= 200 })
        {
            Span<char> known = stackalloc char[WorldKeyPrefix.Length + name.Length];
            WorldKeyPrefix.CopyTo(known);
            name.CopyTo(known[WorldKeyPrefix.Length..]);
            if (cache.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(known, out var found))
            {
                return found;
            }
        }

        var key = WorldKeyPrefix + name;
        if (name is not { Length: <= 200 } && cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var sprite = IsPlainName(name) && resources is not null ? Images.LoadSprite(resources, "World/" + name, pixels) : null;
        cache[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// World art looked up as <see cref="World"/> does, but what is not cached yet is drawn on a pool thread: large
    /// art that is not needed at once, such as the backdrop's tiles, which take most of a second to draw. The
    /// sprites enter the cache back on the main thread, and come in the order of <paramref name="names"/>.
    /// </summary>
    public static async Task<Sprite?[]> WorldInBackground(IReadOnlyList<string> names, int pixels)
    {
        var source = resources;
        var missing = names.Where(name => IsPlainName(name) && !cache.ContainsKey(WorldKeyPrefix + name)).Distinct().ToArray();
        if (source is not null && missing.Length > 0)
        {
            // A piece that an earlier call is still drawing is awaited, not drawn again.
            var keys = Array.ConvertAll(missing, name => WorldKeyPrefix + name);
            await Enter(keys, Array.ConvertAll(missing, name => drawing.TryGetValue(WorldKeyPrefix + name, out var under)
                ? under : drawing[WorldKeyPrefix + name] = InLane(() => Images.LoadSprite(source, "World/" + name, pixels))));
        }

        return [.. names.Select(name => World(name, pixels))];
    }

    /// <summary>
    /// Awaits the pieces drawn under the keys and puts them in the cache, back on the main thread. A look-up on the
    /// main thread while they were drawn came first, and keeps its sprite: the one drawn here is never shown, so its
    /// pixels, which lie outside the collector's sight, are handed back now; a piece that another call awaited as well
    /// is already in.
    /// </summary>
    private static async Task Enter(string[] keys, Task<Sprite?>[] pieces)
    {
        Sprite?[] drawn;
        try
        {
            drawn = await Task.WhenAll(pieces);
        }
        finally
        {
            await Awaiters.MainThread;
            for (var i = 0; i < keys.Length; i++)
            {
                if (drawing.TryGetValue(keys[i], out var under) && under == pieces[i])
                {
                    drawing.Remove(keys[i]);
                }
            }
        }

        for (var i = 0; i < keys.Length; i++)
        {
            if (!cache.TryAdd(keys[i], drawn[i]) && !ReferenceEquals(cache[keys[i]], drawn[i]))
            {
                drawn[i]?.Texture.Dispose();
            }
        }
    }

    /// <summary>
    /// Draws a piece on a pool thread once one of the few lanes is free. Drawn each on a thread of its own, the dozens of
    /// pieces drawn ahead while the game starts took every core at once, and the pool's threads with them, which the
    /// network's reads and the main thread wait for too; one after another, the crowd's art was not done by the end of
    /// a quick sign-in.
    /// </summary>
    private static Task<Sprite?> InLane(Func<Sprite?> draw) => Task.Run(async () =>
    {
        await lanes.WaitAsync().ConfigureAwait(false);
        try
        {
            return draw();
        }
        finally
        {
            lanes.Release();
        }
    });

    /// <summary>The uniform scale at which the larger side of a sprite spans <paramref name="size"/> world units; none without a sprite.</summary>
    public static Vector3? FitScale(Sprite? sprite, float size)
    {
        if (sprite is null)
        {
            return null;
        }

        var scale = size / MathF.Max(sprite.Size.X, sprite.Size.Y);
        return new Vector3(scale, scale, 1);
    }

    /// <summary>An art name is one plain file name: no separator, no parent step, no drive, nothing hidden.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.StartsWith('.');

    private static Material? LoadMaterial(string name)
    {
        if (device is null || resources?.ReadText(Art.ShaderPath(name)) is not { } source)
        {
            return null;
        }

        return new Material(Shader.FromSource(device, name, source));
    }

    /// <summary>
    /// The pixels across a ring's texture: at least <paramref name="least"/>, and more for a thin ring, so that its band
    /// spans a few texels. A band narrower than two texels, stretched over a territory, breaks into a string of beads.
    /// </summary>
    public static int RingPixels(float t, int least)
    {
        var wanted = t > 0 ? MathF.Ceiling(2 * RingBandTexels / t) : MostRingPixels;
        return Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)Math.Min(wanted, MostRingPixels)), least, MostRingPixels);
    }

    private static float R(float x, float y) => MathF.Sqrt((x * x) + (y * y));

    private static float Square(float v) => v * v;

    private static string Decimals(float t) => t.ToString("F3", CultureInfo.InvariantCulture);
}
