using System.Runtime.InteropServices;

namespace Halvorn.Engine.Host;

/// <summary>
/// The C library's allocator, which serves the native code under the game (Skia, HarfBuzz, SDL, the GL driver): one
/// setting for long sessions, and its own count of the memory in use. Both exist only with glibc; elsewhere they do nothing.
/// </summary>
public static partial class NativeAllocator
{
    /// <summary>From this size up a native block gets pages of its own, which go back to the system when it is freed.</summary>
    public const int OwnPagesFromBytes = 256 * 1024;

    // M_MMAP_THRESHOLD in glibc's malloc.h.
    private const int MmapThresholdOption = -3;

    private const string GlibC = "libc.so.6";

    /// <summary>
    /// Keeps large native blocks out of the heap for the whole run. glibc starts with such a size limit but raises it to
    /// the size of every large block freed; from then on the interface's raster surfaces and the driver's texture storage,
    /// which come and go as pages open and close, are cut from the heap, and the holes they leave between smaller blocks
    /// are never handed back. Over a long session the resident set then creeps up while the memory in use stays flat. A
    /// limit set here stays put. Call it before the window and the driver start.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (OperatingSystem.IsLinux())
        {
            _ = Try(() => MallOpt(MmapThresholdOption, OwnPagesFromBytes));
        }
    }

    /// <summary>Native bytes allocated and not yet freed, by glibc's own count; null where it cannot be read.</summary>
    public static long? InUseBytes() => Info() is { } info ? (long)(info.InUse + info.Mapped) : null;

    /// <summary>Native bytes in blocks with pages of their own; null where it cannot be read.</summary>
    public static long? MappedBytes() => Info() is { } info ? (long)info.Mapped : null;

    private static MallocInfo? Info() => OperatingSystem.IsLinux() ? Try(MallInfo2) : null;

    private static T? Try<T>(Func<T> call)
        where T : struct
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport(GlibC, EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport(GlibC, EntryPoint = "mallinfo2")]
    private static partial MallocInfo MallInfo2();

    /// <summary>glibc's "struct mallinfo2": ten sizes, of which the bytes in use in the heap and in mapped blocks count here.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct MallocInfo(nuint Arena, nuint FreeChunks, nuint FastBins, nuint MappedBlocks, nuint Mapped,
        nuint MaxTotal, nuint FastFree, nuint InUse, nuint Free, nuint TopFree);
}
