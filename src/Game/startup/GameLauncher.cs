using Kartal.Game.Config;
using Kartal.Platform.Hosting;

namespace Kartal.Game.Startup;

/// <summary>The command line's entry point: parse, start the session, run it headless or in the window.</summary>
public static class GameLauncher
{
    // The exit codes; the README lists them. 3, 4 and 7 come from the window.
    public const int Success = 0;
    public const int BadUsage = 2;
    public const int DataFolderUnusable = 5;
    public const int DataFolderInUse = 6;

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

        if (options.ShowVersion)
        {
            output.WriteLine($"Kartal {GameVersion.Text}");
            return Success;
        }

        // Caught from before the start until the session has closed: a signal while the game starts or closes leads
        // to the same clean close, and is not cut short by the runtime's default of ending the process.
        using var signals = new ShutdownSignals();
        GameSession session;
        try
        {
            session = GameSession.Start(options.DataFolder ?? DataFolder.Default(), options.Settings, options.Scene, options.Autopilot, raceSeed: options.RaceSeed);
        }
        catch (ArgumentException ex)
        {
            errors.WriteLine($"kartal: {ex.Message}");
            return BadUsage;
        }
        catch (DataFolderException ex)
        {
            errors.WriteLine($"kartal: {ex.Message}");
            return ex.InUse ? DataFolderInUse : DataFolderUnusable;
        }

        signals.Log = session.Log;
        if (options.RoomBot is { } plan) RoomBot.Install(session.Engine, plan);
        int code;
        using (session)
        {
            code = options.Headless
                ? RunHeadless(session, options.Frames!.Value, options.RealTime, signals)
                : WindowHost.Run(session, options, errors, () => signals.Requested);
        }
        return signals.Requested ? signals.ExitCode : code;
    }

    private static int RunHeadless(GameSession session, int frames, bool realTime, ShutdownSignals signals)
    {
        var host = new HeadlessHost(session.Engine);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int ran = 0;
        while (ran < frames && !signals.Requested && !session.Engine.QuitRequested)
        {
            host.RunFrame();
            ran++;
            // Kept to the clock the way a window's frames are: the host waits, never the game's own code.
            if (realTime && TimeSpan.FromSeconds(ran * host.FrameSeconds) - clock.Elapsed is { Ticks: > 0 } ahead) Thread.Sleep(ahead);
        }
        session.Log.Info($"Ran {ran} frames headless; the scene is '{session.Engine.Scenes.ActiveScene.Name}'.");
        if (RacePoses.Describe(session.Engine) is { } poses) session.Log.Info($"The karts stand at {poses}.");
        return Success;
    }
}
