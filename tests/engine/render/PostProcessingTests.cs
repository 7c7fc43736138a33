using Halvorn.Engine.Render;

namespace Halvorn.Engine.Tests.Render;

[Collection(GlCollection.Name)]
public sealed class PostProcessingTests(GlContext context)
{
    private const int Size = 128;

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Bloom_spreads_only_what_is_above_its_threshold(bool hdr, bool highQuality)
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        renderer.Settings.PostProcessing = true;
        renderer.Settings.Hdr = hdr;
        renderer.Settings.Bloom.HighQualityFiltering = highQuality;
        var white = renderer.Device.WhiteTexture;
        var additive = new Material(renderer.Device.SpriteShader) { Blend = BlendMode.Additive };
        SceneDrawingTests.Quad(renderer.Scene.Root, white, new Color(4, 4, 4), order: 0, x: -30, size: 10).Material = additive;
        SceneDrawingTests.Quad(renderer.Scene.Root, white, new Color(0.8f, 0.8f, 0.8f), order: 0, x: 30, size: 10);

        var frame = SceneDrawingTests.Render(renderer, Size, Size);
        Pixels.Save($"bloom-hdr{hdr}-hq{highQuality}", frame, Size, Size);

        var nearBright = Pixels.At(frame, Size, (Size / 2) - 30 + 9, Size / 2);
        var nearDim = Pixels.At(frame, Size, (Size / 2) + 30 + 9, Size / 2);
        var insideDim = Pixels.At(frame, Size, (Size / 2) + 30, Size / 2);
        Assert.True(nearDim.R <= 1, $"the dim square glows: {nearDim}");
        SceneDrawingTests.AssertNear(new Color32(204, 204, 204, 255), insideDim);
        if (hdr)
        {
            Assert.True(nearBright.R >= 12, $"the bright square does not glow: {nearBright}");
        }
        else
        {
            // Without half-float channels the bright square is clamped to 1 before bloom, at the threshold.
            Assert.True(nearBright.R <= 2, $"an 8-bit world glows: {nearBright}");
        }
    }

    // Each quality is a variant of the bloom's shaders, switched back and forth on one renderer. The plain taps
    // average whole four-by-four blocks of the world, so a point of light moved by one pixel inside its block glows
    // exactly as before; the high-quality tent follows it. Either quality drawn with the other's taps fails here.
    [Fact]
    public void Switching_the_bloom_quality_switches_the_glow_each_time()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        renderer.Settings.PostProcessing = true;
        renderer.Settings.Hdr = true;
        var additive = new Material(renderer.Device.SpriteShader) { Blend = BlendMode.Additive };
        // One world pixel, in column 32 or 33: both inside the block of columns 32 to 35.
        var point = SceneDrawingTests.Quad(renderer.Scene.Root, renderer.Device.WhiteTexture, new Color(200, 200, 200), order: 0, x: -31.5f, size: 1, y: -1.5f);
        point.Material = additive;
        Color32[] Glow(bool highQuality, float x)
        {
            renderer.Settings.Bloom.HighQualityFiltering = highQuality;
            point.LocalPosition = new(x, -1.5f, 0);
            var frame = SceneDrawingTests.Render(renderer, Size, Size);
            // The glow to the right of the point, clear of the point itself.
            return [.. Enumerable.Range(0, Size).SelectMany(y => Enumerable.Range(36, 30).Select(column => Pixels.At(frame, Size, column, y)))];
        }

        var first = new Dictionary<bool, Color32[]>();
        foreach (var highQuality in new[] { true, false, true, false })
        {
            var before = Glow(highQuality, -31.5f);
            var moved = Glow(highQuality, -30.5f);
            Assert.True(before.Any(pixel => pixel.R > 8), "the point of light does not glow");
            if (highQuality)
            {
                Assert.NotEqual(before, moved);
            }
            else
            {
                Assert.Equal(before, moved);
            }

            if (!first.TryAdd(highQuality, before))
            {
                Assert.Equal(first[highQuality], before);
            }
        }
    }

    [Theory]
    [InlineData(AntiAliasing.Fxaa)]
    [InlineData(AntiAliasing.Smaa)]
    public void Each_anti_aliasing_mode_softens_a_slanted_edge(AntiAliasing mode)
    {
        using var current = context.Use();
        var hard = SlantedEdge(AntiAliasing.None);
        var soft = SlantedEdge(mode);
        Pixels.Save($"edge-{mode}", soft, Size, Size);

        Assert.Equal(0, Intermediate(hard));
        Assert.True(Intermediate(soft) >= 40, $"{mode} left {Intermediate(soft)} soft pixels");
    }

    // After fast anti-aliasing the sharpening of the edge-adaptive upscale is done by the anti-aliasing pass.
    [Theory]
    [InlineData(AntiAliasing.None)]
    [InlineData(AntiAliasing.Fxaa)]
    public void Render_scale_shrinks_the_world_only_and_the_upscalers_differ(AntiAliasing mode)
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        var failed = new List<string>();
        renderer.Device.ShaderFailed += (_, message) => failed.Add(message);
        renderer.Settings.RenderScale = 0.5f;
        renderer.Settings.PostProcessing = mode != AntiAliasing.None;
        renderer.Settings.AntiAliasing = mode;
        renderer.Settings.Bloom.Active = false;
        var quad = SceneDrawingTests.Quad(renderer.Scene.Root, renderer.Device.WhiteTexture, Color.White, order: 0, x: 0, size: 60);
        quad.LocalRotation = 20;
        var layer = InterfaceTests.Layer(Size, Size, (x, y) => (x + y) % 2 == 0 && y < 8 ? new Color32(255, 0, 0, 255) : default);
        InterfaceTests.Upload(renderer, layer, Size, Size, new PixelRect(0, 0, Size, Size));

        renderer.Settings.Upscaler = Upscaler.Bilinear;
        var bilinear = SceneDrawingTests.Render(renderer, Size, Size);
        renderer.Settings.Upscaler = Upscaler.EdgeAdaptive;
        var adaptive = SceneDrawingTests.Render(renderer, Size, Size);
        Pixels.Save($"upscale-bilinear-{mode}", bilinear, Size, Size);
        Pixels.Save($"upscale-adaptive-{mode}", adaptive, Size, Size);

        Assert.Empty(failed);
        Assert.Equal((Size / 2, Size / 2), renderer.WorldSize);
        Assert.Equal(new Color32(255, 255, 255, 255), Pixels.At(adaptive, Size, Size / 2, Size / 2));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixels.At(adaptive, Size, 4, Size - 4));
        // The interface keeps its one-pixel checker at full resolution.
        Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(adaptive, Size, 0, 0));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixels.At(adaptive, Size, 1, 0));
        Assert.True(Intermediate(adaptive) < Intermediate(bilinear), $"edge-adaptive {Intermediate(adaptive)} vs bilinear {Intermediate(bilinear)} soft pixels");
    }

    [Fact]
    public void Resizing_minimising_and_changing_settings_leak_nothing()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        SceneDrawingTests.Quad(renderer.Scene.Root, renderer.Device.WhiteTexture, new Color(3, 3, 3), order: 0, x: 0);
        renderer.Interface.SetGlassRegions([new GlassRegion(4, 4, 40, 30, 8, 1)]);
        var settings = renderer.Settings;
        settings.PostProcessing = true;
        settings.AntiAliasing = AntiAliasing.Smaa;
        // One round first, so that every pass's program exists before counting.
        CycleThroughSizesAndSettings(renderer);
        RenderAtStart(renderer);
        var live = renderer.Device.LiveObjects;
        var driverObjects = DriverObjects(context);
        var bytes = (renderer.Device.TextureBytes, renderer.Device.RenderTargetBytes);

        CycleThroughSizesAndSettings(renderer);
        RenderAtStart(renderer);

        Assert.Equal(live, renderer.Device.LiveObjects);
        Assert.Equal(driverObjects, DriverObjects(context));
        Assert.Equal(bytes, (renderer.Device.TextureBytes, renderer.Device.RenderTargetBytes));
        renderer.RenderFrame(0, 0);
        Assert.Equal(0, renderer.Device.RenderTargetBytes);
    }

    [Theory]
    [InlineData(AntiAliasing.Smaa, Upscaler.EdgeAdaptive)]
    [InlineData(AntiAliasing.Fxaa, Upscaler.Bilinear)]
    public void A_steady_frame_allocates_nothing(AntiAliasing mode, Upscaler upscaler)
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        var settings = renderer.Settings;
        settings.PostProcessing = true;
        settings.AntiAliasing = mode;
        settings.Upscaler = upscaler;
        settings.RenderScale = 0.75f;
        var white = renderer.Device.WhiteTexture;
        var additive = new Material(renderer.Device.SpriteShader) { Blend = BlendMode.Additive };
        for (var i = 0; i < 50; i++)
        {
            SceneDrawingTests.Quad(renderer.Scene.Root, white, new Color(2, 1, 1), order: i % 3, x: (i % 10) * 6 - 30, size: 4, y: (i / 10) * 6 - 15).Material = i % 2 == 0 ? additive : null;
        }

        IReadOnlyList<GlassRegion> glass = [new GlassRegion(4, 4, 40, 30, 8, 1), new GlassRegion(60, 60, 30, 30, 4, 0.5f)];
        var layer = InterfaceTests.Layer(Size, Size, (x, y) => y < 10 ? new Color32(40, 40, 40, 128) : default);
        InterfaceTests.Upload(renderer, layer, Size, Size, new PixelRect(0, 0, Size, Size));
        for (var i = 0; i < 3; i++)
        {
            renderer.Interface.SetGlassRegions(glass);
            renderer.RenderFrame(Size, Size);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            renderer.Scene.Advance(1f / 60f);
            renderer.Interface.SetGlassRegions(glass);
            InterfaceTests.Upload(renderer, layer, Size, Size, new PixelRect(0, 0, 20, 10));
            renderer.RenderFrame(Size, Size);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The driver's own count of live textures, framebuffers, buffers and programs among the low names.</summary>
    private static (int Textures, int Framebuffers, int Buffers, int Programs) DriverObjects(GlContext context)
    {
        const uint names = 4096;
        var gl = context.Gl;
        var counts = (Textures: 0, Framebuffers: 0, Buffers: 0, Programs: 0);
        for (uint name = 1; name <= names; name++)
        {
            counts.Textures += gl.IsTexture(name) ? 1 : 0;
            counts.Framebuffers += gl.IsFramebuffer(name) ? 1 : 0;
            counts.Buffers += gl.IsBuffer(name) ? 1 : 0;
            counts.Programs += gl.IsProgram(name) ? 1 : 0;
        }

        return counts;
    }

    private static void CycleThroughSizesAndSettings(FrameRenderer renderer)
    {
        var settings = renderer.Settings;
        foreach (var (width, height) in new[] { (200, 90), (0, 0), (33, 17), (Size, Size), (0, 50) })
        {
            foreach (var mode in Enum.GetValues<AntiAliasing>())
            {
                settings.AntiAliasing = mode;
                settings.Hdr = !settings.Hdr;
                settings.Bloom.HighQualityFiltering = !settings.Bloom.HighQualityFiltering;
                settings.RenderScale = settings.RenderScale < 1 ? 1 : 0.6f;
                settings.Upscaler = settings.Upscaler == Upscaler.Bilinear ? Upscaler.EdgeAdaptive : Upscaler.Bilinear;
                renderer.RenderFrame(width, height);
            }
        }
    }

    // The upscale's taps and weights, checked against the kernel worked out here from the image it reads: an image
    // of soft ramps, hard edges at several slants and noise, so that every tap of every pixel carries weight somewhere.
    // Each scale puts the screen's pixels at other fractions of a texel: a half only at quarters, the default at
    // eighths, the smallest the settings offer at many more, over an image of odd size.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.3f)]
    public void The_edge_adaptive_upscale_weighs_each_tap_by_its_place_along_and_across_the_edge(float scale)
    {
        const int screen = 64;
        var world = (int)(screen * scale);
        using var current = context.Use();
        using var texture = ReferenceSource(world);
        Color32[] image, upscaled;
        using (var renderer = SceneDrawingTests.NewRenderer(context, screen))
        {
            renderer.Settings.Hdr = false;
            SceneDrawingTests.Quad(renderer.Scene.Root, texture, Color.White, order: 0, x: 0, size: screen);
            // At full scale and without post-processing the screen shows the world image texel for texel.
            image = SceneDrawingTests.Render(renderer, world, world);
            renderer.Settings.RenderScale = scale;
            renderer.Settings.PostProcessing = true;
            renderer.Settings.AntiAliasing = AntiAliasing.None;
            renderer.Settings.Bloom.Active = false;
            renderer.Settings.Upscaler = Upscaler.EdgeAdaptive;
            upscaled = SceneDrawingTests.Render(renderer, screen, screen);
            Assert.Equal((world, world), renderer.WorldSize);
        }

        Pixels.Save($"upscale-adaptive-reference-source-{world}", image, world, world);
        Pixels.Save($"upscale-adaptive-reference-{world}", upscaled, screen, screen);
        AssertWithinALevel(upscaled, screen, (x, y) => EdgeAdaptive(image, world, (x + 0.5) * world / screen - 0.5, (y + 0.5) * world / screen - 0.5));
    }

    // After the fast anti-aliasing, the upscale takes its image already sharpened, with each texel's luma in alpha,
    // and does no sharpening of its own: every pixel must be the kernel over the twelve texels of the image that the
    // anti-aliasing left, the rows and columns past its edges clamped, at every fraction of a texel.
    [Theory]
    [InlineData(0.75f)]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    public void After_the_fast_anti_aliasing_the_upscale_weighs_the_twelve_texels_of_the_image_it_was_given(float scale)
    {
        const int screen = 64;
        var world = (int)(screen * scale);
        using var current = context.Use();
        using var texture = ReferenceSource(world);
        Color32[] image, upscaled;
        string? failed = null;
        using (var renderer = SceneDrawingTests.NewRenderer(context, screen))
        {
            renderer.Device.ShaderFailed += (shader, message) => failed ??= $"{shader.Name}: {message}";
            renderer.Settings.Hdr = false;
            SceneDrawingTests.Quad(renderer.Scene.Root, texture, Color.White, order: 0, x: 0, size: screen);
            renderer.Settings.RenderScale = scale;
            renderer.Settings.PostProcessing = true;
            renderer.Settings.AntiAliasing = AntiAliasing.Fxaa;
            renderer.Settings.Bloom.Active = false;
            renderer.Settings.Upscaler = Upscaler.EdgeAdaptive;
            upscaled = SceneDrawingTests.Render(renderer, screen, screen);
            Assert.Equal((world, world), renderer.WorldSize);
            // The anti-aliasing's image, as the glass reads it too; rows bottom up, as the shader counts them.
            var antiAliased = Assert.IsType<RenderTarget>(renderer.LastGlassSource);
            Assert.Equal((world, world), (antiAliased.Width, antiAliased.Height));
            renderer.Device.BindTarget(antiAliased, 0, 0);
            image = renderer.Device.ReadPixels(0, 0, world, world);
        }

        Assert.True(failed is null, failed);
        Pixels.Save($"upscale-after-fxaa-source-{world}", image, world, world);
        Pixels.Save($"upscale-after-fxaa-{world}", upscaled, screen, screen);
        // The screen is read top down, the anti-aliasing's image bottom up.
        AssertWithinALevel(upscaled, screen, (x, y) =>
            EdgeAdaptive(image, world, (x + 0.5) * world / screen - 0.5, (screen - 1 - y + 0.5) * world / screen - 0.5, presharpened: true));
    }

    // Before the edge-adaptive upscale the fast anti-aliasing sharpens each texel by the four texels beside it, read
    // from its block of nine. Over an image whose colours all share one luma it finds no edge, so each texel of its
    // image must be its own texel sharpened by those four, the rows and columns past the edges clamped: at odd sizes,
    // in wide and tall windows, the last row and column too.
    [Theory]
    [InlineData(94, 58, 0.5f)]
    [InlineData(58, 94, 0.5f)]
    [InlineData(90, 50, 0.75f)]
    [InlineData(101, 57, 0.3f)]
    public void Before_the_upscale_the_fast_anti_aliasing_sharpens_each_texel_by_its_own_neighbours(int width, int height, float scale)
    {
        using var current = context.Use();
        var side = Math.Max(width, height);
        using var texture = new Texture2D(side / 2, side / 2, mipmaps: false) { Filter = TextureFilter.Point };
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                // Grey plus steps along two directions in which the luma does not change.
                var hash = (uint)((x * 73856093) ^ (y * 19349663)) * 2654435761u;
                int a = (int)(hash >> 24) % 7 - 3, b = (int)((hash >> 16) & 0xff) % 5 - 2;
                texture.SetPixel(x, y, new Color32((byte)(128 + (15 * a) + (11 * b)), (byte)(128 - (9 * a) + b), (byte)(128 + (7 * a) - (34 * b)), 255));
            }
        }

        texture.Apply();
        using var renderer = SceneDrawingTests.NewRenderer(context, height);
        Color32[] Read(RenderTarget target)
        {
            renderer.Device.BindTarget(target, 0, 0);
            return renderer.Device.ReadPixels(0, 0, target.Width, target.Height);
        }

        var failed = new List<string>();
        renderer.Device.ShaderFailed += (shader, message) => failed.Add($"{shader.Name}: {message}");
        renderer.Settings.Hdr = false;
        renderer.Settings.RenderScale = scale;
        renderer.Settings.PostProcessing = true;
        renderer.Settings.Bloom.Active = false;
        renderer.Settings.Upscaler = Upscaler.EdgeAdaptive;
        SceneDrawingTests.Quad(renderer.Scene.Root, texture, Color.White, order: 0, x: 0, size: side);
        // Without anti-aliasing the world itself is the image before the last pass.
        renderer.Settings.AntiAliasing = AntiAliasing.None;
        renderer.RenderFrame(width, height);
        var world = Assert.IsType<RenderTarget>(renderer.LastGlassSource);
        var (w, h) = (world.Width, world.Height);
        Assert.Equal(((int)(width * scale), (int)(height * scale)), (w, h));
        var source = Read(world);
        renderer.Settings.AntiAliasing = AntiAliasing.Fxaa;
        renderer.RenderFrame(width, height);
        var antiAliased = Read(Assert.IsType<RenderTarget>(renderer.LastGlassSource));
        Pixels.Save($"fxaa-sharpened-source-{w}x{h}", source, w, h);
        Pixels.Save($"fxaa-sharpened-{w}x{h}", antiAliased, w, h);

        Assert.Empty(failed);
        double[] At(int x, int y)
        {
            var p = source[(Math.Clamp(y, 0, h - 1) * w) + Math.Clamp(x, 0, w - 1)];
            return [p.R / 255.0, p.G / 255.0, p.B / 255.0];
        }

        var worst = 0.0;
        var where = (0, 0);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var want = Sharpen(At(x, y), At(x, y + 1), At(x, y - 1), At(x - 1, y), At(x + 1, y));
                var actual = antiAliased[(y * w) + x];
                var off = Math.Max(Math.Abs((want[0] * 255) - actual.R), Math.Max(Math.Abs((want[1] * 255) - actual.G), Math.Abs((want[2] * 255) - actual.B)));
                if (off > worst)
                {
                    (worst, where) = (off, (x, y));
                }
            }
        }

        Assert.True(worst <= 1, $"the texel at {where} of {w} x {h} is {worst:0.#} levels off its sharpened texel");
    }

    /// <summary>Every pixel of a square frame, top row first, within one level of what <paramref name="expected"/> gives it.</summary>
    private static void AssertWithinALevel(Color32[] frame, int size, Func<int, int, System.Numerics.Vector3> expected)
    {
        var worst = 0;
        var at = (0, 0);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var want = expected(x, y);
                var actual = frame[(y * size) + x];
                var off = Math.Max(Math.Abs(want.X - actual.R), Math.Max(Math.Abs(want.Y - actual.G), Math.Abs(want.Z - actual.B)));
                if (off > worst)
                {
                    (worst, at) = ((int)Math.Ceiling(off), (x, y));
                }
            }
        }

        Assert.True(worst <= 1, $"the pixel at {at} is {worst} levels off the kernel");
    }

    /// <summary>
    /// The edge-adaptive upscale at one point of the source (in texels, rows counted as the image's): the four nearest
    /// texels sharpened by their neighbours, the direction of their luma's slope, and a two-lobe kernel stretched along
    /// the edge over the four nearest texels and the eight that border them, held within the four sharpened ones.
    /// </summary>
    /// With <paramref name="presharpened"/> the image is one that the anti-aliasing already sharpened, with each texel's
    /// luma in alpha: the four nearest are taken as they stand.
    private static System.Numerics.Vector3 EdgeAdaptive(Color32[] image, int size, double sx, double sy, bool presharpened = false)
    {
        int bx = (int)Math.Floor(sx), by = (int)Math.Floor(sy);
        double fx = sx - bx, fy = sy - by;
        double[] Texel(int dx, int dy)
        {
            var p = image[(Math.Clamp(by + dy, 0, size - 1) * size) + Math.Clamp(bx + dx, 0, size - 1)];
            return [p.R / 255.0, p.G / 255.0, p.B / 255.0, p.A / 255.0];
        }

        double[] Sharpened(int dx, int dy)
        {
            if (presharpened)
            {
                return Texel(dx, dy);
            }

            return Sharpen(Texel(dx, dy), Texel(dx, dy - 1), Texel(dx, dy + 1), Texel(dx - 1, dy), Texel(dx + 1, dy));
        }

        double Luma(double[] c) => presharpened ? c[3] : (0.299 * c[0]) + (0.587 * c[1]) + (0.114 * c[2]);
        // Rows are counted top down here and bottom up in the shader: the kernel mirrored is the same kernel, and the
        // four nearest texels and the eight that border them are the same texels either way.
        double[] c00 = Sharpened(0, 0), c10 = Sharpened(1, 0), c01 = Sharpened(0, 1), c11 = Sharpened(1, 1);
        var gx = Luma(c10) - Luma(c00) + Luma(c11) - Luma(c01);
        var gy = Luma(c01) - Luma(c00) + Luma(c11) - Luma(c10);
        var strength = Math.Sqrt((gx * gx) + (gy * gy));
        var (ax, ay) = strength > 1e-5 ? (gx / strength, gy / strength) : (1.0, 0.0);
        var stretch = 1 / (1 + (1.5 * Math.Clamp(strength * 2, 0, 1)));
        double sum = 0, r = 0, g = 0, b = 0;
        foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1), (0, -1), (1, -1), (-1, 0), (2, 0), (-1, 1), (2, 1), (0, 2), (1, 2) })
        {
            var colour = dx is 0 or 1 && dy is 0 or 1 ? Sharpened(dx, dy) : Texel(dx, dy);
            double ox = dx - fx, oy = dy - fy;
            var across = (ox * ax) + (oy * ay);
            var along = ((oy * ax) - (ox * ay)) * stretch;
            var d2 = (across * across) + (along * along);
            var weight = d2 < 4 ? (d2 - 1) * Math.Pow(d2 - 4, 3) / 64 : 0;
            (sum, r, g, b) = (sum + weight, r + (colour[0] * weight), g + (colour[1] * weight), b + (colour[2] * weight));
        }

        var result = new System.Numerics.Vector3((float)(r / sum), (float)(g / sum), (float)(b / sum));
        var low = new System.Numerics.Vector3(
            (float)new[] { c00[0], c10[0], c01[0], c11[0] }.Min(), (float)new[] { c00[1], c10[1], c01[1], c11[1] }.Min(), (float)new[] { c00[2], c10[2], c01[2], c11[2] }.Min());
        var high = new System.Numerics.Vector3(
            (float)new[] { c00[0], c10[0], c01[0], c11[0] }.Max(), (float)new[] { c00[1], c10[1], c01[1], c11[1] }.Max(), (float)new[] { c00[2], c10[2], c01[2], c11[2] }.Max());
        return System.Numerics.Vector3.Clamp(result, low, high) * 255;
    }

    /// <summary>A texel (red, green, blue in 0..1) sharpened by its four neighbours, as the upscale's sharpening does it.</summary>
    private static double[] Sharpen(double[] c, double[] n, double[] s, double[] w, double[] e)
    {
        const double sharpness = 0.85;
        var lobe = double.MinValue;
        for (var i = 0; i < 3; i++)
        {
            var lo = Math.Min(Math.Min(n[i], s[i]), Math.Min(w[i], e[i]));
            var hi = Math.Max(Math.Max(n[i], s[i]), Math.Max(w[i], e[i]));
            lobe = Math.Max(lobe, Math.Max(-(lo / Math.Max(4 * hi, 1e-4)), (1 - hi) / Math.Min((4 * lo) - 4, -1e-4)));
        }

        lobe = Math.Max(-0.1875, Math.Min(lobe, 0)) * sharpness;
        return [.. Enumerable.Range(0, 3).Select(i => Math.Clamp(((lobe * (n[i] + s[i] + w[i] + e[i])) + c[i]) / ((4 * lobe) + 1), 0, 1))];
    }

    /// <summary>A square image of soft ramps, hard edges at two slants and noise, sized to <paramref name="world"/>.</summary>
    private static Texture2D ReferenceSource(int world)
    {
        var texture = new Texture2D(world, world, mipmaps: false) { Filter = TextureFilter.Point };
        for (var y = 0; y < world; y++)
        {
            for (var x = 0; x < world; x++)
            {
                var noise = (uint)((x * 73856093) ^ (y * 19349663)) * 2654435761u >> 24;
                var edge = ((x * 3) + (y * 5)) * 32 > 100 * world ? 200 : 0;
                var stripe = ((x + (y / 3)) % 7) < 2 ? 90 : 0;
                var (green, blue) = (x * 256 / world, y * 192 / world);
                texture.SetPixel(x, y, new Color32((byte)Math.Min(255, edge + (noise / 8)), (byte)Math.Min(255, green + stripe), (byte)Math.Min(255, blue + (noise / 4)), 255));
            }
        }

        texture.Apply();
        return texture;
    }

    private static void RenderAtStart(FrameRenderer renderer)
    {
        var settings = renderer.Settings;
        settings.AntiAliasing = AntiAliasing.Smaa;
        settings.Hdr = true;
        settings.Bloom.HighQualityFiltering = true;
        settings.RenderScale = 1;
        settings.Upscaler = Upscaler.Bilinear;
        renderer.RenderFrame(Size, Size);
    }

    private Color32[] SlantedEdge(AntiAliasing mode)
    {
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        renderer.Settings.PostProcessing = true;
        renderer.Settings.Bloom.Active = false;
        renderer.Settings.AntiAliasing = mode;
        var quad = SceneDrawingTests.Quad(renderer.Scene.Root, renderer.Device.WhiteTexture, Color.White, order: 0, x: 0, size: 70);
        quad.LocalRotation = 12;
        return SceneDrawingTests.Render(renderer, Size, Size);
    }

    /// <summary>Pixels that are neither the black background nor the white square.</summary>
    private static int Intermediate(Color32[] frame) => frame.Count(pixel => pixel.G is > 8 and < 247);
}
