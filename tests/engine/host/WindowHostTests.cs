/*
 * Runs the window host against a real X display, from opening to disposal. A test opens a host,
 * gives it a renderer or a Probe, changes something through the window, SDL or an outside program,
 * and steps frames until the change shows. Where the window system answers in its own time the
 * tests use StepUntil; where one frame must be enough they call Step once and check. Changes to
 * resources, hints and helper processes are undone in finally or using blocks, because later tests
 * share the display and the process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using SDL;
using Silk.NET.OpenGL;
using SkiaSharp;
using static Halvorn.Engine.Tests.Host.WindowTesting;

namespace Halvorn.Engine.Tests.Host;

[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so captures and settings files of one case
    /// cannot be mistaken for those of another.
    /// </summary>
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

        // The request only queues the capture; the frames stepped below fulfil it, so awaiting it
        // before a step would hang. The test does not create the "shots" folder, which leaves that
        // to the host.
        var capture = host.CaptureFrame(Path.Combine(folder, "shots", "frame.png"));
        host.Step();
        host.Step();

        Assert.True(await capture);
        // Two steps must give exactly two rendered frames and two late updates; a capture may not
        // cost an extra frame.
        Assert.Equal(2, renderer.Frames);
        Assert.Equal(2, lateUpdates);
        Assert.Equal((320, 200), renderer.LastSize);
        using var image = SKBitmap.Decode(Path.Combine(folder, "shots", "frame.png"));
        Assert.Equal((320, 200), (image.Width, image.Height));
        // The centre of the 320 × 200 image. Half intensity is 0.5 × 255 = 127.5, which may be
        // rounded to 127 or 128, hence the ranges.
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
        // The callback reads the variable at each request, so setting it in frame 4 changes the
        // answer without a new callback.
        host.WantsToQuit = () => allow;
        var frames = 0;
        host.Add(new Probe(() =>
        {
            frames++;
            if (frames == 2)
            {
                // A refused request must leave no trace: the loop goes on to frame 4, and the 3
                // given here must not become the exit code.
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
        // The accepted request comes from within the fourth update, and no fifth update may follow
        // it.
        Assert.Equal(4, frames);
    }

    [Fact]
    public void The_window_resizes_in_device_pixels_and_offers_the_display_modes()
    {
        using var host = Open([]);
        var display = host.Window.Display;
        Assert.True(display.Width > 0 && display.Height > 0);
        // The display's current size has to be among the modes offered, or a settings page could
        // not show the one in use.
        Assert.Contains(host.Window.DisplayModes, m => (m.Width, m.Height) == (display.Width, display.Height));

        foreach (var (width, height) in new[] { (800, 600), (640, 360) })
        {
            // One larger and one smaller size, so that growing and shrinking are both covered. A
            // single step must be enough for the size and the safe area to follow.
            host.Window.SetMode(WindowMode.Windowed, width, height);
            host.Step();
            Assert.Equal((WindowMode.Windowed, width, height), (host.Window.Mode, host.Window.PixelWidth, host.Window.PixelHeight));
            Assert.Equal(new ScreenRect(0, 0, width, height), host.Platform.SafeArea);
        }

        host.Window.VSync = true;
        host.Step();
        Assert.True(host.Window.VSync);
    }

    [Fact]
    public void Under_a_window_manager_the_window_maximises_fills_the_display_borderless_or_exclusive_and_comes_back()
    {
        // Declared before the host and therefore disposed after it, so the manager outlives the
        // window it manages.
        using var manager = WindowManager.Ensure();
        using var host = Open(["-screen-width", "640", "-screen-height", "360"]);
        var display = host.Window.Display;
        var window = (SdlWindow)host.Window;

        // The zeros are no size request: in this mode and in the borderless one the window takes
        // its size from the display.
        host.Window.SetMode(WindowMode.Maximized, 0, 0);
        // The work area: the display's width, its height less the title bar and any panel.
        StepUntil(host, () => host.Window.PixelWidth == display.Width && host.Window.PixelHeight > 360);

        host.Window.SetMode(WindowMode.Borderless, 0, 0);
        StepUntil(host, () => (host.Window.PixelWidth, host.Window.PixelHeight) == (display.Width, display.Height));
        // Borderless and exclusive windows can have the same size, so the flags tell them apart:
        // both are full screen, but only an exclusive one has a display mode of its own.
        Assert.Equal((true, false), FullScreen(window));

        host.Window.SetMode(WindowMode.Windowed, 800, 450);
        StepUntil(host, () => (host.Window.PixelWidth, host.Window.PixelHeight) == (800, 450));
        Assert.Equal((false, false), FullScreen(window));

        // Takes an offered mode rather than a fixed size, because an exclusive window needs one
        // that the display supports.
        var mode = host.Window.DisplayModes[0];
        host.Window.SetMode(WindowMode.Exclusive, mode.Width, mode.Height);
        StepUntil(host, () => (host.Window.PixelWidth, host.Window.PixelHeight) == (mode.Width, mode.Height));
        Assert.Equal((true, true), FullScreen(window));

        // Leaving exclusive mode must restore the asked size and also the safe area, which would
        // otherwise still describe the full screen.
        host.Window.SetMode(WindowMode.Windowed, 640, 360);
        StepUntil(host, () => (host.Window.PixelWidth, host.Window.PixelHeight) == (640, 360));
        Assert.Equal(new ScreenRect(0, 0, 640, 360), host.Platform.SafeArea);
    }

    /// <summary>
    /// Full screen is the window manager's work; without one the request only moved the window to the corner and left
    /// the rest of the display black.
    /// </summary>
    [Theory]
    [InlineData(WindowMode.Borderless)]
    [InlineData(WindowMode.Exclusive)]
    public void Without_a_window_manager_full_screen_still_covers_the_whole_display(WindowMode mode)
    {
        // A precondition: with a manager running, the test would pass through the manager's own
        // full-screen handling and prove nothing about the case without one.
        Assert.False(WindowManager.IsRunning(), "a window manager runs on the test display");
        using var host = Open(["-screen-width", "640", "-screen-height", "360"]);
        var xid = ((SdlWindow)host.Window).X11WindowNumber;
        var display = host.Window.Display;

        host.Window.SetMode(mode, display.Width, display.Height);
        host.Step();
        Assert.Equal((display.Width, display.Height), (host.Window.PixelWidth, host.Window.PixelHeight));
        // Asks the X server through another program, since the host could report the right size
        // while the window sits elsewhere or covers only part of the display.
        Assert.Equal(((0, 0), (display.Width, display.Height)), Geometry(xid));

        host.Window.SetMode(WindowMode.Windowed, 800, 450);
        host.Step();
        Assert.Equal((800, 450), (host.Window.PixelWidth, host.Window.PixelHeight));
        // Back in a window it is centred: on a 1280 × 720 display an 800 × 450 window lies at
        // (240, 135).
        Assert.Equal(((display.Width - 800) / 2, (display.Height - 450) / 2), Geometry(xid).Position);
    }

    /// <summary>
    /// On a desktop scaled to 2× the window opened at its size in device pixels, half as large as meant; it now opens
    /// at its size in logical pixels, keeps a minimum in them, and follows the desktop's scale when it changes.
    /// </summary>
    [Fact]
    public void On_a_high_density_desktop_the_window_keeps_its_logical_size_and_follows_a_change_of_scale()
    {
        var options = Options([]) with { Width = 640, Height = 360 };

        // The desktop's resources give the scale that the window opens with.
        var resources = Path.Combine(folder, "resources");
        // 96 dots per inch count as scale 1, so 192 give 2, and 640 × 360 logical pixels become
        // 1280 × 720 device pixels.
        File.WriteAllText(resources, "Xft.dpi: 192\n");
        Run("xrdb", $"-merge {resources}");
        try
        {
            using var scaled = WindowHost.TryCreate(options, out var problem) ?? throw new InvalidOperationException(problem);
            Assert.Equal((2f, 1280, 720), (scaled.Window.ContentScale, scaled.Window.PixelWidth, scaled.Window.PixelHeight));
        }
        finally
        {
            // The resources belong to the display and outlive the window; left in place, they
            // would open the windows of later tests at double size.
            Run("xrdb", "-remove");
        }

        // A settings daemon, as a desktop runs one, changes the scale while the game runs.
        var settings = Path.Combine(folder, "xsettings.conf");
        // Written before the daemon starts, because it reads the file at startup.
        File.WriteAllText(settings, DpiSetting(1));
        using var daemon = Process.Start(new ProcessStartInfo("xsettingsd", $"-c {settings}") { RedirectStandardError = true })!;
        try
        {
            // Blocks until the daemon reports that it owns the settings, or until its output ends.
            // A window opened sooner could miss the daemon and start without its scale.
            while (daemon.StandardError.ReadLine() is { } line && !line.Contains("Took ownership", StringComparison.Ordinal))
            {
            }

            // Goes on emptying the pipe in the background; a full one would block the daemon as it
            // writes, and it would stop answering.
            _ = daemon.StandardError.ReadToEndAsync();
            using var host = WindowHost.TryCreate(options, out var problem) ?? throw new InvalidOperationException(problem);
            host.Window.SetMinimumSize(400, 300);
            host.Window.SetMode(WindowMode.Windowed, 600, 400);
            host.Step();
            Assert.Equal((1f, 600, 400), (host.Window.ContentScale, host.Window.PixelWidth, host.Window.PixelHeight));

            File.WriteAllText(settings, DpiSetting(2));
            // The hang-up signal makes the daemon read its file again, so the new setting has to
            // be written first.
            Run("kill", $"-HUP {daemon.Id}");
            // The logical size stays at 600 × 400, so at scale 2 the window must grow to 1200 ×
            // 800 without a call to SetMode.
            StepUntil(host, () => host.Window.ContentScale == 2f && host.Window.PixelWidth == 1200);
            Assert.Equal(800, host.Window.PixelHeight);

            // The minimum is held in logical pixels too: 400 × 300 are 800 × 600 now.
            host.Window.SetMode(WindowMode.Windowed, 500, 500);
            // SetMode counts in device pixels, so both sides of 500 × 500 fall below the scaled
            // minimum and are raised, the width to 800 and the height to 600.
            host.Step();
            Assert.Equal((800, 600), (host.Window.PixelWidth, host.Window.PixelHeight));

            File.WriteAllText(settings, DpiSetting(1));
            Run("kill", $"-HUP {daemon.Id}");
            // The 800 × 600 window halves with the scale to 400 × 300, which is just the minimum
            // at scale 1.
            StepUntil(host, () => host.Window.ContentScale == 1f && host.Window.PixelWidth == 400);
            Assert.Equal(300, host.Window.PixelHeight);
        }
        finally
        {
            // Waits for the end of the process as well, so that the daemon no longer serves its
            // settings when the next test opens a window.
            daemon.Kill();
            daemon.WaitForExit();
        }

        // The setting is given in 1024ths of a dot per inch: scale 1 is 98304 and scale 2 is
        // 196608.
        static string DpiSetting(int scale) => $"Xft/DPI {96 * 1024 * scale}\n";
    }

    [Fact]
    public unsafe void Under_a_window_manager_a_minimised_window_draws_nothing_until_it_is_restored()
    {
        using var manager = WindowManager.Ensure();
        using var host = Open(["-screen-width", "320", "-screen-height", "200"]);
        var renderer = new ClearRenderer(host.Gl, 0f, 0f, 0f);
        host.Renderer = renderer;
        var window = (SdlWindow)host.Window;
        // LastSize starts as (0, 0), the very value awaited for the minimised window. Seeing a
        // real size first proves that the later zeros come from a new call.
        host.Step();
        Assert.Equal((320, 200), renderer.LastSize);

        SDL3.SDL_MinimizeWindow(window.Handle);
        // A minimised window still reaches the renderer, but with a size of zero, which is the
        // renderer's sign to draw nothing.
        StepUntil(host, () => renderer.LastSize == (0, 0));
        Assert.True(host.Window.Minimized);

        SDL3.SDL_RestoreWindow(window.Handle);
        StepUntil(host, () => renderer.LastSize == (320, 200));
        Assert.False(host.Window.Minimized);
    }

    [Fact]
    public async Task The_host_drives_the_frame_renderer_and_disposes_it_with_the_window()
    {
        using var host = Open(["-screen-width", "200", "-screen-height", "120"]);
        var renderer = new FrameRenderer(host.Gl);
        // The host is given the wrapper and not the renderer itself, so its disposal passes
        // through the watch and can be observed.
        var owned = new DisposalWatch(renderer);
        host.Renderer = owned;
        // The colours are compared exactly below, so no later pass may alter them.
        renderer.Settings.PostProcessing = false;
        renderer.Scene.Camera.ClearColor = new Color(0, 0, 0.5f);
        // The size is half the view's height: 60 units above and below the centre fill 120 pixels,
        // so one world unit is one pixel.
        renderer.Scene.Camera.OrthographicSize = 60;
        // Dividing the texture's width by 40 makes each sprite 40 units wide whatever the
        // texture's own size. The block covers x from 130 to 170 and y from 40 to 80 in the image,
        // the high one x from 30 to 70 and y from 0 to 40.
        var white = renderer.Device.WhiteTexture;
        _ = new SpriteNode("block", renderer.Scene.Root, new Sprite(white, white.Width / 40f))
        {
            Color = new Color(1, 0.5f, 0),
            LocalPosition = new Vector3(50, 0, 0),
        };
        _ = new SpriteNode("high", renderer.Scene.Root, new Sprite(white, white.Width / 40f))
        {
            Color = new Color(0, 1, 0),
            LocalPosition = new Vector3(-50, 40, 0),
        };

        // Two captures of one frame: the frame is read and encoded once, and each file gets all of it.
        var capture = host.CaptureFrame(Path.Combine(folder, "frame.png"));
        var second = host.CaptureFrame(Path.Combine(folder, "again", "frame.png"));
        host.Step();

        Assert.True(await capture);
        Assert.True(await second);
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "frame.png")), File.ReadAllBytes(Path.Combine(folder, "again", "frame.png")));
        using (var image = SKBitmap.Decode(Path.Combine(folder, "frame.png")))
        {
            // World (50, 0) is 50 pixels right of the centre and (-50, 40) lies near the top left: the file's rows run
            // from the top. The rest is the camera's clear colour.
            Assert.Equal(new SKColor(255, 128, 0), image.GetPixel(150, 60));
            Assert.Equal(new SKColor(0, 255, 0), image.GetPixel(50, 10));
            // The mirror image of the point above: an upside-down capture would show green here.
            Assert.Equal(new SKColor(0, 0, 128), image.GetPixel(50, 110));
            Assert.Equal(new SKColor(0, 0, 128), image.GetPixel(40, 60));
        }

        // Disposes early to look at the result; the using declaration does it again at the end, so
        // a second call must do no harm.
        host.Dispose();
        Assert.Null(host.Renderer);
        // The value is null if the renderer was never disposed and false if the context had gone
        // by then, so comparing with true rules out both.
        Assert.Equal(true, owned.ContextWasCurrent);
    }

    [Fact]
    public void The_clipboard_round_trips_through_the_window_system()
    {
        using var host = Open([]);
        // The middle dot lies outside ASCII, so the text also shows whether the encoding survives
        // both ways.
        host.SetClipboardText("Sektor 7 · Tor");
        Assert.Equal("Sektor 7 · Tor", host.GetClipboardText());
    }

    /// <summary>
    /// Runs the program as a separate process, because the exit code and the error output of a
    /// whole process are what is checked here.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public async Task The_window_program_ends_with_the_game_s_exit_code_or_one_sentence_and_1_without_a_display(bool display, int exitCode)
    {
        // The dotnet command line sets this variable to its own executable, so the child runs on
        // the same installation; without it the one on the path is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var argument in new[] { "exec", typeof(TestProgram).Assembly.Location, TestProgram.OpenWindowSwitch, folder })
        {
            start.ArgumentList.Add(argument);
        }

        if (!display)
        {
            // X11 and Wayland are found through these variables. The runtime directory goes too,
            // since a Wayland client can find a default socket there without WAYLAND_DISPLAY.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment.Remove("XDG_RUNTIME_DIR");
        }

        using var program = Process.Start(start)!;
        // Reading starts before the wait, so that a child with much to report cannot block on a
        // full pipe. The timeout turns a hang into a failure after 60 seconds.
        var errors = program.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await program.WaitForExitAsync(timeout.Token);
        Assert.Equal(exitCode, program.ExitCode);
        var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (display)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.StartsWith("The game cannot open a window: no display is available", Assert.Single(lines), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Without_a_display_the_window_fails_with_one_readable_sentence()
    {
        // SDL finds no driver of this name, which gives the failure inside this process without
        // touching its environment.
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
            // The hint holds for the process, so leaving it set would keep later tests from
            // opening a window.
            SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, (string?)null);
        }
    }

    [Fact]
    public unsafe void A_request_about_a_window_that_is_already_gone_is_logged_and_the_game_runs_on()
    {
        using var host = Open([]);
        var window = (SdlWindow)host.Window;
        // Uses the window's own connection, because X reports an error to the client that sent the
        // faulty request.
        var display = SDL3.SDL_GetPointerProperty(SDL3.SDL_GetWindowProperties(window.Handle), SDL3.SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        Assert.True(display != 0, "the window is not on an X11 display");
        var logged = new List<LogEntry>();
        host.Log.Logged += logged.Add;

        // The same request, about a window torn down a moment before, that ended a test run once: Xlib's own
        // handler would exit the process inside this call.
        var root = X11.DefaultRootWindow(display);
        var gone = X11.CreateSimpleWindow(display, root, 0, 0, 10, 10, 0, 0, 0);
        // Requests on one connection are handled in order, so the window is gone when the next one
        // names it. That one waits for a reply, and so the error arrives within the call.
        _ = X11.DestroyWindow(display, gone);
        _ = X11.TranslateCoordinates(display, gone, root, 0, 0, out _, out _, out _);
        host.Step();

        var entry = Assert.Single(logged, e => e.Message.StartsWith("[host] X error", StringComparison.Ordinal));
        Assert.Equal(LogKind.Log, entry.Kind);
        // 40 is the X protocol's number for the TranslateCoordinates request, which ties the entry
        // to the call above. The entry is a plain log line and not an error, as the game is not
        // harmed.
        Assert.Contains($"X error {X11Errors.BadWindow} in request 40.", entry.Message, StringComparison.Ordinal);
        host.Step();
    }

    /// <summary>Where the window system has the window, and its size, as a program beside the game sees them.</summary>
    private static ((int X, int Y) Position, (int Width, int Height) Size) Geometry(long xid)
    {
        // The tool prints lines such as "Position: 240,135 (screen: 0)" and "Geometry: 800x450",
        // which become ((240, 135), (800, 450)). Cutting at the first space drops the screen
        // number. A missing line makes Single throw.
        var lines = Run("xdotool", $"getwindowgeometry {xid}").Split('\n', StringSplitOptions.TrimEntries);
        var at = lines.Single(l => l.StartsWith("Position:", StringComparison.Ordinal))["Position:".Length..].Trim().Split(' ')[0].Split(',');
        var size = lines.Single(l => l.StartsWith("Geometry:", StringComparison.Ordinal))["Geometry:".Length..].Trim().Split('x');
        return ((int.Parse(at[0], CultureInfo.InvariantCulture), int.Parse(at[1], CultureInfo.InvariantCulture)),
            (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture)));
    }

    /// <summary>Whether the window is full screen, and whether it holds the display in a mode of its own.</summary>
    private static unsafe (bool FullScreen, bool Exclusive) FullScreen(SdlWindow window) =>
        ((SDL3.SDL_GetWindowFlags(window.Handle) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0,
            SDL3.SDL_GetWindowFullscreenMode(window.Handle) != null);

    private HostOptions Options(string[] args) => WindowTesting.Options(folder, args);

    private WindowHost Open(string[] args) => WindowTesting.Open(folder, args);

    /// <summary>Passes frames on and notes whether the window's context still existed when the host disposed it.</summary>
    private sealed unsafe class DisposalWatch(FrameRenderer inner) : IFrameRenderer, IDisposable
    {
        /// <summary>
        /// Stays null until Dispose has run.
        /// </summary>
        public bool? ContextWasCurrent { get; private set; }

        public void RenderFrame(int pixelWidth, int pixelHeight) => inner.RenderFrame(pixelWidth, pixelHeight);

        public void Dispose()
        {
            // Has to be read before the inner renderer is disposed, so that it shows the state in
            // which the host made the call.
            ContextWasCurrent = SDL3.SDL_GL_GetCurrentContext() != null;
            inner.Dispose();
        }
    }

    private sealed class ClearRenderer(GL gl, float r, float g, float b) : IFrameRenderer
    {
        public int Frames { get; private set; }

        public (int, int) LastSize { get; private set; }

        public void RenderFrame(int pixelWidth, int pixelHeight)
        {
            Frames++;
            // Recorded before the early return, so tests can also see the zero size of a minimised
            // window.
            LastSize = (pixelWidth, pixelHeight);
            if (pixelWidth <= 0 || pixelHeight <= 0)
            {
                return;
            }

            // The guard above keeps negative sizes away from these casts, which would turn them
            // into huge ones.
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

/// <summary>The few Xlib calls that make the X server report a window that is gone.</summary>
internal static partial class X11
{
    private const string Library = "libX11.so.6";

    /// <summary>
    /// Window numbers are unsigned longs in Xlib and the display is a pointer, so both are bound as
    /// native-sized integers; a fixed 32-bit type would not match on 64-bit Linux.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "XDefaultRootWindow")]
    public static partial nuint DefaultRootWindow(nint display);

    [LibraryImport(Library, EntryPoint = "XCreateSimpleWindow")]
    public static partial nuint CreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth,
        nuint border, nuint background);

    [LibraryImport(Library, EntryPoint = "XDestroyWindow")]
    public static partial int DestroyWindow(nint display, nuint window);

    [LibraryImport(Library, EntryPoint = "XTranslateCoordinates")]
    public static partial int TranslateCoordinates(nint display, nuint source, nuint destination, int x, int y, out int destinationX,
        out int destinationY, out nuint child);
}
