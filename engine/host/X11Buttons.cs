using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Halvorn.Engine.Host;

/// <summary>
/// Lets each press and release of a mouse button through once on X11. The window library listens to every input
/// device, so one press reaches it twice: from the mouse itself and from the master pointer that the mouse drives.
/// It folds the two into one while they overlap, yet a window manager that grabs clicks to raise and focus windows
/// holds the master's copy back until it has seen the click, so after a quick tap (press and release in one burst)
/// the copy arrives once the mouse's own release is in, and counted as a second click. Each event's two copies are
/// paired off by their source device, in order, and the second of each pair is dropped.
/// </summary>
internal static unsafe partial class X11Buttons
{
    /// <summary>"GenericEvent" in X.h: an extension's event, here XInput's, whose data Xlib has fetched.</summary>
    private const int GenericEvent = 35;

    /// <summary>"XI_ButtonPress" and "XI_ButtonRelease" in XI2.h.</summary>
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;

    private static readonly ButtonCopies copies = new();
    private static nint xinputDisplay;
    private static int xinputOpcode = -1;

    /// <summary>Filters the window library's X events from now on; does nothing under other window systems.</summary>
    public static void Install()
    {
        copies.Clear();
        if (OperatingSystem.IsLinux() && SDL_GetCurrentVideoDriver() == "x11")
        {
            SDL_SetX11EventHook(&OnEvent, 0);
        }
    }

    public static void Uninstall()
    {
        if (OperatingSystem.IsLinux())
        {
            SDL_SetX11EventHook(null, 0);
        }

        copies.Clear();
        xinputDisplay = 0;
        xinputOpcode = -1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool OnEvent(nint userdata, nint xevent)
    {
        var cookie = (GenericEventCookie*)xevent;
        if (cookie->Head.Type != GenericEvent || cookie->Data == null || cookie->Head.Extension != XInputOpcode(cookie->Head.Display)
            || cookie->Head.EventType is not (ButtonPress or ButtonRelease))
        {
            return true;
        }

        var e = (DeviceEvent*)cookie->Data;
        return copies.LetThrough(cookie->Head.EventType == ButtonPress, e->SourceId, e->Detail, e->Time, master: e->DeviceId != e->SourceId);
    }

    private static int XInputOpcode(nint display)
    {
        if (display != xinputDisplay)
        {
            xinputDisplay = display;
            xinputOpcode = QueryExtension(display, "XInputExtension"u8, out var opcode, out _, out _) != 0 ? opcode : -1;
        }

        return xinputOpcode;
    }

    private static int QueryExtension(nint display, ReadOnlySpan<byte> name, out int opcode, out int firstEvent, out int firstError)
    {
        Span<byte> terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(terminated);
        terminated[^1] = 0;
        fixed (byte* p = terminated)
        {
            return Xlib.QueryExtension(display, p, out opcode, out firstEvent, out firstError);
        }
    }

    /// <summary>The fields that Xlib's "XGenericEventCookie" and XInput's events begin with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct EventHead
    {
        public readonly int Type;
        public readonly nuint Serial;
        public readonly int SendEvent;
        public readonly nint Display;
        public readonly int Extension;
        public readonly int EventType;
    }

    /// <summary>Xlib's "XGenericEventCookie".</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct GenericEventCookie
    {
        public readonly EventHead Head;
        public readonly uint Cookie;
        public readonly void* Data;
    }

    /// <summary>The head of XInput's "XIDeviceEvent", as far as it is read here.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct DeviceEvent
    {
        public readonly EventHead Head;
        public readonly ulong Time;
        public readonly int DeviceId;
        public readonly int SourceId;
        public readonly int Detail;
    }

    private static partial class Xlib
    {
        [LibraryImport("libX11.so.6", EntryPoint = "XQueryExtension")]
        public static partial int QueryExtension(nint display, byte* name, out int opcode, out int firstEvent, out int firstError);
    }
}

/// <summary>
/// Pairs the two copies of each button event that XInput delivers, one from the device and one through its master
/// pointer, and lets only the first of each pair through. A copy pairs with the oldest awaited copy of the other kind
/// from the same device, of the same edge, at nearly the same server time: the master's copy that a window manager held
/// back carries the time it was let go, a few milliseconds after the press, and so a real second click keeps its own
/// two copies however soon it follows.
/// </summary>
internal sealed class ButtonCopies
{
    /// <summary>How far apart in server time, in milliseconds, the two copies of one event may be.</summary>
    private const uint PairingWindowMs = 250;

    /// <summary>Buttons 4 to 7 are the wheel's steps, which the window library takes from the device alone.</summary>
    private const int FirstWheelButton = 4;
    private const int LastWheelButton = 7;

    /// <summary>Copies still awaited; a copy that never comes (the master's went to another window) ages out.</summary>
    private const int MaxAwaited = 16;

    private readonly List<Copy> awaited = new(MaxAwaited);

    /// <summary>Whether a button event should reach the window library: false for the second copy of one let through.</summary>
    /// <param name="master">The event came through the master pointer rather than from the device itself.</param>
    /// <remarks>
    /// The button is not compared: the master reports it after the player's button mapping and the device before it.
    /// Two buttons pressed at the same instant give two copies of each, which pair off in order all the same.
    /// </remarks>
    public bool LetThrough(bool press, int sourceDevice, int button, ulong serverTime, bool master)
    {
        if (button is >= FirstWheelButton and <= LastWheelButton)
        {
            return true;
        }

        // A plain loop: this runs for every button event, and a predicate that captures them would allocate each time.
        for (var i = 0; i < awaited.Count; i++)
        {
            var c = awaited[i];
            if (c.Press == press && c.SourceDevice == sourceDevice && c.Master != master
                && Math.Abs((long)c.ServerTime - (long)serverTime) <= PairingWindowMs)
            {
                awaited.RemoveAt(i);
                return false;
            }
        }

        if (awaited.Count == MaxAwaited)
        {
            awaited.RemoveAt(0);
        }

        awaited.Add(new Copy(press, sourceDevice, serverTime, master));
        return true;
    }

    public void Clear() => awaited.Clear();

    private readonly record struct Copy(bool Press, int SourceDevice, ulong ServerTime, bool Master);
}
