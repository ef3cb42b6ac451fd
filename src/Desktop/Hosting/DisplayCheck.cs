using System.Runtime.InteropServices;

namespace Kartal.Desktop.Hosting;

/// <summary>
/// Finds out, before raylib opens a window, whether there is a display to open it on; raylib would otherwise fail
/// deep in native code. On Linux a display is an X server (DISPLAY) that answers, or a Wayland socket.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened, else a message that says why not and how to get a display.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // raylib's desktop build speaks X11; a Wayland session normally offers XWayland through DISPLAY.
            return string.IsNullOrEmpty(wayland)
                ? NoDisplay("DISPLAY is not set")
                : NoDisplay($"WAYLAND_DISPLAY is {wayland} but DISPLAY is not set (start XWayland)");
        }
        return XServerAnswers(display) ? null : NoDisplay($"the X display \"{display}\" does not answer");
    }

    private static string NoDisplay(string why) =>
        $"kartal: cannot open a window: {why}. Run it on a desktop, or under a virtual display, for example " +
        "`xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Game -- ...`, or use --headless.";

    private static bool XServerAnswers(string display)
    {
        // Xlib stays loaded afterwards: unloading it under raylib's window system, which loads it too, is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return true; // without Xlib we cannot ask; let the window try
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return true;
        // The window system turns on Xlib's thread support, which must come before any other Xlib call: so here too.
        if (NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads)) InitThreads(initThreads);
        return Probe(open, close);
    }

    private static unsafe void InitThreads(IntPtr initThreads) => ((delegate* unmanaged[Cdecl]<int>)initThreads)();

    private static unsafe bool Probe(IntPtr open, IntPtr close)
    {
        var openDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)open;
        var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
        var handle = openDisplay(null); // null: the display named by DISPLAY
        if (handle == IntPtr.Zero) return false;
        closeDisplay(handle);
        return true;
    }
}
