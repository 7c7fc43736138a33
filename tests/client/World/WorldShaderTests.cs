using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.World;
using Halvorn.Engine;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;

namespace Halvorn.Client.Tests.World;

/// <summary>The world's shaders compile, link and answer to the properties that the world view sets by name.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldShaderTests(TestWindow window)
{
    private const int Width = 160;
    private const int Height = 90;

    /// <summary>What the world view sets on a desktop at zoom 1, besides a 1600 × 900 view: bright nebula, five octaves.</summary>
    private static readonly (string Name, float Value)[] desktopView =
    [
        ("_Seed", 31),
        ("_Intensity", 2.4f),
        ("_Mode", 0),
        ("_Octaves", 5),
    ];

    public static TheoryData<string, float> ChangedProperties => new()
    {
        { "_Offset", 9000 },
        { "_ViewSize", 5000 },
        { "_Seed", 77 },
        { "_Intensity", 0.6f },
        { "_Octaves", 1 },
        { "_Mode", 3 },
    };

    [Theory]
    [MemberData(nameof(ChangedProperties))]
    public void Every_nebula_property_changes_the_picture(string name, float value)
    {
        using var current = window.Use();
        using var renderer = NewRenderer();
        var before = DrawNebula(renderer, Nebula(renderer));
        var changed = Nebula(renderer);
        if (name is "_Offset" or "_ViewSize")
        {
            changed.SetVector(name, new Vector4(value, value * 0.6f, 0, 0));
        }
        else
        {
            changed.SetFloat(name, value);
        }

        var after = DrawNebula(renderer, changed);

        Assert.True(MeanDifference(before, after) > 1.5, $"{name} = {value} left the nebula as it was");
    }

    [Fact]
    public void The_nebula_has_clouds_and_stars_and_off_leaves_only_the_stars()
    {
        using var current = window.Use();
        using var renderer = NewRenderer();
        var full = DrawNebula(renderer, Nebula(renderer));
        var off = Nebula(renderer);
        off.SetFloat("_Mode", 3);
        var starsOnly = DrawNebula(renderer, off);

        Assert.True(Spread(full) > 6, $"the clouds are flat: spread {Spread(full):0.0}");
        Assert.True(Mean(starsOnly) < Mean(full) - 4, "switched off, the nebula is as bright as when on");
        Assert.True(Mean(starsOnly) < 20, "switched off, more than stars on black remain");
        Assert.Contains(starsOnly, pixel => pixel.R > 60 && pixel.G > 60 && pixel.B > 60);
    }

    [Fact]
    public void Clouds_rendered_into_their_texture_and_drawn_from_it_match_the_single_pass()
    {
        using var current = window.Use();
        using var renderer = NewRenderer();
        var single = DrawNebula(renderer, Nebula(renderer));

        // The second material of the same shader renders the clouds; the first draws them with the stars.
        using var clouds = new RenderTarget(Width / 2, Height / 2, RenderTargetFormat.RgbaHalf, "NebulaClouds");
        var cloudPass = Nebula(renderer);
        cloudPass.SetFloat("_Mode", 1);
        renderer.Device.Blit(null, clouds, cloudPass);
        var drawn = Nebula(renderer);
        drawn.SetTexture("_CloudTex", clouds);
        drawn.SetFloat("_Mode", 2);
        var twoPass = DrawNebula(renderer, drawn);

        Assert.True(MeanDifference(single, twoPass) < 3, $"the two-pass nebula differs from the single pass by {MeanDifference(single, twoPass):0.0}");
    }

    // The world view hands its additive dust layers to the nebula's pass, or, while the clouds come from their
    // texture, to the pass that renders them; drawn either way they must look as their tiles would: the art
    // repeated every tile, mirrored in odd columns and rows, added by its alpha.
    [Theory]
    [InlineData("quad")]
    [InlineData("quad sampling the clouds")]
    [InlineData("cloud texture")]
    public void Dust_drawn_in_the_nebula_matches_its_additive_tiles(string where)
    {
        const float tile = 40;
        const float alpha = 0.8f;
        using var current = window.Use();
        using var renderer = NewRenderer();
        using var art = new Texture2D(16, 16, mipmaps: false) { Wrap = TextureWrap.Mirror };
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                art.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 16), 90, (byte)(120 + (x * 8))));
            }
        }

        art.Apply();
        var origin = new Vector2(13, -7);
        var dust = new Vector4(-origin.X, -origin.Y, 1 / tile, alpha);
        using var plainClouds = new RenderTarget(Width, Height, RenderTargetFormat.RgbaHalf, "NebulaClouds");
        using var dustyClouds = new RenderTarget(Width, Height, RenderTargetFormat.RgbaHalf, "NebulaClouds");
        var plain = Nebula(renderer);
        var withDust = Nebula(renderer);
        foreach (var material in new[] { plain, withDust })
        {
            // The view of the test's frame, one unit a pixel, which the nebula's quad covers.
            material.SetVector("_ViewSize", new Vector4(Width, Height, 0, 0));
            material.SetKeyword("CLOUDS_SAMPLED", where != "quad");
            material.SetFloat("_Mode", 3);
        }

        if (where == "cloud texture")
        {
            foreach (var (material, target, dusty) in new[] { (plain, plainClouds, false), (withDust, dustyClouds, true) })
            {
                var cloudPass = Nebula(renderer);
                cloudPass.SetVector("_ViewSize", new Vector4(Width, Height, 0, 0));
                cloudPass.SetFloat("_Mode", 1);
                cloudPass.SetKeyword("DUST", dusty);
                cloudPass.SetTexture("_DustTex0", art);
                cloudPass.SetVector("_Dust0", dust);
                renderer.Device.Blit(null, target, cloudPass);
                material.SetTexture("_CloudTex", target);
                material.SetFloat("_Mode", 2);
            }
        }
        else
        {
            withDust.SetKeyword("DUST", true);
            withDust.SetTexture("_DustTex0", art);
            withDust.SetVector("_Dust0", dust);
        }

        var inPass = DrawNebula(renderer, withDust);
        DrawNebula(renderer, plain);
        var additive = new Material(Load(renderer, "HalvornSpriteAdditive"));
        var layer = new Node("dust", renderer.Scene.Root) { LocalPosition = new Vector3(origin, 0) };
        for (var i = -3; i <= 3; i++)
        {
            for (var j = -3; j <= 3; j++)
            {
                _ = new SpriteNode("tile", layer, new Sprite(art, 16 / tile))
                {
                    Material = additive,
                    SortingOrder = -99,
                    FlipX = (j & 1) != 0,
                    FlipY = (i & 1) != 0,
                    LocalPosition = new Vector3(j * tile, i * tile, 0),
                    Color = Color.White.WithAlpha(alpha),
                };
            }
        }

        var tiled = Draw(renderer);

        Assert.True(MeanDifference(inPass, tiled) < 1, $"the dust in the {where} differs from its tiles by {MeanDifference(inPass, tiled):0.00}");
        Assert.True(Mean(inPass) > Mean(DrawNebula(renderer, plain)) + 20, "the dust added no light");
    }

    // While the nebula's quad samples its clouds or draws none, its stars come from a quad field of the same shader,
    // one quad for each star cell the view can show: the picture must stay that of the stars computed at every pixel.
    // Levels 1 to 3 are the clouds of the three graphics presets (their texture's rows at this frame's scale), 0 no
    // clouds; a view of two units a pixel shows the stars wider than a pixel, one of ten units the smallest.
    [Theory]
    [InlineData(0, 320)]
    [InlineData(1, 320)]
    [InlineData(2, 320)]
    [InlineData(3, 320)]
    [InlineData(2, 1600)]
    public void Stars_drawn_as_a_field_of_quads_match_the_stars_of_the_nebula_quad(int level, int viewWidth)
    {
        using var current = window.Use();
        using var renderer = NewRenderer();
        var view = new Vector2(viewWidth, viewWidth * Height / (float)Width);
        var rows = Gfx.NebulaHeights[level] / 10;
        using var clouds = new RenderTarget(Math.Max(1, rows * Width / Height), Math.Max(1, rows), RenderTargetFormat.RgbaHalf, "NebulaClouds");
        Material Quad(bool starsApart)
        {
            var material = Nebula(renderer);
            // A place where no cell's edge falls on a pixel's centre: there the rasteriser and the quad's own cells may
            // give that row of pixels to either cell, and both are the picture.
            material.SetVector("_Offset", new Vector4(2437f, 2000f, 0, 0));
            material.SetVector("_ViewSize", new Vector4(view, 0, 0));
            material.SetKeyword("CLOUDS_SAMPLED", true);
            material.SetKeyword("STARS_APART", starsApart);
            material.SetTexture("_CloudTex", clouds);
            material.SetFloat("_Mode", level == 0 ? 3 : 2);
            return material;
        }

        if (level > 0)
        {
            var cloudPass = Nebula(renderer);
            cloudPass.SetVector("_Offset", new Vector4(2437f, 2000f, 0, 0));
            cloudPass.SetVector("_ViewSize", new Vector4(view, 0, 0));
            cloudPass.SetFloat("_Mode", 1);
            cloudPass.SetFloat("_Octaves", level == 1 ? 3 : 5);
            renderer.Device.Blit(null, clouds, cloudPass);
        }

        // As in the world view, a unit of the scene is a unit of the view.
        renderer.Scene.Camera.OrthographicSize = view.Y / 2;
        var perPixel = DrawNebula(renderer, Quad(starsApart: false), view);
        var starless = DrawNebula(renderer, Quad(starsApart: true), view);
        var stars = Quad(starsApart: false);
        stars.SetKeyword("STAR_FIELD", true);
        stars.Blend = BlendMode.Additive;
        var cells = WorldView.StarCells(view);
        stars.SetVector("_StarCells", cells);
        _ = new QuadField("Stars", renderer.Scene.Root)
        {
            Material = stars,
            SortingOrder = -109,
            Count = (int)((cells.X * cells.Y) + (cells.Z * cells.W)),
        };
        var field = Draw(renderer);

        var starPixels = perPixel.Zip(starless).Count(pair => Luma(pair.First) > Luma(pair.Second) + 8);
        Assert.True(starPixels >= 5, $"the stars lit only {starPixels} pixels");
        Assert.True(MeanDifference(perPixel, field) < 0.05, $"the star field differs from the per-pixel stars by {MeanDifference(perPixel, field):0.000}");
        var worst = perPixel.Zip(field).Max(pair => Math.Max(Math.Abs(pair.First.R - pair.Second.R), Math.Max(Math.Abs(pair.First.G - pair.Second.G), Math.Abs(pair.First.B - pair.Second.B))));
        Assert.True(worst <= 2, $"a pixel of the star field differs from the per-pixel stars by {worst} levels");
    }

    [Fact]
    public void Sprite_shaders_blend_by_alpha_and_add_light_beyond_white()
    {
        using var current = window.Use();
        using var renderer = NewRenderer();
        renderer.Scene.Camera.ClearColor = new Color(0.2f, 0.2f, 0.2f);
        var sprite = new Material(Load(renderer, "HalvornSprite"));
        var additive = new Material(Load(renderer, "HalvornSpriteAdditive")) { Color = new Color(3, 3, 3) };
        var white = new Sprite(renderer.Device.WhiteTexture, 1f / 20);
        var root = renderer.Scene.Root;
        _ = new SpriteNode("half red", root, white) { Material = sprite, Color = new Color(1, 0, 0, 0.5f), LocalPosition = new Vector3(-40, 0, 0) };
        _ = new SpriteNode("hot", root, white) { Material = additive, Color = new Color(1, 0.1f, 0.1f, 0.5f), LocalPosition = new Vector3(40, 0, 0) };

        var frame = Draw(renderer);

        Assert.Equal(BlendMode.Alpha, sprite.Blend);
        Assert.Equal(BlendMode.Additive, additive.Blend);
        AssertNear(new Color32(153, 25, 25, 255), At(frame, (Width / 2) - 40, Height / 2));
        // 0.2 + 3 × 0.5 × (1, 0.1, 0.1): red runs past white, which the screen clamps.
        AssertNear(new Color32(255, 89, 89, 255), At(frame, (Width / 2) + 40, Height / 2));
    }

    private FrameRenderer NewRenderer()
    {
        var renderer = new FrameRenderer(window.Host.Gl);
        renderer.Settings.PostProcessing = false;
        renderer.Scene.Camera.OrthographicSize = Height / 2f;
        return renderer;
    }

    private static Shader Load(FrameRenderer renderer, string name)
    {
        var path = Art.ShaderPath(name);
        var source = TestWindow.Assets.ReadText(path) ?? throw new InvalidOperationException($"{path} is missing");
        return Shader.FromSource(renderer.Device, name, source);
    }

    private static Material Nebula(FrameRenderer renderer)
    {
        var material = new Material(Load(renderer, "HalvornNebula"));
        material.SetVector("_Offset", new Vector4(2400, 1800, 0, 0));
        material.SetVector("_ViewSize", new Vector4(1600, 900, 0, 0));
        foreach (var (name, value) in desktopView)
        {
            material.SetFloat(name, value);
        }

        return material;
    }

    /// <summary>The nebula on a white quad that covers the view, as the world view draws it.</summary>
    private static Color32[] DrawNebula(FrameRenderer renderer, Material material, Vector2? view = null)
    {
        renderer.Scene.Root.DestroyChildren();
        _ = new SpriteNode("Nebula", renderer.Scene.Root, new Sprite(renderer.Device.WhiteTexture, 1f))
        {
            Material = material,
            SortingOrder = -110,
            LocalScale = new Vector3(view ?? new Vector2(Width, Height), 1),
        };
        return Draw(renderer);
    }

    private static Color32[] Draw(FrameRenderer renderer)
    {
        renderer.RenderFrame(Width, Height);
        return renderer.ReadFrame(Width, Height);
    }

    private static Color32 At(Color32[] frame, int x, int y) => frame[(y * Width) + x];

    private static double Luma(Color32 pixel) => (0.3 * pixel.R) + (0.59 * pixel.G) + (0.11 * pixel.B);

    private static double Mean(Color32[] frame) => frame.Average(Luma);

    private static double Spread(Color32[] frame)
    {
        var mean = Mean(frame);
        return Math.Sqrt(frame.Average(pixel => Math.Pow(Luma(pixel) - mean, 2)));
    }

    private static double MeanDifference(Color32[] a, Color32[] b) =>
        a.Zip(b).Average(pair => (Math.Abs(pair.First.R - pair.Second.R) + Math.Abs(pair.First.G - pair.Second.G) + Math.Abs(pair.First.B - pair.Second.B)) / 3.0);

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 3)
    {
        var near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }
}
