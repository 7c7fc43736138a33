using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.Storage;

namespace Halvorn.Client.App;

/// <summary>Every graphics and audio setting of the client in one process-wide place, stored under "gfx." keys.</summary>
public static class Gfx
{
    /// <summary>Quality presets; Custom once a preset-controlled value was changed by hand.</summary>
    public enum Preset
    {
        Low = 0,
        Balanced = 1,
        High = 2,
        Ultra = 3,
        Custom = 4,
    }

    /// <summary>Frame rate while the window has no focus and the player asked to save power.</summary>
    public const int BackgroundFps = 15;

    /// <summary>Render scale cap while a menu covers the world: nobody looks at it closely then.</summary>
    public const float MenuScale = 0.34f;

    /// <summary>Cloud render-target heights in pixels, by nebula level.</summary>
    public static readonly int[] NebulaHeights = [0, 135, 270, 540, 1080];

    private const string WindowModeKey = "gfx.windowMode";
    private const string WidthKey = "gfx.width";
    private const string HeightKey = "gfx.height";
    private const long OtherVramBytes = 96L * 1024 * 1024;

    private static Preferences? prefs;
    private static GameHost? host;
    private static bool focused = true;
    private static float designedBloom = -1f;
    private static BloomSettings? bloomComponent;

    public static Preset Current { get; set; } = Preset.Balanced;
    public static int FpsLimit { get; set; } = 60;
    public static bool VSync { get; set; }
    public static bool SaveInBackground { get; set; } = true;
    public static int Stats { get; set; }
    public static float RenderScale { get; set; } = 0.75f;
    public static int Upscale { get; set; } = 1;
    public static int AntiAliasing { get; set; } = 1;
    public static bool Hdr { get; set; } = true;
    public static int Bloom { get; set; } = 2;
    public static float BloomIntensity { get; set; } = 1f;
    public static int Nebula { get; set; } = 2;
    public static float NebulaBrightness { get; set; } = 1f;
    public static bool Dust { get; set; } = true;
    public static int Particles { get; set; } = 2;
    public static bool Trails { get; set; } = true;
    public static float Shake { get; set; } = 1f;
    public static bool DamageNumbers { get; set; } = true;
    public static int Glass { get; set; } = 1;
    public static bool Motion { get; set; } = true;
    public static float Volume { get; set; } = 1f;

    /// <summary>Selects the world view's older cloud drawing; only the benchmark switches it.</summary>
    public static bool LegacyNebula { get; set; }

    /// <summary>Probe and self-test runs never throttle in the background.</summary>
    public static bool Unthrottled { get; set; }

    /// <summary>A menu, page or dialog covers the game, the session is not playing, or the own ship is destroyed.</summary>
    public static bool MenuOpen { get; private set; }

    /// <summary>The bloom of the post-processing pipeline, handed over by the world view.</summary>
    public static BloomSettings? BloomComponent
    {
        get => bloomComponent;
        set
        {
            // The intensity that the setting scales is the one this bloom was designed with.
            if (!ReferenceEquals(value, bloomComponent))
            {
                bloomComponent = value;
                designedBloom = -1f;
            }
        }
    }

    /// <summary>The renderer's pipeline settings, when there is a renderer.</summary>
    public static RenderSettings? Pipeline { get; set; }

    /// <summary>The master volume that the audio output uses.</summary>
    public static float MasterVolume { get; private set; } = 1f;

    public static event Action? Changed;

    public static float EffectiveScale => MenuOpen ? Math.Min(RenderScale, MenuScale) : Math.Clamp(RenderScale, 0.3f, 1f);

    public static int EffectiveGlass => HalvornApp.IsWeb ? 0 : Glass;

    public static int WindowMode => prefs?.GetInt(WindowModeKey, 0) ?? 0;

    /// <summary>The size the player picked for the window and for exclusive full screen; (0, 0) while none was picked.</summary>
    public static (int Width, int Height) ChosenSize =>
        prefs is { } p && p.GetInt(WidthKey, 0) is var w and > 0 && p.GetInt(HeightKey, 0) is var h and > 0 ? (w, h) : (0, 0);

    /// <summary>Whether a kind of window takes a size of its own: a borderless or maximised one has the screen's.</summary>
    public static bool TakesSize(Halvorn.Engine.Host.WindowMode kind) =>
        kind is Halvorn.Engine.Host.WindowMode.Windowed or Halvorn.Engine.Host.WindowMode.Exclusive;

    /// <summary>
    /// The size a kind of window opens with on a display of this size (device pixels): the picked one (a window no
    /// larger than the display), else for a window <see cref="WindowedSize"/> in the desktop's logical pixels, at the
    /// content scale, and otherwise the display's own.
    /// </summary>
    public static (int Width, int Height) SizeFor(Halvorn.Engine.Host.WindowMode kind, int displayWidth, int displayHeight, float contentScale = 1f)
    {
        var (w, h) = ChosenSize;
        var scale = contentScale > 0 ? contentScale : 1f;
        return kind switch
        {
            Halvorn.Engine.Host.WindowMode.Windowed when w > 0 => (Math.Min(w, displayWidth), Math.Min(h, displayHeight)),
            Halvorn.Engine.Host.WindowMode.Windowed => Scaled(WindowedSize((int)(displayWidth / scale), (int)(displayHeight / scale)), scale),
            Halvorn.Engine.Host.WindowMode.Exclusive when w > 0 => (w, h),
            _ => (displayWidth, displayHeight),
        };
    }

    /// <summary>
    /// The window mode the window is in: the stored one, unless the pause menu's switch changed the window since, which
    /// it does for this run only.
    /// </summary>
    public static int ModeInEffect(Halvorn.Engine.Host.WindowMode kind)
    {
        var stored = Math.Clamp(WindowMode, 0, 2);
        return KindOf(stored) == kind ? stored : kind switch
        {
            Halvorn.Engine.Host.WindowMode.Windowed => 2,
            Halvorn.Engine.Host.WindowMode.Exclusive => 0,
            _ => 1,
        };
    }

    /// <summary>The kind of window a stored mode asks for on this platform.</summary>
    public static Halvorn.Engine.Host.WindowMode KindOf(int mode) => mode switch
    {
        2 => Halvorn.Engine.Host.WindowMode.Windowed,
        0 when OperatingSystem.IsWindows() => Halvorn.Engine.Host.WindowMode.Exclusive,
        1 when OperatingSystem.IsMacOS() => Halvorn.Engine.Host.WindowMode.Maximized,
        _ => Halvorn.Engine.Host.WindowMode.Borderless,
    };

    /// <summary>Ties the settings to the host's preferences, window and platform; start-up calls it once.</summary>
    public static void Use(GameHost gameHost)
    {
        host = gameHost;
        prefs = gameHost.Preferences;
        focused = true;
        MenuOpen = false;
        designedBloom = -1f;
        bloomComponent = null;
    }

    public static Preset DefaultPreset() =>
        host?.Platform.IsMobile == true || (HalvornApp.IsWeb && HalvornApp.Touch) ? Preset.Low : Preset.Balanced;

    public static void Load()
    {
        var p = prefs ?? throw new InvalidOperationException("Gfx.Use must run before Gfx.Load.");
        var stored = (Preset)p.GetInt("gfx.preset", (int)DefaultPreset());
        Use(stored == Preset.Custom ? DefaultPreset() : stored);
        Current = stored;
        if (stored == Preset.Custom)
        {
            RenderScale = p.GetFloat("gfx.scale", RenderScale);
            Upscale = p.GetInt("gfx.upscale", Upscale);
            AntiAliasing = p.GetInt("gfx.aa2", AntiAliasing);
            Hdr = ReadBool(p, "gfx.hdr", Hdr);
            Bloom = p.GetInt("gfx.bloom2", Bloom);
            Nebula = p.GetInt("gfx.nebula", Nebula);
            Dust = ReadBool(p, "gfx.dust", Dust);
            Particles = p.GetInt("gfx.particles", Particles);
            Trails = ReadBool(p, "gfx.trails", Trails);
        }

        // Glass is read under every preset: the graphics reset keeps the player's level beside a plain preset, and a
        // level that came back as the preset's after a restart would be lost.
        Glass = p.GetInt("gfx.glass", Glass);

        FpsLimit = p.GetInt("gfx.fps", 60);
        VSync = ReadBool(p, "gfx.vsync", false);
        SaveInBackground = ReadBool(p, "gfx.bgsave", true);
        Stats = p.GetInt("gfx.stats", 0);
        BloomIntensity = p.GetFloat("gfx.bloomIntensity", 1f);
        NebulaBrightness = p.GetFloat("gfx.nebulaBrightness", 1f);
        Shake = p.GetFloat("gfx.shakeAmount", 1f);
        DamageNumbers = ReadBool(p, "gfx.damageNumbers", true);
        Motion = ReadBool(p, "gfx.motion", true);
        Volume = Math.Clamp(p.GetFloat("audio.volume", 1f), 0f, 1f);
        MasterVolume = Volume;
    }

    public static void Save()
    {
        if (prefs is not { } p)
        {
            return;
        }

        p.SetInt("gfx.preset", (int)Current);
        p.SetInt("gfx.fps", FpsLimit);
        p.SetInt("gfx.vsync", VSync ? 1 : 0);
        p.SetInt("gfx.bgsave", SaveInBackground ? 1 : 0);
        p.SetInt("gfx.stats", Stats);
        p.SetFloat("gfx.scale", RenderScale);
        p.SetInt("gfx.upscale", Upscale);
        p.SetInt("gfx.aa2", AntiAliasing);
        p.SetInt("gfx.hdr", Hdr ? 1 : 0);
        p.SetInt("gfx.bloom2", Bloom);
        p.SetFloat("gfx.bloomIntensity", BloomIntensity);
        p.SetInt("gfx.nebula", Nebula);
        p.SetFloat("gfx.nebulaBrightness", NebulaBrightness);
        p.SetInt("gfx.dust", Dust ? 1 : 0);
        p.SetInt("gfx.particles", Particles);
        p.SetInt("gfx.trails", Trails ? 1 : 0);
        p.SetFloat("gfx.shakeAmount", Shake);
        p.SetInt("gfx.damageNumbers", DamageNumbers ? 1 : 0);
        p.SetInt("gfx.glass", Glass);
        p.SetInt("gfx.motion", Motion ? 1 : 0);
        p.SetFloat("audio.volume", Volume);
        MasterVolume = Volume;
        p.Flush();
    }

    /// <summary>Copies a preset's row; Custom and unknown values change only <see cref="Current"/>.</summary>
    public static void Use(Preset preset)
    {
        Current = preset;
        var row = preset switch
        {
            Preset.Low => (0.5f, 0, 0, false, 0, false, 1, false),
            Preset.Balanced => (0.75f, 1, 1, true, 1, true, 2, true),
            Preset.High => (1f, 0, 1, true, 2, true, 2, true),
            Preset.Ultra => (1f, 0, 2, true, 2, true, 2, true),
            _ => ((float, int, int, bool, int, bool, int, bool)?)null,
        };
        if (row is not { } r)
        {
            return;
        }

        (RenderScale, Upscale, AntiAliasing, Hdr, Bloom, Dust, Particles, Trails) = r;
        Nebula = (int)preset + 1;
        Glass = AntiAliasing;
    }

    public static void MarkCustom() => Current = Preset.Custom;

    public static void SetMenuOpen(bool open)
    {
        if (open != MenuOpen)
        {
            MenuOpen = open;
            Apply();
        }
    }

    public static void SetFocused(bool hasFocus)
    {
        focused = hasFocus;
        ApplyFrameRate();
    }

    public static void Apply()
    {
        ApplyFrameRate();
        if (Pipeline is { } pipeline)
        {
            pipeline.RenderScale = EffectiveScale;
            pipeline.Upscaler = Upscale == 1 && RenderScale < 0.99f && !MenuOpen && !HalvornApp.IsWeb ? Upscaler.EdgeAdaptive : Upscaler.Bilinear;
            pipeline.Hdr = Hdr && !MenuOpen;
            pipeline.PostProcessing = !MenuOpen && (Bloom >= 1 || AntiAliasing > 0);
            pipeline.AntiAliasing = AntiAliasing switch
            {
                2 => Halvorn.Engine.Render.AntiAliasing.Smaa,
                1 => Halvorn.Engine.Render.AntiAliasing.Fxaa,
                _ => Halvorn.Engine.Render.AntiAliasing.None,
            };
        }

        BloomComponent ??= Pipeline?.Bloom;
        if (BloomComponent is { } bloom)
        {
            if (designedBloom < 0f)
            {
                designedBloom = bloom.Intensity;
            }

            bloom.Active = Bloom > 0;
            bloom.Intensity = designedBloom * Math.Clamp(BloomIntensity, 0f, 2f);
            bloom.HighQualityFiltering = Bloom > 1;
        }

        Changed?.Invoke();
    }

    public static void SetWindowMode(int mode)
    {
        if (prefs is not { } p)
        {
            return;
        }

        p.SetInt(WindowModeKey, Math.Clamp(mode, 0, 2));
        p.Flush();
        ApplyWindowMode();
    }

    /// <summary>The windowed size for a display: at most 900 high and 90 % of its width, 16:9.</summary>
    public static (int Width, int Height) WindowedSize(int displayWidth, int displayHeight)
    {
        var height = Math.Min(900, (int)Math.Round(0.8 * displayHeight, MidpointRounding.ToEven));
        var width = Math.Min(height * 16 / 9, (int)Math.Round(0.9 * displayWidth, MidpointRounding.ToEven));
        return (width, height);
    }

    private static (int Width, int Height) Scaled((int Width, int Height) size, float scale) =>
        ((int)MathF.Round(size.Width * scale), (int)MathF.Round(size.Height * scale));

    public static void ApplyWindowMode()
    {
        if (host is null)
        {
            return;
        }

        var window = host.Window;
        var (w, h) = (window.Display.Width, window.Display.Height);
        var mode = WindowMode;
        var kind = KindOf(mode);
        var (width, height) = SizeFor(kind, w, h, window.ContentScale);
        window.SetMode(kind, width, height);
        host.Log.Info($"[halvorn] window mode {mode} requested: display {w}x{h}, {kind}");
        LogWindow();
    }

    /// <summary>
    /// Stores the size the player picked, and gives it to the window at once where its kind takes a size of its own.
    /// </summary>
    public static void SetWindowSize(int width, int height)
    {
        if (prefs is not { } p || host is null || width <= 0 || height <= 0)
        {
            return;
        }

        p.SetInt(WidthKey, width);
        p.SetInt(HeightKey, height);
        p.Flush();
        var window = host.Window;
        if (TakesSize(window.Mode))
        {
            window.SetMode(window.Mode, width, height);
        }

        LogWindow();
    }

    public static void LogWindow()
    {
        if (host is { } h)
        {
            var window = h.Window;
            h.Log.Info($"[halvorn] window is {window.PixelWidth}x{window.PixelHeight}, {window.Mode}, full screen {window.Mode != Halvorn.Engine.Host.WindowMode.Windowed}");
        }
    }

    /// <summary>Graphics memory in use as the driver reports it; 0 where it reports none.</summary>
    public static long VramMeasured => host?.Platform.GraphicsMemoryInUse() ?? 0;

    /// <summary>Graphics memory set aside beyond what is in use; the drivers we read report no such figure.</summary>
    public static long VramReserved => 0;

    /// <summary>The graphics device's own memory; 0 where the driver reports no size.</summary>
    public static long VramAvailable => (host?.Platform.GraphicsMemoryMb ?? 0) * 1024L * 1024L;

    public static string GpuName => host?.Platform.GraphicsDeviceName ?? string.Empty;

    public static bool VramExact => VramMeasured > 0;

    public static long RamProcess => Environment.WorkingSet > 0 ? Environment.WorkingSet : RamEngine;

    public static long RamEngine => GC.GetTotalMemory(false);

    public static long RamScripts => GC.GetGCMemoryInfo().HeapSizeBytes;

    public static long RamInstalled => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;

    public static IReadOnlyList<(string Key, long Bytes)> VramBreakdown()
    {
        var width = Math.Max(1, host?.Window.PixelWidth ?? 1);
        var height = Math.Max(1, host?.Window.PixelHeight ?? 1);
        var s = EffectiveScale;
        long p = (long)width * height;
        long c = (long)(int)(s * width) * (int)(s * height);
        long b = Hdr ? 8 : 4;
        var d = c * b;
        var world = d + 4 * c + (s < 0.99f ? b * p : 0);
        var post = (AntiAliasing == 2 ? 8 * c : 0)
            + (Bloom >= 1 ? d + (long)((Bloom == 1 ? 0.34 : 0.67) * d) : AntiAliasing >= 1 ? d : 0);
        long nebula = 0;
        if (Nebula >= 1)
        {
            long n = NebulaHeights[Math.Min(Nebula, 4)];
            nebula = n * (long)(width * n / (double)height) * 8;
        }

        var ui = 2 * p + (Glass == 2 ? 8 * p : Glass == 1 ? 4 * p : 0);
        return
        [
            ("ui.vram.display", 12 * p),
            ("ui.vram.world", world),
            ("ui.vram.post", post),
            ("ui.vram.nebula", nebula),
            ("ui.vram.interface", ui),
            ("ui.vram.textures", 0),
            ("ui.vram.other", OtherVramBytes),
        ];
    }

    public static long VramEstimate() => VramBreakdown().Sum(part => part.Bytes);

    private static void ApplyFrameRate()
    {
        if (host is null)
        {
            return;
        }

        var window = host.Window;
        if (focused || !SaveInBackground || Unthrottled)
        {
            window.VSync = VSync;
            window.TargetFrameRate = FpsLimit > 0 ? FpsLimit : 0;
        }
        else
        {
            window.VSync = false;
            window.TargetFrameRate = BackgroundFps;
        }
    }

    private static bool ReadBool(Preferences p, string key, bool fallback) => p.GetInt(key, fallback ? 1 : 0) == 1;
}
