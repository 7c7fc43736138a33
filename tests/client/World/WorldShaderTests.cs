using System.Numerics;
using Halvorn.Client.App;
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
    private static Color32[] DrawNebula(FrameRenderer renderer, Material material)
    {
        renderer.Scene.Root.DestroyChildren();
        _ = new SpriteNode("Nebula", renderer.Scene.Root, new Sprite(renderer.Device.WhiteTexture, 1f))
        {
            Material = material,
            SortingOrder = -110,
            LocalScale = new Vector3(Width, Height, 1),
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
