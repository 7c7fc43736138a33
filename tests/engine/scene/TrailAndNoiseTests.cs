/*
 * Covers three separate pieces of the scene code without a GL context: the trail behind a moving
 * node, the noise function and the camera's mapping between screen and world. The trail test is
 * the only one with state, as each of its frames moves the ship, advances the scene and then
 * builds the batches, in that order.
 */
using System.Numerics;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;

namespace Halvorn.Engine.Tests.Scene;

public sealed class TrailAndNoiseTests
{
    [Fact]
    public void A_trail_lays_points_by_distance_ages_them_out_and_forgets_them_on_clear()
    {
        var scene = new SceneGraph();
        var ship = new Node("ship", scene.Root);
        var trail = new TrailNode("trail", ship) { Time = 0.35f, MinVertexDistance = 2 };
        var batcher = new WorldBatcher();
        // The shader gets no device, as the test stops at building batches and draws nothing.
        var material = new Material(new Shader(null!, "test", ""));

        void Frame(float x)
        {
            ship.LocalPosition = new Vector3(x, 0, 0);
            scene.Advance(0.1f);
            batcher.Build(scene, material, scene.Camera.ViewProjection, scene.Camera.ScreenSize);
        }

        Frame(0);
        Frame(1);
        // The second frame moved the ship by 1, less than the minimum distance of 2, so only the
        // point at 0 exists. Moving on to 3 and 6 adds two more.
        Assert.Equal(1, trail.PointCount);
        Frame(3);
        Frame(6);
        Assert.Equal(3, trail.PointCount);
        // Three segments: node to newest point, then between the points.
        Assert.Equal(2, batcher.QuadCount);

        // With no new points, the newest one, laid at x = 6, is 0.3 s old after three more frames
        // and 0.4 s after the fourth. Only then is it past the 0.35 s limit, so four frames are
        // needed.
        trail.Emitting = false;
        Frame(9);
        Frame(12);
        Frame(15);
        Frame(18);
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        Frame(20);
        Frame(400);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Perlin_noise_stays_in_zero_to_one_and_changes_smoothly()
    {
        // The bounds start the wrong way round so that the first sample replaces them.
        var min = 1f;
        var max = 0f;
        for (var i = 0; i < 20_000; i++)
        {
            var x = (i % 200) * 0.173f;
            var y = (i / 200) * 0.219f;
            var value = Perlin.Noise(x, y);
            min = MathF.Min(min, value);
            max = MathF.Max(max, value);
            Assert.InRange(MathF.Abs(Perlin.Noise(x + 0.001f, y) - value), 0f, 0.01f);
        }

        Assert.InRange(min, 0f, 0.2f);
        Assert.InRange(max, 0.8f, 1f);
        Assert.Equal(Perlin.Noise(3.3f, 7.1f), Perlin.Noise(3.3f, 7.1f));
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 50f)]
    [InlineData(200f, 150f, 140f, 80f)]
    [InlineData(100f, 75f, 120f, 65f)]
    public void The_camera_maps_screen_pixels_to_world_points_and_back(float screenX, float screenY, float worldX, float worldY)
    {
        // 200 × 150 pixels showing 40 × 30 units around (120, 65); the screen's origin is bottom-left.
        var camera = new Camera { Position = new Vector3(120, 65, -10), OrthographicSize = 15, ScreenSize = new Vector2(200, 150) };

        // Five pixels make one unit. Pixel (0, 0) lies 20 units left of and 15 below the centre,
        // at (100, 50), and pixel (200, 150) lies as far the other way, at (140, 80).
        var world = camera.ScreenToWorld(new Vector2(screenX, screenY));

        Assert.Equal(worldX, world.X, 3);
        Assert.Equal(worldY, world.Y, 3);
        var back = camera.WorldToScreen(world);
        Assert.Equal(screenX, back.X, 3);
        Assert.Equal(screenY, back.Y, 3);
    }
}
