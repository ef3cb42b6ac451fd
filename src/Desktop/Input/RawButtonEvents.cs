using System.Runtime.InteropServices;

namespace Kartal.Desktop.Input;

/// <summary>
/// The X server's raw events of the left mouse button, read on a connection of our own, so that a click too quick
/// for raylib (see <see cref="MissedClicks"/>) is still seen. Raw events are the one kind of button event that any
/// number of clients may ask for; they are not tied to a window, so the caller counts them only while its window has
/// the focus and the pointer. Linux with XInput 2 only; elsewhere <see cref="TryOpen"/> gives null.
/// Read and disposed on the frame thread.
/// </summary>
internal sealed unsafe class RawButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    private const int RawDetail = 56;

    private readonly Api _x;
    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192]; // sizeof(XEvent)

    private RawButtonEvents(Api x, IntPtr display, int opcode)
    {
        _x = x;
        _display = display;
        _opcode = opcode;
    }

    public static RawButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || Api.Load() is not { } x) return null;
        var display = x.OpenDisplay(null);
        if (display == IntPtr.Zero) return null;
        // Version 2.2 is asked for because the server withholds raw events during a grab from 2.0 clients, and the
        // press gives raylib's window a grab until the release.
        int opcode, firstEvent, firstError, major = 2, minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (x.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0 || x.QueryVersion(display, &major, &minor) != 0)
            {
                x.CloseDisplay(display);
                return null;
            }
        }

        // XIMaskLen(XI_LASTEVENT) is 4 bytes; bits 15 and 16 ask for raw presses and releases.
        byte* bits = stackalloc byte[4];
        bits[1] = 1 << (RawButtonPress & 7);
        bits[2] = 1 << (RawButtonRelease & 7);
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
        if (x.SelectEvents(display, x.DefaultRootWindow(display), &mask, 1) != 0)
        {
            x.CloseDisplay(display);
            return null;
        }
        x.Flush(display);
        return new RawButtonEvents(x, display, opcode);
    }

    /// <summary>Appends the left button's events that arrived since the last call: true a press, false a release.</summary>
    public void Drain(List<bool> events)
    {
        fixed (byte* e = _event)
        {
            while (_x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, e);
                if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != _opcode) continue;
                int type = *(int*)(e + CookieEvType);
                if (type is not (RawButtonPress or RawButtonRelease) || _x.GetEventData(_display, e) == 0) continue;
                var raw = *(byte**)(e + CookieData);
                if (raw != null && *(int*)(raw + RawDetail) == LeftButton) events.Add(type == RawButtonPress);
                _x.FreeEventData(_display, e);
            }
        }
    }

    public void Dispose() => _x.CloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The Xlib and XInput functions used, looked up once.</summary>
    private sealed class Api
    {
        public delegate* unmanaged[Cdecl]<byte*, IntPtr> OpenDisplay;
        public delegate* unmanaged[Cdecl]<IntPtr, int> CloseDisplay;
        public delegate* unmanaged[Cdecl]<IntPtr, IntPtr> DefaultRootWindow;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Pending;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int> NextEvent;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int> GetEventData;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, void> FreeEventData;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Flush;
        public delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int> QueryVersion;
        public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, EventMask*, int, int> SelectEvents;

        // Both libraries stay loaded: raylib's window system uses them too.
        public static Api? Load()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
            try
            {
                return new Api
                {
                    OpenDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay"),
                    CloseDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"),
                    DefaultRootWindow = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"),
                    QueryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension"),
                    Pending = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending"),
                    NextEvent = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent"),
                    GetEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData"),
                    FreeEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData"),
                    Flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush"),
                    QueryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion"),
                    SelectEvents = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents"),
                };
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
        }
    }
}
