using System.Numerics;
using Halvorn.Engine.Scene;
using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>
/// Draws the finished frame: the scene into the world image at the render scale, the post-processing chain up to
/// the screen, the interface's sprites, the blurred world behind the glass regions, then the interface's layer. The host captures the
/// finished frame from the window's framebuffer.
/// </summary>
public sealed class FrameRenderer : IFrameRenderer, IDisposable
{
    private readonly WorldBatcher batcher = new();
    private readonly PostProcessing post;
    private RenderTarget? world;

    public FrameRenderer(GL gl)
        : this(new GraphicsDevice(gl))
    {
    }

    public FrameRenderer(GraphicsDevice device)
    {
        Device = device;
        post = new PostProcessing(device);
        Interface.Device = device;
    }

    public GraphicsDevice Device { get; }

    public SceneGraph Scene { get; } = new();

    public RenderSettings Settings { get; } = new();

    public InterfaceCompositor Interface { get; } = new();

    /// <summary>The world image's size in the last frame, in pixels.</summary>
    public (int Width, int Height) WorldSize => world is null ? (0, 0) : (world.Width, world.Height);

    /// <summary>Sprites, particles and trail segments drawn in the last frame, and the draw calls they took.</summary>
    public (int Quads, int Batches) LastFrameCounts => (batcher.QuadCount, batcher.BatchCount);

    /// <summary>How far a ring's band is taken to blur in its sampled mip level, in that level's texels.</summary>
    internal float RingBlurTexels
    {
        get => batcher.RingBlurTexels;
        set => batcher.RingBlurTexels = value;
    }

    /// <summary>About how many pixels a cell of a large ring's grid spans.</summary>
    internal float RingCellPixels
    {
        get => batcher.RingCellPixels;
        set => batcher.RingCellPixels = value;
    }

    /// <summary>The image that the last frame's glass started from: the last one before the final pass.</summary>
    internal Texture? LastGlassSource { get; private set; }

    /// <summary>The material of drawables that set none.</summary>
    public Material DefaultSpriteMaterial => batcher.DefaultMaterial(Device);

    public void RenderFrame(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
        {
            // Minimised: nothing is drawn, and nothing sized to the old window is kept.
            ReleaseTargets();
            return;
        }

        // Whatever the frame's updates left for the driver (the nebula's clouds, interface uploads) is timed by its own pass.
        Device.Passes.Begin();
        var camera = Scene.Camera;
        camera.ScreenSize = new Vector2(pixelWidth, pixelHeight);
        if (Interface.Covers(pixelWidth, pixelHeight) && Interface.Layer is { } cover)
        {
            // A page over the whole screen hides the world, its glow, the glass and the sprites: drawing them would
            // cost a software rasteriser several milliseconds a frame for pixels no one sees.
            Device.BindTarget(null, pixelWidth, pixelHeight);
            post.DrawInterface(cover, Interface.LayerRects, pixelWidth, pixelHeight);
            Device.Passes.End("interface over everything");
            // The world's targets are kept for the frame that shows the world again: letting them go as a page opens
            // and making them anew as it closes cost both frames some tenths of a millisecond, for memory that flight uses anyway.
            return;
        }

        // Made here, after a covering page returned: opening one lowers the world's scale and precision, and the image
        // made for that and made again on closing would never be drawn.
        var scale = Settings.RenderScale;
        // Truncated, as the video-memory estimate counts the world image.
        var width = Math.Max(1, (int)(pixelWidth * scale));
        var height = Math.Max(1, (int)(pixelHeight * scale));
        var format = Settings.Hdr ? RenderTargetFormat.RgbaHalf : RenderTargetFormat.Rgba8;
        if (world is null || world.Width != width || world.Height != height || world.Format != format)
        {
            world?.Dispose();
            world = new RenderTarget(width, height, format, "world");
        }

        DrawWorld(world, camera);
        var bloom = PostVolume.BloomOf(Scene.Root) ?? Settings.Bloom;
        var glassSource = post.Present(world, Settings, bloom, pixelWidth, pixelHeight, Interface.GlassRegions.Count > 0);
        LastGlassSource = glassSource;
        // The sprites are elements that lie under the rest of the interface; glass drawn after them frosts them away
        // as it would the world, rather than letting them show sharp through its tint.
        if (Interface.Sprites.Count > 0)
        {
            post.DrawInterfaceSprites(Interface.Sprites, pixelWidth, pixelHeight);
        }

        if (Interface.GlassRegions.Count > 0)
        {
            post.DrawGlass(glassSource, Interface.GlassRegions, pixelWidth, pixelHeight);
        }

        if (Interface.Layer is { } layer)
        {
            post.DrawInterface(layer, Interface.LayerRects, pixelWidth, pixelHeight);
        }

        post.EndFrame();
    }

    /// <summary>Reads the window's framebuffer back, top row first, as it stands after the last frame.</summary>
    public Color32[] ReadFrame(int pixelWidth, int pixelHeight)
    {
        Device.BindTarget(null, pixelWidth, pixelHeight);
        var bottomUp = Device.ReadPixels(0, 0, pixelWidth, pixelHeight);
        var topDown = new Color32[bottomUp.Length];
        for (var y = 0; y < pixelHeight; y++)
        {
            bottomUp.AsSpan(y * pixelWidth, pixelWidth).CopyTo(topDown.AsSpan((pixelHeight - 1 - y) * pixelWidth, pixelWidth));
        }

        return topDown;
    }

    private unsafe void DrawWorld(RenderTarget target, Camera camera)
    {
        var gl = Device.Gl;
        Device.BindTarget(target, 0, 0);
        var clear = camera.ClearColor;
        gl.ClearColor(clear.R, clear.G, clear.B, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        Device.Passes.End("world clear");
        var viewProjection = camera.ViewProjection;
        var targetPixels = new Vector2(target.Width, target.Height);
        batcher.Build(Scene, batcher.DefaultMaterial(Device), viewProjection, targetPixels);
        batcher.Submit(Device, viewProjection, targetPixels);
    }

    private void ReleaseTargets()
    {
        world?.Dispose();
        world = null;
        post.ReleaseAll();
    }

    public void Dispose()
    {
        ReleaseTargets();
        post.Dispose();
        batcher.Dispose();
        Interface.Dispose();
        Device.Dispose();
    }
}
