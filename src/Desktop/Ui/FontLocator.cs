using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kartal.Desktop.Ui;

/// <summary>
/// Finds a font file that has the Turkish letters: the configured one, else fontconfig's choice on Linux, else
/// the usual system folders. Returns null when none is found (the caller falls back to raylib's own font).
/// </summary>
internal static class FontLocator
{
    private static readonly string[] WindowsFonts = ["segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf", "calibri.ttf"];

    private static readonly string[] MacFonts =
    [
        "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Verdana.ttf", "/System/Library/Fonts/Geneva.ttf",
    ];

    private static readonly string[] LinuxFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    /// <summary>The font to use and where it came from, or null with the reason.</summary>
    public static (string? Path, string Note) Find(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return (configured, "the FontPath setting");
            return (null, $"the FontPath setting names \"{configured}\", which does not exist");
        }
        if (OperatingSystem.IsLinux())
        {
            var fromFontconfig = AskFontconfig();
            if (fromFontconfig is not null) return (fromFontconfig, "fontconfig");
            var known = LinuxFonts.FirstOrDefault(File.Exists);
            if (known is not null) return (known, "the usual font folders");
        }
        else if (OperatingSystem.IsWindows())
        {
            var folder = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            var known = WindowsFonts.Select(f => Path.Combine(folder, f)).FirstOrDefault(File.Exists);
            if (known is not null) return (known, "the Windows font folder");
        }
        else if (OperatingSystem.IsMacOS())
        {
            var known = MacFonts.FirstOrDefault(File.Exists);
            if (known is not null) return (known, "the macOS font folders");
        }
        return (null, $"no font with Turkish letters was found on this {RuntimeInformation.OSDescription} system");
    }

    /// <summary>fontconfig's best sans-serif font for Turkish, as a TrueType or OpenType file.</summary>
    private static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go in a list, never through a shell.
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add("sans-serif:lang=tr");
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            var path = output.Trim();
            bool usable = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return usable && File.Exists(path) ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // fontconfig is not installed
        }
    }
}
