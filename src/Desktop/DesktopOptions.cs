using Kartal.Platform.Rendering;

namespace Kartal.Desktop;

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Kartal";

    /// <summary>Stop after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Writes a PNG of the last frame here before the host returns.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where the screenshot key (F12) writes: the data folder.</summary>
    public string ScreenshotFolder { get; init; } = Directory.GetCurrentDirectory();

    /// <summary>A TrueType font for the controls; null looks for one with the Turkish letters on the system.</summary>
    public string? FontPath { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second to hold to when vsync is off; 0 runs as fast as possible.</summary>
    public int MaxFps { get; init; }

    /// <summary>The level the window opens at (it decides smoothing); the engine's level may change it later.</summary>
    public GraphicsQuality GraphicsQuality { get; init; } = GraphicsQuality.High;

    /// <summary>Start in full screen (F11 switches at any time).</summary>
    public bool FullScreen { get; init; }

    /// <summary>Show the frame rate from the start (F2 switches).</summary>
    public bool ShowFrameRate { get; init; }

    /// <summary>Open the sound device; false runs silent (benchmarks, display tests).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Asked once per frame; true closes the window as the player closing it would (a signal to stop).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Show the editor view's lines and spheres from the start (F3 switches).</summary>
    public bool EditorView { get; init; }
}
