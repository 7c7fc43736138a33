/*
 * Runs one test per entry in a table of setting changes and checks that the change shows in the
 * frame and can be undone. BuildScene first fills a renderer, made by the SceneDrawingTests
 * helpers, with content for the settings to act on. The test then renders three times with that
 * same renderer and scene: with the starting settings, the changed ones, and the starting ones
 * again. Apply resets the settings before each render, and Changed counts the pixels that differ
 * between two frames.
 */
using System.Numerics;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;

namespace Halvorn.Engine.Tests.Render;

/// <summary>Every pipeline setting changes what a small space scene looks like, and switching it back restores it.</summary>
[Collection(GlCollection.Name)]
public sealed class SettingsTests(GlContext context)
{
    private const int Width = 320;
    private const int Height = 180;

    public static TheoryData<string> Changes => [.. changes.Keys];

    /// <summary>
    /// Both actions run on top of the defaults set in Apply, never on top of each other, so To must
    /// repeat whatever From sets. The upscaler case sets RenderScale to 0.5 on both sides, which
    /// leaves the upscaler as the only difference.
    /// </summary>
    private static readonly Dictionary<string, (Action<RenderSettings> From, Action<RenderSettings> To)> changes = new()
    {
        ["render scale"] = (_ => { }, s => s.RenderScale = 0.5f),
        ["upscaler"] = (s => s.RenderScale = 0.5f, s => { s.RenderScale = 0.5f; s.Upscaler = Upscaler.EdgeAdaptive; }),
        ["hdr"] = (_ => { }, s => s.Hdr = false),
        ["post-processing"] = (s => s.AntiAliasing = AntiAliasing.Fxaa, s => { s.AntiAliasing = AntiAliasing.Fxaa; s.PostProcessing = false; }),
        ["bloom"] = (_ => { }, s => s.Bloom.Active = false),
        ["bloom quality"] = (_ => { }, s => s.Bloom.HighQualityFiltering = false),
        ["bloom intensity"] = (_ => { }, s => s.Bloom.Intensity = 2f),
        ["fxaa"] = (_ => { }, s => s.AntiAliasing = AntiAliasing.Fxaa),
        ["smaa"] = (_ => { }, s => s.AntiAliasing = AntiAliasing.Smaa),
        ["smaa against fxaa"] = (s => s.AntiAliasing = AntiAliasing.Fxaa, s => s.AntiAliasing = AntiAliasing.Smaa),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_setting_visibly_changes_the_frame(string change)
    {
        using var current = context.Use();
        using var renderer = SceneDrawingTests.NewRenderer(context);
        BuildScene(renderer);
        var (from, to) = changes[change];

        Apply(renderer, from);
        var before = SceneDrawingTests.Render(renderer, Width, Height);
        Apply(renderer, to);
        var after = SceneDrawingTests.Render(renderer, Width, Height);
        Apply(renderer, from);
        var back = SceneDrawingTests.Render(renderer, Width, Height);
        // Saved ahead of the assertions, so a failing case still leaves its two images to look at.
        Pixels.Save($"setting-{change.Replace(' ', '-')}-before", before, Width, Height);
        Pixels.Save($"setting-{change.Replace(' ', '-')}-after", after, Width, Height);

        // The frame has 320 × 180 = 57,600 pixels, so 30 is a low bar. Changed ignores green
        // differences of 6 or less, here and in the check below.
        Assert.True(Changed(before, after) >= 30, $"{change}: only {Changed(before, after)} pixels changed");
        Assert.Equal(0, Changed(before, back));
    }

    /// <summary>
    /// Resets each setting that the table touches, then runs the given action. A table entry for a
    /// further setting needs its default added here, or the change would leak into the third
    /// render. PostProcessing must be turned on because NewRenderer turns it off.
    /// </summary>
    private static void Apply(FrameRenderer renderer, Action<RenderSettings> settings)
    {
        var s = renderer.Settings;
        s.RenderScale = 1f;
        s.Upscaler = Upscaler.Bilinear;
        s.Hdr = true;
        s.PostProcessing = true;
        s.AntiAliasing = AntiAliasing.None;
        s.Bloom.Active = true;
        s.Bloom.HighQualityFiltering = true;
        s.Bloom.Intensity = 1f;
        settings(s);
    }

    /// <summary>Pixels whose green channel moved by more than a few levels.</summary>
    private static int Changed(Color32[] a, Color32[] b) => a.Where((pixel, i) => Math.Abs(pixel.G - b[i].G) > 6).Count();

    /// <summary>A hull with hard slanted edges, a fine grille, hot additive lights, a trail and a frosted panel.</summary>
    private static void BuildScene(FrameRenderer renderer)
    {
        var scene = renderer.Scene;
        // Makes one world unit one pixel: the view spans 180 units over 180 rows.
        scene.Camera.OrthographicSize = Height / 2f;
        scene.Camera.ClearColor = new Color(0.02f, 0.03f, 0.07f);
        var root = scene.Root;
        var white = renderer.Device.WhiteTexture;

        var hull = SceneDrawingTests.Quad(root, Grille(), new Color(0.55f, 0.65f, 0.8f), order: 0, x: -60, size: 90);
        hull.LocalRotation = 17;
        var spar = SceneDrawingTests.Quad(root, white, new Color(0.9f, 0.85f, 0.7f), order: 1, x: 40, size: 8);
        spar.LocalScale = new Vector3(14, 0.35f, 1);
        spar.LocalRotation = -9;

        // The material's colour multiplies the sprite's: a light of (1, 0.55, 0.2) adds (3, 1.65,
        // 0.6), above one in red and green.
        var glow = new Material(renderer.Device.SpriteShader) { Blend = BlendMode.Additive, Color = new Color(3, 3, 3) };
        for (var i = 0; i < 3; i++)
        {
            SceneDrawingTests.Quad(root, white, new Color(1f, 0.55f, 0.2f), order: 5, x: 60 + (i * 25), size: 5, y: 40).Material = glow;
        }

        var trail = new TrailNode("trail", root)
        {
            Material = glow,
            StartWidth = 4,
            StartColor = new Color(0.3f, 0.6f, 1f),
            EndColor = new Color(0.3f, 0.6f, 1f, 0f),
            Time = 10,
            SortingOrder = 4,
        };
        // Eleven steps move the trail from x = -140 to -20, advancing the scene after each move.
        // Nothing advances it afterwards, so the compared frames show the same moment.
        for (var step = 0; step <= 10; step++)
        {
            trail.LocalPosition = new Vector3(-140 + (step * 12), -55 + (MathF.Sin(step * 0.6f) * 12), 0);
            scene.Advance(0.1f);
            renderer.RenderFrame(Width, Height);
        }

        renderer.Interface.SetGlassRegions([new GlassRegion(200, 110, 110, 60, 10, 1)]);
    }

    private static Texture2D Grille()
    {
        var texture = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Two of every 8 columns and two of every 16 rows are dark: x = 9 gives 1 and is a
                // line, while x = 10, y = 5 is not.
                var line = x % 8 < 2 || y % 16 < 2;
                var shade = (byte)(line ? 90 : 255);
                texture.SetPixel(x, y, new Color32(shade, shade, shade, 255));
            }
        }

        texture.Apply();
        return texture;
    }
}
