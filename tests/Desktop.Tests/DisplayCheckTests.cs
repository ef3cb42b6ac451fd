/*
 * Checks that DisplayCheck.Problem returns null for a display that can be drawn on and otherwise a
 * message naming the trouble. The tests pass the display names as arguments, so the machine's own
 * DISPLAY plays no part. VirtualDisplay supplies real X servers: it starts Xvfb, builds the
 * display name from the number the server prints, and kills the process on dispose. Started with
 * GLX switched off, it gives a display that answers but has no OpenGL.
 */
using System.Diagnostics;
using Kartal.Desktop.Hosting;

namespace Kartal.Desktop.Tests;

/// <summary>
/// The display check on displays of the test's own making, so the answer does not hang on the machine. With the
/// windows: Xlib calls of the check must not run while another test's window is being opened.
/// </summary>
[Collection("Window")]
public sealed class DisplayCheckTests
{
    [SkippableFact]
    public void No_display_at_all_is_a_message_that_says_how_to_get_one()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check looks for an X11 or Wayland display, which only Linux needs");
        Assert.Contains("DISPLAY is not set", DisplayCheck.Problem(null, null));
        Assert.Contains("xvfb-run", DisplayCheck.Problem(null, null));
        // A name is given here, so the check gets past the unset case and fails on connecting: no
        // server is expected at number 9999.
        Assert.Contains("does not answer", DisplayCheck.Problem(":9999", null));
    }

    [SkippableFact]
    public void A_display_without_OpenGL_is_found_before_any_window_opens()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "needs Xvfb (installed by .ci/run)");
        using var server = VirtualDisplay.Start("-extension", "GLX");

        var problem = DisplayCheck.Problem(server.Name, null);

        Assert.NotNull(problem);
        Assert.Contains($"the X display \"{server.Name}\" has no OpenGL support", problem);
        Assert.DoesNotContain('\n', problem);
    }

    [SkippableFact]
    public void A_display_with_OpenGL_passes()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "needs Xvfb (installed by .ci/run)");
        using var server = VirtualDisplay.Start();

        Assert.Null(DisplayCheck.Problem(server.Name, null));
    }

    /// <summary>An Xvfb server on a free display number, which it reports itself; stopped on dispose.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _process;

        private VirtualDisplay(Process process, string name)
        {
            _process = process;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay Start(params string[] extra)
        {
            var start = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            // With -displayfd 1 the server picks a free display number and writes it to standard
            // output once it accepts clients.
            foreach (var arg in (string[])["-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "320x240x24", .. extra]) start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            // Standard error is drained and dropped, because a full pipe would block the server.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // Waits for that number; null means the server ended without printing one. A line "5"
            // becomes the name ":5".
            var number = process.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(number), "Xvfb reported no display number");
            return new VirtualDisplay(process, ":" + number!.Trim());
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
