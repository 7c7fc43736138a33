using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;

namespace Halvorn.Bench;

/// <summary>
/// The processor's share of a world frame: 2,000 sprites from four textures move, then the batcher collects,
/// sorts and writes them, everything up to the point where the quads would go to the GPU. Budget: 1 ms, no
/// allocation.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class SpriteBatchBenchmark
{
    private const int SpriteCount = 2000;

    private readonly SceneGraph scene = new();
    private readonly WorldBatcher batcher = new();
    private readonly List<SpriteNode> sprites = [];
    private Material material = null!;
    private float time;

    [GlobalSetup]
    public void Setup()
    {
        // Building quads never touches the device, so the shader needs none.
        material = new Material(new Shader(null!, "sprite", string.Empty));
        var additive = new Material(material) { Blend = BlendMode.Additive };
        var sprites4 = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture2D(64, 64), 64)).ToArray();
        var random = new Random(7);
        // The view holds every sprite, as a crowded fight's screen does: none is left out for lying beyond it.
        scene.Camera.Position = new Vector3(800, 450, 0);
        scene.Camera.OrthographicSize = 450;
        scene.Camera.ScreenSize = new Vector2(1600, 900);
        var roots = Enumerable.Range(0, 10).Select(i => new Node($"group{i}", scene.Root)).ToArray();
        for (var i = 0; i < SpriteCount; i++)
        {
            var node = new SpriteNode("sprite", roots[i % roots.Length], sprites4[i % 4])
            {
                LocalPosition = new Vector3(random.NextSingle() * 1600, random.NextSingle() * 900, 0),
                LocalScale = new Vector3(20, 20, 1),
                SortingOrder = (i % 3) * 5,
                Color = new Color(1, 0.8f, 0.6f),
                Material = i % 7 == 0 ? additive : null,
            };
            sprites.Add(node);
        }

        Frame();
        Console.WriteLine($"// {batcher.QuadCount} quads in {batcher.BatchCount} batches");
    }

    [Benchmark]
    public int Frame()
    {
        time += 1f / 60f;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            var position = sprite.LocalPosition;
            sprite.LocalPosition = new Vector3(position.X + MathF.Sin(time + i), position.Y + MathF.Cos(time + i), 0);
            sprite.LocalRotation += 0.5f;
        }

        scene.Advance(1f / 60f);
        batcher.Build(scene, material, scene.Camera.ViewProjection, scene.Camera.ScreenSize);
        return batcher.QuadCount;
    }
}
