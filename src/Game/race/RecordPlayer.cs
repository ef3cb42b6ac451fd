using Kartal.Game.State.Replays;
using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// Plays a record into a race scene made from it (with <see cref="RacePlayback"/> set before the load): the player's
/// kart takes the recorded controls step by step, and each frame runs with the recorded length, paused or running
/// and with the kart held or driving as it was, so the race's own code comes out where it did.
/// </summary>
public sealed class RecordPlayer : IKartControlSource
{
    private readonly RaceRecord _record;
    private readonly Engine _engine;
    private int _frameRun, _frameInRun;
    private int _controlRun, _controlInRun;

    public RecordPlayer(Engine engine, GeriSayim race, RaceRecord record)
    {
        _engine = engine;
        _record = record;
        Race = race;
        TotalFrames = record.FrameCount;
        if (race.bizimAraba is { } kart) kart.Controls = this; // before the kart's first step, in place of the devices
        race.Finished += () => FinishedAtFrame = FramesPlayed;
    }

    public GeriSayim Race { get; }

    public int FramesPlayed { get; private set; }

    public int TotalFrames { get; }

    public bool AtEnd => FramesPlayed >= TotalFrames;

    /// <summary>The frame (counted from 1) in which the race saw the player finish, or -1.</summary>
    public int FinishedAtFrame { get; private set; } = -1;

    /// <summary>Game time the next frame adds (0 for a paused one), for a pacing that keeps the replay to the clock.</summary>
    public double NextFrameSeconds
    {
        get
        {
            if (AtEnd) return 0;
            var run = _record.Frames[_frameRun];
            return run.Paused ? 0 : _record.FrameLengths[run.Length];
        }
    }

    /// <summary>Runs the next recorded frame; false once the record is over.</summary>
    public bool RunFrame(bool shown = true)
    {
        while (_frameRun < _record.Frames.Count && _frameInRun >= _record.Frames[_frameRun].Count)
        {
            _frameRun++;
            _frameInRun = 0;
        }
        if (_frameRun >= _record.Frames.Count) return false;
        var run = _record.Frames[_frameRun];
        _frameInRun++;
        FramesPlayed++;

        _engine.Time.TimeScale = run.Paused ? 0f : 1f;
        if (Race.KartlarBirakildi && Race.bizimAraba is { } kart) kart.Enabled = !run.Held;
        _engine.RunFrame(_record.FrameLengths[run.Length], shown);
        return true;
    }

    /// <summary>The recorded controls of the kart's next step.</summary>
    public KartControls Next(ArabaKontrol kart, float dt)
    {
        while (_controlRun < _record.Controls.Count && _controlInRun >= _record.Controls[_controlRun].Count)
        {
            _controlRun++;
            _controlInRun = 0;
        }
        if (_controlRun >= _record.Controls.Count) return KartControls.Ahead; // past the record's end: as if nobody touched anything
        var run = _record.Controls[_controlRun];
        _controlInRun++;
        return new KartControls(run.Steer, run.Throttle, run.Brake);
    }
}
