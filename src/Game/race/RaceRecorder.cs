using System.Reflection;
using Kartal.Game.State.Replays;
using Kartal.Platform.Core;

namespace Kartal.Game.Race;

/// <summary>
/// Records the player's race as its inputs: the set-up, every frame's length with whether the game was paused and
/// the kart held, and the controls the player's kart drove by at each fixed step (as the kart reports them), run
/// length coded as they come, into arrays made before the race, so recording costs the frame nothing. At the finish
/// it seals the record with the race's outcome and the ghost's poses, and hands it to the record library.
/// A race that is itself a replay is not recorded.
/// </summary>
public sealed class RaceRecorder : Component
{
    /// <summary>The ghost's spacing: a pose of the player's kart every this many fixed steps (10 a second).</summary>
    public const int GhostStepsPerSample = 6;

    private double[] _lengths = new double[RaceRecordCodec.MaxFrameLengths];
    private int _lengthCount;
    private FrameRun[] _frames = new FrameRun[1024];
    private int _frameRuns;
    private ControlRun[] _controls = new ControlRun[8192];
    private int _controlRuns;
    private KartPose[] _ghost = new KartPose[60 * 60 / GhostStepsPerSample * 10]; // ten minutes
    private int _ghostCount;
    private int _steps;
    private bool _recording;
    private bool _heldThisFrame;
    private long _heldCheckedFrame = -1;
    private double _startGame, _startReal;

    /// <summary>The race manager of the scene; set by the scene's builder.</summary>
    public GeriSayim? Race { get; set; }

    /// <summary>The record of the race, once it finished.</summary>
    public RaceRecord? Record { get; private set; }

    /// <summary>Why the race is not being recorded, when it is not.</summary>
    public string? NotRecording { get; private set; }

    public event Action<RaceRecord>? Recorded;

    public bool IsRecording => _recording;

    public static string BuildVersion { get; } =
        typeof(RaceRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RaceRecorder).Assembly.GetName().Version?.ToString() ?? "unknown";

    protected override void OnCreate()
    {
        if (Race?.bizimAraba is not { } kart)
        {
            NotRecording = "the scene has no race or no player's kart";
            return;
        }
        if (Race.Playback is not null)
        {
            NotRecording = "the race is a replay";
            return;
        }
        // Nothing owed to the physics from the menus: a replay starts its engine the same way.
        Time.Restart(Time.Time, Time.RealTime);
        _startGame = Time.Time;
        _startReal = Time.RealTime;
        kart.ControlsApplied += OnStep;
        Race.Finished += Seal;
        _recording = true;
        RaceFrameStage.For(Engine).Recorder = this;
    }

    protected override void OnDestroyed()
    {
        var stage = RaceFrameStage.For(Engine);
        if (ReferenceEquals(stage.Recorder, this)) stage.Recorder = null;
        if (Race is not null) Race.Finished -= Seal;
        if (Race?.bizimAraba is { } kart) kart.ControlsApplied -= OnStep;
    }

    /// <summary>Every fixed step: whether the kart is held at this frame's steps (checked at the first).</summary>
    protected override void OnPhysicsStep()
    {
        if (!_recording || _heldCheckedFrame == Time.FrameCount) return;
        _heldCheckedFrame = Time.FrameCount;
        _heldThisFrame = Race is { KartlarBirakildi: true, bizimAraba: { Enabled: false } };
    }

    protected override void OnFrame()
    {
        if (!_recording) return;
        float scale = Time.FrameTimeScale;
        if (scale != 0f && scale != 1f)
        {
            Stop($"the game ran at a time scale of {scale}");
            return;
        }
        int length = LengthIndex(Time.RealDeltaSeconds);
        if (length < 0)
        {
            Stop("its frames were of too many different lengths (the window was not paced in whole physics steps)");
            return;
        }
        bool held = _heldThisFrame && _heldCheckedFrame == Time.FrameCount;
        var run = new FrameRun((byte)length, scale == 0f, held, 1);
        if (_frameRuns > 0 && _frames[_frameRuns - 1] is var last && last.Length == run.Length && last.Paused == run.Paused && last.Held == run.Held)
            _frames[_frameRuns - 1] = last with { Count = last.Count + 1 };
        else Append(ref _frames, ref _frameRuns, run);
    }

    // Each step's controls exactly as the kart applied them: a replay gives the same numbers back.
    private void OnStep(KartControls controls)
    {
        if (!_recording) return;
        var (steer, throttle, brake) = (controls.Steer, controls.Throttle, controls.Brake);
        if (_controlRuns > 0 && _controls[_controlRuns - 1] is var last && last.Steer.Equals(steer) && last.Throttle.Equals(throttle) && last.Brake.Equals(brake))
            _controls[_controlRuns - 1] = last with { Count = last.Count + 1 };
        else Append(ref _controls, ref _controlRuns, new ControlRun(steer, throttle, brake, 1));

        if (_steps % GhostStepsPerSample == 0 && Race?.bizimAraba is { } kart)
            Append(ref _ghost, ref _ghostCount, new KartPose(kart.Transform.Position, kart.Transform.Rotation));
        _steps++;
    }

    private int LengthIndex(double length)
    {
        for (int i = 0; i < _lengthCount; i++) if (_lengths[i] == length) return i;
        if (_lengthCount == _lengths.Length) return -1;
        _lengths[_lengthCount] = length;
        return _lengthCount++;
    }

    // Grows only past the room made before the race: a race far longer than usual.
    private static void Append<T>(ref T[] items, ref int count, T item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    private void Stop(string why)
    {
        _recording = false;
        NotRecording = why;
        Log.Warning($"This race is not recorded: {why}.");
    }

    private void Seal()
    {
        if (!_recording || Race?.Setup is not { } setup) return;
        _recording = false;
        Record = new RaceRecord
        {
            BuildVersion = BuildVersion,
            Setup = setup,
            StartGameTime = _startGame,
            StartRealTime = _startReal,
            // The arrays themselves, not copies: nothing writes them once the record is sealed.
            FrameLengths = new ArraySegment<double>(_lengths, 0, _lengthCount),
            Frames = new ArraySegment<FrameRun>(_frames, 0, _frameRuns),
            Controls = new ArraySegment<ControlRun>(_controls, 0, _controlRuns),
            Outcome = RaceOutcomes.Of(Race),
            Ghost = new GhostTrack(GhostStepsPerSample, new ArraySegment<KartPose>(_ghost, 0, _ghostCount)),
        };
        Engine.GetService<RaceRecordLibrary>()?.Keep(Record);
        Recorded?.Invoke(Record);
    }
}
