/*
 * Runs the desktop host end to end in a real window and judges it by exit code, error text, button
 * clicks and the pixels of saved screenshots. Each test builds an Engine, often with an input
 * stage that acts on chosen frame numbers, then calls DesktopHost.Run, which returns after the set
 * number of frames. The image helpers read the screenshots back afterwards. The "Window"
 * collection keeps these tests from running in parallel and shares one DisplayKeeper, whose open
 * connection stops the X server from resetting between windows.
 */
using System.Numerics;
using Kartal.Desktop;
using Kartal.Desktop.Diagnostics;
using Kartal.Desktop.Hosting;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.Logging;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;
using Raylib_cs;

namespace Kartal.Desktop.Tests;

/// <summary>Opens real windows one at a time: raylib has one window per process.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayKeeper>;

/// <summary>
/// Holds one connection to the display while the window tests run. An X server started without -noreset (as
/// xvfb-run starts it) resets whenever its last client leaves, and a window opened during that reset fails with
/// "Failed to open display"; between two tests the closed window was often that last client.
/// </summary>
public sealed class DisplayKeeper : IDisposable
{
    /// <summary>
    /// Stays zero when there is no Linux display, no Xlib, or no server that answered in time;
    /// Dispose then has nothing to close.
    /// </summary>
    private readonly IntPtr _display;

    public DisplayKeeper()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            _ = XInitThreads(); // before any other Xlib call, as the window system does
            // The server may be in the middle of a reset left by an earlier client: try for a few seconds.
            for (int attempt = 0; attempt < 50 && _display == IntPtr.Zero; attempt++)
            {
                // A null name makes Xlib use DISPLAY. Fifty tries with 100 ms between them give a
                // resetting server about five seconds.
                _display = XOpenDisplay(IntPtr.Zero);
                if (_display == IntPtr.Zero) Thread.Sleep(100);
            }
        }
        catch (DllNotFoundException)
        {
            // No Xlib: the window tests skip.
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _ = XCloseDisplay(_display);
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XInitThreads();

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}

[Collection("Window")]
public class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has a folder of its own, removed
    /// in Dispose together with its screenshots.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kartal-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Called first in the tests that need a window, so a machine without a usable display reports
    /// them as skipped, with the reason, instead of failed.
    /// </summary>
    private static void SkipWithoutDisplay()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display to open a window on ({problem}). .ci/run runs this under xvfb-run.");
    }

    /// <summary>The demo scene; <paramref name="beforeControls"/> is an input stage that runs before the controls route the pointer.</summary>
    private static Engine DemoEngine(Action<Engine>? beforeControls = null)
    {
        var engine = new Engine();
        if (beforeControls is not null) engine.AddInputStage(beforeControls);
        engine.Scenes.Table.Add(0, "Demo", SceneTable.Simple(DemoScene.Build));
        // Loaded before the host runs, so that a test can look up the button and subscribe to its
        // click before the first frame.
        engine.Scenes.LoadNow("Demo");
        return engine;
    }

    [SkippableFact]
    public void A_drawn_frame_shows_the_scene_and_a_click_on_a_button_reaches_its_handler()
    {
        SkipWithoutDisplay();
        Button? button = null;
        // The pointer goes down on the button in frame 20 and up in frame 21, after the window's own input is read.
        var engine = DemoEngine(e =>
        {
            var frame = e.Time.FrameCount;
            // The stage captures the variable, not its value: button is assigned only after
            // DemoEngine has returned, hence the null check.
            if (button is null || frame is not (20 or 21)) return;
            e.Input.SetPointer(button.ScreenRect.Center, down: frame == 20);
        });
        int clicks = 0;
        button = engine.Scenes.FindByName(DemoScene.ButtonName)!.GetComponent<Button>()!;
        button.Clicked += () => clicks++;

        var shot = Path.Combine(_folder, "frame.png");
        // Forty frames leave time after the release in frame 21 for the click to be handled and
        // for the picture to be taken.
        int code = DesktopHost.Run(engine, new DesktopOptions { Frames = 40, ScreenshotPath = shot, VSync = false, Sound = false });

        Assert.Equal(DesktopHost.Success, code);
        Assert.Equal(1, clicks);
        Assert.True(File.Exists(shot), "the last frame was saved");
        var colours = DistinctColours(shot, out var size);
        Assert.Equal(new Vector2(1280, 720), size);
        Assert.True(colours > 50, $"a drawn frame has sky, ground, karts and text; it had {colours} colours");
        Assert.DoesNotContain(engine.Log.Entries, e => e.Level == LogLevel.Error);

        // The button is painted where the pointer found it: a point inside, clear of its label and rounded
        // corners, shows the button's red.
        var rect = button.ScreenRect;
        // Twelve pixels in from the left edge at half height: past the rounded corners, and left
        // of the label.
        var sample = PixelAt(shot, (int)(rect.X + 12), (int)(rect.Y + rect.Height / 2));
        Assert.InRange(sample.R, 180, 255);
        Assert.InRange(sample.G, 30, 110);
    }

    [SkippableFact]
    public void A_click_whose_press_and_release_fall_between_two_frames_still_clicks()
    {
        SkipWithoutDisplay();
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "needs xdotool (from Debian's packages) to click as a hand does");
        Button? button = null;
        System.Diagnostics.Process? tool = null;
        var engine = DemoEngine(e =>
        {
            // At 60 frames a second, frame 30 comes after half a second, when the window is
            // already up for xdotool to find by its title; the remaining 120 frames take two
            // seconds.
            if (button is null || e.Time.FrameCount != 30) return;
            // xdotool's click sends the press and the release at once: both land between two frames.
            var centre = button.ScreenRect.Center;
            // The %1 stands for the first window the search found, and --window makes the
            // coordinates relative to it, so the button's position can be passed as it is. With
            // --sync the click waits until the pointer has moved.
            tool = System.Diagnostics.Process.Start("/usr/bin/xdotool",
                $"search --name ^Kartal$ mousemove --sync --window %1 {(int)centre.X} {(int)centre.Y} click 1");
        });
        int clicks = 0;
        button = engine.Scenes.FindByName(DemoScene.ButtonName)!.GetComponent<Button>()!;
        button.Clicked += () => clicks++;

        // Frames are paced, so the tool has about two seconds to do its work before the window closes.
        int code = DesktopHost.Run(engine, new DesktopOptions { Frames = 150, VSync = false, MaxFps = 60, Sound = false });
        // ExitCode can be read only once the process has ended.
        tool?.WaitForExit();

        Assert.Equal(DesktopHost.Success, code);
        Assert.NotNull(tool);
        Assert.Equal(0, tool!.ExitCode);
        Assert.Equal(1, clicks);
    }

    [SkippableTheory]
    [InlineData("under-a-file/frame.png")]
    [InlineData("frame.unknown-format")]
    public void A_screenshot_that_cannot_be_saved_is_an_error_and_exit_seven(string path)
    {
        SkipWithoutDisplay();
        // Makes the first path impossible, since a file stands where its folder would have to be.
        // The second path fails by its extension instead, and this file does not affect it.
        File.WriteAllText(Path.Combine(_folder, "under-a-file"), "a file, not a folder");
        var engine = DemoEngine();
        var errors = new StringWriter();

        int code = DesktopHost.Run(engine, new DesktopOptions { Frames = 3, ScreenshotPath = Path.Combine(_folder, path), VSync = false, Sound = false }, errors);

        // Assert.True is used instead of Assert.Equal so that a failure can show the engine's log.
        Assert.True(code == DesktopHost.ScreenshotFailed, $"exit {code}; the log: {string.Join(" | ", engine.Log.Entries.Select(e => e.Message))}");
        Assert.Contains("the screenshot could not be saved", errors.ToString());
    }

    [SkippableFact]
    public void Swapping_a_material_texture_or_colour_while_running_shows_in_the_next_frames()
    {
        SkipWithoutDisplay();
        var red = SolidTexture(new Kartal.Platform.Rendering.Color(220, 30, 30));
        var blue = SolidTexture(new Kartal.Platform.Rendering.Color(30, 60, 220));
        var material = new Kartal.Platform.Rendering.Material("paint") { MainTexture = red, Unlit = true };
        var first = Path.Combine(_folder, "red.png");
        var second = Path.Combine(_folder, "blue.png");
        var third = Path.Combine(_folder, "green.png");
        var engine = new Engine();
        // Each frame before drawing: capture, then repaint the way the garage does, then capture again.
        engine.AddInputStage(e =>
        {
            if (e.Renderer is not Kartal.Desktop.Rendering.DesktopRenderer renderer) return;
            // The red texture is captured in frame 3, before the swap in frame 4, and the blue one
            // in frame 5. Frame 6 changes the material and asks for the capture at once, so the
            // new colour must show in that very frame. The run of eight frames must stay longer
            // than this schedule.
            switch (e.Time.FrameCount)
            {
                case 3: renderer.CaptureNextFrame(first); break;
                case 4: material.MainTexture = blue; break;
                case 5: renderer.CaptureNextFrame(second); break;
                case 6:
                    // Without a texture, the material's colour alone paints the wall.
                    material.MainTexture = null;
                    material.Color = new Kartal.Platform.Rendering.Color(20, 200, 40);
                    renderer.CaptureNextFrame(third);
                    break;
            }
        });
        engine.Scenes.Table.Add(0, "Paint", SceneTable.Simple(scene =>
        {
            // Fog would tint the wall with distance. With it off, an unlit material and a white
            // mesh, the pixels depend only on the texture or colour under test.
            scene.Environment.FogEnabled = false;
            var wall = scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 0, 5);
            wall.AddComponent(new MeshRenderer { Mesh = ShapeMeshes.Box(new Vector3(40, 40, 1), Kartal.Platform.Rendering.Color.White), Material = material });
            scene.CreateObject("Main Camera").AddComponent<Kartal.Platform.Rendering.Camera>();
        }));
        engine.Scenes.LoadNow("Paint");
        Assert.Equal(0, DesktopHost.Run(engine, new DesktopOptions { Frames = 8, VSync = false, Sound = false }));

        // The centre of a 1280 by 720 frame, which the wall covers. The checks allow a margin
        // around the exact colours.
        var before = PixelAt(first, 640, 360);
        var after = PixelAt(second, 640, 360);
        var green = PixelAt(third, 640, 360);
        Assert.True(before.R > 180 && before.B < 80, $"first frame shows the red texture, was {before.R},{before.G},{before.B}");
        Assert.True(after.B > 180 && after.R < 80, $"after the swap the blue texture, was {after.R},{after.G},{after.B}");
        Assert.True(green.G > 160 && green.R < 60, $"a new colour shows, was {green.R},{green.G},{green.B}");
    }

    private static Kartal.Platform.Rendering.Texture SolidTexture(Kartal.Platform.Rendering.Color color)
    {
        var texture = new Kartal.Platform.Rendering.Texture(4, 4);
        texture.Fill(color);
        return texture;
    }

    [SkippableFact]
    public void Without_a_display_the_host_says_how_to_get_one_and_fails_cleanly()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "other systems always have a desktop to draw on");
        // Environment variables belong to the whole process, so both are restored in the finally
        // block; otherwise later window tests would find no display.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            // Both must go, because a Wayland display alone could also count as a display.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var errors = new StringWriter();
            var engine = new Engine();
            int code = DesktopHost.Run(engine, new DesktopOptions { Frames = 1 }, errors);
            Assert.Equal(DesktopHost.NoDisplay, code);
            Assert.Contains("xvfb-run", errors.ToString());
            Assert.Contains("DISPLAY is not set", errors.ToString());
            // The host must give up before it attaches a renderer to the engine.
            Assert.Null(engine.Renderer);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }

    /// <summary>
    /// Counts colours on every fourth pixel of every fourth row, which for 1280 by 720 is 320 × 180
    /// = 57,600 samples. The count is therefore a lower bound, enough to tell a drawn scene from a
    /// blank frame.
    /// </summary>
    private static int DistinctColours(string path, out Vector2 size)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            size = new Vector2(image.Width, image.Height);
            var seen = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Packs the channels into one number and leaves alpha out: (220, 30, 30)
                    // becomes 14,425,630.
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                }
            }
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Loads the picture anew on each call. The image is unmanaged memory, so it is released in the
    /// finally block, after the colour has been read.
    /// </summary>
    private static Raylib_cs.Color PixelAt(string path, int x, int y)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            return Raylib.GetImageColor(image, x, y);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
