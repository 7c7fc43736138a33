using System.Numerics;
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Host;

/// <summary>
/// The host without a window, for tests: a manual clock, input injected by the test, and platform facts the test sets.
/// The whole game runs on it exactly as on the window host.
/// </summary>
/// <remarks>
/// Injected input belongs to the next frame; what a frame polled stays readable until the next injection or frame.
/// Positions are device pixels with the origin top-left, as the window system reports them.
/// </remarks>
public sealed class HeadlessHost : GameHost
{
    private readonly HeadlessWindow window;
    private readonly List<string> openedUrls = [];
    private readonly WallClock wallClock;
    private double realtime;
    private bool frameRanSinceClear;

    public HeadlessHost(HostSetup? setup = null)
        : this(setup ?? new HostSetup(), new Log(), new WallClock())
    {
    }

    private HeadlessHost(HostSetup setup, Log log, WallClock wallClock)
        : base(log, new Platform(() => wallClock.Now), setup.Preferences ?? Preferences.InMemory(log),
            setup.Secrets ?? SecretStore.InMemory(log), setup.Resources ?? new FileResources(Path.Combine(AppContext.BaseDirectory, "assets")),
            setup.CommandLine)
    {
        this.wallClock = wallClock;
        wallClock.Now = setup.Start;
        window = new HeadlessWindow(setup.Width, setup.Height);
        Platform.SafeArea = new ScreenRect(0, 0, setup.Width, setup.Height);
        Platform.SystemLanguage = "en";
        Platform.TimeZone = TimeZoneInfo.Utc;
        Input.HasTouchscreen = false;
        RunInBackground = true;
    }

    public override IWindow Window => window;

    /// <summary>The length of a frame when <see cref="Step"/> is given none, in seconds.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>What the clipboard holds; a test sets it to play another program that copied text.</summary>
    public string Clipboard { get; set; } = string.Empty;

    /// <summary>The links the game opened, oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public override bool TextInputActive => TextInput is not null;

    /// <summary>The soft keyboard the game asked for while text input is on; null while it is off.</summary>
    public TextInputKind? TextInput { get; private set; }

    /// <summary>Whether the text input that is on takes several lines.</summary>
    public bool TextInputMultiline { get; private set; }

    /// <summary>Where the game said the edited text is, while text input is on.</summary>
    public ScreenRect? TextInputArea { get; private set; }

    /// <summary>
    /// Supplies the pixels of a finished frame for captures; a frame of the screen's size, transparent, when null. Each call
    /// gives a new frame, which the capture disposes once written.
    /// </summary>
    public Func<FramePixels?>? FrameSource { get; set; }

    /// <summary>The wall-clock time the platform reports; it moves on with every frame.</summary>
    public DateTimeOffset Now
    {
        get => wallClock.Now;
        set => wallClock.Now = value;
    }

    /// <summary>Runs one frame that lasts <paramref name="seconds"/> (by default <see cref="FrameSeconds"/>).</summary>
    public void Step(double? seconds = null)
    {
        var length = Math.Max(0, seconds ?? FrameSeconds);
        Prepare();
        realtime += length;
        wallClock.Now += TimeSpan.FromSeconds(length);
        RunFrame(realtime);
        frameRanSinceClear = true;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames of <see cref="FrameSeconds"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = realtime + seconds - 1e-9;
        while (realtime < end)
        {
            Step();
        }
    }

    public void Resize(int pixelWidth, int pixelHeight)
    {
        window.Resize(pixelWidth, pixelHeight);
        Platform.SafeArea = new ScreenRect(0, 0, pixelWidth, pixelHeight);
    }

    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false)
    {
        Prepare();
        Input.KeyDown(key, modifiers, repeat);
    }

    public void KeyUp(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Prepare();
        Input.KeyUp(key, modifiers);
    }

    /// <summary>A key goes down and up within the coming frame.</summary>
    public void Tap(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        KeyDown(key, modifiers);
        KeyUp(key, modifiers);
    }

    /// <summary>Text arrives as the input method would deliver it.</summary>
    public void Type(string text)
    {
        Prepare();
        Input.Text(text);
    }

    public void Compose(string text, int cursor = 0, int selectionLength = 0)
    {
        Prepare();
        Input.Composition(text, cursor, selectionLength);
    }

    public void PointerMove(float x, float y)
    {
        Prepare();
        Input.MouseMove(new Vector2(x, y));
    }

    public void PointerDown(float x, float y, MouseButton button = MouseButton.Primary)
    {
        Prepare();
        Input.MouseButtonChanged(button, true, new Vector2(x, y));
    }

    public void PointerUp(float x, float y, MouseButton button = MouseButton.Primary)
    {
        Prepare();
        Input.MouseButtonChanged(button, false, new Vector2(x, y));
    }

    /// <summary>A press and release at one point within the coming frame.</summary>
    public void Click(float x, float y, MouseButton button = MouseButton.Primary)
    {
        PointerDown(x, y, button);
        PointerUp(x, y, button);
    }

    public void Wheel(float deltaX, float deltaY)
    {
        Prepare();
        Input.MouseWheel(new Vector2(deltaX, deltaY));
    }

    public void TouchDown(int id, float x, float y)
    {
        Prepare();
        Input.HasTouchscreen = true;
        Input.TouchDown(id, new Vector2(x, y));
    }

    public void TouchMove(int id, float x, float y)
    {
        Prepare();
        Input.TouchMove(id, new Vector2(x, y));
    }

    public void TouchUp(int id, float x, float y)
    {
        Prepare();
        Input.TouchUp(id, new Vector2(x, y), cancelled: false);
    }

    public void TouchCancel(int id, float x, float y)
    {
        Prepare();
        Input.TouchUp(id, new Vector2(x, y), cancelled: true);
    }

    public void Gamepad(GamepadButton button, bool down)
    {
        Prepare();
        Input.HasGamepad = true;
        Input.GamepadButtonChanged(button, down);
    }

    /// <summary>The window gains or loses the focus; losing it releases everything held.</summary>
    public void SetFocus(bool focused)
    {
        if (window.Focused == focused)
        {
            return;
        }

        Prepare();
        window.Focused = focused;
        NotifyFocus(focused);
    }

    /// <summary>The window is minimised or restored; frames go on, as with running in the background.</summary>
    public void SetMinimized(bool minimized) => window.Minimized = minimized;

    public void SetPaused(bool paused)
    {
        Prepare();
        NotifyPause(paused);
    }

    public override void SetClipboardText(string text) => Clipboard = text ?? string.Empty;

    public override string? GetClipboardText() => Clipboard.Length > 0 ? Clipboard : null;

    public override void StartTextInput(TextInputKind kind, bool multiline, ScreenRect? area)
    {
        TextInput = kind;
        TextInputMultiline = multiline;
        TextInputArea = area;
        if (Platform.IsMobile)
        {
            Platform.ScreenKeyboardShown = true;
        }
    }

    public override void StopTextInput()
    {
        TextInput = null;
        TextInputArea = null;
        Platform.ScreenKeyboardShown = false;
    }

    protected override bool OpenValidatedUrl(string url)
    {
        openedUrls.Add(url);
        return true;
    }

    protected override FramePixels? ReadFramePixels() =>
        FrameSource is { } source
            ? source()
            : window.PixelWidth > 0 && window.PixelHeight > 0 ? new FramePixels(window.PixelWidth, window.PixelHeight) : null;

    /// <summary>The first injection after a frame starts the next frame's input.</summary>
    private void Prepare()
    {
        if (frameRanSinceClear)
        {
            Input.BeginFrame();
            frameRanSinceClear = false;
        }
    }

    private sealed class WallClock
    {
        public DateTimeOffset Now { get; set; }
    }

    private sealed class HeadlessWindow(int width, int height) : IWindow
    {
        public int PixelWidth { get; private set; } = width;

        public int PixelHeight { get; private set; } = height;

        public float ContentScale { get; set; } = 1f;

        public bool Focused { get; set; } = true;

        public bool Minimized { get; set; }

        public WindowMode Mode { get; private set; } = WindowMode.Windowed;

        public DisplayMode Display { get; } = new(1920, 1080, 60);

        public IReadOnlyList<DisplayMode> DisplayModes => [Display, new(1600, 900, 60), new(1280, 720, 60)];

        public bool VSync { get; set; }

        public int TargetFrameRate { get; set; }

        public (int Width, int Height) MinimumSize { get; private set; }

        public void SetMode(WindowMode mode, int pixelWidth, int pixelHeight)
        {
            Mode = mode;
            (PixelWidth, PixelHeight) = mode switch
            {
                WindowMode.Windowed => AtLeastMinimum(pixelWidth, pixelHeight),
                WindowMode.Exclusive => (pixelWidth, pixelHeight),
                _ => (Display.Width, Display.Height),
            };
        }

        public void SetMinimumSize(int width, int height)
        {
            MinimumSize = (Math.Max(0, width), Math.Max(0, height));
            if (Mode == WindowMode.Windowed)
            {
                (PixelWidth, PixelHeight) = AtLeastMinimum(PixelWidth, PixelHeight);
            }
        }

        private (int, int) AtLeastMinimum(int pixelWidth, int pixelHeight) =>
            (Math.Max(pixelWidth, (int)MathF.Ceiling(MinimumSize.Width * ContentScale)),
                Math.Max(pixelHeight, (int)MathF.Ceiling(MinimumSize.Height * ContentScale)));

        public void Resize(int pixelWidth, int pixelHeight) => (PixelWidth, PixelHeight) = (pixelWidth, pixelHeight);
    }
}

/// <summary>What a headless host starts with; everything has a default fit for a test.</summary>
public sealed record HostSetup
{
    public int Width { get; init; } = HostOptions.DefaultWidth;

    public int Height { get; init; } = HostOptions.DefaultHeight;

    public IReadOnlyList<string> CommandLine { get; init; } = [];

    public DateTimeOffset Start { get; init; } = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>In memory when null.</summary>
    public Preferences? Preferences { get; init; }

    /// <summary>In memory when null.</summary>
    public SecretStore? Secrets { get; init; }

    /// <summary>The "assets" folder beside the program when null.</summary>
    public IResources? Resources { get; init; }
}
