using System.Runtime.InteropServices;

namespace Halvorn.Engine.Host;

/// <summary>What the X11 desktop around the window offers, as far as the window's modes depend on it.</summary>
internal static unsafe partial class X11Desktop
{
    private const string Library = "libX11.so.6";
    private const int Success = 0;

    /// <summary>"XA_WINDOW" in Xatom.h: a property that holds a window id.</summary>
    private const nuint WindowType = 33;

    /// <summary>
    /// Whether a window manager runs on the display: full screen is its work, and without one a request for it goes
    /// unanswered. A manager that follows the desktop conventions names a check window of its own on the root window,
    /// and that window names itself; the root keeps the name after a manager ended, so both have to agree.
    /// </summary>
    public static bool HasWindowManager(nint display)
    {
        if (display == 0 || !OperatingSystem.IsLinux())
        {
            return true;
        }

        var atom = InternAtom(display, "_NET_SUPPORTING_WM_CHECK"u8, onlyIfExists: 1);
        if (atom == 0)
        {
            return false;
        }

        var root = DefaultRootWindow(display);
        return CheckWindow(display, root, atom) is { } check && check != 0 && CheckWindow(display, check, atom) == check;
    }

    /// <summary>The window that a window's check property names; null when it has none (or the window is gone).</summary>
    private static nuint? CheckWindow(nint display, nuint window, nuint atom)
    {
        var status = GetWindowProperty(display, window, atom, 0, 1, 0, WindowType, out _, out var format, out var items, out _, out var data);
        try
        {
            return status == Success && format == 32 && items == 1 && data != null ? *(nuint*)data : null;
        }
        finally
        {
            if (data != null)
            {
                _ = Free(data);
            }
        }
    }

    private static nuint InternAtom(nint display, ReadOnlySpan<byte> name, int onlyIfExists)
    {
        Span<byte> terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(terminated);
        terminated[^1] = 0;
        fixed (byte* p = terminated)
        {
            return InternAtom(display, p, onlyIfExists);
        }
    }

    [LibraryImport(Library, EntryPoint = "XInternAtom")]
    private static partial nuint InternAtom(nint display, byte* name, int onlyIfExists);

    [LibraryImport(Library, EntryPoint = "XDefaultRootWindow")]
    private static partial nuint DefaultRootWindow(nint display);

    [LibraryImport(Library, EntryPoint = "XGetWindowProperty")]
    private static partial int GetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(Library, EntryPoint = "XFree")]
    private static partial int Free(void* data);
}
