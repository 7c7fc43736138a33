using SDL;
using static SDL.SDL3;

namespace Halvorn.Engine.Host;

/// <summary>The native window: its sizes in device pixels, its modes on the display, and frame pacing settings.</summary>
internal sealed unsafe class SdlWindow : IWindow
{
    /// <summary>SDL's "centred on the display" window position.</summary>
    private const int Centered = 0x2FFF0000;

    private bool vsync;
    private float followedScale;
    private float followedDensity;

    public SdlWindow(SDL_Window* handle)
    {
        Handle = handle;
        (followedScale, followedDensity) = (ContentScale, PixelDensity);
    }

    public SDL_Window* Handle { get; }

    /// <summary>The window's number on an X11 display; 0 under other window systems.</summary>
    public long X11WindowNumber => SDL_GetNumberProperty(SDL_GetWindowProperties(Handle), SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    public float ContentScale => SDL_GetWindowDisplayScale(Handle) is var scale && scale > 0 ? scale : 1f;

    /// <summary>Device pixels per window point (2 on a high-density screen that the system scales).</summary>
    public float PixelDensity => SDL_GetWindowPixelDensity(Handle) is var density && density > 0 ? density : 1f;

    public bool Focused { get; set; } = true;

    public bool Minimized => (SDL_GetWindowFlags(Handle) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    public WindowMode Mode { get; private set; } = WindowMode.Windowed;

    public DisplayMode Display
    {
        get
        {
            var mode = SDL_GetDesktopDisplayMode(SDL_GetDisplayForWindow(Handle));
            return mode is null ? new DisplayMode(PixelWidth, PixelHeight, 0) : ToPixels(*mode);
        }
    }

    public IReadOnlyList<DisplayMode> DisplayModes
    {
        get
        {
            using var modes = SDL_GetFullscreenDisplayModes(SDL_GetDisplayForWindow(Handle));
            if (modes is null)
            {
                return [Display];
            }

            var list = new List<DisplayMode>();
            for (var i = 0; i < modes.Count; i++)
            {
                list.Add(ToPixels(modes[i]));
            }

            return list.Count == 0 ? [Display] : list.Distinct().ToArray();
        }
    }

    public bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            SDL_GL_SetSwapInterval(value ? 1 : 0);
        }
    }

    public int TargetFrameRate { get; set; }

    public (int Width, int Height) MinimumSize { get; private set; }

    public void SetMode(WindowMode mode, int pixelWidth, int pixelHeight)
    {
        Mode = mode;
        switch (mode)
        {
            case WindowMode.Windowed:
                SDL_SetWindowFullscreen(Handle, false);
                SDL_RestoreWindow(Handle);
                SDL_SetWindowBordered(Handle, true);
                SDL_SetWindowSize(Handle, Points(pixelWidth), Points(pixelHeight));
                SDL_SetWindowPosition(Handle, Centered, Centered);
                break;
            case WindowMode.Maximized:
                SDL_SetWindowFullscreen(Handle, false);
                SDL_SetWindowBordered(Handle, true);
                SDL_MaximizeWindow(Handle);
                break;
            case WindowMode.Borderless:
                SDL_SetWindowFullscreenMode(Handle, null);
                SDL_SetWindowFullscreen(Handle, true);
                break;
            case WindowMode.Exclusive:
                var native = ClosestMode(pixelWidth, pixelHeight);
                if (native is { } chosen)
                {
                    SDL_SetWindowFullscreenMode(Handle, &chosen);
                }

                SDL_SetWindowFullscreen(Handle, true);
                break;
        }

        SDL_SyncWindow(Handle);
        if (mode is WindowMode.Borderless or WindowMode.Exclusive && !CoversDisplay() && !HasWindowManager())
        {
            CoverDisplay();
        }

        RefreshSize();
    }

    public void SetMinimumSize(int width, int height)
    {
        MinimumSize = (Math.Max(0, width), Math.Max(0, height));
        ApplyMinimumSize();
        SDL_SyncWindow(Handle);
        RefreshSize();
    }

    /// <summary>
    /// Follows a change of the content scale (another display, or the desktop's scaling changed): a framed window keeps
    /// its size in logical pixels, so that the game takes as much of the screen as before, and so does the minimum.
    /// Where the window system counts in points that follow the density, the window already kept its size.
    /// </summary>
    public void FollowContentScale()
    {
        var (scale, density) = (ContentScale, PixelDensity);
        if (scale == followedScale && density == followedDensity)
        {
            return;
        }

        var ratio = scale / density / (followedScale / followedDensity);
        (followedScale, followedDensity) = (scale, density);
        ApplyMinimumSize();
        int w, h;
        if (Mode == WindowMode.Windowed && MathF.Abs(ratio - 1f) > 0.01f && SDL_GetWindowSize(Handle, &w, &h))
        {
            SDL_SetWindowSize(Handle, Math.Max(1, (int)MathF.Round(w * ratio)), Math.Max(1, (int)MathF.Round(h * ratio)));
            SDL_SyncWindow(Handle);
        }

        RefreshSize();
    }

    /// <summary>Gives the window system the minimum in its own units: logical pixels times the content scale, in points.</summary>
    private void ApplyMinimumSize()
    {
        var (w, h) = MinimumSize;
        var scale = ContentScale;
        SDL_SetWindowMinimumSize(Handle, w > 0 ? Points((int)MathF.Ceiling(w * scale)) : 0, h > 0 ? Points((int)MathF.Ceiling(h * scale)) : 0);
    }

    public void RefreshSize()
    {
        int w, h;
        if (SDL_GetWindowSizeInPixels(Handle, &w, &h))
        {
            PixelWidth = Math.Max(1, w);
            PixelHeight = Math.Max(1, h);
        }
    }

    /// <summary>The safe area in device pixels, origin bottom-left.</summary>
    public ScreenRect SafeArea()
    {
        SDL_Rect rect;
        int w, h;
        if (!SDL_GetWindowSafeArea(Handle, &rect) || !SDL_GetWindowSize(Handle, &w, &h))
        {
            return new ScreenRect(0, 0, PixelWidth, PixelHeight);
        }

        var d = PixelDensity;
        return new ScreenRect(rect.x * d, (h - rect.y - rect.h) * d, rect.w * d, rect.h * d);
    }

    /// <summary>
    /// Covers the display with a plain window without frame: where no window manager runs, a full-screen request only
    /// moves the window to the corner, and the rest of the display stays black.
    /// </summary>
    private void CoverDisplay()
    {
        SDL_Rect bounds;
        if (!SDL_GetDisplayBounds(SDL_GetDisplayForWindow(Handle), &bounds))
        {
            return;
        }

        SDL_SetWindowFullscreen(Handle, false);
        SDL_SetWindowBordered(Handle, false);
        SDL_SetWindowPosition(Handle, bounds.x, bounds.y);
        SDL_SetWindowSize(Handle, bounds.w, bounds.h);
        SDL_SyncWindow(Handle);
    }

    private bool CoversDisplay()
    {
        SDL_Rect bounds;
        int x, y, w, h;
        return !SDL_GetDisplayBounds(SDL_GetDisplayForWindow(Handle), &bounds) || (SDL_GetWindowPosition(Handle, &x, &y)
            && SDL_GetWindowSize(Handle, &w, &h) && (x, y, w, h) == (bounds.x, bounds.y, bounds.w, bounds.h));
    }

    /// <summary>Whether a window manager answers the window's requests; only X11 runs without one.</summary>
    private bool HasWindowManager() =>
        SDL_GetCurrentVideoDriver() != "x11"
        || X11Desktop.HasWindowManager(SDL_GetPointerProperty(SDL_GetWindowProperties(Handle), SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0));

    public int Points(int pixels) => Math.Max(1, (int)MathF.Round(pixels / PixelDensity));

    private SDL_DisplayMode? ClosestMode(int pixelWidth, int pixelHeight)
    {
        using var modes = SDL_GetFullscreenDisplayModes(SDL_GetDisplayForWindow(Handle));
        if (modes is null || modes.Count == 0)
        {
            return null;
        }

        var best = modes[0];
        var bestDistance = long.MaxValue;
        for (var i = 0; i < modes.Count; i++)
        {
            var pixels = ToPixels(modes[i]);
            var distance = Math.Abs((long)pixels.Width - pixelWidth) + Math.Abs((long)pixels.Height - pixelHeight);
            if (distance < bestDistance)
            {
                best = modes[i];
                bestDistance = distance;
            }
        }

        return best;
    }

    private static DisplayMode ToPixels(SDL_DisplayMode mode)
    {
        var density = mode.pixel_density > 0 ? mode.pixel_density : 1f;
        return new DisplayMode((int)MathF.Round(mode.w * density), (int)MathF.Round(mode.h * density), mode.refresh_rate);
    }
}
