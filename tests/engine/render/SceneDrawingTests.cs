using System.Numerics;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;

namespace Halvorn.Engine.Tests.Render;

[Collection(GlCollection.Name)]
public sealed class SceneDrawingTests(GlContext context)
{
    private const int Size = 64;

    [Fact]
    public void Sorting_order_decides_what_is_on_top_and_tree_order_breaks_ties()
    {
        using var current = context.Use();
        using var renderer = NewRenderer(context);
        var white = renderer.Device.WhiteTexture;
        var root = renderer.Scene.Root;
        // Drawn first in the tree but with the higher order: must end up on top.
        Quad(root, white, new Color(1, 0, 0), order: 5, x: -8);
        Quad(root, white, new Color(0, 0, 1), order: 1, x: 0);
        // Equal orders: the later node in the tree is on top.
        Quad(root, white, new Color(0, 1, 0), order: 7, x: 20);
        Quad(root, white, new Color(1, 1, 0), order: 7, x: 24);

        var frame = Render(renderer);

        Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(frame, Size, (Size / 2) - 4, Size / 2));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, Size, (Size / 2) + 3, Size / 2));
        Assert.Equal(new Color32(255, 255, 0, 255), Pixels.At(frame, Size, (Size / 2) + 22, Size / 2));
    }

    [Fact]
    public void Interleaved_textures_of_one_order_draw_in_one_batch_each_and_keep_order_across_orders()
    {
        using var current = context.Use();
        using var renderer = NewRenderer(context);
        var white = renderer.Device.WhiteTexture;
        using var grey = new Texture2D(1, 1, mipmaps: false);
        grey.SetPixel(0, 0, new Color32(128, 128, 128, 255));
        grey.Apply();
        var root = renderer.Scene.Root;
        for (var i = 0; i < 6; i++)
        {
            Quad(root, i % 2 == 0 ? white : grey, Color.White, order: 3, x: -28 + (i * 8), size: 4);
        }

        // A lower order later in the tree, overlapped by the first white quad: it must stay underneath.
        Quad(root, grey, new Color(1, 0, 0), order: 2, x: -28, size: 8);

        var frame = Render(renderer);

        Assert.Equal((7, 3), renderer.LastFrameCounts);
        Assert.Equal(new Color32(255, 255, 255, 255), Pixels.At(frame, Size, (Size / 2) - 28, Size / 2));
        Assert.Equal(new Color32(128, 0, 0, 255), Pixels.At(frame, Size, (Size / 2) - 31, Size / 2));
        Assert.Equal(new Color32(128, 128, 128, 255), Pixels.At(frame, Size, (Size / 2) - 20, Size / 2));
    }

    [Fact]
    public void Children_inherit_placement_and_visibility()
    {
        using var current = context.Use();
        using var renderer = NewRenderer(context);
        var white = renderer.Device.WhiteTexture;
        var parent = new Node("parent", renderer.Scene.Root)
        {
            LocalPosition = new Vector3(-16, 0, 0),
            LocalRotation = 90,
            LocalScale = new Vector3(2, 2, 1),
        };
        // Local (4, 0) turned a quarter and doubled lands at world (-16, 8).
        Quad(parent, white, new Color(0, 1, 0), order: 0, x: 4, size: 2);
        var hidden = new Node("hidden", renderer.Scene.Root) { Shown = false };
        Quad(hidden, white, new Color(1, 0, 0), order: 0, x: 16);

        var frame = Render(renderer);

        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, Size, (Size / 2) - 16, (Size / 2) - 8));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixels.At(frame, Size, (Size / 2) - 16 + 8, (Size / 2) - 8));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixels.At(frame, Size, (Size / 2) + 16, Size / 2));
    }

    [Fact]
    public void Additive_material_adds_and_keeps_colours_above_one_until_the_screen()
    {
        using var current = context.Use();
        using var renderer = NewRenderer(context);
        renderer.Scene.Camera.ClearColor = new Color(0.2f, 0.2f, 0.2f);
        var white = renderer.Device.WhiteTexture;
        var additive = new Material(renderer.Device.SpriteShader) { Blend = BlendMode.Additive };
        var root = renderer.Scene.Root;
        Quad(root, white, new Color(0.4f, 0, 0), order: 0, x: -16).Material = additive;
        Quad(root, white, new Color(1, 0, 0, 0.5f), order: 0, x: 0);
        // Two additive layers of 3: far above 1 in the half-float world, clamped only on the screen.
        var hot = new Material(additive) { Color = new Color(3, 3, 3) };
        Quad(root, white, new Color(1, 0.1f, 0.1f), order: 0, x: 16).Material = hot;

        var frame = Render(renderer);

        AssertNear(new Color32(153, 51, 51, 255), Pixels.At(frame, Size, (Size / 2) - 16, Size / 2));
        AssertNear(new Color32(153, 25, 25, 255), Pixels.At(frame, Size, Size / 2, Size / 2));
        AssertNear(new Color32(255, 128, 128, 255), Pixels.At(frame, Size, (Size / 2) + 16, Size / 2));
    }

    [Fact]
    public void A_shader_that_does_not_build_is_reported_once_and_draws_nothing_while_the_rest_draws()
    {
        using var current = context.Use();
        using var renderer = NewRenderer(context);
        var failures = new List<string>();
        renderer.Device.ShaderFailed += (shader, message) => failures.Add($"{shader.Name}: {message}");
        var broken = new Material(Shader.FromSource(renderer.Device, "broken", "#pragma blend sideways\nvoid main() { fragColor = undefined; }"));
        var white = renderer.Device.WhiteTexture;
        Quad(renderer.Scene.Root, white, new Color(1, 0, 0), order: 0, x: -16).Material = broken;
        Quad(renderer.Scene.Root, white, new Color(0, 1, 0), order: 1, x: 16);
        Render(renderer);
        var live = renderer.Device.LiveObjects;

        var frame = Render(renderer);

        Assert.StartsWith("broken: ", Assert.Single(failures));
        Assert.NotNull(broken.Shader.Error);
        Assert.Equal(live, renderer.Device.LiveObjects);
        Assert.Equal(new Color32(0, 0, 0, 255), Pixels.At(frame, Size, (Size / 2) - 16, Size / 2));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, Size, (Size / 2) + 16, Size / 2));
    }

    [Fact]
    public void A_keyword_picks_the_shaders_variant_for_its_material_alone_and_switches_back()
    {
        using var current = context.Use();
        using var renderer = NewRenderer(context);
        var shader = Shader.FromSource(renderer.Device, "tinted", """
            void main()
            {
            #ifdef BLUE
                fragColor = vec4(0.0, 0.0, 1.0, 1.0);
            #else
                fragColor = vec4(1.0, 0.0, 0.0, 1.0);
            #endif
            }
            """);
        var plain = new Material(shader);
        var keyed = new Material(shader);
        keyed.SetKeyword("BLUE", true);
        var copied = new Material(keyed);
        var white = renderer.Device.WhiteTexture;
        Quad(renderer.Scene.Root, white, Color.White, order: 0, x: -16).Material = plain;
        Quad(renderer.Scene.Root, white, Color.White, order: 0, x: 0).Material = keyed;
        Quad(renderer.Scene.Root, white, Color.White, order: 0, x: 16).Material = copied;

        var both = Render(renderer);
        keyed.SetKeyword("BLUE", false);
        var switched = Render(renderer);

        Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(both, Size, (Size / 2) - 16, Size / 2));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(both, Size, Size / 2, Size / 2));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(both, Size, (Size / 2) + 16, Size / 2));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(switched, Size, Size / 2, Size / 2));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(switched, Size, (Size / 2) + 16, Size / 2));
        shader.Dispose();
    }

    [Fact]
    public void Flipped_sprites_mirror_their_texture()
    {
        using var current = context.Use();
        using var renderer = NewRenderer(context);
        var texture = new Texture2D(2, 1, mipmaps: false) { Filter = TextureFilter.Point };
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel(1, 0, new Color32(0, 0, 255, 255));
        texture.Apply();
        var sprite = new Sprite(texture, pixelsPerUnit: 0.1f);
        _ = new SpriteNode("plain", renderer.Scene.Root, sprite) { LocalPosition = new Vector3(0, 10, 0) };
        _ = new SpriteNode("flipped", renderer.Scene.Root, sprite) { LocalPosition = new Vector3(0, -10, 0), FlipX = true };

        var frame = Render(renderer);

        Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(frame, Size, (Size / 2) - 5, (Size / 2) - 10));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, Size, (Size / 2) - 5, (Size / 2) + 10));
        texture.Dispose();
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(33f, true)]
    public void A_ring_drawn_without_its_clear_middle_looks_the_same(float rotation, bool flipped)
    {
        using var current = context.Use();
        using var ring = new Texture2D(128, 128);
        for (var row = 0; row < 128; row++)
        {
            for (var column = 0; column < 128; column++)
            {
                var r = new Vector2((column + 0.5f) / 64 - 1, (row + 0.5f) / 64 - 1).Length();
                var alpha = Math.Clamp(MathF.Min(40 * (1 - r), 40 * (r - 0.85f)), 0, 1);
                // Colour that changes across the texture shows a cell that samples the wrong place.
                ring.SetPixel(column, row, new Color32((byte)(column * 2), (byte)(row * 2), 200, (byte)(alpha * 255)));
            }
        }

        ring.Apply();
        var whole = Drawn(new Sprite(ring, 128 / 56f, new Vector2(0.4f, 0.55f)));
        var cut = Drawn(new Sprite(ring, 128 / 56f, new Vector2(0.4f, 0.55f)) { HoleRadius = 0.85f });

        Assert.Equal(1, whole.Quads);
        // Drawn at 2.3 texels a pixel, the blend of mip levels carries the band some texels beyond it: the middle is left out.
        Assert.InRange(cut.Quads, 2, 16 * 16 * 2 / 3);
        // Smaller triangles interpolate the texture coordinates with their own rounding: a unit of difference at most.
        for (var i = 0; i < whole.Frame.Length; i++)
        {
            AssertNear(whole.Frame[i], cut.Frame[i], tolerance: 1);
        }

        (Color32[] Frame, int Quads) Drawn(Sprite sprite)
        {
            using var renderer = NewRenderer(context);
            _ = new SpriteNode("ring", renderer.Scene.Root, sprite) { LocalRotation = rotation, FlipX = flipped, LocalPosition = new Vector3(2.5f, -1.25f, 0) };
            var frame = Render(renderer);
            return (frame, renderer.LastFrameCounts.Quads);
        }
    }

    // The view spans −32..32 each way. A sprite's reach is judged by its placed corners: turned, scaled by its
    // parent, or both, a sprite whose centre lies outside may still reach into the view.
    [Theory]
    [InlineData(40f, 0f, 0f, 1f, false)]
    [InlineData(37f, 0f, 0f, 1f, true)]
    [InlineData(44f, 0f, 45f, 1f, true)]
    [InlineData(44f, 0f, 0f, 1f, false)]
    [InlineData(37f, 0f, 0f, 3f, true)]
    [InlineData(40f, 0f, 0f, 3f, false)]
    [InlineData(0f, -39f, 0f, 1f, false)]
    [InlineData(0f, -37f, 0f, 1f, true)]
    public void A_sprite_wholly_outside_the_view_writes_no_quad_and_one_that_reaches_in_is_drawn(float x, float y, float turn, float parentScale, bool reaches)
    {
        using var current = context.Use();
        using var renderer = NewRenderer(context);
        var parent = new Node("parent", renderer.Scene.Root) { LocalScale = new Vector3(parentScale, parentScale, 1) };
        var size = (x > 40 ? 20 : 12) / parentScale;
        var sprite = Quad(parent, renderer.Device.WhiteTexture, new Color(0, 1, 0), order: 0, x: x / parentScale, size: size, y: y / parentScale);
        sprite.LocalRotation = turn;
        // One sprite in the middle, always drawn.
        Quad(renderer.Scene.Root, renderer.Device.WhiteTexture, new Color(1, 0, 0), order: 0, x: 0, size: 4);

        var frame = Render(renderer);

        Assert.Equal(reaches ? 2 : 1, renderer.LastFrameCounts.Quads);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(frame, Size, Size / 2, Size / 2));
        var edge = y == 0 ? Pixels.At(frame, Size, Size - 1, Size / 2) : Pixels.At(frame, Size, Size / 2, Size - 1);
        Assert.Equal(reaches ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 0, 255), edge);
    }

    // The camera as the game moves it: following a ship far from the origin, shaken off the whole unit, zoomed, in a
    // wide window. Beyond each edge lie a sprite and a particle that stop short of it and one of each that reaches
    // under a pixel into the view, past the edge pixels' centres; the right edge's pair hangs from a mirrored, scaled parent, and
    // two sprites at the left edge are pinned off their centre.
    [Fact]
    public void Sprites_and_particles_are_judged_against_the_moved_and_zoomed_view_of_a_wide_window()
    {
        const int width = 96, height = 54;
        using var current = context.Use();
        using var renderer = NewRenderer(context);
        var camera = renderer.Scene.Camera;
        camera.Position = new Vector3(1000.37f, -500.21f, -10);
        camera.OrthographicSize = 13.5f;
        var centre = new Vector2(camera.Position.X, camera.Position.Y);
        var half = new Vector2(24f, 13.5f);
        var mirrored = new Node("mirrored", renderer.Scene.Root)
        {
            LocalPosition = new Vector3(centre, 0),
            LocalScale = new Vector3(-2, 2, 1),
        };
        var particles = new ParticleSystem("sparks", renderer.Scene.Root) { StartLifetime = 100 };
        // A sprite or a particle of 4 units (8 pixels) whose near side lies `beyond` past the edge: 0.2 short of it,
        // or 0.45 into the view, which covers the edge pixels' centres, a quarter of a unit inside.
        var placed = 0;
        foreach (var (direction, reaches) in new[] { (-Vector2.UnitX, true), (Vector2.UnitX, true), (Vector2.UnitY, true), (-Vector2.UnitY, true), (-Vector2.UnitX, false), (Vector2.UnitX, false), (Vector2.UnitY, false), (-Vector2.UnitY, false) })
        {
            var beyond = reaches ? -0.45f : 0.2f;
            var offset = direction * ((half * direction).Length() + beyond + 2f);
            if (direction.X > 0)
            {
                Quad(mirrored, renderer.Device.WhiteTexture, new Color(0, 1, 0), order: 0, x: -offset.X / 2, size: 2);
            }
            else
            {
                Quad(renderer.Scene.Root, renderer.Device.WhiteTexture, new Color(0, 1, 0), order: 0, x: centre.X + offset.X, size: 4, y: centre.Y + offset.Y);
            }

            // The particles lie a sprite's width along the edge from the sprites.
            var along = new Vector2(direction.Y, -direction.X) * 6f;
            particles.Emit(new ParticleEmission(centre + offset + along, Vector2.Zero, 4, 0, new Color(0, 0, 1)));
            placed += reaches ? 2 : 0;
        }

        // Two sprites pinned by a corner and by a side at the left edge: one whose rectangle reaches in where a centred
        // one would not, one that stops short where a centred one would reach in.
        var left = centre.X - half.X;
        foreach (var (x, y, pivot) in new[] { (left - 3.55f, centre.Y - 6f, Vector2.Zero), (left - 0.2f, centre.Y - 11f, new Vector2(1, 0.5f)) })
        {
            _ = new SpriteNode("pinned", renderer.Scene.Root, new Sprite(renderer.Device.WhiteTexture, 1 / 4f, pivot))
            {
                Color = new Color(0, 1, 0),
                LocalPosition = new Vector3(x, y, 0),
            };
        }

        placed++;
        var frame = Render(renderer, width, height);

        Assert.Equal(placed, renderer.LastFrameCounts.Quads);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, width, 0, (height / 2) + 10));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixels.At(frame, width, 0, (height / 2) + 22));
        // Each edge's pixels under the sprite that reaches in are tinted, and so are those under its particle.
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, width, 0, height / 2));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, width, width - 1, height / 2));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, width, width / 2, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(frame, width, width / 2, height - 1));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, width, 0, (height / 2) - 12));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, width, width - 1, (height / 2) + 12));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, width, (width / 2) + 12, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(frame, width, (width / 2) - 12, height - 1));
    }

    [Fact]
    public void A_ring_larger_than_the_view_draws_only_the_cells_that_reach_into_it_and_looks_the_same()
    {
        using var current = context.Use();
        using var ring = new Texture2D(256, 256);
        for (var row = 0; row < 256; row++)
        {
            for (var column = 0; column < 256; column++)
            {
                var r = new Vector2((column + 0.5f) / 128 - 1, (row + 0.5f) / 128 - 1).Length();
                var alpha = Math.Clamp(MathF.Min(60 * (1 - r), 60 * (r - 0.9f)), 0, 1);
                ring.SetPixel(column, row, new Color32((byte)column, (byte)row, 200, (byte)(alpha * 255)));
            }
        }

        ring.Apply();
        var sprite = new Sprite(ring, 256 / 150f) { HoleRadius = 0.9f };
        var all = Drawn(sprite, view: 200);
        var near = Drawn(sprite, view: Size / 2f);
        var whole = Drawn(new Sprite(ring, 256 / 150f), view: Size / 2f);

        // The band crosses the view's left edge; most of its cells lie beyond the view.
        Assert.InRange(near.Quads, 1, all.Quads / 3);
        Assert.True(near.Frame.Count(pixel => pixel.B > 100) > 100, "the band is not drawn in the view");
        for (var i = 0; i < near.Frame.Length; i++)
        {
            AssertNear(whole.Frame[i], near.Frame[i], tolerance: 1);
        }

        (Color32[] Frame, int Quads) Drawn(Sprite shape, float view)
        {
            using var renderer = NewRenderer(context);
            renderer.Scene.Camera.OrthographicSize = view;
            _ = new SpriteNode("ring", renderer.Scene.Root, shape) { LocalPosition = new Vector3(10, 50, 0), LocalRotation = 20 };
            var frame = Render(renderer);
            return (frame, renderer.LastFrameCounts.Quads);
        }
    }

    // Rings as the game draws them: a plain band and a dashed one, thin and thick, from a few pixels across to larger
    // than the view, some turned or mirrored. Their cells are compared with every cell of the grid drawn, which
    // covers the whole rectangle: the same triangles, so the frames must match to the byte. A large ring's finer grid
    // is compared with the coarsest one: other triangles, which interpolate with their own rounding.
    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(0.75f, 100f)]
    [InlineData(0.75f, 30f)]
    [InlineData(0.5f, 400f)]
    [InlineData(0.3f, 100f)]
    [InlineData(0.3f, 2000f)]
    [InlineData(1f, 10f)]
    public void A_rings_cells_cover_every_pixel_its_band_tints_at_any_drawn_size(float renderScale, float view)
    {
        using var current = context.Use();
        using var thin = RingTexture(256, 0.02f, dashes: 0);
        using var thick = RingTexture(256, 0.3f, dashes: 0);
        using var dashed = RingTexture(512, 0.05f, dashes: 24);
        (Texture2D Texture, float Thickness, float Across, float X, float Y, float Turn, bool Flip)[] rings =
        [
            (thin, 0.02f, 3, -80, 80, 0, false),
            (dashed, 0.05f, 7, -60, 80, 10, false),
            (thick, 0.3f, 14, -30, 70, 0, true),
            (thin, 0.02f, 40, 40, 50, 33, false),
            (dashed, 0.05f, 60, -50, -20, 0, true),
            (thick, 0.3f, 90, 50, -50, 45, false),
            (thin, 0.02f, 230, 20, 10, 7, false),
            (dashed, 0.05f, 700, -300, 0, 0, false),
        ];

        var all = Drawn(100_000f);
        var fitted = Drawn(null);
        var cut = Drawn(0f);
        var coarse = Drawn(null, cellPixels: float.PositiveInfinity);
        var coarseAll = Drawn(100_000f, cellPixels: float.PositiveInfinity);

        Assert.True(fitted.Quads < all.Quads, $"{fitted.Quads} cells of {all.Quads}");
        var differing = Enumerable.Range(0, all.Frame.Length).Count(i => !all.Frame[i].Equals(fitted.Frame[i]));
        Assert.True(differing == 0, $"{differing} pixels differ from the whole rings'");
        // The fixture shows the blur: cells cut to the band and a texel leave some of it out.
        Assert.Contains(Enumerable.Range(0, all.Frame.Length), i => !all.Frame[i].Equals(cut.Frame[i]));
        for (var i = 0; i < all.Frame.Length; i++)
        {
            Assert.Equal(coarseAll.Frame[i], coarse.Frame[i]);
            AssertNear(coarse.Frame[i], fitted.Frame[i], tolerance: 1);
        }

        (Color32[] Frame, int Quads) Drawn(float? blurTexels, float? cellPixels = null)
        {
            const int window = 200;
            using var renderer = NewRenderer(context, window);
            renderer.Settings.RenderScale = renderScale;
            renderer.Scene.Camera.OrthographicSize = view;
            if (blurTexels is { } texels)
            {
                renderer.RingBlurTexels = texels;
            }

            if (cellPixels is { } pixels)
            {
                renderer.RingCellPixels = pixels;
            }

            var scale = view / 100f;
            foreach (var ring in rings)
            {
                // The places follow the view, the sizes do not: a smaller view draws the rings larger.
                var sprite = new Sprite(ring.Texture, ring.Texture.Width / ring.Across) { HoleRadius = 1 - ring.Thickness };
                _ = new SpriteNode("ring", renderer.Scene.Root, sprite)
                {
                    LocalPosition = new Vector3(ring.X * scale, ring.Y * scale, 0),
                    LocalRotation = ring.Turn,
                    FlipX = ring.Flip,
                    Color = new Color(0.6f, 1f, 0.8f),
                };
            }

            // Two rings far larger than the view whose bands cross its middle at every zoom, as a landmark's do.
            foreach (var (texture, thickness, across, turn) in new[] { (thin, 0.02f, 800f, 0f), (dashed, 0.05f, 1500f, 20f) })
            {
                var sprite = new Sprite(texture, texture.Width / across) { HoleRadius = 1 - thickness };
                _ = new SpriteNode("landmark", renderer.Scene.Root, sprite)
                {
                    LocalPosition = new Vector3(across / 2 * MathF.Cos(turn), across / 2 * MathF.Sin(turn), 0),
                    Color = new Color(1f, 0.7f, 0.5f),
                };
            }

            var frame = Render(renderer, window, window);
            return (frame, renderer.LastFrameCounts.Quads);
        }
    }

    /// <summary>A ring's image drawn as the game draws its own: a band from 1 − t to 1 of the radius, soft over a texel or two.</summary>
    private static Texture2D RingTexture(int pixels, float t, int dashes)
    {
        var texture = new Texture2D(pixels, pixels) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Trilinear };
        var sharpness = pixels * 0.375f;
        for (var row = 0; row < pixels; row++)
        {
            for (var column = 0; column < pixels; column++)
            {
                var x = ((column + 0.5f) / (pixels / 2f)) - 1;
                var y = ((row + 0.5f) / (pixels / 2f)) - 1;
                var r = MathF.Sqrt((x * x) + (y * y));
                var alpha = MathF.Min(sharpness * (1 - r), sharpness * (r + t - 1));
                if (dashes > 0)
                {
                    var u = dashes * MathF.Atan2(y, x) / MathF.Tau;
                    alpha = MathF.Min(alpha, (12 * (0.5f - MathF.Abs(u - MathF.Floor(u) - 0.3f))) - 2.2f);
                }

                texture.SetPixel(column, row, new Color32(255, 255, 255, (byte)(Math.Clamp(alpha, 0, 1) * 255)));
            }
        }

        texture.Apply();
        return texture;
    }

    internal static FrameRenderer NewRenderer(GlContext context, int size = Size)
    {
        var renderer = new FrameRenderer(context.Gl);
        renderer.Settings.PostProcessing = false;
        renderer.Scene.Camera.OrthographicSize = size / 2f;
        return renderer;
    }

    internal static Color32[] Render(FrameRenderer renderer, int width = Size, int height = Size)
    {
        renderer.RenderFrame(width, height);
        return renderer.ReadFrame(width, height);
    }

    /// <summary>A square sprite of <paramref name="size"/> world units, centred at (x, 0).</summary>
    internal static SpriteNode Quad(Node parent, Texture texture, Color color, int order, float x, float size = 12, float y = 0) =>
        new("quad", parent, new Sprite(texture, texture.Width / size))
        {
            Color = color,
            SortingOrder = order,
            LocalPosition = new Vector3(x, y, 0),
        };

    internal static void AssertNear(Color32 expected, Color32 actual, int tolerance = 2)
    {
        var near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }
}
