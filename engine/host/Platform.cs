using System.Globalization;

namespace Halvorn.Engine.Host;

/// <summary>A rectangle on the screen in device pixels, origin bottom-left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>
/// Facts about the device the game runs on. The window host reads them from the system; the headless host lets a
/// test set each one.
/// </summary>
public sealed class Platform
{
    private readonly Func<DateTimeOffset> now;

    internal Platform(Func<DateTimeOffset> now)
    {
        this.now = now;
    }

    /// <summary>The operating system's name: "Linux", "Windows", "macOS", "Android", "iOS" or "Unknown".</summary>
    public string Name { get; set; } = CurrentName();

    /// <summary>A phone or tablet operating system (not merely a touch screen).</summary>
    public bool IsMobile { get; set; }

    /// <summary>Dots per inch of the screen; 0 when unknown.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen not covered by notches, rounded corners or system bars.</summary>
    public ScreenRect SafeArea { get; set; }

    public bool ScreenKeyboardShown { get; set; }

    /// <summary>Height of the on-screen keyboard in device pixels while it is shown.</summary>
    public float ScreenKeyboardHeight { get; set; }

    /// <summary>The player's preferred language as a two-letter code ("de", "en"); empty when unknown.</summary>
    public string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The current wall-clock time.</summary>
    public DateTimeOffset Now => now();

    /// <summary>The installed system memory in MiB; 0 when unknown.</summary>
    public int InstalledMemoryMb { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The graphics device's own memory in MiB, where the driver tells; 0 otherwise.</summary>
    public int GraphicsMemoryMb { get; set; }

    /// <summary>The graphics device as its driver names it; empty when unknown.</summary>
    public string GraphicsDeviceName { get; set; } = string.Empty;

    /// <summary>Graphics memory in use, in bytes, where the driver tells; 0 otherwise.</summary>
    public Func<long> GraphicsMemoryInUse { get; set; } = () => 0;

    /// <summary>Memory the process holds, in bytes.</summary>
    public static long ProcessMemoryBytes => Environment.WorkingSet;

    /// <summary>Memory the managed heap holds, in bytes.</summary>
    public static long ManagedHeapBytes => GC.GetGCMemoryInfo().HeapSizeBytes;

    /// <summary>Managed memory in use by live objects, in bytes.</summary>
    public static long ManagedInUseBytes => GC.GetTotalMemory(false);

    private static string CurrentName() =>
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsIOS() ? "iOS"
        : OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : "Unknown";
}
