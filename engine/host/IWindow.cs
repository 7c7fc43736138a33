namespace Halvorn.Engine.Host;

/// <summary>How the window sits on its display.</summary>
public enum WindowMode
{
    /// <summary>A framed window of a chosen size.</summary>
    Windowed,

    /// <summary>A framed window filling the display's work area.</summary>
    Maximized,

    /// <summary>A window without frame covering the whole display at the desktop's resolution.</summary>
    Borderless,

    /// <summary>The display switched to the chosen resolution for this window alone.</summary>
    Exclusive,
}

/// <summary>A resolution the display offers, in device pixels, with its refresh rate in hertz.</summary>
public readonly record struct DisplayMode(int Width, int Height, float RefreshRate);

/// <summary>The game's window and its display: sizes, modes, frame pacing and focus.</summary>
public interface IWindow
{
    /// <summary>Width of the drawable in device pixels (the screen width the game sees).</summary>
    int PixelWidth { get; }

    int PixelHeight { get; }

    /// <summary>How many device pixels make one unit of the desktop's scaling (2 on a typical high-density screen).</summary>
    float ContentScale { get; }

    bool Focused { get; }

    /// <summary>The window is minimised: the window system shows none of it, so no frame is drawn.</summary>
    /// <remarks>Some window systems keep reporting the old size meanwhile, so the size alone cannot tell.</remarks>
    bool Minimized { get; }

    WindowMode Mode { get; }

    /// <summary>The desktop resolution of the window's display.</summary>
    DisplayMode Display { get; }

    /// <summary>The full-screen resolutions of the window's display, largest first.</summary>
    IReadOnlyList<DisplayMode> DisplayModes { get; }

    /// <summary>Wait for the display's vertical sync once a frame.</summary>
    bool VSync { get; set; }

    /// <summary>The frame rate to hold by sleeping between frames; 0 or less for as fast as possible.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>
    /// The smallest size the player can give the window, in the desktop's logical pixels (device pixels divided by
    /// <see cref="ContentScale"/>), so that it holds as much on a high-density screen; (0, 0) for no limit.
    /// </summary>
    (int Width, int Height) MinimumSize { get; }

    /// <summary>Changes the mode; the size (device pixels) applies to windowed and exclusive modes.</summary>
    void SetMode(WindowMode mode, int pixelWidth, int pixelHeight);

    /// <summary>
    /// Keeps the window from being made smaller than this, in logical pixels; a smaller window grows to it. The limit
    /// follows the content scale when the window moves to another display or the desktop's scaling changes.
    /// </summary>
    void SetMinimumSize(int width, int height);
}
