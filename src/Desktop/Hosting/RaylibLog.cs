/*
 * Routes raylib's native trace messages into the engine's log through a static callback. Install
 * sets the target and registers OnMessage, which filters by level, has Format expand the text and
 * writes the result; Uninstall only clears the target.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kartal.Platform.Logging;
using Raylib_cs;

namespace Kartal.Desktop.Hosting;

/// <summary>Sends raylib's own messages of warning level and above to the engine's log.</summary>
internal static unsafe class RaylibLog
{
    private static Log? _target;

    public static void Install(Log log)
    {
        // Set before the callback is registered, so the first message already has a log to go to.
        _target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// raylib still holds the callback; a null target makes OnMessage return at once.
    /// </summary>
    public static void Uninstall() => _target = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var log = _target;
        if (log is null || level < (int)TraceLogLevel.Warning) return;
        string text;
        try
        {
            // An exception must not escape into the native caller, so a failure falls back to the
            // unexpanded format.
            text = Format(format, args);
        }
        catch (Exception)
        {
            text = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        }
        log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: " + text);
    }

    /// <summary>Fills raylib's printf-style message; on systems where the argument list cannot be read, the bare format.</summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux()) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        // Longer messages are cut to 1023 bytes plus the terminator; only a negative result means
        // failure.
        int written = vsnprintf(buffer, size, format, args);
        if (written < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
