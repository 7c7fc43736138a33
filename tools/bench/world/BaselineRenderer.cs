using Halvorn.Engine.Render;

namespace Halvorn.Bench.World;

/// <summary>
/// The yardstick of a world frame: clear the screen and draw one full-screen texture of noise, nothing else, through
/// the engine's plainest renderer so that no cost of the game's own renderer hides in it.
/// </summary>
internal sealed class BaselineRenderer : IFrameRenderer, IDisposable
{
    private readonly Texture2D image;
    private readonly TextureFrameRenderer renderer;

    public BaselineRenderer(GraphicsDevice device, int width, int height)
    {
        image = new Texture2D(width, height, mipmaps: false);
        var noise = new Random(3);
        var pixels = image.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)noise.Next(256), (byte)noise.Next(256), (byte)noise.Next(256), 255);
        }

        image.Apply(makeNoLongerReadable: true);
        renderer = new TextureFrameRenderer(device, image);
    }

    public void RenderFrame(int pixelWidth, int pixelHeight) => renderer.RenderFrame(pixelWidth, pixelHeight);

    public void Dispose()
    {
        renderer.Dispose();
        image.Dispose();
    }
}
