using System.Diagnostics;
using System.Numerics;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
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
    public void The_window_resizes_in_device_pixels_and_offers_the_display_modes()
    {
        using var host = Open([]);
        var display = host.Window.Display;
        Assert.True(display.Width > 0 && display.Height > 0);
        Assert.Contains(host.Window.DisplayModes, m => (m.Width, m.Height) == (display.Width, display.Height));

        foreach (var (width, height) in new[] { (800, 600), (640, 360) })
        {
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
        using var manager = WindowManager.Ensure();
        using var host = Open(["-screen-width", "640", "-screen-height", "360"]);
        var display = host.Window.Display;
        var window = (SdlWindow)host.Window;

        host.Window.SetMode(WindowMode.Maximized, 0, 0);
        // The work area: the display's width, its height less the title bar and any panel.
        StepUntil(host, () => host.Window.PixelWidth == display.Width && host.Window.PixelHeight > 360);

        host.Window.SetMode(WindowMode.Borderless, 0, 0);
        StepUntil(host, () => (host.Window.PixelWidth, host.Window.PixelHeight) == (display.Width, display.Height));
        Assert.Equal((true, false), FullScreen(window));

        host.Window.SetMode(WindowMode.Windowed, 800, 450);
        StepUntil(host, () => (host.Window.PixelWidth, host.Window.PixelHeight) == (800, 450));
        Assert.Equal((false, false), FullScreen(window));

        var mode = host.Window.DisplayModes[0];
        host.Window.SetMode(WindowMode.Exclusive, mode.Width, mode.Height);
        StepUntil(host, () => (host.Window.PixelWidth, host.Window.PixelHeight) == (mode.Width, mode.Height));
        Assert.Equal((true, true), FullScreen(window));

        host.Window.SetMode(WindowMode.Windowed, 640, 360);
        StepUntil(host, () => (host.Window.PixelWidth, host.Window.PixelHeight) == (640, 360));
        Assert.Equal(new ScreenRect(0, 0, 640, 360), host.Platform.SafeArea);
    }

    [Fact]
    public async Task The_host_drives_the_frame_renderer_and_disposes_it_with_the_window()
    {
        using var host = Open(["-screen-width", "200", "-screen-height", "120"]);
        var renderer = new FrameRenderer(host.Gl);
        var owned = new DisposalWatch(renderer);
        host.Renderer = owned;
        renderer.Settings.PostProcessing = false;
        renderer.Scene.Camera.ClearColor = new Color(0, 0, 0.5f);
        renderer.Scene.Camera.OrthographicSize = 60;
        var white = renderer.Device.WhiteTexture;
        _ = new SpriteNode("block", renderer.Scene.Root, new Sprite(white, white.Width / 40f))
        {
            Color = new Color(1, 0.5f, 0),
            LocalPosition = new Vector3(50, 0, 0),
        };

        var capture = host.CaptureFrame(Path.Combine(folder, "frame.png"));
        host.Step();

        Assert.True(await capture);
        using (var image = SKBitmap.Decode(Path.Combine(folder, "frame.png")))
        {
            // World (50, 0) is 50 pixels right of the centre; the rest is the camera's clear colour.
            Assert.Equal(new SKColor(255, 128, 0), image.GetPixel(150, 60));
            Assert.Equal(new SKColor(0, 0, 128), image.GetPixel(40, 60));
        }

        host.Dispose();
        Assert.Null(host.Renderer);
        Assert.Equal(true, owned.ContextWasCurrent);
    }

    [Fact]
    public void Keys_mouse_and_text_from_the_window_system_arrive_as_polled_edges_and_events()
    {
        using var host = Open(["-screen-width", "400", "-screen-height", "300"]);
        var xid = ((SdlWindow)host.Window).X11WindowNumber;
        Assert.NotEqual(0, xid);
        host.Step();
        XDo($"windowfocus --sync {xid}");

        // A tap is sent as one burst, so both of its edges usually land in one frame; either way each counts once.
        XDo($"mousemove --window {xid} 300 50 key w");
        var (pressed, released) = (false, false);
        StepUntil(host, () =>
        {
            pressed |= host.Input.WasPressed(Key.W);
            released |= host.Input.WasReleased(Key.W);
            return released;
        });
        Assert.True(pressed);
        Assert.False(host.Input.IsHeld(Key.W));
        Assert.Equal(new Vector2(300, 250), host.Input.MousePosition);

        XDo("click 1");
        StepUntil(host, () => host.Input.WasReleased(MouseButton.Primary));
        Assert.Contains(host.Input.Events, e => e is PointerInput { Phase: PointerPhase.Up, PointerId: Input.MousePointerId, Kind: PointerKind.Mouse });

        host.StartTextInput(TextInputKind.Default, multiline: false, new ScreenRect(10, 10, 100, 20));
        Assert.True(host.TextInputActive);
        XDo("type --delay 20 ok");
        var typed = string.Empty;
        StepUntil(host, () =>
        {
            typed += string.Concat(host.Input.Events.OfType<TypedText>().Select(e => e.Text));
            return typed.Length >= 2;
        });
        Assert.Equal("ok", typed);
        host.StopTextInput();
        Assert.False(host.TextInputActive);
    }

    [Fact]
    public void Losing_the_focus_releases_held_keys_in_a_frame_the_game_sees_before_the_loop_idles()
    {
        using var host = Open(["-screen-width", "200", "-screen-height", "120"]);
        var xid = ((SdlWindow)host.Window).X11WindowNumber;
        host.Step();
        XDo($"windowfocus --sync {xid}");
        var seen = new List<string>();
        var stage = 0;
        host.Add(new Probe(() =>
        {
            if (stage == 0)
            {
                stage = 1;
                XDo("keydown w");
            }
            else if (stage == 1 && host.Input.IsHeld(Key.W))
            {
                stage = 2;
                XDo("windowfocus --sync root");
            }
            else if (stage == 2 && host.Input.Events.OfType<FocusLost>().Any())
            {
                seen.Add($"released {host.Input.WasReleased(Key.W)}, held {host.Input.IsHeld(Key.W)}, focused {host.Window.Focused}");
                host.Quit(0);
            }
        }, () => { }));

        // Should the unfocused loop idle before that frame, this ends the run all the same.
        using var stop = new Timer(_ => PushQuit(), null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);
        try
        {
            host.Run();
        }
        finally
        {
            XDo("keyup w");
        }

        Assert.Equal(["released True, held False, focused False"], seen);
    }

    [Fact]
    public unsafe void A_gamepad_s_south_and_start_reach_the_polled_input_once_per_push()
    {
        using var host = Open([]);
        var description = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
            naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
        };
        var id = SDL3.SDL_AttachVirtualJoystick(&description);
        Assert.NotEqual(0u, (uint)id);
        var pad = SDL3.SDL_OpenJoystick(id);
        try
        {
            StepUntil(host, () => host.Input.HasGamepad);
            foreach (var (button, ours) in new[]
            {
                (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, GamepadButton.South),
                (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, GamepadButton.Start),
            })
            {
                SDL3.SDL_SetJoystickVirtualButton(pad, (int)button, true);
                StepUntil(host, () => host.Input.WasPressed(ours));
                host.Step();
                Assert.True(host.Input.IsHeld(ours));
                Assert.False(host.Input.WasPressed(ours));
                SDL3.SDL_SetJoystickVirtualButton(pad, (int)button, false);
                StepUntil(host, () => !host.Input.IsHeld(ours));
            }
        }
        finally
        {
            SDL3.SDL_CloseJoystick(pad);
            SDL3.SDL_DetachVirtualJoystick(id);
        }

        StepUntil(host, () => !host.Input.HasGamepad);
    }

    [Fact]
    public void Touches_from_the_window_system_keep_ids_and_phases_and_the_duplicates_it_makes_up_are_dropped()
    {
        using var host = Open(["-screen-width", "400", "-screen-height", "200"]);
        const ulong screen = 7;
        host.Step();

        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, screen, 100, 0.25f, 0.5f);
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, screen, 200, 0.75f, 0.25f);
        // What the window system makes up: a touch from the mouse, a touch from a pen, a mouse click from a touch.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, (ulong)SDL3.SDL_MOUSE_TOUCHID, 1, 0.5f, 0.5f);
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, (ulong)SDL3.SDL_PEN_TOUCHID, 1, 0.5f, 0.5f);
        PushMouseButtonFromTouch();
        host.Step();
        Assert.Equal(
            [new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began), new Touch(1, new Vector2(300, 150), Vector2.Zero, TouchPhase.Began)],
            host.Input.Touches);
        Assert.False(host.Input.IsHeld(MouseButton.Primary));

        PushFinger(SDL_EventType.SDL_EVENT_FINGER_MOTION, screen, 100, 0.5f, 0.5f);
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_UP, screen, 200, 0.75f, 0.25f);
        host.Step();
        Assert.Equal(
            [new Touch(0, new Vector2(200, 100), new Vector2(100, 0), TouchPhase.Moved), new Touch(1, new Vector2(300, 150), Vector2.Zero, TouchPhase.Ended)],
            host.Input.Touches);

        // A finger that comes down after one has lifted takes the free id; a cancelled one ends as cancelled.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, screen, 300, 0.1f, 0.1f);
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, screen, 100, 0.5f, 0.5f);
        host.Step();
        Assert.Equal(
            [(0, TouchPhase.Canceled), (1, TouchPhase.Began)],
            host.Input.Touches.Select(t => (t.Id, t.Phase)));
    }

    [Fact]
    public void The_clipboard_round_trips_through_the_window_system()
    {
        using var host = Open([]);
        host.SetClipboardText("Sektor 7 · Tor");
        Assert.Equal("Sektor 7 · Tor", host.GetClipboardText());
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

    /// <summary>Runs frames until <paramref name="done"/> holds; the window system delivers injected input a little later.</summary>
    private static void StepUntil(WindowHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        bool finished;
        do
        {
            host.Step();
            finished = done();
        }
        while (!finished && DateTime.UtcNow < deadline);

        Assert.True(finished, "the injected input never arrived");
    }

    /// <summary>Whether the window is full screen, and whether it holds the display in a mode of its own.</summary>
    private static unsafe (bool FullScreen, bool Exclusive) FullScreen(SdlWindow window) =>
        ((SDL3.SDL_GetWindowFlags(window.Handle) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0,
            SDL3.SDL_GetWindowFullscreenMode(window.Handle) != null);

    private static unsafe void PushFinger(SDL_EventType type, ulong device, ulong finger, float x, float y)
    {
        var e = new SDL_Event();
        e.tfinger.type = type;
        e.tfinger.touchID = (SDL_TouchID)device;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        Assert.True(SDL3.SDL_PushEvent(&e));
    }

    private static unsafe void PushMouseButtonFromTouch()
    {
        var e = new SDL_Event();
        e.button.type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e.button.which = SDL3.SDL_TOUCH_MOUSEID;
        e.button.button = (byte)SDLButton.SDL_BUTTON_LEFT;
        e.button.down = true;
        Assert.True(SDL3.SDL_PushEvent(&e));
    }

    private static unsafe void PushQuit()
    {
        var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        SDL3.SDL_PushEvent(&quit);
    }

    /// <summary>Plays the player at the keyboard and mouse through the X server's test extension.</summary>
    private static void XDo(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
    }

    private HostOptions Options(string[] args) => new()
    {
        AppName = "HostTest",
        CommandLine = args,
        Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
    };

    private WindowHost Open(string[] args) =>
        WindowHost.TryCreate(Options(args), out var problem) ?? throw new InvalidOperationException(problem);

    /// <summary>Passes frames on and notes whether the window's context still existed when the host disposed it.</summary>
    private sealed unsafe class DisposalWatch(FrameRenderer inner) : IFrameRenderer, IDisposable
    {
        public bool? ContextWasCurrent { get; private set; }

        public void RenderFrame(int pixelWidth, int pixelHeight) => inner.RenderFrame(pixelWidth, pixelHeight);

        public void Dispose()
        {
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
