using System.Runtime.InteropServices;

namespace Kartal.Desktop.Hosting;

/// <summary>
/// Finds out, before raylib opens a window, whether there is a display to open it on and draw with OpenGL; raylib
/// would otherwise fail deep in native code (without GLX it crashes after "GLX extension not found"). On Linux a
/// display is an X server (DISPLAY) that answers and offers GLX, with an OpenGL library installed.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened, else a message that says why not and how to get a display.</summary>
    public static string? Problem() =>
        Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>As <see cref="Problem()"/>, for the given display names (tests ask about a display of their own).</summary>
    internal static string? Problem(string? display, string? wayland)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(display))
        {
            // raylib's desktop build speaks X11; a Wayland session normally offers XWayland through DISPLAY.
            return string.IsNullOrEmpty(wayland)
                ? NoDisplay("DISPLAY is not set")
                : NoDisplay($"WAYLAND_DISPLAY is {wayland} but DISPLAY is not set (start XWayland)");
        }
        return AskXServer(display) switch
        {
            XAnswer.None => NoDisplay($"the X display \"{display}\" does not answer"),
            XAnswer.WithoutGlx => NoOpenGl($"the X display \"{display}\" has no OpenGL support (its GLX extension is missing)"),
            _ when !OpenGlLibraryPresent() => NoOpenGl("no OpenGL library (libGL.so.1) is installed; install Mesa's (the package libgl1)"),
            _ => null,
        };
    }

    private static string NoDisplay(string why) =>
        $"kartal: cannot open a window: {why}. Run it on a desktop, or under a virtual display, for example " +
        "`xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Game -- ...`, or use --headless.";

    private static string NoOpenGl(string why) =>
        $"kartal: cannot draw in a window: {why}. Run it on a display with OpenGL (Xvfb with Mesa has it), or use --headless.";

    private enum XAnswer { None, WithoutGlx, WithGlx }

    private static XAnswer AskXServer(string display)
    {
        // Xlib stays loaded afterwards: unloading it under raylib's window system, which loads it too, is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return XAnswer.WithGlx; // without Xlib we cannot ask; let the window try
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return XAnswer.WithGlx;
        // The window system turns on Xlib's thread support, which must come before any other Xlib call: so here too.
        if (NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads)) InitThreads(initThreads);
        NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query);
        return Probe(open, close, query, display);
    }

    private static bool OpenGlLibraryPresent()
    {
        // The libraries GLFW loads for GLX, in its order; they stay loaded for it.
        foreach (var name in (string[])["libGLX.so.0", "libGL.so.1", "libGL.so"])
        {
            if (NativeLibrary.TryLoad(name, out _)) return true;
        }
        return false;
    }

    private static unsafe void InitThreads(IntPtr initThreads) => ((delegate* unmanaged[Cdecl]<int>)initThreads)();

    private static unsafe XAnswer Probe(IntPtr open, IntPtr close, IntPtr query, string display)
    {
        var openDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)open;
        var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        IntPtr handle;
        fixed (byte* n = name) handle = openDisplay(n);
        if (handle == IntPtr.Zero) return XAnswer.None;
        try
        {
            if (query == IntPtr.Zero) return XAnswer.WithGlx;
            var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)query;
            int opcode, eventBase, errorBase;
            fixed (byte* glx = "GLX\0"u8)
            {
                return queryExtension(handle, glx, &opcode, &eventBase, &errorBase) != 0 ? XAnswer.WithGlx : XAnswer.WithoutGlx;
            }
        }
        finally
        {
            closeDisplay(handle);
        }
    }
}
