/*
 * Checks how images become textures and sprites and what reaches the screen, by drawing small
 * scenes into a 64-pixel square frame and reading single pixels back. Drawing tests make the
 * shared GL context current first, then build a renderer, hang sprite nodes under its scene root
 * and render. World origin lies at the middle of the frame and one unit covers one pixel, with y
 * upwards while rows count downwards, so expected pixels follow directly from node positions. SVG
 * sources come from an in-memory resource store instead of disk.
 */
using System.Numerics;
using System.Text;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Tests.Render;

/// <summary>
/// Tests of one xUnit collection run one after another, which matters because they share a single
/// GL context.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class TextureTests(GlContext context)
{
    private const int Size = 64;

    private const string HalfAndHalf = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
          <rect x="0" y="0" width="20" height="20" fill="#ff0000"/>
          <rect x="20" y="0" width="20" height="20" fill="#0000ff"/>
        </svg>
        """;

    [Fact]
    public void An_svg_becomes_a_sprite_of_its_own_size_with_a_mip_chain()
    {
        using var current = context.Use();
        // Using declarations are disposed in reverse order, so the renderer is released while the
        // context is still current.
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        var resources = new MemoryResources(("World/flag.svg", Encoding.UTF8.GetBytes(HalfAndHalf)));

        // The name carries no extension, yet the store only knows "World/flag.svg", so the loader
        // has to add it. The limit applies to the longer side: 40 × 20 grows by 6.4 to 256 × 128,
        // while the size in world units stays 40 × 20.
        var sprite = Images.LoadSprite(resources, "World/flag", maxPixels: 256);

        Assert.NotNull(sprite);
        Assert.Equal(new Vector2(40, 20), sprite.Size);
        Assert.Equal((256, 128), (sprite.Texture.Width, sprite.Texture.Height));
        // Centred at y = 10, the 20-unit-high sprite covers rows 12 to 32, so row 22 runs through
        // its middle. Columns 22 and 42 then fall in the middle of the red and the blue half.
        _ = new SpriteNode("large", renderer.Scene.Root, sprite) { LocalPosition = new Vector3(0, 10, 0) };
        // Drawn at one pixel across, the texture is sampled from its smallest levels, which mix both halves.
        _ = new SpriteNode("tiny", renderer.Scene.Root, sprite) { LocalPosition = new Vector3(0.5f, -19.5f, 0), LocalScale = new Vector3(0.025f, 0.05f, 1) };
        var frame = SceneDrawingTests.Render(renderer);

        SceneDrawingTests.AssertNear(new Color32(255, 0, 0, 255), Pixels.At(frame, Size, (Size / 2) - 10, (Size / 2) - 10));
        SceneDrawingTests.AssertNear(new Color32(0, 0, 255, 255), Pixels.At(frame, Size, (Size / 2) + 10, (Size / 2) - 10));
        // Scaled by 0.025 and 0.05, the 40 × 20 sprite is one unit square. Centred at (0.5, -19.5)
        // it covers exactly column 32, row 51. Without the small levels this pixel would take its
        // colour from a few texels and could lack red or blue altogether.
        var tiny = Pixels.At(frame, Size, Size / 2, (Size / 2) + 19);
        Assert.True(tiny.R > 60 && tiny.B > 60, $"the smallest level does not mix the halves: {tiny}");
        // Both a missing resource and one whose bytes are not an SVG give null, not an exception.
        Assert.Null(Images.LoadSprite(resources, "World/missing"));
        Assert.Null(Images.LoadSprite(new MemoryResources(("World/bad.svg", "not svg"u8.ToArray())), "World/bad"));
    }

    /// <summary>
    /// The flipped case matters because the visible part is off centre: its offset has to be
    /// mirrored together with the picture, or the trimmed shape would land in another place.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Art_with_clear_borders_is_drawn_over_its_visible_part_only_and_looks_the_same(bool flipX, bool flipY)
    {
        using var current = context.Use();
        const string dot = """
            <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64">
              <rect x="40" y="8" width="12" height="20" fill="#ffaa00"/>
              <rect x="44" y="8" width="4" height="20" fill="#00ffaa"/>
            </svg>
            """;
        var sprite = Images.LoadSprite(new MemoryResources(("World/dot.svg", Encoding.UTF8.GetBytes(dot))), "World/dot", maxPixels: 128);
        Assert.NotNull(sprite);

        // The shape spans x 80..104 and rows 16..56 from the top of the 128-pixel raster; the margin is 4 pixels.
        var (min, max) = sprite.Content;
        // Content is held as fractions of the texture with y counted from the bottom, so the rows
        // turn over. Rows 12 to 60 from the top, margin included, become 68/128 to 116/128.
        Assert.Equal(new Vector2(76f / 128, (128f - 60) / 128), min);
        Assert.Equal(new Vector2(108f / 128, (128f - 12) / 128), max);
        // Built straight from the same texture and scale, this sprite is the reference that the
        // trimmed one must match pixel by pixel.
        var whole = new Sprite(sprite.Texture, sprite.PixelsPerUnit);
        var trimmed = Drawn(sprite);
        var full = Drawn(whole);
        for (var i = 0; i < full.Length; i++)
        {
            SceneDrawingTests.AssertNear(full[i], trimmed[i], tolerance: 1);
        }

        // Two empty frames would match as well, so this makes sure that the shape was drawn at
        // all. Both of its fills have a green part above 150.
        Assert.Contains(full, p => p.G > 150);

        Color32[] Drawn(Sprite drawn)
        {
            // Each call gets its own renderer, so a frame holds just the one sprite.
            using var renderer = SceneDrawingTests.NewRenderer(context, Size);
            _ = new SpriteNode("art", renderer.Scene.Root, drawn) { FlipX = flipX, FlipY = flipY, LocalPosition = new Vector3(-3, 2, 0) };
            return SceneDrawingTests.Render(renderer);
        }
    }

    [Fact]
    public void A_texture_kept_readable_takes_new_pixels_and_one_released_after_upload_lets_go_of_them()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        var kept = new Texture2D(1, 1, mipmaps: false);
        var released = new Texture2D(1, 1, mipmaps: false);
        kept.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        kept.Apply();
        released.SetPixel(0, 0, new Color32(0, 255, 0, 255));
        released.Apply(makeNoLongerReadable: true);
        // At 0.05 pixels per unit a single texel is 20 units wide. Centred at -16 and 16, the two
        // squares cover -26 to -6 and 6 to 26, so they do not overlap and each can be sampled at
        // its centre.
        _ = new SpriteNode("kept", renderer.Scene.Root, new Sprite(kept, pixelsPerUnit: 0.05f)) { LocalPosition = new Vector3(-16, 0, 0) };
        _ = new SpriteNode("released", renderer.Scene.Root, new Sprite(released, pixelsPerUnit: 0.05f)) { LocalPosition = new Vector3(16, 0, 0) };

        var first = SceneDrawingTests.Render(renderer);
        // The first frame is already read back, so repainting the texture cannot alter it. The
        // second frame must show blue through the same sprite and node, without either being
        // rebuilt.
        kept.SetPixel(0, 0, new Color32(0, 0, 255, 255));
        kept.Apply();
        var second = SceneDrawingTests.Render(renderer);

        Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(first, Size, (Size / 2) - 16, Size / 2));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(second, Size, (Size / 2) - 16, Size / 2));
        // Once on the GPU the released texture still draws, but its processor-side copy is gone.
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(second, Size, (Size / 2) + 16, Size / 2));
        Assert.True(kept.IsReadable);
        Assert.False(released.IsReadable);
        Assert.Throws<InvalidOperationException>(() => released.GetPixel(0, 0));
        kept.Dispose();
        // Disposing twice must be harmless, and it must work on a texture whose pixels were
        // already let go.
        released.Dispose();
        released.Dispose();
        Assert.False(kept.IsReadable);
    }

    /// <summary>
    /// The second case wraps to a positive count, so a check for zero or negative sizes alone would
    /// let it through. The constructor itself must throw, which is why no context is made current
    /// here.
    /// </summary>
    [Theory]
    [InlineData(65536, 65536)]
    [InlineData(65536, 65537)]
    public void A_texture_whose_pixel_count_passes_the_integers_is_refused_rather_than_made_small(int width, int height)
    {
        // Wrapped round, the count would be 0 or 65536, and the upload would read gigabytes past the block.
        Assert.Throws<OverflowException>(() => new Texture2D(width, height, mipmaps: false));
    }

    [Fact]
    public void A_full_screen_pass_fills_a_half_float_target_from_named_properties()
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context, Size);
        var shader = Shader.FromSource(renderer.Device, "clouds", """
            #pragma blend opaque
            uniform float _Mode;
            uniform vec4 _Tint;
            void main() { fragColor = _Mode > 0.5 ? vec4(_Tint.rgb * vUv.x, 1.0) : vec4(0.0, 0.0, 0.0, 1.0); }
            """);
        // Were _Mode not to reach the shader, it would stay at 0 and the pass would paint black,
        // failing the colour checks below.
        var material = new Material(shader);
        material.SetFloat("_Mode", 1);
        material.SetVector("_Tint", new Vector4(4, 1, 0, 1));
        using var target = new RenderTarget(32, 8, RenderTargetFormat.RgbaHalf);

        // The pass has no source texture. The shader works from its uniforms and vUv alone.
        renderer.Device.Blit(null, target, material);

        // The target keeps 4 × u in red; drawn through a material that scales it back by a quarter.
        var show = new Material(renderer.Device.SpriteShader) { Color = new Color(0.25f, 1, 1) };
        _ = new SpriteNode("clouds", renderer.Scene.Root, new Sprite(target, pixelsPerUnit: 0.5f)) { Material = show };
        var frame = SceneDrawingTests.Render(renderer);

        Assert.Equal(BlendMode.Opaque, shader.Blend);
        // At 0.5 pixels per unit the 32 × 8 target covers 64 × 16 units, the full frame width.
        // Column 62 has u near 0.98, so red is 4 × 0.98 × 0.25, about 249. Column 32 has u near
        // 0.51, which gives about 130. A target that clamped at 1 would show only 0.25, about 64,
        // in both places.
        var right = Pixels.At(frame, Size, (Size / 2) + 30, Size / 2);
        var middle = Pixels.At(frame, Size, Size / 2, Size / 2);
        Assert.InRange(right.R, 235, 255);
        Assert.InRange(middle.R, 118, 138);
        Assert.InRange(middle.G, 118, 138);
    }

    /// <summary>Resources held in memory, by path.</summary>
    private sealed class MemoryResources(params (string Path, byte[] Bytes)[] files) : IResources
    {
        public bool Exists(string path) => files.Any(file => file.Path == path);

        /// <summary>
        /// For an unknown path FirstOrDefault yields a default tuple, whose Bytes is null, so
        /// missing resources read as null. If a path is given twice, the first entry wins.
        /// </summary>
        public byte[]? ReadBytes(string path) => files.FirstOrDefault(file => file.Path == path).Bytes;

        public string? ReadText(string path) => ReadBytes(path) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

        /// <summary>
        /// The added slash keeps "World" from matching "Worlds/a". Files in deeper folders are
        /// listed too, in the order they were passed in.
        /// </summary>
        public IReadOnlyList<string> List(string folder) => [.. files.Select(file => file.Path).Where(path => path.StartsWith(folder + "/", StringComparison.Ordinal))];
    }
}
