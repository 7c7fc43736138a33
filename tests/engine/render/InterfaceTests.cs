using Halvorn.Engine.Render;

namespace Halvorn.Engine.Tests.Render;

[Collection(GlCollection.Name)]
public sealed class InterfaceTests(GlContext context)
{
    private const int Size = 64;

    [Fact]
    public void The_layer_is_drawn_premultiplied_over_the_world_and_only_the_dirty_part_is_updated()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        renderer.Scene.Camera.ClearColor = new Color(0, 0, 1);
        // Top-left quarter: red at half coverage, premultiplied (128, 0, 0, 128); the rest clear.
        var layer = Layer(Size, Size, (x, y) => x < 32 && y < 32 ? new Color32(0, 0, 128, 128) : default);
        Upload(renderer, layer, Size, Size, new PixelRect(0, 0, Size, Size), InterfacePixelFormat.Bgra8888);

        var frame = SceneDrawingTests.Render(renderer);
        SceneDrawingTests.AssertNear(new Color32(128, 0, 127, 255), Pixels.At(frame, Size, 5, 5));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, Size, 50, 50));

        // The whole buffer turns green, but only its bottom-right corner is reported dirty.
        var green = Layer(Size, Size, (_, _) => new Color32(0, 255, 0, 255));
        Upload(renderer, green, Size, Size, new PixelRect(48, 48, 100, 100), InterfacePixelFormat.Bgra8888);
        frame = SceneDrawingTests.Render(renderer);

        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, Size, 50, 50));
        SceneDrawingTests.AssertNear(new Color32(128, 0, 127, 255), Pixels.At(frame, Size, 5, 5));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, Size, 40, 40));
    }

    // A layer painted for another size than the screen's (the frame a window is resized in) is stretched over the
    // screen, not read pixel for pixel from its corner.
    [Fact]
    public void A_layer_of_another_size_than_the_screen_is_stretched_over_it()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        const int half = Size / 2;
        static Color32 Quarter(int x, int y) => new((byte)(x < half / 2 ? 255 : 0), (byte)(y < half / 2 ? 255 : 0), 255, 255);
        Upload(renderer, Layer(half, half, Quarter), half, half, new PixelRect(0, 0, half, half));

        var frame = SceneDrawingTests.Render(renderer);

        foreach (var (x, y) in new[] { (8, 8), (56, 8), (8, 56), (56, 56) })
        {
            Assert.Equal(Quarter(x / 2, y / 2), Pixels.At(frame, Size, x, y));
        }
    }

    // A layer of the screen's own size lands pixel for pixel, its first row at the top: at odd sizes, in wide and
    // tall windows, the last row and column too.
    [Theory]
    [InlineData(67, 41)]
    [InlineData(41, 67)]
    [InlineData(127, 3)]
    public void A_layer_of_the_screens_size_lands_pixel_for_pixel(int width, int height)
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, height);
        static Color32 Noise(int x, int y)
        {
            var hash = (uint)((x * 73856093) ^ (y * 19349663)) * 2654435761u;
            return new Color32((byte)(hash >> 24), (byte)(hash >> 16), (byte)(hash >> 8), 255);
        }

        Upload(renderer, Layer(width, height, Noise), width, height, new PixelRect(0, 0, width, height));

        var frame = SceneDrawingTests.Render(renderer, width, height);

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Assert.True(Noise(x, y) == Pixels.At(frame, width, x, y), $"the pixel at ({x}, {y}) of {width} x {height} is {Pixels.At(frame, width, x, y)}, not {Noise(x, y)}");
            }
        }
    }

    [Fact]
    public void The_layer_is_drawn_only_over_the_tiles_that_hold_content_and_a_tile_cleared_whole_drops_out()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, 128);
        var compositor = renderer.Interface;
        // One pixel near the top-left, and a bar across the bottom-right tiles.
        var layer = Layer(128, 128, (x, y) => (x == 3 && y == 40) || (y >= 100 && x >= 70) ? new Color32(0, 0, 255, 255) : default);
        Upload(renderer, layer, 128, 128, new PixelRect(0, 0, 128, 128));
        Assert.Equal([new PixelRect(0, 32, 32, 32), new PixelRect(64, 96, 64, 32)], compositor.LayerRects);
        var frame = SceneDrawingTests.Render(renderer, 128, 128);
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, 128, 3, 40));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, 128, 127, 127));

        // The pixel goes with a repaint of its whole tile; a repaint of part of the bar's tiles that leaves them
        // clear keeps them, since the rest of those tiles was not shown again.
        var cleared = Layer(128, 128, (_, _) => default);
        Upload(renderer, cleared, 128, 128, new PixelRect(0, 32, 32, 32));
        Upload(renderer, cleared, 128, 128, new PixelRect(64, 96, 10, 10));
        Assert.Equal([new PixelRect(64, 96, 64, 32)], compositor.LayerRects);
        Assert.NotEqual(new Color32(0, 0, 255, 255), Pixels.At(SceneDrawingTests.Render(renderer, 128, 128), 128, 3, 40));
    }

    [Fact]
    public void A_layer_opaque_all_over_hides_the_world_until_a_repaint_lets_it_through_again()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, 128);
        renderer.Scene.Camera.ClearColor = new Color(0, 0, 1);
        var compositor = renderer.Interface;
        var green = Layer(128, 128, (_, _) => new Color32(0, 255, 0, 255));
        Upload(renderer, green, 128, 128, new PixelRect(0, 0, 128, 128));
        Assert.True(compositor.Covers(128, 128));
        Assert.False(compositor.Covers(256, 256));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(SceneDrawingTests.Render(renderer, 128, 128), 128, 5, 5));

        // A corner turns clear: the world must be drawn again, there and nowhere else.
        var corner = Layer(128, 128, (x, y) => x < 40 && y < 40 ? default : new Color32(0, 255, 0, 255));
        Upload(renderer, corner, 128, 128, new PixelRect(0, 0, 40, 40));
        Assert.False(compositor.Covers(128, 128));
        var frame = SceneDrawingTests.Render(renderer, 128, 128);
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, 128, 5, 5));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, 128, 36, 5));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, 128, 100, 100));

        // Opaque again over the same corner: a tile shown again only in part cannot count as opaque, since the rest of
        // it was not seen, even when the part is known to be; once all of it is shown, it does.
        Upload(renderer, green, 128, 128, new PixelRect(0, 0, 40, 40));
        Assert.False(compositor.Covers(128, 128));
        Upload(renderer, green, 128, 128, new PixelRect(0, 0, 40, 40), opaque: true);
        Assert.False(compositor.Covers(128, 128));
        Upload(renderer, green, 128, 128, new PixelRect(0, 0, 64, 64));
        Assert.True(compositor.Covers(128, 128));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(SceneDrawingTests.Render(renderer, 128, 128), 128, 5, 5));

        // The world's settings change under the covering layer (a page lowers its scale): once a corner clears again, the
        // world shows there drawn with the new ones.
        renderer.Settings.RenderScale = 0.5f;
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(SceneDrawingTests.Render(renderer, 128, 128), 128, 5, 5));
        Upload(renderer, corner, 128, 128, new PixelRect(0, 0, 40, 40));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(SceneDrawingTests.Render(renderer, 128, 128), 128, 5, 5));
        Assert.Equal((64, 64), renderer.WorldSize);

        // A layer of a new size is copied whole, though only a part was said to be opaque: the rest is read, not taken on trust.
        var larger = Layer(256, 256, (x, y) => x < 40 && y < 40 ? default : new Color32(0, 255, 0, 255));
        Upload(renderer, larger, 256, 256, new PixelRect(64, 64, 64, 64), opaque: true);
        Assert.False(compositor.Covers(256, 256));
    }

    [Fact]
    public void Glass_regions_show_the_blurred_world_inside_their_rounded_rectangle_only()
    {
        using var current = context.Use();
        const int width = 128;
        using var renderer = SceneDrawingTests.NewRenderer(context, width);
        var white = renderer.Device.WhiteTexture;
        for (var x = -64; x < 64; x += 8)
        {
            SceneDrawingTests.Quad(renderer.Scene.Root, white, Color.White, order: 0, x: x + 2, size: 4);
        }

        renderer.Interface.SetGlassRegions([new GlassRegion(0, 40, 64, 48, 12, 1)]);
        var frame = SceneDrawingTests.Render(renderer, width, width);
        Pixels.Save("glass", frame, width, width);

        var inside = Row(frame, width, 64, 10, 54);
        var outside = Row(frame, width, 64, 74, 118);
        Assert.True(Spread(outside) > 200, $"the stripes outside are not sharp: {Spread(outside)}");
        Assert.True(Spread(inside) < 120, $"the stripes inside the glass are not blurred: {Spread(inside)}");
        // The rounded corner leaves the very corner pixel unfrosted.
        Assert.Equal(Pixels.At(frame, width, 0, 40), SceneDrawingTests.Render(NoGlass(renderer), width, width)[40 * width]);
    }

    // The blur behind the glass is drawn only around the regions; a panel must frost exactly as it would with the
    // whole screen blurred, which two more panels in the other two corners bring about. The first frame draws into new
    // targets, so a panel that reached past the blurred part on any side would show what they held before. The
    // panels lie in the middle of the screen, against its top-left corner and hanging off its bottom-right one.
    [Theory]
    [InlineData(140, 150, 40, 30)]
    [InlineData(0, 0, 40, 30)]
    [InlineData(290, 300, 60, 40)]
    public void A_glass_panel_frosts_the_same_whether_the_blur_covers_the_screen_or_only_the_panels(int x0, int y0, int width, int height)
    {
        using var current = context.Use();
        const int size = 320;
        using var renderer = SceneDrawingTests.NewRenderer(context, size);
        renderer.Scene.Camera.ClearColor = new Color(0.2f, 0.6f, 0.9f);
        var white = renderer.Device.WhiteTexture;
        for (var x = -160; x < 160; x += 10)
        {
            SceneDrawingTests.Quad(renderer.Scene.Root, white, new Color(1, 0.9f, 0.3f), order: 0, x: x + 3, size: 5, y: x / 3f);
        }

        var panel = new GlassRegion(x0, y0, width, height, 6, 1);
        renderer.Interface.SetGlassRegions([panel]);
        var alone = SceneDrawingTests.Render(renderer, size, size);
        renderer.Interface.SetGlassRegions([panel, new GlassRegion(size - 10, 0, 10, 10, 0, 1), new GlassRegion(0, size - 10, 10, 10, 0, 1)]);
        var whole = SceneDrawingTests.Render(renderer, size, size);

        for (var y = y0; y < Math.Min(size, y0 + height); y++)
        {
            for (var x = x0; x < Math.Min(size, x0 + width); x++)
            {
                Assert.Equal(Pixels.At(whole, size, x, y), Pixels.At(alone, size, x, y));
            }
        }
    }

    [Fact]
    public void Glass_shows_the_glow_of_bloom_even_when_bloom_is_the_last_pass()
    {
        using var current = context.Use();
        const int width = 96;
        using var renderer = SceneDrawingTests.NewRenderer(context, width);
        renderer.Settings.PostProcessing = true;
        renderer.Settings.AntiAliasing = AntiAliasing.None;
        var additive = new Material(renderer.Device.SpriteShader) { Blend = BlendMode.Additive };
        SceneDrawingTests.Quad(renderer.Scene.Root, renderer.Device.WhiteTexture, new Color(6, 6, 6), order: 0, x: 0, size: 8).Material = additive;
        renderer.Interface.SetGlassRegions([new GlassRegion(0, 0, width, width, 0, 1)]);

        renderer.Settings.Bloom.Active = false;
        var plain = SceneDrawingTests.Render(renderer, width, width);
        renderer.Settings.Bloom.Active = true;
        var glowing = SceneDrawingTests.Render(renderer, width, width);

        var centre = (width / 2 * width) + (width / 2);
        Assert.True(glowing[centre].G > plain[centre].G + 10, $"glass without the glow: {plain[centre]} vs {glowing[centre]}");
    }

    [Fact]
    public void Sprites_are_drawn_at_their_place_faded_under_the_layer_copied_when_their_version_moves_and_released_when_gone()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        renderer.Scene.Camera.ClearColor = new Color(0, 0, 1);
        var red = Layer(8, 8, (_, _) => new Color32(255, 0, 0, 255));
        var green = Layer(8, 8, (_, _) => new Color32(0, 255, 0, 255));

        SetSprite(renderer, red, version: 1, x: 10, y: 20, opacity: 0.5f);
        var frame = SceneDrawingTests.Render(renderer);
        SceneDrawingTests.AssertNear(new Color32(128, 0, 127, 255), Pixels.At(frame, Size, 12, 22));
        SceneDrawingTests.AssertNear(new Color32(128, 0, 127, 255), Pixels.At(frame, Size, 17, 27));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, Size, 18, 22));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, Size, 12, 19));

        // The same version is not copied again; a new one is, and it moves with its place.
        SetSprite(renderer, green, version: 1, x: 30, y: 30, opacity: 1f);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(SceneDrawingTests.Render(renderer), Size, 31, 31));
        SetSprite(renderer, green, version: 2, x: 30, y: 30, opacity: 1f);
        frame = SceneDrawingTests.Render(renderer);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, Size, 31, 31));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, Size, 12, 22));

        // The interface layer lies over its sprites.
        var layer = Layer(Size, Size, (x, y) => x == 32 && y == 32 ? new Color32(255, 255, 255, 255) : default);
        Upload(renderer, layer, Size, Size, new PixelRect(0, 0, Size, Size));
        Assert.Equal(new Color32(255, 255, 255, 255), Pixels.At(SceneDrawingTests.Render(renderer), Size, 32, 32));

        // Gone, a sprite's texture is kept a while for one that may come, then released.
        var withSprite = renderer.Device.LiveObjects;
        renderer.Interface.SetSprites([]);
        Assert.Equal(withSprite, renderer.Device.LiveObjects);
        for (var i = 0; i < InterfaceCompositor.SpareFrames; i++)
        {
            renderer.Interface.SetSprites([]);
        }

        Assert.Equal(withSprite - 1, renderer.Device.LiveObjects);
    }

    // Each texel of a sprite is its own colour, so a sprite read a row or a column off, or upside down, shows.
    [Fact]
    public unsafe void Every_texel_of_a_sprite_lands_on_its_own_pixel_also_where_the_sprite_leaves_the_screen()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        const int width = 8, height = 5;
        static Color32 Texel(int x, int y) => new((byte)(10 + (x * 30)), (byte)(10 + (y * 40)), 200, 255);
        var pixels = Layer(width, height, Texel);
        var places = new[] { (X: 13, Y: 21), (X: -3, Y: Size - 2) };
        fixed (byte* data = pixels)
        {
            var address = (nint)data;
            renderer.Interface.SetSprites([.. places.Select((place, i) =>
                new InterfaceSprite(i + 1, 1, address, width, height, width * 4, place.X, place.Y, 1f, InterfacePixelFormat.Rgba8888))]);
        }

        var frame = SceneDrawingTests.Render(renderer);

        foreach (var (x0, y0) in places)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(Size, y0 + height); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(Size, x0 + width); x++)
                {
                    Assert.Equal(Texel(x - x0, y - y0), Pixels.At(frame, Size, x, y));
                }
            }
        }
    }

    // A sprite that changes its size keeps its texture while the size fits in it, and a sprite that comes takes the texture
    // of one that went: each in turn must show every texel of its own, and nothing of those before it in the texture's
    // corner, nor past its own edge, even where its version is the one the texture last held.
    [Fact]
    public unsafe void A_sprite_painted_at_new_sizes_shows_each_whole_and_alone_whether_its_texture_is_kept_or_made_anew()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        renderer.Scene.Camera.ClearColor = new Color(0, 0, 1);
        var background = new Color32(0, 0, 255, 255);
        var steps = new (int Id, int Version, int Width, int Height, bool Kept)[]
        {
            (3, 1, 8, 8, false), (3, 2, 13, 6, true), (3, 3, 3, 3, true), (3, 4, 16, 16, true), (3, 5, 9, 11, true), (3, 6, 40, 20, false),
            (3, 7, 33, 18, true),
            // Another sprite in place of the first, at the size and version that the texture holds; then the first again,
            // taking it back at another size.
            (9, 7, 33, 18, true), (3, 7, 8, 8, true),
        };
        Texture? before = null;
        for (var step = 0; step < steps.Length; step++)
        {
            var (id, version, width, height, kept) = steps[step];
            Color32 Texel(int x, int y) => new((byte)(20 + (x * 5)), (byte)(20 + (y * 9)), (byte)(30 + (step * 25)), 255);
            var pixels = Layer(width, height, Texel);
            const int left = 5, top = 7;
            fixed (byte* data = pixels)
            {
                renderer.Interface.SetSprites([new InterfaceSprite(id, version, (nint)data, width, height, width * 4, left, top, 1f, InterfacePixelFormat.Rgba8888)]);
            }

            var texture = renderer.Interface.Sprites[0].Texture;
            Assert.True(kept == ReferenceEquals(before, texture), $"sprite {id} at {width}×{height}: texture kept {!kept}, expected {kept}");
            before = texture;
            var frame = SceneDrawingTests.Render(renderer);
            for (var y = 0; y < 48; y++)
            {
                for (var x = 0; x < 56; x++)
                {
                    var inside = x >= left && x < left + width && y >= top && y < top + height;
                    Assert.Equal(inside ? Texel(x - left, y - top) : background, Pixels.At(frame, Size, x, y));
                }
            }
        }
    }

    // A crowd that comes in one frame takes the records made ahead, each sized and ordered for its own sprite; those that
    // come once they are spent are made as before. Every sprite must show its own colour in its own byte order.
    [Fact]
    public unsafe void A_crowd_of_sprites_larger_than_the_records_made_ahead_shows_each_in_its_own_colour_and_byte_order()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        var count = InterfaceCompositor.BlankSprites + 24;
        const int side = 2, across = Size / side;
        var pixels = new byte[count][];
        var handles = new System.Runtime.InteropServices.GCHandle[count];
        Color32 Colour(int i) => new((byte)(i % 251), (byte)(40 + (i / 251 * 90)), (byte)(i % 2 == 0 ? 200 : 10), 255);
        try
        {
            var sprites = new List<InterfaceSprite>();
            for (var i = 0; i < count; i++)
            {
                // Every third sprite is wider, so that the records made ahead take more than one size.
                var width = i % 3 == 0 ? side * 2 : side;
                pixels[i] = Layer(width, side, (_, _) => Colour(i));
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                var format = i % 2 == 0 ? InterfacePixelFormat.Rgba8888 : InterfacePixelFormat.Bgra8888;
                sprites.Add(new InterfaceSprite(i + 1, 1, handles[i].AddrOfPinnedObject(), width, side, width * 4, i % across * side, i / across * side, 1f, format));
            }

            // Drawn in order, a wider sprite's right half lies under the next one, so each shows whole on its own place.
            renderer.Interface.SetSprites(sprites);
            Assert.Equal(0, renderer.Interface.BlanksLeft);
            var frame = SceneDrawingTests.Render(renderer);
            for (var i = 0; i < count; i++)
            {
                var c = Colour(i);
                var expected = i % 2 == 0 ? c : new Color32(c.B, c.G, c.R, c.A);
                var (x, y) = (i % across * side, i / across * side);
                Assert.True(expected == Pixels.At(frame, Size, x, y) && expected == Pixels.At(frame, Size, x + 1, y + 1),
                    $"sprite {i}: {Pixels.At(frame, Size, x, y)}, expected {expected}");
            }
        }
        finally
        {
            foreach (var handle in handles)
            {
                if (handle.IsAllocated)
                {
                    handle.Free();
                }
            }
        }
    }

    // A second sign-in in the same process brings a new crowd of plates in one frame; the records the first crowd took
    // must be there again for it, made while signing in, and a restock with none taken makes nothing.
    [Fact]
    public unsafe void Records_a_crowd_took_are_made_again_by_a_restock_for_the_next_crowd_and_a_full_stock_makes_none()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        var compositor = renderer.Interface;
        const int side = 2, across = Size / side;
        var count = InterfaceCompositor.BlankSprites + 24;
        var pixels = new byte[2][];
        var handles = new System.Runtime.InteropServices.GCHandle[2];
        try
        {
            List<InterfaceSprite> Crowd(int first, int colour)
            {
                var sprites = new List<InterfaceSprite>();
                for (var i = 0; i < count; i++)
                {
                    sprites.Add(new InterfaceSprite(first + i, 1, handles[colour].AddrOfPinnedObject(), side, side, side * 4,
                        i % across * side, i / across * side, 1f));
                }

                return sprites;
            }

            for (var c = 0; c < 2; c++)
            {
                var colour = c == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255);
                pixels[c] = Layer(side, side, (_, _) => colour);
                handles[c] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[c], System.Runtime.InteropServices.GCHandleType.Pinned);
            }

            compositor.SetSprites(Crowd(1, 0));
            Assert.Equal(0, compositor.BlanksLeft);
            // Signed out: the crowd leaves; then the frames of the next sign-in restock.
            compositor.SetSprites([]);
            compositor.RestockBlanks();
            Assert.Equal(InterfaceCompositor.BlankSprites, compositor.BlanksLeft);
            var before = GC.GetAllocatedBytesForCurrentThread();
            compositor.RestockBlanks();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // The new crowd, with ids of its own, takes the spares of the last one first, then the records made again.
            compositor.SetSprites(Crowd(10_000, 1));
            Assert.Equal(InterfaceCompositor.BlankSprites - (count - InterfaceCompositor.SpareTextures), compositor.BlanksLeft);
            var frame = SceneDrawingTests.Render(renderer);
            var green = new Color32(0, 255, 0, 255);
            for (var i = 0; i < count; i++)
            {
                var (x, y) = (i % across * side, i / across * side);
                Assert.True(green == Pixels.At(frame, Size, x, y) && green == Pixels.At(frame, Size, x + 1, y + 1),
                    $"sprite {i}: {Pixels.At(frame, Size, x, y)}");
            }
        }
        finally
        {
            foreach (var handle in handles)
            {
                if (handle.IsAllocated)
                {
                    handle.Free();
                }
            }
        }
    }

    [Fact]
    public void Glass_frosts_away_the_sprites_under_it_and_leaves_those_beside_it()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        renderer.Scene.Camera.ClearColor = new Color(0, 0, 1);
        var red = Layer(8, 8, (_, _) => new Color32(255, 0, 0, 255));
        unsafe
        {
            fixed (byte* data = red)
            {
                renderer.Interface.SetSprites([
                    new InterfaceSprite(1, 1, (nint)data, 8, 8, 32, 4, 4, 1f),
                    new InterfaceSprite(2, 1, (nint)data, 8, 8, 32, 44, 4, 1f)]);
            }
        }

        renderer.Interface.SetGlassRegions([new GlassRegion(0, 0, 32, Size, 0, 1)]);
        var frame = SceneDrawingTests.Render(renderer);

        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, Size, 8, 8));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(frame, Size, 48, 8));
    }

    [Fact]
    public void The_layer_and_a_sprite_show_their_true_colours_in_either_byte_order_also_when_the_order_changes_at_the_same_size()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        // The same bytes read red-first are a blue, read blue-first an orange. The layer is clear over the sprite.
        var bytes = Layer(Size, Size, (x, _) => x < 32 ? new Color32(0, 64, 255, 255) : default);
        var sprite = Layer(8, 8, (_, _) => new Color32(0, 64, 255, 255));
        var blue = new Color32(0, 64, 255, 255);
        var orange = new Color32(255, 64, 0, 255);
        foreach (var (format, expected, dirty) in new[]
        {
            (InterfacePixelFormat.Rgba8888, blue, new PixelRect(0, 0, Size, Size)),
            (InterfacePixelFormat.Bgra8888, orange, new PixelRect(0, 0, Size, Size)),
            // Back to red-first with only a corner reported dirty: the texture is remade, so all of it is taken anew.
            (InterfacePixelFormat.Rgba8888, blue, new PixelRect(0, 0, 4, 4)),
        })
        {
            Upload(renderer, bytes, Size, Size, dirty, format);
            SetSprite(renderer, sprite, version: 1, x: 40, y: 40, opacity: 1f, format);
            var frame = SceneDrawingTests.Render(renderer);
            Assert.Equal(expected, Pixels.At(frame, Size, 20, 20));
            Assert.Equal(expected, Pixels.At(frame, Size, 44, 44));
        }
    }

    private static unsafe void SetSprite(FrameRenderer renderer, byte[] pixels, int version, int x, int y, float opacity,
        InterfacePixelFormat format = InterfacePixelFormat.Rgba8888)
    {
        fixed (byte* data = pixels)
        {
            renderer.Interface.SetSprites([new InterfaceSprite(7, version, (nint)data, 8, 8, 32, x, y, opacity, format)]);
        }
    }

    /// <summary>A premultiplied layer given as BGRA bytes by a pixel function (colours given as B, G, R, A).</summary>
    internal static byte[] Layer(int width, int height, Func<int, int, Color32> pixel)
    {
        var bytes = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = pixel(x, y);
                var i = ((y * width) + x) * 4;
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (p.R, p.G, p.B, p.A);
            }
        }

        return bytes;
    }

    internal static unsafe void Upload(FrameRenderer renderer, byte[] layer, int width, int height, PixelRect dirty,
        InterfacePixelFormat format = InterfacePixelFormat.Rgba8888, bool opaque = false)
    {
        fixed (byte* data = layer)
        {
            renderer.Interface.Upload((nint)data, width, height, width * 4, format, dirty, opaque);
        }
    }

    private static FrameRenderer NoGlass(FrameRenderer renderer)
    {
        renderer.Interface.SetGlassRegions([]);
        return renderer;
    }

    private static int[] Row(Color32[] frame, int width, int y, int from, int to) =>
        [.. Enumerable.Range(from, to - from).Select(x => (int)Pixels.At(frame, width, x, y).G)];

    private static int Spread(int[] values) => values.Max() - values.Min();
}
