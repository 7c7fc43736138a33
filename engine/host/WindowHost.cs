using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Halvorn.Engine.Storage;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Halvorn.Engine.Host;

/// <summary>
/// The host with a native window: an OpenGL 3.3 core context, input from the window system, and a frame loop that
/// paces itself by sleeping.
/// </summary>
public sealed unsafe class WindowHost : GameHost
{
    /// <summary>SDL's mouse id for mouse events it made up from touches, and its touch id for touches made from the mouse.</summary>
    private const uint SyntheticMouseId = uint.MaxValue;
    private const ulong SyntheticTouchFromMouse = ulong.MaxValue;
    private const ulong SyntheticTouchFromPen = ulong.MaxValue - 1;

    /// <summary>Without focus and without running in the background, the loop only wakes this often to look at events.</summary>
    private const int IdleWaitMilliseconds = 100;

    private const int NvxDedicatedMemoryKb = 0x9047;
    private const int NvxTotalAvailableKb = 0x9048;
    private const int NvxCurrentAvailableKb = 0x9049;

    private readonly SdlWindow window;
    private readonly SDL_GLContextState* context;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<(ulong Device, ulong Finger), int> fingerIds = [];
    private readonly Dictionary<SDL_JoystickID, nint> gamepads = [];
    private readonly PosixSignalRegistration[] stopSignals;
    private bool textInput;
    private bool focusLostThisFrame;
    private long nextFrameAt;
    private bool disposed;

    private WindowHost(HostOptions options, Log log, AppFolders folders, SdlWindow window, SDL_GLContextState* context, GL gl)
        : base(log, new Platform(() => DateTimeOffset.UtcNow),
            Preferences.Open(Path.Combine(folders.Config, "preferences.json"), log),
            SecretStore.ForPlatform(options.AppName, Path.Combine(folders.Data, "protected"), log),
            FileResources.BesideProgram(), options.CommandLine)
    {
        this.window = window;
        this.context = context;
        Gl = gl;
        Folders = folders;
        window.RefreshSize();
        ReadPlatformFacts();
        ReadKeyboardLayout();
        Input.HasKeyboard = SDL_HasKeyboard();
        Input.HasMouse = SDL_HasMouse();
        ReadTouchDevices();
        ReadGraphicsMemory();
        stopSignals = [ForwardAsQuitRequest(PosixSignal.SIGTERM), ForwardAsQuitRequest(PosixSignal.SIGINT)];
    }

    /// <summary>The OpenGL functions of the window's context, which is current on the main thread.</summary>
    public GL Gl { get; }

    public override IWindow Window => window;

    public AppFolders Folders { get; }

    public override bool TextInputActive => textInput;

    /// <summary>Opens the window; on failure gives one readable sentence for the player instead.</summary>
    public static WindowHost? TryCreate(HostOptions options, out string problem)
    {
        ArgumentNullException.ThrowIfNull(options);
        NativeAllocator.KeepLargeBlocksApart();
        var folders = options.Folders ?? AppFolders.For(options.AppName);
        var log = new Log();
        log.OpenFile(Path.Combine(folders.Data, "log.txt"));
        log.CatchUnobservedFailures();

        SkipWaylandWhereItCannotRun();
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        SDL_SetHint(SDL_HINT_APP_NAME, options.AppName);
        // The interface draws the text being composed inside its field; the input method keeps its candidate list.
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition");
        // Before the video system starts, so that the handler the window library keeps and puts back as it quits is
        // this one; and after, so that this one replaces the library's, which would hand on to Xlib's and exit.
        X11Errors.Install();
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            problem = $"The game cannot open a window: no display is available ({SDL_GetError()}). "
                + "Start it from a desktop session with a screen.";
            return Fail(log, problem);
        }

        X11Errors.Install();
        X11Buttons.Install();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            log.Warning($"[host] gamepads are not available: {SDL_GetError()}");
        }

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, (int)SDL_GLContextFlag.SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);

        var scale = InitialContentScale(out var usable);
        var (width, height) = options.InitialSize(scale, usable);
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE
            | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        var handle = SDL_CreateWindow(options.Title.Length > 0 ? options.Title : options.AppName, width, height, flags);
        if (handle is null)
        {
            problem = $"The game cannot open a window ({SDL_GetError()}). Check that the graphics driver supports OpenGL 3.3.";
            SDL_Quit();
            return Fail(log, problem);
        }

        var context = SDL_GL_CreateContext(handle);
        if (context is null)
        {
            problem = $"The graphics driver is too old: the game needs OpenGL 3.3 ({SDL_GetError()}). "
                + "Update the graphics driver and start the game again.";
            SDL_DestroyWindow(handle);
            SDL_Quit();
            return Fail(log, problem);
        }

        SDL_GL_MakeCurrent(handle, context);
        var gl = GL.GetApi(LoadGlFunction);
        var sdlWindow = new SdlWindow(handle);
        if (sdlWindow.PixelDensity > 1.01f)
        {
            // The size is meant in device pixels; the window system counts in points.
            SDL_SetWindowSize(handle, sdlWindow.Points(width), sdlWindow.Points(height));
        }

        SDL_ShowWindow(handle);
        problem = string.Empty;
        var host = new WindowHost(options, log, folders, sdlWindow, context, gl);
        host.window.VSync = false;
        log.Info($"[host] window {host.window.PixelWidth}x{host.window.PixelHeight} px, scale {host.window.ContentScale:0.##}, "
            + $"video {SDL_GetCurrentVideoDriver()}, OpenGL {gl.GetStringS(StringName.Version)} on {gl.GetStringS(StringName.Renderer)}");
        return host;
    }

    /// <summary>Opens the window, lets <paramref name="setup"/> attach the game, runs until quit and returns the exit code.</summary>
    /// <remarks>When the window cannot open, prints one sentence, shows it in a message box where possible, and returns 1.</remarks>
    public static int RunProgram(HostOptions options, Action<WindowHost> setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var host = TryCreate(options, out var problem);
        if (host is null)
        {
            Console.Error.WriteLine(problem);
            SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, options.Title.Length > 0 ? options.Title : options.AppName,
                problem, null);
            return 1;
        }

        using (host)
        {
            try
            {
                setup(host);
            }
            catch (Exception e)
            {
                host.Log.Exception(e);
                Console.Error.WriteLine($"The game could not start: {e.Message}");
                return 1;
            }

            return host.Run();
        }
    }

    /// <summary>Runs frames until quitting is accepted; returns the exit code.</summary>
    public int Run()
    {
        while (!IsQuitting)
        {
            Input.BeginFrame();
            focusLostThisFrame = false;
            PumpEvents();
            if (IsQuitting)
            {
                break;
            }

            // The frame in which focus went away still runs, so that the game sees everything released.
            if (!window.Focused && !RunInBackground && !focusLostThisFrame)
            {
                SDL_WaitEventTimeout(null, IdleWaitMilliseconds);
                continue;
            }

            ReadPerFrameFacts();
            RunFrame(clock.Elapsed.TotalSeconds);
            SDL_GL_SwapWindow(window.Handle);
            Pace();
        }

        return ExitCode ?? 0;
    }

    /// <summary>
    /// Makes the window's OpenGL context current on the calling thread, for tests and tools whose calls may come
    /// from another thread than the one that opened the window.
    /// </summary>
    public void MakeContextCurrent() => SDL_GL_MakeCurrent(window.Handle, context);

    /// <summary>Runs a single frame: for tests that drive the window step by step.</summary>
    public void Step()
    {
        Input.BeginFrame();
        PumpEvents();
        ReadPerFrameFacts();
        RunFrame(clock.Elapsed.TotalSeconds);
        SDL_GL_SwapWindow(window.Handle);
    }

    public override void SetClipboardText(string text) => SDL_SetClipboardText(text ?? string.Empty);

    public override string? GetClipboardText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;

    public override void StartTextInput(TextInputKind kind, bool multiline, ScreenRect? area)
    {
        if (area is { } rect)
        {
            var d = window.PixelDensity;
            var r = new SDL_Rect
            {
                x = (int)(rect.X / d),
                y = (int)((window.PixelHeight - rect.Y - rect.Height) / d),
                w = (int)(rect.Width / d),
                h = (int)(rect.Height / d),
            };
            SDL_SetTextInputArea(window.Handle, &r, 0);
        }

        var properties = SDL_CreateProperties();
        var type = kind switch
        {
            TextInputKind.NumbersAndPunctuation => SDL_TextInputType.SDL_TEXTINPUT_TYPE_NUMBER,
            TextInputKind.Password => SDL_TextInputType.SDL_TEXTINPUT_TYPE_TEXT_PASSWORD_HIDDEN,
            _ => SDL_TextInputType.SDL_TEXTINPUT_TYPE_TEXT,
        };
        SDL_SetNumberProperty(properties, SDL_PROP_TEXTINPUT_TYPE_NUMBER, (long)type);
        SDL_SetBooleanProperty(properties, SDL_PROP_TEXTINPUT_MULTILINE_BOOLEAN, multiline);
        textInput = SDL_StartTextInputWithProperties(window.Handle, properties);
        SDL_DestroyProperties(properties);
    }

    public override void StopTextInput()
    {
        SDL_StopTextInput(window.Handle);
        textInput = false;
    }

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var registration in stopSignals)
        {
            registration.Dispose();
        }

        // The renderer frees its GL objects as the base disposes it, whichever thread ends the host.
        SDL_GL_MakeCurrent(window.Handle, context);
        base.Dispose();
        foreach (var pad in gamepads.Values)
        {
            SDL_CloseGamepad((SDL_Gamepad*)pad);
        }

        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window.Handle);
        X11Buttons.Uninstall();
        SDL_Quit();
        Log.Dispose();
    }

    protected override bool OpenValidatedUrl(string url) => SDL_OpenURL(url);

    protected override void Render()
    {
        SDL_GL_MakeCurrent(window.Handle, context);
        base.Render();
    }

    protected override FramePixels? ReadFramePixels()
    {
        var (w, h) = (window.PixelWidth, window.PixelHeight);
        if (w <= 0 || h <= 0)
        {
            return null;
        }

        var frame = new FramePixels(w, h);
        var pixels = frame.Rgba;
        Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        Gl.ReadBuffer(ReadBufferMode.Back);
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = pixels)
        {
            Gl.ReadPixels(0, 0, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }

        // OpenGL reads bottom row first; the rows are turned in place. The screen is opaque whatever the alpha channel holds.
        Halvorn.Engine.Render.Images.FlipRows(pixels, w * 4, h);

        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        return frame;
    }

    private static WindowHost? Fail(Log log, string problem)
    {
        log.Error($"[host] {problem}");
        log.Dispose();
        return null;
    }

    /// <summary>
    /// A stop signal (the session ending, Ctrl+C) becomes a quit request like the window's close button, so the game
    /// may refuse or end orderly and its preferences and log are written, instead of the runtime ending the process.
    /// </summary>
    private static PosixSignalRegistration ForwardAsQuitRequest(PosixSignal signal) =>
        PosixSignalRegistration.Create(signal, signalContext =>
        {
            signalContext.Cancel = true;
            var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
            SDL_PushEvent(&quit);
        });

    /// <summary>
    /// Without a runtime folder no Wayland compositor can be reached, and probing for one only prints the Wayland
    /// library's complaint before the game's own message; the X11 display is then the one to try.
    /// </summary>
    private static void SkipWaylandWhereItCannotRun()
    {
        var waylandDisplay = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var reachable = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_SOCKET"))
            || (waylandDisplay is not null && Path.IsPathRooted(waylandDisplay));
        if (OperatingSystem.IsLinux() && !reachable && SDL_GetHint(SDL_HINT_VIDEO_DRIVER) is null)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        }
    }

    /// <summary>
    /// The content scale of the display the window will open on, and the room it leaves for a window, in device pixels:
    /// the window's first size is meant in the desktop's logical pixels.
    /// </summary>
    private static float InitialContentScale(out (int Width, int Height) usable)
    {
        var display = SDL_GetPrimaryDisplay();
        var scale = SDL_GetDisplayContentScale(display) is var s && s > 0 ? s : 1f;
        SDL_Rect bounds;
        var mode = SDL_GetDesktopDisplayMode(display);
        var density = mode is not null && mode->pixel_density > 0 ? mode->pixel_density : 1f;
        usable = SDL_GetDisplayUsableBounds(display, &bounds) && bounds.w > 0 && bounds.h > 0
            ? ((int)(bounds.w * density), (int)(bounds.h * density))
            : (int.MaxValue, int.MaxValue);
        return scale;
    }

    private static nint LoadGlFunction(string name) =>
        // Mesa's loader hands out EGL entry points that crash when called through a GLX context.
        name.StartsWith("egl", StringComparison.Ordinal) ? 0 : SDL_GL_GetProcAddress(name);

    private void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            Handle(ref e);
        }

        X11Errors.Drain(Log);
    }

    private void Handle(ref SDL_Event e)
    {
        var density = window.PixelDensity;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                Quit(0);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                window.Focused = true;
                NotifyFocus(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                window.Focused = false;
                focusLostThisFrame = true;
                NotifyFocus(false);
                break;
            case SDL_EventType.SDL_EVENT_DID_ENTER_BACKGROUND:
                NotifyPause(true);
                break;
            case SDL_EventType.SDL_EVENT_WILL_ENTER_FOREGROUND:
                NotifyPause(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            case SDL_EventType.SDL_EVENT_DISPLAY_CONTENT_SCALE_CHANGED:
                window.FollowContentScale();
                ReadPlatformFacts();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_SAFE_AREA_CHANGED:
                window.RefreshSize();
                ReadPlatformFacts();
                break;
            case SDL_EventType.SDL_EVENT_LOCALE_CHANGED:
                ReadPlatformFacts();
                break;
            case SDL_EventType.SDL_EVENT_KEYMAP_CHANGED:
                ReadKeyboardLayout();
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                Input.KeyDown(SdlKeys.From(e.key.scancode), SdlKeys.From(e.key.mod), e.key.repeat);
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                Input.KeyUp(SdlKeys.From(e.key.scancode), SdlKeys.From(e.key.mod));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                Input.Text(e.text.GetText() ?? string.Empty);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                Input.Composition(e.edit.GetText() ?? string.Empty, e.edit.start, e.edit.length);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when (uint)e.motion.which != SyntheticMouseId:
                Input.MouseMove(new Vector2(e.motion.x, e.motion.y) * density);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
                when (uint)e.button.which != SyntheticMouseId && ToButton(e.button.Button) is { } button:
                Input.MouseButtonChanged(button, e.button.down, new Vector2(e.button.x, e.button.y) * density);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL when (uint)e.wheel.which != SyntheticMouseId:
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                Input.MouseWheel(new Vector2(e.wheel.x, e.wheel.y) * flip);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                HandleFinger(e.Type, e.tfinger);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                OpenGamepad(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                CloseGamepad(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                if (ToGamepadButton(e.gbutton.Button) is { } padButton)
                {
                    Input.GamepadButtonChanged(padButton, e.gbutton.down);
                }

                break;
            case SDL_EventType.SDL_EVENT_SCREEN_KEYBOARD_SHOWN:
                Platform.ScreenKeyboardShown = true;
                break;
            case SDL_EventType.SDL_EVENT_SCREEN_KEYBOARD_HIDDEN:
                Platform.ScreenKeyboardShown = false;
                break;
        }
    }

    private void HandleFinger(SDL_EventType type, SDL_TouchFingerEvent finger)
    {
        var device = (ulong)finger.touchID;
        if (device is SyntheticTouchFromMouse or SyntheticTouchFromPen)
        {
            return;
        }

        Input.HasTouchscreen = true;
        var key = (device, (ulong)finger.fingerID);
        var position = new Vector2(finger.x * window.PixelWidth, finger.y * window.PixelHeight);
        if (type == SDL_EventType.SDL_EVENT_FINGER_DOWN)
        {
            var id = 0;
            while (fingerIds.ContainsValue(id))
            {
                id++;
            }

            fingerIds[key] = id;
            Input.TouchDown(id, position);
            return;
        }

        if (!fingerIds.TryGetValue(key, out var known))
        {
            return;
        }

        if (type == SDL_EventType.SDL_EVENT_FINGER_MOTION)
        {
            Input.TouchMove(known, position);
            return;
        }

        fingerIds.Remove(key);
        Input.TouchUp(known, position, cancelled: type == SDL_EventType.SDL_EVENT_FINGER_CANCELED);
    }

    private void OpenGamepad(SDL_JoystickID id)
    {
        if (!gamepads.ContainsKey(id) && SDL_OpenGamepad(id) is var pad && pad is not null)
        {
            gamepads[id] = (nint)pad;
        }

        Input.HasGamepad = gamepads.Count > 0;
    }

    private void CloseGamepad(SDL_JoystickID id)
    {
        if (gamepads.Remove(id, out var pad))
        {
            SDL_CloseGamepad((SDL_Gamepad*)pad);
        }

        Input.HasGamepad = gamepads.Count > 0;
    }

    private static MouseButton? ToButton(SDLButton button) => button switch
    {
        SDLButton.SDL_BUTTON_LEFT => MouseButton.Primary,
        SDLButton.SDL_BUTTON_RIGHT => MouseButton.Secondary,
        SDLButton.SDL_BUTTON_MIDDLE => MouseButton.Middle,
        _ => null,
    };

    private static GamepadButton? ToGamepadButton(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => GamepadButton.South,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => GamepadButton.Start,
        _ => null,
    };

    private void ReadPlatformFacts()
    {
        Platform.Dpi = window.ContentScale * 96f;
        Platform.SafeArea = window.SafeArea();
        Platform.InstalledMemoryMb = SDL_GetSystemRAM();
        using var locales = SDL_GetPreferredLocales();
        if (locales is { Count: > 0 })
        {
            var language = PtrToStringUTF8(locales[0].language, false);
            if (!string.IsNullOrEmpty(language))
            {
                Platform.SystemLanguage = language.ToLowerInvariant();
            }
        }
    }

    private void ReadPerFrameFacts()
    {
        if (Platform.ScreenKeyboardShown != SDL_ScreenKeyboardShown(window.Handle))
        {
            Platform.ScreenKeyboardShown = !Platform.ScreenKeyboardShown;
        }
    }

    private void ReadKeyboardLayout()
    {
        var layout = new KeyboardLayout();
        foreach (var (scancode, key) in SdlKeys.All)
        {
            // As key events report it: the digit row of a French layout gives its digits, and the letter keys of a layout
            // without Latin letters give the letters of a US one, so that shortcuts by letter work there too.
            var keycode = SDL_GetKeyFromScancode(scancode, SDL_Keymod.SDL_KMOD_NONE, true);
            var code = (uint)keycode;
            // Codes with the scancode bit set name keys that type nothing.
            if (code is >= 32 and < 0x40000000 and <= char.MaxValue && !char.IsControl((char)code))
            {
                layout.Set(key, (char)code);
            }

            layout.SetName(key, SDL_GetKeyName(keycode) ?? string.Empty);
        }

        Input.Layout = layout;
    }

    private void ReadTouchDevices()
    {
        using var devices = SDL_GetTouchDevices();
        Input.HasTouchscreen = devices is { Count: > 0 };
    }

    private void ReadGraphicsMemory()
    {
        Platform.GraphicsDeviceName = Gl.GetStringS(StringName.Renderer) ?? string.Empty;
        if (!SDL_GL_ExtensionSupported("GL_NVX_gpu_memory_info"))
        {
            return;
        }

        Platform.GraphicsMemoryMb = Gl.GetInteger((GLEnum)NvxDedicatedMemoryKb) / 1024;
        Platform.GraphicsMemoryInUse = () =>
            Math.Max(0L, Gl.GetInteger((GLEnum)NvxTotalAvailableKb) - (long)Gl.GetInteger((GLEnum)NvxCurrentAvailableKb)) * 1024;
    }

    /// <summary>Holds the target frame rate by sleeping until the next frame is due; never spins.</summary>
    private void Pace()
    {
        var target = window.TargetFrameRate;
        var now = clock.ElapsedTicks;
        if (target <= 0)
        {
            nextFrameAt = now;
            return;
        }

        var frameTicks = Stopwatch.Frequency / target;
        nextFrameAt = now - nextFrameAt > frameTicks ? now + frameTicks : nextFrameAt + frameTicks;
        var wait = nextFrameAt - now;
        if (wait > 0)
        {
            SDL_DelayNS((ulong)(wait * 1_000_000_000.0 / Stopwatch.Frequency));
        }
    }
}
