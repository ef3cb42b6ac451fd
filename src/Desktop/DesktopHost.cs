using System.Diagnostics;
using Kartal.Desktop.Audio;
using Kartal.Desktop.Hosting;
using Kartal.Desktop.Input;
using Kartal.Desktop.Rendering;
using Kartal.Desktop.Ui;
using Kartal.Platform.Audio;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.UI;
using Raylib_cs;

namespace Kartal.Desktop;

/// <summary>
/// Runs an engine in a desktop window: opens it, installs the input device, the renderer and the sound device,
/// and runs one engine frame per drawn frame with the real time that passed. F11 switches full screen, F12 saves a
/// screenshot to the data folder, F3 shows the editor view, F2 the frame rate; Escape is left to the game. The
/// window is the engine's <see cref="Platform.Rendering.IDisplayWindow"/>, so the game's settings change it at once.
/// </summary>
public static class DesktopHost
{
    public const int Success = 0;
    public const int NoDisplay = 3;
    public const int WindowFailed = 4;
    public const int ScreenshotFailed = 7;

    /// <summary>Longest real frame time passed to the engine, so a stall (a window drag) does not leap the game ahead.</summary>
    public const double MaxFrameSeconds = 0.25;

    public static int Run(Engine engine, DesktopOptions options) => Run(engine, options, Console.Error);

    public static int Run(Engine engine, DesktopOptions options, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Frames is < 1) throw new ArgumentOutOfRangeException(nameof(options), options.Frames, "Frames must be at least 1 when given.");
        var problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            errors.WriteLine(problem);
            engine.Log.Error(problem);
            return NoDisplay;
        }

        NativePins.Pin();
        using var window = Window.Open(engine, options);
        if (window is null)
        {
            const string message = "kartal: raylib could not open a window (see the log for raylib's reason).";
            errors.WriteLine(message);
            engine.Log.Error(message);
            return WindowFailed;
        }
        return window.RunLoop(options, errors);
    }

    /// <summary>The open window and everything installed on the engine for it; disposing puts the engine back.</summary>
    private sealed class Window : IDisposable, Platform.Rendering.IDisplayWindow
    {
        private readonly Engine _engine;
        private readonly UiFont _font;
        private readonly DesktopRenderer _renderer;
        private readonly RaylibAudioDevice? _audio;
        private readonly DesktopOptions _options;
        private bool _closed;

        /// <summary>Whether the processor draws this window's OpenGL (Mesa's llvmpipe and its kin).</summary>
        public bool SoftwareRendered { get; private set; }

        private Window(Engine engine, DesktopOptions options, UiFont font, DesktopRenderer renderer, RaylibAudioDevice? audio)
        {
            _engine = engine;
            _options = options;
            _font = font;
            _renderer = renderer;
            _audio = audio;
        }

        public static Window? Open(Engine engine, DesktopOptions options)
        {
            RaylibLog.Install(engine.Log);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            bool software = SoftwareRendering.ExpectedBeforeWindow();
            if (options.GraphicsQuality >= Platform.Rendering.GraphicsQuality.High && !software) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
            if (!Raylib.IsWindowReady())
            {
                RaylibLog.Uninstall();
                return null;
            }
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (the race pauses on it)
            Raylib.SetWindowMinSize(320, 240);
            // With vsync the swap paces the frames; the monitor's rate is held to as well, for displays without
            // vsync (virtual ones), so the game never spins faster than the screen can show.
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(options.VSync ? (refresh > 0 ? refresh : 60) : Math.Max(0, options.MaxFps));
            if (options.FullScreen) ToggleFullScreen();

            var font = UiFont.Load(options.FontPath, engine.Log, Raylib.GetWindowScaleDPI().X);
            var renderer = new DesktopRenderer(engine, font, options.GraphicsQuality) { EditorView = options.EditorView };
            var audio = options.Sound ? RaylibAudioDevice.TryOpen(engine.Log) : null;

            engine.GraphicsQuality = options.GraphicsQuality;
            engine.InputDevice = new RaylibInputDevice();
            engine.Renderer = renderer;
            engine.Audio.Device = audio;
            var window = new Window(engine, options, font, renderer, audio);
            if (options.ShowFrameRate) renderer.ShowStats = true;
            engine.SetService<Platform.Rendering.IDisplayWindow>(window);
            string rendererName = SoftwareRendering.RendererName() ?? "unknown";
            bool drawnInSoftware = software || SoftwareRendering.IsSoftware(rendererName);
            window.SoftwareRendered = drawnInSoftware;
            engine.Log.Info($"Window open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} ({options.GraphicsQuality} quality, vsync {(options.VSync ? "on" : "off")}); " +
                $"renderer {rendererName}{(drawnInSoftware ? ", drawn in software: no multisampling" : "")}.");
            return window;
        }

        public bool FullScreen
        {
            get => !_closed && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            set
            {
                if (!_closed && value != FullScreen) ToggleFullScreen();
            }
        }

        public bool ShowFrameRate
        {
            get => !_closed && _renderer.ShowStats;
            set
            {
                if (!_closed) _renderer.ShowStats = value;
            }
        }

        public int RunLoop(DesktopOptions options, TextWriter errors)
        {
            bool? saved = null;
            void OnCaptured(string path, bool ok)
            {
                if (path == options.ScreenshotPath) saved = ok;
            }
            _renderer.Captured += OnCaptured;
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            long frame = 0;
            while (!Raylib.WindowShouldClose() && options.StopRequested?.Invoke() != true)
            {
                bool lastFrame = options.Frames is { } limit && frame + 1 >= limit;
                if (lastFrame && options.ScreenshotPath is not null) _renderer.CaptureNextFrame(options.ScreenshotPath);
                HandleHostKeys();

                double now = clock.Elapsed.TotalSeconds;
                double delta = Math.Clamp(now - last, 0, MaxFrameSeconds);
                last = now;
                if (_engine.GetService<IFramePacing>() is { } pacing) pacing.RunShownFrame(_engine, delta);
                else _engine.RunFrame(delta);
                frame++;
                if (frame == 1) LogFirstFrame();
                if (options.Frames is { } frames && frame >= frames) break;
            }
            if (options.Frames is null && options.ScreenshotPath is not null)
            {
                // Closed by the player: the picture is of the last frame shown, drawn once more.
                _renderer.CaptureNextFrame(options.ScreenshotPath);
                _engine.RunFrame(0);
            }
            _renderer.Captured -= OnCaptured;
            _engine.Log.Info($"Window closed after {frame} frames.");
            if (options.ScreenshotPath is not null && saved != true)
            {
                // Asked for on the command line, so a script waits for it: a missing picture must not look like success.
                var message = $"kartal: the screenshot could not be saved to {options.ScreenshotPath} (see the log).";
                errors.WriteLine(message);
                _engine.Log.Error(message);
                return ScreenshotFailed;
            }
            return Success;
        }

        /// <summary>How long the player waited for a picture: from the process's start to the first frame shown.</summary>
        private void LogFirstFrame()
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            var waited = DateTime.Now - self.StartTime;
            _engine.Log.Info($"First frame shown {waited.TotalMilliseconds:0} ms after the process started.");
        }

        /// <summary>The keys the host answers itself, read before the frame so the game never sees them as its own.</summary>
        private void HandleHostKeys()
        {
            // From the device's queue of presses, which keeps a tap too quick for the key's state between two frames.
            var device = _engine.InputDevice as RaylibInputDevice;
            bool Pressed(KeyboardKey key) => device?.WasQueued(key) ?? Raylib.IsKeyPressed(key);
            if (Pressed(KeyboardKey.F11)) ToggleFullScreen();
            if (Pressed(KeyboardKey.F3)) _renderer.EditorView = !_renderer.EditorView;
            if (Pressed(KeyboardKey.F2)) _renderer.ShowStats = !_renderer.ShowStats;
            if (Pressed(KeyboardKey.F12))
            {
                var name = $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
                _renderer.CaptureNextFrame(Path.Combine(_options.ScreenshotFolder, name));
            }
        }

        private static void ToggleFullScreen()
        {
            // Borderless full screen keeps the desktop's resolution, so switching is quick and the layout just rescales.
            Raylib.ToggleBorderlessWindowed();
        }

        public void Dispose()
        {
            _closed = true; // the engine may keep this as its window service; a closed one changes nothing
            if (ReferenceEquals(_engine.Renderer, _renderer)) _engine.Renderer = null;
            if (_engine.InputDevice is RaylibInputDevice device)
            {
                _engine.InputDevice = null;
                device.Dispose();
            }
            if (ReferenceEquals(_engine.Audio.Device, _audio)) _engine.Audio.Device = null;
            var ui = UiSystem.For(_engine);
            if (ReferenceEquals(ui.TextMeasure, _font)) ui.TextMeasure = new ApproximateTextMeasure();
            _renderer.Dispose();
            _font.Dispose();
            _audio?.Dispose();
            Raylib.CloseWindow();
            RaylibLog.Uninstall();
        }
    }
}
