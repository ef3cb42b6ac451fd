using Kartal.Desktop;
using Kartal.Game.Race;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Startup;

/// <summary>Runs the session in the desktop window.</summary>
internal static class WindowHost
{
    public static int Run(GameSession session, LaunchOptions options, TextWriter errors, Func<bool> stopRequested)
    {
        var quality = (GraphicsQuality)Math.Clamp(session.Settings.GraphicsQuality, 0, 2);
        session.Engine.GraphicsQuality = quality;
        // A race sets the engine's level when it starts; its effects follow the player's own choice.
        session.Engine.SetService(new GraphicsChoice(quality));
        var desktop = new DesktopOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath),
            ScreenshotFolder = session.DataFolder,
            FontPath = string.IsNullOrWhiteSpace(session.Settings.FontPath) ? null : session.Settings.FontPath,
            GraphicsQuality = quality,
            FullScreen = session.Settings.FullScreen,
            ShowFrameRate = session.Settings.ShowFrameRate,
            StopRequested = () => stopRequested() || session.Engine.QuitRequested,
        };
        // Races run in whole physics steps here, so that what the window showed is what a replay plays.
        RaceFramePacing.Install(session.Engine);
        FirstStartQuality.Install(session.Engine, session.Settings);
        return DesktopHost.Run(session.Engine, desktop, errors);
    }
}
