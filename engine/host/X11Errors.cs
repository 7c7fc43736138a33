using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halvorn.Engine.Host;

/// <summary>
/// Keeps a protocol error of the X server from ending the program. Xlib's own handler prints the error and exits, and
/// the window library's handler hands on to it; yet an error can be harmless, such as a request about a window that the
/// window manager has just torn down (BadWindow in a coordinate translation). Errors are noted in the handler and
/// logged in the next frame, since Xlib allows no calls from inside its handler.
/// </summary>
internal static unsafe class X11Errors
{
    /// <summary>BadWindow in X.h: the request named a window that no longer exists.</summary>
    public const byte BadWindow = 3;

    // Enough for a burst while a window goes away; an endless stream of errors would otherwise grow without bound.
    private const int MaxPending = 64;

    private static readonly ConcurrentQueue<XError> pending = new();
    private static int dropped;

    /// <summary>One error as the X server reported it.</summary>
    public readonly record struct XError(byte Code, byte Request, byte Minor, ulong Resource);

    /// <summary>Makes this the handler of every X display of the process; does nothing where there is no X11 library.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var library)
            || !NativeLibrary.TryGetExport(library, "XSetErrorHandler", out var setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, ErrorEvent*, int>, nint>)setHandler;
        _ = set(&OnError);
    }

    /// <summary>Logs the errors noted since the last call: a vanished window as a plain line, anything else as a warning.</summary>
    public static void Drain(Log log)
    {
        while (pending.TryDequeue(out var error))
        {
            var text = $"[host] X error {error.Code} in request {error.Request}.{error.Minor} on resource 0x{error.Resource:x}";
            if (error.Code == BadWindow)
            {
                log.Info(text + ": the window was already gone; ignored");
            }
            else
            {
                log.Warning(text + "; ignored");
            }
        }

        var lost = Interlocked.Exchange(ref dropped, 0);
        if (lost > 0)
        {
            log.Warning($"[host] {lost} more X errors were not logged");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, ErrorEvent* e)
    {
        if (pending.Count < MaxPending)
        {
            pending.Enqueue(new XError(e->ErrorCode, e->RequestCode, e->MinorCode, e->ResourceId));
        }
        else
        {
            Interlocked.Increment(ref dropped);
        }

        // The return value is ignored by Xlib; returning at all is what keeps the program running.
        return 0;
    }

    /// <summary>Xlib's "XErrorEvent".</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct ErrorEvent
    {
        public readonly int Type;
        public readonly nint Display;
        public readonly nuint ResourceId;
        public readonly nuint Serial;
        public readonly byte ErrorCode;
        public readonly byte RequestCode;
        public readonly byte MinorCode;
    }
}
