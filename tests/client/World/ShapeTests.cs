/*
 * Checks generated and loaded sprites by reading their pixels, and the shared sprite cache by
 * comparing object identity. The cache in Shapes is static and outlives a test, so the tests use
 * fresh GUID names or call Forget first, and set their own art source with UseResources.
 * Background work hands its results back through Awaiters, so a test that waits for it must drain
 * them in a loop, or the task would not complete. CountingArt and GatedArt stand behind the art
 * look-ups and record how often, and how many at once, they are asked.
 */
using System.Numerics;
using System.Text;
using Halvorn.Client.App;
using Halvorn.Client.World;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.Tests.World;

/// <summary>The procedural sprites' pixels and keys, the world art's one look-up, and fitting a sprite to a size.</summary>
public sealed class ShapeTests
{
    [Fact]
    public void ShapesAreWhiteWithTheAlphaTheirEdgesNeed()
    {
        Assert.All(Alphas(Shapes.White), a => Assert.Equal(255, a));
        foreach (var sprite in new[] { Shapes.Disc, Shapes.Glow, Shapes.Diamond })
        {
            var texture = (Texture2D)sprite.Texture;
            var last = texture.Width - 1;
            // The corners lie outside all three shapes, so alpha there would show as a square
            // around the sprite.
            Assert.All(new[] { (0, 0), (0, last), (last, 0), (last, last) }, c => Assert.Equal(0, texture.GetPixel(c.Item1, c.Item2).A));
            Assert.Equal(new Vector2(1, 1), sprite.Size);
        }

        var beam = (Texture2D)Shapes.Beam.Texture;
        // The two middle rows must be equally strong, which keeps the beam symmetric about its
        // axis.
        Assert.All(new[] { 31, 32 }, row => Assert.Equal(254, beam.GetPixel(32, row).A));
        // Either clear or full, with nothing between: the box has hard edges, unlike the round
        // shapes.
        Assert.All(Alphas(Shapes.Box), a => Assert.True(a is 0 or 255));
        Assert.Equal(255, ((Texture2D)Shapes.Triangle.Texture).GetPixel(40, 32).A);
        Assert.Equal(0, ((Texture2D)Shapes.Triangle.Texture).GetPixel(40, 60).A);
    }

    [Fact]
    public void ThicknessesWrittenAlikeShareOneRingAndDashesCutTheBand()
    {
        // The cache key carries the thickness to three decimals, so 0.0501 and 0.0504 both become
        // 0.050 and share a sprite, while 0.05 and 0.1 do not.
        Assert.Same(Shapes.Ring(0.0501f), Shapes.Ring(0.0504f));
        Assert.NotSame(Shapes.Ring(0.05f), Shapes.Ring(0.1f));
        Assert.Same(Shapes.DashedRing(0.25f, 6), Shapes.DashedRing(0.25f, 6));

        var dashed = (Texture2D)Shapes.DashedRing(0.25f, 6).Texture;
        // With a radius of 256 and a thickness of 0.25 the band runs from 192 to 256 pixels out.
        // The point is 226 across and 60 up from the centre, about 234 out and 15 degrees round,
        // which falls on a dash. The centre itself is in the hole.
        var onBand = 512 - 30;
        Assert.Equal(255, dashed.GetPixel(onBand, 256 + 60).A);
        Assert.Equal(0, dashed.GetPixel(256, 256).A);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.015f)]
    [InlineData(0.05f)]
    public void AThinRingKeepsABandOfSeveralPixelsAllRoundSoThatItDrawsAsOneLine(float thickness)
    {
        var texture = (Texture2D)Shapes.Ring(thickness).Texture;
        var n = texture.Width;
        var half = n / 2;
        // Walks from the centre to the right edge along the middle row; the next line walks to the
        // corner, where the same band is crossed at 45 degrees.
        var across = Enumerable.Range(half, half).Select(c => (int)texture.GetPixel(c, half).A).ToArray();
        var diagonal = Enumerable.Range(half, half).Select(c => (int)texture.GetPixel(c, c).A).ToArray();

        Assert.True(across.Count(a => a > 0) >= 4, $"the band of Ring({thickness}) is {across.Count(a => a > 0)} pixels wide");
        // The peak may differ by 15 percent between the two directions: a peak of 200 across
        // allows 170 to 230 on the diagonal. More than that would show as a ring that fades and
        // brightens as it goes round.
        Assert.InRange(diagonal.Max(), across.Max() * 0.85, across.Max() * 1.15);
    }

    [Fact]
    public void WorldArtIsLookedUpOnceAndANameLeavingItsFolderIsMissing()
    {
        var art = new CountingArt();
        Shapes.UseResources(art);
        // A new name each run cannot be in the static cache yet, so the first look-up really has
        // to search.
        var name = "test-missing-" + Guid.NewGuid().ToString("N");
        Assert.Null(Shapes.World(name));
        var searched = art.Lookups;
        Assert.Null(Shapes.World(name));
        // A miss is remembered like a hit: the second call must not reach the art source again.
        Assert.Equal(searched, art.Lookups);
        // Without any search the equality above would hold for nothing.
        Assert.True(searched > 0);

        Assert.NotNull(Shapes.World("hull-" + name));
        // Parent folder, subfolder, backslash, drive prefix, empty and null must each give null
        // and not throw.
        foreach (var escape in new[] { "../hull-x", "sub/hull-x", "..\\hull-x", "C:hull-x", "", null })
        {
            Assert.Null(Shapes.World(escape));
        }
    }

    [Fact]
    public async Task ArtDrawnInTheBackgroundComesInOrderAndJoinsTheOneCache()
    {
        Shapes.UseResources(new CountingArt());
        var id = Guid.NewGuid().ToString("N");
        var (drawnLater, lookedUpFirst) = ("hull-later-" + id, "hull-first-" + id);
        // Drawn at 8 pixels before the background call asks for the same name at 16, to see which
        // size wins.
        var first = Shapes.World(lookedUpFirst, 8);

        var task = Shapes.WorldInBackground([drawnLater, lookedUpFirst, "gone-" + id, "../hull-x", drawnLater], 16);
        // Simply awaiting the task would hang, because its continuation waits for a drain that
        // nobody else performs here.
        while (!task.IsCompleted)
        {
            // The main thread's continuations run in its frame's drain; here the test is that frame.
            Awaiters.Drain(null);
            await Task.Yield();
        }

        var sprites = await task;
        // The result has one place per name asked, in the same order. Repeated names share a
        // sprite, names without art leave null in their place, and the sprite cached at 8 pixels
        // is returned although 16 was asked.
        Assert.Equal(5, sprites.Length);
        Assert.Equal(16, sprites[0]!.Texture.Width);
        Assert.Same(sprites[0], sprites[4]);
        Assert.Same(sprites[0], Shapes.World(drawnLater));
        Assert.Same(first, sprites[1]);
        Assert.Null(sprites[2]);
        Assert.Null(sprites[3]);
    }

    [Fact]
    public async Task ArtAskedForAgainWhileItIsDrawnIsDrawnOnceAndOnlyAFewPiecesAreDrawnAtATime()
    {
        var art = new GatedArt();
        Shapes.UseResources(art);
        var id = Guid.NewGuid().ToString("N");
        // Three times as many pieces as lanes, so that plenty are left waiting when the lanes are
        // full. With 2 lanes it would be 6 names.
        var names = Enumerable.Range(0, 3 * Shapes.DrawingLanes).Select(i => $"gated-{i}-{id}").ToArray();
        try
        {
            // Two callers ask for overlapping art while no piece can finish.
            var first = Shapes.WorldInBackground(names[..^1], 8);
            // The two calls share all names but the first and the last, and the second comes while
            // the gate still holds the first call's reads.
            var second = Shapes.WorldInBackground(names[1..], 8);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Waits for the lanes to fill but gives up after the patience limit, so a failure ends
            // in the assert below and not in an endless loop.
            while (art.MostAtOnce < Shapes.DrawingLanes && clock.Elapsed < GameContinuations.Patience)
            {
                await Task.Delay(5);
            }

            // Time for the pool to start more pieces, were they not held back.
            await Task.Delay(200);
            Assert.Equal(Shapes.DrawingLanes, art.MostAtOnce);

            art.Open();
            while (!(first.IsCompleted && second.IsCompleted))
            {
                Awaiters.Drain(null);
                await Task.Yield();
            }

            var (early, late) = (await first, await second);
            Assert.All(names, name => Assert.Equal(1, art.Reads("World/" + name + ".svg")));
            // names[1] is second in the first call and first in the second call, so both places
            // must hold the one sprite.
            Assert.Same(early[1], late[0]);
            Assert.Same(early[1], Shapes.World(names[1]));
            Assert.False(early[1]!.Texture.IsDisposed);
        }
        finally
        {
            // If an assert fails before the gate opens, pool threads would stay blocked in
            // ReadBytes; opening it a second time does nothing.
            art.Open();
        }
    }

    [Fact]
    public async Task RingsAskedForAgainWhileTheyAreBuiltAreBuiltOnceAndComeAsTheMainThreadWouldBuildThem()
    {
        (float Thickness, int Dashes)[] rings = [(0.0137f, 0), (0.0211f, 0), (0.0173f, 24)];
        // The keys these rings are cached under: the thickness rounded to three decimals, so
        // 0.0137 becomes 0.014, followed by the dash count where there is one. They must be kept
        // in step with the array above.
        string[] keys = ["ring0.014", "ring0.021", "dashed0.017_24"];
        Shapes.Forget(keys);
        // The counter keeps running across tests, so only the difference counts.
        var before = Shapes.RingsBuiltAhead;

        // The second call, and the same ring twice in it, come while the first call's rings are still being built.
        var first = Shapes.RingsInBackground(rings);
        var second = Shapes.RingsInBackground([rings[1], rings[2], rings[1]]);
        while (!(first.IsCompleted && second.IsCompleted))
        {
            Awaiters.Drain(null);
            await Task.Yield();
        }

        await Task.WhenAll(first, second);
        // Six rings are asked for over the two calls, but only three are different.
        Assert.Equal(3, Shapes.RingsBuiltAhead - before);
        Assert.All(keys, key => Assert.False(Shapes.Cache[key]!.Texture.IsDisposed));
        Assert.Same(Shapes.Cache[keys[0]], Shapes.Ring(rings[0].Thickness));
        Assert.Same(Shapes.Cache[keys[2]], Shapes.DashedRing(rings[2].Thickness, rings[2].Dashes));
        // The hole follows the exact thickness and not the rounded one in the key: 1 - 0.0173 =
        // 0.9827, where the key's 0.017 would give 0.983.
        Assert.Equal(1 - rings[2].Thickness, Shapes.Cache[keys[2]]!.HoleRadius, 5);
    }

    [Fact]
    public void LoadedArtIsTurnedBottomUpWithItsClearEdgeTakingTheNeighboursColour()
    {
        // A red top half over a clear bottom half, as the file has it: the texture's row 0 is the bottom.
        const string svg = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><rect width="8" height="4" fill="#f00"/></svg>""";
        using var bitmap = Images.RasterizeSvg(Encoding.UTF8.GetBytes(svg), 8, out _)!;
        var texture = Images.ToTexture(bitmap);

        // Row 7 is the top of the picture, so the red half is in rows 4 to 7. The clear rows keep
        // alpha 0 but must carry red, down to row 0, because filtering mixes in the colour of
        // clear neighbours and would otherwise leave a dark rim.
        Assert.Equal((255, 0, 0, 255), Rgba(texture.GetPixel(3, 7)));
        Assert.Equal((255, 0, 0, 0), Rgba(texture.GetPixel(3, 3)));
        Assert.Equal((255, 0, 0, 0), Rgba(texture.GetPixel(3, 0)));
        Assert.All(new[] { 2, 5 }, row => Assert.Equal(8, Enumerable.Range(0, 8).Count(x => texture.GetPixel(x, row).R == 255)));
    }

    [Fact]
    public void FittingScalesTheLargerSideToTheSize()
    {
        var sprite = new Sprite(new Texture2D(2, 1), 1);
        // The sprite is 2 by 1 units, so the larger side gives 40 / 2 = 20, and both axes take
        // that factor to keep the proportions.
        Assert.Equal(new Vector3(20, 20, 1), Shapes.FitScale(sprite, 40));
        Assert.Null(Shapes.FitScale(null, 40));

        var root = new Node("Entities");
        var body = Shapes.NewSprite("body", root, sprite, 12, additive: false);
        Shapes.Fit(body, 40);
        Assert.Equal((root, 12, new Vector3(20, 20, 1)), (body.Parent, body.SortingOrder, body.LocalScale));
        var empty = Shapes.NewSprite("empty", root, null, 0, additive: true);
        Shapes.Fit(empty, 40);
        // Without a sprite there is no size to fit, so the scale stays at one and nothing throws.
        Assert.Equal(Vector3.One, empty.LocalScale);
    }

    private static (int R, int G, int B, int A) Rgba(Color32 c) => (c.R, c.G, c.B, c.A);

    private static byte[] Alphas(Sprite sprite)
    {
        var texture = (Texture2D)sprite.Texture;
        return [.. texture.Pixels.ToArray().Select(p => p.A)];
    }

    /// <summary>Art that exists for every name starting "hull-" inside "World/", and counts the look-ups.</summary>
    private sealed class CountingArt : IResources
    {
        private const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#fff"/></svg>""";

        /// <summary>
        /// Counted in Exists, which both read methods go through, so a read counts as a look-up
        /// too.
        /// </summary>
        public int Lookups { get; private set; }

        public bool Exists(string path)
        {
            Lookups++;
            return path.StartsWith("World/hull-", StringComparison.Ordinal) && path.EndsWith(".svg", StringComparison.Ordinal);
        }

        public byte[]? ReadBytes(string path) => Exists(path) ? Encoding.UTF8.GetBytes(Svg) : null;

        public string? ReadText(string path) => Exists(path) ? Svg : null;

        public IReadOnlyList<string> List(string folder) => [];
    }

    /// <summary>Art for every name, whose reads wait until opened, counting each path's reads and the most under way at once.</summary>
    internal sealed class GatedArt : IResources
    {
        private const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#fff"/></svg>""";
        /// <summary>
        /// Starts closed: each ReadBytes blocks until Open, and from then on none does.
        /// </summary>
        private readonly ManualResetEventSlim open = new();
        /// <summary>
        /// Reads arrive from several pool threads at once, so the counts need a concurrent
        /// dictionary and the two numbers below interlocked access.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> reads = new(StringComparer.Ordinal);
        private int reading;
        private int mostAtOnce;

        public int MostAtOnce => Volatile.Read(ref mostAtOnce);

        public int Reads(string path) => reads.GetValueOrDefault(path);

        public void Open() => open.Set();

        public bool Exists(string path) => path.EndsWith(".svg", StringComparison.Ordinal);

        public byte[]? ReadBytes(string path)
        {
            // Counted before the wait, so reads that are still held at the gate are already
            // visible to the test.
            reads.AddOrUpdate(path, 1, (_, n) => n + 1);
            var now = Interlocked.Increment(ref reading);
            // Raises the maximum without a lock. With now at 3 and a maximum of 1, another thread
            // may set 2 first; the exchange then fails, the loop reads 2 again and retries. It
            // ends once the maximum is at least now, so the value never falls.
            for (var most = mostAtOnce; now > most; most = mostAtOnce)
            {
                Interlocked.CompareExchange(ref mostAtOnce, now, most);
            }

            open.Wait();
            Interlocked.Decrement(ref reading);
            return Encoding.UTF8.GetBytes(Svg);
        }

        public string? ReadText(string path) => Exists(path) ? Svg : null;

        public IReadOnlyList<string> List(string folder) => [];
    }
}
