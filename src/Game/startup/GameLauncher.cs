using Kartal.Game.Config;
using Kartal.Platform.Hosting;

namespace Kartal.Game.Startup;

/// <summary>The command line's entry point: parse, start the session, run it headless or in the window.</summary>
public static class GameLauncher
{
    public const int Success = 0;
    public const int BadUsage = 2;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLine.UsageException ex)
        {
            errors.WriteLine($"kartal: {ex.Message}");
            errors.WriteLine("Try 'kartal --help'.");
            return BadUsage;
        }

        if (options.ShowHelp)
        {
            output.WriteLine(CommandLine.Usage);
            return Success;
        }

        GameSession session;
        try
        {
            session = GameSession.Start(options.DataFolder ?? DataFolder.Default(), options.Settings, options.Scene, options.Autopilot);
        }
        catch (ArgumentException ex)
        {
            errors.WriteLine($"kartal: {ex.Message}");
            return BadUsage;
        }

        using (session)
        {
            return options.Headless ? RunHeadless(session, options.Frames!.Value) : WindowHost.Run(session, options, errors);
        }
    }

    private static int RunHeadless(GameSession session, int frames)
    {
        new HeadlessHost(session.Engine).RunFrames(frames);
        session.Log.Info($"Ran {frames} frames headless; the scene is '{session.Engine.Scenes.ActiveScene.Name}'.");
        return Success;
    }
}
