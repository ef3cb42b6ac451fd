namespace Kartal.Game.Startup;

/// <summary>Runs the session in the desktop window.</summary>
internal static class WindowHost
{
    public static int Run(GameSession session, LaunchOptions options, TextWriter errors)
    {
        errors.WriteLine("kartal: the window is not available in this build yet; use --headless --frames N.");
        return 3;
    }
}
