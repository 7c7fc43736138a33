using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.Storage;
using SDL;
using Silk.NET.OpenGL;
using SkiaSharp;

namespace Halvorn.Engine.Tests.Host;

[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("host-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Frames_reach_the_renderer_in_device_pixels_and_the_capture_holds_what_it_drew()
    {
        using var host = Open(["-screen-width", "320", "-screen-height", "200"]);
        Assert.Equal((320, 200), (host.Window.PixelWidth, host.Window.PixelHeight));
        var renderer = new ClearRenderer(host.Gl, 1f, 0.5f, 0f);
        host.Renderer = renderer;
        var lateUpdates = 0;
        host.Add(new Probe(() => { }, () => lateUpdates++));

        var capture = host.CaptureFrame(Path.Combine(folder, "shots", "frame.png"));
        host.Step();
        host.Step();

        Assert.True(await capture);
        Assert.Equal(2, renderer.Frames);
        Assert.Equal(2, lateUpdates);
        Assert.Equal((320, 200), renderer.LastSize);
        using var image = SKBitmap.Decode(Path.Combine(folder, "shots", "frame.png"));
        Assert.Equal((320, 200), (image.Width, image.Height));
        var pixel = image.GetPixel(160, 100);
        Assert.InRange(pixel.Red, 254, 255);
        Assert.InRange(pixel.Green, 127, 128);
        Assert.InRange(pixel.Blue, 0, 1);
        Assert.Equal(255, pixel.Alpha);
    }

    [Fact]
    public void A_refused_quit_keeps_the_loop_running_and_an_accepted_one_ends_it_with_its_exit_code()
    {
        using var host = Open([]);
        var allow = false;
        host.WantsToQuit = () => allow;
        var frames = 0;
        host.Add(new Probe(() =>
        {
            frames++;
            if (frames == 2)
            {
                Assert.False(host.Quit(3));
            }

            if (frames == 4)
            {
                allow = true;
                Assert.True(host.Quit(7));
            }
        }, () => { }));
        host.Window.TargetFrameRate = 200;

        Assert.Equal(7, host.Run());
        Assert.Equal(4, frames);
    }

    [Fact]
    public void Without_a_display_the_window_fails_with_one_readable_sentence()
    {
        SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, "no-such-display");
        try
        {
            var host = WindowHost.TryCreate(Options([]), out var problem);
            Assert.Null(host);
            Assert.StartsWith("The game cannot open a window: no display is available", problem, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', problem);
        }
        finally
        {
            SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, (string?)null);
        }
    }

    private HostOptions Options(string[] args) => new()
    {
        AppName = "HostTest",
        CommandLine = args,
        Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
    };

    private WindowHost Open(string[] args) =>
        WindowHost.TryCreate(Options(args), out var problem) ?? throw new InvalidOperationException(problem);

    private sealed class ClearRenderer(GL gl, float r, float g, float b) : IFrameRenderer
    {
        public int Frames { get; private set; }

        public (int, int) LastSize { get; private set; }

        public void RenderFrame(int pixelWidth, int pixelHeight)
        {
            Frames++;
            LastSize = (pixelWidth, pixelHeight);
            gl.Viewport(0, 0, (uint)pixelWidth, (uint)pixelHeight);
            gl.ClearColor(r, g, b, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
        }
    }
}

/// <summary>A component that runs the given steps in its update and late update.</summary>
internal sealed class Probe(Action update, Action lateUpdate) : Component
{
    public override void Update() => update();

    public override void LateUpdate() => lateUpdate();
}
