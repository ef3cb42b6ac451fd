using Kartal.Game.State.Replays;
using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// How the game's shown frames become engine frames. While a race is recorded, every frame is a whole number of
/// physics steps (the real time left over waits for the next frame), so the record holds a few frame lengths and a
/// replay runs the very frames the race ran. While a replay is watched, the viewer runs the recorded frames at its
/// own pace. Otherwise a frame is the real time that passed. A replay asked for by a screen opens here, between
/// frames, so its race scene is made with the clocks the recorded race began with.
/// </summary>
public sealed class RaceFramePacing : IFramePacing
{
    private double _owed;

    public static void Install(Engine engine) => engine.SetService<IFramePacing>(new RaceFramePacing());

    public void RunShownFrame(Engine engine, double realDeltaSeconds)
    {
        if (ReplayRequests.For(engine).Take() is { } request) Open(engine, request);
        var stage = RaceFrameStage.For(engine);
        if (stage.Viewer is { } viewer)
        {
            _owed = 0;
            viewer.RunShownFrame(realDeltaSeconds);
            return;
        }
        if (stage.Recorder is not { IsRecording: true })
        {
            _owed = 0;
            engine.RunFrame(realDeltaSeconds);
            return;
        }

        double step = engine.Time.FixedDeltaTime;
        int most = engine.Time.MaximumStepsPerFrame;
        _owed += realDeltaSeconds;
        int steps = (int)Math.Floor(_owed / step + 1e-9);
        if (steps >= most)
        {
            steps = most;
            _owed = 0; // a stall: drop the backlog, as the engine itself does
        }
        else _owed -= steps * step;
        engine.RunFrame(steps * step);
    }

    /// <summary>Makes the record's level afresh, in watching mode, with the engine's clocks where the race's began.</summary>
    public static void Open(Engine engine, ReplayRequest request, int jumpTo = 0)
    {
        var record = request.Record;
        var playback = RacePlayback.For(engine);
        playback.Record = record;
        playback.Watching = request;
        playback.JumpTo = jumpTo;
        engine.Time.Restart(record.StartGameTime, record.StartRealTime);
        string? problem = null;
        try
        {
            engine.Scenes.LoadNow(record.Setup.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (RaceFrameStage.For(engine).Viewer is null) problem = "the level's scene was not made (see the log)";
        }
        catch (ArgumentException ex)
        {
            problem = ex.Message;
        }
        if (problem is not null)
        {
            // The races after this one are the player's again.
            playback.Clear();
            engine.Log.Error($"The replay of level {record.Setup.Level} cannot be opened: {problem}");
        }
    }
}

/// <summary>Who paces the frames of an engine's race scene now: its recorder while it records, the viewer while one is open.</summary>
public sealed class RaceFrameStage
{
    public RaceRecorder? Recorder { get; set; }

    public ReplayViewer? Viewer { get; set; }

    public static RaceFrameStage For(Engine engine) => engine.GetOrAddService(static _ => new RaceFrameStage());
}
