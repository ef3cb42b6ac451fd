using System.Runtime.InteropServices;

namespace Kartal.Desktop.Hosting;

/// <summary>
/// Keeps the system's OpenGL and X libraries loaded for the whole process. raylib's window system loads them when
/// a window opens and unloads them when it closes; Mesa does not survive being unloaded and loaded again, so a
/// second or third window in one process (tests, the benchmark) could crash while opening.
/// </summary>
public static class NativePins
{
    private static bool _pinned;

    public static void Pin()
    {
        if (_pinned || !OperatingSystem.IsLinux()) return;
        _pinned = true;
        foreach (var name in (string[])["libX11.so.6", "libGLX.so.0", "libGL.so.1"])
        {
            // Loaded and never freed on purpose; a missing library is left to raylib to report.
            NativeLibrary.TryLoad(name, out _);
        }
    }
}
