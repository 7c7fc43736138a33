using Halvorn.Engine.Render;

namespace Halvorn.Client.Tests.World;

/// <summary>Every world art file reads as a sprite: a file that does not parse would be drawn as the fallback shape.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldArtTests(TestWindow window)
{
    [Fact]
    public void Every_world_art_file_loads_as_a_sprite()
    {
        using var current = window.Use();
        var files = TestWindow.Assets.List("World").Where(path => path.EndsWith(".svg", StringComparison.Ordinal)).ToList();
        var unreadable = new List<string>();
        foreach (var path in files)
        {
            var sprite = Images.LoadSprite(TestWindow.Assets, path, maxPixels: 64);
            if (sprite is not { Size.X: > 0, Size.Y: > 0 })
            {
                unreadable.Add(path);
            }

            sprite?.Texture.Dispose();
        }

        Assert.NotEmpty(files);
        Assert.Empty(unreadable);
    }
}
