using System.Runtime.InteropServices;

namespace Kartal.Desktop.Hosting;

/// <summary>
/// Whether OpenGL is drawn by the processor (Mesa's llvmpipe and its kin) rather than a graphics card. A software
/// rasteriser pays for multisampling per sample on every core, the largest single cost of a frame there, so the
/// window asks for none when it will be drawn in software. Multisampling is chosen before the window opens, so that
/// is told from the environment (Mesa told to draw in software, or no render device at all); once the window is
/// open, the driver's own name says which renderer it is.
/// </summary>
internal static partial class SoftwareRendering
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>Whether the window about to open will most likely be drawn in software.</summary>
    public static bool ExpectedBeforeWindow() => Expected(
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"),
        Environment.GetEnvironmentVariable("GALLIUM_DRIVER"),
        OperatingSystem.IsLinux() ? HasRenderDevice() : null);

    /// <summary>The rule of <see cref="ExpectedBeforeWindow"/>: Mesa told to draw in software, or a Linux without a render device.</summary>
    internal static bool Expected(string? alwaysSoftware, string? galliumDriver, bool? hasRenderDevice)
    {
        if (alwaysSoftware is { Length: > 0 } a && a != "0" && !a.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (galliumDriver is { Length: > 0 } g && IsSoftware(g)) return true;
        return hasRenderDevice == false;
    }

    /// <summary>Whether a renderer's name (OpenGL's GL_RENDERER) is a software rasteriser's.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swr", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    /// <summary>The name of the renderer drawing the current OpenGL context, or null when it cannot be asked.</summary>
    public static string? RendererName()
    {
        try
        {
            var name = OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer) : GetStringUnix(GlRenderer);
            return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool HasRenderDevice()
    {
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // unknown: assume a card, as before
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringUnix(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);
}
